using System.Numerics;
using Vesk.Engine.Rendering;

namespace Vesk.Engine.UI;

/// <summary>
/// World-to-screen points of a 3D pass camera, as the window backend projects them: left-handed
/// world (x right, y up, z forward), vertical field of view in degrees, window pixels with the origin
/// bottom-left and y up.
/// </summary>
public static class WorldProjection
{
    /// <summary>The camera's view-projection matrix for a window of the given size.</summary>
    public static Matrix4x4 ViewProjection(in CameraDesc camera, float width, float height)
    {
        Vector3 up = camera.Up == Vector3.Zero ? Vector3.UnitY : camera.Up;
        Vector3 target = camera.Target == camera.Position ? camera.Position + Vector3.UnitZ : camera.Target;
        Matrix4x4 view = Matrix4x4.CreateLookAtLeftHanded(camera.Position, target, up);
        float aspect = height > 0f ? width / height : 1f;
        Matrix4x4 projection = camera.Orthographic
            ? Matrix4x4.CreateOrthographicLeftHanded(camera.Fov * aspect, camera.Fov, 0.01f, 1000f)
            : Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(Math.Clamp(camera.Fov, 1f, 179f) * (MathF.PI / 180f), aspect, 0.01f, 1000f);
        return view * projection;
    }

    /// <summary>The window pixel of a world point; false when it lies behind the camera.</summary>
    public static bool TryWorldToScreen(in Matrix4x4 viewProjection, Vector3 world, float width, float height, out Vector2 pixel)
    {
        Vector4 clip = Vector4.Transform(new Vector4(world, 1f), viewProjection);
        if (clip.W <= 1e-5f)
        {
            pixel = default;
            return false;
        }

        pixel = new Vector2(((clip.X / clip.W) + 1f) * 0.5f * width, ((clip.Y / clip.W) + 1f) * 0.5f * height);
        return true;
    }

    public static bool TryWorldToScreen(in CameraDesc camera, Vector3 world, float width, float height, out Vector2 pixel) =>
        TryWorldToScreen(ViewProjection(camera, width, height), world, width, height, out pixel);
}
