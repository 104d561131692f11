/*
 * Checks the rules of the board phase by registering actions through a RulesFixture and reading
 * the results from the action objects and the game state. A registered roll holds its move as
 * first consequence, and the move holds what follows from the landing, such as jewel choices, the
 * end of the turn or the end of the game. The tests walk that chain by index and cast, so the
 * order of consequences matters to them. Scripted or seeded random sources pin the outcomes, and
 * the game is started before any roll. One test instead checks the rules against the history of a
 * finished game.
 */
using Tazun.Action;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Logic;
using Vesk.DataStore;
using Vesk.Engine;

namespace Tazun.Tests.Actions;

public class TurnAndMoveTests
{
    [Theory]
    [InlineData(0, new[] { 0, 1, 2, 3 })]
    [InlineData(2, new[] { 2, 3, 0, 1 })]
    [InlineData(3, new[] { 3, 0, 1, 2 })]
    public void The_order_of_play_follows_the_seats_from_the_drawn_start(int a, int[] expected)
    {
        // The scripted value is the seat drawn to begin, and the others follow upwards, wrapping
        // after seat 3. Drawing 2 gives 2, 3, 0, 1, so p2 gets the first turn.
        var fixture = new RulesFixture(new ScriptedRandom(a));
        fixture.Start();
        var order = (ActionDetermineOrderOfPlay)fixture.Game.GameHistory.Actions[0].Consequences[0];

        Assert.Equal(expected, order.OrderOfPlay);
        Assert.Equal(expected, fixture.Game.PlayOrder);
        var start = Assert.IsType<ActionStartTurn>(order.Consequences[0]);
        Assert.Equal("p" + a, start.PlayerId);
        Assert.Equal(ActionStartTurn.EReason.Regular, start.Reason);
        Assert.Equal((int)EPlayerState.RollDice, fixture.Player(a).LogicStateIndex);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void The_guarantee_space_and_the_upgrade_ranges_stay_in_their_bounds(int seed)
    {
        var fixture = new RulesFixture(new RandomSource(seed));
        fixture.Start();
        int min = fixture.Store.GetBoardRiddleByType(EBoardRiddle.UpgradeToken)!.MinimumSpacesTravelled;
        int size = fixture.Board.GetSection(0)!.spaces.Count;

        // InRange includes both ends, so the guarantee space may be any of the eight indexes from
        // the riddle's minimum distance up to seven beyond it.
        Assert.InRange(fixture.Game.TokenUpgradeGuaranteeBoardSpaceIndex, min, min + 7);
        foreach (GamePlayer? p in fixture.Game.Players!)
        {
            // A range may begin no later than the last space but one: in a lane of 50 spaces the
            // highest start is 48. Its end still reads -1 right after the start of the game.
            Assert.InRange(p!.BoardSpaceTokenUpgradeRange.startIndex, min, size - 2);
            Assert.Equal(-1, p.BoardSpaceTokenUpgradeRange.endIndex);
        }
    }

    [Theory]
    [InlineData(ActionStartTurn.EReason.Regular, false, true)]
    [InlineData(ActionStartTurn.EReason.DoubleRoll, true, false)]
    public void A_regular_turn_lifts_the_curse_and_a_repeated_turn_keeps_it(ActionStartTurn.EReason reason, bool stillCursed, bool wasCursed)
    {
        var fixture = new RulesFixture();
        fixture.Player(1).ACTION_SetCursed(true);
        var start = fixture.Register(new ActionStartTurn("p1", reason));
        Assert.Equal(stillCursed, fixture.Player(1).Cursed);
        // WasCursed says that this start lifted a curse, not that the player had one. That is why
        // it is false for the repeated turn, where the player was cursed and stays so.
        Assert.Equal(wasCursed, start.WasCursed);
    }

    [Fact]
    public void A_double_plays_again_once_and_a_double_on_the_repeated_turn_passes_the_turn()
    {
        // Seat 0 starts: at the start of a game the encounter is the only riddle, so every turn ends through it.
        var fixture = new RulesFixture(new ScriptedRandom(0));
        fixture.Start();
        var first = fixture.Register(BoardDriver.Roll("p0", 3, 3));
        Assert.True(first.WillPlayAgain);
        var move = (ActionMove)first.Consequences[0];
        Assert.Equal(6, move.TargetLocation.space);
        // Six steps give seven locations, because the path also counts the space the token leaves
        // from.
        Assert.Equal(7, move.TraveledBoardLocations.Count);

        ActionEndTurn end = _EndEncounter(fixture, "p0");
        Assert.True(end.RepeatedPlayer);
        var again = (ActionStartTurn)end.Consequences[0];
        Assert.Equal(("p0", ActionStartTurn.EReason.DoubleRoll), (again.PlayerId, again.Reason));

        var second = fixture.Register(BoardDriver.Roll("p0", 4, 4));
        // A double earns one repeat only. This turn is already the repeated one, so a second
        // double no longer counts.
        Assert.False(second.WillPlayAgain);
        end = _EndEncounter(fixture, "p0");
        Assert.False(end.RepeatedPlayer);
        Assert.Equal("p1", ((ActionStartTurn)end.Consequences[0]).PlayerId);
        // The repeated turn counts as a turn of its own, so p0 has two although play has passed on
        // only once.
        Assert.Equal(2, fixture.Player(0).Turns);
    }

    [Fact]
    public void The_turn_after_the_last_seat_wraps_to_the_first_and_counts_a_round()
    {
        // Only the encounter riddle can be drawn, so every turn ends through its encounter whatever the tuning.
        TazunDataStore store = TazunDataStore.LoadFromFolder(Tazun.Tests.Model.ShippedContentTests.ContentRoot);
        foreach (BoardRiddle riddle in store.GetRecords<BoardRiddle>(ETazunDataType.BoardRiddle))
        {
            if (riddle.Type != EBoardRiddle.Encounter)
            {
                // The weight is changed on the record itself, so the test loads a store of its
                // own. A weight of zero takes the riddle out of the draw.
                riddle.Weight = 0;
            }
        }

        var fixture = new RulesFixture(new ScriptedRandom(2), store: store);
        fixture.Start();
        string[] expected = ["p2", "p3", "p0", "p1", "p2"];
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(expected[i], fixture.Game.GetCurrentPlayer()!.PlayerId);
            // A round is complete when play returns to the seat that started, not when it wraps
            // from seat 3 to seat 0. With p2 starting, p0 and p1 still play in round 0, and the
            // second turn of p2 opens round 1.
            Assert.Equal(0, fixture.Game.Rounds);
            // The dice differ on purpose: a double would give the same player another turn and
            // break the expected order.
            fixture.Register(BoardDriver.Roll(expected[i], 1, 2));
            _EndEncounter(fixture, expected[i]);
        }

        Assert.Equal(expected[4], fixture.Game.GetCurrentPlayer()!.PlayerId);
        Assert.Equal(1, fixture.Game.Rounds);
    }

