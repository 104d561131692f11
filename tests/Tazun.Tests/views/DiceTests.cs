/*
 * Drives the board's dice in a restored game and checks what they show and what they report. Dice
 * are thrown in two ways: the dice view is told the faces, strength and direction of a roll, or
 * enabled input turns a tap, swipe, grab, key or pad button into a strength and a direction for
 * the registered callbacks. Animation carries the outcome over many frames, so a test starts
 * something, steps the engine and polls HasShownRoll or HasHiddenRoll. Those flags stay set until
 * a new roll or ResetFlags clears them, which matters whenever a test waits twice. Each test gets
 * its own harness and restored game.
 */
using System.Numerics;
using Tazun.Feedback;
using Tazun.Logic;
using Tazun.View;
using Vesk.Engine;
using Vesk.Engine.Platform;
using Vesk.Input;
using Vesk.Testing;
using Direction = Tazun.Players.TouchPathDirection.Direction;
using Strength = Tazun.Players.TouchPathDirection.Strength;

namespace Tazun.Tests.Views;

/// <summary>The board's dice in the real scene: shown, thrown by hand, rolled onto stored faces and hidden, each reported.</summary>
[Collection(BoardViewCollection.NAME)]
public sealed class DiceTests : IDisposable
{
    readonly UiHarness m_Ui = new();
    readonly BoardViewKit m_Kit;

    public DiceTests()
    {
        m_Kit = new BoardViewKit(m_Ui).Load(BoardGames.HumanToThrow());

        // The gestures' screen geometry below is measured under the turn shot.
        m_Kit.View.CameraDirector!.EnableCamera("turn", null, true);
        // The cut above is forced, so no blend is moving the camera when a test turns a dice
        // position into screen pixels.
        m_Ui.Step(3);
    }

    /// <summary>
    /// Looked up through the kit on each access, as is the controller below, so neither is touched
    /// before the constructor has loaded the board.
    /// </summary>
    DiceView DiceView => m_Kit.Board.DiceView!;

    DiceController Controller => m_Kit.Dice.Controller!;

    public void Dispose()
    {
        // The kit is disposed before the harness because it still needs the harness's host to
        // remove its frame hook.
        m_Kit.Dispose();
        m_Ui.Dispose();
    }

    /// <summary>
    /// The rows bring each face from 1 to 6 up on both dice, and give plain rolls and doubles each
    /// a weak and a strong throw.
    /// </summary>
    public static TheoryData<int, int, Strength, Direction> Rolls => new()
    {
        { 1, 6, Strength.Weak, Direction.Straight },
        { 2, 5, Strength.Strong, Direction.Left },
        { 3, 4, Strength.Weak, Direction.StraightLeft },
        { 6, 1, Strength.Strong, Direction.StraightRight },
        { 5, 2, Strength.Weak, Direction.Right },
        { 4, 4, Strength.Strong, Direction.Straight },
        { 6, 6, Strength.Weak, Direction.Left },
        { 1, 1, Strength.Strong, Direction.Right },
        { 3, 3, Strength.Weak, Direction.Straight },
    };

    [Theory]
    [MemberData(nameof(Rolls))]
    public void The_dice_land_on_the_stored_faces_and_report_a_plain_roll_or_a_double(int first, int second, Strength strength, Direction direction)
    {
        int plain = 0;
        int doubles = 0;
        // The two reports exclude each other: 1 and 6 must end at one plain and no double, 4 and 4
        // at no plain and one double.
        m_Kit.Dice.RegisterRollAnimationDone(() => plain++);
        m_Kit.Dice.RegisterDoubleAnimationDone(() => doubles++);

        DiceView.FEEDBACK_RollDice(first, second, strength, direction);
        _StepUntil(() => DiceView.HasShownRoll, 4f, "the roll was never shown");

        // Face is what the dice record about themselves; _AssertFacesUp then reads the models'
        // rotation, since the record could be right while the picture is wrong.
        Assert.Equal([first, second], Controller.Dice.Select(d => d.Face));
        Assert.Equal(first == second ? (0, 1) : (1, 0), (plain, doubles));
        Assert.False(Controller.IsRollPending);
        _AssertFacesUp(first, second);

        // Hidden afterwards, the dice say so once.
        DiceView.SetDiceVisibility(false, false);
        _StepUntil(() => DiceView.HasHiddenRoll, 2f, "the dice never hid");
        // The same counts as before: hiding must not repeat the roll's report.
        Assert.Equal(first == second ? (0, 1) : (1, 0), (plain, doubles));
    }

