using System.Globalization;
using System.Runtime.CompilerServices;
using Tazun.Data;
using Tazun.DataStore;

namespace Tazun.Logic.Player;

/// <summary>
/// The encounter decision maker of every bot in play: activities, targets and think times come from the
/// content's weight tables, read in the bot's persona's column. A row adds its weight when its condition
/// (an evaluator found by name) holds. The evaluator tables are shared by all bots and written only by
/// <see cref="Init()"/>; the content tables are checked once per content store before a bot uses them, so
/// a bad row stops the game's set-up with the row named instead of failing in the middle of an encounter.
/// </summary>
public sealed class PersonaEncounterReasoner : EncounterReasoner
{
    static IStateEvaluator[] s_StateConditionEvaluators = [];
    static IChoiceEvaluator[] s_ChoiceConditionEvaluators = [];
    static IThinkTimeModifierEvaluator[] s_ThinkTimeModifierEvaluators = [];

    // The evaluators' methods bound once: a call through a bound method is a plain indirect call, where
    // a call through the interface on many classes goes through the runtime's slow interface lookup.
    static Func<GameContext, EncounterReasoner, string, bool>?[] s_StateTests = [];
    static ChoiceTest?[] s_ChoiceTests = [];
    static Func<GameContext, EncounterReasoner, string, bool>?[] s_ThinkTimeTests = [];

    delegate bool ChoiceTest(GameContext gameContext, EncounterReasoner reasoner, string playerId, object? choice, IReadOnlyList<object> options);
    // The checked tables of each content store, by activity, so a decision neither looks them up by key nor allocates.
    static readonly ConditionalWeakTable<TazunDataStore, Tables> s_Tables = [];
    static readonly object s_Lock = new();

    static readonly int s_PersonaCount = Enum.GetValues<EPersona>().Length;

    readonly EPersona m_PersonaType;

    // Reused by every decision: a bot thinks every frame and must not allocate.
    readonly float[] m_StateWeights = new float[(int)EEncounterState.Count + 1];
    readonly EEncounterState[] m_KeptStates = new EEncounterState[(int)EEncounterState.Count + 1];
    readonly List<EncounterDanger> m_DangerCandidates = new(8);
    readonly List<EncounterPlayerData> m_PlayerCandidates = new(8);
    float[] m_CandidateWeights = new float[8];
    TazunDataStore? m_TablesStore;
    Tables? m_Tables;

    /// <summary>A store's bot rows grouped by activity and its think-time cells, made once its check has passed.</summary>
    sealed class Tables
    {
        public Tables(TazunDataStore store)
        {
            int states = (int)EEncounterState.DoNothing + 1;
            StateRows = new AIStateWeights[states][];
            ChoiceRows = new AIChoiceWeights[states][];
            ModifierRows = new PersonaThinkTimeModifiers[states][];
            ThinkTimes = new float[s_PersonaCount][][];
            PersonaThinkTimes times = store.GetPersonaThinkTimes();
            for (int p = 0; p < s_PersonaCount; p++)
            {
                ThinkTimes[p] = new float[states][];
            }

            for (int s = 0; s < states; s++)
            {
                var state = (EEncounterState)s;
                StateRows[s] = store.GetStateConditionsForEncounterState<AIStateWeights>(ETazunDataType.AIStateWeights, state);
                ChoiceRows[s] = store.GetStateConditionsForEncounterState<AIChoiceWeights>(ETazunDataType.AIChoiceWeights, state);
                ModifierRows[s] = store.GetStateConditionsForEncounterState<PersonaThinkTimeModifiers>(ETazunDataType.PersonaThinkTimeModifiers, state);
                for (int p = 0; p < s_PersonaCount; p++)
                {
                    ThinkTimes[p][s] = times.GetThinkTimes((EPersona)p, state);
                }
            }
        }

        public AIStateWeights[][] StateRows { get; }

        public AIChoiceWeights[][] ChoiceRows { get; }

        public PersonaThinkTimeModifiers[][] ModifierRows { get; }

        /// <summary>[persona][activity] -> [min, max] seconds.</summary>
        public float[][][] ThinkTimes { get; }
    }

