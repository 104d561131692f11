/*
 * Compares two ways of reading the game's JSON, the planned reader and the plain serializer, and
 * requires them to agree on the value, the failure and the log lines. Seeded games and save files
 * go straight to GameJsonPlanReader, so a refusal shows as false. Damaged payloads go through
 * GameJson.Shared and s_Reference, and _Outcome reduces each read to the rewritten JSON plus its
 * serialization log. Values are compared by writing them again, so a member lost in reading shows
 * as a difference in the text. The collection at the end keeps other collections from running, and
 * logging, at the same time.
 */
using System.Text;
using Newtonsoft.Json;
using Tazun.Action;
using Tazun.Data;
using Tazun.Logic;
using Tazun.Tests.Harness;
using Vesk.Storage.Serializers;

namespace Tazun.Tests.Serialization;

/// <summary>
/// The planned reader stands in for the serializer: what it reads is what the serializer reads (the same
/// written form back), and what it does not take, the serializer reads with its own outcome and log line.
/// The serializer alone is the reference here (and, in every test, each planned read is read again by it).
/// Run alone, so the log lines compared are these reads' only.
/// </summary>
[Collection(nameof(PlannedReadTests))]
public class PlannedReadTests
{
    /// <summary>
    /// Uses the same binder as the shared instance but turns planned reads off, so a difference
    /// between the two comes from the reading path and not from the types allowed.
    /// </summary>
    static readonly GameJson s_Reference = new(GameJson.GameBinder, plannedReads: false);

    static string Content => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// Static because xUnit builds a new instance of the class for each test case; the first use
    /// loads the content and later cases share it. The lazy load takes no lock and relies on the
    /// cases of one class running one after another.
    /// </summary>
    static SimulationContent? s_Content;

    static SimulationContent Loaded => s_Content ??= SimulationContent.Load(Content);

    /// <summary>
    /// Calls the planned reader directly instead of through GameJson.Shared, so a text the plans do
    /// not cover returns false here and cannot be hidden by a fallback to the serializer.
    /// </summary>
    static bool _Planned(byte[] bytes, Type type, out object? value) =>
        new GameJsonPlanReader(JsonSerializer.Create(GameJson.Shared.Settings)).TryRead(bytes, type, GameJson.DEFAULT_MAX_DEPTH, out value);

    [Theory]
    [InlineData(3, 0)]
    [InlineData(11, 400)] // mid-game, an encounter may be running
    [InlineData(27, 2500)]
    [InlineData(40, 0)]
    public void Seeded_games_read_through_the_plans_as_the_serializer_reads_them(int seed, int stopAt)
    {
        var game = new SimulatedGame(Loaded, seed);
        // A stopAt of 0 passes no stop condition; otherwise the run stops on the update count, so
        // 400 stops once Updates is 400 or more.
        game.Run(stopAt == 0 ? null : g => g.Updates >= stopAt);
        byte[] saved = GameJson.Shared.Serialize(game.Game);

        Assert.True(_Planned(saved, typeof(Game), out object? planned), "the plans did not cover a seeded game");
        Game reference = s_Reference.Deserialize<Game>(saved)!;
        // The planned value and the reference must both write back to the exact saved bytes. The
        // digest then compares the two game states by another route, which does not depend on what
        // the serializer chooses to write.
        Assert.Equal(saved, GameJson.Shared.Serialize(planned!));
        Assert.Equal(saved, GameJson.Shared.Serialize(reference));
        Assert.Equal(GameStateDigest.Describe(reference), GameStateDigest.Describe((Game)planned!));

        // Every tree of the history also reads alone, as a message carries it.
        foreach (BaseAction root in game.Game.GameHistory.Actions.Take(40))
        {
            // Written as a root of its own, and read with BaseAction as the declared type, so the
            // concrete class must come from the type name in the text. Take(40) bounds the work
            // for long histories.
            byte[] tree = GameJson.Shared.Serialize(root);
            Assert.True(_Planned(tree, typeof(BaseAction), out object? read));
            Assert.Equal(tree, GameJson.Shared.Serialize(read!));
        }
    }

    [Theory]
    [InlineData("", true)]
    [InlineData(" \r\n\t", true)]
    [InlineData("/* a note */", false)] // the serializer allows a trailing comment: its to read
    [InlineData(" {}", false)]
    public void A_save_file_reads_through_the_plans_when_nothing_but_white_space_follows(string after, bool planned)
    {
        var game = new SimulatedGame(Loaded, 5);
        game.Run();
        var save = new LoadGameData(game.Game, null);
        Serializer<LoadGameData> files = SaveGameUtils.GetSaveGameSerializer();
        byte[] written = files.Serialize(save);
        // The suffix is added after the save is written, so the save itself stays intact and the
        // outcome depends on the trailing text alone.
        byte[] bytes = [.. written, .. Encoding.UTF8.GetBytes(after)];

        var plans = new GameJsonPlanReader(JsonSerializer.CreateDefault(GameJson.CreateSettings(GameJson.GameBinder)));
        // With wholeText the reader must also judge what follows the value: white space is
        // accepted, while a comment or a second value makes it return false.
        Assert.Equal(planned, plans.TryRead(bytes, typeof(LoadGameData), GameJson.DEFAULT_MAX_DEPTH, out object? read, wholeText: true));
        if (planned)
        {
            Assert.Equal(written, files.Serialize((LoadGameData)read!));
        }

        // Through the file reader either way: the plans or the serializer, with the same result.
        (string? outcome, string? error) = _FileOutcome(files, bytes);
        // A trailing comment is refused by the plans yet still yields the written save, because
        // the serializer takes over. A second value, " {}", must fail on both routes, giving no
        // text and an error name.
        Assert.Equal(after == " {}" ? null : Encoding.UTF8.GetString(written), outcome);
        Assert.Equal(after == " {}", error is not null);
    }

