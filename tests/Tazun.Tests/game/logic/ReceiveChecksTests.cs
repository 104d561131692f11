/*
 * Sends raw messages through a device's client and checks which of them the receiving devices take
 * in. Most tests follow one path: build a payload, describe every device's game, deliver the
 * message, then compare the descriptions and look in the log for the reason of the refusal.
 * Checking the log as well matters, because an unchanged game alone would also pass if the message
 * had never arrived. Two further tests join a fourth client by hand and follow the whole game it
 * receives up to its host.
 */
using System.Text;
using Newtonsoft.Json.Linq;
using Tazun.Action;
using Tazun.Data;
using Tazun.Logic;
using Tazun.Tests.Harness;
using Vesk.Network;
using Vesk.Storage.Serializers;

namespace Tazun.Tests.Logic;

public class ReceiveChecksTests
{
    static DeterminismHarness _OnBoard()
    {
        DeterminismHarness h = DeterminismHarness.CreateLobby(3, seed: 8);
        h.StartBoard();
        return h;
    }

    /// <summary>Sends from <paramref name="sender"/>, lets the room deliver and every device run a frame.</summary>
    static void _Deliver(DeterminismHarness h, Device sender, byte code, object? payload)
    {
        Assert.True(sender.Client.SendMessage(new NetworkMessage(code, payload)));
        h.Settle();
    }

    /// <summary>
    /// One description per device, in the order of h.Devices. Comparing two such arrays checks
    /// every device at its own position.
    /// </summary>
    static string[] _Digests(DeterminismHarness h) => [.. h.Devices.Select(d => GameStateDigest.Describe(d.Game))];

    public static TheoryData<string> BadPayloads => new()
    {
        "text",
        "garbage",
        "foreign",
        "game",
        "null",
        "empty",
    };

    [Theory]
    [MemberData(nameof(BadPayloads))]
    public void A_malformed_message_is_dropped_and_the_frame_loop_goes_on(string kind)
    {
        DeterminismHarness h = _OnBoard();
        Device peer = h.Devices[2];
        // Each kind fails in its own way: a string instead of bytes, bytes that are no text tree,
        // a tree naming a class from outside the game, a whole game sent under the action code,
        // and a zero-length array. "null" has no case of its own and reaches the default.
        object? payload = kind switch
        {
            "text" => "{\"not\":\"bytes\"}",
            "garbage" => new byte[] { 0xff, 0xfe, 0x00, 0x42 },
            "foreign" => Encoding.UTF8.GetBytes("{\"$type\":\"System.IO.FileInfo, System.IO.FileSystem\",\"fileName\":\"x\"}"),
            "game" => GameJson.Shared.Serialize(peer.Game),
            "empty" => Array.Empty<byte>(),
            _ => null,
        };
        string[] before = _Digests(h);
        using var log = new LogCapture();

        _Deliver(h, peer, 0, payload);

        Assert.Equal(before, _Digests(h));
        Assert.True(log.Contains("Dropped received message (code 0)"), string.Join("\n", log.Lines));

        // Still running: the next good tree is taken in everywhere.
        h.RollForCurrentPlayer();
    }

    [Fact]
    public void A_whole_game_is_taken_only_from_the_master_and_only_when_awaited()
    {
        DeterminismHarness h = _OnBoard();
        Device victim = h.Devices[1];
        Game original = victim.Game;
        // Stands in as the host and keeps the games handed over for restoring, so a whole game
        // that was accepted would show up in its list.
        var restores = new CountingHost();
        victim.Context.Host = restores;
        byte[] game = GameJson.Shared.Serialize(h.Master.Game);
        using var log = new LogCapture();

        // Addressed to the victim's actor number only. This first copy comes from a device that is
        // not the master and is refused for its sender.
        Assert.True(h.Devices[2].Client.SendMessage(new NetworkMessage(1, game), [victim.Client.GetLocalPlayer()!.ActorNumber]));
        h.Settle();
        Assert.True(log.Contains("a whole game is accepted only from the master client"));

        // Same bytes, now from the master. The sender is right this time, so the refusal must come
        // from the other rule: the victim had not asked for a game.
        Assert.True(h.Master.Client.SendMessage(new NetworkMessage(1, game), [victim.Client.GetLocalPlayer()!.ActorNumber]));
        h.Settle();
        Assert.True(log.Contains("no whole game was awaited"));

        // Compares the reference, not the contents, because a restored game with equal contents
        // would still be a replacement.
        Assert.Same(original, victim.Game);
        Assert.Empty(restores.Restored);
    }

