/*
 * Checks the store's typed lookups after a full Load from a small pack written inline as JSON.
 * SmallPack holds the records and _Store loads them into a new store for each test, so the
 * expected ids, orders and weights below all trace back to the text in SmallPack. Random lookups
 * and user names are driven by ScriptedRandom, which makes the chosen record predictable. The item
 * deck is also compared with a plainly built reference deck over many seeds, and two tests go
 * beyond the pack, to the shipped content and to a pack that cannot load.
 */
using System.Numerics;
using Tazun.DataStore;
using Vesk.Engine;

namespace Tazun.Tests.Model;

/// <summary>The game store's typed lookups over a small fixture pack.</summary>
public class GameStoreTests
{
    /// <summary>
    /// Wraps records in the envelope that collection files use. The text is pasted in unchanged, so
    /// the caller supplies the commas between records.
    /// </summary>
    static string _File(string kind, string records) =>
        "{ \"Version\": 1, \"CollectionType\": \"" + kind + "\", \"Collection\": [" + records + "] }";

    /// <summary>
    /// The records are picked to tell similar lookups apart, and their order and weights are built
    /// into the expected results, so adding or reordering one can change several tests. Board,
    /// PersonaThinkTimes and UserNames have no collection envelope, and Load refuses a pack without
    /// them.
    /// </summary>
    internal static ContentPack SmallPack()
    {
        ContentPack pack = new();
        pack.AddFile("Board.json", """
            { "Version": 1, "spaces": [ { "id": { "x": 0, "y": 0 }, "type": "Start" }, { "id": { "x": 1, "y": 0 }, "type": "Regular" }, { "id": { "x": 2, "y": 0 }, "type": "End" } ],
              "sections": [ { "id": "lane", "spaces": [0, 1, 2] } ] }
            """);
        // The first key list names the rows and the second the columns, so Grounded with DoNothing
        // is the second pair, 0.5 and 1.
        pack.AddFile("PersonaThinkTimes.json", """
            { "Version": 1, "m_Keys1": ["Grounded"], "m_Keys2": ["DrawItem", "DoNothing"], "m_MatrixData": [ { "Values": [[1, 2], [0.5, 1]] } ] }
            """);
        // A single adjective and a single noun leave only the number to chance, and 13 is the one
        // number to be refused.
        pack.AddFile("UserNames.json", """{ "Version": 1, "Adjectives": ["Brave"], "Nouns": ["Otter"], "BadNumbers": [13] }""");
        // Ids and names are equal here, unlike in the tool items below. The weights 2, 3, 4, 1
        // reappear in this order in the item deck test.
        pack.AddFile("Item.json", _File("Item", """
            { "UniqueId": "item_0_tazun", "Name": "item_0_tazun", "Type": "Tazun", "Value": 1, "Weight": 2 },
            { "UniqueId": "item_net", "Name": "item_net", "Type": "ToolItem", "Value": 1, "Weight": 3, "CompatibleWith": ["item_net"] },
            { "UniqueId": "item_drum", "Name": "item_drum", "Type": "ToolItem", "Value": 1, "Weight": 4 },
            { "UniqueId": "item_shield", "Name": "item_shield", "Type": "Shield", "Value": 1, "Weight": 1 }
            """));
        // Ids and names differ, so a lookup by name cannot pass by matching an id. Gong is the
        // only record of type Magic, which shows whether a type search strays into this kind.
        pack.AddFile("ToolItem.json", _File("ToolItem", """
            { "UniqueId": "tool_rope", "Name": "Rope", "Type": "ToolItem", "Value": 1, "Weight": 1 },
            { "UniqueId": "tool_gong", "Name": "Gong", "Type": "Magic", "Value": 2, "Weight": 5 }
            """));
        pack.AddFile("Danger.json", _File("Danger", """
            { "UniqueId": "danger_bat", "Name": "Bat", "Weight": 1, "Health": 2, "Targets": 1, "Items": ["item_net"] },
            { "UniqueId": "danger_lion", "Name": "Lion", "Weight": 3, "Health": 5, "Targets": 1, "Items": ["item_drum"] }
            """));
        // The regular modifier gives two of its three bar colours, one with an alpha part and one
        // without. The golden one has an empty delay list and no colours, to bring out the
        // fallback values.
        pack.AddFile("DangerModifier.json", _File("DangerModifier", """
            { "UniqueId": "mod_regular", "Type": "Regular", "ColourHealthBarNonMatching": "#FF0000", "ColourHealthBarMatching": "#00FF0080" },
            { "UniqueId": "mod_golden", "Type": "Golden", "ActivationDelay": [] }
            """));
        // The rows cover the mode asked for, ANY, another mode, and the same mode under a
        // different condition, so a filter on the wrong field would show.
        pack.AddFile("DangerModifierWeights.json", _File("DangerModifierWeights", """
            { "UniqueId": "w0", "GameMode": "Survival", "Condition": "AlwaysTrue", "AddedWeight": [1, 0, 0, 0, 0] },
            { "UniqueId": "w1", "GameMode": "ANY", "Condition": "AlwaysTrue", "AddedWeight": [2, 0, 0, 0, 0] },
            { "UniqueId": "w2", "GameMode": "BeatTheAlpha", "Condition": "AlwaysTrue", "AddedWeight": [3, 0, 0, 0, 0] },
            { "UniqueId": "w3", "GameMode": "Survival", "Condition": "FirstDangersSpawning", "AddedWeight": [4, 0, 0, 0, 0] }
            """));
        // Within the Bats preset one row is disabled and another allows a different modifier; only
        // the disabled one should be left out of a preset lookup.
        pack.AddFile("DangerLocator.json", _File("DangerLocator", """
            { "UniqueId": "loc_a", "PresetName": "Bats", "LocatorName": "A", "Enabled": true, "DangerTypes": ["Bat"], "AllowedModifiers": ["Regular"] },
            { "UniqueId": "loc_b", "PresetName": "Bats", "LocatorName": "B", "Enabled": false, "DangerTypes": ["Bat"], "AllowedModifiers": ["Regular"] },
            { "UniqueId": "loc_c", "PresetName": "Lion", "LocatorName": "C", "Enabled": true, "DangerTypes": ["Lion"], "AllowedModifiers": ["Regular"] },
            { "UniqueId": "loc_d", "PresetName": "Bats", "LocatorName": "D", "Enabled": true, "DangerTypes": ["Bat"], "AllowedModifiers": ["Golden"] }
            """));
        pack.AddFile("Jewel.json", _File("Jewel", """
            { "UniqueId": "jewel_amber", "Name": "Amber", "Effect": "ExtraTeamUpPoints", "Value": 0.05 },
            { "UniqueId": "jewel_jade", "Name": "Jade", "Effect": "KorrowDamage", "Value": 2 }
            """));
        pack.AddFile("Stage.json", _File("Stage", """{ "UniqueId": "stage_q", "Name": "Quillbrook" }"""));
        // The location of another stage stands between the two of Quillbrook, so the filter has to
        // skip it and carry on.
        pack.AddFile("Location.json", _File("Location", """
            { "UniqueId": "loc_attic", "Name": "DunlowHouseAttic", "Stage": "Quillbrook", "AssetName": "Attic" },
            { "UniqueId": "loc_elsewhere", "Name": "RiverBank", "Stage": "Elsewhere", "AssetName": "River" },
            { "UniqueId": "loc_square", "Name": "TownSquare", "Stage": "Quillbrook", "AssetName": "Square" }
            """));
        pack.AddFile("Token.json", _File("Token", """
            { "UniqueId": "token_a", "Name": "A", "Stage": "Quillbrook" }, { "UniqueId": "token_b", "Name": "B", "Stage": "Other" }
            """));
        pack.AddFile("Character.json", _File("Character", """{ "UniqueId": "char_tessa", "Name": "TessaMarlowe", "AssetName": "Tessa", "Gender": "Female" }"""));
        pack.AddFile("Encounter.json", _File("Encounter", """{ "UniqueId": "enc_bats", "Name": "Bats", "GameModes": ["DefeatDangers"], "Weight": 2 }"""));
        pack.AddFile("EncounterConfig.json", _File("EncounterConfig", """{ "UniqueId": "config", "MaxTazunLevel": 5 }"""));
        pack.AddFile("Persona.json", _File("Persona", """{ "UniqueId": "p_moody", "Name": "Moody" }"""));
        pack.AddFile("AIStateWeights.json", _File("AIStateWeights", """
            { "UniqueId": "s0", "State": "DrawItem", "Condition": "AlwaysTrue", "AddedWeight": [1, 1, 1, 1] },
            { "UniqueId": "s1", "State": "AttackDanger", "Condition": "AlwaysTrue", "AddedWeight": [1, 1, 1, 1] },
            { "UniqueId": "s2", "State": "DrawItem", "Condition": "NoMatchingTarget", "AddedWeight": [2, 2, 2, 2] }
            """));
        pack.AddFile("Audio.json", _File("Audio", """{ "UniqueId": "a0", "Name": "SFX_Hit", "File": "audio/hit", "MuteChannels": "General, Music", "VolumeChannels": ["SFX"] }"""));
        pack.AddFile("Status.json", _File("Status", """{ "UniqueId": "st0", "Type": "InGame", "SteamContentLocKey": "RP/InGame" }"""));
        pack.AddFile("StatusParameter.json", _File("StatusParameter", """{ "UniqueId": "sp0", "Key": "ROOM_CODE" }"""));
        pack.AddFile("RoomServiceRegion.json", _File("RoomServiceRegion", """{ "UniqueId": "r_eu", "RegionCode": "eu" }"""));
        pack.AddFile("AOC.json", _File("AOC", """{ "UniqueId": "aoc0", "AssetBundleName": "videos", "AOCIndex": 2 }"""));
        pack.AddFile("BoardRiddle.json", _File("BoardRiddle", """
            { "UniqueId": "r_enc", "Type": "Encounter", "Weight": 1 }, { "UniqueId": "r_curse", "Type": "Curse", "Weight": 1 },
            { "UniqueId": "r_enc2", "Type": "Encounter", "Weight": 1 }
            """));
        // AddFile gathers problems in Errors. Checking them here makes a mistake in the JSON fail
        // at its source and not as a puzzling null in some lookup.
        Assert.Empty(pack.Errors);
        return pack;
    }

