/*
 * Turns a set of options into one finished play-test run and an exit code. SessionOptions is only
 * read; PlayTestSession.Run adjusts its own copy of the settings, passes its checks, then starts
 * the room service and the game devices and hands them to a PlanRun. That object raises
 * StepStarted from the device threads, which _RunWithProgress turns into console output.
 * Afterwards _Gather sends one more command to the devices still running, so it has to come before
 * they are stopped, and _Report prints the table last. Devices and room service are disposed in a
 * finally block, whatever happened before.
 */
using System.Globalization;
using Spectre.Console;
using Vesk.Testing;
using Vesk.VQA;

namespace Tazun.PlayTest;

/// <summary>What <c>playtest run</c> was asked for.</summary>
public sealed record SessionOptions
{
    public required string PlanName { get; init; }

    /// <summary>Devices to run; at least the plan's minimum (null: the minimum).</summary>
    public int? Devices { get; init; }

    public required string GameDll { get; init; }

    /// <summary>
    /// Needed only when RoomService is on and the plan asks for more than one device; otherwise it
    /// is never read.
    /// </summary>
    public required string RoomServiceDll { get; init; }

    /// <summary>The run's folder: one sub-folder per device, the room service's log.</summary>
    public required string OutDir { get; init; }

    /// <summary>
    /// Besides hiding the windows, this skips the search for a display, makes
    /// %STANDALONE_BATCHMODE% "True", lets TimeScale take effect and drops the wait for a
    /// screenshot.
    /// </summary>
    public bool Headless { get; init; }

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    /// <summary>
    /// Run overrides parts of this: LastStep when Until is given, BatchMode and GameSpeed in every
    /// case.
    /// </summary>
    public RunSettings Settings { get; init; } = new();

    public bool SkipPreflight { get; init; }

    /// <summary>Start (or use) the local room service for plans of more than one device.</summary>
    public bool RoomService { get; init; } = true;

    public string Changelist { get; init; } = string.Empty;

    /// <summary>The step to stop after (its number, description or marker); null runs the whole plan.</summary>
    public string? Until { get; init; }

    /// <summary>Headless only: the devices' game clock at this many times the wall clock; null as fast as they can.</summary>
    public float? TimeScale { get; init; }

    /// <summary>The room service's gateway port (the game's region map names 5055; another is handed to the devices).</summary>
    public int RoomServicePort { get; init; } = RoomServiceProcess.PORT;

    /// <summary>The Orleans ports of a room service started for the run.</summary>
    public int SiloPort { get; init; } = RoomServiceProcess.DEFAULT_SILO_PORT;

    public int OrleansGatewayPort { get; init; } = RoomServiceProcess.DEFAULT_ORLEANS_GATEWAY_PORT;
}

