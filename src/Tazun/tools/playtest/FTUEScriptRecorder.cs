using Tazun.Action;
using Tazun.Data;
using Tazun.DataStore;

namespace Tazun.Logic;

/// <summary>
/// Developer tool: records the scripted tutorial game from a seeded game of bots. The recording keeps the
/// board actions from the lobby's close to the first encounter and the first encounter's actions up to a
/// moment where seat 0 (the human in the tutorial) has made enough moves; the lobby's own actions are left
/// out, since the tutorial plays its lobby for real.
/// </summary>
public static class FTUEScriptRecorder
{
    /// <summary>Seat 0's id in the recording, which the tutorial's lobby takes.</summary>
    public const string PLAYER_ID = "tutorial_player";

    /// <summary>Where the shipped recording lies under the content folder.</summary>
    public static readonly string ContentPath = Path.Combine("game", "tutorial", "TutorialGame.kx");

    static readonly EAction[] s_HumanMoves =
    [
        EAction.DrawItem, EAction.AttackDanger, EAction.RescuePlayer, EAction.ClearVine, EAction.ActivateToken,
        EAction.GiftMagic, EAction.ActivateTeamUp, EAction.GiftShield,
    ];

    /// <summary>
    /// The recording of one seed: its first encounter must be one of beating the alpha, won, with seat 0
    /// having rolled on the board and made at least <paramref name="humanMoves"/> encounter moves, so the
    /// tutorial teaches a turn, the encounter moves and the special dangers and closes on the alpha's
    /// defeat. Null when that seed's game gives none.
    /// </summary>
    public static LoadGameData? Record(SimulationContent content, int seed, int humanMoves, int maxEncounterActions)
    {
        ArgumentNullException.ThrowIfNull(content);
        var sim = new SimulatedGame(content, seed, null, PLAYER_ID);
        bool ready = false;
        sim.Run(g =>
        {
            EncounterGame? encounter = g.Game.EncounterGame;
            if (encounter is null || g.Game.CurrentPhase != Game.EPhase.Encounter)
            {
                return g.Game.GameHistory.FindAllActionsOfType(EAction.StartEncounter, 0).Count > 1;
            }

            if (encounter.EncounterGameMode != Encounter.EGameMode.BeatTheAlpha || encounter.EncounterHistory.Actions.Count > maxEncounterActions)
            {
                return true;
            }

            if (!encounter.Ended)
            {
                return false;
            }

            ready = encounter.EncounterHistory.Actions.Exists(static a => HistorySearch.FindInTree(a, EAction.EncounterPhaseEnded) is ActionEncounterPhaseEnded { Won: true })
                && CountSeatZeroMoves(g.Game, encounter.EncounterHistory.Actions) >= humanMoves && _SeatZeroRolled(g.Game)
                && !encounter.EncounterHistory.Actions.Exists(a => _RefusedToHuman(g.Game, a));
            return true;
        });

        if (!ready)
        {
            return null;
        }

        // A deep copy through the saved-game format, then the lobby's actions are dropped.
        byte[] bytes = SaveGameUtils.GetSaveGameSerializer().Serialize(new LoadGameData(sim.Game, null));
        LoadGameData copy = SaveGameUtils.GetSaveGameSerializer().Deserialize(bytes);
        List<BaseAction> board = copy.GameData!.GameHistory.Actions;
        int closed = board.FindIndex(static a => HistorySearch.FindInTree(a, EAction.CloseLobby) is not null);
        board.RemoveRange(0, closed + 1);
        return copy;
    }

    /// <summary>Seat 0's encounter moves among the actions.</summary>
    public static int CountSeatZeroMoves(Game game, IEnumerable<BaseAction> actions)
    {
        string? seatZero = game.GetGamePlayerFromIdx(0)?.PlayerId;
        return actions.Count(a => a is PlayerAction p && p.PlayerId == seatZero && Array.IndexOf(s_HumanMoves, a.Type) >= 0);
    }

    // The tutorial teaches gifts of shields to oneself and of magic to others: a recording must not ask otherwise.
    static bool _RefusedToHuman(Game game, BaseAction action)
    {
        string? seatZero = game.GetGamePlayerFromIdx(0)?.PlayerId;
        return action switch
        {
            ActionGiftShield shield => shield.PlayerId == seatZero && shield.RecipientId != seatZero,
            ActionGiftMagic magic => magic.PlayerId == seatZero && magic.RecipientId == seatZero,
            _ => false,
        };
    }

    static bool _SeatZeroRolled(Game game)
    {
        string? seatZero = game.GetGamePlayerFromIdx(0)?.PlayerId;
        return game.GameHistory.Actions.Exists(a => a is ActionRollDice roll && roll.PlayerId == seatZero);
    }


}
