using System.Numerics;
using Vesk.Engine.Rendering;
using Vesk.Engine.UI;

namespace Vesk.Engine.Drawing;

public enum ETextOverflow
{
    /// <summary>Lines that do not fit the rectangle still show.</summary>
    Overflow = 0,
    /// <summary>Lines that do not fit the rectangle's height are not drawn.</summary>
    Truncate,
}

/// <summary>
/// A rich-text label in a font registered by name, laid out in the object's rectangle: alignment,
/// word wrap, auto-size between <see cref="fontSizeMin"/> and <see cref="fontSizeMax"/>, the tags of
/// <see cref="RichText"/> (size, vertical offset, colour, bold, links, inline sprites), and an
/// outline, glow and drop shadow from its text material. Text from outside must go through
/// <see cref="RichText.Escape"/> before it is put here. Layout is redone only when the text or the
/// rectangle changes, so a steady label costs its draw commands and allocates nothing.
/// </summary>
public sealed class TextLabel : UiDrawable, ILayoutElement
{
    public string text = string.Empty;

    /// <summary>The font's asset name.</summary>
    public string font = string.Empty;

    /// <summary>The bold font's asset name; empty: bold text is drawn thickened in the regular font.</summary>
    public string boldFont = string.Empty;

    /// <summary>Size in canvas units (em).</summary>
    public float fontSize = 36f;
    public EHAlign horizontalAlignment = EHAlign.Left;
    public EVAlign verticalAlignment = EVAlign.Middle;

    /// <summary>Scales the font's line height between lines.</summary>
    public float lineSpacing = 1f;

    /// <summary>Breaks lines so that each fits the rect's width.</summary>
    public bool wrap;

    /// <summary>Reads tags; off shows the text exactly as written.</summary>
    public bool richText = true;

    /// <summary>Picks the largest size between the minimum and the maximum at which the text fits the rectangle.</summary>
    public bool autoSize;
    public float fontSizeMin = 18f;
    public float fontSizeMax = 72f;

    public ETextOverflow overflow = ETextOverflow.Overflow;

    /// <summary>This label's own material (an outline, glow or shadow that only it has).</summary>
    public TextMaterial? material;

    /// <summary>The name of a shared material, used when the label has none of its own.</summary>
    public string sharedMaterial = string.Empty;

    readonly AssetId m_Font = new();
    readonly AssetId m_BoldFont = new();
    readonly RichTextResult m_Parsed = new();
    readonly TextLayout m_Layout = new();
    readonly TextLayout m_Measure = new();
    readonly List<Rgba?> m_LinkColours = [];
    LabelFonts m_Fonts;
    RenderAssets? m_Assets;

    // The inputs of the last layout: it is redone only when one of them changes.
    string? m_ParsedText;
    bool m_ParsedRich;
    string? m_LaidText;
    LabelFonts m_LaidFonts;
    float m_LaidSize;
    Vector2 m_LaidBox;
    bool m_LaidWrap;
    float m_LaidSpacing;
    bool m_LaidAuto;
    float m_LaidMin;
    float m_LaidMax;
    EHAlign m_LaidH;
    EVAlign m_LaidV;
    Vector2 m_LaidOrigin;
    string? m_MeasuredText;
    float m_MeasuredSize;
    LabelFonts m_MeasuredFonts;
    float m_PreferredWidth;
    Matrix3x2 m_LastLocalToPixel = Matrix3x2.Identity;
    Dictionary<int, CharTransform>? m_CharTransforms;
    bool m_Drawn;

    /// <summary>
    /// This label's own material: the shared one copied on first use when it has none yet, so a change
    /// here affects this label only.
    /// </summary>
    public TextMaterial fontMaterial
    {
        get
        {
            if (material is null)
            {
                material = _Assets()?.FindTextMaterial(sharedMaterial)?.Clone() ?? new TextMaterial();
            }

            return material;
        }
        set => material = value;
    }

    /// <summary>The material drawn with: the label's own, else the shared one, else none.</summary>
    public TextMaterial? materialForRendering => material ?? _Assets()?.FindTextMaterial(sharedMaterial);

    /// <summary>The shown text once tags are read (as laid out last).</summary>
    public string displayedText
    {
        get
        {
            _EnsureLayout();
            return m_Parsed.Text;
        }
    }

    /// <summary>The size the label is drawn at (the auto-size result).</summary>
    public float renderedFontSize
    {
        get
        {
            _EnsureLayout();
            return m_Layout.FontSize;
        }
    }

