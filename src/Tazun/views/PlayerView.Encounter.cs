using System.Numerics;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Input;
using Tazun.Logic;
using Vesk.Engine;
using Vesk.Engine.Drawing;

namespace Tazun.View;

/// <summary>
/// The seat's encounter widgets (encounter HUD, token badge, shield row, help badge), handed over by the
/// encounter scene view and kept glued to the character every frame, and the operations the encounter
/// presentation addresses to them through this view.
/// </summary>
public sealed partial class PlayerView : IEncounterPlayerView, IPlayerEncounterControlsView
{
    [SerializeField] TeamUpFXView? m_TeamUpFXView = null;

    /// <summary>The local human's pad aiming; every seat's view carries one, made at setup when the template has none.</summary>
    [SerializeField] EncounterControllerInputHandler? m_EncounterControllerInputHandler = null;

    IItemViewTarget? m_ItemViewTarget;
    IEncounterHUDView? m_EncounterHUDView;
    TokenSlotView? m_TokenSlotView;
    ShieldView? m_ShieldView;
    TrappedHelpView? m_TrappedHelpView;
    Item? m_PreviewDamageItem;
    int m_PreviewDamage;

    public TeamUpFXView? TeamUpFXView => m_TeamUpFXView;

    public EncounterControllerInputHandler? EncounterControllerInputHandler => m_EncounterControllerInputHandler;

    /// <summary>The drop target an item meant for this player is released on (the first on the view or below it).</summary>
    public IItemViewTarget? ItemViewTarget => m_ItemViewTarget;

    public ICharacterVines? CharacterVines => m_CharacterVinesView;

    public IEncounterHUDView? EncounterHUDView { get => m_EncounterHUDView; set => m_EncounterHUDView = value; }

    public TokenSlotView? TokenSlotView { get => m_TokenSlotView; set => m_TokenSlotView = value; }

    public ShieldView? ShieldView { get => m_ShieldView; set => m_ShieldView = value; }

    public TrappedHelpView? TrappedHelpView { get => m_TrappedHelpView; set => m_TrappedHelpView = value; }

    /// <summary>Whether a newly started character state may begin at a random clip time.</summary>
    public bool ShouldRandomizeTimes
    {
        set
        {
            if (m_CharacterView is not null)
            {
                m_CharacterView.ShouldRandomizeTimes = value;
            }
        }
    }

    /// <summary>Where the character stands (its model, else the view).</summary>
    public Vector3 CharacterPosition => m_PlayerModel is { } model && model.IsAlive ? model.transform.position : transform.position;

    public Item? PreviewDamageItem => m_PreviewDamageItem;

    public int PreviewDamage => m_PreviewDamage;

    public void SetEncounterHUDView(IEncounterHUDView? view) => m_EncounterHUDView = view;

    public void SetTokenSlotView(TokenSlotView? view) => m_TokenSlotView = view;

    public void SetShieldView(ShieldView? view) => m_ShieldView = view;

    public void SetHelpView(TrappedHelpView? view) => m_TrappedHelpView = view;

    /// <summary>The threat decrease the seat's HUD previews while an item is dragged over this player; reaches the HUD next frame.</summary>
    public void SetPreviewDamage(Item? item, int damage)
    {
        m_PreviewDamageItem = item;
        m_PreviewDamage = damage;
    }

    /// <summary>A shield row exists and says it is showing.</summary>
    public bool GetShieldStatus() => _Live(m_ShieldView) is { } row && row.Showing;

    /// <summary>
    /// Where a tutorial balloon about this seat points, on screen, by lesson name: "UseShield" just above the
    /// local human's character; "MagicFlaskUsed" beside another seat's character, towards the screen's middle.
    /// No target (the balloon is then centred) for other lessons, other seats, the local human's flask lesson
    /// (its HUD answers that one) or a view that is gone.
    /// </summary>
    public Vector3? GetFTUETargetPositionForLesson(string lesson)
    {
        if (!ViewUtil.Live(this) || m_Median is null || EncounterViewLookup.Camera(m_GameContext) is not { } camera)
        {
            return null;
        }

        bool local = _IsLocalHuman();
        float width = camera.pixelWidth;
        switch (lesson)
        {
            case "UseShield" when local:
                return camera.WorldToScreenPoint(m_Median.position + (Vector3.UnitY * 0.65f));
            case "MagicFlaskUsed" when !local:
                Vector3 p = camera.WorldToScreenPoint(m_Median.position);
                return p + new Vector3(p.X >= width * 0.5f ? -0.15f * width : 0.15f * width, 0f, 0f);
            default:
                return null;
        }
    }

