using Tazun.Data;
using Tazun.Action;
using Tazun.Tests.Harness;
using Vesk.Storage.Serializers;

namespace Tazun.Tests.Logic;

public class ActionHistoryTests
{
    // Execution order is the id order 1..12 except the root PickJewel (12) between the roll and the end of turn.
    //   1 StartTurn            [2 SetPlayerState P1]
    //   3 RollDice P1          [4 Move P1 [5 PickJewel P2, 6 PickJewel P1]]
    //  12 PickJewel P2
    //   7 EndTurn P1
    //   8 StartTurn            [9 SetPlayerState P2]
    //  10 RollDice P2          [11 Move P2]
    static ActionHistory _Fixture()
    {
        var h = new ActionHistory();
        h.RegisterAction(new ProbeRootAction(EAction.StartTurn, 1, new ProbeAction(EAction.SetPlayerState, "P1", 2)));
        h.RegisterAction(new ProbeAction(EAction.RollDice, "P1", 3, new ProbeAction(EAction.Move, "P1", 4, new ProbeAction(EAction.PickJewel, "P2", 5), new ProbeAction(EAction.PickJewel, "P1", 6))));
        h.RegisterAction(new ProbeAction(EAction.PickJewel, "P2", 12));
        h.RegisterAction(new ProbeAction(EAction.EndTurn, "P1", 7));
        h.RegisterAction(new ProbeRootAction(EAction.StartTurn, 8, new ProbeAction(EAction.SetPlayerState, "P2", 9)));
        h.RegisterAction(new ProbeAction(EAction.RollDice, "P2", 10, new ProbeAction(EAction.Move, "P2", 11)));
        return h;
    }

    static ActionHistory _RoundTripped() =>
        GameJson.Shared.Deserialize<ActionHistory>(GameJson.Shared.Serialize(_Fixture()))!;

    public static TheoryData<bool> Sources => new() { false, true };

    static ActionHistory _History(bool roundTripped) => roundTripped ? _RoundTripped() : _Fixture();

    static int? Id(BaseAction? a) => a?.ActionId;

    static int[] _Ids(IEnumerable<BaseAction> actions) => [.. actions.Select(a => a.ActionId)];

    [Theory]
    [MemberData(nameof(Sources))]
    public void FindAction_by_id_walks_execution_order(bool roundTripped)
    {
        ActionHistory h = _History(roundTripped);
        Assert.Equal(4, Id(h.FindAction(4)));
        Assert.Equal(12, Id(h.FindAction(12)));
        Assert.Null(h.FindAction(99));
        Assert.Null(h.FindAction(0));
    }

    [Theory]
    [InlineData(EAction.Move, EAction.EndTurn, 11)]
    [InlineData(EAction.PickJewel, EAction.EndTurn, 7)] // the boundary is met first and is the result
    [InlineData(EAction.PickJewel, EAction.Undefined, 12)]
    [InlineData(EAction.SetPlayerState, EAction.Undefined, 9)]
    [InlineData(EAction.StartTurn, EAction.Move, 11)]
    [InlineData(EAction.CreateLobby, EAction.Undefined, null)]
    public void FindAction_by_type_is_newest_first_and_stops_at_the_boundary(EAction type, EAction since, int? expected)
    {
        Assert.Equal(expected, Id(_Fixture().FindAction(type, since)));
        Assert.Equal(expected, Id(_RoundTripped().FindAction(type, since)));
    }

    [Theory]
    [InlineData(EAction.EndTurn, new[] { EAction.PickJewel, EAction.RollDice }, 10)]
    [InlineData(EAction.StartTurn, new[] { EAction.PickJewel }, 8)]
    [InlineData(EAction.Undefined, new[] { EAction.PickJewel, EAction.Move }, 11)]
    [InlineData(EAction.Undefined, new EAction[0], null)]
    public void FindLastActionOf_any_of_several_types(EAction since, EAction[] types, int? expected)
    {
        Assert.Equal(expected, Id(_Fixture().FindLastActionOf(since, types)));
    }

    [Theory]
    [InlineData("P1", EAction.PickJewel, EAction.Undefined, new[] { 6 })]
    [InlineData("P2", EAction.PickJewel, EAction.Undefined, new[] { 12, 5 })]
    [InlineData("P2", EAction.PickJewel, EAction.EndTurn, new int[0])] // stops at the end of turn
    [InlineData("P2", EAction.SetPlayerState, EAction.StartTurn, new[] { 9 })]
    [InlineData("P1", EAction.RollDice, EAction.StartTurn, new int[0])]
    [InlineData("P1", EAction.EndTurn, EAction.EndTurn, new[] { 7 })] // the boundary itself is kept when it matches
    [InlineData("P1", EAction.RollDice, EAction.CreateLobby, new[] { 3 })] // a boundary that never occurs: the whole history
    public void SearchActionsForPlayer_collects_newest_first_back_to_the_boundary(string player, EAction type, EAction since, int[] expected)
    {
        Assert.Equal(expected, _Ids(_Fixture().SearchActionsForPlayer(player, type, since)));
        Assert.Equal(expected, _Ids(_RoundTripped().SearchActionsForPlayer(player, type, since)));
    }

