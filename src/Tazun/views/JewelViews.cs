using System.Numerics;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Feedback;
using Tazun.Logic;
using Tazun.UI;
using Tazun.Utils;
using Vesk.Engine;
using Vesk.Engine.Animation;
using Vesk.Engine.Drawing;
using Vesk.Engine.Tweening;
using Vesk.Engine.Rendering;
using Vesk.Engine.UI;
using Banner = Tazun.View.NotificationBannerView;

namespace Tazun.View;

/// <summary>Told the jewel a local player picked on the token upgrade.</summary>
public delegate void UpgradeJewelPickedDelegate(string jewelId);

/// <summary>
/// The token upgrade: the player's token under a swirl, one button per offered jewel, a call-to-action header
/// and a waiting-for-the-others note. A local player's pick (mouse, keys 1 and 2, or a pad) is reported once
/// through <see cref="UpgradeJewelPickedEvent"/>, which the human jewel state listens to.
/// </summary>
public sealed class TokenUpgradeView : Component, Tazun.Logic.Player.IJewelPickView
{
    public const string JEWEL_TEMPLATE = "UpgradeJewelView";
    public const string SELECTION_SOUND = "SFX_TokenUpgradeSelection";

    [SerializeField] Transform? m_UpgradeJewelViewsParent = null;
    [SerializeField] RectTransform? m_CallToActionRectTransform = null;
    [SerializeField] RectTransform? m_WaitingForPlayersTransform = null;
    [SerializeField] Image? m_TokenDisplay = null;
    [SerializeField] RectTransform? m_TokenRTransform = null;
    [SerializeField] RectTransform? m_SwirlRTransform = null;
    [SerializeField] Image? m_DarkGlow = null;

    /// <summary>How far apart the offered jewels stand, centred on their parent.</summary>
    [SerializeField] float m_JewelSpacing = 520f;

    readonly FeedbackController m_InternalFeedbackController = new();
    UpgradeJewelView[]? m_UpgradeJewelViews;
    Banner? m_Banner;
    GameContext? m_GameContext;
    int m_PickingSeat = -1;

    /// <summary>A local player's pick (an action of the jewel id, as the human jewel state subscribes it).</summary>
    public event System.Action<string>? UpgradeJewelPickedEvent;

    /// <summary>Plays a sound by id (the application's audio system); a test hears it instead.</summary>
    public System.Action<string>? StopSound { get; set; }

    public FeedbackController InternalFeedbackController => m_InternalFeedbackController;

    public RectTransform? CallToActionRectTransform => m_CallToActionRectTransform;

    public RectTransform? WaitingForPlayersTransform => m_WaitingForPlayersTransform;

    public RectTransform? TokenRTransform => m_TokenRTransform;

    public RectTransform? SwirlRTransform => m_SwirlRTransform;

    public Image? TokenDisplay => m_TokenDisplay;

    public Image? DarkGlow => m_DarkGlow;

    public IReadOnlyList<UpgradeJewelView>? UpgradeJewelViews => m_UpgradeJewelViews;

    public Banner? Banner => m_Banner;

    public void Init(GameContext gameContext)
    {
        m_GameContext = gameContext;
        m_Banner = (gameContext.GameView as GameView)?.NotificationBanner;
    }

    /// <summary>The token shown is the player's, at scale 0 to be animated in.</summary>
    public void Setup(GameContext gameContext, GamePlayer? player)
    {
        m_PickingSeat = gameContext.GameData.GetGamePlayerIndexForId(player?.PlayerId);
        if (m_TokenDisplay is not null)
        {
            m_TokenDisplay.sprite = OverlayUtil.TokenSprite(gameContext, player);
        }

        if (m_TokenRTransform is not null)
        {
            m_TokenRTransform.localScale = Vector3.Zero;
            m_TokenRTransform.gameObject.SetActive(true);
        }
    }

