using System.Globalization;
using Vesk.Debugging;

namespace Tazun.Feedback;

/// <summary>Waits a number of seconds of presentation time.</summary>
internal sealed class FeedbackWait : IFeedback
{
    float m_Time;
    bool m_Finished;

    /// <param name="timeInSeconds">A wait of 0 (or a negative or not-a-number time) ends at its first update.</param>
    public FeedbackWait(float timeInSeconds)
    {
        m_Time = float.IsNaN(timeInSeconds) ? 0f : timeInSeconds;
    }

    public void OnStart(FeedbackController controller)
    {
    }

    public void OnUpdate(float dt)
    {
        if (!(m_Time > 0f))
        {
            m_Finished = true;
        }

        // A broken frame time must not make the wait endless.
        if (float.IsFinite(dt))
        {
            m_Time -= dt;
        }
    }

    public void OnEnd()
    {
    }

    public bool IsFinished() => m_Finished;

    public override string ToString() =>
        "[FeedbackWait " + m_Time.ToString("0.###", CultureInfo.InvariantCulture) + " s left]";
}

/// <summary>
/// A step that waits until <see cref="SetFinished"/> is called (the provisional-move wrapper calls it when the
/// master's acknowledgement arrives or pending moves are cancelled). So that presentation never hangs on a lost
/// acknowledgement, it also ends by itself, with a warning, after <see cref="TimeoutSeconds"/> of updates.
/// </summary>
public class FeedbackWaitForAck : IFeedback
{
    /// <summary>How long a wait without an acknowledgement lasts, in presentation seconds.</summary>
    public static float DefaultTimeoutSeconds { get; set; } = 60f;

    bool m_Finished;
    float m_Waited;

    public FeedbackWaitForAck()
    {
        TimeoutSeconds = DefaultTimeoutSeconds;
    }

    public float TimeoutSeconds { get; set; }

    /// <summary>True once <see cref="SetFinished"/> was called or the wait timed out.</summary>
    public bool Finished => m_Finished;

    public void SetFinished() => m_Finished = true;

    public virtual void OnStart(FeedbackController controller)
    {
    }

    public virtual void OnUpdate(float dt)
    {
        if (m_Finished || !float.IsFinite(dt))
        {
            return;
        }

        m_Waited += dt;
        if (m_Waited >= TimeoutSeconds)
        {
            M.LogWarning("FeedbackController", "No acknowledgement after " + TimeoutSeconds.ToString("0.#", CultureInfo.InvariantCulture) + " s, ending " + ToString());
            m_Finished = true;
        }
    }

    public virtual void OnEnd()
    {
    }

    public bool IsFinished() => m_Finished;
}

/// <summary>Does nothing and is finished at once; carries a description for debug lists (an action's default feedback).</summary>
internal class FeedbackDebug : IFeedback
{
    protected readonly string m_Text = string.Empty;
    protected readonly string m_PlayerId = string.Empty;

    public FeedbackDebug(string text)
    {
        m_Text = text ?? string.Empty;
    }

    public FeedbackDebug(string playerId, string text)
    {
        m_PlayerId = playerId ?? string.Empty;
        m_Text = text ?? string.Empty;
    }

    public string Text => m_Text;

    public string PlayerId => m_PlayerId;

    /// <summary>A play-test marker carried as the text ("[VQA: ...") reaches the log when the step plays.</summary>
    public virtual void OnStart(FeedbackController controller)
    {
        if (m_Text.StartsWith(Tazun.VQA.MARKER_PREFIX, StringComparison.Ordinal))
        {
            M.Log(Tazun.VQA.CHANNEL, m_Text);
        }
    }

    public void OnUpdate(float dt)
    {
    }

    public void OnEnd()
    {
    }

    public bool IsFinished() => true;

    public override string ToString() => m_PlayerId.Length == 0 ? m_Text : m_PlayerId + ": " + m_Text;
}

/// <summary>A wait for an acknowledgement that carries a description of the pending move.</summary>
internal sealed class FeedbackDebugAck : FeedbackWaitForAck
{
    readonly string m_Text = string.Empty;
    readonly string m_PlayerId = string.Empty;

