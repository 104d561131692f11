namespace Vesk.Input.Mapping;

/// <summary>What an action callback receives: the package player, the action and the kind of event that happened.</summary>
public readonly record struct InputActionEventData(int playerId, string actionName, int actionId, ActionEventType eventType);

/// <summary>
/// A player of the input mapping: the controllers it holds, the maps loaded for them, and the state of
/// every action evaluated from its enabled maps once per frame (held, went down or up, double press,
/// repeat, the raw and the smoothed axis). Regular players have ids 0..n-1; the system player holds
/// the controllers that belong to nobody yet. Main thread only.
/// </summary>
public sealed class MappingPlayer
{
    struct ActionState
    {
        public float Raw;
        public float Smoothed;
        public bool SmoothedFromButton;
        public bool Held;
        public bool Down;
        public bool Up;
        public bool NegativeHeld;
        public bool NegativeDown;
        public bool NegativeUp;
        public double DownSince;
        public double LastDownAt;
        public bool DoubleHeld;
        public bool DoubleDown;
        public bool DoubleUp;
        public bool Repeating;
        public double NextRepeat;
    }

    sealed record Registration(Action<InputActionEventData> Callback, int ActionId, string ActionName, ActionEventType EventType);

    readonly InputMapping m_Mapping;
    readonly List<Controller> m_Controllers = [];
    readonly List<Joystick> m_Joysticks = [];
    readonly List<ControllerMap> m_Maps = [];
    readonly List<Registration> m_Registrations = [];
    Registration[] m_RegistrationArray = [];
    ActionState[] m_States;
    float[] m_Contribution;
    bool[] m_FromButton;
    bool[] m_Edge;
    bool[] m_NegativeEdge;
    double m_Now;

    internal MappingPlayer(InputMapping mapping, int id, bool system)
    {
        m_Mapping = mapping;
        this.id = id;
        isSystem = system;
        name = system ? "System" : "Player" + id;
        descriptiveName = system ? "System" : "Player " + (id + 1);
        int slots = mapping.Config.ActionSlots;
        m_States = new ActionState[slots];
        for (int i = 0; i < slots; i++)
        {
            m_States[i].LastDownAt = double.NegativeInfinity;
        }

        m_Contribution = new float[slots];
        m_FromButton = new bool[slots];
        m_Edge = new bool[slots];
        m_NegativeEdge = new bool[slots];
    }

    public int id { get; }

    public string name { get; }

    public string descriptiveName { get; }

    public bool isSystem { get; }

    public bool isPlaying { get; set; }

    /// <summary>Raised after a controller was given to this player (its start maps are loaded by then).</summary>
    public event Action<Controller>? ControllerAdded;

    /// <summary>Raised after a controller was taken from this player (its maps are gone by then).</summary>
    public event Action<Controller>? ControllerRemoved;

    /// <summary>Raised when input arrives on another of this player's controllers than the last one.</summary>
    public event Action<Controller>? LastActiveControllerChanged;

    /// <summary>Every controller held, in the order they were given.</summary>
    public IReadOnlyList<Controller> Controllers => m_Controllers;

    public IReadOnlyList<Joystick> Joysticks => m_Joysticks;

    public int joystickCount => m_Joysticks.Count;

    public bool hasKeyboard { get; private set; }

    public bool hasMouse { get; private set; }

    /// <summary>The held controller that last had input; null before any.</summary>
    public Controller? LastActiveController { get; private set; }

    public IReadOnlyList<ControllerMap> Maps => m_Maps;

    public bool ContainsController(Controller controller) => m_Controllers.Contains(controller);

