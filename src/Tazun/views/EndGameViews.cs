using System.Numerics;
using Tazun.App;
using Tazun.Feedback;
using Tazun.Logic;
using Tazun.UI;
using Vesk.Engine;
using Vesk.Engine.Drawing;
using Vesk.Engine.Rendering;
using Vesk.Engine.UI;
using Banner = Tazun.View.NotificationBannerView;

namespace Tazun.View;

/// <summary>
/// The end-of-game screen: the result in the shared banner, a swirl, a pulsing "continue" hint, then, after
/// one continue press, four metrics and the button back to the main menu. The end-of-game presentation
/// drives it; its own controller plays the endless parts and the metrics.
/// </summary>
public sealed class EndGameView : Component
{
    public static readonly Rgba WinGlow = Rgba.FromFloats(0.8627451f, 1f, 0.7294118f, 0.7f);
    public static readonly Rgba LossGlow = Rgba.FromFloats(0.8666667f, 0.8235294f, 0.7137255f, 0.7f);
    public static readonly Rgba WinVignette = Rgba.FromFloats(0f, 0f, 0f, 0.4f);
    public static readonly Rgba LossVignette = Rgba.FromFloats(0.4235294f, 0.1764706f, 0.07058824f, 0.6980392f);

    /// <summary>The mask's insets before the metrics open: nothing shows through it.</summary>
    public static readonly Vector4 CLOSED_MASK = new(0f, 1000f, 0f, 1000f);

    [SerializeField] RectTransform? m_Swirl = null;
    [SerializeField] CanvasGroup? m_VictoryElementsCG = null;
    [SerializeField] TazunButton? m_MainMenuButton = null;
    [SerializeField] CanvasGroup? m_HintCG = null;
    [SerializeField] GameObject? m_VerticalContainer = null;
    [SerializeField] RectTransform? m_EncounterMetric = null;
    [SerializeField] RectTransform? m_LocationsLostMetric = null;
    [SerializeField] RectTransform? m_BestTeamPlayerMetric = null;
    [SerializeField] RectTransform? m_BestBrawlerMetric = null;
    [SerializeField] TextLabel? m_EncounterMetricValue = null;
    [SerializeField] TextLabel? m_LocationsLostMetricValue = null;
    [SerializeField] TextLabel? m_BestTeamPlayerMetricValue = null;
    [SerializeField] TextLabel? m_BestBrawlerMetricValue = null;
    [SerializeField] CanvasGroup? m_BackgroundCG = null;
    [SerializeField] CanvasGroup? m_MainMenuButtonCG = null;
    [SerializeField] RectMask? m_Mask = null;
    [SerializeField] Image? m_Glow = null;
    [SerializeField] Image? m_Vignette = null;
    [SerializeField] Button? m_TEMPORARYINVBUTTON = null;

    readonly System.Action m_OnContinue;
    readonly System.Action m_OnMainMenu;
    Banner? m_NotificationBannerView;
    FeedbackController? m_InternalFeedbackController;
    GameContext? m_GameContext;
    bool m_CanContinue;
    bool m_ContinueActionPerformed;
    PostProcessingVolume? m_PostProcessingVolume;
    float m_OriginalMinGaussian;
    bool m_Leaving;

    public EndGameView()
    {
        m_OnContinue = ContinueActionPerformed;
        m_OnMainMenu = _OnMainMenu;
    }

    /// <summary>Where the main-menu button's task goes (the application's task runner unless a test says otherwise).</summary>
    public System.Action<Tazun.App.IAppTask>? AppendTask { get; set; }

    /// <summary>Plays a sound by id (the application's audio system unless a test says otherwise).</summary>
    public System.Action<string>? PlaySound { get; set; }

    public RectTransform? Swirl => m_Swirl;

    public CanvasGroup? VictoryElementsCG => m_VictoryElementsCG;

    public TazunButton? MainMenuButton => m_MainMenuButton;

    public CanvasGroup? HintCG => m_HintCG;

    public GameObject? VerticalContainer => m_VerticalContainer;

    public IReadOnlyList<RectTransform?> Metrics => [m_EncounterMetric, m_LocationsLostMetric, m_BestTeamPlayerMetric, m_BestBrawlerMetric];

    public TextLabel? EncounterMetricValue => m_EncounterMetricValue;

    public TextLabel? LocationsLostMetricValue => m_LocationsLostMetricValue;

    public TextLabel? BestTeamPlayerMetricValue => m_BestTeamPlayerMetricValue;

