/*
 * Keeps a seat's row of shield slots in step with the shield level in the encounter record, while
 * queued animations are free to move, scale and re-sprite the shields in between. ShieldView.Init
 * creates the slots and orders them by level, and each ShieldSlotView makes its own feedback
 * controller and registers it with the game context's controller. Animation steps change the views
 * through the FEEDBACK_ methods. ShieldView.Update watches each slot's queue, and when one has
 * drained it overwrites the slot with a filled or hidden shield according to the player's level.
 * Init has to run before the row is of use, and Cleanup unregisters the controllers and destroys
 * the slots.
 */
using System.Numerics;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Feedback;
using Tazun.Logic;
using Tazun.Resources;
using Vesk.Debugging;
using Vesk.Engine;
using Vesk.Engine.Rendering;
using Vesk.Engine.UI;

namespace Tazun.View;

/// <summary>
/// A seat's shield row during an encounter: one slot per possible shield level and an arrow pointing at the
/// seat's HUD. The seat's player view places it every frame; whatever the shield animations leave behind,
/// each slot settles on the seat's shield level in the encounter record once the slot's own queue drains.
/// Logs on channel "ShieldView".
/// </summary>
public sealed class ShieldView : Component
{
    public const string CHANNEL = "ShieldView";

    public RectTransform? m_ShieldContainer;
    public RectTransform? m_GlobalRTransform;
    public CanvasGroup? m_GlobalCG;
    public Image? m_LeftArrow;
    public Image? m_RightArrow;
    /// <summary>
    /// Rest positions of the arrows. FEEDBACK_END_AddOffsetArrow measures from these, not from
    /// where an arrow currently stands.
    /// </summary>
    public Vector3 m_InitialLArrowPosition;
    public Vector3 m_InitialRArrowPosition;
    public float m_ArrowOffset = 8f;

    GameContext? m_GameContext;
    string? m_PlayerId;
    readonly List<ShieldSlotView> m_ShieldSlots = [];
    /// <summary>
    /// Runs parallel to m_ShieldSlots: true means the slot's queue was empty at the last Update.
    /// Entries start true, so a fresh slot is not settled until something has been queued on it.
    /// </summary>
    readonly List<bool> m_ShieldSlotViewsLastInternalStatus = [];
    /// <summary>
    /// Set with the match glow and read by Update, which pulses the whole container while it is
    /// true.
    /// </summary>
    bool m_HasMatch;
    bool m_UseLeftArrow = true;
    /// <summary>
    /// Only a flag for readers of Showing; setting it does not change the row's alpha, which
    /// FEEDBACK_END_Show controls.
    /// </summary>
    bool m_Showing;

    public bool Showing => m_Showing;

    public float ArrowOffset => m_ArrowOffset;

    public bool UseLeftArrow => m_UseLeftArrow;

    public string? PlayerId => m_PlayerId;

    public int SlotCount => m_ShieldSlots.Count;

    public float RowAlpha => m_GlobalCG?.alpha ?? 0f;

    /// <summary>
    /// Arrow alpha and offset calls act on this one arrow, so choose the side with
    /// FEEDBACK_END_SetUseLeftArrow before making them.
    /// </summary>
    Image? _ActiveArrow => m_UseLeftArrow ? m_LeftArrow : m_RightArrow;

    Vector3 _ActiveArrowInitialPosition => m_UseLeftArrow ? m_InitialLArrowPosition : m_InitialRArrowPosition;

    public void Init(GameContext gameContext, bool isPlayerView, string? playerId)
    {
        m_GameContext = gameContext;
        m_PlayerId = playerId;
        FEEDBACK_END_Show(false);
        // Clearing only forgets the slots; their objects are destroyed in Cleanup, which therefore
        // belongs before a second Init.
        m_ShieldSlots.Clear();
        m_ShieldSlotViewsLastInternalStatus.Clear();
        int count = EncounterConfigLookup.MaxShieldLevel(gameContext);
        for (int i = 0; i < count; i++)
        {
            ShieldSlotView? slot = ResourceManager.Instantiate<ShieldSlotView>("ShieldSlotView", "View/", "views", "ingame", m_ShieldContainer, true);
            if (slot is null)
            {
                // A failed instantiation ends the loop with the slots made so far, so SlotCount
                // can be lower than the configured maximum level. Code that takes a level checks
                // against the slot count for this reason.
                break;
            }

            slot.Init(gameContext, isPlayerView);
            m_ShieldSlots.Add(slot);
            m_ShieldSlotViewsLastInternalStatus.Add(true);
        }

        // The slot made last is shield level 1.
        m_ShieldSlots.Reverse();
        // This call also sets the active arrow's alpha to 1 and offsets it, so both arrows are
        // switched off afterwards to keep them hidden until FEEDBACK_END_ResetView.
        FEEDBACK_END_SetShieldsAlpha(0f);
        ViewUtil.SetActive(m_LeftArrow, false);
        ViewUtil.SetActive(m_RightArrow, false);
    }

