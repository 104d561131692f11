/*
 * Drives an offline encounter by hand to show that its clock counts only unpaused time, also
 * across a save and a restore. _Running enters the encounter and steps frames until the first
 * resume is registered, since the clock cannot be paused or resumed before that. The tests then
 * pause, move the manual time and compare the elapsed time. The saving tests pause first, send the
 * game through JSON, and hand the copy to _Restore, which runs the load logic on a new context
 * with a later clock.
 */
using Tazun.Action;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Logic;
using Tazun.Network;
using Tazun.Tests.Harness;
using Vesk.Engine;
using Vesk.Storage.Serializers;

namespace Tazun.Tests.Encounters;

/// <summary>The encounter clock in an offline game: pausing the game stops it, a restore starts it again.</summary>
public class EncounterClockFlowTests
{
    /// <summary>
    /// The context and its clock are returned together because the tests must go on moving the same
    /// clock that the context reads.
    /// </summary>
    static (GameContext Context, ManualTimeProvider Time) _Running()
    {
        Game game = Contexts.BoardGame("a", "b");
        var time = new ManualTimeProvider { Now = 50 };
        GameContext context = EncounterFixtures.Context(game, new RandomSource(21), time, new EncounterLogicFactory());
        context.GameLogic!.RegisterAction(context, new ActionEnterEncounterPhase(EncounterScript.LOCATION, "encounter_bats", Encounter.EGameMode.DefeatDangers, 60, 7, null), true);
        // Forty frames of 0.1 move the clock from 50 to 54, which is enough for the first resume
        // to be registered; the assertion below stops a test early if it is not.
        _Frames(context, time, 40);
        Assert.True(game.EncounterGame!.FirstResumeGameTimeRegistered);
        return (context, time);
    }

    /// <summary>
    /// Time moves before each Update, so every frame sees a later time than the one before. Neither
    /// step alone is enough: Update does not advance the manual clock.
    /// </summary>
    static void _Frames(GameContext context, ManualTimeProvider time, int count)
    {
        for (int i = 0; i < count; i++)
        {
            time.Now += 0.1;
            context.Update();
        }
    }

    [Fact]
    public void Pausing_an_offline_game_stops_the_encounter_clock_until_it_goes_on()
    {
        (GameContext context, ManualTimeProvider time) = _Running();
        EncounterGame encounter = context.GameData.EncounterGame!;
        context.GameLogic!.Pause(context, true);
        Assert.True(encounter.IsGameTimePaused());
        // The elapsed time is read once the pause is in force. If the clock still ran, the jump of
        // 30 would show in the second reading.
        double frozen = encounter.GetElapsedGameTime(time);
        time.Now += 30;
        Assert.Equal(frozen, encounter.GetElapsedGameTime(time), 9);

        // A second pause (the application going to the background meanwhile) adds nothing.
        Assert.Null(context.LogicFactory.CreateGameClockAction(context, true, time.Now));

        context.GameLogic.Pause(context, false);
        Assert.False(encounter.IsGameTimePaused());
        // Only the 2 seconds after the resume are added; the 30 spent in the pause stay cut out.
        time.Now += 2;
        Assert.Equal(frozen + 2, encounter.GetElapsedGameTime(time), 9);
    }

    /// <summary>
    /// No frame is run after entering, so the first resume is still missing. In that state the
    /// factory gives null for an unpause and for a pause alike, and the clock is left as it is.
    /// </summary>
    [Fact]
    public void An_unpause_never_starts_a_clock_the_master_has_not_started()
    {
        Game game = Contexts.BoardGame("a");
        var time = new ManualTimeProvider { Now = 5 };
        GameContext context = EncounterFixtures.Context(game, new RandomSource(2), time, new EncounterLogicFactory());
        context.GameLogic!.RegisterAction(context, new ActionEnterEncounterPhase(EncounterScript.LOCATION, "encounter_bats", Encounter.EGameMode.DefeatDangers, 60, 7, null), true);
        Assert.Null(context.LogicFactory.CreateGameClockAction(context, false, 6));
        Assert.Null(context.LogicFactory.CreateGameClockAction(context, true, 6));
    }

