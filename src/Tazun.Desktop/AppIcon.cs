using System.Numerics;
using Vesk.Engine.Rendering;

namespace Tazun.Desktop;

/// <summary>
/// The window's icon, drawn from geometry: a rounded jungle-green tile with a thin light border, a gold
/// jewel in its middle and a curl of violet vine around it, antialiased by coverage sampling.
/// </summary>
public static class AppIcon
{
    static readonly Vector4 s_Tile = _Colour(0x16, 0x30, 0x2A);
    static readonly Vector4 s_TileDark = _Colour(0x0B, 0x18, 0x15);
    static readonly Vector4 s_Border = _Colour(0xF2, 0xE6, 0xC9);
    static readonly Vector4 s_Gold = _Colour(0xF2, 0xC1, 0x4E);
    static readonly Vector4 s_GoldShade = _Colour(0xC2, 0x8A, 0x2A);
    static readonly Vector4 s_Vine = _Colour(0xC0, 0x4B, 0xD6);

    public static ImageData Create(int size = 64)
    {
        var image = new ImageData(size, size);
        const int samples = 4;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                Vector4 sum = Vector4.Zero;
                for (int sy = 0; sy < samples; sy++)
                {
                    for (int sx = 0; sx < samples; sx++)
                    {
                        // Unit square coordinates, y up, origin in the middle.
                        float u = ((x + ((sx + 0.5f) / samples)) / size * 2f) - 1f;
                        float v = 1f - ((y + ((sy + 0.5f) / samples)) / size * 2f);
                        sum += _Shade(u, v);
                    }
                }

                Vector4 c = sum / (samples * samples);
                float a = c.W;
                image.SetPixel(x, y, a <= 0f
                    ? new Rgba(0, 0, 0, 0)
                    : new Rgba((byte)(c.X / a * 255f), (byte)(c.Y / a * 255f), (byte)(c.Z / a * 255f), (byte)(a * 255f)));
            }
        }

        image.MarkChanged();
        return image;
    }

    // Premultiplied colour of one point of the icon.
    static Vector4 _Shade(float u, float v)
    {
        float tile = _RoundedBox(u, v, 0.92f, 0.3f);
        if (tile > 0f)
        {
            return Vector4.Zero;
        }

        float t = (v + 1f) * 0.5f;
        Vector4 colour = Vector4.Lerp(s_TileDark, s_Tile, t);
        if (tile > -0.07f)
        {
            colour = Vector4.Lerp(colour, s_Border, 0.55f);
        }

        // The vine: a ring broken at the top left, thick at its middle.
        float r = MathF.Sqrt((u * u) + (v * v));
        float angle = MathF.Atan2(v, u);
        if (MathF.Abs(r - 0.62f) < 0.07f && angle is > -2.6f and < 2.0f)
        {
            colour = s_Vine;
        }

        // The jewel: a diamond with a shaded lower half.
        float diamond = (MathF.Abs(u) / 0.42f) + (MathF.Abs(v) / 0.5f);
        if (diamond < 1f)
        {
            colour = v > 0f || u < -v * 0.2f ? s_Gold : s_GoldShade;
            if (diamond < 0.35f && v > 0f)
            {
                colour = Vector4.Lerp(s_Gold, Vector4.One, 0.45f);
            }
        }

        return new Vector4(colour.X, colour.Y, colour.Z, 1f);
    }

    // Signed distance to a box of half size h with corner radius r (negative inside).
    static float _RoundedBox(float u, float v, float h, float r)
    {
        float qx = MathF.Abs(u) - h + r;
        float qy = MathF.Abs(v) - h + r;
        float outside = new Vector2(MathF.Max(qx, 0f), MathF.Max(qy, 0f)).Length();
        return outside + MathF.Min(MathF.Max(qx, qy), 0f) - r;
    }

    static Vector4 _Colour(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);
}
