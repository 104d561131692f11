/*
 * Checks how a room treats action trees that arrive over the network, first by inspecting them
 * before they run and then by recovering when one fails while running. ReceivedTreeTests plays the
 * shipped rules, takes a valid tree, alters one thing in its objects or its JSON, sends it through
 * a client and expects unchanged games plus a logged reason. ResyncTests uses
 * TestBreaksOnDriftedDevice, which throws only where the room name was changed beforehand, so a
 * test picks the failing device. It then follows the request to the master and the whole game that
 * comes back, which lands in the CountingHost installed on every device.
 */
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Tazun.Action;
using Tazun.Data;
using Tazun.Logic;
using Tazun.Network;
using Tazun.Tests.Actions;
using Tazun.Tests.Harness;
using Vesk.Network;
using Vesk.Storage.Serializers;

namespace Tazun.Tests.Logic;

/// <summary>Whole-tree checks of received trees on a room playing the real rules.</summary>
public class ReceivedTreeTests
{
    static string[] _Digests(DeterminismHarness h) => [.. h.Devices.Select(static d => GameStateDigest.Describe(d.Game))];

    /// <summary>A friends' room of two devices on the shipped rules, in the lobby or at the first roll.</summary>
    static DeterminismHarness _Room(bool board)
    {
        // Fixed seeds here and for the driver below make the room reach the same position each
        // time, so the hand-made trees fit it.
        DeterminismHarness h = DeterminismHarness.CreateLobby(2, new TazunLogicFactory(), 9, ShippedContent.Store, static host => new ActionCreateLobby(host, EGameType.PlayWithFriends));
        if (board)
        {
            var table = new HarnessTable(h, checkReplay: false);
            // Stops at the first moment the current player may roll. The tests that send a roll
            // depend on this, as a tree refused for its phase or state would hide the fault they
            // look for.
            BoardDriver.PlayUntil(table, new Vesk.Engine.RandomSource(9), static g => g.CurrentPhase == Game.EPhase.Board && g.GetCurrentPlayer()?.LogicStateIndex == (int)EPlayerState.RollDice);
        }

        return h;
    }

    /// <summary>A member of the room that holds no seat of the game.</summary>
    static LoopbackMultiplayerController _Intruder(DeterminismHarness h)
    {
        h.Master.Client.SetRoomOptions(new NetworkRoomOptions(true, true, true, 4, 5000, 60000));
        LoopbackMultiplayerController intruder = h.Service.CreateClient("intruder");
        intruder.Connect();
        Assert.True(intruder.JoinRoom(DeterminismHarness.ROOM_NAME));
        h.Settle();
        return intruder;
    }

    /// <summary>
    /// Gives an action the id and timestamp it would carry after running on its sender, without
    /// running it. The sender's game stays untouched and the ids in a tree are known to the test.
    /// </summary>
    static T _Executed<T>(T action, int id)
        where T : BaseAction
    {
        action.ActionId = id;
        action.SetTimestamp(1);
        return action;
    }

    static void Send(DeterminismHarness h, IMultiplayerController from, object payload)
    {
        // A byte array goes out exactly as it is, which lets a test send edited JSON; anything
        // else is serialized first.
        byte[] bytes = payload as byte[] ?? GameJson.Shared.Serialize(payload);
        Assert.True(from.SendMessage(new NetworkMessage((byte)ENetworkMessageType.Action, bytes)));
        h.Settle();
    }

