using System.Diagnostics;
using Vesk.Engine.Platform;
using Vesk.Engine.Rendering;

namespace Vesk.FrameBench;

/// <summary>Passes everything to the real backend and times its draw calls, to split a frame into the engine's work and the drawing.</summary>
public sealed class TimingBackend(IBackend inner) : BackendDecorator(inner)
{
    long m_RenderTicks;

    /// <summary>Ticks spent in <see cref="Render"/> since the last reset.</summary>
    public long RenderTicks => m_RenderTicks;

    public void ResetTimes() => m_RenderTicks = 0;

    public override void Render(DrawList list, RenderAssets assets)
    {
        long start = Stopwatch.GetTimestamp();
        base.Render(list, assets);
        m_RenderTicks += Stopwatch.GetTimestamp() - start;
    }
}
