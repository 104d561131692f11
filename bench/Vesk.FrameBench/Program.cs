/*
 * Turns the command line into one benchmark run and returns its result as the process's exit code.
 * The argument shapes meant for child processes are matched by hand first and return at once,
 * since GameBench.Child starts this same executable again with plain positional arguments.
 * Everything else goes to the command tree built below, whose actions check their input, return 2
 * when it is bad, and hand over to FrameRunner, GameBench or StartBench. The child checks must
 * stay ahead of the tree, which declares none of their words as commands.
 */
using System.CommandLine;
using System.Globalization;
using Spectre.Console;
using Vesk.FrameBench;

// The game bench's own children: one situation measured in the desktop's start-up, or a save made.
if (args.Length == 8 && args[0] == "measure" || args.Length == 7 && args[0] == "measure")
{
    // An unknown name throws, so the child ends with a failing exit code and RunAll prints the
    // tail of its output and goes on to the next situation.
    GameBench.Situation situation = GameBench.Find(args[1]) ?? throw new ArgumentException("no situation " + args[1]);
    // The order must match the list RunAll builds: name, width, height, frames, result file,
    // screenshot. An eighth argument, the save, comes only for a situation with a trigger; without
    // it null is passed and the situation is reached through its steps.
    return GameBench.Measure(situation, int.Parse(args[2], CultureInfo.InvariantCulture), int.Parse(args[3], CultureInfo.InvariantCulture),
        int.Parse(args[4], CultureInfo.InvariantCulture), args[5], args[6], args.Length == 8 ? args[7] : null);
}

// The "or"s belong to the pattern, so the length check covers all four words and args[1] exists
// below.
if (args.Length >= 2 && args[0] is "start-empty" or "start-game" or "idle-empty" or "idle-game")
{
    string[] wh = args[1].Split('x');
    int cw = int.Parse(wh[0], CultureInfo.InvariantCulture), ch = int.Parse(wh[1], CultureInfo.InvariantCulture);
    // The condition above lets only four words in, so the last arm can only be idle-game. A third
    // argument matters to start-game alone, and only when it is "title".
    return args[0] switch
    {
        "start-empty" => StartBench.StartEmpty(cw, ch),
        "start-game" => StartBench.StartGame(cw, ch, args.Length > 2 && args[2] == "title"),
        "idle-empty" => StartBench.IdleEmpty(cw, ch),
        _ => StartBench.IdleGame(cw, ch),
    };
}

if (args.Length == 4 && args[0] == "make-save")
{
    // The parent passes no content folder, so the one beside the executable is used.
    return GameBench.MakeSave(args[1], int.Parse(args[2], CultureInfo.InvariantCulture), args[3], Path.Combine(AppContext.BaseDirectory, "content"));
}

var scene = new Option<string[]>("--scene", "-s") { Description = "Scene names to run (see list); all when none", AllowMultipleArgumentsPerToken = true };
var width = new Option<int>("--width") { Description = "Window width in pixels", DefaultValueFactory = _ => 1920 };
var height = new Option<int>("--height") { Description = "Window height in pixels", DefaultValueFactory = _ => 1080 };
var warmup = new Option<int>("--warmup") { Description = "Frames run before measuring", DefaultValueFactory = _ => 120 };
var frames = new Option<int>("--frames", "-n") { Description = "Frames measured", DefaultValueFactory = _ => 300 };
var content = new Option<string>("--content") { Description = "Content folder the scenes read", DefaultValueFactory = _ => Path.Combine(AppContext.BaseDirectory, "content") };
var screenshot = new Option<string?>("--screenshot") { Description = "Write a PNG of the last frame of each scene (the file for one scene, its folder for several)" };

var run = new Command("run", "Measure frame times of scenes next to an empty window in one window (needs a display, e.g. under xvfb-run)")
{
    scene, width, height, warmup, frames, content, screenshot,
};
run.SetAction(r =>
{
    string[] names = r.GetValue(scene) ?? [];
    List<BenchScene> chosen = [];
    foreach (string n in names)
    {
        BenchScene? s = SceneRegistry.Find(n);
        // Names are checked before FrameRunner is called, so one typo stops the run with nothing
        // measured.
        if (s is null)
        {
            Console.Error.WriteLine("Unknown scene '" + n + "'; known: " + string.Join(", ", SceneRegistry.All.Select(x => x.Name)));
            return 2;
        }

        chosen.Add(s);
    }

    if (chosen.Count == 0)
    {
        chosen.AddRange(SceneRegistry.All);
    }

    int w = r.GetValue(width), h = r.GetValue(height), n0 = r.GetValue(frames), wu = r.GetValue(warmup);
    if (w < 320 || h < 240 || n0 < 1 || wu < 0)
    {
        Console.Error.WriteLine("--width and --height must be at least 320x240, --frames at least 1 and --warmup at least 0");
        return 2;
    }

    return FrameRunner.Run(chosen, new FrameRunner.Options(w, h, wu, n0, r.GetValue(content)!, r.GetValue(screenshot), false));
});

