using System.Numerics;
using Tazun.Logic;
using Tazun.View;
using Vesk.Utils;

namespace Tazun.Feedback;

internal static class InfoView
{
    public static EncounterInfoView? Of(GameContext? gameContext) =>
        EncounterViewLookup.PhaseView(gameContext)?.EncounterInfoView is EncounterInfoView view && ViewUtil.Live(view) ? view : null;
}

/// <summary>A call on the encounter's top display when the step ends (played or skipped alike).</summary>
internal sealed class FeedbackEncounterInfoViewCall(GameContext gameContext, System.Action<EncounterInfoView> call) : FeedbackAtEnd
{
    public override void OnEnd()
    {
        if (InfoView.Of(gameContext) is { } view)
        {
            call(view);
        }
    }
}

/// <summary>
/// Slides the timer and the counters in from above the screen (0.35 s) or out (0.175 s), a quarter of the
/// screen's width, evenly; instant, it lands at once. Its end leaves the bar visible or not at its end offset.
/// </summary>
internal sealed class FeedbackEncounterInfoViewShow : FeedbackTimedStep
{
    public const float SHOW_DURATION = 0.35f;

    readonly GameContext m_GameContext;
    readonly bool m_Show;
    readonly bool m_Instant;
    EncounterInfoView? m_View;
    float m_OffsetMag;

    public FeedbackEncounterInfoViewShow(GameContext gameContext, bool show, bool instant)
        : base(show ? SHOW_DURATION : SHOW_DURATION * 0.5f)
    {
        m_GameContext = gameContext;
        m_Show = show;
        m_Instant = instant;
        m_Finished = instant;
    }

    public override void OnStart(FeedbackController controller)
    {
        m_View = InfoView.Of(m_GameContext);
        if (m_View is null)
        {
            m_Finished = true;
            return;
        }

        m_OffsetMag = (m_View.gameObject.world?.Ui.Screen.width ?? 1920) * 0.25f;
        m_View.FEEDBACK_SetActive(!m_Instant);
        _Apply(0f);
    }

    public override void OnEnd()
    {
        if (m_View is { } view && ViewUtil.Live(view))
        {
            view.FEEDBACK_SetActive(m_Show);
            view.FEEDBACK_SetTimerBarOffsetPosition(new Vector3(0f, m_Show ? 0f : m_OffsetMag, 0f));
            view.FEEDBACK_SetVinesAlpha(1f);
        }
    }

    protected override void _Apply(float p)
    {
        float up = m_Show ? 1f - p : p;
        m_View?.FEEDBACK_SetTimerBarOffsetPosition(new Vector3(0f, m_OffsetMag * up, 0f));
    }
}

/// <summary>
/// Adds bonus time to the timer over 0.35 s while its own update is off: the label grows and glows, and
/// every frame adds its share of the bonus less the 0.35 s the step itself takes (the display was frozen
/// meanwhile), so a bonus of 0.35 s or less does not move it. The end takes the limit exactly from the game.
/// </summary>
internal sealed class FeedbackEncounterInfoAddTime(GameContext gameContext, float seconds) : FeedbackTimedStep(DURATION)
{
    public const float DURATION = 0.35f;

    EncounterInfoView? m_View;
    float m_Added;

    float Shown => Math.Max(0f, seconds - DURATION);

    public override void OnStart(FeedbackController controller)
    {
        m_View = InfoView.Of(gameContext);
        if (m_View is not { } view)
        {
            m_Finished = true;
            return;
        }

        view.FEEDBACK_END_SetUpdateState(false);
        view.FEEDBACK_END_SetTimerBarProgressState(EncounterInfoView.EProgressState.TimeBonus);
        view.FEEDBACK_MagnifyTimerLabelFont();
    }

    public override void OnEnd()
    {
        if (m_View is not { } view || !ViewUtil.Live(view))
        {
            return;
        }

        view.FEEDBACK_AddTime(Shown - m_Added);
        m_Added = Shown;
        view.FEEDBACK_NormalizeTimeLabelFont();
        view.FEEDBACK_END_UpdateEncounterTimeLimit();
        bool short_ = gameContext.GameData.EncounterGame is { } e
            && e.TimeLimit - e.GetElapsedGameTime(gameContext.TimeProvider) < gameContext.DataStore.GetEncounterConfig().ThreatCountdown;
        view.FEEDBACK_END_SetTimerBarProgressState(short_ ? EncounterInfoView.EProgressState.TimeRunningOut : EncounterInfoView.EProgressState.Default);
        view.FEEDBACK_END_SetUpdateState(gameContext.GameData.EncounterGame is { Ended: false });
    }

    protected override void _Apply(float p)
    {
        // An encounter that has ended takes no more time.
        if (gameContext.GameData.EncounterGame is { Ended: true })
        {
            m_Finished = true;
            return;
        }

        float target = Shown * p;
        m_View?.FEEDBACK_AddTime(target - m_Added);
        m_Added = target;
    }
}

/// <summary>
/// Brings the four corner vines fully in over 0.35 s (time is up), or takes them out over 0.175 s with the
/// vignette; its end lands on the final place, alpha and vignette.
/// </summary>
internal sealed class FeedbackEncounterInfoTimeOutVines(GameContext gameContext, bool full)
    : FeedbackTimedStep(full ? FeedbackEncounterInfoViewShow.SHOW_DURATION : FeedbackEncounterInfoViewShow.SHOW_DURATION * 0.5f)
{
    EncounterInfoView? m_View;

    public override void OnStart(FeedbackController controller)
    {
        m_View = InfoView.Of(gameContext);
        m_Finished = m_View is null;
    }

    public override void OnEnd()
    {
        if (m_View is not { } view || !ViewUtil.Live(view))
        {
            return;
        }

        view.FEEDBACK_SetVinesPosition(full ? 1f : 0f);
        view.FEEDBACK_SetVinesAlpha(full ? 1f : 0f);
        view.FEEDBACK_SetVignetteActive(full);
    }

    protected override void _Apply(float p) => m_View?.FEEDBACK_SetVinesPosition(full ? p : 1f - p);
}

/// <summary>
/// The first encounter's item shuffle: dealt and played to its end, or, when the game has played an encounter
/// before, finished at once. Its end (also when skipped) marks the shuffle finished and hides it, so the
/// master's clock never waits on it for ever.
/// </summary>
internal sealed class FeedbackInitItemShuffleView(GameContext gameContext) : IFeedback
{
    readonly ItemShuffleView? m_View = EncounterViewLookup.PhaseView(gameContext)?.ItemShuffleView as ItemShuffleView;

    public void OnStart(FeedbackController controller)
    {
        if (m_View is not { } view || !ViewUtil.Live(view))
        {
            return;
        }

        if (gameContext.GameData.NumEncountersPlayed != 0)
        {
            view.FEEDBACK_DeactivateObject();
            return;
        }

        view.Deal(gameContext);
        view.FEEDBACK_BeginAnimator();
    }

    public void OnUpdate(float dt)
    {
    }

    public void OnEnd()
    {
        if (m_View is { } view && ViewUtil.Live(view))
        {
            view.FEEDBACK_DeactivateObject();
            view.gameObject.SetActive(false);
        }
    }

    public bool IsFinished() => m_View is not { } view || !ViewUtil.Live(view) || view.ShuffleFinished;
}