    /// <summary>Width of the widest line and height of the block as laid out, in canvas units.</summary>
    public Vector2 renderedSize
    {
        get
        {
            _EnsureLayout();
            return new Vector2(m_Layout.Width, m_Layout.Height);
        }
    }

    /// <summary>The current layout (glyph positions in local units, origin at the pivot, y up).</summary>
    public TextLayout layout
    {
        get
        {
            _EnsureLayout();
            return m_Layout;
        }
    }

    public int linkCount
    {
        get
        {
            _EnsureLayout();
            return m_Parsed.Links.Count;
        }
    }

    public TextLink GetLink(int index)
    {
        _EnsureLayout();
        return m_Parsed.Links[index];
    }

    /// <summary>Draws a link's characters in another colour (null: back to the text's own colours).</summary>
    public void SetLinkColor(int index, Rgba? colour)
    {
        _EnsureLayout();
        if (index < 0 || index >= m_Parsed.Links.Count)
        {
            return;
        }

        while (m_LinkColours.Count <= index)
        {
            m_LinkColours.Add(null);
        }

        m_LinkColours[index] = colour;
    }

    /// <summary>The index of the link under a window pixel as the label was last drawn, or -1.</summary>
    public int FindLinkAt(Vector2 screenPoint)
    {
        _EnsureLayout();
        if (!m_Drawn || m_Parsed.Links.Count == 0 || !Affine.TryInverse(m_LastLocalToPixel, screenPoint, out Vector2 local))
        {
            return -1;
        }

        ReadOnlySpan<LaidGlyph> glyphs = m_Layout.Glyphs;
        ReadOnlySpan<LaidLine> lines = m_Layout.Lines;
        for (int i = 0; i < glyphs.Length; i++)
        {
            int link = m_Parsed.Styles[glyphs[i].Style].Link;
            if (link < 0)
            {
                continue;
            }

            LaidGlyph g = glyphs[i];
            LaidLine line = lines[g.Line];
            if (local.X >= g.X && local.X <= g.X + g.Advance && local.Y >= g.Baseline - line.Descent && local.Y <= g.Baseline + line.Ascent)
            {
                return link;
            }
        }

        return -1;
    }

    /// <summary>Where the caret stands before character <paramref name="charIndex"/> of the shown text: the baseline point and the line's height (local units).</summary>
    public Vector2 GetCaretPosition(int charIndex, out float height, out float descent)
    {
        _EnsureLayout();
        ReadOnlySpan<LaidGlyph> glyphs = m_Layout.Glyphs;
        ReadOnlySpan<LaidLine> lines = m_Layout.Lines;
        height = 0f;
        descent = 0f;
        if (lines.Length == 0)
        {
            return Vector2.Zero;
        }

        int l = m_Layout.LineOfChar(charIndex);
        LaidLine line = lines[l];
        height = line.Ascent + line.Descent;
        descent = line.Descent;
        for (int g = line.FirstGlyph; g < line.FirstGlyph + line.GlyphCount; g++)
        {
            if (glyphs[g].Char >= charIndex)
            {
                return new Vector2(glyphs[g].X, line.Baseline);
            }
        }

        if (line.GlyphCount == 0)
        {
            return new Vector2(line.Left, line.Baseline);
        }

        LaidGlyph last = glyphs[line.FirstGlyph + line.GlyphCount - 1];
        return new Vector2(last.X + last.Advance, line.Baseline);
    }

    /// <summary>The character boundary nearest a local point (0..length of the shown text), for placing a caret by pointer.</summary>
    public int GetCharIndexAt(Vector2 local)
    {
        _EnsureLayout();
        ReadOnlySpan<LaidGlyph> glyphs = m_Layout.Glyphs;
        ReadOnlySpan<LaidLine> lines = m_Layout.Lines;
        if (lines.Length == 0)
        {
            return 0;
        }

        int best = 0;
        float bestDistance = float.MaxValue;
        for (int l = 0; l < lines.Length; l++)
        {
            float d = MathF.Abs(local.Y - (lines[l].Baseline + ((lines[l].Ascent - lines[l].Descent) * 0.5f)));
            if (d < bestDistance)
            {
                bestDistance = d;
                best = l;
            }
        }

        LaidLine line = lines[best];
        for (int g = line.FirstGlyph; g < line.FirstGlyph + line.GlyphCount; g++)
        {
            if (local.X < glyphs[g].X + (glyphs[g].Advance * 0.5f))
            {
                return glyphs[g].Char;
            }
        }

        return line.GlyphCount == 0 ? (best + 1 < lines.Length ? glyphs[lines[best + 1].FirstGlyph].Char - 1 : m_Parsed.Text.Length)
            : glyphs[line.FirstGlyph + line.GlyphCount - 1].Char + 1;
    }

