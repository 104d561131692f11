using System.Globalization;
using Vesk.Engine;
using Vesk.Engine.UI;
using Vesk.Engine.Drawing;

namespace Vesk.Debugging;

/// <summary>One tracked event: when (UTC) and what.</summary>
public readonly record struct TrackedEvent(DateTime time, string eventName);

/// <summary>
/// What the user did during a debug session, as short time-stamped events: kept in order, appended to
/// the session's tracking log and written on channel "TrackingSystem". Owned by the debug system,
/// which starts it; the UI tracker turns presses, toggles and dropdown choices into events.
/// </summary>
public sealed class TrackingSystem
{
    const string CHANNEL = "TrackingSystem";

    readonly List<TrackedEvent> m_TrackedEvents = [];
    readonly string m_Filename;
    DebugUIEventTracker? m_UIEventTracker;

    public TrackingSystem()
    {
        m_Filename = "TrackFile_" + Utils.FileStamp() + "_" + Utils.PRODUCT_NAME.Replace(":", string.Empty, StringComparison.Ordinal) + ".txt";
    }

    public string Filename => m_Filename;

    public IReadOnlyList<TrackedEvent> Events => m_TrackedEvents;

    public DebugUIEventTracker? UIEventTracker => m_UIEventTracker;

    public void Init()
    {
        LogEvent("Application started");

        // The running window's UI selection, unless something else has said where the selection is.
        DebugUIEventTracker.CurrentSelection ??= static () => EngineHost.Current?.World.Ui.currentEventSystem?.currentSelectedGameObject;
        m_UIEventTracker = new DebugUIEventTracker();
        m_UIEventTracker.OnUIEvent += LogEvent;
    }

    public void LogEvent(string eventName) => _LogEvent(new TrackedEvent(DateTime.UtcNow, eventName ?? string.Empty));

    public void Update() => m_UIEventTracker?.Update();

    public void LogCustomClick(GameObject obj, string type) => m_UIEventTracker?.LogCustomClick(obj, type);

    /// <summary>The tracking log line of an event, ended by the platform's line separator.</summary>
    public static string FormatLine(TrackedEvent e) =>
        "[" + e.time.ToString("G", CultureInfo.CurrentCulture) + "] " + e.eventName + Environment.NewLine;

    void _LogEvent(TrackedEvent e)
    {
        m_TrackedEvents.Add(e);
        string line = FormatLine(e);
        Utils.AppendToFile(DebugSystem.SessionId, m_Filename, line, EDebugFileTypes.TrackFile);
        M.Log(CHANNEL, line.TrimEnd('\r', '\n'));
    }
}

/// <summary>A pressable widget, as the UI tracker listens to it (the widget kit's buttons implement it).</summary>
public interface ITrackedButton
{
    void AddPressListener(System.Action listener);

    void RemovePressListener(System.Action listener);
}

/// <summary>An on/off widget, as the UI tracker listens to it.</summary>
public interface ITrackedToggle
{
    void AddValueListener(Action<bool> listener);

    void RemoveValueListener(Action<bool> listener);
}

/// <summary>A choice widget, as the UI tracker reports it.</summary>
public interface ITrackedDropdown
{
    /// <summary>The text of the option shown.</summary>
    string CurrentOptionText { get; }
}

/// <summary>
/// Turns UI activity into tracking events: a press of the selected button, a change of the selected
/// toggle (not one inside an open dropdown's list) and the choice shown by a dropdown when it is
/// selected, each with the control's hierarchy path. It listens to at most one control, the current
/// selection, which the UI runtime reports through <see cref="CurrentSelection"/>.
/// </summary>
public sealed class DebugUIEventTracker
{
    /// <summary>
    /// The current UI selection, or null when there is no enabled UI event system. The UI runtime sets
    /// it; until then nothing is tracked.
    /// </summary>
    public static Func<GameObject?>? CurrentSelection { get; set; }

    GameObject? m_PreviousSelected;
    System.Action? unregisterPrevious;

    /// <summary>Raised with each event's description.</summary>
    public event Action<string>? OnUIEvent;

    /// <summary>Per frame: follows a change of selection, detaching from the old control first.</summary>
    public void Update()
    {
        Func<GameObject?>? source = CurrentSelection;
        if (source is null)
        {
            return;
        }

        GameObject? selected = source();
        if (ReferenceEquals(selected, m_PreviousSelected))
        {
            return;
        }

        unregisterPrevious?.Invoke();
        unregisterPrevious = null;
        if (selected is not null && selected.IsAlive)
        {
            // The selection is the part a pointer hits; the widget it belongs to is what is reported.
            GameObject widget = TrackedWidget(selected);
            if (TrackedToggle(selected) is { } toggle)
            {
                if (!_InsideDropdown(widget))
                {
                    Action<bool> onChanged = value => _OnToggleChanged(widget, value);
                    toggle.AddValueListener(onChanged);
                    unregisterPrevious = () => toggle.RemoveValueListener(onChanged);
                }
            }
            else if (TrackedButton(selected) is { } button)
            {
                System.Action onPressed = () => _OnButtonPressed(widget);
                button.AddPressListener(onPressed);
                unregisterPrevious = () => button.RemovePressListener(onPressed);
            }
            else if (TrackedDropdown(selected) is { } dropdown)
            {
                OnUIEvent?.Invoke(string.Format(CultureInfo.InvariantCulture, "Dropdown '{0}' was set to '{1}'\n{2}", widget.name, dropdown.CurrentOptionText, HierarchyPath(widget)));
            }
        }

        m_PreviousSelected = selected;
    }

