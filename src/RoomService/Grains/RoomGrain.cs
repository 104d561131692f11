using System.Security.Cryptography;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Orleans;
using Tazun.RoomService.Protocol;

namespace Tazun.RoomService.Grains;

[KeepAlive]
public sealed class RoomGrain : Grain, IRoomGrain
{
    private sealed class Member
    {
        public required int Actor;
        public required string UserId;
        public required string NickName;
        public required string Token;
        public Guid Membership;
        public IClientObserver? Observer;
        public long Sequence;
        public bool Inactive;
        public DateTime InactiveSinceUtc;
        public DateTime LastSeenUtc;
    }

    private readonly ILogger<RoomGrain> m_Log;
    private readonly RoomServiceOptions m_Options;
    private readonly SortedDictionary<int, Member> m_Members = new();

    private bool m_Exists;
    private string m_Name = string.Empty;
    private string m_DirectoryKey = string.Empty;
    private RoomOptionsData m_RoomOptions = RoomOptionsData.Default;
    private int m_Master;
    private int m_NextActor = 1;
    private long m_ClockOriginUtcTicks;
    private DateTime? m_EmptySinceUtc;
    private IGrainTimer? m_SweepTimer;
    private IGrainTimer? m_LivenessTimer;

    public RoomGrain(ILogger<RoomGrain> log, IOptions<RoomServiceOptions> options)
    {
        m_Log = log;
        m_Options = options.Value;
    }

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        string key = this.GetPrimaryKeyString();
        int cut = key.LastIndexOf('/');
        m_DirectoryKey = cut > 0 ? key[..cut] : key;
        m_Name = cut >= 0 ? key[(cut + 1)..] : key;
        return Task.CompletedTask;
    }

    public async Task<JoinReply> Create(JoinerInfo joiner, RoomOptionsData options, double clockStart)
    {
        if (m_Exists)
        {
            return JoinReply.Fail(ERoomError.GameIdAlreadyExists, "A room with that name exists");
        }
        RoomOptionsData? sane = options.Sanitised();
        if (sane == null || !double.IsFinite(clockStart) || clockStart < 0 || clockStart > RoomLimits.MAX_CLOCK_START_SECONDS)
        {
            _DeactivateIfGone();
            return JoinReply.Fail(ERoomError.InvalidOperation, "Invalid room options");
        }
        m_RoomOptions = sane;
        if (!await _Directory().Register(_Listing(1), m_Options.MaxRoomsPerRegion))
        {
            _DeactivateIfGone();
            return JoinReply.Fail(ERoomError.ServerFull, "The region holds its maximum of rooms");
        }
        m_Exists = true;
        // The room clock is wall-clock time: gateways on other silos read it too.
        m_ClockOriginUtcTicks = DateTime.UtcNow.Ticks - (long)(clockStart * TimeSpan.TicksPerSecond);
        Member member = _AddMember(joiner);
        m_Master = member.Actor;
        m_Log.LogInformation("Room {Room} created by actor {Actor}", this.GetPrimaryKeyString(), member.Actor);
        return new JoinReply(ERoomError.Ok, string.Empty, _Snapshot(member));
    }

    public Task<JoinReply> Join(JoinerInfo joiner, bool random)
    {
        if (!m_Exists)
        {
            _DeactivateIfGone();
            return Task.FromResult(JoinReply.Fail(ERoomError.GameDoesNotExist, "No room with that name"));
        }
        Member? same = _FindByUser(joiner.UserId);
        if (same != null)
        {
            return Task.FromResult(same.Inactive
                ? JoinReply.Fail(ERoomError.JoinFailedFoundInactiveJoiner, "This user is an inactive member: rejoin instead")
                : JoinReply.Fail(ERoomError.JoinFailedFoundActiveJoiner, "This user is already in the room"));
        }
        if (!m_RoomOptions.IsOpen || (random && !m_RoomOptions.IsVisible))
        {
            return Task.FromResult(JoinReply.Fail(ERoomError.GameClosed, "The room is closed"));
        }
        // Inactive seats count: their owners may come back.
        if (m_Members.Count >= m_RoomOptions.MaxPlayers)
        {
            return Task.FromResult(JoinReply.Fail(ERoomError.GameFull, "The room is full"));
        }
        Member member = _AddMember(joiner);
        _Broadcast(new PlayerEnteredMessage(_PlayerData(member, null)), except: member.Actor);
        _AfterMembershipChange(member);
        return Task.FromResult(new JoinReply(ERoomError.Ok, string.Empty, _Snapshot(member)));
    }

    public Task<JoinReply> Rejoin(JoinerInfo joiner, string token)
    {
        if (!m_Exists)
        {
            _DeactivateIfGone();
            return Task.FromResult(JoinReply.Fail(ERoomError.GameDoesNotExist, "No room with that name"));
        }
        Member? member = _FindByUser(joiner.UserId);
        // A wrong token answers like a missing seat, so a guesser learns nothing.
        if (member == null || !_TokenMatches(member.Token, token))
        {
            return Task.FromResult(JoinReply.Fail(ERoomError.JoinFailedWithRejoinerNotFound, "No seat of this user to rejoin"));
        }
        if (!member.Inactive)
        {
            // The old connection has not been noticed as lost yet: the token proves the seat is ours.
            _Send(member, new RemovedFromRoomMessage("Seat taken back by a rejoin"));
            _Broadcast(new PlayerLeftMessage(_PlayerData(member, null) with { IsInactive = true }), except: member.Actor);
        }
        member.Inactive = false;
        member.LastSeenUtc = _UtcNow();
        member.Membership = joiner.Membership;
        member.Observer = joiner.Observer;
        member.Sequence = 0;
        member.NickName = joiner.NickName;
        _Broadcast(new PlayerEnteredMessage(_PlayerData(member, null)), except: member.Actor);
        _AfterMembershipChange(member);
        return Task.FromResult(new JoinReply(ERoomError.Ok, string.Empty, _Snapshot(member)));
    }

    public Task<ERoomError> Leave(Guid membership, bool becomeInactive)
    {
        Member? member = _FindByMembership(membership);
        if (member == null)
        {
            return Task.FromResult(ERoomError.OperationNotAllowedInCurrentState);
        }
        _Depart(member, becomeInactive && m_RoomOptions.PlayerTtl != 0);
        return Task.FromResult(ERoomError.Ok);
    }

    public Task ConnectionLost(Guid membership)
    {
        Member? member = _FindByMembership(membership);
        if (member != null)
        {
            _Depart(member, m_RoomOptions.PlayerTtl != 0);
        }
        return Task.CompletedTask;
    }

    public Task Heartbeat(Guid membership)
    {
        _FindByMembership(membership);
        return Task.CompletedTask;
    }

    /// <summary>Members whose gateway went silent (a crashed silo) turn inactive, as if their connection dropped.</summary>
    private void _CheckLiveness()
    {
        DateTime limit = _UtcNow() - TimeSpan.FromMilliseconds(3 * m_Options.HeartbeatMs);
        foreach (Member m in m_Members.Values.Where(m => !m.Inactive && m.LastSeenUtc < limit).ToList())
        {
            m_Log.LogWarning("Room {Room}: actor {Actor} unheard of since {Seen:o}; its gateway is gone", this.GetPrimaryKeyString(), m.Actor, m.LastSeenUtc);
            _Depart(m, m_RoomOptions.PlayerTtl != 0);
        }
    }

    public Task<ERoomError> SetOptions(Guid membership, RoomOptionsData options)
    {
        Member? member = _FindByMembership(membership);
        if (member == null || member.Actor != m_Master)
        {
            return Task.FromResult(ERoomError.OperationNotAllowedInCurrentState);
        }
        RoomOptionsData? sane = options.Sanitised();
        if (sane == null)
        {
            return Task.FromResult(ERoomError.InvalidOperation);
        }
        // Publishing user ids is fixed when the room is made.
        m_RoomOptions = sane with { PublishUserId = m_RoomOptions.PublishUserId };
        _Broadcast(new OptionsChangedMessage(m_RoomOptions), except: 0);
        _Directory().Update(_Listing(_ActiveCount())).Ignore();
        _UpdateSweep();
        return Task.FromResult(ERoomError.Ok);
    }

    public Task<ERoomError> SetMaster(Guid membership, int actorNumber)
    {
        Member? member = _FindByMembership(membership);
        if (member == null || member.Actor != m_Master)
        {
            return Task.FromResult(ERoomError.OperationNotAllowedInCurrentState);
        }
        if (!m_Members.TryGetValue(actorNumber, out Member? target) || target.Inactive)
        {
            return Task.FromResult(ERoomError.InvalidOperation);
        }
        if (actorNumber != m_Master)
        {
            m_Master = actorNumber;
            _Broadcast(new MasterSwitchedMessage(m_Master), except: 0);
        }
        return Task.FromResult(ERoomError.Ok);
    }

    public Task<ERoomError> RaiseEvent(Guid membership, byte code, int[] targets, byte[] payload)
    {
        Member? sender = _FindByMembership(membership);
        if (sender == null)
        {
            return Task.FromResult(ERoomError.OperationNotAllowedInCurrentState);
        }
        if (code > RoomLimits.MAX_GAME_EVENT_CODE || payload.Length > RoomLimits.MAX_EVENT_PAYLOAD_BYTES || targets.Length > RoomLimits.MAX_TARGETS)
        {
            return Task.FromResult(ERoomError.InvalidOperation);
        }
        // Encoded once; every receiver gets the same bytes.
        byte[] message = ProtocolCodec.Encode(new EventMessage(sender.Actor, code, payload));
        if (targets.Length == 0)
        {
            _SendTo(m_Members.Values.Where(m => m.Actor != sender.Actor), message);
        }
        else
        {
            _SendTo(m_Members.Values.Where(m => targets.Contains(m.Actor)), message);
        }
        return Task.FromResult(ERoomError.Ok);
    }

    private Member _AddMember(JoinerInfo joiner)
    {
        var member = new Member
        {
            Actor = m_NextActor++,
            UserId = joiner.UserId,
            NickName = joiner.NickName,
            Token = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)),
            Membership = joiner.Membership,
            Observer = joiner.Observer,
            LastSeenUtc = _UtcNow(),
        };
        m_Members.Add(member.Actor, member);
        return member;
    }

    private void _Depart(Member member, bool becomeInactive)
    {
        if (member.Inactive && becomeInactive)
        {
            return;
        }
        member.Observer = null;
        member.Membership = Guid.Empty;
        if (becomeInactive)
        {
            member.Inactive = true;
            member.InactiveSinceUtc = _UtcNow();
        }
        else
        {
            m_Members.Remove(member.Actor);
        }
        _Broadcast(new PlayerLeftMessage(_PlayerData(member, null) with { IsInactive = becomeInactive }), except: member.Actor);
        _AfterMembershipChange(null);
    }

    /// <summary>Keeps a master among the active members, lists the room anew and arms the expiry sweep.</summary>
    private void _AfterMembershipChange(Member? joined)
    {
        bool masterActive = m_Members.TryGetValue(m_Master, out Member? master) && !master.Inactive;
        if (!masterActive)
        {
            Member? next = m_Members.Values.FirstOrDefault(m => !m.Inactive);
            int newMaster = next?.Actor ?? 0;
            if (newMaster != m_Master)
            {
                m_Master = newMaster;
                // The joiner reads the master from its snapshot.
                _Broadcast(new MasterSwitchedMessage(m_Master), except: joined?.Actor ?? 0);
            }
        }
        _Directory().Update(_Listing(_ActiveCount())).Ignore();
        _UpdateSweep();
        _Sweep();
    }

    private void _UpdateSweep()
    {
        bool needed = m_Exists && (_ActiveCount() == 0 || m_Members.Values.Any(m => m.Inactive && m_RoomOptions.PlayerTtl > 0));
        if (_ActiveCount() == 0)
        {
            m_EmptySinceUtc ??= _UtcNow();
        }
        else
        {
            m_EmptySinceUtc = null;
        }
        if (needed && m_SweepTimer == null)
        {
            TimeSpan period = TimeSpan.FromMilliseconds(m_Options.SweepPeriodMs);
            m_SweepTimer = this.RegisterGrainTimer(_ => { _Sweep(); return Task.CompletedTask; }, period, period);
        }
        else if (!needed && m_SweepTimer != null)
        {
            m_SweepTimer.Dispose();
            m_SweepTimer = null;
        }
        if (m_Exists && m_LivenessTimer == null)
        {
            TimeSpan period = TimeSpan.FromMilliseconds(m_Options.HeartbeatMs);
            m_LivenessTimer = this.RegisterGrainTimer(_ => { _CheckLiveness(); return Task.CompletedTask; }, period, period);
        }
    }

    private void _Sweep()
    {
        if (!m_Exists)
        {
            return;
        }
        DateTime now = _UtcNow();
        if (m_RoomOptions.PlayerTtl > 0)
        {
            foreach (Member m in m_Members.Values.Where(m => m.Inactive && (now - m.InactiveSinceUtc).TotalMilliseconds >= m_RoomOptions.PlayerTtl).ToList())
            {
                m_Members.Remove(m.Actor);
                _Broadcast(new PlayerLeftMessage(_PlayerData(m, null) with { IsInactive = false }), except: m.Actor);
            }
        }
        if (_ActiveCount() == 0 && m_EmptySinceUtc is DateTime since && (now - since).TotalMilliseconds >= m_RoomOptions.EmptyRoomTtl)
        {
            _Close();
            return;
        }
        _UpdateSweep();
    }

    private void _Close()
    {
        m_Log.LogInformation("Room {Room} expired", this.GetPrimaryKeyString());
        m_Exists = false;
        m_Members.Clear();
        m_SweepTimer?.Dispose();
        m_SweepTimer = null;
        m_LivenessTimer?.Dispose();
        m_LivenessTimer = null;
        _Directory().Remove(m_Name).Ignore();
        DeactivateOnIdle();
    }

    private void _DeactivateIfGone()
    {
        if (!m_Exists)
        {
            DeactivateOnIdle();
        }
    }

    private DateTime _UtcNow() => m_Options.Time.GetUtcNow().UtcDateTime;

    private int _ActiveCount() => m_Members.Values.Count(m => !m.Inactive);

    private Member? _FindByUser(string userId) => m_Members.Values.FirstOrDefault(m => m.UserId == userId);

    private Member? _FindByMembership(Guid membership)
    {
        Member? member = membership == Guid.Empty ? null : m_Members.Values.FirstOrDefault(m => !m.Inactive && m.Membership == membership);
        if (member != null)
        {
            member.LastSeenUtc = _UtcNow();
        }
        return member;
    }

    private static bool _TokenMatches(string expected, string given) =>
        CryptographicOperations.FixedTimeEquals(
            System.Text.Encoding.UTF8.GetBytes(expected), System.Text.Encoding.UTF8.GetBytes(given ?? string.Empty));

    private PlayerData _PlayerData(Member m, Member? viewer) =>
        new(m.Actor, m_RoomOptions.PublishUserId || viewer == m ? m.UserId : string.Empty, m.NickName, m.Inactive);

    private byte[] _Snapshot(Member member) => RoomSnapshot.Encode(new RoomSnapshot(
        m_Name,
        m_RoomOptions,
        member.Actor,
        m_Master,
        member.Token,
        m_ClockOriginUtcTicks,
        m_Members.Values.Select(m => _PlayerData(m, member)).ToArray()));

    private RoomListing _Listing(int active) =>
        new(m_Name, m_RoomOptions.IsOpen, m_RoomOptions.IsVisible, Math.Max(active, m_Members.Count), m_RoomOptions.MaxPlayers);

    private IRegionDirectoryGrain _Directory() => GrainFactory.GetGrain<IRegionDirectoryGrain>(m_DirectoryKey);

    /// <summary>To every active member but <paramref name="except"/> (0 = to all).</summary>
    private void _Broadcast(ServerMessage message, int except) =>
        _SendTo(m_Members.Values.Where(m => m.Actor != except), ProtocolCodec.Encode(message));

    private void _Send(Member member, ServerMessage message) => _SendTo([member], ProtocolCodec.Encode(message));

    /// <summary>One call per gateway, however many of its clients the message is for.</summary>
    private void _SendTo(IEnumerable<Member> members, byte[] encoded)
    {
        List<Member> live = members.Where(m => !m.Inactive && m.Observer != null).ToList();
        while (live.Count > 0)
        {
            IClientObserver gateway = live[0].Observer!;
            List<Member> batch = live.Where(m => m.Observer!.Equals(gateway)).ToList();
            var memberships = new Guid[batch.Count];
            var sequences = new long[batch.Count];
            for (int i = 0; i < batch.Count; i++)
            {
                batch[i].Sequence++;
                memberships[i] = batch[i].Membership;
                sequences[i] = batch[i].Sequence;
            }
            gateway.Deliver(encoded, memberships, sequences).Ignore();
            live.RemoveAll(m => m.Observer!.Equals(gateway));
        }
    }
}
