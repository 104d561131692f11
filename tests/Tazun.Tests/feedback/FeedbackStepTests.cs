/*
 * Checks the general feedback steps one by one: waits, acknowledgements, debug markers, steps that
 * act on other controllers, the lazy proxy and the tween step. Tests either call a step's OnStart,
 * OnUpdate and OnEnd directly or queue it in a controller and count frames, with a probe behind it
 * to show when the queue moves on. Tween tests need two clocks, since the controller's UpdateAll
 * does not advance the TweenEngine; that has its own Update. Linear easing makes the expected
 * values simple fractions of the way.
 */
using Tazun.Feedback;
using Vesk.Engine;
using Vesk.Engine.Tweening;

namespace Tazun.Tests.Feedback;

public sealed class FeedbackStepTests : IDisposable
{
    readonly FeedbackFixture m_F = new();
    readonly TweenEngine m_Tweens = new() { DefaultEase = EEase.Linear };

    public void Dispose() => m_F.Dispose();

    List<string> Log => m_F.Log;

    /// <summary>
    /// Traces a wait of 0.5 with frames of 0.25. Two updates use up the time, the third finds
    /// nothing left and sets the flag, and the fourth ends the wait and starts the next step, which
    /// gets its first update in that same frame.
    /// </summary>
    [Fact]
    public void A_timed_wait_is_flagged_at_the_first_update_that_finds_its_time_used_up()
    {
        FeedbackController c = m_F.NewController();
        FeedbackWait wait = new(0.5f);
        c.Append(wait);
        c.Append(new Probe("after", Log));

        c.UpdateAll();
        c.UpdateAll();
        Assert.False(wait.IsFinished());
        c.UpdateAll();
        Assert.True(wait.IsFinished());
        Assert.Empty(Log);
        c.UpdateAll();
        Assert.Equal(["after.start", "after.update"], Log);
    }

    /// <summary>
    /// NaN is here because every ordered comparison with it is false: a wait that looked for "time
    /// left is at most zero" would hang for good. The update of 0 shows that no time has to pass.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_wait_of_no_time_is_flagged_at_its_first_update(float seconds)
    {
        FeedbackWait wait = new(seconds);
        wait.OnStart(m_F.NewController());
        wait.OnUpdate(0f);
        Assert.True(wait.IsFinished());
    }

    /// <summary>
    /// If the broken frame were added to the sum, the time left would turn into NaN and stay so.
    /// Here the second update uses up the 0.1 and the third raises the flag, as in an ordinary
    /// wait.
    /// </summary>
    [Fact]
    public void A_wait_still_ends_when_the_frame_time_is_broken()
    {
        FeedbackWait wait = new(0.1f);
        wait.OnUpdate(float.NaN);
        wait.OnUpdate(0.2f);
        wait.OnUpdate(0.2f);
        Assert.True(wait.IsFinished());
    }

    [Fact]
    public void The_acknowledgement_wait_is_released_by_SetFinished_and_ends_at_the_next_tick()
    {
        FeedbackController c = m_F.NewController();
        FeedbackDebugAck ack = new("p1", "attack pending");
        c.Append(ack);
        c.Append(new Probe("after", Log));
        // Ten frames of 0.25 make 2.5 seconds without an acknowledgement, and the probe behind
        // must not have started.
        for (int i = 0; i < 10; i++)
        {
            c.UpdateAll();
        }

        Assert.Empty(Log);
        ack.SetFinished();
        // SetFinished by itself moves nothing in the queue. The next update ends the wait and
        // starts and updates the probe within one frame.
        c.UpdateAll();
        Assert.Equal(["after.start", "after.update"], Log);
        Assert.Equal("p1: attack pending", ack.ToString());
    }

    [Fact]
    public void An_acknowledgement_that_never_comes_ends_the_wait_after_its_timeout_with_a_warning()
    {
        FeedbackController c = m_F.NewController();
        // Whole-second frames bring the timeout of 3 in exactly three updates. Unlike the plain
        // wait, this step is finished in the very update that reaches its limit; the fourth update
        // then removes it.
        m_F.Dt = 1f;
        FeedbackWaitForAck ack = new() { TimeoutSeconds = 3f };
        c.AppendAsync(ack);
        for (int i = 0; i < 3; i++)
        {
            c.UpdateAll();
        }

        Assert.True(ack.IsFinished());
        c.UpdateAll();
        Assert.True(c.IsEmpty());
        Assert.True(m_F.Logged(ELogLevel.Warning, "No acknowledgement after 3 s"));
    }