    public PersonaEncounterReasoner(string playerId, EPersona personaType, BotEncounterTuning tuning)
        : base(playerId, tuning ?? throw new ArgumentNullException(nameof(tuning)))
    {
        if ((uint)personaType >= (uint)s_PersonaCount)
        {
            throw new ArgumentOutOfRangeException(nameof(personaType), "PersonaEncounterReasoner: no persona " + (int)personaType);
        }

        if (s_StateConditionEvaluators.Length == 0)
        {
            throw new InvalidOperationException("PersonaEncounterReasoner.Init has not run: the bots' condition evaluators are not known");
        }

        m_PersonaType = personaType;
    }

    public EPersona PersonaType => m_PersonaType;

    /// <summary>Finds the evaluator of every condition; fails naming the first condition without one.</summary>
    public static void Init()
    {
        Dictionary<AIStateWeights.EStateCondition, IStateEvaluator> states =
            Tazun.Evaluators.Evaluators.FindEvaluators<AIStateWeights.EStateCondition, IStateEvaluator>();
        Dictionary<AIChoiceWeights.EChoiceCondition, IChoiceEvaluator> choices =
            Tazun.Evaluators.Evaluators.FindEvaluators<AIChoiceWeights.EChoiceCondition, IChoiceEvaluator>();
        Dictionary<PersonaThinkTimeModifiers.EModifierCondition, IThinkTimeModifierEvaluator> modifiers =
            Tazun.Evaluators.Evaluators.FindEvaluators<PersonaThinkTimeModifiers.EModifierCondition, IThinkTimeModifierEvaluator>();
        lock (s_Lock)
        {
            s_StateConditionEvaluators = _ToArray(states);
            s_ChoiceConditionEvaluators = _ToArray(choices);
            s_ThinkTimeModifierEvaluators = _ToArray(modifiers);
            s_StateTests = Array.ConvertAll(s_StateConditionEvaluators, static e => e is null ? null : (Func<GameContext, EncounterReasoner, string, bool>)e.Evaluate);
            s_ChoiceTests = Array.ConvertAll(s_ChoiceConditionEvaluators, static e => e is null ? null : (ChoiceTest)e.Evaluate);
            s_ThinkTimeTests = Array.ConvertAll(s_ThinkTimeModifierEvaluators, static e => e is null ? null : (Func<GameContext, EncounterReasoner, string, bool>)e.Evaluate);
        }
    }

    /// <summary>
    /// Makes the reasoner ready for games on <paramref name="dataStore"/>: the evaluators (when not yet
    /// found) and the check of the store's bot tables, once per store. Fails with every problem listed.
    /// </summary>
    public static void Init(TazunDataStore dataStore)
    {
        ArgumentNullException.ThrowIfNull(dataStore);
        // Under the lock: games start on several threads, and one must not see the state evaluators found
        // while the think-time ones are still being set.
        lock (s_Lock)
        {
            if (s_StateConditionEvaluators.Length == 0)
            {
                Init();
            }
        }

        _GetTables(dataStore);
    }

    static Tables _GetTables(TazunDataStore dataStore)
    {
        if (s_Tables.TryGetValue(dataStore, out Tables? tables))
        {
            return tables;
        }

        List<string> errors = ValidateTables(dataStore);
        if (errors.Count > 0)
        {
            throw new ContentException(errors);
        }

        tables = new Tables(dataStore);
        s_Tables.AddOrUpdate(dataStore, tables);
        return tables;
    }

    /// <summary>The checked tables of the game's store; a store not checked yet is checked now (and refused when bad).</summary>
    Tables _TablesOf(GameContext gameContext)
    {
        TazunDataStore store = gameContext.DataStore;
        if (!ReferenceEquals(store, m_TablesStore) || m_Tables is null)
        {
            m_Tables = _GetTables(store);
            m_TablesStore = store;
        }

        return m_Tables;
    }

