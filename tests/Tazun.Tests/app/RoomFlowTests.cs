/*
 * Follows a join from AppController.JoinGame, or from a start-up parameter, through the root's
 * tasks to the room, and also covers the invitations going out. Rooms live in the kit's in-process
 * service, where a second client plays the friend; its messages move only when it is pumped, so
 * the tests advance through _Frames. RecordingMenus notes the popups and screens as a list of
 * events, which the tests compare to check what the player sees and in which order.
 */
using Tazun.App;
using Tazun.Data;
using Tazun.Logic;
using Tazun.Network;
using Vesk.Network;
using Vesk.Platforms;

namespace Tazun.Tests.App;

/// <summary>The application root's joins by invite and by start-up parameter, and the invitations, with the room tasks the root is built with.</summary>
[Collection(AppShellCollection.NAME)]
public sealed class RoomFlowTests : IDisposable
{
    readonly AppShellKit m_Kit = new();
    readonly RecordingMenus m_Menus = new();

    public void Dispose() => m_Kit.Dispose();

    /// <summary>Frames with the in-process room service delivering before each.</summary>
    void _Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            // Pumping comes first so that a reply already waiting can be handled in the same
            // frame.
            m_Kit.Rooms.Pump();
            m_Kit.Frame();
        }
    }

    /// <summary>
    /// Without a setup of its own a test gets the kit's setup with the recording menus, and so can
    /// check m_Menus.Events.
    /// </summary>
    AppController _StartAtTheTitle(AppSetup? setup = null)
    {
        AppController root = m_Kit.Start(setup ?? m_Kit.Setup(m_Menus));
        _Frames(3);
        return root;
    }

    /// <summary>A friend's device with a friends' room open under <paramref name="code"/>.</summary>
    LoopbackMultiplayerController _FriendsRoom(string code)
    {
        LoopbackMultiplayerController friend = m_Kit.Rooms.CreateClient("friend");
        friend.Connect();
        friend.CreateRoom(code, MultiplayerRoomOptions.FriendsRoom());
        // Connecting and creating the room are only requests until the service is pumped, so the
        // room is made to exist here, before the caller goes on.
        m_Kit.Rooms.Pump();
        return friend;
    }

    [Fact]
    public void An_invite_joins_the_friends_room_behind_the_lobby_and_a_wrong_code_ends_the_game_with_its_error_and_leaves_the_app_usable()
    {
        _FriendsRoom("4242");
        AppController root = _StartAtTheTitle();

        AppController.JoinGame("4243");
        // The game exists as soon as the join is asked for, before any frame has run; a failed
        // join has to take it down again.
        Assert.NotNull(root.GameController);
        _Frames(10);
        Assert.Null(root.GameController);
        Assert.Contains("alert Popups/Text/Error/GameDoesNotExist", m_Menus.Events);
        Assert.False(root.Multiplayer.Controller.IsInRoom());
        // The task queue must be empty after the failure, since the second join below runs on the
        // same root.
        Assert.True(root.AppTaskController.IsFinished());

        AppController.JoinGame("4242");
        _Frames(10);
        Assert.True(m_Kit.Log.Contains("[VQA] [VQA: JOINED A LOBBY]"));
        GameContext context = Assert.IsType<GameContext>(root.GameController?.GameContext);
        Assert.Equal(EGameType.PlayWithFriends, context.GameData.GameType);
        Assert.False(root.Multiplayer.IsLocal);
        Assert.Equal("4242", root.Multiplayer.Controller.GetRoomName());
        // The friend who opened the room comes before the player who joined it.
        Assert.Equal(["friend", "test_user"], root.Multiplayer.Controller.GetRoomPlayers().Select(static p => p.UserId));

        // Leaving the game leaves the room.
        root.EndGame(true);
        _Frames(2);
        Assert.False(root.Multiplayer.Controller.IsInRoom());
    }

    [Fact]
    public void Until_the_screens_exist_the_placeholder_title_says_why_a_join_failed_on_its_status_line()
    {
        var placeholder = new PlaceholderFrontEnd();
        AppController root = _StartAtTheTitle(m_Kit.Setup(placeholder));
        _Frames(5);
        Assert.Equal(MenuNames.TitleScreen, placeholder.GetCurrentMenu()?.name);

        AppController.JoinGame("4243");
        _Frames(10);
        Assert.Null(root.GameController);
        Assert.Equal("That room code does not exist.", placeholder.Status);
    }

    [Fact]
    public void A_lobby_start_up_parameter_reaches_the_room_once_the_title_lets_invites_through()
    {
        _FriendsRoom("4242");
        m_Kit.Platform.Parameters = "+lobby 4242";
        AppController root = _StartAtTheTitle();
        _Frames(10);
        Assert.Null(root.GameController);
        // The parameter is still with the platform, so it has not been popped while invites are
        // held back and is not lost by waiting.
        Assert.Equal("+lobby 4242", m_Kit.Platform.Parameters);

        // This switch is all that changes between the frames without a join and those with one.
        root.PollInvites = true;
        _Frames(10);
        Assert.Equal("4242", root.Multiplayer.Controller.GetRoomName());
        Assert.NotNull(root.GameController);
    }

    [Fact]
    public void With_the_room_service_away_the_invite_join_gives_up_after_the_connection_wait_and_the_app_goes_on()
    {
        AppSetup setup = m_Kit.Setup(m_Menus);
        setup.CreateMultiplayer = static () => new TazunMultiplayer(new SilentController { Connected = false }, static () => 0);
        AppController root = _StartAtTheTitle(setup);

        AppController.JoinGame("4242");
        int frames = 0;
        // The cap ends the loop if the join never gives up, and the range check below then fails
        // instead of the test hanging.
        while (root.GameController is not null && frames < 2000)
        {
            _Frames(1);
            frames++;
        }

        // The connection wait is 15 s of frames; then the join is refused at once.
        Assert.InRange(frames, 15 * 60, 15 * 60 + 5);
        Assert.Contains("alert Popups/Text/Error/Unknown", m_Menus.Events);
        Assert.True(m_Kit.Log.Contains("[MultiplayerJoinFriendGameTask] IMultiplayerController.JoinRoom returned false"));

        // Clearing the list makes sure that the menu event checked below comes from the new task,
        // which shows that the queue still runs.
        m_Menus.Events.Clear();
        root.AppTaskController.Append(new ShowMainMenuTask());
        _Frames(2);
        Assert.Contains("show " + MenuNames.MainMenu, m_Menus.Events);
    }

    [Theory]
    [InlineData("4242", true)]
    [InlineData("4243", false)]
    public void A_room_request_under_the_loading_popup_keeps_it_up_until_the_request_ended(string code, bool joins)
    {
        _FriendsRoom("4242");
        AppController root = _StartAtTheTitle();
        _Frames(5);
        m_Menus.Events.Clear();
        var join = new MultiplayerJoinFriendGameTask(root.Multiplayer.Controller, code);
        // The result goes into the same list as the menu events, so one comparison can prove that
        // the popup closes after the request has ended, whether it joined or not.
        join.EndResults += (_, args) => m_Menus.Events.Add("joined " + ((MultiplayerPrivateMatchmakingArgs)args!).JoinedGame);
        root.AppTaskController.Append(new WithLoadingPopupTask(join));
        _Frames(1);
        // After one frame the popup is up and no result has arrived yet, so it was shown before
        // the request finished.
        Assert.Equal(["create " + MenuNames.LoadingPopup + " [frontend]", "show " + MenuNames.LoadingPopup], m_Menus.Events);

        _Frames(5);
        Assert.Equal(["create " + MenuNames.LoadingPopup + " [frontend]", "show " + MenuNames.LoadingPopup, "joined " + joins, "close " + MenuNames.LoadingPopup], m_Menus.Events);
        Assert.True(root.AppTaskController.IsFinished());
    }

    [Fact]
    public void Inviting_a_friend_hands_the_lobby_parameter_to_the_platform_and_the_invitation_text_goes_to_its_share_facility()
    {
        AppController root = _StartAtTheTitle();
        root.AppTaskController.Append(new InviteFriendTask("friend_7", "4242"));
        // This room name is not a four-digit code, so no invite may go out for it; the list
        // checked below holds friend_7 alone.
        root.AppTaskController.Append(new InviteFriendTask("friend_8", "loopback-1"));
        root.AppTaskController.Append(new ShowInviteFriendsPopupTask("4242"));
        _Frames(4);

        Assert.Equal([("friend_7", "+lobby 4242")], m_Kit.Platform.Invites);
        Assert.Equal(["Join my game! Room code: 4242"], m_Kit.Platform.Shared);
        Assert.True(m_Kit.Log.Contains("[AppController] Shared: Join my game! Room code: 4242"));
    }

    [Fact]
    public void Every_failure_code_a_join_can_end_with_has_its_error_text()
    {
        var terms = Newtonsoft.Json.Linq.JObject.Parse(File.ReadAllText(Path.Combine(m_Kit.ContentRoot, "text", "en.json")));
        // Walking the enum itself means that a newly added error code fails here until a text
        // exists for it.
        foreach (IMultiplayerController.EErrorCode code in Enum.GetValues<IMultiplayerController.EErrorCode>())
        {
            // A missing key gives null, which fails the pattern just as a value that is not a
            // string does.
            Assert.True(terms["Popups/Text/Error/" + code] is { Type: Newtonsoft.Json.Linq.JTokenType.String }, "no text for " + code);
        }
    }

    [Fact]
    public void The_desktop_shares_an_invitation_through_its_clipboard_and_says_so_when_it_cannot_reach_one()
    {
        var copied = new List<string>();
        var desktop = new Tazun.Platforms.TazunStandalonePlatform(m_Kit.Data.File("settings")) { Clipboard = new DesktopClipboard(copied.Add) };
        Assert.True(desktop.ShareText("Join my game! Room code: 4242"));
        Assert.Equal(["Join my game! Room code: 4242"], copied);

        // A clipboard without a copy action stands for a desktop where none can be reached.
        // Sharing then returns false, but the text is kept in LastText.
        var noClipboard = new DesktopClipboard(null);
        desktop.Clipboard = noClipboard;
        Assert.False(desktop.ShareText("Join my game! Room code: 5151"));
        Assert.Equal("Join my game! Room code: 5151", noClipboard.LastText);
    }
}
