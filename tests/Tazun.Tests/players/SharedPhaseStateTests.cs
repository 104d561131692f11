/*
 * Drives seats through the shared steps of an encounter (entering, leaving, resuming after a
 * team-up) and checks which seat or device registers each step, and how often. One test runs three
 * networked devices and uses Senders to trace received trees to their originators; most others
 * build a single offline context with _Encounter and tick UpdatePlayerStates by hand.
 * StandInSeatActions replaces the board and encounter rules and logs the phase actions it is asked
 * for, so a count of 1 shows that a barrier opened once.
 */
using Tazun.Action;
using Tazun.Data;
using Tazun.Logic;
using Tazun.Logic.Player;
using Tazun.Tests.Harness;
using Tazun.View;
using Vesk.Network;
using Vesk.Storage.Serializers;

namespace Tazun.Tests.Players;

[Collection(SeatCollection.NAME)]
public class SharedPhaseStateTests
{
    /// <summary>Which device originated each received tree: (sender's user id, the tree's text).</summary>
    sealed class Senders
    {
        public List<(string Sender, BaseAction Action)> Sent { get; } = [];

        /// <summary>
        /// Recording starts at construction, so trees sent earlier, such as those that set up the
        /// lobby and board, are not in Sent.
        /// </summary>
        public Senders(DeterminismHarness h)
        {
            Device listener = h.Devices[0];
            Device other = h.Devices[1];
            foreach (Device d in new[] { listener, other })
            {
                Device receiver = d;
                d.Client.OnMessageReceivedEvent += m =>
                {
                    if (m.Code != 0)
                    {
                        return;
                    }

                    // Single throws unless exactly one device has the sender's actor number, so a
                    // tree cannot be credited to the wrong device unnoticed.
                    string sender = h.Devices.Single(x => x.Client.GetLocalPlayer()!.ActorNumber == m.SenderActorNumber).UserId;

                    // Every tree reaches every other device; count it once, as device 0 or 1 hears it.
                    if (receiver == listener || sender == listener.UserId)
                    {
                        // With three devices, a tree from device 2 is heard by devices 0 and 1 but
                        // added only by device 0's handler; a tree from device 0 is added by
                        // device 1's.
                        Sent.Add((sender, GameJson.Shared.Deserialize<BaseAction>(m.Message as byte[])!));
                    }
                };
            }
        }

        /// <summary>
        /// Only the root of a tree is matched, so an action that travels as another's consequence
        /// is not found. One entry comes back per matching tree, so comparing with a one-element
        /// list checks both the sender and that the action was sent once.
        /// </summary>
        public IEnumerable<string> SendersOf(Func<BaseAction, bool> match) => Sent.Where(s => match(s.Action)).Select(static s => s.Sender);
    }

    static bool _Relay(BaseAction a, string playerId, EPlayerState state) =>
        a is ActionSetPlayerState s && s.PlayerId == playerId && s.PlayerState == state;

