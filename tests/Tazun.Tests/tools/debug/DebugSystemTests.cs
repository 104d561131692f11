/*
 * Exercises the debug hub from before start-up through a running session: its log handlers and
 * files, stored settings, channel lists, recipients and marked functions. Tests that need a
 * session call Init on the shared DebugSystem.Instance with a name and a list of handlers, log
 * through M, then read back what landed in the kit's session folder or in a recording handler. The
 * hub, its settings and the file registry are reached through statics, so a test depends on a new
 * DebugKit before it and on the kit's disposal after it. Exact file names and line prefixes can be
 * expected because the time in them comes from the kit's clock.
 */
using DebugFiles = Vesk.Debugging.Utils;
using System.Text.RegularExpressions;
using Newtonsoft.Json.Linq;
using Tazun.Tests.services;
using Vesk.Debugging;
using Vesk.Engine;
using Vesk.Engine.Storage;

namespace Tazun.Tests.Tools.Debug;

/// <summary>
/// xunit does not run classes of one collection in parallel with each other. These tests need that,
/// because they drive the one static hub and the global logger.
/// </summary>
[Collection(nameof(LoggerCollection))]
public sealed class DebugSystemTests : IDisposable
{
    /// <summary>
    /// xunit creates the class anew for each test, so no two tests share a kit, its clock or its
    /// folders.
    /// </summary>
    readonly DebugKit m_Kit = new();

    public void Dispose() => m_Kit.Dispose();

    /// <summary>
    /// Without Init there is no session id, so the screenshot path is the sessions folder itself
    /// plus the file name, with no session folder between.
    /// </summary>
    [Fact]
    public void Before_it_is_started_the_hub_has_no_session_no_channels_and_its_screenshot_lands_in_the_sessions_folder()
    {
        DebugSystem hub = DebugSystem.CreateAtStartup(switchEngineLogOff: false);
        Assert.True(EngineLog.Enabled);
        Assert.False(hub.IsStarted);
        Assert.Equal(string.Empty, DebugSystem.SessionId);
        Assert.Empty(DebugSystem.GetDebugChannels());
        Assert.Empty(hub.GetDebugFunctions());

        // Switching the on-screen log off stores the setting and reaches no handler.
        DebugSystem.EnableLogHandler("Vesk.Debugging.UILogHandler", false);
        // Called directly as well, to show that passing switch news on works with no handler
        // registered.
        hub.OnEnabled("Vesk.Debugging.UILogHandler", false);
        Assert.False(DebugSystem.IsLogHandlerEnabled("Vesk.Debugging.UILogHandler"));
        // Neither this error nor the Update after it has a receiver; the check is simply that both
        // return without throwing.
        M.LogError("Test", "nobody hears this");
        hub.Update();

        // The name puts the day before the month (07-03), whereas session ids and log file names
        // run from year to day (03-07).
        string shot = DebugSystem.TakeScreenshot();
        Assert.Equal(m_Kit.Sessions + "Screenshot-07-03-2026_09-05-03.png", shot);
        Assert.True(File.Exists(shot));
        Assert.Equal(EDebugFileTypes.Screenshot, DebugFiles.GetFileKind("Screenshot-07-03-2026_09-05-03.png"));

        // A failed capture surfaces as an exception to the caller, not as an empty path.
        m_Kit.CaptureWorks = false;
        Assert.Throws<InvalidOperationException>(() => DebugSystem.TakeScreenshot());
    }

