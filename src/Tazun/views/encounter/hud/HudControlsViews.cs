/*
 * Registers the component types of the encounter HUD on the given registry, so that templates can
 * use them. A new component for these displays needs a line here, unless one of the two delegated
 * calls at the end covers it.
 */
using Tazun.Input;
using Vesk.Engine.Templates;

namespace Tazun.View;

/// <summary>The components of the local human's encounter controls and the encounter's top displays, admitted to templates.</summary>
internal static class HudControlsViews
{
    public static void RegisterComponents(ComponentRegistry registry)
    {
        registry.Register<PlayerHUDView>();
        registry.Register<ItemViewInputHandler>();
        registry.Register<ItemUseIndicator>();
        registry.Register<ItemRefusalView>();
        registry.Register<PlayerItemViewTarget>();
        registry.Register<EncounterControllerInputHandler>();
        registry.Register<Tazun.EncounterControllerDebugView>();
        registry.Register<EncounterInfoView>();
        registry.Register<DangerCounterView>();
        registry.Register<SurvivalPortraitView>();
        registry.Register<ItemShuffleView>();
        // Prompt components are listed by the input layer itself, on the same registry.
        Vesk.Input.InputLayer.RegisterPromptComponents(registry);
        TeamHudArt.RegisterComponents(registry);
    }
}
