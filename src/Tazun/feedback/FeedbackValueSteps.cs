using System.Numerics;
using Vesk.Engine;
using Vesk.Engine.Drawing;
using Vesk.Engine.Rendering;
using Vesk.Engine.Tweening;

namespace Tazun.Feedback;

/// <summary>Alpha fades built on <see cref="FeedbackTween"/>: each creates its tween when the step starts.</summary>
internal static class FeedbackLerpAlpha
{
    /// <summary>Fades the colour alpha of an image (the game's own or the engine's), keeping red, green and blue as they are at each update.</summary>
    public static FeedbackTween FeedbackLerpImageAlpha(UiDrawable toLerp, float initialAlpha, float endAlpha, float duration, TweenEngine? tweens = null) =>
        _ColourAlpha(toLerp, initialAlpha, endAlpha, duration, tweens);

    /// <summary>Fades a label's colour alpha.</summary>
    public static FeedbackTween FeedbackLerpTextAlpha(TextLabel toLerp, float initialAlpha, float endAlpha, float duration, TweenEngine? tweens = null) =>
        _ColourAlpha(toLerp, initialAlpha, endAlpha, duration, tweens);

    /// <summary>Fades a group's alpha.</summary>
    public static FeedbackTween FeedbackLerpCanvasGroupAlpha(IAlphaGroup toLerp, float initialAlpha, float endAlpha, float duration, TweenEngine? tweens = null)
    {
        ArgumentNullException.ThrowIfNull(toLerp);
        return new FeedbackTween(() =>
        {
            GameObject owner = toLerp.gameObject;
            if (!EngineObject.IsAliveObject(owner))
            {
                return default;
            }

            TweenEngine engine = tweens ?? TweenEngine.Default;
            return engine.Value(initialAlpha, endAlpha, duration, a => toLerp.alpha = a)
                .SetTarget(owner, () => owner.IsAlive);
        });
    }

    static FeedbackTween _ColourAlpha(UiDrawable toLerp, float initialAlpha, float endAlpha, float duration, TweenEngine? tweens)
    {
        ArgumentNullException.ThrowIfNull(toLerp);
        return new FeedbackTween(() =>
        {
            if (!EngineObject.IsAliveObject(toLerp))
            {
                return default;
            }

            TweenEngine engine = tweens ?? TweenEngine.Default;
            return engine.Value(initialAlpha, endAlpha, duration, a => ColourAlpha.Set(toLerp, a))
                .SetTarget(toLerp, () => toLerp.IsAlive && toLerp.gameObject.IsAlive);
        });
    }
}

internal static class ColourAlpha
{
    /// <summary>Sets the colour's alpha (0..1, clamped), keeping red, green and blue.</summary>
    public static void Set(UiDrawable drawable, float alpha) => drawable.color = drawable.color.WithAlpha(ToByte(alpha));

    public static byte ToByte(float alpha) => float.IsNaN(alpha) ? (byte)0 : (byte)Math.Clamp(MathF.Round(alpha * 255f), 0f, 255f);

    public static bool Alive(Component? c) => EngineObject.IsAliveObject(c) && c.gameObject.IsAlive;

    public static bool Alive(GameObject? go) => EngineObject.IsAliveObject(go);

    public static void Activate(GameObject? go, bool active)
    {
        if (Alive(go))
        {
            go!.SetActive(active);
        }
    }
}

/// <summary>A step finished at once whose only effect is in its end (or construction).</summary>
internal abstract class FeedbackAtEnd : IFeedback
{
    public virtual void OnStart(FeedbackController controller)
    {
    }

    public void OnUpdate(float dt)
    {
    }

    public abstract void OnEnd();

    public bool IsFinished() => true;
}

/// <summary>Fades an image's alpha frame by frame, optionally activating it at the start and deactivating it at the end.</summary>
internal sealed class FeedbackFadeTazunImage : IFeedback
{
    readonly UiDrawable m_Image;
    readonly float m_From;
    readonly float m_To;
    readonly float m_Time;
    readonly bool m_ActivateOnStart;
    readonly bool m_DeactiveOnEnd;
    float m_Timer;

