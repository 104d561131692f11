using Tazun.Feedback;
using Vesk.Debugging;

namespace Tazun.App;

/// <summary>
/// Runs its children side by side: all start with the list, each is ended in the first update after it
/// finished, and the list finishes when every child has. A child that throws is logged and counts as
/// failed, which makes the list's own state FAILED at its end.
/// </summary>
internal class AppTaskList : IAppTask, IAppTaskContainer
{
    const string CHANNEL = "AppTaskList";

    readonly List<AppTaskWrapper> m_List = [];
    AppTaskState m_State = AppTaskState.PENDING;
    string? m_TimeStamp;

    public event EventHandler<EventArgs?>? EndResults;

    public string? TimeStamp => m_TimeStamp;

    public string? State => m_State.ToString();

    public int Count => m_List.Count;

    public void Add(IAppTask appTask)
    {
        if (appTask is null)
        {
            M.LogError(CHANNEL, "You are trying to append a 'null' task");
            return;
        }

        m_List.Add(new AppTaskWrapper(appTask));
    }

    public virtual void OnStart()
    {
        m_State = AppTaskState.ACTIVE;
        foreach (AppTaskWrapper child in m_List)
        {
            if (child.state == AppTaskState.PENDING)
            {
                child.state = AppTaskState.ACTIVE;
                if (!AppTaskGuard.Try(CHANNEL, child.task, nameof(OnStart), child.task.OnStart))
                {
                    child.state = AppTaskState.FAILED;
                }
            }
        }
    }

    public virtual void OnUpdate(float dt)
    {
        foreach (AppTaskWrapper child in m_List)
        {
            if (child.state != AppTaskState.ACTIVE)
            {
                continue;
            }

            if (!AppTaskGuard.TryFinished(CHANNEL, child.task, out bool finished))
            {
                child.state = AppTaskState.FAILED;
                continue;
            }

            if (finished)
            {
                child.state = AppTaskState.FINISHED;
                if (!AppTaskGuard.Try(CHANNEL, child.task, nameof(OnEnd), child.task.OnEnd))
                {
                    child.state = AppTaskState.FAILED;
                }
            }
            else if (!AppTaskGuard.Try(CHANNEL, child.task, nameof(OnUpdate), () => child.task.OnUpdate(dt)))
            {
                child.state = AppTaskState.FAILED;
            }
        }
    }

    /// <summary>True when no child is still pending or running (an empty list is finished).</summary>
    public virtual bool IsFinished()
    {
        foreach (AppTaskWrapper child in m_List)
        {
            if (child.state is AppTaskState.PENDING or AppTaskState.ACTIVE)
            {
                return false;
            }
        }

        return true;
    }

    public virtual void OnEnd()
    {
        m_State = AppTaskState.FINISHED;
        var args = new AppTaskListArgs();
        foreach (AppTaskWrapper child in m_List)
        {
            if (child.state == AppTaskState.ACTIVE)
            {
                child.state = AppTaskState.FINISHED;
                if (!AppTaskGuard.Try(CHANNEL, child.task, nameof(OnEnd), child.task.OnEnd))
                {
                    child.state = AppTaskState.FAILED;
                }
            }

            if (child.state is AppTaskState.CANCELLED or AppTaskState.FAILED)
            {
                m_State = AppTaskState.FAILED;
            }

            args.Tasks.Add(child.task);
        }

        m_TimeStamp = AppTaskGuard.Now();
        args.TimeStamp = m_TimeStamp;
        args.State = m_State.ToString();
        EndResults?.Invoke(this, args);
    }

    public virtual void Cancel()
    {
        foreach (AppTaskWrapper child in m_List)
        {
            child.state = AppTaskState.CANCELLED;
            AppTaskGuard.Try(CHANNEL, child.task, nameof(Cancel), child.task.Cancel);
        }

        m_List.Clear();
    }

    public virtual IFeedback? CreateFeedback() => null;
}

/// <summary>
/// Runs its children one after another. Children that finish at once are started and ended within the
/// same call, so the queue waits only on a child that takes time; a child that fails or is cancelled
/// ends the queue, which then starts and ends its remaining children at once. Fixed sequences of the
/// app flow derive from it and add their children in their constructor.
/// </summary>
internal class AppTaskQueue : IAppTask, IAppTaskContainer
{
    const string CHANNEL = "AppTaskQueue";

    readonly List<AppTaskWrapper> m_Queue = [];
    int m_QueueIndex = -1;
    string? m_TimeStamp;
    bool m_Ended;

    public event EventHandler<EventArgs?>? EndResults;

    public string? TimeStamp => m_TimeStamp;

    /// <summary>The queue does not track a state of its own.</summary>
    public string? State => nameof(AppTaskState.PENDING);

