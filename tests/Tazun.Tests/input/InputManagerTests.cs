/*
 * Drives the input manager through an InputRig and checks who owns each controller, who plays,
 * what is selected and which callbacks run. In Single mode player 0 has every controller; in Multi
 * mode a new pad stays with the system player until a held Start button joins it to a player.
 * Joining raises OnInputPlayerActivated, and it is the tests' listeners that call SetPlaying.
 * Scripted input and connected pads are taken in as frames run, so the order is to set the input,
 * run frames and then assert.
 */
using Vesk.Engine;
using Vesk.Engine.Platform;
using Vesk.Engine.UI;
using Vesk.Input;
using Vesk.Input.Mapping;

namespace Tazun.Tests.Input;

public class InputManagerTests
{
    static readonly InputAction s_Submit = new("UISubmit", -1, ActionEventType.ButtonJustPressed);

    [Fact]
    public void After_start_up_in_single_mode_every_controller_is_player_zeros_and_only_player_zero_plays()
    {
        using InputRig rig = new(padsAtStart: 2);
        rig.Frames();

        MappingPlayer zero = rig.Player(0).MappingPlayer!;
        Assert.True(zero.hasKeyboard && zero.hasMouse);
        Assert.Equal(rig.Mapping.Joysticks, zero.Joysticks);
        // Ownership is not exclusive: the system player lists the same pads as player 0.
        Assert.Equal(rig.Mapping.Joysticks, rig.Mapping.SystemPlayer.Joysticks);
        Assert.Equal([true, false, false, false], rig.Manager.InputPlayers.Select(p => p!.IsPlaying));
        Assert.All(rig.Mapping.Joysticks, j => Assert.NotNull(rig.Manager.GetController(j)));

        // A pad connected later goes the same way.
        rig.ConnectPad(2);
        rig.Frames();
        Assert.Contains(rig.JoystickInSlot(2)!, zero.Joysticks);
        Assert.Equal(rig.Player(0), rig.Manager.GetInputPlayerFromGamePlayerIndex(0));
        // Seat 1 has no playing input player, so the lookup gives null instead of falling back to
        // player 0.
        Assert.Null(rig.Manager.GetInputPlayerFromGamePlayerIndex(1));
    }

    [Fact]
    public void In_multi_mode_a_pad_joins_the_lowest_free_player_one_frame_after_its_hold_passes_one_second()
    {
        using InputRig rig = new(tickSeconds: 0.25f);
        rig.Manager.ChangeInputMode(EInputMode.Multi);
        List<InputPlayer> joined = [];
        // The listener has to mark the player as playing itself, in the same call that reports the
        // join.
        rig.Manager.OnInputPlayerActivated.AddListener(p =>
        {
            joined.Add(p);
            p.SetPlaying(true);
        });
        rig.ConnectPad(0);
        rig.Frames();
        Joystick pad = rig.JoystickInSlot(0)!;
        // Before the gesture the pad belongs to the system player alone, which is how its Start
        // button can be read at all.
        Assert.Equal([pad], rig.Mapping.SystemPlayer.Joysticks);
        Assert.All(rig.Mapping.Players, p => Assert.DoesNotContain(pad, p.Joysticks));

        rig.PadButton(0, EGamepadButton.Start, true);
        // The first frame only starts the hold, so five frames of 0.25 s make 4 * 0.25 = 1.0 s.
        // The limit has to be passed, not just reached, and the sixth frame does that with 1.25 s.
        rig.Frames(5);
        Assert.Empty(joined); // held for exactly 1.0 s
        rig.Frames();
        // Player 0 is already playing, so player 1 is the lowest free one. The pad is added to it
        // and also stays with the system player.
        Assert.Equal([rig.Player(1)], joined);
        Assert.Equal([pad], rig.Player(1).MappingPlayer!.Joysticks);
        Assert.Equal(pad, rig.Mapping.SystemPlayer.Joysticks.Single());

        // Start is still held down, and a further second of holding must not raise a second
        // activation.
        rig.Frames(4);
        Assert.Single(joined);
    }

