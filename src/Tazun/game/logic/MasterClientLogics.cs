using Tazun.Action;
using Tazun.Data;
using Tazun.DataStore;
using Vesk.Debugging;
using Vesk.Network;

namespace Tazun.Logic;

/// <summary>
/// The master's lobby decisions: seats of players who leave, the countdown and the closing of the lobby,
/// and bots joining online lobbies and friends' rooms. A member who enters without a seat is sent the
/// lobby and answers with its own seat, placed by the lobby it was sent: until that seat arrives the master
/// seats no bot and neither starts nor ends the countdown, and a second newcomer is sent the lobby only
/// after it. Otherwise two devices would place seats by two different lobbies and the newcomer's seat and a
/// bot's would land on the same slot, one on each device.
/// </summary>
internal sealed class MasterClientLobbyLogic : MasterClientGameLogic
{
    const string CHANNEL = "MasterClientLobbyLogic";

    /// <summary>Seconds after entering before the first bot may join an online lobby.</summary>
    public const float ONLINE_BOT_TIME = 15f;

    /// <summary>Room-clock seconds the master waits for a newcomer's seat before the lobby goes on without it.</summary>
    public const double NEWCOMER_SEAT_WAIT = 10.0;

    const float NEXT_BOT_MIN = 10f;
    const float NEXT_BOT_MAX = 20f;

    float m_Time;
    float m_OnlineBotTime;
    float m_NextOnlineBotTime;
    List<Bot> m_BotDeck = [];

    // The member who was sent the lobby and whose seat has not arrived yet; those who entered after it.
    NetworkPlayer? m_Newcomer;
    double m_NewcomerSince;
    readonly List<NetworkPlayer> m_LaterNewcomers = [];

    public float Time => m_Time;

    public override void RegisterAnalytics(GameContext gameContext, BaseAction action) => action.RegisterAnalyticsEvent(gameContext, null);

    public override void Enter(GameContext gameContext)
    {
        base.Enter(gameContext);
        m_Time = 0f;
        m_OnlineBotTime = ONLINE_BOT_TIME;
        m_NextOnlineBotTime = 0f;
        m_BotDeck = [.. gameContext.DataStore.GetRecords<Bot>(ETazunDataType.Bot)];
        m_Newcomer = null;
        m_LaterNewcomers.Clear();
    }

    /// <summary>The member whose seat the master waits for, or null.</summary>
    public NetworkPlayer? AwaitedNewcomer => m_Newcomer;

    protected override void _OnPlayerEnteredRoomEvent(NetworkPlayer player)
    {
        GameContext? gc = m_GameContext;
        if (gc is null || gc.GameData.CurrentPhase != Game.EPhase.Lobby || _HasSeat(gc.GameData, player.UserId))
        {
            // A member with a seat (back after a drop) sends none: nothing to wait for.
            _SendWholeGame(player);
            return;
        }

        // Entered again (a dropped line): it waits for the lobby anew, in its old place.
        m_LaterNewcomers.RemoveAll(p => string.Equals(p.UserId, player.UserId, StringComparison.Ordinal));
        if (m_Newcomer is null || string.Equals(m_Newcomer.UserId, player.UserId, StringComparison.Ordinal))
        {
            _Welcome(gc, player);
        }
        else
        {
            m_LaterNewcomers.Add(player);
        }
    }

    void _Welcome(GameContext gameContext, NetworkPlayer player)
    {
        m_Newcomer = player;
        m_NewcomerSince = gameContext.TimeProvider.GetTime();
        _SendWholeGame(player);
    }

