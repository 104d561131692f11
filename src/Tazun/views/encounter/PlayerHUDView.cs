/*
 * Turns pointer input on the held item and presses on the HUD buttons into events, and shows the
 * item, its match state and the discard fade. ItemViewInputHandler reports state, drag, drop and
 * click to private handlers, which update the picture and then raise the public events for the
 * encounter state to act on. In the other direction, presentation steps call the FEEDBACK_
 * setters. The item picture is borrowed from the encounter's phase view, so every path that
 * removes it goes through _ReturnItemView. Init and Cleanup form a pair, and the game context
 * stored between them is needed to reach the pool.
 */
using System.Numerics;
using Tazun.DataStore;
using Tazun.Logic;
using Vesk.Debugging;
using Vesk.Engine;
using Vesk.Engine.Physics;
using Vesk.Engine.Platform;
using Vesk.Engine.Rendering;
using Vesk.Engine.UI;

namespace Tazun.View;

/// <summary>
/// The local human's encounter panel at the bottom of the screen: the held item, which the player presses,
/// drags and releases onto a target, the token, team-up and clear-vines buttons, the curse-level fill, the
/// item-load ring and the arrows that mark a matching item. Pointer input becomes seven events for the
/// human encounter state; the presentation steps change what it shows through its FEEDBACK_ setters.
/// </summary>
public sealed class PlayerHUDView : Component, IEncounterLocalHUD
{
    public const string CHANNEL = "PlayerHUDView";

    /// <summary>
    /// Darkens the item by 15 percent while it is pressed or dragged.
    /// </summary>
    static readonly Rgba s_PressedTint = Rgba.FromFloats(0.85f, 0.85f, 0.85f, 1f);

    public Transform? m_ContainerTransform;
    public Transform? m_ItemViewParent;
    public Transform? m_ItemViewContainer;
    public Transform? m_HUDLocator;
    public Transform? m_ShieldLocator;
    public float m_ShieldViewOffset = 0.08f;
    public CanvasGroup? m_CanvasGroup;
    public Image? m_ItemViewBg;
    public Sprite? m_ItemViewBgActiveSprite;
    public Sprite? m_ItemViewBgInactiveSprite;
    public Sprite? m_ItemViewBgTokenSprite;
    public Sprite? m_ItemViewBgTazunSprite;
    public Image? m_ItemViewHightlight;
    public ItemViewInputHandler? m_ItemViewInputHandler;
    public ItemUseIndicator? m_MatchIndicator;
    public ItemUseIndicator? m_DiscardIndicator;
    public TokenPowerHUDView? m_TokenPowerButton;
    public TeamUpPowerHUDView? m_TeamUpPowerButton;
    public ClearVinesHUDView? m_ClearVinesHUDView;

    /// <summary>The line above the hand that says why a drop was refused.</summary>
    public ItemRefusalView? m_RefusalView;
    public Button? m_RedrawItemButton;
    public Image? m_DiscardTarget;
    public Image? m_ItemLoadImage;
    public SoftRingMask? m_ItemLoadMask;
    public Image? m_TazunThreatLevelFillImage;
    public UIItemViewTarget? m_TokenItemTargetView;
    public BoxCollider2D? m_TokenHudCollider;
    public Vector2 m_TokenHudColliderOffset;
    /// <summary>
    /// Becomes the collider's size as it stands when _EnsureTokenCollider has to create one.
    /// </summary>
    public Vector2 m_TokenHudColliderRadius = new(150f, 150f);

    /// <summary>The held item's picture is fitted into a square this many canvas units wide.</summary>
    public float m_ItemPictureSize = 112f;
    public GameObject? m_ControllerInputDebugView;
    public Transform? m_FTUETarget;

    /// <summary>The discard prompt's caption, which names the right click too while the panel takes the pointer.</summary>
    public Vesk.Engine.Drawing.TextLabel? m_DiscardPromptCaption;