    [Fact]
    public void Shown_faces_come_from_the_presentation_source_and_a_throw_decides_only_its_classes()
    {
        // A fixed seed makes the faces the same on each run, so the count at the end can't fail by
        // chance.
        m_Kit.Context.PresentationRandom = new RandomSource(5);
        HashSet<int> seen = [];
        // Forty shows of two dice are 80 faces. From an even source, the chance that one of the
        // six is missing is about 3 in a million.
        for (int i = 0; i < 40; i++)
        {
            m_Kit.Dice.ShowDice(false);
            int[] faces = m_Kit.Dice.GetDiceResults();
            Assert.All(faces, f => Assert.InRange(f, 1, 6));
            seen.UnionWith(faces);
        }

        Assert.Equal(6, seen.Count);
    }

    [Fact]
    public void Faces_given_as_text_show_at_once_and_text_that_is_not_two_faces_changes_nothing()
    {
        Controller.Show("3,5", false);
        Assert.Equal([3, 5], Controller.Dice.Select(d => d.Face));
        Assert.False(Controller.DiceAnimator!.GetBool("IsHidden"));
        // The samples are a face out of range, too few, no numbers, too many and nothing. Each is
        // refused as a whole: "7,1" doesn't set the second die to 1.
        foreach (string bad in new[] { "7,1", "2", "a,b", "1,2,3", "" })
        {
            Controller.Show(bad, false);
            Assert.Equal([3, 5], Controller.Dice.Select(d => d.Face));
        }

        // A roll writes its classes and whether it is a double into the animator; out-of-range classes become a plain throw.
        DiceView.FEEDBACK_RollDice(4, 4, Strength.Strong, Direction.Right);
        Vesk.Engine.Animation.Animator dice = Controller.DiceAnimator;
        // Read without stepping a frame, so the values must be written by the call itself. Strong
        // arrives as 1 and Right as 2.
        Assert.Equal((true, 1, 2, true), (dice.GetBool("Double"), dice.GetInteger("Strength"), dice.GetInteger("Direction"), dice.GetBool("Roll")));
        DiceView.FEEDBACK_RollDice(9, 0, (Strength)7, (Direction)9);
        // Faces passed as numbers are clamped into 1 to 6, not refused as bad text is: 9 becomes 6
        // and 0 becomes 1.
        Assert.Equal([6, 1], Controller.Faces);
        Assert.Equal((0, 0, false), (dice.GetInteger("Strength"), dice.GetInteger("Direction"), dice.GetBool("Double")));
    }

    [Fact]
    public void A_roll_the_animation_cannot_play_and_a_hide_of_hidden_dice_still_report()
    {
        int reports = 0;
        m_Kit.Dice.RegisterRollAnimationDone(() => reports++);
        // Without a controller no animation can end, so the report has to come from the dice's own
        // timeout. That is why the wait below allows 8 seconds, not 4.
        Controller.DiceAnimator!.SetController(null);
        DiceView.FEEDBACK_RollDice(2, 3, Strength.Weak, Direction.Straight);
        _StepUntil(() => DiceView.HasShownRoll, 8f, "a roll without its animation was never reported");
        // Reported once, although nothing played; whoever waits for the roll would otherwise hang.
        Assert.Equal(1, reports);

        // Hiding dice that are already gone reports on the next frame.
        DiceView.ResetFlags();
        DiceView.SetDiceVisibility(false, false);
        _StepUntil(() => DiceView.HasHiddenRoll, 8f, "the hide was never reported");
        // The flag is still set from the hide just finished; without this reset the last check
        // would pass before the second hide did anything.
        DiceView.ResetFlags();
        DiceView.SetDiceVisibility(false, false);
        // Two frames are far less than the timeout, so the report must come from noticing that the
        // dice are already hidden.
        m_Ui.Step(2);
        Assert.True(DiceView.HasHiddenRoll);
    }

