using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Newtonsoft.Json;
using Vesk.VQA;

namespace Tazun.PlayTest;

/// <summary>How long the waits of a run may take.</summary>
public sealed record RunSettings
{
    /// <summary>The wait for a maximum duration of 0 (the plan sets no limit) and for a printed variable.</summary>
    public TimeSpan DefaultWait { get; init; } = TimeSpan.FromSeconds(300);

    /// <summary>No wait of the run takes longer than this, whatever the plan says (quick failing runs).</summary>
    public TimeSpan? MaxWait { get; init; }

    /// <summary>Plan seconds to real seconds (tests run plans faster).</summary>
    public double TimeScale { get; init; } = 1.0;

    /// <summary>
    /// The devices' game clock runs this many times as fast as the wall clock: the plan's fixed waits and
    /// the play-on after a cut are game seconds, so they pass this many times sooner. Its limits stay bounds
    /// on the wall clock, which a busy machine that cannot keep up does not stretch.
    /// </summary>
    public double GameSpeed { get; init; } = 1.0;

    /// <summary>The value of %STANDALONE_BATCHMODE%: the devices run without a window.</summary>
    public bool BatchMode { get; init; }

    /// <summary>The last step to run (from 0); null runs the whole plan. A shorter run passes when its steps pass.</summary>
    public int? LastStep { get; init; }

    /// <summary>After a cut run's last step, how long the game keeps playing while its devices are watched for errors and exits.</summary>
    public TimeSpan PlayOn { get; init; }
}

public enum EStepOutcome
{
    /// <summary>Not for this device.</summary>
    Skipped = 0,
    Passed = 1,
    Failed = 2,
    /// <summary>The run ended before this device got here.</summary>
    NotRun = 3,
    /// <summary>After the step the run was asked to stop at.</summary>
    Cut = 4,
}

/// <summary>What one step did on one device.</summary>
public sealed record StepResult(int Step, int Device, EStepOutcome Outcome, TimeSpan Took, string? Detail);

/// <summary>A plan's run: whether it passed, where it failed first and why, every step of every device.</summary>
public sealed class RunResult
{
    public required VQATestPlan Plan { get; init; }

    public required StepResult[,] Steps { get; init; }

    public bool Passed => Failure is null;

    /// <summary>The first failure: which device, which step (from 0) and why.</summary>
    public (int Device, int Step, string Reason)? Failure { get; init; }

    public IReadOnlyDictionary<string, string> Variables { get; init; } = new Dictionary<string, string>();

    /// <summary>The step (from 0) the run was cut after, or null when it ran the whole plan.</summary>
    public int? CutAfter { get; init; }

    /// <summary>How long the game played on after the cut.</summary>
    public TimeSpan PlayedOn { get; init; }

    public string Describe()
    {
        string cut = CutAfter is { } last
            ? string.Format(CultureInfo.InvariantCulture, " (run cut after step {0} \"{1}\" of {2}{3})", last + 1, Plan.Actions[last].Description, Plan.Actions.Count,
                PlayedOn > TimeSpan.Zero ? string.Format(CultureInfo.InvariantCulture, ", then played on for {0:0} s", PlayedOn.TotalSeconds) : string.Empty)
            : string.Empty;
        if (Failure is not { } f)
        {
            return "Plan " + Plan.Name + " passed" + cut;
        }

        VQAAction action = Plan.Actions[f.Step];
        return string.Format(CultureInfo.InvariantCulture, "Plan {0} failed at step {1} \"{2}\"{3} on device {4}: {5}{6}",
            Plan.Name, f.Step + 1, action.Description, action is VQAActionWaitForOutput w ? " (waiting for " + w.MagicString + ")" : string.Empty, f.Device + 1, f.Reason, cut);
    }
}

/// <summary>
/// Carries a plan out on its devices, each device on its own thread: commands with their placeholders
/// filled in, timed waits, waits for markers and for shared variables, and the meeting points where the
/// devices wait for each other. The first failure stops every device; an error line of any device is a
/// failure. Every wait has a deadline.
/// </summary>
public sealed class PlanRun
{
    const string BATCHMODE = "STANDALONE_BATCHMODE";

