using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Vesk.Engine.Platform;
using Vesk.Engine.Rendering;

namespace Vesk.Engine.RaylibBackend;

/// <summary>
/// The desktop window through Raylib: resizable, 4x MSAA, Escape left to the game (it is the back key,
/// not the exit key). Audio opens when a device is there and falls back to silence otherwise.
/// </summary>
public sealed class RaylibBackend : IBackend
{
    readonly Stopwatch m_Clock = Stopwatch.StartNew();
    readonly RaylibRenderer m_Renderer = new();
    IAudioDevice m_Audio = new SilentAudioDevice();
    RaylibAudioDevice? m_RaylibAudio;
    DrawList? m_LastList;
    RenderAssets? m_LastAssets;
    double m_LastFrame;
    bool m_Open;
    int m_TargetFps;
    bool m_Disposed;
    bool m_CloseRequested;
    bool m_ResizeRequested;

    /// <summary>Open no audio device (tests, CI, --mute).</summary>
    public bool NoAudio { get; set; }

    public bool IsHeadless => false;

    /// <summary>Latched: Raylib reports a close request for one frame only, the host may look later.</summary>
    public bool ShouldClose => m_CloseRequested |= m_Open && Raylib.WindowShouldClose();

    public bool IsMinimised => m_Open && Raylib.IsWindowMinimized();

    public bool IsFocused => m_Open && Raylib.IsWindowFocused();

    public int Width => m_Open ? Raylib.GetScreenWidth() : 0;

    public int Height => m_Open ? Raylib.GetScreenHeight() : 0;

    public double Time => m_Clock.Elapsed.TotalSeconds;

    public IAudioDevice Audio => m_Audio;

    /// <summary>The GL renderer's name (empty when unknown).</summary>
    public string Renderer { get; private set; } = "";

    /// <summary>Milliseconds the last frame took to turn its list into GL draws, before presenting (diagnostics).</summary>
    public double LastDrawMilliseconds { get; private set; }

    /// <summary>2D shader changes in the last drawn frame (diagnostics: each one ends a batch).</summary>
    public int ShaderSwitches { get; private set; }

    /// <summary>
    /// Whether 2D drawing spares the software rasteriser pixels and shader work that change nothing: large
    /// sprites leave out the fully transparent cells of their image, borders narrower than their corner
    /// leave out the core they do not touch, and plain rectangles draw with a colour-only shader. On by default; off draws as the renderer did before, for comparing pictures and
    /// frame times (the pictures are the same).
    /// </summary>
    public bool SparingFill
    {
        get => m_Renderer.SparingFill;
        set => m_Renderer.SparingFill = value;
    }

    /// <summary>
    /// Whether a frame's unchanged beginning (the stage under an animated overlay, a still backdrop) is copied
    /// from a target drawn in an earlier frame instead of being drawn again; the pictures are the same. On when
    /// the window has no multisampling (software renderers), unless VESK_DRAW_WHOLE=1; off draws every frame whole.
    /// </summary>
    public bool ReuseStill
    {
        get => m_Renderer.ReuseStill;
        set => m_Renderer.ReuseStill = value && !Multisampled;
    }

    /// <summary>Frames drawn so far whose beginning was copied from the still target.</summary>
    public int StillFrames => m_Renderer.StillFrames;

    /// <summary>Frames drawn so far whose first 3D pass took its still meshes from a copy and drew only the others.</summary>
    public int StillMeshFrames => m_Renderer.StillMeshFrames;

    /// <summary>
    /// When set, a frame is recorded and the window's events are polled, but nothing is drawn: only a picture
    /// (<see cref="TakeScreenshot"/>, which draws the last frame itself) is. For test windows, which are looked
    /// at only through their pictures; a frame at full size costs the software rasteriser far more than the rest.
    /// </summary>
    public bool DrawOnlyPictures { get; set; }

