/*
 * Turns the command-line arguments into the DesktopOptions that DesktopApp.Run takes, or refuses
 * them with a message on standard error. Control goes through it in order: the constructor puts
 * the option objects into Root, a caller may add options of its own there, Parse catches what the
 * parser itself rejects, and GetOptions then checks the values against each other. Both steps
 * answer null once they have printed the reason, so a caller has only to stop. The option fields
 * are shared by the constructor and GetOptions, which looks values up by the same objects.
 */
using System.CommandLine;

namespace Tazun.Desktop;

/// <summary>
/// The executable's options and their checks, shared with the developer build of the game, which adds
/// options of its own to the same command.
/// </summary>
public sealed class DesktopCommandLine
{
    readonly Option<bool> m_Headless = new("--headless") { Description = "Run without a window, GPU or audio (needs --frames to end)" };
    /// <summary>
    /// A plain int, so leaving the option out and giving 0 look the same to GetOptions.
    /// </summary>
    readonly Option<int> m_Frames = new("--frames") { Description = "Run this many frames, then exit (0 = until the window closes)" };
    readonly Option<string?> m_Screenshot = new("--screenshot") { Description = "After the last frame, write what the window showed to this PNG file (default 30 frames)" };
    readonly Option<string?> m_Load = new("--load") { Description = "Open a saved game or one that 'Tazun.Sim generate' wrote (a .kx file), as a quick load" };
    readonly Option<string?> m_Profile = new("--profile") { Description = "Player profile: its own saves and settings, so two processes are two players" };
    readonly Option<string?> m_DataDir = new("--data-dir") { Description = "One folder for saves and settings instead of ~/.local/share/tazun and ~/.config/tazun" };
    /// <summary>
    /// Nullable, as is the height: null means not given, which lets the window fall back to the
    /// remembered size and is what permits saving a new one.
    /// </summary>
    readonly Option<int?> m_Width = new("--width") { Description = "Window width in pixels (default: the last size, or a size that fits the monitor)" };
    readonly Option<int?> m_Height = new("--height") { Description = "Window height in pixels" };
    /// <summary>
    /// Kept as text because a number would lose leading zeros: 0123 would become 123 and no longer
    /// have four digits.
    /// </summary>
    readonly Option<string?> m_Lobby = new("+lobby") { Description = "Join the friends' room with this four-digit code once the title is reached", HelpName = "CODE" };
    readonly Option<bool> m_PlayTest = new("--playtest")
    {
        Description = "Play-test mode for the play-test runner: tagged log lines on standard output, a debug session, and play-test commands read from standard input (the run ends when it closes)",
    };

    readonly Option<string?> m_Drag = new("--drag")
    {
        Description = "Over the last " + ScriptedDrag.FRAMES + " frames, drag with the left button from one point to another and hold it to the end, so --screenshot shows a drag in progress; points are fractions of the window from its top-left, as X,Y:X,Y (needs --frames)",
        HelpName = "X,Y:X,Y",
    };

    readonly Option<float?> m_FrameTime = new("--frame-time")
    {
        Description = "Each frame advances the game by exactly this many seconds, however long it really takes, so a run of --frames N reaches the same moment on a busy machine (from 0.001 to 0.333)",
        HelpName = "SECONDS",
    };

    /// <summary>
    /// Null and 1 differ: 1 paces a headless run to the wall clock, null leaves it unpaced.
    /// </summary>
    readonly Option<float?> m_TimeScale = new("--time-scale")
    {
        Description = "With --headless: the game's clock runs at this many times the wall clock (from 1 to 100), each frame a fixed step (1/60 s, or --frame-time), the room service's shared clock too; without it a headless run goes as fast as it can",
        HelpName = "N",
    };

    public DesktopCommandLine(string description)
    {
        // An option must be listed here as well as declared above, or the parser reports its name
        // as unrecognized.
        Root = new RootCommand(description)
        {
            m_Headless, m_Frames, m_Screenshot, m_Load, m_Profile, m_DataDir, m_Width, m_Height, m_Lobby, m_PlayTest, m_Drag, m_FrameTime, m_TimeScale,
        };
    }

    public RootCommand Root { get; }