    public TextLabel? BestBrawlerMetricValue => m_BestBrawlerMetricValue;

    public CanvasGroup? BackgroundCG => m_BackgroundCG;

    public CanvasGroup? MainMenuButtonCG => m_MainMenuButtonCG;

    public RectMask? Mask => m_Mask;

    public Image? GlowImage => m_Glow;

    public Image? Vignette => m_Vignette;

    public Button? ContinueButton => m_TEMPORARYINVBUTTON;

    public Banner? NotificationBannerView => m_NotificationBannerView;

    public FeedbackController? InternalFeedbackController => m_InternalFeedbackController;

    public GameContext? GameContext => m_GameContext;

    public bool CanContinue => m_CanContinue;

    public bool ContinueActionDone => m_ContinueActionPerformed;

    /// <summary>The scene's post-processing the screen blurs behind its metrics; none without a "PostProcessing" object.</summary>
    public PostProcessingVolume? PostProcessingVolume => m_PostProcessingVolume;

    /// <summary>Everything hidden and closed, its own controller made, the buttons bound; the view itself inactive until the end.</summary>
    public void Init(GameContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        m_NotificationBannerView = (context.GameView as GameView)?.NotificationBanner;

        // The scene's depth of field, whose start the end screen pulls in and puts back on leaving.
        m_PostProcessingVolume = gameObject.world?.Find(PostProcessingVolume.OBJECT_NAME)?.GetComponent<PostProcessingVolume>();
        if (m_PostProcessingVolume is { HasDepthOfField: true } volume)
        {
            m_OriginalMinGaussian = volume.GaussianStart;
        }

        m_GameContext = context;
        ShowHint(false);
        m_InternalFeedbackController = new FeedbackController();
        m_CanContinue = false;
        m_ContinueActionPerformed = false;
        m_Leaving = false;
        foreach (RectTransform? metric in Metrics)
        {
            if (metric is not null)
            {
                metric.localScale = Vector3.Zero;
            }
        }

        if (m_Mask is not null)
        {
            m_Mask.padding = CLOSED_MASK;
        }

        foreach (CanvasGroup? g in (ReadOnlySpan<CanvasGroup?>)[m_BackgroundCG, m_MainMenuButtonCG, m_VictoryElementsCG])
        {
            if (g is not null)
            {
                g.alpha = 0f;
            }
        }

        ViewUtil.SetActive(m_MainMenuButtonCG, false);
        if (m_MainMenuButton is not null)
        {
            m_MainMenuButton.OnClick.RemoveListener(m_OnMainMenu);
            m_MainMenuButton.OnClick.AddListener(m_OnMainMenu);
            m_MainMenuButton.Interactable = true;
        }

        if (m_TEMPORARYINVBUTTON is not null)
        {
            m_TEMPORARYINVBUTTON.onClick.RemoveListener(m_OnContinue);
            m_TEMPORARYINVBUTTON.onClick.AddListener(m_OnContinue);
        }

        ViewUtil.SetActive(m_TEMPORARYINVBUTTON, false);
        gameObject.SetActive(false);
    }

    public void ShowHint(bool show) => ViewUtil.SetActive(m_HintCG, show);

    /// <summary>Nothing in the game calls it; kept for the button's own screens.</summary>
    public void ShowMainMenuButton(bool show)
    {
        if (m_MainMenuButton is not null)
        {
            m_MainMenuButton.Interactable = show;
            m_MainMenuButton.gameObject.SetActive(show);
        }
    }

    public void FEEDBACK_EnableContinueAction()
    {
        ViewUtil.SetActive(m_TEMPORARYINVBUTTON, true);
        m_CanContinue = true;
    }

    public void FEEDBACK_ChangeResultDisplay(bool won)
    {
        if (m_Glow is not null)
        {
            m_Glow.color = won ? WinGlow : LossGlow;
        }

        if (m_Vignette is not null)
        {
            m_Vignette.color = won ? WinVignette : LossVignette;
        }
    }

    /// <summary>The banner's show step with the result text and the triangles bottom; empty without a banner.</summary>
    public IFeedback SetNotificationBannerText(string text, Banner.PositionState positionState, Banner.FontColourState fontState, Banner.GlowColorState glowState) =>
        m_NotificationBannerView?.CreateShowFeedback(text, positionState, fontState, glowState, Banner.BottomType.Triangles) ?? new FeedbackQueue();

