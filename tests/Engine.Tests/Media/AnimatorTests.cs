/*
 * Drives an animator through a small door controller and checks its states, transitions, hooks,
 * events and the transforms it writes. Most tests start from _Door, which registers the controller
 * and binds it, and then alternate between giving input (a trigger, a parameter or Play) and
 * calling Update with a chosen time step. Input generally shows its effect only at the next
 * Update, so the order of those calls matters. The remaining tests cover refused controller data,
 * missing states, allocation, and the media tick that advances animators in place of direct Update
 * calls.
 */
using System.Numerics;
using Engine.Tests.Scene;
using Vesk.Engine;
using Vesk.Engine.Animation;

namespace Engine.Tests.Media;

public class AnimatorTests
{
    // A door: Closed -> (trigger Open) -> Opening (non-looping, 1 s, event at the end) -> (exit time) -> Idle (looping, 2 s).
    // "Locked" any-state on a bool; "Spin" plays by name with a time parameter.
    const string Door = """
        { "version": 1, "name": "door",
          "parameters": [ { "name": "Open", "type": "Trigger" }, { "name": "Locked", "type": "Bool" },
                          { "name": "Speed", "type": "Float", "default": 1 }, { "name": "Spin", "type": "Float" } ],
          "layers": [ { "name": "Base Layer", "default": "Closed",
            "states": [ { "name": "Closed", "clip": "closed" },
                        { "name": "Opening", "clip": "opening", "speedParameter": "Speed" },
                        { "name": "Idle", "clip": "idle", "tag": "Rest" },
                        { "name": "Locked", "clip": "closed" },
                        { "name": "Spin", "clip": "spin", "timeParameter": "Spin" } ],
            "transitions": [ { "name": "ToOpening", "from": "Closed", "to": "Opening", "conditions": [ { "parameter": "Open", "mode": "If" } ], "duration": 0 },
                             { "name": "ToIdle", "from": "Opening", "to": "Idle", "exitTime": 1, "duration": 0.5 },
                             { "name": "ToLocked", "to": "Locked", "conditions": [ { "parameter": "Locked", "mode": "If" } ], "duration": 0 } ] } ],
          "clips": [
            { "name": "closed", "length": 0, "curves": [ { "path": "Hinge", "property": "rotation.y", "keys": [[0, 0]] } ] },
            { "name": "opening", "length": 1, "curves": [ { "path": "Hinge", "property": "rotation.y", "interpolation": "Linear", "keys": [[0, 0], [1, 90]] },
                                                          { "path": "Hinge/Glow", "property": "active", "interpolation": "Step", "keys": [[0, 1]] } ],
              "events": [ { "time": 1, "function": "Opened", "string": "door" } ] },
            { "name": "idle", "length": 2, "loop": true, "curves": [ { "path": "Hinge", "property": "rotation.y", "keys": [[0, 90]] },
                                                                      { "path": "Hinge", "property": "position.y", "wave": { "amplitude": 0.1, "frequency": 0.5 } } ] },
            { "name": "spin", "length": 4, "curves": [ { "path": "", "property": "rotation.z", "interpolation": "Linear", "keys": [[0, 0], [4, 360]] } ] } ] }
        """;

    /// <summary>
    /// Both hooks of a test write to one shared list, so the order of enters and exits across
    /// states can be seen.
    /// </summary>
    sealed class Hook(List<string> log) : IAnimatorStateHook
    {
        public void OnStateEnter(Animator animator, AnimatorStateInfo state, int layer) => log.Add("enter " + state.Name);

        public void OnStateExit(Animator animator, AnimatorStateInfo state, int layer) => log.Add("exit " + state.Name);
    }

    /// <summary>
    /// Builds the hierarchy the curve paths name: "Hinge" under the root and "Hinge/Glow" below
    /// that. The controller is registered before the animator refers to it by name, and the caller
    /// must still call Update or Tick to move it.
    /// </summary>
    static (Animator Animator, Transform Hinge, GameObject Glow) _Door(WorldScope w)
    {
        WorldMedia.Of(w.World).Animation.Register(AnimationJson.ParseController(Door, "door"));
        var root = new GameObject("Door");
        var hinge = new GameObject("Hinge", root.transform);
        var glow = new GameObject("Glow", hinge.transform);
        // Switched off before binding, which makes off the rest value the glow has to return to
        // later.
        glow.SetActive(false);
        Animator a = root.AddComponent<Animator>();
        a.controller = "door";
        a.Rebind();
        return (a, hinge.transform, glow);
    }

