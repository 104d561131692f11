/*
 * Admits the component types of the encounter scene to a template registry and defines the raycast
 * layer for drop targets. RegisterComponents does both in one call and may be repeated on the same
 * registry, because it stops early once the scene view's type is admitted.
 */
using Vesk.Engine;
using Vesk.Engine.Templates;

namespace Tazun.View;

/// <summary>The encounter scene's components, admitted to templates, and the raycast layer of drop targets.</summary>
public static class EncounterViews
{
    /// <summary>The raycast layer every drop target's collider sits on.</summary>
    public const string ITEM_VIEW_TARGET_LAYER_NAME = "ItemViewTarget";
    /// <summary>
    /// The number bound to the layer name by Layers.Define; name and number must change together
    /// with whatever else relies on either.
    /// </summary>
    public const int ITEM_VIEW_TARGET_LAYER = 8;

    /// <summary>Admits every component of the encounter scene to the registry (once per registry) and defines the drop-target layer.</summary>
    public static void RegisterComponents(ComponentRegistry registry)
    {
        // Stands before the early return, so the layer is defined on every call, even for a
        // registry that already holds the components.
        Layers.Define(ITEM_VIEW_TARGET_LAYER_NAME, ITEM_VIEW_TARGET_LAYER);
        // One type stands for the whole list: if EncounterPhaseView is already allowed, everything
        // below is skipped. Registering that type elsewhere beforehand would therefore leave the
        // others out.
        if (registry.IsAllowed(typeof(EncounterPhaseView).FullName!))
        {
            return;
        }

        registry.Register<EncounterPhaseView>();
        registry.Register<EncounterDangerView>();
        registry.Register<DangerLocatorPresetView>();
        registry.Register<DangerLocatorView>();
        registry.Register<DangerItemViewTarget>();
        registry.Register<UIItemViewTarget>();
        registry.Register<ItemView>();
        registry.Register<DangerEncounterHUDView>();
        registry.Register<PlayerEncounterHUDView>();
        registry.Register<NpcEncounterHUDView>();
        registry.Register<ThreatLevelBarView>();
        registry.Register<VinesGripBarView>();
        registry.Register<ItemSlotView>();
        registry.Register<KorrowView>();
        registry.Register<MagicReceivedHUDView>();
        registry.Register<PlayerRescuedHUDView>();
        registry.Register<AmountView>();
        registry.Register<PortalView>();
        registry.Register<WaitForAckView>();
        registry.Register<EncounterTargetView>();
        registry.Register<EncounterVFX>();
        registry.Register<EncounterLossView>();
        registry.Register<ShieldView>();
        registry.Register<ShieldSlotView>();
        registry.Register<TokenPowerHUDView>();
        registry.Register<TeamUpPowerHUDView>();
        registry.Register<TokenSlotView>();
        registry.Register<TeamUpFXView>();
        registry.Register<ClearVinesHUDView>();
        registry.Register<TrappedHelpView>();
        registry.Register<Tazunification>();
        // Also behind the early return, so the HUD controls are registered along with the list
        // above.
        HudControlsViews.RegisterComponents(registry);
    }
}
