/*
 * Paints shapes into an RGBA pixel image and derives finished variants of whole images. Discs,
 * rings, ellipses, rounded rectangles and strokes are signed distances that Shape turns into
 * coverage; polygons count samples with Winding instead, and both routes end in Blend, where
 * Raster writes its pixels. ImageOps builds alpha masks that it grows, shrinks and blurs, then
 * layers the results, partly through a Raster. Drawing with Raster does not mark the image as
 * changed, so its user must call MarkChanged afterwards, as the ImageOps methods do.
 */
using System.Numerics;
using Vesk.Engine.Rendering;

namespace Vesk.Engine.Art;

/// <summary>
/// Anti-aliased 2D drawing into an image for generated sprites and icons: discs, rings, rounded
/// rectangles, round-capped strokes and polygons, painted over what is there. Coordinates are
/// pixels with y down (row 0 at the top), like the image.
/// </summary>
public sealed class Raster
{
    public Raster(ImageData image)
    {
        Image = image;
    }

    public Raster(int width, int height)
        : this(new ImageData(width, height))
    {
    }

    public ImageData Image { get; }

    public int Width => Image.Width;

    public int Height => Image.Height;

    /// <summary>Paints a colour over a pixel with a coverage (0..1), straight alpha.</summary>
    public void Blend(int x, int y, Rgba c, float coverage)
    {
        // As unsigned numbers negative coordinates become huge, so one comparison per axis catches
        // both sides. Shapes and stamps that hang over the border rely on this clipping.
        if ((uint)x >= (uint)Image.Width || (uint)y >= (uint)Image.Height || coverage <= 0f)
        {
            return;
        }

        int i = ((y * Image.Width) + x) * 4;
        byte[] p = Image.Pixels;
        float sa = c.A / 255f * Math.Clamp(coverage, 0f, 1f);
        float da = p[i + 3] / 255f;
        // The usual over rule: the old pixel shows through what the new one leaves open. Half
        // coverage of an opaque colour over alpha 1 gives 0.5 + 1 * 0.5 = 1.
        float oa = sa + (da * (1f - sa));
        if (oa <= 0f)
        {
            return;
        }

        // Colours are stored unmultiplied, so the weighted sum is divided by the new alpha. On a
        // clear pixel this returns the pure colour, and half coverage shows only in alpha, as 128.
        p[i] = (byte)MathF.Round(((c.R * sa) + (p[i] * da * (1f - sa))) / oa);
        p[i + 1] = (byte)MathF.Round(((c.G * sa) + (p[i + 1] * da * (1f - sa))) / oa);
        p[i + 2] = (byte)MathF.Round(((c.B * sa) + (p[i + 2] * da * (1f - sa))) / oa);
        p[i + 3] = (byte)MathF.Round(oa * 255f);
    }

    /// <summary>Paints every pixel whose signed distance (negative inside) is below half a pixel, within a box.</summary>
    public void Shape(float x0, float y0, float x1, float y1, Func<float, float, float> distance, Func<float, float, Rgba> colour)
    {
        int ix0 = Math.Max(0, (int)MathF.Floor(x0) - 1), iy0 = Math.Max(0, (int)MathF.Floor(y0) - 1);
        int ix1 = Math.Min(Width - 1, (int)MathF.Ceiling(x1) + 1), iy1 = Math.Min(Height - 1, (int)MathF.Ceiling(y1) + 1);
        for (int y = iy0; y <= iy1; y++)
        {
            for (int x = ix0; x <= ix1; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                float d = distance(px, py);
                // An outline right through the pixel centre gives half coverage; 0.5 inside gives
                // 1, and 0.5 outside gives 0.
                float cov = Math.Clamp(0.5f - d, 0f, 1f);
                if (cov > 0f)
                {
                    Blend(x, y, colour(px, py), cov);
                }
            }
        }
    }

    public void Disc(float cx, float cy, float r, Rgba c) =>
        Shape(cx - r, cy - r, cx + r, cy + r, (x, y) => MathF.Sqrt(((x - cx) * (x - cx)) + ((y - cy) * (y - cy))) - r, (_, _) => c);

