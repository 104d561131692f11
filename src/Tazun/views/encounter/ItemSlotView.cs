/*
 * Resolves an asset name to an item or token record and draws it in one slot, with a picture, a
 * frame and a highlight that each have their own Image. Init finds the record and hands over to
 * _Build, which loads the pictures, applies the match state and then sizes and places the images.
 * Afterwards the owner pushes changes through the setters: a new match state swaps sprites at
 * once, while the preview state just stores a factor that Update turns into the slot's scale.
 * Cleanup drops the records and sprites, and a further Init can fill the slot again.
 */
using System.Numerics;
using Tazun.DataStore;
using Tazun.Logic;
using Vesk.Engine;
using Vesk.Engine.Rendering;
using Vesk.Engine.UI;

namespace Tazun.View;

/// <summary>
/// One item slot of an encounter panel: the picture of an item (or of a token) that acts on the panel's
/// owner, in a frame that shows how the local player's held item matches it. Matched slots pulse; a
/// slot grows while a matching item is dragged over the owner; a highlight behind it takes the danger's
/// modifier colour.
/// </summary>
public sealed class ItemSlotView : Component, IItemMatchableView
{
    public const float DEFAULT_SCALE = 1f;
    public const float PREVIEW_HOVER_SCALE = 1.1f;

    public enum ESlotFrame
    {
        Regular = 0,
        Alpha = 1,
    }

    /// <summary>The frame sprites of one frame kind, by their names in the render assets.</summary>
    [Serializable]
    public sealed class SlotFrames
    {
        public ESlotFrame SlotFrame;
        public string MatchSprite = string.Empty;
        public string NoMatchSprite = string.Empty;
        public string TokenMatchSprite = string.Empty;
        public string BgHighlight = string.Empty;
    }

    public Image? m_ItemImage;
    public Image? m_ItemBg;
    public Image? m_ItemBgHighlight;
    public SlotFrames[] m_FrameSprites = [];

    /// <summary>The item picture's native size in canvas units (the pictures are made at one size for every use).</summary>
    public float m_ItemNativeSize = 56f;

    Item? m_Item;
    Token? m_Token;
    /// <summary>
    /// Both pictures are loaded by _Build and swapped by FEEDBACK_END_SetItemMatchType. For a token
    /// the two fields hold the same sprite.
    /// </summary>
    Sprite? m_ItemImageActiveSprite;
    Sprite? m_ItemImageInactiveSprite;
    EMatchType m_MatchState = EMatchType.NoMatch;
    ESlotFrame m_SlotFrame;
    float m_PreviewScale = DEFAULT_SCALE;

    public Item? Item => m_Item;

    public Token? Token => m_Token;

    public EMatchType MatchState => m_MatchState;

    public ESlotFrame SlotFrame => m_SlotFrame;

    /// <summary>The preview factor the owner set this frame (1 or <see cref="PREVIEW_HOVER_SCALE"/>).</summary>
    public float PreviewScale => m_PreviewScale;

    /// <summary>
    /// An empty or null asset name leaves the slot without a record. The frame kind has to be
    /// stored before _Build runs, because _Frames picks the sprite names by it.
    /// </summary>
    public void Init(GameContext gameContext, string? assetName, ESlotFrame frame)
    {
        m_Item = null;
        m_Token = null;
        if (!string.IsNullOrEmpty(assetName))
        {
            TazunDataStore store = gameContext.DataStore;

            // Items are named by their record names, which are their ids; tokens by their asset names.
            m_Item = store.GetItem(assetName) ?? store.GetAssetByAssetName<ToolItem>(assetName) ?? store.GetAssetByAssetName<Item>(assetName);
            // The token lookup runs just when no item was found, so at most one of m_Item and
            // m_Token is set. _Build relies on that to choose how the pictures are loaded.
            m_Token = m_Item is null ? store.GetAssetByAssetName<Token>(assetName) ?? store.GetTokenById(assetName) : null;
        }

        m_MatchState = EMatchType.NoMatch;
        m_SlotFrame = frame;
        _Build();
    }

