/*
 * Exercises the record store over collections built in memory, so these tests read no content
 * files. Store tests wrap records with _Collection, hand them to Init through _Store and then
 * query the result, which keeps the outcome dependent only on the few records named in the test.
 * The last tests leave the store aside and check the think-time matrix's trip through JSON and the
 * string helpers. No state is shared between tests.
 */
using Tazun.DataStore;
using Vesk.DataImport;
using Vesk.DataStore;

namespace Tazun.Tests.Model;

/// <summary>The generic store over hand-built collections.</summary>
public class DataStoreTests
{
    static MetadataCollection _Collection(string kind, params Metadata[] records)
    {
        // The two config kinds need the singleton class because GetMetadataSingleton answers null
        // for a plain collection, even one that holds a single record.
        MetadataCollection c = kind is "EncounterConfig" or "KorrowConfig" ? new MetadataSingleton() : new MetadataCollection();
        c.CollectionType = kind;
        c.SetCollection(records);
        return c;
    }

    /// <summary>
    /// The asset name is built from the id, "A" giving "asset_A", so the two never coincide and a
    /// lookup that compared the wrong field would be caught.
    /// </summary>
    static Danger _Danger(string id, string name = "Bat") => new() { UniqueId = id, Name = name, AssetName = "asset_" + id };

    static TazunDataStore _Store(params MetadataCollection[] collections)
    {
        // Collections go in through Init over an empty pack. Load would not do here, because it
        // throws when the stand-alone assets are missing.
        TazunDataStore store = new(new ContentPack(), validate: false);
        store.Init(collections);
        return store;
    }

    [Fact]
    public void Id_lookups_stay_in_their_kind_and_tolerate_kinds_never_loaded()
    {
        // The third record repeats id "a" under another name, so the name tells which record was
        // found. The duplicate is still stored: the count is 3 and the id list shows "a" twice.
        TazunDataStore store = _Store(_Collection("Danger", _Danger("a"), _Danger("b"), _Danger("a", "Lion")));
        Assert.Equal("Bat", store.GetMetadata<Danger>("a")!.Name); // the first record of an id wins
        Assert.Null(store.GetMetadata<Danger>("zzz"));
        Assert.Null(store.GetMetadata<Item>("a")); // kind Item is not loaded
        Assert.Null(store.GetMetadata<Jewel>(ETazunDataType.Jewel, "a"));
        Assert.Equal(3, store.GetNumMetadatasForType(ETazunDataType.Danger));
        Assert.Equal(0, store.GetNumMetadatasForType(ETazunDataType.Item));
        Assert.Equal(["a", "b", "a"], store.GetMetadataIds(ETazunDataType.Danger));
        Assert.Empty(store.GetMetadataIds(ETazunDataType.Item));
    }

    [Fact]
    public void GetMetadataByIds_returns_collection_order_and_fails_on_a_missing_id()
    {
        TazunDataStore store = _Store(_Collection("Danger", _Danger("A"), _Danger("B"), _Danger("C")));
        // The ids are asked for as B, A but come back as A, B, because the result follows the
        // collection and not the request.
        Assert.Equal(["A", "B"], store.GetMetadataByIds<Danger>(["B", "A"])!.Select(d => d.UniqueId));
        // An empty request is met in full and gives an empty result, whereas a kind that was never
        // loaded gives null, even though the id asked for is missing too.
        Assert.Empty(store.GetMetadataByIds<Danger>([])!);
        ArgumentException e = Assert.Throws<ArgumentException>(() => store.GetMetadataByIds<Danger>(["A", "X", "C"]));
        // The message repeats the whole request, not just the missing X. Contains is used because
        // ArgumentException adds the parameter name to its message.
        Assert.Contains("GetMetadataByIds: not all metadata was found! ids: A, X, C", e.Message);
        Assert.Equal("DataStore", e.ParamName);
        Assert.Null(store.GetMetadataByIds<Item>(["A"]));
    }

