/*
 * Plays whole games to their end with BoardDriver and checks the outcome. The first test does so
 * over several devices in a DeterminismHarness, wrapped in a HarnessTable that also checks the
 * replay; the second uses a LocalTable whose LogEvent callback collects the reported events. Both
 * read the result from the ActionEndGame in the history.
 */
using Tazun.Action;
using Tazun.Data;
using Tazun.Logic;
using Tazun.Tests.Harness;
using Vesk.Engine;

namespace Tazun.Tests.Actions;

public class WholeGameTests
{
    [Theory]
    [InlineData(2, 1, 0.5f)]
    [InlineData(3, 2, 0.2f)]
    [InlineData(4, 3, 0.9f)]
    public void Originator_peer_and_replay_agree_after_every_root_of_a_whole_board_game(int devices, int seed, float winChance)
    {
        DeterminismHarness h = DeterminismHarness.CreateLobby(
            devices,
            new TazunLogicFactory(),
            seed,
            ShippedContent.Store,
            static host => new ActionCreateLobby(host, EGameType.PlayWithFriends));
        var table = new HarnessTable(h, checkReplay: true);
        Assert.NotNull(h.Master.Game.LobbyData.Stage);

        // The driver has a random source of its own, seeded from the case, so a failing game can
        // be played again.
        BoardDriver.PlayToEnd(table, new RandomSource(seed * 31), winChance);

        Game game = h.Master.Game;
        Assert.True(game.HasGameFinished());
        Assert.Equal(Game.NUM_MAX_PLAYERS, game.Players!.Length);
        Assert.All(h.Devices, d => Assert.True(d.Game.HasGameFinished()));
        var end = (ActionEndGame)game.GameHistory.FindAction(EAction.EndGame, EAction.Undefined)!;
        // A game counts as lost exactly when the overtaken locations reach the number of a stage;
        // below that the end must be a win.
        Assert.Equal(end.Won, game.NumLocationsOvertaken() < Game.NUM_LOCATIONS_PER_STAGE);
        if (end.Won)
        {
            // The winning token stands on the end space on every device, the originator included.
            Assert.Contains(game.Players!, p => ShippedContent.Store.GetBoard().GetSpace(p!.BoardLocation, true)!.type == Tazun.DataStore.EBoardSpaceType.End);
        }
    }

    [Fact]
    public void The_master_reports_the_start_and_the_end_of_a_game()
    {
        var events = new List<(string Name, IReadOnlyList<KeyValuePair<string, object>> Parameters)>();
        // The services are handed over with the table, so the callback is in place for the start
        // event too.
        var services = new GameServices { LogEvent = (name, parameters) => events.Add((name, parameters)) };
        var table = new LocalTable(EGameType.SinglePlayer, 4, services: services);
        BoardDriver.PlayToEnd(table, new RandomSource(4));

        var started = Assert.Single(events, static e => e.Name == "GameStarted");
        Assert.Equal(new KeyValuePair<string, object>("GameMode", "SinglePlayer"), started.Parameters[0]);
        var ended = Assert.Single(events, static e => e.Name == "GameEnded");
        var won = (ActionEndGame)table.Game.GameHistory.FindAction(EAction.EndGame, EAction.Undefined)!;
        Assert.Equal(new KeyValuePair<string, object>("Won", won.Won), ended.Parameters[0]);
        Assert.Equal(new KeyValuePair<string, object>("NumHumans", 1), ended.Parameters[1]);
    }
}
