using Tazun.Action;
using Tazun.Logic;

namespace Tazun.Feedback;

/// <summary>
/// Stands for one registered action in a controller: asks the action for its feedback only when its turn
/// comes, after the whole action tree has executed, so the feedback reads the final state or the action's own
/// stored fields. At its start it sets the playing controller's skip mode to its own skip flag (restore by replay
/// queues proxies with skip on up to the point where presentation resumes).
/// </summary>
internal sealed class FeedbackCreateProxy : IFeedback
{
    readonly GameContext? m_GameContext;
    readonly BaseAction? m_Action;
    readonly object m_Described;
    readonly Func<IFeedback?>? m_CreateFeedback;
    readonly bool m_Skip;
    IFeedback? m_Feedback;

    public FeedbackCreateProxy(GameContext gameContext, BaseAction action, bool skip)
    {
        ArgumentNullException.ThrowIfNull(gameContext);
        ArgumentNullException.ThrowIfNull(action);
        m_GameContext = gameContext;
        m_Action = action;
        m_Described = action;
        m_Skip = skip;
    }

    /// <summary>A proxy over any feedback source; <paramref name="described"/> gives its text form.</summary>
    internal FeedbackCreateProxy(object described, Func<IFeedback?> createFeedback, bool skip)
    {
        ArgumentNullException.ThrowIfNull(described);
        ArgumentNullException.ThrowIfNull(createFeedback);
        m_Described = described;
        m_CreateFeedback = createFeedback;
        m_Skip = skip;
    }

    /// <summary>The action this proxy presents (none for a proxy over another source).</summary>
    public BaseAction? Action => m_Action;

    public bool Skip => m_Skip;

    public void OnStart(FeedbackController controller)
    {
        controller.SkipMode = m_Skip;
        m_Feedback = m_Action != null ? m_Action.CreateFeedback(m_GameContext!) : m_CreateFeedback!();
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
        "[Proxy for action " + m_Described + ": " + (m_Feedback?.ToString() ?? string.Empty) + "]";
}
