using System.Globalization;
using Newtonsoft.Json;
using Tazun.Feedback;
using Tazun.Logic;

namespace Tazun.Action;

/// <summary>
/// A player's encounter move that the master client must acknowledge before it takes effect. The acting
/// device registers it wrapped in a <see cref="ProvisionalActionWrapper"/>; on success the master registers
/// the move itself as a regular action and draws its outcomes. Executing the bare move does nothing.
/// </summary>
[JsonObject(MemberSerialization.OptIn)]
public abstract class ProvisionalActionBase : PlayerAction
{
    protected ProvisionalActionBase()
    {
    }

    protected ProvisionalActionBase(EAction type, string? playerId)
        : base(type, playerId)
    {
    }

    /// <summary>
    /// The bare move travels only as the master's regular action after a successful acknowledgement; the
    /// acting player's device sends it wrapped.
    /// </summary>
    public override EActionAuthority Authority => EActionAuthority.Master;

    /// <summary>The master client's check of the move against the current state.</summary>
    public abstract bool CanDo(GameContext gameContext);

    /// <summary>Shown by the acting device while it waits for the acknowledgement.</summary>
    public virtual FeedbackWaitForAck CreateIntentFeedback(GameContext gameContext, ProvisionalActionWrapper wrapper) =>
        new FeedbackDebugAck(string.Format(
            CultureInfo.InvariantCulture,
            "{0} intent pending for {1}, wrapper id {2}...",
            m_Type,
            m_PlayerId,
            wrapper.ActionId));

    /// <summary>Shown when a pending move is cancelled.</summary>
    public virtual IFeedback CreateIntentCanceledFeedback(GameContext gameContext) =>
        new FeedbackDebug(m_Type + " intent canceled");

    /// <summary>
    /// Counts the executed move in the encounter's pending analytics event. The master calls it right after
    /// the move's Do while that event exists; a move counts only when its player is presented on the master
    /// as a local human.
    /// </summary>
    public void RegisterAnalyticsEvent(GameContext gameContext, IAnalyticsCounters? pendingAnalyticsEvent)
    {
        if (pendingAnalyticsEvent is null || gameContext.GameLogic?.GetPlayerLogic(m_PlayerId)?.FeedbackType != EPlayerLogicType.Human)
        {
            return;
        }

        _CountAnalytics(gameContext, pendingAnalyticsEvent);
    }

    /// <summary>The move's own counters; none by default.</summary>
    protected virtual void _CountAnalytics(GameContext gameContext, IAnalyticsCounters counters)
    {
    }

    /// <summary>Ends whatever the intent presentation started.</summary>
    public abstract void StopIntentFeedback(GameContext gameContext);

    public override void Do(GameContext gameContext, bool triggerConsequences)
    {
    }
}
