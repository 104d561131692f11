/*
 * Checks how FeedbackController plays queued steps (Append) one after another and parallel steps
 * (AppendAsync) together, both driven by UpdateAll. The tests append logging probes, tick the
 * controller by hand and compare the order of the calls, since appending alone starts nothing.
 * Within a tick, starts and ends come before the update of a step that goes on, and the queue ends
 * at most one step per tick. Further tests cover skip mode, managed child controllers, the reset
 * calls, steps that throw, the state queries, the source of the frame time and allocation during
 * steady play.
 */
using Tazun.Feedback;
using Vesk.Engine;

namespace Tazun.Tests.Feedback;

public sealed class FeedbackControllerTests : IDisposable
{
    readonly FeedbackFixture m_F = new();

    public void Dispose() => m_F.Dispose();

    List<string> Log => m_F.Log;

    [Fact]
    public void Steps_finished_at_once_end_one_per_tick_and_the_next_starts_and_updates_in_that_tick()
    {
        FeedbackController c = m_F.NewController();
        c.Append(new Probe("A", Log, 0));
        c.Append(new Probe("B", Log, 0));
        c.Append(new Probe("C", Log, 0));

        // A starts and ends, which uses up this tick's one end. B therefore gets an update
        // although it finished at its start, and ends in the second tick; C follows the same way
        // and ends in the third.
        c.UpdateAll();
        Assert.Equal(["A.start", "A.end", "B.start", "B.update"], Log);
        Log.Clear();
        c.UpdateAll();
        Assert.Equal(["B.end", "C.start", "C.update"], Log);
        Log.Clear();
        c.UpdateAll();
        Assert.Equal(["C.end"], Log);
        Assert.False(c.HasStarted());
        Assert.False(c.HasPending());
        Assert.True(c.IsEmpty());
    }

    [Fact]
    public void A_step_that_finishes_inside_an_update_ends_at_the_next_tick()
    {
        FeedbackController c = m_F.NewController();
        Probe a = new("A", Log, 2);
        c.Append(a);
        c.Append(new Probe("B", Log));

        c.UpdateAll();
        // This second update finishes A. The finish is looked at before the update within a tick,
        // so the end comes with the third tick, which also starts and updates B.
        c.UpdateAll();
        Assert.Equal(2, a.Updates);
        Assert.Equal(0, a.Ends);
        c.UpdateAll();
        Assert.Equal(["A.start", "A.update", "A.update", "A.end", "B.start", "B.update"], Log);
    }

    [Fact]
    public void Owner_protocol_start_then_tick_asks_the_first_step_at_once()
    {
        FeedbackController c = m_F.NewController();
        c.Append(new Probe("A", Log, 0));
        c.Append(new Probe("B", Log));

        m_F.Tick(c);
        Assert.Equal(["A.start", "A.end", "B.start", "B.update"], Log);
        Assert.True(c.HasStarted());
        // B is the last step and already playing, so HasPending counts the active step as well as
        // the waiting ones.
        Assert.True(c.HasPending());
        Assert.True(c.IsBusy());
    }

    [Fact]
    public void In_skip_mode_queued_steps_end_one_per_tick_without_any_update()
    {
        FeedbackController c = m_F.NewController();
        c.SkipMode = true;
        c.Append(new Probe("A", Log));
        c.Append(new Probe("B", Log));
        c.Append(new Probe("C", Log));

        c.UpdateAll();
        // Skip mode keeps the limit of one end per tick for the controller's own queue: A ends
        // here, B in the second tick and C in the third. A FeedbackQueue, by contrast, plays out
        // whole within one tick.
        Assert.Equal(["A.start", "A.end", "B.start"], Log);
        c.UpdateAll();
        c.UpdateAll();
        Assert.Equal(["A.start", "A.end", "B.start", "B.end", "C.start", "C.end"], Log);
        Assert.DoesNotContain(Log, l => l.EndsWith(".update", StringComparison.Ordinal));
        Assert.False(c.HasPending());
    }

    [Fact]
    public void A_step_appended_while_another_plays_waits_for_it_and_one_appended_to_an_idle_controller_starts_next_tick()
    {
        FeedbackController c = m_F.NewController();
        Probe a = new("A", Log, 1);
        c.Append(a);
        c.UpdateAll();
        c.Append(new Probe("B", Log, 0));
        Assert.Equal(["A.start", "A.update"], Log);

        c.UpdateAll();
        Assert.Equal(["A.start", "A.update", "A.end", "B.start", "B.update"], Log);
        // B finished at its start but was updated in the tick that ended A, so it takes this
        // further tick to end and empty the queue.
        c.UpdateAll();
        Assert.False(c.HasPending());

        Log.Clear();
        c.Append(new Probe("C", Log));
        // Even an idle controller makes no call from within Append; the start belongs to the next
        // UpdateAll.
        Assert.Empty(Log);
        c.UpdateAll();
        Assert.Equal(["C.start", "C.update"], Log);
    }