    /// <summary>The one continue: from then the swirl turns on its own and the metrics come in. Any later press does nothing.</summary>
    public void ContinueActionPerformed()
    {
        if (!m_CanContinue || m_InternalFeedbackController is null || m_GameContext is null)
        {
            return;
        }

        m_CanContinue = false;
        m_ContinueActionPerformed = true;
        ViewUtil.SetActive(m_TEMPORARYINVBUTTON, false);
        m_InternalFeedbackController.ResetAsync();
        if (m_Swirl is not null)
        {
            m_InternalFeedbackController.AppendAsync(new FeedbackEndGame.FeedbackRotateOverTime(m_Swirl));
        }

        m_InternalFeedbackController.Append(new FeedbackShowMetrics(m_GameContext));
    }

    public void Cleanup()
    {
    }

    protected override void Update()
    {
        OverlayUtil.TickOwn(m_GameContext, m_InternalFeedbackController);

        // Once the metrics are asked for, everything behind them goes soft.
        if (m_ContinueActionPerformed && !m_Leaving && m_PostProcessingVolume is { HasDepthOfField: true } volume && volume.IsAlive)
        {
            volume.GaussianStart = 0f;
            volume.GaussianEnd = 0f;
        }

        // A pad's or keyboard's submit continues as a click on the invisible button does.
        if (m_CanContinue && InputCheck.AnySubmit())
        {
            ContinueActionPerformed();
        }
    }

    void _OnMainMenu()
    {
        (PlaySound ?? _Play)("SFX_ButtonPress");
        if (m_MainMenuButton is not null)
        {
            m_MainMenuButton.Interactable = false;
        }

        m_Leaving = true;
        if (m_PostProcessingVolume is { HasDepthOfField: true } volume && volume.IsAlive)
        {
            volume.GaussianStart = m_OriginalMinGaussian;
        }

        IAppTask task = new CleanCurrentGameAndGoToMainMenuTask(m_GameContext);
        if (AppendTask is { } append)
        {
            append(task);
        }
        else
        {
            AppGameHost.RootOf(m_GameContext)?.AppTaskController.Append(task);
        }
    }

    void _Play(string sound) => m_GameContext?.Services.Audio?.Play(sound, false, false, null);
}

/// <summary>
/// The settings button shown during a game: opens the in-game settings screen through the app tasks (one
/// at a time), and pauses an offline game while it is open. An online game never pauses.
/// </summary>
public sealed class InGameSettingsView : Component
{
    [SerializeField] TazunButton? m_SettingsButton = null;

    /// <summary>The button's icon; when set, the pause or cog picture goes there and the button keeps its own look.</summary>
    [SerializeField] Image? m_Icon = null;
    [SerializeField] string m_PauseSprite = string.Empty;
    [SerializeField] string m_PauseBgSprite = string.Empty;
    [SerializeField] string m_CogSprite = string.Empty;
    [SerializeField] string m_CogBgSprite = string.Empty;

    readonly System.Action m_OnToggle;
    IInGameSettingsMenu? m_SettingsMenuInstance;
    GameContext? m_GameContext;
    bool m_IsOnlineGame;
    bool m_Opening;

    public InGameSettingsView() => m_OnToggle = _Toggle;

    /// <summary>The button's shown state, written by the show and hide steps.</summary>
    public bool m_Visible;

    /// <summary>Where the view's tasks go (the application's task runner unless a test says otherwise).</summary>
    public System.Action<IAppTask>? AppendTask { get; set; }

    /// <summary>Plays a sound by id (the application's audio system unless a test says otherwise).</summary>
    public System.Action<string>? PlaySound { get; set; }

    public TazunButton? OpenSettingsButton => m_SettingsButton;

    /// <summary>The button's object, which the show and hide steps scale.</summary>
    public GameObject? SettingsButton => m_SettingsButton?.gameObject;

    public bool IsShowingSettingsButton => m_Visible;

    public IInGameSettingsMenu? SettingsMenuInstance => m_SettingsMenuInstance;

    public bool IsOnlineGame => m_IsOnlineGame;

