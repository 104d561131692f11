/*
 * Drives the event systems of players 0 and 1 with simulated mouse, keyboard and gamepad input and
 * checks who may press, submit or navigate where. Each test builds its own UiInputRig, lays out
 * containers and buttons, activates a root container and then feeds input, stepping the rig so the
 * input is processed before the assertions read it back. SeatScreen is the layout of the two seat
 * tests. SelectProbe writes select and deselect calls into one shared list, so that their order
 * across several buttons can be compared.
 */
using Vesk.Engine;
using Vesk.Engine.Drawing;
using Vesk.Engine.Platform;
using Vesk.Engine.Rendering;
using Vesk.Engine.UI;
using Vesk.Input;
using Vesk.Input.Internal;
using Vesk.Input.Mapping;

namespace Tazun.Tests.Input;

/// <summary>The per-player event systems and the filter that keeps a seat's region to its players.</summary>
public class VeskEventSystemTests
{
    /// <summary>
    /// Screen (Root) with a shared row (Common, any seat) and a region reserved for seat 1 (Seat1),
    /// each holding two buttons; behind the reserved region a backdrop of the screen (no container of
    /// its own) that takes pointer presses.
    /// </summary>
    sealed class SeatScreen
    {
        public SeatScreen(UiInputRig rig)
        {
            Screen = rig.Container("Screen", null, InputContainer.EType.Root);
            Common = rig.Container("Common", Screen.transform, InputContainer.EType.Regular, 960, 800, 1920, 200);
            C0 = UiInputRig.Button("C0", Common.transform, 700, 100);
            C1 = UiInputRig.Button("C1", Common.transform, 1200, 100);
            // Backdrop is a plain rect, so Screen is the nearest container above it and the seat 1
            // restriction further down does not cover it.
            Backdrop = UiInputRig.Rect("Backdrop", Screen.transform, 960, 300, 1200, 400);
            Backdrop.AddComponent<RoundedPanel>().color = new Rgba(20, 30, 28);
            BackdropPresses = Backdrop.AddComponent<ClickCounter>();
            // Centred at 600, 200 with the 1200 by 400 size of its parent, Seat1 covers the whole
            // Backdrop, so a press on S0 always has the Backdrop behind it.
            Seat1 = rig.Container("Seat1", Backdrop.transform, InputContainer.EType.Regular, 600, 200, 1200, 400);
            S0 = UiInputRig.Button("S0", Seat1.transform, 300, 200);
            S1 = UiInputRig.Button("S1", Seat1.transform, 900, 200);
            // Common gets no such call and so stays open to both players; this one call is what
            // makes the two regions differ.
            Seat1.AllowGamePlayer(1, true);
            Screen.FirstSelected = C0.gameObject;
        }

        public InputContainer Screen { get; }

        public InputContainer Common { get; }

        public InputContainer Seat1 { get; }

        public GameObject Backdrop { get; }

        public ClickCounter BackdropPresses { get; }

        public Button C0 { get; }

        public Button C1 { get; }

        public Button S0 { get; }

        public Button S1 { get; }
    }

    [Fact]
    public void The_pointer_of_player_zero_cannot_use_a_region_reserved_for_seat_one_and_the_press_falls_through_to_what_lies_behind()
    {
        using UiInputRig rig = new();
        SeatScreen s = new(rig);
        rig.Step();
        rig.Manager.ActivateInputContainer(s.Screen);
        rig.Step();
        ClickCounter target = s.S0.GetComponent<ClickCounter>()!;

        rig.Click(s.S0.gameObject);

        // Hover, press and click are refused separately, so each has its own counter; the press
        // must instead arrive exactly once at the Backdrop, the parent of Seat1.
        Assert.Equal(0, target.Enters);
        Assert.Equal(0, target.Downs);
        Assert.Empty(target.ClickCounts);
        Assert.Equal(1, s.BackdropPresses.Downs);
        Assert.NotEqual(s.S0.gameObject, rig.Selected(0));
        Assert.False(s.S0.isPointerInside);

        // The filter's own answers, as every module event asks them.
        VeskExecuteEventsHandler zero = (VeskExecuteEventsHandler)rig.Events(0).Executor;
        Assert.False(zero.Allows(s.S0.gameObject));
        Assert.True(zero.Allows(s.C0.gameObject));
        Assert.True(zero.Allows(s.Backdrop));
        // The walk goes upwards: S1 and Seat1 refuse player 0, and the Backdrop is the first
        // object that is both allowed and handles the press. This runs the handler for real, so
        // the check for exactly one press has to come before it.
        Assert.Same(s.Backdrop, zero.ExecuteHierarchy(s.S1.gameObject, new PointerEventData(rig.Events(0)), ExecuteEvents.pointerDownHandler));
        List<Transform> chain = [];
        VeskExecuteEventsHandler.GetEventChain(s.S1.gameObject, chain);
        // The chain itself is not filtered: it runs from the object up to the canvas and includes
        // S1 and Seat1, which player 0 may not use.
        Assert.Equal(["S1", "Seat1", "Backdrop", "Screen", "Canvas"], chain.Select(t => t.name));
    }

