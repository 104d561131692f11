using System.Diagnostics;
using System.Globalization;
using Tazun.Action;
using Tazun.Audio;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Logic;
using Tazun.Logic.Player;
using Tazun.Network;
using Tazun.Resources;
using Tazun.RoomService.Protocol;
using Tazun.Utils;
using Vesk.Achievements;
using Vesk.Analytics;
using Vesk.AssetBundles;
using Vesk.Debugging;
using Vesk.Engine;
using Vesk.Network;
using Vesk.Platforms;
using Vesk.Storage;
using AnalyticsEvent = Vesk.Analytics.AnalyticsEvent;

namespace Tazun.App;

/// <summary>
/// The application root: one component on an object kept for the whole run. When it is created it starts
/// every process-wide service in a fixed order; on its first frame it logs the boot marker and queues the
/// splash screen; each frame it runs the debug system, the app task runner, the invite poll and the
/// multiplayer front's reconnect timer. It is the only place where a game is created, loaded, joined and
/// torn down (at most one at a time). Everything reaches the services through <see cref="Instance"/>.
/// Logs on channel "AppController".
/// </summary>
[Vesk.VQA.VQAMarker(VQA.VQA_APP_BOOT)]
[Vesk.VQA.VQAMarker(VQA.JOINED_LOBBY)]
public sealed class AppController : Component
{
    const string CHANNEL = "AppController";

    static AppController? s_Instance;
    static AppSetup? s_PendingSetup;

    readonly List<string> m_StartupSteps = [];
    readonly List<string> m_StartupErrors = [];
    readonly List<(string Name, double Milliseconds)> m_StartupTimes = [];
    AppSetup m_Setup = new();
    IMenuManager? m_MenuManager;
    IMenuFactory? m_MenuFactory;
    AudioSystem? m_AudioSystem;
    LoadingManager? m_LoadingManager;
    ConnectionLossFlow? m_ConnectionLossFlow;
    MemoryWatch? m_MemoryWatch;
    IFrontEndController? m_FrontEndController;
    IDebugSystem? m_DebugSystem;
    TazunDataStore? m_DataStore;
    AppTaskHistory m_AppTaskHistory = new();
    AppTaskController m_AppTaskController = null!;
    TazunMultiplayer m_Multiplayer = null!;
    IWordFilter? m_BadWordManager;
    IFTUEController? m_FTUEController;
    AnalyticsSystem? m_AnalyticsSystem;
    GameController? m_GameController;
    IAppTask? m_MultiplayerJoinFriendGameTask;
    bool m_PollInvites;
    bool m_SplashQueued;
    bool m_BootLogged;
    bool m_TitleReported;
    EngineHost? m_Host;
    readonly Stopwatch m_Clock = Stopwatch.StartNew();

    /// <summary>The root; null before one is created and after it is destroyed.</summary>
    public static AppController? Instance => s_Instance;

    public AudioSystem? Audio => m_AudioSystem;

    public AppTaskController AppTaskController => m_AppTaskController;

    public AppTaskHistory AppTaskHistory => m_AppTaskHistory;

    public TazunDataStore? DataStore => m_DataStore;

    public LoadingManager? LoadingManager => m_LoadingManager;

    public TazunMultiplayer Multiplayer => m_Multiplayer;

    /// <summary>The lost-connection popups of an online game.</summary>
    public ConnectionLossFlow? ConnectionLossFlow => m_ConnectionLossFlow;

    public IFrontEndController? FrontEndController => m_FrontEndController;

    public IFTUEController? FTUEController => m_FTUEController;

    public GameController? GameController => m_GameController;

    public IMenuManager? MenuManager => m_MenuManager;

    public IMenuFactory? MenuFactory => m_MenuFactory;

    public IRateThisAppPrompt? RateThisApp => m_Setup.RateThisApp;

    /// <summary>What the root was built with (read only: the room task factories, the share facility).</summary>
    public AppSetup Setup => m_Setup;

    public IDebugSystem? DebugSystem => m_DebugSystem;

    public AnalyticsSystem? AnalyticsSystem => m_AnalyticsSystem;

    public IWordFilter? BadWordManager
    {
        get => m_BadWordManager;
        set => m_BadWordManager = value;
    }

    /// <summary>Invites and start-up parameters are acted on only once the title screen has set this.</summary>
    public bool PollInvites
    {
        get => m_PollInvites;
        set => m_PollInvites = value;
    }

    /// <summary>The start-up steps in the order they ran.</summary>
    public IReadOnlyList<string> StartupSteps => m_StartupSteps;

    /// <summary>How long each start-up step took, in milliseconds, in the order they ran.</summary>
    public IReadOnlyList<(string Name, double Milliseconds)> StartupTimes => m_StartupTimes;

    /// <summary>Steps that failed at start-up, with why; the later steps still ran.</summary>
    public IReadOnlyList<string> StartupErrors => m_StartupErrors;

