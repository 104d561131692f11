using System.Numerics;
using Tazun.App;
using Tazun.Data;
using Tazun.Logic;
using Tazun.Resources;
using Vesk.Debugging;
using Vesk.Engine;
using Vesk.Engine.Drawing;
using Vesk.Engine.Templates;

namespace Tazun.View;

/// <summary>
/// The root of every view of one game, made from the template "GameView" when a game is created or loaded:
/// what presentation reaches through <see cref="GameContext.GameView"/> to find the board phase's views, the
/// players' views, the prompts, the shared banner, the tutorial container and the camera director. The
/// scene's board half is adopted once the base scene is loaded; every optional view may be missing.
/// </summary>
public sealed partial class GameView : Component, IGameView, Tazun.Feedback.IInactivityViewHost
{
    public const string TEMPLATE = "GameView";
    public const string PLAYER_VIEW_TEMPLATE = "PlayerView";
    public const string VIEW_DIRECTORY = "View/";
    public const string VIEW_BUNDLE = "views";
    public const string TAG = "ingame";

    public enum ECursorType
    {
        Default = 0,
        HandOpen = 1,
        HandGrab = 2,
        HandPoint = 3,
    }

    [SerializeField] BoardPhaseView? m_BoardPhaseView = null;
    [SerializeField] NotificationView? m_NotificationView = null;
    [SerializeField] CallToActionView? m_CallToActionView = null;
    [SerializeField] WorldCanvas? m_WorldCanvas = null;

    /// <summary>Parent of the tutorial balloons that feedbacks create.</summary>
    [SerializeField] Transform? m_FTUEUIContainer = null;

    /// <summary>The one banner shared by board, encounter and end screens.</summary>
    [SerializeField] NotificationBannerView? m_NotificationBanner = null;

    /// <summary>Cursor pictures by <see cref="ECursorType"/>; nothing reads them (the pointer never changes).</summary>
    [SerializeField] string[] m_Cursors = [];

    PlayerView?[]? m_PlayerViews;
    CameraDirector? m_CameraDirector;
    GameOverlays? m_Overlays;
    ILobbyMenu? m_LobbyView;

    public BoardPhaseView? BoardPhaseView => m_BoardPhaseView;

    /// <summary>The inactivity warning the countdown shows: the board phase's, on the board and in encounters alike.</summary>
    Tazun.Feedback.IInactivityView? Tazun.Feedback.IInactivityViewHost.InactivityView => m_BoardPhaseView?.InactivityView;

    public NotificationView? NotificationView => m_NotificationView;

    public CallToActionView? CallToActionView => m_CallToActionView;

    public WorldCanvas? WorldCanvas => m_WorldCanvas;

    public Transform? FTUEUIContainer => m_FTUEUIContainer;

    public NotificationBannerView? NotificationBanner => m_NotificationBanner;

    public IReadOnlyList<string> Cursors => m_Cursors;

    public IReadOnlyList<PlayerView?>? PlayerViews => m_PlayerViews;

    public CameraDirector? CameraDirector => m_CameraDirector;

    public ILobbyMenu? LobbyView => m_LobbyView;

    /// <summary>The in-game settings button the board presentation scales in and out; may be missing.</summary>
    public InGameSettingsView? GameSettingsView => m_Overlays?.InGameSettingsView;

    /// <summary>The encounter's wait-for-acknowledgement indicator, set by the encounter view once it is adopted.</summary>
    public IWaitForAckView? WaitForAckView { get; set; }

    /// <summary>The overlays above the board (map, strip, jewels, hunter banner, end screen, settings button); null before <see cref="Init"/>.</summary>
    public GameOverlays? Overlays => m_Overlays;

    public EndGameView? EndGameView => m_Overlays?.EndGameView;

    public InGameSettingsView? InGameSettingsView => m_Overlays?.InGameSettingsView;

    public MapView? GetMapView() => m_Overlays?.MapView;

    /// <summary>Makes the game view of a game from its template; null (logged) when the template is missing.</summary>
    public static GameView? Create(GameContext gameContext)
    {
        GameView? view = ResourceManager.Instantiate<GameView>(TEMPLATE, VIEW_DIRECTORY, VIEW_BUNDLE, TAG);
        if (view is not null)
        {
            // Kept across scene loads and shown only once the game's scene is up (the game start shows it).
            GameObject.DontDestroyOnLoad(view.gameObject);
            view.gameObject.SetActive(false);
        }

        return view;
    }

    /// <summary>Builds the tree: camera director, world canvas, the board phase, the prompts, then one inactive player view per game player.</summary>
    public void Init(GameContext gameContext)
    {
        ArgumentNullException.ThrowIfNull(gameContext);
        transform.localPosition = Vector3.Zero;
        InitCameraDirector(gameContext);
        m_WorldCanvas?.Init(gameContext);
        m_BoardPhaseView?.Init(gameContext);
        m_EncounterPhaseView?.Init(gameContext);
        m_NotificationView?.Init();
        m_CallToActionView?.Init();
        m_Overlays ??= ResourceManager.Instantiate<GameOverlays>(GameOverlays.TEMPLATE, VIEW_DIRECTORY, VIEW_BUNDLE, TAG, transform);
        m_Overlays?.Init(gameContext);
        _CreatePlayerViews(gameContext);
    }

