/*
 * Exercises the services around the game: analytics, achievements, rich presence, platform
 * bindings and the player's display name. Several of them are static, so a test installs its own
 * handlers through Init and Dispose puts empty ones back. Where something has to outlast a run,
 * the test builds a second handler or platform over the same stored data and reads the value
 * through that. AppShellKit supplies the application root, the data folders and the log that the
 * checks look into.
 */
using Newtonsoft.Json.Linq;
using Tazun.App;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Platforms;
using Tazun.Utils;
using Vesk.Achievements;
using Vesk.Analytics;
using Vesk.Platforms;
using Vesk.Storage;
using AnalyticsEvent = Vesk.Analytics.AnalyticsEvent;
using RichPresence = Vesk.RichPresence.RichPresence;

namespace Tazun.Tests.App;

/// <summary>Analytics, achievements, presence, the platform bindings and the display name.</summary>
[Collection(AppShellCollection.NAME)]
public sealed class PlatformServicesTests : IDisposable
{
    readonly AppShellKit m_Kit = new();

    /// <summary>
    /// The presence and achievement handlers are static and would otherwise stay installed for the
    /// next test, so they are emptied while the kit still exists.
    /// </summary>
    public void Dispose()
    {
        RichPresence.Init([]);
        Achievements.Init([], [], []);
        m_Kit.Dispose();
    }

    string AnalyticsFile => Path.Combine(Vesk.FileSystem.Application.persistentDataPath, LocalFileAnalyticsHandler.FILE_NAME);

    [Fact]
    public void Analytics_are_written_to_the_local_file_only_with_consent_and_stop_when_it_is_withdrawn()
    {
        AppController root = m_Kit.Start(m_Kit.Setup());
        // No age has been stored yet, so the root has no analytics system and the event has to
        // vanish without an error or a file.
        AppController.LogEvent(new AnalyticsEvent("GameStarted").AddParameter("GameMode", EGameType.SinglePlayer));
        Assert.Null(root.AnalyticsSystem);
        Assert.False(File.Exists(AnalyticsFile));

        PersistentStorage.SetInt(SettingsKeys.GDPR_AGE, 30);
        // Storing the age has no effect by itself; the root reads it when it is asked to
        // initialise analytics.
        root.InitialiseAnalytics();
        AppController.LogEvent(new AnalyticsEvent("GameStarted").AddParameter("GameMode", EGameType.SinglePlayer).AddParameter("Stage", "Quillbrook"));
        var ended = new AnalyticsEvent("EncounterEnded");
        // Incrementing a parameter that does not exist yet starts it from zero, so two steps of 1
        // give 2.
        ended.IncrementParameter("FlasksDrawn", 1f);
        ended.IncrementParameter("FlasksDrawn", 1f);
        ended.AddParameter("Won", true);
        AppController.LogEvent(ended);

        // The file holds one JSON object per line, in the order the events were logged, which is
        // why each line is parsed by itself.
        string[] lines = File.ReadAllLines(AnalyticsFile);
        Assert.Equal(2, lines.Length);
        JObject first = JObject.Parse(lines[0]);
        Assert.Equal("GameStarted", (string?)first["event"]);
        Assert.Equal("SinglePlayer", (string?)first["parameters"]!["GameMode"]);
        Assert.Equal("Quillbrook", (string?)first["parameters"]!["Stage"]);
        JObject second = JObject.Parse(lines[1]);
        // Parameter values are written as text: the float sum becomes "2" and the boolean "True".
        Assert.Equal("2", (string?)second["parameters"]!["FlasksDrawn"]);
        Assert.Equal("True", (string?)second["parameters"]!["Won"]);
        Assert.Equal("'EncounterEnded', parameters: 'FlasksDrawn: 2, Won: True'", ended.ToString());

        root.ToggleGDPR(false);
        Assert.Null(root.AnalyticsSystem);
        AppController.LogEvent(new AnalyticsEvent("GameEnded").AddParameter("Won", false));
        // Still the two lines from before, so the event logged after the withdrawal was dropped
        // and the earlier ones were kept.
        Assert.Equal(2, File.ReadAllLines(AnalyticsFile).Length);
        // Adding is for new names only and throws on one already present, whereas
        // IncrementParameter accumulates.
        Assert.Throws<ArgumentException>(() => ended.AddParameter("Won", false));
    }

