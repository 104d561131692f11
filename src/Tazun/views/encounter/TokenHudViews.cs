/*
 * Draws the local human's HUD buttons for token power, team-up and clearing vines, plus the token
 * badge, team-up effect and trapped-help badge shown for seats and characters. Callers run Init
 * first, push state in through the setters while the encounter plays, and end with Cleanup. In the
 * two power buttons, pointer events and callers set bits in one flags field, and _Refresh derives
 * the look from it; a release over the button then runs the callback given to Init. The token
 * button and the token badge share TokenColours for tints and pulse. Scale is often a product of
 * separately stored factors that Update writes again, so change the factor and not the transform.
 */
using System.Numerics;
using Tazun.DataStore;
using Tazun.Logic;
using Vesk.Debugging;
using Vesk.Engine;
using Vesk.Engine.Animation;
using Vesk.Engine.Rendering;
using Vesk.Engine.Tweening;
using Vesk.Engine.UI;

namespace Tazun.View;

/// <summary>The colours the token views tint with.</summary>
internal static class TokenColours
{
    public static readonly Rgba Default = Rgba.White;
    /// <summary>
    /// White at 0.4 alpha, so the picture keeps its own colours and only fades.
    /// </summary>
    public static readonly Rgba Disabled = Rgba.FromFloats(1f, 1f, 1f, 0.4f);
    public static readonly Rgba Cursed = Rgba.FromFloats(0.5f, 0.5f, 0.5f, 250f / 255f);

    /// <summary>
    /// The absolute sine keeps the factor between 1 and 1.25, so a pulse only enlarges. Taking the
    /// absolute value also halves the period: with 4 * time a beat lasts pi / 4, about 0.79
    /// seconds. At time 0 the result is exactly 1.
    /// </summary>
    public static float Pulse(float time) => 1f + (MathF.Abs(MathF.Sin(4f * time)) * 0.25f);
}

