/*
 * Applies damage to dangers and carries out what follows from their deaths.
 * ActionDealDamageToDanger hits each listed danger, lets its modifiers react and, at zero health,
 * adds an ActionDefeatDanger. That action grants time and magic, sets the danger dying and adds
 * the next step: replacement spawns, further defeats or the end of the encounter phase. With
 * triggerConsequences set, Do computes times and modifier results and adds consequences; without
 * it, Do applies the serialized values. Health, magic and the time limit change in both cases, so
 * those stored values must stay serialized.
 */
using System.Globalization;
using System.Text;
using Newtonsoft.Json;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Feedback;
using Tazun.Logic;

namespace Tazun.Action;

/// <summary>
/// Harm to one or more dangers (an item attack or a team-up). A danger whose total health its own hit
/// brings to 0 gets an <see cref="ActionDefeatDanger"/>; magic rewards of its modifiers go to the attacker.
/// </summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class ActionDealDamageToDanger : EncounterAction
{
    /// <summary>Where the damage comes from. Written as a number.</summary>
    public enum EReason
    {
        AttackDanger = 0,
        TeamUp = 1,
    }

    [JsonProperty("m_DangerIndices")]
    int[] m_DangerIndices = [];

    [JsonProperty("m_Damages")]
    int[] m_Damages = [];

    [JsonProperty("m_Time")]
    double m_Time;

    [JsonProperty("m_Reason")]
    EReason m_Reason;

    [JsonProperty("m_AttackingPlayerId")]
    string? m_AttackingPlayerId = string.Empty;

    /// <summary>
    /// One entry per danger, in the order of m_DangerIndices. It is serialized because a run
    /// without consequences takes the magic bonuses from here instead of asking the modifiers.
    /// </summary>
    [JsonProperty("m_DangerModifierResults")]
    EncounterDangerModifier.DangerModifierResults?[] m_DangerModifierResults = [];

    /// <summary>
    /// Rebuilt by each Do and not serialized; entry i of each array belongs to m_DangerIndices[i].
    /// </summary>
    int[] m_DamageDealt = [];
    EncounterDanger[] m_EncounterDangers = [];
    int[] m_PreviousDangerHealth = [];
    /// <summary>
    /// The attacker's token magic just before the latest bonus grant in Do; it stays 0 when no
    /// bonus is paid.
    /// </summary>
    float m_BonusMagicRecipientsPreviousMagic;

    public ActionDealDamageToDanger()
        : base(EAction.DealDamageToDanger)
    {
    }

    public ActionDealDamageToDanger(int dangerIndex, int damage, EReason reason, string? attackingPlayerId)
        : this([dangerIndex], [damage], reason, attackingPlayerId)
    {
    }

    public ActionDealDamageToDanger(int[] dangerIndices, int[] damages, EReason reason, string? attackingPlayerId)
        : base(EAction.DealDamageToDanger)
    {
        if (dangerIndices.Length != damages.Length)
        {
            throw new ArgumentException("one damage per danger index", nameof(damages));
        }

        // Both arrays are kept by reference, not copied, so the caller must not change them
        // afterwards.
        m_DangerIndices = dangerIndices;
        m_Damages = damages;
        m_Reason = reason;
        m_AttackingPlayerId = attackingPlayerId ?? string.Empty;
    }

    public int[] DangerIndices => m_DangerIndices;

    public int[] Damages => m_Damages;

    public int[] DamageDealt => m_DamageDealt;

    public int[] PreviousDangerHealth => m_PreviousDangerHealth;

    public EncounterDanger[] EncounterDangers => m_EncounterDangers;

    public EReason Reason => m_Reason;

    public string? AttackingPlayerId => m_AttackingPlayerId;

    public double Time => m_Time;

    public float BonusMagicRecipientsPreviousMagic => m_BonusMagicRecipientsPreviousMagic;

    public EncounterDangerModifier.DangerModifierResults?[] DangerModifierResults => m_DangerModifierResults;

    /// <summary>What the action shows, built when its proxy starts.</summary>
    public override IFeedback CreateFeedback(GameContext gameContext) => EncounterActionFeedbacks.DealDamageToDanger(gameContext, this);

    public override void Do(GameContext gameContext, bool triggerConsequences)
    {
        EncounterGame encounter = EncounterRules.GetEncounter(gameContext);
        int n = m_DangerIndices.Length;
        m_DamageDealt = new int[n];
        m_EncounterDangers = new EncounterDanger[n];
        m_PreviousDangerHealth = new int[n];
        // Received results are kept when this run adds no consequences. A null or empty array is
        // replaced by one with n null entries, which the loop below reads as "no bonus".
        if (triggerConsequences || m_DangerModifierResults is null || m_DangerModifierResults.Length == 0)
        {
            m_DangerModifierResults = new EncounterDangerModifier.DangerModifierResults?[n];
        }

        if (triggerConsequences)
        {
            m_Time = EncounterRules.ElapsedNow(gameContext, encounter);
        }

        EncounterPlayerData? attacker = string.IsNullOrEmpty(m_AttackingPlayerId) ? null : encounter.GetPlayerById(m_AttackingPlayerId);
        for (int i = 0; i < n; i++)
        {
            EncounterDanger danger = encounter.GetDangerByIndex(m_DangerIndices[i]);
            m_EncounterDangers[i] = danger;
            m_PreviousDangerHealth[i] = danger.GetTotalHealth();
            danger.ACTION_Attack(m_Damages[i]);
            // Measured from the health before and after the hit rather than taken from m_Damages:
            // a hit of 8 that takes health from 5 to 0 counts as 5. The modifiers are given this
            // number.
            m_DamageDealt[i] = m_PreviousDangerHealth[i] - danger.GetTotalHealth();

            if (triggerConsequences)
            {
                var results = new EncounterDangerModifier.DangerModifierResults();
                List<EncounterDangerModifier> modifiers = danger.Modifiers;
                for (int m = 0; m < modifiers.Count; m++)
                {
                    results.Add(modifiers[m].ACTION_OnDangerDamaged(gameContext, m_DamageDealt[i]));
                }

                m_DangerModifierResults[i] = results;
                if (results.HasConsequences)
                {
                    // The modifiers' own consequences are added before a possible defeat of the
                    // same danger, and the health test below is made only after the modifiers have
                    // reacted.
                    _AddConsequences(results.Consequences);
                }
                if (danger.GetTotalHealth() == 0)
                {
                    // The reason is mapped by name because the two enums number their members
                    // differently: TeamUp is 1 here and 2 in ActionDefeatDanger.
                    _AddConsequence(new ActionDefeatDanger(
                        danger.Index,
                        m_Reason == EReason.TeamUp ? ActionDefeatDanger.EReason.TeamUp : ActionDefeatDanger.EReason.AttackDanger,
                        m_AttackingPlayerId));
                }
            }

            // Runs with and without consequences, so the attacker gets the same bonus from a fresh
            // result as from a received one. The length test covers a stored array shorter than
            // the list of dangers.
            EncounterDangerModifier.DangerModifierResults? stored = i < m_DangerModifierResults.Length ? m_DangerModifierResults[i] : null;
            if (stored is not null && stored.MagicBonus != 0f && attacker is not null)
            {
                m_BonusMagicRecipientsPreviousMagic = attacker.TokenMagic;
                attacker.ACTION_GrantTokenMagic(stored.MagicBonus);
            }
        }
    }

    public override string? CheckReceived(GameContext gameContext)
    {
        string? reason = base.CheckReceived(gameContext);
        if (reason is not null)
        {
            return reason;
        }

        // Received JSON can set these arrays to null, so that is tested before any length. Do and
        // the loop below index both arrays with the same i and rely on equal lengths.
        if (m_DangerIndices is null || m_Damages is null || m_DangerIndices.Length != m_Damages.Length || m_DangerIndices.Length > EncounterRules.MAX_DANGER_INDEX)
        {
            return "danger indices and damages differ in length";
        }

        for (int i = 0; i < m_DangerIndices.Length; i++)
        {
            if (EncounterRules.CheckDangerIndex(m_DangerIndices[i]) is { } bad)
            {
                return bad;
            }

            if (m_Damages[i] < 0)
            {
                return "negative damage";
            }
        }

        // A missing or empty result list is accepted because Do replaces it; any other length has
        // to match the dangers one to one.
        if (m_DangerModifierResults is not null && m_DangerModifierResults.Length is not 0 && m_DangerModifierResults.Length != m_DangerIndices.Length)
        {
            return "one modifier result per danger";
        }

        return Enum.IsDefined(m_Reason) && double.IsFinite(m_Time) ? null : "bad reason or time";
    }

    public override string ToString()
    {
        var sb = new StringBuilder();
        for (int i = 0; i < m_DangerIndices.Length; i++)
        {
            // Before Do has run, m_DamageDealt is empty and the requested damage is printed
            // instead.
            int dealt = i < m_DamageDealt.Length ? m_DamageDealt[i] : m_Damages[i];
            sb.AppendFormat(CultureInfo.InvariantCulture, "danger[{0} took {1} damage", m_DangerIndices[i], dealt).Append('\n');
        }

        return sb.ToString();
    }
}

