/*
 * Resolves a player's hit on the hunter with the token item. Unlike a hit on a danger, the damage
 * is applied directly in Do, which also moves the hunter to its next state and stores the damage
 * and the earlier health. RegisterStats and the analytics count work from those two stored
 * numbers, so they depend on Do having run first.
 */
using Newtonsoft.Json;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Feedback;
using Tazun.Logic;

namespace Tazun.Action;

/// <summary>A player hits the hunter with the token item in hand.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class ActionAttackKorrow : ProvisionalActionBase
{
    [JsonProperty("m_ItemId")]
    string? m_ItemId;

    /// <summary>
    /// Both are filled in by Do and are not serialised; each device computes them from the item and
    /// the hunter's state.
    /// </summary>
    int m_Damage;
    int m_KorrowPreviousHealth;

    [JsonConstructor]
    ActionAttackKorrow()
    {
    }

    public ActionAttackKorrow(string? playerId, string? itemId)
        : base(EAction.AttackKorrow, playerId)
    {
        m_ItemId = itemId;
    }

    public string? ItemId => m_ItemId;

    public int Damage => m_Damage;

    public int KorrowPreviousHealth => m_KorrowPreviousHealth;

    /// <summary>The hunter takes part and has health left; a free attacker holds the token item as its active one.</summary>
    public override bool CanDo(GameContext gameContext)
    {
        EncounterGame? encounter = gameContext.GameData.EncounterGame;
        EncounterPlayerData? attacker = encounter?.GetPlayerById(m_PlayerId);
        if (encounter is null || attacker is null || attacker.IsTrapped)
        {
            return false;
        }

        KorrowData korrow = encounter.KorrowData;
        // Zero health and the Inactive state are tested separately, because either one alone rules
        // out a hit.
        if (korrow.Health <= 0 || korrow.KorrowState == EKorrowState.Inactive)
        {
            return false;
        }

        // Only the token item is offered against the hunter; a claimed item must be the one in hand.
        Item? item = EncounterMoveRules.GetHeldItem(gameContext, attacker, m_ItemId);
        return item is { Type: Item.EItemType.Token };
    }

    public override void Do(GameContext gameContext, bool triggerConsequences)
    {
        EncounterGame? encounter = gameContext.GameData.EncounterGame;
        EncounterPlayerData? attacker = encounter?.GetPlayerById(m_PlayerId);
        if (encounter is null || attacker is null || string.IsNullOrEmpty(m_ItemId))
        {
            return;
        }

        GamePlayer? gamePlayer = _GetPlayer(gameContext);
        Item? item = gameContext.DataStore.GetItem(m_ItemId);
        // The base damage is the item's value without its fraction, or 0 for an unknown item. The
        // bonus for the token item is added on top.
        m_Damage = item is null ? 0 : (int)item.Value;
        if (item is { Type: Item.EItemType.Token })
        {
            m_Damage += EncounterMoveRules.ExtraTokenDamage(gameContext, gamePlayer);
        }

        KorrowData korrow = encounter.KorrowData;
        // Must be read before ACTION_Attack changes the health, as the defeat test later subtracts
        // the damage from this value.
        m_KorrowPreviousHealth = korrow.Health;
        attacker.ACTION_PlayItem();
        korrow.ACTION_Attack(m_Damage);
        // Reads the health left after the attack, so it has to follow it: a surviving hunter goes
        // to Reloading, a beaten one to Disabled. The time passed on is the action's own timestamp
        // rather than the current clock.
        korrow.ACTION_SetKorrowState(korrow.Health > 0 ? EKorrowState.Reloading : EKorrowState.Disabled, m_Timestamp);
        // Tested after the item was played, so a player who still holds a second item draws
        // nothing.
        if (triggerConsequences && attacker.NumActiveItems == 0)
        {
            _AddConsequence(new ActionDrawItem(m_PlayerId));
        }

        gamePlayer?.ACTION_ReportDangerDamageDealt(m_Damage);
    }

    public override void RegisterStats(GameContext gameContext)
    {
        GamePlayer? player = _GetPlayer(gameContext);
        player?.SIM_ReportKorrowAttacked();
        player?.SIM_ReportDamageDealt(m_Damage);
        // Works out the defeat from the stored numbers instead of the hunter's present health,
        // which may have changed since. With 5 health before and 7 damage the result is -2, a
        // defeat; with 9 before it is 2, and nothing is reported.
        if (m_KorrowPreviousHealth - m_Damage <= 0)
        {
            gameContext.GameData.SIM_ReportKorrowDefeated();
        }
    }

    protected override void _CountAnalytics(GameContext gameContext, IAnalyticsCounters counters)
    {
        // Uses the same test as RegisterStats, so the two should be changed together. A hit that
        // leaves the hunter standing adds no count.
        if (m_KorrowPreviousHealth - m_Damage <= 0)
        {
            counters.IncrementParameter("KorrowDefeated", 1f);
        }
    }

    public override void StopIntentFeedback(GameContext gameContext)
    {
    }

    public override string? CheckReceived(GameContext gameContext) =>
        base.CheckReceived(gameContext)
        ?? EncounterMoveRules.CheckId(m_PlayerId, "player id", true)
        ?? EncounterMoveRules.CheckId(m_ItemId, "item id", true);

    public override IFeedback CreateFeedback(GameContext gameContext) => HumanMoveFeedbacks.AttackKorrow(gameContext, this);

    public override string ToString() => m_PlayerId + " attacked Korrow with " + m_ItemId;
}
