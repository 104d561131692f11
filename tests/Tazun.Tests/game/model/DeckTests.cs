/*
 * Checks how a deck turns weights into draws, and what removal and Sanitize do to its items and
 * weights. ScriptedRandom makes a draw exact by dictating the integer the deck receives and
 * recording the range it asked for; the game store tests use it too. Where only the overall
 * behaviour matters, a seeded RandomSource keeps the run repeatable.
 */
using System.Numerics;
using Vesk.Engine;

namespace Tazun.Tests.Model;

/// <summary>A random source that answers integer draws from a script (then repeats the last answer).</summary>
internal sealed class ScriptedRandom : IRandomSource
{
    readonly Queue<int> m_Ints;
    /// <summary>
    /// Stays 0 until a scripted answer is taken, so a source with an empty script answers 0.
    /// </summary>
    int m_Last;

    public ScriptedRandom(params int[] ints)
    {
        m_Ints = new Queue<int>(ints);
    }

    /// <summary>
    /// Holds the bounds of the integer draws in order; the float overload is not recorded. Tests
    /// read the deck's total weight from here.
    /// </summary>
    public List<(int Min, int Max)> Calls { get; } = [];

    public float Value => 0f;

    /// <summary>
    /// The answer is not fitted to the bounds, so a script must itself stay within min and below
    /// max.
    /// </summary>
    public int Range(int min, int max)
    {
        Calls.Add((min, max));
        if (m_Ints.Count > 0)
        {
            m_Last = m_Ints.Dequeue();
        }

        return m_Last;
    }

    public float Range(float min, float max) => min;

    public Vector2 InsideUnitCircle() => Vector2.Zero;

    public void Seed(int seed)
    {
    }
}

public class DeckTests
{
    /// <summary>
    /// Finds each item's exact share by trying every possible draw. A probe draw reveals the total,
    /// then each r below it is played on a fresh deck. Weights 1, 1, 2 give a total of 400 and wins
    /// of 100, 100, 200. Equal weights would not fit here, because the deck then asks for an index
    /// instead of a share.
    /// </summary>
    static int[] _WinnersForEveryDraw(float[] weights)
    {
        string[] items = weights.Select((_, i) => "item" + i).ToArray();
        ScriptedRandom probe = new(0);
        new Deck<string>(items, weights).Draw(probe, 1, false);
        int total = probe.Calls[0].Max;
        int[] wins = new int[weights.Length];
        for (int r = 0; r < total; r++)
        {
            string drawn = new Deck<string>(items, weights).Draw(new ScriptedRandom(r), 1, false)[0];
            wins[Array.IndexOf(items, drawn)]++;
        }

        return wins;
    }

    // Strict comparison: the shares are exactly the hundredths of each weight; zero and negative weights win nothing.
    [Theory]
    [InlineData(new[] { 1f, 1f, 2f }, new[] { 100, 100, 200 })]
    [InlineData(new[] { 0f, 5f }, new[] { 0, 500 })]
    [InlineData(new[] { 1f, 0.005f }, new[] { 100, 0 })]
    [InlineData(new[] { -5f, 10f }, new[] { 0, 1000 })]
    [InlineData(new[] { 3f, 0f, 1.5f, 0f }, new[] { 300, 0, 150, 0 })]
    public void Weighted_draw_gives_each_item_exactly_its_share(float[] weights, int[] expectedWins)
    {
        // 0.005 is half of a hundredth and wins no draw. Beside -5, the weight 10 keeps its full
        // 1000, so a negative weight takes nothing from the others.
        Assert.Equal(expectedWins, _WinnersForEveryDraw(weights));
    }

    [Theory]
    [InlineData(new[] { 2f, 2f, 2f })]
    [InlineData(new[] { 0f, 0f })]
    [InlineData(new float[0])]
    public void Equal_missing_or_no_positive_weights_draw_uniformly(float[] weights)
    {
        string[] items = ["A", "B", "C"];
        // An empty weight array selects the constructor without weights. Otherwise the items are
        // cut to the number of weights, since unequal lengths are refused.
        items = weights.Length == 0 ? items : items[..weights.Length];
        ScriptedRandom random = new(1);
        Deck<string> deck = weights.Length == 0 ? new Deck<string>(items) : new Deck<string>(items, weights);
        Assert.Equal("B", deck.Draw(random, 1, false)[0]);
        // The range is the item count, not the sum of hundredths: weights 2, 2, 2 ask for (0, 3)
        // and not (0, 600).
        Assert.Equal((0, items.Length), random.Calls[0]);
    }

