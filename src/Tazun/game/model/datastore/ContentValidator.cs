/*
 * Checks a loaded data store and gathers what is wrong with it as a list of messages, going on
 * after a fault instead of stopping at the first. Validate makes a Checker for the call, Run takes
 * it through one check per topic, and the checks append to the shared Errors list that Validate
 * returns. Most checks fetch their records through _Records, which turns a missing collection into
 * a message and an empty list. _Items has to come before _Dangers, because it fills the set of
 * item ids and names that danger items are looked up in. The term table is optional: without it,
 * lookups of texts are left out, but an empty required key is still reported.
 */
using System.Globalization;
using System.Reflection;
using Newtonsoft.Json;
using Vesk.DataImport;
using Vesk.DataStore;

namespace Tazun.DataStore;

/// <summary>
/// Checks a loaded content pack for what the rules leave to content: references that resolve, texts
/// that exist, values the rules can work with (no negative weights, lanes that connect and end, a
/// riddle that is always drawable, enough bots and locators, name tables that cannot run dry). Each
/// message names the record and field that broke.
/// </summary>
internal static class ContentValidator
{
    /// <summary>Most seats a game has; bots fill all but one.</summary>
    const int MAX_SEATS = 4;

    /// <summary>Locations a stage needs: the fifth overtaken one loses the game.</summary>
    const int LOCATIONS_TO_LOSE = 5;

    /// <summary>Reads a term table: a JSON object of term key to text.</summary>
    public static Dictionary<string, string> ReadTerms(string json) =>
        JsonConvert.DeserializeObject<Dictionary<string, string>>(json) ?? [];

    /// <summary>Every fault found; empty when the pack is sound. Without terms the text checks are skipped.</summary>
    public static List<string> Validate(TazunDataStore store, IReadOnlyDictionary<string, string>? terms)
    {
        // A new Checker for each call keeps messages and item references of one pack from leaking
        // into the result for the next.
        Checker c = new(store, terms);
        c.Run();
        return c.Errors;
    }

    /// <summary>
    /// Holds the state of one validation run. It is meant for a single Run: neither Errors nor
    /// m_ItemRefs is cleared, so a second Run would append the same messages again.
    /// </summary>
    sealed class Checker
    {
        readonly TazunDataStore m_Store;
        /// <summary>
        /// Null when the caller gave no term table; _Key, _TermOnly and _Texts test for that before
        /// they look anything up.
        /// </summary>
        readonly IReadOnlyDictionary<string, string>? m_Terms;
        /// <summary>
        /// Holds both the UniqueId and the Name of the Item and ToolItem records, so a reference
        /// may be written in either form. The ordinal comparer makes upper and lower case count.
        /// </summary>
        readonly HashSet<string> m_ItemRefs = new(StringComparer.Ordinal);

        public Checker(TazunDataStore store, IReadOnlyDictionary<string, string>? terms)
        {
            m_Store = store;
            m_Terms = terms;
        }

        /// <summary>
        /// Messages stand in the order the checks found them. Nothing removes repeats, so a fault
        /// that two checks notice is listed twice.
        /// </summary>
        public List<string> Errors { get; } = [];

        /// <summary>
        /// The invariant culture keeps messages the same on every machine; 0.5 is never printed as
        /// 0,5.
        /// </summary>
        static string F(float v) => v.ToString(CultureInfo.InvariantCulture);

        static string N(int v) => v.ToString(CultureInfo.InvariantCulture);

        /// <summary>
        /// Puts the message together as kind, quoted UniqueId and text, for example "Jewel 'j1':
        /// Value is -2; it must not be negative". With a null record the quoted id is left out,
        /// which _Ids needs when the id itself is what is empty.
        /// </summary>
        void _Fail(string kind, Metadata? record, string message) =>
            Errors.Add(kind + (record == null ? string.Empty : " '" + record.UniqueId + "'") + ": " + message);

        /// <summary>
        /// Lets callers loop over the result without testing for a missing collection, since they
        /// then get an empty list. Each call for a missing kind adds the message again, so _Ids and
        /// the check for that topic both report it.
        /// </summary>
        IReadOnlyList<T> _Records<T>(ETazunDataType kind)
            where T : Metadata
        {
            if (!m_Store.IsLoaded(kind))
            {
                Errors.Add(kind + ": the collection is missing");
                return [];
            }

            return m_Store.GetRecords<T>(kind);
        }

        /// <summary>
        /// Tests a key in two steps: first that it is filled in, then that the term table has it.
        /// With required set to false an empty key is accepted, but a key that is given must still
        /// exist.
        /// </summary>
        void _Key(string kind, Metadata record, string field, string? key, bool required = true)
        {
            if (string.IsNullOrWhiteSpace(key))
            {
                if (required)
                {
                    _Fail(kind, record, field + " is empty");
                }

                // Leaves before the lookup so that an empty field yields one message at most, and
                // so that a null key does not reach ContainsKey, which would throw.
                return;
            }

            if (m_Terms != null && !m_Terms.ContainsKey(key))
            {
                _Fail(kind, record, field + " names the text '" + key + "', which the English table lacks");
            }
        }

        void _NonNegative(string kind, Metadata record, string field, float value)
        {
            // NaN needs its own test because each comparison with it is false, so value < 0f would
            // let it pass. Integer fields are passed in as well and widen to float.
            if (value < 0f || float.IsNaN(value))
            {
                _Fail(kind, record, field + " is " + F(value) + "; it must not be negative");
            }
        }

        void _Audio(string kind, Metadata record, string field, string id)
        {
            if (m_Store.GetAudio(id) == null)
            {
                _Fail(kind, record, field + " names the sound '" + id + "', which has no Audio record");
            }
        }

        /// <summary>Every member of a generated enumeration (but Count) has exactly one record.</summary>
        void _CoversEnum<TEnum>(string kind, IEnumerable<string> names)
            where TEnum : struct, Enum
        {
            // Counts the names first and compares them with the enumeration afterwards, which
            // finds unknown, missing and doubled names in one go. With members A and B and records
            // A, A and C, the result is three messages: C is not a member, A has 2 records, B has
            // 0.
            Dictionary<string, int> counts = new(StringComparer.Ordinal);
            foreach (string name in names)
            {
                counts[name] = counts.GetValueOrDefault(name) + 1;
                // Count is refused by name before the lookup, because it can be a declared member
                // and still is not content that a record may stand for.
                if (name == "Count" || !ContentEnum.TryName(name, out TEnum _))
                {
                    Errors.Add(kind + ": '" + name + "' is not a member of " + typeof(TEnum).Name);
                }
            }

            foreach (string member in Enum.GetNames<TEnum>())
            {
                if (member == "Count")
                {
                    continue;
                }

                // A member that no record names is absent from the dictionary and comes back as 0,
                // so missing and doubled records are caught by the same test against 1.
                int n = counts.GetValueOrDefault(member);
                if (n != 1)
                {
                    Errors.Add(kind + ": " + typeof(TEnum).Name + "." + member + " has " + N(n) + " records; it needs exactly one");
                }
            }
        }

