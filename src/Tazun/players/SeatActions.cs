using Tazun.Action;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Players;

namespace Tazun.Logic.Player;

/// <summary>
/// What the seat states need of the encounter rules: the phase entry, exit and clock resume actions, the
/// result and mode of the encounter that ended, and whether the team-up presentation still plays.
/// </summary>
public interface IEncounterSeatActions
{
    BaseAction? CreateEnterEncounterPhase(GameContext gameContext, ActionStartEncounter startEncounter, string? locationId);

    BaseAction? CreateExitEncounterPhase(GameContext gameContext);

    BaseAction? CreateResumeGameTime(GameContext gameContext, double time);

    /// <summary>Whether the players won, as the registered end of the encounter phase says.</summary>
    bool GetEncounterWon(BaseAction encounterPhaseEnded);

    /// <summary>The game mode of the encounter in progress (or just ended).</summary>
    Encounter.EGameMode GetEncounterGameMode(GameContext gameContext);

    bool IsTeamUpPresentationPlaying(GameContext gameContext);
}

/// <summary>The seat actions of the lobby and the board, with the encounter's own actions plugged in.</summary>
internal sealed class SeatActions : ISeatActions
{
    readonly IEncounterSeatActions? m_Encounter;

    public SeatActions(IEncounterSeatActions? encounter)
    {
        m_Encounter = encounter;
    }

    public BaseAction? CreateToggleLobbyReady(string playerId) => new ActionToggleLobbyReady(playerId);

    public BaseAction? CreateSetLobbyPlayerToken(string playerId, string tokenId) => new ActionSetLobbyPlayerToken(playerId, tokenId);

    public BaseAction? CreateSetLobbyPlayerCharacter(string playerId, string characterId) => new ActionSetLobbyPlayerCharacter(playerId, characterId);

    public BaseAction? CreateStartGame() => new ActionStartGame();

    public BaseAction? CreateBotRollDice(string playerId, int firstFace, int secondFace) =>
        new ActionRollDice(playerId, [firstFace, secondFace], TouchPathDirection.Strength.Weak, TouchPathDirection.Direction.Straight);

    public BaseAction? CreateRollDice(string playerId, int firstFace, int secondFace, TouchPathDirection.Strength strength, TouchPathDirection.Direction direction) =>
        new ActionRollDice(playerId, [firstFace, secondFace], strength, direction);

    public BaseAction? CreatePickJewel(string playerId, string jewelId) => new ActionPickJewel(playerId, jewelId);

    public IReadOnlyList<Jewel>? GetJewelChoices(GameContext gameContext, BaseAction determineJewelChoices) =>
        (determineJewelChoices as ActionDetermineJewelChoices)?.JewelChoices;

    public BaseAction? CreateEndEncounter(GameContext gameContext, string playerId, BaseAction encounterPhaseEnded)
    {
        EncounterGame? encounter = gameContext.GameData.EncounterGame;
        if (m_Encounter is null || encounter is null)
        {
            return null;
        }

        return new ActionEndEncounter(
            playerId,
            encounter.EncounterId,
            encounter.LocationId,
            m_Encounter.GetEncounterGameMode(gameContext),
            m_Encounter.GetEncounterWon(encounterPhaseEnded));
    }

    public BaseAction? CreateEnterEncounterPhase(GameContext gameContext, BaseAction startEncounter, string? locationId) =>
        startEncounter is ActionStartEncounter start ? m_Encounter?.CreateEnterEncounterPhase(gameContext, start, locationId) : null;

    public BaseAction? CreateExitEncounterPhase(GameContext gameContext) => m_Encounter?.CreateExitEncounterPhase(gameContext);

    public BaseAction? CreateResumeGameTime(GameContext gameContext, double time) => m_Encounter?.CreateResumeGameTime(gameContext, time);

    public bool IsTeamUpPresentationPlaying(GameContext gameContext) => m_Encounter?.IsTeamUpPresentationPlaying(gameContext) ?? false;
}
