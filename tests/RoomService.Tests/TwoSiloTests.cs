using RoomService.Tests.Support;
using Tazun.RoomService.Protocol;

namespace RoomService.Tests;

/// <summary>Two silos as one cluster: clients on different gateways share rooms and matchmaking.</summary>
public sealed class TwoSiloTests
{
    [Fact]
    public async Task Clients_of_two_silos_meet_by_name_and_by_matchmaking_and_exchange_events()
    {
        await using RoomCluster cluster = await RoomCluster.StartAsync(silos: 2);
        await _MeetAcross(cluster);
    }

    [RedisFact]
    public async Task Two_silos_clustered_through_redis_share_rooms_matchmaking_and_events()
    {
        await using RoomCluster cluster = await RoomCluster.StartAsync(silos: 2, redis: RedisStore.Endpoint);
        await _MeetAcross(cluster);
    }

    private static async Task _MeetAcross(RoomCluster cluster)
    {
        using TestClient a = cluster.Client("a", silo: 0);
        using TestClient b = cluster.Client("b", silo: 1);
        using TestClient c = cluster.Client("c", silo: 1);
        using TestClient d = cluster.Client("d", silo: 0);
        await Pump.Connect(a, b, c, d);

        a.C.CreateRoom("7777", new RoomOptionsData(true, true, false, 4, 5_000, 1_000));
        await Pump.Until(() => a.C.IsInRoom, a);
        b.C.JoinRoom("7777");
        await Pump.Until(() => b.C.IsInRoom && a.Saw("entered:2"), a, b);
        a.C.RaiseEvent(0, [1]);
        b.C.RaiseEvent(0, [2]);
        await Pump.Until(() => a.Events.Count == 1 && b.Events.Count == 1, a, b);
        Assert.Equal((2, 1), (a.Events[0].Sender, b.Events[0].Sender));

        // An online room made behind silo 1 is found from silo 0.
        c.C.CreateRoom(string.Empty, new RoomOptionsData(true, true, true, 4, 5_000, 1_000));
        await Pump.Until(() => c.C.IsInRoom, c);
        d.C.JoinRandomRoom();
        await Pump.Until(() => d.C.IsInRoom, c, d);
        Assert.Equal(c.C.Room!.Name, d.C.Room!.Name);

        // The master's silo loses the client: the other silo's member takes the role.
        a.C.Disconnect();
        await Pump.Until(() => b.Saw("master:2"), a, b);
    }
}