    [Fact]
    public void A_player_under_thirteen_never_starts_analytics_and_a_handler_without_consent_drops_events()
    {
        AppController root = m_Kit.Start(m_Kit.Setup());
        // Twelve is the highest age that must still be refused.
        PersistentStorage.SetInt(SettingsKeys.GDPR_AGE, 12);
        root.InitialiseAnalytics();
        Assert.Null(root.AnalyticsSystem);

        var handler = new LocalFileAnalyticsHandler(m_Kit.Data.Path);
        var system = new AnalyticsSystem();
        system.Init([new KeyValuePair<IAnalyticsHandler, IReadOnlyDictionary<string, string>?>(handler, null)]);
        // The handler is registered but has had no consent, so it drops the event itself and says
        // so in the log.
        system.LogEvent(new AnalyticsEvent("TestEvent1"));
        Assert.True(m_Kit.Log.Contains("Tried to log event 'TestEvent1', but analytics are disabled (GDPR)"));
        system.ConsentGiven();
        // Consent is given first, so what stops the next event is the destroyed handler and not
        // the missing consent; the log message differs accordingly.
        handler.Destroy();
        system.LogEvent(new AnalyticsEvent("TestEvent1"));
        Assert.True(m_Kit.Log.Contains("no event handler specified for type: AnalyticsEvent"));
        Assert.False(File.Exists(handler.FilePath));
    }

    /// <summary>
    /// The achievement is reached at 10 with a milestone every 5. Going from 4 to 6 or from 0 to 9
    /// crosses 5 and notifies; going from 5 to 9 starts on the milestone and crosses none.
    /// </summary>
    [Theory]
    [InlineData(4, 2, true)]
    [InlineData(5, 4, false)]
    [InlineData(0, 9, true)]
    public void A_statistic_notifies_each_milestone_it_crosses_and_gains_its_achievement_once(int from, int by, bool notifies)
    {
        var handler = new CountingAchievements();
        Achievements.Init([new Vesk.Achievements.Achievement("ACH_SPACES", "STAT_SPACES_TRAVELED", 10, 5)], [new Vesk.Achievements.AchievementStat("STAT_SPACES_TRAVELED")], [handler]);
        Achievements.IncrementAchievementStatProgress("STAT_SPACES_TRAVELED", from);
        // Reaching the starting value can notify too, as it does with 5, so those notices are
        // discarded before the step under test.
        handler.Notified.Clear();
        Achievements.IncrementAchievementStatProgress("STAT_SPACES_TRAVELED", by);
        Assert.Equal(notifies, handler.Notified.Count > 0);

        // Twenty more passes the goal of 10 from any of the starting cases, for example from 6 to
        // 26. The further step of 1 shows that being past the goal does not gain the achievement
        // again.
        Achievements.IncrementAchievementStatProgress("STAT_SPACES_TRAVELED", 20);
        Achievements.IncrementAchievementStatProgress("STAT_SPACES_TRAVELED", 1);
        Assert.Equal(1, handler.Gained);
    }

    [Fact]
    public void Achievements_and_statistics_are_kept_in_the_profile_between_runs()
    {
        m_Kit.Start(m_Kit.Setup());
        // The data store belongs to the application root, so the root has to be started before
        // this line.
        TazunDataStore store = AppController.Instance!.DataStore!;
        var first = new ProfileAchievements();
        Achievements.Init(store.GetAchievements(), store.GetAchievementStats(), [first]);
        Achievements.IncrementAchievementStatProgress(nameof(EAchievementStat.STAT_ENCOUNTERS_WON), 3);
        Achievements.GainAchievement(nameof(EAchievement.ACH_TAZUN));
        Achievements.GainAchievement("ACH_NOT_A_THING");
        Assert.True(m_Kit.Log.Contains("Achievement ACH_NOT_A_THING unknown"));

        // A fresh handler plays the next run: it has seen none of the calls above, so what it
        // reports must come from the stored profile.
        var later = new ProfileAchievements();
        Achievements.Init(store.GetAchievements(), store.GetAchievementStats(), [later]);
        Assert.Equal(3, later.GetStat(nameof(EAchievementStat.STAT_ENCOUNTERS_WON))!.Progress);
        Assert.True(later.GetAchievement(nameof(EAchievement.ACH_TAZUN))!.Achieved);
        Assert.False(later.GetAchievement(nameof(EAchievement.ACH_KORROW))!.Achieved);
        // There is one record for each known achievement, so the unknown name above has left none
        // behind.
        Assert.Equal(store.GetAchievementRecords().Count, store.GetAchievements().Length);
    }

