using Tazun.Data;
using Tazun.DataStore;

namespace Tazun.Logic.Player;

// The conditions of the bots' weight rows. Each class is found at start-up by its name: the condition's
// name followed by the interface's name without the leading I. The classes keep no state; one instance
// serves every bot.

/// <summary>Whether a row of <see cref="AIStateWeights"/> adds its weight to the activity it names.</summary>
public interface IStateEvaluator
{
    bool Evaluate(GameContext gameContext, EncounterReasoner reasoner, string playerId);
}

/// <summary>
/// Whether a row of <see cref="AIChoiceWeights"/> adds its weight to one candidate target: an
/// <see cref="EncounterDanger"/> for attacks, an <see cref="EncounterPlayerData"/> for rescues and gifts.
/// The <c>options</c> of a choice hold every candidate of the decision.
/// </summary>
public interface IChoiceEvaluator
{
    bool Evaluate(GameContext gameContext, EncounterReasoner reasoner, string playerId, object? choice, IReadOnlyList<object> options);
}

/// <summary>Whether a row of <see cref="PersonaThinkTimeModifiers"/> scales the think time.</summary>
public interface IThinkTimeModifierEvaluator
{
    bool Evaluate(GameContext gameContext, EncounterReasoner reasoner, string playerId);
}

/// <summary>What kind of candidate a choice condition reads; content rows are checked against it at start-up.</summary>
public enum EChoiceKind
{
    /// <summary>Answers for any candidate (false for the kind it does not read).</summary>
    Any = 0,
    Danger = 1,
    Player = 2,
}

/// <summary>The candidate kind each choice condition needs.</summary>
public static class ChoiceConditionKinds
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

// ---- state conditions ----

public sealed class AlwaysTrueStateEvaluator : IStateEvaluator
{
    public bool Evaluate(GameContext gameContext, EncounterReasoner reasoner, string playerId) => true;
}

public sealed class NoMatchingTargetStateEvaluator : IStateEvaluator
{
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
    public bool Evaluate(GameContext gameContext, EncounterReasoner reasoner, string playerId) =>
        BotQueries.RequirePlayer(gameContext, reasoner, playerId, out _).TokenMagic >= 1f;
}

public sealed class TokenIsNotUsefulStateEvaluator : IStateEvaluator
{
    public bool Evaluate(GameContext gameContext, EncounterReasoner reasoner, string playerId)
    {
        BotQueries.RequirePlayer(gameContext, reasoner, playerId, out EncounterGame encounter);
        ReadOnlySpan<EncounterDanger> dangers = encounter.DangerSpan;
        for (int i = 0; i < dangers.Length; i++)
        {
            if (dangers[i].IsAlive && dangers[i].Health > 1)
            {
                return false;
            }
        }

        return BotQueries.HighestTazunLevel(encounter) <= 1;
    }
}

public sealed class KorrowIsActiveStateEvaluator : IStateEvaluator
{
    public bool Evaluate(GameContext gameContext, EncounterReasoner reasoner, string playerId)
    {
        BotQueries.RequirePlayer(gameContext, reasoner, playerId, out EncounterGame encounter);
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
        return encounter.TeamUpPoints >= 1f;
    }
}

/// <summary>Cursed but not yet trapped: above level 1 and below the trapping level.</summary>
public sealed class AlmostTrappedStateEvaluator : IStateEvaluator
{
    public bool Evaluate(GameContext gameContext, EncounterReasoner reasoner, string playerId)
    {
        int level = BotQueries.RequirePlayer(gameContext, reasoner, playerId, out _).TazunLevel;
        return level > 1 && level < gameContext.DataStore.GetEncounterConfig().MaxTazunLevel;
    }
}

public sealed class NobodyToReceiveMagicFlaskStateEvaluator : IStateEvaluator
{
    static readonly MagicFlaskIsAvailableStateEvaluator s_FlaskAvailable = new();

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
            if (dangers[i].IsAlive && dangers[i].HasActiveModifierType(EDangerModifierType.Alpha))
            {
                return true;
            }
        }

        return false;
    }
}

// ---- choice conditions ----

/// <summary>The kind checks every choice condition shares.</summary>
public abstract class ChoiceEvaluatorBase : IChoiceEvaluator
{
    public abstract bool Evaluate(GameContext gameContext, EncounterReasoner reasoner, string playerId, object? choice, IReadOnlyList<object> options);

    protected EncounterDanger _Danger(object? choice) =>
        choice as EncounterDanger ?? throw new ArgumentException(GetType().Name + ": object was not an EncounterDanger", nameof(choice));

    protected EncounterPlayerData _Player(object? choice) =>
        choice as EncounterPlayerData ?? throw new ArgumentException(GetType().Name + ": object was not an EncounterPlayerData", nameof(choice));

    protected static EncounterGame _Encounter(GameContext gameContext) =>
        gameContext.GameData.EncounterGame ?? throw new InvalidOperationException("Bot choice weighed outside an encounter");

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
    public override bool Evaluate(GameContext gameContext, EncounterReasoner reasoner, string playerId, object? choice, IReadOnlyList<object> options) =>
        _Danger(choice).DamageTaken == 0;
}

/// <summary>A token held against a danger one hit from defeat; false for any other item or candidate.</summary>
public sealed class DangerWeakTokenChoiceEvaluator : ChoiceEvaluatorBase
{
    public override bool Evaluate(GameContext gameContext, EncounterReasoner reasoner, string playerId, object? choice, IReadOnlyList<object> options) =>
        _ActiveItem(gameContext, reasoner, playerId) is { Type: Item.EItemType.Token } && choice is EncounterDanger { Health: 1 };
}

public sealed class HighestTazunLevelChoiceEvaluator : ChoiceEvaluatorBase
{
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
    public override bool Evaluate(GameContext gameContext, EncounterReasoner reasoner, string playerId, object? choice, IReadOnlyList<object> options) =>
        string.Equals(_Player(choice).PlayerId, playerId, StringComparison.Ordinal);
}

public sealed class MostMagicChoiceEvaluator : ChoiceEvaluatorBase
{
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
        if (encounter.EncounterGameMode != Encounter.EGameMode.DefeatKeyDangers)
        {
            return false;
        }

        EncounterDanger danger = _Danger(choice);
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

// ---- think-time modifier conditions ----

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
