/*
 * Covers the controller's frame, pause and end handling on small hand-made games, and then how
 * GameLogic decides what drives each seat. In the first class _Build returns a controller and a
 * context that are still unconnected; a test joins them with Init for a new lobby or Load for an
 * existing game, then drives Update or OnApplicationPause. Fakes record what happened in shared
 * lists and counters. The second class calls DeducePlayerLogicTypeForPlayer and
 * ReaffirmAllPlayerLogicTypes without a controller, offline and in a simulated room.
 */
using Tazun.Action;
using Tazun.Data;
using Tazun.Logic;
using Tazun.Network;
using Tazun.Tests.Harness;
using Vesk.Engine;

namespace Tazun.Tests.Logic;

public class GameControllerTests
{
    /// <summary>
    /// Keeps the clock's state in Paused and yields a root only when the request would change it.
    /// From running, a pause request gives PauseGameTime, a second one gives null, and a resume
    /// request then gives ResumeGameTime.
    /// </summary>
    sealed class ClockActions : ILogicFactory
    {
        /// <summary>
        /// Records requests before the null check, so a request that produced no root still shows
        /// up here.
        /// </summary>
        public List<bool> Asked { get; } = [];

        /// <summary>
        /// Settable from outside, so a test can begin with a clock that already stands.
        /// </summary>
        public bool Paused { get; set; }

        public BaseAction? CreateGameClockAction(GameContext gameContext, bool pause, double now)
        {
            Asked.Add(pause);
            if (pause == Paused)
            {
                return null;
            }

            Paused = pause;
            return new ProbeRootAction(pause ? EAction.PauseGameTime : EAction.ResumeGameTime, 0);
        }
    }

    sealed class Watch : IInactivityWatch
    {
        /// <summary>
        /// Set by _Build to the list it also returns, so entries from the watch and from a test's
        /// own hooks land in one sequence.
        /// </summary>
        public List<string> Order { get; init; } = [];

        public void Update(GameContext gameContext) => Order.Add("inactivity");
    }

    /// <summary>
    /// The context is not handed to the controller here: nothing runs until the caller passes it to
    /// Init or Load. Without a factory or host the context receives null for them.
    /// </summary>
    static (GameController Controller, GameContext Context, List<string> Order) _Build(Game game, ILogicFactory? factory = null, IGameHost? host = null)
    {
        var order = new List<string>();
        var context = new GameContext(game, new GameLogic(), null, Contexts.EmptyStore(), new SimulationTimeProvider(), new TazunMultiplayer(), new RandomSource(2), factory, host);
        var controller = new GameController(_ => new Watch { Order = order });
        return (controller, context, order);
    }

    [Fact]
    public void The_back_key_opens_the_settings_past_the_lobby_unless_the_overlay_shows()
    {
        (GameController controller, GameContext context, _) = _Build(new Game());
        controller.Init(context, new TestCreateLobby("A", EGameType.SinglePlayer));
        int opened = 0;
        bool overlay = false;
        controller.OpenInGameSettings = _ => opened++;
        controller.BackKeyReleased = () => true;
        controller.OverlayCameraActive = () => overlay;

        controller.Update();
        Assert.Equal(0, opened); // the lobby

        // The phase is set straight on the game data and no action is registered, so it is the
        // phase value that lets the key through on the next update.
        context.GameData.ACTION_SetCurrentPhase(Game.EPhase.Board);
        controller.Update();
        Assert.Equal(1, opened);

        // The count stays at 1 although the key still reads as released, so the overlay alone
        // holds the settings back.
        overlay = true;
        controller.Update();
        Assert.Equal(1, opened);
    }

