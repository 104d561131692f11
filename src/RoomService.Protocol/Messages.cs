/*
 * Turns the messages between game client and gateway into bytes and back. A message is one op byte
 * followed by its fields in a fixed order with no tags, so the writing and reading arms for an op
 * must change together, along with RoomLimits.PROTOCOL_VERSION. The records hold the data and name
 * their op; ProtocolCodec picks the layout by record type when writing and by op byte when
 * reading. Raise-event requests also have a shorter path: EventFromRequest rebuilds the request
 * bytes as the outgoing event, and StampSender then fills in the sender. The codec keeps no state
 * between calls.
 */
using System.Buffers.Binary;

namespace Tazun.RoomService.Protocol;

/// <summary>A message from a game client to its gateway.</summary>
public abstract record ClientMessage
{
    /// <summary>
    /// Written as the first byte of the message, so it has to name the DecodeClient arm that reads
    /// this record's fields back.
    /// </summary>
    public abstract EClientOp Op { get; }
}

/// <summary>
/// An empty name asks the service for a unique one. A clock start above 0 continues an earlier room's clock.
/// Expected users (a room re-created after it was lost) may come into it even while it is closed.
/// </summary>
public sealed record CreateRoomRequest(uint RequestId, string Name, RoomOptionsData Options, double ClockStart, string[] ExpectedUsers) : ClientMessage
{
    /// <summary>
    /// With no expected users the codec leaves their block out altogether, so the message ends
    /// after the clock start. _ReadCreateRoom also starts from this constructor.
    /// </summary>
    public CreateRoomRequest(uint requestId, string name, RoomOptionsData options, double clockStart)
        : this(requestId, name, options, clockStart, [])
    {
    }

    public override EClientOp Op => EClientOp.CreateRoom;
}

public sealed record JoinRoomRequest(uint RequestId, string Name) : ClientMessage
{
    public override EClientOp Op => EClientOp.JoinRoom;
}

public sealed record JoinRandomRoomRequest(uint RequestId) : ClientMessage
{
    public override EClientOp Op => EClientOp.JoinRandomRoom;
}

/// <summary>
/// The token is read under the same 64-character cap as RoomSnapshot.RejoinToken.
/// </summary>
public sealed record RejoinRoomRequest(uint RequestId, string Name, string Token) : ClientMessage
{
    public override EClientOp Op => EClientOp.RejoinRoom;
}

public sealed record LeaveRoomRequest(uint RequestId, bool BecomeInactive) : ClientMessage
{
    public override EClientOp Op => EClientOp.LeaveRoom;
}

/// <summary>Master only. Publishing user ids is fixed at creation and is not changed here.</summary>
public sealed record SetRoomOptionsRequest(uint RequestId, RoomOptionsData Options) : ClientMessage
{
    public override EClientOp Op => EClientOp.SetRoomOptions;
}

/// <summary>Master only: hand the role to an active member.</summary>
public sealed record SetMasterClientRequest(uint RequestId, int ActorNumber) : ClientMessage
{
    public override EClientOp Op => EClientOp.SetMasterClient;
}

/// <summary>No targets = every other member. The service stamps the sender; the client cannot name one.</summary>
internal sealed record RaiseEventRequest(byte Code, int[] Targets, byte[] Payload) : ClientMessage
{
    public override EClientOp Op => EClientOp.RaiseEvent;
}

/// <summary>
/// Carries no request id: the answer is a TimeResponseMessage rather than a ResponseMessage, and
/// the echoed ClientTime ties the two together.
/// </summary>
public sealed record TimeRequest(double ClientTime) : ClientMessage
{
    public override EClientOp Op => EClientOp.TimeRequest;
}

/// <summary>A message from a gateway to a game client.</summary>
public abstract record ServerMessage
{
    /// <summary>
    /// Written as the first byte of the message, so it has to name the DecodeServer arm that reads
    /// this record's fields back.
    /// </summary>
    public abstract EServerOp Op { get; }
}

/// <summary>The connection is accepted and room operations may start.</summary>
public sealed record WelcomeMessage(string Region, string ServerName) : ServerMessage
{
    public override EServerOp Op => EServerOp.Welcome;
}