/// <summary>
/// The token power button on the local human's HUD: the token's picture, its magic fill, and the usable,
/// hover, pressed, cursed and highlighted looks. A press released over the button calls back; the
/// encounter state decides what it means.
/// </summary>
public class TokenPowerHUDView : Component, IMagicFillableView, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    public const string CHANNEL = "TokenPowerHUDView";

    /// <summary>
    /// The values are separate bits, so looks combine: Usable with Hover is 1 + 4 = 5. Usable and
    /// Disabled are independent, and setting one does not clear the other; _Refresh decides which
    /// wins for each image.
    /// </summary>
    [Flags]
    public enum EVisualState
    {
        None = 0,
        Usable = 1,
        Disabled = 2,
        Hover = 4,
        Pressed = 8,
        Cursed = 16,
        Highlighted = 32,
    }

    public Image? m_TokenImage;
    public Image? m_ButtonBgActive;
    public Image? m_ButtonBgFill;
    public Image? m_TokenPowerFillImage;
    public Image? m_TokenPowerFillPreviewImage;
    public Image? m_TokenPowerActiveHighlightImage;
    public Image? m_TokenPowerHoverHighlightImage;
    public GameObject? m_CursedEffect;
    public UIItemViewTarget? m_ItemViewTarget;

    System.Action? m_OnPressCallback;
    /// <summary>
    /// Source of the button's look together with m_FillAmount. Change it through SetState and
    /// UnsetState, because the images follow only when _Refresh runs.
    /// </summary>
    EVisualState m_InternalState;
    /// <summary>
    /// Last fill amount set, where 1 or more counts as full. _Refresh reads this copy and not the
    /// image, so the full and not-full looks work without a fill image.
    /// </summary>
    float m_FillAmount;
    bool m_Pulse;
    /// <summary>
    /// Press factor of the scale, 0.95 or 1. _Refresh chooses it and Update multiplies it in.
    /// </summary>
    float m_PressScale = 1f;

    public EVisualState State => m_InternalState;

    public bool Pulsing => m_Pulse;

    /// <summary>
    /// Stores the callback before resetting the look. Cleanup drops the callback, so a view that is
    /// used again needs a new Init for its presses to reach anyone.
    /// </summary>
    public void Init(System.Action? onPressCallback)
    {
        m_OnPressCallback = onPressCallback;
        ResetView();
    }

    /// <summary>
    /// Clears the fill and the flags before _Refresh, which reads both. The result is the not-full,
    /// unhighlighted look with the token faded.
    /// </summary>
    public void ResetView()
    {
        m_FillAmount = 0f;
        SetMagicFillPreviewAmount(0f);
        m_InternalState = EVisualState.None;
        _Refresh();
    }

    public void Cleanup()
    {
        if (m_TokenImage is { } image && ViewUtil.Live(image))
        {
            image.sprite = null;
        }

        m_OnPressCallback = null;
    }

    /// <summary>
    /// A null or empty id is logged and an id the data store does not know is passed over; either
    /// way the picture already shown stays.
    /// </summary>
    public void SetToken(GameContext gameContext, string? tokenId)
    {
        if (string.IsNullOrEmpty(tokenId))
        {
            M.LogWarning(CHANNEL, "Null token id");
            return;
        }

        if (gameContext.DataStore.GetTokenById(tokenId) is { } token && m_TokenImage is { } image)
        {
            image.sprite = EncounterSprites.ForAsset(token, "ingame", "Small");
        }
    }

    /// <summary>Points the button's drop target at the player view, so an item released on the button targets the player.</summary>
    public void SetItemViewTarget(Component? playerView) => m_ItemViewTarget?.OverrideTargetView(playerView);

    /// <summary>
    /// Adds the given bits and leaves the others alone, so several callers can each manage their
    /// own flag. Setting a bit that is already set changes nothing but still refreshes.
    /// </summary>
    public void SetState(EVisualState flags)
    {
        m_InternalState |= flags;
        _Refresh();
    }

    /// <summary>
    /// Clears just the given bits: with Usable and Hover set (5), removing Hover (4) leaves Usable
    /// (1).
    /// </summary>
    public void UnsetState(EVisualState flags)
    {
        m_InternalState &= ~flags;
        _Refresh();
    }

    public float FEEDBACK_START_GetCurrentFillAmount() => m_FillAmount;

    /// <summary>
    /// Ends with _Refresh because crossing 1 swaps the backgrounds, hides or shows the fill images
    /// and can stop the pulse. Going from 0.9 to 1 switches from the fill background to the active
    /// one.
    /// </summary>
    public void FEEDBACK_SetMagicFillAmount(float amount)
    {
        m_FillAmount = amount;
        if (m_TokenPowerFillImage is { } fill && ViewUtil.Live(fill))
        {
            fill.fillAmount = amount;
        }

        _Refresh();
    }

    public void SetMagicFillPreviewAmount(float amount)
    {
        if (m_TokenPowerFillPreviewImage is { } preview && ViewUtil.Live(preview))
        {
            preview.fillAmount = amount;
        }
    }

    /// <summary>
    /// Sets the tint directly, without touching the flags. _Refresh calls it too, so a colour set
    /// from outside lasts only until the next state or fill change.
    /// </summary>
    public void FEEDBACK_SetTokenImageColor(Rgba colour)
    {
        if (m_TokenImage is { } image && ViewUtil.Live(image))
        {
            image.color = colour;
        }
    }

    /// <summary>
    /// Switches the effect object but not the Cursed flag. The next _Refresh sets the object from
    /// the flag again, so a lasting curse needs SetState as well.
    /// </summary>
    public void FEEDBACK_SetCurseFXActive(bool active) => ViewUtil.SetActive(m_CursedEffect, active);

    public void FEEDBACK_SetCurseFXScale(Vector3 scale)
    {
        if (m_CursedEffect is { } fx && ViewUtil.Live(fx))
        {
            fx.transform.localScale = scale;
        }
    }

    public Vector3 GetFTUETargetPositionForLesson(string lesson) => transform.position;

    public void OnPointerEnter(PointerEventData eventData) => SetState(EVisualState.Hover);

    public void OnPointerExit(PointerEventData eventData) => UnsetState(EVisualState.Hover);

    public void OnPointerDown(PointerEventData eventData) => SetState(EVisualState.Pressed);

    /// <summary>
    /// Hover tells whether the pointer is still over the button: dragging off clears it through
    /// OnPointerExit, and the release then calls nothing. Pressed is cleared first, so the callback
    /// sees the released state and any flags it sets are kept. Usable and Disabled are not checked
    /// here.
    /// </summary>
    public void OnPointerUp(PointerEventData eventData)
    {
        UnsetState(EVisualState.Pressed);
        if ((m_InternalState & EVisualState.Hover) != 0)
        {
            m_OnPressCallback?.Invoke();
        }
    }

    protected override void Update()
    {
        // The pulse and the press shrink each own one factor of the scale.
        float pulse = m_Pulse ? TokenColours.Pulse(Time.unscaledTime) : 1f;
        // Overwrites the whole local scale on every update, so a scale written to this transform
        // from elsewhere does not last. Pressed at the top of a pulse, it is 1.25 * 0.95 = 1.1875.
        transform.localScale = new Vector3(pulse * m_PressScale);
    }

    /// <summary>
    /// Recomputes the look from the flags and the fill, so it can run any number of times with the
    /// same result. Example: Usable with Highlighted at fill 0.6 turns on the active highlight and
    /// the pulse, shows the fill background, and draws the token at 0.4 alpha until the fill
    /// reaches 1.
    /// </summary>
    void _Refresh()
    {
        bool fillLow = m_FillAmount < 1f;
        bool disabled = (m_InternalState & EVisualState.Disabled) != 0;
        bool usable = (m_InternalState & EVisualState.Usable) != 0;
        bool cursed = (m_InternalState & EVisualState.Cursed) != 0;
        Rgba bgTint = disabled ? TokenColours.Disabled : TokenColours.Default;
        // Disabled beats Usable here, while the hover highlight and the press shrink below look at
        // Usable alone.
        ViewUtil.SetActive(m_TokenPowerActiveHighlightImage, usable && !disabled);
        // The highlight pulse is for a button still filling: a full or cursed one stays at rest
        // even with Highlighted set.
        m_Pulse = (m_InternalState & EVisualState.Highlighted) != 0 && fillLow && !cursed;
        _Show(m_ButtonBgFill, fillLow, bgTint);
        // The order of the tests is the priority: cursed grey first, then the fade for disabled or
        // not full, then plain white.
        FEEDBACK_SetTokenImageColor(cursed ? TokenColours.Cursed : disabled || fillLow ? TokenColours.Disabled : TokenColours.Default);
        _Show(m_ButtonBgActive, !fillLow, bgTint);
        _Show(m_TokenPowerFillImage, fillLow, bgTint);
        ViewUtil.SetActive(m_TokenPowerFillPreviewImage, fillLow);
        ViewUtil.SetActive(m_TokenPowerHoverHighlightImage, (m_InternalState & EVisualState.Hover) != 0 && usable);
        ViewUtil.SetActive(m_CursedEffect, cursed);
        m_PressScale = usable && (m_InternalState & EVisualState.Pressed) != 0 ? 0.95f : 1f;
    }

    /// <summary>
    /// Writes the tint even when hiding the image, so it has the right colour when it is shown
    /// again.
    /// </summary>
    static void _Show(Image? image, bool shown, Rgba tint)
    {
        if (image is not null && ViewUtil.Live(image))
        {
            image.gameObject.SetActive(shown);
            image.color = tint;
        }
    }
}

