using Vesk.Engine.Platform;

namespace Vesk.Input.Mapping;

/// <summary>The kinds of controller, as numbers (they key controller records and appear in log lines).</summary>
public enum EControllerKind
{
    Keyboard = 0,
    Mouse = 1,
    Joystick = 2,
    Custom = 20,
}

public enum EElementKind
{
    Button = 0,
    Axis = 1,
}

/// <summary>One button or axis of a controller: its id (unique on the controller), the identifier name maps bind to, and a readable name.</summary>
public sealed record ControllerElement(int Id, string IdentifierName, string Name, EElementKind Kind);

/// <summary>
/// A device the mapping layer reads: the keyboard, the mouse or a gamepad slot of the engine's input
/// snapshot. Holds its elements' state for the current frame (held, went down, went up, value) and
/// when each element went down, for holds that are measured in time.
/// </summary>
public abstract class Controller
{
    readonly Dictionary<int, int> m_IndexById = [];
    readonly Dictionary<string, int> m_IndexByName = new(StringComparer.Ordinal);
    readonly bool[] m_Down;
    readonly bool[] m_WentDown;
    readonly bool[] m_WentUp;
    readonly float[] m_Value;
    readonly double[] m_DownSince;
    double m_Now;

    protected Controller(EControllerKind kind, int id, string name, ControllerElement[] elements)
    {
        type = kind;
        this.id = id;
        this.name = name;
        Elements = elements;
        for (int i = 0; i < elements.Length; i++)
        {
            m_IndexById[elements[i].Id] = i;
            m_IndexByName[elements[i].IdentifierName] = i;
        }

        m_Down = new bool[elements.Length];
        m_WentDown = new bool[elements.Length];
        m_WentUp = new bool[elements.Length];
        m_Value = new float[elements.Length];
        m_DownSince = new double[elements.Length];
    }

    public EControllerKind type { get; }

    /// <summary>Unique among controllers of its kind; joysticks get a new id each time one connects.</summary>
    public int id { get; }

    public string name { get; }

    /// <summary>The device's own name as the platform reports it.</summary>
    public virtual string hardwareName => name;

    public string tag { get; set; } = "";

    public bool isConnected { get; internal set; } = true;

    public IReadOnlyList<ControllerElement> Elements { get; }

    /// <summary>True for a pad in the standard layout (every pad the engine reports is one).</summary>
    public bool ImplementsGamepadTemplate => type == EControllerKind.Joystick;

    /// <summary>The definition this kind of device is read by; empty for the keyboard and the mouse.</summary>
    public virtual Guid hardwareTypeGuid => Guid.Empty;

    /// <summary>Unscaled time of the last input on this controller; negative infinity before any.</summary>
    public double LastActiveTime { get; private set; } = double.NegativeInfinity;

    /// <summary>The element index of an id, or -1.</summary>
    public int IndexOfElement(int elementId) => m_IndexById.TryGetValue(elementId, out int i) ? i : -1;

    /// <summary>The element with that identifier name, or null.</summary>
    public ControllerElement? FindElement(string identifierName) =>
        m_IndexByName.TryGetValue(identifierName, out int i) ? Elements[i] : null;

    public bool HasElement(int elementId) => m_IndexById.ContainsKey(elementId);

    /// <summary>The element is held (an axis counts as held past the button threshold).</summary>
    public bool GetButtonById(int elementId) => _Index(elementId) is int i and >= 0 && m_Down[i];

    public bool GetButtonDownById(int elementId) => _Index(elementId) is int i and >= 0 && m_WentDown[i];

    public bool GetButtonUpById(int elementId) => _Index(elementId) is int i and >= 0 && m_WentUp[i];

    /// <summary>Seconds the element has been held; 0 when it is not held.</summary>
    public double GetButtonTimePressedById(int elementId)
    {
        int i = _Index(elementId);
        return i >= 0 && m_Down[i] ? m_Now - m_DownSince[i] : 0d;
    }

    public float GetAxisById(int elementId)
    {
        int i = _Index(elementId);
        return i >= 0 ? m_Value[i] : 0f;
    }

