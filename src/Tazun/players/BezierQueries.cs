using System.Numerics;
using Vesk.Debugging;

namespace Tazun.Utils;

/// <summary>Geometric queries on piecewise cubic curves: closest points, extremes, offsets, curvature, bounds, intersections, roots.</summary>
internal static partial class Bezier
{
    /// <summary>How far a curve point is from the query point; the closest-point search compares these values.</summary>
    public delegate float CheckDelegate(Vector3 curvePoint, Vector3 point);

    /// <summary>Projects a world point to screen pixels (a camera's world-to-screen).</summary>
    public delegate Vector2 WorldToScreen(Vector3 world);

    /// <summary>An axis-aligned rectangle in the plane.</summary>
    public readonly record struct Rect(float xMin, float yMin, float xMax, float yMax)
    {
        public float width => xMax - xMin;
        public float height => yMax - yMin;
        public Vector2 center => new((xMin + xMax) * 0.5f, (yMin + yMax) * 0.5f);

        public bool Overlaps(Rect other) =>
            xMin <= other.xMax && other.xMin <= xMax && yMin <= other.yMax && other.yMin <= yMax;
    }

    /// <summary>The float epsilon of this engine (single-precision machine epsilon, 2^-23).</summary>
    internal const float FLOAT_EPSILON = 1.1920929e-7f;

    // The converging piece search shrinks its interval by 2/3 a step; 64 steps reach far below float
    // resolution, so the bound only matters for non-finite input.
    const int MAX_CLOSEST_POINT_ITERATIONS = 64;

    // Curve-curve intersection: coincident or overlapping pieces split into ever more overlapping pairs;
    // these budgets stop that blow-up (a crossing of two pieces needs a few hundred pairs at most).
    const int MAX_INTERSECTION_PAIRS = 1 << 16;
    const int MAX_INTERSECTIONS = 1024;

    const float SCREEN_SAMPLE_STEP = 0.002f;

    // ---- Closest point ----

    // What the closest-point search minimises along one piece: the squared distance in 3D or 2D, or a caller's check.
    interface IPieceDistance
    {
        float At(float t);
    }

    readonly struct Squared3(Cubic3 c, Vector3 point) : IPieceDistance
    {
        public float At(float t) => Vector3.DistanceSquared(c.Evaluate(t), point);
    }

    readonly struct Checked3(Cubic3 c, Vector3 point, CheckDelegate check) : IPieceDistance
    {
        public float At(float t) => check(c.Evaluate(t), point);
    }

    readonly struct Squared2(Cubic2 c, Vector2 point) : IPieceDistance
    {
        public float At(float t) => Vector2.DistanceSquared(c.Evaluate(t), point);
    }

    // A struct measure keeps the search free of allocation and lets the JIT specialise it per measure.
    static void _ClosestPoint<TDistance>(in TDistance distance, ref float ot, float t, ref float best, float tolerance)
        where TDistance : struct, IPieceDistance
    {
        for (int iteration = 0; iteration < MAX_CLOSEST_POINT_ITERATIONS; iteration++)
        {
            float a = ot + (t * ONE_THIRD);
            float b = ot + (t * TWO_THIRDS);
            float da = distance.At(a);
            float db = distance.At(b);
            float previous = best;
            if (da <= db)
            {
                best = da;
                if (MathF.Abs(previous - best) < tolerance || iteration == MAX_CLOSEST_POINT_ITERATIONS - 1)
                {
                    ot = a;
                    return;
                }
            }
            else
            {
                best = db;
                if (MathF.Abs(previous - best) < tolerance || iteration == MAX_CLOSEST_POINT_ITERATIONS - 1)
                {
                    ot = b;
                    return;
                }

                ot = a;
            }

            t *= TWO_THIRDS;
        }
    }

    // Searches one piece (starting at control point `piece`) and keeps it when strictly nearer than the best so far.
    static void _SearchPiece<TDistance>(in TDistance distance, in Cubic3 c, int piece, float tolerance, ref int segment, ref float t, ref float d, ref Vector3 point)
        where TDistance : struct, IPieceDistance
    {
        float ot = 0f;
        float best = float.MaxValue;
        _ClosestPoint(distance, ref ot, 1f, ref best, tolerance);
        if (best < d)
        {
            segment = piece;
            t = ot;
            d = best;
            point = c.Evaluate(ot);
        }
    }