/// <summary>The team-up button on the local human's HUD.</summary>
public class TeamUpPowerHUDView : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>
    /// Bits that combine as in the token button, but with no fill, curse or highlight to take into
    /// account.
    /// </summary>
    [Flags]
    public enum EVisualState
    {
        None = 0,
        Usable = 1,
        Disabled = 2,
        Hover = 4,
        Pressed = 8,
    }

    public Transform? m_ButtonContainer;
    public Image? m_TeamUpButtonImage;
    public Image? m_RedFlareImage;
    public Image? m_TeamUpHoverHighlightImage;

    System.Action? m_OnPressCallback;
    EVisualState m_InternalState;

    public EVisualState State => m_InternalState;

    public void Init(System.Action? callback)
    {
        m_OnPressCallback = callback;
        ResetView();
    }

    public void Cleanup() => m_OnPressCallback = null;

    /// <summary>
    /// Scales the button container and the flare to zero, so both start with no size though their
    /// images are active. The button appears once FEEDBACK_SetButtonScale gives the container a
    /// size.
    /// </summary>
    public void ResetView()
    {
        ViewUtil.SetActive(m_TeamUpButtonImage, true);
        ViewUtil.SetActive(m_RedFlareImage, true);
        FEEDBACK_SetFlareColor(Rgba.White);
        FEEDBACK_SetFlareScale(Vector3.Zero);
        FEEDBACK_SetButtonColor(Rgba.White);
        FEEDBACK_SetButtonScale(Vector3.Zero);
        m_InternalState = EVisualState.None;
        _Refresh();
    }

    public void SetState(EVisualState flags)
    {
        m_InternalState |= flags;
        _Refresh();
    }

    public void UnsetState(EVisualState flags)
    {
        m_InternalState &= ~flags;
        _Refresh();
    }

    public Vector3 GetFTUETargetPositionForLesson(string lesson) => transform.position;

    /// <summary>
    /// Scales the container, while _Refresh puts the press shrink on this component's own
    /// transform, so a show animation and a press do not share a field.
    /// </summary>
    public void FEEDBACK_SetButtonScale(Vector3 scale)
    {
        if (m_ButtonContainer is { } container && ViewUtil.Live(container))
        {
            container.localScale = scale;
        }
    }

    /// <summary>
    /// Tints the hover highlight along with the button, so both fade together. The button's own
    /// colour is written again by the next _Refresh; the highlight keeps the one set here.
    /// </summary>
    public void FEEDBACK_SetButtonColor(Rgba colour)
    {
        if (m_TeamUpButtonImage is { } button && ViewUtil.Live(button))
        {
            button.color = colour;
        }

        if (m_TeamUpHoverHighlightImage is { } hover && ViewUtil.Live(hover))
        {
            hover.color = colour;
        }
    }

    public void FEEDBACK_SetFlareScale(Vector3 scale)
    {
        if (m_RedFlareImage is { } flare && ViewUtil.Live(flare))
        {
            flare.transform.localScale = scale;
        }
    }

    public void FEEDBACK_SetFlareColor(Rgba colour)
    {
        if (m_RedFlareImage is { } flare && ViewUtil.Live(flare))
        {
            flare.color = colour;
        }
    }

    public void OnPointerEnter(PointerEventData eventData) => SetState(EVisualState.Hover);

    public void OnPointerExit(PointerEventData eventData) => UnsetState(EVisualState.Hover);

    public void OnPointerDown(PointerEventData eventData) => SetState(EVisualState.Pressed);

    /// <summary>
    /// Calls back only if the pointer is still over the button, after Pressed is cleared, so the
    /// callback starts from the released state.
    /// </summary>
    public void OnPointerUp(PointerEventData eventData)
    {
        UnsetState(EVisualState.Pressed);
        if ((m_InternalState & EVisualState.Hover) != 0)
        {
            m_OnPressCallback?.Invoke();
        }
    }

    /// <summary>
    /// Disabled makes the button image fully transparent instead of inactive. With no pulse to
    /// combine, the press scale is written here at once and this class needs no Update.
    /// </summary>
    void _Refresh()
    {
        bool disabled = (m_InternalState & EVisualState.Disabled) != 0;
        bool usable = (m_InternalState & EVisualState.Usable) != 0;
        if (m_TeamUpButtonImage is { } button && ViewUtil.Live(button))
        {
            button.color = disabled ? Rgba.White.WithAlpha(0) : Rgba.White;
        }

        ViewUtil.SetActive(m_TeamUpHoverHighlightImage, usable && (m_InternalState & EVisualState.Hover) != 0);
        transform.localScale = new Vector3(usable && (m_InternalState & EVisualState.Pressed) != 0 ? 0.95f : 1f);
    }
}

