/*
 * Runs the engine host on a headless backend and checks what a frame does: the order of its
 * stages, its timing, its application events and the draw list it leaves behind. A test builds
 * objects first, then calls RunFrame, which updates the components and records their drawing, and
 * then reads the list by index or by kind. The order of commands matters as much as their values,
 * since later ones cover earlier ones. Expected positions assume a 1920 by 1080 canvas at scale 1,
 * except in the test that opens a smaller window.
 */
using System.Numerics;
using Engine.Tests.Scene;
using Vesk.Engine;
using Vesk.Engine.Drawing;
using Vesk.Engine.Platform;
using Vesk.Engine.Rendering;

namespace Engine.Tests.Hosting;

public class EngineHostTests
{
    /// <summary>
    /// Writes its callbacks into a list owned by the test, so they interleave with the lines the
    /// hooks add and one comparison covers the whole order.
    /// </summary>
    sealed class Probe : Component
    {
        /// <summary>
        /// Has to be set after AddComponent and before the first frame, because the callbacks use
        /// it unchecked.
        /// </summary>
        public List<string> Log = null!;

        protected override void Update() => Log.Add("Update");

        protected override void LateUpdate() => Log.Add("LateUpdate");

        protected override void OnDestroy() => Log.Add("OnDestroy");

        protected override void OnApplicationPause(bool paused) => Log.Add("Pause:" + paused);
    }

    [Fact]
    public void A_frame_runs_hooks_and_components_in_its_fixed_order()
    {
        HeadlessBackend backend = new();
        using EngineHost host = new(backend);
        List<string> log = [];
        // Hooks are added out of order on purpose: the stage has to decide when they run, not the
        // order of these calls. Only App1 and App2 share a stage and show that hooks within one
        // run in the order they were added.
        host.AddHook(EFrameHook.Render, () => log.Add("Render"));
        host.AddHook(EFrameHook.Audio, () => log.Add("Audio"));
        host.AddHook(EFrameHook.Late, () => log.Add("Late"));
        host.AddHook(EFrameHook.Tweens, () => log.Add("Tweens"));
        host.AddHook(EFrameHook.PreUpdateThird, () => log.Add("Menu"));
        host.AddHook(EFrameHook.PreUpdateSecond, () => log.Add("Game"));
        host.AddHook(EFrameHook.PreUpdateFirst, () => log.Add("App1"));
        host.AddHook(EFrameHook.Input, () => log.Add("Input"));
        host.AddHook(EFrameHook.PreUpdateFirst, () => log.Add("App2"));
        // Throws in the same stage as "Game", after it; "Menu" and the later entries still being
        // logged proves that one failing hook does not end the frame.
        host.AddHook(EFrameHook.PreUpdateSecond, () => throw new InvalidOperationException("a failing hook is logged"));
        GameObject go = new("Probe");
        Probe p = go.AddComponent<Probe>();
        p.Log = log;
        // Destroy only marks the object here. OnDestroy is expected after "Render" in the same
        // frame, so destruction is carried out once the render hooks are done.
        host.AddHook(EFrameHook.Render, () => EngineObject.Destroy(go));

        host.RunFrame();

        Assert.Equal(["Input", "App1", "App2", "Game", "Menu", "Update", "Tweens", "LateUpdate", "Late", "Audio", "Render", "OnDestroy"], log);
        Assert.False(go.IsAlive);
        Assert.Equal(1, backend.FramesRendered);
    }