    [Theory]
    [InlineData(false, "AddLobbyPlayer cannot have SetPlayerState for")]
    [InlineData(true, "AddLobbyPlayer is not taken as a root in the Board phase")]
    public void A_member_without_a_seat_cannot_carry_other_seats_actions_under_a_seat_it_claims(bool board, string reason)
    {
        DeterminismHarness h = _Room(board);
        LoopbackMultiplayerController intruder = _Intruder(h);
        string victim = h.Devices[1].UserId;

        // The root is the intruder's own new seat, which it may send; what it carries is not its own.
        BaseAction smuggled = board
            ? _Executed(new ActionSetPlayerState(h.Master.Game.Players!.First(p => p!.PlayerId != h.Master.Game.GetCurrentPlayer()!.PlayerId)!.PlayerId, EPlayerState.RollDice), 102)
            : _Executed(new ActionSetLobbyPlayerState(victim, EPlayerState.LobbyReady), 102);
        // The root alone names the sender's own user, so a check that stopped at the root would
        // let the nested action through. The expected reasons differ: the lobby refuses the
        // consequence, the board refuses the root itself.
        BaseAction claim = HandMadeTrees.With(_Executed(new ActionAddLobbyPlayer("intruder", new LobbyPlayer("intruder", EPlayerType.Human, "Eve", "intruder")), 101), smuggled);
        string[] before = _Digests(h);
        using var log = new LogCapture();

        Send(h, intruder, claim);

        Assert.Equal(before, _Digests(h));
        Assert.True(log.Contains(reason), string.Join("\n", log.Lines));
    }

    [Fact]
    public void A_new_seat_with_its_own_entry_to_the_lobby_is_still_taken()
    {
        DeterminismHarness h = _Room(board: false);
        LoopbackMultiplayerController intruder = _Intruder(h);
        var seat = new LobbyPlayer("guest", EPlayerType.Human, "Guest", "intruder");
        // The counterpart of the test above: the nested action concerns the same seat as the root,
        // so the tree is taken. It guards against checks that refuse every consequence of a new
        // seat.
        BaseAction add = HandMadeTrees.With(_Executed(new ActionAddLobbyPlayer("guest", seat), 201), _Executed(new ActionSetLobbyPlayerState("guest", EPlayerState.Lobby), 202));

        // The index the originator chose travels in the tree.
        JObject tree = HandMadeTrees.Written(add);
        tree["m_LobbyIndex"] = 2;
        Send(h, intruder, Encoding.UTF8.GetBytes(tree.ToString(Formatting.None)));

        Assert.All(h.Devices, static d => Assert.NotNull(d.Game.LobbyData.GetLobbyPlayerById("guest")));
    }

    public static TheoryData<string, string> Retyped => new()
    {
        // A seat owner's pick re-typed as a roll: the end of the turn would cast it to a roll.
        { "Tazun.Action.ActionPickJewel", "RollDice" },
        { "Tazun.Action.ActionRollDice", "StartGame" },
        { "Tazun.Action.ActionRollDice", "Undefined" },
    };

    [Theory]
    [MemberData(nameof(Retyped))]
    public void A_tree_whose_class_and_type_field_disagree_is_refused_before_it_runs(string className, string type)
    {
        DeterminismHarness h = _Room(board: true);
        string current = h.Master.Game.GetCurrentPlayer()!.PlayerId!;
        Device owner = h.DeviceFor(current);
        // A roll of the current player sent by its owner, so the sender and the turn are right and
        // only the class or type is wrong.
        var roll = _Executed(BoardDriver.Roll(current, 2, 3), 301);
        JObject tree = JObject.Parse(Encoding.UTF8.GetString(GameJson.Shared.Serialize(roll)));
        // The class name and the type field are written separately in the JSON and can disagree.
        // Code that picks a path by the type and then casts would fail later, so the two must
        // match before anything runs.
        tree["$type"] = className + ", Tazun";
        tree["m_Type"] = type;
        string[] before = _Digests(h);
        using var log = new LogCapture();

        Send(h, owner.Client, Encoding.UTF8.GetBytes(tree.ToString(Formatting.None)));

        Assert.Equal(before, _Digests(h));
        Assert.True(log.Contains("is written as " + type), string.Join("\n", log.Lines));
    }

    public static TheoryData<string> DeepFaults => new()
    {
        "another seat's move",
        "a consequence a roll never makes",
        "a move too long, two levels down",
        "an id given twice",
        "a null where a list belongs",
    };

