using Tazun.Action;
using Tazun.Data;
using Tazun.Logic;
using Tazun.Logic.Player;
using Tazun.Tests.Harness;

namespace Tazun.Tests.Players;

/// <summary>A state that writes every call into a shared log; it finishes when told.</summary>
public sealed class RecordingState : PlayerState
{
    readonly int m_Index;
    /// <summary>
    /// The same list the factory and the test hold, not a copy, so clearing it there empties it for
    /// each state.
    /// </summary>
    readonly List<string> m_Log;

    public RecordingState(string playerId, EPlayerState index, List<string> log)
        : base(playerId)
    {
        m_Index = (int)index;
        m_Log = log;
    }

    /// <summary>
    /// Returned by Update, where true tells the machine that the state is done; it stays set until
    /// a test changes it.
    /// </summary>
    public bool Finish { get; set; }

    public override int GetStateIndex() => m_Index;

    /// <summary>
    /// The tests compare whole lines such as "enter a RollDice", so verb, player id and enum name
    /// must keep this form.
    /// </summary>
    public override void Enter(GameContext gameContext) => m_Log.Add("enter " + m_PlayerId + " " + (EPlayerState)m_Index);

    public override bool Update(GameContext gameContext)
    {
        m_Log.Add("update " + m_PlayerId + " " + (EPlayerState)m_Index);
        return Finish;
    }

    public override void Exit(GameContext gameContext) => m_Log.Add("exit " + m_PlayerId + " " + (EPlayerState)m_Index);
}

/// <summary>A machine whose RollDice, Encounter and PickJewel slots hold recording states; LobbyReady stays empty.</summary>
public sealed class RecordingLogic : PlayerLogic
{
    readonly List<string> m_Log;

    /// <summary>
    /// The types are fixed here, whatever the factory was asked for.
    /// </summary>
    public RecordingLogic(List<string> log)
        : base(EPlayerLogicType.Human, EPlayerLogicType.None)
    {
        m_Log = log;
    }

    public override int GetNumStates() => (int)EPlayerState.NumStates;

    /// <summary>
    /// The states are built here and not in the constructor because they need the player id, which
    /// arrives with this call.
    /// </summary>
    public override void Init(Game game, string? playerId)
    {
        base.Init(game, playerId);
        foreach (EPlayerState index in new[] { EPlayerState.RollDice, EPlayerState.Encounter, EPlayerState.PickJewel })
        {
            _AddState(new RecordingState(playerId!, index, m_Log));
        }
    }
}

public sealed class RecordingFactory : ILogicFactory
{
    public List<string> Log { get; } = [];

    /// <summary>
    /// Ignores both requested types and returns a new machine per call, so seats have states of
    /// their own and share only the log.
    /// </summary>
    public IPlayerLogic? CreatePlayerLogic(EPlayerLogicType logicType, EPlayerLogicType feedbackType) => new RecordingLogic(Log);
}

[Collection(SeatCollection.NAME)]
public class PlayerLogicTests
{
    /// <summary>
    /// Seats follow the order of the ids, and the expected logs depend on that order.
    /// </summary>
    static (GameContext Context, RecordingFactory Factory) _Board(params string[] ids)
    {
        var factory = new RecordingFactory();
        GameContext gc = Contexts.Offline(Contexts.BoardGame(ids), factory: factory);
        gc.GameLogic!.SetNumPlayers(ids.Length);
        foreach (string id in ids)
        {
            gc.GameLogic.SetPlayerLogic(gc, id, EPlayerLogicType.Human, EPlayerLogicType.Human);
        }

        // This first update runs before the log is cleared, so that anything the set-up causes
        // stays out of the tests' expectations.
        gc.GameLogic.UpdatePlayerStates(gc);
        factory.Log.Clear();
        return (gc, factory);
    }

    static void _Set(GameContext gc, string id, EPlayerState state) =>
        gc.GameLogic!.RegisterAction(gc, new ActionSetPlayerState(id, state), true);

    [Fact]
    public void Within_one_tick_every_changed_seat_exits_before_any_enters_and_every_new_state_is_entered_before_any_updates()
    {
        (GameContext gc, RecordingFactory f) = _Board("a", "b");
        _Set(gc, "a", EPlayerState.RollDice);
        _Set(gc, "b", EPlayerState.RollDice);
        gc.GameLogic!.UpdatePlayerStates(gc);
        Assert.Equal(["enter a RollDice", "enter b RollDice", "update a RollDice", "update b RollDice"], f.Log);

        f.Log.Clear();
        // Seat b is set before seat a on purpose: the log below still starts with a in each phase,
        // so calls go by seat order and not by the order of registration.
        _Set(gc, "b", EPlayerState.Encounter);
        _Set(gc, "a", EPlayerState.PickJewel);
        gc.GameLogic.UpdatePlayerStates(gc);
        Assert.Equal(
            ["exit a RollDice", "exit b RollDice", "enter a PickJewel", "enter b Encounter", "update a PickJewel", "update b Encounter"],
            f.Log);

        // Unchanged seats only update.
        f.Log.Clear();
        gc.GameLogic.UpdatePlayerStates(gc);
        Assert.Equal(["update a PickJewel", "update b Encounter"], f.Log);
    }