    /// <summary>A disc lit from the top left: <paramref name="light"/> there fading to <paramref name="dark"/>.</summary>
    public void ShadedDisc(float cx, float cy, float r, Rgba light, Rgba dark) =>
        Shape(cx - r, cy - r, cx + r, cy + r, (x, y) => MathF.Sqrt(((x - cx) * (x - cx)) + ((y - cy) * (y - cy))) - r,
            (x, y) => Rgba.Lerp(light, dark, Math.Clamp((((x - cx) * 0.5f) + (y - cy) + r) / (2f * r), 0f, 1f)));

    /// <summary>
    /// r is the middle of the band: radius 10 with width 4 covers distances 8 to 12.
    /// </summary>
    public void Ring(float cx, float cy, float r, float width, Rgba c) =>
        Shape(cx - r - width, cy - r - width, cx + r + width, cy + r + width,
            (x, y) => MathF.Abs(MathF.Sqrt(((x - cx) * (x - cx)) + ((y - cy) * (y - cy))) - r) - (width * 0.5f), (_, _) => c);

    public void Ellipse(float cx, float cy, float rx, float ry, Rgba c, float degrees = 0f)
    {
        float a = degrees * MathF.PI / 180f;
        float cs = MathF.Cos(a), sn = MathF.Sin(a);
        float m = MathF.Max(rx, ry);
        Shape(cx - m, cy - m, cx + m, cy + m, (x, y) =>
        {
            float dx = x - cx, dy = y - cy;
            // Turns the offset back into the ellipse's own axes. As y runs down, positive degrees
            // turn the shape clockwise.
            float u = (dx * cs) + (dy * sn), v = (-dx * sn) + (dy * cs);
            float k = MathF.Sqrt(((u / rx) * (u / rx)) + ((v / ry) * (v / ry)));
            // Scaling by the smaller radius is exact for a circle and an estimate otherwise: with
            // radii 10 and 5, one pixel beyond the long end gives 0.5, so the edge is softer
            // there.
            return (k - 1f) * MathF.Min(rx, ry);
        }, (_, _) => c);
    }

    public void RoundRect(float x, float y, float w, float h, float radius, Rgba c)
    {
        float cx = x + (w * 0.5f), cy = y + (h * 0.5f);
        // Half size of the core left when the rounding is taken off; the radius should not exceed
        // half the shorter side.
        float hx = (w * 0.5f) - radius, hy = (h * 0.5f) - radius;
        Shape(x, y, x + w, y + h, (px, py) =>
        {
            // Distance to that core, less the radius. For 20 by 10 with radius 3 the half sizes
            // are 7 and 2, and the centre gives 0 - 2 - 3 = -5, its depth below the nearest side.
            float qx = MathF.Abs(px - cx) - hx, qy = MathF.Abs(py - cy) - hy;
            float ox = MathF.Max(qx, 0f), oy = MathF.Max(qy, 0f);
            return MathF.Sqrt((ox * ox) + (oy * oy)) + MathF.Min(MathF.Max(qx, qy), 0f) - radius;
        }, (_, _) => c);
    }

    /// <summary>A round-capped stroke from a to b.</summary>
    public void Line(Vector2 a, Vector2 b, float width, Rgba c)
    {
        float r = width * 0.5f;
        Vector2 ab = b - a;
        // The floor keeps equal end points from dividing by zero; t is then 0 and the stroke
        // becomes a dot.
        float len2 = MathF.Max(1e-6f, ab.LengthSquared());
        Shape(MathF.Min(a.X, b.X) - r, MathF.Min(a.Y, b.Y) - r, MathF.Max(a.X, b.X) + r, MathF.Max(a.Y, b.Y) + r, (x, y) =>
        {
            var p = new Vector2(x, y);
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
            return Vector2.Distance(p, a + (ab * t)) - r;
        }, (_, _) => c);
    }

    /// <summary>A round-capped stroke through points.</summary>
    public void Polyline(ReadOnlySpan<Vector2> points, float width, Rgba c)
    {
        // Each segment is blended by itself, so a translucent colour builds up where the round
        // caps overlap. A single point draws nothing.
        for (int i = 0; i + 1 < points.Length; i++)
        {
            Line(points[i], points[i + 1], width, c);
        }
    }

