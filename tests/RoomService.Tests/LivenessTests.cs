using Orleans;
using Orleans.Core.Internal;
using Microsoft.Extensions.DependencyInjection;
using RoomService.Tests.Support;
using Tazun.RoomService.Grains;
using Tazun.RoomService.Protocol;

namespace RoomService.Tests;

/// <summary>A seat whose gateway falls silent (its silo crashed) is freed, while live members stay.</summary>
public sealed class LivenessTests
{
    private sealed class Mailbox : IClientObserver
    {
        public Task Deliver(byte[] message, Guid[] memberships, long[] sequences) => Task.CompletedTask;
    }

    /// <summary>Counts the heartbeats rooms have taken in.</summary>
    private sealed class HeartbeatCounter : IIncomingGrainCallFilter
    {
        private long m_Count;

        public long Count => Interlocked.Read(ref m_Count);

        public async Task Invoke(IIncomingGrainCallContext context)
        {
            await context.Invoke();
            if (context.MethodName == nameof(IRoomGrain.Heartbeat))
            {
                Interlocked.Increment(ref m_Count);
            }
        }
    }

    /// <summary>
    /// Moves the clock to the gateway's next heartbeat and waits until the room has taken it in, so the
    /// live member is never left unheard of for more than one period, however slowly the machine runs.
    /// </summary>
    private static async Task _OneHeartbeat(RoomCluster cluster, HeartbeatCounter heartbeats, TestClient a)
    {
        await Pump.Until(() => cluster.Time.UntilNextTimer != null, a);
        long before = heartbeats.Count;
        cluster.Time.Advance(cluster.Time.UntilNextTimer!.Value);
        await Pump.Until(() => heartbeats.Count > before, a);
    }

    [Fact]
    public async Task A_member_whose_gateway_stops_answering_turns_inactive_and_the_master_moves_on()
    {
        var heartbeats = new HeartbeatCounter();
        await using RoomCluster cluster = await RoomCluster.StartAsync(
            configure: o => o.HeartbeatMs = 200,
            services: s => s.AddSingleton<IIncomingGrainCallFilter>(heartbeats));
        using TestClient a = cluster.Client("alive");
        await Pump.Connect(a);
        a.C.CreateRoom("ghosts", new RoomOptionsData(true, true, false, 4, -1, 1_000));
        await Pump.Until(() => a.C.IsInRoom, a);

        // A member joined through a gateway that then vanished without a word.
        IGrainFactory grains = cluster.Grains();
        var mailbox = new Mailbox();
        IClientObserver silent = grains.CreateObjectReference<IClientObserver>(mailbox);
        IRoomGrain room = grains.GetGrain<IRoomGrain>(a.C.CurrentRegion + "/2/ghosts");
        Guid ghost = Guid.NewGuid();
        JoinReply reply = await room.Join(new JoinerInfo("ghost", "Ghost", ghost, silent), random: false);
        Assert.Equal(ERoomError.Ok, reply.Error);
        await Pump.Until(() => a.Saw("entered:2"), a);
        Assert.True(a.C.SetMasterClient(2));
        await Pump.Until(() => a.Saw("master:2"), a);

        DateTime end = DateTime.UtcNow + Pump.Timeout;
        while (!(a.Saw("inactive:2") && a.Saw("master:1")))
        {
            Assert.True(DateTime.UtcNow < end, "The silent member was never dropped; log: " + string.Join(",", a.Log));
            await _OneHeartbeat(cluster, heartbeats, a);
        }
        // Well beyond three periods more, kept only by its gateway's heartbeats: the live member stays.
        for (int i = 0; i < 5; i++)
        {
            await _OneHeartbeat(cluster, heartbeats, a);
        }
        await Pump.For(TimeSpan.FromMilliseconds(500), a);
        Assert.True(a.C.IsInRoom);
        Assert.False(a.C.Room!.FindPlayer(1)!.IsInactive);
        Assert.DoesNotContain("inactive:1", a.Log);
        // The freed seat's old membership reaches nobody: its event is dropped, as is a request after it.
        byte[] stale = ProtocolCodec.EventFromRequest(ProtocolCodec.Encode(new RaiseEventRequest(0, [], [1])), out int[] everyone);
        await room.RaiseEvent(ghost, 1, everyone, stale);
        Assert.Equal(ERoomError.OperationNotAllowedInCurrentState, await room.SetOptions(ghost, RoomOptionsData.Default));
        await Pump.For(TimeSpan.FromMilliseconds(200), a);
        Assert.Empty(a.Events);
        GC.KeepAlive(mailbox);
    }

