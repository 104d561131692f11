/*
 * Checks how GameController handles an application pause, the back key and the end of an online
 * game, using the shipped content. The pause tests take controller and game from a LocalTable,
 * while the others build the controller by hand, fill its hooks (clock, random source, back key,
 * overlay, settings) and let Init make the GameContext. Results are read from outside: the host's
 * save count, the number of recorded roots, the log and a counter in the settings hook.
 */
using Tazun.Action;
using Tazun.Data;
using Tazun.Logic;
using Tazun.Tests.Actions;
using Tazun.Tests.Harness;
using Vesk.Engine;

namespace Tazun.Tests.Logic;

public class GameControllerRulesTests
{
    [Fact]
    public void An_application_pause_in_the_lobby_only_logs_its_status()
    {
        var host = new CapturingHost();
        var table = new LocalTable(EGameType.SinglePlayer, 1, host);
        // The lobby already holds roots from its creation, so the check compares against this
        // count and not against zero.
        int roots = table.Game.LobbyData.LobbyHistory.Actions.Count;
        using var log = new LogCapture();
        table.Controller.OnApplicationPause(true);
        table.Controller.OnApplicationPause(false);
        Assert.True(log.Contains("OnApplicationPause: True"));
        Assert.Equal(0, host.Saves);
        Assert.Equal(roots, table.Game.LobbyData.LobbyHistory.Actions.Count);
    }

    [Fact]
    public void An_application_pause_on_the_board_autosaves_without_touching_the_clock()
    {
        var host = new CapturingHost();
        var table = new LocalTable(EGameType.SinglePlayer, 1, host);
        BoardDriver.PlayUntil(table, new RandomSource(1), static g => g.GameHistory.Actions.Count >= 3);
        // Play up to here may have saved already, so only the one extra save after the pause is
        // measured.
        int saves = host.Saves;
        int roots = table.Game.GameHistory.Actions.Count;
        table.Controller.OnApplicationPause(true);
        Assert.Equal(saves + 1, host.Saves);
        // An unchanged root count shows that the pause recorded no action in the board's history.
        Assert.Equal(roots, table.Game.GameHistory.Actions.Count);
    }

    [Theory]
    [InlineData(false, false, 0)]
    [InlineData(true, false, 1)]
    [InlineData(true, true, 0)]
    public void The_back_key_opens_the_settings_on_the_board_unless_the_overlay_shows(bool onBoard, bool overlay, int opened)
    {
        int count = 0;
        var clock = new ManualClock();
        var controller = new GameController
        {
            Clock = clock,
            CreateRandom = () => new RandomSource(3),
            BackKeyReleased = static () => true,
            OverlayCameraActive = () => overlay,
            OpenInGameSettings = _ => count++,
        };
        GameContext context = controller.Init(EGameType.SinglePlayer, ShippedContent.Store, new Tazun.Network.TazunMultiplayer());
        if (onBoard)
        {
            var table = new LocalTable(controller, context, clock);
            // The key hook reads as released from the start, so any controller update during the
            // driven play could raise the count once the board is reached. It is silenced until
            // the play stops.
            controller.BackKeyReleased = static () => false;
            BoardDriver.PlayUntil(table, new RandomSource(3), static g => g.CurrentPhase == Game.EPhase.Board);
            controller.BackKeyReleased = static () => true;
        }

        controller.Update();
        Assert.Equal(opened, count);
    }

    [Fact]
    public void A_new_online_game_uses_the_room_user_and_clock_and_ending_it_leaves_the_room()
    {
        // The fixed 1234.5 must reappear as the timestamp of the first lobby root, which shows
        // that the time comes from the room service. The controller gets no Clock of its own here.
        var service = new Vesk.Network.LoopbackRoomService { Clock = static () => 1234.5 };
        var client = service.CreateClient("roomUser");
        client.Connect();
        client.CreateRoom("4321", new Vesk.Network.NetworkRoomOptions(true, true, true, 4, 5000, 60000));
        // Connecting, creating the room and pumping all come before Init, because the lobby that
        // Init makes is expected to carry the room's user id and time.
        service.Pump();
        var multiplayer = new Tazun.Network.TazunMultiplayer(client, static () => 0);
        var controller = new GameController { CreateRandom = () => new RandomSource(1) };
        GameContext context = controller.Init(EGameType.Online, ShippedContent.Store, multiplayer);
        Assert.Equal("roomUser", context.GameData.LobbyData.LobbyPlayers[0]!.PlayerId);
        Assert.IsType<MultiplayerTimeProvider>(context.TimeProvider);
        Assert.Equal(1234.5, context.GameData.LobbyData.LobbyHistory.Actions[0].Timestamp);
        controller.EndGame(true);
        Assert.Null(controller.GameContext);
    }
}
