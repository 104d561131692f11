using System.Diagnostics;

namespace Vesk.Testing;

/// <summary>
/// A display for window tests: the one in DISPLAY when set, otherwise an Xvfb started on a free
/// display number for the test run (and stopped when the process ends).
/// </summary>
public static class XDisplay
{
    static readonly object s_Lock = new();
    static string? s_Display;
    static string? s_Problem;
    static Process? s_Xvfb;
    static int s_ServerPid;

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

    /// <summary>
    /// Points this process's own window library at the display (starting Xvfb when needed): the
    /// native library reads the process environment, not .NET's copy of it.
    /// </summary>
    public static void UseForThisProcess()
    {
        string display = Get();
        if (OperatingSystem.IsLinux() && display.Length > 0)
        {
            _SetEnv("DISPLAY", display, 1);
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "setenv")]
    static extern int _SetEnv(string name, string value, int overwrite);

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
            if (_InUse(n))
            {
                continue;
            }

            // A small shell keeps watch: when this test process dies, however it dies, the server goes
            // too (continued first, in case a process-tree kill left it stopped). It prints the
            // server's id so a normal exit stops the server directly.
            string script =
                $"\"$0\" :{n} -screen 0 1920x1080x24 -nolisten tcp -noreset </dev/null >/dev/null 2>&1 & x=$!; echo $x; " +
                "trap 'kill $x 2>/dev/null; kill -CONT $x 2>/dev/null' EXIT INT TERM; " +
                $"while kill -0 {Environment.ProcessId} 2>/dev/null && kill -0 $x 2>/dev/null; do sleep 1; done";
            var psi = new ProcessStartInfo("/bin/sh")
            {
                UseShellExecute = false,
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            };
            psi.ArgumentList.Add("-c");
            psi.ArgumentList.Add(script);
            psi.ArgumentList.Add(XvfbPath);

            Process p = Process.Start(psi)!;
            p.BeginErrorReadLine();
            p.OutputDataReceived += (_, e) =>
            {
                if (int.TryParse(e.Data, out int pid))
                {
                    s_ServerPid = pid;
                }
            };
            p.BeginOutputReadLine();
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < TimeSpan.FromSeconds(10) && !p.HasExited)
            {
                // Only our own server will do: another test process may have started one on this number
                // a moment earlier (ours then fails), and sharing its screen (or losing it when that
                // process ends) breaks both runs' window tests.
                if (s_ServerPid > 0 && _LockOwner(n) == s_ServerPid && _Answers($":{n}"))
                {
                    s_Xvfb = p;
                    AppDomain.CurrentDomain.ProcessExit += (_, _) => _Stop();
                    return $":{n}";
                }

                Thread.Sleep(50);
            }

            _Stop();
            s_ServerPid = 0;
            if (!p.HasExited)
            {
                p.Kill();
            }
        }

        s_Problem = "Xvfb did not start on any display from :91 to :159";
        throw new InvalidOperationException(s_Problem);
    }

    // A display is taken while its lock file names a live process; a lock or socket left by a
    // server that was killed is stale, and a new server takes the number over.
    static bool _InUse(int n)
    {
        string lockFile = $"/tmp/.X{n}-lock";
        if (!File.Exists(lockFile))
        {
            return false;
        }

        try
        {
            return !int.TryParse(File.ReadAllText(lockFile).Trim(), out int pid) || Directory.Exists($"/proc/{pid}");
        }
        catch (IOException)
        {
            return true;
        }
    }

    /// <summary>The process id the display's lock file names, or 0.</summary>
    static int _LockOwner(int n)
    {
        try
        {
            return int.TryParse(File.ReadAllText($"/tmp/.X{n}-lock").Trim(), out int pid) ? pid : 0;
        }
        catch (IOException)
        {
            return 0;
        }
        catch (UnauthorizedAccessException)
        {
            return 0;
        }
    }

    static bool _Answers(string display)
    {
        IntPtr dpy = XOpenDisplay(display);
        if (dpy == IntPtr.Zero)
        {
            return false;
        }

        XCloseDisplay(dpy);
        return true;
    }

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    static extern IntPtr XOpenDisplay(string name);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    static extern int XCloseDisplay(IntPtr display);

    static void _Stop()
    {
        try
        {
            if (s_ServerPid > 0)
            {
                using Process server = Process.GetProcessById(s_ServerPid);
                server.Kill();
            }
        }
        catch (ArgumentException)
        {
            // already gone
        }
        catch (InvalidOperationException)
        {
        }

        try
        {
            if (s_Xvfb is { HasExited: false })
            {
                s_Xvfb.Kill();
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