    /// <summary>Seconds from process start to the title screen's task ending; null until then.</summary>
    public double? SecondsToTitleScreen { get; private set; }

    /// <summary>
    /// Why the start's own screens (the splash, the title) could not be shown, when they could not: a run
    /// without them is a black window, so the executable ends it. Null while they could.
    /// </summary>
    public string? StartScreenFailure { get; private set; }

    /// <summary>Why the last refused load (a saved, resumed or received game) was refused; null while none was.</summary>
    public string? LoadRefusal { get; private set; }

    /// <summary>Raised when a game was created or loaded.</summary>
    public event Action<GameContext>? GameStarted;

    /// <summary>
    /// Makes the root on a new object kept across scene loads and starts the services. In a running
    /// host the root ticks on the host's app-loop, game and menu steps; otherwise the owner calls
    /// <see cref="Tick"/> once per frame.
    /// </summary>
    public static AppController Create(AppSetup setup)
    {
        ArgumentNullException.ThrowIfNull(setup);
        var go = new GameObject("AppController");
        GameObject.DontDestroyOnLoad(go);
        s_PendingSetup = setup;
        try
        {
            return go.AddComponent<AppController>();
        }
        finally
        {
            s_PendingSetup = null;
        }
    }

    protected override void Awake()
    {
        m_Setup = s_PendingSetup ?? new AppSetup();
        _Startup();
    }

    protected override void OnDestroy()
    {
        AppTaskGuard.Failed -= _OnTaskFailed;
        if (m_Host is not null)
        {
            m_Host.RemoveHook(EFrameHook.PreUpdateFirst, _AppLoopHook);
            m_Host.RemoveHook(EFrameHook.PreUpdateSecond, _GameLoopHook);
            m_Host.RemoveHook(EFrameHook.PreUpdateThird, _MenuLoopHook);
            m_Host.ApplicationPause -= _OnApplicationPause;
        }

        if (m_MultiplayerJoinFriendGameTask is not null)
        {
            m_MultiplayerJoinFriendGameTask.EndResults -= _OnMultiplayerPrivateMatchmakingResult;
        }

        m_ConnectionLossFlow?.Dispose();
        m_ConnectionLossFlow = null;
        if (s_Instance == this)
        {
            s_Instance = null;
        }
    }

    /// <summary>One frame without a host: the app loop, the game loop and the menus.</summary>
    public void Tick(float deltaTime)
    {
        AppLoop(deltaTime);
        GameLoop();
        m_MenuManager?.Update(deltaTime);
    }

    /// <summary>The app loop: the first-frame work, the debug system, the task runner, the invite poll, the reconnect timer.</summary>
    public void AppLoop(float deltaTime)
    {
        _FirstFrame();
        m_DebugSystem?.Update();
        m_AppTaskController.Update(deltaTime);
        _PollInvites();
        m_Multiplayer.Tick();
        m_ConnectionLossFlow?.Update(deltaTime);
        m_MemoryWatch?.Update(deltaTime);
        _ShowRegionStatus();
    }

    bool m_RegionStatusShown;

    // A region the room service does not serve is said on the title's status line, as failed joins are;
    // the line goes back to its usual text once the service is reached.
    void _ShowRegionStatus()
    {
        bool unreachable = m_Multiplayer.RegionUnreachable;
        if (unreachable == m_RegionStatusShown || m_MenuManager?.GetCurrentMenu() is not Tazun.UI.MenuSystem.TitleScreen title)
        {
            return;
        }

        m_RegionStatusShown = unreachable;
        title.SetStatus(Tazun.UI.MenuSystem.MenuText.Localise(unreachable ? "Popups/Text/Error/InvalidRegion" : Tazun.UI.MenuSystem.TitleScreen.READY_TERM));
    }

    /// <summary>The game loop: the current game's controller.</summary>
    public void GameLoop() => m_GameController?.Update();

    /// <summary>Creates a new game in the lobby. Throws when a game already exists.</summary>
    public GameContext CreateGame(EGameType gameType, ILobbyMenu? lobbyView)
    {
        if (m_GameController is not null)
        {
            throw new InvalidOperationException("A game was already started! End the previous game before starting a new one");
        }

        TazunDataStore store = m_DataStore ?? throw new InvalidOperationException("No content store: the content did not load at start-up");
        m_GameController = _CreateGameController(lobbyView);
        m_Multiplayer.SetLocal(gameType is not (EGameType.PlayWithFriends or EGameType.Online));
        GameContext context = m_GameController.Init(gameType, store, m_Multiplayer);
        _Started(context);
        return context;
    }

