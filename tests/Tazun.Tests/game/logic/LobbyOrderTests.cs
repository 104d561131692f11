using Tazun.Action;
using Tazun.Data;
using Tazun.Logic;
using Tazun.Tests.Actions;
using Tazun.Tests.Harness;

namespace Tazun.Tests.Logic;

/// <summary>
/// Lobby moves of several devices that cross on their way through the room: every device ends with the
/// master's history, in the master's order, and a newcomer loses none of them.
/// </summary>
public class LobbyOrderTests
{
    /// <summary>A friends' room of <paramref name="devices"/> humans on the shipped rules, in the lobby; device 0 is master.</summary>
    static DeterminismHarness _Room(int devices) =>
        DeterminismHarness.CreateLobby(devices, new TazunLogicFactory(), 9, ShippedContent.Store, static host => new ActionCreateLobby(host, EGameType.PlayWithFriends));

    static string[] _Roots(Device d) => [.. d.Game.LobbyData.LobbyHistory.Actions.Select(static a => a.Type + "#" + a.ActionId)];

    static string _FreeToken(Device d) => LobbyPhaseLogic.GetRandomAvailableToken(d.Context)!.UniqueId!;

    [Theory]
    [InlineData(2, new[] { 0, 1 })]
    [InlineData(3, new[] { 1, 2 })]
    [InlineData(3, new[] { 0, 1, 2 })]
    public void Readies_made_on_several_devices_in_one_frame_are_recorded_in_the_masters_order_everywhere(int devices, int[] ready)
    {
        DeterminismHarness h = _Room(devices);

        // Each registers its own before any has heard of the others'.
        foreach (int i in ready)
        {
            Device d = h.Devices[i];
            d.Register(new ActionToggleLobbyReady(d.UserId));
        }

        h.Settle();

        h.AssertInSync();
        foreach (Device d in h.Devices)
        {
            foreach (int i in ready)
            {
                Assert.Equal((int)EPlayerState.LobbyReady, d.Game.LobbyData.GetLobbyPlayerById(h.Devices[i].UserId)!.LogicStateIndex);
            }
        }
    }

    [Fact]
    public void A_members_move_that_overtakes_the_lobby_on_its_way_to_a_newcomer_is_kept_by_the_newcomer()
    {
        DeterminismHarness h = _Room(2);
        Device member = h.Devices[1];
        Device newcomer = h.AddDevice("user2", 31);
        using var log = new LogCapture();

        // The newcomer is in the room when the member's move leaves, and the master sends it the lobby
        // before the move reaches the master: the move arrives at the newcomer first.
        Assert.True(newcomer.Client.JoinRoom(DeterminismHarness.ROOM_NAME));
        string token = _FreeToken(member);
        member.Register(new ActionSetLobbyPlayerToken(member.UserId, token));
        h.Settle();

        h.AssertInSync();
        Assert.Equal(token, newcomer.Game.LobbyData.GetLobbyPlayerById(member.UserId)!.TokenId);
        Assert.NotNull(newcomer.Game.LobbyData.GetLobbyPlayerById(newcomer.UserId));
        Assert.False(log.Contains("Dropped received message"), string.Join("\n", log.Lines));
    }

    [Fact]
    public void A_newcomer_whose_master_leaves_before_sending_the_lobby_takes_the_new_masters_and_is_seated()
    {
        DeterminismHarness h = _Room(2);
        Device master = h.Master;
        Device member = h.Devices[1];
        Device newcomer = h.AddDevice("user2", 31);

        // The newcomer is in the room, and the master's line goes before it hears of it.
        Assert.True(newcomer.Client.JoinRoom(DeterminismHarness.ROOM_NAME));
        h.Drop(master);
        h.Settle();

        Assert.True(member.Multiplayer.IsMaster());
        Assert.False(newcomer.Multiplayer.AwaitingWholeGame);
        Assert.False(newcomer.Multiplayer.AwaitingResync);
        Assert.NotNull(newcomer.Game.LobbyData.GetLobbyPlayerById(newcomer.UserId));
        h.AssertInSync();
    }

    [Fact]
    public void What_the_master_sent_a_newcomer_before_its_lobby_is_taken_as_part_of_that_lobby()
    {
        DeterminismHarness h = _Room(2);
        Device master = h.Master;
        Device member = h.Devices[1];
        Device newcomer = h.AddDevice("user2", 31);

        // The member's move reaches the master; the newcomer enters; the master passes the move on (the
        // newcomer gets that copy) and makes one of its own, both before it sends the newcomer the lobby.
        member.Register(new ActionSetLobbyPlayerToken(member.UserId, _FreeToken(member)));
        h.Service.Pump();
        Assert.True(newcomer.Client.JoinRoom(DeterminismHarness.ROOM_NAME));
        master.Context.Update();
        master.Register(new ActionSetLobbyPlayerToken(master.UserId, _FreeToken(master)));
        h.Settle();

        h.AssertInSync();
        Assert.Equal(_Roots(master), _Roots(newcomer));
    }
}