    [Fact]
    public async Task A_room_that_lost_its_state_sends_its_members_back_and_its_closed_re_creation_takes_in_only_the_members_it_expects()
    {
        var heartbeats = new HeartbeatCounter();
        await using RoomCluster cluster = await RoomCluster.StartAsync(
            configure: o => o.HeartbeatMs = 200,
            services: s => s.AddSingleton<IIncomingGrainCallFilter>(heartbeats));
        using TestClient a = cluster.Client("a-lost");
        using TestClient b = cluster.Client("b-lost");
        using TestClient stranger = cluster.Client("stranger");
        TestClient[] all = [a, b, stranger];
        await Pump.Connect(all);
        a.C.CreateRoom("lost", new RoomOptionsData(true, true, false, 4, -1, 1_000));
        await Pump.Until(() => a.C.IsInRoom, all);
        b.C.JoinRoom("lost");
        await Pump.Until(() => b.C.IsInRoom && a.Saw("entered:2"), all);

        // The room's state goes, as with the silo it lived on; the gateway's next heartbeat finds it empty.
        IRoomGrain room = cluster.Grains().GetGrain<IRoomGrain>(a.C.CurrentRegion + "/2/lost");
        await room.Cast<IGrainManagementExtension>().DeactivateOnIdle();
        // One heartbeat carries both memberships (one gateway, one room).
        await _OneHeartbeat(cluster, heartbeats, a);
        await Pump.Until(() => !a.C.IsInRoom && !b.C.IsInRoom, all);
        // Out of the room and back on the service, as after a reconnect (a game rejoins from there).
        foreach (TestClient member in new[] { a, b })
        {
            Assert.Equal(["left", "master"], member.Log.Skip(member.Log.LastIndexOf("left")));
            Assert.True(member.C.IsConnectedAndReady);
        }

        // Made anew closed, as a game's room is: the member it expects has its seat waiting, inactive, as if
        // away; it comes back by a rejoin, and nobody else gets in.
        Assert.True(a.C.CreateRoom("lost", new RoomOptionsData(true, false, false, 4, -1, 1_000), expectedUsers: ["b-lost", "a-lost"]));
        await Pump.Until(() => a.C.IsInRoom, all);
        Assert.Equal([(1, false), (2, true)], a.C.Room!.Players.OrderBy(p => p.ActorNumber).Select(p => (p.ActorNumber, p.IsInactive)));
        stranger.C.JoinRoom("lost");
        await Pump.Until(() => stranger.Saw("joinfailed:GameClosed"), all);
        int entered = a.Log.Count(l => l == "entered:2");
        b.C.RejoinRoom("lost");
        await Pump.Until(() => b.C.IsInRoom && a.Log.Count(l => l == "entered:2") > entered, all);
        Assert.Equal(2, b.C.Room!.LocalActor);
        // Taken once: the seat's token is now the rejoiner's, and a second connection under the id is refused.
        (string join, string rejoin) = await cluster.TryToTakeTheId("b-lost", "lost");
        Assert.Equal(("joinfailed:JoinFailedFoundActiveJoiner", "joinfailed:JoinFailedWithRejoinerNotFound"), (join, rejoin));
    }

    [Fact]
    public async Task Events_that_overtake_one_raised_earlier_wait_for_it_and_go_without_it_when_it_never_comes()
    {
        await using RoomCluster cluster = await RoomCluster.StartAsync();
        using TestClient a = cluster.Client("watcher");
        await Pump.Connect(a);
        a.C.CreateRoom("order", new RoomOptionsData(true, true, false, 4, -1, 1_000));
        await Pump.Until(() => a.C.IsInRoom, a);
        IGrainFactory grains = cluster.Grains();
        var mailbox = new Mailbox();
        IRoomGrain room = grains.GetGrain<IRoomGrain>(a.C.CurrentRegion + "/2/order");
        Guid sender = Guid.NewGuid();
        Assert.Equal(ERoomError.Ok, (await room.Join(new JoinerInfo("sender", "Sender", sender, grains.CreateObjectReference<IClientObserver>(mailbox)), random: false)).Error);
        await Pump.Until(() => a.Saw("entered:2"), a);

        // The calls arrive 1, 3, 2 (as they may while a room is placed anew), then 5 without 4.
        foreach (long sequence in new long[] { 1, 3, 2, 5 })
        {
            byte[] e = ProtocolCodec.EventFromRequest(ProtocolCodec.Encode(new RaiseEventRequest((byte)sequence, [], [])), out int[] everyone);
            await room.RaiseEvent(sender, sequence, everyone, e);
        }
        await Pump.Until(() => a.Events.Count == 3, a);
        Assert.Equal([1, 2, 3], a.Events.Select(e => (int)e.Code));
        // The lost one does not hold the sender's later events for ever.
        await Pump.Until(() => a.Events.Count == 4, a);
        Assert.Equal(5, a.Events[3].Code);
        GC.KeepAlive(mailbox);
    }
}
