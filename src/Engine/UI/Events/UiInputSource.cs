using System.Numerics;
using Vesk.Engine.Platform;

namespace Vesk.Engine.UI;

/// <summary>
/// What one input player's UI module reads each update: a pointer (only the player who has the
/// mouse), navigation, submit and cancel, and typing. The input layer feeds each player's event
/// system through its own source (mapped actions, a pad); without one an event system of player 0
/// reads the keyboard and mouse. Positions are window pixels, origin bottom-left, y up.
/// </summary>
public interface IUiInputSource
{
    /// <summary>This player has a pointer (the mouse).</summary>
    bool HasPointer { get; }

    Vector2 PointerPosition { get; }

    /// <summary>The pointer is inside the window (outside it points at nothing).</summary>
    bool PointerInside { get; }

    bool IsPointerButtonDown(EMouseButton button);

    bool WasPointerButtonPressed(EMouseButton button);

    bool WasPointerButtonReleased(EMouseButton button);

    /// <summary>Wheel movement this frame; y positive scrolls up.</summary>
    Vector2 ScrollDelta { get; }

    /// <summary>Navigation, -1..1 on each axis, y up.</summary>
    Vector2 NavigationAxis { get; }

    /// <summary>A navigation key or button went down this frame (moves at once instead of waiting for the repeat).</summary>
    bool WasNavigationPressed { get; }

    bool WasSubmitPressed { get; }

    bool WasCancelPressed { get; }

    /// <summary>Characters typed this frame (only a player with a keyboard has any).</summary>
    IReadOnlyList<char> TypedText { get; }

    bool IsKeyDown(EKey key);

    bool WasKeyPressed(EKey key);
}

/// <summary>The keyboard and mouse of a frame's input snapshot: arrows navigate, Enter (or the keypad's) submits, Escape cancels.</summary>
internal sealed class KeyboardMouseInput(InputSnapshot snapshot) : IUiInputSource
{
    public InputSnapshot Snapshot { get; } = snapshot;

    public bool HasPointer => true;

    public Vector2 PointerPosition => Snapshot.MousePosition;

    public bool PointerInside => Snapshot.MouseInside;

    public bool IsPointerButtonDown(EMouseButton button) => Snapshot.IsDown(button);

    public bool WasPointerButtonPressed(EMouseButton button) => Snapshot.WasPressed(button);

    public bool WasPointerButtonReleased(EMouseButton button) => Snapshot.WasReleased(button);

    public Vector2 ScrollDelta => Snapshot.Wheel;

    // A key tapped shorter than a frame is already up when the frame reads it; it went down, so it moves once.
    public Vector2 NavigationAxis => new(_Held(EKey.Right) - _Held(EKey.Left), _Held(EKey.Up) - _Held(EKey.Down));

    float _Held(EKey key) => Snapshot.IsDown(key) || Snapshot.WasPressed(key) ? 1f : 0f;

    public bool WasNavigationPressed =>
        Snapshot.WasPressed(EKey.Right) || Snapshot.WasPressed(EKey.Left) || Snapshot.WasPressed(EKey.Up) || Snapshot.WasPressed(EKey.Down);

    public bool WasSubmitPressed => Snapshot.WasPressed(EKey.Enter) || Snapshot.WasPressed(EKey.KeypadEnter);

    public bool WasCancelPressed => Snapshot.WasPressed(EKey.Escape);

    public IReadOnlyList<char> TypedText => Snapshot.Text;

    public bool IsKeyDown(EKey key) => Snapshot.IsDown(key);

    public bool WasKeyPressed(EKey key) => Snapshot.WasPressed(key);
}

/// <summary>One gamepad of a frame's snapshot: the d-pad or left stick navigates, the south button submits, the east one cancels.</summary>
internal sealed class GamepadInput(InputSnapshot snapshot, int pad) : IUiInputSource
{
    const float STICK_THRESHOLD = 0.5f;

    static readonly char[] s_NoText = [];

    public InputSnapshot Snapshot { get; } = snapshot;

    public int Pad { get; } = pad;

    GamepadState State => Snapshot.Gamepads[Math.Clamp(Pad, 0, InputSnapshot.MAX_GAMEPADS - 1)];

    public bool HasPointer => false;

    public Vector2 PointerPosition => Vector2.Zero;

    public bool PointerInside => false;

    public bool IsPointerButtonDown(EMouseButton button) => false;

    public bool WasPointerButtonPressed(EMouseButton button) => false;

    public bool WasPointerButtonReleased(EMouseButton button) => false;

    public Vector2 ScrollDelta => Vector2.Zero;

    public Vector2 NavigationAxis
    {
        get
        {
            GamepadState s = State;
            float x = (s.IsDown(EGamepadButton.DpadRight) ? 1f : 0f) - (s.IsDown(EGamepadButton.DpadLeft) ? 1f : 0f);
            float y = (s.IsDown(EGamepadButton.DpadUp) ? 1f : 0f) - (s.IsDown(EGamepadButton.DpadDown) ? 1f : 0f);
            float sx = s.Axis(EGamepadAxis.LeftX);
            float sy = s.Axis(EGamepadAxis.LeftY);
            if (x == 0f && MathF.Abs(sx) >= STICK_THRESHOLD)
            {
                x = MathF.Sign(sx);
            }

            if (y == 0f && MathF.Abs(sy) >= STICK_THRESHOLD)
            {
                y = MathF.Sign(sy);
            }

            return new Vector2(x, y);
        }
    }

    public bool WasNavigationPressed
    {
        get
        {
            GamepadState s = State;
            return s.WasPressed(EGamepadButton.DpadRight) || s.WasPressed(EGamepadButton.DpadLeft)
                || s.WasPressed(EGamepadButton.DpadUp) || s.WasPressed(EGamepadButton.DpadDown);
        }
    }

    public bool WasSubmitPressed => State.WasPressed(EGamepadButton.South);

    public bool WasCancelPressed => State.WasPressed(EGamepadButton.East);

    public IReadOnlyList<char> TypedText => s_NoText;

    public bool IsKeyDown(EKey key) => false;

    public bool WasKeyPressed(EKey key) => false;
}