    /// <summary>
    /// Creates a game from a saved or received one and starts its restore by replay. Throws when a game
    /// already exists; null (logged) for a game that holds no board history.
    /// </summary>
    public GameContext? LoadGame(Game loadGameData, LoadGameOptions loadGameOptions)
    {
        ArgumentNullException.ThrowIfNull(loadGameData);
        if (m_GameController is not null)
        {
            throw new InvalidOperationException("A game was already started! End the previous game before starting a new one");
        }

        TazunDataStore store = m_DataStore ?? throw new InvalidOperationException("No content store: the content did not load at start-up");
        m_GameController = _CreateGameController(null);
        m_Multiplayer.SetLocal(!loadGameData.IsOnlineGame);
        GameContext? context = m_GameController.Load(loadGameData, loadGameOptions ?? new LoadGameOptions(), store, m_Multiplayer);
        if (context is null)
        {
            string reason = m_GameController.LastLoadRefusal ?? "the game could not be set up";
            m_GameController = null;
            OnLoadRefused(null, reason);
            return null;
        }

        _Started(context);
        return context;
    }

    /// <summary>
    /// A game to load was refused, by its checks or half way through its replay: the game (if one was made)
    /// is torn down, the player is back on a screen of the menus and a popup says the save could not be loaded.
    /// </summary>
    internal void OnLoadRefused(GameContext? context, string reason)
    {
        LoadRefusal = reason;
        M.LogError(CHANNEL, "The game could not be loaded: " + reason);
        if (context is not null && ReferenceEquals(m_GameController?.GameContext, context))
        {
            m_AppTaskController.Append(new CleanCurrentGameTask(context, false));
        }

        // A resumed game closed the screen it was chosen from; a load from the title keeps the title.
        if (m_MenuManager?.GetCurrentMenu() is null)
        {
            m_AppTaskController.Append(new ShowMainMenuTask());
        }

        m_AppTaskController.Append(new LoadingManagerSetLoadingStateTask(false, context));
        m_AppTaskController.Append(new ShowLoadRefusedPopupTask());
    }

    /// <summary>Joins a friends' room by its four-digit code, creating the lobby and the game first.</summary>
    public static void JoinGame(string code)
    {
        M.Log(CHANNEL, "Attempting to join room with code: " + code);
        AppController? root = s_Instance;
        if (root is null)
        {
            return;
        }

        if (!IsRoomCode(code))
        {
            M.LogWarning(CHANNEL, "Refusing to join: '" + code + "' is not a four-digit room code");
            return;
        }

        if (root.m_Setup.CreateJoinFriendGameTask is not { } createJoin)
        {
            M.LogError(CHANNEL, "Joining a friends' room is not available in this build");
            return;
        }

        ILobbyMenu? lobby = AppFlow.Create(MenuNames.LobbyMenu, "splash", string.Empty) as ILobbyMenu;
        GameContext context = root.CreateGame(EGameType.PlayWithFriends, lobby);
        lobby?.Init(context);
        lobby?.HideWhileJoining();

        if (root.m_MultiplayerJoinFriendGameTask is not null)
        {
            root.m_MultiplayerJoinFriendGameTask.EndResults -= root._OnMultiplayerPrivateMatchmakingResult;
        }

        IMultiplayerController controller = root.m_Multiplayer.Controller;
        IAppTask join = createJoin(controller, code);
        root.m_MultiplayerJoinFriendGameTask = join;
        join.EndResults += root._OnMultiplayerPrivateMatchmakingResult;
        if (root.m_MenuManager?.GetCurrentMenu() is { } current)
        {
            root.m_MenuManager.CloseMenu(current, false);
        }

        if (root.m_FrontEndController?.FrontEndVinesView is { VinesShowing: true } vines)
        {
            vines.EnableVines(false);
        }

        if (lobby is not null)
        {
            root.m_MenuManager?.Show(lobby);
        }

        root.m_AppTaskController.Append(new WaitForMultiplayerConnectionTask(controller));
        root.m_AppTaskController.Append(join);
    }

    /// <summary>Exactly four ASCII digits: the only form of a friends' room code.</summary>
    public static bool IsRoomCode(string? code) => RoomCodes.IsValid(code);

    /// <summary>Turns the front end back on and cleans the current game.</summary>
    public void EndGame(bool resetMultiplayer)
    {
        m_FrontEndController?.EnableFrontEnd(true);
        CleanCurrentGame(resetMultiplayer);
    }

    /// <summary>Ends and forgets the current game, if any; a new one may be created from the next call on.</summary>
    public void CleanCurrentGame(bool resetMultiplayer)
    {
        if (m_GameController is null)
        {
            return;
        }

        m_GameController.EndGame(resetMultiplayer);
        m_GameController = null;

        // Pads that joined for the game's seats go back to the one person of the front end.
        if (Vesk.Input.InputManager.Instance is { IsAlive: true } input)
        {
            input.ReturnToOnePlayer();
        }
        Vesk.RichPresence.RichPresence.Clear();
    }

    /// <summary>Hands the event to analytics when they were started with consent; otherwise it is dropped.</summary>
    public static void LogEvent(AnalyticsEvent analyticsEvent)
    {
        if (s_Instance?.m_AnalyticsSystem is { } analytics && analyticsEvent is not null)
        {
            analytics.LogEvent(analyticsEvent);
        }
    }