    public bool GetAnyButton()
    {
        for (int i = 0; i < m_Down.Length; i++)
        {
            if (m_Down[i] && Elements[i].Kind == EElementKind.Button)
            {
                return true;
            }
        }

        return false;
    }

    public bool GetAnyButtonDown()
    {
        for (int i = 0; i < m_WentDown.Length; i++)
        {
            if (m_WentDown[i] && Elements[i].Kind == EElementKind.Button)
            {
                return true;
            }
        }

        return false;
    }

    internal bool IsDownAt(int index) => m_Down[index];

    internal bool WentDownAt(int index) => m_WentDown[index];

    internal float ValueAt(int index) => m_Value[index];

    internal void _Update(InputSnapshot snapshot, double now, MappingSettings settings)
    {
        m_Now = now;
        bool active = false;
        for (int i = 0; i < Elements.Count; i++)
        {
            ControllerElement e = Elements[i];
            _Read(snapshot, e, settings, out bool down, out bool pressed, out float value);
            if (e.Kind == EElementKind.Axis)
            {
                down = MathF.Abs(value) >= settings.ButtonThreshold;
                pressed = false;
                active |= value != 0f && _AxisCountsAsActivity(e);
            }

            bool wasDown = m_Down[i];
            m_WentDown[i] = (down && !wasDown) || (pressed && !wasDown);
            m_WentUp[i] = (wasDown && !down) || (m_WentDown[i] && !down);
            if (m_WentDown[i])
            {
                m_DownSince[i] = now;
            }

            m_Down[i] = down;
            m_Value[i] = e.Kind == EElementKind.Axis ? value : (down ? 1f : 0f);
            active |= m_WentDown[i];
        }

        active |= _ExtraActivity(snapshot);
        if (active)
        {
            LastActiveTime = now;
        }
    }

    /// <summary>Releases every element (the device went away).</summary>
    internal void _Release()
    {
        Array.Clear(m_Down);
        Array.Clear(m_WentDown);
        Array.Clear(m_WentUp);
        Array.Clear(m_Value);
    }

    /// <summary>Reads one element from the snapshot: held, went down within the frame (a tap shorter than a frame), value.</summary>
    protected abstract void _Read(InputSnapshot snapshot, ControllerElement element, MappingSettings settings, out bool down, out bool pressed, out float value);

    /// <summary>Whether a moving axis makes this the last active controller (mouse motion does; the wheel too).</summary>
    protected virtual bool _AxisCountsAsActivity(ControllerElement element) => true;

    protected virtual bool _ExtraActivity(InputSnapshot snapshot) => false;

    int _Index(int elementId) => m_IndexById.TryGetValue(elementId, out int i) ? i : -1;

    public override string ToString() => type + " " + id + " (" + name + ")";
}

/// <summary>The keyboard: one button per engine key, the key's enum value as the element id.</summary>
public sealed class Keyboard : Controller
{
    internal static readonly ControllerElement[] s_Elements = _Build();

    internal Keyboard()
        : base(EControllerKind.Keyboard, 0, "Keyboard", s_Elements)
    {
    }

    protected override void _Read(InputSnapshot snapshot, ControllerElement element, MappingSettings settings, out bool down, out bool pressed, out float value)
    {
        var key = (EKey)element.Id;
        down = snapshot.IsDown(key);
        pressed = snapshot.WasPressed(key);
        value = down ? 1f : 0f;
    }

    static ControllerElement[] _Build()
    {
        List<ControllerElement> list = [];
        for (int k = 1; k < (int)EKey.Count; k++)
        {
            string n = ((EKey)k).ToString();
            list.Add(new ControllerElement(k, n, n + " Key", EElementKind.Button));
        }

        return [.. list];
    }
}

/// <summary>The mouse: buttons Left, Right, Middle (ids 0..2) and the axes X, Y (motion in canvas units) and Wheel.</summary>
public sealed class Mouse : Controller
{
    public const int AXIS_X = 3;
    public const int AXIS_Y = 4;
    public const int WHEEL = 5;

