using System.Globalization;
using Newtonsoft.Json;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Feedback;
using Tazun.Logic;
using Vesk.Debugging;

namespace Tazun.Action;

/// <summary>
/// A player draws a new item into the hand. The master draws it from a deck built anew for every draw and
/// stores its id; a drawn curse item harms the player at once (shields first).
/// </summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class ActionDrawItem : ProvisionalActionBase
{
    const string CHANNEL = "ActionDrawItem";

    [JsonProperty("m_ItemId")]
    string? m_ItemId;

    [JsonProperty("m_UsedShield")]
    bool m_UsedShield;

    Item? m_Item;

    [JsonConstructor]
    ActionDrawItem()
    {
    }

    public ActionDrawItem(string? playerId)
        : base(EAction.DrawItem, playerId)
    {
    }

    public string? ItemId => m_ItemId;

    public bool UsedShield => m_UsedShield;

    /// <summary>The drawn item's record, set by <see cref="Do"/>.</summary>
    public Item? Item => m_Item;

    /// <summary>
    /// The first draw of an encounter is always allowed; later ones only once the redraw time has passed
    /// since the player's newest draw (of any kind) and while the player is free.
    /// </summary>
    public override bool CanDo(GameContext gameContext)
    {
        EncounterGame? encounter = gameContext.GameData.EncounterGame;
        EncounterPlayerData? player = encounter?.GetPlayerById(m_PlayerId);
        if (encounter is null || player is null)
        {
            return false;
        }

        PlayerAction? last = EncounterMoveRules.FindNewestForPlayer(encounter.EncounterHistory, m_PlayerId, EAction.DrawItem);
        if (last is null)
        {
            return true;
        }

        double since = gameContext.TimeProvider.GetTime() - last.Timestamp;
        return since > gameContext.DataStore.GetEncounterConfig().RedrawTime && !player.IsTrapped;
    }

    public override void Do(GameContext gameContext, bool triggerConsequences)
    {
        EncounterGame? encounter = gameContext.GameData.EncounterGame;
        EncounterPlayerData? player = encounter?.GetPlayerById(m_PlayerId);
        if (encounter is null || player is null)
        {
            return;
        }

        if (triggerConsequences)
        {
            // The outcome is the master's: whatever a sender put in these fields is replaced.
            m_UsedShield = false;
            m_ItemId = _DrawItemId(gameContext, encounter, player);
        }

        if (string.IsNullOrEmpty(m_ItemId))
        {
            return;
        }

        m_Item = gameContext.DataStore.GetItem(m_ItemId);
        player.ACTION_DrawItem(m_ItemId, true);
        player.ACTION_SetLastItemDrawn(m_ItemId);

        if (triggerConsequences && m_Item is { Type: Item.EItemType.Tazun })
        {
            int amount = (int)m_Item.Value;
            if (player.ShieldLevel <= 0)
            {
                // The level never passes the trap: a curse worth more than what is left traps, no more.
                int room = gameContext.DataStore.GetEncounterConfig().MaxTazunLevel - player.TazunLevel;
                int raise = Math.Min(amount, room);
                if (raise > 0)
                {
                    _AddConsequence(new ActionRaiseTazunLevel(m_PlayerId, raise, false));
                }
            }
            else if (amount > 0)
            {
                m_UsedShield = true;
                _AddConsequence(new ActionDamageShield(m_PlayerId, amount));
            }
        }
    }

    public override void RegisterStats(GameContext gameContext)
    {
        if (m_Item is null)
        {
            M.LogError(CHANNEL, "Couldn't find item with " + m_ItemId);
            return;
        }

        _GetPlayer(gameContext)?.SIM_ReportItemDrawn(m_Item.Type);
    }

    protected override void _CountAnalytics(GameContext gameContext, IAnalyticsCounters counters)
    {
        EncounterGame? encounter = gameContext.GameData.EncounterGame;
        if (m_Item is null || encounter is null)
        {
            return;
        }

        switch (m_Item.Type)
        {
            case Item.EItemType.Magic:
                counters.IncrementParameter("FlasksDrawn", 1f);
                break;
            case Item.EItemType.Shield:
                counters.IncrementParameter("ShieldsDrawn", 1f);
                break;
            default:
                if (encounter.HasDangerMatchForItem(m_Item))
                {
                    counters.IncrementParameter("ItemsMatchingDangerDrawn", 1f);
                }

                if (encounter.HasPlayerMatchForItem(gameContext, m_Item))
                {
                    counters.IncrementParameter("ItemMatchingRescueDrawn", 1f);
                }

                if (encounter.GetPlayerById(m_PlayerId) is not null && encounter.HasSelfMatchForItem(gameContext, m_Item, m_PlayerId))
                {
                    counters.IncrementParameter("ItemMatchingRescueSelfDrawn", 1f);
                }

                break;
        }
    }

    public override void StopIntentFeedback(GameContext gameContext)
    {
    }

    public override string? CheckReceived(GameContext gameContext)
    {
        string? reason = base.CheckReceived(gameContext)
            ?? EncounterMoveRules.CheckId(m_PlayerId, "player id", true)
            ?? EncounterMoveRules.CheckId(m_ItemId, "item id", false);
        if (reason is not null)
        {
            return reason;
        }

        // An executed draw carries an item the content knows (or none, when the deck was empty).
        if (m_ActionId != DEFAULT_ACTION_ID && !string.IsNullOrEmpty(m_ItemId) && gameContext.DataStore.GetItem(m_ItemId) is null)
        {
            return "unknown item " + m_ItemId;
        }

        return null;
    }

    public override IFeedback CreateFeedback(GameContext gameContext) => HumanMoveFeedbacks.DrawItem(gameContext, this) ?? new FeedbackQueue();

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "{0} drew item {1} ({2})", m_PlayerId, m_Item?.Name ?? m_ItemId, m_Item?.Type);

    string? _DrawItemId(GameContext gameContext, EncounterGame encounter, EncounterPlayerData player)
    {
        TazunDataStore store = gameContext.DataStore;
        bool excludeTazun = string.IsNullOrEmpty(player.LastItemDrawn);

        // The draw that follows a helping or attacking move never yields the curse item.
        int roots = EncounterMoveRules.FindNewestTwoRootsForPlayer(encounter.EncounterHistory, m_PlayerId, out PlayerAction? newest);
        if (roots == 2 && newest is not null && _IsHelpOrAttack(newest.Type))
        {
            excludeTazun = true;
        }

        // The last item drawn (when there is one), the token item, and the curse item when it is kept out.
        ReadOnlySpan<string?> excluded =
        [
            string.IsNullOrEmpty(player.LastItemDrawn) ? null : player.LastItemDrawn,
            _IdOfType(store, Item.EItemType.Token),
            excludeTazun ? _IdOfType(store, Item.EItemType.Tazun) : null,
        ];

        Encounter? record = encounter.GetEncounterRecord(gameContext);
        ItemDeck deck = store.GetItemDeck(record?.StashItems ?? [], store.GetEncounterConfig().AddedWeightForDangerItems, record is null ? [] : store.GetDangerItemNames(record), excluded);
        Item? drawn = deck.DrawOne(gameContext.Random);
        if (drawn is null)
        {
            M.LogError(CHANNEL, "No item left to draw for " + m_PlayerId);
            return null;
        }

        return drawn.UniqueId;
    }

    static string? _IdOfType(TazunDataStore store, Item.EItemType type)
    {
        Item? item = store.GetItemByType(type);
        if (item is null)
        {
            M.LogError(CHANNEL, string.Format(CultureInfo.InvariantCulture, "item {0} not found by type", type));
            return null;
        }

        return item.UniqueId;
    }

    static bool _IsHelpOrAttack(EAction type) =>
        type is EAction.AttackDanger or EAction.RescuePlayer or EAction.GiftMagic or EAction.AttackKorrow or EAction.GiftShield;
}