        /// <summary>
        /// A check that reports a fault does not end the run, so later checks meet the same faulty
        /// records and have to cope with missing references themselves. The order here is also the
        /// order of the messages.
        /// </summary>
        public void Run()
        {
            _Ids();
            _Items();
            _Board();
            _Riddles();
            _Stage();
            _Jewels();
            _Dangers();
            _Modifiers();
            _Encounters();
            _Configs();
            _Bots();
            _Services();
            _Texts();
            _UserNames();
        }

        void _Ids()
        {
            foreach (ETazunDataType kind in Enum.GetValues<ETazunDataType>())
            {
                // The board is left to _Board, which reads it through GetBoard instead of as a
                // list of records.
                if (kind == ETazunDataType.Board)
                {
                    continue;
                }

                // Asking for the base type Metadata lets one loop serve all the remaining kinds,
                // because only UniqueId is needed here.
                IReadOnlyList<Metadata> records = _Records<Metadata>(kind);
                HashSet<string> seen = new(StringComparer.Ordinal);
                foreach (Metadata record in records)
                {
                    // Empty ids are sorted out first and do not enter the set, so two records
                    // without an id are reported as two empty ids and not as a duplicate.
                    if (string.IsNullOrWhiteSpace(record.UniqueId))
                    {
                        _Fail(kind.ToString(), null, "a record has an empty UniqueId");
                    }
                    else if (!seen.Add(record.UniqueId))
                    {
                        _Fail(kind.ToString(), record, "UniqueId is used by two records");
                    }
                }

                // The type of the collection tells whether a kind must hold exactly one record, so
                // a new singleton kind is covered without a change here. Both 0 and 2 records are
                // reported.
                if (m_Store.GetMetadataCollection<MetadataCollection>(kind) is MetadataSingleton && records.Count != 1)
                {
                    Errors.Add(kind + ": " + MetadataSingleton.WRONG_COUNT + " (it holds " + N(records.Count) + ")");
                }
            }
        }

        void _Items()
        {
            IReadOnlyList<Item> items = _Records<Item>(ETazunDataType.Item);
            IReadOnlyList<ToolItem> tools = _Records<ToolItem>(ETazunDataType.ToolItem);
            // All references are gathered before any is checked, because CompatibleWith may name
            // an item that comes later in the list or is a tool item. Checking in the same pass
            // would report such entries as unknown.
            foreach (Item item in items.Concat(tools))
            {
                m_ItemRefs.Add(item.UniqueId);
                m_ItemRefs.Add(item.Name);
            }

            // Tool names have to be unique because a tool is referred to by its Name, as
            // StashItems does in _Encounters. Plain items are not held to this.
            HashSet<string> toolNames = new(StringComparer.Ordinal);
            foreach (Item item in items.Concat(tools))
            {
                // ToolItem derives from Item, so both lists go through one loop; the type test
                // puts the right kind into the message.
                string kind = item is ToolItem ? "ToolItem" : "Item";
                if (string.IsNullOrWhiteSpace(item.Name))
                {
                    _Fail(kind, item, "Name is empty");
                }

                _NonNegative(kind, item, "Weight", item.Weight);
                _NonNegative(kind, item, "Value", item.Value);
                if (item.Type == Item.EItemType.Count)
                {
                    _Fail(kind, item, "Type Count is not an item type");
                }

                foreach (string entry in item.CompatibleWith)
                {
                    if (!m_ItemRefs.Contains(entry))
                    {
                        _Fail(kind, item, "CompatibleWith names '" + entry + "', which is no Item or ToolItem");
                    }
                }

                // The type test comes first, so only tool items add their names to the set. An
                // Item that shares its name with a tool is not reported.
                if (item is ToolItem && !toolNames.Add(item.Name))
                {
                    _Fail(kind, item, "Name '" + item.Name + "' is used by two tool items");
                }
            }

            // Only the Item collection is searched. A ToolItem of one of these types does not fill
            // the gap.
            foreach (Item.EItemType type in new[] { Item.EItemType.Tazun, Item.EItemType.Magic, Item.EItemType.Token, Item.EItemType.Shield })
            {
                if (!items.Any(i => i.Type == type))
                {
                    Errors.Add("Item: no record of type " + type + "; the encounter rules look one up");
                }
            }

            // The id is fixed, so renaming this record in the content breaks the check even if the
            // type is right. A missing record and one of the wrong type give the same message.
            Item? tazun = items.FirstOrDefault(i => i.UniqueId == "item_0_tazun");
            if (tazun == null || tazun.Type != Item.EItemType.Tazun)
            {
                Errors.Add("Item: 'item_0_tazun' must be the curse item (type Tazun); the tutorial game names it");
            }

            // A missing token item has already been reported by the loop over the types, so null
            // is passed over. The list must hold the UniqueId; the item's Name alone does not
            // satisfy this test.
            Item? token = m_Store.GetItemByType(Item.EItemType.Token);
            if (token != null && !token.CompatibleWith.Contains(token.UniqueId))
            {
                _Fail("Item", token, "CompatibleWith must list its own id: an active alpha is weak only to the token item");
            }

            // An item counts as drawable when its weight times 100 reaches 1, so a positive weight
            // can still be too small: 0.004 gives 0.4 and does not count, 0.02 gives 2 and does.
            // With a single drawable item, excluding the last one drawn would leave nothing to
            // draw.
            int drawable = items.Count(i => i.Weight * 100f >= 1f && i.Type != Item.EItemType.Token && i.Type != Item.EItemType.Tazun);
            if (drawable < 2)
            {
                Errors.Add("Item: " + N(drawable) + " drawable items besides the token and curse items; a draw that excludes the last item needs at least 2");
            }

            // Any tool with a Value of 1 or less can become a rescue item, whatever its Type or
            // Weight, so each of them has to pass the match test in the loop below.
            List<ToolItem> rescue = [.. tools.Where(t => t.Value <= 1f)];
            if (rescue.Count == 0)
            {
                Errors.Add("ToolItem: no tool item with Value 1 or less; the rescue item draw would never end");
            }

            foreach (ToolItem r in rescue)
            {
                // The match goes by the tool's Name and not its UniqueId, and the matching Item
                // must itself be drawable. An Item with weight 0 that lists the tool is therefore
                // no help.
                if (!items.Any(i => i.Weight * 100f >= 1f && i.CompatibleWith.Contains(r.Name)))
                {
                    _Fail("ToolItem", r, "can be a rescue item, but no drawable Item lists '" + r.Name + "' in CompatibleWith");
                }
            }
        }

