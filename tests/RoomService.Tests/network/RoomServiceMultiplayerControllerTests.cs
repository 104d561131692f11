/*
 * Drives the multiplayer controller, and the TazunMultiplayer front built on it, against the room
 * service cluster that the class fixture supplies. Each Device pairs a controller with a text log
 * of its events and a list of its messages. Most tests start from _TwoInRoom, make a request, let
 * _Until service the devices until the effect shows, and then compare logs and room state. The
 * cluster is shared between the tests, so user ids and room names carry a random part. Engine log
 * lines are captured in a sink that lives as long as one test.
 */
using RoomService.Tests.Support;
using Tazun.Network;
using Tazun.RoomService.Client;
using Vesk.Engine;
using Vesk.Network;
using EError = Vesk.Network.IMultiplayerController.EErrorCode;
using ECause = Tazun.RoomService.Protocol.ERoomDisconnectCause;

namespace RoomService.Tests.Network;

/// <summary>The game's controller over a real room service, as the game's handlers use it.</summary>
public sealed class RoomServiceMultiplayerControllerTests : IClassFixture<ClusterFixture>, IDisposable
{
    /// <summary>
    /// One player: a controller whose events are written to Log as short strings in the order they
    /// are raised. Tests compare these strings exactly, so a changed format here must be changed in
    /// the assertions too.
    /// </summary>
    private sealed class Device
    {
        public readonly RoomServiceMultiplayerController Controller;
        public readonly List<string> Log = new();
        /// <summary>
        /// Kept apart from Log, so that arriving messages don't disturb the exact comparisons of
        /// the event order.
        /// </summary>
        public readonly List<NetworkMessage> Messages = new();

        public Device(RoomCluster cluster, string userId)
        {
            var client = new RoomServiceClient(new RoomServiceClientSettings
            {
                UserId = userId,
                NickName = "N" + userId,
                Regions = [new RegionEndpoint("eu", "127.0.0.1", cluster.GatewayPorts[0])],
            });
            Controller = RoomServiceMultiplayerController.Create(client);
            // The handlers are attached before the constructor returns, and so before a test can
            // call Connect; the first "master" entry can't be missed.
            Controller.OnConnectedToMasterEvent += () => Log.Add("master");
            Controller.OnDisconnectedEvent += (c, _) => Log.Add("disconnected:" + c);
            Controller.OnCreatedRoomEvent += () => Log.Add("created");
            Controller.OnJoinedRoomEvent += () => Log.Add("joined");
            Controller.OnCreateRoomFailedEvent += (c, _) => Log.Add("createfailed:" + c);
            Controller.OnJoinRoomFailedEvent += (c, _) => Log.Add("joinfailed:" + c);
            Controller.OnJoinRandomFailedEvent += (c, _) => Log.Add("randomfailed:" + c);
            Controller.OnLeftRoomEvent += () => Log.Add("left");
            Controller.OnPlayerEnteredRoomEvent += p => Log.Add("entered:" + p.UserId);
            // One event covers both ways of leaving: "inactive:" for a player whose seat is kept
            // after a lost connection, "gone:" for one who left the room.
            Controller.OnPlayerLeftRoomEvent += p => Log.Add((p.IsInactive ? "inactive:" : "gone:") + p.UserId);
            Controller.OnMasterClientSwitchedEvent += p => Log.Add("master:" + p.UserId);
            Controller.OnMessageReceivedEvent += m => Messages.Add(m);
        }
    }

    /// <summary>
    /// In order: PublishUserId, IsOpen, IsVisible, MaxPlayers, PlayerTtl and EmptyRoomTtl. The
    /// first test reads the same values back from the service, so the two must change together.
    /// </summary>
    private static readonly NetworkRoomOptions s_Friends = new(true, true, false, 4, 5_000, 60_000);
    private readonly RoomCluster m_Cluster;
    private readonly MemoryLogSink m_Sink = new();

    public RoomServiceMultiplayerControllerTests(ClusterFixture fixture)
    {
        m_Cluster = fixture.Cluster;
        // EngineLog is static and outlives the test, so Dispose must take this sink out again.
        EngineLog.AddSink(m_Sink);
    }

    public void Dispose() => EngineLog.RemoveSink(m_Sink);

    /// <summary>
    /// Tests the condition before servicing, so one that already holds returns at once. Just the
    /// listed devices are serviced: leave one out and its controller gets no Service call during
    /// the wait. On a time-out the exception carries each device's event log, which shows how far
    /// the scenario came.
    /// </summary>
    private static async Task _Until(Func<bool> condition, params Device[] devices)
    {
        DateTime end = DateTime.UtcNow + Pump.Timeout;
        while (!condition())
        {
            foreach (Device d in devices)
            {
                d.Controller.Service();
            }
            if (DateTime.UtcNow > end)
            {
                throw new TimeoutException(string.Join(" | ", devices.Select(d => string.Join(",", d.Log))));
            }
            await Task.Delay(2);
        }
    }

