namespace Vesk.Engine;

/// <summary>
/// A behaviour attached to a <see cref="GameObject"/>. The engine calls, in this order:
/// <see cref="Awake"/> once when the object is first active (at creation when it already is);
/// <see cref="OnEnable"/> each time the component becomes enabled in an active object;
/// <see cref="Start"/> once before its first <see cref="Update"/>; <see cref="Update"/> and
/// <see cref="LateUpdate"/> every frame while enabled; <see cref="OnDisable"/> when it stops being
/// enabled (also before destruction); <see cref="OnDestroy"/> once when destroyed (only when awake).
/// <see cref="OnApplicationPause"/> reaches enabled components of active objects.
/// A callback that throws is logged and the frame goes on.
/// </summary>
public abstract class Component : EngineObject
{
    internal GameObject m_GameObject = null!;
    internal bool m_Enabled = true;
    internal bool m_Awoken;
    internal bool m_Started;
    internal bool m_EnabledLive;
    internal int m_UpdateSlot = -1;
    internal int m_LateSlot = -1;

    public GameObject gameObject => m_GameObject;

    public Transform transform => m_GameObject.m_Transform;

    public override string name
    {
        get => m_GameObject.name;
        set => m_GameObject.name = value;
    }

    /// <summary>Enabled components of active objects get updates.</summary>
    public bool enabled
    {
        get => m_Enabled;
        set
        {
            if (m_Enabled == value)
            {
                return;
            }

            m_Enabled = value;
            if (m_Destroyed || !m_GameObject.m_ActiveInHierarchy)
            {
                return;
            }

            if (value)
            {
                m_GameObject.m_World.Lifecycle.Enable(this);
            }
            else
            {
                m_GameObject.m_World.Lifecycle.Disable(this);
            }
        }
    }

    /// <summary>Enabled and in an active object.</summary>
    public bool isActiveAndEnabled => m_Enabled && m_GameObject.m_ActiveInHierarchy && !m_Destroyed;

    public T? GetComponent<T>()
        where T : class => m_GameObject.GetComponent<T>();

    /// <summary>Starts a routine owned by this component: it stops when the component is disabled or destroyed.</summary>
    public Routine StartCoroutine(System.Collections.IEnumerator routine) => m_GameObject.m_World.Routines.Start(routine, this);

    public void StopCoroutine(Routine? routine) => m_GameObject.m_World.Routines.Stop(routine);

    public void StopAllCoroutines() => m_GameObject.m_World.Routines.StopAll(this);

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => m_GameObject.GetComponentInChildren<T>(includeInactive);

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class => m_GameObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>()
        where T : class => m_GameObject.GetComponentInParent<T>();

    // The lifecycle calls in through these, so overrides stay plain "protected override" everywhere.
    internal void _Awake() => Awake();

    internal void _OnEnable() => OnEnable();

    internal void _Start() => Start();

    internal void _Update() => Update();

    internal void _LateUpdate() => LateUpdate();

    internal void _OnDisable() => OnDisable();

    internal void _OnDestroy() => OnDestroy();

    internal void _OnApplicationPause(bool paused) => OnApplicationPause(paused);

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    /// <summary>True when the application goes to the background (window minimised or closing), false when it comes back.</summary>
    protected virtual void OnApplicationPause(bool paused)
    {
    }
}