/// <summary>The answer to one request. Room requests that succeed carry the room.</summary>
public sealed record ResponseMessage(uint RequestId, EClientOp RequestOp, ERoomError Error, string Message, RoomSnapshot? Room) : ServerMessage
{
    public override EServerOp Op => EServerOp.Response;
}

public sealed record PlayerEnteredMessage(PlayerData Player) : ServerMessage
{
    public override EServerOp Op => EServerOp.PlayerEntered;
}

/// <summary>The player's inactive flag says whether it may still return.</summary>
public sealed record PlayerLeftMessage(PlayerData Player) : ServerMessage
{
    public override EServerOp Op => EServerOp.PlayerLeft;
}

/// <summary>Actor 0 = no active member holds the role.</summary>
public sealed record MasterSwitchedMessage(int ActorNumber) : ServerMessage
{
    public override EServerOp Op => EServerOp.MasterSwitched;
}

public sealed record OptionsChangedMessage(RoomOptionsData Options) : ServerMessage
{
    public override EServerOp Op => EServerOp.OptionsChanged;
}

/// <summary>
/// Its encoded form must stay byte for byte what EventFromRequest builds by hand, because receivers
/// decode both through the same DecodeServer arm.
/// </summary>
internal sealed record EventMessage(int Sender, byte Code, byte[] Payload) : ServerMessage
{
    public override EServerOp Op => EServerOp.Event;
}

public sealed record RemovedFromRoomMessage(string Reason) : ServerMessage
{
    public override EServerOp Op => EServerOp.RemovedFromRoom;
}

/// <summary>Sent by the client's gateway when its room no longer knows the connection.</summary>
public sealed record RoomLostMessage(string Reason) : ServerMessage
{
    public override EServerOp Op => EServerOp.RoomLost;
}

/// <summary>The client's own send time echoed with the room clock at the gateway, for clock sync.</summary>
public sealed record TimeResponseMessage(double ClientTime, double RoomTime) : ServerMessage
{
    public override EServerOp Op => EServerOp.TimeResponse;
}

/// <summary>Binary encoding of both directions. Decoding refuses anything truncated, trailing or over a cap.</summary>
public static class ProtocolCodec
{
    public static byte[] Encode(ClientMessage message)
    {
        // A raise event takes 7 fixed bytes (op, code, target count, payload length) plus 4 for
        // each target. The extra 32 therefore covers six targets (7 + 24 = 31); beyond that the
        // writer has to grow.
        var w = new WireWriter(message is RaiseEventRequest e ? e.Payload.Length + 32 : 64);
        Write(w, message);
        return w.ToArray();
    }

