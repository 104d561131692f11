using System.Numerics;

namespace Tazun.Utils;

/// <summary>Offset curves and the curvature walk.</summary>
internal static partial class Bezier
{
    const float OFFSET_MARGIN3_D = 0.01f;

    // Extremes of two coordinates can coincide; cutting twice at one parameter would leave a
    // zero-length piece whose offset collapses onto the original curve.
    const float MIN_CUT_SPACING = 1e-4f;

    // ---- Offset curves ----

    /// <summary>
    /// A curve at a constant horizontal distance from the given one: each piece is cut at its extremes and
    /// every part offset as one cubic. The normal of a leg is the horizontal perpendicular (leg x up, unit).
    /// </summary>
    public static Vector3[] OffsetCurve(Vector3[] controlPoints, float offset)
    {
        List<Vector3> result = [];
        for (int i = 0; i < controlPoints.Length - 1; i += 3)
        {
            float[] cuts = _Cuts(Extremes(controlPoints, i, true), OFFSET_MARGIN3_D);
            Vector3[] pieces = Split(controlPoints, i, cuts);
            Vector3[] offsetPieces = _InternalOffsetRecursive(pieces, offset);
            bool lastPiece = i + 3 >= controlPoints.Length - 1;
            int count = lastPiece ? offsetPieces.Length : offsetPieces.Length - 1;
            for (int k = 0; k < count; k++)
            {
                result.Add(offsetPieces[k]);
            }
        }

        return [.. result];
    }

    /// <summary>
    /// The 2D offset curve: as the 3D form, with the margin of the cuts given by `tolerance`, and a part
    /// halved once where its offset cubic strays from the exact offset at its middle.
    /// </summary>
    public static Vector2[] OffsetCurve(Vector2[] controlPoints, float offset, float tolerance)
    {
        List<Vector2> result = [];
        for (int i = 0; i < controlPoints.Length - 1; i += 3)
        {
            float[] cuts = _Cuts(Extremes(controlPoints, i, true), tolerance);
            Vector2[] pieces = Split(controlPoints, i, cuts);
            bool lastPiece = i + 3 >= controlPoints.Length - 1;
            _InternalOffsetRecursive(pieces, offset, DEFAULT_TOLERANCE, result, lastPiece);
        }

        return [.. result];
    }

    static float[] _Cuts(float[] sortedExtremes, float margin)
    {
        List<float> cuts = new(sortedExtremes.Length);
        foreach (float t in sortedExtremes)
        {
            if (t < margin || t > 1f - margin)
            {
                continue;
            }

            if (cuts.Count > 0 && t - cuts[^1] < MIN_CUT_SPACING)
            {
                continue;
            }

            cuts.Add(t);
        }

        return [.. cuts];
    }

    static Vector3[] _InternalOffsetRecursive(Vector3[] splittedCurve, float offset) => _InternalOffset(splittedCurve, offset);

    /// <summary>The four offset points of each piece, written into an array as long as the input.</summary>
    static Vector3[] _InternalOffset(Vector3[] splittedCurve, float offset)
    {
        Vector3[] result = new Vector3[splittedCurve.Length];
        for (int j = 0; j < splittedCurve.Length - 1; j += 3)
        {
            Cubic3 c = Cubic3.At(splittedCurve, j);
            _LegNormals(
                _LegNormal(c.P1 - c.P0), _LegNormal(c.P2 - c.P1), _LegNormal(c.P3 - c.P2),
                out Vector3 na, out Vector3 nb, out Vector3 nc);
            result[j] = c.P0 + (offset * na);
            result[j + 1] = _ControlPointOffset(c.P1, na, nb, offset);
            result[j + 2] = _ControlPointOffset(c.P2, nb, nc, offset);
            result[j + 3] = c.P3 + (offset * nc);
        }

        return result;
    }

    static void _InternalOffsetRecursive(Vector2[] splittedCurve, float offset, float tolerance, List<Vector2> result, bool lastPiece)
    {
        for (int j = 0; j < splittedCurve.Length - 1; j += 3)
        {
            Cubic2 c = Cubic2.At(splittedCurve, j);
            bool lastPart = lastPiece && j + 3 >= splittedCurve.Length - 1;
            Cubic2 q = _OffsetPiece(c, offset);
            Vector2 exact = c.Evaluate(0.5f) + (offset * _LegNormal(c.Derivative(0.5f)));
            if (Vector2.DistanceSquared(q.Evaluate(0.5f), exact) > tolerance)
            {
                c.Split(0.5f, out Cubic2 left, out Cubic2 right);
                Cubic2 ql = _OffsetPiece(left, offset);
                Cubic2 qr = _OffsetPiece(right, offset);
                result.Add(ql.P0);
                result.Add(ql.P1);
                result.Add(ql.P2);
                q = qr;
            }

            result.Add(q.P0);
            result.Add(q.P1);
            result.Add(q.P2);
            if (lastPart)
            {
                result.Add(q.P3);
            }
        }
    }

    static Cubic2 _OffsetPiece(in Cubic2 c, float offset)
    {
        _LegNormals(
            _LegNormal(c.P1 - c.P0), _LegNormal(c.P2 - c.P1), _LegNormal(c.P3 - c.P2),
            out Vector2 na, out Vector2 nb, out Vector2 nc);
        return new Cubic2(
            c.P0 + (offset * na),
            _ControlPointOffset(c.P1, na, nb, offset),
            _ControlPointOffset(c.P2, nb, nc, offset),
            c.P3 + (offset * nc));
    }

    static Vector3 _LegNormal(Vector3 leg) => Geom.SafeNormalize(Vector3.Cross(Geom.SafeNormalize(leg), Vector3.UnitY));