    [Fact]
    public void Debug_steps_do_nothing_and_finish_at_once_with_their_text()
    {
        FeedbackDebug marker = new("[VQA: GAME STARTED]");
        Assert.True(marker.IsFinished());
        Assert.Equal("[VQA: GAME STARTED]", marker.ToString());
        // With two arguments the first becomes a prefix, set off by a colon and a space.
        Assert.Equal("p2: moved", new FeedbackDebug("p2", "moved").ToString());
    }

    [Fact]
    public void Handing_steps_to_another_controller_starts_them_in_this_frame_even_when_there_are_none()
    {
        FeedbackController board = m_F.NewController();
        FeedbackController target = m_F.NewController();
        Probe running = new("running", Log);
        target.AppendAsync(running);

        // An empty list still makes the step update its target, so a step already running there
        // moves on by one frame.
        new FeedbackBeginPlayingAsyncFeedbacks(target, []).OnEnd();
        Assert.Equal(1, running.Updates);

        Probe handed = new("handed", Log);
        // The null entry must be passed over. The board does not manage the target, so the one
        // update that "handed" gets, and the second one of "running", come from the handing step
        // itself.
        board.Append(new FeedbackBeginPlayingAsyncFeedbacks(target, [handed, null]));
        board.UpdateAll();
        Assert.Equal(1, handed.Updates);
        Assert.Equal(2, running.Updates);
        // Without a target the step is dropped; the check is that OnEnd returns without throwing.
        new FeedbackBeginPlayingAsyncFeedbacks(null, [new Probe("lost", Log)]).OnEnd();
    }

    [Fact]
    public void Reset_and_skip_steps_end_other_controllers_parallel_steps()
    {
        FeedbackController a = m_F.NewController();
        FeedbackController b = m_F.NewController();
        Probe pa = new("pa", Log);
        Probe pb = new("pb", Log);
        a.AppendAsync(pa);
        a.UpdateAll();
        b.AppendAsync(pb);

        // The reset does its work in OnEnd and passes over the null controller in its list.
        new FeedbackResetAsyncFeedbackControllers(a, null).OnEnd();
        Assert.Equal(1, pa.Ends);
        Assert.True(a.IsEmpty());

        FeedbackSkipAsyncFeedback skip = new(b);
        // Here the work is done in OnStart. The argument is the controller that plays the step,
        // while the one being skipped is b, given to the constructor.
        skip.OnStart(a);
        Assert.True(skip.IsFinished());
        // pb had not started when it was skipped, so it is started and then ended with no update
        // between: a skipped step still gets its start and end as a pair.
        Assert.Equal(["pa.start", "pa.update", "pa.end", "pb.start", "pb.end"], Log);
    }

    [Fact]
    public void Awaiting_a_parallel_list_finishes_once_it_has_no_unfinished_step()
    {
        FeedbackController waiter = m_F.NewController();
        FeedbackController other = m_F.NewController();
        other.AppendAsync(new Probe("p", Log, 2));
        FeedbackAwaitAsyncFeedback await = new(other, forceResetOnEnd: false);
        waiter.Append(await);
        // The test does not update the other controller itself; being managed by the waiter is
        // what moves its probe on.
        waiter.AddManagedFeedbackController(other);
        // The probe needs two updates to be finished, yet the await step must stay unfinished
        // through the third frame and report at the fourth. The test thus pins this delay as well
        // as the release.
        for (int i = 0; i < 3; i++)
        {
            waiter.UpdateAll();
            Assert.False(await.IsFinished());
        }

        waiter.UpdateAll();
        Assert.True(await.IsFinished());
    }

