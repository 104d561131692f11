/*
 * Checks the path of an action through RegisterAction: execution of its tree, ids, recording,
 * autosave, sending, and the presentation that player logic waits for. The last argument of
 * RegisterAction tells an action made here (true) from a received one (false), and the two follow
 * different rules for ids, random draws and consequences. Offline contexts cover the local rules,
 * and the harness connects several devices through a room service to cover sending and receiving.
 * Fakes count saves, seat updates and messages.
 */
using Tazun.Action;
using Tazun.Data;
using Tazun.Logic;
using Tazun.Network;
using Tazun.Tests.Harness;
using Vesk.Engine;
using Vesk.Network;
using Vesk.Storage.Serializers;

namespace Tazun.Tests.Logic;

public class PipelineTests
{
    [Fact]
    public void A_tree_executes_parent_first_and_each_action_gets_its_id_after_its_own_Do()
    {
        var log = new List<string>();
        // One scripted number for each of the four actions, so each id reveals when it was drawn.
        GameContext gc = Contexts.Offline(Contexts.BoardGame("A"), new ScriptedRandomSource(11, 22, 33, 44));
        var root = new RecordingAction("root", log, new RecordingAction("b", log, new RecordingAction("d", log)), new RecordingAction("c", log));

        gc.GameLogic!.RegisterAction(gc, root, true);

        // Each entry shows id 0, so an action has no id yet while it executes. The order is depth
        // first: root takes 11, b 22, b's child d 33, and c 44.
        Assert.Equal(["root:id0:origin", "b:id0:origin", "d:id0:origin", "c:id0:origin"], log);
        Assert.Equal(11, root.ActionId);
        Assert.Equal([22, 44], root.Consequences.Select(c => c.ActionId));
        Assert.Equal(33, root.Consequences[0].Consequences[0].ActionId);
        Assert.Same(root, gc.GameData.GameHistory.Actions.Single());
    }

    [Fact]
    public void A_received_tree_keeps_ids_and_times_draws_nothing_and_ends_in_the_same_state()
    {
        GameContext origin = Contexts.Offline(Contexts.BoardGame("A", "B"), new RandomSource(3));
        var roll = new TestRoll("A");
        origin.GameLogic!.RegisterAction(origin, roll, true);

        // The peer's random source throws on a draw, so the ids and the rolled numbers have to
        // come from the received action.
        GameContext peer = Contexts.Offline(Contexts.BoardGame("A", "B"), new ThrowingRandomSource());
        TestRoll received = Contexts.Received(roll);
        peer.GameLogic!.RegisterAction(peer, received, false);

        Assert.Equal(roll.ActionId, received.ActionId);
        Assert.Equal(roll.Timestamp, received.Timestamp);
        Assert.Equal(roll.NumbersRolled, received.NumbersRolled);
        Assert.Equal(GameStateDigest.Describe(origin.GameData), GameStateDigest.Describe(peer.GameData));
    }

    [Fact]
    public void A_received_action_that_appends_consequences_fails_loudly()
    {
        GameContext gc = Contexts.Offline(Contexts.BoardGame("A"));
        // A received action arrives with its id set. Its consequences must already be in the tree
        // too, so adding one during execution throws.
        var greedy = new GreedyAction { ActionId = 5 };

        var e = Assert.Throws<InvalidOperationException>(() => gc.GameLogic!.RegisterAction(gc, greedy, false));
        Assert.Equal("Attempting to add consequence when triggerConsequences == false", e.Message);
    }

    [Fact]
    public void Executing_an_action_twice_and_setting_an_id_twice_throw()
    {
        GameContext gc = Contexts.Offline(Contexts.BoardGame("A"));
        var action = new ActionSetPlayerState("A", EPlayerState.RollDice);
        gc.GameLogic!.RegisterAction(gc, action, true);

        var twice = Assert.Throws<InvalidOperationException>(() => gc.GameLogic.RegisterAction(gc, action, true));
        Assert.Contains("action was already executed", twice.Message, StringComparison.Ordinal);
        // The first registration assigned the id, and the setter accepts one assignment, so this
        // throws whatever value is given.
        var idTwice = Assert.Throws<InvalidOperationException>(() => action.ActionId = 9);
        Assert.Equal("Attempting to set action id a second time - this is not allowed!", idTwice.Message);
    }

    /// <summary>
    /// Pairs each kind of move with its expected message. The plain move is reported as
    /// ProvisionalAction and not by its own type name, TestMove.
    /// </summary>
    public static TheoryData<string, string> EncounterMoves => new()
    {
        { "move", "Received a ProvisionalAction while inside of BoardGameLogic" },
        { "wrapper", "Received a ProvisionalActionWrapper while inside of BoardGameLogic" },
        { "ack", "Received a ActionAcknowledgementWrapper while inside of BoardGameLogic" },
    };

