/*
 * Checks the room tasks that create, join, find and leave a room, and the room codes they use.
 * RoomTaskRig joins a loopback service to a task runner: a frame pumps the service, then updates
 * the runner, and Run repeats frames until a task reports its end arguments. Where a test needs a
 * wait without an answer, SilentController stands in for the service client, so that the time-out
 * or a dropped connection has to end the task. Rooms a test takes as given are made straight on
 * the clients through InRoom, without a task.
 */
using Tazun.App;
using Tazun.RoomService.Protocol;
using Tazun.Tests.Harness;
using Vesk.Network;
using EError = Vesk.Network.IMultiplayerController.EErrorCode;

namespace Tazun.Tests.App;

/// <summary>Devices on an in-process room service, and an app task runner stepped frame by frame as the root steps it.</summary>
sealed class RoomTaskRig
{
    /// <summary>
    /// Sixty frames make one second of task time, so Run's default limit of 120 frames is two
    /// seconds.
    /// </summary>
    public const float DT = 1f / 60f;

    public LoopbackRoomService Service { get; } = new();

    public AppTaskController Runner { get; } = new(new AppTaskHistory());

    /// <summary>The frames run so far.</summary>
    public int FrameCount { get; private set; }

    /// <summary>
    /// With connect true the service is pumped before returning, so the client is ready for
    /// requests. With false it stays offline, which the refusal test relies on. The pump also
    /// delivers whatever waits for other clients.
    /// </summary>
    public LoopbackMultiplayerController Device(string userId, bool connect = true)
    {
        LoopbackMultiplayerController client = Service.CreateClient(userId);
        if (connect)
        {
            client.Connect();
            Service.Pump();
        }

        return client;
    }

    /// <summary>A device already in a room of that name.</summary>
    public LoopbackMultiplayerController InRoom(string userId, string room, NetworkRoomOptions? options = null)
    {
        LoopbackMultiplayerController client = Device(userId);
        // A client that already has a room asks for nothing; the check at the end then decides
        // whether it is the right one.
        if (client.GetRoomName() is null)
        {
            // The first caller for a name opens the room and later ones join it, so options count
            // just for the first. Four calls with "5678" give one room with four members.
            if (Service.RoomNames.Contains(room))
            {
                Assert.True(client.JoinRoom(room));
            }
            else
            {
                Assert.True(client.CreateRoom(room, options ?? MultiplayerRoomOptions.FriendsRoom()));
            }
        }

        // The pump has to come before the check, as the outcome of the request is delivered by it.
        Service.Pump();
        Assert.Equal(room, client.GetRoomName());
        return client;
    }

    /// <summary>One frame: the room service delivers (unless held back), then the runner steps.</summary>
    public void Frame(bool deliver = true)
    {
        // With deliver false the runner still steps, but answers stay in the service: a way to see
        // a task in the middle of its wait.
        if (deliver)
        {
            Service.Pump();
        }

        Runner.Update(DT);
        FrameCount++;
    }

    /// <summary>Appends the task and runs frames until its end notification; the arguments it ended with.</summary>
    public EventArgs? Run(IAppTask task, int maxFrames = 120, bool deliver = true)
    {
        // A flag of its own is needed because a task may end with null arguments, which result
        // alone could not tell from not having ended.
        bool ended = false;
        EventArgs? result = null;
        task.EndResults += (_, args) =>
        {
            ended = true;
            result = args;
        };
        // The handler is in place before the append, so a task that ends on its first update is
        // not missed.
        Runner.Append(task);
        for (int i = 0; i < maxFrames && !ended; i++)
        {
            Frame(deliver);
        }

        // Running out of frames fails here, so a caller that gets a value back knows the task has
        // ended.
        Assert.True(ended, task.GetType().Name + " did not end within " + maxFrames + " frames");
        return result;
    }
}

/// <summary>A controller that takes every request and never answers: only a lost connection or the clock can end a wait on it.</summary>
internal sealed class SilentController : IMultiplayerController
{
#pragma warning disable CS0067 // The events nobody raises are part of the interface.
    /// <summary>
    /// Raised through RaiseConnected alone; Connect on this controller raises nothing.
    /// </summary>
    public event System.Action? OnConnectedEvent;

    public event System.Action? OnConnectedToMasterEvent;

    /// <summary>
    /// Raised through DropConnection alone; Disconnect does nothing here.
    /// </summary>
    public event Action<ERoomDisconnectCause, string>? OnDisconnectedEvent;

