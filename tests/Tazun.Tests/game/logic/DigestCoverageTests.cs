/*
 * Checks by reflection that the hand-written digest reacts to the written fields of the game's
 * records. A simulated game is brought into an encounter, then _Visit walks from the Game down
 * through its records, using the JSON contracts to learn which fields are written. It changes one
 * field at a time, compares GameStateDigest.Describe with the baseline, and puts the old value
 * back. _Note sorts the field names into covered and uncovered. All steps share the one game, so a
 * change left in place would make each later field look covered.
 */
using System.Collections;
using Newtonsoft.Json.Serialization;
using Tazun.Action;
using Tazun.Data;
using Tazun.Logic;
using Tazun.Tests.Harness;
using Tazun.Tests.Model;
using Vesk.Storage.Serializers;

namespace Tazun.Tests.Logic;

/// <summary>
/// The digest that proves devices agree is written by hand: every written field of the game's records
/// must change it when changed, or be listed here as left out with the reason, so a field added later
/// cannot hide a disagreement.
/// </summary>
public class DigestCoverageTests
{
    /// <summary>Written fields the digest leaves out on purpose, with why.</summary>
    static readonly Dictionary<string, string> s_LeftOut = new(StringComparer.Ordinal)
    {
        ["Game.m_PhaseChanged"] = "only tells the running logic to switch phase logics at its next update; a restored game enters its phase at once",
        ["LobbyPlayer.m_LogicStateChanged"] = "only tells the seat's logic to enter its state at the next update",
        ["ProvisionalActionWrapper"] = "pending moves are actions: listed by id (and cancellation) in the pending list",
    };

    /// <summary>
    /// Uses the game's own serializer settings, so the fields walked here are the ones a save would
    /// contain.
    /// </summary>
    static readonly IContractResolver s_Resolver = Newtonsoft.Json.JsonSerializer.CreateDefault(GameJson.CreateSettings(GameJson.GameBinder)).ContractResolver;

    /// <summary>A game of the shipped rules inside an encounter with dangers on screen: every record is in use.</summary>
    static Game _GameInAnEncounter()
    {
        var content = SimulationContent.Load(ShippedContentTests.ContentRoot);
        var sim = new SimulatedGame(content, 3);
        // Waits for at least two dangers and more than 20 root actions, because a record type can
        // only be examined if the game holds an instance of it.
        sim.Run(static s => s.Game.CurrentPhase == Game.EPhase.Encounter
            && s.Game.EncounterGame is { } e && e.Dangers.Count >= 2 && e.EncounterHistory.Actions.Count > 20);
        // Guards against a run that ended without reaching the encounter.
        Assert.Equal(Game.EPhase.Encounter, sim.Game.CurrentPhase);
        return sim.Game;
    }

    [Fact]
    public void Every_written_field_of_the_game_records_changes_the_digest_or_is_left_out_with_its_reason()
    {
        Game game = _GameInAnEncounter();
        string baseline = GameStateDigest.Describe(game);
        var uncovered = new SortedSet<string>(StringComparer.Ordinal);
        var covered = new SortedSet<string>(StringComparer.Ordinal);
        _Visit(game, game, baseline, uncovered, covered, []);

        Assert.Equal(baseline, GameStateDigest.Describe(game)); // every change was put back
        Assert.True(uncovered.Count == 0, "written fields the digest misses: " + string.Join(", ", uncovered));
        Assert.DoesNotContain(covered, s_LeftOut.ContainsKey); // an exclusion that is in fact covered is stale
        // These two names show that the walk got through the root as well as a nested record;
        // without them a walk that visited nothing would pass.
        Assert.Contains("Game.m_Rounds", covered);
        Assert.Contains("KorrowData.m_PickTime", covered);
    }

