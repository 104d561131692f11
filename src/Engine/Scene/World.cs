namespace Vesk.Engine;

/// <summary>Builds a scene's content by name; the template library is the usual one.</summary>
public interface ISceneProvider
{
    /// <summary>Builds the named scene's root objects into <paramref name="scene"/>; false with a reason when it cannot.</summary>
    bool TryBuildScene(string sceneName, Scene scene, out string? error);
}

/// <summary>
/// Everything the frame loop runs on: the loaded scenes, the component lifecycle, the destroy
/// queue, pending scene loads and the clock. One per host; the host makes its world current on
/// the main thread, and objects created there join it. Tests make their own world current.
/// </summary>
public sealed class World
{
    [ThreadStatic]
    static World? s_Current;

    readonly List<Scene> m_Scenes = [];
    readonly List<EngineObject> m_DestroyQueue = [];
    readonly List<SceneLoadOperation> m_PendingLoads = [];
    readonly List<SceneLoadOperation> m_LoadBatch = [];
    int m_NextSceneHandle = 1;

    public World()
    {
        Ui = new UI.UiSystem(this);
        ActiveScene = CreateScene("Main");
        PersistentScene = CreateScene("DontDestroyOnLoad");
    }

    /// <summary>The world of the calling thread; one is made on first use.</summary>
    public static World Current
    {
        get => s_Current ??= new World();
        set => s_Current = value;
    }

    public EngineTime Time { get; } = new();

    /// <summary>This world's retained UI: canvases, layout, event systems, the screen.</summary>
    public UI.UiSystem Ui { get; }

    /// <summary>This world's tweens; the host advances them in the tweens slot of every frame by the scaled frame time.</summary>
    public Tweening.TweenEngine Tweens { get; } = new();

    internal Lifecycle Lifecycle { get; } = new();

    internal RoutineRunner Routines { get; } = new();

    /// <summary>Where new root objects go.</summary>
    public Scene ActiveScene { get; private set; }

    /// <summary>Holds objects kept across non-additive loads.</summary>
    public Scene PersistentScene { get; }

    public IReadOnlyList<Scene> Scenes => m_Scenes;

    public ISceneProvider? SceneProvider { get; set; }

    /// <summary>
    /// The rectangle that top-level rect transforms lay out in: the reference canvas scaled to the
    /// window's shape (the host keeps it current); 1920 x 1080 until a host sets it.
    /// </summary>
    public Rect CanvasRect { get; private set; } = RectTransform.ReferenceCanvas;

    public void SetCanvasSize(float width, float height)
    {
        if (CanvasRect.width == width && CanvasRect.height == height)
        {
            return;
        }

        CanvasRect = new Rect(0f, 0f, width, height);
        foreach (Scene scene in m_Scenes)
        {
            foreach (GameObject root in scene.m_Roots)
            {
                root.transform._MarkDirty();
            }
        }
    }

    /// <summary>Components that get an update each frame (diagnostics).</summary>
    public int UpdatingComponentCount => Lifecycle.UpdateCount;

    /// <summary>Makes this world the calling thread's current one; disposing restores the previous one.</summary>
    public IDisposable MakeCurrent()
    {
        World? previous = s_Current;
        s_Current = this;
        return new Restore(previous);
    }

    public Scene CreateScene(string name)
    {
        Scene scene = new(this, name, m_NextSceneHandle++);
        m_Scenes.Add(scene);
        return scene;
    }

    public void SetActiveScene(Scene scene)
    {
        if (scene.world != this || !scene.isLoaded)
        {
            throw new ArgumentException("Scene " + scene.name + " is not loaded in this world", nameof(scene));
        }

        ActiveScene = scene;
    }

    public Scene? GetSceneByName(string name)
    {
        foreach (Scene s in m_Scenes)
        {
            if (s.name == name)
            {
                return s;
            }
        }

        return null;
    }

    /// <summary>
    /// Starts loading a scene; it is built at the start of the next frame's component updates and the
    /// operation completes then. A non-additive load first unloads every scene but the persistent one.
    /// A scene that cannot be built completes with an error logged, so no one waits for ever.
    /// </summary>
    public SceneLoadOperation LoadSceneAsync(string sceneName, bool additive = true)
    {
        SceneLoadOperation op = new(sceneName, additive) { m_RequestFrame = Time.frameCount };
        m_PendingLoads.Add(op);
        return op;
    }