    /// <summary>
    /// Turns a read into comparable text. A JsonException becomes the error name; any other
    /// exception type escapes and fails the test.
    /// </summary>
    static (string? Written, string? Error) _FileOutcome(Serializer<LoadGameData> files, byte[] bytes)
    {
        try
        {
            return (Encoding.UTF8.GetString(files.Serialize(files.Deserialize(bytes))), null);
        }
        catch (JsonException e)
        {
            return (null, e.GetType().Name);
        }
    }

    const string WAIT = "{\"$type\":\"Tazun.Action.ActionSetPlayerState, Tazun\",\"m_PlayerState\":4,\"m_PlayerId\":\"P1\",\"m_Type\":\"SetPlayerState\",\"m_ActionId\":7,\"m_Timestamp\":12.5,\"m_Consequences\":[]}";

    /// <summary>
    /// Wraps raw text as the children of a root action. The text is inserted unchecked, so a
    /// payload can put a comment, a stray comma or a null inside the array.
    /// </summary>
    static string _Root(string consequences) =>
        "{\"$type\":\"Tazun.Tests.Harness.ProbeRootAction, Tazun.Tests\",\"m_Type\":\"StartTurn\",\"m_ActionId\":3,\"m_Timestamp\":1.0,\"m_Consequences\":[" + consequences + "]}";