        void _Board()
        {
            Board? board = null;
            // An InvalidOperationException from GetBoard becomes a message and leaves board null.
            // The lane checks are then skipped, while the checks after _Board still run.
            try
            {
                board = m_Store.GetBoard();
            }
            catch (InvalidOperationException e)
            {
                Errors.Add("Board: " + e.Message);
            }

            if (board == null)
            {
                return;
            }

            if (board.sections.Count < MAX_SEATS)
            {
                Errors.Add("Board: " + N(board.sections.Count) + " lanes; every one of the " + N(MAX_SEATS) + " seats needs its own");
            }

            // Lane 0 sets the length the other lanes are measured against, so if lane 0 is the odd
            // one out, the others are the ones reported. The 0 for an empty board is not used, as
            // the loop then has no lanes to visit.
            int length = board.sections.Count > 0 ? board.sections[0].spaces.Count : 0;
            for (int s = 0; s < board.sections.Count; s++)
            {
                BoardSection section = board.sections[s];
                string lane = "Board lane " + N(s) + " '" + section.id + "'";
                // In a lane with one space, the first and last position would be the same space
                // and would have to be Start and End at once. The position checks are skipped for
                // such a lane.
                if (section.spaces.Count < 2)
                {
                    Errors.Add(lane + ": needs a Start and an End space");
                    continue;
                }

                if (section.spaces.Count != length)
                {
                    Errors.Add(lane + ": has " + N(section.spaces.Count) + " spaces but lane 0 has " + N(length) + "; lanes must be equally long");
                }

                // Holds the space at the position before, or null at the start of a lane and after
                // a position whose index is not valid. It is reset for each lane because lanes are
                // not joined to each other.
                BoardSpace? previous = null;
                for (int i = 0; i < section.spaces.Count; i++)
                {
                    int index = section.spaces[i];
                    if (index < 0 || index >= board.spaces.Count)
                    {
                        Errors.Add(lane + ": position " + N(i) + " names space " + N(index) + ", which does not exist");
                        // Forgetting the previous space stops a comparison across the gap. If
                        // position 3 is broken, position 4 is not measured against position 2,
                        // which would add a second, misleading message.
                        previous = null;
                        continue;
                    }

                    BoardSpace space = board.spaces[index];
                    // The position alone decides which type is expected. In a lane of 5 spaces,
                    // position 0 must be Start, position 4 must be End, and positions 1 to 3 may
                    // be Regular or Token.
                    EBoardSpaceType expected = i == 0 ? EBoardSpaceType.Start : i == section.spaces.Count - 1 ? EBoardSpaceType.End : EBoardSpaceType.Regular;
                    bool ok = expected == EBoardSpaceType.Regular
                        ? space.type == EBoardSpaceType.Regular || space.type == EBoardSpaceType.Token
                        : space.type == expected;
                    if (!ok)
                    {
                        Errors.Add(lane + ": position " + N(i) + " is a " + space.type + " space; "
                            + (i == 0 ? "a lane starts on a Start space" : i == section.spaces.Count - 1 ? "a lane ends on an End space" : "only the last space may be End or Start"));
                    }

                    if (space.id == Vesk.Utils.Coord.UNINITIALISED)
                    {
                        Errors.Add(lane + ": position " + N(i) + " has no grid coordinate");
                    }
                    else if (previous != null && previous.id != Vesk.Utils.Coord.UNINITIALISED)
                    {
                        // Two spaces connect when they are one step apart along one axis. From
                        // (2,3) to (2,4) the sum is 0 + 1 = 1 and passes; (3,4) gives 2 and the
                        // same cell again gives 0, and both are reported.
                        int dx = Math.Abs(space.id.x - previous.id.x);
                        int dy = Math.Abs(space.id.y - previous.id.y);
                        if (dx + dy != 1)
                        {
                            Errors.Add(lane + ": position " + N(i) + " (" + space.id + ") does not connect to position " + N(i - 1) + " (" + previous.id + ")");
                        }
                    }

                    // A space without a coordinate is remembered too. The test on previous.id then
                    // leaves out the comparison for the next position, so the missing coordinate
                    // is reported once and not as a broken connection as well.
                    previous = space;
                }
            }
        }

        void _Riddles()
        {
            IReadOnlyList<BoardRiddle> riddles = _Records<BoardRiddle>(ETazunDataType.BoardRiddle);
            foreach (BoardRiddle r in riddles)
            {
                if (r.Type == EBoardRiddle.Count)
                {
                    _Fail("BoardRiddle", r, "Type Count is not a riddle");
                }

                _NonNegative("BoardRiddle", r, "Weight", r.Weight);
                _NonNegative("BoardRiddle", r, "MinimumSpacesTravelled", r.MinimumSpacesTravelled);
                _NonNegative("BoardRiddle", r, "InitialGameTurnCooldown", r.InitialGameTurnCooldown);
                _NonNegative("BoardRiddle", r, "ConsecutiveGameTurnCooldown", r.ConsecutiveGameTurnCooldown);
                _NonNegative("BoardRiddle", r, "ConsecutivePlayerTurnCooldown", r.ConsecutivePlayerTurnCooldown);
                // This key is optional: an empty one is accepted, while one that is filled in has
                // to exist in the term table.
                _Key("BoardRiddle", r, "LocalisationKey", r.LocalisationKey, required: false);
            }

            // Korrow and Curse can drop out of a landing's candidates; Encounter and GoBack never do.
            bool alwaysDrawable = riddles.Any(r => (r.Type == EBoardRiddle.Encounter || r.Type == EBoardRiddle.GoBack)
                && r.Weight * 100f >= 1f && r.MinimumSpacesTravelled <= 1 && r.InitialGameTurnCooldown <= 0
                && r.ConsecutiveGameTurnCooldown <= 0 && r.ConsecutivePlayerTurnCooldown <= 0);
            // One riddle has to meet all the conditions by itself, as two riddles cannot make up
            // for each other. An Encounter with a cooldown of 2 and a GoBack with
            // MinimumSpacesTravelled 5 could both be ruled out on the same landing.
            if (!alwaysDrawable)
            {
                Errors.Add("BoardRiddle: no Encounter or GoBack riddle with a weight of at least 0.01, MinimumSpacesTravelled of 1 or less and no cooldowns; a regular landing could find no riddle");
            }

            BoardRiddle? upgrade = m_Store.GetBoardRiddleByType(EBoardRiddle.UpgradeToken);
            Board? board = null;
            // The board is read again only for its lane length. _Board has already reported a
            // failure to read it, so the exception is dropped here and just the length test is
            // left out.
            try
            {
                board = m_Store.GetBoard();
            }
            catch (InvalidOperationException)
            {
            }

            if (upgrade == null)
            {
                Errors.Add("BoardRiddle: no UpgradeToken riddle; the order of play reads its MinimumSpacesTravelled");
            }
            else if (board != null && board.sections.Count > 0 && upgrade.MinimumSpacesTravelled + 7 >= board.sections[0].spaces.Count - 1)
            {
                // Reached when MinimumSpacesTravelled plus 7 is at or past the last index of lane
                // 0. On a lane of 30 spaces that index is 29, so 21 passes with 28 and 22 is
                // reported with 29.
                _Fail("BoardRiddle", upgrade, "MinimumSpacesTravelled " + N(upgrade.MinimumSpacesTravelled) + " leaves no room for the token-upgrade spaces on a lane of "
                    + N(board.sections[0].spaces.Count) + " spaces");
            }
        }

