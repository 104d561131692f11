/*
 * Animates the team-up parts of the encounter HUD as feedback steps: the points gauge, the
 * characters' effects, the full-screen presentation and its bursts over a danger. A step looks up
 * its view through TeamUpViews, changes it in OnStart, animates it in OnUpdate or _Apply, and sets
 * the final look in OnEnd, so ending early still lands in the right state. A step that finds no
 * view reports itself finished. The steps of one presentation meet on the shared TeamUpPowerView:
 * showing and hit steps mark it as early as their constructors, hiding and hit steps release it
 * when they end, and the waiting step polls its IsPlaying.
 */
using System.Numerics;
using Tazun.Logic;
using Tazun.View;
using Vesk.Engine;
using Vesk.Engine.Rendering;
using Vesk.Utils;

namespace Tazun.Feedback;

/// <summary>
/// The lookups give null both for a missing view and for one that is no longer live, so callers
/// need a single null check. That holds only at the moment of the call: a step that keeps the view
/// tests ViewUtil.Live again in OnEnd, because the view can go away while the step runs.
/// </summary>
internal static class TeamUpViews
{
    public static TeamUpGaugeView? Gauge(GameContext? gameContext) =>
        EncounterViewLookup.PhaseView(gameContext)?.TeamUpGaugeView is TeamUpGaugeView view && ViewUtil.Live(view) ? view : null;

    public static TeamUpPowerView? Power(GameContext? gameContext) =>
        EncounterViewLookup.PhaseView(gameContext)?.TeamUpPowerView is TeamUpPowerView view && ViewUtil.Live(view) ? view : null;

    public static TeamUpFXView? Effect(GameContext? gameContext, string? playerId) =>
        EncounterViewLookup.PlayerView(gameContext, playerId)?.TeamUpFXView is { } fx && ViewUtil.Live(fx) ? fx : null;

    /// <summary>A quarter of the width of the canvas the view is drawn on (the slide distance of the HUD's side parts), in canvas units.</summary>
    public static float QuarterWidth(Component? view)
    {
        RectTransform? canvas = null;
        // Climbs from the view's parent while the parents are RectTransforms; the last one reached
        // is the outermost and counts as the canvas. A null or dead view skips the loop and leaves
        // canvas null.
        for (Transform? t = view is not null && ViewUtil.Live(view) ? view.transform.parent : null; t is RectTransform rect; t = t.parent)
        {
            canvas = rect;
        }

        // A canvas 1920 wide gives 480. Without a canvas, or with one whose width is still zero,
        // the reference width is used, so the slide distance does not collapse to zero.
        return (canvas is { } c && c.rect.width > 0f ? c.rect.width : RectTransform.REFERENCE_WIDTH) * 0.25f;
    }
}

/// <summary>An instant change of a HUD view, made at the step's start (played or skipped alike); nothing without the view.</summary>
internal sealed class FeedbackViewAtStart<TView>(Func<TView?> find, System.Action<TView> call) : IFeedback
    where TView : class
{
    /// <summary>
    /// The lookup runs here and not at construction, so a view that appears while the step is
    /// queued is still found.
    /// </summary>
    public void OnStart(FeedbackController controller)
    {
        if (find() is { } view)
        {
            call(view);
        }
    }

    public void OnUpdate(float dt)
    {
    }

    public void OnEnd()
    {
    }

    public bool IsFinished() => true;
}

/// <summary>Points arriving on the gauge over 0.35 s with its glow; at the end the gauge shows the game's own points.</summary>
internal sealed class FeedbackTeamUpAddPoints(GameContext gameContext, float teamUpPoints) : FeedbackTimedStep(0.35f)
{
    static readonly Vector3 s_GlowScale = new(2.1093516f, 1.1010938f, 1f);
    TeamUpGaugeView? m_Gauge;
    /// <summary>
    /// Progress already paid out to the gauge; _Apply adds only what lies beyond it.
    /// </summary>
    float m_PreviousProgress;

