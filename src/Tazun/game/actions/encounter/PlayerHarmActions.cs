/*
 * Turns damage aimed at a player into shield loss and curse rise, and applies both to the
 * encounter. An attack's Do calls PlayerHarm.Split, which does not touch the player's levels
 * itself: it appends ActionDamageShield and ActionRaiseTazunLevel as consequences, and their own
 * Do methods change the player. Splitting the damage, drawing the rescue item and adding
 * consequences happen only when triggerConsequences is true. What was decided there is kept in
 * serialized fields, so a Do without the flag works from the same values. The fields that are not
 * serialized are filled in by Do and mean nothing before it has run.
 */
using System.Globalization;
using Newtonsoft.Json;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Feedback;
using Tazun.Logic;

namespace Tazun.Action;

/// <summary>Harm to a player, shared by danger attacks and the hunter's shot: shields absorb first, the rest curses.</summary>
internal static class PlayerHarm
{
    /// <summary>Appends to <paramref name="into"/> the shield damage and curse rise of <paramref name="strength"/> points on <paramref name="player"/>; true when shields absorbed some.</summary>
    public static bool Split(GameContext gameContext, EncounterPlayerData player, int strength, BaseAction into)
    {
        // Both amounts are worked out from this one reading of the player's levels, before either
        // consequence is appended.
        int shields = player.ShieldLevel;
        int curse = player.TazunLevel;
        int max = gameContext.DataStore.GetEncounterConfig().MaxTazunLevel;
        bool usedShield = false;
        // With 2 shields and strength 5, 2 points are absorbed and 3 go on to the curse; with 5
        // shields and strength 3, all 3 are absorbed and no curse rise follows. A strength of 0
        // appends nothing.
        int absorbed = Math.Min(shields, strength);
        if (absorbed > 0)
        {
            usedShield = true;
            into.AppendConsequence(new ActionDamageShield(player.PlayerId, absorbed));
        }

        int rest = shields < strength ? strength - shields : 0;
        if (rest > 0)
        {
            // The rise is cut to the levels left below the maximum: with a maximum of 4, a curse
            // of 3 and 3 points left over, it is 1. A player already at the maximum still gets a
            // rise of 0, whose Do goes through the trapping branch again.
            into.AppendConsequence(new ActionRaiseTazunLevel(player.PlayerId, Math.Max(0, Math.Min(max - curse, rest)), true));
        }

        return usedShield;
    }
}

/// <summary>A danger strikes a player (the angry modifier's explosion).</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class ActionDangerAttackPlayer : EncounterAction
{
    [JsonProperty("m_DangerIndex")]
    int m_DangerIndex;

    [JsonProperty("m_PlayerId")]
    string? m_PlayerId;

    [JsonProperty("m_Damage")]
    int m_Damage;

    /// <summary>
    /// Serialized because only the run that triggers consequences calls Split; a run without them
    /// cannot work it out again.
    /// </summary>
    [JsonProperty("m_UsedShield")]
    bool m_UsedShield;

    /// <summary>
    /// Looked up from the index by Do, null until then, which is why ToString reads it with a null
    /// check.
    /// </summary>
    EncounterDanger? m_Danger;

    [JsonConstructor]
    ActionDangerAttackPlayer()
    {
    }

    public ActionDangerAttackPlayer(int dangerIndex, string? playerId, int damage)
        : base(EAction.DangerAttackPlayer)
    {
        m_DangerIndex = dangerIndex;
        m_PlayerId = playerId;
        m_Damage = damage;
    }

    public string? PlayerId => m_PlayerId;

    public int DangerIndex => m_DangerIndex;

    public bool UsedShield => m_UsedShield;

    public EncounterDanger? Danger => m_Danger;

    /// <summary>What the action shows, built when its proxy starts.</summary>
    public override IFeedback CreateFeedback(GameContext gameContext) => EncounterActionFeedbacks.DangerAttackPlayer(gameContext, this);

    public override void Do(GameContext gameContext, bool triggerConsequences)
    {
        EncounterGame encounter = EncounterRules.GetEncounter(gameContext);
        // Looked up on every run, not only the deciding one, because the Danger property and
        // ToString depend on it.
        m_Danger = encounter.GetDangerByIndex(m_DangerIndex);
        EncounterPlayerData? player = encounter.GetPlayerById(m_PlayerId);
        // A player id that matches nobody in the encounter leaves the attack without harm instead
        // of throwing.
        if (triggerConsequences && player is not null)
        {
            m_UsedShield = PlayerHarm.Split(gameContext, player, m_Damage, this);
        }
    }

    public override string? CheckReceived(GameContext gameContext) =>
        base.CheckReceived(gameContext) ?? EncounterRules.CheckDangerIndex(m_DangerIndex) ?? (m_Damage < 0 ? "negative damage" : null);

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "<color=red>{0} was attacked by Danger[{1}]: {2}</color>", m_PlayerId, m_DangerIndex, m_Danger?.DangerId);
}