    /// <summary>Gives the player a controller and loads its start maps for it; false when it already holds it.</summary>
    public bool AddController(Controller controller)
    {
        if (m_Controllers.Contains(controller) || !controller.isConnected)
        {
            return false;
        }

        m_Controllers.Add(controller);
        switch (controller)
        {
            case Joystick j:
                m_Joysticks.Add(j);
                break;
            case Keyboard:
                hasKeyboard = true;
                break;
            case Mouse:
                hasMouse = true;
                break;
        }

        EMapDevice? device = MappingConfig.DeviceOf(controller);
        if (device is not null)
        {
            foreach (StartMapDef start in isSystem ? m_Mapping.Config.SystemStartMaps : m_Mapping.Config.PlayerStartMaps)
            {
                if (start.Device == device)
                {
                    _Load(controller, start.Category, start.Layout, start.Enabled);
                }
            }
        }

        m_Mapping._Raise(ControllerAdded, controller, "controller added");
        return true;
    }

    /// <summary>Takes a controller away with its maps; false when the player does not hold it.</summary>
    public bool RemoveController(Controller controller)
    {
        if (!m_Controllers.Remove(controller))
        {
            return false;
        }

        switch (controller)
        {
            case Joystick j:
                m_Joysticks.Remove(j);
                break;
            case Keyboard:
                hasKeyboard = false;
                break;
            case Mouse:
                hasMouse = false;
                break;
        }

        m_Maps.RemoveAll(m => m.controller == controller);
        if (LastActiveController == controller)
        {
            LastActiveController = null;
        }

        m_Mapping._Raise(ControllerRemoved, controller, "controller removed");
        return true;
    }

    /// <summary>The held controller with the latest input among those <paramref name="filter"/> admits; null when none had input.</summary>
    public Controller? GetLastActiveController(Func<Controller, bool>? filter = null)
    {
        Controller? best = null;
        foreach (Controller c in m_Controllers)
        {
            if ((filter is null || filter(c)) && c.LastActiveTime > double.NegativeInfinity && (best is null || c.LastActiveTime > best.LastActiveTime))
            {
                best = c;
            }
        }

        return best;
    }

    /// <summary>The loaded map of a controller for a category and layout, or null.</summary>
    public ControllerMap? GetMap(Controller controller, string categoryName, string layoutName)
    {
        foreach (ControllerMap m in m_Maps)
        {
            if (m.controller == controller && string.Equals(m.categoryName, categoryName, StringComparison.Ordinal)
                && string.Equals(m.layoutName, layoutName, StringComparison.Ordinal))
            {
                return m;
            }
        }

        return null;
    }

    /// <summary>
    /// Loads the map of a controller for a category and layout (replacing one already loaded), made from
    /// the configuration's map for that device when there is one, else empty and not valid. Null, with an
    /// error naming it, for a category or layout the configuration does not have, or a controller the
    /// player does not hold.
    /// </summary>
    public ControllerMap? LoadMap(Controller controller, string categoryName, string layoutName, bool startEnabled)
    {
        CategoryDef? category = m_Mapping.Config.FindCategory(categoryName);
        LayoutDef? layout = m_Mapping.Config.FindLayout(layoutName);
        if (category is null || layout is null)
        {
            m_Mapping._ErrorOnce(category is null ? "map category '" + categoryName + "'" : "map layout '" + layoutName + "'",
                "the input mapping has no " + (category is null ? "map category '" + categoryName + "'" : "layout '" + layoutName + "'") + "; no map is loaded for it");
            return null;
        }

        if (!m_Controllers.Contains(controller))
        {
            return null;
        }

        return _Load(controller, category, layout, startEnabled);
    }

    public bool RemoveMap(ControllerMap map) => m_Maps.Remove(map);

    // Queries by action name. An unknown name reads as never pressed and axis 0 (logged once).
    public bool GetButton(string actionName) => _State(actionName) is int a and >= 0 && m_States[a].Held;

    public bool GetButtonDown(string actionName) => _State(actionName) is int a and >= 0 && m_States[a].Down;

    public bool GetButtonUp(string actionName) => _State(actionName) is int a and >= 0 && m_States[a].Up;

    public bool GetNegativeButton(string actionName) => _State(actionName) is int a and >= 0 && m_States[a].NegativeHeld;

