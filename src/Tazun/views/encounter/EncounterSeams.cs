using Tazun.Data;
using Tazun.Logic;
using Vesk.Engine;
using Vesk.Engine.Drawing;

namespace Tazun.View;

/// <summary>
/// What the encounter scene needs of the game view root: its encounter scene view, its player views and
/// the game camera. The game view implements it; presentation steps reach it as
/// <c>gameContext.GameView as IEncounterGameView</c>, so a game without views (simulated games) sees null.
/// </summary>
internal interface IEncounterGameView
{
    /// <summary>The encounter scene view handed over by the game-start presentation; null before that.</summary>
    EncounterPhaseView? EncounterPhaseView { get; }

    /// <summary>Number of entries of the player view array (entries may be empty).</summary>
    int PlayerViewCount { get; }

    /// <summary>The player view at an index of the array, or null for an empty entry or an index out of range.</summary>
    IEncounterPlayerView? GetPlayerViewAt(int index);

    /// <summary>The player view bound to that player id, or null.</summary>
    IEncounterPlayerView? GetPlayerView(string? playerId);

    /// <summary>The game camera, whose projection places the screen-space HUDs over scene objects; null when there is none.</summary>
    SceneCamera? GameCamera { get; }

    /// <summary>The tutorial layer (parent of lesson views); null when there is none.</summary>
    Transform? FTUEUIContainer { get; }

    /// <summary>Puts the pointer back to its plain look (the HUD clear-down does, after a drag).</summary>
    void SetDefaultCursor();
}

/// <summary>The vines overlay on a character, as the encounter steps drive it.</summary>
public interface ICharacterVines
{
    GameObject gameObject { get; }

    /// <summary>Shows the vines for a curse level (0 hides them).</summary>
    void FEEDBACK_START_SetTazunLevel(int level);

    void FEEDBACK_START_ClearTazunLevel();

    void PlayHitAnimation();

    void FEEDBACK_END_SetHover(bool hover);
}

/// <summary>
/// One seat's view as the encounter scene drives it: where its widgets anchor on the character, the widgets
/// the encounter scene view hands it (encounter HUD, token badge, shield row, help badge), and the few
/// character and widget operations the encounter steps call. The player view places its widgets every frame.
/// </summary>
public interface IEncounterPlayerView
{
    GameObject gameObject { get; }

    Transform transform { get; }

    string? PlayerId { get; }

    /// <summary>Where the seat's encounter HUD stands (the model's "HudLocator").</summary>
    Transform? EncounterHUDLocator { get; }

    /// <summary>Where the token badge stands (the model's "TokenSlotViewLocator").</summary>
    Transform? TokenSlotLocator { get; }

    /// <summary>A point at the character's middle (the hunter aims at it).</summary>
    Transform? Median { get; }

    IEncounterHUDView? EncounterHUDView { get; set; }

    TokenSlotView? TokenSlotView { get; set; }

    ShieldView? ShieldView { get; set; }

    TrappedHelpView? TrappedHelpView { get; set; }

    /// <summary>The vines overlay on the character; null without one.</summary>
    ICharacterVines? CharacterVines { get; }

    /// <summary>The team-up effect on the character; null without one.</summary>
    TeamUpFXView? TeamUpFXView { get; }

    /// <summary>Whether a newly started character state may begin at a random clip time.</summary>
    bool ShouldRandomizeTimes { set; }

    /// <summary>Places the shield row beside the seat's HUD point.</summary>
    void SetShieldViewPosition();

    /// <summary>Chooses the side of the shield row's arrow.</summary>
    void SetShieldArrow();

    /// <summary>Places and orients the help badge.</summary>
    void SetTrappedHelpViewPosition();

    void FEEDBACK_END_ShowShieldLevel(bool show);

    void FEEDBACK_END_ClearShieldView();

    void FEEDBACK_END_ClearTokenSlotView();

    void FEEDBACK_END_ClearTrappedHelpView();

    /// <summary>The trapped look of the character and of its encounter HUD.</summary>
    void FEEDBACK_END_SetTrappedState(bool trapped);

