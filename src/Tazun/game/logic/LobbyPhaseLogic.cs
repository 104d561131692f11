using Tazun.Action;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Network;
using Vesk.Network;

namespace Tazun.Logic;

/// <summary>
/// The lobby phase: turn-like like the board, but its actions go to the lobby's history, nothing is
/// autosaved, seat states live on the lobby seats, and a received lobby is adopted in place.
/// </summary>
internal sealed class LobbyPhaseLogic : GatedPhaseLogic
{
    /// <summary>Seconds between the start of the lobby countdown and the closing of an online lobby.</summary>
    public const double COUNTDOWN_DURATION = 5.0;

    LobbyPlayer? m_LocalLobbyPlayerDataToSend;

    /// <summary>A random Character record no seat has taken yet, or null when every one is taken.</summary>
    public static Character? GetRandomAvailableCharacter(GameContext gameContext) =>
        _DrawAvailable(gameContext, gameContext.DataStore.GetRecords<Character>(ETazunDataType.Character), static (lobby, c) => lobby.IsCharacterAvailable(c.UniqueId));

    /// <summary>A random Token record no seat has taken yet, or null when every one is taken.</summary>
    public static Token? GetRandomAvailableToken(GameContext gameContext) =>
        _DrawAvailable(gameContext, gameContext.DataStore.GetRecords<Token>(ETazunDataType.Token), static (lobby, t) => lobby.IsTokenAvailable(t.UniqueId));

    static T? _DrawAvailable<T>(GameContext gameContext, IReadOnlyList<T> records, Func<Lobby, T, bool> available)
        where T : class
    {
        var deck = new Deck<T>(records);
        Lobby lobby = gameContext.GameData.LobbyData;
        while (deck.Size > 0)
        {
            T drawn = deck.DrawOne(gameContext.Random, true);
            if (available(lobby, drawn))
            {
                return drawn;
            }
        }

        return null;
    }

    public override Game.EPhase GetPhaseType() => Game.EPhase.Lobby;

    protected override MasterClientGameLogic? _CreateMasterClientLogic(GameContext gameContext) =>
        gameContext.LogicFactory.CreateMasterClientLogic(Game.EPhase.Lobby);

    public override bool CheckAndClearPlayerLogicStateChanged(GameContext gameContext, string? playerId) =>
        gameContext.GameData.LobbyData.GetLobbyPlayerById(playerId)?.CheckAndClearLogicStateChanged() ?? false;

    public override int GetPlayerLogicStateIndex(GameContext gameContext, string? playerId) =>
        gameContext.GameData.LobbyData.GetLobbyPlayerById(playerId)?.LogicStateIndex ?? 0;

    public override void ACTION_SetPlayerLogicState(GameContext gameContext, string? playerId, int logicStateIndex) =>
        gameContext.GameData.LobbyData.GetLobbyPlayerById(playerId)?.ACTION_SetLogicState(logicStateIndex);

    public override string?[] GetPlayerIds(GameContext gameContext)
    {
        LobbyPlayer?[] slots = gameContext.GameData.LobbyData.LobbyPlayers;
        string?[] ids = new string?[slots.Length];
        for (int i = 0; i < slots.Length; i++)
        {
            ids[i] = slots[i]?.PlayerId;
        }

        return ids;
    }

    /// <summary>The lobby pipeline: stamp, record in the lobby's history, execute, present, send. No autosave.</summary>
    public override void RegisterAction(GameContext gameContext, BaseAction action, bool replicate)
    {
        if (replicate)
        {
            action.SetTimestamp(gameContext.TimeProvider.GetTime());
        }

        gameContext.GameData.RegisterLobbyAction(action);
        _DoAction(gameContext, action, replicate);
        if (gameContext.FeedbackController is not null)
        {
            _CreateFeedback(gameContext, action);
        }

        _ReplicateAction(gameContext, action, replicate);
    }

    // Lobby moves of two devices may cross on their way: each device would record its own first. The
    // master's order is the room's, so the master passes every member's tree on to the others (the
    // member who sent it included), and a member moves a tree it already holds to the end of its history
    // when the master's copy comes: every history then ends up in the master's order. The master's own
    // trees come once, in its order.
    protected override bool _MasterPassesTreesOn => true;