    public override void OnStart(FeedbackController controller)
    {
        m_Gauge = TeamUpViews.Gauge(gameContext);
        if (m_Gauge is not { } gauge)
        {
            m_Finished = true;
            return;
        }

        gauge.FEEDBACK_SetTeamUpBonusGlowState(true);
        gauge.FEEDBACK_SetTeamUpBonusGlowScale(s_GlowScale);
        gauge.FEEDBACK_END_SetTeamUpProgressState(TeamUpGaugeView.ETeamUpGaugeState.Increasing);
    }

    public override void OnEnd()
    {
        if (m_Gauge is not { } gauge || !ViewUtil.Live(gauge))
        {
            return;
        }

        gauge.FEEDBACK_SetTeamUpBonusGlowState(false);
        gauge.FEEDBACK_END_SetTeamUpProgressState(TeamUpGaugeView.ETeamUpGaugeState.Default);
        // Replaces the sum of the animated additions with the game's total, which also corrects a
        // step that ended early. Without an encounter the gauge keeps the points it shows.
        gauge.FEEDBACK_SetTeamUpGaugePoints(gameContext.GameData.EncounterGame?.TeamUpPoints ?? gauge.CurrentPoints);
    }

    protected override void _Apply(float p)
    {
        // Adds the share gained since the last call, so the parts sum to teamUpPoints at progress
        // 1. With 20 points, progress 0.25 adds 5, and 0.6 then adds 20 * 0.35 = 7.
        m_Gauge?.FEEDBACK_AddTeamUpGaugePoint(teamUpPoints * (p - m_PreviousProgress));
        m_PreviousProgress = p;
    }
}

/// <summary>The gauge's icon shrinks away, takes the usable (burning) or plain look at the middle of 0.4 s, and pops back.</summary>
internal sealed class FeedbackTeamUpGaugeSetUsableState : FeedbackTimedStep
{
    readonly GameContext m_GameContext;
    readonly bool m_Active;
    TeamUpGaugeView? m_Gauge;
    bool m_Switched;

    public FeedbackTeamUpGaugeSetUsableState(GameContext gameContext, bool active, bool instant)
        : base(0.4f)
    {
        m_GameContext = gameContext;
        m_Active = active;
        // An instant step is finished before it starts, so its look comes from OnEnd and not from
        // the animation.
        m_Finished = instant;
    }

    /// <summary>
    /// Counts the look changes made in mid-animation: 1 once the middle is passed, 0 if the step
    /// ended before it. The look set by OnEnd is not counted.
    /// </summary>
    public int Switches { get; private set; }

    public override void OnStart(FeedbackController controller)
    {
        m_Gauge = TeamUpViews.Gauge(m_GameContext);
        if (m_Gauge is not { } gauge)
        {
            m_Finished = true;
            return;
        }

        gauge.FEEDBACK_SetTeamUpIconBackgroundScale(Vector3.One);
        // Starts from the opposite look, so the change at the middle is visible whatever the gauge
        // showed before.
        gauge.FEEDBACK_SetTeamUpUsableState(!m_Active);
    }

    public override void OnEnd()
    {
        if (m_Gauge is { } gauge && ViewUtil.Live(gauge))
        {
            gauge.FEEDBACK_SetTeamUpIconBackgroundScale(Vector3.One);
            gauge.FEEDBACK_SetTeamUpUsableState(m_Active);
        }
    }

    protected override void _Apply(float p)
    {
        if (m_Gauge is not { } gauge)
        {
            return;
        }

        // The look changes when the icon's scale is at zero, which hides the swap. m_Switched
        // keeps it to one change, since later calls also have p above 0.5.
        if (p >= 0.5f && !m_Switched)
        {
            m_Switched = true;
            Switches++;
            gauge.FEEDBACK_SetTeamUpUsableState(m_Active);
        }

        // Each half of the progress is stretched to a full 0 to 1 ease: p = 0.5 gives 1 -
        // EaseInBack(1) = 0, and p = 1 gives EaseOutBack(1) = 1. The back easing overshoots, so
        // the scale goes a little above 1 near both ends.
        float s = p <= 0.5f ? 1f - Interpolation.EaseInBack(2f * p) : Interpolation.EaseOutBack((p - 0.5f) * 2f);
        gauge.FEEDBACK_SetTeamUpIconBackgroundScale(new Vector3(s, s, s));
    }
}

