/*
 * Gives a person's seat states the lobby input and routes their wait-for-ack display to one live
 * view.
 */
using Tazun.App;
using Tazun.Logic.Player;

namespace Tazun.View;

/// <summary>The game view as a person's seat states reach it.</summary>
public sealed partial class GameView : IHumanSeatViews
{
    ILobbyMenuInput? IHumanSeatViews.LobbyInput => m_LobbyView as ILobbyMenuInput;

    void IHumanSeatViews.ShowWaitForAck(bool show)
    {
        // The own board wins; the encounter view is used only without it, and with neither live
        // the call does nothing.
        if (IsAlive && WaitForAckView is { } board)
        {
            board.SetWaitForAckViewState(show);
        }
        else if (m_EncounterPhaseView is { } phase && ViewUtil.Live(phase))
        {
            phase.SetWaitForAckViewState(show);
        }
    }
}