    /// <summary>
    /// Draws one character of the shown text (an index into <see cref="displayedText"/>) scaled component-wise
    /// about the label's origin, then moved by <paramref name="offset"/> (local units): per-letter animation.
    /// The layout stays as it is; the character's glyph takes the vertical scale as its size.
    /// </summary>
    public void SetCharTransform(int charIndex, Vector2 scale, Vector2 offset)
    {
        m_CharTransforms ??= [];
        m_CharTransforms[charIndex] = new CharTransform(scale, offset);
    }

    /// <summary>The character is drawn where the layout put it again.</summary>
    public void ClearCharTransform(int charIndex) => m_CharTransforms?.Remove(charIndex);

    /// <summary>The scale and offset a character is drawn with; false when it is drawn as laid out.</summary>
    public bool TryGetCharTransform(int charIndex, out Vector2 scale, out Vector2 offset)
    {
        if (m_CharTransforms is not null && m_CharTransforms.TryGetValue(charIndex, out CharTransform t))
        {
            (scale, offset) = (t.Scale, t.Offset);
            return true;
        }

        (scale, offset) = (Vector2.One, Vector2.Zero);
        return false;
    }

    /// <summary>Lays the text out now (reads sizes straight after changing it).</summary>
    public void ForceMeshUpdate() => _EnsureLayout();

    float ILayoutElement.minWidth => 0f;

    float ILayoutElement.preferredWidth
    {
        get
        {
            _EnsureMeasured();
            return m_PreferredWidth;
        }
    }

    float ILayoutElement.flexibleWidth => -1f;

    float ILayoutElement.minHeight => 0f;

    float ILayoutElement.preferredHeight
    {
        get
        {
            _EnsureLayout();
            return m_Layout.Height;
        }
    }

    float ILayoutElement.flexibleHeight => -1f;

    int ILayoutElement.layoutPriority => 0;

    void ILayoutElement.CalculateLayoutInputHorizontal()
    {
    }

    void ILayoutElement.CalculateLayoutInputVertical()
    {
    }

    public override void Draw(DrawContext context)
    {
        if (string.IsNullOrEmpty(text) || gameObject.rectTransform is not { } rt)
        {
            return;
        }

        m_Assets = context.Assets;
        _EnsureLayout();
        Matrix3x2 m = context.LocalToPixel(rt);
        m_LastLocalToPixel = m;
        m_Drawn = true;
        PixelBox box = PixelBox.From(m, rt.rect);
        float unit = box.UnitScale;
        if (!(unit > 0f))
        {
            return;
        }

        float alpha = (color.A / 255f) * (stateTint.A / 255f) * context.Alpha;
        if (alpha <= 0f)
        {
            return;
        }

        TextMaterial? mat = materialForRendering;
        if (mat is not null)
        {
            if (mat.glowSize > 0f && mat.glowColor.A > 0)
            {
                _Pass(context, m, box, EGlyphStyle.Glow, mat.glowColor, mat.glowSize * unit, Math.Clamp(mat.glowSoftness, 0f, 1f), Vector2.Zero, alpha);
            }

            if (mat.underlayColor.A > 0)
            {
                Vector2 offset = mat.underlayOffset * unit;
                EGlyphStyle style = mat.underlaySoftness > 0f ? EGlyphStyle.Glow : EGlyphStyle.Face;
                _Pass(context, m, box, style, mat.underlayColor, mat.underlaySoftness * unit, 1f, offset, alpha);
            }

            if (mat.outlineWidth > 0f && mat.outlineColor.A > 0)
            {
                _Pass(context, m, box, EGlyphStyle.Outline, mat.outlineColor, mat.outlineWidth * unit, 0f, Vector2.Zero, alpha);
            }
        }

        _Pass(context, m, box, EGlyphStyle.Face, default, 0f, 0f, Vector2.Zero, alpha);
        _Sprites(context, m, box, alpha);
    }

