/*
 * Turns the shield item in the giver's hand into shield levels on a recipient. CanDo demands a
 * free slot and no curse, while Do checks only that the encounter, both players and the item exist
 * and limits the amount itself. Do records the starting level, the amount and each level reached,
 * then passes to _FinishGift for the rest of the gift. These records are not serialized, so they
 * hold only what Do computed on this instance.
 */
using Newtonsoft.Json;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Feedback;
using Tazun.Logic;

namespace Tazun.Action;

/// <summary>A player gives the shield item in hand to a player (possibly itself).</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class ActionGiftShield : GiftActionBase
{
    int m_Amount;
    int m_RecipientInitialShieldLevel;
    readonly List<int> m_ShieldLevelsGranted = [];

    [JsonConstructor]
    ActionGiftShield()
    {
    }

    public ActionGiftShield(string? playerId, string? recipientId)
        : base(EAction.GiftShield, playerId, recipientId)
    {
    }

    /// <summary>Shield levels actually given (never past the number of shield slots).</summary>
    public int Amount => m_Amount;

    public int RecipientInitialShieldLevel => m_RecipientInitialShieldLevel;

    /// <summary>Each new shield level reached, in order.</summary>
    public IReadOnlyList<int> ShieldLevelsGranted => m_ShieldLevelsGranted;

    /// <summary>A free giver holds a shield; the recipient is in the encounter, not cursed and has a free shield slot.</summary>
    public override bool CanDo(GameContext gameContext)
    {
        EncounterGame? encounter = gameContext.GameData.EncounterGame;
        EncounterPlayerData? giver = encounter?.GetPlayerById(m_PlayerId);
        EncounterPlayerData? recipient = encounter?.GetPlayerById(m_RecipientId);
        if (giver is null || recipient is null || giver.IsTrapped)
        {
            return false;
        }

        Item? item = EncounterMoveRules.GetActiveItem(gameContext, giver);
        // Level 0 stands for "not cursed" here. The strict comparison leaves at least one free
        // slot, so an allowed gift with a value of 1 or more gives at least one level.
        return item is { Type: Item.EItemType.Shield }
            && recipient.TazunLevel == 0
            && recipient.ShieldLevel < gameContext.DataStore.GetEncounterConfig().MaxShieldLevel;
    }

    public override void Do(GameContext gameContext, bool triggerConsequences)
    {
        EncounterGame? encounter = gameContext.GameData.EncounterGame;
        EncounterPlayerData? giver = encounter?.GetPlayerById(m_PlayerId);
        EncounterPlayerData? recipient = encounter?.GetPlayerById(m_RecipientId);
        Item? item = EncounterMoveRules.GetActiveItem(gameContext, giver);
        if (encounter is null || giver is null || recipient is null || item is null)
        {
            return;
        }

        GamePlayer? giverPlayer = _GetPlayer(gameContext);
        m_PreviousTeamUpPoints = encounter.TeamUpPoints;
        // Has to be read before ACTION_GrantShield, since both the free slots and the listed
        // levels are counted from it.
        m_RecipientInitialShieldLevel = recipient.ShieldLevel;

        // The shields shown are the slots there are: a gift fills free slots and no more.
        int free = Math.Max(0, gameContext.DataStore.GetEncounterConfig().MaxShieldLevel - m_RecipientInitialShieldLevel);
        // The cast drops any fraction of the value. With 3 slots, a recipient at level 2 and an
        // item worth 2, free is 1, so the amount is 1 and the list below becomes [3].
        m_Amount = Math.Min((int)item.Value, free);
        m_ItemId = item.UniqueId;
        recipient.ACTION_GrantShield(m_Amount);
        // Cleared first, so that running Do again on this instance does not keep the levels of the
        // earlier run. With an amount of 0 the list stays empty.
        m_ShieldLevelsGranted.Clear();
        for (int i = 1; i <= m_Amount; i++)
        {
            m_ShieldLevelsGranted.Add(m_RecipientInitialShieldLevel + i);
        }

        _FinishGift(gameContext, encounter, giver, giverPlayer, triggerConsequences);
    }

    protected override void _ReportGifted(GamePlayer giver) => giver.ACTION_ReportShieldGifted();

    protected override void _ReportGiftStats(GamePlayer giver, bool self) => giver.SIM_ReportShieldGifted(self);

    protected override void _CountAnalytics(GameContext gameContext, IAnalyticsCounters counters)
    {
        // A gift raises exactly one of these two counters; the team-up counter below comes on top
        // of it.
        counters.IncrementParameter(_IsSelfGift ? "ShieldsGiftedSelf" : "ShieldsGifted", 1f);
        if (m_FilledTeamUp)
        {
            counters.IncrementParameter("TeamUpAvailable", 1f);
        }
    }

    public override IFeedback CreateFeedback(GameContext gameContext) => HumanMoveFeedbacks.GiftShield(gameContext, this);

    public override string ToString() => m_PlayerId + " gifted a shield to player " + m_RecipientId;
}
