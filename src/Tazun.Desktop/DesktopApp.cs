using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Tazun.App;
using Tazun.Data;
using Tazun.FrontEnd;
using Tazun.Logic;
using Tazun.Network;
using Tazun.Resources;
using Tazun.RoomService.Client;
using Tazun.UI.MenuSystem;
using Tazun.UI.Screens;
using Tazun.Utils;
using Tazun.View;
using Tazun.Audio;
using Vesk.Engine.Art;
using Vesk.Debugging;
using Vesk.Engine;
using Vesk.Engine.Drawing;
using Vesk.Engine.Platform;
using Vesk.Engine.RaylibBackend;
using Vesk.Engine.Storage;
using Vesk.Engine.Templates;
using Vesk.Input;
using Vesk.Engine.UI;
using Vesk.Network;
using Vesk.Storage;

namespace Tazun.Desktop;

/// <summary>
/// The game executable: opens the window (or runs headless), builds the application root with the
/// desktop's parts and the menus, draws the boot scene until the title covers it, and runs frames. Window
/// size, frame pacing and data folders behave as a Linux desktop user expects.
/// </summary>
public static class DesktopApp
{
    public const string BOOT_SCENE = "boot";

    /// <summary>The engine preference store's file in the profile's settings folder.</summary>
    public const string PREFERENCES_FILE = "preferences.json";

    /// <summary>Engine preferences that remember the window's size between runs.</summary>
    public const string WINDOW_WIDTH_KEY = "window_width";
    public const string WINDOW_HEIGHT_KEY = "window_height";

    /// <summary>The window's title when there is no presence to add to it.</summary>
    const string WINDOW_TITLE = "Tazun";

    /// <summary>Where the status line of the boot screen lives.</summary>
    const string STATUS_LINE = "Loading/Caption";

    /// <summary>
    /// Runs as the options say; returns the process exit code. <paramref name="extend"/> (the developer
    /// build's tools) is given the host and the started root and may run something after every frame.
    /// </summary>
    public static int Run(DesktopOptions options, Func<EngineHost, AppController, DesktopExtension?>? extend = null)
    {
        var started = Stopwatch.StartNew();
        double processStartSeconds = _SecondsSinceProcessStart();
        var stages = new StartStages(processStartSeconds);
        if (options.PlayTest)
        {
            PlayTestMode.RouteLog();
        }

        if (options.Headless && options.Screenshot != null)
        {
            EngineLog.LogError("--screenshot needs a window: it cannot be combined with --headless");
            return 2;
        }

        DataPaths paths;
        try
        {
            paths = DataPaths.Create(Vesk.FileSystem.GamePaths.FOLDER_NAME, options.Profile, options.DataDir, options.ContentDir);
            paths.EnsureCreated();
        }
        catch (ArgumentException e)
        {
            EngineLog.LogError(e.Message);
            return 2;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogError("The data folders cannot be made: " + e.Message);
            return 1;
        }

        DataPaths.Current = paths;
        Prefs.Store = new JsonFilePreferenceStore(Path.Combine(paths.ConfigPath, PREFERENCES_FILE));

        LoadGameData? toLoad = null;
        if (options.Load is { } loadPath)
        {
            toLoad = _ReadGame(loadPath, out string? loadError);
            if (toLoad is null)
            {
                EngineLog.LogError("Cannot open " + loadPath + ": " + loadError);
                return 1;
            }
        }

        stages.Mark("folders");
        // The content is checked and read on workers while the window opens; each result is waited for where
        // it is first needed, and damaged content is still said before anything reads it.
        StartupReads reads = StartupReads.Begin(paths.ReadOnlyDataPath);

        try
        {
            return _Run(options, extend, paths, toLoad, started, processStartSeconds, stages, reads);
        }
        catch (Exception e) when (ContentFault.IsDataFault(e) || e is AssetBundleException)
        {
            // Damaged content a reader met (its message names the file): said in words, never as a trace.
            EngineLog.LogError("The game could not start: " + e.Message);
            return 1;
        }
    }

