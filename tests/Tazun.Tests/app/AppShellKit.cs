/*
 * Runs the application shell inside a test, with frames stepped by hand. The AppShellKit
 * constructor replaces the process-wide services, Setup describes an app that uses the in-memory
 * platform and an in-process room service, Start creates the controller from it, and Frame then
 * moves the clock, the app and the world. TestPlatform and RecordingMenus keep what the app asked
 * for, so a test can compare it with an expected list. Dispose has to follow, because the world,
 * data paths and bundle manager set here are seen by whichever test runs next.
 */
using Tazun.App;
using Tazun.Audio;
using Tazun.Logic;
using Tazun.Resources;
using Tazun.Tests.Harness;
using Tazun.Tests.Services;
using Vesk.AssetBundles;
using Vesk.Debugging;
using Vesk.Engine;
using Vesk.Engine.Storage;
using Vesk.Platforms;
using Vesk.Storage;

namespace Tazun.Tests.App;

/// <summary>The application shell's process-wide services (root, platform, settings, bundles) are shared: its tests run alone.</summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class AppShellCollection
{
    public const string NAME = "AppShell";
}

/// <summary>A platform whose settings live in memory.</summary>
public sealed class TestPlatform : Platform
{
    /// <summary>
    /// Created once per platform, so each storage handler made from it reads and writes the same
    /// values.
    /// </summary>
    public MemoryPreferenceStore Prefs { get; } = new();

    public string Parameters { get; set; } = string.Empty;

    /// <summary>Friend invitations asked for: the friend and the extra text.</summary>
    public List<(string Friend, string Extra)> Invites { get; } = [];

    /// <summary>Texts handed to the share facility.</summary>
    public List<string> Shared { get; } = [];

    public override void InviteFriend(string id, string extra) => Invites.Add((id, extra));

    public override bool ShareText(string text)
    {
        Shared.Add(text);
        return true;
    }

    protected override PersistentStorage _CreatePersistentStorageHandler() => new PrefsPersistentStorage(Prefs);

    /// <summary>
    /// Setup opens its room client under this same id; change both together.
    /// </summary>
    public override string GetUserId() => "test_user";

    /// <summary>What the platform reports of the process's memory; none unless a test sets it.</summary>
    public IMemoryReport? MemoryReport { get; set; }

    public override IMemoryReport? GetMemoryReport() => MemoryReport;

    public override string GetDisplayName() => string.Empty;

    /// <summary>
    /// Reading consumes the value: with Parameters set to "abc", the first call returns "abc" and
    /// the next returns an empty string until a test sets it again.
    /// </summary>
    public override string PopGameParameters()
    {
        string p = Parameters;
        Parameters = string.Empty;
        return p;
    }
}

/// <summary>Screens as names: what was created, shown and closed, in order.</summary>
public sealed class RecordingMenus : IMenuManager, IMenuFactory
{
    /// <summary>
    /// Lobby screens write here too, so the order between menu calls and lobby calls can be checked
    /// in one list.
    /// </summary>
    public List<string> Events { get; } = [];

    /// <summary>
    /// The last entry is the screen on top, which is what GetCurrentMenu returns.
    /// </summary>
    public List<IMenu> Stack { get; } = [];

    /// <summary>
    /// Existing lobbies ask for this on each call, so a change also reaches a lobby created
    /// earlier.
    /// </summary>
    public bool LobbyJoinsImmediately { get; set; } = true;

    public void Init() => Events.Add("init");

    public IMenu CreateInstance(string screenName, string assetbundleContextTag, string bundleOverride)
    {
        Events.Add("create " + screenName + " [" + assetbundleContextTag + "]");
        // The lobby gets its own type because it must also be an ILobbyMenu; it takes this object
        // to share Events and the join switch.
        return screenName == MenuNames.LobbyMenu ? new Lobby(this) : new Screen(screenName);
    }