    [Theory]
    [MemberData(nameof(DeepFaults))]
    public void Every_node_of_a_seat_owners_tree_is_checked_not_only_the_root(string fault)
    {
        DeterminismHarness h = _Room(board: true);
        Game game = h.Master.Game;
        string current = game.GetCurrentPlayer()!.PlayerId!;
        string other = game.Players!.First(p => p!.PlayerId != current)!.PlayerId!;
        Device owner = h.DeviceFor(current);
        // A move of 5 matches the roll of 2 and 3, so the tree is consistent except for the one
        // fault under test. The ids run upward from the root: 401 for the roll, 402 for its child.
        var move = _Executed(new ActionMove(fault == "another seat's move" ? other : current, 5), 402);
        // Two of the faults are built here, before serialization: the move of another seat above,
        // and an end of game in place of the move. The others are made in the JSON below.
        BaseAction roll = HandMadeTrees.With(_Executed(BoardDriver.Roll(current, 2, 3), 401), fault == "a consequence a roll never makes" ? _Executed(new ActionEndGame(true, current), 402) : move);
        JObject tree = HandMadeTrees.Written(roll);
        JToken child = tree["m_Consequences"]![0]!;
        switch (fault)
        {
            case "a move too long, two levels down":
                // Lengthens the tree to roll 401, move 402, end of turn 403, start of turn 404,
                // and then sets the reason of node 404 to 9. The bad value lies three levels under
                // the root, where only a check of the whole tree finds it.
                BaseAction end = HandMadeTrees.With(_Executed(new ActionEndTurn(current), 403), _Executed(new ActionStartTurn(other, ActionStartTurn.EReason.Regular), 404));
                child["m_Consequences"] = new JArray(HandMadeTrees.Written(end));
                child["m_Consequences"]![0]!["m_Consequences"]![0]!["m_Reason"] = 9;
                break;
            case "an id given twice":
                // 401 is already the id of the root, so the tree now holds it twice.
                child["m_ActionId"] = 401;
                break;
            case "a null where a list belongs":
                child["m_TraveledBoardLocations"] = null;
                break;
            // The faults built into the objects need no further change.
            default:
                break;
        }

        string[] before = _Digests(h);
        using var log = new LogCapture();

        Send(h, owner.Client, Encoding.UTF8.GetBytes(tree.ToString(Formatting.None)));

        Assert.Equal(before, _Digests(h));
        Assert.True(log.Contains("Dropped received message (code 0)"), fault + "\n" + string.Join("\n", log.Lines));
    }

    [Fact]
    public void The_same_tree_taken_twice_is_dropped_the_second_time()
    {
        DeterminismHarness h = _Room(board: true);
        string current = h.Master.Game.GetCurrentPlayer()!.PlayerId!;
        Device owner = h.DeviceFor(current);
        Device peer = h.Devices.First(d => d != owner);
        byte[]? sent = null;
        // Keeps the first action message the peer receives and ignores later ones, giving the
        // exact bytes of a tree that was really played.
        peer.Client.OnMessageReceivedEvent += m => sent ??= m.Code == 0 ? m.Message as byte[] : null;
        var table = new HarnessTable(h, checkReplay: false);
        BoardDriver.Step(table, new Vesk.Engine.RandomSource(3));
        Assert.NotNull(sent);
        string[] before = _Digests(h);
        using var log = new LogCapture();

        // The same bytes from the owner's client. The tree passed once already, so only its
        // presence in the game can be the reason for dropping it.
        Send(h, owner.Client, sent!);

        Assert.Equal(before, _Digests(h));
        Assert.True(log.Contains("this game already holds it"));
    }
}