    /// <summary>Unloads every bundle and initialises the bundle manager for the platform (the build's own when empty).</summary>
    public static void InitAssetBundles(string? forceBundlePlatform)
    {
        AssetBundleManager.Instance.UnloadAllBundles();
        AssetBundleManager.Instance.Init(string.IsNullOrEmpty(forceBundlePlatform) ? AssetBundleManager.DEFAULT_PLATFORM : forceBundlePlatform);
    }

    /// <summary>Starts analytics (a local file only) with consent; under thirteen nothing starts. A second call makes a fresh analytics system.</summary>
    public void InitialiseAnalytics()
    {
        M.Log(CHANNEL, "InitialiseAnalytics");
        if (!IsThirteenOrOlder())
        {
            M.Log(CHANNEL, "Analytics not started: the player is under thirteen");
            return;
        }

        m_AnalyticsSystem?.Clear();
        IAnalyticsHandler handler = m_Setup.CreateAnalyticsHandler?.Invoke()
            ?? new LocalFileAnalyticsHandler(Vesk.FileSystem.Application.persistentDataPath);
        var analytics = new AnalyticsSystem();
        analytics.Init([new KeyValuePair<IAnalyticsHandler, IReadOnlyDictionary<string, string>?>(handler, null)]);
        analytics.ConsentGiven();
        m_AnalyticsSystem = analytics;
    }

    /// <summary>
    /// The consent flow ended. A refusal stops analytics that were running: the handlers forget their
    /// converters and the system is dropped, so nothing more is written.
    /// </summary>
    public void ToggleGDPR(bool accepted)
    {
        M.Log(CHANNEL, "ToggleGDPR: " + (accepted ? "consent given" : "consent refused"));
        if (!accepted && m_AnalyticsSystem is { } analytics)
        {
            analytics.ConsentDenied();
            analytics.Clear();
            m_AnalyticsSystem = null;
            M.Log(CHANNEL, "Analytics stopped: consent withdrawn");
        }
    }

    /// <summary>The stored consent holds (the versioned consent key is 1).</summary>
    public static bool HasGDPRConsent() => PersistentStorage.Handler is not null
        && SettingsKeys.IsOn(PersistentStorage.GetInt(SettingsKeys.GDPR_CONSENT, SettingsKeys.GDPR_CONSENT_DEFAULT));

    /// <summary>The stored age is above 12.</summary>
    public static bool IsThirteenOrOlder() => PersistentStorage.Handler is not null
        && PersistentStorage.GetInt(SettingsKeys.GDPR_AGE, SettingsKeys.GDPR_AGE_DEFAULT_AGE_TESTS) > 12;

    /// <summary>The engine reported low memory.</summary>
    public void OnLowMemory() => M.LogError(CHANNEL, "RECEIVED LOW MEMORY EVENT");

    /// <summary>Hands an invitation text to the platform's share facility (the clipboard on a desktop); logged where there is none.</summary>
    public void ShareText(string text)
    {
        if (Platform.Get()?.ShareText(text) == true)
        {
            M.Log(CHANNEL, "Shared: " + text);
            return;
        }

        M.Log(CHANNEL, "Share: " + text);
    }

    /// <summary>The seats' logic of this run's games: bot seats with their personas and tuning from the content.</summary>
    public ILogicFactory CreateSeatLogicFactory()
    {
        TazunDataStore store = m_DataStore ?? throw new InvalidOperationException("No content store");
        string root = AssetBundleManager.Instance.ContentRoot;
        var services = new SeatServices(new SeatActions(new EncounterSeatActions(Tazun.View.TeamUpPowerView.IsPresentationPlaying)), SeatTuning.Load(root), new PersonaEncounterBrain(store, BotEncounterTuning.Load(root)));
        // An offline encounter's clock waits until the lesson of its mode is taught; a person at this device
        // plays through the board's views unless the setup names another logic.
        return new PlayerLogicFactory(services, new EncounterLogicFactory(new TazunLogicFactory(), Tazun.FTUE.FTUEController.IsModeLessonCompleted))
        {
            CreateHumanLogic = m_Setup.CreateHumanLogic ?? (static (feedbackType, seatServices) => new Tazun.Logic.Player.HumanBoardPlayerLogic(feedbackType, seatServices)),
        };
    }