    public void FEEDBACK_END_PlayCharacterAnimation(int state) => FEEDBACK_END_PlayCharacterAnimation((CharacterView.ECharacterAnimationState)state);

    public void FEEDBACK_END_ShowShieldLevel(bool show) => _EncounterShieldRow()?.FEEDBACK_END_Show(show);

    public void FEEDBACK_END_ResetShieldView() => _EncounterShieldRow()?.FEEDBACK_END_ResetView();

    public void FEEDBACK_END_SetShieldsScale(Vector3 scale) => _EncounterShieldRow()?.FEEDBACK_END_SetShieldsScale(scale);

    public void FEEDBACK_END_SetShieldsScale(Vector3 scale, int shieldIndex) => _EncounterShieldRow()?.FEEDBACK_END_SetShieldsScale(scale, shieldIndex);

    public void FEEDBACK_END_SetShieldArrowAlpha(float alpha) => _EncounterShieldRow()?.FEEDBACK_END_SetArrowAlpha(alpha);

    public void FEEDBACK_END_SetShieldArrowOffset(float offset) => _EncounterShieldRow()?.FEEDBACK_END_AddOffsetArrow(offset);

    public void FEEDBACK_END_SetShieldLevel(int level) => _EncounterShieldRow()?.FEEDBACK_END_SetShieldLevel(level);

    public void FEEDBACK_END_SetShieldsAlpha(float alpha) => _EncounterShieldRow()?.FEEDBACK_END_SetShieldsAlpha(alpha);

    public void FEEDBACK_END_SetShieldsAlpha(float alpha, int shieldIndex) => _EncounterShieldRow()?.FEEDBACK_END_SetShieldsAlpha(alpha, shieldIndex);

    public void FEEDBACK_END_SetDisabledShieldsAlpha(float alpha, int shieldIndex) => _EncounterShieldRow()?.FEEDBACK_END_SetDisabledShieldsAlpha(alpha, shieldIndex);

    public void FEEDBACK_END_ShowShieldMatchable(bool show) => _EncounterShieldRow()?.FEEDBACK_END_ShowShieldMatchable(show);

    /// <summary>Sets the shield row's showing flag; nothing visible changes.</summary>
    public void FEEDBACK_END_SetShieldViewStatus(bool showing) => _Live(m_ShieldView)?.FEEDBACK_END_SetShowing(showing);

    public void FEEDBACK_END_ClearShieldView() => m_ShieldView = _CleanedAndDestroyed(m_ShieldView, static v => v.Cleanup());

    public void FEEDBACK_END_ClearTokenSlotView() => m_TokenSlotView = _CleanedAndDestroyed(m_TokenSlotView, static v => v.Cleanup());

    public void FEEDBACK_END_ClearTrappedHelpView() => m_TrappedHelpView = _CleanedAndDestroyed(m_TrappedHelpView, static v => v.Cleanup());

    /// <summary>
    /// The shield row beside the seat's HUD point: for the local human beside the local HUD's shield anchor,
    /// otherwise beside the character's HUD anchor on screen; towards the screen's middle, always left for the local human.
    /// </summary>
    public void SetShieldViewPosition()
    {
        if (_Live(m_ShieldView) is not { } row || m_GameContext is null)
        {
            return;
        }

        bool local = _IsLocalHuman();
        IEncounterLocalHUD? hud = EncounterViewLookup.PhaseView(m_GameContext)?.GetPlayerHUDViewForPlayer(PlayerId);
        Vector3? basePoint = local && hud?.ShieldLocator is { } anchor && ViewUtil.Live(anchor)
            ? anchor.position
            : EncounterViewLookup.ScreenPoint(m_GameContext, m_EncounterHUDLocator);
        if (basePoint is not { } p)
        {
            return;
        }

        int width = _ScreenWidth();
        float offset = (local && hud is not null ? hud.ShieldViewOffset : m_ShieldViewOffset) * width;
        bool left = local || p.X > width / 2;
        row.transform.position = new Vector3(p.X + (left ? -offset : offset), p.Y, 0f);
    }

