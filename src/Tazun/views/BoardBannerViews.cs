using System.Globalization;
using System.Numerics;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Feedback;
using Tazun.Logic;
using Tazun.Resources;
using Tazun.Utils;
using Vesk.Debugging;
using Vesk.Engine;
using Vesk.Engine.Drawing;
using Vesk.Engine.Effects;
using Vesk.Engine.Rendering;
using Vesk.Engine.UI;

namespace Tazun.View;

/// <summary>Pictures and texts the board's overlay views show: a record's sprite, and names from other players made safe.</summary>
internal static class BoardViewText
{
    /// <summary>How long another player's name may be on a banner.</summary>
    public const int NAME_MAX_LENGTH = 24;

    /// <summary>A player's name as a banner shows it: escaped (no markup from another device can reach the label) and capped.</summary>
    public static string PlayerName(GamePlayer? player) => RichText.Escape(player?.PlayerName, NAME_MAX_LENGTH);

    /// <summary>The localised text of <paramref name="term"/> formatted with a player's safe name.</summary>
    public static string WithPlayerName(string term, GamePlayer? player)
    {
        string format = U.GetLocalization(term);
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, PlayerName(player));
        }
        catch (FormatException)
        {
            M.LogWarning("BoardViewText", "The text of " + term + " is not a format with one name");
            return format;
        }
    }

    /// <summary>The sprite of a record's picture in a variation ("Small"), through the bundles; null when there is none.</summary>
    public static Sprite? RecordSprite(TazunAsset? record, string tag, params string[] variations) =>
        record is null || ResourceManager.RenderAssets is null ? null : EncounterSprites.ForAsset(record, tag, variations);

    /// <summary>The sprite of the player's token record.</summary>
    public static Sprite? TokenSprite(GameContext gameContext, GamePlayer? player, params string[] variations) =>
        player?.TokenId is { } token ? RecordSprite(gameContext.DataStore.GetTokenById(token), GameView.TAG, variations) : null;
}

/// <summary>
/// The banner of the player whose turn begins: a closed flower rises, opens into four petals that fly apart,
/// the player's token pops in and a frame with the player's name widens around it. The turn presentation
/// animates it; <see cref="Init"/> closes it again at every turn.
/// </summary>
public sealed class TurnTransitionView : Component
{
    public const float GLOW_WIDTH = 880f;
    public const float FRAME_TOP_LEFT_WIDTH = 300f;
    public const float FRAME_TOP_RIGHT_WIDTH = 300f;
    public const float FRAME_BOT_WIDTH = 790f;

    [SerializeField] CanvasGroup? m_ViewGroup = null;
    [SerializeField] Image? m_PlayerToken = null;
    [SerializeField] RectTransform? m_PlayerTokenTr = null;
    [SerializeField] TextLabel? m_PlayerNameLbl = null;
    [SerializeField] Image? m_Glow = null;
    [SerializeField] CanvasGroup? m_FlowerGroup = null;
    [SerializeField] CanvasGroup? m_FlowerFull = null;
    [SerializeField] RectTransform? m_FlowerFullTr = null;
    [SerializeField] RectTransform? m_FlowerTop = null;
    [SerializeField] RectTransform? m_FlowerRight = null;
    [SerializeField] RectTransform? m_FlowerLeft = null;
    [SerializeField] RectTransform? m_FlowerBot = null;
    [SerializeField] CanvasGroup? m_FrameParent = null;
    [SerializeField] RectTransform? m_FrameTopLeft = null;
    [SerializeField] RectTransform? m_FrameTopRight = null;
    [SerializeField] RectTransform? m_FrameBot = null;

    bool m_FirstInit = true;
    Vector3 m_FlowerFullBasePos;
    Vector3 m_FlowerTopBasePos;
    Vector3 m_FlowerRightBasePos;
    Vector3 m_FlowerLeftBasePos;
    Vector3 m_FlowerBotBasePos;
    float m_TopLeftBaseWidth;
    float m_TopRightBaseWidth;
    float m_BotBaseWidth;
    float m_GlowBaseWidth;
    GameContext? m_GameContext;
    GamePlayer? m_Player;