    public FeedbackFadeTazunImage(UiDrawable image, float from, float to, float time, bool activateOnStart, bool deactivateOnEnd)
    {
        ArgumentNullException.ThrowIfNull(image);
        m_Image = image;
        m_From = from;
        m_To = to;
        m_Time = time;
        m_ActivateOnStart = activateOnStart;
        m_DeactiveOnEnd = deactivateOnEnd;
    }

    public void OnStart(FeedbackController controller)
    {
        if (!ColourAlpha.Alive(m_Image))
        {
            return;
        }

        ColourAlpha.Set(m_Image, m_From);
        if (m_ActivateOnStart)
        {
            m_Image.gameObject.SetActive(true);
        }
    }

    public void OnUpdate(float dt)
    {
        m_Timer += float.IsFinite(dt) ? dt : 0f;
        if (ColourAlpha.Alive(m_Image))
        {
            float t = m_Time > 0f ? Math.Clamp(m_Timer / m_Time, 0f, 1f) : 1f;
            ColourAlpha.Set(m_Image, m_From + ((m_To - m_From) * t));
        }
    }

    public void OnEnd()
    {
        if (!ColourAlpha.Alive(m_Image))
        {
            return;
        }

        ColourAlpha.Set(m_Image, m_To);
        if (m_DeactiveOnEnd)
        {
            m_Image.gameObject.SetActive(false);
        }
    }

    // NaN or negative times end at the first check, like a time of 0.
    public bool IsFinished() => !(m_Timer < m_Time);
}

/// <summary>Sets a group's alpha at its end; activates the group's object already when built.</summary>
internal sealed class FeedbackSetAlphaValueCanvasGroup : FeedbackAtEnd
{
    readonly IAlphaGroup m_ToChangeAlpha;
    readonly float m_ValueToSet;

    public FeedbackSetAlphaValueCanvasGroup(IAlphaGroup toChangeAlpha, float valueToSet)
    {
        ArgumentNullException.ThrowIfNull(toChangeAlpha);
        m_ToChangeAlpha = toChangeAlpha;
        m_ValueToSet = valueToSet;
        ColourAlpha.Activate(toChangeAlpha.gameObject, true);
    }

    public override void OnEnd()
    {
        if (ColourAlpha.Alive(m_ToChangeAlpha.gameObject))
        {
            m_ToChangeAlpha.alpha = m_ValueToSet;
        }
    }
}

/// <summary>Sets a drawable's colour alpha at its end (red, green, blue kept); activates its object already when built.</summary>
internal abstract class FeedbackSetAlphaValueDrawable : FeedbackAtEnd
{
    readonly UiDrawable m_ToChangeAlpha;
    readonly float m_ValueToSet;

    protected FeedbackSetAlphaValueDrawable(UiDrawable toChangeAlpha, float valueToSet)
    {
        ArgumentNullException.ThrowIfNull(toChangeAlpha);
        m_ToChangeAlpha = toChangeAlpha;
        m_ValueToSet = valueToSet;
        if (ColourAlpha.Alive(toChangeAlpha))
        {
            toChangeAlpha.gameObject.SetActive(true);
        }
    }

    public override void OnEnd()
    {
        if (ColourAlpha.Alive(m_ToChangeAlpha))
        {
            ColourAlpha.Set(m_ToChangeAlpha, m_ValueToSet);
        }
    }
}

/// <summary>Sets the game image's colour alpha at its end (red, green, blue kept); activates the image's object already when built.</summary>
internal sealed class FeedbackSetAlphaValueImage(UiDrawable toChangeAlpha, float valueToSet)
    : FeedbackSetAlphaValueDrawable(toChangeAlpha, valueToSet);

/// <summary>Sets the engine image's colour alpha at its end; activates the image's object already when built.</summary>
internal sealed class FeedbackSetAlphaValueDefaultImage(UiDrawable toChangeAlpha, float valueToSet)
    : FeedbackSetAlphaValueDrawable(toChangeAlpha, valueToSet);

/// <summary>Sets a label's colour alpha at its end.</summary>
internal sealed class FeedbackSetAlphaValueText : FeedbackAtEnd
{
    readonly TextLabel m_ToChangeAlpha;
    readonly float m_ValueToSet;

