/*
 * Answers whether a weight row's condition holds for an activity, judged from the encounter as it
 * stands at the call. Most conditions start with BotQueries.RequirePlayer, which hands back the
 * bot's record and the encounter and throws if either is missing, so they can only be asked during
 * an encounter the bot takes part in. The target conditions ask the reasoner for its own decision
 * instead, and so depend on what it would choose rather than on a plain scan of the records.
 */
using Tazun.Data;
using Tazun.DataStore;

namespace Tazun.Logic.Player;

// The conditions of the bots' weight rows. Each class is found at start-up by its name: the condition's
// name followed by the interface's name without the leading I. The classes keep no state; one instance
// serves every bot.

public sealed class AlwaysTrueStateEvaluator : IStateEvaluator
{
    public bool Evaluate(GameContext gameContext, EncounterReasoner reasoner, string playerId) => true;
}

public sealed class NoMatchingTargetStateEvaluator : IStateEvaluator
{
    /// <summary>
    /// The reasoner answers -1 when it has no danger to attack; any other value, 0 included, counts
    /// as a target. MatchingDangerTargets tests the opposite, so the two must keep the same
    /// sentinel. The answer concerns the reasoner's own bot, as playerId is not passed on.
    /// </summary>
    public bool Evaluate(GameContext gameContext, EncounterReasoner reasoner, string playerId) =>
        reasoner.DecideDangerToAttack(gameContext) == -1;
}

public sealed class MatchingDangerTargetsStateEvaluator : IStateEvaluator
{
    public bool Evaluate(GameContext gameContext, EncounterReasoner reasoner, string playerId) =>
        reasoner.DecideDangerToAttack(gameContext) != -1;
}

public sealed class TokenMagicIsFullStateEvaluator : IStateEvaluator
{
    /// <summary>
    /// A full token is 1; the test is &gt;= so that a value above 1 also counts as full.
    /// </summary>
    public bool Evaluate(GameContext gameContext, EncounterReasoner reasoner, string playerId) =>
        BotQueries.RequirePlayer(gameContext, reasoner, playerId, out _).TokenMagic >= 1f;
}

public sealed class TokenIsNotUsefulStateEvaluator : IStateEvaluator
{
    /// <summary>
    /// True only when no living danger has more than 1 health and no player, the bot included, is
    /// above level 1. Dangers at 1 and 1 with levels 1 and 0 give true; raising one danger to 2 or
    /// one level to 2 gives false.
    /// </summary>
    public bool Evaluate(GameContext gameContext, EncounterReasoner reasoner, string playerId)
    {
        // Called for the encounter and for its check that the player exists; the returned record
        // is not needed.
        BotQueries.RequirePlayer(gameContext, reasoner, playerId, out EncounterGame encounter);
        ReadOnlySpan<EncounterDanger> dangers = encounter.DangerSpan;
        for (int i = 0; i < dangers.Length; i++)
        {
            if (dangers[i].IsAlive && dangers[i].Health > 1)
            {
                return false;
            }
        }

        // Also reached when there are no living dangers, in which case the curse levels alone
        // decide.
        return BotQueries.HighestTazunLevel(encounter) <= 1;
    }
}

public sealed class KorrowIsActiveStateEvaluator : IStateEvaluator
{
    public bool Evaluate(GameContext gameContext, EncounterReasoner reasoner, string playerId)
    {
        BotQueries.RequirePlayer(gameContext, reasoner, playerId, out EncounterGame encounter);
        // Every state other than Inactive counts as active, so a state added to the enum would
        // count too.
        return encounter.KorrowData.KorrowState != EKorrowState.Inactive;
    }
}

public sealed class MatchingRescueTargetsStateEvaluator : IStateEvaluator
{
    public bool Evaluate(GameContext gameContext, EncounterReasoner reasoner, string playerId) =>
        !string.IsNullOrEmpty(reasoner.DecidePlayerToRescue(gameContext));
}