    [Fact]
    public void The_replicated_index_alone_decides_the_current_state()
    {
        (GameContext gc, RecordingFactory f) = _Board("a");
        var logic = (PlayerLogic)gc.GameLogic!.GetPlayerLogic("a")!;

        // Setting the same index again exits and re-enters it.
        _Set(gc, "a", EPlayerState.RollDice);
        gc.GameLogic.UpdatePlayerStates(gc);
        // The index is already RollDice, so a machine that only compared old and new values would
        // do nothing here.
        _Set(gc, "a", EPlayerState.RollDice);
        gc.GameLogic.UpdatePlayerStates(gc);
        Assert.Equal(["enter a RollDice", "update a RollDice", "exit a RollDice", "enter a RollDice", "update a RollDice"], f.Log);

        // An empty slot and index 0 leave the machine without a state.
        f.Log.Clear();
        _Set(gc, "a", EPlayerState.LobbyReady);
        gc.GameLogic.UpdatePlayerStates(gc);
        Assert.Null(logic.GetState());
        _Set(gc, "a", EPlayerState.Idle);
        gc.GameLogic.UpdatePlayerStates(gc);
        Assert.Null(logic.GetState());
        // Two updates leave one line: the empty slot makes RollDice exit, and going on to Idle
        // finds no state left to exit.
        Assert.Equal(["exit a RollDice"], f.Log);

        // A state that finishes is exited at once and nothing runs until the index changes.
        f.Log.Clear();
        _Set(gc, "a", EPlayerState.Encounter);
        ((RecordingState)logic.GetStateInSlot(EPlayerState.Encounter)!).Finish = true;
        // The first update enters, updates and exits the state within one tick; the second adds
        // nothing to the log.
        gc.GameLogic.UpdatePlayerStates(gc);
        gc.GameLogic.UpdatePlayerStates(gc);
        Assert.Equal(["enter a Encounter", "update a Encounter", "exit a Encounter"], f.Log);
        Assert.Null(logic.GetState());
        // Finishing leaves the replicated index alone, so an index of Encounter does not prove
        // that an encounter state is running.
        Assert.Equal((int)EPlayerState.Encounter, gc.GameData.GetGamePlayerFromId("a")!.LogicStateIndex);
    }

    [Theory]
    [InlineData(EPlayerLogicType.Remote)]
    [InlineData(EPlayerLogicType.Load)]
    public void Following_machines_never_enter_a_state(EPlayerLogicType type)
    {
        var services = new SeatServices(new StandInSeatActions(), SeatContent.Tuning);
        GameContext gc = Contexts.Offline(Contexts.BoardGame("a"), factory: new PlayerLogicFactory(services));
        gc.GameLogic!.SetNumPlayers(1);
        gc.GameLogic.SetPlayerLogic(gc, "a", type, EPlayerLogicType.None);
        var logic = (PlayerLogic)gc.GameLogic.GetPlayerLogic("a")!;
        // None was passed as the feedback type, and the machine reports its own logic type in its
        // place.
        Assert.Equal(type, logic.FeedbackType);
        // Starts at 1 because index 0 is Idle, which has no state on any machine in these tests.
        for (int index = 1; index < (int)EPlayerState.NumStates; index++)
        {
            _Set(gc, "a", (EPlayerState)index);
            gc.GameLogic.UpdatePlayerStates(gc);
            Assert.Null(logic.GetState());
        }
    }

    [Fact]
    public void Machine_tables_hold_the_states_of_their_logic_type()
    {
        var services = new SeatServices(new StandInSeatActions(), SeatContent.Tuning);
        Game game = Contexts.BoardGame("a");
        var bot = new AIPlayerLogic(EPlayerLogicType.None, services);
        bot.Init(game, "a");
        var human = new HumanPlayerLogic(EPlayerLogicType.None, services);
        human.Init(game, "a");
        Assert.Equal(EPlayerLogicType.AI, bot.FeedbackType);
        Assert.Null(bot.GetStateInSlot(EPlayerState.Idle));
        Assert.Null(bot.GetStateInSlot(EPlayerState.LobbyReady));
        for (int i = 1; i < (int)EPlayerState.NumStates; i++)
        {
            var index = (EPlayerState)i;
            // Apart from LobbyReady, each slot from 1 up must be filled, and its state must report
            // the slot's own index; an empty one fails on the null access.
            if (index != EPlayerState.LobbyReady)
            {
                Assert.Equal(i, bot.GetStateInSlot(index)!.GetStateIndex());
            }
        }

        // The shared states are the same classes in both tables; the human's own come with its views.
        foreach (EPlayerState shared in new[] { EPlayerState.EnterBoardFromLobby, EPlayerState.BoardPhaseEnded, EPlayerState.EnterEncounter, EPlayerState.EncounterPhaseEnded, EPlayerState.ExitEncounter, EPlayerState.ReturnToBoard, EPlayerState.ResumeGameTime })
        {
            Assert.Equal(bot.GetStateInSlot(shared)!.GetType(), human.GetStateInSlot(shared)!.GetType());
        }

        // With this slot empty, a bare human machine set to RollDice would run no state, like any
        // machine pointed at an empty slot.
        Assert.Null(human.GetStateInSlot(EPlayerState.RollDice));
    }
}
