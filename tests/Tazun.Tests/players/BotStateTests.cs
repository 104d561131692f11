/*
 * Tests the seat states of bots at two levels. A seeded simulated game is played to its end, and
 * the timestamps of neighbouring root actions show how long a bot waited before a roll or a pick.
 * The other tests enter a single state by hand on an offline context, one with no offer to pick
 * from and one with a scripted FakeBrain in place of real reasoning. FakeBrain's Reasoner and
 * Activity objects write into its one Log, so the order of calls can be compared as a list of
 * strings.
 */
using Tazun.Action;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Logic;
using Tazun.Logic.Player;
using Tazun.Players;
using Tazun.Tests.Harness;

namespace Tazun.Tests.Players;

[Collection(SeatCollection.NAME)]
public class BotStateTests
{
    [Theory]
    [InlineData(21)]
    [InlineData(22)]
    [InlineData(23)]
    public void Bots_think_for_their_tuned_time_on_the_board_then_throw_and_pick(int seed)
    {
        var sim = new SimulatedGame(seed);
        Assert.True(sim.RunToEnd());
        List<BaseAction> roots = sim.Game.GameHistory.Actions;
        float[] roll = SeatContent.Tuning.RollDiceThinkTime;
        float[] pick = SeatContent.Tuning.PickJewelThinkTime;
        // The tuned range is widened by one tick at both ends, because time moves in ticks and a
        // wait can look that much shorter or longer. The 1e-6 absorbs rounding when two timestamps
        // are subtracted.
        const double frame = SimulationTimeProvider.TICK + 1e-6;
        int rolls = 0;
        // Starts at 1 because a gap needs the action before it.
        for (int i = 1; i < roots.Count; i++)
        {
            double gap = roots[i].Timestamp - roots[i - 1].Timestamp;
            switch (roots[i])
            {
                case ActionRollDice r:
                    rolls++;
                    Assert.Equal(TouchPathDirection.Strength.Weak, r.DiceStrength);
                    Assert.Equal(TouchPathDirection.Direction.Straight, r.DiceDirection);
                    Assert.All(r.NumbersRolled, static n => Assert.InRange(n, 1, 6));

                    // The wait starts in the tick its state is entered: the registering tick or the next.
                    Assert.InRange(gap, roll[0] - frame, roll[1] + frame);
                    break;
                // A pick is timed just when the roll is the root action right before it. After
                // another action the gap would not measure the wait between roll and pick.
                case ActionPickJewel p when roots[i - 1] is ActionRollDice:
                    Assert.InRange(gap, pick[0] - frame, pick[1] + frame);
                    break;
            }
        }

        // Without this check a history holding no roll would pass with no roll's wait or dice
        // checked.
        Assert.True(rolls > 0);
    }

    [Fact]
    public void Picking_a_jewel_without_an_offer_is_refused_loudly()
    {
        var services = new SeatServices(new SeatActions(null), SeatContent.Tuning);
        GameContext gc = Contexts.Offline(Contexts.BoardGame("a"));
        // Capturing has to begin before Enter runs, since the same message is expected both in the
        // log and in the exception.
        using var log = new LogCapture();
        var e = Assert.Throws<InvalidOperationException>(() => new APickJewelState("a", services).Enter(gc));
        Assert.Contains("Could not find DetermineJewelChoiceAction for player a", e.Message);
        Assert.True(log.Contains("[HPickJewelState] Could not find DetermineJewelChoiceAction for player a"));
    }

    /// <summary>An encounter brain whose answers a test sets, recording the activities it ran.</summary>
    sealed class FakeBrain : IBotEncounterBrain
    {
        public bool Paused { get; set; }

        public bool Active { get; set; }

        public int Spawned { get; set; }

        public EEncounterState Decision { get; set; } = EEncounterState.DoNothing;

        public List<string> Log { get; } = [];

        public List<EPersona> Personas { get; } = [];

        public bool IsGameTimePaused(GameContext gameContext) => Paused;

        public bool HasActiveDangers(GameContext gameContext) => Active;

        public int CountTotalDangersSpawned(GameContext gameContext) => Spawned;