    public CanvasGroup? ViewGroup => m_ViewGroup;

    public Image? PlayerToken => m_PlayerToken;

    public RectTransform? PlayerTokenTr => m_PlayerTokenTr;

    public TextLabel? PlayerNameLbl => m_PlayerNameLbl;

    public Image? Glow => m_Glow;

    public CanvasGroup? FlowerGroup => m_FlowerGroup;

    public CanvasGroup? FlowerFull => m_FlowerFull;

    public RectTransform? FlowerFullTr => m_FlowerFullTr;

    public RectTransform? FlowerTop => m_FlowerTop;

    public RectTransform? FlowerRight => m_FlowerRight;

    public RectTransform? FlowerLeft => m_FlowerLeft;

    public RectTransform? FlowerBot => m_FlowerBot;

    public CanvasGroup? FrameParent => m_FrameParent;

    public RectTransform? FrameTopLeft => m_FrameTopLeft;

    public RectTransform? FrameTopRight => m_FrameTopRight;

    public RectTransform? FrameBot => m_FrameBot;

    public Vector3 FlowerFullBasePos => m_FlowerFullBasePos;

    public float TopLeftBaseWidth => m_TopLeftBaseWidth;

    public float TopRightBaseWidth => m_TopRightBaseWidth;

    public float BotBaseWidth => m_BotBaseWidth;

    public float GlowBaseWidth => m_GlowBaseWidth;

    public GamePlayer? Player => m_Player;

    protected override void Awake()
    {
        if (m_ViewGroup is not null)
        {
            m_ViewGroup.alpha = 0f;
        }
    }

    /// <summary>Keeps the player, records the parts' base values on the first call, closes the banner and dresses it for the player.</summary>
    public void Init(GameContext gameContext, GamePlayer? player)
    {
        m_GameContext = gameContext;
        m_Player = player;
        if (m_FirstInit)
        {
            m_FirstInit = false;
            m_FlowerFullBasePos = m_FlowerFullTr?.localPosition ?? Vector3.Zero;
            m_FlowerTopBasePos = m_FlowerTop?.localPosition ?? Vector3.Zero;
            m_FlowerRightBasePos = m_FlowerRight?.localPosition ?? Vector3.Zero;
            m_FlowerLeftBasePos = m_FlowerLeft?.localPosition ?? Vector3.Zero;
            m_FlowerBotBasePos = m_FlowerBot?.localPosition ?? Vector3.Zero;
            m_TopLeftBaseWidth = m_FrameTopLeft?.sizeDelta.X ?? FRAME_TOP_LEFT_WIDTH;
            m_TopRightBaseWidth = m_FrameTopRight?.sizeDelta.X ?? FRAME_TOP_RIGHT_WIDTH;
            m_BotBaseWidth = m_FrameBot?.sizeDelta.X ?? FRAME_BOT_WIDTH;
            m_GlowBaseWidth = (m_Glow?.transform as RectTransform)?.sizeDelta.X ?? GLOW_WIDTH;
        }

        _ResetView();
        SetVisuals(gameContext, player, string.Empty);
    }

    /// <summary>The token picture (its "Small" variation) and the label: the override when it is not blank, else the player's turn.</summary>
    public void SetVisuals(GameContext gameContext, GamePlayer? player, string? labelOverride)
    {
        if (m_PlayerToken is not null)
        {
            m_PlayerToken.sprite = BoardViewText.TokenSprite(gameContext, player, "Small");
        }

        if (m_PlayerNameLbl is not null)
        {
            m_PlayerNameLbl.text = string.IsNullOrWhiteSpace(labelOverride)
                ? BoardViewText.WithPlayerName("General InGame/Text/PlayerTurn", player)
                : labelOverride;
        }
    }

    public void Cleanup()
    {
        m_GameContext = null;
        m_Player = null;
        _ResetView();
    }

