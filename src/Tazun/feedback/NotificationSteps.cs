using Tazun.Logic;

namespace Tazun.Feedback;

/// <summary>Shows a text in the game view's notification prompt for a time and hides it at its end.</summary>
internal sealed class FeedbackNotification(GameContext gameContext, string text, float duration) : IFeedback
{
    float m_Left = duration;

    public void OnStart(FeedbackController controller) => FeedbackViews.GameView(gameContext)?.NotificationView?.ShowNotification(text);

    public void OnUpdate(float dt) => m_Left -= float.IsFinite(dt) ? dt : 0f;

    public void OnEnd() => FeedbackViews.GameView(gameContext)?.NotificationView?.HideNotification();

    public bool IsFinished() => !(m_Left > 0f);
}

/// <summary>Shows a text in the game view's call-to-action prompt for a time and hides it at its end.</summary>
internal sealed class FeedbackCallToAction(GameContext gameContext, string text, float duration) : IFeedback
{
    float m_Left = duration;

    public void OnStart(FeedbackController controller) => FeedbackViews.GameView(gameContext)?.CallToActionView?.ShowCallToAction(text);

    public void OnUpdate(float dt) => m_Left -= float.IsFinite(dt) ? dt : 0f;

    public void OnEnd() => FeedbackViews.GameView(gameContext)?.CallToActionView?.HideCallToAction();

    public bool IsFinished() => !(m_Left > 0f);
}