    static TazunDataStore _Store()
    {
        TazunDataStore store = new(SmallPack());
        // Load reads the collections and the stand-alone assets from the pack, so it must run
        // before any lookup.
        store.Load();
        return store;
    }

    [Fact]
    public void Items_are_found_by_id_name_and_type_in_the_right_kinds()
    {
        TazunDataStore store = _Store();
        // The rope exists only under kind ToolItem, so GetItem has to search that kind as well as
        // Item, and must return the derived class.
        Assert.IsType<ToolItem>(store.GetItem("tool_rope"));
        Assert.Equal("item_net", store.GetItem("item_net")!.UniqueId);
        Assert.Null(store.GetItem("nothing"));
        Assert.Equal("tool_gong", store.GetToolItemByName("Gong")!.UniqueId);
        // "tool_gong" is the id; the name is "Gong".
        Assert.Null(store.GetToolItemByName("tool_gong"));
        Assert.Equal("item_shield", store.GetItemByType(Item.EItemType.Shield)!.UniqueId);
        // Only kind Item is searched: the Magic tool item is never the answer.
        Assert.Null(store.GetItemByType(Item.EItemType.Magic));
    }

    [Fact]
    public void Enumeration_and_name_lookups()
    {
        TazunDataStore store = _Store();
        Assert.Equal("danger_lion", store.GetDanger(EDanger.Lion)!.UniqueId);
        // Zebra is a valid enum value with no record in the pack, which gives null and not an
        // exception.
        Assert.Null(store.GetDanger(EDanger.Zebra));
        // The enum value's name is matched against the record's Name. The AssetName of this record
        // is "Attic", which would not match.
        Assert.Equal("loc_attic", store.GetLocationByValue(ELocation.DunlowHouseAttic)!.UniqueId);
        Assert.Equal("loc_square", store.GetLocationByAssetName("Square")!.UniqueId);
        Assert.Equal("enc_bats", store.GetEncounterByValue(EEncounter.Bats)!.UniqueId);
        Assert.Null(store.GetEncounterByValue(EEncounter.Lion));
        Assert.Equal("char_tessa", store.GetCharacterByAssetName("Tessa")!.UniqueId);
        Assert.Equal("p_moody", store.GetPersona(EPersona.Moody)!.UniqueId);
        Assert.Null(store.GetPersona(EPersona.Grounded));
        Assert.Equal("stage_q", store.GetStageByName("Quillbrook")!.UniqueId);
        Assert.Equal("token_b", store.GetTokenById("token_b")!.UniqueId);
        Assert.Equal(["token_a"], store.GetTokensByStage("Quillbrook").Select(t => t.UniqueId));
        Assert.Equal(["loc_attic", "loc_square"], store.GetStageLocations("Quillbrook").Select(l => l.UniqueId));
        // Lookups that return several records answer with an empty sequence when nothing fits,
        // where the single-record ones answer null.
        Assert.Empty(store.GetStageLocations("Nowhere"));
        Assert.Equal("st0", store.GetStatusByType(EStatus.InGame)!.UniqueId);
        Assert.Null(store.GetStatusByType(EStatus.InLobby));
        Assert.Equal("sp0", store.GetStatusParameterByType(EStatusParameter.ROOM_CODE)!.UniqueId);
        Assert.Equal("r_eu", store.GetRoomServiceRegionByCode("eu")!.UniqueId);
        // The region code is compared with its case, so "EU" does not find "eu".
        Assert.Null(store.GetRoomServiceRegionByCode("EU"));
        // The text "General, Music" is read as two flags combined into one value.
        Assert.Equal(Tazun.DataStore.Audio.EMuteChannel.General | Tazun.DataStore.Audio.EMuteChannel.Music, store.GetAudio("SFX_Hit")!.MuteChannels);
        Assert.Null(store.GetAudio("SFX_Missing"));
        Assert.Equal(2, store.GetAssetBundleAocIndex("videos"));
        // A bundle without a record answers 0 and does not throw.
        Assert.Equal(0, store.GetAssetBundleAocIndex("menus"));
    }

