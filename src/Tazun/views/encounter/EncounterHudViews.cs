/*
 * Runs the small panels that show which items act on a player, a danger or the hunter, with a
 * segmented bar beside them. An Init builds the slots and the bar through the encounter phase view
 * and leaves the panel hidden; feedback calls then show it, place it and mark matches, and
 * ClearEncounterView tears it down for good. The base class holds the shared state: slots keyed by
 * item name, a list that keeps their order, the bar and the matchable flag. The player panels
 * differ in bar type and in who owns the vines-grip bar, while the danger panel adds modifier
 * colours and a fuse driven from Update or by an outside caller. Views can be destroyed from
 * elsewhere, so most steps test for a live object first.
 */
using System.Numerics;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Feedback;
using Tazun.Logic;
using Vesk.Debugging;
using Vesk.Engine;
using Vesk.Engine.Drawing;
using Vesk.Engine.Rendering;
using Vesk.Engine.UI;

namespace Tazun.View;

/// <summary>
/// A small panel beside something items act on (a player who needs a rescue, a danger, the hunter): the
/// items that act on it as slots, a segmented bar and, for a player held by vines, a vines-grip bar. The
/// encounter feedbacks, the player views, the hunter view and the encounter scene view drive every such
/// panel through this interface.
/// </summary>
public interface IEncounterHUDView
{
    /// <summary>Cleans up and destroys the slots, the bars and the panel itself.</summary>
    void ClearEncounterView();

    /// <summary>
    /// Returns live slots in slot order. The danger panel adds its bar at the end, so callers
    /// should not assume that the array holds slots alone.
    /// </summary>
    IItemMatchableView[] GetItemMatchableViews();

    /// <summary>
    /// Null before Init, after clearing, or once the bar has been destroyed.
    /// </summary>
    ThreatLevelBarView? GetThreatLevelBar();

    /// <summary>
    /// The answer depends on the panel: the local player's comes from the HUD's own vines view,
    /// another player's is created at the first request, and a danger has none.
    /// </summary>
    VinesGripBarView? GetVinesGripBarView();

    Transform? GetItemSlotViewsParent();

    /// <summary>Puts the panel at a point of the screen-space canvas.</summary>
    void SetPosition(Vector3 position);

    /// <summary>Puts the panel at the screen point of a scene node.</summary>
    void SetScreenPosFromWorldLocator(Transform? locator);

    /// <summary>
    /// Passed on to the bar by the player panels and ignored by the danger panel.
    /// </summary>
    void FEEDBACK_END_SetTrappedState(bool trapped);

    void FEEDBACK_END_SetVisible(bool visible);

    void FEEDBACK_SetScale(Vector3 scale);

    /// <summary>
    /// Marks the slots and the bar for the item now offered. Null takes the marks off.
    /// </summary>
    void FEEDBACK_UpdateMatchStateForItem(Item? item);

    /// <summary>
    /// None changes nothing. The danger panel reacts to ThreatLevel alone.
    /// </summary>
    void FEEDBACK_END_SetBarState(EEncounterHUDBar bar);

    /// <summary>
    /// Stores the flag without redrawing, so set it before FEEDBACK_UpdateMatchStateForItem, which
    /// reads it.
    /// </summary>
    void FEEDBACK_SetMatchableFlag(bool matchable);

    /// <summary>
    /// The item goes to the slots and the points go to the bar.
    /// </summary>
    void SetThreatLowerPreview(Item? item, int points);
}

/// <summary>What the three panels share: slots keyed by item, a bar, placement and match marking.</summary>
public abstract class EncounterHUDViewBase : Component, IEncounterHUDView
{
    public Transform? m_ItemSlotViewContainer;
    public Transform? m_ThreatLevelBarViewContainer;

    protected GameContext? m_GameContext;
    protected ThreatLevelBarView? m_ThreatLevelBar;
    /// <summary>
    /// Null until an Init and again after clearing. Keys compare by ordinal, so case matters. It
    /// holds the same keys as m_SlotOrder; change the two together.
    /// </summary>
    protected Dictionary<string, ItemSlotView>? m_ItemSlotsDict;

    // The keys in the order the slots were made, so marking runs in slot order.
    protected readonly List<string> m_SlotOrder = [];
    protected bool m_Matchable;
    /// <summary>
    /// Set once and not reset by any Init, so a cleared panel stays cleared and a new one has to be
    /// created.
    /// </summary>
    bool m_Cleared;

