/*
 * Checks how materials, particles and effects turn component settings into draw commands, particle
 * counts and textures. The material and effect tests open a headless EngineHost, add a camera and
 * components, run a frame and read host.DrawList, where a command points to its material record by
 * number. Time-based parts are stepped by hand, through Simulate for particles and WorldMedia.Tick
 * for frame sequences and trails, so the expected values follow from the seconds passed in.
 */
using System.Numerics;
using Vesk.Engine;
using Vesk.Engine.Drawing;
using Vesk.Engine.Effects;
using Vesk.Engine.Materials;
using Vesk.Engine.Platform;
using Vesk.Engine.Rendering;

namespace Engine.Tests.Media;

public class MaterialTests
{
    [Fact]
    public void A_property_bag_keeps_each_kind_by_name_or_id()
    {
        // Values are set by name and read by id, or the other way round, to show that both reach
        // the same slot.
        var bag = new PropertyBag();
        bag.SetFloat("_Alpha", 0.5f);
        bag.SetInt(ShaderProperty.UseDissolveId, 1);
        bag.SetVector("_OffsetConvergePoint", new Vector4(1, 2, 3, 0));
        bag.SetColor("_OverlayEffectColour", new Rgba(255, 128, 0));
        Assert.Equal(0.5f, bag.GetFloat(ShaderProperty.AlphaId));
        Assert.Equal(1, bag.GetInt("_UseDissolve"));
        Assert.Equal(new Vector4(1, 2, 3, 0), bag.GetVector(ShaderProperty.OffsetConvergePointId));
        Assert.Equal(EPropertyKind.Color, bag.KindOf(ShaderProperty.OverlayEffectColourId));
        // A colour is kept as a vector from 0 to 1, so green 128 reads back as 128 / 255.
        Assert.Equal(128 / 255f, bag.GetColor("_OverlayEffectColour").Y, 4);
        Assert.Equal(7f, bag.GetFloat("_Missing", 7f));

        int version = bag.Version;
        bag.SetFloat("_Alpha", 0.25f);
        // Writing an existing property replaces it, so the count stays at 4, yet the version still
        // rises so that a holder can notice the change.
        Assert.Equal(4, bag.Count);
        Assert.True(bag.Version > version);
        Assert.True(bag.Remove("_Alpha"));
        Assert.False(bag.HasProperty("_Alpha"));

        var copy = new PropertyBag();
        copy.CopyFrom(bag);
        Assert.Equal(3, copy.Count);
        // First throws when no name matches, so this line really checks that the copied name can
        // be found by walking the indexes.
        Assert.Equal("_OffsetConvergePoint", Enumerable.Range(0, copy.Count).Select(copy.NameAt).First(n => n == "_OffsetConvergePoint"));
    }

