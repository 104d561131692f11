using System.Globalization;
using Newtonsoft.Json;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Feedback;
using Tazun.Logic;

namespace Tazun.Action;

/// <summary>
/// Damages the vines that trap a player: the trapped player's own taps, or the hit a rescue of a trapped
/// player appends. At no health left the player is free.
/// </summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class ActionDamageVines : ProvisionalActionBase
{
    [JsonProperty("m_TargetPlayerId")]
    string? m_TargetPlayerId;

    [JsonProperty("m_Damage")]
    float m_Damage;

    const float VINES_EPSILON = 1e-4f;

    float m_VinesPreviousHealth;

    [JsonConstructor]
    ActionDamageVines()
    {
    }

    public ActionDamageVines(string? playerId, string? targetPlayerId, float damage)
        : base(EAction.ClearVine, playerId)
    {
        m_TargetPlayerId = targetPlayerId;
        m_Damage = damage;
    }

    public string? TargetPlayerId => m_TargetPlayerId;

    public float Damage => m_Damage;

    public float VinesPreviousHealth => m_VinesPreviousHealth;

    /// <summary>
    /// The target is trapped. A player's own move taps its own vines for the tap damage; other vines hits
    /// come only from a rescue, which appends them.
    /// </summary>
    public override bool CanDo(GameContext gameContext)
    {
        EncounterPlayerData? target = gameContext.GameData.EncounterGame?.GetPlayerById(m_TargetPlayerId);
        return target is not null
            && target.VinesHealth > 0f
            && string.Equals(m_TargetPlayerId, m_PlayerId, StringComparison.Ordinal)
            && m_Damage == gameContext.DataStore.GetEncounterConfig().TapVinesDamage;
    }

    public override void Do(GameContext gameContext, bool triggerConsequences)
    {
        EncounterPlayerData? target = gameContext.GameData.EncounterGame?.GetPlayerById(m_TargetPlayerId);
        if (target is null)
        {
            return;
        }

        m_VinesPreviousHealth = target.VinesHealth;
        target.ACTION_DamageVines(m_Damage);

        // Taps of a fifth each leave a rounding crumb of float above 0: what no tap can see is no vine.
        if (target.VinesHealth > 0f && target.VinesHealth < VINES_EPSILON)
        {
            target.ACTION_DamageVines(target.VinesHealth);
        }
        if (target.TazunLevel != 0)
        {
            return;
        }

        target.ACTION_ClearRescueItem();
        if (triggerConsequences && EncounterMoveRules.GetActiveItem(gameContext, target) is { Type: Item.EItemType.Tazun })
        {
            _AddConsequence(new ActionDrawItem(m_TargetPlayerId));
        }
    }

    public override void RegisterStats(GameContext gameContext)
    {
        EncounterPlayerData? target = gameContext.GameData.EncounterGame?.GetPlayerById(m_TargetPlayerId);
        if (target is not null && !target.IsTrapped && m_VinesPreviousHealth > 0f
            && string.Equals(m_TargetPlayerId, m_PlayerId, StringComparison.Ordinal))
        {
            _GetPlayer(gameContext)?.SIM_ReportRescuedSelf();
        }
    }

    public override void StopIntentFeedback(GameContext gameContext)
    {
    }

    public override string? CheckReceived(GameContext gameContext)
    {
        string? reason = base.CheckReceived(gameContext)
            ?? EncounterMoveRules.CheckId(m_PlayerId, "player id", true)
            ?? EncounterMoveRules.CheckId(m_TargetPlayerId, "target id", true);
        if (reason is not null)
        {
            return reason;
        }

        // Negative damage would grow the vines back. A pending move with such a value is refused (and so
        // answered) by the master's check; an executed one must be sound.
        bool executed = m_ActionId != DEFAULT_ACTION_ID;
        return executed && !(float.IsFinite(m_Damage) && m_Damage >= 0f) ? "vines damage out of range" : null;
    }

    public override IFeedback CreateFeedback(GameContext gameContext) => HumanMoveFeedbacks.DamageVines(gameContext, this);

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "{0} did {1} damage to {2}'s vines", m_PlayerId, m_Damage, m_TargetPlayerId);
}
