using System.CommandLine;
using Tazun.Desktop;

var headless = new Option<bool>("--headless") { Description = "Run without a window, GPU or audio (needs --frames to end)" };
var frames = new Option<int>("--frames") { Description = "Run this many frames, then exit (0 = until the window closes)" };
var screenshot = new Option<string?>("--screenshot") { Description = "After the last frame, write what the window showed to this PNG file (default 30 frames)" };
var profile = new Option<string?>("--profile") { Description = "Player profile: its own folder of saves and settings, so two processes are two players" };
var dataDir = new Option<string?>("--data-dir") { Description = "Folder for saves and settings instead of the user's data folder" };
var width = new Option<int>("--width") { Description = "Window width in pixels", DefaultValueFactory = _ => 1920 };
var height = new Option<int>("--height") { Description = "Window height in pixels", DefaultValueFactory = _ => 1080 };

var root = new RootCommand("Tazun: a co-operative jungle adventure board game for up to four seats")
{
    headless, frames, screenshot, profile, dataDir, width, height,
};

root.SetAction(result =>
{
    string? shot = result.GetValue(screenshot);
    int n = result.GetValue(frames);
    string? problem =
        n < 0 ? "--frames must be 0 or more"
        : result.GetValue(width) < 320 || result.GetValue(height) < 200 ? "--width and --height must be at least 320 and 200"
        : result.GetValue(headless) && shot != null ? "--screenshot needs a window: it cannot be combined with --headless"
        : null;
    if (problem != null)
    {
        Console.Error.WriteLine(problem);
        return 2;
    }

    var options = new DesktopOptions
    {
        Headless = result.GetValue(headless),
        Frames = n == 0 && shot != null ? 30 : n,
        Screenshot = shot,
        Profile = result.GetValue(profile),
        DataDir = result.GetValue(dataDir),
        Width = result.GetValue(width),
        Height = result.GetValue(height),
    };
    return DesktopApp.Run(options);
});

return root.Parse(args).Invoke();
