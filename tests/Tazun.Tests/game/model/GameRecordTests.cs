/*
 * Checks the state a game keeps about its turns, riddles, seats, lobby and statistics. Tests
 * change that state through the ACTION_ and SIM_ methods or by registering actions, then read it
 * back through the getters. Contexts.BoardGame supplies a game whose seats follow the order of the
 * ids given, so seat index 0 is the first id.
 */
using Tazun.Action;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Tests.Harness;

namespace Tazun.Tests.Model;

public class GameRecordTests
{
    [Fact]
    public void A_fresh_game_starts_in_the_lobby_with_nothing_decided()
    {
        var game = new Game();

        Assert.Equal(Game.EPhase.Lobby, game.CurrentPhase);
        // Unset values have their own markers: -1 for the indexes and EBoardRiddle.Count for the
        // last riddle. With the index at -1 there is no current player, so the getter answers
        // null.
        Assert.Equal(-1, game.CurrentPlayerOrderIndex);
        Assert.Null(game.GetCurrentPlayer());
        Assert.Equal(EBoardRiddle.Count, game.LastBoardRiddle);
        Assert.Equal(-1, game.TokenUpgradeGuaranteeBoardSpaceIndex);
        Assert.Equal(4, game.LobbyData.LobbyPlayers.Length);
        Assert.All(game.LobbyData.LobbyPlayers, Assert.Null);
        Assert.False(game.HasGameFinished());
        Assert.Null(game.GetGamePlayerFromIdx(0));
    }

    /// <summary>
    /// A round is counted whenever the index arrives at 0: from 3 by wrapping, and also from -1,
    /// before anyone has had a turn. Moving from 1 to 2 counts none.
    /// </summary>
    [Theory]
    [InlineData(3, 0, 1)]
    [InlineData(-1, 0, 1)]
    [InlineData(1, 2, 0)]
    public void Advancing_the_turn_wraps_and_counts_rounds(int from, int expectedIndex, int expectedRounds)
    {
        Game game = Contexts.BoardGame("A", "B", "C", "D");
        // The list maps a place in the order to a seat index, so place 0 is seat 2 and place 2 is
        // seat 3.
        game.ACTION_SetPlayOrder([2, 0, 3, 1]);
        game.ACTION_SetCurrentPlayOrderIndex(from);

        game.ACTION_AdvancePlayerTurn();

        Assert.Equal((expectedIndex, expectedRounds), (game.CurrentPlayerOrderIndex, game.Rounds));
        Assert.Same(game.GetGamePlayerFromIdx(new[] { 2, 0, 3, 1 }[expectedIndex]), game.GetCurrentPlayer());
        Assert.Equal(expectedIndex, game.GetPlayOrderIndexForPlayer(game.GetCurrentPlayer()!.PlayerId));
    }

    [Fact]
    public void Riddle_counters_count_moves_since_each_riddle_was_met()
    {
        Game game = Contexts.BoardGame("A");
        GamePlayer player = game.GetGamePlayerFromIdx(0)!;
        // After these three moves Curse lies two back, Encounter one and Count none. Count marks
        // "no riddle yet" in a new game, but setting it still ages the others.
        foreach (EBoardRiddle riddle in new[] { EBoardRiddle.Curse, EBoardRiddle.Encounter, EBoardRiddle.Count })
        {
            game.ACTION_SetLastBoardRiddle(riddle);
            player.ACTION_SetLastBoardRiddle(riddle);
        }

        foreach (Func<EBoardRiddle, int> counter in new Func<EBoardRiddle, int>[] { game.GetRiddleLastPlayedCounter, player.GetRiddleLastPlayedCounter })
        {
            Assert.Equal(2, counter(EBoardRiddle.Curse));
            Assert.Equal(1, counter(EBoardRiddle.Encounter));
            Assert.Equal(0, counter(EBoardRiddle.Count));
            // A riddle never met answers int.MaxValue, so it ranks as longer ago than those that
            // were met.
            Assert.Equal(2147483647, counter(EBoardRiddle.GoBack));
        }

        Assert.Equal(EBoardRiddle.Count, game.LastBoardRiddle);
    }