var list = new Command("list", "List the scenes");
list.SetAction(_ =>
{
    var table = new Table().AddColumn("scene").AddColumn("what it shows");
    foreach (BenchScene s in SceneRegistry.All)
    {
        // Table cells are read as markup, so a square bracket in a name or description would be
        // taken for a style tag unless escaped.
        table.AddRow(Markup.Escape(s.Name), Markup.Escape(s.Description));
    }

    AnsiConsole.Write(table);
    return 0;
});

var situations = new Option<string[]>("--situation") { Description = "Situations to run (see game --list); all when none", AllowMultipleArgumentsPerToken = true };
var sizes = new Option<string[]>("--size") { Description = "Window sizes, WxH", AllowMultipleArgumentsPerToken = true, DefaultValueFactory = _ => ["1920x1080", "1280x720"] };
// Each repetition starts a process per situation and size: all 13 situations at the two default
// sizes, three times over, make 78 measuring processes.
var runs = new Option<int>("--runs") { Description = "Repetitions of every situation at every size", DefaultValueFactory = _ => 3 };
var gameFrames = new Option<int>("--frames", "-n") { Description = "Frames measured of each situation (and as many empty ones)", DefaultValueFactory = _ => 200 };
// RunAll keeps a save it finds here, so after changing a situation's trigger or seed, use another
// folder or delete the old save.
var outDir = new Option<string>("--out") { Description = "Folder for the saves, the screenshots and the figures", DefaultValueFactory = _ => "framebench-game" };
var listSituations = new Option<bool>("--list") { Description = "List the situations and exit" };
var game = new Command("game", "Measure the real game's situations in the desktop's own start-up, each next to an empty frame of its window (needs a display)")
{
    situations, sizes, runs, gameFrames, outDir, listSituations,
};
game.SetAction(r =>
{
    if (r.GetValue(listSituations))
    {
        foreach (GameBench.Situation s in GameBench.All)
        {
            // Names are padded to 18 columns, as in the results table; one of 18 characters or
            // more would touch its description.
            Console.WriteLine(s.Name.PadRight(18) + s.Description);
        }

        return 0;
    }

    List<GameBench.Situation> chosen = [];
    foreach (string n in r.GetValue(situations) ?? [])
    {
        if (GameBench.Find(n) is not { } s)
        {
            Console.Error.WriteLine("Unknown situation '" + n + "'; known: " + string.Join(", ", GameBench.All.Select(static x => x.Name)));
            return 2;
        }

        chosen.Add(s);
    }

    List<(int, int)> parsed = [];
    foreach (string size in r.GetValue(sizes) ?? [])
    {
        string[] wh = size.Split('x');
        // The split is on a lower-case x and needs exactly two parts: "1280x720" gives 1280 and
        // 720, while "1280X720" and "1280x720x24" are refused.
        if (wh.Length != 2 || !int.TryParse(wh[0], CultureInfo.InvariantCulture, out int w) || !int.TryParse(wh[1], CultureInfo.InvariantCulture, out int h) || w < 320 || h < 240)
        {
            Console.Error.WriteLine("--size takes WxH, at least 320x240: " + size);
            return 2;
        }

        parsed.Add((w, h));
    }

    int count = r.GetValue(gameFrames), repeats = r.GetValue(runs);
    // The minimum of 20 is one block of GameBench. Measuring stops only at the end of a block, so
    // 50 frames become 60, in three blocks.
    if (count < 20 || repeats < 1)
    {
        Console.Error.WriteLine("--frames must be at least 20 and --runs at least 1");
        return 2;
    }

    return GameBench.RunAll(chosen.Count > 0 ? chosen : GameBench.All, parsed, repeats, count, r.GetValue(outDir)!);
});

var startRuns = new Option<int>("--runs") { Description = "Repetitions", DefaultValueFactory = _ => 3 };
var startWidth = new Option<int>("--width") { Description = "Window width in pixels", DefaultValueFactory = _ => 1920 };
var startHeight = new Option<int>("--height") { Description = "Window height in pixels", DefaultValueFactory = _ => 1080 };
var start = new Command("start", "Measure the desktop's start (to exit after one frame, to the title) and its idle front end's processor time, next to an empty window (needs a display)")
{
    startRuns, startWidth, startHeight,
};
// Too few repetitions return 2 without a message, while a small window is raised to the minimum,
// so a width of 100 runs at 320.
start.SetAction(r => r.GetValue(startRuns) < 1 ? 2 : StartBench.RunAll(r.GetValue(startRuns), Math.Max(320, r.GetValue(startWidth)), Math.Max(240, r.GetValue(startHeight))));

var root = new RootCommand("Window frame-time benchmark: scenes next to an empty window, with allocations per frame") { run, list, game, start };
return root.Parse(args).Invoke();