    [Fact]
    public void With_four_players_playing_at_the_maximum_the_join_gesture_does_nothing()
    {
        using InputRig rig = new(tickSeconds: 0.25f);
        rig.Manager.ChangeInputMode(EInputMode.Multi);
        int joins = 0;
        rig.Manager.OnInputPlayerActivated.AddListener(_ => joins++);
        // Player 0 plays from the start, so three more make four. None of them holds a pad, but
        // with the maximum reached this does not make them open to a join.
        for (int i = 1; i < 4; i++)
        {
            rig.Player(i).SetPlaying(true);
        }

        rig.ConnectPad(0);
        rig.PadButton(0, EGamepadButton.Start, true);
        // Ten frames are far more than the six that are enough for a join at this tick length.
        rig.Frames(10);

        Assert.Equal(0, joins);
        Assert.All(rig.Mapping.Players, p => Assert.Empty(p.Joysticks));
    }

    [Fact]
    public void A_pad_that_disconnects_mid_navigation_leaves_its_player_playing_with_its_selection_and_can_join_again()
    {
        using InputRig rig = new(tickSeconds: 0.25f);
        rig.Manager.ChangeInputMode(EInputMode.Multi);
        // Besides playing, the joining player gets seat 1, so it is a full player before a screen
        // is activated for it.
        rig.Manager.OnInputPlayerActivated.AddListener(p =>
        {
            p.SetPlaying(true);
            p.AssociateGamePlayer(1, true);
        });

        InputContainer root = Panels.Container("Screen", null, InputContainer.EType.Root);
        TestWidget[] row = [.. Enumerable.Range(0, 4).Select(i => TestWidget.Make("B" + i, root.transform, 300 + (i * 200), 500))];
        root.FirstSelected = row[0].gameObject;
        root.ReloadSources();

        rig.ConnectPad(0);
        rig.PadButton(0, EGamepadButton.Start, true);
        // Six frames of 0.25 s carry the hold past one second. Start is released afterwards so
        // that the later gesture begins as a new press.
        rig.Frames(6);
        rig.PadButton(0, EGamepadButton.Start, false);
        InputPlayer one = rig.Player(1);
        Assert.True(one.IsPlaying);
        rig.Manager.ActivateInputContainer(one, root);

        // The pad's module moves on the press; the held button would repeat after the delay, but the pad goes away first.
        rig.PadButton(0, EGamepadButton.DpadRight, true);
        rig.Frames();
        Assert.Equal(row[1].gameObject, one.EventSystem!.CurrentSelectedObject);

        // The joystick object is fetched before the disconnect, as the assertions below need it to
        // prove that the manager and the system player have let it go.
        Joystick pad = rig.JoystickInSlot(0)!;
        rig.DisconnectPad(0);
        // Six frames are 1.5 s without the pad. The selection staying on B1 shows that the
        // direction held at the disconnect did not go on repeating.
        rig.Frames(6);

        Assert.True(one.IsPlaying);
        Assert.Equal(row[1].gameObject, one.EventSystem.CurrentSelectedObject);
        Assert.Empty(one.MappingPlayer!.Controllers);
        // The pad's maps leave the player together with the pad, though the player itself goes on
        // playing.
        Assert.Empty(one.MappingPlayer.Maps);
        Assert.Null(rig.Manager.GetController(pad));
        Assert.DoesNotContain(pad, rig.Mapping.SystemPlayer.Joysticks);

        // Player 0 is untouched: its keyboard still submits.
        rig.Key(EKey.Enter, true);
        rig.Frames();
        Assert.True(rig.Player(0).CheckAction(s_Submit));

        // Back again, the pad waits for its gesture and then joins the player it left.
        rig.ConnectPad(0);
        rig.Frames();
        Joystick again = rig.JoystickInSlot(0)!;
        // Reconnecting to the same slot creates a new Joystick object, so a reference kept from
        // before no longer stands for the pad.
        Assert.NotSame(pad, again);
        Assert.Empty(one.MappingPlayer.Controllers);
        rig.PadButton(0, EGamepadButton.Start, true);
        rig.Frames(6);
        // Player 1 still plays but has no controller, and the join picks it instead of the idle
        // player 2.
        Assert.Equal([again], one.MappingPlayer.Joysticks);
    }

