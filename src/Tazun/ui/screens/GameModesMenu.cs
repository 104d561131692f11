using System.Numerics;
using Tazun.App;
using Tazun.Audio;
using Tazun.Data;
using Tazun.Feedback;
using Tazun.GDPR;
using Tazun.Logic;
using Vesk.Debugging;
using Vesk.Engine;
using Vesk.Engine.Drawing;
using Vesk.Engine.Tweening;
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

    const string CHANNEL = "GameModesMenu";
    const float DISABLED_ALPHA = 0.5f;

    [SerializeField] TazunButton? m_SinglePlayerButton = null;
    [SerializeField] TazunButton? m_FriendsMultiplayerButton = null;
    [SerializeField] TazunButton? m_OnlineMultiplayerButton = null;
    [SerializeField] TazunButton? m_BackButton = null;
    [SerializeField] GameObject? m_AlertDisplay = null;
    [SerializeField] GameModeOption? m_SinglePlayer = null;
    [SerializeField] GameModeOption? m_OwF = null;
    [SerializeField] GameModeOption? m_OnlineMultiplayer = null;
    [SerializeField] RectTransform? m_BackButtonContainer = null;
    [SerializeField] RectTransform? m_TitleTransform = null;

    /// <summary>Where the back button's holder goes while a choice plays, and the title's height out of the screen.</summary>
    public const float BACK_OUT_X = -1300f;
    public const float TITLE_OUT_Y = 1000f;
    const float MOVE_TIME = 0.4f;

    readonly FeedbackController m_InternalFeedbackController = new();
    Vector2 m_BackHome;
    Vector2 m_TitleHome;
    bool m_Choosing;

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

    /// <summary>The screen's own animations (a choice, the return after a popup).</summary>
    public FeedbackController InternalFeedbackController => m_InternalFeedbackController;

    /// <summary>A choice's animation is playing; the screen takes no other choice meanwhile.</summary>
    public bool Choosing => m_Choosing;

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
        m_BackHome = m_BackButtonContainer?.anchoredPosition ?? Vector2.Zero;
        m_TitleHome = m_TitleTransform?.anchoredPosition ?? Vector2.Zero;
    }

    protected override void Update()
    {
        base.Update();
        m_InternalFeedbackController.UpdateAll();
    }

    public override void OnUnload()
    {
        m_InternalFeedbackController.ForceSkip();
        base.OnUnload();
    }

    public override void Close()
    {
        m_InternalFeedbackController.ForceSkip();
        base.Close();
    }

    public override IFeedback? CreateShowMenuFeedback()
    {
        var show = new FeedbackList();
        show.Add(new FeedbackFrontEndVinesAnimate(true));
        show.Add(new FeedbackAudio(AudioFiles.SFX_OPEN_BOARDGAME));
        show.Add(new FeedbackPhysicalBoard(PhysicalBoardState.BOARD_OPEN_STEP3));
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
            button.UpdateButtonAlpha(complete && consent ? 1f : DISABLED_ALPHA);
        }

        ScreenButtons.Show(m_AlertDisplay, !complete);
    }

    public override void OnBackPressed()
    {
        if (m_Leaving || m_Choosing)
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
        if (m_Choosing || m_Leaving)
        {
            return;
        }

        ScreenButtons.Sound("SFX_ButtonPress");
        ScreenButtons.SetInteractable(m_SinglePlayerButton, false);
        _Choose(m_SinglePlayer, _OpenSPLobby);
    }

    // The chosen panel's animation plays (the others shrink away, its glow bursts), the back button and the
    // title leave, and then the choice is acted on.
    void _Choose(GameModeOption? chosen, System.Action then)
    {
        if (chosen is null || chosen.transform is not RectTransform rect)
        {
            then();
            return;
        }

        m_Choosing = true;
        var others = new List<GameObject>();
        foreach (GameModeOption? option in _Options())
        {
            if (option is not null && !ReferenceEquals(option, chosen))
            {
                others.Add(option.gameObject);
            }
        }

        var group = new FeedbackList();
        _AddLeave(group);
        group.Add(new FeedbackSelectGameMode(rect, chosen.Glow, others, () =>
        {
            m_Choosing = false;
            then();
        }));
        m_InternalFeedbackController.Append(group);
    }

    IEnumerable<GameModeOption?> _Options() => [m_SinglePlayer, m_OwF, m_OnlineMultiplayer];

    void _AddLeave(FeedbackList group)
    {
        if (m_BackButtonContainer is { } back)
        {
            group.Add(FrontEndTweens.MoveAnchored(back, () => back.anchoredPosition, new Vector2(BACK_OUT_X, m_BackHome.Y), MOVE_TIME, EEase.Linear));
        }

        if (m_TitleTransform is { } title)
        {
            group.Add(FrontEndTweens.MoveAnchored(title, () => title.anchoredPosition, new Vector2(m_TitleHome.X, TITLE_OUT_Y), MOVE_TIME, EEase.OutQuad));
        }
    }

    // After a popup of this screen: the panels grow back, the back button and the title return.
    void _ShowAgain()
    {
        var group = new FeedbackList();
        foreach (GameModeOption? option in _Options())
        {
            if (option is not null)
            {
                group.Add(FrontEndTweens.Scale(option.transform, option.transform.localScale, Vector3.One, MOVE_TIME, EEase.OutBack));
            }
        }

        if (m_BackButtonContainer is { } back)
        {
            group.Add(FrontEndTweens.MoveAnchored(back, () => back.anchoredPosition, m_BackHome, MOVE_TIME, EEase.Linear));
        }

        if (m_TitleTransform is { } title)
        {
            group.Add(FrontEndTweens.MoveAnchored(title, () => new Vector2(m_TitleHome.X, TITLE_OUT_Y), m_TitleHome, MOVE_TIME, EEase.OutQuad));
        }

        m_InternalFeedbackController.Append(group);
    }

    void _FriendsPressed() => _NetworkedPressed(m_FriendsMultiplayerButton, m_OwF, _OpenFriendsLobby);

    void _OnlinePressed() => _NetworkedPressed(m_OnlineMultiplayerButton, m_OnlineMultiplayer, _OpenOnlineLobby);

    void _NetworkedPressed(TazunButton? button, GameModeOption? option, System.Action open)
    {
        if (m_Choosing || m_Leaving)
        {
            return;
        }

        ScreenButtons.Sound("SFX_ButtonPress");
        if (!GDPRFlow.HasGDPRConsent())
        {
            GDPRFlow.Start(true, GDPRFlow.EGDPRFlow.AGREEMENTS, OnFocusGained);
            return;
        }

        ScreenButtons.SetInteractable(button, false);
        _Choose(option, open);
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
            M.LogWarning(CHANNEL, "Trying to enter PwF lobby, but MultiplayerController is not connected");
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
            M.LogWarning(CHANNEL, "Trying to enter Online lobby, but MultiplayerController is not connected");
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
        _ShowAgain();
    }
}

/// <summary>One option panel of the game-modes screen; its glow bursts when the option is chosen.</summary>
public sealed class GameModeOption : Component
{
    [SerializeField] Image? m_Glow = null;

    public Image? Glow => m_Glow;
}
