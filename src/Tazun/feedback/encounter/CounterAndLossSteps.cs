/*
 * Animates an encounter's danger counters and loss banner as timed steps. Small steps write to the
 * view themselves or tween it through EncounterTweens; larger ones combine them in a
 * FeedbackQueue, which runs its steps in turn, or a FeedbackList, which runs them side by side. In
 * the hand-written steps, OnStart sets the opening look, OnUpdate or _Apply moves it, and OnEnd
 * writes the resting look again, so a skipped step still lands correctly. Views come from
 * EncounterViewLookup, some when a step is built and some when it starts, so the composed
 * sequences need their views to exist before their constructors run.
 */
using System.Numerics;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Logic;
using Tazun.View;
using Vesk.Engine;
using Vesk.Engine.Rendering;
using Vesk.Engine.Tweening;

namespace Tazun.Feedback;

/// <summary>Value tweens as steps: made when the step starts, from the value the getter reads then.</summary>
internal static class EncounterTweens
{
    /// <summary>
    /// Calling from() inside the factory delays the read until the step starts, so a queued tween
    /// picks up where the one before it stopped.
    /// </summary>
    public static FeedbackTween Float(Func<float> from, float to, float duration, System.Action<float> set, EEase ease = EEase.Linear) =>
        new(() => TweenEngine.Default.Value(from(), to, duration, set).SetEase(ease));

    /// <summary>
    /// Takes a fixed start instead: the value jumps to it when the tween begins, whatever is
    /// showing.
    /// </summary>
    public static FeedbackTween Float(float from, float to, float duration, System.Action<float> set, EEase ease = EEase.Linear) =>
        new(() => TweenEngine.Default.Value(from, to, duration, set).SetEase(ease));

    public static FeedbackTween Vector(Vector3 from, Vector3 to, float duration, System.Action<Vector3> set, EEase ease = EEase.Linear) =>
        new(() => TweenEngine.Default.Value(from, to, duration, set).SetEase(ease));

    public static FeedbackTween Vector(Func<Vector3> from, Vector3 to, float duration, System.Action<Vector3> set, EEase ease = EEase.Linear) =>
        new(() => TweenEngine.Default.Value(from(), to, duration, set).SetEase(ease));

    /// <summary>
    /// Tweens a 0 to 1 share and blends the colours by it.
    /// </summary>
    public static FeedbackTween Colour(Func<Rgba> from, Rgba to, float duration, System.Action<Rgba> set) =>
        new(() =>
        {
            // Read once, outside the setter: set changes the colour that from() reads, so reading
            // it on each tick would blend from an already blended colour.
            Rgba start = from();
            return TweenEngine.Default.Value(0f, 1f, duration, t => set(Rgba.Lerp(start, to, t))).SetEase(EEase.Linear);
        });
}

/// <summary>Slides the danger counters in from the right (0.35 s) or out (they vanish at once when hidden).</summary>
internal sealed class FeedbackEncounterInfoDangerCountViewShow : IFeedback
{
    readonly GameContext m_GameContext;
    /// <summary>
    /// Slide distance, a quarter of the camera's pixel width, or of the reference width when there
    /// is no camera; 1920 pixels give 480.
    /// </summary>
    readonly float OFFSET_MAG;
    readonly bool m_Show;
    float m_Time;
    bool m_Finished;
    IEncounterInfoDisplay? m_View;
    Vector2 m_Start;
    Vector2 m_End;

    public FeedbackEncounterInfoDangerCountViewShow(GameContext gameContext, bool show, bool instant)
    {
        m_GameContext = gameContext;
        OFFSET_MAG = (EncounterViewLookup.Camera(gameContext)?.pixelWidth ?? (int)RectTransform.REFERENCE_WIDTH) * 0.25f;
        m_Show = show;
        // An instant step counts as finished from the beginning, so OnUpdate never moves it.
        // OnStart still places the counters at m_Start, and only OnEnd brings them to their
        // resting offset.
        m_Finished = instant;
    }

    /// <summary>
    /// Hiding takes half as long as showing.
    /// </summary>
    float _Duration => m_Show ? 0.35f : 0.175f;

    public void OnStart(FeedbackController controller)
    {
        m_View = EncounterViewLookup.PhaseView(m_GameContext)?.EncounterInfoView;
        if (m_View is null)
        {
            m_Finished = true;
            return;
        }

        (m_Start, m_End) = m_Show ? (new Vector2(OFFSET_MAG, 0f), Vector2.Zero) : (Vector2.Zero, new Vector2(OFFSET_MAG, 0f));
        // When hiding, this switches the container off before the slide begins, yet the step still
        // runs its 0.175 s and moves the offset.
        m_View.FEEDBACK_SetActiveDangerContainer(m_Show);
        m_View.FEEDBACK_SetDangerCounterOffsetPosition(m_Start);
    }

