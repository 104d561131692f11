/*
 * Breaks the shipped content in one way at a time and checks that loading it is refused with a
 * message that names the fault. Each case in s_Cases pairs an edit with a piece of the message it
 * must cause. The test reads the shipped files into a Files object, applies the edit in memory,
 * and has _Load build a pack from the result and return the errors. The files on disk are never
 * changed. A separate test checks that the unedited content loads with no errors.
 */
using Newtonsoft.Json.Linq;
using Tazun.DataStore;

namespace Tazun.Tests.Model;

/// <summary>Each broken variant of the shipped pack is refused with a message naming the fault.</summary>
public class ContentValidatorTests
{
    static readonly string s_Folder = Path.Combine(ShippedContentTests.ContentRoot, TazunDataStore.BUNDLE_FOLDER);

    /// <summary>
    /// An editable copy of the content. Records and Record hand out the live JSON nodes inside
    /// Json, so an edit through them ends up in the pack that _Load builds.
    /// </summary>
    sealed class Files
    {
        /// <summary>
        /// Keyed by file name with its extension, such as "Board.json". The name is also what the
        /// pack is given, so it appears in the error messages.
        /// </summary>
        public Dictionary<string, JObject> Json { get; } = [];

        public Dictionary<string, string> Terms { get; set; } = [];

        public JArray Records(string kind) => (JArray)Json[kind + ".json"]["Collection"]!;

        /// <summary>
        /// Single throws when the id is missing or used twice, so a case whose target record was
        /// renamed in the shipped content stops at its edit instead of passing without having
        /// broken anything.
        /// </summary>
        public JObject Record(string kind, string id) => Records(kind).Cast<JObject>().Single(r => (string?)r["UniqueId"] == id);
    }

