/*
 * Checks, frame by frame, how AppTaskController runs its tasks: their order, time-outs,
 * exceptions, a forced skip, and the queue and list composites. Each ScriptedTask writes its calls
 * into a list owned by the test class, and _Frame steps the runner once and returns only the lines
 * that step added. An expected list therefore states both the order of calls and the frame they
 * fall in. The runner is driven directly, without an AppShellKit.
 */
using Tazun.App;
using Tazun.Tests.Harness;
using Vesk.Debugging;

namespace Tazun.Tests.App;

/// <summary>A task that writes what happens to it, finishes after a number of updates (or never) and can throw.</summary>
public sealed class ScriptedTask : IAppTask, IAppTaskTimeout
{
    /// <summary>
    /// Shared by the tasks of a test, which makes the order between tasks visible.
    /// </summary>
    readonly List<string> m_Log;
    int m_Updates;

    public ScriptedTask(string name, List<string> log, int finishAfterUpdates = 0)
    {
        Name = name;
        m_Log = log;
        FinishAfterUpdates = finishAfterUpdates;
    }

    public string Name { get; }

    /// <summary>0 finishes at once; -1 never.</summary>
    public int FinishAfterUpdates { get; set; }

    /// <summary>
    /// Names the step that throws: "start", "update", "end" or "finished". The first three go
    /// through _Do; "finished" is handled in IsFinished. Null means no throw.
    /// </summary>
    public string? ThrowIn { get; set; }

    /// <summary>
    /// A test lowers this to reach the time-out within a few frames.
    /// </summary>
    public float TimeoutSeconds { get; set; } = AppTaskController.DEFAULT_TIMEOUT_SECONDS;

    /// <summary>
    /// Runs inside OnEnd, which lets a test append a task while the runner is still ending this
    /// one.
    /// </summary>
    public System.Action? OnEndAction { get; set; }

    public event EventHandler<EventArgs?>? EndResults;

    public string? TimeStamp => null;

    public string? State => null;

    public void OnStart() => _Do("start");

    public void OnUpdate(float dt)
    {
        // Counted before _Do can throw, so an update that throws still counts towards finishing.
        m_Updates++;
        _Do("update");
    }

    public void OnEnd()
    {
        // If this throws, neither OnEndAction nor EndResults is reached.
        _Do("end");
        OnEndAction?.Invoke();
        EndResults?.Invoke(this, null);
    }

    public void Cancel() => m_Log.Add(Name + ".cancel");

    public bool IsFinished()
    {
        // Adds no log line, so the expected lists show only starts, updates and ends, not how
        // often the runner asks.
        if (ThrowIn == "finished")
        {
            throw new InvalidOperationException(Name + " cannot tell");
        }

        // With 0 this is true before any update; with 2, after the second. The first test is what
        // makes -1 endless, since 0 >= -1 would otherwise finish it at once.
        return FinishAfterUpdates >= 0 && m_Updates >= FinishAfterUpdates;
    }

    public Tazun.Feedback.IFeedback? CreateFeedback() => null;

    public void OnTimedOut() => m_Log.Add(Name + ".timedout");

    void _Do(string what)
    {
        // Logged before the throw, so the list also shows the step that failed.
        m_Log.Add(Name + "." + what);
        if (ThrowIn == what)
        {
            throw new InvalidOperationException(Name + " broke in " + what);
        }
    }
}

[Collection(AppShellCollection.NAME)]
public sealed class AppTaskControllerTests
{
    readonly List<string> m_Log = [];
    readonly AppTaskHistory m_History = new();
    readonly AppTaskController m_Runner;

    /// <summary>
    /// xUnit creates a new instance of this class for each test, so the log, history and runner
    /// start empty.
    /// </summary>
    public AppTaskControllerTests()
    {
        M.Init(null);
        m_Runner = new AppTaskController(m_History);
    }

    List<string> _Frame()
    {
        // Remembering the old length lets the method return just this frame's lines while m_Log
        // keeps the whole run.
        int before = m_Log.Count;
        m_Runner.Update(1f / 60f);
        return m_Log.GetRange(before, m_Log.Count - before);
    }

