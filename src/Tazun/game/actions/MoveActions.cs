/*
 * Moves tokens along the board lanes, picks the party's next location, and checks received paths.
 * An action runs through Do: with triggerConsequences set it computes a result, keeps it in the
 * serialized fields and adds follow-up actions, and without it the stored result is applied as it
 * stands. ActionMove can add ActionGoBack or ActionDetermineLocation as consequences, and the walk
 * back starts from the place the move has set. CheckReceived has to run before Do, because the
 * move's check compares the start of the path with the token's present place.
 */
using System.Globalization;
using System.Text;
using Newtonsoft.Json;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Feedback;
using Tazun.Logic;
using Vesk.Debugging;

namespace Tazun.Action;

/// <summary>
/// Moves the player's token along its own lane by the dice sum. The originator walks, draws the riddle of
/// the landing space and appends its consequences; every execution (the originator's too, also for a move
/// that ends the game) applies the stored path and riddle.
/// </summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class ActionMove : PlayerAction
{
    const string CHANNEL = "ActionMove";

    /// <summary>Regular landings draw among these riddle types.</summary>
    static readonly EBoardRiddle[] s_RegularRiddles = [EBoardRiddle.Curse, EBoardRiddle.Korrow, EBoardRiddle.GoBack, EBoardRiddle.Encounter];

    /// <summary>
    /// The distance asked for. The stored path can be shorter when the lane ends first.
    /// </summary>
    [JsonProperty("m_NumberOfSpacesToMove")]
    int m_NumberOfSpacesToMove;

    /// <summary>
    /// Count means no riddle. It stays when the move ends the game, covers zero spaces or finds no
    /// riddle to draw.
    /// </summary>
    [JsonProperty("m_BoardRiddle")]
    EBoardRiddle m_BoardRiddle = EBoardRiddle.Count;

    [JsonProperty("m_BoardRiddleLocalisationKey")]
    string? m_BoardRiddleLocalisationKey;

    /// <summary>
    /// Holds the starting location too, so a walk of 4 spaces stores 5 entries.
    /// </summary>
    [JsonProperty("m_TraveledBoardLocations")]
    List<BoardLocation> m_TraveledBoardLocations = [];

    [JsonProperty("m_GameEnd")]
    bool m_GameEnd;

    /// <summary>
    /// Not serialized: Do derives this and m_SpacesTraveled from the stored path, so neither holds
    /// a result before Do has run.
    /// </summary>
    BoardLocation m_TargetLocation = BoardLocation.UNDEFINED;
    readonly List<BoardSpace> m_SpacesTraveled = [];

    [JsonConstructor]
    ActionMove()
    {
    }

    public ActionMove(string? playerId, int numberOfSpacesToMove)
        : base(EAction.Move, playerId)
    {
        m_NumberOfSpacesToMove = numberOfSpacesToMove;
    }

    public int NumberOfSpacesToMove => m_NumberOfSpacesToMove;

    public List<BoardSpace> SpacesTraveled => m_SpacesTraveled;

    public List<BoardLocation> TraveledBoardLocations => m_TraveledBoardLocations;

    public EBoardRiddle BoardRiddle => m_BoardRiddle;

    public string? BoardRiddleLocalisationKey => m_BoardRiddleLocalisationKey;

    public bool GameEnd => m_GameEnd;

    public BoardLocation TargetLocation => m_TargetLocation;

    public override void Do(GameContext gameContext, bool triggerConsequences)
    {
        Game game = gameContext.GameData;
        GamePlayer? player = _GetPlayer(gameContext);
        if (player is null)
        {
            return;
        }

        Board board = gameContext.DataStore.GetBoard();
        if (triggerConsequences)
        {
            // Walk clears the stored list before filling it, so a path left from an earlier run
            // does not mix in.
            EBoardSpaceType landing = Walk(board, player.BoardLocation, m_NumberOfSpacesToMove, m_TraveledBoardLocations);
            if (landing == EBoardSpaceType.End)
            {
                // No riddle is drawn on the end space, which leaves m_BoardRiddle at Count for the
                // steps below.
                m_GameEnd = true;
                _AddConsequence(new ActionEndGame(true, m_PlayerId));
            }
            else
            {
                _DrawRiddle(gameContext, game, player, landing);
            }
        }

        // Every execution, the originator's included, also when the move ends the game: so originator,
        // peers and replays agree on the token and the riddle counters.
        if (m_TraveledBoardLocations.Count == 0)
        {
            // CheckPath accepts an empty path, and reading its last entry below would throw, so
            // such a move leaves token and riddle state unchanged.
            return;
        }

        m_TargetLocation = m_TraveledBoardLocations[^1];
        // Do may run again on the same instance; without clearing, the spaces would be listed
        // twice.
        m_SpacesTraveled.Clear();
        foreach (BoardLocation location in m_TraveledBoardLocations)
        {
            BoardSpace? space = board.GetSpace(location, true);
            // Locations the board does not know are skipped, so this list can be shorter than the
            // path.
            if (space is not null)
            {
                m_SpacesTraveled.Add(space);
            }
        }

        player.ACTION_SetBoardLocation(m_TargetLocation);
        // Also called for a move without a riddle, with Count as the value.
        player.ACTION_SetLastBoardRiddle(m_BoardRiddle);
        game.ACTION_SetLastBoardRiddle(m_BoardRiddle);
        // These riddles change the state directly on each execution. Encounter and GoBack need no
        // case because they act through the consequences added in _DrawRiddle.
        switch (m_BoardRiddle)
        {
            case EBoardRiddle.Curse:
                player.ACTION_SetCursed(true);
                break;
            case EBoardRiddle.Korrow:
                game.ACTION_SetKorrowEnabled(true);
                break;
            case EBoardRiddle.UpgradeToken:
                if (m_PlayerId is not null)
                {
                    game.ACTION_AddTokenUpgradeTriggeringPlayer(m_PlayerId);
                }

                break;
            default:
                break;
        }
    }

    /// <summary>
    /// Walks <paramref name="steps"/> spaces along the lane from <paramref name="from"/>, appending the start
    /// and each reached location to <paramref name="path"/>. Stops on the end space, and at the lane's last
    /// space should a lane lack one. Returns the landing type, a token space counting as regular.
    /// </summary>
    public static EBoardSpaceType Walk(Board board, BoardLocation from, int steps, List<BoardLocation> path)
    {
        path.Clear();
        path.Add(from);
        // A missing section gives length 0, so the loop does not run and the path holds just the
        // start.
        int laneLength = board.GetSection(from.section)?.spaces.Count ?? 0;
        EBoardSpaceType landing = board.GetSpace(from, true)?.type ?? EBoardSpaceType.None;
        BoardLocation at = from;
        // In a lane of 10 spaces without an end space, 5 steps from space 7 give the path 7, 8, 9
        // and stop with 3 steps unused. Starting on the end space, or with zero steps, leaves the
        // start as the sole entry.
        while (landing != EBoardSpaceType.End && steps > 0 && at.space + 1 < laneLength)
        {
            at = new BoardLocation(at.section, at.space + 1);
            path.Add(at);
            landing = board.GetSpace(at, true)?.type ?? EBoardSpaceType.None;
            steps--;
        }

        // _DrawRiddle offers the regular riddles for Regular alone, so a token space has to be
        // mapped to it here.
        return landing == EBoardSpaceType.Token ? EBoardSpaceType.Regular : landing;
    }

    /// <summary>
    /// Gathers the allowed riddle types, filters their riddles by distance and cooldown, then draws
    /// one by weight. It needs the path filled by Walk, whose last entry is the landing space, and
    /// it leaves its result in the riddle fields and the consequences.
    /// </summary>
    void _DrawRiddle(GameContext gameContext, Game game, GamePlayer player, EBoardSpaceType landing)
    {
        TazunDataStore store = gameContext.DataStore;
        BoardLocation target = m_TraveledBoardLocations[^1];
        var types = new List<EBoardRiddle>(5);
        if (landing == EBoardSpaceType.Regular)
        {
            foreach (EBoardRiddle t in s_RegularRiddles)
            {
                // A curse or Korrow already in force is not offered again; Do sets both states
                // when such a riddle is applied.
                if ((t == EBoardRiddle.Korrow && game.KorrowEnabled) || (t == EBoardRiddle.Curse && player.Cursed))
                {
                    continue;
                }

                types.Add(t);
            }
        }

        // The token-upgrade guarantee: a player who never had an upgrade and has passed the guarantee space.
        float upgradeFactor = 1f;
        // The landing type plays no part here, so the upgrade can be offered on a space that has
        // no regular riddles. A negative guarantee index switches the rule off.
        if (game.Rounds > 0
            && !game.HasPlayerTriggeredUpgradeToken(m_PlayerId)
            && game.TokenUpgradeGuaranteeBoardSpaceIndex >= 0
            && target.space >= game.TokenUpgradeGuaranteeBoardSpaceIndex)
        {
            int triggered = game.NumUpgradeTokensTriggered;
            // While no upgrade has been triggered, the other types are dropped and the upgrade is
            // the sole candidate. Afterwards it competes with them at a reduced weight: 2
            // triggered upgrades give a factor of 0.5, 4 give 0.25.
            if (triggered == 0)
            {
                types.Clear();
            }
            else
            {
                upgradeFactor = 1f / triggered;
            }

            types.Add(EBoardRiddle.UpgradeToken);
        }

        List<BoardRiddle> riddles = store.GetBoardRiddlesWithType(types);
        // The turns of all players together, which is what the initial cooldown is measured
        // against.
        int turnsPlayed = 0;
        foreach (GamePlayer? p in game.Players ?? [])
        {
            turnsPlayed += p?.Turns ?? 0;
        }

        // Runs from the end so that RemoveAt does not shift entries still to be checked.
        for (int i = riddles.Count - 1; i >= 0; i--)
        {
            BoardRiddle r = riddles[i];
            // One failed condition removes the riddle, and reaching a limit exactly is enough: a
            // cooldown of 3 blocks the counters 0 to 2 and admits 3.
            if (target.space < r.MinimumSpacesTravelled
                || turnsPlayed < r.InitialGameTurnCooldown
                || game.GetRiddleLastPlayedCounter(r.Type) < r.ConsecutiveGameTurnCooldown
                || player.GetRiddleLastPlayedCounter(r.Type) < r.ConsecutivePlayerTurnCooldown)
            {
                riddles.RemoveAt(i);
            }
        }

        BoardRiddle? drawn = null;
        if (riddles.Count > 0)
        {
            float[] weights = new float[riddles.Count];
            for (int i = 0; i < riddles.Count; i++)
            {
                // Weights and riddles share their index, so the weights are built after the
                // filtering. A weight of 6 with a factor of 0.5 counts as 3.
                weights[i] = riddles[i].Weight * (riddles[i].Type == EBoardRiddle.UpgradeToken ? upgradeFactor : 1f);
            }

            drawn = new Deck<BoardRiddle>(riddles, weights).DrawOne(gameContext.Random, false);
        }

        // A move of zero spaces ends the turn even if a riddle was drawn, and the draw is
        // discarded. The warning is kept for real moves that found no candidate.
        if (m_NumberOfSpacesToMove <= 0 || drawn is null)
        {
            if (drawn is null && m_NumberOfSpacesToMove > 0)
            {
                M.LogWarning(CHANNEL, "No board riddle is available at " + target + "; the turn ends without one");
            }

            _AddConsequence(new ActionEndTurn(m_PlayerId));
            return;
        }

        m_BoardRiddle = drawn.Type;
        m_BoardRiddleLocalisationKey = drawn.LocalisationKey;
        switch (drawn.Type)
        {
            case EBoardRiddle.Encounter:
                // The location choice is added ahead of the encounter start, and no end of turn is
                // added here.
                _AddConsequence(new ActionDetermineLocation(ActionDetermineLocation.EReason.NewEncounter));
                _AddConsequence(new ActionStartEncounter(m_PlayerId));
                break;
            case EBoardRiddle.GoBack:
                // Uses the distance really walked, not the dice sum: a path of 3 entries gives 2,
                // which leads back to where the move began. ActionGoBack adds the end of the turn
                // itself.
                _AddConsequence(new ActionGoBack(m_PlayerId, m_TraveledBoardLocations.Count - 1));
                break;
            case EBoardRiddle.UpgradeToken:
                // An upgrade gives a jewel choice to all players, not just the one who moved. The
                // turn is not ended here.
                foreach (GamePlayer? p in game.Players ?? [])
                {
                    if (p is not null)
                    {
                        _AddConsequence(new ActionDetermineJewelChoices(p.PlayerId));
                    }
                }

                break;
            default:
                _AddConsequence(new ActionEndTurn(m_PlayerId));
                break;
        }
    }

    public override void RegisterStats(GameContext gameContext)
    {
        // Count means that no riddle was drawn, so there is no landing to report.
        if (m_BoardRiddle != EBoardRiddle.Count)
        {
            _GetPlayer(gameContext)?.SIM_ReportSpaceLanding(m_BoardRiddle);
        }
    }

    public override string? CheckReceived(GameContext gameContext)
    {
        string? reason = base.CheckReceived(gameContext);
        if (reason is not null)
        {
            return reason;
        }

        // Relies on Encounter being the lowest and Count the highest accepted value, so a new
        // riddle must be numbered between them.
        if (m_BoardRiddle < EBoardRiddle.Encounter || m_BoardRiddle > EBoardRiddle.Count)
        {
            return "unknown riddle";
        }

        // Zero is a valid move; _DrawRiddle answers it by ending the turn.
        if (m_NumberOfSpacesToMove is < 0 or > 12)
        {
            return "number of spaces out of range";
        }

        reason = BoardPathChecks.CheckPath(gameContext, m_PlayerId, m_TraveledBoardLocations, 1, m_NumberOfSpacesToMove);
        if (reason is not null)
        {
            return reason;
        }

        // A move is its seat's first step of the tree, so it starts where the token stands now.
        GamePlayer? player = _GetPlayer(gameContext);
        // Holds just until Do moves the token. An empty path has no start to compare and passes.
        return player is not null && m_TraveledBoardLocations.Count > 0 && m_TraveledBoardLocations[0] != player.BoardLocation
            ? "path does not start where the token stands"
            : null;
    }

    public override IFeedback CreateFeedback(GameContext gameContext) => BoardActionFeedbacks.Move(gameContext, this);

    /// <summary>
    /// One is subtracted because the list includes the starting space.
    /// </summary>
    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "Player {0} moved {1}/{2} spaces. Path: {3}. Riddle: {4}", m_PlayerId, m_SpacesTraveled.Count - 1, m_NumberOfSpacesToMove, BoardPathChecks.FormatPath(m_SpacesTraveled), m_BoardRiddle);
}