    GameContext? m_GameContext;
    string? m_PlayerId;
    /// <summary>
    /// The view on loan from the pool, or null. It may have been destroyed meanwhile, so read it
    /// through CurrentItemView, which gives null for a dead view.
    /// </summary>
    ItemView? m_CurrentItemView;
    EMatchType m_CurrentMatchState = EMatchType.NoMatch;
    /// <summary>
    /// Set by presentation steps and read from outside through IsLoadingItem; nothing in this class
    /// acts on it.
    /// </summary>
    bool m_IsLoadingItem;
    /// <summary>
    /// Stored for outside readers like the loading flag, but FEEDBACK_END_ResetView leaves it as it
    /// is.
    /// </summary>
    bool m_CanRedraw = true;
    /// <summary>
    /// True from the first drag report until the drop. The match arrows are hidden during that
    /// time.
    /// </summary>
    bool m_Drag;
    /// <summary>
    /// True just while a drop is being handled, so the arrows may show even if m_Drag is raised
    /// again inside that window.
    /// </summary>
    bool m_Drop;
    bool m_HoveringDiscard;
    /// <summary>
    /// Linear progress of the discard fade, from 0 (clear) to 1 (red). Update smooths it when it
    /// computes the colour.
    /// </summary>
    float m_HoverProgress;
    bool m_Subscribed;
    /// <summary>
    /// Both captions are taken from the label on the first SetPointerInput call and reused
    /// afterwards.
    /// </summary>
    string? m_PointerDiscardCaption;
    string? m_PadDiscardCaption;

    /// <summary>
    /// The handlers are created once and kept, so Init and Cleanup add and remove the same ones.
    /// </summary>
    System.Action<ItemViewInputHandler.EItemViewInputState>? m_OnState;
    System.Action<PointerEventData?, IItemViewTarget?>? m_OnDragged;
    System.Action<PointerEventData?, IItemViewTarget?>? m_OnDropped;
    System.Action<PointerEventData>? m_OnClicked;

    public event System.Action? DrawItemEvent;

    public event System.Action<IItemViewTarget?>? UseItemEvent;

    public event System.Action? ActivateTeamUpEvent;

    public event System.Action? ActivateTokenEvent;

    public event System.Action? ClearVinesEvent;

    public event System.Action? ItemClickedEvent;

    public event System.Action<IItemViewTarget?>? DragOverTargetEvent;

    public TokenPowerHUDView? TokenPowerHUDView => m_TokenPowerButton;

    public TeamUpPowerHUDView? TeamUpPowerHUDView => m_TeamUpPowerButton;

    public ClearVinesHUDView? ClearVinesHUDView => m_ClearVinesHUDView;

    public IMagicFillableView? TokenPowerButton => m_TokenPowerButton;

    public Transform? HUDLocator => m_HUDLocator;

    public Transform? ShieldLocator => m_ShieldLocator;

    public float ShieldViewOffset => m_ShieldViewOffset;

    public GameObject? ControllerInputDebugView => m_ControllerInputDebugView;

    public bool IsLoadingItem => m_IsLoadingItem;

    public bool CanRedraw => m_CanRedraw;

    public Image? DiscardTarget => m_DiscardTarget;

    public Transform? ItemViewContainer => m_ItemViewContainer;

    /// <summary>
    /// Hides a destroyed view from callers, which then behave as if the hand were empty.
    /// </summary>
    public ItemView? CurrentItemView => m_CurrentItemView is { } view && ViewUtil.Live(view) ? view : null;

    public Image? CurrentItemImage => CurrentItemView?.ItemImage;

    /// <summary>The held item's type; Token for a token picture; Count without an item.</summary>
    public Item.EItemType ItemType => CurrentItemView?.ItemType ?? Item.EItemType.Count;

    public EMatchType CurrentMatchState => m_CurrentMatchState;

    public string? PlayerId => m_PlayerId;

    public bool IsDragging => m_Drag;

    public bool HoveringDiscard => m_HoveringDiscard;

    public float DiscardHoverProgress => m_HoverProgress;

    public bool IsShown => m_ContainerTransform is { } c && ViewUtil.Live(c) && c.gameObject.activeSelf;

