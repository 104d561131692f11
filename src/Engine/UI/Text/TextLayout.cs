using System.Numerics;
using Vesk.Engine.Rendering;

namespace Vesk.Engine.UI;

/// <summary>One placed character: its index in the shown text, its pen position (baseline, local units, y up) and size.</summary>
public struct LaidGlyph
{
    public int Char;
    public float X;
    public float Baseline;
    public float Size;
    public float Advance;
    public ushort Style;
    public int Line;
}

/// <summary>One line: its glyphs, width, extent above and below the baseline, and baseline (local units, y up).</summary>
public struct LaidLine
{
    public int FirstGlyph;
    public int GlyphCount;
    public float Width;
    public float Ascent;
    public float Descent;
    public float Baseline;
    public float Left;
}

/// <summary>The fonts a label draws with: regular and (when there is one) bold, with their metrics.</summary>
public readonly record struct LabelFonts(int Regular, TrueTypeMetrics? RegularMetrics, int Bold, TrueTypeMetrics? BoldMetrics)
{
    public bool HasBold => Bold != 0;

    public int FontFor(bool bold) => bold && Bold != 0 ? Bold : Regular;

    public TrueTypeMetrics? MetricsFor(bool bold) => bold && Bold != 0 ? BoldMetrics : RegularMetrics;
}

/// <summary>
/// Lays out parsed rich text in a rectangle: word wrap at spaces and after hyphens (a word longer than
/// the line breaks where it must), explicit line breaks, per-line alignment, the block aligned
/// vertically, and auto-size (the largest size between a minimum and a maximum that fits). The
/// same advances and kerning as drawing, from the font file, so what is measured headless is what a
/// window shows. Buffers are reused; nothing is allocated once they are large enough.
/// </summary>
public sealed class TextLayout
{
    LaidGlyph[] m_Glyphs = new LaidGlyph[64];
    LaidLine[] m_Lines = new LaidLine[4];

    public int GlyphCount { get; private set; }

    public int LineCount { get; private set; }

    public ReadOnlySpan<LaidGlyph> Glyphs => new(m_Glyphs, 0, GlyphCount);

    public ReadOnlySpan<LaidLine> Lines => new(m_Lines, 0, LineCount);

    /// <summary>The widest line.</summary>
    public float Width { get; private set; }

    /// <summary>From the top of the first line to the bottom of the last.</summary>
    public float Height { get; private set; }

    /// <summary>The label size the layout used (the auto-size result).</summary>
    public float FontSize { get; private set; }

    /// <summary>Width of inline sprites, in em of their size.</summary>
    public const float SPRITE_WIDTH_EM = 1.1f;

    /// <summary>
    /// Lays <paramref name="text"/> out at <paramref name="size"/> with lines at most <paramref name="wrapWidth"/>
    /// wide (infinity: no wrap), first baseline at 0 and later ones below it (negative y). Call
    /// <see cref="Align"/> after to place it in a rectangle.
    /// </summary>
    public void Build(RichTextResult text, in LabelFonts fonts, float size, float wrapWidth, float lineSpacing)
    {
        FontSize = size;
        GlyphCount = 0;
        LineCount = 0;
        Width = 0f;
        string s = text.Text;
        float baseline = 0f;
        int start = 0;
        bool first = true;
        while (true)
        {
            int end = _LineEnd(text, fonts, size, start, wrapWidth, out int next);
            _EmitLine(text, fonts, size, start, end, lineSpacing, ref baseline, first);
            first = false;
            if (next >= s.Length)
            {
                if (next > start && end < s.Length && s[end] == '\n' && next == s.Length)
                {
                    // A text ending in a line break has an empty last line.
                    _EmitLine(text, fonts, size, next, next, lineSpacing, ref baseline, false);
                }

                break;
            }

            start = next;
        }

        LaidLine last = m_Lines[LineCount - 1];
        Height = -(last.Baseline - last.Descent) + m_Lines[0].Ascent;
    }