/// <summary>A seat's token badge beside its encounter HUD: the token, its magic fill and its cursed look.</summary>
public sealed class TokenSlotView : Component, IMagicFillableView
{
    public Image? m_TokenImage;
    public Image? m_TokenFgImage;
    public Image? m_FillImage;
    public Image? m_FillPreviewImage;
    public Image? m_SwirlImage;
    public GameObject? m_CurseEffect;
    public Sprite? m_TokenFgSprite;
    public Sprite? m_TokenCursedFgSprite;

    GameContext? m_GameContext;
    /// <summary>
    /// Scale set by the presentation, kept apart from the preview multiplier and the pulse so that
    /// _ApplyScale can rebuild the product without drift.
    /// </summary>
    Vector3 m_BaseScale = Vector3.One;
    float m_ScalePreviewMult = 1f;
    bool m_Pulse;
    bool m_Cursed;
    /// <summary>
    /// Kept beside the image's own fill because the pulse test in Update reads it, and because it
    /// answers for the fill when there is no image.
    /// </summary>
    float m_FillAmount;

    public bool Cursed => m_Cursed;

    public bool IsShown => ViewUtil.Live(this) && gameObject.activeSelf;

    /// <summary>
    /// Leaves the badge hidden, uncursed and empty; FEEDBACK_Show brings it up. A missing or
    /// unknown token id keeps the present sprite, and the rest of the setup still runs.
    /// </summary>
    public void Init(GameContext gameContext, string? tokenId)
    {
        if (!string.IsNullOrEmpty(tokenId) && gameContext.DataStore.GetTokenById(tokenId) is { } token && m_TokenImage is { } image)
        {
            image.sprite = EncounterSprites.ForAsset(token, "ingame", "Small");
        }

        m_GameContext = gameContext;
        FEEDBACK_Show(false);
        ViewUtil.SetActive(m_SwirlImage, true);
        ViewUtil.SetActive(m_FillImage, true);
        ViewUtil.SetActive(m_FillPreviewImage, true);
        ViewUtil.SetActive(m_TokenImage, true);
        FEEDBACK_SetCursedState(false);
        FEEDBACK_SetMagicFillAmount(0f);
        SetMagicFillPreviewAmount(0f);
        // Must come before FEEDBACK_SetScale, which applies the multiplier at once; a value left
        // from an earlier preview would otherwise go into the scale.
        m_ScalePreviewMult = 1f;
        FEEDBACK_SetScale(Vector3.One);
    }

