using Tazun.Logic;
using Tazun.RoomService.Protocol;
using Vesk.Debugging;
using Vesk.Network;

namespace Tazun.Network;

/// <summary>
/// The game's multiplayer front. Hands out the current controller (the do-nothing one while local), queues
/// received messages until the phase logic drains them, says whether this device is master, reconnects
/// after a lost connection, opens and closes the room and hands the master role over.
/// </summary>
public sealed class TazunMultiplayer
{
    const string CHANNEL = "TazunMultiplayer";
    const float RECONNECT_INTERVAL = 1f;

    readonly IMultiplayerController? m_MultiplayerController;
    readonly IMultiplayerController m_MockMultiplayerController = new MockMultiplayerController();
    readonly Queue<NetworkMessage> m_QueuedEvents = new();
    readonly Func<double> m_Realtime;
    bool m_Local;
    double m_LastReconnectExecuteTimestamp = -1;
    double m_NextReconnectScheduleTimestamp = -1;
    bool m_ReconnectSuspended;

    /// <summary>A front without networking: always local and master, with an empty queue (simulated games).</summary>
    public TazunMultiplayer()
    {
        m_Local = true;
        m_Realtime = static () => 0;
    }

    /// <summary>A networked front over <paramref name="networkedController"/>; starts not local.</summary>
    /// <param name="networkedController">the room service's controller this front forwards to</param>
    /// <param name="realtimeSinceStartup">real seconds since the application started, for the reconnect timer</param>
    public TazunMultiplayer(IMultiplayerController networkedController, Func<double> realtimeSinceStartup)
    {
        m_MultiplayerController = networkedController ?? throw new ArgumentNullException(nameof(networkedController));
        m_Realtime = realtimeSinceStartup ?? throw new ArgumentNullException(nameof(realtimeSinceStartup));
        m_Local = false;
        m_MultiplayerController.OnMessageReceivedEvent += _OnMultiplayerMessageReceivedEvent;
        m_MultiplayerController.OnDisconnectedEvent += _OnDisconnected;
        m_MultiplayerController.OnConnectedEvent += _OnConnected;
        m_MultiplayerController.OnJoinedRoomEvent += _OnJoinedRoom;
        m_MultiplayerController.OnLeftRoomEvent += _OnLeftRoom;
    }

    /// <summary>The do-nothing controller while local or without networking, else the networked one.</summary>
    public IMultiplayerController Controller =>
        m_Local || m_MultiplayerController is null ? m_MockMultiplayerController : m_MultiplayerController;

    public bool IsLocal => m_Local;

    public bool HasNetworking => m_MultiplayerController is not null;

    /// <summary>Messages received and not yet taken.</summary>
    public int QueuedMessageCount => m_QueuedEvents.Count;

    /// <summary>
    /// True from joining a room as a non-master until the master's whole game (code 1) was accepted:
    /// the only time a whole game may replace this device's game.
    /// </summary>
    public bool AwaitingWholeGame { get; private set; }

    /// <summary>
    /// True from the moment a received tree failed half way on this device until the master's whole game
    /// (a resync) has been taken in: the game must not go on from a half-applied state meanwhile.
    /// </summary>
    public bool AwaitingResync => m_Resync is not null;

    /// <summary>The root whose execution failed, while a resync is awaited.</summary>
    public ActionKey? ResyncFailedRoot => m_Resync?.FailedRoot;

    /// <summary>Game time at which this device last asked the master for a resync.</summary>
    public double ResyncRequestedAt => m_Resync?.RequestedAt ?? double.NegativeInfinity;

    /// <summary>On the master: a member asked for the whole game and has not been answered yet.</summary>
    public bool ResyncRequested { get; set; }

    /// <summary>On the master: game time of the last whole game sent to everyone.</summary>
    public double LastResyncSentAt { get; set; } = double.NegativeInfinity;

    sealed class ResyncState
    {
        public required ActionKey? FailedRoot;
        public double RequestedAt = double.NegativeInfinity;
    }

    ResyncState? m_Resync;

    /// <summary>This device stops until the master's whole game arrives (see <see cref="AwaitingResync"/>).</summary>
    public void BeginResync(ActionKey? failedRoot) => m_Resync ??= new ResyncState { FailedRoot = failedRoot };

    /// <summary>The request for a resync was sent at <paramref name="time"/>.</summary>
    public void NoteResyncRequested(double time)
    {
        if (m_Resync is not null)
        {
            m_Resync.RequestedAt = time;
        }
    }

    /// <summary>The master's whole game was taken in (or this device sent its own as the new master).</summary>
    public void EndResync() => m_Resync = null;

