/*
 * Translates between the engine's own key, gamepad button and cursor enums and Raylib's. Keys is
 * the single source for the keyboard: an array indexed by EKey, filled once when the class
 * initialises, and the reverse dictionary behind Ours is derived from it. A key added in
 * _BuildKeys therefore works in both directions. Gamepad buttons are a plain list of pairs to walk
 * through, and cursor shapes go through a switch that falls back to the default pointer.
 */
using Raylib_cs;
using Vesk.Engine.Platform;

namespace Vesk.Engine.RaylibBackend;

/// <summary>Backend-neutral keys and buttons to Raylib's numbering.</summary>
internal static class KeyMap
{
    /// <summary>
    /// Must stay declared above s_Ours: static initialisers run in textual order, and _BuildOurs
    /// reads this array. Index it with (int)EKey; a slot that _BuildKeys leaves alone holds
    /// KeyboardKey.Null. Only the reference is readonly, and writing to an element later would not
    /// update s_Ours.
    /// </summary>
    public static readonly KeyboardKey[] Keys = _BuildKeys();

    /// <summary>Raylib's key numbers back to ours (EKey.None where we have no such key).</summary>
    static readonly Dictionary<KeyboardKey, EKey> s_Ours = _BuildOurs();

    /// <summary>
    /// KeyboardKey.Null is never entered in the dictionary, so asking for it also gives EKey.None.
    /// </summary>
    public static EKey Ours(KeyboardKey key) => s_Ours.GetValueOrDefault(key, EKey.None);

    static Dictionary<KeyboardKey, EKey> _BuildOurs()
    {
        var ours = new Dictionary<KeyboardKey, EKey>();
        // Slot 0 is skipped, so no Raylib key ever maps back to the EKey whose value is 0.
        for (int i = 1; i < Keys.Length; i++)
        {
            // Unmapped slots all hold Null; letting them in would make Null translate to the first
            // unmapped key.
            if (Keys[i] != KeyboardKey.Null)
            {
                // If two of our keys share one Raylib key, the one with the lower EKey value wins;
                // Add would throw here and fail the class's initialisation.
                ours.TryAdd(Keys[i], (EKey)i);
            }
        }

        return ours;
    }

    /// <summary>The nearest system pointer for a shape (there are no hand cursors for grabbing: the open hand points, the closed one moves).</summary>
    public static MouseCursor Cursor(ECursorShape shape) => shape switch
    {
        ECursorShape.Arrow => MouseCursor.Arrow,
        ECursorShape.IBeam => MouseCursor.IBeam,
        ECursorShape.Crosshair => MouseCursor.Crosshair,
        ECursorShape.PointingHand or ECursorShape.OpenHand => MouseCursor.PointingHand,
        ECursorShape.ClosedHand or ECursorShape.ResizeAll => MouseCursor.ResizeAll,
        ECursorShape.ResizeHorizontal => MouseCursor.ResizeEw,
        ECursorShape.ResizeVertical => MouseCursor.ResizeNs,
        ECursorShape.NotAllowed => MouseCursor.NotAllowed,
        _ => MouseCursor.Default,
    };

    /// <summary>
    /// Face buttons are matched by position, not by label: South is the lower button of the
    /// right-hand cluster. The bumpers are Raylib's Trigger1 buttons; its Trigger2 buttons have no
    /// entry here.
    /// </summary>
    public static readonly (EGamepadButton Ours, GamepadButton Theirs)[] PadButtons =
    [
        (EGamepadButton.South, GamepadButton.RightFaceDown),
        (EGamepadButton.East, GamepadButton.RightFaceRight),
        (EGamepadButton.West, GamepadButton.RightFaceLeft),
        (EGamepadButton.North, GamepadButton.RightFaceUp),
        (EGamepadButton.LeftBumper, GamepadButton.LeftTrigger1),
        (EGamepadButton.RightBumper, GamepadButton.RightTrigger1),
        (EGamepadButton.Back, GamepadButton.MiddleLeft),
        (EGamepadButton.Start, GamepadButton.MiddleRight),
        (EGamepadButton.Guide, GamepadButton.Middle),
        (EGamepadButton.LeftStick, GamepadButton.LeftThumb),
        (EGamepadButton.RightStick, GamepadButton.RightThumb),
        (EGamepadButton.DpadUp, GamepadButton.LeftFaceUp),
        (EGamepadButton.DpadDown, GamepadButton.LeftFaceDown),
        (EGamepadButton.DpadLeft, GamepadButton.LeftFaceLeft),
        (EGamepadButton.DpadRight, GamepadButton.LeftFaceRight),
    ];