    [Fact]
    public void Renderer_values_win_over_the_material_and_an_instance_leaves_the_shared_material_alone()
    {
        using var host = new EngineHost(new HeadlessBackend());
        host.Open(new WindowOptions { Width = 1280, Height = 720 });
        var ghost = new Material("ghost") { Color = new Rgba(200, 200, 255) };
        ghost.SetFloat(ShaderProperty.Alpha, 0.5f);
        ghost.SetFloat(ShaderProperty.USE_DISSOLVE, 1f);
        ghost.SetFloat(ShaderProperty.DISSOLVE_TIME, 0.3f);
        host.Assets.Materials.Register(ghost);
        host.Assets.Materials.Register(new Material("stone"));

        var cam = new GameObject("Camera");
        cam.AddComponent<SceneCamera>();
        cam.transform.position = new Vector3(0, 0, -5);
        var a = new GameObject("A").AddComponent<PrimitiveDrawer>();
        a.material = "ghost";
        var b = new GameObject("B").AddComponent<PrimitiveDrawer>();
        b.material = "ghost";
        // These overrides sit on b's renderer alone. Both drawers name the same material, so a
        // must keep the dissolve of 0.3 while b shows 0.9.
        b.properties.SetFloat(ShaderProperty.DISSOLVE_TIME, 0.9f);
        b.properties.SetInt(ShaderProperty.USE_OVERLAY, 1);
        // The 2 lies above the usual colour range and must come through unclamped.
        b.properties.SetColor(ShaderProperty.OVERLAY_EFFECT_COLOUR, new Vector4(2f, 0.5f, 0f, 1f));
        host.RunFrame();

        List<DrawCommand> meshes = [.. host.DrawList.Commands.ToArray().Where(c => c.Kind == EDrawKind.Mesh)];
        Assert.Equal(2, meshes.Count);
        // Material numbers start at 1, because 0 means the command has no material record; hence
        // the subtraction. The first mesh is expected to be a's and the second b's, in order of
        // creation.
        MeshMaterial ma = host.DrawList.Materials[meshes[0].Material - 1];
        MeshMaterial mb = host.DrawList.Materials[meshes[1].Material - 1];
        Assert.Equal(0.5f, ma.Alpha);
        Assert.Equal(0.3f, ma.Dissolve, 4);
        Assert.Equal(0.9f, mb.Dissolve, 4);
        Assert.Equal(new Vector4(2f, 0.5f, 0f, 1f), mb.Overlay);
        Assert.True((meshes[0].MeshFlags & EMeshFlags.Transparent) != 0, "half alpha draws transparent");
        Assert.Equal(new Rgba(200, 200, 255), meshes[0].Color);

        // The instance is a's own copy; swapping by name drops it.
        Material own = a.GetMaterialInstance(host.Assets);
        own.SetFloat(ShaderProperty.Alpha, 1f);
        // With full alpha and the dissolve switch gone, nothing special is left to record, so the
        // next frame draws a with material 0. The leftover dissolve time does not count without
        // its switch.
        own.Properties.Remove(ShaderProperty.USE_DISSOLVE);
        Assert.Equal(0.5f, ghost.GetFloat(ShaderProperty.Alpha));
        host.RunFrame();
        DrawCommand plain = host.DrawList.Commands.ToArray().First(c => c.Kind == EDrawKind.Mesh);
        Assert.Equal(0, plain.Material);
        a.SetMaterial("stone");
        // Same compares references, so this shows that a now uses the registered "stone" itself
        // and not a copy.
        Assert.Same(host.Assets.Materials.Find("stone"), a.GetSharedMaterial(host.Assets));
    }

    [Fact]
    public void Shadow_amount_scales_a_blob_shadow_and_a_missing_frame_clip_ends_at_once()
    {
        using var host = new EngineHost(new HeadlessBackend());
        host.Open(new WindowOptions { Width = 640, Height = 360 });
        new GameObject("Camera").AddComponent<SceneCamera>().transform.position = new Vector3(0, 3, -5);
        BlobShadow shadow = new GameObject("Shadow").AddComponent<BlobShadow>();
        shadow.SetShadowAmount(0.5f);
        host.RunFrame();
        DrawCommand c = host.DrawList.Commands.ToArray().First(k => k.Kind == EDrawKind.Mesh);
        Assert.Equal(0.5f, host.DrawList.Materials[c.Material - 1].Alpha, 3);

        FrameSequencePlayer video = new GameObject("Logo").AddComponent<FrameSequencePlayer>();
        video.clip = "no/such/clip";
        int ends = 0;
        // The handler must be attached before Play, because a clip with no frames reports its end
        // inside that call.
        video.loopPointReached += _ => ends++;
        video.Play();
        Assert.Equal(1, ends);
        Assert.False(video.isPlaying);
    }
}