    void _Startup()
    {
        _Step("Root", () =>
        {
            s_Instance = this;
            GameObject.DontDestroyOnLoad(gameObject);
            m_FrontEndController = m_Setup.FrontEndController;
        });
        _Step("Logger", () => M.Init(m_Setup.MachineName));
        _Step("Platform", () => Platform.Init(m_Setup.CreatePlatform(), transform));
        _Step("AssetBundles", () =>
        {
            InitAssetBundles(m_Setup.BundlePlatform);
            ResourceManager.RenderAssets ??= EngineHost.Current?.Assets;
        });
        if (m_Setup.CreateInputLayer is { } createInput)
        {
            _Step("InputLayer", () =>
            {
                if (EngineHost.Current is { } host && host.World == gameObject.world && createInput(host) is null)
                {
                    throw new InvalidOperationException("the input manager could not be built (see the log above)");
                }
            });
        }

        _Step("Localisation", _InitLocalisation);
        _Step("DebugSystem", () => m_DebugSystem = m_Setup.CreateDebugSystem?.Invoke());
        _Step("DataStore", _LoadDataStore);
        _Step("AppTaskController", () =>
        {
            m_AppTaskHistory = new AppTaskHistory();
            m_AppTaskController = new AppTaskController(m_AppTaskHistory);
        });
        _Step("Achievements", () => Achievements.Init(
            m_DataStore?.GetAchievements() ?? [],
            m_DataStore?.GetAchievementStats() ?? [],
            Platform.Get()?.GetAchievementHandlers() ?? []));
        _Step("RichPresence", () => Vesk.RichPresence.RichPresence.Init(Platform.Get()?.GetRichPresenceHandlers() ?? []));
        _Step("Multiplayer", () =>
        {
            m_Multiplayer = m_Setup.CreateMultiplayer();
            _ = m_Multiplayer.Controller.Connect();
        });
        _Step("LoadingManager", () =>
        {
            m_LoadingManager = gameObject.AddComponent<LoadingManager>();
            m_LoadingManager.Init();
            if (m_Setup.CreateLoadingScreen)
            {
                LoadingScreenView.Attach(m_LoadingManager);
            }
        });
        _Step("WordFilter", _LoadWordFilter);
        _Step("MenuManager", () =>
        {
            M.Log(CHANNEL, "Initializing menus");
            m_MenuManager = m_Setup.MenuManager;
            m_MenuFactory = m_Setup.MenuFactory;
            if (m_MenuManager is null)
            {
                M.LogWarning(CHANNEL, "No MenuManager assigned to initialise");
                return;
            }

            m_MenuManager.Init();
        });
        _Step("AudioSystem", _InitAudio);
        if (HasGDPRConsent())
        {
            _Step("Analytics", InitialiseAnalytics);
        }

        _Step("Videos", () => AssetBundleManager.Instance.LoadBundle("videos", "splash", false, string.Empty));
        // Found on a worker while the window opened, when the executable began that; its fault is thrown here.
        _Step("Reasoners", () =>
        {
            if (m_Setup.PreparedReasoners is { } prepared)
            {
                prepared.GetAwaiter().GetResult();
            }
            else
            {
                InitReasoners();
            }
        });
        _Step("FTUEController", () =>
        {
            m_FTUEController = m_Setup.CreateFTUEController?.Invoke();
            m_FTUEController?.Init();
        });

        m_AppTaskController ??= new AppTaskController(m_AppTaskHistory);
        m_Multiplayer ??= new TazunMultiplayer();
        m_ConnectionLossFlow = new ConnectionLossFlow(this);
        if (Platform.Get()?.GetMemoryReport() is { } memory)
        {
            m_MemoryWatch = new MemoryWatch(memory, OnLowMemory);
        }
        m_AppTaskController.TaskEnded += _OnTaskEnded;
        AppTaskGuard.Failed += _OnTaskFailed;
        M.Log(CHANNEL, DescribeStartupTimes());
        if (EngineHost.Current is { } host && host.World == gameObject.world)
        {
            m_Host = host;
            host.AddHook(EFrameHook.PreUpdateFirst, _AppLoopHook);
            host.AddHook(EFrameHook.PreUpdateSecond, _GameLoopHook);
            host.AddHook(EFrameHook.PreUpdateThird, _MenuLoopHook);
            host.ApplicationPause += _OnApplicationPause;
        }
    }

    // No step is retried and no step's failure stops the later ones: each is logged and the start-up goes on
    // (the executable then refuses to run without it).
    void _Step(string name, System.Action step)
    {
        m_StartupSteps.Add(name);
        long started = Stopwatch.GetTimestamp();
        try
        {
            step();
        }
        catch (Exception e)
        {
            string problem = name + ": " + e.Message;
            m_StartupErrors.Add(problem);
            // Damaged content is said in words (its message names the file); a fault of the code keeps its trace.
            bool content = Vesk.Engine.ContentFault.IsDataFault(e) || e is Tazun.DataStore.ContentException or InvalidOperationException or Vesk.Engine.Templates.AssetBundleException;
            M.LogError(CHANNEL, "Start-up step " + name + " failed: " + (content ? e.Message : e.ToString()));
        }
        finally
        {
            m_StartupTimes.Add((name, Stopwatch.GetElapsedTime(started).TotalMilliseconds));
        }
    }

