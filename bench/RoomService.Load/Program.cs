using System.CommandLine;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Spectre.Console;
using Tazun.RoomService;
using Tazun.RoomService.Client;
using Tazun.RoomService.Gateway;
using Tazun.RoomService.Protocol;

// Load test of the room service on loopback: rooms of four clients exchanging events, with the
// latency of every delivery (send to receive, one clock: clients and service share this process
// unless --port names a service already running on this machine).

var rooms = new Option<int>("--rooms") { Description = "Rooms (1..2000)", DefaultValueFactory = _ => 1000 };
var perRoom = new Option<int>("--clients-per-room") { Description = "Clients per room (2..8)", DefaultValueFactory = _ => 4 };
var seconds = new Option<int>("--seconds") { Description = "Measured seconds of event traffic (1..60)", DefaultValueFactory = _ => 10 };
var rate = new Option<double>("--rate") { Description = "Events each client sends per second (0.1..50)", DefaultValueFactory = _ => 5 };
var payload = new Option<int>("--payload") { Description = "Bytes per event (16..65536)", DefaultValueFactory = _ => 200 };
var threads = new Option<int>("--threads") { Description = "Client pump threads", DefaultValueFactory = _ => Math.Max(2, Environment.ProcessorCount / 2) };
var port = new Option<int?>("--port") { Description = "Use a service already listening on 127.0.0.1:PORT instead of an in-process silo" };

var root = new RootCommand("Room service load benchmark (loopback only, bounded in count and time)")
{
    rooms, perRoom, seconds, rate, payload, threads, port,
};
root.SetAction(async (ParseResult r, CancellationToken cancel) =>
{
    var config = new LoadConfig(
        Math.Clamp(r.GetValue(rooms), 1, 2000),
        Math.Clamp(r.GetValue(perRoom), 2, 8),
        Math.Clamp(r.GetValue(seconds), 1, 60),
        Math.Clamp(r.GetValue(rate), 0.1, 50),
        Math.Clamp(r.GetValue(payload), 16, 65536),
        Math.Clamp(r.GetValue(threads), 1, 64));
    int? external = r.GetValue(port);
    IHost? silo = null;
    int gatewayPort;
    if (external is int p)
    {
        gatewayPort = p;
    }
    else
    {
        silo = RoomServiceHost.Build(
            new SiloSettings { SiloPort = FreePort(), OrleansGatewayPort = FreePort(), ClusterId = "load", ServiceId = "load" },
            new RoomServiceOptions { Port = 0, MaxConnections = 20_000, MaxRoomsPerRegion = 20_000, JoinByNameBurst = 1000 });
        await silo.StartAsync(cancel);
        gatewayPort = silo.Services.GetRequiredService<ClientGateway>().Port;
    }
    try
    {
        LoadResult result = await LoadRun.RunAsync(config, gatewayPort, cancel);
        result.Print(config);
        return result.Lost == 0 ? 0 : 1;
    }
    finally
    {
        if (silo != null)
        {
            await silo.StopAsync(CancellationToken.None);
            silo.Dispose();
        }
    }
});
return await root.Parse(args).InvokeAsync();

static int FreePort()
{
    var l = new TcpListener(IPAddress.Loopback, 0);
    l.Start();
    int p = ((IPEndPoint)l.LocalEndpoint).Port;
    l.Stop();
    return p;
}

internal sealed record LoadConfig(int Rooms, int ClientsPerRoom, int Seconds, double Rate, int PayloadBytes, int Threads);

internal sealed class LoadResult
{
    public long Sent;
    public long Received;
    public long Lost;
    public double Seconds;
    public double SetupSeconds;
    public double P50Ms;
    public double P99Ms;
    public double MaxMs;
    public double SweepMs;

    public void Print(LoadConfig c)
    {
        var table = new Table().AddColumns("Measure", "Value");
        table.AddRow("Rooms x clients", $"{c.Rooms} x {c.ClientsPerRoom} = {c.Rooms * c.ClientsPerRoom}");
        table.AddRow("Setup (connect, create, join)", $"{SetupSeconds:F1} s");
        table.AddRow("Measured time", $"{Seconds:F1} s");
        table.AddRow("Events sent", Sent.ToString(System.Globalization.CultureInfo.InvariantCulture));
        table.AddRow("Deliveries received", Received.ToString(System.Globalization.CultureInfo.InvariantCulture));
        table.AddRow("Deliveries lost", Lost.ToString(System.Globalization.CultureInfo.InvariantCulture));
        table.AddRow("Events sent per second", $"{Sent / Seconds:F0}");
        table.AddRow("Deliveries per second", $"{Received / Seconds:F0}");
        table.AddRow("Latency p50", $"{P50Ms:F2} ms");
        table.AddRow("Latency p99", $"{P99Ms:F2} ms");
        table.AddRow("Latency max", $"{MaxMs:F2} ms");
        table.AddRow("Client pump sweep (mean)", $"{SweepMs:F2} ms");
        AnsiConsole.Write(table);
    }
}

