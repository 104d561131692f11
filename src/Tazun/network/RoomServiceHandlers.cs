/*
 * Wraps a room service client in four handlers: connection, matchmaking, room state and messages.
 * Requests go down to the client after local checks, and the client's callbacks come back up as
 * plain events. The handlers keep nothing but the client and their subscribers, so room, players
 * and options are read from the client at the time of the call. Because they work on a shared
 * client, a connection made through one handler is what lets a join through another pass its
 * checks.
 */
using Tazun.RoomService.Client;
using Tazun.RoomService.Protocol;
using Vesk.Debugging;

namespace Vesk.Network;

/// <summary>Connection to the room service: connect, reconnect, region, and the connection callbacks as plain events.</summary>
public class RoomServiceConnectionHandler
{
    protected const string CHANNEL = "RoomServiceConnectionHandler";

    protected readonly RoomServiceClient m_Client;

    public RoomServiceConnectionHandler(RoomServiceClient client)
    {
        // Callbacks are forwarded from construction on, so the handler has to exist before the
        // client connects for its listeners to hear of it. A second handler on the same client
        // would forward the same callbacks again to its own listeners.
        m_Client = client;
        m_Client.Connected += _OnConnected;
        m_Client.ConnectedToMaster += _OnConnectedToMaster;
        m_Client.Disconnected += _OnDisconnected;
    }

    public event Action? OnConnectedEvent;

    public event Action? OnConnectedToMasterEvent;

    /// <summary>The service's cause number and the cause's name.</summary>
    public event Action<int, string>? OnDisconnectedEvent;

    public RoomServiceClient Client => m_Client;

    /// <summary>
    /// When already connected and ready, the client is not called and the result is false, so false
    /// does not prove that there is no connection. The check is virtual: overriding it also changes
    /// Reconnect and Disconnect.
    /// </summary>
    public virtual bool Connect() => !IsConnectedAndReady() && m_Client.Connect();

    public virtual bool Reconnect() => !IsConnectedAndReady() && m_Client.Reconnect();

    public virtual string? GetRegion() => m_Client.CurrentRegion;

    /// <summary>The region of the next connect.</summary>
    public virtual void SetRegion(string regionCode) => m_Client.Settings.FixedRegion = regionCode ?? string.Empty;

    public virtual void Disconnect()
    {
        if (IsConnectedAndReady())
        {
            m_Client.Disconnect();
        }
    }

    public virtual bool IsConnectedAndReady() => m_Client.IsConnectedAndReady;

    void _OnConnected()
    {
        M.Log(CHANNEL, "Connected to the room service, region " + m_Client.CurrentRegion);
        OnConnectedEvent?.Invoke();
    }

    void _OnConnectedToMaster() => OnConnectedToMasterEvent?.Invoke();

    /// <summary>
    /// The cause leaves here as a bare number, so a listener that wants the enum has to map it
    /// back, as the controller does in ParseDisconnectCause.
    /// </summary>
    void _OnDisconnected(ERoomDisconnectCause cause, string name) => OnDisconnectedEvent?.Invoke((int)cause, name);
}

/// <summary>Creating, joining, rejoining and leaving rooms.</summary>
public class RoomServiceMatchmakingHandler
{
    protected const string CHANNEL = "RoomServiceMatchmakingHandler";

    protected readonly RoomServiceClient m_Client;

    public RoomServiceMatchmakingHandler(RoomServiceClient client)
    {
        m_Client = client;
        // These lambdas read the event when the callback arrives, not when they are attached, so
        // listeners added after construction are still served.
        m_Client.CreatedRoom += () => OnCreatedRoomEvent?.Invoke();
        m_Client.CreateRoomFailed += (code, message) => OnCreateRoomFailedEvent?.Invoke(code, message);
        m_Client.JoinedRoom += () => OnJoinedRoomEvent?.Invoke();
        m_Client.JoinRoomFailed += (code, message) => OnJoinRoomFailedEvent?.Invoke(code, message);
        m_Client.JoinRandomFailed += (code, message) => OnJoinRandomFailedEvent?.Invoke(code, message);
        m_Client.LeftRoom += () => OnLeftRoomEvent?.Invoke();
    }

    public event Action? OnCreatedRoomEvent;

    public event Action<short, string>? OnCreateRoomFailedEvent;

    public event Action? OnJoinedRoomEvent;

    public event Action<short, string>? OnJoinRoomFailedEvent;

    public event Action<short, string>? OnJoinRandomFailedEvent;

    public event Action? OnLeftRoomEvent;

