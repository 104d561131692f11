/*
 * Builds the steps for the team-up views, the location bar, the banner and the instructions card.
 * Simple gauge and bar changes go through _Gauge and _Bar, which pair a view lookup with one call
 * on that view; changes that need more have step classes of their own. Views are looked up by the
 * steps, at a moment that differs between them.
 */
using Tazun.Logic;
using Tazun.View;

namespace Tazun.Feedback;

/// <summary>The team-up gauge and full-screen team-up, the location progress bar, the instructions card and the encounter banner.</summary>
internal sealed partial class EncounterHudStepSource
{
    public IFeedback? TeamUpGaugeViewReset(GameContext c) => _Gauge(c, static g => g.FEEDBACK_END_ResetView());

    public IFeedback? TeamUpGaugeViewShow(GameContext c, bool show, bool instant) => new FeedbackTeamUpGaugeViewShow(c, show, instant);

    /// <summary>
    /// The lambda captures points, so the step carries the value given when it was built, not a
    /// later total.
    /// </summary>
    public IFeedback? TeamUpGaugeSetPoints(GameContext c, float points) => _Gauge(c, g => g.FEEDBACK_SetTeamUpGaugePoints(points));

    public IFeedback? TeamUpAddPoints(GameContext c, float points) => new FeedbackTeamUpAddPoints(c, points);

    public IFeedback? TeamUpGaugeSetUsableState(GameContext c, bool usable, bool instant) => new FeedbackTeamUpGaugeSetUsableState(c, usable, instant);

    public IFeedback? TeamUpGaugeSetActiveSegments(GameContext c, int segments) => _Gauge(c, g => g.FEEDBACK_END_SetActiveSegments(segments));

    public IFeedback? TeamUpFXActivated(GameContext c, string? playerId) => new FeedbackTeamUpFX(c, playerId, true);

    public IFeedback? TeamUpFXClear(GameContext c, string? playerId) => new FeedbackTeamUpFX(c, playerId, false);

    /// <summary>
    /// Builds the same step as TeamUpFXClear: both pass false, where TeamUpFXActivated passes true.
    /// </summary>
    public IFeedback? TeamUpFXCanceled(GameContext c, string? playerId) => new FeedbackTeamUpFX(c, playerId, false);

    public IFeedback? TeamUpFXUsed(GameContext c, string? playerId) => new FeedbackTeamUpFXUsed(c, playerId);

    public IFeedback? TeamUpPowerViewShow(GameContext c, bool show) => new FeedbackTeamUpPowerViewShow(c, show);

    public IFeedback? TeamUpPowerViewShowDangerHit(GameContext c, EncounterDangerView? dangerView) => new FeedbackTeamUpPowerViewShowDangerHit(c, dangerView);

    public IFeedback? WaitForTeamUpFinished(GameContext c) => new FeedbackWaitForTeamUpFinished(c);

    public IFeedback? LocationProgressBarViewSetup(GameContext c, string? encounterId, float timeLimit) =>
        _Bar(c, b => b.FEEDBACK_SetupInfo(encounterId, timeLimit));

    public IFeedback? LocationProgressBarViewShow(GameContext c, bool show, bool instant) => _Bar(c, b => b.FEEDBACK_SetVisible(show));

    public IFeedback? LocationProgressBarViewSetTimerUpdate(GameContext c, bool update) => _Bar(c, b => b.FEEDBACK_SetUpdateState(update));

    /// <summary>
    /// Lowering the progress is done by adding time; seconds goes through with its sign unchanged.
    /// </summary>
    public IFeedback? LocationProgressBarViewLowerProgress(GameContext c, float seconds) => _Bar(c, b => b.FEEDBACK_AddTime(seconds));

    /// <summary>
    /// The name and mode title are read while the step is built, the banner only when it starts, so
    /// the encounter's game mode must be set before this call.
    /// </summary>
    public IFeedback? EnableEncounterNotificationBanner(GameContext c, string? encounterId, bool enable) => new FeedbackEnableEncounterNotificationBanner(c, encounterId, enable);

    /// <summary>
    /// The card is looked up during this call: if no live card exists yet, the queue stays empty
    /// even if one appears later.
    /// </summary>
    public IFeedback? EnableEncounterInstructions(GameContext c, float timeLimit, bool enable) => new FeedbackEnableEncounterInstructions(c, timeLimit, enable);

    static FeedbackViewAtStart<TeamUpGaugeView> _Gauge(GameContext c, System.Action<TeamUpGaugeView> call) => new(() => TeamUpViews.Gauge(c), call);

    /// <summary>
    /// The lookup is handed over as a delegate, so a step can be built before the bar exists.
    /// </summary>
    static FeedbackViewAtStart<LocationProgressBarView> _Bar(GameContext c, System.Action<LocationProgressBarView> call) => new(() => CardAndBar.Bar(c), call);
}
