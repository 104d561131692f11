/*
 * Builds small trees of containers and widgets and checks which container claims a widget, which
 * players may use it, what it remembers and where a move leads. Several tests share the Tree
 * layout; those on ties, rectangles and fixed order place their own widgets so that the distances
 * decide the case. ReloadSources runs on the root once the widgets exist, because it is what
 * assigns them to their containers. Moves are tested by calling Find on a container, without keys
 * or frames.
 */
using Vesk.Engine;
using Vesk.Engine.UI;
using Vesk.Input;

namespace Tazun.Tests.Input;

/// <summary>Focus containers: claiming, seats, remembered selections and the directional search over the tree.</summary>
public class InputContainerTests
{
    /// <summary>
    /// Screen (Root): R1 at x 300 | Menu (Regular): M1 at 700, M2 at 700 y 300, Sub (Regular): S1 at 1000
    /// | Side (Contained): C1 at 1400. Every widget sits at y 500 unless said.
    /// </summary>
    sealed class Tree
    {
        /// <summary>
        /// Creation order matters: the lists of child containers and selectables are asserted in
        /// this order, and the reload has to come last to find everything.
        /// </summary>
        public Tree()
        {
            Root = Panels.Container("Screen", null, InputContainer.EType.Root);
            R1 = TestWidget.Make("R1", Root.transform, 300, 500);
            Menu = Panels.Container("Menu", Root.transform);
            M1 = TestWidget.Make("M1", Menu.transform, 700, 500);
            M2 = TestWidget.Make("M2", Menu.transform, 700, 300);
            Sub = Panels.Container("Sub", Menu.transform);
            S1 = TestWidget.Make("S1", Sub.transform, 1000, 500);
            Side = Panels.Container("Side", Root.transform, InputContainer.EType.Contained);
            C1 = TestWidget.Make("C1", Side.transform, 1400, 500);
            Root.ReloadSources();
        }

        public InputContainer Root { get; }

        public InputContainer Menu { get; }

        public InputContainer Sub { get; }

        public InputContainer Side { get; }

        public TestWidget R1 { get; }

        public TestWidget M1 { get; }

        public TestWidget M2 { get; }

        public TestWidget S1 { get; }

        public TestWidget C1 { get; }
    }

    [Fact]
    public void Reloading_claims_each_widget_and_container_for_its_nearest_container()
    {
        using InputRig rig = new();
        Tree t = new();

        // ChildContainers holds direct children only, so Sub appears under Menu and not under
        // Root. ContainsSelectable and ContainsContainer below look through the whole subtree
        // instead.
        Assert.Equal([t.Menu, t.Side], t.Root.ChildContainers);
        Assert.Equal([t.Sub], t.Menu.ChildContainers);
        Assert.Equal(t.Menu, t.Sub.ParentContainer);
        Assert.Equal([t.R1], t.Root.Selectables);
        Assert.Equal([t.M1, t.M2], t.Menu.Selectables);
        Assert.Equal(t.Sub, t.S1.GetComponent<NavigationSelectableData>()!.Container);
        Assert.True(t.Root.ContainsSelectable(t.S1.gameObject));
        Assert.False(t.Side.ContainsSelectable(t.S1.gameObject));
        Assert.True(t.Root.ContainsContainer(t.Sub));
        Assert.Equal(t.Root, t.Sub.GetContainerRoot());
        // The filter also descends: Menu's own widgets come first, then those of its child
        // container Sub.
        Assert.Equal(["M1", "M2", "S1"], t.Menu.FilterSelectableObject(_ => true).Select(g => g.name));
    }

    [Fact]
    public void A_container_allows_the_seats_it_and_all_its_ancestors_allow()
    {
        using InputRig rig = new();
        Tree t = new();
        InputPlayer zero = rig.Player(0);
        InputPlayer one = rig.Player(1);
        one.SetPlaying(true);
        one.AssociateGamePlayer(1, true);

        // Allowing one seat shuts out the others. Seat 1 is bit 1, so Menu's mask is 1 << 1 = 2,
        // and Sub, which sets no limit itself, reports 2 as well because its ancestors' limits
        // apply to it.
        t.Menu.AllowGamePlayer(1, true);
        Assert.Equal(2, t.Sub.GetGamePlayerMask());
        Assert.False(t.Sub.GamePlayerAllowed(zero));
        Assert.True(t.Sub.GamePlayerAllowed(one));
        Assert.True(t.Sub.GamePlayerAllowed(1));
        Assert.Equal([one], t.Sub.GetControllingInputPlayers());
        Assert.Equal([zero, one], t.Side.GetControllingInputPlayers());
        // For a given player the climb ends where the parent is closed to that player. Menu
        // excludes player 0, so Sub is already the top for it, while player 1 may go on to Menu.
        Assert.Equal(t.Sub, t.Sub.GetContainerRoot(zero));
        Assert.False(t.Sub.CanNavigateToParent(zero));
        Assert.True(t.Sub.CanNavigateToParent(one));

        t.Menu.AllowAllGamePlayers();
        // -1 has all bits set, which stands for every seat.
        Assert.Equal(-1, t.Sub.GetGamePlayerMask());
    }