    public event System.Action? OnCreatedRoomEvent;

    public event Action<EError, string>? OnCreateRoomFailedEvent;

    public event System.Action? OnJoinedRoomEvent;

    public event Action<EError, string>? OnJoinRoomFailedEvent;

    public event Action<EError, string>? OnJoinRandomFailedEvent;

    public event System.Action? OnLeftRoomEvent;

    public event Action<NetworkPlayer>? OnPlayerEnteredRoomEvent;

    public event Action<NetworkPlayer>? OnPlayerLeftRoomEvent;

    public event Action<NetworkPlayer>? OnMasterClientSwitchedEvent;

    public event Action<NetworkMessage>? OnMessageReceivedEvent;
#pragma warning restore CS0067

    /// <summary>Answers <see cref="IsInRoom"/> (a leave then waits for an answer that never comes).</summary>
    public bool InRoom { get; set; }

    /// <summary>False: a room service that is not there; every request is refused.</summary>
    public bool Connected { get; set; } = true;

    /// <summary>
    /// Raises the event at once, inside the call, and changes neither Connected nor InRoom. A task
    /// has to notice the loss by the event, since IsConnectedAndReady goes on answering true.
    /// </summary>
    public void DropConnection(ERoomDisconnectCause cause = ERoomDisconnectCause.ClientTimeout) =>
        OnDisconnectedEvent?.Invoke(cause, cause.ToString());

    public void RaiseConnected() => OnConnectedEvent?.Invoke();

    public bool Connect() => false;

    public bool Reconnect() => true;

    public void Disconnect()
    {
    }

    public bool IsConnectedAndReady() => Connected;

    public string? GetRegion() => "silent";

    public void SetRegion(string regionCode)
    {
    }

    /// <summary>
    /// True means the request was taken, and no event ever follows it, so the task is left waiting.
    /// With Connected false the request is refused on the spot.
    /// </summary>
    public bool CreateRoom(string name, NetworkRoomOptions roomOptions) => Connected;

    public bool JoinRoom(string name) => Connected;

    public bool JoinRandomRoom() => Connected;

    public bool RejoinRoom(string name) => Connected;

    /// <summary>
    /// Follows InRoom and not Connected: a leave is taken while in a room and then gets no
    /// OnLeftRoomEvent. InRoom itself stays as it was set.
    /// </summary>
    public bool LeaveRoom() => InRoom;

    /// <summary>
    /// Null even while InRoom is true, so code under test that needs a name cannot be run against
    /// this controller.
    /// </summary>
    public string? GetRoomName() => null;

    public bool IsInRoom() => InRoom;

    public NetworkPlayer[] GetRoomPlayers() => [];

    public NetworkRoomOptions? GetRoomOptions() => null;

    public bool SetRoomOptions(NetworkRoomOptions roomOptions) => false;

    public bool SetMasterClient(NetworkPlayer player) => false;

    public bool SendMessage(NetworkMessage message) => false;

    public bool SendMessage(NetworkMessage message, int[] receivers) => false;

    public NetworkPlayer? GetLocalPlayer() => null;

    public NetworkPlayer? GetPlayer(string? playerId) => null;

    public EError ParseErrorCode(short errorCode) => EError.Unknown;

    public ERoomDisconnectCause ParseDisconnectCause(int disconnectCode) => ERoomDisconnectCause.None;

    /// <summary>
    /// This time stands still, so the time-outs tested with this controller must come from the step
    /// the runner hands to Update.
    /// </summary>
    public double GetSyncedTime() => 0;
}

