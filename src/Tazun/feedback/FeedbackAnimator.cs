using Vesk.Engine;
using Vesk.Engine.Animation;

namespace Tazun.Feedback;

/// <summary>
/// Plays an animator state from its start (at the animator's own speed unless one is given) and is finished
/// once the state has played to its end outside a transition, or once the animator is gone or has moved on
/// to another state. Its end lands the state on its last frame, so a skipped step shows the same pose.
/// </summary>
internal sealed class FeedbackAnimator : IFeedback
{
    readonly Animator? m_Animator;
    readonly string m_StateName;
    readonly int m_Layer;
    readonly float m_Speed;
    bool m_Started;

    /// <param name="animator">the animator to play; none: the feedback ends at once</param>
    /// <param name="stateName">the state the animator plays until it ends</param>
    /// <param name="layerIndex">the animator layer of that state</param>
    /// <param name="speed">the animator's speed while the state plays; NaN keeps the animator's speed</param>
    public FeedbackAnimator(Animator? animator, string stateName, int layerIndex = 0, float speed = float.NaN)
    {
        m_Animator = animator;
        m_StateName = stateName ?? string.Empty;
        m_Layer = layerIndex;
        m_Speed = speed;
    }

    public void OnStart(FeedbackController controller)
    {
        if (!_Usable(out Animator? animator))
        {
            return;
        }

        if (!float.IsNaN(m_Speed))
        {
            animator.speed = m_Speed;
        }

        animator.Play(m_StateName, m_Layer, 0f);
        animator.Update(0f);
        m_Started = true;
    }

    public void OnUpdate(float dt)
    {
    }

    public void OnEnd()
    {
        if (!m_Started || !_Usable(out Animator? animator) || !_IsOurs(animator))
        {
            return;
        }

        if (!_HasEnded(animator))
        {
            animator.Play(m_StateName, m_Layer, 1f);
            animator.Update(0f);
        }
    }

    public bool IsFinished()
    {
        if (!m_Started || !_Usable(out Animator? animator) || !_IsOurs(animator))
        {
            return true;
        }

        return _HasEnded(animator);
    }

    bool _HasEnded(Animator animator) => !animator.IsInTransition(m_Layer) && animator.GetCurrentAnimatorStateInfo(m_Layer).normalizedTime >= 1f;

    bool _IsOurs(Animator animator) =>
        animator.GetCurrentAnimatorStateInfo(m_Layer).IsName(m_StateName) || (animator.IsInTransition(m_Layer) && animator.GetNextAnimatorStateInfo(m_Layer).IsName(m_StateName));

    bool _Usable([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Animator? animator)
    {
        animator = m_Animator;
        return animator is not null && animator.IsAlive && animator.gameObject.activeInHierarchy;
    }

    public override string ToString() => "[FeedbackAnimator " + m_StateName + "]";
}
