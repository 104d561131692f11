using System.Diagnostics;
using System.Globalization;
using Tazun;
using Tazun.Data;
using Tazun.Desktop;
using Tazun.GDPR;
using Tazun.Logic;
using Tazun.UI;
using Tazun.UI.MenuSystem;
using Tazun.Utils;
using Vesk.Engine;
using Vesk.Engine.Platform;
using Vesk.Engine.Rendering;

namespace Vesk.FrameBench;

/// <summary>
/// Frame times of the real game: each situation a player sees is reached in the desktop executable's own
/// start-up (its component registry, content, menus and quick load), in a process of its own, and measured
/// there in alternating blocks against an empty frame of the same window (a clear and a present). The
/// parent process makes the saves, runs every situation at every size in turn for each repetition (so a
/// drift of the machine's load spreads over all of them) and prints medians, spread and the load.
/// </summary>
public static class GameBench
{
    const int Block = 20;

    /// <summary>
    /// A situation: reached by pressing through the front end (<see cref="Steps"/>) or by loading a save made at a trigger.
    /// Without <see cref="Lessons"/> the tutorial is off, as for a player who has learnt it, so no lesson covers the scene.
    /// </summary>
    public sealed record Situation(string Name, string Description, string? Trigger = null, int Seed = 11, int Settle = 120, Func<Steps, bool>? Steps = null, bool Lessons = true);

    public static readonly Situation[] All =
    [
        new("consent", "the front end with the consent popup over it", Steps: s => s.Wait<GDPRAgreements>()),
        new("title", "the title over the moving front end", Steps: s => s.Title()),
        new("main-menu", "the main menu with the corner vines in", Settle: 180, Steps: s => s.Title() && s.Press<TitleScreen>("StartGroup/Start") && s.Wait<MainMenu>()),
        new("popup", "a question popup over the main menu", Steps: s => s.Title() && s.Press<TitleScreen>("StartGroup/Start") && s.Wait<MainMenu>() && s.LeavePopup()),
        new("lobby", "the single-player lobby with four seats", Steps: s => s.Title() && s.Press<TitleScreen>("StartGroup/Start") && s.Press<MainMenu>("Column/Play")
            && s.Press<GameModesMenu>("Modes/SinglePlayer") && s.Wait<LobbyMenu>() && s.Until(static () => MenuManager.Instance?.GetActiveMenu() is LobbyMenu l && l.Entries.All(static e => !e.IsEmpty))),
        new("board", "the board mid-game, seat 0 to throw the dice", "Board_HumanPlayerThrowDice", Settle: 240),
        new("board-map", "the board with the map open on a travel", "Board_ActionDetermineLocation", Settle: 200),
        new("jewel", "a jewel choice on the board", "Board_UpgradeToken", Settle: 240),
        new("encounter-start", "an encounter's start with its card, the HUD and the mode lesson", "Encounter_Start_Monkeys", Settle: 240),
        new("encounter-hunter", "an encounter in play with the hunter about", "Encounter_KorrowIsActive", Settle: 240, Lessons: false),
        new("team-up", "a team-up in an encounter", "TeamUpAvailable", Settle: 60, Lessons: false),
        new("end-won", "the end screen of a won game", "GameWon", Settle: 420),
        new("end-lost", "the end screen of a lost game", "GameLost", Settle: 420),
    ];

