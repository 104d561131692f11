using Vesk.Engine;
using Vesk.Engine.Platform;

namespace Vesk.Input.Mapping;

/// <summary>A controller came, is about to go, or went: its kind, id, name and whether it is connected now.</summary>
public readonly record struct ControllerStatusChangedEventArgs(Controller controller, bool isConnected)
{
    public EControllerKind controllerType => controller.type;

    public int controllerId => controller.id;

    public string name => controller.name;
}

/// <summary>
/// The input mapping: the players (regular ones and the system player), the controllers found in the
/// engine's input snapshot (the keyboard, the mouse and a joystick per connected gamepad slot, found
/// by polling), their maps from the configuration and the per-frame evaluation of every player's
/// actions. <see cref="Update"/> runs once per frame right after the devices are polled: it raises
/// connection events, updates the controllers, evaluates the players and raises action callbacks.
/// One per host; <see cref="Current"/> is the one of the calling thread. Main thread only.
/// </summary>
public sealed class InputMapping
{
    public const int SYSTEM_PLAYER_ID = -1;

    [ThreadStatic]
    static InputMapping? s_Current;

    readonly List<MappingPlayer> m_Players = [];
    readonly List<Controller> m_Controllers = [];
    readonly List<Joystick> m_Joysticks = [];
    readonly Joystick?[] m_BySlot = new Joystick?[InputSnapshot.MAX_GAMEPADS];
    readonly HashSet<string> m_Reported = new(StringComparer.Ordinal);
    readonly Action m_HookUpdate;
    EngineHost? m_Host;
    int m_NextJoystickId;
    int m_NextMapId = 1;
    double m_LastUpdate = double.NaN;
    bool m_Initialised;
    bool m_ShutDown;

    /// <summary>Makes the mapping for a configuration and makes it current on this thread.</summary>
    public InputMapping(MappingConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        Config = config;
        for (int i = 0; i < config.PlayerCount; i++)
        {
            m_Players.Add(new MappingPlayer(this, i, false));
        }

        SystemPlayer = new MappingPlayer(this, SYSTEM_PLAYER_ID, true);
        Keyboard = new Keyboard();
        Mouse = new Mouse();
        m_Controllers.Add(Keyboard);
        m_Controllers.Add(Mouse);
        m_HookUpdate = () => Update(m_Host!.Input, m_Host.World.Time.unscaledTime);
        s_Current = this;
    }

    /// <summary>The mapping of the calling thread: the one made last and not shut down.</summary>
    public static InputMapping? Current => s_Current;

    public MappingConfig Config { get; }

    /// <summary>True once the first update ran.</summary>
    public bool IsReady => m_Initialised;

    public IReadOnlyList<MappingPlayer> Players => m_Players;

    public MappingPlayer SystemPlayer { get; }

    /// <summary>Every connected controller: the keyboard, the mouse, then joysticks in the order they came.</summary>
    public IReadOnlyList<Controller> Controllers => m_Controllers;

    public IReadOnlyList<Joystick> Joysticks => m_Joysticks;

    public Keyboard Keyboard { get; }

    public Mouse Mouse { get; }

    /// <summary>Every joystick layout; pads all use the standard one.</summary>
    public IReadOnlyList<LayoutDef> JoystickLayouts => Config.Layouts;

    public IReadOnlyList<CategoryDef> MapCategories => Config.Categories;

    public event Action? Initialised;

    public event Action<ControllerStatusChangedEventArgs>? ControllerConnected;

    /// <summary>Raised while the controller still belongs to its players, before they lose it.</summary>
    public event Action<ControllerStatusChangedEventArgs>? ControllerPreDisconnect;

    public event Action<ControllerStatusChangedEventArgs>? ControllerDisconnected;

    /// <summary>Raised at the end of every update.</summary>
    public event Action? InputSourceUpdated;

    public event Action? PreShutdown;

    /// <summary>The regular player of an id, the system player for <see cref="SYSTEM_PLAYER_ID"/>, else null.</summary>
    public MappingPlayer? GetPlayer(int playerId) =>
        playerId == SYSTEM_PLAYER_ID ? SystemPlayer : playerId >= 0 && playerId < m_Players.Count ? m_Players[playerId] : null;

    /// <summary>The id of a named action; -1 (logged once per name) when the configuration has no such action.</summary>
    public int GetActionId(string? actionName)
    {
        ActionDef? action = Config.FindAction(actionName);
        if (action is not null)
        {
            return action.Id;
        }

        _ErrorOnce("action '" + actionName + "'", "the input mapping has no action '" + actionName + "'; it reads as never pressed");
        return -1;
    }

