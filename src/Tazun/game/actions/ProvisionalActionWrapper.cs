/*
 * Wraps a player's encounter move while it awaits the master's answer. Do notes the player's logic
 * state index and, on the originator, adds the consequence that puts the player into WaitForAck;
 * the move inside is not executed here. CreateFeedback keeps the waiting presentation so that
 * StopIntentFeedback can finish it later. CheckReceived allows nothing in the wrapper beyond an
 * unexecuted move and that one wait.
 */
using Newtonsoft.Json;
using Tazun.Data;
using Tazun.Feedback;
using Tazun.Logic;

namespace Tazun.Action;

/// <summary>Carries one provisional encounter move to the master client.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class ProvisionalActionWrapper : BaseAction
{
    [JsonProperty("m_Action")]
    ProvisionalActionBase? m_Action;

    /// <summary>
    /// Local to this device, like m_Canceled: neither is serialized, so a received wrapper starts
    /// without them.
    /// </summary>
    FeedbackWaitForAck? m_Feedback;
    bool m_Canceled;

    [JsonConstructor]
    ProvisionalActionWrapper()
    {
    }

    public ProvisionalActionWrapper(ProvisionalActionBase action)
        : base(EAction.ProvisionalAction)
    {
        m_Action = action ?? throw new ArgumentNullException(nameof(action));
    }

    public ProvisionalActionBase Action =>
        m_Action ?? throw new InvalidOperationException("ProvisionalActionWrapper without a wrapped move");

    public bool Canceled => m_Canceled;

    public override EActionAuthority Authority => EActionAuthority.SeatOwner;

    /// <summary>
    /// Tolerates a missing move, unlike Action, which throws, so the property can be read before
    /// CheckReceived has refused such a wrapper.
    /// </summary>
    public override string? AuthorityPlayerId => m_Action?.PlayerId;

    public override void Do(GameContext gameContext, bool triggerConsequences)
    {
        GamePlayer? player = gameContext.GameData.GetGamePlayerFromId(Action.PlayerId);
        if (player is null)
        {
            return;
        }

        // Stores the index as it is before the wait state is added below.
        player.ACTION_SetLogicStateIndexBeforeAck(player.LogicStateIndex);
        if (triggerConsequences)
        {
            _AddConsequence(new ActionSetPlayerState(player.PlayerId, EPlayerState.WaitForAck));
        }
    }

    /// <summary>Ends the intent presentation started on the acting device.</summary>
    public void StopIntentFeedback(GameContext gameContext)
    {
        Action.StopIntentFeedback(gameContext);
        // Null where CreateFeedback has not run, in which case just the move's own presentation is
        // ended.
        m_Feedback?.SetFinished();
    }

    /// <summary>The intent presentation, created on the acting device at registration and kept.</summary>
    public override IFeedback CreateFeedback(GameContext gameContext)
    {
        m_Feedback = Action.CreateIntentFeedback(gameContext, this);
        return m_Feedback;
    }

    /// <summary>
    /// Sets the flag and nothing else; ending the presentation takes a separate call to
    /// StopIntentFeedback.
    /// </summary>
    public void Cancel() => m_Canceled = true;

    public override string? CheckReceived(GameContext gameContext)
    {
        string? reason = base.CheckReceived(gameContext);
        if (reason is not null)
        {
            return reason;
        }

        if (m_Action is null)
        {
            return "wrapper carries no move";
        }

        // An unexecuted move still has the default id and no consequences.
        if (m_Action.ActionId != DEFAULT_ACTION_ID || m_Action.Consequences.Count > 0)
        {
            return "wrapped move was already executed";
        }

        // The master executes a received wrapper's tree as it stands, before any check of the move: all it
        // may carry is its own player's wait for the answer.
        ConsequenceList consequences = Consequences;
        if (consequences.Count > 1)
        {
            return "wrapper carries more than the wait for the answer";
        }

        // The single consequence must be a WaitForAck for the same player, with no consequences of
        // its own. A wait for another player's id is refused.
        if (consequences.Count == 1
            && (consequences[0] is not ActionSetPlayerState wait
                || wait.PlayerState != EPlayerState.WaitForAck
                || wait.Consequences.Count > 0
                || !string.Equals(wait.PlayerId, m_Action.PlayerId, StringComparison.Ordinal)))
        {
            return "wrapper carries another action than its player's wait for the answer";
        }

        return m_Action.CheckReceived(gameContext);
    }

    public override string ToString() => "Provisional Action wrapper for: " + m_Action;
}