    public void OnUpdate(float dt)
    {
        if (m_Finished || m_View is null)
        {
            return;
        }

        // The share is taken before dt is added, so the first update draws the start position and
        // the step finishes on the update after the time is used up. With dt 0.1 and 0.35 s, p
        // runs 0, 0.29, 0.57, 0.86, 1: five updates.
        float p = Math.Clamp(m_Time / _Duration, 0f, 1f);
        m_View.FEEDBACK_SetDangerCounterOffsetPosition(Vector2.Lerp(m_Start, m_End, p));
        if (p >= 1f)
        {
            m_Finished = true;
        }
        else
        {
            m_Time += dt;
        }
    }

    public void OnEnd()
    {
        // Looks the view up again if OnStart did not run or found none, so the final state is
        // still written once a view exists.
        m_View ??= EncounterViewLookup.PhaseView(m_GameContext)?.EncounterInfoView;
        m_View?.FEEDBACK_SetActiveDangerContainer(m_Show);
        m_View?.FEEDBACK_SetDangerCounterOffsetPosition(m_Show ? Vector2.Zero : new Vector2(OFFSET_MAG, 0f));
    }

    public bool IsFinished() => m_Finished;
}

/// <summary>Rolls a counter's number over to the new count in 0.5 s.</summary>
internal sealed class FeedbackEncounterInfoSetDangerCount(GameContext gameContext, int count, EDanger type) : FeedbackTimedStep(0.5f)
{
    IEncounterInfoDisplay? m_View;

    public override void OnStart(FeedbackController controller)
    {
        m_View = EncounterViewLookup.PhaseView(gameContext)?.EncounterInfoView;
        if (m_View is null)
        {
            m_Finished = true;
            return;
        }

        // The old label must take over the present number before the last call here writes the new
        // count. It then covers the new label, which starts at zero scale and alpha.
        m_View.FEEDBACK_SetOldCountToCount(type);
        m_View.FEEDBACK_SetOldCountLabelScale(Vector3.One, type);
        m_View.FEEDBACK_SetOldCountLabelAlpha(1f, type);
        m_View.FEEDBACK_SetCountLabelScale(Vector3.Zero, type);
        m_View.FEEDBACK_SetCountLabelAlpha(0f, type);
        m_View.FEEDBACK_END_SetEncounterDangerCount(count, type);
    }

    public override void OnEnd()
    {
        m_View ??= EncounterViewLookup.PhaseView(gameContext)?.EncounterInfoView;
        if (m_View is null)
        {
            return;
        }

        // Repeats the count and swaps the labels' visibility, so the result holds even if OnStart
        // or the roll was skipped.
        m_View.FEEDBACK_END_SetEncounterDangerCount(count, type);
        m_View.FEEDBACK_SetOldCountLabelScale(Vector3.Zero, type);
        m_View.FEEDBACK_SetOldCountLabelAlpha(0f, type);
        m_View.FEEDBACK_SetCountLabelScale(Vector3.One, type);
        m_View.FEEDBACK_SetCountLabelAlpha(1f, type);
    }

    protected override void _Apply(float p)
    {
        if (m_View is null)
        {
            return;
        }

        // The old label does its whole change in the first half: it grows from 1 to 2 and is fully
        // transparent at p = 0.5.
        m_View.FEEDBACK_SetOldCountLabelScale(new Vector3(1f + Math.Clamp(2f * p, 0f, 1f)), type);
        m_View.FEEDBACK_SetOldCountLabelAlpha(Math.Clamp(1f - (2f * p), 0f, 1f), type);
        // The new label stays hidden until p reaches 0.4, then appears at scale and alpha 0.4 and
        // grows to 1. The two overlap briefly: at 0.4 the old one is at scale 1.8 and alpha 0.2.
        if (p >= 0.4f)
        {
            m_View.FEEDBACK_SetCountLabelScale(new Vector3(p), type);
            m_View.FEEDBACK_SetCountLabelAlpha(p, type);
        }
    }
}