    public int Count => m_Queue.Count;

    /// <summary>Index of the running child; -1 before the start.</summary>
    public int QueueIndex => m_QueueIndex;

    public void Add(IAppTask appTask)
    {
        if (appTask is null)
        {
            M.LogError(CHANNEL, "You are trying to append a 'null' task");
            return;
        }

        m_Queue.Add(new AppTaskWrapper(appTask));
    }

    public virtual void OnStart() => _StartNext();

    public virtual void OnUpdate(float dt)
    {
        if (m_QueueIndex < 0 || m_QueueIndex >= m_Queue.Count)
        {
            return;
        }

        AppTaskWrapper current = m_Queue[m_QueueIndex];
        bool ok = AppTaskGuard.TryFinished(CHANNEL, current.task, out bool finished);
        if (!ok || finished)
        {
            if (!ok)
            {
                current.state = AppTaskState.FAILED;
            }

            _Stop(current);
            if (current.state is AppTaskState.CANCELLED or AppTaskState.FAILED)
            {
                OnEnd();
            }
            else
            {
                _StartNext();
            }

            return;
        }

        if (!AppTaskGuard.Try(CHANNEL, current.task, nameof(OnUpdate), () => current.task.OnUpdate(dt)))
        {
            current.state = AppTaskState.FAILED;
            _Stop(current);
            OnEnd();
        }
    }

    public virtual bool IsFinished() => m_QueueIndex == -1 || m_QueueIndex == m_Queue.Count;

    public virtual void OnEnd()
    {
        // A queue that ended itself early (a failed child) is ended once more by its runner: it tells its end once.
        if (m_Ended)
        {
            return;
        }

        m_Ended = true;
        var args = new AppTaskQueueArgs();
        if (m_QueueIndex != -1)
        {
            for (int i = m_QueueIndex; i < m_Queue.Count; i++)
            {
                AppTaskWrapper child = m_Queue[i];
                if (child.state == AppTaskState.PENDING)
                {
                    child.state = AppTaskState.ACTIVE;
                    if (!AppTaskGuard.Try(CHANNEL, child.task, nameof(OnStart), child.task.OnStart))
                    {
                        child.state = AppTaskState.FAILED;
                    }
                }

                if (child.state == AppTaskState.ACTIVE)
                {
                    child.state = AppTaskState.FINISHED;
                    if (!AppTaskGuard.Try(CHANNEL, child.task, nameof(OnEnd), child.task.OnEnd))
                    {
                        child.state = AppTaskState.FAILED;
                    }
                }

                args.Tasks.Add(child.task);
            }

            m_QueueIndex = m_Queue.Count;
        }

        m_TimeStamp = AppTaskGuard.Now();
        args.TimeStamp = m_TimeStamp;
        args.State = nameof(AppTaskState.FINISHED);
        EndResults?.Invoke(this, args);
    }

    public virtual void Cancel()
    {
        foreach (AppTaskWrapper child in m_Queue)
        {
            child.state = AppTaskState.CANCELLED;
            AppTaskGuard.Try(CHANNEL, child.task, nameof(Cancel), child.task.Cancel);
        }

        m_QueueIndex = -1;
        m_Queue.Clear();
    }

    public virtual IFeedback? CreateFeedback() => null;

    void _StartNext()
    {
        while (true)
        {
            m_QueueIndex++;
            if (m_QueueIndex >= m_Queue.Count)
            {
                return;
            }

            AppTaskWrapper child = m_Queue[m_QueueIndex];
            child.state = AppTaskState.ACTIVE;
            if (!AppTaskGuard.Try(CHANNEL, child.task, nameof(OnStart), child.task.OnStart))
            {
                child.state = AppTaskState.FAILED;
                _Stop(child);
                OnEnd();
                return;
            }

            bool ok = AppTaskGuard.TryFinished(CHANNEL, child.task, out bool finished);
            if (ok && !finished)
            {
                return;
            }

            if (!ok)
            {
                child.state = AppTaskState.FAILED;
            }

            _Stop(child);
            if (child.state is AppTaskState.CANCELLED or AppTaskState.FAILED)
            {
                OnEnd();
                return;
            }
        }
    }

    void _Stop(AppTaskWrapper child)
    {
        if (child.state == AppTaskState.ACTIVE)
        {
            child.state = AppTaskState.FINISHED;
            if (!AppTaskGuard.Try(CHANNEL, child.task, nameof(OnEnd), child.task.OnEnd))
            {
                child.state = AppTaskState.FAILED;
            }
        }
        else if (child.state == AppTaskState.FAILED)
        {
            // A child that threw is still ended once, so its own listeners hear of it.
            AppTaskGuard.Try(CHANNEL, child.task, nameof(OnEnd), child.task.OnEnd);
        }
    }
}
