using System.Globalization;
using Vesk.Engine;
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
    const string k_Channel = "TrackingSystem";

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
        M.Log(k_Channel, line.TrimEnd('\r', '\n'));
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
            if (selected.GetComponent<ITrackedButton>() is { } button)
            {
                System.Action onPressed = () => _OnButtonPressed(selected);
                button.AddPressListener(onPressed);
                unregisterPrevious = () => button.RemovePressListener(onPressed);
            }
            else if (selected.GetComponent<ITrackedToggle>() is { } toggle)
            {
                if (!_InsideDropdown(selected))
                {
                    Action<bool> onChanged = value => _OnToggleChanged(selected, value);
                    toggle.AddValueListener(onChanged);
                    unregisterPrevious = () => toggle.RemoveValueListener(onChanged);
                }
            }
            else if (selected.GetComponent<ITrackedDropdown>() is { } dropdown)
            {
                OnUIEvent?.Invoke(string.Format(CultureInfo.InvariantCulture, "Dropdown '{0}' was set to '{1}'\n{2}", selected.name, dropdown.CurrentOptionText, HierarchyPath(selected)));
            }
        }

        m_PreviousSelected = selected;
    }

    public void LogCustomClick(GameObject obj, string type) => _OnObjectPressed(obj, type);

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
