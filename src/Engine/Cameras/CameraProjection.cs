using System.Numerics;
using Vesk.Engine.Rendering;

namespace Vesk.Engine.Cameras;

/// <summary>
/// The projection of one camera onto its pixel rectangle. Screen points are window pixels with the
/// origin bottom-left and y up; a screen point's z is the distance in front of the camera along its
/// forward axis (world units). The matrices are in OpenGL's conventions for the z-mirrored world the
/// backend draws (see <see cref="MirrorZ"/>), so what this computes is exactly what is drawn.
/// </summary>
public readonly struct CameraProjection
{
    /// <summary>The engine's world is left-handed (z forward); the drawing API's is right-handed.</summary>
    public static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    public CameraProjection(in CameraDesc camera, Rect pixelRect)
    {
        Camera = camera;
        PixelRect = pixelRect.width > 0f && pixelRect.height > 0f ? pixelRect : new Rect(0f, 0f, 1f, 1f);
        float aspect = PixelRect.width / PixelRect.height;
        Near = camera.Near > 0f ? camera.Near : 0.05f;
        Far = camera.Far > Near ? camera.Far : Near + 1000f;
        Vector3 up = camera.Up.LengthSquared() > 1e-12f ? camera.Up : Vector3.UnitY;
        Vector3 target = camera.Target;
        if (Vector3.DistanceSquared(target, camera.Position) < 1e-12f)
        {
            target = camera.Position + Vector3.UnitZ;
        }

        // Looking straight along the up vector has no defined roll: pick another up.
        Vector3 dir = Vector3.Normalize(target - camera.Position);
        if (MathF.Abs(Vector3.Dot(dir, Vector3.Normalize(up))) > 0.9999f)
        {
            up = MathF.Abs(dir.Z) < 0.9f ? Vector3.UnitZ : Vector3.UnitX;
        }

        LookAt = Matrix4x4.CreateLookAt(Mirror(camera.Position), Mirror(target), Mirror(up));
        View = MirrorZ * LookAt;
        Projection = camera.Orthographic
            ? Orthographic(MathF.Max(1e-4f, camera.Fov), aspect, Near, Far)
            : Perspective(Math.Clamp(camera.Fov, 0.1f, 179f), aspect, Near, Far);
        ViewProjection = View * Projection;
        Matrix4x4.Invert(ViewProjection, out Matrix4x4 inverse);
        InverseViewProjection = inverse;
        Forward = dir;
    }

    public CameraDesc Camera { get; }

    public Rect PixelRect { get; }

    public float Near { get; }

    public float Far { get; }

    /// <summary>Unit vector the camera looks along, in world space.</summary>
    public Vector3 Forward { get; }

    /// <summary>World (engine, left-handed) to view space (right-handed, looking down -z).</summary>
    public Matrix4x4 View { get; }

    /// <summary>The drawing API's view matrix: mirrored world to view space.</summary>
    public Matrix4x4 LookAt { get; }

    /// <summary>View space to clip space, depth -1..1.</summary>
    public Matrix4x4 Projection { get; }

    public Matrix4x4 ViewProjection { get; }

    public Matrix4x4 InverseViewProjection { get; }

    public static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>
    /// A world point on the screen: x, y in pixels (bottom-left origin), z its distance in front of
    /// the camera (negative behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        Vector4 clip = Vector4.Transform(new Vector4(world, 1f), ViewProjection);
        float depth = Vector3.Dot(world - Camera.Position, Forward);
        if (MathF.Abs(clip.W) < 1e-12f)
        {
            return new Vector3(float.NaN, float.NaN, depth);
        }

        float x = clip.X / clip.W;
        float y = clip.Y / clip.W;
        return new Vector3(
            PixelRect.x + ((x + 1f) * 0.5f * PixelRect.width),
            PixelRect.y + ((y + 1f) * 0.5f * PixelRect.height),
            depth);
    }

    /// <summary>The window pixel (bottom-left, y up) of a world point; false when it lies behind the camera.</summary>
    public bool TryWorldToScreen(Vector3 world, out Vector2 pixel)
    {
        Vector4 clip = Vector4.Transform(new Vector4(world, 1f), ViewProjection);
        if (clip.W <= 1e-5f)
        {
            pixel = default;
            return false;
        }

        pixel = new Vector2(
            PixelRect.x + (((clip.X / clip.W) + 1f) * 0.5f * PixelRect.width),
            PixelRect.y + (((clip.Y / clip.W) + 1f) * 0.5f * PixelRect.height));
        return true;
    }

    /// <summary>A world point as a fraction of the pixel rectangle (0..1 inside it), z as above.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        Vector3 s = WorldToScreenPoint(world);
        return new Vector3((s.X - PixelRect.x) / PixelRect.width, (s.Y - PixelRect.y) / PixelRect.height, s.Z);
    }

    /// <summary>The world point under a screen point at distance z in front of the camera (along its forward axis).</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        Ray ray = ScreenPointToRay(new Vector2(screen.X, screen.Y));
        float along = Vector3.Dot(ray.Direction, Forward);
        if (Camera.Orthographic || MathF.Abs(along) < 1e-6f)
        {
            // An orthographic ray starts on the near plane and runs parallel to the forward axis.
            float startDepth = Vector3.Dot(ray.Origin - Camera.Position, Forward);
            return ray.Origin + (Forward * (screen.Z - startDepth));
        }

        float originDepth = Vector3.Dot(ray.Origin - Camera.Position, Forward);
        return ray.GetPoint((screen.Z - originDepth) / along);
    }

    /// <summary>The ray from the near plane through a screen point.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        float x = ((screen.X - PixelRect.x) / PixelRect.width * 2f) - 1f;
        float y = ((screen.Y - PixelRect.y) / PixelRect.height * 2f) - 1f;
        Vector3 near = _Unproject(x, y, -1f);
        Vector3 far = _Unproject(x, y, 1f);
        return new Ray(near, far - near);
    }

    Vector3 _Unproject(float x, float y, float z)
    {
        Vector4 p = Vector4.Transform(new Vector4(x, y, z, 1f), InverseViewProjection);
        return new Vector3(p.X, p.Y, p.Z) / p.W;
    }

    /// <summary>An OpenGL perspective projection in System.Numerics' row-vector form.</summary>
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovYDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, (far + near) / (near - far), -1f,
            0f, 0f, 2f * far * near / (near - far), 0f);
    }

    /// <summary>An OpenGL orthographic projection showing <paramref name="height"/> world units vertically.</summary>
    public static Matrix4x4 Orthographic(float height, float aspect, float near, float far)
    {
        float width = height * aspect;
        return new Matrix4x4(
            2f / width, 0f, 0f, 0f,
            0f, 2f / height, 0f, 0f,
            0f, 0f, -2f / (far - near), 0f,
            0f, 0f, -(far + near) / (far - near), 1f);
    }
}

