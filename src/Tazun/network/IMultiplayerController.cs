using Tazun.RoomService.Protocol;

namespace Vesk.Network;

/// <summary>
/// The one interface to multiplayer play. Every request returns at once: true means it was accepted and
/// sent, false that it was refused (not connected, already in a room, nothing to do); outcomes arrive
/// later through the events, always on the main thread. Users may subscribe and unsubscribe from within
/// an event.
/// </summary>
public interface IMultiplayerController
{
    /// <summary>Failures of creating and joining rooms.</summary>
    enum EErrorCode
    {
        Unknown = 0,
        SlotError = 1,
        JoinFailedWithRejoinerNotFound = 2,
        JoinFailedFoundInactiveJoiner = 3,
        JoinFailedFoundActiveJoiner = 4,
        JoinFailedPeerAlreadyJoined = 5,
        InvalidRegion = 6,
        MaxCcuReached = 7,
        GameDoesNotExist = 8,
        NoRandomMatchFound = 9,
        ServerFull = 10,
        AlreadyMatched = 11,
        GameClosed = 12,
        GameFull = 13,
        GameIdAlreadyExists = 14,
    }

    // Connection.
    bool Connect();

    bool Reconnect();

    void Disconnect();

    bool IsConnectedAndReady();

    string? GetRegion();

    void SetRegion(string regionCode);

    event Action OnConnectedEvent;

    /// <summary>The device may now create and join rooms.</summary>
    event Action OnConnectedToMasterEvent;

    /// <summary>The connection ended; the string is the service's own name of the cause.</summary>
    event Action<ERoomDisconnectCause, string> OnDisconnectedEvent;

    // Rooms.
    bool CreateRoom(string name, NetworkRoomOptions roomOptions);

    bool JoinRoom(string name);

    bool JoinRandomRoom();

    /// <summary>Returns to a room in which this user is still an inactive member.</summary>
    bool RejoinRoom(string name);

    bool LeaveRoom();

    /// <summary>The current room's name; null outside a room.</summary>
    string? GetRoomName();

    event Action OnCreatedRoomEvent;

    event Action<EErrorCode, string> OnCreateRoomFailedEvent;

    event Action OnJoinedRoomEvent;

    event Action<EErrorCode, string> OnJoinRoomFailedEvent;

    event Action<EErrorCode, string> OnJoinRandomFailedEvent;

    event Action OnLeftRoomEvent;

    /// <summary>Another member entered.</summary>
    event Action<NetworkPlayer> OnPlayerEnteredRoomEvent;

    /// <summary>Another member left the room.</summary>
    event Action<NetworkPlayer> OnPlayerLeftRoomEvent;

    event Action<NetworkPlayer> OnMasterClientSwitchedEvent;

    // Room state.
    bool IsInRoom();

    /// <summary>Every member of the current room, inactive ones included; empty outside a room.</summary>
    NetworkPlayer[] GetRoomPlayers();

    NetworkRoomOptions? GetRoomOptions();

    /// <summary>Master only: changes the current room's settings.</summary>
    bool SetRoomOptions(NetworkRoomOptions roomOptions);

    /// <summary>Master only: hands the master role to that member.</summary>
    bool SetMasterClient(NetworkPlayer player);

    // Messages.

    /// <summary>A message from another member, stamped with its sender's actor number by the service.</summary>
    event Action<NetworkMessage> OnMessageReceivedEvent;

    /// <summary>To every other member of the room, reliably; never back to this device.</summary>
    bool SendMessage(NetworkMessage message);

    /// <summary>To the members with those actor numbers, reliably.</summary>
    bool SendMessage(NetworkMessage message, int[] receivers);

    // Players and helpers.
    NetworkPlayer? GetLocalPlayer();

    /// <summary>The member whose user id equals <paramref name="playerId"/>; null when none or outside a room.</summary>
    NetworkPlayer? GetPlayer(string? playerId);

    EErrorCode ParseErrorCode(short errorCode);

    ERoomDisconnectCause ParseDisconnectCause(int disconnectCode);

    /// <summary>The room service's synchronised clock in seconds, the same on every device of the room.</summary>
    double GetSyncedTime();
}
