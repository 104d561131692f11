using Vesk.Engine.Platform;

namespace Vesk.Input.Mapping;

/// <summary>
/// The standard pad layout every joystick implements: a descriptive name per element, pointing at the
/// joystick element it stands for. Button prompts and diagnostics name elements through it.
/// </summary>
internal static class GamepadTemplate
{
    public sealed record Element(string DescriptiveName, EElementKind Source, int TargetElementId);

    /// <summary>Names the standard layout's definition, so button prompts can fall back to its bindings.</summary>
    public static readonly Guid DefinitionGuid = new("5a7c3e1d-94b2-4f60-8d1e-2b6f0c9a4e17");

    public static IReadOnlyList<Element> Elements { get; } =
    [
        new("Face Button Bottom", EElementKind.Button, (int)EGamepadButton.South),
        new("Face Button Right", EElementKind.Button, (int)EGamepadButton.East),
        new("Face Button Left", EElementKind.Button, (int)EGamepadButton.West),
        new("Face Button Top", EElementKind.Button, (int)EGamepadButton.North),
        new("Left Shoulder", EElementKind.Button, (int)EGamepadButton.LeftBumper),
        new("Right Shoulder", EElementKind.Button, (int)EGamepadButton.RightBumper),
        new("Select", EElementKind.Button, (int)EGamepadButton.Back),
        new("Start", EElementKind.Button, (int)EGamepadButton.Start),
        new("Home", EElementKind.Button, (int)EGamepadButton.Guide),
        new("Left Stick Press", EElementKind.Button, (int)EGamepadButton.LeftStick),
        new("Right Stick Press", EElementKind.Button, (int)EGamepadButton.RightStick),
        new("D-Pad Up", EElementKind.Button, (int)EGamepadButton.DpadUp),
        new("D-Pad Down", EElementKind.Button, (int)EGamepadButton.DpadDown),
        new("D-Pad Left", EElementKind.Button, (int)EGamepadButton.DpadLeft),
        new("D-Pad Right", EElementKind.Button, (int)EGamepadButton.DpadRight),
        new("Left Stick X", EElementKind.Axis, Joystick.AxisId(EGamepadAxis.LeftX)),
        new("Left Stick Y", EElementKind.Axis, Joystick.AxisId(EGamepadAxis.LeftY)),
        new("Right Stick X", EElementKind.Axis, Joystick.AxisId(EGamepadAxis.RightX)),
        new("Right Stick Y", EElementKind.Axis, Joystick.AxisId(EGamepadAxis.RightY)),
        new("Left Trigger", EElementKind.Axis, Joystick.AxisId(EGamepadAxis.LeftTrigger)),
        new("Right Trigger", EElementKind.Axis, Joystick.AxisId(EGamepadAxis.RightTrigger)),
    ];
}
