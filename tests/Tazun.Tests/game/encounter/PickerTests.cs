/*
 * Tests how game modes and danger modifiers are picked by weight, and the conditions that decide
 * which weights apply. The lookup tests check how a condition finds its evaluator class by name.
 * The picker tests build a small data store with chosen weight rows and a seeded random source,
 * then draw many times. The remaining tests call single evaluators on a prepared game and check
 * that the answer turns when the state does.
 */
using Tazun.Action;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Evaluators;
using Tazun.Logic;
using Tazun.Network;
using Tazun.Tests.Harness;
using Vesk.DataStore;
using Vesk.Engine;

namespace Tazun.Tests.Encounters;

/// <summary>A condition of the test's own, to show how a missing evaluator fails.</summary>
public enum ETestCondition
{
    /// <summary>
    /// AlwaysTrueGameModeEvaluator exists, so this value resolves for IGameModeEvaluator and only
    /// the next one fails.
    /// </summary>
    AlwaysTrue = 0,
    /// <summary>
    /// No class carries this name, so the lookup has to fail on it.
    /// </summary>
    NeverWritten = 1,
}

/// <summary>An interface no class of the game implements.</summary>
public interface IProbeEvaluator
{
}

/// <summary>
/// An evaluator's class name is the condition's name followed by the interface's name without its
/// leading I.
/// </summary>
public class EvaluatorLookupTests
{
    /// <summary>
    /// Comparing with the number of enum values makes sure no condition is left out. A condition
    /// added without its class makes the lookup throw.
    /// </summary>
    [Fact]
    public void Every_condition_of_the_pickers_gets_one_evaluator_of_its_name()
    {
        var modes = Evaluators.Evaluators.FindEvaluators<EncounterGameModeWeights.EGameModeCondition, IGameModeEvaluator>();
        Assert.Equal(Enum.GetValues<EncounterGameModeWeights.EGameModeCondition>().Length, modes.Count);
        Assert.IsType<TwoOrMorePlayersCursedGameModeEvaluator>(modes[EncounterGameModeWeights.EGameModeCondition.TwoOrMorePlayersCursed]);

        var modifiers = Evaluators.Evaluators.FindEvaluators<DangerModifierWeights.EDangerModifierCondition, IDangerModifierEvaluator>();
        Assert.Equal(Enum.GetValues<DangerModifierWeights.EDangerModifierCondition>().Length, modifiers.Count);
        Assert.IsType<LastDangersOnScreenDangerModifierEvaluator>(modifiers[DangerModifierWeights.EDangerModifierCondition.LastDangersOnScreen]);
    }

    [Fact]
    public void A_condition_without_a_class_names_the_class_it_looked_for()
    {
        var e = Assert.Throws<InvalidOperationException>(() => Evaluators.Evaluators.FindEvaluators<ETestCondition, IGameModeEvaluator>());
        // NeverWritten plus GameModeEvaluator gives the missing name; the list after "Found:"
        // holds the classes that do implement the interface.
        Assert.StartsWith("Couldn't find NeverWrittenGameModeEvaluator. Found: ", e.Message);
        Assert.Contains("AlwaysTrueGameModeEvaluator", e.Message);

        // With no implementing class at all, the first condition already fails and the list of
        // found classes is empty.
        e = Assert.Throws<InvalidOperationException>(() => Evaluators.Evaluators.FindEvaluators<ETestCondition, IProbeEvaluator>());
        Assert.Equal("Couldn't find AlwaysTrueProbeEvaluator. Found: ", e.Message);
    }
}

public class PickerTests
{
    /// <summary>
    /// The default source has a fixed seed, so draws repeat from run to run.
    /// </summary>
    static GameContext _Context(TazunDataStore store, Game game, IRandomSource? random = null) =>
        new(game, new GameLogic(), null, store, new ManualTimeProvider(), new TazunMultiplayer(), random ?? new RandomSource(3));

    /// <summary>A store holding only the given records (plus the shipped encounters).</summary>
    static TazunDataStore _Store(params Metadata[] rows)
    {
        var store = new TazunDataStore(new ContentPack());
        var collections = new List<MetadataCollection>();
        // Adds one collection per kind, even an empty one, so a store without weight rows still
        // has the collections the pickers read.
        void Add(ETazunDataType kind, Metadata[] records)
        {
            MetadataCollection c = TazunDataStore.CreateCollectionFor(kind);
            c.CollectionType = kind.ToString();
            c.SetCollection(records);
            collections.Add(c);
        }

        // Rows are sorted into collections by their type; a record that is none of the three types
        // used here is left out without an error.
        Add(ETazunDataType.Encounter, [.. EncounterFixtures.Store.GetRecords<Encounter>(ETazunDataType.Encounter), .. rows.OfType<Encounter>()]);
        Add(ETazunDataType.EncounterGameModeWeights, [.. rows.OfType<EncounterGameModeWeights>()]);
        Add(ETazunDataType.DangerModifierWeights, [.. rows.OfType<DangerModifierWeights>()]);
        store.Init([.. collections]);
        return store;
    }

