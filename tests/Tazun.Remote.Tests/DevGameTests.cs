/*
 * Launches the built developer game as a child process and judges it from outside, by what reaches
 * ToolServer, its console output, its exit code and the files it leaves in a temporary folder.
 * _Start runs the game and gathers both output streams in one StringBuilder, which also serves as
 * the message of several assertions. _LogHas and _Read search the session logs while the game may
 * still be writing them. Nothing here builds the game, so its DLL has to exist at DevGameDll
 * first.
 */
using System.Diagnostics;
using System.Text;
using Newtonsoft.Json.Linq;
using Vesk.Testing;

namespace Tazun.Remote.Tests;

/// <summary>The developer build of the game opens the channel only when asked, hands its token out only to the developer, and obeys the tool that proves it.</summary>
[Collection(nameof(RemoteCollection))]
public sealed class DevGameTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each one gets its own folder for data, token
    /// and logs.
    /// </summary>
    readonly string m_Dir = Path.Combine(Path.GetTempPath(), "tazun-remote-tests", Guid.NewGuid().ToString("N"));
    readonly ToolServer m_Tool = new();

    static string DevGameDll => Path.Combine(RepoPaths.Root, "tools", "Tazun.DevGame", "bin", RepoPaths.Configuration, "net10.0", "Tazun.DevGame.dll");

    public DevGameTests()
    {
        Directory.CreateDirectory(m_Dir);
    }

    public void Dispose()
    {
        m_Tool.Dispose();
        // Cleaning up is best effort: an IOException, for example from a file still in use, does
        // not fail the test, while other exceptions do.
        try
        {
            Directory.Delete(m_Dir, true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void A_headless_developer_run_connects_to_the_tool_and_runs_an_allowed_command_once_the_token_is_proved()
    {
        string tokenFile = Path.Combine(m_Dir, "token");
        var output = new StringBuilder();
        using Process game = _Start(output, "--headless", "--frames", "100000", "--data-dir", m_Dir, "--remote-debug", m_Tool.Url, "--remote-token-file", tokenFile);
        try
        {
            var clock = Stopwatch.StartNew();
            // The loop ends on a connection, after 60 seconds, or as soon as the game exits, so a
            // crash at start is reported early together with its output.
            while (m_Tool.Connections == 0 && clock.Elapsed < TimeSpan.FromSeconds(60) && !game.HasExited)
            {
                Thread.Sleep(20);
            }

            Assert.True(m_Tool.Connections == 1, output.ToString());
            // Reading the file at this point relies on the game writing its token before it
            // connects.
            string token = File.ReadAllText(tokenFile);
            Assert.Equal(64, token.Length);
            // Unix file modes do not exist on Windows. Elsewhere the owner alone may read and
            // write the file, which is mode 600.
            if (!OperatingSystem.IsWindows())
            {
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(tokenFile));
            }

            m_Tool.Authenticate(token);
            JObject hello = m_Tool.NextText();
            // The commands field is a string that itself holds a JSON array, so it is parsed a
            // second time.
            Assert.Equal(["TakeScreenshot", "EmitFlag", "EnableChannel"], JArray.Parse((string)hello["commands"]!).Select(c => (string?)c["functionName"]));
            m_Tool.Send(new JObject { ["command"] = "execute_function", ["functionName"] = "EmitFlag", ["parameters"] = new JArray("from the tool") }.ToString());
            // The path climbs out of the data folder. Its refusal must leave the channel working,
            // and the flag sent just before it must still reach the log.
            m_Tool.Send(new JObject { ["command"] = "request_file", ["relative_path"] = "../token" }.ToString());
            JObject refused = m_Tool.NextText(o => (string?)o["command"] == "error");
            Assert.Contains("leaves the data folder", (string?)refused["message"], StringComparison.Ordinal);

            string sessions = Path.Combine(m_Dir, "profiles", "default", "sessions");
            clock.Restart();
            // The flag arrives in the log some time after it was sent, so the files are polled for
            // up to 30 seconds and the assertion below looks once more.
            while (clock.Elapsed < TimeSpan.FromSeconds(30) && !_LogHas(sessions, "[FLAG] from the tool"))
            {
                Thread.Sleep(50);
            }

            Assert.True(_LogHas(sessions, "[FLAG] from the tool"), output.ToString());
        }
        finally
        {
            if (!game.HasExited)
            {
                game.Kill(entireProcessTree: true);
            }

            // Without a timeout this call also waits for the redirected streams to end, so the
            // output is complete when it is searched for the token below.
            game.WaitForExit();
        }

        Assert.DoesNotContain(File.ReadAllText(tokenFile), output.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_channel_to_another_machine_over_plain_websocket_is_refused_before_the_game_starts()
    {
        var output = new StringBuilder();
        using Process game = _Start(output, "--headless", "--frames", "5", "--data-dir", m_Dir, "--remote-debug", "ws://192.0.2.10:9000/");
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)));
        // The timed wait above bounds a hang but may return before the last output lines are
        // handled. This second call waits for them.
        game.WaitForExit();
        Assert.Equal(2, game.ExitCode);
        Assert.Contains("a plain WebSocket may only connect to this machine", output.ToString(), StringComparison.Ordinal);
        // The missing profiles folder shows that the refusal came before the game set up its data.
        Assert.False(Directory.Exists(Path.Combine(m_Dir, "profiles")));
    }

    /// <summary>
    /// The sessions folder may not exist yet while the game starts, which counts as not found
    /// instead of throwing.
    /// </summary>
    static bool _LogHas(string sessions, string text) =>
        Directory.Exists(sessions) && Directory.EnumerateFiles(sessions, "Log_*.txt", SearchOption.AllDirectories).Any(f => _Read(f).Contains(text, StringComparison.Ordinal));

    static string _Read(string file)
    {
        // Sharing for writing is needed because the game can hold the log open for writing, and a
        // stricter share mode could make the open fail.
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    static Process _Start(StringBuilder output, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetDirectoryName(DevGameDll)!,
        };
        // The DLL is the first argument to dotnet, and what follows goes to the game. ArgumentList
        // does the quoting, so paths with spaces stay whole.
        psi.ArgumentList.Add(DevGameDll);
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }

        Process p = Process.Start(psi)!;
        // The two streams report on background threads and StringBuilder is not thread-safe, hence
        // the shared lock. Attaching the handlers before reading begins means no line is lost.
        p.OutputDataReceived += (_, e) => { lock (output) { output.AppendLine(e.Data); } };
        p.ErrorDataReceived += (_, e) => { lock (output) { output.AppendLine(e.Data); } };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }
}