/// <summary>Removes shield levels and records which ones broke (for the presentation).</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class ActionDamageShield : PlayerAction
{
    [JsonProperty("m_Amount")]
    int m_Amount;

    /// <summary>
    /// The levels that broke, highest first, rebuilt by each Do.
    /// </summary>
    readonly List<int> m_ShieldLevelsLost = [];

    [JsonConstructor]
    ActionDamageShield()
    {
    }

    public ActionDamageShield(string? playerId, int amount)
        : base(EAction.DamageShield, playerId)
    {
        m_Amount = amount;
    }

    public int Amount => m_Amount;

    /// <summary>
    /// Builds a new array on each read, so callers cannot alter the list through it.
    /// </summary>
    public int[] ShieldLevelsLost => [.. m_ShieldLevelsLost];

    public override EActionAuthority Authority => EActionAuthority.Master;

    /// <summary>What the action shows, built when its proxy starts.</summary>
    public override IFeedback CreateFeedback(GameContext gameContext) => EncounterActionFeedbacks.DamageShield(gameContext, this);

    public override void Do(GameContext gameContext, bool triggerConsequences)
    {
        EncounterPlayerData? player = _GetEncounterPlayer(gameContext);
        if (player is null)
        {
            return;
        }

        // Read before the damage is applied, since the lost levels are counted down from the level
        // the player had.
        int s = player.ShieldLevel;
        player.ACTION_DamageShield(m_Amount);
        // Emptied first so that running Do again does not pile up entries.
        m_ShieldLevelsLost.Clear();
        for (int i = 0; i < m_Amount; i++)
        {
            // With 3 shields and an amount of 2 this records 3, then 2. There is one entry per
            // point of m_Amount, which Split keeps within the shields it read.
            m_ShieldLevelsLost.Add(s - i);
        }
    }

    /// <summary>
    /// The upper bound also limits how many entries the loop in Do adds.
    /// </summary>
    public override string? CheckReceived(GameContext gameContext) =>
        base.CheckReceived(gameContext) ?? (m_Amount is < 0 or > 1000 ? "shield damage out of range" : null);

    public override string ToString() => m_PlayerId + "'s shields were damaged";
}

