/*
 * Relays room events between UDP clients on the loopback address, keeping just enough room state
 * to create, join and leave rooms. A connection request is decoded and remembered by endpoint,
 * then becomes a Member once the peer connects. After that, each received message is either an
 * event, which goes to _Relay in its encoded form, or a decoded request, which goes to _Handle and
 * on to _Enter or _Leave. LiteNetLib raises the callbacks on its own threads, so one lock guards
 * members, rooms and accepted requests, and the helpers that touch rooms rely on their caller
 * holding it.
 */
using System.CommandLine;
using System.Net;
using LiteNetLib;
using Tazun.RoomService.Protocol;

// The reference for the room service's load benchmark: the same wire protocol relayed straight from
// LiteNetLib's receive thread, with no grains, no queues and no checks beyond decoding. What the
// service adds on top of this is its own cost.

var port = new Option<int>("--port") { Description = "UDP port on 127.0.0.1", DefaultValueFactory = _ => 5060 };
var updateMs = new Option<int>("--update-ms") { Description = "Network thread period, as the service's gateway", DefaultValueFactory = _ => 5 };
var root = new RootCommand("Raw LiteNetLib relay speaking the room service's protocol (load benchmark reference; loopback only)") { port, updateMs };
root.SetAction(async (ParseResult r, CancellationToken cancel) =>
{
    using var relay = new Relay(r.GetValue(updateMs));
    // Exit code 2 tells a calling script that the port could not be bound; a cancelled run ends
    // with 0.
    if (!relay.Start(r.GetValue(port)))
    {
        Console.Error.WriteLine("Could not bind 127.0.0.1:" + r.GetValue(port));
        return 2;
    }
    // Prints the port really bound, which differs from the option when that is 0 and the system
    // picks one.
    Console.WriteLine("Relay ready on 127.0.0.1:" + relay.Port);
    try
    {
        // The relay works on the network threads, so this only keeps the process alive until
        // cancellation, after which the using disposes the relay.
        await Task.Delay(Timeout.Infinite, cancel);
    }
    catch (OperationCanceledException)
    {
    }
    return 0;
});
return await root.Parse(args).InvokeAsync();

internal sealed class Relay : IDisposable
{
    /// <summary>
    /// Lives from the connected event to the disconnect. Room is null outside a room, while Actor
    /// keeps its last number after leaving.
    /// </summary>
    private sealed class Member
    {
        public required NetPeer Peer;
        public required ConnectRequest Hello;
        public Room? Room;
        public int Actor;
    }

    private sealed class Room
    {
        public required string Name;
        public required RoomOptionsData Options;
        public readonly List<Member> Members = new();
        /// <summary>
        /// Starts at 1 and only grows, so a number is not reused within a room and 0 can mean that
        /// there is no master yet.
        /// </summary>
        public int NextActor = 1;
        public int Master;
    }

    private readonly EventBasedNetListener m_Listener = new();
    private readonly NetManager m_Net;
    private readonly object m_Lock = new();
    private readonly Dictionary<int, Member> m_Members = new();
    private readonly Dictionary<string, Room> m_Rooms = new(StringComparer.Ordinal);
    /// <summary>
    /// The zero point of room time: the time answers count from it and each room snapshot carries
    /// it, so the two agree.
    /// </summary>
    private readonly long m_Origin = DateTime.UtcNow.Ticks;
    /// <summary>
    /// Both counters are read outside the lock by the statistics answer, hence the interlocked
    /// access.
    /// </summary>
    private long m_EventsIn;
    private long m_DeliveriesOut;

    public Relay(int updateMs)
    {
        // With UnsyncedEvents the callbacks run as packets arrive, with no polling loop.
        // AutoRecycle takes the reader back after the callback, so received data must not be kept
        // beyond it. The fragment limit grows with the largest allowed message.
        m_Net = new NetManager(m_Listener)
        {
            UnsyncedEvents = true,
            IPv6Enabled = false,
            DisconnectTimeout = 5_000,
            PingInterval = 1_000,
            UpdateTime = Math.Clamp(updateMs, 1, 100),
            AutoRecycle = true,
            MaxFragmentsCount = RoomLimits.MAX_MESSAGE_BYTES / 500 + 16,
            UnconnectedMessagesEnabled = true,
        };
        m_Listener.ConnectionRequestEvent += _OnRequest;
        m_Listener.PeerConnectedEvent += _OnConnected;
        m_Listener.PeerDisconnectedEvent += (peer, _) => _OnDisconnected(peer);
        m_Listener.NetworkReceiveEvent += _OnReceive;
        m_Listener.NetworkReceiveUnconnectedEvent += _OnUnconnected;
    }

    public int Port => m_Net.LocalPort;

