using System.Globalization;
using Vesk.Engine;
using Vesk.Engine.Art;
using Vesk.Engine.Rendering;
using Vesk.Input.Mapping;

namespace Vesk.Input;

/// <summary>The kind of controller a player uses; the layer reports <see cref="Gamepad"/> and otherwise <see cref="Unknown"/>.</summary>
public enum EControllerType
{
    Unknown = 0,
    Mouse = 1,
    Keyboard = 2,
    Gamepad = 3,
}

/// <summary>
/// One local person at the device: a player of the input mapping with the controllers it was given,
/// a mask of the board seats it may act for, its own UI event system and navigation (components of
/// its object), and the controller-map categories switched on for it. Game code asks it whether a
/// named action happened this frame (<see cref="CheckAction(InputAction, ActionEventType)"/>,
/// <see cref="CheckAxisAction(InputAction, ActionEventType, out float)"/>).
/// </summary>
public sealed partial class InputPlayer : Component
{
    public const string LAYOUT_DEFAULT = InputLayouts.Default;

    /// <summary>The player's base controller-map settings; set on the template.</summary>
    [SerializeField]
    List<InputMapEntry> m_DefaultInputMaps = [];

    /// <summary>The controller-map layout of this player; set on the template.</summary>
    [SerializeField]
    string m_Layout = LAYOUT_DEFAULT;

    /// <summary>The theme palette's name of the colour this player's highlight is drawn in; set on the template.</summary>
    [SerializeField]
    string m_HighlightColour = "";

    readonly List<int> m_GamePlayers = [];
    InputManager? m_Manager;
    int m_PlayerIndex = -1;
    MappingPlayer? m_Player;
    Controller? m_CurrentController;

    public int UniqueId { get; private set; } = -1;

    /// <summary>Bit (seat &amp; 31) per seat the player acts for; -1 (every seat) when it acts for no particular seat.</summary>
    public int GamePlayerMask { get; private set; } = -1;

    public List<InputMapEntry> DefaultInputMaps => m_DefaultInputMaps;

    public IVeskEventSystem? EventSystem { get; private set; }

    public NavigationSystem? NavigationSystem { get; private set; }

    public bool IsPlaying { get; private set; }

    /// <summary>Forces the button-prompt sheet.</summary>
    public string? IndicatorSheetOverride { get; set; }

    public string Layout
    {
        get => m_Layout;
        set => m_Layout = string.IsNullOrEmpty(value) ? LAYOUT_DEFAULT : value;
    }

    /// <summary>The palette name of the player's highlight colour.</summary>
    public string HighlightColourName => m_HighlightColour;

    /// <summary>The colour widgets draw this player's highlight in (so players on one screen tell theirs apart); white without a theme.</summary>
    public Rgba HighlightColour => m_Manager?.Palette?.Get(m_HighlightColour, Rgba.White) ?? Rgba.White;

    /// <summary>The manager that owns the player; null before <see cref="Init"/>.</summary>
    public InputManager? Manager => m_Manager;

    /// <summary>The mapping player this input player reads; null before <see cref="Init"/>.</summary>
    public MappingPlayer? MappingPlayer => m_Player;

    public int PlayerIndex => m_PlayerIndex;

    /// <summary>The controller the player used last; null before any input.</summary>
    public Controller? CurrentController => m_CurrentController;

    /// <summary>Binds the player to mapping player <paramref name="index"/>; called once by the manager when it is created.</summary>
    public void Init(InputManager manager, int index)
    {
        m_Manager = manager;
        UniqueId = index;
        m_PlayerIndex = index;
        m_Player = manager.Mapping?.GetPlayer(index);
        if (m_Player is null || m_Player.isSystem)
        {
            InputManager._LogError("InputPlayer " + name + ": the input mapping has no player " + index.ToString(CultureInfo.InvariantCulture));
            m_Player = null;
        }
        else
        {
            m_Player.ControllerAdded += _OnControllerAdded;
            m_Player.ControllerRemoved += _OnControllerRemoved;
            m_Player.LastActiveControllerChanged += _OnLastActiveControllerChanged;
        }

        if (index == 0)
        {
            m_GamePlayers.Add(0);
            _RecomputeMask();
        }

        // The player's UI input module takes its mapping player and, for player 0 alone, the pointer,
        // before the event system starts.
        if (GetComponent<Internal.VeskStandaloneInputModule>() is { } module)
        {
            module.SetPlayerIds([index]);
            module.allowMouseInputIfTouchIsSupported = true;
            module.allowMouseInput = index == 0;
            module.allowTouchInput = index == 0;
        }

        NavigationSystem = GetComponent<NavigationSystem>();
        NavigationSystem?.Init(this);
        EventSystem = GetComponent<IVeskEventSystem>();
        if (EventSystem is not null)
        {
            EventSystem.Init(this);
        }
        else
        {
            _ApplyDefaultMaps();
        }
    }

