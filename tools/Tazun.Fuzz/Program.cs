/*
 * Plays the game with seeded random input, headless and on a fixed time step, to find stalls and
 * logged errors. Main reads the options; "run" starts one child process per seed and collects
 * their exit codes, while "one" plays a single seed in this process through SeedRun. There
 * DesktopApp calls _AfterFrame after every frame, which checks for trouble, carries out input
 * steps that are due, and then replays or draws the next input. In friends mode Friends starts a
 * second process that hosts the room, and the state digests of the two are compared at the end.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Tazun.Action;
using Tazun.App;
using Tazun.Data;
using Tazun.Desktop;
using Tazun.Logic;
using Tazun.UI;
using Tazun.UI.MenuSystem;
using Vesk.Engine;
using Vesk.Engine.Platform;

namespace Tazun.Fuzz;

/// <summary>
/// Seeded human play: seat 0 is driven by seeded random input through the real UI of the game, headless,
/// on a fixed game-time step with no waiting for the wall clock. A seed fails on a stall (nothing moves for
/// a bound of game time while a game is on), on an error line in the log, or when the run cannot start;
/// the failing seed is printed and the input that led there is written, so it can be replayed.
/// </summary>
public static class Program
{
    /// <summary>
    /// The defaults named here are written again as fallbacks in Main (play 900, stall 240,
    /// time-scale 4), so a change to one needs the other.
    /// </summary>
    const string USAGE = """
        Tazun.Fuzz run --mode tutorial|bots|friends [--seeds 1-100] [--jobs N] [--play S] [--stall S] [--out DIR]
            plays each seed in a process of its own (N at a time, default the cores / 2); exits 1 when one fails
        Tazun.Fuzz one --mode tutorial|bots|friends --seed N [--play S] [--stall S] [--out DIR] [--replay FILE]
            plays one seed here; --replay plays the input a failed seed wrote instead of drawing it
        --play S: seconds of game time each seed plays (default 900); --stall S: the stall bound (default 240)
        friends: seat 0 joins a friends' room that a network peer (tools/Tazun.NetPeer) hosts on the room service
            at --endpoint HOST:PORT (default TAZUN_ROOMS_ENDPOINT), both on game time --time-scale (default 4)
            times the wall clock; the seed also fails when the two devices' digests of one state differ.
            --peer DLL: the network peer (default: its Debug or Release build beside this repository's tools)
        """;

    public static int Main(string[] args)
    {
        // Asking for help is a success and ends with 0; giving no arguments prints the same text
        // but ends with 2.
        if (args.Length == 0 || args[0] is "-h" or "--help")
        {
            Console.WriteLine(USAGE);
            return args.Length == 0 ? 2 : 0;
        }

        Dictionary<string, string> opts = [];
        // Options are read in pairs after the command word, and a repeated option keeps its last
        // value. A lone word at the end is not reached by the loop, so the count is checked after
        // it: "one --seed" leaves one word, which is odd, and is refused.
        for (int i = 1; i + 1 < args.Length; i += 2)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal))
            {
                Console.Error.WriteLine("Unexpected argument " + args[i] + "\n" + USAGE);
                return 2;
            }

            opts[args[i][2..]] = args[i + 1];
        }

        if ((args.Length - 1) % 2 != 0)
        {
            Console.Error.WriteLine("Every option needs a value\n" + USAGE);
            return 2;
        }

        string mode = opts.GetValueOrDefault("mode", "tutorial");
        if (mode is not ("tutorial" or "bots" or "friends"))
        {
            Console.Error.WriteLine("Unknown mode " + mode + "\n" + USAGE);
            return 2;
        }

        double play = _Double(opts, "play", 900);
        double stall = _Double(opts, "stall", 240);
        string outDir = Path.GetFullPath(opts.GetValueOrDefault("out", "fuzz-results"));
        Friends? friends = null;
        if (mode == "friends")
        {
            string? endpoint = opts.GetValueOrDefault("endpoint") ?? Environment.GetEnvironmentVariable("TAZUN_ROOMS_ENDPOINT");
            string? peer = opts.GetValueOrDefault("peer") ?? Friends.FindPeer();
            // The peer's path is checked here, once, so that a missing build is reported before
            // any seed is started rather than by each of them.
            if (string.IsNullOrEmpty(endpoint) || peer is null || !File.Exists(peer))
            {
                Console.Error.WriteLine("friends needs a room service (--endpoint HOST:PORT or TAZUN_ROOMS_ENDPOINT) and the network peer's build (--peer DLL; build tools/Tazun.NetPeer)\n" + USAGE);
                return 2;
            }

            friends = new Friends(endpoint, Path.GetFullPath(peer), (float)_Double(opts, "time-scale", 4));
        }

        // Counts go through _Double and are cut to whole numbers, so --jobs 2.9 means 2. On a
        // single core half the processors is 0, which Max lifts to 1.
        return args[0] switch
        {
            "run" => _RunMany(mode, opts.GetValueOrDefault("seeds", "1-20"), (int)_Double(opts, "jobs", Math.Max(1, Environment.ProcessorCount / 2)), play, stall, outDir, friends),
            "one" => new SeedRun(mode, (int)_Double(opts, "seed", 1), play, stall, outDir, opts.GetValueOrDefault("replay"), friends).Run(),
            _ => _Bad(),
        };
    }

    static int _Bad()
    {
        Console.Error.WriteLine(USAGE);
        return 2;
    }

    /// <summary>
    /// Numbers are read with a point as the decimal sign whatever the machine's language; text that
    /// is no number throws.
    /// </summary>
    static double _Double(Dictionary<string, string> opts, string key, double fallback) =>
        opts.TryGetValue(key, out string? v) ? double.Parse(v, CultureInfo.InvariantCulture) : fallback;

    /// <summary>
    /// Gives each seed a process because the game keeps process-wide state, such as
    /// MenuManager.Instance, the log's sinks and the room service's environment variable, which
    /// parallel seeds would otherwise share. Returns 0 only when every child ended with 0.
    /// </summary>
    static int _RunMany(string mode, string seeds, int jobs, double play, double stall, string outDir, Friends? friends)
    {
        // "5-9" plays 5 to 9, both included, and "7" alone plays just 7.
        string[] range = seeds.Split('-');
        int first = int.Parse(range[0], CultureInfo.InvariantCulture);
        int last = range.Length > 1 ? int.Parse(range[1], CultureInfo.InvariantCulture) : first;
        var clock = Stopwatch.StartNew();
        int passed = 0;
        var failed = new System.Collections.Concurrent.ConcurrentBag<int>();
        string self = Environment.ProcessPath ?? "dotnet";
        // When the running executable is the dotnet host, the child needs this assembly's path as
        // its first argument; any other path is taken to be the program itself.
        string? dll = self.EndsWith("dotnet", StringComparison.Ordinal) ? typeof(Program).Assembly.Location : null;
        // The upper bound of Parallel.For is exclusive, hence last + 1. The body runs on several
        // threads, so the shared counter goes through Interlocked and the failed seeds into a
        // concurrent bag.
        Parallel.For(first, last + 1, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, jobs) }, seed =>
        {
            var start = new ProcessStartInfo(self) { RedirectStandardOutput = true };
            if (dll is not null)
            {
                start.ArgumentList.Add(dll);
            }

            foreach (string a in new[] { "one", "--mode", mode, "--seed", seed.ToString(CultureInfo.InvariantCulture), "--play", play.ToString(CultureInfo.InvariantCulture),
                "--stall", stall.ToString(CultureInfo.InvariantCulture), "--out", outDir })
            {
                start.ArgumentList.Add(a);
            }

            if (friends is not null)
            {
                foreach (string a in new[] { "--endpoint", friends.Endpoint, "--peer", friends.PeerDll, "--time-scale", friends.TimeScale.ToString(CultureInfo.InvariantCulture) })
                {
                    start.ArgumentList.Add(a);
                }
            }

            // Each seed's game time is bounded by its frames, so the child ends on its own.
            using Process p = Process.Start(start)!;
            // Output is read to its end before waiting for the exit: a child that filled the pipe
            // while nobody read it would block and never finish.
            string stdout = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            // The child's verdict is its last line starting with "seed "; a child that died before
            // printing one is reported by its exit code.
            string result = stdout.Split('\n').LastOrDefault(static l => l.StartsWith("seed ", StringComparison.Ordinal)) ?? ("seed " + seed + ": exit " + p.ExitCode);
            Console.WriteLine(result);
            if (p.ExitCode == 0)
            {
                Interlocked.Increment(ref passed);
            }
            else
            {
                failed.Add(seed);
            }
        });

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{mode}: {passed} of {last - first + 1} seeds passed in {clock.Elapsed.TotalSeconds:0} s of wall time ({jobs} at a time)"));
        if (!failed.IsEmpty)
        {
            // The bag has no order of its own, so the seeds are sorted for the report.
            Console.WriteLine("failed seeds: " + string.Join(", ", failed.Order()) + " (inputs under " + outDir + ")");
            return 1;
        }

        return 0;
    }
}

/// <summary>One seed: the game headless on a fixed step, the driver after every frame, and the checks.</summary>
public sealed class SeedRun(string mode, int seed, double playSeconds, double stallSeconds, string outDir, string? replay, Friends? friends = null)
{
    /// <summary>
    /// Game seconds per frame. Every frame count here is at 30 frames a second, so 30 frames are
    /// one second and 7200 are the default stall bound of 240.
    /// </summary>
    const float Step = 1f / 30f;

    readonly RandomSource m_Random = new(seed);
    /// <summary>
    /// One line for each input applied, "FRAME OP", in the order applied; this is what a failed
    /// seed writes and --replay reads.
    /// </summary>
    readonly List<string> m_Input = [];
    readonly Queue<(int Frame, string Op)> m_Replay = new();
    readonly List<string> m_Errors = [];
    HeadlessBackend? m_Backend;
    EngineHost? m_Host;
    AppController? m_Root;
    int m_Frame;
    /// <summary>
    /// The first frame at which a new input may be drawn. Each input sets it past its own last
    /// step, so inputs do not overlap.
    /// </summary>
    int m_BusyUntil;
    /// <summary>
    /// Steps of the current input still to come. Only the head is looked at, so steps must be added
    /// in the order they fall due; one added after a later step would wait behind it.
    /// </summary>
    readonly Queue<(int Frame, System.Action Do)> m_Pending = new();
    string m_Progress = "";
    /// <summary>
    /// The frame of the last progress. It is also moved forward while waiting is allowed, so the
    /// distance from it to m_Frame is the time that counts towards a stall.
    /// </summary>
    int m_ProgressFrame;
    string? m_Failure;
    int m_GameFrames;
    int m_Games;
    bool m_Idle;
    int m_Encounters;
    bool m_InEncounter;
    readonly Dictionary<string, string> m_Digests = [];
    readonly Dictionary<string, string> m_Described = [];
    /// <summary>
    /// The key of the state digested last, so that a state which stays up for many frames is
    /// digested once.
    /// </summary>
    string? m_LastDigestKey;
    Friends.Host? m_Peer;
    /// <summary>
    /// The first action id of the peer's lobby, taken from the first state that is compared; a
    /// lobby with another id is not the peer's game.
    /// </summary>
    int? m_PeerLobby;

    double GameTime => m_Frame * (double)Step;

    public int Run()
    {
        // Mode, seed and process id together keep the saved data of runs at the same time apart,
        // and each run starts without an earlier one's saves.
        string dataDir = Path.Combine(Path.GetTempPath(), "tazun-fuzz-" + mode + "-" + seed + "-" + Environment.ProcessId);
        if (replay is not null)
        {
            foreach (string line in File.ReadAllLines(replay))
            {
                int space = line.IndexOf(' ', StringComparison.Ordinal);
                // "120 click 640,360" becomes frame 120 and the op "click 640,360". A line without
                // a number before its first space is skipped.
                if (space > 0 && int.TryParse(line[..space], NumberStyles.Integer, CultureInfo.InvariantCulture, out int f))
                {
                    m_Replay.Enqueue((f, line[(space + 1)..]));
                }
            }
        }

        var sink = new ErrorSink(m_Errors);
        EngineLog.AddSink(sink);
        // Rounded up so that the whole play time is covered: 900 s divided by the float step gives
        // just under 27000, and the game gets 27000 frames.
        int frames = (int)Math.Ceiling(playSeconds / Step);
        var clock = Stopwatch.StartNew();
        int code;
        Friends.Host? host = null;
        if (friends is not null)
        {
            // The peer has to be up first, since its room code goes into the game's options. The
            // environment variable is set before the game starts so that both processes use the
            // same room service.
            host = m_Peer = friends.Start(seed, playSeconds, dataDir);
            Environment.SetEnvironmentVariable(Tazun.Network.RoomServiceRegionConfig.GATEWAY_VARIABLE, friends.Endpoint);
            // Start returns after a bounded wait even when no code came; with no room to join, the
            // seed fails without starting the game.
            if (host.Code is null)
            {
                Console.WriteLine("seed " + seed + ": FAILED: the network peer opened no friends' room (" + host.Stop() + ")");
                return 1;
            }
        }

        try
        {
            var options = new DesktopOptions
            {
                Headless = true,
                Frames = frames,
                FrameTime = Step,
                DataDir = dataDir,
                Width = 1280,
                Height = 720,
                Lobby = host?.Code,
                TimeScale = friends?.TimeScale,
            };
            code = DesktopApp.Run(options, (host, root) =>
            {
                m_Host = host;
                m_Root = root;
                // The headless backend may sit inside the fixed-step one or stand alone. If it is
                // neither, m_Backend stays null and _AfterFrame quits on the first frame, which
                // ends as a failed seed.
                m_Backend = (host.Backend as FixedStepBackend)?.Inner as HeadlessBackend ?? host.Backend as HeadlessBackend;
                return new DesktopExtension { AfterFrame = _AfterFrame };
            });
        }
        finally
        {
            EngineLog.RemoveSink(sink);
        }

        string peer = "";
        if (host is not null)
        {
            // The peer is stopped before its digests are read, because they are filled in by its
            // output as it arrives and Stop waits for the rest of that output.
            peer = ", peer " + host.Stop();
            int compared = 0;
            foreach ((string key, string hash) in m_Digests)
            {
                // A state that only one device rested in has no partner and is passed over; only
                // keys found on both sides are compared.
                if (host.Digests.TryGetValue(key, out string? theirs))
                {
                    compared++;
                    // A failure found during play is kept as the cause. Once a mismatch is
                    // recorded here, later ones are only counted.
                    if (theirs != hash && m_Failure is null)
                    {
                        m_Failure = "the devices' digests differ at " + key + " (here " + hash + ", the peer " + theirs + ")";
                        Directory.CreateDirectory(outDir);
                        File.WriteAllText(Path.Combine(outDir, mode + "-seed-" + seed + ".state"), m_Described[key]);
                        // The peer's description lies in the temporary folder, which is deleted
                        // below, so it is copied beside this device's own for comparing the two.
                        string theirState = Path.Combine(dataDir, "peer-states", key + ".state");
                        if (File.Exists(theirState))
                        {
                            File.Copy(theirState, Path.Combine(outDir, mode + "-seed-" + seed + ".peer.state"), true);
                        }
                    }
                }
            }

            peer += string.Create(CultureInfo.InvariantCulture, $", {compared} of {m_Digests.Count} digests compared");
        }

        // This check and the two after it fill in a cause only when none is known yet, so the
        // message names the earliest finding and not what followed from it.
        if (code != 0 && m_Failure is null)
        {
            m_Failure = "the game exited " + code;
        }

        // The run is meant to end by using up its frames; fewer means that the game closed by some
        // other way.
        if (m_Failure is null && m_Frame < frames)
        {
            m_Failure = "the game quit by itself after " + m_Frame + " frames";
        }

        // Catches errors logged after the last check in _AfterFrame, for instance while the game
        // shuts down.
        if (m_Failure is null && m_Errors.Count > 0)
        {
            m_Failure = "an error was logged: " + m_Errors[0];
        }

        string summary = string.Create(CultureInfo.InvariantCulture,
            $"{GameTime:0} s of game time in {clock.Elapsed.TotalSeconds:0.0} s, {m_Games} game(s) started, {m_Encounters} encounter(s) entered, {m_GameFrames * Step:0} s in a game, {m_Input.Count} inputs{peer}");
        // A file still held open must not turn a good seed into a failed one, so the folder is
        // then left behind.
        try
        {
            Directory.Delete(dataDir, true);
        }
        catch (IOException)
        {
        }

        if (m_Failure is null)
        {
            Console.WriteLine("seed " + seed + ": passed (" + summary + ")");
            return 0;
        }

        Directory.CreateDirectory(outDir);
        string file = Path.Combine(outDir, mode + "-seed-" + seed + ".input");
        File.WriteAllLines(file, m_Input);
        Console.WriteLine("seed " + seed + ": FAILED at " + GameTime.ToString("0.0", CultureInfo.InvariantCulture) + " s: " + m_Failure + " (" + summary
            + "); input in " + file + ", replay: Tazun.Fuzz one --mode " + mode + " --seed " + seed + " --replay " + file);
        return 1;
    }

    /// <summary>
    /// Collects error lines into the run's m_Errors. The lock is there for log lines written from
    /// several threads at once.
    /// </summary>
    sealed class ErrorSink(List<string> errors) : ILogSink
    {
        public ELogLevel MinimumLevel => ELogLevel.Error;

        public void Write(ELogLevel level, string line)
        {
            if (level >= ELogLevel.Error)
            {
                lock (errors)
                {
                    errors.Add(line);
                }
            }
        }
    }

    /// <summary>
    /// Runs once after each frame, and the order matters: the checks see the frame just played,
    /// then due steps of the current input are sent, and only then may a new one begin. Whatever is
    /// sent here reaches the game in its next frame.
    /// </summary>
    void _AfterFrame()
    {
        m_Frame++;
        // A failure set by _CheckProgress further down takes effect here, one frame later, and
        // nothing more is sent to the game.
        if (m_Failure is not null || m_Backend is null || m_Host is null)
        {
            m_Host?.Quit();
            return;
        }

        if (m_Frame == 1 && mode is "bots" or "friends")
        {
            // An ordinary single-player game with bots: the tutorial is behind this player.
            m_Root?.FTUEController?.Disable(true);
        }

        if (m_Errors.Count > 0)
        {
            m_Failure = "an error was logged: " + m_Errors[0];
            m_Host.Quit();
            return;
        }

        _CheckProgress();
        _Digest();
        while (m_Pending.Count > 0 && m_Pending.Peek().Frame <= m_Frame)
        {
            m_Pending.Dequeue().Do();
        }

        // The end of a busy stretch also ends idling, so the next frames count towards a stall
        // again unless a new idle is drawn.
        if (m_Frame >= m_BusyUntil)
        {
            m_Idle = false;
        }

        // Recorded frame numbers are those of m_Frame, so each op is applied at the same point of
        // the same frame as before. No random numbers are drawn for play, and each op is recorded
        // again, so a replay that fails writes its input too.
        if (replay is not null)
        {
            while (m_Replay.Count > 0 && m_Replay.Peek().Frame <= m_Frame)
            {
                string op = m_Replay.Dequeue().Op;
                m_Input.Add(m_Frame.ToString(CultureInfo.InvariantCulture) + " " + op);
                _Apply(op);
            }

            return;
        }

        if (m_Frame >= m_BusyUntil && m_Pending.Count == 0)
        {
            _Choose();
        }
    }

    // Progress is anything a player would see move: the screen on top, the phase, the histories, the turn.
    void _CheckProgress()
    {
        // Sets m_Failure when a running game stays the same for longer than the stall bound. Menus
        // without a game, finished games and paused games move m_ProgressFrame along, so time
        // spent there does not count.
        GameContext? game = m_Root?.GameController?.GameContext;
        Menu? menu = MenuManager.Instance?.GetActiveMenu();
        if (game is null)
        {
            m_Progress = "menu " + menu?.name;
            m_ProgressFrame = m_Frame;
            return;
        }

        m_GameFrames++;
        Game g = game.GameData;
        bool inEncounter = g.CurrentPhase == Game.EPhase.Encounter;
        // Counts the change into an encounter, not the frames spent in one.
        m_Encounters += inEncounter && !m_InEncounter ? 1 : 0;
        m_InEncounter = inEncounter;
        if (g.HasGameFinished())
        {
            m_ProgressFrame = m_Frame;
            return;
        }

        // The state is boiled down to a text of phase, action counts and top screen, so any
        // difference counts as progress: "Encounter 12 3 " turning into "Encounter 12 4 " restarts
        // the count.
        string progress = string.Create(CultureInfo.InvariantCulture,
            $"{g.CurrentPhase} {g.GameHistory.Actions.Count} {g.EncounterGame?.EncounterHistory.Actions.Count} {menu?.name}");
        if (progress != m_Progress)
        {
            // Going from a menu text to a game text is what counts as a game started.
            if (m_Progress.StartsWith("menu ", StringComparison.Ordinal))
            {
                m_Games++;
            }

            m_Progress = progress;
            m_ProgressFrame = m_Frame;
            return;
        }

        // A paused game on its settings screen waits for the player, as it should.
        if (game.GameLogic?.Paused == true)
        {
            m_ProgressFrame = m_Frame;
            return;
        }

        // While the player is away (an idle stretch) a game waiting for the player is right, so that time does
        // not count; a clock at zero with its encounter still up counts whatever the player does.
        bool timedOut = g.CurrentPhase == Game.EPhase.Encounter && g.EncounterGame is { Ended: false } running
            && running.EncounterGameMode != Tazun.DataStore.Encounter.EGameMode.Survival && running.GetGameTimeRemaining(game.TimeProvider) <= 0;
        if (!timedOut && m_Idle)
        {
            // Moving along with the frame holds the distance still: 600 frames without progress
            // before an idle of 300 are still 600 after it.
            m_ProgressFrame++;
        }

        // With the default of 240 s this is reached after about 7200 frames that count.
        if ((m_Frame - m_ProgressFrame) * (double)Step > stallSeconds)
        {
            // From here on the code only gathers what the game was waiting for, to make the
            // message useful without a replay: the encounter clock, the tutorial step, the
            // lessons, and the visible buttons, with "(off)" after those that cannot be pressed.
            string clock = g.EncounterGame is { } e && g.CurrentPhase == Game.EPhase.Encounter
                ? string.Create(CultureInfo.InvariantCulture, $", encounter clock {e.GetGameTimeRemaining(game.TimeProvider):0.0} s left, ended {e.Ended}")
                : "";
            string script = game.GameLogic is FTUEGameLogic ftue ? ", tutorial waits at " + ftue.NextScriptedAction + " in " + ftue.FtueState?.GetType().Name : "";
            string buttons = ", buttons " + string.Join(" ", EngineObject.FindObjectsOfType<TazunButton>().Where(static b => b.InputHandler is { } h && h.gameObject.activeInHierarchy).Select(static b => _Path(b.transform) + (b.Interactable ? "" : "(off)")))
                + ", menu " + MenuManager.Instance?.GetActiveMenu()?.name;
            string lessons = (m_Root?.FTUEController as Tazun.FTUE.FTUEController)?.ActiveLessons is { Count: > 0 } up ? ", lessons up " + string.Join(" ", up) + buttons : buttons;
            m_Failure = string.Create(CultureInfo.InvariantCulture,
                $"stall: nothing moved for {stallSeconds:0} s of game time ({progress}{clock}, logic {game.GameLogic?.GetType().Name}{script}{lessons}, presentation idle {game.FeedbackController?.IsEmpty()})");
        }
    }

    // A device's digest of each state it rests in (as the network peer writes its own), for the comparison at the end.
    void _Digest()
    {
        // A state counts as at rest when no feedback, phase change or queued message is
        // outstanding and the game is in its room. Digesting in between would catch the two
        // devices at different points of the same change.
        if (friends is null || m_Root?.GameController?.GameContext is not { } gc || gc.GameLogic is null or LoadGameLogic2
            || gc.FeedbackController?.HasPending() == true || gc.GameData.IsPhaseChangePending || gc.Multiplayer.QueuedMessageCount > 0
            || gc.Multiplayer.AwaitingWholeGame || !gc.Multiplayer.Controller.IsInRoom())
        {
            return;
        }

        // Only the peer's own game is compared: not a room this device made after leaving it, nor a new game
        // in that room once the peer is gone (its lobby is another).
        Game g = gc.GameData;
        // The tests run from left to right, so the lobby id is remembered only from a game whose
        // room code is the peer's. An empty lobby history does not match the pattern and is passed
        // over.
        if (g.RoomName != m_Peer?.Code || g.LobbyData.LobbyHistory.Actions is not [{ } created, ..] || (m_PeerLobby ??= created.ActionId) != created.ActionId)
        {
            return;
        }

        // The network peer ends an encounter at once on the board, where this device plays it: from the first
        // encounter on the two devices play apart by design, so only the states before it are compared.
        if (g.GameHistory.FindAction(EAction.StartEncounter, EAction.Undefined) is not null)
        {
            return;
        }

        // The key is made of the lengths of the three histories, so 2 lobby actions, 14 game
        // actions and no encounter give "2.14.0". The peer labels its digests in the same form,
        // which is how the states are paired.
        string key = string.Create(CultureInfo.InvariantCulture, $"{g.LobbyData.LobbyHistory.Actions.Count}.{g.GameHistory.Actions.Count}.{g.EncounterGame?.EncounterHistory.Actions.Count ?? 0}");
        if (key != m_LastDigestKey)
        {
            m_LastDigestKey = key;
            // Written as 16 hexadecimal digits because the comparison with the peer's printed
            // digest is one of text.
            m_Digests[key] = GameStateDigest.Compute(g).ToString("x16", CultureInfo.InvariantCulture);
            // The description is kept now because a mismatch is found only after the game has
            // ended, when this state is long gone.
            m_Described[key] = GameStateDigest.Describe(g);
        }
    }

    // --- the player ------------------------------------------------------------------------------

    void _Choose()
    {
        // Draws the next input. A seed stands for a sequence of draws, so adding, removing or
        // reordering a call to m_Random changes what every seed plays; input files already written
        // still replay, since they hold the results.
        GameContext? game = m_Root?.GameController?.GameContext;
        int roll = m_Random.Range(0, 100);

        // The question whether to leave the program is always answered No: the play ends only with its frames.
        if (MenuManager.Instance?.GetActiveMenu() is GenericPopup { PopupText: { } question } popup && question.text == MenuText.Localise("Popups/Text/LeaveAPP"))
        {
            string yes = MenuText.Localise("Buttons/Button/Yes");
            // The button is found by its label, as the first one that does not read Yes in the
            // current language.
            TazunButton? no = popup.AvailableButtons.FirstOrDefault(b => b.GetComponentInChildren<Vesk.Engine.Drawing.TextLabel>()?.text != yes);
            if (no?.InputHandler?.gameObject.rectTransform is { } rt && m_Host is not null)
            {
                Vector2 at = Vesk.Engine.UI.Affine.Apply(m_Host.World.Ui.LocalToScreen(rt), rt.rect.center);
                _Do(string.Create(CultureInfo.InvariantCulture, $"click {at.X:0},{at.Y:0}"), 0);
                return;
            }
        }

        // A game with a menu over it is treated as a menu, so the settings and pause screens are
        // worked through their buttons.
        bool inGame = game is not null && MenuManager.Instance?.GetActiveMenu() is null;
        if (!inGame)
        {
            // Menus: mostly a button of the screen on top, now and then a key or a stray click.
            if (roll < 75)
            {
                _ClickButton(forward: m_Random.Range(0, 100) < 70);
            }
            else if (roll < 85)
            {
                _Tap(m_Random.Range(0, 2) == 0 ? EKey.Enter : EKey.Space);
            }
            else if (roll < 92)
            {
                _Do("click " + _Point(), 0);
            }
            else
            {
                _Idle(m_Random.Range(5, 60));
            }

            return;
        }

        // A lesson on screen is mostly read and confirmed (but not always: a newcomer also plays on regardless).
        if (m_Random.Range(0, 100) < 40 && _ClickLesson())
        {
            return;
        }

        // In a game: drags from the hand to anything, keys (taps inside one frame and holds), pad buttons,
        // clicks, buttons on screen (lessons, HUD), pauses, and idle stretches as long as an encounter's clock.
        if (roll < 30)
        {
            Vector2 from = new(m_Random.Range(400, 880), m_Random.Range(20, 160));
            _Do(string.Create(CultureInfo.InvariantCulture, $"drag {from.X:0},{from.Y:0} {_Point()} {m_Random.Range(4, 30)}"), 0);
        }
        else if (roll < 48)
        {
            // Space is listed twice and so comes up twice as often as any other key. The index
            // relies on Range leaving out its upper bound, giving 0 to 7 for eight entries.
            EKey key = (EKey)new[] { EKey.Space, EKey.Enter, EKey.Space, EKey.Left, EKey.Right, EKey.Up, EKey.Down, EKey.Tab }[m_Random.Range(0, 8)];
            if (m_Random.Range(0, 2) == 0)
            {
                _Tap(key);
            }
            else
            {
                _Do("hold " + key + " " + m_Random.Range(2, 20), 0);
            }
        }
        else if (roll < 56)
        {
            var button = (EGamepadButton)new[] { EGamepadButton.South, EGamepadButton.East, EGamepadButton.West, EGamepadButton.North, EGamepadButton.RightBumper, EGamepadButton.DpadLeft, EGamepadButton.DpadRight }[m_Random.Range(0, 7)];
            _Do("pad " + button, 0);
        }
        else if (roll < 70)
        {
            _ClickButton(forward: true);
        }
        else if (roll < 80)
        {
            _Do("click " + _Point(), 0);
        }
        else if (roll < 83)
        {
            // The pause screen (and from there resume, or Save & quit and continue later).
            _Tap(EKey.Escape);
        }
        else if (roll < 97)
        {
            _Idle(m_Random.Range(10, 120));
        }
        else
        {
            // A long stretch: a whole encounter clock goes by.
            _Idle(m_Random.Range(30 * 40, 30 * 100));
        }
    }

    /// <summary>
    /// The ranges match the width and height given to the game in Run, so every point lies inside
    /// the window.
    /// </summary>
    string _Point() => string.Create(CultureInfo.InvariantCulture, $"{m_Random.Range(0, 1280)},{m_Random.Range(0, 720)}");

    void _Tap(EKey key) => _Do("tap " + key, 0);

    void _Idle(int frames)
    {
        _Do("idle " + frames, 0);
    }

    /// <summary>
    /// Parts of button names that lead onwards, matched anywhere in the name and in any case:
    /// "Play" also finds a button called "PlayAgain".
    /// </summary>
    static readonly string[] s_Forward = ["Start", "Play", "SinglePlayer", "Accept", "Continue", "Yes", "Ok", "OK", "Confirm", "Ready", "Resume"];

    /// <summary>
    /// Clicks a random button that is visible and can be pressed. With a menu up only the buttons
    /// inside it are candidates; without one, all are. With forward set, names from s_Forward are
    /// chosen first when there are any.
    /// </summary>
    void _ClickButton(bool forward)
    {
        Transform? under = MenuManager.Instance?.GetActiveMenu()?.transform;
        List<TazunButton> buttons = [];
        foreach (TazunButton b in EngineObject.FindObjectsOfType<TazunButton>())
        {
            // The main menu's quit ends the program, not the play: the player never leaves that way.
            if (b.Interactable && b.InputHandler is { } h && h.gameObject.activeInHierarchy && (under is null || b.transform.IsChildOf(under))
                && !(MenuManager.Instance?.GetActiveMenu() is MainMenu && b.name.Contains("Quit", StringComparison.OrdinalIgnoreCase)))
            {
                buttons.Add(b);
            }
        }

        if (buttons.Count == 0)
        {
            _Idle(m_Random.Range(5, 30));
            return;
        }

        // The order in which objects are found is not something a seed can rely on, so the list is
        // sorted by path before a random index picks from it.
        buttons.Sort(static (a, b) => string.CompareOrdinal(_Path(a.transform), _Path(b.transform)));
        List<TazunButton> preferred = forward ? buttons.FindAll(static b => Array.Exists(s_Forward, f => b.name.Contains(f, StringComparison.OrdinalIgnoreCase))) : [];

        // In the friends' game the player stays in the room: only the buttons that go on are pressed.
        if (friends is not null && preferred.Count == 0 && m_Root?.GameController?.GameContext?.GameData.IsOnlineGame == true)
        {
            preferred = buttons.FindAll(static b => Array.Exists(s_Forward, f => b.name.Contains(f, StringComparison.OrdinalIgnoreCase)));
            if (preferred.Count == 0)
            {
                _Idle(m_Random.Range(5, 30));
                return;
            }
        }
        TazunButton pick = (preferred.Count > 0 ? preferred : buttons)[m_Random.Range(0, preferred.Count > 0 ? preferred.Count : buttons.Count)];
        RectTransform? rt = pick.InputHandler!.gameObject.rectTransform;
        // Nothing is recorded and no busy time is set, so _Choose is simply called again on the
        // next frame.
        if (rt is null || m_Host is null)
        {
            return;
        }

        Vector2 at = Vesk.Engine.UI.Affine.Apply(m_Host.World.Ui.LocalToScreen(rt), rt.rect.center);
        _Do(string.Create(CultureInfo.InvariantCulture, $"click {at.X:0},{at.Y:0}"), 0);
    }

    bool _ClickLesson()
    {
        foreach (TazunButton b in EngineObject.FindObjectsOfType<TazunButton>())
        {
            // The path must hold Tutorial as a whole name between two others, as in
            // "Ui/Tutorial/Ok"; the first match found is clicked.
            if (b.Interactable && b.InputHandler is { } h && h.gameObject.activeInHierarchy && _Path(b.transform).Contains("/Tutorial/", StringComparison.Ordinal)
                && h.gameObject.rectTransform is { } rt && m_Host is not null)
            {
                Vector2 at = Vesk.Engine.UI.Affine.Apply(m_Host.World.Ui.LocalToScreen(rt), rt.rect.center);
                _Do(string.Create(CultureInfo.InvariantCulture, $"click {at.X:0},{at.Y:0}"), 0);
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Names from the root down, such as "Ui/Panel/Ok"; used for sorting, for finding lessons and
    /// in the stall message.
    /// </summary>
    static string _Path(Transform t) => t.parent is null ? t.name : _Path(t.parent) + "/" + t.name;

    // Ops are text, so the written input replays exactly: the op is what is applied, not how it was drawn.
    void _Do(string op, int _)
    {
        m_Input.Add(m_Frame.ToString(CultureInfo.InvariantCulture) + " " + op);
        _Apply(op);
    }

    /// <summary>
    /// Turns one op into backend input for drawn and replayed input alike. The first step is sent
    /// at once, the rest are queued with _Later, and m_BusyUntil is set behind the last one.
    /// </summary>
    void _Apply(string op)
    {
        HeadlessBackend b = m_Backend!;
        string[] p = op.Split(' ');
        switch (p[0])
        {
            // A click at frame 100 moves the mouse at 100, presses at 101, releases at 102 and
            // frees the player at 104. The separate frames let the game see the pointer on its
            // target before the press.
            case "click":
                Vector2 at = _Parse(p[1]);
                b.MoveMouse(at);
                _Later(1, () => b.PressMouse());
                _Later(2, () => b.ReleaseMouse());
                m_BusyUntil = m_Frame + 4;
                break;
            // A drag with 4 moves at frame 100 presses at 101, moves at 102 to 105, releases at
            // 106 and ends at 108. The last move is exactly at the target, so the release happens
            // there.
            case "drag":
                Vector2 from = _Parse(p[1]), to = _Parse(p[2]);
                int n = int.Parse(p[3], CultureInfo.InvariantCulture);
                b.MoveMouse(from);
                _Later(1, () => b.PressMouse());
                for (int i = 1; i <= n; i++)
                {
                    // Declared inside the loop so that each queued step keeps its own point; a
                    // variable outside it would leave them all with the last value.
                    Vector2 point = Vector2.Lerp(from, to, i / (float)n);
                    _Later(1 + i, () => b.MoveMouse(point));
                }

                _Later(n + 2, () => b.ReleaseMouse());
                m_BusyUntil = m_Frame + n + 4;
                break;
            case "tap":
                // Pressed and released before the next poll: a tap shorter than a frame.
                EKey key = Enum.Parse<EKey>(p[1]);
                b.PressKey(key);
                b.ReleaseKey(key);
                m_BusyUntil = m_Frame + 2;
                break;
            // "hold Space 10" at frame 100 releases at 110 and frees the player at 112.
            case "hold":
                EKey held = Enum.Parse<EKey>(p[1]);
                b.PressKey(held);
                _Later(int.Parse(p[2], CultureInfo.InvariantCulture), () => b.ReleaseKey(held));
                m_BusyUntil = m_Frame + int.Parse(p[2], CultureInfo.InvariantCulture) + 2;
                break;
            case "pad":
                var button = Enum.Parse<EGamepadButton>(p[1]);
                b.PressPadButton(0, button);
                _Later(2, () => b.ReleasePadButton(0, button));
                m_BusyUntil = m_Frame + 4;
                break;
            // Sends nothing. It only keeps the player busy and marks the time as idle, which
            // _CheckProgress leaves out of the stall count.
            case "idle":
                m_BusyUntil = m_Frame + int.Parse(p[1], CultureInfo.InvariantCulture);
                m_Idle = true;
                break;
        }
    }

    /// <summary>
    /// Due a number of frames from now; _AfterFrame runs it when m_Frame gets there.
    /// </summary>
    void _Later(int frames, System.Action act) => m_Pending.Enqueue((m_Frame + frames, act));

    static Vector2 _Parse(string xy)
    {
        string[] v = xy.Split(',');
        return new Vector2(float.Parse(v[0], CultureInfo.InvariantCulture), float.Parse(v[1], CultureInfo.InvariantCulture));
    }
}


/// <summary>The other device of a friends' game: a network peer process that hosts the room and prints its digests.</summary>
public sealed class Friends(string endpoint, string peerDll, float timeScale)
{
    /// <summary>
    /// The three values are readable so that _RunMany can pass them on to its child processes.
    /// </summary>
    public string Endpoint => endpoint;

    public string PeerDll => peerDll;

    public float TimeScale => timeScale;

    /// <summary>The network peer's build beside this repository's tools (Debug, else Release), or null.</summary>
    public static string? FindPeer()
    {
        // Climbs from the program's folder to the root of the drive, so it works from any depth of
        // build folder. The nearest match wins, and at one level Debug comes before Release.
        for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            foreach (string config in new[] { "Debug", "Release" })
            {
                string dll = Path.Combine(dir.FullName, "tools", "Tazun.NetPeer", "bin", config, "net10.0", "Tazun.NetPeer.dll");
                if (File.Exists(dll))
                {
                    return dll;
                }
            }
        }

        return null;
    }

    /// <summary>Starts the peer and waits (a bounded time) for its room's code.</summary>
    public Host Start(int seed, double playSeconds, string dataDir)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        string scale = timeScale.ToString(CultureInfo.InvariantCulture);
        // The time limit is in wall-clock seconds with two minutes to spare: 900 s of play at
        // scale 4 gives 900 / 4 + 120 = 345. The states folder must be the one that Run copies
        // from after a mismatch.
        foreach (string a in new[]
        {
            peerDll, "--mode", "host", "--profile", "fuzzhost", "--data-dir", Path.Combine(dataDir, "peer"), "--endpoint", endpoint,
            "--players", "2", "--turns", "1000", "--seed", seed.ToString(CultureInfo.InvariantCulture), "--time-scale", scale, "--room-clock-scale", scale,
            "--timeout", (playSeconds / timeScale + 120).ToString("0", CultureInfo.InvariantCulture), "--states", Path.Combine(dataDir, "peer-states"),
        })
        {
            start.ArgumentList.Add(a);
        }

        var host = new Host(Process.Start(start)!);
        // The wait may end without a code, after 90 s or when the peer's output ends, so the
        // caller has to check Code.
        host.WaitForCode(TimeSpan.FromSeconds(90));
        return host;
    }

    public sealed class Host
    {
        readonly Process m_Process;
        /// <summary>
        /// Set by the room code or by the end of the output, so a peer that dies early does not use
        /// up the whole wait.
        /// </summary>
        readonly ManualResetEventSlim m_Coded = new();
        /// <summary>
        /// Also the lock for Code and Digests while output is coming in, since lines arrive on
        /// other threads.
        /// </summary>
        readonly List<string> m_Lines = [];

        public Host(Process process)
        {
            m_Process = process;
            // The handlers are attached before reading begins, so no early line is missed. Error
            // output is read and dropped, because a full pipe that nobody empties would block the
            // peer.
            m_Process.OutputDataReceived += (_, e) => _Line(e.Data);
            m_Process.ErrorDataReceived += (_, _) => { };
            m_Process.BeginOutputReadLine();
            m_Process.BeginErrorReadLine();
        }

        public string? Code { get; private set; }

        /// <summary>The peer's digest of each state it rested in, by the state's root counts.</summary>
        public Dictionary<string, string> Digests { get; } = [];

        public void WaitForCode(TimeSpan bound) => m_Coded.Wait(bound);

        void _Line(string? line)
        {
            // Null marks the end of the peer's output, not an empty line.
            if (line is null)
            {
                m_Coded.Set();
                return;
            }

            // Lines read "SECONDS WHAT ...".
            string[] p = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            lock (m_Lines)
            {
                m_Lines.Add(line);
                // "3.2 CODE ABCD" sets the code to ABCD, and "40.1 DIGEST 2.14.0 HASH" files HASH
                // under 2.14.0. Other lines are only kept, for Stop to look through.
                if (p.Length >= 3 && p[1] == "CODE")
                {
                    Code = p[2];
                    m_Coded.Set();
                }
                else if (p.Length >= 4 && p[1] == "DIGEST")
                {
                    Digests[p[2]] = p[3];
                }
            }
        }

        /// <summary>Ends the peer (it has no more to do once this device is done) and says how it was doing.</summary>
        public string Stop()
        {
            // A wait of 0 only asks whether the peer has already ended by itself, which decides
            // between "exited" with its code and "ended" in the report.
            bool exited = m_Process.WaitForExit(0);
            if (!exited)
            {
                m_Process.Kill(entireProcessTree: true);
            }

            // The timed wait can return before the last lines have been handled; the one without a
            // limit also waits for those, and is made only once the process is known to be gone.
            if (m_Process.WaitForExit(10_000))
            {
                m_Process.WaitForExit();
            }

            lock (m_Lines)
            {
                // The last line that tells of a failure, an exit or a timeout is added to the
                // report, so a result reads like "exited 0, 42 digests" with that line in brackets
                // when there is one.
                string last = m_Lines.LastOrDefault(static l => l.Contains(" FAIL ", StringComparison.Ordinal) || l.Contains(" EXIT ", StringComparison.Ordinal) || l.Contains(" TIMEOUT", StringComparison.Ordinal)) ?? "";
                return (exited ? "exited " + m_Process.ExitCode : "ended") + (last.Length > 0 ? " (" + last.Trim() + ")" : "") + ", " + Digests.Count + " digests";
            }
        }
    }
}
