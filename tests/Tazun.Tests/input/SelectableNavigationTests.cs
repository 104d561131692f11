/*
 * Checks how arrow keys and pad directions move selections between ordinary widgets: through
 * nested containers, past widgets that are switched off, and for three players at once. Each test
 * builds a screen with UiInputRig, names its first selection, steps a frame, activates the screen
 * and steps again before sending any input. Results are read as the selected object of a player
 * index, where 0 is the keyboard and mouse and pads follow from 1. The last test also reads the
 * selection mask of single buttons.
 */
using Vesk.Engine;
using Vesk.Engine.Platform;
using Vesk.Engine.UI;
using Vesk.Input;

namespace Tazun.Tests.Input;

/// <summary>Directional navigation over the runtime's own widgets, which take part without doing anything for it.</summary>
public class SelectableNavigationTests
{
    [Fact]
    public void Arrow_keys_walk_buttons_and_a_slider_through_nested_containers_and_skip_what_cannot_be_used()
    {
        using UiInputRig rig = new();
        // Screen (Root): a column Menu (Regular) on the left with an inner Options (Regular) holding a
        // slider, and a Side (Contained) on the right that navigation enters but never leaves.
        InputContainer screen = rig.Container("Screen", null, InputContainer.EType.Root);
        // Children are placed from their container's bottom-left corner. Menu covers x 100 to 700
        // of the screen, so Play at 300 stands at screen x 400.
        InputContainer menu = rig.Container("Menu", screen.transform, InputContainer.EType.Regular, 400, 540, 600, 1080);
        Button play = UiInputRig.Button("Play", menu.transform, 300, 800);
        Button off = UiInputRig.Button("Off", menu.transform, 300, 650);
        Button settings = UiInputRig.Button("Settings", menu.transform, 300, 500);
        InputContainer options = rig.Container("Options", menu.transform, InputContainer.EType.Regular, 300, 250, 600, 300);
        GameObject sliderObject = UiInputRig.Rect("Volume", options.transform, 300, 150, 400, 40);
        // The slider is put together by hand, without the panel that UiInputRig.Button would add,
        // so it gets a graphic of its own.
        sliderObject.AddComponent<RoundedPanelStandIn>();
        Slider volume = sliderObject.AddComponent<Slider>();
        InputContainer side = rig.Container("Side", screen.transform, InputContainer.EType.Contained, 1400, 540, 800, 1080);
        Button left = UiInputRig.Button("Left", side.transform, 200, 800);
        Button right = UiInputRig.Button("Right", side.transform, 600, 800);
        // Off lies between Play and Settings, so a walk that failed to skip it would show its name
        // in the path.
        off.interactable = false;
        screen.FirstSelected = play.gameObject;
        rig.Step();
        rig.Manager.ActivateInputContainer(screen);
        rig.Step();

        // The container recorded for a widget is the innermost one around it: Options for the
        // slider, although Options itself lies in Menu.
        Assert.Equal(menu, play.GetComponent<NavigationSelectableData>()!.Container);
        Assert.Equal(options, volume.GetComponent<NavigationSelectableData>()!.Container);
        // Both lookups must give the very same object, not just an equal one.
        Assert.Same(UiSelectableWidget.Of(play), SelectableWidgets.Get(play.gameObject));

        // Holds the start and then one name per tap, nine in all. A tap that moves nothing repeats
        // the name before it, which is how the last two entries show that Side was not left.
        List<string> path = [rig.Selected(0)!.name];
        foreach (EKey key in new[] { EKey.Down, EKey.Down, EKey.Up, EKey.Right, EKey.Right, EKey.Left, EKey.Down, EKey.Left })
        {
            rig.Tap(key);
            path.Add(rig.Selected(0)!.name);
        }

        // Off is skipped; the slider is reached down through Options; from the menu the side is
        // entered; the Contained side keeps the selection when nothing inside lies that way.
        Assert.Equal(["Play", "Settings", "Volume", "Settings", "Left", "Right", "Left", "Left", "Left"], path);
    }