    /// <summary>An arc stroke of a circle, angles in degrees clockwise from +x (y down).</summary>
    public void Arc(float cx, float cy, float r, float fromDegrees, float toDegrees, float width, Rgba c)
    {
        // One step for each 6 degrees, but at least 4: a quarter turn takes 15, and 10 degrees
        // take 4.
        int steps = Math.Max(4, (int)(MathF.Abs(toDegrees - fromDegrees) / 6f));
        Span<Vector2> pts = stackalloc Vector2[steps + 1];
        for (int i = 0; i <= steps; i++)
        {
            float a = (fromDegrees + ((toDegrees - fromDegrees) * i / steps)) * MathF.PI / 180f;
            pts[i] = new Vector2(cx + (MathF.Cos(a) * r), cy + (MathF.Sin(a) * r));
        }

        Polyline(pts, width, c);
    }

    /// <summary>A filled polygon (non-zero winding) with 4x4 samples per pixel.</summary>
    public void Polygon(ReadOnlySpan<Vector2> points, Rgba c)
    {
        if (points.Length < 3)
        {
            return;
        }

        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (Vector2 p in points)
        {
            x0 = MathF.Min(x0, p.X);
            y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X);
            y1 = MathF.Max(y1, p.Y);
        }

        Vector2[] pts = points.ToArray();
        int ix0 = Math.Max(0, (int)x0), iy0 = Math.Max(0, (int)y0), ix1 = Math.Min(Width - 1, (int)x1 + 1), iy1 = Math.Min(Height - 1, (int)y1 + 1);
        for (int y = iy0; y <= iy1; y++)
        {
            for (int x = ix0; x <= ix1; x++)
            {
                int inside = 0;
                for (int sy = 0; sy < 4; sy++)
                {
                    for (int sx = 0; sx < 4; sx++)
                    {
                        // Samples sit at 1/8, 3/8, 5/8 and 7/8 of the pixel; 4 hits of 16 give
                        // coverage 0.25.
                        if (Winding(pts, x + ((sx + 0.5f) / 4f), y + ((sy + 0.5f) / 4f)) != 0)
                        {
                            inside++;
                        }
                    }
                }

                if (inside > 0)
                {
                    Blend(x, y, c, inside / 16f);
                }
            }
        }
    }

    /// <summary>Several closed outlines filled together (non-zero winding, so holes wound the other way stay open), 4x4 samples per pixel.</summary>
    public void Polygons(IReadOnlyList<Vector2[]> rings, Rgba c)
    {
        if (rings.Count == 0)
        {
            return;
        }

        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (Vector2[] ring in rings)
        {
            foreach (Vector2 p in ring)
            {
                x0 = MathF.Min(x0, p.X);
                y0 = MathF.Min(y0, p.Y);
                x1 = MathF.Max(x1, p.X);
                y1 = MathF.Max(y1, p.Y);
            }
        }

        int ix0 = Math.Max(0, (int)x0), iy0 = Math.Max(0, (int)y0), ix1 = Math.Min(Width - 1, (int)x1 + 1), iy1 = Math.Min(Height - 1, (int)y1 + 1);
        for (int y = iy0; y <= iy1; y++)
        {
            for (int x = ix0; x <= ix1; x++)
            {
                int inside = 0;
                for (int sy = 0; sy < 4; sy++)
                {
                    for (int sx = 0; sx < 4; sx++)
                    {
                        // The windings are summed over all rings before the test: inside a hole +1
                        // and -1 cancel to 0, while two outlines wound the same way give 2 and
                        // stay filled. Filling ring by ring would lose the holes.
                        int w = 0;
                        foreach (Vector2[] ring in rings)
                        {
                            w += Winding(ring, x + ((sx + 0.5f) / 4f), y + ((sy + 0.5f) / 4f));
                        }

                        if (w != 0)
                        {
                            inside++;
                        }
                    }
                }

                if (inside > 0)
                {
                    Blend(x, y, c, inside / 16f);
                }
            }
        }
    }

    /// <summary>
    /// Counts the edges that cross the level of y to the right of the point: plus one where y grows
    /// along the edge, minus one where it shrinks. For the square (0, 0), (2, 0), (2, 2), (0, 2)
    /// and the point (1, 1) only the right edge counts, giving 1. Zero means outside.
    /// </summary>
    public static int Winding(Vector2[] pts, float x, float y)
    {
        int w = 0;
        for (int i = 0; i < pts.Length; i++)
        {
            Vector2 a = pts[i], b = pts[(i + 1) % pts.Length];
            // One end is tested with <= and the other with >, so a corner shared by two edges is
            // not counted twice and level edges do not count.
            if (a.Y <= y)
            {
                if (b.Y > y && (((b.X - a.X) * (y - a.Y)) - ((x - a.X) * (b.Y - a.Y))) > 0f)
                {
                    w++;
                }
            }
            else if (b.Y <= y && (((b.X - a.X) * (y - a.Y)) - ((x - a.X) * (b.Y - a.Y))) < 0f)
            {
                w--;
            }
        }

        return w;
    }

    /// <summary>Draws another image over this one at an offset (straight alpha), optionally tinted.</summary>
    public void Stamp(ImageData src, int dx, int dy, Rgba tint, float opacity = 1f)
    {
        for (int y = 0; y < src.Height; y++)
        {
            for (int x = 0; x < src.Width; x++)
            {
                Rgba s = src.GetPixel(x, y);
                if (s.A == 0)
                {
                    continue;
                }

                // A white tint leaves the pixel as it is; the tint's alpha is multiplied into the
                // source alpha as well.
                Rgba t = MeshKit.MultiplyColour(s, tint);
                Blend(x + dx, y + dy, t, opacity);
            }
        }
    }
}

