using LiteNetLib;
using Microsoft.Extensions.Logging;
using Orleans;
using Tazun.RoomService.Grains;
using Tazun.RoomService.Protocol;

namespace Tazun.RoomService.Gateway;

/// <summary>
/// One connected game client. Its requests run one at a time in arrival order; an event that arrives
/// while nothing of the connection is waiting goes to the room at once, from the network thread, and
/// otherwise waits its turn behind what does. Room deliveries are put back in the room's order before
/// they reach the client, and held while a join's answer is pending.
/// </summary>
/// <remarks>
/// Each connection gets its fair share of the gateway: its events spend a byte budget (burst, then a
/// steady rate) and wait when it is spent, and what it may have waiting is bounded; a connection over
/// that bound is dropped with the operation-limit cause instead of growing without end.
/// </remarks>
public sealed class ClientSession
{
    /// <summary>One waiting request or event; neither = the connection is gone.</summary>
    private readonly struct Work
    {
        private const int REQUEST_BYTES = 64;

        public Work(ClientMessage request)
        {
            Request = request;
            Event = null;
            Targets = [];
        }

        public Work(byte[] message, int[] targets)
        {
            Request = null;
            Event = message;
            Targets = targets;
        }

        public ClientMessage? Request { get; }
        public byte[]? Event { get; }
        public int[] Targets { get; }
        public int Bytes => Event?.Length ?? REQUEST_BYTES;
    }

    private readonly ClientGateway m_Gateway;
    private readonly NetPeer m_Peer;
    private readonly ILogger m_Log;
    private readonly RoomServiceOptions m_Options;
    // Set by the worker once the silo runs (a connection may come in while it starts).
    private IClientObserver? m_GatewayRef;
    private readonly TokenBucket m_NameLookups;
    private readonly TokenBucket m_EventBytes;
    private readonly TokenBucket m_EventCount;
    /// <summary>Events of the current membership dropped here for being over the connection's count.</summary>
    private int m_EventsDropped;
    // Two locks, so the network thread never waits for a room's delivery: taken in this order when both are.
    // m_Requests guards the room requests and events go to, the waiting work and the worker's state.
    private readonly object m_Requests = new();
    private IRoomGrain? m_Room;
    private Guid m_Membership;
    private long m_InboundSequence;
    private readonly Queue<Work> m_Queue = new();
    private long m_QueuedBytes;
    private bool m_Working;
    private bool m_Closed;

    // m_Deliveries guards the membership deliveries belong to and their order.
    private readonly object m_Deliveries = new();
    private Guid m_DeliveryMembership;
    private bool m_Holding;
    private long m_NextSequence = 1;
    private readonly SortedDictionary<long, byte[]> m_Early = new();

    private long m_ClockOriginUtcTicks;

    public ClientSession(ClientGateway gateway, NetPeer peer, ConnectRequest hello, RoomServiceOptions options, ILogger log)
    {
        m_Gateway = gateway;
        m_Peer = peer;
        m_Options = options;
        m_Log = log;
        UserId = hello.UserId;
        NickName = hello.NickName;
        Region = hello.Region;
        Address = SourceAddress.Of(peer.Address);
        DirectoryKey = hello.Region + "/" + hello.AppVersion;
        m_NameLookups = new TokenBucket(options.JoinByNameBurst, TimeSpan.FromMilliseconds(options.JoinByNameRefillMs), options.Time);
        m_EventBytes = new TokenBucket(options.EventBytesBurst, options.EventBytesPerSecond, options.Time);
        m_EventCount = new TokenBucket(options.EventsPerConnectionBurst, options.EventsPerConnectionPerSecond, options.Time);
    }

    public string UserId { get; }
    public string NickName { get; }
    public string Region { get; }
    public string Address { get; }
    public string DirectoryKey { get; }

    /// <summary>The room and membership a heartbeat is for; no room outside one.</summary>
    public (IRoomGrain? Room, Guid Membership) Presence
    {
        get
        {
            lock (m_Requests)
            {
                return (m_Room, m_Membership);
            }
        }
    }

    public void Enqueue(ClientMessage message)
    {
        bool over;
        lock (m_Requests)
        {
            over = !_QueueLocked(new Work(message));
        }
        if (over)
        {
            _DropForLimit();
        }
    }

