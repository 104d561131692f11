using System.Diagnostics;
using System.Globalization;
using Tazun.Desktop;
using Vesk.Engine;
using Vesk.Engine.Platform;
using Vesk.Engine.RaylibBackend;
using Vesk.Engine.Rendering;

namespace Vesk.FrameBench;

/// <summary>
/// The desktop's start and its idle front end next to an empty window, every figure from a process of
/// its own started from this same executable (so the runtime's own start is the same on both sides),
/// the two kinds alternating: start to exit after one frame, start to the title (the game's own measure),
/// and the processor time of the front end left idle against an empty window drawing at the idle rate.
/// </summary>
public static class StartBench
{
    const int IDLE_SECONDS = 10;

    public static int RunAll(int runs, int width, int height)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("No display: run under xvfb-run (xvfb-run -a -s \"-screen 0 1920x1080x24\" ...)");
            return 1;
        }

        string size = width.ToString(CultureInfo.InvariantCulture) + "x" + height.ToString(CultureInfo.InvariantCulture);
        List<double> gameStart = [], emptyStart = [], title = [], gameIdle = [], emptyIdle = [], loads = [];
        for (int run = 1; run <= runs; run++)
        {
            loads.Add(_Load());
            emptyStart.Add(_Timed(["start-empty", size], out _));
            gameStart.Add(_Timed(["start-game", size, "frames"], out _));
            _Timed(["start-game", size, "title"], out string said);
            title.Add(_Said(said, "TITLE"));
            emptyIdle.Add(_Said(_Output(["idle-empty", size]), "CORES"));
            gameIdle.Add(_Said(_Output(["idle-game", size]), "CORES"));
            loads.Add(_Load());
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"run {run}: start to exit after one frame {gameStart[^1]:0.00} s (empty window {emptyStart[^1]:0.00} s), to the title {title[^1]:0.00} s, idle {gameIdle[^1]:0.00} cores (empty window at the idle rate {emptyIdle[^1]:0.00}), load {loads[^1]:0}"));
        }

        double Median(List<double> v)
        {
            List<double> s = [.. v.Order()];
            return s.Count % 2 == 1 ? s[s.Count / 2] : (s[(s.Count / 2) - 1] + s[s.Count / 2]) / 2;
        }

        string Spread(List<double> v) => v.Min().ToString("0.00", CultureInfo.InvariantCulture) + "-" + v.Max().ToString("0.00", CultureInfo.InvariantCulture);
        Console.WriteLine();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{size}, {runs} runs, load {loads.Min():0}-{loads.Max():0} (median, spread)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  start to exit after one frame: game {Median(gameStart):0.00} s ({Spread(gameStart)}), empty window {Median(emptyStart):0.00} s ({Spread(emptyStart)}), {Median(gameStart) / Median(emptyStart):0.00} x"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  start to the title: {Median(title):0.00} s ({Spread(title)})"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  idle front end: {Median(gameIdle):0.000} cores ({Spread(gameIdle)}), empty window at {Tazun.Desktop.FramePacer.IDLE_FRAME_CAP} fps {Median(emptyIdle):0.000} cores ({Spread(emptyIdle)}), {Median(gameIdle) / Median(emptyIdle):0.00} x"));
        return 0;
    }

    /// <summary>An empty window: opened, one frame (a clear and a present), closed.</summary>
    public static int StartEmpty(int width, int height)
    {
        using var backend = new RaylibBackend { NoAudio = true };
        backend.Open(new WindowOptions { Width = width, Height = height, Title = "empty", Resizable = true, Msaa = 4, VSync = false });
        _EmptyFrame(backend, new DrawList(), new RenderAssets());
        return 0;
    }

    /// <summary>The desktop as it starts: until it has drawn one frame, or until the title is reached (which it then says).</summary>
    public static int StartGame(int width, int height, bool toTitle)
    {
        string data = _TempData();
        try
        {
            var options = new DesktopOptions { Width = width, Height = height, Frames = toTitle ? int.MaxValue : 1, DataDir = data };
            return DesktopApp.Run(options, (host, root) => toTitle
                ? new DesktopExtension
                {
                    AfterFrame = () =>
                    {
                        // The consent question comes first on a new profile: the title is reached behind it.
                        if (root.SecondsToTitleScreen is { } seconds)
                        {
                            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"TITLE {seconds:0.000}"));
                            host.Quit();
                        }
                    },
                }
                : null);
        }
        finally
        {
            _Delete(data);
        }
    }

    /// <summary>An empty window drawing at the desktop's idle rate: the processor time it takes, in cores.</summary>
    public static int IdleEmpty(int width, int height)
    {
        using var backend = new RaylibBackend { NoAudio = true };
        backend.Open(new WindowOptions { Width = width, Height = height, Title = "empty", Resizable = true, Msaa = 4, VSync = false, TargetFps = FramePacer.IDLE_FRAME_CAP });
        var list = new DrawList();
        var assets = new RenderAssets();
        var clock = Stopwatch.StartNew();
        TimeSpan cpu0 = TimeSpan.Zero;
        bool measuring = false;
        while (clock.Elapsed.TotalSeconds < 2 + IDLE_SECONDS)
        {
            if (!measuring && clock.Elapsed.TotalSeconds >= 2)
            {
                measuring = true;
                cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
            }

            _EmptyFrame(backend, list, assets);
        }

        double cores = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalSeconds / IDLE_SECONDS;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"CORES {cores:0.0000}"));
        return 0;
    }

    /// <summary>The desktop's title left untouched, as a played window runs it (paced, real time): the processor time once it idles.</summary>
    public static int IdleGame(int width, int height)
    {
        string data = _TempData();
        try
        {
            // A profile that has answered the consent question, so the untouched screen is the title.
            Directory.CreateDirectory(data);
            var options = new DesktopOptions { Width = width, Height = height, Frames = 0, DataDir = data };
            Stopwatch? clock = null;
            TimeSpan cpu0 = TimeSpan.Zero;
            bool accepted = false;
            int code = DesktopApp.Run(options, (host, root) => new DesktopExtension
            {
                AfterFrame = () =>
                {
                    if (!accepted && Tazun.UI.MenuSystem.MenuManager.Instance?.GetActiveMenu() is Tazun.GDPR.GDPRAgreements consent
                        && consent.transform.Find("Card/Buttons/Accept")?.GetComponent<Tazun.UI.TazunButton>() is { Interactable: true } accept)
                    {
                        accept._OnPointerClick(null);
                        accepted = root.SecondsToTitleScreen is not null || accepted;
                    }

                    if (clock is null && root.SecondsToTitleScreen is not null)
                    {
                        clock = Stopwatch.StartNew();
                    }

                    // Idle from 8 s without input: measured from 12 s on.
                    if (clock is not null && cpu0 == TimeSpan.Zero && clock.Elapsed.TotalSeconds >= 12)
                    {
                        cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
                    }

                    if (clock is not null && clock.Elapsed.TotalSeconds >= 12 + IDLE_SECONDS)
                    {
                        double cores = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalSeconds / IDLE_SECONDS;
                        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"CORES {cores:0.0000}"));
                        host.Quit();
                    }
                },
            });
            return code;
        }
        finally
        {
            _Delete(data);
        }
    }

    static void _EmptyFrame(RaylibBackend backend, DrawList list, RenderAssets assets)
    {
        backend.BeginFrame();
        list.Clear();
        list.Width = backend.Width;
        list.Height = backend.Height;
        backend.Render(list, assets);
    }

    static string _TempData() => Path.Combine(Path.GetTempPath(), "framebench-start-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));

    static void _Delete(string folder)
    {
        try
        {
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    static double _Said(string output, string tag)
    {
        foreach (string line in output.Split('\n'))
        {
            if (line.StartsWith(tag + " ", StringComparison.Ordinal))
            {
                return double.Parse(line[(tag.Length + 1)..].Trim(), CultureInfo.InvariantCulture);
            }
        }

        return double.NaN;
    }

    static double _Timed(string[] args, out string output)
    {
        var clock = Stopwatch.StartNew();
        GameBench.Child(args, out output);
        return clock.Elapsed.TotalSeconds;
    }

    static string _Output(string[] args)
    {
        GameBench.Child(args, out string output);
        return output;
    }

    static double _Load()
    {
        try
        {
            return double.Parse(File.ReadAllText("/proc/loadavg").Split(' ')[0], CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            return double.NaN;
        }
    }
}
