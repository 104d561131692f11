/*
 * Runs the play-test commands against a started application root and checks what they leave
 * behind: files, menu events, a room, the music volume and, above all, log lines. `_Start` builds
 * and starts the root through the kit, and the commands are static calls that take no root, so it
 * comes before them in each test that uses it. Most tests call commands directly; later ones go
 * through the registry, which converts text arguments, and the channel, which reads JSON lines.
 * Screen capture is a static delegate, replaced in the constructor and put back in `Dispose`.
 */
using Newtonsoft.Json.Linq;
using Tazun.App;
using Tazun.Data;
using Tazun.Feedback;
using Tazun.Logic;
using Tazun.Tests.App;
using Vesk.Debugging;
using Vesk.Network;
using Vesk.VQA;
using DebugFiles = Vesk.Debugging.Utils;

namespace Tazun.Tests.Tools.PlayTest;

/// <summary>The play-test commands on a running application root, and the channel that brings them in.</summary>
[Collection(AppShellCollection.NAME)]
public sealed class VQACommandTests : IDisposable
{
    readonly AppShellKit m_Kit = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this keeps the delegate that was in
    /// place before the stub below replaces it.
    /// </summary>
    readonly Func<string, bool> m_Capture = DebugFiles.s_CaptureScreen;
    readonly List<string> m_Shots = [];

    public VQACommandTests()
    {
        // The stub records the path, writes a one-byte file so that something exists there, and
        // reports success. No test needs a real screen.
        DebugFiles.s_CaptureScreen = path =>
        {
            m_Shots.Add(path);
            File.WriteAllBytes(path, [1]);
            return true;
        };
        // The count is static and outlives a test instance. Without this reset, a screenshot taken
        // by an earlier test could use up the single one allowed per run.
        VQACommands.ResetScreenshotCount();
    }

    public void Dispose()
    {
        // The delegate is shared by the whole process, so leaving the stub in place would affect
        // whatever captures the screen next.
        DebugFiles.s_CaptureScreen = m_Capture;
        DebugSystem.Instance.Destroy();
        m_Kit.Dispose();
    }

    /// <summary>
    /// `configure` is called after the kit has filled in the setup and before the root starts with
    /// it, so a test can replace a default or set it to null. Three frames then pass before the
    /// root is handed back.
    /// </summary>
    AppController _Start(RecordingMenus? menus = null, System.Action<AppSetup>? configure = null)
    {
        AppSetup setup = m_Kit.Setup(menus ?? new RecordingMenus());
        configure?.Invoke(setup);
        AppController root = m_Kit.Start(setup);
        m_Kit.Frame(3);
        return root;
    }

    [Fact]
    public void Gathering_saves_the_game_and_its_debug_data_and_takes_one_screenshot_a_run_outside_batch_mode()
    {
        AppController root = _Start();
        root.CreateGame(EGameType.SinglePlayer, null);
        m_Kit.Frame(5);

        // The argument is text, as it would be in a received command. "True" means batch mode: the
        // dumps and the automatic save are written, but no screenshot is taken.
        VQACommands.GatherDiagnosticsFiles("True");
        string sessions = DebugFiles.GetSessionsDir();
        Assert.Contains("\"$type\"", File.ReadAllText(sessions + GameDebugSaves.GAME_FILE), StringComparison.Ordinal);
        Assert.NotNull(JObject.Parse(File.ReadAllText(sessions + GameDebugSaves.DEBUG_DATA_FILE))["ActiveGameLogicType"]);
        Assert.True(File.Exists(Path.Combine(SaveGameUtils.GetSaveGameDirectory(), "#auto#_SinglePlayer.kx")));
        Assert.Empty(m_Shots);

        VQACommands.GatherDiagnosticsFiles("False");
        VQACommands.GatherDiagnosticsFiles("False");
        // The command has now run three times, once in batch mode and twice outside it, yet one
        // path was recorded: the second non-batch call takes no new screenshot.
        Assert.Single(m_Shots);
        Assert.True(m_Kit.Log.Contains("[VQACommands] Gathering diagnostics files..."));

        // Dumping twice replaces the dump: the file stays one JSON document.
        JObject.Parse(File.ReadAllText(sessions + GameDebugSaves.GAME_FILE));
    }

    [Fact]
    public void A_failing_screenshot_is_logged_and_ignored()
    {
        _Start();
        // Replaces the constructor's stub with one that reports failure. `Dispose` still restores
        // the saved delegate.
        DebugFiles.s_CaptureScreen = _ => false;
        VQACommands.GatherDiagnosticsFiles("False");
        Assert.True(m_Kit.Log.Contains("TakeScreenshot exception: the screen could not be captured"));
        Assert.DoesNotContain(m_Kit.Log.Lines, l => l.Level == Vesk.Engine.ELogLevel.Error);
    }