    public void SetLocal(bool local)
    {
        m_Local = local;
        if (local)
        {
            // Messages of a previous room must never reach the next game.
            m_QueuedEvents.Clear();
            AwaitingWholeGame = false;
            m_Resync = null;
            ResyncRequested = false;
        }
    }

    /// <summary>
    /// The oldest received message, or null when local or nothing is queued. While a resync is awaited only
    /// the whole-game messages are taken; the others stay queued, in order, for the restored game.
    /// </summary>
    public NetworkMessage? DequeueNetworkMessage()
    {
        if (m_Local || m_QueuedEvents.Count == 0)
        {
            return null;
        }

        if (m_Resync is null)
        {
            return m_QueuedEvents.Dequeue();
        }

        NetworkMessage? taken = null;
        int count = m_QueuedEvents.Count;
        for (int i = 0; i < count; i++)
        {
            NetworkMessage message = m_QueuedEvents.Dequeue();
            if (taken is null && message.Code != (byte)ENetworkMessageType.Action)
            {
                taken = message;
                continue;
            }

            m_QueuedEvents.Enqueue(message);
        }

        return taken;
    }

    public bool IsMaster()
    {
        if (m_Local || m_MultiplayerController is null)
        {
            return true;
        }

        return m_MultiplayerController.GetLocalPlayer()?.IsMasterClient ?? false;
    }

    /// <summary>The room member with that actor number, or null.</summary>
    public NetworkPlayer? GetPlayerByActorNumber(int actorNumber)
    {
        NetworkPlayer[] players = Controller.GetRoomPlayers();
        for (int i = 0; i < players.Length; i++)
        {
            if (players[i].ActorNumber == actorNumber)
            {
                return players[i];
            }
        }

        return null;
    }

    /// <summary>The whole game was taken in; later ones are refused until the next join.</summary>
    public void AcceptedWholeGame() => AwaitingWholeGame = false;

    /// <summary>
    /// Moves the connection to another region: disconnects now and connects again from <see cref="Tick"/> once
    /// the old connection has closed (a connect asked while it closes is refused), for at most
    /// <see cref="REGION_SWITCH_SECONDS"/>. Staying in the region it is connected to changes nothing.
    /// </summary>
    public void SwitchRegion(string regionCode)
    {
        if (m_MultiplayerController is not { } controller)
        {
            return;
        }

        if (controller.IsConnectedAndReady() && string.Equals(controller.GetRegion(), regionCode, StringComparison.Ordinal))
        {
            return;
        }

        controller.SetRegion(regionCode ?? string.Empty);
        controller.Disconnect();
        m_RegionSwitchUntil = m_Realtime() + REGION_SWITCH_SECONDS;
    }

    /// <summary>How long a region switch keeps asking for the new connection.</summary>
    public const double REGION_SWITCH_SECONDS = 15;

    double m_RegionSwitchUntil = -1;

    /// <summary>Pumps the networked controller's events and runs the reconnect timer; the application root calls it every frame.</summary>
    public void Tick()
    {
        if (m_MultiplayerController is IServicedController serviced)
        {
            serviced.Service();
        }

        if (m_RegionSwitchUntil >= 0 && m_MultiplayerController is { } switching)
        {
            if (switching.IsConnectedAndReady())
            {
                m_RegionSwitchUntil = -1;
            }
            else if (m_Realtime() > m_RegionSwitchUntil)
            {
                m_RegionSwitchUntil = -1;
                M.LogWarning(CHANNEL, "The room service did not answer in the new region");
            }
            else
            {
                switching.Connect();
            }
        }

        if (m_MultiplayerController is null || m_NextReconnectScheduleTimestamp < 0)
        {
            return;
        }

        double now = m_Realtime();
        if (now >= m_NextReconnectScheduleTimestamp)
        {
            m_NextReconnectScheduleTimestamp = -1;
            m_LastReconnectExecuteTimestamp = now;

            // Straight to the networked controller, so the connection comes back also while local.
            m_MultiplayerController.Reconnect();
        }
    }

    /// <summary>True while the player was told the connection failed: no attempt is made until <see cref="RetryReconnect"/>.</summary>
    public bool ReconnectSuspended => m_ReconnectSuspended;

    /// <summary>Stops the automatic reconnect (the connection-failed popup is up); a retry starts it again.</summary>
    public void SuspendReconnect()
    {
        m_ReconnectSuspended = true;
        m_NextReconnectScheduleTimestamp = -1;
    }

