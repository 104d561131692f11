using System.Numerics;
using Tazun.App;
using Tazun.Feedback;
using Tazun.Resources;
using Tazun.UI;
using Tazun.UI.MenuSystem;
using Tazun.Utils;
using Vesk.AssetBundles;
using Vesk.Debugging;
using Vesk.Engine;
using Vesk.Engine.Rendering;
using Vesk.Engine.Templates;
using Vesk.Testing;

namespace Tazun.Tests.UI;

/// <summary>The menus live in process-wide services (the manager, the bundles, the theme): their tests run alone.</summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class MenusCollection
{
    public const string NAME = "Menus";
}

/// <summary>
/// The menus as a player meets them, headless: the view harness (1920 x 1080, 60 Hz fixed clock, scripted
/// pointer, keys and pads), the shipped content's bundles, theme and texts, and the real menus' root with
/// its manager and factory. Sounds the widgets play are recorded instead of played.
/// </summary>
public sealed class MenuKit : IDisposable
{
    readonly AssetBundleManager m_PreviousBundles;

    public MenuKit(int width = 1920, int height = 1080)
        : this(new UiHarness(width, height))
    {
    }

    public MenuKit(UiHarness ui)
    {
        Ui = ui;
        M.Init(null);
        m_PreviousBundles = AssetBundleManager.Instance;
        AssetBundleManager.Instance = new AssetBundleManager(RepoPaths.Content);
        AssetBundleManager.Instance.Init(AssetBundleManager.DEFAULT_PLATFORM);
        ResourceManager.Reset();
        MenuLayer.RegisterComponents(Ui.Registry);
        Ui.Registry.Register<SampleScreen>();
        ResourceManager.Registry = Ui.Registry;
        ResourceManager.RenderAssets = Ui.Assets;
        ResourceManager.BuiltIn = AssetBundle.Open(RepoPaths.Content);
        Localization.Current = Localization.LoadFolder(Path.Combine(RepoPaths.Content, "text"));
        UiTheme.Reset();
        TransitionRegistry.Clear();
        MenuSounds.Listener = Sounds.Add;
        FeedbackController.DefaultDeltaTime = () => Ui.World.Time.deltaTime;
        Manager = MenuLayer.CreateMenuRoot(Ui.Assets) ?? throw new InvalidOperationException("no menu root");
        Manager.Init();
        Factory = Manager.GetComponent<MenuFactory>()!;
        Ui.Step();
    }

    public UiHarness Ui { get; }

    public MenuManager Manager { get; }

    public MenuFactory Factory { get; }

    /// <summary>Every sound the widgets asked for, in order.</summary>
    public List<string> Sounds { get; } = [];

    /// <summary>The sample screen of the widget kit, built from its template and not shown.</summary>
    public SampleScreen BuildSample()
    {
        string json = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "ui", "SampleScreen.json"));
        Template t = Template.Parse(json, "SampleScreen", Ui.Registry, new RenderAssetResolver(Ui.Assets));
        GameObject go = t.Instantiate(Manager.transform);
        SampleScreen screen = go.GetComponent<SampleScreen>()!;
        screen.ResizeAndPosition();
        return screen;
    }

    /// <summary>A menu of its own made by hand (tests of the stack): a screen with one or more widget-kit buttons.</summary>
    public T MakeMenu<T>(string name, int buttons = 1, MenuOptions? options = null)
        where T : Menu, new()
    {
        var go = new GameObject(name, Manager.transform, rect: true);
        for (int i = 0; i < buttons; i++)
        {
            AddButton(go.transform, name + "Button" + i, new Vector2(0f, 200f - (i * 140f)));
        }

        T menu = go.AddComponent<T>();
        if (options is not null)
        {
            menu.options = options;
        }

        menu.ResizeAndPosition();
        return menu;
    }

    /// <summary>Frames until no transition is queued or playing (at most <paramref name="limit"/>).</summary>
    public int Settle(int limit = 600)
    {
        for (int i = 1; i <= limit; i++)
        {
            Ui.Step();
            if (!Manager.IsTransitioning)
            {
                Ui.Step();
                return i;
            }
        }

        throw new Xunit.Sdk.XunitException("the menus did not settle within " + limit + " frames");
    }

    public void Dispose()
    {
        MenuSounds.Listener = null;
        FeedbackController.DefaultDeltaTime = null!;
        TransitionRegistry.Clear();
        if (Manager.IsAlive)
        {
            EngineObject.DestroyImmediate(Manager.gameObject);
        }

        Ui.Dispose();
        ResourceManager.Reset();
        UiTheme.Reset();
        AssetBundleManager.Instance = m_PreviousBundles;
    }

    /// <summary>A widget-kit button made by hand (normal, hover, focused and disabled contents, its input handler).</summary>
    public static TazunButton AddButton(Transform parent, string name, Vector2 position)
    {
        var root = new GameObject(name, parent, rect: true);
        root.rectTransform!.sizeDelta = new Vector2(400f, 100f);
        root.rectTransform.anchoredPosition = position;
        var content = new GameObject("Content", root.transform, rect: true);
        _Stretch(content.rectTransform!);
        foreach (string state in new[] { "Normal", "Hover", "Focused", "Disabled" })
        {
            var s = new GameObject(state, content.transform, rect: true);
            _Stretch(s.rectTransform!);
            s.AddComponent<Vesk.Engine.Drawing.RoundedPanel>().raycastTarget = false;
        }

        var hit = new GameObject("Hit", root.transform, rect: true);
        _Stretch(hit.rectTransform!);
        hit.AddComponent<SimpleGraphic>();
        TazunButtonInputHandler handler = hit.AddComponent<TazunButtonInputHandler>();
        // The fields a template would set, then the button is made.
        root.SetActive(false);
        TazunButton button = root.AddComponent<TazunButton>();
        TestFields.Set(button, "m_InputHandler", handler);
        TestFields.Set(button, "m_ContentTransform", content.rectTransform!);
        TestFields.Set(button, "m_DefaultState", TazunButton.EState.NORMAL);
        root.SetActive(true);
        return button;
    }

    static void _Stretch(RectTransform rt)
    {
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
    }
}

/// <summary>The widget kit's sample screen: every widget once (its template is SampleScreen.json beside the tests).</summary>
public sealed class SampleScreen : Menu
{
    public TazunButton? m_PlayButton;

    public List<string> BackPresses { get; } = [];

    public override void OnBackPressed() => BackPresses.Add(name);
}

/// <summary>Sets a field the template would set, by name (private fields included).</summary>
public static class TestFields
{
    public static void Set(object target, string field, object? value)
    {
        System.Reflection.FieldInfo f = SerializedFields.Find(target.GetType(), field)
            ?? throw new ArgumentException(target.GetType().Name + " has no field " + field);
        f.SetValue(target, value);
    }
}
