using Tazun.Data;
using Tazun.Tests.Services;
using Vesk.Engine.Rendering;
using Vesk.Testing;
using Xunit.Abstractions;

namespace Tazun.Tests.App;

/// <summary>The game executable as a user starts it: the shell's start-up, the load road, data folders and a display that is not there.</summary>
public sealed class DesktopExecutableTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>Game seconds of every frame of a run whose picture is checked: its frames reach the same moment on a loaded machine.</summary>
    internal const string FRAME_TIME = "0.0166667";

    readonly TempDir m_Dir = new();

    public void Dispose() => m_Dir.Dispose();

    string _SaveFile(LoadGameData? game = null)
    {
        string path = m_Dir.File("generated.kx");
        File.WriteAllBytes(path, SaveGameUtils.GetSaveGameSerializer().Serialize(game ?? GeneratedGames.TokenUpgrade()));
        return path;
    }

    [Fact]
    public void Without_a_display_the_window_is_refused_with_a_clear_error_instead_of_a_crash()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        (int code, string log) = DesktopProcess.Run(false, new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null },
            "--frames", "3", "--data-dir", m_Dir.Path);
        Assert.True(code == 1, "exit " + code + "\n" + log);
        Assert.Contains("No display: neither DISPLAY nor WAYLAND_DISPLAY is set. Run with --headless --frames N", log, StringComparison.Ordinal);

        // A display number no X server on this machine holds (other test runs may have theirs up).
        int free = Enumerable.Range(97, 300).First(n => !File.Exists("/tmp/.X11-unix/X" + n) && !File.Exists("/tmp/.X" + n + "-lock"));
        (code, log) = DesktopProcess.Run(false, new Dictionary<string, string?> { ["DISPLAY"] = ":" + free, ["WAYLAND_DISPLAY"] = null },
            "--frames", "3", "--data-dir", m_Dir.Path);
        Assert.True(code == 1, "exit " + code + "\n" + log);
        Assert.Contains("the X display :" + free + " cannot be opened", log, StringComparison.Ordinal);
    }

    [Fact]
    public void A_load_opens_the_game_through_the_quick_load_road_and_reports_what_it_restored()
    {
        string save = _SaveFile();
        (int code, string log) = DesktopProcess.Run(false, null, "--headless", "--frames", "90", "--load", save, "--data-dir", m_Dir.Path);
        output.WriteLine(log);
        Assert.True(code == 0, log);
        Assert.Contains("[AppController] Loading " + save + ": SinglePlayer game on the board, 4 seats", log, StringComparison.Ordinal);
        Assert.Contains("[ReplayGameLogic] Loading Done", log, StringComparison.Ordinal);
        Assert.Contains("[AppController] Restored generated.kx by replay: SinglePlayer game on the board", log, StringComparison.Ordinal);
        // The local players' input started with the shell (its mapping's categories are listed).
        Assert.Contains("name:ControllerJoin tag:join", log, StringComparison.Ordinal);

        (code, log) = DesktopProcess.Run(false, null, "--headless", "--frames", "5", "--load", m_Dir.File("missing.kx"), "--data-dir", m_Dir.Path);
        Assert.Equal(1, code);
        Assert.Contains("Cannot open " + m_Dir.File("missing.kx") + ": no such file", log, StringComparison.Ordinal);
        File.WriteAllText(m_Dir.File("broken.kx"), "{ \"not\": \"a save\" }");
        (code, log) = DesktopProcess.Run(false, null, "--headless", "--frames", "5", "--load", m_Dir.File("broken.kx"), "--data-dir", m_Dir.Path);
        Assert.Equal(1, code);
        Assert.Contains("not a saved game", log, StringComparison.Ordinal);
    }

    [Fact]
    public void A_save_that_reads_but_is_refused_by_its_checks_exits_1_headless_and_says_why()
    {
        var save = Newtonsoft.Json.Linq.JObject.Parse(System.Text.Encoding.UTF8.GetString(SaveGameUtils.GetSaveGameSerializer().Serialize(GeneratedGames.TokenUpgrade())));
        var seats = (Newtonsoft.Json.Linq.JArray)save["GameData"]!["m_Players"]!;
        seats[1]!["m_PlayerId"] = (string?)seats[0]!["m_PlayerId"];
        string path = m_Dir.File("refused.kx");
        File.WriteAllText(path, save.ToString());

        (int code, string log) = DesktopProcess.Run(false, null, "--headless", "--frames", "600", "--load", path, "--data-dir", m_Dir.Path);
        Assert.True(code == 1, "exit " + code + "\n" + log);
        Assert.Contains("Cannot load " + path + ": ", log, StringComparison.Ordinal);
        Assert.Contains("is given twice", log, StringComparison.Ordinal);
        // The run ends as soon as the load is refused, not after its 600 frames.
        Assert.DoesNotContain("Ran 600 frames", log, StringComparison.Ordinal);
    }

    [Fact]
    public void A_save_whose_encounter_names_an_item_that_is_not_there_exits_1_when_the_replay_reaches_it()
    {
        var save = Newtonsoft.Json.Linq.JObject.Parse(System.Text.Encoding.UTF8.GetString(SaveGameUtils.GetSaveGameSerializer().Serialize(GeneratedGames.InEncounter())));
        Newtonsoft.Json.Linq.JObject attack = ((Newtonsoft.Json.Linq.JObject)save["GameData"]!["m_EncounterGame"]!).Descendants().OfType<Newtonsoft.Json.Linq.JObject>()
            .First(static a => (string?)a["m_Type"] == "AttackDanger");
        attack["m_ItemId"] = "../../etc/";
        string path = m_Dir.File("names-nothing.kx");
        File.WriteAllText(path, save.ToString());

        (int code, string log) = DesktopProcess.Run(false, null, "--headless", "--frames", "600", "--load", path, "--data-dir", m_Dir.Path);
        Assert.True(code == 1, "exit " + code + "\n" + log);
        Assert.Contains("Cannot load " + path + ": ", log, StringComparison.Ordinal);
        Assert.Contains("AttackDanger: item ../../etc/ names no item", log, StringComparison.Ordinal);
    }

    public static TheoryData<string, string, string, int, string> DamagedContent => new()
    {
        // file, what is in it (a regular expression over the shipped text) and what it is replaced by, exit code, what the log says
        { "theme/palette.json", "\"#[0-9A-Fa-f]{6}\"", "[]", 1, "theme/palette.json" },
        { "theme/palette.json", "(?s).*", "", 1, "The game could not start: the content file theme/palette.json is damaged: it is empty" },
        { "manifest.json", "\"version\": *1", "\"version\": 1e308", 1, "manifest.json is damaged" },
        { "menus/manifest.json", "(?s)\\].*", "", 1, "the content file menus/manifest.json is damaged" },
        { "menus/Templates/UI/Menus/TitleScreen.json", "\\}\\s*$", "", 1, "the content file menus/Templates/UI/Menus/TitleScreen.json is damaged: it is cut off" },
        { "menus/Templates/UI/Menus/TitleScreen.json", "(?<=\"version\": )1", "1e308", 1, "The game could not start: ShowTitleScreenTask: " },
        { "input/prompts.json", "\"Version\": *1", "\"Version\": 1e308", 0, "input/prompts.json: not readable" },
        { "network/room_service.json", "5055", "\"x\"", 0, "network/room_service.json holds no usable region; using the built-in region map (eu at 127.0.0.1:5055)" },
        // Whole files with values of the wrong kind or out of range.
        { "theme/ui.json", "(?<=\"text.title\": \\{ \"font\": \"display\", \"size\": )88", "\"big\"", 1, "The game could not start: the content file theme/ui.json is damaged: text.title.size: \"big\" is not a number" },
        { "theme/ui.json", "\"align\": \"Center\"", "\"align\": \"Middle\"", 1, "the content file theme/ui.json is damaged: " },
        { "menus/Templates/UI/Menus/TitleScreen.json", "\"type\": \"[A-Za-z]+\"", "\"type\": []", 1, "the content file menus/Templates/UI/Menus/TitleScreen.json is damaged" },
        { "art/particles.json", "\"shapeType\": \"[A-Za-z]+\"", "\"shapeType\": []", 1, "art/particles.json: particle look " },
        { "audio/placeholders.json", "\"length\": 12.0", "\"length\": 1e308", 0, "The content file audio/placeholders.json is damaged: sound 'Music_FrontEnd': length is" },
        // A table read whole, not as records: its refusal still names the file to mend.
        { "datastore/PersonaThinkTimes.json", "(?<=\"Values\": \\[\\s*\\[\\s*)0\\.6", "3.6", 1, "PersonaThinkTimes.json: Grounded / DrawItem must be [min, max]" },
    };

    [Theory]
    [MemberData(nameof(DamagedContent))]
    public void Damaged_content_ends_the_start_naming_its_file_or_falls_back_saying_so(string file, string pattern, string replacement, int code, string said)
    {
        string copy = m_Dir.File("bin");
        _CopyFolder(Path.GetDirectoryName(DesktopProcess.Dll)!, copy);
        string path = Path.Combine(copy, "content", file);
        string text = File.ReadAllText(path);
        string damaged = System.Text.RegularExpressions.Regex.Replace(text, pattern, replacement, System.Text.RegularExpressions.RegexOptions.None, TimeSpan.FromSeconds(5));
        Assert.NotEqual(text, damaged);
        File.WriteAllText(path, damaged);

        (int exit, string log) = DesktopProcess.RunCopy(Path.Combine(copy, "Tazun.Desktop.dll"), "--headless", "--frames", "90", "--data-dir", m_Dir.File("data"));
        output.WriteLine(log);
        Assert.True(exit == code, "exit " + exit + "\n" + log);
        Assert.Contains(said, log, StringComparison.Ordinal);
        Assert.DoesNotMatch(@"(?m)^\s+at \S+\(", log);
        if (code == 0)
        {
            // The fallback is said once, and the game reached its title with every part of its start.
            Assert.Single(log.Split('\n'), l => l.Contains(said, StringComparison.Ordinal));
            Assert.Contains("Start to the title screen", log, StringComparison.Ordinal);
            Assert.DoesNotContain("Start-up step", log, StringComparison.Ordinal);
        }
    }

    static void _CopyFolder(string from, string to)
    {
        foreach (string dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        }

        Directory.CreateDirectory(to);
        foreach (string f in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)));
        }
    }

    [Fact]
    public void Settings_go_to_the_config_folder_and_saves_to_the_data_folder_of_the_profile()
    {
        string data = m_Dir.File("xdg-data");
        string config = m_Dir.File("xdg-config");
        (int code, string log) = DesktopProcess.Run(false, new Dictionary<string, string?> { ["XDG_DATA_HOME"] = data, ["XDG_CONFIG_HOME"] = config },
            "--headless", "--frames", "90", "--profile", "alice", "--load", _SaveFile());
        Assert.True(code == 0, log);
        string settings = Path.Combine(config, "tazun", "profiles", "alice");
        Assert.True(File.Exists(Path.Combine(settings, "SaveData.kx")), log);
        Assert.True(File.Exists(Path.Combine(settings, "SaveData.key")));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(settings, "SaveData.key")));
        }

        // Leaving a loaded game saves it: the autosave lands with the profile's saves.
        Assert.True(File.Exists(Path.Combine(data, "tazun", "profiles", "alice", "SaveGames", "#auto#_SinglePlayer.kx")), log);
        Assert.False(Directory.Exists(Path.Combine(data, "tazun", "profiles", "alice", "SaveData.kx")));
    }

    [DisplayFact]
    public void A_played_window_stops_cleanly_when_asked_and_opens_at_its_remembered_size_next_time()
    {
        // The title screen comes in the frame loop, after the stop handlers are in place: asked to stop
        // from there on, the window must close as its close button does.
        (int code, string log) = DesktopProcess.RunUntilLine(true, null, "Showing TitleScreen", TimeSpan.FromSeconds(60), "--data-dir", m_Dir.Path);
        Assert.True(code == 0, "exit " + code + "\n" + log);
        Assert.Contains("Showing TitleScreen", log, StringComparison.Ordinal);
        string prefs = File.ReadAllText(Path.Combine(m_Dir.Path, "profiles", "default", "preferences.json"));
        Assert.Contains("window_width", prefs, StringComparison.Ordinal);
        Assert.Contains("1632", prefs, StringComparison.Ordinal);

        var store = new Vesk.Engine.Storage.JsonFilePreferenceStore(Path.Combine(m_Dir.Path, "profiles", "default", "preferences.json"));
        store.SetInt("window_width", 1280);
        store.SetInt("window_height", 720);
        store.Save();
        (code, log) = DesktopProcess.Run(true, null, "--frames", "5", "--data-dir", m_Dir.Path);
        Assert.True(code == 0, log);
        Assert.Contains("at 1280x720", log, StringComparison.Ordinal);
    }

    [DisplayFact]
    public void In_the_window_the_app_starts_in_order_reaches_the_title_and_shows_the_loaded_game_s_board()
    {
        string shot = TestPictures.PrivatePathFor("desktop-load-board");
        (int code, string log) = DesktopProcess.Run(true, null, "--load", _SaveFile(GeneratedGames.PlainBoardTurn()), "--screenshot", shot, "--frames", "90", "--frame-time", FRAME_TIME, "--data-dir", m_Dir.Path);
        output.WriteLine(log);
        Assert.True(code == 0, log);
        Assert.DoesNotContain(log.Split('\n'), l => l.StartsWith("E ", StringComparison.Ordinal));

        string[] order = ["Init done", "loading bundle datastore", "Initializing menus", "Initializing AudioSystem", "loading bundle videos", "[VQA: APP BOOT]", "Showing SplashScreenMenu", "Showing TitleScreen", "Start to the title screen:", "The board shows", "Restored generated.kx by replay"];
        int at = -1;
        foreach (string step in order)
        {
            int next = log.IndexOf(step, at + 1, StringComparison.Ordinal);
            Assert.True(next > at, "'" + step + "' is missing or out of order:\n" + log);
            at = next;
        }

        // No size given: the window fits the 1920 x 1080 screen with a margin.
        Assert.Contains("at 1632x918", log, StringComparison.Ordinal);
        ImageData img = TestPictures.LoadAndKeep("desktop-load-board");
        Assert.Equal((1632, 918), (img.Width, img.Height));
        // The wooden board fills the middle of the window, its stones on it.
        int wood = 0;
        int stones = 0;
        for (int y = 300; y < 620; y += 2)
        {
            for (int x = 500; x < 1130; x += 2)
            {
                Rgba p = img.GetPixel(x, y);
                if (p.R > 150 && p.G > 90 && p.G < 170 && p.B < 110)
                {
                    wood++;
                }
                else if (p.R > 170 && p.G > 165 && p.B > 140)
                {
                    stones++;
                }
            }
        }

        Assert.True(wood > 8000, "only " + wood + " wooden pixels where the board should be");
        Assert.True(stones > 3000, "only " + stones + " stone pixels where the lanes should be");
    }
}

