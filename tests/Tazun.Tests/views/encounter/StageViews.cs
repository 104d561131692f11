/*
 * Stands in for the game view and the player views so that an encounter scene can run in tests.
 * StageGameView makes the StagePlayerViews through CreatePlayerViews, in seat order, and answers
 * lookups by seat or player id. Init loads a player's model and finds its locators; Update then
 * places the panel, token slot, shields and help badge, which other code assigns through the
 * properties. Until Init has set the context, Update does nothing. StageVines turns a curse level
 * into visible vine stages.
 */
using System.Numerics;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Logic;
using Tazun.View;
using Vesk.Engine;
using Vesk.Engine.Animation;
using Vesk.Engine.Drawing;
using Vesk.Engine.Templates;

namespace Tazun.Tests.Views.EncounterScene;

/// <summary>
/// The game view root as the encounter scene needs it, for tests before the board's views exist: it holds
/// the encounter scene view, one stand-in player view per seat and the game camera, and forwards the
/// master's entry waits to the encounter scene view.
/// </summary>
public sealed class StageGameView : IGameView, IEncounterGameView, IEncounterEntryView
{
    readonly List<StagePlayerView?> m_PlayerViews = [];

    public StageGameView(EncounterPhaseView phaseView, SceneCamera camera)
    {
        EncounterPhaseView = phaseView;
        GameCamera = camera;
    }

    public EncounterPhaseView? EncounterPhaseView { get; }

    public SceneCamera? GameCamera { get; }

    /// <summary>The layer tutorial lessons are made under; none unless a test gives one.</summary>
    public Transform? FTUEUIContainer { get; set; }

    /// <summary>
    /// SetDefaultCursor only raises this count; no cursor is touched.
    /// </summary>
    public int CursorResets { get; private set; }

    public IReadOnlyList<StagePlayerView?> PlayerViews => m_PlayerViews;

    public int PlayerViewCount => m_PlayerViews.Count;

    /// <summary>
    /// Without a phase view this wait and the one below report that they are over, so a caller
    /// waiting on them is not held up.
    /// </summary>
    public bool EncounterIntroPlayed => EncounterPhaseView?.EncounterIntroPlayed ?? true;

    public bool ItemShuffleFinished => EncounterPhaseView?.ItemShuffleFinished ?? true;

    /// <summary>Makes a player view per seat (empty seats stay empty), as the game view root does when a game starts.</summary>
    public void CreatePlayerViews(GameContext gameContext, TemplateLibrary art, Transform parent)
    {
        // Views are appended and the list is not cleared first, so a second call would put the new
        // views behind the old ones, away from their seat numbers.
        foreach (GamePlayer? player in gameContext.GameData.Players ?? [])
        {
            if (player?.PlayerId is null)
            {
                // The null holds the seat's place: with seat 2 empty, the player of seat 3 is
                // still found at index 3.
                m_PlayerViews.Add(null);
                continue;
            }

            var go = new GameObject("PlayerView_" + player.PlayerId, parent);
            StagePlayerView view = go.AddComponent<StagePlayerView>();
            view.Init(gameContext, player, art);
            m_PlayerViews.Add(view);
        }
    }

    /// <summary>
    /// An index out of range and an empty seat both give null, so callers cannot tell them apart.
    /// </summary>
    public IEncounterPlayerView? GetPlayerViewAt(int index) => index >= 0 && index < m_PlayerViews.Count ? m_PlayerViews[index] : null;

    /// <summary>
    /// A null id finds nothing, because views are made only for players that have an id.
    /// </summary>
    public IEncounterPlayerView? GetPlayerView(string? playerId) => m_PlayerViews.Find(v => v is not null && v.PlayerId == playerId);

    public void SetDefaultCursor() => CursorResets++;

    public void Cleanup(GameContext gameContext) => EncounterPhaseView?.Cleanup();
}

