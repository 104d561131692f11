using System.Numerics;
using Tazun.Feedback;
using Tazun.UI.MenuSystem;
using Vesk.Engine;
using Vesk.Engine.Drawing;
using Vesk.Engine.Platform;
using Vesk.Engine.Rendering;
using Vesk.Engine.UI;
using Vesk.Input;

namespace Tazun.UI;

/// <summary>The feedback a button plays when it is clicked, or none.</summary>
public delegate IFeedback? ButtonFeedbackDispenser(TazunButton button);

/// <summary>
/// The widget kit's button: it owns the look (normal, hover, focused and disabled contents below a content
/// rectangle it scales; an alpha for enabled and disabled) and raises its events, while a child
/// <see cref="TazunButtonInputHandler"/> is what pointers hit and players select and navigate to. The state
/// is a set of flags; a click is accepted at most once in 0.5 s of real time. While several players are
/// on it, each one's marker shows (when the template has markers) and the hover look stays until the
/// last one leaves.
/// </summary>
public class TazunButton : Component, IFeedbackButton
{
    public const float CLICK_PREVENTION_TIMER = 0.5f;

    public enum EType
    {
        BUTTON = 0,
        /// <summary>Each accepted click flips <see cref="EState.SELECTED"/>.</summary>
        TOGGLE = 1,
    }

    [Flags]
    public enum EState
    {
        NORMAL = 1,
        HOVER = 2,
        DOWN = 4,
        DISABLED = 8,
        /// <summary>Toggled on.</summary>
        SELECTED = 16,
        /// <summary>The pointer left while pressed.</summary>
        EXIT_WHILE_DOWN = 32,
        /// <summary>Input ignored, look kept.</summary>
        INPUT_DISABLED = 64,
        CUSTOM = HOVER | DOWN,
    }

    [SerializeField]
    EType m_ButtonType = EType.BUTTON;

    /// <summary>The state the button starts with; templates set NORMAL for a live button.</summary>
    [SerializeField]
    EState m_DefaultState = EState.DISABLED;

    [SerializeField]
    bool m_Navigable = true;

    [SerializeField]
    TazunButtonInputHandler? m_InputHandler = null;

    /// <summary>The parent of the state contents; scaled by the visual.</summary>
    [SerializeField]
    RectTransform? m_ContentTransform = null;

    [SerializeField]
    RectTransform? m_NormalContent = null;

    [SerializeField]
    RectTransform? m_Hover = null;

    [SerializeField]
    RectTransform? m_FocusedContent = null;

    [SerializeField]
    RectTransform? m_DisabledContent = null;

    [SerializeField]
    Image? m_LeftIcon = null;

    /// <summary>The drawable that shows the button's own look (its kind, for popups).</summary>
    [SerializeField]
    UiDrawable? m_ButtonBackground = null;

    [SerializeField]
    UiDrawable? m_HoverBackground = null;

    [SerializeField]
    Image? m_RightIcon = null;

    [SerializeField]
    float m_HoverScaleMultiplier = 1.05f;

    [SerializeField]
    float m_DownScaleMultiplier = 0.95f;

    [SerializeField]
    float m_SelectedScaleMultiplier = 1.05f;

    [SerializeField]
    float m_DisabledAlpha = 0.5f;

    [SerializeField]
    float m_EnabledAlpha = 1f;

    [SerializeField]
    bool m_ScaleOnHover = true;

    /// <summary>The sound of an accepted click ("SFX_ButtonPress"); empty plays none (the screen plays its own).</summary>
    [SerializeField]
    string m_ClickSound = string.Empty;

    // The pointer's entry moved its player's focus here (see _OnPointerEnter).
    bool m_PointerFocus;

    /// <summary>One marker per input player (index = player), shown while that player's selection is on the button.</summary>
    [SerializeField]
    GameObject[] m_PlayerMarkers = [];

    CanvasGroup? m_CanvasGroup;
    double m_LastClick = double.NegativeInfinity;
    EState m_ButtonState;
    bool m_SetUp;

    public UiEvent OnClick { get; set; } = new();

    public UiEvent OnDeselect { get; set; } = new();

    public UiEvent OnRelease { get; set; } = new();

    public UiEvent OnHover { get; set; } = new();

    public UiEvent OnPointerExit { get; set; } = new();

    /// <summary>The controller the click feedback plays on, or none.</summary>
    public FeedbackController? FeedbackController { get; set; }

    /// <summary>The source of the click feedback, or none.</summary>
    public ButtonFeedbackDispenser? OnClickedFeedback { get; set; }

