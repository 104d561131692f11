/*
 * Drives a dropdown on a sample screen with simulated clicks, wheel and keys, and checks its rows,
 * its selection and the events it raises. The constructor shows the screen and lets it settle
 * before it looks the dropdown up, and its listeners collect the chosen keys and count the clicks.
 * Each test calls `Init` with generated options before opening the list. Layout and colours are
 * read after a further `Step`, because they are expected only once the interface has advanced.
 */
using System.Numerics;
using Tazun.UI;
using Vesk.Engine;
using Vesk.Engine.Drawing;
using Vesk.Engine.Platform;
using Vesk.Engine.UI;

namespace Tazun.Tests.UI;

[Collection(MenusCollection.NAME)]
public sealed class DropdownTests : IDisposable
{
    readonly MenuKit m_Kit = new();
    readonly SampleScreen m_Screen;
    readonly Dropdown m_Dropdown;
    /// <summary>
    /// Receives the key of each reported choice in order, so an empty list proves that nothing was
    /// reported.
    /// </summary>
    readonly List<string> m_Chosen = [];
    int m_Clicks;

    public DropdownTests()
    {
        m_Screen = m_Kit.BuildSample();
        m_Kit.Manager.Show(m_Screen);
        m_Kit.Settle();
        m_Dropdown = m_Screen.transform.Find("Right/Resolution")!.GetComponent<Dropdown>()!;
        m_Dropdown.OnOptionSelectedEvent.AddListener(m_Chosen.Add);
        m_Dropdown.OnDropdownClicked.AddListener(() => m_Clicks++);
    }

    public void Dispose() => m_Kit.Dispose();

    /// <summary>
    /// Makes n options whose key and text follow from the index: i = 2 gives "k2" with 1280 + 320
    /// and 720 + 180, so "1600 x 900". The expected texts in the tests come from this rule.
    /// </summary>
    static SDropdownOption[] Options(int n) =>
        [.. Enumerable.Range(0, n).Select(i => new SDropdownOption("k" + i, (1280 + (i * 160)) + " x " + (720 + (i * 90))))];

    TextLabel Value => m_Dropdown.transform.Find("Field/Value")!.GetComponent<TextLabel>()!;

    /// <summary>
    /// Read afresh from the event system on each use, so it follows the focus as keys and clicks
    /// move it.
    /// </summary>
    GameObject? Selected => m_Kit.Ui.EventSystem.currentSelectedGameObject;

    [Fact]
    public void A_click_opens_the_list_a_second_click_closes_it_and_each_click_is_reported()
    {
        m_Dropdown.Init(Options(4), "k2");
        Assert.Equal("1600 x 900", Value.text);
        Assert.False(m_Dropdown.OptionsContainer!.gameObject.activeSelf);
        m_Kit.Ui.Click(m_Dropdown.gameObject);
        Assert.True(m_Dropdown.IsOpen);
        Assert.True(m_Dropdown.OptionsContainer.gameObject.activeSelf);
        Assert.Equal(4, m_Dropdown.Rows.Count);
        // A vertical scale of -1 flips the arrow while the list is open.
        Assert.Equal(-1f, m_Dropdown.transform.Find("Field/Arrow")!.localScale.Y);
        Assert.True(m_Dropdown.Rows[2].IsSelectedOption);
        m_Kit.Ui.Step();
        Assert.Equal(new Vesk.Engine.Rendering.Rgba(0xF2, 0xC1, 0x4E), m_Dropdown.Rows[2].transform.Find("Value")!.GetComponent<TextLabel>()!.color);
        Assert.False(m_Dropdown.VerticalScrollbar!.gameObject.activeSelf);
        m_Kit.Ui.Click(m_Dropdown.gameObject);
        Assert.False(m_Dropdown.IsOpen);
        Assert.False(m_Dropdown.OptionsContainer.gameObject.activeSelf);
        Assert.Equal(2, m_Clicks);
        // Opening and closing count as two clicks but are not a choice, so no key may be reported.
        Assert.Empty(m_Chosen);
    }

