using System.Globalization;
using System.Text;
using Vesk.Engine;
using Vesk.Engine.Art;
using Vesk.Input.Mapping;

namespace Vesk.Input;

/// <summary>
/// The input layer's single object: owns the local input players, gives them the input mapping's
/// controllers (all to player 0 in single-player mode; in multi-player mode a controller joins a free
/// player after its join gesture), runs every player's UI event system once per frame and sends the
/// per-player select and deselect events, forwards focus-container activation and action-event
/// subscriptions. Built from the "InputManager" template over the thread's <see cref="InputMapping"/>.
/// Main thread only.
/// </summary>
public sealed partial class InputManager : Component
{
    public const string JOIN_CATEGORY = "ControllerJoin";

    [ThreadStatic]
    static InputManager? s_Instance;

    [ThreadStatic]
    static int s_LogLevel;

    [ThreadStatic]
    static bool s_LogLevelSet;

    /// <summary>One per mapping player, in mapping player id order; set on the template.</summary>
    [SerializeField]
    List<InputPlayer?> m_InputPlayers = [];

    [SerializeField]
    EInputMode m_InputMode = EInputMode.Single;

    /// <summary>The actions whose bindings in the "ControllerJoin" maps make up the join gesture.</summary>
    [SerializeField]
    List<string> m_JoinActions = [];

    [SerializeField]
    bool m_AutoAssignControllers;

    [SerializeField]
    bool m_AllowControllerActivation;

    /// <summary>The keyboard counts like a pad for assignment, for freeness and for joining.</summary>
    [SerializeField]
    bool m_KeyboardAsController = false;

    [SerializeField]
    int m_MaxAllowedPlayers = 4;

    /// <summary>Every join binding must be held strictly longer than this many seconds.</summary>
    [SerializeField]
    double m_JoinHoldSeconds = 1.0;

    [SerializeField]
    bool m_ReselectOnOtherSystems = true;

    [SerializeField]
    bool m_SendCustomSelectEvents = true;

    readonly HashSet<IInputControlsChangedListener> m_ControlsChangedListeners = [];
    readonly Dictionary<int, InputController> m_Controllers = [];
    readonly Dictionary<(int ActionId, ActionEventType Type), InputAction> m_DeliveredActions = [];
    readonly Action<InputActionEventData> m_OnPackageAction;
    GameObject?[] m_Before = [];
    GameObject?[] m_After = [];
    bool m_Created;

    public InputManager() => m_OnPackageAction = _OnPackageAction;

    /// <summary>The manager of the calling thread (the last one created on it).</summary>
    public static InputManager? Instance => s_Instance;

    /// <summary>Threshold of <see cref="_Log"/>: lines of a level up to it are written; -1 silences them all.</summary>
    public static int LogLevel
    {
        get => s_LogLevelSet ? s_LogLevel : -1;
        set
        {
            s_LogLevel = value;
            s_LogLevelSet = true;
        }
    }

    public InputMapping? Mapping { get; private set; }

    /// <summary>The theme's named colours, which the players' highlight colours are looked up in; set at start-up.</summary>
    public Palette? Palette { get; set; }

    public EInputMode InputMode => m_InputMode;

    public bool AutoAssignControllers
    {
        get => m_AutoAssignControllers;
        set => m_AutoAssignControllers = value;
    }

    public bool AllowControllerActivation
    {
        get => m_AllowControllerActivation;
        set => m_AllowControllerActivation = value;
    }

    public bool KeyboardAsController => m_KeyboardAsController;

    public int MaxAllowedPlayers => m_MaxAllowedPlayers;

    /// <summary>Raised when a controller joins a player; what follows (playing, seating) is the listeners' business.</summary>
    public InputPlayerEvent OnInputPlayerActivated { get; } = new();

    public IReadOnlyList<InputPlayer?> InputPlayers => m_InputPlayers;

    public InputActionEventRegistry ActionEventRegistry { get; } = new();

    /// <summary>Whether lines of that level are written now (so callers skip formatting otherwise).</summary>
    public static bool IsLogging(int level) => LogLevel >= level;

