using System.Numerics;

namespace Vesk.Engine.Rendering;

/// <summary>
/// The per-frame list of draw commands, in painter's order. The host clears it at the start of each
/// frame and components record into it; storage is reused, so a steady frame allocates nothing.
/// Canvas space: pixels, origin bottom-left, y up. 3D draws go between <see cref="Begin3D(in Pass3D)"/> and
/// <see cref="End3D"/> (2D commands are refused inside a pass); 2D after a pass draws on top.
/// </summary>
public sealed partial class DrawList
{
    DrawCommand[] m_Commands = new DrawCommand[256];
    int m_Count;
    readonly List<Vector2> m_Points = new(256);
    readonly List<Pass3D> m_Passes = new(4);
    int m_ClipDepth;
    bool m_In3D;

    /// <summary>Clear colour of the frame.</summary>
    public Rgba Background { get; set; } = new Rgba(18, 20, 28);

    /// <summary>Canvas size for this frame (the window size); set by the host.</summary>
    public float Width { get; set; }

    public float Height { get; set; }

    public int Count => m_Count;

    public ReadOnlySpan<DrawCommand> Commands => new(m_Commands, 0, m_Count);

    public ref readonly DrawCommand this[int index] => ref m_Commands[index];

    /// <summary>Points of polygons and polylines (see <see cref="DrawCommand.Start"/>).</summary>
    public IReadOnlyList<Vector2> Points => m_Points;

    public IReadOnlyList<Pass3D> Passes => m_Passes;

    public void Clear()
    {
        // Drop string references so texts of the last frame can be collected.
        for (int i = 0; i < m_Count; i++)
        {
            m_Commands[i].Text = null;
        }

        m_Count = 0;
        m_Points.Clear();
        m_Uvs.Clear();
        m_MaskDepth = 0;
        m_Passes.Clear();
        m_ClipDepth = 0;
        m_In3D = false;
        _Clear3D();
    }

    public void Rect(float x, float y, float w, float h, Rgba color) => Rect(x, y, w, h, color, 0f, default);

    public void RectGradient(float x, float y, float w, float h, Rgba top, Rgba bottom)
    {
        ref DrawCommand c = ref _Add2D(EDrawKind.RectGradient);
        c.X = x;
        c.Y = y;
        c.W = w;
        c.H = h;
        c.Color = top;
        c.Color2 = bottom;
    }

    /// <summary>
    /// A rounded rect. <paramref name="borderWidth"/> > 0 draws a border inside the edge in
    /// <paramref name="border"/>; <paramref name="softness"/> > 0 fades the fill out over that many
    /// pixels beyond the edge (soft shadows).
    /// </summary>
    public void RoundedRect(float x, float y, float w, float h, float radius, Rgba fill,
        float borderWidth = 0f, Rgba border = default, float softness = 0f)
    {
        ref DrawCommand c = ref _Add2D(EDrawKind.RoundedRect);
        c.X = x;
        c.Y = y;
        c.W = w;
        c.H = h;
        c.Radius = MathF.Max(0f, MathF.Min(radius, MathF.Min(w, h) * 0.5f));
        c.Color = fill;
        c.Thickness = borderWidth;
        c.Color2 = border;
        c.Param0 = softness;
    }

    public void Circle(float cx, float cy, float radius, Rgba color)
    {
        ref DrawCommand c = ref _Add2D(EDrawKind.Circle);
        c.X = cx;
        c.Y = cy;
        c.Radius = radius;
        c.Color = color;
    }

    /// <summary>A ring between two radii; angles in degrees, counter-clockwise from +x (full ring by default).</summary>
    public void Ring(float cx, float cy, float innerRadius, float outerRadius, Rgba color,
        float startDegrees = 0f, float endDegrees = 360f)
    {
        ref DrawCommand c = ref _Add2D(EDrawKind.Ring);
        c.X = cx;
        c.Y = cy;
        c.Radius = innerRadius;
        c.Thickness = outerRadius;
        c.Param0 = startDegrees;
        c.Param1 = endDegrees;
        c.Color = color;
    }

    public void Line(Vector2 a, Vector2 b, float thickness, Rgba color)
    {
        ref DrawCommand c = ref _Add2D(EDrawKind.Line);
        c.X = a.X;
        c.Y = a.Y;
        c.W = b.X;
        c.H = b.Y;
        c.Thickness = thickness;
        c.Color = color;
    }

    /// <summary>A filled convex polygon; points in either winding.</summary>
    public void Polygon(ReadOnlySpan<Vector2> points, Rgba color)
    {
        if (points.Length < 3)
        {
            return;
        }

        ref DrawCommand c = ref _Add2D(EDrawKind.Polygon);
        c.Start = m_Points.Count;
        c.Count = points.Length;
        c.Color = color;
        _AddPoints(points);
    }