    public void Cleanup()
    {
        foreach (ShieldSlotView slot in m_ShieldSlots)
        {
            // A slot's object may already have been destroyed elsewhere, so only live slots are
            // cleaned up. The slot drops its queue and unregisters before its object goes.
            if (EngineObject.IsAliveObject(slot))
            {
                slot.Cleanup();
                EngineObject.Destroy(slot.gameObject);
            }
        }

        m_ShieldSlots.Clear();
        m_ShieldSlotViewsLastInternalStatus.Clear();
    }

    /// <summary>The slot of a shield level (1 is the first); null for 0; logged and null out of range.</summary>
    public ShieldSlotView? GetShieldSlotViewForLevel(int shieldLevel)
    {
        if (shieldLevel == 0)
        {
            return null;
        }

        if (shieldLevel < 0 || shieldLevel > m_ShieldSlots.Count)
        {
            M.LogWarningF(CHANNEL, "Tried to fetch invalid shield for {0}", shieldLevel);
            return null;
        }

        // Levels count from 1 and the list from 0: level 1 is index 0, and with three slots level
        // 3 is index 2.
        return m_ShieldSlots[shieldLevel - 1];
    }

    public void FEEDBACK_END_Show(bool show)
    {
        if (m_GlobalCG is { } group && ViewUtil.Live(group))
        {
            group.alpha = show ? 1f : 0f;
        }
    }

    public void FEEDBACK_END_SetShowing(bool showing) => m_Showing = showing;

    public void FEEDBACK_END_ShowShieldMatchable(bool show)
    {
        foreach (ShieldSlotView slot in m_ShieldSlots)
        {
            slot.FEEDBACK_END_ShowGlow(show);
        }

        // Remembered so that Update keeps pulsing the row; the glow itself has already been
        // switched on each slot.
        m_HasMatch = show;
    }

    /// <summary>
    /// Puts the row in its starting state for an animation: the empty shields and the arrow in use
    /// are active but fully transparent, so later steps only need to raise their alpha. Filled
    /// shields are not touched.
    /// </summary>
    public void FEEDBACK_END_ResetView()
    {
        if (m_GlobalRTransform is { } row && m_ShieldContainer is { } container)
        {
            row.sizeDelta = container.sizeDelta;
        }

        FEEDBACK_END_SetDisabledShieldsAlpha(0f);
        FEEDBACK_END_AddOffsetArrow(0f);
        FEEDBACK_END_EnableInactiveShields(true);
        // Both arrows take the left arrow's colour, or white when there is none, with zero alpha.
        Rgba left = m_LeftArrow?.color ?? Rgba.White;
        foreach (Image? arrow in new[] { m_LeftArrow, m_RightArrow })
        {
            if (arrow is not null && ViewUtil.Live(arrow))
            {
                arrow.color = left.WithAlpha(0);
            }
        }

        ViewUtil.SetActive(_ActiveArrow, true);
    }

    /// <summary>Fills the slots from the level down to 1; stops at the first level without a slot (lower slots are not cleared).</summary>
    public void FEEDBACK_END_SetShieldLevel(int shieldLevel)
    {
        // A level above the row's slots fills every slot rather than none.
        for (int level = Math.Min(shieldLevel, m_ShieldSlots.Count); level >= 1; level--)
        {
            // Each slot is filled at once without an animation. Level 2 fills index 1 and then
            // index 0; zero or a negative level never enters the loop.
            m_ShieldSlots[level - 1].FEEDBACK_END_ActivateShield();
        }
    }

    public void FEEDBACK_END_SetShieldsScale(Vector3 scale)
    {
        foreach (ShieldSlotView slot in m_ShieldSlots)
        {
            slot.FEEDBACK_END_SetShieldsScale(scale);
        }
    }

