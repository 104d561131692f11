/*
 * Checks the curve queries: closest points, extremes, bounding boxes, intersections, cubic roots,
 * offsets, curvature and alignment. Expected values come from hand-worked polynomials or from the
 * dense sampling helpers of CurveReference, which do not go through the search under test. A curve
 * is an array of 3n + 1 control points in which neighbouring pieces share an end point, and a
 * piece is named by the index of its first point: 0, 3, 6. The 2D forms work on x and z, so tests
 * flatten a curve with Project and lift it with Unproject to compare it with the same 3D
 * reference.
 */
using System.Numerics;
using Tazun.Utils;
using static Tazun.Tests.Players.CurveReference;

namespace Tazun.Tests.Players;

public class BezierQueryTests
{
    const float TOLERANCE = Bezier.DEFAULT_TOLERANCE;

    /// <summary>
    /// Ten points make three pieces, starting at 0, 3 and 6. The first two lie at height 0 and
    /// swing to either side in z; the last one climbs to y = 1, so height matters there.
    /// </summary>
    static readonly Vector3[] s_Path =
        [V(0, 0, 0), V(1, 0, 1), V(2, 0, 1), V(3, 0, 0), V(4, 0, -1), V(5, 0, -1), V(6, 0, 0), V(7, 0, 1), V(8, 0.5f, 1), V(9, 1, 0)];

    /// <summary>
    /// Points near each of the three pieces, one before the start, where the nearest point is the
    /// curve's end, and one high above the path.
    /// </summary>
    public static TheoryData<float, float, float> QueryPoints => new()
    {
        { 1.5f, 0f, 2f },
        { 3.1f, 0.2f, -0.1f },
        { 4.4f, 0f, -2.5f },
        { 8.8f, 0.4f, 1.2f },
        { -1f, 0f, 0f },
        { 5f, 3f, 0f },
    };

    [Theory]
    [MemberData(nameof(QueryPoints))]
    public void FindClosestPoint_matches_dense_sampling(float x, float y, float z)
    {
        Vector3 q = V(x, y, z);
        (double distance, _, _) = Closest(s_Path, q);

        Bezier.FindClosestPoint(s_Path, q, out int segment, out float t, out float d, out Vector3 point, 1e-7f);
        // The search returns a squared distance, hence the root. It may beat the samples by only a
        // hair, because they are dense, and may miss the best by up to 1e-3.
        Assert.InRange(Math.Sqrt(d), distance - 1e-4, distance + 1e-3);
        // Exact equality: the point must be the one that the returned segment and parameter
        // evaluate to, so callers can use either.
        Assert.Equal(Bezier.Evaluate(s_Path, segment, t), point);
        Assert.Equal(Vector3.DistanceSquared(point, q), d, 5);

        Bezier.FindClosestPointCache(s_Path, Bezier.GenerateCache(s_Path, TOLERANCE), q, out int cs, out float ct, out float cd, out Vector3 cp, 1e-7f);
        Assert.InRange(Math.Sqrt(cd), distance - 1e-4, distance + 1e-3);
        Assert.Equal(Bezier.Evaluate(s_Path, cs, ct), cp);

        // The check form with the squared distance as its measure finds the same point.
        Bezier.FindClosestPoint(s_Path, q, out int ks, out float kt, out float kd, out _, Vector3.DistanceSquared, 1e-7f);
        Assert.Equal((segment, t, d), (ks, kt, kd));

        // Flattening drops y, which can change which point is nearest. The reference is therefore
        // taken again on the flattened curve at height 0 and not reused from the 3D query.
        Vector2[] flat = Bezier.Project(s_Path);
        Vector2 q2 = new(x, z);
        (double distance2, _, _) = Closest(Bezier.Unproject(flat, 0f), V(x, 0f, z));
        Bezier.FindClosestPoint2D(flat, q2, out int s2, out float t2, out float d2, out Vector2 p2, 1e-7f);
        Assert.InRange(Math.Sqrt(d2), distance2 - 1e-4, distance2 + 1e-3);
        Assert.Equal(Bezier.Evaluate(flat, s2, t2), p2);
    }

