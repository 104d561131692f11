using Vesk.Engine;
using Vesk.Engine.Templates;

namespace Tazun.View;

/// <summary>The board's and the view root's component types, for the templates that name them, and the layers they use.</summary>
public static class ViewComponents
{
    /// <summary>The raycast layer of everything an item can be dropped on.</summary>
    public const string ITEM_VIEW_TARGET = "ItemViewTarget";

    public const int ITEM_VIEW_TARGET_LAYER = 8;

    /// <summary>The render layer of the lobby's exit, which only the camera above the menus draws.</summary>
    public const string LOBBY_EXIT = "LobbyExit";

    public const int LOBBY_EXIT_LAYER = 9;

    /// <summary>Defines the views' layers; safe to call again.</summary>
    public static void DefineLayers()
    {
        Layers.Define(ITEM_VIEW_TARGET, ITEM_VIEW_TARGET_LAYER);
        Layers.Define(LOBBY_EXIT, LOBBY_EXIT_LAYER);
    }

    /// <summary>Registers every view component of the game view tree and the board's dice (once per registry).</summary>
    public static void Register(ComponentRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        DefineLayers();
        if (registry.IsAllowed(typeof(GameView).FullName!))
        {
            return;
        }

        registry.Register<GameView>();
        registry.Register<NotificationView>();
        registry.Register<CallToActionView>();
        registry.Register<LocatorManager>();
        registry.Register<NPCView>();
        registry.Register<CameraDirector>();
        registry.Register<CameraLocatorPreviewManager>();
        registry.Register<CutsceneDirector>();
        registry.Register<PostProcessingVolume>();
        registry.Register<CutsceneDefinition>();
        registry.Register<CharacterCutsceneView>();
        registry.Register<CutsceneOutfitProp>();
        registry.Register<CutsceneRenderOnDifferentCameraAndLayer>();
        registry.Register<NotificationBannerView>();
        registry.Register<AnimatedUiAlpha>();
        registry.Register<WorldPlacement>();
        registry.Register<ScenePart>();
        registry.Register<BoardPhaseView>();
        registry.Register<WorldCanvas>();
        registry.Register<DiceView>();
        registry.Register<DiceArrowsView>();
        registry.Register<DiceGlow>();
        registry.Register<BoardView>();
        registry.Register<BoardDressing>();
        registry.Register<PathView>();
        registry.Register<BoardSpaceView>();
        registry.Register<TokenView>();
        registry.Register<PhysicalBoardView>();
        registry.Register<BoardLocalizer>();
        registry.Register<PlayerView>();
        registry.Register<CharacterView>();
        registry.Register<CharacterVinesView>();
        registry.Register<SafeArea>();
        registry.Register<CameraAdjuster>();
        registry.Register<CanvasAdjuster>();
        registry.Register<CameraPropsCopier>();
        registry.Register<InputClickForwarder>();
        registry.Register<Mockup>();
        registry.Register<TextHyperlinks>();
        registry.Register<Tazun.DiceRollManager>();
        registry.Register<Tazun.DiceController>();
        registry.Register<Tazun.Die>();
        registry.Register<Tazun.DiceFaceController>();
        registry.Register<Tazun.DiceAnimationControl>();
        registry.Register<Tazun.DiceDynamicMovement>();
        registry.Register<Tazun.DiceRollTouchControl>();
        registry.Register<Tazun.DiceTapToRoll>();
        BoardOverlays.RegisterComponents(registry);
        GameOverlays.RegisterComponents(registry);
    }
}
