using System.Globalization;
using Tazun.Action;
using Tazun.Data;
using Tazun.Feedback;
using Tazun.Network;
using Tazun.RoomService.Protocol;
using Vesk.Debugging;
using Vesk.Network;
using Vesk.Storage.Serializers;

namespace Tazun.Logic;

/// <summary>
/// The base of the lobby, board and encounter phase logics. Holds the one pipeline every change passes
/// through (stamp, record, execute, present, autosave, send), takes in what other devices send (after
/// checking who sent it and what it holds), and handles the room connection while its phase is active.
/// </summary>
public abstract class GamePhaseLogic
{
    protected const string CHANNEL = "GameLogic";
    const string PHASE_CHANNEL = "GamePhaseLogic";

    protected GameContext? m_GameContext;
    protected MasterClientGameLogic? m_MasterClientGameLogic;
    protected bool m_Rejoining;
    // A rejoin that failed for a passing reason (the service busy or a silo starting) is tried again, each
    // time a little later: a game must not stand still outside its room.
    double m_RejoinRetryAt = double.NaN;
    double m_RejoinRetryDelay;
    const double FIRST_REJOIN_RETRY = 1;
    const double LAST_REJOIN_RETRY = 8;
    IMultiplayerController? m_Subscribed;
    RoomHandlers? m_Handlers;

    // The room-event handlers, made once: a game enters and leaves phases many times.
    sealed class RoomHandlers(GamePhaseLogic logic)
    {
        public readonly System.Action JoinedRoom = logic._HandleJoinedRoom;
        public readonly Action<NetworkPlayer> MasterClientSwitched = logic._OnMultiplayerMasterClientSwitchedEvent;
        public readonly Action<ERoomDisconnectCause, string> Disconnected = logic._OnMultiplayerDisconnectedEvent;
        public readonly System.Action ConnectedToMaster = logic._OnMultiplayerConnectedToMasterEvent;
        public readonly Action<IMultiplayerController.EErrorCode, string> JoinRoomFailed = logic._OnJoinRoomFailedEvent;
        public readonly Action<NetworkPlayer> PlayerEnteredRoom = logic._OnMultiplayerPlayerEnteredRoomEvent;
        public readonly Action<NetworkPlayer> PlayerLeftRoom = logic._OnMultiplayerPlayerLeftRoomEvent;
        public readonly System.Action CreatedRoom = logic._OnMultiplayerRoomCreatedEvent;
        public readonly Action<IMultiplayerController.EErrorCode, string> CreateRoomFailed = logic._OnMultiplayerCreateRoomFailedEvent;
    }

    public MasterClientGameLogic? MasterClientGameLogic => m_MasterClientGameLogic;

    public abstract Game.EPhase GetPhaseType();

    protected abstract MasterClientGameLogic? _CreateMasterClientLogic(GameContext gameContext);

    public abstract void Update(GameContext gameContext);

    public void Enter(GameContext gameContext)
    {
        m_GameContext = gameContext ?? throw new ArgumentNullException(nameof(gameContext));
        IMultiplayerController controller = gameContext.Multiplayer.Controller;
        m_Subscribed = controller;
        RoomHandlers h = m_Handlers ??= new RoomHandlers(this);
        controller.OnJoinedRoomEvent += h.JoinedRoom;
        controller.OnMasterClientSwitchedEvent += h.MasterClientSwitched;
        controller.OnDisconnectedEvent += h.Disconnected;
        controller.OnConnectedToMasterEvent += h.ConnectedToMaster;
        controller.OnJoinRoomFailedEvent += h.JoinRoomFailed;
        controller.OnPlayerEnteredRoomEvent += h.PlayerEnteredRoom;
        controller.OnPlayerLeftRoomEvent += h.PlayerLeftRoom;
        _CreateMasterClientLogicWhenMaster(gameContext);
    }

