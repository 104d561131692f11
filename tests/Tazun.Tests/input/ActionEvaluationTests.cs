/*
 * Drives the input mapping with a simulated clock and checks what players read from it: button
 * edges, repeats, double presses, axes and callbacks. Driver owns one InputSnapshot; a test
 * changes keys or pad values on it, calls Frame to evaluate them, then queries Player. All times
 * are multiples of 1/8 s and the config's timings are replaced by exact binary values, so results
 * on a limit don't depend on rounding.
 */
using Vesk.Engine.Platform;
using Vesk.Input;
using Vesk.Input.Mapping;
using Vesk.Testing;

namespace Tazun.Tests.Input;

/// <summary>The mapping's per-frame evaluation of actions, driven frame by frame at 1/8 s.</summary>
public class ActionEvaluationTests
{
    const double TICK = 0.125;

    /// <summary>The shipped mapping with timings that are exact in binary: double press within 0.25 s, repeat after 0.5 s every 0.25 s, digital axes at 4 per second.</summary>
    static MappingConfig _ExactTimings()
    {
        // The replacements match the file's text exactly. If a shipped number or its spacing
        // changes, Replace does nothing without an error, and the timing tests fail instead.
        string json = File.ReadAllText(Path.Combine(RepoPaths.Content, MappingConfig.FILE))
            .Replace("\"DoublePressSeconds\": 0.3", "\"DoublePressSeconds\": 0.25", StringComparison.Ordinal)
            .Replace("\"RepeatDelaySeconds\": 0.4", "\"RepeatDelaySeconds\": 0.5", StringComparison.Ordinal)
            .Replace("\"RepeatRate\": 10", "\"RepeatRate\": 4", StringComparison.Ordinal);
        MappingLoadResult r = MappingConfig.Read(json, "exact-timings");
        Assert.Empty(r.Errors);
        return r.Config;
    }

    sealed class Driver
    {
        readonly InputSnapshot m_Snapshot = new();
        double m_Time;

        /// <summary>
        /// Runs one frame with nothing pressed, so a key set by a test is seen as a change from the
        /// released state.
        /// </summary>
        public Driver()
        {
            Mapping = new InputMapping(_ExactTimings());
            Player = Mapping.Players[0];
            Player.AddController(Mapping.Keyboard);
            Frame();
        }

        public InputMapping Mapping { get; }

        public MappingPlayer Player { get; }

        public InputSnapshot Input => m_Snapshot;

        /// <summary>
        /// Sets the held state and the matching edge together: the press edge when going down, the
        /// release edge when going up.
        /// </summary>
        public void Key(EKey key, bool down) => m_Snapshot.SetKey(key, down, down, !down);

        /// <summary>Down and up within one frame.</summary>
        public void Tap(EKey key) => m_Snapshot.SetKey(key, false, true, true);

        public void Frame()
        {
            // Update must come before ClearEdges, or the presses would be gone before they are
            // read. Held keys survive the clearing, so a key set once stays down over later
            // frames.
            Mapping.Update(m_Snapshot, m_Time);
            m_Snapshot.ClearEdges();
            m_Time += TICK;
        }
    }

    /// <summary>
    /// Writes the state as letters: a press gives "DH", a tap within one frame "DU", because the
    /// key is no longer held when the frame is evaluated.
    /// </summary>
    static string _Flags(MappingPlayer p, string action) =>
        (p.GetButtonDown(action) ? "D" : "") + (p.GetButton(action) ? "H" : "") + (p.GetButtonUp(action) ? "U" : "");

    [Fact]
    public void A_press_goes_down_once_holds_and_goes_up_once_and_a_tap_within_one_frame_still_counts()
    {
        Driver d = new();
        List<string> seen = [];
        d.Key(EKey.Enter, true);
        d.Frame();
        seen.Add(_Flags(d.Player, "UISubmit"));
        d.Frame();
        seen.Add(_Flags(d.Player, "UISubmit"));
        d.Key(EKey.Enter, false);
        d.Frame();
        seen.Add(_Flags(d.Player, "UISubmit"));
        d.Frame();
        seen.Add(_Flags(d.Player, "UISubmit"));
        d.Tap(EKey.Enter);
        d.Frame();
        seen.Add(_Flags(d.Player, "UISubmit"));
        d.Frame();
        seen.Add(_Flags(d.Player, "UISubmit"));

        Assert.Equal(["DH", "H", "U", "", "DU", ""], seen);
    }

    [Fact]
    public void A_held_action_repeats_at_its_press_then_after_the_delay_at_the_rate()
    {
        Driver d = new();
        // Set once and held through all nine frames.
        d.Key(EKey.Right, true);
        List<bool> repeats = [];
        for (int i = 0; i < 9; i++)
        {
            d.Frame();
            repeats.Add(d.Player.GetButtonRepeating("UIHorizontal"));
        }

        // t = 0, 0.125 ... 1.0: the press, then 0.5, 0.75, 1.0.
        Assert.Equal([true, false, false, false, true, false, true, false, true], repeats);
        d.Key(EKey.Right, false);
        d.Frame();
        Assert.False(d.Player.GetButtonRepeating("UIHorizontal"));
    }

