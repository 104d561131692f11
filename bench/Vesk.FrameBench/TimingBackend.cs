using System.Diagnostics;
using System.Numerics;
using Vesk.Engine.Platform;
using Vesk.Engine.Rendering;

namespace Vesk.FrameBench;

/// <summary>Passes everything to the real backend and times its draw calls, to split a frame into the engine's work and the drawing.</summary>
public sealed class TimingBackend(IBackend inner) : IBackend
{
    long m_RenderTicks;

    public IBackend Inner => inner;

    /// <summary>Ticks spent in <see cref="Render"/> since the last reset.</summary>
    public long RenderTicks => m_RenderTicks;

    public void ResetTimes() => m_RenderTicks = 0;

    public bool IsHeadless => inner.IsHeadless;

    public bool ShouldClose => inner.ShouldClose;

    public bool IsMinimised => inner.IsMinimised;

    public bool IsFocused => inner.IsFocused;

    public int Width => inner.Width;

    public int Height => inner.Height;

    public double Time => inner.Time;

    public IAudioDevice Audio => inner.Audio;

    public void Open(WindowOptions options) => inner.Open(options);

    public float BeginFrame() => inner.BeginFrame();

    public void PollInput(InputSnapshot snapshot) => inner.PollInput(snapshot);

    public void Render(DrawList list, RenderAssets assets)
    {
        long start = Stopwatch.GetTimestamp();
        inner.Render(list, assets);
        m_RenderTicks += Stopwatch.GetTimestamp() - start;
    }

    public bool TakeScreenshot(string path) => inner.TakeScreenshot(path);

    public Vector2 MeasureText(RenderAssets assets, int font, float size, string text) => inner.MeasureText(assets, font, size, text);

    public void Dispose() => inner.Dispose();
}
