using System.Numerics;

namespace Tazun.Utils;

/// <summary>
/// Piecewise cubic Bezier curves held as flat arrays of 3n+1 control points; piece j is
/// p[3j..3j+3] and consecutive pieces share their joint. Pieces are addressed by the offset of
/// their first point (0, 3, 6, ...), never by piece number; a position is (offset, t).
/// Stateless: every result array is new and owned by the caller. Length and travel subdivide
/// by value and allocate nothing, because token travel runs every frame.
/// </summary>
internal static partial class Bezier
{
    /// <summary>A piece at this subdivision level is never split further.</summary>
    public const int MAX_LEVEL = 6;

    public const float DEFAULT_TOLERANCE = 1e-4f;

    /// <summary>Length tolerances are raised to at least this.</summary>
    public const float INCREDIBLY_LOW_BUT_STILL_FUNCTIONABLE_TOLERANCE = 1e-4f;

    /// <summary>Recursion bound of the curve intersection.</summary>
    public const int ABSURDLY_HIGH = 4096;

    public const int NOT_DONE = 0;
    public const int DONE = 1;
    public const int END_OF_CURVE = 2;

    internal const float ONE_THIRD = 0.33333334f;
    internal const float TWO_THIRDS = 0.6666667f;

    // The parameter of the second cut on the right part when splitting at {1/3, 2/3}, computed at run
    // time in single precision the way Split computes it.
    internal static readonly float s_SecondThirdOfRest = (TWO_THIRDS - ONE_THIRD) / (1f - ONE_THIRD);

    /// <summary>Per piece: a bounding sphere of its control points and its subdivided length.</summary>
    public struct Cache
    {
        public Vector3 center;
        public float radius;
        public float length;
    }

    // ---- Evaluation ----

    public static Vector3 Evaluate(Vector3[] p, int i, float t) => Cubic3.At(p, i).Evaluate(t);

    public static Vector3 Evaluate(float t, Vector3[] p, int i) => Cubic3.At(p, i).Evaluate(t);

    public static Vector3 Evaluate(float t, Vector3[] p) => Cubic3.At(p, 0).Evaluate(t);

    public static Vector3 Evaluate(ReadOnlySpan<Vector3> p, int i, float t) => Cubic3.At(p, i).Evaluate(t);

    public static Vector2 Evaluate(float t, Vector2[] p) => Cubic2.At(p, 0).Evaluate(t);

    public static Vector2 Evaluate(float t, Vector2[] p, int i) => Cubic2.At(p, i).Evaluate(t);

    public static Vector2 Evaluate(Vector2[] p, int i, float t) => Cubic2.At(p, i).Evaluate(t);

    public static Vector3 Derivative(Vector3[] p, int i, float t) => Cubic3.At(p, i).Derivative(t);

    public static Vector2 Derivative(Vector2[] p, int i, float t) => Cubic2.At(p, i).Derivative(t);

    /// <summary>B'(t) and B''(t) of the piece at offset i.</summary>
    public static Vector3[] Derivatives(Vector3[] p, int i, float t)
    {
        Cubic3 c = Cubic3.At(p, i);
        Vector3 d0 = 3f * (c.P1 - c.P0);
        Vector3 d1 = 3f * (c.P2 - c.P1);
        Vector3 d2 = 3f * (c.P3 - c.P2);
        Vector3 second = (2f * (1f - t) * (d1 - d0)) + (2f * t * (d2 - d1));
        return [c.Derivative(t), second];
    }

    /// <summary>B'(t) normalised; zero where the derivative vanishes (coincident control points).</summary>
    public static Vector3 Tangent(Vector3[] p, int i, float t) => Geom.SafeNormalize(Cubic3.At(p, i).Derivative(t));

    public static Vector3 Tangent(ReadOnlySpan<Vector3> p, int i, float t) => Geom.SafeNormalize(Cubic3.At(p, i).Derivative(t));

    // ---- Pieces and splitting ----