    [Theory]
    [InlineData("P1", 5, new[] { 7, 3 })]
    [InlineData("P1", 1, new[] { 7 })]
    [InlineData("P2", 5, new[] { 10, 12 })] // roots only: the picks inside the move are not roots
    [InlineData("P1", 0, new int[0])]
    [InlineData("P1", -1, new int[0])]
    public void GetRootActionsForPlayer_takes_the_newest_roots(string player, int count, int[] expected)
    {
        Assert.Equal(expected, _Ids(_Fixture().GetRootActionsForPlayer(player, count)));
        Assert.Empty(new ActionHistory().GetRootActionsForPlayer(player, count));
    }

    [Theory]
    [InlineData(4, new[] { EAction.EndTurn }, new[] { 4, 5, 6, 12 })] // the move, its picks and later roots, up to the end of turn
    [InlineData(10, new[] { EAction.EndTurn }, new[] { 10, 11 })]
    [InlineData(8, new[] { EAction.RollDice }, new[] { 8, 9 })]
    [InlineData(999, new[] { EAction.EndTurn }, new[] { 1, 2, 3, 4, 5, 6, 12 })] // id never found: older than the oldest boundary met
    [InlineData(999, new EAction[0], new[] { 1, 2, 3, 4, 5, 6, 12, 7, 8, 9, 10, 11 })]
    public void GetActionsSince_returns_execution_order_up_to_the_first_later_boundary(int id, EAction[] until, int[] expected)
    {
        Assert.Equal(expected, _Ids(_Fixture().GetActionsSince(id, until)));
        Assert.Equal(expected, _Ids(_RoundTripped().GetActionsSince(id, until)));
    }

    [Theory]
    [InlineData(EAction.SetPlayerState, 8, new[] { 2 })] // skips the subtree of 8
    [InlineData(EAction.RollDice, 1, new[] { 3, 10 })]
    [InlineData(EAction.RollDice, 3, new[] { 10 })] // the skipped action itself is left out too
    [InlineData(EAction.PickJewel, 4, new[] { 12 })]
    [InlineData(EAction.PickJewel, 0, new[] { 5, 6, 12 })]
    public void FindAllActionsOfType_skips_one_subtree(EAction type, int untilId, int[] expected)
    {
        Assert.Equal(expected, _Ids(_Fixture().FindAllActionsOfType(type, untilId)));
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(2147483646, 2147483646)]
    [InlineData(0, 1)] // 0 means "not executed": it never stays an id
    public void GenerateUniqueId_draws_a_31_bit_id_and_never_0(int draw, int expected)
    {
        var random = new ScriptedRandomSource(draw);
        Assert.Equal(expected, new ActionHistory().GenerateUniqueId(random));
        Assert.Equal([(0, int.MaxValue)], random.Asked);
    }

    [Fact]
    public void GenerateUniqueId_redraws_an_id_the_game_already_gave()
    {
        // 5 and 1 (drawn as 0) are in the history's trees; 40 is taken by the first call.
        var random = new ScriptedRandomSource(5, 0, 40, 40, 41);
        ActionHistory h = _RoundTripped();
        Assert.Equal(40, h.GenerateUniqueId(random));
        Assert.Equal(41, h.GenerateUniqueId(random));
        Assert.Equal(5, random.Asked.Count);
    }

    [Fact]
    public void A_game_never_draws_an_id_its_lobby_holds_or_that_another_device_sent_after_the_first_draw()
    {
        var game = new Game();
        game.RegisterLobbyAction(new ProbeAction(EAction.AddLobbyPlayer, "P1", 50));
        var random = new ScriptedRandomSource(50, 7, 60, 60, 61);
        Assert.Equal(7, game.GenerateUniqueActionId(random));

        // A tree received from another device, registered between two draws.
        game.RegisterAction(new ProbeAction(EAction.RollDice, "P2", 60));
        Assert.Equal(61, game.GenerateUniqueActionId(random));
        Assert.Equal(5, random.Asked.Count);
    }

    [Fact]
    public void History_JSON_has_its_saved_form()
    {
        string json = GameJson.Shared.SerializeToString(new ActionHistory());
        Assert.Equal("{\"$type\":\"Tazun.ActionHistory, Tazun\",\"m_Actions\":[]}", json);
    }
}