    [Fact]
    public void Tasks_run_one_at_a_time_and_a_chain_that_finishes_at_once_ends_over_consecutive_frames()
    {
        m_Runner.Append(new ScriptedTask("A", m_Log));
        m_Runner.Append(new ScriptedTask("B", m_Log));
        m_Runner.Append(new ScriptedTask("C", m_Log));
        // Append only queues. IsFinished is true although three tasks wait, so it does not tell
        // whether the queue is empty; HasPending is the check for that.
        Assert.True(m_Runner.IsFinished());
        Assert.Empty(m_Log);

        // Each task after the first starts in the frame the one before ended, and is first asked on the next.
        Assert.Equal(["A.start", "A.end", "B.start"], _Frame());
        Assert.Equal(["B.end", "C.start"], _Frame());
        Assert.Equal(["C.end"], _Frame());
        Assert.Empty(_Frame());
        Assert.False(m_Runner.HasPending());
        Assert.Equal(3, m_History.Count);
    }

    /// <summary>
    /// The runner asks IsFinished before it updates: the second update comes in frame two, and
    /// frame three ends the task without a third.
    /// </summary>
    [Fact]
    public void A_task_appended_while_idle_starts_and_gets_its_first_update_in_the_same_frame()
    {
        m_Runner.Append(new ScriptedTask("Slow", m_Log, finishAfterUpdates: 2));
        Assert.Equal(["Slow.start", "Slow.update"], _Frame());
        Assert.Equal(["Slow.update"], _Frame());
        Assert.Equal(["Slow.end"], _Frame());
    }

    /// <summary>
    /// A ends while B is still waiting, so Late goes behind B. Three frames are enough for the
    /// sequence; the other two would reveal any stray call.
    /// </summary>
    [Fact]
    public void A_task_appended_from_an_end_runs_after_every_task_already_queued()
    {
        var a = new ScriptedTask("A", m_Log);
        a.OnEndAction = () => m_Runner.Append(new ScriptedTask("Late", m_Log));
        m_Runner.Append(a);
        m_Runner.Append(new ScriptedTask("B", m_Log));
        for (int i = 0; i < 5; i++)
        {
            _Frame();
        }

        Assert.Equal(["A.start", "A.end", "B.start", "B.end", "Late.start", "Late.end"], m_Log);
    }

