using System.Numerics;

namespace Vesk.Engine.Rendering;

/// <summary>The 2D commands of the retained UI: turned shapes, textured polygons, glyph runs and soft masks.</summary>
public sealed partial class DrawList
{
    readonly List<Vector2> m_Uvs = new(64);
    int m_MaskDepth;

    /// <summary>Texture coordinates of textured polygons (see <see cref="DrawCommand.Start2"/>), v up.</summary>
    public IReadOnlyList<Vector2> Uvs => m_Uvs;

    /// <summary>A filled rect turned by <paramref name="rotationDegrees"/> (counter-clockwise) about <paramref name="pivot"/> (0..1 of the rect).</summary>
    public void Rect(float x, float y, float w, float h, Rgba color, float rotationDegrees, Vector2 pivot)
    {
        ref DrawCommand c = ref _Add2D(EDrawKind.Rect);
        c.X = x;
        c.Y = y;
        c.W = w;
        c.H = h;
        c.Color = color;
        c.Param0 = rotationDegrees;
        c.Pivot = pivot;
    }

    /// <summary>A rounded rect (see the other overload) turned by <paramref name="rotationDegrees"/> about <paramref name="pivot"/> (0..1 of the rect).</summary>
    public void RoundedRect(float x, float y, float w, float h, float radius, Rgba fill,
        float borderWidth, Rgba border, float softness, float rotationDegrees, Vector2 pivot)
    {
        RoundedRect(x, y, w, h, radius, fill, borderWidth, border, softness);
        ref DrawCommand c = ref m_Commands[m_Count - 1];
        c.Param1 = rotationDegrees;
        c.Pivot = pivot;
    }

    /// <summary>A convex polygon filled with an image; <paramref name="uvs"/> gives each point's texture coordinate (v up).</summary>
    public void TexturedPolygon(int image, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, Rgba tint)
    {
        if (points.Length < 3 || uvs.Length < points.Length)
        {
            return;
        }

        ref DrawCommand c = ref _Add2D(EDrawKind.TexturedPolygon);
        c.Asset = image;
        c.Color = tint;
        c.Start = m_Points.Count;
        c.Count = points.Length;
        c.Start2 = m_Uvs.Count;
        _AddPoints(points);
        for (int i = 0; i < points.Length; i++)
        {
            m_Uvs.Add(uvs[i]);
        }
    }

    /// <summary>
    /// Characters [<paramref name="start"/>, +<paramref name="count"/>) of <paramref name="text"/> on one line from
    /// the baseline point (<paramref name="x"/>, <paramref name="y"/>), each placed by the font's advance and
    /// kerning at <paramref name="size"/> pixels per em, the line turned by <paramref name="rotationDegrees"/>
    /// about that point. An outline grows the glyphs by <paramref name="effectSize"/> pixels; a glow reaches that
    /// far with a soft falloff. The text is referenced, not copied.
    /// </summary>
    public void Glyphs(string text, int start, int count, int font, float size, Rgba color, float x, float y,
        float rotationDegrees = 0f, EGlyphStyle style = EGlyphStyle.Face, float effectSize = 0f, float effectSoftness = 0f)
    {
        if (count <= 0 || size <= 0f || start < 0 || start + count > text.Length)
        {
            return;
        }

        ref DrawCommand c = ref _Add2D(EDrawKind.Glyphs);
        c.Text = text;
        c.Start = start;
        c.Count = count;
        c.Asset = font;
        c.Radius = size;
        c.Color = color;
        c.X = x;
        c.Y = y;
        c.Param0 = rotationDegrees;
        c.GlyphStyle = style;
        c.Thickness = effectSize;
        c.Param1 = effectSoftness;
    }

    /// <summary>
    /// Masks what follows, until <see cref="PopRingMask"/>, to a soft ring about (<paramref name="cx"/>,
    /// <paramref name="cy"/>) between two radii, fading over <paramref name="softness"/> pixels; an arc of
    /// <paramref name="arcDegrees"/> (360 all round, negative clockwise) from <paramref name="startDegrees"/>
    /// with ends feathered over <paramref name="featherDegrees"/>. A mask inside a mask replaces it.
    /// </summary>
    public void PushRingMask(float cx, float cy, float inner, float outer, float softness,
        float startDegrees = 0f, float arcDegrees = 360f, float featherDegrees = 0f)
    {
        ref DrawCommand c = ref _Add2D(EDrawKind.PushMask);
        c.X = cx;
        c.Y = cy;
        c.Radius = inner;
        c.Thickness = outer;
        c.Param0 = softness;
        c.Param1 = startDegrees;
        c.W = arcDegrees;
        c.H = featherDegrees;
        m_MaskDepth++;
    }

    public void PopRingMask() => _Pop(ref m_MaskDepth, EDrawKind.PopMask, "PopRingMask without a matching PushRingMask");

    void _Pop(ref int depth, EDrawKind kind, string unmatched)
    {
        if (depth == 0)
        {
            throw new InvalidOperationException(unmatched);
        }

        depth--;
        _Add2D(kind);
    }
}
