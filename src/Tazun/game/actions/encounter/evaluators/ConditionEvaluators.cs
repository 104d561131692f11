/*
 * Answers yes-or-no questions about the state of the game, for a given game mode or danger
 * modifier type. Each evaluator is a class without state whose Evaluate reads the game data, and
 * the content records where it needs them, afresh on every call. The game-mode conditions that
 * look back share GameModeConditions.LastPlayed, and the modifier conditions that look at the
 * screen share DangerModifierConditions.AnyActiveWith. A missing encounter or record gives an
 * answer instead of an exception.
 */
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Logic;

namespace Tazun.Evaluators;

// Game-mode conditions. An encounter is played when its id is in the game's played list.
public sealed class AlwaysTrueGameModeEvaluator : IGameModeEvaluator
{
    public bool Evaluate(GameContext gameContext, Encounter.EGameMode gameMode) => true;
}

public sealed class IsFirstRoundGameModeEvaluator : IGameModeEvaluator
{
    /// <summary>
    /// The mode asked about plays no part; only the round count does.
    /// </summary>
    public bool Evaluate(GameContext gameContext, Encounter.EGameMode gameMode) => gameContext.GameData.Rounds == 0;
}

public sealed class WasPreviousGameModeGameModeEvaluator : IGameModeEvaluator
{
    /// <summary>
    /// Asks whether the last encounter's record lists the mode, not which mode it was played in: a
    /// record listing two modes makes this true for both. Before the first encounter it is false.
    /// </summary>
    public bool Evaluate(GameContext gameContext, Encounter.EGameMode gameMode) =>
        GameModeConditions.LastPlayed(gameContext) is { } last && Array.IndexOf(last.GameModes, gameMode) >= 0;
}

public sealed class AllEncounterTypesForGameModePlayedGameModeEvaluator : IGameModeEvaluator
{
    /// <summary>
    /// One unplayed encounter that lists the mode makes this false. A mode that no encounter lists
    /// gives true, as nothing is left to play.
    /// </summary>
    public bool Evaluate(GameContext gameContext, Encounter.EGameMode gameMode)
    {
        Game game = gameContext.GameData;
        IReadOnlyList<Encounter> all = gameContext.DataStore.GetRecords<Encounter>(ETazunDataType.Encounter);
        for (int i = 0; i < all.Count; i++)
        {
            Encounter e = all[i];
            if (Array.IndexOf(e.GameModes, gameMode) >= 0 && !game.HasPlayedEncounter(e.UniqueId))
            {
                return false;
            }
        }

        return true;
    }
}

public sealed class OnlyRemainingEncounterTypeIsPreviousEncounterTypeGameModeEvaluator : IGameModeEvaluator
{
    public bool Evaluate(GameContext gameContext, Encounter.EGameMode gameMode)
    {
        // With no last encounter there is no type to compare with, so the answer is no.
        if (GameModeConditions.LastPlayed(gameContext) is not { } last)
        {
            return false;
        }

        Game game = gameContext.GameData;
        Encounter? remaining = null;
        int count = 0;
        IReadOnlyList<Encounter> all = gameContext.DataStore.GetRecords<Encounter>(ETazunDataType.Encounter);
        for (int i = 0; i < all.Count; i++)
        {
            Encounter e = all[i];
            if (Array.IndexOf(e.GameModes, gameMode) >= 0 && !game.HasPlayedEncounter(e.UniqueId))
            {
                remaining = e;
                count++;
            }
        }

        // Counts records, not types: two unplayed encounters of the same type give 2 and so false.
        // A count of exactly 1 also guarantees that remaining was set, which the null-forgiving
        // operator relies on.
        return count == 1 && string.Equals(remaining!.EncounterType, last.EncounterType, StringComparison.Ordinal);
    }
}

public sealed class TwoOrMorePlayersCursedGameModeEvaluator : IGameModeEvaluator
{
    public bool Evaluate(GameContext gameContext, Encounter.EGameMode gameMode)
    {
        int cursed = 0;
        foreach (GamePlayer? p in gameContext.GameData.Players ?? [])
        {
            // The pattern also skips empty seats, which are null in the array; a missing array
            // counts as no players.
            if (p is { Cursed: true })
            {
                cursed++;
            }
        }

        return cursed >= 2;
    }
}