    protected override void _OnReceivedTreeTaken(GameContext gameContext, NetworkMessage message, NetworkPlayer sender)
    {
        if (!gameContext.Multiplayer.IsMaster() || gameContext.GameData.IsSimulation || message.Message is not byte[] payload)
        {
            return;
        }

        IMultiplayerController controller = gameContext.Multiplayer.Controller;
        if (controller.IsInRoom())
        {
            controller.SendMessage(new NetworkMessage((byte)ENetworkMessageType.Action, payload));
        }
    }

    protected override bool _TakeHeldTree(GameContext gameContext, BaseAction action, NetworkPlayer sender)
    {
        if (!sender.IsMasterClient || gameContext.Multiplayer.IsMaster() || !_IsMembersTree(gameContext, action, sender))
        {
            return false;
        }

        List<BaseAction> roots = gameContext.GameData.LobbyData.LobbyHistory.Actions;
        var key = ActionKey.Of(action);
        int at = roots.FindLastIndex(key.Matches);
        if (at < 0)
        {
            return false;
        }

        BaseAction held = roots[at];
        roots.RemoveAt(at);
        roots.Add(held);
        return true;
    }

    // A tree of a seat the master does not own: the master passed it on (its own trees it sends only once).
    static bool _IsMembersTree(GameContext gameContext, BaseAction action, NetworkPlayer master)
    {
        if (action.Authority != EActionAuthority.SeatOwner)
        {
            return false;
        }

        string? owner = gameContext.GameData.LobbyData.GetLobbyPlayerById(action.AuthorityPlayerId)?.OwnerId ?? action.ClaimedOwnerId;
        return owner is not null && !string.Equals(owner, master.UserId, StringComparison.Ordinal);
    }

    protected override string? _CheckForPhase(GameContext gameContext, BaseAction action) =>
        action is ProvisionalActionBase or ProvisionalActionWrapper or ActionAcknowledgementWrapper
            ? "encounter moves are not taken in the lobby"
            : null;

    protected override bool _TryGetSeat(GameContext gameContext, string? playerId, out string? ownerId, out bool botPlayed)
    {
        LobbyPlayer? player = gameContext.GameData.LobbyData.GetLobbyPlayerById(playerId);
        ownerId = player?.OwnerId;
        botPlayed = player is not null && (player.PlayerType == EPlayerType.AI || player.AITakeover);
        return player is not null;
    }

    /// <summary>
    /// A received game still in the lobby is adopted in place; one that has already started replaces this
    /// device's lobby through the app flow and is restored by replay.
    /// </summary>
    protected override void _OnWholeGameReceived(GameContext gameContext, Game game)
    {
        if (game.CurrentPhase != Game.EPhase.Lobby)
        {
            gameContext.Host.RestoreReceivedGame(gameContext, game);
            return;
        }

        gameContext.GameData = game;
        gameContext.GameLogic?.ReaffirmAllPlayerLogicTypes(gameContext);
        gameContext.Host.OnLobbyAdopted(gameContext);
        string? localId = gameContext.Multiplayer.Controller.GetLocalPlayer()?.UserId;
        if (localId is null || game.LobbyData.GetLobbyPlayerById(localId) is null)
        {
            _SendLocalPlayerData(gameContext);
        }
    }

    void _SendLocalPlayerData(GameContext gameContext)
    {
        BaseAction? add = gameContext.LogicFactory.CreateAddLocalLobbyPlayerAction(gameContext, m_LocalLobbyPlayerDataToSend);
        m_LocalLobbyPlayerDataToSend = null;
        if (add is not null)
        {
            gameContext.GameLogic?.RegisterAction(gameContext, add, true);
        }
    }

    /// <summary>Keeps the local seat placed when the lobby was created, to send once the room's lobby arrives.</summary>
    protected override void _OnMultiplayerJoinedRoomEvent()
    {
        base._OnMultiplayerJoinedRoomEvent();
        if (m_GameContext is { } gc)
        {
            m_LocalLobbyPlayerDataToSend = gc.GameData.LobbyData.LobbyPlayers[0];
        }
    }

    /// <summary>The seat data this device will send once the room's lobby has been received.</summary>
    public LobbyPlayer? LocalLobbyPlayerDataToSend => m_LocalLobbyPlayerDataToSend;
}
