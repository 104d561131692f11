using System.Numerics;
using Vesk.Engine.Rendering;

namespace Vesk.Engine.Platform;

/// <summary>
/// A backend with no window, GPU or audio device: tests, the simulator and <c>--headless</c> runs.
/// Time advances by a fixed tick per frame (times <see cref="TimeScale"/>), so runs are reproducible;
/// rendering only counts frames; screenshots are not supported. Tests drive input through
/// <see cref="ScriptedInput"/> and closing or minimising through the setters.
/// </summary>
public sealed partial class HeadlessBackend : IBackend
{
    double m_Time;
    int m_Width = 1920;
    int m_Height = 1080;

    public HeadlessBackend(float tickSeconds = 1f / 60f)
    {
        if (!(tickSeconds > 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(tickSeconds), "The tick must be positive");
        }

        TickSeconds = tickSeconds;
    }

    public bool IsHeadless => true;

    /// <summary>Seconds per frame before scaling.</summary>
    public float TickSeconds { get; set; }

    /// <summary>Multiplies the tick (fast-forward in simulations, slow motion in tests).</summary>
    public float TimeScale { get; set; } = 1f;

    public bool ShouldClose { get; set; }

    public bool IsMinimised { get; set; }

    public bool IsFocused { get; set; } = true;

    public int Width => m_Width;

    public int Height => m_Height;

    public double Time => m_Time;

    public int FramesBegun { get; private set; }

    public int FramesRendered { get; private set; }

    /// <summary>Number of commands in the last rendered list (tests check that something was drawn).</summary>
    public int LastCommandCount { get; private set; }

    /// <summary>What the next poll reports; its per-frame edges are cleared after each poll.</summary>
    public InputSnapshot ScriptedInput { get; } = new();

    public IAudioDevice Audio { get; } = new SilentAudioDevice();

    public void Open(WindowOptions options)
    {
        m_Width = Math.Max(1, options.Width);
        m_Height = Math.Max(1, options.Height);
    }

    /// <summary>Stands in for the user resizing the window.</summary>
    public void Resize(int width, int height)
    {
        m_Width = Math.Max(1, width);
        m_Height = Math.Max(1, height);
    }

    public float BeginFrame()
    {
        FramesBegun++;
        float delta = TickSeconds * TimeScale;
        m_Time += delta;
        return delta;
    }

    public void PollInput(InputSnapshot snapshot)
    {
        snapshot.CopyFrom(ScriptedInput);
        ScriptedInput.ClearEdges();
    }

    public void Render(DrawList list, RenderAssets assets)
    {
        FramesRendered++;
        LastCommandCount = list.Count;
    }

    public bool TakeScreenshot(string path)
    {
        EngineLog.LogWarning("Screenshot not taken: the headless backend has no frame to capture");
        return false;
    }

    public Vector2 MeasureText(RenderAssets assets, int font, float size, string text) =>
        TextMetrics.Measure(assets, font, size, text);

    /// <summary>The pointer shape last asked for (tests read it).</summary>
    public ECursorShape Cursor { get; private set; }

    /// <summary>Stands in for the system clipboard.</summary>
    public string Clipboard { get; set; } = string.Empty;

    public void SetCursor(ECursorShape shape) => Cursor = shape;

    public string GetClipboardText() => Clipboard;

    public void SetClipboardText(string text) => Clipboard = text ?? string.Empty;

    public void Dispose()
    {
    }
}
