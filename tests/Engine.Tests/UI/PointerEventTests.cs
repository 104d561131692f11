/*
 * Checks which elements the pointer hits and which events they receive, in what order, by acting
 * through a UiHarness as a user would. EventProbe and ButtonProbe append what they receive to a
 * shared list, m_Log, and tests compare that list with the expected sequence, clearing it between
 * phases. EventProbe handles drags and scrolls as well as clicks, while ButtonProbe adds logging
 * to a real Button, so the choice of probe changes how a press is treated. A Step comes after
 * building the tree and before the first pointer action. The last test covers selection and
 * submitting for two input players.
 */
using System.Numerics;
using Vesk.Engine;
using Vesk.Engine.Platform;
using Vesk.Engine.UI;
using Vesk.Testing;

namespace Engine.Tests.UI;

/// <summary>Records every pointer event it gets as "name:Event" (with the button and click count where they matter).</summary>
public sealed class EventProbe : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler
{
    /// <summary>
    /// The list is shared between probes, so the order of entries shows the order of events across
    /// objects. While it is null, events are still handled but leave no trace.
    /// </summary>
    public List<string>? Log;

    void _Add(string what) => Log?.Add(gameObject.name + ":" + what);

    public void OnPointerEnter(PointerEventData e) => _Add("Enter");

    public void OnPointerExit(PointerEventData e) => _Add("Exit");

    public void OnPointerDown(PointerEventData e) => _Add("Down " + e.button);

    public void OnPointerUp(PointerEventData e) => _Add("Up " + e.button);

    /// <summary>
    /// The click count is part of the text, so a quick second press reads "Click Left x2".
    /// </summary>
    public void OnPointerClick(PointerEventData e) => _Add("Click " + e.button + " x" + e.clickCount);

    public void OnBeginDrag(PointerEventData e) => _Add("BeginDrag");

    public void OnDrag(PointerEventData e) => _Add("Drag");

    public void OnEndDrag(PointerEventData e) => _Add("EndDrag");

    public void OnDrop(PointerEventData e) => _Add("Drop");

    public void OnScroll(PointerEventData e) => _Add("Scroll " + e.scrollDelta.Y);
}

/// <summary>Hit-testing order and the pointer's event sequences, driven as a person would.</summary>
public sealed class PointerEventTests
{
    readonly List<string> m_Log = [];

    /// <summary>
    /// The pivot and anchors are at the lower left, so pos is the box's lower-left corner within
    /// its parent, or within the harness canvas when parent is null. The Image gives the pointer
    /// something to hit. Pass probe: false where EventProbe's own drag and scroll handlers would
    /// change the outcome.
    /// </summary>
    GameObject _Box(UiHarness ui, string name, Transform? parent, Vector2 pos, Vector2 size, bool probe = true)
    {
        GameObject go = new(name, parent ?? ui.Canvas.transform, rect: true);
        RectTransform rt = go.rectTransform!;
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.pivot = Vector2.Zero;
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        go.AddComponent<Image>();
        if (probe)
        {
            go.AddComponent<EventProbe>().Log = m_Log;
        }

        return go;
    }