    /// <summary>
    /// Ends the wait for the newcomer's seat once it arrived, the newcomer is gone or the wait ran out, and
    /// then sends the lobby to the next newcomer. True while a seat is still awaited.
    /// </summary>
    bool _TendNewcomers(GameContext gameContext)
    {
        while (true)
        {
            if (m_Newcomer is { } awaited)
            {
                if (!_IsSeatAwaited(gameContext, awaited))
                {
                    m_Newcomer = null;
                }
                else if (gameContext.TimeProvider.GetTime() - m_NewcomerSince >= NEWCOMER_SEAT_WAIT)
                {
                    M.LogWarning(CHANNEL, "No seat came from " + awaited.UserId + " within " + NEWCOMER_SEAT_WAIT.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s of sending the lobby; the lobby goes on without it");
                    m_Newcomer = null;
                }
                else
                {
                    return true;
                }
            }

            if (m_LaterNewcomers.Count == 0)
            {
                return false;
            }

            NetworkPlayer next = m_LaterNewcomers[0];
            m_LaterNewcomers.RemoveAt(0);
            if (_IsSeatAwaited(gameContext, next))
            {
                _Welcome(gameContext, next);
            }
        }
    }

    /// <summary>The member is still in the room, not away, and has no seat yet.</summary>
    static bool _IsSeatAwaited(GameContext gameContext, NetworkPlayer member) =>
        gameContext.Multiplayer.Controller.GetPlayer(member.UserId) is { IsInactive: false }
        && !_HasSeat(gameContext.GameData, member.UserId);

    // The joining device sends its seat exactly when the lobby it was sent has none under its id.
    static bool _HasSeat(Game game, string? userId) => game.LobbyData.GetLobbyPlayerById(userId) is not null;

    protected override void _OnPlayerLeftRoomEvent(NetworkPlayer player)
    {
        GameContext? gc = m_GameContext;
        GameLogic? logic = gc?.GameLogic;
        if (gc is null || logic is null || gc.GameData.CurrentPhase != Game.EPhase.Lobby)
        {
            return;
        }

        LobbyPlayer?[] slots = gc.GameData.LobbyData.LobbyPlayers;
        var owned = new List<LobbyPlayer>(slots.Length);
        foreach (LobbyPlayer? seat in slots)
        {
            if (seat is not null && string.Equals(seat.OwnerId, player.UserId, StringComparison.Ordinal))
            {
                owned.Add(seat);
            }
        }

        foreach (LobbyPlayer seat in owned)
        {
            if (player.IsInactive)
            {
                // May come back: the seat stays but is no longer ready.
                if (seat.LogicStateIndex == (int)EPlayerState.LobbyReady)
                {
                    logic.RegisterAction(gc, new ActionToggleLobbyReady(seat.PlayerId), true);
                }
            }
            else
            {
                logic.RegisterAction(gc, new ActionRemoveLobbyPlayer(seat.PlayerId), true);
            }
        }
    }

    public override void Update(GameContext gameContext)
    {
        Game game = gameContext.GameData;
        GameLogic? logic = gameContext.GameLogic;
        if (logic is null || game.CurrentPhase != Game.EPhase.Lobby)
        {
            return;
        }

        m_Time += gameContext.TimeProvider.GetDeltaTime();
        if (_TendNewcomers(gameContext))
        {
            return;
        }

        List<BaseAction> history = game.LobbyData.LobbyHistory.Actions;
        BaseAction? last = history.Count > 0 ? history[^1] : null;
        bool online = game.IsOnlineGame;
        if (last is ActionStartLobbyCountdown countdown)
        {
            if (!online || gameContext.TimeProvider.GetTime() - countdown.Timestamp >= LobbyPhaseLogic.COUNTDOWN_DURATION)
            {
                logic.RegisterAction(gameContext, new ActionCloseLobby(), true);
            }
        }
        else if (_IsAllPlayersReady(game) && last is not ActionCloseLobby)
        {
            if (online)
            {
                gameContext.Multiplayer.MakeRoomPrivate();
            }

            logic.RegisterAction(gameContext, new ActionStartLobbyCountdown(), true);
        }
        else if (last is not ActionCloseLobby && online && gameContext.Multiplayer.Controller.GetRoomOptions() is { IsOpen: false })
        {
            gameContext.Multiplayer.MakeRoomPublic();
        }

        _UpdateBots(gameContext, game);
    }

    void _UpdateBots(GameContext gameContext, Game game)
    {
        if (!(m_Time > m_OnlineBotTime || game.GameType == EGameType.PlayWithFriends))
        {
            return;
        }

        int humans = 0;
        foreach (LobbyPlayer? seat in game.LobbyData.LobbyPlayers)
        {
            if (seat?.PlayerType == EPlayerType.Human)
            {
                humans++;
            }
        }

        switch (game.GameType)
        {
            case EGameType.SinglePlayer:
            case EGameType.PassAndPlay:
                // Their bots are seated when the lobby is created.
                return;
            case EGameType.PlayWithFriends:
                if (humans < 2 || !_IsAllHumanPlayersReady(game))
                {
                    return;
                }

                break;
            default:
                if (humans < 1)
                {
                    return;
                }

                break;
        }

        if (game.GameType == EGameType.PlayWithFriends || m_Time > m_NextOnlineBotTime)
        {
            _AddBotToLobby(gameContext, game);
        }
    }

    void _AddBotToLobby(GameContext gameContext, Game game)
    {
        if (_GetFirstEmptySlotIndex(game) < 0)
        {
            return;
        }

        Character? character = LobbyPhaseLogic.GetRandomAvailableCharacter(gameContext);
        Token? token = LobbyPhaseLogic.GetRandomAvailableToken(gameContext);
        Bot? bot = character is null ? null : _DrawBot(gameContext, game, character.Gender);
        if (bot is null || token is null || character is null)
        {
            M.LogWarning(CHANNEL, "No bot, character or token is left to seat a bot");
            return;
        }

        string name = game.GameType == EGameType.PlayWithFriends ? bot.Name : gameContext.DataStore.GenerateUserName(gameContext.Random);
        var seat = new LobbyPlayer(bot.UniqueId, EPlayerType.AI, name, null);
        seat.ACTION_SetCharacter(character.UniqueId);
        seat.ACTION_SetToken(token.UniqueId);
        seat.ACTION_SetAIPersona(bot.Persona);
        gameContext.GameLogic!.RegisterAction(gameContext, new ActionAddLobbyPlayer(bot.UniqueId, seat), true);
        m_NextOnlineBotTime = m_Time + gameContext.Random.Range(NEXT_BOT_MIN, NEXT_BOT_MAX);
    }

    /// <summary>
    /// A bot from the deck (drawn without replacement) of the character's gender, else of any gender, never
    /// one already seated; null when the deck has none left. Filtering first keeps the draw bounded.
    /// </summary>
    Bot? _DrawBot(GameContext gameContext, Game game, EGender gender)
    {
        m_BotDeck.RemoveAll(b => game.LobbyData.GetLobbyPlayerById(b.UniqueId) is not null);
        List<Bot> matching = m_BotDeck.FindAll(b => b.Gender == gender);
        List<Bot> pool = matching.Count > 0 ? matching : m_BotDeck;
        if (pool.Count == 0)
        {
            return null;
        }

        Bot bot = pool[gameContext.Random.Range(0, pool.Count)];
        m_BotDeck.Remove(bot);
        return bot;
    }

    static bool _IsAllPlayersReady(Game game)
    {
        foreach (LobbyPlayer? seat in game.LobbyData.LobbyPlayers)
        {
            if (seat is null || seat.LogicStateIndex != (int)EPlayerState.LobbyReady)
            {
                return false;
            }
        }

        return true;
    }

    static bool _IsAllHumanPlayersReady(Game game)
    {
        int humans = 0;
        foreach (LobbyPlayer? seat in game.LobbyData.LobbyPlayers)
        {
            if (seat?.PlayerType != EPlayerType.Human)
            {
                continue;
            }

            humans++;
            if (seat.LogicStateIndex != (int)EPlayerState.LobbyReady)
            {
                return false;
            }
        }

        return humans > 0;
    }

    static int _GetFirstEmptySlotIndex(Game game) => Array.IndexOf(game.LobbyData.LobbyPlayers, null);
}

/// <summary>The master's board decision: the end of the jewel upgrade once every player picked.</summary>
internal sealed class MasterClientBoardGameLogic : MasterClientGameLogic
{
    static readonly EAction[] s_UntilEndTurn = [EAction.EndTurn];