    public void Polyline(ReadOnlySpan<Vector2> points, float thickness, Rgba color)
    {
        if (points.Length < 2)
        {
            return;
        }

        ref DrawCommand c = ref _Add2D(EDrawKind.Polyline);
        c.Start = m_Points.Count;
        c.Count = points.Length;
        c.Thickness = thickness;
        c.Color = color;
        _AddPoints(points);
    }

    /// <summary>
    /// An image into a rect, tinted. <paramref name="uv"/> is the source rect (u0, v0, u1, v1) with v
    /// up (default the whole image); the rect rotates by <paramref name="rotationDegrees"/>
    /// (counter-clockwise) about <paramref name="pivot"/> (0..1 of the rect, default its centre).
    /// </summary>
    public void Sprite(int image, float x, float y, float w, float h, Rgba tint,
        float rotationDegrees = 0f, Vector2? pivot = null, Vector4? uv = null)
    {
        ref DrawCommand c = ref _Add2D(EDrawKind.Sprite);
        c.Asset = image;
        c.X = x;
        c.Y = y;
        c.W = w;
        c.H = h;
        c.Color = tint;
        c.Param0 = rotationDegrees;
        c.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        c.Uv = uv ?? new Vector4(0f, 0f, 1f, 1f);
    }

    /// <summary>
    /// Text aligned inside a rect (lines split at '\n', no wrapping: layout wraps before recording).
    /// A zero-size rect aligns about its point. <paramref name="lineSpacing"/> scales the font's line height.
    /// </summary>
    public void Text(string text, int font, float size, Rgba color, float x, float y, float w = 0f, float h = 0f,
        EHAlign hAlign = EHAlign.Left, EVAlign vAlign = EVAlign.Bottom, float lineSpacing = 1f)
    {
        if (string.IsNullOrEmpty(text) || size <= 0f)
        {
            return;
        }

        ref DrawCommand c = ref _Add2D(EDrawKind.Text);
        c.Text = text;
        c.Asset = font;
        c.Radius = size;
        c.Color = color;
        c.X = x;
        c.Y = y;
        c.W = w;
        c.H = h;
        c.HAlign = hAlign;
        c.VAlign = vAlign;
        c.Param1 = lineSpacing;
    }

    /// <summary>Clips what follows to a rect (intersected with the enclosing clip) until <see cref="PopClip"/>.</summary>
    public void PushClip(float x, float y, float w, float h)
    {
        ref DrawCommand c = ref _Add2D(EDrawKind.PushClip);
        c.X = x;
        c.Y = y;
        c.W = w;
        c.H = h;
        m_ClipDepth++;
    }

    public void PopClip() => _Pop(ref m_ClipDepth, EDrawKind.PopClip, "PopClip without a matching PushClip");

    /// <summary>Starts a 3D pass; meshes until <see cref="End3D"/> draw with this camera and light.</summary>
    public void Begin3D(in Pass3D pass)
    {
        if (m_In3D)
        {
            throw new InvalidOperationException("Begin3D inside a 3D pass");
        }

        m_In3D = true;
        ref DrawCommand c = ref _Add(EDrawKind.Begin3D);
        c.Start = m_Passes.Count;
        m_Passes.Add(pass);
    }

    public void Begin3D(in CameraDesc camera, in LightDesc light) =>
        Begin3D(new Pass3D { Camera = camera, Light = light });

    /// <summary>A mesh with a world matrix and colour (multiplies vertex colours and the texture, if any).</summary>
    public void Mesh(int mesh, in Matrix4x4 world, Rgba color, int texture = 0, EMeshFlags flags = EMeshFlags.None)
    {
        if (!m_In3D)
        {
            throw new InvalidOperationException("Mesh outside a 3D pass");
        }

        ref DrawCommand c = ref _Add(EDrawKind.Mesh);
        c.Asset = mesh;
        c.Asset2 = texture;
        c.World = world;
        c.Color = color;
        c.MeshFlags = flags;
    }

    public void End3D()
    {
        if (!m_In3D)
        {
            throw new InvalidOperationException("End3D without Begin3D");
        }

        m_In3D = false;
        _Add(EDrawKind.End3D);
    }

    /// <summary>True when every clip and 3D pass opened this frame was closed (the backend closes stragglers).</summary>
    public bool IsBalanced => m_ClipDepth == 0 && m_MaskDepth == 0 && !m_In3D;

    ref DrawCommand _Add2D(EDrawKind kind)
    {
        if (m_In3D)
        {
            throw new InvalidOperationException($"{kind} inside a 3D pass: end the pass first");
        }

        return ref _Add(kind);
    }

    ref DrawCommand _Add(EDrawKind kind)
    {
        if (m_Count == m_Commands.Length)
        {
            Array.Resize(ref m_Commands, m_Commands.Length * 2);
        }

        ref DrawCommand c = ref m_Commands[m_Count++];
        c = default;
        c.Kind = kind;
        return ref c;
    }

    void _AddPoints(ReadOnlySpan<Vector2> points)
    {
        foreach (Vector2 p in points)
        {
            m_Points.Add(p);
        }
    }
}
