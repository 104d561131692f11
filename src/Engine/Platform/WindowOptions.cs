namespace Vesk.Engine.Platform;

/// <summary>How the backend opens its window. The headless backend keeps the size and ignores the rest.</summary>
public sealed class WindowOptions
{
    /// <summary>Window width in pixels; 0 (with <see cref="Height"/> 0) picks a size that fits the monitor.</summary>
    public int Width { get; set; } = 1920;

    public int Height { get; set; } = 1080;

    /// <summary>Shrinks a size larger than the monitor (a remembered size from a bigger screen) to fit it.</summary>
    public bool ClampToMonitor { get; set; }

    /// <summary>The window's icon (RGBA), or none.</summary>
    public Vesk.Engine.Rendering.ImageData? Icon { get; set; }
    public string Title { get; set; } = "";
    public bool Resizable { get; set; } = true;

    /// <summary>Multisample anti-aliasing samples; 0 or 1 switches it off. Backends may only support 4.</summary>
    public int Msaa { get; set; } = 4;

    public bool VSync { get; set; } = true;

    /// <summary>Frame-rate cap; 0 leaves the rate to vsync (or unbounded).</summary>
    public int TargetFps { get; set; }
}
