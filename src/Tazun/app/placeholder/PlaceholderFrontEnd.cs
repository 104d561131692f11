using Tazun.Logic;
using Vesk.Debugging;

namespace Tazun.App;

/// <summary>
/// Stands in for the menus until their screens exist: a screen stack of named placeholders that the
/// real screen tasks create and show, so the app flow runs its own road (splash, then title). The
/// splash leads on to the title at once; the title lets invites through and shows a status line; the
/// boot scene stays drawn behind it. The menus replace this at the root's one registration point
/// (<see cref="AppSetup.MenuManager"/> and <see cref="AppSetup.MenuFactory"/>).
/// </summary>
internal sealed class PlaceholderFrontEnd : IMenuManager, IMenuFactory
{
    const string CHANNEL = "Menus";

    /// <summary>The status line of the title placeholder.</summary>
    public const string READY_TERM = "Boot/Text/Ready";

    readonly List<PlaceholderMenu> m_Stack = [];
    readonly Action<string>? m_SetStatus;
    string m_Status = string.Empty;
    bool m_TitleMusicDue;

    /// <param name="setStatus">shows the status line (the boot scene's caption); none headless</param>
    public PlaceholderFrontEnd(Action<string>? setStatus = null)
    {
        m_SetStatus = setStatus;
    }

    /// <summary>The screens shown so far, in order (tests, logs).</summary>
    public List<string> Shown { get; } = [];

    /// <summary>The status line's text.</summary>
    public string Status => m_Status;

    public void Init()
    {
    }

    public IMenu CreateInstance(string screenName, string assetbundleContextTag, string bundleOverride) => screenName switch
    {
        MenuNames.LobbyMenu => new PlaceholderLobby(),
        MenuNames.InGameSettingsMenu => new PlaceholderInGameSettings(),
        _ => new PlaceholderMenu(screenName),
    };

    public IMenu CreateAlertPopup(string popupText, string confirmationButtonText, PopupAction? confirmationButtonAction, string title,
        bool showAlertIcon, bool showCloseButton, PopupAction? closeButtonAction)
    {
        M.LogWarning(CHANNEL, "Alert: " + title + ": " + popupText);
        // No popup to draw yet: the status line tells the player (a failed join by invite or "+lobby").
        SetStatus(Tazun.Utils.U.GetLocalization(popupText));
        return new PlaceholderMenu("AlertPopup");
    }

    public IMenu CreateQueryPopup(string popupText, string leftButtonText, PopupAction? leftButtonAction, string rightButtonText,
        PopupAction? rightButtonAction, bool showAlertIcon, bool showCloseButton, PopupAction? closeButtonAction)
    {
        M.LogWarning(CHANNEL, "Question: " + popupText);
        return new PlaceholderMenu("QueryPopup");
    }

    public void Show(IMenu menu)
    {
        if (menu is not PlaceholderMenu placeholder)
        {
            return;
        }

        m_Stack.Add(placeholder);
        Shown.Add(placeholder.name);
        M.Log(CHANNEL, "Showing " + placeholder.name);
        switch (placeholder.name)
        {
            case MenuNames.SplashScreenMenu:
                // No logo video to play: the splash hands over to the title at once, as it does when its videos end.
                AppController.Instance?.AppTaskController.Append(new ShowTitleScreenTask());
                break;
            case MenuNames.TitleScreen:
                if (AppController.Instance is { } root)
                {
                    root.PollInvites = true;
                }

                if (m_Status.Length == 0)
                {
                    SetStatus(Tazun.Utils.U.GetLocalization(READY_TERM));
                }

                m_TitleMusicDue = true;
                break;
        }
    }

    public void CloseMenu(IMenu menu, bool clearMenuStack)
    {
        if (menu is not PlaceholderMenu placeholder || !m_Stack.Contains(placeholder))
        {
            M.LogError(CHANNEL, "CloseMenu: " + menu?.name + " is not on the screen stack");
            return;
        }

        int index = m_Stack.IndexOf(placeholder);
        m_Stack.RemoveRange(clearMenuStack ? 0 : index, clearMenuStack ? m_Stack.Count : 1);
        placeholder.IsAlive = false;
    }

    public IMenu? GetCurrentMenu() => m_Stack.Count > 0 ? m_Stack[^1] : null;

    /// <summary>Starts the front-end music once the title is up (after its start-up figure was taken, so making the music's voice is not counted in it).</summary>
    public void Update(float deltaTime)
    {
        if (m_TitleMusicDue && AppController.Instance is { SecondsToTitleScreen: not null } root)
        {
            m_TitleMusicDue = false;
            root.Audio?.PlayMusic(Tazun.Audio.AudioFiles.MUSIC_FRONT_END);
        }
    }

    /// <summary>Shows <paramref name="text"/> on the status line.</summary>
    public void SetStatus(string text)
    {
        m_Status = text ?? string.Empty;
        m_SetStatus?.Invoke(m_Status);
    }

    /// <summary>A placeholder screen: a name on the stack.</summary>
    public class PlaceholderMenu(string screen) : IMenu
    {
        public string name { get; } = screen;

        public bool IsAlive { get; internal set; } = true;

        public virtual bool CanJoinGameImmediately() => true;

        public virtual void PrepareToJoinGame(System.Action onReady) => onReady();
    }

    sealed class PlaceholderLobby() : PlaceholderMenu(MenuNames.LobbyMenu), ILobbyMenu
    {
        public override bool CanJoinGameImmediately() => false;

        public void Init(GameContext gameContext)
        {
        }

        public void HideWhileJoining()
        {
        }
    }

    sealed class PlaceholderInGameSettings() : PlaceholderMenu(MenuNames.InGameSettingsMenu), IInGameSettingsMenu
    {
        public void Init(GameContext gameContext, bool isOnlineGame)
        {
        }
    }
}