/// <summary>Walks the player's token back along its lane; the originator then ends the turn.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class ActionGoBack : PlayerAction
{
    /// <summary>
    /// An upper limit: the walk stops early at space 0 and does not begin on the end space.
    /// </summary>
    [JsonProperty("m_NumberOfSpacesToGoBack")]
    int m_NumberOfSpacesToGoBack;

    /// <summary>
    /// Starts with the space the token stood on, followed by the spaces in descending order.
    /// </summary>
    [JsonProperty("m_TraveledBoardLocations")]
    List<BoardLocation> m_TraveledBoardLocations = [];

    BoardLocation m_TargetLocation = BoardLocation.UNDEFINED;
    readonly List<BoardSpace> m_SpacesTraveled = [];

    [JsonConstructor]
    ActionGoBack()
    {
    }

    public ActionGoBack(string? playerId, int numberOfSpacesToGoBack)
        : base(EAction.GoBack, playerId)
    {
        m_NumberOfSpacesToGoBack = numberOfSpacesToGoBack;
    }

    public int NumberOfSpacesToGoBack => m_NumberOfSpacesToGoBack;

    public List<BoardLocation> TraveledBoardLocations => m_TraveledBoardLocations;

    public List<BoardSpace> SpacesTraveled => m_SpacesTraveled;

    public BoardLocation TargetLocation => m_TargetLocation;

    public override void Do(GameContext gameContext, bool triggerConsequences)
    {
        GamePlayer? player = _GetPlayer(gameContext);
        if (player is null)
        {
            return;
        }

        Board board = gameContext.DataStore.GetBoard();
        if (triggerConsequences)
        {
            m_TraveledBoardLocations.Clear();
            // Read from the player, so the move that led here must already have set the token's
            // new location.
            BoardLocation at = player.BoardLocation;
            m_TraveledBoardLocations.Add(at);
            // A token on the end space stays there, and the path holds that one location.
            if (board.GetSpace(at, true)?.type != EBoardSpaceType.End)
            {
                // Stops at the first space of the lane: going back 5 from space 3 gives the path
                // 3, 2, 1, 0.
                for (int i = 0; i < m_NumberOfSpacesToGoBack && at.space > 0; i++)
                {
                    at = new BoardLocation(at.section, at.space - 1);
                    m_TraveledBoardLocations.Add(at);
                }
            }

            // Added even when the token could not move, so the turn still ends.
            _AddConsequence(new ActionEndTurn(m_PlayerId));
        }

        if (m_TraveledBoardLocations.Count == 0)
        {
            // Without an entry there is no target, so the token keeps its place.
            return;
        }

        m_TargetLocation = m_TraveledBoardLocations[^1];
        m_SpacesTraveled.Clear();
        foreach (BoardLocation location in m_TraveledBoardLocations)
        {
            BoardSpace? space = board.GetSpace(location, true);
            if (space is not null)
            {
                m_SpacesTraveled.Add(space);
            }
        }

        player.ACTION_SetBoardLocation(m_TargetLocation);
    }

    /// <summary>
    /// Direction -1 demands falling space numbers. The base check comes first, and its reason wins
    /// over one from the path.
    /// </summary>
    public override string? CheckReceived(GameContext gameContext) =>
        base.CheckReceived(gameContext) ?? BoardPathChecks.CheckPath(gameContext, m_PlayerId, m_TraveledBoardLocations, -1, m_NumberOfSpacesToGoBack);

    public override IFeedback CreateFeedback(GameContext gameContext) => BoardActionFeedbacks.GoBack(gameContext, this);

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "Player {0} went back {1} spaces. Path: {2}", m_PlayerId, m_NumberOfSpacesToGoBack, BoardPathChecks.FormatPath(m_SpacesTraveled));
}

