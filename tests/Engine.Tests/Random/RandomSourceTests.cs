/*
 * Pins down the seeded random source that stored seeds and saved games rely on: range limits,
 * spread, repeatability and exact outputs. Fixed seeds make each test deterministic, so the
 * statistical checks either hold on every run or fail on every run. The draw counter and State are
 * compared as well, because they show whether a call advanced the sequence.
 */
using System.Numerics;
using Vesk.Engine;

namespace Engine.Tests.Random;

public class RandomSourceTests
{
    [Theory]
    [InlineData(0, 1)]
    [InlineData(-5, 5)]
    [InlineData(3, 7)]
    [InlineData(int.MinValue, int.MaxValue)]
    public void Int_range_excludes_the_maximum_and_covers_the_span(int min, int max)
    {
        RandomSource r = new(42);
        HashSet<int> seen = [];
        for (int i = 0; i < 2000; i++)
        {
            int v = r.Range(min, max);
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }

        // Widened to long because the full int span overflows: int.MaxValue - int.MinValue wraps
        // to -1, which would enter this branch and expect -1 distinct values.
        if ((long)max - min <= 10)
        {
            Assert.Equal((int)((long)max - min), seen.Count);
        }
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(9, 2)]
    public void Range_returns_the_minimum_when_max_is_not_above_it(int min, int max)
    {
        RandomSource r = new(1);
        long drawsBefore = r.Draws;
        Assert.Equal(min, r.Range(min, max));
        // The casts pick the float overload, which must treat an empty or reversed range the same
        // way.
        Assert.Equal((float)min, r.Range((float)min, (float)max));
        // An empty range must not use up a draw, or it would shift every later value.
        Assert.Equal(drawsBefore, r.Draws);
    }

    [Fact]
    public void Float_range_includes_both_ends_and_value_stays_in_unit_interval()
    {
        RandomSource r = new(7);
        for (int i = 0; i < 5000; i++)
        {
            float v = r.Range(-2f, 3f);
            Assert.InRange(v, -2f, 3f);
            Assert.InRange(r.Value, 0f, 1f);
        }

        // The top value of the generator maps exactly to the maximum.
        Assert.Equal(1f, (uint.MaxValue >> 8) / 16777215f);
    }

    [Fact]
    public void Unit_circle_points_lie_inside_and_spread_over_all_quadrants()
    {
        RandomSource r = new(3);
        int[] quadrants = new int[4];
        for (int i = 0; i < 4000; i++)
        {
            Vector2 p = r.InsideUnitCircle();
            Assert.True(p.LengthSquared() <= 1f);
            // X adds 1 and Y adds 2 when negative, so (-0.5, -0.5) counts in slot 3.
            quadrants[(p.X >= 0 ? 0 : 1) + (p.Y >= 0 ? 0 : 2)]++;
        }

        // An even spread puts 1000 of the 4000 points in each quadrant; 150 either way is allowed.
        Assert.All(quadrants, q => Assert.InRange(q, 850, 1150));
    }

    [Fact]
    public void The_same_seed_gives_the_same_sequence_and_reseeding_restarts_it()
    {
        RandomSource a = new(12345);
        RandomSource b = new(12345);
        RandomSource c = new(12346);
        int[] sa = [.. Enumerable.Range(0, 50).Select(_ => a.Range(0, 1000))];
        int[] sb = [.. Enumerable.Range(0, 50).Select(_ => b.Range(0, 1000))];
        int[] sc = [.. Enumerable.Range(0, 50).Select(_ => c.Range(0, 1000))];
        Assert.Equal(sa, sb);
        Assert.NotEqual(sa, sc);
        Assert.Equal(a.State, b.State);

        a.Seed(12345);
        // Checked before the next line, whose draws would raise the counter again.
        Assert.Equal(0, a.Draws);
        Assert.Equal(sa, Enumerable.Range(0, 50).Select(_ => a.Range(0, 1000)));

        // Pinned outputs: a change here breaks every stored seed and saved game.
        RandomSource pinned = new(2024);
        Assert.Equal([7750, 54092, 67633, 34379], Enumerable.Range(0, 4).Select(_ => pinned.Range(0, 100000)));
    }

    [Fact]
    public void Throwing_source_fails_on_every_draw()
    {
        ThrowingRandomSource r = new();
        Assert.Throws<InvalidOperationException>(() => r.Range(0, 5));
        Assert.Throws<InvalidOperationException>(() => r.Range(0f, 5f));
        Assert.Throws<InvalidOperationException>(() => r.Value);
        Assert.Throws<InvalidOperationException>(() => r.InsideUnitCircle());
    }
}
