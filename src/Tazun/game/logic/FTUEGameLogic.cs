using Tazun.Action;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.FTUE;
using Tazun.Logic.Player;
using Vesk.Debugging;

namespace Tazun.Logic;

/// <summary>
/// The scripted tutorial game: the lobby plays as in any single-player game; from the lobby's close on
/// every board action and the first encounter's actions come from a recorded game. The bots' and the
/// game's own actions are registered one at a time when the presentation is idle; the human's moves wait
/// for the human, whose matching move registers the recorded one (with its recorded outcome). When the
/// recording is used up a plain game logic takes over in the middle of the encounter.
/// </summary>
public sealed class FTUEGameLogic : GameLogic
{
    const string FTUE_CHANNEL = "FTUEGameLogic";
    const string TAZUN_ITEM = "item_0_tazun";
    const double ANGRY_EXPLOSION_INTERVAL = 3.0;

    readonly LoadGameData m_ScriptedGameData;
    readonly List<BaseAction> m_BoardHistory;
    readonly List<BaseAction> m_EncounterHistory;
    int m_ScriptActionIndex;
    bool m_ReachedEncounter;
    IFTUEState? m_FtueState;
    EncounterDanger? m_AngryDanger;
    bool m_AngryExplosionExecuted;
    double m_ElapsedGameTime;
    EncounterPlayerData? m_LocalEncounterPlayer;
    bool m_Ended;
    bool m_ClockHeld;
    readonly System.Action m_Advance;

    public FTUEGameLogic(LoadGameData scriptedGameData)
    {
        m_ScriptedGameData = scriptedGameData ?? throw new ArgumentNullException(nameof(scriptedGameData));
        m_BoardHistory = scriptedGameData.GameData?.GameHistory.Actions ?? [];
        m_EncounterHistory = scriptedGameData.GameData?.EncounterGame?.EncounterHistory.Actions ?? [];
        m_Advance = _Advance;
    }

    public override bool IsScriptedTutorial => true;

    public LoadGameData ScriptedGameData => m_ScriptedGameData;

    /// <summary>Index of the next recorded action in the current history.</summary>
    public int ScriptActionIndex => m_ScriptActionIndex;

    public bool ReachedEncounter => m_ReachedEncounter;

    /// <summary>True once the recording is used up and a plain logic plays on.</summary>
    public bool Ended => m_Ended;

    /// <summary>The tutorial state of the human's seat, or none.</summary>
    public IFTUEState? FtueState => m_FtueState;

    /// <summary>The recorded action that comes next, or none.</summary>
    public BaseAction? NextScriptedAction => _Current();

    /// <summary>The tutorial's own clock of the angry danger.</summary>
    public double ElapsedGameTime => m_ElapsedGameTime;

    List<BaseAction> _History() => m_ReachedEncounter ? m_EncounterHistory : m_BoardHistory;

    BaseAction? _Current()
    {
        List<BaseAction> history = _History();
        return m_ScriptActionIndex < history.Count ? history[m_ScriptActionIndex] : null;
    }

    public override void Update(GameContext gameContext)
    {
        if (m_Paused || m_Ended)
        {
            return;
        }

        if (gameContext.GameData.CurrentPhase == Game.EPhase.Lobby)
        {
            m_PhaseLogic?.MasterClientGameLogic?.Update(gameContext);
        }

        _HoldClock(gameContext);

        // A player too slow for the recording runs out of time: the recording cannot end that encounter,
        // so the game goes on for real and the ordinary time-out loses it.
        if (_TimedOut(gameContext))
        {
            M.Log(FTUE_CHANNEL, "The tutorial encounter ran out of time at recorded action " + m_ScriptActionIndex);
            _EndScriptedGame(gameContext, spawnDangers: false);
            return;
        }

        bool idle = true;
        if (gameContext.FeedbackController is { } controller && !gameContext.GameData.IsSimulation)
        {
            idle = controller.IsEmpty();
            if (!controller.HasStarted())
            {
                controller.Start();
            }

            controller.UpdateAll();
        }

        if (idle || _Current()?.Type == EAction.SpawnDanger)
        {
            UpdatePlayerStates(gameContext);
            if (!m_Ended)
            {
                CheckPhaseLogicState(gameContext);
            }
        }
        else
        {
            m_FtueState?.Update(gameContext);
        }

        if (!m_Ended)
        {
            _UpdateAngryDanger(gameContext);
        }
    }