    /// <summary>The start-up steps' times as one line for the log ("Start-up took 420 ms: Root 0.1 ms, Logger 2.0 ms, ...").</summary>
    public string DescribeStartupTimes()
    {
        var line = new System.Text.StringBuilder();
        double total = 0;
        foreach ((string name, double ms) in m_StartupTimes)
        {
            line.Append(line.Length == 0 ? string.Empty : ", ").Append(name).Append(' ').Append(ms.ToString("0.0", CultureInfo.InvariantCulture)).Append(" ms");
            total += ms;
        }

        return "Start-up took " + total.ToString("0", CultureInfo.InvariantCulture) + " ms: " + line;
    }

    void _InitLocalisation()
    {
        string folder = Path.Combine(AssetBundleManager.Instance.ContentRoot, "text");
        Localization localisation = Localization.LoadFolder(folder);
        var storage = new LocalisationStorageAdapter();
        if (storage.GetString(SettingsKeys.SELECTED_LANGUAGE, null) is { Length: > 0 } language)
        {
            localisation.SetLanguage(language);
        }

        Localization.Current = localisation;
    }

    void _LoadDataStore()
    {
        AssetBundleManager bundles = AssetBundleManager.Instance;
        LoadedAssetBundle bundle = bundles.LoadBundle(TazunDataStore.BUNDLE_FOLDER, "global")
            ?? throw new InvalidOperationException("the content bundle \"" + TazunDataStore.BUNDLE_FOLDER + "\" could not be loaded");
        // Read on a worker while the window opened, from the same folder; its faults are thrown here, as if read here.
        m_DataStore = m_Setup.PreloadedDataStore is { } preloaded && preloaded.GetAwaiter().GetResult() is { } store
            && string.Equals(Path.GetFullPath(store.BundleRoot ?? string.Empty), Path.GetFullPath(bundle.Bundle.Root), StringComparison.Ordinal)
            ? store
            : ReadDataStore(bundle.Bundle, bundles.ContentRoot);
        // The records' own texts (stage descriptions, region names, statuses) read the current language.
        ContentText.SetResolver(static key => U.GetLocalization(key));
    }

    /// <summary>The bots' reasoners find their evaluators (by reflection over the game's types); safe on a worker.</summary>
    public static void InitReasoners()
    {
        PersonaEncounterReasoner.Init();
        Tazun.Evaluators.GameModeReasoner.Init();
        Tazun.Evaluators.DangerModifierReasoner.Init();
    }

