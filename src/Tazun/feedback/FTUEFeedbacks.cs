using System.Numerics;
using Tazun.FTUE;
using Tazun.FTUE.View;
using Tazun.Logic;
using Vesk.Utils;

namespace Tazun.Feedback;

/// <summary>
/// Shows a lesson: built by whoever decides the lesson is due. Building it already makes the lesson active
/// (and a hint shown), so the rules see it before it plays; playing it grows each view in.
/// </summary>
internal sealed class FeedbackFTUEShowLesson : FeedbackList
{
    readonly ELesson m_Lesson = ELesson.None;

    public FeedbackFTUEShowLesson(GameContext gameContext, ELesson lesson, IFTUEElementView[] ftueViews, bool isHint, FTUEController? controller = null)
    {
        m_Lesson = lesson;
        FTUEController? ftue = controller ?? FTUEController.Of(gameContext);
        IFTUEElementView[] views = ftueViews ?? [];
        if (isHint)
        {
            ftue?.SetHintShown(lesson);
        }

        ftue?.AddActiveLesson(lesson, views);
        foreach (IFTUEElementView view in views)
        {
            Add(view?.GetShowFeedback(gameContext));
        }
    }

    public ELesson Lesson => m_Lesson;

    public override string ToString() => "FeedbackFTUEShowLesson(" + m_Lesson + ")";
}

/// <summary>
/// Takes a lesson's views off the screen; with <c>flagAsShown</c> the lesson then counts as taught. A lesson
/// with no active views gives an empty step and is not flagged.
/// </summary>
internal sealed class FeedbackFTUEDismissLesson : FeedbackList
{
    readonly ELesson m_Lesson = ELesson.None;

    public FeedbackFTUEDismissLesson(GameContext gameContext, ELesson ftueLesson, bool flagAsShown, FTUEController? controller = null)
    {
        m_Lesson = ftueLesson;
        FTUEController? ftue = controller ?? FTUEController.Of(gameContext);
        if (ftue?.GetActiveLessonViewsForLesson(ftueLesson) is not { } views)
        {
            return;
        }

        foreach (IFTUEElementView view in views)
        {
            if (view is not null)
            {
                Add(view.GetDismissFeedback(gameContext));
            }
        }

        if (flagAsShown)
        {
            Add(new FeedbackFTUEFlagLessonShown(ftueLesson, ftue));
        }
    }

    public ELesson Lesson => m_Lesson;

    public override string ToString() => "FeedbackFTUEDismissLesson(" + m_Lesson + ")";
}

/// <summary>Counts a lesson as taught when it starts.</summary>
internal sealed class FeedbackFTUEFlagLessonShown(ELesson lesson, FTUEController? controller) : IFeedback
{
    public ELesson Lesson => lesson;

    public void OnStart(FeedbackController controller1) => controller?.FlagLessonShown(lesson);

    public void OnUpdate(float dt)
    {
    }

    public void OnEnd()
    {
    }

    public bool IsFinished() => true;

    public override string ToString() => "FeedbackFTUEFlagLessonShown(" + lesson + ")";
}

/// <summary>Marks a lesson active when it starts.</summary>
internal sealed class FeedbackFTUESetActiveLesson(ELesson lesson, IFTUEElementView[] ftueViews, FTUEController? controller) : IFeedback
{
    public void OnStart(FeedbackController controller1) => controller?.AddActiveLesson(lesson, ftueViews);

    public void OnUpdate(float dt)
    {
    }

    public void OnEnd()
    {
    }

    public bool IsFinished() => true;
}

/// <summary>Forgets the hints shown so far: a step at the start of every encounter.</summary>
internal sealed class FeedbackFTUEClearEncounterHints(FTUEController? controller) : IFeedback
{
    public void OnStart(FeedbackController controller1) => controller?.ClearShownHints();

    public void OnUpdate(float dt)
    {
    }

