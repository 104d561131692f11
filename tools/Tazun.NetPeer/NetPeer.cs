/*
 * Drives one game client through a single polling loop in RunAsync, which returns the process exit
 * code. Setup binds the profile's preferences, builds the room client and game controller, and
 * subscribes the reporting handlers before connecting. Each pass then advances the clock and the
 * room tasks, ticks the network, updates the game and swaps in a received game if one is waiting.
 * Only on a quiet frame does it write a digest and then choose one of finishing, cutting the line
 * or letting the driver act. Room tasks and the loop communicate through m_Failure, and one
 * stopwatch times the reports, deadline, outage and linger.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Tazun.Action;
using Tazun.App;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Logic;
using Tazun.Network;
using Tazun.RoomService.Client;
using Vesk.Debugging;
using Vesk.Engine;
using Vesk.Engine.Storage;
using Vesk.Network;

namespace Tazun.NetPeer;

/// <summary>
/// One headless game process in a networked room: the game's own controller, front, logic and room tasks
/// over the real room service, with <see cref="PeerDriver"/> in place of the players. Writes one line per
/// event to its output (see the README); the digest lines are what two peers compare.
/// </summary>
public sealed class NetPeer
{
    /// <summary>
    /// These are the values RunAsync returns; an exception leaves it without any of them.
    /// </summary>
    public const int EXIT_DONE = 0;
    public const int EXIT_FAILED = 1;
    public const int EXIT_TIMEOUT = 3;

    const string CHANNEL = "NetPeer";
    const string USER_ID_KEY = "netpeer_user_id";
    const string USER_NAME_KEY = "netpeer_user_name";
    /// <summary>
    /// This is the wait between passes, not the step length: each pass measures the real time gone
    /// by, so a slow frame yields a larger delta.
    /// </summary>
    const int FRAME_MS = 10;

    readonly PeerOptions m_Options;
    readonly TextWriter m_Out;
    /// <summary>
    /// Starts at construction, so the timeout and the printed seconds also count the time spent in
    /// setup.
    /// </summary>
    readonly Stopwatch m_Watch = Stopwatch.StartNew();
    readonly ManualClock m_Clock = new();

    // The app flow's own runner: the room requests are the game's room tasks.
    readonly AppTaskController m_Tasks = new(new AppTaskHistory());
    /// <summary>
    /// Set by the end handler in _Append and polled by the loop, because a task callback cannot
    /// return an exit code itself.
    /// </summary>
    string? m_Failure;
    string m_LastDigestKey = string.Empty;
    /// <summary>
    /// Starts false, so a peer that joins without being master writes no MASTER line until it has
    /// become master once.
    /// </summary>
    bool m_WasMaster;

    public NetPeer(PeerOptions options, TextWriter output)
    {
        m_Options = options ?? throw new ArgumentNullException(nameof(options));
        m_Out = output ?? throw new ArgumentNullException(nameof(output));
    }

    /// <summary>
    /// Flushes after each line so that a script reading the output through a pipe sees the event at
    /// once.
    /// </summary>
    void _Report(string line)
    {
        m_Out.WriteLine(m_Watch.Elapsed.TotalSeconds.ToString("0.000", CultureInfo.InvariantCulture) + " " + line);
        m_Out.Flush();
    }

    public async Task<int> RunAsync(CancellationToken cancel)
    {
        DataPaths paths = DataPaths.Create(m_Options.Profile, m_Options.DataDir);
        paths.EnsureCreated();
        var prefs = new JsonFilePreferenceStore(Path.Combine(paths.PersistentDataPath, "netpeer_prefs.json"));
        // Prefs.Store and the log sinks are static, so two peers in one process would share them.
        Prefs.Store = prefs;
        M.Init(null);
        // The output is for scripts: the game's log joins it only when asked for.
        EngineLog.ClearSinks();
        if (m_Options.Verbose)
        {
            EngineLog.AddSink(new ConsoleLineSink(m_Out));
        }

        string userId = _UserId(prefs);
        _Report("PROFILE " + paths.Profile + " USER " + userId);

        TazunDataStore store = TazunDataStore.LoadFromFolder(paths.ReadOnlyDataPath);
        RoomServiceClientSettings settings = RoomServiceRegionConfig.ClientSettings(paths.ReadOnlyDataPath, userId, paths.Profile);
        if (m_Options.Endpoint is { } endpoint)
        {
            // Replaces the whole configured region list, leaving the given endpoint as the only
            // candidate.
            settings.Regions = [_ParseEndpoint(endpoint)];
        }

        // This scale goes to the room client only; m_Options.TimeScale, applied in _AdvanceClock,
        // scales the engine time separately.
        settings.TimeScale = m_Options.RoomClockScale;

        using var client = new RoomServiceClient(settings);
        RoomServiceMultiplayerController controller = RoomServiceMultiplayerController.Create(client);
        var multiplayer = new TazunMultiplayer(controller, () => m_Watch.Elapsed.TotalSeconds);
        var host = new PeerHost(_Report);
        // Gives the driver another seed than the game's: with Seed 1 the driver uses 1 * 7919 + 13
        // = 7932 while CreateRandom uses 1. The same Seed repeats both.
        var driver = new PeerDriver(new RandomSource(m_Options.Seed * 7919 + 13));
        var gameController = new GameController
        {
            Clock = m_Clock,
            CreateRandom = () => new RandomSource(m_Options.Seed),
            LogicFactory = new TazunLogicFactory(),
            Host = host,
            OfflinePlayerId = userId,
            // The others see a player's name, never the profile's id.
            Services = new GameServices { GameModePicker = Tazun.Evaluators.GameModeReasoner.Picker, DisplayName = (store, _) => _UserName(prefs, store) },
        };
        // The handlers must be in place before Connect, or the first connection events could go
        // unreported.
        _Subscribe(controller);

        EGameType gameType = m_Options.Mode == EPeerMode.Online ? EGameType.Online : EGameType.PlayWithFriends;
        double deadline = m_Options.TimeoutSeconds;
        // For both times -1 means not set: it is never later than now, so there is no outage, and
        // lingerUntil counts as running only from 0 up.
        double outageUntil = -1;
        double lingerUntil = -1;
        bool dropped = false;
        bool requestedRoom = false;
        double last = 0;

        if (!controller.Connect())
        {
            _Report("FAIL the room service client refused to connect");
            return EXIT_FAILED;
        }

        try
        {
            while (!cancel.IsCancellationRequested)
            {
                // Checked before any branch that can skip the rest of the pass, so waiting for a
                // room and sitting out an outage both count against the timeout.
                double now = m_Watch.Elapsed.TotalSeconds;
                if (now > deadline)
                {
                    _Report("TIMEOUT after " + now.ToString("0.0", CultureInfo.InvariantCulture) + " s");
                    return EXIT_TIMEOUT;
                }

                _AdvanceClock(now - last);
                // Room tasks get real seconds, not the scaled engine time, so TimeScale does not
                // shorten their timeouts.
                m_Tasks.Update((float)(now - last));
                last = now;
                // During an outage neither the network tick nor the game update runs, while the
                // clocks, room tasks and deadline go on.
                bool offline = outageUntil > now;
                if (!offline)
                {
                    // The application root's per-frame pump: the service's callbacks and the reconnect timer.
                    multiplayer.Tick();
                }

                // Read after the task update and the tick, so a failure raised by either ends the
                // run in the same pass.
                if (m_Failure is not null)
                {
                    _Report("FAIL " + m_Failure);
                    return EXIT_FAILED;
                }

                // The flag limits this to the first time the connection is ready; a later
                // reconnect must not create a second lobby or ask for another room.
                if (!requestedRoom && controller.IsConnectedAndReady())
                {
                    // The lobby is made first, as the game does: joining the room then hands it to the lobby logic.
                    gameController.Init(gameType, store, multiplayer);
                    requestedRoom = true;
                    _RequestRoom(controller);
                }

                if (!offline)
                {
                    gameController.Update();
                }

                // The running game is ended before the received one is loaded in its place with
                // the same store and multiplayer object.
                if (host.TakePendingRestore() is { } received)
                {
                    gameController.EndGame(false);
                    if (gameController.Load(received, new LoadGameOptions(), store, multiplayer) is null)
                    {
                        _Report("FAIL the received game could not be restored");
                        return EXIT_FAILED;
                    }

                    _Report("RESTORING " + received.CurrentPhase);
                }

                // Fetched anew each pass, since Init and Load above can change which context is
                // current.
                GameContext? gc = gameController.GameContext;
                if (gc is null || offline)
                {
                    // The continue skips the delay at the bottom, so this branch needs its own or
                    // the loop would spin.
                    await Task.Delay(FRAME_MS, cancel).ConfigureAwait(false);
                    continue;
                }

                // A headless peer shows nothing: its presentation ends at once, as a restore's does.
                if (gc.FeedbackController is { } presentation)
                {
                    // Set on each pass so that the presentation of a newly loaded game skips too.
                    presentation.SkipMode = true;
                }

                // Taken once, before the driver acts, so the digest describes the settled state
                // and the driver's next action comes after it.
                bool quiet = _IsQuiet(gc);
                _ReportMaster(multiplayer);
                if (quiet)
                {
                    _ReportDigest(gc);
                }

                // Once lingering, the driver takes no further steps, but the passes above keep
                // serving the room and reporting digests. A goal at 12 s with a linger of 5 s
                // leaves on the first pass at or after 17 s.
                if (lingerUntil >= 0)
                {
                    if (now >= lingerUntil)
                    {
                        // Order matters: the leave needs a live connection, and the last pump
                        // gives the disconnect time to go out.
                        _Leave(multiplayer, controller);
                        controller.Disconnect();
                        _Pump(multiplayer, 0.2);
                        _Report("EXIT done");
                        return EXIT_DONE;
                    }
                }
                else if (quiet && _GoalReached(gc.GameData))
                {
                    // Tested before the drop, so with Turns and DropAfterTurns both 3 the run
                    // finishes without cutting the line.
                    _Report("GOAL " + _DigestKey(gc.GameData) + " " + _Hex(gc.GameData));
                    lingerUntil = now + m_Options.LingerSeconds;
                }
                else if (quiet && !dropped && m_Options.DropAfterTurns >= 0 && gc.GameData.CurrentPhase == Game.EPhase.Board
                    && PeerDriver.EndedTurns(gc.GameData) >= m_Options.DropAfterTurns)
                {
                    // Allows one drop per run. A negative DropAfterTurns turns it off, and 0 drops
                    // on the first quiet Board frame that has not met the goal.
                    dropped = true;
                    // The outage takes effect on the next pass: dropping at 30 s for 8 s holds
                    // back ticks and updates until 38 s.
                    outageUntil = now + m_Options.OutageSeconds;
                    _Report("DROP line killed for " + m_Options.OutageSeconds.ToString("0.0", CultureInfo.InvariantCulture) + " s at " + _DigestKey(gc.GameData));
                    client._KillConnection();
                }
                else if (quiet)
                {
                    driver.Step(gc, m_Options.Players);
                }

                await Task.Delay(FRAME_MS, cancel).ConfigureAwait(false);
            }
        }
        finally
        {
            // Runs for each way out of the loop, including a return or an exception; the early
            // return after a refused Connect lies outside it.
            gameController.EndGame(false);
        }

        // Reached when the loop condition sees the cancellation. If it comes during Task.Delay,
        // the delay throws instead and the caller gets that exception.
        _Report("CANCELLED");
        return EXIT_FAILED;
    }

    /// <summary>The frame's engine time: presentation and the master's timers may run faster than the wall clock.</summary>
    void _AdvanceClock(double realSeconds)
    {
        // With TimeScale 4 and a pass of 0.01 s, DeltaTime is 0.04 and Time grows by 0.04, while
        // RealtimeSinceStartup grows by the unscaled 0.01.
        float dt = (float)(realSeconds * m_Options.TimeScale);
        m_Clock.DeltaTime = dt;
        m_Clock.Time += dt;
        m_Clock.RealtimeSinceStartup += realSeconds;
    }

    /// <summary>Keeps the connection serviced for a moment, so what was just sent leaves before the process ends.</summary>
    static void _Pump(TazunMultiplayer multiplayer, double seconds)
    {
        // Blocks the calling thread and ticks directly, because the main loop makes no passes
        // while this runs.
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            multiplayer.Tick();
            Thread.Sleep(5);
        }
    }

    /// <summary>Keeps the connection serviced while the leave goes out and is confirmed (at most a moment).</summary>
    void _Leave(TazunMultiplayer multiplayer, IMultiplayerController controller)
    {
        // The task's own limit of 1 s is shorter than the loop's 2 s, so a leave without an answer
        // normally ends by the task's timeout.
        var leave = new MultiplayerLeaveRoomTask(controller) { TimeoutSeconds = 1f };
        m_Tasks.Append(leave);
        var watch = Stopwatch.StartNew();
        double last = 0;
        // Takes over the loop's work of ticking the network and updating the tasks; without both,
        // the leave could not finish. It also waits for other tasks still queued.
        while (!leave.IsFinished() || m_Tasks.HasPending())
        {
            double now = watch.Elapsed.TotalSeconds;
            multiplayer.Tick();
            m_Tasks.Update((float)(now - last));
            last = now;
            // Bounds the wait if the task or the queue never finishes; the exit then goes ahead
            // anyway.
            if (now > 2)
            {
                break;
            }

            Thread.Sleep(5);
        }

        _Pump(multiplayer, 0.1);
    }

    void _RequestRoom(IMultiplayerController controller)
    {
        // Only queues a task: the outcome arrives later through the controller's events or
        // m_Failure.
        switch (m_Options.Mode)
        {
            case EPeerMode.Host:
                _Append(new MultiplayerCreateFriendGameTask(controller), "room creation");
                break;
            case EPeerMode.Join:
                _Report("JOINING " + m_Options.Code);
                // Join mode needs a code in the options; the ! merely quiets the nullable check.
                _Append(new MultiplayerJoinFriendGameTask(controller, m_Options.Code!), "joining room " + m_Options.Code);
                break;
            default:
                _Report("MATCHMAKING");
                _Append(new MultiplayerMatchmakingTask(controller), "matchmaking");
                break;
        }
    }

    /// <summary>Runs a room task; its failure ends the run.</summary>
    void _Append<TArgs>(MultiplayerRoomRequestTask<TArgs> task, string what)
        where TArgs : MultiplayerRoomRequestArgs, new()
    {
        // Attached before the task is queued, so its end cannot be missed. An end without
        // JoinedGame counts as failure, and ??= keeps the first message if several tasks fail.
        task.EndResults += (_, _) =>
        {
            if (!task.Args.JoinedGame)
            {
                m_Failure ??= what + " failed: " + task.Args.ErrorCode;
            }
        };
        m_Tasks.Append(task);
    }

    void _Subscribe(RoomServiceMultiplayerController controller)
    {
        // These handlers only write lines; none of them changes the state of the run.
        controller.OnConnectedToMasterEvent += () => _Report("CONNECTED region " + controller.GetRegion());
        controller.OnDisconnectedEvent += (cause, _) => _Report("DISCONNECTED " + cause);
        controller.OnCreatedRoomEvent += () =>
        {
            string? name = controller.GetRoomName();
            // For a host the room name is the code that a joining peer is given, so it has its own
            // label for scripts to look for.
            _Report(m_Options.Mode == EPeerMode.Host ? "CODE " + name : "CREATED " + name);
        };
        controller.OnJoinedRoomEvent += () =>
            _Report("JOINED " + controller.GetRoomName() + " actor " + controller.GetLocalPlayer()?.ActorNumber.ToString(CultureInfo.InvariantCulture));
        controller.OnLeftRoomEvent += () => _Report("LEFTROOM");
        controller.OnPlayerEnteredRoomEvent += p => _Report("ENTERED " + p.UserId);
        controller.OnPlayerLeftRoomEvent += p => _Report((p.IsInactive ? "INACTIVE " : "LEFT ") + p.UserId);
        controller.OnMasterClientSwitchedEvent += p => _Report("MASTERSWITCH " + p.UserId);
        // The room tasks answer for the first room; a failed rejoin later is the game's to mend (it re-creates the room).
        controller.OnJoinRoomFailedEvent += (code, _) => _Report("JOINFAILED " + code);
    }

    void _ReportMaster(TazunMultiplayer multiplayer)
    {
        // Outside a room the remembered role stays as it is, so returning with the same role
        // writes nothing.
        if (!multiplayer.Controller.IsInRoom())
        {
            return;
        }

        bool master = multiplayer.IsMaster();
        if (master != m_WasMaster)
        {
            m_WasMaster = master;
            _Report("MASTER " + (master ? "yes" : "no"));
        }
    }

    void _ReportDigest(GameContext gc)
    {
        string key = _DigestKey(gc.GameData);
        // Only the previous key is remembered: a change that leaves all three counts equal is not
        // reported, while a return to an older key is.
        if (key == m_LastDigestKey)
        {
            return;
        }

        m_LastDigestKey = key;
        _Report("DIGEST " + key + " " + _Hex(gc.GameData) + " " + gc.GameData.CurrentPhase);
        if (m_Options.StatesDir is { } dir)
        {
            Directory.CreateDirectory(dir);
            // The key is the file name, as in 5.12.0.state, so matching states of two peers can be
            // compared; a key seen again overwrites its file.
            File.WriteAllText(Path.Combine(dir, key + ".state"), GameStateDigest.Describe(gc.GameData));
        }
    }

    /// <summary>Nothing is in flight on this device: no restore, presentation, phase change or unread message.</summary>
    static bool _IsQuiet(GameContext gc) =>
        gc.GameLogic is not null and not LoadGameLogic2
        && !(gc.FeedbackController?.HasPending() ?? false)
        && !gc.GameData.IsPhaseChangePending
        && gc.Multiplayer.QueuedMessageCount == 0
        && !gc.Multiplayer.AwaitingWholeGame
        && gc.Multiplayer.Controller.IsInRoom();

    bool _GoalReached(Game game)
    {
        // Without a turn goal the lobby is the goal. For Players 2, two seated with one ready is
        // not enough, but a game already past the lobby counts, since the full lobby may have gone
        // by between quiet frames.
        if (m_Options.Turns <= 0)
        {
            (int seated, int ready) = PeerDriver.Humans(game);
            return game.CurrentPhase != Game.EPhase.Lobby || (seated >= m_Options.Players && ready >= m_Options.Players);
        }

        // A finished game counts even when fewer turns than asked were ended, otherwise the run
        // would wait for its timeout.
        return game.HasGameFinished() || (game.CurrentPhase != Game.EPhase.Lobby && PeerDriver.EndedTurns(game) >= m_Options.Turns);
    }

    /// <summary>Names a state by its root counts (lobby, board, encounter), so two devices' lines can be matched.</summary>
    static string _DigestKey(Game game) =>
        game.LobbyData.LobbyHistory.Actions.Count.ToString(CultureInfo.InvariantCulture) + "."
        + game.GameHistory.Actions.Count.ToString(CultureInfo.InvariantCulture) + "."
        + (game.EncounterGame?.EncounterHistory.Actions.Count ?? 0).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Pads to at least 16 lowercase digits, so 255 reads 00000000000000ff and digests can be
    /// compared as plain text.
    /// </summary>
    static string _Hex(Game game) => GameStateDigest.Compute(game).ToString("x16", CultureInfo.InvariantCulture);

    static string _UserId(IPreferenceStore prefs)
    {
        string id = prefs.GetString(USER_ID_KEY);
        if (id.Length == 0)
        {
            // A random id kept in the profile: two profiles are two players, never the machine's name.
            id = "peer-" + Convert.ToHexString(RandomNumberGenerator.GetBytes(6)).ToLowerInvariant();
            // Saved at once so that the next run with this profile is the same player. Six random
            // bytes give 12 hex digits after the prefix.
            prefs.SetString(USER_ID_KEY, id);
            prefs.Save();
        }

        return id;
    }

    /// <summary>A generated player name kept in the profile beside its id, as the game names a new player.</summary>
    static string _UserName(IPreferenceStore prefs, TazunDataStore store)
    {
        string name = prefs.GetString(USER_NAME_KEY);
        if (name.Length == 0)
        {
            // Seeded from random bytes rather than m_Options.Seed, so peers started with the same
            // Seed do not get the same name by design.
            name = store.GenerateUserName(new RandomSource(BitConverter.ToInt32(RandomNumberGenerator.GetBytes(4))));
            prefs.SetString(USER_NAME_KEY, name);
            prefs.Save();
        }

        return name;
    }

    static RegionEndpoint _ParseEndpoint(string endpoint)
    {
        // Splits at the last colon, so a host part may contain colons itself: "host:7000" gives
        // "host" and 7000.
        int colon = endpoint.LastIndexOf(':');
        // A missing colon (-1) or an empty host (0) fails first, before the slice is parsed.
        // NumberStyles.None refuses signs and spaces, and "host:70000" fails the range check.
        if (colon <= 0 || !int.TryParse(endpoint.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port is < 1 or > 65535)
        {
            throw new ArgumentException("The endpoint must be host:port, not '" + endpoint + "'");
        }

        return new RegionEndpoint("eu", endpoint[..colon], port);
    }

    /// <summary>The engine log on the peer's output (--verbose).</summary>
    sealed class ConsoleLineSink : ILogSink
    {
        readonly TextWriter m_Out;

        public ConsoleLineSink(TextWriter output)
        {
            m_Out = output;
        }

        public void Write(ELogLevel level, string line)
        {
            // Keeps concurrent log lines from mixing. They carry the LOG prefix and no time, which
            // sets them apart from the event lines on the same writer.
            lock (m_Out)
            {
                m_Out.WriteLine("LOG " + level + " " + line);
            }
        }
    }
}