    [Fact]
    public void A_selection_change_is_remembered_per_player_by_every_container_down_to_the_widget()
    {
        using InputRig rig = new();
        Tree t = new();
        InputPlayer zero = rig.Player(0);
        InputPlayer one = rig.Player(1);
        // With nothing remembered and no FirstSelected, a container has no object to offer.
        Assert.Null(t.Menu.FindSelectedObject(zero));
        t.Root.FirstSelected = t.R1.gameObject;
        List<string> events = [];
        foreach (InputContainer c in new[] { t.Root, t.Menu, t.Sub, t.Side })
        {
            c.OnSelectionChanged.AddListener((p, container, selected) => events.Add(container.name + ":" + (selected?.name ?? "none")));
        }

        // The call on the root passes down the path to the new widget, so the events come top down
        // from Screen, Menu and Sub. Side is not on that path and stays silent. Each container on
        // it remembers the widget S1 itself, not the child container that leads there.
        t.Root.NotifySelectionChanged(zero, t.M1.gameObject, t.S1.gameObject);

        Assert.Equal(["Screen:S1", "Menu:S1", "Sub:S1"], events);
        Assert.Equal(t.S1.gameObject, t.Root.FindSelectedObject(zero));
        Assert.Equal(t.S1.gameObject, t.Sub.FindSelectedObject(zero));
        Assert.Null(t.Side.FindSelectedObject(zero));
        // Memory is kept per player: player 1 has none, so Root falls back to its FirstSelected,
        // and Menu, which has no such fallback, gives null.
        Assert.Equal(t.R1.gameObject, t.Root.FindSelectedObject(one));
        Assert.Null(t.Menu.FindSelectedObject(one));

        t.Root.ClearLastSelected();
        Assert.Equal(t.R1.gameObject, t.Root.FindSelectedObject(zero));
        // The callback's answer is final even when it is null: R1 is still set as FirstSelected
        // but is not used.
        t.Root.OnActivateContainerSelectObject = (_, _) => null;
        Assert.Null(t.Root.FindSelectedObject(zero));
    }

