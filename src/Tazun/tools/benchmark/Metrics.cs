using System.Numerics;
using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Vesk.Debugging;
using DebugFiles = Vesk.Debugging.Utils;
using Vesk.Engine;
using Vesk.Engine.Drawing;
using Vesk.Engine.Rendering;
using Vesk.Engine.Platform;
using Vesk.Engine.UI;

namespace Tazun.Benchmark;

/// <summary>
/// One sample of the benchmark panel: frame rates, memory and the renderer's counters. Written as the
/// panel's text and as CSV rows (invariant numbers, "," between values, the GPU columns where the
/// header names them).
/// </summary>
public sealed class Metrics
{
    const char SEP = ',';

    public DateTime TimeStamp { get; set; }

    /// <summary>Frames a second over the last closed interval.</summary>
    public decimal FPS { get; set; }

    /// <summary>Mean of the interval frame rates since recording began.</summary>
    public decimal AVGFPS { get; set; }

    /// <summary>GPU nanoseconds of each active sampler in its last frame.</summary>
    public List<(string Name, long Nanoseconds)> GPUTimes { get; set; } = [];

    /// <summary>MB.</summary>
    public decimal SystemMemory { get; set; }

    /// <summary>MB.</summary>
    public decimal GCMemory { get; set; }

    public long DrawCalls { get; set; }

    /// <summary>Thousands.</summary>
    public decimal Triangles { get; set; }

    /// <summary>Thousands.</summary>
    public decimal Vertices { get; set; }

    public long SetPassCalls { get; set; }

    public long Batches { get; set; }

    /// <summary>The panel: one line a value.</summary>
    public override string ToString()
    {
        var sb = new StringBuilder();
        sb.Append(_F("FPS: {0:F}", FPS)).Append('\n');
        sb.Append(_F("AVGFPS: {0}", AVGFPS)).Append('\n');
        if (GPUTimes.Count == 0)
        {
            sb.Append("GPUTime: 0").Append('\n');
        }

        foreach ((string name, long ns) in GPUTimes)
        {
            sb.Append(_F("{0}: {1}", name, ns)).Append('\n');
        }

        sb.Append(_F("System Memory: {0} MB", SystemMemory)).Append('\n');
        sb.Append(_F("GC Memory: {0:F} MB", GCMemory)).Append('\n');
        sb.Append(_F("Draw Calls: {0}", DrawCalls)).Append('\n');
        sb.Append(_F("Triangles: {0} k", Triangles)).Append('\n');
        sb.Append(_F("Vertices: {0} k", Vertices)).Append('\n');
        sb.Append(_F("SetPass Calls: {0}", SetPassCalls)).Append('\n');
        sb.Append(_F("Batches: {0}", Batches));
        return sb.ToString();
    }

    /// <summary>
    /// The CSV header: "TimeStamp", then the other values in alphabetical order with the GPU samplers'
    /// names where "GPUTimes" stands ("GPUTimes" itself when there is none), each followed by ",".
    /// </summary>
    public static string CsvHeader(IReadOnlyList<string> gpuSamplers)
    {
        var sb = new StringBuilder("TimeStamp").Append(SEP);
        foreach (string name in new[] { nameof(AVGFPS), nameof(Batches), nameof(DrawCalls), nameof(FPS), nameof(GCMemory) })
        {
            sb.Append(name).Append(SEP);
        }

        if (gpuSamplers.Count == 0)
        {
            sb.Append(nameof(GPUTimes)).Append(SEP);
        }

        foreach (string name in gpuSamplers)
        {
            sb.Append(name).Append(SEP);
        }

        foreach (string name in new[] { nameof(SetPassCalls), nameof(SystemMemory), nameof(Triangles), nameof(Vertices) })
        {
            sb.Append(name).Append(SEP);
        }

        return sb.ToString();
    }