    public void Cleanup()
    {
        m_GameContext = null;
        if (m_TokenImage is { } image && ViewUtil.Live(image))
        {
            image.sprite = null;
        }
    }

    public void FEEDBACK_Show(bool show) => ViewUtil.SetActive(gameObject, show);

    /// <summary>
    /// Prefers what the image shows now and falls back to the stored amount when no image is
    /// assigned.
    /// </summary>
    public float FEEDBACK_START_GetCurrentFillAmount() => m_FillImage?.fillAmount ?? m_FillAmount;

    public void FEEDBACK_SetMagicFillAmount(float amount)
    {
        m_FillAmount = amount;
        if (m_FillImage is { } fill && ViewUtil.Live(fill))
        {
            fill.fillAmount = amount;
        }
    }

    public void SetMagicFillPreviewAmount(float amount)
    {
        if (m_FillPreviewImage is { } preview && ViewUtil.Live(preview))
        {
            preview.fillAmount = amount;
        }
    }

    /// <summary>
    /// Applies the new factor at once without the pulse; the next Update puts the pulse back in.
    /// </summary>
    public void SetMagicFillPreviewScaleMultiplier(float multiplier)
    {
        m_ScalePreviewMult = multiplier;
        _ApplyScale(1f);
    }

    public void FEEDBACK_SetScale(Vector3 scale)
    {
        m_BaseScale = scale;
        _ApplyScale(1f);
    }

    /// <summary>
    /// Swaps the whole look in one call: effect, token tint, foreground sprite, and the swirl,
    /// which shows only while uncursed. The stored flag also holds back the pulse in Update.
    /// </summary>
    public void FEEDBACK_SetCursedState(bool cursed)
    {
        m_Cursed = cursed;
        ViewUtil.SetActive(m_CurseEffect, cursed);
        if (m_TokenImage is { } image && ViewUtil.Live(image))
        {
            image.color = cursed ? TokenColours.Cursed : TokenColours.Default;
        }

        if (m_TokenFgImage is { } fg && ViewUtil.Live(fg))
        {
            fg.sprite = cursed ? m_TokenCursedFgSprite : m_TokenFgSprite;
        }

        ViewUtil.SetActive(m_SwirlImage, !cursed);
    }

