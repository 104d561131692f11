using System.Numerics;
using Vesk.Engine.Rendering;

namespace Vesk.Engine.UI;

/// <summary>
/// The engine's generated UI sprites, white so that an image's colour tints them, with smooth edges:
/// nine-slice rounded panels and pills, discs, rings and a soft glow. The game adds its own by the
/// same means; names are stable so templates can use them.
/// </summary>
public static class UiSprites
{
    /// <summary>A plain white square.</summary>
    public const string WHITE = "ui/white";

    /// <summary>A rounded rectangle (corner radius 16 units), nine-sliced so it stretches to any size.</summary>
    public const string ROUNDED = "ui/rounded";

    /// <summary>The outline of <see cref="ROUNDED"/>: a 3-unit border only.</summary>
    public const string ROUNDED_OUTLINE = "ui/rounded-outline";

    /// <summary>A pill (ends fully round at 64 units high), nine-sliced along its length.</summary>
    public const string Pill = "ui/pill";

    /// <summary>A disc 128 units across.</summary>
    public const string Circle = "ui/circle";

    /// <summary>A ring 128 units across, 18 units thick.</summary>
    public const string Ring = "ui/ring";

    /// <summary>A soft round glow fading to nothing at its edge.</summary>
    public const string Glow = "ui/glow";

    /// <summary>Registers every sprite above (again, when called twice).</summary>
    public static void RegisterDefaults(RenderAssets assets)
    {
        assets.RegisterSprite(WHITE, ImageData.Solid(4, 4, Rgba.White));
        assets.RegisterSprite(ROUNDED, RoundedRect(64, 64, 16f, 0f), new Vector4(20f));
        assets.RegisterSprite(ROUNDED_OUTLINE, RoundedRect(64, 64, 16f, 3f), new Vector4(20f));
        assets.RegisterSprite(Pill, RoundedRect(64, 64, 32f, 0f), new Vector4(31f));
        assets.RegisterSprite(Circle, RoundedRect(128, 128, 64f, 0f));
        assets.RegisterSprite(Ring, _Ring128(18f));
        assets.RegisterSprite(Glow, ImageData.RadialBlob(128, Rgba.White));
    }

    /// <summary>A white rounded rectangle with smooth edges; a positive <paramref name="border"/> keeps only a band that wide.</summary>
    public static ImageData RoundedRect(int width, int height, float radius, float border)
    {
        ImageData img = new(width, height);
        Vector2 half = new(width * 0.5f, height * 0.5f);
        radius = MathF.Min(radius, MathF.Min(half.X, half.Y));
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                Vector2 p = new Vector2(x + 0.5f, y + 0.5f) - half;
                float d = RoundedBoxDistance(p, half, radius);
                float a = Math.Clamp(0.5f - d, 0f, 1f);
                if (border > 0f)
                {
                    a *= Math.Clamp(d + border + 0.5f, 0f, 1f);
                }

                img.SetPixel(x, y, Rgba.White.Fade(a));
            }
        }

        img.MarkChanged();
        return img;
    }

    /// <summary>Signed distance from a point (relative to the centre) to a rounded box of half size <paramref name="half"/>.</summary>
    public static float RoundedBoxDistance(Vector2 p, Vector2 half, float radius)
    {
        Vector2 q = Vector2.Abs(p) - half + new Vector2(radius);
        Vector2 outside = Vector2.Max(q, Vector2.Zero);
        return outside.Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    static ImageData _Ring128(float thickness)
    {
        const int size = 128;
        ImageData img = new(size, size);
        float outer = size * 0.5f;
        float inner = outer - thickness;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float d = new Vector2(x + 0.5f - outer, y + 0.5f - outer).Length();
                float a = Math.Clamp(outer - d - 0.5f + 1f, 0f, 1f) * Math.Clamp(d - inner + 0.5f, 0f, 1f);
                img.SetPixel(x, y, Rgba.White.Fade(a));
            }
        }

        img.MarkChanged();
        return img;
    }
}