    void _ResetView()
    {
        if (m_PlayerToken is not null)
        {
            m_PlayerToken.sprite = null;
        }

        if (m_PlayerNameLbl is not null)
        {
            m_PlayerNameLbl.text = string.Empty;
        }

        if (m_FlowerBot is not null && m_FlowerGroup is not null)
        {
            m_FlowerBot.SetParent(m_FlowerGroup.transform, false);
        }

        _Alpha(m_FlowerGroup, 0f);
        _Alpha(m_FlowerFull, 1f);
        _Alpha(m_FrameParent, 0f);
        _ColourAlpha(m_Glow, 0f);
        _ColourAlpha(m_PlayerNameLbl, 0f);
        if (m_FlowerFullTr is not null)
        {
            m_FlowerFullTr.localPosition = m_FlowerFullBasePos - new Vector3(0f, _ScreenHeight(), 0f);
        }

        if (m_PlayerTokenTr is not null)
        {
            m_PlayerTokenTr.localScale = Vector3.Zero;
        }

        _Place(m_FlowerTop, m_FlowerTopBasePos);
        _Place(m_FlowerRight, m_FlowerRightBasePos);
        _Place(m_FlowerLeft, m_FlowerLeftBasePos);
        _Place(m_FlowerBot, m_FlowerBotBasePos);
        _Size(m_Glow?.transform as RectTransform, GLOW_WIDTH, 320f);
        _Size(m_FrameTopLeft, FRAME_TOP_LEFT_WIDTH, 135f);
        _Size(m_FrameTopRight, FRAME_TOP_RIGHT_WIDTH, 135f);
        _Size(m_FrameBot, FRAME_BOT_WIDTH, 72f);
        _Alpha(m_ViewGroup, 1f);
    }

    // The screen's height in the units of the banner's canvas, so the closed flower starts below the screen at any size.
    float _ScreenHeight() => transform is RectTransform rect && rect.GetComponentInParent<Canvas>() is { } canvas && canvas.transform is RectTransform root
        ? Math.Max(root.rect.height, 1f)
        : 1080f;

    static void _Alpha(CanvasGroup? group, float alpha)
    {
        if (group is not null)
        {
            group.alpha = alpha;
        }
    }

    static void _ColourAlpha(UiDrawable? drawable, float alpha)
    {
        if (drawable is not null)
        {
            drawable.color = drawable.color.WithAlpha((byte)Math.Clamp(MathF.Round(alpha * 255f), 0f, 255f));
        }
    }

    static void _Place(Transform? part, Vector3 position)
    {
        if (part is not null)
        {
            part.localPosition = position;
        }
    }

    static void _Size(RectTransform? rect, float width, float height)
    {
        if (rect is not null)
        {
            rect.sizeDelta = new Vector2(width, height);
        }
    }
}

/// <summary>
/// The doubles presentation: a swirl spins behind the dice while the shared banner says the player plays
/// again; the dice shrink away and are put back when they report hidden. The view ticks its own feedback
/// controller, so the swirl's turning runs outside the board's queue until the presentation resets it.
/// </summary>
public sealed class PlayerHadDoubleView : Component
{
    const string HIDDEN_PARAMETER = "IsHidden";

    readonly System.Action m_OnDiceHidden;
    readonly FeedbackController m_InternalFeedbackPlayer = new();
    RectTransform? m_DiceTransform;
    RectTransform? m_Swirl;
    DiceRollManager? m_DiceRollManager;
    Transform? m_DiceParent;
    GameObject? m_RollManager;
    int m_EndDiceAnimationParameter;
    NotificationBannerView? m_Banner;
    GamePlayer? m_Player;
    bool m_Registered;

    public PlayerHadDoubleView()
    {
        m_OnDiceHidden = RestoreDiceInitialStatus;
    }

    public RectTransform? DiceTransform => m_DiceTransform;

    public RectTransform? Swirl => m_Swirl;

    public Transform? DiceParent => m_DiceParent;

    public FeedbackController InternalFeedbackController => m_InternalFeedbackPlayer;

    public GamePlayer? Player => m_Player;

