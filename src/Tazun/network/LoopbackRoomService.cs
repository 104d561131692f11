/*
 * Simulates a multiplayer room service in memory, together with a client class that implements
 * IMultiplayerController against it. A client's request passes the client's own guards, then the
 * service changes the shared Room and Member state at once and queues the resulting events on the
 * clients concerned; subscribers hear of them when Service or Pump runs. The client's getters read
 * that live state, so they can be ahead of events still waiting. Connect must come before room
 * requests are accepted, and a failed create or join is reported by an event after a true return.
 */
using Tazun.RoomService.Protocol;

namespace Vesk.Network;

/// <summary>
/// An in-process room service: several game contexts in one process reach each other through it as
/// through the hosted service. It is the authority for actor numbers, the master client, the sender stamp
/// of every message and the room clock. Events are queued per client and raised when that client is
/// serviced (<see cref="Pump"/> services every client), always in the order the service produced them, so
/// the service's view and each client's view stay apart and races can be staged.
/// Single-threaded, like the frame loop it stands in for.
/// </summary>
public sealed class LoopbackRoomService
{
    /// <summary>Codes above this belong to the service and are never delivered.</summary>
    public const byte MAX_USER_CODE = 200;

    readonly List<LoopbackMultiplayerController> m_Clients = [];
    /// <summary>
    /// Holds the same rooms as m_RoomOrder, keyed by exact, case-sensitive name. CreateRoom adds to
    /// both and _AfterMemberGone removes from both; a room left in just one could be found by name
    /// but not by random matching, or the reverse.
    /// </summary>
    readonly Dictionary<string, Room> m_Rooms = new(StringComparer.Ordinal);

    // Rooms in creation order, for random matchmaking that never depends on hashing.
    readonly List<Room> m_RoomOrder = [];
    /// <summary>
    /// Last number tried for an unnamed room. It only grows, so the generated name of a removed
    /// room does not come back.
    /// </summary>
    int m_UnnamedRooms;

    /// <summary>The room clock in seconds; every client reads the same value.</summary>
    public Func<double> Clock { get; set; } = static () => 0;

    public IReadOnlyList<LoopbackMultiplayerController> Clients => m_Clients;

    /// <summary>While true the service is away: every connect attempt fails (ExceptionOnConnect), as with no service running.</summary>
    public bool Unreachable { get; set; }

    /// <summary>Connect attempts made so far, failed ones included.</summary>
    public int ConnectAttempts { get; internal set; }

    /// <summary>Messages delivered so far (all receivers counted once per message).</summary>
    public int MessagesSent { get; private set; }

    public LoopbackMultiplayerController CreateClient(string userId, string? displayName = null)
    {
        var client = new LoopbackMultiplayerController(this, userId, displayName ?? userId);
        m_Clients.Add(client);
        return client;
    }

    /// <summary>Raises every queued event on every client until none is left; returns how many were raised.</summary>
    public int Pump(int maxRounds = 1000)
    {
        int total = 0;
        // A handler may queue new events on any client, hence the repeated rounds. If a message
        // waits on B and B's handler replies to A, who comes earlier in the list, round 1 raises
        // it, round 2 raises the reply, round 3 raises nothing and ends the loop; the result is 2.
        // Reaching maxRounds stops clients that keep answering each other, with events possibly
        // still queued.
        for (int round = 0; round < maxRounds; round++)
        {
            int raised = 0;
            // Indexing, unlike foreach, tolerates a handler that calls CreateClient and so grows
            // the list during the loop.
            for (int i = 0; i < m_Clients.Count; i++)
            {
                raised += m_Clients[i].Service();
            }

            total += raised;
            if (raised == 0)
            {
                break;
            }
        }

        return total;
    }

    /// <summary>The names of the rooms that exist.</summary>
    public IEnumerable<string> RoomNames => m_RoomOrder.Select(static r => r.Name);