    [Fact]
    public void Riddles_by_type()
    {
        TazunDataStore store = _Store();
        Assert.Equal("r_enc", store.GetBoardRiddleByType(EBoardRiddle.Encounter)!.UniqueId);
        Assert.Null(store.GetBoardRiddleByType(EBoardRiddle.GoBack));
        // Curse is asked for first but r_enc leads the result, because records keep collection
        // order. Both Encounter records are returned here, while the single lookup above stops at
        // the first.
        Assert.Equal(["r_enc", "r_curse", "r_enc2"], store.GetBoardRiddlesWithType([EBoardRiddle.Curse, EBoardRiddle.Encounter]).Select(r => r.UniqueId));
        Assert.Empty(store.GetBoardRiddlesWithType([EBoardRiddle.Korrow]));
    }

    [Fact]
    public void Jewels_are_found_by_one_exact_effect_flag()
    {
        TazunDataStore store = _Store();
        Assert.Equal("jewel_jade", store.GetJewelByEffect(EJewelEffect.KorrowDamage)!.UniqueId);
        // Each of these flags has its own jewel, yet the combination finds none: the effect must
        // be equal, and sharing a flag is not enough.
        Assert.Null(store.GetJewelByEffect(EJewelEffect.KorrowDamage | EJewelEffect.ExtraTeamUpPoints));
        Assert.Null(store.GetJewelByEffect(EJewelEffect.ShieldAtStart));
    }

