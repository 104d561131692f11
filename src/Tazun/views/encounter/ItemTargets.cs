using System.Text.RegularExpressions;
using Tazun.DataStore;
using Tazun.Resources;
using Tazun.Utils;
using Vesk.Debugging;
using Vesk.Engine;
using Vesk.Engine.Rendering;
using Vesk.Engine.UI;

namespace Tazun.View;

/// <summary>How the local human's held item fits a slot, a bar or a shield row.</summary>
public enum EMatchType
{
    None = 0,
    NoMatch = 1,
    ToolItemMatch = 2,
    TokenMatch = 3,
    TazunMatch = 4,
}

/// <summary>What a value pop-up shows.</summary>
public enum EValueChangeType
{
    TeamUp = 0,
    Time = 1,
    Magic = 2,
    Shield = 3,
}

/// <summary>A view that marks how the local human's held item matches it.</summary>
public interface IItemMatchableView
{
    void FEEDBACK_END_SetItemDisabled(bool disabled);

    void FEEDBACK_END_SetItemMatchType(EMatchType match);
}

/// <summary>A display of how full of magic a token is (the token power button or a token badge).</summary>
public interface IMagicFillableView
{
    float FEEDBACK_START_GetCurrentFillAmount();

    void FEEDBACK_SetMagicFillAmount(float amount);

    void SetMagicFillPreviewAmount(float amount);
}

/// <summary>A drop target standing for a view of type T, on an object with a collider on the layer "ItemViewTarget".</summary>
public abstract class ItemViewTarget<T> : Component, IItemViewTarget
    where T : Component
{
    public T? m_View;
    public IItemViewTarget.ETargetType m_TargetType;

    public virtual IItemViewTarget.ETargetType GetTargetType() => m_TargetType;

    public virtual Component? GetTargetView() => m_View;

    public virtual void OverrideTargetView(Component? targetView)
    {
        if (targetView is not null and not T)
        {
            throw new InvalidCastException("A " + typeof(T).Name + " target cannot stand for a " + targetView.GetType().Name);
        }

        m_View = (T?)targetView;
    }

    public virtual Transform? GetTargetLineAnchorTranform() => m_View is { } view && ViewUtil.Live(view) ? view.transform : null;
}

/// <summary>A drop target on the screen-space HUD (the token button, the hunter's portrait): its line anchor is the view's node.</summary>
public sealed class UIItemViewTarget : ItemViewTarget<Component>
{
}

/// <summary>The drop target on a danger: aiming lines end at the model's spine when it has one.</summary>
public sealed class DangerItemViewTarget : ItemViewTarget<EncounterDangerView>
{
    public bool m_LookupPerformed;
    public Transform? m_TargetLineAnchor;

    public override Transform? GetTargetLineAnchorTranform()
    {
        if (!m_LookupPerformed && m_View is { } view && ViewUtil.Live(view) && m_TargetLineAnchor is null)
        {
            m_LookupPerformed = true;
            GameObject? model = view.DangerModel;
            m_TargetLineAnchor = model is null ? null : SpineLookup.FindFirst(model.transform);
        }

        return m_TargetLineAnchor is { } anchor && ViewUtil.Live(anchor) ? anchor : base.GetTargetLineAnchorTranform();
    }
}

/// <summary>
/// A picture of an item (or of a token), lent from the encounter scene's pool to the held-item HUD and to
/// the item-travel steps.
/// </summary>
public sealed class ItemView : Component
{
    public Image? m_ItemImage;

    TazunAsset? m_Asset;

    public Image? ItemImage => m_ItemImage;

    public TazunAsset? Asset => m_Asset;

    /// <summary>Token for a token record, else the item record's type.</summary>
    public Item.EItemType ItemType => m_Asset switch
    {
        Token => Item.EItemType.Token,
        Item item => item.Type,
        _ => Item.EItemType.Count,
    };

