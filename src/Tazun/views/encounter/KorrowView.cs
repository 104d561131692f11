/*
 * Shows the hunter's portrait, flashes and crosshair, and links him to the encounter's HUD view
 * and to the feedback controllers. Init hides him, creates his own controller and registers it
 * with the game's controller; from then on presentation steps drive what shows through the
 * FEEDBACK_ setters. Once FEEDBACK_SetEncounterHUDView has attached a HUD view, Update forwards
 * the stored damage preview to it on every update. Cleanup stops the controller and the crosshair
 * glide and lets go of the HUD view, and it needs the game context that Init stored to unregister
 * the controller.
 */
using System.Numerics;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Feedback;
using Tazun.Logic;
using Vesk.Debugging;
using Vesk.Engine;
using Vesk.Engine.Physics;
using Vesk.Engine.Rendering;
using Vesk.Engine.Tweening;
using Vesk.Engine.UI;

namespace Tazun.View;

/// <summary>
/// The hunter during an encounter: a portrait in the screen-space HUD whose picture follows his state, the
/// red flare, shot and hit flashes, the crosshair that wanders over the player he aims at, the swirl behind
/// him, the drop target of the token that damages him and his health panel. Lives for the whole game; its
/// own feedback controller (ticked by the game's) plays the aiming loop and the swirl.
/// </summary>
public sealed class KorrowView : Component
{
    public const string CHANNEL = "KorrowView";
    public const float CROSSHAIR_MOVE_SECONDS = 0.3f;

    public Transform? m_ContainerTransform;
    public RectTransform? m_KorrowContainerTransform;
    public Transform? m_HUDLocator;
    public Image? m_CrosshairImage;
    public RectTransform? m_KorrowRTransform;
    public Image? m_FlareRedImage;
    public Image? m_ShotRedImage;
    public Image? m_KorrowImage;
    public Image? m_HitRedFlareImage;
    public RectTransform? m_Swirl;
    public UIItemViewTarget? m_ItemTargetView;
    public BoxCollider2D? m_Collider;
    public Vector2 m_ColliderOffset;
    /// <summary>
    /// Assigned unhalved to the collider's size when Init has to create one, so the default asks
    /// for a box of 220 by 260.
    /// </summary>
    public Vector2 m_ColliderRadius = new(220f, 260f);
    public Sprite? m_DamagedImage;
    public Sprite? m_IdleImage;
    public Sprite? m_AimingImage;
    public Sprite? m_ShootingImage;
    public RectTransform? m_ItemViewTargetObject;
    public Transform? m_FTUETarget;

    FeedbackController? m_InternalFeedbackController;
    GameContext? m_GameContext;
    IEncounterHUDView? m_EncounterHUDView;
    IItemViewTarget? m_ItemViewTarget;
    /// <summary>
    /// The damage and its item are a pair: SetPreviewDamage replaces both and Update sends both.
    /// </summary>
    int m_PreviewDamage;
    Item? m_PreviewDamageItem;
    /// <summary>
    /// Id of the last glide. It can outlast the tween it names, so IsCrosshairMoving also asks the
    /// tween engine whether that tween is alive.
    /// </summary>
    int m_CrosshairTween = TweenEngine.NO_ID;
    System.Action<Vector3>? m_MoveCrosshair;

    public IEncounterHUDView? EncounterHUDView => m_EncounterHUDView;

    public RectTransform? KorrowRTranform => m_KorrowRTransform;

    public RectTransform? Swirl => m_Swirl;

    public RectTransform? KorrowContainerRTransform => m_KorrowContainerTransform;

    public FeedbackController? InternalFeedbackController => m_InternalFeedbackController;

    public RectTransform? RedFlareTransform => m_FlareRedImage?.rectTransform;

    public Image? HitRedFlareImage => m_HitRedFlareImage;

    public Image? CrossHair => m_CrosshairImage;

    public RectTransform? ItemViewTargetObject => m_ItemViewTargetObject;

    public IItemViewTarget? ItemViewTarget => m_ItemViewTarget;

    /// <summary>Whether the whole hunter shows.</summary>
    public bool IsShown => m_ContainerTransform is { } c && ViewUtil.Live(c) && c.gameObject.activeSelf;

