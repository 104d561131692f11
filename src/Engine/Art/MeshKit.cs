/*
 * Assembles low-poly figures out of simple solids and generates the solids that need more than a
 * stock primitive. A MeshKit builder makes one part and hands it with a matrix, usually from
 * Place, to Add, which appends it to the shared Mesh and tints only the vertices it just added.
 * The builders return the kit, so calls chain, and Build ends the chain by marking the mesh
 * changed. Shapes generates tori, bevelled boxes, extruded outlines and stones in white, so a tint
 * becomes their final colour.
 */
using System.Numerics;
using Vesk.Engine.Rendering;

namespace Vesk.Engine.Art;

/// <summary>
/// Builds low-poly, flat-shaded meshes from primitives, each placed by a matrix and painted in its
/// own vertex colour, so a whole figure is one mesh and one draw. Faces of every primitive are
/// counter-clockwise from outside, in the engine's left-handed, y-up space.
/// </summary>
public sealed class MeshKit
{
    public MeshData Mesh { get; } = new();

    /// <summary>
    /// Vectors multiply from the left in System.Numerics, so the scale acts first, then the
    /// rotation, then the move. Size is therefore measured along the part's own axes: a (1, 4, 1)
    /// part turned 90 degrees about z ends up 4 long on x.
    /// </summary>
    public static Matrix4x4 Place(Vector3 position, Vector3 scale, Vector3 eulerDegrees = default) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(Transform.QuaternionFromEuler(eulerDegrees)) * Matrix4x4.CreateTranslation(position);

    public MeshKit Add(MeshData part, in Matrix4x4 placement, Rgba colour)
    {
        // Remembers where the new vertices begin, so that the loop tints this part and leaves
        // earlier ones alone. It relies on Colors running parallel to Positions.
        int start = Mesh.Positions.Count;
        Mesh.Append(part, placement);
        for (int i = start; i < Mesh.Colors.Count; i++)
        {
            Mesh.Colors[i] = MultiplyColour(Mesh.Colors[i], colour);
        }

        return this;
    }

    public MeshKit Box(Vector3 position, Vector3 size, Rgba colour, Vector3 euler = default) =>
        Add(MeshData.Box(Vector3.One), Place(position, size, euler), colour);

    /// <summary>A box with its edges cut at 45 degrees by <paramref name="bevel"/> (a fraction of the smallest side).</summary>
    public MeshKit BeveledBox(Vector3 position, Vector3 size, float bevel, Rgba colour, Vector3 euler = default) =>
        Add(Shapes.BeveledBox(Vector3.One, bevel / MathF.Max(1e-4f, MathF.Min(size.X, MathF.Min(size.Y, size.Z)))), Place(position, size, euler), colour);

    /// <summary>
    /// The sphere has radius 0.5, so size gives full diameters. segments is an upper limit: the
    /// caps below bring the default 10 down to 9 even for a large sphere.
    /// </summary>
    public MeshKit Sphere(Vector3 position, Vector3 size, Rgba colour, int segments = 10, Vector3 euler = default)
    {
        // Small spheres get fewer facets: at their size they read the same and cost a fraction.
        float extent = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        if (extent < 0.12f)
        {
            segments = Math.Min(segments, 5);
        }
        else if (extent < 0.3f)
        {
            segments = Math.Min(segments, 7);
        }
        else
        {
            segments = Math.Min(segments, 9);
        }

        return Add(MeshData.Sphere(0.5f, segments, Math.Max(4, segments * 2 / 3)), Place(position, size, euler), colour);
    }

    /// <summary>A cylinder (or a cone when the top is 0) of height 1 scaled by <paramref name="size"/>, standing on y.</summary>
    public MeshKit Cylinder(Vector3 position, Vector3 size, Rgba colour, int segments = 10, float topScale = 1f, Vector3 euler = default) =>
        Add(MeshData.Cylinder(0.5f, 0.5f * topScale, 1f, Math.Min(segments, MathF.Max(size.X, size.Z) < 0.15f ? 5 : 10)), Place(position, size, euler), colour);

    public MeshKit Capsule(Vector3 position, float radius, float height, Rgba colour, int segments = 10, Vector3 euler = default) =>
        Add(MeshData.Capsule(radius, height, segments, 3), Place(position, Vector3.One, euler), colour);

    public MeshKit Torus(Vector3 position, float radius, float thickness, Rgba colour, int segments = 16, int sides = 6, Vector3 euler = default) =>
        Add(Shapes.Torus(radius, thickness, segments, sides), Place(position, Vector3.One, euler), colour);

    public MeshKit Disc(Vector3 position, float radius, Rgba colour, int segments = 16, Vector3 euler = default) =>
        Add(MeshData.Disc(radius, segments), Place(position, Vector3.One, euler), colour);