    [Theory]
    [MemberData(nameof(EncounterMoves))]
    public void Board_registration_throws_on_provisional_moves(string kind, string message)
    {
        GameContext gc = Contexts.Offline(Contexts.BoardGame("A"));
        var move = new TestMove("A", 1);
        BaseAction action = kind switch
        {
            "move" => move,
            "wrapper" => new ProvisionalActionWrapper(move),
            _ => new ActionAcknowledgementWrapper(move, 3, true),
        };

        var e = Assert.Throws<InvalidOperationException>(() => gc.GameLogic!.RegisterAction(gc, action, true));
        Assert.Equal(message, e.Message);
        // The refusal comes before recording, so the board's history stays empty.
        Assert.Empty(gc.GameData.GameHistory.Actions);
    }

    [Fact]
    public void Board_autosaves_after_each_registration_the_lobby_and_simulations_do_not()
    {
        var host = new CountingHost();
        GameContext board = Contexts.Offline(Contexts.BoardGame("A"), host: host);
        board.GameLogic!.RegisterAction(board, new TestRoll("A"), true);
        Assert.Equal(1, host.Saves);

        var lobbyHost = new CountingHost();
        GameContext lobby = Contexts.Offline(new Game(), host: lobbyHost);
        lobby.GameLogic!.RegisterAction(lobby, new TestCreateLobby("A", EGameType.SinglePlayer), true);
        Assert.Equal(0, lobbyHost.Saves);
        // The phase decides where a root is kept: a new game is in the lobby, so it goes to the
        // lobby's history and the board's stays empty.
        Assert.Single(lobby.GameData.LobbyData.LobbyHistory.Actions);
        Assert.Empty(lobby.GameData.GameHistory.Actions);

        var simHost = new CountingHost();
        Game simulated = Contexts.BoardGame("A");
        // Set before the context is built, which then has no FeedbackController, as checked below.
        simulated.IsSimulation = true;
        GameContext sim = Contexts.Offline(simulated, host: simHost);
        sim.GameLogic!.RegisterAction(sim, new TestRoll("A"), true);
        Assert.Equal(0, simHost.Saves);
        Assert.Null(sim.FeedbackController);
    }

    [Fact]
    public void A_failing_autosave_is_logged_and_the_tree_is_still_sent()
    {
        DeterminismHarness h = DeterminismHarness.CreateLobby(2);
        h.StartBoard();
        var host = new CountingHost { FailSaves = true };
        // The failing host replaces the master's after the board has started, so the saves counted
        // belong to the rolls below.
        h.Master.Context.Host = host;
        int sentBefore = h.Service.MessagesSent;
        using var log = new LogCapture();

        h.RollForCurrentPlayer();
        // The first roll may have been made on the other device. If the turn is now the master's,
        // it rolls as well, so that the device whose saves fail also has a root of its own to
        // send.
        if (h.DeviceFor(h.Master.Game.GetCurrentPlayer()!.PlayerId) == h.Master)
        {
            h.RollForCurrentPlayer();
        }

        Assert.True(host.Saves > 0);
        Assert.True(log.Contains("Autosave failed: disk full"));
        Assert.True(h.Service.MessagesSent > sentBefore);
    }

    [Fact]
    public void Each_root_is_sent_once_to_every_other_device_and_never_sent_back()
    {
        DeterminismHarness h = DeterminismHarness.CreateLobby(3);
        h.StartBoard();
        int before = h.Service.MessagesSent;

        h.RollForCurrentPlayer();

        // Three devices, so one root means two messages, one for each other device. A receiver
        // sending it on would raise the count further.
        Assert.Equal(before + 2, h.Service.MessagesSent);
        BaseAction[] copies = [.. h.Devices.Select(d => d.Game.GameHistory.Actions[^1])];
        Assert.All(copies, c => Assert.Equal((copies[0].ActionId, copies[0].Timestamp), (c.ActionId, c.Timestamp)));
    }

    [Fact]
    public void In_a_simulated_game_nothing_is_sent_even_in_a_room()
    {
        DeterminismHarness h = DeterminismHarness.CreateLobby(2);
        h.StartBoard();
        // The flag is set on the master alone, which is the device that registers the action; the
        // room connection stays as it was.
        h.Master.Game.IsSimulation = true;
        int before = h.Service.MessagesSent;

        h.Master.Register(new ActionSetPlayerState(h.Master.UserId, EPlayerState.Idle));

        Assert.Equal(before, h.Service.MessagesSent);
    }

