using Tazun.Action;
using Tazun.Data;
using Vesk.Debugging;
using Vesk.Network;

namespace Tazun.Logic;

/// <summary>
/// The logic root of one game: one player logic per seat and the logic of the current phase. Forwards
/// registrations and updates to the phase logic, switches phase logics when the game's phase changes,
/// decides which kind of player logic drives each seat, and pauses the game.
/// </summary>
public class GameLogic
{
    protected const string CHANNEL = "GameLogic";

    protected IPlayerLogic?[] m_PlayerLogic = [];
    protected GamePhaseLogic? m_PhaseLogic;
    protected bool m_Paused;

    public IPlayerLogic?[] PlayerLogic => m_PlayerLogic;

    public GamePhaseLogic? PhaseLogic => m_PhaseLogic;

    public bool Paused => m_Paused;

    /// <summary>True for the scripted tutorial game's logic.</summary>
    public virtual bool IsScriptedTutorial => false;

    public void SetNumPlayers(int n) => m_PlayerLogic = new IPlayerLogic?[n];

    public void ClearPlayerLogic(int index) => m_PlayerLogic[index] = null;

    public IPlayerLogic? GetPlayerLogic(int index) =>
        (uint)index < (uint)m_PlayerLogic.Length ? m_PlayerLogic[index] : null;

    public IPlayerLogic? GetPlayerLogic(string? playerId)
    {
        IPlayerLogic?[] logics = m_PlayerLogic;
        for (int i = 0; i < logics.Length; i++)
        {
            IPlayerLogic? logic = logics[i];
            if (logic is not null && string.Equals(logic.PlayerId, playerId, StringComparison.Ordinal))
            {
                return logic;
            }
        }

        return null;
    }

    /// <summary>The player id of the first seat logic of type Human or AI, or null.</summary>
    public string? GetFirstHumanOrAIPlayerId(GameContext gameContext)
    {
        IPlayerLogic?[] logics = m_PlayerLogic;
        for (int i = 0; i < logics.Length; i++)
        {
            IPlayerLogic? logic = logics[i];
            if (logic is not null && logic.LogicType is EPlayerLogicType.Human or EPlayerLogicType.AI)
            {
                return logic.PlayerId;
            }
        }

        return null;
    }

    public Game.EPhase GetCurrentPhaseType() => m_PhaseLogic?.GetPhaseType() ?? Game.EPhase.None;

    /// <summary>The current phase logic when it is a <typeparamref name="T"/>, else null.</summary>
    public T? GetCurrentPhase<T>()
        where T : GamePhaseLogic => m_PhaseLogic as T;

    public virtual void SetPlayerLogic(GameContext gameContext, string? playerId, EPlayerLogicType newPlayerLogicType, EPlayerLogicType newPlayerFeedbackType)
    {
        int index = GetPlayerIndexForId(gameContext, playerId);
        if (index < 0)
        {
            throw new InvalidOperationException("SetPlayerLogic: _GetPlayerIndexForId couldn't find player with id " + playerId);
        }

        M.Log(CHANNEL, "Set PlayerLogic for " + playerId + " to " + newPlayerLogicType);
        if (newPlayerLogicType == EPlayerLogicType.None)
        {
            throw new ArgumentException("SetPlayerLogic: None is not a player logic type", nameof(newPlayerLogicType));
        }

        if (index >= m_PlayerLogic.Length)
        {
            Array.Resize(ref m_PlayerLogic, index + 1);
        }

        IPlayerLogic? created = gameContext.LogicFactory.CreatePlayerLogic(newPlayerLogicType, newPlayerFeedbackType);
        m_PlayerLogic[index]?.ExitCurrentState(gameContext);
        m_PlayerLogic[index] = created;
        if (created is null)
        {
            return;
        }

        created.Init(gameContext.GameData, playerId);
        ACTION_SetPlayerLogicState(gameContext, playerId, GetPlayerLogicStateIndex(gameContext, playerId));
    }

    /// <summary>Enters the lobby phase and registers the start action as originated here.</summary>
    public virtual void StartGame(GameContext gameContext, BaseAction startAction)
    {
        Enter(gameContext);
        RegisterAction(gameContext, startAction, true);
    }