    /// <summary>
    /// Maps a case name to its edit and the expected piece of the message. The piece may be just a
    /// part of the message, so wording after it can change freely, but record positions such as
    /// "record 3" tie a case to the order of the shipped records.
    /// </summary>
    static readonly Dictionary<string, (Action<Files> Break, string Expected)> s_Cases = new()
    {
        ["unknown field"] = (f => f.Record("Danger", "danger_bat")["Speed"] = 3, "Danger.json record 0 'danger_bat': Could not find member 'Speed'"),
        ["type name in a record"] = (f => f.Record("Bot", "bot_pip")["$type"] = "System.IO.FileInfo, System.IO.FileSystem", "Bot.json record 0 'bot_pip': Could not find member '$type'"),
        ["bad colour"] = (f => f.Record("DangerModifier", "modifier_golden")["ColourTint"] = "gold", "DangerModifier.json record 1 'modifier_golden': Colour 'gold' is not"),
        ["enumeration as a number"] = (f => f.Record("Item", "item_3_shield")["Type"] = 4, "Item.json record 3 'item_3_shield'"),
        ["unknown collection kind"] = (f => f.Json["Extra.json"] = JObject.Parse("""{ "Version": 1, "CollectionType": "Dragons", "Collection": [] }"""), "Extra.json: CollectionType 'Dragons' names no content kind"),
        ["unknown file member"] = (f => f.Json["Jewel.json"]["Comment"] = "x", "Jewel.json: unknown member 'Comment'"),
        ["stash names no tool item"] = (f => f.Record("Encounter", "encounter_bats")["StashItems"]![0] = "toolitem_99_anvil", "Encounter 'encounter_bats': StashItems names 'toolitem_99_anvil', which is no ToolItem"),
        ["danger weak spot names no item"] = (f => f.Record("Danger", "danger_bat")["Items"]![0] = "item_99_spoon", "Danger 'danger_bat': Items names 'item_99_spoon'"),
        ["weak spot no deck item matches"] = (f => f.Record("Danger", "danger_bat")["Items"]![0] = "toolitem_4_crossbow", "danger Bat has the weak spot 'toolitem_4_crossbow', which no item of this encounter's deck matches"),
        ["location sound has no record"] = (f => f.Record("Location", "location_riverbank")["SFXName"] = "SFX_Nope", "Location 'location_riverbank': SFXName names the sound 'SFX_Nope', which has no Audio record"),
        ["missing text"] = (f => f.Terms.Remove("Dangers/Text/Lion"), "Danger 'danger_lion': LocalisationKey names the text 'Dangers/Text/Lion', which the English table lacks"),
        ["missing encounter type text"] = (f => f.Terms.Remove("Encounters/Text/Monsoon"), "'Encounters/Text/Monsoon'"),
        ["negative item weight"] = (f => f.Record("Item", "item_1_magic")["Weight"] = -1, "Item 'item_1_magic': Weight is -1; it must not be negative"),
        ["negative danger weight"] = (f => f.Record("Danger", "danger_zebra")["Weight"] = -0.5, "Danger 'danger_zebra': Weight is -0.5"),
        ["riddles can run out"] = (f => f.Record("BoardRiddle", "riddle_encounter_0")["ConsecutiveGameTurnCooldown"] = 1, "BoardRiddle: no Encounter or GoBack riddle"),
        ["lane without an End"] = (f => ((JArray)f.Json["Board.json"]["sections"]![2]!["spaces"]!).RemoveAt(49), "Board lane 2 'lane_2': position 48 is a Token space; a lane ends on an End space"),
        ["lane that does not connect"] = (f =>
        {
            // Swapping two spaces keeps the lane's length and its End space, so the break is in
            // how neighbours connect, first seen at position 10.
            JArray lane = (JArray)f.Json["Board.json"]["sections"]![1]!["spaces"]!;
            (lane[10], lane[20]) = (lane[20], lane[10]);
        }, "Board lane 1 'lane_1': position 10"),
        ["too few lanes"] = (f => ((JArray)f.Json["Board.json"]["sections"]!).RemoveAt(3), "Board: 3 lanes"),
        ["empty item deck"] = (f =>
        {
            // Weight 0 is allowed where a negative one is refused, so this gets past the weight
            // check and reaches the rule about the deck. Items of type Tazun keep their weight,
            // which shows that they do not count towards the deck.
            foreach (JObject item in f.Records("Item").Cast<JObject>().Where(i => (string?)i["Type"] != "Tazun"))
            {
                item["Weight"] = 0;
            }
        }, "drawable items besides the token and curse items"),
        ["no rescue item"] = (f =>
        {
            foreach (JObject tool in f.Records("ToolItem").Cast<JObject>())
            {
                // 2 is just above the highest Value that the rule accepts for a rescue item.
                tool["Value"] = 2;
            }
        }, "ToolItem: no tool item with Value 1 or less"),
        ["too few bots of a gender"] = (f =>
        {
            JArray bots = f.Records("Bot");
            // Keeps the first two matching bots, which is the count the message reports. ToList is
            // needed because Remove changes the array that the query is reading.
            foreach (JToken female in bots.Where(b => (string?)b["Gender"] == "Female").Skip(2).ToList())
            {
                female.Remove();
            }
        }, "Bot: 2 bots of gender Female"),
        ["empty noun list"] = (f => f.Json["UserNames.json"]["Nouns"] = new JArray(), "UserNames: Nouns must hold at least one word"),
        ["every number is bad"] = (f => f.Json["UserNames.json"]["BadNumbers"] = new JArray(Enumerable.Range(1, 999)), "UserNames: BadNumbers lists every number from 1 to 999"),
        ["sound id of the code without a record"] = (f => f.Records("Audio").Cast<JObject>().Single(a => (string?)a["Name"] == "SFX_Countdown").Remove(), "Audio: the sound id 'SFX_Countdown' (AudioFiles.SFX_COUNTDOWN) has no record"),
        ["encounter missing"] = (f => f.Record("Encounter", "encounter_lion").Remove(), "Encounter: EEncounter.Lion has 0 records"),
        ["singleton with two records"] = (f => f.Records("KorrowConfig").Add(f.Record("KorrowConfig", "korrowconfig").DeepClone()), "KorrowConfig: MetadataSingleton: Collection did not contain exactly one record (it holds 2)"),
        ["jewel effect missing"] = (f => f.Record("Jewel", "jewel_topaz").Remove(), "Jewel: no jewel has the effect ExtraTimeBonus"),
        ["too few locators"] = (f =>
        {
            // Leaves two enabled locators for the preset, as the message says. The loop changes a
            // field and not the array, so it needs no ToList.
            foreach (JObject l in f.Records("DangerLocator").Cast<JObject>().Where(l => (string?)l["PresetName"] == "Lion").Skip(2))
            {
                l["Enabled"] = false;
            }
        }, "Encounter 'encounter_lion': DangerLocatorPreset 'Lion' has 2 enabled locators"),
        ["alpha without a locator"] = (f => f.Record("DangerLocator", "locator_monsoon_alpha").Remove(), "Encounter 'encounter_monsoon_beatthealpha': a BeatTheAlpha encounter needs a locator"),
        ["key counts missing"] = (f => f.Record("Encounter", "encounter_monsoon_defeatkeydangers")["MaxKeyDangerCounts"] = new JArray(3), "Encounter 'encounter_monsoon_defeatkeydangers': a DefeatKeyDangers encounter needs"),
        ["targets beyond the weak spots"] = (f => f.Record("Danger", "danger_pod")["Targets"] = 9, "Danger 'danger_pod': Targets 9 must lie between 1 and the number of Items (3)"),
        ["think time missing"] = (f =>
        {
            // Removes entry 9 from the column keys here and from each row below, so the matrix
            // keeps matching sizes and the fault is a missing think time, not a misshapen table.
            JObject m = f.Json["PersonaThinkTimes.json"];
            ((JArray)m["m_Keys2"]!).RemoveAt(9);
            foreach (JToken row in (JArray)m["m_MatrixData"]!)
            {
                ((JArray)row["Values"]!).RemoveAt(9);
            }
        }, "PersonaThinkTimes.json: no think time for Grounded / DoNothing"),
        ["stage short of locations"] = (f => f.Record("Location", "location_thriftbarn").Remove(), "Stage 'stage_quillbrook': has 4 locations"),
        ["default region missing"] = (f => f.Record("RoomServiceRegion", "region_eu").Remove(), "RoomServiceRegion: the default region 'eu' has no record"),
        ["angry interval of zero"] = (f => f.Record("DangerModifier", "modifier_angry")["ActionInterval"] = new JArray(0, 4), "DangerModifier 'modifier_angry': ActionInterval 0 must be above 0"),
        ["token item that cannot hit the alpha"] = (f => f.Record("Item", "item_2_token")["CompatibleWith"] = new JArray(), "Item 'item_2_token': CompatibleWith must list its own id"),
        ["duplicate id"] = (f => f.Records("Token").Add(f.Record("Token", "token_lion").DeepClone()), "Token 'token_lion': UniqueId is used by two records"),
        ["achievement stat dangling"] = (f => f.Record("Achievement", "achievement_ach_korrow")["Stat"] = "STAT_NOPE", "Achievement 'achievement_ach_korrow': Stat 'STAT_NOPE' names no AchievementStat"),
    };

