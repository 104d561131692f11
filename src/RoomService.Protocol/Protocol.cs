namespace Tazun.RoomService.Protocol;

/// <summary>Caps that both ends enforce. A message over any of them is refused whole.</summary>
public static class RoomLimits
{
    /// <summary>Version 1: first protocol. Bump on any change of a message layout.</summary>
    public const ushort PROTOCOL_VERSION = 1;
    public const uint CONNECT_MAGIC = 0x53525A54; // "TZRS"
    /// <summary>Region ping: magic, then 8 bytes the gateway echoes. The answer is no larger than the question.</summary>
    public const uint PING_MAGIC = 0x47505A54; // "TZPG"
    public const int PING_BYTES = 12;

    public const int MAX_ROOM_NAME_CHARS = 64;
    public const int MAX_USER_ID_CHARS = 64;
    public const int MAX_NICKNAME_CHARS = 32;
    public const int MAX_APP_VERSION_CHARS = 16;
    public const int MAX_REGION_CHARS = 16;
    public const int MAX_SECRET_CHARS = 128;
    public const int MAX_MESSAGE_TEXT_CHARS = 256;
    public const int MAX_TOKEN_CHARS = 64;

    /// <summary>A late game's whole-game message is about 2 MB; leave room to grow.</summary>
    public const int MAX_EVENT_PAYLOAD_BYTES = 4 * 1024 * 1024;
    /// <summary>The largest datagram stream one message may take (payload plus headers).</summary>
    public const int MAX_MESSAGE_BYTES = MAX_EVENT_PAYLOAD_BYTES + 4096;

    public const int MAX_PLAYERS = 32;
    public const int MAX_TARGETS = 32;
    public const int MAX_EMPTY_ROOM_TTL_MS = 300_000;
    public const int MAX_PLAYER_TTL_MS = 24 * 60 * 60 * 1000;
    /// <summary>A room clock continued by a re-created room starts at most this far in (about 115 days).</summary>
    public const double MAX_CLOCK_START_SECONDS = 10_000_000;

    /// <summary>Event codes above this belong to the service and are never delivered to a game.</summary>
    public const byte MAX_GAME_EVENT_CODE = 200;
}

/// <summary>The service's numeric error codes. Clients translate them; the numbers are part of the protocol.</summary>
public enum ERoomError : short
{
    /// <summary>The request was cut off: the connection dropped or the service did not answer in time. Client side only.</summary>
    ConnectionLost = -4,
    OperationNotAllowedInCurrentState = -3,
    InvalidOperation = -2,
    InternalServerError = -1,
    Ok = 0,
    SlotError = 32742,
    OperationLimitReached = 32743,
    JoinFailedFoundActiveJoiner = 32746,
    JoinFailedWithRejoinerNotFound = 32748,
    JoinFailedFoundInactiveJoiner = 32749,
    JoinFailedPeerAlreadyJoined = 32750,
    InvalidRegion = 32756,
    MaxCcuReached = 32757,
    GameDoesNotExist = 32758,
    NoRandomMatchFound = 32760,
    ServerFull = 32762,
    AlreadyMatched = 32763,
    GameClosed = 32764,
    GameFull = 32765,
    GameIdAlreadyExists = 32766,
}

/// <summary>Why a connection ended: the service's causes and the game's are one list, numbers included.</summary>
public enum ERoomDisconnectCause
{
    None = 0,
    ExceptionOnConnect = 1,
    DnsExceptionOnConnect = 2,
    ServerAddressInvalid = 3,
    Exception = 4,
    ServerTimeout = 5,
    ClientTimeout = 6,
    DisconnectByServerLogic = 7,
    DisconnectByServerReasonUnknown = 8,
    InvalidAuthentication = 9,
    CustomAuthenticationFailed = 10,
    AuthenticationTicketExpired = 11,
    MaxCcuReached = 12,
    InvalidRegion = 13,
    OperationNotAllowedInCurrentState = 14,
    DisconnectByClientLogic = 15,
    DisconnectByOperationLimit = 16,
    DisconnectByDisconnectMessage = 17,
}

public enum EClientOp : byte
{
    CreateRoom = 10,
    JoinRoom = 11,
    JoinRandomRoom = 12,
    RejoinRoom = 13,
    LeaveRoom = 14,
    SetRoomOptions = 15,
    SetMasterClient = 16,
    RaiseEvent = 20,
    TimeRequest = 21,
}

public enum EServerOp : byte
{
    Welcome = 100,
    Response = 101,
    PlayerEntered = 110,
    PlayerLeft = 111,
    MasterSwitched = 112,
    OptionsChanged = 113,
    Event = 114,
    /// <summary>This connection is no longer in the room (room closed, or the seat was taken back by a rejoin).</summary>
    RemovedFromRoom = 115,
    TimeResponse = 116,
    /// <summary>The room this connection was in no longer holds it (its silo died, or it was re-created without it): rejoin it.</summary>
    RoomLost = 117,
}

/// <summary>Room settings as the service keeps them. TTLs in milliseconds; a player TTL of -1 = while the room exists.</summary>
public sealed record RoomOptionsData(bool PublishUserId, bool IsOpen, bool IsVisible, byte MaxPlayers, int PlayerTtl, int EmptyRoomTtl)
{
    public static RoomOptionsData Default { get; } = new(true, true, true, 4, 0, 0);

