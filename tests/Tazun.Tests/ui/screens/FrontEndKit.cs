using System.Numerics;
using Tazun.App;
using Tazun.Audio;
using Tazun.UI;
using Tazun.UI.MenuSystem;
using Tazun.Tests.Services;
using Tazun.View;
using Vesk.Engine;
using Vesk.Engine.Storage;
using Vesk.Testing;

namespace Tazun.Tests.UI.Screens;

/// <summary>
/// The whole front end as a player meets it: the application root started with the real menus, the front
/// end behind them and the game views, a room service in the process, a profile folder of its own (kept
/// across <see cref="Restart"/>), and a scripted mouse. Headless unless a window's harness is handed in.
/// </summary>
public sealed class FrontEndKit : IDisposable
{
    readonly DataPaths? m_PreviousPaths;
    readonly bool m_OwnsData;

    public FrontEndKit(UiHarness? ui = null, TempDir? data = null)
    {
        Data = data ?? new TempDir();
        m_OwnsData = data is null;
        Menus = new MenuKit(ui ?? new UiHarness());
        ViewComponents.Register(Menus.Ui.Registry);
        m_PreviousPaths = DataPaths.Current;
        DataPaths.Current = DataPaths.Create(Vesk.FileSystem.GamePaths.FOLDER_NAME, null, Path.Combine(Data.Path, "user"), RepoPaths.Content);
        DataPaths.Current.EnsureCreated();
        Vesk.Platforms.Platform.Clear();
        User.ResetCache();
        SoundPlaceholders.Reset();
        RateThisApp.ResetDisabled();
        Log = new Tazun.Tests.Harness.LogCapture();
        Mouse = new ScriptedInput(pointer: true);
        Menus.Ui.EventSystem.InputSource = Mouse;
    }

    public TempDir Data { get; }

    public Tazun.Tests.Harness.LogCapture Log { get; }

    /// <summary>Everything logged so far, one line each.</summary>
    public string LogText => string.Join("\n", Log.Lines.Select(static l => l.Line));

    public MenuKit Menus { get; }

    public UiHarness Ui => Menus.Ui;

    public ScriptedInput Mouse { get; }

    public Vesk.Network.LoopbackRoomService Rooms { get; } = new();

    public AppController? Root { get; private set; }

    public MenuManager Manager => Menus.Manager;

    /// <summary>Starts the root as the executable does (its own settings file in the profile), with silent clips.</summary>
    public AppController Start(Action<AppSetup>? change = null)
    {
        var setup = new AppSetup
        {
            MenuManager = Menus.Manager,
            MenuFactory = Menus.Factory,
            FrontEndController = MenuLayer.CreateFrontEnd(),
            ClipProvider = static record => new AudioClip(record.Name, 1f, 22050, 1, static () => new float[22050]),
            // The room knows this device by the platform's user id, as the executable's room client does.
            CreateMultiplayer = () => new Tazun.Network.TazunMultiplayer(Rooms.CreateClient(Vesk.Platforms.Platform.Get()?.GetUserId() ?? "test_user"), () => 0),
            CreateGameView = GameView.Create,
            RateThisApp = new RateThisAppPrompt(),
        };
        change?.Invoke(setup);
        // Scenes come from the bundles the game loads, as in the executable: the harness's own library lacks the game's.
        Ui.World.SceneProvider = new Tazun.Resources.BundleSceneProvider();
        Root = AppController.Create(setup);
        return Root;
    }

    /// <summary>Ends the run (the game, the root, every screen) and starts again on the same profile.</summary>
    public AppController Restart(Action<AppSetup>? change = null)
    {
        _StopRoot();
        User.ResetCache();
        return Start(change);
    }

    public void Frame(int count = 1)
    {
        for (int i = 0; i < count; i++)
        {
            Rooms.Pump();
            Ui.Step();
            Mouse.EndFrame();
        }
    }