    public bool IsCrosshairShown => m_CrosshairImage is { } c && ViewUtil.Live(c) && c.gameObject.activeSelf;

    /// <summary>True while a crosshair move runs (a new request is ignored until it ends).</summary>
    public bool IsCrosshairMoving => m_CrosshairTween != TweenEngine.NO_ID && gameObject.world.Tweens.IsAlive(m_CrosshairTween);

    public Sprite? PortraitSprite => m_KorrowImage?.sprite;

    public void Init(GameContext gameContext)
    {
        m_GameContext = gameContext;
        m_InternalFeedbackController = new FeedbackController();
        FEEDBACK_Show(false);
        FEEDBACK_END_ShowCrosshair(false);
        FEEDBACK_END_SetCrosshairScreenPosition(Vector2.Zero);
        if (m_ItemViewTargetObject is { } targetObject)
        {
            // The target is looked up by interface on the configured object, so ItemViewTarget
            // stays null when that object has no such component.
            m_ItemViewTarget = targetObject.gameObject.GetComponent<IItemViewTarget>();
        }

        // Registration is skipped when the game has no feedback controller; the private one then
        // exists but gets no ticks from there.
        gameContext.FeedbackController?.AddManagedFeedbackController(m_InternalFeedbackController);
        if (m_Collider is null)
        {
            M.LogError(CHANNEL, "Missing collider component on KorrowView!");
            if (m_ItemTargetView is { } targetView)
            {
                // The replacement goes on the drop target's own object, where a drop has to be
                // detected. Without a target view no collider is made and the error above is the
                // sole sign.
                m_Collider = targetView.gameObject.AddComponent<BoxCollider2D>();
                m_Collider.offset = m_ColliderOffset;
                m_Collider.size = m_ColliderRadius;
                M.LogF(CHANNEL, "Force created new collider with the data:\n Center: {0}\n Size: {1}\n Transform position: {2}", m_Collider.offset, m_Collider.size, m_Collider.transform.position);
            }
        }
    }

    public void Cleanup()
    {
        if (m_InternalFeedbackController is { } own)
        {
            // The controller is skipped to its end and reset before it is unregistered, and this
            // must happen while m_GameContext is still set, because the removal goes through it.
            own.ForceSkip();
            own.ResetAsync();
            m_GameContext?.FeedbackController?.RemoveManagedFeedbackController(own);
        }

        FEEDBACK_CancelAimingTween();
        m_GameContext = null;
        if (m_EncounterHUDView is { } hud)
        {
            // The HUD view is told to clear before the reference is dropped; with the field null,
            // Update sends no more previews.
            hud.ClearEncounterView();
            m_EncounterHUDView = null;
        }
    }

    /// <summary>
    /// Stores the values for the next Update. They stay in force until another call replaces them.
    /// </summary>
    public void SetPreviewDamage(Item? item, int damage)
    {
        m_PreviewDamageItem = item;
        m_PreviewDamage = damage;
    }

    public void FEEDBACK_Show(bool show) => ViewUtil.SetActive(m_ContainerTransform, show);

    /// <summary>
    /// The flashes are shown and hidden by alpha, so their objects stay as active as they were.
    /// </summary>
    public void FEEDBACK_ShowRedFlare(bool show) => ColourBytes.SetAlpha(m_FlareRedImage, show ? 1f : 0f);

    public void FEEDBACK_ShowRedShot(bool show) => ColourBytes.SetAlpha(m_ShotRedImage, show ? 1f : 0f);

    public void FEEDBACK_ShowHitAnimation(bool show) => ColourBytes.SetAlpha(m_HitRedFlareImage, show ? 1f : 0f);

    public void FEEDBACK_ChangeKorrowImage(EKorrowState state)
    {
        // Other states keep the picture that is showing. The damaged and shooting pictures have
        // setters of their own, because they are not chosen by this state.
        switch (state)
        {
            case EKorrowState.Inactive:
            case EKorrowState.Reloading:
                _SetPortrait(m_IdleImage);
                break;
            case EKorrowState.Aiming:
                _SetPortrait(m_AimingImage);
                break;
        }
    }

    public void FEEDBACK_ChangeKorrowImageDamaged() => _SetPortrait(m_DamagedImage);

    public void FEEDBACK_ChangeKorrowImageShooting() => _SetPortrait(m_ShootingImage);

