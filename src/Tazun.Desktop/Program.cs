using System.CommandLine;
using Tazun.Desktop;

var headless = new Option<bool>("--headless") { Description = "Run without a window, GPU or audio (needs --frames to end)" };
var frames = new Option<int>("--frames") { Description = "Run this many frames, then exit (0 = until the window closes)" };
var screenshot = new Option<string?>("--screenshot") { Description = "After the last frame, write what the window showed to this PNG file (default 30 frames)" };
var load = new Option<string?>("--load") { Description = "Open a saved game or one that 'Tazun.Sim generate' wrote (a .kx file), as a quick load" };
var profile = new Option<string?>("--profile") { Description = "Player profile: its own saves and settings, so two processes are two players" };
var dataDir = new Option<string?>("--data-dir") { Description = "One folder for saves and settings instead of ~/.local/share/tazun and ~/.config/tazun" };
var width = new Option<int?>("--width") { Description = "Window width in pixels (default: the last size, or a size that fits the monitor)" };
var height = new Option<int?>("--height") { Description = "Window height in pixels" };
var lobby = new Option<string?>("+lobby") { Description = "Join the friends' room with this four-digit code once the title is reached", HelpName = "CODE" };

var root = new RootCommand(
    "Tazun: a co-operative jungle adventure board game for up to four seats.\n" +
    "Saves and analytics go to $XDG_DATA_HOME/tazun/profiles/PROFILE (default ~/.local/share/tazun/profiles/default),\n" +
    "settings to $XDG_CONFIG_HOME/tazun/profiles/PROFILE (default ~/.config/tazun/profiles/default).")
{
    headless, frames, screenshot, load, profile, dataDir, width, height, lobby,
};

ParseResult parsed = root.Parse(args);
if (parsed.Errors.Count > 0)
{
    // Whatever the parser found (an unknown option, a bad number, a stray word), bad arguments exit 2.
    foreach (System.CommandLine.Parsing.ParseError error in parsed.Errors)
    {
        Console.Error.WriteLine(error.Message);
    }

    Console.Error.WriteLine("Run with --help to list the options.");
    return 2;
}

root.SetAction(result =>
{
    string? shot = result.GetValue(screenshot);
    int n = result.GetValue(frames);
    int? w = result.GetValue(width);
    int? h = result.GetValue(height);
    bool noWindow = result.GetValue(headless);
    string? code = result.GetValue(lobby);
    string? problem =
        n < 0 ? "--frames must be 0 or more"
        : code is not null && !Tazun.App.RoomCodes.IsValid(code) ? "+lobby needs a friends' room code of exactly four digits, as in +lobby 1234"
        : (w is not null && w < 320) || (h is not null && h < 200) ? "--width and --height must be at least 320 and 200"
        : (w is null) != (h is null) ? "--width and --height go together"
        : noWindow && shot != null ? "--screenshot needs a window: it cannot be combined with --headless"
        : noWindow && n == 0 ? "--headless needs --frames N: without a window nothing else would end the run"
        : null;
    if (problem != null)
    {
        Console.Error.WriteLine(problem);
        return 2;
    }

    var options = new DesktopOptions
    {
        Headless = noWindow,
        Frames = n == 0 && shot != null ? 30 : n,
        Screenshot = shot,
        Load = result.GetValue(load),
        Profile = result.GetValue(profile),
        DataDir = result.GetValue(dataDir),
        Width = w,
        Height = h,
        Lobby = code,
    };
    return DesktopApp.Run(options);
});

return parsed.Invoke();
