/*
 * Runs moves inside an encounter on a three-device room and checks what happens to a move between
 * its registration and the master's answer. A move registered on another device first sits in that
 * device's ProvisionalActions while its player is in WaitForAck; h.Settle() then lets the messages
 * travel and the outcome is applied. Asserts placed before Settle therefore look at the waiting
 * stage and asserts after it at the result, so the order of these calls is part of each test. The
 * later tests disturb that wait by ending or leaving the encounter, by sending an answer from the
 * wrong device, or by dropping the master.
 */
using Tazun.Action;
using Tazun.Data;
using Tazun.Logic;
using Tazun.Tests.Harness;
using Vesk.Network;

namespace Tazun.Tests.Logic;

public class ProvisionalRoadTests
{
    /// <summary>
    /// Builds the common start: lobby, then board, then an encounter entered by an action of the
    /// master. The order matters, since the helpers below dereference EncounterGame without a null
    /// check. The fixed seed keeps runs repeatable.
    /// </summary>
    static DeterminismHarness _InEncounter(int devices = 3)
    {
        DeterminismHarness h = DeterminismHarness.CreateLobby(devices, seed: 4);
        h.StartBoard();
        h.Register(h.Master, new TestEnterEncounter());
        return h;
    }

    /// <summary>
    /// Reads the state from the given device's own copy of the game, so the same player can show
    /// different states on two devices while a move is pending. The player must exist in that copy.
    /// </summary>
    static int State(Device d, string playerId) => d.Game.GetGamePlayerFromId(playerId)!.LogicStateIndex;

    /// <summary>
    /// Counts the moves entered in the encounter history. A move that is still pending is not among
    /// them, which is how the tests tell waiting from done.
    /// </summary>
    static int _MovesIn(Device d) => d.Game.EncounterGame!.EncounterHistory.Actions.OfType<TestMove>().Count();

    [Fact]
    public void The_master_acting_itself_completes_within_one_registration()
    {
        DeterminismHarness h = _InEncounter();
        Device master = h.Master;
        // The counter is static and outlives a single test, so only its growth from this reading
        // means anything.
        int stopped = TestMove.IntentsStopped;

        master.Register(new TestMove(master.UserId, 2));

        // No Settle has run yet: on the master the move has to be finished, recorded and out of
        // the pending list when Register returns.
        Assert.Equal((int)EPlayerState.Encounter, State(master, master.UserId));
        Assert.Empty(master.Game.EncounterGame!.ProvisionalActions);
        Assert.Equal(1, _MovesIn(master));
        Assert.True(TestMove.IntentsStopped > stopped);
        Assert.True(master.Game.GetGamePlayerFromId(master.UserId)!.GamePlayerStats.DangerDamageDealt >= 2);
        h.Settle();
        h.AssertInSync();
        h.AssertReplayMatches(h.Devices[2]);
    }

    [Fact]
    public void A_remote_move_waits_for_the_master_which_executes_it_and_draws_its_outcome()
    {
        DeterminismHarness h = _InEncounter();
        Device remote = h.Devices[1];

        remote.Register(new TestMove(remote.UserId, 3));

        // These checks come before any message is delivered. The player waits, one wrapper is
        // pending and the history still counts 0 moves, so nothing has been recorded ahead of the
        // master's answer.
        Assert.Equal((int)EPlayerState.WaitForAck, State(remote, remote.UserId));
        Assert.Single(remote.Game.EncounterGame!.ProvisionalActions);
        Assert.Equal(0, _MovesIn(remote));
        Assert.True(remote.Context.FeedbackController!.IsBusy()); // the intent plays on the acting device

        h.Settle();
        h.AssertInSync();
        Assert.All(h.Devices, d => Assert.Equal(1, _MovesIn(d)));
        Assert.All(h.Devices, d => Assert.Empty(d.Game.EncounterGame!.ProvisionalActions));
        Assert.Equal((int)EPlayerState.Encounter, State(remote, remote.UserId));
        // The bound is "at least 3", the amount of the move, because the outcome drawn by the
        // master may add to it.
        Assert.True(remote.Game.GetGamePlayerFromId(remote.UserId)!.GamePlayerStats.DangerDamageDealt >= 3);
    }

    [Fact]
    public void A_refused_move_returns_the_player_to_the_saved_state_and_registers_nothing()
    {
        DeterminismHarness h = _InEncounter();
        Device remote = h.Devices[2];

        // Moves of 2 and 3 go through elsewhere in this class. This one of 5 must leave 0 moves in
        // all three histories and the player back in Encounter, the state held before the wait.
        h.Register(remote, new TestMove(remote.UserId, 5));

        Assert.All(h.Devices, d => Assert.Equal(0, _MovesIn(d)));
        Assert.All(h.Devices, d => Assert.Equal((int)EPlayerState.Encounter, State(d, remote.UserId)));
    }

    [Fact]
    public void A_move_checked_after_the_encounter_ended_fails_and_its_player_goes_to_the_end_state()
    {
        DeterminismHarness h = _InEncounter();
        Device remote = h.Devices[1];

        remote.Register(new TestMove(remote.UserId, 1));
        // Both registrations happen before Settle, so the encounter is already over on the master
        // when the move reaches it. Settling between the two lines would test an ordinary accepted
        // move instead.
        h.Master.Register(new TestEndEncounter()); // before the master has seen the move
        h.Settle();

        h.AssertInSync();
        Assert.All(h.Devices, d => Assert.Equal(0, _MovesIn(d)));
        Assert.All(h.Devices, d => Assert.Equal((int)EPlayerState.EncounterPhaseEnded, State(d, remote.UserId)));
        Assert.All(h.Devices, d => Assert.Empty(d.Game.EncounterGame!.ProvisionalActions));
    }

