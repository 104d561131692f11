using Vesk.Engine;

namespace Vesk.Input;

/// <summary>A controller-map category and what a container (or a player's defaults) wants of it.</summary>
[Serializable]
public sealed class InputMapEntry
{
    public enum Setting
    {
        /// <summary>Inherit from above.</summary>
        DEFAULT = 0,
        DISABLE = 1,
        ENABLE = 2,
    }

    /// <summary>The category name in the input mapping.</summary>
    public string name = "";

    public Setting setting;

    public InputMapEntry()
    {
    }

    public InputMapEntry(string name, Setting setting)
    {
        this.name = name;
        this.setting = setting;
    }

    public InputMapEntry(InputMapEntry other)
    {
        name = other.name;
        setting = other.setting;
    }

    public override string ToString() => name + ":" + setting;
}

[Serializable]
internal sealed class InputMapEntryList
{
    public InputMapEntry[] Entries = [];
}

/// <summary>
/// Category settings combined from a player's defaults and the containers around its selection: the
/// later entry for a category wins, <see cref="InputMapEntry.Setting.DEFAULT"/> entries are skipped.
/// Categories keep the order in which they were first named.
/// </summary>
public sealed class InputMap
{
    readonly Dictionary<string, InputMapEntry> m_Entries = new(StringComparer.Ordinal);
    readonly List<InputMapEntry> m_Ordered = [];

    public IReadOnlyDictionary<string, InputMapEntry> Entries => m_Entries;

    /// <summary>The entries in the order their categories were first named.</summary>
    public IReadOnlyList<InputMapEntry> Ordered => m_Ordered;

    public void Combine(IEnumerable<InputMapEntry>? list)
    {
        if (list is null)
        {
            return;
        }

        foreach (InputMapEntry entry in list)
        {
            if (entry is null || entry.setting == InputMapEntry.Setting.DEFAULT || string.IsNullOrEmpty(entry.name))
            {
                continue;
            }

            if (m_Entries.TryGetValue(entry.name, out InputMapEntry? existing))
            {
                existing.setting = entry.setting;
            }
            else
            {
                InputMapEntry copy = new(entry);
                m_Entries[entry.name] = copy;
                m_Ordered.Add(copy);
            }
        }
    }
}

/// <summary>
/// A focus container: groups the selectable widgets of a screen region and nested containers into a
/// tree. It decides which input players may operate it (a mask of board seats, combined with its
/// ancestors'), whether it accepts input, which widget a player lands on when it is activated
/// (remembered per player), which controller-map categories it switches while a player's selection is
/// inside it, and how directional navigation searches it and leaves it.
/// </summary>
public sealed class InputContainer : Component
{
    public enum EType
    {
        Regular = 0,
        /// <summary>Navigation never leaves it.</summary>
        Contained = 1,
        /// <summary>A screen's root: navigation never leaves it, and it is what a player activates.</summary>
        Root = 31,
    }

    public delegate bool FindSelectableObjectDelegate(ISelectableWidget widget);

    public delegate GameObject? OnActivateContainerSelectObjectDelegate(InputPlayer player, InputContainer container);

    [SerializeField]
    EType m_ContainerType = EType.Regular;

    [SerializeField]
    bool m_InputEnabled = true;

    /// <summary>Controller-map overrides while a player's selection is inside.</summary>
    [SerializeField]
    List<InputMapEntry> m_InputMaps = [];

    [SerializeField]
    NavigationUtils.FindSettings m_NavigationSettings = new();

    /// <summary>The seats allowed here; empty means every seat.</summary>
    [SerializeField]
    List<int> m_GamePlayers = [];

    /// <summary>The container competes by its own rectangle in a parent's search.</summary>
    [SerializeField]
    bool m_ScoreContainer;

    [SerializeField]
    GameObject? m_FirstSelected;

    readonly List<InputContainer> m_ChildContainers = [];
    readonly List<ISelectableWidget> m_Selectables = [];
    readonly List<NavigationSelectableData> m_NavigableChildren = [];
    readonly Dictionary<int, GameObject> m_LastSelected = [];
    int m_GamePlayerMask = -1;

    public InputContainerSelectedObjectBecameInactiveEvent OnSelectedObjectBecameInactive { get; } = new();

    public InputContainerSelectionChangedEvent OnSelectionChanged { get; } = new();

    public OnActivateContainerSelectObjectDelegate? OnActivateContainerSelectObject { get; set; }

    public EType ContainerType
    {
        get => m_ContainerType;
        set => m_ContainerType = value;
    }

    public InputContainer? ParentContainer { get; set; }

