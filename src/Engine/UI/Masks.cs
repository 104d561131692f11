using System.Numerics;

namespace Vesk.Engine.UI;

/// <summary>
/// Clips everything below its object to its rectangle shrunk by <see cref="padding"/> (left, bottom,
/// right, top, in its own units; negative values grow it). Clipped parts are neither drawn nor hit
/// by the pointer. The mask's own graphics are not clipped. A rotated mask clips to its bounds.
/// </summary>
public sealed class RectMask : Component
{
    /// <summary>Insets from the rectangle's edges: left, bottom, right, top.</summary>
    public Vector4 padding;

    /// <summary>The clipping rectangle in its own units (origin at the pivot).</summary>
    public Rect LocalClipRect()
    {
        RectTransform? rt = gameObject.rectTransform;
        if (rt is null)
        {
            return default;
        }

        Rect r = rt.rect;
        float x0 = r.xMin + padding.X;
        float y0 = r.yMin + padding.Y;
        float x1 = MathF.Max(x0, r.xMax - padding.Z);
        float y1 = MathF.Max(y0, r.yMax - padding.W);
        return Rect.MinMax(x0, y0, x1, y1);
    }
}

/// <summary>
/// A soft, ring-shaped mask over its own object and everything below it: what lies inside the ring
/// shows, the rest fades out over <see cref="softness"/>. The ring can be an arc that starts at
/// <see cref="maskRotation"/> (its own rotation, counter-clockwise from the right, on top of the
/// object's) and runs <see cref="arc"/> degrees (negative: clockwise), with feathered ends: a loading
/// ring turns by changing the rotation. Masks do not nest: an inner ring mask replaces an outer one.
/// </summary>
public sealed class SoftRingMask : Component
{
    /// <summary>Inner radius as a fraction of the outer one (half the rectangle's smaller side); 0 is a disc.</summary>
    public float innerRadius = 0.6f;

    /// <summary>Width of the soft edge in the object's units.</summary>
    public float softness = 4f;

    /// <summary>Degrees of the ring that show; 360 shows it all, negative runs clockwise.</summary>
    public float arc = 360f;

    /// <summary>Degrees over which the ends of an arc fade.</summary>
    public float arcFeather;

    /// <summary>Where the arc starts, degrees counter-clockwise from the right, added to the object's rotation.</summary>
    public float maskRotation;

    /// <summary>The ring in window pixels for the given box of the object.</summary>
    public RingMaskShape ShapeFor(in PixelBox box)
    {
        float outer = MathF.Min(box.Width, box.Height) * 0.5f;
        Vector2 centre = box.PointAt(new Vector2(0.5f, 0.5f));
        return new RingMaskShape(centre, outer * Math.Clamp(innerRadius, 0f, 1f), outer,
            MathF.Max(0f, softness * box.UnitScale), box.Rotation + maskRotation, arc, MathF.Max(0f, arcFeather));
    }
}

/// <summary>A ring mask in window pixels; <see cref="Coverage"/> is what the drawing shader computes per pixel.</summary>
public readonly record struct RingMaskShape(Vector2 Centre, float Inner, float Outer, float Softness, float StartDegrees, float ArcDegrees, float FeatherDegrees)
{
    /// <summary>How much of a pixel at <paramref name="p"/> shows, 0..1.</summary>
    public float Coverage(Vector2 p)
    {
        float d = Vector2.Distance(p, Centre);
        float soft = MathF.Max(Softness, 1f);
        float radial = Math.Clamp((Outer - d) / soft, 0f, 1f);
        if (Inner > 0f)
        {
            radial *= Math.Clamp((d - Inner) / soft, 0f, 1f);
        }

        if (MathF.Abs(ArcDegrees) >= 360f || radial <= 0f)
        {
            return radial;
        }

        float angle = MathF.Atan2(p.Y - Centre.Y, p.X - Centre.X) * (180f / MathF.PI);
        float t = ArcDegrees >= 0f ? angle - StartDegrees : StartDegrees - angle;
        t %= 360f;
        if (t < 0f)
        {
            t += 360f;
        }

        float length = MathF.Abs(ArcDegrees);
        if (t > length)
        {
            return 0f;
        }

        if (FeatherDegrees <= 0f)
        {
            return radial;
        }

        float ends = MathF.Min(t, length - t) / FeatherDegrees;
        return radial * Math.Clamp(ends, 0f, 1f);
    }
}