    [Fact]
    public void Raycasts_find_everything_under_the_pointer_nearest_first_across_canvases_and_groups()
    {
        using UiHarness ui = new();
        GameObject back = _Box(ui, "Back", null, new Vector2(100, 100), new Vector2(400, 400));
        // A child's position is counted from its parent's corner, so Front covers 150 to 250. The
        // point (170, 170) therefore lies in Back, Front, PopupPanel (120 to 180) and UnderBox at
        // once.
        GameObject front = _Box(ui, "Front", back.transform, new Vector2(50, 50), new Vector2(100, 100));

        // A popup canvas on top, and a nested canvas that sorts itself below everything.
        GameObject popupRoot = new("Popup", null, rect: true);
        popupRoot.AddComponent<Canvas>().sortingOrder = 10;
        GameObject popup = _Box(ui, "PopupPanel", popupRoot.transform, new Vector2(120, 120), new Vector2(60, 60));
        GameObject under = new("Under", ui.Canvas.transform, rect: true);
        under.rectTransform!.anchorMin = Vector2.Zero;
        under.rectTransform.anchorMax = Vector2.One;
        under.rectTransform.sizeDelta = Vector2.Zero;
        Canvas underCanvas = under.AddComponent<Canvas>();
        // Under is a later sibling of Back and would otherwise come in front of it. Overriding the
        // sorting with -5 places it behind the canvas it is nested in.
        underCanvas.overrideSorting = true;
        underCanvas.sortingOrder = -5;
        GameObject underBox = _Box(ui, "UnderBox", under.transform, new Vector2(100, 100), new Vector2(400, 400));
        ui.Step();

        // Canvas order decides first: popup at 10, the main canvas, then -5. Within the main
        // canvas, the child Front comes before its parent Back.
        Assert.Equal(["PopupPanel", "Front", "Back", "UnderBox"], ui.RaycastAll(new Vector2(170, 170)).ConvertAll(r => r.gameObject.name));

        // A group that lets the pointer through takes its whole branch out; one that blocks keeps it even at alpha 0.
        CanvasGroup group = back.AddComponent<CanvasGroup>();
        group.alpha = 0f;
        ui.Step();
        Assert.Equal(["PopupPanel", "Front", "Back", "UnderBox"], ui.RaycastAll(new Vector2(170, 170)).ConvertAll(r => r.gameObject.name));
        group.blocksRaycasts = false;
        CanvasGroup inner = front.AddComponent<CanvasGroup>();
        // Back's group now lets the pointer through, which would take Front out too. Front's own
        // group ignores the groups above it, so Front stays and Back alone leaves the list.
        inner.ignoreParentGroups = true;
        ui.Step();
        Assert.Equal(["PopupPanel", "Front", "UnderBox"], ui.RaycastAll(new Vector2(170, 170)).ConvertAll(r => r.gameObject.name));

        // Two other ways to leave the hits: an image that is no raycast target, and an inactive
        // object. Back is still let through by its group, so UnderBox remains alone.
        popup.GetComponent<Image>()!.raycastTarget = false;
        front.SetActive(false);
        ui.Step();
        Assert.Equal(["UnderBox"], ui.RaycastAll(new Vector2(170, 170)).ConvertAll(r => r.gameObject.name));
        Assert.Empty(ui.RaycastAll(new Vector2(700, 700)));
        _ = underBox;
    }

    [Fact]
    public void A_click_is_enter_down_up_click_and_quick_presses_count_up()
    {
        using UiHarness ui = new();
        GameObject button = _Box(ui, "Button", null, new Vector2(100, 100), new Vector2(200, 80));
        ui.Step();
        ui.Click(button);
        // Click also brings the pointer over the button, hence the Enter at the start. The pointer
        // then stays there, so the presses that follow log no second Enter.
        Assert.Equal(["Button:Enter", "Button:Down Left", "Button:Up Left", "Button:Click Left x1"], m_Log);

        m_Log.Clear();
        ui.Press();
        ui.Release();
        Assert.Equal(["Button:Down Left", "Button:Up Left", "Button:Click Left x2"], m_Log);

        // Slower than the double-press time: counting starts again. The right button clicks on its own.
        ui.StepSeconds(0.5f);
        m_Log.Clear();
        ui.Press(EMouseButton.Right);
        ui.Release(EMouseButton.Right);
        Assert.Equal(["Button:Down Right", "Button:Up Right", "Button:Click Right x1"], m_Log);

        m_Log.Clear();
        ui.MoveTo(new Vector2(900, 900));
        Assert.Equal(["Button:Exit"], m_Log);
    }

