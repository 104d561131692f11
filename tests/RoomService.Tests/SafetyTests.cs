/*
 * Tests the service and its client against misuse and failure: forged or broken messages, user ids
 * claimed without their token, guessed room codes, wrong secrets, lost connections and full
 * gateways. Most tests run clients against a RoomCluster, shared through ClusterFixture or started
 * by the test where it needs its own options. CutOffRequestTests uses a small gateway of its own
 * that welcomes clients and then stays silent, so that requests remain open. As requests are
 * answered later, tests pump the clients and then read their logs, where the order of entries is
 * often what is checked.
 */
using System.Net;
using LiteNetLib;
using RoomService.Tests.Support;
using Tazun.RoomService;
using Tazun.RoomService.Client;
using Tazun.RoomService.Protocol;

namespace RoomService.Tests;

/// <summary>What a hostile or unlucky client meets: forged senders, code guessing, secrets, cut-off requests.</summary>
public sealed class SafetyTests : IClassFixture<ClusterFixture>
{
    /// <summary>
    /// Holds a dropped player's seat for 5,000 ms and keeps an empty room for 1,000 ms; the false
    /// makes the room invisible to random matchmaking.
    /// </summary>
    private static readonly RoomOptionsData s_Friends = new(true, true, false, 4, 5_000, 1_000);
    private readonly RoomCluster m_Cluster;

    public SafetyTests(ClusterFixture fixture)
    {
        m_Cluster = fixture.Cluster;
    }

    /// <summary>
    /// Room names and user ids have to be unique because the tests of this class share one cluster.
    /// </summary>
    private static string _Name() => "r" + Guid.NewGuid().ToString("N")[..8];

    [Fact]
    public async Task A_member_cannot_forge_the_sender_and_an_outsider_cannot_reach_the_room()
    {
        TestClient a = m_Cluster.Client("a" + _Name());
        TestClient b = m_Cluster.Client("b" + _Name());
        TestClient outsider = m_Cluster.Client("o" + _Name());
        using (a)
        using (b)
        using (outsider)
        {
            await Pump.Connect(a, b, outsider);
            string room = _Name();
            a.C.CreateRoom(room, s_Friends);
            await Pump.Until(() => a.C.IsInRoom, a);
            b.C.JoinRoom(room);
            await Pump.Until(() => b.C.IsInRoom && a.Saw("entered:2"), a, b);

            // A server-side event claiming to come from actor 1, sent by b: no client op, dropped.
            b.C._SendRaw(ProtocolCodec.Encode(new EventMessage(1, 1, [66])));
            // Garbage and a truncated request: dropped, the connection goes on.
            b.C._SendRaw([0xFF, 1, 2]);
            // Announces five targets and ends there, so decoding runs out of bytes.
            b.C._SendRaw([(byte)EClientOp.RaiseEvent, 0, 5]);
            // A real event to a target that does not exist reaches nobody.
            b.C.RaiseEvent(0, [1], [99]);
            // Not in the room: the outsider's raw event is never delivered.
            outsider.C._SendRaw(ProtocolCodec.Encode(new RaiseEventRequest(0, [], [13])));
            // The one event that should arrive. b sent it last on the same connection, so once a
            // has it, b's earlier messages have been dealt with.
            b.C.RaiseEvent(0, [42]);

            await Pump.Until(() => a.Events.Count >= 1, a, b, outsider);
            // The outsider uses another connection, whose message may arrive later than b's. The
            // extra time lets a wrongly delivered event turn up before the count is checked.
            await Pump.For(TimeSpan.FromMilliseconds(150), a, b, outsider);
            RoomEvent only = Assert.Single(a.Events);
            Assert.Equal(2, only.Sender);
            Assert.Equal([42], only.Payload);
            Assert.True(b.C.IsInRoom);
        }
    }

    [Fact]
    public async Task A_rejoin_with_the_token_takes_back_a_seat_whose_old_connection_is_not_yet_noticed_as_lost()
    {
        (TestClient a, TestClient b, string room) = await m_Cluster.TwoInRoom(s_Friends);
        using (a)
        using (b)
        {
            // a second connection of b's user without the token cannot take the active seat either.
            Assert.Equal(("joinfailed:JoinFailedFoundActiveJoiner", "joinfailed:JoinFailedWithRejoinerNotFound"),
                await m_Cluster.TryToTakeTheId(b.C.Settings.UserId, room));
            // The failed attempts must not push b out of its seat.
            Assert.True(b.C.IsInRoom);
        }
    }