/// <summary>A seat's character in the encounter scene, and the placement of its encounter widgets each frame.</summary>
public sealed partial class StagePlayerView : Component, IEncounterPlayerView
{
    /// <summary>
    /// Null until Init runs; the placement methods use that to return early.
    /// </summary>
    GameContext? m_Context;
    /// <summary>
    /// The model, animator and vines stay null when the player has no character or the art cannot
    /// be loaded, so later uses must allow for null.
    /// </summary>
    GameObject? m_Model;
    Animator? m_Animator;
    StageVines? m_Vines;

    public string? PlayerId { get; private set; }

    /// <summary>
    /// The three locators are nodes of the character model, so they are null for a player without
    /// one.
    /// </summary>
    public Transform? EncounterHUDLocator { get; private set; }

    public Transform? TokenSlotLocator { get; private set; }

    public Transform? HelpLocator { get; private set; }

    public Transform? Median { get; private set; }

    public IEncounterHUDView? EncounterHUDView { get; set; }

    public TokenSlotView? TokenSlotView { get; set; }

    public ShieldView? ShieldView { get; set; }

    public TrappedHelpView? TrappedHelpView { get; set; }

    public ICharacterVines? CharacterVines => m_Vines;

    public TeamUpFXView? TeamUpFXView => null;

    public bool ShouldRandomizeTimes { get; set; } = true;

    public bool Trapped { get; private set; }

    /// <summary>
    /// Recorded even when there is no animator, so the requested state can be read without a model.
    /// </summary>
    public int LastAnimation { get; private set; }

    public int VinesLevel => m_Vines?.Level ?? 0;

    public void Init(GameContext context, GamePlayer player, TemplateLibrary art)
    {
        m_Context = context;
        PlayerId = player.PlayerId;
        // A player without a character id, or whose art does not load, gets no model or locators,
        // but the view is still usable.
        Character? character = string.IsNullOrEmpty(player.CharacterId) ? null : context.DataStore.GetMetadata<Character>(ETazunDataType.Character, player.CharacterId);
        if (character is not null && art.TryLoad("art/character/" + character.AssetName, out Template? template, out _) && template is not null)
        {
            // Scaled as the game's player view template scales its model.
            var container = new GameObject("Model", transform);
            container.transform.localScale = new Vector3(3.4f);
            m_Model = template.Instantiate(container.transform);
            m_Animator = m_Model.GetComponent<Animator>();
            EncounterHUDLocator = m_Model.transform.Find("HudLocator");
            TokenSlotLocator = m_Model.transform.Find("TokenSlotViewLocator");
            HelpLocator = m_Model.transform.Find("HelpMessageLocator");
            var median = new GameObject("Median", transform);
            // The node hangs under the unscaled root, not in the scaled container, so the model's
            // scale is multiplied in: 0.55 × 3.4 = 1.87 units up. The factor must change together
            // with the container's scale.
            median.transform.localPosition = new Vector3(0f, 0.55f * 3.4f, 0f);
            Median = median.transform;
            if (art.TryLoad("art/vines", out Template? vines, out _) && vines is not null)
            {
                GameObject v = vines.Instantiate(m_Model.transform);
                m_Vines = v.AddComponent<StageVines>();
            }
        }

        // Runs with or without a model, so the last animation starts as idle. The object then
        // stays inactive until other code activates it.
        FEEDBACK_END_PlayCharacterAnimation(EncounterCharacterStates.EncounterIdle);
        gameObject.SetActive(false);
    }

