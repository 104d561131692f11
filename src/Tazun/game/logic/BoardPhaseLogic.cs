using Tazun.Action;
using Tazun.Data;

namespace Tazun.Logic;

/// <summary>
/// The board phase: turn-like. The master's timed logic runs every frame; the player states, received
/// actions and the phase switch wait until the turn's presentation has played. Autosaves after every
/// registration. Provisional moves have no place here.
/// </summary>
internal sealed class BoardPhaseLogic : GatedPhaseLogic
{
    public override Game.EPhase GetPhaseType() => Game.EPhase.Board;

    protected override MasterClientGameLogic? _CreateMasterClientLogic(GameContext gameContext) =>
        gameContext.LogicFactory.CreateMasterClientLogic(Game.EPhase.Board);

    public override void RegisterAction(GameContext gameContext, BaseAction action, bool replicate)
    {
        switch (action)
        {
            case ProvisionalActionBase:
                throw new InvalidOperationException("Received a ProvisionalAction while inside of BoardGameLogic");
            case ProvisionalActionWrapper:
                throw new InvalidOperationException("Received a ProvisionalActionWrapper while inside of BoardGameLogic");
            case ActionAcknowledgementWrapper:
                throw new InvalidOperationException("Received a ActionAcknowledgementWrapper while inside of BoardGameLogic");
            default:
                base.RegisterAction(gameContext, action, replicate);
                break;
        }
    }

    protected override string? _CheckForPhase(GameContext gameContext, BaseAction action) =>
        action is ProvisionalActionBase or ProvisionalActionWrapper or ActionAcknowledgementWrapper
            ? "encounter moves are not taken on the board"
            : null;

}
