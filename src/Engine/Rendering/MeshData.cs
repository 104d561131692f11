using System.Numerics;

namespace Vesk.Engine.Rendering;

/// <summary>
/// A generated triangle mesh: positions, normals, vertex colours, UVs and indices (counter-clockwise
/// front faces, y up). The shape helpers build flat-shaded meshes: every face has its own vertices so
/// its normal is the face normal. Bump <see cref="Version"/> after editing so the backend re-uploads.
/// </summary>
public sealed class MeshData
{
    public List<Vector3> Positions { get; } = new();
    public List<Vector3> Normals { get; } = new();
    public List<Rgba> Colors { get; } = new();
    public List<Vector2> Uvs { get; } = new();
    public List<int> Indices { get; } = new();

    public int Version { get; private set; }

    public int VertexCount => Positions.Count;

    public void MarkChanged() => Version++;

    public int AddVertex(Vector3 position, Vector3 normal, Rgba color, Vector2 uv)
    {
        Positions.Add(position);
        Normals.Add(normal);
        Colors.Add(color);
        Uvs.Add(uv);
        return Positions.Count - 1;
    }

    /// <summary>A flat triangle (counter-clockwise seen from the front) with its face normal.</summary>
    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c, Rgba color,
        Vector2 uvA = default, Vector2 uvB = default, Vector2 uvC = default)
    {
        Vector3 n = Vector3.Cross(b - a, c - a);
        n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
        int i = AddVertex(a, n, color, uvA);
        AddVertex(b, n, color, uvB);
        AddVertex(c, n, color, uvC);
        Indices.Add(i);
        Indices.Add(i + 1);
        Indices.Add(i + 2);
    }

    /// <summary>A flat quad a-b-c-d (counter-clockwise seen from the front).</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Rgba color)
    {
        AddTriangle(a, b, c, color, new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1));
        AddTriangle(a, c, d, color, new Vector2(0, 0), new Vector2(1, 1), new Vector2(0, 1));
    }

    /// <summary>Appends another mesh moved by <paramref name="transform"/>.</summary>
    public void Append(MeshData other, Matrix4x4 transform)
    {
        int offset = Positions.Count;
        for (int i = 0; i < other.Positions.Count; i++)
        {
            Positions.Add(Vector3.Transform(other.Positions[i], transform));
            Vector3 n = Vector3.TransformNormal(other.Normals[i], transform);
            Normals.Add(n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY);
            Colors.Add(other.Colors[i]);
            Uvs.Add(other.Uvs[i]);
        }

        foreach (int index in other.Indices)
        {
            Indices.Add(index + offset);
        }

        MarkChanged();
    }

    /// <summary>Sets every vertex colour (meshes are usually white and tinted per draw).</summary>
    public MeshData Paint(Rgba color)
    {
        for (int i = 0; i < Colors.Count; i++)
        {
            Colors[i] = color;
        }

        MarkChanged();
        return this;
    }

    /// <summary>An axis-aligned box centred on the origin.</summary>
    public static MeshData Box(Vector3 size) => Box(size, Rgba.White);

    public static MeshData Box(Vector3 size, Rgba color)
    {
        var m = new MeshData();
        Vector3 h = size * 0.5f;
        Vector3 p(float x, float y, float z) => new(x * h.X, y * h.Y, z * h.Z);
        m.AddQuad(p(-1, -1, 1), p(1, -1, 1), p(1, 1, 1), p(-1, 1, 1), color);     // front (+z)
        m.AddQuad(p(1, -1, -1), p(-1, -1, -1), p(-1, 1, -1), p(1, 1, -1), color); // back
        m.AddQuad(p(1, -1, 1), p(1, -1, -1), p(1, 1, -1), p(1, 1, 1), color);     // right
        m.AddQuad(p(-1, -1, -1), p(-1, -1, 1), p(-1, 1, 1), p(-1, 1, -1), color); // left
        m.AddQuad(p(-1, 1, 1), p(1, 1, 1), p(1, 1, -1), p(-1, 1, -1), color);     // top
        m.AddQuad(p(-1, -1, -1), p(1, -1, -1), p(1, -1, 1), p(-1, -1, 1), color); // bottom
        m.MarkChanged();
        return m;
    }

    /// <summary>A low-poly UV sphere centred on the origin.</summary>
    public static MeshData Sphere(float radius, int segments = 16, int rings = 10) =>
        _Lathe(radius, segments, rings, 0f, Rgba.White);

    /// <summary>A capsule along y (total height includes the caps), centred on the origin.</summary>
    public static MeshData Capsule(float radius, float height, int segments = 16, int capRings = 5) =>
        _Lathe(radius, segments, capRings * 2, MathF.Max(0f, height - (2f * radius)), Rgba.White);

    /// <summary>A cylinder along y centred on the origin; radii may differ (a cone when the top is 0).</summary>
    public static MeshData Cylinder(float radiusBottom, float radiusTop, float height, int segments = 16, bool caps = true)
    {
        var m = new MeshData();
        float y0 = -height * 0.5f;
        float y1 = height * 0.5f;
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments;
            float a1 = MathF.Tau * (i + 1) / segments;
            Vector3 b0 = new(MathF.Cos(a0) * radiusBottom, y0, -MathF.Sin(a0) * radiusBottom);
            Vector3 b1 = new(MathF.Cos(a1) * radiusBottom, y0, -MathF.Sin(a1) * radiusBottom);
            Vector3 t0 = new(MathF.Cos(a0) * radiusTop, y1, -MathF.Sin(a0) * radiusTop);
            Vector3 t1 = new(MathF.Cos(a1) * radiusTop, y1, -MathF.Sin(a1) * radiusTop);
            if (radiusTop > 0f)
            {
                m.AddQuad(b0, b1, t1, t0, Rgba.White);
            }
            else
            {
                m.AddTriangle(b0, b1, t0, Rgba.White);
            }

            if (caps)
            {
                if (radiusTop > 0f)
                {
                    m.AddTriangle(new Vector3(0, y1, 0), t0, t1, Rgba.White);
                }

                m.AddTriangle(new Vector3(0, y0, 0), b1, b0, Rgba.White);
            }
        }

        m.MarkChanged();
        return m;
    }

    /// <summary>A flat disc in the xz-plane facing up (+y), centred on the origin, UVs spanning its square.</summary>
    public static MeshData Disc(float radius, int segments = 24)
    {
        var m = new MeshData();
        Vector2 uv(float x, float z) => new(0.5f + (x / (2f * radius)), 0.5f - (z / (2f * radius)));
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments;
            float a1 = MathF.Tau * (i + 1) / segments;
            Vector3 p0 = new(MathF.Cos(a0) * radius, 0, -MathF.Sin(a0) * radius);
            Vector3 p1 = new(MathF.Cos(a1) * radius, 0, -MathF.Sin(a1) * radius);
            m.AddTriangle(Vector3.Zero, p0, p1, Rgba.White, new Vector2(0.5f, 0.5f), uv(p0.X, p0.Z), uv(p1.X, p1.Z));
        }

        m.MarkChanged();
        return m;
    }

    /// <summary>A square in the xz-plane facing up (+y), centred on the origin: blob shadows, decals.</summary>
    public static MeshData Quad(float size)
    {
        var m = new MeshData();
        float h = size * 0.5f;
        m.AddQuad(new Vector3(-h, 0, h), new Vector3(h, 0, h), new Vector3(h, 0, -h), new Vector3(-h, 0, -h), Rgba.White);
        m.MarkChanged();
        return m;
    }

    // Sphere and capsule: rings of latitude, the capsule's equator stretched by a straight middle.
    static MeshData _Lathe(float radius, int segments, int rings, float middle, Rgba color)
    {
        var m = new MeshData();
        rings = Math.Max(2, rings + (rings % 2));
        Vector3 point(int ring, int seg)
        {
            float phi = MathF.PI * ring / rings;
            float theta = MathF.Tau * seg / segments;
            float y = MathF.Cos(phi) * radius;
            float r = MathF.Sin(phi) * radius;
            y += ring <= rings / 2 ? middle * 0.5f : -middle * 0.5f;
            return new Vector3(MathF.Cos(theta) * r, y, -MathF.Sin(theta) * r);
        }

        for (int ring = 0; ring < rings; ring++)
        {
            for (int seg = 0; seg < segments; seg++)
            {
                Vector3 a = point(ring + 1, seg);
                Vector3 b = point(ring + 1, seg + 1);
                Vector3 c = point(ring, seg + 1);
                Vector3 d = point(ring, seg);
                if (ring == 0)
                {
                    m.AddTriangle(a, b, d, color);
                }
                else if (ring == rings - 1)
                {
                    m.AddTriangle(a, c, d, color);
                }
                else
                {
                    m.AddQuad(a, b, c, d, color);
                }

                if (middle > 0f && ring == (rings / 2) - 1)
                {
                    // Straight band between the two caps.
                    Vector3 lowA = a - new Vector3(0, middle, 0);
                    Vector3 lowB = b - new Vector3(0, middle, 0);
                    m.AddQuad(lowA, lowB, b, a, color);
                }
            }
        }

        m.MarkChanged();
        return m;
    }
}