    public EType ButtonType => m_ButtonType;

    /// <summary>The current flags.</summary>
    public EState State => m_ButtonState;

    public TazunButtonInputHandler? InputHandler => m_InputHandler;

    public RectTransform? ContentTransform => m_ContentTransform;

    public CanvasGroup? CanvasGroup => m_CanvasGroup;

    public RectTransform? Content
    {
        get => m_ContentTransform;
        set => m_ContentTransform = value;
    }

    public RectTransform? NormalContent
    {
        get => m_NormalContent;
        set => m_NormalContent = value;
    }

    public RectTransform? HoverContent
    {
        get => m_Hover;
        set => m_Hover = value;
    }

    public RectTransform? FocusedContent
    {
        get => m_FocusedContent;
        set => m_FocusedContent = value;
    }

    public RectTransform? DisabledContent
    {
        get => m_DisabledContent;
        set => m_DisabledContent = value;
    }

    public Image? LeftIcon => m_LeftIcon;

    public Image? RightIcon => m_RightIcon;

    public UiDrawable? ButtonBackground => m_ButtonBackground;

    public UiDrawable? HoverBackground => m_HoverBackground;

    public bool Navigable
    {
        get => m_Navigable;
        set => m_Navigable = value;
    }

    public bool ScaleOnHover
    {
        get => m_ScaleOnHover;
        set => m_ScaleOnHover = value;
    }

    public float HoverScaleMultiplier
    {
        get => m_HoverScaleMultiplier;
        set => m_HoverScaleMultiplier = value;
    }

    public float DownScaleMultiplier => m_DownScaleMultiplier;

    public float SelectedScaleMultiplier => m_SelectedScaleMultiplier;

    public float DisabledAlpha
    {
        get => m_DisabledAlpha;
        set => m_DisabledAlpha = value;
    }

    public float EnabledAlpha
    {
        get => m_EnabledAlpha;
        set => m_EnabledAlpha = value;
    }

    public string ClickSound
    {
        get => m_ClickSound;
        set => m_ClickSound = value ?? string.Empty;
    }

    /// <summary>The button takes input: neither disabled nor input-disabled.</summary>
    public bool AcceptsInput => (m_ButtonState & (EState.DISABLED | EState.INPUT_DISABLED)) == 0;

    public bool Interactable
    {
        get => (m_ButtonState & EState.DISABLED) == 0;
        set
        {
            if (value == Interactable)
            {
                return;
            }

            if (value)
            {
                m_ButtonState &= ~EState.DISABLED;
            }
            else
            {
                m_ButtonState = (m_ButtonState | EState.DISABLED) & ~EState.HOVER;
            }

            UpdateButtonVisual();
        }
    }

    /// <summary>Toggled on.</summary>
    public bool Selected
    {
        get => (m_ButtonState & EState.SELECTED) != 0;
        set
        {
            if (value == Selected)
            {
                return;
            }

            m_ButtonState = value ? m_ButtonState | EState.SELECTED : m_ButtonState & ~EState.SELECTED;
            UpdateButtonVisual();
        }
    }

    /// <summary>Input ignored while the look is kept (no visual update).</summary>
    public bool DisableInput
    {
        get => (m_ButtonState & EState.INPUT_DISABLED) != 0;
        set
        {
            if (value == DisableInput)
            {
                return;
            }

            m_ButtonState = value ? (m_ButtonState | EState.INPUT_DISABLED) & ~EState.HOVER : m_ButtonState & ~EState.INPUT_DISABLED;
        }
    }

    public bool Hovered => (m_ButtonState & EState.HOVER) != 0;

    public bool Downed => (m_ButtonState & EState.DOWN) != 0;

    /// <summary>Runs when the button is created: the default state, the handler bound, missing contents found by name, the look.</summary>
    public virtual void Setup()
    {
        m_SetUp = true;
        m_ButtonState = m_DefaultState;
        if (m_InputHandler is not null)
        {
            m_InputHandler.Button = this;
        }

        m_CanvasGroup = GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
        if (m_ContentTransform is not null)
        {
            m_NormalContent ??= _Child("Normal");
            m_Hover ??= _Child("Hover");
            m_FocusedContent ??= _Child("Focused");
            m_DisabledContent ??= _Child("Disabled");
        }

        _HideIfEmpty(m_LeftIcon);
        _HideIfEmpty(m_RightIcon);
        m_ButtonState &= ~(EState.HOVER | EState.DOWN | EState.EXIT_WHILE_DOWN);
        UpdateButtonVisual();
    }