/// <summary>Slides the gauge in from the left in 0.35 s, or out to the left in 0.175 s.</summary>
internal sealed class FeedbackTeamUpGaugeViewShow : FeedbackTimedStep
{
    readonly GameContext m_GameContext;
    readonly bool m_Show;
    readonly bool m_Instant;
    readonly Vector3 m_Start;
    readonly Vector3 m_End;
    TeamUpGaugeView? m_Gauge;

    public FeedbackTeamUpGaugeViewShow(GameContext gameContext, bool show, bool instant)
        : base(show ? 0.35f : 0.175f)
    {
        m_GameContext = gameContext;
        m_Show = show;
        m_Instant = instant;
        m_Finished = instant;
        // The slide distance is measured at construction and kept for the whole step. Negative x
        // lies to the left; a 1920 wide canvas puts the gauge at -480. Without a gauge the
        // reference width is used.
        var away = new Vector3(-TeamUpViews.QuarterWidth(TeamUpViews.Gauge(gameContext)?.m_ContainerTransform), 0f, 0f);
        m_Start = show ? away : Vector3.Zero;
        m_End = show ? Vector3.Zero : away;
    }

    public override void OnStart(FeedbackController controller)
    {
        m_Gauge = TeamUpViews.Gauge(m_GameContext);
        if (m_Gauge is not { } gauge)
        {
            m_Finished = true;
            return;
        }

        // Depends on the instant flag and not on m_Show, because a gauge sliding out must also
        // stay active while it moves. OnEnd then sets the lasting state.
        gauge.FEEDBACK_SetActive(!m_Instant);
        gauge.FEEDBACK_SetOffsetPosition(m_Start);
    }

    public override void OnEnd()
    {
        if (m_Gauge is { } gauge && ViewUtil.Live(gauge))
        {
            gauge.FEEDBACK_SetActive(m_Show);
            gauge.FEEDBACK_SetOffsetPosition(m_End);
        }
    }

    protected override void _Apply(float p) => m_Gauge?.FEEDBACK_SetOffsetPosition(Vector3.Lerp(m_Start, m_End, p));
}

/// <summary>A character's team-up effect switched on with its activation, or off (cancelled or cleared).</summary>
internal sealed class FeedbackTeamUpFX(GameContext gameContext, string? playerId, bool activated) : IFeedback
{
    public void OnStart(FeedbackController controller)
    {
        if (TeamUpViews.Effect(gameContext, playerId) is not { } fx)
        {
            return;
        }

        // The effect is enabled before its activation is triggered; switching off needs no
        // trigger.
        fx.FEEDBACK_END_SetTeamUpFXEnabled(activated);
        if (activated)
        {
            fx.FEEDBACK_TeamUpActivate();
        }
    }

    public void OnUpdate(float dt)
    {
    }

    public void OnEnd()
    {
    }

    public bool IsFinished() => true;
}

/// <summary>A character's team-up effect plays its use; finished by the effect's own completion, or after 0.35 s without one. It ends switched off.</summary>
internal sealed class FeedbackTeamUpFXUsed(GameContext gameContext, string? playerId) : IFeedback
{
    /// <summary>
    /// Upper limit on the step's length: the effect's callback can finish it earlier, but a
    /// callback that does not come cannot hold it longer.
    /// </summary>
    const float DURATION = 0.35f;
    TeamUpFXView? m_Effect;
    bool m_Completed;
    float m_Time;

    public void OnStart(FeedbackController controller)
    {
        m_Effect = TeamUpViews.Effect(gameContext, playerId);
        if (m_Effect is not { } fx)
        {
            m_Completed = true;
            return;
        }

        fx.FEEDBACK_END_SetTeamUpFXEnabled(true);
        // The callback only sets a flag that IsFinished reads; switching the effect off is left to
        // OnEnd, so completion, timeout and skipping share one path.
        fx.FEEDBACK_TeamUpUse(() => m_Completed = true);
    }