    /// <summary>
    /// The overloads with shieldIndex take a zero-based index, unlike GetShieldSlotViewForLevel,
    /// which takes a level from 1. An index outside the row is ignored without a log entry.
    /// </summary>
    public void FEEDBACK_END_SetShieldsScale(Vector3 scale, int shieldIndex)
    {
        if (shieldIndex >= 0 && shieldIndex < m_ShieldSlots.Count)
        {
            m_ShieldSlots[shieldIndex].FEEDBACK_END_SetShieldsScale(scale);
        }
    }

    /// <summary>
    /// Besides the filled shields, this makes the active arrow opaque and moves it out by
    /// m_ArrowOffset, whatever alpha is passed. The overload for a single slot leaves the arrow
    /// alone.
    /// </summary>
    public void FEEDBACK_END_SetShieldsAlpha(float alpha)
    {
        foreach (ShieldSlotView slot in m_ShieldSlots)
        {
            slot.FEEDBACK_END_SetActiveShieldAlpha(alpha);
        }

        FEEDBACK_END_SetArrowAlpha(1f);
        FEEDBACK_END_AddOffsetArrow(m_ArrowOffset);
    }

    public void FEEDBACK_END_SetShieldsAlpha(float alpha, int shieldIndex)
    {
        if (shieldIndex >= 0 && shieldIndex < m_ShieldSlots.Count)
        {
            m_ShieldSlots[shieldIndex].FEEDBACK_END_SetActiveShieldAlpha(alpha);
        }
    }

    public void FEEDBACK_END_SetDisabledShieldsAlpha(float alpha)
    {
        foreach (ShieldSlotView slot in m_ShieldSlots)
        {
            slot.FEEDBACK_SetEmptyShieldsAlpha(alpha);
        }
    }

    public void FEEDBACK_END_SetDisabledShieldsAlpha(float alpha, int shieldIndex)
    {
        if (shieldIndex >= 0 && shieldIndex < m_ShieldSlots.Count)
        {
            m_ShieldSlots[shieldIndex].FEEDBACK_SetEmptyShieldsAlpha(alpha);
        }
    }

    public void FEEDBACK_END_EnableInactiveShields(bool enable)
    {
        foreach (ShieldSlotView slot in m_ShieldSlots)
        {
            slot.FEEDBACK_SetEmptyShieldActive(enable);
        }
    }

    /// <summary>
    /// Only changes which arrow later calls act on; the arrow used before keeps its alpha, position
    /// and active state.
    /// </summary>
    public void FEEDBACK_END_SetUseLeftArrow(bool useLeft) => m_UseLeftArrow = useLeft;

    public void FEEDBACK_END_SetArrowAlpha(float alpha) => ColourBytes.SetAlpha(_ActiveArrow, alpha);

    public void FEEDBACK_END_AddOffsetArrow(float offset)
    {
        if (_ActiveArrow is { } arrow && ViewUtil.Live(arrow) && arrow.rectTransform is { } rect)
        {
            Vector3 start = _ActiveArrowInitialPosition;
            // A positive offset moves the left arrow left and the right arrow right. From a rest X
            // of 100, an offset of 8 gives 92 or 108. Because the sum starts from the rest
            // position, repeated calls do not add up, and 0 returns the arrow to rest.
            rect.anchoredPosition = new Vector2(start.X + (m_UseLeftArrow ? -offset : offset), start.Y);
        }
    }

    protected override void Update()
    {
        if (m_ShieldContainer is { } container && ViewUtil.Live(container))
        {
            // The absolute sine lies in 0..1, so the scale swings between 1 and 1.25 and peaks
            // about every 0.79 units of unscaled time (pi / 4). Without a match the scale is
            // written back to 1, which ends a pulse wherever it was.
            float pulse = m_HasMatch ? 1f + (MathF.Abs(MathF.Sin(4f * Time.unscaledTime)) * 0.25f) : 1f;
            container.localScale = new Vector3(pulse);
        }

        if (m_GameContext is null)
        {
            return;
        }

        for (int i = 0; i < m_ShieldSlots.Count; i++)
        {
            // A slot without a controller counts as drained.
            bool empty = m_ShieldSlots[i].InternalFeedbackController?.IsEmpty() ?? true;

            // A queue filled and drained between two frames (skipped animations) settles the slot as well.
            bool queued = m_ShieldSlots[i].TakeQueued();
            // Settling happens once per drain, not every frame, so steps that change a slot
            // outside its queue are not overwritten at once. If the queue is still busy, the flag
            // just taken is lost, but the false stored below makes the later drain count. If the
            // record has no such player, the slot stays as it is.
            if (empty && (!m_ShieldSlotViewsLastInternalStatus[i] || queued)
                && m_GameContext.GameData.EncounterGame?.GetPlayerById(m_PlayerId) is { } player)
            {
                // The slot's own animations just drained: settle it on the record's level.
                if (player.ShieldLevel < i + 1)
                {
                    // Index i stands for level i + 1. At shield level 2, indices 0 and 1 are
                    // filled (2 < 1 and 2 < 2 are false) and index 2 is hidden (2 < 3).
                    m_ShieldSlots[i].FEEDBACK_END_DeactivateShield();
                }
                else
                {
                    m_ShieldSlots[i].FEEDBACK_END_ActivateShield();
                }
            }

            // Stored after the test, so the next frame can compare against this one and spot the
            // change from busy to empty.
            m_ShieldSlotViewsLastInternalStatus[i] = empty;
        }
    }
}

