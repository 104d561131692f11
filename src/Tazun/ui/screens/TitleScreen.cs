using Tazun.App;
using Tazun.Audio;
using Tazun.Feedback;
using Tazun.FrontEnd;
using Tazun.GDPR;
using Vesk.Debugging;
using Vesk.Engine;
using Vesk.Engine.Drawing;
using Vesk.Engine.Tweening;
using Vesk.Engine.UI;
using Vesk.Network;
using Vesk.VQA;

namespace Tazun.UI.MenuSystem;

/// <summary>
/// The title: the game's name over the front end and a start button. The consent question comes first
/// when it is due; then invitations and "+lobby CODE" are let through, the front-end music starts and
/// the start button leads to the main menu.
/// </summary>
[VQAMarker(VQA.VQA_TITLE_SCREEN_LOADED)]
public sealed class TitleScreen : Menu
{
    public new const string s_AssetBundleContextTag = "frontend";

    /// <summary>The status line's term once the title is up.</summary>
    public const string READY_TERM = "Boot/Text/Ready";

    /// <summary>The content's pulse while the title waits: up to this scale and back, each way in <see cref="PULSE_SECONDS"/>.</summary>
    public const float PULSE_SCALE = 1.05f;
    public const float PULSE_SECONDS = 0.5f;

    [SerializeField] TextLabel? m_StatusLabel = null;
    [SerializeField] TazunButton? m_StartGameButton = null;
    [SerializeField] CanvasGroup? m_StartButtonCanvasGroup = null;
    [SerializeField] CanvasGroup? m_LogoCanvasGroup = null;
    [SerializeField] CanvasGroup? m_GlowImageCanvasGroup = null;
    [SerializeField] RectTransform? m_TitleLabelRectTransform = null;
    [SerializeField] UiDrawable? m_BlackOverlay = null;
    [SerializeField] Transform? m_Content = null;

    readonly System.Action m_GoToMainMenu;
    readonly FeedbackController m_InternalFeedbackController = new();
    string m_Status = string.Empty;
    bool m_Tweening;
    bool m_Pulsing;
    bool m_Leaving;

    public TitleScreen() => m_GoToMainMenu = _GoToMainMenu;

    public CanvasGroup? LogoGroup => m_LogoCanvasGroup;

    public CanvasGroup? GlowGroup => m_GlowImageCanvasGroup;

    public CanvasGroup? StartGroup => m_StartButtonCanvasGroup;

    public RectTransform? TitleLabel => m_TitleLabelRectTransform;

    public UiDrawable? BlackOverlay => m_BlackOverlay;

    public Transform? Content => m_Content;

    public void StartTweening() => m_Tweening = true;

    public void StopTweening() => m_Tweening = false;

    protected override void Awake()
    {
        base.Awake();
        if (m_BlackOverlay is not null)
        {
            m_BlackOverlay.color = m_BlackOverlay.color.WithAlpha(255);
        }
    }

    protected override void Update()
    {
        base.Update();
        if (m_Tweening)
        {
            m_InternalFeedbackController.UpdateAll();
        }

        // Enter starts whatever has the focus: a click beside the button, or a start where the button never
        // took the focus, leaves nothing selected for the key to press.
        if (FocusedOnce && !m_Leaving && m_StartGameButton is { Interactable: true } && CanAcceptInput()
            && gameObject.world.Ui.Input is { } input && (input.WasPressed(Vesk.Engine.Platform.EKey.Enter) || input.WasPressed(Vesk.Engine.Platform.EKey.KeypadEnter)))
        {
            ScreenButtons.Sound("SFX_ButtonPress");
            _GoToMainMenu();
        }
    }

    public override void OnUnload()
    {
        m_InternalFeedbackController.Reset();
        base.OnUnload();
    }

    /// <summary>The status line's text.</summary>
    public string Status => m_Status;

    /// <summary>True once the consent question (when it was due) is behind the player.</summary>
    public bool FocusedOnce { get; private set; }

    /// <summary>Shows <paramref name="text"/> on the status line (drawn as given: escape text from outside).</summary>
    public void SetStatus(string text)
    {
        m_Status = text ?? string.Empty;
        if (m_StatusLabel is not null)
        {
            m_StatusLabel.text = m_Status;
        }
    }

    public override void OnLoad()
    {
        base.OnLoad();
        m_Leaving = false;
        ScreenButtons.Bind(m_StartGameButton, m_GoToMainMenu);
        m_StartGameButton?.SetLabelText(MenuText.Localise("Buttons/Button/StartGame"));
        ScreenButtons.SetInteractable(m_StartGameButton, false);
        if (m_TitleLabelRectTransform is not null)
        {
            m_TitleLabelRectTransform.localScale = new System.Numerics.Vector3(0f, 0f, 1f);
        }

        foreach (CanvasGroup? group in new[] { m_StartButtonCanvasGroup, m_LogoCanvasGroup, m_GlowImageCanvasGroup })
        {
            if (group is not null)
            {
                group.alpha = 0f;
            }
        }

        if (m_Status.Length == 0)
        {
            SetStatus(MenuText.Localise(READY_TERM));
        }
    }

