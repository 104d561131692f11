/*
 * Pins the JSON form of actions and games and what the reader refuses. GameJson writes type names
 * into the text, and GameJson.GameBinder decides which of them may be built when it is read back.
 * Refused or malformed input comes back as null instead of an exception, and for a type that is
 * not allowed the log says why. The round-trip tests compare fields after reading; the refusal
 * tests feed hand-written JSON to the same shared serializer.
 */
using System.Text;
using Newtonsoft.Json.Linq;
using Tazun.Action;
using Tazun.Data;
using Tazun.Logic;
using Tazun.Tests.Harness;
using Vesk.Storage.Serializers;

namespace Tazun.Tests.Serialization;

public class GameJsonTests
{
    [Fact]
    public void SetPlayerState_has_its_wire_form()
    {
        // Id and timestamp are fixed so that the whole text can be compared.
        var action = new ActionSetPlayerState("P1", EPlayerState.RollDice);
        action.ActionId = 7;
        action.SetTimestamp(12.5);

        string json = GameJson.Shared.SerializeToString(action);

        // The type name has to come first, since Json.NET by default expects it at the start of an
        // object. The comparison below ignores property order, so this line alone checks it.
        Assert.StartsWith("{\"$type\":\"Tazun.Action.ActionSetPlayerState, Tazun\",", json, StringComparison.Ordinal);
        // The player state is written as a number, 4 for RollDice, but the action type by name.
        // Renumbering the states would therefore change the meaning of text already written.
        JObject expected = JObject.Parse("{\"$type\":\"Tazun.Action.ActionSetPlayerState, Tazun\",\"m_PlayerState\":4,\"m_PlayerId\":\"P1\",\"m_Type\":\"SetPlayerState\",\"m_ActionId\":7,\"m_Timestamp\":12.5,\"m_Consequences\":[]}");
        Assert.True(JToken.DeepEquals(expected, JObject.Parse(json)), json);
        Assert.DoesNotContain('\n', json);
    }

    [Fact]
    public void A_provisional_tree_round_trips_with_ids_timestamps_order_and_outcomes()
    {
        var move = new TestMove("P2", 2);
        var wrapper = new ProvisionalActionWrapper(move);
        var ack = new ActionAcknowledgementWrapper(move, 41, true);
        // Root 3 holds action 4, which holds 5, and then action 6. Two levels and two siblings are
        // enough to show that both nesting and order survive.
        var root = new ProbeRootAction(EAction.StartTurn, 3, new ProbeAction(EAction.Move, "P1", 4, new ProbeAction(EAction.PickJewel, "P2", 5)), new ProbeAction(EAction.EndTurn, "P1", 6));
        // Set on the root only, after the children are attached. The last check expects 99.25 on
        // the direct children too, so the root hands its timestamp down.
        root.SetTimestamp(99.25);

        ProvisionalActionWrapper wrapperBack = Contexts.Received(wrapper);
        ActionAcknowledgementWrapper ackBack = Contexts.Received(ack);
        ProbeRootAction rootBack = Contexts.Received(root);

        Assert.Equal("P2", wrapperBack.Action.PlayerId);
        Assert.IsType<TestMove>(wrapperBack.Action);
        Assert.Equal(EAction.ProvisionalAction, wrapperBack.Type);
        Assert.False(wrapperBack.Canceled);
        Assert.Equal((41, true, EAction.ActionAck), (ackBack.ProvisionalWrapperActionId, ackBack.Success, ackBack.Type));
        // Comparing the text of both trees covers all the written fields at once; the checks after
        // it make a failure easier to read.
        Assert.Equal(GameJson.Shared.SerializeToString(root), GameJson.Shared.SerializeToString(rootBack));
        Assert.Equal([4, 6], rootBack.Consequences.Select(c => c.ActionId));
        Assert.Equal(5, rootBack.Consequences[0].Consequences[0].ActionId);
        Assert.All(rootBack.Consequences, c => Assert.Equal(99.25, c.Timestamp));
    }