    /// <summary>
    /// Players are stopped from the highest index down: with three playing and a maximum of 2,
    /// player 2 stops; with two nothing changes; with four and a maximum of 1, players 3, 2 and 1
    /// stop.
    /// </summary>
    [Theory]
    [InlineData(3, 2, new[] { true, true, false, false })]
    [InlineData(2, 2, new[] { true, true, false, false })]
    [InlineData(4, 1, new[] { true, false, false, false })]
    public void Lowering_the_maximum_with_clear_stops_the_highest_playing_players(int playing, int max, bool[] expected)
    {
        using InputRig rig = new();
        // The loop starts at 1 because player 0 already plays.
        for (int i = 1; i < playing; i++)
        {
            rig.Player(i).SetPlaying(true);
        }

        rig.Manager.SetMaxAllowedPlayers(max, true);

        Assert.Equal(expected, rig.Manager.InputPlayers.Select(p => p!.IsPlaying));
        Assert.Equal(max, rig.Manager.MaxAllowedPlayers);
    }

    [Fact]
    public void Any_input_counts_buttons_of_players_that_do_not_play()
    {
        using InputRig rig = new();
        rig.GivePadToNonPlayingPlayer(0, 1);
        rig.Frames();
        // An idle pad must read as no input first, or the later true would prove nothing.
        Assert.False(rig.Manager.HasAnyInput());

        // A stick pushed fully to the negative side counts as a button too.
        rig.PadAxis(0, EGamepadAxis.LeftX, -1f);
        rig.Frames();

        Assert.False(rig.Player(1).IsPlaying);
        Assert.True(rig.Manager.HasAnyInput());
    }

    /// <summary>
    /// The mouse row expects the keyboard: player 0 keeps the mouse in any case, so using it does
    /// not replace the last controller that counts.
    /// </summary>
    [Theory]
    [InlineData("keyboard", "Keyboard")]
    [InlineData("pad", "Gamepad 1")]
    [InlineData("mouse", "Keyboard")]
    public void Switching_to_multi_mode_player_zero_keeps_the_controller_it_used_last(string usedLast, string kept)
    {
        using InputRig rig = new();
        rig.ConnectPad(0);
        rig.ConnectPad(1);
        rig.Frames();
        // Space makes the keyboard the last used controller in all rows, and the switch below then
        // adds a later use of a pad or the mouse, or nothing.
        rig.Key(EKey.Space, true);
        rig.Frames();
        rig.Key(EKey.Space, false);
        switch (usedLast)
        {
            case "pad":
                rig.PadButton(0, EGamepadButton.South, true);
                break;
            case "mouse":
                rig.Script.SetMouseButton(EMouseButton.Left, true, true, false);
                break;
        }

        rig.Frames();
        rig.Manager.ChangeInputMode(EInputMode.Multi);

        MappingPlayer zero = rig.Player(0).MappingPlayer!;
        // The mouse is left out because it stays with player 0 either way. Of the keyboard and the
        // two pads exactly one may remain, so in the pad row the keyboard is gone.
        Controller keep = Assert.Single(zero.Controllers, c => c.type != EControllerKind.Mouse);
        Assert.Equal(kept, keep.name);
        Assert.True(zero.hasMouse);
        Assert.Equal(2, rig.Mapping.SystemPlayer.joystickCount);

        // Going back to Single mode returns everything, including the controllers that were taken
        // away.
        rig.Manager.ChangeInputMode(EInputMode.Single);
        Assert.True(zero.hasKeyboard);
        Assert.Equal(2, zero.joystickCount);
    }

    [Fact]
    public void Without_the_keyboard_as_a_controller_the_first_pad_pressed_goes_to_player_zero()
    {
        using InputRig rig = new(f => f["m_KeyboardAsController"] = false);
        rig.Manager.ChangeInputMode(EInputMode.Multi);
        rig.ConnectPad(1);
        rig.Frames();
        MappingPlayer zero = rig.Player(0).MappingPlayer!;
        Assert.Empty(zero.Joysticks);

        // West is not the join button and is held for a single frame, so this is plain first use
        // and not the join gesture.
        rig.PadButton(1, EGamepadButton.West, true);
        rig.Frames();

        Assert.Equal([rig.JoystickInSlot(1)!], zero.Joysticks);
        Assert.True(zero.hasKeyboard);
    }

    /// <summary>
    /// Writes down each by-player event with the widget and the player it names. The list can be
    /// replaced, so that several probes share one and the order between widgets shows.
    /// </summary>
    sealed class SelectionProbe : Component, ISelectByPlayerHandler, IDeselectByPlayerHandler
    {
        public List<string> Log = [];