    [Fact]
    public void Modifier_rows_locators_and_bot_rows_keep_collection_order()
    {
        TazunDataStore store = _Store();
        // w1 applies through ANY and w2 drops out as another mode. w3 stays although its condition
        // differs, so conditions are left for the caller to judge.
        Assert.Equal(["w0", "w1", "w3"], store.GetDangerModifierWeightsForGameMode(Encounter.EGameMode.Survival).Select(w => w.UniqueId));
        // No row names DefeatDangers, so only the ANY row remains.
        Assert.Equal(["w1"], store.GetDangerModifierWeightsForGameMode(Encounter.EGameMode.DefeatDangers).Select(w => w.UniqueId));
        // loc_b is missing because it is disabled, and loc_c because it belongs to another preset.
        Assert.Equal(["loc_a", "loc_d"], store.GetDangerLocatorsForPreset("Bats").Select(l => l.UniqueId));
        Assert.Empty(store.GetDangerLocatorsForPreset("None"));
        Assert.Equal(["s0", "s2"], store.GetStateConditionsForEncounterState<AIStateWeights>(ETazunDataType.AIStateWeights, EEncounterState.DrawItem).Select(r => r.UniqueId));
        Assert.Empty(store.GetStateConditionsForEncounterState<AIStateWeights>(ETazunDataType.AIStateWeights, EEncounterState.GiftShield));
        // The pack has no AIChoiceWeights file, and a kind that is not loaded gives an empty
        // result like a state without rows.
        Assert.Empty(store.GetStateConditionsForEncounterState<AIChoiceWeights>(ETazunDataType.AIChoiceWeights, EEncounterState.DrawItem));
    }

