using System.Net;
using RoomService.Tests.Support;
using Tazun.RoomService.Client;
using Tazun.RoomService.Protocol;

namespace RoomService.Tests;

/// <summary>
/// Limits that hold whatever one client does over many connections: code sweeps, connection storms,
/// floods of large events and clients that stop reading. Each test runs a service with small limits
/// of its own and a clock that moves only when the test says so.
/// </summary>
public sealed class AbuseLimitTests
{
    private static readonly RoomOptionsData s_Friends = new(true, true, false, 8, 5_000, 1_000);

    private static Action<RoomServiceClientSettings> _From(string address) => s => s.LocalAddress = IPAddress.Parse(address);

    /// <summary>Asks for each code in turn and returns the answers (joined, or the failure).</summary>
    private static async Task<List<string>> _Try(TestClient client, params string[] codes)
    {
        var answers = new List<string>();
        foreach (string code in codes)
        {
            int before = client.Log.Count;
            Assert.True(client.C.JoinRoom(code));
            await Pump.Until(() => client.Log.Count > before && (client.C.IsInRoom || client.Log[^1].StartsWith("joinfailed", StringComparison.Ordinal)), client);
            answers.Add(client.C.IsInRoom ? "joined" : client.Log[^1]);
        }
        return answers;
    }

    /// <summary>The flooder and a second member join the first one's room.</summary>
    private static async Task _MeetInOneRoom(TestClient flooder, TestClient first, TestClient second)
    {
        TestClient[] all = [flooder, first, second];
        await Pump.Connect(all);
        first.C.CreateRoom("room", s_Friends);
        await Pump.Until(() => first.C.IsInRoom, all);
        flooder.C.JoinRoom("room");
        second.C.JoinRoom("room");
        await Pump.Until(() => flooder.C.IsInRoom && second.C.IsInRoom && first.Saw("entered:2") && first.Saw("entered:3"), all);
    }

    /// <summary>Small events to everyone, as fast as the connection takes them, letting the others read every 200.</summary>
    private static async Task _Flood(TestClient flooder, int count, TestClient[] all)
    {
        for (int i = 0; i < count; i++)
        {
            flooder.C.RaiseEvent(7, new byte[64]);
            if (i % 200 == 0)
            {
                await Pump.For(TimeSpan.FromMilliseconds(20), all);
            }
        }
    }

    /// <summary>The two others are still in the room, still reach each other, and were never disconnected.</summary>
    private static async Task _TheOthersPlayOn(TestClient first, TestClient second, TestClient[] all)
    {
        Assert.True(first.C.IsInRoom && second.C.IsInRoom);
        Assert.True(first.C.RaiseEvent(3, [1]));
        await Pump.Until(() => second.Events.Any(e => e.Code == 3), all);
        Assert.DoesNotContain(first.Log, l => l.StartsWith("disconnected", StringComparison.Ordinal));
        Assert.DoesNotContain(second.Log, l => l.StartsWith("disconnected", StringComparison.Ordinal));
    }

    private static async Task<TestClient> _Host(RoomCluster cluster, string code)
    {
        TestClient host = cluster.Client("host");
        await Pump.Connect(host);
        host.C.CreateRoom(code, s_Friends);
        await Pump.Until(() => host.C.IsInRoom, host);
        return host;
    }

    [Fact]
    public async Task Failed_joins_by_code_are_counted_per_address_over_all_its_connections_and_joins_that_get_in_cost_nothing()
    {
        await using RoomCluster cluster = await RoomCluster.StartAsync(configure: o =>
        {
            o.JoinByNameBurst = 2;
            o.FailedJoinsPerAddressBurst = 3;
            o.FailedJoinsPerAddressRefillMs = 10_000;
        });
        using TestClient host = await _Host(cluster, "4321");

        // A household behind one address: every member gets in, however many they are.
        var friends = Enumerable.Range(0, 5).Select(i => cluster.Client("friend" + i)).ToList();
        await Pump.Connect([.. friends]);
        foreach (TestClient friend in friends)
        {
            Assert.Equal(["joined"], await _Try(friend, "4321"));
        }

        // A sweep over fresh connections of that address: three misses in all, then nothing, right code or not.
        using TestClient first = cluster.Client("sweep1");
        using TestClient second = cluster.Client("sweep2");
        using TestClient third = cluster.Client("sweep3");
        using TestClient elsewhere = cluster.Client("elsewhere", configure: _From("127.0.0.2"));
        await Pump.Connect(first, second, third, elsewhere);
        Assert.Equal(["joinfailed:GameDoesNotExist", "joinfailed:GameDoesNotExist"], await _Try(first, "0000", "0001"));
        Assert.Equal(["joinfailed:GameDoesNotExist", "joinfailed:OperationLimitReached"], await _Try(second, "0002", "4321"));
        Assert.Equal(["joinfailed:OperationLimitReached"], await _Try(third, "4321"));

        // Another address is not held back, and the swept address gets one more try per refill.
        Assert.Equal(["joined"], await _Try(elsewhere, "4321"));
        cluster.Time.Advance(TimeSpan.FromMilliseconds(9_999));
        Assert.Equal(["joinfailed:OperationLimitReached"], await _Try(third, "4321"));
        cluster.Time.Advance(TimeSpan.FromMilliseconds(1));
        Assert.Equal(["joined"], await _Try(third, "4321"));
        friends.ForEach(f => f.Dispose());
    }