    /// <summary>Destroys the scene's objects at once and removes it.</summary>
    public void UnloadScene(Scene scene)
    {
        if (!scene.isLoaded || scene == PersistentScene)
        {
            return;
        }

        while (scene.m_Roots.Count > 0)
        {
            DestroyNow(scene.m_Roots[^1]);
        }

        scene.isLoaded = false;
        m_Scenes.Remove(scene);
        if (ActiveScene == scene)
        {
            ActiveScene = m_Scenes.Find(s => s != PersistentScene) ?? CreateScene("Main");
        }
    }

    /// <summary>The first T in the loaded scenes, depth-first in root order.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false)
        where T : class
    {
        foreach (Scene scene in m_Scenes)
        {
            foreach (GameObject root in scene.m_Roots)
            {
                T? found = root.GetComponentInChildren<T>(includeInactive);
                if (found is not null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false)
        where T : class
    {
        List<T> result = [];
        foreach (Scene scene in m_Scenes)
        {
            foreach (GameObject root in scene.m_Roots)
            {
                root.GetComponentsInChildren(result, includeInactive);
            }
        }

        return result;
    }

    /// <summary>An active object by name, or by a "/"-separated path from a root.</summary>
    public GameObject? Find(string nameOrPath)
    {
        string[] parts = nameOrPath.Split('/', 2, StringSplitOptions.RemoveEmptyEntries);
        foreach (Scene scene in m_Scenes)
        {
            foreach (GameObject root in scene.m_Roots)
            {
                if (parts.Length == 2)
                {
                    if (root.name == parts[0] && root.activeInHierarchy)
                    {
                        Transform? t = root.transform.Find(parts[1]);
                        if (t is not null && t.gameObject.activeInHierarchy)
                        {
                            return t.gameObject;
                        }
                    }

                    continue;
                }

                GameObject? found = _FindByName(root, nameOrPath);
                if (found is not null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    /// <summary>Completes due scene loads, then runs Start for new components and Update for the others.</summary>
    public void UpdateComponents()
    {
        _CompleteLoads();
        Lifecycle.RunStarts();
        Lifecycle.RunUpdates();
        Routines.Tick(Time);
    }

    /// <summary>Starts a routine owned by no component; it runs until it ends or is stopped.</summary>
    public Routine StartRoutine(System.Collections.IEnumerator body) => Routines.Start(body, null);

    public void StopRoutine(Routine? routine) => Routines.Stop(routine);

    public void LateUpdateComponents()
    {
        Lifecycle.RunStarts();
        Lifecycle.RunLateUpdates();
    }

    /// <summary>Destroys everything that asked to be destroyed this frame (destroys asked for meanwhile included).</summary>
    public void ProcessDestroys()
    {
        for (int i = 0; i < m_DestroyQueue.Count; i++)
        {
            switch (m_DestroyQueue[i])
            {
                case GameObject go:
                    DestroyNow(go);
                    break;
                case Component c:
                    DestroyNow(c);
                    break;
            }
        }

        m_DestroyQueue.Clear();
    }

    /// <summary>Tells every enabled component of an active object that the application pauses or resumes.</summary>
    public void SendApplicationPause(bool paused)
    {
        List<Component> targets = [];
        foreach (Scene scene in m_Scenes)
        {
            foreach (GameObject root in scene.m_Roots)
            {
                _CollectPauseTargets(root, targets);
            }
        }

        foreach (Component c in targets)
        {
            if (c.isActiveAndEnabled)
            {
                Lifecycle.SendPause(c, paused);
            }
        }
    }

    internal void QueueDestroy(EngineObject obj) => m_DestroyQueue.Add(obj);

    internal void DestroyNow(GameObject go)
    {
        if (go.m_Destroyed || go.m_Dying)
        {
            return;
        }

        _MarkDying(go.transform);
        go._RefreshActive();
        _DestroyTree(go.transform);
        Transform t = go.transform;
        if (t.m_Parent is null)
        {
            go.m_Scene?.m_Roots.Remove(go);
        }
        else
        {
            t.m_Parent.m_Children.Remove(t);
            t.m_Parent = null;
        }
    }

    internal void DestroyNow(Component c)
    {
        if (c.m_Destroyed)
        {
            return;
        }

        if (c is Transform)
        {
            EngineLog.LogError("A transform cannot be destroyed on its own; destroy the object " + c.gameObject.name);
            c.m_DestroyPending = false;
            return;
        }

        Lifecycle.Destroyed(c);
        c.gameObject.m_Components.Remove(c);
    }

    internal void _MoveRootToScene(GameObject root, Scene scene)
    {
        if (root.m_Scene == scene)
        {
            return;
        }

        root.m_Scene?.m_Roots.Remove(root);
        scene.m_Roots.Add(root);
        _SetScene(root.transform, scene);
    }

    static void _SetScene(Transform t, Scene scene)
    {
        t.gameObject.m_Scene = scene;
        foreach (Transform child in t.m_Children)
        {
            _SetScene(child, scene);
        }
    }

    static void _MarkDying(Transform t)
    {
        t.gameObject.m_Dying = true;
        foreach (Transform child in t.m_Children)
        {
            _MarkDying(child);
        }
    }

    void _DestroyTree(Transform t)
    {
        GameObject go = t.gameObject;
        for (int i = 0; i < go.m_Components.Count; i++)
        {
            Lifecycle.Destroyed(go.m_Components[i]);
        }

        go.m_Destroyed = true;
        for (int i = 0; i < t.m_Children.Count; i++)
        {
            _DestroyTree(t.m_Children[i]);
        }
    }

    void _CompleteLoads()
    {
        if (m_PendingLoads.Count == 0)
        {
            return;
        }

        m_LoadBatch.Clear();
        for (int i = m_PendingLoads.Count - 1; i >= 0; i--)
        {
            if (m_PendingLoads[i].m_RequestFrame < Time.frameCount)
            {
                m_LoadBatch.Insert(0, m_PendingLoads[i]);
                m_PendingLoads.RemoveAt(i);
            }
        }

        foreach (SceneLoadOperation op in m_LoadBatch)
        {
            _Load(op);
        }

        m_LoadBatch.Clear();
    }

    void _Load(SceneLoadOperation op)
    {
        if (!op.additive)
        {
            for (int i = m_Scenes.Count - 1; i >= 0; i--)
            {
                if (m_Scenes[i] != PersistentScene)
                {
                    UnloadScene(m_Scenes[i]);
                }
            }
        }

        Scene scene = CreateScene(op.sceneName);
        string? error;
        bool built;
        Scene previousActive = ActiveScene;
        ActiveScene = scene;
        try
        {
            built = SceneProvider is not null
                ? SceneProvider.TryBuildScene(op.sceneName, scene, out error)
                : _NoProvider(out error);
        }
        catch (Exception e)
        {
            built = false;
            error = e.Message;
        }

        ActiveScene = previousActive.isLoaded && op.additive ? previousActive : scene;
        if (!built)
        {
            EngineLog.LogError("Scene '" + op.sceneName + "' could not be loaded: " + error);
            UnloadScene(scene);
            op.error = error ?? "unknown";
        }
        else
        {
            op.scene = scene;
        }

        op._Complete();
    }

    static bool _NoProvider(out string? error)
    {
        error = "no scene provider is installed";
        return false;
    }

    static GameObject? _FindByName(GameObject go, string name)
    {
        if (!go.activeInHierarchy)
        {
            return null;
        }

        if (go.name == name)
        {
            return go;
        }

        foreach (Transform child in go.transform.m_Children)
        {
            GameObject? found = _FindByName(child.gameObject, name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    static void _CollectPauseTargets(GameObject go, List<Component> into)
    {
        if (!go.activeInHierarchy)
        {
            return;
        }

        foreach (Component c in go.m_Components)
        {
            if (Lifecycle.HandlesPause(c.GetType()))
            {
                into.Add(c);
            }
        }

        foreach (Transform child in go.transform.m_Children)
        {
            _CollectPauseTargets(child.gameObject, into);
        }
    }

    sealed class Restore(World? previous) : IDisposable
    {
        public void Dispose() => s_Current = previous;
    }
}
