/*
 * Measures what scenes cost per frame in a real window, as a multiple of an empty frame. Run opens
 * the content and the window, then for each scene destroys the previous one, builds the new one,
 * warms it up and alternates short blocks of empty and scene frames. _Empty and _Frames collect
 * the times, _Figures reduces them to medians and percentiles, and _Report prints them. The
 * results list holds pairs, each scene directly after its own empty-window figures, and the report
 * depends on that order.
 */
using System.Diagnostics;
using System.Globalization;
using Spectre.Console;
using Vesk.Engine;
using Vesk.Engine.Platform;
using Vesk.Engine.RaylibBackend;
using Vesk.Engine.Rendering;
using Vesk.Engine.Templates;

namespace Vesk.FrameBench;

/// <summary>Frame times of one measured stretch, and the share of each frame the engine spent before drawing.</summary>
public sealed record FrameFigures(string Name, double MedianMs, double P95Ms, double EngineMs, double BytesPerFrame, int Collections, int Frames);

/// <summary>
/// Opens one window and, for each scene, measures it against the empty window in alternating
/// blocks of frames (an empty block draws an empty list straight through the backend: a clear and
/// a present, no engine work), so a machine whose load drifts during the run treats both alike.
/// Frame times are wall time from frame to frame.
/// </summary>
public static class FrameRunner
{
    /// <summary>
    /// Frames is the measured count per scene and must be at least 1, since the median is picked by
    /// index from the recorded times. Screenshot is a file path for a single scene, but only its
    /// directory is used for several.
    /// </summary>
    public sealed record Options(int Width, int Height, int Warmup, int Frames, string ContentRoot, string? Screenshot, bool Quiet);

    /// <summary>
    /// Frames per block; the last block takes the remainder, so 50 frames run as 20, 20 and 10.
    /// </summary>
    const int Block = 20;

    public static int Run(IReadOnlyList<BenchScene> scenes, Options o)
    {
        // Checked before any window is opened, so a missing display ends in a readable message and
        // exit code 1.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("No display: set DISPLAY or run under xvfb-run (xvfb-run -a -s \"-screen 0 1920x1080x24\" ...)");
            return 1;
        }

        AssetBundle content;
        try
        {
            content = AssetBundle.Open(o.ContentRoot);
        }
        catch (AssetBundleException e)
        {
            Console.Error.WriteLine("Content not found: " + e.Message);
            return 1;
        }

        // Kept in its own variable beside the timing wrapper because the report reads the renderer
        // name and multisampling from it.
        var raylib = new RaylibBackend { NoAudio = true };
        using var backend = new TimingBackend(raylib);
        using var host = new EngineHost(backend);
        try
        {
            // Without vertical sync or a frame-rate target the loop is not held to the display's
            // pace; at 60 Hz every cheap frame would otherwise read about 16.7 ms and the ratios
            // would mean nothing.
            host.Open(new WindowOptions { Width = o.Width, Height = o.Height, Title = "Vesk frame bench", Resizable = false, Msaa = 4, VSync = false, TargetFps = 0 });
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }

        content.RegisterFonts(host.Assets);
        // The desktop's registry: a scene built from the game's templates gets every component the game has.
        var templates = new TemplateLibrary(Tazun.Desktop.DesktopApp.CreateRegistry());
        templates.AddBundle(content);
        host.World.SceneProvider = templates;
        var context = new BenchContext { Host = host, Templates = templates, ContentRoot = o.ContentRoot, Content = content };

