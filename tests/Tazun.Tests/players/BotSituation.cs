/*
 * Builds the encounter that the bot tests ask their questions in and offers short helpers to shape
 * it. The constructor prepares game, clock, store and context; helpers such as Hold, Curse and
 * Spawn then change the encounter directly through its ACTION methods, without going through the
 * game logic. Most return the situation so that calls can be chained. The static StoreWith methods
 * make a store with one table replaced, to be passed to the constructor. The logic in the context
 * only collects registered actions, so a test can inspect them.
 */
using Newtonsoft.Json.Linq;
using Tazun.Action;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Logic;
using Tazun.Logic.Player;
using Tazun.Network;
using Tazun.Tests.Encounters;
using Tazun.Tests.Harness;
using Vesk.Engine;

namespace Tazun.Tests.Players;

/// <summary>
/// A small fixed encounter for the bot tests: four seats p0..p3 (p0 is the bot being asked), the shipped
/// content unless a test swaps a table, a manual clock and a seeded rules random source.
/// </summary>
public sealed class BotSituation
{
    public const string TAZUN = "item_0_tazun";
    public const string MAGIC = "item_1_magic";
    public const string TOKEN = "item_2_token";
    public const string SHIELD = "item_3_shield";
    public const string SLINGSHOT = "item_4_slingshot";
    public const string NET = "item_5_net";
    public const string MACHETE = "item_7_machete";
    public const string ROPE = "toolitem_0_rope";
    public const string BAT = "danger_bat";
    public const string MOSQUITO = "danger_mosquito";
    public const string FLOWER = "danger_flower";

    /// <summary>
    /// Loaded from disk on first use and then shared by all situations, so tests must not modify
    /// it. Lazy also keeps a failure: a load that throws is rethrown to every later caller.
    /// </summary>
    static readonly Lazy<BotEncounterTuning> s_Tuning =
        new(() => BotEncounterTuning.Load(Path.Combine(AppContext.BaseDirectory, "content")));

    public BotSituation(TazunDataStore? store = null, int seed = 7, Tazun.DataStore.Encounter.EGameMode mode = Tazun.DataStore.Encounter.EGameMode.DefeatDangers)
    {
        Store = store ?? EncounterFixtures.Store;
        Game game = Contexts.EncounterGame("p0", "p1", "p2", "p3");
        Encounter = game.EncounterGame!;
        Encounter.ACTION_SetEncounter("encounter_bats");
        Encounter.ACTION_SetEncounterGameMode(mode);
        Encounter.ACTION_SetTimeLimit(60);
        Logic = new RecordingGameLogic();
        Context = new GameContext(game, Logic, null, Store, Time, new TazunMultiplayer(), new RandomSource(seed));
        // Called on the type, not on an instance, so it has to follow the Store assignment and
        // precede any use of Persona.
        PersonaEncounterReasoner.Init(Store);
    }

    public static BotEncounterTuning Tuning => s_Tuning.Value;

    public TazunDataStore Store { get; }

    /// <summary>
    /// Starts 10 seconds into the 60 second limit, and property initializers run before the
    /// constructor body, so the context can take it.
    /// </summary>
    public ManualTimeProvider Time { get; } = new() { Now = 10, Delta = 0.1f };

    public EncounterGame Encounter { get; }

    public RecordingGameLogic Logic { get; }

    public GameContext Context { get; }

    public EncounterPlayerData P(int seat) => Encounter.EncounterPlayers[seat];

    public GamePlayer Seat(int seat) => Context.GameData.Players![seat]!;

    /// <summary>
    /// Gives a new reasoner on each call. The id must match one of p0 to p3 from the constructor,
    /// so seat stays within 0 to 3.
    /// </summary>
    public PersonaEncounterReasoner Persona(EPersona persona, int seat = 0) => new("p" + seat, persona, Tuning);

    public BotSituation Hold(int seat, params string[] items)
    {
        // Two plays come first so that the given items replace what the seat held; a fresh seat
        // holds nothing, and Hold without items leaves it that way.
        P(seat).ACTION_PlayItem();
        P(seat).ACTION_PlayItem();
        foreach (string item in items)
        {
            P(seat).ACTION_DrawItem(item, false);
        }

        return this;
    }