/// <summary>One shield slot: an empty shield, the filled shield that flies and breaks, a match glow and a white flash.</summary>
public sealed class ShieldSlotView : Component
{
    public Image? m_InactiveImage;
    public Image? m_ActiveImage;
    /// <summary>
    /// Used for anchored positions during the break, while the other moves go through
    /// m_ActiveImage's transform.
    /// </summary>
    public RectTransform? m_ActiveImageRTransform;
    public Image? m_Border;
    public Image? m_WhiteGlow;
    /// <summary>
    /// Frames set on the template are kept; Init fills this only when it is empty.
    /// </summary>
    public Sprite[] m_ShieldDestroySprites = [];
    public float m_PlayerHudShieldDestroyYOffset = 90f;
    public float m_AIShieldDestroyYOffset = 60f;

    /// <summary>
    /// Kept apart from the image because the break animation replaces the image's sprite;
    /// FEEDBACK_ResetActiveShieldSprite puts this one back.
    /// </summary>
    Sprite? m_ActiveShieldSprite;
    float m_OffsetToUse;
    FeedbackController? m_InternalFeedbackController;
    GameContext? m_GameContext;
    /// <summary>
    /// Raised by FEEDBACK_AddFeedback and cleared by TakeQueued, so that work which starts and ends
    /// between two updates is still noticed.
    /// </summary>
    bool m_Queued;

    public Image? Shield => m_ActiveImage;

    public Image? Border => m_Border;

    public Image? WhiteGlow => m_WhiteGlow;

    public FeedbackController? InternalFeedbackController => m_InternalFeedbackController;

    public Sprite[] ShieldDestroySprites => m_ShieldDestroySprites;

    /// <summary>Whether the slot shows a filled shield (at full scale).</summary>
    public bool IsFilled => m_ActiveImage is { } image && ViewUtil.Live(image) && image.gameObject.activeSelf && image.transform.localScale.X > 0.5f && image.color.A > 127;

    public void Init(GameContext gameContext, bool isPlayerView)
    {
        // Each slot has its own queue, so ShieldView can tell when this slot alone has finished.
        m_InternalFeedbackController = new FeedbackController();
        Item? shield = gameContext.DataStore.GetItemByType(Item.EItemType.Shield);
        if (shield is null)
        {
            // The content check refuses content without a shield item; the slot stays empty rather than failing.
            M.LogError(ShieldView.CHANNEL, "The content has no Shield item");
        }
        else
        {
            if (m_InactiveImage is { } empty)
            {
                empty.sprite = EncounterSprites.ForAsset(shield, "items", "encounter", "Small", "Disabled");
            }

            m_ActiveShieldSprite = EncounterSprites.ForAsset(shield, "items", "encounter", "Small");
            if (m_ActiveImage is { } filled)
            {
                filled.sprite = m_ActiveShieldSprite;
            }
        }

        if (m_ShieldDestroySprites.Length == 0)
        {
            // The generated break frames, unless the template names frames of its own.
            m_ShieldDestroySprites = ShieldBreakArt.Frames(Tazun.Resources.ResourceManager.RenderAssets);
            // ShieldBreakArt.Frames returns the whole set or an empty array, so a length of zero
            // covers a single missing frame too.
            if (m_ShieldDestroySprites.Length == 0)
            {
                Tazun.Feedback.StepGaps.Report(nameof(ShieldSlotView), "the shield break frames " + ShieldBreakArt.PREFIX + "*");
            }
        }

        ViewUtil.SetActive(m_InactiveImage, false);
        ViewUtil.SetActive(m_ActiveImage, false);
        FEEDBACK_END_ShowGlow(false);
        ViewUtil.SetActive(m_WhiteGlow, false);
        // How far the shield drops when it breaks depends on whose seat it is: 90 for the player's
        // view and 60 otherwise, unless the template sets other values.
        m_OffsetToUse = isPlayerView ? m_PlayerHudShieldDestroyYOffset : m_AIShieldDestroyYOffset;
        // Paired with the removal in Cleanup and OnDestroy.
        gameContext.FeedbackController?.AddManagedFeedbackController(m_InternalFeedbackController);
        m_GameContext = gameContext;
    }

