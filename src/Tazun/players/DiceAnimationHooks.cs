using Vesk.Engine;
using Vesk.Engine.Animation;

namespace Tazun.View;

/// <summary>Runs its callbacks when the animator enters the state it hangs on.</summary>
public class OnAnimStateEntered : IAnimatorStateHook
{
    /// <summary>Added to by the owners; a missing callback is skipped.</summary>
    public System.Action? m_TransitionCompleteAction;

    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo state, int layer) => m_TransitionCompleteAction?.Invoke();
}

/// <summary>Runs its callbacks when the animator leaves the state it hangs on.</summary>
public class OnAnimStateExited : IAnimatorStateHook
{
    public System.Action? m_TransitionCompleteAction;

    public System.Action<AnimatorStateInfo, int>? m_TransitionCompleteActionWithInfo;

    public virtual void OnStateExit(Animator animator, AnimatorStateInfo state, int layer)
    {
        m_TransitionCompleteAction?.Invoke();
        m_TransitionCompleteActionWithInfo?.Invoke(state, layer);
    }
}

/// <summary>Holds a state open for a while: once it has run <see cref="m_DelayAfter"/> seconds, runs its timer callback once.</summary>
public sealed class OnAnimOpenHold : OnAnimStateEntered, IAnimatorStateHook
{
    public float m_DelayAfter = 1f;
    public float m_TimeEntered;
    public System.Action? m_OnTimerElapsed;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo state, int layer) => m_TimeEntered = _Now(animator);

    public void OnStateUpdate(Animator animator, AnimatorStateInfo state, int layer)
    {
        if (m_OnTimerElapsed is null || _Now(animator) < m_TimeEntered + m_DelayAfter)
        {
            return;
        }

        System.Action elapsed = m_OnTimerElapsed;
        m_OnTimerElapsed = null;
        elapsed();
    }

    static float _Now(Animator animator) => (float)animator.gameObject.world.Time.time;
}

/// <summary>The dice result is on show.</summary>
public sealed class OnDiceAnimPresentation : OnAnimStateEntered;

/// <summary>The dice show a double.</summary>
public sealed class OnDiceAnimDoublePresentation : OnAnimStateEntered;

/// <summary>The dice wait for a throw.</summary>
public sealed class OnDiceAnimReadyToRoll : OnAnimStateEntered;

/// <summary>The dice are gone.</summary>
public sealed class OnDiceAnimHidden : OnAnimStateEntered;

public sealed class OnDieFinishedRolling : OnAnimStateExited;

/// <summary>Runs its callbacks when the roll state ends.</summary>
public sealed class OnDiceRollEnd : IAnimatorStateHook
{
    public System.Action? m_TransitionCompleteAction;

    public void OnStateExit(Animator animator, AnimatorStateInfo state, int layer) => m_TransitionCompleteAction?.Invoke();
}