/// <summary>Lowers a counter's picture fill to current over total in about a second; its end lands on that fill.</summary>
internal sealed class FeedbackEncounterInfoDiminishDangerFill : IFeedback
{
    readonly IDangerCounterDisplay? m_View;
    /// <summary>
    /// Both counts are kept as floats so that their division gives a fraction; as integers, 3 / 4
    /// would be 0.
    /// </summary>
    readonly float m_CurrentCount;
    readonly float m_TotalCount;
    float m_CurrentFill;
    float m_TargetFill;
    /// <summary>
    /// Seconds since the start, used directly as the blend share because the fill lasts exactly one
    /// second.
    /// </summary>
    float m_Progress;
    bool m_Finished;

    public FeedbackEncounterInfoDiminishDangerFill(GameContext context, int currentCount, int totalCount, EDanger type)
    {
        m_View = EncounterViewLookup.PhaseView(context)?.EncounterInfoView?.GetCountView(type);
        m_CurrentCount = currentCount;
        m_TotalCount = totalCount;
    }

    public void OnStart(FeedbackController controller)
    {
        if (m_View is null)
        {
            m_Finished = true;
            return;
        }

        // Read at the start, not in the constructor, because steps queued earlier may change the
        // fill in between.
        m_CurrentFill = m_View.DangerImageFill;

        // A total of 0 has no share to show: the counter empties.
        m_TargetFill = m_TotalCount > 0f ? m_CurrentCount / m_TotalCount : 0f;
    }

    public void OnUpdate(float dt)
    {
        if (m_View is null)
        {
            return;
        }

        m_Progress += dt;
        // From a fill of 1 towards 3 of 4, the target is 0.75 and half a second in shows 0.875.
        // The clamp keeps a long last frame from overshooting.
        m_View.FEEDBACK_SetDangerIconFill(m_CurrentFill + ((m_TargetFill - m_CurrentFill) * Math.Clamp(m_Progress, 0f, 1f)));
        m_Finished = m_Progress >= 1f;
    }

    // Skipped, the fill still lands on the share the counts give.
    public void OnEnd() => m_View?.FEEDBACK_SetDangerIconFill(m_TotalCount > 0f ? m_CurrentCount / m_TotalCount : 0f);

    public bool IsFinished() => m_Finished;
}

/// <summary>A counter flashes red and shakes when a danger of its type is hit, then (outside Beat the Alpha) its fill and number follow.</summary>
internal sealed class FeedbackEncounterInfoRedShakeDangerCount : FeedbackQueue
{
    /// <summary>
    /// Plays the glow for 0.3 s, then the shake and the count together, then the return to white
    /// for 0.3 s. Without the view or its counter the queue stays empty.
    /// </summary>
    public FeedbackEncounterInfoRedShakeDangerCount(GameContext context, int currentCount, int totalCount, EDanger type)
    {
        IEncounterInfoDisplay? info = EncounterViewLookup.PhaseView(context)?.EncounterInfoView;
        IDangerCounterDisplay? counter = info?.GetCountView(type);
        if (info is null || counter is null)
        {
            return;
        }

        Rgba glow = info.TimeRunningOutFontGlow;
        Add(EncounterTweens.Colour(() => counter.DangerImage?.color ?? Rgba.White, glow, 0.3f, c => _SetColour(counter, c)));
        var both = new FeedbackList();
        var shake = new FeedbackQueue();
        // Four legs of 0.08 s, 0.32 s in all. The last target is 0, so the picture's back ends at
        // its resting x.
        foreach (float x in new[] { -40f, 10f, -40f, 0f })
        {
            shake.Add(EncounterTweens.Float(() => counter.DangerBackImageRTransform?.anchoredPosition.X ?? 0f, x, 0.08f, v => _SetX(counter, v)));
        }

        both.Add(shake);
        // With no encounter game the left side is null, which differs from BeatTheAlpha, so the
        // count branch is added then too.
        if (context.GameData.EncounterGame?.EncounterGameMode != Encounter.EGameMode.BeatTheAlpha)
        {
            var count = new FeedbackQueue();
            // Outlasts the 0.32 s shake, so the fill and number begin to change only once the
            // counter is still.
            count.Add(new FeedbackWait(0.4f));
            var follow = new FeedbackList();
            follow.Add(new FeedbackEncounterInfoDiminishDangerFill(context, currentCount, totalCount, type));
            follow.Add(new FeedbackEncounterInfoSetDangerCount(context, currentCount, type));
            count.Add(follow);
            both.Add(count);
        }

        Add(both);
        Add(EncounterTweens.Colour(() => counter.DangerImage?.color ?? Rgba.White, Rgba.White, 0.3f, c => _SetColour(counter, c)));
    }