    public void Exit(GameContext gameContext)
    {
        IMultiplayerController? controller = m_Subscribed;
        if (controller is not null && m_Handlers is { } h)
        {
            controller.OnJoinedRoomEvent -= h.JoinedRoom;
            controller.OnMasterClientSwitchedEvent -= h.MasterClientSwitched;
            controller.OnDisconnectedEvent -= h.Disconnected;
            controller.OnConnectedToMasterEvent -= h.ConnectedToMaster;
            controller.OnJoinRoomFailedEvent -= h.JoinRoomFailed;
            controller.OnPlayerEnteredRoomEvent -= h.PlayerEnteredRoom;
            controller.OnPlayerLeftRoomEvent -= h.PlayerLeftRoom;
            controller.OnCreatedRoomEvent -= h.CreatedRoom;
            controller.OnCreateRoomFailedEvent -= h.CreateRoomFailed;
            m_Subscribed = null;
        }

        _ExitMasterClientLogic(gameContext);
    }

    // Seat state, on the GamePlayer by default; the lobby uses its LobbyPlayer.
    public virtual bool CheckAndClearPlayerLogicStateChanged(GameContext gameContext, string? playerId) =>
        gameContext.GameData.GetGamePlayerFromId(playerId)?.CheckAndClearLogicStateChanged() ?? false;

    public virtual int GetPlayerLogicStateIndex(GameContext gameContext, string? playerId) =>
        gameContext.GameData.GetGamePlayerFromId(playerId)?.LogicStateIndex ?? 0;

    public virtual void ACTION_SetPlayerLogicState(GameContext gameContext, string? playerId, int logicStateIndex) =>
        gameContext.GameData.GetGamePlayerFromId(playerId)?.ACTION_SetLogicState(logicStateIndex);

    /// <summary>The seats' player ids in seat order (null for an empty seat).</summary>
    public virtual string?[] GetPlayerIds(GameContext gameContext)
    {
        GamePlayer?[]? players = gameContext.GameData.Players;
        if (players is null)
        {
            return [];
        }

        string?[] ids = new string?[players.Length];
        for (int i = 0; i < players.Length; i++)
        {
            ids[i] = players[i]?.PlayerId;
        }

        return ids;
    }

    public int GetPlayerIndexForId(GameContext gameContext, string? playerId) =>
        Array.IndexOf(GetPlayerIds(gameContext), playerId);

    /// <summary>The board pipeline: stamp, record in the game history, execute, present, autosave, send.</summary>
    public virtual void RegisterAction(GameContext gameContext, BaseAction action, bool replicate)
    {
        if (replicate)
        {
            action.SetTimestamp(gameContext.TimeProvider.GetTime());
        }

        gameContext.GameData.RegisterAction(action);
        _DoAction(gameContext, action, replicate);
        if (gameContext.FeedbackController is not null)
        {
            _CreateFeedback(gameContext, action);
        }

        _SaveGame(gameContext);
        _ReplicateAction(gameContext, action, replicate);
    }

    /// <summary>Executes a tree parent first; the originator draws an id after each action's own Do.</summary>
    public void _DoAction(GameContext gameContext, BaseAction action, bool replicate)
    {
        if (replicate)
        {
            action.SetTimestamp(gameContext.TimeProvider.GetTime());
            if (action.ActionId != BaseAction.DEFAULT_ACTION_ID)
            {
                throw new InvalidOperationException(string.Format(
                    CultureInfo.InvariantCulture,
                    "Action #{0}: action was already executed. Executing an action multiple times can lead to serious consequences, you shouldn't be doing that.",
                    action.ActionId));
            }
        }

        action.Do(gameContext, replicate);
        if (!gameContext.GameData.IsSimulation)
        {
            m_MasterClientGameLogic?.RegisterAnalytics(gameContext, action);
        }

        if (replicate)
        {
            action.ActionId = gameContext.GameData.GenerateUniqueActionId(gameContext.Random);
        }

        ConsequenceList consequences = action.Consequences;
        for (int i = 0; i < consequences.Count; i++)
        {
            _DoAction(gameContext, consequences[i], replicate);
        }
    }

