/*
 * Runs every scenario for a number of timed frames in each of five rounds, stores one median per
 * figure and round in its Scenario, and prints the median of those. The empty and board scenarios
 * go through _Frame, which records into one shared draw list and hands it to the backend directly.
 * The UI scenario runs the host's own frame instead, with its card grid switched on by Enter and
 * off by Leave. A Render hook reads the stopwatch which that scenario restarts, and so splits the
 * frame. Untimed frames at the end supply the shader-change and draw-command counts.
 */
using System.Diagnostics;
using System.Globalization;
using Vesk.Engine;
using Vesk.Engine.Platform;
using Vesk.Engine.RaylibBackend;
using Vesk.Engine.Rendering;
using Vesk.Testing;

namespace Engine.Bench;

/// <summary>
/// Frame costs in a real 1920 x 1080 window (software GL under Xvfb): an empty window as the
/// reference, the 120-panel board drawn interleaved and grouped, and the 2,000-element UI split into
/// the engine's own work (update, layout, draw recording) and the backend's (submitting and
/// presenting). Medians of many frames after a warm-up; wall-clock times on a shared machine, so
/// compare figures of one run only.
/// </summary>
public static class WindowBench
{
    public static int Run(int frames)
    {
        XDisplay.UseForThisProcess();
        EngineLog.ClearSinks();
        using RaylibBackend backend = new() { NoAudio = true };
        using UiHarness ui = new(backend, false, 1920, 1080);
        int font = ui.Assets.FindFont("body-semibold");
        GameObject grid = SampleUi.BuildCardGrid(ui.Canvas.transform, 500);
        // Hidden by default, so the card grid costs nothing in the scenarios that do not switch it
        // on.
        grid.SetActive(false);
        ui.Step(3);

        Stopwatch clock = new();
        double renderStart = 0;
        // The hook and the UI scenario share one stopwatch. The scenario restarts it just before
        // RunFrame, so the value stored here is the time the frame spent before rendering began.
        ui.Host.AddHook(EFrameHook.Render, () => renderStart = clock.Elapsed.TotalMilliseconds);
        Scenario[] scenarios =
        [
            new("empty window (reference)", () => _Frame(backend, ui.Assets, list => { })),
            new("120 panels + labels, interleaved", () => _Frame(backend, ui.Assets, list => BatchScene.Record(list, font, true))),
            new("120 panels + labels, grouped", () => _Frame(backend, ui.Assets, list => BatchScene.Record(list, font, false))),
            new("2,000-element UI: whole frame", () =>
            {
                clock.Restart();
                ui.Host.RunFrame();
                return clock.Elapsed.TotalMilliseconds;
            }, () => grid.SetActive(true), () => grid.SetActive(false), () => renderStart, () => backend.LastDrawMilliseconds),
        ];

        // Rounds alternate the scenarios, so a busy spell of the machine spreads over all of them.
        const int rounds = 5;
        for (int round = 0; round < rounds; round++)
        {
            foreach (Scenario s in scenarios)
            {
                // Enter and the 20 frames after it are untimed, so the cost of switching the grid
                // on does not reach the medians.
                s.Enter?.Invoke();
                for (int i = 0; i < 20; i++)
                {
                    s.Frame();
                }

                // Processor time covers all threads of the process, so the cpu figure can exceed
                // the wall figure when work runs in parallel.
                TimeSpan cpu = Process.GetCurrentProcess().TotalProcessorTime;
                List<double> times = [];
                List<double> engine = [];
                List<double> submit = [];
                for (int i = 0; i < frames; i++)
                {
                    times.Add(s.Frame());
                    if (s.EngineTime is not null)
                    {
                        // Read straight after the frame, because the next frame overwrites the
                        // value.
                        engine.Add(s.EngineTime());
                    }

                    if (s.SubmitTime is not null)
                    {
                        submit.Add(s.SubmitTime());
                    }
                }

                if (submit.Count > 0)
                {
                    s.Submit.Add(_Median(submit));
                }

                s.Walls.Add(_Median(times));
                s.Cpus.Add((Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds / frames);
                if (engine.Count > 0)
                {
                    s.Engine.Add(_Median(engine));
                }

                s.Leave?.Invoke();
            }
        }

        // The switch count is read after one fresh frame of each order, since the timed rounds
        // ended on a different scenario.
        foreach (bool interleaved in new[] { true, false })
        {
            _Frame(backend, ui.Assets, list => BatchScene.Record(list, font, interleaved));
            Console.WriteLine("shader changes, board " + (interleaved ? "interleaved: " : "grouped: ") + backend.ShaderSwitches);
        }

        // The grid must be active for this step, or the count would describe a UI without its
        // cards.
        grid.SetActive(true);
        ui.Step();
        Console.WriteLine("shader changes, 2,000-element UI: " + backend.ShaderSwitches);
        grid.SetActive(false);
        Console.WriteLine("Window 1920x1080, " + backend.Renderer + ", " + rounds + " rounds of " + frames + " frames (median of round medians)");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {"scenario",-46} {"wall ms",8} {"cpu ms",8}"));
        foreach (Scenario s in scenarios)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {s.Name,-46} {_Median(s.Walls),8:0.00} {_Median(s.Cpus),8:0.00}"));
            if (s.Engine.Count > 0)
            {
                Console.WriteLine(_Row("  of which update + layout + draw recording", _Median(s.Engine)));
            }

            if (s.Submit.Count > 0)
            {
                Console.WriteLine(_Row("  of which turning the list into GL draws", _Median(s.Submit)));
            }
        }

        grid.SetActive(true);
        ui.Step();
        Console.WriteLine(_Row("draw commands of the 2,000-element UI", ui.DrawList.Count));
        return 0;
    }

