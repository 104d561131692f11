/*
 * Checks which analytics counters a move reports, and that checking whether a move is allowed
 * allocates no memory. Both tests start from the same offline encounter with a local human and a
 * remote seat, then register arranging actions to reach the state a move needs. The counter test
 * executes the move and compares the recorded names, in order, with the expected list. The
 * allocation test leaves its moves unexecuted and calls only their checks, so they can all share
 * one context.
 */
using Tazun.Action;
using Tazun.Data;
using Tazun.Logic;
using Tazun.Network;
using Tazun.Tests.Harness;
using Vesk.Engine;
using static Tazun.Tests.Action.ShippedStore;

namespace Tazun.Tests.Action;

/// <summary>Analytics counters of the moves, and the cost of their checks (bots run them every frame).</summary>
public class MoveCountersTests
{
    const string HUMAN = "p0";
    const string REMOTE = "p1";

    /// <summary>
    /// A seat that reports the logic types it was given but never asks for a state change, so the
    /// tests' own registered actions drive the seats rather than player logic.
    /// </summary>
    sealed class SeatLogic(EPlayerLogicType logicType, EPlayerLogicType feedbackType) : IPlayerLogic
    {
        public EPlayerLogicType LogicType => logicType;

        public EPlayerLogicType FeedbackType => feedbackType;

        public string? PlayerId { get; private set; }

        public string? CurrentStateName => null;

        public void Init(Game game, string? playerId) => PlayerId = playerId;

        public bool CheckStateChange(GameContext gameContext) => false;

        public void EnterNewState(GameContext gameContext, bool enter)
        {
        }

        public void UpdateCurrentState(GameContext gameContext)
        {
        }

        public void ExitCurrentState(GameContext gameContext)
        {
        }
    }

    sealed class SeatFactory : ILogicFactory
    {
        public IPlayerLogic? CreatePlayerLogic(EPlayerLogicType logicType, EPlayerLogicType feedbackType) => new SeatLogic(logicType, feedbackType);
    }

    /// <summary>
    /// Records counter names in call order, duplicates included, and fails at once if a counter is
    /// raised by anything other than 1.
    /// </summary>
    sealed class Counters : IAnalyticsCounters
    {
        public List<string> Names { get; } = [];

        public void IncrementParameter(string name, float value)
        {
            Assert.Equal(1f, value);
            Names.Add(name);
        }
    }

    /// <summary>An offline master in the bats encounter: p0 is this device's human, p1 a remote human.</summary>
    static GameContext _Encounter()
    {
        Game game = Contexts.BoardGame(HUMAN, REMOTE);
        var logic = new GameLogic();
        // The fixed seed of 3 keeps the encounter repeatable, and the factory makes both seats use
        // the passive logic above.
        var context = new GameContext(game, logic, null, Store, new SimulationTimeProvider(), new TazunMultiplayer(), new RandomSource(3), new SeatFactory());
        logic.Enter(context);
        logic.SetNumPlayers(2);
        logic.SetPlayerLogic(context, HUMAN, EPlayerLogicType.Human, EPlayerLogicType.Human);
        logic.SetPlayerLogic(context, REMOTE, EPlayerLogicType.Remote, EPlayerLogicType.Remote);
        // Both seats already have their logic when the encounter is entered; the phase check
        // afterwards lets the game logic react to the new state.
        logic.RegisterAction(context, new TestEnterMovesEncounter(ENCOUNTER), true);
        logic.CheckPhaseLogicState(context);
        return context;
    }

    /// <summary>
    /// Only names are passed as theory data; _Case turns each one into its set-up, move and
    /// expected counters. A new case needs an entry in both places.
    /// </summary>
    public static IEnumerable<object[]> CounterCases() =>
    [
        ["gift magic to another"],
        ["gift magic to oneself filling the token"],
        ["gift magic that fills the gauge"],
        ["gift a shield to oneself"],
        ["rescue another"],
        ["attack a danger"],
        ["defeat the hunter"],
        ["hit the hunter"],
        ["use the token"],
        ["press team-up"],
        ["tap vines"],
        ["remote seat gifts magic"],
    ];