    [Fact]
    public void A_game_saved_mid_encounter_restores_its_dangers_and_resumes_the_clock()
    {
        (GameContext context, ManualTimeProvider time) = _Running();
        Game game = context.GameData;
        EncounterDanger first = game.EncounterGame!.Dangers[0];
        _Frames(context, time, 30);
        // Damage equal to the total health defeats the first danger before the save, so the
        // restore has a dead danger to bring back and not only fresh ones.
        context.GameLogic!.RegisterAction(context, new ActionDealDamageToDanger(first.Index, first.GetTotalHealth(), ActionDealDamageToDanger.EReason.AttackDanger, "a"), true);
        _Frames(context, time, 5);

        // The application goes to the background: the clock stops and the game is saved.
        context.GameLogic.Pause(context, true);
        // Taken after the pause, so this is the exact value the restored clock has to continue
        // from.
        double elapsedAtSave = game.EncounterGame.GetElapsedGameTime(time);
        string digest = GameStateDigest.Describe(game);
        Game saved = GameJson.Shared.Deserialize<Game>(GameJson.Shared.Serialize(game))!;

        // The 500 seconds between save and restore must not count as play: the elapsed time below
        // has to equal the saved one although the new clock is far ahead.
        var restoreTime = new ManualTimeProvider { Now = time.Now + 500 };
        GameContext restored = _Restore(saved, restoreTime);
        EncounterGame encounter = restored.GameData.EncounterGame!;
        Assert.Equal(Game.EPhase.Encounter, restored.GameData.CurrentPhase);
        Assert.False(encounter.IsGameTimePaused());
        Assert.Equal(elapsedAtSave, encounter.GetElapsedGameTime(restoreTime), 6);
        Assert.Equal(game.EncounterGame.CountTotalDangersSpawned(), encounter.CountTotalDangersSpawned());
        Assert.Equal(game.EncounterGame.TimeLimit, encounter.TimeLimit);
        Assert.False(encounter.Dangers[0].IsAlive);

        // Apart from the resume just added, the restored encounter is the saved one.
        Assert.Contains("encounter.danger.0=" + digest.Split("encounter.danger.0=")[1].Split('\n')[0], GameStateDigest.Describe(restored.GameData));
    }

    [Fact]
    public void A_game_continued_mid_encounter_and_saved_again_continues_again_to_the_same_point()
    {
        (GameContext context, ManualTimeProvider time) = _Running();
        context.GameLogic!.Pause(context, true);
        Game saved = GameJson.Shared.Deserialize<Game>(GameJson.Shared.Serialize(context.GameData))!;
        var restoreTime = new ManualTimeProvider { Now = time.Now + 100 };
        // This context gets a real random source because it is played on for 20 frames; the other
        // restores keep the ThrowingRandomSource.
        GameContext first = _Restore(saved, restoreTime, new RandomSource(8));

        // Played on a little, then Save & quit again (which pauses first) and a second continue.
        _Frames(first, restoreTime, 20);
        first.GameLogic!.Pause(first, true);
        // Includes the frames played since the first continue, so the second restore must carry
        // both stretches of play and neither gap of 100 seconds.
        double elapsed = first.GameData.EncounterGame!.GetElapsedGameTime(restoreTime);
        Game again = GameJson.Shared.Deserialize<Game>(GameJson.Shared.Serialize(first.GameData))!;
        var secondTime = new ManualTimeProvider { Now = restoreTime.Now + 100 };
        GameContext second = _Restore(again, secondTime, new ThrowingRandomSource());
        EncounterGame encounter = second.GameData.EncounterGame!;
        Assert.Equal(Game.EPhase.Encounter, second.GameData.CurrentPhase);
        Assert.False(encounter.IsGameTimePaused());
        Assert.Equal(elapsed, encounter.GetElapsedGameTime(secondTime), 6);
        Assert.Equal(first.GameData.EncounterGame.CountTotalDangersSpawned(), encounter.CountTotalDangersSpawned());
    }

    /// <summary>
    /// Builds a context around the saved game with LoadGameLogic2 as its logic, starts the load and
    /// updates until another logic has taken over. The clock is not moved meanwhile, so callers can
    /// compare elapsed times directly.
    /// </summary>
    static GameContext _Restore(Game saved, ManualTimeProvider time, IRandomSource? random = null)
    {
        var load = new LoadGameLogic2();
        var restored = new GameContext(saved, load, null, EncounterFixtures.Store, time, new TazunMultiplayer(), random ?? new ThrowingRandomSource(), new EncounterLogicFactory());
        load.StartLoadGame(restored, new LoadGameOptions());
        // The limit of 200 updates turns a load that never finishes into a failed assertion
        // instead of an endless loop.
        for (int i = 0; i < 200 && restored.GameLogic is LoadGameLogic2; i++)
        {
            restored.Update();
        }

        // Checked before the logic type, so a failed load reports its reason first.
        Assert.Null(load.FailureReason);
        Assert.IsNotType<LoadGameLogic2>(restored.GameLogic);
        return restored;
    }
}