    /// <summary>
    /// Returns with A as the creator, actor 1 and master, and B as actor 2. Tests rely on these
    /// numbers when they address messages and check senders.
    /// </summary>
    private async Task<(Device A, Device B, string Room)> _TwoInRoom()
    {
        string id = Guid.NewGuid().ToString("N")[..6];
        var a = new Device(m_Cluster, "a" + id);
        var b = new Device(m_Cluster, "b" + id);
        Assert.True(a.Controller.Connect());
        Assert.True(b.Controller.Connect());
        await _Until(() => a.Controller.IsConnectedAndReady() && b.Controller.IsConnectedAndReady(), a, b);
        string room = "c" + id;
        Assert.True(a.Controller.CreateRoom(room, s_Friends));
        await _Until(() => a.Controller.IsInRoom(), a);
        Assert.True(b.Controller.JoinRoom(room));
        // Waits for both views: B being in the room doesn't mean that A has already handled the
        // entry, and tests read A's log straight away.
        await _Until(() => b.Controller.IsInRoom() && a.Log.Contains("entered:" + "b" + id), a, b);
        return (a, b, room);
    }

    [Fact]
    public async Task Rooms_players_and_messages_come_through_with_the_sender_stamped()
    {
        (Device a, Device b, string room) = await _TwoInRoom();
        // The whole log is compared, so this also proves that "created" comes before "joined" and
        // that nothing else was raised.
        Assert.Equal(["master", "created", "joined", "entered:" + b.Controller.GetLocalPlayer()!.UserId], a.Log);
        Assert.Equal(room, b.Controller.GetRoomName());
        Assert.Equal("eu", a.Controller.GetRegion());

        NetworkPlayer[] players = b.Controller.GetRoomPlayers();
        Assert.Equal([1, 2], players.Select(p => p.ActorNumber));
        Assert.True(players[0].IsMasterClient);
        Assert.True(players[1].IsLocal);
        Assert.Equal("N" + players[0].UserId, players[0].DisplayName);
        Assert.Equal(2, b.Controller.GetPlayer(players[1].UserId)!.ActorNumber);
        Assert.Null(b.Controller.GetPlayer("nobody"));

        // Two sends are accepted and two refused: code 200 passes where 201 does not, and a string
        // is refused under code 0, which was accepted with bytes. The codes compared after the
        // wait show that B got just the accepted pair, in sending order.
        Assert.True(a.Controller.SendMessage(new NetworkMessage(0, new byte[] { 1 })));
        Assert.True(a.Controller.SendMessage(new NetworkMessage(200, new byte[] { 2 }), [2]));
        Assert.False(a.Controller.SendMessage(new NetworkMessage(201, new byte[] { 3 })));
        Assert.False(a.Controller.SendMessage(new NetworkMessage(0, "not bytes")));
        await _Until(() => b.Messages.Count == 2, a, b);
        Assert.Equal([(byte)0, (byte)200], b.Messages.Select(m => m.Code));
        Assert.All(b.Messages, m => Assert.Equal(1, m.SenderActorNumber));

        NetworkRoomOptions options = a.Controller.GetRoomOptions()!;
        Assert.Equal((true, true, false, (byte)4, 5_000, 60_000), (options.PublishUserId, options.IsOpen, options.IsVisible, options.MaxPlayers, options.PlayerTtl, options.EmptyRoomTtl));
        Clocks.AssertAgree(a.Controller.GetSyncedTime, b.Controller.GetSyncedTime, 0.1);
    }

    [Fact]
    public async Task The_front_makes_the_room_private_and_hands_the_master_role_over()
    {
        (Device a, Device b, _) = await _TwoInRoom();
        var front = new TazunMultiplayer(a.Controller, static () => 0);
        var peerFront = new TazunMultiplayer(b.Controller, static () => 0);
        Assert.True(front.IsMaster());
        Assert.False(peerFront.IsMaster());

        front.MakeRoomPrivate();
        // Watched on B, which did not ask for the change, so it must have travelled through the
        // service. The room began with a PlayerTtl of 5_000, so -1 can come only from
        // MakeRoomPrivate.
        await _Until(() => b.Controller.GetRoomOptions()!.PlayerTtl == -1, a, b);
        Assert.False(b.Controller.GetRoomOptions()!.IsOpen);

        front.RequestMasterClientSwap();
        string bId = b.Controller.GetLocalPlayer()!.UserId!;
        // Each front answers from its own controller, so both devices must have seen the switch
        // before the two IsMaster checks.
        await _Until(() => a.Log.Contains("master:" + bId) && b.Log.Contains("master:" + bId), a, b);
        Assert.True(peerFront.IsMaster());
        Assert.False(front.IsMaster());
        // The old master may no longer change the room.
        Assert.False(a.Controller.SetRoomOptions(a.Controller.GetRoomOptions()!));
        // B is master by now, so the refusal comes from the target: actor 9 is not in the room.
        Assert.False(b.Controller.SetMasterClient(new NetworkPlayer(9, false, "gone-user", "x", false, false)));
    }

