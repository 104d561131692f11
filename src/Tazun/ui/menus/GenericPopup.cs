using System.Numerics;
using Tazun.Audio;
using Tazun.Feedback;
using Vesk.Engine;
using Vesk.Engine.Drawing;
using Vesk.Engine.Tweening;
using Vesk.Engine.UI;

namespace Tazun.UI.MenuSystem;

/// <summary>A popup button's action; it gets the popup it belongs to.</summary>
public delegate void PopupAction(GenericPopup thisGenericPopup);

/// <summary>
/// The configurable dialog of the whole application: a card over a dimmed screen with a body text, an
/// optional title, optional extra content, buttons of fixed kinds, an optional alert icon that swings
/// while it shows and an optional close button. Built by the factory's popup builders; closed through a
/// close-menu task by its buttons, its close button or the back key.
/// </summary>
public class GenericPopup : Menu
{
    /// <summary>The kinds of popup buttons; each has its own look and background.</summary>
    public enum ButtonKind
    {
        RedLeft = 0,
        YellowLeft = 1,
        YellowUp = 2,
        YellowDown = 3,
        GreenRight = 4,
    }

    /// <summary>One button to add: its label, kind and action (none: the button only looks pressed).</summary>
    public readonly record struct Button(string Label, ButtonKind ButtonKind, PopupAction? Action);

    /// <summary>The look a button kind gets: its own look, the background behind it and that background's turn.</summary>
    readonly record struct KindLook(UiDrawable? Button, UiDrawable? Background, Vector3 Rotation);

    [SerializeField]
    GameObject? m_AlertDisplay = null;

    [SerializeField]
    GameObject? m_CloseButton = null;

    [SerializeField]
    TextLabel? m_PopupText = null;

    [SerializeField]
    TextLabel? m_TitleText = null;

    [SerializeField]
    RectTransform? m_ButtonContainer = null;

    [SerializeField]
    RectTransform? m_ContentContainer = null;

    [SerializeField]
    RectTransform? m_VerticalContainer = null;

    [SerializeField]
    RectTransform? m_TitleContainer = null;

    /// <summary>Copied for each added button.</summary>
    [SerializeField]
    GameObject? m_ButtonTemplate = null;

    [SerializeField]
    UiDrawable? m_RedLeftButton = null;

    [SerializeField]
    UiDrawable? m_YellowLeftButton = null;

    [SerializeField]
    UiDrawable? m_YellowUpButton = null;

    [SerializeField]
    UiDrawable? m_YellowDownButton = null;

    [SerializeField]
    UiDrawable? m_GreenRightButton = null;

    [SerializeField]
    UiDrawable? m_LeftBackground = null;

    [SerializeField]
    UiDrawable? m_UpBackground = null;

    [SerializeField]
    UiDrawable? m_DownBackground = null;

    /// <summary>The popup's buttons: the authored ones first, then those added.</summary>
    [SerializeField]
    List<TazunButton> m_AvailableButtons = [];

    readonly List<GameObject> m_ContentSceneObjects = [];
    readonly FeedbackController m_InternalFeedbackController = new();
    readonly Dictionary<ButtonKind, KindLook> m_ButtonTypes = [];
    Vector3 m_VerticalContainerOriginalPosition;
    System.Action? m_CloseAction;
    bool m_SwingStarted;

    public List<TazunButton> AvailableButtons => m_AvailableButtons;

    public IReadOnlyList<GameObject> ContentSceneObjects => m_ContentSceneObjects;

    public RectTransform? ContentContainer => m_ContentContainer;

    public RectTransform? VerticalContainer => m_VerticalContainer;

    public RectTransform? TitleTransform => m_TitleContainer;

    public RectTransform? ButtonContainer => m_ButtonContainer;

    public GameObject? AlertDisplay => m_AlertDisplay;

    public GameObject? CloseButton => m_CloseButton;

    public TextLabel? PopupText => m_PopupText;

    public TextLabel? TitleText => m_TitleText;

    public Vector3 VerticalContainerOriginalPosition => m_VerticalContainerOriginalPosition;

    /// <summary>The popup's own controller (the alert swing plays there).</summary>
    public FeedbackController InternalFeedbackController => m_InternalFeedbackController;

    public void SetContentText(string text)
    {
        if (m_PopupText is not null)
        {
            m_PopupText.text = text ?? string.Empty;
        }
    }

    public void SetTitleText(string text)
    {
        if (m_TitleText is not null)
        {
            m_TitleText.text = text ?? string.Empty;
        }

        m_TitleContainer?.gameObject.SetActive(true);
    }

    /// <summary>A copy of <paramref name="template"/> goes into the content container, with the body text kept last.</summary>
    public void AddExtraContent(GameObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (m_ContentContainer is null)
        {
            return;
        }

        GameObject copy = Instantiate(template, m_ContentContainer);
        copy.SetActive(true);
        m_PopupText?.transform.SetAsLastSibling();
        m_ContentSceneObjects.Add(copy);
    }

