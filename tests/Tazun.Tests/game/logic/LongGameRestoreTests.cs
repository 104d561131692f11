/*
 * Plays a long simulated game, saves it, and checks that replaying the save through LoadGameLogic2
 * reaches an identical state digest. The replay runs five times from the same bytes, and the best
 * time is written to the test output without being asserted. SmallDice makes the game long by
 * keeping throws low.
 */
using System.Diagnostics;
using Tazun.Data;
using Tazun.Logic;
using Tazun.Network;
using Tazun.Tests.Actions;
using Vesk.Engine;
using Vesk.Storage.Serializers;
using Xunit.Abstractions;

namespace Tazun.Tests.Logic;

public class LongGameRestoreTests
{
    readonly ITestOutputHelper m_Output;

    public LongGameRestoreTests(ITestOutputHelper output)
    {
        m_Output = output;
    }

    /// <summary>Small throws, so games run long: every die shows 1 or 2.</summary>
    sealed class SmallDice : IRandomSource
    {
        readonly RandomSource m_Inner;

        public SmallDice(int seed)
        {
            m_Inner = new RandomSource(seed);
        }

        public float Value => m_Inner.Value;

        /// <summary>
        /// An integer range whose upper bound is 7 is taken for a die throw. The bound is
        /// exclusive, so Range(1, 3) yields 1 or 2; other ranges pass through unchanged.
        /// </summary>
        public int Range(int min, int max) => max == 7 ? m_Inner.Range(1, 3) : m_Inner.Range(min, max);

        public float Range(float min, float max) => m_Inner.Range(min, max);

        public System.Numerics.Vector2 InsideUnitCircle() => m_Inner.InsideUnitCircle();

        public void Seed(int seed) => m_Inner.Seed(seed);
    }

    [Fact]
    public void A_long_simulated_game_restores_to_the_same_state()
    {
        var host = new CapturingHost();
        var table = new LocalTable(EGameType.Simulation, 12, host);
        BoardDriver.PlayToEnd(table, new SmallDice(12), 0.95f);
        Game game = table.Game;
        string expected = GameStateDigest.Describe(game);
        byte[] save = GameJson.Shared.Serialize(new LoadGameData(game, null));
        int actions = game.GameHistory.CountAll();

        long best = long.MaxValue;
        GameContext? context = null;
        // Each run deserializes its own game, since a replay changes it. Keeping the fastest run
        // leaves out start-up costs such as JIT compilation.
        for (int run = 0; run < 5; run++)
        {
            Game loaded = GameJson.Shared.Deserialize<LoadGameData>(save)!.GameData!;
            loaded.IsSimulation = true;
            var logic = new LoadGameLogic2();
            // The random source throws on any draw, so every outcome must come from the save.
            context = new GameContext(loaded, logic, null, ShippedContent.Store, new LoadGameTimeProvider(1, new ManualClock()), new TazunMultiplayer(), new ThrowingRandomSource());
            var watch = Stopwatch.StartNew();
            logic.StartLoadGame(context, new LoadGameOptions());
            // Loading is over once another logic has replaced LoadGameLogic2. The limit of ten
            // updates turns a load that does not finish into a failed type check instead of an
            // endless loop.
            for (int i = 0; i < 10 && context.GameLogic is LoadGameLogic2; i++)
            {
                context.Update();
            }

            watch.Stop();
            best = Math.Min(best, watch.ElapsedTicks);
        }

        Assert.IsNotType<LoadGameLogic2>(context!.GameLogic);
        string actual = GameStateDigest.Describe(context.GameData);
        Assert.True(expected == actual, Harness.DeterminismHarness.Diff(expected, actual));
        // Ticks become milliseconds through the stopwatch's frequency: 50,000 ticks at 10,000,000
        // per second are 5 ms, or 5 us per action for 1,000 actions.
        double ms = best * 1000.0 / Stopwatch.Frequency;
        m_Output.WriteLine($"{actions} actions ({game.GameHistory.Actions.Count} roots) replayed in {ms:F2} ms: {ms * 1000 / actions:F2} us per action");
    }
}
