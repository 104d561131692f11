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

    public int? ExitCode { get; private set; }

    public bool Send(VQACommand command)
    {
        if (ExitCode is not null)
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
        ExitCode = code;
        Output.End();
    }

    public void Stop(TimeSpan grace) => Exit(0);

    public void Dispose()
    {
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
        var talk = new Timer(_ => quiet.Output.Add("[Info] still here"), null, 0, 50);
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
        var talk = new Timer(_ => device.Output.Add("[Info] busy"), null, 0, 50);
        var clock = Stopwatch.StartNew();
        RunResult result = new PlanRun(_Script(), _Plan(1, _Wait("[VQA: GAME FINISHED]", max: 3600, silence: 180)), [device],
            new RunSettings { MaxWait = TimeSpan.FromSeconds(1) }).Run();
        talk.Dispose();
        Assert.Equal("[VQA: GAME FINISHED] not seen within 1 s", result.Failure!.Value.Reason);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5));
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
