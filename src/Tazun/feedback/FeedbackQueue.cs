using System.Text;
using Tazun.Feedback.Internal;
using Vesk.Debugging;

namespace Tazun.Feedback;

/// <summary>
/// Sequential composite: one child at a time, in order. Children that are finished at once (all of them in
/// skip mode) run through inside the call that starts them, so a skipped tree plays out in one tick.
/// A queue is used once: its end empties it. Subclasses build their children in their constructor or in their
/// own OnStart before calling the base one, and call the base OnEnd from theirs.
/// </summary>
public class FeedbackQueue : IFeedback, IFeedbackContainer
{
    protected readonly List<FeedbackWrapper> m_Queue = [];
    protected int m_QueueIndex = -1;
    protected FeedbackController? m_Controller;

    public virtual int Count => m_Queue.Count;

    public virtual void Add(IFeedback? feedback)
    {
        if (feedback == null)
        {
            M.LogError(FeedbackWrapper.CHANNEL, "You are trying to append a 'null' feedback");
            return;
        }

        m_Queue.Add(new FeedbackWrapper(feedback));
    }

    void IFeedbackContainer.Add(IFeedback feedback) => Add(feedback);

    /// <summary>Back to index -1 with every child dropped, without any call.</summary>
    public virtual void Reset()
    {
        m_QueueIndex = -1;
        m_Queue.Clear();
    }

    /// <summary>True before the start, after the end, and once past the last child.</summary>
    public virtual bool IsFinished() => m_QueueIndex < 0 || m_QueueIndex >= m_Queue.Count;

    public virtual void OnStart(FeedbackController controller)
    {
        m_Controller = controller;
        _StartNextChild();
    }

    public virtual void OnUpdate(float dt)
    {
        if (m_QueueIndex < 0 || m_QueueIndex >= m_Queue.Count)
        {
            return;
        }

        bool moved = false;
        if (m_Queue[m_QueueIndex].state == FeedbackWrapper.FeedbackState.PENDING)
        {
            // A child added after the queue had passed its last one: start it rather than wait on it for ever.
            m_QueueIndex--;
            _StartNextChild();
            moved = true;
        }
        else if (m_Queue[m_QueueIndex].IsDone() || _Skip())
        {
            moved = true;
            if (m_QueueIndex >= 0 && m_QueueIndex < m_Queue.Count)
            {
                m_Queue[m_QueueIndex].End();
            }

            if (m_QueueIndex >= 0)
            {
                _StartNextChild();
            }
        }

        if (_Skip())
        {
            return;
        }

        if (moved && m_QueueIndex >= m_Queue.Count)
        {
            return;
        }

        // A child that became current above gets its first update in this same call.
        if (m_QueueIndex >= 0 && m_QueueIndex < m_Queue.Count)
        {
            m_Queue[m_QueueIndex].Update(dt);
        }
    }

    /// <summary>Starts (where needed) and ends every child not yet ended, in order, then empties the queue.</summary>
    public virtual void OnEnd()
    {
        if (m_QueueIndex >= 0)
        {
            for (int i = m_QueueIndex; i < m_Queue.Count; i++)
            {
                m_Queue[i].StartAndEnd(m_Controller!);
            }
        }

        Reset();
    }

    public override string ToString() => FeedbackText.Composite(this, m_Queue);

    /// <summary>Moves to the next child and starts it; runs through children that are finished at once, or all in skip mode.</summary>
    protected void _StartNextChild()
    {
        m_QueueIndex++;
        if (m_QueueIndex >= m_Queue.Count)
        {
            return;
        }

        m_Queue[m_QueueIndex].Start(m_Controller!);
        while (m_QueueIndex >= 0 && m_QueueIndex < m_Queue.Count)
        {
            FeedbackWrapper current = m_Queue[m_QueueIndex];
            if (!current.IsDone() && !_Skip())
            {
                return;
            }

            current.End();

            // A child may have reset this queue from one of its calls.
            if (m_QueueIndex < 0)
            {
                return;
            }

            m_QueueIndex++;
            if (m_QueueIndex < m_Queue.Count)
            {
                m_Queue[m_QueueIndex].Start(m_Controller!);
            }
        }
    }

    protected bool _Skip() => m_Controller != null && m_Controller.SkipMode;
}

internal static class FeedbackText
{
    /// <summary>"[{class}, active feedbacks: {texts of the ACTIVE children joined with ", "}]".</summary>
    public static string Composite(object composite, List<FeedbackWrapper> children)
    {
        StringBuilder sb = new();
        sb.Append('[').Append(composite.GetType().FullName).Append(", active feedbacks: ");
        bool first = true;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].state != FeedbackWrapper.FeedbackState.ACTIVE)
            {
                continue;
            }

            if (!first)
            {
                sb.Append(", ");
            }

            sb.Append(children[i].feedback.ToString());
            first = false;
        }

        return sb.Append(']').ToString();
    }
}