public class ParticleTests
{
    [Fact]
    public void Bursts_and_rates_emit_on_time_and_a_stopped_system_empties()
    {
        using var w = new Engine.Tests.Scene.WorldScope();
        new Vesk.Engine.Art.GeneratedArt(Vesk.Engine.Art.ArtBook.LoadContent(Vesk.Testing.RepoPaths.Content)).Install(new RenderAssets());
        // The look is applied first and the burst and rate are set after it. The 18 particles in
        // the counts below belong to the look, on top of which come the extra burst of 5 at 0.3
        // seconds and 10 particles a second.
        ParticleSystem Make()
        {
            var p = new GameObject("Puff").AddComponent<ParticleSystem>();
            p.playOnAwake = false;
            p.ApplyLook("puff");
            p.bursts.Add(new ParticleBurst { time = 0.3f, count = 5 });
            p.rateOverTime = 10f;
            return p;
        }

        ParticleSystem a = Make();
        ParticleSystem b = Make();
        a.Play();
        a.Simulate(0.2f);
        // 10 a second for 0.2 seconds is 2; the range allows for the last one falling just after
        // the step.
        Assert.InRange(a.particleCount, 18 + 1, 18 + 2);
        a.Simulate(0.2f);
        // At 0.4 seconds the burst has fired and the rate has given up to 4. The range also
        // requires that no particle has died yet.
        Assert.InRange(a.particleCount, 18 + 5 + 3, 18 + 5 + 4);
        Assert.False(a.isEmitting && a.time > a.duration);
        a.Simulate(3f);
        Assert.Equal(0, a.particleCount);
        Assert.False(a.isPlaying);

        Assert.True(b.ApplyLook("rain"));
        // An unknown look returns false and leaves the earlier one in place. The 60 to 80
        // particles below can only be rain, as "puff" would give about 18 + 5 + 5 = 28.
        Assert.False(b.ApplyLook("fireworks"));
        b.Play();
        b.Simulate(0.5f);
        Assert.InRange(b.particleCount, 60, 80);
        // Clearing removes the live particles at once instead of letting them age out.
        b.Stop(clear: true);
        Assert.Equal(0, b.particleCount);
    }
}

public class EffectTests
{
    [Fact]
    public void A_frame_sequence_steps_through_its_frames_and_reports_its_end_and_ribbons_record_quads()
    {
        using var host = new EngineHost(new HeadlessBackend());
        host.Open(new WindowOptions { Width = 640, Height = 360 });
        for (int i = 0; i < 4; i++)
        {
            // Frames are found as the clip name, a slash and an index from 0, which is how "clip"
            // with 4 frames reaches these images.
            host.Assets.RegisterImage("clip/" + i, ImageData.Solid(2, 2, Rgba.White));
        }

        var screen = new GameObject("Screen");
        MeshDrawer target = screen.AddComponent<MeshDrawer>();
        FrameSequencePlayer video = screen.AddComponent<FrameSequencePlayer>();
        video.clip = "clip";
        video.frameCount = 4;
        video.frameRate = 10f;
        int ends = 0;
        video.loopPointReached += _ => ends++;
        video.Play();
        // Play shows the first frame before any tick, on the MeshDrawer of the same object.
        Assert.Equal("clip/0", target.texture);
        WorldMedia media = WorldMedia.Of(host.World);
        // 0.25 seconds at 10 frames a second is 2.5, rounded down to frame 2.
        media.Tick(0.25f, 0.25f);
        Assert.Equal("clip/2", target.texture);
        // The total of 0.55 seconds is past the 0.4 second clip, so it ends once and holds the
        // last frame, index 3.
        media.Tick(0.3f, 0.3f);
        Assert.Equal(1, ends);
        Assert.False(video.isPlaying);
        Assert.Equal("clip/3", target.texture);
        video.Play();
        // Deactivating the object in the middle of a play also counts as an end, so listeners are
        // not left waiting.
        screen.SetActive(false);
        Assert.Equal(2, ends);

        new GameObject("Camera").AddComponent<SceneCamera>().transform.position = new Vector3(0, 2, -6);
        LineRenderer line = new GameObject("Aim").AddComponent<LineRenderer>();
        line.positions = [Vector3.Zero, new Vector3(1, 1, 0), new Vector3(2, 0, 0)];
        TrailRenderer trail = new GameObject("Wisp").AddComponent<TrailRenderer>();
        for (int i = 0; i < 5; i++)
        {
            // Each move is followed by a tick so that the trail can record the new position; five
            // positions make four stretches.
            trail.transform.position = new Vector3(i * 0.2f, 0, 0);
            media.Tick(0.02f, 0.02f);
        }

        host.RunFrame();
        DrawCommand[] quads = [.. host.DrawList.Commands.ToArray().Where(c => c.Kind == EDrawKind.Quads3D)];
        Assert.Equal(2, quads.Length);
        // Three points make two segments of four vertices each, so Count is 8 and counts vertices,
        // not quads.
        Assert.Equal(2 * 4, quads[0].Count);
        Assert.True(quads[1].Count >= 4 * 4, "the trail has a quad between each of its points");
        Assert.All(quads, q => Assert.True((q.MeshFlags & EMeshFlags.Transparent) != 0));
    }
}
