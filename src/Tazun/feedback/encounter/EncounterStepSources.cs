using Tazun.Data;
using Tazun.DataStore;
using Tazun.Logic;
using Tazun.View;

namespace Tazun.Feedback;

/// <summary>The bar an encounter panel shows.</summary>
public enum EEncounterHUDBar
{
    None = 0,
    ThreatLevel = 1,
    VinesGrip = 2,
}

/// <summary>
/// The steps of the local player's HUD, the encounter timer and progress bar, the team-up views, the
/// shields' animations, magic and item travel that the encounter compositions include. Every method
/// returns the step, or null when there is nothing to show; a null is left out of the composition. The
/// HUD's code supplies the real steps by setting <see cref="EncounterPhaseView.HudSteps"/>; a step a source
/// does not make is reported (<see cref="StepGaps"/>) and left out.
/// </summary>
public interface IEncounterHudSteps
{
    IFeedback? EncounterInfoViewReset(GameContext c) => StepGaps.Missing(this, nameof(EncounterInfoViewReset));

    IFeedback? EncounterInfoViewSetup(GameContext c, string? encounterId, float timeLimit, int totalDangers) => StepGaps.Missing(this, nameof(EncounterInfoViewSetup));

    IFeedback? EncounterInfoViewShow(GameContext c, bool show, bool instant) => StepGaps.Missing(this, nameof(EncounterInfoViewShow));

    IFeedback? EncounterInfoViewSetTimerUpdate(GameContext c, bool update) => StepGaps.Missing(this, nameof(EncounterInfoViewSetTimerUpdate));

    IFeedback? EncounterInfoAddTime(GameContext c, float seconds) => StepGaps.Missing(this, nameof(EncounterInfoAddTime));

    IFeedback? EncounterInfoTimeBonus(GameContext c, EncounterDangerView? dangerView, float grantedTime) => StepGaps.Missing(this, nameof(EncounterInfoTimeBonus));

    IFeedback? EncounterInfoViewHideTimeOutVines(GameContext c) => StepGaps.Missing(this, nameof(EncounterInfoViewHideTimeOutVines));

    IFeedback? EncounterInfoViewShowFullTimeOutVines(GameContext c) => StepGaps.Missing(this, nameof(EncounterInfoViewShowFullTimeOutVines));

    IFeedback? LocationProgressBarViewSetup(GameContext c, string? encounterId, float timeLimit) => StepGaps.Missing(this, nameof(LocationProgressBarViewSetup));

    IFeedback? LocationProgressBarViewShow(GameContext c, bool show, bool instant) => StepGaps.Missing(this, nameof(LocationProgressBarViewShow));

    IFeedback? LocationProgressBarViewSetTimerUpdate(GameContext c, bool update) => StepGaps.Missing(this, nameof(LocationProgressBarViewSetTimerUpdate));

    IFeedback? LocationProgressBarViewLowerProgress(GameContext c, float seconds) => StepGaps.Missing(this, nameof(LocationProgressBarViewLowerProgress));

    IFeedback? InitItemShuffleView(GameContext c) => StepGaps.Missing(this, nameof(InitItemShuffleView));

    /// <summary>The curse item flying from a danger to the player it strikes.</summary>
    IFeedback? DangerAttackItemTravel(GameContext c, EncounterDangerView? dangerView, string? playerId) => StepGaps.Missing(this, nameof(DangerAttackItemTravel));

    IFeedback? EnableEncounterNotificationBanner(GameContext c, string? encounterId, bool enable) => StepGaps.Missing(this, nameof(EnableEncounterNotificationBanner));

    IFeedback? EnableEncounterInstructions(GameContext c, float timeLimit, bool enable) => StepGaps.Missing(this, nameof(EnableEncounterInstructions));

    IFeedback? PlayerHUDViewReset(GameContext c) => StepGaps.Missing(this, nameof(PlayerHUDViewReset));

    IFeedback? PlayerHUDViewShow(GameContext c, bool show, bool instant) => StepGaps.Missing(this, nameof(PlayerHUDViewShow));

    IFeedback? PlayerHUDViewSetTokenCursedState(GameContext c, bool cursed, bool instant, string? playerId = null) => StepGaps.Missing(this, nameof(PlayerHUDViewSetTokenCursedState));

    IFeedback? PlayerHUDViewUpdateItemMatch(GameContext c) => StepGaps.Missing(this, nameof(PlayerHUDViewUpdateItemMatch));

    IFeedback? PlayerHUDViewDrawItem(GameContext c, TazunAsset asset, string? playerId = null) => StepGaps.Missing(this, nameof(PlayerHUDViewDrawItem));

    IFeedback? PlayerHUDViewSetTokenUsableState(GameContext c, bool usable, string? playerId = null) => StepGaps.Missing(this, nameof(PlayerHUDViewSetTokenUsableState));

    IFeedback? PlayerHUDViewSetTazunLevelFill(GameContext c, float previous, float current, string? playerId = null) => StepGaps.Missing(this, nameof(PlayerHUDViewSetTazunLevelFill));

