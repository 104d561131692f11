using System.Globalization;
using Tazun.Audio;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Logic;
using Tazun.Utils;
using Vesk.AssetBundles;
using Vesk.Debugging;
using Vesk.Network;
using AudioRecord = Tazun.DataStore.Audio;

namespace Tazun.App;

/// <summary>Creates a screen through the menu factory and shows it through the menu manager, at start; finishes at once.</summary>
public abstract class ShowMenuTask : AppTask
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
public sealed class ShowSplashScreenTask : ShowMenuTask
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

public sealed class ShowTitleScreenTask : ShowMenuTask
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

public sealed class ShowMainMenuTask() : ShowMenuTask(MenuNames.MainMenu, "frontend");

public sealed class ShowGameModesMenuTask() : ShowMenuTask(MenuNames.GameModesMenu, "frontend");

public sealed class ShowCreateGameMenuTask() : ShowMenuTask(MenuNames.CreateGameMenu, "frontend");

public sealed class ShowSettingsMenuTask() : ShowMenuTask(MenuNames.SettingsMenu, "frontend");

/// <summary>Creates the lobby screen, a new game of the type with it, binds the two and shows the lobby.</summary>
public sealed class ShowLobbyMenuTask : AppTask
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
public sealed class ShowInGameSettingsTaskArgs : EventArgs
{
    public IInGameSettingsMenu? SettingsMenu { get; init; }
}

public sealed class ShowInGameSettingsTask : AppTask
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

/// <summary>Shows the loading popup at start and closes it at its end (it finishes at once).</summary>
public sealed class ShowLoadingPopupTask : ShowMenuTask
{
    readonly bool m_CloseAtEnd;

    public ShowLoadingPopupTask()
        : this(true)
    {
    }

    /// <param name="closeAtEnd">false leaves the popup up for a later <see cref="CloseMenuTask"/></param>
    public ShowLoadingPopupTask(bool closeAtEnd)
        : base(MenuNames.LoadingPopup, "frontend")
    {
        m_CloseAtEnd = closeAtEnd;
    }

    public override void OnEnd()
    {
        if (m_CloseAtEnd && Menu is { IsAlive: true } popup)
        {
            AppController.Instance?.MenuManager?.CloseMenu(popup, false);
        }

        base.OnEnd();
    }
}

/// <summary>
/// Runs a task under the loading popup: the popup shows when the task starts and closes once it has
/// ended, whatever its outcome, so a room request never runs without feedback. The task raises its own
/// end notification as usual.
/// </summary>
public sealed class WithLoadingPopupTask : AppTaskQueue
{
    public WithLoadingPopupTask(IAppTask task)
    {
        ArgumentNullException.ThrowIfNull(task);
        var show = new ShowLoadingPopupTask(closeAtEnd: false);
        Add(show);
        Add(task);
        Add(new CloseMenuTask(() => show.Menu, false));
    }
}

/// <summary>Hands the invitation text with the room code to the platform's share facility.</summary>
public sealed class ShowInviteFriendsPopupTask : AppTask
{
    readonly string m_RoomCode;

    public ShowInviteFriendsPopupTask(string roomCode)
    {
        m_RoomCode = roomCode;
    }

    public override void OnStart()
    {
        string text = string.Format(CultureInfo.InvariantCulture, U.GetLocalization("Create Game/Text/InviteDescription"), m_RoomCode);
        AppController.Instance?.ShareText(text);
    }
}

/// <summary>Tells the player that a saved game could not be loaded; the popup's button closes it.</summary>
public sealed class ShowLoadRefusedPopupTask : AppTask
{
    public const string Text = "Popups/Text/LoadFailed";

    public override void OnStart()
    {
        if (AppController.Instance is not { MenuFactory: { } factory, MenuManager: { } menus })
        {
            return;
        }

        IMenu popup = factory.CreateAlertPopup(Text, "Buttons/Button/Ok",
            p => AppController.Instance?.AppTaskController.Append(new CloseMenuTask(p, false)), "Popups/Text/Error", true, false, null);
        menus.Show(popup);
    }
}

/// <summary>Closes a screen when it still exists; finishes at once either way.</summary>
public sealed class CloseMenuTask : AppTask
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

public sealed class RTATask : AppTask
{
    readonly ERTA m_Menu;

    public RTATask(ERTA menu)
    {
        m_Menu = menu;
    }

    public override void OnStart() => AppController.Instance?.RateThisApp?.ShowRTAPopup(m_Menu);
}

