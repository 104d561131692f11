using Vesk.Engine;

namespace Engine.Tests.Scene;

/// <summary>A fresh world made current for one test; Frame() runs the world's part of a frame.</summary>
public sealed class WorldScope : IDisposable
{
    readonly IDisposable m_Restore;

    public WorldScope()
    {
        World = new World();
        m_Restore = World.MakeCurrent();
    }

    public World World { get; }

    public void Frame(float dt = 1f / 60f)
    {
        World.Time.Advance(dt);
        World.UpdateComponents();
        World.LateUpdateComponents();
        World.ProcessDestroys();
    }

    /// <summary>A frame with the world media's late work after the components' (as the host runs it).</summary>
    public void FrameWithMedia(float dt = 1f / 60f)
    {
        World.Time.Advance(dt);
        World.UpdateComponents();
        World.LateUpdateComponents();
        WorldMedia.Of(World).Tick(dt, dt);
        World.ProcessDestroys();
    }

    public void Dispose() => m_Restore.Dispose();
}

/// <summary>Records every callback as "name:Callback" into a shared log.</summary>
public class Recorder : Component
{
    public List<string>? Log;
    public string Tag = "R";

    void _Add(string what) => Log?.Add(Tag + ":" + what);

    protected override void Awake() => _Add("Awake");

    protected override void OnEnable() => _Add("OnEnable");

    protected override void Start() => _Add("Start");

    protected override void Update() => _Add("Update");

    protected override void LateUpdate() => _Add("LateUpdate");

    protected override void OnDisable() => _Add("OnDisable");

    protected override void OnDestroy() => _Add("OnDestroy");

    protected override void OnApplicationPause(bool paused) => _Add("Pause:" + paused);
}
