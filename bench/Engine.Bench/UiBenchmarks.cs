using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vesk.Engine;
using Vesk.Engine.Platform;
using Vesk.Testing;

namespace Engine.Bench;

/// <summary>
/// A 2,000-element UI (a grid of 500 cards: panel, icon, label and bar each) on the headless
/// backend, against an empty host's frame as the reference in the same run: a whole frame, the
/// layout pass alone, and a pointer raycast. Draw recording is the frame less the layout and the
/// empty frame (headless rendering only counts the commands).
/// </summary>
[MemoryDiagnoser]
public class UiBenchmarks
{
    UiHarness m_Empty = null!;
    UiHarness m_Ui = null!;
    readonly List<Vesk.Engine.UI.RaycastResult> m_Hits = new(16);

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ClearSinks();
        m_Empty = new UiHarness();
        m_Ui = new UiHarness();
        SampleUi.BuildCardGrid(m_Ui.Canvas.transform, 500);
        m_Ui.Step(10);
        if (m_Ui.World.Ui.RaycastTargetCount < 2000)
        {
            throw new InvalidOperationException("The UI has " + m_Ui.World.Ui.RaycastTargetCount + " graphics, not 2,000");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_Ui.Dispose();
        m_Empty.Dispose();
    }

    [Benchmark(Baseline = true, Description = "Empty host frame (reference)")]
    public void EmptyFrame() => m_Empty.Host.RunFrame();

    [Benchmark(Description = "Frame of 2,000 UI elements")]
    public void UiFrame() => m_Ui.Host.RunFrame();

    [Benchmark(Description = "Layout pass of 2,000 UI elements")]
    public void Layout() => m_Ui.World.Ui.PrepareFrame();

    [Benchmark(Description = "Raycast under the pointer")]
    public int Raycast()
    {
        m_Hits.Clear();
        m_Ui.World.Ui.RaycastAll(new Vector2(960, 540), m_Hits);
        return m_Hits.Count;
    }
}
