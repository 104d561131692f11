using System.Numerics;
using Vesk.Engine;
using Vesk.Engine.Platform;
using Vesk.Engine.Rendering;
using Vesk.Engine.Templates;
using Vesk.Engine.UI;

namespace Vesk.Testing;

/// <summary>
/// A view under test, as a person would use it: a host with its own world on the headless backend
/// (or a window, see <see cref="UiWindow"/>), the content's fonts and the engine's UI sprites, a screen
/// canvas (1920 x 1080 reference, scaled to the window) to build into, and the event system of input
/// player 0 (mouse and keyboard) with its module. Frames step on a fixed clock; pointer, keys, text
/// and pads are scripted through the backend, so every edge lands on the frame it is sent. Example:
/// <code>
/// using UiHarness ui = new();
/// ui.Registry.Register&lt;MyView&gt;();                   // the view's own components, before building
/// GameObject view = ui.Build(json);                     // a template, under the canvas
/// ui.Step();                                            // one frame: layout, draw, hit-test order
/// ui.Click(ui.Find("MyView/Ok"));                       // move there, press, release
/// ui.Type("Ana"); ui.PressKey(EKey.Enter);              // typing into the selected text field
/// Assert.Equal("Ana", ui.Find&lt;InputField&gt;("MyView/Name").text);
/// </code>
/// Positions are window pixels, origin bottom-left, y up. Dispose restores the thread's previous world.
/// </summary>
public sealed class UiHarness : IDisposable
{
    readonly IBackend m_Backend;
    readonly bool m_OwnsBackend;

    /// <summary>A headless harness with a window of the given size and a fixed tick.</summary>
    public UiHarness(int width = 1920, int height = 1080, float tickSeconds = 1f / 60f)
        : this(_Headless(width, height, tickSeconds), true, width, height)
    {
    }

    /// <summary>A harness over a given backend (a window); it is opened here when <paramref name="open"/>.</summary>
    public UiHarness(IBackend backend, bool ownsBackend, int width, int height, bool open = true)
    {
        m_Backend = backend;
        m_OwnsBackend = ownsBackend;
        Assets = new RenderAssets();
        Host = new EngineHost(backend, null, Assets);
        if (open)
        {
            Host.Open(new WindowOptions { Width = width, Height = height, Title = "view test", VSync = false });
        }

        AssetBundle content = AssetBundle.Open(RepoPaths.Content);
        content.RegisterFonts(Assets);
        UiSprites.RegisterDefaults(Assets);
        Registry = ComponentRegistry.CreateWithEngineTypes();
        Library = new TemplateLibrary(Registry, new RenderAssetResolver(Assets));
        Library.AddBundle(content);
        World.SceneProvider = Library;

        GameObject root = new("Canvas", null, rect: true) { layer = Layers.UI };
        Canvas = root.AddComponent<Canvas>();
        Scaler = root.AddComponent<CanvasScaler>();
        GameObject events = new("EventSystem");
        EventSystem = events.AddComponent<EventSystem>();
        InputModule = events.AddComponent<StandaloneInputModule>();
        World.Ui.BeginFrame(backend.Width, backend.Height);
    }

    public EngineHost Host { get; }

    public World World => Host.World;

    public RenderAssets Assets { get; }

    /// <summary>The engine's components; register a view's own types here before building it.</summary>
    public ComponentRegistry Registry { get; }

    /// <summary>The content bundle's templates and scenes, built with <see cref="Registry"/>.</summary>
    public TemplateLibrary Library { get; }

    /// <summary>The screen canvas views are built under (sort order 0).</summary>
    public Canvas Canvas { get; }

    public CanvasScaler Scaler { get; }

    /// <summary>Input player 0's event system (mouse and keyboard).</summary>
    public EventSystem EventSystem { get; }

    public StandaloneInputModule InputModule { get; }

    /// <summary>The headless backend, for scripting input; null when the harness runs in a window.</summary>
    public HeadlessBackend? Headless => m_Backend as HeadlessBackend;

    public IBackend Backend => m_Backend;

    public DrawList DrawList => Host.DrawList;

    /// <summary>Where the scripted pointer is.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Parses a template and builds it under <paramref name="parent"/> (the canvas by default).</summary>
    public GameObject Build(string templateJson, Transform? parent = null, string name = "test")
    {
        Template t = Template.Parse(templateJson, name, Registry, Library.Assets);
        return t.Instantiate(parent ?? Canvas.transform);
    }

    /// <summary>Builds a template of the content bundle by name under <paramref name="parent"/> (the canvas by default).</summary>
    public GameObject Instantiate(string templateName, Transform? parent = null) =>
        Library.Instantiate(templateName, parent ?? Canvas.transform);

    /// <summary>An object by "/"-separated path from a root, or by name anywhere (active objects).</summary>
    public GameObject Find(string path) =>
        Canvas.transform.Find(path)?.gameObject ?? World.Find(path) ?? throw new InvalidOperationException("No object at '" + path + "'");

    public T Find<T>(string path)
        where T : class => Find(path).GetComponent<T>() ?? throw new InvalidOperationException("No " + typeof(T).Name + " on '" + path + "'");