    /// <summary>The same fill from curse levels (fractions of the highest level).</summary>
    IFeedback? PlayerHUDViewSetTazunLevelFill(GameContext c, int previousLevel, int currentLevel, string? playerId = null) => StepGaps.Missing(this, nameof(PlayerHUDViewSetTazunLevelFill));

    IFeedback? PlayerHUDViewSetTeamUpUsableState(GameContext c, bool usable, bool instant, string? playerId = null) => StepGaps.Missing(this, nameof(PlayerHUDViewSetTeamUpUsableState));

    IFeedback? PlayerHUDViewSetTrappedState(GameContext c, bool trapped, string? playerId = null) => StepGaps.Missing(this, nameof(PlayerHUDViewSetTrappedState));

    IFeedback? PlayerHUDViewSetTokenHighlightState(GameContext c, bool highlighted, string? playerId = null) => StepGaps.Missing(this, nameof(PlayerHUDViewSetTokenHighlightState));

    IFeedback? PlayerAttackedFX(GameContext c, string? playerId) => StepGaps.Missing(this, nameof(PlayerAttackedFX));

    IFeedback? SetCanRedraw(GameContext c, bool canRedraw, string? playerId = null) => StepGaps.Missing(this, nameof(SetCanRedraw));

    IFeedback? TokenSlotViewShow(GameContext c, string? playerId, bool pulse) => StepGaps.Missing(this, nameof(TokenSlotViewShow));

    IFeedback? TokenSlotViewHide(GameContext c, string? playerId) => StepGaps.Missing(this, nameof(TokenSlotViewHide));

    /// <summary>The shield row's reveal or hide for a seat.</summary>
    IFeedback? ShieldVisibility(GameContext c, string? playerId, bool show) => StepGaps.Missing(this, nameof(ShieldVisibility));

    IFeedback? GainShieldLevel(GameContext c, string? playerId, int level, bool human) => StepGaps.Missing(this, nameof(GainShieldLevel));

    IFeedback? SignalShieldLoss(GameContext c, string? playerId, int level, bool overrideValidations) => StepGaps.Missing(this, nameof(SignalShieldLoss));

    IFeedback? HideShieldLevel(GameContext c, string? playerId) => StepGaps.Missing(this, nameof(HideShieldLevel));

    IFeedback? SetShieldLevel(GameContext c, string? playerId, int level) => StepGaps.Missing(this, nameof(SetShieldLevel));

    IFeedback? ShowShieldLevel(GameContext c, string? playerId, bool overrideValidations) => StepGaps.Missing(this, nameof(ShowShieldLevel));

    IFeedback? MagicFillableViewFill(GameContext c, string? playerId) => StepGaps.Missing(this, nameof(MagicFillableViewFill));

    IFeedback? MagicBonus(GameContext c, EncounterDangerModifier.DangerModifierResults? results, EncounterDangerView? dangerView, string? attackerId, float previousMagic) => StepGaps.Missing(this, nameof(MagicBonus));

    IFeedback? TeamUpGaugeViewReset(GameContext c) => StepGaps.Missing(this, nameof(TeamUpGaugeViewReset));

    IFeedback? TeamUpGaugeViewShow(GameContext c, bool show, bool instant) => StepGaps.Missing(this, nameof(TeamUpGaugeViewShow));

    IFeedback? TeamUpGaugeSetPoints(GameContext c, float points) => StepGaps.Missing(this, nameof(TeamUpGaugeSetPoints));

    /// <summary>Points arriving on the gauge (a share of the full gauge); its end shows the game's own points.</summary>
    IFeedback? TeamUpAddPoints(GameContext c, float points) => StepGaps.Missing(this, nameof(TeamUpAddPoints));

    IFeedback? TeamUpGaugeSetUsableState(GameContext c, bool usable, bool instant) => StepGaps.Missing(this, nameof(TeamUpGaugeSetUsableState));

    IFeedback? TeamUpGaugeSetActiveSegments(GameContext c, int segments) => StepGaps.Missing(this, nameof(TeamUpGaugeSetActiveSegments));

    IFeedback? TeamUpFXActivated(GameContext c, string? playerId) => StepGaps.Missing(this, nameof(TeamUpFXActivated));

    IFeedback? TeamUpFXClear(GameContext c, string? playerId) => StepGaps.Missing(this, nameof(TeamUpFXClear));

    IFeedback? TeamUpFXCanceled(GameContext c, string? playerId) => StepGaps.Missing(this, nameof(TeamUpFXCanceled));

    IFeedback? TeamUpFXUsed(GameContext c, string? playerId) => StepGaps.Missing(this, nameof(TeamUpFXUsed));

    IFeedback? TeamUpPowerViewShow(GameContext c, bool show) => StepGaps.Missing(this, nameof(TeamUpPowerViewShow));

    IFeedback? TeamUpPowerViewShowDangerHit(GameContext c, EncounterDangerView? dangerView) => StepGaps.Missing(this, nameof(TeamUpPowerViewShowDangerHit));