    public bool Matchable => m_Matchable;

    public IReadOnlyList<string> SlotKeys => m_SlotOrder;

    /// <summary>
    /// Gives null for an unknown key and when there is no dictionary. It does not test whether the
    /// slot is still live.
    /// </summary>
    public ItemSlotView? GetSlot(string key) => m_ItemSlotsDict is { } d && d.TryGetValue(key, out ItemSlotView? slot) ? slot : null;

    /// <summary>
    /// Also true when the panel was destroyed without going through ClearEncounterView.
    /// </summary>
    public bool IsCleared => m_Cleared || !ViewUtil.Live(this);

    /// <summary>
    /// Takes the panel apart from the inside out: slots, then the bar, then the panel's own object.
    /// Cleanup runs before Destroy so that a view can let go while it still exists. The flag is set
    /// first, which makes a repeated or nested call return at once.
    /// </summary>
    public virtual void ClearEncounterView()
    {
        if (m_Cleared)
        {
            return;
        }

        m_Cleared = true;
        if (m_ItemSlotsDict is { } slots)
        {
            foreach (string key in m_SlotOrder)
            {
                if (slots.TryGetValue(key, out ItemSlotView? slot) && ViewUtil.Live(slot))
                {
                    slot.Cleanup();
                    EngineObject.Destroy(slot.gameObject);
                }
            }

            slots.Clear();
            m_ItemSlotsDict = null;
            m_SlotOrder.Clear();
        }

        if (m_ThreatLevelBar is { } bar && EngineObject.IsAliveObject(bar))
        {
            bar.Cleanup();
            EngineObject.Destroy(bar.gameObject);
        }

        m_ThreatLevelBar = null;
        // The panel may already be gone, for instance with its parent, while this component is
        // still referenced.
        if (EngineObject.IsAliveObject(gameObject))
        {
            EngineObject.Destroy(gameObject);
        }
    }

    public virtual IItemMatchableView[] GetItemMatchableViews()
    {
        List<IItemMatchableView> views = new(m_SlotOrder.Count);
        foreach (string key in m_SlotOrder)
        {
            if (GetSlot(key) is { } slot && ViewUtil.Live(slot))
            {
                views.Add(slot);
            }
        }

        return [.. views];
    }

    /// <summary>
    /// Filters out a destroyed bar, so callers in these classes need just a null-conditional call
    /// and no liveness test of their own.
    /// </summary>
    public ThreatLevelBarView? GetThreatLevelBar() => m_ThreatLevelBar is { } bar && ViewUtil.Live(bar) ? bar : null;

    public abstract VinesGripBarView? GetVinesGripBarView();

    public Transform? GetItemSlotViewsParent() => m_ItemSlotViewContainer;

    public void SetPosition(Vector3 position)
    {
        if (ViewUtil.Live(this))
        {
            transform.position = position;
        }
    }

    /// <summary>
    /// Without a screen point for the locator the panel stays where it was.
    /// </summary>
    public void SetScreenPosFromWorldLocator(Transform? locator)
    {
        if (ViewUtil.Live(this) && EncounterViewLookup.ScreenPoint(m_GameContext, locator) is { } p)
        {
            transform.position = p;
        }
    }

    public virtual void FEEDBACK_END_SetTrappedState(bool trapped) => GetThreatLevelBar()?.FEEDBACK_END_SetTrappedState(trapped);

    public void FEEDBACK_END_SetVisible(bool visible)
    {
        if (ViewUtil.Live(this))
        {
            gameObject.SetActive(visible);
        }
    }

    public void FEEDBACK_SetScale(Vector3 scale)
    {
        if (ViewUtil.Live(this))
        {
            transform.localScale = scale;
        }
    }