/// <summary>
/// Raises a player's curse level; at the maximum the player is trapped (the level never passes it). The
/// originator draws the rescue item a friend frees the player with. In Survival the last trap loses.
/// </summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class ActionRaiseTazunLevel : PlayerAction
{
    [JsonProperty("m_Amount")]
    int m_Amount;

    /// <summary>
    /// Drawn where consequences are triggered and carried with the action, so that other runs give
    /// the player the same item instead of drawing their own.
    /// </summary>
    [JsonProperty("m_RescueItem")]
    string? m_RescueItem;

    [JsonProperty("m_DelayFeedback")]
    bool m_DelayFeedback;

    /// <summary>
    /// Set by Do: the level before the rise, whether an active team-up was switched off by the
    /// trap, and whether this rise reached the maximum.
    /// </summary>
    int m_PlayerPreviousTazunLevel;
    bool m_TeamUpDeactivated;
    bool m_SetTrapped;

    [JsonConstructor]
    ActionRaiseTazunLevel()
    {
    }

    public ActionRaiseTazunLevel(string? playerId, int amount, bool delayFeedback)
        : base(EAction.RaiseTazunLevel, playerId)
    {
        m_Amount = amount;
        m_DelayFeedback = delayFeedback;
    }

    public int Amount => m_Amount;

    public string? RescueItem => m_RescueItem;

    public bool DelayFeedback => m_DelayFeedback;

    public int PlayerPreviousTazunLevel => m_PlayerPreviousTazunLevel;

    public bool TeamUpDeactivated => m_TeamUpDeactivated;

    public bool SetTrapped => m_SetTrapped;

    public override EActionAuthority Authority => EActionAuthority.Master;

    /// <summary>What the action shows, built when its proxy starts.</summary>
    public override IFeedback CreateFeedback(GameContext gameContext) => EncounterActionFeedbacks.RaiseTazunLevel(gameContext, this);

    public override void Do(GameContext gameContext, bool triggerConsequences)
    {
        EncounterGame encounter = EncounterRules.GetEncounter(gameContext);
        EncounterPlayerData player = _GetEncounterPlayer(gameContext)
            ?? throw new InvalidOperationException("ActionRaiseTazunLevel: no encounter player " + m_PlayerId);
        int max = gameContext.DataStore.GetEncounterConfig().MaxTazunLevel;
        // Must be read before the increase below, or the starting level is lost.
        m_PlayerPreviousTazunLevel = player.TazunLevel;
        player.ACTION_IncreaseTazunLevel(m_Amount);
        if (triggerConsequences)
        {
            // Drawn on every triggering rise, not only on one that traps, so each of them also
            // draws from the game's random source.
            m_RescueItem = _DrawRescueItem(gameContext, encounter);
        }

        // An item the player already holds stays; the new draw then remains only in this action's
        // field.
        if (!string.IsNullOrEmpty(m_RescueItem) && string.IsNullOrEmpty(player.RescueItem))
        {
            player.ACTION_SetRescueItem(m_RescueItem);
        }

        // A raise past the maximum (a curse item worth more than the levels left) still traps, at the maximum.
        if (player.TazunLevel >= max)
        {
            if (player.TazunLevel > max)
            {
                // If the increase left the level at 6 with a maximum of 4, this takes off 2.
                player.ACTION_DecreaseTazunLevel(player.TazunLevel - max);
            }

            // Has to be read before the team-up is switched off three lines down, or it would come
            // out false.
            m_TeamUpDeactivated = player.TeamUpActivated;
            m_SetTrapped = true;
            player.ACTION_SetTrapped();
            player.ACTION_ActivateTeamUp(false);
            // Checked after ACTION_SetTrapped so that this player counts among the trapped. The
            // Ended test keeps a later trap from ending an encounter that is already over.
            if (triggerConsequences && encounter.EncounterGameMode == Encounter.EGameMode.Survival && encounter.IsAllPlayersTrapped() && !encounter.Ended)
            {
                _AddConsequence(new ActionEncounterPhaseEnded(false));
            }
        }
    }

    /// <summary>
    /// A tool item of value at most 1, each weighing 1 plus the slot weight when the encounter's dangers
    /// are weak to it. Only such items are candidates, so the draw always ends.
    /// </summary>
    static string _DrawRescueItem(GameContext gameContext, EncounterGame encounter)
    {
        TazunDataStore store = gameContext.DataStore;
        IReadOnlyList<ToolItem> tools = store.GetRecords<ToolItem>(ETazunDataType.ToolItem);
        Encounter record = EncounterRules.GetEncounterRecord(gameContext, encounter);
        float slotWeight = store.GetEncounterConfig().SlotAddedWeightForDangerItems;
        // Drawn as a weighted deck of the candidates draws once, without building one.
        Span<float> weights = tools.Count <= 256 ? stackalloc float[tools.Count] : new float[tools.Count];
        // Holds positions in the tool list, because skipped tools make the packed weights run on a
        // different index. Up to 256 tools the buffers sit on the stack; a longer list goes to the
        // heap to keep stack use bounded.
        Span<int> candidates = tools.Count <= 256 ? stackalloc int[tools.Count] : new int[tools.Count];
        int n = 0;
        for (int i = 0; i < tools.Count; i++)
        {
            if (tools[i].Value > 1f)
            {
                continue;
            }

            candidates[n] = i;
            // With a slot weight of 2, a tool the dangers are weak to weighs 3 and another weighs
            // 1, so one such tool among three candidates is drawn 3 times in 5.
            weights[n++] = 1f + (_ToolItemIsEncounterDangerItem(store, record, tools[i]) ? slotWeight : 0f);
        }

        if (n == 0)
        {
            throw new InvalidOperationException("ActionRaiseTazunLevel: the content has no ToolItem of Value 1 or less to rescue with");
        }

        // Only the first n weights are filled, hence the slice. The drawn index is a position
        // among the candidates and is mapped back to the tool list before its id is read.
        return tools[candidates[Deck.DrawIndex(gameContext.Random, weights[..n])]].UniqueId;
    }

    static bool _ToolItemIsEncounterDangerItem(TazunDataStore store, Encounter record, ToolItem tool)
    {
        foreach (EDanger type in record.DangerTypes)
        {
            // A danger type without a record is passed over; one match among the encounter's types
            // is enough.
            if (store.GetDanger(type) is { } danger && Array.IndexOf(danger.Items, tool.UniqueId) >= 0)
            {
                return true;
            }
        }

        return false;
    }

    public override void RegisterStats(GameContext gameContext)
    {
        // Relies on Do having run first, as m_SetTrapped is set there.
        if (m_SetTrapped)
        {
            _GetPlayer(gameContext)?.SIM_ReportTrapped();
        }
    }

    public override void RegisterAnalyticsEvent(GameContext gameContext, object? pendingAnalyticsEvent)
    {
        // Counts human seats only, and does nothing when there is no pending event that keeps
        // counters or no game logic.
        if (m_SetTrapped && pendingAnalyticsEvent is IAnalyticsCounters counters
            && gameContext.GameLogic?.GetPlayerLogic(m_PlayerId)?.FeedbackType == EPlayerLogicType.Human)
        {
            counters.IncrementParameter("TimesTrapped", 1f);
        }
    }

    /// <summary>
    /// The checks run in order and the first reason found is returned; null means accepted. An
    /// empty rescue item passes because Do then skips setting one.
    /// </summary>
    public override string? CheckReceived(GameContext gameContext) =>
        base.CheckReceived(gameContext)
            ?? (m_Amount is < 0 or > 1000 ? "curse rise out of range" : null)
            ?? (string.IsNullOrEmpty(m_RescueItem) || gameContext.DataStore.GetItem(m_RescueItem) is not null ? null : "unknown rescue item")
            ?? (_GetEncounterPlayer(gameContext) is null ? "no player " + m_PlayerId + " in the encounter" : null); // its Do needs one

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "<color=green>{0} tazun level rose by {1}</color>", m_PlayerId, m_Amount);
}
