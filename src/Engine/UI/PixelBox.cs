using System.Numerics;

namespace Vesk.Engine.UI;

/// <summary>
/// A UI element's rectangle as it lands on screen: an unrotated rectangle in window pixels (origin
/// bottom-left, y up) that is then turned by <see cref="Rotation"/> degrees counter-clockwise about
/// <see cref="Pivot"/> (a fraction of the rectangle). A rotated element keeps its own size here, so
/// a 100 x 100 square turned 45 degrees is still 100 x 100, not its 141 x 141 bounds.
/// </summary>
public readonly struct PixelBox
{
    public PixelBox(float x, float y, float width, float height, float rotation, Vector2 pivot, bool flipY, float unitScale)
    {
        X = x;
        Y = y;
        Width = width;
        Height = height;
        Rotation = rotation;
        Pivot = pivot;
        FlipY = flipY;
        UnitScale = unitScale;
    }

    public float X { get; }

    public float Y { get; }

    public float Width { get; }

    public float Height { get; }

    /// <summary>Degrees, counter-clockwise.</summary>
    public float Rotation { get; }

    /// <summary>The turning point as a fraction of the rectangle (the rect transform's pivot).</summary>
    public Vector2 Pivot { get; }

    /// <summary>True when the element is mirrored (a negative scale): its content is drawn upside down.</summary>
    public bool FlipY { get; }

    /// <summary>Window pixels per local unit along the element's x axis (sizes such as corner radii scale by it).</summary>
    public float UnitScale { get; }

    public Rect Rect => new(X, Y, Width, Height);

    /// <summary>The turning point in window pixels.</summary>
    public Vector2 PivotPoint => new(X + (Pivot.X * Width), Y + (Pivot.Y * Height));

    public bool IsEmpty => !(Width > 0f) || !(Height > 0f);

    /// <summary>The box of <paramref name="local"/> (a rectangle in the element's own units, origin at its pivot) under a local-to-pixel mapping.</summary>
    public static PixelBox From(in Matrix3x2 localToPixel, Rect local)
    {
        Vector2 ax = new(localToPixel.M11, localToPixel.M12);
        Vector2 ay = new(localToPixel.M21, localToPixel.M22);
        float sx = ax.Length();
        float angle = sx > 0f ? MathF.Atan2(ax.Y, ax.X) : 0f;
        Vector2 perpendicular = new(-MathF.Sin(angle), MathF.Cos(angle));
        float sy = Vector2.Dot(ay, perpendicular);
        Vector2 origin = new(localToPixel.M31, localToPixel.M32);
        float ay0 = local.yMin * sy;
        float ay1 = local.yMax * sy;
        float yLow = MathF.Min(ay0, ay1);
        float width = local.width * sx;
        float height = local.height * MathF.Abs(sy);
        float x = origin.X + (local.xMin * sx);
        float y = origin.Y + yLow;
        Vector2 pivot = new(
            width > 0f ? (origin.X - x) / width : 0.5f,
            height > 0f ? (origin.Y - y) / height : 0.5f);
        return new PixelBox(x, y, width, height, angle * (180f / MathF.PI), pivot, sy < 0f, sx);
    }

    /// <summary>A point given as a fraction of the box (0..1 each way) in window pixels, rotation applied.</summary>
    public Vector2 PointAt(Vector2 fraction)
    {
        Vector2 p = new(X + (fraction.X * Width), Y + (fraction.Y * Height));
        return Rotate(p);
    }

    /// <summary>Turns a pixel point of the unrotated box about the pivot by the box's rotation.</summary>
    public Vector2 Rotate(Vector2 point)
    {
        if (Rotation == 0f)
        {
            return point;
        }

        Vector2 c = PivotPoint;
        float a = Rotation * (MathF.PI / 180f);
        float cos = MathF.Cos(a);
        float sin = MathF.Sin(a);
        Vector2 d = point - c;
        return c + new Vector2((d.X * cos) - (d.Y * sin), (d.X * sin) + (d.Y * cos));
    }
}

/// <summary>2D affine helpers between the engine's 4x4 world matrices and screen mappings.</summary>
public static class Affine
{
    /// <summary>The x-y part of a world matrix (row-vector convention, like the transforms).</summary>
    public static Matrix3x2 FromWorld(in Matrix4x4 m) => new(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);

    /// <summary>Maps a local point of the element to pixels.</summary>
    public static Vector2 Apply(in Matrix3x2 m, Vector2 p) => Vector2.Transform(p, m);

    /// <summary>The local point of the element under a pixel point; false when the mapping is degenerate.</summary>
    public static bool TryInverse(in Matrix3x2 m, Vector2 pixel, out Vector2 local)
    {
        if (!Matrix3x2.Invert(m, out Matrix3x2 inverse))
        {
            local = default;
            return false;
        }

        local = Vector2.Transform(pixel, inverse);
        return true;
    }
}

/// <summary>Rectangle helpers in window pixels.</summary>
public static class UiGeometry
{
    /// <summary>The axis-aligned bounds of a (possibly turned) box.</summary>
    public static Rect Bounds(in PixelBox box)
    {
        if (box.Rotation == 0f)
        {
            return box.Rect;
        }

        Vector2 a = box.PointAt(new Vector2(0f, 0f));
        Vector2 b = box.PointAt(new Vector2(1f, 0f));
        Vector2 c = box.PointAt(new Vector2(1f, 1f));
        Vector2 d = box.PointAt(new Vector2(0f, 1f));
        Vector2 min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        Vector2 max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return Rect.MinMax(min.X, min.Y, max.X, max.Y);
    }

    public static bool Overlaps(Rect a, Rect b) =>
        a.xMin <= b.xMax && b.xMin <= a.xMax && a.yMin <= b.yMax && b.yMin <= a.yMax;

    /// <summary>The common part of two rectangles (empty, with no area, when they do not meet).</summary>
    public static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.xMin, b.xMin);
        float y0 = MathF.Max(a.yMin, b.yMin);
        float x1 = MathF.Min(a.xMax, b.xMax);
        float y1 = MathF.Min(a.yMax, b.yMax);
        return Rect.MinMax(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }

    /// <summary>A rect grown by <paramref name="margin"/> on every side.</summary>
    public static Rect Grow(Rect r, float margin) => new(r.x - margin, r.y - margin, r.width + (2f * margin), r.height + (2f * margin));
}