    /// <summary>Takes the world canvas's double container and swirl (swirl at scale 0), the board's dice and the shared banner.</summary>
    public void Init(GameContext gameContext)
    {
        GameView? gameView = gameContext.GameView as GameView;
        m_DiceTransform = gameView?.WorldCanvas?.DoubleContainer;
        m_Swirl = gameView?.WorldCanvas?.Swirl;
        if (m_Swirl is not null)
        {
            m_Swirl.localScale = Vector3.Zero;
        }

        m_EndDiceAnimationParameter = Vesk.Engine.Animation.Animator.StringToHash(HIDDEN_PARAMETER);
        m_DiceRollManager = gameView?.BoardPhaseView?.DiceView?.RollManager;
        m_DiceParent = m_DiceRollManager?.transform;
        m_RollManager = m_DiceRollManager?.Controller?.gameObject;
        m_Banner = gameView?.NotificationBanner;
    }

    /// <summary>Keeps the player who rolled the double, puts the swirl at scale 0 and listens for the dice to hide.</summary>
    public void Init(GamePlayer? player)
    {
        m_Player = player;
        if (m_Swirl is not null)
        {
            m_Swirl.localScale = Vector3.Zero;
        }

        if (!m_Registered && m_DiceRollManager is { IsAlive: true } dice)
        {
            dice.RegisterDiceHidden(m_OnDiceHidden);
            m_Registered = true;
        }
    }

    public void DisableDiceEffects() => _SetTrails(false);

    public void RestoreDice()
    {
        _DiceAnimator()?.SetBool(m_EndDiceAnimationParameter, true);
        _SetTrails(true);
    }

    /// <summary>The shared banner's show step with "Double!" and the player who plays again.</summary>
    public IFeedback FEEDBACK_ShowBanner()
    {
        if (m_Banner is not { IsAlive: true } banner)
        {
            return new FeedbackQueue();
        }

        IFeedback show = banner.CreateShowFeedback(U.GetLocalization("General InGame/Text/Double"), NotificationBannerView.PositionState.MiddleBot,
            NotificationBannerView.FontColourState.BrownOut, NotificationBannerView.GlowColorState.Green, NotificationBannerView.BottomType.Clean);
        banner.FEEDBACK_END_EnableSecondLine(BoardViewText.WithPlayerName("General InGame/Text/PlayerPlaysAgain", m_Player));
        return show;
    }

    public IFeedback FEEDBACK_HideBanner() => m_Banner is { IsAlive: true } banner ? banner.CreateHideFeedback() : new FeedbackQueue();

    public void Cleanup()
    {
        m_Player = null;
        if (m_Registered && m_DiceRollManager is { IsAlive: true } dice)
        {
            dice.UnregisterDiceHidden(m_OnDiceHidden);
        }

        m_Registered = false;
        m_InternalFeedbackPlayer.ResetAsync();
    }

    protected override void Update()
    {
        if (!m_InternalFeedbackPlayer.HasStarted())
        {
            m_InternalFeedbackPlayer.Start();
        }

        m_InternalFeedbackPlayer.UpdateAll();
    }

    void RestoreDiceInitialStatus()
    {
        _DiceAnimator()?.SetBool(m_EndDiceAnimationParameter, false);
        if (m_DiceParent is { IsAlive: true } parent)
        {
            parent.localScale = Vector3.One;
        }
    }

    Vesk.Engine.Animation.Animator? _DiceAnimator() =>
        m_RollManager is { IsAlive: true } container ? container.GetComponent<Vesk.Engine.Animation.Animator>() : null;

    void _SetTrails(bool on)
    {
        if (m_RollManager is not { IsAlive: true } container)
        {
            return;
        }

        foreach (TrailRenderer trail in container.GetComponentsInChildren<TrailRenderer>(true))
        {
            trail.enabled = on;
        }
    }
}

/// <summary>The rule banner shown after a repeated turn: "Double! Roll again!" at the top of the screen.</summary>
public sealed class DoubleRulesView : Component
{
    NotificationBannerView? m_Banner;
    string m_TextToShow = string.Empty;

    public void Init(GameContext gameContext)
    {
        m_Banner = (gameContext.GameView as GameView)?.NotificationBanner;
        m_TextToShow = U.GetLocalization("General InGame/Text/DoublePlayAgain");
    }

    public IFeedback FEEDBACK_ShowRules() => m_Banner is { IsAlive: true } banner
        ? banner.CreateShowFeedback(m_TextToShow, NotificationBannerView.PositionState.Top, NotificationBannerView.FontColourState.BrownOut,
            NotificationBannerView.GlowColorState.Green, NotificationBannerView.BottomType.Clean)
        : new FeedbackQueue();