    [Fact]
    public void Weighted_draws_with_removal_never_repeat_and_shrink_the_deck()
    {
        Deck<string> deck = new(["A", "B", "C"], [1f, 2f, 3f]);
        string[] drawn = deck.Draw(new RandomSource(5), 2, true);
        Assert.NotEqual(drawn[0], drawn[1]);
        Assert.Equal(1, deck.Size);
        Assert.DoesNotContain(deck.GetItems()[0], drawn);

        Deck<string> kept = new(["A", "B", "C"], [1f, 2f, 3f]);
        kept.Draw(new RandomSource(5), 1, false);
        Assert.Equal(3, kept.Size);
    }

    [Fact]
    public void Removal_keeps_each_weight_with_its_item()
    {
        // Drawing A (r = 0) moves C and its weight into A's slot: B keeps 0, C keeps 1.
        Deck<string> deck = new(["A", "B", "C"], [1f, 0f, 1f]);
        Assert.Equal("A", deck.Draw(new ScriptedRandom(0), 1, true)[0]);
        Assert.Equal(["C", "B"], deck.GetItems());
        Assert.Equal([1f, 0f], deck.GetWeights());
        // C's weight of 1 is 100 hundredths and B's is 0, so r from 0 to 99 covers every possible
        // draw.
        for (int r = 0; r < 100; r++)
        {
            Assert.Equal("C", new Deck<string>(deck.GetItems(), deck.GetWeights()).Draw(new ScriptedRandom(r), 1, false)[0]);
        }
    }

    [Fact]
    public void A_uniform_deck_empties_and_then_refuses_to_draw()
    {
        Deck<string> deck = new(["A", "B", "C"]);
        string[] all = deck.Draw(new RandomSource(9), 3, true);
        // Sorted before comparing, because the order drawn depends on the seed.
        Assert.Equal(["A", "B", "C"], all.Order().ToArray());
        Assert.Equal(0, deck.Size);
        Assert.Throws<ArgumentOutOfRangeException>(() => deck.Draw(new RandomSource(9), 1, true));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Deck<string>([], []).Draw(new RandomSource(1), 1, false));
    }

    [Theory]
    [InlineData(new[] { 1f, 0f, 2f }, new[] { "A", "C" }, new[] { 1f, 2f })]
    [InlineData(new[] { 0f, -1f, 0f }, new string[0], new float[0])]
    [InlineData(new[] { 4f, 4f, 4f }, new[] { "A", "B", "C" }, new[] { 4f, 4f, 4f })]
    public void Sanitize_drops_items_of_weight_zero_or_less(float[] weights, string[] items, float[] kept)
    {
        Deck<string> deck = new(["A", "B", "C"], weights);
        // Each kept weight must stay with its item: 1, 0, 2 leaves A with 1 and C with 2. If no
        // weight is positive the deck ends up empty, without an error.
        deck.Sanitize();
        Assert.Equal(items, deck.GetItems());
        Assert.Equal(kept, deck.GetWeights());
        Assert.Equal(items.Length, deck.Size);
    }

    [Fact]
    public void A_weight_array_of_another_length_is_refused()
    {
        Assert.Throws<ArgumentException>(() => new Deck<string>(["A", "B"], [1f]));
    }

    [Theory]
    [InlineData(new[] { 1f, 2f, 3f, 4f })]
    [InlineData(new[] { 0.5f, 0f, 9.5f })]
    [InlineData(new[] { 1f, 1f, 1f, 1f, 1f })]
    public void Many_seeded_draws_follow_the_weights(float[] weights)
    {
        const int draws = 200_000;
        string[] items = weights.Select((_, i) => "item" + i).ToArray();
        Deck<string> deck = new(items, weights);
        RandomSource random = new(20240601);
        int[] counts = new int[items.Length];
        foreach (string drawn in deck.Draw(random, draws, false))
        {
            counts[Array.IndexOf(items, drawn)]++;
        }

        float total = weights.Sum();
        for (int i = 0; i < items.Length; i++)
        {
            double expected = weights[i] / total;
            // With 200,000 draws the standard deviation of a share is at most about 0.0011, so the
            // 0.005 margin is more than four of them.
            Assert.InRange(counts[i] / (double)draws, expected - 0.005, expected + 0.005);
        }
    }

    sealed record Weighted(string Name, float Weight) : IWeightable
    {
        public float GetWeight() => Weight;
    }

    [Fact]
    public void CreateWeighted_reads_each_record_weight()
    {
        Deck<Weighted> deck = Deck.CreateWeighted([new Weighted("a", 0f), new Weighted("b", 2f)]);
        Assert.Equal([0f, 2f], deck.GetWeights());
        // A weight of 2 makes 200 hundredths, so the loop tries every draw and "a", with weight 0,
        // must win none.
        for (int r = 0; r < 200; r++)
        {
            Assert.Equal("b", Deck.CreateWeighted([new Weighted("a", 0f), new Weighted("b", 2f)]).Draw(new ScriptedRandom(r), 1, false)[0].Name);
        }
    }
}
