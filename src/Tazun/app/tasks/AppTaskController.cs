using System.Globalization;
using Vesk.Debugging;

namespace Tazun.App;

/// <summary>
/// Calls into a task so that a throwing task never stops the app flow: the error is logged with the
/// task's type and the failing call, and the caller marks the task failed and moves on.
/// </summary>
internal static class AppTaskGuard
{
    public static bool Try(string channel, IAppTask task, string call, System.Action action)
    {
        try
        {
            action();
            return true;
        }
        catch (Exception e)
        {
            // Damaged content is said in words; a fault of the code keeps its trace.
            M.LogError(channel, "App task " + task.GetType().Name + " threw in " + call + ": " + (Vesk.Engine.ContentFault.IsDataFault(e) || e is MissingReferenceException ? e.GetType().Name + ": " + e.Message : e.ToString()));
            Failed?.Invoke(task, e);
            return false;
        }
    }

    /// <summary>A task threw (the application root watches the start's screens).</summary>
    public static event Action<IAppTask, Exception>? Failed;

    public static bool TryFinished(string channel, IAppTask task, out bool finished)
    {
        bool result = false;
        bool ok = Try(channel, task, nameof(IAppTask.IsFinished), () => result = task.IsFinished());
        finished = result;
        return ok;
    }

    /// <summary>The local date and time as composites stamp their end.</summary>
    public static string Now() => TimeProvider.System.GetLocalNow().DateTime.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// Runs the appended app tasks strictly one after another, one step per frame: the next task starts
/// only when the current one reports finished. Finished top-level tasks are recorded in the history.
/// A task that throws is logged, ended and marked failed, and the run goes on; a task that does not
/// finish within its time-out (<see cref="IAppTaskTimeout"/>, else <see cref="DEFAULT_TIMEOUT_SECONDS"/>)
/// is logged and ended, so one stuck task never holds the app flow for the rest of the run.
/// Main thread only; ticked once per frame by the application root.
/// </summary>
public sealed class AppTaskController
{
    const string CHANNEL = "AppTaskController";

    /// <summary>Frame time a task without a time-out of its own may run.</summary>
    public const float DEFAULT_TIMEOUT_SECONDS = 60f;

    readonly List<AppTaskWrapper?> m_Queue = [];
    readonly AppTaskHistory m_TaskHistory;
    int m_QueueLength;
    int m_CurrentIndex = -1;
    bool m_ForceReset;
    float m_TimeScaleMultiplier = 1f;

    public AppTaskController(AppTaskHistory taskHistory)
    {
        m_TaskHistory = taskHistory ?? throw new ArgumentNullException(nameof(taskHistory));
    }

    public float timeScaleMultiplier => m_TimeScaleMultiplier;

    /// <summary>Raised after a top-level task was ended and recorded.</summary>
    public event Action<IAppTask>? TaskEnded;

    /// <summary>The running task, or null while idle.</summary>
    public IAppTask? CurrentTask => m_CurrentIndex >= 0 && m_CurrentIndex < m_QueueLength ? m_Queue[m_CurrentIndex]?.task : null;

    /// <summary>Tasks appended and not yet ended.</summary>
    public int PendingCount => m_CurrentIndex < 0 ? m_QueueLength : Math.Max(0, m_QueueLength - m_CurrentIndex);

    /// <summary>Queues a task; it starts on a later update, after every task already queued.</summary>
    public void Append(IAppTask task)
    {
        if (task is null)
        {
            M.LogError(CHANNEL, "You are trying to append a 'null' task");
            return;
        }

        var wrapper = new AppTaskWrapper(task);
        if (m_QueueLength < m_Queue.Count)
        {
            m_Queue[m_QueueLength] = wrapper;
        }
        else
        {
            m_Queue.Add(wrapper);
        }

        m_QueueLength++;
    }

    /// <summary>Runs the current task with the frame's delta time times the multiplier; then a requested force reset.</summary>
    public void Update(float deltaTime)
    {
        float dt = deltaTime * m_TimeScaleMultiplier;
        if (m_CurrentIndex < 0)
        {
            if (m_QueueLength == 0)
            {
                _EndOfUpdate();
                return;
            }

            m_CurrentIndex = 0;
            _StartCurrent();
        }

        _Step(dt, deltaTime);
        _EndOfUpdate();
    }

    /// <summary>Starts the first queued task now (the update does the same by itself when idle).</summary>
    public void Start()
    {
        if (m_QueueLength > 0 && m_CurrentIndex < 0)
        {
            m_CurrentIndex = 0;
            _StartCurrent();
        }
    }