    public void OnUpdate(float dt) => m_Time += dt;

    public void OnEnd()
    {
        if (m_Effect is { } fx && ViewUtil.Live(fx))
        {
            fx.FEEDBACK_END_SetTeamUpFXEnabled(false);
        }
    }

    public bool IsFinished() => m_Completed || m_Time >= DURATION;
}

/// <summary>
/// The full-screen team-up in (the background darkens in 0.15 s, then banner, labels and avatars slide in in
/// 0.35 s) or out (the other way round). A showing step marks the presentation playing from its construction.
/// </summary>
internal sealed class FeedbackTeamUpPowerViewShow : IFeedback
{
    const float BACKGROUND_DURATION = 0.15f;
    const float FOREGROUND_DURATION = 0.35f;
    readonly GameContext m_GameContext;
    readonly bool m_Show;
    TeamUpPowerView? m_View;
    float m_BackgroundClock;
    float m_ForegroundClock;
    /// <summary>
    /// Progress of the second phase, with m_B holding the first. Showing runs the background as m_B
    /// and then the foreground as m_A; hiding runs the foreground as m_B and then the background as
    /// m_A. The step is finished when both reach 1.
    /// </summary>
    float m_A;
    float m_B;

    public FeedbackTeamUpPowerViewShow(GameContext gameContext, bool show)
    {
        m_GameContext = gameContext;
        m_Show = show;
        if (show)
        {
            TeamUpViews.Power(gameContext)?.FEEDBACK_SetPlayingFlag(true);
        }
    }

    public void OnStart(FeedbackController controller)
    {
        m_View = TeamUpViews.Power(m_GameContext);
        if (m_View is not { } view)
        {
            // Both phases count as done, so IsFinished turns true without a view to animate.
            m_A = m_B = 1f;
            return;
        }

        foreach (PlayerHUDView hud in LocalHud.All(m_GameContext))
        {
            hud.EnableItemViewInput(false);
            hud.ResetItemViewPosition();
        }

        view.FEEDBACK_Show(true);
        // Showing starts from nothing visible, hiding from everything in place.
        float p = m_Show ? 0f : 1f;
        view.FEEDBACK_SetBackgroundAlpha(p);
        _Elements(view, true, p);
    }

    public void OnUpdate(float dt)
    {
        if (m_View is not { } view || !ViewUtil.Live(view))
        {
            m_A = m_B = 1f;
            return;
        }

        if (m_Show)
        {
            // Progress is taken from the clock before dt is added, so the full value is drawn
            // before the step can finish. With dt = 0.1 the alpha goes 0, 0.67, 1 over three
            // updates.
            m_B = Math.Clamp(m_BackgroundClock / BACKGROUND_DURATION, 0f, 1f);
            view.FEEDBACK_SetBackgroundAlpha(m_B);
            if (m_B < 1f)
            {
                m_BackgroundClock += dt;
            }

            m_A = Math.Clamp(m_ForegroundClock / FOREGROUND_DURATION, 0f, 1f);
            _Elements(view, true, m_A);
            // The foreground clock stands still until the background is full, which keeps the two
            // phases in sequence. Time by which the background clock overshot is not carried over.
            if (m_B >= 1f && m_A < 1f)
            {
                m_ForegroundClock += dt;
            }

            return;
        }

        // Hiding mirrors the order: the elements leave first, and the background clears only after
        // m_B reaches 1.
        m_B = Math.Clamp(m_ForegroundClock / FOREGROUND_DURATION, 0f, 1f);
        _Elements(view, true, 1f - m_B);
        if (m_B < 1f)
        {
            m_ForegroundClock += dt;
        }

        m_A = Math.Clamp(m_BackgroundClock / BACKGROUND_DURATION, 0f, 1f);
        view.FEEDBACK_SetBackgroundAlpha(1f - m_A);
        if (m_B >= 1f && m_A < 1f)
        {
            m_BackgroundClock += dt;
        }
    }