/// <summary>Shared look-ups of the game-mode conditions.</summary>
internal static class GameModeConditions
{
    /// <summary>The record of the last played encounter; null before the first.</summary>
    public static Encounter? LastPlayed(GameContext gameContext)
    {
        // The id is tested first so that no look-up is made without one. Callers take a null
        // result as a no.
        string? last = gameContext.GameData.LastEncounterPlayed;
        return last is null ? null : gameContext.DataStore.GetMetadata<Encounter>(ETazunDataType.Encounter, last);
    }
}

// Danger-modifier conditions; spawned counts every danger of this encounter, alive or not.
public sealed class AlwaysTrueDangerModifierEvaluator : IDangerModifierEvaluator
{
    public bool Evaluate(GameContext gameContext, EDangerModifierType dangerModifierType) => true;
}

public sealed class DangerModifierAlreadyActiveDangerModifierEvaluator : IDangerModifierEvaluator
{
    public bool Evaluate(GameContext gameContext, EDangerModifierType dangerModifierType) =>
        DangerModifierConditions.AnyActiveWith(gameContext, dangerModifierType);
}

public sealed class FirstDangersSpawningDangerModifierEvaluator : IDangerModifierEvaluator
{
    public bool Evaluate(GameContext gameContext, EDangerModifierType dangerModifierType)
    {
        EncounterGame? encounter = gameContext.GameData.EncounterGame;
        int[]? onScreen = encounter?.GetEncounterRecord(gameContext)?.DangersOnScreen;
        // Without an encounter, its record or any on-screen numbers there is nothing to compare,
        // and the indexing below needs at least one entry.
        if (encounter is null || onScreen is null || onScreen.Length == 0)
        {
            return false;
        }

        int spawned = encounter.CountTotalDangersSpawned();
        int interval = encounter.GetEncounterRecord(gameContext)!.IncrementInterval;
        // Picks the on-screen number for the next danger, moving one entry on per interval and
        // staying on the last. An interval below 1 would break the division, so it keeps the first
        // entry. With numbers [2, 6] and interval 3, 1 spawned gives 2 / 3 = 0 and 1 < 2 is true;
        // 2 spawned gives 3 / 3 = 1 and 2 < 6 is true; at 6 spawned it turns false.
        int i = interval < 1 ? 0 : Math.Min((spawned + 1) / interval, onScreen.Length - 1);
        return spawned < onScreen[i];
    }
}

public sealed class AngryDangerModifierNotActiveDangerModifierEvaluator : IDangerModifierEvaluator
{
    /// <summary>
    /// Ignores the type asked about and looks only for Angry. With no encounter in progress nothing
    /// is active, so this gives true.
    /// </summary>
    public bool Evaluate(GameContext gameContext, EDangerModifierType dangerModifierType) =>
        !DangerModifierConditions.AnyActiveWith(gameContext, EDangerModifierType.Angry);
}

public sealed class LastDangersOnScreenDangerModifierEvaluator : IDangerModifierEvaluator
{
    public bool Evaluate(GameContext gameContext, EDangerModifierType dangerModifierType)
    {
        EncounterGame? encounter = gameContext.GameData.EncounterGame;
        int[]? onScreen = encounter?.GetEncounterRecord(gameContext)?.DangersOnScreen;
        if (encounter is null || onScreen is null || onScreen.Length == 0)
        {
            return false;
        }

        // Measures from the last on-screen number, whatever step the encounter has reached: with
        // 20 dangers in total and a last entry of 4, it is true from 16 spawned on. If the total
        // is no more than that entry, it is true from the start.
        return encounter.CountTotalDangersSpawned() >= encounter.TotalDangers - onScreen[^1];
    }
}

/// <summary>Shared look-ups of the danger-modifier conditions.</summary>
internal static class DangerModifierConditions
{
    /// <summary>Whether some danger on screen has an active modifier of that type.</summary>
    public static bool AnyActiveWith(GameContext gameContext, EDangerModifierType type)
    {
        // No encounter is treated as an empty list, which gives false.
        IReadOnlyList<EncounterDanger> dangers = gameContext.GameData.EncounterGame?.Dangers ?? [];
        for (int i = 0; i < dangers.Count; i++)
        {
            // Both tests are needed: a danger that is no longer alive does not count, even if it
            // still has an active modifier of the type.
            if (dangers[i].IsAlive && dangers[i].HasActiveModifierType(type))
            {
                return true;
            }
        }

        return false;
    }
}
