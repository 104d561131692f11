using System.Collections.Concurrent;
using System.Numerics;
using Vesk.DataStore;
using Vesk.Engine;

namespace Tazun.DataStore;

/// <summary>The content kinds; each name is also the CollectionType of its collection and its record class name.</summary>
public enum ETazunDataType
{
    Board = 0,
    BoardRiddle = 1,
    Location = 2,
    Encounter = 3,
    Danger = 4,
    DangerModifier = 5,
    ToolItem = 6,
    Item = 7,
    EncounterConfig = 8,
    Jewel = 9,
    DangerLocator = 10,
    KorrowConfig = 11,
    Audio = 12,
    AIStateWeights = 13,
    AIChoiceWeights = 14,
    PersonaThinkTimeModifiers = 15,
    Persona = 16,
    Character = 17,
    Token = 18,
    Stage = 19,
    Bot = 20,
    Achievement = 22,
    AchievementStat = 23,
    Status = 24,
    StatusParameter = 25,
    RoomServiceRegion = 26,
    AOC = 27,
    EncounterGameModeWeights = 28,
    DangerModifierWeights = 29,
}

/// <summary>A content pack that cannot be used; <see cref="Errors"/> names each fault.</summary>
public sealed class ContentException : Exception
{
    public ContentException(IReadOnlyList<string> errors)
        : base("Content pack refused:\n  " + string.Join("\n  ", errors))
    {
        Errors = errors;
    }

    public IReadOnlyList<string> Errors { get; }
}

/// <summary>
/// The game's one content store. Loaded once at start-up from the read-only data path (folder
/// "datastore" of the content), checked by <see cref="ContentValidator"/>, then only read. Lookups are
/// by dictionary and cached lists, built once at <see cref="Init"/>, because the headless simulator runs
/// many games a second; list results are shared and must not be changed by callers. Random lookups take
/// the caller's random source (the rules source of the deciding device). Once loaded, one store may
/// serve games on many threads at once: what is not built at Init is cached in concurrent maps or
/// published whole.
/// </summary>
public sealed class TazunDataStore : DataStore<ETazunDataType>
{
    public const string BUNDLE_FOLDER = "datastore";
    public const string TEXT_FILE = "text/en.json";

    static readonly Dictionary<ETazunDataType, Type> s_RecordClasses = _FindRecordClasses();

    readonly string? m_ContentRoot;
    readonly ContentPack? m_GivenPack;
    readonly bool m_Validate;

    Board? m_Board;
    PersonaThinkTimes? m_PersonaThinkTimes;
    EncounterConfig? m_EncounterConfig;
    readonly Dictionary<string, int> m_AssetBundleAocIndexes = new(StringComparer.Ordinal);
    UserNames? m_UserNames;
    Dictionary<EDangerModifierType, DangerModifier>? m_CachedDangerModifiers;
    // Caches filled on first use are concurrent: one loaded store serves games on several threads.
    readonly ConcurrentDictionary<EDangerModifierType, Vector4[]> m_CachedHealthBarColours = new();

    // Index caches, built at Init.
    readonly Dictionary<EDanger, Danger> m_DangerByName = [];
    readonly Dictionary<string, ToolItem> m_ToolItemByName = new(StringComparer.Ordinal);
    readonly Dictionary<Item.EItemType, Item> m_ItemByType = [];
    // Bots look their held items up every frame: one map over both kinds, Item records first.
    readonly Dictionary<string, Item> m_ItemById = new(StringComparer.Ordinal);
    readonly Dictionary<EBoardRiddle, BoardRiddle> m_RiddleByType = [];
    readonly Dictionary<string, List<DangerLocator>> m_LocatorsByPreset = new(StringComparer.Ordinal);
    readonly Dictionary<string, Audio> m_AudioByName = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<Encounter.EGameMode, DangerModifierWeights[]> m_ModifierWeightsByMode = new();
    readonly Dictionary<string, Location[]> m_LocationsByStage = new(StringComparer.Ordinal);
    readonly Dictionary<EPersona, Persona> m_PersonaByName = [];
    readonly Dictionary<string, Stage> m_StageByName = new(StringComparer.Ordinal);
    readonly Dictionary<string, Token[]> m_TokensByStage = new(StringComparer.Ordinal);
    readonly Dictionary<EStatus, Status> m_StatusByType = [];
    readonly Dictionary<EStatusParameter, StatusParameter> m_StatusParameterByKey = [];
    readonly Dictionary<string, RoomServiceRegion> m_RegionByCode = new(StringComparer.Ordinal);
    readonly Dictionary<string, Character> m_CharacterByAssetName = new(StringComparer.Ordinal);
    readonly Dictionary<string, Location> m_LocationByAssetName = new(StringComparer.Ordinal);
    readonly Dictionary<ELocation, Location> m_LocationByName = [];
    readonly Dictionary<EEncounter, Encounter> m_EncounterByName = [];
    readonly Dictionary<EJewelEffect, Jewel> m_JewelByEffect = [];
    readonly ConcurrentDictionary<(ETazunDataType, EEncounterState), Array> m_StateConditions = new();
    readonly ConcurrentDictionary<(ETazunDataType, Type), Array> m_TypedCollections = new();
    readonly ConcurrentDictionary<Encounter, string[]> m_DangerItemNames = new(ReferenceEqualityComparer.Instance);

