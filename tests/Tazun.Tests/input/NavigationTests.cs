/*
 * Checks the geometric search that picks the next widget for a move, both through the static
 * functions of NavigationUtils and through a player's navigation system. Widgets are placed at
 * known canvas positions, so distances, angles and scores can be worked out by hand. FindItem
 * scores the candidates it is handed, whereas Navigate starts from a selected object, looks in its
 * container and changes the event system's selection. For Navigate the container's sources are
 * reloaded after the widgets are made.
 */
using System.Numerics;
using Vesk.Engine;
using Vesk.Engine.UI;
using Vesk.Input;
using static Vesk.Input.NavigationUtils;

namespace Tazun.Tests.Input;

/// <summary>Geometric navigation: widgets on the 1920 x 1080 canvas, y up.</summary>
public class NavigationTests
{
    [Fact]
    public void In_a_row_the_nearer_button_wins_and_nothing_within_sixty_degrees_above_means_no_move()
    {
        using InputRig rig = new();
        InputContainer root = Panels.Container("Screen", null, InputContainer.EType.Root);
        TestWidget left = TestWidget.Make("Left", root.transform, 300, 500);
        TestWidget middle = TestWidget.Make("Middle", root.transform, 600, 500);
        TestWidget right = TestWidget.Make("Right", root.transform, 900, 500);
        root.ReloadSources();

        // The farther button stands before the nearer one in the list, so the result comes from
        // the score and not from the order. Left's centre is at 300 and Middle's facing edge at
        // 600 - 50 = 550, which with the 0.01 margin gives 250.01.
        ISelectableWidget? found = FindItem([left, right, middle], left, EMoveDirection.Right, out float score);
        Assert.Same(middle, found);
        // Straight ahead, from the centre to the facing edge (contracted by the margin): 1 / distance².
        Assert.Equal(1f / (250.01f * 250.01f), score, 1e-10f);

        InputPlayer p = rig.Player(0);
        rig.EventSystem(0).SetSelectedObject(left.gameObject);
        // The other buttons are level with Left, far off the upward direction. Navigate then
        // returns false and leaves the selection alone.
        Assert.False(p.NavigationSystem!.Navigate(left.gameObject, EMoveDirection.Up));
        Assert.Equal(left.gameObject, rig.EventSystem(0).CurrentSelectedObject);
        Assert.True(p.NavigationSystem.Navigate(left.gameObject, EMoveDirection.Right));
        Assert.Equal(middle.gameObject, rig.EventSystem(0).CurrentSelectedObject);
    }

    [Fact]
    public void Straight_ahead_far_beats_diagonal_near_and_the_angle_threshold_is_strict()
    {
        FindSettings defaults = new();
        Assert.True(ScorePosition2(out float straight, defaults, Vector3.Zero, Vector3.UnitX, new Vector3(100, 0, 0)));
        float d = 50f / MathF.Sqrt(2f);
        Assert.True(ScorePosition2(out float diagonal, defaults, Vector3.Zero, Vector3.UnitX, new Vector3(d, d, 0)));
        Assert.Equal(0.0001f, straight, 1e-9f);
        // The point is 50 away at 45 degrees. 1 / 50² is 0.0004, and the angle cuts it to a 32nd,
        // which equals cos 45° to the tenth power; the point straight ahead at twice the distance
        // still scores eight times more.
        Assert.Equal(0.0000125f, diagonal, 1e-9f);

        using InputRig rig = new();
        InputContainer root = Panels.Container("Screen", null, InputContainer.EType.Root);
        TestWidget from = TestWidget.Make("From", root.transform, 500, 500, 2, 2);
        TestWidget far = TestWidget.Make("Far", root.transform, 600, 500, 2, 2);
        TestWidget near = TestWidget.Make("Near", root.transform, 500 + d, 500 + d, 2, 2);
        // The same two targets as widgets, 2 units wide so that their edges lie close to their
        // centres. The near one comes first in the list and still loses.
        Assert.Same(far, FindItem([near, far], from, EMoveDirection.Right, out _));

        // cos = 3/5 exactly against a threshold of 0.6: not strictly above, so no score.
        FindSettings strict = new() { angleDotThreshold = 0.6f };
        Assert.False(ScorePosition2(out _, strict, Vector3.Zero, Vector3.UnitX, new Vector3(3, 4, 0)));
        // Here the length is about 4.92, so the cosine is about 0.61 and just passes the
        // threshold.
        Assert.True(ScorePosition2(out _, strict, Vector3.Zero, Vector3.UnitX, new Vector3(3, 3.9f, 0)));
        // A target at the origin itself has no direction, so it gets no score.
        Assert.False(ScorePosition2(out _, defaults, Vector3.Zero, Vector3.UnitX, Vector3.Zero));
    }