    [Fact]
    public void Ten_options_over_a_threshold_of_five_show_five_rows_a_scrollbar_and_a_narrower_viewport_and_the_wheel_scrolls()
    {
        // Five options are exactly at the threshold and need no scrollbar, so this first opening
        // supplies the full viewport width and the five-row height that the ten-option list is
        // compared with.
        m_Dropdown.Init(Options(5), "k0");
        m_Kit.Ui.Click(m_Dropdown.gameObject);
        m_Kit.Ui.Step();
        float narrowWidth = m_Dropdown.Viewport!.rect.width;
        float fiveHeight = m_Dropdown.OptionsContainer!.rect.height;
        m_Kit.Ui.Click(m_Dropdown.gameObject);

        m_Dropdown.Init(Options(10), "k0");
        m_Kit.Ui.Click(m_Dropdown.gameObject);
        m_Kit.Ui.Step();
        Assert.Equal(10, m_Dropdown.Rows.Count);
        Assert.True(m_Dropdown.VerticalScrollbar!.gameObject.activeSelf);
        Assert.Equal(fiveHeight, m_Dropdown.OptionsContainer.rect.height, 1);
        float bar = m_Dropdown.VerticalScrollbar.gameObject.rectTransform!.rect.width;
        // The viewport must give up exactly the scrollbar's width, to within one decimal place, so
        // that the bar does not lie over the rows.
        Assert.Equal(narrowWidth - bar, m_Dropdown.Viewport.rect.width, 1);

        RectTransform content = m_Dropdown.ScrollView!.content!;
        float before = content.anchoredPosition.Y;
        // The wheel acts on what is under the pointer, so the pointer has to be over a row first.
        m_Kit.Ui.MoveTo(m_Dropdown.Rows[1].gameObject);
        m_Kit.Ui.Scroll(-3f);
        m_Kit.Ui.Step(5);
        Assert.True(content.anchoredPosition.Y > before);
        Assert.True(m_Dropdown.IsOpen);
    }

    [Fact]
    public void Choosing_a_row_reports_its_key_shows_its_value_closes_the_list_and_a_click_on_the_chosen_row_only_closes_it()
    {
        m_Dropdown.Init(Options(4), "k1");
        m_Kit.Ui.Click(m_Dropdown.gameObject);
        // Row 1 holds "k1", which is already chosen: the list closes, but no key is reported.
        m_Kit.Ui.Click(m_Dropdown.Rows[1].gameObject);
        Assert.False(m_Dropdown.IsOpen);
        Assert.Empty(m_Chosen);
        m_Kit.Ui.Click(m_Dropdown.gameObject);
        m_Kit.Ui.Click(m_Dropdown.Rows[3].gameObject);
        Assert.Equal(["k3"], m_Chosen);
        Assert.Equal("1760 x 990", Value.text);
        Assert.False(m_Dropdown.IsOpen);
        Assert.Equal("k3", m_Dropdown.SelectedKey);
        // Focus returns to the dropdown. If it stayed on a row of the closed list, the keyboard
        // would have nowhere visible to continue from.
        Assert.Same(m_Dropdown.gameObject, Selected);
    }