    public void FEEDBACK_SetPulseState(bool pulse) => m_Pulse = pulse;

    public void SetPosition(Vector2 position)
    {
        if (ViewUtil.Live(this))
        {
            transform.position = new Vector3(position, 0f);
        }
    }

    /// <summary>
    /// Uses the context stored by Init to turn the locator into a screen point. When the lookup
    /// gives no point, the badge stays where it is.
    /// </summary>
    public void SetScreenPosFromWorldLocator(Transform? locator)
    {
        if (ViewUtil.Live(this) && EncounterViewLookup.ScreenPoint(m_GameContext, locator) is { } p)
        {
            transform.position = p;
        }
    }

    protected override void Update()
    {
        // The pulse multiplies the scale the presentation set, so show and hide animations survive it.
        _ApplyScale(m_Pulse && !m_Cursed && m_FillAmount < 1f ? TokenColours.Pulse(Time.unscaledTime) : 1f);
        if (m_SwirlImage is { } swirl && ViewUtil.Live(swirl) && swirl.gameObject.activeInHierarchy)
        {
            // Turns the swirl by 50 degrees a second whatever the frame rate, a full turn in 7.2
            // seconds.
            swirl.transform.localEulerAngles -= new Vector3(0f, 0f, 50f * Time.deltaTime);
        }
    }

    /// <summary>
    /// Rebuilds the scale from its stored factors instead of multiplying the present one, which
    /// would grow with each call. Base 1, multiplier 1.2 and pulse 1.25 give 1.5.
    /// </summary>
    void _ApplyScale(float pulse)
    {
        if (ViewUtil.Live(this))
        {
            transform.localScale = m_BaseScale * m_ScalePreviewMult * pulse;
        }
    }
}

/// <summary>The team-up effect on a character.</summary>
public sealed class TeamUpFXView : Component
{
    public Animator? m_Animator;
    public GameObject? m_Effect;

    System.Action? m_OnUsedAnimationComplete;
    /// <summary>
    /// Keeps a repeated Init from adding the animation event handler a second time.
    /// </summary>
    bool m_EventBound;

    public bool IsEnabled => m_Effect is { } fx && ViewUtil.Live(fx) && fx.activeSelf;

    public void Init()
    {
        if (m_Animator is { } animator && !m_EventBound)
        {
            animator.AddEventHandler("_OnUsedAnimationCompleteAnimationEvent", _ => _OnUsedAnimationCompleteAnimationEvent());
            m_EventBound = true;
        }

        FEEDBACK_END_SetTeamUpFXEnabled(false);
    }

    public void Cleanup()
    {
    }

    /// <summary>
    /// Without an effect object it switches this component's own game object instead.
    /// </summary>
    public void FEEDBACK_END_SetTeamUpFXEnabled(bool enabled) => ViewUtil.SetActive(m_Effect ?? gameObject, enabled);

    public void FEEDBACK_TeamUpActivate() => m_Animator?.SetTrigger("Activated");

    public void FEEDBACK_TeamUpCancel() => m_Animator?.SetTrigger("Canceled");

    /// <summary>
    /// Stores the callback before firing the trigger, so it is in place when the animation event
    /// arrives. With no initialized animator that event would not come, so the callback runs at
    /// once and the caller is not left waiting. One callback is held at a time: a second use
    /// replaces a pending one.
    /// </summary>
    public void FEEDBACK_TeamUpUse(System.Action? onCompleteCallback)
    {
        m_OnUsedAnimationComplete = onCompleteCallback;
        if (m_Animator is { } animator && animator.isInitialized)
        {
            animator.SetTrigger("Used");
            return;
        }

        _OnUsedAnimationCompleteAnimationEvent();
    }

    void _OnUsedAnimationCompleteAnimationEvent()
    {
        System.Action? callback = m_OnUsedAnimationComplete;
        // Cleared before the call, so a callback that starts another use keeps the new callback it
        // stores, and a repeated event finds nothing to run.
        m_OnUsedAnimationComplete = null;
        callback?.Invoke();
    }
}