    [Fact]
    public void A_joining_device_hands_a_started_game_to_the_app_flow()
    {
        DeterminismHarness h = _OnBoard();
        // This client is wired up by hand and is not in h.Devices, so its context is updated only
        // where the test does so itself.
        var late = h.Service.CreateClient("late");
        late.Connect();
        var front = new Tazun.Network.TazunMultiplayer(late, () => h.Time);
        var host = new CountingHost();
        var context = new GameContext(new Game(), new GameLogic(), null, Contexts.EmptyStore(), new MultiplayerTimeProvider(front, new ManualClock()), front, new Vesk.Engine.RandomSource(1), null, host);
        context.GameLogic!.Enter(context);

        h.Master.Client.SetRoomOptions(new NetworkRoomOptions(true, true, true, 4, 5000, 60000));
        Assert.True(late.JoinRoom(DeterminismHarness.ROOM_NAME));
        // Each round delivers messages and then runs one frame on the newcomer and on every
        // device, as joining, answering and taking the game need several exchanges. The 20 rounds
        // are an upper limit, not an exact count.
        for (int i = 0; i < 20; i++)
        {
            h.Service.Pump();
            context.Update();
            foreach (Device d in h.Devices)
            {
                d.Context.Update();
            }
        }

        // Single also rules out a second hand-over during the remaining rounds.
        Game restored = Assert.Single(host.Restored);
        // Only identities and histories travel; replaying them gives the master's state.
        Assert.Equal(GameStateDigest.Describe(h.Master.Game), GameStateDigest.Describe(HistoryReplayer.Replay(restored)));
        Assert.False(front.AwaitingWholeGame);
    }

    [Fact]
    public void Trees_queued_behind_a_whole_game_wait_for_the_restored_game()
    {
        DeterminismHarness h = _OnBoard();
        var late = h.Service.CreateClient("late");
        late.Connect();
        var front = new Tazun.Network.TazunMultiplayer(late, () => h.Time);
        var host = new CountingHost();
        var context = new GameContext(new Game(), new GameLogic(), null, Contexts.EmptyStore(), new MultiplayerTimeProvider(front, new ManualClock()), front, new Vesk.Engine.RandomSource(1), null, host);
        context.GameLogic!.Enter(context);
        h.Master.Client.SetRoomOptions(new NetworkRoomOptions(true, true, true, 4, 5000, 60000));
        Assert.True(late.JoinRoom(DeterminismHarness.ROOM_NAME));
        // The newcomer's context is left out of this loop on purpose: messages reach its queue but
        // nothing takes them out, so the whole game is still waiting when the roll below is sent.
        for (int i = 0; i < 5; i++)
        {
            h.Service.Pump();
            foreach (Device d in h.Devices)
            {
                d.Context.Update();
            }
        }

        // A root played after the master answered the entry arrives behind the whole game, in the same frame.
        h.RollForCurrentPlayer();
        h.Service.Pump();
        // The whole game and the roll behind it.
        Assert.Equal(2, front.QueuedMessageCount);

        // One update takes the whole game and must stop there. Taking the roll as well would apply
        // it to the game about to be replaced, and the restored one would lack it.
        context.Update();
        Assert.Single(host.Restored);
        Assert.Equal(1, front.QueuedMessageCount);
        Assert.Equal((byte)0, front.DequeueNetworkMessage()!.Code);
    }

    [Fact]
    public void A_player_action_is_taken_only_from_the_seat_owner()
    {
        DeterminismHarness h = _OnBoard();
        GamePlayer current = h.Master.Game.GetCurrentPlayer()!;
        Device owner = h.DeviceFor(current.PlayerId);
        // Neither the seat's owner nor the master, so the sender has no right to this roll on
        // either ground. With three devices there is always at least one such device.
        Device other = h.Devices.First(d => d != owner && d != h.Master);
        // Prepared on the owner's device, so the tree itself is in order and only its sender is
        // wrong.
        TestRoll roll = DeterminismHarness.Prepare(owner, new TestRoll(current.PlayerId!));
        string[] before = _Digests(h);
        using var log = new LogCapture();

        _Deliver(h, other, 0, DeterminismHarness.Payload(roll));

        Assert.Equal(before, _Digests(h));
        Assert.True(log.Contains("seat " + current.PlayerId + " belongs to " + current.OwnerId));
    }

    [Theory]
    [InlineData("enter")]
    [InlineData("turn")] // a shared decision that names no authority of its own
    public void A_master_decision_from_another_device_is_dropped(string kind)
    {
        DeterminismHarness h = _OnBoard();
        Device peer = h.Devices[2];
        BaseAction decision = kind == "enter"
            ? DeterminismHarness.Prepare(peer, new TestEnterEncounter())
            : DeterminismHarness.Prepare(peer, new TestStartTurn());
        string[] before = _Digests(h);
        using var log = new LogCapture();

        _Deliver(h, peer, 0, DeterminismHarness.Payload(decision));

        // The range covers indexes 0 and 1. The sender has index 2 and is left out here, as it is
        // in the check below.
        Assert.Equal(before[..2], _Digests(h)[..2]);
        Assert.All(h.Devices.Where(d => d != peer), d => Assert.Equal(Game.EPhase.Board, d.Game.CurrentPhase));
        Assert.True(log.Contains("only the master client may send it"));
    }

