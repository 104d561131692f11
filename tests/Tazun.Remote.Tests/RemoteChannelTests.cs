/*
 * Tests the remote command channel with both ends in one process: ToolServer plays the tool and
 * WebSocketCommandHandler plays the game. Commands run inside the handler's Update, so a test
 * sends through m_Tool and then pumps Update, by RemoteKit.Pump, NextText or _Frames, until a
 * reply or an effect shows. Socket tests call _Connect first, and most then prove the token and
 * take the hello before they send requests. TestRemoteCommands records calls in static fields,
 * which is why the constructor resets them and the collection does not run in parallel.
 */
using System.Diagnostics;
using Newtonsoft.Json.Linq;
using Vesk.Debugging.Remote;
using Vesk.WebSocket;

namespace Tazun.Remote.Tests;

/// <summary>Remote commands of the test module: two on the allow-list, one marked but not allowed.</summary>
public static class TestRemoteCommands
{
    /// <summary>
    /// The thread id is kept beside the text so that a test can prove a command ran on the thread
    /// that calls Update.
    /// </summary>
    public static readonly List<(string Text, int Thread)> Pings = [];

    /// <summary>
    /// A field and not a property, because Interlocked.Increment needs a reference to it.
    /// </summary>
    public static int DangerousCalls;

    [RemoteCommand("records its text")]
    public static void Ping(string text)
    {
        // The lock keeps the record intact even if a command were run on a wrong thread, so the
        // test would fail on the thread id and not on a damaged list.
        lock (Pings)
        {
            Pings.Add((text, Environment.CurrentManagedThreadId));
        }
    }

    /// <summary>
    /// The sum is recorded through Ping, so the arguments "2" and "3" show up in Pings as "5".
    /// </summary>
    [RemoteCommand("adds")]
    public static void Add(int a, int b) => Ping((a + b).ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// _Connect leaves this name out of AllowedCommands, so a count above 0 would mean that the
    /// attribute alone is enough to run a command.
    /// </summary>
    [RemoteCommand("marked, but not on the allow-list")]
    public static void Dangerous() => Interlocked.Increment(ref DangerousCalls);
}

/// <summary>
/// Classes that share this collection run one after another, DevGameTests among them, and parallel
/// running is off so that no other collection runs beside them.
/// </summary>
[CollectionDefinition(nameof(RemoteCollection), DisableParallelization = true)]
public sealed class RemoteCollection;

[Collection(nameof(RemoteCollection))]
public sealed class RemoteChannelTests : IDisposable
{
    readonly RemoteKit m_Kit = new();
    readonly ToolServer m_Tool = new();
    readonly string m_Token = RemoteChannelOptions.NewToken();
    /// <summary>
    /// Null until _Connect has run. The helpers that use it with the null-forgiving operator need
    /// that call first.
    /// </summary>
    WebSocketCommandHandler? m_Handler;

    public RemoteChannelTests()
    {
        // The record is static and outlives the test instance, so without this reset a test would
        // see the pings of the one before.
        lock (TestRemoteCommands.Pings)
        {
            TestRemoteCommands.Pings.Clear();
        }

        TestRemoteCommands.DangerousCalls = 0;
    }

    public void Dispose()
    {
        // The handler closes before the server it talks to and the kit whose data folder it uses.
        // It is null in tests that never connect.
        m_Handler?.Dispose();
        m_Tool.Dispose();
        m_Kit.Dispose();
    }

    /// <summary>
    /// Opens one socket and returns when both ends see the connection, with the token not yet
    /// proved. It waits for exactly one connection and replaces m_Handler, so it suits one call per
    /// test. The optional limits let a test reach a bound with little data.
    /// </summary>
    CommandWebSocket _Connect(bool allowWrites = false, long maxFileBytes = 1024 * 1024, int maxQueued = 16)
    {
        var options = new RemoteChannelOptions
        {
            ServerUrl = m_Tool.Url,
            Token = m_Token,
            AllowWrites = allowWrites,
            AllowedCommands = ["Ping", "Add"],
            MaxFileBytes = maxFileBytes,
            MaxQueuedCommands = maxQueued,
        };
        m_Handler = new WebSocketCommandHandler(options, m_Kit.DataFolder, typeof(TestRemoteCommands).Assembly);
        CommandWebSocket socket = m_Handler.OpenRemoteCommandSocket("log-1", "client-1");
        RemoteKit.Pump(m_Handler.Update, () => socket.IsOpen && m_Tool.Connections == 1);
        return socket;
    }

