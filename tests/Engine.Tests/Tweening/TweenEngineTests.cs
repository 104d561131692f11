/*
 * Drives TweenEngine with fixed time steps and checks the values handed to callbacks, the
 * completion count and the state seen through Tween handles. A tween starts with Value, takes
 * optional chained settings such as SetDelay, SetLoops and OnComplete, and then advances when
 * Update is called. It leaves the engine by finishing, by being cancelled, through a callback that
 * throws, or when its target is no longer alive. Handles refer to pooled records by id, so a
 * handle may outlive its tween and must then do nothing.
 */
using System.Numerics;
using Vesk.Engine;
using Vesk.Engine.Tweening;

namespace Engine.Tests.Tweening;

public class TweenEngineTests
{
    /// <summary>
    /// Linear easing keeps the expected numbers in step with the elapsed fraction. xUnit makes a
    /// new engine for each test.
    /// </summary>
    readonly TweenEngine m_Engine = new() { DefaultEase = EEase.Linear };

    [Fact]
    public void A_float_tween_moves_over_its_duration_and_completes_exactly_once_on_its_end_value()
    {
        List<float> values = [];
        int completions = 0;
        Tween tween = m_Engine.Value(10f, 20f, 1f, values.Add).OnComplete(() => completions++);

        m_Engine.Update(0.25f);
        m_Engine.Update(0.25f);
        Assert.True(tween.IsAlive);
        // Elapsed time goes to 1.25, past the duration, so the value is held at 20; the next
        // update must add no value and no second completion.
        m_Engine.Update(0.75f);
        m_Engine.Update(0.25f);

        Assert.Equal([12.5f, 15f, 20f], values);
        Assert.Equal(1, completions);
        Assert.False(tween.IsAlive);
        Assert.Equal(0, m_Engine.Count);
    }

    [Fact]
    public void Vector_colour_and_rotation_tweens_interpolate_each_component()
    {
        Vector2 v2 = default;
        Vector3 v3 = default;
        Vector4 colour = default;
        Quaternion rotation = default;
        Quaternion quarterTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        m_Engine.Value(Vector2.Zero, new Vector2(2f, -4f), 1f, v => v2 = v);
        m_Engine.Value(Vector3.One, new Vector3(3f, 5f, -1f), 1f, v => v3 = v);
        m_Engine.Value(new Vector4(1f, 1f, 1f, 0f), new Vector4(0f, 0.5f, 1f, 1f), 1f, v => colour = v);
        m_Engine.Value(Quaternion.Identity, quarterTurn, 1f, q => rotation = q);

        m_Engine.Update(0.5f);

        Assert.Equal(new Vector2(1f, -2f), v2);
        Assert.Equal(new Vector3(2f, 3f, 0f), v3);
        Assert.Equal(new Vector4(0.5f, 0.75f, 1f, 0.5f), colour);
        // Half of a 90 degree turn is 45 degrees. A dot product near 1 allows for rounding here,
        // while the end value below must match exactly.
        Quaternion eighthTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f);
        Assert.True(Quaternion.Dot(rotation, eighthTurn) > 0.99999f);