    [Fact]
    public async Task A_dropped_device_rejoins_its_room_and_the_others_see_it_leave_inactive_and_come_back()
    {
        (Device a, Device b, string room) = await _TwoInRoom();
        string bId = b.Controller.GetLocalPlayer()!.UserId!;
        b.Controller.Disconnect();
        // A and B learn of the drop separately, so both logs are awaited.
        await _Until(() => a.Log.Contains("inactive:" + bId) && b.Log.Contains("disconnected:" + ECause.DisconnectByClientLogic), a, b);
        Assert.True(a.Controller.GetPlayer(bId)!.IsInactive);
        // A lost connection is not a leave: the seat waits for the rejoin.
        Assert.DoesNotContain("left", b.Log);
        Assert.False(b.Controller.IsInRoom());

        Assert.True(b.Controller.Reconnect());
        await _Until(() => b.Controller.IsConnectedAndReady(), b);
        Assert.True(b.Controller.RejoinRoom(room));
        // The first "entered" entry dates from _TwoInRoom, so a plain Contains would hold before
        // the rejoin. The count must reach two.
        await _Until(() => b.Controller.IsInRoom() && a.Log.Count(l => l == "entered:" + bId) == 2, a, b);
        // The rejoin gives back the old seat; a fresh join would not have to keep actor number 2.
        Assert.Equal(2, b.Controller.GetLocalPlayer()!.ActorNumber);
    }

    [Fact]
    public async Task A_killed_master_hands_over_then_rejoins_and_gets_the_whole_game_from_the_new_master()
    {
        (Device a, Device b, string room) = await _TwoInRoom();
        var frontA = new TazunMultiplayer(a.Controller, static () => 0);
        var frontB = new TazunMultiplayer(b.Controller, static () => 0);
        string aId = a.Controller.GetLocalPlayer()!.UserId!;
        string bId = b.Controller.GetLocalPlayer()!.UserId!;

        // Cuts the line without the orderly Disconnect of the previous test. B's log shows the
        // service noticing the loss, and A's own "disconnected" entry is awaited separately, by
        // prefix, as its cause is not part of this test.
        a.Controller.Client._KillConnection();
        await _Until(() => b.Log.Contains("master:" + bId) && b.Log.Contains("inactive:" + aId), a, b);
        Assert.True(frontB.IsMaster());
        await _Until(() => a.Log.Any(l => l.StartsWith("disconnected", StringComparison.Ordinal)), a);

        // What the game does on a lost connection: reconnect, and on reaching the service rejoin its room.
        a.Controller.OnConnectedToMasterEvent += () => a.Controller.RejoinRoom(room);
        Assert.True(a.Controller.Reconnect());
        await _Until(() => a.Controller.IsInRoom() && b.Log.Contains("entered:" + aId), a, b);
        // Coming back does not restore the role: B stays master, and A has to wait for the game
        // state.
        Assert.False(frontA.IsMaster());
        Assert.True(frontA.AwaitingWholeGame);

        // The new master answers the entry with the whole game, addressed to the rejoiner only.
        byte[] wholeGame = new byte[300_000];
        // Marks the last byte, so a payload cut short or with its tail left at zero fails the
        // comparison below.
        wholeGame[^1] = 7;
        Assert.True(b.Controller.SendMessage(new NetworkMessage(1, wholeGame), [a.Controller.GetLocalPlayer()!.ActorNumber]));
        await _Until(() => frontA.QueuedMessageCount == 1, a, b);
        NetworkMessage received = frontA.DequeueNetworkMessage()!;
        Assert.Equal((byte)1, received.Code);
        Assert.Equal(2, received.SenderActorNumber);
        Assert.Equal(wholeGame, (byte[])received.Message!);
    }