    /// <summary>A CSV row in the header's order.</summary>
    public string GetCSVProps()
    {
        var sb = new StringBuilder(TimeStamp.ToString("HH:mm:ss", CultureInfo.InvariantCulture)).Append(SEP);
        foreach (object value in new object[] { AVGFPS, Batches, DrawCalls, FPS, GCMemory })
        {
            sb.Append(Convert.ToString(value, CultureInfo.InvariantCulture)).Append(SEP);
        }

        if (GPUTimes.Count == 0)
        {
            sb.Append("GPUTime: 0").Append(SEP);
        }

        foreach ((_, long ns) in GPUTimes)
        {
            sb.Append(ns.ToString(CultureInfo.InvariantCulture)).Append(SEP);
        }

        foreach (object value in new object[] { SetPassCalls, SystemMemory, Triangles, Vertices })
        {
            sb.Append(Convert.ToString(value, CultureInfo.InvariantCulture)).Append(SEP);
        }

        return sb.ToString();
    }

    static string _F(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}

/// <summary>The raw counters of one frame, in bytes and counts.</summary>
public readonly record struct FrameCounters(long SystemUsedMemory, long GCUsedMemory, long DrawCalls, long Triangles, long Vertices, long SetPassCalls, long Batches);

/// <summary>Where the benchmark reads its counters and GPU samplers.</summary>
public interface IMetricsSource
{
    FrameCounters Read();

    /// <summary>Samplers that can time the GPU, by name; the engine has none.</summary>
    IReadOnlyList<string> GpuSamplerNames { get; }

    /// <summary>The last frame's GPU nanoseconds of a sampler, 0 when it reported none.</summary>
    long GpuNanoseconds(string sampler);
}

/// <summary>
/// The engine's figures: the process's memory, the managed heap, and counts from the frame's draw list
/// (every drawing command a draw call and a batch, each 3D pass a set-pass call, meshes' own
/// triangles and vertices, two triangles and four vertices for every flat shape).
/// </summary>
internal sealed class EngineMetricsSource : IMetricsSource
{
    readonly Func<EngineHost?> m_Host;

    public EngineMetricsSource(Func<EngineHost?>? host = null)
    {
        m_Host = host ?? (static () => EngineHost.Current);
    }

    public IReadOnlyList<string> GpuSamplerNames => [];

    public long GpuNanoseconds(string sampler) => 0;

    public FrameCounters Read()
    {
        long system;
        using (Process self = Process.GetCurrentProcess())
        {
            system = self.WorkingSet64;
        }

        long gc = GC.GetTotalMemory(false);
        return m_Host() is { } host ? Count(host.DrawList, host.Assets, system, gc) : new FrameCounters(system, gc, 0, 0, 0, 0, 0);
    }

    public static FrameCounters Count(DrawList list, RenderAssets assets, long systemMemory, long gcMemory)
    {
        long calls = 0;
        long triangles = 0;
        long vertices = 0;
        long passes = 1;
        foreach (DrawCommand c in list.Commands)
        {
            switch (c.Kind)
            {
                case EDrawKind.PushClip or EDrawKind.PopClip or EDrawKind.End3D:
                    break;
                case EDrawKind.Begin3D:
                    passes++;
                    break;
                case EDrawKind.Mesh:
                    calls++;
                    if (assets.GetMesh(c.Asset) is { } mesh)
                    {
                        triangles += mesh.Indices.Count / 3;
                        vertices += mesh.VertexCount;
                    }

                    break;
                default:
                    calls++;
                    triangles += 2;
                    vertices += 4;
                    break;
            }
        }

        return new FrameCounters(systemMemory, gcMemory, calls, triangles, vertices, passes, calls);
    }
}

/// <summary>
/// The benchmark's metrics panel: waits for the scene to warm up, then samples every frame and shows
/// the sample on its text (the first text label below it). A shipped build records at once; a
/// development build first looks for GPU samplers that report time. Main thread.
/// </summary>
public sealed class MetricsController : Component
{
    public int m_TimeBeforeCheckGPURecorders = 5;
    public int m_WarmUpTime = 5;
    public float m_UpdateInterval = 1f;

