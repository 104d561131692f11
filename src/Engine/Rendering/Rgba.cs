/*
 * Holds a colour as four bytes and converts it to and from text and 0..1 floats, returning a new
 * value each time. FromFloats and Fade round through _ToByte, while FromHex and ToHex share the
 * RRGGBBAA order, so ToHex output parses back to the same colour.
 */
using System.Globalization;

namespace Vesk.Engine.Rendering;

/// <summary>An 8-bit-per-channel colour, straight (not premultiplied) alpha.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Rgba White = new(255, 255, 255);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Transparent = new(0, 0, 0, 0);

    /// <summary>From 0..1 floats, clamped.</summary>
    public static Rgba FromFloats(float r, float g, float b, float a = 1f) =>
        new(_ToByte(r), _ToByte(g), _ToByte(b), _ToByte(a));

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the '#' is optional). Throws FormatException otherwise.</summary>
    public static Rgba FromHex(string hex)
    {
        ReadOnlySpan<char> s = hex.AsSpan().Trim();
        if (s.Length > 0 && s[0] == '#')
        {
            s = s[1..];
        }

        if ((s.Length != 6 && s.Length != 8) ||
            !uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
        {
            throw new FormatException($"Not a colour: '{hex}' (expected #RRGGBB or #RRGGBBAA)");
        }

        if (s.Length == 6)
        {
            // Makes room for an opaque alpha so both lengths unpack alike: "#FF8000" gives
            // 0xFF8000FF, hence 255, 128, 0, 255.
            v = (v << 8) | 0xFF;
        }

        return new Rgba((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    public Rgba WithAlpha(byte a) => new(R, G, B, a);

    /// <summary>This colour with its alpha multiplied by <paramref name="factor"/> (0..1).</summary>
    public Rgba Fade(float factor) => new(R, G, B, _ToByte(A / 255f * factor));

    public static Rgba Lerp(Rgba a, Rgba b, float t)
    {
        // Keeps every channel between its two endpoints, so the byte casts below cannot wrap.
        t = Math.Clamp(t, 0f, 1f);
        return new Rgba(
            (byte)MathF.Round(a.R + ((b.R - a.R) * t)),
            (byte)MathF.Round(a.G + ((b.G - a.G) * t)),
            (byte)MathF.Round(a.B + ((b.B - a.B) * t)),
            (byte)MathF.Round(a.A + ((b.A - a.A) * t)));
    }

    public string ToHex() => string.Create(CultureInfo.InvariantCulture, $"#{R:X2}{G:X2}{B:X2}{A:X2}");

    /// <summary>
    /// Clamping comes before scaling, so 1.2 gives 255 instead of overflowing the byte; 0.5 gives
    /// 127.5, which rounds to 128.
    /// </summary>
    static byte _ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
