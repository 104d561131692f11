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
