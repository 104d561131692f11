using Tazun.Feedback.Internal;
using Vesk.Debugging;

namespace Tazun.Feedback;

/// <summary>
/// Parallel composite: every child starts with the list; each update ends the finished children (all of
/// them in skip mode) and updates the others. Finished when every child has ended. The entries stay after the end.
/// </summary>
public class FeedbackList : IFeedback, IFeedbackContainer
{
    protected readonly List<FeedbackWrapper> m_List = [];
    protected FeedbackController? m_Controller;

    public virtual int Count => m_List.Count;

    public virtual void Add(IFeedback? feedback)
    {
        if (feedback == null)
        {
            M.LogError(FeedbackWrapper.CHANNEL, "You are trying to append a 'null' feedback");
            return;
        }

        m_List.Add(new FeedbackWrapper(feedback));
    }

    void IFeedbackContainer.Add(IFeedback feedback) => Add(feedback);

    /// <summary>Drops every child without any call.</summary>
    public virtual void Reset() => m_List.Clear();

    /// <summary>True when every child is FINISHED (an empty list is finished).</summary>
    public virtual bool IsFinished()
    {
        for (int i = 0; i < m_List.Count; i++)
        {
            if (m_List[i].state != FeedbackWrapper.FeedbackState.FINISHED)
            {
                return false;
            }
        }

        return true;
    }

    public virtual void OnStart(FeedbackController controller)
    {
        m_Controller = controller;
        _StartPending();
    }

    public virtual void OnUpdate(float dt)
    {
        // A child added after the start would otherwise stay PENDING and the list would never finish.
        _StartPending();
        bool skip = m_Controller != null && m_Controller.SkipMode;
        for (int i = 0; i < m_List.Count; i++)
        {
            FeedbackWrapper child = m_List[i];
            if (child.state != FeedbackWrapper.FeedbackState.ACTIVE)
            {
                continue;
            }

            if (child.IsDone() || skip)
            {
                child.End();
            }
            else
            {
                child.Update(dt);
            }
        }
    }

    /// <summary>Ends every ACTIVE child in order; PENDING children get no call.</summary>
    public virtual void OnEnd()
    {
        for (int i = 0; i < m_List.Count; i++)
        {
            m_List[i].End();
        }
    }

    public override string ToString() => FeedbackText.Composite(this, m_List);

    void _StartPending()
    {
        if (m_Controller == null)
        {
            return;
        }

        for (int i = 0; i < m_List.Count; i++)
        {
            if (m_List[i].state == FeedbackWrapper.FeedbackState.PENDING)
            {
                m_List[i].Start(m_Controller);
            }
        }
    }
}
