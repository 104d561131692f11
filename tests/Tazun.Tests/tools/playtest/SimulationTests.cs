/*
 * Plays whole games from seeds on the shipped content and checks that they can be replayed, saved,
 * restored and searched. The usual path is to run a SimulatedGame, serialize its Game, read it
 * back, set IsSimulation and hand it to SimulationCheck.Restore, then compare the result with the
 * original. Other tests draw game modes or let QuickGame look for a game in which given triggers
 * fire. All of them share the content in SimulationFixture, and many add a lower bound or a
 * non-empty check so that they cannot pass on a game in which little happened.
 */
using Tazun.Action;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Logic;
using static Tazun.Logic.GenerateGameTriggers;

namespace Tazun.Tests.Tools;

/// <summary>The shipped content as simulated games read it, loaded once.</summary>
public static class SimulationFixture
{
    /// <summary>
    /// Loaded at first use and then kept. Lazy lets only one thread run the load, so test classes
    /// running in parallel wait for the same instance; if loading throws, later readers get the
    /// same exception.
    /// </summary>
    static readonly Lazy<SimulationContent> s_Content = new(() => SimulationContent.Load(Path.Combine(AppContext.BaseDirectory, "content")));

    /// <summary>
    /// Hands out one shared instance, so a test that changed it would affect the others.
    /// </summary>
    public static SimulationContent Content => s_Content.Value;
}

public class SimulationCheckTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_seed_replays_identically_on_a_peer_and_by_restore(int seed)
    {
        // The result gathers failures as text, which the first assertion prints; a bare false
        // would not say which comparison failed.
        SimulationCheck.Result result = SimulationCheck.Run(SimulationFixture.Content, seed, pauseEvery: 10);

        Assert.True(result.Passed, string.Join("\n", result.Failures));
        Assert.Equal(ESimulationEnd.Finished, result.Summary.End);
        // Either outcome will do, win or loss, as long as one was recorded.
        Assert.NotNull(result.Summary.Won);
        Assert.NotEmpty(result.Summary.Encounters);
        // Keeps a game that ended after a few actions from counting as a replay check.
        Assert.True(result.Summary.Roots > 100);
    }

    [Fact]
    public void A_restore_keeps_every_root_of_the_saved_histories()
    {
        var game = new SimulatedGame(SimulationFixture.Content, 2);
        game.Run();
        byte[] saved = Vesk.Storage.Serializers.GameJson.Shared.Serialize(game.Game);
        Game read = Vesk.Storage.Serializers.GameJson.Shared.Deserialize<Game>(saved)!;
        // The restores in these tests all set this flag between reading and restoring; a generated
        // playable copy has it off.
        read.IsSimulation = true;

        GameContext restored = SimulationCheck.Restore(SimulationFixture.Content, read);

        // Finished encounters are not replayed, but their entry roots stay, so a later save loses nothing.
        Assert.Contains(game.Game.GameHistory.Actions, static a => a.Type == EAction.EnterEncounterPhase);
        // Compares the ids in sequence, so a root that is missing, added or moved fails the test.
        // The check before it makes sure that an encounter was entered at all.
        Assert.Equal(
            game.Game.GameHistory.Actions.Select(static a => a.ActionId),
            restored.GameData.GameHistory.Actions.Select(static a => a.ActionId));
    }
}

public class SimulatedGameModeTests
{
    [Fact]
    public void Modes_are_drawn_from_the_content_weights_as_in_a_played_game()
    {
        // The game is created but not run, so its context is still in the first round.
        var game = new SimulatedGame(SimulationFixture.Content, 5);
        GameContext context = game.Context;
        // The picker draws from this separately seeded source, so the 400 draws come out the same
        // on each run.
        var random = new Vesk.Engine.RandomSource(11);

        // The first round favours DefeatDangers strongly (a uniform draw gives it one time in four).
        int defeat = Enumerable.Range(0, 400).Count(_ => context.Services.GameModePicker.PickGameMode(context, random) == Encounter.EGameMode.DefeatDangers);
        // A uniform draw would give about 100 of 400; asking for more than 200 leaves room for
        // chance and still shows the weighting.
        Assert.True(defeat > 200, defeat + " of 400 first-round draws were DefeatDangers");

        // A mode whose encounters have all been played is never offered again.
        foreach (Encounter e in context.DataStore.GetRecords<Encounter>(ETazunDataType.Encounter).Where(static e => e.GameModes.Contains(Encounter.EGameMode.DefeatKeyDangers)))
        {
            game.Game.ACTION_AddEncounterPlayed(e.UniqueId);
        }

        // The loop above marked as played the encounters that offer this mode, including those
        // that offer others too, so the picker has none left for it.
        Assert.DoesNotContain(Encounter.EGameMode.DefeatKeyDangers, Enumerable.Range(0, 400).Select(_ => context.Services.GameModePicker.PickGameMode(context, random)));
    }
}