    /// <summary>An event laid out by <see cref="ProtocolCodec.EventFromRequest"/>, from the network thread.</summary>
    public void OnEvent(byte[] message, int[] targets)
    {
        bool over = false;
        lock (m_Requests)
        {
            if (m_Closed)
            {
                return;
            }
            if (m_Room != null && !m_EventCount.TryTake())
            {
                _DropOverCountLocked();
                return;
            }
            if (!m_Working && m_Room != null && m_EventBytes.TryTake(message.Length))
            {
                _RaiseLocked(message, targets);
                return;
            }
            over = !_QueueLocked(new Work(message, targets));
        }
        if (over)
        {
            _DropForLimit();
        }
    }

    /// <summary>
    /// An event over the connection's count goes no further than here: the first of a membership is logged,
    /// and at the bound the room is asked to remove the member (once; what follows is dropped until the
    /// removal arrives).
    /// </summary>
    private void _DropOverCountLocked()
    {
        int dropped = ++m_EventsDropped;
        if (dropped == 1)
        {
            m_Log.LogWarning("Session {User} ({Address}): raises events faster than {PerSecond} a second; its events over that are dropped",
                UserId, Address, m_Options.EventsPerConnectionPerSecond);
        }
        if (dropped == m_Options.EventsDroppedAtGatewayBeforeRemoval && m_Room is { } room)
        {
            m_Log.LogWarning("Session {User} ({Address}): went on with {Dropped} events over its budget; removing it from room {Room}",
                UserId, Address, dropped, room.GetPrimaryKeyString());
            room.RemoveForFlood(m_Membership).Ignore();
        }
    }

    /// <summary>The connection is gone: what is waiting still runs, then the seat goes back to the room.</summary>
    public void Close()
    {
        lock (m_Requests)
        {
            if (m_Closed)
            {
                return;
            }
            m_Closed = true;
            m_Queue.Enqueue(default);
            _StartLocked();
        }
    }

    /// <summary>Room time now, for clock sync; 0 outside a room.</summary>
    public double RoomTime()
    {
        long origin = Volatile.Read(ref m_ClockOriginUtcTicks);
        return origin == 0 ? 0 : (DateTime.UtcNow.Ticks - origin) / (double)TimeSpan.TicksPerSecond;
    }

    /// <summary>A room message for this session's membership, with its place in the room's order. The caller flushes.</summary>
    public void Deliver(Guid membership, long sequence, byte[] message)
    {
        bool removed;
        lock (m_Deliveries)
        {
            if (membership != m_DeliveryMembership || membership == Guid.Empty || sequence < m_NextSequence)
            {
                return;
            }
            if (sequence == m_NextSequence && !m_Holding && m_Early.Count == 0)
            {
                // The usual case: the next in order, nothing held.
                removed = _SendInOrderLocked(message);
            }
            else
            {
                m_Early[sequence] = message;
                if (m_Early.Count > 100_000)
                {
                    m_Log.LogError("Session {User}: room deliveries out of order beyond repair; dropping the connection", UserId);
                    m_Gateway.Drop(m_Peer, ERoomDisconnectCause.DisconnectByServerLogic);
                    return;
                }
                removed = !m_Holding && _FlushInOrderLocked();
            }
        }
        if (removed)
        {
            _Removed(membership);
        }
    }

    /// <summary>
    /// The room no longer holds <paramref name="membership"/>: the membership ends and the client is told,
    /// unless it has moved on meanwhile.
    /// </summary>
    public void RoomLost(Guid membership)
    {
        lock (m_Requests)
        {
            if (m_Closed || m_Membership != membership || m_Membership == Guid.Empty)
            {
                return;
            }
            m_Log.LogWarning("Session {User}: room {Room} no longer holds this connection (its silo is gone or it was made anew); telling the client",
                UserId, m_Room?.GetPrimaryKeyString());
            _EndMembership();
            // Under the lock, so no later answer of this connection overtakes it.
            m_Gateway.SendDeferred(m_Peer, ProtocolCodec.Encode(new RoomLostMessage("The room was lost")));
        }
    }

    /// <summary>The seat went to a rejoin elsewhere: nothing more of this room is ours.</summary>
    private void _Removed(Guid membership)
    {
        lock (m_Requests)
        {
            if (m_Membership == membership)
            {
                m_Room = null;
                m_Membership = Guid.Empty;
            }
        }
        Volatile.Write(ref m_ClockOriginUtcTicks, 0);
    }

    private bool _QueueLocked(Work work)
    {
        if (m_Closed)
        {
            return true;
        }
        if (m_Queue.Count >= m_Options.MaxQueuedRequests || m_QueuedBytes + work.Bytes > m_Options.MaxQueuedBytes)
        {
            m_Log.LogWarning("Session {User} ({Address}): {Count} requests of {Bytes} bytes waiting; dropping the connection", UserId, Address, m_Queue.Count, m_QueuedBytes);
            return false;
        }
        m_Queue.Enqueue(work);
        m_QueuedBytes += work.Bytes;
        _StartLocked();
        return true;
    }