    public void Init(GameContext gameContext)
    {
        m_GameContext = gameContext;
        FEEDBACK_SetActive(false);
        ViewUtil.SetActive(m_DiscardTarget, false);
        // The aiming check starts hidden; a developer shows it. It is a child of the panel and goes with it.
        if (m_ControllerInputDebugView is { } debug && EngineObject.IsAliveObject(debug))
        {
            debug.SetActive(false);
        }

        if (m_ItemViewInputHandler is { } input)
        {
            input.Init(gameContext);
            // A second Init without a Cleanup between must not subscribe again, or one drop would
            // raise UseItemEvent twice.
            if (!m_Subscribed)
            {
                m_OnState ??= _OnItemViewInputStateChanged;
                m_OnDragged ??= _OnItemDragged;
                m_OnDropped ??= _OnItemDropped;
                m_OnClicked ??= _OnItemClicked;
                input.OnItemViewStateChangedEvent += m_OnState;
                input.OnItemDraggedEvent += m_OnDragged;
                input.OnItemDroppedEvent += m_OnDropped;
                input.OnItemClickedEvent += m_OnClicked;
                m_Subscribed = true;
            }
        }

        // The lambda reads the event when the button is pressed, so subscribers that join after
        // Init are reached too. The other two buttons work the same way.
        m_TokenPowerButton?.Init(() => ActivateTokenEvent?.Invoke());
        m_TeamUpPowerButton?.Init(() => ActivateTeamUpEvent?.Invoke());
        ViewUtil.SetActive(m_RedrawItemButton, false);
        m_ClearVinesHUDView?.Init(gameContext, () => ClearVinesEvent?.Invoke());
        if (m_DiscardTarget is { } discard)
        {
            // Update writes this colour just while the fade is moving, so the resting colour has
            // to be set here.
            discard.color = ItemUseIndicator.CLEAR_COLOR;
        }

        m_MatchIndicator?.Init();
        m_DiscardIndicator?.Init();
        FEEDBACK_SetItemLoadVisible(false);
        FEEDBACK_SetItemLoadRotation(0f);
        FEEDBACK_SetCurrentItemDisabledState(false);
        // Runs after the indicators' Init because it also sets their visibility.
        _SetMatch(EMatchType.NoMatch);
        FEEDBACK_SetTazunLevelFill(0f);
        _EnsureTokenCollider();

        // The HUD's presentation steps come with the HUD.
        if (GetComponentInParent<EncounterPhaseView>() is { } phase)
        {
            // The step source is handed to the phase view found among the parents. A panel that is
            // not under one skips this.
            phase.HudSteps = Tazun.Feedback.EncounterHudStepSource.Instance;
        }
    }

    public void Cleanup()
    {
        m_TokenPowerButton?.Cleanup();
        m_TeamUpPowerButton?.Cleanup();
        m_MatchIndicator?.Cleanup();
        m_DiscardIndicator?.Cleanup();
        m_ClearVinesHUDView?.Cleanup();
        // Must come before m_GameContext is cleared below, because the pool is found through it.
        // Otherwise the view would be hidden but not returned.
        _ReturnItemView();
        if (m_ItemViewInputHandler is { } input)
        {
            if (m_Subscribed)
            {
                // The handlers come off before the input handler's own Cleanup, so nothing it
                // raises while stopping reaches this panel.
                input.OnItemViewStateChangedEvent -= m_OnState;
                input.OnItemDraggedEvent -= m_OnDragged;
                input.OnItemDroppedEvent -= m_OnDropped;
                input.OnItemClickedEvent -= m_OnClicked;
                m_Subscribed = false;
            }

            input.Cleanup();
        }

        m_GameContext = null;
    }

    public void EnableItemViewInput(bool enable) => m_ItemViewInputHandler?.EnableInputHandling(enable);

