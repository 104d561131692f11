using Tazun.Data;
using Tazun.DataStore;
using Tazun.Logic;

namespace Tazun.Action;

/// <summary>Look-ups the encounter actions share. A missing record is a broken invariant and throws.</summary>
internal static class EncounterRules
{
    /// <summary>Bounds for indexes in received actions: far above any real encounter, so only nonsense is refused.</summary>
    public const int MAX_DANGER_INDEX = 4096;
    public const int MAX_MODIFIER_INDEX = 64;

    public static EncounterGame GetEncounter(GameContext gameContext) =>
        gameContext.GameData.EncounterGame ?? throw new InvalidOperationException("No encounter in progress");

    public static Encounter GetEncounterRecord(GameContext gameContext, EncounterGame encounter) =>
        encounter.GetEncounterRecord(gameContext)
            ?? throw new InvalidOperationException("No Encounter record with id " + encounter.EncounterId);

    public static Danger GetDangerRecord(GameContext gameContext, EncounterDanger danger) =>
        gameContext.DataStore.GetMetadata<Danger>(ETazunDataType.Danger, danger.DangerId ?? string.Empty)
            ?? throw new InvalidOperationException("No Danger record with id " + danger.DangerId);

    /// <summary>The encounter's elapsed time now, on the originating device.</summary>
    public static double ElapsedNow(GameContext gameContext, EncounterGame encounter) =>
        encounter.GetElapsedGameTime(gameContext.TimeProvider);

    /// <summary>The modifier at [danger, modifier]; an index outside the lists raises an out-of-range error.</summary>
    public static EncounterDangerModifier GetModifier(EncounterGame encounter, int dangerIndex, int modifierIndex) =>
        encounter.GetDangerByIndex(dangerIndex).Modifiers[modifierIndex];

    public static string? CheckDangerIndex(int index) =>
        index is < 0 or >= MAX_DANGER_INDEX ? "danger index out of range" : null;

    public static string? CheckModifierIndex(int dangerIndex, int modifierIndex) =>
        CheckDangerIndex(dangerIndex) ?? (modifierIndex is < 0 or >= MAX_MODIFIER_INDEX ? "modifier index out of range" : null);
}

/// <summary>
/// Base of the rule actions the master decides (or that only ever come as consequences of them): a peer
/// other than the master may not send them.
/// </summary>
[Newtonsoft.Json.JsonObject(Newtonsoft.Json.MemberSerialization.OptIn)]
public abstract class EncounterAction : BaseAction
{
    protected EncounterAction()
    {
    }

    protected EncounterAction(EAction type)
        : base(type)
    {
    }

    public override EActionAuthority Authority => EActionAuthority.Master;

    /// <summary>Appends one state change per seat, in seat order.</summary>
    protected void _AddStateForEverySeat(GameContext gameContext, EPlayerState state)
    {
        GamePlayer?[] players = gameContext.GameData.Players ?? [];
        for (int i = 0; i < players.Length; i++)
        {
            if (players[i] is { } p)
            {
                _AddConsequence(new ActionSetPlayerState(p.PlayerId, state));
            }
        }
    }

    /// <summary>Appends every action of a modifier rule's result, in order.</summary>
    protected void _AddConsequences(List<BaseAction> actions)
    {
        for (int i = 0; i < actions.Count; i++)
        {
            _AddConsequence(actions[i]);
        }
    }
}