        void _Stage()
        {
            IReadOnlyList<Stage> stages = _Records<Stage>(ETazunDataType.Stage);
            IReadOnlyList<Location> locations = _Records<Location>(ETazunDataType.Location);
            IReadOnlyList<Character> characters = _Records<Character>(ETazunDataType.Character);
            IReadOnlyList<Token> tokens = _Records<Token>(ETazunDataType.Token);
            if (stages.Count == 0)
            {
                Errors.Add("Stage: there is no stage");
            }

            // The minimum counts are tested for each stage separately, so one stage with plenty of
            // locations or tokens does not cover for another with too few.
            foreach (Stage stage in stages)
            {
                _Key("Stage", stage, "LocalisationKey", stage.LocalisationKey);
                _Key("Stage", stage, "DescriptionLocalisationKey", stage.DescriptionLocalisationKey);
                int n = m_Store.GetStageLocations(stage.Name).Length;
                if (n < LOCATIONS_TO_LOSE)
                {
                    _Fail("Stage", stage, "has " + N(n) + " locations; the game is lost at the fifth overtaken one, so it needs " + N(LOCATIONS_TO_LOSE));
                }

                int t = m_Store.GetTokensByStage(stage.Name).Length;
                if (t < MAX_SEATS)
                {
                    _Fail("Stage", stage, "has " + N(t) + " tokens; each of " + N(MAX_SEATS) + " seats needs its own");
                }

                // A character whose Stage is misspelt counts for no stage. It can therefore cause
                // two messages: this shortfall, and the unknown stage reported in the loop over
                // the characters.
                int ch = characters.Count(c => c.Stage == stage.Name);
                if (ch < MAX_SEATS)
                {
                    _Fail("Stage", stage, "has " + N(ch) + " characters; each of " + N(MAX_SEATS) + " seats needs its own");
                }
            }

            // Coverage is counted over all stages together and not per stage, so two stages cannot
            // each have a record with the same location name.
            _CoversEnum<ELocation>("Location", locations.Select(l => l.Name));
            foreach (Location l in locations)
            {
                if (m_Store.GetStageByName(l.Stage) == null)
                {
                    _Fail("Location", l, "Stage '" + l.Stage + "' names no stage");
                }

                _Key("Location", l, "LocalisationKey", l.LocalisationKey);
                _Audio("Location", l, "SFXName", l.SFXName);
                if (string.IsNullOrWhiteSpace(l.SceneAssetBundle))
                {
                    _Fail("Location", l, "SceneAssetBundle is empty");
                }
            }

            _CoversEnum<ECharacter>("Character", characters.Select(c => c.Name));
            foreach (Character c in characters)
            {
                if (m_Store.GetStageByName(c.Stage) == null)
                {
                    _Fail("Character", c, "Stage '" + c.Stage + "' names no stage");
                }
            }

            foreach (Token t in tokens)
            {
                if (m_Store.GetStageByName(t.Stage) == null)
                {
                    _Fail("Token", t, "Stage '" + t.Stage + "' names no stage");
                }

                // Stricter than _NonNegative, as a factor of exactly 0 is refused too. The two
                // drag values below may be 0.
                if (t.SpeedFactor <= 0f)
                {
                    _Fail("Token", t, "SpeedFactor must be above 0");
                }

                _NonNegative("Token", t, "DragBiggerIntervalDelta", t.DragBiggerIntervalDelta);
                _NonNegative("Token", t, "DragLesserIntervalDelta", t.DragLesserIntervalDelta);
            }
        }

        void _Jewels()
        {
            IReadOnlyList<Jewel> jewels = _Records<Jewel>(ETazunDataType.Jewel);
            foreach (Jewel j in jewels)
            {
                // Effect is a set of flags, so the number of set bits shows whether it is a single
                // effect. The value 4 is binary 100 and gives 1; 6 is binary 110 and gives 2,
                // which is reported, as is None with 0.
                int bits = System.Numerics.BitOperations.PopCount((uint)j.Effect);
                if (bits != 1)
                {
                    _Fail("Jewel", j, "Effect must be exactly one effect flag");
                }

                _NonNegative("Jewel", j, "Value", j.Value);
                _Key("Jewel", j, "LocalisationKey", j.LocalisationKey);
                _Key("Jewel", j, "LocalisationKeyEffectDescription", j.LocalisationKeyEffectDescription);
            }

            // RescueBoost is the one effect no rule reads; every other one is looked up by the rules.
            foreach (EJewelEffect effect in Enum.GetValues<EJewelEffect>())
            {
                if (effect != EJewelEffect.None && effect != EJewelEffect.RescueBoost && m_Store.GetJewelByEffect(effect) == null)
                {
                    Errors.Add("Jewel: no jewel has the effect " + effect + "; the rules look it up");
                }
            }

            if (jewels.Count < 2)
            {
                Errors.Add("Jewel: a token upgrade offers two jewels, but there are " + N(jewels.Count));
            }
        }

        void _Dangers()
        {
            IReadOnlyList<Danger> dangers = _Records<Danger>(ETazunDataType.Danger);
            _CoversEnum<EDanger>("Danger", dangers.Select(d => d.Name));
            foreach (Danger d in dangers)
            {
                _NonNegative("Danger", d, "Weight", d.Weight);
                _NonNegative("Danger", d, "AddedWeightIfKeyDanger", d.AddedWeightIfKeyDanger);
                if (d.Health < 1)
                {
                    _Fail("Danger", d, "Health must be at least 1");
                }

                // The upper limit is the length of Items, so a danger with 3 items may have 1 to 3
                // targets. With no items no value of Targets can pass, which means an empty Items
                // list is caught here too.
                if (d.Targets < 1 || d.Targets > d.Items.Length)
                {
                    _Fail("Danger", d, "Targets " + N(d.Targets) + " must lie between 1 and the number of Items (" + N(d.Items.Length) + ")");
                }

                foreach (string entry in d.Items)
                {
                    // Relies on the set that _Items has filled. If this check ran first, the set
                    // would be empty and each entry would be reported as unknown.
                    if (!m_ItemRefs.Contains(entry))
                    {
                        _Fail("Danger", d, "Items names '" + entry + "', which is no Item or ToolItem");
                    }
                }

                _NonNegative("Danger", d, "SpawnDuration", d.SpawnDuration);
                _NonNegative("Danger", d, "RegularDeathDuration", d.RegularDeathDuration);
                _NonNegative("Danger", d, "TeamUpDeathDuration", d.TeamUpDeathDuration);
                if (!d.Modifiers.Contains(EDangerModifierType.Regular))
                {
                    _Fail("Danger", d, "Modifiers must include Regular, the fallback of every spawn");
                }

                // The length is tested first, so the two elements are read only when both exist.
                // Equal ends are allowed: [1, 1] passes, while [2, 1] is reported.
                if (d.PostureInterval.Length != 2 || d.PostureInterval[0] < 0f || d.PostureInterval[0] > d.PostureInterval[1])
                {
                    _Fail("Danger", d, "PostureInterval must be [min, max] with 0 <= min <= max");
                }

                _Key("Danger", d, "LocalisationKey", d.LocalisationKey);
            }

            foreach (DangerLocator l in _Records<DangerLocator>(ETazunDataType.DangerLocator))
            {
                if (string.IsNullOrWhiteSpace(l.PresetName) || string.IsNullOrWhiteSpace(l.LocatorName))
                {
                    _Fail("DangerLocator", l, "PresetName and LocatorName must not be empty");
                }

                if (l.DangerTypes.Length == 0 || l.AllowedModifiers.Length == 0)
                {
                    _Fail("DangerLocator", l, "DangerTypes and AllowedModifiers must not be empty");
                }

                // A type in the enumeration is not enough, since a locator can only be used for a
                // danger that has a record to spawn from.
                foreach (EDanger t in l.DangerTypes)
                {
                    if (m_Store.GetDanger(t) == null)
                    {
                        _Fail("DangerLocator", l, "DangerTypes names " + t + ", which has no Danger record");
                    }
                }
            }
        }

