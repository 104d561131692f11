namespace RoomService.Tests.Support;

/// <summary>Comparing two members' synced clocks, which cannot be read at one instant.</summary>
public static class Clocks
{
    /// <summary>
    /// Asserts that <paramref name="b"/> reads within <paramref name="within"/> seconds of <paramref name="a"/> at the
    /// moment it is read. <paramref name="a"/> is read just before and just after, so a loaded machine that holds
    /// the thread between two reads widens the bracket by exactly the time it held it, never the clocks' gap.
    /// </summary>
    public static void AssertAgree(Func<double> a, Func<double> b, double within)
    {
        double before = a();
        double read = b();
        double after = a();
        Assert.True(read >= before - within && read <= after + within,
            $"the second clock read {read:0.000} s, the first {before:0.000} s just before and {after:0.000} s just after: more than {within:0.000} s apart");
    }
}