    [Fact]
    public async Task Failed_joins_by_code_are_counted_across_the_service_over_all_addresses()
    {
        await using RoomCluster cluster = await RoomCluster.StartAsync(configure: o =>
        {
            o.FailedJoinsServiceBurst = 4;
            o.FailedJoinsServiceRefillMs = 10_000;
        });
        using TestClient host = await _Host(cluster, "4321");
        var sweepers = Enumerable.Range(2, 5).Select(i => cluster.Client("sweep" + i, configure: _From("127.0.0." + i))).ToList();
        await Pump.Connect([.. sweepers]);
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(["joinfailed:GameDoesNotExist"], await _Try(sweepers[i], "000" + i));
        }
        // The fifth address has not tried anything, yet the service's budget is spent for all.
        Assert.Equal(["joinfailed:OperationLimitReached"], await _Try(sweepers[4], "4321"));
        cluster.Time.Advance(TimeSpan.FromMilliseconds(10_000));
        Assert.Equal(["joined"], await _Try(sweepers[4], "4321"));
        sweepers.ForEach(s => s.Dispose());
    }

    [Fact]
    public async Task New_connections_are_limited_per_address_and_second()
    {
        await using RoomCluster cluster = await RoomCluster.StartAsync(configure: o =>
        {
            o.NewConnectionsPerAddressBurst = 3;
            o.NewConnectionsPerAddressPerSecond = 1;
        });
        // From an address no other test uses: a client of another test still resending its connect
        // request to a port this gateway was given after it would take a token of 127.0.0.1's.
        const string k_Address = "127.0.0.41";
        var allowed = Enumerable.Range(0, 3).Select(i => cluster.Client("c" + i, configure: _From(k_Address))).ToList();
        await Pump.Connect([.. allowed]);
        using TestClient fourth = cluster.Client("c3", configure: _From(k_Address));
        using TestClient elsewhere = cluster.Client("other", configure: _From("127.0.0.2"));
        Assert.True(fourth.C.Connect());
        await Pump.Until(() => fourth.Log.Count > 0, fourth);
        Assert.Equal(["disconnected:DisconnectByOperationLimit"], fourth.Log);
        await Pump.Connect(elsewhere);

        // Later the address may connect again. A busy machine can still deliver a resent request of the
        // refused attempt after the clock moves, and that request takes a token of its own: refill enough
        // for it and for the new attempt, so the test asserts the refill and not the network's timing.
        cluster.Time.Advance(TimeSpan.FromSeconds(3));
        await Pump.Connect(fourth);
        allowed.ForEach(c => c.Dispose());
    }

    [Fact]
    public async Task A_flooding_connection_waits_for_its_byte_budget_while_others_pass_and_is_dropped_past_its_queue_bound()
    {
        const int k_Large = 1_000_000;
        await using RoomCluster cluster = await RoomCluster.StartAsync(configure: o =>
        {
            o.EventBytesBurst = 1 << 20;
            o.EventBytesPerSecond = 1 << 20;
            o.MaxQueuedBytes = 3 << 20;
        });
        using TestClient flooder = cluster.Client("flooder");
        using TestClient victim = cluster.Client("victim");
        using TestClient honest = cluster.Client("honest");
        using TestClient friend = cluster.Client("friend");
        TestClient[] all = [flooder, victim, honest, friend];
        await Pump.Connect(all);
        flooder.C.CreateRoom("flood", s_Friends);
        honest.C.CreateRoom("quiet", s_Friends);
        await Pump.Until(() => flooder.C.IsInRoom && honest.C.IsInRoom, all);
        victim.C.JoinRoom("flood");
        friend.C.JoinRoom("quiet");
        await Pump.Until(() => victim.C.IsInRoom && friend.C.IsInRoom && flooder.Saw("entered:2") && honest.Saw("entered:2"), all);

        // The first large event fits the burst; the second waits for the budget to refill.
        Assert.True(flooder.C.RaiseEvent(1, new byte[k_Large]));
        Assert.True(flooder.C.RaiseEvent(2, new byte[k_Large]));
        Assert.True(honest.C.RaiseEvent(3, [42]));
        await Pump.Until(() => friend.Events.Count == 1 && victim.Events.Count == 1, all);
        await Pump.For(TimeSpan.FromMilliseconds(300), all);
        Assert.Equal([(byte)1], victim.Events.Select(e => e.Code));
        cluster.Time.Advance(TimeSpan.FromSeconds(1));
        await Pump.Until(() => victim.Events.Count == 2, all);
        Assert.Equal(k_Large, victim.Events[1].Payload.Length);

        // More than the connection may have waiting: it is dropped, and the others carry on.
        for (int i = 0; i < 5; i++)
        {
            flooder.C.RaiseEvent(4, new byte[k_Large]);
        }
        await Pump.Until(() => flooder.Saw("disconnected:DisconnectByOperationLimit"), all);
        Assert.True(honest.C.RaiseEvent(3, [43]));
        await Pump.Until(() => friend.Events.Count == 2, all);
    }

    [Fact]
    public async Task A_member_flooding_small_events_is_held_to_its_fan_out_budget_and_removed_while_the_others_keep_playing()
    {
        await using RoomCluster cluster = await RoomCluster.StartAsync(configure: o =>
        {
            o.EventFanoutBurst = 200;
            o.EventFanoutPerSecond = 100;
            o.RoomEventFanoutBurst = 1_000;
            o.RoomEventFanoutPerSecond = 500;
            o.EventsRefusedBeforeRemoval = 500;
            // The room's own budget under test: the gateway lets all of it through.
            o.EventsPerConnectionBurst = 1_000_000;
        });
        using TestClient flooder = cluster.Client("flooder");
        using TestClient first = cluster.Client("first");
        using TestClient second = cluster.Client("second");
        TestClient[] all = [flooder, first, second];
        await _MeetInOneRoom(flooder, first, second);

        // Small events to everyone, as fast as the connection takes them: two deliveries each.
        await _Flood(flooder, 3_000, all);
        await Pump.Until(() => flooder.Saw("left") || flooder.Saw("disconnected:DisconnectByServerLogic"), all);

        // Its budget reached the others (a burst of 200 deliveries: 100 events each), no more, and they stayed.
        Assert.InRange(first.Events.Count(e => e.Code == 7), 90, 100);
        Assert.InRange(second.Events.Count(e => e.Code == 7), 90, 100);
        await _TheOthersPlayOn(first, second, all);
    }

    [Fact]
    public async Task A_flood_past_the_connections_event_count_is_dropped_at_its_gateway_and_the_gateway_removes_the_flooder()
    {
        await using RoomCluster cluster = await RoomCluster.StartAsync(configure: o =>
        {
            // The room would let everything through and never remove anyone: what holds is the gateway.
            o.EventFanoutBurst = 1_000_000;
            o.RoomEventFanoutBurst = 1_000_000;
            o.EventsRefusedBeforeRemoval = 1_000_000;
            o.EventsPerConnectionBurst = 50;
            o.EventsPerConnectionPerSecond = 10;
            o.EventsDroppedAtGatewayBeforeRemoval = 300;
        });
        using TestClient flooder = cluster.Client("flooder");
        using TestClient first = cluster.Client("first");
        using TestClient second = cluster.Client("second");
        TestClient[] all = [flooder, first, second];
        await _MeetInOneRoom(flooder, first, second);

        await _Flood(flooder, 2_000, all);
        await Pump.Until(() => flooder.Saw("left"), all);
        await Pump.For(TimeSpan.FromMilliseconds(300), all);

        // The burst of 50 reached the others (the clock stands still: no refill), nothing of the rest.
        Assert.Equal(50, first.Events.Count(e => e.Code == 7));
        Assert.Equal(50, second.Events.Count(e => e.Code == 7));
        await _TheOthersPlayOn(first, second, all);
    }

    [Fact]
    public async Task A_client_that_stops_taking_its_messages_is_dropped_instead_of_queuing_without_end()
    {
        await using RoomCluster cluster = await RoomCluster.StartAsync(configure: o =>
        {
            o.MaxOutboundPackets = 200;
            // Far beyond the test: the limit, not the silence, must drop it.
            o.DisconnectTimeoutMs = 120_000;
        });
        Action<RoomServiceClientSettings> patient = s => s.DisconnectTimeoutMs = 120_000;
        using TestClient sender = cluster.Client("sender", configure: patient);
        using TestClient stuck = cluster.Client("stuck", configure: patient);
        await Pump.Connect(sender, stuck);
        sender.C.CreateRoom("stuck", s_Friends);
        await Pump.Until(() => sender.C.IsInRoom, sender);
        stuck.C.JoinRoom("stuck");
        await Pump.Until(() => stuck.C.IsInRoom && sender.Saw("entered:2"), sender, stuck);

        // From here on the stuck client is never serviced: it reads and acknowledges nothing.
        Assert.True(sender.C.RaiseEvent(1, new byte[1_000_000], [2]));
        for (int i = 0; i < 20 && !sender.Saw("inactive:2"); i++)
        {
            sender.C.RaiseEvent(0, [1], [2]);
            await Pump.For(TimeSpan.FromMilliseconds(50), sender);
        }
        await Pump.Until(() => sender.Saw("inactive:2"), sender);
    }
}