    [Fact]
    public void Steps_may_append_to_the_controller_that_plays_them()
    {
        FeedbackController c = m_F.NewController();
        Probe a = new("A", Log, 0) { OnEndDo = null };
        // Both callbacks append while the controller is in the middle of handling A. The new steps
        // go to the back in call order: fromStart begins in the first tick, fromEnd begins in the
        // second and ends in the third, and the remaining ticks find nothing to do.
        a.OnStartDo = ctl => ctl.Append(new Probe("fromStart", Log, 0));
        a.OnEndDo = () => c.Append(new Probe("fromEnd", Log, 0));
        c.Append(a);

        for (int i = 0; i < 5; i++)
        {
            c.UpdateAll();
        }

        Assert.Equal(["A.start", "A.end", "fromStart.start", "fromStart.update", "fromStart.end", "fromEnd.start", "fromEnd.update", "fromEnd.end"], Log);
        Assert.True(c.IsEmpty());
    }

    [Fact]
    public void Null_steps_are_refused_with_the_logged_error()
    {
        FeedbackController c = m_F.NewController();
        c.Append(null);
        c.AppendAsync(null);
        // A refused null leaves an error in the log and no entry in either the queue or the
        // parallel list.
        Assert.True(c.IsEmpty());
        Assert.True(m_F.Logged(ELogLevel.Error, "[FeedbackController] You are trying to append a 'null' feedback"));
    }

    [Fact]
    public void The_frame_delta_is_scaled_by_the_time_scale_multiplier()
    {
        FeedbackController c = m_F.NewController();
        Probe sync = new("S", Log);
        Probe async = new("P", Log);
        c.Append(sync);
        c.AppendAsync(async);
        c.SetTimeScaleMultiplier(2f);
        c.UpdateAll();
        // With a multiplier of 2 the probes see 0.5, so the fixture's frame delta is 0.25 before
        // scaling. Queued and parallel steps get the same scaled value.
        Assert.Equal(0.5f, sync.LastDt);
        Assert.Equal(0.5f, async.LastDt);
        Assert.Equal(2f, c.timeScaleMultiplier);
    }

    [Fact]
    public void Parallel_steps_start_together_end_as_they_finish_and_the_list_empties_when_all_are_done()
    {
        FeedbackController c = m_F.NewController();
        Assert.False(c.IsAsyncDone());
        Probe atOnce = new("now", Log, 0);
        Probe later = new("later", Log, 2);
        c.AppendAsync(atOnce);
        c.AppendAsync(later);
        Assert.True(c.HasAsyncPending());
        // IsAsyncDone is false with an empty parallel list and true here, where two steps wait and
        // none has started. Code that wants to know whether nothing is left has to ask IsEmpty or
        // IsBusy.
        Assert.True(c.IsAsyncDone());

        c.UpdateAll();
        // All waiting steps start first; then each active one is either ended or updated, so a
        // step finished at its start ends in the same tick without an update.
        Assert.Equal(["now.start", "later.start", "now.end", "later.update"], Log);
        // HasAsyncPending covers just the steps not yet started, unlike HasPending for the queue.
        // The step still playing shows up in IsBusy.
        Assert.False(c.HasAsyncPending());
        Assert.True(c.IsBusy());
        Assert.Equal(["Probe later"], c.DEBUG_GetActiveAsyncFeedbacks());

        later.OnStartDo = null;
        // The second update finishes this probe; as in the queue, its end follows one tick later.
        c.UpdateAll();
        Assert.Equal(0, later.Ends);
        c.UpdateAll();
        Assert.Equal(1, later.Ends);
        Assert.True(c.IsEmpty());
        Assert.False(c.IsAsyncDone());
        Assert.False(c.IsBusy());
    }

    [Fact]
    public void A_parallel_step_appended_during_a_tick_waits_for_the_next_tick()
    {
        FeedbackController c = m_F.NewController();
        Probe spawner = new("spawner", Log, 1);
        // The append happens while the tick is already starting parallel steps, and the new step
        // must not join that round. In the next tick it starts before the spawner is ended, and
        // then ends itself, having finished at its start.
        spawner.OnStartDo = ctl => ctl.AppendAsync(new Probe("late", Log, 0));
        c.AppendAsync(spawner);
        c.UpdateAll();
        Assert.Equal(["spawner.start", "spawner.update"], Log);
        c.UpdateAll();
        Assert.Equal(["spawner.start", "spawner.update", "late.start", "spawner.end", "late.end"], Log);
    }