public sealed class FriendIsTrappedStateEvaluator : IStateEvaluator
{
    public bool Evaluate(GameContext gameContext, EncounterReasoner reasoner, string playerId)
    {
        BotQueries.RequirePlayer(gameContext, reasoner, playerId, out EncounterGame encounter);
        EncounterPlayerData[] players = encounter.EncounterPlayers;
        for (int i = 0; i < players.Length; i++)
        {
            // The bot's own record is skipped, so being trapped alone does not make this true;
            // PlayerIsTrapped covers that case.
            if (players[i].IsTrapped && !string.Equals(players[i].PlayerId, playerId, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }
}

public sealed class PlayerIsTrappedStateEvaluator : IStateEvaluator
{
    public bool Evaluate(GameContext gameContext, EncounterReasoner reasoner, string playerId) =>
        BotQueries.RequirePlayer(gameContext, reasoner, playerId, out _).IsTrapped;
}

public sealed class MagicFlaskIsAvailableStateEvaluator : IStateEvaluator
{
    public bool Evaluate(GameContext gameContext, EncounterReasoner reasoner, string playerId) =>
        EncounterReasoner.GetActiveItem(gameContext, BotQueries.RequirePlayer(gameContext, reasoner, playerId, out _)) is { Type: Item.EItemType.Magic };
}

public sealed class TeamUpIsAvailableStateEvaluator : IStateEvaluator
{
    public bool Evaluate(GameContext gameContext, EncounterReasoner reasoner, string playerId)
    {
        BotQueries.RequirePlayer(gameContext, reasoner, playerId, out EncounterGame encounter);
        // The points belong to the encounter and not to one player, so this turns true for all
        // bots at once.
        return encounter.TeamUpPoints >= 1f;
    }
}

/// <summary>Cursed but not yet trapped: above level 1 and below the trapping level.</summary>
public sealed class AlmostTrappedStateEvaluator : IStateEvaluator
{
    public bool Evaluate(GameContext gameContext, EncounterReasoner reasoner, string playerId)
    {
        int level = BotQueries.RequirePlayer(gameContext, reasoner, playerId, out _).TazunLevel;
        // Both ends are exclusive: with a trapping level of 4, levels 2 and 3 hold while 1 and 4
        // do not. With a trapping level of 2 or less no level can hold.
        return level > 1 && level < gameContext.DataStore.GetEncounterConfig().MaxTazunLevel;
    }
}

public sealed class NobodyToReceiveMagicFlaskStateEvaluator : IStateEvaluator
{
    /// <summary>
    /// One shared instance is enough because the evaluator has no fields.
    /// </summary>
    static readonly MagicFlaskIsAvailableStateEvaluator s_FlaskAvailable = new();

    /// <summary>
    /// False without a flask, so it does not simply mean that nobody needs magic. The flask test
    /// comes first and spares the reasoner a gift decision when there is nothing to give.
    /// </summary>
    public bool Evaluate(GameContext gameContext, EncounterReasoner reasoner, string playerId) =>
        s_FlaskAvailable.Evaluate(gameContext, reasoner, playerId)
        && string.IsNullOrEmpty(reasoner.DecidePlayerToGiftMagic(gameContext));
}

public sealed class AlphaDangerIsActiveStateEvaluator : IStateEvaluator
{
    public bool Evaluate(GameContext gameContext, EncounterReasoner reasoner, string playerId)
    {
        BotQueries.RequirePlayer(gameContext, reasoner, playerId, out EncounterGame encounter);
        ReadOnlySpan<EncounterDanger> dangers = encounter.DangerSpan;
        for (int i = 0; i < dangers.Length; i++)
        {
            // Health is checked along with the modifier, so a defeated alpha danger still in the
            // span does not count.
            if (dangers[i].IsAlive && dangers[i].HasActiveModifierType(EDangerModifierType.Alpha))
            {
                return true;
            }
        }

        return false;
    }
}
