/*
 * Builds the actions that take a seat into and out of an encounter and answers the seat states'
 * questions about its mode, its result and a running presentation. The mode and presentation
 * queries fall back to a default when the encounter or the callback is absent.
 */
using Tazun.Action;
using Tazun.Data;
using Tazun.DataStore;

namespace Tazun.Logic.Player;

/// <summary>The encounter rules' own actions for the seat states: entry, exit, the clock's first resume, the result.</summary>
internal sealed class EncounterSeatActions : IEncounterSeatActions
{
    readonly Func<GameContext, bool>? m_IsTeamUpPresentationPlaying;

    /// <param name="isTeamUpPresentationPlaying">asks the views; none (headless) means nothing plays</param>
    public EncounterSeatActions(Func<GameContext, bool>? isTeamUpPresentationPlaying = null)
    {
        m_IsTeamUpPresentationPlaying = isTeamUpPresentationPlaying;
    }

    public BaseAction? CreateEnterEncounterPhase(GameContext gameContext, ActionStartEncounter startEncounter, string? locationId) =>
        new ActionEnterEncounterPhase(
            locationId,
            startEncounter.EncounterId,
            startEncounter.GameMode,
            startEncounter.EncounterTimeLimit,
            startEncounter.EncounterTotalDangers,
            startEncounter.EncounterKeyDangerCounts);

    public BaseAction? CreateExitEncounterPhase(GameContext gameContext) => new ActionExitEncounterPhase();

    public BaseAction? CreateResumeGameTime(GameContext gameContext, double time) => new ActionResumeGameTime(time);

    /// <summary>
    /// Both the type and Won must match, so any other action counts as not won.
    /// </summary>
    public bool GetEncounterWon(BaseAction encounterPhaseEnded) => encounterPhaseEnded is ActionEncounterPhaseEnded { Won: true };

    /// <summary>
    /// Without an encounter game the mode reads as DefeatDangers, so callers need no null check.
    /// </summary>
    public Encounter.EGameMode GetEncounterGameMode(GameContext gameContext) =>
        gameContext.GameData.EncounterGame?.EncounterGameMode ?? Encounter.EGameMode.DefeatDangers;

    /// <summary>
    /// With no callback the conditional call yields null, which becomes false.
    /// </summary>
    public bool IsTeamUpPresentationPlaying(GameContext gameContext) => m_IsTeamUpPresentationPlaying?.Invoke(gameContext) ?? false;
}
