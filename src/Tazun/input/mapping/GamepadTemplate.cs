using Vesk.Engine.Platform;

namespace Vesk.Input.Mapping;

/// <summary>
/// The standard pad layout every joystick implements: a descriptive name per element, pointing at the
/// joystick element it stands for. Button prompts and diagnostics name elements through it.
/// </summary>
public static class GamepadTemplate
{
    public sealed record Element(string DescriptiveName, ElementKind Source, int TargetElementId);

    /// <summary>Names the standard layout's definition, so button prompts can fall back to its bindings.</summary>
    public static readonly Guid DefinitionGuid = new("5a7c3e1d-94b2-4f60-8d1e-2b6f0c9a4e17");

    public static IReadOnlyList<Element> Elements { get; } =
    [
        new("Face Button Bottom", ElementKind.Button, (int)EGamepadButton.South),
        new("Face Button Right", ElementKind.Button, (int)EGamepadButton.East),
        new("Face Button Left", ElementKind.Button, (int)EGamepadButton.West),
        new("Face Button Top", ElementKind.Button, (int)EGamepadButton.North),
        new("Left Shoulder", ElementKind.Button, (int)EGamepadButton.LeftBumper),
        new("Right Shoulder", ElementKind.Button, (int)EGamepadButton.RightBumper),
        new("Select", ElementKind.Button, (int)EGamepadButton.Back),
        new("Start", ElementKind.Button, (int)EGamepadButton.Start),
        new("Home", ElementKind.Button, (int)EGamepadButton.Guide),
        new("Left Stick Press", ElementKind.Button, (int)EGamepadButton.LeftStick),
        new("Right Stick Press", ElementKind.Button, (int)EGamepadButton.RightStick),
        new("D-Pad Up", ElementKind.Button, (int)EGamepadButton.DpadUp),
        new("D-Pad Down", ElementKind.Button, (int)EGamepadButton.DpadDown),
        new("D-Pad Left", ElementKind.Button, (int)EGamepadButton.DpadLeft),
        new("D-Pad Right", ElementKind.Button, (int)EGamepadButton.DpadRight),
        new("Left Stick X", ElementKind.Axis, Joystick.AxisId(EGamepadAxis.LeftX)),
        new("Left Stick Y", ElementKind.Axis, Joystick.AxisId(EGamepadAxis.LeftY)),
        new("Right Stick X", ElementKind.Axis, Joystick.AxisId(EGamepadAxis.RightX)),
        new("Right Stick Y", ElementKind.Axis, Joystick.AxisId(EGamepadAxis.RightY)),
        new("Left Trigger", ElementKind.Axis, Joystick.AxisId(EGamepadAxis.LeftTrigger)),
        new("Right Trigger", ElementKind.Axis, Joystick.AxisId(EGamepadAxis.RightTrigger)),
    ];
}
