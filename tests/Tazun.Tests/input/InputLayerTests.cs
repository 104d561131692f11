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
        InputLayer.RegisterComponents(registry);
        TemplateLibrary library = new(registry);
        library.AddBundle(AssetBundle.Open(RepoPaths.Content));
        bool seenInAppLoop = false;
        InputAction submit = new("UISubmit", -1, ActionEventType.ButtonJustPressed);

        InputManager? manager = InputLayer.Create(host, library, RepoPaths.Content);
        host.AddHook(EFrameHook.AppLoop, () => seenInAppLoop |= manager!.InputPlayers[0]!.CheckAction(submit));
        backend.ScriptedInput.SetKey(EKey.Enter, true, true, false);
        host.RunFrame();

        Assert.NotNull(manager);
        Assert.Same(manager, InputManager.Instance);
        Assert.Equal(4, manager.InputPlayers.Count);
        Assert.True(manager.InputPlayers[0]!.MappingPlayer!.hasKeyboard);
        Assert.True(seenInAppLoop);
        Assert.Equal(manager.InputPlayers[0], manager.GetInputPlayerFromGamePlayerIndex(0));
        Vesk.Input.Mapping.InputMapping.Current!.Shutdown();
    }
}