    public void Init(GameContext gameContext)
    {
        ArgumentNullException.ThrowIfNull(gameContext);
        m_GameContext = gameContext;
        m_IsOnlineGame = gameContext.GameData.IsOnlineGame;
        m_SettingsMenuInstance = null;
        if (m_SettingsButton is null)
        {
            return;
        }

        m_SettingsButton.OnClick.RemoveListener(m_OnToggle);
        m_SettingsButton.OnClick.AddListener(m_OnToggle);
        Sprite? look = _Sprite(m_IsOnlineGame ? m_CogSprite : m_PauseSprite);
        Sprite? back = _Sprite(m_IsOnlineGame ? m_CogBgSprite : m_PauseBgSprite);
        if (m_Icon is not null)
        {
            m_Icon.sprite = look;
        }
        else if (look is not null && back is not null)
        {
            m_SettingsButton.SetButtonImage(look, back, Vector3.Zero);
        }

        m_SettingsButton.gameObject.SetActive(true);
        m_SettingsButton.Interactable = true;
        m_Visible = true;
    }

    public void FEEDBACK_SetInteractable(bool interactable)
    {
        if (m_SettingsButton is not null && m_SettingsButton.Interactable != interactable)
        {
            m_SettingsButton.Interactable = interactable;
        }
    }

    public void FEEDBACK_SetVisible(bool visible) => m_Visible = visible;

    /// <summary>Opens the settings screen unless one is open; offline the game pauses first. The back key calls it too.</summary>
    public void OpenSettingsMenu()
    {
        // The back key reaches here too, so the button's lock alone cannot keep a second screen out.
        if (m_SettingsMenuInstance is not null || m_Opening || m_GameContext is null)
        {
            return;
        }

        m_Opening = true;

        if (m_SettingsButton is not null)
        {
            m_SettingsButton.Interactable = false;
        }

        if (!m_IsOnlineGame)
        {
            m_GameContext.GameLogic?.Pause(m_GameContext, true);
        }

        var task = new ShowInGameSettingsTask(m_GameContext, m_IsOnlineGame);
        task.EndResults += _OnShown;
        _Append(task);
        (PlaySound ?? _Play)("SFX_PopUp");
    }

    /// <summary>Closes the open settings screen (its own resume button goes this way too); offline the game resumes.</summary>
    public void CloseSettingsMenu()
    {
        if (m_SettingsMenuInstance is not { } menu)
        {
            return;
        }

        if (m_SettingsButton is not null)
        {
            m_SettingsButton.Interactable = false;
        }

        (PlaySound ?? _Play)("SFX_ButtonBack");
        var task = new CloseMenuTask(menu, false);
        task.EndResults += _OnClosed;
        _Append(task);
    }

    void _Toggle()
    {
        if (m_SettingsMenuInstance is null)
        {
            OpenSettingsMenu();
        }
        else
        {
            CloseSettingsMenu();
        }
    }

    void _OnShown(object? sender, EventArgs? args) => OnSettingsShown((args as ShowInGameSettingsTaskArgs)?.SettingsMenu);

    void _OnClosed(object? sender, EventArgs? args) => OnSettingsClosed();

    /// <summary>The open task ended: the screen it made is the open one; without one the game must not stay paused.</summary>
    internal void OnSettingsShown(IInGameSettingsMenu? menu)
    {
        m_Opening = false;
        if (menu is not null)
        {
            m_SettingsMenuInstance = menu;
        }
        else if (!m_IsOnlineGame && m_GameContext is not null)
        {
            // No screen came up: nothing will ever resume the game, so it must not stay paused.
            m_GameContext.GameLogic?.Pause(m_GameContext, false);
        }

        if (m_SettingsButton is not null)
        {
            m_SettingsButton.Interactable = true;
        }
    }

    /// <summary>The screen closed: the button works again and an offline game resumes.</summary>
    internal void OnSettingsClosed()
    {
        m_SettingsMenuInstance = null;
        if (m_SettingsButton is not null)
        {
            m_SettingsButton.Interactable = true;
        }

        if (!m_IsOnlineGame && m_GameContext is not null)
        {
            m_GameContext.GameLogic?.Pause(m_GameContext, false);
        }
    }

    void _Append(IAppTask task)
    {
        if (AppendTask is { } append)
        {
            append(task);
        }
        else
        {
            AppGameHost.RootOf(m_GameContext)?.AppTaskController.Append(task);
        }
    }

    static Sprite? _Sprite(string name) => name.Length == 0 ? null : Tazun.Resources.ResourceManager.RenderAssets?.FindSprite(name);

    void _Play(string sound) => m_GameContext?.Services.Audio?.Play(sound, false, false, null);
}

