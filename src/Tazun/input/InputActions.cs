using Vesk.Input.Mapping;

namespace Vesk.Input;

/// <summary>The kind of an action test or action event.</summary>
public enum ActionEventType
{
    /// <summary>Held.</summary>
    ButtonPressed = 1,
    /// <summary>Not held.</summary>
    ButtonUnpressed = 2,
    /// <summary>Went down this frame.</summary>
    ButtonJustPressed = 3,
    /// <summary>Went up this frame.</summary>
    ButtonJustReleased = 4,
    /// <summary>Held after a double press.</summary>
    ButtonDoublePressed = 5,
    /// <summary>Double-pressed this frame.</summary>
    ButtonJustDoublePressed = 6,
    /// <summary>Repeats this frame while held.</summary>
    ButtonRepeating = 16,
    /// <summary>The smoothed axis is not 0.</summary>
    AxisActive = 33,
    /// <summary>The smoothed axis is 0.</summary>
    AxisInactive = 34,
    /// <summary>The raw axis is not 0.</summary>
    AxisRawActive = 35,
    /// <summary>The axis is 0 (the action test reads the smoothed axis here).</summary>
    AxisRawInactive = 36,
    /// <summary>Went up this frame after a double press.</summary>
    ButtonDoublePressJustReleased = 100,
}

/// <summary>
/// The name of an input action and, once known, its id in the mapping (-1: only the name is known).
/// Two identifiers are equal when their names are equal and, when both ids are known, the ids too;
/// the hash covers the name alone, so equal identifiers always hash alike.
/// </summary>
[Serializable]
public class InputActionIdentifier
{
    /// <summary>The action's name in the mapping.</summary>
    public string name = "";

    /// <summary>The action's id in the mapping, -1 when not resolved.</summary>
    public int id = -1;

    public InputActionIdentifier()
    {
    }

    public InputActionIdentifier(string name, int id)
    {
        this.name = name ?? "";
        this.id = id;
    }

    public bool Resolved => id >= 0;

    public override int GetHashCode() => StringComparer.Ordinal.GetHashCode(name ?? "");

    public override bool Equals(object? obj)
    {
        if (obj is not InputActionIdentifier other)
        {
            return false;
        }

        if (!string.Equals(name, other.name, StringComparison.Ordinal))
        {
            return false;
        }

        return !Resolved || !other.Resolved || id == other.id;
    }

    public override string ToString() => id >= 0 ? name + "#" + id : name;
}

/// <summary>
/// An action with the kind of event asked for. Built once (game code keeps them in static fields) and
/// never changed. Equal when the identifiers and the event types are equal.
/// </summary>
[Serializable]
public sealed class InputAction
{
    /// <summary>The action; set on templates.</summary>
    public InputActionIdentifier? m_ActionId;

    /// <summary>The event asked for; set on templates.</summary>
    public ActionEventType m_ActionType;

    public InputAction()
    {
    }

    public InputAction(string actionName, int actionId, ActionEventType eventType)
    {
        m_ActionId = new InputActionIdentifier(actionName, actionId);
        m_ActionType = eventType;
    }

    public InputAction(InputActionIdentifier identifier, ActionEventType eventType)
    {
        m_ActionId = identifier;
        m_ActionType = eventType;
    }

    public InputActionIdentifier? ActionId => m_ActionId;

    public ActionEventType ActionType => m_ActionType;

    /// <summary>The action's name, "" without an identifier.</summary>
    public string Name => m_ActionId?.name ?? "";

    public override int GetHashCode() => (m_ActionId?.GetHashCode() ?? 0) ^ ((int)m_ActionType << 16);

    public override bool Equals(object? obj) =>
        obj is InputAction other && m_ActionType == other.m_ActionType && Equals(m_ActionId, other.m_ActionId);

    public static bool operator ==(InputAction? a, InputAction? b)
    {
        if (a is null || b is null)
        {
            return a is null && b is null;
        }

        return a.GetHashCode() == b.GetHashCode() && a.Equals(b);
    }

    public static bool operator !=(InputAction? a, InputAction? b) => !(a == b);