    /// <summary>
    /// The content store read and checked from its bundle, with the English text table of the content folder
    /// for the checks. Touches nothing else, so it may run on a worker.
    /// </summary>
    public static TazunDataStore ReadDataStore(Vesk.Engine.Templates.AssetBundle bundle, string contentRoot)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        ContentPack pack = ContentPack.ReadBundle(bundle);
        string terms = Path.Combine(contentRoot, TazunDataStore.TEXT_FILE);
        IReadOnlyDictionary<string, string>? table = File.Exists(terms) ? ContentValidator.ReadTerms(File.ReadAllText(terms)) : null;
        var store = new TazunDataStore(pack, validate: true, table) { BundleRoot = bundle.Root };
        store.Load();
        return store;
    }

    void _LoadWordFilter()
    {
        if (m_BadWordManager is not null)
        {
            return;
        }

        // The filter is the root's own component: its template may name it whatever the templates' allow-list holds.
        if (!ResourceManager.Registry.IsAllowed(typeof(WordFilter).FullName!))
        {
            ResourceManager.Registry.Register<WordFilter>();
        }

        IWordFilter? filter = ResourceManager.Instantiate<IWordFilter>("WordFilter", "Templates/", "word_filter", "global", transform, suppressNotFoundWarning: true);
        if (filter is Component component)
        {
            component.gameObject.name = "WordFilter";
        }

        m_BadWordManager = filter;
    }

    void _InitAudio()
    {
        M.Log(CHANNEL, "Initializing AudioSystem");
        if (!m_Setup.CreateAudioSystem)
        {
            M.LogWarning(CHANNEL, "No AudioSystem assigned to initialise");
            return;
        }

        if (m_DataStore is null)
        {
            throw new InvalidOperationException("no content store for the sounds");
        }

        m_AudioSystem = gameObject.AddComponent<AudioSystem>();
        if (m_Setup.ClipProvider is { } provider)
        {
            m_AudioSystem.ClipProvider = provider;
        }

        m_AudioSystem.Init(
            m_DataStore,
            static () => PersistentStorage.GetFloat(SettingsKeys.MUSIC_VOLUME, SettingsKeys.MUSIC_VOLUME_DEFAULT),
            static () => PersistentStorage.GetFloat(SettingsKeys.SFX_VOLUME, SettingsKeys.SFX_VOLUME_DEFAULT));
    }

    void _FirstFrame()
    {
        if (!m_BootLogged)
        {
            m_BootLogged = true;
            M.Log(VQA.CHANNEL, VQA.VQA_APP_BOOT);
        }

        if (!m_SplashQueued && AssetBundleManager.Instance.IsInitialized)
        {
            m_SplashQueued = true;
            m_AppTaskController.Append(new ShowSplashScreenTask());
        }
    }

    void _PollInvites()
    {
        if (!m_PollInvites)
        {
            return;
        }

        string? parameters = Platform.Get()?.PopGameParameters();
        if (string.IsNullOrEmpty(parameters))
        {
            return;
        }

        M.Log(CHANNEL, "PopGameParameters returned: " + parameters);
        // Outside input: "+lobby" and exactly four digits, so "+123" or "-123" never reach a join.
        if (!RoomCodes.TryParseLobbyParameter(parameters, out string code))
        {
            return;
        }

        if (m_MenuManager?.GetCurrentMenu() is { } menu && !menu.CanJoinGameImmediately())
        {
            M.Log(CHANNEL, "Menu " + menu.name + " can not join game immediately - wait for it...");
            menu.PrepareToJoinGame(() =>
            {
                M.Log(CHANNEL, "Menu " + menu.name + " is ready, joining game!");
                m_AppTaskController.Append(new JoinGameTask(code));
            });
            return;
        }

        if (m_GameController is not null)
        {
            _ShowSaveAndQuitForInvite(code);
            return;
        }

        JoinGame(code);
    }

    void _ShowSaveAndQuitForInvite(string code)
    {
        if (m_MenuFactory is null)
        {
            M.LogWarning(CHANNEL, "An invite arrived during a game, but there is no menu factory to ask about it");
            return;
        }

        IMenu popup = m_MenuFactory.CreateQueryPopup(
            "Popups/Text/SaveQuitDescription" + "Single",
            "Buttons/Button/Save&Quit",
            p =>
            {
                m_AppTaskController.Append(new CloseMenuTask(p, true));
                m_AppTaskController.Append(new CleanCurrentGameAndGoToMainMenuTask(m_GameController?.GameContext));
                EndGame(true);
                Vesk.RichPresence.RichPresence.SetGroup(string.Empty, 0);
                m_AppTaskController.Append(new JoinGameTask(code));
            },
            "Buttons/Button/No",
            p => m_AppTaskController.Append(new CloseMenuTask(p, false)),
            true,
            false,
            null);
        m_MenuManager?.Show(popup);
    }

    void _OnMultiplayerPrivateMatchmakingResult(object? sender, EventArgs? args)
    {
        M.Log(CHANNEL, "_OnMultiplayerPrivateMatchmakingResult");
        if (args is not IPrivateMatchmakingResult result)
        {
            return;
        }

        if (result.JoinedGame)
        {
            M.Log(VQA.CHANNEL, VQA.JOINED_LOBBY);
            return;
        }

        EndGame(true);
        IMultiplayerController.EErrorCode code = result.ErrorCode;
        if (code is IMultiplayerController.EErrorCode.GameIdAlreadyExists or IMultiplayerController.EErrorCode.NoRandomMatchFound)
        {
            M.LogErrorF("Find multiplayer match", "Reached _OnMultiplayerPrivateMatchmakingResult with internally managed code: {0}", code);
            code = IMultiplayerController.EErrorCode.Unknown;
        }

        if (m_MenuFactory is null)
        {
            return;
        }

        IMenu popup = m_MenuFactory.CreateAlertPopup(
            string.Format(CultureInfo.InvariantCulture, "Popups/Text/Error/{0}", code),
            "Buttons/Button/Ok",
            p => m_AppTaskController.Append(new CloseMenuTask(p, false)),
            "Popups/Text/Error",
            true,
            false,
            null);
        m_MenuManager?.Show(popup);
    }

    // The game view keeps the lobby screen made with the game: the lobby's presentation and the human's lobby states find it there.
    static Tazun.View.IGameView? _WithLobbyView(Tazun.View.IGameView? view, ILobbyMenu? lobbyView)
    {
        (view as Tazun.View.GameView)?.SetLobbyView(lobbyView);
        return view;
    }

    GameController _CreateGameController(ILobbyMenu? lobbyView)
    {
        if (m_Setup.CreateGameController is { } create)
        {
            return create(this, lobbyView);
        }

        // The watch hands an idle person's seat to a bot in networked games (it does nothing in others).
        return new GameController(static gc => new Tazun.Utils.InactivitySystem(gc))
        {
            Clock = new EngineClock(gameObject.world.Time),
            LogicFactory = CreateSeatLogicFactory(),
            Host = new AppGameHost(this),
            OfflinePlayerId = _OfflinePlayerId(),
            Services = new GameServices
            {
                Tutorial = m_FTUEController as IGameTutorial,
                Audio = m_AudioSystem,
                GameModePicker = Tazun.Evaluators.GameModeReasoner.Picker,
                DisplayName = static (store, _) => User.GetDisplayName(store),
                LogEvent = static (name, parameters) =>
                {
                    var e = new AnalyticsEvent(name);
                    foreach ((string key, object value) in parameters)
                    {
                        e.AddParameter(key, value);
                    }

                    LogEvent(e);
                },
            },
            OverlayCameraActive = () => m_FrontEndController?.OverlayCameraActive ?? false,
            // The in-game settings: the setup's screen, or else the overlays' settings button opens it.
            OpenInGameSettings = m_Setup.OpenInGameSettings ?? (static gc => (gc.GameView as Tazun.View.GameView)?.InGameSettingsView?.OpenSettingsMenu()),
            BackKeyReleased = () => gameObject.world.Ui.Input.WasReleased(Vesk.Engine.Platform.EKey.Escape),
            CreateGameView = m_Setup.CreateGameView is { } createView ? context => _WithLobbyView(createView(context), lobbyView) : null,
            LoadPresentation = m_Setup.LoadPresentation,
            CreateTutorialGame = () => Tazun.FTUE.FTUETutorialGame.Create(m_FTUEController as Tazun.FTUE.FTUEController, AssetBundleManager.Instance.ContentRoot),
        };
    }

    static string _OfflinePlayerId()
    {
        string? id = Platform.Get()?.GetUserId();
        return string.IsNullOrEmpty(id) ? "local_player" : id;
    }

    void _Started(GameContext context)
    {
        if (m_FTUEController is not null)
        {
            m_FTUEController.CurrentGameContext = context;
        }

        GameStarted?.Invoke(context);
    }

    void _OnTaskFailed(IAppTask task, Exception e)
    {
        if (ReferenceEquals(s_Instance, this) && SecondsToTitleScreen is null && task is ShowSplashScreenTask or ShowTitleScreenTask)
        {
            StartScreenFailure ??= task.GetType().Name + ": " + e.Message;
        }
    }

    void _OnTaskEnded(IAppTask task)
    {
        if (task is ShowTitleScreenTask && !m_TitleReported)
        {
            m_TitleReported = true;
            double seconds = m_Setup.ProcessClock?.Invoke() ?? m_Clock.Elapsed.TotalSeconds;
            SecondsToTitleScreen = seconds;
            M.Log(CHANNEL, string.Format(CultureInfo.InvariantCulture, "Start to the title screen: {0:0.000} s", seconds));
        }
    }

    void _OnApplicationPause(bool paused) => m_GameController?.OnApplicationPause(paused);

    void _AppLoopHook() => AppLoop(gameObject.world.Time.deltaTime);

    void _GameLoopHook() => GameLoop();

    void _MenuLoopHook() => m_MenuManager?.Update(gameObject.world.Time.deltaTime);
}

