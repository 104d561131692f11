using Tazun.Data;
using Tazun.Logic;
using Vesk.Debugging;

namespace Tazun.App;

/// <summary>Creates a screen through the menu factory and shows it through the menu manager, at start; finishes at once.</summary>
internal abstract class ShowMenuTask : AppTask
{
    readonly string m_Screen;
    readonly string m_Tag;
    readonly string m_BundleOverride;

    protected ShowMenuTask(string screen, string tag, string bundleOverride = "")
    {
        m_Screen = screen;
        m_Tag = tag;
        m_BundleOverride = bundleOverride;
    }

    /// <summary>The screen made at start; null before, or when there is no menu factory.</summary>
    public IMenu? Menu { get; private set; }

    public override void OnStart()
    {
        Menu = AppFlow.CreateAndShow(m_Screen, m_Tag, m_BundleOverride);
    }
}

/// <summary>The first screen: the front end off, the splash (tag "splash", bundle "videos"), which leads on to the title.</summary>
internal sealed class ShowSplashScreenTask : ShowMenuTask
{
    public ShowSplashScreenTask()
        : base(MenuNames.SplashScreenMenu, "splash", "videos")
    {
    }

    public override void OnStart()
    {
        AppController.Instance?.FrontEndController?.EnableFrontEnd(false);
        base.OnStart();
    }

    public override void OnEnd() => _RaiseEndResults(null, null);
}

internal sealed class ShowTitleScreenTask : ShowMenuTask
{
    public ShowTitleScreenTask()
        : base(MenuNames.TitleScreen, "frontend")
    {
    }

    public override void OnStart()
    {
        AppController.Instance?.FrontEndController?.EnableFrontEnd(true);
        base.OnStart();
    }
}

internal sealed class ShowMainMenuTask() : ShowMenuTask(MenuNames.MainMenu, "frontend");

internal sealed class ShowGameModesMenuTask() : ShowMenuTask(MenuNames.GameModesMenu, "frontend");

internal sealed class ShowCreateGameMenuTask() : ShowMenuTask(MenuNames.CreateGameMenu, "frontend");

internal sealed class ShowSettingsMenuTask() : ShowMenuTask(MenuNames.SettingsMenu, "frontend");

/// <summary>Creates the lobby screen, a new game of the type with it, binds the two and shows the lobby.</summary>
internal sealed class ShowLobbyMenuTask : AppTask
{
    readonly EGameType m_GameType;

    public ShowLobbyMenuTask(EGameType gameType)
    {
        m_GameType = gameType;
    }

    public GameContext? GameContext { get; private set; }

    public override void OnStart()
    {
        AppController root = AppFlow.Root;
        ILobbyMenu? lobby = AppFlow.Create(MenuNames.LobbyMenu, "frontend", string.Empty) as ILobbyMenu;
        GameContext = root.CreateGame(m_GameType, lobby);
        lobby?.Init(GameContext);
        if (lobby is not null)
        {
            root.MenuManager?.Show(lobby);
        }
    }
}

/// <summary>The end arguments of <see cref="ShowInGameSettingsTask"/>: the screen it made.</summary>
internal sealed class ShowInGameSettingsTaskArgs : EventArgs
{
    public IInGameSettingsMenu? SettingsMenu { get; init; }
}

internal sealed class ShowInGameSettingsTask : AppTask
{
    readonly GameContext m_GameContext;
    readonly bool m_IsOnlineGame;
    IInGameSettingsMenu? m_Menu;

    public ShowInGameSettingsTask(GameContext gameContext, bool isOnlineGame)
    {
        m_GameContext = gameContext;
        m_IsOnlineGame = isOnlineGame;
    }

    public override void OnStart()
    {
        m_Menu = AppFlow.Create(MenuNames.InGameSettingsMenu, "frontend", string.Empty) as IInGameSettingsMenu;
        if (m_Menu is not null)
        {
            m_Menu.Init(m_GameContext, m_IsOnlineGame);
            AppFlow.Root.MenuManager?.Show(m_Menu);
        }
    }

    public override void OnEnd()
    {
        if (HasEndResultsHandlers)
        {
            _RaiseEndResults(this, new ShowInGameSettingsTaskArgs { SettingsMenu = m_Menu });
        }
    }
}

/// <summary>Closes a screen when it still exists; finishes at once either way.</summary>
internal sealed class CloseMenuTask : AppTask
{
    readonly Func<IMenu?> m_Menu;
    readonly bool m_ClearMenuStack;

    public CloseMenuTask(IMenu? menu, bool clearMenuStack)
        : this(() => menu, clearMenuStack)
    {
    }

    /// <summary>Closes the screen <paramref name="menu"/> names when the task starts (one made by an earlier task).</summary>
    public CloseMenuTask(Func<IMenu?> menu, bool clearMenuStack)
    {
        m_Menu = menu ?? throw new ArgumentNullException(nameof(menu));
        m_ClearMenuStack = clearMenuStack;
    }

    public override void OnStart()
    {
        if (m_Menu() is { IsAlive: true } menu)
        {
            AppController.Instance?.MenuManager?.CloseMenu(menu, m_ClearMenuStack);
        }
    }
}

/// <summary>What the screen tasks share: reaching the root, creating and showing screens.</summary>
internal static class AppFlow
{
    public static AppController Root => AppController.Instance ?? throw new InvalidOperationException("No application root: app tasks run inside the application");

    public static IMenu? Create(string screen, string tag, string bundleOverride)
    {
        IMenuFactory? factory = AppController.Instance?.MenuFactory;
        if (factory is null)
        {
            M.LogWarning("AppController", "No menu factory to create " + screen);
            return null;
        }

        return factory.CreateInstance(screen, tag, bundleOverride);
    }

    public static IMenu? CreateAndShow(string screen, string tag, string bundleOverride)
    {
        IMenu? menu = Create(screen, tag, bundleOverride);
        if (menu is not null)
        {
            AppController.Instance?.MenuManager?.Show(menu);
        }

        return menu;
    }
}