    readonly VQAScript m_Script;
    readonly VQATestPlan m_Plan;
    readonly IReadOnlyList<IPlayTestDevice> m_Devices;
    readonly RunSettings m_Settings;
    readonly ConcurrentDictionary<string, string> m_Variables = new(StringComparer.Ordinal);
    readonly object m_VariableLock = new();
    readonly Meeting[] m_Meetings;
    readonly StepResult[,] m_Results;
    readonly int[] m_Cursor;
    readonly object m_FailureLock = new();
    (int Device, int Step, string Reason)? m_Failure;

    public PlanRun(VQAScript script, VQATestPlan plan, IReadOnlyList<IPlayTestDevice> devices, RunSettings settings)
    {
        m_Script = script ?? throw new ArgumentNullException(nameof(script));
        m_Plan = plan ?? throw new ArgumentNullException(nameof(plan));
        m_Devices = devices ?? throw new ArgumentNullException(nameof(devices));
        m_Settings = settings ?? new RunSettings();
        if (devices.Count < plan.MinimumDeviceCount)
        {
            throw new ArgumentException(string.Format(CultureInfo.InvariantCulture, "plan {0} needs {1} devices, {2} given", plan.Name, plan.MinimumDeviceCount, devices.Count));
        }

        if (m_Settings.LastStep is { } last && (last < 0 || last >= plan.Actions.Count))
        {
            throw new ArgumentException(string.Format(CultureInfo.InvariantCulture, "plan {0} has no step {1}", plan.Name, last + 1));
        }

        m_Meetings = new Meeting[plan.Actions.Count];
        for (int i = 0; i < m_Meetings.Length; i++)
        {
            m_Meetings[i] = new Meeting(devices.Count(d => plan.Actions[i].Targets(d.Index)));
        }

        m_Results = new StepResult[devices.Count, plan.Actions.Count];
        m_Cursor = new int[devices.Count];
    }

    /// <summary>Raised on the device's thread when it begins a step (device, step from 0).</summary>
    public event Action<int, int>? StepStarted;

    public RunResult Run(CancellationToken cancel = default)
    {
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        Task[] devices = [.. m_Devices.Select((d, slot) => Task.Factory.StartNew(() => _RunDevice(slot, stop), TaskCreationOptions.LongRunning))];
        Task.WaitAll(devices, CancellationToken.None);
        int last = m_Settings.LastStep ?? m_Plan.Actions.Count - 1;
        TimeSpan playedOn = TimeSpan.Zero;
        if (m_Failure is null && m_Settings.LastStep is not null && m_Settings.PlayOn > TimeSpan.Zero)
        {
            // The game goes on past the cut; a device that exits or prints an error line meanwhile fails the run.
            var clock = Stopwatch.StartNew();
            Parallel.For(0, m_Devices.Count, slot =>
            {
                if (_Sleep(m_Settings.PlayOn / m_Settings.GameSpeed, () => _Check(m_Devices[slot]), stop.Token) is { } problem && !stop.IsCancellationRequested)
                {
                    _Fail(slot, last, "while the game played on after the cut: " + problem, stop);
                }
            });
            playedOn = clock.Elapsed;
        }

        if (m_Failure is null)
        {
            // A command's error line may come just after the last step.
            _Pause(TimeSpan.FromMilliseconds(500 * m_Settings.TimeScale));
            for (int slot = 0; slot < m_Devices.Count && m_Failure is null; slot++)
            {
                if (m_Devices[slot].Output.TakeError(m_Script.ErrorIndicatorStrings) is { } line)
                {
                    _Fail(slot, last, "the device printed an error line: " + line, stop);
                }
            }
        }

        return new RunResult
        {
            Plan = m_Plan,
            Steps = m_Results,
            Failure = m_Failure,
            Variables = new Dictionary<string, string>(m_Variables),
            CutAfter = m_Settings.LastStep,
            PlayedOn = playedOn,
        };
    }

