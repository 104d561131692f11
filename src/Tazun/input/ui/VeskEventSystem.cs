using Vesk.Engine;
using Vesk.Engine.UI;

namespace Vesk.Input.Internal;

/// <summary>Whether a selected object can be used: none or switched off is <see cref="INACTIVE"/>.</summary>
public enum SelectableStatus
{
    UNKNOWN = 0,
    INACTIVE = 1,
    ACTIVE = 2,
}

/// <summary>
/// One input player's UI event system, on the player's own object with its input module and
/// navigation. Besides the runtime's per-system selection it keeps the player's active focus
/// container and the hierarchy of containers around the selection: when the selection enters
/// another container, the controller-map categories those containers switch are applied to the
/// player, the active container hears of the change, and a selected widget that stops being usable
/// is reported once. The input manager updates it (<see cref="ManualUpdate"/>) once per frame in
/// player order; while it updates it is the world's current event system, so widgets that follow
/// the current system (text fields, dropdowns) see the player whose update runs. Main thread only.
/// </summary>
public class VeskEventSystem : EventSystem, IVeskEventSystem
{
    /// <summary>The selection watch runs around each update and the system is current meanwhile; set on the template.</summary>
    public bool alwaysUpdate = true;

    readonly List<InputContainer> m_ActiveHierarchy = [];
    GameObject? m_LastSelected;
    SelectableStatus m_LastStatus = SelectableStatus.UNKNOWN;
    InputPlayer? m_InputPlayer;
    InputContainer? m_ActiveContainer;

    public InputContainer? ActiveInputContainer => m_ActiveContainer is not null && m_ActiveContainer.IsAlive ? m_ActiveContainer : null;

    public GameObject? CurrentSelectedObject => currentSelectedGameObject;

    /// <summary>The player served; null before <see cref="Init"/>.</summary>
    public InputPlayer? InputPlayer => m_InputPlayer;

    /// <summary>The containers around the current selection, root-most first.</summary>
    public IReadOnlyList<InputContainer> ActiveContainerHierarchy => m_ActiveHierarchy;

    /// <summary>The status of the current selection at the last watch.</summary>
    public SelectableStatus LastSelectedStatus => m_LastStatus;

    public void Init(InputPlayer player)
    {
        ArgumentNullException.ThrowIfNull(player);
        m_InputPlayer = player;
        playerIndex = Math.Max(0, player.PlayerIndex);
        InputSource = new InputPlayerUiSource(player, () => gameObject.world.Ui.Input);
        UpdateInputMaps();
    }

    /// <summary>Switches the player's object on or off: its module and navigation go with it.</summary>
    public void SetEnabled(bool enabled) => gameObject.SetActive(enabled);

    public bool IsEnabled() => isActiveAndEnabled;

    public void SetSelectedObject(GameObject? selected) => SetSelectedGameObject(selected);

    public bool IsInputContainerActive(InputContainer container) =>
        container is not null && (container == ActiveInputContainer || m_ActiveHierarchy.Contains(container));

    public bool IsObjectSelected(GameObject? gameObject) => gameObject is not null && ReferenceEquals(gameObject, currentSelectedGameObject);

    public void DeactivateInputContainer(InputContainer container)
    {
        if (container is not null && container == ActiveInputContainer)
        {
            ActivateInputContainer(null);
        }
    }

    /// <summary>
    /// Gives the player a container. A Root (or none) becomes the active container: the old one's
    /// selection is cleared and the new one's remembered or first object selected (its maps follow
    /// with the next watch). A container below a root selects its object when that root is active,
    /// else the root only remembers the object for when it is activated.
    /// </summary>
    public void ActivateInputContainer(InputContainer? container)
    {
        InputPlayer? player = m_InputPlayer;
        if (player is null)
        {
            InputManager._LogWarning(name + ": a container cannot be activated before the event system has its input player");
            return;
        }

        if (container is not null && !container.IsAlive)
        {
            container = null;
        }

        if (container is not null && !container.GamePlayerAllowed(player))
        {
            InputManager._LogWarning("Activate container " + NavigationUtils.GetHierarchyPath(container) + " for InputPlayer " + player.name
                + ": none of the associated GamePlayers are allowed");
        }

        InputContainer? active = ActiveInputContainer;
        if (container is not null && !container.IsRootContainer())
        {
            InputManager._Log(0, "Container '{0}' is not a Root container", NavigationUtils.GetHierarchyPath(container));
            InputContainer root = container.GetContainerRoot();
            GameObject? wanted = container.FindSelectedObject(player);
            if (root == active || root == container)
            {
                _Select(wanted);
            }
            else
            {
                root.SetLastSelectedObject(player, wanted);
            }

            UpdateInputMaps();
            return;
        }

        if (container == active)
        {
            if (container is not null)
            {
                InputManager._Log(0, "Container '{0}' is already Active", NavigationUtils.GetHierarchyPath(container));
                _Select(container.FindSelectedObject(player));
                UpdateInputMaps();
            }

            return;
        }

        if (active is not null)
        {
            InputManager._Log(0, "Deactivate Container '{0}'", NavigationUtils.GetHierarchyPath(active));
            m_ActiveContainer = null;
            SetSelectedGameObject(null);
            m_LastSelected = null;
            m_LastStatus = SelectableStatus.INACTIVE;
            // The screen left is no longer around the selection (its responders stop answering).
            m_ActiveHierarchy.Clear();
        }

        if (container is not null)
        {
            InputManager._Log(0, "Activating Container '{0}'", NavigationUtils.GetHierarchyPath(container));
            m_ActiveContainer = container;
            _Select(container.FindSelectedObject(player));
        }
    }