    public void FEEDBACK_SetEncounterHUDView(IEncounterHUDView? hud)
    {
        m_EncounterHUDView = hud;
        if (hud is not null && m_HUDLocator is { } locator && ViewUtil.Live(locator))
        {
            // The locator's position is applied once, on attaching, so a locator that moves later
            // does not carry the HUD view with it. Passing null detaches the view.
            hud.SetPosition(locator.position);
        }
    }

    public void FEEDBACK_END_ShowCrosshair(bool show) => ViewUtil.SetActive(m_CrosshairImage, show);

    /// <summary>
    /// Places the crosshair at once, at depth 0. A glide that is running is not stopped and goes on
    /// writing its own positions, so call FEEDBACK_CancelAimingTween first if the point must hold.
    /// </summary>
    public void FEEDBACK_END_SetCrosshairScreenPosition(Vector2 p)
    {
        if (m_CrosshairImage is { } crosshair && ViewUtil.Live(crosshair))
        {
            crosshair.transform.position = new Vector3(p.X, p.Y, 0f);
        }
    }

    /// <summary>Glides the crosshair to a screen point in 0.3 s; a request while a move runs is ignored.</summary>
    public void FEEDBACK_END_MoveCrosshairScreenPosition(Vector3 p)
    {
        if (m_CrosshairImage is not { } crosshair || !ViewUtil.Live(crosshair) || IsCrosshairMoving)
        {
            return;
        }

        // Created on the first move and reused. It reads the image field at each step, so a
        // crosshair destroyed during the glide is skipped.
        m_MoveCrosshair ??= v =>
        {
            if (m_CrosshairImage is { } c && ViewUtil.Live(c))
            {
                c.transform.position = v;
            }
        };
        // The glide starts from wherever the crosshair stands now. Naming the crosshair as the
        // tween's target is what lets CancelAll find it in FEEDBACK_CancelAimingTween.
        Tween tween = gameObject.world.Tweens.Value(crosshair.transform.position, p, CROSSHAIR_MOVE_SECONDS, m_MoveCrosshair).SetEase(EEase.OutQuad).SetTarget(crosshair);
        m_CrosshairTween = tween.Id;
    }

    public void FEEDBACK_CancelAimingTween()
    {
        if (m_CrosshairTween != TweenEngine.NO_ID && ViewUtil.Live(this))
        {
            gameObject.world.Tweens.Cancel(m_CrosshairTween);
        }

        if (m_CrosshairImage is { } crosshair && ViewUtil.Live(crosshair))
        {
            // Cancels by target as well as by id, which also ends tweens on the crosshair that
            // were not started through m_CrosshairTween.
            gameObject.world.Tweens.CancelAll(crosshair);
        }

        m_CrosshairTween = TweenEngine.NO_ID;
    }

    /// <summary>
    /// The lesson name has no influence: the answer is the one configured point, or zero when there
    /// is none.
    /// </summary>
    public Vector3 GetFTUETargetPositionForLesson(string lesson) => m_FTUETarget is { } t && ViewUtil.Live(t) ? t.position : Vector3.Zero;

    /// <summary>The screen point of the hunter's drop target (the aim target of a pad, the end of the shot line); null when hidden.</summary>
    public Vector3? ItemTargetScreenPoint => m_ItemViewTargetObject is { } t && ViewUtil.Live(t) ? t.position : null;

    protected override void Update()
    {
        // Sent even when nothing changed, so a HUD view attached after SetPreviewDamage still
        // receives the current preview.
        m_EncounterHUDView?.SetThreatLowerPreview(m_PreviewDamageItem, m_PreviewDamage);
    }

    protected override void OnDestroy()
    {
        // Covers a view destroyed without Cleanup. After Cleanup the context is null and the
        // removal is skipped.
        if (m_InternalFeedbackController is { } own)
        {
            m_GameContext?.FeedbackController?.RemoveManagedFeedbackController(own);
        }
    }

    void _SetPortrait(Sprite? sprite)
    {
        // A picture that is not configured leaves the previous portrait in place instead of
        // blanking it.
        if (m_KorrowImage is { } image && ViewUtil.Live(image) && sprite is not null)
        {
            image.sprite = sprite;
        }
    }
}