    [Theory]
    [InlineData("dice", "[9,1]")]
    [InlineData("dice", "[3]")]
    [InlineData("dice", "null")]
    [InlineData("id", "0")]
    [InlineData("time", "\"NaN\"")]
    public void Values_out_of_range_are_refused_before_registration(string field, string value)
    {
        DeterminismHarness h = _OnBoard();
        GamePlayer current = h.Master.Game.GetCurrentPlayer()!;
        Device owner = h.DeviceFor(current.PlayerId);
        // Starts from a valid roll sent by its rightful owner and changes a single value in the
        // JSON, so that value is the only possible reason for the refusal.
        JObject tree = JObject.Parse(Encoding.UTF8.GetString(DeterminismHarness.Payload(DeterminismHarness.Prepare(owner, new TestRoll(current.PlayerId!)))));
        string name = field switch { "dice" => "m_NumbersRolled", "id" => "m_ActionId", _ => "m_Timestamp" };
        // The id is changed on the first consequence and not on the root, which shows that nested
        // actions are checked too. The other fields belong to the root.
        JToken target = field == "id" ? tree["m_Consequences"]![0]! : tree;
        // The text is parsed as JSON, so "null" becomes a JSON null and "[9,1]" an array, while
        // the quoted NaN stays a string.
        target[name] = JToken.Parse(value);
        string[] before = _Digests(h);
        using var log = new LogCapture();

        _Deliver(h, owner, 0, Encoding.UTF8.GetBytes(tree.ToString(Newtonsoft.Json.Formatting.None)));

        Assert.Equal(before, _Digests(h));
        Assert.True(log.Contains("Dropped received message"));
    }

    [Fact]
    public void Codes_above_200_are_never_delivered_and_other_codes_are_ignored()
    {
        DeterminismHarness h = _OnBoard();
        Device peer = h.Devices[1];
        int before = h.Service.MessagesSent;

        // The client reports success although nothing goes out, so the return value says nothing
        // here and the service's unchanged count is the real check.
        Assert.True(peer.Client.SendMessage(new NetworkMessage(201, new byte[] { 1 })));
        Assert.Equal(before, h.Service.MessagesSent);

        string[] digests = _Digests(h);
        // Code 7 is below the limit and is sent, but no device may change its game because of it.
        _Deliver(h, peer, 7, new byte[] { 1, 2, 3 });
        Assert.Equal(digests, _Digests(h));
    }

    [Fact]
    public void Every_message_is_stamped_with_its_real_sender()
    {
        DeterminismHarness h = _OnBoard();
        NetworkMessage? seen = null;
        h.Devices[0].Client.OnMessageReceivedEvent += m => seen = m;

        // The message claims actor number 1. The receiver must see the number of the client that
        // sent it, since the checks on masters and seat owners rest on that number.
        h.Devices[2].Client.SendMessage(new NetworkMessage(9, new byte[] { 1 }, senderActorNumber: 1));
        h.Service.Pump();

        Assert.NotNull(seen);
        Assert.Equal(h.Devices[2].Client.GetLocalPlayer()!.ActorNumber, seen!.SenderActorNumber);
    }

    [Fact]
    public void A_new_seat_is_taken_only_from_the_user_it_names_or_from_the_master()
    {
        // Stays in the lobby, because seats are added there; the board is not started.
        DeterminismHarness h = DeterminismHarness.CreateLobby(3);
        Device peer = h.Devices[2];
        // The new seat names device 1's user as its owner while device 2 sends it. Prepared this
        // way the tree is complete, and only the mismatch of user and sender is left to refuse.
        TestAddLobbyPlayer impostor = DeterminismHarness.Prepare(peer, new TestAddLobbyPlayer("ghost", h.Devices[1].UserId, EPlayerType.Human));
        using var log = new LogCapture();

        _Deliver(h, peer, 0, DeterminismHarness.Payload(impostor));

        Assert.All(h.Devices.Where(d => d != peer), d => Assert.Null(d.Game.LobbyData.GetLobbyPlayerById("ghost")));
        Assert.True(log.Contains("a new seat for " + h.Devices[1].UserId + " sent by " + peer.UserId));

        h.Register(h.Master, new TestAddLobbyPlayer("bot", null, EPlayerType.AI)); // the master seats bots
        Assert.All(h.Devices, d => Assert.NotNull(d.Game.LobbyData.GetLobbyPlayerById("bot")));
    }
}
