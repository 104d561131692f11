using Vesk.Engine.Platform;

namespace Vesk.Engine.UI;

/// <summary>
/// The window as the UI sees it: its size in pixels, the safe area (on the desktop the whole window),
/// a notification when the size changes and the pointer's shape. The host keeps it current at the
/// start of every frame; canvases read it.
/// </summary>
public sealed class ScreenService
{
    IBackend? m_Backend;
    ECursorShape m_Cursor;

    /// <summary>Width in pixels (1920 until a host reports the window).</summary>
    public int width { get; private set; } = 1920;

    /// <summary>Height in pixels.</summary>
    public int height { get; private set; } = 1080;

    /// <summary>The area free of notches and rounded corners, in pixels: the whole window on the desktop.</summary>
    public Rect safeArea => new(0f, 0f, width, height);

    /// <summary>Width over height.</summary>
    public float aspect => height > 0 ? width / (float)height : 1f;

    /// <summary>Raised once when the size changed, with the new width and height, before that frame's updates.</summary>
    public event Action<int, int>? resized;

    /// <summary>The pointer's shape; setting it asks the backend to show it (cheap when unchanged).</summary>
    public ECursorShape cursor
    {
        get => m_Cursor;
        set
        {
            if (m_Cursor == value)
            {
                return;
            }

            m_Cursor = value;
            m_Backend?.SetCursor(value);
        }
    }

    internal void Attach(IBackend backend) => m_Backend = backend;

    /// <summary>Takes the window's size; raises <see cref="resized"/> when it changed.</summary>
    internal void Update(int newWidth, int newHeight)
    {
        newWidth = Math.Max(1, newWidth);
        newHeight = Math.Max(1, newHeight);
        if (newWidth == width && newHeight == height)
        {
            return;
        }

        width = newWidth;
        height = newHeight;
        try
        {
            resized?.Invoke(width, height);
        }
        catch (Exception e)
        {
            EngineLog.LogError("A screen resize handler threw: " + e);
        }
    }
}
