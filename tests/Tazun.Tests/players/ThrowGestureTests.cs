/*
 * Tests how a drag becomes a dice throw, and where the dice values come from. TouchPathDirection
 * gets its time from a delegate over m_Now, so each test sets the clock, calls Begin, adds drag
 * points, moves the clock to the release and only then calls UpdatePath and TryRollDice. The
 * remaining tests cover the spring curve, the card deck with its draw and discard piles, and the
 * uniform generator. The deck takes its seed from a static SetSeed, which has to be called before
 * the deck is built.
 */
using System.Numerics;
using Tazun.Players;
using Vesk.Board.Utils;
using Vesk.Engine;
using Direction = Tazun.Players.TouchPathDirection.Direction;
using Strength = Tazun.Players.TouchPathDirection.Strength;

namespace Tazun.Tests.Players;

public sealed class ThrowGestureTests
{
    /// <summary>
    /// The path reads this field through its delegate, so an assignment is seen by a path that
    /// already exists. xUnit creates a new instance per test, so it starts at zero.
    /// </summary>
    float m_Now;

    /// <summary>
    /// The default of 150 degrees reaches 75 to each side of straight up, which makes five cones of
    /// 30 degrees.
    /// </summary>
    TouchPathDirection _Path(float cone = 150f)
    {
        var path = new TouchPathDirection(() => m_Now);
        path.Init(cone);
        return path;
    }

    [Fact]
    public void Five_cones_split_the_forward_angle_evenly_and_the_edges_belong_to_the_right()
    {
        TouchPathDirection path = _Path();
        Assert.Equal(
            [(-75, -45, Direction.Left), (-45, -15, Direction.StraightLeft), (-15, 15, Direction.Straight), (15, 45, Direction.StraightRight), (45, 75, Direction.Right)],
            path.ThrowCones.Select(c => (c.m_StartAngleLeft, c.m_EndAngleRight, c.m_Direction)));
        (float Angle, bool Found, Direction Direction)[] table =
        [
            (-45f, true, Direction.StraightLeft), (45f, true, Direction.Right), (75f, false, Direction.Straight),
            (-75f, true, Direction.Left), (0f, true, Direction.Straight), (-120f, false, Direction.Straight),
        ];
        // A cone includes its start and excludes its end: -45 ends Left and starts StraightLeft,
        // and is found as StraightLeft. 75 ends the last cone, so nothing is found and the out
        // value is Straight.
        foreach ((float angle, bool found, Direction direction) in table)
        {
            Assert.Equal(found, path.TryFindDirectionFromAngleDegrees(angle, out Direction got));
            Assert.Equal(direction, got);
        }
    }

    [Fact]
    public void Angles_are_signed_from_straight_up_and_a_drag_without_direction_has_none()
    {
        // Negative angles lie to the left of the reference and positive ones to the right,
        // matching the signs of the cones.
        Assert.Equal(-90f, TouchPathDirection.GetAngleDegrees(Vector2.UnitY, -Vector2.UnitX)!.Value, 3);
        Assert.Equal(90f, TouchPathDirection.GetAngleDegrees(Vector2.UnitY, Vector2.UnitX)!.Value, 3);

        // A dead-straight flick, whose dot product rounds past one, still has an angle (of zero).
        Assert.Equal(0f, TouchPathDirection.GetAngleDegrees(Vector2.UnitY, new Vector2(1e-9f, 3000f))!.Value, 3);
        // Null keeps "no direction" apart from the valid angle zero, which means straight up.
        Assert.Null(TouchPathDirection.GetAngleDegrees(Vector2.UnitY, Vector2.Zero));
    }