    /// <summary>Appends the message to <paramref name="w"/> (a cleared writer holds just this message).</summary>
    public static void Write(WireWriter w, ClientMessage message)
    {
        // Handled before the op byte is written, because WriteRaiseEvent writes its own; falling
        // through would put it in twice.
        if (message is RaiseEventRequest raise)
        {
            WriteRaiseEvent(w, raise.Code, raise.Targets, raise.Payload);
            return;
        }
        w.WriteByte((byte)message.Op);
        switch (message)
        {
            case CreateRoomRequest m:
                w.WriteUInt32(m.RequestId);
                // Written uncut, unlike the expected users below. The caller keeps it within
                // MAX_ROOM_NAME_CHARS, the cap the decoder reads it under.
                w.WriteString(m.Name);
                m.Options.Write(w);
                w.WriteDouble(m.ClockStart);
                // An optional tail: an empty list writes nothing, not even a zero count, and the
                // reader takes the end of the data to mean no users. It must stay the last field,
                // since anything after it would be read as the count.
                if (m.ExpectedUsers.Length > 0)
                {
                    // Names past the cap are dropped without an error: of 40 users the first 32
                    // are sent. This keeps the count inside one byte and under the limit
                    // _ReadCreateRoom checks.
                    int count = Math.Min(m.ExpectedUsers.Length, RoomLimits.MAX_PLAYERS);
                    w.WriteByte((byte)count);
                    for (int i = 0; i < count; i++)
                    {
                        w.WriteString(_Clip(m.ExpectedUsers[i], RoomLimits.MAX_USER_ID_CHARS));
                    }
                }
                break;
            case JoinRoomRequest m:
                w.WriteUInt32(m.RequestId);
                w.WriteString(m.Name);
                break;
            case JoinRandomRoomRequest m:
                w.WriteUInt32(m.RequestId);
                break;
            case RejoinRoomRequest m:
                w.WriteUInt32(m.RequestId);
                w.WriteString(m.Name);
                w.WriteString(m.Token);
                break;
            case LeaveRoomRequest m:
                w.WriteUInt32(m.RequestId);
                w.WriteBool(m.BecomeInactive);
                break;
            case SetRoomOptionsRequest m:
                w.WriteUInt32(m.RequestId);
                // All six settings are sent in the same layout as at creation, PublishUserId
                // included, although this request does not change that one.
                m.Options.Write(w);
                break;
            case SetMasterClientRequest m:
                w.WriteUInt32(m.RequestId);
                w.WriteInt32(m.ActorNumber);
                break;
            case TimeRequest m:
                w.WriteDouble(m.ClientTime);
                break;
            default:
                // A new record needs an arm here and one in DecodeClient. The op byte is already
                // in the writer when this throws, so a reused writer has to be cleared before its
                // next message.
                throw new ArgumentException("unknown client message " + message.GetType().Name);
        }
    }

    /// <summary>A raise-event request, written without a message object: the client's hot path.</summary>
    public static void WriteRaiseEvent(WireWriter w, byte code, ReadOnlySpan<int> targets, ReadOnlySpan<byte> payload)
    {
        w.WriteByte((byte)EClientOp.RaiseEvent);
        w.WriteByte(code);
        // Throws OverflowException above 255 targets. A wrapping cast would turn 256 into 0, which
        // means every other member. The readers accept at most MAX_TARGETS (32), so callers must
        // stay under that lower limit.
        w.WriteByte(checked((byte)targets.Length));
        foreach (int t in targets)
        {
            w.WriteInt32(t);
        }
        // Puts an int32 length before the bytes; EventFromRequest reads that length itself.
        w.WriteBytes(payload);
    }

    // The event a member receives: op, sender (int32), code, payload length (int32), payload.
    private const int EVENT_SENDER_OFFSET = 1;
    /// <summary>
    /// Adds up to 10: op at byte 0, sender at 1 to 4, code at 5, payload length at 6 to 9, payload
    /// from 10 on.
    /// </summary>
    private const int EVENT_HEADER_BYTES = 1 + 4 + 1 + 4;

    /// <summary>
    /// Reads a raise-event request and lays out, in one array of exactly its size, the event its receivers
    /// get, the sender left 0 for the room to stamp (<see cref="StampSender"/>). The same checks as
    /// <see cref="DecodeClient"/>; the payload is copied once, straight into the outgoing message.
    /// </summary>
    public static byte[] EventFromRequest(ReadOnlySpan<byte> request, out int[] targets)
    {
        if (request.Length > RoomLimits.MAX_MESSAGE_BYTES)
        {
            throw new WireFormatException("message over its cap");
        }
        var r = new WireReader(request);
        // The bytes come in raw, with no earlier dispatch on the op, so the op is checked here
        // before the rest is read as a raise event.
        if ((EClientOp)r.ReadByte() != EClientOp.RaiseEvent)
        {
            throw new WireFormatException("not a raise-event request");
        }
        byte code = r.ReadByte();
        int count = r.ReadByte();
        if (count > RoomLimits.MAX_TARGETS)
        {
            throw new WireFormatException("too many targets");
        }
        // An empty array is a meaningful result, not a missing one: it stands for every other
        // member.
        targets = count == 0 ? [] : new int[count];
        for (int i = 0; i < count; i++)
        {
            targets[i] = r.ReadInt32();
        }
        int length = r.ReadInt32();
        // The length is a signed number from the wire, so a negative one is refused here, before
        // it can size the array or the slice below.
        if (length < 0 || length > RoomLimits.MAX_EVENT_PAYLOAD_BYTES)
        {
            throw new WireFormatException("payload over its cap");
        }
        // The payload must fill the rest of the request exactly. A stated length of 5 with 3 bytes
        // left is truncated; with 8 left there are trailing bytes. This also does the work of
        // ExpectEnd, and it lets the copy below take the payload as the last bytes of the request.
        if (length != r.Remaining)
        {
            throw new WireFormatException(length > r.Remaining ? "message truncated" : "trailing bytes");
        }
        // A 5-byte payload gives a 15-byte array. A new array is zeroed, which is what leaves the
        // sender at 0 until StampSender runs.
        byte[] message = new byte[EVENT_HEADER_BYTES + length];
        message[0] = (byte)EServerOp.Event;
        // Offset 1 + 4 = 5, just past the sender. The code is copied whatever its value; IsEvent
        // is what compares it with MAX_GAME_EVENT_CODE.
        message[EVENT_SENDER_OFFSET + 4] = code;
        BinaryPrimitives.WriteInt32LittleEndian(message.AsSpan(EVENT_SENDER_OFFSET + 5), length);
        // With an empty payload the slice starts at the end of the request, so nothing is copied
        // and the message is the 10-byte header alone.
        request[^length..].CopyTo(message.AsSpan(EVENT_HEADER_BYTES));
        return message;
    }

