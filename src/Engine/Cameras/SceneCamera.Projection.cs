using System.Numerics;
using Vesk.Engine.Cameras;
using Vesk.Engine.Rendering;

namespace Vesk.Engine.Drawing;

/// <summary>The game camera's screen side: its pixel rectangle and the projections between world and screen.</summary>
public sealed partial class SceneCamera
{
    /// <summary>Viewport as fractions of the window (x, y from the bottom-left, width, height).</summary>
    public Vector4 rect = new(0f, 0f, 1f, 1f);

    /// <summary>Render layers this camera draws (bit n = layer n); all by default.</summary>
    public int cullingMask = -1;

    /// <summary>The blur profile of this camera's 3D pass; none by default.</summary>
    public DepthOfFieldProfile? depthOfField;

    /// <summary>The distance fog of this camera's 3D pass; none by default.</summary>
    public FogProfile? fog;

    Vector2 m_ScreenOverride;

    /// <summary>The window size the camera projects onto: the host's window, or a size set for an off-screen camera.</summary>
    public Vector2 screenSize
    {
        get
        {
            if (m_ScreenOverride.X > 0f)
            {
                return m_ScreenOverride;
            }

            EngineHost? host = EngineHost.Current;
            if (host is not null && host.Backend.Width > 0 && host.Backend.Height > 0)
            {
                return new Vector2(host.Backend.Width, host.Backend.Height);
            }

            return new Vector2(RectTransform.REFERENCE_WIDTH, RectTransform.REFERENCE_HEIGHT);
        }
    }

    /// <summary>Projects onto a fixed size instead of the window (zero clears it).</summary>
    public void SetScreenSize(float width, float height) => m_ScreenOverride = new Vector2(width, height);

    /// <summary>The camera's rectangle in window pixels (bottom-left origin).</summary>
    public Rect pixelRect
    {
        get
        {
            Vector2 s = screenSize;
            return new Rect(rect.X * s.X, rect.Y * s.Y, rect.Z * s.X, rect.W * s.Y);
        }
    }

    public int pixelWidth => (int)MathF.Round(pixelRect.width);

    public int pixelHeight => (int)MathF.Round(pixelRect.height);

    public float aspect
    {
        get
        {
            Rect r = pixelRect;
            return r.height > 0f ? r.width / r.height : 1f;
        }
    }

    /// <summary>The projection for the camera's current placement and pixel rectangle.</summary>
    public CameraProjection Projection => new(BuildPass().Camera, pixelRect);

    /// <summary>A world point in window pixels (bottom-left, y up); z is its distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => Projection.WorldToScreenPoint(world);

    public Vector3 WorldToViewportPoint(Vector3 world) => Projection.WorldToViewportPoint(world);

    /// <summary>The world point under a screen point, z world units in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => Projection.ScreenToWorldPoint(screen);

    /// <summary>The ray from the near clip plane through a screen point.</summary>
    public Ray ScreenPointToRay(Vector2 screen) => Projection.ScreenPointToRay(screen);
}