    /// <summary>Whether the pointer reaches the panel's item and buttons (a joined pad's panel takes none: the mouse is another person's).</summary>
    public void SetPointerInput(bool take)
    {
        if (m_CanvasGroup is { } group && ViewUtil.Live(group))
        {
            // Affects pointer hits alone; the panel stays visible, since its opacity is set
            // separately in FEEDBACK_SetHUDElementsAlpha.
            group.blocksRaycasts = take;
        }

        // "Discard · right-click": a panel the mouse cannot reach names its button alone.
        if (m_DiscardPromptCaption is { } caption && ViewUtil.Live(caption))
        {
            // The label is read once, before this method first overwrites it. Reading it again
            // later could pick up the shortened text and lose the pointer part for good.
            if (m_PointerDiscardCaption is null)
            {
                m_PointerDiscardCaption = caption.text;
                int cut = m_PointerDiscardCaption.IndexOf(" · ", StringComparison.Ordinal);
                // "Discard · right-click" has its separator at index 7, so the pad caption becomes
                // "Discard". A caption without the separator serves both cases unchanged.
                m_PadDiscardCaption = cut < 0 ? m_PointerDiscardCaption : m_PointerDiscardCaption[..cut];
            }

            caption.text = take ? m_PointerDiscardCaption : m_PadDiscardCaption!;
        }
    }

    public void ResetItemViewPosition()
    {
        // Brings a dragged picture back to its place in the hand. Nothing happens when no item is
        // held.
        if (CurrentItemView is { } view && m_ItemViewParent is { } parent && ViewUtil.Live(parent))
        {
            view.transform.position = parent.position;
        }
    }

    /// <summary>Says why the held item's drop was refused, over the hand, for a moment.</summary>
    public void ShowRefusal(string text)
    {
        if (m_RefusalView is { } view && ViewUtil.Live(view))
        {
            view.Show(text);
        }
        else
        {
            // Without a live refusal line the reason still reaches the log, so the refusal leaves
            // a trace.
            M.LogWarning(CHANNEL, "No refusal line on the HUD for: " + text);
        }
    }

    /// <summary>
    /// Removes the picture and the match state and raises no event; the discard itself is decided
    /// elsewhere.
    /// </summary>
    public void DiscardItem()
    {
        _ReturnItemView();
        _SetMatch(EMatchType.NoMatch);
    }

    /// <summary>
    /// Sets just the direction of the fade; Update moves the colour over the following frames.
    /// </summary>
    public void SetDiscardHoverState(bool hover) => m_HoveringDiscard = hover;

    /// <summary>The HUD's draw-item handler (no control of the HUD calls it; the keys and the pad draw through the encounter state).</summary>
    public void RequestDrawItem() => DrawItemEvent?.Invoke();

    // ---------------------------------------------------------------- presentation setters

    public void FEEDBACK_SetActive(bool show) => ViewUtil.SetActive(m_ContainerTransform, show);

    public void FEEDBACK_SetHUDElementsScale(Vector3 scale)
    {
        // The item container and the token and team-up buttons scale together. The clear-vines
        // button is not among them.
        _Scale(m_ItemViewContainer, scale);
        _Scale(m_TokenPowerButton?.transform, scale);
        _Scale(m_TeamUpPowerButton?.transform, scale);
    }

    public void FEEDBACK_SetHUDElementsAlpha(float alpha)
    {
        if (m_CanvasGroup is { } group && ViewUtil.Live(group))
        {
            group.alpha = alpha;
        }
    }

    public void FEEEDBACK_END_SetPlayerId(string? playerId)
    {
        // The id is kept even when the method returns early, so PlayerId is right before Init or
        // without a token button. The button, however, is not updated later by itself.
        m_PlayerId = playerId;
        if (m_GameContext is not { } context || m_TokenPowerButton is not { } token)
        {
            return;
        }

        // An id that matches no player gives a null token id.
        token.SetToken(context, context.GameData.GetGamePlayerFromId(playerId)?.TokenId);
        // The token button's drop target is made to stand for the player's own view, so a drop on
        // the button counts as a drop on that player.
        token.SetItemViewTarget(EncounterViewLookup.PlayerView(context, playerId) as Component);
    }

