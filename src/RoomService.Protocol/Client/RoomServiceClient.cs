using System.Diagnostics;
using System.Net;
using LiteNetLib;
using Tazun.RoomService.Protocol;

namespace Tazun.RoomService.Client;

/// <summary>A region code and the gateway that serves it.</summary>
public sealed record RegionEndpoint(string Code, string Host, int Port);

public sealed class RoomServiceClientSettings
{
    /// <summary>Clients of different versions never meet: rooms are kept apart per version.</summary>
    public string AppVersion { get; set; } = "1";
    public string UserId { get; set; } = string.Empty;
    public string NickName { get; set; } = string.Empty;
    /// <summary>The service's shared secret, when it has one. Never logged.</summary>
    public string Secret { get; set; } = string.Empty;
    public List<RegionEndpoint> Regions { get; set; } = [];
    /// <summary>Region to use; empty = the best one (the first listed region).</summary>
    public string FixedRegion { get; set; } = string.Empty;
    /// <summary>No answer from the service for this long ends the connection.</summary>
    public int DisconnectTimeoutMs { get; set; } = 5_000;
    /// <summary>A request with no answer after this long fails with <see cref="ERoomError.ConnectionLost"/>.</summary>
    public int RequestTimeoutMs { get; set; } = 15_000;
    /// <summary>Keep the connection's work on the caller's thread (no network threads); for many clients in one process.</summary>
    public bool ManualMode { get; set; }
    public int TimeSyncIntervalMs { get; set; } = 2_000;
    /// <summary>The local address to send from; null = any (the system picks). For machines with several addresses.</summary>
    public IPAddress? LocalAddress { get; set; }
    /// <summary>
    /// The room's clock runs this many times as fast as the wall clock (headless test games on accelerated
    /// time); every member of a room must use the same. The service keeps wall seconds: values to and from
    /// it are converted here.
    /// </summary>
    public double TimeScale { get; set; } = 1;
}

public enum EClientState
{
    Disconnected,
    Connecting,
    ConnectedToMaster,
    Joining,
    InRoom,
    Leaving,
}

/// <summary>A room member as this client sees it now.</summary>
public sealed record RoomPlayer(int ActorNumber, string UserId, string NickName, bool IsInactive, bool IsLocal, bool IsMasterClient);

/// <summary>An event from another member; the sender is stamped by the service.</summary>
public sealed record RoomEvent(int Sender, byte Code, byte[] Payload);

/// <summary>The room this client is in.</summary>
public sealed class RoomState
{
    internal readonly SortedDictionary<int, PlayerData> m_Players = new();

    internal RoomState(RoomSnapshot snapshot)
    {
        Name = snapshot.Name;
        Options = snapshot.Options;
        LocalActor = snapshot.LocalActor;
        MasterActor = snapshot.MasterActor;
        foreach (PlayerData p in snapshot.Players)
        {
            m_Players[p.ActorNumber] = p;
        }
    }

    public string Name { get; }
    public RoomOptionsData Options { get; internal set; }
    public int LocalActor { get; }
    public int MasterActor { get; internal set; }

    /// <summary>Every member, inactive ones included, in actor order.</summary>
    public RoomPlayer[] Players => m_Players.Values.Select(Player).ToArray();

    public RoomPlayer Player(PlayerData p) =>
        new(p.ActorNumber, p.UserId, p.NickName, p.IsInactive, p.ActorNumber == LocalActor, p.ActorNumber == MasterActor);

    public RoomPlayer? FindPlayer(int actor) => m_Players.TryGetValue(actor, out PlayerData? p) ? Player(p) : null;
}