    /// <summary>One jewel button per id, in order, under the jewels' parent; nothing for no ids.</summary>
    public void CreateJewels(GameContext gameContext, string[]? upgradeIds)
    {
        if (upgradeIds is null)
        {
            return;
        }

        ClearUpgrades();
        var views = new List<UpgradeJewelView>(upgradeIds.Length);
        foreach (string id in upgradeIds)
        {
            if (OverlayUtil.Build<UpgradeJewelView>(JEWEL_TEMPLATE, m_UpgradeJewelViewsParent ?? transform) is { } view)
            {
                view.Init(gameContext, id, _OnJewelPickedCallback);
                if (view.transform is RectTransform rt)
                {
                    rt.anchoredPosition = new Vector2((views.Count - ((upgradeIds.Length - 1) * 0.5f)) * m_JewelSpacing, 0f);
                }

                views.Add(view);
            }
        }

        m_UpgradeJewelViews = [.. views];
    }

    /// <summary>Stops the selection sound, cleans up every jewel view and forgets them.</summary>
    public void ClearUpgrades()
    {
        (StopSound ?? _StopWithAudio)(SELECTION_SOUND);
        if (m_UpgradeJewelViews is null)
        {
            return;
        }

        foreach (UpgradeJewelView view in m_UpgradeJewelViews)
        {
            view.Cleanup();
        }

        m_UpgradeJewelViews = null;
    }

    public void ShowCallToAction(bool show) => ViewUtil.SetActive(m_CallToActionRectTransform, show);

    public void ShowWaitingForPlayerContainer(bool show) => ViewUtil.SetActive(m_WaitingForPlayersTransform, show);

    public IFeedback FEEDBACK_ShowBannerTokenHUD(bool show)
    {
        if (m_Banner is null)
        {
            return new FeedbackQueue();
        }

        if (!show)
        {
            return m_Banner.CreateHideFeedback();
        }

        IFeedback step = m_Banner.CreateShowFeedback(U.GetLocalization("General InGame/Text/TokenUpgrade1"), Banner.PositionState.MiddleBot, Banner.FontColourState.BrownOut, Banner.GlowColorState.Green, Banner.BottomType.Clean);
        m_Banner.FEEDBACK_END_EnableSecondLine(U.GetLocalization("General InGame/Text/TokenUpgrade2"));
        return step;
    }

    public IFeedback FEEDBACK_ShowBanner(bool show)
    {
        if (m_Banner is null)
        {
            return new FeedbackQueue();
        }

        return show
            ? m_Banner.CreateShowFeedback(U.GetLocalization("General InGame/Text/UpgradeAcquired"), Banner.PositionState.Top, Banner.FontColourState.BrownOut, Banner.GlowColorState.Green, Banner.BottomType.Clean)
            : m_Banner.CreateHideFeedback();
    }

    /// <summary>Ends every running parallel step of the view's own player (the token's swirl).</summary>
    public void FEEDBACK_ResetView() => m_InternalFeedbackController.ResetAsync();

    /// <summary>The jewel views other than the picked one, in order; null while there are none.</summary>
    public List<UpgradeJewelView>? GetNonPickedJewelViews(string? pickedUpgradeId) =>
        m_UpgradeJewelViews?.Where(v => !string.Equals(v.JewelUpgradeId, pickedUpgradeId, StringComparison.Ordinal)).ToList();

    public UpgradeJewelView? GetUpgradeJewelView(string? upgradeId) =>
        m_UpgradeJewelViews?.FirstOrDefault(v => ViewUtil.Live(v) && string.Equals(v.JewelUpgradeId, upgradeId, StringComparison.Ordinal));

    /// <summary>Picks the n-th offered jewel (keys 1 and 2, or a pad's choice): the same road as a click.</summary>
    public bool PickByIndex(int index)
    {
        if (m_UpgradeJewelViews is null || index < 0 || index >= m_UpgradeJewelViews.Length || !m_UpgradeJewelViews[index].CanPick)
        {
            return false;
        }

        m_UpgradeJewelViews[index].Press();
        return true;
    }

    protected override void Awake()
    {
        ShowCallToAction(false);
        ShowWaitingForPlayerContainer(false);
        ViewUtil.SetActive(m_TokenRTransform, false);
    }