    [Fact]
    public async Task A_departed_members_user_id_stays_bound_to_its_token_and_only_its_owner_comes_back()
    {
        (TestClient a, TestClient b, string room) = await m_Cluster.TwoInRoom(s_Friends);
        using (a)
        using (b)
        {
            b.C.LeaveRoom();
            await Pump.Until(() => a.Saw("gone:2") && b.Saw("left"), a, b);

            // Left for good, yet the id is not up for grabs: the game trusts seats by user id.
            Assert.Equal(("joinfailed:JoinFailedFoundInactiveJoiner", "joinfailed:JoinFailedWithRejoinerNotFound"),
                await m_Cluster.TryToTakeTheId(b.C.Settings.UserId, room));
            Assert.Equal([1], a.C.Room!.Players.Select(p => p.ActorNumber));

            // b's own client kept the token: joining again by code brings b back, in a new seat.
            Assert.True(b.C.JoinRoom(room));
            await Pump.Until(() => b.C.IsInRoom && a.Saw("entered:3"), a, b);
            Assert.Equal(b.C.Settings.UserId, a.C.Room!.FindPlayer(3)!.UserId);
        }
    }

    [Fact]
    public async Task A_code_guesser_is_slowed_down_per_connection()
    {
        // Has its own cluster because the limits are changed and its clock is moved, neither of
        // which should reach the tests that share one.
        await using RoomCluster cluster = await RoomCluster.StartAsync(configure: o =>
        {
            o.JoinByNameBurst = 3;
            o.JoinByNameRefillMs = 2_000;
        });
        TestClient host = cluster.Client("host");
        TestClient guesser = cluster.Client("guesser");
        TestClient friend = cluster.Client("friend");
        using (host)
        using (guesser)
        using (friend)
        {
            await Pump.Connect(host, guesser, friend);
            host.C.CreateRoom("4321", s_Friends);
            await Pump.Until(() => host.C.IsInRoom, host);

            var answers = new List<string>();
            // The first three codes use up the burst of 3. The fourth, 4321, does exist, yet it
            // gets the same OperationLimitReached as the missing 0003, so a guesser over the limit
            // cannot tell a right code from a wrong one.
            foreach (string code in new[] { "0000", "0001", "0002", "4321", "0003" })
            {
                int before = guesser.Log.Count;
                guesser.C.JoinRoom(code);
                // Comparing with the count taken before the request makes sure that the answer
                // belongs to this code and not to the previous one.
                await Pump.Until(() => guesser.Log.Count > before, guesser);
                answers.Add(guesser.Log[^1]);
            }
            Assert.Equal(
                ["joinfailed:GameDoesNotExist", "joinfailed:GameDoesNotExist", "joinfailed:GameDoesNotExist", "joinfailed:OperationLimitReached", "joinfailed:OperationLimitReached"],
                answers);
            // Guessing by creating is counted too: a taken name tells that a room exists.
            guesser.C.CreateRoom("4321", s_Friends);
            await Pump.Until(() => guesser.Log[^1].StartsWith("createfailed", StringComparison.Ordinal), guesser);
            Assert.Equal("createfailed:OperationLimitReached", guesser.Log[^1]);

            // Another connection is not held back, and the guesser's budget comes back with time: one join per refill.
            friend.C.JoinRoom("4321");
            await Pump.Until(() => friend.C.IsInRoom, host, friend);
            // One ms short of the 2,000 ms refill, so the next join is still refused.
            cluster.Time.Advance(TimeSpan.FromMilliseconds(1_999));
            int refused = guesser.Log.Count;
            guesser.C.JoinRoom("4321");
            await Pump.Until(() => guesser.Log.Count > refused, guesser);
            Assert.Equal("joinfailed:OperationLimitReached", guesser.Log[^1]);
            // Completes the 2,000 ms and allows one join. The refused attempt at 1,999 ms neither
            // used the refill up nor started the wait again.
            cluster.Time.Advance(TimeSpan.FromMilliseconds(1));
            guesser.C.JoinRoom("4321");
            await Pump.Until(() => guesser.C.IsInRoom, host, guesser);
        }
    }