internal static class LoadRun
{
    // Histogram of latencies in 10 µs buckets up to 2 s; the rest lands in the last bucket.
    private const int k_Buckets = 200_000;
    private const double k_BucketMs = 0.01;

    public static async Task<LoadResult> RunAsync(LoadConfig c, int gatewayPort, CancellationToken cancel)
    {
        int total = c.Rooms * c.ClientsPerRoom;
        var clients = new RoomServiceClient[total];
        var histograms = new long[c.Threads][];
        var received = new long[c.Threads];
        var sent = new long[c.Threads];
        var sweepTicks = new long[c.Threads];
        var sweeps = new long[c.Threads];
        bool measuring = false;
        long measureFrom = 0;
        var setup = Stopwatch.StartNew();
        for (int i = 0; i < total; i++)
        {
            clients[i] = new RoomServiceClient(new RoomServiceClientSettings
            {
                AppVersion = "load",
                UserId = "load-" + i,
                NickName = "load" + i,
                ManualMode = true,
                Regions = [new RegionEndpoint("eu", "127.0.0.1", gatewayPort)],
                DisconnectTimeoutMs = 15_000,
                RequestTimeoutMs = 30_000,
            });
        }
        for (int t = 0; t < c.Threads; t++)
        {
            histograms[t] = new long[k_Buckets];
        }
        for (int i = 0; i < total; i++)
        {
            int thread = i % c.Threads;
            clients[i].EventReceived += e =>
            {
                if (!Volatile.Read(ref measuring) || e.Payload.Length < 8)
                {
                    return;
                }
                long stamp = BitConverter.ToInt64(e.Payload, 0);
                if (stamp < Volatile.Read(ref measureFrom))
                {
                    return;
                }
                double ms = (Stopwatch.GetTimestamp() - stamp) * 1000.0 / Stopwatch.Frequency;
                histograms[thread][Math.Clamp((int)(ms / k_BucketMs), 0, k_Buckets - 1)]++;
                received[thread]++;
            };
        }

        using var stop = new CancellationTokenSource();
        int phase = 0; // 0 set-up, 1 traffic, 2 drain
        long trafficStart = Stopwatch.GetTimestamp();
        int inRoom = 0;
        var roomMade = new int[c.Rooms];
        var pumps = new Thread[c.Threads];
        for (int t = 0; t < c.Threads; t++)
        {
            int thread = t;
            pumps[t] = new Thread(() =>
            {
                // Every client belongs to one pump thread: the clients are not thread-safe.
                var next = new double[total];
                var step = new int[total];
                byte[] body = new byte[c.PayloadBytes];
                double interval = 1.0 / c.Rate;
                for (int i = thread; i < total; i += c.Threads)
                {
                    // Spread the first sends over one interval so traffic is even.
                    next[i] = interval * (i / (double)total);
                }
                while (!stop.IsCancellationRequested)
                {
                    long sweepBegin = Stopwatch.GetTimestamp();
                    bool traffic = Volatile.Read(ref phase) == 1;
                    double now = (Stopwatch.GetTimestamp() - Volatile.Read(ref trafficStart)) / (double)Stopwatch.Frequency;
                    bool connectedOne = false;
                    for (int i = thread; i < total; i += c.Threads)
                    {
                        RoomServiceClient client = clients[i];
                        int room = i / c.ClientsPerRoom;
                        bool creator = i % c.ClientsPerRoom == 0;
                        switch (step[i])
                        {
                            case 0 when !connectedOne:
                                // One new connection per sweep and thread: no connect storm.
                                connectedOne = true;
                                client.Connect();
                                step[i] = 1;
                                break;
                            case 1 when client.State == EClientState.ConnectedToMaster:
                                if (creator)
                                {
                                    client.CreateRoom("load-" + room, new RoomOptionsData(true, true, false, (byte)c.ClientsPerRoom, 0, 0));
                                    step[i] = 2;
                                }
                                else if (Volatile.Read(ref roomMade[room]) == 1)
                                {
                                    client.JoinRoom("load-" + room);
                                    step[i] = 2;
                                }
                                break;
                            case 2 when client.IsInRoom:
                                if (creator)
                                {
                                    Volatile.Write(ref roomMade[room], 1);
                                }
                                Interlocked.Increment(ref inRoom);
                                step[i] = 3;
                                break;
                            case 2 when client.State == EClientState.ConnectedToMaster:
                                // Refused (should not happen); try again.
                                step[i] = 1;
                                break;
                        }
                        if (traffic && step[i] == 3 && now >= next[i])
                        {
                            next[i] += interval;
                            BitConverter.TryWriteBytes(body, Stopwatch.GetTimestamp());
                            if (client.RaiseEvent(0, body))
                            {
                                sent[thread]++;
                            }
                        }
                        client.Service();
                    }
                    long sweepEnd = Stopwatch.GetTimestamp();
                    if (traffic)
                    {
                        sweepTicks[thread] += sweepEnd - sweepBegin;
                        sweeps[thread]++;
                    }
                    Thread.Sleep(1);
                }
            })
            { IsBackground = true, Name = "load-pump-" + t, Priority = ThreadPriority.BelowNormal };
            pumps[t].Start();
        }

        var setupLimit = Stopwatch.StartNew();
        while (Volatile.Read(ref inRoom) < total)
        {
            if (setupLimit.Elapsed > TimeSpan.FromSeconds(120))
            {
                stop.Cancel();
                throw new TimeoutException($"Only {inRoom} of {total} clients got into their rooms in 120 s");
            }
            await Task.Delay(50, cancel);
        }
        setup.Stop();

        // Warm up for a second, then measure.
        Volatile.Write(ref trafficStart, Stopwatch.GetTimestamp());
        Volatile.Write(ref phase, 1);
        await Task.Delay(1000, cancel);
        Array.Clear(received);
        long sentBefore = sent.Sum();
        Volatile.Write(ref measureFrom, Stopwatch.GetTimestamp());
        Volatile.Write(ref measuring, true);
        var measured = Stopwatch.StartNew();
        await Task.Delay(TimeSpan.FromSeconds(c.Seconds), cancel);
        Volatile.Write(ref phase, 2);
        long sentDuring = sent.Sum() - sentBefore;
        measured.Stop();
        // Let the last events arrive.
        await Task.Delay(1500, cancel);
        Volatile.Write(ref measuring, false);
        stop.Cancel();
        foreach (Thread p in pumps)
        {
            p.Join();
        }

        var merged = new long[k_Buckets];
        foreach (long[] h in histograms)
        {
            for (int i = 0; i < k_Buckets; i++)
            {
                merged[i] += h[i];
            }
        }
        long got = received.Sum();
        long expected = sentDuring * (c.ClientsPerRoom - 1);
        var result = new LoadResult
        {
            Sent = sentDuring,
            Received = got,
            Lost = Math.Max(0, expected - got),
            Seconds = measured.Elapsed.TotalSeconds,
            SetupSeconds = setup.Elapsed.TotalSeconds,
            P50Ms = _Percentile(merged, got, 0.50),
            P99Ms = _Percentile(merged, got, 0.99),
            MaxMs = _Max(merged),
            SweepMs = sweeps.Sum() == 0 ? 0 : sweepTicks.Sum() * 1000.0 / Stopwatch.Frequency / sweeps.Sum(),
        };
        foreach (RoomServiceClient client in clients)
        {
            client.Dispose();
        }
        return result;
    }

    private static double _Percentile(long[] histogram, long count, double q)
    {
        long target = (long)Math.Ceiling(count * q);
        long seen = 0;
        for (int i = 0; i < histogram.Length; i++)
        {
            seen += histogram[i];
            if (seen >= target && target > 0)
            {
                return (i + 1) * k_BucketMs;
            }
        }
        return double.NaN;
    }

    private static double _Max(long[] histogram)
    {
        for (int i = histogram.Length - 1; i >= 0; i--)
        {
            if (histogram[i] > 0)
            {
                return (i + 1) * k_BucketMs;
            }
        }
        return 0;
    }
}