    protected override void Update()
    {
        // The swirl turns in place: whatever moved it, it stays centred behind the token.
        if (m_SwirlRTransform is not null)
        {
            m_SwirlRTransform.localPosition = Vector3.Zero;
        }

        OverlayUtil.TickOwn(m_GameContext, m_InternalFeedbackController);

        // Keys 1 and 2 (or a pad's two face buttons) of the picking seat's player pick as a click does.
        if (m_UpgradeJewelViews is { Length: > 0 } && InputCheck.JewelPicked(m_PickingSeat) is >= 0 and int index)
        {
            PickByIndex(index);
        }
    }

    void _OnJewelPickedCallback(string jewelId)
    {
        if (m_UpgradeJewelViews is not null)
        {
            foreach (UpgradeJewelView view in m_UpgradeJewelViews)
            {
                view.DisablePointerInput();
            }
        }

        UpgradeJewelPickedEvent?.Invoke(jewelId);
    }

    void _StopWithAudio(string sound) => m_GameContext?.Services.Audio?.Stop(sound);
}

/// <summary>One offered jewel: a button with the jewel's picture, name and effect; hovered it grows and lights up.</summary>
public sealed class UpgradeJewelView : Component
{
    public const float HOVER_TWEEN_DURATION = 0.1f;
    public const float HOVER_SCALE = 1.1f;

    [SerializeField] TazunButton? m_UpgradeButton = null;
    [SerializeField] RectTransform? m_ButtonRTrasform = null;
    [SerializeField] TextLabel? m_UpgradeButtonTitle = null;
    [SerializeField] TextLabel? m_UpgradeJewelDescriptionLabel = null;
    [SerializeField] Image? m_UpgradeJewelImage = null;
    [SerializeField] Image? m_UpgradeJewelHighlightImage = null;
    [SerializeField] Image? m_SwirlImage = null;
    [SerializeField] Image? m_GlowImage = null;
    [SerializeField] RectTransform? m_JewelDisplayRTransform = null;
    [SerializeField] EEase m_EntryEase = EEase.OutBack;

    readonly FeedbackController m_InternalFeedbackController = new();
    readonly System.Action m_OnPressed;
    readonly System.Action m_OnHover;
    readonly System.Action m_OnExit;
    string? m_JewelUpgradeId;
    UpgradeJewelPickedDelegate? m_OnJewelPressedCallback;
    IFeedback? m_InternalButtonFeedback;
    GameContext? m_GameContext;
    bool m_PointerInput;

    public UpgradeJewelView()
    {
        m_OnPressed = Press;
        m_OnHover = _OnHover;
        m_OnExit = _OnExit;
    }

    public string? JewelUpgradeId => m_JewelUpgradeId;

    public TazunButton? UpgradeButton => m_UpgradeButton;

    public RectTransform? ButtonRTransform => m_ButtonRTrasform;

    public Image? JewelImage => m_UpgradeJewelImage;

    public Image? JewelImageHighlight => m_UpgradeJewelHighlightImage;

    public Image? SwirlImage => m_SwirlImage;

    public Image? GlowImage => m_GlowImage;

    public RectTransform? JewelDisplayRTransform => m_JewelDisplayRTransform;

    public EEase EntryEase => m_EntryEase;

    public FeedbackController InternalFeedbackController => m_InternalFeedbackController;

    /// <summary>True while hovering still moves the jewel (until a pick takes the pointer away).</summary>
    public bool PointerInput => m_PointerInput;

    /// <summary>True while a press still picks.</summary>
    public bool CanPick => m_OnJewelPressedCallback is not null && ViewUtil.Live(this);

