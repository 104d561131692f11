using Newtonsoft.Json;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Feedback;
using Tazun.Logic;

namespace Tazun.Action;

/// <summary>A player gives the shield item in hand to a player (possibly itself).</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class ActionGiftShield : ProvisionalActionBase
{
    [JsonProperty("m_RecipientId")]
    string? m_RecipientId;

    string m_ItemId = string.Empty;
    float m_PreviousTeamUpPoints;
    float m_TeamUpPointsRewarded;
    int m_Amount;
    int m_RecipientInitialShieldLevel;
    bool m_FilledTeamUp;
    readonly List<int> m_ShieldLevelsGranted = [];

    [JsonConstructor]
    ActionGiftShield()
    {
    }

    public ActionGiftShield(string? playerId, string? recipientId)
        : base(EAction.GiftShield, playerId)
    {
        m_RecipientId = recipientId;
    }

    public string? RecipientId => m_RecipientId;

    public string ItemId => m_ItemId;

    public float PreviousTeamUpPoints => m_PreviousTeamUpPoints;

    public float TeamUpPointsRewarded => m_TeamUpPointsRewarded;

    /// <summary>Shield levels actually given (never past the number of shield slots).</summary>
    public int Amount => m_Amount;

    public int RecipientInitialShieldLevel => m_RecipientInitialShieldLevel;

    public bool FilledTeamUp => m_FilledTeamUp;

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
        m_RecipientInitialShieldLevel = recipient.ShieldLevel;

        // The shields shown are the slots there are: a gift fills free slots and no more.
        int free = Math.Max(0, gameContext.DataStore.GetEncounterConfig().MaxShieldLevel - m_RecipientInitialShieldLevel);
        m_Amount = Math.Min((int)item.Value, free);
        m_ItemId = item.UniqueId;
        recipient.ACTION_GrantShield(m_Amount);
        m_ShieldLevelsGranted.Clear();
        for (int i = 1; i <= m_Amount; i++)
        {
            m_ShieldLevelsGranted.Add(m_RecipientInitialShieldLevel + i);
        }

        giver.ACTION_PlayItem();
        if (!string.Equals(m_RecipientId, m_PlayerId, StringComparison.Ordinal))
        {
            (m_TeamUpPointsRewarded, m_FilledTeamUp) = EncounterMoveRules.AwardGiftPoints(gameContext, encounter, giverPlayer);

            giverPlayer?.ACTION_ReportShieldGifted();
        }

        if (triggerConsequences)
        {
            _AddConsequence(new ActionDrawItem(m_PlayerId));
        }
    }

    public override void RegisterStats(GameContext gameContext)
    {
        GamePlayer? player = _GetPlayer(gameContext);
        player?.SIM_ReportTeamUpPointsCollected((int)MathF.Round(m_TeamUpPointsRewarded * 100f));
        player?.SIM_ReportShieldGifted(string.Equals(m_RecipientId, m_PlayerId, StringComparison.Ordinal));
    }

    protected override void _CountAnalytics(GameContext gameContext, IAnalyticsCounters counters)
    {
        bool self = string.Equals(m_RecipientId, m_PlayerId, StringComparison.Ordinal);
        counters.IncrementParameter(self ? "ShieldsGiftedSelf" : "ShieldsGifted", 1f);
        if (m_FilledTeamUp)
        {
            counters.IncrementParameter("TeamUpAvailable", 1f);
        }
    }

    public override void StopIntentFeedback(GameContext gameContext)
    {
    }

    public override string? CheckReceived(GameContext gameContext) =>
        base.CheckReceived(gameContext)
        ?? EncounterMoveRules.CheckId(m_PlayerId, "player id", true)
        ?? EncounterMoveRules.CheckId(m_RecipientId, "recipient id", true);

    public override IFeedback CreateFeedback(GameContext gameContext) => HumanMoveFeedbacks.GiftShield(gameContext, this);

    public override string ToString() => m_PlayerId + " gifted a shield to player " + m_RecipientId;
}
