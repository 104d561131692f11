using Tazun.Data;
using Tazun.DataStore;

namespace Tazun.Logic.Player;

// The conditions of the bots' weight rows. Each class is found at start-up by its name: the condition's
// name followed by the interface's name without the leading I. The classes keep no state; one instance
// serves every bot.

/// <summary>Whether a row of <see cref="AIStateWeights"/> adds its weight to the activity it names.</summary>
internal interface IStateEvaluator
{
    bool Evaluate(GameContext gameContext, EncounterReasoner reasoner, string playerId);
}

/// <summary>
/// Whether a row of <see cref="AIChoiceWeights"/> adds its weight to one candidate target: an
/// <see cref="EncounterDanger"/> for attacks, an <see cref="EncounterPlayerData"/> for rescues and gifts.
/// The <c>options</c> of a choice hold every candidate of the decision.
/// </summary>
internal interface IChoiceEvaluator
{
    bool Evaluate(GameContext gameContext, EncounterReasoner reasoner, string playerId, object? choice, IReadOnlyList<object> options);
}

/// <summary>Whether a row of <see cref="PersonaThinkTimeModifiers"/> scales the think time.</summary>
internal interface IThinkTimeModifierEvaluator
{
    bool Evaluate(GameContext gameContext, EncounterReasoner reasoner, string playerId);
}

/// <summary>What kind of candidate a choice condition reads; content rows are checked against it at start-up.</summary>
internal enum EChoiceKind
{
    /// <summary>Answers for any candidate (false for the kind it does not read).</summary>
    Any = 0,
    Danger = 1,
    Player = 2,
}

/// <summary>The candidate kind each choice condition needs.</summary>
internal static class ChoiceConditionKinds
{
    public static EChoiceKind Of(AIChoiceWeights.EChoiceCondition condition) => condition switch
    {
        AIChoiceWeights.EChoiceCondition.DangerWeakToken or AIChoiceWeights.EChoiceCondition.LowTazunLevelToken => EChoiceKind.Any,
        AIChoiceWeights.EChoiceCondition.HighestTazunLevel or AIChoiceWeights.EChoiceCondition.LowestTazunLevel
            or AIChoiceWeights.EChoiceCondition.UseSelf or AIChoiceWeights.EChoiceCondition.MostMagic
            or AIChoiceWeights.EChoiceCondition.MostShields => EChoiceKind.Player,
        _ => EChoiceKind.Danger,
    };

    /// <summary>The candidate kind of a target decision; Any for activities that have no target.</summary>
    public static EChoiceKind OfDecision(EEncounterState state) => state switch
    {
        EEncounterState.AttackDanger => EChoiceKind.Danger,
        EEncounterState.RescuePlayer or EEncounterState.GiftMagic or EEncounterState.GiftShield => EChoiceKind.Player,
        _ => EChoiceKind.Any,
    };
}
