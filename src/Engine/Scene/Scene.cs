namespace Vesk.Engine;

/// <summary>A loaded scene: a name and its root objects in order. Several scenes can be loaded at once.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> m_Roots = [];

    internal Scene(World world, string name, int handle)
    {
        this.world = world;
        this.name = name;
        this.handle = handle;
    }

    public string name { get; }

    /// <summary>Unique per world; never reused.</summary>
    public int handle { get; }

    public World world { get; }

    public bool isLoaded { get; internal set; } = true;

    public int rootCount => m_Roots.Count;

    public GameObject[] GetRootGameObjects() => [.. m_Roots];

    public void GetRootGameObjects(List<GameObject> into) => into.AddRange(m_Roots);

    public override string ToString() => name;
}

/// <summary>A scene load in progress; completes on a later frame, also when the scene cannot be built (then <see cref="scene"/> is null).</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string sceneName, bool additive)
    {
        this.sceneName = sceneName;
        this.additive = additive;
    }

    public string sceneName { get; }

    public bool additive { get; }

    public bool isDone { get; internal set; }

    /// <summary>The loaded scene; null until done and when loading failed.</summary>
    public Scene? scene { get; internal set; }

    /// <summary>Why the load failed; null on success.</summary>
    public string? error { get; internal set; }

    /// <summary>Raised once when done (at once when subscribing after completion is not supported: test <see cref="isDone"/>).</summary>
    public event Action<SceneLoadOperation>? completed;

    internal int m_RequestFrame;

    internal void _Complete()
    {
        isDone = true;
        completed?.Invoke(this);
    }
}