    public void SetPlaying(bool playing)
    {
        if (m_Player is not null)
        {
            m_Player.isPlaying = playing;
        }

        IsPlaying = playing;
        EventSystem?.SetEnabled(playing);
    }

    public void Clear() => SetPlaying(false);

    public List<int> GetGamePlayers() => [.. m_GamePlayers];

    public List<int> GetAssociatedGamePlayers() => [.. m_GamePlayers];

    /// <summary>Lets the player act for a seat; with <paramref name="clearOthers"/> for that seat alone. A player with no seats already answers to every seat.</summary>
    public void AssociateGamePlayer(int seat, bool clearOthers)
    {
        int bit = 1 << (seat & 31);
        if (clearOthers)
        {
            if (GamePlayerMask == bit)
            {
                return;
            }

            m_GamePlayers.Clear();
            m_GamePlayers.Add(seat);
            GamePlayerMask = bit;
            return;
        }

        if ((GamePlayerMask & bit) != 0)
        {
            return;
        }

        m_GamePlayers.Add(seat);
        GamePlayerMask |= bit;
    }

    /// <summary>Stops the player acting for a seat (on a player with no seats: every seat but that one).</summary>
    public void RemoveGamePlayer(int seat)
    {
        int bit = 1 << (seat & 31);
        if ((GamePlayerMask & bit) == 0)
        {
            return;
        }

        GamePlayerMask &= ~bit;
        m_GamePlayers.Remove(seat);
    }

    public void ResetGamePlayers()
    {
        m_GamePlayers.Clear();
        GamePlayerMask = -1;
    }

    /// <summary><see cref="EControllerType.Gamepad"/> when the last used controller is a pad, else <see cref="EControllerType.Unknown"/>.</summary>
    public EControllerType GetActiveControllerType() =>
        m_CurrentController is not null && m_CurrentController.ImplementsGamepadTemplate ? EControllerType.Gamepad : EControllerType.Unknown;

    public bool CheckAction(InputAction action) => CheckAction(action, action.ActionType);

    /// <summary>Whether the action's button event of that type happened for this player this frame (by the action's name); false for a type that is not a button event.</summary>
    public bool CheckAction(InputAction action, ActionEventType eventType)
    {
        MappingPlayer? p = m_Player;
        if (p is null || action is null)
        {
            return false;
        }

        string n = action.Name;
        return eventType switch
        {
            ActionEventType.ButtonPressed => p.GetButton(n),
            ActionEventType.ButtonUnpressed => !p.GetButton(n),
            ActionEventType.ButtonJustPressed => p.GetButtonDown(n),
            ActionEventType.ButtonJustReleased => p.GetButtonUp(n),
            ActionEventType.ButtonDoublePressed => p.GetButtonDoublePressHold(n),
            ActionEventType.ButtonJustDoublePressed => p.GetButtonDoublePressDown(n),
            ActionEventType.ButtonRepeating => p.GetButtonRepeating(n),
            ActionEventType.ButtonDoublePressJustReleased => p.GetButtonDoublePressUp(n),
            _ => false,
        };
    }

    /// <summary>Which pole of an axis action went down this frame, as a button: 1 the positive, -1 the negative, 0 neither (an arrow key's tap, which the smoothed axis hardly shows).</summary>
    public int AxisPolePressed(string actionName) =>
        m_Player is not { } p ? 0 : p.GetButtonDown(actionName) ? 1 : p.GetNegativeButtonDown(actionName) ? -1 : 0;

    public bool CheckAxisAction(InputAction action, out float value) => CheckAxisAction(action, action.ActionType, out value);

    /// <summary>The action's axis (-1..1) for this player and whether it meets the type's test; false and 0 for a type that is not an axis test.</summary>
    public bool CheckAxisAction(InputAction action, ActionEventType eventType, out float value)
    {
        value = 0f;
        MappingPlayer? p = m_Player;
        if (p is null || action is null)
        {
            return false;
        }

        string n = action.Name;
        switch (eventType)
        {
            case ActionEventType.AxisActive:
                value = p.GetAxis(n);
                return value != 0f;
            case ActionEventType.AxisInactive:
                value = p.GetAxis(n);
                return value == 0f;
            case ActionEventType.AxisRawActive:
                value = p.GetAxisRaw(n);
                return value != 0f;
            case ActionEventType.AxisRawInactive:
                // The smoothed value, so an axis still decaying after its input returned to 0 is not inactive yet.
                value = p.GetAxis(n);
                return value == 0f;
            default:
                return false;
        }
    }

    /// <summary>Switches the categories the combined map names, on every controller the player holds; categories it does not name keep their state.</summary>
    public void ApplyInputMap(InputMap inputMap)
    {
        MappingPlayer? p = m_Player;
        if (p is null || inputMap is null)
        {
            return;
        }

        Controller[] controllers = [.. p.Controllers];
        foreach (Controller c in controllers)
        {
            foreach (InputMapEntry entry in inputMap.Ordered)
            {
                _Apply(p, c, entry.name, entry.setting == InputMapEntry.Setting.ENABLE);
            }
        }
    }

