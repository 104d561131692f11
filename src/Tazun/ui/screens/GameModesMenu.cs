using Tazun.App;
using Tazun.Data;
using Tazun.Feedback;
using Tazun.GDPR;
using Tazun.Logic;
using Vesk.Debugging;
using Vesk.Engine;
using Vesk.Engine.Drawing;
using Vesk.Engine.UI;
using Vesk.Network;
using Vesk.VQA;

namespace Tazun.UI.MenuSystem;

/// <summary>
/// The ways to play: alone with bots, with friends in a room joined by code, online by matchmaking. The
/// two networked ways stay locked until the encounter tutorial is done, ask for consent first when it is
/// missing, and need a ready connection to the room service. Before a new single-player game an unfinished
/// autosave is offered to resume.
/// </summary>
[VQAMarker(VQA.VQA_GAME_MODES_MENU_REACHED)]
public sealed class GameModesMenu : Menu
{
    public new const string s_AssetBundleContextTag = "frontend";

    const string k_Channel = "GameModesMenu";
    const float k_DisabledAlpha = 0.5f;

    [SerializeField] TazunButton? m_SinglePlayerButton = null;
    [SerializeField] TazunButton? m_FriendsMultiplayerButton = null;
    [SerializeField] TazunButton? m_OnlineMultiplayerButton = null;
    [SerializeField] TazunButton? m_BackButton = null;
    [SerializeField] GameObject? m_AlertDisplay = null;

    readonly System.Action m_Play;
    readonly System.Action m_Friends;
    readonly System.Action m_Online;
    readonly System.Action m_Back;
    EGameType m_GameTypeSelected = EGameType.SinglePlayer;
    bool m_Leaving;

    public GameModesMenu()
    {
        m_Play = _PlayPressed;
        m_Friends = _FriendsPressed;
        m_Online = _OnlinePressed;
        m_Back = OnBackPressed;
    }

    /// <summary>The choice acted on; single player until one is.</summary>
    public EGameType GameTypeSelected => m_GameTypeSelected;

    /// <summary>The encounter tutorial is behind the player (or the tutorial is off, or there is none).</summary>
    public static bool TutorialComplete() => AppController.Instance?.FTUEController?.FTUEEncounterComplete() ?? true;

    static bool _Connected() => AppController.Instance?.Multiplayer.Controller.IsConnectedAndReady() == true;

    public override void OnLoad()
    {
        base.OnLoad();
        ScreenButtons.Bind(m_SinglePlayerButton, m_Play);
        ScreenButtons.Bind(m_FriendsMultiplayerButton, m_Friends);
        ScreenButtons.Bind(m_OnlineMultiplayerButton, m_Online);
        ScreenButtons.Bind(m_BackButton, m_Back);
        ScreenButtons.SetInteractable(m_SinglePlayerButton, false);
        ScreenButtons.SetInteractable(m_FriendsMultiplayerButton, false);
        ScreenButtons.SetInteractable(m_OnlineMultiplayerButton, false);
    }

    public override IFeedback? CreateShowMenuFeedback()
    {
        var show = new FeedbackList();
        show.Add(new FeedbackFrontEndVinesAnimate(true));
        return show;
    }

    // The vines stay for the friends' screen and pass-and-play; single player and online take them away.
    public override IFeedback? CreateHideMenuFeedback()
    {
        var hide = new FeedbackList();
        if (m_GameTypeSelected is EGameType.SinglePlayer or EGameType.Online)
        {
            hide.Add(new FeedbackFrontEndVinesAnimate(false));
        }

        return hide;
    }

    public override void OnFocusGained()
    {
        base.OnFocusGained();
        ScreenButtons.SetInteractable(m_BackButton, true);
        ScreenButtons.SetInteractable(m_SinglePlayerButton, true);
        _RefreshNetworkedButtons();
        M.Log(VQA.CHANNEL, VQA.VQA_GAME_MODES_MENU_REACHED);
    }

    // Locked before the tutorial is done; at half alpha but usable without consent (a press asks for it).
    void _RefreshNetworkedButtons()
    {
        bool complete = TutorialComplete();
        bool consent = GDPRFlow.HasGDPRConsent();
        foreach (TazunButton? button in new[] { m_FriendsMultiplayerButton, m_OnlineMultiplayerButton })
        {
            if (button is null || !button.IsAlive)
            {
                continue;
            }

            button.Interactable = complete;
            button.UpdateButtonAlpha(complete && consent ? 1f : k_DisabledAlpha);
        }

        ScreenButtons.Show(m_AlertDisplay, !complete);
    }