    public void Cleanup()
    {
        if (m_InternalFeedbackController is { } own)
        {
            // Pending steps are skipped and the queue reset while the controller is still
            // registered; the removal comes last. The field keeps its value, so OnDestroy repeats
            // the removal call.
            own.ForceSkip();
            own.ResetAsync();
            m_GameContext?.FeedbackController?.RemoveManagedFeedbackController(own);
        }
    }

    /// <summary>
    /// Queue slot animations through here, not directly on InternalFeedbackController. A direct
    /// Append does not raise the flag, so if its steps finished before the next Update the slot
    /// would not be settled.
    /// </summary>
    public void FEEDBACK_AddFeedback(IFeedback toQueue)
    {
        m_InternalFeedbackController?.Append(toQueue);
        m_Queued = true;
    }

    /// <summary>Whether something was queued on the slot since the last call.</summary>
    public bool TakeQueued()
    {
        // Reading clears the flag. ShieldView.Update relies on being the one that takes it;
        // another caller could make it miss a drain.
        bool queued = m_Queued;
        m_Queued = false;
        return queued;
    }

    /// <summary>
    /// Prepares the shield's entrance: glow and filled shield are active but have zero scale, so
    /// nothing shows until later steps scale them up. The glow's alpha is restored to 1 in case an
    /// earlier run faded it.
    /// </summary>
    public void FEEDBACK_InitAddShield()
    {
        if (m_WhiteGlow is { } glow && ViewUtil.Live(glow))
        {
            glow.transform.localScale = Vector3.Zero;
            ColourBytes.SetAlpha(glow, 1f);
            glow.gameObject.SetActive(true);
        }

        if (m_ActiveImage is { } filled && ViewUtil.Live(filled))
        {
            filled.transform.localScale = Vector3.Zero;
            filled.transform.localPosition = Vector3.Zero;
            filled.gameObject.SetActive(true);
        }
    }

    /// <summary>
    /// Ends in the same filled state wherever an animation left the shield: full scale, opaque and
    /// centred in the border. The preparation call also leaves the white glow at zero scale, which
    /// hides a flash cut short. The sprite is not changed here.
    /// </summary>
    public void FEEDBACK_END_ActivateShield()
    {
        FEEDBACK_InitAddShield();
        if (m_ActiveImage is { } filled && ViewUtil.Live(filled))
        {
            filled.transform.localScale = Vector3.One;
            if (m_Border is { } border && ViewUtil.Live(border))
            {
                filled.transform.SetParent(border.transform, false);
                filled.transform.localPosition = Vector3.Zero;
            }

            ColourBytes.SetAlpha(filled, 1f);
        }
    }

    /// <summary>
    /// Hides the shield through zero scale and leaves its object active and its alpha unchanged.
    /// IsFilled still reports false, because it requires a scale above 0.5.
    /// </summary>
    public void FEEDBACK_END_DeactivateShield()
    {
        if (m_ActiveImage is { } filled && ViewUtil.Live(filled))
        {
            if (m_Border is { } border && ViewUtil.Live(border))
            {
                filled.transform.SetParent(border.transform, false);
            }

            filled.transform.position = Vector3.Zero;
            filled.transform.localScale = Vector3.Zero;
        }
    }

    public void FEEDBACK_END_ResetView()
    {
        if (m_ActiveImage is { } filled && ViewUtil.Live(filled))
        {
            filled.transform.localScale = Vector3.Zero;
            ColourBytes.SetAlpha(filled, 0f);
        }
    }

