using Tazun.Data;
using Tazun.Logic;
using Tazun.Logic.Player;

namespace Tazun;

/// <summary>
/// One seat's state machine. It owns no state of its own: the current state's index lives in the seat's
/// replicated record (lobby seat, then game player) with a changed flag, and only actions move it. Every
/// device runs a machine for every seat; the logic type decides whether this device acts for the seat
/// (its table holds states) or only follows (its table is empty).
/// </summary>
public abstract class PlayerLogic : IPlayerLogic
{
    protected Game? m_Game;
    protected string? m_PlayerId;
    protected PlayerState?[] m_States = [];
    protected PlayerState? m_State;

    protected PlayerLogic(EPlayerLogicType logicType, EPlayerLogicType feedbackType)
    {
        LogicType = logicType;
        FeedbackType = feedbackType == EPlayerLogicType.None ? logicType : feedbackType;
    }

    /// <summary>Who drives the seat on this device.</summary>
    public EPlayerLogicType LogicType { get; }

    /// <summary>How presentation treats the seat; Human shows it as the local player.</summary>
    public EPlayerLogicType FeedbackType { get; }

    public string? PlayerId => m_PlayerId;

    public string? CurrentStateName => m_State?.GetType().Name;

    public PlayerState? GetState() => m_State;

    /// <summary>The state in slot <paramref name="index"/>, or null when the slot is empty.</summary>
    public PlayerState? GetStateInSlot(EPlayerState index) =>
        (uint)index < (uint)m_States.Length ? m_States[(int)index] : null;

    public abstract int GetNumStates();

    /// <summary>Stores the game and seat and makes an empty table; concrete logics then fill their slots.</summary>
    public virtual void Init(Game game, string? playerId)
    {
        m_Game = game;
        m_PlayerId = playerId;
        m_States = new PlayerState?[GetNumStates()];
        m_State = null;
    }

    /// <summary>
    /// Reads the seat's index when it changed (clearing the flag): the old state is exited and the slot of
    /// the new index becomes current, which may be empty. Returns whether the seat changed.
    /// </summary>
    public virtual bool CheckStateChange(GameContext gameContext)
    {
        GameLogic? logic = gameContext.GameLogic;
        if (logic is null || !logic.CheckAndClearPlayerLogicStateChanged(gameContext, m_PlayerId))
        {
            return false;
        }

        int index = logic.GetPlayerLogicStateIndex(gameContext, m_PlayerId);
        if (m_State is not null)
        {
            PlayerState old = m_State;
            m_State = null;
            old.Exit(gameContext);
        }

        if (index != 0)
        {
            m_State = (uint)index < (uint)m_States.Length ? m_States[index] : null;
        }

        return true;
    }

    public virtual void EnterNewState(GameContext gameContext, bool enter)
    {
        if (enter)
        {
            m_State?.Enter(gameContext);
        }
    }

    /// <summary>Updates the current state; a state that reports itself finished is exited and dropped.</summary>
    public virtual bool UpdateCurrentState(GameContext gameContext)
    {
        PlayerState? state = m_State;
        if (state is null)
        {
            return true;
        }

        if (!state.Update(gameContext))
        {
            return false;
        }

        // A replacement of this machine from inside the state's own Update has already exited it.
        if (ReferenceEquals(m_State, state))
        {
            m_State = null;
            state.Exit(gameContext);
        }

        return true;
    }

    void IPlayerLogic.UpdateCurrentState(GameContext gameContext) => UpdateCurrentState(gameContext);

    /// <summary>The machine is being replaced: its current state is exited and nothing else runs.</summary>
    public void ExitCurrentState(GameContext gameContext)
    {
        PlayerState? state = m_State;
        m_State = null;
        state?.Exit(gameContext);
    }

    public virtual void OnEndTurn()
    {
    }

    public virtual void Destroy()
    {
    }

    public virtual void Notify(Tazun.Action.BaseAction action)
    {
    }

    public virtual void Notify(List<Tazun.Action.BaseAction> chain)
    {
    }

    /// <summary>Puts a state in the slot of its own index; a later state of the same index replaces it.</summary>
    protected void _AddState(PlayerState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        int index = state.GetStateIndex();
        if ((uint)index >= (uint)m_States.Length || index == 0)
        {
            throw new ArgumentException("State " + state.GetType().Name + " has no slot in a table of " + m_States.Length, nameof(state));
        }

        m_States[index] = state;
    }

    public override string ToString() => GetType().Name + "(" + m_PlayerId + ", " + LogicType + "/" + FeedbackType + ")";
}
