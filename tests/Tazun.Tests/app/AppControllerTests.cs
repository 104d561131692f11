/*
 * Drives a whole AppController through the AppShellKit harness and checks start-up, game creation,
 * leaving, joining a friend and loading a save. A test usually prepares settings, platform
 * parameters or a replaced task factory, starts the application, then steps frames by hand, since
 * much of the work runs as tasks spread over frames. Results are read from the controller, from
 * the ordered events of the menu double and from captured log lines. GeneratedGames provides the
 * saves for the load tests, building each kind once and handing out copies.
 */
using Newtonsoft.Json.Linq;
using Tazun.App;
using Tazun.Data;
using Tazun.Logic;
using Vesk.Network;
using Vesk.Storage;

namespace Tazun.Tests.App;

/// <summary>
/// The application, the platform and the asset bundle manager are reached through static members,
/// so these tests must not overlap with others that use them; xUnit runs the classes of one
/// collection one after another.
/// </summary>
[Collection(AppShellCollection.NAME)]
public sealed class AppControllerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case gets its own kit
    /// and Dispose ends it.
    /// </summary>
    readonly AppShellKit m_Kit = new();

    public void Dispose() => m_Kit.Dispose();

    [Fact]
    public void Start_up_builds_the_services_in_order_and_the_first_frames_reach_the_title_through_the_splash()
    {
        var menus = new PlaceholderFrontEnd();
        AppController root = m_Kit.Start(m_Kit.Setup(menus));

        // The comparison is exact, so a new, missing or moved service fails here. Analytics is
        // absent because no consent is stored; the consent test below shows where it goes.
        Assert.Equal(
            ["Root", "Logger", "Platform", "AssetBundles", "Localisation", "DebugSystem", "DataStore", "AppTaskController",
                "Achievements", "RichPresence", "Multiplayer", "LoadingManager", "WordFilter", "MenuManager", "AudioSystem",
                "Videos", "Reasoners", "FTUEController"],
            root.StartupSteps);
        Assert.Empty(root.StartupErrors);
        Assert.Same(root, AppController.Instance);
        Assert.Same(m_Kit.Platform, Vesk.Platforms.Platform.Get());
        Assert.NotNull(PersistentStorage.Handler);
        Assert.NotNull(root.DataStore);
        Assert.NotNull(root.Audio);
        Assert.Equal(["datastore", "word_filter", "videos"], Vesk.AssetBundles.AssetBundleManager.Instance.GetLoadedAssetBundles());

        m_Kit.Frame();
        Assert.True(m_Kit.Log.Contains("[VQA] [VQA: APP BOOT]"));
        // The title may take several frames to arrive, so the test waits for the condition with a
        // bound of 10 rather than counting on an exact frame.
        m_Kit.FramesUntil(() => root.SecondsToTitleScreen is not null, 10);
        Assert.Equal([MenuNames.SplashScreenMenu, MenuNames.TitleScreen], menus.Shown);
        Assert.True(root.PollInvites);
        // Five more frames must not show another menu: the count stays at the splash and the
        // title.
        m_Kit.Frame(5);
        Assert.Equal(2, menus.Shown.Count);
        Assert.True(root.Audio!.IsPlaying(Tazun.Audio.AudioFiles.MUSIC_FRONT_END));
        Assert.True(m_Kit.Log.Contains("Start to the title screen:"));
    }

    [Fact]
    public void After_start_up_the_content_records_read_their_texts_in_the_current_language()
    {
        AppController root = m_Kit.Start(m_Kit.Setup());
        Tazun.DataStore.TazunDataStore store = root.DataStore!;
        Assert.Equal("Quillbrook", store.GetStageByName("Quillbrook")?.GetLocalisation());
        Assert.Equal("Europe", store.GetRoomServiceRegionByCode("eu")?.GetLocalisation());
    }

    [Fact]
    public void A_stored_consent_starts_analytics_between_the_sounds_and_the_videos()
    {
        // Both values are stored before Start, because the decision about analytics is already
        // visible in the start-up steps.
        m_Kit.Platform.Prefs.SetInt(SettingsKeys.GDPR_CONSENT, 1);
        m_Kit.Platform.Prefs.SetInt(SettingsKeys.GDPR_AGE, 30);
        AppController root = m_Kit.Start(m_Kit.Setup());
        // Checks the neighbours of the AudioSystem step instead of the full list, so only the
        // place of Analytics matters here.
        int audio = root.StartupSteps.ToList().IndexOf("AudioSystem");
        Assert.Equal("Analytics", root.StartupSteps[audio + 1]);
        Assert.Equal("Videos", root.StartupSteps[audio + 2]);
        Assert.True(root.AnalyticsSystem?.IsConsentGiven);
        // Setup was called without menus, and start-up is expected to log that and carry on.
        Assert.True(m_Kit.Log.Contains("No MenuManager assigned to initialise"));
    }

    [Fact]
    public void One_game_at_a_time_local_for_single_player_and_a_new_one_after_clean_up()
    {
        AppController root = m_Kit.Start(m_Kit.Setup(new RecordingMenus()));
        GameContext context = root.CreateGame(EGameType.SinglePlayer, null);
        Assert.True(root.Multiplayer.IsLocal);
        Assert.Equal(Game.EPhase.Lobby, context.GameData.CurrentPhase);
        // The second request asks for another game type and is still refused: what counts is that
        // a game exists, not which kind.
        var e = Assert.Throws<InvalidOperationException>(() => root.CreateGame(EGameType.PassAndPlay, null));
        Assert.Equal("A game was already started! End the previous game before starting a new one", e.Message);
        Assert.Same(context, root.GameController?.GameContext);
        // Its logic and views reach the application and its sound through the game's own context.
        Assert.Same(root, AppGameHost.RootOf(context));
        Assert.Same(root.Audio, context.Services.Audio);

        root.CleanCurrentGame(true);
        Assert.Null(root.GameController);
        // Cleaning up with no game left must pass without an exception, and must not stop the next
        // game from being created.
        root.CleanCurrentGame(true);
        root.CreateGame(EGameType.SinglePlayer, null);
        Assert.NotNull(root.GameController);
    }

    [Fact]
    public void Leaving_a_game_for_the_main_menu_stops_its_sounds_ends_it_unloads_its_scenes_and_bundles_then_shows_the_menu()
    {
        var menus = new RecordingMenus();
        AppController root = m_Kit.Start(m_Kit.Setup(menus));
        // Waits until the start-up tasks are done and the splash has been shown, so that none of
        // their menu events or tasks mix with those of the leave task.
        m_Kit.FramesUntil(() => root.AppTaskController.IsFinished() && menus.Events.Contains("show " + MenuNames.SplashScreenMenu), 10);
        GameContext context = root.CreateGame(EGameType.SinglePlayer, null);
        // The bundle, the playing music, the muted channel and the extra scene are what a running
        // game leaves behind; each is checked again further down.
        Vesk.AssetBundles.AssetBundleManager.Instance.LoadBundle("videos", "ingame");
        root.Audio!.Play(Tazun.Audio.AudioFiles.MUSIC_QUILLBROOK_IN_GAME, true, true, null);
        root.Audio.MuteChannel(Tazun.DataStore.Audio.EMuteChannel.Music, true);
        Vesk.Engine.Scene extra = m_Kit.World.CreateScene("GameBase");
        _ = new Vesk.Engine.GameObject("BoardRoot");
        // Makes the first scene active again; it is the one that must still be loaded at the end,
        // while the extra scene must be gone.
        m_Kit.World.SetActiveScene(m_Kit.World.Scenes[0]);

        var leave = new CleanCurrentGameAndGoToMainMenuTask(context);
        // Made, not yet run: the channels are unmuted and the front-end music plays under the loading screen.
        Assert.False(root.Audio.MusicSource.mute);
        Assert.True(root.Audio.IsPlaying(Tazun.Audio.AudioFiles.MUSIC_FRONT_END));
        // Drops the earlier events so that the exact comparison at the end sees only what leaving
        // the game causes.
        menus.Events.Clear();
        root.AppTaskController.Append(leave);

        // One frame is enough to end the game and raise the loading screen, but the main menu must
        // not be there yet: the unloading comes first.
        m_Kit.Frame();
        Assert.Null(root.GameController);
        Assert.True(root.LoadingManager!.IsLoadingScreenShown);
        Assert.DoesNotContain("show " + MenuNames.MainMenu, menus.Events);
        m_Kit.FramesUntil(() => menus.Events.Contains("show " + MenuNames.MainMenu), 20);

        Assert.False(extra.isLoaded);
        Assert.True(m_Kit.World.Scenes[0].isLoaded);
        Assert.DoesNotContain("videos", Vesk.AssetBundles.AssetBundleManager.Instance.GetLoadedAssetBundles());
        Assert.False(root.LoadingManager.IsLoadingScreenShown);
        Assert.False(root.Audio.IsPlaying(Tazun.Audio.AudioFiles.MUSIC_QUILLBROOK_IN_GAME));
        Assert.True(root.Audio.IsPlaying(Tazun.Audio.AudioFiles.MUSIC_FRONT_END));
        // Exactly two events in this order: the menu is created once, in the front-end group, and
        // then shown once.
        Assert.Equal(["create " + MenuNames.MainMenu + " [frontend]", "show " + MenuNames.MainMenu], menus.Events);
    }

    /// <summary>
    /// Covers a code that is too long, letters, signs, a missing code and a wrong prefix. The
    /// signed cases matter because +123 and -123 are four characters long and would parse as
    /// integers, yet are not four digits.
    /// </summary>
    [Theory]
    [InlineData("+lobby 1234", true)]
    [InlineData("+lobby 12345", false)]
    [InlineData("+lobby abcd", false)]
    [InlineData("+lobby +123", false)]
    [InlineData("+lobby -123", false)]
    [InlineData("+lobby", false)]
    [InlineData("-lobby 1234", false)]
    public void Only_a_lobby_parameter_with_a_four_digit_code_joins_a_friends_room(string parameters, bool joins)
    {
        var menus = new RecordingMenus();
        AppSetup setup = m_Kit.Setup(menus);
        var joined = new List<string>();
        // Replaces the real join with one that notes the code and reports success, so the list
        // shows both whether and how often a join was started.
        setup.CreateJoinFriendGameTask = (_, code) =>
        {
            joined.Add(code);
            return new JoinResultTask(code, joined: true);
        };
        AppController root = m_Kit.Start(setup);
        m_Kit.Frame(3);
        // Polling is switched on by hand, so the test need not wait for the title screen, which is
        // where start-up turns it on.
        root.PollInvites = true;
        m_Kit.Platform.Parameters = parameters;
        m_Kit.Frame(20);

        // A single entry after 20 frames also shows that the parameters are used once and not
        // joined again on each poll.
        Assert.Equal(joins ? ["1234"] : [], joined);
        Assert.Equal(joins, root.GameController is not null);
        Assert.Equal(joins, m_Kit.Log.Contains("[VQA: JOINED A LOBBY]"));
        // Expected for the refused cases too: it proves that the parameters were read and turned
        // down, not just never seen.
        Assert.True(m_Kit.Log.Contains("PopGameParameters returned: " + parameters));
    }

    [Fact]
    public void A_failed_join_ends_the_game_and_shows_the_error_of_the_code_reporting_internal_codes_as_unknown()
    {
        var menus = new RecordingMenus();
        AppSetup setup = m_Kit.Setup(menus);
        // GameIdAlreadyExists is a code the player should not be told about, so the alert below
        // has to carry the Unknown text.
        setup.CreateJoinFriendGameTask = (_, code) => new JoinResultTask(code, joined: false, IMultiplayerController.EErrorCode.GameIdAlreadyExists);
        AppController root = m_Kit.Start(setup);
        AppController.JoinGame("4321");
        // The game exists as soon as JoinGame returns, before any frame has run; the failure
        // reported later has to take it away again.
        Assert.NotNull(root.GameController);
        Assert.Contains("lobby hidden", menus.Events);
        m_Kit.Frame(30);
        Assert.Null(root.GameController);
        Assert.Contains("alert Popups/Text/Error/Unknown", menus.Events);
    }

    [Fact]
    public void An_invite_while_the_lobby_shows_makes_the_lobby_go_back_before_the_join_task()
    {
        // With this off, the lobby double does not join at once, which makes the step of going
        // back visible on its own.
        var menus = new RecordingMenus { LobbyJoinsImmediately = false };
        AppSetup setup = m_Kit.Setup(menus);
        setup.CreateJoinFriendGameTask = (_, code) => new JoinResultTask(code, joined: true);
        AppController root = m_Kit.Start(setup);
        m_Kit.Frame(3);
        menus.Show(menus.CreateInstance(MenuNames.LobbyMenu, "frontend", string.Empty));
        root.PollInvites = true;
        m_Kit.Platform.Parameters = "+lobby 2468";
        // After one frame the lobby has been told to go back but no game exists; the join follows
        // only in the later frames.
        m_Kit.Frame();
        Assert.Contains("lobby goes back", menus.Events);
        Assert.Null(root.GameController);
        m_Kit.Frame(20);
        Assert.NotNull(root.GameController);
    }

    [Fact]
    public void A_loaded_game_comes_from_a_game_record_through_the_restore_by_replay()
    {
        AppController root = m_Kit.Start(m_Kit.Setup());
        LoadGameData data = GeneratedGames.TokenUpgrade();
        GameContext? context = root.LoadGame(data.GameData!, data.Options);
        Assert.NotNull(context);
        Assert.True(root.Multiplayer.IsLocal);
        // During the replay the context runs on the loading logic. Its replacement by another
        // logic is the sign that the restore is over, which the wait below looks for.
        Assert.IsAssignableFrom<LoadGameLogic2>(context!.GameLogic);
        m_Kit.FramesUntil(() => context.GameLogic is not LoadGameLogic2, 300);
        Assert.Equal(Game.EPhase.Board, context.GameData.CurrentPhase);
        // Equal counts show that the replay rebuilt the history without dropping or doubling an
        // action.
        Assert.Equal(data.GameData!.GameHistory.Actions.Count, context.GameData.GameHistory.Actions.Count);
        // Loading obeys the same rule of one game at a time as CreateGame.
        Assert.Throws<InvalidOperationException>(() => root.LoadGame(data.GameData, data.Options));
    }

    [Theory]
    [InlineData("by its checks")]
    [InlineData("half way through its replay")]
    public void A_refused_load_tears_its_game_down_and_tells_the_player_the_save_could_not_be_loaded(string when)
    {
        var menus = new RecordingMenus();
        AppController root = m_Kit.Start(m_Kit.Setup(menus));
        m_Kit.Frame(3);
        // The save is edited as JSON and read back through the save serializer, so the changed
        // values take the same way in as those of a real save.
        JObject save = JObject.Parse(System.Text.Encoding.UTF8.GetString(SaveGameUtils.GetSaveGameSerializer().Serialize(GeneratedGames.TokenUpgrade())));
        JArray seats = (JArray)save["GameData"]!["m_Players"]!;
        if (when == "by its checks")
        {
            // Two seats with the same player id can be seen from the save alone, so no replay is
            // needed to refuse it.
            seats[1]!["m_PlayerId"] = (string?)seats[0]!["m_PlayerId"];
        }
        else
        {
            // A move along another seat's lane: seen only against the seats of the game being rebuilt.
            JObject move = save.Descendants().OfType<JObject>().First(static a => (string?)a["m_Type"] == "Move" && ((JArray)a["m_TraveledBoardLocations"]!).Count > 1);
            foreach (JToken location in (JArray)move["m_TraveledBoardLocations"]!)
            {
                // Moves each location to the next of four sections, 1 to 2 and 3 to 0, so the
                // values stay in range and only the comparison with the player's own seat can
                // expose them.
                location["section"] = ((int)location["section"]! + 1) % 4;
            }
        }

        LoadGameData data = SaveGameUtils.GetSaveGameSerializer().Deserialize(System.Text.Encoding.UTF8.GetBytes(save.ToString()))!;
        root.LoadGame(data.GameData!, data.Options);
        m_Kit.Frame(60);

        // Both cases must end alike: a recorded refusal, no game left, and the alert as the
        // current menu, whether or not the replay had begun.
        Assert.NotNull(root.LoadRefusal);
        Assert.Null(root.GameController);
        Assert.Contains("alert " + ShowLoadRefusedPopupTask.Text, menus.Events);
        Assert.IsType<RecordingMenus.Screen>(menus.GetCurrentMenu());
        Assert.Equal("Alert", menus.GetCurrentMenu()!.name);
        Assert.True(m_Kit.Log.Contains("The game could not be loaded: "));
    }

    /// <summary>A join that reports its outcome at once.</summary>
    sealed class JoinResultTask(string code, bool joined, IMultiplayerController.EErrorCode error = IMultiplayerController.EErrorCode.Unknown) : AppTask
    {
        /// <summary>
        /// The outcome is raised when the task ends, so a listener has to be attached before the
        /// task runs.
        /// </summary>
        public override void OnEnd() => _RaiseEndResults(this, new Result(joined, error, code));

        sealed class Result(bool joined, IMultiplayerController.EErrorCode error, string code) : EventArgs, IPrivateMatchmakingResult
        {
            public bool JoinedGame => joined;

            public IMultiplayerController.EErrorCode ErrorCode => error;

            public string RoomCode => code;
        }
    }
}

