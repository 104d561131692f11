namespace Tazun.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed record DesktopOptions
{
    public bool Headless { get; init; }

    /// <summary>Frames to run before exiting; 0 runs until the window closes.</summary>
    public int Frames { get; init; }

    /// <summary>PNG file written with what the window showed after the last frame.</summary>
    public string? Screenshot { get; init; }

    public string? Profile { get; init; }

    public string? DataDir { get; init; }

    /// <summary>Window size in pixels; null lets the window remember its last size or fit the monitor.</summary>
    public int? Width { get; init; }

    public int? Height { get; init; }

    /// <summary>A saved or generated game to open as a quick load.</summary>
    public string? Load { get; init; }

    /// <summary>A friends' room code (four digits, checked) that the game joins once the title is reached.</summary>
    public string? Lobby { get; init; }

    /// <summary>
    /// Play-test mode: tagged log lines on standard output, a started debug session, play-test commands
    /// from standard input; the run ends when the input closes. Headless runs need no frame count then.
    /// </summary>
    public bool PlayTest { get; init; }

    /// <summary>A pointer drag played over the last frames of the run and held to its end (for screenshots of a drag).</summary>
    public PointerDrag? Drag { get; init; }

    /// <summary>Seconds of game time each frame advances, whatever it really took; null for real time.</summary>
    public float? FrameTime { get; init; }

    /// <summary>
    /// Headless only: the game's clock runs at this many times the wall clock, each frame a fixed step, and
    /// the room service's shared clock runs as fast, so a networked game plays as in real time, only faster.
    /// Null: a headless run goes as fast as it can (a window always keeps real time).
    /// </summary>
    public float? TimeScale { get; init; }

    /// <summary>Where the content bundle is (the read-only data path).</summary>
    public string ContentDir { get; init; } = Path.Combine(AppContext.BaseDirectory, "content");
}
