using Tazun.Logic;
using Tazun.Utils;
using Vesk.Engine;
using Vesk.Engine.Art;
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
    public const string MANAGER_TEMPLATE = "InputManager";

    /// <summary>Admits the layer's components to templates.</summary>
    public static void RegisterComponents(ComponentRegistry registry)
    {
        registry.Register<InputManager>();
        registry.Register<InputPlayer>();
        registry.Register<InputContainer>();
        registry.Register<InputActionResponder>();
        registry.Register<NavigationSystem>();
        registry.Register<NavigationSelectableData>();
        registry.Register<Internal.VeskEventSystem>();
        registry.Register<Internal.VeskStandaloneInputModule>();
        registry.Register<NavigationHandler>();
        registry.Register<VeskInputField>();
        registry.Register<VeskActivatingInputField>();
        registry.Register<VeskInputFieldWrapper>();
        registry.Register<Tazun.Input.TazunTextField>();
        RegisterPromptComponents(registry);
    }

    /// <summary>Admits the button prompts and the focus container they ask, for screens that show prompts.</summary>
    public static void RegisterPromptComponents(ComponentRegistry registry)
    {
        registry.Register<InputContainer>();
        registry.Register<InputIndicatorIcon>();
        registry.Register<InputControllerIcon>();
        registry.Register<InputIndicatorIconText>();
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
        GameObject? root = library.TryInstantiate(MANAGER_TEMPLATE);
        if (root is null)
        {
            return null;
        }

        GameObject.DontDestroyOnLoad(root);
        InputManager? manager = root.GetComponent<InputManager>();
        if (manager is null)
        {
            EngineLog.LogError("The template '" + MANAGER_TEMPLATE + "' has no InputManager on its root");
            return null;
        }

        manager.Palette = _LoadPalette(contentRoot);
        InstallPrompts(host, manager, contentRoot);
        U.SeatUsesGamepad = SeatUsesGamepad;
        return manager;
    }

    /// <summary>Installs the button prompts: the sheets drawn from content/input/prompts.json and its maps.</summary>
    public static void InstallPrompts(EngineHost host, InputManager manager, string contentRoot)
    {
        PromptContent prompts = PromptContent.Load(contentRoot);
        manager.Init(new PromptArt(host.Assets, prompts, _InsideContent(contentRoot, prompts.Font), manager.Palette), prompts);
    }

    // A content path that stays inside the content folder; null otherwise.
    static string? _InsideContent(string contentRoot, string relative)
    {
        if (string.IsNullOrEmpty(relative))
        {
            return null;
        }

        string root = Path.GetFullPath(contentRoot);
        string full = Path.GetFullPath(Path.Combine(root, relative));
        if (!full.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            EngineLog.LogError("Button prompts: the font " + relative + " is outside the content folder; captions are left out");
            return null;
        }

        return full;
    }

    /// <summary>Whether an input player of the seat of <paramref name="playerId"/> plays with a pad now.</summary>
    public static bool SeatUsesGamepad(GameContext gameContext, string? playerId)
    {
        int seat = gameContext.GameLogic?.GetPlayerIndexForId(gameContext, playerId) ?? -1;
        // Only a manager whose mapping still runs on this thread knows the controllers in use.
        if (seat < 0 || InputManager.Instance is not { IsAlive: true } manager || manager.Mapping is null || manager.Mapping != InputMapping.Current)
        {
            return false;
        }

        int bit = 1 << (seat & 31);
        foreach (InputPlayer? p in manager.InputPlayers)
        {
            if (p is not null && p.IsPlaying && (p.GamePlayerMask & bit) != 0 && p.GetActiveControllerType() == EControllerType.Gamepad)
            {
                return true;
            }
        }

        return false;
    }

    // The theme's named colours for the players' highlights; without them highlights are white.
    static Palette? _LoadPalette(string contentRoot)
    {
        string path = Path.Combine(contentRoot, "theme", "palette.json");
        try
        {
            return Palette.Load(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            EngineLog.LogError("Input: the theme palette " + path + " could not be read (" + e.Message + "); player highlights are white");
            return null;
        }
    }
}
