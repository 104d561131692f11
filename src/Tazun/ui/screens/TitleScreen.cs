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
    public const string ReadyTerm = "Boot/Text/Ready";

    [SerializeField] TextLabel? m_StatusLabel = null;
    [SerializeField] TazunButton? m_StartGameButton = null;
    [SerializeField] CanvasGroup? m_StartButtonCanvasGroup = null;

    readonly System.Action m_GoToMainMenu;
    string m_Status = string.Empty;

    public TitleScreen() => m_GoToMainMenu = _GoToMainMenu;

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
        ScreenButtons.Bind(m_StartGameButton, m_GoToMainMenu);
        m_StartGameButton?.SetLabelText(MenuText.Localise("Buttons/Button/StartGame"));
        ScreenButtons.SetInteractable(m_StartGameButton, false);
        if (m_StartButtonCanvasGroup is not null)
        {
            m_StartButtonCanvasGroup.alpha = 0f;
        }

        if (m_Status.Length == 0)
        {
            SetStatus(MenuText.Localise(ReadyTerm));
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

    public override IFeedback? CreateShowMenuFeedback() =>
        m_StartButtonCanvasGroup is null ? null : _Queue(new FeedbackWait(0.6f), ScreenButtons.FadeGroup(m_StartButtonCanvasGroup, 0f, 1f, 0.5f));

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
        ScreenButtons.SetInteractable(m_StartGameButton, false);
        MenuTasks.Run(new CloseMenuTask(this, false));
        MenuTasks.Run(new ShowMainMenuTask());
    }
}
