using Vesk.Engine;
using Vesk.Engine.Animation;

namespace Tazun.View
{
    /// <summary>The items' shake began and ended.</summary>
    public sealed class OnItemsShaking : IAnimatorStateHook
    {
        public System.Action? m_ShakeBegan;
        public System.Action? m_ShakeEnded;

        public void OnStateEnter(Animator animator, AnimatorStateInfo state, int layer) => m_ShakeBegan?.Invoke();

        public void OnStateExit(Animator animator, AnimatorStateInfo state, int layer) => m_ShakeEnded?.Invoke();
    }

    public sealed class OnItemShuffle : IAnimatorStateHook
    {
        public System.Action? m_ItemShuffleEnded;

        public void OnStateExit(Animator animator, AnimatorStateInfo state, int layer) => m_ItemShuffleEnded?.Invoke();
    }

    internal sealed class OnJewelFinishShine : IAnimatorStateHook
    {
        public System.Action? m_ShineFinished;

        public void OnStateExit(Animator animator, AnimatorStateInfo state, int layer) => m_ShineFinished?.Invoke();
    }

    /// <summary>Hides placeholder art left in a scene: its object goes inactive as soon as it is made.</summary>
    public sealed class Mockup : Component
    {
        protected override void Awake() => gameObject.SetActive(false);
    }
}

namespace Tazun.Utils
{
    /// <summary>Leaving a celebration writes an animation state no character state uses, so the state machine falls back to its idle.</summary>
    internal sealed class OnCelebrateExit : IAnimatorStateHook
    {
        public const int EXIT_STATE = 99;

        static readonly int s_AnimationState = Animator.StringToHash("AnimationState");

        public void OnStateEnter(Animator animator, AnimatorStateInfo state, int layer) => animator.SetInteger(s_AnimationState, EXIT_STATE);
    }
}