    /// <summary>A store that reads the content folder (the read-only data path) on <see cref="DataStore{T}.Load"/>.</summary>
    public TazunDataStore(string contentRoot, bool validate = true)
    {
        m_ContentRoot = contentRoot;
        m_Validate = validate;
    }

    /// <summary>A store over a pack already read (tests, tools), optionally validated against a term table.</summary>
    public TazunDataStore(ContentPack pack, bool validate = false, IReadOnlyDictionary<string, string>? terms = null)
    {
        m_GivenPack = pack;
        m_Validate = validate;
        Terms = terms;
    }

    /// <summary>The folder of the bundle the store was read from, when it was read from one.</summary>
    public string? BundleRoot { get; init; }

    /// <summary>Terms of the English text table, when the store was loaded from a content folder that has one.</summary>
    public IReadOnlyDictionary<string, string>? Terms { get; private set; }

    public static TazunDataStore LoadFromFolder(string contentRoot)
    {
        TazunDataStore store = new(contentRoot);
        store.Load();
        return store;
    }

    /// <summary>The record class of a kind (null for the board, which is a stand-alone asset).</summary>
    public static Type? GetRecordClass(ETazunDataType kind) => _Find(s_RecordClasses, kind);

    /// <summary>The collection container a kind is stored in.</summary>
    public static MetadataCollection CreateCollectionFor(ETazunDataType kind) => kind switch
    {
        ETazunDataType.EncounterConfig or ETazunDataType.KorrowConfig => new MetadataSingleton(),
        ETazunDataType.Status => new StatusCollection(),
        _ => new MetadataCollection(),
    };

    protected override MetadataCollection[] _LoadFromAssetBundles() => _ReadPack(BUNDLE_FOLDER);

    protected override MetadataCollection[] _LoadFromResources() => _ReadPack("DataStore");

    MetadataCollection[] _ReadPack(string folder)
    {
        ContentPack pack = m_GivenPack ?? ContentPack.ReadFolder(Path.Combine(m_ContentRoot!, folder));
        List<string> errors = [.. pack.Errors];
        if (pack.Board == null)
        {
            errors.Add("the content has no Board asset (" + ContentPack.BOARD_FILE + ")");
        }

        if (pack.PersonaThinkTimes == null)
        {
            errors.Add("the content has no PersonaThinkTimes asset (" + ContentPack.THINK_TIMES_FILE + ")");
        }

        if (pack.UserNames == null)
        {
            errors.Add("the content has no UserNames asset (" + ContentPack.USER_NAMES_FILE + ")");
        }

        if (errors.Count > 0)
        {
            throw new ContentException(errors);
        }

        m_Board = pack.Board;
        m_PersonaThinkTimes = pack.PersonaThinkTimes;
        m_UserNames = pack.UserNames;
        if (m_ContentRoot != null)
        {
            string textFile = Path.Combine(m_ContentRoot, TEXT_FILE);
            if (File.Exists(textFile))
            {
                Terms = ContentValidator.ReadTerms(File.ReadAllText(textFile));
            }
        }

        return [.. pack.Collections];
    }

    public override void Init(MetadataCollection[] collections)
    {
        base.Init(collections);
        m_PersonaThinkTimes?.Deserialize();
        foreach (AOC aoc in _All<AOC>(ETazunDataType.AOC))
        {
            // A second record of one bundle is reported by the validator; the first one counts.
            m_AssetBundleAocIndexes.TryAdd(aoc.AssetBundleName, aoc.AOCIndex);
        }

        _BuildIndexes();
        if (m_Validate)
        {
            List<string> errors = ContentValidator.Validate(this, Terms);
            if (errors.Count > 0)
            {
                throw new ContentException(errors);
            }
        }
    }