    /// <summary>The row's arrow points from the right for the local human and for seats standing right of the middle.</summary>
    public void SetShieldArrow()
    {
        if (_Live(m_ShieldView) is not { } row || m_GameContext is null)
        {
            return;
        }

        row.FEEDBACK_END_SetUseLeftArrow(!(_IsLocalHuman() || _StandsRight()));
    }

    /// <summary>The help badge at the character's help anchor on screen, turned to the side the seat stands on.</summary>
    public void SetTrappedHelpViewPosition()
    {
        if (_Live(m_TrappedHelpView) is not { } badge || m_GameContext is null)
        {
            return;
        }

        badge.FEEDBACK_SetOrientation(_StandsRight());
        if (EncounterViewLookup.ScreenPoint(m_GameContext, m_EncounterHelpLocator) is { } p)
        {
            badge.transform.position = p;
        }
    }

    protected override void Update()
    {
        if (m_GameContext is null)
        {
            return;
        }

        if (m_EncounterHUDView is { } hud && (hud is not EngineObject o || ViewUtil.Live(o)))
        {
            hud.SetThreatLowerPreview(m_PreviewDamageItem, m_PreviewDamage);
            if (_IsLocalHuman() && EncounterViewLookup.PhaseView(m_GameContext)?.GetPlayerHUDViewForPlayer(PlayerId)?.HUDLocator is { } locator && ViewUtil.Live(locator))
            {
                hud.SetPosition(locator.position);
            }
            else
            {
                hud.SetScreenPosFromWorldLocator(m_EncounterHUDLocator);
            }
        }

        if (_Live(m_TokenSlotView) is { } slot && EncounterViewLookup.ScreenPoint(m_GameContext, m_TokenSlotLocator) is { } p)
        {
            slot.SetPosition(new Vector2(p.X, p.Y));
        }

        SetShieldViewPosition();
        SetTrappedHelpViewPosition();
    }

    // Clears the encounter widgets when the view goes: the HUD told to clear itself, the badge destroyed, the
    // shield row's component removed, the team-up effect cleaned up.
    void _CleanupEncounterWidgets()
    {
        if (m_EncounterHUDView is { } hud && (hud is not EngineObject o || ViewUtil.Live(o)))
        {
            hud.ClearEncounterView();
        }

        m_EncounterHUDView = null;
        FEEDBACK_END_ClearTokenSlotView();
        if (m_ShieldView is { } row && EngineObject.IsAliveObject(row))
        {
            row.Cleanup();
            EngineObject.Destroy(row);
        }

        m_ShieldView = null;
        FEEDBACK_END_ClearTrappedHelpView();
        if (m_TeamUpFXView is { } fx && EngineObject.IsAliveObject(fx))
        {
            fx.Cleanup();
        }

        m_TeamUpFXView = null;
        m_PreviewDamageItem = null;
        m_PreviewDamage = 0;
    }

    // A widget cleaned up and its object destroyed; what the field holds afterwards (nothing).
    static T? _CleanedAndDestroyed<T>(T? widget, System.Action<T> cleanup) where T : Component
    {
        if (widget is not null && EngineObject.IsAliveObject(widget))
        {
            cleanup(widget);
            GameObject.Destroy(widget.gameObject);
        }

        return null;
    }

    // The shield row when the game is in an encounter; the presentation's shield steps do nothing otherwise.
    ShieldView? _EncounterShieldRow() => m_GameContext?.GameData.EncounterGame is null ? null : _Live(m_ShieldView);

    bool _IsLocalHuman() => m_PlayerLogic?.FeedbackType == EPlayerLogicType.Human;

    bool _StandsRight()
    {
        EncounterPhaseView? phase = EncounterViewLookup.PhaseView(m_GameContext);
        if (phase?.FEEDBACK_START_GetLocatorForPlayerView(PlayerId) is not { } locator)
        {
            return false;
        }

        EncounterPhaseView.EncounterLocatorRelativePosition place = phase.GetRelativePositionForLocator(locator);
        return place is EncounterPhaseView.EncounterLocatorRelativePosition.FirstRight or EncounterPhaseView.EncounterLocatorRelativePosition.Rightest;
    }

    int _ScreenWidth() => EncounterViewLookup.Camera(m_GameContext)?.pixelWidth is { } w && w > 0 ? w : 1920;

    static T? _Live<T>(T? component) where T : Component => ViewUtil.Live(component) ? component : null;
}