    /// <summary>
    /// Every problem of the bot tables of a content store: empty tables, rows without an evaluator or with
    /// a weight array that does not hold one finite value per persona, target conditions on a decision of
    /// the other kind, and think-time cells missing or not a [min, max] pair.
    /// </summary>
    public static List<string> ValidateTables(TazunDataStore dataStore)
    {
        ArgumentNullException.ThrowIfNull(dataStore);
        List<string> errors = [];
        IReadOnlyList<AIStateWeights> stateRows = dataStore.GetRecords<AIStateWeights>(ETazunDataType.AIStateWeights);
        if (stateRows.Count == 0)
        {
            errors.Add("AIStateWeights: the table is empty, so no bot would ever act");
        }

        foreach (AIStateWeights row in stateRows)
        {
            _CheckRow(errors, "AIStateWeights", row, (int)row.Condition, s_StateConditionEvaluators.Length, row.Condition.ToString(), row.AddedWeight, "AddedWeight");
        }

        IReadOnlyList<AIChoiceWeights> choiceRows = dataStore.GetRecords<AIChoiceWeights>(ETazunDataType.AIChoiceWeights);
        if (choiceRows.Count == 0)
        {
            errors.Add("AIChoiceWeights: the table is empty");
        }

        foreach (AIChoiceWeights row in choiceRows)
        {
            _CheckRow(errors, "AIChoiceWeights", row, (int)row.Condition, s_ChoiceConditionEvaluators.Length, row.Condition.ToString(), row.AddedWeight, "AddedWeight");
            EChoiceKind decision = ChoiceConditionKinds.OfDecision(row.State);
            EChoiceKind needs = ChoiceConditionKinds.Of(row.Condition);
            if (decision == EChoiceKind.Any)
            {
                errors.Add("AIChoiceWeights row " + row.UniqueId + ": " + _StateName(row.State) + " has no target to weigh");
            }
            else if (needs != EChoiceKind.Any && needs != decision)
            {
                errors.Add("AIChoiceWeights row " + row.UniqueId + ": condition " + row.Condition + " weighs a " + needs
                    + " but " + _StateName(row.State) + " chooses a " + decision);
            }
        }

        foreach (PersonaThinkTimeModifiers row in dataStore.GetRecords<PersonaThinkTimeModifiers>(ETazunDataType.PersonaThinkTimeModifiers))
        {
            _CheckRow(errors, "PersonaThinkTimeModifiers", row, (int)row.Condition, s_ThinkTimeModifierEvaluators.Length, row.Condition.ToString(), row.ThinkTimeMultiplier, "ThinkTimeMultiplier");
            if (row.ThinkTimeMultiplier is { } multipliers && Array.Exists(multipliers, static m => m < 0f))
            {
                errors.Add("PersonaThinkTimeModifiers row " + row.UniqueId + ": a negative ThinkTimeMultiplier");
            }
        }

        PersonaThinkTimes? thinkTimes = null;
        try
        {
            thinkTimes = dataStore.GetPersonaThinkTimes();
        }
        catch (InvalidOperationException e)
        {
            errors.Add(ContentPack.THINK_TIMES_FILE + ": " + e.Message);
        }

        if (thinkTimes is not null)
        {
            foreach (EPersona persona in Enum.GetValues<EPersona>())
            {
                for (int s = 0; s <= (int)EEncounterState.DoNothing; s++)
                {
                    EEncounterState state = (EEncounterState)s;
                    if (!thinkTimes.ValuesDict.TryGetValue(persona, out Dictionary<EEncounterState, float[]>? cells)
                        || !cells.TryGetValue(state, out float[]? range) || range is null)
                    {
                        errors.Add(ContentPack.THINK_TIMES_FILE + ": no cell for " + persona + " and " + _StateName(state));
                    }
                    else if (range.Length != 2 || !float.IsFinite(range[0]) || !float.IsFinite(range[1]) || range[0] < 0f || range[1] < range[0])
                    {
                        errors.Add(ContentPack.THINK_TIMES_FILE + ": the cell for " + persona + " and " + _StateName(state) + " is not [min, max] seconds with 0 <= min <= max");
                    }
                }
            }
        }

        return errors;
    }