    // One pass over the runs: a run is the glyphs of one line in one style, without sprites.
    void _Pass(DrawContext context, in Matrix3x2 m, in PixelBox box, EGlyphStyle style, Rgba effectColour, float effectPx, float softness, Vector2 offsetPx, float alpha)
    {
        ReadOnlySpan<LaidGlyph> glyphs = m_Layout.Glyphs;
        ReadOnlySpan<LaidLine> lines = m_Layout.Lines;
        Rect rect = gameObject.rectTransform!.rect;
        string shown = m_Parsed.Text;
        DrawList list = context.List;
        float unit = box.UnitScale;
        for (int l = 0; l < lines.Length; l++)
        {
            LaidLine line = lines[l];
            if (overflow == ETextOverflow.Truncate && (line.Baseline - line.Descent < rect.yMin - 0.5f || line.Baseline + line.Ascent > rect.yMax + 0.5f))
            {
                continue;
            }

            int end = line.FirstGlyph + line.GlyphCount;
            int g = line.FirstGlyph;
            while (g < end)
            {
                if (shown[glyphs[g].Char] == RichText.SPRITE_CHAR)
                {
                    g++;
                    continue;
                }

                int runStart = g;
                ushort styleIndex = glyphs[g].Style;
                LaidGlyph first = glyphs[runStart];
                TextStyle ts = m_Parsed.Styles[styleIndex];
                Vector2 local = new(first.X, first.Baseline + ts.OffsetFor(first.Size));
                float size = first.Size;
                if (m_CharTransforms is not null && m_CharTransforms.TryGetValue(first.Char, out CharTransform moved))
                {
                    // A moved character is drawn alone: its corners scaled about the label's origin, then offset.
                    g++;
                    local = (local * moved.Scale) + moved.Offset;
                    size *= moved.Scale.Y;
                }
                else
                {
                    while (g < end && glyphs[g].Style == styleIndex && shown[glyphs[g].Char] != RichText.SPRITE_CHAR
                        && (m_CharTransforms is null || !m_CharTransforms.ContainsKey(glyphs[g].Char)))
                    {
                        g++;
                    }
                }

                LaidGlyph last = glyphs[g - 1];
                int fontId = m_Fonts.FontFor(ts.Bold);
                float sizePx = size * unit;
                Vector2 origin = Affine.Apply(m, local) + offsetPx;
                int start = first.Char;
                int count = last.Char - first.Char + 1;
                if (style == EGlyphStyle.Face)
                {
                    Rgba face = _FaceColour(ts);
                    Rgba c = face.Fade(alpha);
                    if (ts.Bold && !m_Fonts.HasBold)
                    {
                        list.Glyphs(shown, start, count, fontId, sizePx, c, origin.X, origin.Y, box.Rotation, EGlyphStyle.Outline, MathF.Max(0.6f, sizePx * 0.03f));
                    }

                    list.Glyphs(shown, start, count, fontId, sizePx, c, origin.X, origin.Y, box.Rotation);
                }
                else
                {
                    Rgba c = effectColour.Fade(alpha);
                    list.Glyphs(shown, start, count, fontId, sizePx, c, origin.X, origin.Y, box.Rotation, style, effectPx, softness);
                }
            }
        }
    }

    void _Sprites(DrawContext context, in Matrix3x2 m, in PixelBox box, float alpha)
    {
        if (m_Parsed.Sprites.Count == 0)
        {
            return;
        }

        ReadOnlySpan<LaidGlyph> glyphs = m_Layout.Glyphs;
        ReadOnlySpan<LaidLine> lines = m_Layout.Lines;
        RenderAssets assets = context.Assets;
        for (int i = 0; i < glyphs.Length; i++)
        {
            LaidGlyph g = glyphs[i];
            if (!m_Parsed.Sprites.TryGetValue(g.Char, out string? name) || assets.FindSprite(name) is not { } sprite)
            {
                continue;
            }

            TextStyle ts = m_Parsed.Styles[g.Style];
            TrueTypeMetrics? metrics = m_Fonts.MetricsFor(ts.Bold);
            float height = (TextMetrics.Ascent(metrics) + TextMetrics.Descent(metrics)) * g.Size;
            float width = g.Advance * 0.9f;
            float aspect = sprite.Rect.height > 0f ? sprite.Rect.width / sprite.Rect.height : 1f;
            float w = MathF.Min(width, height * aspect);
            float h = w / aspect;
            float cx = g.X + (g.Advance * 0.5f);
            float cy = g.Baseline - (TextMetrics.Descent(metrics) * g.Size) + (height * 0.5f) + ts.OffsetFor(g.Size);
            Vector2 centre = Affine.Apply(m, new Vector2(cx, cy));
            float pw = w * box.UnitScale;
            float ph = h * box.UnitScale;
            Rgba tint = Rgba.White.Fade(alpha);
            context.List.Sprite(sprite.Image, centre.X - (pw * 0.5f), centre.Y - (ph * 0.5f), pw, ph, tint, box.Rotation, new Vector2(0.5f, 0.5f), sprite.Uv);
        }
    }

