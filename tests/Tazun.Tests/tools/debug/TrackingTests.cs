/*
 * Checks how presses and changes of the selected UI control become tracked events. A test sets
 * m_Selection, which the tracker reads through the static CurrentSelection hook, and calls Update
 * so that the tracker moves its listeners to that control; only then does it press or change the
 * control. Some tests watch a bare DebugUIEventTracker through OnUIEvent, others go through the
 * hub's TrackingSystem, which also writes files. The fake controls at the end keep their listeners
 * in plain lists, so attaching and detaching can be observed.
 */
using DebugFiles = Vesk.Debugging.Utils;
using Tazun.Tests.services;
using Vesk.Debugging;
using Vesk.Engine;
using Vesk.Engine.Drawing;

namespace Tazun.Tests.Tools.Debug;

/// <summary>
/// In the same collection as the hub tests, since both start and stop the one DebugSystem.Instance.
/// </summary>
[Collection(nameof(LoggerCollection))]
public sealed class TrackingTests : IDisposable
{
    readonly DebugKit m_Kit = new();
    readonly World m_World = new();
    readonly IDisposable m_Scope;
    /// <summary>
    /// The hook reads this field on each call, so assigning it is enough to change the selection.
    /// The tracker notices at its next Update.
    /// </summary>
    GameObject? m_Selection;

    /// <summary>
    /// Runs before each test body, so the world is current by the time a GameObject is built.
    /// </summary>
    public TrackingTests()
    {
        m_Scope = m_World.MakeCurrent();
        DebugUIEventTracker.CurrentSelection = () => m_Selection;
    }

    /// <summary>
    /// Undoes the set-up in reverse. The hook goes first, because it is static and would otherwise
    /// keep this finished test's selection alive for the next one.
    /// </summary>
    public void Dispose()
    {
        DebugUIEventTracker.CurrentSelection = null;
        m_Scope.Dispose();
        m_Kit.Dispose();
    }

    [Fact]
    public void Tracked_events_are_kept_in_order_written_to_the_tracking_log_and_to_the_logger()
    {
        DebugSystem.Instance.Init("Tazun", []);
        DebugSystem.Track("Debug settings screen opened");
        TrackingSystem tracking = DebugSystem.Instance.Tracking!;
        // Init tracks the first event itself, so the explicit one is second.
        Assert.Equal(["Application started", "Debug settings screen opened"], tracking.Events.Select(e => e.eventName));
        Assert.All(tracking.Events, e => Assert.Equal(DateTimeKind.Utc, e.time.Kind));
        string[] lines = File.ReadAllLines(Path.Combine(m_Kit.SessionFolder, tracking.Filename));
        Assert.Equal(2, lines.Length);
        // FormatLine ends its text with white space that ReadAllLines does not return, hence the
        // trim.
        Assert.Equal(TrackingSystem.FormatLine(tracking.Events[1]).TrimEnd(), lines[1]);
        Assert.True(m_Kit.Log.Contains("[TrackingSystem] " + lines[1]));
    }

    [Fact]
    public void A_selected_button_reports_each_press_until_another_control_is_selected()
    {
        GameObject menu = new("Menu");
        GameObject play = _Button("PlayButton", menu, "Play", out FakeButton playButton);
        // With no label the report falls back on the object's name, so this one reads 'QuitButton'
        // where the other reads 'Play'.
        GameObject quit = _Button("QuitButton", menu, null, out FakeButton quitButton);
        var tracker = new DebugUIEventTracker();
        List<string> events = [];
        tracker.OnUIEvent += events.Add;

        m_Selection = play;
        // Attaches the listener; one Update is enough for any number of presses while the
        // selection stays.
        tracker.Update();
        playButton.Press();
        playButton.Press();
        Assert.Equal(["Button 'Play' was pressed.\nMenu -> PlayButton", "Button 'Play' was pressed.\nMenu -> PlayButton"], events);

        m_Selection = quit;
        // Moves the listener from Play to Quit. The next press of Play is lost, so three events
        // remain: two from Play, one from Quit.
        tracker.Update();
        playButton.Press();
        quitButton.Press();
        Assert.Equal(3, events.Count);
        Assert.Equal("Button 'QuitButton' was pressed.\nMenu -> QuitButton", events[2]);
        Assert.Equal(0, playButton.Listeners);
    }

