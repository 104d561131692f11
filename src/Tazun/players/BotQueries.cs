using Tazun.Data;

namespace Tazun.Logic.Player;

/// <summary>
/// Questions the bots ask of the encounter records every frame, answered by walking the records in
/// place: the records' own list-building queries allocate, and bots think every frame.
/// </summary>
internal static class BotQueries
{
    /// <summary>Whether some spawned danger still has health (an active danger).</summary>
    public static bool HasActiveDanger(EncounterGame encounter)
    {
        ReadOnlySpan<EncounterDanger> dangers = encounter.DangerSpan;
        for (int i = 0; i < dangers.Length; i++)
        {
            if (dangers[i].IsAlive)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The highest curse level among the encounter's players (0 when none is above 0).</summary>
    public static int HighestTazunLevel(EncounterGame encounter)
    {
        int highest = 0;
        EncounterPlayerData[] players = encounter.EncounterPlayers;
        for (int i = 0; i < players.Length; i++)
        {
            highest = Math.Max(highest, players[i].TazunLevel);
        }

        return highest;
    }

    /// <summary>The lowest curse level among the encounter's players (int.MaxValue when there are none).</summary>
    public static int LowestTazunLevel(EncounterGame encounter)
    {
        int lowest = int.MaxValue;
        EncounterPlayerData[] players = encounter.EncounterPlayers;
        for (int i = 0; i < players.Length; i++)
        {
            lowest = Math.Min(lowest, players[i].TazunLevel);
        }

        return lowest;
    }

    public static float MostTokenMagic(EncounterGame encounter)
    {
        float most = 0f;
        EncounterPlayerData[] players = encounter.EncounterPlayers;
        for (int i = 0; i < players.Length; i++)
        {
            most = Math.Max(most, players[i].TokenMagic);
        }

        return most;
    }

    public static int MostShields(EncounterGame encounter)
    {
        int most = 0;
        EncounterPlayerData[] players = encounter.EncounterPlayers;
        for (int i = 0; i < players.Length; i++)
        {
            most = Math.Max(most, players[i].ShieldLevel);
        }

        return most;
    }

    /// <summary>The player's encounter record; a missing encounter or record is a broken invariant of the caller.</summary>
    public static EncounterPlayerData RequirePlayer(GameContext gameContext, EncounterReasoner reasoner, string playerId, out EncounterGame encounter)
    {
        encounter = gameContext.GameData.EncounterGame
            ?? throw new InvalidOperationException("Bot evaluator asked outside an encounter (player " + playerId + ")");
        return FindPlayer(encounter, reasoner, playerId)
            ?? throw new InvalidOperationException("Bot evaluator: player " + playerId + " is not in the encounter");
    }

    /// <summary>The encounter's player of that id; the asking bot's own from what it found already.</summary>
    public static EncounterPlayerData? FindPlayer(EncounterGame encounter, EncounterReasoner reasoner, string playerId) =>
        ReferenceEquals(playerId, reasoner.PlayerId) ? reasoner.FindSelf(encounter) : encounter.GetPlayerById(playerId);
}
