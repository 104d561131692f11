using Vesk.Engine;
using Vesk.Engine.UI;
using UiEventSystem = Vesk.Engine.UI.EventSystem;

namespace Vesk.Input;

/// <summary>UI event data that names the input player whose selection changed.</summary>
internal class PlayerEventData : BaseEventData
{
    public PlayerEventData(UiEventSystem eventSystem, InputPlayer? inputPlayer)
        : base(eventSystem)
    {
        InputPlayer = inputPlayer;
    }

    /// <summary>The event system the event comes from, as the input layer sees it.</summary>
    public IVeskEventSystem? EventSystem => eventSystem as IVeskEventSystem;

    public InputPlayer? InputPlayer { get; }
}

/// <summary>A component that wants to know when one input player selects its object.</summary>
internal interface ISelectByPlayerHandler : IEventSystemHandler
{
    void OnSelectByPlayer(PlayerEventData eventData);
}

/// <summary>A component that wants to know when one input player's selection leaves its object.</summary>
internal interface IDeselectByPlayerHandler : IEventSystemHandler
{
    void OnDeselectByPlayer(PlayerEventData eventData);
}

/// <summary>
/// The layer's per-player select and deselect events, sent by the input manager after each player's
/// update to every component of the object that handles them (through the UI runtime's delivery, so
/// a handler that throws is logged and the others still get the event).
/// </summary>
internal static class VeskCustomEvents
{
    public static readonly EventFunction<ISelectByPlayerHandler> selectByPlayerHandler = static (h, d) => h.OnSelectByPlayer((PlayerEventData)d);

    public static readonly EventFunction<IDeselectByPlayerHandler> deselectByPlayerHandler = static (h, d) => h.OnDeselectByPlayer((PlayerEventData)d);

    /// <summary>Calls <see cref="ISelectByPlayerHandler.OnSelectByPlayer"/> on the object's handlers; false when none took it.</summary>
    public static bool ExecuteSelectByPlayer(GameObject? target, PlayerEventData eventData) =>
        ExecuteEvents.Execute(target, eventData, selectByPlayerHandler);

    /// <summary>Calls <see cref="IDeselectByPlayerHandler.OnDeselectByPlayer"/> on the object's handlers; false when none took it.</summary>
    public static bool ExecuteDeselectByPlayer(GameObject? target, PlayerEventData eventData) =>
        ExecuteEvents.Execute(target, eventData, deselectByPlayerHandler);
}