/// <summary>
/// Chooses where the party goes: before a new encounter, and when it flees a lost one. The originator draws
/// among the stage's locations not overtaken; fleeing also decides the map phase.
/// </summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class ActionDetermineLocation : BaseAction
{
    const string CHANNEL = "ActionDetermineLocation";

    /// <summary>Why the party goes somewhere. Written as a number.</summary>
    public enum EReason
    {
        /// <summary>
        /// The numbers are part of the serialized action, so changing them would alter the meaning
        /// of stored or received ones.
        /// </summary>
        Fleeing = 0,
        NewEncounter = 1,
    }

    /// <summary>
    /// The originator's random choice, serialized so that other executions set the same location
    /// without drawing.
    /// </summary>
    [JsonProperty("m_LocationId")]
    string? m_LocationId;

    [JsonProperty("m_Reason")]
    EReason m_Reason;

    /// <summary>
    /// Not serialized: each Do takes the previous location and the map phase from the game state it
    /// runs on.
    /// </summary>
    string? m_PreviousLocationId;
    MapPhase m_NewMapPhase = MapPhase.Clear;

    [JsonConstructor]
    ActionDetermineLocation()
    {
    }

    public ActionDetermineLocation(EReason reason)
        : base(EAction.DetermineLocation)
    {
        m_Reason = reason;
    }

    public string? LocationId => m_LocationId;

    public EReason Reason => m_Reason;

    public string? PreviousLocationId => m_PreviousLocationId;

    public MapPhase NewMapPhase => m_NewMapPhase;

    public override EActionAuthority Authority => EActionAuthority.Master;

    public override void Do(GameContext gameContext, bool triggerConsequences)
    {
        Game game = gameContext.GameData;
        // Must be read before the new location is set at the end of Do. It is also the fallback
        // when no location is free.
        m_PreviousLocationId = game.CurrentLocationId;
        // Without a stage the list is empty, so the party stays where it is and the map phase
        // becomes Clear.
        Location[] stageLocations = game.Stage is null ? [] : gameContext.DataStore.GetStageLocations(game.Stage);
        if (triggerConsequences)
        {
            var candidates = new List<Location>(stageLocations.Length);
            foreach (Location l in stageLocations)
            {
                if (!game.IsLocationOvertaken(l.UniqueId))
                {
                    candidates.Add(l);
                }
            }

            if (candidates.Count == 0)
            {
                M.LogWarning(CHANNEL, "Every location of the stage is overtaken; the party stays at " + m_PreviousLocationId);
                m_LocationId = m_PreviousLocationId;
            }
            else
            {
                m_LocationId = candidates[gameContext.Random.Range(0, candidates.Count)].UniqueId;
            }
        }

        // Computed on each execution, not just the originator's. A new encounter resets the phase
        // to Clear.
        m_NewMapPhase = MapPhase.Clear;
        if (m_Reason == EReason.Fleeing)
        {
            int overtaken = game.NumLocationsOvertaken();
            int total = stageLocations.Length;
            // Half is rounded up and a fully overtaken stage is excluded: with 5 locations, 3 or 4
            // overtaken give HalfOvertaken, while 2 or 5 give Clear. With no locations the first
            // test fails, so the phase is Clear as well.
            if (overtaken < total && overtaken >= (int)Math.Ceiling(total * 0.5))
            {
                m_NewMapPhase = MapPhase.HalfOvertaken;
            }
        }

        game.ACTION_SetMapPhase(m_NewMapPhase);
        game.ACTION_SetCurrentLocationId(m_LocationId);
    }

    public override string? CheckReceived(GameContext gameContext)
    {
        string? reason = base.CheckReceived(gameContext);
        if (reason is not null)
        {
            return reason;
        }

        // A number from the message can be read into the enum without being one of its members.
        if (!Enum.IsDefined(m_Reason))
        {
            return "unknown reason";
        }

        string? stage = gameContext.GameData.Stage;
        // A missing location passes because the fallback in Do can store null. Whether the
        // location is overtaken is not tested, since the party may have to stay at such a place.
        if (m_LocationId is not null && stage is not null && !gameContext.DataStore.GetStageLocations(stage).Any(l => l.UniqueId == m_LocationId))
        {
            return "unknown location " + m_LocationId;
        }

        return null;
    }

    public override IFeedback CreateFeedback(GameContext gameContext) => BoardActionFeedbacks.DetermineLocation(gameContext, this);

    public override string ToString() => "Players will go to " + m_LocationId;
}