    /// <summary>Waits for a running team-up presentation to end (it must always end).</summary>
    IFeedback? WaitForTeamUpFinished(GameContext c) => StepGaps.Missing(this, nameof(WaitForTeamUpFinished));

    /// <summary>Appended by a restore after the replay: the timer and the progress bar update again.</summary>
    IFeedback? ResumeEncounterTimers(GameContext c) => StepGaps.Missing(this, nameof(ResumeEncounterTimers));
}

/// <summary>
/// The steps of the board side and of the tutorial that the encounter compositions include: camera shots,
/// cutscenes, the board and the map, the result banner, the in-game settings button and lessons. Null
/// means nothing to show. Supplied by the board's code through <see cref="EncounterPhaseView.WorldSteps"/>.
/// </summary>
public interface IEncounterWorldSteps
{
    /// <summary>Enables the named shot; finished when its blend has ended (and always, at the latest, after a time-out).</summary>
    IFeedback? EnableVirtualCamera(GameContext c, string cameraName) => StepGaps.Missing(this, nameof(EnableVirtualCamera));

    IFeedback? DisableVirtualCamera(GameContext c, string cameraName) => StepGaps.Missing(this, nameof(DisableVirtualCamera));

    /// <summary>Plays a cutscene; a missing one finishes at once.</summary>
    IFeedback? Cutscene(GameContext c, string? cutsceneName, bool clearSetOnFinish) => StepGaps.Missing(this, nameof(Cutscene));

    IFeedback? BoardViewShow(GameContext c, bool show) => StepGaps.Missing(this, nameof(BoardViewShow));

    IFeedback? ChangeVisibilityMapView(GameContext c, bool showMap) => StepGaps.Missing(this, nameof(ChangeVisibilityMapView));

    /// <summary>Resets animations still running on the location's map view.</summary>
    IFeedback? ResetLocationMapView(GameContext c, string? locationId) => StepGaps.Missing(this, nameof(ResetLocationMapView));

    IFeedback? ChangeLocationToSafe(GameContext c, string? locationId, float vinesLerpDuration) => StepGaps.Missing(this, nameof(ChangeLocationToSafe));

    IFeedback? ToogleInGameSettingsButtons(GameContext c, bool show) => StepGaps.Missing(this, nameof(ToogleInGameSettingsButtons));

    /// <summary>The result banner: "saved" at the bottom with a green glow, or "lost" at the top with a red one.</summary>
    IFeedback? ShowResultBanner(GameContext c, string text, bool won) => StepGaps.Missing(this, nameof(ShowResultBanner));

    IFeedback? HideResultBanner(GameContext c) => StepGaps.Missing(this, nameof(HideResultBanner));

    /// <summary>The lesson of the encounter's mode, when due (offline games outside the tutorial).</summary>
    IFeedback? EncounterModeLesson(GameContext c, string? encounterId, Encounter.EGameMode mode) => Tazun.FTUE.FTUELessons.EncounterModeLesson(c, encounterId, mode);

    /// <summary>A tutorial hint or lesson about a view (the hunter, the clear-vines button, a danger), when due.</summary>
    IFeedback? Lesson(GameContext c, string lessonName, Vesk.Engine.Component? target) => Tazun.FTUE.FTUELessons.Lesson(c, lessonName, target);

    /// <summary>Takes pending lessons and hints off the screen at an encounter's start or end (outside single-player, also the pending lessons).</summary>
    IFeedback? ClearEncounterHints(GameContext c) => Tazun.FTUE.FTUELessons.EncounterStartLessons(c);

    /// <summary>Takes the lessons and hints still on screen off it at an encounter's end.</summary>
    IFeedback? EncounterEndLessons(GameContext c) => Tazun.FTUE.FTUELessons.EncounterEndLessons(c);
}

/// <summary>The source of steps none of the code here supplies: every step is absent.</summary>
internal sealed class NoEncounterSteps : IEncounterHudSteps, IEncounterWorldSteps
{
    public static readonly NoEncounterSteps Instance = new();
}

/// <summary>Reaches the step sources of a game's encounter scene, and adds optional steps to compositions.</summary>
internal static class EncounterSteps
{
    public static IEncounterHudSteps Hud(GameContext gameContext) =>
        EncounterViewLookup.GameView(gameContext)?.EncounterPhaseView?.HudSteps ?? NoEncounterSteps.Instance;

    /// <summary>
    /// The encounter scene's world steps; the game view's own when the encounter scene is not (or no longer)
    /// there, since the board side's steps need no encounter scene; none without a game view.
    /// </summary>
    public static IEncounterWorldSteps World(GameContext gameContext) =>
        EncounterViewLookup.GameView(gameContext)?.EncounterPhaseView?.WorldSteps is { } steps and not NoEncounterSteps ? steps
        : gameContext.GameView is GameView ? GameWorldSteps.Instance
        : NoEncounterSteps.Instance;

    /// <summary>Adds the step when there is one.</summary>
    public static void AddOptional(this IFeedbackContainer container, IFeedback? feedback)
    {
        if (feedback is not null)
        {
            container.Add(feedback);
        }
    }
}