    public void FEEDBACK_UpdateMatchStateForItem(Item? item)
    {
        bool anyToolMatch = false;
        foreach (string key in m_SlotOrder)
        {
            // Slots that are gone are passed over, and so is an empty key, which is no item name
            // to match against.
            if (key.Length == 0 || GetSlot(key) is not { } slot || !ViewUtil.Live(slot))
            {
                continue;
            }

            EMatchType match = EMatchType.NoMatch;
            if (item is not null && m_Matchable)
            {
                // A token matches each slot it reaches here; a tool matches where its
                // CompatibleWith list contains the slot's key exactly. With slots "rope" and
                // "axe", a tool compatible with "rope" marks the first and leaves the second at
                // NoMatch. With m_Matchable off, the slots all get NoMatch.
                match = item.Type == Item.EItemType.Token ? EMatchType.TokenMatch
                    : Array.IndexOf(item.CompatibleWith, key) >= 0 ? EMatchType.ToolItemMatch
                    : EMatchType.NoMatch;
            }

            // Remembers a tool hit on any slot, because the bar has no key of its own and takes
            // its tool match from the slots.
            anyToolMatch |= match == EMatchType.ToolItemMatch;
            slot.FEEDBACK_END_SetItemMatchType(match);
        }

        // The bar is updated last since it needs the result of the whole loop. For a token it
        // looks at the item itself and not at the slots.
        GetThreatLevelBar()?.FEEDBACK_END_SetItemMatchType(
            item is { Type: Item.EItemType.Token } ? EMatchType.TokenMatch
            : anyToolMatch ? EMatchType.ToolItemMatch
            : EMatchType.NoMatch);
    }

    public abstract void FEEDBACK_END_SetBarState(EEncounterHUDBar bar);

    public void FEEDBACK_SetMatchableFlag(bool matchable) => m_Matchable = matchable;

    public void SetThreatLowerPreview(Item? item, int points)
    {
        // Every frame: no enumerator, no allocation.
        for (int i = 0; i < m_SlotOrder.Count; i++)
        {
            if (GetSlot(m_SlotOrder[i]) is { } slot && ViewUtil.Live(slot))
            {
                slot.SetPreviewStateForItem(item);
            }
        }

        GetThreatLevelBar()?.SetLowerThreatPreview(points);
    }

    /// <summary>Slots for the names, in order, under the slot container; an unknown name gets none (logged by the caller's rule).</summary>
    protected void _CreateSlot(EncounterPhaseView? phaseView, string key, string displayName, ItemSlotView.ESlotFrame frame)
    {
        m_ItemSlotsDict ??= new Dictionary<string, ItemSlotView>(StringComparer.Ordinal);
        // The key is recorded in m_SlotOrder just when the dictionary accepted it, which keeps
        // every key in the list unique and backed by a slot. The key decides matching, while
        // displayName decides what the slot shows; the two differ for a token slot.
        if (phaseView?.CreateAndInitItemSlotView(displayName, m_ItemSlotViewContainer, frame) is { } slot && m_ItemSlotsDict.TryAdd(key, slot))
        {
            m_SlotOrder.Add(key);
        }
    }

    /// <summary>
    /// Last step of both _Init methods. The panel starts hidden and waits for feedback to show it.
    /// The slot container has its own active flag and scale, so these are reset here; otherwise the
    /// slots could stay hidden when the panel appears.
    /// </summary>
    protected void _FinishInit()
    {
        FEEDBACK_END_SetVisible(false);
        if (m_ItemSlotViewContainer is { } slots && ViewUtil.Live(slots))
        {
            slots.gameObject.SetActive(true);
            slots.localScale = Vector3.One;
        }
    }

}

/// <summary>The local human's encounter panel, placed at a fixed place of the local HUD while the human needs a rescue.</summary>
public class PlayerEncounterHUDView : EncounterHUDViewBase
{
    public const string CHANNEL = "PlayerEncounterHUDView";

    /// <summary>Id of the player whose panel this is (for the log); set before <see cref="Init"/>.</summary>
    public string? DebugPlayerId;

    /// <summary>
    /// Virtual so that the panel of another player can pass its own bar type into the shared _Init.
    /// </summary>
    public virtual void Init(GameContext gameContext, string?[] itemIds, int maxThreatLevel) =>
        _Init(gameContext, itemIds, maxThreatLevel, ThreatLevelBarView.EType.Player);

    /// <summary>
    /// This bar belongs to the player HUD, not to this panel, so clearing the panel leaves it
    /// alone. Null if any link of the chain is missing.
    /// </summary>
    public override VinesGripBarView? GetVinesGripBarView() =>
        EncounterViewLookup.PhaseView(m_GameContext)?.PlayerHUDView?.ClearVinesHUDView?.VinesGripBarView;

    public override void FEEDBACK_END_SetBarState(EEncounterHUDBar bar) => _SetBarState(bar, ThreatLevelBarView.EType.Player);

