/*
 * Pins the order and timing of component callbacks. Recorder components write "tag:Callback" into
 * a shared list, and the tests compare that list after whole frames or after single frame steps. A
 * frame advances time, runs updates, then late updates, then carries out pending destroys. Most
 * tests clear the list after setup so that only the step under test is compared.
 */
using Vesk.Engine;

namespace Engine.Tests.Scene;

public class LifecycleTests
{
    /// <summary>
    /// To see Awake and OnEnable, deactivate the object first and activate it after this call.
    /// </summary>
    static Recorder Add(GameObject go, List<string> log, string tag)
    {
        // Log is set after AddComponent, so Awake/OnEnable of an active object are not seen here.
        Recorder r = go.AddComponent<Recorder>();
        r.Log = log;
        r.Tag = tag;
        return r;
    }

    [Fact]
    public void Callbacks_run_in_engine_order_and_destroy_waits_for_end_of_frame()
    {
        using WorldScope w = new();
        List<string> log = [];
        GameObject go = new("A");
        // An inactive object holds back Awake until it is activated, and by then the log is
        // attached.
        go.SetActive(false);
        Recorder r = Add(go, log, "A");
        Assert.Empty(log);

        go.SetActive(true);
        Assert.Equal(["A:Awake", "A:OnEnable"], log);

        log.Clear();
        w.Frame();
        Assert.Equal(["A:Start", "A:Update", "A:LateUpdate"], log);

        log.Clear();
        // The frame is run step by step here so that Destroy falls between Update and LateUpdate.
        w.World.Time.Advance(1f / 60f);
        w.World.UpdateComponents();
        EngineObject.Destroy(go);
        // Destroy only marks the object. It stays alive and still gets its LateUpdate until
        // ProcessDestroys runs.
        Assert.True(go.IsAlive);
        Assert.True(r.IsAlive);
        Assert.True(go.IsDestroyPending);
        w.World.LateUpdateComponents();
        Assert.Equal(["A:Update", "A:LateUpdate"], log);
        w.World.ProcessDestroys();
        Assert.Equal(["A:Update", "A:LateUpdate", "A:OnDisable", "A:OnDestroy"], log);
        Assert.False(go.IsAlive);
        Assert.False(r.IsAlive);
        Assert.False(EngineObject.IsAliveObject(r));
        Assert.Empty(w.World.ActiveScene.GetRootGameObjects());

        log.Clear();
        w.Frame();
        Assert.Empty(log);
    }

    [Fact]
    public void Destroying_a_parent_destroys_children_and_late_components_get_start_next_frame()
    {
        using WorldScope w = new();
        List<string> log = [];
        GameObject parent = new("P");
        GameObject child = new("C", parent.transform);
        Add(parent, log, "P");
        Add(child, log, "C");
        w.Frame();
        // Each phase finishes for all components before the next begins, and the parent comes
        // before the child.
        Assert.Equal(["P:Start", "C:Start", "P:Update", "C:Update", "P:LateUpdate", "C:LateUpdate"], log);

        EngineObject.Destroy(parent);
        log.Clear();
        w.World.ProcessDestroys();
        // Only presence is checked, so the order between parent and child is left open here.
        Assert.Contains("C:OnDisable", log);
        Assert.Contains("C:OnDestroy", log);
        Assert.False(child.IsAlive);
    }

    [Fact]
    public void Disabled_component_gets_no_update_and_disable_enable_pairs()
    {
        using WorldScope w = new();
        List<string> log = [];
        GameObject go = new("A");
        Recorder r = Add(go, log, "A");
        w.Frame();
        log.Clear();

        r.enabled = false;
        w.Frame();
        r.enabled = true;
        w.Frame();
        // The list spans both frames. An update during the disabled frame would stand between
        // OnDisable and OnEnable, and Start is not run a second time.
        Assert.Equal(["A:OnDisable", "A:OnEnable", "A:Update", "A:LateUpdate"], log);
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_never_awakened_components_get_no_destroy()
    {
        using WorldScope w = new();
        List<string> log = [];
        GameObject parent = new("P");
        GameObject child = new("C", parent.transform);
        Add(child, log, "C");
        parent.SetActive(false);
        // The child's own flag stays true; only the effective state follows the parent.
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);
        Assert.Equal(["C:OnDisable"], log);

        // Deactivated before the component is added, so Awake never runs, and with it neither
        // OnDisable nor OnDestroy.
        GameObject sleeper = new("S");
        sleeper.SetActive(false);
        Add(sleeper, log, "S");
        log.Clear();
        EngineObject.Destroy(sleeper);
        // The destroy step at the end of the frame removes the object.
        w.Frame();
        Assert.Empty(log);
        Assert.False(sleeper.IsAlive);
    }

    [Fact]
    public void Destroyed_component_leaves_its_object_and_a_throwing_update_does_not_stop_others()
    {
        using WorldScope w = new();
        MemoryLogSink sink = MemoryLogSink.ForThisFlow();
        EngineLog.AddSink(sink);
        try
        {
            List<string> log = [];
            GameObject go = new("A");
            go.AddComponent<Thrower>();
            Recorder r = Add(go, log, "A");
            w.Frame();
            Assert.Contains("A:Update", log);
            // The exception is caught by the world and shows up as an error line naming the
            // callback.
            Assert.Contains(sink.Lines, l => l.Level == ELogLevel.Error && l.Line.Contains("Update of", StringComparison.Ordinal));

            // Destroys the component alone. Thrower stays on the object and throws again in the
            // next frame, which must not keep the destroy from being carried out.
            EngineObject.Destroy(r);
            w.Frame();
            Assert.False(r.IsAlive);
            Assert.True(go.IsAlive);
            Assert.Null(go.GetComponent<Recorder>());
        }
        finally
        {
            EngineLog.RemoveSink(sink);
        }
    }

    [Fact]
    public void Pause_reaches_enabled_components_of_active_objects_only()
    {
        using WorldScope w = new();
        List<string> log = [];
        Add(new GameObject("On"), log, "On");
        GameObject off = new("Off");
        Add(off, log, "Off");
        off.SetActive(false);
        // Drops the OnDisable that deactivating "Off" has just logged.
        log.Clear();
        // Sent directly, without a frame, so it does not depend on Start having run.
        w.World.SendApplicationPause(true);
        w.World.SendApplicationPause(false);
        Assert.Equal(["On:Pause:True", "On:Pause:False"], log);
    }

    [Fact]
    public void Find_by_type_skips_inactive_unless_asked()
    {
        using WorldScope w = new();
        GameObject a = new("A");
        GameObject b = new("B", a.transform);
        Recorder r = b.AddComponent<Recorder>();
        b.SetActive(false);
        Assert.Null(w.World.FindObjectOfType<Recorder>());
        Assert.Same(r, w.World.FindObjectOfType<Recorder>(includeInactive: true));
        b.SetActive(true);
        Assert.Same(b, w.World.Find("A/B"));
        // A bare name also finds an object that is not a root.
        Assert.Same(b, w.World.Find("B"));
    }

    sealed class Thrower : Component
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }
}