    public void OnEnd()
    {
        if (m_View is not { } view || !ViewUtil.Live(view))
        {
            return;
        }

        // Sets the end state outright, so a step cut short leaves the same picture as one that ran
        // through.
        view.FEEDBACK_Show(m_Show);
        view.FEEDBACK_SetBackgroundAlpha(m_Show ? 1f : 0f);
        _Elements(view, m_Show, m_Show ? 1f : 0f);

        // A team-up that hits nothing has no hit step to end the presentation: the hide ends it.
        if (!m_Show)
        {
            view.EndPresentationUnlessHitsPending();
        }
    }

    public bool IsFinished() => m_A >= 1f && m_B >= 1f;

    static void _Elements(TeamUpPowerView view, bool visible, float progress)
    {
        view.FEEDBACK_SetLabelsVisible(visible);
        view.FEEDBACK_SetBannerVisible(visible);
        view.FEEDBACK_SetAvatarsVisible(visible);
        view.FEEDBACK_SetLabelsAnimatedProgress(progress);
        view.FEEDBACK_SetBannerAnimatedProgress(progress);
        view.FEEDBACK_SetAvatarsAnimatedProgress(progress);
    }
}

/// <summary>
/// Ten bursts flash over a danger hit by the team-up, each after its own random delay of up to 0.4 s, within
/// 0.4 s each. Its end returns the markers and, with the last hit of the team-up, ends the presentation.
/// </summary>
internal sealed class FeedbackTeamUpPowerViewShowDangerHit : IFeedback
{
    public const int NUM_HITS = 10;
    const float HIT_ANIM_DURATION = 0.4f;
    const float MAX_HIT_DELAY = 0.4f;

    /// <summary>One burst: waiting while its delay is negative, then flashing for its duration.</summary>
    public sealed class HitAnimationParams(TeamUpPowerView.TeamUpHit target, float delay, float duration)
    {
        public TeamUpPowerView.TeamUpHit Target { get; } = target;

        public float Delay { get; private set; } = delay;

        public float Time { get; private set; }

        public float Duration { get; } = duration;

        /// <summary>
        /// Gives -1 while waiting, then 0 to 1 over the duration. A duration of zero counts as
        /// complete at once.
        /// </summary>
        public float Progress() => Delay < 0f ? -1f : Duration > 0f ? Math.Clamp(Time / Duration, 0f, 1f) : 1f;

        public void Update(float dt)
        {
            if (Delay < 0f)
            {
                Delay += dt;
                if (Delay >= 0f)
                {
                    // The part of dt beyond the delay goes into the flash: a delay of -0.05 with
                    // dt 0.08 starts it at Time 0.03. From then on the non-negative Delay marks
                    // the burst as running.
                    Time = Delay;
                }

                return;
            }

            Time += dt;
        }
    }

    readonly GameContext m_GameContext;
    readonly EncounterDangerView? m_DangerView;
    readonly float m_HitPositionMaxOffset;
    TeamUpPowerView? m_View;
    List<TeamUpPowerView.TeamUpHit> m_Hits;
    readonly List<HitAnimationParams> m_Animations = [];
    bool m_Finished;

    public FeedbackTeamUpPowerViewShowDangerHit(GameContext gameContext, EncounterDangerView? dangerView)
    {
        m_GameContext = gameContext;
        m_DangerView = dangerView;
        m_View = TeamUpViews.Power(gameContext);
        m_Hits = m_View?.GetAvailableHitObjects(NUM_HITS) ?? [];
        // The hit objects are taken and the pending hit is registered at construction, before the
        // step starts, so a hide that ends earlier can see that hits are still to come. OnEnd
        // undoes both and therefore must run even for a step that never started.
        m_View?.RegisterPendingHit();
        m_HitPositionMaxOffset = _ScreenHeight() * 0.1f;
    }

    public IReadOnlyList<HitAnimationParams> Animations => m_Animations;

