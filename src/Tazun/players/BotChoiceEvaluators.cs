/*
 * Answers whether a weight row's condition holds for one candidate target of a bot's decision. The
 * base class turns the untyped candidate into a danger or a player and throws when it is something
 * else, so a condition relying on these checks fails instead of quietly scoring nothing. The two
 * token conditions match by pattern and answer false for the other kind, in line with their Any
 * entry in ChoiceConditionKinds. Comparisons between players go through BotQueries, which walks
 * the encounter's players and not the candidate list.
 */
using Tazun.Data;
using Tazun.DataStore;

namespace Tazun.Logic.Player;

// The conditions of the bots' weight rows. Each class is found at start-up by its name: the condition's
// name followed by the interface's name without the leading I. The classes keep no state; one instance
// serves every bot.

/// <summary>The kind checks every choice condition shares.</summary>
public abstract class ChoiceEvaluatorBase : IChoiceEvaluator
{
    public abstract bool Evaluate(GameContext gameContext, EncounterReasoner reasoner, string playerId, object? choice, IReadOnlyList<object> options);

    /// <summary>
    /// A null choice throws as well, because casting null gives null. GetType().Name is the
    /// concrete condition, so the message tells which one was given the wrong kind of candidate.
    /// </summary>
    protected EncounterDanger _Danger(object? choice) =>
        choice as EncounterDanger ?? throw new ArgumentException(GetType().Name + ": object was not an EncounterDanger", nameof(choice));

    protected EncounterPlayerData _Player(object? choice) =>
        choice as EncounterPlayerData ?? throw new ArgumentException(GetType().Name + ": object was not an EncounterPlayerData", nameof(choice));

    protected static EncounterGame _Encounter(GameContext gameContext) =>
        gameContext.GameData.EncounterGame ?? throw new InvalidOperationException("Bot choice weighed outside an encounter");

    /// <summary>
    /// The record comes from the reasoner when playerId is the same string object as the reasoner's
    /// own, otherwise from a lookup by id. A missing record is passed on as null and not rejected
    /// here, unlike in RequirePlayer; a missing encounter still throws.
    /// </summary>
    protected static Item? _ActiveItem(GameContext gameContext, EncounterReasoner reasoner, string playerId) =>
        EncounterReasoner.GetActiveItem(gameContext, BotQueries.FindPlayer(_Encounter(gameContext), reasoner, playerId));
}

public sealed class DangerWeakChoiceEvaluator : ChoiceEvaluatorBase
{
    public override bool Evaluate(GameContext gameContext, EncounterReasoner reasoner, string playerId, object? choice, IReadOnlyList<object> options) =>
        _Danger(choice).Health == 1;
}

public sealed class DangerFullHealthChoiceEvaluator : ChoiceEvaluatorBase
{
    /// <summary>
    /// Goes by damage taken and not by health, so an untouched danger with 1 health meets both this
    /// condition and DangerWeak.
    /// </summary>
    public override bool Evaluate(GameContext gameContext, EncounterReasoner reasoner, string playerId, object? choice, IReadOnlyList<object> options) =>
        _Danger(choice).DamageTaken == 0;
}

/// <summary>A token held against a danger one hit from defeat; false for any other item or candidate.</summary>
public sealed class DangerWeakTokenChoiceEvaluator : ChoiceEvaluatorBase
{
    /// <summary>
    /// The candidate must not go through _Danger here: this condition may be asked about players,
    /// and those have to answer false rather than throw. With no active item the pattern fails and
    /// the answer is false too.
    /// </summary>
    public override bool Evaluate(GameContext gameContext, EncounterReasoner reasoner, string playerId, object? choice, IReadOnlyList<object> options) =>
        _ActiveItem(gameContext, reasoner, playerId) is { Type: Item.EItemType.Token } && choice is EncounterDanger { Health: 1 };
}

public sealed class HighestTazunLevelChoiceEvaluator : ChoiceEvaluatorBase
{
    /// <summary>
    /// Ties all match: with levels 3, 3 and 1 both players at 3 hold. When everybody is at 0 the
    /// highest is 0 and each of them matches. If the top player is not among the candidates, no
    /// candidate matches.
    /// </summary>
    public override bool Evaluate(GameContext gameContext, EncounterReasoner reasoner, string playerId, object? choice, IReadOnlyList<object> options) =>
        _Player(choice).TazunLevel == BotQueries.HighestTazunLevel(_Encounter(gameContext));
}

public sealed class LowestTazunLevelChoiceEvaluator : ChoiceEvaluatorBase
{
    public override bool Evaluate(GameContext gameContext, EncounterReasoner reasoner, string playerId, object? choice, IReadOnlyList<object> options) =>
        _Player(choice).TazunLevel == BotQueries.LowestTazunLevel(_Encounter(gameContext));
}

