using System.Numerics;
using Vesk.Engine.Rendering;

namespace Vesk.Engine.RaylibBackend;

/// <summary>
/// A copy of what a frame's draws read: the commands, the points, texture points, 3D vertices,
/// materials and passes they use, and the version of every picture and mesh they name. Another
/// frame's list is compared with it draw by draw, so a part of the frame counts as unchanged only
/// when it would draw the same pixels. Storage is kept between frames: a steady frame allocates nothing.
/// </summary>
internal sealed class DrawRecord
{
    DrawCommand[] m_Commands = new DrawCommand[256];
    AssetStamp[] m_Stamps = new AssetStamp[256];
    Vector2[] m_Points = new Vector2[256];
    Vector2[] m_Uvs = new Vector2[64];
    Vertex3D[] m_Vertices = new Vertex3D[256];
    MeshMaterial[] m_Materials = new MeshMaterial[64];
    PassStamp[] m_Passes = new PassStamp[4];
    int m_Count;
    Rgba m_Background;
    float m_W;
    float m_H;

    /// <summary>The pictures and mesh one command names, with their versions when it was recorded.</summary>
    struct AssetStamp
    {
        public ImageData? Image;
        public int ImageVersion;
        public ImageData? Image2;
        public int Image2Version;
        public MeshData? Mesh;
        public int MeshVersion;
    }

    /// <summary>A 3D pass by value (its blur and fog profiles are objects that may change in place).</summary>
    struct PassStamp
    {
        public CameraDesc Camera;
        public LightDesc Light;
        public Rect Viewport;
        public bool ClearDepth;
        public bool Blur;
        public float Focus, Range, Falloff, MaxBlur;
        public bool Fog;
        public Rgba FogColor;
        public float FogStart, FogEnd;

        public static PassStamp Of(in Pass3D p) => new()
        {
            Camera = p.Camera,
            Light = p.Light,
            Viewport = p.Viewport,
            ClearDepth = p.ClearDepth,
            Blur = p.DepthOfField is { } d && d.enabled,
            Focus = p.DepthOfField?.focusDistance ?? 0f,
            Range = p.DepthOfField?.focusRange ?? 0f,
            Falloff = p.DepthOfField?.falloff ?? 0f,
            MaxBlur = p.DepthOfField?.maxBlur ?? 0f,
            Fog = p.Fog is { } f && f.enabled,
            FogColor = p.Fog?.color ?? default,
            FogStart = p.Fog?.start ?? 0f,
            FogEnd = p.Fog?.end ?? 0f,
        };

        public readonly bool Same(in PassStamp o) =>
            _Same(Camera, o.Camera) && Light.Direction == o.Light.Direction && Light.Color == o.Light.Color && Light.Ambient == o.Light.Ambient
            && Viewport == o.Viewport && ClearDepth == o.ClearDepth && Blur == o.Blur && Focus == o.Focus && Range == o.Range
            && Falloff == o.Falloff && MaxBlur == o.MaxBlur && Fog == o.Fog && FogColor == o.FogColor && FogStart == o.FogStart && FogEnd == o.FogEnd;

        static bool _Same(in CameraDesc a, in CameraDesc b) =>
            a.Position == b.Position && a.Target == b.Target && a.Up == b.Up && a.Fov == b.Fov
            && a.Orthographic == b.Orthographic && a.Near == b.Near && a.Far == b.Far;
    }

    public int Count => m_Count;

    /// <summary>Copies the first <paramref name="count"/> commands of the list and everything they read.</summary>
    public void CopyFrom(DrawList list, RenderAssets assets, int count, float width, float height)
    {
        ReadOnlySpan<DrawCommand> cmds = list.Commands[..count];
        _Fit(ref m_Commands, count);
        _Fit(ref m_Stamps, count);
        for (int i = 0; i < cmds.Length; i++)
        {
            m_Commands[i] = cmds[i];
            m_Stamps[i] = _Stamp(assets, cmds[i]);
        }

        // Clear the rest so old texts can be collected.
        for (int i = count; i < m_Count; i++)
        {
            m_Commands[i].Text = null;
            m_Stamps[i] = default;
        }

        m_Count = count;
        _CopyList(list.Points, ref m_Points);
        _CopyList(list.Uvs, ref m_Uvs);
        _CopyList(list.Materials, ref m_Materials);
        ReadOnlySpan<Vertex3D> vertices = list.Vertices3D;
        _Fit(ref m_Vertices, vertices.Length);
        vertices.CopyTo(m_Vertices);
        _Fit(ref m_Passes, list.Passes.Count);
        for (int i = 0; i < list.Passes.Count; i++)
        {
            m_Passes[i] = PassStamp.Of(list.Passes[i]);
        }

        m_Background = list.Background;
        m_W = width;
        m_H = height;
    }