    [Fact]
    public void A_roll_reported_late_does_not_end_the_next_roll_before_it_lands()
    {
        DiceView.FEEDBACK_RollDice(2, 3, Strength.Weak, Direction.Straight);
        _StepUntil(() => DiceView.HasShownRoll, 4f, "the first roll was never shown");
        // Asked as soon as the first roll is shown, when a late report of that roll could still
        // arrive.
        DiceView.FEEDBACK_RollDice(5, 1, Strength.Strong, Direction.Left);
        // The call itself clears the flag. The check after the next frame then proves that nothing
        // left over from the first roll sets it again.
        Assert.False(DiceView.HasShownRoll);
        m_Ui.Step();
        Assert.False(DiceView.HasShownRoll);
    }

    /// <summary>
    /// Each kind of roll follows the other and itself: plain then plain, plain then double, double
    /// then plain, double then double. In the first and last rows both rolls end in a result state
    /// of the same name, where an old result is easiest to mistake for the new one.
    /// </summary>
    public static TheoryData<int, int, Strength, int, int, Strength> RollsInARow => new()
    {
        { 2, 3, Strength.Weak, 5, 1, Strength.Weak },
        { 2, 3, Strength.Weak, 6, 6, Strength.Strong },
        { 4, 4, Strength.Strong, 1, 2, Strength.Weak },
        { 5, 5, Strength.Weak, 3, 3, Strength.Weak },
    };

    // A roll lasts its clip and the result's entry; the dice's own fallback would report only after its timeout.
    const float ROLL_LANDS = 2.5f;

    [Theory]
    [MemberData(nameof(RollsInARow))]
    public void A_roll_asked_while_the_last_result_is_on_show_lands_when_its_own_animation_ends(int a1, int a2, Strength s1, int b1, int b2, Strength s2)
    {
        DiceView.FEEDBACK_RollDice(a1, a2, s1, Direction.Straight);
        _StepUntil(() => DiceView.HasShownRoll, ROLL_LANDS, "the first roll was never shown");

        // No hide in between: the dice still show the first result when the second roll is asked.
        DiceView.FEEDBACK_RollDice(b1, b2, s2, Direction.Left);
        // The limit does the testing here: a roll rescued by the timeout would still be shown,
        // only later than ROLL_LANDS.
        _StepUntil(() => DiceView.HasShownRoll, ROLL_LANDS, "the second roll waited for the fallback");
        Assert.False(Controller.IsRollPending);
        // The result state is named after kind and strength: 6 and 6 thrown strong end in
        // "DoubleStrong", 5 and 1 thrown weak in "ResultWeak".
        Assert.True(Controller.DiceAnimator!.GetCurrentAnimatorStateInfo(0).IsName((b1 == b2 ? "Double" : "Result") + s2));
        _AssertFacesUp(b1, b2);
    }

    /// <summary>
    /// Each row is one run of three rolls in the same game. The second puts a double between two
    /// plain rolls, so the dice must leave either kind of result properly hidden.
    /// </summary>
    public static TheoryData<int[][]> RollPresentations => new()
    {
        new[] { new[] { 2, 3 }, [5, 1], [6, 2] },
        new[] { new[] { 1, 4 }, [3, 3], [2, 6] },
    };

