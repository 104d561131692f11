/*
 * Drives the UI input module of one or two players through a scripted rig and checks which button
 * ends up selected, submitted or clicked. The tests get their screen from Row, which builds and
 * activates it and leaves its first button selected for player 0. They then queue key, pad or
 * mouse input and step frames, reading the outcome from the rig's per-player selection and from
 * the ClickCounter on a button. A second player exists only after Join, and the screen is
 * activated again after that so the newcomer gets a selection too.
 */
using Vesk.Engine;
using Vesk.Engine.Platform;
using Vesk.Engine.UI;
using Vesk.Input;

namespace Tazun.Tests.Input;

/// <summary>Each player's UI module over real buttons: moves with their repeat, submit and cancel per player, the mouse of player 0.</summary>
public class InputModuleTests
{
    /// <summary>A screen of ten buttons in a row, the first selected when it is activated.</summary>
    static Button[] Row(UiInputRig rig, out InputContainer screen)
    {
        screen = rig.Container("Screen", null, InputContainer.EType.Root);
        // Ten buttons allow nine moves to the right. The held-arrow test with no delay uses eight
        // of them in 32 frames and the ninth for its second press, so a shorter row would make it
        // fail.
        Button[] row = new Button[10];
        for (int i = 0; i < row.Length; i++)
        {
            row[i] = UiInputRig.Button("B" + i, screen.transform, 120 + (i * 180), 540, 160, 72);
        }

        screen.FirstSelected = row[0].gameObject;
        rig.Step();
        rig.Manager.ActivateInputContainer(screen);
        rig.Step();
        return row;
    }

    // Frames (of 1/32 s) between the moves of a held arrow: at the press, after the repeat delay
    // (strictly more than it), then strictly more than 1 / inputs per second apart.
    [Theory]
    [InlineData(0f, false, new[] { 4, 4, 4, 4 })]
    [InlineData(0.4f, false, new[] { 13, 4, 4, 4 })]
    [InlineData(0.4f, true, new int[0])]
    public void A_held_arrow_moves_at_the_press_then_repeats_after_the_delay_at_the_rate(float repeatDelay, bool onePerPress, int[] gaps)
    {
        using UiInputRig rig = new(1f / 32f);
        rig.Module(0).repeatDelay = repeatDelay;
        rig.Module(0).moveOneElementPerAxisPress = onePerPress;
        Button[] row = Row(rig, out _);
        List<int> movedAt = [];
        // The key goes down before the loop, so frame 0 is the first frame that sees it and the
        // first move is expected there.
        rig.KeyDown(EKey.Right);
        for (int frame = 0; frame < 32; frame++)
        {
            GameObject? before = rig.Selected(0);
            rig.Step();
            if (rig.Selected(0) != before)
            {
                movedAt.Add(frame);
            }
        }

        Assert.Equal(0, movedAt[0]);
        // Pairs each move with the next to get the gaps. A delay of 0.4 s is 12.8 frames of 1/32
        // s, so the first repeat comes at frame 13; the later gaps of 4 frames are 0.125 s.
        Assert.Equal(gaps, movedAt.Zip(movedAt.Skip(1), (a, b) => b - a).Take(gaps.Length));
        if (onePerPress)
        {
            Assert.Single(movedAt);
        }

        // Letting go and pressing again moves at once.
        rig.KeyUp(EKey.Right);
        // A frame has to run with the key up, otherwise the next press would not be seen as a new
        // one.
        rig.Step();
        GameObject? held = rig.Selected(0);
        rig.KeyDown(EKey.Right);
        rig.Step();
        Assert.NotEqual(held, rig.Selected(0));
        Assert.Equal(1, rig.Module(0).ConsecutiveMoveCount);
    }

