using System.Numerics;

namespace Tazun.Utils;

/// <summary>Small geometry helpers shared by the curve toolkit.</summary>
internal static class Geom
{
    /// <summary>True when every coordinate of a and b differs by at most the tolerance.</summary>
    public static bool CloseEnough(Vector3 a, Vector3 b, float tolerance) =>
        CloseEnough(a.X, b.X, tolerance) && CloseEnough(a.Y, b.Y, tolerance) && CloseEnough(a.Z, b.Z, tolerance);

    public static bool CloseEnough(float a, float b, float tolerance) => MathF.Abs(a - b) <= tolerance;

    /// <summary>
    /// Distance from p0 to the segment s0-s1: to s0 before it, to s1 beyond it, to the line in between.
    /// This is the flatness measure of the curve toolkit. The beyond-s1 test compares against zero, so the
    /// result does not depend on the curve's scale and control points that run back past the chord's end
    /// count as not flat.
    /// </summary>
    public static float DistancePointSegment(Vector3 p0, Vector3 s0, Vector3 s1)
    {
        Vector3 v = s1 - s0;
        Vector3 w = p0 - s0;
        if (Vector3.Dot(w, v) <= 0f)
        {
            return w.Length();
        }

        Vector3 beyond = w - v;
        if (Vector3.Dot(v, beyond) >= 0f)
        {
            return beyond.Length();
        }

        return Vector3.Cross(v, w).Length() / v.Length();
    }

    /// <summary>a + (b - a) t, written out so every platform rounds the same way.</summary>
    internal static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + ((b - a) * t);

    internal static Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + ((b - a) * t);

    /// <summary>The unit vector, or zero for a vector too short to have a direction.</summary>
    internal static Vector3 SafeNormalize(Vector3 v)
    {
        float length = v.Length();
        return length > 1e-5f ? v / length : Vector3.Zero;
    }

    internal static Vector2 SafeNormalize(Vector2 v)
    {
        float length = v.Length();
        return length > 1e-5f ? v / length : Vector2.Zero;
    }
}
