/*
 * Decides whether a simulated game has reached a wanted situation. GenerateGameLogic hands a
 * registered action to its list of triggers, then to the action's consequences in turn, and copies
 * the game when the whole list fires on the same action. The action says what happened at that
 * node, while the state read through gc is the one left after the whole tree has run. Find turns a
 * name into a delegate by reflection and Names lists the choices, so a new public method of the
 * right shape is offered without being registered anywhere. Private helpers hold the shared tests
 * and the board moves.
 */
using System.Reflection;
using Tazun.Action;
using Tazun.Data;
using Tazun.DataStore;
using Vesk.Utils;

namespace Tazun.Logic;

/// <summary>
/// The named situations a simulated game can be stopped at. Each is a predicate over a registered action
/// (the whole tree has executed); a few also rearrange the board when they fire, before the game is copied.
/// Chosen by name: every public static method here with the delegate's shape is a trigger.
/// </summary>
public static class GenerateGameTriggers
{
    /// <summary>A trigger chosen by name in the generator's settings.</summary>
    public sealed class ActionTrigger
    {
        public string name = string.Empty;

        public bool enabled = true;

        public ActionTrigger()
        {
        }

        public ActionTrigger(string name, bool enabled = true)
        {
            // A null name becomes empty, which Find answers with null.
            this.name = name ?? string.Empty;
            this.enabled = enabled;
        }

        public override string ToString() => name;
    }

    /// <summary>
    /// Find and Names spell out these parameter and return types for reflection, so a change of
    /// shape here has to be made in both of them and in the triggers.
    /// </summary>
    public delegate EReturnCode ActionTriggerDelegate(GameContext gc, BaseAction gameAction);

    /// <summary>Any answer but None counts as firing; every trigger here answers Post.</summary>
    public enum EReturnCode
    {
        /// <summary>
        /// GenerateGameLogic compares answers with None alone, so Pre and Post have the same effect
        /// there.
        /// </summary>
        None = 0,
        Pre = 1,
        Post = 2,
    }

    /// <summary>The trigger of that exact name, or null.</summary>
    public static ActionTriggerDelegate? Find(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }

        // The lookup is case-sensitive and sees public methods, so private helpers such as
        // _InEncounter cannot be chosen. Passing the parameter types also keeps Find and Names
        // themselves from matching.
        MethodInfo? method = typeof(GenerateGameTriggers).GetMethod(name, BindingFlags.Public | BindingFlags.Static, [typeof(GameContext), typeof(BaseAction)]);
        if (method is null || method.ReturnType != typeof(EReturnCode))
        {
            return null;
        }

