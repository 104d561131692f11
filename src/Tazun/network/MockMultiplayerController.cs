using Tazun.RoomService.Protocol;

namespace Vesk.Network;

/// <summary>
/// The do-nothing controller used while the game is local: every request is refused, every query answers
/// empty, and no event is ever raised, so game code needs no special case for offline play.
/// </summary>
public sealed class MockMultiplayerController : IMultiplayerController
{
#pragma warning disable CS0067 // Kept, never raised: offline play has no room events.
    public event Action? OnConnectedEvent;

    public event Action? OnConnectedToMasterEvent;

    public event Action<ERoomDisconnectCause, string>? OnDisconnectedEvent;

    public event Action? OnCreatedRoomEvent;

    public event Action<IMultiplayerController.EErrorCode, string>? OnCreateRoomFailedEvent;

    public event Action? OnJoinedRoomEvent;

    public event Action<IMultiplayerController.EErrorCode, string>? OnJoinRoomFailedEvent;

    public event Action<IMultiplayerController.EErrorCode, string>? OnJoinRandomFailedEvent;

    public event Action? OnLeftRoomEvent;

    public event Action<NetworkPlayer>? OnPlayerEnteredRoomEvent;

    public event Action<NetworkPlayer>? OnPlayerLeftRoomEvent;

    public event Action<NetworkPlayer>? OnMasterClientSwitchedEvent;

    public event Action<NetworkMessage>? OnMessageReceivedEvent;
#pragma warning restore CS0067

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
