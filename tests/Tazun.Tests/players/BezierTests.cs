/*
 * Checks the basic curve operations: evaluating, differentiating, splitting, cutting out parts,
 * measuring length and travelling a given distance, plus two geometry helpers. Results are held
 * against CurveReference, which works in double precision, or against straight pieces whose
 * answers can be worked out by hand. A position on a curve is a pair: the index of a piece's first
 * control point (0, 3, 6 and so on) and a parameter from 0 to 1 within it. Length and travel
 * belong together, since travel moves by arc length and its results are turned back into arc
 * length before they are compared.
 */
using System.Numerics;
using Tazun.Utils;
using static Tazun.Tests.Players.CurveReference;

namespace Tazun.Tests.Players;

public class BezierTests
{
    const float TOLERANCE = Bezier.DEFAULT_TOLERANCE;

    /// <summary>
    /// The points are evenly spaced, so x = 3t. Length and travel are then known exactly, and some
    /// tests compare without any tolerance.
    /// </summary>
    static readonly Vector3[] s_Straight = [V(0, 0, 0), V(1, 0, 0), V(2, 0, 0), V(3, 0, 0)];

    // A quarter circle of radius 2 in the ground plane.
    static readonly Vector3[] s_Arc = [V(2, 0, 0), V(2, 0, 1.1045695f), V(1.1045695f, 0, 2), V(0, 0, 2)];

    /// <summary>
    /// Leaves the ground plane and bends both ways, so a mistake in any one coordinate shows.
    /// </summary>
    static readonly Vector3[] s_Twisted = [V(0, 0, 0), V(1, 2, 0), V(2, -1, 1), V(3, 0.5f, 2)];

    /// <summary>
    /// Seven points, two pieces starting at 0 and 3. The first piece is s_Twisted, and the two
    /// share the point (3, 0.5, 2).
    /// </summary>
    static readonly Vector3[] s_TwoPieces =
        [V(0, 0, 0), V(1, 2, 0), V(2, -1, 1), V(3, 0.5f, 2), V(4, 2, 3), V(5, 1, 1), V(6, 0, 0)];

    // Control points that run back along the chord: flat to a line-distance test, but 0.3787 long.
    static readonly Vector3[] s_Backtrack = [V(0, 0, 0), V(0.3f, 0, 0), V(0.3f, 0, 0), V(0.1f, 0, 0)];

    /// <summary>
    /// The same arc at radius 200. The tolerance is an absolute distance, so this shows how length
    /// and travel behave when it is tiny next to the curve.
    /// </summary>
    static readonly Vector3[] s_BigArc = [.. s_Arc.Select(v => v * 100f)];

    public static TheoryData<string> Curves => ["straight", "arc", "twisted", "twoPieces", "backtrack", "bigArc"];

    // Travel maps distance to parameter in proportion to a flat leaf's chord, so it is exact only where the
    // parameter runs evenly; the backtracking piece is flat but runs unevenly and is left out.
    public static TheoryData<string> EvenCurves => ["straight", "arc", "twisted", "twoPieces", "bigArc"];