    /// <summary>Idle again with every slot cleared; no task is ended or recorded.</summary>
    public void Reset()
    {
        m_CurrentIndex = -1;
        m_QueueLength = 0;
        for (int i = 0; i < m_Queue.Count; i++)
        {
            m_Queue[i] = null;
        }
    }

    public bool IsFinished() => m_CurrentIndex < 0 || m_CurrentIndex >= m_QueueLength;

    public bool HasPending() => m_QueueLength > 0 && m_CurrentIndex < m_QueueLength;

    public bool HasStarted() => m_CurrentIndex >= 0;

    public void SetTimeScaleMultiplier(float f) => m_TimeScaleMultiplier = f;

    /// <summary>Starts and ends every queued task at once, records none of them and leaves the runner idle.</summary>
    public void Skip() => _ForceReset();

    /// <summary>Asks for a force reset at the end of the next update.</summary>
    public void ForceResetFlag() => m_ForceReset = true;

    void _Step(float dt, float rawDelta)
    {
        if (m_CurrentIndex >= m_QueueLength)
        {
            return;
        }

        AppTaskWrapper current = m_Queue[m_CurrentIndex]!;
        if (current.state == AppTaskState.FAILED)
        {
            // It threw when it started: end it now.
            _Finish(current, AppTaskState.FAILED);
            return;
        }

        if (!AppTaskGuard.TryFinished(CHANNEL, current.task, out bool finished))
        {
            _Finish(current, AppTaskState.FAILED);
            return;
        }

        if (!finished)
        {
            current.m_Elapsed += rawDelta;
            float timeout = current.task is IAppTaskTimeout t ? t.TimeoutSeconds : DEFAULT_TIMEOUT_SECONDS;
            if (current.m_Elapsed > timeout)
            {
                M.LogError(CHANNEL, string.Create(CultureInfo.InvariantCulture,
                    $"App task {current.task.GetType().Name} did not finish within {timeout:0.#} s: ending it so the tasks after it can run"));
                if (current.task is IAppTaskTimeout timed)
                {
                    AppTaskGuard.Try(CHANNEL, current.task, nameof(IAppTaskTimeout.OnTimedOut), timed.OnTimedOut);
                }

                _Finish(current, AppTaskState.FAILED);
                return;
            }

            if (!AppTaskGuard.Try(CHANNEL, current.task, nameof(IAppTask.OnUpdate), () => current.task.OnUpdate(dt)))
            {
                _Finish(current, AppTaskState.FAILED);
            }

            return;
        }

        _Finish(current, AppTaskState.FINISHED);
    }

    // Ends the current task, records it and moves on; the next one starts now and is first asked next frame.
    void _Finish(AppTaskWrapper current, AppTaskState state)
    {
        if (!AppTaskGuard.Try(CHANNEL, current.task, nameof(IAppTask.OnEnd), current.task.OnEnd))
        {
            state = AppTaskState.FAILED;
        }

        current.state = state;
        m_TaskHistory.Add(current.task);
        TaskEnded?.Invoke(current.task);
        m_CurrentIndex++;
        if (m_CurrentIndex >= m_QueueLength)
        {
            Reset();
            return;
        }

        _StartCurrent();
    }

    void _StartCurrent()
    {
        AppTaskWrapper next = m_Queue[m_CurrentIndex]!;
        next.state = AppTaskState.ACTIVE;
        next.m_Elapsed = 0f;
        if (!AppTaskGuard.Try(CHANNEL, next.task, nameof(IAppTask.OnStart), next.task.OnStart))
        {
            next.state = AppTaskState.FAILED;
        }
    }

    void _EndOfUpdate()
    {
        if (m_ForceReset)
        {
            _ForceReset();
        }
    }

    void _ForceReset()
    {
        m_ForceReset = false;
        for (int i = 0; i < m_Queue.Count; i++)
        {
            AppTaskWrapper? wrapper = m_Queue[i];
            if (wrapper is null)
            {
                continue;
            }

            M.Log(CHANNEL, "force resetting task: " + wrapper.task.GetType().Name);
            if (wrapper.state == AppTaskState.PENDING)
            {
                wrapper.state = AppTaskState.ACTIVE;
                AppTaskGuard.Try(CHANNEL, wrapper.task, nameof(IAppTask.OnStart), wrapper.task.OnStart);
            }

            if (wrapper.state == AppTaskState.ACTIVE)
            {
                wrapper.state = AppTaskState.FINISHED;
                AppTaskGuard.Try(CHANNEL, wrapper.task, nameof(IAppTask.OnEnd), wrapper.task.OnEnd);
            }
        }

        Reset();
    }
}