    /// <summary>Lets a test or tool supply the stand-alone assets when it calls <see cref="Init"/> itself.</summary>
    public void SetStandaloneAssets(Board? board, PersonaThinkTimes? thinkTimes, UserNames? userNames)
    {
        m_Board = board;
        m_PersonaThinkTimes = thinkTimes;
        m_UserNames = userNames;
    }

    public Board GetBoard() => m_Board ?? throw new InvalidOperationException("TazunDataStore: no board loaded");

    public PersonaThinkTimes GetPersonaThinkTimes() =>
        m_PersonaThinkTimes ?? throw new InvalidOperationException("TazunDataStore: no think-time matrix loaded");

    public UserNames GetUserNames() => m_UserNames ?? throw new InvalidOperationException("TazunDataStore: no user names loaded");

    /// <summary>The one encounter configuration, cached after the first call.</summary>
    public EncounterConfig GetEncounterConfig()
    {
        // One record either way: threads that look it up at the same time store the same reference.
        EncounterConfig? config = Volatile.Read(ref m_EncounterConfig);
        if (config is null)
        {
            config = GetMetadataSingleton<EncounterConfig>() ?? throw new InvalidOperationException("TazunDataStore: no EncounterConfig loaded");
            Volatile.Write(ref m_EncounterConfig, config);
        }

        return config;
    }

    public KorrowConfig GetKorrowConfig() =>
        GetMetadataSingleton<KorrowConfig>() ?? throw new InvalidOperationException("TazunDataStore: no KorrowConfig loaded");

    /// <summary>Every record of a kind as T, in collection order; a shared list built once (empty when the kind is not loaded).</summary>
    public IReadOnlyList<T> GetRecords<T>(ETazunDataType kind)
        where T : Metadata
    {
        if (m_TypedCollections.TryGetValue((kind, typeof(T)), out Array? cached))
        {
            return (T[])cached;
        }

        // Every thread gets the same array: "the same array on every call" holds across threads too.
        T[] records = IsLoaded(kind) ? GetMetadataCollectionArray<T>(kind) : [];
        return (T[])m_TypedCollections.GetOrAdd((kind, typeof(T)), records);
    }

    public IReadOnlyList<T> GetRecords<T>()
        where T : Metadata => GetRecords<T>(GetKindOf<T>());

    // A look-up straight on the dictionary: the read-only-dictionary extension dispatches through an
    // interface, and bots look items and dangers up many times a frame.
    static TValue? _Find<TKey, TValue>(Dictionary<TKey, TValue> map, TKey key)
        where TKey : notnull
        where TValue : class =>
        map.TryGetValue(key, out TValue? value) ? value : null;

    public Danger? GetDanger(EDanger danger) => _Find(m_DangerByName, danger);

    /// <summary>One danger drawn by weight among the listed types (one deck entry per list entry, repeats included).</summary>
    public Danger GetRandomDangerFromDangerTypes(IReadOnlyList<EDanger> dangerTypes, IRandomSource random)
    {
        Danger[] records = new Danger[dangerTypes.Count];
        for (int i = 0; i < records.Length; i++)
        {
            records[i] = GetDanger(dangerTypes[i])
                ?? throw new InvalidOperationException("GetRandomDangerFromDangerTypes: no Danger record for " + dangerTypes[i]);
        }

        return Deck.CreateWeighted(records).DrawOne(random, false);
    }

    /// <summary>
    /// The item deck of an encounter draw: every Item record, then the stash tools by name; minus the
    /// excluded ids; each weight raised once by <paramref name="addedWeightForDangerItems"/> when its
    /// name is a danger item. Nothing is copied: the deck reads the records where they are, so a draw
    /// per item pick allocates nothing. An unknown stash name fails here.
    /// </summary>
    public ItemDeck GetItemDeck(string[] stashItems, float addedWeightForDangerItems, string[] dangerItems, ReadOnlySpan<string?> itemsToExclude)
    {
        ArgumentNullException.ThrowIfNull(stashItems);
        ArgumentNullException.ThrowIfNull(dangerItems);
        IReadOnlyList<Item> items = GetRecords<Item>(ETazunDataType.Item);
        return new ItemDeck(items as Item[] ?? [.. items], _StashRecords(stashItems), addedWeightForDangerItems, dangerItems, itemsToExclude);
    }

