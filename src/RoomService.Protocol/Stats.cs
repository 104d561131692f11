using System.Buffers.Binary;

namespace Tazun.RoomService.Protocol;

/// <summary>
/// What a server has spent so far, for load benchmarks. Asked for with an unconnected message (magic
/// and an 8-byte nonce, as a region ping); answered only where the server enables it, and only to a
/// question from this machine.
/// </summary>
public sealed record ServerStats(long AllocatedBytes, long ThreadPoolWorkItems, long CpuMilliseconds, int Gen0, int Gen1, int Gen2, long EventsIn, long DeliveriesOut)
{
    public const uint STATS_MAGIC = 0x54535A54; // "TZST"
    public const int QUESTION_BYTES = 12;
    public const int ANSWER_BYTES = QUESTION_BYTES + 5 * 8 + 3 * 4;

    /// <summary>This process now; the counters are the server's own.</summary>
    public static ServerStats Now(long eventsIn, long deliveriesOut) => new(
        GC.GetTotalAllocatedBytes(precise: true),
        ThreadPool.CompletedWorkItemCount,
        (long)Environment.CpuUsage.TotalTime.TotalMilliseconds,
        GC.CollectionCount(0),
        GC.CollectionCount(1),
        GC.CollectionCount(2),
        eventsIn,
        deliveriesOut);

    public static bool IsQuestion(ReadOnlySpan<byte> data) =>
        data.Length == QUESTION_BYTES && BinaryPrimitives.ReadUInt32LittleEndian(data) == STATS_MAGIC;

    public static byte[] Question(long nonce)
    {
        var w = new WireWriter(QUESTION_BYTES);
        w.WriteUInt32(STATS_MAGIC);
        w.WriteInt64(nonce);
        return w.ToArray();
    }

    /// <summary>The answer repeats the question's nonce.</summary>
    public byte[] Answer(ReadOnlySpan<byte> question)
    {
        var w = new WireWriter(ANSWER_BYTES);
        w.WriteUInt32(STATS_MAGIC);
        w.WriteInt64(BinaryPrimitives.ReadInt64LittleEndian(question[4..]));
        w.WriteInt64(AllocatedBytes);
        w.WriteInt64(ThreadPoolWorkItems);
        w.WriteInt64(CpuMilliseconds);
        w.WriteInt32(Gen0);
        w.WriteInt32(Gen1);
        w.WriteInt32(Gen2);
        w.WriteInt64(EventsIn);
        w.WriteInt64(DeliveriesOut);
        return w.ToArray();
    }

    /// <summary>Null when the data is not an answer to the question with this nonce.</summary>
    public static ServerStats? ReadAnswer(ReadOnlySpan<byte> data, long nonce)
    {
        if (data.Length != ANSWER_BYTES)
        {
            return null;
        }
        var r = new WireReader(data);
        if (r.ReadUInt32() != STATS_MAGIC || r.ReadInt64() != nonce)
        {
            return null;
        }
        long allocated = r.ReadInt64();
        long items = r.ReadInt64();
        long cpu = r.ReadInt64();
        int gen0 = r.ReadInt32();
        int gen1 = r.ReadInt32();
        int gen2 = r.ReadInt32();
        return new ServerStats(allocated, items, cpu, gen0, gen1, gen2, r.ReadInt64(), r.ReadInt64());
    }

    public static ServerStats operator -(ServerStats a, ServerStats b) => new(
        a.AllocatedBytes - b.AllocatedBytes,
        a.ThreadPoolWorkItems - b.ThreadPoolWorkItems,
        a.CpuMilliseconds - b.CpuMilliseconds,
        a.Gen0 - b.Gen0,
        a.Gen1 - b.Gen1,
        a.Gen2 - b.Gen2,
        a.EventsIn - b.EventsIn,
        a.DeliveriesOut - b.DeliveriesOut);
}