    /// <summary>
    /// How many of the list's first commands draw as the recorded ones do, cut back to the last place
    /// where no clip, mask or 3D pass is open (a frame can be split there and its rest drawn on its own).
    /// </summary>
    public int Common(DrawList list, RenderAssets assets, float width, float height, int limit = int.MaxValue)
    {
        if (m_W != width || m_H != height || list.Background != m_Background)
        {
            return 0;
        }

        ReadOnlySpan<DrawCommand> cmds = list.Commands;
        int n = Math.Min(Math.Min(cmds.Length, m_Count), limit);
        int clean = 0, clips = 0, masks = 0;
        bool in3D = false;
        for (int i = 0; i < n; i++)
        {
            ref readonly DrawCommand c = ref cmds[i];
            if (!_Same(list, assets, c, i))
            {
                break;
            }

            switch (c.Kind)
            {
                case EDrawKind.PushClip: clips++; break;
                case EDrawKind.PopClip: clips--; break;
                case EDrawKind.PushMask: masks++; break;
                case EDrawKind.PopMask: masks--; break;
                case EDrawKind.Begin3D: in3D = true; break;
                case EDrawKind.End3D: in3D = false; break;
            }

            if (clips == 0 && masks == 0 && !in3D)
            {
                clean = i + 1;
            }
        }

        return clean;
    }

    /// <summary>
    /// Where the list's longest run of 2D draws that ends it and draws as the recorded frame's last ones begins,
    /// at a place where no clip or mask is open (the list's length when there is none).
    /// </summary>
    public int CommonTail(DrawList list, RenderAssets assets, float width, float height)
    {
        ReadOnlySpan<DrawCommand> cmds = list.Commands;
        if (m_W != width || m_H != height)
        {
            return cmds.Length;
        }

        int shift = m_Count - cmds.Length;
        int from = cmds.Length;
        for (int i = cmds.Length - 1; i >= 0 && i + shift >= 0; i--)
        {
            if (cmds[i].Kind is EDrawKind.Begin3D or EDrawKind.End3D or EDrawKind.Mesh or EDrawKind.Quads3D || !_Same(list, assets, cmds[i], i + shift))
            {
                break;
            }

            from = i;
        }

        // Back to where nothing is open.
        while (from < cmds.Length && !OpenNothing(cmds, from))
        {
            from++;
        }

        return from;
    }

    /// <summary>Whether no clip or mask is open before the command at <paramref name="at"/>.</summary>
    public static bool OpenNothing(ReadOnlySpan<DrawCommand> cmds, int at)
    {
        int depth = 0;
        for (int i = 0; i < at; i++)
        {
            depth += cmds[i].Kind switch
            {
                EDrawKind.PushClip or EDrawKind.PushMask => 1,
                EDrawKind.PopClip or EDrawKind.PopMask => -1,
                _ => 0,
            };
        }

        return depth == 0;
    }

