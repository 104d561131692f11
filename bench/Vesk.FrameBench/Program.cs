using System.CommandLine;
using Spectre.Console;
using Vesk.FrameBench;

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
        table.AddRow(Markup.Escape(s.Name), Markup.Escape(s.Description));
    }

    AnsiConsole.Write(table);
    return 0;
});

var root = new RootCommand("Window frame-time benchmark: scenes next to an empty window, with allocations per frame") { run, list };
return root.Parse(args).Invoke();