    [Fact]
    public void Asset_name_lookups_find_by_AssetName()
    {
        TazunDataStore store = _Store(_Collection("Danger", _Danger("A"), _Danger("B")));
        Assert.Equal("B", store.GetAssetByAssetName<Danger>("asset_B")!.UniqueId);
        Assert.Null(store.GetAssetByAssetName<Danger>("B"));
        Assert.Equal(["A", "B"], store.GetAssetsByNames<Danger>(["asset_B", "asset_A"])!.Select(d => d.UniqueId));
        ArgumentException e = Assert.Throws<ArgumentException>(() => store.GetAssetsByNames<Danger>(["asset_A", "nope"]));
        Assert.Contains("GetAssetsByNames: not all assets were found! names: asset_A, nope", e.Message);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void A_singleton_without_exactly_one_record_fails(int count)
    {
        // Counts 0 and 2 lie on either side of the one valid count. The store is built outside
        // Assert.Throws, so Init must accept such a collection and the count is checked only at
        // lookup.
        Metadata[] records = Enumerable.Range(0, count).Select(i => (Metadata)new EncounterConfig { UniqueId = "c" + i }).ToArray();
        TazunDataStore store = _Store(_Collection("EncounterConfig", records));
        InvalidOperationException e = Assert.Throws<InvalidOperationException>(() => store.GetMetadataSingleton<EncounterConfig>());
        Assert.Equal("MetadataSingleton: Collection did not contain exactly one record", e.Message);
    }

    [Fact]
    public void Singleton_lookup_of_a_plain_collection_or_missing_kind_is_null()
    {
        // Built by hand because _Collection would make a MetadataSingleton for this kind. With
        // exactly one record inside, it must be the collection's class that makes the lookup
        // answer null.
        MetadataCollection plain = new() { CollectionType = "KorrowConfig" };
        plain.SetCollection([new KorrowConfig { UniqueId = "k" }]);
        TazunDataStore store = _Store(plain);
        Assert.Null(store.GetMetadataSingleton<KorrowConfig>());
        Assert.Null(store.GetMetadataSingleton<EncounterConfig>());
        EncounterConfig config = new() { UniqueId = "only" };
        TazunDataStore withConfig = _Store(_Collection("EncounterConfig", config));
        Assert.Same(config, withConfig.GetEncounterConfig());
        Assert.Same(config, withConfig.GetEncounterConfig());
    }

    [Fact]
    public void GetMetadataType_finds_the_collection_holding_the_very_record()
    {
        Danger held = _Danger("x");
        // Both collections hold an id "x" and the jewels come first, so a search by id would
        // answer Jewel. The stray record below is also a Danger, so its class alone does not
        // decide the kind either.
        TazunDataStore store = _Store(_Collection("Jewel", new Jewel { UniqueId = "x" }), _Collection("Danger", held));
        Assert.Equal(ETazunDataType.Danger, store.GetMetadataType(held));
        InvalidOperationException e = Assert.Throws<InvalidOperationException>(() => store.GetMetadataType(_Danger("stray")));
        Assert.Equal("DataStore.GetMetadataType: Metadata type was unknown! data: stray", e.Message);
    }

    /// <summary>
    /// Enum parsing in .NET accepts numbers and comma-separated lists, so "21" and "Danger, Item"
    /// would pass a plain parse. Init has to insist on the name of one kind.
    /// </summary>
    [Theory]
    [InlineData("Dangers")]
    [InlineData("21")]
    [InlineData("")]
    [InlineData("Danger, Item")]
    public void Init_refuses_a_collection_that_names_no_kind(string kind)
    {
        Assert.Throws<InvalidOperationException>(() => _Store(new MetadataCollection { CollectionType = kind }));
    }

    [Fact]
    public void Init_refuses_a_second_collection_of_a_kind()
    {
        // Both collections are empty, so the refusal comes from the repeated kind and not from
        // clashing record ids.
        InvalidOperationException e = Assert.Throws<InvalidOperationException>(() => _Store(_Collection("Danger"), _Collection("Danger")));
        Assert.Contains("Danger", e.Message);
    }

    [Theory]
    [InlineData(typeof(Tazun.DataStore.Achievement), ETazunDataType.Achievement)]
    [InlineData(typeof(ToolItem), ETazunDataType.ToolItem)]
    [InlineData(typeof(Item), ETazunDataType.Item)]
    [InlineData(typeof(DangerModifierWeights), ETazunDataType.DangerModifierWeights)]
    public void The_kind_of_a_record_class_is_its_name(Type recordClass, ETazunDataType kind)
    {
        // The store has no collections, so the mapping between class and kind must work without
        // loaded records. It is checked in both directions.
        Assert.Equal(kind, _Store().GetKindOf(recordClass));
        Assert.Equal(recordClass, TazunDataStore.GetRecordClass(kind));
    }

    [Fact]
    public void A_class_whose_name_is_no_kind_fails_to_parse()
    {
        // The kind is parsed from the class name and no kind is called Metadata, so the lookup
        // throws. A valid kind that is merely not loaded gives null instead.
        Assert.Throws<ArgumentException>(() => _Store().GetMetadata<Metadata>("x"));
    }

    [Fact]
    public void Random_lookup_draws_an_index_uniformly()
    {
        TazunDataStore store = _Store(_Collection("Danger", _Danger("A"), _Danger("B"), _Danger("C")));
        // The scripted 2 is used as an index and picks the third record. The recorded call (0, 3)
        // shows that the upper bound is the record count and is exclusive.
        ScriptedRandom random = new(2);
        Assert.Equal("C", store.GetMetadataRandom<Danger>(ETazunDataType.Danger, random)!.UniqueId);
        Assert.Equal((0, 3), random.Calls[0]);
        Assert.Null(store.GetMetadataRandom<Danger>(ETazunDataType.Item, random));
    }

    [Fact]
    public void A_matrix_round_trips_and_drops_an_empty_row()
    {
        PersonaThinkTimes m = new();
        // The rows list their states in opposite orders, so values must be matched to columns by
        // key. Matched by position, Aggressive with DrawItem would read back 3, 4 instead of 5, 6.
        m.ValuesDict = new()
        {
            [EPersona.Grounded] = new() { [EEncounterState.DrawItem] = [1f, 2f], [EEncounterState.DoNothing] = [0.5f, 1f] },
            [EPersona.Moody] = [],
            [EPersona.Aggressive] = new() { [EEncounterState.DoNothing] = [3f, 4f], [EEncounterState.DrawItem] = [5f, 6f] },
        };
        // Serialize must run before the JSON is written and Deserialize after it is read, since
        // the lookups work on ValuesDict and not on the form stored in the JSON.
        m.Serialize();
        string json = Newtonsoft.Json.JsonConvert.SerializeObject(m, ContentJson.Settings);
        Assert.Contains("null", json);
        PersonaThinkTimes read = Newtonsoft.Json.JsonConvert.DeserializeObject<PersonaThinkTimes>(json, ContentJson.Settings)!;
        read.Deserialize();
        Assert.Equal([5f, 6f], read.GetThinkTimes(EPersona.Aggressive, EEncounterState.DrawItem));
        Assert.Equal([0.5f, 1f], read.GetThinkTimes(EPersona.Grounded, EEncounterState.DoNothing));
        Assert.False(read.ValuesDict.ContainsKey(EPersona.Moody));
        // Repeated lookups return the same array, so a caller that wrote into it would change what
        // later callers read.
        Assert.Same(read.GetThinkTimes(EPersona.Grounded, EEncounterState.DrawItem), read.GetThinkTimes(EPersona.Grounded, EEncounterState.DrawItem));
        Assert.Throws<KeyNotFoundException>(() => read.GetThinkTimes(EPersona.Moody, EEncounterState.DrawItem));
    }

    /// <summary>
    /// In "AbC" the capital is the last letter and gets no underscore, while the R inside
    /// "BoardRiddle" does. Without the lower flag the letters keep their case.
    /// </summary>
    [Theory]
    [InlineData("DangerModifier", true, "danger_modifier")]
    [InlineData("AbC", false, "AbC")]
    [InlineData("BoardRiddle", false, "Board_Riddle")]
    public void CamelCaseToUnderscores_splits_before_inner_capitals(string input, bool lower, string expected)
    {
        Assert.Equal(expected, StringUtils.CamelCaseToUnderscores(input, lower));
    }

    [Theory]
    [InlineData("danger_modifier", "DangerModifier")]
    [InlineData("a_b_c", "ABC")]
    [InlineData("bat", "Bat")]
    public void UnderscoresToCamelCase_joins_parts_with_capitals(string input, string expected)
    {
        Assert.Equal(expected, StringUtils.UnderscoresToCamelCase(input));
    }

    [Fact]
    public void ApplyStringSettings_removes_spaces_then_styles_and_cases()
    {
        // Casing has to come last: "Danger Modifier" becomes "DangerModifier", then
        // "Danger_Modifier", then upper case. Upper-casing first would erase the capitals that
        // mark where to split.
        Assert.Equal("DANGER_MODIFIER", StringUtils.ApplyStringSettings("Danger Modifier", EStringStyle.SnakeCase, EStringCase.UpperCase));
        Assert.Equal("dangermodifier", StringUtils.ApplyStringSettings("danger_ modifier", EStringStyle.CamelCase, EStringCase.LowerCase));
    }
}