    public static Situation? Find(string name) => Array.Find(All, s => string.Equals(s.Name, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>One measured run of a situation, as the child process reports it.</summary>
    public sealed record Figures(string Situation, int Width, int Height, int Run, double EmptyMs, double SceneMs, double WorkMs, double Load);

    // ---------- the parent: saves, the order of runs, the table ----------

    public static int RunAll(IReadOnlyList<Situation> situations, IReadOnlyList<(int W, int H)> sizes, int runs, int frames, string outDir)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("No display: run under xvfb-run (xvfb-run -a -s \"-screen 0 1920x1080x24\" ...)");
            return 1;
        }

        Directory.CreateDirectory(outDir);
        string saves = Path.Combine(outDir, "saves");
        Directory.CreateDirectory(saves);
        foreach (Situation s in situations.Where(static s => s.Trigger is not null))
        {
            string path = Path.Combine(saves, s.Name + ".kx");
            if (!File.Exists(path) && Child(["make-save", s.Trigger!, s.Seed.ToString(CultureInfo.InvariantCulture), path], out _) != 0)
            {
                Console.Error.WriteLine("No save could be made for " + s.Name + " (trigger " + s.Trigger + ")");
                return 1;
            }
        }

        List<Figures> all = [];
        for (int run = 1; run <= runs; run++)
        {
            foreach ((int w, int h) in sizes)
            {
                foreach (Situation s in situations)
                {
                    string result = Path.Combine(outDir, "result.txt");
                    File.Delete(result);
                    string shot = Path.Combine(outDir, s.Name + "-" + w + "x" + h + ".png");
                    List<string> args = ["measure", s.Name, w.ToString(CultureInfo.InvariantCulture), h.ToString(CultureInfo.InvariantCulture),
                        frames.ToString(CultureInfo.InvariantCulture), result, shot];
                    if (s.Trigger is not null)
                    {
                        args.Add(Path.Combine(saves, s.Name + ".kx"));
                    }

                    double load = _Load();
                    int code = Child(args, out string log);
                    load = (load + _Load()) / 2;
                    if (code != 0 || !File.Exists(result))
                    {
                        Console.Error.WriteLine(s.Name + " at " + w + "x" + h + " failed (exit " + code + "):\n" + string.Join("\n", log.Split('\n').TakeLast(15)));
                        continue;
                    }

                    string[] f = File.ReadAllText(result).Trim().Split(' ');
                    var figures = new Figures(s.Name, w, h, run, double.Parse(f[0], CultureInfo.InvariantCulture), double.Parse(f[1], CultureInfo.InvariantCulture), f.Length > 2 ? double.Parse(f[2], CultureInfo.InvariantCulture) : double.NaN, load);
                    all.Add(figures);
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"run {run} {w}x{h} {s.Name}: empty {figures.EmptyMs:0.00} ms, scene {figures.SceneMs:0.00} ms, {figures.SceneMs / figures.EmptyMs:0.00} x, work before drawing {figures.WorkMs:0.00} ms, load {load:0}"));
                }
            }
        }

        _Table(all, situations, sizes);
        Console.WriteLine("Screenshots (the last run's): " + Path.GetFullPath(outDir));
        return 0;
    }

    static void _Table(List<Figures> all, IReadOnlyList<Situation> situations, IReadOnlyList<(int W, int H)> sizes)
    {
        Console.WriteLine();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{"situation",-18} {"size",-10} {"empty ms",9} {"scene ms",9} {"x empty",8} {"spread",13} {"work ms",8} {"load",9}"));
        foreach ((int w, int h) in sizes)
        {
            foreach (Situation s in situations)
            {
                List<Figures> runs = [.. all.Where(f => f.Situation == s.Name && f.Width == w && f.Height == h)];
                if (runs.Count == 0)
                {
                    continue;
                }

                double[] ratios = [.. runs.Select(static f => f.SceneMs / f.EmptyMs).Order()];
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{s.Name,-18} {w + "x" + h,-10} {_Median(runs.Select(static f => f.EmptyMs)),9:0.00} {_Median(runs.Select(static f => f.SceneMs)),9:0.00} {_Median(ratios),8:0.00} {ratios[0].ToString("0.00", CultureInfo.InvariantCulture) + "-" + ratios[^1].ToString("0.00", CultureInfo.InvariantCulture),13} {_Median(runs.Select(static f => f.WorkMs)),8:0.00} {runs.Min(static f => f.Load).ToString("0", CultureInfo.InvariantCulture) + "-" + runs.Max(static f => f.Load).ToString("0", CultureInfo.InvariantCulture),9}"));
            }
        }
    }

    static double _Median(IEnumerable<double> values)
    {
        double[] sorted = [.. values.Order()];
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;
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

    /// <summary>Runs this executable again with <paramref name="args"/>; its output is kept, it has 10 minutes.</summary>
    public static int Child(IEnumerable<string> args, out string output)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet")
        {
            start.ArgumentList.Add(typeof(GameBench).Assembly.Location);
        }

        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }

        using Process child = new() { StartInfo = start };
        var text = new System.Text.StringBuilder();
        void Keep(object? sender, DataReceivedEventArgs e)
        {
            lock (text)
            {
                text.AppendLine(e.Data);
            }
        }

        child.OutputDataReceived += Keep;
        child.ErrorDataReceived += Keep;
        child.Start();
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        if (!child.WaitForExit(TimeSpan.FromMinutes(10)))
        {
            child.Kill(true);
            output = "timed out";
            return -1;
        }

        child.WaitForExit();
        lock (text)
        {
            output = text.ToString();
        }

        return child.ExitCode;
    }

    // ---------- the children ----------

    /// <summary>Plays four-bot games until the trigger fires and writes that moment as a save.</summary>
    public static int MakeSave(string trigger, int seed, string path, string contentRoot)
    {
        LoadGameData? game = QuickGame.GenerateNow(SimulationContent.Load(contentRoot), trigger, seed, attempts: 40);
        if (game is null)
        {
            Console.Error.WriteLine("the trigger " + trigger + " did not fire");
            return 1;
        }

        File.WriteAllBytes(path, SaveGameUtils.GetSaveGameSerializer().Serialize(game));
        return 0;
    }

    /// <summary>Starts the desktop on the situation, lets it settle, measures it and writes "EMPTY_MS SCENE_MS" to <paramref name="result"/>.</summary>
    public static int Measure(Situation situation, int width, int height, int frames, string result, string screenshot, string? save)
    {
        string data = Path.Combine(Path.GetTempPath(), "framebench-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        var options = new DesktopOptions
        {
            Width = width,
            Height = height,
            Frames = int.MaxValue,
            FrameTime = 1f / 60f,
            Load = save,
            DataDir = data,
            Screenshot = screenshot,
        };
        Measurer? measurer = null;
        try
        {
            int code = DesktopApp.Run(options, (host, root) =>
            {
                measurer = new Measurer(host, situation, frames);
                host.AddHook(EFrameHook.Render, measurer.BeforeRender);
                return new DesktopExtension { AfterFrame = measurer.AfterFrame };
            });
            if (measurer?.Failure is { } failure)
            {
                Console.Error.WriteLine(failure);
                return 1;
            }

            if (code != 0 || measurer is null || measurer.SceneMs is null)
            {
                return code == 0 ? 1 : code;
            }

            File.WriteAllText(result, string.Create(CultureInfo.InvariantCulture, $"{measurer.EmptyMs:0.000} {measurer.SceneMs:0.000} {measurer.WorkMs:0.000}"));
            return 0;
        }
        finally
        {
            try
            {
                Directory.Delete(data, true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>The steps of a front-end situation, each tried once a frame until it is done; a step done stays done.</summary>
    public sealed class Steps
    {
        int m_Next;
        int m_Index;
        double m_LastPress = double.NegativeInfinity;
        bool m_Pressed;
        Menu? m_Active;
        int m_ActiveFrames;

        /// <summary>Starts a frame's walk through the steps.</summary>
        internal void Begin() => m_Index = 0;

        bool _Step(Func<bool> step)
        {
            int index = m_Index++;
            if (index < m_Next)
            {
                return true;
            }

            if (index == m_Next && step())
            {
                m_Next++;
                return true;
            }

            return false;
        }

        public bool Until(Func<bool> done) => _Step(done);

        // Some screens keep a feedback going for as long as they wait (the title's breathing button), so a
        // screen counts as settled once it has been the active one for half a second.
        bool _Settled<T>()
            where T : Menu
        {
            if (MenuManager.Instance?.GetActiveMenu() is not T menu)
            {
                m_ActiveFrames = 0;
                return false;
            }

            if (!ReferenceEquals(menu, m_Active))
            {
                m_Active = menu;
                m_ActiveFrames = 0;
            }

            return ++m_ActiveFrames >= 30;
        }

        public bool Wait<T>()
            where T : Menu => _Step(_Settled<T>);

        /// <summary>Once the screen is settled its button is clicked (as a submit) until the screen goes.</summary>
        public bool Press<T>(string path)
            where T : Menu => _Step(() =>
        {
            if (!_Settled<T>())
            {
                return m_Pressed && MenuManager.Instance?.GetActiveMenu() is not T;
            }

            // Again only once the button's own repeat guard lets a click through.
            double now = Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
            if (now - m_LastPress > 1.0 && MenuManager.Instance!.GetActiveMenu()!.transform.Find(path)?.GetComponent<TazunButton>() is { } button)
            {
                m_LastPress = now;
                m_Pressed = true;
                button._OnPointerClick(null);
            }

            return false;
        }) && _Step(() =>
        {
            m_Pressed = false;
            return true;
        });

        public bool Title() => Press<GDPRAgreements>("Card/Buttons/Accept") && Wait<TitleScreen>();

        public bool LeavePopup() => _Step(static () =>
        {
            MenuManager.Instance!.Show(MenuFactory.Instance!.CreateQueryPopup("Popups/Text/LeaveAPP", "Buttons/Button/No", null, "Buttons/Button/Yes", null, true, true, null));
            return true;
        }) && Wait<GenericPopup>();
    }

    /// <summary>Reaches the situation, settles, then alternates blocks of the scene's frames and empty frames; quits after the last scene block.</summary>
    sealed class Measurer(EngineHost host, Situation situation, int frames)
    {
        const int REACH_LIMIT = 2400;

        readonly Steps m_Steps = new();
        readonly List<double> m_Scene = new(frames);
        readonly List<double> m_Empty = new(frames);
        readonly List<double> m_Work = new(frames);
        long m_RenderStart;
        readonly DrawList m_EmptyList = new();
        int m_Frame;
        int m_Settled = -1;
        int m_InBlock;
        long m_Last;

        public string? Failure { get; private set; }

        public double EmptyMs { get; private set; }

        public double? SceneMs { get; private set; }

        /// <summary>The median of the frames' work before drawing (the game's update, the engine's layout and recording).</summary>
        public double WorkMs { get; private set; }

        /// <summary>Marks where the frame's drawing starts: what comes before it is the game's and the engine's work.</summary>
        public void BeforeRender() => m_RenderStart = Stopwatch.GetTimestamp();

        public void AfterFrame()
        {
            long now = Stopwatch.GetTimestamp();
            m_Frame++;
            if (m_Settled < 0)
            {
                if (!situation.Lessons && Tazun.App.AppController.Instance?.FTUEController is Tazun.FTUE.FTUEController tutorial && tutorial.Enabled)
                {
                    tutorial.Disable(false);
                }

                if (_Reached())
                {
                    m_Settled = m_Frame;
                }
                else if (m_Frame > REACH_LIMIT)
                {
                    Failure = situation.Name + " was not reached in " + REACH_LIMIT + " frames (active screen: " + MenuManager.Instance?.GetActiveMenu()?.name + ")";
                    host.Quit();
                }

                m_Last = now;
                return;
            }

            if (m_Frame - m_Settled == situation.Settle + 59 && Environment.GetEnvironmentVariable("FRAMEBENCH_LAYERS") is "1" or "all")
            {
                _DumpLayers();
            }

            if (m_Frame - m_Settled < situation.Settle + 60)
            {
                m_Last = now;
                return;
            }

            // A block: the empty frames, 2 scene frames to come back from them, then the measured ones; the
            // run ends on a scene frame, so the screenshot is the scene's.
            if (m_InBlock == 0)
            {
                _EmptyFrames(2, false);
                _EmptyFrames(Block, true);
                m_InBlock = 1;
                m_Last = Stopwatch.GetTimestamp();
                return;
            }

            m_InBlock++;
            if (m_InBlock > 3)
            {
                m_Scene.Add((now - m_Last) * 1000.0 / Stopwatch.Frequency);
                m_Work.Add((m_RenderStart - m_Last) * 1000.0 / Stopwatch.Frequency);
            }

            if (m_InBlock >= Block + 3)
            {
                m_InBlock = 0;
                if (m_Scene.Count >= frames)
                {
                    EmptyMs = _Median(m_Empty);
                    SceneMs = _Median(m_Scene);
                    WorkMs = _Median(m_Work);
                    host.Quit();
                    return;
                }
            }

            m_Last = now;
        }

        /// <summary>The draws of the frame that cover a fifth of the window or more (every draw with FRAMEBENCH_LAYERS=all), for finding what the pixels go to.</summary>
        void _DumpLayers()
        {
            DrawList list = host.DrawList;
            float screen = list.Width * (float)list.Height;
            ReadOnlySpan<DrawCommand> commands = list.Commands;
            int meshes = 0;
            for (int i = 0; i < commands.Length; i++)
            {
                DrawCommand c = commands[i];
                if (c.Kind is EDrawKind.Mesh or EDrawKind.Quads3D)
                {
                    meshes++;
                    continue;
                }

                float share = MathF.Abs(c.W * c.H) / screen;
                if (share >= (Environment.GetEnvironmentVariable("FRAMEBENCH_LAYERS") == "all" ? 0f : 0.2f) || c.Kind is EDrawKind.Begin3D or EDrawKind.End3D)
                {
                    Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"LAYER {i,5} {c.Kind,-12} {share,5:0.00} of the window, at {c.X:0},{c.Y:0} {c.W:0}x{c.H:0}, colour {c.Color.R},{c.Color.G},{c.Color.B},{c.Color.A} asset {c.Asset}{(c.Kind == EDrawKind.Sprite && host.Assets.GetImage(c.Asset) is { } image ? " (" + image.Width + "x" + image.Height + (image.Filtered ? " filtered)" : ")") : "")} material {c.Material} meshes before {meshes}"));
                }
            }

            Console.Error.WriteLine("LAYER total " + commands.Length + " draws, " + meshes + " 3D");
        }

        bool _Reached()
        {
            if (situation.Steps is { } steps)
            {
                m_Steps.Begin();
                return steps(m_Steps);
            }

            return Tazun.App.AppController.Instance?.GameController?.GameContext is { } game && game.GameLogic is not LoadGameLogic2;
        }

        void _EmptyFrames(int count, bool timed)
        {
            IBackend backend = host.Backend;
            long last = Stopwatch.GetTimestamp();
            for (int i = 0; i < count; i++)
            {
                backend.BeginFrame();
                m_EmptyList.Clear();
                m_EmptyList.Width = backend.Width;
                m_EmptyList.Height = backend.Height;
                backend.Render(m_EmptyList, host.Assets);
                long now = Stopwatch.GetTimestamp();
                if (timed)
                {
                    m_Empty.Add((now - last) * 1000.0 / Stopwatch.Frequency);
                }

                last = now;
            }
        }
    }
}
