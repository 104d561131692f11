using Tazun.Action;
using Tazun.Data;
using Tazun.Feedback;
using Tazun.Logic;
using Tazun.View;
using Vesk.Debugging;
using Vesk.Input;

namespace Tazun.Utils;

/// <summary>
/// Watches the local human of a networked game: after <see cref="INACTIVITY_LIMIT_SECS_SHOW_WARNING"/> seconds
/// without input while it is that player's turn to act (presentation time not counted), it counts down from
/// <see cref="INACTIVITY_LIMIT_SECS_CPU_REPLACE"/> to 0, one step a second with a sound, and then hands the local
/// humans' seats to bots by registering an AI takeover for each; the first input gives them back. Offline games
/// are never watched. Created with the game and updated once per frame after the game logic. Times are the
/// engine's frame clock in seconds, never the game's time.
/// </summary>
internal sealed class InactivitySystem : IInactivityWatch
{
    public const float INACTIVITY_LIMIT_SECS_SHOW_WARNING = 20f;
    public const float INACTIVITY_LIMIT_SECS_CPU_REPLACE = 10f;

    const string CHANNEL = "InactivitySystem";

    readonly Func<double> m_Clock;
    readonly Func<bool> m_AnyInput;
    readonly List<int> m_HumansList = [];
    double m_LastInputTime;
    double m_LastCountdownTime;
    bool m_IsInactive;
    bool m_ShowCountdown;
    int m_CountDownIndex = (int)INACTIVITY_LIMIT_SECS_CPU_REPLACE;

    /// <summary>
    /// Watches the game of <paramref name="gameContext"/>. A loaded game whose human was automated starts
    /// inactive with that seat remembered, so the first input gives it back.
    /// </summary>
    /// <param name="gameContext">the game watched</param>
    /// <param name="clock">the frame clock in seconds; the engine's unscaled time by default</param>
    /// <param name="anyInput">whether any key, mouse or pad button is held; the input manager's by default</param>
    public InactivitySystem(GameContext gameContext, Func<double>? clock = null, Func<bool>? anyInput = null)
    {
        ArgumentNullException.ThrowIfNull(gameContext);
        m_Clock = clock ?? (static () => Vesk.Engine.Time.unscaledTime);
        m_AnyInput = anyInput ?? (static () => InputManager.Instance?.HasAnyInput() ?? false);
        m_LastInputTime = m_Clock();
        int seat = _HumanFeedbackSeat(gameContext);
        if (seat >= 0 && gameContext.GameData.Players?[seat] is { } player)
        {
            m_IsInactive = player.AITakeover;
            if (m_IsInactive)
            {
                m_HumansList.Add(seat);
            }
        }
    }

    /// <summary>The warning is running or the seats are automated.</summary>
    public bool IsInactive => m_IsInactive;

    /// <summary>The countdown is running.</summary>
    public bool ShowCountdown => m_ShowCountdown;

    /// <summary>The number the countdown shows next.</summary>
    public int CountDownIndex => m_CountDownIndex;

    /// <summary>The seat indexes handed to a bot that the next input gives back, in the order handed.</summary>
    public IReadOnlyList<int> HumansList => m_HumansList;

    public void Update(GameContext gameContext)
    {
        double now = m_Clock();
        if (m_AnyInput())
        {
            m_LastInputTime = now;
            _StopInactivityWarning(gameContext);
            FeedbackViews.BoardPhaseView(gameContext)?.InactivityView?._ResetView();
        }
        else if (_ValidInactivity(gameContext))
        {
            if (gameContext.FeedbackController?.HasPending() == true)
            {
                m_LastInputTime = now;
            }
            else if (now - m_LastInputTime > INACTIVITY_LIMIT_SECS_SHOW_WARNING && !m_IsInactive)
            {
                _ShowInactivityWarning(gameContext);
            }
        }

        if (m_ShowCountdown)
        {
            _UpdateCountdown(gameContext, now);
        }
    }

    public void SetPlayerAsCPU(GameContext gameContext) => _SetAutomation(gameContext, true);

    public void GiveControlBackToPlayer(GameContext gameContext) => _SetAutomation(gameContext, false);

    public void ResetInactivityTimer() => m_LastInputTime = m_Clock();