    /// <summary>
    /// Each row gives a label for the failure message, the starting widget, the direction and the
    /// expected widget, or null for no move. Contained blocks the way out but not the way in: from
    /// C1 a move left finds nothing although S1 lies there, yet S1 moving right reaches C1, because
    /// neither Sub nor Menu has a widget beyond x 1000 and the search goes on from Root down into
    /// Side.
    /// </summary>
    public static TheoryData<string, string, EMoveDirection, string?> Moves => new()
    {
        { "a regular container climbs to its parent", "M1", EMoveDirection.Left, "R1" },
        { "the search runs down into child containers", "M1", EMoveDirection.Right, "S1" },
        { "a nested container climbs two levels", "S1", EMoveDirection.Left, "M1" },
        { "a contained container finds nothing though its parent has candidates", "C1", EMoveDirection.Left, null },
        { "a root ends the climb", "R1", EMoveDirection.Left, null },
        { "a sibling container is searched from above", "S1", EMoveDirection.Right, "C1" },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void Moves_climb_through_regular_containers_and_stop_at_root_and_contained_ones(string situation, string from, EMoveDirection direction, string? to)
    {
        using InputRig rig = new();
        Tree t = new();
        ISelectableWidget current = new[] { t.R1, t.M1, t.M2, t.S1, t.C1 }.Single(w => w.name == from);
        // The search has to start at the container that claimed the widget, as an event-driven
        // move would not know the tree's layout otherwise.
        InputContainer container = current.gameObject.GetComponent<NavigationSelectableData>()!.Container!;

        bool found = container.Find(rig.Player(0), current, direction, out ISelectableWidget? next, out _);

        // Assert.True is used here because it takes the situation as its message, which names the
        // failing row.
        Assert.True(found == (to is not null), situation);
        Assert.Equal(to, next?.gameObject.name);
    }

    [Fact]
    public void Containers_the_player_may_not_use_or_with_input_off_are_passed_over()
    {
        using InputRig rig = new();
        Tree t = new();
        InputPlayer zero = rig.Player(0);

        // Only seat 2 may use Sub now, so player 0 cannot reach S1 at x 1000. Menu has nothing
        // else to the right, and the climb to Root finds C1 at 1400.
        t.Sub.AllowGamePlayer(2, true);
        Assert.True(t.Menu.Find(zero, t.M1, EMoveDirection.Right, out ISelectableWidget? next, out _));
        Assert.Equal("C1", next!.gameObject.name);

        // The seat limit is lifted first so that the switched-off input alone accounts for the
        // next result. Switching Menu off covers Sub too, so from R1 the widgets at 700 and 1000
        // are skipped.
        t.Sub.AllowAllGamePlayers();
        t.Menu.EnableInput(false);
        Assert.False(t.Menu.IsInputEnabled());
        Assert.False(t.Sub.IsInputEnabled());
        Assert.True(t.Root.Find(zero, t.R1, EMoveDirection.Right, out next, out _));
        Assert.Equal("C1", next!.gameObject.name);
    }

    [Fact]
    public void Of_two_child_containers_with_equal_scores_the_earlier_wins()
    {
        using InputRig rig = new();
        InputContainer root = Panels.Container("Screen", null, InputContainer.EType.Root);
        TestWidget from = TestWidget.Make("From", root.transform, 300, 500);
        InputContainer p = Panels.Container("P", root.transform);
        TestWidget.Make("InP", p.transform, 800, 500);
        InputContainer q = Panels.Container("Q", root.transform);
        TestWidget.Make("InQ", q.transform, 800, 500);
        root.ReloadSources();

        Assert.True(root.Find(rig.Player(0), from, EMoveDirection.Right, out ISelectableWidget? next, out _));
        // Both widgets sit at (800, 500) and score the same, so a later container has to beat the
        // best score so far, not just equal it.
        Assert.Equal("InP", next!.gameObject.name);
    }

    [Fact]
    public void A_score_container_competes_by_its_own_rectangle()
    {
        using InputRig rig = new();
        InputContainer root = Panels.Container("Screen", null, InputContainer.EType.Root);
        TestWidget from = TestWidget.Make("From", root.transform, 300, 500);
        TestWidget.Make("Mid", root.transform, 900, 500);
        // The container's rectangle lies far to the right; its widget lies near.
        InputContainer far = Panels.RectAt("Far", root.transform, 1600, 500, 100, 100).AddComponent<InputContainer>();
        // Positions count from the parent's edge. Far is 100 wide around x 1600, so its left edge
        // is at 1550 and 500 - 1550 = -1050 puts the widget at x 500 on the screen, 200 from From,
        // while Mid is 600 away.
        TestWidget.Make("Near", far.transform, 500 - 1550, 50);
        root.ReloadSources();

        Assert.True(root.Find(rig.Player(0), from, EMoveDirection.Right, out ISelectableWidget? next, out _));
        Assert.Equal("Near", next!.gameObject.name);

        // Now Far is judged by its rectangle around x 1600 instead of by its widget at 500, so Mid
        // at 900 is closer and wins.
        far.ScoreContainer = true;
        Assert.True(root.Find(rig.Player(0), from, EMoveDirection.Right, out next, out _));
        Assert.Equal("Mid", next!.gameObject.name);
    }

    [Fact]
    public void Fixed_order_steps_from_a_child_container_to_its_selectable_neighbours_and_does_not_wrap()
    {
        using InputRig rig = new();
        InputContainer root = Panels.Container("Screen", null, InputContainer.EType.Root);
        // Only the root uses fixed order, in which its entries run W1, W2, Last. Last has a single
        // widget, so each move from K1 finds nothing there and is passed up to the root.
        root.NavigationSettings = new NavigationUtils.FindSettings { fixedOrder = true };
        TestWidget w1 = TestWidget.Make("W1", root.transform, 300, 500);
        TestWidget w2 = TestWidget.Make("W2", root.transform, 600, 500);
        InputContainer last = Panels.Container("Last", root.transform);
        TestWidget k1 = TestWidget.Make("K1", last.transform, 900, 500);
        root.ReloadSources();
        InputPlayer zero = rig.Player(0);

        Assert.True(last.Find(zero, k1, EMoveDirection.Left, out ISelectableWidget? next, out float score));
        Assert.Same(w2, next);
        // A fixed-order hit reports float.MaxValue as its score, as no distance is measured.
        Assert.Equal(float.MaxValue, score);

        // A widget that is not interactable is stepped over, so the step back goes on from W2 to
        // W1. Up means backwards, just as Left does.
        w2.Interactable = false;
        Assert.True(last.Find(zero, k1, EMoveDirection.Up, out next, out _));
        Assert.Same(w1, next);

        // Last is the final entry, so a step forward runs off the end and gives no widget instead
        // of returning to W1.
        Assert.False(last.Find(zero, k1, EMoveDirection.Right, out next, out _));
        Assert.Null(next);
    }
}
