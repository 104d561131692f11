/*
 * Plays several players against one shared cluster, where a device's callbacks and tasks advance
 * only when a test frames it. _Connected builds a Device and waits for its controller to be ready,
 * _Run appends a task and waits for its EndResults event, and _Until is the frame loop beneath
 * both. A test therefore passes along every device that has to keep up during a wait, because one
 * left out is not pumped. The cluster comes from a class fixture and outlives each test, so what
 * one test leaves on the service can be met by the next.
 */
using System.Diagnostics;
using RoomService.Tests.Support;
using Tazun.App;
using Tazun.Network;
using Tazun.RoomService.Client;
using Vesk.Network;
using EError = Vesk.Network.IMultiplayerController.EErrorCode;

namespace RoomService.Tests.Network;

/// <summary>
/// The game's room tasks over the game's controller and a real room service: friends' rooms by code,
/// matchmaking, leaving, and the failures a player meets. Each device runs its tasks on its own app
/// task runner, stepped with real time as the frame loop steps it. Within normal use of one address:
/// a failed join by code or two, not a guessing run.
/// </summary>
public sealed class RoomTasksOverServiceTests : IClassFixture<ClusterFixture>
{
    private readonly RoomCluster m_Cluster;

    public RoomTasksOverServiceTests(ClusterFixture fixture)
    {
        m_Cluster = fixture.Cluster;
    }

    /// <summary>
    /// One player's game in miniature, with its own client, controller, task runner and clock, so
    /// that two or more can meet in a room inside one test process.
    /// </summary>
    private sealed class Device
    {
        private readonly Stopwatch m_Clock = Stopwatch.StartNew();
        /// <summary>
        /// Clock reading of the previous frame in seconds. It starts at 0, so the first step covers
        /// the time since construction.
        /// </summary>
        private double m_Last;

        public Device(RoomCluster cluster, string userId)
        {
            // Six hex digits of a new GUID keep user ids apart on the shared cluster, so "host"
            // becomes something like "host3fa9c1".
            UserId = userId + Guid.NewGuid().ToString("N")[..6];
            Client = new RoomServiceClient(new RoomServiceClientSettings
            {
                UserId = UserId,
                NickName = "N" + UserId,
                Regions = [new RegionEndpoint("eu", "127.0.0.1", cluster.GatewayPorts[0])],
            });
            Controller = RoomServiceMultiplayerController.Create(Client);
            // The front reads the same clock that the runner's steps are measured with.
            Multiplayer = new TazunMultiplayer(Controller, () => m_Clock.Elapsed.TotalSeconds);
        }

        public string UserId { get; }

        public RoomServiceClient Client { get; }

        public RoomServiceMultiplayerController Controller { get; }

        public TazunMultiplayer Multiplayer { get; }

        public AppTaskController Runner { get; } = new(new AppTaskHistory());

        /// <summary>One frame: the front pumps the client's callbacks, then the runner steps.</summary>
        public void Frame()
        {
            // Ticking first lets a task see, in this same frame, what the callbacks have just
            // changed.
            Multiplayer.Tick();
            double now = m_Clock.Elapsed.TotalSeconds;
            // The step is the real time since the last frame, so a device left unframed for a
            // while gets that time as one larger step.
            Runner.Update((float)(now - m_Last));
            m_Last = now;
        }
    }

    /// <summary>
    /// Frames the devices in turn until the condition holds. The condition is tested first, so one
    /// that is already true costs no frame, and Pump.Timeout bounds the whole wait, not one round.
    /// </summary>
    private static async Task _Until(Func<bool> done, params Device[] devices)
    {
        DateTime end = DateTime.UtcNow + Pump.Timeout;
        while (!done())
        {
            foreach (Device d in devices)
            {
                d.Frame();
            }

            Assert.True(DateTime.UtcNow < end, "not reached in time");
            // The pause hands the thread back between rounds, giving network work time to go on
            // without a busy loop.
            await Task.Delay(2);
        }
    }