    public void EnableInputMap(InputMapEntry entry, bool enable)
    {
        MappingPlayer? p = m_Player;
        if (p is null || entry is null)
        {
            return;
        }

        Controller[] controllers = [.. p.Controllers];
        foreach (Controller c in controllers)
        {
            _Apply(p, c, entry.name, enable);
        }
    }

    /// <summary>The categories of the player's loaded maps (disabled ones left out when asked), each once.</summary>
    public InputMapReference[] GetInputMaps(bool skipDisabledMaps)
    {
        List<InputMapReference> result = [];
        if (m_Player is null)
        {
            return [];
        }

        foreach (ControllerMap m in m_Player.Maps)
        {
            if (skipDisabledMaps && !m.enabled)
            {
                continue;
            }

            InputMapReference r = new(m.categoryName, m.categoryId);
            if (!result.Contains(r))
            {
                result.Add(r);
            }
        }

        return [.. result];
    }

    public void __UnassignAllControllers()
    {
        if (m_Player is null)
        {
            return;
        }

        foreach (Joystick j in m_Player.Joysticks.ToArray())
        {
            m_Player.RemoveController(j);
        }
    }

    /// <summary>Diagnostics: the player's controllers and maps as engine log lines.</summary>
    public void PrintControllerInformation()
    {
        if (m_Player is null)
        {
            return;
        }

        foreach (Controller c in m_Player.Controllers)
        {
            EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "name:{0} id:{1} type:{2} tag:{3} identifier:{4} identifier-id:{5}",
                c.name, c.id, c.type, c.tag, c.hardwareName, c.GetControllerUniqueIdentifierEXT()));
        }

        foreach (ControllerMap m in m_Player.Maps)
        {
            EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "name:{0} id:{1} enabled:{2} category:{3} controller:{4}",
                m.categoryName + "/" + m.layoutName, m.id, m.enabled, m.categoryName, m.controller.name));
        }
    }

    protected override void OnDestroy()
    {
        if (m_Player is not null)
        {
            m_Player.ControllerAdded -= _OnControllerAdded;
            m_Player.ControllerRemoved -= _OnControllerRemoved;
            m_Player.LastActiveControllerChanged -= _OnLastActiveControllerChanged;
        }
    }

    void _OnControllerAdded(Controller controller)
    {
        EngineLog.Log("OnControllerAdd");
        if (m_Player is not null)
        {
            m_Player.isPlaying = true;
        }

        // The new controller gets the same categories switched on as the others.
        if (EventSystem is not null)
        {
            EventSystem.UpdateInputMaps();
        }
        else
        {
            _ApplyDefaultMaps();
        }
    }

    void _OnControllerRemoved(Controller controller) => EngineLog.Log("OnControllerRemoved");

    void _OnLastActiveControllerChanged(Controller controller)
    {
        m_CurrentController = controller;
        if (InputManager.IsLogging(0))
        {
            InputManager._Log(0, "LastActiveControllerChanged: {0}: controller {1}", m_Player?.name ?? name, InputManager.ControllerInfo(controller, true));
        }

        m_Manager?.NotifyInputControlsChanged(this);
    }

    void _ApplyDefaultMaps()
    {
        InputMap map = new();
        map.Combine(m_DefaultInputMaps);
        ApplyInputMap(map);
    }

    void _Apply(MappingPlayer p, Controller c, string category, bool enable)
    {
        ControllerMap? found = _Lookup(p, c, category);
        if (found is not null)
        {
            found.enabled = enable;
            return;
        }

        ControllerMap? loaded = p.LoadMap(c, category, Layout, enable);
        if (loaded is not null && !loaded.IsValid && !string.Equals(Layout, LAYOUT_DEFAULT, StringComparison.Ordinal))
        {
            p.RemoveMap(loaded);
            p.LoadMap(c, category, LAYOUT_DEFAULT, enable);
        }
    }

    // The map of the player's layout, or the default layout's when that one is not valid.
    ControllerMap? _Lookup(MappingPlayer p, Controller c, string category)
    {
        ControllerMap? map = p.GetMap(c, category, Layout);
        if ((map is null || !map.IsValid) && !string.Equals(Layout, LAYOUT_DEFAULT, StringComparison.Ordinal))
        {
            return p.GetMap(c, category, LAYOUT_DEFAULT);
        }

        return map;
    }

    void _RecomputeMask() => GamePlayerMask = SeatMask.Of(m_GamePlayers);
}

/// <summary>Board seats as a 32-bit mask: bit (seat &amp; 31) per seat, -1 (every seat) for an empty list.</summary>
internal static class SeatMask
{
    public static int Of(List<int> seats)
    {
        if (seats.Count == 0)
        {
            return -1;
        }

        int mask = 0;
        foreach (int seat in seats)
        {
            mask |= 1 << (seat & 31);
        }

        return mask;
    }
}