    [Fact]
    public void A_game_keeps_its_written_fields_and_starts_the_rest_afresh()
    {
        Game game = Contexts.BoardGame("A", "B");
        game.ACTION_SetRoomName("4321");
        game.ACTION_SetGameType(EGameType.Online);
        // Play order is kept apart from seating: the players still come back as A, B, and one turn
        // advance leaves order index 0 in round 1.
        game.ACTION_SetPlayOrder([1, 0]);
        game.ACTION_AdvancePlayerTurn();
        // Turns and logic state are moved off their defaults first, so that the zeros read back
        // prove they were not written.
        game.GetGamePlayerFromIdx(0)!.ACTION_IncTurnsPlayed();
        game.GetGamePlayerFromIdx(0)!.ACTION_SetLogicState(4);
        game.RegisterAction(new ProbeRootAction(EAction.StartTurn, 8));

        string json = GameJson.Shared.SerializeToString(game);
        Game back = GameJson.Shared.DeserializeFromString<Game>(json)!;

        Assert.Contains("\"m_GameType\":\"Online\"", json, StringComparison.Ordinal);
        Assert.Contains("\"m_PlayerType\":\"Human\"", json, StringComparison.Ordinal);
        Assert.Equal(("4321", EGameType.Online, 0, 1), (back.RoomName, back.GameType, back.CurrentPlayerOrderIndex, back.Rounds));
        Assert.Equal(["A", "B"], back.Players!.Select(p => p!.PlayerId));
        Assert.Equal(0, back.GetGamePlayerFromIdx(0)!.Turns); // rebuilt by replay, not written
        Assert.Equal(0, back.GetGamePlayerFromIdx(0)!.LogicStateIndex);
        Assert.Equal(8, back.GameHistory.Actions.Single().ActionId);
        // The lobby data is not null after reading and has four slots, though only two players are
        // in the game.
        Assert.Equal(4, back.LobbyData.LobbyPlayers.Length);
    }

    /// <summary>
    /// Framework types, game classes that hold no game data, names that resolve to nothing, and a
    /// list, itself an allowed collection, with a foreign element type.
    /// </summary>
    public static TheoryData<string> ForeignTypes => new()
    {
        "System.IO.FileInfo, System.IO.FileSystem",
        "System.Diagnostics.Process, System.Diagnostics.Process",
        "Tazun.Logic.GameLogic, Tazun", // the game's assembly, but not game data
        "Tazun.Network.TazunMultiplayer, Tazun",
        "Tazun.Action.NoSuchAction, Tazun",
        "Evil.Payload, Evil",
        "System.Collections.Generic.List`1[[System.IO.FileInfo, System.IO.FileSystem]], System.Private.CoreLib",
    };

    [Theory]
    [MemberData(nameof(ForeignTypes))]
    public void A_type_outside_the_allow_list_is_refused_with_a_log_line(string typeName)
    {
        // The foreign type sits in the consequences of a valid action, so one bad child must cost
        // the whole action and not just be skipped.
        string json = "{\"$type\":\"Tazun.Action.ActionSetPlayerState, Tazun\",\"m_Type\":\"SetPlayerState\",\"m_ActionId\":1,\"m_Consequences\":[{\"$type\":\"" + typeName + "\"}]}";
        using var log = new LogCapture();

        BaseAction? read = GameJson.Shared.DeserializeFromString<BaseAction>(json);

        Assert.Null(read);
        // Only the part before the first comma is looked for. For the list that is the text up to
        // and including System.IO.FileInfo.
        Assert.True(log.Contains("[Serialization] Refused game data") && log.Contains(typeName.Split(',')[0]), string.Join("\n", log.Lines));
    }

    [Fact]
    public void The_binder_itself_refuses_a_class_of_the_games_assembly_that_is_no_game_data()
    {
        // A class the reader could build and fill in a slot of any type: only the binder stands in the way.
        const string json = "{\"$type\":\"Tazun.Logic.DebugData, Tazun\",\"RoomName\":\"taken over\"}";
        // The control: with type names on and no binder, Json.NET builds this class and fills
        // RoomName. The null further down is therefore the binder's doing and not a fault in the
        // text.
        var unguarded = Newtonsoft.Json.JsonConvert.DeserializeObject<object>(json, new Newtonsoft.Json.JsonSerializerSettings { TypeNameHandling = Newtonsoft.Json.TypeNameHandling.Objects });
        Assert.Equal("taken over", Assert.IsType<Tazun.Logic.DebugData>(unguarded).RoomName);
        using var log = new LogCapture();

        // Read as object, so the expected type cannot be what rejects it.
        object? read = GameJson.Shared.DeserializeFromString<object>(json);

        Assert.Null(read);
        Assert.True(log.Contains("[Serialization] Refused game data: Error resolving type specified in JSON 'Tazun.Logic.DebugData, Tazun'"), string.Join("\n", log.Lines));
        // Called directly, the binder throws; it is the serializer around it that turns this into
        // null and a log line.
        var e = Assert.Throws<Newtonsoft.Json.JsonSerializationException>(() => GameJson.GameBinder.BindToType("Tazun", "Tazun.Logic.DebugData"));
        Assert.Contains("is not allowed in game data", e.Message, StringComparison.Ordinal);
        Assert.False(GameJson.GameBinder.IsAllowed(typeof(Tazun.Logic.DebugData)));
        Assert.True(GameJson.GameBinder.IsAllowed(typeof(ActionMove)));
        Assert.True(GameJson.GameBinder.IsAllowed(typeof(Tazun.Data.LobbyPlayer)));
    }

