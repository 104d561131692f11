using Tazun.RoomService.Protocol;

namespace Vesk.Network;

/// <summary>
/// The do-nothing controller used while the game is local: every request is refused, every query answers
/// empty, and no event is ever raised, so game code needs no special case for offline play.
/// </summary>
internal sealed class MockMultiplayerController : MultiplayerControllerEvents, IMultiplayerController
{
    public bool Connect() => false;

    public bool Reconnect() => false;

    public void Disconnect()
    {
    }

    public bool IsConnectedAndReady() => false;

    public string? GetRegion() => null;

    public void SetRegion(string regionCode)
    {
    }

    public bool CreateRoom(string name, NetworkRoomOptions roomOptions) => false;

    public bool JoinRoom(string name) => false;

    public bool JoinRandomRoom() => false;

    public bool RejoinRoom(string name) => false;

    public bool LeaveRoom() => false;

    public string? GetRoomName() => null;

    public bool IsInRoom() => false;

    public NetworkPlayer[] GetRoomPlayers() => [];

    public NetworkRoomOptions? GetRoomOptions() => null;

    public bool SetRoomOptions(NetworkRoomOptions roomOptions) => false;

    public bool SetMasterClient(NetworkPlayer player) => false;

    public bool SendMessage(NetworkMessage message) => false;

    public bool SendMessage(NetworkMessage message, int[] receivers) => false;

    public NetworkPlayer? GetLocalPlayer() => null;

    public NetworkPlayer? GetPlayer(string? playerId) => null;

    public IMultiplayerController.EErrorCode ParseErrorCode(short errorCode) => IMultiplayerController.EErrorCode.Unknown;

    public ERoomDisconnectCause ParseDisconnectCause(int disconnectCode) =>
        ERoomDisconnectCause.None;

    public double GetSyncedTime() => 0;

    public List<NetworkMessage> FlushReceivedMessages() => [];
}