    [Fact]
    public void Delta_is_capped_and_pause_and_close_reach_components()
    {
        // Each tick claims a full second, well above the cap, so the frame must report 1/3 s
        // instead of 1 s.
        HeadlessBackend backend = new(tickSeconds: 1f);
        using EngineHost host = new(backend);
        List<string> log = [];
        Probe p = new GameObject("P").AddComponent<Probe>();
        p.Log = log;
        List<bool> events = [];
        host.ApplicationPause += events.Add;

        host.RunFrame();
        Assert.Equal(1f / 3f, host.World.Time.deltaTime, 5);
        // The static Time has to agree with the time of the host's own world.
        Assert.Equal(1f / 3f, Vesk.Engine.Time.deltaTime, 5);
        Assert.Equal(1, host.World.Time.frameCount);

        // Pause follows the minimised state from frame to frame: this frame reports true, and the
        // next, with the window restored, reports false.
        backend.IsMinimised = true;
        host.RunFrame();
        backend.IsMinimised = false;
        host.RunFrame();
        backend.ShouldClose = true;
        // Run still completes one frame after the close request, and closing raises a last pause,
        // which is the third event expected below.
        int frames = host.Run();
        Assert.Equal(1, frames);
        Assert.True(host.IsQuitting);
        Assert.Equal([true, false, true], events);
        // Update and LateUpdate write to the same list, so the pause lines are picked out first.
        Assert.Equal(["Pause:True", "Pause:False", "Pause:True"], log.FindAll(l => l.StartsWith("Pause", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The rows vary alpha, offset, softness and radius. In the last one the radius of 120 is half
    /// the panel's height, so only a middle strip 600 - 2 * 120 = 360 wide lies clear of the corner
    /// squares.
    /// </summary>
    [Theory]
    [InlineData(255, 0f, -6f, 12f, 16f)]
    [InlineData(245, 0f, 18f, 24f, 24f)]
    [InlineData(240, 10f, -4f, 3f, 120f)]
    public void An_opaque_panels_shadow_is_drawn_once_everywhere_it_shows_and_nowhere_under_the_panel(byte alpha, float ox, float oy, float softness, float radius)
    {
        using EngineHost host = new(new HeadlessBackend());
        GameObject panelObject = new("Panel", null, rect: true);
        panelObject.rectTransform!.sizeDelta = new Vector2(600, 240);
        RoundedPanel panel = panelObject.AddComponent<RoundedPanel>();
        panel.color = new Rgba(20, 40, 30, alpha);
        panel.shadowSoftness = softness;
        panel.shadowOffset = new Vector2(ox, oy);
        panel.radius = radius;
        host.RunFrame();

        List<Vector4> clips = [];
        DrawCommand shadow = default, fill = default;
        ReadOnlySpan<DrawCommand> commands = host.DrawList.Commands;
        for (int i = 0; i < commands.Length; i++)
        {
            if (commands[i].Kind == EDrawKind.PushClip)
            {
                clips.Add(new Vector4(commands[i].X, commands[i].Y, commands[i].W, commands[i].H));
                // The command right after a PushClip is a piece of the shadow. Keeping just the
                // last one relies on the pieces drawing the same rectangle under different clips.
                shadow = commands[i + 1];
            }
            else if (commands[i].Kind == EDrawKind.RoundedRect && (i == 0 || commands[i - 1].Kind != EDrawKind.PushClip))
            {
                // A rounded rectangle that does not follow a PushClip is the panel itself.
                fill = commands[i];
            }
        }

        Assert.NotEmpty(clips);
        // Limits the radius to half the shorter side, so that the corner squares cannot overlap.
        float r = MathF.Min(fill.Radius, MathF.Min(fill.W, fill.H) * 0.5f);
        float pad = 1f + shadow.Param0;
        // Every point of the shadow's reach: under the panel's fill (its rect less the corner squares) no piece of the
        // shadow, elsewhere exactly one.
        for (float y = shadow.Y - pad + 0.25f; y < shadow.Y + shadow.H + pad; y += 1.5f)
        {
            for (float x = shadow.X - pad + 0.25f; x < shadow.X + shadow.W + pad; x += 1.5f)
            {
                bool inRect = x > fill.X && x < fill.X + fill.W && y > fill.Y && y < fill.Y + fill.H;
                // Covered means inside the upright band between the left and right corners or the
                // level band between the top and bottom ones. The corner squares are left out
                // because the rounded fill does not fill them, so the shadow must still be drawn
                // there.
                bool covered = inRect && ((x > fill.X + r && x < fill.X + fill.W - r) || (y > fill.Y + r && y < fill.Y + fill.H - r));
                // Z and W hold the clip's width and height. Its left and top edges count as inside
                // and its right and bottom ones do not, so a point on an edge shared by two clips
                // is counted once.
                int pieces = clips.Count(c => x >= c.X && x < c.X + c.Z && y >= c.Y && y < c.Y + c.W);
                Assert.True(pieces == (covered ? 0 : 1), $"({x}, {y}): {pieces} pieces of the shadow, covered {covered}");
            }
        }
    }

    [Fact]
    public void A_see_through_panel_keeps_its_whole_shadow()
    {
        using EngineHost host = new(new HeadlessBackend());
        GameObject panelObject = new("Panel", null, rect: true);
        panelObject.rectTransform!.sizeDelta = new Vector2(600, 240);
        RoundedPanel panel = panelObject.AddComponent<RoundedPanel>();
        // One step below the limit the panel no longer counts as covering, so its shadow is drawn
        // whole and unclipped: one rounded rectangle for the shadow, one for the fill.
        panel.color = new Rgba(20, 40, 30, RoundedPanel.COVERING_ALPHA - 1);
        panel.shadowSoftness = 12f;
        host.RunFrame();
        Assert.Equal([EDrawKind.RoundedRect, EDrawKind.RoundedRect], host.DrawList.Commands.ToArray().Select(c => c.Kind).ToArray());
    }

    [Fact]
    public void Drawing_components_record_ui_after_the_3d_pass_and_a_steady_frame_allocates_nothing()
    {
        HeadlessBackend backend = new();
        using EngineHost host = new(backend);
        GameObject cam = new("Camera");
        cam.transform.localPosition = new Vector3(0, 2, -6);
        cam.AddComponent<SceneCamera>();
        new GameObject("Box").AddComponent<PrimitiveDrawer>().color = new Rgba(200, 80, 40);

        GameObject panel = new("Panel", null, rect: true);
        panel.rectTransform!.sizeDelta = new Vector2(600, 200);
        panel.AddComponent<RoundedPanel>().shadowSoftness = 12f;
        GameObject label = new("Label", panel.transform, rect: true);
        TextLabel text = label.AddComponent<TextLabel>();
        text.text = "Hello";
        GameObject hidden = new("Hidden", panel.transform, rect: true);
        hidden.AddComponent<RectShape>();
        // An inactive object must record nothing; a Rect command would otherwise appear among the
        // kinds checked below.
        hidden.SetActive(false);

        host.RunFrame();
        EDrawKind[] kinds = host.DrawList.Commands.ToArray().Select(c => c.Kind).ToArray();
        Assert.Equal([EDrawKind.Begin3D, EDrawKind.Mesh, EDrawKind.End3D], kinds[..3]);
        Assert.Equal([EDrawKind.RoundedRect, EDrawKind.Glyphs], kinds[^2..]);
        // The opaque panel's shadow is drawn only where the panel leaves it showing: clipped pieces before the panel.
        EDrawKind[] shadow = kinds[3..^2];
        Assert.NotEmpty(shadow);
        // Steps through whole triples. A stray command would break the pattern, or make the last
        // slice run past the end and throw.
        for (int i = 0; i < shadow.Length; i += 3)
        {
            Assert.Equal([EDrawKind.PushClip, EDrawKind.RoundedRect, EDrawKind.PopClip], shadow[i..(i + 3)]);
        }

        DrawCommand panelCmd = host.DrawList[^2];
        // Centred on the canvas: 960 - 300 = 660 and 540 - 100 = 440.
        Assert.Equal(new Vector4(660, 440, 600, 200), new Vector4(panelCmd.X, panelCmd.Y, panelCmd.W, panelCmd.H));

        // Warm-up frames, so that one-time work such as growing buffers is over before the count
        // starts.
        for (int i = 0; i < 10; i++)
        {
            host.RunFrame();
        }

        long before = Vesk.Testing.Allocations.Start();
        for (int i = 0; i < 100; i++)
        {
            host.RunFrame();
        }

        // The counter belongs to the current thread, so allocations made on other threads would
        // not show here.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_camera_over_the_interface_draws_only_its_layers_after_the_ui_and_the_others_before_it()
    {
        HeadlessBackend backend = new();
        using EngineHost host = new(backend);
        GameObject cam = new("Camera");
        cam.transform.localPosition = new Vector3(0, 2, -6);
        // The first camera draws every layer but 9 and the second only layer 9, so the box and the
        // leaf each appear in exactly one pass.
        cam.AddComponent<SceneCamera>().cullingMask = ~(1 << 9);
        GameObject over = new("Over");
        over.transform.localPosition = new Vector3(0, 2, -6);
        SceneCamera overCamera = over.AddComponent<SceneCamera>();
        overCamera.drawOverUi = true;
        overCamera.cullingMask = 1 << 9;

        // Given the lowest depth, the camera over the interface still draws last.
        overCamera.depth = -5;
        new GameObject("Box").AddComponent<PrimitiveDrawer>();
        GameObject leaf = new("Leaf");
        leaf.layer = 9;
        leaf.AddComponent<PrimitiveDrawer>();
        GameObject panel = new("Panel", null, rect: true);
        panel.rectTransform!.sizeDelta = new Vector2(600, 200);
        panel.AddComponent<RectShape>();

        host.RunFrame();
        EDrawKind[] kinds = [.. host.DrawList.Commands.ToArray().Select(c => c.Kind)];
        Assert.Equal([EDrawKind.Begin3D, EDrawKind.Mesh, EDrawKind.End3D, EDrawKind.Rect, EDrawKind.Begin3D, EDrawKind.Mesh, EDrawKind.End3D], kinds);
        Assert.True(host.DrawList.Passes[1].ClearDepth, "the pass over the interface starts on a clear depth");

        // Switched off, the frame is the ordinary one.
        over.SetActive(false);
        // With its camera off the leaf is drawn by no one, since the first camera's mask still
        // leaves out layer 9.
        host.RunFrame();
        Assert.Equal([EDrawKind.Begin3D, EDrawKind.Mesh, EDrawKind.End3D, EDrawKind.Rect], [.. host.DrawList.Commands.ToArray().Select(c => c.Kind)]);
    }

    [Fact]
    public void Ui_follows_window_size_through_the_canvas_scale()
    {
        HeadlessBackend backend = new();
        using EngineHost host = new(backend);
        host.Open(new WindowOptions { Width = 960, Height = 540 });
        GameObject full = new("Full", null, rect: true);
        RectTransform rt = full.rectTransform!;
        // Anchors at opposite corners with no extra size stretch the rect over the whole canvas.
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        full.AddComponent<RectShape>();
        host.RunFrame();
        // 960 / 1920 = 0.5. The rect stays 1920 units wide on the canvas, while its draw command
        // is 960 pixels wide.
        Assert.Equal(0.5f, host.CanvasScale, 4);
        DrawCommand c = host.DrawList[0];
        Assert.Equal(960f, c.W, 2);
        Assert.Equal(540f, c.H, 2);
        Assert.Equal(1920f, rt.GetCanvasRect().width, 2);
    }
}
