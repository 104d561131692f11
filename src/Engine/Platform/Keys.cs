/*
 * Names the inputs whose values, cast to int, are the slots of the state arrays in InputSnapshot
 * and GamepadState; each enum's closing Count sizes those arrays, so values must run from 0
 * without gaps.
 */
namespace Vesk.Engine.Platform;

/// <summary>Keyboard keys, independent of any backend's numbering.</summary>
public enum EKey
{
    /// <summary>
    /// Slot 0 stands for no key: AddQueuedPress drops it, as it does anything at or past Count.
    /// </summary>
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Space, Enter, Escape, Backspace, Tab, Delete, Insert, Home, End, PageUp, PageDown,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt, LeftSuper, RightSuper,
    Minus, Equal, LeftBracket, RightBracket, Backslash, Semicolon, Apostrophe, Comma, Period, Slash, Grave,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadEnter, KeypadAdd, KeypadSubtract, KeypadMultiply, KeypadDivide, KeypadDecimal,
    CapsLock, PrintScreen, Pause,
    Count,
}

/// <summary>
/// Has no None member, so a default value means Left.
/// </summary>
public enum EMouseButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
    Count,
}

/// <summary>Gamepad buttons in the usual positional layout (south = A / cross).</summary>
public enum EGamepadButton
{
    South = 0,
    East,
    West,
    North,
    LeftBumper,
    RightBumper,
    Back,
    Start,
    Guide,
    LeftStick,
    RightStick,
    DpadUp,
    DpadDown,
    DpadLeft,
    DpadRight,
    Count,
}

/// <summary>Gamepad axes; stick y points up, triggers run 0..1.</summary>
public enum EGamepadAxis
{
    LeftX = 0,
    LeftY,
    RightX,
    RightY,
    LeftTrigger,
    RightTrigger,
    /// <summary>
    /// Comes to 6, the length of the axis array; an axis placed after it would index out of range.
    /// </summary>
    Count,
}
