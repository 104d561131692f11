using Tazun.Audio;
using Tazun.Logic;
using Tazun.Network;
using Vesk.Analytics;
using Vesk.Network;
using Vesk.Platforms;
using AudioRecord = Tazun.DataStore.Audio;

namespace Tazun.App;

/// <summary>
/// Everything the application root is built with: what a scene's editor would set on the root. The
/// executable fills one of these in one place; the menus, the front end, the tutorial keeper and the
/// room tasks register their real parts here when they exist, and the root starts with whatever is
/// set (a missing menu manager or audio system only logs its warning).
/// </summary>
public sealed class AppSetup
{
    /// <summary>The platform binding of the run; the desktop's by default.</summary>
    public Func<Platform> CreatePlatform { get; set; } = static () => new Tazun.Platforms.TazunStandalonePlatform();

    /// <summary>The bundle platform forced at start-up; empty takes the build's own ("desktop").</summary>
    public string BundlePlatform { get; set; } = string.Empty;

    /// <summary>The name the logger is told as the build machine.</summary>
    public string MachineName { get; set; } = "desktop";

    /// <summary>The multiplayer front; a local one (no networking) by default.</summary>
    public Func<TazunMultiplayer> CreateMultiplayer { get; set; } = static () => new TazunMultiplayer();

    /// <summary>The screen stack (the menus register theirs; the executable's placeholder until then).</summary>
    public IMenuManager? MenuManager { get; set; }

    /// <summary>The screen and popup creator.</summary>
    public IMenuFactory? MenuFactory { get; set; }

    public IFrontEndController? FrontEndController { get; set; }

    /// <summary>
    /// The content store being read on a worker since the process began (the desktop starts it before its
    /// window opens); the start-up's content step takes it, or reads the content itself when unset.
    /// </summary>
    public Task<Tazun.DataStore.TazunDataStore>? PreloadedDataStore { get; set; }

    /// <summary>The bots' reasoners being readied on a worker (<see cref="AppController.InitReasoners"/>); readied in their step when unset.</summary>
    public Task? PreparedReasoners { get; set; }

    /// <summary>The tutorial lesson keeper, made as the last start-up step.</summary>
    public Func<IFTUEController>? CreateFTUEController { get; set; }

    /// <summary>Makes the debug system at its place in the start-up order; none when unset.</summary>
    public Func<IDebugSystem>? CreateDebugSystem { get; set; }

    public IRateThisAppPrompt? RateThisApp { get; set; }

    /// <summary>Whether the root builds the stage loading screen (template "LoadingScreen") for its loading manager.</summary>
    public bool CreateLoadingScreen { get; set; }

    /// <summary>Whether the root makes and initialises the audio system.</summary>
    public bool CreateAudioSystem { get; set; } = true;

    /// <summary>Where the audio system's clips come from; sound files, else placeholders, by default.</summary>
    public Func<AudioRecord, AudioClip?>? ClipProvider { get; set; }

    /// <summary>The in-game controller of a new game, given the lobby screen; the root's own default when unset.</summary>
    public Func<AppController, ILobbyMenu?, GameController>? CreateGameController { get; set; }

    /// <summary>Makes the in-game view root of a game (none: the game plays without views).</summary>
    public Func<GameContext, Tazun.View.IGameView?>? CreateGameView { get; set; }

    /// <summary>What a restored game shows when it is handed over (none: nothing is rebuilt).</summary>
    public ILoadGamePresentation? LoadPresentation { get; set; }

    /// <summary>The analytics service handler made when analytics start with consent; a local file in the profile by default.</summary>
    public Func<IAnalyticsHandler>? CreateAnalyticsHandler { get; set; }

    /// <summary>The friends'-room join task of the invite join; its end arguments implement <see cref="IPrivateMatchmakingResult"/>.</summary>
    public Func<IMultiplayerController, string, IAppTask>? CreateJoinFriendGameTask { get; set; } =
        static (controller, code) => new MultiplayerJoinFriendGameTask(controller, code);

    /// <summary>The task that creates a friends' room; its end arguments implement <see cref="IPrivateMatchmakingResult"/>.</summary>
    public Func<IMultiplayerController, IAppTask>? CreateFriendGameTask { get; set; } =
        static controller => new MultiplayerCreateFriendGameTask(controller);

    /// <summary>The online matchmaking task; its end arguments implement <see cref="IMatchmakingResult"/>.</summary>
    public Func<IMultiplayerController, IAppTask>? CreateMatchmakingTask { get; set; } =
        static controller => new MultiplayerMatchmakingTask(controller);

    /// <summary>
    /// Builds the input layer (the input manager with its players, their event systems and the input
    /// mapping) on the host the root runs in; run as an early start-up step, before the menus. None: no
    /// local input players (headless runs and tests).
    /// </summary>
    public Func<Vesk.Engine.EngineHost, Vesk.Input.InputManager?>? CreateInputLayer { get; set; }

    /// <summary>Makes a local human's seat machine: the one whose lobby states listen to the lobby screen by default.</summary>
    public Func<EPlayerLogicType, Tazun.Logic.Player.SeatServices, Tazun.Logic.Player.HumanPlayerLogic>? CreateHumanLogic { get; set; } =
        static (feedbackType, services) => new Tazun.Logic.Player.HumanBoardPlayerLogic(feedbackType, services);

    /// <summary>Opens the in-game settings over a running game (the back key on the board or in an encounter); none: the key does nothing.</summary>
    public Action<GameContext>? OpenInGameSettings { get; set; } = static gameContext => Tazun.UI.MenuSystem.InGameSettingsMenu.Open(gameContext);

    /// <summary>Whether the title asks the consent question when it is due; a run that opens a saved game to look at it does not.</summary>
    public bool AskForConsent { get; set; } = true;

    /// <summary>Seconds since the process started, for the start-up figure; the root's own clock when unset.</summary>
    public Func<double>? ProcessClock { get; set; }
}

/// <summary>What a matchmaking task ends with.</summary>
internal interface IMatchmakingResult
{
    bool JoinedGame { get; }

    IMultiplayerController.EErrorCode ErrorCode { get; }
}

/// <summary>What a friends'-room task ends with, as the root's invite join reads it.</summary>
internal interface IPrivateMatchmakingResult : IMatchmakingResult
{
    string RoomCode { get; }
}