    // Working lists of the check that runs every frame while the seats pick.
    readonly List<string?> m_Pickers = new(4);
    readonly List<BaseAction> m_Since = [];

    public override void RegisterAnalytics(GameContext gameContext, BaseAction action) => action.RegisterAnalyticsEvent(gameContext, null);

    protected override void _OnPlayerLeftRoomEvent(NetworkPlayer player)
    {
    }

    public override void Update(GameContext gameContext)
    {
        Game game = gameContext.GameData;
        GamePlayer?[] players = game.Players ?? [];
        if (players.Length == 0 || game.CurrentPhase != Game.EPhase.Board)
        {
            return;
        }

        foreach (GamePlayer? p in players)
        {
            if (p is null || p.LogicStateIndex != (int)EPlayerState.PickJewel)
            {
                return;
            }
        }

        BaseAction? move = game.GameHistory.FindAction(EAction.Move, EAction.Undefined);
        if (move is null)
        {
            return;
        }

        // Seats that picked, not picks: a second pick by one seat must neither stand in for a missing
        // one nor keep the round open for ever.
        List<string?> pickers = m_Pickers;
        pickers.Clear();
        List<BaseAction> since = m_Since;
        game.GameHistory.GetActionsSince(move.ActionId, s_UntilEndTurn, since);
        foreach (BaseAction a in since)
        {
            if (a is ActionPickJewel pick && !pickers.Contains(pick.PlayerId))
            {
                pickers.Add(pick.PlayerId);
            }
        }

        if (pickers.Count == players.Length)
        {
            gameContext.GameLogic?.RegisterAction(gameContext, new ActionEndJewelUpgrade(game.GetCurrentPlayer()?.PlayerId), true);
        }
    }
}