    /// <summary>Plays a character animation state (<c>CharacterView.ECharacterAnimationState</c> as its number).</summary>
    void FEEDBACK_END_PlayCharacterAnimation(int state);
}

/// <summary>The character animation states the encounter presentation plays (the numbers of the character controller).</summary>
internal static class EncounterCharacterStates
{
    public const int EncounterIdle = 4;
    public const int EncounterCelebrate = 5;
    public const int EncounterReactVines = 6;
    public const int EncounterStuckVines = 7;
}

/// <summary>Small look-ups the encounter views and steps share.</summary>
internal static class EncounterViewLookup
{
    /// <summary>The game view as the encounter scene reaches it; null in games without views.</summary>
    public static IEncounterGameView? GameView(GameContext? gameContext) => gameContext?.GameView as IEncounterGameView;

    /// <summary>The encounter scene view of the game, or null.</summary>
    public static EncounterPhaseView? PhaseView(GameContext? gameContext) =>
        GameView(gameContext)?.EncounterPhaseView is { } view && ViewUtil.Live(view) ? view : null;

    public static IEncounterPlayerView? PlayerView(GameContext? gameContext, string? playerId) =>
        GameView(gameContext)?.GetPlayerView(playerId) is { } view && ViewUtil.Live(view.gameObject) ? view : null;

    public static SceneCamera? Camera(GameContext? gameContext) =>
        GameView(gameContext)?.GameCamera is { } camera && ViewUtil.Live(camera) ? camera : null;

    /// <summary>Whether the seat is presented as the local human on this device.</summary>
    public static bool IsHuman(GameContext? gameContext, string? playerId) =>
        playerId is not null && gameContext?.GameLogic?.GetPlayerLogic(playerId)?.FeedbackType == EPlayerLogicType.Human;

    /// <summary>The player id of the first entry of the seat logic array that presents as the local human, or null.</summary>
    public static string? FirstHumanInLogicOrder(GameContext? gameContext)
    {
        IPlayerLogic?[]? logics = gameContext?.GameLogic?.PlayerLogic;
        if (logics is null)
        {
            return null;
        }

        foreach (IPlayerLogic? logic in logics)
        {
            if (logic is { FeedbackType: EPlayerLogicType.Human })
            {
                return logic.PlayerId;
            }
        }

        return null;
    }

    /// <summary>The token record of the first seat (seat order) presented as the local human, or null.</summary>
    public static DataStore.Token? FirstHumanToken(GameContext gameContext)
    {
        string? human = Utils.U.GetFirstHumanPlayerLogic(gameContext);
        string? tokenId = gameContext.GameData.GetGamePlayerFromId(human)?.TokenId;
        return string.IsNullOrEmpty(tokenId) ? null : gameContext.DataStore.GetTokenById(tokenId);
    }

    /// <summary>The world point of a node projected by the game camera to a screen point (x, y, 0); null without camera or node.</summary>
    public static System.Numerics.Vector3? ScreenPoint(GameContext? gameContext, Transform? node)
    {
        if (node is null || !ViewUtil.Live(node) || Camera(gameContext) is not { } camera)
        {
            return null;
        }

        System.Numerics.Vector3 p = camera.WorldToScreenPoint(node.position);
        return new System.Numerics.Vector3(p.X, p.Y, 0f);
    }
}

/// <summary>Liveness tests that treat an object marked for destruction as already gone.</summary>
internal static class ViewUtil
{
    public static bool Live([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] EngineObject? obj) =>
        EngineObject.IsAliveObject(obj) && !obj.IsDestroyPending
        && (obj is not Component c || (EngineObject.IsAliveObject(c.gameObject) && !c.gameObject.IsDestroyPending));

    /// <summary>Destroys the object (at the end of the frame) when it is still live.</summary>
    public static void DestroyObject(Component? component)
    {
        if (Live(component))
        {
            EngineObject.Destroy(component.gameObject);
        }
    }

    public static void SetActive(Component? component, bool active)
    {
        if (Live(component))
        {
            component.gameObject.SetActive(active);
        }
    }

    public static void SetActive(GameObject? go, bool active)
    {
        if (Live(go))
        {
            go.SetActive(active);
        }
    }
}
