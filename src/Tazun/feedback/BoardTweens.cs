using System.Numerics;
using Vesk.Engine;
using Vesk.Engine.Tweening;
using Vesk.Engine.Drawing;
using Vesk.Engine.UI;

namespace Tazun.Feedback;

/// <summary>
/// The tween steps the board presentation is made of. Each makes its tween when the step starts, from the
/// target's values at that moment, and is finished at once when the target is missing or gone; ended early it
/// lands on the tween's final value.
/// </summary>
internal static class BoardTweens
{
    static TweenEngine Engine => TweenEngine.Default;

    static bool _Alive(Component? c) => c is { IsAlive: true } && c.gameObject.IsAlive;

    /// <summary>A value from <paramref name="from"/> to <paramref name="to"/> handed to <paramref name="apply"/>, while <paramref name="target"/> lives.</summary>
    public static FeedbackTween Value(Component? target, float from, float to, float duration, EEase ease, Action<float> apply) =>
        new(() => _Alive(target)
            ? Engine.Value(from, to, duration, apply).SetEase(ease).SetTarget(target, () => _Alive(target))
            : default);

    /// <summary>A vector value handed to <paramref name="apply"/>, while <paramref name="target"/> lives.</summary>
    public static FeedbackTween Value(Component? target, Vector3 from, Vector3 to, float duration, EEase ease, Action<Vector3> apply) =>
        new(() => _Alive(target)
            ? Engine.Value(from, to, duration, apply).SetEase(ease).SetTarget(target, () => _Alive(target))
            : default);

    public static FeedbackTween Scale(Transform? target, Vector3 to, float duration, EEase ease = EEase.Linear) =>
        new(() => _Alive(target) ? Engine.ScaleLocal(target!, to, duration).SetEase(ease) : default);

    public static FeedbackTween Scale(Transform? target, float to, float duration, EEase ease = EEase.Linear) => Scale(target, new Vector3(to), duration, ease);

    /// <summary>Moves along one local axis (0 x, 1 y, 2 z) to the position <paramref name="to"/> works out from the start position.</summary>
    public static FeedbackTween MoveLocalAxis(Transform? target, int axis, Func<float, float> to, float duration, EEase ease) =>
        new(() =>
        {
            if (!_Alive(target))
            {
                return default;
            }

            Vector3 start = target!.localPosition;
            float from = _Axis(start, axis);
            float end = to(from);
            return Engine.Value(from, end, duration, v => target.localPosition = _WithAxis(target.localPosition, axis, v))
                .SetEase(ease).SetTarget(target, () => _Alive(target));
        });

    /// <summary>Widens or narrows a rectangle to <paramref name="width"/>, keeping its height.</summary>
    public static FeedbackTween Width(RectTransform? target, Func<float> width, float duration, EEase ease) =>
        new(() =>
        {
            if (!_Alive(target))
            {
                return default;
            }

            float from = target!.sizeDelta.X;
            return Engine.Value(from, width(), duration, w => target.sizeDelta = new Vector2(w, target.sizeDelta.Y))
                .SetEase(ease).SetTarget(target, () => _Alive(target));
        });

    public static FeedbackTween Alpha(CanvasGroup? group, float from, float to, float duration, EEase ease = EEase.Linear) =>
        Value(group, from, to, duration, ease, a => group!.alpha = a);

    /// <summary>Fades a drawable's colour alpha, keeping red, green and blue.</summary>
    public static FeedbackTween Alpha(UiDrawable? drawable, float from, float to, float duration, EEase ease = EEase.Linear) =>
        Value(drawable, from, to, duration, ease, a => ColourAlpha.Set(drawable!, a));

    /// <summary>Turns about the local z axis by <paramref name="degrees"/> in <paramref name="duration"/>; <paramref name="loops"/> -1 repeats for ever.</summary>
    public static FeedbackTween SpinZ(Transform? target, float degrees, float duration, int loops = 1) =>
        new(() => _Alive(target) ? Engine.RotateAroundZ(target!, degrees, duration).SetEase(EEase.Linear).SetLoops(loops, ELoopType.Restart) : default);

    static float _Axis(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    static Vector3 _WithAxis(Vector3 v, int axis, float value) => axis switch
    {
        0 => v with { X = value },
        1 => v with { Y = value },
        _ => v with { Z = value },
    };
}

/// <summary>
/// A queue of one view's step, made when the queue starts, so the step reads the view (its texts, its player)
/// as it is then; empty when the view is missing or gone.
/// </summary>
internal class FeedbackViewStepAtStart<TView>(TView? view, Func<TView, IFeedback> step) : FeedbackQueue
    where TView : Component
{
    public override void OnStart(FeedbackController controller)
    {
        if (view is { IsAlive: true } live)
        {
            Add(step(live));
        }

        base.OnStart(controller);
    }
}