    [Fact]
    public void Moving_less_than_the_drag_threshold_still_clicks_and_more_drags_without_a_click()
    {
        using UiHarness ui = new();
        GameObject item = _Box(ui, "Item", null, new Vector2(100, 100), new Vector2(200, 200));
        GameObject target = _Box(ui, "Target", null, new Vector2(600, 100), new Vector2(200, 200));
        ui.Step();
        Vector2 start = ui.ScreenCentreOf(item);

        // Item does handle drags, but a total move of 9 pixels stays under the threshold, so the
        // release still counts as a click and no drag event is logged.
        ui.Drag(start, start + new Vector2(9, 0), steps: 3);
        Assert.Equal(["Item:Enter", "Item:Down Left", "Item:Up Left", "Item:Click Left x1"], m_Log);

        m_Log.Clear();
        ui.StepSeconds(0.5f);
        // The move from (200, 200) to (700, 200) is far beyond the threshold. The pointer is
        // already over Item from the first phase, so the log starts with Down and not Enter.
        ui.Drag(start, ui.ScreenCentreOf(target), steps: 4);
        Assert.Equal("Item:Down Left", m_Log[0]);
        // IndexOf gives -1 for a missing entry, so these comparisons also prove that both events
        // happened. The joined log is the failure message.
        Assert.True(m_Log.IndexOf("Item:BeginDrag") > 0 && m_Log.IndexOf("Item:BeginDrag") < m_Log.IndexOf("Item:Drag"), string.Join(", ", m_Log));
        Assert.DoesNotContain(m_Log, l => l.StartsWith("Item:Click", StringComparison.Ordinal));
        Assert.Contains("Item:Exit", m_Log);
        Assert.Contains("Target:Enter", m_Log);
        int up = m_Log.IndexOf("Item:Up Left");
        // On release the order is Up on the dragged item, Drop on the element under the pointer,
        // then EndDrag on the item. A drop handler thus runs before the drag is declared over.
        Assert.True(up > 0 && m_Log.IndexOf("Target:Drop") > up && m_Log.IndexOf("Item:EndDrag") > m_Log.IndexOf("Target:Drop"), string.Join(", ", m_Log));
    }

    [Fact]
    public void Dragging_out_and_back_without_a_drag_handler_still_clicks_and_releasing_outside_does_not()
    {
        using UiHarness ui = new();
        // Without EventProbe nothing here handles drags, so a long move does not become a drag and
        // cannot cancel the click.
        GameObject button = _Box(ui, "Button", null, new Vector2(100, 100), new Vector2(200, 80), probe: false);
        ButtonProbe probe = button.AddComponent<ButtonProbe>();
        probe.Log = m_Log;
        ui.Step();
        Vector2 centre = ui.ScreenCentreOf(button);

        ui.MoveTo(centre);
        ui.Press();
        ui.MoveTo(new Vector2(800, 800));
        ui.MoveTo(centre);
        ui.Release();
        // Leaving and coming back logs Exit and Enter, yet the press stays with the button.
        // Released over it, it still clicks.
        Assert.Equal(["Button:Enter", "Button:Down", "Button:Exit", "Button:Enter", "Button:Up", "Button:Click"], m_Log);

        m_Log.Clear();
        ui.StepSeconds(0.5f);
        ui.Press();
        ui.MoveTo(new Vector2(800, 800));
        ui.Release();
        // Up goes to the button that was pressed although the pointer is elsewhere. Click is
        // missing because the release was not over it.
        Assert.Equal(["Button:Down", "Button:Exit", "Button:Up"], m_Log);
    }

    [Fact]
    public void The_wheel_scrolls_the_nearest_scroll_handler_above_the_pointer()
    {
        using UiHarness ui = new();
        GameObject list = _Box(ui, "List", null, new Vector2(100, 100), new Vector2(300, 300));
        // Row lies along the bottom of List and is what the pointer hits, but it has no scroll
        // handler, so the event climbs to its parent.
        GameObject row = _Box(ui, "Row", list.transform, new Vector2(0, 0), new Vector2(300, 50), probe: false);
        ui.Step();
        ui.MoveTo(row);
        // Drops what the move itself logged, leaving the scroll as the sole entry.
        m_Log.Clear();
        ui.Scroll(2f);
        Assert.Equal(["List:Scroll 2"], m_Log);
    }