    private void _StartLocked()
    {
        if (!m_Working)
        {
            m_Working = true;
            _ = Task.Run(_WorkAsync);
        }
    }

    private void _DropForLimit() => m_Gateway.Drop(m_Peer, ERoomDisconnectCause.DisconnectByOperationLimit);

    private void _RaiseLocked(byte[] message, int[] targets) =>
        m_Room!.RaiseEvent(m_Membership, ++m_InboundSequence, targets, message).Ignore();

    /// <summary>True when the message took this session out of the room (the caller then calls <see cref="_Removed"/>).</summary>
    private bool _SendInOrderLocked(byte[] message)
    {
        m_NextSequence++;
        m_Gateway.SendDeferred(m_Peer, message);
        if (message.Length > 0 && message[0] == (byte)EServerOp.RemovedFromRoom)
        {
            m_Gateway.Unroute(m_DeliveryMembership);
            m_DeliveryMembership = Guid.Empty;
            m_Early.Clear();
            return true;
        }
        return false;
    }

    private bool _FlushInOrderLocked()
    {
        bool removed = false;
        while (!removed && m_DeliveryMembership != Guid.Empty && m_Early.Remove(m_NextSequence, out byte[]? message))
        {
            removed = _SendInOrderLocked(message);
        }
        m_Gateway.Flush();
        return removed;
    }

    /// <summary>Deliveries of the new membership are held until its join is answered.</summary>
    private void _BeginMembership(Guid membership)
    {
        lock (m_Deliveries)
        {
            m_Gateway.Unroute(m_DeliveryMembership);
            m_Gateway.Route(membership, this);
            m_DeliveryMembership = membership;
            m_Holding = true;
            m_NextSequence = 1;
            m_Early.Clear();
        }
    }

    private void _EndMembership()
    {
        lock (m_Requests)
        {
            m_Room = null;
            m_Membership = Guid.Empty;
            lock (m_Deliveries)
            {
                m_Gateway.Unroute(m_DeliveryMembership);
                m_DeliveryMembership = Guid.Empty;
                m_Holding = false;
                m_Early.Clear();
            }
        }
        Volatile.Write(ref m_ClockOriginUtcTicks, 0);
    }

    private async Task _WorkAsync()
    {
        while (true)
        {
            Work work;
            lock (m_Requests)
            {
                if (m_Queue.Count == 0)
                {
                    m_Working = false;
                    return;
                }
                work = m_Queue.Dequeue();
                m_QueuedBytes -= work.Bytes;
            }
            if (work.Event != null)
            {
                await _RaiseInTurnAsync(work.Event, work.Targets);
            }
            else if (work.Request != null)
            {
                await _RunAsync(work.Request);
            }
            else
            {
                await _HandBackAsync();
            }
        }
    }

    /// <summary>An event that waited: it goes once the connection's byte budget allows.</summary>
    private async Task _RaiseInTurnAsync(byte[] message, int[] targets)
    {
        TimeSpan wait;
        while ((wait = m_EventBytes.UntilAvailable(message.Length)) > TimeSpan.Zero)
        {
            await Task.Delay(wait, m_Options.Time);
        }
        lock (m_Requests)
        {
            m_EventBytes.TryTake(message.Length);
            if (m_Room != null)
            {
                _RaiseLocked(message, targets);
            }
        }
    }

    private async Task _RunAsync(ClientMessage message)
    {
        try
        {
            m_GatewayRef ??= await m_Gateway.Ready.WaitAsync(TimeSpan.FromMilliseconds(m_Options.GrainCallTimeoutMs));
            await _HandleAsync(message).WaitAsync(TimeSpan.FromMilliseconds(m_Options.GrainCallTimeoutMs));
        }
        catch (Exception e)
        {
            m_Log.LogWarning(e, "Session {User}: request {Op} failed", UserId, message.Op);
            if (_RequestId(message) is uint id)
            {
                _Respond(id, message.Op, ERoomError.InternalServerError, "The request failed on the service");
            }
        }
    }

    private async Task _HandBackAsync()
    {
        (IRoomGrain? room, Guid membership) = Presence;
        try
        {
            if (room != null)
            {
                await room.ConnectionLost(membership);
            }
        }
        catch (Exception e)
        {
            m_Log.LogWarning(e, "Session {User}: could not hand the seat back", UserId);
        }
        _EndMembership();
    }