    static KeyboardKey[] _BuildKeys()
    {
        // EKey.Count sizes the array, so it has to stay greater than every key value used below.
        var k = new KeyboardKey[(int)EKey.Count];
        // Both enums must keep A to Z contiguous and in order: i = 25 pairs EKey.A + 25 with
        // KeyboardKey.Z.
        for (int i = 0; i < 26; i++)
        {
            k[(int)EKey.A + i] = KeyboardKey.A + i;
        }

        // Needs the same unbroken order for both digit rows; i = 7 fills the slots for the 7 above
        // the letters and the 7 on the keypad.
        for (int i = 0; i < 10; i++)
        {
            k[(int)EKey.D0 + i] = KeyboardKey.Zero + i;
            k[(int)EKey.Keypad0 + i] = KeyboardKey.Kp0 + i;
        }

        // Covers F1 to F12, with i = 11 giving F12.
        for (int i = 0; i < 12; i++)
        {
            k[(int)EKey.F1 + i] = KeyboardKey.F1 + i;
        }

        // The remaining keys are set by name, so they do not depend on the order of either enum.
        k[(int)EKey.Space] = KeyboardKey.Space;
        k[(int)EKey.Enter] = KeyboardKey.Enter;
        k[(int)EKey.Escape] = KeyboardKey.Escape;
        k[(int)EKey.Backspace] = KeyboardKey.Backspace;
        k[(int)EKey.Tab] = KeyboardKey.Tab;
        k[(int)EKey.Delete] = KeyboardKey.Delete;
        k[(int)EKey.Insert] = KeyboardKey.Insert;
        k[(int)EKey.Home] = KeyboardKey.Home;
        k[(int)EKey.End] = KeyboardKey.End;
        k[(int)EKey.PageUp] = KeyboardKey.PageUp;
        k[(int)EKey.PageDown] = KeyboardKey.PageDown;
        k[(int)EKey.Left] = KeyboardKey.Left;
        k[(int)EKey.Right] = KeyboardKey.Right;
        k[(int)EKey.Up] = KeyboardKey.Up;
        k[(int)EKey.Down] = KeyboardKey.Down;
        k[(int)EKey.LeftShift] = KeyboardKey.LeftShift;
        k[(int)EKey.RightShift] = KeyboardKey.RightShift;
        k[(int)EKey.LeftControl] = KeyboardKey.LeftControl;
        k[(int)EKey.RightControl] = KeyboardKey.RightControl;
        k[(int)EKey.LeftAlt] = KeyboardKey.LeftAlt;
        k[(int)EKey.RightAlt] = KeyboardKey.RightAlt;
        k[(int)EKey.LeftSuper] = KeyboardKey.LeftSuper;
        k[(int)EKey.RightSuper] = KeyboardKey.RightSuper;
        k[(int)EKey.Minus] = KeyboardKey.Minus;
        k[(int)EKey.Equal] = KeyboardKey.Equal;
        k[(int)EKey.LeftBracket] = KeyboardKey.LeftBracket;
        k[(int)EKey.RightBracket] = KeyboardKey.RightBracket;
        k[(int)EKey.Backslash] = KeyboardKey.Backslash;
        k[(int)EKey.Semicolon] = KeyboardKey.Semicolon;
        k[(int)EKey.Apostrophe] = KeyboardKey.Apostrophe;
        k[(int)EKey.Comma] = KeyboardKey.Comma;
        k[(int)EKey.Period] = KeyboardKey.Period;
        k[(int)EKey.Slash] = KeyboardKey.Slash;
        k[(int)EKey.Grave] = KeyboardKey.Grave;
        // Keypad keys have their own Raylib numbers, so Ours can tell this Enter from the main
        // one.
        k[(int)EKey.KeypadEnter] = KeyboardKey.KpEnter;
        k[(int)EKey.KeypadAdd] = KeyboardKey.KpAdd;
        k[(int)EKey.KeypadSubtract] = KeyboardKey.KpSubtract;
        k[(int)EKey.KeypadMultiply] = KeyboardKey.KpMultiply;
        k[(int)EKey.KeypadDivide] = KeyboardKey.KpDivide;
        k[(int)EKey.KeypadDecimal] = KeyboardKey.KpDecimal;
        k[(int)EKey.CapsLock] = KeyboardKey.CapsLock;
        k[(int)EKey.PrintScreen] = KeyboardKey.PrintScreen;
        k[(int)EKey.Pause] = KeyboardKey.Pause;
        return k;
    }
}