    [Fact]
    public void Danger_modifiers_and_their_bar_colours_are_cached_by_type()
    {
        TazunDataStore store = _Store();
        DangerModifier golden = store.GetDangerModifierByType(EDangerModifierType.Golden)!;
        // An empty delay list answers -1, while the times this record does not mention answer 0,
        // so the two fallbacks must not be merged.
        Assert.Equal(-1f, golden.GetActivationDelay());
        Assert.Equal(0f, golden.GetTimeToLive());
        Assert.Equal(0f, golden.GetActionInitialDelay());
        Assert.Null(store.GetDangerModifierByType(EDangerModifierType.Angry));
        // The array holds the non-matching colour, then the matching one, then a third that this
        // record leaves out and that falls back to white. "#FF0000" has no alpha part and becomes
        // opaque; the 80 at the end of "#00FF0080" is 128 in decimal, giving 128 / 255.
        Vector4[] colours = store.GetHealthBarColourForDangerModifier(EDangerModifierType.Regular);
        Assert.Equal(new Vector4(1, 0, 0, 1), colours[0]);
        Assert.Equal(0f, colours[1].X);
        Assert.Equal(128 / 255f, colours[1].W, 5);
        Assert.Equal(Vector4.One, colours[2]);
        // The same array comes back each time, so it is shared between callers and writing to it
        // would change the colours for all of them.
        Assert.Same(colours, store.GetHealthBarColourForDangerModifier(EDangerModifierType.Regular));
        // A type without a record throws here, while GetDangerModifierByType answers null for one.
        Assert.Throws<InvalidOperationException>(() => store.GetHealthBarColourForDangerModifier(EDangerModifierType.Alpha));
    }

    [Fact]
    public void Stand_alone_assets_are_kept_and_the_matrix_is_ready()
    {
        TazunDataStore store = _Store();
        Assert.Equal(3, store.GetBoard().sections[0].spaces.Count);
        // Nothing in this test unpacks the matrix, so Load must already have done it for the
        // lookup to work.
        Assert.Equal([0.5f, 1f], store.GetPersonaThinkTimes().GetThinkTimes(EPersona.Grounded, EEncounterState.DoNothing));
        Assert.Equal(5, store.GetEncounterConfig().MaxTazunLevel);
    }

    [Fact]
    public void Random_weighted_lookups_use_the_record_weights()
    {
        TazunDataStore store = _Store();
        // Bat 1, Lion 3: totals 100 and 400; r = 100 is the first draw that goes to the lion.
        Assert.Equal("danger_bat", store.GetRandomDangerFromDangerTypes([EDanger.Bat, EDanger.Lion], new ScriptedRandom(99)).UniqueId);
        Assert.Equal("danger_lion", store.GetRandomDangerFromDangerTypes([EDanger.Bat, EDanger.Lion], new ScriptedRandom(100)).UniqueId);
        // One deck entry per list entry: Bat, Bat, Lion is 100, 200, 500.
        Assert.Equal("danger_bat", store.GetRandomDangerFromDangerTypes([EDanger.Bat, EDanger.Bat, EDanger.Lion], new ScriptedRandom(199)).UniqueId);
        // No record matches Zebra, so there is nothing to draw from and the lookup throws. The
        // weighted lookup by kind below answers null when its kind is not loaded.
        Assert.Throws<InvalidOperationException>(() => store.GetRandomDangerFromDangerTypes([EDanger.Zebra], new ScriptedRandom(0)));
        Assert.Equal("enc_bats", store.GetMetadataRandomWeighted<Encounter>(ETazunDataType.Encounter, new ScriptedRandom(0))!.UniqueId);
        Assert.Null(new TazunDataStore(new ContentPack()).GetMetadataRandomWeighted<Encounter>(ETazunDataType.Encounter, new ScriptedRandom(0)));
    }