    /// <summary>
    /// Three points hold no whole piece. The result is then segment -1 with the largest float as
    /// distance, so a caller must test the segment before using the point.
    /// </summary>
    [Fact]
    public void FindClosestPoint_on_too_short_a_curve_reports_nothing()
    {
        Vector3[] three = [V(0, 0, 0), V(1, 0, 0), V(2, 0, 0)];
        Bezier.FindClosestPoint(three, V(1, 1, 1), out int segment, out float t, out float d, out Vector3 point, TOLERANCE);
        Assert.Equal((-1, 0f, float.MaxValue, Vector3.Zero), (segment, t, d, point));
        // The same variables are passed again, so this also shows that they are overwritten on the
        // empty path.
        Bezier.FindClosestPoint2D(three, new Vector2(1, 1), v => new Vector2(v.X, v.Z), out segment, out t, out d, out point);
        Assert.Equal((-1, float.MaxValue), (segment, d));
    }

    [Fact]
    public void FindClosestPoint_with_a_check_measures_by_the_check()
    {
        // Only the height matters: the highest point of the path is its end.
        Bezier.FindClosestPoint(s_Path, V(0, 5, 0), out int segment, out float t, out float d, out Vector3 point, (c, q) => MathF.Abs(c.Y - q.Y), 1e-7f);
        Assert.Equal(6, segment);
        Assert.InRange(t, 0.999f, 1f);
        Assert.InRange(d, 4f, 4.001f);
        Assert.InRange(point.Y, 0.999f, 1f);
    }

    [Fact]
    public void FindClosestPointInSegment_samples_at_the_step_and_rejects_a_step_of_zero()
    {
        Vector3 q = V(1.5f, 0, 2f);
        // The query is nearest to the first piece, so the reference for the whole path can serve
        // as the reference for piece 0.
        Bezier.FindClosestPointInSegment(s_Path, 0, q, out float t, out float d, out Vector3 point, 0.001f);
        (double distance, int _, double expectedT) = Closest(s_Path, q);
        Assert.InRange(t, expectedT - 0.002, expectedT + 0.002);
        Assert.InRange(Math.Sqrt(d), distance - 1e-6, distance + 1e-4);
        Assert.Equal(Vector3.DistanceSquared(point, q), d);
        // The returned parameter must be a whole multiple of the step, since samples are taken
        // only there; the margin allows for float rounding.
        Assert.True(Math.Abs((t / 0.001) - Math.Round(t / 0.001)) < 1e-3, t.ToString());

        // A step of zero or less would never reach the end of the piece, so it is refused instead
        // of looping.
        Assert.Throws<ArgumentOutOfRangeException>(() => Bezier.FindClosestPointInSegment(s_Path, 0, q, out _, out _, out _, 0f));
        Assert.Throws<ArgumentOutOfRangeException>(() => Bezier.FindClosestPointInSegment(s_Path, 0, q, out _, out _, out _, -1f));
        // A step below the float resolution of t still ends (it is k x step, not a running sum).
        Bezier.FindClosestPointInSegment(s_Path, 0, q, out _, out _, out _, 1e-7f);
    }

    [Fact]
    public void FindClosestPoint2D_on_screen_compares_projected_points()
    {
        // A camera looking straight down: screen = 100 x (x, z).
        Bezier.WorldToScreen camera = v => new Vector2(v.X * 100f, v.Z * 100f);
        // The screen point (150, 200) lies over the world point x = 1.5, z = 2. Distances come
        // back in screen units, 100 times the world ones, while the returned point is still a
        // world point on the curve.
        Bezier.FindClosestPoint2D(s_Path, new Vector2(150f, 200f), camera, out int segment, out float t, out float d, out Vector3 point);
        (double distance, int expectedSegment, double expectedT) = Closest(s_Path, V(1.5f, 0, 2f));
        Assert.Equal(expectedSegment, segment);
        Assert.InRange(t, expectedT - 0.002, expectedT + 0.002);
        Assert.InRange(Math.Sqrt(d), (100 * distance) - 0.01, (100 * distance) + 0.5);
        Assert.Equal(Bezier.Evaluate(s_Path, segment, t), point);
    }

