/*
 * Runs a load test in which threads of clients join four-digit room codes one after another while
 * a known set of rooms exists, then prints what the service answered. RunAsync first drives the
 * host clients until their rooms stand or 60 seconds pass, then starts the sweep threads, samples
 * their counts for a table and finally stops and joins them. Each thread owns its clients, its
 * pending map and its Tally; the threads share only the code counter and the stop signal. The
 * client callbacks update the tally and clear the pending flag, which lets the thread's loop send
 * that client's next request.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Spectre.Console;
using Tazun.RoomService.Client;
using Tazun.RoomService.Protocol;

namespace Tazun.RoomService.Load;

/// <summary>
/// Addresses must be at least 1, since it is a divisor, and at most 63,750, or the third octet of a
/// source address passes 255. Rooms must not exceed the 10,000 codes there are.
/// </summary>
internal sealed record SweepConfig(int Connections, int Addresses, int Seconds, int Rooms, int Threads);

/// <summary>
/// A hostile sweep of four-digit room codes: many connections, spread over some source addresses
/// (127.0.0.x), each asking for code after code as fast as it is answered, while a few friends' rooms
/// wait under random codes. Counts what the service let through.
/// </summary>
internal static class Sweep
{
    /// <summary>
    /// One instance per sweep thread, so the increments need no lock. The reporting loop reads the
    /// fields while they still change, hence its volatile reads.
    /// </summary>
    private sealed class Tally
    {
        public long LookedUp;
        public long Found;
        public long Refused;
        public long Other;
        public long ConnectionsRefused;
    }

    /// <summary>
    /// Returns 0 whatever was counted, so the printed figures are the only result. Cancellation is
    /// seen in the delays and leaves as an exception, before any table is printed.
    /// </summary>
    public static async Task<int> RunAsync(SweepConfig c, int port, CancellationToken cancel)
    {
        // The friends' rooms, made from an address of their own.
        var hosts = new List<RoomServiceClient>();
        // Spread over the code space in a fixed way: the same rooms in every run.
        var codes = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; codes.Count < c.Rooms; i++)
        {
            // Gives 1234, 9153, 7072 and so on for i = 0, 1, 2. As 7919 shares no factor with
            // 10,000, no code repeats within the first 10,000 steps.
            codes.Add(((i * 7919L + 1234) % 10_000).ToString("D4", CultureInfo.InvariantCulture));
        }
        foreach (string code in codes)
        {
            var host = new RoomServiceClient(_Settings("host-" + code, port, "127.0.0.254"));
            host.Connect();
            hosts.Add(host);
        }
        var setup = Stopwatch.StartNew();
        var made = new HashSet<RoomServiceClient>();
        // Nothing changes the set after the loop above, so codeList[i] is the code that hosts[i]
        // was named after.
        string[] codeList = codes.ToArray();
        // On a timeout the sweep goes on with fewer rooms; the summary prints made.Count, not the
        // number asked for.
        while (made.Count < hosts.Count && setup.Elapsed < TimeSpan.FromSeconds(60))
        {
            for (int i = 0; i < hosts.Count; i++)
            {
                RoomServiceClient h = hosts[i];
                h.Service();
                if (h.State == EClientState.ConnectedToMaster)
                {
                    h.CreateRoom(codeList[i], new RoomOptionsData(true, true, false, 8, -1, 60_000));
                }
                else if (h.State == EClientState.Disconnected)
                {
                    h.Connect();
                }
                else if (h.IsInRoom)
                {
                    made.Add(h);
                }
            }
            await Task.Delay(2, cancel);
        }

        var tallies = new Tally[c.Threads];
        // Shared by the threads, so that together they walk the code space once before any code
        // comes round again.
        long nextCode = 0;
        using var stop = new CancellationTokenSource();
        var threads = new Thread[c.Threads];
        var clock = Stopwatch.StartNew();
        for (int t = 0; t < c.Threads; t++)
        {
            var tally = tallies[t] = new Tally();
            // The lambda needs its own copy: the loop variable is shared by the closures and may
            // have moved on before the thread reads it.
            int thread = t;
            threads[t] = new Thread(() =>
            {
                var mine = new List<RoomServiceClient>();
                var pending = new Dictionary<RoomServiceClient, bool>();
                // Deals the connections out in turn: with 4 threads, thread 1 takes 1, 5, 9 and so
                // on.
                for (int i = thread; i < c.Connections; i += c.Threads)
                {
                    // Up to 250 addresses per third octet, with the last octet from 1 to 250. With
                    // 300 addresses, connection 260 gives 260 / 250 = 1 and 260 % 250 = 10, so
                    // 127.0.2.11.
                    string address = "127.0." + (1 + i % c.Addresses / 250).ToString(CultureInfo.InvariantCulture) + "." + (1 + i % c.Addresses % 250).ToString(CultureInfo.InvariantCulture);
                    var client = new RoomServiceClient(_Settings("sweep-" + i, port, address));
                    RoomServiceClient me = client;
                    client.JoinRoomFailed += (code, _) =>
                    {
                        pending[me] = false;
                        // Only an answer about the room itself counts as a lookup; a refusal by
                        // the limit told the client nothing about the code.
                        switch ((ERoomError)code)
                        {
                            case ERoomError.GameDoesNotExist: tally.LookedUp++; break;
                            case ERoomError.OperationLimitReached: tally.Refused++; break;
                            default: tally.Other++; break;
                        }
                    };
                    // A hit counts both as looked up and as found. The client leaves at once,
                    // because it can ask for the next code only from the master state.
                    client.JoinedRoom += () =>
                    {
                        pending[me] = false;
                        tally.LookedUp++;
                        tally.Found++;
                        me.LeaveRoom();
                    };
                    client.Disconnected += (cause, _) =>
                    {
                        // A request cut off by the disconnect gets no answer, so without this the
                        // client would stay silent after reconnecting.
                        pending[me] = false;
                        if (cause == ERoomDisconnectCause.DisconnectByOperationLimit)
                        {
                            tally.ConnectionsRefused++;
                        }
                    };
                    mine.Add(client);
                }
                while (!stop.IsCancellationRequested)
                {
                    bool openedOne = false;
                    foreach (RoomServiceClient client in mine)
                    {
                        if (client.State == EClientState.Disconnected && !openedOne)
                        {
                            // One new connection per sweep and thread: a storm, yet a bounded one.
                            openedOne = true;
                            client.Connect();
                        }
                        else if (client.State == EClientState.ConnectedToMaster && !pending.GetValueOrDefault(client))
                        {
                            long n = Interlocked.Increment(ref nextCode) - 1;
                            // Set before the call, so that an answer raised during it is not
                            // overwritten.
                            pending[client] = true;
                            client.JoinRoom((n % 10_000).ToString("D4", CultureInfo.InvariantCulture));
                        }
                        client.Service();
                    }
                    Thread.Sleep(1);
                }
                foreach (RoomServiceClient client in mine)
                {
                    client.Dispose();
                }
            })
            { IsBackground = true, Name = "sweep-" + t };
            threads[t].Start();
        }

        var table = new Table().AddColumns("Second", "Codes looked up", "Rooms found", "Refused (limit)", "Other answers", "Connections refused");
        // Only whole steps of ten seconds are run: 25 seconds gives two rows and stops after 20.
        for (int s = 10; s <= c.Seconds; s += 10)
        {
            await Task.Delay(TimeSpan.FromSeconds(10), cancel);
            table.AddRow(s.ToString(CultureInfo.InvariantCulture),
                tallies.Sum(t => Volatile.Read(ref t.LookedUp)).ToString("N0", CultureInfo.InvariantCulture),
                tallies.Sum(t => Volatile.Read(ref t.Found)).ToString("N0", CultureInfo.InvariantCulture),
                tallies.Sum(t => Volatile.Read(ref t.Refused)).ToString("N0", CultureInfo.InvariantCulture),
                tallies.Sum(t => Volatile.Read(ref t.Other)).ToString("N0", CultureInfo.InvariantCulture),
                tallies.Sum(t => Volatile.Read(ref t.ConnectionsRefused)).ToString("N0", CultureInfo.InvariantCulture));
        }
        // The threads dispose their own clients after leaving the loop, so joining them comes
        // before the final counts, which can then be read plainly.
        stop.Cancel();
        foreach (Thread t in threads)
        {
            t.Join();
        }
        foreach (RoomServiceClient h in hosts)
        {
            h.Dispose();
        }
        // The clock started before the first thread and still runs here, so the rate also spreads
        // over connecting and shutting down.
        double minutes = clock.Elapsed.TotalMinutes;
        long looked = tallies.Sum(t => t.LookedUp);
        AnsiConsole.MarkupLine(Markup.Escape($"{c.Connections} connections from {c.Addresses} address(es) for {clock.Elapsed.TotalSeconds:F0} s; {made.Count} friends' rooms waiting under random codes"));
        AnsiConsole.Write(table);
        AnsiConsole.MarkupLine(Markup.Escape($"Codes looked up per minute: {looked / minutes:F0}; rooms found: {tallies.Sum(t => t.Found)}"));
        return 0;
    }

    private static RoomServiceClientSettings _Settings(string user, int port, string address) => new()
    {
        AppVersion = "sweep",
        UserId = user,
        ManualMode = true,
        Regions = [new RegionEndpoint("eu", "127.0.0.1", port)],
        LocalAddress = IPAddress.Parse(address),
        RequestTimeoutMs = 30_000,
    };
}