    /// <summary>
    /// Finishes the encounter the last roll led to and returns the ActionEndTurn that follows. The
    /// id and mode come from the start action in the history and the location from the game, so the
    /// end matches the running encounter. Every player must have reached BoardPhaseEnded, and the
    /// end of the encounter must have exactly one consequence.
    /// </summary>
    static ActionEndTurn _EndEncounter(RulesFixture fixture, string playerId)
    {
        var start = (ActionStartEncounter)fixture.Game.GameHistory.FindAction(EAction.StartEncounter, EAction.Undefined)!;
        Assert.All(fixture.Game.Players!, p => Assert.Equal((int)EPlayerState.BoardPhaseEnded, p!.LogicStateIndex));
        var end = fixture.Register(new ActionEndEncounter(playerId, start.EncounterId, fixture.Game.CurrentLocationId, start.GameMode, true));
        return Assert.IsType<ActionEndTurn>(Assert.Single(end.Consequences));
    }

    [Theory]
    [InlineData(0, 7, 8, EBoardSpaceType.Regular)]
    [InlineData(45, 12, 5, EBoardSpaceType.End)]
    [InlineData(47, 2, 3, EBoardSpaceType.End)]
    [InlineData(49, 5, 1, EBoardSpaceType.End)]
    [InlineData(10, 0, 1, EBoardSpaceType.Regular)]
    public void The_walk_stops_on_the_end_space(int from, int steps, int pathLength, EBoardSpaceType landing)
    {
        var path = new List<BoardLocation>();
        // Walk fills the list with the start and each space stepped on, and returns the type of
        // the space it stops at. From 45 with 12 steps it stops at 49 after four, which makes five
        // entries. Zero steps, or a start on 49, leave the start alone in the list.
        Assert.Equal(landing, ActionMove.Walk(ShippedContent.Store.GetBoard(), new BoardLocation(1, from), steps, path));
        Assert.Equal(pathLength, path.Count);
        Assert.Equal(new BoardLocation(1, from), path[0]);
        Assert.All(path, l => Assert.Equal(1, l.section));
    }