    [Fact]
    public void Screen_commands_close_the_current_screen_first_and_queue_the_next_one()
    {
        var menus = new RecordingMenus();
        AppController root = _Start(menus);
        menus.Events.Clear();
        // With the stack emptied as well as the events, the recorder has no open screen to close,
        // so only a create and a show are expected. The second half clears the events alone, which
        // is why its list begins with closing LobbyMenu.
        menus.Stack.Clear();
        VQACommands.GoToLobby(EGameType.Simulation);
        m_Kit.Frame(3);
        Assert.Equal(["create LobbyMenu [frontend]", "show LobbyMenu"], menus.Events);
        Assert.Equal(EGameType.Simulation, root.GameController?.GameContext?.GameData.GameType);

        root.CleanCurrentGame(true);
        menus.Events.Clear();
        VQACommands.GoToMainMenu();
        m_Kit.Frame(3);
        Assert.Equal(["close LobbyMenu", "create MainMenu [frontend]", "show MainMenu"], menus.Events);
    }

    [Fact]
    public void The_room_code_is_printed_as_a_variable_line_and_a_device_outside_a_room_says_so()
    {
        AppController root = _Start();
        VQACommands.SetLobbyCodeVQAVariable("LOBBY_CODE");
        Assert.True(m_Kit.Log.Contains("SetLobbyCodeVQAVariable: this device is not in a room"));

        Assert.True(root.Multiplayer.Controller.CreateRoom("4321", new NetworkRoomOptions(true, true, false, 4, 0, 0)));
        m_Kit.Frame(3);
        VQACommands.SetLobbyCodeVQAVariable("LOBBY_CODE");
        // The text is matched exactly because it is a protocol line: the friends plan looks for
        // the same ==VQASetVariable== prefix to pick up the code.
        Assert.True(m_Kit.Log.Contains("[VQA] ==VQASetVariable== {\"VariableName\":\"LOBBY_CODE\",\"VariableValue\":\"4321\"}"));
    }

    [Fact]
    public void Creating_a_friends_game_shows_a_hidden_lobby_runs_the_room_task_and_marks_the_room_created()
    {
        var menus = new RecordingMenus();
        bool joined = true;
        // The lambda reads the local `joined` each time a task is created, so setting it to false
        // further down makes the second run fail without a new setup.
        AppController root = _Start(menus, setup => setup.CreateFriendGameTask = _ => new RoomTask(joined));
        menus.Events.Clear();
        VQACommands.CreateFriendsGame();
        m_Kit.Frame(3);
        // The order matters: the lobby is created over the splash screen and hidden at first, and
        // it is shown only after the splash screen has closed.
        Assert.Equal(["create LobbyMenu [splash]", "lobby hidden", "close SplashScreenMenu", "show LobbyMenu"], menus.Events);
        Assert.Equal(EGameType.PlayWithFriends, root.GameController?.GameContext?.GameData.GameType);
        Assert.True(m_Kit.Log.Contains("[VQA] [VQA: GAME CREATED]"));

        root.CleanCurrentGame(true);
        joined = false;
        VQACommands.CreateFriendsGame();
        m_Kit.Frame(3);
        Assert.True(m_Kit.Log.Contains("StartMatchmaking failed with error GameFull"));
    }

    [Fact]
    public void Matchmaking_without_a_matchmaking_task_in_the_build_is_an_error_line()
    {
        // Setting the factory to null stands for a build without matchmaking. The command must
        // then log a line and leave no game controller behind.
        AppController root = _Start(configure: static s => s.CreateMatchmakingTask = null);
        VQACommands.StartMatchmaking();
        Assert.True(m_Kit.Log.Contains("StartMatchmaking: this build has no matchmaking task"));
        Assert.Null(root.GameController);
    }

    [Fact]
    public void The_registry_runs_marked_commands_only_with_arguments_that_convert()
    {
        _Start();
        Assert.Contains("GoToLobby", VQACommandRegistry.Names);
        Assert.DoesNotContain("ResetScreenshotCount", VQACommandRegistry.Names);
        Assert.True(VQACommandRegistry.Execute(new VQACommand("MuteAudio", [])));
        // A volume of zero shows that the registry really invoked the method and did not merely
        // accept its name.
        Assert.Equal(0f, AppController.Instance!.Audio!.MusicVolume);
        (string Function, string[] Args, string Reason)[] refused =
        [
            ("ResetScreenshotCount", [], "not a play-test command"),
            ("Exit", [], "not a play-test command"),
            ("DisableFTUE", [], "1 expected"),
            ("DisableFTUE", ["maybe"], "is not a Boolean"),
            ("VQAJoinLobby", ["%LOBBY_CODE%"], "the placeholder %LOBBY_CODE% was not filled in"),
        ];
        // A refused command returns false and logs its reason instead of throwing. The cases cover
        // a method that is not exposed, an unknown name, a wrong argument count, a value that does
        // not convert and a placeholder left unfilled.
        foreach ((string function, string[] args, string reason) in refused)
        {
            Assert.False(VQACommandRegistry.Execute(new VQACommand(function, args)), function);
            Assert.True(m_Kit.Log.Contains(reason), reason);
        }
    }