    [Fact]
    public void Each_frame_runs_the_game_logic_then_the_inactivity_watch()
    {
        var factory = new CountingLogicFactory();
        (GameController controller, GameContext context, List<string> order) = _Build(Contexts.BoardGame("A"), factory);
        controller.Load(context, c => c.GameLogic!.Enter(c));
        context.GameLogic!.SetNumPlayers(1);
        context.GameLogic.SetPlayerLogic(context, "A", EPlayerLogicType.Human, EPlayerLogicType.Human);
        controller.OpenInGameSettings = _ => order.Add("settings");
        // Returning false keeps "settings" out of the list, while the entry itself marks when in
        // the frame the key is polled.
        controller.BackKeyReleased = () =>
        {
            order.Add("back");
            return false;
        };

        // Pending feedback holds the seat's logic back. The first update drains this entry and
        // still counts as pending, so the seat runs in the second one: two frames, one seat
        // update.
        context.FeedbackController!.Append(new FramesFeedback(0));
        controller.Update();
        controller.Update();

        Assert.Equal(["back", "inactivity", "back", "inactivity"], order);
        Assert.Equal(1, factory.Created.Single().Updates);
    }

    [Fact]
    public void An_application_pause_in_the_lobby_only_logs()
    {
        var host = new CountingHost();
        (GameController controller, GameContext context, _) = _Build(new Game(), host: host);
        controller.Init(context, new TestCreateLobby("A", EGameType.SinglePlayer));
        using var log = new LogCapture();

        controller.OnApplicationPause(true);

        Assert.True(log.Contains("[GameController] OnApplicationPause: True"));
        Assert.Equal(0, host.Saves);
        // The single root is the lobby creation that Init registered; the pause added none.
        Assert.Single(context.GameData.LobbyData.LobbyHistory.Actions);
    }

    [Fact]
    public void An_offline_encounter_stops_its_clock_on_pause_and_restarts_it_on_resume()
    {
        var clock = new ClockActions();
        var host = new CountingHost();
        (GameController controller, GameContext context, _) = _Build(Contexts.EncounterGame("A"), clock, host);
        controller.Load(context, c => c.GameLogic!.Enter(c));

        // The fake clock starts running, so pausing yields one root and resuming another, both
        // recorded in the encounter's history. The pair causes one save in total.
        controller.OnApplicationPause(true);
        controller.OnApplicationPause(false);

        Assert.Equal([EAction.PauseGameTime, EAction.ResumeGameTime], context.GameData.EncounterGame!.EncounterHistory.Actions.Select(a => a.Type));
        Assert.Equal(1, host.Saves);
    }

    [Fact]
    public void A_pause_while_the_clock_already_stands_saves_but_registers_no_pause_or_resume()
    {
        // With the clock already standing, the pause request returns null and no root is
        // registered.
        var clock = new ClockActions { Paused = true };
        var host = new CountingHost();
        (GameController controller, GameContext context, _) = _Build(Contexts.EncounterGame("A"), clock, host);
        controller.Load(context, c => c.GameLogic!.Enter(c));

        controller.OnApplicationPause(true);
        controller.OnApplicationPause(false);

        Assert.Empty(context.GameData.EncounterGame!.EncounterHistory.Actions);
        // The one entry is the pause request. On resume the factory is not asked at all, so a
        // clock that the application pause did not stop is not restarted by it.
        Assert.Equal([true], clock.Asked);
        Assert.Equal(1, host.Saves);
    }

    [Fact]
    public void Ending_the_game_exits_the_phase_logic()
    {
        (GameController controller, GameContext context, _) = _Build(Contexts.BoardGame("A"));
        // Enter runs during the load so that there is an entered phase logic to leave when the
        // game ends.
        controller.Load(context, c => c.GameLogic!.Enter(c));

        controller.EndGame(false);

        Assert.Null(controller.GameContext);
    }
}

public class PlayerLogicTypeTests
{
    [Fact]
    public void Offline_seats_follow_their_type_and_takeover()
    {
        Game game = Contexts.BoardGame("H", "T");
        game.GetGamePlayerFromId("T")!.ACTION_SetAITakeover(true);
        GameContext gc = Contexts.Offline(game);

        // The first value is what drives the seat, the second how it is presented. A taken-over
        // human seat is therefore AI and Human, and an unknown id gives None for both instead of
        // throwing.
        Assert.Equal((EPlayerLogicType.Human, EPlayerLogicType.Human), GameLogic.DeducePlayerLogicTypeForPlayer(gc, "H"));
        Assert.Equal((EPlayerLogicType.AI, EPlayerLogicType.Human), GameLogic.DeducePlayerLogicTypeForPlayer(gc, "T"));
        Assert.Equal((EPlayerLogicType.None, EPlayerLogicType.None), GameLogic.DeducePlayerLogicTypeForPlayer(gc, "nobody"));
    }

