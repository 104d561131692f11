using System.Numerics;

namespace Vesk.Engine.Rendering;

/// <summary>
/// Text measurement shared by every backend, so layout is the same headless and in a window:
/// advances come from the font file's own metrics (<see cref="TrueTypeMetrics"/>); a font that cannot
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

    /// <summary>Width of the widest line and the height of all lines (line height times line count).</summary>
    public static Vector2 Measure(RenderAssets assets, int font, float size, string text, float lineSpacing = 1f)
    {
        if (string.IsNullOrEmpty(text) || size <= 0f)
        {
            return Vector2.Zero;
        }

        TrueTypeMetrics? m = For(assets, font);
        float lineHeight = (m?.LineHeight ?? 1.2f) * size * lineSpacing;
        float widest = 0f;
        float width = 0f;
        int lines = 1;
        foreach (char ch in text)
        {
            if (ch == '\n')
            {
                widest = MathF.Max(widest, width);
                width = 0f;
                lines++;
                continue;
            }

            width += (m?.Advance(ch) ?? 0.55f) * size;
        }

        widest = MathF.Max(widest, width);
        return new Vector2(widest, lineHeight * lines);
    }

    /// <summary>Width of one line (no line breaks considered).</summary>
    public static float LineWidth(TrueTypeMetrics? m, float size, ReadOnlySpan<char> line)
    {
        float width = 0f;
        foreach (char ch in line)
        {
            width += (m?.Advance(ch) ?? 0.55f) * size;
        }

        return width;
    }
}