    // The tool records of an encounter's stash, in stash order, resolved once per stash array (the
    // content's own arrays; a few others are resolved each time rather than remembered without bound).
    Item[] _StashRecords(string[] stashItems)
    {
        if (m_StashRecords.TryGetValue(stashItems, out Item[]? known))
        {
            return known;
        }

        var records = new Item[stashItems.Length];
        for (int i = 0; i < stashItems.Length; i++)
        {
            records[i] = GetToolItemByName(stashItems[i])
                ?? throw new InvalidOperationException("GetItemDeck: stash item '" + stashItems[i] + "' names no ToolItem");
        }

        if (m_StashRecords.Count < MAX_REMEMBERED_STASHES)
        {
            m_StashRecords.TryAdd(stashItems, records);
        }

        return records;
    }

    const int MAX_REMEMBERED_STASHES = 256;
    readonly ConcurrentDictionary<string[], Item[]> m_StashRecords = new(ReferenceEqualityComparer.Instance);

    /// <summary>The names of the items of every danger of the encounter, each once, in danger order (shared array).</summary>
    public string[] GetDangerItemNames(Encounter encounter)
    {
        ArgumentNullException.ThrowIfNull(encounter);
        return m_DangerItemNames.GetOrAdd(encounter, static (record, store) =>
        {
            List<string> names = [];
            foreach (EDanger type in record.DangerTypes)
            {
                if (store.GetDanger(type) is not { } danger)
                {
                    continue;
                }

                foreach (string name in danger.Items)
                {
                    if (!names.Contains(name))
                    {
                        names.Add(name);
                    }
                }
            }

            return [.. names];
        }, this);
    }

    public ToolItem? GetToolItemByName(string name) => _Find(m_ToolItemByName, name);

    /// <summary>The Item of that id, else the ToolItem of that id, else null.</summary>
    public Item? GetItem(string uniqueId) => _Find(m_ItemById, uniqueId);

    /// <summary>The first Item record (kind Item only, never a tool item) of that type.</summary>
    public Item? GetItemByType(Item.EItemType type) => _Find(m_ItemByType, type);

    public BoardRiddle? GetBoardRiddleByType(EBoardRiddle type) => _Find(m_RiddleByType, type);

    public List<BoardRiddle> GetBoardRiddlesWithType(IReadOnlyCollection<EBoardRiddle> types)
    {
        List<BoardRiddle> result = [];
        foreach (BoardRiddle riddle in GetRecords<BoardRiddle>(ETazunDataType.BoardRiddle))
        {
            if (types.Contains(riddle.Type))
            {
                result.Add(riddle);
            }
        }

        return result;
    }

    /// <summary>The enabled locators of the preset, in collection order (shared list).</summary>
    public IReadOnlyList<DangerLocator> GetDangerLocatorsForPreset(string presetName) =>
        m_LocatorsByPreset.TryGetValue(presetName, out List<DangerLocator>? list) ? list : [];

    public Audio? GetAudio(string name) => _Find(m_AudioByName, name);

    /// <summary>The rows of that mode and of ANY, interleaved in collection order (shared array).</summary>
    public DangerModifierWeights[] GetDangerModifierWeightsForGameMode(Encounter.EGameMode mode)
    {
        return m_ModifierWeightsByMode.GetOrAdd(mode, static (m, store) =>
            [.. store.GetRecords<DangerModifierWeights>(ETazunDataType.DangerModifierWeights)
                .Where(r => r.GameMode == m || r.GameMode == Encounter.EGameMode.ANY)], this);
    }

    public Location[] GetStageLocations(string stage) => _Find(m_LocationsByStage, stage) ?? [];

    public Persona? GetPersona(EPersona persona) => _Find(m_PersonaByName, persona);

    public Stage? GetStageByName(string stageName) => _Find(m_StageByName, stageName);

    public Token[] GetTokensByStage(string stageName) => _Find(m_TokensByStage, stageName) ?? [];

    public Token? GetTokenById(string tokenId) => GetMetadata<Token>(ETazunDataType.Token, tokenId);

    /// <summary>The achievement records in order (the achievement service builds its runtime objects from them).</summary>
    public IReadOnlyList<Achievement> GetAchievementRecords() => GetRecords<Achievement>(ETazunDataType.Achievement);

    public IReadOnlyList<AchievementStat> GetAchievementStatRecords() => GetRecords<AchievementStat>(ETazunDataType.AchievementStat);

