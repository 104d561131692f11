using Tazun.Data;

namespace Tazun.Logic;

/// <summary>
/// One seat's state machine, run the same way on every device. The game logic drives it in three passes
/// per update (check, enter, update), in seat order, so every seat sees the same state before any moves on.
/// </summary>
public interface IPlayerLogic
{
    EPlayerLogicType LogicType { get; }

    /// <summary>How the seat is presented; Human means a human plays it on this device.</summary>
    EPlayerLogicType FeedbackType { get; }

    string? PlayerId { get; }

    /// <summary>A short name of the current state, for diagnostics; null before the first state.</summary>
    string? CurrentStateName { get; }

    void Init(Game game, string? playerId);

    /// <summary>True when the seat's logic state index changed and the machine must move.</summary>
    bool CheckStateChange(GameContext gameContext);

    void EnterNewState(GameContext gameContext, bool enter);

    void UpdateCurrentState(GameContext gameContext);

    /// <summary>Called on the current state when this logic is replaced.</summary>
    void ExitCurrentState(GameContext gameContext);
}