    /// <summary>
    /// Turns item ids into slots, then adds the bar. The dictionary is replaced without destroying
    /// earlier slots, so call this once per panel. The context must be stored first, because later
    /// lookups for the vines bar and screen position use it.
    /// </summary>
    protected void _Init(GameContext gameContext, string?[] itemIds, int maxThreatLevel, ThreatLevelBarView.EType playerType)
    {
        m_GameContext = gameContext;
        m_ItemSlotsDict = new Dictionary<string, ItemSlotView>(StringComparer.Ordinal);
        m_SlotOrder.Clear();
        EncounterPhaseView? phaseView = EncounterViewLookup.PhaseView(gameContext);
        foreach (string? id in itemIds)
        {
            // An empty id skips the lookup and ends up in the same error branch as an unknown one.
            // The loop goes on, so ids "a", null, "b" give two slots and one log entry when both
            // items exist.
            Item? item = string.IsNullOrEmpty(id) ? null : gameContext.DataStore.GetItem(id);
            if (item is null)
            {
                M.LogError(CHANNEL, "Fetched null item. Id: " + id + ", PlayerId: " + DebugPlayerId);
                continue;
            }

            if (phaseView is null)
            {
                M.LogError(CHANNEL, "Encounter phase view is null.");
                continue;
            }

            // Slots are keyed by the item's name rather than its id, because CompatibleWith is
            // compared with these keys.
            _CreateSlot(phaseView, item.Name, item.Name, ItemSlotView.ESlotFrame.Regular);
        }

        m_ThreatLevelBar = phaseView?.CreateThreatLevelBarView(m_ThreatLevelBarViewContainer);
        // The bar starts at 0 of maxThreatLevel. Without a phase view there is no bar, and later
        // calls on it fall through.
        m_ThreatLevelBar?.Init(playerType, maxThreatLevel, 0);
        _FinishInit();
    }

    protected void _SetBarState(EEncounterHUDBar bar, ThreatLevelBarView.EType playerType)
    {
        if (bar == EEncounterHUDBar.None)
        {
            return;
        }

        // The local player's slots are hidden while another bar than the threat level is shown.
        // Other players keep theirs.
        if (playerType == ThreatLevelBarView.EType.Player)
        {
            ViewUtil.SetActive(m_ItemSlotViewContainer?.gameObject, bar == EEncounterHUDBar.ThreatLevel);
        }

        // The bars are switched as a pair so that at most one of them shows. For another player's
        // panel this call also creates the vines bar if it does not exist yet, even when it is
        // then hidden.
        GetVinesGripBarView()?.FEEDBACK_SetVisible(bar == EEncounterHUDBar.VinesGrip);
        GetThreatLevelBar()?.FEEDBACK_SetVisible(bar == EEncounterHUDBar.ThreatLevel);
    }
}

/// <summary>The panel of any other player, over that player in the scene, with a vines-grip bar of its own.</summary>
public sealed class NpcEncounterHUDView : PlayerEncounterHUDView
{
    public Transform? m_VinesGripVarViewContainer;

    /// <summary>
    /// Owned by this panel: created on demand in GetVinesGripBarView and destroyed in
    /// ClearEncounterView.
    /// </summary>
    VinesGripBarView? m_VinesGripBarView;

    public override void Init(GameContext gameContext, string?[] itemIds, int maxThreatLevel) =>
        _Init(gameContext, itemIds, maxThreatLevel, ThreatLevelBarView.EType.Npc);

    /// <summary>
    /// Removes the vines bar before the base class destroys the panel, while the bar's Cleanup can
    /// still run on a live object.
    /// </summary>
    public override void ClearEncounterView()
    {
        if (m_VinesGripBarView is { } vines && EngineObject.IsAliveObject(vines))
        {
            vines.Cleanup();
            EngineObject.Destroy(vines.gameObject);
        }

        m_VinesGripBarView = null;
        base.ClearEncounterView();
    }

    public override VinesGripBarView? GetVinesGripBarView()
    {
        // Creation waits until someone asks, and is tried again on later calls while no phase view
        // is available. The IsCleared test stops a late feedback from building a new bar on a dead
        // panel. A bar destroyed from outside is not replaced, as the field still refers to it.
        if (m_VinesGripBarView is null && !IsCleared)
        {
            m_VinesGripBarView = EncounterViewLookup.PhaseView(m_GameContext)?.CreateVinesGripBarView(m_VinesGripVarViewContainer);
            m_VinesGripBarView?.Init();
        }

        return m_VinesGripBarView is { } bar && ViewUtil.Live(bar) ? bar : null;
    }

