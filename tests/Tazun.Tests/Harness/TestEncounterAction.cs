using Tazun.Action;
using Tazun.Data;
using Tazun.Logic;

namespace Tazun.Tests.Harness;

/// <summary>
/// The steps the stand-in encounter actions of the tests share: starting an encounter with one record
/// per seat, ending it, leaving it, and moving every seat to a state. Only the originator appends the
/// seats' state changes, as the rules' own actions do.
/// </summary>
public abstract class TestEncounterAction : BaseAction
{
    protected TestEncounterAction()
    {
    }

    protected TestEncounterAction(EAction type)
        : base(type)
    {
    }

    /// <summary>Starts the encounter with a record for every seat; the originator moves each to the encounter state.</summary>
    protected void _StartEncounterForSeats(GameContext gameContext, bool triggerConsequences, string? encounterId, string? locationId = null)
    {
        Game game = gameContext.GameData;
        var players = new List<EncounterPlayerData>();
        foreach (GamePlayer? seat in game.Players ?? [])
        {
            if (seat is not null)
            {
                players.Add(new EncounterPlayerData(seat.PlayerId));
            }
        }

        var encounter = new EncounterGame([.. players], m_Timestamp);
        encounter.ACTION_SetEncounter(encounterId);
        if (locationId is not null)
        {
            encounter.ACTION_SetLocation(locationId);
        }

        game.ACTION_StartEncounter(encounter);
        game.ACTION_SetCurrentPhase(Game.EPhase.Encounter);
        if (triggerConsequences)
        {
            foreach (EncounterPlayerData p in players)
            {
                _AddConsequence(new ActionSetPlayerState(p.PlayerId, EPlayerState.Encounter));
            }
        }
    }

    /// <summary>Marks the encounter ended; the originator moves its players to the end state.</summary>
    protected void _EndEncounterForSeats(GameContext gameContext, bool triggerConsequences)
    {
        EncounterGame? encounter = gameContext.GameData.EncounterGame;
        encounter?.ACTION_SetEnded();
        if (triggerConsequences && encounter is not null)
        {
            foreach (EncounterPlayerData p in encounter.EncounterPlayers)
            {
                _AddConsequence(new ActionSetPlayerState(p.PlayerId, EPlayerState.EncounterPhaseEnded));
            }
        }
    }

    /// <summary>Cancels the pending moves and puts the game back on the board.</summary>
    protected static void _LeaveEncounter(GameContext gameContext)
    {
        gameContext.GameLogic?.GetCurrentPhase<EncounterPhaseLogic>()?.CancelAllProvisionalActions(gameContext);
        gameContext.GameData.ACTION_SetCurrentPhase(Game.EPhase.Board);
    }

    /// <summary>The originator moves every seat of the game to <paramref name="state"/>.</summary>
    protected void _MoveAllSeats(GameContext gameContext, bool triggerConsequences, EPlayerState state)
    {
        if (!triggerConsequences)
        {
            return;
        }

        foreach (GamePlayer? p in gameContext.GameData.Players ?? [])
        {
            if (p is not null)
            {
                _AddConsequence(new ActionSetPlayerState(p.PlayerId, state));
            }
        }
    }
}
