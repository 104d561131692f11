/*
 * Checks the play-test tooling end to end. One test builds a small plan in code and runs it with
 * PlanRun against a headless GameDevice; the others start the built runner as a child process
 * through _Runner and judge its exit code and printed text. Both routes need the game and the
 * runner already built in this assembly's own configuration, because the paths come from
 * RepoPaths. Sessions and logs go under m_Dir, which Dispose removes.
 */
using System.Diagnostics;
using Tazun.PlayTest;
using Vesk.Testing;
using Vesk.VQA;
using Xunit.Abstractions;

namespace Tazun.Tools.Tests.PlayTest;

/// <summary>The runner against the real game: a headless game process obeys a plan's commands, and the command line fails clearly.</summary>
public sealed class PlayTestRunnerTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the random name gives every case an
    /// empty folder of its own; the check that no device folder appeared relies on that.
    /// </summary>
    readonly string m_Dir = Path.Combine(Path.GetTempPath(), "tazun-tools-tests", Guid.NewGuid().ToString("N"));

    static string GameDll => BuildPaths.GameDll(RepoPaths.Root, RepoPaths.Configuration);

    static string RunnerDll => Path.Combine(RepoPaths.Root, "tools", "Tazun.PlayTest", "bin", RepoPaths.Configuration, "net10.0", "Tazun.PlayTest.dll");

    public void Dispose()
    {
        // A case refused before any game starts may never create the folder. Delete then throws
        // DirectoryNotFoundException, which is an IOException, so the catch covers it as well as
        // files still in use.
        try
        {
            Directory.Delete(m_Dir, true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void A_headless_game_in_play_test_mode_runs_the_plans_commands_keeps_a_debug_session_and_ends_when_its_input_closes()
    {
        var folders = new DeviceFolders(m_Dir, 0);
        using GameDevice device = GameDevice.Start(0, new GameLaunch { GameDll = GameDll, Headless = true }, folders);
        // Each command is followed by a wait for the line it prints, so a pass shows that the game
        // received it, not just that it was sent. The boot wait comes first to hold back the first
        // command until the game reports itself up.
        var plan = new VQATestPlan("Headless", 1);
        plan.Actions.Add(new VQAActionWaitForOutput("boot", Tazun.VQA.VQA_APP_BOOT, false, 60, 60));
        plan.Actions.Add(new VQAActionSendCommand("mute", new VQACommand<System.Action>(Tazun.VQACommands.MuteAudio, [])));
        plan.Actions.Add(new VQAActionWaitForOutput("muted", "Running play-test command MuteAudio()", false, 60, 60));
        plan.Actions.Add(new VQAActionSendCommand("gather", new VQACommand<Action<string>>(Tazun.VQACommands.GatherDiagnosticsFiles, [Tazun.VQA.BATCHMODE_PLACEHOLDER])));
        plan.Actions.Add(new VQAActionWaitForOutput("gathered", "Gathering diagnostics files...", false, 60, 60));
        RunResult result = new PlanRun(Tazun.VQA.CreateVQAScript(string.Empty), plan, [device], new RunSettings { BatchMode = true }).Run();
        // Written before the assertion so that a failed run still shows the game's output.
        output.WriteLine(string.Join("\n", device.Output.Lines));
        Assert.True(result.Passed, result.Describe());

        // The exit code and the closing line exist only once the process has ended, so the stop
        // must come before the checks below.
        device.Stop(TimeSpan.FromSeconds(30));
        Assert.Equal(0, device.ExitCode);
        Assert.Contains(device.Output.Lines, l => l.Contains("the command input closed, ending the run", StringComparison.Ordinal));
        // Single also fails on a second folder: one run must leave exactly one session.
        string session = Assert.Single(Directory.GetDirectories(folders.Sessions));
        string[] files = [.. Directory.GetFiles(session).Select(Path.GetFileName).OfType<string>()];
        Assert.Contains(files, f => f.StartsWith("Log_", StringComparison.Ordinal));
        Assert.Contains(files, f => f.StartsWith("TrackFile_", StringComparison.Ordinal));
        Assert.Contains("[Info] [VQACommands] Running play-test command MuteAudio()", File.ReadAllText(folders.OutputLog), StringComparison.Ordinal);
    }

    [Fact]
    public void The_local_plan_passes_its_check_and_a_run_that_cannot_finish_fails_at_its_step_within_the_cap()
    {
        // Every marker of the plan has its writer now, so the check lets it start; a wait capped at 3 s
        // cannot see a whole game, and the run must fail at the step it stopped at, not hang.
        var clock = Stopwatch.StartNew();
        (int code, string text) = _Runner("run", "LocalAI", "--headless", "--max-wait", "3", "--out", m_Dir);
        output.WriteLine(text);
        // Exit code 1 means a run that started and failed, 2 a request refused beforehand.
        // Assert.True is used so that a mismatch prints the runner's text.
        Assert.True(code == 1, text);
        Assert.DoesNotContain("cannot pass in this build", text, StringComparison.Ordinal);
        // A line break may fall between the step number and the quoted name, so breaks become
        // spaces before matching.
        Assert.Matches("failed at step [0-9]+ \"", text.Replace("\n", " ", StringComparison.Ordinal));
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(90), clock.Elapsed.ToString());
        // Diagnostics are gathered even though the run failed.
        Assert.Contains("Gathering diagnostics files...", File.ReadAllText(Path.Combine(m_Dir, "device-1", "output.log")), StringComparison.Ordinal);

        (code, text) = _Runner("run", "NoSuchPlan");
        Assert.Equal(2, code);
        Assert.Contains("No plan named NoSuchPlan", text, StringComparison.Ordinal);
    }

    /// <summary>
    /// The cases cover an unknown step name, a step number out of range, --then-play without
    /// --until, and a negative time. The last one names a valid step, so only the -1 can cause the
    /// refusal.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--until", "Wait for the moon" }, "--until: Plan LocalAI has no step \"Wait for the moon\"; its steps: 1 \"Wait for GDPR popup\"")]
    [InlineData(new[] { "--until", "99" }, "--until: Plan LocalAI has steps 1 to ")]
    [InlineData(new[] { "--then-play", "30" }, "--then-play needs --until")]
    [InlineData(new[] { "--until", "Wait for game start", "--then-play", "-1" }, "--then-play is 0 seconds or more")]
    public void A_cut_the_plan_cannot_make_is_refused_before_any_game_starts(string[] cut, string message)
    {
        (int code, string text) = _Runner(["run", "LocalAI", "--headless", "--out", m_Dir, .. cut]);
        output.WriteLine(text);
        Assert.Equal(2, code);
        Assert.Contains(message, text.Replace("\n", string.Empty, StringComparison.Ordinal), StringComparison.Ordinal);
        // A started device writes its output.log into this folder, so its absence shows that the
        // refusal came first.
        Assert.False(Directory.Exists(Path.Combine(m_Dir, "device-1")), "a device was started");
    }

    (int Code, string Text) _Runner(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        psi.ArgumentList.Add(RunnerDll);
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }

        // Wide enough that the report's lines are not wrapped.
        psi.Environment["COLUMNS"] = "240";
        using Process p = Process.Start(psi)!;
        // Both reads start before the wait: a child that fills an unread pipe blocks, and would
        // then never exit.
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        // The -1 returned after a time-out matches no exit code the tests expect, so a hung runner
        // fails them.
        if (!p.WaitForExit(TimeSpan.FromSeconds(180)))
        {
            p.Kill(entireProcessTree: true);
            return (-1, "timed out");
        }

        p.WaitForExit();
        return (p.ExitCode, stdout.GetAwaiter().GetResult() + stderr.GetAwaiter().GetResult());
    }
}