/// <summary>Checks and text forms of board paths.</summary>
internal static class BoardPathChecks
{
    /// <summary>
    /// A received path must stay in the player's own lane and step by one space in
    /// <paramref name="direction"/> at most <paramref name="maxSteps"/> times. Where it starts is checked
    /// by the move (the token's place) and by the tree check (a walk back starts where its move ended).
    /// </summary>
    public static string? CheckPath(GameContext gameContext, string? playerId, List<BoardLocation>? path, int direction, int maxSteps)
    {
        if (path is null)
        {
            return "no path";
        }

        // The path includes its start, so 4 steps allow 5 entries. Shorter paths pass because a
        // walk can stop early.
        if (path.Count > maxSteps + 1)
        {
            return "path longer than the move";
        }

        Board board = gameContext.DataStore.GetBoard();
        // A player's lane is the board section with the same index as the player.
        int lane = gameContext.GameData.GetGamePlayerIndexForId(playerId);
        for (int i = 0; i < path.Count; i++)
        {
            BoardLocation l = path[i];
            if (l.section != lane || board.GetSpace(l, true) is null)
            {
                return "path leaves the player's lane";
            }

            // With direction -1 the spaces 3, 2, 1 pass, while 3, 1 fails because 2 was expected.
            // The first entry has no predecessor to compare with.
            if (i > 0 && l.space != path[i - 1].space + direction)
            {
                return "path skips spaces";
            }
        }

        // An empty path also ends up here, so callers must handle one without entries.
        return null;
    }

    public static string FormatPath(List<BoardSpace> spaces)
    {
        if (spaces.Count == 0)
        {
            return "[]";
        }

        var sb = new StringBuilder("[");
        for (int i = 0; i < spaces.Count; i++)
        {
            // The separator goes before each entry but the first, which gives the form [a,b,c].
            if (i > 0)
            {
                sb.Append(',');
            }

            sb.Append(spaces[i].id.ToString());
        }

        return sb.Append(']').ToString();
    }
}
