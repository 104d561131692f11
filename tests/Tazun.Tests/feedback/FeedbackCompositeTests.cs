/*
 * Pins down how FeedbackQueue and FeedbackList pass start, update and end calls to their children:
 * the queue one child after another, the list side by side. The tests fill a composite with probes
 * that write "name.event" lines to the fixture's log, drive it through OnStart, OnUpdate and OnEnd
 * or through a controller's UpdateAll, and compare the log. The number given to a probe is how
 * many updates it takes to finish: 0 finishes at its start, and without a number it plays on
 * unless skip mode is set. The log accumulates, so an expected list covers what happened since the
 * test began or last cleared it.
 */
using Tazun.Feedback;
using Vesk.Engine;

namespace Tazun.Tests.Feedback;

public sealed class FeedbackCompositeTests : IDisposable
{
    readonly FeedbackFixture m_F = new();

    public void Dispose() => m_F.Dispose();

    List<string> Log => m_F.Log;

    static FeedbackQueue _QueueOf(params IFeedback[] children)
    {
        FeedbackQueue q = new();
        foreach (IFeedback child in children)
        {
            q.Add(child);
        }

        return q;
    }

    static FeedbackList _ListOf(params IFeedback[] children)
    {
        FeedbackList l = new();
        foreach (IFeedback child in children)
        {
            l.Add(child);
        }

        return l;
    }

    [Fact]
    public void Empty_composites_are_finished_at_their_start_and_an_unstarted_queue_reports_finished()
    {
        FeedbackController c = m_F.NewController();
        FeedbackQueue unstarted = _QueueOf(new Probe("x", Log));
        // The queue still holds an unplayed child, so a true result before OnStart does not mean
        // that its children have run.
        Assert.True(unstarted.IsFinished());

        FeedbackQueue q = new();
        q.OnStart(c);
        Assert.True(q.IsFinished());
        FeedbackList l = new();
        l.OnStart(c);
        Assert.True(l.IsFinished());
    }

    [Fact]
    public void A_queue_runs_through_children_finished_at_once_inside_its_start()
    {
        FeedbackController c = m_F.NewController();
        // A and B finish at their start, so a single OnStart carries the queue on to C, the first
        // child that stays active.
        FeedbackQueue q = _QueueOf(new Probe("A", Log, 0), new Probe("B", Log, 0), new Probe("C", Log));
        q.OnStart(c);
        Assert.Equal(["A.start", "A.end", "B.start", "B.end", "C.start"], Log);
        Assert.False(q.IsFinished());
    }

    [Fact]
    public void In_skip_mode_a_whole_nested_tree_plays_out_in_one_controller_tick()
    {
        FeedbackController c = m_F.NewController();
        c.SkipMode = true;
        FeedbackQueue inner = _QueueOf(new Probe("i1", Log), new Probe("i2", Log));
        FeedbackList list = _ListOf(inner, new Probe("l1", Log));
        FeedbackQueue root = _QueueOf(new Probe("r1", Log), list, new Probe("r2", Log));
        c.Append(root);

        c.UpdateAll();

        // The inner queue runs to its end inside its own start, which is why i1 and i2 are both
        // over before their sibling l1 starts. These probes have no update count, so skip mode
        // alone lets them end.
        Assert.Equal(
            ["r1.start", "r1.end", "i1.start", "i1.end", "i2.start", "i2.end", "l1.start", "l1.end", "r2.start", "r2.end"],
            Log);
        Assert.True(root.IsFinished());
        Assert.DoesNotContain(Log, l => l.EndsWith(".update", StringComparison.Ordinal));
    }

    [Fact]
    public void A_child_finishing_in_its_update_ends_at_the_next_update_and_the_next_child_updates_in_that_call()
    {
        FeedbackController c = m_F.NewController();
        FeedbackQueue q = _QueueOf(new Probe("A", Log, 1), new Probe("B", Log));
        q.OnStart(c);
        // This update finishes A, but its end waits for the next OnUpdate, which then also starts
        // and updates B.
        q.OnUpdate(0.1f);
        Assert.Equal(["A.start", "A.update"], Log);
        q.OnUpdate(0.1f);
        Assert.Equal(["A.start", "A.update", "A.end", "B.start", "B.update"], Log);
    }

    [Fact]
    public void A_queue_end_plays_out_every_child_not_yet_ended_and_leaves_the_queue_empty()
    {
        FeedbackController c = m_F.NewController();
        FeedbackQueue q = _QueueOf(new Probe("A", Log), new Probe("B", Log), new Probe("C", Log));
        q.OnStart(c);
        // Only A has started. B and C get a start followed by an end, so a child's effects are not
        // lost when the queue is cut short.
        q.OnEnd();
        Assert.Equal(["A.start", "A.end", "B.start", "B.end", "C.start", "C.end"], Log);
        Assert.Equal(0, q.Count);
        Assert.True(q.IsFinished());

        Log.Clear();
        FeedbackQueue neverStarted = _QueueOf(new Probe("D", Log));
        // Without an earlier OnStart, the end drops the children with no call to them.
        neverStarted.OnEnd();
        Assert.Empty(Log);
        Assert.Equal(0, neverStarted.Count);
    }