    /// <summary>
    /// Puts the shield row beside the player's panel, on the side towards the middle of the screen.
    /// At width 1920 the default offset is 0.06 × 1920 = 115.2 pixels, so a panel at X 1200 puts
    /// the row at 1084.8 and one at 600 puts it at 715.2. The human player's row goes left wherever
    /// the panel is, and can take its offset from the player HUD.
    /// </summary>
    public void SetShieldViewPosition()
    {
        if (ShieldView is not { } row || !ViewUtil.Live(row) || m_Context is null)
        {
            return;
        }

        bool local = EncounterViewLookup.IsHuman(m_Context, PlayerId);
        EncounterPhaseView? phase = EncounterViewLookup.PhaseView(m_Context);
        // The human player's row starts from the fixed shield locator in the player HUD. Without
        // one, as for the other players, the panel locator's screen point is used, and the screen
        // origin if there is no such point.
        Vector3 basePoint = local && phase?.PlayerHUDView?.ShieldLocator is { } locator
            ? locator.position
            : EncounterViewLookup.ScreenPoint(m_Context, EncounterHUDLocator) ?? Vector3.Zero;
        float width = EncounterViewLookup.Camera(m_Context)?.pixelWidth ?? 1920;
        float offset = (local ? phase?.PlayerHUDView?.ShieldViewOffset ?? 0.06f : 0.06f) * width;
        bool left = local || basePoint.X > (int)width / 2;
        row.transform.position = new Vector3(basePoint.X + (left ? -offset : offset), basePoint.Y, 0f);
    }

    /// <summary>
    /// Picks the arrow from the player's place on stage, whereas SetShieldViewPosition picks the
    /// side from screen pixels. Update does not call this, so it has to be called again when a
    /// player changes place.
    /// </summary>
    public void SetShieldArrow()
    {
        if (ShieldView is not { } row || m_Context is null)
        {
            return;
        }

        EncounterPhaseView? phase = EncounterViewLookup.PhaseView(m_Context);
        Transform? locator = phase?.FEEDBACK_START_GetLocatorForPlayerView(PlayerId);
        // A player without a locator counts as standing in the center and so gets the left arrow,
        // unless it is the human. A locator can only come from a phase view, which is why phase
        // cannot be null in the other branch.
        EncounterPhaseView.EncounterLocatorRelativePosition place = locator is null ? EncounterPhaseView.EncounterLocatorRelativePosition.Center : phase!.GetRelativePositionForLocator(locator);
        bool right = EncounterViewLookup.IsHuman(m_Context, PlayerId) || place is EncounterPhaseView.EncounterLocatorRelativePosition.FirstRight or EncounterPhaseView.EncounterLocatorRelativePosition.Rightest;
        row.FEEDBACK_END_SetUseLeftArrow(!right);
    }

    public void SetTrappedHelpViewPosition()
    {
        if (TrappedHelpView is not { } badge || !ViewUtil.Live(badge) || m_Context is null)
        {
            return;
        }

        EncounterPhaseView? phase = EncounterViewLookup.PhaseView(m_Context);
        Transform? locator = phase?.FEEDBACK_START_GetLocatorForPlayerView(PlayerId);
        EncounterPhaseView.EncounterLocatorRelativePosition place = locator is null ? EncounterPhaseView.EncounterLocatorRelativePosition.Center : phase!.GetRelativePositionForLocator(locator);
        badge.FEEDBACK_SetOrientation(place is EncounterPhaseView.EncounterLocatorRelativePosition.FirstRight or EncounterPhaseView.EncounterLocatorRelativePosition.Rightest);
        // Without a screen point the badge keeps its last position, though its orientation has
        // already been set.
        if (EncounterViewLookup.ScreenPoint(m_Context, HelpLocator) is { } p)
        {
            badge.transform.position = p;
        }
    }

    public void FEEDBACK_END_ShowShieldLevel(bool show)
    {
        if (ShieldView is { } row && ViewUtil.Live(row))
        {
            row.FEEDBACK_END_Show(show);
        }
    }

    /// <summary>
    /// Cleanup runs before Destroy, while the row's object still exists. The reference is dropped
    /// even if the row was already destroyed, so the per-frame placement stops using it. The token
    /// slot and the help badge are cleared in the same order.
    /// </summary>
    public void FEEDBACK_END_ClearShieldView()
    {
        if (ShieldView is { } row && EngineObject.IsAliveObject(row))
        {
            row.Cleanup();
            EngineObject.Destroy(row.gameObject);
        }

        ShieldView = null;
    }

