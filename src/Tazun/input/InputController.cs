using System.Globalization;
using Vesk.Engine;
using Vesk.Input.Mapping;

namespace Vesk.Input;

/// <summary>
/// The input manager's record of a connected controller: the controller and, per element id, the
/// names it goes by (its identifier name, its own name, then the standard pad layout's descriptive
/// names for the elements it maps to).
/// </summary>
public sealed class InputController
{
    public InputController(Controller controller)
    {
        Controller = controller;
        ElementAliases = BuildAliases(controller);
    }

    public Controller Controller { get; }

    public Dictionary<int, List<string>> ElementAliases { get; }

    public IReadOnlyList<string>? GetElementAlias(int elementId) =>
        ElementAliases.TryGetValue(elementId, out List<string>? names) ? names : null;

    internal static Dictionary<int, List<string>> BuildAliases(Controller controller)
    {
        Dictionary<int, List<string>> aliases = [];
        foreach (ControllerElement e in controller.Elements)
        {
            aliases[e.Id] = [e.IdentifierName, e.Name];
        }

        if (controller.ImplementsGamepadTemplate)
        {
            foreach (GamepadTemplate.Element t in GamepadTemplate.Elements)
            {
                if (t.Source != EElementKind.Button || t.TargetElementId < 0)
                {
                    continue;
                }

                if (!aliases.TryGetValue(t.TargetElementId, out List<string>? names))
                {
                    EngineLog.LogError(string.Format(CultureInfo.InvariantCulture, "element {0} not found in map.", t.TargetElementId));
                    continue;
                }

                names.Add(t.DescriptiveName);
            }
        }

        return aliases;
    }
}

/// <summary>Components that follow which controller a player uses (button prompts).</summary>
public interface IInputControlsChangedListener
{
    void OnControlsChanged();
}

public enum EInputMode
{
    /// <summary>Every controller goes to input player 0.</summary>
    Single = 0,
    /// <summary>Players join with their own controller.</summary>
    Multi = 1,
}