    /// <summary>
    /// The step (from 0) a run is cut after, named by its number from 1, its description, or the marker it
    /// waits for (case ignored); null with the reason when the plan has no such step or the name fits several.
    /// </summary>
    public static int? FindStep(VQATestPlan plan, string name, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(plan);
        problem = null;
        string wanted = (name ?? string.Empty).Trim();
        if (int.TryParse(wanted, NumberStyles.None, CultureInfo.InvariantCulture, out int number))
        {
            if (number >= 1 && number <= plan.Actions.Count)
            {
                return number - 1;
            }

            problem = string.Format(CultureInfo.InvariantCulture, "Plan {0} has steps 1 to {1}, not {2}", plan.Name, plan.Actions.Count, wanted);
            return null;
        }

        List<int> matches = [.. Enumerable.Range(0, plan.Actions.Count).Where(i => string.Equals(plan.Actions[i].Description, wanted, StringComparison.OrdinalIgnoreCase))];
        if (matches.Count == 0)
        {
            matches = [.. Enumerable.Range(0, plan.Actions.Count).Where(i => plan.Actions[i] is VQAActionWaitForOutput w && string.Equals(w.MagicString, wanted, StringComparison.OrdinalIgnoreCase))];
        }

        if (matches.Count == 1)
        {
            return matches[0];
        }

        problem = matches.Count == 0
            ? string.Format(CultureInfo.InvariantCulture, "Plan {0} has no step \"{1}\"; its steps: {2}", plan.Name, wanted,
                string.Join(", ", plan.Actions.Select((a, i) => (i + 1).ToString(CultureInfo.InvariantCulture) + " \"" + a.Description + "\"")))
            : string.Format(CultureInfo.InvariantCulture, "\"{0}\" names steps {1} of plan {2}: give the step's number", wanted,
                string.Join(", ", matches.Select(i => (i + 1).ToString(CultureInfo.InvariantCulture))), plan.Name);
        return null;
    }

    /// <summary>The command with its placeholders filled in, or why that cannot be done yet.</summary>
    public VQACommand? Fill(VQACommand command, out string? problem)
    {
        problem = null;
        string[] values = new string[command.Parameters.Length];
        for (int i = 0; i < values.Length; i++)
        {
            string p = command.Parameters[i] ?? string.Empty;
            if (p.Length > 2 && p[0] == '%' && p[^1] == '%')
            {
                string name = p[1..^1];
                if (name == BATCHMODE)
                {
                    p = m_Settings.BatchMode ? "True" : "False";
                }
                else if (m_Variables.TryGetValue(name, out string? value))
                {
                    p = value;
                }
                else
                {
                    problem = "no value for " + command.Parameters[i] + " yet";
                    return null;
                }
            }

            values[i] = p;
        }

        return new VQACommand(command.FunctionName, values);
    }

    void _RunDevice(int slot, CancellationTokenSource stop)
    {
        IPlayTestDevice device = m_Devices[slot];
        int end = m_Settings.LastStep is { } last ? last + 1 : m_Plan.Actions.Count;
        for (int cut = end; cut < m_Plan.Actions.Count; cut++)
        {
            m_Results[slot, cut] = new StepResult(cut, slot, m_Plan.Actions[cut].Targets(device.Index) ? EStepOutcome.Cut : EStepOutcome.Skipped, TimeSpan.Zero, null);
        }

        for (int step = 0; step < end; step++)
        {
            VQAAction action = m_Plan.Actions[step];
            if (!action.Targets(device.Index))
            {
                m_Results[slot, step] = new StepResult(step, slot, EStepOutcome.Skipped, TimeSpan.Zero, null);
                continue;
            }

            if (stop.IsCancellationRequested)
            {
                _NotRun(slot, step);
                return;
            }

            StepStarted?.Invoke(slot, step);
            var clock = Stopwatch.StartNew();
            string? problem = _Perform(slot, device, action, stop.Token)
                ?? (device.Output.TakeError(m_Script.ErrorIndicatorStrings) is { } line ? "the device printed an error line: " + line : null);
            if (problem is null && action.SyncWithOtherDevices)
            {
                // Twice the step's own limit: a device still within its wait fails by itself first, so the
                // failure names the device that did not get there rather than one that waited for it.
                problem = m_Meetings[step].Arrive(_Limit(_MaxDuration(action)) * 2, stop.Token);
            }

            if (problem is not null)
            {
                bool stopped = stop.IsCancellationRequested && m_Failure is not null && m_Failure.Value.Device != slot;
                m_Results[slot, step] = new StepResult(step, slot, stopped ? EStepOutcome.NotRun : EStepOutcome.Failed, clock.Elapsed, problem);
                if (!stopped)
                {
                    _Fail(slot, step, problem, stop);
                }

                for (int rest = step + 1; rest < end; rest++)
                {
                    _NotRun(slot, rest);
                }

                return;
            }

            m_Results[slot, step] = new StepResult(step, slot, EStepOutcome.Passed, clock.Elapsed, null);
        }
    }

