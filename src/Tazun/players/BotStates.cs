using Tazun.Action;
using Tazun.DataStore;
using Vesk.Debugging;

namespace Tazun.Logic.Player;

/// <summary>
/// A bot's turn: it thinks for a moment (game time, so on the board only while no presentation is
/// pending), then throws two independent faces, weak and straight.
/// </summary>
internal sealed class ARollDiceState : PlayerState
{
    readonly SeatServices m_Services;
    float m_TargetThinkTime;
    float m_ThinkTime;

    public ARollDiceState(string playerId, SeatServices services)
        : base(playerId)
    {
        m_Services = services ?? throw new ArgumentNullException(nameof(services));
    }

    public float TargetThinkTime => m_TargetThinkTime;

    public override int GetStateIndex() => (int)EPlayerState.RollDice;

    public override void Enter(GameContext gameContext)
    {
        float[] range = m_Services.Tuning.RollDiceThinkTime;
        m_ThinkTime = 0;
        m_TargetThinkTime = gameContext.Random.Range(range[0], range[1]);
    }

    public override bool Update(GameContext gameContext)
    {
        m_ThinkTime += gameContext.TimeProvider.GetDeltaTime();
        if (m_ThinkTime < m_TargetThinkTime)
        {
            return false;
        }

        int first = gameContext.Random.Range(1, 7);
        int second = gameContext.Random.Range(1, 7);
        _Register(gameContext, m_Services.Actions.CreateBotRollDice(m_PlayerId, first, second));
        return true;
    }
}

/// <summary>A bot's token upgrade: after a moment it picks one of the two jewels it was offered.</summary>
internal sealed class APickJewelState : PlayerState
{
    const string CHANNEL = "HPickJewelState";

    readonly SeatServices m_Services;
    IReadOnlyList<Tazun.DataStore.Jewel> m_Choices = [];
    float m_TargetThinkTime;
    float m_ThinkTime;
    bool m_Picked;

    public APickJewelState(string playerId, SeatServices services)
        : base(playerId)
    {
        m_Services = services ?? throw new ArgumentNullException(nameof(services));
    }

    public IReadOnlyList<Tazun.DataStore.Jewel> Choices => m_Choices;

    public override int GetStateIndex() => (int)EPlayerState.PickJewel;

    public override void Enter(GameContext gameContext)
    {
        float[] range = m_Services.Tuning.PickJewelThinkTime;
        m_ThinkTime = 0;
        m_TargetThinkTime = gameContext.Random.Range(range[0], range[1]);
        List<PlayerAction> offers = gameContext.GameData.GameHistory.SearchActionsForPlayer(m_PlayerId, EAction.DetermineJewelChoices, EAction.Undefined);
        IReadOnlyList<Tazun.DataStore.Jewel>? choices = offers.Count > 0 ? m_Services.Actions.GetJewelChoices(gameContext, offers[0]) : null;
        if (choices is null || choices.Count == 0)
        {
            M.LogError(CHANNEL, "Could not find DetermineJewelChoiceAction for player " + m_PlayerId);
            throw new InvalidOperationException("Could not find DetermineJewelChoiceAction for player " + m_PlayerId);
        }

        m_Choices = choices;

        // A restored game re-enters the state of a seat that has already picked in this round: one pick only.
        m_Picked = gameContext.GameData.GameHistory.SearchActionsForPlayer(m_PlayerId, EAction.PickJewel, EAction.Move).Count > 0;
    }

    public override bool Update(GameContext gameContext)
    {
        if (m_Picked)
        {
            return false;
        }

        m_ThinkTime += gameContext.TimeProvider.GetDeltaTime();
        if (m_ThinkTime < m_TargetThinkTime)
        {
            return false;
        }

        Tazun.DataStore.Jewel jewel = m_Choices[gameContext.Random.Range(0, m_Choices.Count)];
        _Register(gameContext, m_Services.Actions.CreatePickJewel(m_PlayerId, jewel.UniqueId));
        m_ThinkTime = 0;
        m_Picked = true;
        return true;
    }
}

/// <summary>An encounter move of the bot waits for the master client's answer; the answer moves the seat on.</summary>
internal sealed class AWaitForAckState : PlayerState
{
    public AWaitForAckState(string playerId)
        : base(playerId)
    {
    }

    public override int GetStateIndex() => (int)EPlayerState.WaitForAck;

    public override bool Update(GameContext gameContext) => false;
}

// EncounterReasoner and EncounterSubState: EncounterReasoner.cs and EncounterSubStates.cs.

/// <summary>
/// A bot in an encounter: while the clock runs and dangers are active it asks its reasoner for an activity
/// and runs it. Every move re-enters this state (through the acknowledgement), so each entry starts with a
/// fresh reasoner and no pending choice. Once the dangers that spawned are all gone the state is done.
/// </summary>
internal sealed class AEncounterState : EncounterState
{
    readonly SeatServices m_Services;
    readonly EncounterSubState?[] m_SubStates;
    EncounterSubState? m_CurrentState;
    EncounterReasoner? m_Reasoner;

    public AEncounterState(string playerId, SeatServices services)
        : base(playerId)
    {
        m_Services = services ?? throw new ArgumentNullException(nameof(services));
        EncounterSubState?[] made = services.EncounterBrain.CreateSubStates(playerId) ?? [];
        m_SubStates = new EncounterSubState?[(int)EEncounterState.Count];
        Array.Copy(made, m_SubStates, Math.Min(made.Length, m_SubStates.Length));
    }

    public EncounterSubState? CurrentSubState => m_CurrentState;

    public override void Enter(GameContext gameContext)
    {
        base.Enter(gameContext);
        EPersona persona = gameContext.GameData.GetGamePlayerFromId(m_PlayerId)?.AIPersona ?? EPersona.Grounded;
        m_Reasoner = m_Services.EncounterBrain.CreateReasoner(gameContext, m_PlayerId, persona);
    }

    public override bool Update(GameContext gameContext)
    {
        IBotEncounterBrain brain = m_Services.EncounterBrain;
        if (brain.IsGameTimePaused(gameContext))
        {
            return false;
        }

        if (!brain.HasActiveDangers(gameContext))
        {
            // Before the first spawn there is nothing to be done yet, not nothing left to do.
            return brain.CountTotalDangersSpawned(gameContext) > 0;
        }

        EncounterReasoner? reasoner = m_Reasoner;
        if (reasoner is null)
        {
            return false;
        }

        if (m_CurrentState is null)
        {
            EEncounterState decided = reasoner.DecideState(gameContext);
            if (decided is >= 0 and < EEncounterState.Count && m_SubStates[(int)decided] is { } next)
            {
                m_CurrentState = next;
                next.Enter(gameContext);
            }

            return false;
        }

        if (m_CurrentState.Update(gameContext, reasoner))
        {
            EncounterSubState done = m_CurrentState;
            m_CurrentState = null;
            done.Exit(gameContext);
        }

        return false;
    }

    public override void Exit(GameContext gameContext)
    {
        EncounterSubState? running = m_CurrentState;
        m_CurrentState = null;
        running?.Exit(gameContext);
    }
}