    /// <summary>One presentation proxy per action of the tree, in execution order, in the sequential queue.</summary>
    protected virtual void _CreateFeedback(GameContext gameContext, BaseAction action)
    {
        FeedbackController? controller = gameContext.FeedbackController;
        if (controller is null)
        {
            return;
        }

        controller.Append(ActionPresentation.CreateProxy(gameContext, action, false));
        ConsequenceList consequences = action.Consequences;
        for (int i = 0; i < consequences.Count; i++)
        {
            _CreateFeedback(gameContext, consequences[i]);
        }
    }

    /// <summary>Autosaves outside simulations. A failing save is logged and never stops replication.</summary>
    protected virtual void _SaveGame(GameContext gameContext)
    {
        if (gameContext.GameData.IsSimulation)
        {
            return;
        }

        try
        {
            gameContext.Host.SaveGame(gameContext);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            M.LogError(CHANNEL, "Autosave failed: " + e.Message);
        }
    }

    /// <summary>Sends a locally originated tree to the other devices (code 0). Nothing offline.</summary>
    protected virtual void _ReplicateAction(GameContext gameContext, BaseAction action, bool replicate)
    {
        if (replicate)
        {
            gameContext.OriginatedActionObserver?.Invoke(gameContext, action);
        }

        if (!replicate || gameContext.GameData.IsSimulation)
        {
            return;
        }

        IMultiplayerController controller = gameContext.Multiplayer.Controller;
        if (!controller.IsInRoom())
        {
            return;
        }

        byte[] payload = GameJson.Shared.Serialize(action);
        controller.SendMessage(new NetworkMessage((byte)ENetworkMessageType.Action, payload));
    }