/// <summary>The clear-vines button of the local human's HUD, with its vines-grip bar and the hit flipbook of a tap.</summary>
public sealed class ClearVinesHUDView : Component
{
    /// <summary>
    /// Flipbook speed in sprites per second: at 60, a sprite is due to change after about 16.7 ms.
    /// Update divides by it, so it must not be zero.
    /// </summary>
    public float FRAME_RATE = 60f;

    public Transform? m_VinesGripBarContainer;
    public CanvasGroup? m_CanvasGroup;
    public Button? m_ClearVinesButton;
    public Image? m_HitAnimationImage;
    public Sprite[] m_VinesHitAnimationSprites = [];
    public Transform? m_FTUETarget;

    /// <summary>
    /// Created by Init and destroyed by Cleanup, so this view owns it. The public property gives
    /// null once the bar is no longer live.
    /// </summary>
    VinesGripBarView? m_VinesGripBarView;
    System.Action? m_ClearVinesCallback;
    System.Action? m_OnPress;
    bool m_PlayAnimation;
    int m_HitSpriteIndex;
    float m_CurrentHitFrametime;

    public VinesGripBarView? VinesGripBarView => m_VinesGripBarView is { } bar && ViewUtil.Live(bar) ? bar : null;

    public bool IsPlayingHit => m_PlayAnimation;

    /// <summary>
    /// Can run again without stacking anything: the listener is removed before it is added, and the
    /// grip bar is created only when there is none. If no phase view is found, the bar stays null
    /// and a later Init tries again. It ends with the object active but invisible through its
    /// canvas group.
    /// </summary>
    public void Init(GameContext gameContext, System.Action? clearVinesDelegate)
    {
        if (m_CanvasGroup is { } group)
        {
            group.alpha = 1f;
        }

        if (m_ClearVinesButton is { } button)
        {
            button.gameObject.SetActive(true);
            m_OnPress ??= _OnPress;
            button.onClick.RemoveListener(m_OnPress);
            button.onClick.AddListener(m_OnPress);
        }

        if (m_VinesGripBarView is null)
        {
            m_VinesGripBarView = EncounterViewLookup.PhaseView(gameContext)?.CreateVinesGripBarView(m_VinesGripBarContainer);
            m_VinesGripBarView?.Init();
        }

        m_ClearVinesCallback = clearVinesDelegate;
        gameObject.SetActive(true);
        FEEDBACK_SetVisible(false);
        ViewUtil.SetActive(m_HitAnimationImage, false);
    }

    /// <summary>
    /// Hides through the canvas group and not by deactivating the object. Interaction and raycasts
    /// are switched with the alpha, so an invisible button does not catch clicks meant for what
    /// lies behind it.
    /// </summary>
    public void FEEDBACK_SetVisible(bool visible)
    {
        if (m_CanvasGroup is { } group && ViewUtil.Live(group))
        {
            group.alpha = visible ? 1f : 0f;
            group.interactable = visible;
            group.blocksRaycasts = visible;
        }
    }

    public void Cleanup()
    {
        m_ClearVinesCallback = null;
        if (m_VinesGripBarView is { } bar && EngineObject.IsAliveObject(bar))
        {
            bar.Cleanup();
            EngineObject.Destroy(bar.gameObject);
        }

        // Must be null for the next Init to create a new bar.
        m_VinesGripBarView = null;
    }

    /// <summary>
    /// The lesson's own target is used only for "TazunClear" and only when assigned. Otherwise the
    /// answer is the grip bar container, or this transform if there is no container.
    /// </summary>
    public Vector3 GetFTUETargetPositionForLesson(string lesson) =>
        lesson == "TazunClear" && m_FTUETarget is { } t ? t.position : m_VinesGripBarContainer?.position ?? transform.position;

