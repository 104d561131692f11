using Tazun.Data;

namespace Tazun.Logic.Player;

// The conditions of the bots' weight rows. Each class is found at start-up by its name: the condition's
// name followed by the interface's name without the leading I. The classes keep no state; one instance
// serves every bot.

/// <summary>Cursed above level 1, with no upper bound (unlike the state condition of the same name).</summary>
public sealed class AlmostTrappedThinkTimeModifierEvaluator : IThinkTimeModifierEvaluator
{
    public bool Evaluate(GameContext gameContext, EncounterReasoner reasoner, string playerId) =>
        BotQueries.RequirePlayer(gameContext, reasoner, playerId, out _).TazunLevel > 1;
}

public sealed class ZeroTrappedThinkTimeModifierEvaluator : IThinkTimeModifierEvaluator
{
    public bool Evaluate(GameContext gameContext, EncounterReasoner reasoner, string playerId) =>
        BotQueries.RequirePlayer(gameContext, reasoner, playerId, out _).TazunLevel == 0;
}

public sealed class LastSecondsThinkTimeModifierEvaluator : IThinkTimeModifierEvaluator
{
    public bool Evaluate(GameContext gameContext, EncounterReasoner reasoner, string playerId)
    {
        BotQueries.RequirePlayer(gameContext, reasoner, playerId, out EncounterGame encounter);
        BotEncounterTuning tuning = reasoner.Tuning ?? throw new InvalidOperationException("LastSeconds asked of a reasoner without encounter tuning");
        return encounter.GetGameTimeRemaining(gameContext.TimeProvider) < tuning.LastSeconds;
    }
}