    [Theory]
    [InlineData(1, true)]  // the second press 0.25 s after the first: within the time (inclusive)
    [InlineData(2, false)] // 0.375 s: too slow
    public void Two_presses_within_the_double_press_time_make_one_double_press(int framesBetweenPresses, bool isDouble)
    {
        Driver d = new();
        List<string> events = [];
        void Record()
        {
            MappingPlayer p = d.Player;
            events.Add((p.GetButtonDoublePressDown("UISubmit") ? "dd" : "") + (p.GetButtonDoublePressHold("UISubmit") ? "dh" : "") + (p.GetButtonDoublePressUp("UISubmit") ? "du" : ""));
        }

        d.Key(EKey.Enter, true);
        d.Frame();
        Record();
        d.Key(EKey.Enter, false);
        // The release takes effect in the first of these frames. With one frame the presses are
        // 0.25 s apart, with two 0.375 s.
        for (int i = 0; i < framesBetweenPresses; i++)
        {
            d.Frame();
            Record();
        }

        d.Key(EKey.Enter, true);
        d.Frame();
        Record();
        d.Frame();
        Record();
        d.Key(EKey.Enter, false);
        d.Frame();
        Record();

        // The last three records are the second press, the frame it is held and its release.
        string[] tail = isDouble ? ["dddh", "dh", "du"] : ["", "", ""];
        Assert.Equal(tail, events.TakeLast(3));
        // The first press and its release must not report any part of a double press, whatever
        // follows.
        Assert.All(events.SkipLast(3), e => Assert.Equal("", e));

        // A third quick press starts a new pair rather than making a second double press.
        d.Key(EKey.Enter, true);
        d.Frame();
        Assert.False(d.Player.GetButtonDoublePressDown("UISubmit"));
    }

    [Fact]
    public void A_key_driven_axis_ramps_and_falls_back_while_the_raw_axis_jumps_and_reversing_snaps_through_zero()
    {
        Driver d = new();
        List<(float Raw, float Smoothed)> seen = [];
        void Step()
        {
            d.Frame();
            seen.Add((d.Player.GetAxisRaw("UIHorizontal"), d.Player.GetAxis("UIHorizontal")));
        }

        d.Key(EKey.Right, true);
        Step();
        Step();
        Step();
        d.Key(EKey.Right, false);
        Step();
        Step();
        d.Key(EKey.Right, true);
        Step();
        Step();
        d.Key(EKey.Right, false);
        d.Key(EKey.Left, true);
        Step();

        // At 4 per second and 0.125 s a frame, the smoothed value moves 0.5 per frame: 0.5, 1, and
        // back through 0.5 to 0. On reversing it starts from zero instead of 1, so the first frame
        // gives -0.5, not 0.5.
        Assert.Equal([(1f, 0.5f), (1f, 1f), (1f, 1f), (0f, 0.5f), (0f, 0f), (1f, 0.5f), (1f, 1f), (-1f, -0.5f)], seen);
        // The left key drives the same action in the negative direction, which only the negative
        // button query reports.
        Assert.True(d.Player.GetNegativeButton("UIHorizontal"));
        Assert.False(d.Player.GetButton("UIHorizontal"));
    }

    [Fact]
    public void A_stick_passes_through_its_dead_zone_rescaled_and_the_strongest_binding_of_an_action_wins()
    {
        Driver d = new();
        d.Input.Gamepads[0].Connected = true;
        // The mapping has to see the connected pad in a frame before its joystick is handed to the
        // player.
        d.Frame();
        Joystick pad = d.Mapping.Joysticks[0];
        d.Player.AddController(pad);

        d.Input.Gamepads[0].SetAxis(EGamepadAxis.LeftX, 0.1f);
        d.Frame();
        Assert.Equal(0f, d.Player.GetAxis("UIHorizontal"));

        d.Input.Gamepads[0].SetAxis(EGamepadAxis.LeftX, 0.6f);
        d.Frame();
        // The range outside the dead zone is stretched to start at zero: with a dead zone of 0.2,
        // (0.6 - 0.2) / 0.8 = 0.5. The smoothed axis matches at once, so a stick doesn't ramp as
        // keys do.
        Assert.Equal(0.5f, d.Player.GetAxisRaw("UIHorizontal"), 5);
        Assert.Equal(0.5f, d.Player.GetAxis("UIHorizontal"), 5);
        Assert.True(d.Player.GetButton("UIHorizontal"));

        // The D-pad on the same action pushes harder than the stick, so it decides.
        d.Input.Gamepads[0].SetButton(EGamepadButton.DpadLeft, true, true, false);
        d.Frame();
        // The stick still gives 0.5. The larger magnitude wins and the two aren't added, which
        // would give -0.5.
        Assert.Equal(-1f, d.Player.GetAxisRaw("UIHorizontal"));
    }

    [Fact]
    public void An_action_callback_runs_once_per_press_and_stops_when_removed()
    {
        Driver d = new();
        List<InputActionEventData> calls = [];
        void Callback(InputActionEventData e) => calls.Add(e);
        Assert.True(d.Player.AddInputEventDelegate(Callback, ActionEventType.ButtonJustPressed, "UISubmit"));

        d.Key(EKey.Enter, true);
        d.Frame();
        // The key is still held in this second frame, which must not cause another call.
        d.Frame();
        d.Key(EKey.Enter, false);
        d.Frame();
        d.Player.RemoveInputEventDelegate(Callback);
        // A new press after the removal; if the callback were still registered, there would be two
        // calls and Single would fail.
        d.Key(EKey.Enter, true);
        d.Frame();

        InputActionEventData only = Assert.Single(calls);
        Assert.Equal((0, "UISubmit", ActionEventType.ButtonJustPressed), (only.playerId, only.actionName, only.eventType));
    }
}