    /// <summary>Clamps the values into what the service supports; null when they make no sense at all.</summary>
    public RoomOptionsData? Sanitised()
    {
        if (MaxPlayers == 0 || PlayerTtl < -1 || EmptyRoomTtl < 0)
        {
            return null;
        }
        return this with
        {
            MaxPlayers = (byte)Math.Min((int)MaxPlayers, RoomLimits.MAX_PLAYERS),
            PlayerTtl = PlayerTtl == -1 ? -1 : Math.Min(PlayerTtl, RoomLimits.MAX_PLAYER_TTL_MS),
            EmptyRoomTtl = Math.Min(EmptyRoomTtl, RoomLimits.MAX_EMPTY_ROOM_TTL_MS),
        };
    }

    internal void Write(WireWriter w)
    {
        w.WriteBool(PublishUserId);
        w.WriteBool(IsOpen);
        w.WriteBool(IsVisible);
        w.WriteByte(MaxPlayers);
        w.WriteInt32(PlayerTtl);
        w.WriteInt32(EmptyRoomTtl);
    }

    internal static RoomOptionsData Read(ref WireReader r) =>
        new(r.ReadBool(), r.ReadBool(), r.ReadBool(), r.ReadByte(), r.ReadInt32(), r.ReadInt32());
}

/// <summary>One member of a room. The user id is empty when the room does not publish user ids.</summary>
public sealed record PlayerData(int ActorNumber, string UserId, string NickName, bool IsInactive)
{
    internal void Write(WireWriter w)
    {
        w.WriteInt32(ActorNumber);
        w.WriteString(UserId);
        w.WriteString(NickName);
        w.WriteBool(IsInactive);
    }

    internal static PlayerData Read(ref WireReader r) =>
        new(r.ReadInt32(), r.ReadString(RoomLimits.MAX_USER_ID_CHARS), r.ReadString(RoomLimits.MAX_NICKNAME_CHARS), r.ReadBool());
}

/// <summary>What a member gets on entering a room. The clock origin is UTC ticks at which room time was 0.</summary>
public sealed record RoomSnapshot(
    string Name,
    RoomOptionsData Options,
    int LocalActor,
    int MasterActor,
    string RejoinToken,
    long ClockOriginUtcTicks,
    PlayerData[] Players)
{
    public void Write(WireWriter w)
    {
        w.WriteString(Name);
        Options.Write(w);
        w.WriteInt32(LocalActor);
        w.WriteInt32(MasterActor);
        w.WriteString(RejoinToken);
        w.WriteInt64(ClockOriginUtcTicks);
        w.WriteUInt16((ushort)Players.Length);
        foreach (PlayerData p in Players)
        {
            p.Write(w);
        }
    }

    public static RoomSnapshot Read(ref WireReader r)
    {
        string name = r.ReadString(RoomLimits.MAX_ROOM_NAME_CHARS);
        RoomOptionsData options = RoomOptionsData.Read(ref r);
        int local = r.ReadInt32();
        int master = r.ReadInt32();
        string token = r.ReadString(RoomLimits.MAX_TOKEN_CHARS);
        long origin = r.ReadInt64();
        int count = r.ReadUInt16();
        // Inactive members stay listed, so a room may list more than its limit; keep a generous bound.
        if (count > RoomLimits.MAX_PLAYERS * 8)
        {
            throw new WireFormatException("too many players");
        }
        var players = new PlayerData[count];
        for (int i = 0; i < count; i++)
        {
            players[i] = PlayerData.Read(ref r);
        }
        return new RoomSnapshot(name, options, local, master, token, origin, players);
    }

    public static byte[] Encode(RoomSnapshot snapshot)
    {
        var w = new WireWriter(128);
        snapshot.Write(w);
        return w.ToArray();
    }

    public static RoomSnapshot Decode(ReadOnlySpan<byte> data)
    {
        var r = new WireReader(data);
        RoomSnapshot s = Read(ref r);
        r.ExpectEnd();
        return s;
    }
}

/// <summary>What a client sends with its connection request. The secret is empty on a loopback service without one.</summary>
public sealed record ConnectRequest(string Secret, string AppVersion, string UserId, string NickName, string Region)
{
    public byte[] Encode()
    {
        var w = new WireWriter(128);
        w.WriteUInt32(RoomLimits.CONNECT_MAGIC);
        w.WriteUInt16(RoomLimits.PROTOCOL_VERSION);
        w.WriteString(Secret);
        w.WriteString(AppVersion);
        w.WriteString(UserId);
        w.WriteString(NickName);
        w.WriteString(Region);
        return w.ToArray();
    }

    public static ConnectRequest Decode(ReadOnlySpan<byte> data)
    {
        var r = new WireReader(data);
        if (r.ReadUInt32() != RoomLimits.CONNECT_MAGIC)
        {
            throw new WireFormatException("not a room service client");
        }
        if (r.ReadUInt16() != RoomLimits.PROTOCOL_VERSION)
        {
            throw new WireFormatException("protocol version mismatch");
        }
        var request = new ConnectRequest(
            r.ReadString(RoomLimits.MAX_SECRET_CHARS),
            r.ReadString(RoomLimits.MAX_APP_VERSION_CHARS),
            r.ReadString(RoomLimits.MAX_USER_ID_CHARS),
            r.ReadString(RoomLimits.MAX_NICKNAME_CHARS),
            r.ReadString(RoomLimits.MAX_REGION_CHARS));
        r.ExpectEnd();
        return request;
    }
}