    /// <summary>A cylinder between two points.</summary>
    public MeshKit Limb(Vector3 from, Vector3 to, float radiusFrom, float radiusTo, Rgba colour, int segments = 6)
    {
        // Thin limbs read the same with fewer sides (a software rasteriser sets up every triangle on one thread).
        segments = Math.Min(segments, MathF.Max(radiusFrom, radiusTo) < 0.05f ? 4 : 6);
        Vector3 d = to - from;
        float length = d.Length();
        // Points that nearly coincide give no usable direction to divide out, so nothing is added
        // and the chain goes on.
        if (length < 1e-5f)
        {
            return this;
        }

        Quaternion q = Cameras.Rotations.FromTo(Vector3.UnitY, d / length);
        // Read left to right: the lift of 0.5 takes y from -0.5..0.5 to 0..1, the scale stretches
        // it to the length, then it is turned and moved to from. So y = -0.5 lands on from and y =
        // 0.5 on to. Only y is scaled, which keeps both radii as given.
        Matrix4x4 m = Matrix4x4.CreateTranslation(0f, 0.5f, 0f) * Matrix4x4.CreateScale(1f, length, 1f)
            * Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(from);
        return Add(MeshData.Cylinder(radiusFrom, radiusTo, 1f, segments), m, colour);
    }

    public MeshKit Extrude(ReadOnlySpan<Vector2> outline, float depth, Vector3 position, Vector3 scale, Rgba colour, Vector3 euler = default) =>
        Add(Shapes.Extrude(outline, depth), Place(position, scale, euler), colour);

    /// <summary>
    /// Returns the live mesh, not a copy, so a later Add still changes what the caller holds. Call
    /// it after the last part, so that the change mark covers everything.
    /// </summary>
    public MeshData Build()
    {
        Mesh.MarkChanged();
        return Mesh;
    }

    /// <summary>
    /// Adding 127 before the division rounds to the nearest step, and 255 leaves the other value as
    /// it is: 255 * 80 gives 20527 / 255 = 80, while 128 * 128 gives 16511 / 255 = 64. Raster.Stamp
    /// tints with it too.
    /// </summary>
    public static Rgba MultiplyColour(Rgba a, Rgba b) => new(
        (byte)((a.R * b.R + 127) / 255), (byte)((a.G * b.G + 127) / 255), (byte)((a.B * b.B + 127) / 255), (byte)((a.A * b.A + 127) / 255));
}

/// <summary>Extra primitives for the mesh kit.</summary>
public static class Shapes
{
    /// <summary>A ring tube round the y axis.</summary>
    public static MeshData Torus(float radius, float thickness, int segments, int sides)
    {
        var m = new MeshData();
        // i walks round the ring and j round the tube. With radius 1 and thickness 0.25 the
        // distance from the axis runs from 0.75 to 1.25. The minus on z goes with the corner order
        // below: together they make the faces point outward, so change neither alone.
        Vector3 P(int i, int j)
        {
            float a = MathF.Tau * i / segments;
            float b = MathF.Tau * j / sides;
            float r = radius + (thickness * MathF.Cos(b));
            return new Vector3(MathF.Cos(a) * r, thickness * MathF.Sin(b), -MathF.Sin(a) * r);
        }

        for (int i = 0; i < segments; i++)
        {
            for (int j = 0; j < sides; j++)
            {
                m.AddQuad(P(i, j), P(i + 1, j), P(i + 1, j + 1), P(i, j + 1), Rgba.White);
            }
        }

        m.MarkChanged();
        return m;
    }

