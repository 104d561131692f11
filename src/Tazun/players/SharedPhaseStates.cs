using Tazun.Action;
using Tazun.Data;

namespace Tazun.Logic.Player;

/// <summary>
/// The barrier and relay helpers of the shared phase states. A barrier waits until every seat of the game
/// holds the barrier's index; then exactly one machine registers the phase action: the first seat, in seat
/// order, driven here by a human or a bot, and only on the master client.
/// </summary>
internal static class PhaseBarrier
{
    /// <summary>True when this device decides and <paramref name="playerId"/>'s machine is the single actor.</summary>
    public static bool IsMasterSingleActor(GameContext gameContext, string playerId) =>
        gameContext.Multiplayer.IsMaster() && IsSingleActor(gameContext, playerId);

    /// <summary>True when <paramref name="playerId"/> is the first seat whose machine here is Human or AI.</summary>
    public static bool IsSingleActor(GameContext gameContext, string playerId) =>
        string.Equals(gameContext.GameLogic?.GetFirstHumanOrAIPlayerId(gameContext), playerId, StringComparison.Ordinal);

    /// <summary>Every seat of the game, remote ones included, holds <paramref name="state"/>.</summary>
    public static bool AllSeatsAt(Game game, EPlayerState state)
    {
        GamePlayer?[]? players = game.Players;
        if (players is null || players.Length == 0)
        {
            return false;
        }

        for (int i = 0; i < players.Length; i++)
        {
            GamePlayer? player = players[i];
            if (player is not null && player.LogicStateIndex != (int)state)
            {
                return false;
            }
        }

        return true;
    }

    internal static string LogicName(GameContext gameContext) => gameContext.GameLogic?.GetType().FullName ?? "(none)";
}

/// <summary>Barrier before the board: once every seat has left the lobby, the game starts.</summary>
internal sealed class EnterBoardFromLobbyState : PlayerState
{
    readonly SeatServices m_Services;

    public EnterBoardFromLobbyState(string playerId, SeatServices services)
        : base(playerId)
    {
        m_Services = services ?? throw new ArgumentNullException(nameof(services));
    }

    public override int GetStateIndex() => (int)EPlayerState.EnterBoardFromLobby;

    public override void Enter(GameContext gameContext)
    {
        if (gameContext.GameLogic?.GetCurrentPhaseType() == Game.EPhase.Lobby)
        {
            throw new InvalidOperationException("LobbyEnterBoardState running while in LobbyLogic: " + PhaseBarrier.LogicName(gameContext));
        }
    }

    public override bool Update(GameContext gameContext)
    {
        if (!PhaseBarrier.IsMasterSingleActor(gameContext, m_PlayerId) || !PhaseBarrier.AllSeatsAt(gameContext.GameData, EPlayerState.EnterBoardFromLobby))
        {
            return false;
        }

        _Register(gameContext, m_Services.Actions.CreateStartGame());
        return true;
    }
}

/// <summary>Relay: an encounter was drawn, so this seat moves on to the encounter barrier.</summary>
internal sealed class BoardPhaseEndedState : PlayerState
{
    public BoardPhaseEndedState(string playerId)
        : base(playerId)
    {
    }

    public override int GetStateIndex() => (int)EPlayerState.BoardPhaseEnded;

    public override void Enter(GameContext gameContext) =>
        _Register(gameContext, new ActionSetPlayerState(m_PlayerId, EPlayerState.EnterEncounter));

    public override bool Update(GameContext gameContext) => true;
}

/// <summary>Barrier before the encounter: once every seat is here, the encounter the board drew is entered.</summary>
internal sealed class EnterEncounterState : PlayerState
{
    readonly SeatServices m_Services;

    public EnterEncounterState(string playerId, SeatServices services)
        : base(playerId)
    {
        m_Services = services ?? throw new ArgumentNullException(nameof(services));
    }

    public override int GetStateIndex() => (int)EPlayerState.EnterEncounter;

    public override void Enter(GameContext gameContext)
    {
        if (gameContext.GameLogic?.GetCurrentPhaseType() == Game.EPhase.Encounter)
        {
            throw new InvalidOperationException("EnterEncounterState running while in EncounterGameLogic: " + PhaseBarrier.LogicName(gameContext));
        }
    }

    public override bool Update(GameContext gameContext)
    {
        Game game = gameContext.GameData;
        if (!PhaseBarrier.IsMasterSingleActor(gameContext, m_PlayerId) || !PhaseBarrier.AllSeatsAt(game, EPlayerState.EnterEncounter))
        {
            return false;
        }

        BaseAction start = game.GameHistory.FindAction(EAction.StartEncounter, EAction.Undefined)
            ?? throw new InvalidOperationException("EnterEncounterState: the game history holds no start of an encounter");
        _Register(gameContext, m_Services.Actions.CreateEnterEncounterPhase(gameContext, start, game.CurrentLocationId));
        return true;
    }
}