    [Fact]
    public void Across_devices_each_seat_is_moved_by_its_owner_or_by_the_master_for_bots_and_barriers_open_once_on_the_master()
    {
        // One instance serves all three devices through the shared factory: its counts are totals
        // over the devices, and the context stored with each entry tells which device asked.
        var actions = new StandInSeatActions();
        var services = new SeatServices(actions, SeatContent.Tuning);
        DeterminismHarness h = DeterminismHarness.CreateLobby(3, new PlayerLogicFactory(services));
        h.StartBoard(bots: 1);
        foreach (Device d in h.Devices)
        {
            d.Logic.ReaffirmAllPlayerLogicTypes(d.Context);
        }

        Device master = h.Master;
        // The rest of the test rests on these roles: bot0 is driven on the master alone and is
        // Remote elsewhere, while each device drives its own user's seat as Human.
        Assert.Equal(EPlayerLogicType.AI, master.Logic.GetPlayerLogic("bot0")!.LogicType);
        Assert.All(h.Devices.Where(d => d != master), d => Assert.Equal(EPlayerLogicType.Remote, d.Logic.GetPlayerLogic("bot0")!.LogicType));
        Assert.All(h.Devices, d => Assert.Equal(EPlayerLogicType.Human, d.Logic.GetPlayerLogic(d.UserId)!.LogicType));

        var senders = new Senders(h);
        string drawer = h.Devices[2].UserId;
        // This moves every seat to BoardPhaseEnded. Each seat must then be relayed to
        // EnterEncounter by a root action of its own, and once all have arrived the barrier opens
        // with StandInEnterEncounterPhase.
        master.Register(new StandInStartEncounter(drawer));
        h.Settle();
        foreach (GamePlayer p in master.Game.Players!.Select(static p => p!))
        {
            string expected = p.PlayerType == EPlayerType.AI ? master.UserId : p.OwnerId!;
            Assert.Equal([expected], senders.SendersOf(a => _Relay(a, p.PlayerId!, EPlayerState.EnterEncounter)));
        }

        Assert.Equal([master.UserId], senders.SendersOf(static a => a is StandInEnterEncounterPhase));
        Assert.Equal(1, actions.Count("EnterEncounterPhase"));
        // This has to be checked before the way out, because EndEncounter is later asked for in
        // the context of device 2.
        Assert.All(actions.Asked, a => Assert.Same(master.Context, a.Context));
        Assert.All(h.Devices, d => Assert.Equal(Game.EPhase.Encounter, d.Game.CurrentPhase));
        Assert.All(h.Devices, d => Assert.All(d.Game.Players!, p => Assert.Equal((int)EPlayerState.Encounter, p!.LogicStateIndex)));

        // Out again: relays from the owners, the exit from the master, the result from the drawer's device.
        master.Register(new StandInEncounterPhaseEnded());
        h.Settle();
        foreach (GamePlayer p in master.Game.Players!.Select(static p => p!))
        {
            string expected = p.PlayerType == EPlayerType.AI ? master.UserId : p.OwnerId!;
            Assert.Equal([expected], senders.SendersOf(a => _Relay(a, p.PlayerId!, EPlayerState.ExitEncounter)));
        }

        Assert.Equal([master.UserId], senders.SendersOf(static a => a is StandInExitEncounterPhase));
        Assert.Equal([drawer], senders.SendersOf(static a => a is StandInEndEncounter));
        Assert.Single(actions.Asked, a => a.What == "EndEncounter " + drawer && a.Context == h.Devices[2].Context);
        Assert.All(h.Devices, d => Assert.Equal(Game.EPhase.Board, d.Game.CurrentPhase));
        // The seats end in Idle because StandInEndEncounter adds an ActionSetPlayerState to Idle
        // for each of them as a consequence.
        Assert.All(h.Devices, d => Assert.All(d.Game.Players!, p => Assert.Equal((int)EPlayerState.Idle, p!.LogicStateIndex)));

        // Relays registered on several devices at once reach the histories in different orders, so the
        // devices agree on every seat and phase, not on the order of those roots.
        Assert.All(h.Devices, d => Assert.Equal(master.Game.GameHistory.Actions.Count, d.Game.GameHistory.Actions.Count));
    }

    /// <summary>
    /// Builds one offline game in the encounter phase with the seats in the order given, so the
    /// first entry is seat 0. The returned actions object is the one the seats' states call, which
    /// lets a test read its counts or set TeamUpPlaying.
    /// </summary>
    static (GameContext Context, StandInSeatActions Actions) _Encounter(EGameType type, params (string Id, EPlayerLogicType Logic)[] seats)
    {
        var actions = new StandInSeatActions();
        var factory = new PlayerLogicFactory(new SeatServices(actions, SeatContent.Tuning));
        Game game = Contexts.EncounterGame([.. seats.Select(static s => s.Id)]);
        game.ACTION_SetGameType(type);
        // A test that needs time to pass casts gc.TimeProvider back to this type and steps it
        // itself.
        var time = new SimulationTimeProvider();
        GameContext gc = Contexts.Offline(game, factory: factory, time: time);
        gc.GameLogic!.SetNumPlayers(seats.Length);
        foreach ((string id, EPlayerLogicType logic) in seats)
        {
            gc.GameLogic.SetPlayerLogic(gc, id, logic, EPlayerLogicType.None);
        }

        return (gc, actions);
    }