/// <summary>
/// The app flow around a running game: autosaves under the game type's autosave name, and a whole game
/// received from the master replaces the running one through app tasks (the old one is torn down
/// without leaving the room, then the received one is restored by replay).
/// </summary>
internal sealed class AppGameHost : IGameHost
{
    const string CHANNEL = "AppController";

    readonly AppController m_Root;

    public AppGameHost(AppController root)
    {
        m_Root = root ?? throw new ArgumentNullException(nameof(root));
    }

    /// <summary>The application a game runs in, reached through the game's own context; null for a game no application made (simulations, tests).</summary>
    public static AppController? RootOf(GameContext? gameContext) => (gameContext?.Host as AppGameHost)?.m_Root;

    /// <summary>Raised when a received lobby was adopted (the lobby screen rebuilds from it).</summary>
    public static event Action<GameContext>? LobbyAdopted;

    /// <summary>Raised when the connection was lost during a game (the menus show their popup).</summary>
    public static event Action<GameContext, ERoomDisconnectCause>? ConnectionLost;

    /// <summary>Raised when the room was joined again.</summary>
    public static event Action<GameContext>? RoomJoined;

    public void SaveGame(GameContext gameContext)
    {
        // The scripted tutorial is never saved: resumed, it would play on as an ordinary game from the middle.
        if (gameContext.IsFTUELogic())
        {
            return;
        }

        SaveGameUtils.SaveGame(gameContext.GameData, SaveGameUtils.GetAutoSaveFilename(gameContext.GameData.GameType));
    }

    public void RestoreReceivedGame(GameContext gameContext, Game game)
    {
        M.Log(CHANNEL, "A whole game arrived from the master: restoring it");
        m_Root.AppTaskController.Append(new CleanCurrentGameTask(gameContext, true));
        m_Root.AppTaskController.Append(new LoadGameTask(game, new LoadGameOptions()));
    }

    public void OnLoadFailed(GameContext gameContext, string reason) => m_Root.OnLoadRefused(gameContext, reason);

    public void OnLobbyAdopted(GameContext gameContext) => LobbyAdopted?.Invoke(gameContext);

    public void OnConnectionLost(GameContext gameContext, ERoomDisconnectCause cause)
    {
        M.LogWarning(CHANNEL, "Connection lost during the game: " + cause);
        ConnectionLost?.Invoke(gameContext, cause);
    }

    public void OnRoomJoined(GameContext gameContext) => RoomJoined?.Invoke(gameContext);
}
