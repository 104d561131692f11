using System.Numerics;

namespace Vesk.Engine.Physics;

/// <summary>Called on every fixed step of a world's physics (see <see cref="PhysicsScene.fixedDeltaTime"/>).</summary>
public interface IFixedStep
{
    void FixedStep(float fixedDeltaTime);
}

/// <summary>
/// The colliders of one world and the queries over them. Queries read each collider's placement
/// when they run, so they agree with the transforms of this very frame. The fixed step runs the
/// registered <see cref="IFixedStep"/> members at a steady rate whatever the frame rate.
/// </summary>
public sealed class PhysicsScene
{
    readonly LiveList<Collider> m_3D = new();
    readonly LiveList<Collider> m_2D = new();
    readonly LiveList<IFixedStep> m_Steppers = new();
    float m_Accumulator;

    /// <summary>Seconds per fixed step.</summary>
    public float fixedDeltaTime { get; set; } = 0.02f;

    /// <summary>At most this many steps run in one frame; the rest of a long stall is dropped.</summary>
    public int maxStepsPerFrame { get; set; } = 8;

    /// <summary>Fixed steps run so far.</summary>
    public long stepCount { get; private set; }

    public int colliderCount => m_3D.Count + m_2D.Count;

    internal void Add(Collider c) => (c.is2D ? m_2D : m_3D).Add(c);

    internal void Remove(Collider c) => (c.is2D ? m_2D : m_3D).Remove(c);

    public void AddFixedStep(IFixedStep stepper) => m_Steppers.Add(stepper);

    public void RemoveFixedStep(IFixedStep stepper) => m_Steppers.Remove(stepper);

    /// <summary>Runs the fixed steps that <paramref name="deltaTime"/> seconds make up.</summary>
    public void Simulate(float deltaTime)
    {
        if (!(deltaTime > 0f) || fixedDeltaTime <= 0f)
        {
            return;
        }

        m_Accumulator += deltaTime;
        int steps = 0;
        while (m_Accumulator >= fixedDeltaTime)
        {
            m_Accumulator -= fixedDeltaTime;
            if (++steps > maxStepsPerFrame)
            {
                m_Accumulator = 0f;
                break;
            }

            stepCount++;
            m_Steppers.BeginPass();
            try
            {
                for (int i = 0; i < m_Steppers.Span; i++)
                {
                    try
                    {
                        m_Steppers[i]?.FixedStep(fixedDeltaTime);
                    }
                    catch (Exception e)
                    {
                        EngineLog.LogError("Fixed step of " + m_Steppers[i]?.GetType().Name + " threw: " + e);
                    }
                }
            }
            finally
            {
                m_Steppers.EndPass();
            }
        }
    }

    /// <summary>The nearest 3D collider on a layer of the mask that the ray enters within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(in Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.EVERYTHING)
    {
        hit = default;
        float best = float.PositiveInfinity;
        for (int i = 0; i < m_3D.Span; i++)
        {
            Collider? c = m_3D[i];
            if (c is null || !c.isActiveAndEnabled || !LayerMask.Contains(layerMask, c.gameObject.layer))
            {
                continue;
            }

            if (c.Raycast(ray, maxDistance, out float d, out Vector3 n) && d < best)
            {
                best = d;
                hit = new RaycastHit { collider = c, distance = d, normal = n, point = ray.GetPoint(d) };
            }
        }

        return hit.collider is not null;
    }

    /// <summary>Every 3D hit along the ray within the distance, nearest first, into <paramref name="hits"/>.</summary>
    public int RaycastAll(in Ray ray, List<RaycastHit> hits, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.EVERYTHING)
    {
        hits.Clear();
        for (int i = 0; i < m_3D.Span; i++)
        {
            Collider? c = m_3D[i];
            if (c is not null && c.isActiveAndEnabled && LayerMask.Contains(layerMask, c.gameObject.layer)
                && c.Raycast(ray, maxDistance, out float d, out Vector3 n))
            {
                hits.Add(new RaycastHit { collider = c, distance = d, normal = n, point = ray.GetPoint(d) });
            }
        }

        hits.Sort(static (a, b) => a.distance.CompareTo(b.distance));
        return hits.Count;
    }

    /// <summary>
    /// The 2D collider on a layer of the mask under a screen point (pixels, bottom-left origin); when
    /// several overlap, the one drawn last (latest in the scene hierarchy) wins.
    /// </summary>
    public Collider? OverlapPoint(Vector2 screenPoint, int layerMask = LayerMask.EVERYTHING)
    {
        Collider? best = null;
        for (int i = 0; i < m_2D.Span; i++)
        {
            Collider? c = m_2D[i];
            if (c is null || !c.isActiveAndEnabled || !LayerMask.Contains(layerMask, c.gameObject.layer) || !c.ContainsScreenPoint(screenPoint))
            {
                continue;
            }

            if (best is null || HierarchyOrder.Compare(c.transform, best.transform) > 0)
            {
                best = c;
            }
        }

        return best;
    }
}

/// <summary>Depth-first order of nodes in their world: scenes, then roots, then children in sibling order.</summary>
internal static class HierarchyOrder
{
    public static int Compare(Transform a, Transform b)
    {
        if (ReferenceEquals(a, b))
        {
            return 0;
        }

        if (a.IsChildOf(b))
        {
            return 1;
        }

        if (b.IsChildOf(a))
        {
            return -1;
        }

        // Climb to the children of the lowest common ancestor and compare their places.
        Transform? pa = a;
        while (pa is not null)
        {
            Transform? pb = b;
            while (pb is not null)
            {
                if (ReferenceEquals(pa.parent, pb.parent))
                {
                    if (pa.parent is null)
                    {
                        int sa = _SceneIndex(pa), sb = _SceneIndex(pb);
                        if (sa != sb)
                        {
                            return sa.CompareTo(sb);
                        }
                    }

                    return pa.GetSiblingIndex().CompareTo(pb.GetSiblingIndex());
                }

                pb = pb.parent;
            }

            pa = pa.parent;
        }

        return 0;
    }

    static int _SceneIndex(Transform root)
    {
        IReadOnlyList<Scene> scenes = root.gameObject.world.Scenes;
        for (int i = 0; i < scenes.Count; i++)
        {
            if (ReferenceEquals(scenes[i], root.gameObject.scene))
            {
                return i;
            }
        }

        return -1;
    }
}