    /// <summary>
    /// One user's place in a room. An inactive member keeps its actor number and its seat but
    /// receives no events; Client has no setter, so a rejoin replaces the whole Member.
    /// </summary>
    internal sealed class Member
    {
        public Member(LoopbackMultiplayerController client, int actorNumber)
        {
            Client = client;
            ActorNumber = actorNumber;
        }

        public LoopbackMultiplayerController Client { get; }

        public int ActorNumber { get; }

        public bool IsInactive { get; set; }
    }

    /// <summary>
    /// The state of one room, shared by reference with every client inside it through CurrentRoom.
    /// Members stays sorted by actor number, which decides both the order of GetRoomPlayers and who
    /// inherits the master role.
    /// </summary>
    internal sealed class Room
    {
        public Room(string name, NetworkRoomOptions options)
        {
            Name = name;
            Options = options;
        }

        public string Name { get; }

        public NetworkRoomOptions Options { get; set; }

        public List<Member> Members { get; } = [];

        /// <summary>
        /// Handed out by _AddMember and never lowered, so the number of a member who left is not
        /// given to a newcomer: after 1, 2 and 3 have joined and 2 has left, the next one is 4.
        /// </summary>
        public int NextActorNumber { get; set; } = 1;

        /// <summary>
        /// Actor number of the master, or -1 when there is none, which happens when the master goes
        /// and only inactive members remain.
        /// </summary>
        public int MasterActorNumber { get; set; } = -1;

        public int ActiveCount => Members.Count(static m => !m.IsInactive);
    }