/// <summary>Whole-image operations for sprite variations and finishing touches.</summary>
public static class ImageOps
{
    /// <summary>
    /// Gives an image with its own pixels, so the operations below can alter it without touching
    /// the source.
    /// </summary>
    public static ImageData Copy(ImageData src)
    {
        var img = new ImageData(src.Width, src.Height);
        src.Pixels.AsSpan().CopyTo(img.Pixels);
        img.MarkChanged();
        return img;
    }

    /// <summary>Box-filtered shrink by a whole factor (premultiplied, so edges keep their colour).</summary>
    public static ImageData Downscale(ImageData src, int factor)
    {
        // Division rounds down, so leftover columns and rows are not read: 100 by factor 3 gives
        // 33 and drops the last column.
        int w = Math.Max(1, src.Width / factor), h = Math.Max(1, src.Height / factor);
        var dst = new ImageData(w, h);
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < factor; sy++)
                {
                    for (int sx = 0; sx < factor; sx++)
                    {
                        Rgba p = src.GetPixel(Math.Min(src.Width - 1, (x * factor) + sx), Math.Min(src.Height - 1, (y * factor) + sy));
                        float pa = p.A / 255f;
                        r += p.R * pa;
                        g += p.G * pa;
                        b += p.B * pa;
                        a += pa;
                    }
                }