    public override void FEEDBACK_END_SetBarState(EEncounterHUDBar bar) => _SetBarState(bar, ThreatLevelBarView.EType.Npc);
}

/// <summary>
/// The health panel of a danger, and of the hunter: slots for the items the danger is weak to and a health
/// bar whose segments take the colours of the modifier each point belongs to. A danger's panel also has the
/// angry modifier's fuse, which empties towards the danger's next angry action.
/// </summary>
public sealed class DangerEncounterHUDView : EncounterHUDViewBase
{
    public RectTransform? m_FuseBarTransform;
    public Image? m_StarImage;

    /// <summary>Fuse width at progress 0 (x) and at progress 1 (y).</summary>
    public Vector2 m_FuseBarSizeDt = new(0f, 160f);
    /// <summary>
    /// ManualUpdate does nothing without this label, although _Init hides it and no text is written
    /// to it here.
    /// </summary>
    public TextLabel? m_TempAngryDangerCounter;

    /// <summary>
    /// -1 means no danger, as on the hunter's panel, and keeps the fuse clock from running.
    /// </summary>
    int m_DangerIndex = -1;
    /// <summary>
    /// While true, Update leaves the fuse alone and the owner has to call ManualUpdate with its own
    /// clock.
    /// </summary>
    bool m_ManualUpdate;
    float m_StarAngle;

    public int DangerIndex => m_DangerIndex;

    public bool ManualUpdateFlag => m_ManualUpdate;

    public bool FuseBarEnabled => m_FuseBarTransform is { } fuse && ViewUtil.Live(fuse) && fuse.gameObject.activeSelf;

    /// <summary>
    /// _Init must come first because it creates the bar and slots that the next two calls colour.
    /// </summary>
    public void Init(GameContext gameContext, EncounterDanger danger)
    {
        _Init(gameContext, danger.Index, danger.ItemIds, danger.Health, danger.GetMaxHealth(), ItemSlotView.GetSlotFrameTypeForDanger(danger));
        RefreshHealthBar(gameContext, danger);
        UpdateHUDHighlight(gameContext, danger);
    }

    public void Init(GameContext gameContext, int dangerIndex, string?[] itemNames, int currentThreatLevel, int maxThreatLevel)
    {
        // The danger is looked up just to choose the slot frame. Testing the index first avoids
        // asking for a danger that is not there; null is passed on in that case. Unlike the
        // overload above, this one leaves the bar and highlight colours to the caller.
        EncounterDanger? danger = gameContext.GameData.EncounterGame is { } encounter && encounter.HasDangerIndex(dangerIndex) ? encounter.GetDangerByIndex(dangerIndex) : null;
        _Init(gameContext, dangerIndex, itemNames, currentThreatLevel, maxThreatLevel, ItemSlotView.GetSlotFrameTypeForDanger(danger));
    }

    /// <summary>The hunter's panel: no danger index, every slot framed as regular.</summary>
    public void Init(GameContext gameContext, string?[] itemNames, int currentThreatLevel, int maxThreatLevel) =>
        _Init(gameContext, -1, itemNames, currentThreatLevel, maxThreatLevel, ItemSlotView.ESlotFrame.Regular);

    public override IItemMatchableView[] GetItemMatchableViews()
    {
        IItemMatchableView[] slots = base.GetItemMatchableViews();
        // The bar goes in as a match target of its own, after the slots.
        return GetThreatLevelBar() is { } bar ? [.. slots, bar] : slots;
    }

    public override VinesGripBarView? GetVinesGripBarView() => null;

    public override void FEEDBACK_END_SetTrappedState(bool trapped)
    {
    }

    /// <summary>
    /// Shows the bar on ThreatLevel and never hides it, as there is no second bar to switch to.
    /// </summary>
    public override void FEEDBACK_END_SetBarState(EEncounterHUDBar bar)
    {
        if (bar == EEncounterHUDBar.ThreatLevel)
        {
            GetThreatLevelBar()?.FEEDBACK_SetVisible(true);
        }
    }

