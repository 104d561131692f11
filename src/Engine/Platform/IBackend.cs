using System.Numerics;
using Vesk.Engine.Rendering;

namespace Vesk.Engine.Platform;

/// <summary>
/// Everything the engine needs from the machine: a window (or none), time, input, drawing,
/// screenshots and audio. All calls come from the main thread. Above this interface every
/// coordinate is canvas space: pixels, origin bottom-left, y up.
/// </summary>
public interface IBackend : IDisposable
{
    /// <summary>True for a backend with no window, GPU or audio device (tests, simulator).</summary>
    bool IsHeadless { get; }

    /// <summary>Opens the window. Called once before the first frame; throws when no window can be made.</summary>
    void Open(WindowOptions options);

    /// <summary>The user asked to close the window (close button); the host pauses, then quits.</summary>
    bool ShouldClose { get; }

    /// <summary>The window is minimised (the host reports an application pause).</summary>
    bool IsMinimised { get; }

    bool IsFocused { get; }

    /// <summary>The drawable size in pixels.</summary>
    int Width { get; }

    int Height { get; }

    /// <summary>Monotonic seconds since the backend was made; never goes back.</summary>
    double Time { get; }

    /// <summary>
    /// Starts a frame and returns the seconds since the previous one (uncapped; the host caps it).
    /// The headless backend returns its fixed tick times its scale.
    /// </summary>
    float BeginFrame();

    /// <summary>Fills <paramref name="snapshot"/> with the devices' state for this frame.</summary>
    void PollInput(InputSnapshot snapshot);

    /// <summary>Draws one frame from the list and presents it.</summary>
    void Render(DrawList list, RenderAssets assets);

    /// <summary>
    /// Writes the last presented frame to a PNG file. Returns false (and logs why) when the backend
    /// cannot capture or the file cannot be written.
    /// </summary>
    bool TakeScreenshot(string path);

    /// <summary>Sound and music output; silent on the headless backend.</summary>
    IAudioDevice Audio { get; }

    /// <summary>Size of a (possibly multi-line) text in pixels as this backend would draw it.</summary>
    Vector2 MeasureText(RenderAssets assets, int font, float size, string text);

    /// <summary>Shows the pointer with this shape; a backend without a pointer ignores it.</summary>
    void SetCursor(ECursorShape shape)
    {
    }

    /// <summary>The system clipboard's text; empty when it holds none or the backend has no clipboard.</summary>
    string GetClipboardText() => string.Empty;

    /// <summary>Puts text on the system clipboard; ignored without a clipboard.</summary>
    void SetClipboardText(string text)
    {
    }

    /// <summary>Replaces the window's title; ignored without a window.</summary>
    void SetWindowTitle(string title)
    {
    }
}

/// <summary>Pointer shapes a backend can show (hands for grabbing and pointing, the text beam, resizers).</summary>
public enum ECursorShape
{
    Default = 0,
    Arrow,
    IBeam,
    Crosshair,
    PointingHand,
    /// <summary>An open hand over something that can be grabbed; backends without one show the pointing hand.</summary>
    OpenHand,
    /// <summary>A closed hand while dragging; backends without one show the move cross.</summary>
    ClosedHand,
    ResizeHorizontal,
    ResizeVertical,
    ResizeAll,
    NotAllowed,
}