    [Fact]
    public void The_proxy_asks_its_action_for_the_feedback_only_when_its_turn_comes()
    {
        FeedbackController c = m_F.NewController();
        int boardValue = 0;
        List<string> asked = [];
        FakeAction first = new("first", () =>
        {
            // Each factory notes when it is asked, which separates the moment of creation from the
            // moment of queueing.
            asked.Add("first");
            int seen = boardValue;
            return new Probe("first sees " + seen, Log, 1);
        });
        FakeAction consequence = new("consequence", () =>
        {
            asked.Add("consequence");
            return null;
        });

        // Registration: both proxies are queued, then the rest of the tree executes.
        c.Append(new FeedbackCreateProxy(first, first.Create, false));
        c.Append(new FeedbackCreateProxy(consequence, consequence.Create, false));
        // Changed after both proxies are queued. A proxy that built its feedback at once would
        // have seen 0, so the name "first sees 7" proves that it waited.
        boardValue = 7;
        Assert.Empty(asked);

        c.UpdateAll();
        Assert.Equal(["first"], asked);
        Assert.Equal("first sees 7.start", Log[0]);
        // The first probe had its one update in the previous frame, so this frame ends it and
        // gives the second proxy its turn. That one receives null and needs nothing more than
        // being removed.
        c.UpdateAll();
        Assert.Equal(["first", "consequence"], asked);
        c.UpdateAll();
        Assert.False(c.HasPending());
        Assert.Equal(["first sees 7.start", "first sees 7.update", "first sees 7.end"], Log);
    }

    [Fact]
    public void A_proxy_whose_action_has_no_feedback_finishes_at_once_and_its_skip_flag_sets_skip_mode()
    {
        FeedbackController c = m_F.NewController();
        FeedbackController child = m_F.NewController();
        c.AddManagedFeedbackController(child);
        FakeAction none = new("ActionNone", () => null);
        FeedbackCreateProxy proxy = new(none, none.Create, true);

        proxy.OnStart(c);
        Assert.True(proxy.IsFinished());
        // The flag reaches the controller that plays the proxy and the child it manages.
        Assert.True(c.SkipMode && child.SkipMode);
        Assert.Equal("[Proxy for action ActionNone: ]", proxy.ToString());

        FakeAction some = new("ActionSome", () => new FeedbackDebug("shown"));
        FeedbackCreateProxy played = new(some, some.Create, false);
        played.OnStart(c);
        // The flag is assigned rather than just switched on, so a later proxy with false takes the
        // controller out of skip mode.
        Assert.False(c.SkipMode);
        Assert.Equal("[Proxy for action ActionSome: shown]", played.ToString());
        played.OnEnd();
        // The created feedback appears in the text between start and end; after the end its place
        // is empty again.
        Assert.Equal("[Proxy for action ActionSome: ]", played.ToString());
    }

    /// <summary>
    /// Compares three ways to the same end value: played in full, started in skip mode, and cut
    /// short halfway by ForceSkip. The zero counts show that skipped tweens do not stay in the
    /// engine, where they could write again later.
    /// </summary>
    [Fact]
    public void A_tween_step_ends_on_its_final_value_whether_it_ran_or_was_skipped()
    {
        float played = 0f;
        float skipped = 0f;
        float cutShort = 0f;

        FeedbackController c = m_F.NewController();
        // The lambda reads the start value when the step starts, not when it is queued.
        FeedbackTween playedStep = new(() => m_Tweens.Value(played, 5f, 1f, v => played = v));
        c.Append(playedStep);
        // The limit of ten frames keeps a step that does not finish from hanging the run; four
        // tween updates of 0.25 cover the whole second.
        for (int i = 0; i < 10 && c.HasPending(); i++)
        {
            c.UpdateAll();
            m_Tweens.Update(m_F.Dt);
        }

        Assert.False(c.HasPending());
        Assert.Equal(5f, played);

        FeedbackController s = m_F.NewController();
        s.SkipMode = true;
        FeedbackQueue queue = new();
        queue.Add(new FeedbackTween(() => m_Tweens.Value(skipped, 5f, 1f, v => skipped = v)));
        s.Append(queue);
        s.UpdateAll();
        // The engine was not updated for this tween, so the 5 must have been written by the step
        // itself.
        Assert.Equal(5f, skipped);
        Assert.Equal(0, m_Tweens.Count);

        FeedbackController f = m_F.NewController();
        f.Append(new FeedbackTween(() => m_Tweens.Value(cutShort, 5f, 1f, v => cutShort = v)));
        f.UpdateAll();
        m_Tweens.Update(0.25f);
        // A quarter of the way from 0 to 5 is 1.25, so the tween is still under way when the skip
        // comes.
        Assert.Equal(1.25f, cutShort);
        f.ForceSkip();
        Assert.Equal(5f, cutShort);
        Assert.Equal(0, m_Tweens.Count);
    }

