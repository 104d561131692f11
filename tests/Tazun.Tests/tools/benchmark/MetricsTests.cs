/*
 * Tests the metrics panel, its CSV rows and the engine's frame counters. FixedSource returns
 * constant counters, so label text and CSV fields can be compared exactly. The panel tests build a
 * panel with _Panel, hand it a source through Init and then move time forward with _Frames, whose
 * world updates drive the controller. The constructor makes a world current before a panel is
 * built, and Dispose ends that scope before DebugKit puts its process-wide settings back.
 */
using System.Numerics;
using Tazun.Benchmark;
using Tazun.Tests.services;
using Tazun.Tests.Tools.Debug;
using Vesk.Debugging;
using Vesk.Engine;
using Vesk.Engine.Drawing;
using Vesk.Engine.Rendering;

namespace Tazun.Tests.Tools.Benchmark;

/// <summary>Counters that are fixed, with GPU samplers when asked.</summary>
sealed class FixedSource(params string[] gpu) : IMetricsSource
{
    public IReadOnlyList<string> GpuSamplerNames => gpu;

    /// <summary>
    /// The time depends on the name's length, so a value can be traced to its sampler:
    /// "Render.Opaque" has 13 characters and gives 1513. A name starting with "idle" gives 0, which
    /// marks a sampler that does not report.
    /// </summary>
    public long GpuNanoseconds(string sampler) => sampler.StartsWith("idle", StringComparison.Ordinal) ? 0 : 1500 + sampler.Length;

    /// <summary>
    /// 3 * 1024 * 1024 / 2 bytes are 1.5 MB, so the panel's two decimals get exercised; 45_000 and
    /// 90_500 do the same for "45 k" and "90.5 k".
    /// </summary>
    public FrameCounters Read() => new(512L * 1024 * 1024, 3L * 1024 * 1024 / 2, 120, 45_000, 90_500, 3, 120);
}

[Collection(nameof(LoggerCollection))]
public sealed class MetricsTests : IDisposable
{
    readonly DebugKit m_Kit = new();
    readonly World m_World = new();
    readonly IDisposable m_Scope;

    public MetricsTests()
    {
        m_Scope = m_World.MakeCurrent();
    }

    public void Dispose()
    {
        m_Scope.Dispose();
        m_Kit.Dispose();
    }

    /// <summary>
    /// The clock moves before the updates so that components see the new time in the same frame.
    /// The simulated time is count * dt: 4 frames of 0.25 make one second.
    /// </summary>
    void _Frames(int count, float dt)
    {
        for (int i = 0; i < count; i++)
        {
            m_World.Time.Advance(dt);
            m_World.UpdateComponents();
            m_World.LateUpdateComponents();
        }
    }

    (MetricsController Metrics, TextLabel Text) _Panel()
    {
        var panel = new GameObject("Metrics");
        var text = new GameObject("Text", panel.transform, true).AddComponent<TextLabel>();
        return (panel.AddComponent<MetricsController>(), text);
    }

    [Fact]
    public void A_shipped_build_records_at_once_and_shows_no_gpu_lines()
    {
        (MetricsController metrics, TextLabel text) = _Panel();
        metrics.Init(new FixedSource());
        // Two frames of 1/60 s are too short for a rate interval to close, so both rates still
        // read 0 while the counters already show.
        _Frames(2, 1f / 60f);
        Assert.True(metrics.Ready);
        Assert.Equal(
            "FPS: 0.00\nAVGFPS: 0\nGPUTime: 0\nSystem Memory: 512 MB\nGC Memory: 1.50 MB\nDraw Calls: 120\nTriangles: 45 k\nVertices: 90.5 k\nSetPass Calls: 3\nBatches: 120",
            text.text);
    }

    [Fact]
    public void A_development_build_counts_its_wait_down_each_second_then_records_with_the_samplers_that_report()
    {
        (MetricsController metrics, TextLabel text) = _Panel();
        metrics.Init(new FixedSource("Render.Opaque", "idle.Shadows"), developmentBuild: true);
        Assert.Equal("Wait for 10 seconds", text.text);
        _Frames(4, 0.25f);
        Assert.Equal("Wait for 9 seconds", text.text);
        Assert.False(metrics.Ready);
        // Ten more seconds bring the total to 11, past the ten-second wait.
        _Frames(40, 0.25f);
        Assert.True(metrics.Ready);
        Assert.Equal(["Render.Opaque"], metrics.ActiveGPURecorders);
        Assert.Contains("Render.Opaque: 1513\n", text.text, StringComparison.Ordinal);
    }