/// <summary>Relay: the encounter is over, so this seat moves on to the exit barrier.</summary>
internal sealed class EncounterPhaseEndedState : PlayerState
{
    public EncounterPhaseEndedState(string playerId)
        : base(playerId)
    {
    }

    public override int GetStateIndex() => (int)EPlayerState.EncounterPhaseEnded;

    public override bool Update(GameContext gameContext)
    {
        _Register(gameContext, new ActionSetPlayerState(m_PlayerId, EPlayerState.ExitEncounter));
        return true;
    }
}

/// <summary>Barrier before the board: once every seat is here, the encounter phase is left.</summary>
internal sealed class ExitEncounterState : PlayerState
{
    readonly SeatServices m_Services;

    public ExitEncounterState(string playerId, SeatServices services)
        : base(playerId)
    {
        m_Services = services ?? throw new ArgumentNullException(nameof(services));
    }

    public override int GetStateIndex() => (int)EPlayerState.ExitEncounter;

    public override void Enter(GameContext gameContext)
    {
        if (gameContext.GameLogic?.GetCurrentPhaseType() != Game.EPhase.Encounter)
        {
            throw new InvalidOperationException("ExitEncounterState running while not in EncounterGameLogic: " + PhaseBarrier.LogicName(gameContext));
        }
    }

    public override bool Update(GameContext gameContext)
    {
        if (!PhaseBarrier.IsMasterSingleActor(gameContext, m_PlayerId) || !PhaseBarrier.AllSeatsAt(gameContext.GameData, EPlayerState.ExitEncounter))
        {
            return false;
        }

        _Register(gameContext, m_Services.Actions.CreateExitEncounterPhase(gameContext));
        return true;
    }
}

/// <summary>
/// Back on the board: the seat whose move drew the encounter records its result, on the device that drives
/// that seat. Every seat then waits here until the result's consequences move it.
/// </summary>
internal sealed class ReturnToBoardState : PlayerState
{
    readonly SeatServices m_Services;

    public ReturnToBoardState(string playerId, SeatServices services)
        : base(playerId)
    {
        m_Services = services ?? throw new ArgumentNullException(nameof(services));
    }

    public override int GetStateIndex() => (int)EPlayerState.ReturnToBoard;

    public override void Enter(GameContext gameContext)
    {
        if (gameContext.GameLogic?.GetCurrentPhaseType() != Game.EPhase.Board)
        {
            throw new InvalidOperationException("ReturnToBoardState running while not in BoardGameLogic: " + PhaseBarrier.LogicName(gameContext));
        }

        Game game = gameContext.GameData;
        if (game.GameHistory.FindAction(EAction.StartEncounter, EAction.Undefined) is not PlayerAction start)
        {
            throw new InvalidOperationException("ReturnToBoardState: the game history holds no start of an encounter");
        }

        if (!string.Equals(start.PlayerId, m_PlayerId, StringComparison.Ordinal))
        {
            return;
        }

        BaseAction ended = game.EncounterGame?.EncounterHistory.FindAction(EAction.EncounterPhaseEnded, EAction.Undefined)
            ?? throw new InvalidOperationException("ReturnToBoardState: the encounter history holds no end of the encounter phase");
        _Register(gameContext, m_Services.Actions.CreateEndEncounter(gameContext, m_PlayerId, ended));
    }

    public override bool Update(GameContext gameContext) => false;
}

/// <summary>
/// After a team-up: once its presentation is over, the deciding machine restarts the encounter clock. The
/// wait for the presentation is bounded, so a team-up that hit no danger (whose presentation may never
/// report its end) still lets the clock run again.
/// </summary>
internal sealed class ResumeGameTimeState : PlayerState
{
    readonly SeatServices m_Services;
    float m_WaitedForPresentation;

    public ResumeGameTimeState(string playerId, SeatServices services)
        : base(playerId)
    {
        m_Services = services ?? throw new ArgumentNullException(nameof(services));
    }

    public override int GetStateIndex() => (int)EPlayerState.ResumeGameTime;

    public override void Enter(GameContext gameContext) => m_WaitedForPresentation = 0;

    public override bool Update(GameContext gameContext)
    {
        if (gameContext.FeedbackController is not null && gameContext.GameView is not null
            && m_Services.Actions.IsTeamUpPresentationPlaying(gameContext)
            && m_WaitedForPresentation < m_Services.Tuning.TeamUpResumeFallback)
        {
            m_WaitedForPresentation += gameContext.TimeProvider.GetDeltaTime();
            return false;
        }

        Game game = gameContext.GameData;
        if (game.IsOnlineGame ? !gameContext.Multiplayer.IsMaster() : game.GetGamePlayerIndexForId(m_PlayerId) != 0)
        {
            return false;
        }

        if (!PhaseBarrier.IsSingleActor(gameContext, m_PlayerId))
        {
            return false;
        }

        _Register(gameContext, m_Services.Actions.CreateResumeGameTime(gameContext, gameContext.TimeProvider.GetTime()));
        return true;
    }
}
