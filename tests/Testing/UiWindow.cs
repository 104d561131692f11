using Vesk.Engine.Platform;
using Vesk.Engine.RaylibBackend;
using Vesk.Engine.Rendering;

namespace Vesk.Testing;

/// <summary>
/// Renders a view in a real window (on Xvfb when there is no display) and writes what it shows as
/// a PNG into <see cref="TestPictures.Folder"/> for people to look at. One window is open at a time
/// in a process: put window tests in the <see cref="Collection"/> collection and mark them
/// <see cref="DisplayFactAttribute"/>. Example:
/// <code>
/// [Collection(UiWindow.Collection)]
/// public sealed class PanelPictures
/// {
///     [DisplayFact]
///     public void Panel_at_both_sizes()
///     {
///         using UiWindow window = UiWindow.Open(1920, 1080);
///         window.Ui.Build(PanelJson);
///         ImageData big = window.Capture("panel-1920x1080");   // steps frames, writes the PNG
///         window.Resize(1280, 720);
///         ImageData small = window.Capture("panel-1280x720");
///     }
/// }
/// </code>
/// The harness (<see cref="Ui"/>) is the same as headless, except that input cannot be scripted; as headless,
/// every frame advances the game by <see cref="FRAME_SECONDS"/>.
/// </summary>
public sealed class UiWindow : IDisposable
{
    /// <summary>The test collection of everything that opens a window.</summary>
    public const string Collection = "Raylib";

    readonly RaylibBackend m_Backend;

    UiWindow(RaylibBackend backend, UiHarness ui)
    {
        m_Backend = backend;
        Ui = ui;
    }

    public UiHarness Ui { get; }

    /// <summary>Game seconds of every frame of a test window.</summary>
    public const float FRAME_SECONDS = 1f / 60f;

    /// <summary>The window's backend, for its drawing switches.</summary>
    public RaylibBackend Backend => m_Backend;

    /// <summary>Opens a window of the given size on the test display, with an empty canvas and event system.</summary>
    public static UiWindow Open(int width, int height)
    {
        XDisplay.UseForThisProcess();
        // Tests look at the window only through its pictures, so the frames between them are not drawn.
        RaylibBackend backend = new() { NoAudio = true, DrawOnlyPictures = true };
        // Every frame is 1/60 s of game time however long it takes to draw, so a test's frames reach the
        // same moment on a loaded machine as on an idle one.
        UiHarness ui = new(new FixedStepBackend(backend, FRAME_SECONDS), true, width, height);
        return new UiWindow(backend, ui);
    }

    public int Width => m_Backend.Width;

    public int Height => m_Backend.Height;

    /// <summary>
    /// Resizes the window and waits (no frame runs) until the window system has taken the new size, so every frame
    /// after it is drawn at that size: the window reports the size at once, its framebuffer takes it only when the
    /// resize event arrives, later on a loaded display.
    /// </summary>
    public void Resize(int width, int height)
    {
        m_Backend.SetWindowSize(width, height);
        if (!m_Backend.AwaitRequestedSize() || m_Backend.Width != width || m_Backend.Height != height)
        {
            throw new InvalidOperationException($"The window did not take the size {width}x{height} in {RaylibBackend.ResizeWait.TotalSeconds:0} s (it is {m_Backend.Width}x{m_Backend.Height}, framebuffer settled: {m_Backend.SizeSettled})");
        }
    }

    /// <summary>Runs <paramref name="frames"/> frames, then writes the window's picture as <paramref name="name"/>.png in the pictures folder and returns it.</summary>
    public ImageData Capture(string name, int frames = 3)
    {
        Ui.Step(frames);
        string path = TestPictures.PrivatePathFor(name);
        if (!m_Backend.TakeScreenshot(path))
        {
            throw new InvalidOperationException("The window's picture could not be written to " + path);
        }

        return TestPictures.LoadAndKeep(name);
    }

    /// <summary>Draws the last frame again (no frame is stepped) and writes it as <paramref name="name"/>.png; returns it.</summary>
    public ImageData Redraw(string name)
    {
        string path = TestPictures.PrivatePathFor(name);
        if (!m_Backend.TakeScreenshot(path))
        {
            throw new InvalidOperationException("The window's picture could not be written to " + path);
        }

        return TestPictures.LoadAndKeep(name);
    }

    public void Dispose() => Ui.Dispose();
}