    [Fact]
    public void Frame_rates_come_from_closed_intervals_and_the_csv_columns_line_up_with_their_header()
    {
        (MetricsController metrics, _) = _Panel();
        metrics.Init(new FixedSource("Render.Opaque"), developmentBuild: false);
        // Called directly so that Render.Opaque gets its column without the development build's
        // wait.
        metrics.DetermineActiveGPURecorders();
        // 150 frames are 2.5 s, enough for an interval to close and for LastSample to be set.
        _Frames(150, 1f / 60f);
        Metrics sample = metrics.LastSample!;
        Assert.InRange(sample.FPS, 59m, 61m);
        Assert.InRange(sample.AVGFPS, 59m, 61m);

        string header = metrics.GetMetricsCaptured();
        string row = sample.GetCSVProps();
        Assert.Equal("TimeStamp,AVGFPS,Batches,DrawCalls,FPS,GCMemory,Render.Opaque,SetPassCalls,SystemMemory,Triangles,Vertices,", header);
        // Header and row both end in a comma, so Split yields an empty last field: 11 columns give
        // 12 parts. Index 6 is the first GPU column.
        Assert.Equal(header.Split(',').Length, row.Split(',').Length);
        Assert.Equal("1513", row.Split(',')[6]);
        // The time is DebugKit's fixed clock, 09:05:03.
        Assert.StartsWith("09:05:03,", row, StringComparison.Ordinal);
        Assert.Equal("GPUTimes", Metrics.CsvHeader([]).Split(',')[6]);
        Assert.Equal("GPUTime: 0", new Metrics().GetCSVProps().Split(',')[6]);
    }

    [Fact]
    public void The_writer_puts_the_header_and_a_row_a_second_into_the_debug_session()
    {
        DebugSystem.Instance.Init("Tazun", []);
        (MetricsController metrics, _) = _Panel();
        BenchmarkWriter writer = metrics.gameObject.AddComponent<BenchmarkWriter>();
        writer.m_MetricsController = metrics;
        metrics.Init(new FixedSource());
        // 130 frames are about 2.17 s, so two rows are due; with the header that makes 3 lines,
        // and 4 allows for one more row at an interval's edge.
        _Frames(130, 1f / 60f);
        string[] lines = File.ReadAllLines(Path.Combine(m_Kit.SessionFolder, writer.FileName!));
        Assert.Equal(Metrics.CsvHeader([]), lines[0]);
        Assert.InRange(lines.Length, 3, 4);
        Assert.Equal(EDebugFileTypes.Benchmark, Vesk.Debugging.Utils.GetFileKind(writer.FileName!));
    }

    [Fact]
    public void The_engine_counts_draw_commands_passes_and_the_triangles_of_its_meshes()
    {
        var assets = new RenderAssets();
        var mesh = new MeshData();
        for (int i = 0; i < 4; i++)
        {
            mesh.AddVertex(new Vector3(i, 0, 0), Vector3.UnitY, new Rgba(255, 255, 255), Vector2.Zero);
        }

        mesh.Indices.AddRange([0, 1, 2, 0, 2, 3]);
        int id = assets.RegisterMesh("quad", mesh);
        var list = new DrawList();
        list.Rect(0, 0, 10, 10, new Rgba(1, 2, 3));
        list.PushClip(0, 0, 5, 5);
        list.Circle(1, 1, 1, new Rgba(1, 2, 3));
        list.PopClip();
        list.Begin3D(new CameraDesc(), new LightDesc());
        list.Mesh(id, Matrix4x4.Identity, new Rgba(255, 255, 255));
        list.End3D();
        FrameCounters c = EngineMetricsSource.Count(list, assets, 1, 2);
        // The rectangle, the circle and the six-index mesh each add one draw, 2 triangles and 4
        // vertices. The clip and 3D begin and end commands add no draws.
        Assert.Equal((3L, 2L + 2L + 2L, 4L + 4L + 4L, 2L, 3L), (c.DrawCalls, c.Triangles, c.Vertices, c.SetPassCalls, c.Batches));
    }
}