    /// <summary>
    /// The angles decide the directions: (30, 50) is about 31 degrees and falls in StraightRight,
    /// (-80, 50) is about -58 and falls in Left, (-60, -35) is about -120 and lies outside the
    /// cones. The last row adds up to no movement at all yet is Strong, so speed counts the
    /// distance travelled and not the distance between the ends.
    /// </summary>
    public static TheoryData<string, (float Time, Vector2 Delta)[], float, bool, Strength, Direction> Swipes => new()
    {
        // 300 pixels up in 0.1 s in five events: 3000 px/s.
        { "a quick upward flick", _Even(new Vector2(0, 60), 5, 0.1f), 0.1f, true, Strength.Strong, Direction.Straight },
        { "a brisk drag up and to the right", _Even(new Vector2(30, 50), 5, 0.2f), 0.2f, true, Strength.Weak, Direction.StraightRight },
        { "a flick up and to the left", _Even(new Vector2(-80, 50), 5, 0.1f), 0.1f, true, Strength.Strong, Direction.Left },
        { "two events only", _Even(new Vector2(0, 150), 2, 0.05f), 0.05f, false, Strength.Weak, Direction.Straight },
        { "a slow drag", _Even(new Vector2(0, 20), 5, 0.6f), 0.6f, false, Strength.Weak, Direction.Straight },
        { "a flick to the lower left", _Even(new Vector2(-60, -35), 5, 0.1f), 0.1f, false, Strength.Strong, Direction.Straight },
        { "a drag that comes back to where it began", [(0f, new Vector2(0, 50)), (0.05f, new Vector2(0, -50)), (0.1f, new Vector2(0, 50)), (0.12f, new Vector2(0, -50))], 0.12f, false, Strength.Strong, Direction.Straight },
    };

    [Theory]
    [MemberData(nameof(Swipes))]
    public void A_swipe_is_classified_by_its_speed_and_its_average_direction(string what, (float Time, Vector2 Delta)[] events, float duration, bool throws, Strength strength, Direction direction)
    {
        TouchPathDirection path = _Path();
        // Event times are offset by the same 10, so they lie after Begin on the path's clock.
        m_Now = 10f;
        path.Begin();
        foreach ((float t, Vector2 delta) in events)
        {
            path.AddNewPathPosition(new TouchPathDirection.DragInfo(Vector2.Zero, delta, 10f + t));
        }

        m_Now = 10f + duration;
        // The window drops old events before the speed is judged. The brisk drag covers 291.5
        // pixels in 0.2 s, about 1458 px/s, but without its first event at most 233 pixels remain,
        // about 1166 px/s and below the 1200 limit.
        path.UpdatePath(0.15f);
        // Two events fail with a first argument of 2, so more points than that number are
        // required. The out values are compared for failed throws too.
        Assert.True(throws == path.TryRollDice(2, 200, 1200, out Direction dir, out Strength str), what);
        Assert.Equal((strength, direction), (str, dir));
    }

    [Fact]
    public void Only_points_younger_than_the_window_count_and_a_path_without_duration_is_infinitely_fast()
    {
        TouchPathDirection path = _Path();
        m_Now = 0f;
        path.Begin();
        for (int i = 0; i < 10; i++)
        {
            path.AddNewPathPosition(new TouchPathDirection.DragInfo(Vector2.Zero, new Vector2(0, 10), i * 0.1f));
        }

        // At time 1 the points stamped 0.8 and 0.9 are younger than 0.25 s; the one at 0.7 is
        // already too old.
        m_Now = 1f;
        path.UpdatePath(0.25f);
        Assert.Equal(2, path.Path.Count);

        // The controller throw measures from its release: distance over no time is the fastest throw there is.
        m_Now = 5f;
        path.Begin();
        path.AddNewPathPosition(new TouchPathDirection.DragInfo(new Vector2(960, 216), Vector2.Zero, 4.35f));
        path.AddNewPathPosition(new TouchPathDirection.DragInfo(new Vector2(960, 756), new Vector2(0, 540), 5f));
        // Time runs from Begin, not from the first point's stamp of 4.35, which would give 540 /
        // 0.65, about 831 px/s. Float division by zero yields infinity instead of throwing.
        Assert.True(float.IsPositiveInfinity(path.DistancePerSecond));
        Assert.True(path.TryRollDice(1, 0, 1200, out Direction d, out Strength s));
        Assert.Equal((Strength.Strong, Direction.Straight), (s, d));
    }