    [Fact]
    public void Board_player_states_wait_for_presentation_and_run_the_frame_after_it_drains()
    {
        var factory = new CountingLogicFactory();
        GameContext gc = Contexts.Offline(Contexts.BoardGame("A"), factory: factory);
        gc.GameLogic!.SetNumPlayers(1);
        gc.GameLogic.SetPlayerLogic(gc, "A", EPlayerLogicType.Human, EPlayerLogicType.Human);
        CountingPlayerLogic seat = factory.Created.Single();
        var slow = new RecordingAction("slow", []) { FeedbackFrames = 3 };

        gc.GameLogic.RegisterAction(gc, slow, true);
        int frames = 0;
        // Player logic must not run while feedback is pending. The limit of 100 frames ends the
        // loop if the queue does not drain.
        while (gc.FeedbackController!.HasPending() && frames < 100)
        {
            gc.Update();
            frames++;
            if (gc.FeedbackController.HasPending())
            {
                Assert.Equal(0, seat.Updates);
            }
        }

        // The queue finished during the last frame, which still counted as pending.
        Assert.Equal(0, seat.Updates);
        // The first frame that begins with an empty queue is the one that updates the seat, once,
        // after a single Enter.
        gc.Update();
        Assert.Equal(1, seat.Updates);
        Assert.Equal(1, seat.Enters);
    }

    [Fact]
    public void Update_while_paused_does_nothing()
    {
        var factory = new CountingLogicFactory();
        GameContext gc = Contexts.Offline(Contexts.BoardGame("A"), factory: factory);
        gc.GameLogic!.SetNumPlayers(1);
        gc.GameLogic.SetPlayerLogic(gc, "A", EPlayerLogicType.Human, EPlayerLogicType.Human);
        // Registered before the pause so that feedback is waiting. After five paused updates it
        // must still be pending and not started, and the seat's logic must not even have been
        // checked.
        gc.GameLogic.RegisterAction(gc, new RecordingAction("r", []), true);
        gc.GameLogic.Pause(gc, true);

        for (int i = 0; i < 5; i++)
        {
            gc.Update();
        }

        Assert.Equal(0, factory.Created.Single().Checks);
        Assert.True(gc.FeedbackController!.HasPending());
        Assert.False(gc.FeedbackController.HasStarted());
    }

    [Fact]
    public void A_message_that_changes_the_phase_leaves_the_next_one_to_the_new_phase_logic()
    {
        DeterminismHarness h = DeterminismHarness.CreateLobby(3);
        foreach (Device d in h.Devices)
        {
            h.Register(d, new TestSetLobbyReady(d.UserId));
        }

        // The master's close and the first player's roll, made on a scratch copy of the lobby and sent back to back.
        Game scratchGame = GameJson.Shared.Deserialize<Game>(GameJson.Shared.Serialize(h.Master.Game))!;
        // The scratch game is a serialized copy in an offline context, so making the two roots
        // there neither changes the master's game nor sends anything.
        GameContext scratch = Contexts.Offline(scratchGame, new RandomSource(9));
        var close = new TestCloseLobby();
        scratch.GameLogic!.RegisterAction(scratch, close, true);
        // Needed between the two roots: it lets the scratch logic follow the phase change made by
        // the close, so that the roll is registered on the board and not in the lobby.
        scratch.GameLogic.CheckPhaseLogicState(scratch);
        string first = scratch.GameData.GetCurrentPlayer()!.PlayerId!;
        var roll = new TestRoll(first);
        scratch.GameLogic.RegisterAction(scratch, roll, true);
        Device roller = h.Devices.Single(d => d.UserId == first);
        // Neither the master nor the roller, so both messages reach this device from others.
        Device receiver = h.Devices.First(d => d != h.Master && d != roller);

        // Sent through the clients directly, without registering on the senders, so that both
        // messages can be waiting before the receiver updates.
        h.Master.Client.SendMessage(new NetworkMessage(0, GameJson.Shared.Serialize(close)));
        roller.Client.SendMessage(new NetworkMessage(0, GameJson.Shared.Serialize(roll)));
        h.Service.Pump();
        // One update takes the close and switches to the board logic, leaving the roll queued.
        // Handled in the same pass, the roll would still meet the lobby's logic.
        receiver.Context.Update();

        Assert.Single(receiver.Game.LobbyData.LobbyHistory.Actions.OfType<TestCloseLobby>());
        Assert.Empty(receiver.Game.GameHistory.Actions);
        Assert.IsType<BoardPhaseLogic>(receiver.Logic.PhaseLogic);
        Assert.Equal(1, receiver.Multiplayer.QueuedMessageCount);

        // Later updates let the board logic take the roll; the limit keeps a stuck queue from
        // looping forever.
        for (int i = 0; i < 100 && receiver.Multiplayer.QueuedMessageCount > 0; i++)
        {
            receiver.Context.Update();
        }

        Assert.Equal(roll.ActionId, receiver.Game.GameHistory.Actions.Single().ActionId);
    }
}
