using Tazun.App;
using Tazun.Audio;
using Tazun.Feedback;
using Tazun.FrontEnd;
using Tazun.Logic;
using Tazun.UI.MenuSystem;
using Vesk.Engine;
using Vesk.Engine.Drawing;
using Vesk.Engine.Tweening;

namespace Tazun.UI.Screens;

// The first screens, kept small until the front end's own screens replace them: the splash leads on to
// the title at once, the title lets invitations through and shows a status line, and the lobby holds a
// joined room's game with a way back to the title.

/// <summary>The first screen: no logo to play yet, so it fades the boot screen to black and hands over to the title.</summary>
public sealed class SplashScreenMenu : Menu
{
    public new const string s_AssetBundleContextTag = "splash";

    [SerializeField]
    UiDrawable? m_Black = null;

    bool m_Done;

    public override IFeedback? CreateShowMenuFeedback() =>
        m_Black is null ? null : FeedbackLerpAlpha.FeedbackLerpImageAlpha(m_Black, 0f, 1f, 0.25f);

    public override void OnFocusGained()
    {
        base.OnFocusGained();
        if (!m_Done)
        {
            m_Done = true;
            AppController.Instance?.AppTaskController.Append(new ShowTitleScreenTask());
        }
    }
}

/// <summary>The title: the game's name over the front end, a status line, and the front-end music; from here invitations are acted on.</summary>
public sealed class TitleScreen : Menu
{
    public new const string s_AssetBundleContextTag = "frontend";

    /// <summary>The status line's term once the title is up.</summary>
    public const string ReadyTerm = "Boot/Text/Ready";

    [SerializeField]
    TextLabel? m_StatusLabel = null;

    string m_Status = string.Empty;

    /// <summary>The status line's text.</summary>
    public string Status => m_Status;

    /// <summary>Shows <paramref name="text"/> on the status line (it is drawn as given: escape text from outside).</summary>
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
        if (m_Status.Length == 0)
        {
            SetStatus(MenuText.Localise(ReadyTerm));
        }
    }

    /// <summary>The front end's black overlays fade away as the title appears (while it already takes input).</summary>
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

    public override void OnFocusGained()
    {
        base.OnFocusGained();
        if (AppController.Instance is { } root)
        {
            root.PollInvites = true;
            if (root.Audio is { } audio && !audio.IsPlaying(AudioFiles.MUSIC_FRONT_END))
            {
                audio.PlayMusic(AudioFiles.MUSIC_FRONT_END);
            }
        }
    }
}

/// <summary>
/// The lobby of a game made with its screen: it holds the game's context until the lobby screens exist,
/// must go back before another room is joined, and its back control ends the game and returns to the title.
/// </summary>
public sealed class LobbyMenu : Menu, ILobbyMenu
{
    public new const string s_AssetBundleContextTag = "frontend";

    [SerializeField]
    TazunButton? m_BackButton = null;

    readonly System.Action m_Back;

    public LobbyMenu()
    {
        m_Back = _GoBack;
    }

    public GameContext? GameContext { get; private set; }

    public void Init(GameContext gameContext) => GameContext = gameContext;

    public void HideWhileJoining()
    {
        graphicRaycasterEnabled = false;
        gameObject.SetActive(false);
    }

    public override bool CanJoinGameImmediately() => false;

    public override void PrepareToJoinGame(System.Action? onReady)
    {
        _Leave();
        onReady?.Invoke();
    }

    public override void OnLoad()
    {
        base.OnLoad();
        if (m_BackButton is not null)
        {
            m_BackButton.OnClick.RemoveListener(m_Back);
            m_BackButton.OnClick.AddListener(m_Back);
        }
    }

    public override void OnBackPressed() => _GoBack();

    void _GoBack()
    {
        _Leave();
        AppController.Instance?.AppTaskController.Append(new ShowTitleScreenTask());
    }

    void _Leave()
    {
        AppController.Instance?.EndGame(true);
        MenuTasks.Close(this, false);
    }
}