    public override string ToString() => Name + ":" + m_ActionType;
}

/// <summary>A list of actions set on a screen template (the prompts read it).</summary>
[Serializable]
public sealed class InputActionIdentifierList
{
    public List<InputActionIdentifier> Entries = [];
}

/// <summary>An action and the event that receives it, set on the manager's template.</summary>
[Serializable]
public sealed class InputActionEventEntry
{
    public InputAction? inputAction;

    [NonSerialized]
    public InputActionEvent inputEvent = new();
}

/// <summary>
/// Turns the mapping's per-action callbacks into events that carry the input player. Owned by the
/// input manager. The template entries are loaded on the first subscription, unsubscription or
/// notification; events, once made, stay.
/// </summary>
public sealed class InputActionEventRegistry
{
    readonly Dictionary<InputAction, InputActionEvent> m_Callbacks = [];
    bool m_Loaded;

    /// <summary>Actions with their events set on the template.</summary>
    public List<InputActionEventEntry> Entries { get; } = [];

    /// <summary>Adds the callback to the action's event; true when the event was made by this call.</summary>
    public bool Subscribe(InputAction action, Action<InputPlayer, InputAction> callback)
    {
        ArgumentNullException.ThrowIfNull(action);
        ArgumentNullException.ThrowIfNull(callback);
        _Load();
        return _Subscribe(action, callback);
    }

    public void Unsubscribe(InputAction action, Action<InputPlayer, InputAction> callback)
    {
        _Load();
        if (action is not null && m_Callbacks.TryGetValue(action, out InputActionEvent? e))
        {
            e.RemoveListener(callback);
        }
    }

    public void Notify(InputPlayer player, InputAction action)
    {
        _Load();
        if (action is not null && m_Callbacks.TryGetValue(action, out InputActionEvent? e))
        {
            e.Invoke(player, action);
        }
    }

    public bool HasEvent(InputAction action) => m_Callbacks.ContainsKey(action);

    bool _Subscribe(InputAction action, Action<InputPlayer, InputAction> callback)
    {
        bool created = false;
        if (!m_Callbacks.TryGetValue(action, out InputActionEvent? e))
        {
            e = new InputActionEvent();
            m_Callbacks[action] = e;
            created = true;
        }

        e.AddListener(callback);
        return created;
    }

    void _Load()
    {
        if (m_Loaded)
        {
            return;
        }

        m_Loaded = true;
        foreach (InputActionEventEntry entry in Entries)
        {
            if (entry.inputAction is null)
            {
                continue;
            }

            InputActionEvent target = entry.inputEvent;
            _Subscribe(entry.inputAction, (p, a) => target.Invoke(p, a));
        }
    }
}

/// <summary>
/// A reference to a controller-map category: its name and id (0 or less: not resolved). Equal when the
/// names are equal and, when both ids are resolved, the ids too; the hash covers the name.
/// </summary>
public readonly struct InputMapReference : IEquatable<InputMapReference>
{
    public InputMapReference(string name, int id)
    {
        this.name = name ?? "";
        this.id = id;
    }

    public string name { get; }

    public int id { get; }

    public bool Resolved => id > 0;

    public bool Equals(InputMapReference other) =>
        string.Equals(name, other.name, StringComparison.Ordinal) && (!Resolved || !other.Resolved || id == other.id);

    public override bool Equals(object? obj) => obj is InputMapReference other && Equals(other);

    public override int GetHashCode() => StringComparer.Ordinal.GetHashCode(name ?? "");

    public static bool operator ==(InputMapReference a, InputMapReference b) => a.Equals(b);

    public static bool operator !=(InputMapReference a, InputMapReference b) => !a.Equals(b);

    public override string ToString() => name + "#" + id;
}

internal static class ControllerExt
{
    /// <summary>The controller's id OR its kind shifted left by 24: unique across kinds (keyboard 0 and joystick 0 differ).</summary>
    public static int GetControllerUniqueIdentifierEXT(this Controller controller) => controller.id | ((int)controller.type << 24);
}