    protected override EEncounterState _DecideState(GameContext gameContext)
    {
        List<EEncounterState> possible = m_PossibleStates;
        if (possible.Count == 0)
        {
            return EEncounterState.DoNothing;
        }

        int kept = 0;
        for (int c = 0; c < possible.Count; c++)
        {
            EEncounterState candidate = possible[c];
            float weight = WeighActivity(gameContext, candidate);

            // Dropping what weighs nothing first, as a sanitised deck does.
            if (weight > 0f)
            {
                m_KeptStates[kept] = candidate;
                m_StateWeights[kept] = weight;
                kept++;
            }
        }

        return kept == 0
            ? EEncounterState.DoNothing
            : m_KeptStates[Deck.DrawIndex(gameContext.Random, m_StateWeights.AsSpan(0, kept))];
    }

    /// <summary>The summed weight, in this persona's column, of the activity's state rows whose condition holds now.</summary>
    public float WeighActivity(GameContext gameContext, EEncounterState activity)
    {
        int persona = (int)m_PersonaType;
        float weight = 0f;
        AIStateWeights[] rows = _TablesOf(gameContext).StateRows[(int)activity];
        for (int r = 0; r < rows.Length; r++)
        {
            if (s_StateTests[(int)rows[r].Condition]!(gameContext, this, m_PlayerId))
            {
                weight += rows[r].AddedWeight[persona];
            }
        }

        return weight;
    }

    public override int DecideDangerToAttack(GameContext gameContext)
    {
        EncounterGame? encounter = gameContext.GameData.EncounterGame;
        Item? item = GetActiveItem(gameContext, FindSelf(encounter));
        if (encounter is null || item is null)
        {
            return -1;
        }

        m_DangerCandidates.Clear();
        bool token = item.Type == Item.EItemType.Token;
        ReadOnlySpan<EncounterDanger> dangers = encounter.DangerSpan;
        for (int i = 0; i < dangers.Length; i++)
        {
            EncounterDanger danger = dangers[i];
            if (danger.IsAlive && (danger.IsWeakTo(item) || (token && danger.DangerState == EncounterDanger.EDangerState.Active)))
            {
                m_DangerCandidates.Add(danger);
            }
        }

        if (m_DangerCandidates.Count == 0)
        {
            return -1;
        }

        int pick = _DrawWeighted(gameContext, EEncounterState.AttackDanger, m_DangerCandidates);
        return encounter.GetDangerIndex(m_DangerCandidates[pick]);
    }

    public override string? DecidePlayerToRescue(GameContext gameContext)
    {
        EncounterGame? encounter = gameContext.GameData.EncounterGame;
        Item? item = GetActiveItem(gameContext, FindSelf(encounter));
        if (encounter is null || item is null)
        {
            return null;
        }

        m_PlayerCandidates.Clear();
        EncounterPlayerData[] players = encounter.EncounterPlayers;
        for (int i = 0; i < players.Length; i++)
        {
            EncounterPlayerData p = players[i];

            // A player may be listed twice, which doubles its chance. The second listing asks the same
            // question as the move's own check, so a bot is offered exactly the rescues a human could make.
            if (item.Type == Item.EItemType.Token && !string.IsNullOrEmpty(p.RescueItem))
            {
                m_PlayerCandidates.Add(p);
            }

            if (p.IsRescuableBy(gameContext, item))
            {
                m_PlayerCandidates.Add(p);
            }
        }

        return _ChoosePlayerForState(gameContext, EEncounterState.RescuePlayer, m_PlayerCandidates);
    }

    public override string? DecidePlayerToGiftMagic(GameContext gameContext)
    {
        EncounterGame? encounter = _EncounterHolding(gameContext, Item.EItemType.Magic);
        if (encounter is null)
        {
            return null;
        }

        m_PlayerCandidates.Clear();
        EncounterPlayerData[] players = encounter.EncounterPlayers;
        GamePlayer?[] gamePlayers = gameContext.GameData.Players ?? [];
        for (int i = 0; i < players.Length; i++)
        {
            bool cursed = i < gamePlayers.Length && gamePlayers[i] is { Cursed: true };
            if (!cursed && !players[i].IsTrapped && players[i].TokenMagic < 1f)
            {
                m_PlayerCandidates.Add(players[i]);
            }
        }

        return _ChoosePlayerForState(gameContext, EEncounterState.GiftMagic, m_PlayerCandidates);
    }

