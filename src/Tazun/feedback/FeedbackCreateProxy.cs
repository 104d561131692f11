namespace Tazun.Feedback;

/// <summary>
/// Stands for one registered action in a controller: asks the action for its feedback only when its turn
/// comes, after the whole action tree has executed, so the feedback reads the final state or the action's own
/// stored fields. At its start it sets the playing controller's skip mode to its own skip flag (restore by replay
/// queues proxies with skip on up to the point where presentation resumes).
/// </summary>
public sealed class FeedbackCreateProxy : IFeedback
{
    readonly object m_Action;
    readonly Func<IFeedback?> m_CreateFeedback;
    readonly bool m_Skip;
    IFeedback? m_Feedback;

    internal FeedbackCreateProxy(object action, Func<IFeedback?> createFeedback, bool skip)
    {
        ArgumentNullException.ThrowIfNull(action);
        ArgumentNullException.ThrowIfNull(createFeedback);
        m_Action = action;
        m_CreateFeedback = createFeedback;
        m_Skip = skip;
    }

    public bool Skip => m_Skip;

    public void OnStart(FeedbackController controller)
    {
        controller.SkipMode = m_Skip;
        m_Feedback = m_CreateFeedback();
        m_Feedback?.OnStart(controller);
    }

    public void OnUpdate(float dt) => m_Feedback?.OnUpdate(dt);

    public void OnEnd()
    {
        IFeedback? feedback = m_Feedback;
        m_Feedback = null;
        feedback?.OnEnd();
    }

    /// <summary>True when there is no feedback (the action has none, or it ended).</summary>
    public bool IsFinished() => m_Feedback == null || m_Feedback.IsFinished();

    public override string ToString() =>
        "[Proxy for action " + m_Action + ": " + (m_Feedback?.ToString() ?? string.Empty) + "]";
}