    [Fact]
    public void Item_deck_adds_stash_tools_drops_exclusions_and_raises_danger_items_once()
    {
        TazunDataStore store = _Store();
        // The four Item records come first, then the stash tools. The exclusions are ids and
        // remove item_0_tazun and tool_gong; the danger items are names and add 10. So item_net
        // goes from 3 to 13, only once although it is listed twice, and Rope goes from 1 to 11.
        ItemDeck deck = store.GetItemDeck(["Rope", "Gong"], 10f, ["item_net", "Rope", "item_net"], ["item_0_tazun", "tool_gong"]);
        Assert.Equal(["item_net", "item_drum", "item_shield", "tool_rope"], _Ids(deck));
        Assert.Equal([13f, 4f, 1f, 11f], _Weights(deck));

        ItemDeck plain = store.GetItemDeck([], 10f, [], []);
        // item_net is back at 3, so the raise in the first deck did not alter the record that the
        // store shares between decks.
        Assert.Equal([2f, 3f, 4f, 1f], _Weights(plain));
        // With every item excluded DrawOne answers null, whereas drawing from an empty Deck
        // throws.
        Assert.Null(store.GetItemDeck([], 0f, [], ["item_0_tazun", "item_net", "item_drum", "item_shield"]).DrawOne(new ScriptedRandom(0)));
        // A stash name without a tool item throws and is named in the message; it is not skipped.
        InvalidOperationException e = Assert.Throws<InvalidOperationException>(() => store.GetItemDeck(["Anvil"], 0f, [], []));
        Assert.Contains("Anvil", e.Message);
    }

    /// <summary>
    /// The in-place deck draws what a weighted deck of copied entries drew, with the same random calls,
    /// so seeded games and saves are unchanged: random stashes, danger items and exclusions, many seeds.
    /// </summary>
    [Fact]
    public void Item_deck_draws_as_a_copied_weighted_deck_does()
    {
        TazunDataStore store = _Store();
        string[] stashNames = ["Rope", "Gong"];
        string[] names = ["item_0_tazun", "item_net", "item_drum", "item_shield", "Rope", "Gong"];
        string[] ids = ["item_0_tazun", "item_net", "item_drum", "item_shield", "tool_rope", "tool_gong"];
        // A fixed seed for the choices makes the 400 trials the same on each run.
        var pick = new RandomSource(7);
        for (int trial = 0; trial < 400; trial++)
        {
            // The upper bound of Range is exclusive, so a stash tool is kept one time in two, a
            // danger item one in three and an exclusion one in four. Every combination can occur,
            // including an empty deck.
            string[] stash = [.. stashNames.Where(_ => pick.Range(0, 2) == 0)];
            string[] danger = [.. names.Where(_ => pick.Range(0, 3) == 0)];
            string?[] excluded = [.. ids.Where(_ => pick.Range(0, 4) == 0)];
            // Gives 0, 5 or 10; with 0 the danger items make no difference to the weights.
            float added = pick.Range(0, 3) * 5f;
            Deck<Item> reference = _CopiedDeck(store, stash, added, danger, excluded);
            // Two sources with the same seed give the same numbers as long as both decks make the
            // same calls.
            var before = new RandomSource(trial);
            var after = new RandomSource(trial);
            Item? drawn = store.GetItemDeck(stash, added, danger, excluded).DrawOne(after);
            // The reference deck throws when it is empty, so its size is checked first; the
            // store's deck must answer null in that case.
            Assert.Equal(reference.Size == 0 ? null : reference.DrawOne(before, true).UniqueId, drawn?.UniqueId);
            // One more number from each source shows that both stand at the same point. A deck
            // that made an extra call, even when empty, would shift every later draw of a seeded
            // game.
            Assert.Equal(before.Range(0, int.MaxValue), after.Range(0, int.MaxValue));
        }
    }

    // The deck as it was built before the in-place deck: copies of the entries and their weights.
    static Deck<Item> _CopiedDeck(TazunDataStore store, string[] stash, float added, string[] dangerItems, string?[] excluded)
    {
        // The order matters as much as the content: the random number is matched to entries by
        // position, so Item records must come before the stash tools, in the order given.
        List<Item> deck = [.. store.GetRecords<Item>(ETazunDataType.Item), .. stash.Select(n => store.GetToolItemByName(n)!)];
        deck.RemoveAll(item => excluded.Contains(item.UniqueId));
        // Contains answers yes or no, so a name listed twice still adds the bonus once. Names are
        // compared here, but ids in the exclusion above.
        return new Deck<Item>(deck, [.. deck.Select(item => item.Weight + (dangerItems.Contains(item.Name) ? added : 0f))]);
    }