    /// <summary>Finds and initialises the scene's camera director once; a second call keeps the first.</summary>
    public void InitCameraDirector(GameContext gameContext)
    {
        if (m_CameraDirector is not null)
        {
            return;
        }

        m_CameraDirector = CameraDirector.FindGameDirector(gameObject.world);
        m_CameraDirector?.Init();
    }

    /// <summary>Adopts the scene's board-phase view at once: kept, and put under the game view at position zero, scale one.</summary>
    public void FEEDBACK_END_SetBoardPhaseView(BoardPhaseView? boardPhaseView)
    {
        m_BoardPhaseView = boardPhaseView;
        Adopt(boardPhaseView?.transform);
    }

    /// <summary>Puts an adopted scene view under the game view at local position zero and scale one.</summary>
    public void Adopt(Transform? view)
    {
        if (view is null)
        {
            return;
        }

        view.SetParent(transform, false);
        view.localPosition = Vector3.Zero;
        view.localScale = Vector3.One;
    }

    /// <summary>The first player view of that player; null when none matches or before the views exist.</summary>
    public PlayerView? GetPlayerView(string? playerId)
    {
        if (m_PlayerViews is null)
        {
            return null;
        }

        foreach (PlayerView? view in m_PlayerViews)
        {
            if (view is not null && string.Equals(view.PlayerId, playerId, StringComparison.Ordinal))
            {
                return view;
            }
        }

        return null;
    }

    /// <summary>The player view at a seat index of the game's player list; null before the views exist or for an index outside them.</summary>
    public PlayerView? GetPlayerView(int index)
    {
        // Indexes come from replicated actions too: one outside the seats is logged, never thrown.
        if (m_PlayerViews is null)
        {
            return null;
        }

        if (index < 0 || index >= m_PlayerViews.Length)
        {
            M.LogWarningF("GameView", "No player view at seat index {0}", index);
            return null;
        }

        return m_PlayerViews[index];
    }

    /// <summary>Asked for by the HUD and the encounter clean-up; the pointer keeps its shape.</summary>
    public void SetCursor(ECursorType cursorType)
    {
    }

    public void SetLobbyView(ILobbyMenu? lobbyView) => m_LobbyView = lobbyView;

    /// <summary>Tears the tree down: the board phase, the prompts, every player view, then the game view itself.</summary>
    public void Cleanup(GameContext context)
    {
        m_BoardPhaseView?.Cleanup(context);
        m_EncounterPhaseView?.Cleanup();
        m_NotificationView?.Cleanup();
        m_CallToActionView?.Cleanup();
        m_Overlays?.Cleanup(context);
        if (m_PlayerViews is not null)
        {
            foreach (PlayerView? view in m_PlayerViews)
            {
                if (view is not null && view.IsAlive)
                {
                    view.Cleanup();
                    GameObject.Destroy(view.gameObject);
                }
            }

            m_PlayerViews = null;
        }

        if (IsAlive)
        {
            GameObject.Destroy(gameObject);
        }
    }

    void _CreatePlayerViews(GameContext gameContext)
    {
        GamePlayer?[] players = gameContext.GameData.Players ?? [];
        m_PlayerViews = new PlayerView?[players.Length];
        Template? template = ResourceManager.LoadResource<Template>(PLAYER_VIEW_TEMPLATE, VIEW_DIRECTORY, VIEW_BUNDLE, TAG, true);
        if (template is null)
        {
            M.LogError("GameView", "No template " + VIEW_DIRECTORY + PLAYER_VIEW_TEMPLATE + ": the players have no views");
            return;
        }

        for (int i = 0; i < players.Length; i++)
        {
            if (players[i]?.PlayerId is not { } playerId)
            {
                continue;
            }

            PlayerView? view = _Build(template)?.GetComponent<PlayerView>();
            if (view is null)
            {
                continue;
            }

            view.gameObject.SetActive(false);
            view.transform.localPosition = Vector3.Zero;
            view.Init(gameContext, playerId);
            m_PlayerViews[i] = view;
        }
    }

    GameObject? _Build(Template template)
    {
        try
        {
            return template.Instantiate(transform);
        }
        catch (TemplateException e)
        {
            M.LogError("GameView", e.Message);
            return null;
        }
    }
}

/// <summary>A text prompt: a container shown with its label's text, hidden otherwise; a missing part is skipped.</summary>
public abstract class PromptView : Component
{
    [SerializeField] Transform? m_Container = null;

    public Transform? Container => m_Container;

    public abstract TextLabel? Label { get; }

    public void Init()
    {
        m_Container?.gameObject.SetActive(false);
        Label?.gameObject.SetActive(true);
    }

    public void Cleanup()
    {
    }

    protected void _Show(string text)
    {
        m_Container?.gameObject.SetActive(true);
        if (Label is { } label)
        {
            label.text = text ?? string.Empty;
        }
    }