    /// <summary>
    /// Whether the framebuffer has the window's size. The window reports a size it was asked for at once, but its
    /// framebuffer, viewport and projection take it only when the window system's resize event arrives, a few
    /// frames later on a loaded display; a frame drawn before that lands at the old size.
    /// </summary>
    public bool SizeSettled => !m_Open || (Raylib.GetRenderWidth() == Raylib.GetScreenWidth() && Raylib.GetRenderHeight() == Raylib.GetScreenHeight());

    /// <summary>How long a picture waits for the window system to take a size asked for.</summary>
    public static readonly TimeSpan ResizeWait = TimeSpan.FromSeconds(30);

    /// <summary>Whether the window got multisampling (off on software renderers).</summary>
    public bool Multisampled { get; private set; }

    // Raylib keeps configuration flags across windows (they only ever add up), so the flags are
    // decided once, before the only window opens.
    static void _InitWindow(ConfigFlags flags, WindowOptions options)
    {
        // The window library fails half-way without a display and the process would go down with it.
        if (GlInfo.NoDisplayReason() is { } noDisplay)
        {
            throw new InvalidOperationException(noDisplay);
        }

        bool fit = options.Width <= 0 || options.Height <= 0;
        bool place = fit || options.ClampToMonitor;
        // A window that is sized to the monitor opens hidden, so it never shows at the wrong size first.
        Raylib.SetConfigFlags(place ? flags | ConfigFlags.HiddenWindow : flags);
        Raylib.InitWindow(fit ? 1280 : Math.Max(1, options.Width), fit ? 720 : Math.Max(1, options.Height), options.Title);
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be opened (is there a display?)");
        }