    public override void UpdatePlayerStates(GameContext gameContext)
    {
        Game game = gameContext.GameData;
        if (game.CurrentPhase == Game.EPhase.Lobby)
        {
            base.UpdatePlayerStates(gameContext);
            return;
        }

        string? seatZero = game.GetGamePlayerFromIdx(0)?.PlayerId;
        if (seatZero is not null)
        {
            if (CheckAndClearPlayerLogicStateChanged(gameContext, seatZero))
            {
                _ReplaceState(gameContext, seatZero, (EPlayerState)GetPlayerLogicStateIndex(gameContext, seatZero));
            }
            else
            {
                m_FtueState?.Update(gameContext);
            }
        }

        BaseAction? next = _Current();
        if (next is not null && IsAutomatic(gameContext, next))
        {
            _RegisterScripted(gameContext, next);
            CheckPhaseLogicState(gameContext);
            _Step();
        }

        if (next is null && gameContext.FeedbackController?.IsEmpty() != false)
        {
            _EndScriptedGame(gameContext);
        }
    }

    void _ReplaceState(GameContext gameContext, string playerId, EPlayerState state)
    {
        if (m_FtueState is { } old)
        {
            old.OnCompleted -= m_Advance;
            old.Exit(gameContext);
        }

        m_FtueState = state switch
        {
            EPlayerState.RollDice => new FTUERollDiceState(playerId, _Current()),
            EPlayerState.Encounter => new FTUEEncounterState(playerId, _Current()),
            _ => null,
        };
        if (m_FtueState is { } created)
        {
            created.OnCompleted += m_Advance;
            created.Enter(gameContext);
            created.Update(gameContext);
        }
    }

    void _Advance()
    {
        m_ScriptActionIndex++;
        _SwitchToEncounterWhenBoardIsDone();
        m_FtueState?.SetScriptedAction(_Current());
    }

    void _Step()
    {
        m_ScriptActionIndex++;
        _SwitchToEncounterWhenBoardIsDone();
        m_FtueState?.SetScriptedAction(_Current());
    }

    void _SwitchToEncounterWhenBoardIsDone()
    {
        if (!m_ReachedEncounter && m_ScriptActionIndex >= m_BoardHistory.Count)
        {
            m_ReachedEncounter = true;
            m_ScriptActionIndex = 0;
        }
    }

    void _RegisterScripted(GameContext gameContext, BaseAction action)
    {
        double now = gameContext.TimeProvider.GetTime();
        action.SetTimestamp(now);
        _SetClockTimes(action, now);
        RegisterAction(gameContext, action, false);
    }

    // The recorded pauses and resumes of the encounter clock happen now, not when they were recorded.
    static void _SetClockTimes(BaseAction action, double now)
    {
        switch (action)
        {
            case ActionPauseGameTime pause:
                pause.SetTime(now);
                break;
            case ActionResumeGameTime resume:
                resume.SetTime(now);
                break;
        }

        foreach (BaseAction c in action.Consequences)
        {
            _SetClockTimes(c, now);
        }
    }

    /// <summary>Whether a recorded action is registered without waiting for the human.</summary>
    public bool IsAutomatic(GameContext gameContext, BaseAction? action)
    {
        if (action is null)
        {
            return false;
        }

        if (action is PlayerAction player && gameContext.GameData.GetGamePlayerIndexForId(player.PlayerId) != 0)
        {
            return true;
        }

        switch (action.Type)
        {
            case EAction.RollDice or EAction.AttackDanger or EAction.RescuePlayer or EAction.ClearVine or EAction.ActivateToken
                or EAction.GiftMagic or EAction.ActivateTeamUp or EAction.GiftShield:
                return false;
            case EAction.DangerModifierActionExecute:
                return m_AngryDanger?.GetPrimaryActiveModifier() is { } modifier && modifier.NextActionTime <= m_ElapsedGameTime;
            case EAction.DrawItem:
                EncounterPlayerData? local = _LocalEncounterPlayer(gameContext);
                return local is not null && local.ActiveItem == TAZUN_ITEM && local.TazunLevel == 0;
            case EAction.SetDangerState:
                return m_AngryDanger is null || gameContext.Services.Tutorial?.IsLessonCompleted(ELesson.AngryDanger) != false;
            default:
                return true;
        }
    }

