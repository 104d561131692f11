using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using LiteNetLib;
using LiteNetLib.Utils;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Orleans;
using Tazun.RoomService.Grains;
using Tazun.RoomService.Protocol;

namespace Tazun.RoomService.Gateway;

/// <summary>
/// The silo's door for game clients: one LiteNetLib socket, reliable ordered delivery, a session per
/// connection. Connection requests carry the client's identity and, where one is set, the shared secret.
/// </summary>
/// <remarks>
/// The socket opens as the host starts, before the silo: clients connect while the silo comes up, and
/// their first requests wait until it is ready (<see cref="Ready"/>).
/// </remarks>
public sealed class ClientGateway : IHostedLifecycleService, IDisposable, IClientObserver
{
    private readonly RoomServiceOptions m_Options;
    private readonly IServiceProvider m_Services;
    // Resolved once the silo runs: resolving it earlier would build the silo before the socket opens.
    private IGrainFactory? m_Grains;
    private readonly ILogger<ClientGateway> m_Log;
    private readonly EventBasedNetListener m_Listener = new();
    private readonly NetManager m_Net;
    private readonly ConcurrentDictionary<int, ClientSession> m_Sessions = new();
    private readonly ConcurrentDictionary<string, ConnectRequest> m_Accepted = new();
    private readonly byte[] m_SecretHash;
    private readonly ConcurrentDictionary<Guid, ClientSession> m_Routes = new();
    private readonly KeyedBuckets<string> m_NewConnections;
    private readonly ConcurrentDictionary<NetPeer, byte> m_Dropping = new(ReferenceEqualityComparer.Instance);
    private IClientObserver? m_SelfRef;
    private readonly TaskCompletionSource<IClientObserver> m_Ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private ITimer? m_Heartbeat;
    private long m_EventsIn;
    private long m_DeliveriesOut;

    // Responses and other messages encoded here are sent at once: one buffer per thread, no allocation.
    [ThreadStatic]
    private static WireWriter? s_Writer;

    public ClientGateway(IOptions<RoomServiceOptions> options, IServiceProvider services, ILogger<ClientGateway> log)
    {
        m_Options = options.Value;
        m_Services = services;
        m_Log = log;
        m_SecretHash = SHA256.HashData(Encoding.UTF8.GetBytes(m_Options.Secret));
        RoomServiceOptions o = m_Options;
        m_NewConnections = new KeyedBuckets<string>(() => new TokenBucket(o.NewConnectionsPerAddressBurst, o.NewConnectionsPerAddressPerSecond, o.Time));
        m_Net = new NetManager(m_Listener)
        {
            UnsyncedEvents = true,
            IPv6Enabled = false,
            DisconnectTimeout = m_Options.DisconnectTimeoutMs,
            // Several pings per time-out, or a quiet but live peer is dropped between two of them.
            PingInterval = Math.Clamp(m_Options.DisconnectTimeoutMs / 4, 50, 1000),
            UpdateTime = Math.Clamp(m_Options.GatewayUpdateMs, 1, 100),
            AutoRecycle = true,
            // Enough fragments for the largest message even at the smallest MTU.
            MaxFragmentsCount = RoomLimits.MAX_MESSAGE_BYTES / 500 + 16,
            UnconnectedMessagesEnabled = true,
        };
        m_Listener.NetworkReceiveUnconnectedEvent += _OnUnconnected;
        m_Listener.ConnectionRequestEvent += _OnConnectionRequest;
        m_Listener.PeerConnectedEvent += _OnPeerConnected;
        m_Listener.PeerDisconnectedEvent += _OnPeerDisconnected;
        m_Listener.NetworkReceiveEvent += _OnReceive;
    }

    /// <summary>The UDP port actually bound (useful when the options asked for 0).</summary>
    public int Port => m_Net.LocalPort;

    public int SessionCount => m_Sessions.Count;

    /// <summary>Completes with this gateway's mailbox once the silo runs; rooms can be used from then on.</summary>
    public Task<IClientObserver> Ready => m_Ready.Task;

    /// <summary>The grains, once the silo runs (after <see cref="Ready"/>).</summary>
    internal IGrainFactory Grains => m_Grains ?? throw new InvalidOperationException("The silo is not running yet");

    /// <summary>
    /// Opens the socket (once). <see cref="RoomServiceHost.StartAsync"/> calls it before the host starts,
    /// so clients connect while the silo is being built; otherwise the host's start does.
    /// </summary>
    public void Listen()
    {
        lock (m_Net)
        {
            if (m_Net.IsRunning)
            {
                return;
            }
            m_Options.Validate();
            if (!m_Net.Start(m_Options.ParsedBindAddress(), IPAddress.IPv6Loopback, m_Options.Port))
            {
                throw new InvalidOperationException("The client gateway could not bind " + m_Options.BindAddress + ":" + m_Options.Port);
            }
        }
        m_Log.LogInformation("Client gateway listening on {Address}:{Port}, regions {Regions}", m_Options.BindAddress, m_Net.LocalPort, string.Join(",", m_Options.Regions));
    }