    /// <summary>
    /// One scenario's actions and its results. Walls, Cpus, Engine and Submit gain at most one
    /// entry per round; the last two stay empty when no matching function is given, and the report
    /// then leaves out their rows.
    /// </summary>
    sealed class Scenario(string name, Func<double> frame, System.Action? enter = null, System.Action? leave = null, Func<double>? engineTime = null,
        Func<double>? submitTime = null)
    {
        public Func<double>? SubmitTime { get; } = submitTime;

        public List<double> Submit { get; } = [];

        public string Name { get; } = name;

        public Func<double> Frame { get; } = frame;

        public System.Action? Enter { get; } = enter;

        public System.Action? Leave { get; } = leave;

        public Func<double>? EngineTime { get; } = engineTime;

        public List<double> Walls { get; } = [];

        public List<double> Cpus { get; } = [];

        public List<double> Engine { get; } = [];
    }

    /// <summary>
    /// Uses the same widths as the table's first two columns, so the value lands under "wall ms".
    /// </summary>
    static string _Row(string what, double ms) => string.Create(CultureInfo.InvariantCulture, $"  {what,-46} {ms,8:0.00}");

    /// <summary>
    /// Reused by every _Frame call, which clears it before recording.
    /// </summary>
    static readonly DrawList s_List = new();

    /// <summary>
    /// Returns the milliseconds from before BeginFrame until Render returns, so recording the list
    /// is part of the figure.
    /// </summary>
    static double _Frame(RaylibBackend backend, RenderAssets assets, Action<DrawList> record)
    {
        long start = Stopwatch.GetTimestamp();
        backend.BeginFrame();
        s_List.Clear();
        s_List.Width = backend.Width;
        s_List.Height = backend.Height;
        s_List.Background = new Rgba(14, 26, 23);
        record(s_List);
        backend.Render(s_List, assets);
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    /// <summary>
    /// Sorts the caller's list in place and needs at least one entry. With an even count it takes
    /// the upper middle value: of 240 times, index 120; of 5 round medians, index 2.
    /// </summary>
    static double _Median(List<double> times)
    {
        times.Sort();
        return times[times.Count / 2];
    }
}