    /// <summary>One update: the selection watch, the module's processing of this frame's input, the watch again.</summary>
    public void ManualUpdate()
    {
        if (!isActiveAndEnabled)
        {
            return;
        }

        if (!alwaysUpdate)
        {
            Process();
            return;
        }

        UiSystem ui = gameObject.world.Ui;
        EventSystem? previous = ui.currentEventSystem;
        bool swap = !ReferenceEquals(previous, this);
        if (swap)
        {
            ui.currentEventSystem = this;
        }

        try
        {
            _Watch();
            Process();
            _Watch();
        }
        finally
        {
            if (swap)
            {
                ui.currentEventSystem = previous;
            }
        }
    }

    /// <summary>Re-applies the player's controller maps for the containers around the current selection.</summary>
    public void UpdateInputMaps()
    {
        _Hierarchy(_ContainerOf(currentSelectedGameObject), m_ActiveHierarchy);
        _ApplyMaps();
    }

    /// <summary>The status of an object: inactive for none, an object switched off or a widget that is not interactable.</summary>
    public static SelectableStatus StatusOf(GameObject? gameObject)
    {
        if (gameObject is null || !gameObject.IsAlive || !gameObject.activeInHierarchy)
        {
            return SelectableStatus.INACTIVE;
        }

        ISelectableWidget? widget = SelectableWidgets.Get(gameObject);
        return widget is null || widget.IsInteractable() ? SelectableStatus.ACTIVE : SelectableStatus.INACTIVE;
    }

    protected override void Update()
    {
        if (!manualUpdate)
        {
            ManualUpdate();
        }
    }

    void _Select(GameObject? selected)
    {
        if (EngineObject.IsAliveObject(selected))
        {
            SetSelectedGameObject(selected);
        }
    }

    void _Watch()
    {
        GameObject? current = currentSelectedGameObject;
        if (!ReferenceEquals(current, m_LastSelected))
        {
            GameObject? old = m_LastSelected;
            m_LastSelected = current;
            m_LastStatus = StatusOf(current);
            if (InputManager.IsLogging(4))
            {
                InputManager._Log(4, "{0}: changed selection from {1} to {2}", NavigationUtils.GetHierarchyPath(gameObject),
                    NavigationUtils.GetHierarchyPath(old), NavigationUtils.GetHierarchyPath(current));
            }

            _OnSelectionChanged(current, old);
            return;
        }

        SelectableStatus status = StatusOf(current);
        if (current is not null && status == SelectableStatus.INACTIVE && m_LastStatus != SelectableStatus.INACTIVE)
        {
            EngineLog.Log("Object $" + NavigationUtils.GetHierarchyPath(current) + " became inactive");
            if (ActiveInputContainer is { } active && m_InputPlayer is not null)
            {
                active.NotifySelectedObjectBecameInactive(m_InputPlayer, current);
            }
        }

        m_LastStatus = status;
    }

    void _OnSelectionChanged(GameObject? selected, GameObject? old)
    {
        InputPlayer? player = m_InputPlayer;
        if (player is null)
        {
            return;
        }

        _Hierarchy(_ContainerOf(selected), m_ActiveHierarchy);
        InputContainer? active = ActiveInputContainer;
        if (m_ActiveHierarchy.Count == 0 && active is not null)
        {
            // A selection outside every container keeps the active container's maps.
            m_ActiveHierarchy.Add(active);
        }

        _ApplyMaps();
        InputContainer? top = m_ActiveHierarchy.Count > 0 ? m_ActiveHierarchy[0] : null;
        if (top != active)
        {
            InputManager._Log(0, "{0}: Changing active InputContainer from {1} to {2}", player.name,
                NavigationUtils.GetHierarchyPath(active), NavigationUtils.GetHierarchyPath(top));
            if (top is not null)
            {
                m_ActiveContainer = top;
                active = top;
            }
        }

        active?.NotifySelectionChanged(player, old, selected);
    }

    static InputContainer? _ContainerOf(GameObject? gameObject) =>
        EngineObject.IsAliveObject(gameObject) ? gameObject.GetComponentInParent<InputContainer>() : null;

    // The container and the ancestors the player may use up to a Root, root-most first.
    void _Hierarchy(InputContainer? container, List<InputContainer> into)
    {
        into.Clear();
        if (container is null)
        {
            return;
        }

        into.Add(container);
        InputContainer c = container;
        while (c.ParentContainer is { } parent && !c.IsRootContainer() && parent.GamePlayerAllowed(m_InputPlayer))
        {
            c = parent;
            into.Add(c);
        }

        into.Reverse();
    }

    void _ApplyMaps()
    {
        if (m_InputPlayer is not { } player)
        {
            return;
        }

        InputMap map = new();
        map.Combine(player.DefaultInputMaps);
        for (int i = 0; i < m_ActiveHierarchy.Count; i++)
        {
            map.Combine(m_ActiveHierarchy[i].InputMaps);
        }

        player.ApplyInputMap(map);
    }
}