    [Fact]
    public void Navigating_onto_the_rows_keeps_the_list_open_scrolling_to_each_and_leaving_them_closes_it()
    {
        m_Dropdown.Init(Options(10), "k0");
        m_Kit.Ui.EventSystem.SetSelectedGameObject(m_Dropdown.gameObject);
        m_Kit.Ui.PressKey(EKey.Enter);
        Assert.True(m_Dropdown.IsOpen);
        m_Kit.Ui.Step();
        m_Kit.Ui.EventSystem.SetSelectedGameObject(m_Dropdown.Rows[0].gameObject);
        RectTransform content = m_Dropdown.ScrollView!.content!;
        // Eight presses lead from row 0 to row 8, past the five rows that fit, so the list has to
        // scroll along.
        for (int i = 0; i < 8; i++)
        {
            m_Kit.Ui.PressKey(EKey.Down);
        }

        Assert.True(m_Dropdown.IsOpen);
        Assert.Same(m_Dropdown.Rows[8].gameObject, Selected);
        Assert.True(content.anchoredPosition.Y > 0f);
        Span<Vector3> view = stackalloc Vector3[4];
        Span<Vector3> row = stackalloc Vector3[4];
        m_Dropdown.Viewport!.GetWorldCorners(view);
        m_Dropdown.Rows[8].gameObject.rectTransform!.GetWorldCorners(row);
        // Corner 0 is a lower corner: the row's bottom may lie at most half a unit below the
        // viewport's bottom, which leaves room for rounding.
        Assert.True(row[0].Y >= view[0].Y - 0.5f);

        // A pad chooses with its submit button; the selection stays on the dropdown.
        m_Kit.Ui.PressKey(EKey.Enter);
        Assert.Equal(["k8"], m_Chosen);
        Assert.Same(m_Dropdown.gameObject, Selected);

        // Opened again, the selection moving to another widget closes it.
        m_Kit.Ui.PressKey(EKey.Enter);
        Assert.True(m_Dropdown.IsOpen);
        GameObject music = m_Screen.transform.Find("Right/Music")!.GetComponent<TazunToggleButton>()!.InputHandler!.gameObject;
        m_Kit.Ui.EventSystem.SetSelectedGameObject(music);
        // The step is needed because the dropdown is only expected to notice the lost focus when
        // the interface advances.
        m_Kit.Ui.Step();
        Assert.False(m_Dropdown.IsOpen);
        Assert.Same(music, Selected);
    }

    [Fact]
    public void New_options_while_open_rebuild_the_rows_with_the_new_choice_coloured()
    {
        m_Dropdown.Init(Options(4), "k0");
        m_Kit.Ui.Click(m_Dropdown.gameObject);
        // Called while the list is open, so the four old rows must be replaced by six at once.
        // Index 5 gives 1280 + 800 and 720 + 450, the "2080 x 1170" expected below.
        m_Dropdown.Init(Options(6), "k5");
        m_Kit.Ui.Step();
        Assert.Equal(6, m_Dropdown.Rows.Count);
        Assert.True(m_Dropdown.Rows[5].IsSelectedOption);
        Assert.False(m_Dropdown.Rows[0].IsSelectedOption);
        TextLabel chosen = m_Dropdown.Rows[5].transform.Find("Value")!.GetComponent<TextLabel>()!;
        Assert.Equal(new Vesk.Engine.Rendering.Rgba(0xF2, 0xC1, 0x4E), chosen.color);
        Assert.Equal("2080 x 1170", Value.text);

        // An unknown key leaves the shown value.
        m_Dropdown.Init(Options(6), "nope");
        Assert.Equal("2080 x 1170", Value.text);
        // Cleaning up has to close a list that is still open.
        m_Dropdown.Cleanup();
        Assert.False(m_Dropdown.IsOpen);
    }
    /// <summary>A list opened near the window's bottom hangs above the dropdown or shows fewer rows, so every row can be reached.</summary>
    [Theory]
    [InlineData(-420f, 10, 5, true)]
    [InlineData(0f, 10, 5, false)]
    [InlineData(100f, 30, 20, false)]
    [InlineData(-300f, 30, 20, true)]
    public void An_open_list_stays_inside_the_window_and_its_last_row_can_be_reached(float y, int count, int threshold, bool above)
    {
        // Sets the private threshold directly. With 20 visible rows the list can be taller than
        // the space beside the dropdown, which forces the choice between moving it and showing
        // fewer rows.
        TestFields.Set(m_Dropdown, "m_ScrollableChildThreshold", threshold);
        // Only the height changes. It is set before the list opens, since the side on which the
        // list hangs depends on it.
        m_Dropdown.gameObject.rectTransform!.position = new Vector3(m_Dropdown.transform.position.X, _WindowPoint(y), 0f);
        m_Dropdown.Init(Options(count), "k0");
        m_Kit.Ui.Click(m_Dropdown.gameObject);
        m_Kit.Ui.Step();
        Assert.True(m_Dropdown.IsOpen);
        Assert.Equal(above, m_Dropdown.ListAbove);
        Span<Vector3> list = stackalloc Vector3[4];
        Span<Vector3> window = stackalloc Vector3[4];
        m_Dropdown.OptionsContainer!.GetWorldCorners(list);
        m_Dropdown.gameObject.GetComponentInParent<Canvas>()!.rootCanvas.gameObject.rectTransform!.GetWorldCorners(window);
        // Corner 0 gives the lower edge and corner 1 the upper, so the whole list must lie between
        // the window's edges. The message prints the four values for a failing case.
        Assert.True(list[0].Y >= window[0].Y && list[1].Y <= window[1].Y, "the list runs from " + list[0].Y + " to " + list[1].Y + " in a window of " + window[0].Y + " to " + window[1].Y);

        // The keyboard walks down to the last row, which is then inside the window too.
        m_Kit.Ui.EventSystem.SetSelectedGameObject(m_Dropdown.Rows[0].gameObject);
        // Reaching the last row from row 0 takes `count` - 1 presses at most, so the bound is
        // enough. The loop also stops if the list closes, and the check after it then fails
        // instead of pressing on.
        for (int i = 0; i < count; i++)
        {
            m_Kit.Ui.PressKey(EKey.Down);
            if (!m_Dropdown.IsOpen || ReferenceEquals(Selected, m_Dropdown.Rows[^1].gameObject))
            {
                break;
            }
        }

        Assert.Same(m_Dropdown.Rows[^1].gameObject, Selected);
        // The last key press may have scrolled the content, so the layout is brought up to date
        // before the corners are read.
        m_Kit.Ui.Layout();
        Span<Vector3> row = stackalloc Vector3[4];
        m_Dropdown.Rows[^1].gameObject.rectTransform!.GetWorldCorners(row);
        Assert.True(row[0].Y >= window[0].Y - 0.5f, "the last row is below the window");
        m_Kit.Ui.Click(m_Dropdown.Rows[^1].gameObject);
        Assert.Equal(["k" + (count - 1)], m_Chosen);
    }