    /// <summary>A copy of the button template with the label, the kind's look and the action; it joins <see cref="AvailableButtons"/>.</summary>
    public TazunButton? AddButton(Button config)
    {
        if (m_ButtonTemplate is null || m_ButtonContainer is null)
        {
            return null;
        }

        GameObject copy = Instantiate(m_ButtonTemplate, m_ButtonContainer);
        copy.name = "Button " + config.ButtonKind;
        copy.SetActive(true);
        TazunButton? button = copy.GetComponent<TazunButton>();
        if (button is null)
        {
            Destroy(copy);
            return null;
        }

        button.Interactable = true;
        if (copy.rectTransform is { } rt)
        {
            rt.sizeDelta = new Vector2(800f, 400f);
        }

        button.SetLabelText(config.Label);
        if (m_ButtonTypes.TryGetValue(config.ButtonKind, out KindLook look))
        {
            button.SetButtonImage(look.Button, look.Background, look.Rotation);
        }

        if (config.Action is { } action)
        {
            button.OnClick.AddListener(() => action(this));
        }

        m_AvailableButtons.Add(button);
        if (InputContainer.FirstSelected is not { activeInHierarchy: true })
        {
            InputContainer.FirstSelected = button.InputHandler?.gameObject;
        }

        return button;
    }

    public void SetDisplayAlertIcon(bool show) => m_AlertDisplay?.SetActive(show);

    /// <summary>Shows the close button (interactable) or hides it; a click calls <paramref name="action"/> with the popup.</summary>
    public void SetDisplayClosebutton(bool shouldDisplay, PopupAction? action)
    {
        if (m_CloseButton is null)
        {
            return;
        }

        m_CloseButton.SetActive(shouldDisplay);
        if (m_CloseButton.GetComponent<TazunButton>() is { } button)
        {
            button.Interactable = shouldDisplay;
            if (m_CloseAction is not null)
            {
                button.OnClick.RemoveListener(m_CloseAction);
            }

            m_CloseAction = action is null ? null : () => action(this);
            if (m_CloseAction is not null)
            {
                button.OnClick.AddListener(m_CloseAction);
            }
        }
    }

    public override IFeedback? CreateShowMenuFeedback() => new FeedbackPopupShow(this);

    public override IFeedback? CreateHideMenuFeedback() => new FeedbackPopupHide(this);

    /// <summary>The alert icon starts to swing (for as long as the popup lives).</summary>
    public override void OnPreShow()
    {
        if (m_AlertDisplay is not null && !m_SwingStarted)
        {
            m_SwingStarted = true;
            Transform icon = m_AlertDisplay.transform;
            GameObject owner = m_AlertDisplay;
            m_InternalFeedbackController.AppendAsync(new FeedbackTween(() => TweenEngine.Default
                .Value(0f, -50f, 0.8f, z => icon.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * MathF.PI / 180f))
                .SetEase(EEase.InElastic)
                .SetLoops(-1, ELoopType.PingPong)
                .SetTarget(owner, () => owner.IsAlive)));
        }

        m_InternalFeedbackController.UpdateAll();
    }

    public override void OnPostHide() => m_InternalFeedbackController.Reset();

    public override void OnBackPressed() => MenuTasks.Close(this, false);

    protected override void Awake()
    {
        base.Awake();
        m_ButtonTypes[ButtonKind.RedLeft] = new KindLook(m_RedLeftButton, m_LeftBackground, Vector3.Zero);
        m_ButtonTypes[ButtonKind.YellowLeft] = new KindLook(m_YellowLeftButton, m_LeftBackground, Vector3.Zero);
        m_ButtonTypes[ButtonKind.YellowUp] = new KindLook(m_YellowDownButton, m_DownBackground, Vector3.Zero);
        m_ButtonTypes[ButtonKind.YellowDown] = new KindLook(m_YellowUpButton, m_UpBackground, Vector3.Zero);
        m_ButtonTypes[ButtonKind.GreenRight] = new KindLook(m_GreenRightButton, m_LeftBackground, new Vector3(0f, 180f, 0f));
        if (m_VerticalContainer is not null)
        {
            m_VerticalContainerOriginalPosition = m_VerticalContainer.localPosition;
        }
    }

    protected override void Update()
    {
        m_InternalFeedbackController.UpdateAll();
        base.Update();
    }
}

/// <summary>A generic popup whose content scrolls, with a close button (the first of its buttons).</summary>
public sealed class ScrollablePopup : GenericPopup
{
    [SerializeField]
    RectTransform? m_ContentParent = null;

    readonly System.Action m_CloseClicked;

    public ScrollablePopup()
    {
        m_CloseClicked = _CloseClicked;
    }

    public RectTransform? ContentParent => m_ContentParent;

    public override void OnLoad()
    {
        base.OnLoad();
        if (AvailableButtons.Count > 0 && AvailableButtons[0] is { } close)
        {
            close.OnClick.RemoveListener(m_CloseClicked);
            close.OnClick.AddListener(m_CloseClicked);
            close.Interactable = true;
        }
    }

    /// <summary>Moves <paramref name="content"/> into the scrolling area at scale 1 and depth 0, keeping its x and y.</summary>
    public void AddContent(GameObject content)
    {
        ArgumentNullException.ThrowIfNull(content);
        if (m_ContentParent is null)
        {
            return;
        }

        Vector3 p = content.transform.localPosition;
        content.transform.SetParent(m_ContentParent, false);
        content.transform.localScale = Vector3.One;
        content.transform.localPosition = new Vector3(p.X, p.Y, 0f);
    }

    void _CloseClicked()
    {
        MenuSounds.Play(AudioFiles.SFX_BUTTON_BACK);
        MenuTasks.Close(this, false);
    }
}

/// <summary>The plain loading overlay of the loading-popup task: no show or hide animation.</summary>
public sealed class LoadingPopup : Menu
{
    readonly FeedbackController m_InternalFeedbackController = new();

    public FeedbackController InternalFeedbackController => m_InternalFeedbackController;

    public override void OnPreShow() => m_InternalFeedbackController.UpdateAll();

    public override void OnPostHide() => m_InternalFeedbackController.Reset();
}
