using Tazun.App;
using Tazun.FrontEnd;
using Tazun.Resources;
using Tazun.UI.Screens;
using Vesk.Debugging;
using Vesk.Engine;
using Vesk.Engine.Rendering;
using Vesk.Engine.Templates;
using Vesk.Input;

namespace Tazun.UI.MenuSystem;

/// <summary>
/// Starts the menus of a run: admits their components to templates, installs their generated sprites and
/// builds the object that holds every menu (the manager and the factory on one screen canvas) and the
/// front end behind the menus, both kept for the whole run.
/// </summary>
public static class MenuLayer
{
    /// <summary>The template of the menus' root object (the manager, the factory, the canvas).</summary>
    public const string ROOT_TEMPLATE = "MenuRoot";

    /// <summary>The template of the front end: the moving backdrop, the corner vines, the black overlay.</summary>
    public const string FRONT_END_TEMPLATE = "FrontEnd";

    /// <summary>Admits the menus' and the widget kit's components (and the focus containers they use) to templates.</summary>
    public static void RegisterComponents(ComponentRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.Register<MenuManager>();
        registry.Register<Tazun.App.LoadingScreenView>();
        registry.Register<MenuFactory>();
        registry.Register<GenericPopup>();
        registry.Register<ScrollablePopup>();
        registry.Register<LoadingPopup>();
        registry.Register<FriendEntry>();
        registry.Register<ChoiceSelector>();
        registry.Register<FrontEndController>();
        registry.Register<FrontEndVinesView>();
        registry.Register<SplashScreenMenu>();
        registry.Register<TitleScreen>();
        registry.Register<LobbyMenu>();
        registry.Register<LobbyPlayerEntry>();
        registry.Register<LobbyAssetPreview>();
        registry.Register<MainMenu>();
        registry.Register<GameModesMenu>();
        registry.Register<GameModeOption>();
        registry.Register<CreateGameMenu>();
        registry.Register<SettingsMenu>();
        registry.Register<InGameSettingsMenu>();
        registry.Register<Tazun.GDPR.GDPRAgreements>();
        registry.Register<Tazun.GDPR.GDPRPrivacyPolicy>();
        registry.Register<Tazun.GDPR.GDPRPrivacyPolicyConfirmation>();
        registry.Register<Tazun.GDPR.GDPRPersonalDataStatement>();
        registry.Register<Tazun.GDPR.GDPRAgeGate>();
        registry.Register<Tazun.GDPR.GDPRAgeQuestion>();
        registry.Register<Tazun.GDPR.GDPRUnderThirteenConfirmation>();
        registry.Register<RateThisAppEnjoy>();
        registry.Register<RateThisAppStars>();
        registry.Register<RateThisAppReasons>();
        registry.Register<RateThisAppContactUs>();
        registry.Register<TazunButton>();
        registry.Register<TazunButtonInputHandler>();
        registry.Register<TazunToggleButton>();
        registry.Register<TazunTextButton>();
        registry.Register<Vesk.UI.VeskButton>();
        registry.Register<Dropdown>();
        registry.Register<DropdownOption>();
        registry.Register<Themed>();
        registry.Register<LocalisedText>();
        registry.Register<DriftingLayer>();
        registry.Register<PulsingGlow>();
        registry.Register<Spinner>();
        registry.Register<BakedBackdrop>();
        registry.Register<SimpleGraphic>();
        registry.Register<InputContainer>();
    }

    /// <summary>The menus' root built from its template and kept across scene loads; null (logged) when it cannot be built.</summary>
    public static MenuManager? CreateMenuRoot(RenderAssets? assets)
    {
        if (assets is not null)
        {
            MenuArt.Install(assets);
        }

        MenuManager? manager = ResourceManager.Instantiate<MenuManager>(ROOT_TEMPLATE, string.Empty, string.Empty, MenuFactory.GLOBAL_TAG);
        if (manager is null)
        {
            M.LogError(MenuFactory.CHANNEL, "The menus' root '" + ROOT_TEMPLATE + "' could not be built");
            return null;
        }

        GameObject.DontDestroyOnLoad(manager.gameObject);
        return manager;
    }

    /// <summary>The front end behind the menus, kept across scene loads; null (logged) when it cannot be built.</summary>
    public static FrontEndController? CreateFrontEnd()
    {
        FrontEndController? frontEnd = ResourceManager.Instantiate<FrontEndController>(FRONT_END_TEMPLATE, string.Empty, string.Empty, "frontend");
        if (frontEnd is null)
        {
            M.LogError(MenuFactory.CHANNEL, "The front end '" + FRONT_END_TEMPLATE + "' could not be built");
            return null;
        }

        GameObject.DontDestroyOnLoad(frontEnd.gameObject);
        return frontEnd;
    }
}
