using System.Security.Cryptography;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Orleans;
using Tazun.RoomService.Gateway;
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
        /// <summary>The member's session when its gateway is this silo's: deliveries then skip the observer call.</summary>
        public ClientSession? Local;
        public long Sequence;
        public long InboundSequence;
        /// <summary>Events that arrived before one raised earlier (calls can overtake each other while a room is placed anew), by sequence.</summary>
        public SortedDictionary<long, (int[] Targets, byte[] Message)>? Early;
        /// <summary>Lets the held events go when the one they wait for does not come.</summary>
        public IGrainTimer? EarlyTimer;
        public bool Inactive;
        /// <summary>A seat kept for a member of a room made anew after it was lost: its first rejoin takes it, with a token of its own.</summary>
        public bool Reserved;
        public DateTime InactiveSinceUtc;
        public DateTime LastSeenUtc;
        /// <summary>Deliveries this member's events may still make (made on its first event).</summary>
        public TokenBucket? Fanout;
        /// <summary>Events of the current connection dropped for being over the budget.</summary>
        public int Refused;
    }

    /// <summary>A remote gateway's share of one delivery.</summary>
    private readonly struct RemoteDelivery
    {
        public RemoteDelivery(Member member, long sequence)
        {
            Member = member;
            Sequence = sequence;
        }

        public Member Member { get; }
        public long Sequence { get; }
    }

    /// <summary>User ids a room remembers at most; beyond it the room takes no new users (members still come back).</summary>
    public const int MAX_BOUND_USERS = 256;

    private readonly ILogger<RoomGrain> m_Log;
    private readonly RoomServiceOptions m_Options;
    private readonly ClientGateway m_Gateway;
    // In actor order: actors only grow, and removal keeps the order.
    private readonly List<Member> m_Members = new();
    // Every user id that joined, with the rejoin token its first join got: nobody else takes that id here.
    private readonly Dictionary<string, string> m_Bound = new(StringComparer.Ordinal);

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
    private TokenBucket? m_RoomFanout;

    public RoomGrain(ILogger<RoomGrain> log, IOptions<RoomServiceOptions> options, ClientGateway gateway)
    {
        m_Log = log;
        m_Options = options.Value;
        m_Gateway = gateway;
    }

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        string key = this.GetPrimaryKeyString();
        int cut = key.LastIndexOf('/');
        m_DirectoryKey = cut > 0 ? key[..cut] : key;
        m_Name = cut >= 0 ? key[(cut + 1)..] : key;
        return Task.CompletedTask;
    }

    public async Task<JoinReply> Create(JoinerInfo joiner, RoomOptionsData options, double clockStart, string[] expectedUsers)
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
        m_Bound.Clear();
        // The room clock is wall-clock time: gateways on other silos read it too.
        m_ClockOriginUtcTicks = DateTime.UtcNow.Ticks - (long)(clockStart * TimeSpan.TicksPerSecond);
        Member member = _AddMember(joiner);
        m_Master = member.Actor;
        _ReserveSeats(expectedUsers ?? [], joiner.UserId);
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
        if (m_Bound.ContainsKey(joiner.UserId))
        {
            // A departed member's id: only the connection holding its token may come back under it.
            return Task.FromResult(JoinReply.Fail(ERoomError.JoinFailedFoundInactiveJoiner, "This user id belongs to an earlier member: rejoin instead"));
        }
        return Task.FromResult(_Admit(joiner, random));
    }

    public Task<JoinReply> Rejoin(JoinerInfo joiner, string token)
    {
        if (!m_Exists)
        {
            _DeactivateIfGone();
            return Task.FromResult(JoinReply.Fail(ERoomError.GameDoesNotExist, "No room with that name"));
        }
        if (!m_Bound.TryGetValue(joiner.UserId, out string? bound))
        {
            // An id never seen here is nobody's: it enters as a newcomer (a room re-created under its old name).
            return Task.FromResult(_Admit(joiner, random: false));
        }
        Member? member = _FindByUser(joiner.UserId);
        // A wrong token answers like a missing seat, so a guesser learns nothing. A reserved seat has given
        // no token yet: its user's first rejoin takes it.
        if (!_TokenMatches(bound, token) && member is not { Reserved: true })
        {
            return Task.FromResult(JoinReply.Fail(ERoomError.JoinFailedWithRejoinerNotFound, "No seat of this user to rejoin"));
        }
        if (member == null)
        {
            // The seat is gone (left, or expired): the id's owner comes back as a newcomer.
            return Task.FromResult(_Admit(joiner, random: false));
        }
        if (!member.Inactive)
        {
            // The old connection has not been noticed as lost yet: the token proves the seat is ours.
            _Send(member, new RemovedFromRoomMessage("Seat taken back by a rejoin"));
            _Broadcast(new PlayerLeftMessage(_PlayerData(member, null) with { IsInactive = true }), except: member.Actor);
        }
        member.Inactive = false;
        member.Reserved = false;
        member.LastSeenUtc = _UtcNow();
        member.Membership = joiner.Membership;
        member.Observer = joiner.Observer;
        member.Local = m_Gateway.LocalSession(joiner.Membership);
        member.Sequence = 0;
        member.Refused = 0;
        member.InboundSequence = 0;
        _DropEarly(member);
        member.NickName = joiner.NickName;
        _Broadcast(new PlayerEnteredMessage(_PlayerData(member, null)), except: member.Actor);
        _AfterMembershipChange(member);
        return Task.FromResult(new JoinReply(ERoomError.Ok, string.Empty, _Snapshot(member)));
    }

    /// <summary>A new seat for a joiner whose id is free here or bound to it.</summary>
    private JoinReply _Admit(JoinerInfo joiner, bool random)
    {
        if (!m_RoomOptions.IsOpen || (random && !m_RoomOptions.IsVisible))
        {
            return JoinReply.Fail(ERoomError.GameClosed, "The room is closed");
        }
        // Inactive seats count: their owners may come back.
        if (m_Members.Count >= m_RoomOptions.MaxPlayers)
        {
            return JoinReply.Fail(ERoomError.GameFull, "The room is full");
        }
        if (!m_Bound.ContainsKey(joiner.UserId) && m_Bound.Count >= MAX_BOUND_USERS)
        {
            return JoinReply.Fail(ERoomError.GameFull, "The room has had too many members");
        }
        Member member = _AddMember(joiner);
        _Broadcast(new PlayerEnteredMessage(_PlayerData(member, null)), except: member.Actor);
        _AfterMembershipChange(member);
        return new JoinReply(ERoomError.Ok, string.Empty, _Snapshot(member));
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

    public Task RemoveForFlood(Guid membership)
    {
        Member? member = _FindByMembership(membership);
        if (member != null)
        {
            _RemoveFlooder(member);
        }
        return Task.CompletedTask;
    }

    public Task<Guid[]> Heartbeat(Guid[] memberships)
    {
        if (!m_Exists)
        {
            // Activated by the heartbeat itself: the room died with its silo.
            _DeactivateIfGone();
            return Task.FromResult(memberships);
        }
        List<Guid>? unknown = null;
        foreach (Guid membership in memberships)
        {
            if (_FindByMembership(membership) == null)
            {
                (unknown ??= new List<Guid>()).Add(membership);
            }
        }
        return Task.FromResult(unknown?.ToArray() ?? []);
    }

    /// <summary>Members whose gateway went silent (a crashed silo) turn inactive, as if their connection dropped.</summary>
    private void _CheckLiveness()
    {
        DateTime limit = _UtcNow() - TimeSpan.FromMilliseconds(3 * m_Options.HeartbeatMs);
        foreach (Member m in m_Members.Where(m => !m.Inactive && m.LastSeenUtc < limit).ToList())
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
        Member? target = _FindByActor(actorNumber);
        if (target == null || target.Inactive)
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

    /// <summary>Events held for one raised earlier at most; past it they go in the order they have.</summary>
    private const int MAX_EARLY_EVENTS = 256;

    /// <summary>How long events wait for one raised earlier before they go without it.</summary>
    private static readonly TimeSpan s_EarlyWait = TimeSpan.FromSeconds(2);

    public Task RaiseEvent(Guid membership, long sequence, int[] targets, byte[] message)
    {
        Member? sender = _FindByMembership(membership);
        if (sender == null || targets.Length > RoomLimits.MAX_TARGETS || message.Length > RoomLimits.MAX_MESSAGE_BYTES || !ProtocolCodec.IsEvent(message))
        {
            return Task.CompletedTask;
        }
        if (sequence > sender.InboundSequence + 1)
        {
            // One raised earlier is still on its way: this one waits for it, so the others see the sender's order.
            sender.Early ??= new SortedDictionary<long, (int[], byte[])>();
            sender.Early[sequence] = (targets, message);
            if (sender.Early.Count > MAX_EARLY_EVENTS)
            {
                _ReleaseEarly(sender, skipGap: true);
            }
            else
            {
                sender.EarlyTimer ??= this.RegisterGrainTimer(_ =>
                {
                    _ReleaseEarly(sender, skipGap: true);
                    return Task.CompletedTask;
                }, s_EarlyWait, Timeout.InfiniteTimeSpan);
            }
            return Task.CompletedTask;
        }
        if (sequence <= sender.InboundSequence)
        {
            m_Log.LogError("Room {Room}: event {Sequence} of actor {Actor} arrived after {Last}, which went without it: out of the order it was raised in",
                this.GetPrimaryKeyString(), sequence, sender.Actor, sender.InboundSequence);
            _Fan(sender, targets, message);
            return Task.CompletedTask;
        }
        sender.InboundSequence = sequence;
        _Fan(sender, targets, message);
        _ReleaseEarly(sender, skipGap: false);
        return Task.CompletedTask;
    }

    /// <summary>
    /// Sends the held events that now follow in order; with <paramref name="skipGap"/>, the missing one is
    /// given up (logged) and every held event goes, in its order.
    /// </summary>
    private void _ReleaseEarly(Member sender, bool skipGap)
    {
        if (sender.Early == null)
        {
            return;
        }
        while (sender.Early.Count > 0 && m_Members.Contains(sender) && !sender.Inactive)
        {
            long next = sender.Early.Keys.First();
            if (next != sender.InboundSequence + 1)
            {
                if (!skipGap)
                {
                    return;
                }
                m_Log.LogError("Room {Room}: events {From} to {To} of actor {Actor} never arrived; the {Count} after them go without them",
                    this.GetPrimaryKeyString(), sender.InboundSequence + 1, next - 1, sender.Actor, sender.Early.Count);
            }
            (int[] targets, byte[] message) = sender.Early[next];
            sender.Early.Remove(next);
            sender.InboundSequence = next;
            _Fan(sender, targets, message);
        }
        _DropEarly(sender);
    }

    private static void _DropEarly(Member member)
    {
        member.Early = null;
        member.EarlyTimer?.Dispose();
        member.EarlyTimer = null;
    }

    /// <summary>One event in the sender's order: within the budget, stamped and sent on.</summary>
    private void _Fan(Member sender, int[] targets, byte[] message)
    {
        if (!_WithinFanout(sender, targets))
        {
            return;
        }
        ProtocolCodec.StampSender(message, sender.Actor);
        // Named targets may include the sender itself; with none, everyone else.
        _SendTo(message, except: targets.Length == 0 ? sender : null, targets);
    }

    /// <summary>
    /// Whether the sender may make the deliveries this event would make, counted on the fan-out against its
    /// own budget and the room's. Over it, the event is dropped, never a receiver: the first drop of a
    /// connection is logged, and a sender that keeps on is removed from the room.
    /// </summary>
    private bool _WithinFanout(Member sender, int[] targets)
    {
        int deliveries = 0;
        foreach (Member m in m_Members)
        {
            if ((targets.Length == 0 ? m != sender : Array.IndexOf(targets, m.Actor) >= 0) && !m.Inactive && m.Observer != null)
            {
                deliveries++;
            }
        }
        if (deliveries == 0)
        {
            return true;
        }
        sender.Fanout ??= new TokenBucket(m_Options.EventFanoutBurst, m_Options.EventFanoutPerSecond, m_Options.Time);
        m_RoomFanout ??= new TokenBucket(m_Options.RoomEventFanoutBurst, m_Options.RoomEventFanoutPerSecond, m_Options.Time);
        if (sender.Fanout.TryTake(deliveries))
        {
            if (m_RoomFanout.TryTake(deliveries))
            {
                return true;
            }
            sender.Fanout.Refund(deliveries);
        }
        if (sender.Refused++ == 0)
        {
            m_Log.LogWarning("Room {Room}: actor {Actor} raises events faster than the room fans them out ({PerSecond} deliveries a second); its events over that are dropped",
                this.GetPrimaryKeyString(), sender.Actor, m_Options.EventFanoutPerSecond);
        }
        if (sender.Refused >= m_Options.EventsRefusedBeforeRemoval)
        {
            m_Log.LogWarning("Room {Room}: actor {Actor} went on with {Refused} events over its budget; removing it from the room",
                this.GetPrimaryKeyString(), sender.Actor, sender.Refused);
            _RemoveFlooder(sender);
        }
        return false;
    }

    private void _RemoveFlooder(Member member)
    {
        _Send(member, new RemovedFromRoomMessage("Too many events"));
        _Depart(member, false);
    }

    /// <summary>
    /// The other members of a room made anew after it was lost (its silo died) get their seats back as
    /// inactive ones, as if their connections had dropped: the game waits for them as for any member away,
    /// and each comes back by a rejoin, even into the closed room.
    /// </summary>
    private void _ReserveSeats(string[] users, string creator)
    {
        foreach (string user in users.Distinct(StringComparer.Ordinal).Take(RoomLimits.MAX_PLAYERS))
        {
            if (user.Length == 0 || user.Length > RoomLimits.MAX_USER_ID_CHARS || user == creator || m_Members.Count >= m_RoomOptions.MaxPlayers)
            {
                continue;
            }
            string token = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
            m_Bound.Add(user, token);
            m_Members.Add(new Member
            {
                Actor = m_NextActor++,
                UserId = user,
                NickName = string.Empty,
                Token = token,
                Inactive = true,
                Reserved = true,
                InactiveSinceUtc = _UtcNow(),
                LastSeenUtc = _UtcNow(),
            });
        }
        if (m_Members.Count > 1)
        {
            _Directory().Update(_Listing(_ActiveCount())).Ignore();
            _UpdateSweep();
        }
    }

    private Member _AddMember(JoinerInfo joiner)
    {
        if (!m_Bound.TryGetValue(joiner.UserId, out string? token))
        {
            token = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
            m_Bound.Add(joiner.UserId, token);
        }
        var member = new Member
        {
            Actor = m_NextActor++,
            UserId = joiner.UserId,
            NickName = joiner.NickName,
            Token = token,
            Membership = joiner.Membership,
            Observer = joiner.Observer,
            Local = m_Gateway.LocalSession(joiner.Membership),
            LastSeenUtc = _UtcNow(),
        };
        m_Members.Add(member);
        return member;
    }

    private void _Depart(Member member, bool becomeInactive)
    {
        if (member.Inactive && becomeInactive)
        {
            return;
        }
        _DropEarly(member);
        member.Observer = null;
        member.Local = null;
        member.Membership = Guid.Empty;
        if (becomeInactive)
        {
            member.Inactive = true;
            member.InactiveSinceUtc = _UtcNow();
        }
        else
        {
            m_Members.Remove(member);
        }
        _Broadcast(new PlayerLeftMessage(_PlayerData(member, null) with { IsInactive = becomeInactive }), except: member.Actor);
        _AfterMembershipChange(null);
    }

    /// <summary>Keeps a master among the active members, lists the room anew and arms the expiry sweep.</summary>
    private void _AfterMembershipChange(Member? joined)
    {
        Member? master = _FindByActor(m_Master);
        if (master == null || master.Inactive)
        {
            Member? next = m_Members.FirstOrDefault(m => !m.Inactive);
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
        bool needed = m_Exists && (_ActiveCount() == 0 || m_Members.Any(m => m.Inactive && m_RoomOptions.PlayerTtl > 0));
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
            foreach (Member m in m_Members.Where(m => m.Inactive && (now - m.InactiveSinceUtc).TotalMilliseconds >= m_RoomOptions.PlayerTtl).ToList())
            {
                m_Members.Remove(m);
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
        m_Bound.Clear();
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

    private int _ActiveCount()
    {
        int count = 0;
        foreach (Member m in m_Members)
        {
            count += m.Inactive ? 0 : 1;
        }
        return count;
    }

    private Member? _FindByUser(string userId)
    {
        foreach (Member m in m_Members)
        {
            if (m.UserId == userId)
            {
                return m;
            }
        }
        return null;
    }

    private Member? _FindByActor(int actor)
    {
        foreach (Member m in m_Members)
        {
            if (m.Actor == actor)
            {
                return m;
            }
        }
        return null;
    }

    private Member? _FindByMembership(Guid membership)
    {
        if (membership == Guid.Empty)
        {
            return null;
        }
        foreach (Member m in m_Members)
        {
            if (!m.Inactive && m.Membership == membership)
            {
                m.LastSeenUtc = _UtcNow();
                return m;
            }
        }
        return null;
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
        m_Members.Select(m => _PlayerData(m, member)).ToArray()));

    private RoomListing _Listing(int active) =>
        new(m_Name, m_RoomOptions.IsOpen, m_RoomOptions.IsVisible, Math.Max(active, m_Members.Count), m_RoomOptions.MaxPlayers);

    private IRegionDirectoryGrain _Directory() => GrainFactory.GetGrain<IRegionDirectoryGrain>(m_DirectoryKey);

    /// <summary>To every active member but <paramref name="except"/> (0 = to all).</summary>
    private void _Broadcast(ServerMessage message, int except) =>
        _SendTo(ProtocolCodec.Encode(message), except == 0 ? null : _FindByActor(except), []);

    private void _Send(Member member, ServerMessage message)
    {
        byte[] encoded = ProtocolCodec.Encode(message);
        _SendTo(encoded, except: null, [member.Actor]);
    }

    /// <summary>
    /// To the active members named (none named = all) but <paramref name="except"/>, each with its next
    /// sequence number. Members on this silo's gateway get it at once; other gateways get one call each,
    /// however many of their clients it is for.
    /// </summary>
    private void _SendTo(byte[] encoded, Member? except, int[] targets)
    {
        List<RemoteDelivery>? remote = null;
        bool local = false;
        foreach (Member m in m_Members)
        {
            if (m == except || m.Inactive || m.Observer == null || (targets.Length > 0 && Array.IndexOf(targets, m.Actor) < 0))
            {
                continue;
            }
            long sequence = ++m.Sequence;
            if (m.Local != null)
            {
                m.Local.Deliver(m.Membership, sequence, encoded);
                local = true;
            }
            else
            {
                (remote ??= new List<RemoteDelivery>()).Add(new RemoteDelivery(m, sequence));
            }
        }
        if (local)
        {
            m_Gateway.Flush();
        }
        while (remote is { Count: > 0 })
        {
            IClientObserver gateway = remote[0].Member.Observer!;
            List<RemoteDelivery> batch = remote.Where(d => d.Member.Observer!.Equals(gateway)).ToList();
            gateway.Deliver(encoded, batch.Select(d => d.Member.Membership).ToArray(), batch.Select(d => d.Sequence).ToArray()).Ignore();
            remote.RemoveAll(d => d.Member.Observer!.Equals(gateway));
        }
    }
}