    /// <summary>
    /// Converts a height given for a window 1080 units tall, measured from its centre, into a world
    /// position. In a window whose half height is 540, -420 gives 120 above the bottom edge; other
    /// heights scale in proportion.
    /// </summary>
    float _WindowPoint(float fromCentre)
    {
        Span<Vector3> window = stackalloc Vector3[4];
        m_Dropdown.gameObject.GetComponentInParent<Canvas>()!.rootCanvas.gameObject.rectTransform!.GetWorldCorners(window);
        float half = (window[1].Y - window[0].Y) / 2f;
        return window[0].Y + half + (fromCentre / 540f * half);
    }

    [Fact]
    public void Down_goes_into_an_open_list_Enter_chooses_and_Escape_closes_the_list_but_not_the_screen()
    {
        m_Dropdown.Init(Options(6), "k2");
        m_Kit.Ui.Click(m_Dropdown.gameObject);
        Assert.Same(m_Dropdown.gameObject, Selected);
        // The first Down enters the list at the chosen row, here row 2 for "k2", and not at the
        // top. The second moves on to row 3, which Enter then chooses.
        m_Kit.Ui.PressKey(EKey.Down);
        Assert.True(m_Dropdown.IsOpen);
        Assert.Same(m_Dropdown.Rows[2].gameObject, Selected);
        m_Kit.Ui.PressKey(EKey.Down);
        m_Kit.Ui.PressKey(EKey.Enter);
        Assert.Equal(["k3"], m_Chosen);
        Assert.False(m_Dropdown.IsOpen);

        // Enter opens the list on the chosen row.
        m_Kit.Ui.PressKey(EKey.Enter);
        Assert.True(m_Dropdown.IsOpen);
        Assert.Same(m_Dropdown.Rows[3].gameObject, Selected);

        // Escape closes the list; the screen stays; a second Escape goes back as usual.
        int backs = m_Screen.BackPresses.Count;
        m_Kit.Ui.PressKey(EKey.Escape);
        m_Kit.Ui.Step();
        Assert.False(m_Dropdown.IsOpen);
        Assert.Equal(backs, m_Screen.BackPresses.Count);
        m_Kit.Ui.PressKey(EKey.Escape);
        m_Kit.Ui.Step();
        Assert.Equal(backs + 1, m_Screen.BackPresses.Count);
    }
}
