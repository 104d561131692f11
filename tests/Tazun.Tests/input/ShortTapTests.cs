using Vesk.Engine;
using Vesk.Engine.Platform;
using Vesk.Engine.UI;
using Vesk.Input;

namespace Tazun.Tests.Input;

/// <summary>
/// A press and release that both fall between two frames, reported as the window's poll reports them, act
/// exactly once: a key tap whose state the poll missed comes from the queue of pressed keys; a mouse or pad
/// press and release seen in one poll come as both edges with the button up.
/// </summary>
public class ShortTapTests
{
    public enum EDevice
    {
        QueuedKey,
        Mouse,
        Pad,
    }

    [Theory]
    [InlineData(EDevice.QueuedKey)]
    [InlineData(EDevice.Mouse)]
    [InlineData(EDevice.Pad)]
    public void A_press_and_release_inside_one_frame_acts_once(EDevice device)
    {
        using UiInputRig rig = new();
        InputContainer screen = rig.Container("Screen", null, InputContainer.EType.Root);
        Button start = UiInputRig.Button("Start", screen.transform, 960, 540);
        Button other = UiInputRig.Button("Other", screen.transform, 960, 300);
        screen.FirstSelected = start.gameObject;
        rig.Step();
        rig.Manager.ActivateInputContainer(screen);
        rig.Step();
        if (device == EDevice.Mouse)
        {
            rig.MouseTo(start.gameObject);
        }
        else if (device == EDevice.Pad)
        {
            rig.Manager.ChangeInputMode(EInputMode.Single);
            rig.Script.Gamepads[0].Connected = true;
            rig.Step(2);
        }

        switch (device)
        {
            case EDevice.QueuedKey:
                // The key's state reads up, as it was at the last poll; only the queue saw the tap.
                rig.Script.SetKey(EKey.Enter, false, false, false);
                rig.Script.AddQueuedPress(EKey.Enter);
                break;
            case EDevice.Mouse:
                rig.Script.SetMouseButton(EMouseButton.Left, false, true, true);
                break;
            case EDevice.Pad:
                rig.Script.Gamepads[0].SetButton(EGamepadButton.South, false, true, true);
                break;
        }

        rig.Step();
        rig.Step(10);

        ClickCounter counter = start.GetComponent<ClickCounter>()!;
        int acted = counter.ClickCounts.Count + counter.Submits.Count;
        Assert.Equal(1, acted);
        Assert.Empty(other.GetComponent<ClickCounter>()!.ClickCounts);
        Assert.Empty(other.GetComponent<ClickCounter>()!.Submits);
    }

    [Fact]
    public void A_queued_press_of_a_key_also_seen_held_counts_once_and_a_queued_arrow_moves_one_step()
    {
        using UiInputRig rig = new();
        InputContainer screen = rig.Container("Screen", null, InputContainer.EType.Root);
        Button[] row = [.. Enumerable.Range(0, 4).Select(i => UiInputRig.Button("B" + i, screen.transform, 300 + (i * 300), 540))];
        screen.FirstSelected = row[0].gameObject;
        rig.Step();
        rig.Manager.ActivateInputContainer(screen);
        rig.Step();

        // Pressed and still down at the poll: the state and the queue both saw it, and it is one press.
        rig.Script.SetKey(EKey.Enter, true, true, false);
        rig.Script.AddQueuedPress(EKey.Enter);
        rig.Step();
        rig.Script.SetKey(EKey.Enter, false, false, true);
        rig.Step(4);
        Assert.Single(row[0].GetComponent<ClickCounter>()!.Submits);

        rig.Script.SetKey(EKey.Right, false, false, false);
        rig.Script.AddQueuedPress(EKey.Right);
        rig.Step();
        rig.Step(20);
        Assert.Same(row[1].gameObject, rig.Selected(0));
    }
}
