using System.Runtime.CompilerServices;
using Vesk.Engine.Animation;
using Vesk.Engine.Cameras;
using Vesk.Engine.Cutscenes;
using Vesk.Engine.Physics;
using Vesk.Engine.Templates;

namespace Vesk.Engine;

/// <summary>
/// Ticked every frame by <see cref="WorldMedia"/> after the components' LateUpdate, in the group
/// it names; a member that throws is logged and the others go on.
/// </summary>
public interface IMediaTick
{
    void MediaTick(float deltaTime, float unscaledDeltaTime);
}

/// <summary>
/// The world's late media work and the services it needs: physics fixed steps, sequence players
/// (cutscenes), animators, camera brains, then effects (particles, trails, frame sequences), in that
/// order every frame, so a cutscene's keys reach the animators and shots in the frame they are set
/// and the camera has moved before effects face it. The engine host ticks it first in its Late slot;
/// a test driving a bare world calls <see cref="Tick"/>. One per world, made on first use.
/// </summary>
public sealed class WorldMedia
{
    static readonly ConditionalWeakTable<World, WorldMedia> s_Table = new();

    long m_Activations;

    WorldMedia(World world)
    {
        World = world;
        Physics = new PhysicsScene();
    }

    public static WorldMedia Of(World world) => s_Table.GetValue(world, static w => new WorldMedia(w));

    /// <summary>The media of the calling thread's current world.</summary>
    public static WorldMedia Current => Of(World.Current);

    public World World { get; }

    /// <summary>Colliders, queries and the fixed step.</summary>
    public PhysicsScene Physics { get; }

    /// <summary>Where cutscene sound keys go; silent until the audio system plugs itself in.</summary>
    public ISoundCues Sounds { get; set; } = SilentSoundCues.Instance;

    /// <summary>Animator controllers and clips by name.</summary>
    public AnimationLibrary Animation { get; } = new();

    /// <summary>Cutscene timelines by name.</summary>
    public TimelineLibrary Timelines { get; } = new();

    internal LiveList<IMediaTick> Sequences { get; } = new();

    internal LiveList<IMediaTick> Animators { get; } = new();

    internal LiveList<IMediaTick> Brains { get; } = new();

    internal LiveList<IMediaTick> Effects { get; } = new();

    internal LiveList<VirtualCamera> Shots { get; } = new();

    /// <summary>Adds a bundle's controllers, clips and timelines to the libraries.</summary>
    public void AddBundle(AssetBundle bundle)
    {
        Animation.AddBundle(bundle);
        Timelines.AddBundle(bundle);
    }

    /// <summary>One frame of media work with the world clock's delta times.</summary>
    public void TickFrame() => Tick(World.Time.deltaTime, World.Time.unscaledDeltaTime);

    public void Tick(float deltaTime, float unscaledDeltaTime)
    {
        Physics.Simulate(deltaTime);
        _Run(Sequences, deltaTime, unscaledDeltaTime);
        _Run(Animators, deltaTime, unscaledDeltaTime);
        _Run(Brains, deltaTime, unscaledDeltaTime);
        _Run(Effects, deltaTime, unscaledDeltaTime);
    }

    internal long NextActivation() => ++m_Activations;

    static void _Run(LiveList<IMediaTick> list, float dt, float unscaled)
    {
        list.BeginPass();
        try
        {
            for (int i = 0; i < list.Span; i++)
            {
                IMediaTick? item = list[i];
                if (item is null)
                {
                    continue;
                }

                try
                {
                    item.MediaTick(dt, unscaled);
                }
                catch (Exception e)
                {
                    string where = item is Component c ? " on '" + c.gameObject.name + "'" : "";
                    EngineLog.LogError(item.GetType().Name + where + " failed: " + e);
                }
            }
        }
        finally
        {
            list.EndPass();
        }
    }
}

/// <summary>
/// Sound cues of cutscenes and effects. The game's audio system implements it; the engine ships a
/// silent one. Called on the main thread.
/// </summary>
public interface ISoundCues
{
    /// <summary>Plays a sound by its id once.</summary>
    void Play(string soundId);

    /// <summary>Stops every playing instance of a sound id.</summary>
    void Stop(string soundId);
}

internal sealed class SilentSoundCues : ISoundCues
{
    public static readonly SilentSoundCues Instance = new();

    public void Play(string soundId)
    {
    }

    public void Stop(string soundId)
    {
    }
}
