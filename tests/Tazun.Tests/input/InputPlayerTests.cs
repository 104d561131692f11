/*
 * Checks how an input player answers for seats, actions and input maps, using a headless rig with
 * the shipped mapping. Key changes are scripted on the rig and take effect in the frame run after
 * them, so the tests follow the pattern of setting a key, running frames and then asking the
 * player. The action tests use a tick of 0.125 s, which makes smoothed axis values exact. The map
 * tests combine container entries into an InputMap, apply it to the player and look at which
 * controller maps are then enabled.
 */
using Vesk.Engine.Platform;
using Vesk.Input;
using Vesk.Input.Mapping;
using Vesk.Testing;

namespace Tazun.Tests.Input;

public class InputPlayerTests
{
    /// <summary>
    /// The second argument is the same for all actions built here, so the name and the event type
    /// are what tell them apart.
    /// </summary>
    static InputAction _Action(string name, ActionEventType type) => new(name, -1, type);

    [Fact]
    public void Seat_association_follows_the_list_and_an_empty_list_answers_to_every_seat()
    {
        using InputRig rig = new();
        InputPlayer zero = rig.Player(0);
        InputPlayer one = rig.Player(1);
        // The mask holds bit n for seat n, so seat 0 gives 1, seat 2 gives 4, and seats 2 and 3
        // together give 12. A player without seats reports -1, which has all bits set.
        Assert.Equal((1, "0"), (zero.GamePlayerMask, string.Join(",", zero.GetGamePlayers())));
        Assert.Equal(-1, one.GamePlayerMask);

        // With false, a player that has no seats stays open to all of them and its list stays
        // empty. Passing true starts the list with seat 2, and from then on false adds to it.
        one.AssociateGamePlayer(2, false);
        Assert.Equal((-1, 0), (one.GamePlayerMask, one.GetGamePlayers().Count));
        one.AssociateGamePlayer(2, true);
        Assert.Equal((4, "2"), (one.GamePlayerMask, string.Join(",", one.GetGamePlayers())));
        one.AssociateGamePlayer(3, false);
        Assert.Equal((12, "2,3"), (one.GamePlayerMask, string.Join(",", one.GetGamePlayers())));

        // Removing input player 0's only seat leaves mask 0: no container allows it until it is reset.
        zero.RemoveGamePlayer(0);
        Assert.Equal((0, 0), (zero.GamePlayerMask, zero.GetGamePlayers().Count));
        Assert.False(Panels.Container("Any").GamePlayerAllowed(zero));
        zero.ResetGamePlayers();
        // The reset does not bring back the starting mask of 1: the player is now open to all
        // seats.
        Assert.Equal(-1, zero.GamePlayerMask);

        // On a player with no seats, removing one leaves every other seat.
        one.ResetGamePlayers();
        one.RemoveGamePlayer(1);
        // ~2 has all bits set but bit 1, the bit of seat 1.
        Assert.Equal(~2, one.GamePlayerMask);
    }

    [Fact]
    public void Action_checks_answer_each_event_type_and_refuse_the_types_of_the_other_kind()
    {
        using InputRig rig = new(tickSeconds: 0.125f);
        InputPlayer p = rig.Player(0);
        // Gives one digit per event type in the order of the array: pressed, unpressed, just
        // pressed, just released, repeating. "10101" is thus the frame of the press, and "01010"
        // the frame of the release.
        string Checks()
        {
            string s = "";
            foreach (ActionEventType t in new[] { ActionEventType.ButtonPressed, ActionEventType.ButtonUnpressed, ActionEventType.ButtonJustPressed, ActionEventType.ButtonJustReleased, ActionEventType.ButtonRepeating })
            {
                s += p.CheckAction(_Action("UISubmit", t), t) ? "1" : "0";
            }

            return s;
        }

        rig.Frames();
        Assert.Equal("01000", Checks());
        rig.Key(EKey.Enter, true);
        rig.Frames();
        Assert.Equal("10101", Checks());
        rig.Frames();
        // One frame later the key is still held, but the press edge is gone and the next repeat is
        // not due yet.
        Assert.Equal("10000", Checks());
        rig.Key(EKey.Enter, false);
        rig.Frames();
        Assert.Equal("01010", Checks());

        Assert.False(p.CheckAction(_Action("UISubmit", ActionEventType.AxisActive)));
        Assert.False(p.CheckAxisAction(_Action("UISubmit", ActionEventType.ButtonJustPressed), out float v));
        Assert.Equal(0f, v);
        // A name the mapping lacks reads as never pressed.
        Assert.True(p.CheckAction(_Action("NoSuchAction", ActionEventType.ButtonUnpressed)));
        Assert.False(p.CheckAction(_Action("NoSuchAction", ActionEventType.ButtonPressed)));
    }

