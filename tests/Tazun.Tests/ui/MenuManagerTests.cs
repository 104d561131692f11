/*
 * Checks in which order a menu manager calls the life-cycle hooks of screens and overlays, where
 * focus goes at each step, and how options and registered transitions change that. The probe menus
 * append a line per hook to one static log; a test drives the manager, lets the kit settle, then
 * drains the log with Steps and compares it. Show and CloseMenu do part of their work at once and
 * the rest while frames run, so several tests read the log both before and after settling. Because
 * the log is shared, it is emptied before each test, and the collection keeps these tests from
 * running in parallel with others in it.
 */
using Tazun.Feedback;
using Tazun.Tests.Harness;
using Tazun.UI;
using Tazun.UI.MenuSystem;
using Vesk.Engine;
using Vesk.Engine.Platform;
using Vesk.Engine.UI;
using Vesk.Testing;

namespace Tazun.Tests.UI;

/// <summary>A menu that writes down every step of its life, with its visibility at that moment.</summary>
public class ProbeMenu : Menu
{
    /// <summary>
    /// One list for all probes, so lines of different menus interleave in the real order of the
    /// calls. It is static and outlives a test, which is why the test class clears it in its
    /// constructor.
    /// </summary>
    public static List<string> Log { get; } = [];

    /// <summary>
    /// Counted per instance, unlike the log, so a test can tell which of two open menus received
    /// the key.
    /// </summary>
    public int BackPresses { get; private set; }

    public override void OnLoad()
    {
        // The base runs first, so the line is written once its loading is done.
        base.OnLoad();
        Log.Add(name + ".Load");
    }

    public override void OnPreShow() => Log.Add(name + ".PreShow" + (canvasGroup.alpha == 0f ? "@0" : "@1"));

    public override void OnFocusGained()
    {
        base.OnFocusGained();
        Log.Add(name + ".FocusGained");
    }

    public override void OnFocusLost()
    {
        base.OnFocusLost();
        Log.Add(name + ".FocusLost");
    }

    public override void OnPostHide() => Log.Add(name + ".PostHide");

    public override void OnUnload() => Log.Add(name + ".Unload");

    public override void OnBackPressed()
    {
        BackPresses++;
        Log.Add(name + ".Back");
    }

    protected override void OnDestroy() => Log.Add(name + ".Destroyed");
}

/// <summary>An overlay that closes itself on the back key, as popups do.</summary>
public sealed class ProbeOverlay : ProbeMenu
{
    /// <summary>
    /// The base only counts and logs the press, so the closing has to be asked for here. Because
    /// the base runs first, the ".Back" line precedes any line that the closing causes.
    /// </summary>
    public override void OnBackPressed()
    {
        base.OnBackPressed();
        MenuTasks.Close(this, false);
    }
}