    public FeedbackSetAlphaValueText(TextLabel toChangeAlpha, float valueToSet)
    {
        ArgumentNullException.ThrowIfNull(toChangeAlpha);
        m_ToChangeAlpha = toChangeAlpha;
        m_ValueToSet = valueToSet;
    }

    public override void OnEnd()
    {
        if (ColourAlpha.Alive(m_ToChangeAlpha))
        {
            ColourAlpha.Set(m_ToChangeAlpha, m_ValueToSet);
        }
    }
}

/// <summary>Sets an object's local scale at its end.</summary>
internal sealed class FeedbackSetScale : FeedbackAtEnd
{
    readonly GameObject m_ToScale;
    readonly Vector3 m_NewScale;

    public FeedbackSetScale(GameObject toScale, Vector3 scaleToSet)
    {
        ArgumentNullException.ThrowIfNull(toScale);
        m_ToScale = toScale;
        m_NewScale = scaleToSet;
    }

    public override void OnEnd()
    {
        if (ColourAlpha.Alive(m_ToScale))
        {
            m_ToScale.transform.localScale = m_NewScale;
        }
    }
}

/// <summary>Activates or deactivates an object at its end.</summary>
internal sealed class FeedbackObjectSetActive : FeedbackAtEnd
{
    readonly GameObject m_ToChangeActiveStatus;
    readonly bool m_StatusToSet;

    public FeedbackObjectSetActive(GameObject toChangeActiveStatus, bool statusToSet)
    {
        ArgumentNullException.ThrowIfNull(toChangeActiveStatus);
        m_ToChangeActiveStatus = toChangeActiveStatus;
        m_StatusToSet = statusToSet;
    }

    public override void OnEnd() => ColourAlpha.Activate(m_ToChangeActiveStatus, m_StatusToSet);
}

/// <summary>Sets a button's <see cref="IFeedbackButton.Interactable"/> at its end.</summary>
internal sealed class FeedbackSetButtonInteractable : FeedbackAtEnd
{
    readonly IFeedbackButton m_Button;
    readonly bool m_NewInteractable;

    public FeedbackSetButtonInteractable(IFeedbackButton button, bool newInteractable)
    {
        ArgumentNullException.ThrowIfNull(button);
        m_Button = button;
        m_NewInteractable = newInteractable;
    }

    public override void OnEnd() => m_Button.Interactable = m_NewInteractable;
}

/// <summary>Sets a button's enabled alpha at its end, then refreshes the button's alpha.</summary>
internal sealed class FeedbackSetButtonEnabledAlpha : FeedbackAtEnd
{
    readonly IFeedbackButton m_Button;
    readonly float m_Alpha;

    public FeedbackSetButtonEnabledAlpha(IFeedbackButton button, float alpha)
    {
        ArgumentNullException.ThrowIfNull(button);
        m_Button = button;
        m_Alpha = alpha;
    }

    public override void OnEnd()
    {
        m_Button.EnabledAlpha = m_Alpha;
        m_Button.UpdateButtonAlpha(-1f);
    }
}

/// <summary>Sets a button's disabled alpha at its end.</summary>
internal sealed class FeedbackSetButtonDisabledAlpha : FeedbackAtEnd
{
    readonly IFeedbackButton m_Button;
    readonly float m_Alpha;

    public FeedbackSetButtonDisabledAlpha(IFeedbackButton button, float alpha)
    {
        ArgumentNullException.ThrowIfNull(button);
        m_Button = button;
        m_Alpha = alpha;
    }

    public override void OnEnd() => m_Button.DisabledAlpha = m_Alpha;
}

/// <summary>
/// Pulses an object's scale between two values without end: linear from the initial to the end scale over one
/// interval, then back. Never finishes; its owner ends it, and its end leaves the scale where it is.
/// </summary>
internal sealed class FeedbackMPulsatingScale : IFeedback
{
    readonly Transform m_ToScale;
    Vector3 m_InitialScale;
    Vector3 m_EndScale;
    readonly float m_Interval;
    readonly float m_StepSize;
    float m_ElapsedTime;

