using System.Threading.Channels;
using LiteNetLib;
using Microsoft.Extensions.Logging;
using Orleans;
using Tazun.RoomService.Grains;
using Tazun.RoomService.Protocol;

namespace Tazun.RoomService.Gateway;

/// <summary>Allows a burst, then one more every refill period.</summary>
public sealed class TokenBucket
{
    private readonly int m_Capacity;
    private readonly long m_RefillTicks;
    private readonly TimeProvider m_Time;
    private double m_Tokens;
    private long m_Last;

    public TokenBucket(int capacity, TimeSpan refill, TimeProvider? time = null)
    {
        m_Time = time ?? TimeProvider.System;
        m_Capacity = Math.Max(1, capacity);
        m_RefillTicks = Math.Max(1, (long)(refill.TotalSeconds * m_Time.TimestampFrequency));
        m_Tokens = m_Capacity;
        m_Last = m_Time.GetTimestamp();
    }

    private void _Refill()
    {
        long now = m_Time.GetTimestamp();
        m_Tokens = Math.Min(m_Capacity, m_Tokens + (double)(now - m_Last) / m_RefillTicks);
        m_Last = now;
    }

    public bool HasToken()
    {
        _Refill();
        return m_Tokens >= 1;
    }

    public bool TryTake()
    {
        _Refill();
        if (m_Tokens < 1)
        {
            return false;
        }
        m_Tokens -= 1;
        return true;
    }
}

/// <summary>
/// One connected game client. Requests run one at a time in arrival order; room deliveries are put
/// back in the room's order before they reach the client, and held while a join's answer is pending.
/// </summary>
public sealed class ClientSession
{
    private readonly ClientGateway m_Gateway;
    private readonly NetPeer m_Peer;
    private readonly ILogger m_Log;
    private readonly IGrainFactory m_Grains;
    private readonly RoomServiceOptions m_Options;
    private readonly Channel<ClientMessage?> m_Queue = Channel.CreateUnbounded<ClientMessage?>(new UnboundedChannelOptions { SingleReader = true });
    private readonly TokenBucket m_NameLookups;
    private readonly object m_Lock = new();

    // Guarded by m_Lock: the membership deliveries belong to, and their order.
    private Guid m_Membership;
    private bool m_Holding;
    private long m_NextSequence = 1;
    private readonly SortedDictionary<long, byte[]> m_Early = new();

    // Owned by the request worker.
    private IRoomGrain? m_Room;
    private long m_ClockOriginUtcTicks;
    private readonly IClientObserver m_GatewayRef;

    public ClientSession(ClientGateway gateway, IClientObserver gatewayRef, NetPeer peer, ConnectRequest hello, IGrainFactory grains, RoomServiceOptions options, ILogger log)
    {
        m_GatewayRef = gatewayRef;
        m_Gateway = gateway;
        m_Peer = peer;
        m_Grains = grains;
        m_Options = options;
        m_Log = log;
        UserId = hello.UserId;
        NickName = hello.NickName;
        Region = hello.Region;
        DirectoryKey = hello.Region + "/" + hello.AppVersion;
        m_NameLookups = new TokenBucket(options.JoinByNameBurst, TimeSpan.FromMilliseconds(options.JoinByNameRefillMs), options.Time);
    }

    public string UserId { get; }
    public string NickName { get; }
    public string Region { get; }
    public string DirectoryKey { get; }

    public void Start()
    {
        _ = Task.Run(_RunAsync);
        _ = Task.Run(_HeartbeatAsync);
    }

    private async Task _HeartbeatAsync()
    {
        while (!m_Queue.Reader.Completion.IsCompleted)
        {
            await Task.Delay(TimeSpan.FromMilliseconds(m_Options.HeartbeatMs), m_Options.Time);
            IRoomGrain? room = m_Room;
            Guid membership = _CurrentMembership();
            if (room != null && membership != Guid.Empty)
            {
                try
                {
                    await room.Heartbeat(membership);
                }
                catch (Exception e)
                {
                    m_Log.LogDebug(e, "Session {User}: heartbeat failed", UserId);
                }
            }
        }
    }

    public void Enqueue(ClientMessage message) => m_Queue.Writer.TryWrite(message);

