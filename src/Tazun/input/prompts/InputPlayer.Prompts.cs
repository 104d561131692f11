using Vesk.Engine.Rendering;
using Vesk.Input.Mapping;

namespace Vesk.Input;

/// <summary>Button prompts: which sheet picture shows an action on the controller the player uses.</summary>
public sealed partial class InputPlayer
{
    public const string FALLBACK_KEYBOARD = "Keyboard";
    public const string FALLBACK_MOUSE = "Mouse";
    public const string FALLBACK_TOUCH = "Touch";

    /// <summary>The picture of the action's button on the player's controller; null when there is none.</summary>
    public Sprite? GetInputIndicator(string actionName, string? suffix, bool checkActionBindings)
    {
        if (!GetInputIndicatorName(actionName, out string? identifier, out string? name, suffix, checkActionBindings))
        {
            return null;
        }

        return m_Manager?.GetInputIndicatorSheet(identifier, true)?.GetInputIndicator(name);
    }

    public Sprite? GetInputIndicator(InputAction action, string? suffix) =>
        action is null ? null : GetInputIndicator(action.Name, suffix, true);

    /// <summary>
    /// The sheet and the sprite name of the action's first bound element that the sheet has a picture of
    /// (the controller's own bindings, then the fallback definition's), else the sheet's picture of the
    /// action itself.
    /// </summary>
    public bool GetInputIndicatorName(string actionName, out string? sheetIdentifier, out string? spriteName, string? suffix, bool checkActionBindings)
    {
        spriteName = null;
        if (!_PromptSource(out sheetIdentifier, out IInputIndicatorMap? map, out Controller? controller)
            || m_Manager!.GetInputIndicatorSheet(sheetIdentifier, true) is not { } sheet)
        {
            return false;
        }

        if (checkActionBindings)
        {
            foreach (string element in _ControllerBindings(controller, actionName))
            {
                if (_ElementSprite(sheet, map!, element, suffix) is { } hit)
                {
                    spriteName = hit;
                    return true;
                }
            }

            foreach (string element in _FallbackBindings(map!.GetFallbackIdentifier(), actionName))
            {
                if (_ElementSprite(sheet, map, element, suffix) is { } hit)
                {
                    spriteName = hit;
                    return true;
                }
            }
        }

        string direct = sheet.Identifier + "_" + (map!.Lookup(actionName) ?? actionName);
        if (sheet.GetInputIndicator(direct) is not null)
        {
            spriteName = direct;
            return true;
        }

        return false;
    }

    /// <summary>
    /// Every sprite name the action's bound elements have on the sheet: the controller's own bindings, or
    /// when those give none the fallback definition's; then the sheet's picture of the action itself.
    /// </summary>
    public bool GetInputIndicatorNames(string actionName, out string? sheetIdentifier, out List<string> spriteNames, string? suffix, bool checkActionBindings, bool returnOnFirst)
    {
        spriteNames = [];
        if (!_PromptSource(out sheetIdentifier, out IInputIndicatorMap? map, out Controller? controller)
            || m_Manager!.GetInputIndicatorSheet(sheetIdentifier, true) is not { } sheet)
        {
            return false;
        }

        if (checkActionBindings)
        {
            if (_Collect(sheet, map!, _ControllerBindings(controller, actionName), suffix, spriteNames, returnOnFirst))
            {
                return true;
            }

            if (spriteNames.Count > 0)
            {
                return true;
            }

            if (_Collect(sheet, map!, _FallbackBindings(map!.GetFallbackIdentifier(), actionName), suffix, spriteNames, returnOnFirst))
            {
                return true;
            }
        }

        string direct = sheet.Identifier + "_" + (map!.Lookup(actionName) ?? actionName);
        if (sheet.GetInputIndicator(direct) is not null)
        {
            spriteNames.Add(direct);
        }

        return spriteNames.Count > 0;
    }

    /// <summary>The element names bound to the action for the controller in use (or the forced sheet's fallback definition).</summary>
    public string[] GetInputBindingForAction(string actionName)
    {
        IInputIndicatorMap? map;
        Controller? controller = null;
        if (!string.IsNullOrEmpty(IndicatorSheetOverride))
        {
            map = m_Manager?.GetInputIndicatorMap(IndicatorSheetOverride);
        }
        else
        {
            controller = m_Player?.LastActiveController;
            map = m_Manager?.GetInputIndicatorMap(controller);
        }

        if (map is null)
        {
            return [];
        }

        List<string> own = _ControllerBindings(controller, actionName);
        return own.Count > 0 ? [.. own] : [.. _FallbackBindings(map.GetFallbackIdentifier(), actionName)];
    }

    /// <summary>The picture of the controller in use; null without a controller, map or sheet.</summary>
    public Sprite? GetControllerIcon()
    {
        Controller? controller = m_Player?.LastActiveController;
        if (m_Manager?.GetInputIndicatorMap(controller) is not { } map)
        {
            return null;
        }

        string identifier = !string.IsNullOrEmpty(IndicatorSheetOverride) ? IndicatorSheetOverride : map.GetIdentifier();
        if (m_Manager.GetInputIndicatorSheet(identifier, true) is not { } sheet)
        {
            return null;
        }

        string? alias = map.Lookup(controller!.hardwareTypeGuid.ToString());
        return sheet.GetInputIndicator(identifier + "_" + (string.IsNullOrEmpty(alias) ? "Controller" : alias));
    }