    static string[] _Ids(ItemDeck deck)
    {
        string[] ids = new string[deck.Size];
        for (int i = 0; i < ids.Length; i++)
        {
            ids[i] = deck[i].UniqueId;
        }

        return ids;
    }

    /// <summary>
    /// Reads the weight the deck draws with, including any raise, which can differ from the Weight
    /// on the record itself.
    /// </summary>
    static float[] _Weights(ItemDeck deck)
    {
        float[] weights = new float[deck.Size];
        for (int i = 0; i < weights.Length; i++)
        {
            weights[i] = deck.WeightAt(i);
        }

        return weights;
    }

    [Fact]
    public void GenerateName_pads_the_number_and_skips_bad_numbers()
    {
        TazunDataStore store = _Store();
        // The draws are the adjective's index, the noun's index and the number; 7 is padded to
        // three digits.
        Assert.Equal("BraveOtter007", store.GenerateUserName(new ScriptedRandom(0, 0, 7)));
        // 13 is a bad number: drawn again.
        ScriptedRandom random = new(0, 0, 13, 13, 420);
        Assert.Equal("BraveOtter420", store.GenerateUserName(random));
        // The number is drawn from 1 to 999. Both 13s are refused, and only the number is drawn
        // again, not the words.
        Assert.Equal([(0, 1), (0, 1), (1, 1000), (1, 1000), (1, 1000)], random.Calls);
    }

    [Fact]
    public void GenerateName_ends_even_when_almost_every_number_is_bad()
    {
        // Only 500 is allowed, while the script answers 1 forever. Redrawing alone would never
        // end, so the generator must find a free number in some other way.
        UserNames names = new() { Adjectives = ["Sly"], Nouns = ["Fox"], BadNumbers = [.. Enumerable.Range(1, 999).Where(n => n != 500)] };
        Assert.Equal("SlyFox500", names.GenerateName(new ScriptedRandom(0, 0, 1)));
        UserNames none = new() { Adjectives = ["Sly"], Nouns = ["Fox"], BadNumbers = [.. Enumerable.Range(1, 999)] };
        // With all 999 numbers refused no name is possible, and the generator throws instead of
        // looping. An empty word list, as in the next line, ends the same way.
        Assert.Throws<InvalidOperationException>(() => none.GenerateName(new ScriptedRandom(0, 0, 1)));
        Assert.Throws<InvalidOperationException>(() => new UserNames { Nouns = ["Fox"] }.GenerateName(new ScriptedRandom(0)));
    }

    [Fact]
    public void GenerateName_over_the_shipped_tables_never_uses_a_bad_number()
    {
        TazunDataStore store = TazunDataStore.LoadFromFolder(ShippedContentTests.ContentRoot);
        RandomSource random = new(77);
        // The bad numbers come from the same loaded tables, so the test keeps up with changes to
        // the content. A set makes the 2000 checks quick.
        HashSet<int> bad = [.. store.GetUserNames().BadNumbers];
        for (int i = 0; i < 2000; i++)
        {
            string name = store.GenerateUserName(random);
            // Padding keeps the number at exactly three characters, so it can be cut from the end
            // whatever the words are: "007" is read as 7.
            int n = int.Parse(name[^3..], System.Globalization.CultureInfo.InvariantCulture);
            Assert.InRange(n, 1, 999);
            Assert.DoesNotContain(n, bad);
        }
    }

    [Fact]
    public void A_store_without_its_stand_alone_assets_refuses_to_load()
    {
        ContentPack pack = new();
        // The pack has a collection file but none of the three stand-alone ones, so it is their
        // absence that must stop the load.
        pack.AddFile("Stage.json", _File("Stage", """{ "UniqueId": "s" }"""));
        ContentException e = Assert.Throws<ContentException>(() => new TazunDataStore(pack).Load());
        // All three missing assets must be listed in one exception, so Load gathers its errors
        // before it throws and does not stop at the first.
        Assert.Contains(e.Errors, m => m.Contains("Board", StringComparison.Ordinal));
        Assert.Contains(e.Errors, m => m.Contains("PersonaThinkTimes", StringComparison.Ordinal));
        Assert.Contains(e.Errors, m => m.Contains("UserNames", StringComparison.Ordinal));
    }
}
