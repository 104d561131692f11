using System.Numerics;

namespace Vesk.Engine.Rendering;

/// <summary>
/// The shader values of one mesh draw, resolved from its material and its renderer's own
/// properties. The default is a plain draw: fully opaque, no dissolve, overlay, growth or glow.
/// </summary>
public struct MeshMaterial
{
    /// <summary>Opacity multiplier (the draw is transparent below 1).</summary>
    public float Alpha;

    /// <summary>Dissolved fraction 0..1; negative switches the dissolve off.</summary>
    public float Dissolve;

    /// <summary>World point the dissolve closes in on; w non-zero uses it.</summary>
    public Vector4 ConvergePoint;

    /// <summary>Colour of the dissolve's burning edge (rgb, may exceed 1).</summary>
    public Vector3 DissolveEdge;

    /// <summary>Overlay tint and rim (rgb, may exceed 1); w is the overlay's strength, 0 for none.</summary>
    public Vector4 Overlay;

    /// <summary>Curse growth coverage 0..1 (0 for none) and its colour.</summary>
    public float Growth;
    public Vector3 GrowthColour;

    /// <summary>Emissive glow (rgb times power); zero for none.</summary>
    public Vector3 Glow;

    public static MeshMaterial Plain => new() { Alpha = 1f, Dissolve = -1f };

    public readonly bool IsPlain => Alpha >= 1f && Dissolve < 0f && Overlay.W <= 0f && Growth <= 0f && Glow == Vector3.Zero;
}

/// <summary>A vertex of the 3D quad buffer.</summary>
public struct Vertex3D
{
    public Vector3 Position;
    public Vector2 Uv;
    public Rgba Color;

    public Vertex3D(Vector3 position, Vector2 uv, Rgba color)
    {
        Position = position;
        Uv = uv;
        Color = color;
    }
}

/// <summary>The 3D additions of the draw list: material state per mesh draw and the quad buffer.</summary>
public sealed partial class DrawList
{
    readonly List<MeshMaterial> m_Materials = new(64);
    Vertex3D[] m_Vertices = new Vertex3D[1024];
    int m_VertexCount;

    public IReadOnlyList<MeshMaterial> Materials => m_Materials;

    /// <summary>Vertices of the 3D quads (four per quad, counter-clockwise).</summary>
    public ReadOnlySpan<Vertex3D> Vertices3D => new(m_Vertices, 0, m_VertexCount);

    /// <summary>The pass being recorded (or the last one); default before any.</summary>
    public Pass3D CurrentPass => m_Passes.Count > 0 ? m_Passes[^1] : default;

    public bool In3D => m_In3D;

    /// <summary>A mesh with shader values beyond the plain ones.</summary>
    public void Mesh(int mesh, in Matrix4x4 world, Rgba color, int texture, EMeshFlags flags, in MeshMaterial material)
    {
        Mesh(mesh, world, color, texture, flags);
        if (!material.IsPlain)
        {
            m_Materials.Add(material);
            m_Commands[m_Count - 1].Material = m_Materials.Count;
        }
    }

    /// <summary>
    /// Reserves <paramref name="quadCount"/> quads (four vertices each) for one draw with a texture
    /// (0 = white) and blend flags, sorted with the pass's transparent draws by <paramref name="sortPoint"/>.
    /// Fill the returned span; its storage is reused next frame.
    /// </summary>
    public Span<Vertex3D> Quads3D(int quadCount, int texture, EMeshFlags flags, Vector3 sortPoint)
    {
        if (!m_In3D)
        {
            throw new InvalidOperationException("Quads3D outside a 3D pass");
        }

        int count = Math.Max(0, quadCount) * 4;
        if (m_VertexCount + count > m_Vertices.Length)
        {
            Array.Resize(ref m_Vertices, Math.Max(m_Vertices.Length * 2, m_VertexCount + count));
        }

        ref DrawCommand c = ref _Add(EDrawKind.Quads3D);
        c.Start = m_VertexCount;
        c.Count = count;
        c.Asset = texture;
        c.MeshFlags = flags | EMeshFlags.Transparent;
        c.World = Matrix4x4.CreateTranslation(sortPoint);
        c.Color = Rgba.White;
        Span<Vertex3D> span = m_Vertices.AsSpan(m_VertexCount, count);
        m_VertexCount += count;
        return span;
    }

    void _Clear3D()
    {
        m_Materials.Clear();
        m_VertexCount = 0;
    }
}

public sealed partial class DrawList
{
    /// <summary>
    /// Moves every 3D draw recorded from command <paramref name="start"/> on by <paramref name="transform"/>: a
    /// model recorded where it stands is drawn in a space of its own (see <see cref="UI.ModelViewport"/>).
    /// </summary>
    internal void TransformMeshes(int start, in Matrix4x4 transform)
    {
        for (int i = Math.Max(0, start); i < m_Count; i++)
        {
            ref DrawCommand c = ref m_Commands[i];
            if (c.Kind == EDrawKind.Mesh)
            {
                c.World *= transform;
            }
            else if (c.Kind == EDrawKind.Quads3D)
            {
                c.World *= transform;
                for (int v = c.Start; v < c.Start + c.Count; v++)
                {
                    m_Vertices[v].Position = Vector3.Transform(m_Vertices[v].Position, transform);
                }
            }
        }
    }
}
