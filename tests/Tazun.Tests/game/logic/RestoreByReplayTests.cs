/*
 * Plays seeded games to a chosen point, saves them, restores the save by replaying its history and
 * checks that the restored game has the same GameStateDigest text as the played one. The save
 * comes either from CapturingHost, which keeps the newest autosave, or from serialising the
 * table's game directly. _Load turns those bytes into a running session: it starts a
 * GameController on a new ManualClock and ticks it until LoadGameLogic2 has handed over to the
 * next logic. The last two tests work closer to LoadGameLogic2, passing it options or driving it
 * by hand.
 */
using Tazun.Action;
using Tazun.Data;
using Tazun.Feedback;
using Tazun.Logic;
using Tazun.Network;
using Tazun.Tests.Actions;
using Vesk.Engine;
using Vesk.Storage.Serializers;

namespace Tazun.Tests.Logic;

/// <summary>Keeps the newest autosave in memory, in the save file's form.</summary>
public sealed class CapturingHost : IGameHost
{
    public byte[]? LastSave { get; private set; }

    public int Saves { get; private set; }

    public void SaveGame(GameContext gameContext)
    {
        // Serialising inside the call freezes the state as bytes, so later moves in the same game
        // cannot change a save already captured.
        LastSave = GameJson.Shared.Serialize(new LoadGameData(gameContext.GameData, null));
        Saves++;
    }
}

/// <summary>Counts what the restore asks the presentation for.</summary>
public sealed class CountingLoadPresentation : ILoadGamePresentation
{
    public int BoardQuickLoads { get; private set; }

    public int HideLoading { get; private set; }

    public IFeedback? CreateBoardQuickLoad(GameContext gameContext, string? locationId)
    {
        BoardQuickLoads++;
        return new FeedbackQueue();
    }

    public IFeedback? CreateHideLoadingScreen(GameContext gameContext)
    {
        HideLoading++;
        return new FeedbackQueue();
    }
}

public class RestoreByReplayTests
{
    /// <summary>
    /// Restores a save in a fresh session and returns once the replay has handed over. The options
    /// argument wins over the options stored in the save, which are used only when it is null.
    /// </summary>
    static (GameController Controller, GameContext Context, ManualClock Clock, double LastActionTime) _Load(byte[] save, int seed, LoadGameOptions? options = null, ILoadGamePresentation? presentation = null)
    {
        LoadGameData data = GameJson.Shared.Deserialize<LoadGameData>(save)!;
        // Read before Load receives this same game object, so the value comes from the save and
        // not from anything the replay stamps.
        double last = LoadGameData.GetLastActionTime(data.GameData!);

        // A new session: its engine clock starts far from the saved game's time.
        var clock = new ManualClock { Time = 3 };
        var controller = new GameController { Clock = clock, CreateRandom = () => new RandomSource(seed), LoadPresentation = presentation };
        GameContext context = controller.Load(data.GameData!, options ?? data.Options, ShippedContent.Store, new TazunMultiplayer())!;
        // At most 200 ticks of 0.1 s, or 20 s on the manual clock, so a restore that never ends
        // fails the assertion below instead of hanging the run.
        for (int i = 0; i < 200 && context.GameLogic is LoadGameLogic2; i++)
        {
            clock.Advance(0.1f);
            controller.Update();
        }

        Assert.IsNotType<LoadGameLogic2>(context.GameLogic);
        return (controller, context, clock, last);
    }