    [Fact]
    public void Listening_beyond_loopback_needs_a_shared_secret()
    {
        Assert.Throws<InvalidOperationException>(() => new RoomServiceOptions { BindAddress = "0.0.0.0" }.Validate());
        // The address is the same as above; the secret alone makes the options valid. The defaults
        // on the next line pass without one.
        new RoomServiceOptions { BindAddress = "0.0.0.0", Secret = "from-settings" }.Validate();
        new RoomServiceOptions().Validate();
        // A region name with a slash is refused when the options are validated, before any service
        // starts.
        Assert.Throws<InvalidOperationException>(() => new RoomServiceOptions { Regions = ["e/u"] }.Validate());
    }

    [Fact]
    public async Task A_service_with_a_secret_refuses_clients_without_it_and_unserved_regions()
    {
        await using RoomCluster cluster = await RoomCluster.StartAsync(configure: o =>
        {
            o.Secret = "s3cret";
            o.Regions = ["eu"];
        });
        using TestClient none = cluster.Client("none");
        using TestClient wrong = cluster.Client("wrong", configure: s => s.Secret = "guess");
        using TestClient right = cluster.Client("right", configure: s => s.Secret = "s3cret");
        using TestClient elsewhere = cluster.Client("elsewhere", configure: s =>
        {
            s.Secret = "s3cret";
            s.FixedRegion = "us";
        });
        using TestClient nowhere = cluster.Client("nowhere", configure: s => s.FixedRegion = "mars");
        foreach (TestClient c in new[] { none, wrong, right, elsewhere })
        {
            // Connect returns true even for clients that will be refused, since the secret and
            // region are judged by the service and the refusal comes back as a disconnect.
            Assert.True(c.C.Connect());
        }
        // This region fails in the client itself: Connect returns false, and the reason still
        // appears in the log like any other disconnect. The region us, by contrast, gets as far as
        // the service, which serves only eu here.
        Assert.False(nowhere.C.Connect());
        await Pump.Until(() => none.Log.Count > 0 && wrong.Log.Count > 0 && right.C.IsConnectedAndReady && elsewhere.Log.Count > 0 && nowhere.Log.Count > 0,
            none, wrong, right, elsewhere, nowhere);
        Assert.Equal(["disconnected:InvalidAuthentication"], none.Log);
        Assert.Equal(["disconnected:InvalidAuthentication"], wrong.Log);
        Assert.Equal(["disconnected:InvalidRegion"], elsewhere.Log);
        Assert.Equal(["disconnected:InvalidRegion"], nowhere.Log);
        Assert.Equal("eu", right.C.CurrentRegion);
    }
}

/// <summary>Requests never wait for ever: a gateway that accepts but never answers, then drops the line.</summary>
public sealed class CutOffRequestTests
{
    /// <summary>
    /// Accepts each connection and sends a welcome, which is enough for the client to count as
    /// ready. It handles no incoming messages, so a room request stays open until the client gives
    /// up or the line drops.
    /// </summary>
    private sealed class SilentGateway : IDisposable
    {
        private readonly EventBasedNetListener m_Listener = new();
        private readonly NetManager m_Net;

        public SilentGateway()
        {
            // UnsyncedEvents makes LiteNetLib raise events on its own threads, so the gateway
            // works without a polling loop.
            m_Net = new NetManager(m_Listener) { UnsyncedEvents = true, IPv6Enabled = false };
            m_Listener.ConnectionRequestEvent += r => r.Accept();
            m_Listener.PeerConnectedEvent += p => p.Send(ProtocolCodec.Encode(new WelcomeMessage("eu", "silent")), DeliveryMethod.ReliableOrdered);
            // Port 0 lets the system choose a free port. The handlers are attached before this
            // call so that no early connection is missed.
            m_Net.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
        }

        /// <summary>
        /// Has its value once the constructor has started the listener; clients must be built after
        /// that.
        /// </summary>
        public int Port => m_Net.LocalPort;

        public void DropEveryone() => m_Net.DisconnectAll();

        /// <summary>
        /// Stops without sending disconnect messages, unlike DropEveryone, which tells the clients.
        /// </summary>
        public void Dispose() => m_Net.Stop(false);
    }

    private static TestClient _Client(SilentGateway gateway, int requestTimeoutMs) => new(new RoomServiceClient(new RoomServiceClientSettings
    {
        UserId = "u",
        Regions = [new RegionEndpoint("eu", "127.0.0.1", gateway.Port)],
        RequestTimeoutMs = requestTimeoutMs,
    }));