    public void OnStart(FeedbackController controller)
    {
        if (m_Hits.Count == 0 || m_DangerView is not { } danger || !ViewUtil.Live(danger) || m_View is null)
        {
            m_Finished = true;
            return;
        }

        float height = _ScreenHeight();
        Vector3 centre = EncounterViewLookup.ScreenPoint(m_GameContext, danger.transform) ?? Vector3.Zero;
        // Moves the centre by 8% of the screen height; the bursts then scatter around it within a
        // radius of 10%. At a height of 1080 that is 86.4 and 108.
        centre.Y += height * 0.08f;
        IRandomSource random = EncounterPresentationRandom.Source;
        foreach (TeamUpPowerView.TeamUpHit hit in m_Hits)
        {
            float angle = random.Range(-60f, 60f);
            Vector2 u = random.InsideUnitCircle();
            if (hit.Root is { } root && ViewUtil.Live(root))
            {
                root.transform.localEulerAngles = new Vector3(0f, 0f, angle);
                root.transform.position = centre + new Vector3(u * m_HitPositionMaxOffset, 0f);
            }

            // Added even when the hit's root is gone, so the burst still runs its time. The delay
            // is stored negative and counts up to zero.
            m_Animations.Add(new HitAnimationParams(hit, -random.Range(0f, MAX_HIT_DELAY), HIT_ANIM_DURATION));
        }
    }

    public void OnUpdate(float dt)
    {
        if (m_Finished)
        {
            return;
        }

        bool all = true;
        foreach (HitAnimationParams anim in m_Animations)
        {
            float progress = anim.Progress();
            if (progress >= 0f)
            {
                // Distance to the nearer end of the flash, so 2 * d rises from 0 to 1 at the
                // middle and falls back: progress 0.25 and 0.75 both give 0.5. It drives opacity
                // and size alike, so a burst ends invisible.
                float d = progress <= 0.5f ? progress : 1f - progress;
                Rgba colour = Rgba.Lerp(Rgba.White.WithAlpha(0), Rgba.White, Math.Clamp(2f * d, 0f, 1f));
                float s = Math.Clamp(2f * d, 0f, 1f);
                foreach (Vesk.Engine.UI.Image? image in new[] { anim.Target.Icon, anim.Target.Rays })
                {
                    if (image is not null && ViewUtil.Live(image))
                    {
                        image.color = colour;
                        image.transform.localScale = new Vector3(s, s, s);
                    }
                }
            }

            // Tested on the progress just drawn, so the step finishes only after an update has
            // drawn each burst at 1. With the longest delay that takes about 0.8 s.
            if (progress < 1f)
            {
                all = false;
                anim.Update(dt);
            }
        }

        m_Finished = all;
    }

    public void OnEnd()
    {
        // Also reached when OnStart gave up because the danger was gone, so the hit objects and
        // the pending hit are still released. Clearing m_View afterwards makes a second call do
        // nothing.
        if (m_View is { } view && ViewUtil.Live(view))
        {
            foreach (TeamUpPowerView.TeamUpHit hit in m_Hits)
            {
                view.ReturnToPool(hit);
            }

            view.EndPendingHit();
        }

        m_Hits = [];
        m_Animations.Clear();
        m_View = null;
    }

    public bool IsFinished() => m_Finished;

    float _ScreenHeight() => m_View?.gameObject.world?.Ui.Screen.height ?? RectTransform.REFERENCE_HEIGHT;
}

/// <summary>Waits while a team-up presentation plays; it always ends, at the latest after <see cref="MAX_WAIT"/> s.</summary>
internal sealed class FeedbackWaitForTeamUpFinished(GameContext gameContext) : IFeedback
{
    /// <summary>
    /// Bounds the wait in seconds of OnUpdate time, so a playing flag that stays set cannot block
    /// the step for good.
    /// </summary>
    public const float MAX_WAIT = 10f;
    float m_Waited;

    public void OnStart(FeedbackController controller)
    {
    }

    public void OnUpdate(float dt) => m_Waited += dt;

    public void OnEnd()
    {
    }

    /// <summary>
    /// The view is looked up anew at each poll; a missing or dead view counts as not playing and
    /// ends the wait.
    /// </summary>
    public bool IsFinished() => TeamUpViews.Power(gameContext) is not { IsPlaying: true } || m_Waited >= MAX_WAIT;
}