/// <summary>Games made the way the simulator's generator makes them, for loading.</summary>
public static class GeneratedGames
{
    /// <summary>
    /// Keeps one generated game for each trigger name, shared by all tests in the process. Access
    /// goes through the lock in _At, and the stored objects themselves are never handed out.
    /// </summary>
    static readonly Dictionary<string, LoadGameData> s_Games = [];

    /// <summary>A single-player game stopped at a token-upgrade riddle (seed 7).</summary>
    public static LoadGameData TokenUpgrade() => _At("Board_Riddle_TokenUpgrade");

    /// <summary>A single-player game stopped where the human throws the dice on a plain board turn (seed 7): nothing is offered over the board.</summary>
    public static LoadGameData PlainBoardTurn() => _At("Board_HumanPlayerThrowDice");

    /// <summary>A single-player game in an encounter with dangers left to face (seed 7): items were drawn.</summary>
    public static LoadGameData InEncounter() => _At("Encounter_DangersLeft");

    static LoadGameData _At(string trigger)
    {
        LoadGameData? game;
        // The lock is held during generation as well, so a second caller asking for the same
        // trigger waits and then finds the game instead of generating it again.
        lock (s_Games)
        {
            if (!s_Games.TryGetValue(trigger, out game))
            {
                SimulationContent content = SimulationContent.Load(Path.Combine(AppContext.BaseDirectory, "content"));
                // The fixed seed keeps the generated game the same from run to run, and three
                // attempts are the limit for reaching the trigger.
                var options = new QuickGame.GenerateGameOptions { Seed = 7, LinearSeed = true, MaxAttempts = 3 };
                options.GenerateGameTriggers.Add(new GenerateGameTriggers.ActionTrigger { name = trigger, enabled = true });
                QuickGame.GenerationOutcome? outcome = null;
                // The body is empty because the enumeration itself does the work; the result comes
                // through the callback, which fills outcome.
                foreach (object? _ in QuickGame.RunAttempts(content, options, o => outcome = o, saveGeneratedGame: false))
                {
                }

                // Throws before anything is stored, so a failed generation is not remembered and
                // the next call tries again.
                game = outcome?.Game ?? throw new InvalidOperationException("the generator found no game at " + trigger);
                s_Games[trigger] = game;
            }
        }

        // Every load takes its own copy: a restore changes the game it replays into.
        string json = System.Text.Encoding.UTF8.GetString(SaveGameUtils.GetSaveGameSerializer().Serialize(game));
        return SaveGameUtils.GetSaveGameSerializer().Deserialize(System.Text.Encoding.UTF8.GetBytes(json))!;
    }
}
