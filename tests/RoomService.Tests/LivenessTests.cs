using Orleans;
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

    [Fact]
    public async Task A_member_whose_gateway_stops_answering_turns_inactive_and_the_master_moves_on()
    {
        await using RoomCluster cluster = await RoomCluster.StartAsync(configure: o =>
        {
            o.HeartbeatMs = 200;
            o.Time = TimeProvider.System;
        });
        using TestClient a = cluster.Client("alive");
        await Pump.Connect(a);
        a.C.CreateRoom("ghosts", new RoomOptionsData(true, true, false, 4, -1, 1_000));
        await Pump.Until(() => a.C.IsInRoom, a);

        // A member joined through a gateway that then vanished without a word.
        IGrainFactory grains = cluster.Grains();
        var mailbox = new Mailbox();
        IClientObserver silent = grains.CreateObjectReference<IClientObserver>(mailbox);
        IRoomGrain room = grains.GetGrain<IRoomGrain>("eu/2/ghosts");
        Guid ghost = Guid.NewGuid();
        JoinReply reply = await room.Join(new JoinerInfo("ghost", "Ghost", ghost, silent), random: false);
        Assert.Equal(ERoomError.Ok, reply.Error);
        await Pump.Until(() => a.Saw("entered:2"), a);
        Assert.True(a.C.SetMasterClient(2));
        await Pump.Until(() => a.Saw("master:2"), a);

        await Pump.Until(() => a.Saw("inactive:2") && a.Saw("master:1"), a);
        await Pump.For(TimeSpan.FromMilliseconds(500), a);
        Assert.True(a.C.IsInRoom);
        Assert.False(a.C.Room!.FindPlayer(1)!.IsInactive);
        Assert.Equal(ERoomError.OperationNotAllowedInCurrentState, await room.RaiseEvent(ghost, 0, [], [1]));
        GC.KeepAlive(mailbox);
    }
}
