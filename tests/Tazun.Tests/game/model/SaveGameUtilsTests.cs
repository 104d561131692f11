/*
 * Exercises saving and loading of games through SaveGameUtils with real files in a temporary
 * folder. The constructor points the static data path at the test's own TempDir, LateGame builds a
 * game of known size, and the tests compare what was loaded, or the raw file text, with the game
 * serialiser's output. Dispose resets the path and the AtomicFile hook, because statics outlive
 * the test instance. Tests that swap the clock or add a log sink undo it in a finally block for
 * the same reason.
 */
using System.Diagnostics;
using System.Text;
using Tazun.Action;
using Tazun.Data;
using Tazun.Logic;
using Tazun.Tests.Services;
using Vesk.Engine;
using Vesk.FileSystem;
using Directory = System.IO.Directory;
using File = System.IO.File;
using Path = System.IO.Path;

namespace Tazun.Tests.Data;

/// <summary>Save-file tests share the process-wide data path, so they never run beside other tests.</summary>
[CollectionDefinition(nameof(SaveGameCollection), DisableParallelization = true)]
public sealed class SaveGameCollection;

[Collection(nameof(SaveGameCollection))]
public sealed class SaveGameUtilsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each fact and each theory row works in
    /// its own folder.
    /// </summary>
    readonly TempDir m_Dir = new();

    public SaveGameUtilsTests()
    {
        Application.persistentDataPath = m_Dir.Path;
    }

    public void Dispose()
    {
        // Back to the engine's path, not pinned to the one of this moment: later tests set their own.
        Application.persistentDataPath = null;
        // A hook left behind by a test would run during the saves of later ones.
        AtomicFile.s_BeforeRename = null;
        m_Dir.Dispose();
    }

    /// <summary>A game of <paramref name="roots"/> board actions, each with a consequence, ids and times set.</summary>
    internal static Game LateGame(int roots, EGameType type = EGameType.SinglePlayer)
    {
        Game game = new();
        game.ACTION_SetGameType(type);
        game.ACTION_SetStage("Forest");
        for (int i = 0; i < roots; i++)
        {
            // Players cycle from P0 to P3, so i = 5 gives P1.
            ActionSetPlayerState root = new("P" + (i % 4).ToString(), EPlayerState.RollDice);
            ActionSetPlayerState consequence = new("P" + (i % 4).ToString(), EPlayerState.Idle);
            root.AppendConsequence(consequence);
            // Multiples of 1.25 are exact in binary, so times can be compared without a tolerance.
            // The last of three roots gets 2 * 1.25 = 2.5.
            root.SetTimestamp(i * 1.25);
            // Roots take even ids and consequences the odd id after them, so none collide within
            // one game: i = 2 gives 1004 and 1005.
            root.ActionId = 1000 + 2 * i;
            consequence.ActionId = 1001 + 2 * i;
            game.RegisterAction(root);
        }

        return game;
    }

    /// <summary>
    /// Games are compared through their serialised text, which covers whatever the serialiser
    /// writes without needing equality on Game itself.
    /// </summary>
    static string _Json(LoadGameData data) => Encoding.UTF8.GetString(SaveGameUtils.GetSaveGameSerializer().Serialize(data));

    /// <summary>
    /// Builds the path by hand instead of asking SaveGameUtils, so the tests also pin the folder
    /// name and the extension.
    /// </summary>
    string _SaveFile(string name) => Path.Combine(m_Dir.Path, "SaveGames", name + ".kx");

    [Fact]
    public void A_saved_game_loads_back_equal_in_its_serialised_form()
    {
        Game game = LateGame(50);

        Assert.True(SaveGameUtils.SaveGame(game, "mine"));
        LoadGameData? loaded = SaveGameUtils.LoadGame(_SaveFile("mine"));

        Assert.NotNull(loaded);
        // The loaded data is serialised again, so equal texts mean the round trip lost nothing
        // that the serialiser writes.
        Assert.Equal(_Json(new LoadGameData(game, null)), _Json(loaded));
        Assert.Equal(0, loaded.Version);
        Assert.True(loaded.Options.QuickLoad);
        Assert.Equal(LoadGameLogic2.ActionSpecifier.UNINITIALISED, loaded.Options.FeedbackResumeActionSpecifier);
        string text = File.ReadAllText(_SaveFile("mine"));
        // Checking the start of the text pins "$type" as the first property as well as the type
        // name in it.
        Assert.StartsWith("{\"$type\":\"Tazun.Data.LoadGameData, Tazun\"", text, StringComparison.Ordinal);
        Assert.Contains("\"$type\":\"Tazun.Logic.LoadGameLogic2+ActionSpecifier, Tazun\"", text, StringComparison.Ordinal);

        // The members and defaults of the file's records that existing saves rely on.
        Newtonsoft.Json.Linq.JObject root = Newtonsoft.Json.Linq.JObject.Parse(text);
        Assert.Equal(0, (int)root["Version"]!);
        Assert.Equal("Tazun.Data.Game, Tazun", (string?)root["GameData"]!["$type"]);
        Newtonsoft.Json.Linq.JObject options = (Newtonsoft.Json.Linq.JObject)root["Options"]!;
        Assert.Equal("Tazun.Data.LoadGameOptions, Tazun", (string?)options["$type"]);
        // Only the outer "$type" is filtered out, since it was checked above. The rest is compared
        // as one string, so a renamed, reordered or added option fails here, and so does a changed
        // default.
        Assert.Equal(
            "{\"QuickLoad\":true,\"FeedbackResumeActionId\":0,\"SimulateIncomingActionsCount\":0," +
            "\"FeedbackResumeActionSpecifier\":{\"$type\":\"Tazun.Logic.LoadGameLogic2+ActionSpecifier, Tazun\",\"Phase\":3,\"Action\":-1,\"Consequence\":-1}," +
            "\"AITakeoverEnable\":false,\"AITakeoverPersona\":0,\"CharacterIds\":null}",
            Newtonsoft.Json.JsonConvert.SerializeObject(new Newtonsoft.Json.Linq.JObject(options.Properties().Where(p => p.Name != "$type"))));
    }

    [Fact]
    public void Repeated_saves_stay_byte_identical_to_a_plain_serialisation_as_histories_change()
    {
        Game game = LateGame(20);
        EncounterGame encounter = new([], 1);
        game.ACTION_StartEncounter(encounter);
        string file = _SaveFile("same");
        // Saves over the same file and compares it with a fresh serialisation of the whole game.
        // Any text carried over from an earlier save that no longer matches the game would show up
        // as a difference.
        void Check()
        {
            Assert.True(SaveGameUtils.SaveGame(game, "same"));
            Assert.Equal(_Json(new LoadGameData(game, null)), File.ReadAllText(file));
        }

        // This save comes before any change, so the later ones run with an earlier save of the
        // same game behind them.
        Check();
        // Both histories grow here, the board's from 20 roots to 21 and the encounter's from none
        // to one.
        game.RegisterAction(LateGame(1).GameHistory.Actions[0]);
        encounter.EncounterHistory.RegisterAction(new ActionSetPlayerState("P1", EPlayerState.Idle));
        Check();

        // An older root replaced, a root that grew a consequence, a root whose id was set after the last save.
        game.GameHistory.Actions[3] = new ActionSetPlayerState("P3", EPlayerState.Idle);
        game.GameHistory.Actions[7].AppendConsequence(new ActionSetPlayerState("P2", EPlayerState.RollDice));
        Check();
        // The action object and the list length stay the same and only a field changes, so a
        // comparison by reference or count would miss it.
        encounter.EncounterHistory.Actions[0].ActionId = 77;
        // Removes the roots at indexes 10 to 14, which moves the later ones down by five.
        game.GameHistory.Actions.RemoveRange(10, 5);
        Check();
        // 20 roots plus one registered minus five removed is 16; the replacement and the added
        // consequence don't change the count.
        Assert.Equal(16, SaveGameUtils.LoadGame(file)!.GameData!.GameHistory.Actions.Count);
    }

    [Fact]
    public void Autosaves_of_different_game_types_live_side_by_side()
    {
        Assert.Equal("#auto#_SinglePlayer", SaveGameUtils.GetAutoSaveFilename(EGameType.SinglePlayer));
        Assert.Equal(m_Dir.Path + "/SaveGames/", SaveGameUtils.GetSaveGameDirectory());

        SaveGameUtils.SaveGame(LateGame(2, EGameType.SinglePlayer), SaveGameUtils.GetAutoSaveFilename(EGameType.SinglePlayer));
        SaveGameUtils.SaveGame(LateGame(3, EGameType.PassAndPlay), SaveGameUtils.GetAutoSaveFilename(EGameType.PassAndPlay));
        // Same type as the first save, so it overwrites that file: the load below must find 4
        // roots, not 2, while the other type's 3 stay untouched.
        SaveGameUtils.SaveGame(LateGame(4, EGameType.SinglePlayer), SaveGameUtils.GetAutoSaveFilename(EGameType.SinglePlayer));

        Assert.True(File.Exists(_SaveFile("#auto#_SinglePlayer")));
        Assert.True(File.Exists(_SaveFile("#auto#_PassAndPlay")));
        Assert.Equal(4, SaveGameUtils.LoadAutoSave(EGameType.SinglePlayer)!.GameData!.GameHistory.Actions.Count);
        Assert.Equal(3, SaveGameUtils.LoadAutoSave(EGameType.PassAndPlay)!.GameData!.GameHistory.Actions.Count);
        // No autosave was written for this type, and a missing file gives null instead of an
        // exception.
        Assert.Null(SaveGameUtils.LoadAutoSave(EGameType.Online));
    }

    [Fact]
    public void A_simulated_game_writes_nothing_and_an_unnamed_save_is_named_by_date()
    {
        Game simulated = LateGame(2);
        simulated.IsSimulation = true;
        Assert.False(SaveGameUtils.SaveGame(simulated, "sim"));
        // Even the folder must be absent, so the refusal has to come before the directory is
        // created.
        Assert.False(Directory.Exists(Path.Combine(m_Dir.Path, "SaveGames")));

        TimeProvider old = SaveGameUtils.Clock;
        // FixedClock also reports UTC as its local zone, so the expected name doesn't depend on
        // the time zone of the machine.
        SaveGameUtils.Clock = new FixedClock(new DateTimeOffset(2026, 3, 4, 5, 6, 7, TimeSpan.Zero));
        try
        {
            Assert.True(SaveGameUtils.SaveGame(LateGame(1), null));
            // An empty name is handled like null. The clock stands still, so both saves get the
            // same name and the second must succeed over the first.
            Assert.True(SaveGameUtils.SaveGame(LateGame(1), ""));
        }
        finally
        {
            SaveGameUtils.Clock = old;
        }

        Assert.True(File.Exists(_SaveFile("2026-03-04.05-06-07")));
    }

    /// <summary>
    /// The rows cover parent steps, subfolders and rooted paths with either kind of slash, and
    /// control characters. Backslash and drive forms must be refused on every platform, also where
    /// they would be legal in a file name.
    /// </summary>
    [Theory]
    [InlineData("../escape")]
    [InlineData("..")]
    [InlineData("sub/name")]
    [InlineData("..\\escape")]
    [InlineData("/etc/evil")]
    [InlineData("C:\\evil")]
    [InlineData("nul\0byte")]
    [InlineData("line\nbreak")]
    public void A_save_name_that_could_leave_the_folder_is_refused(string name)
    {
        MemoryLogSink log = new();
        EngineLog.AddSink(log);
        try
        {
            Assert.False(SaveGameUtils.SaveGame(LateGame(1), name));
        }
        finally
        {
            EngineLog.RemoveSink(log);
        }

        Assert.Null(SaveGameUtils.GetSavePath(name));
        Assert.Contains(log.Lines, l => l.Level == ELogLevel.Error && l.Line.Contains("refused the save name", StringComparison.Ordinal));
        // From SaveGames, "../escape" would land in m_Dir itself, so the search starts there and
        // goes through all subfolders. It would find a leftover temporary file too.
        Assert.Empty(Directory.GetFiles(m_Dir.Path, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_save_naming_a_type_outside_the_allow_list_yields_nothing_and_builds_nothing()
    {
        SaveGameUtils.SaveGame(LateGame(2), "good");
        string text = File.ReadAllText(_SaveFile("good"));
        // The counter is static, so the test compares it before and after instead of expecting
        // zero.
        int before = Volatile.Read(ref Forbidden.s_Constructed);

        // Each text is a valid save with one type name swapped: an action for a class of the test
        // assembly, an action for a framework class, and the root for a generic list.
        string[] hostile =
        [
            text.Replace("Tazun.Action.ActionSetPlayerState, Tazun", "Tazun.Tests.Services.Forbidden, Tazun.Tests", StringComparison.Ordinal),
            text.Replace("Tazun.Action.ActionSetPlayerState, Tazun", "System.IO.FileInfo, System.Private.CoreLib", StringComparison.Ordinal),
            text.Replace("Tazun.Data.LoadGameData, Tazun", "System.Collections.Generic.List`1[[System.Object, System.Private.CoreLib]], System.Private.CoreLib", StringComparison.Ordinal),
        ];
        foreach (string json in hostile)
        {
            // SaveGames already exists because of the "good" save; WriteAllText wouldn't create
            // it.
            File.WriteAllText(_SaveFile("bad"), json);
            Assert.Null(SaveGameUtils.LoadGame(_SaveFile("bad")));
        }

        // An unchanged count shows that the type was refused before an instance was made, not
        // built and then thrown away.
        Assert.Equal(before, Volatile.Read(ref Forbidden.s_Constructed));
    }

    /// <summary>
    /// The rows go from broken JSON, through valid JSON of the wrong shape, to a correct root that
    /// lacks its game or names "Tazun.Game" where real saves have "Tazun.Data.Game".
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("{\"$type\":\"Tazun.Data.LoadGameData, Tazun\",\"Version\":0}")]
    [InlineData("{\"$type\":\"Tazun.Data.LoadGameData, Tazun\",\"Version\":0,\"GameData\":{\"$type\":\"Tazun.Game, Tazun\"}}")]
    public void A_save_that_fails_to_load_yields_nothing(string content)
    {
        // The file lies outside SaveGames, which works because LoadGame takes a full path.
        File.WriteAllText(m_Dir.File("x.kx"), content);

        Assert.Null(SaveGameUtils.LoadGame(m_Dir.File("x.kx")));
        Assert.Null(SaveGameUtils.LoadGame(m_Dir.File("missing.kx")));
    }

    [Fact]
    public void A_truncated_save_yields_nothing_and_another_version_is_still_returned()
    {
        SaveGameUtils.SaveGame(LateGame(5), "v");
        byte[] bytes = File.ReadAllBytes(_SaveFile("v"));
        // Keeps the first half of the bytes, so the JSON stops in the middle.
        File.WriteAllBytes(_SaveFile("cut"), bytes[..(bytes.Length / 2)]);
        Assert.Null(SaveGameUtils.LoadGame(_SaveFile("cut")));

        File.WriteAllText(_SaveFile("v1"), Encoding.UTF8.GetString(bytes).Replace("\"Version\":0", "\"Version\":1", StringComparison.Ordinal));
        // A different version number doesn't make LoadGame return null, so a caller that cares has
        // to look at Version itself.
        Assert.Equal(1, SaveGameUtils.LoadGame(_SaveFile("v1"))!.Version);
    }

    [Fact]
    public void A_save_interrupted_before_the_rename_leaves_the_previous_save_intact()
    {
        string name = SaveGameUtils.GetAutoSaveFilename(EGameType.SinglePlayer);
        Assert.True(SaveGameUtils.SaveGame(LateGame(3), name));
        byte[] previous = File.ReadAllBytes(_SaveFile(name));
        string folder = m_Dir.Path;
        // Throws only for temporary files under this test's folder. The save must therefore write
        // its temporary file there, or the hook wouldn't fire and the save would succeed.
        AtomicFile.s_BeforeRename = temp =>
        {
            if (temp.StartsWith(folder, StringComparison.Ordinal))
            {
                throw new IOException("simulated crash before rename");
            }
        };
        MemoryLogSink log = new();
        EngineLog.AddSink(log);
        bool saved;
        try
        {
            saved = SaveGameUtils.SaveGame(LateGame(4), name);
        }
        finally
        {
            EngineLog.RemoveSink(log);
            AtomicFile.s_BeforeRename = null;
        }

        // The exception must not reach the caller: it turns into a false result and an error line
        // in the log.
        Assert.False(saved);
        Assert.Contains(log.Lines, l => l.Level == ELogLevel.Error && l.Line.Contains("couldn't write", StringComparison.Ordinal));
        // The interrupted game had 4 roots, so identical bytes and a count of 3 both show that the
        // old file is still in place.
        Assert.Equal(previous, File.ReadAllBytes(_SaveFile(name)));
        Assert.Equal(3, SaveGameUtils.LoadAutoSave(EGameType.SinglePlayer)!.GameData!.GameHistory.Actions.Count);
    }

    [Fact]
    public void Last_action_time_is_the_later_of_board_and_encounter()
    {
        Game game = LateGame(3);
        Assert.Equal(2.5, LoadGameData.GetLastActionTime(game));

        // The encounter is given 2.6, later than the board's 2.5, but it has no actions yet, so
        // the result must stay at 2.5.
        EncounterGame encounter = new([], 2.6);
        game.ACTION_StartEncounter(encounter);
        Assert.Equal(2.5, LoadGameData.GetLastActionTime(game));

        ActionSetPlayerState inEncounter = new("P0", EPlayerState.Idle);
        inEncounter.SetTimestamp(9.75);
        encounter.EncounterHistory.RegisterAction(inEncounter);
        Assert.Equal(9.75, LoadGameData.GetLastActionTime(game));

        // With no action in the game there is no time to return, and the call throws instead of
        // giving zero.
        Assert.Throws<InvalidOperationException>(() => LoadGameData.GetLastActionTime(new Game()));
    }

    [Fact]
    public void Action_specifiers_compare_by_fields_and_hash_stably()
    {
        LoadGameLogic2.ActionSpecifier a = new(Game.EPhase.Encounter, 5, 2);
        LoadGameLogic2.ActionSpecifier b = new(Game.EPhase.Encounter, 5, 2);

        Assert.Equal(a, b);
        Assert.True(a == b);
        Assert.NotEqual(a, new LoadGameLogic2.ActionSpecifier(Game.EPhase.Board, 5, 2));
        // Spelled out as numbers, 1536 ^ 1048576 ^ 3 = 1050115, so a change to the formula fails
        // even if equal values still hash alike.
        Assert.Equal((6 * 256) ^ (2 << 19) ^ 3, a.GetHashCode());
        Assert.Equal((Game.EPhase.None, -1, -1), (LoadGameLogic2.ActionSpecifier.UNINITIALISED.Phase, LoadGameLogic2.ActionSpecifier.UNINITIALISED.Action, LoadGameLogic2.ActionSpecifier.UNINITIALISED.Consequence));

        LoadGameOptions options = new();
        // Changes one options object, then checks that a new one still starts at -1, so the
        // default isn't state shared between instances.
        options.FeedbackResumeActionSpecifier.Action = 7;
        Assert.Equal(-1, new LoadGameOptions().FeedbackResumeActionSpecifier.Action);
    }

    sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;

        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    }
}