    /// <summary>A spawned danger with the record's weak spots, Active unless told otherwise.</summary>
    public EncounterDanger Spawn(string dangerId, int health, EncounterDanger.EDangerState state = EncounterDanger.EDangerState.Active)
    {
        // The id must exist in this situation's store, as the weak spots are read from its record.
        Danger record = Store.GetMetadata<Danger>(ETazunDataType.Danger, dangerId)!;
        EncounterDanger danger = Encounter.ACTION_SpawnDanger(dangerId, health, "locator", record.Items);
        danger.ACTION_SetState(state, 0, 0);
        return danger;
    }

    /// <summary>
    /// Adds to the current level, so calling it twice with 1 on a fresh seat gives level 2.
    /// </summary>
    public BotSituation Curse(int seat, int levels)
    {
        P(seat).ACTION_IncreaseTazunLevel(levels);
        return this;
    }

    public BotSituation Trap(int seat)
    {
        P(seat).ACTION_SetTrapped();
        return this;
    }

    public BotSituation NeedsRescue(int seat, string rescueItem)
    {
        P(seat).ACTION_SetRescueItem(rescueItem);
        return this;
    }

    public BotSituation Magic(int seat, float amount)
    {
        P(seat).ACTION_GrantTokenMagic(amount);
        return this;
    }

    public BotSituation Shields(int seat, int amount)
    {
        P(seat).ACTION_GrantShield(amount);
        return this;
    }

    public BotSituation Hunter(EKorrowState state, int health)
    {
        Encounter.KorrowData.ACTION_SetKorrowState(state, 0);
        Encounter.KorrowData.ACTION_SetKorrowHealth(health);
        return this;
    }

    public BotSituation TeamUp(float points)
    {
        Encounter.ACTION_AddTeamUpPoints(points);
        return this;
    }

    /// <summary>A store over the shipped pack with one collection file replaced.</summary>
    public static TazunDataStore StoreWith(string fileName, string json)
    {
        string folder = Path.Combine(AppContext.BaseDirectory, "content", TazunDataStore.BUNDLE_FOLDER);
        ContentPack pack = new();
        string[] files = Directory.GetFiles(folder, "*.json");
        // GetFiles promises no order; sorting makes the pack's file order the same on every
        // machine.
        Array.Sort(files, StringComparer.Ordinal);
        foreach (string file in files)
        {
            string name = Path.GetFileName(file);
            // Matching is exact and case-sensitive. A fileName that equals no shipped file
            // replaces nothing and raises no error, leaving the shipped table in force.
            pack.AddFile(name, name == fileName ? json : File.ReadAllText(file));
        }

        var store = new TazunDataStore(pack);
        store.Load();
        return store;
    }

    /// <summary>A store whose AIStateWeights are exactly these rows: (activity, condition, weight per persona).</summary>
    public static TazunDataStore StoreWithStateWeights(params (string State, string Condition, float[] Weights)[] rows) =>
        StoreWith("AIStateWeights.json", _Collection("AIStateWeights", rows));

    /// <summary>
    /// Replaces the whole choice table, so no shipped row adds weight beside the given ones.
    /// </summary>
    public static TazunDataStore StoreWithChoiceWeights(params (string State, string Condition, float[] Weights)[] rows) =>
        StoreWith("AIChoiceWeights.json", _Collection("AIChoiceWeights", rows));

    static string _Collection(string kind, (string State, string Condition, float[] Weights)[] rows)
    {
        var records = new JArray();
        for (int i = 0; i < rows.Length; i++)
        {
            // Ids come from the index (row_0, row_1) and so stay unique. JArray spreads the float
            // array into its elements, one weight per entry, and does not nest it.
            records.Add(new JObject
            {
                ["UniqueId"] = "row_" + i,
                ["State"] = rows[i].State,
                ["Condition"] = rows[i].Condition,
                ["AddedWeight"] = new JArray(rows[i].Weights),
            });
        }

        return new JObject { ["Version"] = 1, ["CollectionType"] = kind, ["Collection"] = records }.ToString();
    }
}

/// <summary>A game logic that records what is registered instead of running it.</summary>
public sealed class RecordingGameLogic : GameLogic
{
    public List<BaseAction> Registered { get; } = [];

    /// <summary>
    /// The action is kept but not executed, so the game state stays as arranged; the context and
    /// the replicate flag are not recorded.
    /// </summary>
    public override void RegisterAction(GameContext gameContext, BaseAction action, bool replicate) => Registered.Add(action);
}