    [Theory]
    [InlineData(3, 6)]
    [InlineData(4, 0)]
    [InlineData(1, 2)]
    public void Jewels_seen_are_forgotten_once_eight_are_kept(int times, int expected)
    {
        GamePlayer player = Contexts.BoardGame("A").GetGamePlayerFromIdx(0)!;
        for (int i = 0; i < times; i++)
        {
            // The ids are new on each pass (j0 and j1, then j2 and j3), so the count grows by two.
            // The fourth pass reaches eight and empties the list, including the two just added.
            player.ACTION_MarkJewelsSeen(["j" + (2 * i), "j" + (2 * i + 1)]);
        }

        Assert.Equal(expected, player.JewelsSeen.Count);
    }

    [Fact]
    public void The_game_is_finished_while_the_newest_root_holds_its_end()
    {
        Game game = Contexts.BoardGame("A");
        // EndGame sits two levels below the root, so the search must go through nested actions and
        // not stop at direct children.
        game.RegisterAction(new ProbeAction(EAction.Move, "A", 1, new ProbeAction(EAction.GoBack, "A", 2, new ProbeRootAction(EAction.EndGame, 3))));
        Assert.True(game.HasGameFinished());

        // The earlier root still holds its EndGame, yet the answer turns false: the result is
        // worked out from the newest root and not remembered.
        game.RegisterAction(new ProbeRootAction(EAction.StartTurn, 4));
        Assert.False(game.HasGameFinished());
    }

    [Fact]
    public void Lobby_availability_ignores_free_slots()
    {
        var lobby = new Lobby();
        var seat = new LobbyPlayer("A", EPlayerType.Human, "Ann", "A");
        seat.ACTION_SetToken("t1");
        seat.ACTION_SetCharacter("c1");
        // Only slot 2 is filled, so the availability checks must pass over null slots. The index
        // found is the slot itself, not a position among the seated players.
        lobby.SetLobbyPlayer(seat, 2);

        Assert.False(lobby.IsTokenAvailable("t1"));
        Assert.True(lobby.IsTokenAvailable("t2"));
        Assert.False(lobby.IsCharacterAvailable("c1"));
        Assert.True(lobby.IsCharacterAvailable("c9"));
        Assert.Equal(2, lobby.GetLobbyPlayerIndexForId("A"));
        Assert.Equal(-1, lobby.GetLobbyPlayerIndexForId("B"));
    }

    [Fact]
    public void A_seat_copied_from_the_lobby_keeps_identity_and_starts_afresh()
    {
        var seat = new LobbyPlayer("A", EPlayerType.AI, "Bot", null);
        seat.ACTION_SetAIPersona(EPersona.TeamPlayer);
        seat.ACTION_SetToken("t");
        seat.ACTION_SetAITakeover(true);
        // The logic state is the value that must not be carried over: the seat has 2, while both
        // players below start at 0.
        seat.ACTION_SetLogicState(2);

        var player = new GamePlayer(seat);
        var copy = new GamePlayer(player);

        foreach (GamePlayer p in new[] { player, copy })
        {
            Assert.Equal(("A", "Bot", EPlayerType.AI, EPersona.TeamPlayer, "t", true, 0), (p.PlayerId, p.PlayerName, p.PlayerType, p.AIPersona, p.TokenId, p.AITakeover, p.LogicStateIndex));
            // Reading the flag also clears it. A new player starts with it raised, so the first
            // call answers true and the second false.
            Assert.True(p.CheckAndClearLogicStateChanged());
            Assert.False(p.CheckAndClearLogicStateChanged());
        }
    }

    [Fact]
    public void Simulation_end_collects_every_seat_statistics_in_seat_order()
    {
        Game game = Contexts.BoardGame("A", "B");
        game.GetGamePlayerFromIdx(1)!.SIM_ReportSpaceLanding(EBoardRiddle.Curse);
        game.SIM_ReportDangerSpawned(EDangerModifierType.Golden);
        // A null modifier counts as a danger spawned but not as a modifier applied, hence 2 and 1
        // below.
        game.SIM_ReportDangerSpawned(null);

        // The seats' statistics are collected into the game's at this call, so landings have to be
        // reported before it.
        game.SIM_SetGameEnded(true);

        Assert.Equal(1, game.SimulationStats.GamesWon);
        Assert.Equal(1, game.SimulationStats.PlayerSimulationStats[1].TimesRiddlePlayed[(int)EBoardRiddle.Curse]);
        Assert.Equal((2, 1, 1), (game.SimulationStats.DangersSpawned, game.SimulationStats.DangerModifiersApplied, game.SimulationStats.TimesModifierSpawned[(int)EDangerModifierType.Golden]));
        Assert.Throws<ArgumentException>(() => new EnumIndexedAttribute(typeof(int), 1));
    }
}