    /// <summary>A unit box with bevelled edges (bevel as a fraction of the box's half size, 0..0.9).</summary>
    public static MeshData BeveledBox(Vector3 size, float bevel)
    {
        // The upper limit keeps the flat faces from vanishing: on a unit box 0.45 leaves 0.5 -
        // 0.45 = 0.05 on each side of the centre.
        bevel = Math.Clamp(bevel, 0f, 0.45f);
        var m = new MeshData();
        // h is the half size of the box and i the half size of its flat faces: a unit box with
        // bevel 0.2 has h = 0.5 and i = 0.3. Faces, strips and corners all take their points from
        // these two, so their borders coincide without gaps.
        Vector3 h = size * 0.5f;
        float b = bevel * MathF.Min(size.X, MathF.Min(size.Y, size.Z));
        Vector3 i = h - new Vector3(b);

        // Each face is an inset quad; edges are strips between neighbouring faces, corners triangles.
        Vector3 V(float x, float y, float z) => new(x, y, z);
        for (int axis = 0; axis < 3; axis++)
        {
            for (int s = -1; s <= 1; s += 2)
            {
                Vector3 n = axis == 0 ? new(s, 0, 0) : axis == 1 ? new(0, s, 0) : new(0, 0, s);
                Vector3 u = axis == 0 ? new(0, 1, 0) : axis == 1 ? new(0, 0, 1) : new(1, 0, 0);
                Vector3 v = Vector3.Cross(n, u);
                float hn = Vector3.Dot(Vector3.Abs(n), h);
                float iu = Vector3.Dot(Vector3.Abs(u), i);
                float iv = Vector3.Dot(Vector3.Abs(v), i);
                Vector3 c = n * hn;
                Vector3 a0 = c - (u * iu) - (v * iv), a1 = c + (u * iu) - (v * iv), a2 = c + (u * iu) + (v * iv), a3 = c - (u * iu) + (v * iv);
                _Quad(m, a0, a1, a2, a3, n);
            }
        }

        // Edge strips: for each pair of axes and signs.
        for (int a = 0; a < 3; a++)
        {
            int bx = (a + 1) % 3, cx = (a + 2) % 3;
            for (int sb = -1; sb <= 1; sb += 2)
            {
                for (int sc = -1; sc <= 1; sc += 2)
                {
                    Vector3 Pt(float ta, float pb, float pc)
                    {
                        float[] p = new float[3];
                        p[a] = ta;
                        p[bx] = pb;
                        p[cx] = pc;
                        return V(p[0], p[1], p[2]);
                    }

                    float ia = _C(i, a);
                    // p0 and p1 lie on the border of the bx face, p2 and p3 on that of the cx
                    // face, so the strip joins the two. With no bevel it has no area but is still
                    // added.
                    Vector3 p0 = Pt(-ia, sb * _C(h, bx), sc * _C(i, cx));
                    Vector3 p1 = Pt(ia, sb * _C(h, bx), sc * _C(i, cx));
                    Vector3 p2 = Pt(ia, sb * _C(i, bx), sc * _C(h, cx));
                    Vector3 p3 = Pt(-ia, sb * _C(i, bx), sc * _C(h, cx));
                    Vector3 outward = Pt(0, sb, sc);
                    _Quad(m, p0, p1, p2, p3, outward);
                }
            }
        }

        for (int sx = -1; sx <= 1; sx += 2)
        {
            for (int sy = -1; sy <= 1; sy += 2)
            {
                for (int sz = -1; sz <= 1; sz += 2)
                {
                    Vector3 px = V(sx * h.X, sy * i.Y, sz * i.Z);
                    Vector3 py = V(sx * i.X, sy * h.Y, sz * i.Z);
                    Vector3 pz = V(sx * i.X, sy * i.Y, sz * h.Z);
                    _Tri(m, px, py, pz, V(sx, sy, sz));
                }
            }
        }

        m.MarkChanged();
        return m;
    }