    EncounterPlayerData? _LocalEncounterPlayer(GameContext gameContext)
    {
        if (m_LocalEncounterPlayer is not null || gameContext.GameData.EncounterGame is not { } encounter)
        {
            return m_LocalEncounterPlayer;
        }

        foreach (IPlayerLogic? logic in m_PlayerLogic)
        {
            if (logic is { FeedbackType: EPlayerLogicType.Human } && encounter.GetPlayerById(logic.PlayerId) is { } data)
            {
                m_LocalEncounterPlayer = data;
                break;
            }
        }

        return m_LocalEncounterPlayer;
    }

    public override void RegisterAction(GameContext gameContext, BaseAction action, bool replicate)
    {
        ArgumentNullException.ThrowIfNull(action);
        _ScheduleAngryDanger(gameContext, action);
        base.RegisterAction(gameContext, action, replicate);
        if (HistorySearch.FindInTree(action, EAction.CloseLobby) is not null && !m_Ended)
        {
            _OnLobbyClosed(gameContext);
        }

        if (action is ActionSpawnDanger { DangerInstance: { } spawned } && spawned.GetPrimaryActiveModifier()?.DangerModifierType == EDangerModifierType.Angry)
        {
            m_AngryDanger = spawned;
        }
    }


    // The angry danger's countdown runs on the tutorial's clock, so its recorded explosion waits for it.
    void _ScheduleAngryDanger(GameContext gameContext, BaseAction action)
    {
        if (m_AngryDanger is not { } angry)
        {
            return;
        }

        if (action is ActionSetDangerState { DangerState: EncounterDanger.EDangerState.Active } set && set.DangerIndex == angry.Index)
        {
            foreach (BaseAction c in action.Consequences)
            {
                if (c is ActionDangerModifierActionSchedule schedule)
                {
                    schedule.OverrideNextActionTime(m_ElapsedGameTime + schedule.ActionTotalInterval, schedule.ActionTotalInterval);
                }
            }
        }
        else if (action is ActionDangerModifierActionExecute execute && execute.DangerIndex == angry.Index)
        {
            angry.GetPrimaryActiveModifier()?.ACTION_SetNextActionTime(m_ElapsedGameTime + ANGRY_EXPLOSION_INTERVAL, ANGRY_EXPLOSION_INTERVAL);
            m_AngryExplosionExecuted = true;
        }
    }

    void _OnLobbyClosed(GameContext gameContext)
    {
        CheckPhaseLogicState(gameContext);
        Game game = gameContext.GameData;
        GamePlayer?[] players = game.Players ?? [];
        for (int i = 0; i < players.Length; i++)
        {
            if (players[i]?.PlayerId is { } id)
            {
                SetPlayerLogic(gameContext, id, EPlayerLogicType.Remote, i == 0 ? EPlayerLogicType.Human : EPlayerLogicType.AI);
            }
        }

        m_ReachedEncounter = false;
        m_ScriptActionIndex = 0;
        while (_Current() is { } next && !m_ReachedEncounter && IsAutomatic(gameContext, next))
        {
            _RegisterScripted(gameContext, next);
            CheckPhaseLogicState(gameContext);
            _Step();
        }

        M.Log(FTUE_CHANNEL, "Lobby closed: the recorded board waits at action " + m_ScriptActionIndex);
    }

