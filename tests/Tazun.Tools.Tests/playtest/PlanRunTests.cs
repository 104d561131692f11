using System.Diagnostics;
using Tazun.PlayTest;
using Vesk.VQA;

namespace Tazun.Tools.Tests.PlayTest;

/// <summary>A device in memory: it answers each command with the lines its script gives, and can print, fall silent or exit.</summary>
sealed class FakeDevice(int index, Func<FakeDevice, VQACommand, IEnumerable<string>>? answer = null) : IPlayTestDevice
{
    public int Index { get; } = index;

    public DeviceOutput Output { get; } = new();

    public List<string> Received { get; } = [];

    /// <summary>Called each time the runner looks whether the device still runs (reads its exit code).</summary>
    public Action<FakeDevice>? Looked { get; init; }

    public int? ExitCode
    {
        get
        {
            Looked?.Invoke(this);
            return m_ExitCode;
        }
    }

    int? m_ExitCode;

    public bool Send(VQACommand command)
    {
        if (m_ExitCode is not null)
        {
            return false;
        }

        lock (Received)
        {
            Received.Add(command.ToString());
        }

        foreach (string line in answer?.Invoke(this, command) ?? [])
        {
            Output.Add(line);
        }

        return true;
    }

    public void Exit(int code)
    {
        m_ExitCode = code;
        Output.End();
    }

    public void Stop(TimeSpan grace) => Exit(0);

    public void Dispose()
    {
    }
}

/// <summary>
/// A device's chatter: a line every 50 ms from a thread of its own until disposed. A pool timer can fall a second
/// behind on a loaded machine, and a device's silence would then end a wait the test means to end otherwise.
/// </summary>
sealed class Talker : IDisposable
{
    readonly CancellationTokenSource m_Stop = new();
    readonly Thread m_Thread;

    public Talker(System.Action say)
    {
        m_Thread = new Thread(() =>
        {
            while (!m_Stop.Token.WaitHandle.WaitOne(50))
            {
                say();
            }
        })
        { IsBackground = true };
        say();
        m_Thread.Start();
    }

    public void Dispose()
    {
        m_Stop.Cancel();
        m_Thread.Join();
        m_Stop.Dispose();
    }
}

public sealed class PlanRunTests
{
    static readonly RunSettings s_Fast = new() { TimeScale = 0.01, DefaultWait = TimeSpan.FromSeconds(3) };

    static VQAScript _Script() => new() { ErrorIndicatorStrings = ["ERROR", "EXCEPTION"] };

    static VQATestPlan _Plan(int devices, params VQAAction[] actions)
    {
        var plan = new VQATestPlan("Test", devices);
        plan.Actions.AddRange(actions);
        return plan;
    }

    static VQAActionWaitForOutput _Wait(string marker, bool sync = false, int max = 100, int silence = 100, ETargetDevices devices = ETargetDevices.All) =>
        new("Wait for " + marker, marker, sync, max, silence, devices);

    static VQAActionSendCommand _Send(string function, params string[] args) => new(function, new VQACommand(function, args));