    /// <summary>A runtime achievement per record, in record order.</summary>
    public Vesk.Achievements.Achievement[] GetAchievements() => [.. GetAchievementRecords().Select(a => a.ToAchievement())];

    /// <summary>A runtime statistic per record, in record order.</summary>
    public Vesk.Achievements.AchievementStat[] GetAchievementStats() => [.. GetAchievementStatRecords().Select(s => s.ToAchievementStat())];

    /// <summary>The add-on content index of a bundle; 0 when it has none.</summary>
    public int GetAssetBundleAocIndex(string assetBundleName) => m_AssetBundleAocIndexes.GetValueOrDefault(assetBundleName);

    public Status? GetStatusByType(EStatus status) => _Find(m_StatusByType, status);

    public StatusParameter? GetStatusParameterByType(EStatusParameter key) => _Find(m_StatusParameterByKey, key);

    /// <summary>The DangerModifier record of that type; two records of one type fail on the first call.</summary>
    public DangerModifier? GetDangerModifierByType(EDangerModifierType type)
    {
        Dictionary<EDangerModifierType, DangerModifier>? cached = Volatile.Read(ref m_CachedDangerModifiers);
        if (cached == null)
        {
            Dictionary<EDangerModifierType, DangerModifier> map = [];
            foreach (DangerModifier modifier in GetRecords<DangerModifier>(ETazunDataType.DangerModifier))
            {
                if (!map.TryAdd(modifier.Type, modifier))
                {
                    throw new InvalidOperationException("GetDangerModifierByType: two DangerModifier records of type " + modifier.Type);
                }
            }

            // Published whole: a thread that built its own at the same time uses the first one.
            cached = Interlocked.CompareExchange(ref m_CachedDangerModifiers, map, null) ?? map;
        }

        return _Find(cached, type);
    }

    public RoomServiceRegion? GetRoomServiceRegionByCode(string code) => _Find(m_RegionByCode, code);

    public Character? GetCharacterByAssetName(string name) => _Find(m_CharacterByAssetName, name);

    public Location? GetLocationByAssetName(string name) => _Find(m_LocationByAssetName, name);

    public Location? GetLocationByValue(ELocation location) => _Find(m_LocationByName, location);

    public Encounter? GetEncounterByValue(EEncounter encounter) => _Find(m_EncounterByName, encounter);

    /// <summary>The first jewel whose effect is exactly this one flag; null for a combination.</summary>
    public Jewel? GetJewelByEffect(EJewelEffect effect) => _Find(m_JewelByEffect, effect);

    /// <summary>Bar colours of the type: non-matching, matching, matching preview; the same array on every call.</summary>
    public Vector4[] GetHealthBarColourForDangerModifier(EDangerModifierType type)
    {
        return m_CachedHealthBarColours.GetOrAdd(type, static (t, store) =>
        {
            DangerModifier modifier = store.GetDangerModifierByType(t)
                ?? throw new InvalidOperationException("GetHealthBarColourForDangerModifier: no DangerModifier record of type " + t);
            return [modifier.ColourHealthBarNonMatching, modifier.ColourHealthBarMatching, modifier.ColourHealthBarMatchingPreview];
        }, this);
    }

    /// <summary>The condition rows of a bot choice (kind AIStateWeights, AIChoiceWeights or PersonaThinkTimeModifiers), in order; shared.</summary>
    public T[] GetStateConditionsForEncounterState<T>(ETazunDataType kind, EEncounterState state)
        where T : AIStateConditions
    {
        if (!m_StateConditions.TryGetValue((kind, state), out Array? rows))
        {
            rows = m_StateConditions.GetOrAdd((kind, state), GetRecords<T>(kind).Where(r => r.State == state).ToArray());
        }

        return (T[])rows;
    }

    /// <summary>One record of the kind drawn by the records' weights; null when the kind has no records.</summary>
    public T? GetMetadataRandomWeighted<T>(ETazunDataType kind, IRandomSource random)
        where T : Metadata, IWeightable
    {
        IReadOnlyList<T> records = GetRecords<T>(kind);
        return records.Count == 0 ? null : Deck.CreateWeighted(records).DrawOne(random, false);
    }

    public string GenerateUserName(IRandomSource random) => GetUserNames().GenerateName(random);

    IReadOnlyList<T> _All<T>(ETazunDataType kind)
        where T : Metadata => GetRecords<T>(kind);

