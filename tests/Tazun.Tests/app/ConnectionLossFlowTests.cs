using Tazun.App;
using Tazun.Logic;
using Tazun.Network;
using Tazun.RoomService.Protocol;
using Vesk.Network;

namespace Tazun.Tests.App;

/// <summary>
/// An online player whose connection goes during a friends' game: the reconnect popup while the device
/// reconnects by itself, the connection-failed popup when the service stays away, Resume and Quit.
/// </summary>
[Collection(AppShellCollection.NAME)]
public sealed class ConnectionLossFlowTests : IDisposable
{
    const string RECONNECT = "alert The connection was lost. Reconnecting...";
    const string FAILED = "query " + ConnectionLossFlow.TEXT_TRY_AGAIN_LATER;
    const string CONFIRM_QUIT = "query " + ConnectionLossFlow.TEXT_CONFIRM_QUIT;

    readonly AppShellKit m_Kit = new();
    readonly RecordingMenus m_Menus = new();
    double m_Now;

    public void Dispose() => m_Kit.Dispose();

    void _Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            m_Now += AppShellKit.DT;
            m_Kit.Rooms.Pump();
            m_Kit.Frame();
        }
    }

    /// <summary>This device opens friends' room "4242" and is in its lobby with a friend's bare client.</summary>
    (AppController Root, LoopbackMultiplayerController Client) _InAFriendsGame()
    {
        AppSetup setup = m_Kit.Setup(m_Menus);
        setup.CreateMultiplayer = () => new TazunMultiplayer(m_Kit.Rooms.CreateClient("test_user"), () => m_Now);
        AppController root = m_Kit.Start(setup);
        _Frames(3);
        root.CreateGame(Tazun.Data.EGameType.PlayWithFriends, null);
        root.AppTaskController.Append(new MultiplayerCreateFriendGameTask(root.Multiplayer.Controller, static () => "4242"));
        _Frames(10);
        LoopbackMultiplayerController friend = m_Kit.Rooms.CreateClient("friend");
        friend.Connect();
        friend.JoinRoom("4242");
        _Frames(5);
        Assert.Equal("4242", root.Multiplayer.Controller.GetRoomName());
        Assert.Equal("4242", root.GameController?.GameContext?.GameData.RoomName);
        Assert.Equal(2, root.Multiplayer.Controller.GetRoomPlayers().Length);
        m_Menus.Events.Clear();
        return (root, m_Kit.Rooms.Clients.Single(static c => c.UserId == "test_user"));
    }

    RecordingMenus.Screen _Top() => Assert.IsAssignableFrom<RecordingMenus.Screen>(m_Menus.GetCurrentMenu());

    [Fact]
    public void A_lost_connection_shows_the_reconnect_popup_then_the_failed_popup_while_the_service_stays_away_and_resume_gets_back_into_the_room()
    {
        (AppController root, LoopbackMultiplayerController client) = _InAFriendsGame();
        GameContext game = root.GameController!.GameContext!;

        m_Kit.Rooms.Unreachable = true;
        m_Kit.Rooms.DropConnection(client);
        _Frames(5);
        Assert.Equal([RECONNECT, "show Alert"], m_Menus.Events);
        Assert.True(root.ConnectionLossFlow!.ShowingReconnect);

        // The device keeps trying about once a second behind the popup, and every failed try leaves it up.
        int before = m_Kit.Rooms.ConnectAttempts;
        _Frames(5 * 60);
        Assert.InRange(m_Kit.Rooms.ConnectAttempts - before, 4, 6);
        Assert.Equal([RECONNECT, "show Alert"], m_Menus.Events);

        _Frames((int)(ConnectionLossFlow.GIVE_UP_SECONDS * 60));
        Assert.Equal([RECONNECT, "show Alert", FAILED, "show Query", "close Alert"], m_Menus.Events);
        Assert.True(root.Multiplayer.ReconnectSuspended);

        // Behind the failed popup nothing is tried until the player says so.
        before = m_Kit.Rooms.ConnectAttempts;
        _Frames(5 * 60);
        Assert.Equal(before, m_Kit.Rooms.ConnectAttempts);

        m_Kit.Rooms.Unreachable = false;
        m_Menus.Events.Clear();
        _Top().Right!(_Top());
        _Frames(10);
        // The room comes back within the frame; the failed popup goes by its close task just after.
        Assert.Equal([RECONNECT, "show Alert", "close Alert", "close Query"], m_Menus.Events);
        Assert.Equal("4242", root.Multiplayer.Controller.GetRoomName());
        Assert.Same(game, root.GameController?.GameContext);
        Assert.False(root.Multiplayer.ReconnectSuspended);
        Assert.Null(root.ConnectionLossFlow!.ActiveConnectionPopup);
    }

    [Fact]
    public void Quit_asks_first_no_keeps_the_popup_and_quit_leaves_the_game_for_the_main_menu()
    {
        (AppController root, LoopbackMultiplayerController client) = _InAFriendsGame();
        m_Kit.Rooms.Unreachable = true;
        m_Kit.Rooms.DropConnection(client);
        _Frames(5);
        RecordingMenus.Screen reconnect = _Top();

        reconnect.Left!(reconnect);
        _Frames(2);
        Assert.Equal([RECONNECT, "show Alert", CONFIRM_QUIT, "show Query"], m_Menus.Events);
        RecordingMenus.Screen dialog = _Top();
        dialog.Right!(dialog);
        _Frames(2);
        Assert.Equal("close Query", m_Menus.Events[^1]);
        Assert.Same(reconnect, _Top());
        Assert.NotNull(root.GameController);

        reconnect.Left!(reconnect);
        _Frames(2);
        dialog = _Top();
        dialog.Left!(dialog);
        _Frames(30);
        Assert.Null(root.GameController);
        Assert.Contains("close Alert", m_Menus.Events);
        Assert.Contains("show " + MenuNames.MainMenu, m_Menus.Events);
        Assert.DoesNotContain(FAILED, m_Menus.Events);
        Assert.False(root.Multiplayer.ReconnectSuspended);
    }

    [Theory]
    // A disconnect the service or this device asked for goes straight to the failed popup, replacing the reconnect one.
    [InlineData(ERoomDisconnectCause.DisconnectByOperationLimit, new[] { RECONNECT, "show Alert", FAILED, "show Query", "close Alert" })]
    [InlineData(ERoomDisconnectCause.DisconnectByDisconnectMessage, new[] { RECONNECT, "show Alert", FAILED, "show Query", "close Alert" })]
    // Any other cause leaves the popup that is up alone.
    [InlineData(ERoomDisconnectCause.ServerTimeout, new[] { RECONNECT, "show Alert" })]
    [InlineData(ERoomDisconnectCause.ExceptionOnConnect, new[] { RECONNECT, "show Alert" })]
    public void A_second_disconnect_while_the_reconnect_popup_is_up(ERoomDisconnectCause cause, string[] expected)
    {
        (AppController root, LoopbackMultiplayerController client) = _InAFriendsGame();
        m_Kit.Rooms.Unreachable = true;
        m_Kit.Rooms.DropConnection(client);
        _Frames(3);
        AppGameHost host = new(root);
        host.OnConnectionLost(root.GameController!.GameContext!, cause);
        _Frames(3);
        Assert.Equal(expected, m_Menus.Events);
    }
}