    internal static readonly ControllerElement[] s_Elements =
    [
        new(0, "Left", "Left Mouse Button", EElementKind.Button),
        new(1, "Right", "Right Mouse Button", EElementKind.Button),
        new(2, "Middle", "Middle Mouse Button", EElementKind.Button),
        new(AXIS_X, "X", "Mouse Horizontal", EElementKind.Axis),
        new(AXIS_Y, "Y", "Mouse Vertical", EElementKind.Axis),
        new(WHEEL, "Wheel", "Mouse Wheel", EElementKind.Axis),
    ];

    internal Mouse()
        : base(EControllerKind.Mouse, 0, "Mouse", s_Elements)
    {
    }

    protected override void _Read(InputSnapshot snapshot, ControllerElement element, MappingSettings settings, out bool down, out bool pressed, out float value)
    {
        pressed = false;
        down = false;
        switch (element.Id)
        {
            case AXIS_X:
                value = snapshot.MouseDelta.X;
                break;
            case AXIS_Y:
                value = snapshot.MouseDelta.Y;
                break;
            case WHEEL:
                value = snapshot.Wheel.Y;
                break;
            default:
                var button = (EMouseButton)element.Id;
                down = snapshot.IsDown(button);
                pressed = snapshot.WasPressed(button);
                value = down ? 1f : 0f;
                break;
        }
    }
}

/// <summary>
/// A pad in the standard layout, read from one gamepad slot of the snapshot: buttons by
/// <see cref="EGamepadButton"/> (ids 0..14) and axes by <see cref="EGamepadAxis"/> (ids 16..21),
/// sticks and triggers with their dead zones taken out.
/// </summary>
public sealed class Joystick : Controller
{
    public const int FIRST_AXIS_ID = 16;

    internal static readonly ControllerElement[] s_Elements = _Build();

    internal Joystick(int id, int slot, string hardwareName)
        : base(EControllerKind.Joystick, id, "Gamepad " + (slot + 1), s_Elements)
    {
        Slot = slot;
        m_HardwareName = hardwareName;
    }

    readonly string m_HardwareName;

    /// <summary>The gamepad slot of the engine snapshot this pad is read from.</summary>
    public int Slot { get; }

    public override string hardwareName => m_HardwareName;

    /// <summary>Every pad is read by the standard layout's definition.</summary>
    public override Guid hardwareTypeGuid => GamepadTemplate.DefinitionGuid;

    public static int AxisId(EGamepadAxis axis) => FIRST_AXIS_ID + (int)axis;

    protected override void _Read(InputSnapshot snapshot, ControllerElement element, MappingSettings settings, out bool down, out bool pressed, out float value)
    {
        GamepadState pad = snapshot.Gamepads[Slot];
        if (element.Id < FIRST_AXIS_ID)
        {
            var button = (EGamepadButton)element.Id;
            down = pad.IsDown(button);
            pressed = pad.WasPressed(button);
            value = down ? 1f : 0f;
            return;
        }

        down = false;
        pressed = false;
        var axis = (EGamepadAxis)(element.Id - FIRST_AXIS_ID);
        float raw = pad.Axis(axis);
        bool trigger = axis is EGamepadAxis.LeftTrigger or EGamepadAxis.RightTrigger;
        value = _DeadZone(raw, trigger ? settings.TriggerDeadZone : settings.StickDeadZone);
    }

    static float _DeadZone(float v, float zone)
    {
        if (!float.IsFinite(v))
        {
            return 0f;
        }

        float a = MathF.Abs(v);
        if (a <= zone)
        {
            return 0f;
        }

        float scaled = MathF.Min(1f, (a - zone) / (1f - zone));
        return MathF.CopySign(scaled, v);
    }

    static ControllerElement[] _Build()
    {
        List<ControllerElement> list = [];
        for (int b = 0; b < (int)EGamepadButton.Count; b++)
        {
            string n = ((EGamepadButton)b).ToString();
            list.Add(new ControllerElement(b, n, "Button " + n, EElementKind.Button));
        }

        for (int a = 0; a < (int)EGamepadAxis.Count; a++)
        {
            string n = ((EGamepadAxis)a).ToString();
            list.Add(new ControllerElement(FIRST_AXIS_ID + a, n, "Axis " + n, EElementKind.Axis));
        }

        return [.. list];
    }
}