    /// <summary>
    /// The modifier fallback is Regular even though the list passed in does not contain it.
    /// </summary>
    [Fact]
    public void Without_weight_rows_the_pickers_fall_back()
    {
        TazunDataStore store = _Store();
        Game game = EncounterFixtures.EncounterGame("encounter_bats", Encounter.EGameMode.DefeatDangers, "a");
        GameContext context = _Context(store, game);
        Assert.Equal(Encounter.EGameMode.DefeatDangers, GameModeReasoner.PickGameMode(context));
        Assert.Equal(EDangerModifierType.Regular, DangerModifierReasoner.PickDangerModifier(context, [EDangerModifierType.Golden, EDangerModifierType.Angry]));
    }

    /// <summary>
    /// Matching rows add up per mode. In the first round BeatTheAlpha gets 1 - 3 + 5 = 3, while a
    /// mode with only the two ANY rows gets 1 - 3 = -2 and drops out, so each of the 50 draws must
    /// give BeatTheAlpha.
    /// </summary>
    [Fact]
    public void A_negative_sum_drops_a_mode_and_an_unavailable_modifier_is_never_drawn()
    {
        TazunDataStore store = _Store(
            new EncounterGameModeWeights { UniqueId = "m0", GameMode = Encounter.EGameMode.ANY, Condition = EncounterGameModeWeights.EGameModeCondition.AlwaysTrue, AddedWeight = 1 },
            new EncounterGameModeWeights { UniqueId = "m1", GameMode = Encounter.EGameMode.ANY, Condition = EncounterGameModeWeights.EGameModeCondition.IsFirstRound, AddedWeight = -3 },
            new EncounterGameModeWeights { UniqueId = "m2", GameMode = Encounter.EGameMode.BeatTheAlpha, Condition = EncounterGameModeWeights.EGameModeCondition.AlwaysTrue, AddedWeight = 5 },
            new DangerModifierWeights { UniqueId = "w0", GameMode = Encounter.EGameMode.ANY, Condition = DangerModifierWeights.EDangerModifierCondition.AlwaysTrue, AddedWeight = [1, 50, 50, 50, 50] });
        Game game = EncounterFixtures.EncounterGame("encounter_bats", Encounter.EGameMode.DefeatDangers, "a");
        GameContext context = _Context(store, game, new RandomSource(8));
        for (int i = 0; i < 50; i++)
        {
            Assert.Equal(Encounter.EGameMode.BeatTheAlpha, GameModeReasoner.PickGameMode(context));
            // SupportReceiver is in the list passed in, yet Regular must come out each time: being
            // listed is not enough to be drawn.
            Assert.Equal(EDangerModifierType.Regular, DangerModifierReasoner.PickDangerModifier(context, [EDangerModifierType.Regular, EDangerModifierType.SupportReceiver]));
        }

        // Indexed by the modifier's enum value, in the same order as AddedWeight: 0 is Regular
        // with weight 1, and 1 is Golden with weight 50.
        var counts = new int[5];
        for (int i = 0; i < 400; i++)
        {
            counts[(int)DangerModifierReasoner.PickDangerModifier(context, [EDangerModifierType.Regular, EDangerModifierType.Golden])]++;
        }

        // At 50 : 1 about 8 of the 400 draws should be Regular. Asking only for more than ten
        // times as many Golden leaves wide room for chance.
        Assert.True(counts[1] > counts[0] * 10, "weights 50 : 1");
        // The other three types also have weight 50, but they were not offered, so they must not
        // appear.
        Assert.Equal(0, counts[2] + counts[3] + counts[4]);
    }