/// <summary>
/// Renames the room, then fails on a device whose copy of the game has drifted (its room name says so),
/// as a tree that passed every check and still breaks half way would.
/// </summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class TestBreaksOnDriftedDevice : BaseAction
{
    /// <summary>
    /// The mark is an ordinary room name, so a test makes a device fail by naming its room this way
    /// and needs no switch in the action.
    /// </summary>
    public const string DRIFTED = "drifted";

    [JsonProperty]
    string? m_Name;

    [JsonConstructor]
    TestBreaksOnDriftedDevice()
    {
    }

    public TestBreaksOnDriftedDevice(string name)
        : base(EAction.SetRoomName)
    {
        m_Name = name;
    }

    /// <summary>
    /// Any device may send it, which lets the tests start the failure from the master as well as
    /// from another device.
    /// </summary>
    public override EActionAuthority Authority => EActionAuthority.Anyone;

    public override void Do(GameContext gameContext, bool triggerConsequences)
    {
        // Read before the rename, which overwrites the mark. The throw comes after the rename on
        // purpose: the game has changed by then, so the failure leaves it half applied. The mark
        // is gone too, so a second run on the same game would not throw.
        bool drifted = gameContext.GameData.RoomName == DRIFTED;
        gameContext.GameData.ACTION_SetRoomName(m_Name);
        if (drifted)
        {
            throw new InvalidOperationException("broken half way");
        }
    }
}

/// <summary>A tree that still fails while it runs is mended by the master's whole game, never carried on half-applied.</summary>
public class ResyncTests
{
    static DeterminismHarness _OnBoard()
    {
        DeterminismHarness h = DeterminismHarness.CreateLobby(3, seed: 8);
        h.StartBoard();
        foreach (Device d in h.Devices)
        {
            // Replaces the host on every device, so a restored game is recorded in Restored and
            // can be inspected. _Host relies on this and its cast fails on a device set up
            // otherwise.
            d.Context.Host = new CountingHost();
        }

        return h;
    }

    static CountingHost _Host(Device d) => (CountingHost)d.Context.Host;

    /// <summary>
    /// Replays the histories before describing the game, so a restored game can be compared with a
    /// live one.
    /// </summary>
    static string _Replayed(Game game) => GameStateDigest.Describe(HistoryReplayer.Replay(game));

    /// <summary>One frame of the room in which only <paramref name="device"/> runs.</summary>
    static void _Frame(DeterminismHarness h, Device device)
    {
        // The pump delivers to the whole room, but only one device handles its messages. On the
        // others they stay queued, which freezes the master before it can answer.
        h.Service.Pump();
        device.Context.Update();
    }

    [Fact]
    public void A_device_that_fails_half_way_stops_asks_the_master_and_everyone_takes_the_masters_game()
    {
        DeterminismHarness h = _OnBoard();
        Device master = h.Master;
        Device drifted = h.Devices.First(d => d != master);
        Device other = h.Devices.First(d => d != master && d != drifted);
        // Changes this device's copy alone. The master and the other device keep their name and
        // run the action without failing.
        drifted.Game.ACTION_SetRoomName(TestBreaksOnDriftedDevice.DRIFTED);
        using var log = new LogCapture();

        master.Register(new TestBreaksOnDriftedDevice("renamed"));
        h.RunFrames(3);

        Assert.True(log.Contains("failed half way"));
        Assert.True(log.Contains("asked for the whole game"));
        string expected = GameStateDigest.Describe(master.Game);
        // The device that did not fail takes the game too, exactly once, so all of them continue
        // from the same one. The master keeps its own, as the empty list below shows.
        foreach (Device d in new[] { drifted, other })
        {
            Game taken = Assert.Single(_Host(d).Restored);
            Assert.Equal(expected, _Replayed(taken));
        }

        Assert.Empty(_Host(master).Restored);
        Assert.False(drifted.Multiplayer.AwaitingResync);
    }