/// <summary>Rotation helpers for the engine's left-handed world (x right, y up, z forward).</summary>
public static class Rotations
{
    /// <summary>The shortest rotation that turns unit vector <paramref name="from"/> onto unit vector <paramref name="to"/>.</summary>
    public static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float dot = Vector3.Dot(from, to);
        if (dot > 0.99999f)
        {
            return Quaternion.Identity;
        }

        if (dot < -0.99999f)
        {
            Vector3 axis = Vector3.Cross(from, Vector3.UnitX);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis.LengthSquared() > 1e-6f ? axis : Vector3.Cross(from, Vector3.UnitY)), MathF.PI);
        }

        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.Cross(from, to)), MathF.Acos(dot));
    }

    /// <summary>The rotation whose forward (+z) is <paramref name="forward"/> and whose up is as close to <paramref name="up"/> as it can be.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f)
        {
            return Quaternion.Identity;
        }

        Vector3 z = Vector3.Normalize(forward);
        Vector3 x = Vector3.Cross(up, z);
        if (x.LengthSquared() < 1e-10f)
        {
            x = Vector3.Cross(MathF.Abs(z.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitZ, z);
        }

        x = Vector3.Normalize(x);
        Vector3 y = Vector3.Cross(z, x);
        var m = new Matrix4x4(
            x.X, x.Y, x.Z, 0f,
            y.X, y.Y, y.Z, 0f,
            z.X, z.Y, z.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}