    public FeedbackDebugAck(string text)
    {
        m_Text = text ?? string.Empty;
    }

    public FeedbackDebugAck(string playerId, string text)
    {
        m_PlayerId = playerId ?? string.Empty;
        m_Text = text ?? string.Empty;
    }

    public string Text => m_Text;

    public string PlayerId => m_PlayerId;

    public override void OnStart(FeedbackController controller)
    {
    }

    public override string ToString() => m_PlayerId.Length == 0 ? m_Text : m_PlayerId + ": " + m_Text;
}

/// <summary>At its end hands steps to another controller's parallel list and ticks it once, so they start in this frame.</summary>
internal sealed class FeedbackBeginPlayingAsyncFeedbacks : IFeedback
{
    readonly FeedbackController? m_WhereToPlay;
    readonly IFeedback?[] m_WhatToAppend;

    public FeedbackBeginPlayingAsyncFeedbacks(FeedbackController? whereToPlay, IFeedback?[]? whatToAppend)
    {
        m_WhereToPlay = whereToPlay;
        m_WhatToAppend = whatToAppend ?? [];
    }

    public void OnStart(FeedbackController controller)
    {
    }

    public void OnUpdate(float dt)
    {
    }

    public void OnEnd()
    {
        if (m_WhereToPlay == null)
        {
            return;
        }

        for (int i = 0; i < m_WhatToAppend.Length; i++)
        {
            m_WhereToPlay.AppendAsync(m_WhatToAppend[i]);
        }

        m_WhereToPlay.UpdateAll();
    }

    public bool IsFinished() => true;
}

/// <summary>At its end resets the parallel list of each controller (ends the active steps, drops the pending ones).</summary>
internal sealed class FeedbackResetAsyncFeedbackControllers : IFeedback
{
    readonly FeedbackController?[] m_ToReset;

    public FeedbackResetAsyncFeedbackControllers(params FeedbackController?[]? toReset)
    {
        m_ToReset = toReset ?? [];
    }

    public void OnStart(FeedbackController controller)
    {
    }

    public void OnUpdate(float dt)
    {
    }

    public void OnEnd()
    {
        for (int i = 0; i < m_ToReset.Length; i++)
        {
            m_ToReset[i]?.ResetAsync();
        }
    }

    public bool IsFinished() => true;
}

/// <summary>At its start runs a controller's parallel list (and its children's) through to their ends.</summary>
internal sealed class FeedbackSkipAsyncFeedback : IFeedback
{
    readonly FeedbackController? m_FeedbackControllerToSkip;

    public FeedbackSkipAsyncFeedback(FeedbackController? feedbackController)
    {
        m_FeedbackControllerToSkip = feedbackController;
    }

    public void OnStart(FeedbackController controller) => m_FeedbackControllerToSkip?.ForceResetAsync();

    public void OnUpdate(float dt)
    {
    }

    public void OnEnd()
    {
    }

    public bool IsFinished() => true;
}

/// <summary>Finished once a controller's parallel list has no unfinished step; can force-reset that list at its end.</summary>
internal sealed class FeedbackAwaitAsyncFeedback : IFeedback
{
    readonly FeedbackController? m_FeedbackControllerToWaitFor;
    readonly bool m_ForceResetAsyncOnEnd = true;
    bool m_Finished;

    public FeedbackAwaitAsyncFeedback(FeedbackController? feedbackController, bool forceResetOnEnd = true)
    {
        m_FeedbackControllerToWaitFor = feedbackController;
        m_ForceResetAsyncOnEnd = forceResetOnEnd;
    }

    public void OnStart(FeedbackController controller) => _Check();

    public void OnUpdate(float dt) => _Check();

    public void OnEnd()
    {
        if (m_ForceResetAsyncOnEnd)
        {
            m_FeedbackControllerToWaitFor?.ForceResetAsync();
        }
    }

    public bool IsFinished() => m_Finished;

    // IsAsyncDone is true while the list still has work.
    void _Check() => m_Finished = m_FeedbackControllerToWaitFor == null || !m_FeedbackControllerToWaitFor.IsAsyncDone();
}