    /// <summary>
    /// Returns true even when the name is taken, because the request was accepted and the failure
    /// travels as an event.
    /// </summary>
    internal bool CreateRoom(LoopbackMultiplayerController client, string name, NetworkRoomOptions options)
    {
        if (string.IsNullOrEmpty(name))
        {
            // An unnamed room is named by the service, uniquely.
            do
            {
                // Names given by callers may look the same, so taken ones are skipped: with
                // "loopback-1" already in use, the first unnamed room becomes "loopback-2".
                name = "loopback-" + (++m_UnnamedRooms).ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
            while (m_Rooms.ContainsKey(name));
        }

        if (m_Rooms.ContainsKey(name))
        {
            client.Enqueue(c => c.RaiseCreateRoomFailed(IMultiplayerController.EErrorCode.GameIdAlreadyExists, "GameIdAlreadyExists"));
            return true;
        }

        var room = new Room(name, options.Clone());
        m_Rooms.Add(name, room);
        m_RoomOrder.Add(room);
        Member member = _AddMember(room, client);
        // Set directly and not through _SwitchMaster, so the creator gets the created and joined
        // events, in that order, but no master-switched event.
        room.MasterActorNumber = member.ActorNumber;
        client.Enqueue(static c => c.RaiseCreatedRoom());
        client.Enqueue(static c => c.RaiseJoinedRoom());
        return true;
    }

    /// <summary>
    /// Joins by exact name. IsVisible plays no part here; it only hides a room from JoinRandomRoom.
    /// </summary>
    internal bool JoinRoom(LoopbackMultiplayerController client, string name)
    {
        if (!m_Rooms.TryGetValue(name, out Room? room))
        {
            client.Enqueue(static c => c.RaiseJoinRoomFailed(IMultiplayerController.EErrorCode.GameDoesNotExist, "GameDoesNotExist"));
            return true;
        }

        IMultiplayerController.EErrorCode? refusal = _RefuseJoin(room, client);
        if (refusal is { } code)
        {
            client.Enqueue(c => c.RaiseJoinRoomFailed(code, code.ToString()));
            return true;
        }

        _Join(room, client);
        return true;
    }

    internal bool JoinRandomRoom(LoopbackMultiplayerController client)
    {
        foreach (Room room in m_RoomOrder)
        {
            // The oldest visible room that would accept this user wins. Rooms that are closed,
            // full or already hold the same user id are passed over without a failure event of
            // their own.
            if (room.Options.IsVisible && _RefuseJoin(room, client) is null)
            {
                _Join(room, client);
                return true;
            }
        }

        client.Enqueue(static c => c.RaiseJoinRandomFailed(IMultiplayerController.EErrorCode.NoRandomMatchFound, "NoRandomMatchFound"));
        return true;
    }

    /// <summary>
    /// Brings a user back under the actor number it had. The open and full checks of _RefuseJoin
    /// are not applied, since the inactive member still occupies its seat.
    /// </summary>
    internal bool RejoinRoom(LoopbackMultiplayerController client, string name)
    {
        // Matches on user id and not on the client object, so a new client created for the same
        // user can take the seat over.
        Member? member = m_Rooms.TryGetValue(name, out Room? room)
            ? room.Members.Find(m => m.IsInactive && string.Equals(m.Client.UserId, client.UserId, StringComparison.Ordinal))
            : null;
        if (room is null || member is null)
        {
            IMultiplayerController.EErrorCode code = room is null
                ? IMultiplayerController.EErrorCode.GameDoesNotExist
                : IMultiplayerController.EErrorCode.JoinFailedWithRejoinerNotFound;
            client.Enqueue(c => c.RaiseJoinRoomFailed(code, code.ToString()));
            return true;
        }

        room.Members.Remove(member);
        var back = new Member(client, member.ActorNumber);
        room.Members.Add(back);
        // Add put the member at the end, so the order has to be restored: when 1 returns to a room
        // of 2 and 3, the list 2, 3, 1 becomes 1, 2, 3.
        room.Members.Sort(static (a, b) => a.ActorNumber.CompareTo(b.ActorNumber));
        client.CurrentRoom = room;
        client.Enqueue(static c => c.RaiseJoinedRoom());
        _Broadcast(room, client, (c, m) => c.RaisePlayerEntered(m), back);
        // Negative only if everyone active had gone before. Otherwise the present master stays: if
        // 1 dropped and 2 took over, 1 comes back as an ordinary member.
        if (room.MasterActorNumber < 0)
        {
            _SwitchMaster(room, back);
        }

        return true;
    }

    internal bool LeaveRoom(LoopbackMultiplayerController client)
    {
        Room? room = client.CurrentRoom;
        Member? member = room?.Members.Find(m => m.Client == client && !m.IsInactive);
        if (room is null || member is null)
        {
            return false;
        }

        room.Members.Remove(member);
        // Cleared at once, while the left-room event is still queued; the client's IsLeaving flag
        // covers the time between.
        client.CurrentRoom = null;
        client.Enqueue(static c => c.RaiseLeftRoom());
        _AfterMemberGone(room, member);
        return true;
    }

    /// <summary>The client's connection is lost: it becomes inactive in its room (while the room keeps players).</summary>
    public void DropConnection(LoopbackMultiplayerController client, ERoomDisconnectCause cause = ERoomDisconnectCause.ClientTimeout)
    {
        ArgumentNullException.ThrowIfNull(client);
        // Kept in a local because CurrentRoom is cleared before the member is looked up.
        Room? room = client.CurrentRoom;
        client.Connected = false;
        client.CurrentRoom = null;
        // The dropped client gets this event alone, with no left-room event. Whatever was queued
        // for it earlier is still raised first.
        client.Enqueue(c => c.RaiseDisconnected(cause, cause.ToString()));
        Member? member = room?.Members.Find(m => m.Client == client && !m.IsInactive);
        if (room is null || member is null)
        {
            return;
        }

        // PlayerTtl is only compared with zero and no time is counted: any other value keeps the
        // seat for RejoinRoom for as long as the room exists.
        if (room.Options.PlayerTtl != 0)
        {
            member.IsInactive = true;
        }
        else
        {
            room.Members.Remove(member);
        }

        _AfterMemberGone(room, member);
    }

    /// <summary>
    /// Accepted from the master alone. No event is queued, so other members see the new settings
    /// only by calling GetRoomOptions.
    /// </summary>
    internal bool SetRoomOptions(LoopbackMultiplayerController client, NetworkRoomOptions options)
    {
        Room? room = client.CurrentRoom;
        if (room is null || room.MasterActorNumber != client.ActorNumber)
        {
            return false;
        }

        room.Options = options.Clone();
        return true;
    }

    internal bool SetMasterClient(LoopbackMultiplayerController client, NetworkPlayer player)
    {
        Room? room = client.CurrentRoom;
        if (room is null || room.MasterActorNumber != client.ActorNumber)
        {
            return false;
        }

        // An inactive or unknown actor number is refused, so the role cannot go to a member who
        // receives no events.
        Member? target = room.Members.Find(m => m.ActorNumber == player.ActorNumber && !m.IsInactive);
        if (target is null)
        {
            return false;
        }

        _SwitchMaster(room, target);
        return true;
    }

    internal bool Send(LoopbackMultiplayerController client, NetworkMessage message, int[]? receivers)
    {
        Room? room = client.CurrentRoom;
        if (room is null || !client.Connected)
        {
            return false;
        }

        // Reports success although nothing is queued, so the sender cannot tell the message was
        // dropped. Code 200 still passes, 201 does not.
        if (message.Code > MAX_USER_CODE)
        {
            return true;
        }

        // The service stamps the sender: whatever the message claims is replaced.
        NetworkMessage stamped = message.WithSender(client.ActorNumber);
        foreach (Member m in room.Members)
        {
            // Null receivers means all other active members, while an empty array reaches nobody.
            // The sender is skipped even when its own number is listed.
            if (m.IsInactive || m.Client == client || (receivers is not null && Array.IndexOf(receivers, m.ActorNumber) < 0))
            {
                continue;
            }

            // Counts once per receiver, at queueing time: one message to three other active
            // members adds 3.
            MessagesSent++;
            m.Client.Enqueue(c => c.RaiseMessage(stamped));
        }

        return true;
    }

    internal NetworkPlayer[] GetRoomPlayers(LoopbackMultiplayerController viewer)
    {
        Room? room = viewer.CurrentRoom;
        if (room is null)
        {
            return [];
        }

        var players = new NetworkPlayer[room.Members.Count];
        for (int i = 0; i < players.Length; i++)
        {
            players[i] = _Snapshot(room, room.Members[i], viewer);
        }

        return players;
    }

    /// <summary>
    /// Describes a member as one viewer sees it: the second argument is true only for the viewer's
    /// own client, and the master flag is worked out from the room at the moment of the call.
    /// </summary>
    internal static NetworkPlayer _Snapshot(Room room, Member member, LoopbackMultiplayerController viewer) =>
        new(member.ActorNumber, member.Client == viewer, member.Client.UserId, member.Client.DisplayName, member.ActorNumber == room.MasterActorNumber, member.IsInactive);

    /// <summary>
    /// Null means the join may go ahead. The user id is checked first, so someone who already has a
    /// seat learns that even when the room is also closed or full.
    /// </summary>
    static IMultiplayerController.EErrorCode? _RefuseJoin(Room room, LoopbackMultiplayerController client)
    {
        if (room.Members.Exists(m => string.Equals(m.Client.UserId, client.UserId, StringComparison.Ordinal)))
        {
            // Tells a caller whose old seat is inactive, and who can therefore use RejoinRoom,
            // from one whose user id is still active in the room.
            return room.Members.Exists(m => m.IsInactive && string.Equals(m.Client.UserId, client.UserId, StringComparison.Ordinal))
                ? IMultiplayerController.EErrorCode.JoinFailedFoundInactiveJoiner
                : IMultiplayerController.EErrorCode.JoinFailedFoundActiveJoiner;
        }

        if (!room.Options.IsOpen)
        {
            return IMultiplayerController.EErrorCode.GameClosed;
        }

        // Inactive members count too: with MaxPlayers 4, three active and one inactive member make
        // the room full.
        return room.Members.Count >= room.Options.MaxPlayers ? IMultiplayerController.EErrorCode.GameFull : null;
    }

    void _Join(Room room, LoopbackMultiplayerController client)
    {
        Member member = _AddMember(room, client);
        client.Enqueue(static c => c.RaiseJoinedRoom());
        _Broadcast(room, client, (c, m) => c.RaisePlayerEntered(m), member);
    }

    static Member _AddMember(Room room, LoopbackMultiplayerController client)
    {
        var member = new Member(client, room.NextActorNumber++);
        room.Members.Add(member);
        client.CurrentRoom = room;
        client.ActorNumber = member.ActorNumber;
        return member;
    }

    /// <summary>
    /// Shared end of leaving and dropping. The caller must already have removed the member or
    /// marked it inactive, otherwise it could be picked as its own successor.
    /// </summary>
    void _AfterMemberGone(Room room, Member gone)
    {
        // Queued before any master switch, so the remaining members hear of the departure before
        // they hear of the new master.
        _Broadcast(room, gone.Client, (c, m) => c.RaisePlayerLeft(m), gone);
        if (room.MasterActorNumber == gone.ActorNumber)
        {
            // The first active entry of the sorted list, so the lowest active actor number
            // inherits the role.
            Member? next = room.Members.Find(static m => !m.IsInactive);
            room.MasterActorNumber = -1;
            if (next is not null)
            {
                _SwitchMaster(room, next);
            }
        }

        // With members left but none active, EmptyRoomTtl decides: zero removes the room now, any
        // other value keeps it, without a timer, so that RejoinRoom can still find it.
        if (room.Members.Count == 0 || (room.ActiveCount == 0 && room.Options.EmptyRoomTtl == 0))
        {
            m_Rooms.Remove(room.Name);
            m_RoomOrder.Remove(room);
        }
    }

    void _SwitchMaster(Room room, Member newMaster)
    {
        room.MasterActorNumber = newMaster.ActorNumber;
        foreach (Member m in room.Members)
        {
            if (!m.IsInactive)
            {
                // Goes to every active member, the new master included. The snapshot is taken when
                // the event is raised: if the role moves from 1 to 2 and then to 3 before a client
                // is serviced, its first event names 2 with the master flag already false.
                m.Client.Enqueue(c => c.RaiseMasterSwitched(_Snapshot(room, newMaster, c)));
            }
        }
    }

    // Events about one member go to every other active member, as each of them sees it.
    static void _Broadcast(Room room, LoopbackMultiplayerController except, Action<LoopbackMultiplayerController, NetworkPlayer> raise, Member about)
    {
        foreach (Member m in room.Members)
        {
            if (m.IsInactive || m.Client == except)
            {
                continue;
            }

            LoopbackMultiplayerController target = m.Client;
            // The snapshot is built inside the delegate, for the receiving client, so its flags
            // reflect the room when the event is raised and not when it was queued.
            target.Enqueue(c => raise(c, _Snapshot(room, about, c)));
        }
    }
}

/// <summary>One device's client of a <see cref="LoopbackRoomService"/>.</summary>
public sealed class LoopbackMultiplayerController : MultiplayerControllerEvents, IMultiplayerController
{
    readonly LoopbackRoomService m_Service;
    /// <summary>
    /// First in, first out, which gives each client its events in the order the service produced
    /// them.
    /// </summary>
    readonly Queue<Action<LoopbackMultiplayerController>> m_Pending = new();
    string? m_Region = "loopback";