    public override void OnBackPressed()
    {
        if (m_Leaving)
        {
            return;
        }

        m_Leaving = true;
        ScreenButtons.Sound("SFX_ButtonBack");
        MenuTasks.Run(new CloseMenuTask(this, false));
        MenuTasks.Run(new ShowMainMenuTask());
    }

    void _PlayPressed()
    {
        ScreenButtons.Sound("SFX_ButtonPress");
        ScreenButtons.SetInteractable(m_SinglePlayerButton, false);
        _OpenSPLobby();
    }

    void _FriendsPressed() => _NetworkedPressed(m_FriendsMultiplayerButton, _OpenFriendsLobby);

    void _OnlinePressed() => _NetworkedPressed(m_OnlineMultiplayerButton, _OpenOnlineLobby);

    void _NetworkedPressed(TazunButton? button, System.Action open)
    {
        ScreenButtons.Sound("SFX_ButtonPress");
        if (!GDPRFlow.HasGDPRConsent())
        {
            GDPRFlow.Start(true, GDPRFlow.EGDPRFlow.AGREEMENTS, OnFocusGained);
            return;
        }

        ScreenButtons.SetInteractable(button, false);
        open();
    }

    void _OpenLobby(EGameType gameType)
    {
        m_GameTypeSelected = gameType;
        m_Leaving = true;
        MenuTasks.Run(new CloseMenuTask(this, false));
        MenuTasks.Run(new ShowLobbyMenuTask(gameType));
    }

    void _OpenSPLobby()
    {
        LoadGameData? autosave = SaveGameUtils.LoadAutoSave(EGameType.SinglePlayer);
        if (TutorialComplete() && autosave is { Version: 0, GameData: { } saved } && !saved.HasGameFinished())
        {
            ScreenButtons.Sound("SFX_PopUp");
            _ShowResumePopup(saved);
            return;
        }

        if (!TutorialComplete())
        {
            AppController.Instance?.FTUEController?.ResetIncompleteEncounterLessons();
        }

        _OpenLobby(EGameType.SinglePlayer);
    }

    void _ShowResumePopup(Game saved)
    {
        if (MenuFactory.Instance is not { } factory)
        {
            _OpenLobby(EGameType.SinglePlayer);
            return;
        }

        GenericPopup popup = factory.CreateQueryPopup("Popups/Text/LoadGameDescription",
            "Buttons/Button/StartNewGame", p =>
            {
                ScreenButtons.Sound("SFX_ButtonPress");
                MenuTasks.Run(new CloseMenuTask(p, false));
                _OpenLobby(EGameType.SinglePlayer);
            },
            "Buttons/Button/ResumeGame", p =>
            {
                ScreenButtons.Sound("SFX_ButtonPress");
                MenuTasks.Run(new CloseMenuTask(p, false));
                m_Leaving = true;
                MenuTasks.Run(new CloseMenuTask(this, false));
                AppController.Instance?.LoadGame(saved, new LoadGameOptions());
            },
            showAlertIcon: false, showCloseButton: true, closeButtonAction: ReopenGameModeMenu);
        MenuManager.Instance?.Show(popup);
    }

    void _OpenFriendsLobby()
    {
        if (!_Connected())
        {
            M.LogWarning(k_Channel, "Trying to enter PwF lobby, but MultiplayerController is not connected");
            _ShowNoConnection();
            return;
        }

        m_GameTypeSelected = EGameType.PlayWithFriends;
        m_Leaving = true;
        MenuTasks.Run(new CloseMenuTask(this, false));
        MenuTasks.Run(new ShowCreateGameMenuTask());
    }

    void _OpenOnlineLobby()
    {
        if (!_Connected())
        {
            M.LogWarning(k_Channel, "Trying to enter Online lobby, but MultiplayerController is not connected");
            _ShowNoConnection();
            return;
        }

        _OpenLobby(EGameType.Online);
    }

    void _ShowNoConnection()
    {
        if (MenuFactory.Instance is not { } factory)
        {
            return;
        }

        GenericPopup popup = factory.CreateAlertPopup("Popups/Text/NoConnection", "Buttons/Button/Ok", ReopenGameModeMenu,
            "Popups/Text/Error", showAlertIcon: true, showCloseButton: false, closeButtonAction: null);
        MenuManager.Instance?.Show(popup);
    }

    /// <summary>Closes a popup of this screen; when it has gone the screen gains focus again and re-enables its buttons.</summary>
    public void ReopenGameModeMenu(IMenu popup)
    {
        ScreenButtons.Sound("SFX_ButtonBack");
        MenuTasks.Run(new CloseMenuTask(popup, false));
    }
}