    /// <summary>The automatic reconnect runs again (the game was left); the next attempt follows the usual schedule.</summary>
    public void ResumeReconnect()
    {
        if (!m_ReconnectSuspended)
        {
            return;
        }

        m_ReconnectSuspended = false;
        if (m_MultiplayerController is { } controller && !controller.IsConnectedAndReady() && m_NextReconnectScheduleTimestamp < 0)
        {
            m_NextReconnectScheduleTimestamp = m_LastReconnectExecuteTimestamp + RECONNECT_INTERVAL;
        }
    }

    /// <summary>The player's retry: the automatic reconnect runs again and one attempt starts now.</summary>
    public bool RetryReconnect()
    {
        m_ReconnectSuspended = false;
        if (m_MultiplayerController is null)
        {
            return false;
        }

        m_NextReconnectScheduleTimestamp = -1;
        m_LastReconnectExecuteTimestamp = m_Realtime();
        return m_MultiplayerController.Reconnect();
    }

    public void MakeRoomPrivate()
    {
        NetworkRoomOptions? options = Controller.GetRoomOptions();
        if (options is null)
        {
            return;
        }

        NetworkRoomOptions changed = options.Clone();
        changed.IsOpen = false;
        changed.IsVisible = false;
        changed.PlayerTtl = -1;
        changed.EmptyRoomTtl = 60000;
        Controller.SetRoomOptions(changed);
        M.Log(CHANNEL, "Room has been made private");
    }

    public void MakeRoomPublic()
    {
        NetworkRoomOptions? options = Controller.GetRoomOptions();
        if (options is null)
        {
            return;
        }

        NetworkRoomOptions changed = options.Clone();
        changed.IsOpen = true;
        changed.IsVisible = true;
        changed.PlayerTtl = 5000;
        changed.EmptyRoomTtl = 60000;
        Controller.SetRoomOptions(changed);
        M.Log(CHANNEL, "Room has been made public");
    }

    /// <summary>Hands the master role to the first member that is neither master, inactive nor this device.</summary>
    public void RequestMasterClientSwap()
    {
        NetworkPlayer[] players = Controller.GetRoomPlayers();
        for (int i = 0; i < players.Length; i++)
        {
            NetworkPlayer p = players[i];
            if (!p.IsMasterClient && !p.IsInactive && !p.IsLocal)
            {
                M.LogWarning(CHANNEL, "Master client swap requested, new master will be " + p.UserId);
                Controller.SetMasterClient(p);
                return;
            }
        }
    }

    void _OnMultiplayerMessageReceivedEvent(NetworkMessage message) => m_QueuedEvents.Enqueue(message);

    /// <summary>Why the connection last ended, until it is made again; null while connected or never tried.</summary>
    public ERoomDisconnectCause? LastDisconnectCause => m_LastDisconnectCause;

    /// <summary>The room service does not serve the chosen region: every reconnect ends the same way until another is chosen.</summary>
    public bool RegionUnreachable => m_LastDisconnectCause == ERoomDisconnectCause.InvalidRegion;

    ERoomDisconnectCause? m_LastDisconnectCause;
    int m_RepeatedDisconnects;

    void _OnConnected()
    {
        if (m_RepeatedDisconnects > 0)
        {
            M.Log(CHANNEL, "Connected after " + m_RepeatedDisconnects + " more disconnections (" + m_LastDisconnectCause + ")");
        }

        m_LastDisconnectCause = null;
        m_RepeatedDisconnects = 0;
    }

    void _OnDisconnected(ERoomDisconnectCause cause, string reason)
    {
        // The reconnect loop tries once a second: the same cause again is counted, not logged again.
        if (cause != m_LastDisconnectCause)
        {
            M.LogWarning(CHANNEL, "_OnDisconnected: " + cause);
            m_LastDisconnectCause = cause;
            m_RepeatedDisconnects = 0;
        }
        else if (++m_RepeatedDisconnects == 1)
        {
            M.LogWarning(CHANNEL, "_OnDisconnected: " + cause + " again; repeats are counted, not logged, until the connection is made or its cause changes");
        }

        if (cause != ERoomDisconnectCause.DisconnectByClientLogic && m_NextReconnectScheduleTimestamp < 0 && !m_ReconnectSuspended)
        {
            m_NextReconnectScheduleTimestamp = m_LastReconnectExecuteTimestamp + RECONNECT_INTERVAL;
        }
    }

    void _OnJoinedRoom()
    {
        m_QueuedEvents.Clear();
        AwaitingWholeGame = !IsMaster();
    }

    void _OnLeftRoom()
    {
        m_QueuedEvents.Clear();
        AwaitingWholeGame = false;
        m_Resync = null;
        ResyncRequested = false;
    }
}
