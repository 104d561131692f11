/*
 * Supplies encounter compositions with the steps for the player's panel, the encounter info view
 * and the item shuffle, through one shared instance. Methods choose a step class and fix its
 * arguments; the steps do the work on the views. Simple info view changes share
 * FeedbackEncounterInfoViewCall, which is given the view call as a lambda, and token flags share
 * FeedbackPlayerHUDViewSetTokenFlag, told apart by the visual state.
 */
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Logic;
using Tazun.View;

namespace Tazun.Feedback;

/// <summary>The steps of the local player's HUD, the timer, the progress bar and the team-up views in the encounter compositions.</summary>
internal sealed partial class EncounterHudStepSource : IEncounterHudSteps
{
    /// <summary>
    /// One instance can serve different games because the methods take the GameContext as an
    /// argument.
    /// </summary>
    public static readonly EncounterHudStepSource Instance = new();

    public IFeedback? PlayerHUDViewReset(GameContext c) => new FeedbackPlayerHUDViewReset(c);

    public IFeedback? PlayerHUDViewShow(GameContext c, bool show, bool instant) => new FeedbackPlayerHUDViewShow(c, show, instant);

    /// <summary>
    /// A playerId left out goes on as null, so whose panel changes is settled in the step, not
    /// here.
    /// </summary>
    public IFeedback? PlayerHUDViewSetTokenCursedState(GameContext c, bool cursed, bool instant, string? playerId = null) => new FeedbackPlayerHUDViewSetTokenCursedState(c, cursed, instant, playerId);

    public IFeedback? PlayerHUDViewUpdateItemMatch(GameContext c) => new FeedbackPlayerHUDViewUpdateItemMatch(c);

    /// <summary>
    /// Without an asset there is no item to draw, so null comes back instead of a step.
    /// </summary>
    public IFeedback? PlayerHUDViewDrawItem(GameContext c, TazunAsset asset, string? playerId = null) => asset is null ? null : new FeedbackPlayerHUDViewDrawItem(c, asset, playerId);

    public IFeedback? PlayerHUDViewSetTokenUsableState(GameContext c, bool usable, string? playerId = null) => new FeedbackPlayerHUDViewSetTokenFlag(c, TokenPowerHUDView.EVisualState.Usable, usable, playerId);

    public IFeedback? PlayerHUDViewSetTazunLevelFill(GameContext c, float previous, float current, string? playerId = null) => new FeedbackPlayerHUDViewSetTazunLevelFill(c, previous, current, playerId);

    /// <summary>
    /// Argument types pick the overload: 1 and 2 come here as levels, while 1f and 2f, or a mix
    /// such as 1 and 2f, go to the float version.
    /// </summary>
    public IFeedback? PlayerHUDViewSetTazunLevelFill(GameContext c, int previousLevel, int currentLevel, string? playerId = null) => new FeedbackPlayerHUDViewSetTazunLevelFill(c, previousLevel, currentLevel, playerId);

    public IFeedback? PlayerHUDViewSetTeamUpUsableState(GameContext c, bool usable, bool instant, string? playerId = null) => new FeedbackPlayerHUDViewSetTeamUpUsableState(c, usable, instant, playerId);

    public IFeedback? PlayerHUDViewSetTrappedState(GameContext c, bool trapped, string? playerId = null) => new FeedbackPlayerHUDViewSetTrappedState(c, trapped, playerId);

    /// <summary>
    /// Sets the same Highlighted flag that TokenSlotViewShow and TokenSlotViewHide use for players
    /// with their own panel, so the last of these steps to run decides the state.
    /// </summary>
    public IFeedback? PlayerHUDViewSetTokenHighlightState(GameContext c, bool highlighted, string? playerId = null) => new FeedbackPlayerHUDViewSetTokenFlag(c, TokenPowerHUDView.EVisualState.Highlighted, highlighted, playerId);

    public IFeedback? PlayerAttackedFX(GameContext c, string? playerId) => new FeedbackPlayerAttackedFX(c, playerId);

    public IFeedback? SetCanRedraw(GameContext c, bool canRedraw, string? playerId = null) => new FeedbackSetCanRedraw(c, canRedraw, playerId);

    public IFeedback? MagicFillableViewFill(GameContext c, string? playerId) => new FeedbackMagicFillableViewFill(c, playerId);

    public IFeedback? EncounterInfoViewReset(GameContext c) => new FeedbackEncounterInfoViewCall(c, static v => v.FEEDBACK_END_ResetView());

    /// <summary>
    /// The lambda keeps the id, limit and danger count from this call, so later changes to the
    /// caller's values don't reach the step.
    /// </summary>
    public IFeedback? EncounterInfoViewSetup(GameContext c, string? encounterId, float timeLimit, int totalDangers) =>
        new FeedbackEncounterInfoViewCall(c, v => v.FEEDBACK_END_SetupInfo(encounterId, timeLimit, totalDangers));

    public IFeedback? EncounterInfoViewShow(GameContext c, bool show, bool instant) => new FeedbackEncounterInfoViewShow(c, show, instant);

    public IFeedback? EncounterInfoViewSetTimerUpdate(GameContext c, bool update) => new FeedbackEncounterInfoViewCall(c, v => v.FEEDBACK_END_SetUpdateState(update));

    public IFeedback? EncounterInfoAddTime(GameContext c, float seconds) => new FeedbackEncounterInfoAddTime(c, seconds);

    public IFeedback? EncounterInfoViewHideTimeOutVines(GameContext c) => new FeedbackEncounterInfoTimeOutVines(c, false);

    /// <summary>
    /// Shares its step class with EncounterInfoViewHideTimeOutVines; only the flag differs, true
    /// here and false there.
    /// </summary>
    public IFeedback? EncounterInfoViewShowFullTimeOutVines(GameContext c) => new FeedbackEncounterInfoTimeOutVines(c, true);

    public IFeedback? InitItemShuffleView(GameContext c) => new FeedbackInitItemShuffleView(c);

    /// <summary>
    /// Equals EncounterInfoViewSetTimerUpdate with true. It builds no step for the location bar,
    /// whose updates are switched by LocationProgressBarViewSetTimerUpdate.
    /// </summary>
    public IFeedback? ResumeEncounterTimers(GameContext c) => new FeedbackEncounterInfoViewCall(c, static v => v.FEEDBACK_END_SetUpdateState(true));
}
