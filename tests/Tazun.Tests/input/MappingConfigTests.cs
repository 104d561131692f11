/*
 * Checks how the mapping file is read and what happens when it is damaged or absent. The tests
 * take the shipped JSON as text, change it in memory and pass it to MappingConfig.Read with a
 * made-up source name, so the file on disk stays as it is. Two outcomes are told apart: a file
 * that cannot be used at all gives the built-in mapping with UsedDefaults set, while a bad entry
 * is reported and dropped and the rest is kept. In both cases the errors start with the source
 * name.
 */
using Vesk.Input.Mapping;
using Vesk.Testing;

namespace Tazun.Tests.Input;

public class MappingConfigTests
{
    /// <summary>
    /// An action listed here must be bound on both the keyboard and the gamepad in the shipped
    /// file, so a new name needs a binding for each device.
    /// </summary>
    static readonly string[] s_ActionsTheGameNames =
    [
        "UIHorizontal", "UIVertical", "UISubmit", "UICancel", "UIBack",
        "BoardDiceMoveH", "BoardDiceMoveV", "BoardDiceRoll",
        "EncounterAimHorizontal", "EncounterAimVertical", "EncounterItemPlay", "EncounterItemDiscard", "EncounterTokenActivate", "EncounterTeamUpActivate",
        "ControllerJoin",
    ];

    static string _Shipped() => File.ReadAllText(Path.Combine(RepoPaths.Content, MappingConfig.FILE));

    [Fact]
    public void The_shipped_mapping_loads_cleanly_maps_every_action_the_game_names_and_is_the_built_in_copy()
    {
        MappingLoadResult r = MappingConfig.Load(RepoPaths.Content);

        Assert.Empty(r.Errors);
        Assert.False(r.UsedDefaults);
        foreach (string name in s_ActionsTheGameNames)
        {
            Vesk.Input.Mapping.ActionDef? action = r.Config.FindAction(name);
            Assert.NotNull(action);
            Assert.Contains(r.Config.Maps, m => m.Device == EMapDevice.Keyboard && m.Bindings.Any(b => b.Action == action));
            Assert.Contains(r.Config.Maps, m => m.Device == EMapDevice.Gamepad && m.Bindings.Any(b => b.Action == action));
        }

        // Escape is the back action on the keyboard.
        MapDef ui = r.Config.FindMap(EMapDevice.Keyboard, r.Config.FindCategory("UI")!.Id, r.Config.FindLayout("Default")!.Id)!;
        Assert.Contains(ui.Bindings, b => b.ElementName == "Escape" && b.Action.Name == "UIBack");

        MappingConfig builtIn = MappingConfig.BuiltIn();
        // A change to the shipped file has to be made in the built-in copy as well. Actions are
        // compared one by one in order, maps by label and number of bindings.
        Assert.Equal(r.Config.Actions, builtIn.Actions);
        Assert.Equal(r.Config.Maps.Select(m => (m.Label, m.Bindings.Count)), builtIn.Maps.Select(m => (m.Label, m.Bindings.Count)));
    }

    /// <summary>
    /// The columns are a short description, the text to read, and a piece of text the error must
    /// contain. The edits rely on exact matches, spacing included, since Replace returns the text
    /// unchanged when it finds nothing. The last row's text ends after Players, and the error
    /// expected for it names Settings.
    /// </summary>
    public static TheoryData<string, string, string> UnusableFiles => new()
    {
        { "not JSON", "{ \"Version\": 1, ", "" },
        { "another version", _Shipped().Replace("\"Version\": 1", "\"Version\": 7", StringComparison.Ordinal), "Version 7 is not supported" },
        { "an unknown field", _Shipped().Replace("\"Players\": 4", "\"Players\": 4, \"Player\": 4", StringComparison.Ordinal), "Player" },
        { "a bad setting", _Shipped().Replace("\"RepeatRate\": 10", "\"RepeatRate\": -3", StringComparison.Ordinal), "Settings.RepeatRate" },
        { "no actions list", "{ \"Version\": 1, \"Players\": 4 }", "Settings" },
    };

