/*
 * Checks that a human seat can pass to a bot in the middle of its turn and back again.
 * ScriptedHumanLogic stands in the seat: each of its Scripted states runs a delegate on Update,
 * and a null action means wait. The tests run a SimulatedGame until the seat is due to roll,
 * register an ActionSetPlayerAITakeover, then step. Registering swaps the machine at once, while
 * the new machine enters its state only on the next step, so the order of Register, _MyLogic and
 * Step matters.
 */
using Tazun.Action;
using Tazun.Data;
using Tazun.Logic;
using Tazun.Logic.Player;

namespace Tazun.Tests.Players;

/// <summary>
/// A human seat's machine for headless tests: its lobby state readies at once, its jewel state takes the
/// first offer, and its roll state throws only when the test says so, so the human can sit idle on its turn.
/// </summary>
public sealed class ScriptedHumanLogic : HumanPlayerLogic
{
    public ScriptedHumanLogic(EPlayerLogicType feedbackType, SeatServices services, bool rollWhenAsked = false)
        : base(feedbackType, services)
    {
        RollWhenAsked = rollWhenAsked;
    }

    /// <summary>
    /// Holds "enter X" and "exit X" lines for this instance alone, so a machine made by a hand-back
    /// starts with an empty log.
    /// </summary>
    public List<string> Log { get; } = [];

    /// <summary>
    /// Read again on each Update of the roll state, so setting it between two steps takes effect at
    /// the next one.
    /// </summary>
    public bool RollWhenAsked { get; set; }

    /// <summary>The lobby state readies only once this says so (always, when unset).</summary>
    public Func<bool>? ReadyGate { get; init; }

    protected override void _AddHumanStates(string playerId)
    {
        // With no gate the comparison is null == false, which is false, so the seat readies. Only
        // a gate that returns false holds it back.
        _AddState(new Scripted(playerId, EPlayerState.Lobby, this, gc => ReadyGate?.Invoke() == false ? null : m_Services.Actions.CreateToggleLobbyReady(playerId)));
        _AddState(new Scripted(playerId, EPlayerState.RollDice, this, gc => RollWhenAsked ? m_Services.Actions.CreateBotRollDice(playerId, 2, 3) : null));
        _AddState(new Scripted(playerId, EPlayerState.PickJewel, this, gc =>
        {
            // Indexing the first offer throws if the search finds none, so this state relies on a
            // DetermineJewelChoices action having been registered for the player.
            List<PlayerAction> offers = gc.GameData.GameHistory.SearchActionsForPlayer(playerId, EAction.DetermineJewelChoices, EAction.Undefined);
            return m_Services.Actions.CreatePickJewel(playerId, m_Services.Actions.GetJewelChoices(gc, offers[0])![0].UniqueId);
        }));
    }

    sealed class Scripted : PlayerState
    {
        readonly EPlayerState m_Index;
        readonly ScriptedHumanLogic m_Owner;
        readonly Func<GameContext, BaseAction?> m_Act;

        public Scripted(string playerId, EPlayerState index, ScriptedHumanLogic owner, Func<GameContext, BaseAction?> act)
            : base(playerId)
        {
            m_Index = index;
            m_Owner = owner;
            m_Act = act;
        }

        /// <summary>
        /// The same number appears as the game player's LogicStateIndex, which _MyTurnToRoll
        /// compares.
        /// </summary>
        public override int GetStateIndex() => (int)m_Index;

        public override void Enter(GameContext gameContext) => m_Owner.Log.Add("enter " + m_Index);

        /// <summary>
        /// False with nothing registered keeps the seat waiting; true follows a registered action.
        /// </summary>
        public override bool Update(GameContext gameContext)
        {
            BaseAction? action = m_Act(gameContext);
            if (action is null)
            {
                return false;
            }

            _Register(gameContext, action);
            return true;
        }

        public override void Exit(GameContext gameContext) => m_Owner.Log.Add("exit " + m_Index);
    }
}

[Collection(SeatCollection.NAME)]
public class TakeoverTests
{
    static SimulatedGame _SinglePlayer(int seed) =>
        new(seed, EGameType.SinglePlayer, human: static (feedback, services) => new ScriptedHumanLogic(feedback, services));

    static GamePlayer _Me(SimulatedGame sim) => sim.Game.GetGamePlayerFromId(SimulatedGame.CREATOR)!;