    /// <summary>
    /// Puts the panel back to an empty hand: no item, no match, no load ring and no curse fill. The
    /// player id and the redraw flag are kept.
    /// </summary>
    public void FEEDBACK_END_ResetView()
    {
        _ReturnItemView();
        _SetMatch(EMatchType.NoMatch);
        m_TokenPowerButton?.ResetView();
        m_TeamUpPowerButton?.ResetView();
        m_IsLoadingItem = false;
        FEEDBACK_SetItemLoadVisible(false);
        FEEDBACK_SetClearVinesHUDVisible(false);
        FEEDBACK_SetTazunLevelFill(0f);
        m_HoveringDiscard = false;
        FEEDBACK_SetCurrentItemDisabledState(false);
        // Called directly instead of waiting for the input handler. With the item already returned
        // it hides the highlight and restores the default cursor.
        _OnItemViewInputStateChanged(ItemViewInputHandler.EItemViewInputState.None);
        m_ItemViewInputHandler?.ResetState();
    }

    public void FEEDBACK_START_ShowItem(TazunAsset? asset)
    {
        // The previous picture goes back first; overwriting the field would leave that view out of
        // the pool.
        _ReturnItemView();
        // Without a phase view or a parent the hand stays empty, since the old item is already
        // gone.
        if (EncounterViewLookup.PhaseView(m_GameContext) is { } phase && m_ItemViewParent is { } parent)
        {
            m_CurrentItemView = phase.GetAndInitItemView(asset, parent);
            if (m_CurrentItemView is { } view)
            {
                view.transform.localPosition = Vector3.Zero;

                // The held item takes no pointer events itself: the input image under it does.
                if (view.ItemImage is { } image)
                {
                    image.raycastTarget = false;
                    // ItemView.Init gives the picture its sprite's native size, so the fit has to
                    // be applied afterwards. With the default the rectangle becomes 112 by 112,
                    // and a size of 0 or less keeps the native one.
                    if (image.rectTransform is { } rect && m_ItemPictureSize > 0f)
                    {
                        rect.sizeDelta = new Vector2(m_ItemPictureSize);
                    }
                }
            }
        }
    }

    /// <summary>
    /// Clears the match along with the picture, so the arrows do not go on pointing for an item
    /// that is gone.
    /// </summary>
    public void FEEDBACK_START_ConsumeItem()
    {
        _ReturnItemView();
        _SetMatch(EMatchType.NoMatch);
    }

    public void FEEDBACK_START_SetItemMatchable(EMatchType match) => _SetMatch(match);

    public void FEEDBACK_SetCurrentItemDisabledState(bool disabled)
    {
        // Applies to the view held now. An item shown later is not dimmed by an earlier call,
        // whereas the background keeps its setting.
        CurrentItemView?.SetDisabled(disabled);
        if (m_ItemViewBg is { } bg && ViewUtil.Live(bg))
        {
            bg.color = bg.color.WithAlpha(disabled ? (byte)128 : (byte)255);
        }
    }

    public void FEEDBACK_SetClearVinesHUDVisible(bool visible) => m_ClearVinesHUDView?.FEEDBACK_SetVisible(visible);

    public void FEEDBACK_SetTazunLevelFill(float fill)
    {
        if (m_TazunThreatLevelFillImage is { } image && ViewUtil.Live(image))
        {
            image.fillAmount = fill;
        }
    }

    public void FEEDBACK_SetItemViewScale(Vector3 scale) => CurrentItemView?.SetScale(scale);

    /// <summary>The load ring's mask rotation, in radians.</summary>
    public void FEEDBACK_SetItemLoadRotation(float angle)
    {
        if (m_ItemLoadMask is { } mask && ViewUtil.Live(mask))
        {
            // The mask wants degrees: pi / 2 becomes 90.
            mask.maskRotation = angle * 180f / MathF.PI;
        }
    }

    public void FEEDBACK_SetItemLoadColor(Rgba colour)
    {
        if (m_ItemLoadImage is { } image && ViewUtil.Live(image))
        {
            image.color = colour;
        }
    }

    public void FEEDBACK_SetItemLoadVisible(bool visible) => ViewUtil.SetActive(m_ItemLoadImage, visible);

    public void FEEDBACK_SetLoadingItemFlag(bool loading) => m_IsLoadingItem = loading;

    public void FEEDBACK_SetCanRedraw(bool canRedraw) => m_CanRedraw = canRedraw;