public sealed class JoinGameTask : AppTask
{
    readonly string m_RoomCode;

    public JoinGameTask(string roomCode)
    {
        m_RoomCode = roomCode;
    }

    public override void OnStart() => AppController.JoinGame(m_RoomCode);
}

/// <summary>Creates a game from a saved or received one; raises no end notification.</summary>
public sealed class LoadGameTask : AppTask
{
    readonly Game m_LoadGame;
    readonly LoadGameOptions m_Options;

    public LoadGameTask(Game loadGame, LoadGameOptions loadGameOptions)
    {
        m_LoadGame = loadGame ?? throw new ArgumentNullException(nameof(loadGame));
        m_Options = loadGameOptions ?? new LoadGameOptions();
    }

    public GameContext? GameContext { get; private set; }

    public override void OnStart() => GameContext = AppFlow.Root.LoadGame(m_LoadGame, m_Options);

    public override void OnEnd()
    {
    }
}

/// <summary>Ends and destroys the game; leaves the room unless this is a reconnect.</summary>
public sealed class EndGameTask : AppTask
{
    readonly bool m_IsReconnect;

    public EndGameTask(bool isReconnect)
    {
        m_IsReconnect = isReconnect;
    }

    public override void OnStart() => AppController.Instance?.EndGame(!m_IsReconnect);
}

/// <summary>Shows or hides the stage loading screen: the game's stage, else the first stage record.</summary>
public sealed class LoadingManagerSetLoadingStateTask : AppTask
{
    readonly bool m_ShowLoading;
    readonly LoadingManager? m_LoadingManager;
    readonly Stage? m_Stage;

    public LoadingManagerSetLoadingStateTask(bool showLoading, GameContext? gameContext)
    {
        m_ShowLoading = showLoading;
        m_LoadingManager = AppController.Instance?.LoadingManager;
        TazunDataStore? store = AppController.Instance?.DataStore ?? gameContext?.DataStore;
        IReadOnlyList<Stage> stages = store?.GetRecords<Stage>(ETazunDataType.Stage) ?? [];
        m_Stage = stages.Count > 0 ? stages[0] : null;
        if (gameContext?.GameData.Stage is { } stageName && store?.GetStageByName(stageName) is { } gameStage)
        {
            m_Stage = gameStage;
        }
    }

    public Stage? Stage => m_Stage;

    public override void OnStart() => m_LoadingManager?.SetLoadingState(m_ShowLoading, m_Stage);
}

/// <summary>Unloads every scene but the start-up scene; once all are gone, the "ingame" bundles go.</summary>
public sealed class UnloadIngameScenesTask : AppTask
{
    readonly LoadingManager? m_LoadingManager;
    List<AppAsyncOperation> m_Operations = [];
    bool m_Done;

    public UnloadIngameScenesTask()
    {
        m_LoadingManager = AppController.Instance?.LoadingManager;
    }

    public override void OnStart() => m_Operations = m_LoadingManager?.UnloadIngameScenes() ?? [];

    public override void OnUpdate(float dt) => m_Done = m_Operations.TrueForAll(static o => o.isDone);

    public override bool IsFinished() => m_Done;

    public override void OnEnd()
    {
        AssetBundleManager.Instance.UnloadBundlesWithTag("ingame");
        base.OnEnd();
    }
}

/// <summary>Releases unused assets and waits for it.</summary>
public sealed class UnloadUnusedAssetsTask : AppTask, IAppTaskTimeout
{
    readonly LoadingManager? m_LoadingManager;
    AppAsyncOperation? m_Operation;

    public UnloadUnusedAssetsTask()
    {
        m_LoadingManager = AppController.Instance?.LoadingManager;
    }

    public float TimeoutSeconds => 10f;

    public override void OnStart() => m_Operation = m_LoadingManager?.UnloadUnusedAssets();

    // Without a loading manager there is nothing to release.
    public override bool IsFinished() => m_LoadingManager is null || (m_Operation?.isDone ?? false);

    public void OnTimedOut()
    {
    }
}

/// <summary>Removes the tutorial's pending and active lessons; raises no end notification.</summary>
public sealed class FTUEResetPendingActiveLessonsTask : AppTask
{
    public override void OnStart() => AppController.Instance?.FTUEController?.ResetPendingActiveLessons();

    public override void OnEnd()
    {
    }
}