public class GenerateGameTests
{
    /// <summary>
    /// Runs the generator to its end and returns the outcome it reported. The triggers are given by
    /// name and must fire on the same action.
    /// </summary>
    static QuickGame.GenerationOutcome _Generate(int seed, bool linear, int attempts, params string[] triggers)
    {
        var options = new QuickGame.GenerateGameOptions
        {
            GenerateGameTriggers = [.. triggers.Select(static t => new ActionTrigger(t))],
            MaxAttempts = attempts,
            Seed = seed,
            LinearSeed = linear,
        };
        QuickGame.GenerationOutcome? outcome = null;
        // RunAttempts is lazy: its work is done only while it is enumerated, so the empty loop
        // drives the attempts and the callback delivers the outcome.
        foreach (object? _ in QuickGame.RunAttempts(SimulationFixture.Content, options, o => outcome = o, saveGeneratedGame: false))
        {
        }

        return outcome!;
    }

    [Fact]
    public void Failing_linear_attempts_try_consecutive_seeds_and_give_nothing()
    {
        // Different action types: the two never fire on one action.
        QuickGame.GenerationOutcome outcome = _Generate(41, true, 3, nameof(GameWon), nameof(Board_ActionMoveShort));

        Assert.Null(outcome.Game);
        Assert.Equal([41, 42, 43], outcome.SeedsTried);
    }

    [Fact]
    public void A_trigger_on_a_consequence_resumes_at_its_place_in_the_flattened_root()
    {
        // One attempt only, so the seed has to produce an encounter by itself.
        QuickGame.GenerationOutcome outcome = _Generate(5, true, 1, nameof(EncounterStart));

        LoadGameData generated = Assert.IsType<LoadGameData>(outcome.Game);
        Game copy = generated.GameData!;
        LoadGameLogic2.ActionSpecifier at = generated.Options.FeedbackResumeActionSpecifier;
        Assert.Equal(5, outcome.Seed);
        Assert.Equal(Game.EPhase.Board, at.Phase);
        // Action selects a root in the history, and Consequence is a position in that root's
        // flattened tree. Above zero means an action beneath the root.
        Assert.True(at.Consequence > 0, "the encounter starts inside a move's tree");
        var flat = new List<BaseAction>();
        // Flattens the root with the generator's own method, so the index is resolved in the same
        // order in which it was counted.
        GenerateGameLogic.FlattenAction(copy.GameHistory.Actions[at.Action], flat);
        Assert.IsType<ActionStartEncounter>(flat[at.Consequence]);
        // The specifier and the stored id must point to the same action; if they disagreed, the
        // game would resume at the wrong place.
        Assert.Equal(generated.Options.FeedbackResumeActionId, flat[at.Consequence].ActionId);
        Assert.True(generated.Options.QuickLoad);

        // The copy is an ordinary single-player game whose first seat is human.
        Assert.False(copy.IsSimulation);
        Assert.Equal(EGameType.SinglePlayer, copy.GameType);
        Assert.Equal(EPlayerType.Human, copy.GetGamePlayerFromIdx(0)!.PlayerType);
    }

    /// <summary>
    /// Zero counts as no seed given and is replaced by a value from 0 to 999, unless seeds are
    /// linear, when zero is a real start. A non-zero seed such as 7 is kept.
    /// </summary>
    [Fact]
    public void The_first_seed_is_the_given_one_or_a_millisecond()
    {
        Assert.InRange(QuickGame.FirstSeed(0, false), 0, 999);
        Assert.Equal(0, QuickGame.FirstSeed(0, true));
        Assert.Equal(7, QuickGame.FirstSeed(7, false));
    }

    /// <summary>
    /// Names and Find have to agree: each listed name is found again. Wrong case, empty text, and
    /// the name of a method in the same class that is no trigger all give null.
    /// </summary>
    [Fact]
    public void Every_trigger_is_found_by_its_exact_name_only()
    {
        IReadOnlyList<string> names = Names();

        Assert.Contains(nameof(Encounter_SupportDragsAnotherWithHim), names);
        Assert.Contains(nameof(Board_HumanPlayerThrowDiceOtherPlayerCross), names);
        Assert.All(names, static n => Assert.NotNull(Find(n)));
        Assert.Null(Find("encounterstart"));
        Assert.Null(Find(nameof(Find)));
        Assert.Null(Find(""));
    }

