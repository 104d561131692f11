/*
 * Builds the command line of the play-test tool, parses the arguments and returns the exit code.
 * The options are variables that the command actions capture and read back from the parse result.
 * The run command checks its numbers, gathers them into one SessionOptions and leaves the work to
 * PlayTestSession; list prints tables through PlanListing; script writes the plans as JSON.
 * BuildPaths supplies the default paths, from the configuration and repository worked out at the
 * start. Arguments that do not parse end with 2 before an action is invoked.
 */
using System.CommandLine;
using System.Globalization;
using Newtonsoft.Json;
using Spectre.Console;
using Tazun;
using Tazun.PlayTest;
using Vesk.VQA;

// When the tool runs from a folder such as bin/Release/net10.0, the parent's name gives the
// configuration, here Release. BuildPaths then looks for the game and the room service built the
// same way.
string build = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)).Parent?.Name ?? "Debug";
// Null when no folder above the tool holds the solution file. The run command then insists on
// --game and leaves the room service's path empty.
string? repo = BuildPaths.FindRepository(AppContext.BaseDirectory);

var plan = new Argument<string>("plan") { Description = "The plan to run: LocalAI, MultiplayerAI or MultiplayerFriends" };
var devices = new Option<int?>("--devices") { Description = "Devices to run (default: as many as the plan needs)" };
var headless = new Option<bool>("--headless") { Description = "Run the devices without windows (no screenshot)" };
var outDir = new Option<string?>("--out") { Description = "Folder for the run's files (default: playtest-results/PLAN-TIME in the current folder)" };
var maxWait = new Option<int?>("--max-wait") { Description = "No wait takes longer than this many seconds, whatever the plan says (for a quick answer)" };
var defaultWait = new Option<int>("--default-wait") { Description = "Seconds for waits the plan leaves open (a maximum of 0, a printed variable)", DefaultValueFactory = _ => 300 };
var skipPreflight = new Option<bool>("--skip-preflight") { Description = "Run even when markers the plan waits for have no writer in the game" };
var noRooms = new Option<bool>("--no-room-service") { Description = "Do not start or check the local room service for networked plans" };
var width = new Option<int>("--width") { Description = "Window width of each device", DefaultValueFactory = _ => 1280 };
var height = new Option<int>("--height") { Description = "Window height of each device", DefaultValueFactory = _ => 720 };
var game = new Option<string?>("--game") { Description = "The built game (Tazun.Desktop.dll); default: the repository's build of the same configuration" };
var until = new Option<string?>("--until") { Description = "Run the plan's steps up to and including this one (its number, description or marker); the run passes when they pass" };
var thenPlay = new Option<int>("--then-play") { Description = "With --until: seconds the game keeps playing after that step, failing on an error line or an exit", DefaultValueFactory = _ => 0 };
var timeScale = new Option<float?>("--time-scale") { Description = "With --headless: each game's clock runs at this many times the wall clock (1 to 100), the room clock too; the plan's fixed waits and --then-play are game seconds. Without it headless games run as fast as they can" };
var roomsPort = new Option<int>("--room-service-port") { Description = "UDP port of the local room service for networked plans (another than 5055 is handed to the games)", DefaultValueFactory = _ => RoomServiceProcess.PORT };
var siloPort = new Option<int>("--silo-port") { Description = "Orleans silo port of a room service started for the run", DefaultValueFactory = _ => RoomServiceProcess.DEFAULT_SILO_PORT };
var orleansGatewayPort = new Option<int>("--orleans-gateway-port") { Description = "Orleans gateway port of a room service started for the run", DefaultValueFactory = _ => RoomServiceProcess.DEFAULT_ORLEANS_GATEWAY_PORT };
// One option object shared by the run and script commands; each action reads the value given to
// its own command.
var changelist = new Option<string>("--changelist") { Description = "The build's changelist, written into the script", DefaultValueFactory = _ => BuildMetadata.PERFORCE_CHANGELIST };

