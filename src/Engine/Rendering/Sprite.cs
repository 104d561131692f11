using System.Numerics;

namespace Vesk.Engine.Rendering;

/// <summary>
/// A named part of a registered image drawn by UI images: its rectangle in the image (pixels, origin
/// bottom-left), the nine-slice border (left, bottom, right, top, in image pixels) and how many image
/// pixels make one canvas unit. Every registered image is also a whole-image sprite of its own name.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, int image, ImageData data, Rect rect, Vector4 border = default, float pixelsPerUnit = 1f)
    {
        ArgumentNullException.ThrowIfNull(data);
        Name = name;
        Image = image;
        Data = data;
        Rect = rect;
        Border = border;
        PixelsPerUnit = pixelsPerUnit > 0f ? pixelsPerUnit : 1f;
    }

    public string Name { get; }

    /// <summary>The image's id in <see cref="RenderAssets"/>.</summary>
    public int Image { get; }

    public ImageData Data { get; }

    /// <summary>The sprite's part of the image in pixels, origin bottom-left.</summary>
    public Rect Rect { get; }

    /// <summary>Nine-slice border in image pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; }

    public float PixelsPerUnit { get; }

    /// <summary>The size in canvas units at its native size.</summary>
    public Vector2 Size => Rect.size / PixelsPerUnit;

    /// <summary>Texture coordinates (u0, v0, u1, v1), v up.</summary>
    public Vector4 Uv => new(Rect.xMin / Data.Width, Rect.yMin / Data.Height, Rect.xMax / Data.Width, Rect.yMax / Data.Height);

    public bool HasBorder => Border != Vector4.Zero;
}

/// <summary>Sprites by name.</summary>
public sealed partial class RenderAssets
{
    readonly Dictionary<string, Sprite> m_Sprites = new(StringComparer.Ordinal);
    readonly Dictionary<string, (Func<ImageData> Paint, Vector4 Border)> m_OnDemand = new(StringComparer.Ordinal);

    public int SpriteCount => m_Sprites.Count;

    /// <summary>Registers (or replaces) a sprite under its name; its image must already be registered.</summary>
    public Sprite RegisterSprite(Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        m_Sprites[sprite.Name] = sprite;
        return sprite;
    }

    /// <summary>Registers an image and a sprite of the same name over all of it, with a nine-slice border when given.</summary>
    public Sprite RegisterSprite(string name, ImageData image, Vector4 border = default, float pixelsPerUnit = 1f)
    {
        int id = RegisterImage(name, image);
        return RegisterSprite(new Sprite(name, id, image, new Rect(0f, 0f, image.Width, image.Height), border, pixelsPerUnit));
    }

    /// <summary>
    /// Registers a sprite (and its image) that is painted only when it is first looked up by its name, as a
    /// sprite or as an image: generated art a run may never show costs the start nothing. A sprite or image
    /// registered under the name before that wins.
    /// </summary>
    public void RegisterSpriteOnDemand(string name, Func<ImageData> paint, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(paint);
        m_OnDemand[name] = (paint, border);
        m_ImageMisses.Remove(name);
    }

    // Paints an on-demand sprite now; false when the name has none (or was registered otherwise meanwhile).
    bool _PaintOnDemand(string name)
    {
        if (!m_OnDemand.Remove(name, out var entry) || m_ImageIds.ContainsKey(name))
        {
            return false;
        }

        RegisterSprite(name, entry.Paint(), entry.Border);
        return true;
    }

    /// <summary>The sprite of that name: a registered one, else a whole-image sprite of an image of that name; null when neither exists.</summary>
    public Sprite? FindSprite(string name)
    {
        if (m_Sprites.TryGetValue(name, out Sprite? sprite))
        {
            ImageData? current = GetImage(sprite.Image);
            if (current is null || ReferenceEquals(current, sprite.Data))
            {
                return current is null ? null : sprite;
            }

            // The image was registered again: the sprite keeps its place, border and scale on the new pixels.
            sprite = new Sprite(name, sprite.Image, current, sprite.Rect, sprite.Border, sprite.PixelsPerUnit);
            m_Sprites[name] = sprite;
            return sprite;
        }

        if (_PaintOnDemand(name))
        {
            return m_Sprites[name];
        }

        int image = FindImage(name);
        if (GetImage(image) is not { } data)
        {
            return null;
        }

        sprite = new Sprite(name, image, data, new Rect(0f, 0f, data.Width, data.Height));
        m_Sprites[name] = sprite;
        return sprite;
    }
}