    internal LoopbackMultiplayerController(LoopbackRoomService service, string userId, string displayName)
    {
        m_Service = service;
        UserId = userId;
        DisplayName = displayName;
    }

    public string UserId { get; }

    public string DisplayName { get; }

    public bool Connected { get; internal set; }

    internal LoopbackRoomService.Room? CurrentRoom { get; set; }

    internal int ActorNumber { get; set; } = -1;

    /// <summary>Events waiting for this client to be serviced.</summary>
    public int PendingEvents => m_Pending.Count;

    /// <summary>Raises this client's queued events in order (events raised meanwhile wait for the next call).</summary>
    public int Service()
    {
        // The count is fixed before the loop, so a handler that queues another event on this
        // client cannot keep the call running forever.
        int n = m_Pending.Count;
        for (int i = 0; i < n; i++)
        {
            // The event leaves the queue before it runs. If a handler throws, that event is gone
            // and the later ones stay for the next call.
            m_Pending.Dequeue()(this);
        }

        return n;
    }

    internal void Enqueue(Action<LoopbackMultiplayerController> raise) => m_Pending.Enqueue(raise);

    /// <summary>
    /// False only when already connected, and such a call is not counted as an attempt. An
    /// unreachable service still gives true, followed by a disconnected event.
    /// </summary>
    public bool Connect()
    {
        if (Connected)
        {
            return false;
        }

        m_Service.ConnectAttempts++;
        if (m_Service.Unreachable)
        {
            Enqueue(static c => c.RaiseDisconnected(ERoomDisconnectCause.ExceptionOnConnect, "ExceptionOnConnect"));
            return true;
        }

        Connected = true;
        Enqueue(static c => c._RaiseConnected());
        Enqueue(static c => c._RaiseConnectedToMaster());
        return true;
    }