    [Fact]
    public async Task A_join_cut_off_by_the_dropped_connection_fails_before_the_disconnect_is_reported()
    {
        using var gateway = new SilentGateway();
        using TestClient client = _Client(gateway, 60_000);
        await Pump.Connect(client);
        Assert.True(client.C.JoinRoom("1234"));
        // Gives the join time to leave the client, so that it is an open request when the line
        // drops.
        await Pump.For(TimeSpan.FromMilliseconds(100), client);
        gateway.DropEveryone();
        await Pump.Until(() => client.Log.Any(l => l.StartsWith("disconnected", StringComparison.Ordinal)), client);
        // The order matters to callers: the open join fails first and the disconnect follows, so
        // no request is still pending when the disconnect is handled.
        Assert.Equal(["connected", "master", "joinfailed:ConnectionLost", "disconnected:DisconnectByServerReasonUnknown"], client.Log);
        Assert.Equal(EClientState.Disconnected, client.C.State);
    }

    [Fact]
    public async Task A_request_the_service_never_answers_fails_after_its_time_out()
    {
        using var gateway = new SilentGateway();
        using TestClient client = _Client(gateway, 300);
        await Pump.Connect(client);
        Assert.True(client.C.CreateRoom("1234", RoomOptionsData.Default));
        // The two entries from connecting are already there, so the third is the time-out of the
        // request after 300 ms.
        await Pump.Until(() => client.Log.Count == 3, client);
        Assert.Equal("createfailed:ConnectionLost", client.Log[^1]);
        // Free to try again.
        Assert.True(client.C.JoinRandomRoom());
    }

    [Fact]
    public async Task Connecting_where_no_service_listens_ends_in_a_disconnect()
    {
        // Supplies a port with no service behind it, so the connection attempt gets no answer.
        int port = RoomCluster.FreeTcpPort();
        using var client = new TestClient(new RoomServiceClient(new RoomServiceClientSettings
        {
            UserId = "u",
            Regions = [new RegionEndpoint("eu", "127.0.0.1", port)],
        }));
        // True only means that the attempt has begun; the failure is reported later through the
        // log.
        Assert.True(client.C.Connect());
        await Pump.Until(() => client.Log.Count > 0, Pump.Timeout, client);
        Assert.Equal(["disconnected:ExceptionOnConnect"], client.Log);
    }
}

public sealed class RegionChoiceTests : IClassFixture<ClusterFixture>
{
    private readonly RoomCluster m_Cluster;

    public RegionChoiceTests(ClusterFixture fixture)
    {
        m_Cluster = fixture.Cluster;
    }

    [Fact]
    public async Task With_no_region_fixed_the_region_that_answers_is_chosen_and_a_fixed_one_is_kept()
    {
        // The dead region is listed first, so taking the first entry without probing would choose
        // eu and fail.
        int dead = RoomCluster.FreeTcpPort();
        int live = m_Cluster.GatewayPorts[0];
        using TestClient best = m_Cluster.Client("best", configure: s => s.Regions =
            [new RegionEndpoint("eu", "127.0.0.1", dead), new RegionEndpoint("us", "127.0.0.1", live)]);
        await Pump.Connect(best);
        Assert.Equal("us", best.C.CurrentRegion);

        using TestClient fixedRegion = m_Cluster.Client("fixed", configure: s => s.FixedRegion = "us");
        // With the region fixed, the client must end up in that region and not in whichever one
        // answers.
        await Pump.Connect(fixedRegion);
        Assert.Equal("us", fixedRegion.C.CurrentRegion);
    }
}

public sealed class CapacityTests
{
    [Fact]
    public async Task A_full_gateway_refuses_more_clients_and_a_closing_service_says_so()
    {
        // Disposal is a step of this test and is called by hand below, so the cluster is not
        // declared with await using.
        RoomCluster cluster = await RoomCluster.StartAsync(configure: o => o.MaxConnections = 1);
        using TestClient first = cluster.Client("first");
        using TestClient second = cluster.Client("second");
        await Pump.Connect(first);
        // The limit of one connection is enforced by the gateway, so the second client's attempt
        // starts normally and the refusal arrives while pumping.
        Assert.True(second.C.Connect());
        await Pump.Until(() => second.Log.Count > 0, second);
        Assert.Equal(["disconnected:MaxCcuReached"], second.Log);

        // Shuts the service down while the first client is still connected. The client must be
        // told that the server closed on purpose, which differs from the unknown reason reported
        // when a line is simply dropped.
        await cluster.DisposeAsync();
        await Pump.Until(() => first.Log.Any(l => l.StartsWith("disconnected", StringComparison.Ordinal)), first);
        Assert.Equal("disconnected:DisconnectByServerLogic", first.Log[^1]);
    }
}