    private static uint? _RequestId(ClientMessage message) => message switch
    {
        CreateRoomRequest m => m.RequestId,
        JoinRoomRequest m => m.RequestId,
        JoinRandomRoomRequest m => m.RequestId,
        RejoinRoomRequest m => m.RequestId,
        LeaveRoomRequest m => m.RequestId,
        SetRoomOptionsRequest m => m.RequestId,
        SetMasterClientRequest m => m.RequestId,
        _ => null,
    };

    private Task _HandleAsync(ClientMessage message) => message switch
    {
        CreateRoomRequest m => _CreateAsync(m),
        JoinRoomRequest m => _JoinAsync(m),
        JoinRandomRoomRequest m => _JoinRandomAsync(m),
        RejoinRoomRequest m => _RejoinAsync(m),
        LeaveRoomRequest m => _LeaveAsync(m),
        SetRoomOptionsRequest m => _SetOptionsAsync(m),
        SetMasterClientRequest m => _SetMasterAsync(m),
        _ => Task.CompletedTask,
    };

    private IRoomGrain? _CurrentRoom()
    {
        lock (m_Requests)
        {
            return m_Room;
        }
    }

    private bool _InRoomCheck(uint requestId, EClientOp op)
    {
        if (_CurrentRoom() == null)
        {
            return true;
        }
        _Respond(requestId, op, ERoomError.OperationNotAllowedInCurrentState, "Already in a room");
        return false;
    }

    private IRoomGrain _RoomGrain(string name) => m_Gateway.Grains.GetGrain<IRoomGrain>(DirectoryKey + "/" + name);

    private IJoinGuardGrain _Guard() => m_Gateway.Grains.GetGrain<IJoinGuardGrain>(0);

    /// <summary>
    /// A lookup by name may tell a guesser that a room exists: it needs the connection's own budget and
    /// a try from the address's and the service's (given back when it gets in). False after answering.
    /// </summary>
    private async Task<bool> _MayLookUp(uint requestId, EClientOp op, bool connectionCost)
    {
        bool own = connectionCost ? m_NameLookups.TryTake() : m_NameLookups.HasToken();
        if (!own || !await _Guard().TryReserve(Address))
        {
            _Respond(requestId, op, ERoomError.OperationLimitReached, "Too many rooms asked for by name; wait a moment");
            return false;
        }
        return true;
    }

    private async Task _CreateAsync(CreateRoomRequest m)
    {
        if (!_InRoomCheck(m.RequestId, m.Op))
        {
            return;
        }
        bool named = m.Name.Length > 0;
        string name = named ? m.Name : Guid.NewGuid().ToString("N");
        if (!ProtocolCodec.IsValidRoomName(name))
        {
            _Respond(m.RequestId, m.Op, ERoomError.InvalidOperation, "Invalid room name");
            return;
        }
        if (named && !await _MayLookUp(m.RequestId, m.Op, connectionCost: false))
        {
            return;
        }
        IRoomGrain room = _RoomGrain(name);
        Guid membership = Guid.NewGuid();
        _BeginMembership(membership);
        JoinReply reply = await room.Create(_Joiner(membership), m.Options, m.ClockStart, m.ExpectedUsers);
        if (named)
        {
            if (reply.Error == ERoomError.GameIdAlreadyExists)
            {
                // Finding a taken name tells a guesser a room exists: it costs like a join.
                m_NameLookups.TryTake();
            }
            else
            {
                _Guard().Refund(Address).Ignore();
            }
        }
        _Entered(m.RequestId, m.Op, room, reply);
    }

    private async Task _JoinAsync(JoinRoomRequest m)
    {
        if (!_InRoomCheck(m.RequestId, m.Op) || !await _MayLookUp(m.RequestId, m.Op, connectionCost: true))
        {
            return;
        }
        if (!ProtocolCodec.IsValidRoomName(m.Name))
        {
            _Respond(m.RequestId, m.Op, ERoomError.GameDoesNotExist, "No room with that name");
            return;
        }
        IRoomGrain room = _RoomGrain(m.Name);
        Guid membership = Guid.NewGuid();
        _BeginMembership(membership);
        _EnteredByName(m.RequestId, m.Op, room, await room.Join(_Joiner(membership), random: false));
    }

    private async Task _RejoinAsync(RejoinRoomRequest m)
    {
        if (!_InRoomCheck(m.RequestId, m.Op) || !await _MayLookUp(m.RequestId, m.Op, connectionCost: true))
        {
            return;
        }
        if (!ProtocolCodec.IsValidRoomName(m.Name))
        {
            _Respond(m.RequestId, m.Op, ERoomError.GameDoesNotExist, "No room with that name");
            return;
        }
        IRoomGrain room = _RoomGrain(m.Name);
        Guid membership = Guid.NewGuid();
        _BeginMembership(membership);
        _EnteredByName(m.RequestId, m.Op, room, await room.Rejoin(_Joiner(membership), m.Token));
    }