/// <summary>
/// The game's side of the room service. Nothing happens until <see cref="Service"/> is called; the
/// callbacks are raised from inside it, on the caller's thread. Every request either gets its answer
/// or fails: a dropped connection or a silent service raises the request's failure callback.
/// </summary>
public sealed class RoomServiceClient : IDisposable
{
    private readonly EventBasedNetListener m_Listener = new();
    private readonly NetManager m_Net;
    private readonly Stopwatch m_Clock = Stopwatch.StartNew();
    private readonly Dictionary<uint, (EClientOp Op, double Deadline)> m_Pending = new();
    private readonly Dictionary<string, string> m_RejoinTokens = new(StringComparer.Ordinal);
    private readonly List<Action> m_Deferred = new();
    // Every request is encoded into this one buffer: sending allocates nothing per message.
    private WireWriter m_Writer = new(256);

    private NetPeer? m_Peer;
    private uint m_NextRequestId = 1;
    private long m_LastUpdateTicks;
    private double m_NextTimeSync;
    private double m_ClockOffset;
    private double m_BestRoundTrip = double.MaxValue;
    private double m_LastSyncedTime;
    private string m_LastRoomName = string.Empty;
    private bool m_ConnectedRaised;
    private bool m_SentSinceUpdate;

    public RoomServiceClient(RoomServiceClientSettings settings)
    {
        Settings = settings;
        m_Net = new NetManager(m_Listener)
        {
            UnsyncedEvents = false,
            IPv6Enabled = false,
            DisconnectTimeout = settings.DisconnectTimeoutMs,
            // Several pings per time-out, or a quiet but live peer is dropped between two of them.
            PingInterval = Math.Clamp(settings.DisconnectTimeoutMs / 4, 50, 1000),
            UpdateTime = 5,
            AutoRecycle = true,
            // Enough fragments for the largest message even at the smallest MTU.
            MaxFragmentsCount = RoomLimits.MAX_MESSAGE_BYTES / 500 + 16,
            UnconnectedMessagesEnabled = true,
        };
        m_Listener.NetworkReceiveUnconnectedEvent += _OnUnconnected;
        m_Listener.PeerConnectedEvent += _OnPeerConnected;
        m_Listener.PeerDisconnectedEvent += _OnPeerDisconnected;
        m_Listener.NetworkReceiveEvent += _OnReceive;
    }

    public RoomServiceClientSettings Settings { get; }
    public EClientState State { get; private set; } = EClientState.Disconnected;
    public string CurrentRegion { get; private set; } = string.Empty;
    public RoomState? Room { get; private set; }
    public bool IsConnectedAndReady => State is EClientState.ConnectedToMaster or EClientState.InRoom or EClientState.Joining or EClientState.Leaving;
    public bool IsInRoom => State == EClientState.InRoom && Room != null;
    public bool IsJoining => State == EClientState.Joining;
    /// <summary>Round trip of the connection in milliseconds.</summary>
    public int RoundTripMs => m_Peer?.RoundTripTime ?? 0;

    public event Action? Connected;
    public event Action? ConnectedToMaster;
    public event Action<ERoomDisconnectCause, string>? Disconnected;
    public event Action? CreatedRoom;
    public event Action<short, string>? CreateRoomFailed;
    public event Action? JoinedRoom;
    public event Action<short, string>? JoinRoomFailed;
    public event Action<short, string>? JoinRandomFailed;
    public event Action? LeftRoom;
    public event Action<RoomPlayer>? PlayerEntered;
    public event Action<RoomPlayer>? PlayerLeft;
    public event Action<RoomPlayer>? MasterClientSwitched;
    public event Action<RoomEvent>? EventReceived;
    public event Action<RoomOptionsData>? RoomOptionsChanged;
    /// <summary>A request the service refused that has no callback of its own (options, master switch).</summary>
    public event Action<EClientOp, ERoomError, string>? RequestFailed;

    private double _Now() => m_Clock.Elapsed.TotalSeconds;

    /// <summary>The local clock in room seconds: <see cref="_Now"/> at the room clock's rate.</summary>
    private double _RoomNow() => _Now() * _Scale;

    private double _Scale => Settings.TimeScale > 0 ? Settings.TimeScale : 1;