    [Theory]
    [MemberData(nameof(RollPresentations))]
    public void Each_roll_s_presentation_ends_with_the_dice_hidden_so_the_next_roll_lands_without_the_fallback(int[][] rolls)
    {
        GameContext gc = m_Kit.Context;
        FeedbackController feedback = gc.FeedbackController!;
        string roller = gc.GameData.GetCurrentPlayer()!.PlayerId!;
        // Read once and multiplied by the frame count, so the limits below are in engine time and
        // don't depend on how fast the machine runs.
        float tick = m_Ui.World.Time.deltaTime;
        foreach (int[] faces in rolls)
        {
            // The turn shows the dice; the roll's presentation throws them, holds the result and hides them again.
            m_Kit.Dice.ShowDice(false);
            var roll = new Tazun.Action.ActionRollDice(roller, faces, Strength.Strong, Direction.Straight);
            // The action is only presented, not executed: its feedback goes into the queue, and
            // the frames stepped below play it.
            feedback.Append(roll.CreateFeedback(gc));
            int frames = 0;
            while (feedback.HasPending())
            {
                // The whole presentation may take ROLL_LANDS + 4 = 6.5 seconds. The next line
                // holds the landing inside it to 2.5, so a roll ended by the timeout fails even if
                // the presentation finishes. The counter is raised here, and both checks use the
                // new value.
                Assert.True(++frames * tick < ROLL_LANDS + 4f, "the roll " + string.Join(",", faces) + " was still presented after " + frames + " frames");
                Assert.False(frames * tick > ROLL_LANDS && Controller.IsRollPending, "the roll " + string.Join(",", faces) + " never landed");
                m_Ui.Step();
            }

            // Two more frames let the animator settle in its Hidden state after the queue has
            // emptied.
            m_Ui.Step(2);
            Assert.True(Controller.DiceAnimator!.GetCurrentAnimatorStateInfo(0).IsName("Hidden"), "the dice hid after " + string.Join(",", faces));
            // Hiding keeps the faces, so the result can still be read when the dice are out of
            // sight.
            Assert.Equal(faces, Controller.Dice.Select(d => d.Face));
        }
    }

    [Fact]
    public void A_tap_on_the_dice_throws_weak_and_straight_once_and_switches_the_throws_off()
    {
        int throws = 0;
        m_Kit.Dice.RegisterRollResult(() => throws++);
        // Adds 10 where the first callback adds 1, so the sum tells who was called: 11 means both,
        // once each.
        m_Kit.Dice.RegisterRollResult(() => throws += 10);
        m_Kit.Dice.EnableInput(true, null);
        m_Ui.Step(2);
        // The surface is active only while throws are enabled, so it also serves below as the sign
        // that they are off.
        GameObject tap = Controller.TapSurface!.gameObject;
        Assert.True(tap.activeInHierarchy);

        m_Ui.Click(m_Ui.ScreenCentreOf(tap));
        Assert.Equal(11, throws);
        Assert.Equal((Strength.Weak, Direction.Straight), (m_Kit.Dice.GetDiceRollStrength(), m_Kit.Dice.GetDiceRollDirection()));
        Assert.False(tap.activeInHierarchy);

        // Off, nothing throws; the same callback registered twice is heard once.
        m_Kit.Dice.EnableInput(false, null);
        // Kept in a variable because registering twice and unregistering must pass the same
        // delegate.
        System.Action once = () => throws += 100;
        m_Kit.Dice.RegisterRollResult(once);
        m_Kit.Dice.RegisterRollResult(once);
        Controller.RollStandard();
        Assert.Equal(11, throws);
        m_Kit.Dice.EnableInput(true, null);
        Controller.RollStandard();
        // 11 + 1 + 10 + 100 = 122; a callback stored twice would have made it 222.
        Assert.Equal(122, throws);
        m_Kit.Dice.UnregisterRollResult(once);
        Controller.RollStandard();
        // One unregister is enough although it was registered twice: only 1 + 10 are added, 122 +
        // 11 = 133. Input was not enabled again in between, so RollStandard leaves it on.
        Assert.Equal(133, throws);
    }