    public static Vector3[] GetSegment(Vector3[] p, int i) => Cubic3.At(p, i).ToArray();

    public static Vector2[] GetSegment(Vector2[] p, int i) => Cubic2.At(p, i).ToArray();

    /// <summary>de Casteljau at t: l = [P0, A, D, M], r = [M, E, C, P3].</summary>
    public static void SplitSegment(Vector3[] p, int offset, float t, out Vector3[] l, out Vector3[] r)
    {
        Cubic3.At(p, offset).Split(t, out Cubic3 left, out Cubic3 right);
        l = left.ToArray();
        r = right.ToArray();
    }

    /// <summary>The allocation-free form: l and r receive four points each.</summary>
    public static void SplitSegment(ReadOnlySpan<Vector3> p, int offset, float t, Span<Vector3> l, Span<Vector3> r)
    {
        if (l.Length < 4 || r.Length < 4)
        {
            throw new ArgumentException("SplitSegment needs room for four points on each side");
        }

        Cubic3.At(p, offset).Split(t, out Cubic3 left, out Cubic3 right);
        left.CopyTo(l);
        right.CopyTo(r);
    }

    public static void SplitSegment(Vector2[] p, int offset, float t, out Vector2[] l, out Vector2[] r)
    {
        Cubic2.At(p, offset).Split(t, out Cubic2 left, out Cubic2 right);
        l = left.ToArray();
        r = right.ToArray();
    }

    /// <summary>
    /// The piece at offset i split at the ascending parameters t (each on the whole piece) into
    /// t.Length + 1 pieces: 3 t.Length + 4 points.
    /// </summary>
    public static Vector3[] Split(Vector3[] p, int i, float[] t)
    {
        Cubic3 c = Cubic3.At(p, i);
        Vector3[] result = new Vector3[(3 * t.Length) + 4];
        int n = 0;
        float prev = 0f;
        foreach (float tk in t)
        {
            c.Split((tk - prev) / (1f - prev), out Cubic3 left, out Cubic3 right);
            result[n++] = left.P0;
            result[n++] = left.P1;
            result[n++] = left.P2;
            c = right;
            prev = tk;
        }

        result[n++] = c.P0;
        result[n++] = c.P1;
        result[n++] = c.P2;
        result[n] = c.P3;
        return result;
    }

    public static Vector2[] Split(Vector2[] p, int i, float[] t)
    {
        Cubic2 c = Cubic2.At(p, i);
        Vector2[] result = new Vector2[(3 * t.Length) + 4];
        int n = 0;
        float prev = 0f;
        foreach (float tk in t)
        {
            c.Split((tk - prev) / (1f - prev), out Cubic2 left, out Cubic2 right);
            result[n++] = left.P0;
            result[n++] = left.P1;
            result[n++] = left.P2;
            c = right;
            prev = tk;
        }

        result[n++] = c.P0;
        result[n++] = c.P1;
        result[n++] = c.P2;
        result[n] = c.P3;
        return result;
    }

    /// <summary>The part of the curve between two positions, as a new curve.</summary>
    public static Vector3[] SubCurve(Vector3[] p, int startSegment, float startT, int endSegment, float endT)
    {
        if (startT == 0f
            && ((endSegment == startSegment && endT == 1f) || (endSegment == startSegment + 3 && endT == 0f)))
        {
            return GetSegment(p, startSegment);
        }

        int s = startSegment;
        if (startT == 1f)
        {
            s = startSegment + 3;
            startT = 0f;
        }

        Cubic3.At(p, s).Split(startT, out _, out Cubic3 rest);
        if (endT == 0f)
        {
            endSegment -= 3;
            endT = 1f;
        }

        if (s == endSegment)
        {
            rest.Split((endT - startT) / (1f - startT), out Cubic3 part, out _);
            return part.ToArray();
        }

        List<Vector3> result = new((endSegment - s) + 4) { rest.P0, rest.P1, rest.P2 };
        for (int o = s + 3; o < endSegment - 1; o += 3)
        {
            result.Add(p[o]);
            result.Add(p[o + 1]);
            result.Add(p[o + 2]);
        }

        Cubic3.At(p, endSegment).Split(endT, out Cubic3 last, out _);
        result.Add(last.P0);
        result.Add(last.P1);
        result.Add(last.P2);
        result.Add(last.P3);
        return [.. result];
    }

