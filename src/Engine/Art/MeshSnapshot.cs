/*
 * Draws a mesh into a square picture with a small software rasteriser. Render turns the vertices
 * into view space, fits their bounds into an enlarged canvas, lights each triangle once and passes
 * it to _Triangle, which fills pixels against a depth buffer. The depth and colour arrays are
 * shared by all the triangles of one call, and the infinity left in depth marks the background.
 * The canvas is then shrunk to the asked size.
 */
using System.Numerics;
using Vesk.Engine.Rendering;

namespace Vesk.Engine.Art;

/// <summary>
/// Renders a generated mesh into a sprite on the CPU: flat shading under the same warm key light
/// and sky-to-ground ambient as the 3D pass, seen orthographically from a turn and a tilt, fitted
/// into the image and smoothed by supersampling: portraits and pictures of models, so the 2D art
/// matches the 3D art.
/// </summary>
public static class MeshSnapshot
{
    public static ImageData Render(MeshData mesh, int size, float yawDegrees, float pitchDegrees, float padding = 0.08f, Vector3? lightDirection = null, int supersample = 3)
    {
        int s = size * supersample;
        float[] depth = new float[s * s];
        Array.Fill(depth, float.PositiveInfinity);
        var color = new Rgba[s * s];
        // Turning the mesh by the inverse is the same as turning the viewer by pitch and yaw.
        Quaternion q = Transform.QuaternionFromEuler(new Vector3(pitchDegrees, yawDegrees, 0f));
        Matrix4x4 m = Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(q));
        int n = mesh.Positions.Count;
        var p = new Vector3[n];
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < n; i++)
        {
            p[i] = Vector3.Transform(mesh.Positions[i], m);
            min = Vector3.Min(min, p[i]);
            max = Vector3.Max(max, p[i]);
        }

        float extent = MathF.Max(max.X - min.X, max.Y - min.Y);
        // An empty mesh, or one with no width and height in this view, would break the scale
        // below, so a blank image comes back.
        if (n == 0 || extent <= 0f)
        {
            return new ImageData(size, size);
        }

        // The larger extent decides: 192 pixels with padding 0.08 leave 161.28 for the model.
        float scale = s * (1f - (2f * padding)) / extent;
        float cx = (min.X + max.X) * 0.5f, cy = (min.Y + max.Y) * 0.5f;
        // The light stays where it is for the viewer (upper left, in front), whatever the turn.
        Vector3 light = Vector3.Normalize(lightDirection ?? LightDesc.Default.Direction);
        Vector3 key = new(1f, 0.94f, 0.84f);
        Vector3 ambient = new(0.40f, 0.42f, 0.50f);
        for (int t = 0; t + 2 < mesh.Indices.Count; t += 3)
        {
            int ia = mesh.Indices[t], ib = mesh.Indices[t + 1], ic = mesh.Indices[t + 2];
            Vector3 a = p[ia], b = p[ib], c = p[ic];
            Vector3 normal = Vector3.Cross(b - a, c - a);
            if (normal.LengthSquared() < 1e-14f)
            {
                continue;
            }

            normal = Vector3.Normalize(normal);
            if (normal.Z > 0f)
            {
                continue; // facing away from a viewer looking along +z
            }

            // The first corner's colour stands for the whole face.
            Rgba vc = mesh.Colors.Count > ia ? mesh.Colors[ia] : Rgba.White;
            float k = MathF.Max(0f, Vector3.Dot(normal, -light));
            // Runs from 0.4 for a face looking down to 1 for one looking up; a sideways face gets
            // 0.7.
            float sky = 0.7f + (0.3f * normal.Y);
            Vector3 lit = (ambient * sky) + (key * k);
            // Strong light can pass 1, which _B caps at 255.
            var shaded = new Rgba(_B(vc.R * lit.X), _B(vc.G * lit.Y), _B(vc.B * lit.Z), vc.A);
            Vector2 sa = _Screen(a, cx, cy, scale, s), sb = _Screen(b, cx, cy, scale, s), sc = _Screen(c, cx, cy, scale, s);
            _Triangle(sa, sb, sc, a.Z, b.Z, c.Z, shaded, s, depth, color);
        }

        var big = new ImageData(s, s);
        for (int i = 0; i < color.Length; i++)
        {
            if (float.IsFinite(depth[i]))
            {
                big.SetPixel(i % s, i / s, color[i]);
            }
        }

        return supersample > 1 ? ImageOps.Downscale(big, supersample) : big;
    }

    static byte _B(float v) => (byte)Math.Clamp(MathF.Round(v), 0f, 255f);

    /// <summary>
    /// Screen y runs down, hence the minus.
    /// </summary>
    static Vector2 _Screen(Vector3 v, float cx, float cy, float scale, int s) => new((s * 0.5f) + ((v.X - cx) * scale), (s * 0.5f) - ((v.Y - cy) * scale));

    static void _Triangle(Vector2 a, Vector2 b, Vector2 c, float za, float zb, float zc, Rgba col, int s, float[] depth, Rgba[] color)
    {
        float area = _Edge(a, b, c);
        if (MathF.Abs(area) < 1e-8f)
        {
            return;
        }

        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        int x1 = Math.Min(s - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        int y1 = Math.Min(s - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                var pt = new Vector2(x + 0.5f, y + 0.5f);
                // Dividing by the signed area makes the weights of an inside point positive for
                // either winding. They add up to 1, so they also blend the depth.
                float w0 = _Edge(b, c, pt) / area, w1 = _Edge(c, a, pt) / area, w2 = _Edge(a, b, pt) / area;
                if (w0 < 0f || w1 < 0f || w2 < 0f)
                {
                    continue;
                }

                float z = (w0 * za) + (w1 * zb) + (w2 * zc);
                int i = (y * s) + x;
                // Smaller z is nearer, and on a tie the first triangle stays.
                if (z < depth[i])
                {
                    depth[i] = z;
                    color[i] = col;
                }
            }
        }
    }

    static float _Edge(Vector2 a, Vector2 b, Vector2 p) => ((b.X - a.X) * (p.Y - a.Y)) - ((b.Y - a.Y) * (p.X - a.X));
}