    [Fact]
    public void Deep_nesting_and_oversized_payloads_are_refused()
    {
        var sb = new StringBuilder();
        const int depth = 400;
        // Each round opens an object and an array, so 400 rounds nest 800 levels. The second loop
        // closes them all, which leaves depth, not broken syntax, as the reason for refusal.
        for (int i = 0; i < depth; i++)
        {
            sb.Append("{\"$type\":\"Tazun.Tests.Harness.ProbeRootAction, Tazun.Tests\",\"m_ActionId\":1,\"m_Consequences\":[");
        }

        for (int i = 0; i < depth; i++)
        {
            sb.Append("]}");
        }

        Assert.Null(GameJson.Shared.DeserializeFromString<BaseAction>(sb.ToString()));

        var small = new GameJson(GameJson.GameBinder, maxBytes: 64);
        byte[] payload = GameJson.Shared.Serialize(new ActionSetPlayerState("P1", EPlayerState.Idle));
        // Guards the test itself: were the payload to shrink to 64 bytes or fewer, the next check
        // would no longer test the limit. The shared serializer then reads the same bytes, so size
        // alone made the difference.
        Assert.True(payload.Length > 64);
        Assert.Null(small.Deserialize<BaseAction>(payload));
        Assert.NotNull(GameJson.Shared.Deserialize<BaseAction>(payload));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("{\"$type\":\"Tazun.Data.Game, Tazun\"}")] // a game where an action is expected
    [InlineData("{\"m_Type\":\"SetPlayerState\"}")] // no type name for an abstract action
    [InlineData("{\"$type\":\"Tazun.Action.ActionSetPlayerState, Tazun\",\"m_Type\":\"NoSuchKind\"}")]
    [InlineData("{\"$type\":\"Tazun.Action.ActionSetPlayerState, Tazun\",\"m_ActionId\":\"x\"}")]
    [InlineData("")]
    public void Malformed_text_yields_nothing(string json)
    {
        // Text and bytes are separate entry points, and both must give null without throwing, for
        // the empty input as well.
        Assert.Null(GameJson.Shared.DeserializeFromString<BaseAction>(json));
        Assert.Null(GameJson.Shared.Deserialize<BaseAction>(Encoding.UTF8.GetBytes(json)));
    }

    [Fact]
    public void Null_consequences_in_the_text_read_as_an_empty_list()
    {
        // An explicit null must not replace the list, so code that walks Consequences needs no
        // null check after reading.
        BaseAction? read = GameJson.Shared.DeserializeFromString<BaseAction>(
            "{\"$type\":\"Tazun.Action.ActionSetPlayerState, Tazun\",\"m_Type\":\"SetPlayerState\",\"m_ActionId\":3,\"m_Consequences\":null}");
        Assert.NotNull(read);
        Assert.Empty(read!.Consequences);
    }

    [Fact]
    public void A_listed_collection_may_carry_a_type_name()
    {
        // With a type name, Json.NET wraps a list in an object and puts the elements under
        // $values. The reader must accept this form as well as the plain array.
        BaseAction? read = GameJson.Shared.DeserializeFromString<BaseAction>(
            "{\"$type\":\"Tazun.Action.ActionSetPlayerState, Tazun\",\"m_Type\":\"SetPlayerState\",\"m_ActionId\":3,"
            + "\"m_Consequences\":{\"$type\":\"System.Collections.Generic.List`1[[Tazun.Action.BaseAction, Tazun]], System.Private.CoreLib\",\"$values\":["
            + "{\"$type\":\"Tazun.Action.ActionSetPlayerState, Tazun\",\"m_Type\":\"SetPlayerState\",\"m_ActionId\":4}]}}");

        Assert.Equal(4, read?.Consequences.Single().ActionId);
        // The element type decides: a list of actions is allowed, a list of object is not, since
        // its slots would accept any class.
        Assert.True(GameJson.GameBinder.IsAllowed(typeof(List<BaseAction>)));
        Assert.False(GameJson.GameBinder.IsAllowed(typeof(List<object>)));
    }
}