    [Fact]
    public void A_tween_step_finishes_at_the_next_check_once_its_target_is_gone()
    {
        bool alive = true;
        int writes = 0;
        FeedbackTween step = new(() => m_Tweens.Value(0f, 1f, 10f, _ => writes++).SetTarget(this, () => alive));
        step.OnStart(m_F.NewController());
        m_Tweens.Update(0.1f);
        Assert.False(step.IsFinished());

        alive = false;
        // The step finds the lost target by itself, since the engine is not updated between the
        // two checks.
        Assert.True(step.IsFinished());
        int before = writes;
        step.OnEnd();
        // Ending normally writes the final value, as the skip test shows; with the target gone
        // that write must be left out.
        Assert.Equal(before, writes);
    }

    [Fact]
    public void A_tween_with_its_own_completion_callback_is_reported_and_still_finishes_through_the_step()
    {
        bool ownCallback = false;
        FeedbackTween step = new(() => m_Tweens.Value(0f, 1f, 0.5f, null).OnComplete(() => ownCallback = true));
        step.OnStart(m_F.NewController());
        Assert.True(m_F.Logged(ELogLevel.Error, "do not use the tween engine's completion callback"));

        m_Tweens.Update(1f);
        Assert.True(step.IsFinished());
        // The step needs the completion callback for itself, so the caller's one is reported as an
        // error and does not run, while the step still finishes.
        Assert.False(ownCallback);
    }

    [Fact]
    public void A_wrapped_existing_tween_waits_paused_until_the_step_starts_and_its_duration_follows_the_time_scale()
    {
        float value = 0f;
        Tween existing = m_Tweens.Value(0f, 1f, 1f, v => value = v);
        FeedbackTween step = new(existing);
        // Building the step holds the tween at 0, so time that passes before its turn is not lost
        // from the animation.
        m_Tweens.Update(0.5f);
        Assert.Equal(0f, value);

        FeedbackController c = m_F.NewController();
        step.OnStart(c);
        m_Tweens.Update(0.5f);
        Assert.Equal(0.5f, value);

        c.SetTimeScaleMultiplier(2f);
        FeedbackTween fast = new(() => m_Tweens.Value(0f, 1f, 1f, null));
        fast.OnStart(c);
        // A duration of 1 divided by the multiplier 2 gives 0.5. The multiplier has to be set
        // before OnStart, where the step makes its tween.
        Assert.Equal(0.5f, m_Tweens.Find(fast.TweenId).Duration);
    }

    [Fact]
    public void A_tween_step_without_a_tween_is_finished_and_its_end_does_nothing()
    {
        // The default Tween value stands for no tween, so the step keeps NO_ID and has nothing to
        // wait for.
        FeedbackTween step = new(() => default);
        step.OnStart(m_F.NewController());
        Assert.True(step.IsFinished());
        Assert.Equal(TweenEngine.NO_ID, step.TweenId);
        step.OnEnd();

        // A tween of no length is over after one update of 0, so the step wraps a tween that has
        // already run out and must not wait for it.
        Tween done = m_Tweens.Value(0f, 1f, 0f, null);
        m_Tweens.Update(0f);
        FeedbackTween stale = new(done);
        stale.OnStart(m_F.NewController());
        Assert.True(stale.IsFinished());
    }

    /// <summary>
    /// Stands in for a game action: its name ends up in the proxy's text, and Create hands on
    /// whatever the test's function returns, null included.
    /// </summary>
    sealed class FakeAction(string name, Func<IFeedback?> create)
    {
        public IFeedback? Create() => create();

        public override string ToString() => name;
    }
}
