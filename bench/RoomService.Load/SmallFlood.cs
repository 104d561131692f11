using System.Buffers.Binary;
using System.Diagnostics;
using Tazun.RoomService.Client;

namespace Tazun.RoomService.Load;

/// <summary>What one small-event flood run found.</summary>
internal sealed record FloodResult(
    int FloodSent,
    int HonestKept,
    long HonestSent,
    long HonestLost,
    long[] FloodReceived,
    double HonestP50,
    double HonestP99,
    double HonestMax,
    double FloodWindowP99,
    long FloodWindowCount,
    string FlooderEnd,
    double Seconds);

/// <summary>
/// One room of three: a member raises small events (no targets) as fast as its connection takes them,
/// the two others play on as a game does, polling once a frame and sending a few events a second each.
/// Measures whether the honest members stay, what they lose, how many of the flood's events reach them
/// and the latency of their own events, send to receive.
/// </summary>
internal static class SmallFlood
{
    private const byte HONEST = 3;
    private const byte FLOOD = 7;

    public static async Task<FloodResult> RunAsync(int gatewayPort, int floodEvents, int floodBytes, double honestRate, double honestSeconds, CancellationToken cancel)
    {
        string run = "flood-" + Guid.NewGuid().ToString("N")[..6];
        // The honest members run their network as the game does (its own thread, sends at once); the
        // flooder pumps by hand, as fast as its loop goes.
        RoomServiceClient Client(string who) => new(new RoomServiceClientSettings
        {
            AppVersion = "load",
            UserId = run + "-" + who,
            NickName = who,
            ManualMode = who == "flooder",
            Regions = [new RegionEndpoint("eu", "127.0.0.1", gatewayPort)],
            RequestTimeoutMs = 30_000,
        });
        using RoomServiceClient first = Client("first");
        using RoomServiceClient second = Client("second");
        using RoomServiceClient flooder = Client("flooder");
        RoomServiceClient[] honest = [first, second];
        var latency = new LatencyHistogram[2] { new(), new() };
        // Honest events sent while the flood was on (from its first event until the flooder is out).
        var during = new LatencyHistogram[2] { new(), new() };
        long floodFrom = long.MaxValue;
        long floodTo = long.MaxValue;
        var received = new long[2];
        var floodReceived = new long[2];
        var dropped = new bool[2];
        string flooderEnd = "stayed";
        for (int h = 0; h < 2; h++)
        {
            int me = h;
            honest[h].EventReceived += e =>
            {
                if (e.Code == FLOOD)
                {
                    floodReceived[me]++;
                }
                else if (e.Code == HONEST && e.Payload.Length >= 8)
                {
                    received[me]++;
                    long stamp = BinaryPrimitives.ReadInt64LittleEndian(e.Payload);
                    double ms = (Stopwatch.GetTimestamp() - stamp) * 1000.0 / Stopwatch.Frequency;
                    latency[me].Add(ms);
                    if (stamp >= Interlocked.Read(ref floodFrom) && stamp < Interlocked.Read(ref floodTo))
                    {
                        during[me].Add(ms);
                    }
                }
            };
            honest[h].Disconnected += (_, _) => dropped[me] = true;
            honest[h].LeftRoom += () => dropped[me] = true;
        }
        flooder.Disconnected += (cause, _) => flooderEnd = "disconnected (" + cause + ")";
        flooder.LeftRoom += () => flooderEnd = "removed from the room";

        RoomServiceClient[] all = [first, second, flooder];
        foreach (RoomServiceClient c in all)
        {
            c.Connect();
        }
        await _Until(() => all.All(c => c.IsConnectedAndReady), all, cancel);
        var options = new Protocol.RoomOptionsData(true, true, false, 4, 5_000, 1_000);
        first.CreateRoom(run, options);
        await _Until(() => first.IsInRoom, all, cancel);
        second.JoinRoom(run);
        flooder.JoinRoom(run);
        await _Until(() => second.IsInRoom && flooder.IsInRoom && first.Room!.Players.Length == 3 && second.Room!.Players.Length == 3, all, cancel);

        // The honest members, each on a thread of its own as a game's frame loop would be.
        using var stop = new CancellationTokenSource();
        long sent = 0;
        var threads = new Thread[2];
        for (int h = 0; h < 2; h++)
        {
            RoomServiceClient me = honest[h];
            threads[h] = new Thread(() =>
            {
                byte[] body = new byte[64];
                double interval = 1.0 / honestRate;
                var clock = Stopwatch.StartNew();
                double next = interval;
                while (!stop.IsCancellationRequested)
                {
                    me.Service();
                    if (clock.Elapsed.TotalSeconds >= next && me.IsInRoom)
                    {
                        next += interval;
                        BinaryPrimitives.WriteInt64LittleEndian(body, Stopwatch.GetTimestamp());
                        if (me.RaiseEvent(HONEST, body))
                        {
                            Interlocked.Increment(ref sent);
                        }
                    }
                    Thread.Sleep(16);
                }
            })
            { IsBackground = true, Name = "honest-" + h };
            threads[h].Start();
        }

        // The flood: as fast as the connection takes it, serviced every few hundred events.
        var watch = Stopwatch.StartNew();
        byte[] flood = new byte[floodBytes];
        // The flood's window: its first two seconds, while what it sent is still being taken in and put out.
        long start = Stopwatch.GetTimestamp();
        Interlocked.Exchange(ref floodTo, start + 2 * Stopwatch.Frequency);
        Interlocked.Exchange(ref floodFrom, start);
        int floodSent = 0;
        while (floodSent < floodEvents && flooder.IsInRoom && watch.Elapsed.TotalSeconds < honestSeconds && !cancel.IsCancellationRequested)
        {
            if (flooder.RaiseEvent(FLOOD, flood))
            {
                floodSent++;
            }
            if (floodSent % 256 == 0)
            {
                flooder.Service();
            }
        }
        // The honest members play on for the rest of the time, the flooder still serviced.
        while (watch.Elapsed.TotalSeconds < honestSeconds && !cancel.IsCancellationRequested)
        {
            flooder.Service();
            await Task.Delay(5, CancellationToken.None);
        }
        double seconds = watch.Elapsed.TotalSeconds;
        // Then the honest traffic stops and what is on the way may arrive (up to 5 s).
        stop.Cancel();
        foreach (Thread t in threads)
        {
            t.Join();
        }
        long expected = Interlocked.Read(ref sent);
        var drain = Stopwatch.StartNew();
        while (received.Sum() < expected && drain.Elapsed.TotalSeconds < 5)
        {
            foreach (RoomServiceClient c in all)
            {
                c.Service();
            }
            await Task.Delay(5, CancellationToken.None);
        }
        var merged = new LatencyHistogram();
        merged.Merge(latency[0]);
        merged.Merge(latency[1]);
        var mergedDuring = new LatencyHistogram();
        mergedDuring.Merge(during[0]);
        mergedDuring.Merge(during[1]);
        return new FloodResult(
            floodSent,
            dropped.Count(d => !d),
            expected,
            expected - received.Sum(),
            floodReceived,
            merged.Percentile(0.5),
            merged.Percentile(0.99),
            merged.Max(),
            mergedDuring.Percentile(0.99),
            mergedDuring.Count,
            flooderEnd,
            seconds);
    }

    private static async Task _Until(Func<bool> condition, RoomServiceClient[] clients, CancellationToken cancel)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > 60)
            {
                throw new TimeoutException("The flood room was not set up within 60 s");
            }
            foreach (RoomServiceClient c in clients)
            {
                c.Service();
            }
            await Task.Delay(2, cancel);
        }
    }
}
