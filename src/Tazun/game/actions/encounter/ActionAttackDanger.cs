/*
 * Resolves a player's hit on one danger of the running encounter. CanDo judges the move against
 * the current state; Do then spends the item, grants token magic for a tool hit and notes the
 * figures the feedback may need. The danger's health is not lowered here: the originator queues a
 * separate damage action, followed by a draw if the player's hand is empty. Only the danger index
 * and item id are serialised by this class, and the rest is looked up again in Do.
 */
using System.Globalization;
using Newtonsoft.Json;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Feedback;
using Tazun.Logic;

namespace Tazun.Action;

/// <summary>A player hits one spawned danger with the item in hand.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class ActionAttackDanger : ProvisionalActionBase
{
    [JsonProperty("m_DangerIndex")]
    int m_DangerIndex;

    [JsonProperty("m_ItemId")]
    string? m_ItemId;

    /// <summary>
    /// These four are results of Do, not serialised, and hold their defaults until it has run.
    /// </summary>
    Item? m_Item;
    EncounterDanger? m_EncounterDanger;
    float m_PreviousPlayerTokenMagic;
    float m_GrantedMagic;

    [JsonConstructor]
    ActionAttackDanger()
    {
    }

    public ActionAttackDanger(string? playerId, int dangerIndex, string? itemId)
        : base(EAction.AttackDanger, playerId)
    {
        m_DangerIndex = dangerIndex;
        m_ItemId = itemId;
    }

    public int DangerIndex => m_DangerIndex;

    public string? ItemId => m_ItemId;

    public Item? Item => m_Item;

    public EncounterDanger? EncounterDanger => m_EncounterDanger;

    public float PreviousPlayerTokenMagic => m_PreviousPlayerTokenMagic;

    public float GrantedMagic => m_GrantedMagic;

    /// <summary>
    /// An active danger with health left, a free attacker holding the item as its active one (a tool or the
    /// token item), and no team-up playing out.
    /// </summary>
    public override bool CanDo(GameContext gameContext)
    {
        EncounterGame? encounter = gameContext.GameData.EncounterGame;
        EncounterPlayerData? attacker = encounter?.GetPlayerById(m_PlayerId);
        // The index is confirmed here before GetDangerByIndex uses it below, since it can come
        // from a received action.
        if (encounter is null || attacker is null || attacker.IsTrapped || !encounter.HasDangerIndex(m_DangerIndex))
        {
            return false;
        }

        EncounterDanger danger = encounter.GetDangerByIndex(m_DangerIndex);
        if (danger.GetTotalHealth() <= 0 || danger.DangerState != EncounterDanger.EDangerState.Active)
        {
            return false;
        }

        Item? item = EncounterMoveRules.GetHeldItem(gameContext, attacker, m_ItemId);
        if (item is null || (item.Type != Item.EItemType.ToolItem && item.Type != Item.EItemType.Token))
        {
            return false;
        }

        BaseAction? teamUp = encounter.EncounterHistory.FindAction(EAction.TeamUp, EAction.Undefined);
        // Without an earlier team-up the hit is free to go. Otherwise strictly more than the full
        // team-up duration must have passed since its timestamp; at exactly that duration the hit
        // is still refused.
        return teamUp is null || gameContext.TimeProvider.GetTime() - teamUp.Timestamp > ActionTeamUp.TEAM_UP_TOTAL_DURATION;
    }

    public override void Do(GameContext gameContext, bool triggerConsequences)
    {
        EncounterGame? encounter = gameContext.GameData.EncounterGame;
        GamePlayer? gamePlayer = _GetPlayer(gameContext);
        EncounterPlayerData? attacker = encounter?.GetPlayerById(m_PlayerId);
        if (encounter is null || attacker is null || !encounter.HasDangerIndex(m_DangerIndex) || string.IsNullOrEmpty(m_ItemId))
        {
            return;
        }

        m_EncounterDanger = encounter.GetDangerByIndex(m_DangerIndex);
        m_Item = gameContext.DataStore.GetItem(m_ItemId);
        // Taken before the grant below, so the value from before the hit stays available next to
        // the granted amount.
        m_PreviousPlayerTokenMagic = attacker.TokenMagic;
        m_GrantedMagic = 0f;

        // An unknown item does no damage, and the cast drops any fraction: a value of 2.9 counts
        // as 2.
        int damage = m_Item is null ? 0 : (int)m_Item.Value;
        if (m_Item is { Type: Item.EItemType.Token })
        {
            damage += EncounterMoveRules.ExtraTokenDamage(gameContext, gamePlayer);
        }

        // Only a tool charges the magic, and only for a player who is not cursed. A hit with the
        // token item leaves GrantedMagic at 0.
        if (m_Item is { Type: Item.EItemType.ToolItem } && gamePlayer is not null && !gamePlayer.Cursed)
        {
            m_GrantedMagic = gameContext.DataStore.GetEncounterConfig().MagicBonus;
            attacker.ACTION_GrantTokenMagic(m_GrantedMagic);
        }

        attacker.ACTION_PlayItem();
        if (triggerConsequences)
        {
            // DetermineDamage is asked first, so a hit that would have no effect queues no damage
            // action. The queued action carries the full damage, not the result of this call.
            if (m_EncounterDanger.DetermineDamage(gameContext, damage, ActionDealDamageToDanger.EReason.AttackDanger) > 0)
            {
                _AddConsequence(new ActionDealDamageToDanger(m_DangerIndex, damage, ActionDealDamageToDanger.EReason.AttackDanger, m_PlayerId));
            }

            // Depends on ACTION_PlayItem having run above: the count is that of the hand after the
            // item was played.
            if (attacker.NumActiveItems == 0)
            {
                _AddConsequence(new ActionDrawItem(m_PlayerId));
            }
        }

        // Reports the computed damage, token bonus included, whatever DetermineDamage returned,
        // and does so on receiving devices too.
        gamePlayer?.ACTION_ReportDangerDamageDealt(damage);
    }

    public override void RegisterStats(GameContext gameContext) => _GetPlayer(gameContext)?.SIM_ReportItemPlayed();

    protected override void _CountAnalytics(GameContext gameContext, IAnalyticsCounters counters) =>
        counters.IncrementParameter("ItemAttackDanger", 1f);

    public override void StopIntentFeedback(GameContext gameContext)
    {
    }

    public override string? CheckReceived(GameContext gameContext)
    {
        string? reason = base.CheckReceived(gameContext)
            ?? EncounterMoveRules.CheckId(m_PlayerId, "player id", true)
            ?? EncounterMoveRules.CheckId(m_ItemId, "item id", true);
        if (reason is not null)
        {
            return reason;
        }

        // A pending move with a bad index is refused by the master's check (and so answered); an executed
        // one must name a danger every device has.
        EncounterGame? encounter = gameContext.GameData.EncounterGame;
        // An action that still has the default id counts as pending. For such a move a bad index
        // passes this check and is left to CanDo, which returns false for it.
        bool executed = m_ActionId != DEFAULT_ACTION_ID;
        return executed && (encounter is null || !encounter.HasDangerIndex(m_DangerIndex))
            ? "no danger " + m_DangerIndex.ToString(CultureInfo.InvariantCulture)
            : null;
    }

    public override IFeedback CreateFeedback(GameContext gameContext) => HumanMoveFeedbacks.AttackDanger(gameContext, this);

    /// <summary>
    /// Before Do has run there is no danger object, so the text falls back to the index.
    /// </summary>
    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "{0} attacked danger {1} with {2}", m_PlayerId, m_EncounterDanger?.DangerId ?? m_DangerIndex.ToString(CultureInfo.InvariantCulture), m_ItemId);
}
