using Vesk.Engine.Drawing;
using Vesk.Engine.Platform;
using Vesk.Engine.Rendering;
using Vesk.Engine.Storage;

namespace Vesk.Engine;

/// <summary>The callback slots of a frame that the game fills, in the order they run.</summary>
public enum EFrameHook
{
    /// <summary>The application root: app task runner, invite poll, reconnect timer.</summary>
    AppLoop = 0,
    /// <summary>The game controller's tick (game logic and its phase).</summary>
    GameController = 1,
    /// <summary>The menu manager's feedback controller.</summary>
    MenuFeedback = 2,
    /// <summary>The tween engine; runs after the component updates.</summary>
    Tweens = 3,
    /// <summary>Late work beside the components' LateUpdate: animators, cameras, cutscenes.</summary>
    Late = 4,
    /// <summary>Audio system work (fades, pooled sources) before the device update.</summary>
    Audio = 5,
    /// <summary>Extra drawing (a retained UI runtime) after the drawing components recorded.</summary>
    Render = 6,
    /// <summary>Right after the input poll, before the app loop: input mapping reads the fresh snapshot.</summary>
    Input = 7,
}

/// <summary>
/// Runs the frame loop on one main thread. Each frame, in this fixed order:
/// <list type="number">
/// <item>begin frame and clock (delta capped at 1/3 s), application pause changes;</item>
/// <item>input poll, then the UI's screen size and canvas roots, then <see cref="EFrameHook.Input"/> hooks;</item>
/// <item><see cref="EFrameHook.AppLoop"/>, <see cref="EFrameHook.GameController"/>, <see cref="EFrameHook.MenuFeedback"/> hooks;</item>
/// <item>component updates (due scene loads complete first, then Start, then Update);</item>
/// <item>tweens: the world's tween engine (scaled frame time), then <see cref="EFrameHook.Tweens"/> hooks;</item>
/// <item>late updates: components' LateUpdate, then <see cref="EFrameHook.Late"/> hooks;</item>
/// <item>audio: <see cref="EFrameHook.Audio"/> hooks, then the device;</item>
/// <item>render: UI layout, drawing components (3D pass, loose UI in hierarchy order, then canvases in their order), <see cref="EFrameHook.Render"/> hooks, then the backend;</item>
/// <item>end-of-frame destroys.</item>
/// </list>
/// A hook that throws is logged and the frame goes on. The engine knows nothing of the game:
/// the game fills the hooks.
/// </summary>
public sealed class EngineHost : IDisposable
{
    [ThreadStatic]
    static EngineHost? s_Current;

    readonly Action[][] m_Hooks = new Action[8][];
    readonly IDisposable m_WorldScope;
    readonly Renderer m_Renderer;
    bool m_Opened;
    bool m_QuitRequested;
    bool m_Quitting;

    public EngineHost(IBackend backend, World? world = null, RenderAssets? assets = null)
    {
        Backend = backend;
        World = world ?? new World();
        Assets = assets ?? new RenderAssets();
        for (int i = 0; i < m_Hooks.Length; i++)
        {
            m_Hooks[i] = [];
        }

        m_Renderer = new Renderer(this);
        World.Ui.Attach(backend, Input, Assets);

        // World media (physics steps, cutscenes, animators, camera brains, effects) run first in the late slot.
        m_Hooks[(int)EFrameHook.Late] = [WorldMedia.Of(World).TickFrame];
        m_WorldScope = World.MakeCurrent();
        s_Current = this;
    }

    /// <summary>The host running on the calling thread, if any.</summary>
    public static EngineHost? Current => s_Current;

    public IBackend Backend { get; }

    public World World { get; }

    public RenderAssets Assets { get; }

    public DrawList DrawList { get; } = new();

    /// <summary>The devices' state polled at the start of this frame.</summary>
    public InputSnapshot Input { get; } = new();

    public IAudioDevice Audio => Backend.Audio;

    /// <summary>True while the application is paused (window minimised, or closing).</summary>
    public bool IsPaused { get; private set; }

    /// <summary>True once the window asked to close or <see cref="Quit"/> was called; the loop ends after the current frame.</summary>
    public bool IsQuitting => m_QuitRequested;

    /// <summary>Canvas units per window pixel inverse: pixels = canvas units * this.</summary>
    public float CanvasScale { get; private set; } = 1f;

    /// <summary>Raised on pause (true) and resume (false), after the components were told.</summary>
    public event Action<bool>? ApplicationPause;

    /// <summary>Raised once when the loop ends, after the final pause and before preferences are saved.</summary>
    public event Action? Quitting;

    public void Open(WindowOptions options)
    {
        if (m_Opened)
        {
            return;
        }

        Backend.Open(options);
        m_Opened = true;
        _UpdateCanvas();
    }