    [Fact]
    public async Task Refused_requests_return_false_raise_nothing_and_say_why()
    {
        (Device a, Device b, _) = await _TwoInRoom();
        // A's log holds four entries here: master, created, joined and entered. The refused
        // CreateRoom must add none, so the fifth is B's departure, checked at the end.
        int before = a.Log.Count;
        Assert.False(a.Controller.CreateRoom("again", s_Friends));
        Assert.Contains(m_Sink.Lines, l => l.Line.Contains("_CanJoinOrCreateRoom: was already in room", StringComparison.Ordinal));
        Assert.True(b.Controller.LeaveRoom());
        await _Until(() => b.Log.Contains("left"), a, b);
        Assert.False(b.Controller.LeaveRoom());
        Assert.Null(b.Controller.GetRoomName());
        Assert.Contains(m_Sink.Lines, l => l.Line.Contains("GetRoomName: Not in room - returning null", StringComparison.Ordinal));
        Assert.Null(b.Controller.GetRoomOptions());
        Assert.Empty(b.Controller.GetRoomPlayers());
        // Outside a room the local player still exists, with actor number -1, and the player list
        // is empty rather than null.
        Assert.Equal(-1, b.Controller.GetLocalPlayer()!.ActorNumber);
        await _Until(() => a.Log.Count > before, a);
        Assert.StartsWith("gone:", a.Log[^1], StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_join_cut_off_by_a_disconnect_fails_instead_of_waiting()
    {
        var d = new Device(m_Cluster, "cut" + Guid.NewGuid().ToString("N")[..6]);
        d.Controller.Connect();
        await _Until(() => d.Controller.IsConnectedAndReady(), d);
        // True means only that the request was accepted for sending. Disconnect follows with no
        // Service call between, so the join is still open when the connection ends.
        Assert.True(d.Controller.JoinRoom("no-such-" + Guid.NewGuid().ToString("N")[..6]));
        d.Controller.Disconnect();
        await _Until(() => d.Log.Any(l => l.StartsWith("disconnected", StringComparison.Ordinal)), d);
        // The open join fails before the disconnect is reported. Its code is Unknown and not
        // GameDoesNotExist, which shows that the failure came from the cut and not from an answer
        // about the missing room.
        Assert.Equal(["master", "joinfailed:" + EError.Unknown, "disconnected:" + ECause.DisconnectByClientLogic], d.Log);
    }

    /// <summary>
    /// The last two rows, 32761 and -4, have no translation of their own: they give Unknown and
    /// must also leave a log line naming the code.
    /// </summary>
    [Theory]
    [InlineData(32742, EError.SlotError)]
    [InlineData(32746, EError.JoinFailedFoundActiveJoiner)]
    [InlineData(32748, EError.JoinFailedWithRejoinerNotFound)]
    [InlineData(32749, EError.JoinFailedFoundInactiveJoiner)]
    [InlineData(32750, EError.JoinFailedPeerAlreadyJoined)]
    [InlineData(32756, EError.InvalidRegion)]
    [InlineData(32757, EError.MaxCcuReached)]
    [InlineData(32758, EError.GameDoesNotExist)]
    [InlineData(32760, EError.NoRandomMatchFound)]
    [InlineData(32762, EError.ServerFull)]
    [InlineData(32763, EError.AlreadyMatched)]
    [InlineData(32764, EError.GameClosed)]
    [InlineData(32765, EError.GameFull)]
    [InlineData(32766, EError.GameIdAlreadyExists)]
    [InlineData(32761, EError.Unknown)]
    [InlineData(-4, EError.Unknown)]
    public void Service_error_codes_translate(short code, EError expected)
    {
        // Never connected: the translation needs just a controller, so the fixed user id can't
        // clash on the shared cluster.
        var d = new Device(m_Cluster, "parse");
        Assert.Equal(expected, d.Controller.ParseErrorCode(code));
        if (expected == EError.Unknown)
        {
            Assert.Contains(m_Sink.Lines, l => l.Line.Contains("Error code unhandled! Code " + code, StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Codes 2 and 18 have no cause of their own here and give None, the same result as code 0.
    /// </summary>
    [Theory]
    [InlineData(0, ECause.None)]
    [InlineData(1, ECause.ExceptionOnConnect)]
    [InlineData(2, ECause.None)]
    [InlineData(3, ECause.ServerAddressInvalid)]
    [InlineData(15, ECause.DisconnectByClientLogic)]
    [InlineData(17, ECause.DisconnectByDisconnectMessage)]
    [InlineData(18, ECause.None)]
    public void Disconnect_causes_translate(int cause, ECause expected) =>
        Assert.Equal(expected, new Device(m_Cluster, "parse").Controller.ParseDisconnectCause(cause));
}