    [Fact]
    public void Triggers_fire_once_exit_times_cross_fade_and_normalised_time_counts_loops()
    {
        using var w = new WorldScope();
        (Animator a, Transform hinge, GameObject glow) = _Door(w);
        a.Update(0f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Closed"));
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Base Layer.Closed"));

        a.SetTrigger("Open");
        // ToOpening has a duration of 0, so this one update goes straight to Opening without a
        // cross-fade.
        a.Update(0.1f);
        AnimatorStateInfo opening = a.GetCurrentAnimatorStateInfo(0);
        Assert.True(opening.IsName("Opening"));
        Assert.Equal(1f, opening.length);
        Assert.False(a.GetBool("Open"), "the transition used the trigger up");
        Assert.True(glow.activeSelf, "the clip switched the glow on");

        a.Update(0.5f);
        // Exactly 0.5 of the 1 s clip: the 0.1 s of the update that fired the transition is not
        // counted towards Opening. The hinge is halfway to 90 degrees, at 45.
        Assert.Equal(0.5f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);
        Assert.Equal(45f, hinge.localEulerAngles.Y, 1);

        a.Update(0.6f); // past the exit time: the cross-fade to Idle begins
        Assert.True(a.IsInTransition(0));
        Assert.True(a.GetAnimatorTransitionInfo(0).IsUserName("ToIdle"));
        Assert.True(a.GetNextAnimatorStateInfo(0).IsName("Idle"));
        // Longer than the 0.5 cross-fade, so the fade ends within this step and Idle becomes the
        // current state.
        a.Update(0.6f);
        Assert.False(a.IsInTransition(0));
        AnimatorStateInfo idle = a.GetCurrentAnimatorStateInfo(0);
        Assert.True(idle.IsName("Idle") && idle.IsTag("Rest") && idle.loop);
        // Opening's clip was the one that switched the glow on, and Idle has no curve for it.
        Assert.False(glow.activeSelf, "the glow returned to its rest value when no state animates it");

        a.Update(3f);
        // 3 s over a 2 s clip adds 1.5 loops to what Idle had already played during the fade; the
        // value is not wrapped back into 0 to 1.
        Assert.True(a.GetCurrentAnimatorStateInfo(0).normalizedTime > 1.5f, "a looping state counts its loops");
        Assert.Equal(2f, a.GetCurrentClipLength(0));
    }

    [Fact]
    public void Play_jumps_to_a_time_hooks_run_in_order_and_events_reach_their_handlers()
    {
        using var w = new WorldScope();
        (Animator a, Transform hinge, _) = _Door(w);
        var log = new List<string>();
        a.AddStateHook("Opening", new Hook(log));
        a.AddStateHook("Idle", new Hook(log));
        a.AddEventHandler("Opened", e => log.Add("event " + e.stringParameter));

        // Play only queues the jump: the log stays empty until the next update, even one of 0 s,
        // enters the state.
        a.Play("Opening", 0, 0.25f);
        Assert.Empty(log);
        a.Update(0f);
        Assert.Equal(["enter Base Layer.Opening"], log);
        // A quarter of the way from 0 to 90 degrees.
        Assert.Equal(22.5f, hinge.localEulerAngles.Y, 1);

        a.SetFloat("Speed", 2f);
        a.Update(0.5f); // 0.25 + 0.5 * 2 = 1.25: the end event fires and the exit time is passed
        Assert.Contains("event door", log);
        // Entering Idle is reported when the cross-fade starts, while leaving Opening is reported
        // only when it ends, in the update below.
        Assert.Contains("enter Base Layer.Idle", log);
        a.Update(1f);
        Assert.Equal("exit Base Layer.Opening", log[^1]);

        // Playing the current state again without a time changes nothing; with a time it restarts.
        a.Update(0.5f);
        float before = a.GetCurrentAnimatorStateInfo(0).normalizedTime;
        a.Play("Idle");
        Assert.Equal(before, a.GetCurrentAnimatorStateInfo(0).normalizedTime);
        // The hash of the full path, layer name included, finds the same state as the short name.
        // This restart can be read at once, without an update in between.
        a.Play(Animator.StringToHash("Base Layer.Idle"), 0, 0f);
        Assert.Equal(0f, a.GetCurrentAnimatorStateInfo(0).normalizedTime);

        // A motion-time state takes its time from the parameter.
        a.Play("Spin", 0, 0f);
        // 0.25 of the 4 s clip is 1 s, and 360 degrees over 4 s gives 90. The 0.016 s step adds
        // nothing, or the angle would be more than a degree off.
        a.SetFloat("Spin", 0.25f);
        a.Update(0.016f);
        Assert.Equal(90f, a.transform.localEulerAngles.Z, 1);

        // Any-state on a bool, and the animator's own speed.
        a.SetBool("Locked", true);
        // ToLocked names no "from" state, so it can fire out of Spin, and its duration of 0
        // completes it in this one update.
        a.Update(0.016f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Locked"));
    }

    [Fact]
    public void A_missing_state_or_controller_reports_finished_and_logs_why()
    {
        using var w = new WorldScope();
        var sink = new MemoryLogSink();
        EngineLog.AddSink(sink);
        try
        {
            (Animator a, _, _) = _Door(w);
            // The unknown name is kept and reported as the current state with its time at the end,
            // so code that waits for that state to finish is not left waiting.
            a.Play("NoSuchState", 0, 0f);
            AnimatorStateInfo info = a.GetCurrentAnimatorStateInfo(0);
            Assert.True(info.IsName("NoSuchState"));
            Assert.True(info.normalizedTime >= 1f);
            Assert.False(a.IsInTransition(0));

            var bare = new GameObject("Bare").AddComponent<Animator>();
            // No controller of this name is registered, so even "Idle" cannot be found and takes
            // the same finished result.
            bare.controller = "nothing_here";
            bare.Rebind();
            bare.Play("Idle", 0, 0f);
            Assert.True(bare.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
            Assert.True(bare.GetCurrentAnimatorStateInfo(0).normalizedTime >= 1f);
            Assert.Contains(sink.Lines, l => l.Line.Contains("NoSuchState", StringComparison.Ordinal));
        }
        finally
        {
            // Runs even when an assert fails, so the sink does not go on collecting lines from
            // later tests.
            EngineLog.RemoveSink(sink);
        }
    }

    /// <summary>
    /// One fault per row: a transition to a state that is not there, one with neither condition nor
    /// exit time, an unknown parameter type, an unknown key, and an unsupported version. The text
    /// in the second argument shows that the refusal came from that fault and not from another.
    /// </summary>
    [Theory]
    [InlineData("""{ "version": 1, "layers": [ { "states": [ { "name": "A" } ], "transitions": [ { "from": "A", "to": "B", "exitTime": 1 } ] } ] }""", "does not exist")]
    [InlineData("""{ "version": 1, "layers": [ { "states": [ { "name": "A" } ], "transitions": [ { "from": "A", "to": "A" } ] } ] }""", "fire every frame")]
    [InlineData("""{ "version": 1, "parameters": [ { "name": "X", "type": "Whatever" } ] }""", "is not one of")]
    [InlineData("""{ "version": 1, "layers": [ { "states": [ { "name": "A", "colour": 1 } ] } ] }""", "unknown key")]
    [InlineData("""{ "version": 9 }""", "unsupported version")]
    public void Faulty_controllers_are_refused_with_the_reason(string json, string reason)
    {
        // Throws accepts this exact exception type only, so a raw JSON or lookup error escaping
        // the parser fails the test.
        var e = Assert.Throws<AnimationDataException>(() => AnimationJson.ParseController(json, "bad"));
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void An_animator_s_first_state_changes_allocate_nothing()
    {
        // A creature idles from its start, so its first change of state may come at any frame of play:
        // the state hooks it queues must find their room made when the controller was bound.
        using var w = new WorldScope();
        (Animator a, _, _) = _Door(w);
        // Settles the animator in Closed without any change of state, so the first ones happen
        // inside the measured part.
        a.Update(0f);
        a.Update(0.016f);
        long before = Vesk.Testing.Allocations.Start();
        a.SetTrigger("Open");
        a.Update(0.1f);
        // Second change: the first update went from Closed to Opening on the trigger, and this
        // bool takes it on to Locked.
        a.SetBool("Locked", true);
        a.Update(0.1f);
        // Read before the asserts, whose own allocations would otherwise be counted.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Locked"));
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void The_media_tick_advances_enabled_animators_and_hashes_are_stable()
    {
        using var w = new WorldScope();
        (Animator a, Transform hinge, _) = _Door(w);
        a.Play("Opening", 0, 0f);
        // The tick both enters the queued state and advances it: 0.5 s of the 1 s clip turns the
        // hinge to 45 degrees.
        WorldMedia.Of(w.World).Tick(0.5f, 0.5f);
        Assert.Equal(45f, hinge.localEulerAngles.Y, 1);
        a.enabled = false;
        // Had the disabled animator moved on, the hinge would stand at 0.75 * 90 = 67.5 degrees.
        WorldMedia.Of(w.World).Tick(0.25f, 0.25f);
        Assert.Equal(45f, hinge.localEulerAngles.Y, 1);

        // FNV-1a: the same in every run and on every machine.
        Assert.Equal(unchecked((int)0x811C9DC5u), Animator.StringToHash(""));
        Assert.Equal(Animator.StringToHash("IsHidden"), Animator.StringToHash("IsHidden"));
        // Hashing is case-sensitive, so names that differ only in case stay distinct.
        Assert.NotEqual(Animator.StringToHash("Hit"), Animator.StringToHash("hit"));
        _ = Vector3.Zero;
    }
}