    /// <summary>
    /// Takes in the queued messages until the queue is empty (false) or a message changed the phase (true:
    /// the rest waits for the new phase logic). A bad or unauthorised message is logged and dropped.
    /// </summary>
    protected virtual bool _ReceiveIncomingActions(GameContext gameContext)
    {
        if (_TendResync(gameContext))
        {
            return true;
        }

        while (true)
        {
            NetworkMessage? message = gameContext.Multiplayer.DequeueNetworkMessage();
            if (message is null)
            {
                return false;
            }

            try
            {
                if (_HandleMessage(gameContext, message))
                {
                    // The messages behind a whole game that replaces this one belong to the restored game.
                    return true;
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A received tree that fails half way may leave this device apart from the others;
                // say so loudly, but never stop the frame loop.
                M.LogError(CHANNEL, "Received message (code " + message.Code.ToString(CultureInfo.InvariantCulture) + ") failed: " + e);
            }

            GameLogic? logic = gameContext.GameLogic;
            if (logic is not null && logic.CheckPhaseLogicState(gameContext))
            {
                return true;
            }
        }
    }

    /// <summary>Takes one message; true when it handed a whole game to the host to replace this one.</summary>
    bool _HandleMessage(GameContext gameContext, NetworkMessage message)
    {
        NetworkPlayer? sender = _CheckSender(gameContext, message);
        if (sender is null)
        {
            return false;
        }

        switch (message.Code)
        {
            case (byte)ENetworkMessageType.ActionHistory:
                Game? game = _ReadWholeGame(gameContext, message, sender);
                if (game is not null)
                {
                    _OnWholeGameReceived(gameContext, game);

                    // Adopted in place (a lobby) the intake goes on; otherwise the game is being replaced.
                    return !ReferenceEquals(gameContext.GameData, game);
                }

                break;
            case (byte)ENetworkMessageType.Action:
                BaseAction? action = _ReadReceivedAction(gameContext, message, sender);
                if (action is null)
                {
                    break;
                }

                // The lobby is its own state (nothing rebuilds it by replay): the master keeps what it was
                // before the tree, in case the tree fails half way and the room must be set back to it.
                byte[]? before = GetPhaseType() == Game.EPhase.Lobby && gameContext.Multiplayer.IsMaster()
                    ? GameJson.Shared.Serialize(gameContext.GameData)
                    : null;
                try
                {
                    RegisterAction(gameContext, action, false);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    // Checked whole, and still failed while it ran: never carry on half-applied.
                    M.LogError(CHANNEL, "Received " + action.Type + " failed half way (" + e.GetType().Name + ": " + e.Message + "); the game is taken whole from the master");
                    gameContext.Multiplayer.BeginResync(ActionKey.Of(action));
                    return gameContext.Multiplayer.IsMaster()
                        ? _ResyncAsMaster(gameContext, before is null ? null : GameJson.Shared.Deserialize<Game>(before))
                        : _RequestResync(gameContext);
                }

                break;
            case (byte)ENetworkMessageType.WholeGameRequest:
                if (!gameContext.Multiplayer.IsMaster())
                {
                    _Drop(message, "only the master answers a request for the whole game");
                    break;
                }

                M.LogWarning(CHANNEL, "Member " + sender.UserId + " asked for the whole game");
                gameContext.Multiplayer.ResyncRequested = true;
                return _TendResync(gameContext);
            case (byte)ENetworkMessageType.WholeGameResync:
                Game? resync = _ReadResync(gameContext, message, sender);
                if (resync is not null)
                {
                    gameContext.Multiplayer.EndResync();
                    _OnWholeGameReceived(gameContext, resync);
                    return !ReferenceEquals(gameContext.GameData, resync);
                }

                break;
            default:
                break;
        }

        return false;
    }

    /// <summary>
    /// The resync's share of a frame: the master answers a pending request (at most once per
    /// <see cref="WholeGameResync.MIN_SECONDS_BETWEEN_RESYNCS"/>); a device still waiting asks again now
    /// and then, and one that became master meanwhile sends its own game. True when the game is being
    /// replaced (the intake stops for this frame).
    /// </summary>
    bool _TendResync(GameContext gameContext)
    {
        TazunMultiplayer multiplayer = gameContext.Multiplayer;
        double now = gameContext.TimeProvider.GetTime();
        if (multiplayer.AwaitingResync)
        {
            if (multiplayer.IsMaster())
            {
                return _ResyncAsMaster(gameContext, null);
            }

            if (now - multiplayer.ResyncRequestedAt >= WholeGameResync.REQUEST_AGAIN_AFTER)
            {
                WholeGameResync.Request(gameContext);
            }

            return false;
        }

        if (multiplayer.ResyncRequested && multiplayer.IsMaster() && now - multiplayer.LastResyncSentAt >= WholeGameResync.MIN_SECONDS_BETWEEN_RESYNCS)
        {
            WholeGameResync.Send(gameContext, gameContext.GameData);
        }

        return false;
    }

    bool _RequestResync(GameContext gameContext)
    {
        WholeGameResync.Request(gameContext);
        return true;
    }

    /// <summary>
    /// The master's own copy failed half way: its game without the failing root (or, in the lobby, as it
    /// was before the tree) goes to everyone and replaces the master's own.
    /// </summary>
    bool _ResyncAsMaster(GameContext gameContext, Game? before)
    {
        TazunMultiplayer multiplayer = gameContext.Multiplayer;
        Game? clean = before ?? WholeGameResync.CopyWithout(gameContext.GameData, multiplayer.ResyncFailedRoot);
        if (clean is null)
        {
            // Nothing sound to send: stay stopped rather than play on half-applied.
            return true;
        }

        WholeGameResync.Send(gameContext, clean);
        multiplayer.EndResync();
        _OnWholeGameReceived(gameContext, clean);
        return !ReferenceEquals(gameContext.GameData, clean);
    }

    /// <summary>A whole game from the master: the running game is torn down and the received one restored.</summary>
    protected virtual void _OnWholeGameReceived(GameContext gameContext, Game game) =>
        gameContext.Host.RestoreReceivedGame(gameContext, game);

    /// <summary>The room member who sent the message, or null (logged) when it is unknown or this device.</summary>
    static NetworkPlayer? _CheckSender(GameContext gameContext, NetworkMessage message)
    {
        NetworkPlayer? sender = gameContext.Multiplayer.GetPlayerByActorNumber(message.SenderActorNumber);
        if (sender is null || sender.IsLocal)
        {
            _Drop(message, "sender " + message.SenderActorNumber.ToString(CultureInfo.InvariantCulture) + " is not another member of the room");
            return null;
        }

        return sender;
    }

    static Game? _ReadWholeGame(GameContext gameContext, NetworkMessage message, NetworkPlayer sender)
    {
        if (!sender.IsMasterClient)
        {
            _Drop(message, "a whole game is accepted only from the master client, not from " + sender.UserId);
            return null;
        }

        if (!gameContext.Multiplayer.AwaitingWholeGame)
        {
            _Drop(message, "no whole game was awaited");
            return null;
        }

        Game? game = _ReadGame(gameContext, message);
        if (game is null)
        {
            return null;
        }

        gameContext.Multiplayer.AcceptedWholeGame();
        return game;
    }

    /// <summary>A resync (code 3): only from the master; checked whole before it replaces anything.</summary>
    static Game? _ReadResync(GameContext gameContext, NetworkMessage message, NetworkPlayer sender)
    {
        if (!sender.IsMasterClient)
        {
            _Drop(message, "a whole game is accepted only from the master client, not from " + sender.UserId);
            return null;
        }

        return _ReadGame(gameContext, message);
    }

    static Game? _ReadGame(GameContext gameContext, NetworkMessage message)
    {
        Game? game = GameJson.Shared.Deserialize<Game>(message.Message as byte[]);
        if (game is null)
        {
            _Drop(message, "the game could not be read");
            return null;
        }

        // Checked whole before the running game is torn down for it.
        if (GameDataValidator.CheckGame(game, gameContext.DataStore) is { } refusal)
        {
            _Drop(message, "the game was refused: " + refusal);
            return null;
        }

        return game;
    }

    /// <summary>Reads a code 0 tree and checks its sender's right to it and the values it holds.</summary>
    protected BaseAction? _ReadReceivedAction(GameContext gameContext, NetworkMessage message, NetworkPlayer sender)
    {
        BaseAction? action = GameJson.Shared.Deserialize<BaseAction>(message.Message as byte[]);
        if (action is null)
        {
            _Drop(message, "the action could not be read");
            return null;
        }

        string? refusal = CheckReceivedFrom(gameContext, action, sender);
        if (refusal is not null)
        {
            _Drop(message, action.Type + " from " + sender.UserId + ": " + refusal);
            return null;
        }

        return action;
    }

    /// <summary>
    /// Whether this phase takes <paramref name="action"/>, as read from a message of <paramref name="sender"/>:
    /// null when it may be registered, else why not. The sender's right to the root, then the whole tree
    /// (every node: its class and type field, the consequences its parent can make for the seats and states
    /// they may act for, ids, values), then what this phase refuses. Nothing of the game changes here.
    /// </summary>
    public string? CheckReceivedFrom(GameContext gameContext, BaseAction action, NetworkPlayer sender)
    {
        ArgumentNullException.ThrowIfNull(gameContext);
        ArgumentNullException.ThrowIfNull(action);
        ArgumentNullException.ThrowIfNull(sender);

        // A tree sent again, or held through a resync whose game already had it.
        if (GameDataValidator.IsAlreadyTakenIn(gameContext.GameData, action))
        {
            return "this game already holds it";
        }

        // The whole tree is checked before any of it runs, so a refused tree changes nothing.
        return _CheckAuthority(gameContext, action, sender)
            ?? GameDataValidator.CheckReceivedTree(gameContext, action, GetPhaseType())
            ?? _CheckForPhase(gameContext, action);
    }

    /// <summary>Phase-specific refusals of a received tree (for example moves the phase cannot take).</summary>
    protected virtual string? _CheckForPhase(GameContext gameContext, BaseAction action) => null;

    string? _CheckAuthority(GameContext gameContext, BaseAction action, NetworkPlayer sender)
    {
        switch (action.Authority)
        {
            case EActionAuthority.Master:
                return sender.IsMasterClient ? null : "only the master client may send it";
            case EActionAuthority.SeatOwner:
                return _CheckSeatOwner(gameContext, action, sender);
            default:
                return null;
        }
    }

    string? _CheckSeatOwner(GameContext gameContext, BaseAction action, NetworkPlayer sender)
    {
        string? playerId = action.AuthorityPlayerId;
        if (!_TryGetSeat(gameContext, playerId, out string? ownerId, out bool botPlayed))
        {
            // A seat being created: its claimed owner sends it, or the master for a bot.
            string? claimed = action.ClaimedOwnerId;
            if (claimed is null && !sender.IsMasterClient)
            {
                return "no seat " + playerId;
            }

            return sender.IsMasterClient || string.Equals(claimed, sender.UserId, StringComparison.Ordinal)
                ? null
                : "a new seat for " + claimed + " sent by " + sender.UserId;
        }

        if (ownerId is not null && string.Equals(ownerId, sender.UserId, StringComparison.Ordinal))
        {
            return null;
        }

        if (sender.IsMasterClient)
        {
            // The master plays bot seats and the seats whose owner is not (or no longer) in the room.
            NetworkPlayer? owner = ownerId is null ? null : gameContext.Multiplayer.Controller.GetPlayer(ownerId);
            if (botPlayed || owner is null || owner.IsInactive)
            {
                return null;
            }
        }

        return "seat " + playerId + " belongs to " + ownerId;
    }

    /// <summary>The owner of a seat of this phase, and whether a bot plays it.</summary>
    protected virtual bool _TryGetSeat(GameContext gameContext, string? playerId, out string? ownerId, out bool botPlayed)
    {
        GamePlayer? player = gameContext.GameData.GetGamePlayerFromId(playerId);
        ownerId = player?.OwnerId;
        botPlayed = player is not null && (player.PlayerType == EPlayerType.AI || player.AITakeover);
        return player is not null;
    }

    static void _Drop(NetworkMessage message, string reason)
    {
        // The reason quotes ids from the payload: keep the line short and printable.
        const int maxLength = 300;
        var sb = new System.Text.StringBuilder(maxLength + 3);
        foreach (char c in reason)
        {
            if (sb.Length >= maxLength)
            {
                sb.Append("...");
                break;
            }

            sb.Append(char.IsControl(c) ? ' ' : c);
        }

        M.LogWarning(CHANNEL, "Dropped received message (code " + message.Code.ToString(CultureInfo.InvariantCulture) + "): " + sb);
    }

    /// <summary>Ticks the feedback controller; returns whether its queue was pending before this frame's tick.</summary>
    protected bool _UpdateFeedback(GameContext gameContext)
    {
        FeedbackController? controller = gameContext.FeedbackController;
        if (controller is null)
        {
            return false;
        }

        bool pending = controller.HasPending();
        if (!controller.HasStarted())
        {
            controller.Start();
        }

        controller.UpdateAll();
        return pending;
    }

    protected void _CreateMasterClientLogicWhenMaster(GameContext gameContext)
    {
        if (m_MasterClientGameLogic is not null || !gameContext.Multiplayer.IsMaster())
        {
            return;
        }

        m_MasterClientGameLogic = _CreateMasterClientLogic(gameContext);
        m_MasterClientGameLogic?.Enter(gameContext);
    }

    protected void _ExitMasterClientLogic(GameContext gameContext)
    {
        m_MasterClientGameLogic?.Exit(gameContext);
        m_MasterClientGameLogic = null;
    }

    // Connection handling while this phase is active.
    void _HandleJoinedRoom()
    {
        m_RejoinRetryAt = double.NaN;
        m_RejoinRetryDelay = 0;
        _OnMultiplayerJoinedRoomEvent();
    }

    protected virtual void _OnMultiplayerJoinedRoomEvent()
    {
        GameContext? gc = m_GameContext;
        if (gc is null)
        {
            return;
        }

        M.Log(CHANNEL, "_OnMultiplayerJoinedRoomEvent");
        _CreateMasterClientLogicWhenMaster(gc);
        _SetRoomNameWhenNeeded(gc);
        gc.Host.OnRoomJoined(gc);
    }

    void _SetRoomNameWhenNeeded(GameContext gc)
    {
        if (!gc.Multiplayer.IsMaster() || !string.IsNullOrEmpty(gc.GameData.RoomName))
        {
            return;
        }

        string? roomName = gc.Multiplayer.Controller.GetRoomName();
        BaseAction? setName = roomName is null ? null : gc.LogicFactory.CreateSetRoomNameAction(gc, roomName);
        if (setName is not null)
        {
            gc.GameLogic?.RegisterAction(gc, setName, true);
        }
    }

    void _OnMultiplayerDisconnectedEvent(ERoomDisconnectCause cause, string message)
    {
        GameContext? gc = m_GameContext;
        if (gc is null)
        {
            return;
        }

        M.Log(CHANNEL, "_OnMultiplayerDisconnectedEvent");
        _ExitMasterClientLogic(gc);
        gc.Host.OnConnectionLost(gc, cause);
    }

    void _OnMultiplayerConnectedToMasterEvent()
    {
        GameContext? gc = m_GameContext;
        if (gc is null)
        {
            return;
        }

        M.Log(CHANNEL, "_OnMultiplayerConnectedToMasterEvent");
        string? roomName = gc.GameData.RoomName;
        if (!string.IsNullOrEmpty(roomName))
        {
            M.Log(CHANNEL, "_OnMultiplayerConnectedToMasterEvent: Attempting to rejoing room " + roomName);
            m_Rejoining = true;
            gc.Multiplayer.Controller.RejoinRoom(roomName);
        }
    }

    void _OnJoinRoomFailedEvent(IMultiplayerController.EErrorCode code, string message)
    {
        M.LogWarning(PHASE_CHANNEL, "_OnJoinRoomFailedEvent: " + code + " - " + message);
        GameContext? gc = m_GameContext;
        if (!m_Rejoining || gc is null)
        {
            return;
        }

        if (_Passing(code) && !string.IsNullOrEmpty(gc.GameData.RoomName))
        {
            _ScheduleRejoin(gc);
        }
        else if (code == IMultiplayerController.EErrorCode.GameDoesNotExist && !string.IsNullOrEmpty(gc.GameData.RoomName))
        {
            IMultiplayerController controller = m_Subscribed ?? gc.Multiplayer.Controller;
            RoomHandlers h = m_Handlers ??= new RoomHandlers(this);
            controller.OnCreatedRoomEvent -= h.CreatedRoom;
            controller.OnCreateRoomFailedEvent -= h.CreateRoomFailed;
            controller.OnCreatedRoomEvent += h.CreatedRoom;
            controller.OnCreateRoomFailedEvent += h.CreateRoomFailed;
            // The room went with its silo: made anew, closed as before, with the game's other devices let back in.
            controller.CreateRoom(gc.GameData.RoomName, new NetworkRoomOptions(true, false, false, 4, -1, 60000) { ExpectedUsers = _OtherOwners(gc) });
        }

        m_Rejoining = false;
    }

    /// <summary>The user ids of the devices that own seats of this game (the service leaves out the creator's own).</summary>
    static string[] _OtherOwners(GameContext gc)
    {
        var owners = new List<string>();
        IEnumerable<string?> ids = (gc.GameData.Players ?? []).Select(static p => p?.OwnerId)
            .Concat(gc.GameData.LobbyData.LobbyPlayers.Select(static p => p?.OwnerId));
        foreach (string? id in ids)
        {
            if (!string.IsNullOrEmpty(id) && !owners.Contains(id))
            {
                owners.Add(id);
            }
        }

        return [.. owners];
    }

    void _OnMultiplayerRoomCreatedEvent()
    {
        M.LogWarning(PHASE_CHANNEL, "_OnMultiplayerRoomCreatedEvent");
        _UnsubscribeCreate();
        _OnMultiplayerJoinedRoomEvent();
    }

    /// <summary>
    /// Another device of the room re-created it first (both found it gone, after its silo died): this one
    /// rejoins the room that now exists instead of staying out of it.
    /// </summary>
    void _OnMultiplayerCreateRoomFailedEvent(IMultiplayerController.EErrorCode code, string message)
    {
        M.LogWarning(PHASE_CHANNEL, "_OnMultiplayerCreateRoomFailedEvent: " + code + " - " + message);
        _UnsubscribeCreate();
        GameContext? gc = m_GameContext;
        if (code == IMultiplayerController.EErrorCode.GameIdAlreadyExists && gc is not null && !string.IsNullOrEmpty(gc.GameData.RoomName))
        {
            m_Rejoining = true;
            gc.Multiplayer.Controller.RejoinRoom(gc.GameData.RoomName);
        }
        else if (gc is not null && _Passing(code) && !string.IsNullOrEmpty(gc.GameData.RoomName))
        {
            _ScheduleRejoin(gc);
        }
    }

    /// <summary>Failures that say nothing about the room itself: the service could not answer this time.</summary>
    static bool _Passing(IMultiplayerController.EErrorCode code) =>
        code is IMultiplayerController.EErrorCode.Unknown or IMultiplayerController.EErrorCode.ServerFull or IMultiplayerController.EErrorCode.MaxCcuReached;

    void _ScheduleRejoin(GameContext gc)
    {
        m_RejoinRetryDelay = m_RejoinRetryDelay <= 0 ? FIRST_REJOIN_RETRY : Math.Min(LAST_REJOIN_RETRY, m_RejoinRetryDelay * 2);
        m_RejoinRetryAt = gc.TimeProvider.GetTime() + m_RejoinRetryDelay;
        M.LogWarning(PHASE_CHANNEL, "The room could not be rejoined this time; trying again in " + m_RejoinRetryDelay.ToString(CultureInfo.InvariantCulture) + " s");
    }

    /// <summary>Every frame, paused or not: a rejoin that failed for a passing reason is tried again when due.</summary>
    public void UpdateRoom(GameContext gameContext)
    {
        if (double.IsNaN(m_RejoinRetryAt) || gameContext.TimeProvider.GetTime() < m_RejoinRetryAt)
        {
            return;
        }

        m_RejoinRetryAt = double.NaN;
        IMultiplayerController controller = gameContext.Multiplayer.Controller;
        string? roomName = gameContext.GameData.RoomName;
        if (controller.IsInRoom() || !controller.IsConnectedAndReady() || string.IsNullOrEmpty(roomName))
        {
            // In again, or the connection went: its return rejoins anyway.
            return;
        }

        m_Rejoining = true;
        controller.RejoinRoom(roomName);
    }

    void _UnsubscribeCreate()
    {
        if (m_Subscribed is not null && m_Handlers is { } h)
        {
            m_Subscribed.OnCreatedRoomEvent -= h.CreatedRoom;
            m_Subscribed.OnCreateRoomFailedEvent -= h.CreateRoomFailed;
        }
    }

    void _OnMultiplayerPlayerEnteredRoomEvent(NetworkPlayer player)
    {
        M.Log(CHANNEL, "_OnMultiplayerPlayerEnteredRoomEvent: " + player.UserId);
        if (m_GameContext is { } gc)
        {
            gc.GameLogic?.ReaffirmAllPlayerLogicTypes(gc);
        }
    }

    void _OnMultiplayerPlayerLeftRoomEvent(NetworkPlayer player)
    {
        M.Log(CHANNEL, "_OnMultiplayerPlayerLeftRoomEvent: " + player.UserId);
        if (m_GameContext is { } gc)
        {
            gc.GameLogic?.ReaffirmAllPlayerLogicTypes(gc);
        }
    }

    protected virtual void _OnMultiplayerMasterClientSwitchedEvent(NetworkPlayer newMaster)
    {
        GameContext? gc = m_GameContext;
        if (gc is null)
        {
            return;
        }

        M.Log(CHANNEL, "_OnMultiplayerMasterClientSwitchedEvent");

        // A device waiting for the whole game asks the new master (or, being it, sends its own) at once.
        if (gc.Multiplayer.AwaitingResync)
        {
            gc.Multiplayer.NoteResyncRequested(double.NegativeInfinity);
        }

        _CreateMasterClientLogicWhenMaster(gc);
        _SetRoomNameWhenNeeded(gc);
        gc.GameLogic?.ReaffirmAllPlayerLogicTypes(gc);
        if (!newMaster.IsLocal)
        {
            _ExitMasterClientLogic(gc);
        }
    }
}