    [Theory]
    [MemberData(nameof(UnusableFiles))]
    public void An_unusable_file_is_named_in_the_error_and_the_built_in_mapping_stands_in(string what, string json, string named)
    {
        // This is just a label for the errors, and no such file is written: "a bad setting"
        // becomes "broken-a-bad-setting.json".
        string source = "broken-" + what.Replace(' ', '-') + ".json";
        MappingLoadResult r = MappingConfig.Read(json, source);

        Assert.True(r.UsedDefaults, what);
        Assert.Contains(r.Errors, e => e.StartsWith(source + ": ", StringComparison.Ordinal) && e.Contains(named, StringComparison.Ordinal));
        // The config is usable even after a failed read, so callers get actions and maps whatever
        // the text was.
        Assert.NotNull(r.Config.FindAction("UISubmit"));
        Assert.NotEmpty(r.Config.Maps);
    }

    [Fact]
    public void A_bad_entry_is_named_and_left_out_while_the_rest_of_the_file_works()
    {
        // Plants three mistakes: a wrong action name, a wrong key name and a wrong category. The
        // category pattern spans several lines and includes the first binding, so that it hits the
        // keyboard's Encounter map; it needs "\n" line ends and the file's exact indentation.
        string json = _Shipped()
            .Replace("{ \"Element\": \"Enter\", \"Action\": \"UISubmit\" }", "{ \"Element\": \"Enter\", \"Action\": \"UISubmitt\" }", StringComparison.Ordinal)
            .Replace("{ \"Element\": \"Space\", \"Action\": \"UISubmit\" }", "{ \"Element\": \"Spacebar\", \"Action\": \"UISubmit\" }", StringComparison.Ordinal)
            .Replace("\"Category\": \"Encounter\",\n      \"Layout\": \"Default\",\n      \"Bindings\": [\n        { \"Element\": \"Left\", \"Action\": \"EncounterAimHorizontal\"",
                "\"Category\": \"Encountr\",\n      \"Layout\": \"Default\",\n      \"Bindings\": [\n        { \"Element\": \"Left\", \"Action\": \"EncounterAimHorizontal\"", StringComparison.Ordinal);

        MappingLoadResult r = MappingConfig.Read(json, "edited-mapping.json");

        Assert.False(r.UsedDefaults);
        // There is one error per mistake. The map with the unknown category counts once, however
        // many bindings it holds.
        Assert.Equal(3, r.Errors.Count);
        Assert.Contains(r.Errors, e => e.StartsWith("edited-mapping.json: ", StringComparison.Ordinal) && e.Contains("unknown action 'UISubmitt'", StringComparison.Ordinal) && e.Contains("Keyboard/UI/Default", StringComparison.Ordinal));
        Assert.Contains(r.Errors, e => e.Contains("unknown Keyboard element 'Spacebar'", StringComparison.Ordinal));
        Assert.Contains(r.Errors, e => e.Contains("unknown category 'Encountr'", StringComparison.Ordinal));

        MappingConfig c = r.Config;
        MapDef ui = c.FindMap(EMapDevice.Keyboard, c.FindCategory("UI")!.Id, 0)!;
        // KeypadEnter sits in the same map as the two bad bindings and still submits, so a bad
        // binding does not take its map with it.
        Assert.Contains(ui.Bindings, b => b.ElementName == "KeypadEnter" && b.Action.Name == "UISubmit");
        // The pattern covers both key names before the && applies, so neither Enter nor Spacebar
        // may be bound to UISubmit.
        Assert.DoesNotContain(ui.Bindings, b => b.ElementName is "Enter" or "Spacebar" && b.Action.Name == "UISubmit");
        // A map with an unknown category is dropped whole. Encounter itself is still defined, and
        // its gamepad map, which was not edited, remains.
        Assert.Null(c.FindMap(EMapDevice.Keyboard, c.FindCategory("Encounter")!.Id, 0));
        Assert.NotNull(c.FindMap(EMapDevice.Gamepad, c.FindCategory("Encounter")!.Id, 0));
    }

    [Fact]
    public void A_missing_file_is_reported_and_the_built_in_mapping_is_used()
    {
        // The fresh GUID makes a path that does not exist, and the folder is never created, so the
        // load has no file to open.
        string folder = Path.Combine(Path.GetTempPath(), "tazun-no-content-" + Guid.NewGuid().ToString("N"));
        MappingLoadResult r = MappingConfig.Load(folder);

        Assert.True(r.UsedDefaults);
        Assert.Contains(r.Errors, e => e.Contains(MappingConfig.FILE, StringComparison.Ordinal) && e.Contains("cannot be read", StringComparison.Ordinal));
        Assert.NotNull(r.Config.FindAction("BoardDiceRoll"));
    }
}