    /// <summary>
    /// An empty view. The two tests that expect the resume to wait for the presentation assign it
    /// as GameView; the test without presentation leaves the context as _Encounter made it.
    /// </summary>
    sealed class NoView : IGameView
    {
        public void Cleanup(GameContext gameContext)
        {
        }
    }

    [Fact]
    public void After_a_team_up_seat_0_resumes_the_clock_once_the_presentation_is_over_and_the_others_wait()
    {
        (GameContext gc, StandInSeatActions actions) = _Encounter(EGameType.SinglePlayer, ("me", EPlayerLogicType.Human), ("b1", EPlayerLogicType.AI), ("b2", EPlayerLogicType.AI));
        gc.GameView = new NoView();
        actions.TeamUpPlaying = true;
        gc.GameLogic!.RegisterAction(gc, new StandInTeamUp(), true);
        // The clock is not stepped here, so the fallback time cannot run out, and ten ticks
        // without a resume show that the playing flag holds it back.
        for (int i = 0; i < 10; i++)
        {
            gc.GameLogic.UpdatePlayerStates(gc);
        }

        Assert.Equal(0, actions.Count("ResumeGameTime"));
        actions.TeamUpPlaying = false;
        gc.GameLogic.UpdatePlayerStates(gc);
        // The second tick would register another resume if seat 0 had not left the waiting state,
        // or if another seat also acted.
        gc.GameLogic.UpdatePlayerStates(gc);
        Assert.Equal(1, actions.Count("ResumeGameTime"));
        Assert.All(gc.GameData.Players!, p => Assert.Equal((int)EPlayerState.Encounter, p!.LogicStateIndex));
    }

    [Fact]
    public void A_team_up_presentation_that_never_ends_delays_the_resume_only_up_to_the_fallback()
    {
        (GameContext gc, StandInSeatActions actions) = _Encounter(EGameType.SinglePlayer, ("me", EPlayerLogicType.Human), ("b1", EPlayerLogicType.AI));
        gc.GameView = new NoView();
        actions.TeamUpPlaying = true;
        gc.GameLogic!.RegisterAction(gc, new StandInTeamUp(), true);
        var time = (SimulationTimeProvider)gc.TimeProvider;
        int frames = 0;
        // The limit of 1000 frames ends the loop even if no resume is ever registered.
        while (actions.Count("ResumeGameTime") == 0 && frames < 1000)
        {
            time.Update();
            gc.GameLogic.UpdatePlayerStates(gc);
            frames++;
        }

        double waited = frames * SimulationTimeProvider.TICK;
        // The lower bound proves that the presentation did delay the resume, the upper that the
        // delay is limited. With the shipped fallback of 4, the wait must lie between 4 and 4.25;
        // the margin leaves room for whole frames.
        Assert.InRange(waited, SeatContent.Tuning.TeamUpResumeFallback, SeatContent.Tuning.TeamUpResumeFallback + 0.25);
    }

    [Theory]
    [InlineData(EGameType.Simulation, true)]
    [InlineData(EGameType.PlayWithFriends, true)]
    [InlineData(EGameType.PassAndPlay, false)]
    public void Without_presentation_the_resume_does_not_wait_and_only_the_deciding_seat_registers_it(EGameType type, bool seat0IsBot)
    {
        (GameContext gc, StandInSeatActions actions) = _Encounter(type, ("s0", seat0IsBot ? EPlayerLogicType.AI : EPlayerLogicType.Human), ("s1", EPlayerLogicType.AI), ("s2", EPlayerLogicType.Remote));
        // The flag is set although nothing is presented: a resume after a single tick shows that
        // the flag is not waited for in these games.
        actions.TeamUpPlaying = true;
        gc.GameLogic!.RegisterAction(gc, new StandInTeamUp(), true);
        gc.GameLogic.UpdatePlayerStates(gc);
        // The count covers all seats, so it would be 2 if the bot s1 registered a resume as well
        // as s0.
        Assert.Equal(1, actions.Count("ResumeGameTime"));
        gc.GameLogic.UpdatePlayerStates(gc);
        Assert.Equal(1, actions.Count("ResumeGameTime"));
    }