    [Fact]
    public void Presence_becomes_a_local_status_with_its_data_filled_in_and_clears_with_the_game()
    {
        AppController root = m_Kit.Start(new AppShellKitDesktopPlatform(m_Kit).Setup());
        var local = Assert.IsType<Vesk.RichPresence.LocalRichPresence>(Assert.Single(RichPresence.Handlers));
        var titles = new List<string>();
        // Attaching writes the bare title at once, which accounts for the first entry of the list
        // compared at the end.
        Assert.True(Vesk.RichPresence.PresenceWindowTitle.Attach("Tazun", titles.Add));
        Assert.Equal(RichPresence.UNKNOWN, RichPresence.GetData("ROOM_CODE"));
        // The room code is set before the status because the status text is filled in from this
        // data.
        RichPresence.SetData(nameof(EStatusParameter.ROOM_CODE), "4821");
        U.SetRichPresenceStatus(root.DataStore!, EStatus.InFriendLobby);
        Assert.Equal("In a friends' room 4821", local.StatusText);
        Assert.Equal("In a friends' room 4821", RichPresence.GetCurrentStatus()?.Simple);

        root.CreateGame(EGameType.SinglePlayer, null);
        // Cleaning up the game clears both the status and its data, so an old room code cannot
        // show up in a later status.
        root.CleanCurrentGame(true);
        Assert.Null(RichPresence.GetCurrentStatus());
        Assert.Equal(string.Empty, local.StatusText);
        Assert.Equal(RichPresence.UNKNOWN, RichPresence.GetData("ROOM_CODE"));

        // The window's title reads the presence as it changes.
        Assert.Equal(["Tazun", "Tazun - In a friends' room 4821", "Tazun"], titles);
    }

    [Fact]
    public void The_editor_binding_has_ten_test_friends_and_parameters_are_handed_out_once()
    {
        var editor = (EditorPlatform)Platform.Init(new TazunEditorPlatform(), null);
        PlatformFriend?[] friends = editor.GetPlatformFriends();
        Assert.Equal(10, friends.Length);
        Assert.Equal("Editor Friend 1", friends[0]!.DisplayName);
        // The tenth friend has id 9 while the first is named 1: ids count from zero and names from
        // one.
        Assert.Equal("editor_friend_9", friends[9]!.Id);
        Assert.Equal(4, friends.Count(f => f!.IsOnline));
        editor.DEBUG_SetGameParameters("+lobby 1234");
        Assert.Equal("+lobby 1234", editor.PopGameParameters());
        // The first pop empties the parameters, so a join request is not acted on twice; an empty
        // string means there is nothing left.
        Assert.Equal(string.Empty, editor.PopGameParameters());
    }

    [Fact]
    public void The_desktop_player_is_a_random_id_kept_in_the_profile_and_named_by_the_stored_or_generated_name()
    {
        string settings = Path.Combine(m_Kit.Data.Path, "config");
        var desktop = (TazunStandalonePlatform)Platform.Init(new TazunStandalonePlatform(settings), null);
        string id = desktop.GetUserId();
        Assert.StartsWith("desktop_", id, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(settings, TazunStandalonePlatform.SAVE_DATA_FILE)));
        Assert.Equal(string.Empty, desktop.PopGameParameters());
        Assert.Empty(desktop.GetPlatformFriends());

        TazunDataStore store = TazunDataStore.LoadFromFolder(m_Kit.ContentRoot);
        // The display name is cached in static state. Without a reset before each read, the later
        // checks could pass on the cached name and prove nothing about the stored one.
        User.ResetCache();
        string generated = User.GetDisplayName(store);
        Assert.False(string.IsNullOrEmpty(generated));

        // A new run reads the same file: the same player, the same name.
        var again = (TazunStandalonePlatform)Platform.Init(new TazunStandalonePlatform(settings), null);
        User.ResetCache();
        Assert.Equal(id, again.GetUserId());
        Assert.Equal(generated, User.GetDisplayName(store));
        User.UpdateDisplayName("Marisol");
        User.ResetCache();
        Assert.Equal("Marisol", User.GetDisplayName(store));
    }

    /// <summary>
    /// Counts gains and records milestone notices, so that a test can tell how often each happened
    /// and not only the final state.
    /// </summary>
    sealed class CountingAchievements : Achievements
    {
        public List<(string, int, int)> Notified { get; } = [];

        public int Gained { get; private set; }

        protected override void _GainAchievement(string achievementId)
        {
            Gained++;
            // The base call keeps the normal bookkeeping; the override adds nothing but the count.
            base._GainAchievement(achievementId);
        }

        protected override void _NotifyAchievementStatProgress(string achievement, int progress, int maxProgress) =>
            Notified.Add((achievement, progress, maxProgress));
    }

    /// <summary>The kit's setup with the desktop binding in a folder of the test.</summary>
    sealed class AppShellKitDesktopPlatform(AppShellKit kit)
    {
        /// <summary>
        /// Changes only how the platform is created and leaves the rest of the kit's setup alone,
        /// so the root starts with the real desktop binding.
        /// </summary>
        public AppSetup Setup()
        {
            AppSetup setup = kit.Setup();
            setup.CreatePlatform = () => new TazunStandalonePlatform(Path.Combine(kit.Data.Path, "config"));
            return setup;
        }
    }
}