    /// <summary>The closest point of the curve by squared distance; d is that squared distance.</summary>
    public static void FindClosestPoint(Vector3[] p, Vector3 inPoint, out int segment, out float t, out float d, out Vector3 point, float tolerance)
    {
        segment = -1;
        t = 0f;
        d = float.MaxValue;
        point = Vector3.Zero;
        if (p.Length < 4)
        {
            return;
        }

        for (int i = 0; i < p.Length - 1; i += 3)
        {
            Cubic3 c = Cubic3.At(p, i);
            _SearchPiece(new Squared3(c, inPoint), c, i, tolerance, ref segment, ref t, ref d, ref point);
        }
    }

    /// <summary>The closest point of the curve as measured by `check`; d is the check's value there.</summary>
    public static void FindClosestPoint(Vector3[] p, Vector3 inPoint, out int segment, out float t, out float d, out Vector3 point, CheckDelegate check, float tolerance)
    {
        segment = -1;
        t = 0f;
        d = float.MaxValue;
        point = Vector3.Zero;
        if (p.Length < 4)
        {
            return;
        }

        for (int i = 0; i < p.Length - 1; i += 3)
        {
            Cubic3 c = Cubic3.At(p, i);
            _SearchPiece(new Checked3(c, inPoint, check), c, i, tolerance, ref segment, ref t, ref d, ref point);
        }
    }

    /// <summary>
    /// The closest point searched only on the five pieces whose bounding spheres rank nearest and on
    /// every piece whose sphere holds the point.
    /// </summary>
    public static void FindClosestPointCache(Vector3[] p, Cache[] b, Vector3 inPoint, out int segment, out float t, out float d, out Vector3 point, float tolerance)
    {
        segment = -1;
        t = 0f;
        d = float.MaxValue;
        point = Vector3.Zero;
        if (p.Length < 4)
        {
            return;
        }

        // Ranked by (key, piece) so equal keys (zero, or equal negatives) stay distinct without a map.
        List<(float key, int piece)> ranked = new(b.Length);
        List<int> inside = [];
        for (int k = 0; k < b.Length; k++)
        {
            float key = Vector3.DistanceSquared(b[k].center, inPoint) - (b[k].radius * b[k].radius);
            if (key < 0f)
            {
                inside.Add(k);
            }
            else
            {
                while (key > 0f && _HasKey(ranked, key))
                {
                    key *= 0.999f;
                }
            }

            ranked.Add((key, k));
        }

        ranked.Sort((x, y) => x.key != y.key ? x.key.CompareTo(y.key) : x.piece.CompareTo(y.piece));
        int searched = Math.Min(5, ranked.Count);
        for (int n = 0; n < searched + inside.Count; n++)
        {
            int piece = n < searched ? ranked[n].piece : inside[n - searched];
            Cubic3 c = Cubic3.At(p, 3 * piece);
            _SearchPiece(new Squared3(c, inPoint), c, 3 * piece, tolerance, ref segment, ref t, ref d, ref point);
        }
    }