    /// <summary>Where a tutorial balloon for the lesson stands; null when the HUD has no place for it.</summary>
    public Vector3? GetFTUETargetPositionForLesson(string lesson)
    {
        float height = gameObject.world.Ui.Screen.height;
        if ((lesson is "MagicFlaskFound" or "GiftMagicFlask" or "MagicFlaskUsed") && m_ItemViewBg is { } bg && ViewUtil.Live(bg))
        {
            // The offset follows the screen height, so on a screen 1080 high the balloon stands
            // 162 above the item background for "MagicFlaskUsed" and 378 for the other two
            // lessons.
            return bg.transform.position + new Vector3(0f, height * (lesson == "MagicFlaskUsed" ? 0.15f : 0.35f), 0f);
        }

        // Lessons not named above share one configured point, as do the flask lessons when the
        // item background is missing.
        return m_FTUETarget is { } target && ViewUtil.Live(target) ? target.position : null;
    }

    // ---------------------------------------------------------------- the held item's input

    protected override void Update()
    {
        // Without a discard target the fade does not advance at all, so DiscardHoverProgress keeps
        // its value.
        if (m_DiscardTarget is not { } discard || !ViewUtil.Live(discard))
        {
            return;
        }

        // Works just while the progress is short of its end. The clamp lands exactly on 0 or 1,
        // which makes this condition false and stops the colour writes.
        if ((m_HoveringDiscard && m_HoverProgress < 1f) || (!m_HoveringDiscard && m_HoverProgress > 0f))
        {
            // At 7 per second a full fade takes about 0.14 seconds either way, and a hover that
            // ends halfway fades back from where it stood.
            m_HoverProgress = Math.Clamp(m_HoverProgress + (Time.deltaTime * (m_HoveringDiscard ? 7f : -7f)), 0f, 1f);
            // Eases both ends of the fade with 3p² - 2p³: a progress of 0.25 gives about 0.16, 0.5
            // gives 0.5 and 0.75 gives about 0.84.
            float t = m_HoverProgress * m_HoverProgress * (3f - (2f * m_HoverProgress));
            discard.color = Rgba.Lerp(ItemUseIndicator.CLEAR_COLOR, new Rgba(255, 0, 0), t);
        }
    }

    void _OnItemViewInputStateChanged(ItemViewInputHandler.EItemViewInputState state)
    {
        ECursorShape cursor = ECursorShape.Default;
        if (CurrentItemView is { } item)
        {
            ViewUtil.SetActive(m_ItemViewHightlight, ItemViewInputHandler.HasFlag(state, ItemViewInputHandler.EItemViewInputState.Hovered));
            // The state is a set of flags, so either Pressed or Drag is enough to count as held.
            bool held = (state & (ItemViewInputHandler.EItemViewInputState.Pressed | ItemViewInputHandler.EItemViewInputState.Drag)) != 0;
            // This replaces the whole colour, alpha included, so it also overrides the alpha that
            // SetDisabled wrote to the picture.
            item.SetColor(held ? s_PressedTint : Rgba.White);
            item.SetScale(new Vector3(held ? 1.05f : 1f));
            // Held wins over hovered, so the closed hand stays while a dragged item is still over
            // its own input area.
            cursor = held ? ECursorShape.ClosedHand : ItemViewInputHandler.HasFlag(state, ItemViewInputHandler.EItemViewInputState.Hovered) ? ECursorShape.OpenHand : ECursorShape.Default;
        }
        else
        {
            ViewUtil.SetActive(m_ItemViewHightlight, false);
        }

        // Written without an item too, so the hand cursor does not linger after the item has gone.
        gameObject.world.Ui.Screen.cursor = cursor;
    }

    void _OnItemDragged(PointerEventData? eventData, IItemViewTarget? target)
    {
        m_Drag = true;
        // Without event data there is no pointer position to follow; the picture stays put while
        // the target is still reported below.
        if (CurrentItemView is { } view && eventData is not null)
        {
            view.transform.position = new Vector3(eventData.position, 0f);
        }

        // The target is passed on as received, null included, so listeners can drop the preview of
        // a target that was left.
        DragOverTargetEvent?.Invoke(target);
        _UpdateIndicators();
    }