    public void Init(GameContext gameContext, string upgradeId, UpgradeJewelPickedDelegate callback)
    {
        m_GameContext = gameContext;
        m_JewelUpgradeId = upgradeId;
        m_OnJewelPressedCallback = callback;
        Jewel? jewel = gameContext.DataStore.GetMetadata<Jewel>(ETazunDataType.Jewel, upgradeId);
        OverlayUtil.SetJewelTexts(jewel, m_UpgradeButtonTitle, m_UpgradeJewelDescriptionLabel);

        if (m_UpgradeJewelImage is not null)
        {
            m_UpgradeJewelImage.sprite = OverlayUtil.RecordSprite(jewel);
            m_UpgradeJewelImage.enabled = true;
        }

        if (m_UpgradeJewelHighlightImage is not null)
        {
            m_UpgradeJewelHighlightImage.sprite = OverlayUtil.RecordSprite(jewel, "Highlight");
            m_UpgradeJewelHighlightImage.enabled = false;
        }

        if (m_SwirlImage is not null)
        {
            m_SwirlImage.enabled = false;
        }

        if (m_UpgradeButton is not null)
        {
            m_UpgradeButton.Interactable = true;
            m_UpgradeButton.OnClick.RemoveAllListeners();
            m_UpgradeButton.OnClick.AddListener(m_OnPressed);
            m_UpgradeButton.OnHover.AddListener(m_OnHover);
            m_UpgradeButton.OnPointerExit.AddListener(m_OnExit);
        }

        m_PointerInput = true;
        if (m_ButtonRTrasform is not null)
        {
            m_ButtonRTrasform.localScale = Vector3.Zero;
        }

        if (m_JewelDisplayRTransform is not null)
        {
            m_JewelDisplayRTransform.localScale = Vector3.Zero;
        }
    }

    /// <summary>The press handler: tells the token-upgrade view this jewel was picked.</summary>
    public void Press()
    {
        if (m_JewelUpgradeId is not null)
        {
            m_OnJewelPressedCallback?.Invoke(m_JewelUpgradeId);
        }
    }

    /// <summary>Ends a running hover at once; the glow and the jewel grow to 1.1 and the highlight lights. Also shows another player's hover.</summary>
    public IFeedback FEEDBACK_HoveredButtonOn()
    {
        m_InternalButtonFeedback?.OnEnd();
        var list = new FeedbackList();
        list.Add(_ScaleTo(m_GlowImage, HOVER_SCALE));
        list.Add(_ScaleTo(m_UpgradeJewelImage, HOVER_SCALE));
        if (m_UpgradeJewelHighlightImage is not null)
        {
            m_UpgradeJewelHighlightImage.enabled = true;
        }

        m_InternalButtonFeedback = list;
        return list;
    }

    /// <summary>Ends a running hover; both images back to scale 1 and the highlight off.</summary>
    public IFeedback FEEDBACK_HoveredButtonOff()
    {
        m_InternalButtonFeedback?.OnEnd();
        if (m_UpgradeJewelImage is not null)
        {
            TweenEngine.Default.CancelAll(m_UpgradeJewelImage.transform);
        }

        var list = new FeedbackList();
        list.Add(_ScaleTo(m_GlowImage, 1f));
        list.Add(_ScaleTo(m_UpgradeJewelImage, 1f));
        if (m_UpgradeJewelHighlightImage is not null)
        {
            m_UpgradeJewelHighlightImage.enabled = false;
        }

        m_InternalButtonFeedback = list;
        return list;
    }

    public void FEEDBACK_BeginSwirl(GameContext gameContext) =>
        m_InternalFeedbackController.AppendAsync(new FeedbackSwirlJewelChoiceSwirl(gameContext, m_JewelUpgradeId));

    /// <summary>Hovering and leaving no longer animate the jewel; a press still reaches the button.</summary>
    public void DisablePointerInput()
    {
        m_PointerInput = false;
        if (m_UpgradeButton is not null)
        {
            m_UpgradeButton.OnHover.RemoveListener(m_OnHover);
            m_UpgradeButton.OnPointerExit.RemoveListener(m_OnExit);
        }

        m_OnJewelPressedCallback = null;
    }

    public void Cleanup()
    {
        DisablePointerInput();
        m_InternalFeedbackController.ForceSkip();
        m_InternalFeedbackController.ResetAsync();
        if (ViewUtil.Live(this))
        {
            EngineObject.Destroy(gameObject);
        }
    }

    protected override void Update() => OverlayUtil.TickOwn(m_GameContext, m_InternalFeedbackController);

    void _OnHover()
    {
        if (m_PointerInput)
        {
            m_InternalFeedbackController.AppendAsync(FEEDBACK_HoveredButtonOn());
        }
    }

    void _OnExit()
    {
        if (m_PointerInput)
        {
            m_InternalFeedbackController.AppendAsync(FEEDBACK_HoveredButtonOff());
        }
    }

