using System.Numerics;
using Vesk.Engine.Rendering;

namespace Tazun.Desktop;

/// <summary>
/// The window's icon, drawn from geometry: a rounded jungle-green tile with a thin light border, a gold
/// jewel in its middle and a curl of violet vine around it, antialiased by coverage sampling.
/// </summary>
internal static class AppIcon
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

    // Colour of one point of the icon.
    static Vector4 _Shade(float u, float v)
    {
        float tile = _RoundedBox(u, v, 0.94f, 0.32f);
        if (tile > 0f)
        {
            return Vector4.Zero;
        }

        float t = (v + 1f) * 0.5f;
        Vector4 colour = Vector4.Lerp(s_TileDark, s_Tile, t);
        if (tile > -0.035f)
        {
            colour = Vector4.Lerp(colour, s_Border, 0.35f);
        }

        // The vine: a ring broken at the top left, with a leaf at each end.
        float r = MathF.Sqrt((u * u) + (v * v));
        float angle = MathF.Atan2(v, u);
        if (MathF.Abs(r - 0.64f) < 0.055f && angle is > -2.5f and < 2.05f)
        {
            colour = s_Vine;
        }

        if (_Leaf(u, v, new Vector2(-0.37f, 0.52f), 0.6f) || _Leaf(u, v, new Vector2(-0.5f, -0.4f), -0.9f))
        {
            colour = Vector4.Lerp(s_Vine, Vector4.One, 0.15f);
        }

        // The jewel: a diamond cut into a lit left and a shaded right facet, with a bright table on top.
        float diamond = (MathF.Abs(u) / 0.4f) + (MathF.Abs(v - 0.02f) / 0.52f);
        if (diamond < 1f)
        {
            colour = u < 0f ? s_Gold : s_GoldShade;
            if (v > 0.18f && diamond < 0.55f)
            {
                colour = Vector4.Lerp(s_Gold, Vector4.One, 0.5f);
            }
        }

        return new Vector4(colour.X, colour.Y, colour.Z, 1f);
    }

    // A pointed leaf: two arcs meeting at its tips, along the direction of the given angle.
    static bool _Leaf(float u, float v, Vector2 centre, float angle)
    {
        Vector2 p = new Vector2(u, v) - centre;
        float c = MathF.Cos(angle);
        float s = MathF.Sin(angle);
        var q = new Vector2((p.X * c) + (p.Y * s), (-p.X * s) + (p.Y * c));
        return MathF.Abs(q.X) < 0.14f && MathF.Abs(q.Y) < 0.06f * (1f - ((q.X / 0.14f) * (q.X / 0.14f)));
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
