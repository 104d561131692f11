namespace Tazun.Logic;

/// <summary>
/// The turn-like phases (lobby, board): nothing moves on while presentation is pending, so every step is
/// seen before the next one starts. Simulated games never wait.
/// </summary>
internal abstract class GatedPhaseLogic : GamePhaseLogic
{
    public override void Update(GameContext gameContext)
    {
        // Half-applied by a failed tree: nothing moves until the master's whole game replaces this one.
        if (gameContext.Multiplayer.AwaitingResync)
        {
            _ReceiveIncomingActions(gameContext);
            return;
        }

        // The master's timed logic runs also while presentation is pending.
        m_MasterClientGameLogic?.Update(gameContext);
        if (!gameContext.GameData.IsSimulation && _UpdateFeedback(gameContext))
        {
            return;
        }

        gameContext.GameLogic?.UpdatePlayerStates(gameContext);

        // A phase change made by this frame's own actions switches first, so every received message is
        // taken by the logic of the phase it was sent in.
        if (!gameContext.GameData.IsPhaseChangePending && _ReceiveIncomingActions(gameContext))
        {
            return;
        }

        gameContext.GameLogic?.CheckPhaseLogicState(gameContext);
    }
}