    [Fact]
    public void A_quick_upward_swipe_throws_strong_and_straight_and_a_slow_drag_throws_nothing()
    {
        var throws = new List<(Strength, Direction)>();
        // The callback carries no arguments, so strength and direction are read from the manager
        // while it runs; they must be set before the callbacks are called.
        m_Kit.Dice.RegisterRollResult(() => throws.Add((m_Kit.Dice.GetDiceRollStrength(), m_Kit.Dice.GetDiceRollDirection())));
        m_Kit.Dice.EnableInput(true, null);
        m_Ui.Step(2);
        // Screen y grows upwards here, so adding to it moves the pointer up.
        Vector2 start = new(960, 260);

        // 300 pixels up in five steps, one a frame.
        m_Ui.Drag(start, start + new Vector2(0, 300), steps: 5);
        Assert.Equal([(Strength.Strong, Direction.Straight)], throws);

        // The throw switched nothing off by itself: a slow drag afterwards throws nothing.
        throws.Clear();
        // The pointer is brought back before the press, so the way back is not part of the
        // gesture.
        m_Ui.MoveTo(start);
        m_Ui.Press();
        // Forty moves of 2.5 pixels make 100 pixels, against 60 pixels a step in the swipe. The
        // direction is the same, so speed has to decide.
        for (int i = 1; i <= 40; i++)
        {
            m_Ui.MoveTo(start + new Vector2(0, 2.5f * i));
        }

        m_Ui.Release();
        Assert.Empty(throws);
    }

    [Fact]
    public void A_grab_held_still_throws_strong_and_straight_when_let_go_and_the_dice_spring_back()
    {
        var throws = new List<(Strength, Direction)>();
        m_Kit.Dice.RegisterRollResult(() => throws.Add((m_Kit.Dice.GetDiceRollStrength(), m_Kit.Dice.GetDiceRollDirection())));
        m_Kit.Dice.EnableInput(true, null);
        m_Ui.Step(2);
        Vector2 dice = m_Ui.ScreenCentreOf(Controller.TapSurface!.gameObject);
        m_Ui.MoveTo(dice);
        m_Ui.Press();
        // Held without moving, the press becomes a grab: the dice follow the pointer and spin.
        // Letting go then counts as strong, where the short tap was weak.
        m_Ui.StepSeconds(0.5f);
        Assert.True(Controller.DynamicMovement!.IsFollowing);
        Assert.True(Controller.DynamicMovement.IsSpinning);
        m_Ui.Release();
        Assert.Equal([(Strength.Strong, Direction.Straight)], throws);
        Assert.False(Controller.DynamicMovement.IsFollowing);
    }

