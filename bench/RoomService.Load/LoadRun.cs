/*
 * Loads a room server with manually driven clients and accounts for honest events at each
 * receiver. RunAsync creates clients whose index encodes room and slot, and deals them out to pump
 * threads that connect them, bring them into their rooms and send. Receive handlers write to one
 * tally per pump thread, while RunAsync moves the shared phase from set-up to traffic to drain.
 * Draining waits for the pumps to stop sending, computes what should have arrived and waits for
 * that. The tallies are merged into a LoadResult only after the threads have been joined.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using Tazun.RoomService.Client;
using Tazun.RoomService.Protocol;

namespace Tazun.RoomService.Load;

/// <summary>
/// What one run does. Flood rooms come on top of the honest rooms: their first member sends large
/// payloads at the flood rate, the others send honest events like everyone else.
/// </summary>
internal sealed record LoadConfig(
    int Rooms,
    int ClientsPerRoom,
    int Seconds,
    double Rate,
    int PayloadBytes,
    int Threads,
    int FloodRooms = 0,
    int FloodBytes = 4 * 1024 * 1024,
    double FloodRate = 4);

/// <summary>Latencies in 10 µs buckets up to 2 s; the rest lands in the last bucket.</summary>
internal sealed class LatencyHistogram
{
    /// <summary>
    /// 200,000 buckets of 0.01 ms cover 2,000 ms.
    /// </summary>
    private const int BUCKETS = 200_000;
    private const double BUCKET_MS = 0.01;
    private readonly long[] m_Buckets = new long[BUCKETS];

    public long Count { get; private set; }

    public void Add(double ms)
    {
        // The division truncates: 1.234 ms goes to bucket 123, which covers 1.23 to 1.24 ms. The
        // clamp puts negative values in the first bucket and anything from 2 s up in the last.
        m_Buckets[Math.Clamp((int)(ms / BUCKET_MS), 0, BUCKETS - 1)]++;
        Count++;
    }

    /// <summary>
    /// Adds bucket by bucket, which works because every histogram has the same size and bucket
    /// width.
    /// </summary>
    public void Merge(LatencyHistogram other)
    {
        for (int i = 0; i < BUCKETS; i++)
        {
            m_Buckets[i] += other.m_Buckets[i];
        }
        Count += other.Count;
    }

    /// <summary>
    /// Walks up the buckets until the ceiling of Count * q samples has been seen, and returns that
    /// bucket's upper edge, so the result errs high by up to 0.01 ms. With 10 samples and q = 0.5
    /// the fifth smallest decides. An empty histogram gives NaN.
    /// </summary>
    public double Percentile(double q)
    {
        long target = (long)Math.Ceiling(Count * q);
        long seen = 0;
        for (int i = 0; i < BUCKETS && target > 0; i++)
        {
            seen += m_Buckets[i];
            if (seen >= target)
            {
                return (i + 1) * BUCKET_MS;
            }
        }
        return double.NaN;
    }

    /// <summary>
    /// Upper edge of the highest bucket in use, so it reads 2,000 ms at most even when a sample
    /// took longer; NaN when empty.
    /// </summary>
    public double Max()
    {
        for (int i = BUCKETS - 1; i >= 0; i--)
        {
            if (m_Buckets[i] > 0)
            {
                return (i + 1) * BUCKET_MS;
            }
        }
        return double.NaN;
    }
}

internal sealed class LoadResult
{
    public string Server = string.Empty;
    /// <summary>Honest events stamped inside the measured window.</summary>
    public long Sent;
    /// <summary>Every honest event sent in the whole run, and what each honest receiver should have got of them.</summary>
    public long SentInRun;
    /// <summary>
    /// Events times receivers, not events: one event in an honest room of four adds 3.
    /// </summary>
    public long Expected;
    public long Delivered;
    /// <summary>
    /// Delivered counts each event once per receiver, so a duplicate cannot cover up a loss.
    /// </summary>
    public long Lost => Expected - Delivered;
    public long Duplicates;
    public long OutOfOrder;
    public long Misdelivered;
    public long FloodSent;
    /// <summary>
    /// Counts every flood event received by any client, with no check for losses or duplicates.
    /// </summary>
    public long FloodDelivered;
    public double Seconds;
    public double SetupSeconds;
    public double DrainSeconds;
    /// <summary>
    /// Mean length in milliseconds of one pump pass over its clients during traffic, without the
    /// sleep between passes.
    /// </summary>
    public double SweepMs;
    public LatencyHistogram Honest = new();
    public LatencyHistogram FloodRoom = new();
    /// <summary>
    /// Difference between the readings at the start and end of the measured window; stays null when
    /// no reader was given or a reading returned null.
    /// </summary>
    public ServerStats? Stats;
}

/// <summary>
/// Rooms of clients exchanging events, every delivery checked. Each payload carries its send time, its
/// sender and the sender's sequence number, so a receiver knows exactly which events it got: a loss, a
/// duplicate or a reordering is counted as such, not inferred from totals.
/// </summary>
internal static class LoadRun
{
    public const byte HONEST_CODE = 0;
    public const byte FLOOD_CODE = 7;
    private const double WARMUP_SECONDS = 1;
    /// <summary>
    /// Applied twice, to the wait for quiet pumps and again to the wait for the last deliveries, so
    /// draining can take up to about 10 s.
    /// </summary>
    private static readonly TimeSpan s_DrainLimit = TimeSpan.FromSeconds(5);
    private static readonly TimeSpan s_SetupLimit = TimeSpan.FromSeconds(120);

    /// <summary>Per client: which sequence numbers it got from each slot of its room.</summary>
    private sealed class Receipts
    {
        /// <summary>
        /// One bit set per sender slot; a set bit means that sequence number has arrived.
        /// </summary>
        public readonly ulong[][] Seen;
        /// <summary>
        /// Highest sequence number received per sender slot. It starts at -1 so that the first
        /// event, number 0, is not taken for a late one.
        /// </summary>
        public readonly int[] Highest;

        public Receipts(int slots, int capacity)
        {
            Seen = new ulong[slots][];
            Highest = new int[slots];
            for (int s = 0; s < slots; s++)
            {
                // Rounds up to whole 64-bit words: a capacity of 129 needs 3.
                Seen[s] = new ulong[(capacity + 63) / 64];
                Highest[s] = -1;
            }
        }
    }

    /// <summary>Counters of one pump thread; only that thread writes them.</summary>
    private sealed class ThreadTally
    {
        public readonly LatencyHistogram Honest = new();
        public readonly LatencyHistogram FloodRoom = new();
        /// <summary>
        /// Also polled by RunAsync during the drain while the pump threads still run, hence the
        /// volatile read there.
        /// </summary>
        public long Unique;
        public long Duplicates;
        public long OutOfOrder;
        public long Misdelivered;
        public long SentInWindow;
        public long FloodSent;
        public long FloodDelivered;
        public long SweepTicks;
        public long Sweeps;
    }

    /// <summary>
    /// Runs set-up, warm-up, measured window and drain in that order and returns the merged result.
    /// Throws TimeoutException if the clients are not all in their rooms within the set-up limit;
    /// the finally block stops the pumps and disposes the clients in that case too.
    /// </summary>
    public static async Task<LoadResult> RunAsync(LoadConfig c, int gatewayPort, string tag, Func<Task<ServerStats?>>? stats, CancellationToken cancel)
    {
        // Rooms and user ids of this run only: a room of an earlier run may not have expired yet, and it
        // keeps the user ids it has seen.
        string run = tag + "-" + Guid.NewGuid().ToString("N")[..6];
        int roomCount = c.Rooms + c.FloodRooms;
        int total = roomCount * c.ClientsPerRoom;
        // Upper bound on sequence numbers per sender, with two spare seconds and 64 spare events.
        // At 5 events per second for 10 s: 5 * (1 + 10 + 2) + 64 = 129.
        int capacity = (int)Math.Ceiling(c.Rate * (WARMUP_SECONDS + c.Seconds + 2)) + 64;
        var clients = new RoomServiceClient[total];
        var receipts = new Receipts[total];
        var sentSeq = new int[total];
        var tallies = new ThreadTally[c.Threads];
        for (int t = 0; t < c.Threads; t++)
        {
            tallies[t] = new ThreadTally();
        }
        // Flood rooms take the indices after the honest rooms, and slot 0 is the flooder. With
        // 1000 rooms of 4 and one flood room, client 4000 floods and 4001 to 4003 are honest.
        bool IsFlooder(int i) => i / c.ClientsPerRoom >= c.Rooms && i % c.ClientsPerRoom == 0;
        bool InFloodRoom(int i) => i / c.ClientsPerRoom >= c.Rooms;

        // Both limits start at the maximum, so no stamp falls inside the window until it is set.
        long windowFrom = long.MaxValue;
        long windowTo = long.MaxValue;
        var setup = Stopwatch.StartNew();
        for (int i = 0; i < total; i++)
        {
            clients[i] = new RoomServiceClient(new RoomServiceClientSettings
            {
                AppVersion = "load",
                UserId = run + "-" + i,
                NickName = "load" + i,
                ManualMode = true,
                Regions = [new RegionEndpoint("eu", "127.0.0.1", gatewayPort)],
                DisconnectTimeoutMs = 15_000,
                RequestTimeoutMs = 30_000,
            });
            receipts[i] = new Receipts(c.ClientsPerRoom, capacity);
            // The handler needs its own copy, because a for loop has one variable that all its
            // closures would share.
            int receiver = i;
            // The same modulo as the pump loop's stride, so the tally belongs to the thread that
            // services this client.
            ThreadTally tally = tallies[i % c.Threads];
            bool inFloodRoom = InFloodRoom(i);
            clients[i].EventReceived += e =>
            {
                // Tested before any parsing, because flood payloads carry no stamp, sender or
                // sequence number.
                if (e.Code == FLOOD_CODE)
                {
                    tally.FloodDelivered++;
                    return;
                }
                // The header takes 8 + 4 + 4 bytes. A flooder's own receipts are skipped because
                // the expected count leaves flooders out as receivers; counting them would hide
                // losses elsewhere.
                if (e.Payload.Length < 16 || IsFlooder(receiver))
                {
                    return;
                }
                long stamp = BinaryPrimitives.ReadInt64LittleEndian(e.Payload);
                int sender = BinaryPrimitives.ReadInt32LittleEndian(e.Payload.AsSpan(8));
                int seq = BinaryPrimitives.ReadInt32LittleEndian(e.Payload.AsSpan(12));
                // Rejects an event from another room, and also any number that would index outside
                // the receipt arrays below.
                if (sender < 0 || sender >= total || sender / c.ClientsPerRoom != receiver / c.ClientsPerRoom || seq < 0 || seq >= capacity)
                {
                    tally.Misdelivered++;
                    return;
                }
                Receipts r = receipts[receiver];
                int slot = sender % c.ClientsPerRoom;
                // Word seq / 64, bit seq % 64: sequence number 70 is bit 6 of word 1.
                ref ulong word = ref r.Seen[slot][seq >> 6];
                ulong bit = 1UL << (seq & 63);
                if ((word & bit) != 0)
                {
                    tally.Duplicates++;
                    return;
                }
                word |= bit;
                tally.Unique++;
                // Only an arrival below the highest number so far counts: 1, 3, 2 is one
                // reordering, while the jump from 1 to 3 is none.
                if (seq < r.Highest[slot])
                {
                    tally.OutOfOrder++;
                }
                r.Highest[slot] = Math.Max(r.Highest[slot], seq);
                // The send stamp decides, not the arrival, so an event sent late in the window is
                // still timed when it arrives after the end. The sender applies the same half-open
                // test.
                if (stamp >= Volatile.Read(ref windowFrom) && stamp < Volatile.Read(ref windowTo))
                {
                    // Sender and receiver share one process and clock, so the two timestamps can
                    // be subtracted directly.
                    double ms = (Stopwatch.GetTimestamp() - stamp) * 1000.0 / Stopwatch.Frequency;
                    (inFloodRoom ? tally.FloodRoom : tally.Honest).Add(ms);
                }
            };
        }

        using var stop = new CancellationTokenSource();
        int phase = 0; // 0 set-up, 1 traffic, 2 drain
        long trafficStart = 0;
        // Counts clients that reached their rooms. Each adds one at most, since no case leads out
        // of step 3.
        int inRoom = 0;
        // Becomes 1 once a room's creator is inside; the other members wait for it before joining.
        var roomMade = new int[roomCount];
        // Set by each pump once it has swept with the traffic over: nothing more is sent after that.
        var quiet = new int[c.Threads];
        var pumps = new Thread[c.Threads];
        for (int t = 0; t < c.Threads; t++)
        {
            int thread = t;
            ThreadTally tally = tallies[t];
            pumps[t] = new Thread(() =>
            {
                // Every client belongs to one pump thread: the clients are not thread-safe.
                var next = new double[total];
                // Progress of each client: 0 not connected, 1 connecting, 2 creating or joining
                // its room, 3 in the room.
                var step = new int[total];
                // At least 16 bytes, so the header always fits. The buffer serves all clients of
                // this thread, and the header is rewritten before each send.
                byte[] body = new byte[Math.Max(16, c.PayloadBytes)];
                byte[] flood = c.FloodRooms > 0 ? new byte[c.FloodBytes] : [];
                double interval = 1.0 / c.Rate;
                for (int i = thread; i < total; i += c.Threads)
                {
                    // Spread the first sends over one interval so traffic is even.
                    next[i] = interval * (i / (double)total);
                }
                while (!stop.IsCancellationRequested)
                {
                    long sweepBegin = Stopwatch.GetTimestamp();
                    // Read once per sweep, so that all clients in it follow the same phase, and
                    // read before trafficStart, which RunAsync writes first.
                    int phaseNow = Volatile.Read(ref phase);
                    bool traffic = phaseNow == 1;
                    double now = (sweepBegin - Volatile.Read(ref trafficStart)) / (double)Stopwatch.Frequency;
                    bool connectedOne = false;
                    for (int i = thread; i < total; i += c.Threads)
                    {
                        RoomServiceClient client = clients[i];
                        int room = i / c.ClientsPerRoom;
                        bool creator = i % c.ClientsPerRoom == 0;
                        // Moves a client one step at most per sweep. A client whose guard does not
                        // match keeps its step and is looked at again in the next sweep.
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
                                    client.CreateRoom(run + "-" + room, new RoomOptionsData(true, true, false, (byte)c.ClientsPerRoom, 0, 0));
                                    step[i] = 2;
                                }
                                else if (Volatile.Read(ref roomMade[room]) == 1)
                                {
                                    // Until the room exists the client simply stays in step 1,
                                    // connected and waiting.
                                    client.JoinRoom(run + "-" + room);
                                    step[i] = 2;
                                }
                                break;
                            // A connection lost before the client got into its room starts over
                            // from step 0; after that nothing reconnects it.
                            case 1 or 2 when client.State == EClientState.Disconnected:
                                step[i] = 0;
                                break;
                            case 2 when client.IsInRoom:
                                if (creator)
                                {
                                    // Set only once the creator is inside, so no member asks for a
                                    // room that is still being created.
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
                        // One event per client and sweep at most. The due time advances by a fixed
                        // interval rather than from now, so a client that fell behind sends in
                        // consecutive sweeps until it has caught up.
                        if (traffic && step[i] == 3 && now >= next[i])
                        {
                            if (IsFlooder(i))
                            {
                                // Advances whether or not the event is accepted, so a refused one
                                // is skipped instead of retried in the next sweep.
                                next[i] += 1.0 / c.FloodRate;
                                if (client.RaiseEvent(FLOOD_CODE, flood))
                                {
                                    tally.FloodSent++;
                                }
                            }
                            else
                            {
                                next[i] += interval;
                                // Taken right before the send, so the latency includes any time
                                // the event waits in the client.
                                long stamp = Stopwatch.GetTimestamp();
                                BinaryPrimitives.WriteInt64LittleEndian(body, stamp);
                                BinaryPrimitives.WriteInt32LittleEndian(body.AsSpan(8), i);
                                BinaryPrimitives.WriteInt32LittleEndian(body.AsSpan(12), sentSeq[i]);
                                // The number advances only for an accepted event. That keeps the
                                // sequence free of gaps and makes sentSeq the exact count the
                                // expected deliveries are computed from. The capacity test keeps
                                // numbers inside the receivers' bit sets.
                                if (sentSeq[i] < capacity && client.RaiseEvent(HONEST_CODE, body))
                                {
                                    sentSeq[i]++;
                                    if (stamp >= Volatile.Read(ref windowFrom) && stamp < Volatile.Read(ref windowTo))
                                    {
                                        tally.SentInWindow++;
                                    }
                                }
                            }
                        }
                        // Runs for every client in every phase, so connecting and the last
                        // deliveries keep moving when nothing is being sent.
                        client.Service();
                    }
                    long sweepEnd = Stopwatch.GetTimestamp();
                    if (traffic)
                    {
                        tally.SweepTicks += sweepEnd - sweepBegin;
                        tally.Sweeps++;
                    }
                    else if (phaseNow == 2)
                    {
                        // This sweep began in the drain phase and so sent nothing, and later ones
                        // will not either. The volatile write comes after this thread's last
                        // change to sentSeq, so a reader that sees 1 also sees the final counts.
                        Volatile.Write(ref quiet[thread], 1);
                    }
                    Thread.Sleep(1);
                }
            })
            { IsBackground = true, Name = "load-pump-" + t, Priority = ThreadPriority.BelowNormal };
            pumps[t].Start();
        }

        var result = new LoadResult();
        try
        {
            while (Volatile.Read(ref inRoom) < total)
            {
                if (setup.Elapsed > s_SetupLimit)
                {
                    // Groups the clients by state, so the message shows where set-up got stuck.
                    string states = string.Join(", ", clients.GroupBy(x => x.State).Select(g => g.Key + " " + g.Count()));
                    throw new TimeoutException($"{tag}: only {Volatile.Read(ref inRoom)} of {total} clients got into their rooms in {s_SetupLimit.TotalSeconds:F0} s ({states})");
                }
                await Task.Delay(20, cancel);
            }
            setup.Stop();

            // The window is fixed before the first event, so senders and receivers judge every stamp alike.
            long start = Stopwatch.GetTimestamp();
            Volatile.Write(ref windowFrom, start + (long)(WARMUP_SECONDS * Stopwatch.Frequency));
            Volatile.Write(ref windowTo, start + (long)((WARMUP_SECONDS + c.Seconds) * Stopwatch.Frequency));
            Volatile.Write(ref trafficStart, start);
            // Written last: a pump that sees phase 1 also sees the window and the start time.
            Volatile.Write(ref phase, 1);
            await Task.Delay(TimeSpan.FromSeconds(WARMUP_SECONDS), cancel);
            // Read after the warm-up and again after the measured seconds, so the difference
            // leaves out set-up and warm-up.
            ServerStats? before = stats == null ? null : await stats();
            await Task.Delay(TimeSpan.FromSeconds(c.Seconds), cancel);
            ServerStats? after = stats == null ? null : await stats();
            Volatile.Write(ref phase, 2);
            if (before != null && after != null)
            {
                result.Stats = after - before;
            }

            // Every honest event must reach every honest member of its room but its sender. The count of
            // what was sent is taken once every pump has stopped sending (a pump may be slow to notice).
            var drain = Stopwatch.StartNew();
            while (Enumerable.Range(0, quiet.Length).Any(t => Volatile.Read(ref quiet[t]) == 0) && drain.Elapsed < s_DrainLimit)
            {
                await Task.Delay(5, cancel);
            }
            long expected = 0;
            for (int i = 0; i < total; i++)
            {
                if (!IsFlooder(i))
                {
                    // Leaves out the sender and, in a flood room, the flooder. With four clients
                    // that is 3 receivers in an honest room and 2 in a flood room.
                    int receivers = c.ClientsPerRoom - (InFloodRoom(i) ? 2 : 1);
                    expected += (long)Volatile.Read(ref sentSeq[i]) * receivers;
                }
            }
            drain.Restart();
            // Ends as soon as everything has arrived; what is still missing at the limit shows up
            // as lost.
            while (tallies.Sum(t => Volatile.Read(ref t.Unique)) < expected && drain.Elapsed < s_DrainLimit)
            {
                await Task.Delay(10, cancel);
            }
            result.DrainSeconds = drain.Elapsed.TotalSeconds;
            result.Expected = expected;
        }
        finally
        {
            // The order matters: pumps keep calling into the clients until they are joined, so
            // disposal has to come after that. It also makes the plain reads of the tallies below
            // see final values.
            stop.Cancel();
            foreach (Thread p in pumps)
            {
                p.Join();
            }
            foreach (RoomServiceClient client in clients)
            {
                client.Dispose();
            }
        }

        result.Server = tag;
        result.Seconds = c.Seconds;
        result.SetupSeconds = setup.Elapsed.TotalSeconds;
        // Summed as long, since the total over all clients may be larger than an int.
        result.SentInRun = sentSeq.Select((n, i) => IsFlooder(i) ? 0 : n).Sum(n => (long)n);
        foreach (ThreadTally t in tallies)
        {
            result.Honest.Merge(t.Honest);
            result.FloodRoom.Merge(t.FloodRoom);
            result.Delivered += t.Unique;
            result.Duplicates += t.Duplicates;
            result.OutOfOrder += t.OutOfOrder;
            result.Misdelivered += t.Misdelivered;
            result.Sent += t.SentInWindow;
            result.FloodSent += t.FloodSent;
            result.FloodDelivered += t.FloodDelivered;
        }
        long sweeps = tallies.Sum(t => t.Sweeps);
        // Total ticks over total sweeps, so a thread that made more sweeps weighs more; 0 when no
        // sweep ran during traffic.
        result.SweepMs = sweeps == 0 ? 0 : tallies.Sum(t => t.SweepTicks) * 1000.0 / Stopwatch.Frequency / sweeps;
        return result;
    }
}