    /// <summary>The front end's black overlays fade away as the title appears.</summary>
    public override void OnPreShow()
    {
        if (AppController.Instance?.FrontEndController is not FrontEndController frontEnd)
        {
            return;
        }

        foreach (UiDrawable overlay in frontEnd.BlackOverlays)
        {
            if (overlay is not null && overlay.color.A > 0)
            {
                UiDrawable o = overlay;
                TweenEngine.Default.Value(o.color.A / 255f, 0f, 0.8f, a => o.color = o.color.WithAlpha((byte)MathF.Round(a * 255f)))
                    .SetTarget(o, () => o.IsAlive);
            }
        }
    }

    // The black lifts at once; after a second the name grows in with the logo and its glow, then the start button.
    public override IFeedback? CreateShowMenuFeedback()
    {
        _ = new FeedbackPhysicalBoard(PhysicalBoardState.BOARD_OPEN_STEP1);
        var show = new FeedbackList();
        if (m_BlackOverlay is not null)
        {
            show.Add(FeedbackLerpAlpha.FeedbackLerpImageAlpha(m_BlackOverlay, 1f, 0f, 1f));
        }

        var appear = new FeedbackList();
        if (m_TitleLabelRectTransform is not null)
        {
            appear.Add(FrontEndTweens.Scale(m_TitleLabelRectTransform, null, System.Numerics.Vector3.One, 0.5f, EEase.InQuad));
        }

        if (m_LogoCanvasGroup is not null)
        {
            appear.Add(ScreenButtons.FadeGroup(m_LogoCanvasGroup, 0f, 1f, 1f));
        }

        if (m_GlowImageCanvasGroup is not null)
        {
            appear.Add(ScreenButtons.FadeGroup(m_GlowImageCanvasGroup, 0f, 0.5f, 1f));
        }

        FeedbackQueue sequence = _Queue(new FeedbackWait(1f), appear);
        if (m_StartButtonCanvasGroup is not null)
        {
            sequence.Add(ScreenButtons.FadeGroup(m_StartButtonCanvasGroup, 0f, 1f, 0.5f));
        }

        show.Add(sequence);
        return show;
    }

    public override IFeedback? CreateHideMenuFeedback()
    {
        var hide = new FeedbackList();
        foreach (CanvasGroup? group in new[] { m_StartButtonCanvasGroup, m_LogoCanvasGroup, m_GlowImageCanvasGroup })
        {
            if (group is not null)
            {
                hide.Add(ScreenButtons.FadeGroup(group, group.alpha, 0f, 1f));
            }
        }

        return hide;
    }

    static FeedbackQueue _Queue(params IFeedback[] steps)
    {
        var queue = new FeedbackQueue();
        foreach (IFeedback step in steps)
        {
            queue.Add(step);
        }

        return queue;
    }

    public override void OnFocusGained()
    {
        base.OnFocusGained();
        if (AppController.Instance?.Setup.AskForConsent != false && GDPRFlow.ShouldShow())
        {
            GDPRFlow.Start(false, GDPRFlow.EGDPRFlow.AGREEMENTS, _FocusGained);
            return;
        }

        _FocusGained();
    }

    // The root's invite poll reads "+lobby CODE" and joins that room once it is switched on here.
    void _FocusGained()
    {
        FocusedOnce = true;
        ScreenButtons.SetInteractable(m_StartGameButton, true);
        if (m_StartButtonCanvasGroup is not null)
        {
            m_StartButtonCanvasGroup.alpha = 1f;
        }

        // The start button breathes while the title waits (once: a second focus does not stack a second pulse).
        if (m_Content is not null && !m_Pulsing)
        {
            m_Pulsing = true;
            Transform content = m_Content;
            m_InternalFeedbackController.AppendAsync(new FeedbackTween(() => TweenEngine.Default
                .Value(1f, PULSE_SCALE, PULSE_SECONDS, v => content.localScale = new System.Numerics.Vector3(v, v, 1f))
                .SetEase(EEase.InOutQuad)
                .SetLoops(-1, ELoopType.PingPong)
                .SetTarget(content, () => content.IsAlive)));
        }

        m_Tweening = true;

        if (AppController.Instance is { } root)
        {
            if (root.Audio is { } audio && !audio.IsPlaying(AudioFiles.MUSIC_FRONT_END))
            {
                audio.PlayMusic(AudioFiles.MUSIC_FRONT_END);
            }

            M.Log(VQA.CHANNEL, VQA.VQA_TITLE_SCREEN_LOADED);
            root.PollInvites = true;
        }
    }

    public override void OnBackPressed()
    {
    }

    void _GoToMainMenu()
    {
        if (m_Leaving)
        {
            return;
        }

        m_Leaving = true;
        ScreenButtons.SetInteractable(m_StartGameButton, false);
        MenuTasks.Run(new CloseMenuTask(this, false));
        MenuTasks.Run(new ShowMainMenuTask());
    }
}
