/*
 * Drives buttons, toggles, labels and a choice selector on one sample screen with pointer,
 * keyboard and pad input, then checks their state, look and events. xUnit makes a new instance of
 * the class per test, so the constructor builds, shows and settles a fresh screen and `Dispose`
 * takes the kit down again. Tests look widgets up by their path under the screen and aim input at
 * the object of a button's input handler, not at the button itself. A button refuses a click that
 * comes within half a second of an accepted one, so the time stepped between two clicks on the
 * same button decides whether the second counts.
 */
using System.Numerics;
using Tazun.Feedback;
using Tazun.UI;
using Tazun.UI.MenuSystem;
using Vesk.Engine;
using Vesk.Engine.Drawing;
using Vesk.Engine.Platform;
using Vesk.Engine.Rendering;
using Vesk.Engine.UI;
using Vesk.UI;
using EState = Tazun.UI.TazunButton.EState;

namespace Tazun.Tests.UI;

/// <summary>The widget kit on the sample screen, used as a player would: pointer, keyboard and pad.</summary>
[Collection(MenusCollection.NAME)]
public sealed class WidgetTests : IDisposable
{
    readonly MenuKit m_Kit = new();
    readonly SampleScreen m_Screen;

    public WidgetTests()
    {
        m_Screen = m_Kit.BuildSample();
        m_Kit.Manager.Show(m_Screen);
        m_Kit.Settle();
    }

    public void Dispose() => m_Kit.Dispose();

    /// <summary>
    /// Fails with the type and path both when nothing lies at the path and when the object there
    /// lacks the component, so a renamed sample object shows up as a clear message instead of a
    /// null reference later.
    /// </summary>
    T _W<T>(string path)
        where T : class => m_Screen.transform.Find(path)?.GetComponent<T>() ?? throw new InvalidOperationException("no " + typeof(T).Name + " at " + path);

    TazunButton B(string path) => _W<TazunButton>(path);

    /// <summary>
    /// The object that pointer events and selection go to. It is also what the event system reports
    /// as its current selection, so selection checks compare against this and not against the
    /// button.
    /// </summary>
    GameObject Hit(TazunButton b) => b.InputHandler!.gameObject;

    static float _Scale(TazunButton b) => b.ContentTransform!.localScale.X;

    /// <summary>
    /// A button without the given content part counts as not showing it. Only the part's own active
    /// flag is read, so a hidden parent does not matter here.
    /// </summary>
    static bool _Shows(RectTransform? content) => content is not null && content.gameObject.activeSelf;

    [Fact]
    public void A_button_shows_hover_press_and_release_and_clicks_once_within_half_a_second_of_real_time()
    {
        TazunButton play = B("Left/Play");
        // The screen starts with Play selected (lit); here the pointer alone is on it.
        Assert.True(play.Hovered);
        // Selection alone is enough to make a button count as hovered, so it is cleared first;
        // otherwise the hover checks below would pass without the pointer doing anything.
        m_Kit.Ui.EventSystem.SetSelectedGameObject(null);
        Assert.False(play.Hovered);
        int clicks = 0;
        play.OnClick.AddListener(() => clicks++);
        m_Kit.Ui.MoveTo(Hit(play));
        Assert.True(play.Hovered);
        Assert.True(_Shows(play.HoverContent));
        Assert.Equal(1.05f, _Scale(play), 3);
        m_Kit.Ui.Press();
        Assert.True(play.Downed);
        // The press scale takes the place of the hover scale and is not multiplied with it, which
        // would give 1.05 x 0.95 = 0.9975.
        Assert.Equal(0.95f, _Scale(play), 3);
        m_Kit.Ui.Release();
        Assert.Equal(1, clicks);
        Assert.Equal(1.05f, _Scale(play), 3);
        Assert.Equal(["SFX_ButtonPress"], m_Kit.Sounds);

        // 0.3 s later: ignored (no sound either); 0.6 s after the first: a second click.
        m_Kit.Ui.StepSeconds(0.25f);
        m_Kit.Ui.Click(Hit(play));
        Assert.Equal(1, clicks);
        Assert.Single(m_Kit.Sounds);
        // A refused click still runs its press and release to the end, so the button does not stay
        // down.
        Assert.False(play.Downed);
        // Only about a quarter of a second has passed since the refused click. The next one counts
        // because the wait runs from the last accepted click and a refused one does not restart
        // it.
        m_Kit.Ui.StepSeconds(0.25f);
        m_Kit.Ui.Click(Hit(play));
        Assert.Equal(2, clicks);

        // Leaving drops the look once the click's selection has gone too.
        m_Kit.Ui.EventSystem.SetSelectedGameObject(null);
        m_Kit.Ui.MoveTo(new Vector2(5f, 5f));
        Assert.False(play.Hovered);
        Assert.False(_Shows(play.HoverContent));
        Assert.Equal(1f, _Scale(play), 3);
    }

