namespace Vesk.Engine;

/// <summary>
/// A node of the scene graph: a name, an active flag, a layer, a transform (3D or UI rect) holding
/// the parent and children, and components. Main thread only.
/// </summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> m_Components = new(4);
    internal Transform m_Transform;
    internal World m_World;
    internal Scene? m_Scene;
    internal bool m_ActiveSelf = true;
    internal bool m_ActiveInHierarchy;
    // Set while a template or a clone is being built: lifecycle calls wait until the tree is complete.
    internal bool m_Building;
    // Set while being destroyed: OnDisable runs with the object still alive.
    internal bool m_Dying;
    string m_Name;

    /// <summary>A new root object of the active scene, with a 3D transform.</summary>
    public GameObject(string name = "GameObject")
        : this(name, null, false)
    {
    }

    /// <summary>A new object under <paramref name="parent"/> (or a root of the active scene), with a rect transform when <paramref name="rect"/>.</summary>
    public GameObject(string name, Transform? parent, bool rect = false)
        : this(name, parent, rect, false)
    {
    }

    internal GameObject(string name, Transform? parent, bool rect, bool building)
    {
        m_Name = name;
        m_Building = building;
        m_World = parent?.gameObject.m_World ?? World.Current;
        m_Transform = rect ? new RectTransform() : new Transform();
        m_Transform.m_GameObject = this;
        m_Components.Add(m_Transform);
        if (parent is not null)
        {
            m_Transform._AttachTo(parent);
            m_Scene = parent.gameObject.m_Scene;
        }
        else
        {
            m_Scene = m_World.ActiveScene;
            m_Scene.m_Roots.Add(this);
        }

        _RefreshActive();
    }

    public override string name
    {
        get => m_Name;
        set => m_Name = value ?? string.Empty;
    }

    /// <summary>The render layer (see <see cref="Layers"/>).</summary>
    public int layer { get; set; }

    public Transform transform => m_Transform;

    /// <summary>The rect transform of a UI object; null for a 3D object.</summary>
    public RectTransform? rectTransform => m_Transform as RectTransform;

    public bool activeSelf => m_ActiveSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool activeInHierarchy => m_ActiveInHierarchy;

    public Scene? scene => m_Scene;

    public World world => m_World;

    public int componentCount => m_Components.Count;

    public Component GetComponentAt(int index) => m_Components[index];

    public void SetActive(bool value)
    {
        if (m_ActiveSelf == value || m_Destroyed)
        {
            return;
        }

        m_ActiveSelf = value;
        _RefreshActive();
    }

    public T AddComponent<T>()
        where T : Component, new()
    {
        T component = new();
        _Attach(component);
        return component;
    }

    /// <summary>Adds a component of a type known only at run time (templates); the type needs a public parameterless constructor.</summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || typeof(Transform).IsAssignableFrom(type))
        {
            throw new ArgumentException("Not an addable component type: " + type.FullName, nameof(type));
        }

        Component component = (Component)(Activator.CreateInstance(type)
            ?? throw new InvalidOperationException("Could not create " + type.FullName));
        _Attach(component);
        return component;
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (Component c in m_Components)
        {
            if (c is T t && !c.m_Destroyed)
            {
                return t;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (Component c in m_Components)
        {
            if (type.IsInstanceOfType(c) && !c.m_Destroyed)
            {
                return c;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        T? found = GetComponent<T>();
        component = found!;
        return found is not null;
    }

    /// <summary>Every live component of type T on this object, in the order they were added.</summary>
    public List<T> GetComponents<T>()
        where T : class
    {
        List<T> result = [];
        GetComponents(result);
        return result;
    }

    public void GetComponents<T>(List<T> into)
        where T : class
    {
        foreach (Component c in m_Components)
        {
            if (c is T t && !c.m_Destroyed)
            {
                into.Add(t);
            }
        }
    }

    /// <summary>The first T on this object or below it, depth-first in child order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !m_ActiveInHierarchy)
        {
            return null;
        }

        T? own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (Transform child in m_Transform.m_Children)
        {
            T? found = child.m_GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        List<T> result = [];
        GetComponentsInChildren(result, includeInactive);
        return result;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !m_ActiveInHierarchy)
        {
            return;
        }

        GetComponents(into);
        foreach (Transform child in m_Transform.m_Children)
        {
            child.m_GameObject.GetComponentsInChildren(into, includeInactive);
        }
    }

    /// <summary>The first T on this object or an ancestor.</summary>
    public T? GetComponentInParent<T>()
        where T : class
    {
        for (Transform? t = m_Transform; t is not null; t = t.parent)
        {
            T? found = t.m_GameObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>An active object of the current world by name or "/"-separated path; null when none.</summary>
    public static GameObject? Find(string nameOrPath) => World.Current.Find(nameOrPath);

    /// <summary>Keeps this root object (and its children) loaded across non-additive scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject go)
    {
        GameObject root = go.m_Transform.root.m_GameObject;
        root.m_World._MoveRootToScene(root, root.m_World.PersistentScene);
    }

    void _Attach(Component component)
    {
        if (m_Destroyed)
        {
            throw new InvalidOperationException("Cannot add a component to the destroyed object " + m_Name);
        }

        component.m_GameObject = this;
        m_Components.Add(component);
        if (m_ActiveInHierarchy)
        {
            m_World.Lifecycle.Awake(component);
            if (component.m_Enabled && !component.m_Destroyed)
            {
                m_World.Lifecycle.Enable(component);
            }
        }
    }

    /// <summary>Recomputes the hierarchy-active flag here and below, sending awake/enable/disable as it changes.</summary>
    internal void _RefreshActive()
    {
        Transform? parent = m_Transform.m_Parent;
        bool active = m_ActiveSelf && !m_Building && !m_Dying && (parent is null || parent.m_GameObject.m_ActiveInHierarchy);
        if (active == m_ActiveInHierarchy)
        {
            return;
        }

        m_ActiveInHierarchy = active;
        Lifecycle lifecycle = m_World.Lifecycle;
        if (active)
        {
            // Index loops: a callback may add components or children.
            for (int i = 0; i < m_Components.Count && m_ActiveInHierarchy; i++)
            {
                Component c = m_Components[i];
                if (c.m_Destroyed)
                {
                    continue;
                }

                lifecycle.Awake(c);
                if (c.m_Enabled && m_ActiveInHierarchy && !c.m_Destroyed)
                {
                    lifecycle.Enable(c);
                }
            }
        }
        else
        {
            for (int i = 0; i < m_Components.Count; i++)
            {
                lifecycle.Disable(m_Components[i]);
            }
        }

        List<Transform> children = m_Transform.m_Children;
        for (int i = 0; i < children.Count; i++)
        {
            children[i].m_GameObject._RefreshActive();
        }
    }
}

/// <summary>Named render layers; the table is the engine's, the game adds names it needs.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int UI = 5;

    /// <summary>Drawn only through a <see cref="UI.ModelViewport"/>: the scene's cameras leave objects on it out.</summary>
    public const int Top = 31;

    static readonly Dictionary<string, int> s_ByName = new(StringComparer.Ordinal)
    {
        ["Default"] = Default,
        ["TransparentFX"] = 1,
        ["Ignore Raycast"] = 2,
        ["Water"] = 4,
        ["UI"] = UI,
        ["Top"] = Top,
    };

    /// <summary>The layer index of a name, or -1 when unknown.</summary>
    public static int NameToLayer(string name) => s_ByName.TryGetValue(name, out int layer) ? layer : -1;

    public static string LayerToName(int layer)
    {
        foreach (KeyValuePair<string, int> kv in s_ByName)
        {
            if (kv.Value == layer)
            {
                return kv.Key;
            }
        }

        return string.Empty;
    }

    /// <summary>Adds or renames a layer (0..31).</summary>
    public static void Define(string name, int layer)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(layer, 31);
        s_ByName[name] = layer;
    }
}