    static void _SetColour(IDangerCounterDisplay counter, Rgba c)
    {
        if (counter.DangerImage is { } image && ViewUtil.Live(image))
        {
            image.color = c;
        }
    }

    static void _SetX(IDangerCounterDisplay counter, float x)
    {
        // The rect is checked on every tick because it may be destroyed while the tween runs. Only
        // x is replaced; y keeps its value.
        if (counter.DangerBackImageRTransform is { } rect && ViewUtil.Live(rect))
        {
            rect.anchoredPosition = new Vector2(x, rect.anchoredPosition.Y);
        }
    }
}

/// <summary>Marks a counter as done: the tick pops in, the back and the texts fade to their completed alphas.</summary>
internal sealed class FeedbackMarkCounterAsCompleted : FeedbackList
{
    public const float REVEAL_TIME = 0.2f;

    /// <summary>
    /// The tick overshoots to 1.4 and settles at 1, taking 0.3 s, while both fades run beside it
    /// and end after 0.2 s.
    /// </summary>
    public FeedbackMarkCounterAsCompleted(GameContext context, EDanger dangerType)
    {
        IEncounterInfoDisplay? view = EncounterViewLookup.PhaseView(context)?.EncounterInfoView;
        if (view is null)
        {
            return;
        }

        var tick = new FeedbackQueue();
        tick.Add(EncounterTweens.Vector(Vector3.Zero, new Vector3(1.4f), REVEAL_TIME, s => view.FEEDBACK_SetScaleCounterTick(dangerType, s)));
        tick.Add(EncounterTweens.Vector(new Vector3(1.4f), Vector3.One, 0.1f, s => view.FEEDBACK_SetScaleCounterTick(dangerType, s)));
        Add(tick);
        IDangerCounterDisplay? counter = view.GetCountView(dangerType);
        // Built directly as a FeedbackTween so that the completed alpha is read when the step
        // starts; EncounterTweens.Float would fix its target at build time. Without a counter the
        // target is 1, so nothing fades.
        Add(new FeedbackTween(() => TweenEngine.Default.Value(1f, counter?.CompletedCounterAlpha ?? 1f, REVEAL_TIME, a => view.FEEDBACK_SetCounterBackImageAlpha(dangerType, a))));
        Add(new FeedbackTween(() => TweenEngine.Default.Value(1f, counter?.CompletedTextAlpha ?? 1f, REVEAL_TIME, a => view.Feedback_SetCounterTextAlpha(dangerType, a))));
    }
}

/// <summary>Turns the loss banner on with its text at its end.</summary>
internal sealed class FeedbackEnableEncounterLossView(GameContext context, bool twoLinesMode, string textToDisplay) : FeedbackAtEnd
{
    /// <summary>
    /// Found when the step is built, not when it ends; if there was no view then, OnEnd does
    /// nothing.
    /// </summary>
    readonly EncounterLossView? m_EncounterLossView = EncounterViewLookup.PhaseView(context)?.EncounterLossView;

    public override void OnEnd()
    {
        if (m_EncounterLossView is { } view && ViewUtil.Live(view))
        {
            view.gameObject.SetActive(true);
            view.Init(twoLinesMode, textToDisplay);
        }
    }
}

/// <summary>Turns the loss banner off at its end.</summary>
internal sealed class FeedbackDisableEncounterLossView(GameContext context) : FeedbackAtEnd
{
    readonly EncounterLossView? m_EncounterLossView = EncounterViewLookup.PhaseView(context)?.EncounterLossView;

    public override void OnEnd() => ViewUtil.SetActive(m_EncounterLossView, false);
}

/// <summary>Pops the loss text in (back to 0.75 alpha, text over 1.4 to 1) or, with a zero target, out.</summary>
internal sealed class FeedbackShowText : FeedbackList
{
    /// <summary>
    /// The target only chooses the direction: zero pops the text out, and any other value pops it
    /// in to scale 1, whatever its size.
    /// </summary>
    public FeedbackShowText(GameContext context, Vector3 to)
    {
        EncounterLossView? view = EncounterViewLookup.PhaseView(context)?.EncounterLossView;
        if (view is null)
        {
            return;
        }

        if (to == Vector3.Zero)
        {
            Add(EncounterTweens.Float(0.75f, 0f, 0.2f, view.FEEDBACK_SetBackAlpha));
            Add(EncounterTweens.Vector(Vector3.One, Vector3.Zero, 0.2f, view.FEEDBACK_SetLossTextScale));
            return;
        }

        // Lasts 0.3 s, the same as the two pop tweens below (0.2 + 0.1), so the back and the text
        // settle together.
        Add(EncounterTweens.Float(0f, 0.75f, 0.3f, view.FEEDBACK_SetBackAlpha));
        var pop = new FeedbackQueue();
        pop.Add(EncounterTweens.Vector(Vector3.Zero, new Vector3(1.4f), 0.2f, view.FEEDBACK_SetLossTextScale));
        pop.Add(EncounterTweens.Vector(new Vector3(1.4f), Vector3.One, 0.1f, view.FEEDBACK_SetLossTextScale));
        Add(pop);
    }
}