    [Fact]
    public void The_spring_curve_starts_at_its_start_overshoots_and_ends_on_its_end()
    {
        Assert.Equal(2f, Tazun.DiceDynamicMovement.Berp(2f, 5f, 0f), 4);
        Assert.Equal(5f, Tazun.DiceDynamicMovement.Berp(2f, 5f, 1f), 4);
        // A time past one is clamped, so an animation that overruns its duration stays on the end
        // value.
        Assert.Equal(5f, Tazun.DiceDynamicMovement.Berp(2f, 5f, 7f), 4);
        // The samples leave out both ends, so a value above one must come from inside the curve.
        float peak = Enumerable.Range(1, 99).Max(i => Tazun.DiceDynamicMovement.Berp(0f, 1f, i / 100f));
        Assert.True(peak > 1f, "the spring overshoots: " + peak);
    }

    /// <summary>
    /// Every event carries the whole delta, so the total movement is delta times count. The first
    /// event is at 0 and the last at duration; a count of one is handled apart because count - 1
    /// would be the divisor.
    /// </summary>
    static (float, Vector2)[] _Even(Vector2 delta, int count, float duration) =>
        [.. Enumerable.Range(0, count).Select(i => (count == 1 ? 0f : duration * i / (count - 1), delta))];
}

/// <summary>The dice card deck: every combination once per deck over a pass, reshuffled from the discards.</summary>
public sealed class DiceCardDeckTests
{
    [Fact]
    public void Three_decks_of_two_six_sided_dice_give_each_combination_three_times_in_a_pass_then_reshuffle()
    {
        DiceCardGenerator.SetSeed(3);
        var deck = new DiceCardGenerator(2, 6, 3);
        // Six by six ordered pairs make 36 combinations, times three decks is 108. (1, 2) and (2,
        // 1) are separate cards.
        Assert.Equal(108, deck.DrawDeckCount);
        var counts = new Dictionary<(int, int), int>();
        for (int i = 0; i < 108; i++)
        {
            IReadOnlyList<int> combo = deck.DrawCard().Combo;
            counts[(combo[0], combo[1])] = counts.GetValueOrDefault((combo[0], combo[1])) + 1;
        }

        Assert.Equal(36, counts.Count);
        Assert.All(counts.Values, n => Assert.Equal(3, n));
        Assert.Equal(0, deck.DrawDeckCount);
        // Drawing from the empty pile first turns the discards back into a full deck, then takes
        // one card: 107 left and 1 discarded.
        deck.DrawCard();
        Assert.Equal((107, 1), (deck.DrawDeckCount, deck.DiscardPileCount));
    }

    [Fact]
    public void The_same_seed_gives_the_same_order_and_a_one_card_deck_draws_its_card_for_ever()
    {
        DiceCardGenerator.SetSeed(42);
        var a = new DiceCardGenerator(2, 6, 3);
        // Seeded again so that both decks are built from the same starting point.
        DiceCardGenerator.SetSeed(42);
        var b = new DiceCardGenerator(2, 6, 3);
        for (int i = 0; i < 108; i++)
        {
            Assert.Equal(a.DrawCard().Combo, b.DrawCard().Combo);
        }

        // One die with one side in one deck is a single card, so each draw after the first needs a
        // reshuffle.
        var one = new DiceCardGenerator(1, 1, 1);
        for (int i = 0; i < 5; i++)
        {
            Assert.Equal([1], one.DrawCard().Combo);
        }
    }

    [Fact]
    public void Uniform_rolls_come_from_the_source_they_are_given_and_stay_between_one_and_six()
    {
        // With a fixed seed the check that 200 rolls show all six faces gives the same result on
        // each run.
        var generator = new Tazun.DiceNumberGenerator(new RandomSource(9), deckSeed: 1);
        HashSet<int> seen = [];
        for (int i = 0; i < 200; i++)
        {
            generator.GetRandomDiceRoll(out int d1, out int d2);
            Assert.InRange(d1, 1, 6);
            Assert.InRange(d2, 1, 6);
            seen.Add(d1);
        }

        Assert.Equal(6, seen.Count);
        generator._CardDice(out int c1, out int c2);
        Assert.InRange(c1, 1, 6);
        Assert.InRange(c2, 1, 6);
    }
}