    /// <summary>
    /// Gate for create, join, random join and rejoin. It wants a ready connection, no current room
    /// and no join or leave in progress; the first condition that fails is logged as an error and
    /// the client is not asked. For example, JoinRoom called while the client is still in the
    /// Leaving state returns false, so moving from one room to another has to wait until the leave
    /// is complete.
    /// </summary>
    protected virtual bool _CanJoinOrCreateRoom()
    {
        if (!m_Client.IsConnectedAndReady)
        {
            M.LogError(CHANNEL, "_CanJoinOrCreateRoom: the room service was not connected and ready");
            return false;
        }
        if (m_Client.IsInRoom)
        {
            M.LogError(CHANNEL, "_CanJoinOrCreateRoom: was already in room");
            return false;
        }
        if (m_Client.IsJoining || m_Client.State == EClientState.Leaving)
        {
            // This message is also logged when the client is leaving a room, not just when it is
            // joining one.
            M.LogError(CHANNEL, "_CanJoinOrCreateRoom: was already joining");
            return false;
        }
        return true;
    }

    public virtual bool JoinRandomRoom() => _CanJoinOrCreateRoom() && _JoinRandomServiceRoom();

    /// <summary>Leaves for good: the seat does not stay inactive.</summary>
    public virtual bool LeaveRoom() => m_Client.IsInRoom && m_Client.LeaveRoom(becomeInactive: false);

    /// <summary>
    /// Override point for how a room is created; it runs after the gate has passed. A null name is
    /// passed on as an empty string.
    /// </summary>
    protected virtual bool _CreateServiceRoom(string name, RoomOptionsData options, string[] expectedUsers) =>
        m_Client.CreateRoom(name ?? string.Empty, options, expectedUsers: expectedUsers);

    protected virtual bool _JoinServiceRoom(string name) => m_Client.JoinRoom(name);

    protected virtual bool _JoinRandomServiceRoom() => m_Client.JoinRandomRoom();

    /// <summary>
    /// The expected users travel as a separate argument because the options conversion does not
    /// carry them. The gate comes first, so the options are not read when it refuses.
    /// </summary>
    public bool CreateRoom(string name, NetworkRoomOptions roomOptions) =>
        _CanJoinOrCreateRoom() && _CreateServiceRoom(name, _NetworkRoomOptionsToServiceRoomOptions(roomOptions), roomOptions.ExpectedUsers);

    public bool JoinRoom(string name) => _CanJoinOrCreateRoom() && _JoinServiceRoom(name);

    /// <summary>
    /// Uses the same gate as a join but calls the client directly, so overriding _JoinServiceRoom
    /// does not affect rejoining.
    /// </summary>
    public bool RejoinRoom(string name) => _CanJoinOrCreateRoom() && m_Client.RejoinRoom(name);

    public bool IsInRoom() => m_Client.IsInRoom;

    /// <summary>
    /// Being outside a room is logged as an error here, while the queries of the room handler
    /// return null or an empty array silently. Code that polls should ask IsInRoom first.
    /// </summary>
    public string? GetRoomName()
    {
        if (m_Client.Room is RoomState room && m_Client.IsInRoom)
        {
            return room.Name;
        }
        M.LogError(CHANNEL, "GetRoomName: Not in room - returning null");
        return null;
    }

    /// <summary>
    /// The arguments are positional, and neighbours share a type (three bools, then two ints at the
    /// end), so swapping two of them would still compile. ExpectedUsers is not filled in and stays
    /// an empty array in options read back from a room.
    /// </summary>
    internal static NetworkRoomOptions _ServiceRoomOptionsToNetworkRoomOptions(RoomOptionsData o) =>
        new(o.PublishUserId, o.IsOpen, o.IsVisible, o.MaxPlayers, o.PlayerTtl, o.EmptyRoomTtl);

    internal static RoomOptionsData _NetworkRoomOptionsToServiceRoomOptions(NetworkRoomOptions o) =>
        new(o.PublishUserId, o.IsOpen, o.IsVisible, o.MaxPlayers, o.PlayerTtl, o.EmptyRoomTtl);
}

/// <summary>The members of the current room, its options and the master role.</summary>
public class RoomServiceRoomHandler
{
    protected const string CHANNEL = "RoomServiceRoomHandler";

    protected readonly RoomServiceClient m_Client;

    public RoomServiceRoomHandler(RoomServiceClient client)
    {
        m_Client = client;
        // The service's player is turned into a NetworkPlayer at the moment of the callback, so
        // listeners get the state of that moment and have to query again for later changes.
        m_Client.PlayerEntered += p => OnPlayerEnteredRoomEvent?.Invoke(ServicePlayerToNetworkPlayer(p));
        m_Client.PlayerLeft += p => OnPlayerLeftRoomEvent?.Invoke(ServicePlayerToNetworkPlayer(p));
        m_Client.MasterClientSwitched += p => OnMasterClientSwitchedEvent?.Invoke(ServicePlayerToNetworkPlayer(p));
        // A refusal reported this way ends in the log; this handler raises no event for it, so
        // game code does not hear of it.
        m_Client.RequestFailed += (op, error, message) => M.LogWarning(CHANNEL, "The room service refused " + op + ": " + error + " " + message);
    }

