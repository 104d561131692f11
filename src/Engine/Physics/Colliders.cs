using System.Numerics;

namespace Vesk.Engine.Physics;

/// <summary>Bit masks of render layers for queries (bit n = layer n).</summary>
public static class LayerMask
{
    public const int EVERYTHING = -1;

    /// <summary>The mask of the named layers; unknown names are skipped with a warning.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (string name in layerNames)
        {
            int layer = Layers.NameToLayer(name);
            if (layer < 0)
            {
                EngineLog.LogWarning("Layer '" + name + "' is not defined: left out of the mask");
                continue;
            }

            mask |= 1 << layer;
        }

        return mask;
    }

    public static bool Contains(int mask, int layer) => layer is >= 0 and < 32 && (mask & (1 << layer)) != 0;
}

/// <summary>A 3D ray's hit.</summary>
public struct RaycastHit
{
    public Collider collider;
    public Vector3 point;
    public Vector3 normal;
    public float distance;

    public readonly Transform transform => collider.transform;
}

/// <summary>A shape that queries find, on its object's layer. 3D colliders are in world units; 2D ones in screen pixels.</summary>
public abstract class Collider : Component
{
    /// <summary>True for screen-space shapes (found by point queries), false for world shapes (found by rays).</summary>
    public abstract bool is2D { get; }

    protected override void OnEnable() => WorldMedia.Of(gameObject.world).Physics.Add(this);

    protected override void OnDisable() => WorldMedia.Of(gameObject.world).Physics.Remove(this);

    /// <summary>Distance along the ray to where it enters the shape, when it does within <paramref name="maxDistance"/>.</summary>
    internal virtual bool Raycast(in Ray ray, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        return false;
    }

    internal virtual bool ContainsScreenPoint(Vector2 point) => false;
}

/// <summary>A box in the object's local space (moves, turns and scales with it).</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;

    public override bool is2D => false;

    internal override bool Raycast(in Ray ray, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        Matrix4x4 world = transform.localToWorldMatrix;
        if (!Matrix4x4.Invert(world, out Matrix4x4 inverse))
        {
            return false;
        }

        Vector3 o = Vector3.Transform(ray.Origin, inverse);
        Vector3 d = Vector3.TransformNormal(ray.Direction, inverse);
        Vector3 min = center - (size * 0.5f);
        Vector3 max = center + (size * 0.5f);
        float tEnter = float.NegativeInfinity;
        float tExit = float.PositiveInfinity;
        int axis = -1;
        float sign = 1f;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float lo = i == 0 ? min.X : i == 1 ? min.Y : min.Z;
            float hi = i == 0 ? max.X : i == 1 ? max.Y : max.Z;
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < lo || oi > hi)
                {
                    return false;
                }

                continue;
            }

            float t0 = (lo - oi) / di;
            float t1 = (hi - oi) / di;
            float s = -1f;
            if (t0 > t1)
            {
                (t0, t1) = (t1, t0);
                s = 1f;
            }

            if (t0 > tEnter)
            {
                tEnter = t0;
                axis = i;
                sign = s;
            }

            tExit = MathF.Min(tExit, t1);
            if (tEnter > tExit)
            {
                return false;
            }
        }

        // A ray that starts inside the box does not hit it.
        if (axis < 0 || tEnter < 0f)
        {
            return false;
        }

        Vector3 localHit = o + (d * tEnter);
        Vector3 worldHit = Vector3.Transform(localHit, world);
        distance = Vector3.Distance(ray.Origin, worldHit);
        if (distance > maxDistance)
        {
            return false;
        }

        Vector3 n = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
        Matrix4x4 normalMatrix = Matrix4x4.Transpose(inverse);
        normal = Vector3.Normalize(Vector3.TransformNormal(n, normalMatrix));
        return true;
    }
}

/// <summary>A sphere in the object's local space; the radius scales with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;

    public override bool is2D => false;

    internal override bool Raycast(in Ray ray, float maxDistance, out float distance, out Vector3 normal)
    {
        Vector3 c = transform.TransformPoint(center);
        Vector3 s = Vector3.Abs(transform.lossyScale);
        float r = radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        return Shapes3D.RaySphere(ray, c, r, maxDistance, out distance, out normal);
    }
}

/// <summary>
/// A capsule along one local axis (0 = x, 1 = y, 2 = z): <see cref="height"/> from end to end,
/// caps included. The radius scales with the larger of the other two axes' scale.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;
    public float height = 2f;
    public int direction = 1;

    public override bool is2D => false;

    internal override bool Raycast(in Ray ray, float maxDistance, out float distance, out Vector3 normal)
    {
        Vector3 s = Vector3.Abs(transform.lossyScale);
        Vector3 axis = direction == 0 ? Vector3.UnitX : direction == 2 ? Vector3.UnitZ : Vector3.UnitY;
        float axisScale = direction == 0 ? s.X : direction == 2 ? s.Z : s.Y;
        float sideScale = direction == 0 ? MathF.Max(s.Y, s.Z) : direction == 2 ? MathF.Max(s.X, s.Y) : MathF.Max(s.X, s.Z);
        float r = radius * sideScale;
        float half = MathF.Max(0f, (height * axisScale * 0.5f) - r);
        Vector3 c = transform.TransformPoint(center);
        Vector3 worldAxis = Vector3.Normalize(transform.TransformDirection(axis));
        return Shapes3D.RayCapsule(ray, c - (worldAxis * half), c + (worldAxis * half), r, maxDistance, out distance, out normal);
    }
}