    /// <summary>
    /// Look this up again after every takeover or hand-back, because the seat then holds a
    /// different object.
    /// </summary>
    static PlayerLogic _MyLogic(SimulatedGame sim) => (PlayerLogic)sim.Logic.GetPlayerLogic(SimulatedGame.CREATOR)!;

    /// <summary>
    /// A player that is not found gives a null index, which equals no state, so the predicate is
    /// simply false.
    /// </summary>
    static bool _MyTurnToRoll(SimulatedGame g) => g.Game.GetGamePlayerFromId(SimulatedGame.CREATOR)?.LogicStateIndex == (int)EPlayerState.RollDice;

    [Fact]
    public void A_bot_takes_over_an_idle_human_on_its_turn_and_hands_the_seat_back()
    {
        SimulatedGame sim = _SinglePlayer(7);
        Assert.True(sim.RunUntil(_MyTurnToRoll));
        // The predicate looks only at the index, so one more step lets the machine enter the state
        // before its log is read.
        sim.Step();
        var human = (ScriptedHumanLogic)_MyLogic(sim);
        Assert.Equal(EPlayerLogicType.Human, human.LogicType);
        Assert.Equal("enter RollDice", human.Log[^1]);

        // The human waits; the takeover replaces the machine and exits the human's roll state at once.
        int rolls = sim.Game.GameHistory.Actions.Count(a => a.Type == EAction.RollDice);
        sim.Register(new ActionSetPlayerAITakeover(SimulatedGame.CREATOR, true));
        Assert.Equal("exit RollDice", human.Log[^1]);
        PlayerLogic bot = _MyLogic(sim);
        Assert.IsType<AIPlayerLogic>(bot);
        Assert.Equal(EPlayerLogicType.Human, bot.FeedbackType);
        // The old machine has exited but the new one has entered nothing until the driver runs
        // again.
        Assert.Null(bot.GetState());

        // The next run of the driver enters the bot's roll state with the same index; the bot throws.
        sim.Step();
        Assert.IsType<ARollDiceState>(bot.GetState());
        Assert.Equal((int)EPlayerState.RollDice, _Me(sim).LogicStateIndex);
        Assert.True(sim.RunUntil(g => g.Game.GameHistory.Actions.Count(a => a.Type == EAction.RollDice) > rolls, 40));
        Assert.Equal(SimulatedGame.CREATOR, ((ActionRollDice)sim.Game.GameHistory.Actions.Last(a => a.Type == EAction.RollDice)).PlayerId);

        // Hand-back on the seat's next turn, before the bot throws: the human's state is entered afresh.
        Assert.True(sim.RunUntil(g => _MyTurnToRoll(g) && _MyLogic(g).GetState() is ARollDiceState));
        // Counted again because the bot has rolled since the first count.
        rolls = sim.Game.GameHistory.Actions.Count(a => a.Type == EAction.RollDice);
        sim.Register(new ActionSetPlayerAITakeover(SimulatedGame.CREATOR, false));
        var back = (ScriptedHumanLogic)_MyLogic(sim);
        Assert.NotSame(human, back);
        Assert.Equal(EPlayerLogicType.Human, back.LogicType);
        sim.Step();
        // One entry proves both that the instance is new and that the state was entered once.
        Assert.Equal(["enter RollDice"], back.Log);
        // Fifty idle steps show that the returned human waits and that no bot still throws for the
        // seat.
        for (int i = 0; i < 50; i++)
        {
            sim.Step();
        }

        Assert.Equal(rolls, sim.Game.GameHistory.Actions.Count(a => a.Type == EAction.RollDice));
        back.RollWhenAsked = true;
        sim.Step();
        Assert.Equal(rolls + 1, sim.Game.GameHistory.Actions.Count(a => a.Type == EAction.RollDice));
    }

    [Fact]
    public void A_single_player_game_with_a_scripted_human_plays_to_its_end()
    {
        SimulatedGame sim = _SinglePlayer(3);
        // The factory leaves RollWhenAsked off, so it must be switched on here; otherwise the game
        // would wait at the human's first roll.
        Assert.True(sim.RunUntil(static g => g.Game.CurrentPhase == Game.EPhase.Board, 200));
        ((ScriptedHumanLogic)_MyLogic(sim)).RollWhenAsked = true;
        Assert.True(sim.RunToEnd());
        Assert.Contains(sim.Game.GameHistory.Actions, static a => a is ActionRollDice r && r.PlayerId == SimulatedGame.CREATOR);
    }
}