/// <summary>A token held for a player at level 1; false for any other item or candidate.</summary>
public sealed class LowTazunLevelTokenChoiceEvaluator : ChoiceEvaluatorBase
{
    public override bool Evaluate(GameContext gameContext, EncounterReasoner reasoner, string playerId, object? choice, IReadOnlyList<object> options) =>
        _ActiveItem(gameContext, reasoner, playerId) is { Type: Item.EItemType.Token } && choice is EncounterPlayerData { TazunLevel: 1 };
}

public sealed class UseSelfChoiceEvaluator : ChoiceEvaluatorBase
{
    /// <summary>
    /// Compares by content, so an equal id held in another string object still counts as the bot
    /// itself.
    /// </summary>
    public override bool Evaluate(GameContext gameContext, EncounterReasoner reasoner, string playerId, object? choice, IReadOnlyList<object> options) =>
        string.Equals(_Player(choice).PlayerId, playerId, StringComparison.Ordinal);
}

public sealed class MostMagicChoiceEvaluator : ChoiceEvaluatorBase
{
    /// <summary>
    /// Exact float equality works because the maximum is one of the players' own stored values, not
    /// a computed one. With nobody holding magic the maximum is 0 and every player at 0 matches.
    /// </summary>
    public override bool Evaluate(GameContext gameContext, EncounterReasoner reasoner, string playerId, object? choice, IReadOnlyList<object> options) =>
        _Player(choice).TokenMagic == BotQueries.MostTokenMagic(_Encounter(gameContext));
}

public sealed class MostShieldsChoiceEvaluator : ChoiceEvaluatorBase
{
    public override bool Evaluate(GameContext gameContext, EncounterReasoner reasoner, string playerId, object? choice, IReadOnlyList<object> options) =>
        _Player(choice).ShieldLevel == BotQueries.MostShields(_Encounter(gameContext));
}

/// <summary>The held item hits harder than the danger's remaining health.</summary>
public sealed class DangerWeakPoweredItemChoiceEvaluator : ChoiceEvaluatorBase
{
    public override bool Evaluate(GameContext gameContext, EncounterReasoner reasoner, string playerId, object? choice, IReadOnlyList<object> options)
    {
        EncounterDanger danger = _Danger(choice);
        // The comparison is strict: against 2 health an item of value 3 holds and one of value 2
        // does not, though it equals the remaining health. Without an active item the answer is
        // false.
        return _ActiveItem(gameContext, reasoner, playerId) is { } item && item.Value > danger.Health;
    }
}

public sealed class DangerIsAlphaChoiceEvaluator : ChoiceEvaluatorBase
{
    public override bool Evaluate(GameContext gameContext, EncounterReasoner reasoner, string playerId, object? choice, IReadOnlyList<object> options) =>
        _Danger(choice).HasActiveModifierType(EDangerModifierType.Alpha);
}

/// <summary>Only in a key-danger encounter: a danger whose kind still counts towards the target.</summary>
public sealed class DangerIsKeyTargetChoiceEvaluator : ChoiceEvaluatorBase
{
    public override bool Evaluate(GameContext gameContext, EncounterReasoner reasoner, string playerId, object? choice, IReadOnlyList<object> options)
    {
        EncounterGame encounter = _Encounter(gameContext);
        // The mode is tested before the candidate's kind, so in other modes this answers false
        // without checking what the candidate is.
        if (encounter.EncounterGameMode != Encounter.EGameMode.DefeatKeyDangers)
        {
            return false;
        }

        EncounterDanger danger = _Danger(choice);
        // A danger without an id has no record to look up; it skips the data store and ends as
        // false below.
        Danger? record = string.IsNullOrEmpty(danger.DangerId)
            ? null
            : gameContext.DataStore.GetMetadata<Danger>(ETazunDataType.Danger, danger.DangerId);
        return record is not null && encounter.IsKeyDanger(gameContext, record);
    }
}

public sealed class DangerIsSupportChoiceEvaluator : ChoiceEvaluatorBase
{
    public override bool Evaluate(GameContext gameContext, EncounterReasoner reasoner, string playerId, object? choice, IReadOnlyList<object> options) =>
        _Danger(choice).HasActiveModifierType(EDangerModifierType.Support);
}

public sealed class DangerIsAngryChoiceEvaluator : ChoiceEvaluatorBase
{
    public override bool Evaluate(GameContext gameContext, EncounterReasoner reasoner, string playerId, object? choice, IReadOnlyList<object> options) =>
        _Danger(choice).HasActiveModifierType(EDangerModifierType.Angry);
}
