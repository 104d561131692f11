using Vesk.Engine;

namespace Vesk.Input;

/// <summary>
/// Reacts to input actions only while its focus container is in charge for the player: the container
/// accepts input and allows the player, its root is active for the player's event system, and (when
/// set) the container itself is active. Subscribed with the input manager while enabled.
/// </summary>
public class InputActionResponder : Component
{
    [SerializeField]
    InputContainer? m_InputContainer;

    /// <summary>The actions it reacts to; set on the template.</summary>
    [SerializeField]
    List<InputAction> m_InputActions = [];

    /// <summary>Only react while the container itself (not just its root) is active for the player.</summary>
    [SerializeField]
    bool m_OnlyRespondWhenContainerActive;

    public InputActionEvent Event { get; } = new();

    public InputContainer? InputContainer
    {
        get => m_InputContainer is not null && m_InputContainer.IsAlive ? m_InputContainer : null;
        set => m_InputContainer = value;
    }

    public IReadOnlyList<InputAction> InputActions => m_InputActions;

    public bool OnlyRespondWhenContainerActive
    {
        get => m_OnlyRespondWhenContainerActive;
        set => m_OnlyRespondWhenContainerActive = value;
    }

    /// <summary>Adds the callback to <see cref="Event"/>, and the action to the list (subscribing it) when it is new.</summary>
    public void AddInputActionEventCallback(InputAction action, Action<InputPlayer, InputAction> callback)
    {
        Event.AddListener(callback);
        foreach (InputAction a in m_InputActions)
        {
            if (a == action)
            {
                return;
            }
        }

        m_InputActions.Add(action);
        Refresh();
    }

    /// <summary>Subscribes every listed action with the manager while the responder is active.</summary>
    public virtual void Refresh()
    {
        if (_IsLoaded())
        {
            _SubscribeAll();
        }
    }

    public bool IsResponding()
    {
        if (!isActiveAndEnabled || InputContainer is null)
        {
            return false;
        }

        foreach (InputPlayer p in InputContainer.GetControllingInputPlayers())
        {
            if (IsResponding(p))
            {
                return true;
            }
        }

        return false;
    }

    public virtual bool IsResponding(InputPlayer player)
    {
        InputContainer? container = InputContainer;
        IVeskEventSystem? eventSystem = player.EventSystem;
        if (container is null || eventSystem is null)
        {
            return false;
        }

        return container.IsInputEnabled()
            && container.GamePlayerAllowed(player)
            && eventSystem.IsInputContainerActive(container.GetContainerRoot())
            && (!m_OnlyRespondWhenContainerActive || eventSystem.IsInputContainerActive(container));
    }

    protected virtual bool _IsLoaded() => isActiveAndEnabled;

    protected virtual void _OnActionPerformed(InputPlayer player, InputAction action)
    {
        if (IsResponding(player))
        {
            Event.Invoke(player, action);
        }
    }

    protected override void Awake()
    {
        if (InputContainer is null)
        {
            m_InputContainer = GetComponentInParent<InputContainer>();
        }
    }

    protected override void OnEnable() => _SubscribeAll();

    // Removed first, so a responder enabled twice or refreshed is still subscribed once.
    void _SubscribeAll()
    {
        InputManager? manager = InputManager.Instance;
        if (manager is null)
        {
            return;
        }

        foreach (InputAction a in m_InputActions)
        {
            manager.RemoveInputActionEventCallback(a, _OnActionPerformed);
            manager.AddInputActionEventCallback(a, _OnActionPerformed);
        }
    }

    protected override void OnDisable()
    {
        InputManager? manager = InputManager.Instance;
        if (manager is null)
        {
            return;
        }

        foreach (InputAction a in m_InputActions)
        {
            manager.RemoveInputActionEventCallback(a, _OnActionPerformed);
        }
    }
}