    /// <summary>
    /// Proves the token and takes the hello off the tool's queue, so that later reads meet only
    /// replies to what the test sends. Update is pumped during the read because the handler answers
    /// from there.
    /// </summary>
    JObject _Authenticated()
    {
        CommandWebSocket socket = _Connect();
        m_Tool.Authenticate(m_Token);
        JObject hello = m_Tool.NextText(pump: m_Handler!.Update);
        Assert.True(socket.IsAuthenticated);
        return hello;
    }

    /// <summary>
    /// Accepts either shape of answer: messages that carry a command, such as errors, and directory
    /// listings, which are known by their basePath. File contents come back as binary and are not
    /// seen here.
    /// </summary>
    JObject _Request(string command, string path)
    {
        m_Tool.Send(new JObject { ["command"] = command, ["relative_path"] = path }.ToString());
        return m_Tool.NextText(o => (string?)o["command"] != null || o["basePath"] != null, m_Handler!.Update);
    }

    void _Send(JObject message)
    {
        m_Tool.Send(message.ToString());
    }

    /// <summary>
    /// Runs a fixed number of updates, about 10 ms apart, for checks that something does not
    /// happen. Five frames give a late effect some 50 ms to show itself.
    /// </summary>
    void _Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            m_Handler!.Update();
            Thread.Sleep(10);
        }
    }

    [Fact]
    public void A_wrong_token_is_refused_before_any_command_and_the_socket_is_closed()
    {
        CommandWebSocket socket = _Connect();
        m_Tool.Authenticate(RemoteChannelOptions.NewToken());
        // The command follows the wrong token at once, so it may already be waiting when the
        // refusal is made and must still not run.
        _Send(new JObject { ["command"] = "execute_function", ["functionName"] = "Ping", ["parameters"] = new JArray("sneaky") });
        RemoteKit.Pump(m_Handler!.Update, () => m_Handler!.CommandSockets.Count == 0);
        _Frames(5);

        Assert.False(socket.IsAuthenticated);
        Assert.Empty(TestRemoteCommands.Pings);
        // The tool is not told why it was refused. The reason appears only in the game's log.
        Assert.Empty(m_Tool.Texts);
        Assert.Contains("Refused the connection: the tool's token is wrong", m_Kit.Log, StringComparison.Ordinal);
        Assert.DoesNotContain(m_Token, m_Kit.Log, StringComparison.Ordinal);
        // Searching for the token without its first character also catches a log line that cut
        // that character off.
        Assert.DoesNotContain(m_Token[1..], m_Kit.Log, StringComparison.Ordinal);
    }

    [Fact]
    public void A_command_before_the_token_is_refused_and_closes_the_socket()
    {
        _Connect();
        _Send(new JObject { ["command"] = "execute_function", ["functionName"] = "Ping", ["parameters"] = new JArray("early") });
        RemoteKit.Pump(m_Handler!.Update, () => m_Handler!.CommandSockets.Count == 0);
        Assert.Empty(TestRemoteCommands.Pings);
        Assert.Contains("a message came before the tool proved its token", m_Kit.Log, StringComparison.Ordinal);
    }

    [Fact]
    public void With_the_token_the_hello_lists_the_allowed_commands_which_run_on_the_main_thread_and_others_are_refused()
    {
        JObject hello = _Authenticated();
        // The comparison pins the order of the hello's fields as well as their names.
        Assert.Equal(["remote_command_listener", "log_socket_id", "brasko_client_socket_id", "commands", "file_transfer_supported", "file_writes_allowed"],
            hello.Properties().Select(p => p.Name));
        Assert.Equal(("true", "log-1", "client-1", "false"), ((string?)hello["remote_command_listener"], (string?)hello["log_socket_id"], (string?)hello["brasko_client_socket_id"], (string?)hello["file_writes_allowed"]));
        JArray commands = JArray.Parse((string)hello["commands"]!);
        Assert.Equal(["Ping", "Add"], commands.Select(c => (string?)c["functionName"]));
        Assert.Equal("text", (string?)commands[0]["parameters"]![0]!["fieldName"]);

        // Five calls cover the cases: two good ones, one command off the allow-list, one with too
        // few parameters and one whose "two" is no integer.
        _Send(new JObject { ["command"] = "execute_function", ["functionName"] = "Ping", ["parameters"] = new JArray("one") });
        _Send(new JObject { ["command"] = "execute_function", ["functionName"] = "Add", ["parameters"] = new JArray("2", "3") });
        _Send(new JObject { ["command"] = "execute_function", ["functionName"] = "Dangerous", ["parameters"] = new JArray() });
        _Send(new JObject { ["command"] = "execute_function", ["functionName"] = "Add", ["parameters"] = new JArray("2") });
        _Send(new JObject { ["command"] = "execute_function", ["functionName"] = "Add", ["parameters"] = new JArray("two", "3") });
        JObject refused = m_Tool.NextText(o => (string?)o["command"] == "error", m_Handler!.Update);
        Assert.Equal("Refused remote command 'Dangerous': not on the allow-list", (string?)refused["message"]);
        // The refusal of Dangerous has been taken off the queue already, so the two replies
        // awaited here belong to the failed Add calls.
        RemoteKit.Pump(m_Handler.Update, () => m_Tool.Texts.Count >= 2);
        _Frames(5);

        Assert.Equal(0, TestRemoteCommands.DangerousCalls);
        Assert.Equal(["one", "5"], TestRemoteCommands.Pings.Select(p => p.Text));
        // The test thread is the one that pumps Update, so its id stands for the game's main
        // thread.
        Assert.All(TestRemoteCommands.Pings, p => Assert.Equal(Environment.CurrentManagedThreadId, p.Thread));
        string[] replies = [.. m_Tool.Texts.Select(t => (string?)JObject.Parse(t)["message"] ?? string.Empty)];
        Assert.Contains("Unable to execute function 'Add'. 1 parameters given, 2 expected.", replies);
        // Only the start of the conversion error is compared, which leaves the wording of the
        // cause free to change.
        Assert.Contains(replies, r => r.StartsWith("Unable to execute function 'Add': ", StringComparison.Ordinal));
    }

    [Fact]
    public void Commands_beyond_the_queue_bound_are_refused_rather_than_kept()
    {
        CommandWebSocket socket = _Connect(maxQueued: 2);
        m_Tool.Authenticate(m_Token);
        m_Tool.NextText(pump: m_Handler!.Update);
        for (int i = 0; i < 5; i++)
        {
            _Send(new JObject { ["command"] = "execute_function", ["functionName"] = "Ping", ["parameters"] = new JArray("n" + i) });
        }

        // No update runs during this sleep, so messages arrive while nothing drains the queue, and
        // its bound of 2 can be reached.
        Thread.Sleep(300);
        // Each of the five commands must end as a ping or as a refusal, so the two counts together
        // tell when all are settled.
        RemoteKit.Pump(m_Handler.Update, () => TestRemoteCommands.Pings.Count + m_Tool.Texts.Count >= 5);
        _Frames(5);
        // How many run depends on when they arrive: at least the 2 that the queue holds, and up to
        // 5 if updates drain it in between.
        Assert.InRange(TestRemoteCommands.Pings.Count, 2, 5);
        int refusedCount = m_Tool.Texts.Count(t => ((string?)JObject.Parse(t)["message"] ?? string.Empty).Contains("too many commands", StringComparison.Ordinal));
        // With 2 run there must be 3 refusals. A smaller sum would mean that a command was dropped
        // without a word.
        Assert.Equal(5, TestRemoteCommands.Pings.Count + refusedCount);
        Assert.Equal(0, socket.QueuedCommands);
    }

    [Fact]
    public void File_requests_stay_inside_the_data_folder_and_change_nothing_without_writes()
    {
        string data = m_Kit.DataFolder;
        File.WriteAllText(Path.Combine(data, "a.txt"), "inside");
        Directory.CreateDirectory(Path.Combine(data, "sub"));
        // The file lies next to the data folder, where "../" plus its name would reach it, and the
        // GUID keeps it from meeting another file.
        string outside = Path.Combine(Path.GetDirectoryName(data)!, "outside-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(outside, "secret");
        File.CreateSymbolicLink(Path.Combine(data, "link.txt"), outside);
        // At 2048 bytes this is twice the 1024 that _Connect is given below.
        File.WriteAllBytes(Path.Combine(data, "big.bin"), new byte[2048]);
        try
        {
            _Connect(maxFileBytes: 1024);
            m_Tool.Authenticate(m_Token);
            m_Tool.NextText(pump: m_Handler!.Update);

            JObject listing = _Request("request_directory_listing", string.Empty);
            Assert.Equal(data + "/", (string?)listing["basePath"]);
            // The names are sorted first because the listing promises no order here. The link is
            // listed by name even though its content is refused below.
            Assert.Equal(["a.txt", "big.bin", "link.txt"], listing["files"]!.Select(f => (string?)f).Order(StringComparer.Ordinal));
            Assert.Equal(["sub"], listing["subdirectories"]!.Select(f => (string?)f));

            m_Tool.Send(new JObject { ["command"] = "request_file", ["relative_path"] = "a.txt" }.ToString());
            // A served file arrives as a binary message, so the binary queue is watched here,
            // where _Request would wait for text.
            RemoteKit.Pump(m_Handler.Update, () => !m_Tool.Binaries.IsEmpty);
            Assert.True(m_Tool.Binaries.TryDequeue(out byte[]? file));
            Assert.Equal("inside", System.Text.Encoding.UTF8.GetString(file!));

            (string Command, string Path, string Reason)[] refused =
            [
                ("request_file", "../" + Path.GetFileName(outside), "leaves the data folder"),
                ("request_directory_listing", "sub/../..", "leaves the data folder"),
                ("request_file", outside, "is not a path relative to the data folder"),
                ("request_file", "link.txt", "goes through a link"),
                ("request_file", "big.bin", "more than the 1024 a transfer may have"),
                ("create_directory", "logs/new", "read-only"),
                ("send_file", "dropped.bin", "read-only"),
            ];
            // The paths escape in different ways. In "sub/../.." the first step back returns to
            // the data folder and the second leaves it, so a check of the opening characters alone
            // would miss it. The last two requests are refused because _Connect left writes off.
            foreach ((string command, string path, string reason) in refused)
            {
                JObject reply = _Request(command, path);
                Assert.Equal("error", (string?)reply["command"]);
                Assert.Equal(command, (string?)reply["request"]);
                Assert.Contains(reason, (string?)reply["message"], StringComparison.Ordinal);
            }

            _Frames(5);
            // The one file served was dequeued above, so an empty queue after some more frames
            // shows that no refused request sent bytes.
            Assert.True(m_Tool.Binaries.IsEmpty);
            Assert.False(Directory.Exists(Path.Combine(data, "logs")));
        }
        finally
        {
            // This file is not in the data folder, so the test deletes it itself.
            File.Delete(outside);
        }
    }

    [Fact]
    public void Only_regular_files_with_one_name_are_served_never_the_settings_key_and_a_fifo_blocks_nothing()
    {
        // The test needs the ln and mkfifo commands, so on other systems it ends here and counts
        // as passed.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        string data = m_Kit.DataFolder;
        string outside = Path.Combine(Path.GetDirectoryName(data)!, "outside-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(outside, "secret");
        File.WriteAllText(Path.Combine(data, "SaveData.key"), "key");
        File.WriteAllText(Path.Combine(data, "after.txt"), "after");
        // A hard link is the outside file under a second name. No path check can see that, only
        // the file's count of names.
        using (Process ln = Process.Start("ln", [outside, Path.Combine(data, "hard.txt")]))
        {
            ln.WaitForExit();
        }

        // Opening a pipe to read normally blocks until somebody writes, and nobody does here, so a
        // handler that simply opened it would hang inside Update.
        using (Process fifo = Process.Start("mkfifo", [Path.Combine(data, "pipe")]))
        {
            fifo.WaitForExit();
        }

        try
        {
            _Connect();
            m_Tool.Authenticate(m_Token);
            m_Tool.NextText(pump: m_Handler!.Update);

            (string Path, string Reason)[] refused =
            [
                ("pipe", "is not a regular file"),
                ("hard.txt", "has other names (hard links)"),
                ("SaveData.key", "never serves"),
            ];
            // The pipe comes first on purpose of the order: the answers to the later requests can
            // arrive only if it did not block the updates.
            foreach ((string path, string reason) in refused)
            {
                JObject reply = _Request("request_file", path);
                Assert.Equal("error", (string?)reply["command"]);
                Assert.Contains(reason, (string?)reply["message"], StringComparison.Ordinal);
            }

            // The frames went on through all of it, and the channel still serves a plain file.
            m_Tool.Send(new JObject { ["command"] = "request_file", ["relative_path"] = "after.txt" }.ToString());
            RemoteKit.Pump(m_Handler.Update, () => !m_Tool.Binaries.IsEmpty);
            Assert.True(m_Tool.Binaries.TryDequeue(out byte[]? file));
            Assert.Equal("after", System.Text.Encoding.UTF8.GetString(file!));
        }
        finally
        {
            File.Delete(outside);
        }
    }

    [Fact]
    public void With_writes_allowed_folders_are_made_and_sent_files_land_inside()
    {
        _Connect(allowWrites: true);
        m_Tool.Authenticate(m_Token);
        m_Tool.NextText(pump: m_Handler!.Update);
        JObject parent = _Request("create_directory", "logs/new");
        // The answer describes the parent of the new folder, so creating logs/new returns "logs/"
        // with "new" in it. The missing logs folder is made along the way.
        Assert.Equal("logs/", (string?)parent["path"]);
        Assert.Equal(["new"], parent["subdirectories"]!.Select(f => (string?)f));

        // A transfer takes two messages, first the text that names the target and then the bytes,
        // and they have to be sent in this order.
        m_Tool.Send(new JObject { ["command"] = "send_file", ["relative_path"] = "logs/new/x.bin" }.ToString());
        m_Tool.SendBinary([1, 2, 3]);
        JObject received = m_Tool.NextText(o => (string?)o["command"] == "file_received", m_Handler.Update);
        Assert.Equal("logs/new/x.bin", (string?)received["relative_path"]);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(Path.Combine(m_Kit.DataFolder, "logs", "new", "x.bin")));
        // Allowing writes does not loosen the path rule: a target outside the data folder is
        // refused before any bytes are sent.
        Assert.Contains("leaves the data folder", (string?)_Request("send_file", "../x.bin")["message"], StringComparison.Ordinal);
    }

    [Fact]
    public void Close_socket_from_the_tool_removes_that_socket_at_the_next_update()
    {
        _Authenticated();
        // This socket never proves its token while the first one has, so IsAuthenticated tells
        // them apart afterwards.
        CommandWebSocket second = m_Handler!.OpenRemoteCommandSocket("log-2", "client-2");
        RemoteKit.Pump(m_Handler.Update, () => second.IsOpen && m_Tool.Connections == 2);
        _Send(new JObject { ["command"] = "close_socket" });
        RemoteKit.Pump(m_Handler.Update, () => m_Handler.CommandSockets.Count == 1);
        // Single throws if the socket that remains is not authenticated, so this line also proves
        // that the first one survived.
        Assert.Same(m_Handler.CommandSockets[0], m_Handler.CommandSockets.Single(s => s.IsAuthenticated));
    }

    /// <summary>
    /// Plain ws is accepted for loopback only, by IPv4, IPv6 or localhost. Any other host needs wss
    /// and must equal the configured name, so naming a host does not make ws to it acceptable.
    /// Other schemes, addresses with a user and password, and text that is no address are refused.
    /// </summary>
    [Theory]
    [InlineData("ws://127.0.0.1:9000/", null, true)]
    [InlineData("ws://[::1]:9000/", null, true)]
    [InlineData("ws://localhost:9000/x", null, true)]
    [InlineData("ws://192.168.1.20:9000/", null, false)]
    [InlineData("ws://tools.example.com/", "tools.example.com", false)]
    [InlineData("wss://tools.example.com/", "tools.example.com", true)]
    [InlineData("wss://tools.example.com/", null, false)]
    [InlineData("wss://other.example.com/", "tools.example.com", false)]
    [InlineData("http://127.0.0.1:9000/", null, false)]
    [InlineData("ws://user:pass@127.0.0.1:9000/", null, false)]
    [InlineData("not an address", null, false)]
    public void Only_this_machine_over_plain_sockets_or_the_configured_host_over_tls_may_be_reached(string url, string? tlsHost, bool allowed)
    {
        var policy = new RemoteEndpointPolicy(tlsHost);
        if (allowed)
        {
            Assert.NotNull(policy.Check(url));
        }
        else
        {
            // A refusal is an ArgumentException and not a null result, so a caller cannot pass
            // over it by leaving out a null check.
            Assert.Throws<ArgumentException>(() => policy.Check(url));
        }
    }

    [Fact]
    public void A_channel_is_not_started_with_a_weak_token_or_a_refused_address()
    {
        Assert.Throws<ArgumentException>(() => new RemoteChannelOptions { ServerUrl = m_Tool.Url, Token = "short" }.Validate());
        // The constructor itself throws, so a refused address fails before any socket is asked
        // for.
        Assert.Throws<ArgumentException>(() => new WebSocketCommandHandler(new RemoteChannelOptions { ServerUrl = "ws://10.0.0.1:1/", Token = m_Token }, m_Kit.DataFolder, typeof(TestRemoteCommands).Assembly));
        // ToString leaves the token out, so printing the options does not reveal it.
        Assert.DoesNotContain(m_Token, new RemoteChannelOptions { ServerUrl = m_Tool.Url, Token = m_Token }.ToString(), StringComparison.Ordinal);
        Assert.NotEqual(RemoteChannelOptions.NewToken(), RemoteChannelOptions.NewToken());
    }
}
