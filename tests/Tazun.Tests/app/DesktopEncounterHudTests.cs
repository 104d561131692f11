using System.Globalization;
using Tazun.Data;
using Tazun.Tests.Services;
using Vesk.Engine.Rendering;
using Vesk.Testing;
using Xunit.Abstractions;

namespace Tazun.Tests.App;

/// <summary>
/// The encounter's HUD as the game executable shows it after `--load` of a game saved mid-encounter: during
/// a drag of the held item, in the warning phase and with the team-up ready, at both window sizes. Each
/// run gives every frame the same game-time step, so the moment reached does not depend on how busy the
/// machine is. The pictures go to the test pictures folder for people to look at; the checks find the
/// person's panel at the bottom centre with its key-cap prompts, and what the situation adds.
/// </summary>
public sealed class DesktopEncounterHudTests(ITestOutputHelper output) : IDisposable
{
    const string FRAMES = "240";
    const string STEP = "0.0166667";

    // The held item's slot, as fractions of a 16:9 window from its top-left: the panel is anchored bottom
    // centre, its item 119 canvas units above the bottom of the 1080-unit canvas.
    const string DRAG_FROM_ITEM_TO_STAGE = "0.5,0.89:0.44,0.52";

    readonly TempDir m_Dir = new();
    bool m_LessonsOff;

    public void Dispose() => m_Dir.Dispose();

    [Theory]
    [InlineData("--drag", "1.5,0.5:0.5,0.5", "--drag needs two points of fractions of the window")]
    [InlineData("--drag", "0.5,0.5", "--drag needs two points of fractions of the window")]
    [InlineData("--drag", "0.5;0.5:0.4,0.4", "--drag needs two points of fractions of the window")]
    [InlineData("--frame-time", "0", "--frame-time must be from 0.001 to 0.333 seconds")]
    [InlineData("--frame-time", "0.5", "--frame-time must be from 0.001 to 0.333 seconds")]
    public void A_drag_or_frame_time_that_makes_no_sense_is_refused_as_a_bad_argument(string option, string value, string message)
    {
        (int code, string log) = DesktopProcess.Run(false, null, "--headless", "--frames", "5", "--data-dir", m_Dir.Path, option, value);
        Assert.True(code == 2, "exit " + code + "\n" + log);
        Assert.Contains(message, log, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("90", "over the last 48 frames")]
    [InlineData("20", "over the last 20 frames")]
    public void A_drag_is_played_over_the_last_frames_of_the_run(string frames, string span)
    {
        (int code, string log) = DesktopProcess.Run(false, null, "--headless", "--frames", frames, "--frame-time", STEP, "--data-dir", m_Dir.Path, "--drag", "0.5,0.89:0.44,0.52");
        Assert.True(code == 0, log);
        Assert.Contains("Scripted drag 0.5,0.89:0.44,0.52 " + span, log, StringComparison.Ordinal);
        Assert.Contains("Ran " + frames + " frames", log, StringComparison.Ordinal);
    }

    [DisplayFact]
    public void A_game_loaded_mid_encounter_shows_the_panel_while_the_held_item_is_dragged()
    {
        foreach ((string log, _, _) in _Shots("Encounter_FirstDanger_DefeatDangers", "desktop-hud-drag", "--drag", DRAG_FROM_ITEM_TO_STAGE))
        {
            Assert.Contains("Scripted drag " + DRAG_FROM_ITEM_TO_STAGE, log, StringComparison.Ordinal);
            Assert.Contains("[ItemViewInputHandler] DRAG START", log, StringComparison.Ordinal);
            Assert.DoesNotContain("DRAG START (input off)", log, StringComparison.Ordinal);
        }
    }

    [DisplayFact]
    public void A_game_loaded_as_the_encounter_runs_out_of_time_shows_the_warning_phase()
    {
        foreach ((_, ImageData picture, double scale) in _Shots("Encounter_TimeRunningOut", "desktop-hud-warning"))
        {
            // The corner vines creep in over the bottom corners as time runs out (sky, ground and green plants
            // are there otherwise). The timer's ember glow and the vignette pulse on the window's own clock, so
            // the timer is only reported.
            double ember = _Share(picture, scale, -80, 905, 80, 965, p => p.R > 200 && p.G > 80 && p.G < 170 && p.B < 100);
            double corners = (_Share(picture, scale, -960, 0, -760, 200, _Red) + _Share(picture, scale, 760, 0, 960, 200, _Red)) / 2;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ember timer share {ember:0.00}, red bottom corners {corners:0.00}"));
            Assert.True(corners > 0.25, "no corner vines in the bottom corners: the warning phase is not shown");
        }
    }

    [DisplayFact]
    public void A_game_loaded_with_the_team_up_ready_shows_the_team_up_button_lit()
    {
        foreach ((_, ImageData picture, double scale) in _Shots("TeamUpAvailable", "desktop-hud-teamup"))
        {
            // The team-up button (205 units right of the panel's centre) wears its gold ring.
            double gold = _Share(picture, scale, 150, 45, 260, 165, p => p.R > 190 && p.G > 140 && p.B < 120);
            output.WriteLine("team-up gold share " + gold.ToString("0.00", CultureInfo.InvariantCulture));
            Assert.True(gold > 0.08, "the team-up button is not lit");
        }
    }

    /// <summary>
    /// Generates the situation, loads it in the executable at both window sizes and checks what every such
    /// picture shows: the loaded encounter with the person's panel and its prompts.
    /// </summary>
    IEnumerable<(string Log, ImageData Picture, double Scale)> _Shots(string trigger, string name, params string[] extra)
    {
        string save = m_Dir.File(trigger + ".kx");
        File.WriteAllBytes(save, SaveGameUtils.GetSaveGameSerializer().Serialize(Tazun.Tests.Views.EncounterScene.EncounterSceneKit.Generate(trigger, 1, 80)));
        _LessonsOff();
        // Both sizes run at once, each on its own copy of the profile (its lessons seen), so they share no file.
        (int W, int H)[] sizes = [(1920, 1080), (1280, 720)];
        Task<(int Code, string Log)>[] runs = [.. sizes.Select(size => Task.Run(() =>
        {
            string data = m_Dir.File("data-" + size.W.ToString(CultureInfo.InvariantCulture));
            _CopyTree(Path.Combine(m_Dir.Path, "profiles"), Path.Combine(data, "profiles"));
            string[] args = ["--load", save, "--screenshot", TestPictures.PrivatePathFor(name + "-" + size.W + "x" + size.H), "--frames", FRAMES, "--frame-time", STEP,
                "--width", size.W.ToString(CultureInfo.InvariantCulture), "--height", size.H.ToString(CultureInfo.InvariantCulture), "--data-dir", data, .. extra];
            return DesktopProcess.Run(true, null, args);
        }))];
        for (int i = 0; i < sizes.Length; i++)
        {
            (int w, int h) = sizes[i];
            (int code, string log) = runs[i].GetAwaiter().GetResult();
            output.WriteLine(name + " " + w + "x" + h + ":\n" + string.Join('\n', log.Split('\n').Where(l => !l.StartsWith("[DangerModifier]", StringComparison.Ordinal)).TakeLast(40)));
            Assert.True(code == 0, log);
            Assert.DoesNotContain(log.Split('\n'), l => l.StartsWith("E ", StringComparison.Ordinal));
            Assert.Contains("Restored " + trigger + ".kx by replay: SinglePlayer game on an encounter", log, StringComparison.Ordinal);
            ImageData picture = TestPictures.LoadAndKeep(name + "-" + w + "x" + h);
            Assert.Equal((w, h), (picture.Width, picture.Height));
            double scale = h / 1080.0;

            // The panel's dark back between the token button and the item, and between the item and the team-up button.
            double back = (_Share(picture, scale, -140, 40, -82, 150, _Dark) + _Share(picture, scale, 82, 40, 140, 150, _Dark)) / 2;
            // The keyboard's key caps on the token and team-up buttons' corners (the person has used no pad).
            double caps = (_Share(picture, scale, -268, 64, -242, 90, _Ivory) + _Share(picture, scale, 242, 64, 268, 90, _Ivory)) / 2;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name} {w}x{h}: panel back {back:0.00}, key caps {caps:0.00}"));
            Assert.True(back > 0.85, "no panel at the bottom centre: the HUD is not shown");
            Assert.True(caps > 0.5, "no key-cap prompts on the panel's buttons");
            yield return (log, picture, scale);
        }
    }