    [Fact]
    public void A_started_session_writes_its_text_log_error_list_and_tracking_log_into_its_own_folder()
    {
        var file = new FileLogHandler();
        // The first argument serves twice: it ends the log file names here, and it names the
        // module that is searched for debug functions.
        DebugSystem.Instance.Init("Tazun", [file]);
        // The id is the clock's time to the second, an underscore and 16 lower-case hex digits, so
        // two sessions begun in the same second still differ.
        Assert.Matches(new Regex("^2026-03-07-09-05-03_[0-9a-f]{16}$"), DebugSystem.SessionId);

        M.Log("Test", "plain line");
        M.LogWarning("Test", "a warning");
        M.LogError("Test", "it broke");
        DebugSystem.Instance.EmitFlag("marked");

        // The stamp in the file name has 17 digits, down to the millisecond (250), while the line
        // prefixes stop at the second.
        string[] log = File.ReadAllLines(Path.Combine(m_Kit.SessionFolder, "Log_20260307090503250_Tazun.txt"));
        // The session line comes first, so the handlers are already attached when Init logs the
        // id.
        Assert.Equal("[07/03/2026 09:05:03] [Info] [DebugSystem] Session ID is '" + DebugSystem.SessionId + "'", log[0]);
        Assert.Equal("[07/03/2026 09:05:03] [Info] [Test] plain line", log[1]);
        // An info line has no stack; a warning gets the stack of the call, which follows its line.
        Assert.Equal("[07/03/2026 09:05:03] [WARNING] [Test] a warning", log[2]);
        Assert.StartsWith("   at ", log[3], StringComparison.Ordinal);
        // Searched for rather than indexed, because the warning's stack above it takes a varying
        // number of lines.
        Assert.Contains(log, l => l == "[07/03/2026 09:05:03] [ERROR] [Test] it broke");
        // The flag was emitted last and carries no stack, so it is the last line of the file.
        Assert.Equal("[07/03/2026 09:05:03] [FLAG] marked", log[^1]);

        JArray errors = JArray.Parse(File.ReadAllText(Path.Combine(m_Kit.SessionFolder, file.ErrorsFilename)));
        // Exactly one entry: the warning went to the text log but not to the error list.
        JObject error = Assert.IsType<JObject>(Assert.Single(errors));
        Assert.Equal(["Log", "Stack", "Type"], error.Properties().Select(p => p.Name));
        Assert.Equal("[07/03/2026 09:05:03] [ERROR] [Test] it broke", (string?)error["Log"]);
        // The stack names this class, so it was taken at the logging call itself.
        Assert.Contains("DebugSystemTests", (string?)error["Stack"], StringComparison.Ordinal);
        // The type is stored as a number: 0 for an error here, 4 for an exception in the next
        // test.
        Assert.Equal(0, (int)error["Type"]!);

        // Nothing in this test tracks an event, so the first line of the tracking log was written
        // by Init.
        string track = File.ReadAllLines(Path.Combine(m_Kit.SessionFolder, DebugSystem.Instance.Tracking!.Filename))[0];
        Assert.EndsWith("] Application started", track, StringComparison.Ordinal);

        // With no session id the registry lists what this run wrote, in the order first written.
        Assert.Equal(["TrackFile_20260307090503250_Tazun.txt", "Log_20260307090503250_Tazun.txt", file.ErrorsFilename], DebugFiles.GetFiles(string.Empty, false));
        Assert.Equal([DebugSystem.SessionId], DebugFiles.GetSessionDirNames());
        // Asked by session id, the count matches the three files listed for the running session
        // above.
        Assert.Equal(3, DebugFiles.GetFiles(DebugSystem.SessionId, false).Length);
    }

    [Fact]
    public void The_error_list_keeps_the_first_hundred_errors_and_goes_on_while_the_text_log_is_paused()
    {
        var file = new FileLogHandler();
        DebugSystem.Instance.Init("Tazun", [file]);
        // One error more than the list holds: the JSON file stops at 100 entries, while the text
        // log still receives number 101.
        for (int i = 1; i <= 101; i++)
        {
            M.LogError("Test", "error " + i);
        }

        Assert.Equal(100, JArray.Parse(File.ReadAllText(file.GetErrorsFilePath())).Count);
        Assert.Contains("[ERROR] [Test] error 101", File.ReadAllText(file.GetLogFilePath()), StringComparison.Ordinal);

        // File names carry the time, so moving the clock on gives the second handler files of its
        // own. At the same instant its log path would be the first handler's, which exists, and
        // the check for no file would fail.
        m_Kit.Now = m_Kit.Now.AddSeconds(1);
        var fresh = new FileLogHandler();
        fresh.Pause(true);
        // The handler is called directly, without the hub. Pausing holds back the text log only:
        // the error still enters the list, and the info line goes nowhere.
        fresh.Log("[x] [ERROR] paused error", "stack", ELogType.Error);
        fresh.Log("[x] [Info] paused line", string.Empty, ELogType.Log);
        Assert.False(File.Exists(fresh.GetLogFilePath()));
        Assert.Single(JArray.Parse(File.ReadAllText(fresh.GetErrorsFilePath())));

        // A list someone broke starts afresh instead of stopping the handler.
        File.WriteAllText(fresh.GetErrorsFilePath(), "{ broken");
        // Exceptions enter the list as errors do. The unreadable content is dropped, so this entry
        // stands at index 0.
        fresh.Log("[x] [EXCEPTION] thrown", "stack", ELogType.Exception);
        Assert.Equal(4, (int)JArray.Parse(File.ReadAllText(fresh.GetErrorsFilePath()))[0]["Type"]!);
    }