    // ---- Connection ----

    /// <summary>
    /// Connects to the fixed region, or, with none fixed and several listed, to the region whose gateway
    /// answers a ping first (the first listed when none answers within a second).
    /// </summary>
    public bool Connect()
    {
        if (State != EClientState.Disconnected)
        {
            return false;
        }
        RegionEndpoint? region = Settings.FixedRegion.Length > 0
            ? Settings.Regions.FirstOrDefault(r => r.Code == Settings.FixedRegion)
            : Settings.Regions.FirstOrDefault();
        if (region == null)
        {
            _Defer(() => Disconnected?.Invoke(ERoomDisconnectCause.InvalidRegion, nameof(ERoomDisconnectCause.InvalidRegion)));
            return false;
        }
        // Settings may have changed since the last connection.
        m_Net.DisconnectTimeout = Settings.DisconnectTimeoutMs;
        m_Net.PingInterval = Math.Clamp(Settings.DisconnectTimeoutMs / 4, 50, 1000);
        if (!m_Net.IsRunning)
        {
            IPAddress local = Settings.LocalAddress ?? IPAddress.Any;
            bool started = Settings.ManualMode ? m_Net.StartInManualMode(local, IPAddress.IPv6Any, 0) : m_Net.Start(local, IPAddress.IPv6Any, 0);
            if (!started)
            {
                return false;
            }
            m_LastUpdateTicks = Stopwatch.GetTimestamp();
        }
        if (Settings.FixedRegion.Length == 0 && Settings.Regions.Count > 1)
        {
            _PingRegions();
            State = EClientState.Connecting;
            return true;
        }
        return _ConnectTo(region);
    }

    private readonly Dictionary<string, RegionEndpoint> m_PingTargets = new(StringComparer.Ordinal);
    private double m_PingDeadline = -1;

    private void _PingRegions()
    {
        m_PingTargets.Clear();
        var ping = new WireWriter(RoomLimits.PING_BYTES);
        ping.WriteUInt32(RoomLimits.PING_MAGIC);
        ping.WriteDouble(_Now());
        foreach (RegionEndpoint r in Settings.Regions)
        {
            try
            {
                IPEndPoint endpoint = _Resolve(r);
                m_PingTargets.TryAdd(endpoint.ToString(), r);
                m_Net.SendUnconnectedMessage(ping.AsSpan(), endpoint);
            }
            catch (Exception e) when (e is System.Net.Sockets.SocketException or ArgumentException or FormatException)
            {
                // A region whose host cannot be resolved cannot win.
            }
        }
        m_PingDeadline = _Now() + 1.0;
    }

    private void _OnUnconnected(IPEndPoint from, NetPacketReader reader, UnconnectedMessageType type)
    {
        if (m_PingDeadline < 0 || reader.AvailableBytes != RoomLimits.PING_BYTES)
        {
            return;
        }
        if (m_PingTargets.TryGetValue(from.ToString(), out RegionEndpoint? region))
        {
            m_PingDeadline = -1;
            _ConnectTo(region);
        }
    }

    private void _CheckPings()
    {
        if (m_PingDeadline >= 0 && _Now() >= m_PingDeadline)
        {
            m_PingDeadline = -1;
            _ConnectTo(Settings.Regions[0]);
        }
    }

    private bool _ConnectTo(RegionEndpoint region)
    {
        IPEndPoint endpoint;
        try
        {
            endpoint = _Resolve(region);
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or ArgumentException or FormatException)
        {
            // Reported as a disconnect, so whoever reconnects on disconnects tries again later.
            State = EClientState.Disconnected;
            _Defer(() => Disconnected?.Invoke(ERoomDisconnectCause.DnsExceptionOnConnect, e.Message));
            return false;
        }
        CurrentRegion = region.Code;
        var hello = new ConnectRequest(Settings.Secret, Settings.AppVersion, Settings.UserId, Settings.NickName, region.Code);
        m_Peer = m_Net.Connect(endpoint, hello.Encode());
        if (m_Peer == null)
        {
            State = EClientState.Disconnected;
            _Defer(() => Disconnected?.Invoke(ERoomDisconnectCause.ExceptionOnConnect, nameof(ERoomDisconnectCause.ExceptionOnConnect)));
            return false;
        }
        State = EClientState.Connecting;
        m_ConnectedRaised = false;
        return true;
    }