    [Fact]
    public void A_task_that_never_finishes_is_ended_at_its_time_out_with_a_log_line_and_the_next_one_runs()
    {
        using var log = new LogCapture();
        m_Runner.Append(new ScriptedTask("Stuck", m_Log, finishAfterUpdates: -1) { TimeoutSeconds = 0.5f });
        m_Runner.Append(new ScriptedTask("Next", m_Log));
        // 29 frames at 60 per second are about 0.483 s, just short of the 0.5 s time-out.
        for (int i = 0; i < 29; i++)
        {
            _Frame();
        }

        Assert.DoesNotContain("Stuck.end", m_Log);
        // Four more frames reach about 0.55 s, which passes the time-out and leaves room for Next
        // to start and end.
        for (int i = 0; i < 4; i++)
        {
            _Frame();
        }

        Assert.Contains("Stuck.timedout", m_Log);
        // The task hears of the time-out first and then still gets its normal end.
        Assert.True(m_Log.IndexOf("Stuck.timedout") < m_Log.IndexOf("Stuck.end"));
        Assert.Contains("Next.end", m_Log);
        Assert.Contains(log.Lines, l => l.Level == Vesk.Engine.ELogLevel.Error && l.Line.Contains("ScriptedTask did not finish within 0.5 s", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("start")]
    [InlineData("update")]
    [InlineData("finished")]
    [InlineData("end")]
    public void A_task_that_throws_is_logged_ended_and_the_run_goes_on(string where)
    {
        using var log = new LogCapture();
        // The "update" case needs one update before finishing; with 0 the task would end without
        // being updated and would not throw.
        m_Runner.Append(new ScriptedTask("Bad", m_Log, finishAfterUpdates: where == "update" ? 1 : 0) { ThrowIn = where });
        m_Runner.Append(new ScriptedTask("Good", m_Log));
        for (int i = 0; i < 4; i++)
        {
            _Frame();
        }

        Assert.Contains("Good.end", m_Log);
        Assert.Contains(log.Lines, l => l.Line.Contains("App task ScriptedTask threw in", StringComparison.Ordinal));
        // The task that threw is recorded in the history as well as the good one.
        Assert.Equal(2, m_History.Count);
    }

    [Fact]
    public void A_force_reset_starts_and_ends_pending_tasks_ends_the_active_one_and_records_none()
    {
        m_Runner.Append(new ScriptedTask("Active", m_Log, finishAfterUpdates: -1));
        m_Runner.Append(new ScriptedTask("Pending", m_Log));
        _Frame();
        m_Runner.Skip();
        // Pending is started only to be ended, with no update between, so even a skipped task gets
        // a start and an end.
        Assert.Equal(["Active.start", "Active.update", "Active.end", "Pending.start", "Pending.end"], m_Log);
        Assert.True(m_Runner.IsFinished());
        Assert.Equal(0, m_History.Count);
    }

    [Fact]
    public void A_queue_of_instant_children_runs_them_all_in_its_start_and_ends_with_no_tasks_left()
    {
        var queue = new AppTaskQueue();
        queue.Add(new ScriptedTask("A", m_Log));
        queue.Add(new ScriptedTask("B", m_Log));
        AppTaskQueueArgs? args = null;
        queue.EndResults += (_, a) => args = (AppTaskQueueArgs?)a;
        m_Runner.Append(queue);
        _Frame();
        // One frame holds all four calls; appended straight to the runner, the same two tasks
        // would need two frames.
        Assert.Equal(["A.start", "A.end", "B.start", "B.end"], m_Log);
        _Frame();
        Assert.NotNull(args);
        // Tasks holds the children that were not completed, so it is empty after a full run.
        Assert.Empty(args!.Tasks);
        Assert.Equal("FINISHED", args.State);
    }

    [Fact]
    public void A_failing_child_ends_its_queue_which_starts_and_ends_the_children_after_it()
    {
        var queue = new AppTaskQueue();
        queue.Add(new ScriptedTask("Slow", m_Log, finishAfterUpdates: 1));
        queue.Add(new ScriptedTask("Bad", m_Log, finishAfterUpdates: 1) { ThrowIn = "update" });
        queue.Add(new ScriptedTask("Rest", m_Log, finishAfterUpdates: 5));
        AppTaskQueueArgs? args = null;
        queue.EndResults += (_, a) => args = (AppTaskQueueArgs?)a;
        m_Runner.Append(queue);
        for (int i = 0; i < 6; i++)
        {
            _Frame();
        }

        Assert.NotNull(args);
        // Slow had finished and is gone from the list; the child that failed comes first, followed
        // by the one behind it.
        Assert.Equal(["Bad", "Rest"], args!.Tasks.Select(t => ((ScriptedTask)t).Name));
        // Rest would need five updates, yet it gets none: the failure only starts and ends it.
        Assert.Equal(["Rest.start", "Rest.end"], m_Log.Where(l => l.StartsWith("Rest", StringComparison.Ordinal)));
        Assert.True(m_Runner.IsFinished());
    }

    [Fact]
    public void A_list_runs_its_children_side_by_side_and_fails_when_one_of_them_fails()
    {
        var list = new AppTaskList();
        list.Add(new ScriptedTask("Quick", m_Log));
        list.Add(new ScriptedTask("Slow", m_Log, finishAfterUpdates: 2));
        list.Add(new ScriptedTask("Bad", m_Log, finishAfterUpdates: 1) { ThrowIn = "update" });
        AppTaskListArgs? args = null;
        list.EndResults += (_, a) => args = (AppTaskListArgs?)a;
        m_Runner.Append(list);

        // Started by the runner from idle, the list gets its first update in that frame: the quick child ends there.
        Assert.Equal(["Quick.start", "Slow.start", "Bad.start", "Quick.end", "Slow.update", "Bad.update"], _Frame());
        // Slow has had one of its two updates and Bad has thrown; these frames let the list finish
        // and report.
        for (int i = 0; i < 4; i++)
        {
            _Frame();
        }

        Assert.NotNull(args);
        Assert.Equal("FAILED", args!.State);
        // Unlike a queue, a list reports all its children, including Quick, which had finished
        // normally.
        Assert.Equal(3, args.Tasks.Count);
    }

    [Fact]
    public void Empty_composites_finish_as_soon_as_they_start_and_the_history_copy_is_independent()
    {
        m_Runner.Append(new AppTaskList());
        m_Runner.Append(new AppTaskQueue());
        _Frame();
        _Frame();
        _Frame();
        List<IAppTask> copy = m_History.CloneTaskHistory();
        Assert.Equal(2, copy.Count);
        // Emptying the copy must leave the history's own count at 2, as checked next.
        copy.Clear();
        Assert.Equal(2, m_History.Count);
        // Composites are used here because a ScriptedTask has a null TimeStamp and could not be
        // looked up by it.
        Assert.NotNull(m_History.Find(m_History.CloneTaskHistory()[0].TimeStamp!));
    }
}