    [Fact]
    public void A_navigation_handler_switched_off_is_never_landed_on_and_one_that_disables_on_deselect_is_landed_on_once()
    {
        using UiInputRig rig = new();
        InputContainer screen = rig.Container("Screen", null, InputContainer.EType.Root);
        Button a = UiInputRig.Button("A", screen.transform, 300, 540);
        GameObject handlerObject = UiInputRig.Rect("Handler", screen.transform, 700, 540, 200, 72);
        handlerObject.AddComponent<RoundedPanelStandIn>();
        NavigationHandler handler = handlerObject.AddComponent<NavigationHandler>();
        Button c = UiInputRig.Button("C", screen.transform, 1100, 540);
        screen.FirstSelected = a.gameObject;
        rig.Step();
        rig.Manager.ActivateInputContainer(screen);
        rig.Step();

        // From here, leaving the handler turns its navigation off. The first Right lands on it,
        // the second goes on to C and switches it off, and Left from C then passes over it to A.
        handler.DisableOnDeselect = true;
        rig.Tap(EKey.Right);
        Assert.Equal(handlerObject, rig.Selected(0));
        rig.Tap(EKey.Right);
        Assert.Equal(c.gameObject, rig.Selected(0));
        Assert.False(handler.NavigationEnabled);
        rig.Tap(EKey.Left);
        Assert.Equal(a.gameObject, rig.Selected(0));

        // Switching navigation back on by hand makes the handler reachable again.
        handler.NavigationEnabled = true;
        rig.Tap(EKey.Right);
        Assert.Equal(handlerObject, rig.Selected(0));
    }

    [Fact]
    public void Two_pads_and_the_keyboard_move_three_selections_on_one_screen_at_the_same_time()
    {
        using UiInputRig rig = new();
        InputContainer screen = rig.Container("Screen", null, InputContainer.EType.Root);
        Button[,] grid = new Button[3, 3];
        for (int r = 0; r < 3; r++)
        {
            for (int col = 0; col < 3; col++)
            {
                // Row 0 is the top one, since y grows upwards: rows lie at 800, 550 and 300,
                // columns at 500, 900 and 1300.
                grid[r, col] = UiInputRig.Button("G" + r + col, screen.transform, 500 + (col * 400), 800 - (r * 250));
            }
        }

        // All three players start on the centre, which has a neighbour in every direction.
        screen.FirstSelected = grid[1, 1].gameObject;
        rig.Step();
        InputPlayer one = rig.Join(0);
        InputPlayer two = rig.Join(1);
        Assert.Equal([1, 2], new[] { one.PlayerIndex, two.PlayerIndex });
        // Comes after both joins so that the pads' players receive the starting selection too.
        rig.Manager.ActivateInputContainer(screen);
        rig.Step();

        // Three presses before a single step, so one frame has to handle all of them without
        // mixing up the players.
        rig.KeyDown(EKey.Up);
        rig.PadDown(0, EGamepadButton.DpadLeft);
        rig.PadDown(1, EGamepadButton.DpadRight);
        rig.Step();
        rig.KeyUp(EKey.Up);
        rig.PadUp(0, EGamepadButton.DpadLeft);
        rig.PadUp(1, EGamepadButton.DpadRight);
        rig.Step();

        Assert.Equal(grid[0, 1].gameObject, rig.Selected(0));
        Assert.Equal(grid[1, 0].gameObject, rig.Selected(1));
        Assert.Equal(grid[1, 2].gameObject, rig.Selected(2));
        // Nobody is left on the centre, so no player's bit may remain set.
        Assert.Equal(0, grid[1, 1].SelectedByMask());
        // Bit 2 alone, value 4: player 2 is the only one on this button.
        Assert.Equal(1 << 2, grid[1, 2].SelectedByMask());
    }

    /// <summary>A graphic to hit and draw, for widgets that are not built as buttons.</summary>
    sealed class RoundedPanelStandIn : Vesk.Engine.Drawing.UiDrawable
    {
        /// <summary>
        /// Paints nothing; the tests look at selections, not at pixels.
        /// </summary>
        public override void Draw(Vesk.Engine.Drawing.DrawContext context)
        {
        }
    }
}