    [Fact]
    public void A_switched_off_handler_gets_no_messages_but_still_gets_flags_and_switch_news()
    {
        var on = new RecordingHandler();
        var off = new FileLogHandler();
        // The setting is keyed by the handler's full type name and stored before Init, so it
        // already holds for the first message the hub sends.
        DebugSystem.EnableLogHandler(typeof(FileLogHandler).FullName!, false);
        DebugSystem.Instance.Init("Tazun", [on, off]);
        M.LogError("Test", "only for the recorder");
        DebugSystem.Instance.EmitFlag("both");
        // The name belongs to neither handler, which shows that switch news is handed on without
        // being matched to its receiver.
        DebugSystem.Instance.OnEnabled("Some.Handler", true);
        DebugSystem.Instance.Pause(true);

        // Matched by ending, because the hub puts the time in front of the text.
        Assert.Contains(on.Lines, l => l.Log.EndsWith("[ERROR] [Test] only for the recorder", StringComparison.Ordinal) && l.Type == "Error");
        Assert.Contains(on.Lines, l => l.Log.EndsWith("[FLAG] both", StringComparison.Ordinal) && l.Type == "UserFlag" && l.Stack.Length == 0);
        // A single entry: the EnableLogHandler call came before Init, when the recorder was not
        // yet attached.
        Assert.Equal(("Some.Handler", true), Assert.Single(on.Switches));
        Assert.True(on.Paused);
        // The file exists only because the flag reached the switched-off handler.
        string text = File.ReadAllText(off.GetLogFilePath());
        Assert.DoesNotContain("only for the recorder", text, StringComparison.Ordinal);
        Assert.Contains("[FLAG] both", text, StringComparison.Ordinal);
        Assert.Same(on, DebugSystem.Instance.GetLogHandlerByType<RecordingHandler>());
    }

    [Fact]
    public void Lines_logged_on_other_threads_reach_the_handlers_on_the_next_update()
    {
        var recorder = new RecordingHandler();
        DebugSystem.Instance.Init("Tazun", [recorder]);
        var worker = new Thread(() => M.LogWarning("Worker", "from elsewhere"));
        worker.Start();
        // Joining first makes sure the line has been logged, so its absence below means it is
        // waiting for Update and not that the thread is late.
        worker.Join();
        Assert.DoesNotContain(recorder.Lines, l => l.Log.Contains("from elsewhere", StringComparison.Ordinal));
        DebugSystem.Instance.Update();
        Assert.Contains(recorder.Lines, l => l.Log.EndsWith("[WARNING] [Worker] from elsewhere", StringComparison.Ordinal));
    }

    /// <summary>
    /// Listed names keep their order and missing parents follow. For A.B.C and A the parents are
    /// A.B and A; A is already listed, so only A.B is appended.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Debug.WebSocket", "Menus" }, new[] { "Debug.WebSocket", "Menus", "Debug" })]
    [InlineData(new[] { "A.B.C", "A" }, new[] { "A.B.C", "A", "A.B" })]
    [InlineData(new string[0], new string[0])]
    public void The_channel_list_is_completed_with_every_dotted_parent_after_the_listed_names(string[] listed, string[] expected) =>
        Assert.Equal(expected, DebugSystem.CompleteChannels(listed));

    [Fact]
    public void A_recipient_added_twice_is_kept_once_in_memory_and_in_the_stored_list()
    {
        // The store begins with zed. Adding dev puts it in memory and at the end of the store; the
        // second dev and the malformed entry change nothing. Adding zed then puts it in memory
        // only, since the store has it. Hence memory reads dev, zed and the store zed, dev.
        Prefs.Store.SetString(DebugSystem.RECIPIENTS_PREFS_KEY, "zed@example.com");
        DebugSystem.Instance.Init("Tazun", []);
        DebugSystem.AddBugReportRecipients(["dev@example.com", "dev@example.com", "not an address", "zed@example.com"]);
        Assert.Equal(["dev@example.com", "zed@example.com"], DebugSystem.GetBugReportRecipients());
        Assert.Equal("zed@example.com,dev@example.com", Prefs.Store.GetString(DebugSystem.RECIPIENTS_PREFS_KEY, string.Empty));
    }

    /// <summary>
    /// Accepted forms include dots, a plus sign and a quoted local part. Refused are a missing or
    /// doubled at sign, a last domain label with digits, a domain without a dot, and empty text.
    /// </summary>
    [Theory]
    [InlineData("dev@example.com", true)]
    [InlineData("first.last+tag@sub.example.org", true)]
    [InlineData("\"quoted name\"@example.com", true)]
    [InlineData("no-at-sign.example.com", false)]
    [InlineData("two@@example.com", false)]
    [InlineData("dev@example.c0m9", false)]
    [InlineData("dev@localhost", false)]
    [InlineData("", false)]
    public void Email_addresses_are_checked_by_their_form(string address, bool valid) =>
        Assert.Equal(valid, DebugFiles.IsValidEmailAddress(address));

