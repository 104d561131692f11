using Vesk.Debugging;

namespace Tazun.Feedback.Internal;

/// <summary>
/// One entry of a controller's queue or list, or of a composite's children. An entry only moves
/// forward (PENDING, ACTIVE, FINISHED); OnStart is called exactly when it becomes ACTIVE and OnEnd exactly
/// when it becomes FINISHED, so each step gets each call at most once from its owner.
/// Every call into the step is guarded: a step that throws is logged, ended, and its owner moves on, so one
/// bad step never stalls a queue.
/// </summary>
public sealed class FeedbackWrapper
{
    public enum FeedbackState
    {
        PENDING = 0,
        ACTIVE = 1,
        FINISHED = 2,
    }

    internal const string CHANNEL = "FeedbackController";

    public readonly IFeedback feedback;
    public FeedbackState state;

    public FeedbackWrapper(IFeedback feedback)
    {
        ArgumentNullException.ThrowIfNull(feedback);
        this.feedback = feedback;
        state = FeedbackState.PENDING;
    }

    /// <summary>PENDING to ACTIVE with OnStart. Does nothing for an entry that already started.</summary>
    internal void Start(FeedbackController controller)
    {
        if (state != FeedbackState.PENDING)
        {
            return;
        }

        state = FeedbackState.ACTIVE;
        try
        {
            feedback.OnStart(controller);
        }
        catch (Exception e)
        {
            _Fault("OnStart", e);
        }
    }

    internal void Update(float dt)
    {
        if (state != FeedbackState.ACTIVE)
        {
            return;
        }

        try
        {
            feedback.OnUpdate(dt);
        }
        catch (Exception e)
        {
            _Fault("OnUpdate", e);
        }
    }

    /// <summary>True when the entry already ended or its step reports finished (a throwing test counts as finished).</summary>
    internal bool IsDone()
    {
        if (state == FeedbackState.FINISHED)
        {
            return true;
        }

        try
        {
            return feedback.IsFinished();
        }
        catch (Exception e)
        {
            _Fault("IsFinished", e);
            return true;
        }
    }

    /// <summary>ACTIVE to FINISHED with OnEnd. Does nothing for a PENDING or FINISHED entry.</summary>
    internal void End()
    {
        if (state != FeedbackState.ACTIVE)
        {
            return;
        }

        // Marked first, so a re-entrant call from inside OnEnd cannot end it twice.
        state = FeedbackState.FINISHED;
        try
        {
            feedback.OnEnd();
        }
        catch (Exception e)
        {
            _Log("OnEnd", e);
        }
    }

    /// <summary>Starts a PENDING entry, then ends it: how force-resets and composite ends run a step through.</summary>
    internal void StartAndEnd(FeedbackController controller)
    {
        Start(controller);
        End();
    }

    void _Fault(string call, Exception e)
    {
        _Log(call, e);
        End();
    }

    void _Log(string call, Exception e)
    {
        string name;
        try
        {
            name = feedback.ToString() ?? feedback.GetType().FullName ?? "?";
        }
        catch (Exception)
        {
            name = feedback.GetType().FullName ?? "?";
        }

        M.LogError(CHANNEL, "Feedback " + name + " threw in " + call + ", ending it: " + e);
    }
}