    float m_Accum;
    long m_Frames;
    float m_Timeleft;
    double m_LastSample;
    int m_NumberOfFpsReadings;
    float m_SumOfFpsReadings;
    float m_averageFPS;
    float m_IntervalFps;
    bool m_Recording;
    int m_TotalWaitTime;
    int m_WaitTimeRemaining;
    IMetricsSource m_Source = new EngineMetricsSource();
    TextLabel? m_Display;
    CanvasGroup? m_CanvasGroupRef;
    RectTransform? m_ImageRef;
    readonly List<string> m_ActiveGPURecorders = [];

    public bool Ready => m_Recording;

    public int WaitTimeRemaining => m_WaitTimeRemaining;

    /// <summary>The GPU samplers the samples carry.</summary>
    public IReadOnlyList<string> ActiveGPURecorders => m_ActiveGPURecorders;

    public Metrics? LastSample { get; private set; }

    /// <summary>Starts the panel: with <paramref name="developmentBuild"/> it waits for the warm-up and the GPU samplers first.</summary>
    public void Init(IMetricsSource? source = null, bool developmentBuild = false)
    {
        m_Source = source ?? new EngineMetricsSource();
        m_Timeleft = m_UpdateInterval;
        m_LastSample = gameObject.world.Time.unscaledTime;
        m_Display = gameObject.GetComponentInChildren<TextLabel>(true);
        m_CanvasGroupRef = gameObject.GetComponent<CanvasGroup>();
        m_ImageRef = gameObject.GetComponentInChildren<RoundedPanel>(true)?.rectTransform;
        m_TotalWaitTime = m_WaitTimeRemaining = m_TimeBeforeCheckGPURecorders + m_WarmUpTime;
        DisplayWaitTime();
        StartCoroutine(_WarmUp(developmentBuild));
    }

    public void DisplayWaitTime()
    {
        if (m_Display is not null)
        {
            m_Display.text = string.Format(CultureInfo.InvariantCulture, "Wait for {0} seconds", m_WaitTimeRemaining);
        }
    }

    /// <summary>The CSV header for the samplers found.</summary>
    public string GetMetricsCaptured() => Metrics.CsvHeader(m_ActiveGPURecorders);

    /// <summary>Keeps the samplers that reported GPU time.</summary>
    public void DetermineActiveGPURecorders()
    {
        m_ActiveGPURecorders.Clear();
        m_ActiveGPURecorders.AddRange(m_Source.GpuSamplerNames.Where(n => m_Source.GpuNanoseconds(n) > 0));
    }

    /// <summary>A sample now; closes the frame-rate interval when it has run out.</summary>
    public Metrics CalculateMetrics()
    {
        if (m_Timeleft <= 0f && m_Frames > 0)
        {
            float rate = m_Accum / m_Frames;
            m_IntervalFps = m_Frames / Math.Max(1e-6f, m_UpdateInterval - m_Timeleft);
            m_SumOfFpsReadings += rate;
            m_NumberOfFpsReadings++;
            m_averageFPS = m_SumOfFpsReadings / m_NumberOfFpsReadings;
            m_Timeleft = m_UpdateInterval;
            m_Accum = 0f;
            m_Frames = 0;
        }

        FrameCounters c = m_Source.Read();
        return new Metrics
        {
            TimeStamp = DebugFiles.LocalNow,
            FPS = (decimal)Math.Round(m_IntervalFps, 2),
            AVGFPS = (decimal)Math.Round(m_averageFPS, 2),
            GPUTimes = [.. m_ActiveGPURecorders.Select(n => (n, m_Source.GpuNanoseconds(n)))],
            SystemMemory = Math.Round(c.SystemUsedMemory / 1_048_576m, 2),
            GCMemory = Math.Round(c.GCUsedMemory / 1_048_576m, 2),
            DrawCalls = c.DrawCalls,
            Triangles = c.Triangles / 1000m,
            Vertices = c.Vertices / 1000m,
            SetPassCalls = c.SetPassCalls,
            Batches = c.Batches,
        };
    }

