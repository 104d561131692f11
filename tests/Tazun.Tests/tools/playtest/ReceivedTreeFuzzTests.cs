using Tazun.Logic;
using Tazun.Tests.Model;

namespace Tazun.Tests.Tools.Playtest;

/// <summary>
/// Seeded damage to everything a game hands a peer and to its save. The simulator's fuzz command runs the
/// same on many seeds (tools/Tazun.Sim fuzz); this keeps one seed in the suite.
/// </summary>
public class ReceivedTreeFuzzTests
{
    [Fact]
    public void Damaged_trees_and_saves_never_crash_never_half_apply_and_are_never_taken_from_a_member_without_a_seat()
    {
        var content = SimulationContent.Load(ShippedContentTests.ContentRoot);

        ReceivedTreeFuzz.Result r = ReceivedTreeFuzz.Run(content, 5, mutationsPerRoot: 1, runEvery: 6, saveMutations: 60);

        Assert.True(r.Passed, string.Join("\n", r.Faults));
        Assert.Empty(r.Faults);
        Assert.Equal(0, r.Crashes);
        Assert.Equal(0, r.HalfApplied);
        Assert.Equal(0, r.AcceptedFromIntruder);

        // Enough of each outcome for the figures to mean something.
        Assert.True(r.Trees > 1000, "trees " + r.Trees);
        Assert.True(r.RefusedAtRead > 100 && r.Refused > 100 && r.AcceptedRun > 50, $"read {r.RefusedAtRead}, checks {r.Refused}, run {r.AcceptedRun}");
        Assert.Equal(60, r.Saves);
        Assert.True(r.SavesRefused > 0 && r.SavesLoaded > 0, $"saves refused {r.SavesRefused}, loaded {r.SavesLoaded}");
    }
}