/// <summary>
/// One run of a plan from start to end: the plan built (its commands checked), the markers checked
/// against the game's writers, a display, the room service when the plan needs one, fresh devices, the
/// plan carried out with progress, each device's diagnostics gathered (its log, debug session and
/// automation screenshot), the devices stopped, and a result table. Exit 0 only when the plan passed.
/// </summary>
public static class PlayTestSession
{
    /// <summary>
    /// Searched for, case included, anywhere in a device's output line. It must match what the game
    /// prints on the diagnostics command, or each gathering wait runs to its limit.
    /// </summary>
    const string GATHERING = "Gathering diagnostics files...";
    /// <summary>
    /// Used for each gathering wait and for stopping each device. Devices gather in parallel but
    /// are stopped one after another, so the stopping time can add up with the device count.
    /// </summary>
    static readonly TimeSpan s_Grace = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Returns 2 when the request itself does not fit (unknown plan, unknown step, play-on without
    /// a cut) and 1 when something needed is missing or the plan failed. The checks come before the
    /// output folder is made and any process is started, so a refused run leaves nothing behind.
    /// </summary>
    public static int Run(SessionOptions options, IAnsiConsole console)
    {
        VQAScript script;
        try
        {
            script = VQA.CreateVQAScript(options.Changelist);
        }
        catch (ArgumentException e)
        {
            console.MarkupLineInterpolated($"[red]The play-test plans cannot be built:[/] {e.Message}");
            return 1;
        }

        VQATestPlan? plan = script.FindPlan(options.PlanName);
        if (plan is null)
        {
            console.MarkupLineInterpolated($"[red]No plan named {options.PlanName}.[/] Plans: {string.Join(", ", script.TestPlans.Select(p => p.Name))}");
            return 2;
        }

        RunSettings settings = options.Settings;
        if (options.Until is { } until)
        {
            // FindStep takes a number from 1 and gives an index from 0: "3" yields 2, so steps 0
            // to 2 run. Zero, an unknown name or a name that fits several steps yields null and
            // the reason.
            if (PlanRun.FindStep(plan, until, out string? problem) is not { } last)
            {
                console.MarkupLineInterpolated($"[red]--until: {problem}[/]");
                return 2;
            }

            settings = settings with { LastStep = last };
        }
        else if (settings.PlayOn > TimeSpan.Zero)
        {
            console.MarkupLine("[red]--then-play needs --until: a whole plan has nothing after its last step[/]");
            return 2;
        }

        // The larger number wins: for a plan that needs 2, asking for 1 or for nothing gives 2,
        // and asking for 4 gives 4. PlanRun's constructor throws an ArgumentException on fewer
        // than the minimum, which the catch below does not take.
        int count = Math.Max(plan.MinimumDeviceCount, options.Devices ?? 0);
        if (!options.SkipPreflight)
        {
            List<(int Step, VQAActionWaitForOutput Wait)> missing = Preflight.MissingMarkers(plan, typeof(VQA).Assembly);
            if (missing.Count > 0)
            {
                var table = new Table().AddColumns("Step", "Waits for", "Marker");
                foreach ((int step, VQAActionWaitForOutput wait) in missing)
                {
                    table.AddRow((step + 1).ToString(CultureInfo.InvariantCulture), Markup.Escape(wait.Description), Markup.Escape(wait.MagicString));
                }

                console.MarkupLineInterpolated($"[red]Plan {plan.Name} cannot pass in this build:[/] nothing in the game writes these markers.");
                console.Write(table);
                // The doubled brackets are markup escapes; the console shows single ones.
                console.MarkupLine("Declare each one with [[VQAMarker(...)]] on the class that writes it, or run with --skip-preflight to run up to the first of them.");
                return 1;
            }
        }

        if (!File.Exists(options.GameDll))
        {
            console.MarkupLineInterpolated($"[red]The game is not built:[/] {options.GameDll} (dotnet build Tazun.sln)");
            return 1;
        }

        string? display = null;
        if (!options.Headless)
        {
            try
            {
                display = XDisplay.Get();
            }
            catch (InvalidOperationException e)
            {
                console.MarkupLineInterpolated($"[red]No display for the game windows:[/] {e.Message}. Install Xvfb (apt-get install xvfb xauth) or run with --headless.");
                return 1;
            }
        }

        Directory.CreateDirectory(options.OutDir);
        RoomServiceProcess? rooms = null;
        List<GameDevice> devices = [];
        try
        {
            // The plan's own minimum decides here, not the number of devices started: a one-device
            // plan run on three devices gets no room service.
            if (options.RoomService && plan.MinimumDeviceCount > 1)
            {
                console.MarkupLineInterpolated($"Room service: checking {RoomServiceProcess.HOST}:{options.RoomServicePort}...");
                rooms = RoomServiceProcess.Ensure(options.RoomServiceDll, Path.Combine(options.OutDir, "roomservice.log"), TimeSpan.FromSeconds(90),
                    options.RoomServicePort, options.SiloPort, options.OrleansGatewayPort);
                console.MarkupLine(rooms.StartedHere ? "Room service: started for this run" : "Room service: using the one already running");
            }

            // Null means the default in two places: TimeScale stays null with windows, whatever
            // was asked, and RoomGateway is set only when the port differs from the one the game
            // already knows.
            var launch = new GameLaunch
            {
                GameDll = options.GameDll,
                Headless = options.Headless,
                Width = options.Width,
                Height = options.Height,
                Display = display,
                TimeScale = options.Headless ? options.TimeScale : null,
                RoomGateway = options.RoomServicePort == RoomServiceProcess.PORT ? null : RoomServiceProcess.HOST + ":" + options.RoomServicePort.ToString(CultureInfo.InvariantCulture),
            };
            for (int i = 0; i < count; i++)
            {
                // Each device joins the list as soon as it starts, so if a later start throws, the
                // finally block still disposes the earlier ones. The index also equals the slot
                // PlanRun uses, which the progress tasks and the result table rely on.
                devices.Add(GameDevice.Start(i, launch, new DeviceFolders(options.OutDir, i)));
            }

            if (settings.LastStep is { } cut)
            {
                console.MarkupLineInterpolated($"The run stops after step {cut + 1} of {plan.Actions.Count} \"{plan.Actions[cut].Description}\"{(settings.PlayOn > TimeSpan.Zero ? string.Format(CultureInfo.InvariantCulture, ", then the game plays on for {0:0} s", settings.PlayOn.TotalSeconds) : string.Empty)}.");
            }

            // The speed must match what the devices were launched with, because PlanRun divides
            // fixed waits by it: at 4, a 10 s wait takes 2.5 s. Without a given speed it stays
            // 1.0, so fixed waits then take their full wall-clock time.
            var run = new PlanRun(script, plan, devices, settings with { BatchMode = options.Headless, GameSpeed = options.Headless && options.TimeScale is { } speed ? speed : 1.0 });
            RunResult result = _RunWithProgress(console, run, plan, devices.Count);
            _Gather(console, script, run, devices, options);
            foreach (GameDevice device in devices)
            {
                device.Stop(s_Grace);
            }

            _Report(console, result, devices, options.OutDir);
            return result.Passed ? 0 : 1;
        }
        catch (InvalidOperationException e)
        {
            console.MarkupLineInterpolated($"[red]The run could not go on:[/] {e.Message}");
            return 1;
        }
        finally
        {
            // Devices go before the room service, so that it is still held while they shut down.
            // The list may be partly filled and rooms may be null when an earlier step threw.
            foreach (GameDevice device in devices)
            {
                device.Dispose();
            }

            rooms?.Dispose();
        }
    }

    static RunResult _RunWithProgress(IAnsiConsole console, PlanRun run, VQATestPlan plan, int devices)
    {
        string Step(int device, int step) => string.Format(CultureInfo.InvariantCulture, "device {0}, step {1}/{2}: {3}", device + 1, step + 1, plan.Actions.Count, plan.Actions[step].Description);

        // Without an interactive terminal each step becomes a plain line. In both branches the
        // handler is attached before Run is called, since the events are raised only while it
        // runs.
        if (!console.Profile.Capabilities.Interactive)
        {
            run.StepStarted += (device, step) => console.WriteLine(Step(device, step));
            return run.Run();
        }

        RunResult? result = null;
        console.Progress()
            .Columns(new TaskDescriptionColumn { Alignment = Justify.Left }, new ProgressBarColumn(), new ElapsedTimeColumn())
            .Start(ctx =>
            {
                ProgressTask[] tasks = [.. Enumerable.Range(0, devices).Select(d => ctx.AddTask(Markup.Escape("device " + (d + 1) + ": starting"), maxValue: plan.Actions.Count))];
                run.StepStarted += (device, step) =>
                {
                    tasks[device].Description = Markup.Escape(Step(device, step));
                    // The value is the count of steps before this one: on the last step of a
                    // five-step plan the bar stands at 4 of 5.
                    tasks[device].Value = step;
                };
                result = run.Run();
                foreach (ProgressTask task in tasks)
                {
                    task.StopTask();
                }
            });
        // Start runs its callback to the end before it returns, so the result is set here unless
        // Run threw.
        return result!;
    }

    // The script's diagnostics command on every device that still runs, on success as on failure, so
    // each run leaves its devices' saves, debug data and automation screenshot.
    static void _Gather(IAnsiConsole console, VQAScript script, PlanRun run, List<GameDevice> devices, SessionOptions options)
    {
        // Gathers nothing, and looks for no screenshots, when the script's action is not a command
        // or one of its placeholders still has no value. Fill uses the variables the finished run
        // collected.
        if (script.OnErrorOrSoftlockAction is not VQAActionSendCommand { Command: { } gather } || run.Fill(gather, out _) is not { } command)
        {
            return;
        }

        Parallel.ForEach(devices, device =>
        {
            if (device.ExitCode is not null)
            {
                return;
            }

            // Taken before sending, so a quick answer is not missed and an older line with the
            // same text is not mistaken for it.
            int from = device.Output.Count;
            if (!device.Send(command))
            {
                return;
            }

            // The check always returns null, so error lines do not end this wait, and a timeout
            // here leaves the plan's result as it is.
            WaitResult done = device.Output.WaitForLine(from, l => l.Contains(GATHERING, StringComparison.Ordinal), s_Grace, s_Grace, () => null, CancellationToken.None);
            if (done.Ok && !options.Headless)
            {
                // Either text ends the wait, so a failed screenshot does not cost the full limit.
                // It searches from the same position again, which also finds a line printed before
                // the gathering message.
                device.Output.WaitForLine(from, l => l.Contains("Screenshot written to", StringComparison.Ordinal) || l.Contains("TakeScreenshot exception", StringComparison.Ordinal),
                    s_Grace, s_Grace, () => null, CancellationToken.None);
            }
        });

        foreach (GameDevice device in devices)
        {
            var folders = new DeviceFolders(options.OutDir, device.Index);
            // The folder may hold several screenshots from the session; the one written last is
            // taken, or null when there is none.
            string? shot = Directory.Exists(folders.Sessions)
                ? Directory.EnumerateFiles(folders.Sessions, "Screenshot-*.png", SearchOption.AllDirectories).OrderBy(File.GetLastWriteTimeUtc).LastOrDefault()
                : null;
            if (shot is not null)
            {
                File.Copy(shot, folders.Screenshot, overwrite: true);
            }
            else if (!options.Headless)
            {
                console.MarkupLineInterpolated($"[yellow]Device {device.Index + 1} left no automation screenshot.[/]");
            }
        }
    }

    static void _Report(IAnsiConsole console, RunResult result, List<GameDevice> devices, string outDir)
    {
        var table = new Table().Title(Markup.Escape("Plan " + result.Plan.Name)).AddColumn("#").AddColumn("Step");
        foreach (GameDevice device in devices)
        {
            table.AddColumn("Device " + (device.Index + 1).ToString(CultureInfo.InvariantCulture));
        }

        for (int step = 0; step < result.Plan.Actions.Count; step++)
        {
            List<string> row = [(step + 1).ToString(CultureInfo.InvariantCulture), Markup.Escape(result.Plan.Actions[step].Description)];
            for (int d = 0; d < devices.Count; d++)
            {
                // The first index is the device's place in the list. A step not meant for the
                // device and an entry never filled in both end up as a dash.
                StepResult? r = result.Steps[d, step];
                row.Add(r?.Outcome switch
                {
                    EStepOutcome.Passed => string.Format(CultureInfo.InvariantCulture, "[green]passed[/] {0:0.0} s", r.Took.TotalSeconds),
                    EStepOutcome.Failed => "[red]FAILED[/] " + Markup.Escape(r.Detail ?? string.Empty),
                    EStepOutcome.NotRun => "[grey]not run[/]",
                    EStepOutcome.Cut => "[grey]cut[/]",
                    _ => "[grey]-[/]",
                });
            }

            table.AddRow([.. row]);
        }

        console.Write(table);
        // The description holds plan text and device output, where square brackets would otherwise
        // be read as markup.
        console.MarkupLine(result.Passed ? "[green]" + Markup.Escape(result.Describe()) + "[/]" : "[red]" + Markup.Escape(result.Describe()) + "[/]");
        foreach (GameDevice device in devices)
        {
            var folders = new DeviceFolders(outDir, device.Index);
            console.MarkupLineInterpolated($"Device {device.Index + 1}: log {folders.OutputLog}, debug session {folders.Sessions}{(File.Exists(folders.Screenshot) ? ", screenshot " + folders.Screenshot : string.Empty)}");
        }
    }
}