    /// <summary>
    /// Connect returning true only means that the attempt was started. The frames that follow bring
    /// the controller to the ready state which the room tasks need.
    /// </summary>
    private async Task<Device> _Connected(string userId)
    {
        var device = new Device(m_Cluster, userId);
        Assert.True(device.Controller.Connect());
        await _Until(() => device.Controller.IsConnectedAndReady(), device);
        return device;
    }

    /// <summary>Appends the task on the device and frames every device until its end notification; what it ended with.</summary>
    private static async Task<EventArgs?> _Run(Device device, IAppTask task, params Device[] others)
    {
        // A flag of its own marks the end, so the wait does not depend on the event carrying
        // non-null args.
        bool ended = false;
        EventArgs? result = null;
        task.EndResults += (_, args) =>
        {
            ended = true;
            result = args;
        };
        // The handler is attached before the task is appended, so an end raised in the very first
        // step is not missed.
        device.Runner.Append(task);
        // A caller may list the device among the others too. It is then framed twice a round, and
        // the second step covers only the short time since the first.
        await _Until(() => ended, [device, .. others]);
        return result;
    }

    [Fact]
    public async Task A_friend_joins_by_the_code_a_wrong_code_is_told_apart_and_leaving_is_confirmed()
    {
        Device host = await _Connected("host");
        Device guest = await _Connected("guest");
        var created = Assert.IsType<MultiplayerPrivateMatchmakingArgs>(await _Run(host, new MultiplayerCreateFriendGameTask(host.Controller), guest));
        Assert.True(created.JoinedGame, created.ErrorCode.ToString());
        // A code has four digits and no leading zero, 1000 to 9999, and it doubles as the room's
        // name.
        Assert.Matches("^[1-9][0-9]{3}$", created.RoomCode);
        Assert.Equal(created.RoomCode, host.Controller.GetRoomName());
        Assert.False(host.Controller.GetRoomOptions()!.IsVisible);

        // A code with no room behind it: the screen can say so, and the device can go on.
        string wrong = created.RoomCode == "9999" ? "9998" : "9999";
        // The wrong code is 9999, or 9998 when the room itself drew 9999, so it can never equal
        // the real one.
        var missing = Assert.IsType<MultiplayerPrivateMatchmakingArgs>(await _Run(guest, new MultiplayerJoinFriendGameTask(guest.Controller, wrong), host));
        Assert.False(missing.JoinedGame);
        Assert.Equal(EError.GameDoesNotExist, missing.ErrorCode);
        Assert.False(guest.Controller.IsInRoom());

        var joined = Assert.IsType<MultiplayerPrivateMatchmakingArgs>(await _Run(guest, new MultiplayerJoinFriendGameTask(guest.Controller, created.RoomCode), host));
        Assert.True(joined.JoinedGame, joined.ErrorCode.ToString());
        // The host hears of the newcomer through its own callbacks, so its player list is waited
        // for and not read at once.
        await _Until(() => host.Controller.GetRoomPlayers().Length == 2, host, guest);
        Assert.Equal([host.UserId, guest.UserId], guest.Controller.GetRoomPlayers().Select(static p => p.UserId));

        var left = Assert.IsType<MultiplayerLeaveRoomArgs>(await _Run(guest, new MultiplayerLeaveRoomTask(guest.Controller), host));
        Assert.True(left.LeftRoom);
        await _Until(() => host.Controller.GetRoomPlayers().Length == 1, host, guest);

        // Straight after a leave the client is still between rooms: the next room task waits for it instead of failing.
        Assert.True(host.Controller.LeaveRoom());
        var again = new MultiplayerCreateFriendGameTask(host.Controller);
        var sink = new Vesk.Engine.MemoryLogSink();
        // Log sinks are registered globally, hence the finally block that takes this one out again
        // even when an assertion fails.
        Vesk.Engine.EngineLog.AddSink(sink);
        try
        {
            host.Runner.Append(again);
            // Only the runner is stepped, with no Tick before it, so the leave's completion is not
            // pumped first and the task meets the client between rooms. A full Frame could let the
            // leave finish and hide the case.
            host.Runner.Update(0f);
            Assert.False(again.IsFinished());
            Assert.Contains(sink.Lines, l => l.Line.Contains("[MultiplayerCreateFriendGameTask] The room service client is between rooms", StringComparison.Ordinal));
        }
        finally
        {
            Vesk.Engine.EngineLog.RemoveSink(sink);
        }

        // No EndResults handler was attached to this task, so the end is read from the runner and
        // the outcome from the task's own Args.
        await _Until(() => host.Runner.IsFinished(), host);
        Assert.True(again.Args.JoinedGame, again.Args.ErrorCode.ToString());
        Assert.Equal(again.Args.RoomCode, host.Controller.GetRoomName());
    }