    /// <summary>Rebuilds the bar: the danger's own points first, then each standing modifier's, in their colours.</summary>
    public void RefreshHealthBar(GameContext gameContext, EncounterDanger danger)
    {
        if (GetThreatLevelBar() is not { } bar)
        {
            return;
        }

        int health = danger.Health;
        int max = danger.GetMaxHealth();
        TazunDataStore store = gameContext.DataStore;
        EncounterDangerModifier? primary = danger.GetPrimaryActiveModifier();
        // The danger's own points use the colour of its primary active modifier, or the regular
        // colour when it has none.
        Rgba3 baseColours = _Colours(store, primary?.DangerModifierType ?? EDangerModifierType.Regular);
        // Each pool is a number of points with their colours, spent from the front of the list.
        // Disabled modifiers add no pool.
        List<(int Points, Rgba3 Colours)> pools = [(danger.DangerHealth, baseColours)];
        foreach (EncounterDangerModifier modifier in danger.Modifiers)
        {
            if (modifier.State != EncounterDangerModifier.EEncounterDangerModifierState.Disabled)
            {
                pools.Add((modifier.Health, _Colours(store, modifier.DangerModifierType)));
            }
        }

        // A negative maximum would make the array allocation throw, so it is raised to 0, which
        // gives an empty table.
        max = Math.Max(0, max);
        var table = new Rgba[max, (int)ThreatLevelBarView.EState.Count];
        for (int row = 0; row < max; row++)
        {
            Rgba3 colours = baseColours;
            // Each filled row takes one point from the first pool that has any left. With 2 own
            // points, a modifier with 1, health 3 and maximum 5, rows 0 and 1 get the base
            // colours, row 2 the modifier's, and rows 3 and 4 fall back to the base as empty
            // segments.
            if (row < health)
            {
                for (int p = 0; p < pools.Count; p++)
                {
                    if (pools[p].Points >= 1)
                    {
                        colours = pools[p].Colours;
                        // The tuple is a value, so the lowered count has to be written back into
                        // the list.
                        pools[p] = (pools[p].Points - 1, pools[p].Colours);
                        break;
                    }
                }
            }

            // The column numbers stand for the bar's states, in the order non-matching, matching,
            // preview.
            table[row, 0] = colours.NonMatching;
            table[row, 1] = colours.Matching;
            table[row, 2] = colours.Preview;
        }

        bar.Refresh(max, health, table);
    }

    /// <summary>
    /// Gives the bar and the slots one shared highlight colour. It stays white when the danger has
    /// no primary active modifier or the store has no record for its type.
    /// </summary>
    public void UpdateHUDHighlight(GameContext gameContext, EncounterDanger danger)
    {
        Rgba colour = Rgba.White;
        if (danger.GetPrimaryActiveModifier() is { } primary && gameContext.DataStore.GetDangerModifierByType(primary.DangerModifierType) is { } record)
        {
            colour = ColourBytes.FromVector(record.ColourHealthBarBgHighlight);
        }

        GetThreatLevelBar()?.SetHighlightColor(colour);
        foreach (string key in m_SlotOrder)
        {
            GetSlot(key)?.SetHighlightColor(colour);
        }
    }

    public void EnableFuseBar(bool enable) => ViewUtil.SetActive(m_FuseBarTransform, enable);

    public void SetManualUpdate(bool manual) => m_ManualUpdate = manual;

    /// <summary>One step of the fuse clock: the fuse shrinks towards the angry modifier's next action.</summary>
    public void ManualUpdate(double elapsedGameTime)
    {
        if (m_TempAngryDangerCounter is null || m_DangerIndex < 0 || m_GameContext?.GameData.EncounterGame is not { } encounter
            || !encounter.HasDangerIndex(m_DangerIndex))
        {
            return;
        }

        // The fuse follows the primary modifier only while that is the angry one; otherwise it
        // keeps its last width.
        if (encounter.GetDangerByIndex(m_DangerIndex).GetPrimaryActiveModifier() is not { DangerModifierType: EDangerModifierType.Angry } angry)
        {
            return;
        }

        // An action time that has already passed counts as 0, so the fuse is empty and not
        // negative.
        double remaining = Math.Max(0d, angry.NextActionTime - elapsedGameTime);
        if (angry.ActionTotalInterval <= 0d)
        {
            return;
        }

        // The fraction of the interval still to go. With 3 of 12 left the progress is 0.25, so
        // with the default sizes the fuse is 40 wide.
        _SetFuseProgress(Math.Clamp((float)remaining / (float)angry.ActionTotalInterval, 0f, 1f));
    }