    /// <summary>
    /// Restores the connection only; returning to a room takes a separate RejoinRoom call.
    /// </summary>
    public bool Reconnect() => Connect();

    public void Disconnect()
    {
        if (!Connected)
        {
            return;
        }

        if (CurrentRoom is not null)
        {
            // A deliberate disconnect gives up the seat whatever PlayerTtl says, unlike
            // DropConnection. The left-room event is queued ahead of the disconnected one.
            m_Service.LeaveRoom(this);
        }

        Connected = false;
        Enqueue(static c => c.RaiseDisconnected(ERoomDisconnectCause.DisconnectByClientLogic, "DisconnectByClientLogic"));
    }

    public bool IsConnectedAndReady() => Connected;

    public string? GetRegion() => m_Region;

    /// <summary>
    /// Stored for GetRegion only; rooms and matchmaking here do not depend on it.
    /// </summary>
    public void SetRegion(string regionCode) => m_Region = regionCode;

    /// <summary>
    /// A leave was asked for and its left-room event is not raised yet: as the hosted service's client,
    /// room requests are refused until the leave is through.
    /// </summary>
    public bool IsLeaving { get; private set; }

    public bool CreateRoom(string name, NetworkRoomOptions roomOptions) => _CanRequestRoom() && m_Service.CreateRoom(this, name, roomOptions);