    public static void _Log(int level, string format, params object?[] args)
    {
        if (LogLevel >= level)
        {
            EngineLog.Log(string.Format(CultureInfo.InvariantCulture, format, args));
        }
    }

    public static void _LogWarning(string text) => EngineLog.LogWarning(text);

    public static void _LogError(string text) => EngineLog.LogError(text);

    public void ChangeInputMode(EInputMode mode)
    {
        if (mode == m_InputMode || Mapping is null)
        {
            return;
        }

        m_InputMode = mode;
        MappingPlayer? first = Mapping.GetPlayer(0);
        if (first is null || first.isSystem)
        {
            return;
        }

        if (mode == EInputMode.Multi)
        {
            // Mice stay with player 0, so the kept controller is chosen among the others; with only the
            // mouse used so far (or nothing), the keyboard stays with the mouse it belongs with.
            Controller? keep = m_KeyboardAsController
                ? first.GetLastActiveController(c => c.type != EControllerKind.Mouse) ?? (first.hasKeyboard ? Mapping.Keyboard : null)
                : first.GetLastActiveController(c => c.type == EControllerKind.Joystick);
            foreach (Controller c in first.Controllers.ToArray())
            {
                bool drop = c.type == EControllerKind.Joystick || (m_KeyboardAsController && c.type == EControllerKind.Keyboard);
                if (drop && c != keep)
                {
                    first.RemoveController(c);
                }
            }
        }
        else
        {
            foreach (Joystick j in Mapping.Joysticks.ToArray())
            {
                _Assign(j, first, true);
            }

            if (m_KeyboardAsController)
            {
                _Assign(Mapping.Keyboard, first, true);
            }
        }
    }

    /// <summary>Stores the cap on playing players; with <paramref name="clearOthers"/> the highest-index playing players stop until only the cap plays.</summary>
    public void SetMaxAllowedPlayers(int max, bool clearOthers)
    {
        m_MaxAllowedPlayers = max;
        if (!clearOthers)
        {
            return;
        }

        for (int i = m_InputPlayers.Count - 1; i >= 0 && GetActivePlayerCount() > max; i--)
        {
            InputPlayer? p = m_InputPlayers[i];
            if (p is not null && p.IsPlaying)
            {
                ClearPlayer(p);
            }
        }
    }

    public int GetActivePlayerCount()
    {
        int n = 0;
        foreach (InputPlayer? p in m_InputPlayers)
        {
            if (p is not null && p.IsPlaying)
            {
                n++;
            }
        }

        return n;
    }

    /// <summary>The player stops playing and its mapping player loses every controller.</summary>
    public void ClearPlayer(InputPlayer player)
    {
        player.SetPlaying(false);
        MappingPlayer? p = player.MappingPlayer;
        if (p is null)
        {
            return;
        }

        foreach (Controller c in p.Controllers.ToArray())
        {
            p.RemoveController(c);
        }
    }

    /// <summary>The first playing input player, in order, that acts for that seat; null when none does.</summary>
    public InputPlayer? GetInputPlayerFromGamePlayerIndex(int gamePlayerIndex)
    {
        int bit = 1 << (gamePlayerIndex & 31);
        foreach (InputPlayer? p in m_InputPlayers)
        {
            if (p is not null && p.IsPlaying && (p.GamePlayerMask & bit) != 0)
            {
                return p;
            }
        }

        return null;
    }

    /// <summary>Every playing input player, in order, that acts for a seat of the mask.</summary>
    public List<InputPlayer> GetInputPlayersFromGamePlayerMask(int mask)
    {
        List<InputPlayer> result = [];
        foreach (InputPlayer? p in m_InputPlayers)
        {
            if (p is not null && p.IsPlaying && (p.GamePlayerMask & mask) != 0)
            {
                result.Add(p);
            }
        }

        return result;
    }