    public override string? DecidePlayerToGiftShield(GameContext gameContext) =>
        _FindShieldTargets(gameContext, m_PlayerCandidates) ? _ChoosePlayerForState(gameContext, EEncounterState.GiftShield, m_PlayerCandidates) : null;

    protected override float _GetThinkTimeForTargetState(GameContext gameContext, EEncounterState targetState)
    {
        Tables tables = _TablesOf(gameContext);
        int persona = (int)m_PersonaType;
        float[] range = tables.ThinkTimes[persona][(int)targetState];
        float time = gameContext.Random.Range(range[0], range[1]);
        PersonaThinkTimeModifiers[] rows = tables.ModifierRows[(int)targetState];
        for (int r = 0; r < rows.Length; r++)
        {
            if (s_ThinkTimeTests[(int)rows[r].Condition]!(gameContext, this, m_PlayerId))
            {
                time *= rows[r].ThinkTimeMultiplier[persona];
            }
        }

        return time;
    }

    string? _ChoosePlayerForState(GameContext gameContext, EEncounterState state, List<EncounterPlayerData> options) =>
        options.Count == 0 ? null : options[_DrawWeighted(gameContext, state, options)].PlayerId;

    /// <summary>
    /// One candidate drawn by the summed weights of the choice rows of <paramref name="state"/> that hold
    /// for it; nothing is dropped first, so when no row holds for any candidate the draw is uniform.
    /// </summary>
    int _DrawWeighted<T>(GameContext gameContext, EEncounterState state, List<T> candidates)
        where T : class
    {
        if (m_CandidateWeights.Length < candidates.Count)
        {
            m_CandidateWeights = new float[Math.Max(candidates.Count, m_CandidateWeights.Length * 2)];
        }

        int persona = (int)m_PersonaType;
        AIChoiceWeights[] rows = _TablesOf(gameContext).ChoiceRows[(int)state];
        for (int c = 0; c < candidates.Count; c++)
        {
            float weight = 0f;
            for (int r = 0; r < rows.Length; r++)
            {
                if (s_ChoiceTests[(int)rows[r].Condition]!(gameContext, this, m_PlayerId, candidates[c], candidates))
                {
                    weight += rows[r].AddedWeight[persona];
                }
            }

            m_CandidateWeights[c] = weight;
        }

        return Deck.DrawIndex(gameContext.Random, m_CandidateWeights.AsSpan(0, candidates.Count));
    }

    static T[] _ToArray<TKey, T>(Dictionary<TKey, T> byCondition)
        where TKey : struct, Enum
    {
        int size = 0;
        foreach (TKey key in byCondition.Keys)
        {
            size = Math.Max(size, Convert.ToInt32(key, CultureInfo.InvariantCulture) + 1);
        }

        T[] table = new T[size];
        foreach (KeyValuePair<TKey, T> pair in byCondition)
        {
            table[Convert.ToInt32(pair.Key, CultureInfo.InvariantCulture)] = pair.Value;
        }

        return table;
    }

    static void _CheckRow(List<string> errors, string table, AIStateConditions row, int condition, int evaluatorCount, string conditionName, float[]? values, string valuesName)
    {
        string where = table + " row " + row.UniqueId + ": ";
        if ((uint)row.State > (uint)EEncounterState.DoNothing)
        {
            errors.Add(where + "State " + ((int)row.State).ToString(CultureInfo.InvariantCulture) + " is no activity");
        }

        if ((uint)condition >= (uint)evaluatorCount)
        {
            errors.Add(where + "condition " + conditionName + " has no evaluator");
        }

        if (values is null || values.Length != s_PersonaCount)
        {
            errors.Add(where + valuesName + " needs one value per persona (" + s_PersonaCount.ToString(CultureInfo.InvariantCulture) + ")");
        }
        else if (!Array.TrueForAll(values, float.IsFinite))
        {
            errors.Add(where + valuesName + " holds a value that is not a finite number");
        }
    }

    static string _StateName(EEncounterState state) => state == EEncounterState.DoNothing ? "DoNothing" : state.ToString();
}