    public IMenu CreateAlertPopup(string popupText, string confirmationButtonText, PopupAction? confirmationButtonAction, string title, bool showAlertIcon, bool showCloseButton, PopupAction? closeButtonAction)
    {
        Events.Add("alert " + popupText);
        // The single button's action is kept in Left and Right stays null, so a test presses the
        // button by invoking Left. The screen is named "Alert" whatever its text, which is why
        // showing it is logged as "show Alert".
        return new Screen("Alert") { Left = confirmationButtonAction };
    }

    public IMenu CreateQueryPopup(string popupText, string leftButtonText, PopupAction? leftButtonAction, string rightButtonText, PopupAction? rightButtonAction, bool showAlertIcon, bool showCloseButton, PopupAction? closeButtonAction)
    {
        Events.Add("query " + popupText);
        return new Screen("Query") { Left = leftButtonAction, Right = rightButtonAction };
    }

    public void Show(IMenu menu)
    {
        Events.Add("show " + menu.name);
        Stack.Add(menu);
    }

    /// <summary>
    /// The menu is removed wherever it sits in the stack. The clear flag only adds " (clear)" to
    /// the logged line; the other menus stay in Stack. The menu must be a Screen, or the cast that
    /// marks it dead throws.
    /// </summary>
    public void CloseMenu(IMenu menu, bool clearMenuStack)
    {
        Events.Add("close " + menu.name + (clearMenuStack ? " (clear)" : string.Empty));
        Stack.Remove(menu);
        ((Screen)menu).IsAlive = false;
    }

    public IMenu? GetCurrentMenu() => Stack.Count > 0 ? Stack[^1] : null;

    public class Screen(string name) : IMenu
    {
        public string name { get; } = name;

        public bool IsAlive { get; set; } = true;

        public PopupAction? Left { get; init; }

        public PopupAction? Right { get; init; }

        public virtual bool CanJoinGameImmediately() => true;

        public virtual void PrepareToJoinGame(System.Action onReady) => onReady();
    }

    sealed class Lobby(RecordingMenus owner) : Screen(MenuNames.LobbyMenu), ILobbyMenu
    {
        public GameContext? Context { get; private set; }

        public override bool CanJoinGameImmediately() => owner.LobbyJoinsImmediately;

        /// <summary>
        /// Calls back before returning, so joining from the lobby costs no extra frame here.
        /// </summary>
        public override void PrepareToJoinGame(System.Action onReady)
        {
            owner.Events.Add("lobby goes back");
            onReady();
        }

        public void Init(GameContext gameContext) => Context = gameContext;

        public void HideWhileJoining() => owner.Events.Add("lobby hidden");
    }
}

/// <summary>
/// A world, a content folder (a copy of the shipped content with test additions), a data folder and
/// fresh process-wide services for one test; frames are stepped by hand at 60 per second.
/// </summary>
public sealed class AppShellKit : IDisposable
{
    public const float DT = 1f / 60f;

    static readonly string s_ShippedContent = Path.Combine(AppContext.BaseDirectory, "content");

    readonly IDisposable m_WorldScope;
    readonly DataPaths m_PreviousPaths;

    /// <summary>
    /// Pass true when a test adds or changes content: it then works in a copy under its own data
    /// folder. With false, ContentRoot is the shipped folder itself, shared with other tests.
    /// </summary>
    public AppShellKit(bool copyContent = false)
    {
        Data = new TempDir();
        ContentRoot = s_ShippedContent;
        if (copyContent)
        {
            ContentRoot = Path.Combine(Data.Path, "content");
            _Copy(s_ShippedContent, ContentRoot);
        }

        World = new World();
        m_WorldScope = World.MakeCurrent();
        // Has to be read before the next line replaces it, since Dispose puts this value back.
        m_PreviousPaths = DataPaths.Current;
        DataPaths.Current = DataPaths.Create(null, Path.Combine(Data.Path, "user"), ContentRoot);
        DataPaths.Current.EnsureCreated();
        M.Init(null);
        // Written with its namespace because plain Platform means this kit's property here, not
        // the class.
        Vesk.Platforms.Platform.Clear();
        // Reads from ContentRoot, so additions made to a copied content folder are found.
        AssetBundleManager.Instance = new AssetBundleManager(ContentRoot);
        ResourceManager.Reset();
        SoundPlaceholders.Reset();
        User.ResetCache();
        World.SceneProvider = new BundleSceneProvider();
        Log = new LogCapture();
    }

