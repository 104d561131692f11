/*
 * Checks the low-memory notice in two halves. One test feeds a running application root made-up
 * limits and uses through Report and counts the notices in the log. The other writes control group
 * files into a temporary folder and checks what CgroupMemoryReport reads from them, with null
 * standing for a value that is not there.
 */
using Tazun.App;
using Tazun.Tests.Services;
using Vesk.Platforms;

namespace Tazun.Tests.App;

/// <summary>The low-memory notice: raised from the memory limit the platform reports, once per approach.</summary>
[Collection(AppShellCollection.NAME)]
public sealed class MemoryWatchTests
{
    sealed class Report : IMemoryReport
    {
        public long? Limit { get; set; }

        public long? Used { get; set; }

        public long? LimitBytes() => Limit;

        public long? UsedBytes() => Used;
    }

    [Fact]
    public void The_root_logs_the_low_memory_event_once_as_use_passes_nine_tenths_of_the_limit_and_again_only_after_it_fell_back()
    {
        using var kit = new AppShellKit();
        var report = new Report { Limit = 1000, Used = 500 };
        kit.Platform.MemoryReport = report;
        kit.Start(kit.Setup());
        int Events() => kit.Log.Lines.Count(l => l.Line.Contains("[AppController] RECEIVED LOW MEMORY EVENT", StringComparison.Ordinal));

        // (use, events so far): checks come every two seconds of play.
        (long Used, int Events)[] steps = [(500, 0), (899, 0), (900, 1), (990, 1), (850, 1), (950, 1), (799, 1), (950, 2)];
        // With a limit of 1000 the notice comes at 900, not at 899. Falling to 850 does not arm it
        // again, so the next 950 stays silent; falling to 799 does, and the 950 after it raises
        // the second notice.
        foreach ((long used, int events) in steps)
        {
            report.Used = used;
            // The cast drops any fraction of a frame, so one more is added to make sure a full
            // check interval passes at each step.
            kit.Frame((int)(MemoryWatch.CHECK_SECONDS / AppShellKit.DT) + 1);
            Assert.True(events == Events(), "at " + used + ": " + Events() + " events");
        }

        // A limit that goes away (or a use that cannot be read) raises nothing.
        report.Limit = null;
        report.Used = 2000;
        kit.Frame(300);
        Assert.Equal(2, Events());
    }

    /// <summary>
    /// Both "max" and 9223372036854771712, the highest multiple of 4096 a long can hold, must read
    /// as no limit. The sample texts come with and without a trailing newline.
    /// </summary>
    [Theory]
    [InlineData("memory.max", "1000\n", "memory.current", "950\n", 1000L, 950L)]
    [InlineData("memory.max", "max\n", "memory.current", "950\n", null, 950L)]
    [InlineData("memory/memory.limit_in_bytes", "9223372036854771712\n", "memory/memory.usage_in_bytes", "15400321024\n", null, 15400321024L)]
    [InlineData("memory/memory.limit_in_bytes", "2048", "memory/memory.usage_in_bytes", "1024", 2048L, 1024L)]
    [InlineData("elsewhere", "1", "elsewhere.too", "1", null, null)]
    public void The_control_group_s_limit_reads_from_either_layout_and_no_limit_reads_as_none(string limitFile, string limit, string usedFile, string used, long? expectedLimit, long? expectedUsed)
    {
        using var dir = new TempDir();
        foreach ((string file, string text) in new[] { (limitFile, limit), (usedFile, used) })
        {
            string path = Path.Combine(dir.Path, file);
            // Some cases name a file inside "memory", and WriteAllText does not create missing
            // folders.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
        }

        var report = new CgroupMemoryReport(dir.Path);
        Assert.Equal(expectedLimit, report.LimitBytes());
        Assert.Equal(expectedUsed, report.UsedBytes());
    }
}