    [Fact]
    public void Toggles_report_changes_except_inside_an_open_dropdown_and_a_dropdown_reports_once_when_selected()
    {
        GameObject root = new("Settings");
        GameObject music = new("MusicToggle", root.transform, true);
        FakeToggle musicToggle = music.AddComponent<FakeToggle>();
        new GameObject("Label", music.transform, true).AddComponent<TextLabel>().text = "Music";
        GameObject dropdown = new("Language", root.transform, true);
        FakeDropdown choice = dropdown.AddComponent<FakeDropdown>();
        choice.CurrentOptionText = "English";
        // The option's toggle sits four levels below the dropdown, so the tracker has to look up
        // through several parents to see that it belongs to one.
        GameObject list = new("Template", dropdown.transform, true);
        GameObject viewport = new("Viewport", list.transform, true);
        GameObject content = new("Content", viewport.transform, true);
        GameObject option = new("Item 1", content.transform, true);
        FakeToggle optionToggle = option.AddComponent<FakeToggle>();
        var tracker = new DebugUIEventTracker();
        List<string> events = [];
        tracker.OnUIEvent += events.Add;

        m_Selection = music;
        tracker.Update();
        musicToggle.Set(false);
        Assert.Equal("Toggle 'Music' was unchecked\nSettings -> MusicToggle", Assert.Single(events));

        m_Selection = option;
        tracker.Update();
        // Still a single event: the toggle of a dropdown's option is not reported on its own.
        optionToggle.Set(true);
        Assert.Single(events);

        m_Selection = dropdown;
        // Selecting the dropdown reports its text at that moment, English. The second Update finds
        // the same selection and stays silent although the text is now Deutsch.
        tracker.Update();
        choice.CurrentOptionText = "Deutsch";
        tracker.Update();
        Assert.Equal(2, events.Count);
        Assert.Equal("Dropdown 'Language' was set to 'English'\nSettings -> Language", events[1]);
    }

    [Fact]
    public void The_runtime_s_buttons_and_a_game_button_s_hit_area_are_tracked_as_their_widget()
    {
        DebugSystem.Instance.Init("Tazun", []);
        TrackingSystem tracking = DebugSystem.Instance.Tracking!;
        var plain = new GameObject("Plain");
        Vesk.Engine.UI.Button button = plain.AddComponent<Vesk.Engine.UI.Button>();
        m_Selection = plain;
        tracking.Update();
        button.onClick.Invoke();

        var play = new GameObject("Play");
        Tazun.UI.TazunToggleButton game = play.AddComponent<Tazun.UI.TazunToggleButton>();
        var hit = new GameObject("Hit", play.transform);
        // The selected object is only the hit area; its handler leads to the toggle button, which
        // is why the report says 'Play' and not 'Hit'.
        hit.AddComponent<Tazun.UI.TazunButtonInputHandler>().Button = game;
        m_Selection = hit;
        tracking.Update();
        // Does nothing when no listener is attached, so the count below also proves that the
        // tracker subscribed.
        game.OnToggle?.Invoke(true);
        // The selection has left the plain button, so this click must add no event.
        button.onClick.Invoke();

        // Leaves out the start event that Init tracked.
        string[] events = [.. tracking.Events.Skip(1).Select(e => e.eventName)];
        Assert.Equal(2, events.Length);
        Assert.StartsWith("Button 'Plain' was pressed.", events[0], StringComparison.Ordinal);
        Assert.StartsWith("Toggle 'Play' was checked\nPlay", events[1], StringComparison.Ordinal);
    }

    [Fact]
    public void A_custom_press_is_reported_with_its_type_word_and_dropped_while_nobody_listens()
    {
        GameObject tile = new("Tile");
        var tracker = new DebugUIEventTracker();
        // Nobody has subscribed yet, so this press is discarded and not queued; only the second
        // call arrives.
        tracker.LogCustomClick(tile, "Tile");
        List<string> events = [];
        tracker.OnUIEvent += events.Add;
        tracker.LogCustomClick(tile, "Tile");
        Assert.Equal("Tile 'Tile' was pressed.\nTile", Assert.Single(events));
    }

    /// <summary>
    /// Builds a child button, with a text label beneath it only when one is given. Null leaves the
    /// label out, which makes the tracker use the object's name.
    /// </summary>
    static GameObject _Button(string name, GameObject parent, string? label, out FakeButton button)
    {
        GameObject go = new(name, parent.transform, true);
        button = go.AddComponent<FakeButton>();
        if (label is not null)
        {
            new GameObject("Text", go.transform, true).AddComponent<TextLabel>().text = label;
        }

        return go;
    }

    public sealed class FakeButton : Component, ITrackedButton
    {
        readonly List<System.Action> m_Listeners = [];

        public int Listeners => m_Listeners.Count;

        public void AddPressListener(System.Action listener) => m_Listeners.Add(listener);

        /// <summary>
        /// Removes by delegate equality, so the tracker must pass the same delegate it added or
        /// Listeners stays above zero.
        /// </summary>
        public void RemovePressListener(System.Action listener) => m_Listeners.Remove(listener);

        public void Press()
        {
            // Walks a copy, because a listener that detaches during the press would otherwise
            // change the list under the loop and make it throw.
            foreach (System.Action a in m_Listeners.ToArray())
            {
                a();
            }
        }
    }

    /// <summary>
    /// Holds no state: Set passes the value to the listeners even when it equals the last one.
    /// </summary>
    public sealed class FakeToggle : Component, ITrackedToggle
    {
        readonly List<Action<bool>> m_Listeners = [];

        public void AddValueListener(Action<bool> listener) => m_Listeners.Add(listener);

        public void RemoveValueListener(Action<bool> listener) => m_Listeners.Remove(listener);

        public void Set(bool value)
        {
            foreach (Action<bool> a in m_Listeners.ToArray())
            {
                a(value);
            }
        }
    }

    /// <summary>
    /// Offers no listener, so a tracker can learn the choice only by reading the text.
    /// </summary>
    public sealed class FakeDropdown : Component, ITrackedDropdown
    {
        public string CurrentOptionText { get; set; } = string.Empty;
    }
}