    Rgba _FaceColour(in TextStyle style)
    {
        if (style.Link >= 0 && style.Link < m_LinkColours.Count && m_LinkColours[style.Link] is { } linkColour)
        {
            return linkColour;
        }

        // The label's own alpha (and its group's) is applied on top, so fading the label fades tagged colours too.
        Rgba c = style.Color ?? new Rgba(color.R, color.G, color.B, 255);
        Rgba t = stateTint;
        return t == Rgba.White ? c : new Rgba((byte)(c.R * t.R / 255), (byte)(c.G * t.G / 255), (byte)(c.B * t.B / 255), c.A);
    }

    RenderAssets? _Assets() => m_Assets ?? gameObject.world.Ui.Assets;

    LabelFonts _ResolveFonts()
    {
        RenderAssets? assets = _Assets();
        if (assets is null)
        {
            return default;
        }

        int regular = m_Font.Font(assets, font);
        int bold = string.IsNullOrEmpty(boldFont) ? 0 : m_BoldFont.Font(assets, boldFont);
        return new LabelFonts(regular, TextMetrics.For(assets, regular), bold, bold == 0 ? null : TextMetrics.For(assets, bold));
    }

    void _Parse()
    {
        if (!ReferenceEquals(m_ParsedText, text) || m_ParsedRich != richText)
        {
            RichText.Parse(text, m_Parsed, richText);
            m_ParsedText = text;
            m_ParsedRich = richText;
            m_LinkColours.Clear();
            m_LaidText = null;
            m_MeasuredText = null;
        }
    }

    void _EnsureLayout()
    {
        _Parse();
        m_Fonts = _ResolveFonts();
        RectTransform? rt = gameObject.rectTransform;
        Rect rect = rt?.rect ?? default;
        Vector2 boxSize = rect.size;
        if (ReferenceEquals(m_LaidText, text) && m_LaidFonts == m_Fonts && m_LaidSize == fontSize && m_LaidBox == boxSize
            && m_LaidWrap == wrap && m_LaidSpacing == lineSpacing && m_LaidAuto == autoSize && m_LaidMin == fontSizeMin
            && m_LaidMax == fontSizeMax && m_LaidH == horizontalAlignment && m_LaidV == verticalAlignment && m_LaidOrigin == rect.min)
        {
            return;
        }

        float wrapWidth = wrap && boxSize.X > 0f ? boxSize.X : float.PositiveInfinity;
        if (autoSize && boxSize.X > 0f && boxSize.Y > 0f)
        {
            m_Layout.BuildToFit(m_Parsed, m_Fonts, fontSizeMin, fontSizeMax, boxSize, wrap, lineSpacing);
        }
        else
        {
            m_Layout.Build(m_Parsed, m_Fonts, fontSize, wrapWidth, lineSpacing);
        }

        m_Layout.Align(rect, horizontalAlignment, verticalAlignment);
        m_LaidText = text;
        m_LaidFonts = m_Fonts;
        m_LaidSize = fontSize;
        m_LaidBox = boxSize;
        m_LaidWrap = wrap;
        m_LaidSpacing = lineSpacing;
        m_LaidAuto = autoSize;
        m_LaidMin = fontSizeMin;
        m_LaidMax = fontSizeMax;
        m_LaidH = horizontalAlignment;
        m_LaidV = verticalAlignment;
        m_LaidOrigin = rect.min;
    }

    void _EnsureMeasured()
    {
        _Parse();
        LabelFonts fonts = _ResolveFonts();
        float size = autoSize ? fontSizeMax : fontSize;
        if (ReferenceEquals(m_MeasuredText, text) && m_MeasuredSize == size && m_MeasuredFonts == fonts)
        {
            return;
        }

        m_Measure.Build(m_Parsed, fonts, size, float.PositiveInfinity, lineSpacing);
        m_PreferredWidth = m_Measure.Width;
        m_MeasuredText = text;
        m_MeasuredSize = size;
        m_MeasuredFonts = fonts;
    }

    /// <summary>Greedy word wrap: breaks at spaces, keeps existing line breaks, never splits a word.</summary>
    public static string WrapText(string text, float width, Func<string, float> measure)
    {
        System.Text.StringBuilder result = new(text.Length + 8);
        string[] paragraphs = text.Split('\n');
        for (int p = 0; p < paragraphs.Length; p++)
        {
            if (p > 0)
            {
                result.Append('\n');
            }

            string line = string.Empty;
            foreach (string word in paragraphs[p].Split(' '))
            {
                string candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && measure(candidate) > width)
                {
                    result.Append(line).Append('\n');
                    line = word;
                }
                else
                {
                    line = candidate;
                }
            }

            result.Append(line);
        }

        return result.ToString();
    }

    readonly record struct CharTransform(Vector2 Scale, Vector2 Offset);
}
