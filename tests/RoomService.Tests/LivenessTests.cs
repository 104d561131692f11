using Orleans;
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
}
