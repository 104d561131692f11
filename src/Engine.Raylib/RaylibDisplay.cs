using Raylib_cs;
using Vesk.Engine.Platform;

namespace Vesk.Engine.RaylibBackend;

/// <summary>
/// The window's display settings on Raylib. Full screen is a borderless window over the whole monitor
/// (no video-mode change, so other windows and a second monitor keep theirs); the chosen resolution is
/// the window's size, kept for when it leaves full screen. The supported sizes are the usual desktop
/// sizes that fit the monitor, and the monitor's own.
/// </summary>
public sealed class RaylibDisplay : IDisplay
{
    static readonly (int W, int H)[] s_CommonSizes =
    [
        (960, 540), (1024, 768), (1280, 720), (1280, 800), (1366, 768), (1440, 900), (1600, 900), (1680, 1050),
        (1920, 1080), (1920, 1200), (2560, 1440), (2560, 1600), (3840, 2160),
    ];

    readonly RaylibBackend m_Backend;
    (int Width, int Height) m_Windowed;
    int m_VSync;

    public RaylibDisplay(RaylibBackend backend, int vsyncCount)
    {
        m_Backend = backend;
        m_Windowed = (backend.Width, backend.Height);
        m_VSync = vsyncCount;
    }

    public IReadOnlyList<DisplayResolution> SupportedResolutions
    {
        get
        {
            int monitor = Raylib.GetCurrentMonitor();
            int mw = Raylib.GetMonitorWidth(monitor);
            int mh = Raylib.GetMonitorHeight(monitor);
            int hz = Math.Max(0, Raylib.GetMonitorRefreshRate(monitor));
            var sizes = new List<(int W, int H)>();
            foreach ((int w, int h) in s_CommonSizes)
            {
                if (mw <= 0 || mh <= 0 || (w <= mw && h <= mh))
                {
                    sizes.Add((w, h));
                }
            }

            if (mw > 0 && mh > 0 && !sizes.Contains((mw, mh)))
            {
                sizes.Add((mw, mh));
            }

            sizes.Sort(static (a, b) => a.W != b.W ? a.W.CompareTo(b.W) : a.H.CompareTo(b.H));
            return [.. sizes.Select(s => new DisplayResolution(s.W, s.H, hz))];
        }
    }

    public bool FullScreen => m_Backend.IsOpen && Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    public (int Width, int Height) WindowedSize => FullScreen ? m_Windowed : (m_Backend.Width, m_Backend.Height);

    public void SetResolution(int width, int height, bool fullScreen)
    {
        if (!m_Backend.IsOpen)
        {
            return;
        }

        width = Math.Max(320, width);
        height = Math.Max(180, height);
        m_Windowed = (width, height);
        if (fullScreen)
        {
            if (!FullScreen)
            {
                Raylib.ToggleBorderlessWindowed();
            }

            return;
        }

        if (FullScreen)
        {
            Raylib.ToggleBorderlessWindowed();
        }

        m_Backend.SetWindowSize(width, height);
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor);
        int mh = Raylib.GetMonitorHeight(monitor);
        if (mw > 0 && mh > 0)
        {
            System.Numerics.Vector2 origin = Raylib.GetMonitorPosition(monitor);
            Raylib.SetWindowPosition((int)origin.X + Math.Max(0, (mw - width) / 2), (int)origin.Y + Math.Max(0, (mh - height) / 2));
        }
    }

    public int VSyncCount
    {
        get => m_VSync;
        set
        {
            m_VSync = value == 1 ? 1 : 0;
            m_Backend.SetVSync(m_VSync == 1);
        }
    }

    /// <summary>One level: the window has no quality switch of its own (the renderer always draws at its best).</summary>
    public IReadOnlyList<string> QualityNames { get; } = ["Standard"];

    public int QualityLevel { get; set; }
}