    // The forced sheet, or the map of the controller used last (else the last keyboard, mouse or pad the player holds).
    bool _PromptSource(out string? identifier, out IInputIndicatorMap? map, out Controller? controller)
    {
        controller = null;
        identifier = null;
        map = null;
        if (m_Manager is null)
        {
            return false;
        }

        if (!string.IsNullOrEmpty(IndicatorSheetOverride))
        {
            identifier = IndicatorSheetOverride;
            map = m_Manager.GetInputIndicatorMap(IndicatorSheetOverride);
            return map is not null;
        }

        controller = m_Player?.LastActiveController;
        if (controller is null && m_Player is not null)
        {
            foreach (Controller c in m_Player.Controllers)
            {
                if (c.type is EControllerKind.Keyboard or EControllerKind.Mouse || (c.type == EControllerKind.Joystick && c.ImplementsGamepadTemplate))
                {
                    controller = c;
                }
            }
        }

        map = m_Manager.GetInputIndicatorMap(controller);
        if (map is null)
        {
            return false;
        }

        identifier = map.GetIdentifier();
        return true;
    }

    // The identifier names of the elements that the player's maps of that controller (switched off ones too) bind to the action.
    List<string> _ControllerBindings(Controller? controller, string actionName)
    {
        List<string> names = [];
        if (controller is null || m_Player is null)
        {
            return names;
        }

        foreach (ControllerMap m in m_Player.Maps)
        {
            if (m.controller != controller)
            {
                continue;
            }

            foreach (BindingDef b in m.Bindings)
            {
                int index = controller.IndexOfElement(b.ElementId);
                if (index >= 0 && string.Equals(b.Action.Name, actionName, StringComparison.Ordinal))
                {
                    names.Add(controller.Elements[index].IdentifierName);
                }
            }
        }

        return names;
    }

    // The fallback definition's bindings of the action, over every map category the player has.
    List<string> _FallbackBindings(string? fallback, string actionName)
    {
        List<string> names = [];
        MappingConfig? config = m_Manager?.Mapping?.Config;
        if (config is null || string.IsNullOrEmpty(fallback) || fallback == FALLBACK_TOUCH)
        {
            return names;
        }

        EMapDevice device;
        IReadOnlyList<ControllerElement> elements;
        string layout = InputLayouts.Default;
        switch (fallback)
        {
            case FALLBACK_KEYBOARD:
                device = EMapDevice.Keyboard;
                elements = Keyboard.s_Elements;
                break;
            case FALLBACK_MOUSE:
                device = EMapDevice.Mouse;
                elements = Mouse.s_Elements;
                break;
            default:
                if (!Guid.TryParse(fallback, out Guid definition) || definition != GamepadTemplate.DefinitionGuid)
                {
                    return names;
                }

                device = EMapDevice.Gamepad;
                elements = Joystick.s_Elements;
                layout = Layout;
                break;
        }

        LayoutDef? own = config.FindLayout(layout);
        LayoutDef? standard = config.FindLayout(InputLayouts.Default);
        foreach (InputMapReference category in GetInputMaps(false))
        {
            MapDef? map = own is null ? null : config.FindMap(device, category.id, own.Id);
            if (map is null && standard is not null && !string.Equals(layout, InputLayouts.Default, StringComparison.Ordinal))
            {
                map = config.FindMap(device, category.id, standard.Id);
            }

            if (map is null)
            {
                continue;
            }

            foreach (BindingDef b in map.Bindings)
            {
                if (string.Equals(b.Action.Name, actionName, StringComparison.Ordinal) && _ElementName(elements, b.ElementId) is { } name)
                {
                    names.Add(name);
                }
            }
        }

        return names;
    }

    static string? _ElementName(IReadOnlyList<ControllerElement> elements, int id)
    {
        foreach (ControllerElement e in elements)
        {
            if (e.Id == id)
            {
                return e.IdentifierName;
            }
        }

        return null;
    }

    // The suffixed picture of the element's sheet name first, then the plain one.
    static string? _ElementSprite(InputIndicatorSheet sheet, IInputIndicatorMap map, string element, string? suffix)
    {
        if (map.Lookup(element) is not { } alias)
        {
            return null;
        }

        string name = sheet.Identifier + "_" + alias;
        if (!string.IsNullOrWhiteSpace(suffix) && sheet.GetInputIndicator(name + suffix) is not null)
        {
            return name + suffix;
        }

        return sheet.GetInputIndicator(name) is not null ? name : null;
    }

    // Adds each element's picture name once; true when it stopped at the first.
    static bool _Collect(InputIndicatorSheet sheet, IInputIndicatorMap map, List<string> elements, string? suffix, List<string> into, bool returnOnFirst)
    {
        foreach (string element in elements)
        {
            if (_ElementSprite(sheet, map, element, suffix) is { } hit)
            {
                into.Add(hit);
                if (returnOnFirst)
                {
                    return true;
                }
            }
        }

        return false;
    }
}
