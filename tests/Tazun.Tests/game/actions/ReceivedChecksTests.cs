using Tazun.Action;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Logic;
using Tazun.Players;
using Tazun.Tests.Harness;
using Vesk.Storage.Serializers;

namespace Tazun.Tests.Actions;

public class ReceivedChecksTests
{
    public static TheoryData<string, Func<BaseAction>, bool> Cases => new()
    {
        { "a fair roll", () => BoardDriver.Roll("p0", 1, 6), true },
        { "a seven", () => BoardDriver.Roll("p0", 7, 1), false },
        { "a zero", () => BoardDriver.Roll("p0", 0, 3), false },
        { "an unknown throw", () => new ActionRollDice("p0", [2, 2], (TouchPathDirection.Strength)5, TouchPathDirection.Direction.Left), false },
        { "a known jewel", () => new ActionPickJewel("p0", ShippedContent.Store.GetRecords<Jewel>(ETazunDataType.Jewel)[0].UniqueId), true },
        { "an unknown jewel", () => new ActionPickJewel("p0", "jewel_of_nowhere"), false },
        { "an unknown token", () => new ActionSetLobbyPlayerToken("p0", "token_x"), false },
        { "an unknown character", () => new ActionSetLobbyPlayerCharacter("p0", "../../etc"), false },
        { "a state out of range", () => new ActionSetLobbyPlayerState("p0", (EPlayerState)99), false },
        { "a name with control characters", () => new ActionAddLobbyPlayer("x", new LobbyPlayer("x", EPlayerType.Human, "a\nb", "x")), false },
        { "a fair seat", () => new ActionAddLobbyPlayer("x", new LobbyPlayer("x", EPlayerType.Human, "Ann", "x")), true },
        { "an unknown encounter end", () => new ActionEndEncounter("p0", "encounter_none", null, Encounter.EGameMode.DefeatDangers, false), false },
        { "an unknown reason", () => new ActionStartTurn("p0", (ActionStartTurn.EReason)7), false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Received_values_are_range_checked_before_registration(string name, Func<BaseAction> create, bool accepted)
    {
        var fixture = new RulesFixture();
        BaseAction received = GameJson.Shared.Deserialize<BaseAction>(GameJson.Shared.Serialize(create()))!;
        Assert.True(accepted == (received.CheckReceived(fixture.Context) is null), name);
    }

    [Fact]
    public void A_received_move_must_stay_in_its_lane_without_skipping()
    {
        var fixture = new RulesFixture(new ScriptedRandom(0));
        fixture.Start();
        var move = new ActionMove("p0", 4);
        move.Do(new GameContext(fixture.Game, fixture.Context.GameLogic, null, fixture.Store, new SimulationTimeProvider(), new Tazun.Network.TazunMultiplayer(), new Vesk.Engine.RandomSource(3)), true);
        Assert.Null(move.CheckReceived(fixture.Context));

        move.TraveledBoardLocations[2] = new BoardLocation(1, 2);
        Assert.NotNull(move.CheckReceived(fixture.Context));
        move.TraveledBoardLocations[2] = new BoardLocation(0, 40);
        Assert.NotNull(move.CheckReceived(fixture.Context));
        move.TraveledBoardLocations[2] = new BoardLocation(0, 9000);
        Assert.NotNull(move.CheckReceived(fixture.Context));
    }

    [Fact]
    public void A_peer_drops_a_tree_with_a_forged_roll_and_stays_in_step_with_the_room()
    {
        DeterminismHarness h = DeterminismHarness.CreateLobby(2, new TazunLogicFactory(), 9, ShippedContent.Store, static host => new ActionCreateLobby(host, EGameType.PlayWithFriends));
        var table = new HarnessTable(h, checkReplay: false);
        BoardDriver.PlayUntil(table, new Vesk.Engine.RandomSource(9), static g => g.CurrentPhase == Game.EPhase.Board && g.GetCurrentPlayer()?.LogicStateIndex == (int)EPlayerState.RollDice);
        string? current = h.Master.Game.GetCurrentPlayer()!.PlayerId;
        Device actor = h.DeviceFor(current);
        Device peer = h.Devices.First(d => d != actor);

        using var log = new LogCapture();
        var forged = BoardDriver.Roll(current, 9, 9);
        actor.Client.SendMessage(new Vesk.Network.NetworkMessage((byte)Tazun.Network.ENetworkMessageType.Action, GameJson.Shared.Serialize(_Executed(forged))));
        h.Settle();
        Assert.True(log.Contains("dice out of range"));
        Assert.DoesNotContain(peer.Game.GameHistory.Actions, static a => a is ActionRollDice);
    }

    static BaseAction _Executed(BaseAction action)
    {
        action.ActionId = 77;
        return action;
    }
}