    static int _Run(DesktopOptions options, Func<EngineHost, AppController, DesktopExtension?>? extend, DataPaths paths, LoadGameData? toLoad,
        Stopwatch started, double processStartSeconds, StartStages stages, StartupReads reads)
    {
        IBackend backend = options.Headless ? new HeadlessBackend() : new RaylibBackend();
        try
        {
            using var host = new EngineHost(options.FrameTime is { } step ? new FixedStepBackend(backend, step) : backend);
            bool rememberSize = options.Width is null && options.Frames == 0 && !options.Headless;
            try
            {
                host.Open(_WindowOptions(options));
            }
            catch (InvalidOperationException e)
            {
                EngineLog.LogError(e.Message + ". Run with --headless --frames N to play without a window.");
                return 1;
            }

            stages.Mark("window");
            if (reads.Check.GetAwaiter().GetResult() is { } damaged)
            {
                EngineLog.LogError("The game could not start: " + damaged);
                return 1;
            }

            stages.Mark("content check");
            AssetBundle bundle;
            try
            {
                bundle = AssetBundle.Open(paths.ReadOnlyDataPath);
            }
            catch (AssetBundleException e)
            {
                EngineLog.LogError("Content not found: " + e.Message);
                return 1;
            }

            bundle.RegisterFonts(host.Assets);
            stages.Mark("fonts");
            ComponentRegistry registry = CreateRegistry();
            ResourceManager.Registry = registry;
            ResourceManager.RenderAssets = host.Assets;
            ResourceManager.BuiltIn = bundle;
            host.World.SceneProvider = new BundleSceneProvider();
            var library = new TemplateLibrary(registry);
            library.AddBundle(bundle);
            if (!library.TryLoad(BOOT_SCENE, out Template? boot, out string? error, TemplateLibrary.SCENE_KIND))
            {
                EngineLog.LogError("Boot scene not loaded: " + error);
                return 1;
            }

            List<GameObject> bootRoots = boot!.InstantiateAll();
            stages.Mark("boot scene");
            InstallWorldArt(host, library, paths.ReadOnlyDataPath, reads.ArtBook.GetAwaiter().GetResult());
            stages.Mark("world art");

            // The menus: the object that holds every screen, and the front end behind them.
            MenuManager? menus = MenuLayer.CreateMenuRoot(host.Assets);
            stages.Mark("menus");
            FrontEndController? frontEnd = MenuLayer.CreateFrontEnd();
            stages.Mark("front end");
            if (menus is null)
            {
                EngineLog.LogError("The menus could not be built (see the log above)");
                return 1;
            }

            // Shared invitations go to the system clipboard where there is a window; headless they are logged.
            Action<string>? setClipboard = backend is RaylibBackend window ? window.SetClipboardText : null;
            AppSetup setup = CreateSetup(paths, menus, menus.GetComponent<MenuFactory>()!, frontEnd,
                () => processStartSeconds + started.Elapsed.TotalSeconds, options.Lobby, setClipboard, library, options.TimeScale ?? 1);

            // The boot screen, the title and the front end's backdrop step aside once a game's board is on
            // screen, as they do when a game starts from the menus.
            setup.LoadPresentation = new LoadedBoard.QuickLoadPresentation(_ =>
            {
                bootRoots.ForEach(static r => r.SetActive(false));
                if (menus.GetCurrentMenu() is { } current)
                {
                    menus.CloseMenu(current, true);
                }

                // The board replaces the front end at once: the title's entrance and the close queued behind it
                // land on their end states now, rather than playing over the loaded game for seconds.
                menus.FeedbackController.ForceSkip();
                frontEnd?.EnableFrontEnd(false);
            });
            setup.PreloadedDataStore = reads.DataStore;
            setup.PreparedReasoners = reads.Reasoners;
            // A run that opens a saved game to look at it goes straight to that game, with no consent question.
            setup.AskForConsent = toLoad is null;
            AppController root = AppController.Create(setup);
            stages.Mark("application root");
            EngineLog.Log("Desktop start: " + stages.Describe());
            // No part of the start-up may be missing from a running game: without its input, its room
            // service or its content the run ends here, saying which step failed and why.
            if (root.DataStore is null || root.StartupErrors.Count > 0)
            {
                EngineLog.LogError("The game could not start: " + string.Join("; ", root.StartupErrors));
                return 1;
            }

            // With no presence service on the desktop, the window's title says what the player is doing.
            Vesk.RichPresence.PresenceWindowTitle.Attach(WINDOW_TITLE, host.Backend.SetWindowTitle);

            // Runs of a set number of frames (tests, screenshots, benchmarks) go as fast as they can;
            // a played window waits for the display or the cap, and an idle screen drops to a low rate.
            RaylibBackend? paced = options.Frames == 0 ? backend as RaylibBackend : null;
            bool vsync = SettingsKeys.IsOn(_Setting(SettingsKeys.VSYNC, SettingsKeys.VSYNC_DEFAULT));
            // The settings screens change the window through its display: full screen, size, vertical sync.
            RaylibDisplay? display = backend is RaylibBackend shown ? new RaylibDisplay(shown, vsync ? 1 : 0) : null;
            Display.Current = display;
            if (display is not null && options.Width is null && options.Frames == 0
                && (PersistentStorage.HasKey(SettingsKeys.RESOLUTION) || PersistentStorage.HasKey(SettingsKeys.FULLSCREEN)))
            {
                BaseSettingsMenu.ApplyPreferredResolution();
            }

            var pacer = new FramePacer(Math.Clamp(_Setting(SettingsKeys.MAX_FPS, SettingsKeys.MAX_FPS_DEFAULT), 0, 1000));
            paced?.SetFramePacing(vsync, pacer.Cap);

            // Headless, a refused load ends the run at once; in a window the player reads its popup.
            var loader = toLoad is null ? null : new LoadRoad(root, options.Load!, toLoad, options.Headless ? host.Quit : null);
            List<DesktopExtension> extensions = [];
            if (options.PlayTest)
            {
                extensions.Add(PlayTestMode.Start(host, Console.In));
            }

            if (options.Drag is { } drag)
            {
                extensions.Add(ScriptedDrag.Start(host, drag, options.Frames));
            }

            if (extend?.Invoke(host, root) is { } extension)
            {
                extensions.Add(extension);
            }

            // Ctrl+C in the terminal and a polite kill end the run as the close button does: the game
            // pauses (and saves), the window's size and the preferences are kept.
            using PosixSignalRegistration? interrupt = _OnSignal(PosixSignal.SIGINT, host);
            using PosixSignalRegistration? terminate = _OnSignal(PosixSignal.SIGTERM, host);
            int frames = 0;
            bool startFailed = false;
            var clock = Stopwatch.StartNew();
            var scaled = options.TimeScale is { } scale ? new ScaledClockPacer(scale) : null;
            while (!host.IsQuitting && (options.Frames <= 0 || frames < options.Frames))
            {
                host.RunFrame();
                if (root.StartScreenFailure is { } failed)
                {
                    EngineLog.LogError("The game could not start: " + failed);
                    startFailed = true;
                    break;
                }

                loader?.Step();
                foreach (DesktopExtension e in extensions)
                {
                    e.AfterFrame?.Invoke();
                }

                if (bootRoots.Count > 0 && root.SecondsToTitleScreen is not null)
                {
                    // The title covers the boot screen from here on: it need not be drawn any more.
                    foreach (GameObject go in bootRoots)
                    {
                        GameObject.Destroy(go);
                    }

                    bootRoots.Clear();
                }
                if (paced is not null && pacer.Step(host.Input, host.Backend.IsFocused, root.GameController is not null, host.World.Time.unscaledDeltaTime))
                {
                    paced.SetFramePacing((display?.VSyncCount ?? (vsync ? 1 : 0)) == 1 && !pacer.IsIdle, pacer.Cap);
                }

                scaled?.AfterFrame(host.World.Time.unscaledDeltaTime);
                frames++;
            }

            double seconds = clock.Elapsed.TotalSeconds;
            foreach (DesktopExtension e in extensions)
            {
                e.Stop?.Invoke();
            }

            int code = loader?.Refused == true || startFailed ? 1 : 0;
            if (options.Screenshot != null)
            {
                if (host.Backend.TakeScreenshot(options.Screenshot))
                {
                    EngineLog.Log("Screenshot written to " + Path.GetFullPath(options.Screenshot));
                }
                else
                {
                    code = 1;
                }
            }

            if (options.Frames > 0)
            {
                EngineLog.Log(string.Create(CultureInfo.InvariantCulture,
                    $"Ran {frames} frames in {seconds:0.000} s ({frames / Math.Max(seconds, 1e-9):0.0} fps) at {host.Backend.Width}x{host.Backend.Height}"));
            }

            // A full-screen window keeps the size it had before, for the next run that opens windowed.
            (int keptWidth, int keptHeight) = display?.FullScreen == true ? display.WindowedSize : (host.Backend.Width, host.Backend.Height);
            if (rememberSize && keptWidth >= 320 && keptHeight >= 200)
            {
                Prefs.Store.SetInt(WINDOW_WIDTH_KEY, keptWidth);
                Prefs.Store.SetInt(WINDOW_HEIGHT_KEY, keptHeight);
            }

            Display.Current = null;

            host.Shutdown();
            GameObject.DestroyImmediate(root.gameObject);
            return code;
        }
        finally
        {
            backend.Dispose();
        }
    }