    /// <summary>
    /// IPv6 is switched off in the manager, so only the IPv4 loopback address is bound. False means
    /// that the bind failed.
    /// </summary>
    public bool Start(int port) => m_Net.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, port);

    public void Dispose() => m_Net.Stop(false);

    /// <summary>
    /// Carries the decoded hello from the request to the connected event, as the peer itself does
    /// not hold it. The key is the endpoint's text.
    /// </summary>
    private readonly Dictionary<string, ConnectRequest> m_Accepted = new(StringComparer.Ordinal);

    private void _OnRequest(ConnectionRequest request)
    {
        try
        {
            ConnectRequest hello = ConnectRequest.Decode(request.Data.GetRemainingBytes());
            lock (m_Lock)
            {
                // Stored before Accept, because the connected event may come on another thread and
                // would otherwise find nothing. A repeated request from the same endpoint replaces
                // the entry.
                m_Accepted[request.RemoteEndPoint.ToString()] = hello;
            }
            request.Accept();
        }
        catch (WireFormatException)
        {
            request.Reject();
        }
    }

    private void _OnConnected(NetPeer peer)
    {
        lock (m_Lock)
        {
            // Relies on the peer's text being equal to the endpoint text used as the key. Removing
            // the entry lets each hello serve one connection only.
            if (!m_Accepted.Remove(peer.ToString(), out ConnectRequest? hello))
            {
                m_Net.DisconnectPeer(peer);
                return;
            }
            m_Members[peer.Id] = new Member { Peer = peer, Hello = hello };
        }
        _Send(peer, ProtocolCodec.Encode(new WelcomeMessage(string.Empty, "relay")));
    }

    private void _OnDisconnected(NetPeer peer)
    {
        lock (m_Lock)
        {
            // Peer ids are used again for later connections, so the entry has to go. _Leave does
            // nothing if the member was in no room.
            if (m_Members.Remove(peer.Id, out Member? member))
            {
                _Leave(member);
            }
        }
    }

    private void _OnUnconnected(IPEndPoint from, NetPacketReader reader, UnconnectedMessageType type)
    {
        ReadOnlySpan<byte> data = reader.GetRemainingBytesSpan();
        // Statistics go to loopback callers only; a datagram of exactly the ping size is echoed
        // unchanged, and others get no answer.
        if (ServerStats.IsQuestion(data) && IPAddress.IsLoopback(from.Address))
        {
            m_Net.SendUnconnectedMessage(ServerStats.Now(Interlocked.Read(ref m_EventsIn), Interlocked.Read(ref m_DeliveriesOut)).Answer(data), from);
        }
        else if (data.Length == RoomLimits.PING_BYTES)
        {
            m_Net.SendUnconnectedMessage(data, from);
        }
    }

    private void _OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        ReadOnlySpan<byte> data = reader.GetRemainingBytesSpan();
        try
        {
            lock (m_Lock)
            {
                if (!m_Members.TryGetValue(peer.Id, out Member? member))
                {
                    return;
                }
                // The first byte is enough to pick out events, which spares them the full decoding
                // and encoding again. An empty message goes to the decoder.
                if (data.Length > 0 && data[0] == (byte)EClientOp.RaiseEvent)
                {
                    _Relay(member, data);
                }
                else
                {
                    _Handle(member, ProtocolCodec.DecodeClient(data));
                }
            }
        }
        catch (WireFormatException)
        {
            // Dropped, as the service drops it.
        }
    }

    /// <summary>The event laid out once, as the service lays it out, and sent to the others at once.</summary>
    private void _Relay(Member member, ReadOnlySpan<byte> request)
    {
        // Comes before the room check, so a malformed event is dropped as such even from a member
        // without a room.
        byte[] message = ProtocolCodec.EventFromRequest(request, out int[] targets);
        if (member.Room == null)
        {
            return;
        }
        Interlocked.Increment(ref m_EventsIn);
        // The one array goes to every receiver, so the sender's number must be in it before the
        // first send.
        ProtocolCodec.StampSender(message, member.Actor);
        foreach (Member other in member.Room.Members)
        {
            // No targets means everyone but the sender; otherwise only those listed, who may
            // include the sender. With actors 1, 2, 3 and sender 1, an empty list reaches 2 and 3,
            // while [1, 3] reaches 1 and 3. A number listed twice still gets one copy.
            if ((targets.Length == 0 && other != member) || Array.IndexOf(targets, other.Actor) >= 0)
            {
                if (other.Peer.ConnectionState == ConnectionState.Connected)
                {
                    other.Peer.Send(message, DeliveryMethod.ReliableOrdered);
                    Interlocked.Increment(ref m_DeliveriesOut);
                }
            }
        }
        // Wakes the network thread once for the whole batch, instead of leaving the messages until
        // its next period.
        m_Net.TriggerUpdate();
    }

    private void _Handle(Member member, ClientMessage message)
    {
        // A create or join inside a room, or a leave outside one, fails its guard, matches no case
        // and gets no response.
        switch (message)
        {
            case TimeRequest m:
                double roomTime = (DateTime.UtcNow.Ticks - m_Origin) / (double)TimeSpan.TicksPerSecond;
                _Send(member.Peer, ProtocolCodec.Encode(new TimeResponseMessage(m.ClientTime, roomTime)));
                break;
            case CreateRoomRequest m when member.Room == null:
                if (m_Rooms.ContainsKey(m.Name))
                {
                    _Respond(member, m.RequestId, m.Op, ERoomError.GameIdAlreadyExists, null);
                    break;
                }
                // An empty name asks for a generated one. No room is ever stored under the empty
                // name, so the check above lets such requests through.
                var room = new Room { Name = m.Name.Length > 0 ? m.Name : Guid.NewGuid().ToString("N"), Options = m.Options };
                m_Rooms[room.Name] = room;
                _Enter(member, room, m.RequestId, m.Op);
                break;
            case JoinRoomRequest m when member.Room == null:
                if (!m_Rooms.TryGetValue(m.Name, out Room? existing))
                {
                    _Respond(member, m.RequestId, m.Op, ERoomError.GameDoesNotExist, null);
                }
                else if (existing.Members.Count >= existing.Options.MaxPlayers)
                {
                    _Respond(member, m.RequestId, m.Op, ERoomError.GameFull, null);
                }
                else
                {
                    _Enter(member, existing, m.RequestId, m.Op);
                }
                break;
            case LeaveRoomRequest m when member.Room != null:
                // Leaving first takes the member off the list, so it gets the response but not its
                // own PlayerLeft message.
                _Leave(member);
                _Respond(member, m.RequestId, m.Op, ERoomError.Ok, null);
                break;
        }
    }

    private void _Enter(Member member, Room room, uint requestId, EClientOp op)
    {
        member.Room = room;
        // If actor 1 leaves a room of 1 and 2, the next to enter is 3.
        member.Actor = room.NextActor++;
        room.Members.Add(member);
        // True only for the creator, since _Leave either hands the master on or removes the room.
        if (room.Master == 0)
        {
            room.Master = member.Actor;
        }
        PlayerData joined = _Player(member);
        byte[] entered = ProtocolCodec.Encode(new PlayerEnteredMessage(joined));
        foreach (Member other in room.Members)
        {
            if (other != member)
            {
                _Send(other.Peer, entered);
            }
        }
        // Built after the member was added, so the player list includes the newcomer.
        var snapshot = new RoomSnapshot(room.Name, room.Options, member.Actor, room.Master, string.Empty, m_Origin, room.Members.Select(_Player).ToArray());
        _Respond(member, requestId, op, ERoomError.Ok, snapshot);
    }

    private void _Leave(Member member)
    {
        Room? room = member.Room;
        if (room == null)
        {
            return;
        }
        member.Room = null;
        room.Members.Remove(member);
        // An empty room is removed at once, which frees its name for a new one.
        if (room.Members.Count == 0)
        {
            m_Rooms.Remove(room.Name);
            return;
        }
        byte[] left = ProtocolCodec.Encode(new PlayerLeftMessage(_Player(member)));
        foreach (Member other in room.Members)
        {
            _Send(other.Peer, left);
        }
        if (room.Master == member.Actor)
        {
            // Members are appended on entry, so the first is the one longest in the room: when
            // master 1 leaves 1, 2, 3, actor 2 takes over.
            room.Master = room.Members[0].Actor;
            byte[] switched = ProtocolCodec.Encode(new MasterSwitchedMessage(room.Master));
            foreach (Member other in room.Members)
            {
                _Send(other.Peer, switched);
            }
        }
    }

    private static PlayerData _Player(Member m) => new(m.Actor, m.Hello.UserId, m.Hello.NickName, false);

    private void _Respond(Member member, uint requestId, EClientOp op, ERoomError error, RoomSnapshot? room) =>
        _Send(member.Peer, ProtocolCodec.Encode(new ResponseMessage(requestId, op, error, string.Empty, room)));

    /// <summary>
    /// A message to a peer that is no longer connected is dropped silently; its disconnect event
    /// does the cleaning up.
    /// </summary>
    private void _Send(NetPeer peer, byte[] message)
    {
        if (peer.ConnectionState == ConnectionState.Connected)
        {
            peer.Send(message, DeliveryMethod.ReliableOrdered);
            m_Net.TriggerUpdate();
        }
    }
}
