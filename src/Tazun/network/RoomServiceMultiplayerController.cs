/*
 * Presents the room service to the game as one multiplayer controller. Calls go down to the
 * handler that owns the operation, and handler events come back up through the inherited raise
 * methods. On the way up, numeric error codes and disconnect causes become the game's enums, while
 * players and messages pass through as they are. The class keeps no connection or room state of
 * its own. Callbacks depend on Service being called regularly, so a request whose outcome is an
 * event stays unanswered while nothing pumps the client.
 */
using Tazun.RoomService.Client;
using Tazun.RoomService.Protocol;
using Vesk.Debugging;

namespace Vesk.Network;

/// <summary>
/// <see cref="IMultiplayerController"/> over the room service: four handlers own the operations, this
/// class re-raises their events and translates the service's error codes and disconnect causes.
/// The service's callbacks arrive while <see cref="Service"/> runs, which the application calls every frame.
/// </summary>
public sealed class RoomServiceMultiplayerController : MultiplayerControllerEvents, IMultiplayerController, IServicedController
{
    const string CHANNEL = "RoomServiceMultiplayerController";

    /// <summary>
    /// All four must sit on the same client: Service, Client and GetSyncedTime reach it through the
    /// connection handler alone, so a handler on another client would not be pumped from here.
    /// Create meets this by passing one client to all of them.
    /// </summary>
    readonly RoomServiceConnectionHandler m_ConnectionHandler;
    readonly RoomServiceMatchmakingHandler m_MatchMakingHandler;
    readonly RoomServiceRoomHandler m_RoomHandler;
    readonly RoomServiceEventHandler m_EventHandler;

    /// <summary>
    /// Does all the event wiring, so the controller has to be built before the client is pumped, or
    /// early callbacks find no listener. A new handler event also needs a line here to reach the
    /// game.
    /// </summary>
    public RoomServiceMultiplayerController(
        RoomServiceConnectionHandler connectionHandler,
        RoomServiceMatchmakingHandler matchMakingHandler,
        RoomServiceRoomHandler roomHandler,
        RoomServiceEventHandler eventHandler)
    {
        m_ConnectionHandler = connectionHandler;
        m_MatchMakingHandler = matchMakingHandler;
        m_RoomHandler = roomHandler;
        m_EventHandler = eventHandler;

        m_ConnectionHandler.OnConnectedEvent += _RaiseConnected;
        // The cause arrives as a number and is mapped back to the enum: 5 comes out as the enum
        // value 5, while 2 comes out as None. Events whose signatures already match are attached
        // directly, without a lambda.
        m_ConnectionHandler.OnDisconnectedEvent += (cause, name) => _RaiseDisconnected(ParseDisconnectCause(cause), name);
        m_ConnectionHandler.OnConnectedToMasterEvent += _RaiseConnectedToMaster;

        m_MatchMakingHandler.OnCreatedRoomEvent += _RaiseCreatedRoom;
        m_MatchMakingHandler.OnJoinedRoomEvent += _RaiseJoinedRoom;
        m_MatchMakingHandler.OnLeftRoomEvent += _RaiseLeftRoom;
        // The code is translated before the event is raised, so an unknown code is logged even
        // when nobody listens for the failure.
        m_MatchMakingHandler.OnCreateRoomFailedEvent += (code, message) => _RaiseCreateRoomFailed(ParseErrorCode(code), message);
        m_MatchMakingHandler.OnJoinRandomFailedEvent += (code, message) => _RaiseJoinRandomFailed(ParseErrorCode(code), message);
        m_MatchMakingHandler.OnJoinRoomFailedEvent += (code, message) => _RaiseJoinRoomFailed(ParseErrorCode(code), message);

        m_RoomHandler.OnPlayerEnteredRoomEvent += _RaisePlayerEntered;
        m_RoomHandler.OnPlayerLeftRoomEvent += _RaisePlayerLeft;
        m_RoomHandler.OnMasterClientSwitchedEvent += _RaiseMasterSwitched;

        m_EventHandler.OnMessageReceivedEvent += _RaiseMessage;
    }

    /// <summary>The game's controller over one client: the game's connection handler and the three others.</summary>
    public static RoomServiceMultiplayerController Create(RoomServiceClient client, Func<string>? storedRegion = null) =>
        new(
            new Tazun.Network.TazunRoomServiceConnectionHandler(client, storedRegion),
            new RoomServiceMatchmakingHandler(client),
            new RoomServiceRoomHandler(client),
            new RoomServiceEventHandler(client));

    public RoomServiceClient Client => m_ConnectionHandler.Client;

    /// <summary>Pumps the service's client; every event of this controller is raised from in here. Once per frame.</summary>
    public void Service() => m_ConnectionHandler.Client.Service();

    /// <summary>
    /// False also when the connection is already up, so callers should use IsConnectedAndReady to
    /// tell that case from a refused connect.
    /// </summary>
    public bool Connect() => m_ConnectionHandler.Connect();