    [Fact]
    public void Reset_ResetAsync_ForceResetAsync_and_ForceSkip_touch_only_what_they_name()
    {
        FeedbackController c = m_F.NewController();
        FeedbackController child = m_F.NewController();
        c.AddManagedFeedbackController(child);
        Probe q1 = new("q1", Log);
        Probe q2 = new("q2", Log);
        Probe childQ = new("childQ", Log);
        Probe p1 = new("p1", Log);
        c.Append(q1);
        c.Append(q2);
        child.Append(childQ);
        c.AppendAsync(p1);
        // After this tick q1, childQ and p1 are active and q2 waits behind q1. p2 is appended
        // later and stays unstarted, so the calls below meet both active and waiting steps.
        c.UpdateAll();
        Probe p2 = new("p2", Log);
        c.AppendAsync(p2);
        Log.Clear();

        // ForceSkip: the queue (and the child's) run through; the parallel list is left alone.
        c.ForceSkip();
        // q1 and childQ were already started and just end, while q2 gets its start first.
        Assert.Equal(["q1.end", "q2.start", "q2.end", "childQ.end"], Log);
        Assert.False(c.HasPending());
        Assert.False(child.HasPending());
        Assert.Equal(0, p1.Ends);
        Assert.True(m_F.Logged(ELogLevel.Info, "force resetting feedback: "));

        // ResetAsync: the active one ends, the pending one is dropped without a call.
        Log.Clear();
        c.ResetAsync();
        Assert.Equal(["p1.end"], Log);
        Assert.Equal(0, p2.Starts);
        Assert.True(c.IsEmpty());

        // ForceResetAsync: pending ones start and end; the queue is not touched.
        Log.Clear();
        Probe q3 = new("q3", Log);
        Probe p3 = new("p3", Log);
        Probe childP = new("childP", Log);
        c.Append(q3);
        c.AppendAsync(p3);
        child.AppendAsync(childP);
        c.ForceResetAsync();
        // The child controller's parallel steps are included, whereas q3 in the queue sees no
        // call.
        Assert.Equal(["p3.start", "p3.end", "childP.start", "childP.end"], Log);
        Assert.True(c.HasPending());
        Assert.Equal(0, q3.Starts);
        Assert.False(c.IsAsyncDone());

        // Reset: the queue empties without any call.
        Log.Clear();
        c.UpdateAll();
        Assert.Equal(["q3.start", "q3.update"], Log);
        // q3 is active by now, yet Reset gives it no end call. A step that must undo something in
        // its end needs ForceSkip instead.
        c.Reset();
        Assert.Equal(0, q3.Ends);
        Assert.False(c.HasStarted());
        Assert.True(c.IsEmpty());
    }

    [Fact]
    public void Children_follow_skip_mode_recursively_tick_after_the_parent_and_are_held_once()
    {
        FeedbackController parent = m_F.NewController();
        FeedbackController child = m_F.NewController();
        FeedbackController grandChild = m_F.NewController();
        parent.AddManagedFeedbackController(child);
        // The second add of the same child must have no effect: held twice, the child would tick
        // twice per parent tick, and inChild would count 2 updates below instead of 1.
        parent.AddManagedFeedbackController(child);
        child.AddManagedFeedbackController(grandChild);

        // Setting the flag on the parent passes it down through the child to the grandchild, in
        // both directions of the switch.
        parent.SkipMode = true;
        Assert.True(child.SkipMode && grandChild.SkipMode);
        parent.SkipMode = false;
        Assert.False(child.SkipMode || grandChild.SkipMode);

        Probe inChild = new("child", Log);
        Probe inGrand = new("grand", Log);
        Probe inParent = new("parent", Log);
        child.Append(inChild);
        grandChild.AppendAsync(inGrand);
        parent.AppendAsync(inParent);
        // One call ticks the whole tree, with a controller's own steps ahead of those of its
        // children.
        parent.UpdateAll();
        Assert.Equal(["parent.start", "parent.update", "child.start", "child.update", "grand.start", "grand.update"], Log);
        Assert.Equal(1, inChild.Updates);

        parent.RemoveManagedFeedbackController(child);
        // A removed child no longer gets ticks from the parent, so its probe stays at one update
        // although it is still unfinished.
        parent.UpdateAll();
        Assert.Equal(1, inChild.Updates);
    }

    [Fact]
    public void A_child_that_would_tick_its_own_parent_is_refused()
    {
        FeedbackController a = m_F.NewController();
        FeedbackController b = m_F.NewController();
        FeedbackController c = m_F.NewController();
        a.AddManagedFeedbackController(b);
        b.AddManagedFeedbackController(c);
        // a already reaches c through b, so this link would close a loop, as would the next one
        // from a to itself. Accepted, either would make the skip mode setter and UpdateAll call
        // themselves without end; that both return below is part of the check.
        c.AddManagedFeedbackController(a);
        a.AddManagedFeedbackController(a);

        a.SkipMode = true;
        a.UpdateAll();
        Assert.True(c.SkipMode);
        Assert.True(m_F.Logged(ELogLevel.Error, "Refused a child feedback controller"));
    }

