/*
 * Fills the caller's component registry with one generic call per type, pairing camera, animation,
 * cutscene, collider and effect classes with fixed aliases.
 */
using Vesk.Engine.Animation;
using Vesk.Engine.Cameras;
using Vesk.Engine.Cutscenes;
using Vesk.Engine.Effects;
using Vesk.Engine.Physics;
using Vesk.Engine.Templates;

namespace Vesk.Engine;

/// <summary>Admits the world-media components to a template registry under short aliases.</summary>
internal static class WorldMediaComponents
{
    /// <summary>
    /// The aliases are literals, not derived from the types, so renaming a class leaves its alias
    /// unchanged.
    /// </summary>
    public static void Register(ComponentRegistry r)
    {
        r.Register<VirtualCamera>("VirtualCamera");
        r.Register<DollyPath>("DollyPath");
        r.Register<CameraBrain>("CameraBrain");
        r.Register<Animator>("Animator");
        r.Register<SequencePlayer>("SequencePlayer");
        // Collider is abstract, so its concrete shapes are registered one by one.
        r.Register<BoxCollider>("BoxCollider");
        r.Register<SphereCollider>("SphereCollider");
        r.Register<CapsuleCollider>("CapsuleCollider");
        // Unlike the three shapes above, this one is found by screen-point queries, not by rays.
        r.Register<BoxCollider2D>("BoxCollider2D");
        r.Register<ParticleSystem>("ParticleSystem");
        r.Register<LineRenderer>("LineRenderer");
        r.Register<TrailRenderer>("TrailRenderer");
        r.Register<BlobShadow>("BlobShadow");
        r.Register<FrameSequencePlayer>("FrameSequencePlayer");
    }
}
