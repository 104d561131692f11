namespace Vesk.Testing;

/// <summary>A test that needs a display: skipped, saying why, when there is none and Xvfb is missing.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        string? problem = XDisplay.Unavailable;
        if (problem != null)
        {
            Skip = problem;
        }
    }
}

/// <summary>
/// The tests' display for child processes, for test projects that also build the play-test runner, whose own
/// copy of <see cref="XDisplay"/> makes that name ambiguous there.
/// </summary>
public static class TestDisplay
{
    public static string Get() => XDisplay.Get();
}
