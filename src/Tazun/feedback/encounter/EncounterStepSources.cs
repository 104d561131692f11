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
/// HUD's code supplies the real steps by setting <see cref="EncounterPhaseView.HudSteps"/>; until then
/// none are built.
/// </summary>
public interface IEncounterHudSteps
{
    IFeedback? EncounterInfoViewReset(GameContext c) => null;

    IFeedback? EncounterInfoViewSetup(GameContext c, string? encounterId, float timeLimit, int totalDangers) => null;

    IFeedback? EncounterInfoViewShow(GameContext c, bool show, bool instant) => null;

    IFeedback? EncounterInfoViewSetTimerUpdate(GameContext c, bool update) => null;

    IFeedback? EncounterInfoAddTime(GameContext c, float seconds) => null;

    IFeedback? EncounterInfoTimeBonus(GameContext c, EncounterDangerView? dangerView, float grantedTime) => null;

    IFeedback? EncounterInfoViewHideTimeOutVines(GameContext c) => null;

    IFeedback? EncounterInfoViewShowFullTimeOutVines(GameContext c) => null;

    IFeedback? LocationProgressBarViewSetup(GameContext c, string? encounterId, float timeLimit) => null;

    IFeedback? LocationProgressBarViewShow(GameContext c, bool show, bool instant) => null;

    IFeedback? LocationProgressBarViewSetTimerUpdate(GameContext c, bool update) => null;

    IFeedback? LocationProgressBarViewLowerProgress(GameContext c, float seconds) => null;

    IFeedback? InitItemShuffleView(GameContext c) => null;

    /// <summary>The curse item flying from a danger to the player it strikes.</summary>
    IFeedback? DangerAttackItemTravel(GameContext c, EncounterDangerView? dangerView, string? playerId) => null;

    IFeedback? EnableEncounterNotificationBanner(GameContext c, string? encounterId, bool enable) => null;

    IFeedback? EnableEncounterInstructions(GameContext c, float timeLimit, bool enable) => null;

    IFeedback? PlayerHUDViewReset(GameContext c) => null;

    IFeedback? PlayerHUDViewShow(GameContext c, bool show, bool instant) => null;

    IFeedback? PlayerHUDViewSetTokenCursedState(GameContext c, bool cursed, bool instant) => null;

    IFeedback? PlayerHUDViewUpdateItemMatch(GameContext c) => null;

    IFeedback? PlayerHUDViewDrawItem(GameContext c, TazunAsset asset) => null;

    IFeedback? PlayerHUDViewSetTokenUsableState(GameContext c, bool usable) => null;

    IFeedback? PlayerHUDViewSetTazunLevelFill(GameContext c, float previous, float current) => null;

    /// <summary>The same fill from curse levels (fractions of the highest level).</summary>
    IFeedback? PlayerHUDViewSetTazunLevelFill(GameContext c, int previousLevel, int currentLevel) => null;

    IFeedback? PlayerHUDViewSetTeamUpUsableState(GameContext c, bool usable, bool instant) => null;

    IFeedback? PlayerHUDViewSetTrappedState(GameContext c, bool trapped) => null;

    IFeedback? PlayerHUDViewSetTokenHighlightState(GameContext c, bool highlighted) => null;

    IFeedback? PlayerAttackedFX(GameContext c, string? playerId) => null;

    IFeedback? SetCanRedraw(GameContext c, bool canRedraw) => null;

    IFeedback? TokenSlotViewShow(GameContext c, string? playerId, bool pulse) => null;

    IFeedback? TokenSlotViewHide(GameContext c, string? playerId) => null;

    /// <summary>The shield row's reveal or hide for a seat.</summary>
    IFeedback? ShieldVisibility(GameContext c, string? playerId, bool show) => null;

    IFeedback? GainShieldLevel(GameContext c, string? playerId, int level, bool human) => null;

    IFeedback? SignalShieldLoss(GameContext c, string? playerId, int level, bool overrideValidations) => null;

    IFeedback? HideShieldLevel(GameContext c, string? playerId) => null;

    IFeedback? SetShieldLevel(GameContext c, string? playerId, int level) => null;

    IFeedback? ShowShieldLevel(GameContext c, string? playerId, bool overrideValidations) => null;

    IFeedback? MagicFillableViewFill(GameContext c, string? playerId) => null;