/// <summary>
/// Silences the game at once: the three encounter music layers, the location's ambience (its channel
/// faded out), the board music, the end jingles, the token and countdown sounds, and the current
/// encounter's own music.
/// </summary>
public sealed class CleanUpSFXTask : AppTask
{
    readonly GameContext? m_GameContext;

    public CleanUpSFXTask(GameContext? gameContext)
    {
        m_GameContext = gameContext;
    }

    /// <summary>The sound ids stopped, in order (tests, logs).</summary>
    public List<string> Stopped { get; } = [];

    public override void OnStart()
    {
        AudioSystem? audio = AppController.Instance?.Audio;
        Stopped.AddRange([AudioFiles.MUSIC_ENCOUNTER_LOOP_A, AudioFiles.MUSIC_ENCOUNTER_LOOP_B, AudioFiles.MUSIC_ENCOUNTER_LOOP_C]);
        if (m_GameContext is { } gc && gc.GameData.CurrentLocationId is { } locationId
            && gc.DataStore.GetMetadata<Location>(ETazunDataType.Location, locationId) is { SFXName.Length: > 0 } location)
        {
            Stopped.Add(location.SFXName);
            audio?.FadeOutChannel(AudioRecord.EVolumeChannel.Location, 1f, null);
        }

        Stopped.AddRange([AudioFiles.MUSIC_QUILLBROOK_IN_GAME, AudioFiles.MUSIC_GAME_LOSE, AudioFiles.MUSIC_GAME_WIN, AudioFiles.SFX_TOKEN_MOVE, AudioFiles.SFX_COUNTDOWN]);
        if (m_GameContext?.GameData.EncounterGame?.EncounterId is { } encounterId
            && m_GameContext.DataStore.GetMetadata<Encounter>(ETazunDataType.Encounter, encounterId) is { AudioFile.Length: > 0 } encounter)
        {
            Stopped.Add(encounter.AudioFile);
        }

        foreach (string id in Stopped)
        {
            audio?.Stop(id);
        }
    }
}

/// <summary>Waits until the controller is connected and ready (at most its time-out: a service that is not there never keeps the app flow waiting).</summary>
public sealed class WaitForMultiplayerConnectionTask : AppTask, IAppTaskTimeout
{
    readonly IMultiplayerController m_MultiplayerController;

    public WaitForMultiplayerConnectionTask(IMultiplayerController multiplayerController)
    {
        m_MultiplayerController = multiplayerController ?? throw new ArgumentNullException(nameof(multiplayerController));
    }

    public float TimeoutSeconds => 15f;

    /// <summary>True when the wait ended by its time-out rather than a connection.</summary>
    public bool TimedOut { get; private set; }

    public override bool IsFinished() => m_MultiplayerController.IsConnectedAndReady();

    public void OnTimedOut()
    {
        TimedOut = true;
        M.LogWarning("AppTaskController", "No connection to the room service: going on without it");
    }
}

/// <summary>
/// Tears a game down: its sounds, the game itself (the room is left unless this is a reconnect), the
/// stage loading screen, every in-game scene and the "ingame" bundles, unused assets, the tutorial's
/// pending lessons.
/// </summary>
public sealed class CleanCurrentGameTask : AppTaskQueue
{
    public CleanCurrentGameTask(GameContext? gameContext, bool isReconnect)
    {
        Add(new CleanUpSFXTask(gameContext));
        Add(new EndGameTask(isReconnect));
        Add(new LoadingManagerSetLoadingStateTask(true, gameContext));
        Add(new UnloadIngameScenesTask());
        Add(new UnloadUnusedAssetsTask());
        Add(new FTUEResetPendingActiveLessonsTask());
    }
}

/// <summary>
/// Leaves a game for the main menu: the music and general channels are unmuted and the front-end music
/// starts when the sequence is made; then the clean-up runs, the main menu shows and the loading screen
/// hides, in that order.
/// </summary>
public sealed class CleanCurrentGameAndGoToMainMenuTask : AppTaskQueue
{
    public CleanCurrentGameAndGoToMainMenuTask(GameContext? gameContext)
    {
        AudioSystem? audio = AppController.Instance?.Audio;
        audio?.MuteChannel(AudioRecord.EMuteChannel.Music, false);
        audio?.MuteChannel(AudioRecord.EMuteChannel.General, false);
        Add(new CleanCurrentGameTask(gameContext, false));
        Add(new ShowMainMenuTask());
        Add(new LoadingManagerSetLoadingStateTask(false, gameContext));
        audio?.Play(AudioFiles.MUSIC_FRONT_END, true, true, null);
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
