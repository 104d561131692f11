using System.Numerics;

namespace Vesk.Engine.Rendering;

/// <summary>
/// A perspective (or orthographic) camera for one 3D pass. The world is left-handed like the
/// engine's transforms: x right, y up, z forward (away from a camera looking along +z).
/// </summary>
public struct CameraDesc
{
    public Vector3 Position;
    public Vector3 Target;
    public Vector3 Up;

    /// <summary>Vertical field of view in degrees (perspective), or the view height in world units (orthographic).</summary>
    public float Fov;

    public bool Orthographic;

    /// <summary>Clip planes in world units in front of the camera.</summary>
    public float Near;
    public float Far;

    public static CameraDesc LookAt(Vector3 position, Vector3 target, float fovDegrees) => new()
    {
        Position = position,
        Target = target,
        Up = Vector3.UnitY,
        Fov = fovDegrees,
        Near = 0.05f,
        Far = 500f,
    };
}

/// <summary>The one key light and the ambient term of a 3D pass (flat shading: per-face normals).</summary>
public struct LightDesc
{
    /// <summary>Direction the light travels (from the light towards the scene), normalised by the backend.</summary>
    public Vector3 Direction;
    public Rgba Color;
    public Rgba Ambient;

    /// <summary>A warm key from above, left and in front (for a camera looking along +z), with a soft cool ambient.</summary>
    public static LightDesc Default => new()
    {
        Direction = new Vector3(0.35f, -1f, 0.45f),
        Color = new Rgba(255, 240, 214),
        Ambient = new Rgba(92, 96, 118),
    };
}

/// <summary>A 3D pass: camera, light, the pixel rectangle it draws into and its optional blur.</summary>
public struct Pass3D
{
    public CameraDesc Camera;
    public LightDesc Light;

    /// <summary>Window pixels the pass draws into (bottom-left origin); empty means the whole window.</summary>
    public Rect Viewport;

    /// <summary>Clears depth before drawing, so this pass draws over what earlier passes left.</summary>
    public bool ClearDepth;

    /// <summary>Blurs the pass by depth after drawing it; null or disabled for none.</summary>
    public DepthOfFieldProfile? DepthOfField;

    /// <summary>Fades distant draws of the pass into a colour; null or disabled for none.</summary>
    public FogProfile? Fog;
}