    [Fact]
    public void A_pathological_address_is_refused_quickly_rather_than_hanging_the_check()
    {
        // The only wrong character is the last one, after 60 repeated labels, so a check that
        // backtracks would try a huge number of splits before giving up.
        string evil = new string('a', 60) + "@" + string.Concat(Enumerable.Repeat("a.", 60)) + "!";
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Assert.False(DebugFiles.IsValidEmailAddress(evil));
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5));
    }

    [Fact]
    public void Debug_functions_are_found_by_their_mark_in_the_named_module_only()
    {
        // The name given to Init picks the module: the test module offers Simple, and
        // ConnectToRegion from the game module stays out.
        DebugSystem.Instance.Init("Tazun.Tests", []);
        string[] names = [.. DebugSystem.Instance.GetDebugFunctions().Select(m => m.Name)];
        Assert.Contains(nameof(MarkedFunctions.Simple), names);
        Assert.DoesNotContain(nameof(MarkedFunctions.TakesAList), names);
        Assert.DoesNotContain(nameof(MarkedFunctions.NotStatic), names);
        Assert.DoesNotContain("ConnectToRegion", names);
        // A marked instance method is skipped with a log message that gives its full name, not
        // with an exception.
        Assert.True(m_Kit.Log.Contains("Found DebugFunctionAttribute on non-static function: 'Tazun.Tests.Tools.Debug.MarkedFunctions.NotStatic'"));

        // The first session is ended before Init runs again, so the second search covers the game
        // module alone.
        DebugSystem.Instance.Destroy();
        DebugSystem.Instance.Init("Tazun", []);
        string[] game = [.. DebugSystem.Instance.GetDebugFunctions().Select(m => m.Name)];
        Assert.Contains("ConnectToRegion", game);
        Assert.Contains("SetChannelVolume", game);
        Assert.Contains("SaveGameToDisk", game);
        Assert.DoesNotContain(nameof(MarkedFunctions.Simple), game);
    }

    [Fact]
    public void Session_files_are_plain_names_inside_the_session_folder()
    {
        // A parent step in the file name, a session named by two dots and a separator in the
        // session name are each refused with an ArgumentException.
        Assert.Throws<ArgumentException>(() => DebugFiles.AppendToFile(string.Empty, "../outside.txt", "x", EDebugFileTypes.Debug));
        Assert.Throws<ArgumentException>(() => DebugFiles.AppendToFile("..", "inside.txt", "x", EDebugFileTypes.Debug));
        Assert.Throws<ArgumentException>(() => DebugFiles.GetFiles("a/b", true));
        DebugFiles.WriteFileContents("s1", "a.txt", "one", EDebugFileTypes.Debug);
        // The second write replaces the content, but the file keeps the kind it was first
        // registered with, which is why Debug and not GameData is expected below.
        DebugFiles.WriteFileContents("s1", "a.txt", "two", EDebugFileTypes.GameData);
        Assert.Equal("two", DebugFiles.GetFileContents("s1", "a.txt"));
        // Reading a missing file gives empty text instead of throwing.
        Assert.Equal(string.Empty, DebugFiles.GetFileContents("s1", "missing.txt"));
        Assert.Equal(EDebugFileTypes.Debug, DebugFiles.GetFileKind("a.txt"));
    }
}

/// <summary>Debug functions of the test module: one usable, one with a parameter no text converts to, one not static.</summary>
public sealed class MarkedFunctions
{
    /// <summary>What <see cref="Simple"/> was called with.</summary>
    public static List<(int, string, EDebugFileTypes)> Calls { get; } = [];

    /// <summary>
    /// Calls is static, so entries outlive the test that caused them; a test that counts them has
    /// to allow for earlier ones.
    /// </summary>
    [DebugFunction("usable")]
    public static void Simple(int count, string name, EDebugFileTypes kind) => Calls.Add((count, name, kind));

    [DebugFunction("fails")]
    public static void Fails() => throw new InvalidOperationException("broken on purpose");

    /// <summary>
    /// Carries the mark, yet is left out of the found functions because of its list parameter.
    /// </summary>
    [DebugFunction("a list cannot be typed in")]
    public static void TakesAList(List<int> values) => _ = values;

    [DebugFunction("not static")]
    public void NotStatic()
    {
    }
}