    public void Cleanup()
    {
        if (m_ItemBg is { } bg && ViewUtil.Live(bg))
        {
            bg.sprite = null;
        }

        if (m_ItemImage is { } image && ViewUtil.Live(image))
        {
            image.sprite = null;
        }

        m_Item = null;
        m_Token = null;
        m_ItemImageActiveSprite = null;
        m_ItemImageInactiveSprite = null;
    }

    /// <summary>
    /// Picks the frame name and picture for the state, then writes both to the images that are
    /// still live. A state without a case, None or TazunMatch, leaves both locals null and so
    /// clears the two sprites.
    /// </summary>
    public void FEEDBACK_END_SetItemMatchType(EMatchType match)
    {
        m_MatchState = match;
        // Both images are switched on first because the shield case below may have switched them
        // off earlier. Without this a shield that comes to match would stay hidden.
        _SetEnabled(m_ItemImage, true);
        _SetEnabled(m_ItemBg, true);
        SlotFrames? frames = _Frames();
        string? frameSprite = null;
        Sprite? picture = null;
        switch (match)
        {
            case EMatchType.TokenMatch:
                frameSprite = frames?.TokenMatchSprite;
                picture = m_ItemImageActiveSprite;
                break;
            case EMatchType.ToolItemMatch:
                frameSprite = frames?.MatchSprite;
                picture = m_ItemImageActiveSprite;
                break;
            case EMatchType.NoMatch:
                frameSprite = frames?.NoMatchSprite;
                picture = m_ItemImageInactiveSprite;
                // An unmatched shield hides its picture and frame instead of showing the inactive
                // look.
                if (m_Item is { Type: Item.EItemType.Shield })
                {
                    _SetEnabled(m_ItemImage, false);
                    _SetEnabled(m_ItemBg, false);
                }

                break;
        }

        if (m_ItemImage is { } image && ViewUtil.Live(image))
        {
            image.sprite = picture;
        }

        if (m_ItemBg is { } bg && ViewUtil.Live(bg))
        {
            bg.sprite = frameSprite is null ? null : EncounterSprites.ByName(frameSprite);
        }
    }

    public void FEEDBACK_END_SetItemDisabled(bool disabled)
    {
        // Half opacity marks a disabled slot. The colour's other channels stay as they are, and
        // the match state is not touched.
        byte a = disabled ? (byte)128 : (byte)255;
        if (m_ItemBg is { } bg && ViewUtil.Live(bg))
        {
            bg.color = bg.color.WithAlpha(a);
        }

        if (m_ItemImage is { } image && ViewUtil.Live(image))
        {
            image.color = image.color.WithAlpha(a);
        }
    }

    public void SetHighlightColor(Rgba colour)
    {
        if (m_ItemBgHighlight is { } highlight && ViewUtil.Live(highlight))
        {
            highlight.color = colour;
            // White stands for "no modifier colour" and hides the highlight object; any other
            // colour shows it.
            highlight.gameObject.SetActive(colour != Rgba.White);
        }
    }

    public void SetPreviewStateForItem(Item? previewItem)
    {
        if (!ViewUtil.Live(this))
        {
            return;
        }

        // A dragged token enlarges whichever slot is asked, while another item must share its
        // UniqueId with the slot's item. A slot that holds a token therefore grows for a token but
        // not for a tool item, and null brings the factor back to 1.
        bool grow = previewItem is not null
            && (previewItem.Type == Item.EItemType.Token || (m_Item is not null && m_Item.UniqueId == previewItem.UniqueId));
        m_PreviewScale = grow ? PREVIEW_HOVER_SCALE : DEFAULT_SCALE;
    }

    /// <summary>
    /// A null danger gets the Regular frame.
    /// </summary>
    public static ESlotFrame GetSlotFrameTypeForDanger(Data.EncounterDanger? danger) =>
        danger is not null && danger.HasActiveModifierType(EDangerModifierType.Alpha) ? ESlotFrame.Alpha : ESlotFrame.Regular;