    void _UpdateAngryDanger(GameContext gameContext)
    {
        if (m_AngryDanger is not { } angry)
        {
            return;
        }

        if (angry.DangerState is not (EncounterDanger.EDangerState.Spawning or EncounterDanger.EDangerState.Active))
        {
            m_AngryDanger = null;
            return;
        }

        if (!m_AngryExplosionExecuted)
        {
            m_ElapsedGameTime += gameContext.TimeProvider.GetDeltaTime();
        }

        AngryDangerClock?.Invoke(gameContext, angry, m_ElapsedGameTime);
    }

    /// <summary>Drives the angry danger's countdown view by hand with the tutorial's clock (the views set it).</summary>
    public Action<GameContext, EncounterDanger, double>? AngryDangerClock { get; set; }

    // The tutorial times the newcomer, not its own show: the encounter clock runs only while the recording
    // waits for the human's move with no lesson on screen, and stands while the game is paused, a lesson is
    // up, or the recording plays its own actions (which wait for their presentation).
    void _HoldClock(GameContext gameContext)
    {
        if (m_Ended || gameContext.GameData is not { CurrentPhase: Game.EPhase.Encounter, EncounterGame: { Ended: false, FirstResumeGameTimeRegistered: true } encounter })
        {
            return;
        }

        bool hold = m_Paused || gameContext.Services.Tutorial?.HasActiveLessonOrHint() == true || !_WaitingForHuman(gameContext);
        double now = gameContext.TimeProvider.GetTime();
        if (hold && !encounter.IsGameTimePaused())
        {
            m_ClockHeld = true;
            RegisterAction(gameContext, new ActionPauseGameTime(now), false);
        }
        else if (!hold && m_ClockHeld)
        {
            m_ClockHeld = false;
            if (encounter.IsGameTimePaused())
            {
                RegisterAction(gameContext, new ActionResumeGameTime(now), false);
            }
        }
    }

    bool _WaitingForHuman(GameContext gameContext) =>
        m_ReachedEncounter && _Current() is PlayerAction move && gameContext.GameData.GetGamePlayerIndexForId(move.PlayerId) == 0 && !IsAutomatic(gameContext, move);

    static bool _TimedOut(GameContext gameContext) =>
        gameContext.GameData is { CurrentPhase: Game.EPhase.Encounter, EncounterGame: { Ended: false, FirstResumeGameTimeRegistered: true } encounter }
        && encounter.EncounterGameMode != Encounter.EGameMode.Survival
        && encounter.GetGameTimeRemaining(gameContext.TimeProvider) <= 0;

    void _EndScriptedGame(GameContext gameContext, bool spawnDangers = true)
    {
        m_Ended = true;
        if (m_FtueState is { } state)
        {
            state.OnCompleted -= m_Advance;
            state.Exit(gameContext);
            m_FtueState = null;
        }

        M.Log(FTUE_CHANNEL, "The recording is used up: the game goes on for real");
        var logic = new GameLogic();
        gameContext.GameLogic = logic;
        logic.Enter(gameContext);
        logic.SetNumPlayers(Lobby.NUM_SLOTS);
        logic.ReaffirmAllPlayerLogicTypes(gameContext);
        // Mid-encounter the game goes on with two new dangers; a recording that ends with its encounter needs none.
        if (spawnDangers && gameContext.GameData.CurrentPhase == Game.EPhase.Encounter && gameContext.GameData.EncounterGame is { Ended: false })
        {
            logic.RegisterAction(gameContext, new ActionSpawnDanger(-1, 0f), true);
            logic.RegisterAction(gameContext, new ActionSpawnDanger(-1, 0f), true);
        }
    }

    /// <summary>Pauses; outside online games the music and general channels go quiet meanwhile.</summary>
    public override void Pause(GameContext gameContext, bool pause)
    {
        m_Paused = pause;
        _HoldClock(gameContext);
        if (!gameContext.GameData.IsOnlineGame)
        {
            Tazun.Audio.AudioSystem? audio = gameContext.Services.Audio;
            audio?.MuteChannel(Tazun.DataStore.Audio.EMuteChannel.Music, pause);
            audio?.MuteChannel(Tazun.DataStore.Audio.EMuteChannel.General, pause);
        }
    }
}