/// <summary>The game executable loading a game at an encounter: the window shows the encounter's stage, its creatures and the party, not the board.</summary>
public sealed class DesktopEncounterLoadTests(ITestOutputHelper output) : IDisposable
{
    readonly TempDir m_Dir = new();

    public void Dispose() => m_Dir.Dispose();

    [DisplayFact]
    public void A_game_loaded_mid_encounter_shows_the_encounter_scene_with_its_creatures_and_the_party()
    {
        string save = m_Dir.File("encounter.kx");
        File.WriteAllBytes(save, SaveGameUtils.GetSaveGameSerializer().Serialize(Tazun.Tests.Views.EncounterScene.EncounterSceneKit.Generate("Encounter_DangerDefeated", 3)));

        // The profile has seen its lessons: the first encounter's mode lesson would cover the stage. Nothing of it is drawn, so headless.
        (int code, string log) = DesktopProcess.RunWithInput(false, null, null, ["{\"FunctionName\":\"DisableFTUE\",\"Parameters\":[\"true\"]}"],
            "--playtest", "--headless", "--time-scale", "1", "--frames", "120", "--data-dir", m_Dir.Path);
        Assert.True(code == 0 && log.Contains("Running play-test command DisableFTUE(true)", StringComparison.Ordinal), log);

        // Five seconds of play however slowly the machine draws: in real time a busy machine's 300 frames can
        // outlast the encounter, and the board is back in the picture.
        string shot = TestPictures.PrivatePathFor("desktop-load-encounter");
        (code, log) = DesktopProcess.Run(true, null, "--load", save, "--screenshot", shot, "--frames", "300", "--frame-time", DesktopExecutableTests.FRAME_TIME, "--width", "1280", "--height", "720", "--data-dir", m_Dir.Path);
        output.WriteLine(log);
        Assert.True(code == 0, log);
        Assert.DoesNotContain(log.Split('\n'), l => l.StartsWith("E ", StringComparison.Ordinal));
        Assert.Contains("Restored encounter.kx by replay: SinglePlayer game on an encounter", log, StringComparison.Ordinal);
        Assert.Contains("EncounterDangerView", log, StringComparison.Ordinal);

        ImageData img = TestPictures.LoadAndKeep("desktop-load-encounter");
        Assert.Equal((1280, 720), (img.Width, img.Height));
        // The middle of the window (520 x 320 pixels) in 40-pixel cells, each counting its pale, nearly grey
        // pixels, as the board's stones and the map's parchment are. Either spreads over the middle (the board
        // seen through the stage's camera makes 39 of its 104 cells pale, the map 99), while the stage's own pale
        // things (the glow under a creature that is hit, the pale items over the creatures) are a few spots
        // whose size changes with the moment of the fight: with all three creatures hit at once they came to
        // 1,442 pale pixels in 15 cells, more than the board's 2,865 of the same colours in all, but as spots.
        const int cell = 40;
        int[,] pale = new int[520 / cell, 320 / cell];
        int stones = 0;
        int lit = 0;
        var colours = new HashSet<int>();
        for (int y = 0; y < img.Height; y += 2)
        {
            for (int x = 0; x < img.Width; x += 2)
            {
                Rgba p = img.GetPixel(x, y);
                if (y >= 200 && y < 520 && x >= 380 && x < 900 && p.R > 170 && p.G > 165 && p.B > 140 && p.R - p.G < 30)
                {
                    stones++;
                    pale[(x - 380) / cell, (y - 200) / cell]++;
                }

                if (p.R + p.G + p.B > 240)
                {
                    lit++;
                }

                colours.Add((p.R >> 4 << 8) | (p.G >> 4 << 4) | (p.B >> 4));
            }
        }

        // A cell is pale when at least 20 of its 400 counted pixels are; a quarter of the middle pale is the board or the map.
        int paleCells = pale.Cast<int>().Count(n => n >= 20);
        output.WriteLine("stones " + stones + " in " + paleCells + " pale cells, lit " + lit + ", colours " + colours.Count);
        // No board lanes nor the stage map in the middle, a lit stage over most of the window, and the many
        // colours of a scene with creatures and characters (an empty or a dark window has a handful).
        Assert.True(paleCells < 26, stones + " stone pixels over " + paleCells + " of the middle's 104 cells: the board or the map shows");
        Assert.True(lit > 640 * 360 / 3, "only " + lit + " lit pixels: the stage is not lit");
        Assert.True(colours.Count > 150, "only " + colours.Count + " colours: no scene");
    }
}