    /// <summary>
    /// Theory data carries names so that a failing case can be read in the test output. A name
    /// added to the lists above needs an arm here, or the test fails with the exception.
    /// </summary>
    static Vector3[] _Curve(string name) => name switch
    {
        "straight" => s_Straight,
        "arc" => s_Arc,
        "twisted" => s_Twisted,
        "twoPieces" => s_TwoPieces,
        "backtrack" => s_Backtrack,
        "bigArc" => s_BigArc,
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// Compares by distance and not per coordinate, and a distance equal to the tolerance passes.
    /// </summary>
    static void _Near(Vector3 expected, Vector3 actual, float tolerance)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(0.8f)]
    [InlineData(1f)]
    public void Evaluation_matches_the_Bernstein_form_on_every_overload(float t)
    {
        Vector3 expected = PointF(s_TwoPieces, 3, t);
        _Near(expected, Bezier.Evaluate(s_TwoPieces, 3, t), 1e-5f);
        _Near(expected, Bezier.Evaluate(t, s_TwoPieces, 3), 1e-5f);
        // Without an index this overload reads the first piece, so its expected value is taken at
        // 0 and not at 3.
        _Near(PointF(s_TwoPieces, 0, t), Bezier.Evaluate(t, s_TwoPieces), 1e-5f);

        Vector2[] flat = Bezier.Project(s_TwoPieces);
        Vector2 expected2 = new(expected.X, expected.Z);
        Assert.True(Vector2.Distance(expected2, Bezier.Evaluate(flat, 3, t)) < 1e-5f);
        Assert.True(Vector2.Distance(expected2, Bezier.Evaluate(t, flat, 3)) < 1e-5f);
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(0.3)]
    [InlineData(0.7)]
    [InlineData(1.0)]
    public void Derivatives_match_finite_differences_of_the_reference(double t)
    {
        const double h = 1e-4;
        // At t = 0 and t = 1 the window is cut to one side, which makes the difference less exact.
        // At t = 0 the second derivative is about 30.6 long, so the error is near 30.6 x 1e-4 / 2
        // = 1.5e-3, just inside the 2e-3 allowed below.
        double t0 = Math.Max(0, t - h), t1 = Math.Min(1, t + h);
        (double x, double y, double z) a = Point(s_Twisted, 0, t0), b = Point(s_Twisted, 0, t1);
        Vector3 slope = new((float)((b.x - a.x) / (t1 - t0)), (float)((b.y - a.y) / (t1 - t0)), (float)((b.z - a.z) / (t1 - t0)));

        Vector3[] both = Bezier.Derivatives(s_Twisted, 0, (float)t);
        _Near(slope, Bezier.Derivative(s_Twisted, 0, (float)t), 2e-3f);
        _Near(slope, both[0], 2e-3f);
        _Near(Vector3.Normalize(slope), Bezier.Tangent(s_Twisted, 0, (float)t), 1e-3f);

        // B'' of a cubic is linear in t, so its own finite difference is exact up to rounding.
        Vector3 d0 = Bezier.Derivative(s_Twisted, 0, (float)(t - 0.01));
        Vector3 d1 = Bezier.Derivative(s_Twisted, 0, (float)(t + 0.01));
        _Near((d1 - d0) / 0.02f, both[1], 1e-2f);
    }