    /// <summary>
    /// The first step allows 2 dangers, so the condition holds with 0 or 1 spawned and ends at 2.
    /// It stays false at 6, after a further IncrementInterval of 4.
    /// </summary>
    [Theory]
    // spawned -> FirstDangersSpawning for DangersOnScreen [2, 3], IncrementInterval 4
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(3, false)]
    [InlineData(6, false)]
    public void First_dangers_spawning_follows_the_on_screen_step(int spawned, bool expected)
    {
        TazunDataStore store = _Store(new Encounter { UniqueId = "encounter_probe", DangersOnScreen = [2, 3], IncrementInterval = 4 });
        Game game = EncounterFixtures.EncounterGame("encounter_probe", Encounter.EGameMode.DefeatDangers, "a");
        for (int i = 0; i < spawned; i++)
        {
            // Each danger gets its own locator name, so no two of them share a spot.
            game.EncounterGame!.ACTION_SpawnDanger("danger_mosquito", 1, "l" + i, []);
        }

        Assert.Equal(expected, new FirstDangersSpawningDangerModifierEvaluator().Evaluate(_Context(store, game), EDangerModifierType.Golden));
    }

    /// <summary>
    /// The steps build on each other: each one adds to the encounters played or the curses set
    /// before it, so their order matters.
    /// </summary>
    [Fact]
    public void The_mode_conditions_read_the_played_encounters_rounds_and_curses()
    {
        Game game = Contexts.BoardGame("a", "b", "c");
        GameContext context = EncounterFixtures.Context(game);
        // With nothing played there is no previous mode or type, so both conditions must answer
        // false instead of failing.
        Assert.False(new WasPreviousGameModeGameModeEvaluator().Evaluate(context, Encounter.EGameMode.DefeatDangers));
        Assert.False(new OnlyRemainingEncounterTypeIsPreviousEncounterTypeGameModeEvaluator().Evaluate(context, Encounter.EGameMode.Survival));
        Assert.True(new IsFirstRoundGameModeEvaluator().Evaluate(context, Encounter.EGameMode.Survival));

        game.ACTION_AddEncounterPlayed("encounter_bats");
        Assert.True(new WasPreviousGameModeGameModeEvaluator().Evaluate(context, Encounter.EGameMode.DefeatDangers));
        // One encounter of the mode has been played, but others of that mode remain.
        Assert.False(new AllEncounterTypesForGameModePlayedGameModeEvaluator().Evaluate(context, Encounter.EGameMode.DefeatDangers));
        foreach (string id in new[] { "encounter_bats_survival", "encounter_mosquitoes_survival", "encounter_lion_survival", "encounter_monsoon_flood_survival", "encounter_monkeys_survival", "encounter_vegetation_survival", "encounter_stampede_survival" })
        {
            game.ACTION_AddEncounterPlayed(id);
        }

        // Only the monsoon survival is left, and the last played was the stampede one: different types.
        Assert.False(new OnlyRemainingEncounterTypeIsPreviousEncounterTypeGameModeEvaluator().Evaluate(context, Encounter.EGameMode.Survival));
        // Now the last played encounter has the same type as the one survival encounter still
        // left, so the condition turns true.
        game.ACTION_AddEncounterPlayed("encounter_monsoon");
        Assert.True(new OnlyRemainingEncounterTypeIsPreviousEncounterTypeGameModeEvaluator().Evaluate(context, Encounter.EGameMode.Survival));
        // Playing the remaining one completes the survival set.
        game.ACTION_AddEncounterPlayed("encounter_monsoon_survival");
        Assert.True(new AllEncounterTypesForGameModePlayedGameModeEvaluator().Evaluate(context, Encounter.EGameMode.Survival));

        Assert.False(new TwoOrMorePlayersCursedGameModeEvaluator().Evaluate(context, Encounter.EGameMode.Survival));
        // Players 0 and 2 are cursed and player 1 is not, so the count matters and not their
        // seats.
        game.Players![0]!.ACTION_SetCursed(true);
        game.Players![2]!.ACTION_SetCursed(true);
        Assert.True(new TwoOrMorePlayersCursedGameModeEvaluator().Evaluate(context, Encounter.EGameMode.Survival));
    }

    /// <summary>
    /// Each condition is asked before and after the two dangers appear, so a constant answer would
    /// fail.
    /// </summary>
    [Fact]
    public void The_modifier_conditions_see_the_active_modifiers_and_the_last_dangers()
    {
        var b = new EncounterBench(totalDangers: 5);
        var modifierActive = new DangerModifierAlreadyActiveDangerModifierEvaluator();
        var angryNotActive = new AngryDangerModifierNotActiveDangerModifierEvaluator();
        var last = new LastDangersOnScreenDangerModifierEvaluator();
        Assert.False(modifierActive.Evaluate(b.Context, EDangerModifierType.Angry));
        Assert.True(angryNotActive.Evaluate(b.Context, EDangerModifierType.Golden));
        Assert.False(last.Evaluate(b.Context, EDangerModifierType.Golden));

        // The modifier counts as active as soon as the bench has added the danger; no clock or
        // update is involved.
        b.Danger("danger_bat", 2, (EDangerModifierType.Angry, 0));
        b.Danger("danger_bat", 2);
        Assert.True(modifierActive.Evaluate(b.Context, EDangerModifierType.Angry));
        // Golden is asked for both times, yet the answer changes: this condition looks at whether
        // an Angry modifier is active, not at the type passed in.
        Assert.False(angryNotActive.Evaluate(b.Context, EDangerModifierType.Golden));

        // Bats keep at most 3 on screen: from 5 - 3 = 2 spawned on, the last dangers are spawning.
        Assert.True(last.Evaluate(b.Context, EDangerModifierType.Golden));
    }
}
