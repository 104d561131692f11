/*
 * Exercises the checks a received action must pass before it may touch the game. CheckReceived
 * answers null for an acceptable action and a refusal text otherwise, so each test compares that
 * null with what it expects. The two table-driven tests send an action through GameJson, one as
 * built and one with its JSON edited, and check it against a fresh RulesFixture. The later tests
 * widen the scope to a nested tree of consequences, a move altered in memory after a real
 * execution, and a message passed between two devices.
 */
using System.Text;
using Newtonsoft.Json.Linq;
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
    /// <summary>
    /// Rows carry factories instead of instances, so each action is built only when its test runs.
    /// The first text is just the failure message. Accepted rows stand beside refused ones of the
    /// same kind, so a check that refused everything would fail as well.
    /// </summary>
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
        // The action is written out and read back as a plain BaseAction, so the check sees what a
        // receiver would hold. Odd values such as strength 5 or state 99 must survive that round
        // trip to reach the check.
        BaseAction received = GameJson.Shared.Deserialize<BaseAction>(GameJson.Shared.Serialize(create()))!;
        // One comparison covers both directions: an accepted row needs null, a refused row needs a
        // text.
        Assert.True(accepted == (received.CheckReceived(fixture.Context) is null), name);
    }

    /// <summary>
    /// Writes locations in the JSON shape of m_TraveledBoardLocations, starting space included.
    /// Path((0, 1), (0, 2)) gives two objects, section 0 with space 1, then section 0 with space 2.
    /// A move of 3 therefore needs four entries.
    /// </summary>
    static JArray Path(params (int Section, int Space)[] path) =>
        new(path.Select(static p => new JObject { ["section"] = p.Section, ["space"] = p.Space }));

    /// <summary>
    /// Gives n equal ranges, each shaped by the serializer itself so the helper follows its format.
    /// The rows pass as many ranges as there are seats in the order; the three-seat row uses three,
    /// so the two lists agree in length and only the missing seat is wrong.
    /// </summary>
    static JArray _Ranges(int n) => new(Enumerable.Range(0, n).Select(static _ => JObject.Parse(Encoding.UTF8.GetString(GameJson.Shared.Serialize(new IndexRange(3, -1))))));

    /// <summary>Each bound, met and passed by one: seat p0 stands at lane 0, space 0 of four seats.</summary>
    public static TheoryData<string, Func<BaseAction>, Action<JObject>, bool> Bounds => new()
    {
        { "twelve spaces", () => new ActionMove("p0", 3), static t => t["m_NumberOfSpacesToMove"] = 12, true },
        { "thirteen spaces", () => new ActionMove("p0", 3), static t => t["m_NumberOfSpacesToMove"] = 13, false },
        { "no space", () => new ActionMove("p0", 3), static t => t["m_NumberOfSpacesToMove"] = 0, true },
        { "minus one space", () => new ActionMove("p0", 3), static t => t["m_NumberOfSpacesToMove"] = -1, false },
        { "a path as long as the move", () => new ActionMove("p0", 3), static t => t["m_TraveledBoardLocations"] = Path((0, 0), (0, 1), (0, 2), (0, 3)), true },
        { "a path one longer", () => new ActionMove("p0", 3), static t => t["m_TraveledBoardLocations"] = Path((0, 0), (0, 1), (0, 2), (0, 3), (0, 4)), false },
        { "a path from elsewhere", () => new ActionMove("p0", 3), static t => t["m_TraveledBoardLocations"] = Path((0, 30), (0, 31)), false },
        { "a path in another lane", () => new ActionMove("p0", 3), static t => t["m_TraveledBoardLocations"] = Path((1, 0), (1, 1)), false },
        { "a path that skips", () => new ActionMove("p0", 3), static t => t["m_TraveledBoardLocations"] = Path((0, 0), (0, 2)), false },
        { "a walk back as long as asked", () => new ActionGoBack("p0", 2), static t => t["m_TraveledBoardLocations"] = Path((0, 3), (0, 2), (0, 1)), true },
        { "a walk back one longer", () => new ActionGoBack("p0", 2), static t => t["m_TraveledBoardLocations"] = Path((0, 4), (0, 3), (0, 2), (0, 1)), false },
        { "a walk back forwards", () => new ActionGoBack("p0", 2), static t => t["m_TraveledBoardLocations"] = Path((0, 1), (0, 2)), false },
        { "a walk back without a path", () => new ActionGoBack("p0", 2), static t => t["m_TraveledBoardLocations"] = null, false },
        { "an order of the four seats", () => new ActionDetermineOrderOfPlay(), static t => (t["m_OrderOfPlay"], t["m_BoardSpaceUpgradeTokenRanges"]) = (new JArray(1, 2, 3, 0), _Ranges(4)), true },
        { "a seat twice in the order", () => new ActionDetermineOrderOfPlay(), static t => (t["m_OrderOfPlay"], t["m_BoardSpaceUpgradeTokenRanges"]) = (new JArray(0, 0, 1, 2), _Ranges(4)), false },
        { "a fifth seat in the order", () => new ActionDetermineOrderOfPlay(), static t => (t["m_OrderOfPlay"], t["m_BoardSpaceUpgradeTokenRanges"]) = (new JArray(0, 1, 2, 4), _Ranges(4)), false },
        { "a seat before the first", () => new ActionDetermineOrderOfPlay(), static t => (t["m_OrderOfPlay"], t["m_BoardSpaceUpgradeTokenRanges"]) = (new JArray(-1, 0, 1, 2), _Ranges(4)), false },
        { "an order of three of four seats", () => new ActionDetermineOrderOfPlay(), static t => (t["m_OrderOfPlay"], t["m_BoardSpaceUpgradeTokenRanges"]) = (new JArray(0, 1, 2), _Ranges(3)), false },
        { "no order at all", () => new ActionDetermineOrderOfPlay(), static t => t["m_OrderOfPlay"] = null, false },
        { "no ranges at all", () => new ActionDetermineOrderOfPlay(), static t => (t["m_OrderOfPlay"], t["m_BoardSpaceUpgradeTokenRanges"]) = (new JArray(1, 2, 3, 0), null), false },
        { "a danger's hit of 0", () => new ActionDangerAttackPlayer(0, "p0", 1), static t => t["m_Damage"] = 0, true },
        { "a danger's hit of -1", () => new ActionDangerAttackPlayer(0, "p0", 1), static t => t["m_Damage"] = -1, false },
        { "shield damage of 1000", () => new ActionDamageShield("p0", 1), static t => t["m_Amount"] = 1000, true },
        { "shield damage of 1001", () => new ActionDamageShield("p0", 1), static t => t["m_Amount"] = 1001, false },
        { "shield damage of -1", () => new ActionDamageShield("p0", 1), static t => t["m_Amount"] = -1, false },
        { "damage of 0 to a danger", () => new ActionDealDamageToDanger(0, 1, ActionDealDamageToDanger.EReason.AttackDanger, "p0"), static t => t["m_Damages"] = new JArray(0), true },
        { "damage of -1 to a danger", () => new ActionDealDamageToDanger(0, 1, ActionDealDamageToDanger.EReason.AttackDanger, "p0"), static t => t["m_Damages"] = new JArray(-1), false },
        { "the last danger index", () => new ActionDefeatDanger(0, ActionDefeatDanger.EReason.AttackDanger, "p0"), static t => t["m_DangerIndex"] = EncounterRules.MAX_DANGER_INDEX - 1, true },
        { "a danger index past the last", () => new ActionDefeatDanger(0, ActionDefeatDanger.EReason.AttackDanger, "p0"), static t => t["m_DangerIndex"] = EncounterRules.MAX_DANGER_INDEX, false },
        { "a danger index of -1", () => new ActionDefeatDanger(0, ActionDefeatDanger.EReason.AttackDanger, "p0"), static t => t["m_DangerIndex"] = -1, false },
        { "the last modifier index", () => new ActionDangerModifierActivate(0, 0), static t => t["m_DangerModifierIndex"] = EncounterRules.MAX_MODIFIER_INDEX - 1, true },
        { "a modifier index past the last", () => new ActionDangerModifierActivate(0, 0), static t => t["m_DangerModifierIndex"] = EncounterRules.MAX_MODIFIER_INDEX, false },
        { "a pair of sixes", () => BoardDriver.Roll("p0", 6, 6), static _ => { }, true },
        { "a die of zero", () => BoardDriver.Roll("p0", 1, 1), static t => t["m_NumbersRolled"] = new JArray(0, 1), false },
    };

    /// <summary>
    /// Starts from an action with ordinary values and changes its JSON before it is read back,
    /// which reaches fields the constructor does not take, such as the travelled path. Except for
    /// the order rows, which set two fields together, an edit touches one field, so a refusal
    /// points at that value.
    /// </summary>
    [Theory]
    [MemberData(nameof(Bounds))]
    public void Received_values_are_taken_up_to_their_bounds_and_refused_one_past(string name, Func<BaseAction> create, Action<JObject> edit, bool accepted)
    {
        var fixture = new RulesFixture();
        JObject tree = JObject.Parse(Encoding.UTF8.GetString(GameJson.Shared.Serialize(create())));
        // Keys in the edits must equal the serialized field names, because setting an absent key
        // on a JObject adds a property instead of changing one.
        edit(tree);
        BaseAction received = GameJson.Shared.Deserialize<BaseAction>(Encoding.UTF8.GetBytes(tree.ToString(Newtonsoft.Json.Formatting.None)))!;
        // Separates a tree that could not be read from one that was read and then refused.
        Assert.NotNull(received);
        string? refusal = received.CheckReceived(fixture.Context);
        // The refusal text is added to the message so that a row refused for an unexpected reason
        // can be told from the output.
        Assert.True(accepted == (refusal is null), name + ": " + refusal);
    }

    /// <summary>
    /// A walk back checked alone may start away from the seat: the table above accepts one from
    /// space 3 while p0 stands at 0. Only the tree shows where the move before it ended. Here the
    /// move ends at space 3, so 3, 2, 1 fits, while 5, 4, 3 has the right length and no gaps but
    /// starts two spaces too far on.
    /// </summary>
    [Theory]
    [InlineData(3, true)]  // back from where the move ended
    [InlineData(5, false)] // from elsewhere: the token would jump
    public void A_walk_back_in_a_received_tree_starts_where_its_move_ended(int backFrom, bool accepted)
    {
        var fixture = new RulesFixture();
        JObject move = HandMadeTrees.Written(_Executed(new ActionMove("p0", 3)));
        move["m_TraveledBoardLocations"] = Path((0, 0), (0, 1), (0, 2), (0, 3));
        // The move has to record GoBack as its riddle, so that the walk back hung below it matches
        // what the landing drew.
        move["m_BoardRiddle"] = (int)EBoardRiddle.GoBack;
        JObject back = HandMadeTrees.Written(_Executed(new ActionGoBack("p0", 2), 78));
        back["m_TraveledBoardLocations"] = Path((0, backFrom), (0, backFrom - 1), (0, backFrom - 2));
        move["m_Consequences"] = new JArray(back);
        // Dice of 1 and 2 add up to the 3 spaces of the move, which keeps the roll consistent with
        // its consequence. The three actions carry ids 77, 78 and 79, so no id occurs twice in the
        // tree.
        JObject roll = HandMadeTrees.Written(_Executed(BoardDriver.Roll("p0", 1, 2), 79));
        roll["m_Consequences"] = new JArray(move);

        string? refusal = GameDataValidator.CheckReceivedTree(fixture.Context, HandMadeTrees.Read(roll), Game.EPhase.Board);

        Assert.True(accepted == (refusal is null), refusal);
        // Being refused is not enough: the text must name this rule, or another fault in the
        // hand-made tree could make the case pass. An accepted case stops at the first operand,
        // and the assertion before guarantees a text for the other.
        Assert.True(accepted || refusal!.Contains("GoBack does not start where its move ended", StringComparison.Ordinal), refusal);
    }

    [Fact]
    public void A_received_move_must_stay_in_its_lane_without_skipping()
    {
        var fixture = new RulesFixture(new ScriptedRandom(0));
        fixture.Start();
        var move = new ActionMove("p0", 4);
        // Executing with true lets the move work out its own path, which the assertions below then
        // alter. The separate context shares the fixture's game but has its own random source, so
        // the script given to the fixture plays no part in this move.
        move.Do(new GameContext(fixture.Game, fixture.Context.GameLogic, null, fixture.Store, new SimulationTimeProvider(), new Tazun.Network.TazunMultiplayer(), new Vesk.Engine.RandomSource(3)), true);

        // A receiver checks the move against the game before it runs: the token back at the start.
        fixture.Player(0).ACTION_SetBoardLocation(move.TraveledBoardLocations[0]);
        // The untouched path must pass first; otherwise the refusals below could come from
        // something other than the altered step.
        Assert.Null(move.CheckReceived(fixture.Context));

        // Each edit overwrites the same entry, so one step is wrong at a time: first another lane,
        // then the right lane with a jump to 40, then a far larger space number.
        move.TraveledBoardLocations[2] = new BoardLocation(1, 2);
        Assert.NotNull(move.CheckReceived(fixture.Context));
        move.TraveledBoardLocations[2] = new BoardLocation(0, 40);
        Assert.NotNull(move.CheckReceived(fixture.Context));
        move.TraveledBoardLocations[2] = new BoardLocation(0, 9000);
        Assert.NotNull(move.CheckReceived(fixture.Context));
    }

    /// <summary>
    /// Follows a bad roll over the network layer instead of calling the check directly. Both
    /// devices belong to one harness, and the assertions look at the log and at the history of the
    /// device that did not send.
    /// </summary>
    [Fact]
    public void A_peer_drops_a_tree_with_a_forged_roll_and_stays_in_step_with_the_room()
    {
        DeterminismHarness h = DeterminismHarness.CreateLobby(2, new TazunLogicFactory(), 9, ShippedContent.Store, static host => new ActionCreateLobby(host, EGameType.PlayWithFriends));
        var table = new HarnessTable(h, checkReplay: false);
        // Play stops when the current player is due to roll, so the forged roll comes from the
        // right player at the right time and only its dice are wrong.
        BoardDriver.PlayUntil(table, new Vesk.Engine.RandomSource(9), static g => g.CurrentPhase == Game.EPhase.Board && g.GetCurrentPlayer()?.LogicStateIndex == (int)EPlayerState.RollDice);
        string? current = h.Master.Game.GetCurrentPlayer()!.PlayerId;
        Device actor = h.DeviceFor(current);
        Device peer = h.Devices.First(d => d != actor);

        // Capture must begin before the message is sent, or the refusal could be logged unseen.
        using var log = new LogCapture();
        var forged = BoardDriver.Roll(current, 9, 9);
        // The message goes straight to the actor's client without being registered in the actor's
        // own game first, so nothing on the sending side gets to stop it.
        actor.Client.SendMessage(new Vesk.Network.NetworkMessage((byte)Tazun.Network.ENetworkMessageType.Action, GameJson.Shared.Serialize(_Executed(forged))));
        h.Settle();
        Assert.True(log.Contains("dice out of range"));
        // This looks for any roll, not just the forged one, so it also relies on play having
        // stopped before the first roll of the game.
        Assert.DoesNotContain(peer.Game.GameHistory.Actions, static a => a is ActionRollDice);
    }

    /// <summary>
    /// Gives an action an id as if it had been registered, without running it, and returns the same
    /// instance. Pass a different id for each action that shares a tree.
    /// </summary>
    static BaseAction _Executed(BaseAction action, int id = 77)
    {
        action.ActionId = id;
        return action;
    }
}