    /// <summary>The component types templates may name: the engine's and the game's.</summary>
    public static ComponentRegistry CreateRegistry()
    {
        ComponentRegistry registry = ComponentRegistry.CreateWithEngineTypes();
        registry.Register<BootSpinner>();
        registry.Register<FrontEndVinesView>();
        registry.Register<GameAssetSpriteLoader>();
        registry.Register<SimpleGraphic>();
        registry.Register<DangerAnimationEvents>();
        registry.Register<WordFilter>();
        InputLayer.RegisterComponents(registry);
        MenuLayer.RegisterComponents(registry);
        ViewComponents.Register(registry);
        EncounterViews.RegisterComponents(registry);
        DebugScreens.RegisterComponents(registry);
        Tazun.FTUE.View.FTUEViewComponents.Register(registry);
        return registry;
    }

    /// <summary>
    /// The world's art and media for the whole run: the generated art in the host's render assets and the
    /// template library (and so for every model a content record names), the content's controllers and
    /// timelines, and cutscene sounds through the application's audio system.
    /// </summary>
    /// <param name="host">the running host</param>
    /// <param name="library">the content's templates</param>
    /// <param name="contentRoot">the content folder</param>
    /// <param name="book">the content's art book, already read; read here when none</param>
    public static void InstallWorldArt(EngineHost host, TemplateLibrary library, string contentRoot, Tazun.View.Art.ArtBook? book = null) =>
        ViewAssets.InstallWorldArt(host, library, contentRoot, new AudioSoundCues(static () => AppController.Instance?.Audio), book);