    public IFeedback FEEDBACK_HideRules() => m_Banner is { IsAlive: true } banner ? banner.CreateHideFeedback() : new FeedbackQueue();
}

/// <summary>The banner of a go-back riddle: "Go back!" with its second line.</summary>
public sealed class GoBackATurnView : Component
{
    NotificationBannerView? m_Banner;
    string m_TopLineText = string.Empty;
    string m_BotLineText = string.Empty;

    public void Init(GameContext gameContext)
    {
        m_Banner = (gameContext.GameView as GameView)?.NotificationBanner;
        m_TopLineText = U.GetLocalization("General InGame/Text/GoBack");
        m_BotLineText = U.GetLocalization("General InGame/Text/ReturnTile");
    }

    public IFeedback FEEDBACK_ShowBanner()
    {
        if (m_Banner is not { IsAlive: true } banner)
        {
            return new FeedbackQueue();
        }

        IFeedback show = banner.CreateShowFeedback(m_TopLineText, NotificationBannerView.PositionState.MiddleBot, NotificationBannerView.FontColourState.BrownOut,
            NotificationBannerView.GlowColorState.Red, NotificationBannerView.BottomType.Clean);
        banner.FEEDBACK_END_EnableSecondLine(m_BotLineText);
        return show;
    }

    public IFeedback FEEDBACK_HideBanner() => m_Banner is { IsAlive: true } banner ? banner.CreateHideFeedback() : new FeedbackQueue();
}

/// <summary>
/// The full-screen curse and blessing of a token: the screen darkens, the player's token grows in the middle
/// with the curse's mark over it (and for a blessing a glow and a spinning swirl behind it) and the banner
/// names the player. Between presentations every part is at scale zero and the darkener is transparent.
/// </summary>
public sealed class TokenCurseChangeView : Component
{
    [SerializeField] Image? m_TokenDisplay = null;
    [SerializeField] RectTransform? m_TokenRTransform = null;
    [SerializeField] RectTransform? m_TokenCurseFXTransform = null;
    [SerializeField] Image? m_BlessedSwirl = null;
    [SerializeField] RectTransform? m_BlessedGlowRTransform = null;
    [SerializeField] RectTransform? m_BlessedSwirlRTransform = null;
    [SerializeField] Image? m_ScreenDarkerIMG = null;

    readonly FeedbackController m_InternalFeedbackController = new();
    GameContext? m_GameContext;
    NotificationBannerView? m_Banner;
    string m_TitleCursedText = string.Empty;
    string m_MessageCursedText = string.Empty;
    string m_TitleBlessText = string.Empty;
    string m_MessageBlessText = string.Empty;

    public Image? TokenDisplay => m_TokenDisplay;

    public RectTransform? TokenRTransform => m_TokenRTransform;

    public RectTransform? TokenCurseFXTransform => m_TokenCurseFXTransform;

    public Image? BlessedSwirl => m_BlessedSwirl;

    public RectTransform? BlessedGlowRTransform => m_BlessedGlowRTransform;

    public RectTransform? BlessedSwirlRTransform => m_BlessedSwirlRTransform;

    public Image? ScreenDarkerImg => m_ScreenDarkerIMG;

    public FeedbackController InternalFeedbackController => m_InternalFeedbackController;

    public string TitleCursedText => m_TitleCursedText;

    /// <summary>Takes the banner and the texts, registers its own controller with the game's and resets.</summary>
    public void Init(GameContext gameContext)
    {
        m_GameContext = gameContext;
        m_Banner = (gameContext.GameView as GameView)?.NotificationBanner;
        m_MessageCursedText = U.GetLocalization("General InGame/Text/TokenMagic1");
        m_TitleBlessText = U.GetLocalization("General InGame/Text/CurseOff");
        m_MessageBlessText = U.GetLocalization("General InGame/Text/TokenMagic");
        gameContext.FeedbackController?.AddManagedFeedbackController(m_InternalFeedbackController);
        ResetView();
    }