    public TempDir Data { get; }

    public string ContentRoot { get; }

    public World World { get; }

    public LogCapture Log { get; }

    /// <summary>
    /// Null until Start; Frame still advances the world without it.
    /// </summary>
    public AppController? Root { get; private set; }

    public TestPlatform Platform { get; } = new();

    public Vesk.Network.LoopbackRoomService Rooms { get; } = new();

    /// <summary>A setup with the test platform, a recording menu double and clips of one second each (nothing synthesised).</summary>
    public AppSetup Setup(IMenuManager? menus = null)
    {
        // A menu double that is not also an IMenuFactory leaves MenuFactory null, as does passing
        // no menus. The clock given to the multiplayer stays at 0, so a test that depends on
        // reconnect timing replaces CreateMultiplayer with one using its own clock.
        return new AppSetup
        {
            CreatePlatform = () => Platform,
            MenuManager = menus,
            MenuFactory = menus as IMenuFactory,
            ClipProvider = static record => new AudioClip(record.Name, 1f, 22050, 1, static () => new float[22050]),
            // A room service in the process: the front connects at once, so joins need not wait.
            CreateMultiplayer = () => new Tazun.Network.TazunMultiplayer(Rooms.CreateClient("test_user"), () => 0),
        };
    }

    public AppController Start(AppSetup setup)
    {
        // Kept because Frame ticks this controller and Dispose tears it down.
        Root = AppController.Create(setup);
        return Root;
    }

    /// <summary>One frame: clock, app loop, game loop, components and routines, late updates, destroys.</summary>
    public void Frame(int count = 1)
    {
        for (int i = 0; i < count; i++)
        {
            // Time moves first so that everything after it in the frame sees the new time;
            // destroys are processed last, once the late updates have run.
            World.Time.Advance(DT);
            Root?.Tick(DT);
            World.UpdateComponents();
            Root?.Audio?.Tick(DT);
            World.LateUpdateComponents();
            World.ProcessDestroys();
        }
    }

    /// <summary>Frames until <paramref name="done"/> holds (at most <paramref name="limit"/>); the frames it took.</summary>
    public int FramesUntil(Func<bool> done, int limit = 600)
    {
        // The condition is checked only after a frame has run, so the smallest result is 1 even if
        // it already held. The default of 600 frames is ten seconds of app time.
        for (int i = 1; i <= limit; i++)
        {
            Frame();
            if (done())
            {
                return i;
            }
        }

        throw new Xunit.Sdk.XunitException("not reached within " + limit + " frames");
    }

    public void Dispose()
    {
        // The app goes first, while its world and services are still in place. It is skipped if
        // the test did not start one or has already destroyed it. The immediate destroy is needed
        // because no further frame will process a delayed one.
        if (Root is not null && Root.IsAlive)
        {
            Root.CleanCurrentGame(true);
            EngineObject.DestroyImmediate(Root.gameObject);
        }

        Log.Dispose();
        AssetBundleManager.Instance = new AssetBundleManager();
        ResourceManager.Reset();
        SoundPlaceholders.Reset();
        Vesk.Platforms.Platform.Clear();
        // Restored before the data folder is disposed, so the current paths no longer point into
        // it.
        DataPaths.Current = m_PreviousPaths;
        m_WorldScope.Dispose();
        Data.Dispose();
    }

    static void _Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        // Folders come first because File.Copy does not create them. Each target is the source
        // path with its root swapped: from "/a/content" to "/t/content", "/a/content/x/y.txt"
        // becomes "/t/content/x/y.txt".
        foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(dir.Replace(from, to, StringComparison.Ordinal));
        }

        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, file.Replace(from, to, StringComparison.Ordinal), true);
        }
    }
}
