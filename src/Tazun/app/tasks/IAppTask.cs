using Tazun.Feedback;

namespace Tazun.App;

/// <summary>
/// An app-level step (showing or closing a screen, tearing a game down, unloading scenes, joining a
/// room). The runner calls <see cref="OnStart"/> once, then each frame asks <see cref="IsFinished"/>
/// and calls <see cref="OnUpdate"/> until it answers true, then <see cref="OnEnd"/>, where tasks raise
/// <see cref="EndResults"/>. Every task must finish in every outcome; the runner ends one that takes
/// longer than its time-out (see <see cref="IAppTaskTimeout"/>).
/// </summary>
public interface IAppTask
{
    /// <summary>Raised in <see cref="OnEnd"/> with the task (or null) as sender and the task's result arguments (null for simple tasks).</summary>
    event EventHandler<EventArgs?>? EndResults;

    /// <summary>Composites: the local date and time they ended; simple tasks: null.</summary>
    string? TimeStamp { get; }

    /// <summary>Composites: the name of their <see cref="AppTaskState"/>; simple tasks: null.</summary>
    string? State { get; }

    void OnStart();

    /// <summary>Each frame the task was found not finished (also the frame it started), with the scaled frame time in seconds.</summary>
    void OnUpdate(float dt);

    void OnEnd();

    /// <summary>Asks the task to stop; only the composites act on it.</summary>
    void Cancel();

    bool IsFinished();

    /// <summary>An optional presentation step of the task; the runner never asks for it.</summary>
    IFeedback? CreateFeedback();
}

/// <summary>A task with a time-out of its own, told when the runner ends it for taking too long.</summary>
internal interface IAppTaskTimeout
{
    /// <summary>Seconds of frame time after its start by which the task must have finished.</summary>
    float TimeoutSeconds { get; }

    /// <summary>Called before the runner ends the task early, so it can record a failure for its end notification.</summary>
    void OnTimedOut();
}

/// <summary>A task that holds other tasks.</summary>
internal interface IAppTaskContainer
{
    int Count { get; }

    void Add(IAppTask appTask);
}

internal enum AppTaskState
{
    PENDING = 0,
    ACTIVE = 1,
    FINISHED = 2,
    CANCELLED = 3,
    FAILED = 4,
}

/// <summary>A task with the state the runner or a composite keeps for it.</summary>
internal sealed class AppTaskWrapper
{
    public AppTaskWrapper(IAppTask task)
    {
        this.task = task;
    }

    public IAppTask task;

    public AppTaskState state = AppTaskState.PENDING;

    /// <summary>Frame time since the task started (the runner's time-out).</summary>
    internal float m_Elapsed;
}

/// <summary>The end arguments of a parallel list.</summary>
internal sealed class AppTaskListArgs : EventArgs
{
    public List<IAppTask> Tasks { get; } = [];

    public string State { get; set; } = string.Empty;

    public string TimeStamp { get; set; } = string.Empty;
}

/// <summary>The end arguments of a sequence.</summary>
internal sealed class AppTaskQueueArgs : EventArgs
{
    public List<IAppTask> Tasks { get; } = [];

    public string State { get; set; } = string.Empty;

    public string TimeStamp { get; set; } = string.Empty;
}

/// <summary>Finished top-level tasks in the order they finished; it only grows during a run.</summary>
public sealed class AppTaskHistory
{
    readonly List<IAppTask> m_Tasks = [];

    public int Count => m_Tasks.Count;

    public void Add(IAppTask task) => m_Tasks.Add(task);

    /// <summary>The first recorded task whose <see cref="IAppTask.TimeStamp"/> equals the text, else null.</summary>
    public IAppTask? Find(string timeStamp) => m_Tasks.Find(t => string.Equals(t.TimeStamp, timeStamp, StringComparison.Ordinal));

    /// <summary>A copy of the recorded tasks in order.</summary>
    public List<IAppTask> CloneTaskHistory() => [.. m_Tasks];
}

/// <summary>
/// Base of the simple tasks: an end notification raised from <see cref="OnEnd"/> with the task as
/// sender, no state or time stamp, nothing to cancel and no feedback. Subclasses override what they do.
/// </summary>
public abstract class AppTask : IAppTask
{
    public event EventHandler<EventArgs?>? EndResults;

    public string? TimeStamp => null;

    public string? State => null;

    public virtual void OnStart()
    {
    }

    public virtual void OnUpdate(float dt)
    {
    }

    public virtual void OnEnd() => _RaiseEndResults(this, null);

    public virtual void Cancel()
    {
    }

    public virtual bool IsFinished() => true;

    public virtual IFeedback? CreateFeedback() => null;

    /// <summary>Whether any handler listens (tasks that build arguments only when someone listens).</summary>
    protected bool HasEndResultsHandlers => EndResults is not null;

    protected void _RaiseEndResults(object? sender, EventArgs? args) => EndResults?.Invoke(sender, args);
}