    /// <summary>The first seat, in seat order, whose machine presents it as the local human; -1 when none does.</summary>
    static int _HumanFeedbackSeat(GameContext gameContext)
    {
        GameLogic? logic = gameContext.GameLogic;
        GamePlayer?[] players = gameContext.GameData.Players ?? [];
        for (int i = 0; i < players.Length; i++)
        {
            if (players[i] is { } p && logic?.GetPlayerLogic(p.PlayerId)?.FeedbackType == EPlayerLogicType.Human)
            {
                return i;
            }
        }

        return -1;
    }

    bool _ValidInactivity(GameContext gameContext)
    {
        Game game = gameContext.GameData;
        if (!game.IsOnlineGame)
        {
            return false;
        }

        int seat = _HumanFeedbackSeat(gameContext);
        if (seat < 0 || game.Players?[seat] is not { } player || gameContext.GameLogic is not { } logic)
        {
            return false;
        }

        // On the board a seat a bot already drives is not watched; in an encounter it still is.
        if (game.CurrentPhase != Game.EPhase.Encounter && logic.GetPlayerLogic(player.PlayerId)?.LogicType != EPlayerLogicType.Human)
        {
            return false;
        }

        return (EPlayerState)logic.GetPlayerLogicStateIndex(gameContext, player.PlayerId) is EPlayerState.RollDice or EPlayerState.Encounter or EPlayerState.PickJewel;
    }

    void _ShowInactivityWarning(GameContext gameContext)
    {
        M.Log(CHANNEL, "_ShowInactivityWarning");
        _StopInactivityWarning(gameContext);
        m_CountDownIndex = (int)INACTIVITY_LIMIT_SECS_CPU_REPLACE;
        m_LastCountdownTime = m_Clock();
        m_IsInactive = true;
        m_ShowCountdown = true;
    }

    void _UpdateCountdown(GameContext gameContext, double now)
    {
        if (!(now - m_LastCountdownTime > 1.0))
        {
            return;
        }

        FeedbackController? controller = gameContext.FeedbackController;
        if (m_CountDownIndex == 0)
        {
            controller?.Append(new FeedbackStopAudio(Tazun.Audio.AudioFiles.SFX_COUNTDOWN));
            controller?.Append(new FeedbackCountdown(gameContext, 0));
            m_ShowCountdown = false;
            _SetAutomation(gameContext, true);
            return;
        }

        if (m_CountDownIndex <= (int)INACTIVITY_LIMIT_SECS_CPU_REPLACE)
        {
            controller?.Append(new FeedbackCountdown(gameContext, m_CountDownIndex));
        }

        m_LastCountdownTime = now;
        m_CountDownIndex--;
    }

    void _StopInactivityWarning(GameContext gameContext)
    {
        if (!m_IsInactive)
        {
            return;
        }

        M.Log(CHANNEL, "_StopInactivityWarning");
        _SetAutomation(gameContext, false);
        gameContext.FeedbackController?.Append(new FeedbackStopAudio(Tazun.Audio.AudioFiles.SFX_COUNTDOWN));
        m_CountDownIndex = (int)INACTIVITY_LIMIT_SECS_CPU_REPLACE;
        m_LastCountdownTime = m_Clock();
        m_IsInactive = false;
        m_ShowCountdown = false;
    }

    void _SetAutomation(GameContext gameContext, bool setAsBot)
    {
        M.Log(CHANNEL, "Automate player: " + (setAsBot ? "True" : "False"));
        GameLogic? logic = gameContext.GameLogic;
        GamePlayer?[] players = gameContext.GameData.Players ?? [];
        if (setAsBot)
        {
            m_HumansList.Clear();
            for (int i = 0; i < players.Length; i++)
            {
                if (players[i] is { } p && logic?.GetPlayerLogic(p.PlayerId)?.LogicType == EPlayerLogicType.Human)
                {
                    m_HumansList.Add(i);
                    logic.RegisterAction(gameContext, new ActionSetPlayerAITakeover(p.PlayerId, true), true);
                }
            }

            return;
        }

        for (int k = 0; k < m_HumansList.Count; k++)
        {
            int seat = m_HumansList[k];
            if (seat < players.Length && players[seat] is { } p)
            {
                logic?.RegisterAction(gameContext, new ActionSetPlayerAITakeover(p.PlayerId, false), true);
            }
        }

        m_HumansList.Clear();
    }
}