    /// <summary>Keeps the asset and shows its sprite at native size, centred.</summary>
    public void Init(TazunAsset? asset)
    {
        m_Asset = asset;
        if (asset is null || m_ItemImage is null)
        {
            return;
        }

        if (EncounterSprites.ForAsset(asset, "ingame") is { } sprite)
        {
            m_ItemImage.sprite = sprite;
            m_ItemImage.SetNativeSize();
            m_ItemImage.transform.localPosition = System.Numerics.Vector3.Zero;
        }
    }

    public void Cleanup() => m_Asset = null;

    public void SetColor(Rgba colour)
    {
        if (m_ItemImage is { } image && ViewUtil.Live(image))
        {
            image.color = colour;
        }
    }

    public void SetScale(System.Numerics.Vector3 scale)
    {
        if (m_ItemImage is { } image && ViewUtil.Live(image))
        {
            image.transform.localScale = scale;
        }
    }

    public void SetDisabled(bool disabled)
    {
        if (m_ItemImage is { } image && ViewUtil.Live(image))
        {
            image.color = image.color.WithAlpha(disabled ? (byte)128 : (byte)255);
        }
    }
}

/// <summary>
/// Sprites of content records for the encounter views: the game asset picture through the resource manager,
/// turned into a sprite the UI images draw.
/// </summary>
internal static class EncounterSprites
{
    public const string CHANNEL = "EncounterSprites";

    /// <summary>The record's picture in the variations asked for; null (logged by the resource manager) when missing.</summary>
    public static Sprite? ForAsset(TazunAsset asset, string tag, params string[] variations) => ForAsset(asset, null, tag, variations);

    /// <summary>The same with a bundle override (the shield slots read theirs from the item bundle).</summary>
    public static Sprite? ForAsset(TazunAsset asset, string? bundleOverride, string tag, params string[] variations)
    {
        // Generated art first: every record has its picture there, named by its kind and asset name.
        if (ResourceManager.RenderAssets is { } assets && assets.FindSprite(GeneratedName(asset, variations)) is { } generated)
        {
            return generated;
        }

        return ForImage(ResourceManager.LoadGameAssetResource<ImageData>(asset, bundleOverride, tag, variations));
    }

    /// <summary>The generated picture's name of a record: "ui/item/Net/Small" (tool items are items).</summary>
    public static string GeneratedName(TazunAsset asset, params string[] variations)
    {
        string kind = asset is Item ? "item" : asset.AssetType.ToLowerInvariant();
        string name = "ui/" + kind + "/" + asset.AssetName;
        return variations.Length == 0 ? name : name + "/" + string.Join("/", variations);
    }

    /// <summary>
    /// The record's picture drawn at <paramref name="nativeUnits"/> canvas units across at its native size, whatever
    /// its pixel size (generated pictures are large; the HUD's slots are small).
    /// </summary>
    public static Sprite? ForAssetAtSize(TazunAsset asset, float nativeUnits, string tag, params string[] variations)
    {
        Sprite? sprite = ForAsset(asset, tag, variations);
        if (sprite is null || nativeUnits <= 0f || ResourceManager.RenderAssets is not { } assets)
        {
            return sprite;
        }

        string name = sprite.Name + "@" + nativeUnits.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return assets.FindSprite(name) is { } sized && ReferenceEquals(sized.Data, sprite.Data)
            ? sized
            : assets.RegisterSprite(new Sprite(name, sprite.Image, sprite.Data, sprite.Rect, sprite.Border, sprite.Rect.width / nativeUnits));
    }

    /// <summary>The sprite an image is drawn by; null when the render assets do not hold it.</summary>
    public static Sprite? ForImage(ImageData? image)
    {
        if (image is null || ResourceManager.RenderAssets is not { } assets)
        {
            return null;
        }

        string name = ResourceManager.NameOf(image);
        if (name.Length == 0)
        {
            M.LogWarning(CHANNEL, "A loaded picture is not registered for drawing");
            return null;
        }

        return assets.FindSprite(name);
    }

    /// <summary>A sprite by its render-asset name (generated art), or null.</summary>
    public static Sprite? ByName(string name) => ResourceManager.RenderAssets?.FindSprite(name);
}
