using Tazun.Data;
using Tazun.Logic;
using Tazun.RoomService.Protocol;
using Vesk.Network;

namespace Tazun.NetPeer;

/// <summary>
/// The app flow around the peer's game, reduced to what a headless peer needs: a whole game received from
/// the master is kept and restored by the peer's loop after the frame (never from inside the logic that
/// received it), and connection news is reported.
/// </summary>
public sealed class PeerHost : IGameHost
{
    readonly Action<string> m_Report;

    public PeerHost(Action<string> report)
    {
        m_Report = report ?? throw new ArgumentNullException(nameof(report));
    }

    /// <summary>The received game waiting to replace the running one, if any.</summary>
    public Game? PendingRestore { get; private set; }

    public Game? TakePendingRestore()
    {
        Game? game = PendingRestore;
        PendingRestore = null;
        return game;
    }

    public void RestoreReceivedGame(GameContext gameContext, Game game)
    {
        PendingRestore = game;
        m_Report("WHOLEGAME " + game.CurrentPhase + " roots " + (game.LobbyData.LobbyHistory.Actions.Count + game.GameHistory.Actions.Count).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public void OnLoadFailed(GameContext gameContext, string reason) => m_Report("LOADFAILED " + reason);

    public void OnLobbyAdopted(GameContext gameContext) =>
        m_Report("WHOLEGAME Lobby adopted, seats " + gameContext.GameData.LobbyData.LobbyPlayers.Count(static s => s is not null).ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void OnConnectionLost(GameContext gameContext, ERoomDisconnectCause cause) => m_Report("CONNECTION lost " + cause);

    public void OnRoomJoined(GameContext gameContext) => m_Report("CONNECTION in room " + gameContext.Multiplayer.Controller.GetRoomName());
}