    public void Cleanup(GameContext gameContext)
    {
        gameContext.FeedbackController?.RemoveManagedFeedbackController(m_InternalFeedbackController);
        m_InternalFeedbackController.ResetAsync();
        m_GameContext = null;
    }

    /// <summary>
    /// Every part at scale zero and the darkener transparent black. The swirl's endless spin is ended too: a
    /// blessing starts one each time, and nothing else would ever stop them.
    /// </summary>
    public void ResetView()
    {
        m_InternalFeedbackController.ResetAsync();
        _Zero(m_BlessedSwirlRTransform);
        _Zero(m_BlessedGlowRTransform);
        _Zero(m_TokenRTransform);
        _Zero(m_TokenCurseFXTransform);
        if (m_ScreenDarkerIMG is not null)
        {
            m_ScreenDarkerIMG.color = new Rgba(0, 0, 0, 0);
        }
    }

    /// <summary>Resets; the cursed title names the player (the local player's own when <paramref name="self"/>); the token picture is the player's.</summary>
    public void Setup(GameContext gameContext, GamePlayer? player, bool self)
    {
        ResetView();
        m_TitleCursedText = BoardViewText.WithPlayerName(self ? "General InGame/Text/TokenCursed" : "General InGame/Text/TokenCursed2", player);
        if (m_TokenDisplay is not null)
        {
            m_TokenDisplay.sprite = BoardViewText.TokenSprite(gameContext, player);
        }
    }

    /// <summary>The banner's show step: the curse with the token's lost magic, or the blessing; the second line is set at once.</summary>
    public IFeedback FEEDBACK_ShowBanner(bool isCursed)
    {
        if (m_Banner is not { IsAlive: true } banner)
        {
            return new FeedbackQueue();
        }

        IFeedback show = banner.CreateShowFeedback(isCursed ? m_TitleCursedText : m_TitleBlessText, NotificationBannerView.PositionState.MiddleBot,
            NotificationBannerView.FontColourState.BrownOut, isCursed ? NotificationBannerView.GlowColorState.Red : NotificationBannerView.GlowColorState.Green,
            NotificationBannerView.BottomType.Clean);
        banner.FEEDBACK_END_EnableSecondLine(isCursed ? m_MessageCursedText : m_MessageBlessText);
        return show;
    }

    public IFeedback FEEDBACK_HideBanner() => m_Banner is { IsAlive: true } banner ? banner.CreateHideFeedback() : new FeedbackQueue();

    static void _Zero(Transform? part)
    {
        if (part is not null)
        {
            part.localScale = Vector3.Zero;
        }
    }
}

/// <summary>
/// The inactivity warning: a panel saying a bot is about to take the seat, and the countdown's digit under it;
/// hidden until the countdown shows it. Without a digit picture the number is written on the digit's disc.
/// </summary>
public sealed class InactivityView : Component, Tazun.Feedback.IInactivityView
{
    public const string LABEL_KEY = "General InGame/Text/InactivityWarning";

    [SerializeField] CanvasGroup? m_ParentGroup = null;
    [SerializeField] TextLabel? m_TimeLeftLabel = null;
    [SerializeField] Image? m_NumberImg = null;
    [SerializeField] TextLabel? m_NumberLabel = null;

    Sprite? m_DiscSprite;
    GroupAlpha? m_Group;

    public CanvasGroup? ParentGroup => m_ParentGroup;

    public TextLabel? TimeLeftLabel => m_TimeLeftLabel;

    public Image? NumberImg => m_NumberImg;

    /// <summary>The number written on the disc when there is no picture of it.</summary>
    public TextLabel? NumberLabel => m_NumberLabel;

    Tazun.Feedback.IAlphaGroup? Tazun.Feedback.IInactivityView.ParentGroup => m_ParentGroup is null ? null : m_Group ??= new GroupAlpha(m_ParentGroup);

    Transform? Tazun.Feedback.IInactivityView.TimeLeftLabel => m_TimeLeftLabel?.transform;

    Vesk.Engine.Drawing.UiDrawable? Tazun.Feedback.IInactivityView.NumberImage => m_NumberImg;

    public void Init()
    {
        m_DiscSprite ??= m_NumberImg?.sprite;
        if (m_TimeLeftLabel is not null)
        {
            m_TimeLeftLabel.text = U.GetLocalization(LABEL_KEY);
        }

        _ResetView();
    }

