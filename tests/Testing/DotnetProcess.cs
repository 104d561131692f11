using System.Diagnostics;
using System.Text;

namespace Vesk.Testing;

/// <summary>Runs a built .NET program of the repository in its own process and collects its output.</summary>
public static class DotnetProcess
{
    /// <summary>
    /// Runs <paramref name="dll"/> with the arguments, on the tests' display when
    /// <paramref name="needsDisplay"/>; returns the exit code (-1 when it timed out and was killed)
    /// and everything it printed, minus the sound library's complaints about a missing sound card.
    /// </summary>
    public static (int Code, string Log) Run(string dll, bool needsDisplay, TimeSpan timeout, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetDirectoryName(dll)!,
        };
        psi.ArgumentList.Add(dll);
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }

        if (needsDisplay && OperatingSystem.IsLinux())
        {
            psi.Environment["DISPLAY"] = XDisplay.Get();
        }

        psi.Environment["COLUMNS"] = "160";
        var log = new StringBuilder();
        using Process p = Process.Start(psi)!;
        p.OutputDataReceived += (_, e) => { lock (log) { log.AppendLine(e.Data); } };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null && !e.Data.StartsWith("ALSA lib", StringComparison.Ordinal))
            {
                lock (log) { log.AppendLine(e.Data); }
            }
        };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(timeout))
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