    /// <summary>True when the bytes are an event laid out by <see cref="EventFromRequest"/> (or encoded whole).</summary>
    public static bool IsEvent(ReadOnlySpan<byte> message) =>
        message.Length >= EVENT_HEADER_BYTES
        && message[0] == (byte)EServerOp.Event
        && message[EVENT_SENDER_OFFSET + 4] <= RoomLimits.MAX_GAME_EVENT_CODE
        && BinaryPrimitives.ReadInt32LittleEndian(message[(EVENT_SENDER_OFFSET + 5)..]) == message.Length - EVENT_HEADER_BYTES;

    /// <summary>
    /// Overwrites bytes 1 to 4 of the caller's own array, so stamp before the array is sent on. It
    /// does not look at the op: the array must be an event from EventFromRequest or Encode. One too
    /// short for the field throws.
    /// </summary>
    public static void StampSender(byte[] message, int actor) =>
        BinaryPrimitives.WriteInt32LittleEndian(message.AsSpan(EVENT_SENDER_OFFSET), actor);

    private static CreateRoomRequest _ReadCreateRoom(ref WireReader r)
    {
        // C# evaluates arguments from left to right, so their order here is the wire order.
        // Reordering the record's parameters would change what is read from where; the same holds
        // for the other decoders that read inside a constructor call.
        var m = new CreateRoomRequest(r.ReadUInt32(), r.ReadString(RoomLimits.MAX_ROOM_NAME_CHARS), RoomOptionsData.Read(ref r), r.ReadDouble());
        // No bytes left means the sender had no expected users and wrote no count.
        if (r.Remaining == 0)
        {
            return m;
        }
        int count = r.ReadByte();
        // Checked before the array is allocated. A count of 0 passes and gives an empty list, the
        // same result as leaving the block out.
        if (count > RoomLimits.MAX_PLAYERS)
        {
            throw new WireFormatException("more expected users than a room holds");
        }
        var users = new string[count];
        for (int i = 0; i < count; i++)
        {
            users[i] = r.ReadString(RoomLimits.MAX_USER_ID_CHARS);
        }
        return m with { ExpectedUsers = users };
    }