        List<FrameFigures> results = [];
        foreach (BenchScene scene in scenes)
        {
            // Removes the previous scene's objects first, or they would go on updating and drawing
            // within this scene's figures.
            _Clear(host);
            var build = Stopwatch.StartNew();
            scene.Build(context);
            double buildMs = build.Elapsed.TotalMilliseconds;
            // Warm-up frames pass no list, so first-use costs run here unrecorded.
            _Frames(host, backend, o.Warmup, null);
            // Sized up front: growing them would count as the scene's allocations.
            var emptyTimes = new List<double>(o.Frames);
            var sceneTimes = new List<double>(o.Frames);
            var engine = new List<double>(o.Frames);
            long allocated = 0;
            int collections = 0;
            for (int done = 0; done < o.Frames; done += Block)
            {
                int n = Math.Min(Block, o.Frames - done);
                // Two unrecorded frames follow each switch, here and before the scene block, so
                // the cost of changing over lands in neither set of times.
                _Empty(backend, host, 2, null);
                _Empty(backend, host, n, emptyTimes);
                _Frames(host, backend, 2, null);
                // Clears garbage left by earlier frames, so it does not trigger a collection
                // inside the scene's block. The counter is read afterwards, which keeps this
                // forced collection out of the count.
                GC.Collect();
                int gen0 = GC.CollectionCount(0);
                long before = GC.GetAllocatedBytesForCurrentThread();
                _Frames(host, backend, n, sceneTimes, engine);
                // Only this thread's allocations are counted, and only between the two readings,
                // so the empty frames add nothing.
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                collections += GC.CollectionCount(0) - gen0;
            }

            FrameFigures empty = _Figures("empty window", emptyTimes, null, 0, 0);
            FrameFigures measured = _Figures(scene.Name, sceneTimes, engine, allocated, collections);
            results.Add(empty);
            results.Add(measured);
            if (!o.Quiet)
            {
                AnsiConsole.MarkupLine(CultureInfo.InvariantCulture, "[grey]{0}: built in {1:0} ms[/]", Markup.Escape(scene.Name), buildMs);
            }

            if (o.Screenshot is not null)
            {
                // With several scenes, "out/shot.png" yields "out/" plus each scene's name and
                // ".png"; the given file name itself is dropped.
                string path = scenes.Count == 1 ? o.Screenshot : Path.Combine(Path.GetDirectoryName(Path.GetFullPath(o.Screenshot))!, scene.Name + ".png");
                if (!backend.TakeScreenshot(path))
                {
                    return 1;
                }
            }
        }

