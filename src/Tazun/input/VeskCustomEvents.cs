using Vesk.Engine;

namespace Vesk.Input;

/// <summary>UI event data that names the input player whose selection changed.</summary>
public class PlayerEventData
{
    public PlayerEventData(IVeskEventSystem? eventSystem, InputPlayer? inputPlayer)
    {
        EventSystem = eventSystem;
        InputPlayer = inputPlayer;
    }

    /// <summary>The event system the event comes from.</summary>
    public IVeskEventSystem? EventSystem { get; }

    public InputPlayer? InputPlayer { get; }
}

/// <summary>A component that wants to know when one input player selects its object.</summary>
public interface ISelectByPlayerHandler
{
    void OnSelectByPlayer(PlayerEventData eventData);
}

/// <summary>A component that wants to know when one input player's selection leaves its object.</summary>
public interface IDeselectByPlayerHandler
{
    void OnDeselectByPlayer(PlayerEventData eventData);
}

/// <summary>
/// The layer's per-player select and deselect events, sent by the input manager after each player's
/// update to every component of the object that handles them.
/// </summary>
public static class VeskCustomEvents
{
    /// <summary>Calls <see cref="ISelectByPlayerHandler.OnSelectByPlayer"/> on the object's handlers; false when none took it.</summary>
    public static bool ExecuteSelectByPlayer(GameObject? target, PlayerEventData eventData) =>
        _Execute<ISelectByPlayerHandler>(target, h => h.OnSelectByPlayer(eventData));

    /// <summary>Calls <see cref="IDeselectByPlayerHandler.OnDeselectByPlayer"/> on the object's handlers; false when none took it.</summary>
    public static bool ExecuteDeselectByPlayer(GameObject? target, PlayerEventData eventData) =>
        _Execute<IDeselectByPlayerHandler>(target, h => h.OnDeselectByPlayer(eventData));

    static bool _Execute<T>(GameObject? target, Action<T> call)
        where T : class
    {
        if (!EngineObject.IsAliveObject(target))
        {
            return false;
        }

        List<T> handlers = target.GetComponents<T>();
        handlers.RemoveAll(h => h is Component c && !c.isActiveAndEnabled);
        foreach (T h in handlers)
        {
            try
            {
                call(h);
            }
            catch (Exception e)
            {
                EngineLog.LogError("Input: " + typeof(T).Name + " on " + target.name + " failed: " + e);
            }
        }

        return handlers.Count > 0;
    }
}
