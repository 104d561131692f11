using Tazun.Data;
using Tazun.DataStore;
using Tazun.Logic;

namespace Tazun.Action;

/// <summary>
/// What the player moves of an encounter share: the look-ups of their checks (the seat, the item in hand),
/// the team-up points a helping move earns, and the range checks of received move fields. Nothing here
/// allocates: bots run the checks many times a second.
/// </summary>
internal static class EncounterMoveRules
{
    /// <summary>Longest player or item id a received move may carry.</summary>
    public const int MAX_ID_LENGTH = 128;

    /// <summary>The item record the player holds as its active item when that is <paramref name="itemId"/>; else null.</summary>
    public static Item? GetHeldItem(GameContext gameContext, EncounterPlayerData player, string? itemId)
    {
        string? active = player.ActiveItem;
        if (string.IsNullOrEmpty(active) || !string.Equals(active, itemId, StringComparison.Ordinal))
        {
            return null;
        }

        return gameContext.DataStore.GetItem(active);
    }

    /// <summary>The record of the player's active item, or null when the hand is empty or the id names no record.</summary>
    public static Item? GetActiveItem(GameContext gameContext, EncounterPlayerData? player) =>
        player?.GetActiveItemRecord(gameContext.DataStore);

    /// <summary>Whether helping another player earns team-up points now: not while the hunter reloads or aims.</summary>
    public static bool HelpingEarnsPoints(EncounterGame encounter)
    {
        EKorrowState state = encounter.KorrowData.KorrowState;
        return state != EKorrowState.Reloading && state != EKorrowState.Aiming;
    }

    /// <summary>The team-up points one act of help earns: the helping points plus the helper's jewel bonus.</summary>
    public static float PointsPerHelp(GameContext gameContext, GamePlayer? helper)
    {
        float bonus = 0f;
        if (helper is not null && helper.HasJewelEffect(EJewelEffect.ExtraTeamUpPoints))
        {
            bonus = gameContext.DataStore.GetJewelByEffect(EJewelEffect.ExtraTeamUpPoints)?.Value ?? 0f;
        }

        return bonus + gameContext.DataStore.GetEncounterConfig().PointsPerHelping;
    }

    /// <summary>
    /// Adds one gift's team-up points to the encounter, unless the hunter is reloading or aiming; returns the
    /// points added (0 when none) and whether they filled the team-up gauge.
    /// </summary>
    public static (float Points, bool Filled) AwardGiftPoints(GameContext gameContext, EncounterGame encounter, GamePlayer? giver)
    {
        if (!HelpingEarnsPoints(encounter))
        {
            return (0f, false);
        }

        float points = PointsPerHelp(gameContext, giver);
        bool filled = FillsTeamUp(encounter.TeamUpPoints, points);
        encounter.ACTION_AddTeamUpPoints(points);
        return (points, filled);
    }

    /// <summary>The extra damage a token item deals for a player with the token-damage jewel (truncated), else 0.</summary>
    public static int ExtraTokenDamage(GameContext gameContext, GamePlayer? attacker)
    {
        if (attacker is null || !attacker.HasJewelEffect(EJewelEffect.ExtraTokenDamage))
        {
            return 0;
        }

        return (int)(gameContext.DataStore.GetJewelByEffect(EJewelEffect.ExtraTokenDamage)?.Value ?? 0f);
    }

    /// <summary>Whether the gauge was filled by this gift: it reached 1 from below.</summary>
    public static bool FillsTeamUp(float previousPoints, float points) => previousPoints + points >= 1f && previousPoints < 1f;

    /// <summary>
    /// The newest action of that type and player in the history, newest root first and, inside a root, its
    /// consequences last first with children before their parent; null when there is none.
    /// </summary>
    public static PlayerAction? FindNewestForPlayer(ActionHistory history, string? playerId, EAction type)
    {
        List<BaseAction> roots = history.Actions;
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            PlayerAction? found = _FindNewestForPlayer(roots[i], playerId, type);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// The player's newest two root actions of the history (player actions of that player only): the newest
    /// in <paramref name="newest"/>; returns how many were found (0 to 2).
    /// </summary>
    public static int FindNewestTwoRootsForPlayer(ActionHistory history, string? playerId, out PlayerAction? newest)
    {
        newest = null;
        int found = 0;
        List<BaseAction> roots = history.Actions;
        for (int i = roots.Count - 1; i >= 0 && found < 2; i--)
        {
            if (roots[i] is PlayerAction pa && string.Equals(pa.PlayerId, playerId, StringComparison.Ordinal))
            {
                newest ??= pa;
                found++;
            }
        }

        return found;
    }

    /// <summary>Null when <paramref name="id"/> may stand in a received move, else the reason it may not.</summary>
    public static string? CheckId(string? id, string name, bool required)
    {
        if (string.IsNullOrEmpty(id))
        {
            return required ? name + " is missing" : null;
        }

        if (id.Length > MAX_ID_LENGTH)
        {
            return name + " is too long";
        }

        for (int i = 0; i < id.Length; i++)
        {
            if (char.IsControl(id[i]))
            {
                return name + " holds a control character";
            }
        }

        return null;
    }

    static PlayerAction? _FindNewestForPlayer(BaseAction action, string? playerId, EAction type)
    {
        ConsequenceList c = action.Consequences;
        for (int i = c.Count - 1; i >= 0; i--)
        {
            PlayerAction? found = _FindNewestForPlayer(c[i], playerId, type);
            if (found is not null)
            {
                return found;
            }
        }

        return action.Type == type && action is PlayerAction pa && string.Equals(pa.PlayerId, playerId, StringComparison.Ordinal)
            ? pa
            : null;
    }
}
