using System.Diagnostics.CodeAnalysis;

namespace Vesk.Engine;

/// <summary>
/// The base of scene objects and components: a name, liveness and the engine's destroy and
/// instantiate operations. A destroyed object stays a valid C# reference but reports dead through
/// <see cref="IsAlive"/>; game code tests liveness instead of comparing with null.
/// </summary>
public abstract class EngineObject
{
    internal bool m_Destroyed;
    internal bool m_DestroyPending;

    /// <summary>False once the object was destroyed (at the end of the frame that asked for it).</summary>
    public bool IsAlive => !m_Destroyed;

    /// <summary>True between a <see cref="Destroy(EngineObject?)"/> call and the end of that frame.</summary>
    public bool IsDestroyPending => m_DestroyPending && !m_Destroyed;

    public abstract string name { get; set; }

    /// <summary>True when <paramref name="obj"/> is neither null nor destroyed.</summary>
    public static bool IsAliveObject([NotNullWhen(true)] EngineObject? obj) => obj is not null && !obj.m_Destroyed;

    /// <summary>
    /// Destroys a scene object (with its children) or a component at the end of the current frame.
    /// Null and already destroyed objects are ignored.
    /// </summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || obj.m_Destroyed || obj.m_DestroyPending)
        {
            return;
        }

        World world = obj switch
        {
            GameObject go => go.world,
            Component c => c.gameObject.world,
            _ => World.Current,
        };
        obj.m_DestroyPending = true;
        world.QueueDestroy(obj);
    }

    /// <summary>Destroys at once, running OnDisable and OnDestroy now. For tools and tests; the frame loop uses <see cref="Destroy(EngineObject?)"/>.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        switch (obj)
        {
            case GameObject go when !go.m_Destroyed:
                go.world.DestroyNow(go);
                break;
            case Component c when !c.m_Destroyed:
                c.gameObject.world.DestroyNow(c);
                break;
        }
    }

    /// <summary>
    /// Clones a scene object with its components and children. Serialised fields are copied;
    /// references into the cloned tree are redirected to the clones. The clone is placed under
    /// <paramref name="parent"/> (or as a root of the active scene) and its components awake.
    /// </summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null, bool worldPositionStays = false) =>
        ObjectCloner.Clone(original, parent, worldPositionStays);

    /// <summary>Clones the component's object and returns the matching component of the clone.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false)
        where T : Component
    {
        GameObject clone = ObjectCloner.Clone(original.gameObject, parent, worldPositionStays, out Dictionary<EngineObject, EngineObject> map);
        return (T)map[original];
    }

    /// <summary>The first T in the current world's loaded scenes (see <see cref="World.FindObjectOfType{T}"/>).</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false)
        where T : class => World.Current.FindObjectOfType<T>(includeInactive);

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false)
        where T : class => World.Current.FindObjectsOfType<T>(includeInactive);

    public override string ToString() => name + " (" + GetType().Name + ")";
}

/// <summary>Marks a non-public field as set by templates and copied by instantiate.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute
{
}
