/*
 * Runs whole frames through the harness to check allocation, tween timing and the route from the
 * UI to the platform backend, and asks the component registry about template names. The allocation
 * test warms a large scene up before it counts; the others set something on one side and read it
 * back on the other.
 */
using System.Numerics;
using Vesk.Engine;
using Vesk.Engine.Drawing;
using Vesk.Engine.Platform;
using Vesk.Engine.Tweening;
using Vesk.Engine.UI;
using Vesk.Testing;

namespace Engine.Tests.UI;

/// <summary>
/// What the UI costs a frame, and the frame's own services it leans on. Its steady frames are counted from an
/// allocation block of their own (<see cref="Allocations.Start"/>): counted from a part-used one, a collection by
/// a test running beside it once added that block's unused 8 KB to the count.
/// </summary>
public sealed class UiFrameTests
{
    [Fact]
    public void Steady_frames_of_a_two_thousand_element_ui_allocate_nothing()
    {
        using UiHarness ui = new();
        SampleUi.BuildCardGrid(ui.Canvas.transform, 500);
        ui.Build(WidgetTests.SamplePanelJson);
        ui.MoveTo(new Vector2(700, 500));
        // Warm-up: work done only in the first frames must be over before counting starts.
        ui.Step(30);
        // Guards the size of the scene, and stands before Start so that building its message isn't
        // counted.
        Assert.True(ui.World.Ui.RaycastTargetCount >= 2000, "graphics: " + ui.World.Ui.RaycastTargetCount);

        long before = Allocations.Start();
        for (int i = 0; i < 60; i++)
        {
            // Runs the host's frame directly, so the harness's own Step is not part of the count.
            ui.Host.RunFrame();
        }

        // The counter covers the current thread only, and is read before Assert.Equal runs, so the
        // assert's own cost stays out.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void The_world_ticks_its_own_tweens_in_the_tween_slot_so_default_tweens_finish()
    {
        using UiHarness ui = new();
        Assert.Same(ui.World.Tweens, TweenEngine.Default);
        GameObject go = new("Fade", ui.Canvas.transform, rect: true);
        CanvasGroup group = go.AddComponent<CanvasGroup>();
        bool done = false;
        float seenInHook = -1f;
        TweenEngine.Default.Value(1f, 0f, 0.5f, a => group.alpha = a).OnComplete(() => done = true);
        // The hook shares the slot with the world's tween tick and must see an alpha already below
        // 1 on the first frame.
        ui.Host.AddHook(EFrameHook.Tweens, () => seenInHook = group.alpha);
        ui.Step();
        Assert.True(seenInHook < 1f, "the tween advanced before the tween hooks ran");
        // 0.6 s outlasts the 0.5 s tween; a finished tween must also leave the engine, hence the
        // count of 0.
        ui.StepSeconds(0.6f);
        Assert.True(done);
        Assert.Equal(0f, group.alpha);
        Assert.Equal(0, ui.World.Tweens.Count);
    }

    [Fact]
    public void The_pointer_shape_and_the_clipboard_go_through_the_backend()
    {
        using UiHarness ui = new();
        ui.World.Ui.Screen.cursor = ECursorShape.ClosedHand;
        Assert.Equal(ECursorShape.ClosedHand, ui.Headless!.Cursor);
        ui.World.Ui.clipboard = "room 1234";
        Assert.Equal("room 1234", ui.Headless.Clipboard);
        // The other direction: text placed in the backend's clipboard must be what the UI reads,
        // not the "room 1234" it set before.
        ui.Headless.Clipboard = "pasted";
        Assert.Equal("pasted", ui.World.Ui.clipboard);
    }

    [Fact]
    public void Every_ui_component_is_allowed_in_templates_by_its_short_name()
    {
        Vesk.Engine.Templates.ComponentRegistry registry = Vesk.Engine.Templates.ComponentRegistry.CreateWithEngineTypes();
        // The names are listed by hand, so a new UI component is checked here only once its name
        // is added.
        foreach (string name in new[] { "Canvas", "CanvasScaler", "CanvasGroup", "Image", "RectMask", "SoftRingMask", "HorizontalLayoutGroup",
            "VerticalLayoutGroup", "GridLayoutGroup", "LayoutElement", "ContentSizeFitter", "Selectable", "Button", "Slider", "Scrollbar",
            "ScrollRect", "InputField", "EventSystem", "StandaloneInputModule", "TextLabel" })
        {
            Assert.True(registry.IsAllowed(name), name);
        }
    }
}
