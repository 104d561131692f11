using Vesk.Engine;
using Vesk.Engine.UI;
using UiEventSystem = Vesk.Engine.UI.EventSystem;

namespace Vesk.Input;

/// <summary>The filter every UI event of one input player's module passes through.</summary>
public interface IVeskExecuteEventsHandler : IEventExecutor
{
}

/// <summary>
/// Keeps one input player's UI events to the screen regions it may use: an event for an object whose
/// focus container (on the object or above it) has input disabled, or does not allow the player's
/// seats, is refused; a hierarchy search passes over refused objects and goes on upwards. Select and
/// deselect are the event system's own selection changes, not input, and always pass.
/// </summary>
internal sealed class VeskExecuteEventsHandler : IVeskExecuteEventsHandler
{
    readonly UiEventSystem m_EventSystem;
    InputPlayer? m_Player;

    public VeskExecuteEventsHandler(UiEventSystem eventSystem)
    {
        ArgumentNullException.ThrowIfNull(eventSystem);
        m_EventSystem = eventSystem;
    }

    /// <summary>The event system served.</summary>
    public UiEventSystem EventSystem => m_EventSystem;

    /// <summary>Delivers to <paramref name="target"/>'s handlers unless its container refuses this player; false when refused or unhandled.</summary>
    public bool Execute<T>(GameObject? target, BaseEventData eventData, EventFunction<T> functor)
        where T : class, IEventSystemHandler
    {
        if (target is null || !target.IsAlive)
        {
            return false;
        }

        if (typeof(T) != typeof(ISelectHandler) && typeof(T) != typeof(IDeselectHandler) && !Allows(target))
        {
            return false;
        }

        return ExecuteEvents.Execute(target, eventData, functor);
    }

    /// <summary>The first object of <paramref name="root"/>'s event chain (itself, then its parents) that takes the event.</summary>
    public GameObject? ExecuteHierarchy<T>(GameObject? root, BaseEventData eventData, EventFunction<T> functor)
        where T : class, IEventSystemHandler
    {
        for (Transform? t = root?.transform; t is not null; t = t.parent)
        {
            if (Execute(t.gameObject, eventData, functor))
            {
                return t.gameObject;
            }
        }

        return null;
    }

    /// <summary>Whether this player's events may reach <paramref name="target"/>.</summary>
    public bool Allows(GameObject target)
    {
        InputContainer? container = target.GetComponentInParent<InputContainer>();
        if (container is null)
        {
            return true;
        }

        if (!container.IsInputEnabled())
        {
            return false;
        }

        InputPlayer? player = m_Player is not null && m_Player.IsAlive ? m_Player : (m_Player = m_EventSystem.GetComponent<InputPlayer>());
        return player is null || container.InputPlayerAllowed(player);
    }

    /// <summary>Clears <paramref name="into"/>, then adds the root's transform and every parent up to the scene root.</summary>
    public static void GetEventChain(GameObject? root, List<Transform> into)
    {
        into.Clear();
        for (Transform? t = root?.transform; t is not null; t = t.parent)
        {
            into.Add(t);
        }
    }
}