    private static IPEndPoint _Resolve(RegionEndpoint region)
    {
        if (IPAddress.TryParse(region.Host, out IPAddress? address))
        {
            return new IPEndPoint(address, region.Port);
        }
        IPAddress? found = Dns.GetHostAddresses(region.Host).FirstOrDefault(a => a.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork);
        return found != null ? new IPEndPoint(found, region.Port) : throw new ArgumentException("no IPv4 address for " + region.Host);
    }

    /// <summary>Connects again with the same settings.</summary>
    public bool Reconnect() => Connect();

    public void Disconnect()
    {
        if (m_PingDeadline >= 0)
        {
            m_PingDeadline = -1;
            State = EClientState.Disconnected;
            _Defer(() => Disconnected?.Invoke(ERoomDisconnectCause.DisconnectByClientLogic, nameof(ERoomDisconnectCause.DisconnectByClientLogic)));
            return;
        }
        if (m_Peer != null && State != EClientState.Disconnected)
        {
            m_Net.DisconnectPeer(m_Peer);
        }
    }

    /// <summary>Pumps the connection and raises every callback due. Call once per frame.</summary>
    public void Service()
    {
        if (m_Net.IsRunning)
        {
            if (Settings.ManualMode)
            {
                long now = Stopwatch.GetTimestamp();
                m_Net.PollEvents();
                // Sends go out at once; the rest of the upkeep (acks, resends, pings) every few milliseconds.
                double elapsedMs = (now - m_LastUpdateTicks) * 1000.0 / Stopwatch.Frequency;
                if (m_SentSinceUpdate || elapsedMs >= 4)
                {
                    m_Net.ManualUpdate((float)elapsedMs);
                    m_LastUpdateTicks = now;
                    m_SentSinceUpdate = false;
                }
            }
            else
            {
                m_Net.PollEvents();
            }
        }
        _CheckPings();
        _CheckTimeouts();
        if (IsInRoom && _Now() >= m_NextTimeSync)
        {
            _SendTimeRequest();
        }
        _RunDeferred();
    }

    private void _Defer(Action action) => m_Deferred.Add(action);

    private void _RunDeferred()
    {
        while (m_Deferred.Count > 0)
        {
            Action[] due = m_Deferred.ToArray();
            m_Deferred.Clear();
            foreach (Action a in due)
            {
                a();
            }
        }
    }

    private void _OnPeerConnected(NetPeer peer)
    {
        m_ConnectedRaised = true;
        Connected?.Invoke();
    }