    /// <summary>
    /// Names the probe call that throws. Both tests below run once per name, and the same word
    /// appears in the message the probe fails with.
    /// </summary>
    public static TheoryData<string> FailurePoints() => ["start", "update", "finished", "end"];

    [Theory]
    [MemberData(nameof(FailurePoints))]
    public void A_throwing_queued_step_is_logged_ended_and_the_queue_moves_on(string where)
    {
        FeedbackController c = m_F.NewController();
        Probe bad = new("bad", Log, 1) { Throw = where };
        Probe next = new("next", Log, 0);
        c.Append(bad);
        c.Append(next);

        // The bound of 6 turns a stuck queue into a failed assertion instead of a test that hangs.
        for (int i = 0; i < 6 && c.HasPending(); i++)
        {
            c.UpdateAll();
        }

        Assert.False(c.HasPending());
        // This also holds when the end itself throws: the failing call counts as the one end and
        // is not repeated.
        Assert.Equal(1, bad.Ends);
        Assert.Equal(1, next.Ends);
        Assert.True(m_F.Logged(ELogLevel.Error, "probe bad fails in " + where));
    }

    [Theory]
    [MemberData(nameof(FailurePoints))]
    public void A_throwing_parallel_step_is_logged_ended_and_the_others_play_on(string where)
    {
        FeedbackController c = m_F.NewController();
        Probe bad = new("bad", Log, 1) { Throw = where };
        Probe good = new("good", Log, 2);
        c.AppendAsync(bad);
        c.AppendAsync(good);

        // The good probe needs two updates and ends in the third tick, so four ticks suffice. Its
        // exact update count shows that the failing neighbour neither cost it a tick nor gave it
        // an extra one.
        for (int i = 0; i < 4; i++)
        {
            c.UpdateAll();
        }

        Assert.Equal(1, bad.Ends);
        Assert.Equal(2, good.Updates);
        Assert.Equal(1, good.Ends);
        Assert.True(c.IsEmpty());
    }

    [Fact]
    public void Queue_state_queries_follow_the_play()
    {
        FeedbackController c = m_F.NewController();
        // A controller that was never given a step already counts as finished.
        Assert.True(c.IsFinished());
        Assert.False(c.HasPending());
        c.Append(new Probe("A", Log, 1));
        Assert.True(c.HasPending());
        Assert.False(c.HasStarted());
        c.UpdateAll();
        Assert.True(c.HasStarted());
        // A has had its single update and is done by itself, but the controller reports finished
        // only after the next tick has ended the step.
        Assert.False(c.IsFinished());
        Assert.Equal(["Probe A"], c.DEBUG_GetActiveSyncFeedbacks());
        c.UpdateAll();
        Assert.True(c.IsFinished());
        Assert.False(c.IsBusy());
    }

    [Fact]
    public void Controllers_without_their_own_clock_read_the_default_frame_time()
    {
        // The default clock is static and shared by controllers created without their own, so it
        // must be put back even if an assertion fails; otherwise later tests would read 0.125.
        Func<float> before = FeedbackController.DefaultDeltaTime;
        try
        {
            FeedbackController.DefaultDeltaTime = () => 0.125f;
            FeedbackController c = new();
            Probe p = new("A", Log);
            c.Append(p);
            c.UpdateAll();
            Assert.Equal(0.125f, p.LastDt);
        }
        finally
        {
            FeedbackController.DefaultDeltaTime = before;
        }
    }

    [Fact]
    public void A_steady_tick_does_not_allocate()
    {
        FeedbackController c = m_F.NewController();
        FeedbackController child = m_F.NewController();
        c.AddManagedFeedbackController(child);
        FeedbackQueue queue = new();
        // The waits must outlast the measurement: 1000 ticks of the fixture's 0.25 add up to 250,
        // well short of 1000. The wait of 1 queued behind this one therefore never gets its turn.
        queue.Add(new FeedbackWait(1000f));
        c.Append(queue);
        c.Append(new FeedbackWait(1f));
        FeedbackList list = new();
        list.Add(new FeedbackWait(1000f));
        list.Add(new FeedbackWait(1000f));
        c.AppendAsync(list);
        child.AppendAsync(new FeedbackWait(1000f));
        // Starting the steps may allocate, so one tick runs before the counter is read and only
        // steady updates are measured.
        c.UpdateAll();

        long before = Vesk.Testing.Allocations.Start();
        for (int i = 0; i < 1000; i++)
        {
            c.UpdateAll();
        }

        // The counter belongs to the current thread, so work on other threads does not disturb the
        // comparison, and equality means that not one byte was allocated in the 1000 ticks.
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        // Guards against an empty measurement: the queue was still playing during the ticks.
        Assert.True(c.HasPending());
    }
}