    protected override void Update()
    {
        // Runs before the early return, so the image is also hidden on the update after the
        // flipbook ends.
        ViewUtil.SetActive(m_HitAnimationImage, m_PlayAnimation);
        if (!m_PlayAnimation || m_HitAnimationImage is not { } image)
        {
            return;
        }

        if (m_HitSpriteIndex < m_VinesHitAnimationSprites.Length)
        {
            image.sprite = m_VinesHitAnimationSprites[m_HitSpriteIndex];
            // Time builds up until it reaches one sprite's duration, and the change takes an
            // update of its own. With 10 ms updates at rate 60, two updates add up to 20 ms and
            // the third moves on to the next sprite.
            if (m_CurrentHitFrametime < 1f / FRAME_RATE)
            {
                m_CurrentHitFrametime += Time.deltaTime;
            }
            else
            {
                m_HitSpriteIndex++;
                m_CurrentHitFrametime = 0f;
            }
        }
        else
        {
            // Reached once the index has passed the last sprite, or on the first update when the
            // array is empty.
            m_PlayAnimation = false;
            m_HitSpriteIndex = 0;
        }
    }

    /// <summary>
    /// Runs the callback first, then starts the flipbook from its first sprite, so a quick second
    /// tap restarts the hit instead of waiting for it to finish.
    /// </summary>
    void _OnPress()
    {
        m_ClearVinesCallback?.Invoke();
        m_PlayAnimation = true;
        m_HitSpriteIndex = 0;
        m_CurrentHitFrametime = 0f;
    }
}

/// <summary>The pulsing help badge over a trapped seat, on the side of the screen the seat stands on.</summary>
public sealed class TrappedHelpView : Component
{
    public Image? m_ExclamationMark;
    public Image? m_Background;
    public float m_Position = 18f;

    /// <summary>
    /// Id of the running pulse, or NO_ID when there is none to cancel.
    /// </summary>
    int m_TweenId = TweenEngine.NO_ID;

    public bool IsVisible => m_Background is { } bg && ViewUtil.Live(bg) && bg.gameObject.activeSelf;

    public bool OnRight { get; private set; }

    /// <summary>
    /// Starts an endless scale tween from 1 to 1.5 and back, 0.3 seconds each way. It runs while
    /// the badge is hidden too, so visibility needs only the two images. One id is stored, so call
    /// Cleanup before another Init.
    /// </summary>
    public void Init()
    {
        FEEDBACK_SetVisibility(false);
        transform.localScale = Vector3.One;
        Transform t = transform;
        m_TweenId = gameObject.world.Tweens.Value(Vector3.One, new Vector3(1.5f), 0.3f, v =>
        {
            // The tween can outlive the transform, so each step checks it before writing.
            if (ViewUtil.Live(t))
            {
                t.localScale = v;
            }
        }).SetEase(EEase.Linear).SetLoops(-1, ELoopType.PingPong).SetTarget(this).Id;
    }

    /// <summary>
    /// The tween has no end of its own, so it is cancelled here. Resetting the id makes a second
    /// call do nothing, which matters because OnDestroy calls this as well.
    /// </summary>
    public void Cleanup()
    {
        if (m_TweenId != TweenEngine.NO_ID && EngineObject.IsAliveObject(gameObject))
        {
            gameObject.world.Tweens.Cancel(m_TweenId);
        }

        m_TweenId = TweenEngine.NO_ID;
    }

    public void FEEDBACK_SetVisibility(bool visible)
    {
        ViewUtil.SetActive(m_Background, visible);
        ViewUtil.SetActive(m_ExclamationMark, visible);
    }

    /// <summary>
    /// Puts the mark at plus or minus m_Position, so at x = 18 or -18 by default, and turns the
    /// background half round its vertical axis for the left side. The mark is only moved, not
    /// turned with it.
    /// </summary>
    public void FEEDBACK_SetOrientation(bool onRight)
    {
        OnRight = onRight;
        if (m_ExclamationMark is { } mark && ViewUtil.Live(mark))
        {
            mark.transform.localPosition = new Vector3(onRight ? m_Position : -m_Position, 0f, 0f);
        }

        if (m_Background is { } bg && ViewUtil.Live(bg))
        {
            bg.transform.localEulerAngles = onRight ? Vector3.Zero : new Vector3(0f, 180f, 0f);
        }
    }

    protected override void OnDestroy() => Cleanup();
}