    public bool JoinRoom(string name) => _CanRequestRoom() && m_Service.JoinRoom(this, name);

    public bool JoinRandomRoom() => _CanRequestRoom() && m_Service.JoinRandomRoom(this);

    public bool RejoinRoom(string name) => _CanRequestRoom() && m_Service.RejoinRoom(this, name);

    public bool LeaveRoom()
    {
        if (CurrentRoom is null || !m_Service.LeaveRoom(this))
        {
            return false;
        }

        // Can be set after the service call because the left-room event was only queued there, so
        // RaiseLeftRoom cannot have cleared the flag yet.
        IsLeaving = true;
        return true;
    }

    /// <summary>
    /// Guards all four ways into a room. LeaveRoom followed by JoinRoom without a Service call
    /// between them gives false, and no failure event is queued.
    /// </summary>
    bool _CanRequestRoom() => Connected && CurrentRoom is null && !IsLeaving;

    public string? GetRoomName() => CurrentRoom?.Name;

    public bool IsInRoom() => CurrentRoom is not null;

    public NetworkPlayer[] GetRoomPlayers() => m_Service.GetRoomPlayers(this);

    public NetworkRoomOptions? GetRoomOptions() => CurrentRoom?.Options.Clone();

    public bool SetRoomOptions(NetworkRoomOptions roomOptions) => m_Service.SetRoomOptions(this, roomOptions);

