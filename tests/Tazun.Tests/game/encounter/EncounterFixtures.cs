using Tazun.Action;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Logic;
using Tazun.Network;
using Tazun.Tests.Harness;
using Vesk.Engine;

namespace Tazun.Tests.Encounters;

/// <summary>The shipped content and small encounter set-ups the encounter tests share.</summary>
public static class EncounterFixtures
{
    // One store per test thread: the store fills its look-up caches lazily and is not safe to share across threads.
    static readonly ThreadLocal<TazunDataStore> s_Store = new(() => TazunDataStore.LoadFromFolder(Path.Combine(AppContext.BaseDirectory, "content")));

    public static TazunDataStore Store => s_Store.Value!;

    public static EncounterConfig Config => Store.GetEncounterConfig();

    /// <summary>A context over the shipped content on a manual clock, offline (always master).</summary>
    public static GameContext Context(Game game, IRandomSource? random = null, ManualTimeProvider? time = null, ILogicFactory? factory = null)
    {
        var logic = new GameLogic();
        var context = new GameContext(game, logic, null, Store, time ?? new ManualTimeProvider(), new TazunMultiplayer(), random ?? new RandomSource(11), factory);
        logic.Enter(context);
        return context;
    }

    /// <summary>A game in an encounter of <paramref name="encounterId"/> with the given seats, no dangers yet.</summary>
    public static Game EncounterGame(string encounterId, Encounter.EGameMode mode, params string[] playerIds)
    {
        Game game = Contexts.EncounterGame(playerIds);
        EncounterGame encounter = game.EncounterGame!;
        encounter.ACTION_SetEncounter(encounterId);
        encounter.ACTION_SetEncounterGameMode(mode);
        return game;
    }

    /// <summary>A modifier of <paramref name="type"/> with <paramref name="health"/>, attached and bound to the danger.</summary>
    public static EncounterDangerModifier Attach(GameContext context, EncounterDanger danger, EDangerModifierType type, int health, bool active)
    {
        var modifier = new EncounterDangerModifier();
        modifier.InitModifier(context, new EncounterDangerModifier.Properties { Type = type, Health = health, DangerModifierId = "modifier_" + type.ToString().ToLowerInvariant() });
        int index = danger.Modifiers.Count;
        danger.ACTION_AttachModifier(modifier);
        modifier.InitDanger(context, danger, index);
        if (active)
        {
            modifier.ACTION_SetState(EncounterDangerModifier.EEncounterDangerModifierState.Active);
        }

        return modifier;
    }
}

/// <summary>A game clock the test sets by hand.</summary>
public sealed class ManualTimeProvider : ITimeProvider
{
    public double Now { get; set; } = 100;

    public float Delta { get; set; } = 0.1f;

    public double GetTime() => Now;

    public float GetDeltaTime() => Delta;
}