    /// <summary>
    /// Examines one instance of each record type: the first one met stands for the others. The seen
    /// set also ends the recursion when records refer back to a type already visited.
    /// </summary>
    static void _Visit(object record, Game game, string baseline, SortedSet<string> uncovered, SortedSet<string> covered, HashSet<Type> seen)
    {
        Type type = record.GetType();
        // Types left out as a whole are dropped before they count as seen, and types that are not
        // written as JSON objects have no fields to walk.
        if (s_LeftOut.ContainsKey(type.Name) || !seen.Add(type) || s_Resolver.ResolveContract(type) is not JsonObjectContract contract)
        {
            return;
        }

        foreach (JsonProperty property in contract.Properties)
        {
            if (property.Ignored || property.ValueProvider is null || !property.Readable)
            {
                continue;
            }

            // Joins the runtime type and the member name, the same form as the keys of s_LeftOut,
            // for example Game.m_Rounds.
            string name = type.Name + "." + property.UnderlyingName;
            object? value = property.ValueProvider.GetValue(record);
            if (value is ActionHistory history)
            {
                // A history is covered when a root added to it shows.
                history.Actions.Add(new ProbeRootAction(EAction.PauseGameTime, 987654));
                // The digest is taken while the extra root is still in the history; only then is
                // the root removed.
                _Note(name, GameStateDigest.Describe(game) != baseline, uncovered, covered);
                history.Actions.RemoveAt(history.Actions.Count - 1);
                continue;
            }

            // A null value goes past this block to _Changed, since there is no record to descend
            // into.
            if (value is not null && !_IsLeaf(value.GetType()))
            {
                // A record, or a list of them: its own fields are what the digest covers.
                if (value is IList list)
                {
                    // Only the first element is visited; further elements of another type are not
                    // examined through this list.
                    if (list.Count > 0 && list[0] is { } first && !_IsLeaf(first.GetType()))
                    {
                        _Visit(first, game, baseline, uncovered, covered, seen);
                        continue;
                    }

                    // An empty list of records is covered when an element added to it shows.
                    Type element = list.GetType().IsArray ? list.GetType().GetElementType()! : list.GetType().GetGenericArguments()[0];
                    // Arrays cannot grow, so they are not handled here and go on to _Changed,
                    // which throws for element types it does not know.
                    if (list.Count == 0 && !list.IsFixedSize)
                    {
                        // Allows a private parameterless constructor, which records read from JSON
                        // may have.
                        list.Add(Activator.CreateInstance(element, nonPublic: true));
                        _Note(name, GameStateDigest.Describe(game) != baseline, uncovered, covered);
                        list.RemoveAt(0);
                        continue;
                    }
                }
                else
                {
                    _Visit(value, game, baseline, uncovered, covered, seen);
                    continue;
                }
            }

            object? changed = _Changed(value, property.PropertyType!);
            property.ValueProvider.SetValue(record, changed);
            // The result is kept in a variable so that the old value is back before anything is
            // noted.
            bool shows = GameStateDigest.Describe(game) != baseline;
            property.ValueProvider.SetValue(record, value);
            _Note(name, shows, uncovered, covered);
        }
    }

    static void _Note(string name, bool shows, SortedSet<string> uncovered, SortedSet<string> covered)
    {
        // A field that shows is noted as covered even when it is listed in s_LeftOut, which is how
        // the test finds outdated exclusions. A listed field that does not show is noted nowhere.
        if (shows)
        {
            covered.Add(name);
        }
        else if (!s_LeftOut.ContainsKey(name))
        {
            uncovered.Add(name);
        }
    }

    /// <summary>
    /// Leaves are changed as whole values by _Changed. Arrays and lists of leaves count too, while
    /// a list of records does not and is walked instead.
    /// </summary>
    static bool _IsLeaf(Type type) =>
        type.IsPrimitive || type.IsEnum || type == typeof(string) || type == typeof(decimal)
        || (type.IsArray && _IsLeaf(type.GetElementType()!))
        || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) && _IsLeaf(type.GetGenericArguments()[0]));

    /// <summary>Another value of the same type.</summary>
    static object? _Changed(object? value, Type type)
    {
        // A nullable type is treated as the type inside it, so the null cases below compare with
        // the plain type.
        Type t = Nullable.GetUnderlyingType(type) ?? type;
        switch (value)
        {
            case string s:
                return s + "~";
            case null when t == typeof(string):
                return "~";
            case bool b:
                return !b;
            case int i:
                return i + 1;
            case double d:
                return d + 1.5;
            case float f:
                return f + 1.5f;
            // Takes the first value that differs from the current one. An enumeration with a
            // single value comes back unchanged and its field is then reported as missed.
            case Enum e:
                Array values = Enum.GetValues(t);
                foreach (object v in values)
                {
                    if (!v.Equals(e))
                    {
                        return v;
                    }
                }

                return e;
            case int[] ints:
                // Builds a new array with only the first number raised, so [3, 4] becomes [4, 4].
                // The original must stay untouched, because the caller puts it back.
                return ints.Length == 0 ? new[] { 1 } : ints.Select(static (x, k) => k == 0 ? x + 1 : x).ToArray();
            case List<string> strings:
                return strings.Count == 0 ? ["~"] : strings.Select(static (x, k) => k == 0 ? x + "~" : x).ToList();
            case null when t == typeof(int[]):
                return new[] { 1 };
            default:
                // Fails loudly, so a field of a new type needs a change defined here and cannot go
                // unexamined.
                throw new Xunit.Sdk.XunitException("no change known for a written field of type " + t);
        }
    }
}