/// <summary>The full-screen banner of the hunter's arrival on the board: vines, foliage, his picture, name and label, and a fader.</summary>
public sealed class KorrowEnabledView : Component
{
    [SerializeField] RectTransform? m_TopVinesContainerRTransform = null;
    [SerializeField] RectTransform? m_TopFoliageContainerRTransform = null;
    [SerializeField] RectTransform? m_BotFoliageContainerRTransform = null;
    [SerializeField] RectTransform? m_KorrowNameRTransform = null;
    [SerializeField] CanvasGroup? m_LabelCanvasGroup = null;
    [SerializeField] Image? m_KorrowModel = null;
    [SerializeField] Image? m_Glow = null;
    [SerializeField] CanvasGroup? m_GlobalCanvasGroup = null;
    [SerializeField] Image? m_Fader = null;

    public RectTransform? TopVines => m_TopVinesContainerRTransform;

    public RectTransform? TopFoliage => m_TopFoliageContainerRTransform;

    public RectTransform? BotFoliage => m_BotFoliageContainerRTransform;

    public RectTransform? KorrowNameRTransform => m_KorrowNameRTransform;

    public CanvasGroup? LabelCG => m_LabelCanvasGroup;

    public Image? Korrow => m_KorrowModel;

    public Image? Glow => m_Glow;

    public CanvasGroup? GlobalCG => m_GlobalCanvasGroup;

    public Image? Fader => m_Fader;

    protected override void Awake()
    {
        if (m_GlobalCanvasGroup is not null)
        {
            m_GlobalCanvasGroup.alpha = 0f;
        }
    }
}

/// <summary>
/// The overlays of a game above the board, made from the template "GameOverlays" by the game view: the
/// location strip, the jewel HUD, the map, the token upgrade, the hunter's banner, the end-of-game screen and
/// the settings button. Every one may be missing.
/// </summary>
public sealed class GameOverlays : Component
{
    public const string TEMPLATE = "GameOverlays";

    [SerializeField] LocationStatusView? m_LocationStatusView = null;
    [SerializeField] JewelHUDView? m_JewelHudView = null;
    [SerializeField] MapView? m_MapView = null;
    [SerializeField] TokenUpgradeView? m_TokenUpgradeView = null;
    [SerializeField] KorrowEnabledView? m_KorrowEnabledView = null;
    [SerializeField] EndGameView? m_EndGameView = null;
    [SerializeField] InGameSettingsView? m_GameSettingsView = null;

    public LocationStatusView? LocationStatusView => m_LocationStatusView;

    public JewelHUDView? JewelHudView => m_JewelHudView;

    public MapView? MapView => m_MapView;

    public TokenUpgradeView? TokenUpgradeView => m_TokenUpgradeView;

    public KorrowEnabledView? KorrowEnabledView => m_KorrowEnabledView;

    public EndGameView? EndGameView => m_EndGameView;

    public InGameSettingsView? InGameSettingsView => m_GameSettingsView;

    /// <summary>The overlays of a game's view; null without a game view or before it made them.</summary>
    public static GameOverlays? Of(GameContext? context) => (context?.GameView as GameView)?.Overlays;

    public static void RegisterComponents(Vesk.Engine.Templates.ComponentRegistry registry)
    {
        registry.Register<GameOverlays>();
        registry.Register<LocationView>();
        registry.Register<LocationMapView>();
        registry.Register<StageMapView>();
        registry.Register<MapView>();
        registry.Register<LocationStatusView>();
        registry.Register<TokenUpgradeView>();
        registry.Register<UpgradeJewelView>();
        registry.Register<JewelHUDView>();
        registry.Register<JewelHUDEntryView>();
        registry.Register<EndGameView>();
        registry.Register<InGameSettingsView>();
        registry.Register<KorrowEnabledView>();
    }

    /// <summary>Initialises every overlay; the map's failure for a stage without locations is logged and leaves the map out.</summary>
    public void Init(GameContext gameContext)
    {
        m_LocationStatusView?.Init(gameContext);
        m_JewelHudView?.Init(gameContext);
        m_TokenUpgradeView?.Init(gameContext);
        try
        {
            m_MapView?.Init(gameContext);
        }
        catch (InvalidOperationException e)
        {
            Vesk.Debugging.M.LogError("GameOverlays", e.Message);
            m_MapView = null;
        }

        m_EndGameView?.Init(gameContext);
        m_GameSettingsView?.Init(gameContext);
    }

    public void Cleanup(GameContext gameContext)
    {
        m_LocationStatusView?.Cleanup();
        m_MapView?.Cleanup(gameContext);
        m_TokenUpgradeView?.ClearUpgrades();
        m_JewelHudView?.Cleanup();
        m_EndGameView?.Cleanup();
    }
}
