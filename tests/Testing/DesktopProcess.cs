using System.Diagnostics;
using System.Text;

namespace Vesk.Testing;

/// <summary>
/// Runs the built desktop executable as a user would start it and collects what it prints. Window runs
/// get the test display; the sound library's complaints about a missing sound card are left out.
/// </summary>
public static class DesktopProcess
{
    static readonly TimeSpan s_ExitLimit = TimeSpan.FromSeconds(300);

    public static string Dll => Path.Combine(RepoPaths.Root, "src", "Tazun.Desktop", "bin", RepoPaths.Configuration, "net10.0", "Tazun.Desktop.dll");

    /// <summary>
    /// Runs the executable with <paramref name="args"/>; <paramref name="environment"/> entries set (a null
    /// value removes the variable). Returns the exit code (-1 after a time-out) and the output.
    /// </summary>
    public static (int Code, string Log) Run(bool needsDisplay, IReadOnlyDictionary<string, string?>? environment, params string[] args) =>
        Run(needsDisplay, environment, null, args);

    /// <summary>As <see cref="Run(bool, IReadOnlyDictionary{string, string?}?, string[])"/>, asking the process to stop (SIGTERM) after <paramref name="terminateAfter"/>.</summary>
    public static (int Code, string Log) Run(bool needsDisplay, IReadOnlyDictionary<string, string?>? environment, TimeSpan? terminateAfter, params string[] args) =>
        RunWithInput(needsDisplay, environment, terminateAfter, null, args);

    /// <summary>
    /// As <see cref="Run(bool, IReadOnlyDictionary{string, string?}?, string[])"/>, asking the process to stop
    /// (SIGTERM) once it has printed a line holding <paramref name="line"/>, or after <paramref name="atMost"/>
    /// when it never does. A fixed delay is not enough on a busy machine: the signal can come before the
    /// process has its handler.
    /// </summary>
    public static (int Code, string Log) RunUntilLine(bool needsDisplay, IReadOnlyDictionary<string, string?>? environment, string line, TimeSpan atMost, params string[] args) =>
        _Run(needsDisplay, environment, atMost, line, null, args);

    /// <summary>As <see cref="Run(bool, IReadOnlyDictionary{string, string?}?, TimeSpan?, string[])"/>, writing <paramref name="inputLines"/> to the process's standard input, which stays open until it exits.</summary>
    public static (int Code, string Log) RunWithInput(bool needsDisplay, IReadOnlyDictionary<string, string?>? environment, TimeSpan? terminateAfter, IReadOnlyList<string>? inputLines, params string[] args) =>
        _Run(needsDisplay, environment, terminateAfter, null, inputLines, args);

    /// <summary>As <see cref="Run(bool, IReadOnlyDictionary{string, string?}?, string[])"/> headless, for a copy of the executable's folder at <paramref name="dll"/> (its content damaged on purpose).</summary>
    public static (int Code, string Log) RunCopy(string dll, params string[] args) =>
        _Run(false, null, null, null, null, args, dll);

    static (int Code, string Log) _Run(bool needsDisplay, IReadOnlyDictionary<string, string?>? environment, TimeSpan? terminateAfter, string? terminateOnLine, IReadOnlyList<string>? inputLines, string[] args,
        string? dll = null)
    {
        string Dll = dll ?? DesktopProcess.Dll;
        if (!File.Exists(Dll))
        {
            throw new InvalidOperationException("The desktop executable is not built: " + Dll);
        }

        var psi = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = inputLines is not null,
            WorkingDirectory = Path.GetDirectoryName(Dll)!,
        };
        psi.ArgumentList.Add(Dll);
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }

        if (needsDisplay && OperatingSystem.IsLinux())
        {
            psi.Environment["DISPLAY"] = XDisplay.Get();
        }

        foreach ((string key, string? value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null)
            {
                psi.Environment.Remove(key);
            }
            else
            {
                psi.Environment[key] = value;
            }
        }

        var log = new StringBuilder();
        using var seen = new ManualResetEventSlim(false);
        using Process p = Process.Start(psi)!;
        p.OutputDataReceived += (_, e) =>
        {
            lock (log) { log.AppendLine(e.Data); }
            if (terminateOnLine is not null && e.Data?.Contains(terminateOnLine, StringComparison.Ordinal) == true)
            {
                seen.Set();
            }
        };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null && !e.Data.StartsWith("ALSA lib", StringComparison.Ordinal))
            {
                lock (log) { log.AppendLine(e.Data); }
            }
        };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (inputLines is not null)
        {
            foreach (string line in inputLines)
            {
                p.StandardInput.WriteLine(line);
            }

            p.StandardInput.Flush();
        }
        if (terminateOnLine is not null && terminateAfter is { } most)
        {
            // Whichever comes first: the line, the process's own end, or the limit.
            var clock = Stopwatch.StartNew();
            while (!seen.Wait(TimeSpan.FromMilliseconds(100)) && !p.HasExited && clock.Elapsed < most)
            {
            }
        }

        if (terminateAfter is { } wait && (terminateOnLine is not null ? !p.HasExited : !p.WaitForExit(wait)))
        {
            using Process kill = Process.Start("kill", ["-TERM", p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
            kill.WaitForExit();
        }

        // A bound, not a speed check: on a machine loaded many times over its cores a window run of a few
        // hundred frames can take minutes, and the run ends as soon as the process does.
        if (!p.WaitForExit(s_ExitLimit))
        {
            p.Kill(entireProcessTree: true);
            return (-1, "timed out\n" + log);
        }

        p.WaitForExit();
        lock (log)
        {
            return (p.ExitCode, log.ToString());
        }
    }
}