    public void OnEnd()
    {
    }

    public bool IsFinished() => true;

    public override string ToString() => "FeedbackFTUEClearEncounterHints";
}

/// <summary>
/// Grows a popup or balloon in (0.35 s, out-back) or shrinks it away (0.15 s, out) and destroys it. A
/// blocking view's show step stays at full scale until the player confirms the view.
/// </summary>
internal abstract class FeedbackFTUEScaleView : IFeedback
{
    public const float SHOW_DURATION = 0.35f;
    public const float DISMISS_DURATION = 0.15f;

    readonly bool m_Show;
    readonly float m_Duration;
    IFTUEScalableView? m_View;
    float m_Time;
    bool m_Finished;

    protected FeedbackFTUEScaleView(IFTUEScalableView? view, bool show)
    {
        m_View = view;
        m_Show = show;
        m_Duration = show ? SHOW_DURATION : DISMISS_DURATION;
    }

    public void OnStart(FeedbackController controller)
    {
        if (m_View is null || !m_View.Exists)
        {
            m_View = null;
            m_Finished = true;
            return;
        }

        m_View.SetActive(true);
        m_View.SetViewScale(m_Show ? Vector3.Zero : Vector3.One);
    }

    public void OnUpdate(float dt)
    {
        if (m_View is null || !m_View.Exists)
        {
            m_Finished = true;
            return;
        }

        float t = Math.Clamp(m_Time / m_Duration, 0f, 1f);
        m_View.SetViewScale(m_Show
            ? Vector3.One * Interpolation.EaseOutBack(t)
            : Vector3.Lerp(Vector3.One, Vector3.Zero, Math.Clamp(Interpolation.EaseOut(t), 0f, 1f)));
        if (t != 1f)
        {
            m_Time += dt;
        }
        else if (!m_Show || !m_View.IsBlocking)
        {
            m_Finished = true;
        }
    }

    public void OnEnd()
    {
        IFTUEScalableView? view = m_View;
        if (view is null || !view.Exists)
        {
            return;
        }

        if (m_Show)
        {
            view.SetActive(true);
            view.SetViewScale(Vector3.One);
            return;
        }

        view.SetActive(false);
        view.SetViewScale(Vector3.Zero);
        view.Cleanup();
        view.DestroyView();
        m_View = null;
    }

    public bool IsFinished() => m_Finished;

    public override string ToString() => GetType().Name + "(" + (m_View?.GetLesson().ToString() ?? "gone") + ")";
}

internal sealed class FeedbackFTUEShowPopupView(GameContext gameContext, FTUEPopup? popupView) : FeedbackFTUEScaleView(popupView, true)
{
    public GameContext GameContext => gameContext;
}

internal sealed class FeedbackFTUEShowBalloonView(GameContext gameContext, FTUEBalloon? balloonView) : FeedbackFTUEScaleView(balloonView, true)
{
    public GameContext GameContext => gameContext;
}

internal sealed class FeedbackFTUEDismissPopupView(GameContext gameContext, FTUEPopup? popupView) : FeedbackFTUEScaleView(popupView, false)
{
    public GameContext GameContext => gameContext;
}

internal sealed class FeedbackFTUEDismissBalloonView(GameContext gameContext, FTUEBalloon? balloonView) : FeedbackFTUEScaleView(balloonView, false)
{
    public GameContext GameContext => gameContext;
}

/// <summary>Shows or hides a call to action at once.</summary>
internal sealed class FeedbackFTUECallToActionView(GameContext gameContext, FTUECallToAction? callToActionView, bool show) : IFeedback
{
    bool m_Finished;

    public GameContext GameContext => gameContext;

    public void OnStart(FeedbackController controller)
    {
        callToActionView?.SetActive(show);
        m_Finished = true;
    }

    public void OnUpdate(float dt)
    {
    }

    public void OnEnd()
    {
    }

    public bool IsFinished() => m_Finished;
}