/// <summary>An empty sequence, finished as soon as it starts.</summary>
internal sealed class FeedbackHideText : FeedbackQueue
{
}

/// <summary>Hides the result banner.</summary>
internal sealed class FeedbackEncounterHideResult(GameContext gameContext) : FeedbackQueue
{
    public override void OnStart(FeedbackController controller)
    {
        // Made at the start so that it is asked for only when the banner is due to go, and added
        // before base.OnStart so that the queue already holds it when it begins.
        this.AddOptional(EncounterSteps.World(gameContext).HideResultBanner(gameContext));
        base.OnStart(controller);
    }
}

/// <summary>The time-out banner: the text pops in, holds 2 s, pops out, then the result banner hides.</summary>
internal sealed class FeedbackShowTimeOutLossView : FeedbackQueue
{
    /// <summary>
    /// The two text steps look up the loss view here, so it must exist by now. Nothing in this
    /// sequence switches the view's object on; FeedbackEnableEncounterLossView does that.
    /// </summary>
    public FeedbackShowTimeOutLossView(GameContext context)
    {
        Add(new FeedbackShowText(context, Vector3.One));
        Add(new FeedbackWait(2f));
        Add(new FeedbackShowText(context, Vector3.Zero));
        Add(new FeedbackEncounterHideResult(context));
    }
}

/// <summary>The Survival banner: the text pops in and the players' portraits glide onto it, then everything leaves.</summary>
internal sealed class FeedbackShowSurvivalLossView : FeedbackQueue
{
    /// <summary>
    /// Shared by the glide and the reset, so the container returns to exactly where the next glide
    /// begins.
    /// </summary>
    public static readonly Vector3 k_PortraitStart = new(1919f, -140f, 0f);

    public FeedbackShowSurvivalLossView(GameContext context)
    {
        Add(new FeedbackShowText(context, Vector3.One));
        Add(new FeedbackTravelPortraits(context));
        Add(new FeedbackWait(2f));
        this.AddOptional(EncounterSteps.Hud(context).EncounterInfoViewShow(context, false, false));
        var leave = new FeedbackList();
        leave.Add(new FeedbackEncounterHideResult(context));
        leave.Add(new FeedbackShowText(context, Vector3.Zero));
        Add(leave);
        // Runs last, after the leaving list is done, so the container jumps back only once the
        // text has shrunk away.
        Add(new FeedbackResetPortraits(context));
    }

    /// <summary>The portrait container glides to the banner's marker (ease-out-quint) while it grows to 1.3, over 1 s.</summary>
    public sealed class FeedbackTravelPortraits : FeedbackList
    {
        public const float TTT = 1f;

        public FeedbackTravelPortraits(GameContext context)
        {
            IEncounterInfoDisplay? view = EncounterViewLookup.PhaseView(context)?.EncounterInfoView;
            // The marker's place is read when the list is built, so moving it later does not
            // change the glide's target.
            Vector3 end = EncounterViewLookup.PhaseView(context)?.EncounterLossView?.GetPortraitLocatorLocation() ?? Vector3.Zero;
            if (view is null)
            {
                return;
            }

            Add(EncounterTweens.Vector(k_PortraitStart, end, TTT, view.FEEDBACK_SetPortraitContainerLocation, EEase.OutQuint));
            // Starts from 1 whatever the present scale, so a second run grows the same way
            // although the reset leaves the container at 1.3.
            Add(EncounterTweens.Vector(Vector3.One, new Vector3(1.3f), TTT, view.FEEDBACK_SetPortraitContainerScale));
        }
    }

    /// <summary>Puts the portrait container back at its start place at its end (its scale stays).</summary>
    public sealed class FeedbackResetPortraits(GameContext context) : FeedbackAtEnd
    {
        public override void OnEnd() => EncounterViewLookup.PhaseView(context)?.EncounterInfoView?.FEEDBACK_SetPortraitContainerLocation(k_PortraitStart);
    }
}