var run = new Command("run", "Run a plan on fresh game processes (under Xvfb when there is no display); exit 0 only when it passes")
{
    plan, devices, headless, outDir, maxWait, defaultWait, skipPreflight, noRooms, width, height, game, changelist, until, thenPlay,
    timeScale, roomsPort, siloPort, orleansGatewayPort,
};
run.SetAction(r =>
{
    // The argument has no default and is not nullable, so a missing plan is already a parse error
    // and this value is there. Whether a plan of that name exists is not checked here.
    string name = r.GetValue(plan)!;
    int? n = r.GetValue(devices);
    int? cap = r.GetValue(maxWait);
    int wide = r.GetValue(width);
    int high = r.GetValue(height);
    float? scale = r.GetValue(timeScale);
    bool noWindows = r.GetValue(headless);
    // 0 is refused too, although a socket would take it as "any free port": the number has to be
    // known to both ends.
    static bool Port(int p) => p is >= 1 and <= 65535;
    // The first fault found is the one reported. An omitted --devices or --max-wait is null,
    // matches no range pattern and passes. The time scale is tested as "not inside 1 to 100"
    // because NaN fails both comparisons and is refused that way; a plain "below 1 or above 100"
    // would let it through.
    string? problem =
        n is < 1 or > 4 ? "--devices is from 1 to 4"
        : cap is < 1 ? "--max-wait is at least 1 second"
        : r.GetValue(defaultWait) < 1 ? "--default-wait is at least 1 second"
        : r.GetValue(thenPlay) < 0 ? "--then-play is 0 seconds or more"
        : wide < 320 || high < 200 ? "--width and --height must be at least 320 and 200"
        : scale is not null && !noWindows ? "--time-scale needs --headless: a game in a window keeps real time"
        : scale is not null && !(scale >= 1f && scale <= 100f) ? "--time-scale is from 1 to 100"
        : !Port(r.GetValue(roomsPort)) || !Port(r.GetValue(siloPort)) || !Port(r.GetValue(orleansGatewayPort)) ? "ports are from 1 to 65535"
        : repo is null && r.GetValue(game) is null ? "The repository was not found above " + AppContext.BaseDirectory + ": give the game with --game"
        : null;
    // Values that parse but make no sense end with 2, the same code as arguments that do not
    // parse.
    if (problem is not null)
    {
        AnsiConsole.MarkupLine("[red]" + Markup.Escape(problem) + "[/]");
        return 2;
    }

    // UTC and the invariant culture give folder names that sort by time whatever the machine's
    // zone or calendar, such as LocalAI-20300102-030405.
    string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
    // The repository is dereferenced only when --game is missing, and the check above has refused
    // that case when no repository was found. Relative paths are made full against the current
    // folder here. A missing --max-wait stays null, which is different from a cap of some seconds.
    var options = new SessionOptions
    {
        PlanName = name,
        Devices = n,
        Headless = noWindows,
        TimeScale = scale,
        RoomServicePort = r.GetValue(roomsPort),
        SiloPort = r.GetValue(siloPort),
        OrleansGatewayPort = r.GetValue(orleansGatewayPort),
        GameDll = Path.GetFullPath(r.GetValue(game) ?? BuildPaths.GameDll(repo!, build)),
        RoomServiceDll = repo is null ? string.Empty : BuildPaths.RoomServiceDll(repo, build),
        OutDir = Path.GetFullPath(r.GetValue(outDir) ?? Path.Combine("playtest-results", name + "-" + stamp)),
        Width = wide,
        Height = high,
        SkipPreflight = r.GetValue(skipPreflight),
        RoomService = !r.GetValue(noRooms),
        Changelist = r.GetValue(changelist) ?? string.Empty,
        Until = r.GetValue(until),
        Settings = new RunSettings
        {
            PlayOn = TimeSpan.FromSeconds(r.GetValue(thenPlay)),
            DefaultWait = TimeSpan.FromSeconds(r.GetValue(defaultWait)),
            MaxWait = cap is { } c ? TimeSpan.FromSeconds(c) : null,
        },
    };
    // The session's result becomes the exit code of the process.
    return PlayTestSession.Run(options, AnsiConsole.Console);
});

// Optional, so that a bare "list" reaches the action with null and shows the plans instead of
// failing to parse.
var listPlan = new Argument<string?>("plan") { Description = "A plan whose steps to show", Arity = ArgumentArity.ZeroOrOne };
var list = new Command("list", "List the plans, or the steps of one with the writer of each marker") { listPlan };
list.SetAction(r => PlanListing.Show(AnsiConsole.Console, r.GetValue(listPlan)));

// The same name as the run command's --out but a separate option: here it is a file, there a
// folder.
var scriptOut = new Option<string?>("--out") { Description = "File to write (default: standard output)" };
var script = new Command("script", "Write the play-test script (every plan) as JSON for other runners") { changelist, scriptOut };
script.SetAction(r =>
{
    // The script is built afresh from the game's own code, so the JSON holds the plans of the game
    // assembly this tool was built with.
    string json = JsonConvert.SerializeObject(VQA.CreateVQAScript(r.GetValue(changelist) ?? string.Empty), Formatting.Indented);
    if (r.GetValue(scriptOut) is { } path)
    {
        // The added line break makes the file end as the console output does. An existing file is
        // overwritten.
        File.WriteAllText(path, json + "\n");
    }
    else
    {
        Console.WriteLine(json);
    }

    return 0;
});

var root = new RootCommand("playtest: runs the game's play-test plans on game processes and reports each step") { run, list, script };
ParseResult parsed = root.Parse(args);
// Checked before Invoke, so that bad usage gives 2 and one plain message per error on the error
// output, rather than the library's own handling with its help text and exit code.
if (parsed.Errors.Count > 0)
{
    foreach (System.CommandLine.Parsing.ParseError error in parsed.Errors)
    {
        Console.Error.WriteLine(error.Message);
    }

    return 2;
}

return parsed.Invoke();