    void _NotRun(int slot, int step) =>
        m_Results[slot, step] = new StepResult(step, slot, m_Plan.Actions[step].Targets(m_Devices[slot].Index) ? EStepOutcome.NotRun : EStepOutcome.Skipped, TimeSpan.Zero, null);

    void _Fail(int slot, int step, string reason, CancellationTokenSource stop)
    {
        lock (m_FailureLock)
        {
            m_Failure ??= (slot, step, reason);
        }

        stop.Cancel();
    }

    string? _Check(IPlayTestDevice device) =>
        device.ExitCode is { } code ? "the device exited with code " + code.ToString(CultureInfo.InvariantCulture)
        : device.Output.TakeError(m_Script.ErrorIndicatorStrings) is { } line ? "the device printed an error line: " + line
        : null;

    string? _Perform(int slot, IPlayTestDevice device, VQAAction action, CancellationToken cancel)
    {
        string? Check() => _Check(device);

        switch (action)
        {
            case VQAActionSendCommand send:
                return _Send(device, send.Command);

            case VQAActionWait wait:
                int times = wait.MultiplyByDeviceIndex ? device.Index + 1 : 1;
                return _Sleep(TimeSpan.FromSeconds(wait.WaitTime * times * m_Settings.TimeScale / m_Settings.GameSpeed), Check, cancel);

            case VQAActionWaitForOutput output:
                {
                    WaitResult found = device.Output.WaitForLine(m_Cursor[slot], l => l.Contains(output.MagicString, StringComparison.Ordinal),
                        _Limit(_MaxDuration(output)), _Limit(_Seconds(output.MaxLogSilenceDuration)), Check, cancel);
                    if (!found.Ok)
                    {
                        return output.MagicString + " " + found.Problem;
                    }

                    m_Cursor[slot] = found.Index + 1;
                    return null;
                }

            case VQAActionSetGlobalVariable set:
                {
                    int from = device.Output.Count;
                    if (_Send(device, set.PrintVariableCommand) is { } problem)
                    {
                        return problem;
                    }

                    WaitResult printed = device.Output.WaitForLine(from, l => l.Contains(set.VariableOutputPrefix, StringComparison.Ordinal),
                        _Limit(m_Settings.DefaultWait), _Limit(m_Settings.DefaultWait), Check, cancel);
                    if (!printed.Ok)
                    {
                        return "the variable line " + set.VariableOutputPrefix + " " + printed.Problem;
                    }

                    string line = device.Output.Lines[printed.Index];
                    string json = line[(line.IndexOf(set.VariableOutputPrefix, StringComparison.Ordinal) + set.VariableOutputPrefix.Length)..].Trim();
                    VQAVariable? variable = null;
                    try
                    {
                        variable = JsonConvert.DeserializeObject<VQAVariable>(json, new JsonSerializerSettings { MaxDepth = 4, TypeNameHandling = TypeNameHandling.None });
                    }
                    catch (JsonException)
                    {
                    }

                    if (variable is null || variable.VariableName.Length == 0)
                    {
                        return "the printed line is not a variable: " + line;
                    }

                    lock (m_VariableLock)
                    {
                        m_Variables[variable.VariableName] = variable.VariableValue ?? string.Empty;
                        Monitor.PulseAll(m_VariableLock);
                    }

                    return null;
                }

            case VQAActionWaitForGlobalVariable waitVariable:
                return _WaitVariable(device, waitVariable, Check, cancel);

            default:
                return "the runner does not know the action kind " + action.m_TypeId;
        }
    }