    [Fact]
    public void A_barrier_waits_for_the_last_seat_and_the_first_locally_driven_seat_opens_it_when_seat_0_is_remote()
    {
        (GameContext gc, StandInSeatActions actions) = _Encounter(EGameType.Online, ("far", EPlayerLogicType.Remote), ("bot", EPlayerLogicType.AI), ("me", EPlayerLogicType.Human));
        // _Encounter starts in the encounter phase, where EnterEncounterState refuses to run, so
        // the game is put back on the board and its phase logic brought in line before the
        // encounter starts.
        gc.GameData.ACTION_SetCurrentPhase(Game.EPhase.Board);
        gc.GameLogic!.CheckPhaseLogicState(gc);
        gc.GameLogic.RegisterAction(gc, new StandInStartEncounter("me"), true);
        for (int i = 0; i < 5; i++)
        {
            gc.GameLogic.UpdatePlayerStates(gc);
        }

        // The remote seat's relay has not arrived: nobody opens the barrier.
        Assert.Equal((int)EPlayerState.BoardPhaseEnded, gc.GameData.GetGamePlayerFromId("far")!.LogicStateIndex);
        Assert.Equal(0, actions.Count("EnterEncounterPhase"));
        Assert.Equal("bot", gc.GameLogic.GetFirstHumanOrAIPlayerId(gc));

        // It arrives (as from its owner's device); the next tick the bot, the first local seat, opens it once.
        gc.GameLogic.RegisterAction(gc, Contexts.Received(_Executed(gc, new ActionSetPlayerState("far", EPlayerState.EnterEncounter))), false);
        gc.GameLogic.UpdatePlayerStates(gc);
        gc.GameLogic.UpdatePlayerStates(gc);
        Assert.Equal(1, actions.Count("EnterEncounterPhase"));
    }

    /// <summary>An action as its originator leaves it: executed, with an id.</summary>
    static T _Executed<T>(GameContext gc, T action)
        where T : BaseAction
    {
        action.ActionId = 12345;
        return action;
    }

    /// <summary>
    /// The states are entered directly, without a seat machine, so the exception comes straight
    /// from Enter.
    /// </summary>
    [Fact]
    public void The_phase_guards_refuse_a_barrier_entered_in_the_wrong_phase()
    {
        var services = new SeatServices(new StandInSeatActions(), SeatContent.Tuning);
        GameContext board = Contexts.Offline(Contexts.BoardGame("a"));
        GameContext encounter = Contexts.Offline(Contexts.EncounterGame("a"));
        Assert.Contains("EnterEncounterState running while in EncounterGameLogic", Assert.Throws<InvalidOperationException>(() => new EnterEncounterState("a", services).Enter(encounter)).Message);
        Assert.Contains("ExitEncounterState running while not in EncounterGameLogic", Assert.Throws<InvalidOperationException>(() => new ExitEncounterState("a", services).Enter(board)).Message);
        Assert.Contains("ReturnToBoardState running while not in BoardGameLogic", Assert.Throws<InvalidOperationException>(() => new ReturnToBoardState("a", services).Enter(encounter)).Message);
        var lobby = Contexts.Offline(new Game());
        // The message says LobbyEnterBoardState while the class is EnterBoardFromLobbyState, so
        // renaming either one does not carry over to the other.
        Assert.Contains("LobbyEnterBoardState running while in LobbyLogic: Tazun.Logic.GameLogic", Assert.Throws<InvalidOperationException>(() => new EnterBoardFromLobbyState("a", services).Enter(lobby)).Message);
    }
}