    /// <summary>
    /// Returns a complete message or throws; a partly read one never gets out. Room names are only
    /// held to their length here. Their content is the business of IsValidRoomName, which no
    /// decoder calls.
    /// </summary>
    public static ClientMessage DecodeClient(ReadOnlySpan<byte> data)
    {
        if (data.Length > RoomLimits.MAX_MESSAGE_BYTES)
        {
            throw new WireFormatException("message over its cap");
        }
        var r = new WireReader(data);
        // The cast accepts any byte, defined or not; undefined ones end in the default arm below.
        var op = (EClientOp)r.ReadByte();
        ClientMessage message = op switch
        {
            EClientOp.CreateRoom => _ReadCreateRoom(ref r),
            EClientOp.JoinRoom => new JoinRoomRequest(r.ReadUInt32(), r.ReadString(RoomLimits.MAX_ROOM_NAME_CHARS)),
            EClientOp.JoinRandomRoom => new JoinRandomRoomRequest(r.ReadUInt32()),
            EClientOp.RejoinRoom => new RejoinRoomRequest(r.ReadUInt32(), r.ReadString(RoomLimits.MAX_ROOM_NAME_CHARS), r.ReadString(RoomLimits.MAX_TOKEN_CHARS)),
            EClientOp.LeaveRoom => new LeaveRoomRequest(r.ReadUInt32(), r.ReadBool()),
            EClientOp.SetRoomOptions => new SetRoomOptionsRequest(r.ReadUInt32(), RoomOptionsData.Read(ref r)),
            EClientOp.SetMasterClient => new SetMasterClientRequest(r.ReadUInt32(), r.ReadInt32()),
            EClientOp.RaiseEvent => _ReadRaiseEvent(ref r),
            EClientOp.TimeRequest => new TimeRequest(r.ReadDouble()),
            _ => throw new WireFormatException("unknown client op " + (int)op),
        };
        // Refuses leftover bytes, so each arm above has to consume every field its writer
        // produces.
        r.ExpectEnd();
        return message;
    }

    /// <summary>
    /// Mirrors WriteRaiseEvent after the op byte. EventFromRequest walks the same fields on its
    /// own, so a layout or limit change has to be made in all three.
    /// </summary>
    private static RaiseEventRequest _ReadRaiseEvent(ref WireReader r)
    {
        byte code = r.ReadByte();
        int count = r.ReadByte();
        if (count > RoomLimits.MAX_TARGETS)
        {
            throw new WireFormatException("too many targets");
        }
        var targets = new int[count];
        for (int i = 0; i < count; i++)
        {
            targets[i] = r.ReadInt32();
        }
        return new RaiseEventRequest(code, targets, r.ReadBytes(RoomLimits.MAX_EVENT_PAYLOAD_BYTES));
    }

    public static byte[] Encode(ServerMessage message)
    {
        // An event's fixed part is 10 bytes, so payload plus 32 holds the whole message.
        var w = new WireWriter(message is EventMessage e ? e.Payload.Length + 32 : 64);
        Write(w, message);
        return w.ToArray();
    }

    /// <summary>Appends the message to <paramref name="w"/> (a cleared writer holds just this message).</summary>
    public static void Write(WireWriter w, ServerMessage message)
    {
        w.WriteByte((byte)message.Op);
        switch (message)
        {
            case WelcomeMessage m:
                w.WriteString(m.Region);
                w.WriteString(m.ServerName);
                break;
            case ResponseMessage m:
                w.WriteUInt32(m.RequestId);
                w.WriteByte((byte)m.RequestOp);
                // ERoomError is a short with negative members such as ConnectionLost (-4), so it
                // travels as a signed 16-bit number.
                w.WriteInt16((short)m.Error);
                // Cut rather than sent long, because the client reads this text under the same cap
                // and would refuse the whole response, room included.
                w.WriteString(_Clip(m.Message, RoomLimits.MAX_MESSAGE_TEXT_CHARS));
                // Tells the reader whether a snapshot follows; without the flag an answer with no
                // room would look truncated.
                w.WriteBool(m.Room != null);
                m.Room?.Write(w);
                break;
            case PlayerEnteredMessage m:
                m.Player.Write(w);
                break;
            case PlayerLeftMessage m:
                m.Player.Write(w);
                break;
            case MasterSwitchedMessage m:
                w.WriteInt32(m.ActorNumber);
                break;
            case OptionsChangedMessage m:
                m.Options.Write(w);
                break;
            case EventMessage m:
                // Sender, code, then length and payload: the order that EVENT_HEADER_BYTES and
                // EventFromRequest spell out by offset.
                w.WriteInt32(m.Sender);
                w.WriteByte(m.Code);
                w.WriteBytes(m.Payload);
                break;
            case RemovedFromRoomMessage m:
                w.WriteString(_Clip(m.Reason, RoomLimits.MAX_MESSAGE_TEXT_CHARS));
                break;
            case RoomLostMessage m:
                w.WriteString(_Clip(m.Reason, RoomLimits.MAX_MESSAGE_TEXT_CHARS));
                break;
            case TimeResponseMessage m:
                w.WriteDouble(m.ClientTime);
                w.WriteDouble(m.RoomTime);
                break;
            default:
                // As on the client side, the op byte has already been written when this throws,
                // and a new message needs an arm here and in DecodeServer.
                throw new ArgumentException("unknown server message " + message.GetType().Name);
        }
    }