    /// <summary>The connection is gone: the worker hands the seat back to the room and stops.</summary>
    public void Close()
    {
        m_Queue.Writer.TryWrite(null);
        m_Queue.Writer.TryComplete();
    }

    /// <summary>Room time now, for clock sync; 0 outside a room.</summary>
    public double RoomTime()
    {
        long origin = Volatile.Read(ref m_ClockOriginUtcTicks);
        return origin == 0 ? 0 : (DateTime.UtcNow.Ticks - origin) / (double)TimeSpan.TicksPerSecond;
    }

    /// <summary>A room message for this session's membership, with its place in the room's order.</summary>
    public void Deliver(Guid membership, long sequence, byte[] message)
    {
        lock (m_Lock)
        {
            if (membership != m_Membership || membership == Guid.Empty || sequence < m_NextSequence)
            {
                return;
            }
            m_Early[sequence] = message;
            if (m_Early.Count > 100_000)
            {
                m_Log.LogError("Session {User}: room deliveries out of order beyond repair; dropping the connection", UserId);
                m_Gateway.Drop(m_Peer, ERoomDisconnectCause.DisconnectByServerLogic);
                return;
            }
            if (!m_Holding)
            {
                _FlushInOrder();
            }
        }
    }

    private void _FlushInOrder()
    {
        while (m_Early.Remove(m_NextSequence, out byte[]? message))
        {
            m_NextSequence++;
            m_Gateway.Send(m_Peer, message);
            if (message.Length > 0 && message[0] == (byte)EServerOp.RemovedFromRoom)
            {
                // The seat went to a rejoin elsewhere: nothing more of this room is ours.
                m_Gateway.Unroute(m_Membership);
                m_Membership = Guid.Empty;
                m_Early.Clear();
                Volatile.Write(ref m_ClockOriginUtcTicks, 0);
                m_Room = null;
                return;
            }
        }
    }

    private void _BeginMembership(Guid membership)
    {
        lock (m_Lock)
        {
            m_Gateway.Unroute(m_Membership);
            m_Gateway.Route(membership, this);
            m_Membership = membership;
            m_Holding = true;
            m_NextSequence = 1;
            m_Early.Clear();
        }
    }

    private void _EndMembership()
    {
        lock (m_Lock)
        {
            m_Gateway.Unroute(m_Membership);
            m_Membership = Guid.Empty;
            m_Holding = false;
            m_Early.Clear();
        }
        m_Room = null;
        Volatile.Write(ref m_ClockOriginUtcTicks, 0);
    }