    [Fact]
    public void A_grab_pulled_to_the_right_follows_inside_its_circle_and_throws_to_the_right()
    {
        var throws = new List<(Strength, Direction)>();
        m_Kit.Dice.RegisterRollResult(() => throws.Add((m_Kit.Dice.GetDiceRollStrength(), m_Kit.Dice.GetDiceRollDirection())));
        m_Kit.Dice.EnableInput(true, null);
        m_Ui.Step(2);
        // The child that carries the grab's movement; the die's root is not what the pointer
        // pulls.
        Transform grab = Controller.Dice[0].transform.Find("Roll/Pop/Grab")!;
        Vector2 dice = m_Ui.ScreenCentreOf(Controller.TapSurface!.gameObject);
        m_Ui.MoveTo(dice);
        m_Ui.Press();
        // The grab has to start before the pointer moves, or the pull could be read as a swipe.
        m_Ui.StepSeconds(0.3f);

        // Far outside the circle (0.4 of the screen height): the follow point stops at its rim.
        for (int i = 1; i <= 12; i++)
        {
            // The last move is 1080 right and 720 up, about 1298 pixels from the dice and well
            // past the rim at 0.4 * 1080 = 432.
            m_Ui.MoveTo(dice + new Vector2(90 * i, 60 * i));
        }

        Vesk.Engine.Drawing.SceneCamera camera = m_Kit.View.CameraDirector!.GetGameCamera()!;
        Vector3 anchor = camera.WorldToScreenPoint(m_Kit.Dice.transform.Find("Follow")!.position);
        // The follow point is projected back to pixels and must lie between 388.8 and 434 from the
        // dice: near the rim, and beyond it by no more than rounding allows.
        Assert.InRange(Vector2.Distance(new Vector2(anchor.X, anchor.Y), dice), 0.4f * 1080 * 0.9f, (0.4f * 1080) + 2f);
        Assert.True(grab.position.X > Controller.transform.position.X + 1f, "the dice followed to the right: " + grab.position);
        m_Ui.Release();
        Assert.Single(throws);
        Assert.Equal(Strength.Strong, throws[0].Item1);
        // The pull points about 34 degrees above the horizontal, and that still counts as Right,
        // not StraightRight.
        Assert.Equal(Direction.Right, throws[0].Item2);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_keyboard_or_pad_throw_of_input_player_zero_follows_the_held_direction_and_throws_when_let_go(bool pad)
    {
        // A pad plugged in before the input layer starts belongs to input player 0 with the keyboard.
        HeadlessBackend device = m_Ui.Headless!;
        if (pad)
        {
            device.ConnectPad(0);
        }

        // Registered before Create, which builds the input manager from the content.
        InputLayer.RegisterComponents(m_Ui.Registry);
        InputManager? input = InputLayer.Create(m_Ui.Host, m_Ui.Library, RepoPaths.Content);
        Assert.NotNull(input);
        m_Ui.Step(2);
        InputPlayer player = input!.InputPlayers[0]!;
        player.SetPlaying(true);
        // The input player has to be playing and tied to a game player before it is handed to
        // EnableInput; the pointer tests pass null there.
        player.AssociateGamePlayer(0, true);
        var throws = new List<(Strength, Direction)>();
        m_Kit.Dice.RegisterRollResult(() => throws.Add((m_Kit.Dice.GetDiceRollStrength(), m_Kit.Dice.GetDiceRollDirection())));
        m_Kit.Dice.EnableInput(true, player);
        m_Ui.Step(2);

        // The throw button held with the stick or the up arrow pushed: straight ahead once it is let go.
        System.Action<bool> hold = pad
            ? down => device.SetPadAxis(0, EGamepadAxis.LeftY, down ? 1f : 0f)
            : down => (down ? (System.Action<EKey>)device.PressKey : device.ReleaseKey)(EKey.Up);
        System.Action<bool> button = pad
            ? down => (down ? (System.Action<int, EGamepadButton>)device.PressPadButton : device.ReleasePadButton)(0, EGamepadButton.South)
            : down => (down ? (System.Action<EKey>)device.PressKey : device.ReleaseKey)(EKey.Space);
        // The direction goes down before the button and comes up after it, so it is still held at
        // the moment the button is let go and the throw is decided.
        hold(true);
        button(true);
        m_Ui.StepSeconds(0.4f);
        Assert.True(Controller.DynamicMovement!.IsControllerFollowing);
        // Holding only makes the dice follow; the throw belongs to the release.
        Assert.Empty(throws);
        button(false);
        m_Ui.Step(2);
        hold(false);
        m_Ui.Step();
        Assert.Equal([(Strength.Strong, Direction.Straight)], throws);
        // The test made this input manager itself and the kit doesn't know of it, so it is removed
        // here.
        GameObject.DestroyImmediate(input.gameObject);
    }

    [Fact]
    public void The_roll_states_report_their_end_the_ready_state_its_hold_once_and_the_grab_markers_show_nothing()
    {
        DiceDynamicMovement grab = Controller.GetComponent<DiceDynamicMovement>()!;
        foreach (Vesk.Engine.UI.Image marker in new[] { grab.MouseSprite!, grab.FollowPointSprite! })
        {
            // Emptied alone, an image still draws a plain square where the dice wait.
            Assert.False(marker.isActiveAndEnabled && marker.color.A > 0, marker.name + " is drawn");
        }

        int ends = 0;
        var left = new List<(bool Strong, int Layer)>();
        Controller.OnDiceRollEnd.m_TransitionCompleteAction += () => ends++;
        Controller.OnDieFinishedRolling.m_TransitionCompleteActionWithInfo += (state, layer) => left.Add((state.IsName("RollStrong"), layer));
        DiceView.FEEDBACK_RollDice(2, 5, Strength.Strong, Direction.Left);
        _StepUntil(() => DiceView.HasShownRoll, 4f, "the roll was never shown");
        // Two dice, one roll: the end is reported once, not once per die, and the state left is
        // RollStrong on layer 0.
        Assert.Equal(1, ends);
        Assert.Equal([(true, 0)], left);

        // Shown again and waiting for a throw: the hold runs its callback once its delay has passed, and only once.
        DiceView.SetDiceVisibility(false, false);
        _StepUntil(() => DiceView.HasHiddenRoll, 2f, "the dice never hid");
        int held = 0;
        // Set while the dice are hidden, so the delay is in place before the Ready state is
        // entered and starts counting.
        Controller.OnReadyHold.m_DelayAfter = 1f;
        Controller.OnReadyHold.m_OnTimerElapsed += () => held++;
        DiceView.SetDiceVisibility(true, false);
        _StepUntil(() => Controller.DiceAnimator!.GetCurrentAnimatorStateInfo(0).IsName("Ready"), 3f, "the dice never waited for a throw");
        // Counted from the frame in which Ready was seen: at 0.5 seconds the delay of 1 has not
        // passed, at 1.2 it has, and at 2.7 a repeating timer would have fired again.
        m_Ui.StepSeconds(0.5f);
        Assert.Equal(0, held);
        m_Ui.StepSeconds(0.7f);
        Assert.Equal(1, held);
        m_Ui.StepSeconds(1.5f);
        Assert.Equal(1, held);
    }

    /// <summary>
    /// Steps frames until the condition holds and fails with the given text when the time is up.
    /// The condition is tested first, so one that is already true passes without a frame; a flag
    /// left over from before must be reset by the caller.
    /// </summary>
    void _StepUntil(Func<bool> done, float seconds, string what)
    {
        // The limit is in engine time, which moves only with the steps below, so a slow machine
        // doesn't shorten it.
        double end = m_Ui.World.Time.time + seconds;
        while (!done())
        {
            Assert.True(m_Ui.World.Time.time < end, what);
            m_Ui.Step();
        }
    }

    // The face that points up, read from each model's turn.
    void _AssertFacesUp(int first, int second)
    {
        int[] wanted = [first, second];
        for (int i = 0; i < 2; i++)
        {
            Transform model = Controller.Dice[i].FaceController!.transform;
            // Turns the world's up direction into the model's own space with the inverse matrix,
            // because the face normals are given there. TransformNormal leaves the position out,
            // and normalising removes the scale.
            Vector3 up = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, Matrix4x4.Invert(model.localToWorldMatrix, out Matrix4x4 inv) ? inv : Matrix4x4.Identity));
            int best = 0;
            // The dot product of two unit vectors is at least -1, so starting at -2 lets the first
            // face replace it.
            float bestDot = -2f;
            for (int face = 1; face <= 6; face++)
            {
                // The normal closest to up wins, so a die at a slight tilt still counts as showing
                // that face.
                float dot = Vector3.Dot(up, Vesk.Engine.Art.PropArt.FaceNormal(face));
                if (dot > bestDot)
                {
                    bestDot = dot;
                    best = face;
                }
            }

            // Compared die by die, so the right faces on swapped dice fail.
            Assert.Equal(wanted[i], best);
        }
    }
}