    /// <summary>
    /// Hands only the names to the theory, because plain strings can be shown and serialised by the
    /// test runner while delegates cannot. The test looks the edit up again by name, so names must
    /// be unique.
    /// </summary>
    public static TheoryData<string> Cases => [.. s_Cases.Keys];

    /// <summary>
    /// Reads the files anew on each call. The edits change the parsed objects in place, so a shared
    /// copy would carry one case's fault into the next.
    /// </summary>
    static Files _Shipped()
    {
        Files files = new();
        foreach (string path in Directory.GetFiles(s_Folder, "*.json"))
        {
            files.Json[Path.GetFileName(path)] = JObject.Parse(File.ReadAllText(path));
        }

        // The English texts are kept apart from the JSON files, so a case can remove a text
        // without touching the record that refers to it.
        files.Terms = ContentValidator.ReadTerms(File.ReadAllText(Path.Combine(ShippedContentTests.ContentRoot, TazunDataStore.TEXT_FILE)));
        return files;
    }

    /// <summary>
    /// Returns the validation errors, or an empty list when the content is accepted. Only
    /// ContentException is turned into a result; any other exception goes through and fails the
    /// test.
    /// </summary>
    static IReadOnlyList<string> _Load(Files files)
    {
        ContentPack pack = new();
        // Sorting by ordinal name makes the load order independent of the order of the directory
        // listing and of files that a case adds later, such as Extra.json.
        foreach ((string name, JObject json) in files.Json.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            // Goes back to text, so an edited file passes through the same parsing as one read
            // from disk, including the checks for unknown members.
            pack.AddFile(name, json.ToString());
        }

        try
        {
            new TazunDataStore(pack, validate: true, files.Terms).Load();
            return [];
        }
        catch (ContentException e)
        {
            return e.Errors;
        }
    }

    /// <summary>
    /// The baseline for the cases below: since the unedited content gives no errors, whatever a
    /// case reports stems from its own edit.
    /// </summary>
    [Fact]
    public void The_unbroken_pack_passes()
    {
        Assert.Empty(_Load(_Shipped()));
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_broken_pack_is_refused_naming_the_fault(string fault)
    {
        Files files = _Shipped();
        (Action<Files> breakIt, string expected) = s_Cases[fault];
        breakIt(files);
        IReadOnlyList<string> errors = _Load(files);
        // One matching error is enough, because a single edit can break several rules; removing a
        // record, for instance, can also leave references to it dangling. On failure all errors
        // are listed, which shows how the wording or the checks have moved.
        Assert.True(errors.Any(e => e.Contains(expected, StringComparison.Ordinal)),
            "expected a message containing: " + expected + "\nbut got:\n" + string.Join("\n", errors));
    }
}
