/*
 * Evaluates, differentiates and splits cubic Bezier pieces in 3D and 2D. At copies four
 * consecutive control points out of a longer array, in which neighbouring pieces share an end
 * point, so callers step the offset by 3. Splitting returns new pieces and leaves the source array
 * untouched. Every piece has its own parameter from 0 to 1, so a caller that subdivides must map a
 * result back to the parent's range itself.
 */
using System.Numerics;

namespace Tazun.Utils;

/// <summary>
/// One cubic piece held by value, so subdivision in length and travel runs without allocating.
/// </summary>
internal readonly struct Cubic3
{
    public readonly Vector3 P0;
    public readonly Vector3 P1;
    public readonly Vector3 P2;
    public readonly Vector3 P3;

    public Cubic3(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3)
    {
        P0 = p0;
        P1 = p1;
        P2 = p2;
        P3 = p3;
    }

    /// <summary>The piece at offset i; an offset whose piece runs past the array fails with an index error.</summary>
    public static Cubic3 At(Vector3[] p, int i) => new(p[i], p[i + 1], p[i + 2], p[i + 3]);

    public static Cubic3 At(ReadOnlySpan<Vector3> p, int i) => new(p[i], p[i + 1], p[i + 2], p[i + 3]);

    /// <summary>
    /// Zero when the ends coincide, as in a closed loop, so check it before dividing by it.
    /// </summary>
    public float Chord => (P3 - P0).Length();

    public Vector3 Evaluate(float t)
    {
        float u = 1f - t;
        return (u * u * u * P0) + (3f * u * u * t * P1) + (3f * u * t * t * P2) + (t * t * t * P3);
    }

    /// <summary>
    /// Not unit length, and zero at t = 0 when P1 equals P0; normalise with that case in mind.
    /// </summary>
    public Vector3 Derivative(float t)
    {
        float u = 1f - t;
        return (3f * u * u * (P1 - P0)) + (6f * u * t * (P2 - P1)) + (3f * t * t * (P3 - P2));
    }

    /// <summary>de Casteljau at t.</summary>
    public void Split(float t, out Cubic3 left, out Cubic3 right)
    {
        Vector3 a = Geom.Lerp(P0, P1, t);
        Vector3 h = Geom.Lerp(P1, P2, t);
        Vector3 c = Geom.Lerp(P2, P3, t);
        Vector3 d = Geom.Lerp(a, h, t);
        Vector3 e = Geom.Lerp(h, c, t);
        Vector3 m = Geom.Lerp(d, e, t);
        // Both halves store the same m, so they join without a gap. Per coordinate, 0, 0, 0, 8 at
        // t = 0.5 gives 0, 0, 0, 1 and 1, 2, 4, 8.
        left = new Cubic3(P0, a, d, m);
        right = new Cubic3(m, e, c, P3);
    }

    /// <summary>Thirds of the parameter, split the way Split(p, i, {1/3, 2/3}) does.</summary>
    public void SplitThirds(out Cubic3 first, out Cubic3 second, out Cubic3 third)
    {
        Split(Bezier.ONE_THIRD, out first, out Cubic3 rest);
        // The cut is in the parameter of rest, which spans 1/3 to 1: 2/3 of the whole lies at
        // (1/3) / (2/3) = 1/2 of it.
        rest.Split(Bezier.s_SecondThirdOfRest, out second, out third);
    }

    public Vector3[] ToArray() => [P0, P1, P2, P3];

    public void CopyTo(Span<Vector3> destination)
    {
        destination[0] = P0;
        destination[1] = P1;
        destination[2] = P2;
        destination[3] = P3;
    }
}

/// <summary>The 2D form of <see cref="Cubic3"/>.</summary>
internal readonly struct Cubic2
{
    public readonly Vector2 P0;
    public readonly Vector2 P1;
    public readonly Vector2 P2;
    public readonly Vector2 P3;

    public Cubic2(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3)
    {
        P0 = p0;
        P1 = p1;
        P2 = p2;
        P3 = p3;
    }

    /// <summary>
    /// Seven points hold two pieces, at offsets 0 and 3.
    /// </summary>
    public static Cubic2 At(Vector2[] p, int i) => new(p[i], p[i + 1], p[i + 2], p[i + 3]);

    public Vector2 Evaluate(float t)
    {
        float u = 1f - t;
        return (u * u * u * P0) + (3f * u * u * t * P1) + (3f * u * t * t * P2) + (t * t * t * P3);
    }

    public Vector2 Derivative(float t)
    {
        float u = 1f - t;
        return (3f * u * u * (P1 - P0)) + (6f * u * t * (P2 - P1)) + (3f * t * t * (P3 - P2));
    }

    public void Split(float t, out Cubic2 left, out Cubic2 right)
    {
        Vector2 a = Geom.Lerp(P0, P1, t);
        Vector2 h = Geom.Lerp(P1, P2, t);
        Vector2 c = Geom.Lerp(P2, P3, t);
        Vector2 d = Geom.Lerp(a, h, t);
        Vector2 e = Geom.Lerp(h, c, t);
        Vector2 m = Geom.Lerp(d, e, t);
        left = new Cubic2(P0, a, d, m);
        right = new Cubic2(m, e, c, P3);
    }

    public Vector2[] ToArray() => [P0, P1, P2, P3];
}