    [Fact]
    public void Equal_scores_keep_the_earlier_widget_and_disabled_or_unnavigable_widgets_never_score()
    {
        using InputRig rig = new();
        InputContainer root = Panels.Container("Screen", null, InputContainer.EType.Root);
        TestWidget from = TestWidget.Make("From", root.transform, 300, 500);
        TestWidget first = TestWidget.Make("First", root.transform, 700, 500);
        TestWidget twin = TestWidget.Make("Twin", root.transform, 700, 500);
        Assert.Same(first, FindItem([first, twin], from, EMoveDirection.Right, out _));
        // Both widgets lie on the same spot, so swapping the list is the only difference, and the
        // winner swaps with it.
        Assert.Same(twin, FindItem([twin, first], from, EMoveDirection.Right, out _));

        first.Interactable = false;
        twin.Mode = ENavigationMode.None;
        Assert.Null(FindItem([first, twin], from, EMoveDirection.Right, out float none));
        // Negative infinity is the score when no candidate qualifies, so check the returned widget
        // before using the score.
        Assert.Equal(float.NegativeInfinity, none);
        twin.Mode = ENavigationMode.Horizontal;
        // Horizontal mode would allow a move to the right again, so it is the inactive object that
        // rules the twin out; the first widget is still not interactable.
        twin.gameObject.SetActive(false);
        Assert.Null(FindItem([first, twin], from, EMoveDirection.Right, out _));
    }

    [Fact]
    public void With_the_origin_on_the_edge_a_wide_widget_searches_from_the_middle_of_the_side_it_leaves()
    {
        using InputRig rig = new();
        GameObject wide = Panels.RectAt("Wide", Panels.Make("Canvas").transform, 500, 500, 600, 60);
        NavRect rect = NavRect.Of(wide);

        GetPositionAndDirection(rect, EMoveDirection.Up, new FindSettings { origin = RayMode.POINT_ON_EDGE }, out Vector3 edge, out Vector3 up);
        GetPositionAndDirection(rect, EMoveDirection.Up, new FindSettings(), out Vector3 centre, out _);

        Assert.Equal(Vector3.UnitY, up);
        Assert.Equal(500f, edge.X, 1e-3f);
        // The top edge is at 500 + 60 / 2 = 530, drawn in by the 0.01 margin. X stays at the
        // middle, 500, whatever the width.
        Assert.Equal(529.99f, edge.Y, 1e-3f);
        Assert.Equal(new Vector3(500, 500, 0), centre);
    }

    [Fact]
    public void Without_a_selection_a_move_selects_the_active_containers_first_widget_and_goes_no_further()
    {
        using InputRig rig = new();
        InputContainer root = Panels.Container("Screen", null, InputContainer.EType.Root);
        TestWidget a = TestWidget.Make("A", root.transform, 300, 500);
        TestWidget.Make("B", root.transform, 600, 500);
        root.FirstSelected = a.gameObject;
        root.ReloadSources();
        rig.Manager.ActivateInputContainer(root);
        // Cleared after the activation, so that the selection found below can come only from the
        // move.
        rig.EventSystem(0).SetSelectedObject(null);

        // The result is false although the selection changed, so false does not mean that nothing
        // happened. B lies to the right of A and would be selected if the move went on.
        Assert.False(rig.Player(0).NavigationSystem!.Navigate(null, EMoveDirection.Right));
        Assert.Equal(a.gameObject, rig.EventSystem(0).CurrentSelectedObject);

        // A widget outside every container does not navigate.
        TestWidget loose = TestWidget.Make("Loose", null, 100, 100);
        // B's centre is about 39 degrees off straight right from here, within the sixty degrees,
        // so it is the missing container and not the geometry that stops the move.
        Assert.False(rig.Player(0).NavigationSystem!.Navigate(loose.gameObject, EMoveDirection.Right));
    }
}