    public bool Reconnect() => m_ConnectionHandler.Reconnect();

    public void Disconnect() => m_ConnectionHandler.Disconnect();

    public bool IsConnectedAndReady() => m_ConnectionHandler.IsConnectedAndReady();

    public string? GetRegion() => m_ConnectionHandler.GetRegion();

    public void SetRegion(string regionCode) => m_ConnectionHandler.SetRegion(regionCode);

    public bool CreateRoom(string name, NetworkRoomOptions roomOptions) => m_MatchMakingHandler.CreateRoom(name, roomOptions);

    public bool JoinRoom(string name) => m_MatchMakingHandler.JoinRoom(name);

    public bool JoinRandomRoom() => m_MatchMakingHandler.JoinRandomRoom();

    public bool RejoinRoom(string name) => m_MatchMakingHandler.RejoinRoom(name);

    public bool LeaveRoom() => m_MatchMakingHandler.LeaveRoom();

    /// <summary>
    /// Logs an error and returns null outside a room, so ask IsInRoom first.
    /// </summary>
    public string? GetRoomName() => m_MatchMakingHandler.GetRoomName();

    public bool IsInRoom() => m_MatchMakingHandler.IsInRoom();

    public NetworkPlayer[] GetRoomPlayers() => m_RoomHandler.GetRoomPlayers();

    public NetworkRoomOptions? GetRoomOptions() => m_RoomHandler.GetRoomOptions();

    public bool SetRoomOptions(NetworkRoomOptions roomOptions) => m_RoomHandler.SetRoomOptions(roomOptions);

    public bool SetMasterClient(NetworkPlayer player) => m_RoomHandler.SetMasterClient(player);

    /// <summary>
    /// The payload must be a byte array; anything else is logged and gives false. The sender number
    /// in the message is not passed on, as only code and payload are sent.
    /// </summary>
    public bool SendMessage(NetworkMessage message) => m_EventHandler.SendEvent(message);

    public bool SendMessage(NetworkMessage message, int[] receivers) => m_EventHandler.SendEvent(message, receivers);

    /// <summary>
    /// Outside a room this still gives a player, with actor number -1, so a non-null result does
    /// not mean that the device is in a room.
    /// </summary>
    public NetworkPlayer? GetLocalPlayer() => m_RoomHandler.GetLocalPlayer();

    public NetworkPlayer? GetPlayer(string? playerId) => m_RoomHandler.GetPlayer(playerId);

    public double GetSyncedTime() => m_ConnectionHandler.Client.SyncedTime;

    /// <summary>
    /// Maps the service's numbers to the game's codes one by one; for example, 32765 gives
    /// GameFull. A number without a case, such as 32743, is logged as an error and gives Unknown,
    /// so callers have to handle Unknown as a possible result.
    /// </summary>
    public IMultiplayerController.EErrorCode ParseErrorCode(short errorCode)
    {
        switch (errorCode)
        {
            case 32742: return IMultiplayerController.EErrorCode.SlotError;
            case 32746: return IMultiplayerController.EErrorCode.JoinFailedFoundActiveJoiner;
            case 32748: return IMultiplayerController.EErrorCode.JoinFailedWithRejoinerNotFound;
            case 32749: return IMultiplayerController.EErrorCode.JoinFailedFoundInactiveJoiner;
            case 32750: return IMultiplayerController.EErrorCode.JoinFailedPeerAlreadyJoined;
            case 32756: return IMultiplayerController.EErrorCode.InvalidRegion;
            case 32757: return IMultiplayerController.EErrorCode.MaxCcuReached;
            case 32758: return IMultiplayerController.EErrorCode.GameDoesNotExist;
            case 32760: return IMultiplayerController.EErrorCode.NoRandomMatchFound;
            case 32762: return IMultiplayerController.EErrorCode.ServerFull;
            case 32763: return IMultiplayerController.EErrorCode.AlreadyMatched;
            case 32764: return IMultiplayerController.EErrorCode.GameClosed;
            case 32765: return IMultiplayerController.EErrorCode.GameFull;
            case 32766: return IMultiplayerController.EErrorCode.GameIdAlreadyExists;
            default:
                M.LogErrorF(CHANNEL, "Error code unhandled! Code {0}", errorCode);
                return IMultiplayerController.EErrorCode.Unknown;
        }
    }

    public ERoomDisconnectCause ParseDisconnectCause(int disconnectCode)
    {
        // Numbers 3 to 17 are cast unchanged, which relies on the enum using the same numbers. A
        // cast does not check that a value is defined, so the range has to be kept in step with
        // the enum.
        if (disconnectCode >= 3 && disconnectCode <= 17)
        {
            return (ERoomDisconnectCause)disconnectCode;
        }
        // Outside that range only 1 has a meaning here. The rest, such as 0, 2, 18 or a negative
        // number, become None without a log entry.
        return disconnectCode == 1 ? ERoomDisconnectCause.ExceptionOnConnect : ERoomDisconnectCause.None;
    }
}
