/*
 * Tracks the health, state and attached modifiers of one encounter danger, and shares incoming
 * damage out among them. Callers build a danger, prepare each modifier with InitModifier and then
 * InitDanger, and add it through ACTION_AttachModifier. Only modifiers whose state is Active count
 * towards total health, absorb hits or decide the primary type. DetermineDamage works out an
 * amount without changing anything, while the ACTION_ methods change the stored values. Modifier
 * descriptions travel as Properties, and the outcomes of modifier rules are summed in
 * DangerModifierResults.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Converters;
using Tazun.Action;
using Tazun.DataStore;
using Tazun.Logic;

namespace Tazun.Data;

/// <summary>
/// One spawned danger of the current encounter. Its index is its position in the encounter's list and
/// never changes. Not written in saves: dangers are rebuilt by replaying the encounter history.
/// </summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class EncounterDanger
{
    /// <summary>A danger's life: spawn, active, dying after its defeat, dead. Written by name.</summary>
    public enum EDangerState
    {
        None = 0,
        Spawning = 1,
        Active = 2,
        Dying = 3,
        Dead = 4,
    }

    [JsonProperty("m_DangerId")]
    string? m_DangerId;

    [JsonProperty("m_Index")]
    int m_Index;

    /// <summary>
    /// Health at construction, the danger's own share of GetMaxHealth. Later hits lower only
    /// m_Health, and this field is not among the JSON members.
    /// </summary>
    int m_MaxHealth;

    [JsonProperty("m_Health")]
    int m_Health;

    [JsonProperty("m_LocatorId")]
    string? m_LocatorId;

    [JsonProperty("m_ItemIds")]
    string?[] m_ItemIds = [];

    /// <summary>
    /// Set only through ACTION_SetState and independent of health: IsAlive looks at total health,
    /// so a danger can be in the Active state and still report false there.
    /// </summary>
    EDangerState m_DangerState;

    /// <summary>
    /// The time and duration handed to the latest ACTION_SetState, stored as given; nothing here
    /// counts them down or moves the state on when the duration has passed.
    /// </summary>
    [JsonProperty("m_StateChangeTime")]
    double m_StateChangeTime;

    [JsonProperty("m_StateChangeDuration")]
    double m_StateChangeDuration;

    /// <summary>
    /// Holds the enum's zero value until ACTION_SetDefeatReason is called, so read it only once a
    /// defeat has been recorded.
    /// </summary>
    ActionDefeatDanger.EReason m_DefeatReason;

    /// <summary>
    /// Attach order matters: it decides which modifier absorbs damage first and which one
    /// GetPrimaryActiveModifier returns. The Modifiers property hands out this same list, not a
    /// copy.
    /// </summary>
    List<EncounterDangerModifier> m_Modifiers = [];

    /// <summary>
    /// Health really lost, by the danger and its modifiers together. Damage beyond the remaining
    /// health is not counted, and ACTION_ClearDangerHealth adds nothing.
    /// </summary>
    int m_DamageTaken;

    double m_ActivationTime;

    /// <summary>
    /// Lets Json.NET create the object without arguments and then fill the marked private fields;
    /// members without JsonProperty keep their initial values.
    /// </summary>
    [JsonConstructor]
    EncounterDanger()
    {
    }

    public EncounterDanger(string? dangerId, int index, int health, string? locatorId, string?[]? itemIds)
    {
        m_DangerId = dangerId;
        m_Index = index;
        m_MaxHealth = health;
        m_Health = health;
        m_LocatorId = locatorId;
        // The array is kept by reference and null becomes an empty array, so IsWeakTo can read its
        // length without a null check.
        m_ItemIds = itemIds ?? [];
    }

    public string? DangerId => m_DangerId;

    public int Index => m_Index;

    /// <summary>The total health (own plus active modifiers).</summary>
    public int Health => GetTotalHealth();

    /// <summary>The danger's own health alone.</summary>
    public int DangerHealth => m_Health;

    public string? LocatorId => m_LocatorId;

    public string?[] ItemIds => m_ItemIds;

    public EDangerState DangerState => m_DangerState;

    public double StateChangeTime => m_StateChangeTime;

    public double StateChangeDuration => m_StateChangeDuration;

    public int DamageTaken => m_DamageTaken;

    public ActionDefeatDanger.EReason DefeatReason => m_DefeatReason;

    public List<EncounterDangerModifier> Modifiers => m_Modifiers;

    public double ActivationTime => m_ActivationTime;

    /// <summary>Total health above 0: the danger counts as active (on screen, can be hit).</summary>
    public bool IsAlive => GetTotalHealth() > 0;

    /// <summary>Own health when it is 0 or less; else own health plus every active modifier's health.</summary>
    public int GetTotalHealth()
    {
        // The danger's own health decides life. At 0 or less, the health left on active modifiers
        // is ignored, so a danger with 0 health and an active modifier of 5 totals 0 and is not
        // alive.
        if (m_Health <= 0)
        {
            return m_Health;
        }

        int total = m_Health;
        List<EncounterDangerModifier> modifiers = m_Modifiers;
        for (int i = 0; i < modifiers.Count; i++)
        {
            if (modifiers[i].State == EncounterDangerModifier.EEncounterDangerModifierState.Active)
            {
                total += modifiers[i].Health;
            }
        }

        return total;
    }

    /// <summary>
    /// Own maximum plus the maximum of each active modifier. Unlike GetTotalHealth it does not stop
    /// when own health is gone, so a defeated danger of maximum 4 with an active modifier of 3
    /// shows 0/7 in GetInfo. The maximum also moves as modifiers become active or stop.
    /// </summary>
    public int GetMaxHealth()
    {
        int total = m_MaxHealth;
        List<EncounterDangerModifier> modifiers = m_Modifiers;
        for (int i = 0; i < modifiers.Count; i++)
        {
            if (modifiers[i].State == EncounterDangerModifier.EEncounterDangerModifierState.Active)
            {
                total += modifiers[i].MaxHealth;
            }
        }

        return total;
    }

    /// <summary>
    /// The damage an attack will deal: 0 for 0; a team-up on an alpha deals the configured alpha damage;
    /// otherwise the attempt capped at the total health.
    /// </summary>
    public int DetermineDamage(GameContext gameContext, int attemptedDamage, ActionDealDamageToDanger.EReason damageReason)
    {
        if (attemptedDamage == 0)
        {
            return 0;
        }

        // Only the primary modifier is checked. An active Alpha attached after an active Golden is
        // not primary, so a team-up then falls through to the capped amount. The configured alpha
        // damage is returned without a cap; ACTION_Attack stops at 0 health when it is applied.
        if (damageReason == ActionDealDamageToDanger.EReason.TeamUp && GetPrimaryActiveModifierType() == EDangerModifierType.Alpha)
        {
            return gameContext.DataStore.GetEncounterConfig().AlphaDangerTeamUpDamage;
        }

        int total = GetTotalHealth();
        // With a total of 7, an attempt of 3 gives 7 - 4 = 3, and an attempt of 10 gives 7 - 0 =
        // 7.
        return total - Math.Max(0, total - attemptedDamage);
    }

    /// <summary>The first active Golden, Support, Alpha or Angry modifier, in attach order; null.</summary>
    public EncounterDangerModifier? GetPrimaryActiveModifier()
    {
        List<EncounterDangerModifier> modifiers = m_Modifiers;
        for (int i = 0; i < modifiers.Count; i++)
        {
            EncounterDangerModifier m = modifiers[i];
            // The or-patterns all belong to the single "is" test, so the Active check applies to
            // each of the four types. Other types, such as SupportReceiver, are passed over and
            // can never be primary.
            if (m.State == EncounterDangerModifier.EEncounterDangerModifierState.Active
                && m.DangerModifierType is EDangerModifierType.Golden or EDangerModifierType.Support or EDangerModifierType.Alpha or EDangerModifierType.Angry)
            {
                return m;
            }
        }

        return null;
    }

    /// <summary>
    /// Falls back to Regular when no modifier qualifies, so callers can compare types without
    /// handling null.
    /// </summary>
    public EDangerModifierType GetPrimaryActiveModifierType() => GetPrimaryActiveModifier()?.DangerModifierType ?? EDangerModifierType.Regular;

    /// <summary>
    /// Looks at the whole list rather than the primary modifier alone, so it also finds an active
    /// type that is hidden behind an earlier one or that never counts as primary.
    /// </summary>
    public bool HasActiveModifierType(EDangerModifierType type)
    {
        List<EncounterDangerModifier> modifiers = m_Modifiers;
        for (int i = 0; i < modifiers.Count; i++)
        {
            if (modifiers[i].DangerModifierType == type && modifiers[i].State == EncounterDangerModifier.EEncounterDangerModifierState.Active)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether some modifier of that type is attached, in any state.</summary>
    public bool HasModifierType(EDangerModifierType type)
    {
        List<EncounterDangerModifier> modifiers = m_Modifiers;
        for (int i = 0; i < modifiers.Count; i++)
        {
            if (modifiers[i].DangerModifierType == type)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether one of the danger's weak spots is listed in the item's <c>CompatibleWith</c>.</summary>
    public bool IsWeakTo(Item? item)
    {
        if (item is null)
        {
            return false;
        }

        // Bots ask this of every danger every frame, each of its own item; an answer holds while the
        // item and the array of ids do (the ids are replaced, never changed).
        string?[] ids = m_ItemIds;
        // A hit may well answer false, so the return value says whether the answer is known and
        // the out value says what it is.
        if (m_WeakTo.TryGet(item, ids, out bool known))
        {
            return known;
        }

        bool weak = false;
        for (int i = 0; i < ids.Length && !weak; i++)
        {
            // Null and empty ids are skipped so that a blank entry cannot count as a match, and
            // the loop ends at the first id found.
            weak = !string.IsNullOrEmpty(ids[i]) && Array.IndexOf(item.CompatibleWith, ids[i]) >= 0;
        }

        m_WeakTo.Put(item, ids, weak);
        return weak;
    }

    /// <summary>
    /// Must stay a non-readonly field: Put changes the struct in place, and on a readonly field it
    /// would change a temporary copy, so no answer would be kept.
    /// </summary>
    WeakToAnswers m_WeakTo;

    /// <summary>The last four answers of <see cref="IsWeakTo"/>, for one array of ids.</summary>
    struct WeakToAnswers
    {
        /// <summary>
        /// The array the stored answers belong to, compared by reference. Writing into that array
        /// in place would leave old answers standing; a changed set of ids has to arrive as a new
        /// array through ACTION_SetItemIds.
        /// </summary>
        string?[]? m_Ids;
        Item? m_Item0;
        Item? m_Item1;
        Item? m_Item2;
        Item? m_Item3;
        /// <summary>
        /// One bit per slot: bit 0 answers for m_Item0, up to bit 3 for m_Item3. A bit means
        /// something only while its slot holds an item.
        /// </summary>
        int m_Answers;
        int m_Next;

        public readonly bool TryGet(Item item, string?[] ids, out bool weak)
        {
            // Items are matched by reference, so an equal but separate Item object counts as
            // unknown and is worked out again. Before the first Put m_Ids is null, which matches
            // no array, so the lookup misses.
            int slot = !ReferenceEquals(ids, m_Ids) ? -1
                : ReferenceEquals(item, m_Item0) ? 0
                : ReferenceEquals(item, m_Item1) ? 1
                : ReferenceEquals(item, m_Item2) ? 2
                : ReferenceEquals(item, m_Item3) ? 3
                : -1;
            weak = slot >= 0 && (m_Answers & (1 << slot)) != 0;
            return slot >= 0;
        }

        public void Put(Item item, string?[] ids, bool weak)
        {
            // Answers for another array of ids are worthless, so all slots, bits and the write
            // position are cleared before the new array is recorded.
            if (!ReferenceEquals(ids, m_Ids))
            {
                this = default;
                m_Ids = ids;
            }

            int slot = m_Next;
            // The write position runs 0, 1, 2, 3 and back to 0, so a fifth item replaces the one
            // stored longest ago, however recently that one was asked for.
            m_Next = (m_Next + 1) & 3;
            switch (slot)
            {
                case 0:
                    m_Item0 = item;
                    break;
                case 1:
                    m_Item1 = item;
                    break;
                case 2:
                    m_Item2 = item;
                    break;
                default:
                    m_Item3 = item;
                    break;
            }

            // The bit is written both ways because a reused slot may still carry the previous
            // item's answer. For slot 2 the mask is 4: a weak answer sets it, any other clears it.
            m_Answers = weak ? m_Answers | (1 << slot) : m_Answers & ~(1 << slot);
        }
    }

    /// <summary>Active modifiers with health absorb first, in attach order; the rest hits the danger (floor 0).</summary>
    public void ACTION_Attack(int damage)
    {
        List<EncounterDangerModifier> modifiers = m_Modifiers;
        // Stops as soon as the damage is used up. For example, 5 damage against an active modifier
        // with 3 health and a danger with 4 takes the modifier to 0 and the danger to 2, and adds
        // 5 to m_DamageTaken.
        for (int i = 0; i < modifiers.Count && damage > 0; i++)
        {
            EncounterDangerModifier m = modifiers[i];
            if (m.State == EncounterDangerModifier.EEncounterDangerModifierState.Active && m.Health > 0)
            {
                int absorbed = m.ACTION_Attack(damage);
                m_DamageTaken += absorbed;
                damage -= absorbed;
            }
        }

        if (damage > 0)
        {
            int before = m_Health;
            // Only health changes here. The danger's state, its defeat reason and the states of
            // emptied modifiers stay as they were, so the caller has to set them separately.
            m_Health = Math.Max(m_Health - damage, 0);
            m_DamageTaken += before - m_Health;
        }
    }

    /// <summary>
    /// Overwrites state, time and duration together without checking the order of states; health is
    /// not touched.
    /// </summary>
    public void ACTION_SetState(EDangerState state, double time, double duration)
    {
        m_DangerState = state;
        m_StateChangeTime = time;
        m_StateChangeDuration = duration;
    }

    public void ACTION_SetActivationTime(double elapsedGameTime) => m_ActivationTime = elapsedGameTime;

    /// <summary>
    /// Adds at the end, so the new modifier absorbs after those already attached. It counts towards
    /// health only once its own state is Active; InitDanger leaves it Inactive.
    /// </summary>
    public void ACTION_AttachModifier(EncounterDangerModifier modifier) => m_Modifiers.Add(modifier);

    /// <summary>
    /// Takes over the given list itself, so later attachments also show up in the caller's list.
    /// Null becomes an empty list.
    /// </summary>
    public void ACTION_SetModifiers(List<EncounterDangerModifier> modifiers) => m_Modifiers = modifiers ?? [];

    /// <summary>
    /// Replaces the whole array, and the new reference is what makes IsWeakTo drop its remembered
    /// answers.
    /// </summary>
    public void ACTION_SetItemIds(string?[] itemIds) => m_ItemIds = itemIds ?? [];

    public void ACTION_SetDefeatReason(ActionDefeatDanger.EReason defeatReason) => m_DefeatReason = defeatReason;

    /// <summary>
    /// Brings total health to 0 whatever the modifiers still hold, because GetTotalHealth ignores
    /// them once own health is gone.
    /// </summary>
    public void ACTION_ClearDangerHealth() => m_Health = 0;

    /// <summary>
    /// Builds a readable dump, one value per line, with each modifier's own dump indented two
    /// spaces deeper. Numbers use the invariant culture, so the text does not vary with the
    /// machine's locale.
    /// </summary>
    public string GetInfo(string indent)
    {
        var sb = new StringBuilder();
        _Line(sb, indent, string.Format(CultureInfo.InvariantCulture, "danger[{0}]:", m_Index));
        _Line(sb, indent, "  id:" + m_DangerId);
        _Line(sb, indent, "  locator:" + m_LocatorId);
        _Line(sb, indent, string.Format(CultureInfo.InvariantCulture, "  state:{0}", m_DangerState));
        _Line(sb, indent, string.Format(CultureInfo.InvariantCulture, "  dangerHealth:{0}", m_Health));
        _Line(sb, indent, string.Format(CultureInfo.InvariantCulture, "  totalHealth:{0}/{1}", GetTotalHealth(), GetMaxHealth()));
        _Line(sb, indent, string.Format(CultureInfo.InvariantCulture, "  totalDamageTaken:{0}", m_DamageTaken));
        _Line(sb, indent, string.Format(CultureInfo.InvariantCulture, "  stateChange: {0}:{1}", m_StateChangeTime, m_StateChangeDuration));
        if (m_Modifiers.Count > 0)
        {
            _Line(sb, indent, "  modifiers:");
            foreach (EncounterDangerModifier m in m_Modifiers)
            {
                sb.Append(m.GetInfo(indent + "  "));
            }
        }

        return sb.ToString();
    }

    /// <summary>
    /// Ends lines with a plain line feed rather than the platform's newline, which keeps dumps
    /// identical across systems. The modifier's GetInfo uses it too.
    /// </summary>
    internal static void _Line(StringBuilder sb, string indent, string text) => sb.Append(indent).Append(text).Append('\n');
}

/// <summary>
/// One modifier attached to a danger: its health (absorbed first while active), timings and rewards, plus
/// the rules with which it reacts to its danger (in the Rules part). Addressed by danger and modifier index.
/// </summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed partial class EncounterDangerModifier
{
    /// <summary>Disabled when new or stopped, Inactive once bound to a danger, Active. Written by name.</summary>
    public enum EEncounterDangerModifierState
    {
        Disabled = 0,
        Inactive = 1,
        Active = 2,
    }

    /// <summary>Why a modifier's activation reaction runs.</summary>
    public enum EReason
    {
        DangerActivated = 0,
        DangerModifierActivated = 1,
    }

    /// <summary>
    /// Both indexes are -1 until InitDanger binds the modifier to a danger.
    /// </summary>
    [JsonProperty("m_DangerIndex")]
    int m_DangerIndex = -1;

    [JsonProperty("m_ModifierIndex")]
    int m_ModifierIndex = -1;

    string? m_DangerModifierId;
    EDangerModifierType m_DangerModifierType;
    int m_MaxHealth;
    int m_Health;
    double m_ActivationDelay;
    double m_TimeToLive;
    float m_RewardMagicPerHP;
    int m_SupportReceiverHealthModifier;
    int[] m_LinkedSupportModifier = [];
    float m_ActionInitialDelay;
    float[] m_ActionInterval = [];
    /// <summary>
    /// Stays -1 until ACTION_SetNextActionTime stores a time; InitModifier does not touch it.
    /// </summary>
    double m_NextActionTime = -1;
    double m_ActionTotalInterval;
    Vector4 m_ColourTint = Vector4.One;
    EEncounterDangerModifierState m_State = EEncounterDangerModifierState.Disabled;

    public int DangerIndex => m_DangerIndex;

    public int ModifierIndex => m_ModifierIndex;

    public string? DangerModifierId => m_DangerModifierId;

    public EDangerModifierType DangerModifierType => m_DangerModifierType;

    public int MaxHealth => m_MaxHealth;

    public int Health => m_Health;

    public double ActivationDelay => m_ActivationDelay;

    public double TimeToLive => m_TimeToLive;

    public float RewardMagicPerHP => m_RewardMagicPerHP;

    public int SupportReceiverHealthModifier => m_SupportReceiverHealthModifier;

    public int[] LinkedSupportModifier => m_LinkedSupportModifier;

    public float ActionInitialDelay => m_ActionInitialDelay;

    public float[] ActionInterval => m_ActionInterval;

    public double NextActionTime => m_NextActionTime;

    public double ActionTotalInterval => m_ActionTotalInterval;

    public Vector4 ColourTint => m_ColourTint;

    public EEncounterDangerModifierState State => m_State;

    /// <summary>Copies the description (not the per-HP life nor the total interval) and picks the tint.</summary>
    public void InitModifier(GameContext gameContext, Properties properties)
    {
        ArgumentNullException.ThrowIfNull(properties);
        m_DangerModifierId = properties.DangerModifierId;
        m_DangerModifierType = properties.Type;
        m_MaxHealth = properties.Health;
        m_Health = properties.Health;
        m_ActivationDelay = properties.ActivationDelay;
        m_TimeToLive = properties.TimeToLive;
        m_RewardMagicPerHP = properties.RewardMagicPerHP;
        m_SupportReceiverHealthModifier = properties.SupportReceiverHealthModifier;
        // Both arrays are cloned so that the modifier and the description, which may be carried by
        // an action, never share storage. Null becomes an empty array, which lets GetInfo read the
        // length directly.
        m_LinkedSupportModifier = properties.LinkedSupportModifier is { } link ? (int[])link.Clone() : [];
        m_ActionInitialDelay = properties.ActionInitialDelay;
        m_ActionInterval = properties.ActionInterval is { } interval ? (float[])interval.Clone() : [];
        // A SupportReceiver takes its tint from the record of type Support, not from its own id.
        // Other types look up their id, and without an id there is no record.
        DangerModifier? record = properties.Type == EDangerModifierType.SupportReceiver
            ? gameContext.DataStore.GetDangerModifierByType(EDangerModifierType.Support)
            : (properties.DangerModifierId is { } id ? gameContext.DataStore.GetMetadata<DangerModifier>(ETazunDataType.DangerModifier, id) : null);
        // Without a record the tint keeps its earlier value, which on a new modifier is all ones.
        if (record is not null)
        {
            m_ColourTint = record.ColourTint;
        }
    }

    /// <summary>
    /// Binds the modifier by index only: it keeps no reference to the danger and does not add
    /// itself to the danger's list, which is the job of ACTION_AttachModifier. Any earlier state is
    /// reset to Inactive.
    /// </summary>
    public void InitDanger(GameContext gameContext, EncounterDanger danger, int modifierIndex)
    {
        m_State = EEncounterDangerModifierState.Inactive;
        m_DangerIndex = danger.Index;
        m_ModifierIndex = modifierIndex;
    }

    public void ACTION_SetState(EEncounterDangerModifierState state) => m_State = state;

    public void ACTION_SetNextActionTime(double nextActionTime, double actionTotalInterval)
    {
        m_NextActionTime = nextActionTime;
        m_ActionTotalInterval = actionTotalInterval;
    }

    /// <summary>Lowers the health (floor 0) and returns the health lost.</summary>
    public int ACTION_Attack(int damage)
    {
        // The return value tells the danger how much is left to pass on: 3 health hit for 5 drops
        // to 0 and returns 3, leaving 2. The state is not checked here; the danger's ACTION_Attack
        // picks the active modifiers.
        int before = m_Health;
        m_Health = Math.Max(m_Health - damage, 0);
        return before - m_Health;
    }

    public string GetInfo(string indent)
    {
        var sb = new StringBuilder();
        EncounterDanger._Line(sb, indent, string.Format(CultureInfo.InvariantCulture, "modifier[{0},{1}]:", m_DangerIndex, m_ModifierIndex));
        EncounterDanger._Line(sb, indent, "  id:" + m_DangerModifierId);
        EncounterDanger._Line(sb, indent, string.Format(CultureInfo.InvariantCulture, "  type:{0}", m_DangerModifierType));
        EncounterDanger._Line(sb, indent, string.Format(CultureInfo.InvariantCulture, "  state:{0}", m_State));
        EncounterDanger._Line(sb, indent, string.Format(CultureInfo.InvariantCulture, "  health:{0}/{1}", m_Health, m_MaxHealth));
        // The link is printed only when it holds exactly two numbers; the empty default is left
        // out.
        if (m_LinkedSupportModifier.Length == 2)
        {
            EncounterDanger._Line(sb, indent, string.Format(CultureInfo.InvariantCulture, "  linkedSupportModifier:[{0},{1}]", m_LinkedSupportModifier[0], m_LinkedSupportModifier[1]));
        }

        return sb.ToString();
    }

    /// <summary>The description of a modifier to attach, carried in the spawn and attach actions.</summary>
    [JsonObject(MemberSerialization.OptIn)]
    public sealed class Properties
    {
        [JsonProperty]
        public string? DangerModifierId;

        /// <summary>
        /// Written by name, so renaming an enum member would break reading of text already written,
        /// while renumbering would not.
        /// </summary>
        [JsonProperty]
        [JsonConverter(typeof(StringEnumConverter))]
        public EDangerModifierType Type;

        [JsonProperty]
        public int Health;

        [JsonProperty]
        public float ActivationDelay;

        [JsonProperty]
        public float TimeToLive;

        [JsonProperty]
        public float TimeToLivePerHP;

        [JsonProperty]
        public float RewardMagicPerHP;

        [JsonProperty]
        public int SupportReceiverHealthModifier;

        /// <summary>
        /// GenerateProperties leaves this empty, so a description that needs a link must have it
        /// filled in afterwards.
        /// </summary>
        [JsonProperty]
        public int[] LinkedSupportModifier = [];

        [JsonProperty]
        public float ActionInitialDelay;

        [JsonProperty]
        public float[] ActionInterval = [];

        /// <summary>
        /// Stays 0 in a description from GenerateProperties. A modifier gets its total interval
        /// from ACTION_SetNextActionTime instead.
        /// </summary>
        [JsonProperty]
        public float ActionTotalInterval;

        /// <summary>The description of a content modifier record.</summary>
        public static Properties GenerateProperties(GameContext gameContext, DangerModifier record)
        {
            ArgumentNullException.ThrowIfNull(record);
            // The interval array is cloned so that changing a description cannot alter the shared
            // content record.
            return new Properties
            {
                DangerModifierId = record.UniqueId,
                Type = record.Type,
                Health = record.HealthModifier,
                ActivationDelay = record.GetActivationDelay(),
                TimeToLive = record.GetTimeToLive(),
                TimeToLivePerHP = record.GetTimeToLivePerHP(),
                RewardMagicPerHP = record.RewardMagicPerHP,
                SupportReceiverHealthModifier = record.SupportReceiverHealthModifier,
                ActionInitialDelay = record.GetActionInitialDelay(),
                ActionInterval = (float[])record.ActionInterval.Clone(),
            };
        }

        /// <summary>
        /// Json.NET calls this once the fields are filled. An explicit null in the text overwrites
        /// the empty-array initialisers, and this restores them. The attribute and the single
        /// StreamingContext parameter are needed for the call to happen.
        /// </summary>
        [System.Runtime.Serialization.OnDeserialized]
        void _OnDeserialized(System.Runtime.Serialization.StreamingContext context)
        {
            LinkedSupportModifier ??= [];
            ActionInterval ??= [];
        }
    }

    /// <summary>What a modifier rule yields: time bonus, magic bonus, curse levels and further actions.</summary>
    [JsonObject(MemberSerialization.OptIn)]
    public sealed class DangerModifierResults
    {
        [JsonProperty]
        public float TimeBonus;

        [JsonProperty]
        public float MagicBonus;

        [JsonProperty]
        public int TazunLevel;

        // Made on first use: most results carry no consequence.
        List<BaseAction>? m_Consequences;

        /// <summary>The actions this result adds to the action that caused it, in order.</summary>
        public List<BaseAction> Consequences => m_Consequences ??= [];

        /// <summary>
        /// Reads the field and not the Consequences property, since reading the property would
        /// create the list.
        /// </summary>
        public bool HasConsequences => m_Consequences is { Count: > 0 };

        /// <summary>
        /// Returns a new result and leaves both operands unchanged. The actions of a come before
        /// those of b, so swapping the operands changes the order of consequences; the action
        /// objects themselves are shared, not copied.
        /// </summary>
        public static DangerModifierResults operator +(DangerModifierResults a, DangerModifierResults b)
        {
            var sum = new DangerModifierResults
            {
                TimeBonus = a.TimeBonus + b.TimeBonus,
                MagicBonus = a.MagicBonus + b.MagicBonus,
                TazunLevel = a.TazunLevel + b.TazunLevel,
            };
            sum._Append(a.m_Consequences);
            sum._Append(b.m_Consequences);
            return sum;
        }

        /// <summary>Adds b into this result in place (the sum without a new object per modifier).</summary>
        public void Add(DangerModifierResults b)
        {
            TimeBonus += b.TimeBonus;
            MagicBonus += b.MagicBonus;
            TazunLevel += b.TazunLevel;
            _Append(b.m_Consequences);
        }

        void _Append(List<BaseAction>? consequences)
        {
            // Nothing is appended for a null or empty list, so summing results without
            // consequences never creates one.
            if (consequences is { Count: > 0 })
            {
                Consequences.AddRange(consequences);
            }
        }
    }
}