    /// <summary>Whether the list's draws from <paramref name="from"/> on draw as the recorded ones from <paramref name="recordFrom"/> on.</summary>
    public bool SameTail(DrawList list, RenderAssets assets, float width, float height, int from, int recordFrom)
    {
        ReadOnlySpan<DrawCommand> cmds = list.Commands;
        if (m_W != width || m_H != height || from < 0 || recordFrom < 0 || cmds.Length - from != m_Count - recordFrom)
        {
            return false;
        }

        for (int i = from; i < cmds.Length; i++)
        {
            if (!_Same(list, assets, cmds[i], recordFrom + i - from))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Whether the list is drawn at the recorded size on the recorded background (without which no draw is the same).</summary>
    public bool SameFrame(DrawList list, float width, float height) => m_W == width && m_H == height && list.Background == m_Background;

    /// <summary>Whether the list's command at <paramref name="i"/> draws as the recorded one there (the frame itself checked apart, <see cref="SameFrame"/>).</summary>
    public bool SameAt(DrawList list, RenderAssets assets, int i) => i >= 0 && i < m_Count && i < list.Count && _Same(list, assets, list.Commands[i], i);

    /// <summary>Whether the list's command at <paramref name="i"/> draws as the recorded one at <paramref name="recorded"/>.</summary>
    public bool SameAs(DrawList list, RenderAssets assets, int i, int recorded) =>
        i >= 0 && i < list.Count && recorded >= 0 && recorded < m_Count && _Same(list, assets, list.Commands[i], recorded);

    bool _Same(DrawList list, RenderAssets assets, in DrawCommand c, int i)
    {
        ref readonly DrawCommand r = ref m_Commands[i];
        if (!(c.Kind == r.Kind && c.HAlign == r.HAlign && c.VAlign == r.VAlign && c.MeshFlags == r.MeshFlags
            && c.X == r.X && c.Y == r.Y && c.W == r.W && c.H == r.H && c.Radius == r.Radius && c.Thickness == r.Thickness
            && c.Param0 == r.Param0 && c.Param1 == r.Param1 && c.Color == r.Color && c.Color2 == r.Color2
            && c.Asset == r.Asset && c.Asset2 == r.Asset2 && c.Start == r.Start && c.Count == r.Count && c.Uv == r.Uv
            && c.Pivot == r.Pivot && c.Start2 == r.Start2 && c.GlyphStyle == r.GlyphStyle && c.Material == r.Material
            && string.Equals(c.Text, r.Text, StringComparison.Ordinal) && (c.Kind != EDrawKind.Mesh || c.World == r.World)))
        {
            return false;
        }

        AssetStamp now = _Stamp(assets, c);
        ref readonly AssetStamp then = ref m_Stamps[i];
        if (!ReferenceEquals(now.Image, then.Image) || now.ImageVersion != then.ImageVersion
            || !ReferenceEquals(now.Image2, then.Image2) || now.Image2Version != then.Image2Version
            || !ReferenceEquals(now.Mesh, then.Mesh) || now.MeshVersion != then.MeshVersion)
        {
            return false;
        }

        switch (c.Kind)
        {
            case EDrawKind.Polygon:
            case EDrawKind.Polyline:
                return _SameRange(list.Points, m_Points, c.Start, c.Count);
            case EDrawKind.TexturedPolygon:
                return _SameRange(list.Points, m_Points, c.Start, c.Count) && _SameRange(list.Uvs, m_Uvs, c.Start2, c.Count);
            case EDrawKind.Quads3D:
                return c.Start >= 0 && c.Count >= 0 && c.Start + c.Count <= list.Vertices3D.Length && c.Start + c.Count <= m_Vertices.Length
                    && _SameVertices(list.Vertices3D.Slice(c.Start, c.Count), m_Vertices.AsSpan(c.Start, c.Count));
            case EDrawKind.Mesh:
                return c.Material <= 0 || (c.Material <= list.Materials.Count && c.Material <= m_Materials.Length
                    && _SameMaterial(list.Materials[c.Material - 1], m_Materials[c.Material - 1]));
            case EDrawKind.Begin3D:
                return c.Start >= 0 && c.Start < list.Passes.Count && c.Start < m_Passes.Length && PassStamp.Of(list.Passes[c.Start]).Same(m_Passes[c.Start]);
            default:
                return true;
        }
    }

    static AssetStamp _Stamp(RenderAssets assets, in DrawCommand c)
    {
        var s = default(AssetStamp);
        if (assets.GetImage(c.Asset) is { } a)
        {
            s.Image = a;
            s.ImageVersion = a.Version;
        }

        if (assets.GetImage(c.Asset2) is { } b)
        {
            s.Image2 = b;
            s.Image2Version = b.Version;
        }

        if (c.Kind == EDrawKind.Mesh && assets.GetMesh(c.Asset) is { } m)
        {
            s.Mesh = m;
            s.MeshVersion = m.Version;
        }

        return s;
    }

    static bool _SameRange(IReadOnlyList<Vector2> now, Vector2[] then, int start, int count)
    {
        if (start < 0 || count < 0 || start + count > now.Count || start + count > then.Length)
        {
            return false;
        }

        for (int i = start; i < start + count; i++)
        {
            if (now[i] != then[i])
            {
                return false;
            }
        }

        return true;
    }

    static bool _SameVertices(ReadOnlySpan<Vertex3D> a, ReadOnlySpan<Vertex3D> b)
    {
        for (int i = 0; i < a.Length; i++)
        {
            if (a[i].Position != b[i].Position || a[i].Uv != b[i].Uv || a[i].Color != b[i].Color)
            {
                return false;
            }
        }

        return true;
    }

    static bool _SameMaterial(in MeshMaterial a, in MeshMaterial b) =>
        a.Alpha == b.Alpha && a.Dissolve == b.Dissolve && a.ConvergePoint == b.ConvergePoint && a.DissolveEdge == b.DissolveEdge
        && a.Overlay == b.Overlay && a.Growth == b.Growth && a.GrowthColour == b.GrowthColour && a.Glow == b.Glow;

    static void _Fit<T>(ref T[] array, int count)
    {
        if (array.Length < count)
        {
            Array.Resize(ref array, Math.Max(count, array.Length * 2));
        }
    }

    static void _CopyList<T>(IReadOnlyList<T> from, ref T[] to)
    {
        _Fit(ref to, from.Count);
        for (int i = 0; i < from.Count; i++)
        {
            to[i] = from[i];
        }
    }
}
