using System.Globalization;
using Tazun.Action;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Feedback;
using Vesk.Debugging;
using Vesk.Engine;

namespace Tazun.Logic;

/// <summary>
/// What a restore shows, from the presentation of the board and the encounter. Each may return null when
/// it has nothing to show (headless games, tests).
/// </summary>
public interface ILoadGamePresentation
{
    /// <summary>Rebuilds the board views at once from the state at the last turn start.</summary>
    IFeedback? CreateBoardQuickLoad(GameContext gameContext, string? locationId) => null;

    /// <summary>Rebuilds the encounter views at once.</summary>
    IFeedback? CreateEncounterQuickLoad(GameContext gameContext, string? encounterId) => null;

    /// <summary>Hides the loading screen.</summary>
    IFeedback? CreateHideLoadingScreen(GameContext gameContext) => null;

    /// <summary>Switches the encounter timer and the location progress bar back to updating.</summary>
    IFeedback? CreateResumeEncounterTimers(GameContext gameContext) => null;
}

/// <summary>
/// Rebuilds a saved or received game by executing its histories again, in order, on a fresh game, drawing
/// nothing: every outcome is in the actions' stored fields. Presentation is skipped (a quick load creates it
/// only from the last turn start on), the clock continues from the saved last action's time, and an
/// ordinary <see cref="GameLogic"/> then takes over. During the restore nothing registered is executed.
/// </summary>
public partial class LoadGameLogic2 : GameLogic
{
    const string REPLAY_CHANNEL = "ReplayGameLogic";
    const string LOAD_CHANNEL = "LoadGameLogic";

    /// <summary>The restore's steps, in order.</summary>
    public enum State
    {
        LoadBoardPhase = 0,
        LoadEncounterPhase = 1,
        LoadAdditionalActions = 2,
        ResumeGameTime = 3,
        Finished = 4,

        /// <summary>The game could not be rebuilt (a tree refused or failing): nothing more happens.</summary>
        Failed = 5,
    }

    sealed class EmptyPresentation : ILoadGamePresentation
    {
        public static readonly EmptyPresentation Instance = new();
    }

    /// <summary>The seat logic of a restore: no states, only the presentation type.</summary>
    sealed class ReplaySeatLogic : IPlayerLogic
    {
        public ReplaySeatLogic(EPlayerLogicType feedbackType)
        {
            FeedbackType = feedbackType;
        }

        public EPlayerLogicType LogicType => EPlayerLogicType.Load;

        public EPlayerLogicType FeedbackType { get; }

        public string? PlayerId { get; private set; }

        public string? CurrentStateName => null;

        public void Init(Game game, string? playerId) => PlayerId = playerId;

        public bool CheckStateChange(GameContext gameContext) => false;

        public void EnterNewState(GameContext gameContext, bool enter)
        {
        }

        public void UpdateCurrentState(GameContext gameContext)
        {
        }

        public void ExitCurrentState(GameContext gameContext)
        {
        }
    }

    /// <summary>A step that restarts the loaded game's clock from the saved last action's time when it ends.</summary>
    sealed class FeedbackResetLoadGameTime : FeedbackAtEnd
    {
        readonly LoadGameTimeProvider m_TimeProvider;

        public FeedbackResetLoadGameTime(LoadGameTimeProvider timeProvider)
        {
            m_TimeProvider = timeProvider;
        }

        public override void OnEnd() => m_TimeProvider.Reset();
    }

