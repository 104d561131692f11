namespace Tazun.Feedback;

/// <summary>
/// One presentation step. The visible state the step leaves behind is set in <see cref="OnEnd"/>,
/// also when <see cref="OnStart"/> and <see cref="OnUpdate"/> never ran their animation to the end,
/// so a skipped step lands on the same state as a played one.
/// </summary>
public interface IFeedback
{
    /// <summary>Called once when the step begins; <paramref name="controller"/> is the controller playing it
    /// (also for steps nested in composites).</summary>
    void OnStart(FeedbackController controller);

    /// <summary>Called once per frame while active and not finished; <paramref name="dt"/> is already scaled
    /// by the controller's time-scale multiplier.</summary>
    void OnUpdate(float dt);

    /// <summary>Called once when the step is finished, skipped or force-ended; must leave the final state.</summary>
    void OnEnd();

    /// <summary>Asked before each update; true ends the step.</summary>
    bool IsFinished();
}

/// <summary>A composite that collects child steps.</summary>
internal interface IFeedbackContainer
{
    int Count { get; }

    void Add(IFeedback feedback);

    /// <summary>Drops every child without any call.</summary>
    void Reset();
}