    public static ServerMessage DecodeServer(ReadOnlySpan<byte> data)
    {
        if (data.Length > RoomLimits.MAX_MESSAGE_BYTES)
        {
            throw new WireFormatException("message over its cap");
        }
        var r = new WireReader(data);
        var op = (EServerOp)r.ReadByte();
        ServerMessage message;
        switch (op)
        {
            case EServerOp.Welcome:
                message = new WelcomeMessage(r.ReadString(RoomLimits.MAX_REGION_CHARS), r.ReadString(RoomLimits.MAX_MESSAGE_TEXT_CHARS));
                break;
            case EServerOp.Response:
                {
                    uint id = r.ReadUInt32();
                    // This cast and the next one are not checked against the enums, so a number
                    // this build does not define still decodes. Code that switches on either value
                    // needs a default case.
                    var requestOp = (EClientOp)r.ReadByte();
                    var error = (ERoomError)r.ReadInt16();
                    string text = r.ReadString(RoomLimits.MAX_MESSAGE_TEXT_CHARS);
                    RoomSnapshot? room = r.ReadBool() ? RoomSnapshot.Read(ref r) : null;
                    message = new ResponseMessage(id, requestOp, error, text, room);
                    break;
                }
            case EServerOp.PlayerEntered:
                message = new PlayerEnteredMessage(PlayerData.Read(ref r));
                break;
            case EServerOp.PlayerLeft:
                message = new PlayerLeftMessage(PlayerData.Read(ref r));
                break;
            case EServerOp.MasterSwitched:
                message = new MasterSwitchedMessage(r.ReadInt32());
                break;
            case EServerOp.OptionsChanged:
                message = new OptionsChangedMessage(RoomOptionsData.Read(ref r));
                break;
            case EServerOp.Event:
                message = new EventMessage(r.ReadInt32(), r.ReadByte(), r.ReadBytes(RoomLimits.MAX_EVENT_PAYLOAD_BYTES));
                break;
            case EServerOp.RemovedFromRoom:
                message = new RemovedFromRoomMessage(r.ReadString(RoomLimits.MAX_MESSAGE_TEXT_CHARS));
                break;
            case EServerOp.RoomLost:
                message = new RoomLostMessage(r.ReadString(RoomLimits.MAX_MESSAGE_TEXT_CHARS));
                break;
            case EServerOp.TimeResponse:
                message = new TimeResponseMessage(r.ReadDouble(), r.ReadDouble());
                break;
            default:
                throw new WireFormatException("unknown server op " + (int)op);
        }
        r.ExpectEnd();
        return message;
    }

    /// <summary>
    /// Null becomes an empty string and longer text keeps its first max UTF-16 characters: a
    /// 300-character reason is sent as its first 256. The limit counts characters, not encoded
    /// bytes.
    /// </summary>
    private static string _Clip(string? text, int max)
    {
        text ??= string.Empty;
        return text.Length <= max ? text : text[..max];
    }

    /// <summary>A room name is 1 to 64 visible characters; no controls, no leading or trailing blanks.</summary>
    public static bool IsValidRoomName(string? name) =>
        !string.IsNullOrEmpty(name)
        && name.Length <= RoomLimits.MAX_ROOM_NAME_CHARS
        && name.Trim().Length == name.Length
        && !name.Any(char.IsControl)
        && !name.Contains('/');
}
