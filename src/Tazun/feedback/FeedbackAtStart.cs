namespace Tazun.Feedback;

/// <summary>A step finished at once that acts when it starts.</summary>
internal abstract class FeedbackAtStart : IFeedback
{
    public abstract void OnStart(FeedbackController controller);

    public void OnUpdate(float dt)
    {
    }

    public void OnEnd()
    {
    }

    public bool IsFinished() => true;
}