    [Fact]
    public void Seat_zero_of_a_simulation_is_a_bot_presented_as_human()
    {
        Game game = Contexts.BoardGame("S0", "S1");
        // The type is changed after the seats are made: seat S0 keeps its data, and the game type
        // alone turns its driver into AI.
        game.ACTION_SetGameType(EGameType.Simulation);
        GameContext gc = Contexts.Offline(game);

        Assert.Equal((EPlayerLogicType.AI, EPlayerLogicType.Human), GameLogic.DeducePlayerLogicTypeForPlayer(gc, "S0"));
    }

    [Fact]
    public void In_a_room_a_departed_owner_gives_its_seat_to_the_master_bot_and_remote_elsewhere()
    {
        DeterminismHarness h = DeterminismHarness.CreateLobby(3);
        h.StartBoard();
        Device leaving = h.Devices[2];
        Device master = h.Master;
        Device other = h.Devices[1];

        Assert.Equal((EPlayerLogicType.Human, EPlayerLogicType.Human), GameLogic.DeducePlayerLogicTypeForPlayer(master.Context, master.UserId));
        Assert.Equal((EPlayerLogicType.Remote, EPlayerLogicType.Remote), GameLogic.DeducePlayerLogicTypeForPlayer(master.Context, leaving.UserId));

        leaving.Client.LeaveRoom();
        // The departure has to be delivered before the deduction changes. The same seat then reads
        // AI on the master and Remote on the other device, so one device plays it and the other
        // waits for its moves.
        h.Service.Pump();

        Assert.Equal((EPlayerLogicType.AI, EPlayerLogicType.AI), GameLogic.DeducePlayerLogicTypeForPlayer(master.Context, leaving.UserId));
        Assert.Equal((EPlayerLogicType.Remote, EPlayerLogicType.Remote), GameLogic.DeducePlayerLogicTypeForPlayer(other.Context, leaving.UserId));
    }

    [Fact]
    public void Reaffirming_replaces_only_logics_whose_kind_changed()
    {
        var factory = new CountingLogicFactory();
        Game game = Contexts.BoardGame("A", "B");
        GameContext gc = Contexts.Offline(game, factory: factory);
        gc.GameLogic!.SetNumPlayers(2);

        gc.GameLogic.ReaffirmAllPlayerLogicTypes(gc);
        Assert.Equal(2, factory.Created.Count);
        gc.GameLogic.ReaffirmAllPlayerLogicTypes(gc);
        Assert.Equal(2, factory.Created.Count);

        game.GetGamePlayerFromId("B")!.ACTION_SetAITakeover(true);
        gc.GameLogic.ReaffirmAllPlayerLogicTypes(gc);
        // Two logics were made for A and B, and the takeover changes B's kind alone, so one more
        // is created. Created[1] is B's first logic, which must be exited once when it is
        // replaced.
        Assert.Equal(3, factory.Created.Count);
        Assert.Equal(1, factory.Created[1].Exits);
        Assert.Equal(EPlayerLogicType.AI, gc.GameLogic.GetPlayerLogic("B")!.LogicType);

        // Placing a logic needs a seated player and throws for an unknown id, whereas deducing the
        // type for one returns None.
        var e = Assert.Throws<InvalidOperationException>(() => gc.GameLogic.SetPlayerLogic(gc, "Z", EPlayerLogicType.AI, EPlayerLogicType.AI));
        Assert.Equal("SetPlayerLogic: _GetPlayerIndexForId couldn't find player with id Z", e.Message);
    }
}