    [Fact]
    public void Leaving_the_encounter_cancels_pending_moves_and_a_late_acknowledgement_is_dropped()
    {
        DeterminismHarness h = _InEncounter();
        Device remote = h.Devices[1];
        remote.Register(new TestMove(remote.UserId, 2));
        // Read after the move is registered, so that the growth checked below comes from the
        // cancellation alone.
        int stopped = TestMove.IntentsStopped;

        // The exit cancels the pending wrapper on the acting device before the master's answer arrives.
        remote.Logic.GetCurrentPhase<EncounterPhaseLogic>()!.CancelAllProvisionalActions(remote.Context);
        // Cancelling marks the wrapper but leaves it in the list; Single would throw if it were
        // gone. It is the late answer that removes it, as the empty list after Settle shows.
        ProvisionalActionWrapper pending = remote.Game.EncounterGame!.ProvisionalActions.Single();
        Assert.True(pending.Canceled);
        Assert.True(TestMove.IntentsStopped > stopped);

        using var log = new LogCapture();
        h.Settle();

        Assert.Empty(remote.Game.EncounterGame.ProvisionalActions);
        Assert.False(log.Contains("could not find ProvisionalActionWrapper"));
        Assert.Equal((int)EPlayerState.WaitForAck, State(remote, remote.UserId)); // the dropped answer changed nothing
    }

    [Fact]
    public void Exiting_the_encounter_while_a_move_is_pending_recovers_on_the_board()
    {
        DeterminismHarness h = _InEncounter();
        Device remote = h.Devices[2];

        remote.Register(new TestMove(remote.UserId, 2));
        h.Master.Register(new TestExitEncounter());
        h.Settle();

        Assert.All(h.Devices, d => Assert.Equal(Game.EPhase.Board, d.Game.CurrentPhase));
        // This also holds for an empty list, so a device passes whether it has dropped its
        // wrappers or still keeps them, provided those kept are canceled.
        Assert.All(h.Devices, d => Assert.All(d.Game.EncounterGame!.ProvisionalActions, w => Assert.True(w.Canceled)));
        // The game must still be playable afterwards, so a return to the board and a roll are
        // carried out as the last step.
        h.Register(h.Master, new TestReturnToBoard());
        h.RollForCurrentPlayer();
    }

    [Fact]
    public void A_forged_acknowledgement_from_a_non_master_changes_nothing()
    {
        DeterminismHarness h = _InEncounter();
        Device actor = h.Devices[1];
        Device forger = h.Devices[2];
        actor.Register(new TestMove(actor.UserId, 2));
        // Taking the id of the wrapper that is really pending makes the answer match it, so a
        // wrong id cannot be the reason it is turned down.
        int wrapperId = actor.Game.EncounterGame!.ProvisionalActions.Single().ActionId;
        var forged = new ActionAcknowledgementWrapper(new TestMove(actor.UserId, 2), wrapperId, true) { ActionId = 4242 };
        string before = GameStateDigest.Describe(actor.Game);
        using var log = new LogCapture();

        // Goes straight through the client instead of Register, which would run the action on the
        // sending device first.
        forger.Client.SendMessage(new NetworkMessage(0, DeterminismHarness.Payload(forged)));
        h.Service.Pump();
        // Shows that the message did arrive and is waiting, so the unchanged digest below comes
        // from the refusal in Update and not from a lost message.
        Assert.Equal(1, actor.Multiplayer.QueuedMessageCount);
        actor.Context.Update();

        Assert.Equal(before, GameStateDigest.Describe(actor.Game));
        Assert.Single(actor.Game.EncounterGame.ProvisionalActions);
        Assert.True(log.Contains("only the master client may send it"));

        h.Settle(); // the real answer still comes
        h.AssertInSync();
        Assert.Equal(1, _MovesIn(actor));
    }

    [Fact]
    public void A_new_master_answers_the_moves_its_predecessor_left_pending()
    {
        DeterminismHarness h = _InEncounter();
        Device oldMaster = h.Master;
        Device actor = h.Devices[2];
        // Not settled before the master is dropped, so the move is still unanswered when the role
        // passes on.
        actor.Register(new TestMove(actor.UserId, 3));

        h.Service.DropConnection(oldMaster.Client);
        h.Settle();

        // The dropped device is left out because it no longer receives anything. The two that stay
        // must agree with each other, and one of them must now be master.
        Device[] staying = [.. h.Devices.Where(d => d != oldMaster)];
        Assert.Contains(staying, d => d.Multiplayer.IsMaster());
        Assert.All(staying, d => Assert.Empty(d.Game.EncounterGame!.ProvisionalActions));
        Assert.All(staying, d => Assert.Equal((int)EPlayerState.Encounter, State(d, actor.UserId)));
        Assert.All(staying, d => Assert.Equal(1, _MovesIn(d)));
        Assert.Equal(GameStateDigest.Describe(staying[0].Game), GameStateDigest.Describe(staying[1].Game));
    }
}