    /// <summary>The match glow is the border's own picture: the filled shield inside the border stays shown either way.</summary>
    public void FEEDBACK_END_ShowGlow(bool show)
    {
        if (m_Border is { } border && ViewUtil.Live(border))
        {
            border.gameObject.SetActive(true);
            border.enabled = show;
        }
    }

    /// <summary>
    /// Tests the image component, not the object, because FEEDBACK_END_ShowGlow keeps the border
    /// object active in both cases.
    /// </summary>
    public bool GlowShown => m_Border is { } border && ViewUtil.Live(border) && border.enabled;

    public void FEEDBACK_END_SetShieldsScale(Vector3 scale)
    {
        if (m_ActiveImage is { } filled && ViewUtil.Live(filled))
        {
            filled.transform.localScale = scale;
        }
    }

    public void FEEDBACK_END_SetActiveShieldAlpha(float alpha) => ColourBytes.SetAlpha(m_ActiveImage, alpha);

    public void FEEDBACK_SetActiveShieldScale(Vector3 scale) => FEEDBACK_END_SetShieldsScale(scale);

    public void FEEDBACK_SetActiveShieldPos(Vector3 position)
    {
        if (m_ActiveImage is { } filled && ViewUtil.Live(filled))
        {
            filled.transform.position = position;
        }
    }

    /// <summary>
    /// Lets the shield leave its border for a flight. The new parent lasts until
    /// FEEDBACK_END_ActivateShield or FEEDBACK_END_DeactivateShield brings the shield back under
    /// the border.
    /// </summary>
    public void FEEDBACK_SetActiveShieldParent(Transform? parent)
    {
        if (m_ActiveImage is { } filled && ViewUtil.Live(filled))
        {
            filled.transform.SetParent(parent, true);
        }
    }

    public void FEEDBACK_SetActiveShieldAnchoredPositionY(float y)
    {
        if (m_ActiveImageRTransform is { } rect && ViewUtil.Live(rect))
        {
            rect.anchoredPosition = new Vector2(rect.anchoredPosition.X, y);
        }
    }

    public void FEEDBACK_ResetActiveShieldSprite()
    {
        if (m_ActiveImage is { } filled && ViewUtil.Live(filled))
        {
            filled.sprite = m_ActiveShieldSprite;
            // Sized after the sprite is assigned, because the break frames may have other
            // dimensions than the normal shield. Centring undoes the drop of the break.
            filled.SetNativeSize();
            if (filled.rectTransform is { } rect)
            {
                rect.anchoredPosition = Vector2.Zero;
            }
        }
    }

    /// <summary>
    /// Changes picture and size but not position, so break frames can be swapped while the shield
    /// is falling.
    /// </summary>
    public void FEEDBACK_SetShieldSprite(Sprite? sprite)
    {
        if (m_ActiveImage is { } filled && ViewUtil.Live(filled))
        {
            filled.sprite = sprite;
            filled.SetNativeSize();
        }
    }

    /// <summary>
    /// The target is relative to the shield's current position, so read it once before the drop
    /// starts. From Y 0 with an offset of 90 it gives -90; asked again at -90 it would give -180.
    /// Without a rect the start counts as 0.
    /// </summary>
    public float FEEDBACK_GetShieldDestroyShieldYPosition() => (m_ActiveImageRTransform?.anchoredPosition.Y ?? 0f) - m_OffsetToUse;

    public void FEEDBACK_SetWhiteGlowScale(Vector3 scale)
    {
        if (m_WhiteGlow is { } glow && ViewUtil.Live(glow))
        {
            glow.transform.localScale = scale;
        }
    }

    public void FEEDBACK_SetWhiteGlowAlpha(float alpha) => ColourBytes.SetAlpha(m_WhiteGlow, alpha);

    public void FEEDBACK_SetEmptyShieldsAlpha(float alpha) => ColourBytes.SetAlpha(m_InactiveImage, alpha);

    public void FEEDBACK_SetEmptyShieldActive(bool active) => ViewUtil.SetActive(m_InactiveImage, active);

    public void FEEDBACK_SetFilledShieldActive(bool active) => ViewUtil.SetActive(m_ActiveImage, active);

    /// <summary>
    /// Covers a slot destroyed without Cleanup, so the game's controller does not keep the queue of
    /// a dead slot. Pending steps are not skipped here.
    /// </summary>
    protected override void OnDestroy()
    {
        if (m_InternalFeedbackController is { } own)
        {
            m_GameContext?.FeedbackController?.RemoveManagedFeedbackController(own);
        }
    }
}