[Collection(MenusCollection.NAME)]
public sealed class MenuManagerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case gets its own kit
    /// and manager, and Dispose ends them with it.
    /// </summary>
    readonly MenuKit m_Kit = new();

    public MenuManagerTests() => ProbeMenu.Log.Clear();

    public void Dispose() => m_Kit.Dispose();

    MenuManager Manager => m_Kit.Manager;

    /// <summary>
    /// The name is given to the menu's object and so becomes the prefix of its log lines: "A"
    /// yields "A.Load".
    /// </summary>
    ProbeMenu Menu(string name, int buttons = 1) => m_Kit.MakeMenu<ProbeMenu>(name, buttons);

    /// <summary>
    /// The overlay type is set at creation, so a plain Manager.Show(overlay) treats the menu as a
    /// global overlay. To hang one under a screen, a test passes OverlayParentMenu in the options
    /// of Show.
    /// </summary>
    ProbeOverlay Overlay(string name, Menu? parent = null, EOverlayTransitionOptions transition = EOverlayTransitionOptions.Default)
    {
        ProbeOverlay o = m_Kit.MakeMenu<ProbeOverlay>(name, 1, new MenuOptions { m_MenuType = EMenuType.Overlay, m_OverlayTransitionOptions = transition });
        _ = parent;
        return o;
    }

    // Destruction comes at the end of a frame: the steps are read without it unless asked.
    List<string> Steps(bool withDestroyed = false)
    {
        // Copied before the clear because the list is the shared one. Each call therefore returns
        // only what happened since the last, and a bare Steps() throws away the lines of the
        // set-up.
        List<string> copy = [.. ProbeMenu.Log];
        ProbeMenu.Log.Clear();
        if (!withDestroyed)
        {
            // The lines dropped here have already left the log, so a later call that asks for
            // destruction cannot get them back.
            copy.RemoveAll(s => s.EndsWith(".Destroyed", StringComparison.Ordinal));
        }

        return copy;
    }

    /// <summary>
    /// The selection of the first player only; a second player has an event system of its own and
    /// is checked through that.
    /// </summary>
    GameObject? Selected => m_Kit.Ui.EventSystem.currentSelectedGameObject;

    /// <summary>
    /// Selection rests on the object of the button's input handler, not on the button itself, so
    /// comparisons must go through it.
    /// </summary>
    static GameObject _HandlerOf(Menu menu, int button = 0) => menu.GetComponentsInChildren<TazunButton>()[button].InputHandler!.gameObject;

    [Fact]
    public void A_push_loads_the_new_screen_at_once_and_hands_over_in_order_a_pop_shows_the_old_one_again_without_a_second_load()
    {
        ProbeMenu a = Menu("A");
        Manager.Show(a);
        // Loading happens inside Show, but the object stays inactive until the transition runs in
        // later frames.
        Assert.Equal(["A.Load"], Steps());
        Assert.False(a.gameObject.activeSelf);
        m_Kit.Settle();
        // Laid out invisible for one frame, then made visible by its transition, then focus.
        Assert.Equal(["A.PreShow@0", "A.FocusGained"], Steps());
        Assert.True(a.gameObject.activeSelf);
        Assert.Equal(1f, a.canvasGroup.alpha);
        Assert.Same(a, Manager.GetCurrentMenu());

        ProbeMenu b = Menu("B");
        Manager.Show(b);
        // Before any frame has run, the old screen has lost focus and the new one is loaded and
        // already counts as the current menu.
        Assert.Equal(["A.FocusLost", "B.Load"], Steps());
        Assert.Same(b, Manager.GetCurrentMenu());
        m_Kit.Settle();
        // The new screen is laid out before the old one is hidden. A is unloaded but stays alive,
        // because it is still on the stack under B.
        Assert.Equal(["B.PreShow@0", "A.PostHide", "A.Unload", "B.FocusGained"], Steps());
        Assert.False(a.gameObject.activeSelf);
        Assert.True(a.IsAlive);

        Manager.CloseMenu(b, false);
        Assert.Equal(["B.FocusLost"], Steps());
        Assert.Same(a, Manager.GetCurrentMenu());
        m_Kit.Settle();
        // There is no second "A.Load": a screen that returns from the stack only goes through
        // PreShow and focus again. B was closed, not covered, so it is destroyed.
        Assert.Equal(["A.PreShow@0", "B.PostHide", "B.Unload", "A.FocusGained"], Steps());
        Assert.False(b.IsAlive);
        Assert.True(a.gameObject.activeSelf);
    }

    [Fact]
    public void Closing_the_top_screen_and_showing_another_replaces_it_closing_with_a_cleared_stack_destroys_the_ones_below_without_telling_them()
    {
        ProbeMenu a = Menu("A");
        Manager.Show(a);
        m_Kit.Settle();
        Steps();

        ProbeMenu b = Menu("B");
        // No frame runs between the close and the show, so both are played as one replacement. The
        // hidden side now finishes first: A.PostHide comes before B.PreShow, the reverse of a
        // push.
        Manager.CloseMenu(a, false);
        Manager.Show(b);
        Assert.Equal(["A.FocusLost", "B.Load"], Steps());
        m_Kit.Settle();
        Assert.Equal(["A.PostHide", "A.Unload", "B.PreShow@0", "B.FocusGained"], Steps());
        Assert.False(a.IsAlive);
        Assert.Single(Manager.MenuStack);

        ProbeMenu c = Menu("C");
        ProbeMenu d = Menu("D");
        Manager.Show(c);
        Manager.Show(d);
        m_Kit.Settle();
        Steps();
        // The stack holds B, C and D here. Passing true empties it at once, and the two lower
        // screens are destroyed without PostHide or Unload.
        Manager.CloseMenu(d, true);
        Assert.Empty(Manager.MenuStack);
        m_Kit.Settle();
        List<string> steps = Steps(withDestroyed: true);
        Assert.Contains("B.Destroyed", steps);
        Assert.Contains("C.Destroyed", steps);
        Assert.DoesNotContain("B.PostHide", steps);
        Assert.DoesNotContain("C.Unload", steps);
        // Only the closed top screen goes through the full sequence. The filter looks at the first
        // letter, so "B.Destroyed" is not picked up.
        Assert.Equal(["D.FocusLost", "D.PostHide", "D.Unload", "D.Destroyed"], steps.FindAll(s => s.StartsWith('D')));
        Assert.Null(Manager.GetActiveMenu());
    }

    [Fact]
    public void A_popup_over_a_screen_leaves_it_loaded_and_visible_underneath_without_focus_and_closing_it_gives_focus_back()
    {
        ProbeMenu a = Menu("A", buttons: 2);
        Manager.Show(a);
        m_Kit.Settle();
        Steps();

        ProbeOverlay popup = Overlay("Popup");
        Manager.Show(popup);
        Assert.Equal(["A.FocusLost", "Popup.Load"], Steps());
        Assert.Same(popup, Manager.GetActiveMenu());
        // The active menu is whatever is on top, overlays included, while the current menu remains
        // the screen underneath.
        Assert.Same(a, Manager.GetCurrentMenu());
        Assert.Same(popup, Manager.GetCurrentOverlay());
        m_Kit.Settle();
        Assert.Equal(["Popup.PreShow@0", "Popup.FocusGained"], Steps());
        Assert.True(a.gameObject.activeSelf);
        Assert.False(a.graphicRaycasterEnabled);
        Assert.False(a.InputContainer.IsInputEnabled());
        Assert.True(popup.InputContainer.IsInputEnabled());
        Assert.True(popup.transform.GetSiblingIndex() > a.transform.GetSiblingIndex());

        Manager.CloseMenu(popup, false);
        m_Kit.Settle();
        // The popup is hidden and unloaded before focus returns. A has no PreShow line because it
        // was never hidden.
        Assert.Equal(["Popup.FocusLost", "Popup.PostHide", "Popup.Unload", "A.FocusGained"], Steps());
        Assert.False(popup.IsAlive);
        Assert.True(a.graphicRaycasterEnabled);
        Assert.True(a.InputContainer.IsInputEnabled());
    }

    [Fact]
    public void Overlays_of_a_screen_and_global_ones_stack_close_and_hand_focus_in_the_documented_order()
    {
        ProbeMenu a = Menu("A");
        Manager.Show(a);
        m_Kit.Settle();

        ProbeOverlay own = Overlay("Own");
        Manager.Show(own, new MenuOptions { m_MenuType = EMenuType.Overlay, OverlayParentMenu = a });
        // The overlay is moved under its screen's transform during Show, before any frame runs.
        Assert.Same(a.transform, own.transform.parent);
        ProbeOverlay g1 = Overlay("G1");
        ProbeOverlay g2 = Overlay("G2");
        Manager.Show(g1);
        Manager.Show(g2);
        m_Kit.Settle();
        Assert.Same(g2, Manager.GetActiveMenu());
        // Own is not counted, since it belongs to screen A and not to the manager's global
        // overlays.
        Assert.Equal(2, Manager.Overlays.Count);
        Steps();

        // A global overlay that is not the top one goes at once, with no call.
        Manager.CloseMenu(g1, false);
        Assert.Equal(["G1.Destroyed"], _AfterFrame());
        Assert.Same(g2, Manager.GetActiveMenu());
        Manager.CloseMenu(g2, false);
        m_Kit.Settle();
        List<string> steps = Steps();
        Assert.Equal("Own.FocusGained", steps[^1]);
        // Exactly one menu gains focus: it goes from G2 straight to A's own overlay, without
        // touching A on the way.
        Assert.Single(steps, s => s.EndsWith(".FocusGained", StringComparison.Ordinal));
        Assert.Same(own, Manager.GetActiveMenu());

        Manager.CloseMenu(own, false);
        m_Kit.Settle();
        Assert.Equal("A.FocusGained", Steps()[^1]);

        // An overlay cannot hang under an overlay; a menu the manager does not hold cannot close.
        using LogCapture log = new();
        ProbeOverlay g3 = Overlay("G3");
        Manager.Show(g3);
        ProbeOverlay stray = Overlay("Stray");
        Manager.Show(stray, new MenuOptions { m_MenuType = EMenuType.Overlay, OverlayParentMenu = g3 });
        Manager.CloseMenu(Menu("Nobody"), false);
        // The messages name classes, not objects, so both the stray overlay and its intended
        // parent appear as ProbeOverlay.
        Assert.True(log.Contains("Unable to add overlay ProbeOverlay to menu ProbeOverlay"));
        Assert.True(log.Contains("Can not close menu 'ProbeMenu'. Menu not found"));
        // Neither refused call disturbed the overlay that was already open.
        Assert.Same(g3, Manager.GetActiveMenu());
    }

    [Fact]
    public void Showing_the_same_screen_twice_warns_and_changes_nothing_even_before_the_first_transition_played()
    {
        using LogCapture log = new();
        ProbeMenu a = Menu("A");
        Manager.Show(a);
        // The second call arrives before any frame, so the check cannot depend on the screen being
        // visible yet; the log shows one load and one show.
        Manager.Show(a);
        Assert.True(log.Contains("Trying to open a screen which is already showing?"));
        Assert.Single(Manager.MenuStack);
        m_Kit.Settle();
        Assert.Equal(["A.Load", "A.PreShow@0", "A.FocusGained"], Steps());
    }

    [Fact]
    public void An_overlay_shown_with_its_parent_gets_no_transition_of_its_own_and_one_with_its_own_plays_after_the_parent()
    {
        ProbeMenu a = Menu("A");
        Manager.Show(a);
        m_Kit.Settle();
        ProbeOverlay withParent = Overlay("WithParent", transition: EOverlayTransitionOptions.TransitionWithParent);
        Manager.Show(withParent, new MenuOptions { m_MenuType = EMenuType.Overlay, m_OverlayTransitionOptions = EOverlayTransitionOptions.TransitionWithParent, OverlayParentMenu = a });
        m_Kit.Settle();
        ProbeMenu b = Menu("B");
        Manager.Show(b);
        m_Kit.Settle();
        Steps();

        Manager.CloseMenu(b, false);
        m_Kit.Settle();
        List<string> steps = Steps();
        // Closing B brings A back, and the overlay comes along as part of A, so it has no PreShow.
        // It still takes the focus in place of A.
        Assert.DoesNotContain("WithParent.PreShow@0", steps);
        Assert.Equal("WithParent.FocusGained", steps[^1]);
        // Checked through the hierarchy, because the overlay can only be seen when its parent
        // screen is active as well.
        Assert.True(withParent.gameObject.activeInHierarchy);
    }

    [Fact]
    public void Focus_goes_to_the_first_button_of_each_screen_and_back_to_where_each_player_was_when_it_returns()
    {
        // The second player reads gamepad 0, so from here each player has a selection of its own.
        EventSystem pad = m_Kit.Ui.AddPlayer(1, new GamepadInput(m_Kit.Ui.World.Ui.Input, 0));
        ProbeMenu a = Menu("A", buttons: 3);
        Manager.Show(a);
        m_Kit.Settle();
        Assert.Same(_HandlerOf(a, 0), Selected);
        Assert.Same(_HandlerOf(a, 0), pad.currentSelectedGameObject);

        // Player 0 moves down with the keyboard, the pad player stays.
        m_Kit.Ui.PressKey(EKey.Down);
        Assert.Same(_HandlerOf(a, 1), Selected);
        Assert.Same(_HandlerOf(a, 0), pad.currentSelectedGameObject);

        ProbeOverlay popup = Overlay("Popup");
        Manager.Show(popup);
        m_Kit.Settle();
        Assert.Same(_HandlerOf(popup), Selected);
        Assert.Same(_HandlerOf(popup), pad.currentSelectedGameObject);

        // The back key closes the popup only; each player is back where it was on the screen.
        m_Kit.Ui.PressKey(EKey.Escape);
        m_Kit.Settle();
        Assert.Equal(1, popup.BackPresses);
        Assert.Equal(0, a.BackPresses);
        Assert.False(popup.IsAlive);
        Assert.Same(_HandlerOf(a, 1), Selected);
        Assert.Same(_HandlerOf(a, 0), pad.currentSelectedGameObject);
        Assert.True(a.GetComponentsInChildren<TazunButton>()[1].Hovered);

        // Then the back key reaches the screen; a pad's back button does the same.
        m_Kit.Ui.PressKey(EKey.Escape);
        m_Kit.Ui.PressPad(0, EGamepadButton.East);
        // One press came from the keyboard and one from the pad. A plain probe only counts them
        // and stays open, so both reach the same screen.
        Assert.Equal(2, a.BackPresses);

        ProbeMenu b = Menu("B");
        Manager.Show(b);
        m_Kit.Settle();
        Assert.Same(_HandlerOf(b), Selected);
        Manager.CloseMenu(b, false);
        m_Kit.Settle();
        // The remembered button survives being hidden by a full screen too, not just being covered
        // by a popup.
        Assert.Same(_HandlerOf(a, 1), Selected);
    }

    [Fact]
    public void A_registered_transition_replaces_the_managers_own_hand_over_for_its_pair_of_classes()
    {
        ProbeMenu a = Menu("A");
        Manager.Show(a);
        m_Kit.Settle();
        List<string> played = [];
        // The factory receives the manager's own activation step and queues it after the custom
        // one; Top becoming active below shows that the step was played.
        TransitionRegistry.Register<ProbeMenu, ProbeOverlay>((hide, show, activate) =>
        {
            var q = new FeedbackQueue();
            q.Add(new FeedbackDebug("custom " + hide?.name + " -> " + show?.name));
            q.Add(activate);
            played.Add(show!.name);
            return q;
        }, false);
        using (LogCapture log = new())
        {
            // A second factory for the same pair is reported and ignored. Had it replaced the
            // first, the list of played names would stay empty and the later check would fail.
            TransitionRegistry.Register<ProbeMenu, ProbeOverlay>((_, _, a2) => a2, false);
            Assert.True(log.Contains("Transition for key:[hidingMenu:ProbeMenu showingMenu:ProbeOverlay] already exists"));
        }

        ProbeMenu b = Menu("B");
        // Made of the overlay class but shown as an ordinary screen, which shows that the
        // transition is looked up by class and not by menu type.
        var overlayOnB = m_Kit.MakeMenu<ProbeOverlay>("Top", 1, new MenuOptions { m_MenuType = EMenuType.Menu });
        Manager.Show(b);
        Manager.Show(overlayOnB);
        m_Kit.Settle();
        // Two hand-overs are asked for, A to B and B to Top. Only the second matches the
        // registered pair, so one name is recorded.
        Assert.Equal(["Top"], played);
        Assert.True(overlayOnB.gameObject.activeSelf);
        Assert.True(TransitionRegistry.Contains(b, overlayOnB));
        // The key is ordered: hiding ProbeMenu for ProbeOverlay is registered, the way back is
        // not.
        Assert.False(TransitionRegistry.Contains(overlayOnB, b));
    }

    /// <summary>
    /// Columns: base type, override type, base destroy option, override destroy option, then the
    /// expected type and destroy option. In the last row both sides are Default, which ends as Menu
    /// and DontDestroyOnHide.
    /// </summary>
    public static TheoryData<EMenuType, EMenuType, EDestroyOptions, EDestroyOptions, EMenuType, EDestroyOptions> ResolveCases() => new()
    {
        { EMenuType.Overlay, EMenuType.Default, EDestroyOptions.DestroyOnHide, EDestroyOptions.Default, EMenuType.Overlay, EDestroyOptions.DestroyOnHide },
        { EMenuType.Overlay, EMenuType.Menu, EDestroyOptions.DestroyOnHide, EDestroyOptions.DontDestroyOnHide, EMenuType.Menu, EDestroyOptions.DontDestroyOnHide },
        { EMenuType.Default, EMenuType.Default, EDestroyOptions.Default, EDestroyOptions.Default, EMenuType.Menu, EDestroyOptions.DontDestroyOnHide },
    };

    [Theory]
    [MemberData(nameof(ResolveCases))]
    public void Resolve_takes_each_option_from_the_override_unless_it_is_default_and_the_parent_only_from_the_override(
        EMenuType baseType, EMenuType overrideType, EDestroyOptions baseDestroy, EDestroyOptions overrideDestroy, EMenuType type, EDestroyOptions destroy)
    {
        ProbeMenu parent = Menu("Parent");
        var b = new MenuOptions { m_MenuType = baseType, m_DestroyOptions = baseDestroy, m_OverlayTransitionOptions = EOverlayTransitionOptions.TransitionWithParent, OverlayParentMenu = parent };
        var o = new MenuOptions { m_MenuType = overrideType, m_DestroyOptions = overrideDestroy };
        MenuOptions r = MenuOptions.Resolve(b, o);
        Assert.Equal(type, r.MenuType);
        Assert.Equal(destroy, r.DestroyOptions);
        Assert.Equal(EOverlayTransitionOptions.TransitionWithParent, r.OverlayTransitionOptions);
        // The base has a parent and the override has none, and the result has none. The line below
        // gives the override a parent, which is kept.
        Assert.Null(r.OverlayParentMenu);
        Assert.Same(parent, MenuOptions.Resolve(b, new MenuOptions { OverlayParentMenu = parent }).OverlayParentMenu);
        Assert.Throws<NotImplementedException>(() => MenuOptions.DEFAULT.Init(null, null, new FeedbackWait(0f)));
    }

    [Fact]
    public void A_menu_gets_a_root_focus_container_without_input_and_a_menu_without_controls_has_no_first_selection()
    {
        ProbeMenu empty = Menu("Empty", buttons: 0);
        Assert.Equal(Vesk.Input.InputContainer.EType.Root, empty.InputContainer.ContainerType);
        Assert.False(empty.InputContainer.IsInputEnabled());
        Assert.Null(empty.InputContainer.FirstSelected);
        Assert.True(empty.CanJoinGameImmediately());
        bool ready = false;
        empty.PrepareToJoinGame(() => ready = true);
        empty.PrepareToJoinGame(null);
        // Read without running a frame, so the callback must have been called inside
        // PrepareToJoinGame. The call with null shows that a callback is optional.
        Assert.True(ready);
    }

    List<string> _AfterFrame()
    {
        // One step is enough, since objects are destroyed at the end of the frame in which they
        // were released.
        m_Kit.Ui.Step();
        return Steps(withDestroyed: true);
    }
}