    [Fact]
    public void FindClosestPointCache_copes_with_equal_keys()
    {
        // Two identical pieces side by side give equal keys; every sphere holds the origin in the third.
        Vector3[] p = [V(0, 0, 0), V(1, 0, 0), V(2, 0, 0), V(3, 0, 0), V(2, 0, 0), V(1, 0, 0), V(0, 0, 0)];
        Bezier.FindClosestPointCache(p, Bezier.GenerateCache(p, TOLERANCE), V(1.5f, 0, 1f), out int segment, out _, out float d, out _, 1e-7f);
        Assert.Equal(0, segment);
        Assert.InRange(d, 0.999f, 1.001f);
    }

    /// <summary>
    /// For 0, 1, 0, 0 the slope is 3(1 - t)(1 - 3t), which vanishes at 1/3 and 1, and the second
    /// derivative vanishes at 2/3. Inflections thus count as extremes, and the ends of the range
    /// are included.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 0, 1, 0, 0 }, new float[] { 1f, 1f / 3f, 2f / 3f })]
    // No cubic term: the maximum at 0.5 is still found (the inflection candidate does not exist).
    [InlineData(new float[] { 0, 1, 1, 0 }, new float[] { 0.5f })]
    // (3 +- sqrt 3) / 6 and the inflection at 0.5.
    [InlineData(new float[] { 0, 3, -3, 0 }, new float[] { 0.21132487f, 0.7886751f, 0.5f })]
    [InlineData(new float[] { 0, 1, 2, 3 }, new float[] { })]
    [InlineData(new float[] { 2, 2, 2, 2 }, new float[] { })]
    // (5 -+ sqrt 5) / 10 and the inflection at 0.5.
    [InlineData(new float[] { 0, 2, -1, 1 }, new float[] { 0.2763932f, 0.7236068f, 0.5f })]
    // Monotonic: only the inflection at 9 / 21.
    [InlineData(new float[] { 0, 1, 0.5f, 2 }, new float[] { 0.42857143f })]
    public void Extremes_of_one_coordinate(float[] values, float[] expected)
    {
        float[] found = Bezier.Extremes(values[0], values[1], values[2], values[3]);
        Assert.Equal(expected.Length, found.Length);
        // Both sides are sorted because the order of the result is not promised here. Lengths are
        // compared first, since Zip would silently ignore surplus values.
        Assert.All(expected.Order().Zip(found.Order()), pair => Assert.Equal(pair.First, pair.Second, 5));
    }

    [Fact]
    public void Extremes_of_a_piece_concatenate_the_coordinates_and_sort_on_request()
    {
        // Each coordinate repeats a case already checked alone: x is 0, 1, 0, 0, y is 0, 1, 1, 0
        // and z is 0, 3, -3, 0. They give 3 + 1 + 3 = 7 values, and 0.5 occurs twice, so
        // duplicates are kept.
        Vector3[] p = [V(0, 0, 0), V(1, 1, 3), V(0, 1, -3), V(0, 0, 0)];
        float[] unsorted = Bezier.Extremes(p, 0, false);
        float[] x = Bezier.Extremes(0, 1, 0, 0);
        float[] y = Bezier.Extremes(0, 1, 1, 0);
        float[] z = Bezier.Extremes(0, 3, -3, 0);
        Assert.Equal([.. x, .. y, .. z], unsorted);
        Assert.Equal(unsorted.Order(), Bezier.Extremes(p, 0, true));

        Vector2[] flat = Bezier.Project(p);
        // Without y the 2D form gives the x values followed by the z values.
        Assert.Equal([.. x, .. z], Bezier.Extremes(flat, 0, false));
    }