    static IFeedback _ScaleTo(Image? image, float scale)
    {
        if (image is null)
        {
            return new FeedbackQueue();
        }

        Transform t = image.transform;
        return new FeedbackTween(() => TweenEngine.Default.ScaleLocal(t, new Vector3(scale, scale, 1f), HOVER_TWEEN_DURATION).SetTarget(t, () => ViewUtil.Live(image)));
    }
}

/// <summary>The jewels a player owns, listed one entry per jewel; kept across turns.</summary>
public sealed class JewelHUDView : Component
{
    public const string ENTRY_TEMPLATE = "JewelHUDEntryView";

    [SerializeField] Transform? m_ContainerParent = null;

    readonly List<JewelHUDEntryView> m_JewelHudEntryViews = [];
    bool m_Displaying;

    public GameContext? m_GameContext;

    public IReadOnlyList<JewelHUDEntryView> CurrentJewels => m_JewelHudEntryViews;

    public bool Displaying => m_Displaying;

    public Transform? ContainerParent => m_ContainerParent;

    public void Init(GameContext gameContext) => m_GameContext = gameContext;

    /// <summary>A new entry for the jewel under the container, reset (transparent, off to the left); null without its template.</summary>
    public JewelHUDEntryView? AddJewelEntry(string jewelId)
    {
        JewelHUDEntryView? entry = OverlayUtil.Build<JewelHUDEntryView>(ENTRY_TEMPLATE, m_ContainerParent ?? transform);
        if (entry is null)
        {
            return null;
        }

        entry.transform.localPosition = Vector3.Zero;
        if (m_GameContext is not null)
        {
            entry.InitEntry(m_GameContext, jewelId);
        }

        m_JewelHudEntryViews.Add(entry);
        entry.ResetEntry();
        return entry;
    }

    public void Show(bool show)
    {
        if (m_ContainerParent is not null)
        {
            m_ContainerParent.gameObject.SetActive(show);
            m_Displaying = show;
        }
    }

    public void Cleanup()
    {
        foreach (JewelHUDEntryView entry in m_JewelHudEntryViews)
        {
            entry.Cleanup();
        }

        m_JewelHudEntryViews.Clear();
    }
}

/// <summary>One owned jewel in the HUD: icon, name and effect, with a shine when it is new.</summary>
public sealed class JewelHUDEntryView : Component
{
    public const float HIDDEN_X = -1000f;

    [SerializeField] TextLabel? m_JewelTitle = null;
    [SerializeField] TextLabel? m_JewelDescription = null;
    [SerializeField] Image? m_JewelIcon = null;
    [SerializeField] RectTransform? m_ContainerRTransform = null;
    [SerializeField] Animator? m_ShineAnimator = null;
    [SerializeField] Image? m_Glow = null;
    [SerializeField] Image? m_Shine = null;
    [SerializeField] CanvasGroup? m_GlobalCG = null;

    /// <summary>How long a new jewel shines when no shine animator ends it.</summary>
    [SerializeField] float m_ShineSeconds = 1.2f;

    int m_AnimatorIsShiningParameter;
    string? m_JewelId;
    float m_ShineLeft;
    OnJewelFinishShine? m_ShineHook;

    /// <summary>The shine animator's state whose end ends the shine.</summary>
    public const string SHINE_STATE = "Shine";

    public RectTransform? JewelIcon => m_JewelIcon?.rectTransform;

    public RectTransform? ContainerRTransform => m_ContainerRTransform;

    public CanvasGroup? GlobalCG => m_GlobalCG;

    public Image? Shine => m_Shine;

    public Image? Glow => m_Glow;

    public string? JewelId => m_JewelId;

    public bool IsShining { get; private set; }

    public Animator? ShineAnimator => m_ShineAnimator;