    [Fact]
    public void The_raw_inactive_axis_test_reads_the_smoothed_axis_so_a_decaying_axis_is_not_inactive_yet()
    {
        using InputRig rig = new(tickSeconds: 0.125f);
        InputPlayer p = rig.Player(0);
        InputAction inactive = _Action("BoardDiceMoveH", ActionEventType.AxisRawInactive);
        InputAction rawActive = _Action("BoardDiceMoveH", ActionEventType.AxisRawActive);
        rig.Frames();
        rig.Key(EKey.Right, true);
        rig.Frames(2);
        Assert.True(p.CheckAxisAction(_Action("BoardDiceMoveH", ActionEventType.AxisActive), out float held));
        Assert.Equal(1f, held);

        rig.Key(EKey.Right, false);
        rig.Frames();
        Assert.False(p.CheckAxisAction(rawActive, out float raw));
        Assert.Equal(0f, raw);
        Assert.False(p.CheckAxisAction(inactive, out float decaying));
        // The smoothed axis falls from 1 to 0.5 in one frame of 0.125 s and reaches 0 in the next.
        // The raw value is already 0 here, yet the inactive test fails because it looks at the
        // 0.5.
        Assert.Equal(0.5f, decaying);
        rig.Frames();
        Assert.True(p.CheckAxisAction(inactive, out float rest));
        Assert.Equal(0f, rest);
    }

    [Fact]
    public void The_deepest_setting_of_a_category_decides_and_default_inherits_from_above()
    {
        using InputRig rig = new(tickSeconds: 0.125f);
        InputPlayer p = rig.Player(0);
        List<InputMapEntry> defaults = [new("UI", InputMapEntry.Setting.ENABLE)];
        List<InputMapEntry> root = [new("UI", InputMapEntry.Setting.DEFAULT), new("Board", InputMapEntry.Setting.DISABLE)];
        List<InputMapEntry> child = [new("UI", InputMapEntry.Setting.DISABLE)];
        // Levels are combined from the outermost to the deepest, so a later one overrides an
        // earlier one. Enter is released again before returning, so that the next call sees a
        // fresh press. The player keeps the applied maps between calls, which makes the order of
        // the calls matter.
        bool SubmitWorks(params List<InputMapEntry>[] hierarchy)
        {
            InputMap map = new();
            foreach (List<InputMapEntry> level in hierarchy)
            {
                map.Combine(level);
            }

            p.ApplyInputMap(map);
            rig.Key(EKey.Enter, true);
            rig.Frames();
            bool pressed = p.CheckAction(_Action("UISubmit", ActionEventType.ButtonJustPressed));
            rig.Key(EKey.Enter, false);
            rig.Frames();
            return pressed;
        }

        Assert.False(SubmitWorks(defaults, root, child));
        // Runs right after UI was disabled, so it also shows that the map is switched on again:
        // DEFAULT in the root keeps the ENABLE from the defaults.
        Assert.True(SubmitWorks(defaults, root));
        Assert.Equal(InputMapEntry.Setting.DEFAULT, root[0].setting); // the container's own entries are never changed

        // An empty combined map changes nothing.
        Assert.False(SubmitWorks(child));
        // UI was disabled by the call before, and an empty map leaves it so; the result is false
        // because nothing turned it back on.
        Assert.False(SubmitWorks());
        InputMapReference[] on = p.GetInputMaps(true);
        Assert.DoesNotContain(on, r => r.name is "UI" or "Board");
        // None of the combined levels names Encounter, so its map keeps the state it had.
        Assert.Contains(on, r => r.name == "Encounter");
        Assert.Equal(p.GetInputMaps(false).Length, p.GetInputMaps(false).Distinct().Count());
    }

    [Fact]
    public void A_layout_without_a_valid_map_of_a_category_falls_back_to_the_default_layout()
    {
        string json = File.ReadAllText(Path.Combine(RepoPaths.Content, MappingConfig.FILE))
            .Replace("{ \"Id\": 0, \"Name\": \"Default\" }", "{ \"Id\": 0, \"Name\": \"Default\" }, { \"Id\": 1, \"Name\": \"Arcade\" }", StringComparison.Ordinal);
        MappingLoadResult loaded = MappingConfig.Read(json, "two-layouts");
        // A layout that no map uses is not an error, which lets the test add "Arcade" without
        // giving it any maps.
        Assert.Empty(loaded.Errors);
        using InputRig rig = new(config: loaded.Config);
        InputPlayer p = rig.Player(0);
        p.Layout = "Arcade";
        InputMap map = new();
        map.Combine([new InputMapEntry("Encounter", InputMapEntry.Setting.DISABLE), new InputMapEntry("ControllerJoin", InputMapEntry.Setting.ENABLE)]);

        // Drop the loaded Encounter map so it is loaded again for the player's layout.
        MappingPlayer mp = p.MappingPlayer!;
        // The layout is set and the old map removed before the map is applied, because applying is
        // what loads the missing one.
        mp.RemoveMap(mp.GetMap(rig.Mapping.Keyboard, "Encounter", "Default")!);
        p.ApplyInputMap(map);

        ControllerMap encounter = Assert.Single(mp.Maps, m => m.categoryName == "Encounter" && m.controller == rig.Mapping.Keyboard);
        // The map loaded as a replacement also takes the DISABLE setting, and Single shows that it
        // was not added twice.
        Assert.Equal(("Default", false), (encounter.layoutName, encounter.enabled));
        Assert.True(encounter.IsValid);
        ControllerMap join = Assert.Single(mp.Maps, m => m.categoryName == "ControllerJoin" && m.controller == rig.Mapping.Keyboard);
        Assert.Equal(("Default", true), (join.layoutName, join.enabled));
    }
}