    public void Cleanup() => _ResetView();

    /// <summary>The digit becomes the sprite "IconNumber" followed by the number, from the interface bundle; without it the disc shows the number.</summary>
    public void LoadNumber(int number)
    {
        if (m_NumberImg is null)
        {
            return;
        }

        string digits = number.ToString(CultureInfo.InvariantCulture);
        ImageData? picture = ResourceManager.LoadResource<ImageData>("IconNumber" + digits, "UI/Numbers/", "ui", GameView.TAG, true);
        string name = picture is null ? string.Empty : ResourceManager.NameOf(picture);
        Sprite? sprite = name.Length == 0 ? null : ResourceManager.RenderAssets?.FindSprite(name);
        m_NumberImg.sprite = sprite ?? m_DiscSprite;
        if (m_NumberLabel is not null)
        {
            m_NumberLabel.text = sprite is null ? digits : string.Empty;
        }
    }

    /// <summary>The warning hidden: its group transparent, the label and the digit at scale zero.</summary>
    public void _ResetView()
    {
        if (m_ParentGroup is not null)
        {
            m_ParentGroup.alpha = 0f;
        }

        if (m_TimeLeftLabel is not null)
        {
            m_TimeLeftLabel.transform.localScale = Vector3.Zero;
        }

        if (m_NumberImg is not null)
        {
            m_NumberImg.transform.localScale = Vector3.Zero;
        }
    }
}

/// <summary>The encounter's indicator that a move of the local human waits for the master's acknowledgement.</summary>
public interface IWaitForAckView
{
    void SetWaitForAckViewState(bool show);
}

/// <summary>
/// The board phase's overlay views, made from the template "BoardOverlays" by the board-phase view: the turn
/// banner, the doubles swirl and rule, the go-back banner, the curse and blessing, and the inactivity countdown. Every one may be missing.
/// </summary>
public sealed class BoardOverlays : Component
{
    public const string TEMPLATE = "BoardOverlays";

    [SerializeField] TurnTransitionView? m_TurnTransitionView = null;
    [SerializeField] PlayerHadDoubleView? m_PlayerHadDoubleView = null;
    [SerializeField] DoubleRulesView? m_DoubleRulesView = null;
    [SerializeField] GoBackATurnView? m_GoBackATurnView = null;
    [SerializeField] TokenCurseChangeView? m_TokenCurseChangeView = null;
    [SerializeField] InactivityView? m_InactivityView = null;

    public TurnTransitionView? TurnTransitionView => m_TurnTransitionView;

    public PlayerHadDoubleView? PlayerHadDoubleView => m_PlayerHadDoubleView;

    public DoubleRulesView? DoubleRulesView => m_DoubleRulesView;

    public GoBackATurnView? GoBackATurnView => m_GoBackATurnView;

    public TokenCurseChangeView? TokenCurseChangeView => m_TokenCurseChangeView;

    public InactivityView? InactivityView => m_InactivityView;

    /// <summary>Lets templates build the overlay views.</summary>
    public static void RegisterComponents(Vesk.Engine.Templates.ComponentRegistry registry)
    {
        registry.Register<BoardOverlays>();
        registry.Register<TurnTransitionView>();
        registry.Register<PlayerHadDoubleView>();
        registry.Register<DoubleRulesView>();
        registry.Register<GoBackATurnView>();
        registry.Register<TokenCurseChangeView>();
        registry.Register<InactivityView>();
    }

    public void Init(GameContext gameContext)
    {
        m_PlayerHadDoubleView?.Init(gameContext);
        m_DoubleRulesView?.Init(gameContext);
        m_GoBackATurnView?.Init(gameContext);
        m_TokenCurseChangeView?.Init(gameContext);
        m_InactivityView?.Init();
    }

    public void Cleanup(GameContext gameContext)
    {
        m_PlayerHadDoubleView?.Cleanup();
        m_TokenCurseChangeView?.Cleanup(gameContext);
        m_InactivityView?.Cleanup();
        m_TurnTransitionView?.Cleanup();
    }
}