                float n = factor * factor;
                // Colour is averaged by alpha, and alpha by the pixel count. One opaque red pixel
                // among three clear ones gives full red with alpha 64, not a dark red.
                dst.SetPixel(x, y, a > 0f ? new Rgba((byte)MathF.Round(r / a), (byte)MathF.Round(g / a), (byte)MathF.Round(b / a), (byte)MathF.Round(a / n * 255f)) : Rgba.Transparent);
            }
        }

        dst.MarkChanged();
        return dst;
    }

    /// <summary>
    /// Muted, a little dimmer and part transparent: the look of something that cannot be used now. Some of its
    /// colour stays, so small pictures of different things (a net, a slingshot) still tell apart on a dark slot.
    /// </summary>
    public static ImageData Disabled(ImageData src)
    {
        ImageData img = Copy(src);
        for (int i = 0; i < img.Pixels.Length; i += 4)
        {
            // Taken before the inner loop overwrites the channels it is made from.
            float l = (img.Pixels[i] * 0.3f) + (img.Pixels[i + 1] * 0.59f) + (img.Pixels[i + 2] * 0.11f);
            for (int c = 0; c < 3; c++)
            {
                float muted = (l * 0.55f) + (img.Pixels[i + c] * 0.45f);
                img.Pixels[i + c] = (byte)MathF.Min(255f, (muted * 0.85f) + 22f);
            }

            img.Pixels[i + 3] = (byte)(img.Pixels[i + 3] * 0.85f);
        }

        img.MarkChanged();
        return img;
    }

    /// <summary>The silhouette filled dark and translucent with a light rim: an empty slot waiting for the thing.</summary>
    public static ImageData Empty(ImageData src, Rgba fill, Rgba rim)
    {
        var img = new ImageData(src.Width, src.Height);
        float[] alpha = _Alpha(src);
        // Sizes follow the image width but stay at least one pixel: 96 wide grows by 1 and shrinks
        // by 2.
        float[] grown = _Dilate(alpha, src.Width, src.Height, Math.Max(1, src.Width / 64));
        for (int y = 0; y < src.Height; y++)
        {
            for (int x = 0; x < src.Width; x++)
            {
                int k = (y * src.Width) + x;
                float inner = alpha[k];
                // Grown minus shrunk alpha is 1 in a band along the outline of a solid shape and 0
                // deep inside or far outside.
                float edge = Math.Clamp(grown[k] - _Erode(alpha, src.Width, src.Height, x, y, Math.Max(1, src.Width / 48)), 0f, 1f);
                Rgba c = Rgba.Lerp(fill, rim, edge);
                // The stronger of body and rim sets the alpha, so the rim stays visible over a
                // faint fill.
                img.SetPixel(x, y, c.WithAlpha((byte)MathF.Round(MathF.Max(inner * fill.A / 255f, edge * rim.A / 255f) * 255f)));
            }
        }

        img.MarkChanged();
        return img;
    }

    /// <summary>A soft glow of a colour round the silhouette, the image itself brightened on top.</summary>
    public static ImageData Glow(ImageData src, Rgba glow, float radiusFraction, float brighten)
    {
        int pad = 0;
        var img = new ImageData(src.Width, src.Height);
        float[] alpha = _Alpha(src);
        int r = Math.Max(2, (int)(src.Width * radiusFraction));
        // Growing first keeps the glow strong at the outline, where a plain blur would already
        // have dropped to about half.
        float[] blurred = _Blur(_Dilate(alpha, src.Width, src.Height, r / 2), src.Width, src.Height, r);
        var raster = new Raster(img);
        for (int y = 0; y < src.Height; y++)
        {
            for (int x = 0; x < src.Width; x++)
            {
                float g = blurred[(y * src.Width) + x];
                if (g > 0f)
                {
                    // The factor lifts the faint outer part: 0.5 becomes 0.7, and anything from
                    // about 0.72 up is full.
                    raster.Blend(x + pad, y + pad, glow, MathF.Min(1f, g * 1.4f));
                }
            }
        }

        ImageData bright = Copy(src);
        if (brighten > 0f)
        {
            for (int i = 0; i < bright.Pixels.Length; i += 4)
            {
                for (int k = 0; k < 3; k++)
                {
                    bright.Pixels[i + k] = (byte)MathF.Min(255f, bright.Pixels[i + k] + ((255 - bright.Pixels[i + k]) * brighten));
                }
            }
        }

        raster.Stamp(bright, 0, 0, Rgba.White);
        img.MarkChanged();
        return img;
    }

    /// <summary>A dark outline round the silhouette and a soft shadow below it: the sticker finish of icons.</summary>
    public static ImageData Finish(ImageData src, Rgba outline, float outlineFraction, float shadowAlpha)
    {
        var img = new ImageData(src.Width, src.Height);
        float[] alpha = _Alpha(src);
        // At least one pixel, else scaled: 128 wide with 0.03 gives 3.84, so 4.
        int w = Math.Max(1, (int)MathF.Round(src.Width * outlineFraction));
        float[] grown = _Dilate(alpha, src.Width, src.Height, w);
        var raster = new Raster(img);
        if (shadowAlpha > 0f)
        {
            float[] shadow = _Blur(grown, src.Width, src.Height, Math.Max(2, w * 2));
            int off = Math.Max(1, w);
            for (int y = 0; y < src.Height; y++)
            {
                for (int x = 0; x < src.Width; x++)
                {
                    // Reading off rows higher up moves the shadow down by that much; the top rows
                    // have no source and get none.
                    int sy = y - off;
                    if (sy >= 0)
                    {
                        raster.Blend(x, y, Rgba.Black, shadow[(sy * src.Width) + x] * shadowAlpha);
                    }
                }
            }
        }

        // The order matters: the outline covers the shadow, and the image stamped last covers the
        // outline except where it is translucent.
        for (int y = 0; y < src.Height; y++)
        {
            for (int x = 0; x < src.Width; x++)
            {
                raster.Blend(x, y, outline, grown[(y * src.Width) + x]);
            }
        }

        raster.Stamp(src, 0, 0, Rgba.White);
        img.MarkChanged();
        return img;
    }

    static float[] _Alpha(ImageData src)
    {
        float[] a = new float[src.Width * src.Height];
        for (int i = 0; i < a.Length; i++)
        {
            a[i] = src.Pixels[(i * 4) + 3] / 255f;
        }

        return a;
    }

    /// <summary>
    /// Takes the largest value along rows, then down the columns of that result, which equals the
    /// largest in a square of side 2r + 1 at far fewer reads. Neighbours beyond the border are left
    /// out.
    /// </summary>
    static float[] _Dilate(float[] a, int w, int h, int r)
    {
        float[] tmp = new float[a.Length];
        float[] outp = new float[a.Length];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                float m = 0f;
                for (int k = Math.Max(0, x - r); k <= Math.Min(w - 1, x + r); k++)
                {
                    m = MathF.Max(m, a[(y * w) + k]);
                }

                tmp[(y * w) + x] = m;
            }
        }

        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                float m = 0f;
                for (int k = Math.Max(0, y - r); k <= Math.Min(h - 1, y + r); k++)
                {
                    // Round rather than square: skip the corners of the kernel.
                    m = MathF.Max(m, tmp[(k * w) + x]);
                }

                outp[(y * w) + x] = m;
            }
        }

        return outp;
    }

    /// <summary>
    /// Smallest value in the same kind of square, for one pixel. Outside the image counts as 0, so
    /// a shape touching the border still gets a rim there.
    /// </summary>
    static float _Erode(float[] a, int w, int h, int x, int y, int r)
    {
        float m = 1f;
        for (int dy = -r; dy <= r; dy++)
        {
            for (int dx = -r; dx <= r; dx++)
            {
                int px = x + dx, py = y + dy;
                m = MathF.Min(m, px < 0 || py < 0 || px >= w || py >= h ? 0f : a[(py * w) + px]);
            }
        }

        return m;
    }

    /// <summary>
    /// Box blur in two passes, rows then columns, with a running sum, so r adds cost only in the
    /// first window of each row and column. Beyond the border the edge value is repeated, which
    /// keeps each window at 2r + 1 samples.
    /// </summary>
    static float[] _Blur(float[] a, int w, int h, int r)
    {
        float[] tmp = new float[a.Length];
        float[] outp = new float[a.Length];
        float n = (2 * r) + 1;
        for (int y = 0; y < h; y++)
        {
            float sum = 0f;
            for (int k = -r; k <= r; k++)
            {
                sum += a[(y * w) + Math.Clamp(k, 0, w - 1)];
            }

            for (int x = 0; x < w; x++)
            {
                tmp[(y * w) + x] = sum / n;
                // Slides the window: with r = 1, going from x = 0 to 1 adds column 2 and drops
                // column -1, which the limit reads as column 0. The limits match those of the
                // first sum, so what goes out is what came in.
                sum += a[(y * w) + Math.Min(w - 1, x + r + 1)] - a[(y * w) + Math.Max(0, x - r)];
            }
        }

        for (int x = 0; x < w; x++)
        {
            float sum = 0f;
            for (int k = -r; k <= r; k++)
            {
                sum += tmp[(Math.Clamp(k, 0, h - 1) * w) + x];
            }

            for (int y = 0; y < h; y++)
            {
                outp[(y * w) + x] = sum / n;
                sum += tmp[(Math.Min(h - 1, y + r + 1) * w) + x] - tmp[(Math.Max(0, y - r) * w) + x];
            }
        }

        return outp;
    }
}
