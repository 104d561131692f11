using Vesk.Engine;
using Vesk.Engine.Tweening;

namespace Tazun.Feedback;

/// <summary>
/// Plays one tween of the tween engine as a step. The tween engine runs the tween on its own clock, so the
/// step does nothing per update; its end forces the tween's final value and cancels it, which is how a
/// skipped or cut-short tween lands on its end value.
/// </summary>
internal sealed class FeedbackTween : IFeedback
{
    /// <summary>Creates the tween (target, values, duration, ease and update callback set) when the step starts.</summary>
    public delegate Tween Creator();

    readonly Creator? m_Creator;
    TweenEngine? m_Engine;
    int m_TweenId = TweenEngine.NO_ID;
    bool m_Finished;
    bool m_StartedWithTarget;
    readonly System.Action m_OnComplete;

    /// <summary>The usual form: nothing exists before the step starts, so the tween starts from the target's values at that moment.</summary>
    public FeedbackTween(Creator delayedCreator)
    {
        ArgumentNullException.ThrowIfNull(delayedCreator);
        m_Creator = delayedCreator;
        m_OnComplete = _OnTweenComplete;
    }

    /// <summary>Wraps a tween that already exists: it is paused until the step starts, and its completion is the step's.</summary>
    public FeedbackTween(Tween tween)
    {
        m_OnComplete = _OnTweenComplete;
        if (!tween.IsAlive)
        {
            return;
        }

        m_Engine = tween.Engine;
        m_TweenId = tween.Id;
        if (tween.HasOnComplete)
        {
            _ReportOwnCallback();
        }

        tween.Pause().OnComplete(m_OnComplete);
    }

    public int TweenId => m_TweenId;

    public void OnStart(FeedbackController controller)
    {
        if (m_Creator == null)
        {
            m_Engine?.Find(m_TweenId).Resume();
            return;
        }

        Tween tween = m_Creator();
        if (!tween.IsAlive)
        {
            return;
        }

        m_Engine = tween.Engine;
        m_StartedWithTarget = tween.HasTarget && tween.IsTargetAlive;
        float multiplier = controller.timeScaleMultiplier;
        if (multiplier > 0f && multiplier != 1f)
        {
            tween.SetDuration(tween.Duration / multiplier);
        }

        if (tween.HasOnComplete)
        {
            _ReportOwnCallback();
        }

        tween.OnComplete(m_OnComplete);
        m_TweenId = tween.Id;
    }

    public void OnUpdate(float dt)
    {
    }

    public bool IsFinished()
    {
        if (m_Finished || m_Engine == null || !m_Engine.IsInRange(m_TweenId) || !m_Engine.IsAlive(m_TweenId))
        {
            return true;
        }

        return m_StartedWithTarget && !m_Engine.Find(m_TweenId).IsTargetAlive;
    }

    /// <summary>Forces the final value and cancels a tween that is still alive; a completed tween is left alone.</summary>
    public void OnEnd()
    {
        if (m_Engine != null && m_Engine.IsInRange(m_TweenId) && m_Engine.IsAlive(m_TweenId))
        {
            Tween tween = m_Engine.Find(m_TweenId);

            // A target destroyed since the start is not written to.
            if (!m_StartedWithTarget || tween.IsTargetAlive)
            {
                tween.ApplyFinalValue();
            }

            tween.Cancel();
        }
    }

    public override string ToString() =>
        m_Engine == null ? "[FeedbackTween, no tween]" : "[FeedbackTween " + m_Engine.Find(m_TweenId) + "]";

    void _OnTweenComplete() => m_Finished = true;

    static void _ReportOwnCallback() =>
        EngineLog.LogError("FeedbackTween: do not use the tween engine's completion callback in a feedback; queue another feedback after this one instead.");
}
