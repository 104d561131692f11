using System.Diagnostics;
using System.Globalization;

namespace RoomService.Tests.Network;

/// <summary>
/// One headless game peer (tools/Tazun.NetPeer) in its own process, its output collected line by line.
/// Disposing kills it (and anything it started) if it is still running.
/// </summary>
public sealed class PeerProcess : IDisposable
{
    private readonly Process m_Process;
    private readonly List<string> m_Lines = new();

    private PeerProcess(Process process)
    {
        m_Process = process;
    }

    public string Name { get; private init; } = string.Empty;

    /// <summary>The peer's event lines without their time stamps ("DIGEST 11.3.0 0b60... Board").</summary>
    public IReadOnlyList<string> Events
    {
        get
        {
            lock (m_Lines)
            {
                return m_Lines.Select(_StripTime).ToList();
            }
        }
    }

    public string Output
    {
        get
        {
            lock (m_Lines)
            {
                return Name + ":\n  " + string.Join("\n  ", m_Lines);
            }
        }
    }

    public int? ExitCode => m_Process.HasExited ? m_Process.ExitCode : null;

    /// <summary>The built peer beside this test's build (same configuration), found from the repository root.</summary>
    public static string PeerDll() => _Built(Path.Combine("tools", "Tazun.NetPeer"), "Tazun.NetPeer.dll", "The peer is not built");

    private static string _Built(string project, string file, string missing)
    {
        string baseDir = AppContext.BaseDirectory;
        string configuration = new DirectoryInfo(baseDir).Parent!.Name;
        DirectoryInfo? dir = new(baseDir);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Tazun.sln")))
        {
            dir = dir.Parent;
        }
        if (dir == null)
        {
            throw new InvalidOperationException("No repository root above " + baseDir);
        }
        string dll = Path.Combine(dir.FullName, project, "bin", configuration, "net10.0", file);
        return File.Exists(dll) ? dll : throw new FileNotFoundException(missing, dll);
    }

    /// <summary>The built room service beside this test's build (same configuration).</summary>
    public static string ServiceDll() => _Built(Path.Combine("src", "RoomService"), "Tazun.RoomService.dll", "The room service is not built");

    public static PeerProcess Start(string name, IEnumerable<string> arguments) => StartDll(name, PeerDll(), arguments);

    /// <summary>Any built program of the repository (<see cref="ServiceDll"/>) in its own process, its output collected.</summary>
    public static PeerProcess StartDll(string name, string dll, IEnumerable<string> arguments)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(dll);
        foreach (string a in arguments)
        {
            start.ArgumentList.Add(a);
        }
        var process = new Process { StartInfo = start };
        var peer = new PeerProcess(process) { Name = name };
        process.OutputDataReceived += (_, e) => peer._Add(e.Data);
        process.ErrorDataReceived += (_, e) => peer._Add(e.Data is null ? null : "STDERR " + e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return peer;
    }

    private void _Add(string? line)
    {
        if (line == null)
        {
            return;
        }
        lock (m_Lines)
        {
            m_Lines.Add(line);
        }
    }

    /// <summary>The first event starting with <paramref name="prefix"/>; fails after the time-out or when the peer ends without it.</summary>
    public async Task<string> WaitForEvent(string prefix, TimeSpan timeout)
    {
        DateTime end = DateTime.UtcNow + timeout;
        while (true)
        {
            string? found = Events.FirstOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal));
            if (found != null)
            {
                return found;
            }
            if (m_Process.HasExited || DateTime.UtcNow > end)
            {
                throw new TimeoutException("No '" + prefix + "' from " + Output);
            }
            await Task.Delay(20);
        }
    }

    /// <summary>Waits for the exit, bounded; the exit code, or null when it did not end in time (then it is killed).</summary>
    public async Task<int?> WaitForExit(TimeSpan timeout)
    {
        using var cancel = new CancellationTokenSource(timeout);
        try
        {
            await m_Process.WaitForExitAsync(cancel.Token);
            // The asynchronous readers may still hold the last lines.
            m_Process.WaitForExit(1_000);
            return m_Process.ExitCode;
        }
        catch (OperationCanceledException)
        {
            _Kill();
            return null;
        }
    }

    /// <summary>Ends the process at once (SIGKILL), as a crash would, and waits for it to be gone.</summary>
    public void Kill() => _Kill();

    /// <summary>Digest lines by state key ("lobby.board.encounter" root counts) to hash.</summary>
    public Dictionary<string, string> Digests()
    {
        var digests = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string e in Events.Where(e => e.StartsWith("DIGEST ", StringComparison.Ordinal)))
        {
            string[] parts = e.Split(' ');
            digests[parts[1]] = parts[2];
        }
        return digests;
    }

    /// <summary>Index of the first event starting with <paramref name="prefix"/>, or -1.</summary>
    public int IndexOf(string prefix)
    {
        IReadOnlyList<string> events = Events;
        for (int i = 0; i < events.Count; i++)
        {
            if (events[i].StartsWith(prefix, StringComparison.Ordinal))
            {
                return i;
            }
        }
        return -1;
    }

    private static string _StripTime(string line)
    {
        int space = line.IndexOf(' ', StringComparison.Ordinal);
        return space > 0 && double.TryParse(line.AsSpan(0, space), NumberStyles.Float, CultureInfo.InvariantCulture, out _) ? line[(space + 1)..] : line;
    }

    private void _Kill()
    {
        try
        {
            if (!m_Process.HasExited)
            {
                m_Process.Kill(entireProcessTree: true);
                m_Process.WaitForExit(5_000);
            }
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
    }

    public void Dispose()
    {
        _Kill();
        m_Process.Dispose();
    }
}