    /// <summary>The desktop's application parts, all registered here (the menus' manager and factory, the front end).</summary>
    /// <param name="paths">the profile's data folders</param>
    /// <param name="menuManager">shows and hides the menus' screens</param>
    /// <param name="menuFactory">builds the menus' screens from their templates</param>
    /// <param name="frontEnd">the front end's controller, or none</param>
    /// <param name="processClock">real seconds of this process; the engine's clock by default</param>
    /// <param name="lobbyCode">a checked friends' room code from "+lobby CODE": the title joins that room</param>
    /// <param name="setClipboard">writes the system clipboard, where the desktop shares invitations; none: they are logged</param>
    /// <param name="templates">the content's templates, built with <see cref="CreateRegistry"/>: the input layer's players come from them; none: no input layer</param>
    /// <param name="roomClockScale">how many times faster than the wall clock the room's clock runs (play tests); 1 is real time</param>
    public static AppSetup CreateSetup(DataPaths paths, IMenuManager menuManager, IMenuFactory menuFactory, IFrontEndController? frontEnd,
        Func<double>? processClock = null, string? lobbyCode = null, Action<string>? setClipboard = null, TemplateLibrary? templates = null,
        double roomClockScale = 1) => new()
        {
            CreateInputLayer = templates is null ? null : host => _InputLayer(host, templates, paths),
            // No store client ships with the game: the desktop keeps its standalone binding.
            CreatePlatform = () => Vesk.Platforms.PlatformSelection.Create(Vesk.Platforms.PlatformSelection.EFamily.Desktop, null, () => _Platform(lobbyCode, setClipboard)),
            MachineName = "desktop",
            MenuManager = menuManager,
            CreateLoadingScreen = true,
            MenuFactory = menuFactory,
            FrontEndController = frontEnd,
            RateThisApp = new RateThisAppPrompt(),
            CreateGameView = GameView.Create,
            CreateFTUEController = static () => new Tazun.FTUE.FTUEController(),
            LoadPresentation = new LoadedBoard.QuickLoadPresentation(),
            CreateMultiplayer = () => _NetworkedMultiplayer(paths, roomClockScale),
            ProcessClock = processClock,
            // Made but not started: a play-test or developer run starts its session. The console log stays
            // on, it is where developers and the play-test runner read it.
            CreateDebugSystem = static () => DebugSystem.CreateAtStartup(switchEngineLogOff: false),
        };

