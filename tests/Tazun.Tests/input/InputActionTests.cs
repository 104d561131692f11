/*
 * Checks the small value types that name input actions, action maps and controllers, and the
 * component that responds to actions. The comparison tests build pairs of values directly and need
 * no manager, while the controller test drives a bare mapping and shuts it down itself. The
 * responder test runs on an InputRig, where scripted keys take effect only as frames run, so it
 * presses, runs frames and then asserts on the list its callback fills.
 */
using Vesk.Engine;
using Vesk.Engine.Platform;
using Vesk.Input;
using Vesk.Input.Mapping;

namespace Tazun.Tests.Input;

public class InputActionTests
{
    /// <summary>
    /// Ids are compared only when both sides have one: -1 against 7 matches on the name alone, 3
    /// against 7 does not. Because the pair with -1 and 7 must also hash alike, the id cannot feed
    /// the hash code.
    /// </summary>
    [Theory]
    [InlineData("UISubmit", -1, "UISubmit", 7, true)]
    [InlineData("UISubmit", 3, "UISubmit", 7, false)]
    [InlineData("UISubmit", 7, "UISubmit", 7, true)]
    [InlineData("UISubmit", 7, "UICancel", 7, false)] // different names never match, whatever the ids
    [InlineData("UISubmit", -1, "UICancel", -1, false)]
    public void Identifiers_match_by_name_and_by_id_when_both_are_resolved_and_equal_ones_hash_alike(string a, int aId, string b, int bId, bool equal)
    {
        InputActionIdentifier x = new(a, aId);
        InputActionIdentifier y = new(b, bId);
        InputAction ax = new(x, ActionEventType.ButtonJustPressed);
        InputAction ay = new(y, ActionEventType.ButtonJustPressed);

        Assert.Equal(equal, x.Equals(y));
        Assert.Equal(equal, ax.Equals(ay));
        Assert.Equal(equal, ax == ay);
        Assert.Equal(!equal, ax != ay);
        // Hashes are compared for equal pairs only, since unequal values may share a hash.
        if (equal)
        {
            Assert.Equal(x.GetHashCode(), y.GetHashCode());
            Assert.Equal(ax.GetHashCode(), ay.GetHashCode());
        }
    }

    [Fact]
    public void Event_types_are_part_of_the_key_and_absent_actions_compare_as_values()
    {
        InputAction down = new("UISubmit", -1, ActionEventType.ButtonJustPressed);
        InputAction up = new("UISubmit", -1, ActionEventType.ButtonJustReleased);
        InputActionEventRegistry registry = new();
        Assert.True(registry.Subscribe(down, (_, _) => { }));
        // Id 2 matches the stored -1 under the wildcard rule, so this is a key the registry
        // already holds and Subscribe returns false. The release action below differs only in its
        // event type and counts as new.
        Assert.False(registry.Subscribe(new InputAction("UISubmit", 2, ActionEventType.ButtonJustPressed), (_, _) => { }));
        Assert.True(registry.Subscribe(up, (_, _) => { }));
        Assert.False(down == up);
        InputAction? none = null;
        Assert.True(none == null);
        Assert.False(down == null);
    }

    /// <summary>
    /// The wildcard here is 0, not just -1 as for actions: 0 against 5 matches by name, 3 against 5
    /// does not.
    /// </summary>
    [Theory]
    [InlineData("UI", 0, "UI", 5, true)] // id 0 counts as unresolved
    [InlineData("UI", 3, "UI", 5, false)]
    [InlineData("UI", 5, "Board", 5, false)]
    public void Map_references_match_by_name_and_by_ids_above_zero(string a, int aId, string b, int bId, bool equal)
    {
        InputMapReference x = new(a, aId);
        InputMapReference y = new(b, bId);
        Assert.Equal(equal, x == y);
        if (equal)
        {
            Assert.Equal(x.GetHashCode(), y.GetHashCode());
        }
    }

    [Fact]
    public void Controllers_of_different_kinds_with_the_same_id_get_different_unique_ids()
    {
        InputMapping mapping = new(MappingConfig.Empty());
        InputSnapshot s = new();
        s.Gamepads[0].Connected = true;
        mapping.Update(s, 0);

        // All three controllers have id 0, so the kind is what keeps them apart. It sits from bit
        // 24 upwards: 0 for the keyboard, 1 << 24 = 16777216 for the mouse and 2 << 24 = 33554432
        // for the pad.
        Assert.Equal(0, mapping.Keyboard.GetControllerUniqueIdentifierEXT());
        Assert.Equal(1 << 24, mapping.Mouse.GetControllerUniqueIdentifierEXT());
        Assert.Equal(2 << 24, mapping.Joysticks[0].GetControllerUniqueIdentifierEXT());
        mapping.Shutdown();
    }

    [Fact]
    public void A_responder_that_only_responds_when_its_container_is_active_waits_for_the_selection_to_enter_it()
    {
        using InputRig rig = new();
        InputContainer root = Panels.Container("Screen", null, InputContainer.EType.Root);
        InputContainer left = Panels.Container("Left", root.transform);
        InputContainer right = Panels.Container("Right", root.transform);
        TestWidget a = TestWidget.Make("A", left.transform, 400, 500);
        TestWidget b = TestWidget.Make("B", right.transform, 1400, 500);
        InputActionResponder responder = left.gameObject.AddComponent<InputActionResponder>();
        responder.OnlyRespondWhenContainerActive = true;
        List<string> heard = [];
        responder.AddInputActionEventCallback(new InputAction("UISubmit", -1, ActionEventType.ButtonJustPressed), (p, act) => heard.Add(p.name + ":" + act.Name));
        // The first selection lies in Right, so activating the screen leaves Left, where the
        // responder sits, without the selection.
        root.FirstSelected = b.gameObject;
        root.ReloadSources();
        Assert.Equal(left, responder.InputContainer);
        rig.Manager.ActivateInputContainer(root);

        void Press()
        {
            // Press and release get frames of their own, because a later call counts as a new
            // press only once the release has been seen.
            rig.Key(EKey.Enter, true);
            rig.Frames();
            rig.Key(EKey.Enter, false);
            rig.Frames();
        }

        Press();
        Assert.Empty(heard);
        rig.EventSystem(0).SetSelectedObject(a.gameObject);
        // The event system takes the selection's containers in at its next update.
        rig.Frames();
        Press();
        Assert.Equal(["InputPlayer0:UISubmit"], heard);

        // A container reserved for a seat no playing player has: never responds.
        left.AllowGamePlayer(3, true);
        Press();
        Assert.Single(heard);
        Assert.False(responder.IsResponding());

        // Disabled, it is unsubscribed.
        left.AllowAllGamePlayers();
        responder.enabled = false;
        Press();
        Assert.Single(heard);
        responder.enabled = true;
        Press();
        // Enabling subscribes the callback again exactly once: one press takes the count from 1 to
        // 2, where a doubled subscription would give 3.
        Assert.Equal(2, heard.Count);
    }
}