    static bool _HasKey(List<(float key, int piece)> ranked, float key)
    {
        foreach ((float existing, int _) in ranked)
        {
            if (existing == key)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Samples the piece at t = 0, tolerance, 2 tolerance, ... below 1; d is the smallest squared distance.
    /// The tolerance must be above zero.
    /// </summary>
    public static void FindClosestPointInSegment(Vector3[] p, int segment, Vector3 inPoint, out float t, out float d, out Vector3 point, float tolerance) =>
        _ClosestSample(Cubic3.At(p, segment), inPoint, out t, out d, out point, tolerance);

    static void _ClosestSample(in Cubic3 c, Vector3 inPoint, out float t, out float d, out Vector3 point, float tolerance)
    {
        if (!(tolerance > 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(tolerance), tolerance, "the sampling step must be above zero");
        }

        t = 0f;
        d = float.MaxValue;
        point = Vector3.Zero;
        // The parameter is k x step, never a running sum, so a step below the float resolution of t
        // cannot stall the loop.
        for (long k = 0; ; k++)
        {
            float s = k * tolerance;
            if (!(s < 1f))
            {
                break;
            }

            Vector3 q = c.Evaluate(s);
            float distance = Vector3.DistanceSquared(q, inPoint);
            if (distance < d)
            {
                t = s;
                d = distance;
                point = q;
            }
        }
    }

    /// <summary>The 2D closest point by squared distance.</summary>
    public static void FindClosestPoint2D(Vector2[] p, Vector2 inPoint, out int segment, out float t, out float distance2D, out Vector2 point, float tolerance)
    {
        segment = -1;
        t = 0f;
        distance2D = float.MaxValue;
        point = Vector2.Zero;
        if (p.Length < 4)
        {
            return;
        }

        for (int i = 0; i < p.Length - 1; i += 3)
        {
            Cubic2 c = Cubic2.At(p, i);
            float ot = 0f;
            float best = float.MaxValue;
            _ClosestPoint(new Squared2(c, inPoint), ref ot, 1f, ref best, tolerance);
            if (best < distance2D)
            {
                segment = i;
                t = ot;
                distance2D = best;
                point = c.Evaluate(ot);
            }
        }
    }

    /// <summary>
    /// The curve point whose screen projection is closest to a screen point, sampling every piece at
    /// steps of 0.002; distance2D is the squared screen distance, point the world point.
    /// </summary>
    public static void FindClosestPoint2D(Vector3[] p, Vector2 inPoint, WorldToScreen camera, out int segment, out float t, out float distance2D, out Vector3 point)
    {
        segment = -1;
        t = 0f;
        distance2D = float.MaxValue;
        point = Vector3.Zero;
        if (p.Length < 4)
        {
            return;
        }

        for (int i = 0; i < p.Length - 1; i += 3)
        {
            Cubic3 c = Cubic3.At(p, i);
            for (int k = 0; ; k++)
            {
                float s = k * SCREEN_SAMPLE_STEP;
                if (!(s < 1f))
                {
                    break;
                }

                Vector3 world = c.Evaluate(s);
                float distance = Vector2.DistanceSquared(camera(world), inPoint);
                if (distance < distance2D)
                {
                    segment = i;
                    t = s;
                    distance2D = distance;
                    point = world;
                }
            }
        }
    }

    // ---- Extremes ----

    /// <summary>
    /// The parameters in [0, 1] where one coordinate of a piece has a zero derivative, then where its second
    /// derivative vanishes, in that order. The quadratic is solved in the cancellation-free form, so a piece
    /// without a cubic term (a quadratic coordinate) still reports its extreme.
    /// </summary>
    public static float[] Extremes(float p0, float p1, float p2, float p3)
    {
        Span<float> found = stackalloc float[3];
        int count = _Extremes(p0, p1, p2, p3, found);
        return found[..count].ToArray();
    }

    static int _Extremes(float p0, float p1, float p2, float p3, Span<float> found)
    {
        float a = 3f * (-p0 + (3f * p1) - (3f * p2) + p3);
        float b = 6f * (p0 - (2f * p1) + p2);
        float c = 3f * (p1 - p0);
        int count = 0;
        float discriminant = (b * b) - (4f * a * c);
        if (discriminant >= 0f)
        {
            float root = MathF.Sqrt(discriminant);
            // q/a and c/q are the two roots; with a = 0, c/q is the linear root -c/b.
            float q = b >= 0f ? -0.5f * (b + root) : -0.5f * (b - root);
            float plus = b >= 0f ? c / q : q / a;   // (-b + root) / 2a
            float minus = b >= 0f ? q / a : c / q;  // (-b - root) / 2a
            count = _AddIfAccept(plus, found, count);
            count = _AddIfAccept(minus, found, count);
        }

        count = _AddIfAccept(-b / (2f * a), found, count);
        return count;
    }

    public static float[] Extremes(Vector3[] p, int i, bool sorted)
    {
        Cubic3 c = Cubic3.At(p, i);
        Span<float> found = stackalloc float[9];
        int count = _Extremes(c.P0.X, c.P1.X, c.P2.X, c.P3.X, found);
        count += _Extremes(c.P0.Y, c.P1.Y, c.P2.Y, c.P3.Y, found[count..]);
        count += _Extremes(c.P0.Z, c.P1.Z, c.P2.Z, c.P3.Z, found[count..]);
        float[] result = found[..count].ToArray();
        if (sorted)
        {
            Array.Sort(result);
        }

        return result;
    }

    public static float[] Extremes(Vector2[] p, int i, bool sorted)
    {
        Cubic2 c = Cubic2.At(p, i);
        Span<float> found = stackalloc float[6];
        int count = _Extremes(c.P0.X, c.P1.X, c.P2.X, c.P3.X, found);
        count += _Extremes(c.P0.Y, c.P1.Y, c.P2.Y, c.P3.Y, found[count..]);
        float[] result = found[..count].ToArray();
        if (sorted)
        {
            Array.Sort(result);
        }

        return result;
    }

    static bool _Accept(float t) => t >= 0f && t <= 1f;

    static int _AddIfAccept(float t, Span<float> found, int count)
    {
        if (_Accept(t))
        {
            found[count++] = t;
        }

        return count;
    }

    static void _AddIfAccept(float t, List<float> list)
    {
        if (_Accept(t))
        {
            list.Add(t);
        }
    }

    // ---- Bounds ----

    /// <summary>The bounding rectangle of the piece at offset i: its end points and its interior extremes.</summary>
    public static Rect GetBoundingBox(Vector2[] curve, int i) => _GetBoundingBox(Cubic2.At(curve, i));

    static Rect _GetBoundingBox(in Cubic2 c)
    {
        Span<float> found = stackalloc float[6];
        int count = _Extremes(c.P0.X, c.P1.X, c.P2.X, c.P3.X, found);
        count += _Extremes(c.P0.Y, c.P1.Y, c.P2.Y, c.P3.Y, found[count..]);
        Rect r = new(c.P0.X, c.P0.Y, c.P0.X, c.P0.Y);
        for (int k = 0; k < count; k++)
        {
            r = _UpdateRect(r, c.Evaluate(found[k]));
        }

        return _UpdateRect(r, c.P3);
    }

    static Rect _UpdateRect(Rect r, Vector2 p) =>
        new(MathF.Min(r.xMin, p.X), MathF.Min(r.yMin, p.Y), MathF.Max(r.xMax, p.X), MathF.Max(r.yMax, p.Y));

    // ---- Intersection ----

    /// <summary>
    /// Points where pieces of c0 cross pieces of c1, each within the tolerance of a crossing; crossings
    /// found by neighbouring pieces or pairs are not merged.
    /// </summary>
    public static Vector2[] CurveCurveIntersection(Vector2[] c0, Vector2[] c1, float tolerance)
    {
        if (c0.Length < 4 || c1.Length < 4)
        {
            return [];
        }

        List<Vector2> found = [];
        int pairs = 0;
        for (int i = 0; i < c0.Length - 3; i += 3)
        {
            for (int j = 0; j < c1.Length - 3; j += 3)
            {
                _CurveCurveIntersection(Cubic2.At(c0, i), Cubic2.At(c1, j), 0, tolerance, found, ref pairs);
            }
        }

        if (pairs >= MAX_INTERSECTION_PAIRS || found.Count >= MAX_INTERSECTIONS)
        {
            M.LogWarning("Bezier", "CurveCurveIntersection stopped at its budget: the curves overlap along a stretch");
        }

        return [.. found];
    }

    static void _CurveCurveIntersection(in Cubic2 a, in Cubic2 b, int level, float tolerance, List<Vector2> found, ref int pairs)
    {
        if (pairs >= MAX_INTERSECTION_PAIRS || found.Count >= MAX_INTERSECTIONS)
        {
            return;
        }

        pairs++;
        Rect ra = _GetBoundingBox(a);
        Rect rb = _GetBoundingBox(b);
        if (!ra.Overlaps(rb))
        {
            return;
        }

        if (level > ABSURDLY_HIGH
            || (ra.width <= tolerance && ra.height <= tolerance && rb.width <= tolerance && rb.height <= tolerance))
        {
            found.Add((ra.center + rb.center) * 0.5f);
            return;
        }

        a.Split(0.5f, out Cubic2 al, out Cubic2 ar);
        b.Split(0.5f, out Cubic2 bl, out Cubic2 br);
        _CurveCurveIntersection(al, bl, level + 1, tolerance, found, ref pairs);
        _CurveCurveIntersection(al, br, level + 1, tolerance, found, ref pairs);
        _CurveCurveIntersection(ar, bl, level + 1, tolerance, found, ref pairs);
        _CurveCurveIntersection(ar, br, level + 1, tolerance, found, ref pairs);
    }

    // ---- Cubic roots ----

    /// <summary>The parameters in [0, 1] where the 1D cubic with control values pa..pd is zero (Cardano).</summary>
    public static float[] FindCubicRoots(float pa, float pb, float pc, float pd)
    {
        float d = -pa + (3f * pb) - (3f * pc) + pd;
        float a = (3f * pa) - (6f * pb) + (3f * pc);
        float b = (3f * pb) - (3f * pa);
        float c = pa;
        List<float> roots = new(3);
        if (_Approximately(d, 0f))
        {
            if (_Approximately(a, 0f))
            {
                if (!_Approximately(b, 0f))
                {
                    _AddIfAccept(-c / b, roots);
                }

                return [.. roots];
            }

            float root = MathF.Sqrt((b * b) - (4f * a * c));
            _AddIfAccept((root - b) / (2f * a), roots);
            _AddIfAccept((-b - root) / (2f * a), roots);
            return [.. roots];
        }

        a /= d;
        b /= d;
        c /= d;
        float p = ((3f * b) - (a * a)) / 3f;
        float q = ((2f * a * a * a) - (9f * a * b) + (27f * c)) / 27f;
        float p3 = p / 3f;
        float q2 = q / 2f;
        float discriminant = (p3 * p3 * p3) + (q2 * q2);
        if (discriminant < 0f)
        {
            float mp3 = -p / 3f;
            float r = MathF.Sqrt(mp3 * mp3 * mp3);
            float phi = MathF.Acos(Math.Clamp(-q / (2f * r), -1f, 1f));
            float m = 2f * _RealCubicRoot(r);
            _AddIfAccept((m * MathF.Cos(phi / 3f)) - (a / 3f), roots);
            _AddIfAccept((m * MathF.Cos((phi + (2f * MathF.PI)) / 3f)) - (a / 3f), roots);
            _AddIfAccept((m * MathF.Cos((phi + (4f * MathF.PI)) / 3f)) - (a / 3f), roots);
        }
        else if (discriminant == 0f)
        {
            float u = q2 < 0f ? _RealCubicRoot(-q2) : -_RealCubicRoot(q2);
            _AddIfAccept((2f * u) - (a / 3f), roots);
            _AddIfAccept(-u - (a / 3f), roots);
        }
        else
        {
            float s = MathF.Sqrt(discriminant);
            _AddIfAccept(_RealCubicRoot(s - q2) - _RealCubicRoot(s + q2) - (a / 3f), roots);
        }

        return [.. roots];
    }

    static float _RealCubicRoot(float v) => MathF.Sign(v) * MathF.Pow(MathF.Abs(v), 0.33333334f);

    static bool _Approximately(float a, float b) => MathF.Abs(a - b) < 10f * FLOAT_EPSILON;

    /// <summary>
    /// The piece at index moved so that P0 is the origin and, unless the chord is degenerate, turned so
    /// that P3 lies along (-1, 0, 0).
    /// </summary>
    internal static Vector3[] _Align(Vector3[] p, int index)
    {
        Cubic3 c = Cubic3.At(p, index);
        Vector3 chord = c.P3 - c.P0;
        Vector3[] result = [Vector3.Zero, c.P1 - c.P0, c.P2 - c.P0, chord];
        if (chord.LengthSquared() >= 10f * FLOAT_EPSILON)
        {
            Quaternion turn = _FromToRotation(Vector3.Normalize(chord), -Vector3.UnitX);
            for (int k = 1; k < 4; k++)
            {
                result[k] = Vector3.Transform(result[k], turn);
            }
        }

        return result;
    }

    static Quaternion _FromToRotation(Vector3 from, Vector3 to)
    {
        float dot = Vector3.Dot(from, to);
        if (dot < -0.999999f)
        {
            // Opposite directions: half a turn about any axis perpendicular to `from`.
            Vector3 axis = Vector3.Cross(Vector3.UnitY, from);
            if (axis.LengthSquared() < 1e-6f)
            {
                axis = Vector3.Cross(Vector3.UnitZ, from);
            }

            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }

        Vector3 cross = Vector3.Cross(from, to);
        return Quaternion.Normalize(new Quaternion(cross, 1f + dot));
    }
}
