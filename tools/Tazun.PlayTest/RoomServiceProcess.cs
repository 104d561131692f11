using System.Diagnostics;
using System.Globalization;

namespace Tazun.PlayTest;

/// <summary>
/// The local room service a networked plan needs, on the address the game's region map names
/// (127.0.0.1:5055) or on ports of the run's own: one that already answers is used as it is; otherwise
/// one is started for the run and stopped after it.
/// </summary>
public sealed class RoomServiceProcess : IDisposable
{
    public const string HOST = "127.0.0.1";
    public const int PORT = 5055;

    /// <summary>The service's own defaults for its Orleans ports.</summary>
    public const int DEFAULT_SILO_PORT = 11111;
    public const int DEFAULT_ORLEANS_GATEWAY_PORT = 30000;

    readonly Process? m_Process;

    RoomServiceProcess(Process? process, bool started)
    {
        m_Process = process;
        StartedHere = started;
    }

    /// <summary>False when a service was already running.</summary>
    public bool StartedHere { get; }

    /// <summary>Answers, or starts and waits until it answers (at most <paramref name="limit"/>); throws saying why not.</summary>
    public static RoomServiceProcess Ensure(string serviceDll, string logFile, TimeSpan limit) =>
        Ensure(serviceDll, logFile, limit, PORT, DEFAULT_SILO_PORT, DEFAULT_ORLEANS_GATEWAY_PORT);

    /// <summary>As <see cref="Ensure(string, string, TimeSpan)"/> with the gateway on <paramref name="port"/> and the silo's Orleans ports given.</summary>
    public static RoomServiceProcess Ensure(string serviceDll, string logFile, TimeSpan limit, int port, int siloPort, int orleansGatewayPort)
    {
        if (!File.Exists(serviceDll))
        {
            throw new InvalidOperationException("The room service is not built: " + serviceDll + " (dotnet build Tazun.sln)");
        }

        if (_Probe(serviceDll, 2, port))
        {
            return new RoomServiceProcess(null, false);
        }

        var psi = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        foreach (string a in new[] { serviceDll, "--port", _N(port), "--silo-port", _N(siloPort), "--orleans-gateway-port", _N(orleansGatewayPort) })
        {
            psi.ArgumentList.Add(a);
        }

        Process process = Process.Start(psi) ?? throw new InvalidOperationException("the room service could not be started");
        var log = new StreamWriter(logFile) { AutoFlush = true };
        process.OutputDataReceived += (_, e) => _Write(log, e.Data);
        process.ErrorDataReceived += (_, e) => _Write(log, e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var service = new RoomServiceProcess(process, true);
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < limit)
        {
            if (process.HasExited)
            {
                service.Dispose();
                throw new InvalidOperationException("The room service exited while starting (see " + logFile + ")");
            }

            if (_Probe(serviceDll, 2, port))
            {
                return service;
            }
        }

        service.Dispose();
        throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "The room service did not answer on {0}:{1} within {2:0} s (see {3})", HOST, port, limit.TotalSeconds, logFile));
    }

    public void Dispose()
    {
        if (m_Process is null)
        {
            return;
        }

        if (!m_Process.HasExited)
        {
            m_Process.Kill(entireProcessTree: true);
            m_Process.WaitForExit(TimeSpan.FromSeconds(10));
        }

        m_Process.Dispose();
    }

    static void _Write(StreamWriter log, string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (log)
        {
            log.WriteLine(line);
        }
    }

    static string _N(int n) => n.ToString(CultureInfo.InvariantCulture);

    static bool _Probe(string serviceDll, int seconds, int port)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (string a in new[] { serviceDll, "probe", "--host", HOST, "--port", _N(port), "--timeout", seconds.ToString(CultureInfo.InvariantCulture) })
        {
            psi.ArgumentList.Add(a);
        }

        using Process probe = Process.Start(psi)!;
        probe.StandardOutput.ReadToEnd();
        probe.StandardError.ReadToEnd();
        if (!probe.WaitForExit(TimeSpan.FromSeconds(seconds + 20)))
        {
            probe.Kill(entireProcessTree: true);
            return false;
        }

        return probe.ExitCode == 0;
    }
}