    Game m_OriginalGameData = new();
    List<BaseAction> m_BoardActionHistory = [];
    List<BaseAction> m_EncounterActionHistory = [];
    readonly List<BaseAction> m_AdditionalActions = [];
    ActionSpecifier m_CurrentBoardAction = ActionSpecifier.UNINITIALISED;
    ActionSpecifier m_CurrentEncounterAction = ActionSpecifier.UNINITIALISED;
    ActionSpecifier m_CurrentAdditionalAction = ActionSpecifier.UNINITIALISED;
    ActionSpecifier m_CreateFeedbackAsOfAction = ActionSpecifier.UNINITIALISED;
    bool m_QuickLoading;
    bool m_CreateFeedback = true;
    bool m_ResumeFeedback = true;
    State m_State = State.Finished;
    readonly FeedbackController[] m_FeedbackControllers = new FeedbackController[3];
    Game.EPhase m_ActiveFeedbackPhase = Game.EPhase.Board;
    Game.EPhase m_LoadingGamePhase = Game.EPhase.None;
    bool m_BoardPhaseQuickLoadGuard;
    bool m_EncounterPhaseQuickLoadGuard;
    readonly List<BaseAction> m_FlattenedCache = [];
    int m_FlattenedFor = -1;
    List<BaseAction>? m_FlattenedList;
    readonly List<GamePlayerStats?> m_SavedStats = [];
    readonly HashSet<int> m_CheckedIds = [];
    string? m_FailureReason;

    public LoadGameLogic2()
    {
        for (int i = 0; i < m_FeedbackControllers.Length; i++)
        {
            m_FeedbackControllers[i] = new FeedbackController { SkipMode = true };
        }
    }

    /// <summary>What the restore shows; nothing by default.</summary>
    public ILoadGamePresentation Presentation { get; set; } = EmptyPresentation.Instance;

    public State CurrentState => m_State;

    /// <summary>The board position from which presentation is created (the last turn start).</summary>
    public ActionSpecifier CreateFeedbackAsOfAction => m_CreateFeedbackAsOfAction;

    /// <summary>The held-back newest roots, oldest first.</summary>
    public IReadOnlyList<BaseAction> AdditionalActions => m_AdditionalActions;

    public FeedbackController GetFeedbackController(Game.EPhase phase) => m_FeedbackControllers[(int)phase];

    /// <summary>Sets the restore up; the context's game is the one to restore and is replaced by a fresh one.</summary>
    public void StartLoadGame(GameContext gameContext, LoadGameOptions loadGameOptions)
    {
        ArgumentNullException.ThrowIfNull(gameContext);
        ArgumentNullException.ThrowIfNull(loadGameOptions);
        Game source = gameContext.GameData;
        m_OriginalGameData = source;
        _HoldBackActions(source, loadGameOptions.SimulateIncomingActionsCount);

        m_BoardActionHistory = [.. source.GameHistory.Actions];
        m_EncounterActionHistory = [];
        // Also when the encounter has just been left but the board has not recorded its outcome yet (a save
        // on pause in that frame): its record, with the result the board reads next, is rebuilt as well.
        List<BaseAction> boardRoots = source.GameHistory.Actions;
        bool exitedUnrecorded = source.CurrentPhase == Game.EPhase.Board && boardRoots.Count > 0 && boardRoots[^1].Type == EAction.EnterEncounterPhase;
        if ((source.CurrentPhase == Game.EPhase.Encounter || exitedUnrecorded) && source.EncounterGame is { } encounter)
        {
            m_EncounterActionHistory = [.. encounter.EncounterHistory.Actions];
            m_CurrentEncounterAction = new ActionSpecifier(Game.EPhase.Encounter, 0, 0);
        }

        var game = new Game { IsSimulation = source.IsSimulation };
        game.ACTION_SetCurrentPhase(Game.EPhase.Board);
        m_ActiveFeedbackPhase = Game.EPhase.Board;

        // Fresh records of the same seats: what a replay rebuilds must not start from derived state.
        GamePlayer?[] sourcePlayers = source.Players ?? [];
        var players = new GamePlayer?[sourcePlayers.Length];
        for (int i = 0; i < players.Length; i++)
        {
            players[i] = sourcePlayers[i] is { } p ? new GamePlayer(p) : null;
        }

        game.ACTION_SetPlayers(players);
        game.ACTION_SetGameType(source.GameType);
        game.ACTION_SetRoomName(source.RoomName);
        game.ACTION_SetPlayOrder(source.PlayOrder);
        game.ACTION_SetStage(source.Stage);
        Location[] locations = source.Stage is null ? [] : gameContext.DataStore.GetStageLocations(source.Stage);
        game.ACTION_SetCurrentLocationId(locations.Length > 0 ? locations[0].UniqueId : null);

        // The lobby is kept too, so a restored game saved again still holds it.
        game.ACTION_CreateLobby(source.LobbyData);
        gameContext.GameData = game;
        _ReplayLobbyClose(gameContext, source.LobbyData);

        // The end-of-game statistics of encounters whose histories the save no longer holds.
        m_SavedStats.Clear();
        foreach (GamePlayer? p in sourcePlayers)
        {
            m_SavedStats.Add(p is null || p.GamePlayerStats.IsEmpty ? null : p.GamePlayerStats.Clone());
        }

        m_State = State.LoadBoardPhase;
        m_CurrentBoardAction = new ActionSpecifier(Game.EPhase.Board, 0, 0);
        m_ResumeFeedback = false;
        if (gameContext.FeedbackController is { } controller)
        {
            controller.SkipMode = true;
        }

        m_QuickLoading = loadGameOptions.QuickLoad;
        SetNumPlayers(players.Length);
        for (int i = 0; i < players.Length; i++)
        {
            GamePlayer? player = players[i];
            if (player is null)
            {
                continue;
            }

            (_, EPlayerLogicType feedbackType) = DeducePlayerLogicTypeForPlayer(gameContext, player.PlayerId);
            IPlayerLogic logic = gameContext.LogicFactory.CreatePlayerLogic(EPlayerLogicType.Load, feedbackType) ?? new ReplaySeatLogic(feedbackType);
            logic.Init(game, player.PlayerId);
            m_PlayerLogic[i] = logic;
        }

        if (m_QuickLoading)
        {
            m_CreateFeedbackAsOfAction = FindLastTurnStart(m_BoardActionHistory);
            m_CreateFeedback = false;
            if (m_CreateFeedbackAsOfAction.Phase == Game.EPhase.None)
            {
                // No turn start to begin from: presentation comes from the start of the history.
                m_CreateFeedbackAsOfAction = new ActionSpecifier(Game.EPhase.Board, 0, 0);
                m_CreateFeedback = true;
            }
        }
    }

