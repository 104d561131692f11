using System.Numerics;

namespace Vesk.Engine.Platform;

/// <summary>
/// The devices' state for one frame, filled by the backend's poll. Held state plus the edges the
/// backend saw during the frame (a key pressed and released within one frame still shows as pressed).
/// Reused frame after frame; copy what must outlive the frame.
/// </summary>
public sealed class InputSnapshot
{
    public const int MAX_GAMEPADS = 4;

    readonly bool[] m_Down = new bool[(int)EKey.Count];
    readonly bool[] m_Pressed = new bool[(int)EKey.Count];
    readonly bool[] m_Released = new bool[(int)EKey.Count];
    readonly bool[] m_MouseDown = new bool[(int)EMouseButton.Count];
    readonly bool[] m_MousePressed = new bool[(int)EMouseButton.Count];
    readonly bool[] m_MouseReleased = new bool[(int)EMouseButton.Count];

    public InputSnapshot()
    {
        Gamepads = new GamepadState[MAX_GAMEPADS];
        for (int i = 0; i < MAX_GAMEPADS; i++)
        {
            Gamepads[i] = new GamepadState();
        }
    }

    /// <summary>Pointer position in canvas space (origin bottom-left, y up).</summary>
    public Vector2 MousePosition { get; set; }

    /// <summary>Pointer movement since the previous frame, y up.</summary>
    public Vector2 MouseDelta { get; set; }

    /// <summary>Wheel movement this frame; positive y scrolls up / away from the user.</summary>
    public Vector2 Wheel { get; set; }

    /// <summary>True when the pointer is inside the window.</summary>
    public bool MouseInside { get; set; }

    /// <summary>Characters typed this frame, in order (for text fields).</summary>
    public List<char> Text { get; } = new();

    public GamepadState[] Gamepads { get; }

    public bool IsDown(EKey key) => m_Down[(int)key];

    public bool WasPressed(EKey key) => m_Pressed[(int)key];

    public bool WasReleased(EKey key) => m_Released[(int)key];

    public bool IsDown(EMouseButton button) => m_MouseDown[(int)button];

    public bool WasPressed(EMouseButton button) => m_MousePressed[(int)button];

    public bool WasReleased(EMouseButton button) => m_MouseReleased[(int)button];

    public void SetKey(EKey key, bool down, bool pressed, bool released)
    {
        m_Down[(int)key] = down;
        m_Pressed[(int)key] = pressed;
        m_Released[(int)key] = released;
    }

    /// <summary>
    /// A press the backend queued since the last poll. Seen after the key's state was set: a key that is
    /// already up again was tapped inside the frame, so it shows as pressed and released this frame.
    /// </summary>
    public void AddQueuedPress(EKey key)
    {
        if (key <= EKey.None || key >= EKey.Count)
        {
            return;
        }

        m_Pressed[(int)key] = true;
        if (!m_Down[(int)key])
        {
            m_Released[(int)key] = true;
        }
    }

    public void SetMouseButton(EMouseButton button, bool down, bool pressed, bool released)
    {
        m_MouseDown[(int)button] = down;
        m_MousePressed[(int)button] = pressed;
        m_MouseReleased[(int)button] = released;
    }

    /// <summary>Clears the per-frame edges, wheel and text; held state stays.</summary>
    public void ClearEdges()
    {
        Array.Clear(m_Pressed);
        Array.Clear(m_Released);
        Array.Clear(m_MousePressed);
        Array.Clear(m_MouseReleased);
        Wheel = Vector2.Zero;
        MouseDelta = Vector2.Zero;
        Text.Clear();
        foreach (GamepadState pad in Gamepads)
        {
            pad.ClearEdges();
        }
    }

    /// <summary>Releases everything (focus lost, tests).</summary>
    public void Reset()
    {
        ClearEdges();
        Array.Clear(m_Down);
        Array.Clear(m_MouseDown);
        foreach (GamepadState pad in Gamepads)
        {
            pad.Reset();
        }
    }

    public void CopyFrom(InputSnapshot other)
    {
        Array.Copy(other.m_Down, m_Down, m_Down.Length);
        Array.Copy(other.m_Pressed, m_Pressed, m_Pressed.Length);
        Array.Copy(other.m_Released, m_Released, m_Released.Length);
        Array.Copy(other.m_MouseDown, m_MouseDown, m_MouseDown.Length);
        Array.Copy(other.m_MousePressed, m_MousePressed, m_MousePressed.Length);
        Array.Copy(other.m_MouseReleased, m_MouseReleased, m_MouseReleased.Length);
        MousePosition = other.MousePosition;
        MouseDelta = other.MouseDelta;
        Wheel = other.Wheel;
        MouseInside = other.MouseInside;
        Text.Clear();
        Text.AddRange(other.Text);
        for (int i = 0; i < MAX_GAMEPADS; i++)
        {
            Gamepads[i].CopyFrom(other.Gamepads[i]);
        }
    }
}

/// <summary>
/// One gamepad slot. Connection is found by polling: the engine's input layer compares
/// <see cref="Connected"/> frame to frame to raise connect and disconnect events.
/// </summary>
public sealed class GamepadState
{
    readonly bool[] m_Down = new bool[(int)EGamepadButton.Count];
    readonly bool[] m_Pressed = new bool[(int)EGamepadButton.Count];
    readonly bool[] m_Released = new bool[(int)EGamepadButton.Count];
    readonly float[] m_Axes = new float[(int)EGamepadAxis.Count];

    public bool Connected { get; set; }

    public string Name { get; set; } = "";

    public bool IsDown(EGamepadButton button) => m_Down[(int)button];

    public bool WasPressed(EGamepadButton button) => m_Pressed[(int)button];

    public bool WasReleased(EGamepadButton button) => m_Released[(int)button];

    /// <summary>Axis value: sticks -1..1 with y up, triggers 0..1.</summary>
    public float Axis(EGamepadAxis axis) => m_Axes[(int)axis];

    public void SetButton(EGamepadButton button, bool down, bool pressed, bool released)
    {
        m_Down[(int)button] = down;
        m_Pressed[(int)button] = pressed;
        m_Released[(int)button] = released;
    }

    public void SetAxis(EGamepadAxis axis, float value) => m_Axes[(int)axis] = value;

    public void ClearEdges()
    {
        Array.Clear(m_Pressed);
        Array.Clear(m_Released);
    }

    public void Reset()
    {
        ClearEdges();
        Array.Clear(m_Down);
        Array.Clear(m_Axes);
        Connected = false;
        Name = "";
    }

    public void CopyFrom(GamepadState other)
    {
        Array.Copy(other.m_Down, m_Down, m_Down.Length);
        Array.Copy(other.m_Pressed, m_Pressed, m_Pressed.Length);
        Array.Copy(other.m_Released, m_Released, m_Released.Length);
        Array.Copy(other.m_Axes, m_Axes, m_Axes.Length);
        Connected = other.Connected;
        Name = other.Name;
    }
}