    static Vector2 _LegNormal(Vector2 leg) => Geom.SafeNormalize(new Vector2(-leg.Y, leg.X));

    // A leg of zero length (coincident control points) has no normal of its own; it takes its neighbour's,
    // so the piece's ends still move by the offset.
    static void _LegNormals(Vector3 a, Vector3 b, Vector3 c, out Vector3 na, out Vector3 nb, out Vector3 nc)
    {
        nb = b != Vector3.Zero ? b : Geom.SafeNormalize(a + c);
        nb = nb != Vector3.Zero ? nb : (a != Vector3.Zero ? a : c);
        na = a != Vector3.Zero ? a : nb;
        nc = c != Vector3.Zero ? c : nb;
    }

    static void _LegNormals(Vector2 a, Vector2 b, Vector2 c, out Vector2 na, out Vector2 nb, out Vector2 nc)
    {
        nb = b != Vector2.Zero ? b : Geom.SafeNormalize(a + c);
        nb = nb != Vector2.Zero ? nb : (a != Vector2.Zero ? a : c);
        na = a != Vector2.Zero ? a : nb;
        nc = c != Vector2.Zero ? c : nb;
    }

    /// <summary>
    /// The inner control point moved along the bisector of its two legs' normals, scaled so that both
    /// legs move by `offset`.
    /// </summary>
    static Vector3 _ControlPointOffset(Vector3 p, Vector3 n0, Vector3 n1, float offset)
    {
        float half = MathF.Acos(Math.Clamp(Vector3.Dot(n0, n1), -1f, 1f)) / 2f;
        float tan = MathF.Tan(half);
        return p + (Geom.SafeNormalize(n0 + n1) * MathF.Sqrt(1f + (tan * tan)) * offset);
    }

    static Vector2 _ControlPointOffset(Vector2 p, Vector2 n0, Vector2 n1, float offset)
    {
        float half = MathF.Acos(Math.Clamp(Vector2.Dot(n0, n1), -1f, 1f)) / 2f;
        float tan = MathF.Tan(half);
        return p + (Geom.SafeNormalize(n0 + n1) * MathF.Sqrt(1f + (tan * tan)) * offset);
    }

    // ---- Curvature ----

    struct CurvatureWalk
    {
        public float left;
        public float best;
        public float bestU;
        public bool improved;
        public float tolerance;
    }

    /// <summary>
    /// Walks `distance` from (i, t) like travel and reports where the largest curvature measure of the
    /// walked leaves occurs: 1 when the distance ends on the curve, 2 when the curve ends first, 0 when no
    /// piece starts at i. segment is -1 (and endT, curvature 0) when no measure above 0 was met. The
    /// measure of a leaf is |Tangent(1).x - Tangent(0).x| / chord; its position is the leaf's middle, or
    /// where the distance ends for the last leaf.
    /// </summary>
    public static int Curvature(Vector3[] p, int i, float t, float distance, out int segment, out float endT, out float curvature, float tolerance)
    {
        segment = -1;
        endT = 0f;
        curvature = 0f;
        if (i >= p.Length - 1)
        {
            return 0;
        }

        CurvatureWalk walk = new() { left = MathF.Max(distance, 0f), best = 0f, tolerance = tolerance };
        Cubic3.At(p, i).Split(t, out _, out Cubic3 c);
        float start = t;
        float scale = 1f - t;
        while (true)
        {
            walk.improved = false;
            bool ended = _CurvatureSegment(0, c, 0f, 1f, ref walk);
            if (walk.improved)
            {
                segment = i;
                endT = start + (scale * walk.bestU);
                curvature = walk.best;
            }

            if (ended)
            {
                return 1;
            }

            if (i + 3 >= p.Length - 1)
            {
                return 2;
            }

            i += 3;
            c = Cubic3.At(p, i);
            start = 0f;
            scale = 1f;
        }
    }

    static bool _CurvatureSegment(int level, in Cubic3 c, float lo, float width, ref CurvatureWalk walk)
    {
        bool flat = Geom.DistancePointSegment(c.Evaluate(ONE_THIRD), c.P0, c.P3) < walk.tolerance
            && Geom.DistancePointSegment(c.Evaluate(TWO_THIRDS), c.P0, c.P3) < walk.tolerance;
        if (level <= MAX_LEVEL - 1 && !flat)
        {
            c.SplitThirds(out Cubic3 s0, out Cubic3 s1, out Cubic3 s2);
            float third = width / 3f;
            return _CurvatureSegment(level + 1, s0, lo, third, ref walk)
                || _CurvatureSegment(level + 1, s1, lo + third, third, ref walk)
                || _CurvatureSegment(level + 1, s2, lo + (2f * third), third, ref walk);
        }

        float chord = c.Chord;
        float measure = chord > 0f
            ? MathF.Abs(Geom.SafeNormalize(c.Derivative(1f)).X - Geom.SafeNormalize(c.Derivative(0f)).X) / chord
            : 0f;
        float u = 0.5f;
        bool ended;
        if (walk.left < chord)
        {
            Vector3 target = c.P0 + ((c.P3 - c.P0) * (walk.left / chord));
            _ClosestSample(c, target, out u, out _, out _, walk.tolerance);
            walk.left = 0f;
            ended = true;
        }
        else
        {
            walk.left -= chord;
            ended = walk.left <= 0f;
            if (ended)
            {
                u = 1f;
            }
        }

        if (measure > walk.best)
        {
            walk.best = measure;
            walk.bestU = lo + (width * u);
            walk.improved = true;
        }

        return ended;
    }
}