    public void FEEDBACK_END_ClearTokenSlotView()
    {
        if (TokenSlotView is { } slot && EngineObject.IsAliveObject(slot))
        {
            slot.Cleanup();
            EngineObject.Destroy(slot.gameObject);
        }

        TokenSlotView = null;
    }

    public void FEEDBACK_END_ClearTrappedHelpView()
    {
        if (TrappedHelpView is { } badge && EngineObject.IsAliveObject(badge))
        {
            badge.Cleanup();
            EngineObject.Destroy(badge.gameObject);
        }

        TrappedHelpView = null;
    }

    /// <summary>
    /// The flag and the pose are set even when the player has no panel, so the trapped state does
    /// not depend on one.
    /// </summary>
    public void FEEDBACK_END_SetTrappedState(bool trapped)
    {
        Trapped = trapped;
        FEEDBACK_END_PlayCharacterAnimation(trapped ? EncounterCharacterStates.EncounterStuckVines : EncounterCharacterStates.EncounterIdle);
        EncounterHUDView?.FEEDBACK_END_SetTrappedState(trapped);
    }

    public void FEEDBACK_END_PlayCharacterAnimation(int state)
    {
        LastAnimation = state;
        m_Animator?.SetInteger("AnimationState", state);
    }

    protected override void Update()
    {
        if (m_Context is null)
        {
            return;
        }

        if (EncounterHUDView is { } hud)
        {
            // Sent every frame, so a preview set elsewhere is overwritten at the next Update.
            hud.SetThreatLowerPreview(null, 0);
            // The human player's panel is pinned to the fixed place in the player HUD; the others,
            // and the human when that locator is missing, follow the locator on the character
            // model.
            if (EncounterViewLookup.IsHuman(m_Context, PlayerId) && EncounterViewLookup.PhaseView(m_Context)?.PlayerHUDView?.HUDLocator is { } locator)
            {
                hud.SetPosition(locator.position);
            }
            else
            {
                hud.SetScreenPosFromWorldLocator(EncounterHUDLocator);
            }
        }

        // When the locator has no screen point the slot stays where it was.
        if (TokenSlotView is { } slot && EncounterViewLookup.ScreenPoint(m_Context, TokenSlotLocator) is { } p)
        {
            slot.SetPosition(new Vector2(p.X, p.Y));
        }

        SetShieldViewPosition();
        SetTrappedHelpViewPosition();
    }
}

/// <summary>The vines overlay on a stand-in character: the stages of the generated vines shown by curse level.</summary>
public sealed class StageVines : Component, ICharacterVines
{
    public int Level { get; private set; }

    public int Hits { get; private set; }

    /// <summary>
    /// Stages add up: level 2 shows Stage1 and Stage2 and hides Stage3, and level 0 hides them all
    /// from Stage1 up.
    /// </summary>
    public void FEEDBACK_START_SetTazunLevel(int level)
    {
        Level = level;
        // Inactive nodes are included, since otherwise a stage once hidden could not be found and
        // shown again.
        foreach (Transform node in gameObject.GetComponentsInChildren<Transform>(true))
        {
            // The number is read from the sixth character on, right after "Stage"; a node whose
            // name continues with anything but a number is left as it is.
            if (node.gameObject.name.StartsWith("Stage", StringComparison.Ordinal) && int.TryParse(node.gameObject.name.AsSpan(5), out int stage))
            {
                node.gameObject.SetActive(stage <= level);
            }
        }
    }

    public void FEEDBACK_START_ClearTazunLevel() => FEEDBACK_START_SetTazunLevel(0);

    /// <summary>
    /// Only counts the call; no animation is played.
    /// </summary>
    public void PlayHitAnimation() => Hits++;

    public void FEEDBACK_END_SetHover(bool hover)
    {
    }
}
