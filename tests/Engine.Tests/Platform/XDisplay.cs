using System.Diagnostics;

namespace Engine.Tests.Platform;

/// <summary>
/// A display for window tests: the one in DISPLAY when set, otherwise an Xvfb started on a free
/// display number for the test run (and stopped when the process ends).
/// </summary>
internal static class XDisplay
{
    static readonly object s_Lock = new();
    static string? s_Display;
    static string? s_Problem;
    static Process? s_Xvfb;

    public static string? XvfbPath { get; } = _Which("Xvfb");

    /// <summary>True when the tests run on an Xvfb they started: nobody's desktop, no window manager.</summary>
    public static bool IsOwnServer => s_Xvfb != null;

    /// <summary>Why no display can be had, or null when one can.</summary>
    public static string? Unavailable
    {
        get
        {
            if (!OperatingSystem.IsLinux())
            {
                return null;
            }

            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            {
                return null;
            }

            return XvfbPath == null
                ? "No display: DISPLAY is unset and Xvfb is not installed (apt-get install xvfb xauth)"
                : null;
        }
    }

    /// <summary>The DISPLAY value to give child processes; starts Xvfb the first time when needed.</summary>
    public static string Get()
    {
        lock (s_Lock)
        {
            if (s_Display != null)
            {
                return s_Display;
            }

            if (s_Problem != null)
            {
                throw new InvalidOperationException(s_Problem);
            }

            string? existing = Environment.GetEnvironmentVariable("DISPLAY");
            if (!string.IsNullOrEmpty(existing) || !OperatingSystem.IsLinux())
            {
                s_Display = existing ?? "";
                return s_Display;
            }

            s_Display = _StartXvfb();
            return s_Display;
        }
    }

    static string _StartXvfb()
    {
        if (XvfbPath == null)
        {
            s_Problem = "Xvfb is not installed";
            throw new InvalidOperationException(s_Problem);
        }

        for (int n = 91; n < 160; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                continue;
            }

            var psi = new ProcessStartInfo(XvfbPath)
            {
                UseShellExecute = false,
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            };
            foreach (string a in new[] { $":{n}", "-screen", "0", "1920x1080x24", "-nolisten", "tcp", "-noreset" })
            {
                psi.ArgumentList.Add(a);
            }

            Process p = Process.Start(psi)!;
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < TimeSpan.FromSeconds(10) && !p.HasExited)
            {
                if (File.Exists($"/tmp/.X11-unix/X{n}"))
                {
                    s_Xvfb = p;
                    AppDomain.CurrentDomain.ProcessExit += (_, _) => _Stop();
                    return $":{n}";
                }

                Thread.Sleep(50);
            }

            if (!p.HasExited)
            {
                p.Kill();
            }
        }

        s_Problem = "Xvfb did not start on any display from :91 to :159";
        throw new InvalidOperationException(s_Problem);
    }

    static void _Stop()
    {
        try
        {
            if (s_Xvfb is { HasExited: false })
            {
                s_Xvfb.Kill();
                s_Xvfb.WaitForExit(2000);
            }
        }
        catch (InvalidOperationException)
        {
        }
    }

    static string? _Which(string name)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(Path.PathSeparator))
        {
            string candidate = Path.Combine(dir, name);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return File.Exists("/usr/bin/" + name) ? "/usr/bin/" + name : null;
    }
}

/// <summary>A test that needs a display: skipped, saying why, when there is none and Xvfb is missing.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        string? problem = XDisplay.Unavailable;
        if (problem != null)
        {
            Skip = problem;
        }
    }
}
