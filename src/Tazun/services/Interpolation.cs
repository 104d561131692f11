/*
 * Offers stateless easing curves and quadratic Bezier blends, each computed from its arguments
 * alone.
 */
using System.Numerics;

namespace Vesk.Utils;

/// <summary>Easing curves on 0..1, not clamped (the back eases overshoot on purpose).</summary>
internal static class Interpolation
{
    /// <summary>
    /// Sets the size of the overshoot: EaseOutBack peaks at about 1.1 near t = 0.58, and
    /// EaseInBack, its mirror image, dips to about -0.1 near t = 0.42.
    /// </summary>
    const float BACK = 1.70158f;

    /// <summary>A triangle: 0 -> 1 at p = 0.5 -> 0.</summary>
    public static float LoopProgress(float p) => p <= 0.5f ? 2f * p : 1f - ((2f * p) - 1f);

    public static float Flip(float t) => 1f - t;

    public static float EaseIn(float t) => t * t;

    public static float EaseOut(float t) => 1f - ((1f - t) * (1f - t));

    /// <summary>Overshoots above 1 before settling at 1.</summary>
    public static float EaseOutBack(float t)
    {
        float u = t - 1f;
        return 1f + ((BACK + 1f) * u * u * u) + (BACK * u * u);
    }

    /// <summary>Dips below 0 first.</summary>
    public static float EaseInBack(float t) => ((BACK + 1f) * t * t * t) - (BACK * t * t);

    /// <summary>
    /// Blends p0 to p1 and p1 to p2, then blends those results by the same t. The curve starts at
    /// p0 and ends at p2, while p1 only pulls it: 0, 10, 0 at t = 0.5 gives 5.
    /// </summary>
    public static float QuadBez(float p0, float p1, float p2, float t) =>
        ((1f - t) * (((1f - t) * p0) + (t * p1))) + (t * (((1f - t) * p1) + (t * p2)));

    public static Vector2 QuadBez(Vector2 p0, Vector2 p1, Vector2 p2, float t) =>
        ((1f - t) * (((1f - t) * p0) + (t * p1))) + (t * (((1f - t) * p1) + (t * p2)));

    public static Vector3 QuadBez(Vector3 p0, Vector3 p1, Vector3 p2, float t) =>
        ((1f - t) * (((1f - t) * p0) + (t * p1))) + (t * (((1f - t) * p1) + (t * p2)));
}