    void _BuildIndexes()
    {
        foreach (Danger d in _All<Danger>(ETazunDataType.Danger))
        {
            if (ContentEnum.TryName(d.Name, out EDanger key))
            {
                m_DangerByName.TryAdd(key, d);
            }
        }

        foreach (ToolItem t in _All<ToolItem>(ETazunDataType.ToolItem))
        {
            m_ToolItemByName.TryAdd(t.Name, t);
        }

        foreach (Item i in _All<Item>(ETazunDataType.Item))
        {
            m_ItemByType.TryAdd(i.Type, i);
            m_ItemById.TryAdd(i.UniqueId, i);
        }

        foreach (ToolItem t in _All<ToolItem>(ETazunDataType.ToolItem))
        {
            m_ItemById.TryAdd(t.UniqueId, t);
        }

        foreach (BoardRiddle r in _All<BoardRiddle>(ETazunDataType.BoardRiddle))
        {
            m_RiddleByType.TryAdd(r.Type, r);
        }

        foreach (DangerLocator l in _All<DangerLocator>(ETazunDataType.DangerLocator))
        {
            if (l.Enabled)
            {
                if (!m_LocatorsByPreset.TryGetValue(l.PresetName, out List<DangerLocator>? list))
                {
                    m_LocatorsByPreset[l.PresetName] = list = [];
                }

                list.Add(l);
            }
        }

        foreach (Audio a in _All<Audio>(ETazunDataType.Audio))
        {
            m_AudioByName.TryAdd(a.Name, a);
        }

        foreach (IGrouping<string, Location> g in _All<Location>(ETazunDataType.Location).GroupBy(l => l.Stage, StringComparer.Ordinal))
        {
            m_LocationsByStage[g.Key] = [.. g];
        }

        foreach (Location l in _All<Location>(ETazunDataType.Location))
        {
            m_LocationByAssetName.TryAdd(l.AssetName, l);
            if (ContentEnum.TryName(l.Name, out ELocation key))
            {
                m_LocationByName.TryAdd(key, l);
            }
        }

        foreach (Persona p in _All<Persona>(ETazunDataType.Persona))
        {
            if (ContentEnum.TryName(p.Name, out EPersona key))
            {
                m_PersonaByName.TryAdd(key, p);
            }
        }

        foreach (Stage s in _All<Stage>(ETazunDataType.Stage))
        {
            m_StageByName.TryAdd(s.Name, s);
        }

        foreach (IGrouping<string, Token> g in _All<Token>(ETazunDataType.Token).GroupBy(t => t.Stage, StringComparer.Ordinal))
        {
            m_TokensByStage[g.Key] = [.. g];
        }

        foreach (Status s in _All<Status>(ETazunDataType.Status))
        {
            if (ContentEnum.TryName(s.Type, out EStatus key))
            {
                m_StatusByType.TryAdd(key, s);
            }
        }

        foreach (StatusParameter p in _All<StatusParameter>(ETazunDataType.StatusParameter))
        {
            if (ContentEnum.TryName(p.Key, out EStatusParameter key))
            {
                m_StatusParameterByKey.TryAdd(key, p);
            }
        }

        foreach (RoomServiceRegion r in _All<RoomServiceRegion>(ETazunDataType.RoomServiceRegion))
        {
            m_RegionByCode.TryAdd(r.RegionCode, r);
        }

        foreach (Character c in _All<Character>(ETazunDataType.Character))
        {
            m_CharacterByAssetName.TryAdd(c.AssetName, c);
        }

        foreach (Encounter e in _All<Encounter>(ETazunDataType.Encounter))
        {
            if (ContentEnum.TryName(e.Name, out EEncounter key))
            {
                m_EncounterByName.TryAdd(key, e);
            }
        }

        foreach (Jewel j in _All<Jewel>(ETazunDataType.Jewel))
        {
            m_JewelByEffect.TryAdd(j.Effect, j);
        }
    }

    static Dictionary<ETazunDataType, Type> _FindRecordClasses()
    {
        Dictionary<ETazunDataType, Type> map = [];
        foreach (Type type in typeof(TazunDataStore).Assembly.GetTypes())
        {
            if (type.Namespace == "Tazun.DataStore" && !type.IsAbstract && typeof(Metadata).IsAssignableFrom(type)
                && Enum.TryParse(type.Name, false, out ETazunDataType kind) && !int.TryParse(type.Name, out _))
            {
                map[kind] = type;
            }
        }

        return map;
    }
}