    public virtual int GetPlayerLogicStateIndex(GameContext gameContext, string? playerId) =>
        m_PhaseLogic?.GetPlayerLogicStateIndex(gameContext, playerId) ?? 0;

    public virtual void ACTION_SetPlayerLogicState(GameContext gameContext, string? playerId, int logicStateIndex) =>
        m_PhaseLogic?.ACTION_SetPlayerLogicState(gameContext, playerId, logicStateIndex);

    public virtual int GetPlayerIndexForId(GameContext gameContext, string? playerId) =>
        m_PhaseLogic?.GetPlayerIndexForId(gameContext, playerId) ?? -1;

    /// <summary>
    /// The one way to change the game. <paramref name="replicate"/> true means this device originates the
    /// action: it is stamped, given ids, and sent. Synchronous: on return the tree has executed, its
    /// presentation is queued, the game is autosaved (board phase) and the tree has been sent.
    /// </summary>
    public virtual void RegisterAction(GameContext gameContext, BaseAction action, bool replicate)
    {
        ArgumentNullException.ThrowIfNull(action);
        GamePhaseLogic phase = m_PhaseLogic
            ?? throw new InvalidOperationException("RegisterAction: no phase logic is active (" + action.Type + ")");
        phase.RegisterAction(gameContext, action, replicate);
    }

    public bool CheckAndClearPlayerLogicStateChanged(GameContext gameContext, string? playerId) =>
        m_PhaseLogic?.CheckAndClearPlayerLogicStateChanged(gameContext, playerId) ?? false;

    /// <summary>Three passes in seat order: check every seat, enter, then update.</summary>
    public virtual void UpdatePlayerStates(GameContext gameContext)
    {
        Game? game = gameContext.GameData;
        IPlayerLogic?[] logics = m_PlayerLogic;
        if (game is null || logics.Length == 0 || game.HasGameFinished())
        {
            return;
        }

        Span<bool> enter = logics.Length <= 8 ? stackalloc bool[logics.Length] : new bool[logics.Length];
        for (int i = 0; i < logics.Length; i++)
        {
            enter[i] = logics[i]?.CheckStateChange(gameContext) ?? false;
        }

        for (int i = 0; i < logics.Length; i++)
        {
            logics[i]?.EnterNewState(gameContext, enter[i]);
        }

        for (int i = 0; i < logics.Length; i++)
        {
            logics[i]?.UpdateCurrentState(gameContext);
        }
    }

    public virtual void Update(GameContext gameContext)
    {
        m_PhaseLogic?.UpdateRoom(gameContext);
        if (!m_Paused)
        {
            m_PhaseLogic?.Update(gameContext);
        }
    }

    /// <summary>Pauses the game (the in-game settings); offline encounters also stop their clock.</summary>
    public virtual void Pause(GameContext gameContext, bool pause)
    {
        m_Paused = pause;
        Game game = gameContext.GameData;
        if (!game.IsOnlineGame && game.CurrentPhase == Game.EPhase.Encounter)
        {
            BaseAction? clock = gameContext.LogicFactory.CreateGameClockAction(gameContext, pause, gameContext.TimeProvider.GetTime());
            if (clock is not null)
            {
                RegisterAction(gameContext, clock, true);
            }
        }
    }

    public void Enter(GameContext gameContext)
    {
        m_PhaseLogic = _CreatePhaseLogic(gameContext.GameData.CurrentPhase);
        m_PhaseLogic?.Enter(gameContext);
    }

    public void Exit(GameContext gameContext)
    {
        m_PhaseLogic?.Exit(gameContext);
    }

    /// <summary>Switches the phase logic when the game's phase changed since the last poll.</summary>
    public bool CheckPhaseLogicState(GameContext gameContext)
    {
        if (!gameContext.GameData.CheckAndClearPhaseChanged())
        {
            return false;
        }

        GamePhaseLogic? next = _CreatePhaseLogic(gameContext.GameData.CurrentPhase);
        m_PhaseLogic?.Exit(gameContext);
        m_PhaseLogic = next;
        next?.Enter(gameContext);
        return true;
    }