    /// <summary>Runs <see cref="Update"/> in the host's input slot, right after each poll.</summary>
    public void AttachTo(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        Detach();
        m_Host = host;
        host.AddHook(EFrameHook.Input, m_HookUpdate);
    }

    public void Detach()
    {
        m_Host?.RemoveHook(EFrameHook.Input, m_HookUpdate);
        m_Host = null;
    }

    /// <summary>One frame: connections, controller states, last active controllers, actions, callbacks.</summary>
    public void Update(InputSnapshot snapshot, double unscaledTime)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        if (m_ShutDown)
        {
            return;
        }

        if (!m_Initialised)
        {
            m_Initialised = true;
            _Raise(Initialised, "initialised");
        }

        float dt = double.IsNaN(m_LastUpdate) ? 0f : (float)Math.Clamp(unscaledTime - m_LastUpdate, 0d, EngineTime.MAXIMUM_DELTA_TIME);
        m_LastUpdate = unscaledTime;
        _PollConnections(snapshot);

        foreach (Controller c in m_Controllers)
        {
            c._Update(snapshot, unscaledTime, Config.Settings);
        }

        MappingSettings settings = Config.Settings;
        for (int i = 0; i < m_Players.Count; i++)
        {
            m_Players[i]._UpdateLastActive();
            m_Players[i]._Evaluate(unscaledTime, dt, settings);
        }

        SystemPlayer._UpdateLastActive();
        SystemPlayer._Evaluate(unscaledTime, dt, settings);
        for (int i = 0; i < m_Players.Count; i++)
        {
            m_Players[i]._RaiseCallbacks();
        }

        _Raise(InputSourceUpdated, "input source update");
    }

    /// <summary>Stops updating, tells <see cref="PreShutdown"/> listeners and stops being current.</summary>
    public void Shutdown()
    {
        if (m_ShutDown)
        {
            return;
        }

        _Raise(PreShutdown, "pre-shutdown");
        m_ShutDown = true;
        Detach();
        if (s_Current == this)
        {
            s_Current = null;
        }
    }

    void _PollConnections(InputSnapshot snapshot)
    {
        int slots = Math.Min(snapshot.Gamepads.Length, m_BySlot.Length);
        for (int slot = 0; slot < slots; slot++)
        {
            GamepadState pad = snapshot.Gamepads[slot];
            Joystick? existing = m_BySlot[slot];
            if (pad.Connected && existing is null)
            {
                Joystick joystick = new(m_NextJoystickId++, slot, pad.Name.Length > 0 ? pad.Name : "Gamepad");
                m_BySlot[slot] = joystick;
                m_Joysticks.Add(joystick);
                m_Controllers.Add(joystick);
                _Raise(ControllerConnected, new ControllerStatusChangedEventArgs(joystick, true), "controller connected");
            }
            else if (!pad.Connected && existing is not null)
            {
                _Raise(ControllerPreDisconnect, new ControllerStatusChangedEventArgs(existing, true), "controller about to disconnect");
                existing.isConnected = false;
                existing._Release();
                foreach (MappingPlayer p in m_Players)
                {
                    p.RemoveController(existing);
                }

                SystemPlayer.RemoveController(existing);
                m_BySlot[slot] = null;
                m_Joysticks.Remove(existing);
                m_Controllers.Remove(existing);
                _Raise(ControllerDisconnected, new ControllerStatusChangedEventArgs(existing, false), "controller disconnected");
            }
        }
    }

    internal int _NextMapId() => m_NextMapId++;

    /// <summary>Logs an error once per key, so a name asked for every frame does not flood the log.</summary>
    internal void _ErrorOnce(string key, string line)
    {
        if (m_Reported.Add(key))
        {
            EngineLog.LogError("Input: " + line);
        }
    }

    // Listeners that throw are logged; the update goes on, so one broken listener cannot stop input.
    internal void _Raise(Action? handler, string what)
    {
        try
        {
            handler?.Invoke();
        }
        catch (Exception e)
        {
            EngineLog.LogError("Input: a listener of '" + what + "' failed: " + e);
        }
    }

    internal void _Raise<T>(Action<T>? handler, T value, string what)
    {
        try
        {
            handler?.Invoke(value);
        }
        catch (Exception e)
        {
            EngineLog.LogError("Input: a listener of '" + what + "' failed: " + e);
        }
    }
}