    string? _Send(IPlayTestDevice device, VQACommand command)
    {
        VQACommand? filled = Fill(command, out string? problem);
        if (filled is null)
        {
            return problem;
        }

        return device.Send(filled) ? null : "the command " + filled + " could not be sent: the device no longer takes commands";
    }

    string? _WaitVariable(IPlayTestDevice device, VQAActionWaitForGlobalVariable wait, Func<string?> check, CancellationToken cancel)
    {
        var clock = Stopwatch.StartNew();
        TimeSpan limit = _Limit(_MaxDuration(wait));
        TimeSpan silence = _Limit(_Seconds(wait.MaxLogSilenceDuration));
        while (true)
        {
            lock (m_VariableLock)
            {
                if (m_Variables.ContainsKey(wait.Variable))
                {
                    return null;
                }

                Monitor.Wait(m_VariableLock, TimeSpan.FromMilliseconds(100));
            }

            if (cancel.IsCancellationRequested)
            {
                return "the run was stopped";
            }

            if (clock.Elapsed > limit)
            {
                return string.Format(CultureInfo.InvariantCulture, "the variable {0} was not known within {1:0.#} s", wait.Variable, limit.TotalSeconds);
            }

            if (clock.Elapsed > silence && device.Output.SinceLastLine > silence)
            {
                return string.Format(CultureInfo.InvariantCulture, "the device printed nothing for {0:0} s while waiting for the variable {1}", silence.TotalSeconds, wait.Variable);
            }

            if (check() is { } problem)
            {
                return problem;
            }
        }
    }

    static string? _Sleep(TimeSpan time, Func<string?> check, CancellationToken cancel)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < time)
        {
            if (cancel.WaitHandle.WaitOne(TimeSpan.FromMilliseconds(Math.Min(100, Math.Max(1, (time - clock.Elapsed).TotalMilliseconds)))))
            {
                return "the run was stopped";
            }

            if (check() is { } problem)
            {
                return problem;
            }
        }

        return null;
    }

    static void _Pause(TimeSpan time) => Thread.Sleep(time);

    TimeSpan _MaxDuration(VQAAction action)
    {
        return _Seconds(action is VQAActionLimitedWait limited ? limited.MaxDuration : 0);
    }

    TimeSpan _Seconds(int seconds) => seconds <= 0 ? m_Settings.DefaultWait : TimeSpan.FromSeconds(seconds * m_Settings.TimeScale);

    TimeSpan _Limit(TimeSpan wait) => m_Settings.MaxWait is { } cap && cap < wait ? cap : wait;

    /// <summary>Where the devices an action targets wait for each other; the last to arrive lets them all go.</summary>
    sealed class Meeting(int participants)
    {
        readonly object m_Lock = new();
        int m_Arrived;

        public string? Arrive(TimeSpan limit, CancellationToken cancel)
        {
            var clock = Stopwatch.StartNew();
            lock (m_Lock)
            {
                m_Arrived++;
                Monitor.PulseAll(m_Lock);
                while (m_Arrived < participants)
                {
                    if (cancel.IsCancellationRequested)
                    {
                        return "the run was stopped";
                    }

                    if (clock.Elapsed > limit)
                    {
                        return string.Format(CultureInfo.InvariantCulture, "the other devices did not reach this step within {0:0.#} s ({1} of {2} did)", limit.TotalSeconds, m_Arrived, participants);
                    }

                    Monitor.Wait(m_Lock, TimeSpan.FromMilliseconds(100));
                }

                return null;
            }
        }
    }
}