        return (ActionTriggerDelegate)Delegate.CreateDelegate(typeof(ActionTriggerDelegate), method);
    }

    /// <summary>Every trigger's name, in name order.</summary>
    public static IReadOnlyList<string> Names()
    {
        var names = new List<string>();
        // Applies the same shape test as Find, so a name listed here is one that Find resolves.
        foreach (MethodInfo method in typeof(GenerateGameTriggers).GetMethods(BindingFlags.Public | BindingFlags.Static))
        {
            ParameterInfo[] p = method.GetParameters();
            if (method.ReturnType == typeof(EReturnCode) && p.Length == 2 && p[0].ParameterType == typeof(GameContext) && p[1].ParameterType == typeof(BaseAction))
            {
                names.Add(method.Name);
            }
        }

        // Reflection promises no order of methods. Ordinal order puts capitals before the
        // underscore: EncounterStart comes ahead of Encounter_DangersLeft.
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    static EReturnCode _Fire(bool fires) => fires ? EReturnCode.Post : EReturnCode.None;

    /// <summary>A seat whose logic presents as human (seat 0 in a simulated game).</summary>
    static bool _IsHumanSeat(GameContext gc, string? playerId) =>
        gc.GameLogic?.GetPlayerLogic(playerId)?.FeedbackType == EPlayerLogicType.Human;

    /// <summary>
    /// Null for a missing id and for an id without metadata; the comparisons built on it then
    /// simply do not fire.
    /// </summary>
    static string? _EncounterType(GameContext gc, string? encounterId) =>
        string.IsNullOrEmpty(encounterId) ? null : gc.DataStore.GetMetadata<Encounter>(ETazunDataType.Encounter, encounterId)?.EncounterType;

    /// <summary>
    /// The metadata holds the type as text, so it must be spelled exactly like the EEncounter
    /// member, capitals included.
    /// </summary>
    static bool _StartsEncounterOfType(GameContext gc, BaseAction a, EEncounter type) =>
        a is ActionStartEncounter start && string.Equals(_EncounterType(gc, start.EncounterId), type.ToString(), StringComparison.Ordinal);

    // The first danger of an encounter of that mode has come: the rest of the encounter is still to play.
    static bool _FirstDangerOfMode(GameContext gc, BaseAction a, Encounter.EGameMode mode) =>
        a is ActionSpawnDanger && gc.GameData.EncounterGame is { } e && e.CountTotalDangersSpawned() == 1 && !string.IsNullOrEmpty(e.EncounterId)
        && gc.DataStore.GetMetadata<Encounter>(ETazunDataType.Encounter, e.EncounterId)?.GameModes is [var first, ..] && first == mode;

    /// <summary>
    /// Callers read EncounterGame with the null-forgiving operator on the strength of this test, so
    /// it has to come first in their conditions.
    /// </summary>
    static bool _InEncounter(GameContext gc) => gc.GameData.CurrentPhase == Game.EPhase.Encounter && gc.GameData.EncounterGame is not null;

    static bool _LandedOn(BaseAction a, EBoardRiddle riddle) => a is ActionMove move && move.BoardRiddle == riddle;

    /// <summary>
    /// One less than the number of locations listed: 4 locations make 3 spaces, while an empty list
    /// or a single location makes 0.
    /// </summary>
    static int _SpacesTravelled(ActionMove move) => Math.Max(0, move.TraveledBoardLocations.Count - 1);

    public static EReturnCode EncounterStart(GameContext gc, BaseAction gameAction) => _Fire(gameAction is ActionStartEncounter);

    /// <summary>
    /// An empty seat 0 counts as not cursed.
    /// </summary>
    public static EReturnCode EncounterStartAndHumanCursed(GameContext gc, BaseAction gameAction) =>
        _Fire(gameAction is ActionStartEncounter && (gc.GameData.GetGamePlayerFromIdx(0)?.Cursed ?? false));

    /// <summary>
    /// Exactly four: with three or five locations overtaken it declines. The number is read after
    /// the tree has run, so it includes what this start itself changed.
    /// </summary>
    public static EReturnCode LastEncounterStart(GameContext gc, BaseAction gameAction) =>
        _Fire(gameAction is ActionStartEncounter && gc.GameData.NumLocationsOvertaken() == 4);

    public static EReturnCode Encounter_Start_Bats(GameContext gc, BaseAction gameAction) => _Fire(_StartsEncounterOfType(gc, gameAction, EEncounter.Bats));

    public static EReturnCode Encounter_Start_Mosquitoes(GameContext gc, BaseAction gameAction) => _Fire(_StartsEncounterOfType(gc, gameAction, EEncounter.Mosquitoes));

    public static EReturnCode Encounter_Start_Monkeys(GameContext gc, BaseAction gameAction) => _Fire(_StartsEncounterOfType(gc, gameAction, EEncounter.Monkeys));

    public static EReturnCode Encounter_Start_Lion(GameContext gc, BaseAction gameAction) => _Fire(_StartsEncounterOfType(gc, gameAction, EEncounter.Lion));

    public static EReturnCode Encounter_Start_Vegetation(GameContext gc, BaseAction gameAction) => _Fire(_StartsEncounterOfType(gc, gameAction, EEncounter.Vegetation));

    public static EReturnCode Encounter_Start_Stampede(GameContext gc, BaseAction gameAction) => _Fire(_StartsEncounterOfType(gc, gameAction, EEncounter.Stampede));

    public static EReturnCode Encounter_Start_Monsoon(GameContext gc, BaseAction gameAction) => _Fire(_StartsEncounterOfType(gc, gameAction, EEncounter.Monsoon));

    /// <summary>
    /// The type comes from the encounter still held by the game, not from the action; with no
    /// encounter there, it does not fire.
    /// </summary>
    public static EReturnCode Encounter_End_Monsoon(GameContext gc, BaseAction gameAction) =>
        _Fire(gameAction is ActionEncounterPhaseEnded
            && string.Equals(_EncounterType(gc, gc.GameData.EncounterGame?.EncounterId), nameof(EEncounter.Monsoon), StringComparison.Ordinal));

    public static EReturnCode Encounter_Won(GameContext gc, BaseAction gameAction) => _Fire(gameAction is ActionEncounterPhaseEnded { Won: true });

    public static EReturnCode Encounter_Lost(GameContext gc, BaseAction gameAction) => _Fire(gameAction is ActionEncounterPhaseEnded { Won: false });

    public static EReturnCode LastEncounterLost(GameContext gc, BaseAction gameAction) =>
        _Fire(gameAction is ActionEncounterPhaseEnded { Won: false } && gc.GameData.NumLocationsOvertaken() == 4);

    /// <summary>
    /// Since the count is read after the whole tree, a tree that spawns the 9th and 10th of 10
    /// dangers already fires on the action of the 9th.
    /// </summary>
    public static EReturnCode Encounter_DangersLeft(GameContext gc, BaseAction gameAction) =>
        _Fire(gameAction is ActionSpawnDanger && gc.GameData.EncounterGame is { } e && e.CountTotalDangersSpawned() >= e.TotalDangers);

    /// <summary>
    /// The four modes share one test: the spawned total must be exactly 1 once the tree has run,
    /// and the mode is the first one listed in the encounter's metadata. An encounter without modes
    /// does not fire.
    /// </summary>
    public static EReturnCode Encounter_FirstDanger_DefeatDangers(GameContext gc, BaseAction gameAction) => _Fire(_FirstDangerOfMode(gc, gameAction, Encounter.EGameMode.DefeatDangers));

    public static EReturnCode Encounter_FirstDanger_DefeatKeyDangers(GameContext gc, BaseAction gameAction) => _Fire(_FirstDangerOfMode(gc, gameAction, Encounter.EGameMode.DefeatKeyDangers));

    public static EReturnCode Encounter_FirstDanger_BeatTheAlpha(GameContext gc, BaseAction gameAction) => _Fire(_FirstDangerOfMode(gc, gameAction, Encounter.EGameMode.BeatTheAlpha));

    public static EReturnCode Encounter_FirstDanger_Survival(GameContext gc, BaseAction gameAction) => _Fire(_FirstDangerOfMode(gc, gameAction, Encounter.EGameMode.Survival));

    /// <summary>The encounter's clock has just entered its last stretch (the warning phase), with most of that stretch still to run.</summary>
    public static EReturnCode Encounter_TimeRunningOut(GameContext gc, BaseAction gameAction)
    {
        // This trigger ignores the action, so _Filter, which asks about the root first, reports
        // the root of the tree.
        if (!_InEncounter(gc) || gc.GameData.EncounterGame!.Ended)
        {
            return EReturnCode.None;
        }

        double left = gc.GameData.EncounterGame.GetGameTimeRemaining(gc.TimeProvider);
        double warning = gc.DataStore.GetEncounterConfig().ThreatCountdown;
        // The window is open at its lower end: with a countdown of 10 it fires from 10 left down
        // to just above 7, and at 7 or less it declines.
        return _Fire(left <= warning && left > warning * 0.7);
    }

    /// <summary>
    /// The index is checked before the danger is fetched, so an attack on a danger no longer held
    /// does not fire. Health is the value after the whole tree.
    /// </summary>
    public static EReturnCode Encounter_DangerDefeated(GameContext gc, BaseAction gameAction) =>
        _Fire(gameAction is ActionAttackDanger attack && gc.GameData.EncounterGame is { } e && e.HasDangerIndex(attack.DangerIndex)
            && e.GetDangerByIndex(attack.DangerIndex).GetTotalHealth() <= 0);

    public static EReturnCode Encounter_SupportDragsAnotherWithHim(GameContext gc, BaseAction gameAction)
    {
        if (gameAction is not ActionDealDamageToDanger)
        {
            return EReturnCode.None;
        }

        // The first defeat alone decides; a support defeat found after one with another reason
        // does not count.
        ActionDefeatDanger? first = _FirstDefeat(gameAction.Consequences);
        return _Fire(first is { Reason: ActionDefeatDanger.EReason.SupportBeaten });
    }

    static ActionDefeatDanger? _FirstDefeat(ConsequenceList consequences)
    {
        for (int i = 0; i < consequences.Count; i++)
        {
            if (consequences[i] is ActionDefeatDanger defeat)
            {
                return defeat;
            }

            // Depth first: a defeat nested under the first consequence is found before one that is
            // itself the second consequence, which matches execution order.
            if (_FirstDefeat(consequences[i].Consequences) is { } deeper)
            {
                return deeper;
            }
        }

        return null;
    }

    public static EReturnCode TeamUpTriggered(GameContext gc, BaseAction gameAction) => _Fire(gameAction is ActionTeamUp);

    /// <summary>
    /// Tests state and not the action, so it can fire on whatever action is registered while the
    /// points are at 1 or more.
    /// </summary>
    public static EReturnCode TeamUpAvailable(GameContext gc, BaseAction gameAction) =>
        _Fire(_InEncounter(gc) && gc.GameData.EncounterGame!.TeamUpPoints >= 1f);

    public static EReturnCode TeamUpAvailableAndTrapped(GameContext gc, BaseAction gameAction)
    {
        if (!_InEncounter(gc))
        {
            return EReturnCode.None;
        }

        EncounterGame e = gc.GameData.EncounterGame!;
        // Stricter than TeamUpAvailable: the points must equal 1 and Korrow must be disabled.
        if (e.TeamUpPoints != 1f || e.KorrowData.KorrowState != EKorrowState.Disabled)
        {
            return EReturnCode.None;
        }

        foreach (EncounterPlayerData p in e.EncounterPlayers)
        {
            if (p.IsTrapped && _IsHumanSeat(gc, p.PlayerId))
            {
                return EReturnCode.Post;
            }
        }

        return EReturnCode.None;
    }

    public static EReturnCode ActivateKorrow(GameContext gc, BaseAction gameAction) =>
        _Fire(gameAction.Type == EAction.ActivateKorrow && _InEncounter(gc));

    public static EReturnCode Encounter_KorrowIsActive(GameContext gc, BaseAction gameAction) =>
        _Fire(_InEncounter(gc) && gc.GameData.KorrowEnabled && gc.GameData.EncounterGame!.KorrowData.KorrowState != EKorrowState.Disabled);

    /// <summary>
    /// Fires on the start of the turn, not on the dice roll, so the copied game has the turn still
    /// ahead.
    /// </summary>
    public static EReturnCode Board_HumanPlayerThrowDice(GameContext gc, BaseAction gameAction) =>
        _Fire(gameAction is ActionStartTurn turn && _IsHumanSeat(gc, turn.PlayerId));

    public static EReturnCode Board_HumanPlayerThrowDiceOtherPlayerCross(GameContext gc, BaseAction gameAction)
    {
        if (gameAction is not ActionStartTurn turn || !_IsHumanSeat(gc, turn.PlayerId))
        {
            return EReturnCode.None;
        }

        // Tokens move as soon as this trigger is asked, so triggers later in the list see the
        // changed board. It answers Post even when no crossing was found.
        _CrossNextSeat(gc, turn.PlayerId);
        return EReturnCode.Post;
    }

    public static EReturnCode Board_StartTurnOnTile(GameContext gc, BaseAction gameAction)
    {
        // Applies to whichever seat starts its turn, human or not, as long as it stands on section
        // 0.
        if (gameAction is not ActionStartTurn turn || gc.GameData.GetGamePlayerFromId(turn.PlayerId) is not { } player || player.BoardLocation.section != 0)
        {
            return EReturnCode.None;
        }

        BoardSection? lane = gc.DataStore.GetBoard().GetSection(0);
        if (lane is not null && lane.spaces.Count >= 4)
        {
            // Three spaces before the lane's last one.
            player.ACTION_SetBoardLocation(new BoardLocation(0, lane.spaces.Count - 4));
        }

        return EReturnCode.Post;
    }

    /// <summary>
    /// Unlike Board_DetermineJewelChoices, this one asks for a human seat.
    /// </summary>
    public static EReturnCode Board_UpgradeToken(GameContext gc, BaseAction gameAction) =>
        _Fire(gameAction is ActionDetermineJewelChoices choices && _IsHumanSeat(gc, choices.PlayerId));

    public static EReturnCode Board_DetermineJewelChoices(GameContext gc, BaseAction gameAction) => _Fire(gameAction is ActionDetermineJewelChoices);

    public static EReturnCode Board_ActionDetermineLocation(GameContext gc, BaseAction gameAction) =>
        _Fire(gameAction is ActionDetermineLocation { Reason: ActionDetermineLocation.EReason.NewEncounter });

    /// <summary>
    /// Fires from 11 spaces up, which takes 12 listed locations. Together with the short variant's
    /// limit of 4, moves of 5 to 10 spaces fire neither.
    /// </summary>
    public static EReturnCode Board_ActionMoveLong(GameContext gc, BaseAction gameAction) => _Fire(gameAction is ActionMove move && _SpacesTravelled(move) > 10);

    public static EReturnCode Board_ActionMoveShort(GameContext gc, BaseAction gameAction) => _Fire(gameAction is ActionMove move && _SpacesTravelled(move) < 5);

    public static EReturnCode GameWonLastMove(GameContext gc, BaseAction gameAction) => _Fire(gameAction is ActionMove { GameEnd: true });

    /// <summary>
    /// Tests the same landing as Board_Riddle_Cursed. Triggers are found by method name, so
    /// renaming either one breaks settings that hold the old name.
    /// </summary>
    public static EReturnCode PlayerCursed(GameContext gc, BaseAction gameAction) => _Fire(_LandedOn(gameAction, EBoardRiddle.Curse));

    /// <summary>
    /// The jewel effect is looked up after the tree has run, and a player id that finds no player
    /// counts as not having it.
    /// </summary>
    public static EReturnCode PlayerCursedAndHasRubyGem(GameContext gc, BaseAction gameAction) =>
        _Fire(_LandedOn(gameAction, EBoardRiddle.Curse) && gameAction is ActionMove move && _IsHumanSeat(gc, move.PlayerId)
            && (gc.GameData.GetGamePlayerFromId(move.PlayerId)?.HasJewelEffect(EJewelEffect.TokenOnAtStart) ?? false));

    public static EReturnCode Board_Riddle_TokenUpgrade(GameContext gc, BaseAction gameAction) => _Fire(_LandedOn(gameAction, EBoardRiddle.UpgradeToken));

    public static EReturnCode Board_Riddle_GoBack(GameContext gc, BaseAction gameAction) => _Fire(_LandedOn(gameAction, EBoardRiddle.GoBack));

    public static EReturnCode Board_Riddle_Cursed(GameContext gc, BaseAction gameAction) => _Fire(_LandedOn(gameAction, EBoardRiddle.Curse));

    public static EReturnCode Board_Riddle_Korrow(GameContext gc, BaseAction gameAction) => _Fire(_LandedOn(gameAction, EBoardRiddle.Korrow));

    /// <summary>
    /// Looks for the end-of-game action, whereas GameWonLastMove stops at the move flagged as
    /// ending the game.
    /// </summary>
    public static EReturnCode GameWon(GameContext gc, BaseAction gameAction) => _Fire(gameAction is ActionEndGame { Won: true });

    public static EReturnCode GameLost(GameContext gc, BaseAction gameAction) => _Fire(gameAction is ActionEndGame { Won: false });

    /// <summary>
    /// Puts the next seat on the first crossing of its lane with the acting seat's lane, and the acting seat
    /// on space 30 of its own lane, so the coming move passes another token.
    /// </summary>
    static void _CrossNextSeat(GameContext gc, string? playerId)
    {
        Game game = gc.GameData;
        GamePlayer?[] seats = game.Players ?? [];
        int index = game.GetGamePlayerIndexForId(playerId);
        // The next seat wraps round: with 4 seats, seat 3 is followed by seat 0. An unknown player
        // or an empty seat leaves the board untouched.
        if (index < 0 || seats.Length == 0 || seats[index] is not { } acting || seats[(index + 1) % seats.Length] is not { } next)
        {
            return;
        }

        Board board = gc.DataStore.GetBoard();
        int laneL = acting.BoardLocation.section;
        int laneM = next.BoardLocation.section;
        // Both lanes are resolved before a token moves, so a seat standing outside the known
        // sections changes nothing.
        if (board.GetSection(laneL) is not { } own || board.GetSection(laneM) is not { } other)
        {
            return;
        }

        // Lanes meet where their spaces share a grid cell.
        for (int i = 0; i < other.spaces.Count; i++)
        {
            // Two steps: i is a position within the lane, the lane's entry at i is an index into
            // the board's spaces, and that space's id is its grid cell.
            Coord cell = board.spaces[other.spaces[i]].id;
            // The lane count matters when both seats stand on the same lane: its cells would then
            // all match, and the count asks for one that another lane also runs through.
            if (_HasCell(board, own, cell) && _LanesThrough(board, cell) > 1)
            {
                // A BoardLocation takes the position within the lane, hence i and not the board
                // index.
                next.ACTION_SetBoardLocation(new BoardLocation(laneM, i));
                break;
            }
        }

        // Space 30 where the lane is that long; its last space otherwise.
        if (own.spaces.Count > 0)
        {
            // Done whether or not a crossing was found. A lane of 20 spaces gives index 19; an
            // empty one would give -1, which the guard above keeps out.
            acting.ACTION_SetBoardLocation(new BoardLocation(laneL, Math.Min(30, own.spaces.Count - 1)));
        }
    }

    static int _LanesThrough(Board board, Coord cell)
    {
        int n = 0;
        foreach (BoardSection section in board.sections)
        {
            if (_HasCell(board, section, cell))
            {
                // A lane counts once even if it lists the cell twice, because _HasCell answers yes
                // or no.
                n++;
            }
        }

        return n;
    }

    static bool _HasCell(Board board, BoardSection section, Coord cell)
    {
        foreach (int spaceIndex in section.spaces)
        {
            // Compares cells and not space indexes, since two lanes may hold different spaces that
            // lie on the same cell.
            if (board.spaces[spaceIndex].id == cell)
            {
                return true;
            }
        }

        return false;
    }
}