        _Report(results, raylib, o);
        host.Shutdown();
        return 0;
    }

    /// <summary>
    /// Gathers the roots into a separate list, so _Clear can destroy them without walking the
    /// world's own collections as they change.
    /// </summary>
    static List<GameObject> _Roots(EngineHost host)
    {
        List<GameObject> roots = [];
        foreach (Scene s in host.World.Scenes)
        {
            s.GetRootGameObjects(roots);
        }

        return roots;
    }

    /// <summary>
    /// Reused for every empty frame, so the reference does not pay for building a list.
    /// </summary>
    static readonly DrawList s_Empty = new();

    /// <summary>
    /// Bypasses host.RunFrame, so no component updates run even though the scene's objects are
    /// still in the world. A null list runs the frames without recording them.
    /// </summary>
    static void _Empty(TimingBackend backend, EngineHost host, int count, List<double>? times)
    {
        long last = Stopwatch.GetTimestamp();
        for (int i = 0; i < count; i++)
        {
            backend.BeginFrame();
            s_Empty.Clear();
            s_Empty.Width = backend.Width;
            s_Empty.Height = backend.Height;
            backend.Render(s_Empty, host.Assets);
            long now = Stopwatch.GetTimestamp();
            // Stopwatch ticks to milliseconds: at 10,000,000 ticks a second, 25,000 ticks give 2.5
            // ms.
            times?.Add((now - last) * 1000.0 / Stopwatch.Frequency);
            last = now;
        }
    }

    static void _Clear(EngineHost host)
    {
        foreach (GameObject root in _Roots(host))
        {
            EngineObject.DestroyImmediate(root);
        }
    }

    static void _Frames(EngineHost host, TimingBackend backend, int count, List<double>? times, List<double>? engine = null)
    {
        long last = Stopwatch.GetTimestamp();
        for (int i = 0; i < count; i++)
        {
            // RenderTicks has to cover this frame alone, because it is subtracted from this
            // frame's wall time below.
            backend.ResetTimes();
            host.RunFrame();
            long now = Stopwatch.GetTimestamp();
            times?.Add((now - last) * 1000.0 / Stopwatch.Frequency);
            // Whatever was not spent rendering counts as engine time: a frame of 8 ms with 5 ms of
            // rendering records 3 ms.
            engine?.Add((now - last - backend.RenderTicks) * 1000.0 / Stopwatch.Frequency);
            last = now;
        }
    }

    /// <summary>
    /// Sorts a copy and picks by rank without interpolating. For 10 frames the median is index 5,
    /// the upper of the middle two, and the 95th percentile is index ceil(9.5) - 1 = 9, the slowest
    /// frame.
    /// </summary>
    static FrameFigures _Figures(string name, List<double> times, List<double>? engine, long allocated, int collections)
    {
        double[] sorted = [.. times.OrderBy(t => t)];
        double median = sorted[sorted.Length / 2];
        double p95 = sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.95) - 1)];
        // Ranked separately from the wall times, so this median may come from a different frame
        // than the one behind MedianMs.
        double engineMs = engine is { Count: > 0 } ? engine.OrderBy(t => t).ElementAt(engine.Count / 2) : 0;
        return new FrameFigures(name, median, p95, engineMs, allocated / (double)sorted.Length, collections, sorted.Length);
    }

    static void _Report(List<FrameFigures> results, RaylibBackend backend, Options o)
    {
        var table = new Table().Border(TableBorder.Rounded)
            .AddColumn("scene").AddColumn(new TableColumn("median ms").RightAligned()).AddColumn(new TableColumn("p95 ms").RightAligned())
            .AddColumn(new TableColumn("x empty").RightAligned()).AddColumn(new TableColumn("engine ms").RightAligned())
            .AddColumn(new TableColumn("bytes/frame").RightAligned()).AddColumn(new TableColumn("gen0 GCs").RightAligned());
        FrameFigures empty = results[0];
        foreach (FrameFigures f in results)
        {
            // Rows are told apart by this name, which must match the one Run passes to _Figures.
            // Each such row becomes the reference for the scene row after it, so a scene is
            // divided by the empty frames it alternated with.
            bool isEmpty = f.Name == "empty window";
            if (isEmpty)
            {
                empty = f;
            }

            // Names are escaped because Spectre.Console would read square brackets in them as
            // markup.
            table.AddRow(
                Markup.Escape(f.Name),
                f.MedianMs.ToString("0.00", CultureInfo.InvariantCulture),
                f.P95Ms.ToString("0.00", CultureInfo.InvariantCulture),
                (f.MedianMs / empty.MedianMs).ToString("0.00", CultureInfo.InvariantCulture),
                isEmpty ? "" : f.EngineMs.ToString("0.00", CultureInfo.InvariantCulture),
                isEmpty ? "" : f.BytesPerFrame.ToString("0", CultureInfo.InvariantCulture),
                isEmpty ? "" : f.Collections.ToString(CultureInfo.InvariantCulture));
        }

        AnsiConsole.MarkupLine(CultureInfo.InvariantCulture, "{0}x{1}, {2} warm-up and {3} measured frames in blocks of {4} alternating with the empty window, renderer: {5}{6}",
            o.Width, o.Height, o.Warmup, o.Frames, Block, Markup.Escape(backend.Renderer.Length > 0 ? backend.Renderer : "unknown"), backend.Multisampled ? ", multisampled" : "");
        AnsiConsole.Write(table);
        // Scenes sit at the odd indexes with their reference just before them. These lines repeat
        // the table as plain text.
        for (int i = 1; i < results.Count; i += 2)
        {
            FrameFigures e = results[i - 1], f = results[i];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{f.Name}: median {f.MedianMs:0.00} ms = {f.MedianMs / e.MedianMs:0.00} x the empty window ({e.MedianMs:0.00} ms), p95 {f.P95Ms:0.00} ms, engine {f.EngineMs:0.00} ms, {f.BytesPerFrame:0} bytes a frame, {f.Collections} gen0 collections in {f.Frames} frames"));
        }
    }
}