    public void LogCustomClick(GameObject obj, string type) => _OnObjectPressed(obj, type);

    /// <summary>The widget a selected object belongs to: a game button for its hit area, else the object itself.</summary>
    public static GameObject TrackedWidget(GameObject selected) =>
        selected.GetComponent<Tazun.UI.TazunButtonInputHandler>()?.Button?.gameObject ?? selected;

    /// <summary>The selection as a button the tracker listens to: its own, a game button's or the runtime's; none when it is no button.</summary>
    public static ITrackedButton? TrackedButton(GameObject selected)
    {
        if (selected.GetComponent<ITrackedButton>() is { } own)
        {
            return own;
        }

        if (selected.GetComponent<Tazun.UI.TazunButtonInputHandler>()?.Button is { } game)
        {
            return new EventButton(game.OnClick);
        }

        return selected.GetComponent<Button>() is { } button ? new EventButton(button.onClick) : null;
    }

    /// <summary>The selection as an on/off widget: its own, or a game toggle button's.</summary>
    public static ITrackedToggle? TrackedToggle(GameObject selected) =>
        selected.GetComponent<ITrackedToggle>()
        ?? (selected.GetComponent<Tazun.UI.TazunButtonInputHandler>()?.Button is Tazun.UI.TazunToggleButton toggle ? new GameToggle(toggle) : null);

    /// <summary>The selection as a choice widget: its own, or a game dropdown (reported by its chosen key).</summary>
    public static ITrackedDropdown? TrackedDropdown(GameObject selected) =>
        selected.GetComponent<ITrackedDropdown>()
        ?? (selected.GetComponent<Tazun.UI.Dropdown>() is { } dropdown ? new GameDropdown(dropdown) : null);

    sealed class EventButton(UiEvent click) : ITrackedButton
    {
        public void AddPressListener(System.Action listener) => click.AddListener(listener);

        public void RemovePressListener(System.Action listener) => click.RemoveListener(listener);
    }

    sealed class GameToggle(Tazun.UI.TazunToggleButton toggle) : ITrackedToggle
    {
        readonly Dictionary<Action<bool>, Tazun.UI.ToggleButtonState> m_Listeners = [];

        public void AddValueListener(Action<bool> listener)
        {
            Tazun.UI.ToggleButtonState state = value => listener(value);
            m_Listeners[listener] = state;
            toggle.OnToggle += state;
        }

        public void RemoveValueListener(Action<bool> listener)
        {
            if (m_Listeners.Remove(listener, out Tazun.UI.ToggleButtonState? state))
            {
                toggle.OnToggle -= state;
            }
        }
    }

    sealed class GameDropdown(Tazun.UI.Dropdown dropdown) : ITrackedDropdown
    {
        public string CurrentOptionText => dropdown.SelectedKey;
    }

    /// <summary>The names from the scene root down to the object, joined by " -> ".</summary>
    public static string HierarchyPath(GameObject obj)
    {
        List<string> names = [];
        for (Transform? t = obj.transform; t is not null; t = t.parent)
        {
            names.Add(t.gameObject.name);
        }

        names.Reverse();
        return string.Join(" -> ", names);
    }

    /// <summary>The object's name, or the text of its only child's label when it has exactly one child with one.</summary>
    public static string PressLabel(GameObject obj)
    {
        if (obj.transform.childCount == 1 && obj.transform.GetChild(0).gameObject.GetComponent<TextLabel>() is { } label)
        {
            return label.text;
        }

        return obj.name;
    }

    void _OnObjectPressed(GameObject obj, string type)
    {
        OnUIEvent?.Invoke(string.Format(CultureInfo.InvariantCulture, "{0} '{1}' was pressed.\n{2}", type, PressLabel(obj), HierarchyPath(obj)));
    }

    void _OnButtonPressed(GameObject selected)
    {
        if (OnUIEvent is not null && selected.IsAlive)
        {
            _OnObjectPressed(selected, "Button");
        }
    }

    void _OnToggleChanged(GameObject selected, bool value)
    {
        if (OnUIEvent is null || !selected.IsAlive)
        {
            return;
        }

        string label = selected.GetComponentInChildren<TextLabel>(true)?.text ?? selected.name;
        OnUIEvent(string.Format(CultureInfo.InvariantCulture, "Toggle '{0}' was {1}\n{2}", label, value ? "checked" : "unchecked", HierarchyPath(selected)));
    }

    // An option of an open dropdown's list is a toggle a few levels below the dropdown.
    static bool _InsideDropdown(GameObject toggle)
    {
        Transform t = toggle.transform;
        for (int level = 0; level < 4 && t.parent is not null; level++)
        {
            t = t.parent;
        }

        return t.gameObject.GetComponent<ITrackedDropdown>() is not null;
    }
}