    [Fact]
    public void Seat_one_uses_its_region_while_player_zero_cannot_and_a_region_with_input_off_refuses_everyone()
    {
        using UiInputRig rig = new();
        SeatScreen s = new(rig);
        // Pad 0 becomes player 1, so PadTap(0, ...) is checked against Selected(1), while the
        // keyboard taps act for player 0.
        InputPlayer one = rig.Join(0);
        rig.Manager.ActivateInputContainer(s.Screen);
        rig.Step();

        // Player 1 walks down into its region and presses; player 0's submit on its own selection goes nowhere else.
        rig.PadTap(0, EGamepadButton.DpadDown);
        // Both players start on C0 at x 700. S0 lies below it at 360 + 300 = 660 and S1 at 360 +
        // 900 = 1260, so down leads to S0.
        Assert.Equal(s.S0.gameObject, rig.Selected(1));
        rig.PadTap(0, EGamepadButton.South);
        Assert.Equal([1], s.S0.GetComponent<ClickCounter>()!.Submits);

        // Player 0's navigation cannot enter it: the search does not look into a container that refuses the player.
        rig.Tap(EKey.Down);
        Assert.Equal(s.C0.gameObject, rig.Selected(0));

        // Even a selection forced onto it by code gets no submit from player 0.
        rig.Events(0).SetSelectedObject(s.S1.gameObject);
        rig.Step();
        rig.Tap(EKey.Enter);
        Assert.Empty(s.S1.GetComponent<ClickCounter>()!.Submits);

        // Switching input off outranks the reservation: player 1 is still allowed by seat, yet the
        // list keeps only the entry from its earlier submit.
        s.Seat1.EnableInput(false);
        rig.PadTap(0, EGamepadButton.South);
        Assert.Equal([1], s.S0.GetComponent<ClickCounter>()!.Submits);

        // Shows that player 0 can submit on C0 before Screen is switched off; otherwise the
        // unchanged list afterwards would prove nothing.
        rig.Events(0).SetSelectedObject(s.C0.gameObject);
        rig.Tap(EKey.Enter);
        Assert.Equal([0], s.C0.GetComponent<ClickCounter>()!.Submits);
        // C0 sits in Common, whose own input is still on, so the refusal has to come from further
        // up the chain. Player 1 cannot navigate away either and keeps S0.
        s.Screen.EnableInput(false);
        rig.Tap(EKey.Enter);
        rig.PadTap(0, EGamepadButton.DpadUp);
        Assert.Equal([0], s.C0.GetComponent<ClickCounter>()!.Submits);
        Assert.Equal(s.S0.gameObject, rig.Selected(1));
    }

    [Fact]
    public void A_selection_that_becomes_unusable_is_reported_once_per_change_and_the_selection_stays()
    {
        using UiInputRig rig = new();
        InputContainer screen = rig.Container("Screen", null, InputContainer.EType.Root);
        Button a = UiInputRig.Button("A", screen.transform, 500, 500);
        screen.FirstSelected = a.gameObject;
        rig.Step();
        List<GameObject?> reports = [];
        screen.OnSelectedObjectBecameInactive.AddListener((_, _, go) => reports.Add(go));
        rig.Manager.ActivateInputContainer(screen);
        rig.Step();

        a.interactable = false;
        // Three steps in the same unusable state must add one report, not three.
        rig.Step(3);
        a.interactable = true;
        rig.Step();
        a.gameObject.SetActive(false);
        rig.Step(3);

        // The first entry comes from losing interactable, the second from the inactive object;
        // becoming usable again in between reports nothing.
        Assert.Equal([a.gameObject, a.gameObject], reports);
        Assert.Equal(a.gameObject, rig.Selected(0));
        Assert.Equal(SelectableStatus.INACTIVE, rig.Events(0).LastSelectedStatus);
    }