    private async Task _RunAsync()
    {
        await foreach (ClientMessage? message in m_Queue.Reader.ReadAllAsync())
        {
            if (message == null)
            {
                break;
            }
            try
            {
                Task handling = _HandleAsync(message);
                // Events are the bulk of the traffic: Orleans' own response time-out bounds them.
                await (message is RaiseEventRequest ? handling : handling.WaitAsync(TimeSpan.FromMilliseconds(m_Options.GrainCallTimeoutMs)));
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
        try
        {
            if (m_Room != null)
            {
                Guid membership;
                lock (m_Lock)
                {
                    membership = m_Membership;
                }
                await m_Room.ConnectionLost(membership);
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
        RaiseEventRequest m => _RaiseAsync(m),
        _ => Task.CompletedTask,
    };

    private bool _InRoomCheck(uint requestId, EClientOp op)
    {
        if (m_Room == null)
        {
            return true;
        }
        _Respond(requestId, op, ERoomError.OperationNotAllowedInCurrentState, "Already in a room");
        return false;
    }

    private IRoomGrain _RoomGrain(string name) => m_Grains.GetGrain<IRoomGrain>(DirectoryKey + "/" + name);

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
        if (named && !m_NameLookups.HasToken())
        {
            _Respond(m.RequestId, m.Op, ERoomError.OperationLimitReached, "Too many rooms asked for by name; wait a moment");
            return;
        }
        IRoomGrain room = _RoomGrain(name);
        Guid membership = Guid.NewGuid();
        _BeginMembership(membership);
        JoinReply reply = await room.Create(_Joiner(membership), m.Options, m.ClockStart);
        if (reply.Error == ERoomError.GameIdAlreadyExists && named)
        {
            // Finding a taken name tells a guesser a room exists: it costs like a join.
            m_NameLookups.TryTake();
        }
        _Entered(m.RequestId, m.Op, room, reply);
    }

    private async Task _JoinAsync(JoinRoomRequest m)
    {
        if (!_InRoomCheck(m.RequestId, m.Op))
        {
            return;
        }
        if (!m_NameLookups.TryTake())
        {
            _Respond(m.RequestId, m.Op, ERoomError.OperationLimitReached, "Too many joins by name; wait a moment");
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
        _Entered(m.RequestId, m.Op, room, await room.Join(_Joiner(membership), random: false));
    }

    private async Task _RejoinAsync(RejoinRoomRequest m)
    {
        if (!_InRoomCheck(m.RequestId, m.Op))
        {
            return;
        }
        if (!m_NameLookups.TryTake())
        {
            _Respond(m.RequestId, m.Op, ERoomError.OperationLimitReached, "Too many joins by name; wait a moment");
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
        _Entered(m.RequestId, m.Op, room, await room.Rejoin(_Joiner(membership), m.Token));
    }

    private async Task _JoinRandomAsync(JoinRandomRoomRequest m)
    {
        if (!_InRoomCheck(m.RequestId, m.Op))
        {
            return;
        }
        IRegionDirectoryGrain directory = m_Grains.GetGrain<IRegionDirectoryGrain>(DirectoryKey);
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
        if (m_Room == null)
        {
            _Respond(m.RequestId, m.Op, ERoomError.OperationNotAllowedInCurrentState, "Not in a room");
            return;
        }
        Guid membership;
        lock (m_Lock)
        {
            membership = m_Membership;
        }
        IRoomGrain room = m_Room;
        _EndMembership();
        await room.Leave(membership, m.BecomeInactive);
        _Respond(m.RequestId, m.Op, ERoomError.Ok, string.Empty);
    }

    private async Task _SetOptionsAsync(SetRoomOptionsRequest m)
    {
        if (m_Room == null)
        {
            _Respond(m.RequestId, m.Op, ERoomError.OperationNotAllowedInCurrentState, "Not in a room");
            return;
        }
        ERoomError error = await m_Room.SetOptions(_CurrentMembership(), m.Options);
        _Respond(m.RequestId, m.Op, error, error == ERoomError.Ok ? string.Empty : "Only the master client changes the room");
    }

    private async Task _SetMasterAsync(SetMasterClientRequest m)
    {
        if (m_Room == null)
        {
            _Respond(m.RequestId, m.Op, ERoomError.OperationNotAllowedInCurrentState, "Not in a room");
            return;
        }
        ERoomError error = await m_Room.SetMaster(_CurrentMembership(), m.ActorNumber);
        _Respond(m.RequestId, m.Op, error, error == ERoomError.Ok ? string.Empty : "Only the master client hands over the role, to an active member");
    }

    private async Task _RaiseAsync(RaiseEventRequest m)
    {
        if (m_Room == null)
        {
            return;
        }
        ERoomError error = await m_Room.RaiseEvent(_CurrentMembership(), m.Code, m.Targets, m.Payload);
        if (error != ERoomError.Ok)
        {
            m_Log.LogDebug("Session {User}: event {Code} refused: {Error}", UserId, m.Code, error);
        }
    }

    private Guid _CurrentMembership()
    {
        lock (m_Lock)
        {
            return m_Membership;
        }
    }

    private JoinerInfo _Joiner(Guid membership) => new(UserId, NickName, membership, m_GatewayRef);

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
        m_Room = room;
        Volatile.Write(ref m_ClockOriginUtcTicks, snapshot.ClockOriginUtcTicks);
        lock (m_Lock)
        {
            m_Gateway.Send(m_Peer, ProtocolCodec.Encode(new ResponseMessage(requestId, op, ERoomError.Ok, string.Empty, snapshot)));
            m_Holding = false;
            _FlushInOrder();
        }
    }

    private void _Respond(uint requestId, EClientOp op, ERoomError error, string message) =>
        m_Gateway.Send(m_Peer, ProtocolCodec.Encode(new ResponseMessage(requestId, op, error, message, null)));
}