public sealed class RoomCodeTests
{
    /// <summary>
    /// The signed and spaced cases are four characters long, so a length check alone would let them
    /// through, and number parsing could accept them. The full-width digits are digits to Unicode
    /// but not ASCII. "0042" is valid, so a code is text and its leading zeros count.
    /// </summary>
    [Theory]
    [InlineData("1234", true)]
    [InlineData("0042", true)]
    [InlineData("123", false)]
    [InlineData("12345", false)]
    [InlineData("12a4", false)]
    [InlineData("+123", false)]
    [InlineData("-123", false)]
    [InlineData(" 123", false)]
    [InlineData("１２３４", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void A_room_code_is_exactly_four_ascii_digits(string? code, bool valid) => Assert.Equal(valid, RoomCodes.IsValid(code));

    /// <summary>
    /// The first word must match exactly, case included, and the code must follow after a single
    /// space. Words after the code are ignored: "+lobby 0042 more words" gives "0042".
    /// </summary>
    [Theory]
    [InlineData("+lobby 1234", "1234")]
    [InlineData("+lobby 0042 more words", "0042")]
    [InlineData("+lobby 12345", null)]
    [InlineData("+lobby +123", null)]
    [InlineData("+lobby", null)]
    [InlineData("+lobby  1234", null)]
    [InlineData("+LOBBY 1234", null)]
    [InlineData("-lobby 1234", null)]
    [InlineData("", null)]
    public void A_lobby_parameter_names_a_room_only_with_its_first_word_and_a_valid_code(string parameters, string? code)
    {
        Assert.Equal(code is not null, RoomCodes.TryParseLobbyParameter(parameters, out string parsed));
        // On failure the out value is an empty string, not null and not the rejected word.
        Assert.Equal(code ?? string.Empty, parsed);
        if (code is not null)
        {
            // Formatting and parsing must be inverse to each other: the parameter written for a
            // code gives back that same code.
            Assert.True(RoomCodes.TryParseLobbyParameter(RoomCodes.FormatLobbyParameter(code), out string again));
            Assert.Equal(code, again);
        }
    }

    [Fact]
    public void Drawn_codes_are_four_digits_from_1000_to_9999()
    {
        var seen = new HashSet<string>();
        for (int i = 0; i < 3000; i++)
        {
            string code = RoomCodes.Draw();
            Assert.True(RoomCodes.IsValid(code), code);
            // Narrower than IsValid: "0042" is a valid code to type in, but a drawn one starts at
            // 1000 and so has no leading zero.
            Assert.InRange(int.Parse(code, System.Globalization.CultureInfo.InvariantCulture), 1000, 9999);
            seen.Add(code);
        }

        // Uniform over 9000 codes: 3000 draws repeat a few hundred at most.
        Assert.True(seen.Count > 2500, seen.Count + " distinct codes");
    }
}

public sealed class RoomTaskTests
{
    /// <summary>
    /// New for each test case, as xUnit builds the class anew, so a code taken in one case is free
    /// in the next and FrameCount starts at zero.
    /// </summary>
    readonly RoomTaskRig m_Rig = new();

    /// <summary>
    /// Fails on null and on any other type, so a task that ended with the wrong arguments is caught
    /// before its fields are read.
    /// </summary>
    static MultiplayerPrivateMatchmakingArgs _Private(EventArgs? args) => Assert.IsType<MultiplayerPrivateMatchmakingArgs>(args);

    static MultiplayerPublicMatchmakingEventArgs _Public(EventArgs? args) => Assert.IsType<MultiplayerPublicMatchmakingEventArgs>(args);

    [Fact]
    public void A_friends_room_is_created_invisible_for_four_and_its_code_comes_back_in_the_result()
    {
        LoopbackMultiplayerController host = m_Rig.Device("host");
        var task = new MultiplayerCreateFriendGameTask(host);
        MultiplayerPrivateMatchmakingArgs result = _Private(m_Rig.Run(task));

        Assert.True(result.JoinedGame);
        // A success also carries Unknown, so ErrorCode cannot tell success from failure;
        // JoinedGame has to be read first.
        Assert.Equal(EError.Unknown, result.ErrorCode);
        Assert.True(RoomCodes.IsValid(result.RoomCode) && result.RoomCode[0] != '0', result.RoomCode);
        Assert.Equal(result.RoomCode, host.GetRoomName());
        NetworkRoomOptions options = host.GetRoomOptions()!;
        // Compared as one tuple, so each option of the room is pinned: a change to any of the six
        // fails here. The false in third place is what hides the room from matchmaking.
        Assert.Equal((true, true, false, (byte)4, 5000, 60000), (options.PublishUserId, options.IsOpen, options.IsVisible, options.MaxPlayers, options.PlayerTtl, options.EmptyRoomTtl));
        Assert.True(host.GetLocalPlayer()!.IsMasterClient);
    }

    [Fact]
    public void Taken_codes_are_replaced_so_a_room_whose_first_two_codes_are_taken_gets_the_third()
    {
        m_Rig.InRoom("a", "1111");
        m_Rig.InRoom("b", "2222");
        // One code is taken from the queue per try. A fourth try would throw on the empty queue,
        // so the test also notices a task that draws too often.
        var codes = new Queue<string>(["1111", "2222", "3333"]);
        using var log = new LogCapture();
        var task = new MultiplayerCreateFriendGameTask(m_Rig.Device("host"), codes.Dequeue);
        MultiplayerPrivateMatchmakingArgs result = _Private(m_Rig.Run(task));

        Assert.True(result.JoinedGame);
        Assert.Equal("3333", result.RoomCode);
        // The successful try is counted too: 1111 and 2222 are refused, 3333 is accepted, which
        // makes three.
        Assert.Equal(3, task.Attempts);
        Assert.True(log.Contains("[MultiplayerCreateFriendGameTask] _OnMultiplayerCreateRoomFailedEvent: GameIdAlreadyExists"));
    }

    [Fact]
    public void When_every_code_tried_is_taken_the_create_gives_up_after_twenty_with_ServerFull()
    {
        m_Rig.InRoom("a", "1111");
        // The supplier gives the same taken code at each draw, so every try collides and the limit
        // on attempts has to end the task.
        var task = new MultiplayerCreateFriendGameTask(m_Rig.Device("host"), static () => "1111");
        MultiplayerPrivateMatchmakingArgs result = _Private(m_Rig.Run(task));

        Assert.False(result.JoinedGame);
        // The last refusal was for an existing name, but giving up is reported as ServerFull, so a
        // caller can tell it from one collision.
        Assert.Equal(EError.ServerFull, result.ErrorCode);
        Assert.Equal(MultiplayerCreateFriendGameTask.MAX_CODE_ATTEMPTS, task.Attempts);
        // RoomCode keeps the last code tried even after a failure, so a filled code does not mean
        // the device is in that room.
        Assert.Equal("1111", result.RoomCode);
    }

    [Fact]
    public void A_friend_joins_by_the_code_and_both_see_each_other_in_the_room()
    {
        LoopbackMultiplayerController host = m_Rig.Device("host");
        string code = _Private(m_Rig.Run(new MultiplayerCreateFriendGameTask(host))).RoomCode;
        LoopbackMultiplayerController guest = m_Rig.Device("guest");
        var seen = new List<string?>();
        // Subscribed once the host is in its room and before the guest asks, so the list should
        // hold the guest and nobody else.
        host.OnPlayerEnteredRoomEvent += p => seen.Add(p.UserId);

        MultiplayerPrivateMatchmakingArgs result = _Private(m_Rig.Run(new MultiplayerJoinFriendGameTask(guest, code)));
        // One more pump, so the host's notice of the guest is delivered even if it comes after the
        // guest's own answer.
        m_Rig.Frame();

        Assert.True(result.JoinedGame);
        Assert.Equal(code, result.RoomCode);
        Assert.Equal(["host", "guest"], guest.GetRoomPlayers().Select(static p => p.UserId));
        Assert.Equal(["guest"], seen);
    }

    /// <summary>
    /// Names the room to set up before the join. NoSuchRoom and NotACode set up nothing; the other
    /// two open "5678" first.
    /// </summary>
    public enum EJoinCase
    {
        NoSuchRoom,
        FullRoom,
        ClosedRoom,
        NotACode,
    }

    /// <summary>
    /// A malformed code ends with the same error as a missing room, so the screen shows the same
    /// for both; the log line checked below tells them apart.
    /// </summary>
    [Theory]
    [InlineData(EJoinCase.NoSuchRoom, "5678", EError.GameDoesNotExist)]
    [InlineData(EJoinCase.FullRoom, "5678", EError.GameFull)]
    [InlineData(EJoinCase.ClosedRoom, "5678", EError.GameClosed)]
    [InlineData(EJoinCase.NotACode, "56a8", EError.GameDoesNotExist)]
    [InlineData(EJoinCase.NotACode, "+567", EError.GameDoesNotExist)]
    public void A_join_that_cannot_happen_ends_with_the_code_the_screen_shows_and_the_device_can_try_again(EJoinCase setup, string code, EError expected)
    {
        if (setup is EJoinCase.FullRoom)
        {
            // The first member opens the room and three more join, which reaches the limit of
            // four, so the guest would be the fifth.
            for (int i = 0; i < 4; i++)
            {
                m_Rig.InRoom("member" + i, "5678");
            }
        }
        else if (setup is EJoinCase.ClosedRoom)
        {
            // The second argument closes the room. With one member out of four it still has
            // places, so the refusal comes from being closed and not from being full.
            m_Rig.InRoom("member", "5678", new NetworkRoomOptions(true, false, false, 4, 5000, 60000));
        }

        LoopbackMultiplayerController guest = m_Rig.Device("guest");
        using var log = new LogCapture();
        MultiplayerPrivateMatchmakingArgs result = _Private(m_Rig.Run(new MultiplayerJoinFriendGameTask(guest, code)));

        Assert.False(result.JoinedGame);
        Assert.Equal(expected, result.ErrorCode);
        Assert.False(guest.IsInRoom());
        // Checked both ways: the line must appear for a malformed code and must be absent when a
        // well-formed code was refused.
        Assert.Equal(setup is EJoinCase.NotACode, log.Contains("[MultiplayerJoinFriendGameTask] Not a four-digit room code"));

        // Nothing is left waiting: a new room can be made at once.
        Assert.True(m_Rig.Runner.IsFinished());
        // The same client is used again, which shows the failed join left no request or task
        // behind to block it.
        Assert.True(_Private(m_Rig.Run(new MultiplayerCreateFriendGameTask(guest))).JoinedGame);
    }

    [Fact]
    public void Matchmaking_opens_a_visible_room_for_four_when_none_is_open_and_the_next_player_joins_it()
    {
        // A friends' room is open but invisible: matchmaking never finds it.
        m_Rig.InRoom("friend", "4321");
        LoopbackMultiplayerController first = m_Rig.Device("first");
        var opening = new MultiplayerMatchmakingTask(first);
        MultiplayerPublicMatchmakingEventArgs opened = _Public(m_Rig.Run(opening));

        Assert.True(opened.JoinedGame);
        // JoinedGame is true for a room found and a room opened, so CreatedRoom is needed to show
        // which way the task went.
        Assert.True(opening.CreatedRoom);
        string? room = first.GetRoomName();
        Assert.False(string.IsNullOrEmpty(room));
        Assert.NotEqual("4321", room);
        NetworkRoomOptions options = first.GetRoomOptions()!;
        // Same as a friends' room except for the third value: visible, so the next matchmaking can
        // find it.
        Assert.Equal((true, true, true, (byte)4, 5000, 60000), (options.PublishUserId, options.IsOpen, options.IsVisible, options.MaxPlayers, options.PlayerTtl, options.EmptyRoomTtl));

        LoopbackMultiplayerController second = m_Rig.Device("second");
        var joining = new MultiplayerMatchmakingTask(second);
        MultiplayerPublicMatchmakingEventArgs joined = _Public(m_Rig.Run(joining));

        Assert.True(joined.JoinedGame);
        Assert.False(joining.CreatedRoom);
        Assert.Equal(room, second.GetRoomName());
        Assert.Equal(2, first.GetRoomPlayers().Length);
    }

    [Fact]
    public void Two_players_who_each_open_a_matchmaking_room_get_rooms_of_their_own()
    {
        LoopbackMultiplayerController a = m_Rig.Device("a");
        _Public(m_Rig.Run(new MultiplayerMatchmakingTask(a)));
        // A room filled up (four members) is no longer found.
        for (int i = 0; i < 3; i++)
        {
            // The assertion holds for a found and for an opened room. That the fillers went into
            // the first room shows below: had one opened its own, b would have found a place there
            // and not created a room.
            Assert.True(_Public(m_Rig.Run(new MultiplayerMatchmakingTask(m_Rig.Device("filler" + i)))).JoinedGame);
        }

        LoopbackMultiplayerController b = m_Rig.Device("b");
        var task = new MultiplayerMatchmakingTask(b);
        Assert.True(_Public(m_Rig.Run(task)).JoinedGame);
        Assert.True(task.CreatedRoom);
        Assert.NotEqual(a.GetRoomName(), b.GetRoomName());
    }

    /// <summary>
    /// Lets one theory cover several tasks: _Task turns the kind into a task, while _Succeeded and
    /// _Error read its differing end arguments.
    /// </summary>
    public enum ETaskKind
    {
        Create,
        Join,
        Matchmaking,
        Leave,
    }

    /// <summary>
    /// Any kind but the first three gives the leave task. The join goes for "2468", so a test that
    /// wants the join to succeed must open that room first. The time-out is set here, before the
    /// task is appended.
    /// </summary>
    static MultiplayerRoomTask _Task(ETaskKind kind, IMultiplayerController controller, float timeout = MultiplayerRoomTask.DEFAULT_TIMEOUT_SECONDS) => kind switch
    {
        ETaskKind.Create => new MultiplayerCreateFriendGameTask(controller) { TimeoutSeconds = timeout },
        ETaskKind.Join => new MultiplayerJoinFriendGameTask(controller, "2468") { TimeoutSeconds = timeout },
        ETaskKind.Matchmaking => new MultiplayerMatchmakingTask(controller) { TimeoutSeconds = timeout },
        _ => new MultiplayerLeaveRoomTask(controller) { TimeoutSeconds = timeout },
    };

    /// <summary>Whether the task reached its goal, from its end arguments.</summary>
    static bool _Succeeded(EventArgs? args) => args switch
    {
        MultiplayerPrivateMatchmakingArgs p => p.JoinedGame,
        MultiplayerPublicMatchmakingEventArgs p => p.JoinedGame,
        MultiplayerLeaveRoomArgs p => p.LeftRoom,
        _ => throw new Xunit.Sdk.XunitException("unexpected end arguments " + args),
    };

    /// <summary>
    /// Leave arguments carry no error code and fall to Unknown, so for a leave it is _Succeeded
    /// that decides.
    /// </summary>
    static EError _Error(EventArgs? args) => args switch
    {
        MultiplayerPrivateMatchmakingArgs p => p.ErrorCode,
        MultiplayerPublicMatchmakingEventArgs p => p.ErrorCode,
        _ => EError.Unknown,
    };

    [Theory]
    [InlineData(ETaskKind.Create, "[MultiplayerCreateFriendGameTask] IMultiplayerController.CreateRoom returned false")]
    [InlineData(ETaskKind.Join, "[MultiplayerJoinFriendGameTask] IMultiplayerController.JoinRoom returned false")]
    [InlineData(ETaskKind.Matchmaking, null)]
    public void A_refused_request_ends_the_task_on_the_update_it_started_with_Unknown(ETaskKind kind, string? logged)
    {
        // Two ways to be refused: a loopback client that was not connected, and the mock
        // controller. Both have to give the same end.
        foreach (IMultiplayerController controller in new IMultiplayerController[] { m_Rig.Device("offline", connect: false), new MockMultiplayerController() })
        {
            using var log = new LogCapture();
            EventArgs? result = null;
            MultiplayerRoomTask task = _Task(kind, controller);
            task.EndResults += (_, args) => result = args;
            m_Rig.Runner.Append(task);
            // A single frame, so the task must start, meet the refusal and end within one update,
            // without waiting for its time-out.
            m_Rig.Frame();

            Assert.True(m_Rig.Runner.IsFinished());
            Assert.False(_Succeeded(result));
            Assert.Equal(EError.Unknown, _Error(result));
            if (logged is not null)
            {
                Assert.True(log.Contains(logged));
            }
        }
    }

    [Theory]
    [InlineData(ETaskKind.Create, false)]
    [InlineData(ETaskKind.Join, false)]
    [InlineData(ETaskKind.Matchmaking, false)]
    [InlineData(ETaskKind.Leave, false)]
    [InlineData(ETaskKind.Join, true)]
    public void A_request_nobody_answers_ends_by_its_time_out_also_beside_the_loading_popup(ETaskKind kind, bool inList)
    {
        // A leave in no room is done at once, so the leave case has to start in a room to have
        // something to wait for.
        var controller = new SilentController { InRoom = kind == ETaskKind.Leave };
        MultiplayerRoomTask task = _Task(kind, controller, timeout: 2f);
        IAppTask run = task;
        if (inList)
        {
            // The task shares the list with the popup task, so its time must run on while the
            // popup is beside it.
            var list = new AppTaskList();
            list.Add(new ShowLoadingPopupTask());
            list.Add(task);
            run = list;
        }

        EventArgs? result = null;
        // Listens on the room task and not on what is run: in the list case, Run returns the
        // list's end arguments, not those of the task.
        task.EndResults += (_, args) => result = args;
        using var log = new LogCapture();
        // Well above the 120 frames a time-out of 2 seconds takes at 60 frames a second, so a late
        // end fails on the range below.
        m_Rig.Run(run, maxFrames: 200);

        Assert.True(task.TimedOut);
        Assert.False(_Succeeded(result));
        Assert.Equal(EError.Unknown, _Error(result));
        // 2 s × 60 = 120 frames, with some slack for rounding in the summed steps and for a frame
        // spent on starting or ending.
        Assert.InRange(m_Rig.FrameCount, 119, 124);
        Assert.True(log.Contains("No answer from the room service within 2 s"));
    }

    [Theory]
    [InlineData(ETaskKind.Create)]
    [InlineData(ETaskKind.Join)]
    [InlineData(ETaskKind.Matchmaking)]
    public void A_connection_lost_while_waiting_ends_the_task_with_Unknown(ETaskKind kind)
    {
        var controller = new SilentController();
        MultiplayerRoomTask task = _Task(kind, controller);
        EventArgs? result = null;
        task.EndResults += (_, args) => result = args;
        m_Rig.Runner.Append(task);
        m_Rig.Frame();
        // Two frames bring the task past its start and into its wait; the check after them makes
        // sure it did not end before the connection drops.
        m_Rig.Frame();
        Assert.False(task.IsFinished());

        controller.DropConnection();
        m_Rig.Frame();

        Assert.True(m_Rig.Runner.IsFinished());
        // Shows that the loss itself ended the task, on the very next frame, and not the clock.
        Assert.False(task.TimedOut);
        Assert.False(_Succeeded(result));
        Assert.Equal(EError.Unknown, _Error(result));
    }

    [Theory]
    [InlineData(ETaskKind.Create)]
    [InlineData(ETaskKind.Join)]
    [InlineData(ETaskKind.Matchmaking)]
    public void A_room_asked_for_while_the_last_one_is_still_being_left_is_asked_for_again_once_the_leave_is_through(ETaskKind kind)
    {
        // Keeps a room open under the code the join task asks for; the other kinds do not need it.
        m_Rig.InRoom("other", "2468");
        LoopbackMultiplayerController device = m_Rig.InRoom("device", "1357");
        // The leave is taken but not yet delivered, so for now the device is between rooms and a
        // new request cannot go through.
        Assert.True(device.LeaveRoom());
        Assert.True(device.IsLeaving);

        using var log = new LogCapture();
        EventArgs? result = null;
        MultiplayerRoomTask task = _Task(kind, device);
        task.EndResults += (_, args) => result = args;
        m_Rig.Runner.Append(task);
        // The task starts before the service has told the device its leave is through.
        m_Rig.Frame(deliver: false);
        // Unlike a refusal while offline, which ends the task on its first update, a refusal
        // during a leave keeps it running so that it can ask again.
        Assert.False(task.IsFinished());
        Assert.True(log.Contains("between rooms"));
        // Ten frames at most, a sixth of a second, so success has to come from asking again soon
        // after the leave, not from a long wait.
        for (int i = 0; i < 10 && !m_Rig.Runner.IsFinished(); i++)
        {
            m_Rig.Frame();
        }

        Assert.True(_Succeeded(result), kind + " " + _Error(result));
        Assert.True(device.IsInRoom());
        // The device must have reached another room; still being in the one it was leaving would
        // pass the check above.
        Assert.NotEqual("1357", device.GetRoomName());
    }

    [Fact]
    public void Leaving_waits_for_the_service_and_the_others_see_the_player_go()
    {
        LoopbackMultiplayerController host = m_Rig.InRoom("host", "1357");
        LoopbackMultiplayerController guest = m_Rig.InRoom("guest", "1357");
        var left = new List<string?>();
        host.OnPlayerLeftRoomEvent += p => left.Add(p.UserId);
        var task = new MultiplayerLeaveRoomTask(guest);
        m_Rig.Runner.Append(task);
        // The request goes out but the answer is held back, so the task must still be waiting
        // after its first update.
        m_Rig.Frame(deliver: false);
        Assert.False(task.IsFinished());

        m_Rig.Frame();
        // A second delivered frame leaves room for the host's notice and for the runner to finish
        // the task.
        m_Rig.Frame();
        Assert.True(m_Rig.Runner.IsFinished());
        // Here the arguments are read from the task itself, as no handler was attached to it.
        Assert.True(task.Args.LeftRoom);
        Assert.False(guest.IsInRoom());
        Assert.Equal(["guest"], left);
        Assert.Single(host.GetRoomPlayers());

        // In no room there is nothing to leave: done at once.
        Assert.True(Assert.IsType<MultiplayerLeaveRoomArgs>(m_Rig.Run(new MultiplayerLeaveRoomTask(guest), maxFrames: 1)).LeftRoom);
    }
}