    public event Action<NetworkPlayer>? OnPlayerEnteredRoomEvent;

    public event Action<NetworkPlayer>? OnPlayerLeftRoomEvent;

    public event Action<NetworkPlayer>? OnMasterClientSwitchedEvent;

    /// <summary>Every member in actor order, inactive ones included.</summary>
    public NetworkPlayer[] GetRoomPlayers() =>
        m_Client.IsInRoom && m_Client.Room is RoomState room ? room.Players.Select(ServicePlayerToNetworkPlayer).ToArray() : [];

    /// <summary>
    /// Searches newly built snapshots by user id, inactive members included. The result is null
    /// outside a room or when no member matches.
    /// </summary>
    public NetworkPlayer? GetPlayer(string? playerId)
    {
        if (!m_Client.IsInRoom)
        {
            return null;
        }
        return GetRoomPlayers().FirstOrDefault(p => p.UserId == playerId);
    }

    public NetworkRoomOptions? GetRoomOptions() =>
        m_Client.IsInRoom && m_Client.Room is RoomState room
            ? RoomServiceMatchmakingHandler._ServiceRoomOptionsToNetworkRoomOptions(room.Options)
            : null;

    /// <summary>Open, visible, max players and both time-to-lives; publishing user ids stays as created.</summary>
    public bool SetRoomOptions(NetworkRoomOptions roomOptions)
    {
        if (!m_Client.IsInRoom || m_Client.Room is not RoomState room)
        {
            return false;
        }
        // The room's current PublishUserId replaces the caller's value. If the room was created
        // with true and the caller passes false, true is sent along with the caller's other
        // settings.
        RoomOptionsData options = RoomServiceMatchmakingHandler._NetworkRoomOptionsToServiceRoomOptions(roomOptions) with
        {
            PublishUserId = room.Options.PublishUserId,
        };
        return m_Client.SetRoomOptions(options);
    }

    public bool SetMasterClient(NetworkPlayer player)
    {
        if (!m_Client.IsInRoom || m_Client.Room is not RoomState room)
        {
            return false;
        }
        // The given player is a snapshot, so it is looked up by user id among the current members,
        // and the actor number sent is that of the member found. No match gives false without a
        // request.
        RoomPlayer? member = room.Players.FirstOrDefault(p => p.UserId == player.UserId);
        return member != null && m_Client.SetMasterClient(member.ActorNumber);
    }

    /// <summary>
    /// Gives a player in every case: the room's entry for this device when there is one, otherwise
    /// one built from the client settings.
    /// </summary>
    public NetworkPlayer GetLocalPlayer()
    {
        if (m_Client.IsInRoom && m_Client.Room is RoomState room && room.FindPlayer(room.LocalActor) is RoomPlayer local)
        {
            return ServicePlayerToNetworkPlayer(local);
        }
        // Outside a room this device is still a player, with no actor number yet.
        return new NetworkPlayer(-1, true, m_Client.Settings.UserId, m_Client.Settings.NickName, false, false);
    }

    public NetworkPlayer ServicePlayerToNetworkPlayer(RoomPlayer p) =>
        new(p.ActorNumber, p.IsLocal, p.UserId, p.NickName, p.IsMasterClient, p.IsInactive);
}

/// <summary>Messages between the members of the room.</summary>
public class RoomServiceEventHandler
{
    protected const string CHANNEL = "RoomServiceEventHandler";

    protected readonly RoomServiceClient m_Client;

    public RoomServiceEventHandler(RoomServiceClient client)
    {
        m_Client = client;
        m_Client.EventReceived += _OnEvent;
    }

    public event Action<NetworkMessage>? OnMessageReceivedEvent;

    public bool SendEvent(NetworkMessage message) => _Send(message, null);

    public bool SendEvent(NetworkMessage message, int[] recipients) => _Send(message, recipients);

    bool _Send(NetworkMessage message, int[]? recipients)
    {
        // The type pattern also rejects null, so a message without a payload is refused here. A
        // string payload, for example, logs "not String" and returns false before the client is
        // called.
        if (message.Message is not byte[] payload)
        {
            M.LogError(CHANNEL, "SendEvent: the payload must be a byte array, not " + (message.Message?.GetType().Name ?? "null"));
            return false;
        }
        return m_Client.RaiseEvent(message.Code, payload, recipients);
    }

    /// <summary>
    /// Turns a service event into a game message, taking the sender from the event itself. The
    /// limit code still passes; only codes above it are dropped.
    /// </summary>
    protected virtual void _OnEvent(RoomEvent e)
    {
        // Codes above 200 belong to the service.
        if (e.Code > RoomLimits.MAX_GAME_EVENT_CODE)
        {
            return;
        }
        OnMessageReceivedEvent?.Invoke(new NetworkMessage(e.Code, e.Payload, e.Sender));
    }
}