    protected void _Hide() => m_Container?.gameObject.SetActive(false);
}

/// <summary>The notification at the top of the screen.</summary>
public sealed class NotificationView : PromptView
{
    [SerializeField] TextLabel? m_NotificationLabel = null;

    public override TextLabel? Label => m_NotificationLabel;

    public void ShowNotification(string text) => _Show(text);

    public void HideNotification() => _Hide();
}

/// <summary>The prompt that asks the player to act.</summary>
public sealed class CallToActionView : PromptView
{
    [SerializeField] TextLabel? m_CallToActionLabel = null;

    public override TextLabel? Label => m_CallToActionLabel;

    public void ShowCallToAction(string text) => _Show(text);

    public void HideCallToAction() => _Hide();
}

/// <summary>The scene's locator registry: one instance per process; a second one logs and stays unregistered.</summary>
public sealed class LocatorManager : Component
{
    static LocatorManager? s_Instance;

    public static LocatorManager? Instance => s_Instance is { IsAlive: true } ? s_Instance : null;

    protected override void Awake()
    {
        if (Instance is not null)
        {
            EngineLog.LogError("Too many instances of LocatorManager");
            return;
        }

        s_Instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_Instance, this))
        {
            s_Instance = null;
        }
    }
}

/// <summary>Paths of the locators in the game view tree.</summary>
internal static class LocatorViewHelper
{
    public const string GAMEVIEW_BOARDPHASEVIEW_BOARDLOCATOR = "GameView/BoardPhaseView/BoardLocator";
    public const string GAMEVIEW_BOARDPHASEVIEW_PLAYERBOARDLOCATORVIEW = "GameView/BoardPhaseView/PlayerBoardLocatorView";
    public const string GAMEVIEW_BOARDPHASEVIEW_PLAYERBOARDLOCATORVIEW_LOCATOR1 = GAMEVIEW_BOARDPHASEVIEW_PLAYERBOARDLOCATORVIEW + "/Locator1";
    public const string GAMEVIEW_BOARDPHASEVIEW_PLAYERBOARDLOCATORVIEW_LOCATOR2 = GAMEVIEW_BOARDPHASEVIEW_PLAYERBOARDLOCATORVIEW + "/Locator2";
    public const string GAMEVIEW_BOARDPHASEVIEW_PLAYERBOARDLOCATORVIEW_LOCATOR3 = GAMEVIEW_BOARDPHASEVIEW_PLAYERBOARDLOCATORVIEW + "/Locator3";
    public const string GAMEVIEW_BOARDPHASEVIEW_PLAYERBOARDLOCATORVIEW_LOCATOR4 = GAMEVIEW_BOARDPHASEVIEW_PLAYERBOARDLOCATORVIEW + "/Locator4";
    public const string GAMEVIEW_ENCOUNTERPHASEVIEW_PLAYERENCOUNTERLOCATORVIEW = "GameView/EncounterPhaseView/PlayerEncounterLocatorView";
    public const string GAMEVIEW_ENCOUNTERPHASEVIEW_PLAYERENCOUNTERLOCATORVIEW_LOCATOR1 = GAMEVIEW_ENCOUNTERPHASEVIEW_PLAYERENCOUNTERLOCATORVIEW + "/Locator1";
    public const string GAMEVIEW_ENCOUNTERPHASEVIEW_PLAYERENCOUNTERLOCATORVIEW_LOCATOR2 = GAMEVIEW_ENCOUNTERPHASEVIEW_PLAYERENCOUNTERLOCATORVIEW + "/Locator2";
    public const string GAMEVIEW_ENCOUNTERPHASEVIEW_PLAYERENCOUNTERLOCATORVIEW_LOCATOR3 = GAMEVIEW_ENCOUNTERPHASEVIEW_PLAYERENCOUNTERLOCATORVIEW + "/Locator3";
    public const string GAMEVIEW_ENCOUNTERPHASEVIEW_PLAYERENCOUNTERLOCATORVIEW_LOCATOR4 = GAMEVIEW_ENCOUNTERPHASEVIEW_PLAYERENCOUNTERLOCATORVIEW + "/Locator4";
}

/// <summary>A scene character that remembers where it started, to be sent back there.</summary>
public sealed class NPCView : Component
{
    Vector3 m_OriginalPosition;
    Quaternion m_OriginalRotation = Quaternion.Identity;
    Transform? m_OriginalParent;

    protected override void Start()
    {
        m_OriginalPosition = transform.position;
        m_OriginalRotation = transform.rotation;
        m_OriginalParent = transform.parent;
    }

    public void SendHome()
    {
        transform.SetParent(m_OriginalParent, true);
        transform.SetPositionAndRotation(m_OriginalPosition, m_OriginalRotation);
    }
}

/// <summary>A prop shown with one outfit of a cutscene character.</summary>
[Serializable]
internal sealed class OutfitProp
{
    public string m_OutfitName = string.Empty;
    public GameObject? m_Prop;

    public string OutfitName => m_OutfitName;

    public GameObject? PropObject => m_Prop;
}