    // The local players: the keyboard and mouse are input player 0, pads join as further players.
    static InputManager? _InputLayer(EngineHost host, TemplateLibrary templates, DataPaths paths) =>
        InputLayer.Create(host, templates, paths.ReadOnlyDataPath);

    static Tazun.Platforms.TazunStandalonePlatform _Platform(string? lobbyCode, Action<string>? setClipboard)
    {
        var platform = new Tazun.Platforms.TazunStandalonePlatform { Clipboard = new Vesk.Platforms.DesktopClipboard(setClipboard) };
        if (RoomCodes.IsValid(lobbyCode))
        {
            // Handed over once, as an accepted invitation would be: the invite poll joins the room from the title.
            platform.SetStartupParameters(RoomCodes.FormatLobbyParameter(lobbyCode!));
        }

        return platform;
    }

    static TazunMultiplayer _NetworkedMultiplayer(DataPaths paths, double roomClockScale)
    {
        string userId = Vesk.Platforms.Platform.Get()?.GetUserId() ?? "desktop";
        RoomServiceClientSettings settings = RoomServiceRegionConfig.ClientSettings(paths.ReadOnlyDataPath, userId, paths.Profile);
        settings.TimeScale = roomClockScale;
        var client = new RoomServiceClient(settings);
        RoomServiceMultiplayerController controller = RoomServiceMultiplayerController.Create(
            client, static () => PersistentStorage.GetString(TazunRoomServiceConnectionHandler.REGION_SETTINGS_KEY, string.Empty) ?? string.Empty);
        var clock = Stopwatch.StartNew();
        return new TazunMultiplayer(controller, () => clock.Elapsed.TotalSeconds);
    }

    static WindowOptions _WindowOptions(DesktopOptions options)
    {
        int width = options.Width ?? Prefs.Store.GetInt(WINDOW_WIDTH_KEY, 0);
        int height = options.Height ?? Prefs.Store.GetInt(WINDOW_HEIGHT_KEY, 0);
        if (width < 320 || height < 200)
        {
            // No size given or remembered: one that fits the monitor (headless: the reference canvas).
            width = options.Headless ? 1920 : 0;
            height = options.Headless ? 1080 : 0;
        }

        return new WindowOptions
        {
            Width = width,
            Height = height,
            // A remembered size from a larger screen must still fit this one.
            ClampToMonitor = options.Width is null,
            Title = WINDOW_TITLE,
            Resizable = true,
            Msaa = 4,
            VSync = false,
            Icon = AppIcon.Create(),
        };
    }

    static PosixSignalRegistration? _OnSignal(PosixSignal signal, EngineHost host)
    {
        try
        {
            return PosixSignalRegistration.Create(signal, context =>
            {
                context.Cancel = true;
                host.Quit();
            });
        }
        catch (PlatformNotSupportedException)
        {
            return null;
        }
    }

    static int _Setting(string key, int fallback) => PersistentStorage.Handler is null ? fallback : PersistentStorage.GetInt(key, fallback);

    static LoadGameData? _ReadGame(string path, out string? error)
    {
        error = null;
        if (!File.Exists(path))
        {
            error = "no such file";
            return null;
        }

        LoadGameData? data = SaveGameUtils.LoadGame(Path.GetFullPath(path));
        if (data?.GameData is null)
        {
            error = "not a saved game (see the log above)";
            return null;
        }

        if (data.Version < 0)
        {
            error = "invalid version";
            return null;
        }

        return data;
    }

    static double _SecondsSinceProcessStart()
    {
        try
        {
            using Process self = Process.GetCurrentProcess();
            return Math.Max(0, (DateTime.UtcNow - self.StartTime.ToUniversalTime()).TotalSeconds);
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return 0;
        }
    }

    /// <summary>
    /// Opens a game given on the command line once the title is reached, through the quick load's own road
    /// (the load options applied, then the root's game loading as an app task), and reports what it restored.
    /// </summary>
    sealed class LoadRoad(AppController root, string path, LoadGameData data, System.Action? quitOnRefusal)
    {
        bool m_Queued;
        bool m_Reported;

        /// <summary>The game given was refused by its checks or its replay: the run exits 1.</summary>
        public bool Refused { get; private set; }