        void _Modifiers()
        {
            IReadOnlyList<DangerModifier> modifiers = _Records<DangerModifier>(ETazunDataType.DangerModifier);
            // The types are written out here, so a member added to EDangerModifierType is not
            // checked until it is put in this list as well.
            foreach (EDangerModifierType type in new[] { EDangerModifierType.Regular, EDangerModifierType.Golden, EDangerModifierType.Support,
                EDangerModifierType.Alpha, EDangerModifierType.Angry, EDangerModifierType.SupportReceiver })
            {
                int n = modifiers.Count(m => m.Type == type);
                if (n != 1)
                {
                    Errors.Add("DangerModifier: type " + type + " has " + N(n) + " records; it needs exactly one");
                }
            }

            foreach (DangerModifier m in modifiers)
            {
                _NonNegative("DangerModifier", m, "HealthModifier", m.HealthModifier);
                _NonNegative("DangerModifier", m, "SupportReceiverHealthModifier", m.SupportReceiverHealthModifier);
                _NonNegative("DangerModifier", m, "RewardMagicPerHP", m.RewardMagicPerHP);
                // Pairing each array with its field name lets one loop check all three and still
                // name the right field in the message. An empty array has no values to test and
                // passes.
                foreach ((string field, float[] values) in new[] { ("TimeToLive", m.TimeToLive), ("TimeToLivePerHP", m.TimeToLivePerHP), ("ActionInitialDelay", m.ActionInitialDelay) })
                {
                    foreach (float v in values)
                    {
                        _NonNegative("DangerModifier", m, field, v);
                    }
                }

                foreach (float v in m.ActionInterval)
                {
                    if (v <= 0f)
                    {
                        _Fail("DangerModifier", m, "ActionInterval " + F(v) + " must be above 0, or the action would repeat every frame");
                    }
                }

                // Only a pair has a min and a max to put in order, and the length test also keeps
                // the two reads within the array.
                if (m.ActionInterval.Length == 2 && m.ActionInterval[0] > m.ActionInterval[1])
                {
                    _Fail("DangerModifier", m, "ActionInterval must be [min, max] with min <= max");
                }
            }

            foreach (DangerModifierWeights w in _Records<DangerModifierWeights>(ETazunDataType.DangerModifierWeights))
            {
                // A position in AddedWeight stands for the EDangerModifierType with that number;
                // _AlphaCanSpawn reads the array that way. A change to the enumeration therefore
                // has to go together with this length.
                if (w.AddedWeight.Length != 5)
                {
                    _Fail("DangerModifierWeights", w, "AddedWeight needs 5 values (Regular to Angry), it has " + N(w.AddedWeight.Length));
                }
            }

            // The returned records are not used. The call is made only for the message that
            // _Records adds when the collection is missing.
            _Records<EncounterGameModeWeights>(ETazunDataType.EncounterGameModeWeights);
        }

        void _Encounters()
        {
            IReadOnlyList<Encounter> encounters = _Records<Encounter>(ETazunDataType.Encounter);
            // Read from the store directly, because _Items has already gone through _Records for
            // this kind and reported it if missing.
            IReadOnlyList<Item> items = m_Store.GetRecords<Item>(ETazunDataType.Item);
            _CoversEnum<EEncounter>("Encounter", encounters.Select(e => e.Name));
            // Each of these modes needs at least one encounter that offers it, and its own two
            // texts.
            foreach (Encounter.EGameMode mode in new[] { Encounter.EGameMode.DefeatDangers, Encounter.EGameMode.DefeatKeyDangers,
                Encounter.EGameMode.BeatTheAlpha, Encounter.EGameMode.Survival })
            {
                if (!encounters.Any(e => e.GameModes.Contains(mode)))
                {
                    Errors.Add("Encounter: no encounter offers the mode " + mode);
                }

                // The term keys are built from the name of the enum member, so renaming a mode
                // also changes the keys. Survival needs Encounters/Text/SurvivalDescription and
                // Encounters/Text/SurvivalTitle.
                _TermOnly("Encounters/Text/" + mode + "Description", "the " + mode + " instructions");
                _TermOnly("Encounters/Text/" + mode + "Title", "the " + mode + " title");
            }

            foreach (Encounter e in encounters)
            {
                const string k = "Encounter";
                // ANY is a wildcard for weight rows, as _AlphaCanSpawn uses it, and not a mode
                // that an encounter can be played in.
                if (e.GameModes.Length == 0 || e.GameModes.Contains(Encounter.EGameMode.ANY))
                {
                    _Fail(k, e, "GameModes must list at least one mode and never ANY");
                }

                if (string.IsNullOrWhiteSpace(e.EncounterType))
                {
                    _Fail(k, e, "EncounterType is empty");
                }
                else
                {
                    // EncounterType is the last part of a term key and not a full key, so it is
                    // checked through _TermOnly with the prefix added.
                    _TermOnly("Encounters/Text/" + e.EncounterType, "encounter '" + e.UniqueId + "' EncounterType");
                }

                if (e.DangerTypes.Length == 0)
                {
                    _Fail(k, e, "DangerTypes is empty");
                }

                // Any gives false for an empty array, so the test for length 0 is needed to catch
                // an encounter without counts.
                if (e.DangersOnScreen.Length == 0 || e.DangersOnScreen.Any(n => n < 1))
                {
                    _Fail(k, e, "DangersOnScreen must hold at least one count, each at least 1");
                }

                _NonNegative(k, e, "IncrementInterval", e.IncrementInterval);
                if (e.TotalDangersStart < 1 || e.TotalDangersEnd < 1)
                {
                    _Fail(k, e, "TotalDangersStart and TotalDangersEnd must be at least 1");
                }

                if (e.TimeLimitStart < 1 || e.TimeLimitEnd < 1)
                {
                    _Fail(k, e, "TimeLimitStart and TimeLimitEnd must be at least 1 second");
                }

                _NonNegative(k, e, "Weight", e.Weight);
                // Both ends are allowed, so a progress bar may start empty at 0 or full at 1.
                if (e.ProgressBarStartPercent < 0f || e.ProgressBarStartPercent > 1f)
                {
                    _Fail(k, e, "ProgressBarStartPercent must lie in 0..1");
                }

                _Audio(k, e, "AudioFile", e.AudioFile);
                _Key(k, e, "NameLocalisationKey", e.NameLocalisationKey);
                _Key(k, e, "RiddleLocalisationKey", e.RiddleLocalisationKey);

                // Gathers what this encounter can deal: the items heavy enough to be drawn, and
                // then the tools of its own stash, whatever their weight. It is built anew for
                // each encounter because the stash differs between them.
                List<Item> deck = [.. items.Where(i => i.Weight * 100f >= 1f)];
                foreach (string name in e.StashItems)
                {
                    ToolItem? tool = m_Store.GetToolItemByName(name);
                    if (tool == null)
                    {
                        _Fail(k, e, "StashItems names '" + name + "', which is no ToolItem");
                    }
                    else
                    {
                        deck.Add(tool);
                    }
                }

                // Keeps only the dangers that have a record, so that _Locators does not report the
                // unknown ones a second time.
                List<Danger> dangers = [];
                foreach (EDanger type in e.DangerTypes)
                {
                    Danger? d = m_Store.GetDanger(type);
                    if (d == null)
                    {
                        _Fail(k, e, "DangerTypes names " + type + ", which has no Danger record");
                        continue;
                    }

                    dangers.Add(d);
                    foreach (string weakSpot in d.Items)
                    {
                        // The strings have to be equal. A weak spot written as an item's id is not
                        // met by a deck item that lists the same item by name. A stash tool that
                        // could not be found is missing from the deck, so it can cause this
                        // message as well.
                        if (!deck.Any(i => i.CompatibleWith.Contains(weakSpot)))
                        {
                            _Fail(k, e, "danger " + d.Name + " has the weak spot '" + weakSpot + "', which no item of this encounter's deck matches");
                        }
                    }
                }

                if (e.GameModes.Contains(Encounter.EGameMode.DefeatKeyDangers))
                {
                    // Both arrays run parallel to DangerTypes, so an encounter with three danger
                    // types needs three minimum and three maximum counts. The arrays are only
                    // looked at for encounters that offer this mode.
                    if (e.MinKeyDangerCounts.Length != e.DangerTypes.Length || e.MaxKeyDangerCounts.Length != e.DangerTypes.Length
                        || e.MinKeyDangerCounts.Any(n => n < 1) || e.MaxKeyDangerCounts.Any(n => n < 1))
                    {
                        _Fail(k, e, "a DefeatKeyDangers encounter needs MinKeyDangerCounts and MaxKeyDangerCounts of one count (at least 1) per danger type");
                    }
                }

                _Locators(e, dangers);
            }

            // Called once after the loop, because it judges the weight rows that the encounters
            // share and not a single encounter.
            _AlphaCanSpawn(encounters);
        }