    /// <summary>
    /// The part between two arc lengths from the start; null when the start distance does not end on
    /// the curve or the end travel does not start.
    /// </summary>
    public static Vector3[]? SubCurve(Vector3[] p, float arcStart, float arcEnd, float tolerance)
    {
        if (Travel(p, 0, 0f, arcStart, out int startSegment, out float startT, tolerance) != DONE)
        {
            return null;
        }

        if (Travel(p, 0, 0f, arcEnd, out int endSegment, out float endT, tolerance) == NOT_DONE)
        {
            return null;
        }

        return SubCurve(p, startSegment, startT, endSegment, endT);
    }

    /// <summary>Each (x, y, z) becomes (x, z).</summary>
    public static Vector2[] Project(Vector3[] curve)
    {
        Vector2[] result = new Vector2[curve.Length];
        for (int k = 0; k < curve.Length; k++)
        {
            result[k] = new Vector2(curve[k].X, curve[k].Z);
        }

        return result;
    }

    /// <summary>Each (u, v) becomes (u, y, v).</summary>
    public static Vector3[] Unproject(Vector2[] curve, float y)
    {
        Vector3[] result = new Vector3[curve.Length];
        for (int k = 0; k < curve.Length; k++)
        {
            result[k] = new Vector3(curve[k].X, y, curve[k].Y);
        }

        return result;
    }

    // ---- Length ----

    /// <summary>The sum of the pieces' subdivided lengths; the tolerance is raised to at least 1e-4.</summary>
    public static float GetLength(Vector3[] p, float tolerance) => GetLength((ReadOnlySpan<Vector3>)p, tolerance);

    public static float GetLength(ReadOnlySpan<Vector3> p, float tolerance)
    {
        tolerance = MathF.Max(tolerance, INCREDIBLY_LOW_BUT_STILL_FUNCTIONABLE_TOLERANCE);
        float length = 0f;
        for (int i = 0; i < p.Length - 1; i += 3)
        {
            length += _GetSegmentLength(0, Cubic3.At(p, i), tolerance);
        }

        return length;
    }

    public static float GetSegmentLength(Vector3[] p, int i, float tolerance) =>
        _GetSegmentLength(0, Cubic3.At(p, i), MathF.Max(tolerance, INCREDIBLY_LOW_BUT_STILL_FUNCTIONABLE_TOLERANCE));

    /// <summary>One piece per entry; empty for fewer than four points.</summary>
    public static Cache[] GenerateCache(Vector3[] p, float tolerance)
    {
        if (p.Length < 4)
        {
            return [];
        }

        tolerance = MathF.Max(tolerance, INCREDIBLY_LOW_BUT_STILL_FUNCTIONABLE_TOLERANCE);
        Cache[] caches = new Cache[(p.Length - 1) / 3];
        for (int k = 0; k < caches.Length; k++)
        {
            Cubic3 c = Cubic3.At(p, 3 * k);
            Vector3 center = (c.P0 + c.P1 + c.P2 + c.P3) / 4f;
            float radius = MathF.Max(
                MathF.Max((c.P0 - center).Length(), (c.P1 - center).Length()),
                MathF.Max((c.P2 - center).Length(), (c.P3 - center).Length()));
            caches[k] = new Cache { center = center, radius = radius, length = _GetSegmentLength(0, c, tolerance) };
        }

        return caches;
    }