    /// <summary>Some mapping player of an input player (playing or not) holds a button of an action, positive or negative.</summary>
    public bool HasAnyInput()
    {
        if (Mapping is null)
        {
            return false;
        }

        for (int i = 0; i < m_InputPlayers.Count; i++)
        {
            MappingPlayer? p = Mapping.GetPlayer(i);
            if (p is not null && !p.isSystem && (p.GetAnyButton() || p.GetAnyNegativeButton()))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Selects an object for a player, unless the container's root is a Root that is not active for the
    /// player while another container is (a screen in the background cannot take the selection).
    /// </summary>
    public void SetSelectedObject(InputPlayer player, InputContainer? container, GameObject? selected)
    {
        IVeskEventSystem? es = player.EventSystem;
        if (es is null || !es.IsEnabled())
        {
            return;
        }

        if (container is not null)
        {
            InputContainer root = container.GetContainerRoot();
            if (root.IsRootContainer() && es.ActiveInputContainer is not null && !es.IsInputContainerActive(root))
            {
                return;
            }
        }

        es.SetSelectedObject(selected);
    }

    public void SetSelectedObject(InputContainer container, GameObject? selected)
    {
        foreach (InputPlayer p in container.GetControllingInputPlayers())
        {
            SetSelectedObject(p, container, selected);
        }
    }

    /// <summary>Every event system whose selection is <paramref name="from"/> selects <paramref name="to"/>.</summary>
    public void RequestSelectionChange(GameObject? from, GameObject? to)
    {
        foreach (InputPlayer? p in m_InputPlayers)
        {
            IVeskEventSystem? es = p?.EventSystem;
            if (es is not null && es.CurrentSelectedObject == from)
            {
                es.SetSelectedObject(to);
            }
        }
    }

    /// <summary>Some playing, active player with an enabled event system has the object selected.</summary>
    public bool IsSceneObjectSelected(GameObject? gameObject)
    {
        if (!EngineObject.IsAliveObject(gameObject))
        {
            return false;
        }

        foreach (InputPlayer? p in m_InputPlayers)
        {
            IVeskEventSystem? es = p?.EventSystem;
            if (p is not null && p.IsPlaying && p.isActiveAndEnabled && es is not null && es.IsEnabled() && es.IsObjectSelected(gameObject))
            {
                return true;
            }
        }

        return false;
    }

    public void ActivateInputContainer(InputContainer container)
    {
        foreach (InputPlayer p in container.GetControllingInputPlayers())
        {
            p.EventSystem?.ActivateInputContainer(container);
        }
    }

    public void ActivateInputContainer(InputPlayer player, InputContainer container) => player.EventSystem?.ActivateInputContainer(container);

    public void DeactivateInputContainer(InputContainer container)
    {
        foreach (InputPlayer p in container.GetControllingInputPlayers())
        {
            p.EventSystem?.DeactivateInputContainer(container);
        }
    }

    public void DeactivateInputContainer(InputPlayer player, InputContainer container) => player.EventSystem?.DeactivateInputContainer(container);

    /// <summary>Calls <paramref name="callback"/> when the action's event happens for a playing input player; each action is connected to the mapping once, however many listeners it has.</summary>
    public void AddInputActionEventCallback(InputAction action, Action<InputPlayer, InputAction> callback)
    {
        if (!ActionEventRegistry.Subscribe(action, callback) || Mapping is null)
        {
            return;
        }

        foreach (MappingPlayer p in Mapping.Players)
        {
            p.AddInputEventDelegate(m_OnPackageAction, action.ActionType, action.Name);
        }
    }

    public void RemoveInputActionEventCallback(InputAction action, Action<InputPlayer, InputAction> callback) =>
        ActionEventRegistry.Unsubscribe(action, callback);

    public void AddInputControlsChangedListener(IInputControlsChangedListener listener) => m_ControlsChangedListeners.Add(listener);

    public void RemoveInputControlsChangedListener(IInputControlsChangedListener listener) => m_ControlsChangedListeners.Remove(listener);

    public void NotifyInputControlsChanged(InputPlayer player)
    {
        foreach (IInputControlsChangedListener l in m_ControlsChangedListeners.ToArray())
        {
            try
            {
                l.OnControlsChanged();
            }
            catch (Exception e)
            {
                _LogError("Input: a controls-changed listener failed: " + e);
            }
        }
    }

    public void NotifyControlsChanged(InputPlayer player)
    {
    }

    public void OpenControllerAssignmentOverlay()
    {
    }

    public InputController? GetController(Controller controller) =>
        m_Controllers.TryGetValue(controller.GetControllerUniqueIdentifierEXT(), out InputController? record) ? record : null;

    public static string ControllerInfo(Controller? c, bool extended)
    {
        if (c is null)
        {
            return "(null)";
        }

        StringBuilder sb = new();
        sb.Append(CultureInfo.InvariantCulture,
            $"name:{c.name} id:{c.id} type:{c.type} tag:{c.tag} hw-identifier:{c.hardwareName} dev-inst-guid-identifier:{Guid.Empty} hw-type-guid-identifier:{c.hardwareTypeGuid} identifier-id:{c.GetControllerUniqueIdentifierEXT()} mapping:{s_Instance?.GetInputIndicatorMap(c)?.GetIdentifier() ?? "None"}");
        if (extended)
        {
            sb.Append("\nbuttons:\n  ");
            foreach (List<string> names in InputController.BuildAliases(c).Values)
            {
                foreach (string n in names)
                {
                    sb.Append(n).Append(',');
                }

                sb.Append("\n  ");
            }
        }

        return sb.ToString();
    }

    public static string PlayerInfo(MappingPlayer p)
    {
        StringBuilder sb = new();
        sb.Append(CultureInfo.InvariantCulture, $"player: id:{p.id} name:{p.name} isPlaying:{p.isPlaying} descriptiveName:{p.descriptiveName}\n");
        foreach (Controller c in p.Controllers)
        {
            sb.Append("    ").Append(ControllerInfo(c, false)).Append('\n');
        }

        return sb.ToString();
    }

    public static string GetDebugInfo(bool extended)
    {
        InputMapping? mapping = s_Instance?.Mapping ?? InputMapping.Current;
        if (mapping is null)
        {
            return "";
        }

        StringBuilder sb = new();
        for (int i = 0; i < mapping.Controllers.Count; i++)
        {
            sb.Append(CultureInfo.InvariantCulture, $"controller[{i}]:{ControllerInfo(mapping.Controllers[i], extended)}\n");
        }

        foreach (MappingPlayer p in mapping.Players)
        {
            sb.Append(PlayerInfo(p));
        }

        sb.Append(PlayerInfo(mapping.SystemPlayer));
        return sb.ToString();
    }

    /// <summary>Creation: binds to the thread's input mapping, initialises the players and hands out the controllers known now.</summary>
    protected override void Awake()
    {
        s_Instance = this;
        Mapping = InputMapping.Current;
        if (Mapping is null)
        {
            _LogError("InputManager: no input mapping is running on this thread; input is off");
            return;
        }

        m_Created = true;
        Mapping.Initialised += _OnInitialised;
        Mapping.ControllerConnected += _OnControllerConnected;
        Mapping.ControllerDisconnected += _OnControllerDisconnected;
        Mapping.ControllerPreDisconnect += _OnControllerPreDisconnect;
        Mapping.InputSourceUpdated += _OnInputSourceUpdate;
        Mapping.PreShutdown += _OnPreShutdown;

        StringBuilder layouts = new("layouts:\n");
        foreach (LayoutDef l in Mapping.JoystickLayouts)
        {
            layouts.Append("  ").Append(l.Name).Append('\n');
        }

        EngineLog.Log(layouts.ToString());
        StringBuilder categories = new("categories:\n");
        foreach (CategoryDef c in Mapping.MapCategories)
        {
            categories.Append("  name:").Append(c.Name).Append(" tag:").Append(c.Tag).Append('\n');
        }

        EngineLog.Log(categories.ToString());
        _CheckNames();

        m_Before = new GameObject?[m_InputPlayers.Count];
        m_After = new GameObject?[m_InputPlayers.Count];
        for (int i = 0; i < m_InputPlayers.Count; i++)
        {
            m_InputPlayers[i]?.Init(this, i);
        }

        foreach (Controller c in Mapping.Controllers.ToArray())
        {
            if (!_Considers(c))
            {
                continue;
            }

            _AddRecord(c);
            Mapping.SystemPlayer.AddController(c);
            _AssignNew(c);
        }

        for (int i = 0; i < m_InputPlayers.Count; i++)
        {
            m_InputPlayers[i]?.SetPlaying(i == 0);
        }
    }

    /// <summary>Each frame: the players' event systems, the join gesture, the first-used controller.</summary>
    protected override void Update()
    {
        if (!m_Created)
        {
            return;
        }

        _UpdateEventSystems();
        if (m_AllowControllerActivation)
        {
            _CheckJoinGesture();
        }

        _CheckFirstUsedController();
    }

    protected override void OnDestroy()
    {
        if (s_Instance == this)
        {
            s_Instance = null;
        }

        if (Mapping is not null && m_Created)
        {
            Mapping.Initialised -= _OnInitialised;
            Mapping.ControllerConnected -= _OnControllerConnected;
            Mapping.ControllerDisconnected -= _OnControllerDisconnected;
            Mapping.ControllerPreDisconnect -= _OnControllerPreDisconnect;
            Mapping.InputSourceUpdated -= _OnInputSourceUpdate;
            Mapping.PreShutdown -= _OnPreShutdown;
            foreach (MappingPlayer p in Mapping.Players)
            {
                p.RemoveInputEventDelegate(m_OnPackageAction);
            }
        }
    }

    // Names the template uses that the mapping lacks are reported now, not the first time they are read.
    void _CheckNames()
    {
        foreach (string action in m_JoinActions)
        {
            if (Mapping!.Config.FindAction(action) is null)
            {
                _LogError("InputManager: join action '" + action + "' is not an action of the input mapping; it can never be held");
            }
        }

        if (m_AllowControllerActivation && Mapping!.Config.FindCategory(JOIN_CATEGORY) is null)
        {
            _LogError("InputManager: the input mapping has no '" + JOIN_CATEGORY + "' category; no controller can join");
        }

        for (int i = 0; i < m_InputPlayers.Count; i++)
        {
            InputPlayer? p = m_InputPlayers[i];
            if (p is null)
            {
                _LogError("InputManager: input player " + i.ToString(CultureInfo.InvariantCulture) + " is missing on the template");
                continue;
            }

            foreach (InputMapEntry e in p.DefaultInputMaps)
            {
                if (Mapping!.Config.FindCategory(e.name) is null)
                {
                    _LogError("InputManager: " + p.name + " names map category '" + e.name + "', which the input mapping does not have");
                }
            }

            if (Mapping!.Config.FindLayout(p.Layout) is null)
            {
                _LogError("InputManager: " + p.name + " uses layout '" + p.Layout + "', which the input mapping does not have; the default layout stands in");
            }
        }
    }

    void _UpdateEventSystems()
    {
        int n = m_InputPlayers.Count;
        for (int i = 0; i < n; i++)
        {
            IVeskEventSystem? es = m_InputPlayers[i]?.EventSystem;
            m_Before[i] = es?.CurrentSelectedObject;
            if (es is not null && es.IsEnabled())
            {
                es.ManualUpdate();
            }

            m_After[i] = es?.CurrentSelectedObject;
            if (m_SendCustomSelectEvents && es is Vesk.Engine.UI.EventSystem uiSystem && m_Before[i] != m_After[i])
            {
                InputPlayer? player = m_InputPlayers[i];
                VeskCustomEvents.ExecuteDeselectByPlayer(m_Before[i], new PlayerEventData(uiSystem, player));
                VeskCustomEvents.ExecuteSelectByPlayer(m_After[i], new PlayerEventData(uiSystem, player));
            }
        }

        if (!m_ReselectOnOtherSystems)
        {
            return;
        }

        // A widget another player moved away from is selected again for the players that still had it.
        for (int j = 0; j < n; j++)
        {
            GameObject? left = m_Before[j];
            if (left is null || left == m_After[j])
            {
                continue;
            }

            for (int k = 0; k < n; k++)
            {
                IVeskEventSystem? other = m_InputPlayers[k]?.EventSystem;
                if (k != j && other is not null && m_Before[k] == left && m_After[k] == left)
                {
                    other.SetSelectedObject(null);
                    other.SetSelectedObject(left);
                }
            }
        }
    }

    void _CheckJoinGesture()
    {
        MappingPlayer system = Mapping!.SystemPlayer;
        // Indexed: joining changes the regular players' lists, never the system player's.
        IReadOnlyList<Joystick> waiting = system.Joysticks;
        for (int i = 0; i < waiting.Count; i++)
        {
            Joystick j = waiting[i];
            if (!_HeldByRegularPlayer(j) && _GesturePasses(system, j))
            {
                EngineLog.Log("Activate controller " + j.name);
                _ActivateController(j);
            }
        }

        if (m_KeyboardAsController && system.hasKeyboard && !_HeldByRegularPlayer(Mapping.Keyboard) && _GesturePasses(system, Mapping.Keyboard))
        {
            EngineLog.Log("Activate controller " + Mapping.Keyboard.name);
            _ActivateController(Mapping.Keyboard);
        }
    }

    bool _GesturePasses(MappingPlayer player, Controller? controller)
    {
        if (controller is null || !(controller.ImplementsGamepadTemplate || controller.type == EControllerKind.Keyboard))
        {
            return false;
        }

        ControllerMap? map = player.GetMap(controller, JOIN_CATEGORY, InputLayouts.Default);
        if (map is null)
        {
            EngineLog.Log("No 'ControllerJoin'-Map found for player " + player.name + " and controller " + controller);
            return false;
        }

        IReadOnlyList<BindingDef> bindings = map.Bindings;
        foreach (string action in m_JoinActions)
        {
            for (int i = 0; i < bindings.Count; i++)
            {
                BindingDef b = bindings[i];
                if (!string.Equals(b.Action.Name, action, StringComparison.Ordinal))
                {
                    continue;
                }

                if (!controller.GetButtonById(b.ElementId) || !(controller.GetButtonTimePressedById(b.ElementId) > m_JoinHoldSeconds))
                {
                    return false;
                }
            }
        }

        return true;
    }

    void _ActivateController(Controller controller)
    {
        if (m_InputMode != EInputMode.Multi)
        {
            return;
        }

        MappingPlayer? free = _FindFreePlayer();
        if (free is null)
        {
            return;
        }

        _Assign(controller, free, true);
        InputPlayer? player = free.id < m_InputPlayers.Count ? m_InputPlayers[free.id] : null;
        if (player is not null)
        {
            OnInputPlayerActivated.Invoke(player);
        }
    }

    void _CheckFirstUsedController()
    {
        IReadOnlyList<MappingPlayer> players = Mapping!.Players;
        for (int i = 0; i < players.Count; i++)
        {
            if (_HoldsCountedController(players[i]))
            {
                return;
            }
        }

        MappingPlayer? first = Mapping.GetPlayer(0);
        if (first is null || first.isSystem)
        {
            return;
        }

        IReadOnlyList<Controller> controllers = Mapping.Controllers;
        for (int i = 0; i < controllers.Count; i++)
        {
            if (controllers[i].GetAnyButtonDown())
            {
                _Assign(controllers[i], first, true);
            }
        }
    }

    void _OnInitialised() => _Log(0, "_OnInitialised");

    void _OnInputSourceUpdate() => _Log(100, "_OnInputSourceUpdate");

    void _OnPreShutdown() => _Log(0, "_OnPreShutdown");

    void _OnControllerConnected(ControllerStatusChangedEventArgs args)
    {
        Controller c = args.controller;
        _Log(0, "_OnControllerConnected: [ id:{0} type:{1} name:{2} hw-name:{3} connected:{4}", c.id, c.type, c.name, c.hardwareName, args.isConnected);
        if (!_Considers(c))
        {
            return;
        }

        _AddRecord(c);
        if (c.type == EControllerKind.Joystick || (m_KeyboardAsController && c.type == EControllerKind.Keyboard))
        {
            Mapping!.SystemPlayer.AddController(c);
        }

        _AssignNew(c);
    }

    void _OnControllerPreDisconnect(ControllerStatusChangedEventArgs args)
    {
        Controller c = args.controller;
        _Log(0, "_OnControllerPreDisconnected: [ id:{0} type:{1} name:{2} hw-name:{3} connected:{4}", c.id, c.type, c.name, c.hardwareName, args.isConnected);
        m_Controllers.Remove(c.GetControllerUniqueIdentifierEXT());
        if (c.type == EControllerKind.Joystick || (m_KeyboardAsController && c.type == EControllerKind.Keyboard))
        {
            Mapping!.SystemPlayer.RemoveController(c);
        }
    }

    void _OnControllerDisconnected(ControllerStatusChangedEventArgs args) =>
        _Log(0, "_OnControllerDisconnected: [ id:{0} type:{1}", args.controllerId, args.controllerType);

    void _OnPackageAction(InputActionEventData e)
    {
        if (e.playerId < 0 || e.playerId >= m_InputPlayers.Count)
        {
            return;
        }

        InputPlayer? player = m_InputPlayers[e.playerId];
        if (player is null || !player.IsPlaying)
        {
            return;
        }

        if (!m_DeliveredActions.TryGetValue((e.actionId, e.eventType), out InputAction? action))
        {
            action = new InputAction(new InputActionIdentifier(e.actionName, e.actionId), e.eventType);
            m_DeliveredActions[(e.actionId, e.eventType)] = action;
        }

        ActionEventRegistry.Notify(player, action);
    }

    // Start-up and connection: single-player mode gives player 0 everything; multi-player mode with
    // automatic assignment gives a free player the controller, otherwise it waits for its join gesture.
    void _AssignNew(Controller c)
    {
        MappingPlayer? first = Mapping!.GetPlayer(0);
        if (m_InputMode == EInputMode.Single)
        {
            if (first is not null && !first.isSystem)
            {
                _Assign(c, first, true);
            }
        }
        else if (m_AutoAssignControllers && _FindFreePlayer() is MappingPlayer free)
        {
            _Assign(c, free, true);
        }
    }

    void _AddRecord(Controller c)
    {
        _Log(0, "adding input controller for controller [id:{0} name:{1} hardwareName:{2}", c.id, c.name, c.hardwareName);
        m_Controllers[c.GetControllerUniqueIdentifierEXT()] = new InputController(c);
    }

    static bool _Considers(Controller c) => c.type is EControllerKind.Keyboard or EControllerKind.Mouse
        || (c.type == EControllerKind.Joystick && c.ImplementsGamepadTemplate);

    /// <summary>With removal, the controller is first taken from every regular player but the target (the system player keeps it).</summary>
    void _Assign(Controller c, MappingPlayer target, bool removal)
    {
        if (removal)
        {
            foreach (MappingPlayer p in Mapping!.Players)
            {
                if (p != target)
                {
                    p.RemoveController(c);
                }
            }
        }

        if (!target.ContainsController(c))
        {
            target.AddController(c);
        }
    }

    MappingPlayer? _FindFreePlayer()
    {
        if (GetActivePlayerCount() >= m_MaxAllowedPlayers)
        {
            return null;
        }

        foreach (MappingPlayer p in Mapping!.Players)
        {
            if (!_HoldsCountedController(p))
            {
                return p;
            }
        }

        return null;
    }

    // Joysticks count, and the keyboard when it counts as a controller; mice never do.
    bool _HoldsCountedController(MappingPlayer p) => p.joystickCount > 0 || (m_KeyboardAsController && p.hasKeyboard);

    // Indexed loops here and in the per-frame checks: they run every frame and must not allocate.
    bool _HeldByRegularPlayer(Controller c)
    {
        IReadOnlyList<MappingPlayer> players = Mapping!.Players;
        for (int i = 0; i < players.Count; i++)
        {
            if (players[i].ContainsController(c))
            {
                return true;
            }
        }

        return false;
    }
}