    [Fact]
    public void While_it_waits_the_failed_device_takes_no_tree_and_keeps_them_for_the_restored_game()
    {
        DeterminismHarness h = _OnBoard();
        Device master = h.Master;
        Device drifted = h.Devices.First(d => d != master);
        drifted.Game.ACTION_SetRoomName(TestBreaksOnDriftedDevice.DRIFTED);

        // Only the failed device runs: the master has not answered yet.
        master.Register(new TestBreaksOnDriftedDevice("renamed"));
        _Frame(h, drifted);
        Assert.True(drifted.Multiplayer.AwaitingResync);
        // Taken after the failure, so the half-applied change is already part of this state. What
        // must not change from here on is anything caused by later trees.
        int roots = drifted.Game.GameHistory.Actions.Count;
        string state = GameStateDigest.Describe(drifted.Game);

        // Sends one more tree while the answer is outstanding. After three frames it must still be
        // in the queue, neither applied nor thrown away, so that the restored game can take it.
        master.Register(new TestStartTurn());
        for (int i = 0; i < 3; i++)
        {
            _Frame(h, drifted);
        }

        Assert.Equal(roots, drifted.Game.GameHistory.Actions.Count);
        Assert.Equal(state, GameStateDigest.Describe(drifted.Game));
        Assert.Equal(1, drifted.Multiplayer.QueuedMessageCount);
        Assert.Empty(_Host(drifted).Restored);
    }

    [Fact]
    public void A_tree_failing_on_the_master_is_left_out_of_the_game_every_device_takes_the_master_included()
    {
        DeterminismHarness h = _OnBoard();
        Device master = h.Master;
        Device sender = h.Devices.First(d => d != master);
        // Now the master is the one that fails, while the sender's own copy runs the action
        // without trouble.
        master.Game.ACTION_SetRoomName(TestBreaksOnDriftedDevice.DRIFTED);
        // Counted before the action is sent. The game taken afterwards must have the same number
        // of roots, so neither the master's failed run nor the sender's completed one leaves an
        // entry.
        int roots = master.Game.GameHistory.Actions.Count;
        using var log = new LogCapture();

        sender.Register(new TestBreaksOnDriftedDevice("renamed"));
        h.RunFrames(3);

        Assert.True(log.Contains("failed half way"));
        // Unlike the first test, this includes the master: its own state is half applied and has
        // to be rebuilt as well.
        foreach (Device d in h.Devices)
        {
            Game taken = Assert.Single(_Host(d).Restored);
            Assert.Equal(roots, taken.GameHistory.Actions.Count);
            Assert.DoesNotContain(taken.GameHistory.Actions, static a => a is TestBreaksOnDriftedDevice);
        }
    }

    [Fact]
    public void Requests_for_the_whole_game_are_answered_at_most_once_per_interval()
    {
        DeterminismHarness h = _OnBoard();
        Device master = h.Master;
        Device asker = h.Devices.First(d => d != master);
        int sent = 0;
        foreach (Device d in h.Devices.Where(d => d != master))
        {
            // The counter sits on both devices other than the master, so one answer to the room
            // adds 2.
            d.Client.OnMessageReceivedEvent += m => sent += m.Code == (byte)ENetworkMessageType.WholeGameResync ? 1 : 0;
        }

        // Five requests in five successive frames, well inside the interval, so only the first may
        // be answered straight away.
        for (int i = 0; i < 5; i++)
        {
            asker.Client.SendMessage(new NetworkMessage((byte)ENetworkMessageType.WholeGameRequest, Array.Empty<byte>()), [master.Client.GetLocalPlayer()!.ActorNumber]);
            h.RunFrames(1);
        }

        Assert.Equal(2, sent); // one to each other device
        // The cast drops a fraction of a frame and the two extra frames make up for it, so the
        // interval has certainly passed whatever the frame length is.
        h.RunFrames((int)(WholeGameResync.MIN_SECONDS_BETWEEN_RESYNCS / h.FrameSeconds) + 2);
        // 2 from the first answer and 2 from the second. The four later requests share one answer
        // instead of getting one each.
        Assert.Equal(4, sent); // the requests meanwhile were answered once more, after the interval
    }
}