    public FeedbackMPulsatingScale(Transform toScale, Vector3 initialScale, Vector3 endScale, float interval, float stepSize)
    {
        ArgumentNullException.ThrowIfNull(toScale);
        m_ToScale = toScale;
        m_InitialScale = initialScale;
        m_EndScale = endScale;
        m_Interval = interval;

        // Kept for callers that pass it; it has no effect on the pulse.
        m_StepSize = stepSize;
        if (ColourAlpha.Alive(toScale))
        {
            toScale.gameObject.SetActive(true);
        }
    }

    public float StepSize => m_StepSize;

    public void OnStart(FeedbackController controller)
    {
        if (ColourAlpha.Alive(m_ToScale))
        {
            m_ToScale.localScale = m_InitialScale;
        }
    }

    public void OnUpdate(float dt)
    {
        m_ElapsedTime += float.IsFinite(dt) ? dt : 0f;
        if (!(m_ElapsedTime < m_Interval))
        {
            m_ElapsedTime = 0f;
            (m_InitialScale, m_EndScale) = (m_EndScale, m_InitialScale);
        }

        if (ColourAlpha.Alive(m_ToScale))
        {
            float t = m_Interval > 0f ? Math.Clamp(m_ElapsedTime / m_Interval, 0f, 1f) : 0f;
            m_ToScale.localScale = m_InitialScale + ((m_EndScale - m_InitialScale) * t);
        }
    }

    public void OnEnd()
    {
    }

    public bool IsFinished() => false;
}

/// <summary>
/// Moves a rectangle out along an axis, then swings it back and forth across its rest position without end.
/// Its end puts the rectangle back at its rest position.
/// </summary>
internal sealed class FeedbackTranslationElastic : FeedbackQueue
{
    readonly RectTransform m_ToTranslate;
    readonly float m_Delta;
    readonly Vector3 m_Axis;
    readonly float m_LoopDuration;
    readonly TweenEngine? m_Tweens;
    Vector3 m_StartPosition;
    bool m_Recorded;

    public FeedbackTranslationElastic(RectTransform toTranslate, float delta, Vector3 axis, float loopDuration, TweenEngine? tweens = null)
    {
        ArgumentNullException.ThrowIfNull(toTranslate);
        m_ToTranslate = toTranslate;
        m_Delta = delta;
        m_Axis = axis;
        m_LoopDuration = loopDuration;
        m_Tweens = tweens;
    }

    public override void OnStart(FeedbackController controller)
    {
        if (ColourAlpha.Alive(m_ToTranslate))
        {
            // A zero axis gives no swing rather than a position of not-a-number.
            Vector3 axis = m_Axis.LengthSquared() > 0f ? Vector3.Normalize(m_Axis) : Vector3.Zero;
            Vector3 p = m_ToTranslate.localPosition;
            Vector3 s = p + (m_Delta * axis);
            Vector3 e = p - (m_Delta * axis);
            m_StartPosition = p;
            m_Recorded = true;
            RectTransform target = m_ToTranslate;
            TweenEngine engine = m_Tweens ?? TweenEngine.Default;
            Add(new FeedbackTween(() => engine.Value(0f, 1f, m_LoopDuration * 0.5f, v => target.localPosition = Vector3.Lerp(p, s, Math.Clamp(v, 0f, 1f)))
                .SetTarget(target, () => ColourAlpha.Alive(target))));
            Add(new FeedbackTween(() => engine.Value(0f, 1f, m_LoopDuration, v => target.localPosition = Vector3.Lerp(s, e, Math.Clamp(v, 0f, 1f)))
                .SetEase(EEase.InOutCubic)
                .SetLoops(-1, ELoopType.PingPong)
                .SetTarget(target, () => ColourAlpha.Alive(target))));
        }

        base.OnStart(controller);
    }

    public override void OnEnd()
    {
        _PutBack();
        base.OnEnd();

        // The queue's end forces the loop tween's final value; the rest position is what must remain.
        _PutBack();
    }

    void _PutBack()
    {
        if (m_Recorded && ColourAlpha.Alive(m_ToTranslate))
        {
            m_ToTranslate.localPosition = m_StartPosition;
        }
    }
}