    public GameObject? FirstSelected
    {
        get => m_FirstSelected;
        set => m_FirstSelected = value;
    }

    public List<InputMapEntry> InputMaps => m_InputMaps;

    public NavigationUtils.FindSettings NavigationSettings
    {
        get => m_NavigationSettings;
        set => m_NavigationSettings = value ?? new NavigationUtils.FindSettings();
    }

    public bool ScoreContainer
    {
        get => m_ScoreContainer;
        set => m_ScoreContainer = value;
    }

    public IReadOnlyList<InputContainer> ChildContainers => m_ChildContainers;

    public IReadOnlyList<ISelectableWidget> Selectables => m_Selectables;

    public IReadOnlyList<NavigationSelectableData> NavigableChildren => m_NavigableChildren;

    /// <summary>The container's own seat mask (-1: every seat).</summary>
    public int OwnGamePlayerMask => m_GamePlayerMask;

    protected override void Awake() => _RecomputeMask();

    protected override void Start()
    {
        ReloadSources();
        _RecomputeMask();
    }

    /// <summary>
    /// Claims what lies below: containers (inner ones reload first, so each gets its nearest container
    /// above as parent), selectable widgets not claimed yet, responders, and the navigation data that
    /// belongs to this container, all in hierarchy order.
    /// </summary>
    public void ReloadSources()
    {
        m_ChildContainers.Clear();
        m_Selectables.Clear();
        m_NavigableChildren.Clear();

        List<InputContainer> below = gameObject.GetComponentsInChildren<InputContainer>(true);
        foreach (InputContainer c in below)
        {
            if (c == this)
            {
                continue;
            }

            c.ReloadSources();
            if (c.ParentContainer is null || c.ParentContainer == this)
            {
                c.ParentContainer = this;
                m_ChildContainers.Add(c);
                // The child's object steps in this container's fixed order.
                NavigationSelectableData? data = NavigationUtils.GetOrAttachData(c);
                if (data is not null && data.Container is null && data.Selectable is null)
                {
                    data.Container = this;
                }
            }
        }

        List<ISelectableWidget> widgets = [];
        SelectableWidgets.Provider.CollectSelectables(gameObject, widgets);
        foreach (ISelectableWidget w in widgets)
        {
            NavigationSelectableData? data = NavigationUtils.GetOrAttachData(w);
            if (data is null || (data.Container is not null && data.Container != this))
            {
                continue;
            }

            data.Container = this;
            data.Selectable = w;
            m_Selectables.Add(w);
        }

        foreach (InputActionResponder r in gameObject.GetComponentsInChildren<InputActionResponder>(true))
        {
            if (r.InputContainer is null || r.InputContainer == this)
            {
                r.InputContainer = this;
            }
        }

        foreach (InputIndicatorIcon icon in gameObject.GetComponentsInChildren<InputIndicatorIcon>(true))
        {
            if (icon.InputContainer is null || icon.InputContainer == this)
            {
                icon.InputContainer = this;
            }
        }

        foreach (NavigationSelectableData d in gameObject.GetComponentsInChildren<NavigationSelectableData>(true))
        {
            if (d.Container == this)
            {
                m_NavigableChildren.Add(d);
            }
        }
    }

    public void EnableInput(bool enable)
    {
        if (InputManager.IsLogging(5))
        {
            InputManager._Log(5, "InputContainer {0}: EnableInput({1})", NavigationUtils.GetHierarchyPath(gameObject), enable);
        }

        m_InputEnabled = enable;
    }