    [Fact]
    public void Nothing_to_the_right_keeps_the_selection_unless_the_fallback_moves_it_by_the_widgets_own_links()
    {
        using UiInputRig rig = new();
        Button[] row = Row(rig, out InputContainer screen);
        Button loose = UiInputRig.Button("Loose", rig.Canvas, 1800, 900, 100, 60);
        row[9].navigation.mode = ENavigationMode.Explicit;
        // The link leads to a button that hangs on the canvas and not under the screen, so the
        // search inside the container cannot supply it. The first tap therefore stays on the last
        // button even though the link is set.
        row[9].navigation.selectOnRight = loose;
        rig.Events(0).SetSelectedObject(row[9].gameObject);
        rig.Step();

        rig.Tap(EKey.Right);
        Assert.Equal(row[9].gameObject, rig.Selected(0));

        rig.Module(0).allowNavigationFallback = true;
        rig.Tap(EKey.Right);
        Assert.Equal(loose.gameObject, rig.Selected(0));
    }

    [Fact]
    public void Two_clicks_within_the_double_press_time_count_two_and_a_slower_pair_counts_one_each()
    {
        using UiInputRig rig = new(1f / 20f);
        Button[] row = Row(rig, out _);
        ClickCounter clicks = row[3].GetComponent<ClickCounter>()!;

        rig.Click(row[3].gameObject);
        rig.Click(row[3].gameObject);
        rig.Ui.StepSeconds(0.5f);
        rig.Click(row[3].gameObject);
        rig.Click(row[4].gameObject);
        rig.Click(row[3].gameObject);

        // Four clicks land on button 3. The second follows at once and counts 2, the third comes
        // after half a second and counts 1, and the fourth counts 1 because a click on button 4
        // came in between.
        Assert.Equal([1, 2, 1, 1], clicks.ClickCounts);
        Assert.Equal(row[3].gameObject, rig.Selected(0));
    }

    [Fact]
    public void Each_player_submits_to_its_own_selection_and_only_player_zero_has_the_mouse()
    {
        using UiInputRig rig = new();
        Button[] row = Row(rig, out InputContainer screen);
        InputPlayer one = rig.Join(0);
        Assert.Equal(1, one.PlayerIndex);
        rig.Manager.ActivateInputContainer(screen);
        rig.Step();
        Assert.Equal(row[0].gameObject, rig.Selected(1));

        rig.PadTap(0, EGamepadButton.DpadRight);
        rig.PadTap(0, EGamepadButton.DpadRight);
        rig.Tap(EKey.Right);
        Assert.Equal(row[2].gameObject, rig.Selected(1));
        Assert.Equal(row[1].gameObject, rig.Selected(0));
        // The mask has one bit per player: button 1 gives 0b01 for player 0, button 2 gives 0b10
        // for player 1 and button 0 gives nothing.
        Assert.Equal(0b11, row[0].SelectedByMask() | row[1].SelectedByMask() | row[2].SelectedByMask());
        Assert.Equal(0b10, row[2].SelectedByMask());

        rig.PadTap(0, EGamepadButton.South);
        rig.Tap(EKey.Enter);
        rig.PadTap(0, EGamepadButton.East);
        Assert.Equal([1], row[2].GetComponent<ClickCounter>()!.Submits);
        Assert.Equal([0], row[1].GetComponent<ClickCounter>()!.Submits);
        Assert.Equal(1, row[2].GetComponent<ClickCounter>()!.Cancels);

        // The mouse moves player 0's selection only.
        rig.Click(row[7].gameObject);
        Assert.Equal(row[7].gameObject, rig.Selected(0));
        Assert.Equal(row[2].gameObject, rig.Selected(1));
        Assert.False(rig.Module(1).allowMouseInput);
        // Button 2 still counts as selected through player 1, while nobody is left on button 1
        // since the click moved player 0 to button 7.
        Assert.True(rig.Manager.IsSceneObjectSelected(row[2].gameObject));
        Assert.False(rig.Manager.IsSceneObjectSelected(row[1].gameObject));
    }

    [Fact]
    public void Steady_frames_of_two_players_on_a_screen_allocate_nothing()
    {
        using UiInputRig rig = new();
        Button[] row = Row(rig, out InputContainer screen);
        rig.Join(0);
        rig.Manager.ActivateInputContainer(screen);
        rig.PadTap(0, EGamepadButton.DpadRight);
        rig.MouseTo(row[5].gameObject);
        // These frames let one-time work from the join, the move and the mouse finish before
        // counting starts. The counter is per thread, so the frames must run on the test's own
        // thread.
        rig.Step(30);

        long before = Vesk.Testing.Allocations.Start();
        rig.Step(60);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
