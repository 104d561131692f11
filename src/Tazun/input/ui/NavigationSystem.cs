using Vesk.Engine;

namespace Vesk.Input;

/// <summary>
/// Navigation data of a widget claimed by a focus container (or of a container's own object, with no
/// widget, so that the parent's fixed order can step through it).
/// </summary>
public sealed class NavigationSelectableData : Component
{
    [SerializeField]
    InputContainer? m_Container;

    /// <summary>The focus container that claimed the widget (or that the container's object steps in).</summary>
    public InputContainer? Container
    {
        get => m_Container is not null && m_Container.IsAlive ? m_Container : null;
        set => m_Container = value;
    }

    /// <summary>The widget; null when the data sits on a container's object.</summary>
    public ISelectableWidget? Selectable { get; set; }
}

/// <summary>
/// An input player's directional navigation: a move asks the focus container of the current widget to
/// search for the next widget and selects it on the player's event system.
/// </summary>
public sealed class NavigationSystem : Component
{
    InputPlayer? m_InputPlayer;

    public InputPlayer? InputPlayer
    {
        get => m_InputPlayer;
        set => m_InputPlayer = value;
    }

    public void Init(InputPlayer player) => m_InputPlayer = player;

    /// <summary>
    /// Moves the selection. With a current widget, its container searches and the widget found is
    /// selected (true). Without a current selection, the active container is activated again, which
    /// selects its remembered or first widget, and the result is false. False too when the current
    /// object is no widget of any container or nothing lies in that direction; the selection stays.
    /// </summary>
    public bool Navigate(GameObject? current, EMoveDirection direction)
    {
        InputPlayer? player = m_InputPlayer ?? GetComponent<InputPlayer>();
        IVeskEventSystem? eventSystem = player?.EventSystem;
        if (player is null || eventSystem is null)
        {
            return false;
        }

        if (!EngineObject.IsAliveObject(current))
        {
            InputContainer? active = eventSystem.ActiveInputContainer;
            if (active is not null && active.IsAlive)
            {
                eventSystem.ActivateInputContainer(active);
            }

            return false;
        }

        ISelectableWidget? widget = SelectableWidgets.Get(current);
        NavigationSelectableData? data = widget?.gameObject.GetComponent<NavigationSelectableData>();
        InputContainer? container = data?.Container;
        if (widget is null || container is null)
        {
            return false;
        }

        if (!container.Find(player, widget, direction, out ISelectableWidget? next, out _) || next is null)
        {
            return false;
        }

        eventSystem.SetSelectedObject(next.gameObject);
        return true;
    }
}