    protected override void Update()
    {
        // The pulse of a matched slot and the owner's drag preview both scale the slot: they multiply.
        float pulse = m_MatchState is EMatchType.ToolItemMatch or EMatchType.TokenMatch
            ? 1f + (MathF.Abs(MathF.Sin(4f * Time.unscaledTime)) * 0.25f)
            : 1f;
        // The pulse runs from 1 to 1.25 and repeats about every 0.79 seconds (pi / 4), so a
        // matched slot under a preview peaks at 1.25 * 1.1 = 1.375. The scale is overwritten on
        // every update, so a scale set on this transform from elsewhere does not last.
        transform.localScale = new Vector3(pulse * m_PreviewScale);
    }

    void _Build()
    {
        if (m_Item is not null)
        {
            // Items are drawn at m_ItemNativeSize units whatever their pixel size, with a separate
            // "Disabled" variation for the unmatched look. Tokens below keep their sprite's own
            // size.
            m_ItemImageActiveSprite = EncounterSprites.ForAssetAtSize(m_Item, m_ItemNativeSize, "ingame", "Small");
            m_ItemImageInactiveSprite = EncounterSprites.ForAssetAtSize(m_Item, m_ItemNativeSize, "ingame", "Small", "Disabled");
        }
        else if (m_Token is not null)
        {
            m_ItemImageActiveSprite = EncounterSprites.ForAsset(m_Token, "ingame", "Small");
            m_ItemImageInactiveSprite = m_ItemImageActiveSprite;
        }

        // This has to follow the loading above and precede the sizing below, since SetNativeSize
        // works from the sprite this call assigns.
        FEEDBACK_END_SetItemMatchType(m_MatchState);
        if (m_ItemImage is { } image && ViewUtil.Live(image))
        {
            RectTransform? rect = image.rectTransform;
            if (m_Item is not null && image.sprite is not null)
            {
                image.SetNativeSize();
                if (rect is not null)
                {
                    rect.pivot = new Vector2(0.5f, 0.5f);
                }
            }

            // The scale goes back to one before the Alpha enlargement, so a slot built again with
            // the Regular frame does not keep the 1.1.
            image.transform.localScale = Vector3.One;
            if (rect is not null)
            {
                rect.anchoredPosition = m_SlotFrame == ESlotFrame.Alpha ? new Vector2(0f, -55f) : Vector2.Zero;
            }

            if (m_SlotFrame == ESlotFrame.Alpha)
            {
                image.transform.localScale = new Vector3(1.1f);
            }
        }

        if (m_ItemBg is { } bg && ViewUtil.Live(bg))
        {
            bg.SetNativeSize();
            bg.transform.localScale = Vector3.One;
            if (bg.rectTransform is { } rect)
            {
                rect.anchoredPosition = m_SlotFrame == ESlotFrame.Alpha ? new Vector2(0f, 30f) : Vector2.Zero;
            }
        }

        if (m_ItemBgHighlight is { } highlight && ViewUtil.Live(highlight))
        {
            // A missing frame entry or an empty name gives a null sprite rather than a lookup by
            // an empty name.
            highlight.sprite = _Frames()?.BgHighlight is { Length: > 0 } glow ? EncounterSprites.ByName(glow) : null;
            highlight.SetNativeSize();
        }

        // The highlight starts hidden and appears once the owner passes a colour other than white.
        SetHighlightColor(Rgba.White);
    }

    /// <summary>
    /// The first entry for the current frame kind wins. Null means that none is configured, so
    /// callers read the names through a null check.
    /// </summary>
    SlotFrames? _Frames()
    {
        foreach (SlotFrames f in m_FrameSprites)
        {
            if (f.SlotFrame == m_SlotFrame)
            {
                return f;
            }
        }

        return null;
    }

    static void _SetEnabled(Image? image, bool enabled)
    {
        if (image is not null && ViewUtil.Live(image))
        {
            image.enabled = enabled;
        }
    }
}