        public void OnSelectByPlayer(PlayerEventData eventData) => Log.Add(name + " selected by " + eventData.InputPlayer!.name);

        public void OnDeselectByPlayer(PlayerEventData eventData) => Log.Add(name + " deselected by " + eventData.InputPlayer!.name);
    }

    [Fact]
    public void When_one_of_two_players_on_a_widget_moves_away_each_gets_its_events_and_the_other_keeps_the_widget()
    {
        using InputRig rig = new();
        rig.Player(1).SetPlaying(true);
        InputContainer root = Panels.Container("Screen", null, InputContainer.EType.Root);
        TestWidget a = TestWidget.Make("A", root.transform, 500, 500);
        TestWidget b = TestWidget.Make("B", root.transform, 800, 500);
        List<string> log = [];
        a.gameObject.AddComponent<SelectionProbe>().Log = log;
        b.gameObject.AddComponent<SelectionProbe>().Log = log;
        root.ReloadSources();
        rig.EventSystem(0).SetSelectedObject(a.gameObject);
        rig.EventSystem(1).SetSelectedObject(a.gameObject);
        rig.Frames();
        // Setting the selection on the event systems directly leaves the log empty, even after a
        // frame, so the entries below come from the move alone.
        Assert.Empty(log);

        // Player 0's module moves its selection right on the arrow key.
        rig.Key(EKey.Right, true);
        rig.Frames();

        // The old widget hears of the loss before the new one hears of the gain, and both events
        // name player 0. Player 1 has not moved, so A gets no second entry.
        Assert.Equal(["A deselected by InputPlayer0", "B selected by InputPlayer0"], log);
        Assert.True(rig.EventSystem(1).IsObjectSelected(a.gameObject));
        // The manager's question covers all players: A is still held by player 1 and B is now held
        // by player 0.
        Assert.True(rig.Manager.IsSceneObjectSelected(a.gameObject));
        Assert.True(rig.Manager.IsSceneObjectSelected(b.gameObject));
    }

    [Fact]
    public void A_selection_for_a_root_that_is_not_active_while_another_is_leaves_the_selection_alone()
    {
        using InputRig rig = new();
        InputContainer front = Panels.Container("Front", null, InputContainer.EType.Root);
        InputContainer back = Panels.Container("Back", null, InputContainer.EType.Root);
        TestWidget f = TestWidget.Make("F", front.transform, 500, 500);
        TestWidget b = TestWidget.Make("B", back.transform, 500, 500);
        front.FirstSelected = f.gameObject;
        front.ReloadSources();
        back.ReloadSources();
        rig.Manager.ActivateInputContainer(front);
        Assert.Equal(f.gameObject, rig.EventSystem(0).CurrentSelectedObject);

        // Back is a root that is not active while Front is, so the request is dropped and F stays
        // selected.
        rig.Manager.SetSelectedObject(back, b.gameObject);
        Assert.Equal(f.gameObject, rig.EventSystem(0).CurrentSelectedObject);

        rig.Manager.SetSelectedObject(front, f.gameObject);
        // Without a container there is no root to check, so the same widget in Back can now be
        // selected.
        rig.Manager.SetSelectedObject(rig.Player(0), null, b.gameObject);
        Assert.Equal(b.gameObject, rig.EventSystem(0).CurrentSelectedObject);
    }

    [Fact]
    public void Two_callbacks_on_one_action_each_run_once_per_press_and_players_that_do_not_play_are_dropped()
    {
        using InputRig rig = new();
        rig.GivePadToNonPlayingPlayer(0, 1);
        List<string> calls = [];
        rig.Manager.AddInputActionEventCallback(s_Submit, (p, a) => calls.Add("first " + p.UniqueId + " " + a.Name));
        // This is a separate but equal action value, so both callbacks share one key, and the
        // second must be added to the first without replacing it.
        rig.Manager.AddInputActionEventCallback(new InputAction("UISubmit", -1, ActionEventType.ButtonJustPressed), (p, _) => calls.Add("second " + p.UniqueId));

        rig.Key(EKey.Enter, true);
        rig.PadButton(0, EGamepadButton.South, true);
        // The buttons stay down for three frames, yet the press counts only in the first one, so
        // each callback runs once. Player 1's pad press leaves no entry, as that player does not
        // play.
        rig.Frames(3);

        Assert.Equal(["first 0 UISubmit", "second 0"], calls);
    }
}
