// Stand-ins for the feedback framework until it merges: the smallest surface the action pipeline
// needs. Delete this file when the real framework arrives (it defines the same types in full).
using Tazun.Action;
using Tazun.Logic;

namespace Tazun.Feedback;

/// <summary>The presentation unit: start, per-frame update, end, finished test.</summary>
public interface IFeedback
{
    void OnStart(FeedbackController controller);

    void OnUpdate(float dt);

    void OnEnd();

    bool IsFinished();
}

/// <summary>Stand-in: the game's presentation player with a sequential queue and a parallel list.</summary>
public class FeedbackController
{
    readonly List<IFeedback> m_Queue = [];
    readonly List<IFeedback> m_List = [];
    int m_CurrentIndex = -1;

    public bool HasStarted => m_CurrentIndex >= 0;

    public bool HasPending => m_Queue.Count > 0 && m_CurrentIndex < m_Queue.Count;

    public bool SkipMode { get; set; }

    public void Append(IFeedback feedback) => m_Queue.Add(feedback);

    public void AppendAsync(IFeedback feedback) => m_List.Add(feedback);

    public void Start()
    {
        if (m_Queue.Count > 0)
        {
            m_CurrentIndex = 0;
            m_Queue[0].OnStart(this);
        }
    }

    public void UpdateAll()
    {
        if (m_CurrentIndex < 0 && m_Queue.Count > 0)
        {
            Start();
        }

        if (m_CurrentIndex >= 0 && m_CurrentIndex < m_Queue.Count)
        {
            IFeedback current = m_Queue[m_CurrentIndex];
            if (current.IsFinished() || SkipMode)
            {
                current.OnEnd();
                m_CurrentIndex++;
                if (m_CurrentIndex < m_Queue.Count)
                {
                    m_Queue[m_CurrentIndex].OnStart(this);
                }
                else
                {
                    m_Queue.Clear();
                    m_CurrentIndex = -1;
                }
            }
            else
            {
                current.OnUpdate(0f);
            }
        }

        foreach (IFeedback f in m_List)
        {
            f.OnStart(this);
            f.OnEnd();
        }

        m_List.Clear();
    }
}

/// <summary>Stand-in: builds its action's presentation only when its turn comes.</summary>
public sealed class FeedbackCreateProxy : IFeedback
{
    readonly GameContext m_GameContext;
    readonly BaseAction m_Action;
    IFeedback? m_Feedback;

    public FeedbackCreateProxy(GameContext gameContext, BaseAction action, bool skip)
    {
        m_GameContext = gameContext;
        m_Action = action;
        _ = skip;
    }

    public BaseAction Action => m_Action;

    public void OnStart(FeedbackController controller)
    {
        m_Feedback = m_Action.CreateFeedback(m_GameContext);
        m_Feedback.OnStart(controller);
    }

    public void OnUpdate(float dt) => m_Feedback?.OnUpdate(dt);

    public void OnEnd() => m_Feedback?.OnEnd();

    public bool IsFinished() => m_Feedback?.IsFinished() ?? true;
}

/// <summary>Stand-in: a wait released by <see cref="SetFinished"/>.</summary>
public class FeedbackWaitForAck : IFeedback
{
    bool m_Finished;

    public void SetFinished() => m_Finished = true;

    public void OnStart(FeedbackController controller)
    {
    }

    public void OnUpdate(float dt)
    {
    }

    public void OnEnd()
    {
    }

    public bool IsFinished() => m_Finished;
}

/// <summary>Stand-in: a sequential composite.</summary>
public class FeedbackQueue : IFeedback
{
    public void OnStart(FeedbackController controller)
    {
    }

    public void OnUpdate(float dt)
    {
    }

    public void OnEnd()
    {
    }

    public bool IsFinished() => true;
}