    [Fact]
    public void Pressing_dragging_out_and_releasing_outside_raises_release_but_no_click()
    {
        TazunButton play = B("Left/Play");
        int clicks = 0, releases = 0;
        play.OnClick.AddListener(() => clicks++);
        play.OnRelease.AddListener(() => releases++);
        m_Kit.Ui.MoveTo(Hit(play));
        m_Kit.Ui.Press();
        m_Kit.Ui.MoveTo(new Vector2(5f, 5f));
        // Leaving with the button held down is remembered as a state of its own, which the release
        // then clears together with `DOWN`.
        Assert.True((play.State & EState.EXIT_WHILE_DOWN) != 0);
        m_Kit.Ui.Release();
        Assert.True((play.State & (EState.EXIT_WHILE_DOWN | EState.DOWN)) == 0);
        // The release reaches the button that was pressed although the pointer is elsewhere by
        // then; the click needs the pointer to be still on it.
        Assert.Equal(1, releases);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void A_disabled_button_shows_its_disabled_look_at_half_alpha_takes_no_input_and_is_no_navigation_target()
    {
        TazunButton locked = B("Left/Locked");
        int clicks = 0;
        locked.OnClick.AddListener(() => clicks++);
        Assert.False(locked.Interactable);
        Assert.True(_Shows(locked.DisabledContent));
        Assert.False(_Shows(locked.NormalContent));
        Assert.Equal(0.5f, locked.CanvasGroup!.alpha);
        m_Kit.Ui.Click(Hit(locked));
        Assert.Equal(0, clicks);
        Assert.False(locked.Hovered);
        Assert.False(locked.InputHandler!.IsInteractable());

        // Keyboard navigation from Settings goes past it to Favourite.
        m_Kit.Ui.EventSystem.SetSelectedGameObject(Hit(B("Left/Settings")));
        m_Kit.Ui.PressKey(EKey.Down);
        Assert.Same(Hit(B("Left/Favourite")), m_Kit.Ui.EventSystem.currentSelectedGameObject);

        // Made interactable while hovered, then not: the hover goes, the look and alpha follow.
        locked.Interactable = true;
        // Moving away first makes the next move a fresh entry onto the button, now that it is
        // interactable.
        m_Kit.Ui.MoveTo(new Vector2(5f, 5f));
        m_Kit.Ui.MoveTo(Hit(locked));
        Assert.True(locked.Hovered);
        locked.Interactable = false;
        // The pointer has not moved since: switching `Interactable` off must itself drop the
        // hover, the hover content and the hover scale.
        Assert.False(locked.Hovered);
        Assert.False(_Shows(locked.HoverContent));
        Assert.Equal(0.5f, locked.CanvasGroup.alpha);
        Assert.Equal(1f, _Scale(locked), 3);
    }

    [Fact]
    public void Input_can_be_switched_off_without_changing_the_look()
    {
        TazunButton play = B("Left/Play");
        int clicks = 0;
        play.OnClick.AddListener(() => clicks++);
        play.DisableInput = true;
        // Unlike `Interactable = false`, which halves the alpha and swaps in the disabled content,
        // this switch leaves full alpha and the normal content.
        Assert.Equal(1f, play.CanvasGroup!.alpha);
        Assert.True(_Shows(play.NormalContent));
        m_Kit.Ui.Click(Hit(play));
        Assert.Equal(0, clicks);
        Assert.False(play.Hovered);
        Assert.False(play.InputHandler!.IsInteractable());
        play.DisableInput = false;
        // Puts the next click more than half a second after the one that was swallowed, so the
        // repeat limit cannot affect the count.
        m_Kit.Ui.StepSeconds(0.6f);
        m_Kit.Ui.Click(Hit(play));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_toggle_kind_button_flips_its_selected_state_on_each_accepted_click_and_shows_its_focused_look()
    {
        TazunButton fav = B("Left/Favourite");
        m_Kit.Ui.MoveTo(Hit(fav));
        m_Kit.Ui.Press();
        m_Kit.Ui.Release();
        // `Selected` is the button's own on/off state, apart from which object the event system
        // has selected.
        Assert.True(fav.Selected);
        Assert.True(_Shows(fav.FocusedContent));
        Assert.False(_Shows(fav.NormalContent));
        // Being on brings a factor of 1.05 that multiplies the pointer's factor: 1.05 x 1.05 =
        // 1.1025 while hovered, and 1.05 x 0.95 = 0.9975 while pressed.
        Assert.Equal(1.05f * 1.05f, _Scale(fav), 3);
        m_Kit.Ui.Press();
        Assert.Equal(1.05f * 0.95f, _Scale(fav), 3);
        m_Kit.Ui.Release();
        // Within half a second: still on.
        Assert.True(fav.Selected);
        m_Kit.Ui.StepSeconds(1f);
        m_Kit.Ui.Click(Hit(fav));
        Assert.False(fav.Selected);
        // The pointer is still over the button, so the normal content returns because of the
        // toggle and not because the hover ended.
        Assert.True(_Shows(fav.NormalContent));
    }

    [Fact]
    public void Without_hover_scale_a_press_shrinks_and_the_release_keeps_that_scale_while_the_pointer_stays()
    {
        TazunButton play = B("Left/Play");
        m_Kit.Ui.EventSystem.SetSelectedGameObject(null);
        play.ScaleOnHover = false;
        m_Kit.Ui.MoveTo(Hit(play));
        Assert.Equal(1f, _Scale(play), 3);
        m_Kit.Ui.Press();
        Assert.Equal(0.95f, _Scale(play), 3);
        m_Kit.Ui.Release();
        // With hover scaling off, the release sets no new scale, so 0.95 stays until the button is
        // neither selected nor pointed at.
        Assert.Equal(0.95f, _Scale(play), 3);
        m_Kit.Ui.EventSystem.SetSelectedGameObject(null);
        m_Kit.Ui.MoveTo(new Vector2(5f, 5f));
        Assert.Equal(1f, _Scale(play), 3);
    }

    [Fact]
    public void The_keyboard_and_a_pad_select_and_press_buttons_each_player_with_its_own_highlight_and_marker()
    {
        // The second player gets an event system of its own, so its selection moves independently
        // of the keyboard player's.
        EventSystem pad = m_Kit.Ui.AddPlayer(1, new GamepadInput(m_Kit.Ui.World.Ui.Input, 0));
        m_Kit.Ui.Step();
        TazunButton play = B("Left/Play");
        TazunButton settings = B("Left/Settings");
        int plays = 0, settingsClicks = 0;
        play.OnClick.AddListener(() => plays++);
        settings.OnClick.AddListener(() => settingsClicks++);
        pad.SetSelectedGameObject(Hit(play));
        m_Kit.Ui.EventSystem.SetSelectedGameObject(Hit(play));
        GameObject marker1 = m_Screen.transform.Find("Left/Play/Markers/P1")!.gameObject;
        GameObject marker2 = m_Screen.transform.Find("Left/Play/Markers/P2")!.gameObject;
        // Both players hold Play now. The hover is shared and lasts until the last of them leaves,
        // while each marker follows one player.
        Assert.True(play.Hovered);
        Assert.True(marker1.activeSelf);
        Assert.True(marker2.activeSelf);

        // The pad moves down: the keyboard player still holds Play, so it stays lit.
        m_Kit.Ui.PressPad(0, EGamepadButton.DpadDown);
        Assert.Same(Hit(settings), pad.currentSelectedGameObject);
        Assert.True(play.Hovered);
        Assert.True(settings.Hovered);
        Assert.True(marker1.activeSelf);
        Assert.False(marker2.activeSelf);
        Assert.True(m_Screen.transform.Find("Left/Settings/Markers/P2")!.gameObject.activeSelf);

        // Each player's press goes to that player's own selection: the pad clicks Settings, and
        // Enter then clicks Play.
        m_Kit.Ui.PressPad(0, EGamepadButton.South);
        Assert.Equal(1, settingsClicks);
        Assert.Equal(0, plays);
        m_Kit.Ui.PressKey(EKey.Enter);
        Assert.Equal(1, plays);

        // The keyboard leaves Play: now nobody is on it.
        m_Kit.Ui.PressKey(EKey.Down);
        Assert.False(play.Hovered);
        Assert.False(marker1.activeSelf);
    }

    [Fact]
    public void A_click_feedback_plays_on_the_buttons_controller()
    {
        TazunButton play = B("Left/Play");
        var controller = new FeedbackController(() => 1f / 60f);
        play.FeedbackController = controller;
        // The function is asked for a feedback at click time, so replacing it below takes effect
        // on the next click; returning null queues nothing.
        play.OnClickedFeedback = b => new FeedbackDebug("clicked " + b.name);
        m_Kit.Ui.Click(Hit(play));
        Assert.True(controller.HasAsyncPending());
        play.OnClickedFeedback = _ => null;
        m_Kit.Ui.StepSeconds(0.6f);
        // Works off the feedback of the first click. Left pending, it would make the last check
        // fail whatever the second click did.
        controller.UpdateAll();
        m_Kit.Ui.Click(Hit(play));
        Assert.False(controller.HasAsyncPending());
    }

    [Fact]
    public void A_toggle_switch_reports_each_accepted_change_and_can_be_set_from_code_with_or_without_telling()
    {
        TazunToggleButton music = _W<TazunToggleButton>("Right/Music");
        List<bool> told = [];
        music.OnToggle = told.Add;
        Assert.False(music.ToggleState);
        m_Kit.Ui.Click(Hit(music));
        // Follows the first click at once and so is refused: the switch stays on and the list
        // holds a single report.
        m_Kit.Ui.Click(Hit(music));
        Assert.Equal([true], told);
        Assert.True(music.transform.Find("Content/Switch/On")!.gameObject.activeSelf);
        // The switch is on already, yet setting it from code reports again; `SetToggle` does not
        // filter out an unchanged value.
        music.SetToggle(true);
        Assert.Equal([true, true], told);
        // The picture must still change to Off, though nothing is added to the list.
        music.SetToggleWithoutNotify(false);
        Assert.Equal([true, true], told);
        Assert.True(music.transform.Find("Content/Switch/Off")!.gameObject.activeSelf);
    }

    /// <summary>Keys focus one button and the pointer another: only one is lit, and the keys go on from where the pointer was.</summary>
    [Fact]
    public void The_pointer_takes_the_key_focus_along_so_one_button_is_lit_at_a_time()
    {
        TazunButton settings = B("Left/Settings");
        TazunButton play = B("Left/Play");
        m_Kit.Ui.EventSystem.SetSelectedGameObject(Hit(settings));
        m_Kit.Ui.Step();
        Assert.True((settings.State & TazunButton.EState.HOVER) != 0);

        m_Kit.Ui.MoveTo(Hit(play));
        Assert.True((play.State & TazunButton.EState.HOVER) != 0);
        Assert.False((settings.State & TazunButton.EState.HOVER) != 0, "the key focus stays lit beside the hovered button");
        Assert.Same(Hit(play), m_Kit.Ui.EventSystem.currentSelectedGameObject);

        // Out again: nothing lit, the keys start from the button last pointed at.
        m_Kit.Ui.MoveTo(new Vector2(5f, 5f));
        // Light and selection part here: the button keeps the selection for the keys but no longer
        // shows the hover.
        Assert.False((play.State & TazunButton.EState.HOVER) != 0);
        Assert.Same(Hit(play), m_Kit.Ui.EventSystem.currentSelectedGameObject);
    }

    [Fact]
    public void A_text_button_frames_its_label_while_hovered_without_doubling_and_fades_its_own_labels_only()
    {
        TazunTextButton start = _W<TazunTextButton>("Right/Start");
        // The field is set by its name in a string, so renaming it in the button breaks this test
        // only when it runs.
        TestFields.Set(start, "m_HighlightCharacters", "-");
        start.SetLabelText("Play");
        Assert.Equal("Play", start.Text);
        m_Kit.Ui.MoveTo(Hit(start));
        Assert.Equal("- Play -", start.Text);
        m_Kit.Ui.MoveTo(new Vector2(5f, 5f));
        Assert.Equal("Play", start.Text);
        // Leaves and enters once more: framing text that was already framed would give "- - Play -
        // -".
        m_Kit.Ui.MoveTo(Hit(start));
        m_Kit.Ui.MoveTo(new Vector2(5f, 5f));
        m_Kit.Ui.MoveTo(Hit(start));
        Assert.Equal("- Play -", start.Text);

        // The label's alpha is its own: another text of the same font keeps its look.
        TextLabel other = _W<TextLabel>("Header/Title");
        Vesk.Engine.Rendering.Rgba before = other.color;
        start.SetTransparency(0.5f);
        // Half of 255 is 127.5, which ends up as 128.
        Assert.Equal(128, start.GetComponentsInChildren<TextLabel>()[^1].color.A);
        Assert.Equal(before, other.color);
    }

    [Fact]
    public void A_plain_runtime_button_fades_its_parts_hides_its_click_area_and_shows_its_disabled_state_while_not_interactable()
    {
        VeskButton ok = _W<VeskButton>("Right/Ok");
        int clicks = 0;
        ok.SetUniqueListener(() => clicks++);
        // Replaces the first listener. The count tells the cases apart: 10 for the second alone, 1
        // for the first alone, 11 for both.
        ok.SetUniqueListener(() => clicks += 10);
        m_Kit.Ui.Click(ok.gameObject);
        Assert.Equal(10, clicks);
        ok.interactable = false;
        m_Kit.Ui.Step();
        Assert.Equal(EVESKBUTTONSTATE.DISABLED, ok.ButtonState);
        Assert.Equal(128, ok.Label!.color.A);
        Assert.False(ok.transform.Find("Hit")!.gameObject.activeSelf);
        Assert.True(ok.transform.Find("States/Disabled")!.gameObject.activeSelf);
        Assert.False(ok.transform.Find("States/Active")!.gameObject.activeSelf);
        ok.interactable = true;
        m_Kit.Ui.Step();
        Assert.Equal(255, ok.Label.color.A);
        Assert.True(ok.transform.Find("Hit")!.gameObject.activeSelf);
    }

    [Fact]
    public void A_choice_selector_steps_through_its_choices_without_wrapping()
    {
        ChoiceSelector choice = _W<ChoiceSelector>("Right/Difficulty");
        List<(int, string)> changes = [];
        choice.OnChoiceChanged = (i, c) => changes.Add((i, c));
        choice.Init(["easy", "normal", "hard"], c => c.ToUpperInvariant());
        TazunButton prev = B("Right/Difficulty/Previous");
        TazunButton next = B("Right/Difficulty/Next");
        TextLabel shown = _W<TextLabel>("Right/Difficulty/Value");
        // `Init` selects the first choice and reports it, with the raw value; the formatter
        // affects only the label.
        Assert.Equal([(0, "easy")], changes);
        Assert.Equal("EASY", shown.text);
        Assert.False(prev.Interactable);
        Assert.True(next.Interactable);

        m_Kit.Ui.Click(Hit(next));
        m_Kit.Ui.StepSeconds(0.6f);
        m_Kit.Ui.Click(Hit(next));
        Assert.Equal(2, choice.CurrentIndex);
        Assert.False(next.Interactable);
        m_Kit.Ui.StepSeconds(0.6f);
        m_Kit.Ui.Click(Hit(next));
        // One report from `Init` and one for each of the two steps. The third click adds none, and
        // after the 0.6 s wait only the disabled button can be the reason.
        Assert.Equal(3, changes.Count);

        // An unknown choice leaves the index at 2 but still reports the current choice again, so a
        // listener can be told the same value twice.
        choice.SelectChoice("impossible");
        Assert.Equal((2, "hard"), changes[^1]);
        Assert.Equal(4, changes.Count);
        choice.SelectChoice("easy");
        Assert.Equal(0, choice.CurrentIndex);
        Assert.Equal("EASY", shown.text);

        // An empty list disables both arrows, reports nothing and leaves the last text standing;
        // the count of 5 includes the step back to "easy".
        choice.Init([], null);
        Assert.False(prev.Interactable);
        Assert.False(next.Interactable);
        Assert.Equal(5, changes.Count);
        Assert.Equal("EASY", shown.text);
    }

    [Fact]
    public void A_character_transform_scales_and_moves_one_letter_about_the_labels_origin_without_compounding_and_clears()
    {
        var go = new GameObject("Word", m_Screen.transform, rect: true);
        go.rectTransform!.sizeDelta = new Vector2(600f, 120f);
        TextLabel label = go.AddComponent<TextLabel>();
        label.font = "body";
        label.fontSize = 40f;
        // The empty tag pair sits before the "z" to show that character indexes count drawn
        // letters and not the markup: index 2 is "z".
        label.text = "Ta<b></b>zun";
        m_Kit.Ui.Step();

        // The face runs of this label's text: where each starts, how many characters, at what size.
        List<(int Start, int Count, float X, float Size)> Faces()
        {
            List<(int, int, float, float)> runs = [];
            foreach (DrawCommand c in m_Kit.Ui.DrawList.Commands)
            {
                // Compares the string instance, not its content, so runs of another label with
                // equal text are not picked up. For glyph commands `Radius` holds the font size.
                if (c.Kind == EDrawKind.Glyphs && c.GlyphStyle == EGlyphStyle.Face && ReferenceEquals(c.Text, label.displayedText))
                {
                    runs.Add((c.Start, c.Count, c.X, c.Radius));
                }
            }

            return runs;
        }

        List<(int Start, int Count, float X, float Size)> plain = Faces();
        Assert.Equal(5, plain.Sum(r => r.Count));
        // Taken before the transform. Doubling about the label's origin moves the letter from
        // `laidX` to twice that, then the offset adds 30; subtracting the first glyph's X turns
        // the run's start into that origin.
        float laidX = label.layout.Glyphs[2].X;
        var letter = new TextCharTransform(label, 2);
        letter.SetScale(new Vector3(2f, 2f, 1f));
        letter.SetOffset(new Vector3(30f, 0f, 0f));
        // Repeats the update so that a transform applied on top of itself would show: after three
        // rounds the size would be 8 times and not 2.
        for (int i = 0; i < 3; i++)
        {
            letter.Update();
            m_Kit.Ui.Step();
        }

        List<(int Start, int Count, float X, float Size)> moved = Faces();
        // The changed letter needs a run of its own, which splits the word into "Ta", "z" and
        // "un".
        Assert.Equal([(0, 2), (2, 1), (3, 2)], moved.Select(r => (r.Start, r.Count)));
        Assert.Equal(plain[0].Size * 2f, moved[1].Size, 3);
        // The canvas is 1920 x 1080 in pixels here: one local unit is one pixel.
        Assert.Equal(plain[0].X + laidX + laidX + 30f - label.layout.Glyphs[0].X, moved[1].X, 1);
        Assert.Equal(plain[0].X, moved[0].X, 3);

        letter.Clear();
        m_Kit.Ui.Step();
        Assert.Equal(plain.Select(r => (r.Start, r.Count)), Faces().Select(r => (r.Start, r.Count)));
        // Five letters are drawn, so 4 is the last valid index.
        Assert.Throws<ArgumentOutOfRangeException>(() => new TextCharTransform(label, 5));
    }
}