        public EncounterReasoner CreateReasoner(GameContext gameContext, string playerId, EPersona persona)
        {
            Personas.Add(persona);
            return new Reasoner(this);
        }

        /// <summary>
        /// Builds one activity per enum value from 0 up to, but not including, Count, so the array
        /// index equals the numeric value of the state it plays.
        /// </summary>
        public EncounterSubState?[] CreateSubStates(string playerId) =>
            [.. Enumerable.Range(0, (int)EEncounterState.Count).Select(i => (EncounterSubState?)new Activity(this, (EEncounterState)i))];

        sealed class Reasoner(FakeBrain brain) : EncounterReasoner("fake")
        {
            public override EEncounterState DecideState(GameContext gameContext)
            {
                brain.Log.Add("decide");
                return brain.Decision;
            }

            protected override EEncounterState _DecideState(GameContext gameContext) => brain.Decision;

            public override int DecideDangerToAttack(GameContext gameContext) => -1;

            public override string? DecidePlayerToRescue(GameContext gameContext) => null;

            public override string? DecidePlayerToGiftMagic(GameContext gameContext) => null;

            public override string? DecidePlayerToGiftShield(GameContext gameContext) => null;
        }

        sealed class Activity(FakeBrain brain, EEncounterState which) : EncounterSubState("fake")
        {
            public int Updates { get; private set; }

            public override void Enter(GameContext gameContext) => brain.Log.Add("enter " + which);

            public override bool Update(GameContext gameContext, EncounterReasoner reasoner)
            {
                brain.Log.Add("update " + which);
                // The first update returns false and the second true, so a fresh activity lasts
                // two updates. Enter does not reset the counter.
                return ++Updates >= 2;
            }

            public override void Exit(GameContext gameContext) => brain.Log.Add("exit " + which);
        }
    }

    [Fact]
    public void A_bot_in_an_encounter_acts_only_while_the_clock_runs_and_dangers_are_active()
    {
        var brain = new FakeBrain();
        var services = new SeatServices(new StandInSeatActions(), SeatContent.Tuning, brain);
        GameContext gc = Contexts.Offline(Contexts.EncounterGame("a"));
        var state = new AEncounterState("a", services);
        state.Enter(gc);
        Assert.Equal([EPersona.Grounded], brain.Personas);

        // Before the first spawn there is nothing to do, but the state is not done either.
        Assert.False(state.Update(gc));

        // Paused: nothing, also with active dangers.
        brain.Paused = true;
        brain.Active = true;
        brain.Spawned = 1;
        Assert.False(state.Update(gc));
        // If the state had asked the reasoner before the first spawn or during the pause, the log
        // would hold a "decide".
        Assert.Empty(brain.Log);

        // Running: the reasoner picks; doing nothing starts no activity.
        brain.Paused = false;
        Assert.False(state.Update(gc));
        Assert.Equal(["decide"], brain.Log);

        // An activity started in one frame is updated from the next, until it reports itself done.
        brain.Decision = EEncounterState.AttackDanger;
        // The three updates trace as follows: the first decides and enters, the second counts 1
        // and stays, the third counts 2 and exits. Nothing is decided while the activity runs, and
        // the first "decide" in the list comes from the DoNothing update above.
        Assert.False(state.Update(gc));
        Assert.False(state.Update(gc));
        Assert.False(state.Update(gc));
        Assert.Equal(["decide", "decide", "enter AttackDanger", "update AttackDanger", "update AttackDanger", "exit AttackDanger"], brain.Log);

        // Leaving the state exits a running activity; the next entry has a new reasoner.
        brain.Log.Clear();
        brain.Decision = EEncounterState.GiftShield;
        state.Update(gc);
        // GiftShield has had no update yet, so the logged exit can come from leaving the state
        // alone and not from a finished activity.
        state.Exit(gc);
        Assert.Equal(["decide", "enter GiftShield", "exit GiftShield"], brain.Log);
        state.Enter(gc);
        Assert.Equal(2, brain.Personas.Count);

        // Once the spawned dangers are all gone the state is done.
        brain.Active = false;
        Assert.True(state.Update(gc));
    }
}