    /// <summary>This container and every ancestor accept input.</summary>
    public bool IsInputEnabled()
    {
        for (InputContainer? c = this; c is not null; c = c.ParentContainer)
        {
            if (!c.m_InputEnabled)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The AND of this container's seat mask and its ancestors'.</summary>
    public int GetGamePlayerMask()
    {
        int mask = -1;
        for (InputContainer? c = this; c is not null; c = c.ParentContainer)
        {
            mask &= c.m_GamePlayerMask;
        }

        return mask;
    }

    public bool GamePlayerAllowed(InputPlayer? player) => player is not null && (player.GamePlayerMask & GetGamePlayerMask()) != 0;

    public bool GamePlayerAllowed(int seat) => (GetGamePlayerMask() & (1 << (seat & 31))) > 0;

    public bool InputPlayerAllowed(InputPlayer? player) => GamePlayerAllowed(player);

    /// <summary>The playing input players allowed here.</summary>
    public List<InputPlayer> GetControllingInputPlayers() =>
        InputManager.Instance?.GetInputPlayersFromGamePlayerMask(GetGamePlayerMask()) ?? [];

    public void AllowGamePlayer(int seat, bool removeOthers)
    {
        if (!m_GamePlayers.Contains(seat))
        {
            m_GamePlayers.Add(seat);
        }

        if (removeOthers)
        {
            for (int i = m_GamePlayers.Count - 1; i >= 0; i--)
            {
                if (m_GamePlayers[i] != seat)
                {
                    m_GamePlayers.RemoveAt(i);
                }
            }
        }

        _RecomputeMask();
    }

    public void AllowAllGamePlayers()
    {
        m_GamePlayers.Clear();
        _RecomputeMask();
    }

    public bool IsRootContainer() => m_ContainerType == EType.Root;

    public bool IsRootContainer(InputPlayer? player) => IsRootContainer();

    /// <summary>Climbs to a Root container or to the top.</summary>
    public InputContainer GetContainerRoot()
    {
        InputContainer c = this;
        while (c.m_ContainerType != EType.Root && c.ParentContainer is not null)
        {
            c = c.ParentContainer;
        }

        return c;
    }

    /// <summary>Climbs likewise, stopping before a parent that does not allow the player.</summary>
    public InputContainer GetContainerRoot(InputPlayer? player)
    {
        InputContainer c = this;
        while (c.m_ContainerType != EType.Root && c.ParentContainer is not null && c.ParentContainer.GamePlayerAllowed(player))
        {
            c = c.ParentContainer;
        }

        return c;
    }

    public bool CanNavigateToParent() => m_ContainerType is not (EType.Contained or EType.Root);

    public bool CanNavigateToParent(InputPlayer? player) =>
        CanNavigateToParent() && ParentContainer is not null && ParentContainer.GamePlayerAllowed(player);

    public void SetLastSelectedObject(InputPlayer player, GameObject? selected)
    {
        if (selected is null)
        {
            m_LastSelected.Remove(player.UniqueId);
        }
        else
        {
            m_LastSelected[player.UniqueId] = selected;
        }
    }

    public GameObject? GetLastSelectedObject(InputPlayer player) =>
        m_LastSelected.TryGetValue(player.UniqueId, out GameObject? g) && g.IsAlive ? g : null;

    public void ClearLastSelected() => m_LastSelected.Clear();

    /// <summary>The object to select when the container is activated for a player: the delegate's answer, else the player's remembered object, else the first selection.</summary>
    public GameObject? FindSelectedObject(InputPlayer player)
    {
        if (OnActivateContainerSelectObject is not null)
        {
            return OnActivateContainerSelectObject(player, this);
        }

        return GetLastSelectedObject(player) ?? (EngineObject.IsAliveObject(m_FirstSelected) ? m_FirstSelected : null);
    }

    /// <summary>Every container of the subtree that holds the new selection remembers it for the player and tells its listeners.</summary>
    public void NotifySelectionChanged(InputPlayer player, GameObject? oldSelected, GameObject? newSelected)
    {
        bool a = ContainsSelectable(oldSelected);
        bool b = ContainsSelectable(newSelected);
        if (a || b)
        {
            if (b && newSelected is not null)
            {
                SetLastSelectedObject(player, newSelected);
            }

            OnSelectionChanged.Invoke(player, this, b ? newSelected : null);
        }

        foreach (InputContainer c in m_ChildContainers)
        {
            c.NotifySelectionChanged(player, oldSelected, newSelected);
        }
    }

    public void NotifySelectedObjectBecameInactive(InputPlayer player, GameObject? selected)
    {
        if (ContainsSelectable(selected))
        {
            OnSelectedObjectBecameInactive.Invoke(player, this, selected);
        }

        foreach (InputContainer c in m_ChildContainers)
        {
            c.NotifySelectedObjectBecameInactive(player, selected);
        }
    }

    public bool ContainsSelectable(GameObject? selected)
    {
        ISelectableWidget? widget = SelectableWidgets.Get(selected);
        if (widget is null)
        {
            return false;
        }

        if (m_Selectables.Contains(widget))
        {
            return true;
        }

        foreach (InputContainer c in m_ChildContainers)
        {
            if (c.ContainsSelectable(selected))
            {
                return true;
            }
        }

        return false;
    }

    public bool ContainsContainer(InputContainer? container)
    {
        if (container is null)
        {
            return false;
        }

        foreach (InputContainer c in m_ChildContainers)
        {
            if (c == container || c.ContainsContainer(container))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The objects of this container's widgets that pass the filter, then those of each child container, depth first.</summary>
    public List<GameObject> FilterSelectableObject(FindSelectableObjectDelegate filter)
    {
        List<GameObject> result = [];
        _Filter(filter, result);
        return result;
    }

    /// <summary>
    /// Searches for the widget a move from <paramref name="current"/> lands on: this container first,
    /// then, while nothing is found, its parents, unless the search left a Root or Contained container
    /// or the parent does not accept input.
    /// </summary>
    public bool Find(InputPlayer player, ISelectableWidget current, EMoveDirection direction, out ISelectableWidget? next, out float score)
    {
        next = null;
        score = float.NegativeInfinity;
        if (direction == EMoveDirection.None)
        {
            return false;
        }

        HashSet<InputContainer> searched = [];
        InputContainer container = this;
        if (container._Search(player, current, container, direction, container.m_NavigationSettings, searched, out next, out score))
        {
            return true;
        }

        while (true)
        {
            InputContainer? parent = container.ParentContainer;
            if (parent is null || !parent.IsInputEnabled() || container.m_ContainerType is EType.Root or EType.Contained)
            {
                return false;
            }

            if (parent._Search(player, current, container, direction, parent.m_NavigationSettings, searched, out next, out score))
            {
                return true;
            }

            container = parent;
        }
    }

    bool _Search(InputPlayer player, ISelectableWidget current, InputContainer? calling, EMoveDirection direction,
        NavigationUtils.FindSettings settings, HashSet<InputContainer> searched, out ISelectableWidget? next, out float score)
    {
        next = null;
        score = float.NegativeInfinity;
        if (!searched.Add(this))
        {
            return false;
        }

        if (!IsInputEnabled() || (player.GamePlayerMask & m_GamePlayerMask) == 0
            || ((int)settings.allowedDirections & (1 << (int)direction)) == 0)
        {
            return false;
        }

        if (settings.fixedOrder && calling is not null && calling != ParentContainer && calling != this
            && _StepFixedOrder(player, current, calling, direction, settings, searched, out next))
        {
            score = float.MaxValue;
            return true;
        }

        float containerScore = 0f;
        if (m_ScoreContainer && !(player.EventSystem?.IsInputContainerActive(this) ?? false))
        {
            NavigationUtils.GetPositionAndDirection(NavRect.Of(current.gameObject), direction, settings, out var origin, out var worldDirection);
            if (!NavigationUtils.ScoreItem(current, NavRect.Of(gameObject), origin, worldDirection, out containerScore, settings))
            {
                containerScore = float.NegativeInfinity;
            }
        }

        ISelectableWidget? candidate = NavigationUtils.FindItem(m_Selectables, current, direction, out float candidateScore, settings);
        if (candidate is not null)
        {
            next = candidate;
            score = candidateScore;
        }

        foreach (InputContainer child in m_ChildContainers)
        {
            if (child._Search(player, current, this, direction, settings, searched, out ISelectableWidget? found, out float childScore)
                && childScore > score)
            {
                next = found;
                score = childScore;
            }
        }

        if (m_ScoreContainer)
        {
            score = containerScore;
        }

        return next is not null;
    }

    bool _StepFixedOrder(InputPlayer player, ISelectableWidget current, InputContainer calling, EMoveDirection direction,
        NavigationUtils.FindSettings settings, HashSet<InputContainer> searched, out ISelectableWidget? next)
    {
        next = null;
        NavigationSelectableData? data = calling.GetComponent<NavigationSelectableData>();
        int index = data is null ? -1 : m_NavigableChildren.IndexOf(data);
        if (index < 0)
        {
            return false;
        }

        int step = direction is EMoveDirection.Left or EMoveDirection.Up ? -1 : 1;
        for (int i = index + step; i >= 0 && i < m_NavigableChildren.Count; i += step)
        {
            NavigationSelectableData child = m_NavigableChildren[i];
            if (!child.IsAlive)
            {
                continue;
            }

            if (child.Selectable is not null)
            {
                if (NavigationUtils.IsSelectableSelectable(child.Selectable))
                {
                    next = child.Selectable;
                    return true;
                }

                continue;
            }

            InputContainer? container = child.GetComponent<InputContainer>();
            if (container is not null && container._Search(player, current, this, direction, settings, searched, out ISelectableWidget? found, out _) && found is not null)
            {
                next = found;
                return true;
            }
        }

        return false;
    }

    void _Filter(FindSelectableObjectDelegate filter, List<GameObject> into)
    {
        foreach (ISelectableWidget w in m_Selectables)
        {
            if (filter(w))
            {
                into.Add(w.gameObject);
            }
        }

        foreach (InputContainer c in m_ChildContainers)
        {
            c._Filter(filter, into);
        }
    }

    void _RecomputeMask() => m_GamePlayerMask = SeatMask.Of(m_GamePlayers);
}