        public void Step()
        {
            if (!m_Queued && root.SecondsToTitleScreen is not null)
            {
                m_Queued = true;
                Game game = data.GameData!;
                LoadGameOptions loadOptions = data.Options ?? new LoadGameOptions();
                loadOptions.QuickLoad = true;
                M.Log("AppController", "Loading " + path + ": " + _Describe(game));
                QuickGame.AppLoadGame = (g, o) =>
                {
                    root.AppTaskController.Append(new LoadGameTask(g, o));
                    return null;
                };
                QuickGame._LoadGame(game, loadOptions);
                return;
            }

            if (m_Queued && !m_Reported && root.LoadRefusal is { } refusal)
            {
                m_Reported = true;
                Refused = true;
                EngineLog.LogError("Cannot load " + path + ": " + refusal);
                quitOnRefusal?.Invoke();
                return;
            }

            if (m_Queued && !m_Reported && root.GameController?.GameContext is { } context && context.GameLogic is not LoadGameLogic2)
            {
                m_Reported = true;
                string summary = _Describe(context.GameData);
                M.Log("AppController", "Restored " + Path.GetFileName(path) + " by replay: " + summary);
                // The file's name is outside text: drawn as text, never as markup.
                string loaded = string.Format(CultureInfo.InvariantCulture, U.GetLocalization("Boot/Text/LoadedGame"), RichText.Escape(Path.GetFileName(path)), summary);
                (MenuManager.Instance?.GetCurrentMenu() as TitleScreen)?.SetStatus(loaded);
            }
        }

        static string _Describe(Game game)
        {
            int seats = game.Players?.Count(static p => p is not null) ?? 0;
            string where = game.CurrentPhase switch
            {
                Game.EPhase.Encounter => "an encounter",
                Game.EPhase.Board => "the board",
                Game.EPhase.Lobby => "the lobby",
                _ => game.CurrentPhase.ToString(),
            };
            return string.Format(CultureInfo.InvariantCulture, "{0} game on {1}, {2} seats, {3} board actions",
                game.GameType, where, seats, game.GameHistory.Actions.Count);
        }
    }
}

/// <summary>Each stage's time on the way to the application root, said in one line of the log to see where a start goes.</summary>
internal sealed class StartStages(double processSeconds)
{
    readonly System.Text.StringBuilder m_Line = new();
    long m_Mark = Stopwatch.GetTimestamp();

    /// <summary>Ends the stage called <paramref name="name"/> here; the next one starts.</summary>
    public void Mark(string name)
    {
        long now = Stopwatch.GetTimestamp();
        m_Line.Append(m_Line.Length == 0 ? string.Empty : ", ").Append(name).Append(' ')
            .Append(Stopwatch.GetElapsedTime(m_Mark, now).TotalMilliseconds.ToString("0.0", CultureInfo.InvariantCulture)).Append(" ms");
        m_Mark = now;
    }

    public string Describe() => string.Create(CultureInfo.InvariantCulture, $"runtime to the game's code {processSeconds * 1000:0} ms, ") + m_Line;
}

/// <summary>
/// The reads of the content a start needs, begun on workers before the window opens: the check that every
/// file is whole, the art book and the content store. Each is taken where it is first needed; a fault is
/// thrown there, as if it had been read there.
/// </summary>
internal sealed class StartupReads
{
    StartupReads(Task<string?> check, Task<Tazun.View.Art.ArtBook> artBook, Task<Tazun.DataStore.TazunDataStore> dataStore, Task reasoners)
    {
        Check = check;
        ArtBook = artBook;
        DataStore = dataStore;
        Reasoners = reasoners;
    }

    /// <summary>What is damaged in the content, or null when every file is whole.</summary>
    public Task<string?> Check { get; }

    public Task<Tazun.View.Art.ArtBook> ArtBook { get; }

    public Task<Tazun.DataStore.TazunDataStore> DataStore { get; }

    /// <summary>The bots' reasoners finding their evaluators.</summary>
    public Task Reasoners { get; }

    public static StartupReads Begin(string contentRoot) => new(
        Task.Run(() => ContentPreflight.Check(contentRoot)),
        Task.Run(() => Tazun.View.Art.ArtBook.LoadContent(contentRoot)),
        Task.Run(() => AppController.ReadDataStore(AssetBundle.Open(Path.Combine(contentRoot, Tazun.DataStore.TazunDataStore.BUNDLE_FOLDER)), contentRoot)),
        Task.Run(AppController.InitReasoners));
}