    public bool SetMasterClient(NetworkPlayer player) => m_Service.SetMasterClient(this, player);

    public bool SendMessage(NetworkMessage message) => m_Service.Send(this, message, null);

    public bool SendMessage(NetworkMessage message, int[] receivers) => m_Service.Send(this, message, receivers);

    public NetworkPlayer? GetLocalPlayer()
    {
        LoopbackRoomService.Room? room = CurrentRoom;
        LoopbackRoomService.Member? me = room?.Members.Find(m => m.Client == this);

        // Outside a room this device is still a player, with no actor number yet, as the room service's client has it.
        return room is null || me is null ? new NetworkPlayer(-1, true, UserId, DisplayName, false, false) : LoopbackRoomService._Snapshot(room, me, this);
    }

    /// <summary>
    /// Finds inactive members as well, so a result does not mean the player is currently connected.
    /// </summary>
    public NetworkPlayer? GetPlayer(string? playerId)
    {
        LoopbackRoomService.Room? room = CurrentRoom;
        LoopbackRoomService.Member? member = room?.Members.Find(m => string.Equals(m.Client.UserId, playerId, StringComparison.Ordinal));
        return room is null || member is null ? null : LoopbackRoomService._Snapshot(room, member, this);
    }

    /// <summary>
    /// Values outside the enum become Unknown: 13 gives GameFull, 99 gives Unknown.
    /// </summary>
    public IMultiplayerController.EErrorCode ParseErrorCode(short errorCode) =>
        Enum.IsDefined((IMultiplayerController.EErrorCode)errorCode) ? (IMultiplayerController.EErrorCode)errorCode : IMultiplayerController.EErrorCode.Unknown;

    /// <summary>
    /// An undefined code becomes None, so None alone does not tell whether the code was recognised.
    /// </summary>
    public ERoomDisconnectCause ParseDisconnectCause(int disconnectCode) =>
        Enum.IsDefined((ERoomDisconnectCause)disconnectCode) ? (ERoomDisconnectCause)disconnectCode : ERoomDisconnectCause.None;

    public double GetSyncedTime() => m_Service.Clock();

    internal void RaiseCreatedRoom() => _RaiseCreatedRoom();

    internal void RaiseCreateRoomFailed(IMultiplayerController.EErrorCode code, string message) => _RaiseCreateRoomFailed(code, message);

    internal void RaiseJoinedRoom() => _RaiseJoinedRoom();

    internal void RaiseJoinRoomFailed(IMultiplayerController.EErrorCode code, string message) => _RaiseJoinRoomFailed(code, message);

    internal void RaiseJoinRandomFailed(IMultiplayerController.EErrorCode code, string message) => _RaiseJoinRandomFailed(code, message);

    internal void RaiseLeftRoom()
    {
        // Cleared before subscribers run, so a left-room handler can create or join the next room
        // straight away.
        IsLeaving = false;
        _RaiseLeftRoom();
    }

    internal void RaisePlayerEntered(NetworkPlayer player) => _RaisePlayerEntered(player);

    internal void RaisePlayerLeft(NetworkPlayer player) => _RaisePlayerLeft(player);

    internal void RaiseMasterSwitched(NetworkPlayer player) => _RaiseMasterSwitched(player);

    internal void RaiseMessage(NetworkMessage message) => _RaiseMessage(message);

    internal void RaiseDisconnected(ERoomDisconnectCause cause, string reason) => _RaiseDisconnected(cause, reason);
}