        /// <summary>
        /// BeatTheAlpha is won only by beating an alpha, so some always-true weight row of that mode must give
        /// the alpha a positive weight; otherwise the encounter can only be lost.
        /// </summary>
        void _AlphaCanSpawn(IReadOnlyList<Encounter> encounters)
        {
            // There is nothing to prove when no encounter offers the mode, and a missing weights
            // collection has already been reported by _Modifiers.
            if (!encounters.Any(e => e.GameModes.Contains(Encounter.EGameMode.BeatTheAlpha)) || !m_Store.IsLoaded(ETazunDataType.DangerModifierWeights))
            {
                return;
            }

            // The numeric value of the enum member is used as the index into AddedWeight.
            int alpha = (int)EDangerModifierType.Alpha;
            // Adds up the rows for this mode and for ANY, so a negative row can cancel a positive
            // one: 0.5 and -0.5 give 0, which is reported. Rows too short to have an alpha entry
            // are left out instead of being read past their end.
            float always = m_Store.GetRecords<DangerModifierWeights>(ETazunDataType.DangerModifierWeights)
                .Where(w => w.Condition == DangerModifierWeights.EDangerModifierCondition.AlwaysTrue
                    && (w.GameMode == Encounter.EGameMode.BeatTheAlpha || w.GameMode == Encounter.EGameMode.ANY)
                    && w.AddedWeight.Length > alpha)
                .Sum(w => w.AddedWeight[alpha]);
            if (always * 100f < 1f)
            {
                Errors.Add("DangerModifierWeights: the AlwaysTrue rows of BeatTheAlpha give the Alpha modifier no positive weight; no alpha would spawn and the mode could not be won");
            }
        }

        void _Locators(Encounter e, List<Danger> dangers)
        {
            IReadOnlyList<DangerLocator> locators = m_Store.GetDangerLocatorsForPreset(e.DangerLocatorPreset);
            // Max throws on an empty array, so an encounter without counts is treated as having 1
            // danger on screen. The empty array itself is reported by _Encounters.
            int most = e.DangersOnScreen.Length == 0 ? 1 : e.DangersOnScreen.Max();
            // A defeat may spawn while the dying danger still counts as on screen, so leave one spare.
            int regular = locators.Count(l => l.AllowedModifiers.Contains(EDangerModifierType.Regular)
                && l.DangerTypes.Any(t => e.DangerTypes.Contains(t)));
            // The largest count decides. With counts of 2, 3 and 4 on screen, at least 5 locators
            // are needed, each taking regular dangers and at least one danger type of this
            // encounter.
            if (regular < most + 1)
            {
                _Fail("Encounter", e, "DangerLocatorPreset '" + e.DangerLocatorPreset + "' has " + N(regular)
                    + " enabled locators for regular dangers of the encounter; " + N(most) + " on screen need " + N(most + 1));
            }

            // The total above can be high enough while one danger has nowhere to go, for example
            // when five locators all take only the first of two danger types. Each danger is
            // therefore looked up by itself.
            foreach (Danger d in dangers)
            {
                if (!locators.Any(l => l.DangerTypes.Contains(Enum.Parse<EDanger>(d.Name)) && l.AllowedModifiers.Contains(EDangerModifierType.Regular)))
                {
                    _Fail("Encounter", e, "no enabled locator of preset '" + e.DangerLocatorPreset + "' takes a regular " + d.Name);
                }
            }

            if (e.GameModes.Contains(Encounter.EGameMode.BeatTheAlpha))
            {
                // All conditions must hold for one and the same locator: it allows Alpha, and it
                // takes a danger type that the encounter uses and whose record lists Alpha among
                // its Modifiers. A type without a record counts as not fitting.
                bool alpha = locators.Any(l => l.AllowedModifiers.Contains(EDangerModifierType.Alpha)
                    && l.DangerTypes.Any(t => e.DangerTypes.Contains(t) && (m_Store.GetDanger(t)?.Modifiers.Contains(EDangerModifierType.Alpha) ?? false)));
                if (!alpha)
                {
                    _Fail("Encounter", e, "a BeatTheAlpha encounter needs a locator of preset '" + e.DangerLocatorPreset + "' that takes an alpha of one of its danger types");
                }
            }
        }