    protected override void Update()
    {
        if (!m_Recording)
        {
            return;
        }

        Metrics sample = CalculateMetrics();
        double now = gameObject.world.Time.unscaledTime;
        float elapsed = (float)(now - m_LastSample);
        m_LastSample = now;
        if (elapsed > 0f)
        {
            m_Frames++;
            m_Timeleft -= elapsed;
            m_Accum += 1f / elapsed;
        }

        LastSample = sample;
        if (m_Display is not null)
        {
            m_Display.text = sample.ToString();
            _FitPanel(m_Display);
        }

        if (m_CanvasGroupRef is not null && EngineHost.Current?.Input.WasPressed(EKey.D) == true)
        {
            m_CanvasGroupRef.alpha = m_CanvasGroupRef.alpha > 0f ? 0f : 1f;
        }
    }

    // The panel's background grows to the text when the text is wider or taller than it.
    void _FitPanel(TextLabel display)
    {
        if (m_ImageRef is null)
        {
            return;
        }

        ILayoutElement layout = display;
        layout.CalculateLayoutInputHorizontal();
        layout.CalculateLayoutInputVertical();
        Vector2 text = new(layout.preferredWidth, layout.preferredHeight);
        Vector2 size = m_ImageRef.rect.size;
        if (text.X > size.X || text.Y > size.Y)
        {
            m_ImageRef.SetSizeWithCurrentAnchors(0, Math.Max(text.X, size.X));
            m_ImageRef.SetSizeWithCurrentAnchors(1, Math.Max(text.Y, size.Y));
        }
    }

    IEnumerator _WarmUp(bool developmentBuild)
    {
        if (!developmentBuild)
        {
            m_WaitTimeRemaining = 0;
            _StartRecording();
            yield break;
        }

        while (m_WaitTimeRemaining >= m_TotalWaitTime - m_TimeBeforeCheckGPURecorders && m_WaitTimeRemaining > 0)
        {
            yield return new WaitForSecondsRealtime(1f);
            m_WaitTimeRemaining--;
            DisplayWaitTime();
        }

        while (m_WaitTimeRemaining > 0)
        {
            yield return new WaitForSecondsRealtime(1f);
            m_WaitTimeRemaining--;
            DisplayWaitTime();
        }

        DetermineActiveGPURecorders();
        _StartRecording();
    }

    void _StartRecording()
    {
        m_LastSample = gameObject.world.Time.unscaledTime;
        m_Recording = true;
    }
}

/// <summary>
/// Writes the metrics panel's samples as CSV rows into the debug session, the header first and a row
/// every <see cref="timeBetweenWrites"/> seconds once the panel records (kind Benchmark).
/// </summary>
public sealed class BenchmarkWriter : Component
{
    public MetricsController? m_MetricsController;
    public float timeBetweenWrites = 1f;

    float m_SinceWrite;
    string? m_File;

    /// <summary>The session file the rows go to, once the first is written.</summary>
    public string? FileName => m_File;

    protected override void Update()
    {
        if (m_MetricsController is not { Ready: true, LastSample: { } sample } metrics)
        {
            return;
        }

        if (m_File is null)
        {
            m_File = "Benchmark_" + DebugFiles.FileStamp() + "_" + DebugFiles.PRODUCT_NAME + ".csv";
            DebugFiles.AppendToFile(DebugSystem.SessionId, m_File, metrics.GetMetricsCaptured() + "\n", EDebugFileTypes.Benchmark);
            m_SinceWrite = timeBetweenWrites;
        }

        m_SinceWrite += gameObject.world.Time.unscaledDeltaTime;
        if (m_SinceWrite >= timeBetweenWrites)
        {
            m_SinceWrite = 0f;
            DebugFiles.AppendToFile(DebugSystem.SessionId, m_File, sample.GetCSVProps() + "\n", EDebugFileTypes.Benchmark);
        }
    }
}
