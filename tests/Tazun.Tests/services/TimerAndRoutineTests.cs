/*
 * Checks the countdown Timer and the CoroutineExecutor singleton with hand-fed time steps, so no
 * result depends on the wall clock. The Timer is driven directly through Update, while the
 * executor lives in a World that must be current and is stepped by _Frame. The executor keeps
 * static state, so the tests that use it call _ResetForNewRun before they build their world and
 * again when they finish. Log lines are caught by a sink that is removed in a finally block.
 */
using Vesk.Engine;
using Vesk.Utils;
using Timer = Vesk.Utils.Timer;

namespace Tazun.Tests.services;

[Collection(nameof(LoggerCollection))]
public class TimerAndRoutineTests
{
    [Fact]
    public void Timer_counts_down_to_below_zero_and_a_second_start_keeps_the_time()
    {
        MemoryLogSink sink = MemoryLogSink.ForThisFlow();
        EngineLog.AddSink(sink);
        try
        {
            Timer t = new();
            Assert.False(t.IsTimerStarted);
            t.Update(1f);
            Assert.Equal(0f, t.TimeLeft);

            t.StartTimer(1f);
            t.StartTimer(5f);
            Assert.Equal(1f, t.TimeLeft);
            Assert.Contains(sink.Lines, l => l.Level == ELogLevel.Error && l.Line == "[Timer.cs] - StartTimer -> Timer Already Started");

            // The steps are exact in binary, so 1 - 0.5 - 0.5 is exactly 0, which does not yet
            // count as elapsed. Only the next step, to -0.125, does, and from then on Update
            // leaves the time alone.
            t.Update(0.5f);
            t.Update(0.5f);
            Assert.False(t.IsTimerElapsed);
            Assert.Equal(0f, t.TimeLeft);
            t.Update(0.125f);
            Assert.True(t.IsTimerElapsed);
            float left = t.TimeLeft;
            t.Update(1f);
            Assert.Equal(left, t.TimeLeft);

            t.SetTime(2f);
            Assert.True(t.IsTimerStarted);
            Assert.False(t.IsTimerElapsed);
            t.ResetTimer();
            Assert.False(t.IsTimerStarted);
            Assert.Equal(0f, t.TimeLeft);
        }
        finally
        {
            EngineLog.RemoveSink(sink);
        }
    }

    /// <summary>
    /// Plays one frame: the clock moves first so that the components see this frame's time, and
    /// pending destroys are carried out last.
    /// </summary>
    static void _Frame(World w, float dt)
    {
        w.Time.Advance(dt);
        w.UpdateComponents();
        w.LateUpdateComponents();
        w.ProcessDestroys();
    }

    [Fact]
    public void Executor_is_created_once_and_runs_delayed_steps_on_later_frames()
    {
        CoroutineExecutor._ResetForNewRun();
        World world = new();
        using IDisposable scope = world.MakeCurrent();
        CoroutineExecutor exec = CoroutineExecutor.Instance!;
        Assert.Same(exec, CoroutineExecutor.Instance);
        Assert.Equal("(singleton) CoroutineExecutor", exec.gameObject.name);
        Assert.Same(world.PersistentScene, exec.gameObject.scene);

        List<string> log = [];
        // After 0.3 s nothing is due; at 0.6 s the 0.5 s delay has passed and the action runs. The
        // callback has a delay of 0 but still waits for the following frame.
        exec.DelayedExecute(() => log.Add("action"), 0.5f, () => log.Add("callback"), 0f);
        _Frame(world, 0.3f);
        Assert.Empty(log);
        _Frame(world, 0.3f);
        Assert.Equal(["action"], log);
        _Frame(world, 0.1f);
        Assert.Equal(["action", "callback"], log);

        exec.DelayedExecute(() => log.Add("never"), 0.1f);
        exec.GlobalStopAllCoroutines();
        _Frame(world, 0.2f);
        Assert.DoesNotContain("never", log);

        // The destroy is processed within the next frame. After it Instance returns null and
        // builds no replacement, until the reset clears that state for later tests.
        EngineObject.Destroy(exec.gameObject);
        _Frame(world, 0.1f);
        Assert.True(CoroutineExecutor.applicationIsQuitting);
        Assert.Null(CoroutineExecutor.Instance);
        CoroutineExecutor._ResetForNewRun();
    }

    /// <summary>
    /// Acts as both the texture and its own request, so a test can finish or fail a readback
    /// between two frames by setting properties.
    /// </summary>
    sealed class FakeReadback : IReadbackTexture, IReadbackRequest
    {
        public bool IsDone { get; set; }

        public bool HasError { get; set; }

        public byte[]? Pixels { get; set; }

        public IReadbackRequest RequestReadback() => this;
    }

    [Fact]
    public void Readback_calls_back_once_done_and_a_failed_one_ends_without_a_call()
    {
        CoroutineExecutor._ResetForNewRun();
        World world = new();
        using IDisposable scope = world.MakeCurrent();
        FakeReadback ok = new();
        FakeReadback bad = new();
        List<byte[]> got = [];
        CoroutineExecutor exec = CoroutineExecutor.Instance!;
        Routine r1 = exec.StartGetAsyncGPUReadbackDataRoutine(ok, got.Add);
        Routine r2 = exec.StartGetAsyncGPUReadbackDataRoutine(bad, got.Add);
        _Frame(world, 0.1f);
        Assert.Empty(got);
        ok.Pixels = [1, 2, 3, 4];
        ok.IsDone = true;
        bad.IsDone = true;
        bad.HasError = true;
        _Frame(world, 0.1f);
        Assert.Equal([new byte[] { 1, 2, 3, 4 }], got);
        Assert.False(r1.IsRunning);
        Assert.False(r2.IsRunning);
        CoroutineExecutor._ResetForNewRun();
    }

    [Fact]
    public void Singleton_uses_an_existing_component_and_reports_duplicates()
    {
        CoroutineExecutor._ResetForNewRun();
        World world = new();
        using IDisposable scope = world.MakeCurrent();
        CoroutineExecutor placed = new GameObject("Placed").AddComponent<CoroutineExecutor>();
        Assert.Same(placed, CoroutineExecutor.Instance);

        // The reset drops the remembered instance, so the next read of Instance has to search the
        // world, where it now finds two components.
        CoroutineExecutor._ResetForNewRun();
        new GameObject("Second").AddComponent<CoroutineExecutor>();
        MemoryLogSink sink = MemoryLogSink.ForThisFlow();
        EngineLog.AddSink(sink);
        try
        {
            Assert.Same(placed, CoroutineExecutor.Instance);
            Assert.Contains(sink.Lines, l => l.Line.Contains("there should never be more than 1 singleton", StringComparison.Ordinal));
        }
        finally
        {
            EngineLog.RemoveSink(sink);
            CoroutineExecutor._ResetForNewRun();
        }
    }
}