/// <summary>
/// Finishes a danger off: grants time, lets its modifiers react, starts its death, and (on the originator)
/// decides whether the encounter is won or which dangers spawn next.
/// </summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class ActionDefeatDanger : EncounterAction
{
    /// <summary>Why a danger was defeated. Written as a number.</summary>
    public enum EReason
    {
        None = 0,
        AttackDanger = 1,
        TeamUp = 2,
        SupportBeaten = 3,
        AlphaBeaten = 4,
        KeyDangersBeaten = 5,
    }

    /// <summary>Extra seconds a regular death lasts beyond the danger's own duration.</summary>
    public const double REGULAR_DEATH_EXTRA = 0.35;

    [JsonProperty("m_DangerIndex")]
    int m_DangerIndex;

    /// <summary>
    /// Encounter time of the defeat, serialized so that a run without consequences starts the death
    /// at the same moment.
    /// </summary>
    [JsonProperty("m_Time")]
    double m_Time;

    [JsonProperty("m_GrantedTime")]
    float m_GrantedTime;

    [JsonProperty("m_Reason")]
    EReason m_Reason;

    /// <summary>
    /// Null or empty means that no single player made the kill; a magic bonus then goes to all
    /// players of the encounter.
    /// </summary>
    [JsonProperty("m_AttackingPlayerId")]
    string? m_AttackingPlayerId;

    [JsonProperty("m_DangerModifierResults")]
    EncounterDangerModifier.DangerModifierResults? m_DangerModifierResults;

    EncounterDanger? m_EncounterDanger;
    int m_PreviousDangerHealth;
    float m_BonusMagicRecipientsPreviousMagic;

    // The presentation is built once: by the damage that caused the defeat, else by the defeat's own proxy.
    bool m_CreateFeedbackCalled;

    [JsonConstructor]
    ActionDefeatDanger()
    {
    }

    public ActionDefeatDanger(int dangerIndex, EReason reason, string? attackingPlayerId)
        : base(EAction.DefeatDanger)
    {
        m_DangerIndex = dangerIndex;
        m_Reason = reason;
        m_AttackingPlayerId = attackingPlayerId;
    }

    public int DangerIndex => m_DangerIndex;

    /// <summary>Whether the presentation has been built (presentation state, never written).</summary>
    public bool CreateFeedbackCalled
    {
        get => m_CreateFeedbackCalled;
        set => m_CreateFeedbackCalled = value;
    }

    public EReason Reason => m_Reason;

    public float GrantedTime => m_GrantedTime;

    public double Time => m_Time;

    public string? AttackingPlayerId => m_AttackingPlayerId;

    public EncounterDanger? EncounterDanger => m_EncounterDanger;

    public int PreviousDangerHealth => m_PreviousDangerHealth;

    public float BonusMagicRecipientsPreviousMagic => m_BonusMagicRecipientsPreviousMagic;

    public EncounterDangerModifier.DangerModifierResults? DangerModifierResults => m_DangerModifierResults;

    /// <summary>What the action shows, built when its proxy starts.</summary>
    public override IFeedback CreateFeedback(GameContext gameContext) => EncounterActionFeedbacks.DefeatDanger(gameContext, this) ?? new FeedbackQueue();

    public override void Do(GameContext gameContext, bool triggerConsequences)
    {
        EncounterGame encounter = EncounterRules.GetEncounter(gameContext);
        EncounterDanger danger = encounter.GetDangerByIndex(m_DangerIndex);
        m_EncounterDanger = danger;
        Encounter record = EncounterRules.GetEncounterRecord(gameContext, encounter);
        Danger dangerRecord = EncounterRules.GetDangerRecord(gameContext, danger);
        // False only for a BeatTheAlpha defeat with reason AlphaBeaten. Such a danger still dies,
        // but it grants no time, its modifiers are not asked and nothing spawns or ends because of
        // it.
        bool counts = !(encounter.EncounterGameMode == Encounter.EGameMode.BeatTheAlpha && m_Reason == EReason.AlphaBeaten);

        m_PreviousDangerHealth = danger.GetTotalHealth();
        // Takes off whatever health is left. After a killing hit that is 0; a danger defeated for
        // another reason, such as KeyDangersBeaten, can lose its whole health here. It comes
        // before the time calculation, which reads DamageTaken.
        danger.ACTION_Attack(m_PreviousDangerHealth);
        danger.ACTION_SetDefeatReason(m_Reason);

        if (triggerConsequences)
        {
            m_Time = EncounterRules.ElapsedNow(gameContext, encounter);
            if (counts)
            {
                m_GrantedTime = _CalculateTimeGranted(gameContext, danger);
                var results = new EncounterDangerModifier.DangerModifierResults();
                List<EncounterDangerModifier> modifiers = danger.Modifiers;
                for (int m = 0; m < modifiers.Count; m++)
                {
                    results.Add(modifiers[m].ACTION_OnDangerDefeated(gameContext, 0, m_Reason));
                }

                m_DangerModifierResults = results;
                // A modifier's time bonus can be negative, but the total never is: 3 granted with
                // a bonus of -5 gives 0. CheckReceived holds received values to the same floor.
                m_GrantedTime = Math.Max(0f, m_GrantedTime + results.TimeBonus);
                if (results.HasConsequences)
                {
                    _AddConsequences(results.Consequences);
                }
                _CheckSpawnNewEnemiesOrEndEncounter(gameContext, encounter, record, danger);
            }
        }

        // Outside the triggerConsequences block on purpose, so a received result pays its magic
        // too.
        if (m_DangerModifierResults is { } stored && stored.MagicBonus != 0f)
        {
            if (string.IsNullOrEmpty(m_AttackingPlayerId))
            {
                EncounterPlayerData[] players = encounter.EncounterPlayers;
                for (int i = 0; i < players.Length; i++)
                {
                    m_BonusMagicRecipientsPreviousMagic = players[i].TokenMagic;
                    players[i].ACTION_GrantTokenMagic(stored.MagicBonus);
                }
            }
            else if (encounter.GetPlayerById(m_AttackingPlayerId) is { } attacker)
            {
                m_BonusMagicRecipientsPreviousMagic = attacker.TokenMagic;
                attacker.ACTION_GrantTokenMagic(stored.MagicBonus);
            }
        }

        if (counts)
        {
            // Uses m_GrantedTime as computed above or as received, so the limit grows by the
            // stored amount without a second calculation.
            encounter.ACTION_IncreaseTimeLimit(m_GrantedTime);
        }

        // A team-up death lasts as long as its record says; any other adds the extra, so a regular
        // duration of 1.0 becomes 1.35.
        double duration = m_Reason == EReason.TeamUp
            ? dangerRecord.TeamUpDeathDuration
            : dangerRecord.RegularDeathDuration + REGULAR_DEATH_EXTRA;
        danger.ACTION_SetState(EncounterDanger.EDangerState.Dying, m_Time, duration);
    }

    /// <summary>
    /// Time grows with the damage the danger has taken: a TimeBonus of 0.5 and 10 damage give 5,
    /// and a jewel worth 0.1 adds 1 more. The jewel counts only for the reasons AttackDanger and
    /// SupportBeaten and only if the attacker is a known player.
    /// </summary>
    float _CalculateTimeGranted(GameContext gameContext, EncounterDanger danger)
    {
        float granted = gameContext.DataStore.GetEncounterConfig().TimeBonus * danger.DamageTaken;
        if (m_Reason is EReason.AttackDanger or EReason.SupportBeaten
            && gameContext.GameData.GetGamePlayerFromId(m_AttackingPlayerId) is { } attacker
            && attacker.HasJewelEffect(EJewelEffect.ExtraTimeBonus))
        {
            // A player with the effect but no jewel record for it means inconsistent data, so this
            // throws instead of granting less time.
            Jewel jewel = gameContext.DataStore.GetJewelByEffect(EJewelEffect.ExtraTimeBonus)
                ?? throw new InvalidOperationException("ActionDefeatDanger: no ExtraTimeBonus jewel");
            granted += jewel.Value * danger.DamageTaken;
        }

        return granted;
    }

    /// <summary>The win rules of the four modes, and the spawns that replace a defeated danger.</summary>
    void _CheckSpawnNewEnemiesOrEndEncounter(GameContext gameContext, EncounterGame encounter, Encounter record, EncounterDanger danger)
    {
        // Once the encounter has ended, later defeats add neither spawns nor a second end.
        if (encounter.Ended)
        {
            return;
        }

        Encounter.EGameMode mode = encounter.EncounterGameMode;
        if (mode == Encounter.EGameMode.BeatTheAlpha && danger.HasModifierType(EDangerModifierType.Alpha))
        {
            _AddConsequence(new ActionEncounterPhaseEnded(true));
            return;
        }

        // The last key danger takes the remaining living dangers with it. The test on the reason
        // keeps those follow-up defeats from starting this sweep again.
        if (mode == Encounter.EGameMode.DefeatKeyDangers && m_Reason != EReason.KeyDangersBeaten && encounter.AllKeyDangersDefeated(gameContext))
        {
            IReadOnlyList<EncounterDanger> dangers = encounter.Dangers;
            for (int i = 0; i < dangers.Count; i++)
            {
                if (dangers[i].IsAlive)
                {
                    // The list position is passed on as the danger index, so Dangers has to stay
                    // in index order.
                    _AddConsequence(new ActionDefeatDanger(i, EReason.KeyDangersBeaten, null));
                }
            }

            _AddConsequence(new ActionEncounterPhaseEnded(true));
            return;
        }

        // Dangers swept away after the key dangers are not replaced; the defeat that started the
        // sweep has already added the end of the phase.
        if (m_Reason == EReason.KeyDangersBeaten)
        {
            return;
        }

        int spawned = encounter.CountTotalDangersSpawned();
        int total = encounter.TotalDangers;
        // The "or" belongs to the pattern, so the spawn limit applies to both modes named here. In
        // the other modes a defeated danger is replaced even when the total has been reached.
        if (mode is Encounter.EGameMode.DefeatDangers or Encounter.EGameMode.Survival && spawned >= total)
        {
            if (encounter.CountActiveDangers() == 0)
            {
                _AddConsequence(new ActionEncounterPhaseEnded(true));
            }

            return;
        }

        // Room for a second spawn exists only if the replacement does not use up the total: with 9
        // of 10 spawned, 9 + 1 < 10 is false. Team-up and support kills bring a replacement only.
        bool allowIncrement = spawned + 1 < total && m_Reason is not (EReason.TeamUp or EReason.SupportBeaten);
        _AddConsequence(new ActionSpawnDanger(danger.Index, 0f));
        int[] onScreen = record.DangersOnScreen;
        if (allowIncrement && record.IncrementInterval > 0 && onScreen.Length > 0)
        {
            // The wanted number on screen rises one step per IncrementInterval spawns and stays at
            // the last entry. With an interval of 3 and [2, 3, 4], 5 spawned gives step 2, which
            // is 4; 8 spawned would give step 3 and is held at 2.
            int k = Math.Min((spawned + 1) / record.IncrementInterval, onScreen.Length - 1);
            // The + 1 stands for the replacement just added as a consequence, which the count of
            // active dangers does not include yet.
            if (encounter.CountActiveDangers() + 1 < onScreen[k])
            {
                _AddConsequence(new ActionSpawnDanger(danger.Index, 0f));
            }
        }
    }

    /// <summary>
    /// The first complaint wins. Enum.IsDefined turns away reason numbers that the enum does not
    /// name, and the finite tests keep NaN and infinity out of the time limit and the death timing.
    /// </summary>
    public override string? CheckReceived(GameContext gameContext) =>
        base.CheckReceived(gameContext)
            ?? EncounterRules.CheckDangerIndex(m_DangerIndex)
            ?? (Enum.IsDefined(m_Reason) && double.IsFinite(m_Time) && float.IsFinite(m_GrantedTime) && m_GrantedTime >= 0f ? null : "bad reason, time or granted time");

    /// <summary>
    /// The danger's id is known only after Do has looked it up; until then the index is printed.
    /// </summary>
    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "{0} despawn because of {1}", m_EncounterDanger?.DangerId ?? m_DangerIndex.ToString(CultureInfo.InvariantCulture), m_Reason);
}
