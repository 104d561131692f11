/*
 * Actions that bring a danger into an encounter and move it between states. For the originator,
 * ActionSpawnDanger first fills its serialised fields in _Choose, and then the same building code
 * runs from those fields on every device, so no device but the originator draws random numbers
 * here. The new danger starts in Spawning; ActionSetDangerState later makes it Active, records the
 * activation time and wakes its modifiers. ActionClearDangerState sets Active directly and leaves
 * out those steps. The draw works in lists kept per thread, which each user clears before filling.
 */
using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Converters;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Evaluators;
using Tazun.Feedback;
using Tazun.Logic;

namespace Tazun.Action;

/// <summary>
/// Places a danger at a free spawn point. The originator chooses the danger, spot, modifier and weak spots
/// and stores them; every device then creates the danger in state Spawning.
/// </summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class ActionSpawnDanger : EncounterAction
{
    /// <summary>
    /// Bounds both the attempts in _Choose and, within each attempt, the rebuilding of an empty
    /// deck.
    /// </summary>
    const int MAX_TRIES = 100;

    [JsonProperty("m_DangerId")]
    string? m_DangerId;

    [JsonProperty("m_DangerLocatorId")]
    string? m_DangerLocatorId = string.Empty;

    [JsonProperty("m_DangerItems")]
    string?[] m_DangerItems = [];

    [JsonProperty("m_DangerHealth")]
    int m_DangerHealth;

    /// <summary>
    /// Encounter time at which the originator made its choice. Each device hands this stored value
    /// to the Spawning state instead of reading its own clock.
    /// </summary>
    [JsonProperty("m_Time")]
    double m_Time;

    /// <summary>
    /// -1 means that no earlier danger is being replaced; Do then adds no waiting time and
    /// CheckReceived accepts it.
    /// </summary>
    [JsonProperty("m_PreviousDangerIndex")]
    int m_PreviousDangerIndex = -1;

    /// <summary>
    /// The position in this list becomes the modifier's index on the danger, by which later actions
    /// address it. The order must therefore survive transport: first the modifier drawn for the
    /// danger, if any, then protections from supporters.
    /// </summary>
    [JsonProperty("m_DangerModifiers")]
    List<EncounterDangerModifier.Properties> m_DangerModifiers = [];

    EncounterDanger? m_DangerInstance;
    /// <summary>
    /// Worked out again by Do on each device, so it needs no place in the message.
    /// </summary>
    float m_SpawnDelay;
    /// <summary>
    /// Not serialised: only an instance made with the public constructor carries the caller's
    /// value, and a deserialised one has 0.
    /// </summary>
    float m_VisualDelay;

    [JsonConstructor]
    ActionSpawnDanger()
    {
    }

    public ActionSpawnDanger(int previousDangerIndex, float visualDelay)
        : base(EAction.SpawnDanger)
    {
        m_PreviousDangerIndex = previousDangerIndex;
        m_VisualDelay = visualDelay;
    }

    public string? DangerId => m_DangerId;

    public string? DangerLocatorId => m_DangerLocatorId;

    public string?[] DangerItems => m_DangerItems;

    public int DangerHealth => m_DangerHealth;

    public double Time => m_Time;

    public int PreviousDangerIndex => m_PreviousDangerIndex;

    public List<EncounterDangerModifier.Properties> DangerModifiers => m_DangerModifiers;

    public EncounterDanger? DangerInstance => m_DangerInstance;

    public float SpawnDelay => m_SpawnDelay;

    public float VisualDelay => m_VisualDelay;

    /// <summary>What the action shows, built when its proxy starts.</summary>
    public override IFeedback CreateFeedback(GameContext gameContext) => EncounterActionFeedbacks.SpawnDanger(gameContext, this);

    public override void Do(GameContext gameContext, bool triggerConsequences)
    {
        EncounterGame encounter = EncounterRules.GetEncounter(gameContext);
        if (triggerConsequences)
        {
            // Must come before anything below, since the rest of Do reads only the fields that
            // this call writes.
            _Choose(gameContext, encounter);
        }

        // The clone gives the danger its own array, so a later change to the danger's items cannot
        // alter this action's stored ones.
        EncounterDanger danger = encounter.ACTION_SpawnDanger(m_DangerId, m_DangerHealth, m_DangerLocatorId, (string?[])m_DangerItems.Clone());
        m_DangerInstance = danger;
        var modifiers = new List<EncounterDangerModifier>(m_DangerModifiers.Count);
        for (int i = 0; i < m_DangerModifiers.Count; i++)
        {
            var modifier = new EncounterDangerModifier();
            modifier.InitModifier(gameContext, m_DangerModifiers[i]);
            modifiers.Add(modifier);
        }

        for (int i = 0; i < modifiers.Count; i++)
        {
            // The modifiers are not in the danger's list yet at this point, so each is told its
            // future index. It must match the order handed to ACTION_SetModifiers below.
            modifiers[i].InitDanger(gameContext, danger, i);
        }

        danger.ACTION_SetModifiers(modifiers);
        if (triggerConsequences)
        {
            for (int i = 0; i < modifiers.Count; i++)
            {
                // The danger is still to enter Spawning, and the activation skips the modifier's
                // reaction unless the danger is Active when it runs. ActionSetDangerState makes up
                // for that later.
                if (modifiers[i].ActivationDelay <= 0)
                {
                    _AddConsequence(new ActionDangerModifierActivate(danger.Index, i));
                }
            }
        }

        Danger record = EncounterRules.GetDangerRecord(gameContext, danger);
        float delay = record.SpawnDuration;
        float x = 0f;
        // The index test guards the lookup, so a previous index that this encounter does not know
        // merely adds no waiting time.
        if (m_PreviousDangerIndex != -1 && encounter.HasDangerIndex(m_PreviousDangerIndex))
        {
            EncounterDanger previous = encounter.GetDangerByIndex(m_PreviousDangerIndex);
            delay += (float)previous.StateChangeDuration;
            if (previous.DefeatReason == ActionDefeatDanger.EReason.TeamUp)
            {
                Danger previousRecord = EncounterRules.GetDangerRecord(gameContext, previous);
                // The extra length of a team-up death over a regular one. It is taken off the
                // state's duration only, while SpawnDelay keeps the full sum. With a spawn of 1, a
                // previous state change of 2, and deaths of 2 and 1.5, SpawnDelay is 3 and the
                // state gets 2.5.
                x = previousRecord.TeamUpDeathDuration - previousRecord.RegularDeathDuration;
            }
        }

        m_SpawnDelay = delay;
        danger.ACTION_SetState(EncounterDanger.EDangerState.Spawning, m_Time, m_SpawnDelay - x);
    }

    // Working lists of the originator's draw, reused by every spawn on the thread (a draw never nests).
    [ThreadStatic]
    static SpawnScratch? s_Scratch;

    /// <summary>
    /// Types and Weights run in parallel: entry i of one belongs to entry i of the other, so each
    /// change must be made to both. The contents outlive a spawn, which is why users clear a list
    /// before filling it.
    /// </summary>
    sealed class SpawnScratch
    {
        public readonly List<DangerLocator> Free = [];
        public readonly List<DangerLocator> Eligible = [];
        public readonly List<EDangerModifierType> Candidates = [];
        public readonly List<EDanger> Types = [];
        public readonly List<float> Weights = [];
        public readonly List<EncounterDanger> Active = [];
        public readonly List<string> Items = [];
    }

    void _Choose(GameContext gameContext, EncounterGame encounter)
    {
        // Draws in a fixed order: modifier and kind of danger, then locator, modifier properties
        // and items. Changing that order changes what a given random sequence produces.
        TazunDataStore store = gameContext.DataStore;
        Encounter record = EncounterRules.GetEncounterRecord(gameContext, encounter);
        SpawnScratch scratch = s_Scratch ??= new SpawnScratch();
        List<DangerLocator> free = scratch.Free;
        free.Clear();
        // Copied into the working list, because occupied locators are removed from it below and
        // the store's own collection must stay whole.
        free.AddRange(store.GetDangerLocatorsForPreset(record.DangerLocatorPreset));
        List<EncounterDanger> active = scratch.Active;
        active.Clear();
        ReadOnlySpan<EncounterDanger> dangers = encounter.DangerSpan;
        for (int i = 0; i < dangers.Length; i++)
        {
            // Health decides whether a spot is taken, not state: a danger with a total of 0 gives
            // its locator free even if it is still in the encounter.
            if (dangers[i].GetTotalHealth() > 0)
            {
                active.Add(dangers[i]);
            }
        }

        for (int i = 0; i < active.Count; i++)
        {
            int at = _IndexOfLocator(free, active[i].LocatorId);
            // A danger whose locator is not among this preset's locators yields -1 and blocks
            // nothing.
            if (at >= 0)
            {
                free.RemoveAt(at);
            }
        }

        Danger? picked = null;
        EDangerModifierType preferred = EDangerModifierType.Regular;
        List<DangerLocator> eligible = scratch.Eligible;
        eligible.Clear();
        for (int attempt = 0; attempt < MAX_TRIES && eligible.Count == 0; attempt++)
        {
            // The deck is the working lists of kinds and weights, drawn from in place.
            List<EDanger> deck = scratch.Types;
            _CreateDangerDeckForLocators(gameContext, encounter, free, scratch, out preferred);
            // Each rebuild also picks the preferred modifier again, so a pick that left no kind of
            // danger can be replaced by another. With no free locator the deck stays empty every
            // time and the exception below follows.
            for (int rebuild = 0; rebuild < MAX_TRIES && deck.Count == 0; rebuild++)
            {
                _CreateDangerDeckForLocators(gameContext, encounter, free, scratch, out preferred);
            }

            if (deck.Count == 0)
            {
                throw new InvalidOperationException(string.Format(
                    CultureInfo.InvariantCulture,
                    "Couldn't find dangers for the available locators after 100 attempts: {0}, preferred modifier: {1}",
                    _List(free),
                    preferred));
            }

            EDanger drawn;
            do
            {
                // Drawing removes the kind from the deck, so the loop cannot go on for ever. Each
                // kind in the deck came from a free locator that allows the preferred modifier,
                // and the loop below gathers all free locators that fit both.
                drawn = _DrawAndRemove(gameContext.Random, deck, scratch.Weights);
                for (int i = 0; i < free.Count; i++)
                {
                    if (Array.IndexOf(free[i].AllowedModifiers, preferred) >= 0 && Array.IndexOf(free[i].DangerTypes, drawn) >= 0)
                    {
                        eligible.Add(free[i]);
                    }
                }
            }
            while (eligible.Count == 0 && deck.Count > 0);

            // The deck holds only kinds for which the store returned a record.
            picked = store.GetDanger(drawn);
        }

        if (eligible.Count == 0)
        {
            throw new InvalidOperationException(string.Format(
                CultureInfo.InvariantCulture,
                "ActionSpawnDanger: Couldn't find eligible locators after 100 tries. Available locators: {0}, preferred modifier: {1}",
                _List(free),
                preferred));
        }

        if (picked is null)
        {
            throw new InvalidOperationException("ActionSpawnDanger: pickedDanger was null after 100 tries");
        }

        // The upper bound is exclusive, so three eligible locators give index 0, 1 or 2.
        m_DangerLocatorId = eligible[gameContext.Random.Range(0, eligible.Count)].UniqueId;
        m_DangerId = picked.UniqueId;
        m_DangerHealth = picked.Health;
        m_DangerModifiers.Clear();
        // Regular stands for no modifier: it needs no record and adds no entry to the list.
        if (preferred != EDangerModifierType.Regular)
        {
            DangerModifier modifierRecord = store.GetDangerModifierByType(preferred)
                ?? throw new InvalidOperationException("ActionSpawnDanger: no DangerModifier record of type " + preferred);
            m_DangerModifiers.Add(EncounterDangerModifier.Properties.GenerateProperties(gameContext, modifierRecord));
        }

        // Keeps the draw within the items there are: 3 targets but 2 items give 2. With nothing to
        // draw the list is empty and no random call is made.
        int targets = Math.Min(picked.Targets, picked.Items.Length);
        m_DangerItems = targets > 0 ? _DrawItems(gameContext.Random, picked.Items, targets, scratch.Items) : [];
        m_Time = EncounterRules.ElapsedNow(gameContext, encounter);

        // Born next to an active supporter: protected by it from the start.
        for (int i = 0; i < active.Count; i++)
        {
            EncounterDanger other = active[i];
            // Active was filled by health alone, so it can hold dangers still spawning; their
            // support does not reach the newcomer.
            if (other.DangerState != EncounterDanger.EDangerState.Active)
            {
                continue;
            }

            List<EncounterDangerModifier> modifiers = other.Modifiers;
            for (int j = 0; j < modifiers.Count; j++)
            {
                EncounterDangerModifier m = modifiers[j];
                if (m.DangerModifierType == EDangerModifierType.Support && m.State == EncounterDangerModifier.EEncounterDangerModifierState.Active)
                {
                    // One protection is added per active support modifier, so two supporters give
                    // two. The supporter's danger index and modifier index go along to tell the
                    // receiver's source apart.
                    m_DangerModifiers.Add(EncounterDangerModifier.CreateReceiverProperties(gameContext, m, other.Index, j));
                }
            }
        }
    }

    static int _IndexOfLocator(List<DangerLocator> locators, string? id)
    {
        for (int i = 0; i < locators.Count; i++)
        {
            if (string.Equals(locators[i].UniqueId, id, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>
    /// One kind drawn from the working deck and taken out of it, with the random calls and the order of
    /// what is left of a weighted <see cref="Deck{T}"/> of these kinds drawing once with removal.
    /// </summary>
    static EDanger _DrawAndRemove(Vesk.Engine.IRandomSource random, List<EDanger> types, List<float> weights)
    {
        // The span looks straight into the list's storage and is valid only while the list keeps
        // its size, so it is not used after the removal below.
        ReadOnlySpan<float> w = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(weights);
        bool weighted = Deck.UsesWeights(w);
        int k = weighted ? Deck.WeightedIndex(random, w) : random.Range(0, types.Count);
        EDanger drawn = types[k];
        // The two removals leave different orders, and later draws depend on them. From A, B, C, D
        // with B drawn, the weighted way leaves A, D, C and the unweighted way A, C, D. If the
        // last entry itself is drawn, it is copied onto itself and then removed.
        if (weighted)
        {
            // The last entry moves into the drawn slot.
            int last = types.Count - 1;
            types[k] = types[last];
            weights[k] = weights[last];
            types.RemoveAt(last);
            weights.RemoveAt(last);
        }
        else
        {
            types.RemoveAt(k);
            weights.RemoveAt(k);
        }

        return drawn;
    }

    /// <summary><paramref name="count"/> of the items drawn uniformly without putting back, as an unweighted <see cref="Deck{T}"/> draws them.</summary>
    static string?[] _DrawItems(Vesk.Engine.IRandomSource random, string[] items, int count, List<string> left)
    {
        // The caller must keep count within items.Length, or the list runs empty during the draw.
        // From a, b, c with draws 1 and 1 the result is b, c. An item listed twice counts as two
        // entries and can come up twice.
        left.Clear();
        left.AddRange(items);
        string?[] drawn = new string?[count];
        for (int n = 0; n < count; n++)
        {
            int k = random.Range(0, left.Count);
            drawn[n] = left[k];
            left.RemoveAt(k);
        }

        return drawn;
    }

    /// <summary>Fills the working deck (kinds and weights) with the danger kinds that may stand at the free locators with the preferred modifier.</summary>
    static void _CreateDangerDeckForLocators(GameContext gameContext, EncounterGame encounter, List<DangerLocator> free, SpawnScratch scratch, out EDangerModifierType preferred)
    {
        // Works in two passes: first the modifiers that some free locator could really use, then,
        // once one is picked, the kinds that can carry it.
        TazunDataStore store = gameContext.DataStore;
        List<EDangerModifierType> candidates = scratch.Candidates;
        candidates.Clear();
        for (int l = 0; l < free.Count; l++)
        {
            DangerLocator locator = free[l];
            foreach (EDangerModifierType m in locator.AllowedModifiers)
            {
                if (candidates.Contains(m))
                {
                    continue;
                }

                foreach (EDanger type in locator.DangerTypes)
                {
                    Danger? danger = store.GetDanger(type);
                    // A single suitable kind at this locator is enough to make the modifier a
                    // candidate. Regular is exempt from the record test; other modifiers need a
                    // record that is enabled.
                    if (danger is not null && Array.IndexOf(danger.Modifiers, m) >= 0
                        && (m == EDangerModifierType.Regular || store.GetDangerModifierByType(m) is { Enabled: true }))
                    {
                        candidates.Add(m);
                        break;
                    }
                }
            }
        }

        preferred = DangerModifierReasoner.PickDangerModifier(gameContext, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(candidates));
        List<EDanger> types = scratch.Types;
        List<float> weights = scratch.Weights;
        types.Clear();
        weights.Clear();
        for (int l = 0; l < free.Count; l++)
        {
            DangerLocator locator = free[l];
            if (Array.IndexOf(locator.AllowedModifiers, preferred) < 0)
            {
                continue;
            }

            foreach (EDanger type in locator.DangerTypes)
            {
                Danger? danger = store.GetDanger(type);
                // A kind offered by several locators enters once, so its chance does not grow with
                // the number of places where it could stand.
                if (types.Contains(type) || danger is null || Array.IndexOf(danger.Modifiers, preferred) < 0)
                {
                    continue;
                }

                types.Add(type);
                // With weight 2 and an added weight of 3, a key danger enters with 5 and any other
                // with 2. Both lists must be extended together.
                weights.Add(danger.Weight + (encounter.IsKeyDanger(gameContext, danger) ? danger.AddedWeightIfKeyDanger : 0f));
            }
        }

    }

    static string _List(List<DangerLocator> locators) =>
        string.Join(",", locators.Select(static l => l.PresetName + ":" + l.LocatorName));

    /// <summary>
    /// Reports the first modifier's type, or null for a danger without modifiers.
    /// </summary>
    public override void RegisterStats(GameContext gameContext) =>
        gameContext.GameData.SIM_ReportDangerSpawned(m_DangerModifiers.Count > 0 ? m_DangerModifiers[0].Type : null);

    public override string? CheckReceived(GameContext gameContext)
    {
        string? reason = base.CheckReceived(gameContext);
        if (reason is not null)
        {
            return reason;
        }

        // Do needs the danger's record for its durations, so an id missing from the store is
        // refused before the action runs. A null id is looked up as an empty string.
        if (gameContext.DataStore.GetMetadata<Danger>(ETazunDataType.Danger, m_DangerId ?? string.Empty) is null)
        {
            return "unknown danger " + m_DangerId;
        }

        // The null tests matter because a message can replace the default empty collections with
        // null, and Do reads both without checking.
        if (m_DangerHealth < 0 || !double.IsFinite(m_Time) || m_DangerItems is null || m_DangerModifiers is null || m_DangerModifiers.Count > EncounterRules.MAX_MODIFIER_INDEX)
        {
            return "bad health, time, items or modifiers";
        }

        return m_PreviousDangerIndex == -1 ? null : EncounterRules.CheckDangerIndex(m_PreviousDangerIndex);
    }

    public override string ToString() => "Spawned danger " + m_DangerId;
}

/// <summary>Moves a danger into a state (the master's timers: Spawning to Active, Dying to Dead).</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class ActionSetDangerState : EncounterAction
{
    [JsonProperty("m_DangerIndex")]
    int m_DangerIndex;

    [JsonProperty("m_DangerState")]
    [JsonConverter(typeof(StringEnumConverter))]
    EncounterDanger.EDangerState m_DangerState;

    /// <summary>
    /// Set by the originator during Do and read from the message elsewhere, so that the activation
    /// time agrees between devices.
    /// </summary>
    [JsonProperty("m_GameTime")]
    double m_GameTime;

    EncounterDanger.EDangerState m_LastDangerState;
    EncounterDanger? m_EncounterDanger;

    [JsonConstructor]
    ActionSetDangerState()
    {
    }

    public ActionSetDangerState(int dangerIndex, EncounterDanger.EDangerState dangerState)
        : base(EAction.SetDangerState)
    {
        m_DangerIndex = dangerIndex;
        m_DangerState = dangerState;
    }

    public int DangerIndex => m_DangerIndex;

    public EncounterDanger.EDangerState DangerState => m_DangerState;

    public EncounterDanger.EDangerState LastDangerState => m_LastDangerState;

    public EncounterDanger? EncounterDanger => m_EncounterDanger;

    public override void Do(GameContext gameContext, bool triggerConsequences)
    {
        EncounterGame encounter = EncounterRules.GetEncounter(gameContext);
        EncounterDanger danger = encounter.GetDangerByIndex(m_DangerIndex);
        m_EncounterDanger = danger;
        // Must be read before ACTION_SetState overwrites it, as the comparison below needs the old
        // state.
        m_LastDangerState = danger.DangerState;
        danger.ACTION_SetState(m_DangerState, 0, 0);
        // Setting the state a danger already has stops here, so a repeated Active neither moves
        // the activation time nor wakes the modifiers again.
        if (m_LastDangerState == m_DangerState)
        {
            return;
        }

        if (triggerConsequences)
        {
            m_GameTime = EncounterRules.ElapsedNow(gameContext, encounter);
        }

        if (m_DangerState != EncounterDanger.EDangerState.Active)
        {
            return;
        }

        // Applied on each device, whereas the reactions below are left to the originator.
        danger.ACTION_SetActivationTime(m_GameTime);
        if (!triggerConsequences)
        {
            return;
        }

        List<EncounterDangerModifier> modifiers = danger.Modifiers;
        for (int i = 0; i < modifiers.Count; i++)
        {
            EncounterDangerModifier m = modifiers[i];
            // These modifiers became active before their danger did, and
            // ActionDangerModifierActivate held their reaction back until now.
            if (m.State == EncounterDangerModifier.EEncounterDangerModifierState.Active)
            {
                m.ACTION_OnDangerOrDangerModifierActivated(gameContext, EncounterDangerModifier.EReason.DangerActivated, this);
            }

            // Only a delay of exactly 0 is activated here; modifiers with a positive delay are
            // left waiting.
            if (m.State == EncounterDangerModifier.EEncounterDangerModifierState.Inactive && m.ActivationDelay == 0)
            {
                _AddConsequence(new ActionDangerModifierActivate(m_DangerIndex, i));
            }
        }
    }

    /// <summary>
    /// Enum.IsDefined refuses state numbers without a name, and the finite test keeps NaN and
    /// infinity out of the activation time.
    /// </summary>
    public override string? CheckReceived(GameContext gameContext) =>
        base.CheckReceived(gameContext)
            ?? EncounterRules.CheckDangerIndex(m_DangerIndex)
            ?? (Enum.IsDefined(m_DangerState) && double.IsFinite(m_GameTime) ? null : "bad state or time");

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "danger {0} state was set to: {1}", m_DangerIndex, m_DangerState);
}

/// <summary>Sets a danger Active without any reaction (recorded scripts only).</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class ActionClearDangerState : EncounterAction
{
    [JsonProperty("m_DangerIndex")]
    int m_DangerIndex;

    EncounterDanger? m_EncounterDanger;

    [JsonConstructor]
    ActionClearDangerState()
    {
    }

    public ActionClearDangerState(int dangerIndex)
        : base(EAction.ClearDangerState)
    {
        m_DangerIndex = dangerIndex;
    }

    public int DangerIndex => m_DangerIndex;

    public override void Do(GameContext gameContext, bool triggerConsequences)
    {
        // Kept in the field so that ToString can name the danger afterwards.
        m_EncounterDanger = EncounterRules.GetEncounter(gameContext).GetDangerByIndex(m_DangerIndex);
        // Unlike ActionSetDangerState, this records no activation time and leaves the modifiers as
        // they are.
        m_EncounterDanger.ACTION_SetState(EncounterDanger.EDangerState.Active, 0, 0);
    }

    public override string? CheckReceived(GameContext gameContext) =>
        base.CheckReceived(gameContext) ?? EncounterRules.CheckDangerIndex(m_DangerIndex);

    /// <summary>
    /// Before Do has run the danger is null, and the text simply has no id in it.
    /// </summary>
    public override string ToString() => "danger " + m_EncounterDanger?.DangerId + " state was cleared";
}