    [Fact]
    public void A_list_end_ends_only_its_active_children()
    {
        FeedbackController c = m_F.NewController();
        FeedbackList l = _ListOf(new Probe("A", Log), new Probe("B", Log, 0));
        l.OnStart(c);
        l.OnUpdate(0.1f);
        Probe late = new("late", Log);
        // Added after the last update, this child has not started when OnEnd comes, so it gets
        // neither a start nor an end. B ended in the update before, which leaves A for OnEnd.
        l.Add(late);
        l.OnEnd();
        Assert.Equal(["A.start", "B.start", "A.update", "B.end", "A.end"], Log);
        Assert.Equal(0, late.Starts);
        // A list keeps its children after the end, whereas a queue's count falls to 0.
        Assert.Equal(3, l.Count);
    }

    [Fact]
    public void A_list_child_added_after_the_start_still_plays_so_the_list_can_finish()
    {
        FeedbackController c = m_F.NewController();
        FeedbackList l = _ListOf(new Probe("A", Log, 0));
        c.Append(l);
        c.UpdateAll();
        // The late child needs a start, one update and an end in a later tick; four ticks leave
        // room for that. HasPending turns false only if the list notices that this child is done
        // too.
        l.Add(new Probe("late", Log, 1));
        for (int i = 0; i < 4; i++)
        {
            c.UpdateAll();
        }

        Assert.Contains("late.end", Log);
        Assert.False(c.HasPending());
    }

    [Fact]
    public void A_child_added_to_a_queue_that_already_passed_its_last_child_still_plays()
    {
        FeedbackController c = m_F.NewController();
        FeedbackQueue q = _QueueOf(new Probe("A", Log, 1));
        q.OnStart(c);
        q.OnUpdate(0.1f);
        // The first update finished A and this one ends it, leaving the queue with nothing to play
        // until the next Add makes it unfinished again.
        q.OnUpdate(0.1f);
        Assert.True(q.IsFinished());

        q.Add(new Probe("late", Log, 1));
        Assert.False(q.IsFinished());
        q.OnUpdate(0.1f);
        q.OnUpdate(0.1f);
        Assert.True(q.IsFinished());
        Assert.Equal(["A.start", "A.update", "A.end", "late.start", "late.update", "late.end"], Log);
    }

    [Fact]
    public void A_throwing_child_ends_alone_and_its_siblings_still_play()
    {
        FeedbackController c = m_F.NewController();
        // The failure has to be caught per child inside the queue: if it ended the whole queue,
        // the probe behind it would never get its update.
        Probe bad = new("bad", Log) { Throw = "start" };
        Probe after = new("after", Log, 1);
        c.Append(_QueueOf(new Probe("before", Log, 0), bad, after));
        for (int i = 0; i < 4; i++)
        {
            c.UpdateAll();
        }

        Assert.Equal(1, bad.Ends);
        Assert.Equal(1, after.Updates);
        Assert.Equal(1, after.Ends);
        Assert.False(c.HasPending());
        Assert.True(m_F.Logged(ELogLevel.Error, "probe bad fails in start"));
    }

    [Fact]
    public void Children_are_started_with_the_playing_controller()
    {
        FeedbackController c = m_F.NewController();
        Probe deep = new("deep", Log);
        // The probe sits two levels down, so both the list and the queue must hand on the
        // controller they were started with.
        c.AppendAsync(_ListOf(_QueueOf(deep)));
        c.UpdateAll();
        Assert.Same(c, deep.StartedBy);
    }

    [Fact]
    public void Null_children_are_refused_and_text_forms_list_the_active_children()
    {
        FeedbackController c = m_F.NewController();
        FeedbackQueue q = new();
        q.Add(null);
        Assert.Equal(0, q.Count);
        FeedbackList l = new();
        l.Add(null);
        Assert.Equal(0, l.Count);
        Assert.True(m_F.Logged(ELogLevel.Error, "You are trying to append a 'null' feedback"));

        l.Add(new Probe("A", Log));
        l.Add(new Probe("B", Log));
        l.OnStart(c);
        Assert.Equal("[Tazun.Feedback.FeedbackList, active feedbacks: Probe A, Probe B]", l.ToString());
        // C finishes at its start and is passed over at once, so the text form names D alone.
        q.Add(new Probe("C", Log, 0));
        q.Add(new Probe("D", Log));
        q.OnStart(c);
        Assert.Equal("[Tazun.Feedback.FeedbackQueue, active feedbacks: Probe D]", q.ToString());
    }

    [Fact]
    public void A_child_resetting_its_own_queue_does_not_break_the_queue()
    {
        FeedbackController c = m_F.NewController();
        FeedbackQueue q = new();
        // Reset runs while the queue is still inside its call to this child's start, so the queue
        // must cope with its children vanishing mid-step.
        Probe resetter = new("resetter", Log, 0) { OnStartDo = _ => q.Reset() };
        q.Add(resetter);
        q.Add(new Probe("B", Log));
        c.Append(q);
        c.UpdateAll();
        c.UpdateAll();
        // B has no update count and would stay pending for good, so false here shows that the
        // reset dropped it.
        Assert.False(c.HasPending());
    }
}
