/*
 * Runs the servers under test as child processes on this machine and measures them from outside. A
 * Start method picks free ports and builds the arguments, and _Start launches the process with its
 * clock running and its output collected. WaitReadyAsync must come next: it uses a ServerProbe to
 * wait for the socket, then a real client to reach a first room, and fills in Startup.
 * DisposeAsync ends the process. The probe keeps the state of one question at a time in its
 * fields, so its calls must not overlap.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Tazun.RoomService.Client;
using Tazun.RoomService.Protocol;

namespace Tazun.RoomService.Load;

/// <summary>Asks a server on this machine what it has spent (see <see cref="ServerStats"/>) and whether it answers pings.</summary>
internal sealed class ServerProbe : IDisposable
{
    private readonly EventBasedNetListener m_Listener = new();
    private readonly NetManager m_Net;
    /// <summary>
    /// Null while a question is open; the receive handler sets it, which ends the loops in
    /// StatsAsync.
    /// </summary>
    private ServerStats? m_Answer;
    private bool m_Echoed;
    private long m_Nonce;
    /// <summary>
    /// The port being pinged; the handler takes an echo only from here.
    /// </summary>
    private int m_PingPort;

    public ServerProbe()
    {
        // The probe never connects, and LiteNetLib drops connectionless messages unless they are
        // enabled. IPv4 is enough, as both senders use the IPv4 loopback address.
        m_Net = new NetManager(m_Listener) { UnconnectedMessagesEnabled = true, IPv6Enabled = false };
        // LiteNetLib raises this from within PollEvents, so it runs between the steps of the
        // waiting loops and the fields need no lock. Whatever is not an echo from the pinged port
        // is tried as a stats answer.
        m_Listener.NetworkReceiveUnconnectedEvent += (from, reader, _) =>
        {
            ReadOnlySpan<byte> data = reader.GetRemainingBytesSpan();
            // Only the server asked now: a late echo of another must not pass for it.
            if (data.Length == RoomLimits.PING_BYTES && from.Port == m_PingPort)
            {
                m_Echoed = true;
            }
            else if (ServerStats.ReadAnswer(data, m_Nonce) is ServerStats stats)
            {
                m_Answer = stats;
            }
        };
        m_Net.Start();
    }

    public async Task<ServerStats?> StatsAsync(int port)
    {
        m_Answer = null;
        // A new nonce for each call goes into the question and to ReadAnswer, so that a late
        // answer to an earlier call can be told apart.
        m_Nonce = Stopwatch.GetTimestamp();
        var to = new IPEndPoint(IPAddress.Loopback, port);
        // A server that does not answer (one without --stats) costs the run half a second at most.
        for (int attempt = 0; attempt < 10 && m_Answer == null; attempt++)
        {
            m_Net.SendUnconnectedMessage(ServerStats.Question(m_Nonce), to);
            // UDP may lose a question or its answer, so each gets 25 waits of 2 ms, about 50 ms,
            // before it is asked again.
            for (int i = 0; i < 25 && m_Answer == null; i++)
            {
                await Task.Delay(2);
                m_Net.PollEvents();
            }
        }
        return m_Answer;
    }

    /// <summary>Pings until the server's socket echoes, every couple of milliseconds; false after the limit.</summary>
    public async Task<bool> UntilEchoAsync(int port, TimeSpan limit)
    {
        // Must be cleared before the first ping, or an echo from an earlier call would end the
        // wait at once.
        m_Echoed = false;
        m_PingPort = port;
        var to = new IPEndPoint(IPAddress.Loopback, port);
        var ping = new WireWriter(RoomLimits.PING_BYTES);
        ping.WriteUInt32(RoomLimits.PING_MAGIC);
        // The value can stay zero, because the handler knows an echo by its length and port and
        // does not read its content.
        ping.WriteInt64(0);
        var clock = Stopwatch.StartNew();
        while (!m_Echoed && clock.Elapsed < limit)
        {
            // Sent anew on each turn, since pings that go out before the server has bound its
            // socket are lost. The pause sets how finely the socket time is measured.
            m_Net.SendUnconnectedMessage(ping.AsSpan(), to);
            await Task.Delay(2);
            m_Net.PollEvents();
        }
        return m_Echoed;
    }

    public void Dispose() => m_Net.Stop();
}

/// <summary>How long a server process took from its start to answering, then to the first client, then to the first room.</summary>
internal sealed record StartupTimes(double SocketMs, double WelcomeMs, double RoomMs);

/// <summary>The room service or the raw relay as a process of its own, built beside this benchmark.</summary>
internal sealed class ServerProcess : IAsyncDisposable
{
    private readonly Process m_Process;
    /// <summary>
    /// Started just before the process, so that every startup time includes the launch itself.
    /// </summary>
    private readonly Stopwatch m_SinceStart;
    /// <summary>
    /// Filled by the two output readers on other threads while Output may be reading it, so each
    /// access takes the lock on this list.
    /// </summary>
    private readonly List<string> m_Output = new();

    private ServerProcess(string name, int port, Process process, Stopwatch sinceStart)
    {
        Name = name;
        Port = port;
        m_Process = process;
        m_SinceStart = sinceStart;
    }

    public string Name { get; }
    public int Port { get; }
    /// <summary>
    /// Null until WaitReadyAsync has succeeded.
    /// </summary>
    public StartupTimes? Startup { get; private set; }

    public string Output
    {
        get
        {
            lock (m_Output)
            {
                return string.Join("\n", m_Output);
            }
        }
    }

    /// <summary>
    /// Binding to port 0 lets the system choose a free port. The socket closes on return, as it
    /// must for the child process to bind the same port.
    /// </summary>
    public static int FreeUdpPort()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    public static int FreeTcpPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        // Read before Stop, as the chosen port is known only while the listener is active.
        int p = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return p;
    }

    /// <summary>The service's build to run: beside this benchmark unless TAZUN_SERVICE_DLL names another (a ReadyToRun publish, say).</summary>
    private static string _ServiceDll => Environment.GetEnvironmentVariable("TAZUN_SERVICE_DLL") is { Length: > 0 } dll ? dll : "Tazun.RoomService.dll";

    /// <summary>Environment for the service process only (GC and thread-pool settings under trial), as KEY=VALUE.</summary>
    public static List<string> ServiceEnvironment { get; } = new();

    /// <summary>The room service; <paramref name="openLimits"/> opens the per-address connection limit for one machine's many clients.</summary>
    public static ServerProcess StartService(IEnumerable<string> extra, bool openLimits = true, string name = "service", IEnumerable<string>? environment = null)
    {
        int port = FreeUdpPort();
        // The cluster id carries the port, so services running side by side on different ports do
        // not join one cluster.
        List<string> args =
        [
            "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--silo-port", FreeTcpPort().ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--orleans-gateway-port", FreeTcpPort().ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--cluster-id", "load-" + port.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--max-rooms", "20000",
            "--stats",
            .. extra,
        ];
        if (openLimits)
        {
            // Every client of the load comes from 127.0.0.1.
            args.AddRange(["--connection-burst-per-address", "1000000"]);
        }
        // The caller's pairs come after the shared ones, and _Start assigns them in order, so for
        // the same key the caller's value wins.
        return _Start(name, _ServiceDll, port, args, ServiceEnvironment.Concat(environment ?? []));
    }

    /// <summary>Another build of the service, given only its ports (an older build knows no more options).</summary>
    public static ServerProcess StartPlain(string name, string dll)
    {
        int port = FreeUdpPort();
        // ServiceEnvironment is not passed on, so settings under trial leave this build untouched.
        return _Start(name, dll, port,
        [
            "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--silo-port", FreeTcpPort().ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--orleans-gateway-port", FreeTcpPort().ToString(System.Globalization.CultureInfo.InvariantCulture),
        ]);
    }

    public static ServerProcess StartRelay()
    {
        int port = FreeUdpPort();
        // Report.Rounds looks for this exact name to find the baseline of its ratios.
        return _Start("relay", "Tazun.RoomService.Relay.dll", port, ["--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
    }

    private static ServerProcess _Start(string name, string dll, int port, IEnumerable<string> args, IEnumerable<string>? environment = null)
    {
        // A relative name is resolved against the benchmark's own directory, not the current one.
        string path = Path.IsPathRooted(dll) ? dll : Path.Combine(AppContext.BaseDirectory, dll);
        // Checked here because dotnet itself would start and exit, and the caller would learn of
        // it only after the 60 s wait.
        if (!File.Exists(path))
        {
            throw new FileNotFoundException("Not built beside the benchmark", path);
        }
        // Uses the host that runs the benchmark when the SDK names it, otherwise dotnet from the
        // path. Redirected output and a custom environment both need UseShellExecute off.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string pair in environment ?? [])
        {
            // Splits at the first equals sign, so "A=b=c" sets A to "b=c". A pair without one, or
            // with nothing before it, is skipped.
            int eq = pair.IndexOf('=', StringComparison.Ordinal);
            if (eq > 0)
            {
                start.Environment[pair[..eq]] = pair[(eq + 1)..];
            }
        }
        // The path has to come first: dotnet takes it as the program and hands everything after it
        // to that program.
        start.ArgumentList.Add(path);
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }
        var process = new Process { StartInfo = start };
        var clock = Stopwatch.StartNew();
        process.Start();
        var server = new ServerProcess(name, port, process, clock);
        // Attached before reading begins, so no line is missed. Both streams must be drained, or a
        // talkative child would block on a full pipe.
        process.OutputDataReceived += (_, e) => server._Add(e.Data);
        process.ErrorDataReceived += (_, e) => server._Add(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return server;
    }

    private void _Add(string? line)
    {
        // A null line marks the end of the stream, not an empty line.
        if (line != null)
        {
            lock (m_Output)
            {
                m_Output.Add(line);
            }
        }
    }

    /// <summary>Waits for the server to answer, timing the way: socket, first accepted client, first room.</summary>
    public async Task<StartupTimes> WaitReadyAsync(ServerProbe probe)
    {
        if (!await probe.UntilEchoAsync(Port, TimeSpan.FromSeconds(60)))
        {
            throw new TimeoutException(Name + " did not answer within 60 s:\n" + Output);
        }
        double socket = m_SinceStart.Elapsed.TotalMilliseconds;
        using var client = new RoomServiceClient(new RoomServiceClientSettings
        {
            AppVersion = "startup",
            UserId = "startup-" + Port.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ManualMode = true,
            Regions = [new RegionEndpoint("eu", "127.0.0.1", Port)],
            RequestTimeoutMs = 60_000,
        });
        // NaN means no client has been accepted yet.
        double welcome = double.NaN;
        var limit = Stopwatch.StartNew();
        client.Connect();
        while (!client.IsInRoom && limit.Elapsed < TimeSpan.FromSeconds(60))
        {
            client.Service();
            // The NaN test lets this branch run only once, so the first time is kept and a single
            // room is asked for.
            if (client.State == EClientState.ConnectedToMaster && double.IsNaN(welcome))
            {
                welcome = m_SinceStart.Elapsed.TotalMilliseconds;
                client.CreateRoom("startup", RoomOptionsData.Default);
            }
            else if (client.State == EClientState.Disconnected)
            {
                // The socket can echo before the service is ready for clients, so a failed
                // connection is tried again until the limit.
                client.Connect();
            }
            await Task.Delay(1);
        }
        if (!client.IsInRoom)
        {
            throw new TimeoutException(Name + " made no room within 60 s:\n" + Output);
        }
        // All three times count from the process start: 400, 900 and 1,000 ms mean the room took
        // 100 ms after the welcome.
        Startup = new StartupTimes(socket, welcome, m_SinceStart.Elapsed.TotalMilliseconds);
        client.LeaveRoom();
        // In manual mode the client works only when serviced, so this call gives the leave a
        // chance to go out before the client is disposed.
        client.Service();
        return Startup;
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            if (!m_Process.HasExited)
            {
                // SIGTERM first: the service shuts its silo down cleanly.
                Process.Start("kill", ["-TERM", m_Process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])?.WaitForExit(2_000);
                // The 2 s above bound only the kill command. The server itself has 10 s to end,
                // after which it is killed with its child processes.
                using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(10));
                try
                {
                    await m_Process.WaitForExitAsync(cancel.Token);
                }
                catch (OperationCanceledException)
                {
                    m_Process.Kill(entireProcessTree: true);
                }
            }
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
        m_Process.Dispose();
    }
}