    /// <summary>
    /// The host and three friends make four players, which fills the room. The fifth must be told
    /// GameFull, as distinct from the GameDoesNotExist of a wrong code.
    /// </summary>
    [Fact]
    public async Task A_full_friends_room_turns_the_fifth_player_away_with_GameFull()
    {
        Device host = await _Connected("full");
        string code = Assert.IsType<MultiplayerPrivateMatchmakingArgs>(await _Run(host, new MultiplayerCreateFriendGameTask(host.Controller))).RoomCode;
        var devices = new List<Device> { host };
        for (int i = 0; i < 3; i++)
        {
            Device friend = await _Connected("friend" + i);
            devices.Add(friend);
            // Those already in the room are framed during each join, so their clients keep up with
            // the service.
            Assert.True(Assert.IsType<MultiplayerPrivateMatchmakingArgs>(await _Run(friend, new MultiplayerJoinFriendGameTask(friend.Controller, code), [.. devices])).JoinedGame);
        }

        Device late = await _Connected("late");
        var result = Assert.IsType<MultiplayerPrivateMatchmakingArgs>(await _Run(late, new MultiplayerJoinFriendGameTask(late.Controller, code), [.. devices]));
        Assert.False(result.JoinedGame);
        Assert.Equal(EError.GameFull, result.ErrorCode);
    }

    [Fact]
    public async Task Matchmaking_opens_a_room_the_service_names_and_the_next_player_is_matched_into_it()
    {
        Device first = await _Connected("first");
        // This player is expected to find nothing to join and to open a room. A visible room with
        // space, left on the shared cluster by another test, could make CreatedRoom false here.
        var opening = new MultiplayerMatchmakingTask(first.Controller);
        Assert.True(Assert.IsType<MultiplayerPublicMatchmakingEventArgs>(await _Run(first, opening)).JoinedGame);
        Assert.True(opening.CreatedRoom);
        string? room = first.Controller.GetRoomName();
        Assert.False(string.IsNullOrEmpty(room));
        Assert.True(first.Controller.GetRoomOptions()!.IsVisible);

        Device second = await _Connected("second");
        var finding = new MultiplayerMatchmakingTask(second.Controller);
        Assert.True(Assert.IsType<MultiplayerPublicMatchmakingEventArgs>(await _Run(second, finding, first)).JoinedGame);
        // Both checks are needed: no room was created, and the name is the first player's room.
        Assert.False(finding.CreatedRoom);
        Assert.Equal(room, second.Controller.GetRoomName());

        foreach (Device d in new[] { first, second })
        {
            Assert.True(Assert.IsType<MultiplayerLeaveRoomArgs>(await _Run(d, new MultiplayerLeaveRoomTask(d.Controller), first, second)).LeftRoom);
        }
    }

    [Fact]
    public async Task A_request_cut_off_by_a_lost_line_ends_the_task_with_Unknown_instead_of_waiting()
    {
        Device device = await _Connected("cut");
        var task = new MultiplayerCreateFriendGameTask(device.Controller);
        bool ended = false;
        task.EndResults += (_, _) => ended = true;
        device.Runner.Append(task);
        // A single frame starts the request, and the assertion after it shows that the answer is
        // still outstanding when the line is cut.
        device.Frame();
        Assert.False(task.IsFinished());

        device.Client._KillConnection();
        await _Until(() => ended, device);
        Assert.False(task.Args.JoinedGame);
        Assert.Equal(EError.Unknown, task.Args.ErrorCode);
        // TimedOut being false shows that the lost connection ended the task, not its own time
        // limit.
        Assert.False(task.TimedOut);
    }
}