namespace Tazun.PlayTest
{
    /// <summary>Where the repository's builds of the game and the room service are.</summary>
    public static class BuildPaths
    {
        public static string? FindRepository(string from)
        {
            // The starting folder is tested first, then each parent up to the root, whose Parent
            // is null. From /r/tools/Tazun.PlayTest/bin/Debug/net10.0 it climbs five levels and
            // returns /r if the solution file is there.
            for (DirectoryInfo? d = new(from); d != null; d = d.Parent)
            {
                if (File.Exists(Path.Combine(d.FullName, "Tazun.sln")))
                {
                    return d.FullName;
                }
            }

            return null;
        }

        /// <summary>
        /// Puts the path together without looking whether the file exists. The target framework
        /// folder is written out, so this and RoomServiceDll must change together with the
        /// projects' framework.
        /// </summary>
        public static string GameDll(string repo, string configuration) =>
            Path.Combine(repo, "src", "Tazun.Desktop", "bin", configuration, "net10.0", "Tazun.Desktop.dll");

        public static string RoomServiceDll(string repo, string configuration) =>
            Path.Combine(repo, "src", "RoomService", "bin", configuration, "net10.0", "Tazun.RoomService.dll");
    }

    /// <summary>The plans and their steps as tables.</summary>
    public static class PlanListing
    {
        public static int Show(IAnsiConsole console, string? planName)
        {
            // Both views come from this one script; the changelist does not appear in either
            // table.
            VQAScript script = VQA.CreateVQAScript(string.Empty);
            if (planName is null)
            {
                var plans = new Table().AddColumns("Plan", "Devices", "Steps");
                foreach (VQATestPlan p in script.TestPlans)
                {
                    plans.AddRow(p.Name, p.MinimumDeviceCount.ToString(CultureInfo.InvariantCulture), p.Actions.Count.ToString(CultureInfo.InvariantCulture));
                }

                console.Write(plans);
                return 0;
            }

            VQATestPlan? plan = script.FindPlan(planName);
            if (plan is null)
            {
                // The interpolated form escapes the name, so square brackets typed by the user are
                // printed and not read as markup.
                console.MarkupLineInterpolated($"[red]No plan named {planName}.[/]");
                return 2;
            }

            // The same lookup that Preflight uses to refuse a plan, so a step shown as "nothing
            // yet" is one whose marker Preflight would report for this assembly.
            IReadOnlyDictionary<string, List<Type>> writers = VQAMarkerAttribute.Declared(typeof(VQA).Assembly);
            var table = new Table().Title(Markup.Escape(plan.Name)).AddColumns("#", "Step", "Marker, command or variable", "Limits", "Devices", "Written by");
            for (int i = 0; i < plan.Actions.Count; i++)
            {
                // Each kind of action is brought to the same four values. A maximum of -1 means
                // the step has no limits to show, which keeps it apart from 0, a wait the plan
                // leaves open. The last value already carries markup, so type names are escaped
                // here and not when the row is added.
                VQAAction a = plan.Actions[i];
                (string what, int max, int silence, string by) = a switch
                {
                    VQAActionWaitForOutput o => (o.MagicString, o.MaxDuration, o.MaxLogSilenceDuration,
                        writers.TryGetValue(o.MagicString, out List<Type>? w) ? Markup.Escape(string.Join(", ", w.Select(t => t.Name))) : "[red]nothing yet[/]"),
                    VQAActionSendCommand c => (c.Command.ToString(), -1, -1, string.Empty),
                    VQAActionSetGlobalVariable s => (s.PrintVariableCommand + " -> " + s.VariableOutputPrefix, -1, -1, string.Empty),
                    VQAActionWaitForGlobalVariable v => ("variable " + v.Variable, v.MaxDuration, v.MaxLogSilenceDuration, string.Empty),
                    VQAActionWait t => ("wait " + t.WaitTime + " s" + (t.MultiplyByDeviceIndex ? " x device" : string.Empty), -1, -1, string.Empty),
                    _ => (a.m_TypeId, -1, -1, string.Empty),
                };
                List<string> limits = [];
                if (a.SyncWithOtherDevices)
                {
                    limits.Add("sync");
                }

                if (max >= 0)
                {
                    // A maximum of 0 with a silence of 30 reads "open, silent 30 s"; a maximum of
                    // 90 reads "90 s, silent 30 s".
                    limits.Add((max == 0 ? "open" : _N(max) + " s") + ", silent " + _N(silence) + " s");
                }

                // Steps are numbered from 1 here, while Preflight counts them from 0. The writer
                // column is passed unescaped because its red "nothing yet" is markup.
                table.AddRow((i + 1).ToString(CultureInfo.InvariantCulture), Markup.Escape(a.Description), Markup.Escape(what), string.Join(", ", limits), a.TargetDevices.ToString(), by);
            }

            console.Write(table);
            return 0;
        }

        static string _N(int seconds) => seconds.ToString(CultureInfo.InvariantCulture);
    }
}