    /// <summary>The game's own description, with where it keeps its files.</summary>
    public static string GameDescription =>
        "Tazun: a co-operative jungle adventure board game for up to four seats.\n" +
        "Saves and analytics go to $XDG_DATA_HOME/tazun/profiles/PROFILE (default ~/.local/share/tazun/profiles/default),\n" +
        "settings to $XDG_CONFIG_HOME/tazun/profiles/PROFILE (default ~/.config/tazun/profiles/default).";

    /// <summary>Parses; prints what the parser found and returns null for bad arguments (the caller exits 2).</summary>
    public ParseResult? Parse(string[] args)
    {
        // Bad input does not throw here; the parser collects it in Errors, so several mistakes can
        // be reported in one go.
        ParseResult parsed = Root.Parse(args);
        if (parsed.Errors.Count == 0)
        {
            return parsed;
        }

        // Whatever the parser found (an unknown option, a bad number, a stray word), bad arguments exit 2.
        foreach (System.CommandLine.Parsing.ParseError error in parsed.Errors)
        {
            Console.Error.WriteLine(error.Message);
        }

        Console.Error.WriteLine("Run with --help to list the options.");
        return null;
    }

    /// <summary>The options a parse gave, or null after printing why they do not go together.</summary>
    public DesktopOptions? GetOptions(ParseResult result)
    {
        // Needs a result parsed from this object's Root without errors, since values are found by
        // option object and not by name.
        string? shot = result.GetValue(m_Screenshot);
        int n = result.GetValue(m_Frames);
        int? w = result.GetValue(m_Width);
        int? h = result.GetValue(m_Height);
        bool noWindow = result.GetValue(m_Headless);
        string? code = result.GetValue(m_Lobby);
        string? dragText = result.GetValue(m_Drag);
        // Null both for no text and for text that cannot be read; the check below tells them apart
        // by dragText.
        PointerDrag? drag = PointerDrag.Parse(dragText);
        float? step = result.GetValue(m_FrameTime);
        float? scale = result.GetValue(m_TimeScale);
        // The first condition that holds wins, so order decides the message: --width 300 alone is
        // told the minimum, --width 800 alone that the two go together. The ranges of step and
        // scale are written as !(low <= x <= high) because comparisons with NaN are false, so NaN
        // is refused too.
        string? problem =
            n < 0 ? "--frames must be 0 or more"
            : code is not null && !Tazun.App.RoomCodes.IsValid(code) ? "+lobby needs a friends' room code of exactly four digits, as in +lobby 1234"
            : (w is not null && w < 320) || (h is not null && h < 200) ? "--width and --height must be at least 320 and 200"
            : (w is null) != (h is null) ? "--width and --height go together"
            : noWindow && shot != null ? "--screenshot needs a window: it cannot be combined with --headless"
            : noWindow && n == 0 && !result.GetValue(m_PlayTest) ? "--headless needs --frames N: without a window nothing else would end the run"
            : dragText is not null && drag is null ? "--drag needs two points of fractions of the window, as in --drag 0.5,0.9:0.4,0.5"
            : drag is not null && n == 0 && shot == null ? "--drag needs --frames N: it is played over the last frames of the run"
            : step is not null && !(step >= 0.001f && step <= 1f / 3f) ? "--frame-time must be from 0.001 to 0.333 seconds"
            : scale is not null && !noWindow ? "--time-scale needs --headless: a window keeps real time"
            : scale is not null && !(scale >= 1f && scale <= 100f) ? "--time-scale must be from 1 to 100"
            : null;
        if (problem != null)
        {
            Console.Error.WriteLine(problem);
            return null;
        }

        // A screenshot without a frame count gets 30 frames, so the run ends by itself: 0 with a
        // screenshot becomes 30, 5 stays 5, and 0 without one stays 0, which runs until the host
        // quits. The --drag check above accepts a screenshot in place of --frames for this reason.
        return new DesktopOptions
        {
            Headless = noWindow,
            Frames = n == 0 && shot != null ? 30 : n,
            Screenshot = shot,
            Load = result.GetValue(m_Load),
            Profile = result.GetValue(m_Profile),
            DataDir = result.GetValue(m_DataDir),
            Width = w,
            Height = h,
            Lobby = code,
            PlayTest = result.GetValue(m_PlayTest),
            Drag = drag,
            FrameTime = step,
            TimeScale = scale,
        };
    }
}
