using Vesk.Engine;
using Vesk.Engine.Templates;
using Vesk.Input.Mapping;

namespace Vesk.Input;

/// <summary>
/// Starts the input layer of a host: reads the mapping (problems are logged and never stop it),
/// runs the mapping right after each input poll, and builds the input manager with its players from
/// the "InputManager" template.
/// </summary>
public static class InputLayer
{
    public const string k_ManagerTemplate = "InputManager";

    /// <summary>Admits the layer's components to templates.</summary>
    public static void RegisterComponents(ComponentRegistry registry)
    {
        registry.Register<InputManager>();
        registry.Register<InputPlayer>();
        registry.Register<InputContainer>();
        registry.Register<InputActionResponder>();
        registry.Register<NavigationSystem>();
        registry.Register<NavigationSelectableData>();
    }

    /// <summary>
    /// Reads content/input/mapping.json below <paramref name="contentRoot"/>, attaches the mapping to the
    /// host and builds the manager (kept across scene loads). Null, with the reason logged, when the
    /// manager template cannot be built; the mapping runs either way.
    /// </summary>
    public static InputManager? Create(EngineHost host, TemplateLibrary library, string contentRoot)
    {
        MappingLoadResult loaded = MappingConfig.Load(contentRoot);
        InputMapping mapping = new(loaded.Config);
        mapping.AttachTo(host);
        GameObject? root = library.TryInstantiate(k_ManagerTemplate);
        if (root is null)
        {
            return null;
        }

        GameObject.DontDestroyOnLoad(root);
        InputManager? manager = root.GetComponent<InputManager>();
        if (manager is null)
        {
            EngineLog.LogError("The template '" + k_ManagerTemplate + "' has no InputManager on its root");
        }

        return manager;
    }
}