    [Fact]
    public void Each_input_player_has_its_own_selection_and_a_filter_can_refuse_a_players_events()
    {
        using UiHarness ui = new();
        GameObject a = _Box(ui, "A", null, new Vector2(100, 500), new Vector2(200, 80), probe: false);
        GameObject b = _Box(ui, "B", null, new Vector2(400, 500), new Vector2(200, 80), probe: false);
        Button ba = a.AddComponent<Button>();
        Button bb = b.AddComponent<Button>();
        int clicksA = 0;
        int clicksB = 0;
        ba.onClick.AddListener(() => clicksA++);
        bb.onClick.AddListener(() => clicksB++);
        // Player 1 is driven by gamepad 0, while the harness's own event system stands for player
        // 0 and answers to the keyboard. Both act on the same buttons.
        EventSystem pad = ui.AddPlayer(1, new GamepadInput(ui.World.Ui.Input, 0));
        ui.Step();

        ui.EventSystem.SetSelectedGameObject(a);
        pad.SetSelectedGameObject(a);
        // Both players start on A. The pad's step to the right moves its own selection to B and
        // leaves the other player's on A.
        ui.PressPad(0, EGamepadButton.DpadRight);
        Assert.Same(a, ui.EventSystem.currentSelectedGameObject);
        Assert.Same(b, pad.currentSelectedGameObject);
        // The mask has one bit per player: bit 0 for player 0, still on A, and bit 1 for player 1,
        // now on B.
        Assert.Equal(0b01, ba.SelectedByMask());
        Assert.Equal(0b10, bb.SelectedByMask());
        Assert.Equal(ESelectionState.Selected, bb.currentSelectionState);

        ui.PressPad(0, EGamepadButton.South);
        ui.PressKey(EKey.Enter);
        // South submits for the pad player and clicks B; Enter submits for the keyboard player and
        // clicks A.
        Assert.Equal((1, 1), (clicksA, clicksB));

        // Events for this player now pass through an executor that delivers none of them, so South
        // leaves the count at 1.
        pad.Executor = new RefuseAll();
        ui.PressPad(0, EGamepadButton.South);
        Assert.Equal((1, 1), (clicksA, clicksB));
    }

    /// <summary>
    /// Refuses by never calling the functor. The false and null results tell the caller that no
    /// object handled the event.
    /// </summary>
    sealed class RefuseAll : IEventExecutor
    {
        public bool Execute<T>(GameObject? target, BaseEventData eventData, EventFunction<T> functor)
            where T : class, IEventSystemHandler => false;

        public GameObject? ExecuteHierarchy<T>(GameObject? root, BaseEventData eventData, EventFunction<T> functor)
            where T : class, IEventSystemHandler => null;
    }
}

/// <summary>A selectable that logs its pointer handling (the platform's part runs first).</summary>
public sealed class ButtonProbe : Button
{
    /// <summary>
    /// Entries carry neither button nor click count, unlike those of EventProbe, so expected lists
    /// here read "Button:Down". A null list turns logging off and leaves the button's behaviour
    /// unchanged.
    /// </summary>
    public List<string>? Log;

    public override void OnPointerEnter(PointerEventData e)
    {
        // These overrides replace Button's own handling, so the base call is needed for the button
        // to keep reacting to the pointer.
        base.OnPointerEnter(e);
        Log?.Add(name + ":Enter");
    }

    public override void OnPointerExit(PointerEventData e)
    {
        base.OnPointerExit(e);
        Log?.Add(name + ":Exit");
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        Log?.Add(name + ":Down");
    }

    public override void OnPointerUp(PointerEventData e)
    {
        base.OnPointerUp(e);
        Log?.Add(name + ":Up");
    }

    public override void OnPointerClick(PointerEventData e)
    {
        base.OnPointerClick(e);
        Log?.Add(name + ":Click");
    }
}