    [Fact]
    public void Tangent_of_a_vanishing_derivative_is_zero_not_undefined()
    {
        // The first two control points coincide, so the derivative at t = 0 is 3 x (P1 - P0) = 0.
        // Normalizing that would divide by zero and give NaN coordinates.
        Vector3[] cusp = [V(0, 0, 0), V(0, 0, 0), V(1, 0, 0), V(1, 0, 0)];
        Assert.Equal(Vector3.Zero, Bezier.Tangent(cusp, 0, 0f));
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.2f)]
    [InlineData(0.9f)]
    public void SplitSegment_parts_retrace_the_piece(float t)
    {
        Bezier.SplitSegment(s_Twisted, 0, t, out Vector3[] l, out Vector3[] r);
        Assert.Equal(4, l.Length);
        Assert.Equal(4, r.Length);
        for (int k = 0; k <= 10; k++)
        {
            float s = k / 10f;
            // Each half has its own parameter from 0 to 1. With a cut at 0.2, s = 0.5 is 0.1 of
            // the whole piece on the left half and 0.2 + 0.8 x 0.5 = 0.6 on the right.
            _Near(PointF(s_Twisted, 0, s * t), Bezier.Evaluate(l, 0, s), 1e-5f);
            _Near(PointF(s_Twisted, 0, t + ((1 - t) * s)), Bezier.Evaluate(r, 0, s), 1e-5f);
        }

        Span<Vector3> left = stackalloc Vector3[4];
        Span<Vector3> right = stackalloc Vector3[4];
        // The span form writes into the caller's buffers of four points each and must agree
        // exactly with the array form.
        Bezier.SplitSegment(s_Twisted, 0, t, left, right);
        Assert.Equal(l, left.ToArray());
        Assert.Equal(r, right.ToArray());
    }

    [Fact]
    public void Split_at_several_parameters_gives_pieces_on_the_whole_pieces_parameter()
    {
        float[] cuts = [0.2f, 0.5f, 0.9f];
        Vector3[] pieces = Bezier.Split(s_TwoPieces, 3, cuts);
        // Three cuts give four pieces, and shared joints make that 3 x 4 + 1 = 13 points.
        Assert.Equal((3 * cuts.Length) + 4, pieces.Length);
        float[] bounds = [0f, .. cuts, 1f];
        for (int piece = 0; piece < bounds.Length - 1; piece++)
        {
            for (int k = 0; k <= 4; k++)
            {
                float s = k / 4f;
                // Cuts are parameters of the whole piece, not of what is left after the previous
                // cut. In the second part, from 0.2 to 0.5, s = 0.5 stands for 0.35.
                double t = bounds[piece] + ((bounds[piece + 1] - bounds[piece]) * s);
                _Near(PointF(s_TwoPieces, 3, t), Bezier.Evaluate(pieces, 3 * piece, s), 1e-5f);
            }
        }
    }

    [Fact]
    public void Split_edge_cases_copy_the_piece_or_join_both_halves()
    {
        Assert.Equal(Bezier.GetSegment(s_TwoPieces, 3), Bezier.Split(s_TwoPieces, 3, []));
        Bezier.SplitSegment(s_Twisted, 0, 0.5f, out Vector3[] l, out Vector3[] r);
        // The halves share the point of the cut, so the second one is joined without its first
        // point.
        Assert.Equal([.. l, .. r.Skip(1)], Bezier.Split(s_Twisted, 0, [0.5f]));

        Vector2[] flat = Bezier.Project(s_Twisted);
        Bezier.SplitSegment(flat, 0, 0.5f, out Vector2[] l2, out Vector2[] r2);
        Assert.Equal([.. l2, .. r2.Skip(1)], Bezier.Split(flat, 0, [0.5f]));
    }

    [Fact]
    public void SubCurve_between_positions_retraces_the_curve()
    {
        // The end is given as the start of piece 3, which is the end of piece 0. The result must
        // be that one piece, with no zero-length piece added.
        Assert.Equal(Bezier.GetSegment(s_TwoPieces, 0), Bezier.SubCurve(s_TwoPieces, 0, 0f, 3, 0f));
        Assert.Equal(Bezier.GetSegment(s_TwoPieces, 3), Bezier.SubCurve(s_TwoPieces, 3, 0f, 3, 1f));

        // Across the joint: from (0, 0.4) to (3, 0.6).
        Vector3[] sub = Bezier.SubCurve(s_TwoPieces, 0, 0.4f, 3, 0.6f);
        Assert.Equal(7, sub.Length);
        _Near(PointF(s_TwoPieces, 0, 0.4), sub[0], 1e-5f);
        _Near(s_TwoPieces[3], sub[3], 1e-5f);
        _Near(PointF(s_TwoPieces, 3, 0.6), sub[6], 1e-5f);
        // Each cut part runs from 0 to 1 again. The middle of 0.4 to 1 is 0.7, and in the next
        // line the middle of 0 to 0.6 is 0.3.
        _Near(PointF(s_TwoPieces, 0, 0.7), Bezier.Evaluate(sub, 0, 0.5f), 1e-5f);
        _Near(PointF(s_TwoPieces, 3, 0.3), Bezier.Evaluate(sub, 3, 0.5f), 1e-5f);

        // Within one piece: from 0.25 to 0.75 of piece 3.
        Vector3[] inner = Bezier.SubCurve(s_TwoPieces, 3, 0.25f, 3, 0.75f);
        Assert.Equal(4, inner.Length);
        _Near(PointF(s_TwoPieces, 3, 0.5), Bezier.Evaluate(inner, 0, 0.5f), 1e-5f);

        // A start at t = 1 begins on the next piece.
        Vector3[] next = Bezier.SubCurve(s_TwoPieces, 0, 1f, 3, 0.5f);
        _Near(PointF(s_TwoPieces, 3, 0.25), Bezier.Evaluate(next, 0, 0.5f), 1e-5f);
    }

    [Fact]
    public void SubCurve_across_several_pieces_keeps_the_whole_pieces_between_its_ends()
    {
        Vector3[] four =
        [
            V(0, 0, 0), V(1, 2, 0), V(2, -1, 1), V(3, 0.5f, 2), V(4, 2, 3), V(5, 1, 1), V(6, 0, 0),
            V(7, -1, 2), V(8, 1, 4), V(9, 3, 3), V(10, 2, 1), V(11, 0, 0), V(12, 1, -1),
        ];

        // From (0, 0.4) to (9, 0.6): the first and last pieces are cut, the two between kept whole.
        Vector3[] sub = Bezier.SubCurve(four, 0, 0.4f, 9, 0.6f);
        Assert.Equal(13, sub.Length);
        _Near(PointF(four, 0, 0.4), sub[0], 1e-5f);
        // Exact equality on the seven points of the two middle pieces: they are copied and not
        // recomputed, so their parameters stay the same as well.
        Assert.Equal(four[3..10], sub[3..10]);
        _Near(PointF(four, 0, 0.7), Bezier.Evaluate(sub, 0, 0.5f), 1e-5f);
        _Near(PointF(four, 3, 0.35), Bezier.Evaluate(sub, 3, 0.35f), 1e-5f);
        _Near(PointF(four, 6, 0.8), Bezier.Evaluate(sub, 6, 0.8f), 1e-5f);
        _Near(PointF(four, 9, 0.3), Bezier.Evaluate(sub, 9, 0.5f), 1e-5f);
        _Near(PointF(four, 9, 0.6), sub[12], 1e-5f);

        // Ending on a joint (t = 0 of piece 9) ends with the whole piece 6.
        Vector3[] toJoint = Bezier.SubCurve(four, 0, 0.5f, 9, 0f);
        // Half of piece 0 and the whole of pieces 3 and 6 make three pieces, 3 x 3 + 1 = 10
        // points.
        Assert.Equal(10, toJoint.Length);
        Assert.Equal(four[3..10], toJoint[3..10]);
    }

    /// <summary>
    /// Here both bounds are distances from the start of the curve, so 1 to 4 must give a curve 3
    /// long. A start beyond the curve gives null, which callers have to handle.
    /// </summary>
    [Fact]
    public void SubCurve_by_arc_length_spans_that_length_and_refuses_a_start_past_the_end()
    {
        double total = Length(s_TwoPieces);
        Vector3[]? sub = Bezier.SubCurve(s_TwoPieces, 1f, 4f, TOLERANCE);
        Assert.NotNull(sub);
        Assert.InRange(Length(sub), 3.0 - 2e-3, 3.0 + 2e-3);
        Assert.Null(Bezier.SubCurve(s_TwoPieces, (float)total + 1f, (float)total + 2f, TOLERANCE));

        // An end past the curve stops at the curve's end.
        Vector3[]? tail = Bezier.SubCurve(s_TwoPieces, 1f, (float)total + 5f, TOLERANCE);
        Assert.NotNull(tail);
        // Compared exactly: a clamped end must be the curve's last point itself, not a value
        // evaluated close to it.
        Assert.Equal(s_TwoPieces[^1], tail[^1]);
    }

    /// <summary>
    /// Project keeps x and z and drops the height, and Unproject gives all points one height. The
    /// round trip turns (2, -1, 1) into (2, 7, 1), so the old height is lost.
    /// </summary>
    [Fact]
    public void Project_and_unproject_swap_the_ground_plane()
    {
        Vector2[] flat = Bezier.Project(s_Twisted);
        Assert.Equal(new Vector2(2, 1), flat[2]);
        Vector3[] back = Bezier.Unproject(flat, 7f);
        Assert.Equal(V(2, 7, 1), back[2]);
    }

    [Theory]
    [MemberData(nameof(Curves))]
    public void Length_matches_dense_sampling(string name)
    {
        Vector3[] p = _Curve(name);
        double expected = Length(p);
        float length = Bezier.GetLength(p, TOLERANCE);
        // Leaves are chords whose control points lie within the tolerance of them.
        Assert.InRange(length, expected - (1e-4 * expected) - 1e-5, expected + 1e-5);

        float pieces = 0f;
        for (int i = 0; i < p.Length - 1; i += 3)
        {
            pieces += Bezier.GetSegmentLength(p, i, TOLERANCE);
        }

        // The length of the curve must be the sum over its pieces, since code may measure either
        // way.
        Assert.Equal(length, pieces, 5);
    }

    [Fact]
    public void Length_of_a_straight_piece_is_its_chord_and_tiny_tolerances_are_raised()
    {
        Assert.Equal(3f, Bezier.GetLength(s_Straight, TOLERANCE));
        // Tolerances of 1e-9 and 0 give exactly the result of 1e-4, so smaller values buy no
        // precision and zero does not subdivide without end.
        Assert.Equal(Bezier.GetLength(s_Arc, 1e-4f), Bezier.GetLength(s_Arc, 1e-9f));
        Assert.Equal(Bezier.GetLength(s_Arc, 1e-4f), Bezier.GetLength(s_Arc, 0f));
    }

    [Fact]
    public void Cache_holds_each_pieces_bounding_sphere_and_length()
    {
        // Three points hold no piece, so the cache is empty. Otherwise it has one entry per piece,
        // and entry k belongs to the piece at index 3k.
        Assert.Empty(Bezier.GenerateCache([V(0, 0, 0), V(1, 0, 0), V(2, 0, 0)], TOLERANCE));

        Bezier.Cache[] caches = Bezier.GenerateCache(s_TwoPieces, TOLERANCE);
        Assert.Equal(2, caches.Length);
        for (int k = 0; k < 2; k++)
        {
            Assert.Equal(Bezier.GetSegmentLength(s_TwoPieces, 3 * k, TOLERANCE), caches[k].length);
            for (int s = 0; s <= 20; s++)
            {
                Vector3 q = Bezier.Evaluate(s_TwoPieces, 3 * k, s / 20f);
                // A point outside its sphere would let a search skip the piece that holds the
                // answer; the margin covers rounding only.
                Assert.True(Vector3.Distance(q, caches[k].center) <= caches[k].radius + 1e-5f);
            }
        }

        // The centre is the mean of the four control points: (0 + 1 + 2 + 3) / 4 = 1.5, (0 + 2 - 1
        // + 0.5) / 4 = 0.375 and (0 + 0 + 1 + 2) / 4 = 0.75.
        Assert.Equal(V(1.5f, 0.375f, 0.75f), caches[0].center);
    }

    [Theory]
    [MemberData(nameof(EvenCurves))]
    public void Travel_by_distance_ends_where_the_reference_arc_length_says(string name)
    {
        Vector3[] p = _Curve(name);
        double total = Length(p);
        foreach (double fraction in new[] { 0.1, 0.37, 0.5, 0.81, 0.99 })
        {
            float distance = (float)(total * fraction);
            int result = Bezier.Travel(p, 0, 0f, distance, out int segment, out float endT, TOLERANCE);
            Assert.Equal(Bezier.DONE, result);
            // The position reached is turned into arc length, because a distance can be compared
            // across curves while the parameter runs at a different pace on each. The allowed
            // error is 0.2 percent of the whole length.
            double reached = ArcLengthTo(p, segment, endT);
            Assert.True(Math.Abs(reached - distance) <= 2e-3 * total, $"{name} {fraction}: travelled {reached}, asked {distance}");
        }
    }

    [Fact]
    public void Travel_from_inside_a_piece_maps_back_onto_that_piece()
    {
        // Travel takes a distance from the given position, not from the start of the curve, so the
        // length up to t = 0.3 has to be subtracted.
        double start = ArcLengthTo(s_TwoPieces, 0, 0.3);
        int result = Bezier.Travel(s_TwoPieces, 0, 0.3f, 1f, out int segment, out float endT, TOLERANCE);
        Assert.Equal(Bezier.DONE, result);
        Assert.InRange(ArcLengthTo(s_TwoPieces, segment, endT) - start, 1.0 - 5e-3, 1.0 + 5e-3);

        // On a straight piece travel is exact: from 1/3 of the way, one more unit reaches 2/3.
        Assert.Equal(Bezier.DONE, Bezier.Travel(s_Straight, 0, 1f / 3f, 1f, out segment, out endT, TOLERANCE));
        Assert.Equal(0, segment);
        Assert.Equal(2f / 3f, endT, 5);
    }

    [Fact]
    public void Travel_at_and_past_the_ends()
    {
        Assert.Equal(Bezier.DONE, Bezier.Travel(s_Straight, 0, 0f, 1.5f, out int segment, out float endT, TOLERANCE));
        Assert.Equal((0, 0.5f), (segment, endT));

        Vector3[] line = [.. s_Straight, V(4, 0, 0), V(5, 0, 0), V(6, 0, 0)];
        // Six units is exactly the length of the line. Arriving at the end still counts as DONE;
        // only a distance beyond it, as with 6.5 below, gives END_OF_CURVE, and both leave the
        // position at (3, 1).
        Assert.Equal(Bezier.DONE, Bezier.Travel(line, 0, 0f, 6f, out segment, out endT, TOLERANCE));
        Assert.Equal((3, 1f), (segment, endT));

        Assert.Equal(Bezier.END_OF_CURVE, Bezier.Travel(line, 0, 0f, 6.5f, out segment, out endT, TOLERANCE));
        Assert.Equal((3, 1f), (segment, endT));

        // Index 6 is the last of seven points and starts no piece. NOT_DONE comes with segment -1,
        // which must not be fed into the next call as a position.
        Assert.Equal(Bezier.NOT_DONE, Bezier.Travel(line, 6, 0f, 1f, out segment, out endT, TOLERANCE));
        Assert.Equal((-1, 0f), (segment, endT));
        // Index 9 lies past the array altogether and is answered in the same way, without an
        // exception.
        Assert.Equal(Bezier.NOT_DONE, Bezier.TravelCache(line, 9, 0f, 1f, out segment, out endT, TOLERANCE));
        Assert.Equal((-1, 0f), (segment, endT));
    }

    [Fact]
    public void Travel_of_a_negative_distance_stays_put()
    {
        // There is no travel backwards: a negative distance counts as finished at once and returns
        // the starting position.
        Assert.Equal(Bezier.DONE, Bezier.Travel(s_Arc, 0, 0.4f, -2f, out int segment, out float endT, TOLERANCE));
        Assert.Equal((0, 0.4f), (segment, endT));
    }

    [Fact]
    public void Travel_ends_on_non_finite_input()
    {
        Vector3[] bad = [V(0, 0, 0), V(float.NaN, 0, 0), V(2, float.PositiveInfinity, 0), V(3, 0, 0)];
        // Comparisons with NaN are false, so a piece like this may never pass a flatness test.
        // What matters is that the call returns at all, so its result is not checked.
        Bezier.Travel(bad, 0, 0f, 1f, out _, out _, TOLERANCE);
        Assert.True(float.IsNaN(Bezier.GetLength(bad, TOLERANCE)) || float.IsInfinity(Bezier.GetLength(bad, TOLERANCE)));
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.05f)]
    public void A_token_walked_frame_by_frame_covers_the_curve_length_without_allocating(float step)
    {
        Vector3[] p = s_TwoPieces;
        float length = Bezier.GetLength(p, TOLERANCE);
        int segment = 0;
        float t = 0f;
        int frames = 0;
        float walked = 0f;
        Bezier.Travel(p, segment, t, step, out _, out _, TOLERANCE); // JIT outside the measurement
        int notDone = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The cap keeps a walk that makes no progress from hanging; the final position checked
        // below then exposes it.
        while (frames < 100000)
        {
            int result = Bezier.Travel(p, segment, t, step, out segment, out t, TOLERANCE);
            frames++;
            if (result == Bezier.END_OF_CURVE)
            {
                // The last frame leaves before its step is added, so walked can be up to one step
                // short of the length. The range at the end allows for that.
                break;
            }

            // Failures are counted here and asserted after the loop, so no assertion runs inside
            // the measured stretch.
            notDone += result == Bezier.DONE ? 0 : 1;
            walked += step;
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Equal(0, notDone);
        Assert.Equal((3, 1f), (segment, t));
        // Each frame restarts the subdivision at the current position, so the walk agrees with the
        // measured length to within a few steps' rounding.
        Assert.InRange(walked, length - step - 0.01f, length + 0.01f);
    }

    [Fact]
    public void TravelSegment_reports_whether_the_distance_ends_inside_the_piece()
    {
        float left = 1f;
        // The remaining distance is passed by reference and used up. One unit on a piece 3 long
        // ends inside it, so nothing is left and the parameter is 1/3.
        Assert.True(Bezier.TravelSegment(0, s_Straight, 0, ref left, out float u, TOLERANCE));
        Assert.Equal((0f, 1f / 3f), (left, u));

        left = 5f;
        // Five units outrun the piece: its 3 are taken off, and the remaining 2 are for the next
        // piece. The parameter is then 0, the place where that piece starts.
        Assert.False(Bezier.TravelSegment(0, s_Straight, 0, ref left, out u, TOLERANCE));
        Assert.Equal((2f, 0f), (left, u));
    }

    [Theory]
    // Before s0: distance to s0.
    [InlineData(-3f, 4f, 0f, 5f)]
    // Between: distance to the line.
    [InlineData(1f, 2f, 0f, 2f)]
    // Beyond s1 at a small scale (v.(w - v) = 0.02 below 1): still the distance to s1.
    [InlineData(0.12f, 0.05f, 0f, 0.0538516f)]
    // Beyond s1 at a large scale.
    [InlineData(13f, 4f, 0f, 5f)]
    public void DistancePointSegment_measures_to_the_nearest_point_of_the_segment(float x, float y, float z, float expected)
    {
        Vector3 s0 = V(0, 0, 0);
        // The row with x = 0.12 gets a segment 0.1 long and the others one 10 long. Its expected
        // value is the root of 0.02^2 + 0.05^2, or 0.0538516. A new row with the same x would get
        // the short segment too.
        Vector3 s1 = x is 0.12f ? V(0.1f, 0, 0) : V(10, 0, 0);
        Assert.Equal(expected, Geom.DistancePointSegment(V(x, y, z), s0, s1), 5);
    }

    [Fact]
    public void CloseEnough_compares_each_coordinate()
    {
        // The points differ by 0.05 in x and in y, each under 0.06, though their distance of about
        // 0.071 is above it. The test is therefore a box around the point, not a sphere.
        Assert.True(Geom.CloseEnough(V(1, 2, 3), V(1.05f, 1.95f, 3), 0.06f));
        Assert.False(Geom.CloseEnough(V(1, 2, 3), V(1, 2, 3.1f), 0.06f));
        // A difference equal to the tolerance still counts as close.
        Assert.True(Geom.CloseEnough(1f, 1.5f, 0.5f));
    }
}
