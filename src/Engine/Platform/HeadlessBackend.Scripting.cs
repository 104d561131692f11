using System.Numerics;

namespace Vesk.Engine.Platform;

/// <summary>
/// Scripted devices for tests: each call changes what the next poll reports, with the edges a real
/// device would give (a press shows as pressed for one frame, held until released). Pointer
/// positions are window pixels, origin bottom-left, y up.
/// </summary>
public sealed partial class HeadlessBackend
{
    Vector2 m_ScriptedMouse;

    /// <summary>Moves the mouse (inside the window); the next poll reports the movement as its delta.</summary>
    public void MoveMouse(Vector2 position)
    {
        ScriptedInput.MouseDelta += position - m_ScriptedMouse;
        m_ScriptedMouse = position;
        ScriptedInput.MousePosition = position;
        ScriptedInput.MouseInside = position.X >= 0f && position.Y >= 0f && position.X < Width && position.Y < Height;
    }

    public void PressMouse(EMouseButton button = EMouseButton.Left) =>
        ScriptedInput.SetMouseButton(button, true, true, ScriptedInput.WasReleased(button));

    public void ReleaseMouse(EMouseButton button = EMouseButton.Left) =>
        ScriptedInput.SetMouseButton(button, false, ScriptedInput.WasPressed(button), true);

    /// <summary>Turns the wheel: positive notches scroll up (away from the user).</summary>
    public void ScrollMouse(float notches) => ScriptedInput.Wheel += new Vector2(0f, notches);

    public void PressKey(EKey key) => ScriptedInput.SetKey(key, true, true, ScriptedInput.WasReleased(key));

    public void ReleaseKey(EKey key) => ScriptedInput.SetKey(key, false, ScriptedInput.WasPressed(key), true);

    /// <summary>Characters typed this frame, as the keyboard's text input reports them.</summary>
    public void TypeText(string text) => ScriptedInput.Text.AddRange(text);

    /// <summary>Plugs a pad in (or out) at a slot.</summary>
    public void ConnectPad(int pad, bool connected = true, string name = "Scripted pad")
    {
        GamepadState state = ScriptedInput.Gamepads[pad];
        if (!connected)
        {
            state.Reset();
            return;
        }

        state.Connected = true;
        state.Name = name;
    }

    public void PressPadButton(int pad, EGamepadButton button)
    {
        GamepadState state = ScriptedInput.Gamepads[pad];
        state.Connected = true;
        state.SetButton(button, true, true, state.WasReleased(button));
    }

    public void ReleasePadButton(int pad, EGamepadButton button)
    {
        GamepadState state = ScriptedInput.Gamepads[pad];
        state.SetButton(button, false, state.WasPressed(button), true);
    }

    /// <summary>Holds a stick or trigger axis at a value (sticks -1..1 with y up, triggers 0..1).</summary>
    public void SetPadAxis(int pad, EGamepadAxis axis, float value)
    {
        GamepadState state = ScriptedInput.Gamepads[pad];
        state.Connected = true;
        state.SetAxis(axis, value);
    }
}