        void _Configs()
        {
            // The fields are checked only when there is exactly one record. With none or several
            // there is no single configuration to judge, so config stays null and the whole block
            // is skipped.
            EncounterConfig? config = m_Store.IsLoaded(ETazunDataType.EncounterConfig) && m_Store.GetRecords<EncounterConfig>(ETazunDataType.EncounterConfig).Count == 1
                ? m_Store.GetRecords<EncounterConfig>(ETazunDataType.EncounterConfig)[0] : null;
            if (config != null)
            {
                const string k = "EncounterConfig";
                if (config.MaxTazunLevel < 1)
                {
                    _Fail(k, config, "MaxTazunLevel must be at least 1");
                }

                // Taps are whole numbers starting at 1, so [1, 1] is the smallest range that
                // passes. The length test has to come first to keep the reads within the array.
                if (config.NumTapsToDamageVines.Length != 2 || config.NumTapsToDamageVines[0] < 1 || config.NumTapsToDamageVines[0] > config.NumTapsToDamageVines[1])
                {
                    _Fail(k, config, "NumTapsToDamageVines must be [min, max] with 1 <= min <= max");
                }

                // The two ends are treated differently: 0 is refused and 1 is allowed.
                // PointsPerHelping below follows the same rule.
                if (config.TapVinesDamage <= 0f || config.TapVinesDamage > 1f)
                {
                    _Fail(k, config, "TapVinesDamage must lie in (0, 1]");
                }

                if (config.PointsPerHelping <= 0f || config.PointsPerHelping > 1f)
                {
                    _Fail(k, config, "PointsPerHelping must lie in (0, 1]");
                }

                if (config.MaxShieldLevel < 1)
                {
                    _Fail(k, config, "MaxShieldLevel must be at least 1");
                }

                _NonNegative(k, config, "RedrawTime", config.RedrawTime);
                _NonNegative(k, config, "TimeBonus", config.TimeBonus);
                _NonNegative(k, config, "MagicBonus", config.MagicBonus);
                _NonNegative(k, config, "AddedWeightForDangerItems", config.AddedWeightForDangerItems);
                _NonNegative(k, config, "SlotAddedWeightForDangerItems", config.SlotAddedWeightForDangerItems);
                if (config.AITapSpeed <= 0f)
                {
                    _Fail(k, config, "AITapSpeed must be above 0");
                }
            }

            KorrowConfig? korrow = m_Store.IsLoaded(ETazunDataType.KorrowConfig) && m_Store.GetRecords<KorrowConfig>(ETazunDataType.KorrowConfig).Count == 1
                ? m_Store.GetRecords<KorrowConfig>(ETazunDataType.KorrowConfig)[0] : null;
            if (korrow != null)
            {
                const string k = "KorrowConfig";
                // Both ranges follow one rule, so they share a loop that carries the field name
                // along for the message. A min of 0 is allowed here.
                foreach ((string field, float[] range) in new[] { ("SpawnTime", korrow.SpawnTime), ("AttackDelay", korrow.AttackDelay) })
                {
                    if (range.Length != 2 || range[0] < 0f || range[0] > range[1])
                    {
                        _Fail(k, korrow, field + " must be [min, max] with 0 <= min <= max");
                    }
                }

                if (korrow.Health < 1)
                {
                    _Fail(k, korrow, "Health must be at least 1");
                }

                if (korrow.ChanceToSpawn < 0f || korrow.ChanceToSpawn > 1f)
                {
                    _Fail(k, korrow, "ChanceToSpawn must lie in 0..1");
                }

                if (korrow.ReloadTime <= 0f || korrow.TimePerTarget <= 0f)
                {
                    _Fail(k, korrow, "ReloadTime and TimePerTarget must be above 0");
                }
            }
        }

        void _Bots()
        {
            IReadOnlyList<Persona> personas = _Records<Persona>(ETazunDataType.Persona);
            _CoversEnum<EPersona>("Persona", personas.Select(p => p.Name));
            IReadOnlyList<Bot> bots = _Records<Bot>(ETazunDataType.Bot);
            foreach (Bot b in bots)
            {
                if (string.IsNullOrWhiteSpace(b.Name))
                {
                    _Fail("Bot", b, "Name is empty");
                }
            }

            // Only genders that some character has are checked, and each needs at least 4 - 1 = 3
            // bots. Distinct makes this one test per gender, and Order keeps the messages in the
            // same order however the records are sorted.
            foreach (EGender gender in m_Store.GetRecords<Character>(ETazunDataType.Character).Select(c => c.Gender).Distinct().Order())
            {
                int n = bots.Count(b => b.Gender == gender);
                if (n < MAX_SEATS - 1)
                {
                    Errors.Add("Bot: " + N(n) + " bots of gender " + gender + "; a lobby may seat " + N(MAX_SEATS - 1) + " bots of one gender");
                }
            }

            foreach (AIStateWeights w in _Records<AIStateWeights>(ETazunDataType.AIStateWeights))
            {
                // With false only the number of values is checked, so a weight for a persona may
                // be 0 or negative.
                _PersonaArray("AIStateWeights", w, "AddedWeight", w.AddedWeight, false);
            }

            foreach (AIChoiceWeights w in _Records<AIChoiceWeights>(ETazunDataType.AIChoiceWeights))
            {
                _PersonaArray("AIChoiceWeights", w, "AddedWeight", w.AddedWeight, false);
            }

            foreach (PersonaThinkTimeModifiers w in _Records<PersonaThinkTimeModifiers>(ETazunDataType.PersonaThinkTimeModifiers))
            {
                // These values are multipliers, so true is passed and each one has to be above 0.
                _PersonaArray("PersonaThinkTimeModifiers", w, "ThinkTimeMultiplier", w.ThinkTimeMultiplier, true);
            }

            PersonaThinkTimes? times = null;
            try
            {
                // A failure to read the table is turned into a message, and times stays null so
                // that the checks of single cells are skipped.
                times = m_Store.GetPersonaThinkTimes();
            }
            catch (InvalidOperationException e)
            {
                Errors.Add(ContentPack.THINK_TIMES_FILE + ": " + e.Message);
            }

            if (times != null)
            {
                foreach (EPersona persona in Enum.GetValues<EPersona>())
                {
                    // Enum members that share a number come back from GetValues once per name.
                    // Without Distinct a single missing cell would be reported once for each of
                    // those names.
                    foreach (EEncounterState state in Enum.GetValues<EEncounterState>().Distinct())
                    {
                        // The row is looked up first and the cell only if the row exists. A
                        // persona without a row therefore gives one message for each state, which
                        // lists all the gaps.
                        if (!times.ValuesDict.TryGetValue(persona, out Dictionary<EEncounterState, float[]>? row) || !row.TryGetValue(state, out float[]? cell))
                        {
                            Errors.Add(ContentPack.THINK_TIMES_FILE + ": no think time for " + persona + " / " + state);
                        }
                        else if (cell.Length != 2 || cell[0] < 0f || cell[0] > cell[1])
                        {
                            Errors.Add(ContentPack.THINK_TIMES_FILE + ": " + persona + " / " + state + " must be [min, max] with 0 <= min <= max");
                        }
                    }
                }
            }
        }

        void _PersonaArray(string kind, Metadata record, string field, float[] values, bool positive)
        {
            // A position in the array stands for a persona, so the length has to fit exactly. The
            // values are examined only once the length is right, which limits a record to one
            // message.
            if (values.Length != 4)
            {
                _Fail(kind, record, field + " needs 4 values (one per persona), it has " + N(values.Length));
            }
            else if (positive && values.Any(v => v <= 0f))
            {
                _Fail(kind, record, field + " values must be above 0");
            }
        }