    [Fact]
    public void A_networked_plan_passes_sharing_a_variable_filling_placeholders_and_meeting_where_it_syncs()
    {
        IEnumerable<string> Answer(FakeDevice d, VQACommand c) => c.FunctionName switch
        {
            "CreateRoom" => ["[Info] [VQA] [VQA: GAME CREATED]"],
            "PrintCode" => ["[Info] [VQA] ==VQASetVariable== {\"VariableName\":\"LOBBY_CODE\",\"VariableValue\":\"4321\"}"],
            "Join" => ["[Info] [VQA] [VQA: JOINED A LOBBY]"],
            _ => ["[Info] [VQACommands] Running play-test command " + c],
        };
        FakeDevice[] devices = [new(0, Answer), new(1, Answer)];
        foreach (FakeDevice d in devices)
        {
            d.Output.Add("[Info] [VQA] [VQA: APP BOOT]");
        }

        VQATestPlan plan = _Plan(2,
            _Wait("[VQA: APP BOOT]", sync: true),
            new VQAActionSendCommand("create", new VQACommand("CreateRoom", []), ETargetDevices.FirstDeviceOnly),
            _Wait("[VQA: GAME CREATED]", devices: ETargetDevices.FirstDeviceOnly),
            new VQAActionSetGlobalVariable("share", "LOBBY_CODE", new VQACommand("PrintCode", ["LOBBY_CODE"]), "==VQASetVariable==", ETargetDevices.FirstDeviceOnly),
            new VQAActionWaitForGlobalVariable("code known", "LOBBY_CODE", true, 0, 100),
            new VQAActionWait("scatter", 10, true, false, ETargetDevices.AllButFirstDevice),
            new VQAActionSendCommand("join", new VQACommand("Join", ["%LOBBY_CODE%"]), ETargetDevices.AllButFirstDevice),
            _Wait("[VQA: JOINED A LOBBY]", sync: true, devices: ETargetDevices.AllButFirstDevice),
            _Send("Diagnose", "%STANDALONE_BATCHMODE%"));

        var clock = Stopwatch.StartNew();
        RunResult result = new PlanRun(_Script(), plan, devices, s_Fast).Run();
        Assert.True(result.Passed, result.Describe());
        Assert.Equal(["CreateRoom()", "PrintCode(LOBBY_CODE)", "Diagnose(False)"], devices[0].Received);
        Assert.Equal(["Join(4321)", "Diagnose(False)"], devices[1].Received);
        Assert.Equal("4321", result.Variables["LOBBY_CODE"]);
        Assert.Equal(EStepOutcome.Skipped, result.Steps[0, 5].Outcome);
        Assert.Equal(EStepOutcome.Passed, result.Steps[1, 5].Outcome);
        // The second device waited 10 s x 2 at a hundredth of the speed.
        Assert.True(result.Steps[1, 5].Took >= TimeSpan.FromMilliseconds(190), result.Steps[1, 5].Took.ToString());
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10));
    }

    [Fact]
    public void A_marker_that_never_comes_fails_its_step_by_name_within_its_limit_and_stops_the_other_devices()
    {
        FakeDevice quiet = new(0);
        FakeDevice other = new(1);
        other.Output.Add("[Info] [VQA] [VQA: TITLE SCREEN LOADED]");
        var talk = new Talker(() => quiet.Output.Add("[Info] still here"));
        VQATestPlan plan = _Plan(2, _Wait("[VQA: TITLE SCREEN LOADED]", sync: true, max: 50, silence: 100), _Send("Next"));
        var clock = Stopwatch.StartNew();
        RunResult result = new PlanRun(_Script(), plan, [quiet, other], s_Fast with { DefaultWait = TimeSpan.FromSeconds(30) }).Run();
        talk.Dispose();

        Assert.False(result.Passed);
        Assert.Equal("Plan Test failed at step 1 \"Wait for [VQA: TITLE SCREEN LOADED]\" (waiting for [VQA: TITLE SCREEN LOADED]) on device 1: [VQA: TITLE SCREEN LOADED] not seen within 0.5 s", result.Describe());
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5));
        Assert.Equal(EStepOutcome.NotRun, result.Steps[0, 1].Outcome);
        Assert.Equal(EStepOutcome.NotRun, result.Steps[1, 0].Outcome);
        Assert.Empty(other.Received);
    }

    [Fact]
    public void Error_lines_silence_an_exited_device_and_a_missing_variable_each_end_the_run_with_their_reason()
    {
        (Action<FakeDevice> Act, VQAAction Step, string Reason)[] cases =
        [
            (d => d.Output.Add("[ERROR] [VQACommands] Refused play-test command 'Nope'"), _Wait("[VQA: NEVER]"), "[VQA: NEVER] the device printed an error line: [ERROR] [VQACommands] Refused play-test command 'Nope'"),
            (_ => { }, _Wait("[VQA: NEVER]", max: 1000, silence: 20), "[VQA: NEVER] the device printed nothing for 0 s"),
            (d => d.Exit(3), _Wait("[VQA: NEVER]"), "[VQA: NEVER] the device exited"),
            (_ => { }, _Send("Join", "%LOBBY_CODE%"), "no value for %LOBBY_CODE% yet"),
            (_ => { }, new VQAActionWaitForGlobalVariable("code", "LOBBY_CODE", false, 30, 1000), "the variable LOBBY_CODE was not known within 0.3 s"),
        ];
        foreach ((Action<FakeDevice> act, VQAAction step, string reason) in cases)
        {
            FakeDevice device = new(0);
            act(device);
            RunResult result = new PlanRun(_Script(), _Plan(1, step), [device], s_Fast).Run();
            Assert.False(result.Passed, reason);
            Assert.Equal(reason, result.Failure!.Value.Reason);
        }
    }

    [Fact]
    public void An_error_line_after_the_last_step_still_fails_the_plan()
    {
        FakeDevice device = new(0, (_, c) => ["[ERROR] [VQACommands] Refused play-test command '" + c.FunctionName + "': not a play-test command"]);
        RunResult result = new PlanRun(_Script(), _Plan(1, _Send("Nope")), [device], s_Fast).Run();
        Assert.False(result.Passed);
        Assert.Contains("not a play-test command", result.Failure!.Value.Reason, StringComparison.Ordinal);
    }

    [Fact]
    public void A_wait_of_the_run_never_outlasts_the_cap()
    {
        FakeDevice device = new(0);
        var talk = new Talker(() => device.Output.Add("[Info] busy"));
        var clock = Stopwatch.StartNew();
        RunResult result = new PlanRun(_Script(), _Plan(1, _Wait("[VQA: GAME FINISHED]", max: 3600, silence: 180)), [device],
            new RunSettings { MaxWait = TimeSpan.FromSeconds(1) }).Run();
        talk.Dispose();
        Assert.Equal("[VQA: GAME FINISHED] not seen within 1 s", result.Failure!.Value.Reason);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5));
    }

    [Fact]
    public void On_accelerated_game_time_the_plan_s_fixed_waits_and_the_play_on_pass_as_many_times_sooner_while_its_limits_stay_wall_clock_bounds()
    {
        // 4 s of waiting (2 s, then 2 s more for the second device) and 4 s of play on, at 8 times: 1 s in all.
        // Each part is bounded at half its time at the game's own speed, so either left unaccelerated fails
        // however loaded the machine, which can only make the parts longer.
        FakeDevice[] devices = [new(0), new(1)];
        foreach (FakeDevice d in devices)
        {
            d.Output.Add("[Info] [VQA: APP BOOT]");
        }

        VQATestPlan plan = _Plan(2, new VQAActionWait("Scattered wait", 2, true), _Wait("[VQA: APP BOOT]"), _Send("Mute"), _Wait("[VQA: GAME FINISHED]"));
        RunResult result = new PlanRun(_Script(), plan, devices, new RunSettings { GameSpeed = 8, LastStep = 2, PlayOn = TimeSpan.FromSeconds(4) }).Run();
        Assert.Null(result.Failure);
        Assert.InRange(result.Steps[1, 0].Took, TimeSpan.FromSeconds(0.5), TimeSpan.FromSeconds(2));
        Assert.InRange(result.PlayedOn, TimeSpan.FromSeconds(0.5), TimeSpan.FromSeconds(2));

        // A marker's limit is not shortened: ten seconds of silence at 8 times still wait their ten. The line
        // comes after at least 2 s, past the 1.25 s a shortened limit would wait, and from a thread of its own
        // (a pool timer can be seconds late on a loaded machine), well inside the ten.
        FakeDevice late = new(0);
        var soon = new Thread(() =>
        {
            Thread.Sleep(2000);
            late.Output.Add("[Info] [VQA: GAME FINISHED]");
        })
        { IsBackground = true };
        soon.Start();
        result = new PlanRun(_Script(), _Plan(1, _Wait("[VQA: GAME FINISHED]", max: 20, silence: 10)), [late], new RunSettings { GameSpeed = 8 }).Run();
        Assert.Null(result.Failure);
        soon.Join();
    }

    static VQATestPlan _CutPlan() => _Plan(1, _Wait("[VQA: APP BOOT]"), _Send("Mute"), _Wait("[VQA: GAME STARTED]"), _Send("Mute"), _Wait("[VQA: GAME FINISHED]"));

    [Theory]
    [InlineData("3", 2, null)]
    [InlineData(" 1 ", 0, null)]
    [InlineData("wait for [vqa: game started]", 2, null)]
    [InlineData("[VQA: GAME FINISHED]", 4, null)]
    [InlineData("0", null, "has steps 1 to 5, not 0")]
    [InlineData("6", null, "has steps 1 to 5, not 6")]
    [InlineData("Wait for the moon", null, "has no step \"Wait for the moon\"; its steps: 1 \"Wait for [VQA: APP BOOT]\", 2 \"Mute\"")]
    [InlineData("", null, "has no step \"\"")]
    [InlineData("mute", null, "\"mute\" names steps 2, 4 of plan Test: give the step's number")]
    public void A_cut_is_named_by_number_description_or_marker_and_anything_else_is_refused_with_the_plan_s_steps(string name, int? step, string? problem)
    {
        int? found = PlanRun.FindStep(_CutPlan(), name, out string? why);
        Assert.Equal(step, found);
        if (problem is null)
        {
            Assert.Null(why);
        }
        else
        {
            Assert.Contains(problem, why, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_cut_run_passes_on_its_steps_alone_and_says_where_it_was_cut()
    {
        // The game never finishes here: the whole plan would fail at its last wait.
        FakeDevice device = new(0);
        device.Output.Add("[Info] [VQA: APP BOOT]");
        device.Output.Add("[Info] [VQA: GAME STARTED]");
        RunResult result = new PlanRun(_Script(), _CutPlan(), [device], s_Fast with { LastStep = 2 }).Run();
        Assert.True(result.Passed, result.Describe());
        Assert.Equal("Plan Test passed (run cut after step 3 \"Wait for [VQA: GAME STARTED]\" of 5)", result.Describe());
        Assert.Equal([EStepOutcome.Passed, EStepOutcome.Passed, EStepOutcome.Passed, EStepOutcome.Cut, EStepOutcome.Cut],
            Enumerable.Range(0, 5).Select(i => result.Steps[0, i].Outcome));
        // Nothing after the cut is sent to the game.
        Assert.Single(device.Received);

        // A failure before the cut still fails the run, and the steps between it and the cut were not run.
        FakeDevice silent = new(0);
        RunResult failed = new PlanRun(_Script(), _CutPlan(), [silent], new RunSettings { MaxWait = TimeSpan.FromSeconds(1), LastStep = 2 }).Run();
        Assert.Equal(0, failed.Failure!.Value.Step);
        Assert.Equal([EStepOutcome.Failed, EStepOutcome.NotRun, EStepOutcome.NotRun, EStepOutcome.Cut, EStepOutcome.Cut],
            Enumerable.Range(0, 5).Select(i => failed.Steps[0, i].Outcome));
        Assert.EndsWith("(run cut after step 3 \"Wait for [VQA: GAME STARTED]\" of 5)", failed.Describe(), StringComparison.Ordinal);

        Assert.Throws<ArgumentException>(() => new PlanRun(_Script(), _CutPlan(), [device], s_Fast with { LastStep = 5 }));
    }

    [Theory]
    [InlineData("quiet", null)]
    [InlineData("error", "while the game played on after the cut: the device printed an error line: [ERROR] the board fell over")]
    [InlineData("exit", "while the game played on after the cut: the device exited with code 134")]
    public void After_the_cut_the_game_plays_on_for_its_time_and_an_error_or_exit_meanwhile_fails_the_run(string happens, string? reason)
    {
        // The happening comes at the runner's third look at the device after the cut (after the cut the only
        // looks at its exit code are the play-on's, about one a tenth of a second), so when it comes does not
        // hang on how fast the machine runs. The play-on is long: a runner that noticed only at the end would
        // play on for all of it, while a loaded machine's three looks take well under its half.
        int looks = 0;
        FakeDevice device = new(0)
        {
            Looked = d =>
            {
                if (!d.Received.Contains("Mute()") || ++looks != 3)
                {
                    return;
                }

                if (happens == "error")
                {
                    d.Output.Add("[ERROR] the board fell over");
                }
                else if (happens == "exit")
                {
                    d.Exit(134);
                }
            },
        };
        device.Output.Add("[Info] [VQA: APP BOOT]");
        TimeSpan playOn = TimeSpan.FromSeconds(reason is null ? 1.5 : 60);
        var clock = Stopwatch.StartNew();
        RunResult result = new PlanRun(_Script(), _CutPlan(), [device], s_Fast with { LastStep = 1, PlayOn = playOn }).Run();
        Assert.Equal(reason, result.Failure?.Reason);
        if (reason is null)
        {
            Assert.True(clock.Elapsed >= playOn, clock.Elapsed.ToString());
            Assert.Equal("Plan Test passed (run cut after step 2 \"Mute\" of 5, then played on for 2 s)", result.Describe());
        }
        else
        {
            // The failure is laid on the step the run was cut after, and comes when it happens, not at the end.
            Assert.Equal(1, result.Failure!.Value.Step);
            Assert.Equal(3, looks);
            Assert.True(result.PlayedOn < playOn / 2, result.PlayedOn.ToString());
        }
    }

    [Fact]
    public void The_local_plan_is_refused_naming_every_marker_nothing_writes()
    {
        VQATestPlan local = Tazun.VQA.CreateVQAScript(string.Empty).FindPlan(Tazun.VQA.LOCAL_AI)!;
        List<(int Step, VQAActionWaitForOutput Wait)> missing = Preflight.MissingMarkers(local, typeof(Tazun.VQA).Assembly);
        // Every marker of the plan has its writer now.
        Assert.Empty(missing);

        VQATestPlan declared = _Plan(1, _Wait(Tazun.VQA.VQA_APP_BOOT), _Wait(Tazun.VQA.VQA_GAME_CREATED));
        Assert.Empty(Preflight.MissingMarkers(declared, typeof(Tazun.VQA).Assembly));
    }
}