    void _OnItemDropped(PointerEventData? eventData, IItemViewTarget? target)
    {
        // The drag ends before the event is raised. A listener that changes the match state in
        // response, for instance through DiscardItem, refreshes the arrows and must find the drag
        // over.
        m_Drag = false;
        m_Drop = true;
        UseItemEvent?.Invoke(target);
        // Repeated after the event because the listeners may have left the match state alone, in
        // which case nothing else would bring the arrows back after the drag.
        _UpdateIndicators();
        m_Drop = false;
    }

    void _OnItemClicked(PointerEventData eventData)
    {
        // Clicks with other buttons raise no event here.
        if (eventData.button == EMouseButton.Left)
        {
            ItemClickedEvent?.Invoke();
        }
    }

    /// <summary>
    /// The single place that changes the match state, so the background and the arrows cannot drift
    /// apart from it.
    /// </summary>
    void _SetMatch(EMatchType match)
    {
        m_CurrentMatchState = match;
        if (m_ItemViewBg is { } bg && ViewUtil.Live(bg))
        {
            Sprite? sprite = match switch
            {
                EMatchType.NoMatch => m_ItemViewBgInactiveSprite,
                EMatchType.ToolItemMatch => m_ItemViewBgActiveSprite,
                EMatchType.TokenMatch => m_ItemViewBgTokenSprite,
                EMatchType.TazunMatch => m_ItemViewBgTazunSprite,
                _ => bg.sprite,
            };
            // None, or a state whose sprite is not configured, keeps the background that is
            // showing.
            bg.sprite = sprite ?? bg.sprite;
        }

        _UpdateIndicators();
    }

    /// <summary>The match arrows show for a matching item while it is not dragged; the discard arrows never.</summary>
    void _UpdateIndicators()
    {
        // TazunMatch has a background of its own but does not count as matching here, so it shows
        // no arrows.
        bool matching = m_CurrentMatchState is EMatchType.ToolItemMatch or EMatchType.TokenMatch;
        m_MatchIndicator?.SetVisible((!m_Drag || m_Drop) && matching);
        m_DiscardIndicator?.SetVisible(false);
    }

    void _ReturnItemView()
    {
        if (m_CurrentItemView is { } view)
        {
            // Cleared before the view is handed over, so a nested call finds nothing to return.
            // The pool does not check for duplicates: a view returned twice could be lent to two
            // holders at once.
            m_CurrentItemView = null;
            // A view that was destroyed meanwhile is simply forgotten.
            if (EngineObject.IsAliveObject(view))
            {
                if (EncounterViewLookup.PhaseView(m_GameContext) is { } phase)
                {
                    phase.ReturnToItemViewPool(view);
                }
                else
                {
                    // With no phase view there is no pool to reach, so the picture is just hidden
                    // and stays under its current parent.
                    view.gameObject.SetActive(false);
                }
            }
        }
    }

    void _EnsureTokenCollider()
    {
        if (m_TokenHudCollider is not null)
        {
            return;
        }

        // Logged whether or not a replacement can be made; the message below follows just when one
        // was added to a live target.
        M.LogError("PlayerView", "Missing collider component on PlayerHudView.TokenHud!");
        if (m_TokenItemTargetView is { } target && ViewUtil.Live(target))
        {
            m_TokenHudCollider = target.gameObject.AddComponent<BoxCollider2D>();
            m_TokenHudCollider.offset = m_TokenHudColliderOffset;
            m_TokenHudCollider.size = m_TokenHudColliderRadius;
            M.LogF(CHANNEL, "Force created new collider with the data:\n Center: {0}\n Size: {1}\n Transform position: {2}", m_TokenHudColliderOffset, m_TokenHudColliderRadius, target.transform.position);
        }
    }

    static void _Scale(Transform? node, Vector3 scale)
    {
        // Optional parts of the panel come in as null, and destroyed ones fail the second test;
        // both are skipped.
        if (node is not null && ViewUtil.Live(node))
        {
            node.localScale = scale;
        }
    }
}