        m_Engine.Update(0.5f);
        Assert.Equal(quarterTurn, rotation);
    }

    [Fact]
    public void A_delay_holds_the_tween_and_its_overshoot_counts_towards_the_play()
    {
        List<float> values = [];
        m_Engine.Value(0f, 1f, 1f, values.Add).SetDelay(0.5f);

        m_Engine.Update(0.25f);
        Assert.Empty(values);
        // Now 0.25 + 0.5 = 0.75 has elapsed; the delay takes 0.5 and the other 0.25 counts as play
        // time.
        m_Engine.Update(0.5f);
        Assert.Equal([0.25f], values);
    }

    /// <summary>
    /// Restart ends at 1 whatever the count. PingPong turns round on each play, so an even count
    /// ends back at 0 and an odd one at 1.
    /// </summary>
    [Theory]
    [InlineData(ELoopType.Restart, 2, 1f)]
    [InlineData(ELoopType.Restart, 3, 1f)]
    [InlineData(ELoopType.PingPong, 2, 0f)]
    [InlineData(ELoopType.PingPong, 3, 1f)]
    public void Finite_loops_end_on_the_last_play_direction(ELoopType type, int plays, float expectedFinal)
    {
        float last = -1f;
        int completions = 0;
        m_Engine.Value(0f, 1f, 1f, v => last = v).SetLoops(plays, type).OnComplete(() => completions++);

        // Four steps of 0.25 make a play, so this stops one step short: with 2 plays, 7 updates
        // reach 1.75 and the eighth completes.
        for (int i = 0; i < plays * 4 - 1; i++)
        {
            m_Engine.Update(0.25f);
            Assert.Equal(0, completions);
        }

        m_Engine.Update(0.25f);
        Assert.Equal(expectedFinal, last);
        Assert.Equal(1, completions);
    }

    /// <summary>
    /// With steps of 0.4 the third update is at 1.2, which is 0.2 into the second play: Restart
    /// gives 0.2 and PingPong 0.8. The fifth lands on 2.0. With a third play to come, Restart
    /// counts that as its start and gives 0; with only two plays it is the end and gives 1.
    /// </summary>
    [Theory]
    [InlineData(ELoopType.Restart, 2, new[] { 0.4f, 0.8f, 0.2f, 0.6f, 1f })]
    [InlineData(ELoopType.Restart, 3, new[] { 0.4f, 0.8f, 0.2f, 0.6f, 0f, 0.4f, 0.8f, 1f })]
    [InlineData(ELoopType.PingPong, 2, new[] { 0.4f, 0.8f, 0.8f, 0.4f, 0f })]
    [InlineData(ELoopType.PingPong, 3, new[] { 0.4f, 0.8f, 0.8f, 0.4f, 0f, 0.4f, 0.8f, 1f })]
    public void A_frame_that_runs_past_the_end_of_a_play_carries_the_rest_into_the_next(ELoopType type, int plays, float[] expected)
    {
        List<float> values = [];
        int completions = 0;
        m_Engine.Value(0f, 1f, 1f, values.Add).SetLoops(plays, type).OnComplete(() => completions++);

        for (int i = 0; i < expected.Length; i++)
        {
            m_Engine.Update(0.4f);
        }

        // Adding 0.4f repeatedly gathers rounding error, hence the three decimals.
        Assert.Equal(expected, values.Select(static v => MathF.Round(v, 3)));
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Ping_pong_plays_forward_then_back_and_an_endless_one_never_completes()
    {
        List<float> values = [];
        // A count of -1 means the loops have no end.
        Tween tween = m_Engine.Value(0f, 1f, 1f, values.Add).SetLoops(-1, ELoopType.PingPong);

        for (int i = 0; i < 8; i++)
        {
            m_Engine.Update(0.25f);
        }

        Assert.Equal([0.25f, 0.5f, 0.75f, 1f, 0.75f, 0.5f, 0.25f, 0f], values.GetRange(0, 8).Select(v => MathF.Round(v, 4)));
        Assert.True(tween.IsAlive);

        // A huge frame skips many plays in one step instead of looping per play.
        m_Engine.Update(1e7f + 0.5f);
        Assert.True(tween.IsAlive);
    }

    [Fact]
    public void Cancel_applies_nothing_and_ids_are_never_reused_after_pooling()
    {
        int calls = 0;
        Tween first = m_Engine.Value(0f, 1f, 1f, _ => calls++).OnComplete(() => calls++);
        first.Cancel();
        m_Engine.Update(2f);
        Assert.Equal(0, calls);
        Assert.False(first.IsAlive);

        HashSet<int> ids = [first.Id];
        for (int i = 0; i < 50; i++)
        {
            Tween t = m_Engine.Value(0f, 1f, 0.1f, null);
            Assert.True(ids.Add(t.Id));
            // Even rounds end their tween by cancelling, odd ones by running out after two updates
            // of 0.05, so fresh ids are checked after both ways of ending.
            if (i % 2 == 0)
            {
                t.Cancel();
            }

            m_Engine.Update(0.05f);
        }

        // A stale handle cannot reach the record that the pool gave to a newer tween.
        Tween fresh = m_Engine.Value(0f, 1f, 1f, null);
        // Calls on a dead handle are ignored, yet still return a handle so the chain can go on.
        first.Pause().SetDuration(50f);
        Assert.False(fresh.IsPaused);
        Assert.Equal(1f, fresh.Duration);
        Assert.False(m_Engine.IsAlive(first.Id));
        // IsInRange stays true for an id that was handed out, even after its tween ended; IsAlive
        // is the test for a live one.
        Assert.True(m_Engine.IsInRange(first.Id));
        Assert.False(m_Engine.IsInRange(TweenEngine.NO_ID));
        Assert.False(m_Engine.IsInRange(0));
        Assert.Equal(TweenEngine.NO_ID, default(Tween).Id);
    }

    [Fact]
    public void Complete_forces_the_end_value_and_callback_while_apply_final_value_keeps_running()
    {
        float value = 0f;
        int completions = 0;
        Tween tween = m_Engine.Value(0f, 8f, 1f, v => value = v).SetLoops(2, ELoopType.PingPong).OnComplete(() => completions++);

        // Two ping-pong plays end at the start, so the final value is 0 and not 8, and the tween
        // keeps running.
        tween.ApplyFinalValue();
        Assert.Equal(0f, value);
        Assert.True(tween.IsAlive);

        Tween other = m_Engine.Value(0f, 8f, 1f, v => value = v).OnComplete(() => completions++);
        other.Complete();
        Assert.Equal(8f, value);
        Assert.Equal(1, completions);
        Assert.False(other.IsAlive);
        // A second Complete on the finished handle must not call back again.
        other.Complete();
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Pause_resume_and_duration_change()
    {
        float value = 0f;
        Tween tween = m_Engine.Value(0f, 1f, 1f, v => value = v);
        m_Engine.Update(0.25f);
        tween.Pause();
        m_Engine.Update(10f);
        Assert.Equal(0.25f, value);
        Assert.True(tween.IsAlive);

        // The 0.25 already played is kept as time, not as a fraction: (0.25 + 0.125) / 0.5 = 0.75.
        tween.Resume().SetDuration(0.5f);
        m_Engine.Update(0.125f);
        Assert.Equal(0.75f, value);
    }

    [Fact]
    public void A_zero_duration_tween_ends_on_its_end_value_at_the_first_update()
    {
        float value = 0f;
        bool done = false;
        m_Engine.Value(3f, 9f, 0f, v => value = v).OnComplete(() => done = true);
        // Even a zero step must finish it, and progress must not be taken from 0 / 0.
        m_Engine.Update(0f);
        Assert.Equal(9f, value);
        Assert.True(done);
    }

    [Fact]
    public void A_throwing_callback_cancels_only_its_own_tween()
    {
        MemoryLogSink sink = MemoryLogSink.ForThisFlow();
        EngineLog.AddSink(sink);
        try
        {
            float good = 0f;
            // The exception must be contained per tween: fine still reaches 0.75 over both
            // updates, and the message ends up in the error log.
            Tween bad = m_Engine.Value(0f, 1f, 1f, _ => throw new InvalidOperationException("boom-tween"));
            Tween fine = m_Engine.Value(0f, 1f, 1f, v => good = v);

            m_Engine.Update(0.5f);
            m_Engine.Update(0.25f);

            Assert.False(bad.IsAlive);
            Assert.True(fine.IsAlive);
            Assert.Equal(0.75f, good);
            Assert.Contains(sink.Lines, l => l.Level == ELogLevel.Error && l.Line.Contains("boom-tween", StringComparison.Ordinal));
        }
        finally
        {
            EngineLog.RemoveSink(sink);
        }
    }

    [Fact]
    public void A_tween_whose_target_is_gone_is_cancelled_without_callbacks()
    {
        bool alive = true;
        int calls = 0;
        object target = new();
        // The predicate, not the target object, decides liveness. The single call counted at the
        // end comes from the first update; dropping the tween adds neither an update nor a
        // completion.
        Tween tween = m_Engine.Value(0f, 1f, 1f, _ => calls++).SetTarget(target, () => alive).OnComplete(() => calls++);
        m_Engine.Update(0.1f);
        Assert.True(tween.IsTargetAlive);
        Assert.Same(target, tween.Target);

        alive = false;
        Assert.False(tween.IsTargetAlive);
        m_Engine.Update(0.1f);
        Assert.False(tween.IsAlive);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Cancel_all_of_a_target_leaves_other_tweens()
    {
        object a = new();
        object b = new();
        Tween ta1 = m_Engine.Value(0f, 1f, 1f, null).SetTarget(a);
        Tween ta2 = m_Engine.Value(0f, 1f, 1f, null).SetTarget(a);
        Tween tb = m_Engine.Value(0f, 1f, 1f, null).SetTarget(b);
        // Tweens are matched by the object passed to SetTarget; without an argument, CancelAll
        // clears everything.
        m_Engine.CancelAll(a);
        Assert.False(ta1.IsAlive || ta2.IsAlive);
        Assert.True(tb.IsAlive);
        m_Engine.CancelAll();
        Assert.Equal(0, m_Engine.Count);
    }

    [Fact]
    public void Tweens_made_or_cancelled_from_callbacks_take_effect_safely()
    {
        List<string> log = [];
        // Declared first so the callback can capture the variable; by the time Update runs it
        // holds the real handle.
        Tween victim = default;
        m_Engine.Value(0f, 1f, 0.5f, _ =>
        {
            log.Add("a");
            victim.Cancel();
        }).OnComplete(() => m_Engine.Value(0f, 1f, 1f, _ => log.Add("spawned")));
        victim = m_Engine.Value(0f, 1f, 1f, _ => log.Add("victim"));

        // The first tween ends in this step. Its callback cancels victim before victim has its
        // turn, and the tween made in OnComplete waits for the next Update, so only "a" is logged.
        m_Engine.Update(0.5f);
        Assert.Equal(["a"], log);
        m_Engine.Update(0.5f);
        Assert.Equal(["a", "spawned"], log);
    }

    [Fact]
    public void Updating_live_tweens_does_not_allocate()
    {
        float sink = 0f;
        // Created once before measuring, so the delegate is not counted.
        Action<float> onUpdate = v => sink += v;
        for (int i = 0; i < 200; i++)
        {
            // A duration of 1000 with endless loops keeps the tweens alive for the whole run,
            // about 1.6 of tween time. The casts cycle through ease values 0 to 28.
            m_Engine.Value(0f, 1f, 1000f, onUpdate).SetEase((EEase)(i % 29)).SetLoops(-1, ELoopType.PingPong);
        }

        // First-call costs fall in this update, outside the measured span.
        m_Engine.Update(0.016f);
        // Counts this thread only, so tests running in parallel do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            m_Engine.Update(0.016f);
        }

        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        // Shows that the callbacks did run, as idle tweens would also allocate nothing.
        Assert.NotEqual(0f, sink);
    }
}