    /// <summary>The phase logic for <paramref name="phase"/>; None gives none.</summary>
    protected virtual GamePhaseLogic? _CreatePhaseLogic(Game.EPhase phase) => phase switch
    {
        Game.EPhase.Lobby => new LobbyPhaseLogic(),
        Game.EPhase.Board => new BoardPhaseLogic(),
        Game.EPhase.Encounter => new EncounterPhaseLogic(),
        _ => null,
    };

    /// <summary>Decides the logic and presentation type of a seat from its record and the room.</summary>
    public static (EPlayerLogicType LogicType, EPlayerLogicType FeedbackType) DeducePlayerLogicTypeForPlayer(GameContext gameContext, string? playerId)
    {
        Game game = gameContext.GameData;
        bool inLobby = game.CurrentPhase == Game.EPhase.Lobby;
        EPlayerType playerType;
        string? ownerId;
        bool aiTakeover;
        int seatIndex;
        if (inLobby)
        {
            LobbyPlayer? lp = game.LobbyData.GetLobbyPlayerById(playerId);
            playerType = lp?.PlayerType ?? EPlayerType.None;
            ownerId = lp?.OwnerId;
            aiTakeover = lp?.AITakeover ?? false;
            seatIndex = game.LobbyData.GetLobbyPlayerIndexForId(playerId);
        }
        else
        {
            GamePlayer? gp = game.GetGamePlayerFromId(playerId);
            playerType = gp?.PlayerType ?? EPlayerType.None;
            ownerId = gp?.OwnerId;
            aiTakeover = gp?.AITakeover ?? false;
            seatIndex = game.GetGamePlayerIndexForId(playerId);
        }

        if (game.IsOnlineGame)
        {
            IMultiplayerController controller = gameContext.Multiplayer.Controller;
            bool local = ownerId is not null && string.Equals(controller.GetLocalPlayer()?.UserId, ownerId, StringComparison.Ordinal);
            NetworkPlayer? member = ownerId is null ? null : controller.GetPlayer(ownerId);
            bool active = member is not null && !member.IsInactive;
            if (!local && !active)
            {
                if (gameContext.Multiplayer.IsMaster())
                {
                    return inLobby && playerType == EPlayerType.Human
                        ? (EPlayerLogicType.Remote, EPlayerLogicType.Remote)
                        : (EPlayerLogicType.AI, EPlayerLogicType.AI);
                }

                return (EPlayerLogicType.Remote, EPlayerLogicType.Remote);
            }

            if (!local)
            {
                return (EPlayerLogicType.Remote, EPlayerLogicType.Remote);
            }
        }

        if (game.GameType == EGameType.Simulation && seatIndex == 0)
        {
            return (EPlayerLogicType.AI, EPlayerLogicType.Human);
        }

        return playerType switch
        {
            EPlayerType.AI => (EPlayerLogicType.AI, EPlayerLogicType.AI),
            EPlayerType.Human => (aiTakeover ? EPlayerLogicType.AI : EPlayerLogicType.Human, EPlayerLogicType.Human),
            _ => (EPlayerLogicType.None, EPlayerLogicType.None),
        };
    }

    /// <summary>Re-decides every seat's logic; a differing presentation type alone changes nothing.</summary>
    public void ReaffirmAllPlayerLogicTypes(GameContext gameContext)
    {
        if (m_PhaseLogic is null)
        {
            return;
        }

        string?[] ids = m_PhaseLogic.GetPlayerIds(gameContext);
        for (int i = 0; i < ids.Length; i++)
        {
            string? id = ids[i];
            if (string.IsNullOrEmpty(id))
            {
                continue;
            }

            (EPlayerLogicType logicType, EPlayerLogicType feedbackType) = DeducePlayerLogicTypeForPlayer(gameContext, id);
            if (logicType == EPlayerLogicType.None)
            {
                continue;
            }

            IPlayerLogic? current = GetPlayerLogic(id);
            if (current is null || current.LogicType != logicType)
            {
                SetPlayerLogic(gameContext, id, logicType, feedbackType);
            }
        }
    }
}