/// <summary>
/// A screen-space box for 2D point queries. On a UI object it covers the object's rectangle (with
/// <see cref="fitRect"/>); otherwise <see cref="offset"/> and <see cref="size"/> are in the
/// object's local units, whose world units are screen pixels.
/// </summary>
public sealed class BoxCollider2D : Collider
{
    public Vector2 offset;
    public Vector2 size = new(100f, 100f);

    /// <summary>On a UI object, the box is the object's rectangle.</summary>
    public bool fitRect = true;

    public override bool is2D => true;

    /// <summary>The box in window pixels (bottom-left origin).</summary>
    public Rect ScreenRect
    {
        get
        {
            if (fitRect && gameObject.rectTransform is { } rt)
            {
                float scale = EngineHost.Current?.CanvasScale ?? 1f;
                Rect r = rt.GetCanvasRect();
                return new Rect(r.x * scale, r.y * scale, r.width * scale, r.height * scale);
            }

            Matrix4x4 m = transform.localToWorldMatrix;
            Vector2 h = size * 0.5f;
            float x0 = float.PositiveInfinity, y0 = float.PositiveInfinity, x1 = float.NegativeInfinity, y1 = float.NegativeInfinity;
            for (int i = 0; i < 4; i++)
            {
                Vector3 corner = new(offset.X + ((i & 1) == 0 ? -h.X : h.X), offset.Y + ((i & 2) == 0 ? -h.Y : h.Y), 0f);
                Vector3 w = Vector3.Transform(corner, m);
                x0 = MathF.Min(x0, w.X);
                y0 = MathF.Min(y0, w.Y);
                x1 = MathF.Max(x1, w.X);
                y1 = MathF.Max(y1, w.Y);
            }

            return Rect.MinMax(x0, y0, x1, y1);
        }
    }

    internal override bool ContainsScreenPoint(Vector2 point) => ScreenRect.Contains(point);
}

internal static class Shapes3D
{
    public static bool RaySphere(in Ray ray, Vector3 c, float r, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        Vector3 oc = ray.Origin - c;
        float b = Vector3.Dot(oc, ray.Direction);
        float cc = oc.LengthSquared() - (r * r);
        if (cc <= 0f)
        {
            return false; // starts inside
        }

        float disc = (b * b) - cc;
        if (disc < 0f)
        {
            return false;
        }

        float t = -b - MathF.Sqrt(disc);
        if (t < 0f || t > maxDistance)
        {
            return false;
        }

        distance = t;
        normal = Vector3.Normalize(ray.GetPoint(t) - c);
        return true;
    }

    public static bool RayCapsule(in Ray ray, Vector3 a, Vector3 b, float r, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = float.PositiveInfinity;
        normal = default;
        Vector3 ab = b - a;
        float abLen2 = ab.LengthSquared();
        if (abLen2 < 1e-12f)
        {
            return RaySphere(ray, a, r, maxDistance, out distance, out normal);
        }

        // Inside the capsule: no hit, like the other shapes.
        if (_SegmentDistanceSquared(ray.Origin, a, ab, abLen2) <= r * r)
        {
            return false;
        }

        // The side: the infinite cylinder, kept where the hit lies between the ends.
        Vector3 ao = ray.Origin - a;
        float abd = Vector3.Dot(ab, ray.Direction);
        float abao = Vector3.Dot(ab, ao);
        float qa = abLen2 - (abd * abd);
        float qb = (abLen2 * Vector3.Dot(ao, ray.Direction)) - (abao * abd);
        float qc = (abLen2 * ao.LengthSquared()) - (abao * abao) - (r * r * abLen2);
        bool hit = false;
        if (MathF.Abs(qa) > 1e-12f)
        {
            float disc = (qb * qb) - (qa * qc);
            if (disc >= 0f)
            {
                float t = (-qb - MathF.Sqrt(disc)) / qa;
                float y = abao + (t * abd);
                if (t >= 0f && y > 0f && y < abLen2 && t <= maxDistance)
                {
                    distance = t;
                    Vector3 p = ray.GetPoint(t);
                    normal = Vector3.Normalize(p - (a + (ab * (y / abLen2))));
                    hit = true;
                }
            }
        }

        hit |= _Cap(ray, a, r, maxDistance, ref distance, ref normal);
        hit |= _Cap(ray, b, r, maxDistance, ref distance, ref normal);
        return hit;
    }

    static bool _Cap(in Ray ray, Vector3 end, float r, float maxDistance, ref float distance, ref Vector3 normal)
    {
        if (RaySphere(ray, end, r, maxDistance, out float t, out Vector3 n) && t < distance)
        {
            distance = t;
            normal = n;
            return true;
        }

        return false;
    }

    static float _SegmentDistanceSquared(Vector3 p, Vector3 a, Vector3 ab, float abLen2)
    {
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / abLen2, 0f, 1f);
        return Vector3.DistanceSquared(p, a + (ab * t));
    }
}