    /// <summary>
    /// An arch, a piece whose control points reach beyond the curve, a piece shrunk to one point,
    /// and a two-piece curve. In the second, a box around the control points would be too large, so
    /// extremes have to be used.
    /// </summary>
    public static TheoryData<Vector2[]> BoxPieces => new()
    {
        new[] { new Vector2(0, 0), new Vector2(1, 3), new Vector2(2, 3), new Vector2(3, 0) },
        new[] { new Vector2(0, 0), new Vector2(4, 1), new Vector2(-2, 2), new Vector2(1, -1) },
        new[] { new Vector2(5, 5), new Vector2(5, 5), new Vector2(5, 5), new Vector2(5, 5) },
        new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(2, 0), new Vector2(3, 0), new Vector2(4, 2), new Vector2(1, 3), new Vector2(0, 1) },
    };

    [Theory]
    [MemberData(nameof(BoxPieces))]
    public void Bounding_box_is_the_tight_box_of_dense_samples(Vector2[] curve)
    {
        // Picks the last piece: index 0 for four points and 3 for seven, which also checks that a
        // nonzero index is honoured.
        int i = curve.Length - 4;
        double xMin = double.MaxValue, yMin = double.MaxValue, xMax = double.MinValue, yMax = double.MinValue;
        // Lifting puts the 2D y into z, so z is read back below as the vertical coordinate of the
        // box.
        Vector3[] lifted = Bezier.Unproject(curve, 0f);
        for (int k = 0; k <= SAMPLES_PER_PIECE; k++)
        {
            (double x, _, double z) = Point(lifted, i, (double)k / SAMPLES_PER_PIECE);
            (xMin, yMin, xMax, yMax) = (Math.Min(xMin, x), Math.Min(yMin, z), Math.Max(xMax, x), Math.Max(yMax, z));
        }

        Bezier.Rect box = Bezier.GetBoundingBox(curve, i);
        Assert.Equal(xMin, box.xMin, 4);
        Assert.Equal(yMin, box.yMin, 4);
        Assert.Equal(xMax, box.xMax, 4);
        Assert.Equal(yMax, box.yMax, 4);
    }

    [Fact]
    public void Crossing_pieces_intersect_within_the_tolerance_and_disjoint_ones_do_not()
    {
        Vector2[] a = [new(0, 0), new(1, 1), new(2, 2), new(3, 3)];
        Vector2[] b = [new(0, 3), new(1, 2), new(2, 1), new(3, 0)];
        // Both pieces are straight diagonals that cross at (1.5, 1.5). Several hits close to that
        // point are accepted, so callers cannot take the array length as the number of crossings.
        Vector2[] hits = Bezier.CurveCurveIntersection(a, b, 1e-3f);
        Assert.NotEmpty(hits);
        Assert.All(hits, h => Assert.True(Vector2.Distance(h, new Vector2(1.5f, 1.5f)) < 2e-3f, h.ToString()));

        Vector2[] far = [new(10, 10), new(11, 10), new(12, 10), new(13, 10)];
        Assert.Empty(Bezier.CurveCurveIntersection(a, far, 1e-3f));
        // Two points hold no piece, so there is nothing to intersect even though they lie on the
        // first curve.
        Assert.Empty(Bezier.CurveCurveIntersection(a, [new(0, 0), new(1, 1)], 1e-3f));

        // An arch over a line crosses it twice: where 3 t (1 - t) x 4 / ... = 1, by the reference.
        Vector2[] arch = [new(0, 0), new(1, 4), new(3, 4), new(4, 0)];
        Vector2[] line = [new(-1, 1), new(1, 1), new(3, 1), new(5, 1)];
        Vector2[] crossings = Bezier.CurveCurveIntersection(arch, line, 1e-3f);
        // y(t) = 12 t (1 - t) = 1 at t = (1 -+ sqrt(2/3)) / 2; x(t) there from the reference.
        double[] ts = [(1 - Math.Sqrt(2.0 / 3.0)) / 2, (1 + Math.Sqrt(2.0 / 3.0)) / 2];
        Vector3[] lifted = Bezier.Unproject(arch, 0f);
        foreach (double t in ts)
        {
            (double x, _, _) = Point(lifted, 0, t);
            Assert.Contains(crossings, c => Math.Abs(c.X - x) < 2e-3 && Math.Abs(c.Y - 1) < 2e-3);
        }

        // Contains alone would let stray hits pass; each reported point must also lie on the line
        // y = 1.
        Assert.All(crossings, c => Assert.True(Math.Abs(c.Y - 1) < 2e-3));
    }

    [Fact]
    public void Coincident_pieces_stop_at_the_intersection_budget()
    {
        Vector2[] a = [new(0, 0), new(1, 2), new(2, 2), new(3, 0)];
        // A piece laid on itself meets itself everywhere, so splitting never runs out of
        // overlapping pairs. The search has to stop at a limit, and the result is then a sample of
        // at most 1024 points.
        Vector2[] hits = Bezier.CurveCurveIntersection(a, a, 1e-4f);
        Assert.InRange(hits.Length, 1, 1024);
    }

    [Theory]
    // Cubic with roots 0.2, 0.5, 0.9.
    [InlineData(1.0, -1.6, 0.73, -0.09, new double[] { 0.2, 0.5, 0.9 })]
    // (t - 0.3)(t^2 + 1): one real root.
    [InlineData(1.0, -0.3, 1.0, -0.3, new double[] { 0.3 })]
    // No cubic term: (t - 0.25)(t - 0.75).
    [InlineData(0.0, 1.0, -1.0, 0.1875, new double[] { 0.25, 0.75 })]
    // Linear: t - 0.4.
    [InlineData(0.0, 0.0, 1.0, -0.4, new double[] { 0.4 })]
    // Roots outside [0, 1] only: (t + 1)(t - 2)(t - 3).
    [InlineData(1.0, -4.0, 1.0, 6.0, new double[] { })]
    public void FindCubicRoots_of_power_form_polynomials(double c3, double c2, double c1, double c0, double[] expected)
    {
        // Bernstein control values of c3 t^3 + c2 t^2 + c1 t + c0.
        float pa = (float)c0;
        float pb = (float)(c0 + (c1 / 3));
        float pc = (float)(c0 + (2 * c1 / 3) + (c2 / 3));
        float pd = (float)(c0 + c1 + c2 + c3);
        float[] roots = Bezier.FindCubicRoots(pa, pb, pc, pd);
        // Roots outside [0, 1] are left out, so the count can be below the number of real roots.
        Assert.Equal(expected.Length, roots.Length);
        Assert.All(expected.Zip(roots.Order()), pair => Assert.Equal(pair.First, pair.Second, 4));
    }

    [Fact]
    public void FindCubicRoots_edge_cases()
    {
        // The polynomial is -4t^3 + 6t^2 - 1. Its other roots, -0.366 and 1.366, lie outside the
        // range, which leaves 0.5.
        Assert.Equal([0.5f], Bezier.FindCubicRoots(-1, -1, 1, 1));
        Assert.Empty(Bezier.FindCubicRoots(2, 2, 2, 2));
        // Here every t is a root; the answer is an empty array, the same as for a constant that
        // never reaches zero.
        Assert.Empty(Bezier.FindCubicRoots(0, 0, 0, 0));
    }

    [Fact]
    public void Offset_of_a_straight_piece_moves_every_point_along_the_leg_normal()
    {
        Vector3[] straight = [V(0, 0, 0), V(1, 0, 0), V(2, 0, 0), V(3, 0, 0)];
        Vector3[] moved = Bezier.OffsetCurve(straight, 0.5f);
        // Leg x up = (1, 0, 0) x (0, 1, 0) = (0, 0, 1).
        Assert.Equal(straight.Select(v => v + V(0, 0, 0.5f)), moved);

        Vector2[] straight2 = Bezier.Project(straight);
        Vector2[] moved2 = Bezier.OffsetCurve(straight2, 0.5f, 1e-3f);
        // The 2D y stands for z, so the same shift appears as (0, 0.5).
        Assert.Equal(straight2.Select(v => v + new Vector2(0, 0.5f)), moved2);
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(-0.4f)]
    public void Offset_curves_stay_at_the_offset_distance(float offset)
    {
        // A quarter circle of radius 2 followed by a freer piece. They meet at (0, 0, 2) with the
        // same direction, so the offset has no corner to bridge there.
        Vector3[] arc = [V(2, 0, 0), V(2, 0, 1.1045695f), V(1.1045695f, 0, 2), V(0, 0, 2), V(-1.1045695f, 0, 2), V(-3, 0, 1), V(-3, 0, 0)];
        Vector3[] moved = Bezier.OffsetCurve(arc, offset);
        // The offset may have more pieces than the input, but must still be 3n + 1 points with
        // shared ends.
        Assert.Equal(1, moved.Length % 3);
        // One cubic per part between extremes: under a tenth of the offset on a quarter turn.
        _AssertAtDistance(arc, moved, Math.Abs(offset), 0.08 * Math.Abs(offset));

        Vector2[] arc2 = Bezier.Project(arc);
        Vector2[] moved2 = Bezier.OffsetCurve(arc2, offset, 1e-3f);
        Assert.Equal(1, moved2.Length % 3);
        // Halving the parts that stray keeps the 2D form closer.
        _AssertAtDistance(arc, Bezier.Unproject(moved2, 0f), Math.Abs(offset), 0.05 * Math.Abs(offset));
    }

    /// <summary>
    /// Samples each moved piece at eleven parameters and measures back to the original curve. The
    /// distance has no sign, so this does not tell on which side the offset lies.
    /// </summary>
    static void _AssertAtDistance(Vector3[] original, Vector3[] moved, double distance, double tolerance)
    {
        // The last point only closes the final piece, so the loop stops before it.
        for (int i = 0; i < moved.Length - 1; i += 3)
        {
            for (int k = 0; k <= 10; k++)
            {
                Vector3 q = Bezier.Evaluate(moved, i, k / 10f);
                (double actual, _, _) = Closest(original, q, 2000);
                Assert.True(Math.Abs(actual - distance) < tolerance, $"offset point {q} lies {actual} from the curve");
            }
        }
    }

    [Fact]
    public void Curvature_reports_where_the_path_bends_most()
    {
        // Straight along x, then a tight turn toward z at the second piece.
        Vector3[] p = [V(0, 0, 0), V(1, 0, 0), V(2, 0, 0), V(3, 0, 0), V(3.5f, 0, 0), V(4, 0, 0.5f), V(4, 0, 1)];
        // The distance of 100 is longer than the whole path, so both pieces are searched. The
        // straight one has no bend, which leaves piece 3 as the answer.
        int result = Bezier.Curvature(p, 0, 0f, 100f, out int segment, out float endT, out float curvature, 1e-3f);
        Assert.Equal(2, result);
        Assert.Equal(3, segment);
        Assert.True(curvature > 0f);
        Assert.InRange(endT, 0f, 1f);

        // The straight part alone has no bend.
        result = Bezier.Curvature(p, 0, 0f, 2f, out segment, out endT, out curvature, 1e-3f);
        Assert.Equal(1, result);
        Assert.Equal((-1, 0f, 0f), (segment, endT, curvature));

        // Index 6 is the last point and starts no piece, so the result is 0 and not the 1 of a
        // search that found no bend.
        Assert.Equal(0, Bezier.Curvature(p, 6, 0f, 1f, out segment, out endT, out curvature, 1e-3f));
        Assert.Equal((-1, 0f, 0f), (segment, endT, curvature));
    }

    [Fact]
    public void Align_puts_the_chord_on_the_negative_x_axis()
    {
        Vector3[] p = [V(1, 1, 1), V(2, 3, 1), V(4, 1, 2), V(1, 4, 5)];
        // The first point moves to the origin and the chord is then rotated. The chord is (0, 3,
        // 4) with length 5, so the last point lands on (-5, 0, 0).
        Vector3[] aligned = Bezier._Align(p, 0);
        Assert.Equal(Vector3.Zero, aligned[0]);
        Assert.True(Vector3.Distance(V(-5, 0, 0), aligned[3]) < 1e-5f, aligned[3].ToString());
        // A rotation keeps the distances between the points.
        Assert.Equal(Vector3.Distance(p[1], p[2]), Vector3.Distance(aligned[1], aligned[2]), 4);

        // The ends coincide, so there is no chord to rotate. Only the shift is applied: (2, 3, 1)
        // - (1, 1, 1) = (1, 2, 0).
        Vector3[] degenerate = [V(1, 1, 1), V(2, 3, 1), V(4, 1, 2), V(1, 1, 1)];
        Assert.Equal(V(1, 2, 0), Bezier._Align(degenerate, 0)[1]);
    }
}