    IFeedback? MagicBonus(GameContext c, EncounterDangerModifier.DangerModifierResults? results, EncounterDangerView? dangerView, string? attackerId, float previousMagic) => null;

    IFeedback? TeamUpGaugeViewReset(GameContext c) => null;

    IFeedback? TeamUpGaugeViewShow(GameContext c, bool show, bool instant) => null;

    IFeedback? TeamUpGaugeSetPoints(GameContext c, float points) => null;

    /// <summary>Points arriving on the gauge (a share of the full gauge); its end shows the game's own points.</summary>
    IFeedback? TeamUpAddPoints(GameContext c, float points) => null;

    IFeedback? TeamUpGaugeSetUsableState(GameContext c, bool usable, bool instant) => null;

    IFeedback? TeamUpGaugeSetActiveSegments(GameContext c, int segments) => null;

    IFeedback? TeamUpFXActivated(GameContext c, string? playerId) => null;

    IFeedback? TeamUpFXClear(GameContext c, string? playerId) => null;

    IFeedback? TeamUpFXCanceled(GameContext c, string? playerId) => null;

    IFeedback? TeamUpFXUsed(GameContext c, string? playerId) => null;

    IFeedback? TeamUpPowerViewShow(GameContext c, bool show) => null;

    IFeedback? TeamUpPowerViewShowDangerHit(GameContext c, EncounterDangerView? dangerView) => null;

    /// <summary>Waits for a running team-up presentation to end (it must always end).</summary>
    IFeedback? WaitForTeamUpFinished(GameContext c) => null;

    /// <summary>Appended by a restore after the replay: the timer and the progress bar update again.</summary>
    IFeedback? ResumeEncounterTimers(GameContext c) => null;
}

/// <summary>
/// The steps of the board side and of the tutorial that the encounter compositions include: camera shots,
/// cutscenes, the board and the map, the result banner, the in-game settings button and lessons. Null
/// means nothing to show. Supplied by the board's code through <see cref="EncounterPhaseView.WorldSteps"/>.
/// </summary>
public interface IEncounterWorldSteps
{
    /// <summary>Enables the named shot; finished when its blend has ended (and always, at the latest, after a time-out).</summary>
    IFeedback? EnableVirtualCamera(GameContext c, string cameraName) => null;

    IFeedback? DisableVirtualCamera(GameContext c, string cameraName) => null;

    /// <summary>Plays a cutscene; a missing one finishes at once.</summary>
    IFeedback? Cutscene(GameContext c, string? cutsceneName, bool clearSetOnFinish) => null;

    IFeedback? BoardViewShow(GameContext c, bool show) => null;

    IFeedback? ChangeVisibilityMapView(GameContext c, bool showMap) => null;

    /// <summary>Resets animations still running on the location's map view.</summary>
    IFeedback? ResetLocationMapView(GameContext c, string? locationId) => null;

    IFeedback? ChangeLocationToSafe(GameContext c, string? locationId, float vinesLerpDuration) => null;

    IFeedback? ToogleInGameSettingsButtons(GameContext c, bool show) => null;

    /// <summary>The result banner: "saved" at the bottom with a green glow, or "lost" at the top with a red one.</summary>
    IFeedback? ShowResultBanner(GameContext c, string text, bool won) => null;

    IFeedback? HideResultBanner(GameContext c) => null;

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
public sealed class NoEncounterSteps : IEncounterHudSteps, IEncounterWorldSteps
{
    public static readonly NoEncounterSteps Instance = new();
}

/// <summary>Reaches the step sources of a game's encounter scene, and adds optional steps to compositions.</summary>
public static class EncounterSteps
{
    public static IEncounterHudSteps Hud(GameContext gameContext) =>
        EncounterViewLookup.GameView(gameContext)?.EncounterPhaseView?.HudSteps ?? NoEncounterSteps.Instance;

    public static IEncounterWorldSteps World(GameContext gameContext) =>
        EncounterViewLookup.GameView(gameContext)?.EncounterPhaseView?.WorldSteps ?? NoEncounterSteps.Instance;

    /// <summary>Adds the step when there is one.</summary>
    public static void AddOptional(this IFeedbackContainer container, IFeedback? feedback)
    {
        if (feedback is not null)
        {
            container.Add(feedback);
        }
    }
}