    [Fact]
    public void Activating_roots_and_the_containers_below_them_follows_which_root_is_active_for_the_player()
    {
        using UiInputRig rig = new();
        InputContainer menu = rig.Container("Menu", null, InputContainer.EType.Root);
        Button m = UiInputRig.Button("M", menu.transform, 300, 500);
        InputContainer popup = rig.Container("Popup", null, InputContainer.EType.Root);
        InputContainer body = rig.Container("Body", popup.transform, InputContainer.EType.Regular);
        Button p1 = UiInputRig.Button("P1", body.transform, 900, 500);
        Button p2 = UiInputRig.Button("P2", body.transform, 1300, 500);
        menu.FirstSelected = m.gameObject;
        // Body and Popup name different first objects on purpose, so the selection after the popup
        // opens tells which of the two was used.
        body.FirstSelected = p2.gameObject;
        popup.FirstSelected = p1.gameObject;
        rig.Step();
        VeskEventSystem es = rig.Events(0);
        List<string> heard = [];
        // Only P1 and M carry a probe; selecting P2 leaves no trace in the list.
        p1.gameObject.AddComponent<SelectProbe>().Heard = heard;
        m.gameObject.AddComponent<SelectProbe>().Heard = heard;

        rig.Manager.ActivateInputContainer(menu);
        rig.Step();
        Assert.Equal(m.gameObject, rig.Selected(0));

        // A container below a root that is not active: remembered for that root, nothing selected.
        es.ActivateInputContainer(body);
        Assert.Equal(m.gameObject, rig.Selected(0));
        Assert.Equal(menu, es.ActiveInputContainer);

        // The popup's root takes over: deselect, then its remembered object.
        es.ActivateInputContainer(popup);
        // Activating Body earlier stored P2 for the popup's root, and that wins over the popup's
        // own FirstSelected, P1.
        Assert.Equal(p2.gameObject, rig.Selected(0));
        Assert.Equal(popup, es.ActiveInputContainer);
        rig.Step();
        Assert.Equal([popup, body], es.ActiveContainerHierarchy);
        Assert.True(es.IsInputContainerActive(body));
        Assert.False(es.IsInputContainerActive(menu));

        // The same root again re-selects what it remembers now (the selection moved to P1 meanwhile).
        rig.Tap(EKey.Left);
        Assert.Equal(p1.gameObject, rig.Selected(0));
        // Clearing the selection does not clear what the root remembers, so activating it again
        // brings P1 back.
        es.SetSelectedObject(null);
        es.ActivateInputContainer(popup);
        Assert.Equal(p1.gameObject, rig.Selected(0));

        es.DeactivateInputContainer(popup);
        Assert.Null(rig.Selected(0));
        Assert.Null(es.ActiveInputContainer);
        Assert.Empty(es.ActiveContainerHierarchy);
        es.ActivateInputContainer(null);
        Assert.Null(es.ActiveInputContainer);
        // In order: menu activated, popup takes over, Left reaches P1, selection cleared, popup
        // activated again, popup deactivated.
        Assert.Equal(["M select", "M deselect", "P1 select", "P1 deselect", "P1 select", "P1 deselect"], heard);
    }

    sealed class SelectProbe : Component, ISelectHandler, IDeselectHandler
    {
        /// <summary>
        /// Replaced by the test's own list after AddComponent; the default one would be separate
        /// for each probe and lose the order between them.
        /// </summary>
        public List<string> Heard = [];

        public void OnSelect(BaseEventData eventData) => Heard.Add(name + " select");

        public void OnDeselect(BaseEventData eventData) => Heard.Add(name + " deselect");
    }

    [Fact]
    public void A_container_that_switches_off_a_controller_map_category_applies_while_the_selection_is_inside_it()
    {
        using UiInputRig rig = new();
        InputContainer screen = rig.Container("Screen", null, InputContainer.EType.Root);
        Button free = UiInputRig.Button("Free", screen.transform, 300, 500);
        InputContainer quiet = rig.Container("Quiet", screen.transform, InputContainer.EType.Regular, 1400, 540, 800, 1080);
        Button inside = UiInputRig.Button("Inside", quiet.transform, 400, 500);
        quiet.InputMaps.Add(new InputMapEntry("Board", InputMapEntry.Setting.DISABLE));
        screen.FirstSelected = free.gameObject;
        rig.Step();
        rig.Manager.ActivateInputContainer(screen);
        rig.Step();
        InputAction roll = new("BoardDiceRoll", -1, ActionEventType.ButtonJustPressed);
        MappingPlayer zero = rig.Player(0).MappingPlayer!;
        // The action fires on the press only, so it is read after the step that sees the key go
        // down and before the release. The last step leaves the key up, so the next call starts
        // with a fresh press.
        bool Rolls()
        {
            rig.KeyDown(EKey.Space);
            rig.Step();
            bool rolled = rig.Player(0).CheckAction(roll);
            rig.KeyUp(EKey.Space);
            rig.Step();
            return rolled;
        }

        Assert.True(Rolls());
        rig.Tap(EKey.Right);
        Assert.Equal(inside.gameObject, rig.Selected(0));
        Assert.False(Rolls());
        Assert.All(zero.Maps.Where(m => m.categoryName == "Board"), m => Assert.False(m.enabled));
        // Leaving Quiet must bring the category back without any further call.
        rig.Tap(EKey.Left);
        Assert.True(Rolls());
    }
}