        void _Services()
        {
            IReadOnlyList<Audio> audio = _Records<Audio>(ETazunDataType.Audio);
            HashSet<string> names = new(StringComparer.Ordinal);
            foreach (Audio a in audio)
            {
                // Add runs only for a name that is not empty, so blank names do not enter the set
                // and two of them are not taken for duplicates. The set is used again below for
                // the ids that the code itself names.
                if (string.IsNullOrWhiteSpace(a.Name) || !names.Add(a.Name))
                {
                    _Fail("Audio", a, "Name '" + a.Name + "' is empty or used twice");
                }

                if (string.IsNullOrWhiteSpace(a.File))
                {
                    _Fail("Audio", a, "File is empty");
                }

                _NonNegative("Audio", a, "VolumeScale", a.VolumeScale);
            }

            // Reads the sound ids from the class by reflection, so a constant added to AudioFiles
            // is checked against the records without a change here.
            foreach (FieldInfo constant in typeof(Tazun.Audio.AudioFiles).GetFields(BindingFlags.Public | BindingFlags.Static))
            {
                // GetRawConstantValue works only on constants and throws for other static fields,
                // so the public static fields of AudioFiles have to be const. Constants that are
                // not strings are passed over.
                if (constant.GetRawConstantValue() is string id && !names.Contains(id))
                {
                    Errors.Add("Audio: the sound id '" + id + "' (AudioFiles." + constant.Name + ") has no record");
                }
            }

            IReadOnlyList<Status> statuses = _Records<Status>(ETazunDataType.Status);
            _CoversEnum<EStatus>("Status", statuses.Select(s => s.Type));
            foreach (Status s in statuses)
            {
                _Key("Status", s, "SteamContentLocKey", s.SteamContentLocKey);
            }

            // Only coverage is checked for this kind, so the records are not kept for a loop of
            // their own.
            _CoversEnum<EStatusParameter>("StatusParameter", _Records<StatusParameter>(ETazunDataType.StatusParameter).Select(p => p.Key));

            IReadOnlyList<RoomServiceRegion> regions = _Records<RoomServiceRegion>(ETazunDataType.RoomServiceRegion);
            HashSet<string> codes = new(StringComparer.Ordinal);
            foreach (RoomServiceRegion r in regions)
            {
                if (string.IsNullOrWhiteSpace(r.RegionCode) || !codes.Add(r.RegionCode))
                {
                    _Fail("RoomServiceRegion", r, "RegionCode '" + r.RegionCode + "' is empty or used twice");
                }

                _Key("RoomServiceRegion", r, "LocalisationKey", r.LocalisationKey);
            }

            // The codes are compared by exact case, so a record with the code "EU" does not count
            // as the default region.
            if (!codes.Contains("eu"))
            {
                Errors.Add("RoomServiceRegion: the default region 'eu' has no record");
            }

            HashSet<string> bundles = new(StringComparer.Ordinal);
            foreach (AOC aoc in _Records<AOC>(ETazunDataType.AOC))
            {
                if (!bundles.Add(aoc.AssetBundleName))
                {
                    _Fail("AOC", aoc, "AssetBundleName '" + aoc.AssetBundleName + "' has a second record");
                }
            }

            IReadOnlyList<AchievementStat> stats = _Records<AchievementStat>(ETazunDataType.AchievementStat);
            _CoversEnum<EAchievementStat>("AchievementStat", stats.Select(s => s.Id));
            IReadOnlyList<Achievement> achievements = _Records<Achievement>(ETazunDataType.Achievement);
            _CoversEnum<EAchievement>("Achievement", achievements.Select(a => a.Id));
            foreach (Achievement a in achievements)
            {
                // One the game gains directly (a won game, every jewel picked) names no statistic, so no count can unlock it.
                if (string.IsNullOrEmpty(a.Stat))
                {
                    if (a.MaxValue != 0)
                    {
                        _Fail("Achievement", a, "an achievement without a Stat is gained directly: its MaxValue must be 0");
                    }

                    // Such an achievement would fail both tests below, the lookup of its Stat and
                    // the lower limit of 1 for MaxValue, so it has to leave the loop here.
                    continue;
                }

                if (!stats.Any(s => s.Id == a.Stat))
                {
                    _Fail("Achievement", a, "Stat '" + a.Stat + "' names no AchievementStat");
                }

                // A MilestoneStep of 0 is accepted, but MaxValue has to be at least 1 once a
                // statistic is named.
                if (a.MaxValue < 1 || a.MilestoneStep < 0)
                {
                    _Fail("Achievement", a, "MaxValue must be at least 1 and MilestoneStep not negative");
                }
            }
        }

        /// <summary>
        /// Serves keys that the checks put together themselves and that no record field holds in
        /// full. The message therefore names no record, and the text in what tells who needs the
        /// term.
        /// </summary>
        void _TermOnly(string key, string what)
        {
            if (m_Terms != null && !m_Terms.ContainsKey(key))
            {
                Errors.Add("Text: '" + key + "' (" + what + ") is missing from the English table");
            }
        }

        /// <summary>Every field marked as a localisation key must name an existing term (empty only where a record allows it).</summary>
        void _Texts()
        {
            if (m_Terms == null)
            {
                return;
            }

            // Looks at the table from the other side: the other checks ask whether a key exists,
            // this one whether the text behind it says anything. Terms that no record uses are
            // included.
            foreach (KeyValuePair<string, string> term in m_Terms)
            {
                if (string.IsNullOrWhiteSpace(term.Value))
                {
                    Errors.Add("Text: '" + term.Key + "' has an empty English text");
                }
            }

            // Records of kinds whose keys the checks above did not already look at.
            foreach (ETazunDataType kind in new[] { ETazunDataType.Item, ETazunDataType.ToolItem, ETazunDataType.Character, ETazunDataType.Token })
            {
                // A missing collection was already reported by the earlier checks, so it is passed
                // over without another message.
                if (!m_Store.IsLoaded(kind))
                {
                    continue;
                }

                foreach (Metadata record in m_Store.GetRecords<Metadata>(kind))
                {
                    // Uses the record's own type and not Metadata, so fields declared in a derived
                    // record are found as well. Only public instance fields are looked at, not
                    // properties.
                    foreach (FieldInfo field in record.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
                    {
                        // A field that is null fails the string test and is passed over, while an
                        // empty string goes on to _Key and is reported there as empty.
                        if (field.IsDefined(typeof(LocalisationKeyImportAttribute)) && field.GetValue(record) is string key)
                        {
                            _Key(kind.ToString(), record, field.Name, key);
                        }
                    }
                }
            }
        }

        void _UserNames()
        {
            UserNames? names = null;
            try
            {
                // As with the board, a failure to read the table becomes a message and leaves
                // names null, and the word checks are skipped.
                names = m_Store.GetUserNames();
            }
            catch (InvalidOperationException e)
            {
                Errors.Add("UserNames: " + e.Message);
            }

            if (names == null)
            {
                return;
            }

            // An empty list has no blank entry to find, so the length has to be tested as well.
            if (names.Adjectives.Length == 0 || names.Adjectives.Any(string.IsNullOrWhiteSpace))
            {
                Errors.Add("UserNames: Adjectives must hold at least one word and no empty entry");
            }

            if (names.Nouns.Length == 0 || names.Nouns.Any(string.IsNullOrWhiteSpace))
            {
                Errors.Add("UserNames: Nouns must hold at least one word and no empty entry");
            }

            // Counts the numbers that are left instead of comparing the length of BadNumbers with
            // 999. Repeated entries and entries outside 1 to 999 therefore do not distort the
            // result, and a single free number is enough to pass.
            int allowed = Enumerable.Range(1, 999).Count(n => !names.BadNumbers.Contains(n));
            if (allowed == 0)
            {
                Errors.Add("UserNames: BadNumbers lists every number from 1 to 999; no name could be made");
            }
        }
    }
}