    /// <summary>Runs frames.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Host.RunFrame();
        }
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of game time passed.</summary>
    public void StepSeconds(float seconds)
    {
        double end = World.Time.time + seconds - 1e-6;
        int guard = 0;
        while (World.Time.time < end && guard++ < 100_000)
        {
            Host.RunFrame();
        }
    }

    /// <summary>Lays out and records a frame's UI now, without advancing time (read sizes after building).</summary>
    public void Layout() => World.Ui.ForceUpdateCanvases();

    /// <summary>The window pixel at the centre of an object's rectangle (as last drawn).</summary>
    public Vector2 ScreenCentreOf(GameObject go)
    {
        RectTransform rt = go.rectTransform ?? throw new ArgumentException("'" + go.name + "' has no rect transform", nameof(go));
        return Affine.Apply(World.Ui.LocalToScreen(rt), rt.rect.center);
    }

    /// <summary>A point of an object's rectangle given as a fraction of it (0..1 each way), in window pixels.</summary>
    public Vector2 ScreenPointOf(GameObject go, Vector2 fraction)
    {
        RectTransform rt = go.rectTransform ?? throw new ArgumentException("'" + go.name + "' has no rect transform", nameof(go));
        Rect r = rt.rect;
        return Affine.Apply(World.Ui.LocalToScreen(rt), new Vector2(r.x + (r.width * fraction.X), r.y + (r.height * fraction.Y)));
    }

    /// <summary>Everything under a window pixel that takes the pointer, nearest first (as last drawn).</summary>
    public List<RaycastResult> RaycastAll(Vector2 screenPoint)
    {
        List<RaycastResult> results = [];
        World.Ui.RaycastAll(screenPoint, results);
        return results;
    }

    // --- scripted input --------------------------------------------------------------------

    /// <summary>Moves the pointer and runs a frame.</summary>
    public void MoveTo(Vector2 screenPoint, int frames = 1)
    {
        _Scripted().MoveMouse(screenPoint);
        PointerPosition = screenPoint;
        Step(frames);
    }

    public void MoveTo(GameObject go, int frames = 1) => MoveTo(ScreenCentreOf(go), frames);

    /// <summary>Presses a mouse button where the pointer is and runs a frame.</summary>
    public void Press(EMouseButton button = EMouseButton.Left)
    {
        _Scripted().PressMouse(button);
        Step();
    }

    /// <summary>Releases a mouse button and runs a frame.</summary>
    public void Release(EMouseButton button = EMouseButton.Left)
    {
        _Scripted().ReleaseMouse(button);
        Step();
    }

    /// <summary>Moves to the point, presses and releases (one frame each).</summary>
    public void Click(Vector2 screenPoint, EMouseButton button = EMouseButton.Left)
    {
        MoveTo(screenPoint);
        Press(button);
        Release(button);
    }

    public void Click(GameObject go, EMouseButton button = EMouseButton.Left) => Click(ScreenCentreOf(go), button);

    /// <summary>Two clicks in quick succession (within the double-press time at the default tick).</summary>
    public void DoubleClick(GameObject go)
    {
        Click(go);
        Press();
        Release();
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> in <paramref name="steps"/> frames, releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 8, EMouseButton button = EMouseButton.Left, bool release = true)
    {
        MoveTo(from);
        Press(button);
        for (int i = 1; i <= steps; i++)
        {
            MoveTo(Vector2.Lerp(from, to, i / (float)steps));
        }

        if (release)
        {
            Release(button);
        }
    }

    /// <summary>Turns the wheel where the pointer is (positive: up) and runs a frame.</summary>
    public void Scroll(float notches)
    {
        _Scripted().ScrollMouse(notches);
        Step();
    }

    /// <summary>Presses a key for one frame and releases it the next.</summary>
    public void PressKey(EKey key)
    {
        _Scripted().PressKey(key);
        Step();
        _Scripted().ReleaseKey(key);
        Step();
    }

    /// <summary>Holds a key down (runs a frame); <see cref="ReleaseKey"/> lets it go.</summary>
    public void HoldKey(EKey key)
    {
        _Scripted().PressKey(key);
        Step();
    }

    public void ReleaseKey(EKey key)
    {
        _Scripted().ReleaseKey(key);
        Step();
    }

    /// <summary>A key pressed while another is held, e.g. Ctrl+C.</summary>
    public void Chord(EKey modifier, EKey key)
    {
        _Scripted().PressKey(modifier);
        _Scripted().PressKey(key);
        Step();
        _Scripted().ReleaseKey(key);
        _Scripted().ReleaseKey(modifier);
        Step();
    }

    /// <summary>Types text in one frame, as the keyboard's text input reports it.</summary>
    public void Type(string text)
    {
        _Scripted().TypeText(text);
        Step();
    }

    /// <summary>Presses a pad button for one frame (connecting the pad) and releases it the next.</summary>
    public void PressPad(int pad, EGamepadButton button)
    {
        _Scripted().PressPadButton(pad, button);
        Step();
        _Scripted().ReleasePadButton(pad, button);
        Step();
    }

    public void SetPadAxis(int pad, EGamepadAxis axis, float value)
    {
        _Scripted().SetPadAxis(pad, axis, value);
        Step();
    }

    /// <summary>
    /// A further event system for another input player reading a pad (or any source): one per input
    /// player, each with its own selection, as the input layer runs them.
    /// </summary>
    public EventSystem AddPlayer(int playerIndex, IUiInputSource source)
    {
        GameObject go = new("EventSystem" + playerIndex);
        EventSystem es = go.AddComponent<EventSystem>();
        es.playerIndex = playerIndex;
        es.InputSource = source;
        StandaloneInputModule module = go.AddComponent<StandaloneInputModule>();
        module.allowMouseInput = false;
        return es;
    }

    public void Dispose()
    {
        Host.Dispose();
        if (m_OwnsBackend)
        {
            m_Backend.Dispose();
        }
    }

    HeadlessBackend _Scripted() => Headless ?? throw new InvalidOperationException("Scripted input needs the headless backend");

    static HeadlessBackend _Headless(int width, int height, float tick)
    {
        HeadlessBackend backend = new(tick);
        backend.Open(new WindowOptions { Width = width, Height = height });
        return backend;
    }
}