    /// <summary>Frames until <paramref name="find"/> gives something (at most <paramref name="limit"/>).</summary>
    public T Until<T>(Func<T?> find, int limit = 900, string? what = null)
        where T : class
    {
        for (int i = 0; i < limit; i++)
        {
            if (find() is { } found)
            {
                return found;
            }

            Frame();
        }

        string errors = string.Join("\n", Log.Lines.Where(static l => l.Level >= Vesk.Engine.ELogLevel.Warning).Select(static l => l.Line).TakeLast(12));
        throw new Xunit.Sdk.XunitException((what ?? typeof(T).Name) + " not reached within " + limit + " frames; active " + Manager.GetActiveMenu()?.name + "\n" + errors);
    }

    /// <summary>The screen of that class once it is the active one (shown and taking input).</summary>
    public T Screen<T>(int limit = 900)
        where T : Menu =>
        Until(() => Manager.GetActiveMenu() is T t && !Manager.IsTransitioning ? t : null, limit, typeof(T).Name);

    /// <summary>Moves the mouse over the button and clicks it, as a player does.</summary>
    public void Click(TazunButton button)
    {
        Assert.True(button.Interactable, button.name + " is not interactable");
        GameObject hit = button.InputHandler!.gameObject;
        Mouse.PointerPosition = Ui.ScreenCentreOf(hit);
        Frame(2);
        Mouse.Press();
        Frame();
        Mouse.Release();
        Frame(2);
    }

    /// <summary>Moves the mouse over the object and clicks it (a list, one of its rows).</summary>
    public void ClickAt(GameObject go)
    {
        Mouse.PointerPosition = Ui.ScreenCentreOf(go);
        Frame(2);
        Mouse.Press();
        Frame();
        Mouse.Release();
        Frame(2);
    }

    /// <summary>Boots (answering the consent question when asked) and presses the title's start button.</summary>
    public MainMenu ToMainMenu(bool consent = true)
    {
        TitleScreen title = BootToTitle(consent);
        Click(Button(title, "StartGroup/Start"));
        return Screen<MainMenu>();
    }

    /// <summary>From the title through the main menu to the game modes screen, with the mouse.</summary>
    public GameModesMenu ToGameModes()
    {
        Click(Button(ToMainMenu(), "Column/Play"));
        return Screen<GameModesMenu>();
    }

    /// <summary>The first live, interactable button of a popup that is not its close control.</summary>
    public static TazunButton PopupButton(GenericPopup popup) =>
        popup.GetComponentsInChildren<TazunButton>().First(static b => b.gameObject.activeInHierarchy && b.name != "Close" && b.Interactable);

    public TazunButton Button(Menu menu, string path) =>
        menu.transform.Find(path)?.GetComponent<TazunButton>() ?? throw new Xunit.Sdk.XunitException("no button " + path + " on " + menu.name);

    /// <summary>Boots to the title; with <paramref name="consent"/> the consent question is answered yes on the way.</summary>
    public TitleScreen BootToTitle(bool consent = true)
    {
        if (consent)
        {
            var agreements = Screen<Tazun.GDPR.GDPRAgreements>();
            Click(Button(agreements, "Card/Buttons/Accept"));
        }

        return Until(() => Manager.GetActiveMenu() is TitleScreen { FocusedOnce: true } t && !Manager.IsTransitioning ? t : null);
    }

    void _StopRoot()
    {
        if (Root is not null && Root.IsAlive)
        {
            Root.CleanCurrentGame(true);
            EngineObject.DestroyImmediate(Root.gameObject);
        }

        while (Manager.GetCurrentMenu() is Menu current)
        {
            Manager.CloseMenu(current, true);
            Menus.Settle();
        }

        Root = null;
    }

    public void Dispose()
    {
        _StopRoot();
        Menus.Dispose();
        Log.Dispose();
        Vesk.Platforms.Platform.Clear();
        DataPaths.Current = m_PreviousPaths;
        if (m_OwnsData)
        {
            Data.Dispose();
        }
    }
}