    [Fact]
    public void A_move_reaching_the_end_early_wins_the_game_and_moves_the_token_on_every_execution()
    {
        var fixture = new RulesFixture(new ScriptedRandom(0));
        fixture.Start();
        fixture.Player(0).ACTION_SetBoardLocation(new BoardLocation(0, 46));
        var roll = fixture.Register(BoardDriver.Roll("p0", 6, 6));
        var move = (ActionMove)roll.Consequences[0];

        Assert.True(move.GameEnd);
        Assert.Equal([46, 47, 48, 49], move.TraveledBoardLocations.Select(static l => l.space));
        var end = Assert.IsType<ActionEndGame>(Assert.Single(move.Consequences));
        Assert.True(end.Won);
        // Count is the value for "no riddle": a move that wins the game gets none.
        Assert.Equal(EBoardRiddle.Count, move.BoardRiddle);
        Assert.True(fixture.Game.HasGameFinished());
        Assert.Equal(new BoardLocation(0, 49), fixture.Player(0).BoardLocation);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void Past_the_guarantee_space_a_player_without_an_upgrade_gets_the_token_upgrade(int seed)
    {
        var fixture = new RulesFixture(new RandomSource(seed));
        fixture.Start();
        for (int i = 0; i < 4; i++)
        {
            // Four advances go once round the four seats, which takes the game out of its first
            // round, where the guarantee does not apply.
            fixture.Game.ACTION_AdvancePlayerTurn();
        }

        GamePlayer current = fixture.Game.GetCurrentPlayer()!;
        int lane = fixture.Game.GetGamePlayerIndexForId(current.PlayerId);
        // Two spaces short, so a roll of 1 and 1 lands exactly on the guarantee space, which
        // already counts. The seat index picks the section, because each seat walks its own lane.
        current.ACTION_SetBoardLocation(new BoardLocation(lane, fixture.Game.TokenUpgradeGuaranteeBoardSpaceIndex - 2));
        var roll = fixture.Register(BoardDriver.Roll(current.PlayerId, 1, 1));
        var move = (ActionMove)roll.Consequences[0];

        Assert.Equal(EBoardRiddle.UpgradeToken, move.BoardRiddle);
        // Every player gets a jewel choice, in seat order, not just the one who landed. The Cast
        // throws if the move has any other kind of consequence.
        Assert.Equal(fixture.Game.Players!.Select(static p => p!.PlayerId), move.Consequences.Cast<ActionDetermineJewelChoices>().Select(static c => c.PlayerId));
        Assert.True(fixture.Game.HasPlayerTriggeredUpgradeToken(current.PlayerId));
        Assert.All(fixture.Game.Players!, p => Assert.Equal((int)EPlayerState.PickJewel, p!.LogicStateIndex));
    }

    [Fact]
    public void In_the_first_round_the_guarantee_never_applies()
    {
        var fixture = new RulesFixture(new ScriptedRandom(0));
        fixture.Start();
        // The token starts on the guarantee space and moves three beyond it, so the position would
        // qualify; only the round keeps the upgrade from being forced.
        fixture.Player(0).ACTION_SetBoardLocation(new BoardLocation(0, fixture.Game.TokenUpgradeGuaranteeBoardSpaceIndex));
        var move = (ActionMove)fixture.Register(BoardDriver.Roll("p0", 1, 2)).Consequences[0];
        Assert.NotEqual(EBoardRiddle.UpgradeToken, move.BoardRiddle);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    public void An_enabled_hunter_and_a_cursed_player_rule_their_riddles_out(int seed)
    {
        var fixture = new RulesFixture(new ScriptedRandom(0));
        fixture.Start();
        fixture.Context.GameData.ACTION_SetKorrowEnabled(true);
        // A running cooldown could keep both riddles away by itself, and the asserts would then
        // hold without the hunter or the curse having any effect.
        fixture.PassCooldowns();
        fixture.Player(0).ACTION_SetCursed(true);
        fixture.Player(0).ACTION_SetBoardLocation(new BoardLocation(0, 20));
        // A second context over the same game and logic, with a seeded source instead of the
        // scripted one, so the riddle draw varies while the setup stays the same. The steps run
        // from 3 to 7 (seed 4 gives 3 + 4), which lands on spaces 23 to 27.
        var ctx = new GameContext(fixture.Game, fixture.Context.GameLogic, null, fixture.Store, new SimulationTimeProvider(), new Tazun.Network.TazunMultiplayer(), new RandomSource(seed));
        var move = new ActionMove("p0", 3 + (seed % 5));
        move.Do(ctx, true);
        Assert.NotEqual(EBoardRiddle.Korrow, move.BoardRiddle);
        Assert.NotEqual(EBoardRiddle.Curse, move.BoardRiddle);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Every_riddle_of_a_whole_game_respected_its_cooldowns_and_counters(int seed)
    {
        var table = new LocalTable(EGameType.SinglePlayer, seed);
        BoardDriver.PlayToEnd(table, new RandomSource(seed + 100), 0.8f);
        TazunDataStore store = ShippedContent.Store;
        var records = store.GetRecords<BoardRiddle>(ETazunDataType.BoardRiddle);

        // Counters rebuilt from the history: moves of anyone (or of the player) since the riddle last occurred.
        var game = new SortedDictionary<EBoardRiddle, int>();
        var perPlayer = new Dictionary<string, SortedDictionary<EBoardRiddle, int>>();
        var turns = new Dictionary<string, int>();
        int moves = 0;
        foreach (BaseAction action in table.Game.GameHistory.Actions.SelectMany(RulesFixture.Flatten))
        {
            if (action is ActionEndTurn endTurn)
            {
                turns[endTurn.PlayerId!] = turns.GetValueOrDefault(endTurn.PlayerId!) + 1;
            }

            if (action is not ActionMove move)
            {
                continue;
            }

            moves++;
            SortedDictionary<EBoardRiddle, int> mine = perPlayer.TryGetValue(move.PlayerId!, out var m) ? m : perPlayer[move.PlayerId!] = [];
            if (move.BoardRiddle != EBoardRiddle.Count)
            {
                // Several records can share a type and the history names only the type, so one
                // record whose conditions all hold is enough. A riddle that has not occurred yet
                // has no counter and reads as int.MaxValue, which meets any cooldown.
                BoardRiddle[] ofType = [.. records.Where(r => r.Type == move.BoardRiddle)];
                Assert.True(ofType.Any(r =>
                    move.TargetLocation.space >= r.MinimumSpacesTravelled
                    && turns.Values.Sum() >= r.InitialGameTurnCooldown
                    && game.GetValueOrDefault(r.Type, int.MaxValue) >= r.ConsecutiveGameTurnCooldown
                    && mine.GetValueOrDefault(r.Type, int.MaxValue) >= r.ConsecutivePlayerTurnCooldown),
                    "riddle " + move.BoardRiddle + " broke its cooldowns: " + move);
            }

            // Advanced after the check, so a move does not count itself. With a cooldown of 2 and
            // the riddle on move 5, move 6 sees 0, move 7 sees 1, and move 8 is the first that may
            // have it again.
            _Advance(game, move.BoardRiddle);
            _Advance(mine, move.BoardRiddle);
        }

        Assert.True(moves > 10);
        // The rebuilt counters are sorted by riddle, so the game's own must come in the same
        // order. Count becomes a key like the others once a move ends without a riddle.
        Assert.Equal(game.Select(static kv => kv.Key + "=" + kv.Value), table.Game.RiddleCounters.Select(static kv => kv.Key + "=" + kv.Value));
    }

    static void _Advance(SortedDictionary<EBoardRiddle, int> counters, EBoardRiddle riddle)
    {
        // The keys are copied first, because writing to a SortedDictionary breaks a running
        // enumeration of it.
        foreach (EBoardRiddle key in counters.Keys.ToList())
        {
            counters[key]++;
        }

        // Set after the loop: set before it, the riddle that just occurred would read 1 instead of
        // 0.
        counters[riddle] = 0;
    }

    [Theory]
    [InlineData(10, 7, 3, 8)]
    [InlineData(2, 7, 0, 3)]
    [InlineData(49, 4, 49, 1)]
    public void Going_back_walks_the_lane_back_and_never_leaves_the_end_space(int from, int back, int to, int pathLength)
    {
        var fixture = new RulesFixture(new ScriptedRandom(0));
        fixture.Start();
        fixture.Player(0).ACTION_SetBoardLocation(new BoardLocation(0, from));
        var goBack = fixture.Register(new ActionGoBack("p0", back));
        // Going back stops at space 0, so 7 back from 2 walks 2, 1, 0. A token on the end space
        // stays there, and its path is that one space.
        Assert.Equal(new BoardLocation(0, to), fixture.Player(0).BoardLocation);
        Assert.Equal(pathLength, goBack.TraveledBoardLocations.Count);
        Assert.IsType<ActionEndTurn>(Assert.Single(goBack.Consequences));
    }

    [Fact]
    public void Going_back_by_the_length_of_the_move_returns_to_where_the_move_started()
    {
        var fixture = new RulesFixture(new ScriptedRandom(0));
        fixture.Start();
        fixture.Player(0).ACTION_SetBoardLocation(new BoardLocation(0, 12));
        var move = fixture.Register(new ActionMove("p0", 7));
        Assert.Equal(19, fixture.Player(0).BoardLocation.space);
        // The path holds eight locations for seven steps, so one is taken off to get the distance.
        fixture.Register(new ActionGoBack("p0", move.TraveledBoardLocations.Count - 1));
        Assert.Equal(12, fixture.Player(0).BoardLocation.space);
    }
}

public class RiddleFallbackTests
{
    [Fact]
    public void A_landing_with_no_riddle_left_ends_the_turn_with_a_warning()
    {
        // Content without the always-available encounter riddle: at the start of a game every other riddle is cooling down.
        ContentPack pack = ContentPack.ReadFolder(Path.Combine(Tazun.Tests.Model.ShippedContentTests.ContentRoot, TazunDataStore.BUNDLE_FOLDER));
        MetadataCollection riddles = pack.Collections.First(static c => c.CollectionType == nameof(ETazunDataType.BoardRiddle));
        // The pack must be thinned before the store is built from it and loaded.
        riddles.SetCollection([.. riddles.Collection.Where(static r => ((BoardRiddle)r).Type != EBoardRiddle.Encounter)]);
        var store = new TazunDataStore(pack);
        store.Load();

        var fixture = new RulesFixture(new ScriptedRandom(0));
        // The fixture's context keeps its own store, so the start and the roll are registered
        // through the logic with this context instead of through fixture.Register.
        var context = new GameContext(fixture.Game, fixture.Context.GameLogic, null, store, new SimulationTimeProvider(), new Tazun.Network.TazunMultiplayer(), new ScriptedRandom(0));
        fixture.Context.GameLogic!.RegisterAction(context, new ActionStartGame(), true);
        using var log = new Tazun.Tests.Harness.LogCapture();
        var roll = BoardDriver.Roll("p0", 1, 2);
        fixture.Context.GameLogic.RegisterAction(context, roll, true);

        var move = (ActionMove)roll.Consequences[0];
        Assert.Equal(EBoardRiddle.Count, move.BoardRiddle);
        Assert.IsType<ActionEndTurn>(Assert.Single(move.Consequences));
        Assert.True(log.Contains("No board riddle is available"));
        Assert.Equal("p1", fixture.Game.GetCurrentPlayer()!.PlayerId);
    }
}