    /// <summary>
    /// The largest size in [<paramref name="min"/>, <paramref name="max"/>] whose layout fits
    /// <paramref name="box"/> (the minimum when none does); the layout is left at that size.
    /// </summary>
    public float BuildToFit(RichTextResult text, in LabelFonts fonts, float min, float max, Vector2 box, bool wrap, float lineSpacing)
    {
        min = MathF.Max(1f, MathF.Min(min, max));
        max = MathF.Max(min, max);
        float wrapWidth = wrap ? box.X : float.PositiveInfinity;
        Build(text, fonts, max, wrapWidth, lineSpacing);
        if (_Fits(box))
        {
            return max;
        }

        float lo = min;
        float hi = max;
        for (int i = 0; i < 10 && hi - lo > 0.25f; i++)
        {
            float mid = (lo + hi) * 0.5f;
            Build(text, fonts, mid, wrapWidth, lineSpacing);
            if (_Fits(box))
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        float chosen = MathF.Floor(lo * 4f) / 4f;
        Build(text, fonts, chosen, wrapWidth, lineSpacing);
        return chosen;
    }

    bool _Fits(Vector2 box) => Height <= box.Y + 0.01f && Width <= box.X + 0.01f;

    /// <summary>Places the laid-out block in <paramref name="rect"/> (local units): lines by <paramref name="h"/>, the block by <paramref name="v"/>.</summary>
    public void Align(Rect rect, EHAlign h, EVAlign v)
    {
        if (LineCount == 0)
        {
            return;
        }

        float top = v switch
        {
            EVAlign.Top => rect.yMax,
            EVAlign.Middle => rect.y + (rect.height * 0.5f) + (Height * 0.5f),
            _ => rect.yMin + Height,
        };
        float dy = top - m_Lines[0].Ascent;
        for (int l = 0; l < LineCount; l++)
        {
            ref LaidLine line = ref m_Lines[l];
            float dx = h switch
            {
                EHAlign.Center => rect.x + ((rect.width - line.Width) * 0.5f),
                EHAlign.Right => rect.xMax - line.Width,
                _ => rect.x,
            };
            line.Baseline += dy;
            line.Left = dx;
            for (int g = line.FirstGlyph; g < line.FirstGlyph + line.GlyphCount; g++)
            {
                m_Glyphs[g].X += dx;
                m_Glyphs[g].Baseline += dy;
            }
        }
    }

    /// <summary>The line holding character <paramref name="charIndex"/> (the last line past the end), or -1 with no lines.</summary>
    public int LineOfChar(int charIndex)
    {
        for (int l = 0; l < LineCount; l++)
        {
            LaidLine line = m_Lines[l];
            if (line.GlyphCount > 0 && charIndex <= m_Glyphs[line.FirstGlyph + line.GlyphCount - 1].Char)
            {
                return l;
            }

            if (line.GlyphCount == 0 && l + 1 < LineCount && m_Lines[l + 1].GlyphCount > 0 && charIndex < m_Glyphs[m_Lines[l + 1].FirstGlyph].Char)
            {
                return l;
            }
        }

        return LineCount - 1;
    }

    // Where the line that starts at `start` ends (exclusive) and where the next one starts.
    int _LineEnd(RichTextResult text, in LabelFonts fonts, float baseSize, int start, float wrapWidth, out int next)
    {
        string s = text.Text;
        float x = 0f;
        char previous = '\0';
        int previousStyle = -1;
        int lastBreak = -1;
        bool visible = false;
        for (int i = start; i < s.Length; i++)
        {
            char c = s[i];
            if (c == '\n')
            {
                next = i + 1;
                return i;
            }

            if (TextMetrics.IsInvisible(c))
            {
                continue;
            }

            _Step(text, fonts, baseSize, i, ref previous, ref previousStyle, out _, out _, out float kern, out float advance);
            float right = x + kern + advance;
            if (c != ' ' && visible && right > wrapWidth + 0.01f)
            {
                if (lastBreak > start)
                {
                    next = _SkipSpaces(s, lastBreak);
                    return lastBreak;
                }

                next = i;
                return i;
            }

            x = right;
            if (c == ' ')
            {
                lastBreak = i + 1;
            }
            else
            {
                visible = true;
                if (c == '-' && i + 1 < s.Length && s[i + 1] != ' ')
                {
                    lastBreak = i + 1;
                }
            }
        }

        next = s.Length;
        return s.Length;
    }

    // One character's step: its style's metrics and size, the kerning after the previous character (none
    // across a change of style or after a sprite) and its advance; updates the previous character and style.
    static void _Step(RichTextResult text, in LabelFonts fonts, float baseSize, int i, ref char previous, ref int previousStyle,
        out TrueTypeMetrics? metrics, out float size, out float kern, out float advance)
    {
        char c = text.Text[i];
        int styleIndex = text.StyleOf[i];
        TextStyle style = text.Styles[styleIndex];
        size = style.SizeFor(baseSize);
        if (styleIndex != previousStyle)
        {
            previous = '\0';
            previousStyle = styleIndex;
        }

        metrics = fonts.MetricsFor(style.Bold);
        bool sprite = c == RichText.SPRITE_CHAR;
        kern = sprite ? 0f : TextMetrics.KerningEm(metrics, previous, c) * size;
        advance = sprite ? SPRITE_WIDTH_EM * size : TextMetrics.AdvanceEm(metrics, c) * size;
        previous = sprite ? '\0' : c;
    }

    static int _SkipSpaces(string s, int i)
    {
        while (i < s.Length && s[i] == ' ')
        {
            i++;
        }

        return i;
    }

    void _EmitLine(RichTextResult text, in LabelFonts fonts, float baseSize, int start, int end, float lineSpacing, ref float baseline, bool first)
    {
        string s = text.Text;
        if (LineCount == m_Lines.Length)
        {
            Array.Resize(ref m_Lines, m_Lines.Length * 2);
        }

        int firstGlyph = GlyphCount;
        float x = 0f;
        float width = 0f;
        char previous = '\0';
        int previousStyle = -1;
        float ascent = 0f;
        float descent = 0f;
        float lineHeight = 0f;
        for (int i = start; i < end; i++)
        {
            char c = s[i];
            if (TextMetrics.IsInvisible(c))
            {
                continue;
            }

            _Step(text, fonts, baseSize, i, ref previous, ref previousStyle, out TrueTypeMetrics? m, out float size, out float kern, out float advance);
            int styleIndex = previousStyle;
            if (GlyphCount == m_Glyphs.Length)
            {
                Array.Resize(ref m_Glyphs, m_Glyphs.Length * 2);
            }

            x += kern;
            m_Glyphs[GlyphCount++] = new LaidGlyph
            {
                Char = i,
                X = x,
                Size = size,
                Advance = advance,
                Style = (ushort)styleIndex,
                Line = LineCount,
            };
            x += advance;
            if (c != ' ')
            {
                width = x;
            }

            ascent = MathF.Max(ascent, TextMetrics.Ascent(m) * size);
            descent = MathF.Max(descent, TextMetrics.Descent(m) * size);
            lineHeight = MathF.Max(lineHeight, TextMetrics.LineHeight(m) * size);
        }

        if (GlyphCount == firstGlyph)
        {
            // An empty line keeps the height of the label's own size.
            TrueTypeMetrics? m = fonts.RegularMetrics;
            ascent = TextMetrics.Ascent(m) * baseSize;
            descent = TextMetrics.Descent(m) * baseSize;
            lineHeight = TextMetrics.LineHeight(m) * baseSize;
        }

        baseline = first ? 0f : baseline - (lineHeight * lineSpacing);
        for (int g = firstGlyph; g < GlyphCount; g++)
        {
            m_Glyphs[g].Baseline = baseline;
        }

        m_Lines[LineCount++] = new LaidLine
        {
            FirstGlyph = firstGlyph,
            GlyphCount = GlyphCount - firstGlyph,
            Width = width,
            Ascent = ascent,
            Descent = descent,
            Baseline = baseline,
        };
        Width = MathF.Max(Width, width);
    }
}