    /// <summary>
    /// The first set repeats both characters, so no ids come back and nothing is overridden; the
    /// second has two different ones and gives two ids.
    /// </summary>
    [Theory]
    [InlineData(new[] { ECharacter.TessaMarlowe, ECharacter.HazelBelcourt, ECharacter.TessaMarlowe, ECharacter.HazelBelcourt }, 0)]
    [InlineData(new[] { ECharacter.TessaMarlowe, ECharacter.HazelBelcourt }, 2)]
    public void Characters_are_overridden_only_when_none_repeats(ECharacter[] characters, int expected)
    {
        string[] ids = QuickGame.CharacterIdsFor(characters, SimulationFixture.Content.DataStore);

        Assert.Equal(expected, ids.Length);
        // Passes trivially for the empty result, so it says something only about the second set.
        Assert.All(ids, id => Assert.NotNull(SimulationFixture.Content.DataStore.GetMetadata<Character>(ETazunDataType.Character, id)));
    }
}

public class SavePointRestoreTests
{
    // Seeds the whole check above does not cover; every restored autosave is also played on.
    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    public void Every_board_autosave_restores_to_the_state_it_was_written_in(int seed)
    {
        SimulationCheck.SavePointResult result = SimulationCheck.CheckSavePoints(SimulationFixture.Content, seed, continueEvery: 1, pauseEvery: 10);

        Assert.True(result.Passed, string.Join("\n", result.Failures));
        // These lower bounds make sure the seed reached enough save points of both kinds for the
        // result to count.
        Assert.True(result.SavePoints > 20);
        Assert.True(result.PauseSavePoints > 20);

        // Every board save point, and every frame between an encounter's end and the board recording it.
        Assert.True(result.Continued > result.SavePoints, result.Continued + " of " + result.SavePoints);
    }

    [Fact]
    public void A_board_autosave_after_an_encounter_keeps_the_end_of_game_statistics()
    {
        var serializer = SaveGameUtils.GetSaveGameSerializer();
        byte[]? saved = null;
        Game? original = null;
        // The callback sees the roots while the game runs, which allows a save in the middle of
        // play. The null check keeps only the first match.
        var game = new SimulatedGame(SimulationFixture.Content, 2, originated: (c, root) =>
        {
            // The first board save point after an encounter: a restore does not replay finished encounters.
            if (saved is null && root.Type == EAction.EndEncounter && c.GameLogic?.PhaseLogic is BoardPhaseLogic)
            {
                // Serialized on the spot, because the game plays on and goes on changing this same
                // data.
                saved = serializer.Serialize(new LoadGameData(c.GameData, null));
                // A second, separate reading of the bytes serves as the expected state, so
                // restoring the other copy cannot alter it.
                original = serializer.Deserialize(saved).GameData;
            }
        });
        game.Run();
        Assert.NotNull(saved);
        Game read = serializer.Deserialize(saved!).GameData!;
        read.IsSimulation = true;

        GameContext restored = SimulationCheck.Restore(SimulationFixture.Content, read);

        int[] expected = [.. original!.Players!.Select(static p => p!.GamePlayerStats.DangerDamageDealt)];
        // If no player had dealt damage, the counts would all be zero and a restore that lost them
        // would still match.
        Assert.Contains(expected, static d => d > 0);
        Assert.Equal(expected, restored.GameData.Players!.Select(static p => p!.GamePlayerStats.DangerDamageDealt));
    }

    /// <summary>
    /// Imitates such a save by cutting the statistics out of the JSON text and reading the rest
    /// back.
    /// </summary>
    [Fact]
    public void A_save_written_without_statistics_still_restores()
    {
        var game = new SimulatedGame(SimulationFixture.Content, 3);
        game.Run();
        var json = Newtonsoft.Json.Linq.JObject.Parse(System.Text.Encoding.UTF8.GetString(SaveGameUtils.GetSaveGameSerializer().Serialize(new LoadGameData(game.Game, null))));
        // Collected into a list first, because removing properties while still walking the tree
        // would disturb the walk.
        var stats = json.Descendants().OfType<Newtonsoft.Json.Linq.JProperty>().Where(static p => p.Name == "m_GamePlayerStats").ToList();
        // Without this check a renamed field would leave nothing to remove, and the test would
        // restore a complete save.
        Assert.NotEmpty(stats);
        stats.ForEach(static p => p.Remove());
        Game read = SaveGameUtils.GetSaveGameSerializer().Deserialize(System.Text.Encoding.UTF8.GetBytes(json.ToString(Newtonsoft.Json.Formatting.None))).GameData!;
        read.IsSimulation = true;

        GameContext restored = SimulationCheck.Restore(SimulationFixture.Content, read);

        // Nothing to put back: the counts are what the replay rebuilt, and the rest of the state agrees.
        Assert.All(restored.GameData.Players!, static p => Assert.True(p!.GamePlayerStats.IsEmpty));
        Assert.Equal(game.Game.GameHistory.Actions.Count, restored.GameData.GameHistory.Actions.Count);
        // The game was played to its end before saving, so the restored one has to be finished
        // too, even without the statistics.
        Assert.True(restored.GameData.HasGameFinished());
    }
}