    [Fact]
    public void The_command_channel_runs_one_command_a_frame_refuses_bad_lines_and_ends_with_its_input()
    {
        _Start();
        string input =
            "{\"$type\":\"Vesk.VQA.VQACommand, Vesk.VQA\",\"FunctionName\":\"MuteAudio\",\"Parameters\":[]}\n"
            + "not json\n"
            + "{\"FunctionName\":\"GoToLobby\",\"Parameters\":[3]}\n"
            + new string('x', PlayTestCommandChannel.MAX_LINE_CHARS + 10) + "\n"
            + "\n"
            + "{\"FunctionName\":\"CloseCurrentMenu\"}\n";
        using var channel = new PlayTestCommandChannel(new StringReader(input));
        // The result is ignored: this only gives the channel up to 200 ms to take in its input.
        // The assertions below decide the outcome.
        SpinWait.SpinUntil(() => channel.InputEnded || m_Kit.Log.Contains("never"), TimeSpan.FromMilliseconds(200));
        // One call runs one command. The second call must get past the four unusable lines and
        // still return true, and the third finds nothing left.
        Assert.True(channel.RunPending());
        Assert.True(channel.RunPending());
        Assert.False(channel.RunPending());
        Assert.True(channel.InputEnded);
        Assert.True(m_Kit.Log.Contains("Running play-test command MuteAudio()"));
        Assert.True(m_Kit.Log.Contains("Running play-test command CloseCurrentMenu()"));
        Assert.True(m_Kit.Log.Contains("Refused a play-test command line: not a command object"));
        Assert.True(m_Kit.Log.Contains("Refused a play-test command line: every parameter is a text"));
        Assert.True(m_Kit.Log.Contains("Refused a play-test command line longer than"));
    }

    [Fact]
    public void A_flood_of_bad_command_lines_logs_the_first_refusals_and_then_only_how_many_more_there_were()
    {
        _Start();
        var input = new System.Text.StringBuilder();
        for (int i = 0; i < 5000; i++)
        {
            input.Append("not json ").Append(i).Append('\n');
        }

        input.Append("{\"FunctionName\":\"MuteAudio\"}\n");
        using var channel = new PlayTestCommandChannel(new StringReader(input.ToString()));
        // The condition has a side effect: polling `RunPending` may itself run the valid command.
        // The loop after it drains whatever is left, with a cap of 10 calls so that it cannot spin
        // forever.
        Assert.True(SpinWait.SpinUntil(() => channel.InputEnded || channel.RunPending(), TimeSpan.FromSeconds(30)));
        for (int i = 0; i < 10 && channel.RunPending(); i++)
        {
        }

        // The comparison is case-sensitive, so the closing summary, which says "more refused", is
        // not counted among the individual refusals.
        Assert.Equal(PlayTestCommandChannel.MAX_LOGGED_PROBLEMS, m_Kit.Log.Lines.Count(static l => l.Line.Contains("Refused a play-test command line", StringComparison.Ordinal)));
        Assert.True(m_Kit.Log.Contains((5000 - PlayTestCommandChannel.MAX_LOGGED_PROBLEMS) + " more refused play-test command lines were not logged"));
        Assert.True(m_Kit.Log.Contains("Running play-test command MuteAudio()"));
    }

    [Fact]
    public void A_presentation_step_that_carries_a_marker_writes_it_when_it_plays()
    {
        _Start();
        // The step is given null because neither of these two cases needs the argument. Only text
        // that is a marker reaches the log; ordinary text is dropped.
        new FeedbackDebug(VQA.VQA_GAME_STARTED).OnStart(null!);
        new FeedbackDebug("an ordinary step").OnStart(null!);
        Assert.True(m_Kit.Log.Contains("[VQA] [VQA: GAME STARTED]"));
        Assert.False(m_Kit.Log.Contains("an ordinary step"));
    }

    /// <summary>A room task that ends at once with the outcome it was given.</summary>
    sealed class RoomTask(bool joined) : AppTask
    {
        /// <summary>
        /// Raises the result as soon as the task is ended, so no network or waiting is involved.
        /// </summary>
        public override void OnEnd() => _RaiseEndResults(this, new Result(joined));

        sealed class Result(bool joined) : EventArgs, IPrivateMatchmakingResult
        {
            public bool JoinedGame => joined;

            /// <summary>
            /// GameFull is returned even when the game was joined. The test expects it in the log
            /// only for the run where `JoinedGame` is false.
            /// </summary>
            public IMultiplayerController.EErrorCode ErrorCode => IMultiplayerController.EErrorCode.GameFull;

            public string RoomCode => "1234";
        }
    }
}
