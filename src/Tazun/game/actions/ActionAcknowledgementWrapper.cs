/*
 * Carries the master's verdict on a provisional move and releases the player who is waiting for
 * it. CheckReceived turns away an acknowledgement without a move, and Do then queues an
 * ActionSetPlayerState consequence instead of changing the player directly.
 */
using System.Globalization;
using Newtonsoft.Json;
using Tazun.Data;
using Tazun.Logic;

namespace Tazun.Action;

/// <summary>The master client's answer to a provisional move.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class ActionAcknowledgementWrapper : BaseAction
{
    [JsonProperty("m_Action")]
    ProvisionalActionBase? m_Action;

    [JsonProperty("m_Success")]
    bool m_Success;

    [JsonProperty("m_ProvisionalWrapperActionId")]
    int m_ProvisionalWrapperActionId = -1;

    [JsonConstructor]
    ActionAcknowledgementWrapper()
    {
    }

    public ActionAcknowledgementWrapper(ProvisionalActionBase action, int provisionalWrapperActionId, bool success)
        : base(EAction.ActionAck)
    {
        m_Action = action ?? throw new ArgumentNullException(nameof(action));
        m_ProvisionalWrapperActionId = provisionalWrapperActionId;
        m_Success = success;
    }

    /// <summary>
    /// Throws when the move is missing, so a received instance should pass CheckReceived before Do
    /// reads this.
    /// </summary>
    public ProvisionalActionBase Action =>
        m_Action ?? throw new InvalidOperationException("ActionAcknowledgementWrapper without a move");

    /// <summary>
    /// Do does not read this: the player leaves the waiting state after either answer.
    /// </summary>
    public bool Success => m_Success;

    public int ProvisionalWrapperActionId => m_ProvisionalWrapperActionId;

    public override EActionAuthority Authority => EActionAuthority.Master;

    public override void Do(GameContext gameContext, bool triggerConsequences)
    {
        // The state change is the action's only effect, so without consequences there is nothing
        // to do.
        if (!triggerConsequences)
        {
            return;
        }

        GamePlayer? player = gameContext.GameData.GetGamePlayerFromId(Action.PlayerId);
        // Only a player still in WaitForAck is moved, so a late or repeated answer cannot override
        // a newer state.
        if (player is null || player.LogicStateIndex != (int)EPlayerState.WaitForAck)
        {
            return;
        }

        EncounterGame? encounter = gameContext.GameData.EncounterGame;
        // Normally returns the player to the state held before the wait; if the encounter ended
        // meanwhile, that state is outdated and EncounterPhaseEnded is used.
        EPlayerState next = encounter is not null && encounter.Ended
            ? EPlayerState.EncounterPhaseEnded
            : (EPlayerState)player.LogicStateIndexBeforeAck;
        _AddConsequence(new ActionSetPlayerState(player.PlayerId, next));
    }

    public override string? CheckReceived(GameContext gameContext)
    {
        string? reason = base.CheckReceived(gameContext);
        if (reason is not null)
        {
            return reason;
        }

        return m_Action is null ? "acknowledgement carries no move" : null;
    }

    public override string ToString() =>
        string.Format(
            CultureInfo.InvariantCulture,
            "<color={0}>Action ack wrapper for: {1} ({2}), player {3}</color>",
            m_Success ? "green" : "red",
            m_Action?.GetType().Name,
            m_ProvisionalWrapperActionId,
            m_Action?.PlayerId);
}
