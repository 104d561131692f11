namespace Vesk.Testing;

/// <summary>
/// Counting what code allocates on the calling thread. The thread's count includes the unused rest of the
/// allocation block the thread last took (about 8 KB) once a collection run by another thread retires that
/// block, so a window that starts with a part-used block counts up to 8 KB the measured code never asked
/// for whenever another test happens to collect during it. Collecting here first retires the block before
/// the window starts; code that allocates nothing then takes no new block, and nothing is left to retire.
/// </summary>
public static class Allocations
{
    /// <summary>The thread's count at the start of a window in which nothing was handed out yet.</summary>
    public static long Start()
    {
        GC.Collect(0);
        return GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>What the thread allocated since <paramref name="start"/> (from <see cref="Start"/>).</summary>
    public static long Since(long start) => GC.GetAllocatedBytesForCurrentThread() - start;
}