    public void InitEntry(GameContext gameContext, string jewelId)
    {
        m_JewelId = jewelId;
        Jewel? jewel = gameContext.DataStore.GetMetadata<Jewel>(ETazunDataType.Jewel, jewelId);
        OverlayUtil.SetJewelTexts(jewel, m_JewelTitle, m_JewelDescription);

        m_AnimatorIsShiningParameter = Animator.StringToHash("IsShining");

        // The shine animator's own end of the shine state ends the shine.
        if (m_ShineAnimator is not null && m_ShineHook is null)
        {
            m_ShineHook = new OnJewelFinishShine();
            m_ShineHook.m_ShineFinished += FEEDBACK_JewelNotShining;
            m_ShineAnimator.AddStateHook(SHINE_STATE, m_ShineHook);
        }

        if (m_JewelIcon is not null)
        {
            m_JewelIcon.sprite = OverlayUtil.RecordSprite(jewel, "Small");
        }
    }

    public void FEEDBACK_JewelShining()
    {
        OverlayUtil.SetAlpha(m_Shine, 1f);
        IsShining = true;
        m_ShineLeft = m_ShineSeconds;
        m_ShineAnimator?.SetBool(m_AnimatorIsShiningParameter, true);
    }

    /// <summary>The shine is over: glow and shine transparent.</summary>
    public void FEEDBACK_JewelNotShining()
    {
        OverlayUtil.SetAlpha(m_Glow, 0f);
        OverlayUtil.SetAlpha(m_Shine, 0f);
        IsShining = false;
        m_ShineAnimator?.SetBool(m_AnimatorIsShiningParameter, false);
    }

    /// <summary>Glow and shine transparent, the entry transparent and off to the left, ready to slide in.</summary>
    public void ResetEntry()
    {
        OverlayUtil.SetAlpha(m_Glow, 0f);
        OverlayUtil.SetAlpha(m_Shine, 0f);
        if (m_GlobalCG is not null)
        {
            m_GlobalCG.alpha = 0f;
        }

        if (m_ContainerRTransform is not null)
        {
            m_ContainerRTransform.anchoredPosition = new Vector2(HIDDEN_X, m_ContainerRTransform.anchoredPosition.Y);
        }
    }

    public void Cleanup()
    {
        if (ViewUtil.Live(this))
        {
            EngineObject.Destroy(gameObject);
        }
    }

    protected override void Awake()
    {
        if (m_GlobalCG is not null)
        {
            m_GlobalCG.alpha = 0f;
        }
    }

    protected override void Update()
    {
        // Without an animator whose shine state ends the shine, it fades by itself.
        if (!IsShining || m_ShineAnimator is not null)
        {
            return;
        }

        m_ShineLeft -= gameObject.world.Time.deltaTime;
        OverlayUtil.SetAlpha(m_Shine, Math.Clamp(m_ShineLeft / m_ShineSeconds, 0f, 1f));
        if (m_ShineLeft <= 0f)
        {
            FEEDBACK_JewelNotShining();
        }
    }
}

/// <summary>What the overlays read of the input layer: a submit by anyone, a jewel pick by a seat's player.</summary>
internal static class InputCheck
{
    static readonly Vesk.Input.InputAction s_Submit = new("UISubmit", -1, Vesk.Input.ActionEventType.ButtonJustPressed);
    static readonly Vesk.Input.InputAction s_Pick1 = new("BoardJewelPick1", -1, Vesk.Input.ActionEventType.ButtonJustPressed);
    static readonly Vesk.Input.InputAction s_Pick2 = new("BoardJewelPick2", -1, Vesk.Input.ActionEventType.ButtonJustPressed);

    /// <summary>True when some input player pressed submit in this frame.</summary>
    public static bool AnySubmit()
    {
        if (Vesk.Input.InputManager.Instance is not { } input)
        {
            return false;
        }

        foreach (Vesk.Input.InputPlayer? p in input.InputPlayers)
        {
            if (p is not null && p.CheckAction(s_Submit))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The jewel (0 or 1) the seat's input player picked with a key or a pad button in this frame; -1 for none.</summary>
    public static int JewelPicked(int seatIndex)
    {
        if (seatIndex < 0 || Vesk.Input.InputManager.Instance?.GetInputPlayerForSeat(seatIndex) is not { } p)
        {
            return -1;
        }

        return p.CheckAction(s_Pick1) ? 0 : p.CheckAction(s_Pick2) ? 1 : -1;
    }
}
