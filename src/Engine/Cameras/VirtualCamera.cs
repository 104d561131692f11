using System.Numerics;
using Vesk.Engine.Drawing;

namespace Vesk.Engine.Cameras;

/// <summary>The pose and lens a shot asks of the game camera.</summary>
public struct CameraState
{
    public Vector3 Position;
    public Quaternion Rotation;

    /// <summary>Vertical field of view in degrees (or the view height when orthographic).</summary>
    public float FieldOfView;
    public float Near;
    public float Far;

    public static CameraState Lerp(in CameraState a, in CameraState b, float t) => new()
    {
        Position = Vector3.Lerp(a.Position, b.Position, t),
        Rotation = Quaternion.Slerp(a.Rotation, b.Rotation, t),
        FieldOfView = a.FieldOfView + ((b.FieldOfView - a.FieldOfView) * t),
        Near = a.Near + ((b.Near - a.Near) * t),
        Far = a.Far + ((b.Far - a.Far) * t),
    };

    /// <summary>The state a scene camera has now.</summary>
    public static CameraState Of(SceneCamera camera) => new()
    {
        Position = camera.transform.position,
        Rotation = camera.transform.rotation,
        FieldOfView = camera.fieldOfView,
        Near = camera.nearClip,
        Far = camera.farClip,
    };
}

/// <summary>
/// A named shot for the game camera: its pose is the object's own, or follows a target with an
/// offset, or rides a dolly path at a path position; it can keep a look-at target in the middle of
/// the frame. Enabled shots compete for the brain: the highest priority wins, ties go to the one
/// enabled last. Disabled, it costs nothing.
/// </summary>
public sealed class VirtualCamera : Component
{
    /// <summary>Higher wins among enabled shots.</summary>
    public int priority = 10;

    /// <summary>Lens: vertical field of view in degrees.</summary>
    public float fieldOfView = 50f;
    public float nearClip = 0.1f;
    public float farClip = 500f;

    /// <summary>When set, the shot stands at the target's position plus <see cref="followOffset"/> (world axes).</summary>
    public Transform? follow;
    public Vector3 followOffset = new(0f, 4f, -6f);

    /// <summary>When set, the shot turns to keep this target (plus <see cref="lookAtOffset"/>) in the middle.</summary>
    public Transform? lookAt;
    public Vector3 lookAtOffset;

    /// <summary>When set, the shot stands on this path at <see cref="pathPosition"/> (waypoint units) instead.</summary>
    public DollyPath? dolly;
    public float pathPosition;

    internal long m_Activation;

    /// <summary>When this shot was last enabled, in the world's enabling order.</summary>
    public long activation => m_Activation;

    /// <summary>Follows and looks at a target (null clears both).</summary>
    public void Track(Transform? target)
    {
        follow = target;
        lookAt = target;
    }

    /// <summary>The pose and lens this shot asks for now.</summary>
    public CameraState State
    {
        get
        {
            Vector3 position = dolly is not null ? dolly.EvaluatePosition(pathPosition)
                : follow is not null && follow.IsAlive ? follow.position + followOffset
                : transform.position;
            Quaternion rotation = transform.rotation;
            if (lookAt is not null && lookAt.IsAlive)
            {
                Vector3 to = lookAt.position + lookAtOffset - position;
                if (to.LengthSquared() > 1e-10f)
                {
                    rotation = Rotations.LookRotation(to, Vector3.UnitY);
                }
            }
            else if (dolly is not null && dolly.faceAlongPath)
            {
                rotation = Rotations.LookRotation(dolly.EvaluateTangent(pathPosition), Vector3.UnitY);
            }

            return new CameraState
            {
                Position = position,
                Rotation = rotation,
                FieldOfView = fieldOfView,
                Near = nearClip,
                Far = farClip,
            };
        }
    }

    protected override void OnEnable()
    {
        WorldMedia media = WorldMedia.Of(gameObject.world);
        m_Activation = media.NextActivation();
        media.Shots.Add(this);
    }

    protected override void OnDisable() => WorldMedia.Of(gameObject.world).Shots.Remove(this);
}

/// <summary>A path of waypoints (local to this object) that a shot can ride, smoothed through every waypoint.</summary>
public sealed class DollyPath : Component
{
    public List<Vector3> waypoints = [];

    /// <summary>The last waypoint joins the first.</summary>
    public bool looped;

    /// <summary>Shots on this path without a look-at target face along it.</summary>
    public bool faceAlongPath;

    /// <summary>Largest path position: the waypoint count minus one, or the count when looped.</summary>
    public float MaxPosition => waypoints.Count == 0 ? 0f : looped ? waypoints.Count : waypoints.Count - 1;

    /// <summary>The world position at a path position (0 = first waypoint, 1 = second ...), clamped or wrapped.</summary>
    public Vector3 EvaluatePosition(float position) => transform.TransformPoint(EvaluateLocal(position));

    public Vector3 EvaluateTangent(float position)
    {
        Vector3 a = EvaluatePosition(position - 0.01f);
        Vector3 b = EvaluatePosition(position + 0.01f);
        Vector3 d = b - a;
        return d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : transform.forward;
    }

    /// <summary>Catmull-Rom through the waypoints, in the path's local space.</summary>
    public Vector3 EvaluateLocal(float position)
    {
        int n = waypoints.Count;
        if (n == 0)
        {
            return Vector3.Zero;
        }

        if (n == 1 || !float.IsFinite(position))
        {
            return waypoints[0];
        }

        float max = MaxPosition;
        position = looped ? ((position % max) + max) % max : Math.Clamp(position, 0f, max);
        int i = Math.Min((int)MathF.Floor(position), looped ? n - 1 : n - 2);
        float t = position - i;
        Vector3 p0 = _Point(i - 1), p1 = _Point(i), p2 = _Point(i + 1), p3 = _Point(i + 2);
        float t2 = t * t;
        float t3 = t2 * t;
        return 0.5f * ((2f * p1) + ((p2 - p0) * t) + (((2f * p0) - (5f * p1) + (4f * p2) - p3) * t2) + (((3f * p1) - p0 - (3f * p2) + p3) * t3));
    }

    Vector3 _Point(int i)
    {
        int n = waypoints.Count;
        if (looped)
        {
            return waypoints[((i % n) + n) % n];
        }

        // Ends are extended straight, so the curve starts and stops on the end waypoints.
        if (i < 0)
        {
            return (2f * waypoints[0]) - waypoints[Math.Min(1, n - 1)];
        }

        if (i >= n)
        {
            return (2f * waypoints[n - 1]) - waypoints[Math.Max(0, n - 2)];
        }

        return waypoints[i];
    }
}