    /// <summary>
    /// Replays what closing the lobby did to the seats (their states as the board phase begins): the lobby's
    /// history is not replayed, and the board's first actions expect every seat to have entered from it.
    /// </summary>
    void _ReplayLobbyClose(GameContext gameContext, Lobby lobby)
    {
        List<BaseAction> roots = lobby.LobbyHistory.Actions;
        var flat = new List<BaseAction>();
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            flat.Clear();
            _Flatten(roots[i], flat);
            int close = flat.FindIndex(static a => a.Type == EAction.CloseLobby);
            if (close < 0)
            {
                continue;
            }

            var consequences = new List<BaseAction>();
            foreach (BaseAction c in flat[close].Consequences)
            {
                _Flatten(c, consequences);
            }

            foreach (BaseAction c in consequences)
            {
                c.Do(gameContext, false);
            }

            return;
        }
    }

    /// <summary>
    /// Puts back the statistics the save holds. They already count the replayed encounter's moves, so they
    /// replace what the replay counted; a save without them keeps the replayed counts.
    /// </summary>
    void _RestoreSavedStats(Game game)
    {
        GamePlayer?[] players = game.Players ?? [];
        for (int i = 0; i < players.Length && i < m_SavedStats.Count; i++)
        {
            if (players[i] is { } player && m_SavedStats[i] is { } stats)
            {
                player.GamePlayerStats = stats.Clone();
            }
        }
    }

    /// <summary>The position of the newest StartTurn in the board roots, or the unset position.</summary>
    public static ActionSpecifier FindLastTurnStart(List<BaseAction> boardRoots)
    {
        var flat = new List<BaseAction>();
        for (int i = boardRoots.Count - 1; i >= 0; i--)
        {
            flat.Clear();
            _Flatten(boardRoots[i], flat);
            for (int k = flat.Count - 1; k >= 0; k--)
            {
                if (flat[k].Type == EAction.StartTurn)
                {
                    return new ActionSpecifier(Game.EPhase.Board, i, k);
                }
            }
        }

        return ActionSpecifier.UNINITIALISED;
    }

    public override void SetPlayerLogic(GameContext gameContext, string? playerId, EPlayerLogicType newPlayerLogicType, EPlayerLogicType newPlayerFeedbackType)
    {
        int index = gameContext.GameData.GetGamePlayerIndexForId(playerId);
        if (index < 0 || newPlayerLogicType == EPlayerLogicType.None)
        {
            return;
        }

        if (index >= m_PlayerLogic.Length)
        {
            Array.Resize(ref m_PlayerLogic, index + 1);
        }

        IPlayerLogic? created = gameContext.LogicFactory.CreatePlayerLogic(newPlayerLogicType, newPlayerFeedbackType);
        m_PlayerLogic[index]?.ExitCurrentState(gameContext);
        m_PlayerLogic[index] = created;
        created?.Init(gameContext.GameData, playerId);
    }

    public override void StartGame(GameContext gameContext, BaseAction startAction)
    {
        if (startAction is not null)
        {
            M.LogError(REPLAY_CHANNEL, "You can not start a LoadGameLogic with a custom StartAction");
        }
    }

    public override int GetPlayerLogicStateIndex(GameContext gameContext, string? playerId) =>
        gameContext.GameData.GetGamePlayerFromId(playerId)?.LogicStateIndex ?? 0;

    public override void ACTION_SetPlayerLogicState(GameContext gameContext, string? playerId, int logicStateIndex) =>
        gameContext.GameData.GetGamePlayerFromId(playerId)?.ACTION_SetLogicState(logicStateIndex);

    public override int GetPlayerIndexForId(GameContext gameContext, string? playerId) =>
        gameContext.GameData.GetGamePlayerIndexForId(playerId);

    /// <summary>Nothing registered during a restore is executed: the players cannot act yet.</summary>
    public override void RegisterAction(GameContext gameContext, BaseAction action, bool replicate) =>
        M.Log(REPLAY_CHANNEL, "RegisterAction: " + action);

    /// <summary>Why the restore failed, once it has.</summary>
    public string? FailureReason => m_FailureReason;

    /// <summary>
    /// One frame of the restore. A tree that its checks refuse, or that fails while it replays, refuses
    /// the whole load: it is logged, the host is told, and the restore stops without ever throwing out of
    /// the frame loop.
    /// </summary>
    public override void Update(GameContext gameContext)
    {
        if (m_State == State.Failed)
        {
            return;
        }

        try
        {
            _Update(gameContext);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _Fail(gameContext, e is ReplayRefusedException ? e.Message : "replaying " + _Position() + " failed: " + e.GetType().Name + ": " + e.Message);
        }
    }

    void _Fail(GameContext gameContext, string reason)
    {
        m_State = State.Failed;
        m_FailureReason = reason;
        M.LogError(LOAD_CHANNEL, "Refused the game to load: " + reason);
        gameContext.Host.OnLoadFailed(gameContext, reason);
    }

    string _Position()
    {
        (string history, ActionSpecifier at) = m_State switch
        {
            State.LoadEncounterPhase => ("encounter", m_CurrentEncounterAction),
            State.LoadAdditionalActions => ("held-back", m_CurrentAdditionalAction),
            _ => ("game", m_CurrentBoardAction),
        };
        return "root " + at.Action.ToString(CultureInfo.InvariantCulture) + " of the " + history + " history";
    }

    /// <summary>A tree of the save that its checks refused, just before it would have replayed.</summary>
    sealed class ReplayRefusedException(string message) : Exception(message);

    void _Update(GameContext gameContext)
    {
        if (_UpdateFeedbackControllers(gameContext))
        {
            return;
        }

        if (m_State == State.Finished)
        {
            _Finish(gameContext);
            return;
        }

        while (true)
        {
            bool wait = _Step(gameContext);
            if (wait)
            {
                return;
            }

            if (m_State == State.Finished)
            {
                _Finish(gameContext);
                return;
            }
        }
    }

    bool _UpdateFeedbackControllers(GameContext gameContext)
    {
        if (gameContext.FeedbackController is null)
        {
            return false;
        }

        FeedbackController controller = m_FeedbackControllers[(int)m_ActiveFeedbackPhase];
        bool busy = controller.IsBusy();
        Game.EPhase phase = gameContext.GameData.CurrentPhase;
        if (!busy && phase != m_ActiveFeedbackPhase && phase < Game.EPhase.None)
        {
            m_ActiveFeedbackPhase = phase;
            controller = m_FeedbackControllers[(int)phase];
            busy = controller.IsBusy();
        }

        if (!controller.HasStarted())
        {
            controller.Start();
        }

        controller.UpdateAll();
        return busy;
    }

    bool _Step(GameContext gameContext) => m_State switch
    {
        State.LoadBoardPhase => _StepBoard(gameContext),
        State.LoadEncounterPhase => _StepEncounter(gameContext),
        State.LoadAdditionalActions => _StepAdditional(gameContext),
        State.ResumeGameTime => _StepResume(gameContext),
        _ => false,
    };

    bool _StepBoard(GameContext gameContext)
    {
        ActionSpecifier at = m_CurrentBoardAction;
        if (at.Action >= m_BoardActionHistory.Count)
        {
            m_State = State.LoadEncounterPhase;
            m_CreateFeedback = false;
            return true;
        }

        m_LoadingGamePhase = Game.EPhase.Board;
        BaseAction root = m_BoardActionHistory[at.Action];
        if (root.Type == EAction.EnterEncounterPhase && at.Action != m_BoardActionHistory.Count - 1)
        {
            // A finished encounter: its outcome is in the later board actions. The root is still recorded,
            // so the restored game keeps the source's histories (a later save must not drop it), and the
            // seats end where its exit left every one of them: otherwise they would stay in the entry's
            // state, as if the encounter were still to be entered.
            _RecordRoot(gameContext.GameData, root);
            foreach (GamePlayer? seat in gameContext.GameData.Players ?? [])
            {
                seat?.ACTION_SetLogicState((int)EPlayerState.ReturnToBoard);
            }

            m_CurrentBoardAction = new ActionSpecifier(Game.EPhase.Board, at.Action + 1, 0);
            return false;
        }

        m_CurrentBoardAction = _ReplayElement(gameContext, m_BoardActionHistory, at);
        if (m_QuickLoading && !m_CreateFeedback && m_CurrentBoardAction == m_CreateFeedbackAsOfAction)
        {
            if (m_BoardPhaseQuickLoadGuard)
            {
                M.LogError(LOAD_CHANNEL, "BoardPhase QuickLoad was already done");
                return false;
            }

            m_BoardPhaseQuickLoadGuard = true;
            m_CreateFeedback = true;
            _Append(Game.EPhase.Board, Presentation.CreateBoardQuickLoad(gameContext, gameContext.GameData.CurrentLocationId), false);
            return true;
        }

        return false;
    }

    bool _StepEncounter(GameContext gameContext)
    {
        ActionSpecifier at = m_CurrentEncounterAction;
        if (at.Action >= 0 && at.Action < m_EncounterActionHistory.Count)
        {
            m_LoadingGamePhase = Game.EPhase.Encounter;
            m_CurrentEncounterAction = _ReplayElement(gameContext, m_EncounterActionHistory, at);
            return false;
        }

        m_State = State.LoadAdditionalActions;
        m_CreateFeedback = true;
        _RestoreSavedStats(gameContext.GameData);
        m_CurrentAdditionalAction = new ActionSpecifier(m_LoadingGamePhase, 0, 0);
        if (m_LoadingGamePhase == Game.EPhase.Encounter && gameContext.GameData.CurrentPhase == Game.EPhase.Encounter)
        {
            if (m_EncounterPhaseQuickLoadGuard)
            {
                M.LogError(LOAD_CHANNEL, "EncounterPhase QuickLoad was already done");
            }
            else
            {
                m_EncounterPhaseQuickLoadGuard = true;
                _Append(Game.EPhase.Encounter, Presentation.CreateEncounterQuickLoad(gameContext, gameContext.GameData.EncounterGame?.EncounterId), false);
            }
        }

        return true;
    }

    bool _StepAdditional(GameContext gameContext)
    {
        ActionSpecifier at = m_CurrentAdditionalAction;
        if (at.Action >= 0 && at.Action < m_AdditionalActions.Count)
        {
            m_CurrentAdditionalAction = _ReplayElement(gameContext, m_AdditionalActions, at);
            return false;
        }

        m_State = State.ResumeGameTime;
        if (m_ResumeFeedback)
        {
            return false;
        }

        m_ResumeFeedback = true;
        _DoResumeFeedback(gameContext);
        return true;
    }

    void _DoResumeFeedback(GameContext gameContext)
    {
        var queue = new FeedbackQueue();
        if (Presentation.CreateHideLoadingScreen(gameContext) is { } hide)
        {
            queue.Add(hide);
        }

        if (!gameContext.GameData.IsOnlineGame && gameContext.TimeProvider is LoadGameTimeProvider loadTime)
        {
            queue.Add(new FeedbackResetLoadGameTime(loadTime));
        }

        FeedbackController? own = gameContext.FeedbackController;
        if (own is null)
        {
            // No presentation at all (a simulated game): the clock still continues from the save.
            (gameContext.TimeProvider as LoadGameTimeProvider)?.Reset();
            return;
        }

        m_FeedbackControllers[(int)m_ActiveFeedbackPhase].Append(queue);
    }

    bool _StepResume(GameContext gameContext)
    {
        m_State = State.Finished;
        Game game = gameContext.GameData;
        if (game.CurrentPhase != Game.EPhase.Encounter || game.EncounterGame is not { } encounter)
        {
            return false;
        }

        List<BaseAction> roots = encounter.EncounterHistory.Actions;
        if (roots.Count > 0 && roots[^1] is { Type: EAction.PauseGameTime } pause)
        {
            double now = gameContext.TimeProvider.GetTime();
            BaseAction? resume = gameContext.LogicFactory.CreateGameClockAction(gameContext, false, now);
            if (resume is not null)
            {
                // Recorded but not sent: every other device restarts its own clock the same way. Its id comes
                // from the pause it follows, not the game's random numbers, so every device gives the same one
                // and a later save of this game loads again (a recorded action without an id is refused).
                resume.SetTimestamp(now);
                game.RegisterEncounterAction(resume);
                _ReplayAction(gameContext, resume);
                resume.ActionId = game.GenerateUniqueActionId(new RandomSource(pause.ActionId));
                return true;
            }

            return false;
        }

        if (gameContext.FeedbackController is not null && Presentation.CreateResumeEncounterTimers(gameContext) is { } timers)
        {
            m_FeedbackControllers[(int)m_ActiveFeedbackPhase].AppendAsync(timers);
        }

        return true;
    }

    void _Finish(GameContext gameContext)
    {
        M.Log(REPLAY_CHANNEL, "Loading Done");
        var logic = new GameLogic();
        gameContext.GameLogic = logic;
        gameContext.GameData.CheckAndClearPhaseChanged();

        // Presentation plays normally from here on.
        if (gameContext.FeedbackController is { } controller)
        {
            controller.SkipMode = false;
        }

        logic.Enter(gameContext);
        logic.SetNumPlayers(gameContext.GameData.Players?.Length ?? 0);
        logic.ReaffirmAllPlayerLogicTypes(gameContext);
    }

    /// <summary>Replays the element at <paramref name="at"/> (recording its root first) and returns the next position.</summary>
    ActionSpecifier _ReplayElement(GameContext gameContext, List<BaseAction> roots, ActionSpecifier at)
    {
        BaseAction root = roots[at.Action];
        if (!ReferenceEquals(m_FlattenedList, roots) || m_FlattenedFor != at.Action)
        {
            m_FlattenedCache.Clear();
            _Flatten(root, m_FlattenedCache);
            m_FlattenedFor = at.Action;
            m_FlattenedList = roots;
        }

        if (at.Consequence == 0)
        {
            // The same checks as a received tree, against the game as it is just before this tree.
            m_CheckedIds.Clear();
            if (GameDataValidator.CheckTree(gameContext, root, m_CheckedIds, true) is { } refusal)
            {
                throw new ReplayRefusedException(_Position() + ": " + refusal);
            }

            _RecordRoot(gameContext.GameData, root);
        }

        _ReplayAction(gameContext, m_FlattenedCache[at.Consequence]);
        int next = at.Consequence + 1;
        return next < m_FlattenedCache.Count
            ? new ActionSpecifier(at.Phase, at.Action, next)
            : new ActionSpecifier(at.Phase, at.Action + 1, 0);
    }

    static void _RecordRoot(Game game, BaseAction root)
    {
        if (game.CurrentPhase == Game.EPhase.Encounter && game.EncounterGame is not null)
        {
            game.RegisterEncounterAction(root);
        }
        else
        {
            game.RegisterAction(root);
        }
    }

    void _ReplayAction(GameContext gameContext, BaseAction action)
    {
        action.Do(gameContext, false);
        if (!m_CreateFeedback || gameContext.FeedbackController is null)
        {
            return;
        }

        var proxy = new FeedbackCreateProxy(gameContext, action, !m_ResumeFeedback);
        switch (gameContext.GameData.CurrentPhase)
        {
            case Game.EPhase.Board:
                m_FeedbackControllers[(int)Game.EPhase.Board].Append(proxy);
                break;
            case Game.EPhase.Encounter:
                m_FeedbackControllers[(int)Game.EPhase.Encounter].AppendAsync(proxy);
                break;
            default:
                EngineLog.LogError(string.Format(CultureInfo.InvariantCulture, "Unable to append feedback for unknown game phase: {0}", gameContext.GameData.CurrentPhase));
                break;
        }
    }

    void _Append(Game.EPhase phase, IFeedback? feedback, bool parallel)
    {
        if (feedback is null)
        {
            return;
        }

        if (parallel)
        {
            m_FeedbackControllers[(int)phase].AppendAsync(feedback);
        }
        else
        {
            m_FeedbackControllers[(int)phase].Append(feedback);
        }
    }

    static void _Flatten(BaseAction action, List<BaseAction> into)
    {
        into.Add(action);
        ConsequenceList c = action.Consequences;
        for (int i = 0; i < c.Count; i++)
        {
            _Flatten(c[i], into);
        }
    }

    /// <summary>Moves up to <paramref name="count"/> newest roots of the source into the additional list (a developer option).</summary>
    void _HoldBackActions(Game source, int count)
    {
        m_AdditionalActions.Clear();
        List<BaseAction> board = source.GameHistory.Actions;
        if (count <= 0 || board.Count <= 1)
        {
            return;
        }

        Game.EPhase phase = source.CurrentPhase;
        int phaseChangesAllowed = phase == Game.EPhase.Encounter ? 1 : 2;
        int phaseChanges = 0;
        for (int k = 0; k < count; k++)
        {
            if (phase == Game.EPhase.Encounter)
            {
                List<BaseAction>? encounterRoots = source.EncounterGame?.EncounterHistory.Actions;
                if (encounterRoots is { Count: > 0 })
                {
                    m_AdditionalActions.Add(encounterRoots[^1]);
                    encounterRoots.RemoveAt(encounterRoots.Count - 1);
                    continue;
                }

                phase = Game.EPhase.Board;
            }

            if (board.Count < 2)
            {
                break;
            }

            BaseAction newest = board[^1];
            if (_ContainsType(newest, EAction.EndEncounter))
            {
                phaseChanges++;
                if (phaseChanges >= phaseChangesAllowed)
                {
                    break;
                }

                phase = Game.EPhase.Encounter;
            }

            m_AdditionalActions.Add(newest);
            board.RemoveAt(board.Count - 1);
        }

        if (phase != source.CurrentPhase)
        {
            source.ACTION_SetCurrentPhase(phase);
        }

        m_AdditionalActions.Reverse();
    }

    static bool _ContainsType(BaseAction action, EAction type)
    {
        if (action.Type == type)
        {
            return true;
        }

        foreach (BaseAction c in action.Consequences)
        {
            if (_ContainsType(c, type))
            {
                return true;
            }
        }

        return false;
    }
}