    static float _GetSegmentLength(int level, in Cubic3 c, float tolerance)
    {
        bool flat = Geom.DistancePointSegment(c.P1, c.P0, c.P3) < tolerance
            && Geom.DistancePointSegment(c.P2, c.P0, c.P3) < tolerance;
        if (level > MAX_LEVEL - 1 || flat)
        {
            return c.Chord;
        }

        c.SplitThirds(out Cubic3 a, out Cubic3 b, out Cubic3 d);
        tolerance = MathF.Max(tolerance, INCREDIBLY_LOW_BUT_STILL_FUNCTIONABLE_TOLERANCE);
        return _GetSegmentLength(level + 1, a, tolerance)
            + _GetSegmentLength(level + 1, b, tolerance)
            + _GetSegmentLength(level + 1, d, tolerance);
    }

    // ---- Travel ----

    /// <summary>
    /// Moves `distance` along the curve from (i, t). DONE with the reached position; END_OF_CURVE with
    /// the last piece and endT 1 when the curve ends first; NOT_DONE with segment -1 when no piece starts
    /// at i. A negative distance travels nothing (a token never runs backwards past its start).
    /// </summary>
    public static int Travel(Vector3[] p, int i, float t, float distance, out int segment, out float endT, float tolerance) =>
        Travel((ReadOnlySpan<Vector3>)p, i, t, distance, out segment, out endT, tolerance);

    public static int Travel(ReadOnlySpan<Vector3> p, int i, float t, float distance, out int segment, out float endT, float tolerance)
    {
        segment = -1;
        endT = 0f;
        if (i >= p.Length - 1)
        {
            return NOT_DONE;
        }

        float left = distance > 0f ? distance : (float.IsNaN(distance) ? distance : 0f);
        Cubic3.At(p, i).Split(t, out _, out Cubic3 c);
        float start = t;
        float scale = 1f - t;
        while (true)
        {
            if (_TravelSegment(0, c, ref left, out float u, tolerance))
            {
                segment = i;
                endT = start + (scale * u);
                return DONE;
            }

            if (i + 3 >= p.Length - 1)
            {
                segment = i;
                endT = 1f;
                return END_OF_CURVE;
            }

            i += 3;
            c = Cubic3.At(p, i);
            start = 0f;
            scale = 1f;
        }
    }

    /// <summary>Same arguments and behaviour as <see cref="Travel(Vector3[], int, float, float, out int, out float, float)"/>.</summary>
    public static int TravelCache(Vector3[] p, int i, float t, float distance, out int segment, out float endT, float tolerance) =>
        Travel(p, i, t, distance, out segment, out endT, tolerance);

    /// <summary>
    /// The recursive step of travel on the piece of c at offset j: true when `left` ends inside it, with
    /// u its parameter there; otherwise `left` is reduced by the piece's length.
    /// </summary>
    public static bool TravelSegment(int level, Vector3[] c, int j, ref float left, out float u, float tolerance) =>
        _TravelSegment(level, Cubic3.At(c, j), ref left, out u, tolerance);

    static bool _TravelSegment(int level, in Cubic3 c, ref float left, out float u, float tolerance)
    {
        u = 0f;
        bool flat = Geom.DistancePointSegment(c.Evaluate(ONE_THIRD), c.P0, c.P3) < tolerance
            && Geom.DistancePointSegment(c.Evaluate(TWO_THIRDS), c.P0, c.P3) < tolerance;
        if (level <= MAX_LEVEL - 1 && !flat)
        {
            c.SplitThirds(out Cubic3 s0, out Cubic3 s1, out Cubic3 s2);
            if (_TravelSegment(level + 1, s0, ref left, out float v, tolerance))
            {
                u = v / 3f;
                return true;
            }

            if (_TravelSegment(level + 1, s1, ref left, out v, tolerance))
            {
                u = (1f / 3f) + (v / 3f);
                return true;
            }

            if (_TravelSegment(level + 1, s2, ref left, out v, tolerance))
            {
                u = (2f / 3f) + (v / 3f);
                return true;
            }

            return false;
        }

        float chord = c.Chord;
        if (left < chord)
        {
            u = left / chord;
            left = 0f;
            return true;
        }

        left -= chord;
        if (left <= 0f)
        {
            u = 1f;
            return true;
        }

        return false;
    }
}
