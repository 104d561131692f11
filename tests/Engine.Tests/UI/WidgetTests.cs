/*
 * Drives the widgets of a template-built panel through a harness that simulates pointer, wheel,
 * key and pad input, and checks the state they end in. The five tests share only the JSON from
 * SamplePanelJson; each builds its own UiHarness and disposes it at the end, so no selection,
 * scroll offset or listener carries over. The order is the same throughout: build, step two
 * frames, find widgets by their path in the template, then act and step before asserting. Renaming
 * an object in the template therefore breaks the lookups here.
 */
using System.Numerics;
using Vesk.Engine;
using Vesk.Engine.Drawing;
using Vesk.Engine.Platform;
using Vesk.Engine.UI;
using Vesk.Testing;

namespace Engine.Tests.UI;

/// <summary>The sample panel built from its template, and its widgets used as a person would.</summary>
public sealed class WidgetTests
{
    /// <summary>
    /// Read from disk at each access, relative to the test binaries, so the JSON must be copied to
    /// the output directory under UI/Fixtures.
    /// </summary>
    public static string SamplePanelJson => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "UI", "Fixtures", "sample_panel.json"));

    [Fact]
    public void The_sample_panel_builds_from_its_template_with_every_reference_resolved()
    {
        using UiHarness ui = new();
        ui.Build(SamplePanelJson);
        ui.Step(2);

        ScrollRect scroll = ui.Find<ScrollRect>("SamplePanel/Card/List");
        Assert.Same(ui.Find("SamplePanel/Card/List/Viewport/Content").rectTransform, scroll.content);
        Assert.NotNull(scroll.verticalScrollbar);
        Slider slider = ui.Find<Slider>("SamplePanel/Card/Controls/Slider");
        Assert.Equal(0.65f, slider.value, 4);
        // The fill's right anchor equals the value itself only because this slider runs from 0 to
        // 1.
        Assert.Equal(0.65f, slider.fillRect!.anchorMax.X, 4);
        InputField field = ui.Find<InputField>("SamplePanel/Card/Controls/Field");
        Assert.Equal("Ana", field.textComponent!.text);
        // The field already holds text, so its placeholder must be hidden.
        Assert.False(field.placeholder!.enabled);
        Image timer = ui.Find<Image>("SamplePanel/Card/Controls/Timer");
        Assert.Equal(EImageType.Filled, timer.type);
        Assert.NotNull(timer.sprite);
        TextLabel title = ui.Find<TextLabel>("SamplePanel/Card/Title");
        Assert.Equal(14f, title.materialForRendering!.glowSize);

        // The list's rows were laid out and fitted: nine rows of 64 with spacing 10 and 12 above and below.
        RectTransform content = scroll.content!;
        // 576 for the rows, 80 for the gaps and 24 for the padding: 680, compared to one decimal.
        Assert.Equal((9 * 64) + (8 * 10) + 24, content.rect.height, 1);
        // 1 is the top of the list and 0 its bottom, so a fresh list starts unscrolled.
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);
    }

    [Fact]
    public void A_flicked_list_coasts_to_a_stop_and_springs_back_from_its_end()
    {
        using UiHarness ui = new();
        ui.Build(SamplePanelJson);
        ui.Step(2);
        ScrollRect scroll = ui.Find<ScrollRect>("SamplePanel/Card/List");
        RectTransform content = scroll.content!;
        GameObject row = ui.Find("SamplePanel/Card/List/Viewport/Content/Row2");
        Vector2 start = ui.ScreenCentreOf(row);
        int clicks = 0;
        // The listener sits on Row2, the very row the drag starts on, so the later count of 0
        // proves that a drag is not also taken as a click.
        row.GetComponent<Button>()!.onClick.AddListener(() => clicks++);

        // A quick upward drag: the content follows, then keeps going after the release, slowing down.
        ui.Drag(start, start + new Vector2(0, 120), steps: 3);
        // Sampled straight after the release, before another frame is asked for, so that the next
        // 0.2 seconds show the coasting alone.
        float released = content.anchoredPosition.Y;
        Assert.True(scroll.velocity.Y > 100f, "velocity " + scroll.velocity);
        ui.StepSeconds(0.2f);
        float coasted = content.anchoredPosition.Y;
        Assert.True(coasted > released + 5f, $"released at {released}, then {coasted}");
        ui.StepSeconds(3f);
        // Exact equality: the velocity has to be cut to zero in the end, not merely shrink towards
        // it.
        Assert.Equal(Vector2.Zero, scroll.velocity);
        Assert.Equal(0, clicks);

        // Pulled past the top, it comes back to the top.
        Vector2 top = ui.ScreenCentreOf(row);
        ui.Drag(top, top - new Vector2(0, 600), steps: 6);
        ui.StepSeconds(2f);
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 2);
        Assert.Equal(0f, scroll.velocity.Y);

        // The wheel scrolls down and the scroll bar follows.
        ui.MoveTo(row);
        ui.Scroll(-2f);
        ui.Step();
        Assert.True(scroll.verticalNormalizedPosition < 0.9f);
        Assert.Equal(scroll.verticalNormalizedPosition, scroll.verticalScrollbar!.value, 3);

        // A press and release without moving still clicks a row.
        ui.StepSeconds(2f);
        // Row1 has no listener, so a click that landed on the wrong row would show up as a count
        // of 1 here.
        ui.Click(ui.Find("SamplePanel/Card/List/Viewport/Content/Row1"));
        Assert.Equal(0, clicks);
        ui.Click(ui.Find("SamplePanel/Card/List/Viewport/Content/Row2"));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_slider_follows_the_pointer_and_navigation_and_reports_each_change()
    {
        using UiHarness ui = new();
        ui.Build(SamplePanelJson);
        ui.Step(2);
        Slider slider = ui.Find<Slider>("SamplePanel/Card/Controls/Slider");
        List<float> values = [];
        // Added after the build, so the list holds only changes made from here on, and its last
        // entry must match the slider's final value.
        slider.onValueChanged.AddListener(values.Add);
        GameObject track = ui.Find("SamplePanel/Card/Controls/Slider/HandleArea");

        ui.Click(ui.ScreenPointOf(track, new Vector2(0.25f, 0.5f)));
        Assert.Equal(0.25f, slider.value, 2);
        // The end point lies half a track width beyond the right end; the value must stop at 1
        // instead of reaching 1.5.
        ui.Drag(ui.ScreenPointOf(track, new Vector2(0.25f, 0.5f)), ui.ScreenPointOf(track, new Vector2(1.5f, 0.5f)), steps: 4);
        Assert.Equal(1f, slider.value, 4);
        Assert.Equal(1f, values[^1]);

        // The keys reach the slider because using it with the pointer selected it. Two presses
        // take it from 1 to 0.8, a tenth of the range apiece.
        ui.PressKey(EKey.Left);
        ui.PressKey(EKey.Left);
        Assert.Equal(0.8f, slider.value, 3);
        Assert.Same(slider.gameObject, ui.EventSystem.currentSelectedGameObject);
        slider.wholeNumbers = true;
        // The maximum has to rise before the assignment, or 4.6 would be clamped to 1; with it at
        // 10, the value rounds to 5.
        slider.maxValue = 10;
        slider.value = 4.6f;
        Assert.Equal(5f, slider.value);
    }

    [Fact]
    public void Buttons_tint_by_state_and_a_disabled_one_ignores_clicks()
    {
        using UiHarness ui = new();
        ui.Build(SamplePanelJson);
        ui.Step(2);
        Button play = ui.Find<Button>("SamplePanel/Card/Controls/Play");
        Button back = ui.Find<Button>("SamplePanel/Card/Controls/Back");
        int plays = 0;
        int backs = 0;
        play.onClick.AddListener(() => plays++);
        back.onClick.AddListener(() => backs++);
        Image playImage = play.GetComponent<Image>()!;

        ui.MoveTo(play.gameObject);
        // Gives the tint time to finish fading, since the colour is compared exactly.
        ui.StepSeconds(0.2f);
        Assert.Equal(ESelectionState.Highlighted, play.currentSelectionState);
        Assert.Equal(play.colors.highlightedColor, playImage.stateTint);
        ui.Press();
        ui.StepSeconds(0.2f);
        Assert.Equal(play.colors.pressedColor, playImage.stateTint);
        ui.Release();
        ui.Click(back.gameObject);
        // Play's press and release on the same spot made one click; Back, already disabled by the
        // template, took none.
        Assert.Equal((1, 0), (plays, backs));
        Assert.Equal(ESelectionState.Disabled, back.currentSelectionState);

        // A canvas group that switches interaction off disables every widget under it.
        ui.Find("SamplePanel/Card/Controls").AddComponent<CanvasGroup>().interactable = false;
        ui.Click(play.gameObject);
        Assert.Equal(1, plays);
    }

    [Fact]
    public void Pads_navigate_between_widgets_and_submit_with_their_own_event_system()
    {
        using UiHarness ui = new();
        ui.Build(SamplePanelJson);
        EventSystem pad = ui.AddPlayer(1, new GamepadInput(ui.World.Ui.Input, 1));
        ui.Step(2);
        Button play = ui.Find<Button>("SamplePanel/Card/Controls/Play");
        int plays = 0;
        play.onClick.AddListener(() => plays++);
        // Navigation needs a starting point: from the field, one step down leads to Play, which
        // South then submits.
        pad.SetSelectedGameObject(ui.Find("SamplePanel/Card/Controls/Field"));
        ui.PressPad(1, EGamepadButton.DpadDown);
        Assert.Same(play.gameObject, pad.currentSelectedGameObject);
        ui.PressPad(1, EGamepadButton.South);
        Assert.Equal(1, plays);
        // The pad's moves must leave the default event system's selection untouched, as two
        // players can have different widgets selected at once.
        Assert.Null(ui.EventSystem.currentSelectedGameObject);
    }
}