    /// <summary>Every active label below the button shows <paramref name="text"/>.</summary>
    public virtual void SetLabelText(string text)
    {
        foreach (TextLabel label in GetComponentsInChildren<TextLabel>())
        {
            label.text = text ?? string.Empty;
        }
    }

    /// <summary>Shows the state contents, alpha and scale of the current flags.</summary>
    public virtual void UpdateButtonVisual()
    {
        bool disabled = (m_ButtonState & EState.DISABLED) != 0;
        bool selected = (m_ButtonState & EState.SELECTED) != 0;
        bool hover = (m_ButtonState & EState.HOVER) != 0;
        _Show(m_NormalContent, !selected && (!disabled || m_DisabledContent is null));
        _Show(m_Hover, hover && !disabled);
        _Show(m_FocusedContent, selected && (!disabled || m_DisabledContent is null));
        _Show(m_DisabledContent, disabled);
        UpdateButtonAlpha(-1f);

        float m = selected ? m_SelectedScaleMultiplier : 1f;
        if (AcceptsInput)
        {
            if ((m_ButtonState & EState.DOWN) != 0)
            {
                m *= m_DownScaleMultiplier;
            }
            else if (hover)
            {
                if (!m_ScaleOnHover)
                {
                    return;
                }

                m *= m_HoverScaleMultiplier;
            }
        }

        if (m_ContentTransform is not null)
        {
            m_ContentTransform.localScale = new Vector3(m, m, m);
        }
    }

    /// <summary>The group's alpha: <paramref name="forceAlpha"/> when 0 or more, else the disabled or enabled alpha.</summary>
    public void UpdateButtonAlpha(float forceAlpha)
    {
        if (m_CanvasGroup is null)
        {
            return;
        }

        m_CanvasGroup.alpha = forceAlpha >= 0f ? forceAlpha : (m_ButtonState & EState.DISABLED) != 0 ? m_DisabledAlpha : m_EnabledAlpha;
    }

    /// <summary>The button background takes the look of <paramref name="buttonLook"/>; the hover background that of <paramref name="backgroundLook"/>, turned to the given angles.</summary>
    public void SetButtonImage(UiDrawable? buttonLook, UiDrawable? backgroundLook, Vector3 backgroundRotation)
    {
        if (m_ButtonBackground is null || m_HoverBackground is null)
        {
            return;
        }

        WidgetLooks.Copy(buttonLook, m_ButtonBackground);
        WidgetLooks.Copy(backgroundLook, m_HoverBackground);
        m_HoverBackground.transform.localRotation = Transform.QuaternionFromEuler(backgroundRotation);
    }

    /// <summary>The same with sprites: the button background (an image) shows <paramref name="buttonSprite"/>, the hover background <paramref name="backgroundSprite"/>.</summary>
    public void SetButtonImage(Sprite? buttonSprite, Sprite? backgroundSprite, Vector3 backgroundRotation)
    {
        if (m_ButtonBackground is not Image button || m_HoverBackground is not Image hover)
        {
            return;
        }

        button.sprite = buttonSprite;
        hover.sprite = backgroundSprite;
        hover.transform.localRotation = Transform.QuaternionFromEuler(backgroundRotation);
    }

    /// <summary>The input handler takes the rectangle's place and size (centred in its parent).</summary>
    public void SetClickableArea(RectTransform? area) => m_InputHandler?.SetClickableArea(area);

    public void _OnPointerEnter(PointerEventData eventData)
    {
        if (AcceptsInput)
        {
            m_ButtonState |= EState.HOVER;
            UpdateButtonVisual();

            // The pointer takes the player's button focus along: one lit button, the one the player points at.
            if (eventData?.eventSystem is { alreadySelecting: false } es && m_InputHandler?.gameObject is { } handler
                && es.currentSelectedGameObject is { } focused && !ReferenceEquals(focused, handler)
                && focused.GetComponent<TazunButtonInputHandler>() is not null)
            {
                es.SetSelectedGameObject(handler, eventData);
                m_PointerFocus = true;
            }
        }

        OnHover.Invoke();
    }

    public void _OnPointerExit(PointerEventData eventData)
    {
        if ((m_ButtonState & EState.DOWN) != 0)
        {
            m_ButtonState |= EState.EXIT_WHILE_DOWN;
        }

        // Focus the pointer brought along stays for the keys, unlit: the look follows the pointer out.
        if (m_PointerFocus || !_SelectedByOthers(null))
        {
            m_ButtonState &= ~EState.HOVER;
        }

        m_PointerFocus = false;
        UpdateButtonVisual();
        OnPointerExit.Invoke();
    }

