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
public sealed class FeedbackEncounterInfoViewCall(GameContext gameContext, System.Action<EncounterInfoView> call) : FeedbackAtEnd
{
    public override void OnEnd()
    {
        if (InfoView.Of(gameContext) is { } view)
        {
            call(view);
        }
    }
}

/// <summary>Slides the timer and the counters in from above the screen (0.4 s, overshooting) or out (0.25 s).</summary>
public sealed class FeedbackEncounterInfoViewShow : FeedbackTimedStep
{
    readonly GameContext m_GameContext;
    readonly bool m_Show;
    EncounterInfoView? m_View;
    float m_Up;

    public FeedbackEncounterInfoViewShow(GameContext gameContext, bool show, bool instant)
        : base(show ? 0.4f : 0.25f)
    {
        m_GameContext = gameContext;
        m_Show = show;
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

        m_Up = (m_View.gameObject.world?.Ui.Screen.height ?? 1080) * 0.5f;
        m_View.FEEDBACK_SetActive(true);
        _Apply(0f);
    }

    public override void OnEnd()
    {
        if (m_View is { } view && ViewUtil.Live(view))
        {
            view.FEEDBACK_SetTimerBarOffsetPosition(new Vector3(0f, m_Show ? 0f : m_Up, 0f));
            view.FEEDBACK_SetActive(m_Show);
        }
    }

    protected override void _Apply(float p)
    {
        float t = m_Show ? 1f - Interpolation._EaseOutBack(p) : Interpolation._EaseIn(p);
        m_View?.FEEDBACK_SetTimerBarOffsetPosition(new Vector3(0f, m_Up * t, 0f));
    }
}

/// <summary>
/// Adds bonus time to the timer over a second while its own update is off: the label grows and glows, every
/// frame adds that frame's share, and at the end the limit is taken exactly from the game.
/// </summary>
public sealed class FeedbackEncounterInfoAddTime(GameContext gameContext, float seconds) : FeedbackTimedStep(1f)
{
    EncounterInfoView? m_View;
    float m_Added;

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

        view.FEEDBACK_AddTime(seconds - m_Added);
        m_Added = seconds;
        view.FEEDBACK_NormalizeTimeLabelFont();
        view.FEEDBACK_END_UpdateEncounterTimeLimit();
        bool short_ = gameContext.GameData.EncounterGame is { } e
            && e.TimeLimit - e.GetElapsedGameTime(gameContext.TimeProvider) < gameContext.DataStore.GetEncounterConfig().ThreatCountdown;
        view.FEEDBACK_END_SetTimerBarProgressState(short_ ? EncounterInfoView.EProgressState.TimeRunningOut : EncounterInfoView.EProgressState.Default);
        view.FEEDBACK_END_SetUpdateState(gameContext.GameData.EncounterGame is { Ended: false });
    }

    protected override void _Apply(float p)
    {
        float target = seconds * p;
        m_View?.FEEDBACK_AddTime(target - m_Added);
        m_Added = target;
    }
}

/// <summary>Brings the four corner vines fully in (time is up) or takes them and the vignette away.</summary>
public sealed class FeedbackEncounterInfoTimeOutVines(GameContext gameContext, bool full) : FeedbackAtEnd
{
    public override void OnEnd()
    {
        if (InfoView.Of(gameContext) is not { } view)
        {
            return;
        }

        view.FEEDBACK_SetVinesPosition(full ? 1f : 0f);
        view.FEEDBACK_SetVinesAlpha(full ? 1f : 0f);
        view.FEEDBACK_SetVignetteActive(full);
    }
}

/// <summary>
/// The first encounter's item shuffle: dealt and played to its end, or, when the game has played an encounter
/// before, finished at once. Its end (also when skipped) marks the shuffle finished and hides it, so the
/// master's clock never waits on it for ever.
/// </summary>
public sealed class FeedbackInitItemShuffleView(GameContext gameContext) : IFeedback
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
