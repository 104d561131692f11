using Tazun.Logic;

namespace Tazun.Logic.Player;

/// <summary>
/// One state of a seat's machine. It acts only by registering actions from its Enter or Update; input and
/// view events only set request fields that Update reads. Update returning true means the state is done:
/// the machine leaves it and runs nothing until the seat's index changes again.
/// </summary>
public abstract class PlayerState
{
    protected readonly string m_PlayerId;

    protected PlayerState(string playerId)
    {
        m_PlayerId = playerId ?? throw new ArgumentNullException(nameof(playerId));
    }

    public string PlayerId => m_PlayerId;

    /// <summary>The seat state index this state serves.</summary>
    public abstract int GetStateIndex();

    public virtual void Enter(GameContext gameContext)
    {
    }

    public virtual bool Update(GameContext gameContext) => true;

    public virtual void Exit(GameContext gameContext)
    {
    }

    /// <summary>
    /// Registers an action as originated on this device (replicated). A missing action (the rules of that
    /// step are not part of this game) is logged: the seats would otherwise wait without a word.
    /// </summary>
    protected void _Register(GameContext gameContext, Tazun.Action.BaseAction? action)
    {
        if (action is null)
        {
            Vesk.Debugging.M.LogWarning("PlayerState", GetType().Name + " of " + m_PlayerId + ": no action to register");
            return;
        }

        GameLogic logic = gameContext.GameLogic ?? throw new InvalidOperationException("A player state runs without a game logic");
        logic.RegisterAction(gameContext, action, true);
    }
}

/// <summary>The common base of the human and the bot encounter state.</summary>
internal abstract class EncounterState : PlayerState
{
    protected EncounterState(string playerId)
        : base(playerId)
    {
    }

    public sealed override int GetStateIndex() => (int)EPlayerState.Encounter;
}