    public Task StartingAsync(CancellationToken cancellationToken)
    {
        Listen();
        return Task.CompletedTask;
    }

    /// <summary>Runs after the silo started (it is registered after it).</summary>
    public Task StartAsync(CancellationToken cancellationToken)
    {
        m_Grains = m_Services.GetRequiredService<IGrainFactory>();
        m_SelfRef = m_Grains.CreateObjectReference<IClientObserver>(this);
        TimeSpan heartbeat = TimeSpan.FromMilliseconds(m_Options.HeartbeatMs);
        m_Heartbeat = m_Options.Time.CreateTimer(_ => _Heartbeat(), null, heartbeat, heartbeat);
        m_Ready.TrySetResult(m_SelfRef);
        return Task.CompletedTask;
    }

    public Task StartedAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StoppingAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StoppedAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken)
    {
        m_Ready.TrySetCanceled(CancellationToken.None);
        m_Heartbeat?.Dispose();
        // Clients learn that the service closed them, not that it vanished.
        m_Net.DisconnectAll(_Cause(ERoomDisconnectCause.DisconnectByServerLogic));
        m_Net.Stop(true);
        foreach (ClientSession session in m_Sessions.Values)
        {
            session.Close();
        }
        m_Sessions.Clear();
        if (m_SelfRef != null)
        {
            m_Grains?.DeleteObjectReference<IClientObserver>(m_SelfRef);
        }
        return Task.CompletedTask;
    }

    /// <summary>Room deliveries from another silo for several of this gateway's clients; each goes to the session holding that membership.</summary>
    public Task Deliver(byte[] message, Guid[] memberships, long[] sequences)
    {
        for (int i = 0; i < memberships.Length && i < sequences.Length; i++)
        {
            if (m_Routes.TryGetValue(memberships[i], out ClientSession? session))
            {
                session.Deliver(memberships[i], sequences[i], message);
            }
        }
        Flush();
        return Task.CompletedTask;
    }

    /// <summary>The session of a membership on this gateway, for rooms on this silo to deliver to directly; null elsewhere.</summary>
    public ClientSession? LocalSession(Guid membership) => m_Routes.GetValueOrDefault(membership);

    internal void Route(Guid membership, ClientSession session) => m_Routes[membership] = session;

    internal void Unroute(Guid membership)
    {
        if (membership != Guid.Empty)
        {
            m_Routes.TryRemove(membership, out _);
        }
    }

    public void Dispose() => m_Net.Stop(false);

    /// <summary>Encodes and sends at once.</summary>
    internal void Send(NetPeer peer, ServerMessage message)
    {
        WireWriter w = s_Writer ??= new WireWriter(256);
        w.Clear();
        ProtocolCodec.Write(w, message);
        SendDeferred(peer, w.AsSpan());
        if (w.Capacity > 64 * 1024)
        {
            s_Writer = null;
        }
        Flush();
    }

    /// <summary>
    /// Queues a message on the client's ordered channel (the connection copies it); it leaves with the
    /// next <see cref="Flush"/> or network tick. A client too far behind to catch up is dropped.
    /// </summary>
    internal void SendDeferred(NetPeer peer, ReadOnlySpan<byte> message)
    {
        if (peer.ConnectionState != ConnectionState.Connected)
        {
            return;
        }
        if (peer.GetPacketsCountInReliableQueue(true) > m_Options.MaxOutboundPackets)
        {
            // Logged once per connection: every later send finds it over the limit until it is gone.
            if (!m_Dropping.ContainsKey(peer))
            {
                m_Log.LogWarning("The connection to {Peer} has {Packets} packets waiting to go out; dropping it", peer, peer.GetPacketsCountInReliableQueue(true));
            }
            Drop(peer, ERoomDisconnectCause.DisconnectByServerLogic);
            return;
        }
        try
        {
            peer.Send(message, DeliveryMethod.ReliableOrdered);
            Interlocked.Increment(ref m_DeliveriesOut);
        }
        catch (TooBigPacketException)
        {
            // The client's MTU leaves too few fragments: it cannot follow the room any more.
            m_Log.LogWarning("A message of {Bytes} bytes does not fit the connection to {Peer}; dropping it", message.Length, peer);
            Drop(peer, ERoomDisconnectCause.DisconnectByServerLogic);
        }
    }

    /// <summary>Wakes the network thread to send what was queued.</summary>
    internal void Flush() => m_Net.TriggerUpdate();

    /// <summary>One heartbeat per room for all of this gateway's members in it.</summary>
    private void _Heartbeat()
    {
        try
        {
            var byRoom = new Dictionary<GrainId, (IRoomGrain Room, List<Guid> Members)>();
            foreach (ClientSession session in m_Sessions.Values)
            {
                (IRoomGrain? room, Guid membership) = session.Presence;
                if (room == null || membership == Guid.Empty)
                {
                    continue;
                }
                GrainId id = room.GetGrainId();
                if (!byRoom.TryGetValue(id, out (IRoomGrain Room, List<Guid> Members) entry))
                {
                    entry = (room, new List<Guid>());
                    byRoom.Add(id, entry);
                }
                entry.Members.Add(membership);
            }
            foreach ((IRoomGrain room, List<Guid> members) in byRoom.Values)
            {
                _ = _HeartbeatAsync(room, members.ToArray());
            }
        }
        catch (Exception e)
        {
            m_Log.LogWarning(e, "Heartbeats to the rooms failed");
        }
    }

    /// <summary>
    /// One room's heartbeat. The memberships it does not hold lost their room (its silo died and it came
    /// back empty, or it was re-created without them): their clients are told, so they rejoin it.
    /// </summary>
    private async Task _HeartbeatAsync(IRoomGrain room, Guid[] members)
    {
        Guid[] unknown;
        try
        {
            unknown = await room.Heartbeat(members).WaitAsync(TimeSpan.FromMilliseconds(m_Options.GrainCallTimeoutMs));
        }
        catch (Exception)
        {
            // A room on a silo that is down answers nothing; a later heartbeat reaches it once it is placed anew.
            return;
        }
        if (unknown.Length == 0)
        {
            return;
        }
        foreach (Guid membership in unknown)
        {
            if (m_Routes.TryGetValue(membership, out ClientSession? session))
            {
                session.RoomLost(membership);
            }
        }
        Flush();
    }

    /// <summary>
    /// Ends a connection, off the caller's thread: the disconnect is handled at once on the thread that
    /// asks, and callers hold a session's locks.
    /// </summary>
    internal void Drop(NetPeer peer, ERoomDisconnectCause cause)
    {
        // One queued disconnect per connection, however many sends find it over its limit meanwhile.
        if (m_Dropping.TryAdd(peer, 0))
        {
            ThreadPool.UnsafeQueueUserWorkItem(_ =>
            {
                m_Net.DisconnectPeer(peer, _Cause(cause));
                m_Dropping.TryRemove(peer, out byte _);
            }, null);
        }
    }

    private static byte[] _Cause(ERoomDisconnectCause cause)
    {
        var w = new WireWriter(4);
        w.WriteInt32((int)cause);
        return w.ToArray();
    }

    /// <summary>Region pings: echoed as they came, so clients can pick the fastest region.</summary>
    private void _OnUnconnected(IPEndPoint from, NetPacketReader reader, UnconnectedMessageType type)
    {
        ReadOnlySpan<byte> data = reader.GetRemainingBytesSpan();
        if (m_Options.StatsQueries && ServerStats.IsQuestion(data) && IPAddress.IsLoopback(from.Address))
        {
            m_Net.SendUnconnectedMessage(ServerStats.Now(Interlocked.Read(ref m_EventsIn), Interlocked.Read(ref m_DeliveriesOut)).Answer(data), from);
            return;
        }
        if (type == UnconnectedMessageType.BasicMessage && data.Length == RoomLimits.PING_BYTES
            && System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(data) == RoomLimits.PING_MAGIC)
        {
            m_Net.SendUnconnectedMessage(data, from);
        }
    }

    private void _OnConnectionRequest(ConnectionRequest request)
    {
        if (!_IsRepeatOfChargedAttempt(request.RemoteEndPoint))
        {
            if (!m_NewConnections.TryTake(SourceAddress.Of(request.RemoteEndPoint.Address)))
            {
                m_Log.LogInformation("Refused a connection from {Endpoint}: too many new connections from its address", request.RemoteEndPoint);
                request.Reject(_Cause(ERoomDisconnectCause.DisconnectByOperationLimit));
                return;
            }

            _RememberChargedAttempt(request.RemoteEndPoint);
        }
        ConnectRequest hello;
        try
        {
            hello = ConnectRequest.Decode(request.Data.GetRemainingBytes());
        }
        catch (WireFormatException e)
        {
            m_Log.LogInformation("Refused a connection from {Endpoint}: {Reason}", request.RemoteEndPoint, e.Message);
            request.Reject(_Cause(ERoomDisconnectCause.InvalidAuthentication));
            return;
        }
        if (!CryptographicOperations.FixedTimeEquals(m_SecretHash, SHA256.HashData(Encoding.UTF8.GetBytes(hello.Secret))))
        {
            m_Log.LogWarning("Refused a connection from {Endpoint}: wrong shared secret", request.RemoteEndPoint);
            request.Reject(_Cause(ERoomDisconnectCause.InvalidAuthentication));
            return;
        }
        if (!m_Options.Regions.Contains(hello.Region, StringComparer.Ordinal))
        {
            request.Reject(_Cause(ERoomDisconnectCause.InvalidRegion));
            return;
        }
        if (hello.AppVersion.Length == 0 || hello.AppVersion.Contains('/'))
        {
            request.Reject(_Cause(ERoomDisconnectCause.InvalidAuthentication));
            return;
        }
        if (m_Sessions.Count + m_Accepted.Count >= m_Options.MaxConnections)
        {
            request.Reject(_Cause(ERoomDisconnectCause.MaxCcuReached));
            return;
        }
        // A client without a user id gets one of its own, as nobody else can claim it.
        if (hello.UserId.Length == 0)
        {
            hello = hello with { UserId = Guid.NewGuid().ToString("N") };
        }
        // Accepting may raise the connected event at once: the identity must be waiting already.
        m_Accepted[request.RemoteEndPoint.ToString()] = hello;
        request.Accept();
    }

    // A client resends its connect request until it hears back, and on a busy service a resend can come in
    // as a request of its own after the first was taken. It is the same attempt: charging it again would
    // refuse a client inside its address's budget, and the refusal would tear down the connection just made.
    private const long REPEAT_WINDOW_MS = 5_000;
    private const int REPEATS_PER_ATTEMPT = 10;
    private readonly Dictionary<string, (long At, int Left)> m_ChargedAttempts = new(StringComparer.Ordinal);

    private bool _IsRepeatOfChargedAttempt(IPEndPoint from)
    {
        string key = from.ToString();
        long now = m_Options.Time.GetTimestamp();
        long window = REPEAT_WINDOW_MS * m_Options.Time.TimestampFrequency / 1000;
        lock (m_ChargedAttempts)
        {
            if (m_ChargedAttempts.TryGetValue(key, out (long At, int Left) seen) && now - seen.At < window && seen.Left > 0)
            {
                m_ChargedAttempts[key] = (seen.At, seen.Left - 1);
                return true;
            }

            return false;
        }
    }

    // Only an attempt that took a token is remembered: a refused attempt's resends go through the bucket again.
    private void _RememberChargedAttempt(IPEndPoint from)
    {
        long now = m_Options.Time.GetTimestamp();
        long window = REPEAT_WINDOW_MS * m_Options.Time.TimestampFrequency / 1000;
        lock (m_ChargedAttempts)
        {
            if (m_ChargedAttempts.Count >= 4096)
            {
                foreach (string old in m_ChargedAttempts.Where(kv => now - kv.Value.At >= window).Select(kv => kv.Key).ToList())
                {
                    m_ChargedAttempts.Remove(old);
                }
            }

            m_ChargedAttempts[from.ToString()] = (now, REPEATS_PER_ATTEMPT);
        }
    }

    private void _OnPeerConnected(NetPeer peer)
    {
        if (!m_Accepted.TryRemove(peer.ToString(), out ConnectRequest? hello))
        {
            m_Net.DisconnectPeer(peer, _Cause(ERoomDisconnectCause.DisconnectByServerLogic));
            return;
        }
        var session = new ClientSession(this, peer, hello, m_Options, m_Log);
        m_Sessions[peer.Id] = session;
        Send(peer, new WelcomeMessage(hello.Region, m_Options.ServerName));
    }

    private void _OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        m_Accepted.TryRemove(peer.ToString(), out _);
        if (m_Sessions.TryRemove(peer.Id, out ClientSession? session))
        {
            session.Close();
        }
    }

    private void _OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        if (!m_Sessions.TryGetValue(peer.Id, out ClientSession? session))
        {
            return;
        }
        ReadOnlySpan<byte> data = reader.GetRemainingBytesSpan();
        try
        {
            if (data.Length > 0 && data[0] == (byte)EClientOp.RaiseEvent)
            {
                // The bulk of the traffic: laid out once as the event the receivers get, no request object.
                byte[] message = ProtocolCodec.EventFromRequest(data, out int[] targets);
                Interlocked.Increment(ref m_EventsIn);
                session.OnEvent(message, targets);
                return;
            }
            ClientMessage request = ProtocolCodec.DecodeClient(data);
            if (request is TimeRequest time)
            {
                // Answered here, off the request queue, so the sample's round trip stays short.
                Send(peer, new TimeResponseMessage(time.ClientTime, session.RoomTime()));
                return;
            }
            session.Enqueue(request);
        }
        catch (WireFormatException e)
        {
            m_Log.LogInformation("Session {User}: dropped a bad message: {Reason}", session.UserId, e.Message);
        }
    }
}