    private void _OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (peer == m_Peer)
        {
            _Lost(_Cause(info));
        }
    }

    private void _Lost(ERoomDisconnectCause cause)
    {
        m_Peer = null;
        EClientState was = State;
        State = EClientState.Disconnected;
        _RememberRoomClock();
        // Cut-off requests fail now instead of waiting for an answer that cannot come.
        _FailAllPending(ERoomError.ConnectionLost, "The connection to the room service was lost");
        if (was == EClientState.Leaving)
        {
            // The leave this client asked for is complete.
            Room = null;
            LeftRoom?.Invoke();
        }
        // A lost connection is reported as such, not as a leave: the seat stays, inactive, for a rejoin.
        Room = null;
        m_BestRoundTrip = double.MaxValue;
        Disconnected?.Invoke(cause, cause.ToString());
    }

    private ERoomDisconnectCause _Cause(DisconnectInfo info)
    {
        int? sent = null;
        if (info.AdditionalData != null && info.AdditionalData.AvailableBytes >= 4)
        {
            sent = info.AdditionalData.GetInt();
        }
        return info.Reason switch
        {
            DisconnectReason.DisconnectPeerCalled => ERoomDisconnectCause.DisconnectByClientLogic,
            DisconnectReason.RemoteConnectionClose => sent is int s && Enum.IsDefined((ERoomDisconnectCause)s) ? (ERoomDisconnectCause)s : ERoomDisconnectCause.DisconnectByServerReasonUnknown,
            DisconnectReason.ConnectionRejected => sent is int r && Enum.IsDefined((ERoomDisconnectCause)r) ? (ERoomDisconnectCause)r : ERoomDisconnectCause.InvalidAuthentication,
            DisconnectReason.Timeout => m_ConnectedRaised ? ERoomDisconnectCause.ClientTimeout : ERoomDisconnectCause.ExceptionOnConnect,
            DisconnectReason.ConnectionFailed => ERoomDisconnectCause.ExceptionOnConnect,
            _ => ERoomDisconnectCause.Exception,
        };
    }

    private void _OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        ServerMessage message;
        try
        {
            message = ProtocolCodec.DecodeServer(reader.GetRemainingBytesSpan());
        }
        catch (WireFormatException)
        {
            // A message we cannot read is dropped; the connection goes on.
            return;
        }
        _Handle(message);
    }

    // ---- Rooms ----

    /// <summary>An empty name asks the service for a unique one. A room of the name last held continues its clock.</summary>
    /// <param name="name">the room's name; empty asks for a unique one</param>
    /// <param name="options">the room's options (size, visibility, properties)</param>
    /// <param name="clockStart">the room clock's start; by default 0, or the clock of the room last held of that name</param>
    /// <param name="expectedUsers">user ids that may come into the room even while it is closed (the members of a room re-created after it was lost)</param>
    public bool CreateRoom(string name, RoomOptionsData options, double? clockStart = null, string[]? expectedUsers = null)
    {
        if (!_CanRequestRoom())
        {
            return false;
        }
        // The clock has run on locally since the old room was lost; the new room continues from there.
        double start = clockStart ?? (name.Length > 0 && name == m_LastRoomName ? SyncedTime : 0);
        return _SendRoomRequest(id => new CreateRoomRequest(id, name, options, Math.Clamp(start / _Scale, 0, RoomLimits.MAX_CLOCK_START_SECONDS), expectedUsers ?? []));
    }

    /// <summary>
    /// Joins by name. A room this user was in before keeps its id bound to the token it got there, so
    /// with a token for the room the join goes as a rejoin carrying it.
    /// </summary>
    public bool JoinRoom(string name)
    {
        if (!_CanRequestRoom())
        {
            return false;
        }
        return m_RejoinTokens.TryGetValue(name, out string? token)
            ? _SendRoomRequest(id => new RejoinRoomRequest(id, name, token))
            : _SendRoomRequest(id => new JoinRoomRequest(id, name));
    }

    public bool JoinRandomRoom() => _CanRequestRoom() && _SendRoomRequest(id => new JoinRandomRoomRequest(id));

    /// <summary>Takes back this user's inactive seat; needs the token this client got when it joined.</summary>
    public bool RejoinRoom(string name)
    {
        if (!_CanRequestRoom())
        {
            return false;
        }
        string token = m_RejoinTokens.TryGetValue(name, out string? t) ? t : string.Empty;
        return _SendRoomRequest(id => new RejoinRoomRequest(id, name, token));
    }

    public bool LeaveRoom(bool becomeInactive = false)
    {
        if (!IsInRoom || m_Peer == null)
        {
            return false;
        }
        _RememberRoomClock();
        uint id = m_NextRequestId++;
        _Track(id, EClientOp.LeaveRoom);
        _Send(new LeaveRoomRequest(id, becomeInactive));
        // The token is kept: the room still knows this user's id, and coming back needs it.
        State = EClientState.Leaving;
        return true;
    }

    /// <summary>Master only; applied here at once and confirmed (or undone) by the service.</summary>
    public bool SetRoomOptions(RoomOptionsData options)
    {
        if (!IsInRoom || Room == null || Room.MasterActor != Room.LocalActor)
        {
            return false;
        }
        Room.Options = options with { PublishUserId = Room.Options.PublishUserId };
        uint id = m_NextRequestId++;
        _Track(id, EClientOp.SetRoomOptions);
        _Send(new SetRoomOptionsRequest(id, Room.Options));
        return true;
    }

    public bool SetMasterClient(int actorNumber)
    {
        if (!IsInRoom || Room == null || Room.MasterActor != Room.LocalActor || !Room.m_Players.ContainsKey(actorNumber))
        {
            return false;
        }
        uint id = m_NextRequestId++;
        _Track(id, EClientOp.SetMasterClient);
        _Send(new SetMasterClientRequest(id, actorNumber));
        return true;
    }

    /// <summary>To every other member, or to the given actors; reliable and in order.</summary>
    public bool RaiseEvent(byte code, byte[] payload, int[]? targets = null)
    {
        if (!IsInRoom || code > RoomLimits.MAX_GAME_EVENT_CODE || payload.Length > RoomLimits.MAX_EVENT_PAYLOAD_BYTES
            || (targets != null && targets.Length > RoomLimits.MAX_TARGETS))
        {
            return false;
        }
        if (m_Peer == null)
        {
            return false;
        }
        m_Writer.Clear();
        ProtocolCodec.WriteRaiseEvent(m_Writer, code, targets ?? [], payload);
        return _SendWritten();
    }

    /// <summary>
    /// The room's clock in seconds: the same on every member's device. After the connection or the room
    /// is lost it runs on from the last estimate (game timers must not jump back while reconnecting);
    /// 0 before the first room.
    /// </summary>
    public double SyncedTime
    {
        get
        {
            if (Room == null && m_LastRoomName.Length == 0)
            {
                return 0;
            }
            // Never runs backwards when a better sample moves the estimate.
            m_LastSyncedTime = Math.Max(m_LastSyncedTime, _RoomNow() + m_ClockOffset);
            return m_LastSyncedTime;
        }
    }

    private bool _CanRequestRoom() => State == EClientState.ConnectedToMaster && m_Peer != null;

    private bool _SendRoomRequest(Func<uint, ClientMessage> make)
    {
        uint id = m_NextRequestId++;
        ClientMessage message = make(id);
        _Track(id, message.Op);
        _Send(message);
        State = EClientState.Joining;
        return true;
    }

    private void _Track(uint id, EClientOp op) => m_Pending[id] = (op, _Now() + Settings.RequestTimeoutMs / 1000.0);

    private bool _Send(ClientMessage message)
    {
        if (m_Peer == null)
        {
            return false;
        }
        m_Writer.Clear();
        ProtocolCodec.Write(m_Writer, message);
        return _SendWritten();
    }

    /// <summary>Sends what the writer holds; the connection copies it into its own packets at once.</summary>
    private bool _SendWritten()
    {
        try
        {
            m_Peer!.Send(m_Writer.AsSpan(), DeliveryMethod.ReliableOrdered);
        }
        catch (TooBigPacketException)
        {
            // The connection's MTU leaves too few fragments for this message: refuse it, keep the line.
            return false;
        }
        finally
        {
            // A whole game's buffer is not kept for the small messages that follow.
            if (m_Writer.Capacity > 64 * 1024)
            {
                m_Writer = new WireWriter(256);
            }
        }
        m_SentSinceUpdate = true;
        if (!Settings.ManualMode)
        {
            m_Net.TriggerUpdate();
        }
        return true;
    }

    /// <summary>Drops the line without a word to the service, as a pulled cable or a killed network would.</summary>
    internal void _KillConnection()
    {
        m_Net.Stop(false);
        // What this side would conclude once the silence outlasts the time-out.
        _Defer(() => _Lost(ERoomDisconnectCause.ClientTimeout));
    }

    /// <summary>Sends bytes as they are, protocol or not: lets tests play a misbehaving client.</summary>
    internal void _SendRaw(byte[] data)
    {
        m_Peer?.Send(data, DeliveryMethod.ReliableOrdered);
        if (!Settings.ManualMode)
        {
            m_Net.TriggerUpdate();
        }
    }

    private void _CheckTimeouts()
    {
        if (m_Pending.Count == 0)
        {
            return;
        }
        double now = _Now();
        foreach (KeyValuePair<uint, (EClientOp Op, double Deadline)> p in m_Pending.Where(p => p.Value.Deadline <= now).ToList())
        {
            m_Pending.Remove(p.Key);
            _Fail(p.Value.Op, ERoomError.ConnectionLost, "The room service did not answer in time");
        }
    }

    private void _FailAllPending(ERoomError error, string message)
    {
        List<EClientOp> ops = m_Pending.OrderBy(p => p.Key).Select(p => p.Value.Op).ToList();
        m_Pending.Clear();
        foreach (EClientOp op in ops)
        {
            _Fail(op, error, message);
        }
    }

    private void _Fail(EClientOp op, ERoomError error, string message)
    {
        short code = (short)error;
        switch (op)
        {
            case EClientOp.CreateRoom:
                _BackToMaster();
                CreateRoomFailed?.Invoke(code, message);
                break;
            case EClientOp.JoinRoom:
            case EClientOp.RejoinRoom:
                _BackToMaster();
                JoinRoomFailed?.Invoke(code, message);
                break;
            case EClientOp.JoinRandomRoom:
                _BackToMaster();
                JoinRandomFailed?.Invoke(code, message);
                break;
            case EClientOp.LeaveRoom:
                _BackToMaster();
                Room = null;
                LeftRoom?.Invoke();
                break;
            default:
                RequestFailed?.Invoke(op, error, message);
                break;
        }
    }

    private void _BackToMaster()
    {
        if (State is EClientState.Joining or EClientState.Leaving)
        {
            State = m_Peer != null ? EClientState.ConnectedToMaster : EClientState.Disconnected;
        }
    }

    private void _RememberRoomClock()
    {
        if (Room != null)
        {
            _ = SyncedTime;
            m_LastRoomName = Room.Name;
        }
    }

    // ---- Clock ----

    private void _ResetTimeSync()
    {
        m_BestRoundTrip = double.MaxValue;
        m_LastSyncedTime = 0;
        m_NextTimeSync = 0;
    }

    private void _SendTimeRequest()
    {
        m_NextTimeSync = _Now() + Settings.TimeSyncIntervalMs / 1000.0;
        _Send(new TimeRequest(_RoomNow()));
    }

    private void _OnTimeResponse(TimeResponseMessage m)
    {
        if (Room == null)
        {
            return;
        }
        double now = _RoomNow();
        double roundTrip = now - m.ClientTime;
        if (roundTrip < 0)
        {
            return;
        }
        // Samples age: a new one wins unless it is much slower than the best so far.
        if (roundTrip <= m_BestRoundTrip * 1.5 + 0.002 * _Scale)
        {
            m_BestRoundTrip = Math.Min(m_BestRoundTrip, roundTrip);
            m_ClockOffset = m.RoomTime * _Scale + roundTrip / 2 - now;
        }
    }

    // ---- Server messages ----

    private void _Handle(ServerMessage message)
    {
        switch (message)
        {
            case WelcomeMessage:
                if (State == EClientState.Connecting)
                {
                    State = EClientState.ConnectedToMaster;
                    ConnectedToMaster?.Invoke();
                }
                break;
            case ResponseMessage m:
                _OnResponse(m);
                break;
            case TimeResponseMessage m:
                _OnTimeResponse(m);
                break;
            default:
                if (Room != null && State == EClientState.InRoom)
                {
                    _OnRoomMessage(Room, message);
                }
                break;
        }
    }

    private void _OnResponse(ResponseMessage m)
    {
        if (!m_Pending.Remove(m.RequestId))
        {
            // Answer to a request that already timed out: do not stay in a room nobody waits for.
            if (m.Error == ERoomError.Ok && m.Room != null && Room == null && m_Peer != null)
            {
                _Send(new LeaveRoomRequest(m_NextRequestId++, false));
            }
            return;
        }
        if (m.Error != ERoomError.Ok)
        {
            _Fail(m.RequestOp, m.Error, m.Message);
            return;
        }
        switch (m.RequestOp)
        {
            case EClientOp.CreateRoom:
            case EClientOp.JoinRoom:
            case EClientOp.JoinRandomRoom:
            case EClientOp.RejoinRoom:
                if (m.Room == null)
                {
                    _Fail(m.RequestOp, ERoomError.InternalServerError, "The service sent no room");
                    return;
                }
                Room = new RoomState(m.Room);
                m_RejoinTokens[m.Room.Name] = m.Room.RejoinToken;
                State = EClientState.InRoom;
                _ResetTimeSync();
                // First estimate from the room's origin; clock-sync samples refine it.
                m_ClockOffset = (DateTime.UtcNow.Ticks - m.Room.ClockOriginUtcTicks) / (double)TimeSpan.TicksPerSecond * _Scale - _RoomNow();
                _SendTimeRequest();
                if (m.RequestOp == EClientOp.CreateRoom)
                {
                    CreatedRoom?.Invoke();
                }
                JoinedRoom?.Invoke();
                break;
            case EClientOp.LeaveRoom:
                Room = null;
                _BackToMaster();
                LeftRoom?.Invoke();
                break;
        }
    }

    private void _OnRoomMessage(RoomState room, ServerMessage message)
    {
        switch (message)
        {
            case PlayerEnteredMessage m:
                room.m_Players[m.Player.ActorNumber] = m.Player;
                PlayerEntered?.Invoke(room.Player(m.Player));
                break;
            case PlayerLeftMessage m:
                if (m.Player.IsInactive)
                {
                    room.m_Players[m.Player.ActorNumber] = m.Player;
                }
                else
                {
                    room.m_Players.Remove(m.Player.ActorNumber);
                }
                PlayerLeft?.Invoke(room.Player(m.Player));
                break;
            case MasterSwitchedMessage m:
                room.MasterActor = m.ActorNumber;
                if (room.FindPlayer(m.ActorNumber) is RoomPlayer master)
                {
                    MasterClientSwitched?.Invoke(master);
                }
                break;
            case OptionsChangedMessage m:
                room.Options = m.Options;
                RoomOptionsChanged?.Invoke(m.Options);
                break;
            case EventMessage m:
                if (m.Code <= RoomLimits.MAX_GAME_EVENT_CODE)
                {
                    EventReceived?.Invoke(new RoomEvent(m.Sender, m.Code, m.Payload));
                }
                break;
            case RemovedFromRoomMessage:
                _RememberRoomClock();
                Room = null;
                State = EClientState.ConnectedToMaster;
                LeftRoom?.Invoke();
                break;
            case RoomLostMessage:
                // The room went with a silo (or was re-created without us): out of it, and back on the
                // service as after a reconnect, so a game in it rejoins it by name.
                _RememberRoomClock();
                Room = null;
                State = EClientState.ConnectedToMaster;
                LeftRoom?.Invoke();
                ConnectedToMaster?.Invoke();
                break;
        }
    }

    public void Dispose()
    {
        if (m_Net.IsRunning)
        {
            m_Net.Stop(true);
        }
    }
}