    /// <summary>Adds a callback to a slot; callbacks of one slot run in the order they were added.</summary>
    public void AddHook(EFrameHook slot, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        m_Hooks[(int)slot] = [.. m_Hooks[(int)slot], callback];
    }

    public void RemoveHook(EFrameHook slot, Action callback) =>
        m_Hooks[(int)slot] = Array.FindAll(m_Hooks[(int)slot], a => a != callback);

    /// <summary>Ends the loop after the current frame.</summary>
    public void Quit() => m_QuitRequested = true;

    /// <summary>Runs frames until the window closes or <see cref="Quit"/> is called, or <paramref name="maxFrames"/> frames ran (0 = no limit).</summary>
    public int Run(int maxFrames = 0)
    {
        if (!m_Opened)
        {
            Open(new WindowOptions());
        }

        int frames = 0;
        while (!m_QuitRequested && (maxFrames <= 0 || frames < maxFrames))
        {
            RunFrame();
            frames++;
        }

        Shutdown();
        return frames;
    }

    /// <summary>One frame, its steps always in the same order.</summary>
    public void RunFrame()
    {
        if (!m_Opened)
        {
            Open(new WindowOptions());
        }

        float raw = Backend.BeginFrame();
        World.Time.Advance(raw);
        _UpdateCanvas();
        _CheckPause();

        Backend.PollInput(Input);
        World.Ui.BeginFrame(Backend.Width, Backend.Height);
        _RunHooks(EFrameHook.Input);

        _RunHooks(EFrameHook.AppLoop);
        _RunHooks(EFrameHook.GameController);
        _RunHooks(EFrameHook.MenuFeedback);

        World.UpdateComponents();

        World.Tweens.Update(World.Time.deltaTime);
        _RunHooks(EFrameHook.Tweens);

        World.LateUpdateComponents();
        _RunHooks(EFrameHook.Late);

        _RunHooks(EFrameHook.Audio);
        try
        {
            Backend.Audio.Update(World.Time.unscaledDeltaTime);
        }
        catch (Exception e)
        {
            EngineLog.LogError("Audio update failed: " + e.Message);
        }

        DrawList.Clear();
        DrawList.Width = Backend.Width;
        DrawList.Height = Backend.Height;
        World.Ui.PrepareFrame();
        m_Renderer.Record(DrawList);
        _RunHooks(EFrameHook.Render);
        try
        {
            Backend.Render(DrawList, Assets);
        }
        catch (Exception e)
        {
            EngineLog.LogError("Render failed: " + e);
        }

        World.ProcessDestroys();
    }

    /// <summary>Pauses (when not yet), tells <see cref="Quitting"/> and saves preferences. Called by <see cref="Run"/>; safe to call twice.</summary>
    public void Shutdown()
    {
        if (m_Quitting)
        {
            return;
        }

        m_Quitting = true;
        _SetPaused(true);
        try
        {
            Quitting?.Invoke();
        }
        catch (Exception e)
        {
            EngineLog.LogError("Quit handler failed: " + e);
        }

        Prefs.Store.Save();
    }

    public void Dispose()
    {
        m_WorldScope.Dispose();
        if (s_Current == this)
        {
            s_Current = null;
        }
    }

    void _CheckPause()
    {
        if (Backend.ShouldClose)
        {
            // Closing pauses first, then the loop ends.
            _SetPaused(true);
            m_QuitRequested = true;
            return;
        }

        _SetPaused(Backend.IsMinimised);
    }

    void _SetPaused(bool paused)
    {
        if (paused == IsPaused)
        {
            return;
        }

        IsPaused = paused;
        World.SendApplicationPause(paused);
        try
        {
            ApplicationPause?.Invoke(paused);
        }
        catch (Exception e)
        {
            EngineLog.LogError("Pause handler failed: " + e);
        }

        if (paused)
        {
            Prefs.Store.Save();
        }
    }

    void _UpdateCanvas()
    {
        float w = Math.Max(1, Backend.Width);
        float h = Math.Max(1, Backend.Height);
        // Scale with the window, matching width and height half each (in log space), so a
        // 1920x1080 window shows the reference canvas one to one and anchors follow the edges.
        float logW = MathF.Log2(w / RectTransform.REFERENCE_WIDTH);
        float logH = MathF.Log2(h / RectTransform.REFERENCE_HEIGHT);
        CanvasScale = MathF.Pow(2f, (logW + logH) * 0.5f);
        World.SetCanvasSize(w / CanvasScale, h / CanvasScale);
    }

    void _RunHooks(EFrameHook slot)
    {
        Action[] hooks = m_Hooks[(int)slot];
        for (int i = 0; i < hooks.Length; i++)
        {
            try
            {
                hooks[i]();
            }
            catch (Exception e)
            {
                EngineLog.LogError(slot + " hook failed: " + e);
            }
        }
    }
}