    public void _OnPointerDown(PointerEventData eventData)
    {
        if (AcceptsInput)
        {
            m_ButtonState |= EState.HOVER | EState.DOWN;
            UpdateButtonVisual();
        }
    }

    public void _OnPointerUp(PointerEventData eventData)
    {
        m_ButtonState &= ~(EState.DOWN | EState.EXIT_WHILE_DOWN);
        UpdateButtonVisual();
        OnRelease.Invoke();
    }

    /// <summary>A click, a submit or a bound action: accepted when the button takes input and the last accepted click is over 0.5 s old.</summary>
    public void _OnPointerClick(BaseEventData? eventData)
    {
        m_ButtonState &= ~(EState.DOWN | EState.EXIT_WHILE_DOWN);
        double now = gameObject.world.Time.unscaledTime;
        if (AcceptsInput && now - m_LastClick > CLICK_PREVENTION_TIMER)
        {
            m_LastClick = now;
            if (m_ButtonType == EType.TOGGLE)
            {
                m_ButtonState ^= EState.SELECTED;
            }

            if (m_ClickSound.Length > 0)
            {
                MenuSounds.Play(m_ClickSound);
            }

            OnClick.Invoke();
            if (FeedbackController is not null && OnClickedFeedback is not null && OnClickedFeedback(this) is { } feedback)
            {
                FeedbackController.AppendAsync(feedback);
            }
        }

        UpdateButtonVisual();
    }

    public void _OnSelect(BaseEventData eventData)
    {
        if ((m_ButtonState & EState.DISABLED) != 0)
        {
            _UpdateMarkers(null);
            return;
        }

        // On a phone a controller selection shows no hover look.
        if (Vesk.Platforms.Platform.Get() is not Vesk.Platforms.MobilePlatform)
        {
            m_ButtonState |= EState.HOVER;
        }

        _UpdateMarkers(null);
        UpdateButtonVisual();
    }

    public void _OnDeselect(BaseEventData eventData)
    {
        m_PointerFocus = false;
        EventSystem? leaving = eventData?.eventSystem;
        if (!_SelectedByOthers(leaving) && !(m_InputHandler?.isPointerInside ?? false))
        {
            m_ButtonState &= ~EState.HOVER;
        }

        _UpdateMarkers(leaving);
        OnDeselect.Invoke();
        UpdateButtonVisual();
    }

    public void _OnSubmit(BaseEventData eventData) => _OnPointerClick(eventData);

    protected override void Awake()
    {
        if (!m_SetUp)
        {
            Setup();
        }
    }

    protected override void OnEnable() => _HighlightCheck();

    protected override void Start() => _HighlightCheck();

    protected override void OnDisable()
    {
        m_ButtonState &= ~(EState.HOVER | EState.DOWN | EState.EXIT_WHILE_DOWN);
    }

    void _HighlightCheck()
    {
        m_ButtonState &= ~(EState.HOVER | EState.DOWN | EState.EXIT_WHILE_DOWN);
        GameObject? handler = m_InputHandler?.gameObject;
        if (handler is not null && _IsSelectedByAnyPlayer(handler))
        {
            m_ButtonState |= EState.HOVER;
        }

        _UpdateMarkers(null);
        UpdateButtonVisual();
    }

    bool _IsSelectedByAnyPlayer(GameObject handler)
    {
        if (MenuFocus.InputLayerDrivesSelection(gameObject.world))
        {
            return InputManager.Instance!.IsSceneObjectSelected(handler);
        }

        return gameObject.world.Ui.IsSelectedByAny(handler);
    }

    // Whether an event system other than the one leaving still selects the handler.
    bool _SelectedByOthers(EventSystem? leaving)
    {
        if (m_InputHandler is null)
        {
            return false;
        }

        GameObject handler = m_InputHandler.gameObject;
        IReadOnlyList<EventSystem> systems = gameObject.world.Ui.EventSystems;
        for (int i = 0; i < systems.Count; i++)
        {
            EventSystem es = systems[i];
            if (!ReferenceEquals(es, leaving) && es.isActiveAndEnabled && ReferenceEquals(es.currentSelectedGameObject, handler))
            {
                return true;
            }
        }

        return false;
    }

