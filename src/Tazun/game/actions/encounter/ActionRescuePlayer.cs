/*
 * Spends the rescuer's active item on a victim and rewards help given to others. Do takes one of
 * two paths: a cursed victim loses levels at once, while a trapped victim's vines are left
 * untouched here and hit by an appended ActionDamageVines. Both paths fill m_Damage, on different
 * scales, and the team-up points bring them back to one scale. The item is played last, and only
 * then can the empty hand that calls for an ActionDrawItem be seen.
 */
using Newtonsoft.Json;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Feedback;
using Tazun.Logic;

namespace Tazun.Action;

/// <summary>
/// A player uses the item in hand on a cursed or trapped player (possibly itself): a cursed player's level
/// falls, a trapped player's vines are hit by an appended vines move.
/// </summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class ActionRescuePlayer : ProvisionalActionBase
{
    [JsonProperty("m_VictimPlayerId")]
    string? m_VictimPlayerId;

    [JsonProperty("m_ItemId")]
    string? m_ItemId;

    /// <summary>
    /// Do fills these unserialized fields, and RegisterStats and _CountAnalytics read some of them,
    /// so Do has to run first on the same instance.
    /// </summary>
    float m_PreviousTeamUpPoints;
    float m_TeamUpPointsRewarded;
    float m_Damage;
    float m_PreviousThreatLevel;
    bool m_FilledTeamUp;
    bool m_AttackingVines;

    [JsonConstructor]
    ActionRescuePlayer()
    {
    }

    public ActionRescuePlayer(string? playerId, string? victimPlayerId, string? itemId)
        : base(EAction.RescuePlayer, playerId)
    {
        m_VictimPlayerId = victimPlayerId;
        m_ItemId = itemId;
    }

    public string? VictimPlayerId => m_VictimPlayerId;

    public string? ItemId => m_ItemId;

    public float PreviousTeamUpPoints => m_PreviousTeamUpPoints;

    public float TeamUpPointsRewarded => m_TeamUpPointsRewarded;

    /// <summary>Vines damage for a trapped victim, else the curse levels removed.</summary>
    public float Damage => m_Damage;

    /// <summary>The victim's vines health when trapped, else its curse level, before the rescue.</summary>
    public float PreviousThreatLevel => m_PreviousThreatLevel;

    public bool FilledTeamUp => m_FilledTeamUp;

    public bool AttackingVines => m_AttackingVines;

    /// <summary>
    /// The victim needs a rescue; a free rescuer holds the item as its active one, and the item can rescue
    /// the victim (a token item rescues anyone).
    /// </summary>
    public override bool CanDo(GameContext gameContext)
    {
        EncounterGame? encounter = gameContext.GameData.EncounterGame;
        EncounterPlayerData? rescuer = encounter?.GetPlayerById(m_PlayerId);
        EncounterPlayerData? victim = encounter?.GetPlayerById(m_VictimPlayerId);
        // A non-empty RescueItem is the mark of a player in need of rescue. As a trapped rescuer
        // is refused, a self-rescue that passes this check can only be one from a curse.
        if (rescuer is null || victim is null || rescuer.IsTrapped || string.IsNullOrEmpty(victim.RescueItem))
        {
            return false;
        }

        Item? item = EncounterMoveRules.GetHeldItem(gameContext, rescuer, m_ItemId);
        return item is not null && (item.Type == Item.EItemType.Token || victim.IsRescuableBy(gameContext, item));
    }

    public override void Do(GameContext gameContext, bool triggerConsequences)
    {
        EncounterGame? encounter = gameContext.GameData.EncounterGame;
        EncounterPlayerData? rescuer = encounter?.GetPlayerById(m_PlayerId);
        EncounterPlayerData? victim = encounter?.GetPlayerById(m_VictimPlayerId);
        Item? item = EncounterMoveRules.GetActiveItem(gameContext, rescuer);
        if (encounter is null || rescuer is null || victim is null || item is null)
        {
            return;
        }

        // The floor of 1 keeps the division below from dividing by zero when the configured
        // maximum is 0.
        int maxLevel = Math.Max(1, gameContext.DataStore.GetEncounterConfig().MaxTazunLevel);
        m_PreviousTeamUpPoints = encounter.TeamUpPoints;
        m_AttackingVines = victim.IsTrapped;
        if (m_AttackingVines)
        {
            m_PreviousThreatLevel = victim.VinesHealth;
            // Vines health is counted in fractions of the maximum level: an item worth 2 with a
            // maximum of 4 does 0.5 damage. This is the full hit, not cut to the health the vines
            // have left.
            m_Damage = item.Value * (1f / maxLevel);
        }
        else
        {
            m_PreviousThreatLevel = victim.TazunLevel;
            // Limited to the levels there are, so an item worth 3 on a victim at level 2 removes
            // 2, and m_Damage reports 2.
            int removed = Math.Min((int)item.Value, victim.TazunLevel);
            m_Damage = removed;
            victim.ACTION_DecreaseTazunLevel(removed);
            // The rescue item goes only when the curse is fully gone; until then the victim still
            // passes the RescueItem test in CanDo. For trapped victims ActionDamageVines does this
            // clearing.
            if (victim.TazunLevel == 0)
            {
                victim.ACTION_ClearRescueItem();
            }
        }

        GamePlayer? rescuerPlayer = _GetPlayer(gameContext);
        // Helping oneself earns neither team-up points nor a reported rescue.
        if (!string.Equals(m_VictimPlayerId, m_PlayerId, StringComparison.Ordinal))
        {
            if (EncounterMoveRules.HelpingEarnsPoints(encounter))
            {
                // Undoes the vines scaling, so both paths earn points per item strength: 0.5
                // damage with a maximum of 4 counts as 2 again.
                float effective = m_AttackingVines ? m_Damage * maxLevel : m_Damage;
                float points = EncounterMoveRules.PointsPerHelp(gameContext, rescuerPlayer) * effective;
                m_TeamUpPointsRewarded = points;
                m_FilledTeamUp = EncounterMoveRules.FillsTeamUp(m_PreviousTeamUpPoints, points);
                encounter.ACTION_AddTeamUpPoints(points);
            }

            rescuerPlayer?.ACTION_ReportPlayerRescued((int)item.Value);
        }

        // Has to come before the NumActiveItems test below, which looks at the hand as the played
        // item left it.
        rescuer.ACTION_PlayItem();
        if (triggerConsequences)
        {
            if (m_AttackingVines)
            {
                // The vines hit is added ahead of the draw. It names the rescuer as the player and
                // the victim as the target, so ActionDamageVines does not report it as a
                // self-rescue.
                _AddConsequence(new ActionDamageVines(m_PlayerId, m_VictimPlayerId, m_Damage));
            }

            if (rescuer.NumActiveItems == 0)
            {
                _AddConsequence(new ActionDrawItem(m_PlayerId));
            }
        }
    }

    public override void RegisterStats(GameContext gameContext)
    {
        GamePlayer? player = _GetPlayer(gameContext);
        player?.SIM_ReportItemPlayed();
        player?.SIM_ReportDamageDealt((int)m_Damage);
        // Points are reported in hundredths, 0.25 as 25. Rounding before the cast keeps a float a
        // hair under a whole number from losing one.
        player?.SIM_ReportTeamUpPointsCollected((int)MathF.Round(m_TeamUpPointsRewarded * 100f));
        gameContext.GameData.GetGamePlayerFromId(m_VictimPlayerId)?.SIM_ReportRescued();
    }

    protected override void _CountAnalytics(GameContext gameContext, IAnalyticsCounters counters)
    {
        bool self = string.Equals(m_VictimPlayerId, m_PlayerId, StringComparison.Ordinal);
        counters.IncrementParameter(self ? "ItemRescueSelf" : "ItemRescue", 1f);
        if (m_FilledTeamUp)
        {
            counters.IncrementParameter("TeamUpAvailable", 1f);
        }
    }

    public override void StopIntentFeedback(GameContext gameContext)
    {
    }

    /// <summary>
    /// Stops at the first complaint. CanDo is not asked here, so a null result means only that the
    /// ids are acceptable, not that the rescue is allowed.
    /// </summary>
    public override string? CheckReceived(GameContext gameContext) =>
        base.CheckReceived(gameContext)
        ?? EncounterMoveRules.CheckId(m_PlayerId, "player id", true)
        ?? EncounterMoveRules.CheckId(m_VictimPlayerId, "victim id", true)
        ?? EncounterMoveRules.CheckId(m_ItemId, "item id", true);

    public override IFeedback CreateFeedback(GameContext gameContext) => HumanMoveFeedbacks.RescuePlayer(gameContext, this);

    public override string ToString() => m_PlayerId + " rescued player " + m_VictimPlayerId + " with " + m_ItemId;
}
