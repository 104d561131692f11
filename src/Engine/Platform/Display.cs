namespace Vesk.Engine.Platform;

/// <summary>One display mode: a size in pixels and a refresh rate in hertz.</summary>
public readonly record struct DisplayResolution(int Width, int Height, int RefreshRate);

/// <summary>
/// The window's display settings as the settings screens change them: the supported sizes, full screen,
/// vertical sync and the quality levels. Main thread only.
/// </summary>
public interface IDisplay
{
    /// <summary>The sizes the window can take, smallest first (as a platform lists its modes); several may share a size.</summary>
    IReadOnlyList<DisplayResolution> SupportedResolutions { get; }

    /// <summary>The window covers its monitor.</summary>
    bool FullScreen { get; }

    /// <summary>The window's size when it is not full screen.</summary>
    (int Width, int Height) WindowedSize { get; }

    /// <summary>Gives the window <paramref name="width"/> x <paramref name="height"/> and the full-screen state; a full-screen window keeps the size for when it leaves full screen.</summary>
    void SetResolution(int width, int height, bool fullScreen);

    /// <summary>1: frames wait for the display's refresh; 0: they do not.</summary>
    int VSyncCount { get; set; }

    /// <summary>The quality levels' names, lowest first.</summary>
    IReadOnlyList<string> QualityNames { get; }

    int QualityLevel { get; set; }
}

/// <summary>The display of the run: the window backend's, or none (headless runs, tools).</summary>
public static class Display
{
    public static IDisplay? Current { get; set; }
}

/// <summary>A display that only remembers what it is told (headless runs and tests): a 1920 x 1080 monitor.</summary>
internal sealed class RecordedDisplay : IDisplay
{
    public RecordedDisplay(IReadOnlyList<DisplayResolution>? resolutions = null, int width = 1280, int height = 720)
    {
        SupportedResolutions = resolutions ?? [new(1280, 720, 60), new(1600, 900, 60), new(1920, 1080, 60)];
        WindowedSize = (width, height);
    }

    public IReadOnlyList<DisplayResolution> SupportedResolutions { get; }

    public bool FullScreen { get; private set; }

    public (int Width, int Height) WindowedSize { get; private set; }

    /// <summary>Every resolution set, in order.</summary>
    public List<(int Width, int Height, bool FullScreen)> Changes { get; } = [];

    public void SetResolution(int width, int height, bool fullScreen)
    {
        WindowedSize = (width, height);
        FullScreen = fullScreen;
        Changes.Add((width, height, fullScreen));
    }

    public int VSyncCount { get; set; }

    public IReadOnlyList<string> QualityNames { get; init; } = ["Low", "High"];

    public int QualityLevel { get; set; }
}