        if (place)
        {
            _PlaceOnMonitor(fit, options);
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        }
    }

    /// <summary>The largest 16:9 window that leaves a margin of the monitor free (at most 1920 x 1080).</summary>
    public static (int Width, int Height) FitToMonitor(int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0)
        {
            return (1280, 720);
        }

        float scale = Math.Min(Math.Min(monitorWidth * 0.85f / 1920f, monitorHeight * 0.85f / 1080f), 1f);
        int w = Math.Max(640, (int)(1920 * scale));
        int h = Math.Max(360, (int)(1080 * scale));
        return (w, h);
    }

    static void _PlaceOnMonitor(bool fit, WindowOptions options)
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor);
        int mh = Raylib.GetMonitorHeight(monitor);
        (int w, int h) = fit ? FitToMonitor(mw, mh) : (options.Width, options.Height);
        if (mw > 0 && mh > 0)
        {
            w = Math.Min(w, mw);
            h = Math.Min(h, mh);
        }

        Raylib.SetWindowSize(w, h);
        if (mw > 0 && mh > 0)
        {
            Vector2 origin = Raylib.GetMonitorPosition(monitor);
            Raylib.SetWindowPosition((int)origin.X + ((mw - w) / 2), (int)origin.Y + ((mh - h) / 2));
        }
    }

    /// <summary>The window is open.</summary>
    public bool IsOpen => m_Open;

    /// <summary>Waits for the display's refresh or not, keeping the frame cap.</summary>
    public void SetVSync(bool vsync) => SetFramePacing(vsync, m_TargetFps);

    /// <summary>Paces frames: waits for the display's refresh when <paramref name="vsync"/>, and caps the rate at <paramref name="targetFps"/> (0 = no cap).</summary>
    public void SetFramePacing(bool vsync, int targetFps)
    {
        if (!m_Open)
        {
            return;
        }

        m_TargetFps = Math.Max(0, targetFps);
        if (vsync)
        {
            Raylib.SetWindowState(ConfigFlags.VSyncHint);
        }
        else
        {
            Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }

        Raylib.SetTargetFPS(Math.Max(0, targetFps));
    }

    static unsafe void _SetIcon(Vesk.Engine.Rendering.ImageData icon)
    {
        fixed (byte* data = icon.Pixels)
        {
            var image = new Image { Data = data, Width = icon.Width, Height = icon.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            // The window library copies the pixels, so they may go after the call.
            Raylib.SetWindowIcon(image);
        }
    }

    public void Open(WindowOptions options)
    {
        if (m_Open)
        {
            throw new InvalidOperationException("The window is already open");
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        ConfigFlags flags = 0;
        if (options.Resizable)
        {
            flags |= ConfigFlags.ResizableWindow;
        }

        if (options.Msaa > 1)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }

        if (options.VSync)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        IDisposable? probe = null;
        if ((flags & ConfigFlags.Msaa4xHint) != 0)
        {
            string probed = GlInfo.ProbeRenderer(out probe);
            if (GlInfo.IsSoftware(probed))
            {
                // Multisampling costs a software rasteriser about half its frame rate at 1080p, below
                // what the game needs; shapes lose their smoothed edges, text keeps its own.
                EngineLog.LogWarning($"Software renderer ({probed}): multisampling off to keep the frame rate");
                flags &= ~ConfigFlags.Msaa4xHint;
            }
        }

        try
        {
            _InitWindow(flags, options);
        }
        finally
        {
            probe?.Dispose();
        }

        // A window placed on the monitor was resized before it showed: a picture waits for that size too.
        m_ResizeRequested = true;
        Renderer = GlInfo.CurrentRenderer();
        int samples = GlInfo.CurrentSamples();
        Multisampled = samples > 1 || (samples == 0 && (flags & ConfigFlags.Msaa4xHint) != 0);

        if (options.Icon is { Width: > 0, Height: > 0 } icon)
        {
            _SetIcon(icon);
        }

        // Escape is the game's back key; only the window's close button ends the program.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(640, 360);
        Raylib.SetTargetFPS(options.TargetFps);
        m_Renderer.Init();
        m_Renderer.Feather = !Multisampled;
        m_Renderer.ReuseStill = !Multisampled && Environment.GetEnvironmentVariable("VESK_DRAW_WHOLE") != "1";
        m_Open = true;

        if (!NoAudio && !_NoSoundHardware())
        {
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady())
            {
                m_RaylibAudio = new RaylibAudioDevice();
                m_Audio = m_RaylibAudio;
            }
            else
            {
                EngineLog.LogWarning("No audio device: sound is off");
            }
        }

        m_LastFrame = Time;
    }

    // Linux without a sound card or a sound server (containers, CI): opening the device would only
    // fill the log with the sound library's complaints before failing.
    static bool _NoSoundHardware()
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }

        string runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR") ?? "";
        bool server = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER")) ||
            (runtime.Length > 0 && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))));
        bool cards = File.Exists("/proc/asound/cards") &&
            !File.ReadAllText("/proc/asound/cards").Contains("no soundcards", StringComparison.OrdinalIgnoreCase);
        if (!server && !cards)
        {
            EngineLog.LogWarning("No sound card or sound server found: sound is off");
            return true;
        }

        return false;
    }

    public float BeginFrame()
    {
        double now = Time;
        float delta = (float)(now - m_LastFrame);
        m_LastFrame = now;
        return delta;
    }

    public void PollInput(InputSnapshot snapshot)
    {
        // Raylib polled the devices at the end of the last frame; this reads what it saw.
        KeyboardKey[] keys = KeyMap.Keys;
        for (int i = 1; i < keys.Length; i++)
        {
            KeyboardKey k = keys[i];
            if (k == KeyboardKey.Null)
            {
                continue;
            }

            snapshot.SetKey((EKey)i, Raylib.IsKeyDown(k), Raylib.IsKeyPressed(k), Raylib.IsKeyReleased(k));
        }

        // A tap pressed and released between two polls leaves the key's state as it was; Raylib's queue of
        // presses still holds it, so every press between two frames counts once.
        for (KeyboardKey queued = (KeyboardKey)Raylib.GetKeyPressed(); queued != KeyboardKey.Null; queued = (KeyboardKey)Raylib.GetKeyPressed())
        {
            snapshot.AddQueuedPress(KeyMap.Ours(queued));
        }

        for (int b = 0; b < (int)EMouseButton.Count; b++)
        {
            var mb = (MouseButton)b;
            snapshot.SetMouseButton((EMouseButton)b, Raylib.IsMouseButtonDown(mb), Raylib.IsMouseButtonPressed(mb), Raylib.IsMouseButtonReleased(mb));
        }

        int h = Raylib.GetScreenHeight();
        Vector2 mouse = Raylib.GetMousePosition();
        Vector2 delta = Raylib.GetMouseDelta();
        snapshot.MousePosition = new Vector2(mouse.X, h - mouse.Y);
        snapshot.MouseDelta = new Vector2(delta.X, -delta.Y);
        snapshot.Wheel = Raylib.GetMouseWheelMoveV();
        snapshot.MouseInside = Raylib.IsCursorOnScreen();

        snapshot.Text.Clear();
        for (int ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed())
        {
            if (ch is >= 32 and < 0xFFFF and not (>= 0xD800 and <= 0xDFFF))
            {
                snapshot.Text.Add((char)ch);
            }
        }

        for (int p = 0; p < InputSnapshot.MAX_GAMEPADS; p++)
        {
            _PollPad(p, snapshot.Gamepads[p]);
        }
    }

    static void _PollPad(int index, GamepadState pad)
    {
        if (!Raylib.IsGamepadAvailable(index))
        {
            if (pad.Connected)
            {
                pad.Reset();
            }

            return;
        }

        pad.Connected = true;
        if (pad.Name.Length == 0)
        {
            pad.Name = Raylib.GetGamepadName_(index) ?? "Gamepad";
        }

        foreach ((EGamepadButton ours, GamepadButton theirs) in KeyMap.PadButtons)
        {
            pad.SetButton(ours, Raylib.IsGamepadButtonDown(index, theirs), Raylib.IsGamepadButtonPressed(index, theirs), Raylib.IsGamepadButtonReleased(index, theirs));
        }

        pad.SetAxis(EGamepadAxis.LeftX, Raylib.GetGamepadAxisMovement(index, GamepadAxis.LeftX));
        pad.SetAxis(EGamepadAxis.LeftY, -Raylib.GetGamepadAxisMovement(index, GamepadAxis.LeftY));
        pad.SetAxis(EGamepadAxis.RightX, Raylib.GetGamepadAxisMovement(index, GamepadAxis.RightX));
        pad.SetAxis(EGamepadAxis.RightY, -Raylib.GetGamepadAxisMovement(index, GamepadAxis.RightY));
        pad.SetAxis(EGamepadAxis.LeftTrigger, (Raylib.GetGamepadAxisMovement(index, GamepadAxis.LeftTrigger) + 1f) * 0.5f);
        pad.SetAxis(EGamepadAxis.RightTrigger, (Raylib.GetGamepadAxisMovement(index, GamepadAxis.RightTrigger) + 1f) * 0.5f);
    }

    public void Render(DrawList list, RenderAssets assets)
    {
        if (!m_Open)
        {
            return;
        }

        if (Raylib.IsWindowMinimized() || Raylib.IsWindowHidden())
        {
            // Nothing shows, and a minimised or hidden window may not wait for vsync: keep the devices
            // polled without spinning a core.
            Raylib.PollInputEvents();
            _ = ShouldClose;
            Thread.Sleep(15);
            return;
        }

        if (DrawOnlyPictures)
        {
            Raylib.PollInputEvents();
            _ = ShouldClose;
            m_LastList = list;
            m_LastAssets = assets;
            return;
        }

        Raylib.BeginDrawing();
        try
        {
            m_Renderer.ShaderSwitches = 0;
            long start = Stopwatch.GetTimestamp();
            m_Renderer.Draw(list, assets, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            LastDrawMilliseconds = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            ShaderSwitches = m_Renderer.ShaderSwitches;
        }
        catch
        {
            // Present what was drawn and keep the window responsive; the host logs the fault.
            m_Renderer.Recover();
            throw;
        }
        finally
        {
            Raylib.EndDrawing();
            _ = ShouldClose;
            m_LastList = list;
            m_LastAssets = assets;
        }
    }

    /// <summary>Draws the list as a frame and reads it back before presenting it (for tests of what frames show).</summary>
    internal ImageData RenderAndRead(DrawList list, RenderAssets assets)
    {
        Raylib.BeginDrawing();
        try
        {
            m_Renderer.Draw(list, assets, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            return RaylibRenderer.ReadScreen(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }
        finally
        {
            Raylib.EndDrawing();
            m_LastList = list;
            m_LastAssets = assets;
        }
    }

    public bool TakeScreenshot(string path)
    {
        if (!m_Open || m_LastList == null || m_LastAssets == null)
        {
            EngineLog.LogWarning($"Screenshot not taken: no frame has been drawn yet ({path})");
            return false;
        }

        if (!AwaitRequestedSize())
        {
            EngineLog.LogWarning($"Screenshot not taken: the window has not taken its size {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()} after {ResizeWait.TotalSeconds:0} s (its framebuffer is {Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()}) ({path})");
            return false;
        }

        int width = Raylib.GetScreenWidth();
        int height = Raylib.GetScreenHeight();
        // The picture redraws the last frame: one laid out for another size would show its layout cut or shifted.
        // A list that names no size (drawn by hand, not by the host) is taken as it is.
        bool sized = m_LastList.Width > 0f && m_LastList.Height > 0f;
        if (sized && ((int)m_LastList.Width != width || (int)m_LastList.Height != height))
        {
            EngineLog.LogWarning($"Screenshot not taken: the last frame was laid out for {m_LastList.Width}x{m_LastList.Height}, the window is {width}x{height} ({path})");
            return false;
        }

        try
        {
            // The presented buffer cannot be read back reliably after the swap, so the last list is
            // drawn again into the back buffer and read before anything presents it.
            Raylib.BeginDrawing();
            m_Renderer.Draw(m_LastList, m_LastAssets, width, height);
            ImageData shot = RaylibRenderer.ReadScreen(width, height);
            PngCodec.Save(shot, path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            EngineLog.LogError($"Screenshot not written to {path}: {e.Message}");
            return false;
        }
    }

    public Vector2 MeasureText(RenderAssets assets, int font, float size, string text) =>
        TextMetrics.Measure(assets, font, size, text);

    public void SetCursor(ECursorShape shape)
    {
        if (m_Open)
        {
            Raylib.SetMouseCursor(KeyMap.Cursor(shape));
        }
    }

    public string GetClipboardText() => m_Open ? Raylib.GetClipboardText_() ?? string.Empty : string.Empty;

    public void SetClipboardText(string text)
    {
        if (m_Open)
        {
            Raylib.SetClipboardText(text ?? string.Empty);
        }
    }

    public void SetWindowTitle(string title)
    {
        if (m_Open)
        {
            Raylib.SetWindowTitle(title ?? string.Empty);
        }
    }

    /// <summary>Resizes the window (tests render one view at several sizes in one window).</summary>
    public void SetWindowSize(int width, int height)
    {
        if (m_Open)
        {
            Raylib.SetWindowSize(Math.Max(1, width), Math.Max(1, height));
            m_ResizeRequested = true;
        }
    }

    /// <summary>
    /// After a size was asked for, polls the window's events (no frame runs) until the framebuffer has taken it,
    /// at most <see cref="ResizeWait"/>; false when it has not.
    /// </summary>
    public bool AwaitRequestedSize()
    {
        if (!m_ResizeRequested)
        {
            return true;
        }

        long start = Stopwatch.GetTimestamp();
        while (!SizeSettled)
        {
            if (Stopwatch.GetElapsedTime(start) > ResizeWait)
            {
                return false;
            }

            Thread.Sleep(2);
            Raylib.PollInputEvents();
        }

        m_ResizeRequested = false;
        return true;
    }

    public void Dispose()
    {
        if (m_Disposed)
        {
            return;
        }

        m_Disposed = true;
        if (!m_Open)
        {
            return;
        }

        m_Renderer.Dispose();
        if (m_RaylibAudio != null)
        {
            m_RaylibAudio.Close();
            Raylib.CloseAudioDevice();
        }

        Raylib.CloseWindow();
        m_Open = false;
    }
}