    /// <summary>
    /// Expected counters are joined by commas in the order they are raised, and an empty string
    /// means that none may be raised. The two hunter cases differ only in health: the same token
    /// hit defeats it at 3 but not at 9, where nothing is counted. The remote seat's case has no
    /// arm of its own and is matched by the discard, as any unlisted name would be.
    /// </summary>
    static (TestArrange[] Arrange, ProvisionalActionBase Move, string Expected) _Case(string name) => name switch
    {
        "gift magic to another" => ([new() { Player = HUMAN, Hand = [MAGIC] }], new ActionGiftMagic(HUMAN, REMOTE), "FlasksGifted"),
        "gift magic to oneself filling the token" => ([new() { Player = HUMAN, Hand = [MAGIC], TokenMagic = 0.8f }], new ActionGiftMagic(HUMAN, HUMAN), "FlasksGiftedSelf,TokenAvailable"),
        "gift magic that fills the gauge" => ([new() { Player = HUMAN, Hand = [MAGIC], TeamUpPoints = 0.95f }], new ActionGiftMagic(HUMAN, REMOTE), "FlasksGifted,TeamUpAvailable"),
        "gift a shield to oneself" => ([new() { Player = HUMAN, Hand = [SHIELD] }], new ActionGiftShield(HUMAN, HUMAN), "ShieldsGiftedSelf"),
        "rescue another" => ([new() { Player = HUMAN, Hand = [SLINGSHOT] }, new() { Player = REMOTE, TazunLevel = 1, RescueItem = SLINGSHOT }], new ActionRescuePlayer(HUMAN, REMOTE, SLINGSHOT), "ItemRescue"),
        "attack a danger" => ([new() { Player = HUMAN, Hand = [SLINGSHOT], SpawnDanger = BAT, SpawnHealth = 5 }], new ActionAttackDanger(HUMAN, 0, SLINGSHOT), "ItemAttackDanger"),
        "defeat the hunter" => ([new() { Player = HUMAN, Hand = [TOKEN], Korrow = EKorrowState.Aiming, KorrowHealth = 3 }], new ActionAttackKorrow(HUMAN, TOKEN), "KorrowDefeated"),
        "hit the hunter" => ([new() { Player = HUMAN, Hand = [TOKEN], Korrow = EKorrowState.Aiming, KorrowHealth = 9 }], new ActionAttackKorrow(HUMAN, TOKEN), ""),
        "use the token" => ([new() { Player = HUMAN, TokenMagic = 1f }], new ActionActivateToken(HUMAN), "TokenActivated"),
        "press team-up" => ([new() { Player = HUMAN, TeamUpPoints = 1f }], new ActionActivateTeamUp(HUMAN), "TeamUpActivated"),
        "tap vines" => ([new() { Player = HUMAN, TazunLevel = 5, Trap = true }], new ActionDamageVines(HUMAN, HUMAN, Config.TapVinesDamage), ""),
        _ => ([new() { Player = REMOTE, Hand = [MAGIC] }], new ActionGiftMagic(REMOTE, HUMAN), ""),
    };

    [Theory]
    [MemberData(nameof(CounterCases))]
    public void A_move_of_the_local_human_fills_its_counters(string name)
    {
        GameContext gc = _Encounter();
        (TestArrange[] arrange, ProvisionalActionBase move, string expected) = _Case(name);
        // The arrangements run before the move and in array order, because the move is accepted
        // only if the hand, gauges or danger it relies on are already in place.
        foreach (TestArrange a in arrange)
        {
            gc.GameLogic!.RegisterAction(gc, a, true);
        }

        gc.GameLogic!.RegisterAction(gc, move, true);
        Assert.NotEqual(BaseAction.DEFAULT_ACTION_ID, move.ActionId); // accepted and executed

        var counters = new Counters();
        move.RegisterAnalyticsEvent(gc, counters);
        // Comparing the joined string checks names, order and number together, so an extra or
        // repeated counter fails as well.
        Assert.Equal(expected, string.Join(",", counters.Names));
        move.RegisterAnalyticsEvent(gc, null); // no pending event: nothing to count, no failure
    }

    /// <summary>The checks read records only: after a warm-up they allocate nothing, whatever path they take.</summary>
    [Fact]
    public void Checks_allocate_nothing()
    {
        GameContext gc = _Encounter();
        // These steps build one state with something for the different moves to inspect: a live
        // danger, a hunter, full gauges, tools in the human's hand and a trapped remote player.
        // The hand is arranged after the draw.
        _Register(gc, new TestArrange { SpawnDanger = BAT, SpawnHealth = 5 });
        _Register(gc, new ActionDrawItem(HUMAN));
        _Register(gc, new TestArrange { Player = HUMAN, Hand = [SLINGSHOT, TOKEN], TokenMagic = 1f, TeamUpPoints = 1f, Korrow = EKorrowState.Aiming, KorrowHealth = 5 });
        _Register(gc, new TestArrange { Player = REMOTE, TazunLevel = 5, RescueItem = SLINGSHOT, Trap = true });
        ProvisionalActionBase[] moves =
        [
            new ActionDrawItem(HUMAN),
            new ActionAttackDanger(HUMAN, 0, TOKEN),
            new ActionAttackKorrow(HUMAN, TOKEN),
            new ActionGiftMagic(HUMAN, REMOTE),
            new ActionGiftShield(HUMAN, REMOTE),
            new ActionRescuePlayer(HUMAN, REMOTE, TOKEN),
            new ActionDamageVines(REMOTE, REMOTE, Config.TapVinesDamage),
            new ActionActivateToken(HUMAN),
            new ActionActivateTeamUp(HUMAN),
        ];

        foreach (ProvisionalActionBase move in moves)
        {
            // The first call is left out of the measurement, since one-time work such as static
            // initialisation may allocate. Its result is ignored, as a refused move must be just
            // as free of allocations as an accepted one.
            move.CanDo(gc);
            // The starting count is taken anew for each move, so memory used by the previous
            // assertion's message is not charged to the next check.
            long before = Vesk.Testing.Allocations.Start();
            for (int i = 0; i < 1000; i++)
            {
                move.CanDo(gc);
            }

            // The counter covers only the current thread, so other threads do not disturb it. It
            // is read before the message is built, and the match must be exact: a single
            // allocation in 1000 calls fails the test.
            Assert.True(GC.GetAllocatedBytesForCurrentThread() == before, move.GetType().Name + ".CanDo allocates");
        }
    }

    static void _Register(GameContext gc, BaseAction action) => gc.GameLogic!.RegisterAction(gc, action, true);
}