    static float _C(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    // A quad or triangle wound to face along <paramref name="outward"/>.
    static void _Quad(MeshData m, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward)
    {
        // The cross product of the first three corners shows which way the face looks. If it
        // opposes outward, swapping b and d reverses the order round the quad, so callers may list
        // the corners either way round.
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), outward) < 0f)
        {
            (b, d) = (d, b);
        }

        m.AddQuad(a, b, c, d, Rgba.White);
    }

    static void _Tri(MeshData m, Vector3 a, Vector3 b, Vector3 c, Vector3 outward)
    {
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), outward) < 0f)
        {
            (b, c) = (c, b);
        }

        m.AddTriangle(a, b, c, Rgba.White);
    }

    /// <summary>A flat outline (x, y; either winding, convex or not if simple) extruded along z by <paramref name="depth"/>, centred on z = 0.</summary>
    public static MeshData Extrude(ReadOnlySpan<Vector2> outline, float depth, bool sides = true)
    {
        var m = new MeshData();
        int n = outline.Length;
        if (n < 3)
        {
            return m;
        }

        // Shoelace sum: twice the signed area, positive when the outline runs counter-clockwise
        // with y up. The unit square from (0, 0) over (1, 0) gives 2.
        float area = 0f;
        for (int k = 0; k < n; k++)
        {
            Vector2 p = outline[k], q = outline[(k + 1) % n];
            area += (p.X * q.Y) - (q.X * p.Y);
        }

        Vector2[] pts = outline.ToArray();
        // Triangulate and the outward formula for the sides both need counter-clockwise points, so
        // a clockwise outline is reversed, in a copy that leaves the caller's span alone.
        if (area < 0f)
        {
            Array.Reverse(pts);
        }

        float z0 = -depth * 0.5f, z1 = depth * 0.5f;
        foreach ((int a, int b, int c) in Triangulate(pts))
        {
            // Front (-z, facing the viewer of a left-handed scene) and back.
            _Tri(m, new(pts[a], z0), new(pts[b], z0), new(pts[c], z0), -Vector3.UnitZ);
            _Tri(m, new(pts[a], z1), new(pts[c], z1), new(pts[b], z1), Vector3.UnitZ);
        }

        for (int k = 0; sides && k < pts.Length; k++)
        {
            Vector2 p = pts[k], q = pts[(k + 1) % pts.Length];
            Vector2 edge = q - p;
            // For a counter-clockwise outline the outside lies to the right of each edge: the
            // bottom edge (1, 0) gives (0, -1).
            var outward = new Vector3(edge.Y, -edge.X, 0f);
            _Quad(m, new(p, z0), new(q, z0), new(q, z1), new(p, z1), outward);
        }

        m.MarkChanged();
        return m;
    }

    /// <summary>Ear clipping of a simple counter-clockwise polygon.</summary>
    public static List<(int, int, int)> Triangulate(Vector2[] pts)
    {
        // A polygon of n points yields n - 2 triangles when all ears are found. The square 0, 1,
        // 2, 3 gives (3, 0, 1) first, then the remaining (1, 2, 3).
        List<(int, int, int)> tris = [];
        List<int> idx = [.. Enumerable.Range(0, pts.Length)];
        int guard = 0;
        while (idx.Count > 3 && guard++ < 10000)
        {
            bool clipped = false;
            for (int k = 0; k < idx.Count; k++)
            {
                int ia = idx[(k + idx.Count - 1) % idx.Count], ib = idx[k], ic = idx[(k + 1) % idx.Count];
                Vector2 a = pts[ia], b = pts[ib], c = pts[ic];
                if (_Cross(b - a, c - b) <= 0f)
                {
                    continue;
                }

                bool inside = false;
                foreach (int j in idx)
                {
                    // A point on the border counts as inside too, so an ear touching another
                    // remaining corner is put off.
                    if (j != ia && j != ib && j != ic && _InTri(pts[j], a, b, c))
                    {
                        inside = true;
                        break;
                    }
                }

                if (inside)
                {
                    continue;
                }

                tris.Add((ia, ib, ic));
                idx.RemoveAt(k);
                clipped = true;
                break;
            }

            // No ear was found, and another pass would see the same corners. The loop ends, and
            // the result holds only the triangles cut so far.
            if (!clipped)
            {
                break;
            }
        }

        if (idx.Count == 3)
        {
            tris.Add((idx[0], idx[1], idx[2]));
        }

        return tris;
    }

    static float _Cross(Vector2 a, Vector2 b) => (a.X * b.Y) - (a.Y * b.X);

    static bool _InTri(Vector2 p, Vector2 a, Vector2 b, Vector2 c) =>
        _Cross(b - a, p - a) >= 0f && _Cross(c - b, p - b) >= 0f && _Cross(a - c, p - c) >= 0f;

    /// <summary>A low stepping stone: an irregular prism with a chamfered top, seeded so each seed has its own outline.</summary>
    public static MeshData Stone(float radius, float height, int sides, int seed, float roughness = 0.12f, bool bottom = true, bool chamfer = true)
    {
        var r = new RandomSource(seed);
        float[] radii = new float[sides];
        for (int k = 0; k < sides; k++)
        {
            radii[k] = radius * (1f - (roughness * r.Value));
        }

        var m = new MeshData();
        float bevel = chamfer ? height * 0.35f : 0f;
        Vector3 Ring(int k, float y, float scale)
        {
            float a = MathF.Tau * k / sides;
            // The index wraps, so Ring(sides) uses the first radius again and the outline closes.
            float rr = radii[((k % sides) + sides) % sides] * scale;
            return new Vector3(MathF.Cos(a) * rr, y, -MathF.Sin(a) * rr);
        }

        // The chamfer goes in by about as much as it goes up: height 0.4 and radius 1 give bevel
        // 0.14 and inner 0.86. Without a chamfer inner is 1 and the top fan reaches the walls.
        float inner = 1f - (bevel / radius);
        for (int k = 0; k < sides; k++)
        {
            // Side, chamfer, top fan, bottom fan.
            m.AddQuad(Ring(k, 0f, 1f), Ring(k + 1, 0f, 1f), Ring(k + 1, height - bevel, 1f), Ring(k, height - bevel, 1f), Rgba.White);
            if (chamfer)
            {
                m.AddQuad(Ring(k, height - bevel, 1f), Ring(k + 1, height - bevel, 1f), Ring(k + 1, height, inner), Ring(k, height, inner), Rgba.White);
            }

            m.AddTriangle(new Vector3(0f, height, 0f), Ring(k, height, inner), Ring(k + 1, height, inner), Rgba.White);
            if (bottom)
            {
                // The corners run the other way round than in the top fan, so this face looks
                // down.
                m.AddTriangle(Vector3.Zero, Ring(k + 1, 0f, 1f), Ring(k, 0f, 1f), Rgba.White);
            }
        }

        m.MarkChanged();
        return m;
    }
}