    /// <summary>
    /// The second number is a root count to stop at, but a game that finishes earlier stops there,
    /// so the larger counts may cover finished games.
    /// </summary>
    [Theory]
    [InlineData(1, 12)]
    [InlineData(2, 40)]
    [InlineData(3, 90)]
    [InlineData(4, 400)]
    public void An_autosave_restored_by_replay_has_the_same_state_and_its_clock_continues(int seed, int roots)
    {
        var host = new CapturingHost();
        var table = new LocalTable(EGameType.SinglePlayer, seed, host);
        BoardDriver.PlayUntil(table, new RandomSource(seed), g => g.GameHistory.Actions.Count >= roots || g.HasGameFinished(), 0.7f);
        Assert.NotNull(host.LastSave);
        // Taken from the live table and not from the save, so the newest autosave must already
        // hold everything played up to this point.
        string expected = GameStateDigest.Describe(table.Game);

        var presentation = new CountingLoadPresentation();
        (GameController controller, GameContext context, ManualClock clock, double last) = _Load(host.LastSave!, seed, null, presentation);

        string actual = GameStateDigest.Describe(context.GameData);
        Assert.True(expected == actual, Harness.DeterminismHarness.Diff(expected, actual));
        Assert.Equal(1, presentation.BoardQuickLoads);
        Assert.Equal(1, presentation.HideLoading);
        Assert.False(context.FeedbackController!.SkipMode);

        // The clock continues from the last action's time however long the replay took.
        clock.Advance(0.25f);
        // Only the 0.25 s since the restore may show. If replay ticks leaked in, three of them
        // would already give 0.3 + 0.25 = 0.55 and break the upper bound.
        Assert.InRange(context.TimeProvider.GetTime(), last, last + 0.5);

        // The handed-over logic plays on: the next root is stamped from the saved time on.
        var resumed = new LocalTable(controller, context, clock);
        if (!context.GameData.HasGameFinished())
        {
            // The count before playing on is also the index of the first new root: with 12 roots
            // saved, the next one lands at index 12.
            int before = context.GameData.GameHistory.Actions.Count;
            BoardDriver.PlayUntil(resumed, new RandomSource(seed + 7), g => g.GameHistory.Actions.Count > before || g.HasGameFinished());
            Assert.InRange(context.GameData.GameHistory.Actions[before].Timestamp, last, last + 2);
            BoardDriver.PlayToEnd(resumed, new RandomSource(seed + 8));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_game_saved_in_an_encounter_replays_the_encounter_history_too(bool ended)
    {
        // The encounter actions registered below are types of this test assembly, so the binder
        // has to admit it before the save is written and read back.
        GameJson.GameBinder.AdmitAssembly(typeof(RestoreByReplayTests).Assembly);
        var table = new LocalTable(EGameType.SinglePlayer, 8);
        // A null player list counts as not ready, so play goes on until each player's board phase
        // has ended.
        BoardDriver.PlayUntil(table, new RandomSource(8), static g => g.Players?.All(static p => p!.LogicStateIndex == (int)EPlayerState.BoardPhaseEnded) ?? false);
        table.Register(null, new Harness.TestEnterEncounter());
        Assert.Equal(Game.EPhase.Encounter, table.Game.CurrentPhase);
        if (ended)
        {
            table.Register(null, new Harness.TestEndEncounter());
        }

        string expected = GameStateDigest.Describe(table.Game);
        byte[] save = GameJson.Shared.Serialize(new LoadGameData(table.Game, null));
        (_, GameContext context, _, _) = _Load(save, 8);

        string actual = GameStateDigest.Describe(context.GameData);
        Assert.True(expected == actual, Harness.DeterminismHarness.Diff(expected, actual));
        // Expected in both cases: ending the encounter adds history to replay but does not leave
        // the encounter phase.
        Assert.IsType<EncounterPhaseLogic>(context.GameLogic!.PhaseLogic);
    }

    [Fact]
    public void The_last_turn_start_is_found_from_the_newest_root_back()
    {
        var table = new LocalTable(EGameType.SinglePlayer, 5);
        BoardDriver.PlayUntil(table, new RandomSource(5), static g => g.GameHistory.Actions.Count >= 20);
        List<BaseAction> roots = table.Game.GameHistory.Actions;
        LoadGameLogic2.ActionSpecifier at = LoadGameLogic2.FindLastTurnStart(roots);

        // The specifier holds two indexes: Action picks the root, and Consequence is a position in
        // that root's flattened action list, not among its direct children.
        List<BaseAction> flat = RulesFixture.Flatten(roots[at.Action]);
        Assert.Equal(EAction.StartTurn, flat[at.Consequence].Type);
        // Two checks prove it is the last turn start: none in the later roots, then none further
        // on in the same root.
        Assert.DoesNotContain(roots.Skip(at.Action + 1).SelectMany(RulesFixture.Flatten), static a => a.Type == EAction.StartTurn);
        Assert.DoesNotContain(flat.Skip(at.Consequence + 1), static a => a.Type == EAction.StartTurn);
        Assert.Equal(LoadGameLogic2.ActionSpecifier.UNINITIALISED, LoadGameLogic2.FindLastTurnStart([]));
    }

    [Fact]
    public void Held_back_roots_are_replayed_last_and_give_the_same_state()
    {
        var host = new CapturingHost();
        var table = new LocalTable(EGameType.SinglePlayer, 6, host);
        BoardDriver.PlayUntil(table, new RandomSource(6), static g => g.GameHistory.Actions.Count >= 30 || g.HasGameFinished(), 1f);
        string expected = GameStateDigest.Describe(table.Game);
        (_, GameContext context, _, _) = _Load(host.LastSave!, 6, new LoadGameOptions { SimulateIncomingActionsCount = 3 });
        string actual = GameStateDigest.Describe(context.GameData);
        Assert.True(expected == actual, Harness.DeterminismHarness.Diff(expected, actual));
    }

    [Fact]
    public void Nothing_registered_during_a_restore_is_executed()
    {
        var host = new CapturingHost();
        var table = new LocalTable(EGameType.SinglePlayer, 2, host);
        BoardDriver.PlayUntil(table, new RandomSource(2), static g => g.GameHistory.Actions.Count >= 5);
        Game saved = GameJson.Shared.Deserialize<LoadGameData>(host.LastSave!)!.GameData!;
        var logic = new LoadGameLogic2();
        var context = new GameContext(saved, logic, null, ShippedContent.Store, new LoadGameTimeProvider(1, new ManualClock()), new TazunMultiplayer(), new ThrowingRandomSource());
        logic.StartLoadGame(context, new LoadGameOptions());
        // Counted after StartLoadGame, so only the RegisterAction call can move the number. No
        // update follows, so the restore is still under way.
        int roots = context.GameData.GameHistory.Actions.Count;
        logic.RegisterAction(context, new ActionEndGame(true, "local"), true);
        Assert.Equal(roots, context.GameData.GameHistory.Actions.Count);
        // A game with nothing in it cannot be restored, and Load reports that by returning null.
        Assert.Null(new GameController().Load(new Game(), new LoadGameOptions(), ShippedContent.Store, new TazunMultiplayer()));
    }
}