    static void _CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string file in Directory.EnumerateFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        }

        foreach (string dir in Directory.EnumerateDirectories(from))
        {
            _CopyTree(dir, Path.Combine(to, Path.GetFileName(dir)));
        }
    }

    static bool _Dark(Rgba p) => p.R + p.G + p.B < 150;

    static bool _Red(Rgba p) => p.R > 170 && p.G < 110;

    static bool _Ivory(Rgba p) => p.R > 200 && p.G > 190 && p.B > 160;

    // The share of pixels passing the test in a box given in canvas units: x from the window's centre,
    // y up from its bottom edge (as the panel is anchored).
    static double _Share(ImageData picture, double scale, double x0, double y0, double x1, double y1, Func<Rgba, bool> test)
    {
        int left = (int)((picture.Width / 2.0) + (x0 * scale));
        int right = (int)((picture.Width / 2.0) + (x1 * scale));
        int top = (int)(picture.Height - (y1 * scale));
        int bottom = (int)(picture.Height - (y0 * scale));
        int hits = 0;
        int all = 0;
        for (int y = Math.Max(0, top); y < Math.Min(picture.Height, bottom); y++)
        {
            for (int x = Math.Max(0, left); x < Math.Min(picture.Width, right); x++)
            {
                all++;
                hits += test(picture.GetPixel(x, y)) ? 1 : 0;
            }
        }

        return all == 0 ? 0 : hits / (double)all;
    }

    // The profile has seen its lessons: the first encounter's mode lesson would cover the stage.
    void _LessonsOff()
    {
        if (m_LessonsOff)
        {
            return;
        }

        (int code, string log) = DesktopProcess.RunWithInput(false, null, null, ["{\"FunctionName\":\"DisableFTUE\",\"Parameters\":[\"true\"]}"],
            "--playtest", "--headless", "--time-scale", "1", "--frames", "120", "--data-dir", m_Dir.Path);
        Assert.True(code == 0 && log.Contains("Running play-test command DisableFTUE(true)", StringComparison.Ordinal), log);
        m_LessonsOff = true;
    }
}
