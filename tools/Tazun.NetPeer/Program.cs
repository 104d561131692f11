/*
 * Turns the command line into one peer run and the run's outcome into the process exit code. The
 * options are declared first, then attached to the root command, whose action reads them back
 * through the same variables. The action refuses values the run cannot use before it builds a
 * PeerOptions and hands it to NetPeer, so a refused command line never starts a peer. Complaints
 * go to standard error, while the peer gets standard output for its own lines.
 */
using System.CommandLine;
using Tazun.NetPeer;
using Vesk.Engine.Storage;

var mode = new Option<EPeerMode>("--mode") { Description = "host: create a friends' room and print its code; join: join the room of --code; online: matchmaking", Required = true };
var profile = new Option<string>("--profile") { Description = "Profile name: its own data folder and user id (letters, digits, '-' and '_')", DefaultValueFactory = _ => DataPaths.DEFAULT_PROFILE };
// With no DefaultValueFactory, leaving this out gives null, which travels unchanged into
// PeerOptions; --code, --endpoint and --states work the same way.
var dataDir = new Option<string?>("--data-dir") { Description = "Root folder of the profiles instead of the user's data folder" };
var code = new Option<string?>("--code") { Description = "The four-digit code of the friends' room to join (--mode join)" };
var endpoint = new Option<string?>("--endpoint") { Description = "Room service gateway host:port instead of the region map's" };
var players = new Option<int>("--players") { Description = "Human players the lobby waits for before readying", DefaultValueFactory = _ => 2 };
var turns = new Option<int>("--turns") { Description = "Board turns to play; 0 stops in the lobby once every human is seated and ready", DefaultValueFactory = _ => 3 };
var dropAfter = new Option<int>("--drop-after-turns") { Description = "Kill this peer's connection once this many turns ended (the game reconnects and rejoins); -1: never", DefaultValueFactory = _ => -1 };
var outage = new Option<double>("--outage") { Description = "Seconds the killed connection stays down", DefaultValueFactory = _ => 3 };
var timeScale = new Option<float>("--time-scale") { Description = "Presentation and master timers run this many times faster than real time", DefaultValueFactory = _ => 1f };
var roomClockScale = new Option<double>("--room-clock-scale") { Description = "The room's clock runs this many times faster than real time (every member of the room must use the same)", DefaultValueFactory = _ => 1 };
var seed = new Option<int>("--seed") { Description = "Seed of the rules random source and of the peer's own choices", DefaultValueFactory = _ => 1 };
var timeout = new Option<double>("--timeout") { Description = "Seconds before the run gives up (exit code 3)", DefaultValueFactory = _ => 60 };
var linger = new Option<double>("--linger") { Description = "Seconds to stay in the room after the goal", DefaultValueFactory = _ => 1.5 };
var states = new Option<string?>("--states") { Description = "Folder to write each digest's described state to (KEY.state), to see what two devices disagree on" };
var verbose = new Option<bool>("--verbose") { Description = "Also print the game's log lines" };

// The parser knows only the options listed in this initializer. A new option has to be added here
// as well as declared above and copied into PeerOptions below.
var root = new RootCommand(
    "Headless game peer for networked rooms: meets other peers in a friends' room by code or an online room by matchmaking, "
    + "plays lobby and board turns for its seats, and prints the determinism digest after each root. "
    + "Exit code 0: goal reached; 1: failed; 2: bad arguments; 3: timed out.")
{
    mode, profile, dataDir, code, endpoint, players, turns, dropAfter, outage, timeScale, roomClockScale, seed, timeout, linger, states, verbose,
};

root.SetAction(async (ParseResult result, CancellationToken cancel) =>
{
    string profileName = result.GetValue(profile) ?? DataPaths.DEFAULT_PROFILE;
    string? roomCode = result.GetValue(code);
    EPeerMode peerMode = result.GetValue(mode);
    if (!DataPaths.IsValidProfile(profileName))
    {
        Console.Error.WriteLine("The profile name may hold only letters, digits, '-' and '_' (1 to 40)");
        return 2;
    }

    // The code is checked for joining only; with the other modes a given --code passes into the
    // options unchecked.
    if (peerMode == EPeerMode.Join && !Tazun.App.RoomCodes.IsValid(roomCode))
    {
        Console.Error.WriteLine("--mode join needs --code with four digits");
        return 2;
    }

    // The bounds themselves are accepted where the pattern leaves them out: 1 and 4 players pass,
    // 0 and 5 do not; a scale of 100 passes, 0 does not.
    if (result.GetValue(players) is < 1 or > 4 || result.GetValue(timeScale) is <= 0f or > 100f || result.GetValue(roomClockScale) is <= 0 or > 100 || result.GetValue(timeout) <= 0)
    {
        Console.Error.WriteLine("--players must be 1 to 4, --time-scale and --room-clock-scale above 0 and at most 100, --timeout above 0");
        return 2;
    }

    // Each property is set here, so the defaults inside PeerOptions never apply to this run.
    // Without --turns, the 3 comes from that option's factory above, and a changed default has to
    // be changed there.
    var options = new PeerOptions
    {
        Mode = peerMode,
        Profile = profileName,
        DataDir = result.GetValue(dataDir),
        Code = roomCode,
        Endpoint = result.GetValue(endpoint),
        Players = result.GetValue(players),
        Turns = result.GetValue(turns),
        DropAfterTurns = result.GetValue(dropAfter),
        OutageSeconds = result.GetValue(outage),
        TimeScale = result.GetValue(timeScale),
        RoomClockScale = result.GetValue(roomClockScale),
        Seed = result.GetValue(seed),
        TimeoutSeconds = result.GetValue(timeout),
        LingerSeconds = result.GetValue(linger),
        Verbose = result.GetValue(verbose),
        StatesDir = result.GetValue(states),
    };
    try
    {
        // Awaiting inside the try brings exceptions from the whole asynchronous run to the catches
        // below, not just those from the constructor.
        return await new NetPeer(options, Console.Out).RunAsync(cancel);
    }
    catch (ArgumentException e)
    {
        // Subclasses such as ArgumentNullException land here too, and only the message is printed,
        // without a stack trace. Exception types not caught here leave the action.
        Console.Error.WriteLine(e.Message);
        return 2;
    }
    catch (OperationCanceledException)
    {
        // A cancelled wait inside the run also ends here, because TaskCanceledException derives
        // from this type.
        return NetPeer.EXIT_FAILED;
    }
});

// Parse collects errors instead of throwing, and InvokeAsync runs the action above only when there
// were none; a request for help is answered without running it.
return await root.Parse(args).InvokeAsync();