    private void _EnteredByName(uint requestId, EClientOp op, IRoomGrain room, JoinReply reply)
    {
        if (reply.Error == ERoomError.Ok)
        {
            _Guard().Refund(Address).Ignore();
        }
        _Entered(requestId, op, room, reply);
    }

    private async Task _JoinRandomAsync(JoinRandomRoomRequest m)
    {
        if (!_InRoomCheck(m.RequestId, m.Op))
        {
            return;
        }
        IRegionDirectoryGrain directory = m_Gateway.Grains.GetGrain<IRegionDirectoryGrain>(DirectoryKey);
        foreach (string name in await directory.FindRandomCandidates(8))
        {
            IRoomGrain room = _RoomGrain(name);
            Guid membership = Guid.NewGuid();
            _BeginMembership(membership);
            JoinReply reply = await room.Join(_Joiner(membership), random: true);
            if (reply.Error == ERoomError.Ok)
            {
                _Entered(m.RequestId, m.Op, room, reply);
                return;
            }
            if (reply.Error == ERoomError.GameDoesNotExist)
            {
                directory.Remove(name).Ignore();
            }
        }
        _EndMembership();
        _Respond(m.RequestId, m.Op, ERoomError.NoRandomMatchFound, "No open room to join");
    }

    private async Task _LeaveAsync(LeaveRoomRequest m)
    {
        (IRoomGrain? room, Guid membership) = Presence;
        if (room == null)
        {
            _Respond(m.RequestId, m.Op, ERoomError.OperationNotAllowedInCurrentState, "Not in a room");
            return;
        }
        _EndMembership();
        await room.Leave(membership, m.BecomeInactive);
        _Respond(m.RequestId, m.Op, ERoomError.Ok, string.Empty);
    }

    private async Task _SetOptionsAsync(SetRoomOptionsRequest m)
    {
        (IRoomGrain? room, Guid membership) = Presence;
        if (room == null)
        {
            _Respond(m.RequestId, m.Op, ERoomError.OperationNotAllowedInCurrentState, "Not in a room");
            return;
        }
        ERoomError error = await room.SetOptions(membership, m.Options);
        _Respond(m.RequestId, m.Op, error, error == ERoomError.Ok ? string.Empty : "Only the master client changes the room");
    }

    private async Task _SetMasterAsync(SetMasterClientRequest m)
    {
        (IRoomGrain? room, Guid membership) = Presence;
        if (room == null)
        {
            _Respond(m.RequestId, m.Op, ERoomError.OperationNotAllowedInCurrentState, "Not in a room");
            return;
        }
        ERoomError error = await room.SetMaster(membership, m.ActorNumber);
        _Respond(m.RequestId, m.Op, error, error == ERoomError.Ok ? string.Empty : "Only the master client hands over the role, to an active member");
    }

    private JoinerInfo _Joiner(Guid membership) => new(UserId, NickName, membership, m_GatewayRef!);

    /// <summary>Answers a create or join; on success the held deliveries follow the answer, in order.</summary>
    private void _Entered(uint requestId, EClientOp op, IRoomGrain room, JoinReply reply)
    {
        if (reply.Error != ERoomError.Ok || reply.Snapshot == null)
        {
            _EndMembership();
            _Respond(requestId, op, reply.Error, reply.Message);
            return;
        }
        RoomSnapshot snapshot = RoomSnapshot.Decode(reply.Snapshot);
        Volatile.Write(ref m_ClockOriginUtcTicks, snapshot.ClockOriginUtcTicks);
        bool removed;
        Guid entered;
        lock (m_Requests)
        {
            m_Room = room;
            m_InboundSequence = 0;
            m_EventsDropped = 0;
            lock (m_Deliveries)
            {
                entered = m_Membership = m_DeliveryMembership;
                // The answer first, then what the room sent meanwhile, in its order.
                m_Gateway.Send(m_Peer, new ResponseMessage(requestId, op, ERoomError.Ok, string.Empty, snapshot));
                m_Holding = false;
                removed = _FlushInOrderLocked();
            }
        }
        if (removed)
        {
            _Removed(entered);
        }
    }

    private void _Respond(uint requestId, EClientOp op, ERoomError error, string message) =>
        m_Gateway.Send(m_Peer, new ResponseMessage(requestId, op, error, message, null));
}