    /// <summary>The fuse's width for a progress 0..1 and the star at its end.</summary>
    public float FuseWidth => m_FuseBarTransform is { } fuse ? fuse.sizeDelta.X : 0f;

    protected override void Update()
    {
        // The clock runs here unless the owner has taken it over. Without a running encounter the
        // fuse stands still, but the spark below can still turn.
        if (!m_ManualUpdate && m_GameContext is { } context && context.GameData.EncounterGame is { } encounter)
        {
            ManualUpdate(encounter.GetElapsedGameTime(context.TimeProvider));
        }

        if (m_StarImage is { } star && ViewUtil.Live(star) && star.gameObject.activeInHierarchy)
        {
            // The spark turns steadily: 2 degrees per fixed step of 0.02 s.
            m_StarAngle -= 100f * Time.deltaTime;
            star.transform.localEulerAngles = new Vector3(0f, 0f, m_StarAngle);
        }
    }

    /// <summary>
    /// Shared by the danger and hunter panels. Like the player version it replaces the slot
    /// dictionary, so it is meant to run once per panel. Empty names are skipped without a log
    /// entry.
    /// </summary>
    void _Init(GameContext gameContext, int dangerIndex, string?[] itemNames, int current, int max, ItemSlotView.ESlotFrame frame)
    {
        m_GameContext = gameContext;
        m_DangerIndex = dangerIndex;
        m_ItemSlotsDict = new Dictionary<string, ItemSlotView>(StringComparer.Ordinal);
        m_SlotOrder.Clear();
        EncounterPhaseView? phaseView = EncounterViewLookup.PhaseView(gameContext);
        // Null when no token item is configured. Names in the loop are never empty or null at the
        // comparison, so no slot is then treated as the token's.
        string? tokenItemId = EncounterConfigLookup.TokenItem(gameContext)?.UniqueId;
        Token? humanToken = EncounterViewLookup.FirstHumanToken(gameContext);
        foreach (string? name in itemNames)
        {
            if (string.IsNullOrEmpty(name))
            {
                continue;
            }

            // A danger weak to the token shows the local player's own token in that slot (still keyed by the token item).
            string display = name == tokenItemId && humanToken is not null ? humanToken.Name : name;
            _CreateSlot(phaseView, name, display, frame);
        }

        m_ThreatLevelBar = phaseView?.CreateThreatLevelBarView(m_ThreatLevelBarViewContainer);
        // The maximum comes before the current value in this call, the reverse of the order in
        // this method's own parameters.
        m_ThreatLevelBar?.Init(ThreatLevelBarView.EType.Danger, max, current);
        _FinishInit();
        ViewUtil.SetActive(m_TempAngryDangerCounter, false);
        // The fuse stays off until EnableFuseBar(true), which the caller does when the danger has
        // one to show.
        EnableFuseBar(false);
    }

    void _SetFuseProgress(float p)
    {
        if (m_FuseBarTransform is not { } fuse || !ViewUtil.Live(fuse))
        {
            return;
        }

        // Interpolates between the width at progress 0 and the width at progress 1: with (0, 160)
        // and p = 0.5 the result is 80.
        float width = m_FuseBarSizeDt.X + ((m_FuseBarSizeDt.Y - m_FuseBarSizeDt.X) * Math.Clamp(p, 0f, 1f));
        fuse.SetSizeWithCurrentAnchors(0, width);
        if (m_StarImage is { } star && ViewUtil.Live(star))
        {
            // The star sits 20 units before the fuse's end and moves with it: at width 160 its
            // local x is 140.
            star.transform.localPosition = new Vector3(width - 20f, 0f, 0f);
        }
    }

    /// <summary>
    /// Expects at least three colours, in the order of the record's fields. A shorter array gives
    /// white for all three, so the bar can still be drawn.
    /// </summary>
    static Rgba3 _Colours(TazunDataStore store, EDangerModifierType type)
    {
        System.Numerics.Vector4[] c = store.GetHealthBarColourForDangerModifier(type);
        return c.Length >= 3
            ? new Rgba3(ColourBytes.FromVector(c[0]), ColourBytes.FromVector(c[1]), ColourBytes.FromVector(c[2]))
            : new Rgba3(Rgba.White, Rgba.White, Rgba.White);
    }

    readonly record struct Rgba3(Rgba NonMatching, Rgba Matching, Rgba Preview);
}