    /// <summary>
    /// Each level opens an object and an array, so the JSON nesting is twice the argument: 127
    /// gives 254 open containers and 128 gives 256. The closing loop balances them, which leaves
    /// depth as the thing under test.
    /// </summary>
    static string _Nested(int depth)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < depth; i++)
        {
            sb.Append("{\"$type\":\"Tazun.Tests.Harness.ProbeRootAction, Tazun.Tests\",\"m_ActionId\":1,\"m_Consequences\":[");
        }

        for (int i = 0; i < depth; i++)
        {
            sb.Append("]}");
        }

        return sb.ToString();
    }

    /// <summary>
    /// Pairs a label, used in the failure message, with a payload. Some values sit just outside a
    /// type's range: 3000000000 is above the int maximum of 2147483647, and 1e400 is above the
    /// largest double. The truncated case keeps 60 characters, which ends right after the comma
    /// that follows the root's type name.
    /// </summary>
    public static TheoryData<string, string> Payloads => new()
    {
        { "plain", _Root(WAIT + "," + WAIT) },
        { "byte-order mark", "\uFEFF" + WAIT },
        { "comment", _Root("/* a note */" + WAIT) },
        { "trailing comma", _Root(WAIT + ",") },
        { "type name later", "{\"m_Type\":\"SetPlayerState\",\"$type\":\"Tazun.Action.ActionSetPlayerState, Tazun\"}" },
        { "other metadata", "{\"$type\":\"Tazun.Action.ActionSetPlayerState, Tazun\",\"$id\":\"1\",\"m_Type\":\"SetPlayerState\"}" },
        { "refused type", _Root("{\"$type\":\"System.IO.FileInfo, System.IO.FileSystem\"}") },
        { "type of another kind", "{\"$type\":\"Tazun.Data.Game, Tazun\"}" },
        { "type name spaced", "{\"$type\":\" Tazun.Action.ActionSetPlayerState ,  Tazun\",\"m_Type\":\"SetPlayerState\"}" },
        { "no type for an abstract action", "{\"m_Type\":\"SetPlayerState\"}" },
        { "name in other case", "{\"$type\":\"Tazun.Action.ActionSetPlayerState, Tazun\",\"m_actionid\":9}" },
        { "unknown member with nesting", "{\"$type\":\"Tazun.Action.ActionSetPlayerState, Tazun\",\"m_Extra\":{\"a\":[1,{\"$type\":\"Evil, Evil\"}]},\"m_ActionId\":9}" },
        { "duplicate member", "{\"$type\":\"Tazun.Action.ActionSetPlayerState, Tazun\",\"m_ActionId\":9,\"m_ActionId\":10}" },
        { "id out of range", "{\"$type\":\"Tazun.Action.ActionSetPlayerState, Tazun\",\"m_ActionId\":3000000000}" },
        { "id with a fraction", "{\"$type\":\"Tazun.Action.ActionSetPlayerState, Tazun\",\"m_ActionId\":1.5}" },
        { "id written as text", "{\"$type\":\"Tazun.Action.ActionSetPlayerState, Tazun\",\"m_ActionId\":\"5\"}" },
        { "id with an exponent", "{\"$type\":\"Tazun.Action.ActionSetPlayerState, Tazun\",\"m_ActionId\":1e2}" },
        { "time not a number", "{\"$type\":\"Tazun.Action.ActionSetPlayerState, Tazun\",\"m_Timestamp\":NaN}" },
        { "time too large", "{\"$type\":\"Tazun.Action.ActionSetPlayerState, Tazun\",\"m_Timestamp\":1e400}" },
        { "kind in other case", "{\"$type\":\"Tazun.Action.ActionSetPlayerState, Tazun\",\"m_Type\":\"setplayerstate\"}" },
        { "kind as a number", "{\"$type\":\"Tazun.Action.ActionSetPlayerState, Tazun\",\"m_Type\":5}" },
        { "unknown kind", "{\"$type\":\"Tazun.Action.ActionSetPlayerState, Tazun\",\"m_Type\":\"NoSuchKind\"}" },
        { "state as a name", "{\"$type\":\"Tazun.Action.ActionSetPlayerState, Tazun\",\"m_PlayerState\":\"Idle\"}" },
        { "lone surrogate", "{\"$type\":\"Tazun.Action.ActionSetPlayerState, Tazun\",\"m_PlayerId\":\"\\ud800\"}" },
        { "player id a number", "{\"$type\":\"Tazun.Action.ActionSetPlayerState, Tazun\",\"m_PlayerId\":5}" },
        { "null consequences", "{\"$type\":\"Tazun.Action.ActionSetPlayerState, Tazun\",\"m_Consequences\":null}" },
        { "null consequence", _Root("null," + WAIT) },
        { "listed collection", "{\"$type\":\"Tazun.Action.ActionSetPlayerState, Tazun\",\"m_Consequences\":{\"$type\":\"System.Collections.Generic.List`1[[Tazun.Action.BaseAction, Tazun]], System.Private.CoreLib\",\"$values\":[]}}" },
        { "truncated", _Root(WAIT)[..60] },
        { "trailing text", WAIT + " and more" },
        { "nested to the limit", _Nested(127) },
        { "nested one past", _Nested(128) },
        { "nested far past", _Nested(400) },
        { "empty", string.Empty },
        { "not json", "not json" },
    };

    [Theory]
    [MemberData(nameof(Payloads))]
    public void Damaged_and_hostile_payloads_end_as_the_serializer_ends_them(string what, string json)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(json);
        (string? planned, string[] plannedLog) = _Outcome(() => GameJson.Shared.Deserialize<BaseAction>(bytes));
        (string? reference, string[] referenceLog) = _Outcome(() => s_Reference.Deserialize<BaseAction>(bytes));

        // Uses Assert.True with a built message so that a failure names the payload and shows both
        // outcomes. Two nulls count as agreement, so the log comparison below is what tells one
        // refusal from another.
        Assert.True(planned == reference, what + ": " + planned + " / " + reference);
        Assert.Equal(referenceLog, plannedLog);
    }

    [Fact]
    public void A_board_location_reads_as_its_converter_reads_it()
    {
        // Covers a full location, a missing member, an unknown member holding an array, a whole
        // number written as 1.0, a number as text, a value beyond int range and null. Each stands
        // as the single element of the list, so the rest of the action is the same in every round.
        foreach (string location in new[] { "{\"section\":1,\"space\":4}", "{\"space\":2}", "{\"x\":[1],\"section\":3}", "{\"section\":1.0}", "{\"section\":\"1\"}", "{\"section\":5000000000}", "null" })
        {
            byte[] bytes = Encoding.UTF8.GetBytes(
                "{\"$type\":\"Tazun.Action.ActionMove, Tazun\",\"m_Type\":\"Move\",\"m_TraveledBoardLocations\":[" + location + "]}");
            (string? planned, string[] plannedLog) = _Outcome(() => GameJson.Shared.Deserialize<BaseAction>(bytes));
            (string? reference, string[] referenceLog) = _Outcome(() => s_Reference.Deserialize<BaseAction>(bytes));
            Assert.True(planned == reference, location + ": " + planned + " / " + reference);
            Assert.Equal(referenceLog, plannedLog);
        }
    }

    /// <summary>
    /// Runs one read under its own log capture. The value is written back before the lines are
    /// collected, since tuple elements are evaluated left to right, so serialization lines logged
    /// by that write count too. Nothing is caught here: a read that throws, instead of logging and
    /// returning null, fails the test.
    /// </summary>
    static (string? Written, string[] Log) _Outcome(Func<BaseAction?> read)
    {
        using var log = new LogCapture();
        BaseAction? value = read();
        return (value is null ? null : GameJson.Shared.SerializeToString(value), [.. log.Lines.Where(static l => l.Line.Contains("[Serialization]", StringComparison.Ordinal)).Select(static l => l.Line)]);
    }
}

/// <summary>
/// xUnit joins this definition to the test class by the collection name, so both attributes must
/// use the same nameof.
/// </summary>
[CollectionDefinition(nameof(PlannedReadTests), DisableParallelization = true)]
public sealed class PlannedReadTestsCollection
{
}