    public bool GetNegativeButtonDown(string actionName) => _State(actionName) is int a and >= 0 && m_States[a].NegativeDown;

    public bool GetNegativeButtonUp(string actionName) => _State(actionName) is int a and >= 0 && m_States[a].NegativeUp;

    public bool GetButtonDoublePressHold(string actionName) => _State(actionName) is int a and >= 0 && m_States[a].DoubleHeld;

    public bool GetButtonDoublePressDown(string actionName) => _State(actionName) is int a and >= 0 && m_States[a].DoubleDown;

    public bool GetButtonDoublePressUp(string actionName) => _State(actionName) is int a and >= 0 && m_States[a].DoubleUp;

    /// <summary>True on the frame the action went down, then at the repeat rate once it was held past the repeat delay.</summary>
    public bool GetButtonRepeating(string actionName) => _State(actionName) is int a and >= 0 && m_States[a].Repeating;

    /// <summary>
    /// True when a binding of the action (its positive side, or its negative side with
    /// <paramref name="negative"/>) in an enabled map went down this frame on a controller that
    /// <paramref name="controllers"/> admits.
    /// </summary>
    public bool GetButtonDownOn(string actionName, bool negative, Func<Controller, bool> controllers)
    {
        int action = _State(actionName);
        if (action < 0)
        {
            return false;
        }

        for (int m = 0; m < m_Maps.Count; m++)
        {
            ControllerMap map = m_Maps[m];
            Controller c = map.controller;
            if (!map.enabled || !controllers(c))
            {
                continue;
            }

            for (int k = 0; k < map.m_Bindings.Length; k++)
            {
                int index = map.m_ElementIndex[k];
                if (map.m_ActionId[k] != action || !c.WentDownAt(index))
                {
                    continue;
                }

                BindingDef b = map.m_Bindings[k];
                float v = c.ValueAt(index);
                if (b.ElementKind != EElementKind.Button && ((b.Range == EAxisRange.Positive && v < 0f) || (b.Range == EAxisRange.Negative && v > 0f)))
                {
                    // The half of the axis this binding ignores.
                    continue;
                }

                bool isNegative = b.ElementKind == EElementKind.Button
                    ? (b.Pole == EBindingPole.Negative) != b.Invert
                    : (v < 0f) != b.Invert;
                if (isNegative == negative)
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>Seconds the action has been held; 0 when it is not.</summary>
    public double GetButtonTimePressed(string actionName) =>
        _State(actionName) is int a and >= 0 && m_States[a].Held ? m_Now - m_States[a].DownSince : 0d;

    /// <summary>The smoothed axis: analog input passes straight through, buttons and keys ramp up and fall back at the configured rates.</summary>
    public float GetAxis(string actionName) => _State(actionName) is int a and >= 0 ? m_States[a].Smoothed : 0f;

    /// <summary>The axis as the controllers give it this frame.</summary>
    public float GetAxisRaw(string actionName) => _State(actionName) is int a and >= 0 ? m_States[a].Raw : 0f;

    public bool GetAnyButton()
    {
        for (int i = 0; i < m_States.Length; i++)
        {
            if (m_States[i].Held)
            {
                return true;
            }
        }

        return false;
    }

    public bool GetAnyNegativeButton()
    {
        for (int i = 0; i < m_States.Length; i++)
        {
            if (m_States[i].NegativeHeld)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Calls <paramref name="callback"/> in each update in which the event of that type happens for the
    /// action. False, with an error naming it, for an action the configuration does not have.
    /// </summary>
    public bool AddInputEventDelegate(Action<InputActionEventData> callback, ActionEventType eventType, string actionName)
    {
        ArgumentNullException.ThrowIfNull(callback);
        int action = m_Mapping.GetActionId(actionName);
        if (action < 0)
        {
            return false;
        }

        m_Registrations.Add(new Registration(callback, action, actionName, eventType));
        m_RegistrationArray = [.. m_Registrations];
        return true;
    }

    /// <summary>Removes every registration of the callback.</summary>
    public void RemoveInputEventDelegate(Action<InputActionEventData> callback)
    {
        if (m_Registrations.RemoveAll(r => r.Callback == callback) > 0)
        {
            m_RegistrationArray = [.. m_Registrations];
        }
    }

    /// <summary>Whether an event of that type happens for the action this frame (the test behind callbacks).</summary>
    public bool Check(int actionId, ActionEventType eventType)
    {
        if (actionId < 0 || actionId >= m_States.Length)
        {
            return false;
        }

        ref ActionState s = ref m_States[actionId];
        return eventType switch
        {
            ActionEventType.ButtonPressed => s.Held,
            ActionEventType.ButtonUnpressed => !s.Held,
            ActionEventType.ButtonJustPressed => s.Down,
            ActionEventType.ButtonJustReleased => s.Up,
            ActionEventType.ButtonDoublePressed => s.DoubleHeld,
            ActionEventType.ButtonJustDoublePressed => s.DoubleDown,
            ActionEventType.ButtonRepeating => s.Repeating,
            ActionEventType.AxisActive => s.Smoothed != 0f,
            ActionEventType.AxisInactive => s.Smoothed == 0f,
            ActionEventType.AxisRawActive => s.Raw != 0f,
            ActionEventType.AxisRawInactive => s.Raw == 0f,
            ActionEventType.ButtonDoublePressJustReleased => s.DoubleUp,
            _ => false,
        };
    }

    internal void _UpdateLastActive()
    {
        Controller? best = GetLastActiveController();
        if (best is null || best == LastActiveController)
        {
            return;
        }

        LastActiveController = best;
        m_Mapping._Raise(LastActiveControllerChanged, best, "last active controller changed");
    }

    internal void _Evaluate(double now, float dt, MappingSettings settings)
    {
        m_Now = now;
        Array.Clear(m_Contribution);
        Array.Clear(m_FromButton);
        Array.Clear(m_Edge);
        Array.Clear(m_NegativeEdge);
        for (int m = 0; m < m_Maps.Count; m++)
        {
            ControllerMap map = m_Maps[m];
            if (!map.enabled)
            {
                continue;
            }

            Controller c = map.controller;
            for (int k = 0; k < map.m_Bindings.Length; k++)
            {
                BindingDef b = map.m_Bindings[k];
                int index = map.m_ElementIndex[k];
                int a = map.m_ActionId[k];
                float v;
                bool fromButton = b.ElementKind == EElementKind.Button;
                if (fromButton)
                {
                    bool negative = (b.Pole == EBindingPole.Negative) != b.Invert;
                    v = c.IsDownAt(index) ? (negative ? -1f : 1f) : 0f;
                    if (c.WentDownAt(index))
                    {
                        if (negative)
                        {
                            m_NegativeEdge[a] = true;
                        }
                        else
                        {
                            m_Edge[a] = true;
                        }
                    }
                }
                else
                {
                    v = c.ValueAt(index);
                    v = b.Range switch
                    {
                        EAxisRange.Positive => MathF.Max(v, 0f),
                        EAxisRange.Negative => MathF.Min(v, 0f),
                        _ => v,
                    };
                    if (b.Invert)
                    {
                        v = -v;
                    }
                }

                if (MathF.Abs(v) > MathF.Abs(m_Contribution[a]))
                {
                    m_Contribution[a] = v;
                    m_FromButton[a] = fromButton;
                }
            }
        }

        for (int a = 0; a < m_States.Length; a++)
        {
            _Step(ref m_States[a], m_Contribution[a], m_FromButton[a], m_Edge[a], m_NegativeEdge[a], now, dt, settings);
        }
    }

    internal void _RaiseCallbacks()
    {
        Registration[] registrations = m_RegistrationArray;
        for (int i = 0; i < registrations.Length; i++)
        {
            Registration r = registrations[i];
            if (Check(r.ActionId, r.EventType))
            {
                try
                {
                    r.Callback(new InputActionEventData(id, r.ActionName, r.ActionId, r.EventType));
                }
                catch (Exception e)
                {
                    Vesk.Engine.EngineLog.LogError("Input action callback for '" + r.ActionName + "' failed: " + e);
                }
            }
        }
    }

    static void _Step(ref ActionState s, float raw, bool fromButton, bool edge, bool negativeEdge, double now, float dt, MappingSettings settings)
    {
        float threshold = settings.ButtonThreshold;
        bool held = raw >= threshold;
        bool negativeHeld = raw <= -threshold;

        // A press and release within one frame still counts as a press (and its release).
        bool down = !s.Held && (held || edge);
        bool up = (s.Held && !held) || (down && !held);
        s.NegativeDown = !s.NegativeHeld && (negativeHeld || negativeEdge);
        s.NegativeUp = (s.NegativeHeld && !negativeHeld) || (s.NegativeDown && !negativeHeld);
        s.NegativeHeld = negativeHeld;

        s.DoubleDown = false;
        if (down)
        {
            s.DownSince = now;
            if (now - s.LastDownAt <= settings.DoublePressSeconds)
            {
                s.DoubleDown = true;
                // A third quick press starts a new pair instead of making a second double press.
                s.LastDownAt = double.NegativeInfinity;
            }
            else
            {
                s.LastDownAt = now;
            }
        }

        s.DoubleUp = (s.DoubleHeld && !held) || (s.DoubleDown && !held);
        s.DoubleHeld = s.DoubleDown ? held : s.DoubleHeld && held;

        if (down)
        {
            s.Repeating = true;
            s.NextRepeat = now + settings.RepeatDelaySeconds;
        }
        else if (held && now >= s.NextRepeat)
        {
            s.Repeating = true;
            double step = 1d / settings.RepeatRate;
            s.NextRepeat += step;
            if (s.NextRepeat <= now)
            {
                s.NextRepeat = now + step;
            }
        }
        else
        {
            s.Repeating = false;
        }

        s.Held = held;
        s.Down = down;
        s.Up = up;
        s.Raw = raw;

        if (raw != 0f)
        {
            s.SmoothedFromButton = fromButton;
        }

        if (!fromButton && raw != 0f)
        {
            s.Smoothed = raw;
        }
        else if (raw == 0f && !s.SmoothedFromButton)
        {
            s.Smoothed = 0f;
        }
        else if (raw == 0f)
        {
            float fall = settings.DigitalAxisGravity * dt;
            s.Smoothed = MathF.Abs(s.Smoothed) <= fall ? 0f : s.Smoothed - MathF.CopySign(fall, s.Smoothed);
        }
        else
        {
            if (settings.DigitalAxisSnap && s.Smoothed != 0f && MathF.Sign(s.Smoothed) != MathF.Sign(raw))
            {
                s.Smoothed = 0f;
            }

            float rise = settings.DigitalAxisSensitivity * dt;
            float gap = raw - s.Smoothed;
            s.Smoothed = MathF.Abs(gap) <= rise ? raw : s.Smoothed + MathF.CopySign(rise, gap);
        }
    }

    ControllerMap _Load(Controller controller, CategoryDef category, LayoutDef layout, bool enabled)
    {
        m_Maps.RemoveAll(m => m.controller == controller && m.categoryId == category.Id && m.layoutId == layout.Id);
        EMapDevice? device = MappingConfig.DeviceOf(controller);
        MapDef? source = device is null ? null : m_Mapping.Config.FindMap(device.Value, category.Id, layout.Id);
        ControllerMap map = new(m_Mapping._NextMapId(), source, controller, category, layout, enabled);
        m_Maps.Add(map);
        return map;
    }

    int _State(string actionName) => m_Mapping.GetActionId(actionName);

    public override string ToString() => name;
}
