/*
 * Checks how the game is joined to the input engine: that InputLayer.Create gives a working
 * manager from the content folder, and that SeatUsesGamepad answers for a player id. The first
 * test sets up host, registry and template library by hand and runs a single frame. The second
 * goes from id to seat through SeatsByName, and from seat to the input player and the controller
 * it used last.
 */
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Logic;
using Tazun.Network;
using Vesk.Engine;
using Vesk.Engine.Platform;
using Vesk.Engine.Templates;
using Vesk.Input;
using Vesk.Testing;

namespace Tazun.Tests.Input;

public class InputLayerTests
{
    [Fact]
    public void The_layer_starts_from_the_content_bundle_and_the_keyboard_drives_player_zero_right_after_the_poll()
    {
        HeadlessBackend backend = new();
        using EngineHost host = new(backend);
        ComponentRegistry registry = ComponentRegistry.CreateWithEngineTypes();
        // The input components are registered before the library that uses this registry is built
        // and opens the bundle.
        InputLayer.RegisterComponents(registry);
        TemplateLibrary library = new(registry);
        library.AddBundle(AssetBundle.Open(RepoPaths.Content));
        bool seenInAppLoop = false;
        InputAction submit = new("UISubmit", -1, ActionEventType.ButtonJustPressed);

        InputManager? manager = InputLayer.Create(host, library, RepoPaths.Content);
        // Only one frame runs, so the hook sees the key only if the mapping was updated earlier in
        // that same frame. The |= keeps a hit once it has been seen.
        host.AddHook(EFrameHook.PreUpdateFirst, () => seenInAppLoop |= manager!.InputPlayers[0]!.CheckAction(submit));
        backend.ScriptedInput.SetKey(EKey.Enter, true, true, false);
        host.RunFrame();

        Assert.NotNull(manager);
        Assert.Same(manager, InputManager.Instance);
        Assert.Equal(4, manager.InputPlayers.Count);
        Assert.True(manager.InputPlayers[0]!.MappingPlayer!.hasKeyboard);
        Assert.True(seenInAppLoop);
        Assert.Equal(manager.InputPlayers[0], manager.GetInputPlayerFromGamePlayerIndex(0));
        // The current mapping is reached through a static property and would outlive this test, so
        // it is shut down here.
        Vesk.Input.Mapping.InputMapping.Current!.Shutdown();
    }

    sealed class SeatsByName : GameLogic
    {
        public override int GetPlayerIndexForId(GameContext gameContext, string? playerId) => playerId switch
        {
            "Ana" => 0,
            "Ben" => 1,
            _ => -1,
        };
    }

    [Fact]
    public void A_seat_uses_a_gamepad_while_the_input_player_seated_there_last_used_its_pad()
    {
        using UiInputRig rig = new();
        GameContext context = new(new Game(), new SeatsByName(), null, new TazunDataStore(new ContentPack()), new SimulationTimeProvider(),
            new TazunMultiplayer(), new ThrowingRandomSource());
        InputPlayer ben = rig.Join(0);
        rig.Tap(EKey.Down);

        // Ben's seat is 1, so his mask is 1 << 1 = 2. The key tap before this went to player 0,
        // which is why Ana's seat does not count as a pad seat.
        Assert.Equal(1 << 1, ben.GamePlayerMask);
        Assert.True(InputLayer.SeatUsesGamepad(context, "Ben"));
        Assert.False(InputLayer.SeatUsesGamepad(context, "Ana"));
        Assert.False(InputLayer.SeatUsesGamepad(context, "Nobody"));
        Assert.True(Tazun.Utils.U.SeatUsesGamepad(context, "Ben"));

        // In the single-player mode every controller is player 0's: a pad press makes seat 0 a pad seat.
        rig.Manager.ChangeInputMode(EInputMode.Single);
        rig.PadTap(0, EGamepadButton.South);
        Assert.True(InputLayer.SeatUsesGamepad(context, "Ana"));

        // A manager whose mapping stopped knows nothing any more.
        rig.Manager.Mapping!.Shutdown();
        Assert.False(InputLayer.SeatUsesGamepad(context, "Ana"));
    }
}
