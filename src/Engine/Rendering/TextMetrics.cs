using System.Numerics;

namespace Vesk.Engine.Rendering;

/// <summary>
/// Text measurement shared by every backend, so layout is the same headless and in a window:
/// advances and kerning come from the font file's own metrics (<see cref="TrueTypeMetrics"/>); a font that cannot
/// be read falls back to an average advance.
/// </summary>
public static class TextMetrics
{
    static readonly Dictionary<string, TrueTypeMetrics?> s_Cache = new(StringComparer.Ordinal);
    static readonly object s_Lock = new();

    /// <summary>Metrics of a registered font, or null when it has none (not registered, unreadable).</summary>
    public static TrueTypeMetrics? For(RenderAssets assets, int font)
    {
        FontAsset? asset = assets.GetFont(font);
        if (asset == null)
        {
            return null;
        }

        lock (s_Lock)
        {
            if (!s_Cache.TryGetValue(asset.Path, out TrueTypeMetrics? metrics))
            {
                metrics = TrueTypeMetrics.TryLoad(asset.Path);
                s_Cache[asset.Path] = metrics;
            }

            return metrics;
        }
    }

    /// <summary>
    /// Width of the widest line and the height of the block: ascent to descent of one line plus the
    /// line height (times <paramref name="lineSpacing"/>) for every further line.
    /// </summary>
    public static Vector2 Measure(RenderAssets assets, int font, float size, string text, float lineSpacing = 1f)
    {
        if (string.IsNullOrEmpty(text) || size <= 0f)
        {
            return Vector2.Zero;
        }

        TrueTypeMetrics? m = For(assets, font);
        float widest = 0f;
        float width = 0f;
        int lines = 1;
        char previous = '\0';
        foreach (char ch in text)
        {
            if (ch == '\n')
            {
                widest = MathF.Max(widest, width);
                width = 0f;
                lines++;
                previous = '\0';
                continue;
            }

            width += ((m?.Advance(ch) ?? 0.55f) + (m?.Kerning(previous, ch) ?? 0f)) * size;
            previous = ch;
        }

        widest = MathF.Max(widest, width);
        return new Vector2(widest, BlockHeight(m, size, lines, lineSpacing));
    }

    public static float Ascent(TrueTypeMetrics? m) => m?.Ascent ?? 0.95f;

    public static float Descent(TrueTypeMetrics? m) => m?.Descent ?? 0.25f;

    public static float LineHeight(TrueTypeMetrics? m) => m?.LineHeight ?? 1.3f;

    public static float BlockHeight(TrueTypeMetrics? m, float size, int lines, float lineSpacing = 1f) =>
        ((Ascent(m) + Descent(m)) * size) + (Math.Max(0, lines - 1) * LineHeight(m) * size * lineSpacing);

    /// <summary>
    /// The pen's step in em for <paramref name="ch"/> after <paramref name="previous"/>: kerning, then the
    /// advance. Glyph layout and drawing both step with this, so they agree to the pixel. Invisible
    /// characters (zero-width marks) take no room and do not break kerning; the caller keeps the
    /// previous character for them.
    /// </summary>
    public static float KerningEm(TrueTypeMetrics? m, char previous, char ch) =>
        previous == '\0' || m == null ? 0f : m.Kerning(previous, ch);

    public static float AdvanceEm(TrueTypeMetrics? m, char ch) => m?.Advance(ch) ?? 0.55f;

    /// <summary>Characters with no width that are never drawn (zero-width spaces and joiners, the escape mark of rich text).</summary>
    public static bool IsInvisible(char c) => c is '\u200B' or '\u200C' or '\u200D' or '\u2060' or '\uFEFF';

    /// <summary>Width of one line (no line breaks considered).</summary>
    public static float LineWidth(TrueTypeMetrics? m, float size, ReadOnlySpan<char> line)
    {
        float width = 0f;
        char previous = '\0';
        foreach (char ch in line)
        {
            width += ((m?.Advance(ch) ?? 0.55f) + (m?.Kerning(previous, ch) ?? 0f)) * size;
            previous = ch;
        }

        return width;
    }
}