    void _UpdateMarkers(EventSystem? leaving)
    {
        if (m_PlayerMarkers.Length == 0 || m_InputHandler is null)
        {
            return;
        }

        int mask = 0;
        int players = 0;
        GameObject handler = m_InputHandler.gameObject;
        IReadOnlyList<EventSystem> systems = gameObject.world.Ui.EventSystems;
        for (int i = 0; i < systems.Count; i++)
        {
            EventSystem es = systems[i];
            if (!es.isActiveAndEnabled)
            {
                continue;
            }

            players++;
            if (!ReferenceEquals(es, leaving) && ReferenceEquals(es.currentSelectedGameObject, handler))
            {
                mask |= 1 << (es.playerIndex & 31);
            }
        }

        // One player needs no marker: the hover look says it all.
        if ((m_ButtonState & EState.DISABLED) != 0 || players < 2)
        {
            mask = 0;
        }

        for (int p = 0; p < m_PlayerMarkers.Length; p++)
        {
            if (m_PlayerMarkers[p] is { IsAlive: true } marker)
            {
                marker.SetActive((mask & (1 << p)) != 0);
            }
        }
    }

    RectTransform? _Child(string childName)
    {
        Transform content = m_ContentTransform!;
        for (int i = 0; i < content.childCount; i++)
        {
            Transform child = content.GetChild(i);
            if (child.gameObject.name == childName)
            {
                return child as RectTransform;
            }
        }

        return null;
    }

    static void _HideIfEmpty(Image? icon)
    {
        if (icon is not null && icon.sprite is null)
        {
            icon.gameObject.SetActive(false);
        }
    }

    static void _Show(RectTransform? content, bool show)
    {
        if (content is not null && content.gameObject.activeSelf != show)
        {
            content.gameObject.SetActive(show);
        }
    }
}

/// <summary>
/// The part of a <see cref="TazunButton"/> that receives input: pointers hit it, event systems select it
/// and navigation moves to it; it forwards every event to its button. A disabled button's handler is no
/// navigation candidate.
/// </summary>
public sealed class TazunButtonInputHandler : Selectable, IPointerClickHandler, ISubmitHandler
{
    public TazunButtonInputHandler()
    {
        // The button draws its own states.
        transition = ETransition.None;
    }

    /// <summary>The button served; set by its <see cref="TazunButton.Setup"/>.</summary>
    [NonSerialized]
    public TazunButton? Button;

    public override bool IsInteractable() =>
        base.IsInteractable() && Button is not null && Button.AcceptsInput;

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        Button?._OnPointerUp(eventData);
    }

    public override void OnPointerEnter(PointerEventData eventData)
    {
        base.OnPointerEnter(eventData);
        Button?._OnPointerEnter(eventData);
    }

    public override void OnPointerExit(PointerEventData eventData)
    {
        base.OnPointerExit(eventData);
        Button?._OnPointerExit(eventData);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.button == EMouseButton.Left)
        {
            Button?._OnPointerDown(eventData);
        }
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button == EMouseButton.Left)
        {
            Button?._OnPointerClick(eventData);
        }
    }

    public override void OnSelect(BaseEventData eventData) => Button?._OnSelect(eventData);

    public override void OnDeselect(BaseEventData eventData) => Button?._OnDeselect(eventData);

    public void OnSubmit(BaseEventData eventData)
    {
        if (Button is { AcceptsInput: true } button)
        {
            eventData.Use();
            button._OnPointerClick(eventData);
        }
    }

    /// <summary>Entry point for an action binding on the template (an action responder's event).</summary>
    public void _OnAction()
    {
        if (isActiveAndEnabled && Button is { AcceptsInput: true } button)
        {
            button._OnPointerClick(null);
        }
    }

    /// <summary>Takes <paramref name="area"/>'s world position, local scale and size, anchored at the parent's centre.</summary>
    public void SetClickableArea(RectTransform? area)
    {
        if (area is null || gameObject.rectTransform is not { } rt)
        {
            return;
        }

        rt.anchorMin = new Vector2(0.5f, 0.5f);
        rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.position = area.position;
        rt.localScale = area.localScale;
        rt.sizeDelta = area.rect.size;
    }
}

/// <summary>How the widget kit plays its sounds: through the application's audio system; a test can listen instead.</summary>
internal static class MenuSounds
{
    /// <summary>Set by tests to hear what would play; null plays through the audio system.</summary>
    public static System.Action<string>? Listener { get; set; }

    public static void Play(string sound)
    {
        if (string.IsNullOrEmpty(sound))
        {
            return;
        }

        if (Listener is { } listener)
        {
            listener(sound);
            return;
        }

        Tazun.App.AppController.Instance?.Audio?.PlaySoundEffect(sound, false);
    }
}
