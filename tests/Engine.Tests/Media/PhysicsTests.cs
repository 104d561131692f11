/*
 * Checks ray casts, 2D point tests and the fixed step of the world's PhysicsScene. Each test opens
 * a WorldScope, takes the scene from WorldMedia and, where it needs shapes, places colliders
 * through _Object at spots that give distances easy to work out. Queries run straight after an
 * object is moved, switched off or turned, with no frame between, so the scene must answer from
 * the current state.
 */
using System.Numerics;
using Engine.Tests.Scene;
using Vesk.Engine;
using Vesk.Engine.Physics;

namespace Engine.Tests.Media;

public class PhysicsTests
{
    /// <summary>
    /// The layer is a plain index here, while queries take a bit mask, so callers shift it with 1
    /// &lt;&lt; layer.
    /// </summary>
    static GameObject _Object(string name, Vector3 position, int layer)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        return go;
    }

    [Fact]
    public void A_ray_finds_the_nearest_collider_on_its_layers_within_its_distance()
    {
        using var w = new WorldScope();
        PhysicsScene physics = WorldMedia.Of(w.World).Physics;
        const int Targets = 8, other = 9;

        GameObject wall = _Object("Wall", new Vector3(0, 0, 3), other);
        wall.AddComponent<BoxCollider>().size = new Vector3(4, 4, 0.2f);
        GameObject player = _Object("Player", new Vector3(0, 0, 6), Targets);
        CapsuleCollider capsule = player.AddComponent<CapsuleCollider>();
        capsule.radius = 0.5f;
        capsule.height = 2f;
        GameObject danger = _Object("Danger", new Vector3(0, 0, 9), Targets);
        danger.AddComponent<BoxCollider>();

        var ray = new Ray(new Vector3(0, 0, -1), Vector3.UnitZ);
        Assert.True(physics.Raycast(ray, out RaycastHit any, 100f));
        Assert.Equal("Wall", any.collider.gameObject.name);
        // The ray starts at z -1 and the wall's near face is at 3 - 0.1 = 2.9, so the distance is
        // 3.9.
        Assert.Equal(3.9f, any.distance, 3);
        Assert.Equal(-Vector3.UnitZ, any.normal);

        int mask = 1 << Targets;
        Assert.True(physics.Raycast(ray, out RaycastHit hit, 100f, mask));
        Assert.Equal("Player", hit.collider.gameObject.name);
        // The mask skips the wall. The capsule's near side is at 6 - 0.5 = 5.5, which is 6.5 from
        // the start, so the next cast, with a reach of 6, must miss.
        Assert.Equal(6.5f, hit.distance, 3);
        Assert.False(physics.Raycast(ray, out _, 6f, mask), "too short to reach the player");

        player.SetActive(false);
        Assert.True(physics.Raycast(ray, out hit, 100f, mask));
        Assert.Equal("Danger", hit.collider.gameObject.name);
        // The inactive player no longer blocks the ray. The default box is one unit wide, so its
        // face is at 8.5.
        Assert.Equal(9.5f, hit.distance, 3);

        // Turned and scaled shapes: a box turned 45 degrees and doubled is hit at its corner.
        danger.transform.localRotation = Vesk.Engine.Cameras.Rotations.LookRotation(new Vector3(1, 0, 1), Vector3.UnitY);
        danger.transform.localScale = new Vector3(2, 2, 2);
        Assert.True(physics.Raycast(ray, out hit, 100f, mask));
        // Doubled, the box has a half width of 1, and its corner lies sqrt(2) from the centre. The
        // centre is 10 away, so the hit is at about 8.586.
        Assert.Equal(10f - MathF.Sqrt(2f), hit.distance, 3);

        // A capsule lying along x, and a ray that starts inside a shape does not hit it.
        player.SetActive(true);
        // Direction 0 lays the capsule along x. Its end cap is centred at x 0.5, so at x 0.9 the
        // surface is sqrt(0.25 - 0.16) = 0.3 above the axis, and a ray from height 5 travels 4.7.
        capsule.direction = 0;
        Assert.True(physics.Raycast(new Ray(new Vector3(0.9f, 5, 6), -Vector3.UnitY), out hit, 10f, mask));
        Assert.Equal(4.7f, hit.distance, 3);
        Assert.False(physics.Raycast(new Ray(new Vector3(0, 0, 6), Vector3.UnitY), out _, 10f, mask));
    }

    [Fact]
    public void A_screen_point_finds_the_topmost_2D_collider_on_its_layers()
    {
        using var w = new WorldScope();
        PhysicsScene physics = WorldMedia.Of(w.World).Physics;
        const int ui = 8;
        GameObject back = _Object("Back", new Vector3(100, 100, 0), ui);
        back.AddComponent<BoxCollider2D>().size = new Vector2(200, 200);
        GameObject front = _Object("Front", new Vector3(150, 150, 0), ui);
        front.AddComponent<BoxCollider2D>().size = new Vector2(50, 50);
        GameObject other = _Object("Other", new Vector3(150, 150, 0), 9);
        other.AddComponent<BoxCollider2D>().size = new Vector2(50, 50);

        // Back covers 0 to 200 and Front 125 to 175 on both axes, so both hold this point; Front,
        // made later at the same depth, wins.
        Assert.Equal("Front", physics.OverlapPoint(new Vector2(160, 160), 1 << ui)?.gameObject.name);
        Assert.Equal("Other", physics.OverlapPoint(new Vector2(160, 160), 1 << 9)?.gameObject.name);
        Assert.Equal("Back", physics.OverlapPoint(new Vector2(20, 20), 1 << ui)?.gameObject.name);
        Assert.Null(physics.OverlapPoint(new Vector2(400, 400)));
        front.GetComponent<BoxCollider2D>()!.enabled = false;
        Assert.Equal("Back", physics.OverlapPoint(new Vector2(160, 160), 1 << ui)?.gameObject.name);

        // A UI object's collider covers its rectangle.
        var button = new GameObject("Button", null, rect: true) { layer = ui };
        button.rectTransform!.sizeDelta = new Vector2(100, 40);
        button.AddComponent<BoxCollider2D>();
        Assert.Equal("Button", physics.OverlapPoint(new Vector2(960, 540), 1 << ui)?.gameObject.name);
        // A rectangle 40 high that holds y 540 cannot reach y 600.
        Assert.Null(physics.OverlapPoint(new Vector2(960, 600), 1 << ui));
    }

    sealed class Counter : IFixedStep
    {
        public int Steps;

        public void FixedStep(float fixedDeltaTime) => Steps++;
    }

    [Fact]
    public void The_fixed_step_runs_at_its_own_rate()
    {
        using var w = new WorldScope();
        PhysicsScene physics = WorldMedia.Of(w.World).Physics;
        var counter = new Counter();
        physics.AddFixedStep(counter);
        physics.fixedDeltaTime = 0.02f;
        for (int i = 0; i < 10; i++)
        {
            physics.Simulate(1f / 60f);
        }

        // Ten frames add up to 0.1667 seconds, which holds 8 whole steps of 0.02. One frame alone
        // is shorter than a step, so the remainder must carry over or no step would ever run.
        Assert.Equal(8, counter.Steps);
        physics.Simulate(10f);
        // Ten seconds would need 500 steps; the cap keeps one long frame from running them all.
        Assert.Equal(8 + physics.maxStepsPerFrame, counter.Steps);
    }
}
