/*
 * Checks how cameras map between world and screen, and how a brain picks and blends virtual
 * cameras. The projection tests build CameraProjection directly, then repeat the mapping through a
 * SceneCamera in a headless host. The brain tests put a SceneCamera and a CameraBrain on one
 * object, add shots, switch them by their enabled flags and advance the world with _Tick. Most of
 * their checks read the SceneCamera after a tick, because that is where the brain writes the
 * chosen shot's pose and field of view.
 */
using System.Numerics;
using Engine.Tests.Scene;
using Vesk.Engine;
using Vesk.Engine.Cameras;
using Vesk.Engine.Drawing;
using Vesk.Engine.Rendering;
using Vesk.Engine.Tweening;

namespace Engine.Tests.Media;

public class CameraProjectionTests
{
    /// <summary>
    /// Varies the aspect ratio, the part of the window used and the kind of projection. The 800 by
    /// 600 row is the one with an inset: its rectangle starts at (200, 60) and is 400 by 480
    /// pixels, so a projection that ignored the offset would fail there.
    /// </summary>
    public static TheoryData<int, int, float, float, float, float, bool> Screens => new()
    {
        // width, height, rect x, y, w, h (fractions), orthographic
        { 1920, 1080, 0f, 0f, 1f, 1f, false },
        { 1280, 720, 0f, 0f, 1f, 1f, false },
        { 800, 600, 0.25f, 0.1f, 0.5f, 0.8f, false },
        { 2560, 1080, 0f, 0f, 1f, 1f, false },
        { 1280, 720, 0f, 0f, 1f, 1f, true },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void World_and_screen_round_trip_through_points_and_rays(int width, int height, float rx, float ry, float rw, float rh, bool ortho)
    {
        var desc = new CameraDesc
        {
            Position = new Vector3(3f, 7f, -9f),
            Target = new Vector3(0.5f, 0f, 1f),
            Up = Vector3.UnitY,
            Fov = ortho ? 12f : 50f,
            Orthographic = ortho,
            Near = 0.3f,
            Far = 200f,
        };
        var rect = new Rect(rx * width, ry * height, rw * width, rh * height);
        var p = new CameraProjection(desc, rect);

        // The target lands in the middle of the pixel rectangle.
        Vector3 middle = p.WorldToScreenPoint(desc.Target);
        Assert.Equal(rect.center.X, middle.X, 2);
        Assert.Equal(rect.center.Y, middle.Y, 2);

        var points = new[] { new Vector3(0, 0, 0), new Vector3(4, 1, 3), new Vector3(-2, 2.5f, 6), new Vector3(1, -1, -2) };
        foreach (Vector3 world in points)
        {
            // X and Y are pixels and Z is the depth in front of the camera, which is what lets
            // ScreenToWorldPoint undo the mapping.
            Vector3 screen = p.WorldToScreenPoint(world);
            Assert.True(screen.Z > 0f, "in front of the camera");

            // Back from the screen at the same depth gives the point again.
            Vector3 again = p.ScreenToWorldPoint(screen);
            Assert.True(Vector3.Distance(world, again) < 1e-3f, $"{world} came back as {again}");

            // The ray through the pixel passes through the point, starting on the near plane.
            Ray ray = p.ScreenPointToRay(new Vector2(screen.X, screen.Y));
            // Projects the point onto the ray to find the closest place along it. This holds only
            // while Direction has unit length.
            float along = Vector3.Dot(world - ray.Origin, ray.Direction);
            Assert.True(Vector3.Distance(ray.GetPoint(along), world) < 1e-3f, $"the ray misses {world}");
            // Depth is measured along Forward, not along the ray, since a ray away from the centre
            // travels further than Near to reach the near plane.
            Assert.Equal(desc.Near, Vector3.Dot(ray.Origin - desc.Position, p.Forward), 3);
        }
    }

    [Fact]
    public void Screen_points_grow_right_and_up_from_the_bottom_left()
    {
        // Looking along +z from behind: world +x is screen right, world +y is screen up.
        var p = new CameraProjection(CameraDesc.LookAt(new Vector3(0, 0, -10), Vector3.Zero, 60f), new Rect(0, 0, 1280, 720));
        Vector3 centre = p.WorldToScreenPoint(Vector3.Zero);
        Vector3 right = p.WorldToScreenPoint(new Vector3(1, 0, 0));
        Vector3 up = p.WorldToScreenPoint(new Vector3(0, 1, 0));
        // The ten pixel margin proves a real move in the right direction, while the other axis
        // must stay put.
        Assert.True(right.X > centre.X + 10 && MathF.Abs(right.Y - centre.Y) < 0.01f);
        Assert.True(up.Y > centre.Y + 10 && MathF.Abs(up.X - centre.X) < 0.01f);
        Assert.Equal(10f, centre.Z, 3);
        Assert.True(p.WorldToScreenPoint(new Vector3(0, 0, -20)).Z < 0f, "behind the camera is negative depth");
    }

    [Fact]
    public void The_scene_camera_projects_onto_its_rect_of_the_host_window()
    {
        using var host = new EngineHost(new Vesk.Engine.Platform.HeadlessBackend());
        host.Open(new Vesk.Engine.Platform.WindowOptions { Width = 1280, Height = 720 });
        var go = new GameObject("Cam");
        SceneCamera cam = go.AddComponent<SceneCamera>();
        // Fractions of the window as x, y, width, height: the right half of 1280 by 720 is (640,
        // 0, 640, 720), with its centre at (960, 360).
        cam.rect = new Vector4(0.5f, 0f, 0.5f, 1f);
        // The camera looks from (0, 5, -5) along (0, -5, 5), straight through the world origin, so
        // the origin must land on the centre of the rectangle.
        go.transform.SetPositionAndRotation(new Vector3(0, 5, -5), Rotations.LookRotation(new Vector3(0, -5, 5), Vector3.UnitY));
        Assert.Equal(new Rect(640, 0, 640, 720), cam.pixelRect);
        Vector3 s = cam.WorldToScreenPoint(Vector3.Zero);
        Assert.Equal(960f, s.X, 2);
        Assert.Equal(360f, s.Y, 2);
        Ray ray = cam.ScreenPointToRay(new Vector2(960, 360));
        // A cross product near zero means the ray is parallel to the line from the camera to the
        // origin.
        Assert.True(Vector3.Cross(ray.Direction, Vector3.Normalize(-go.transform.position)).Length() < 1e-4f);
    }
}

public class CameraBrainTests
{
    /// <summary>
    /// The linear ease makes blend progress equal to elapsed time over blend time, so tests can
    /// work out the pose at any moment.
    /// </summary>
    static (SceneCamera Camera, CameraBrain Brain) _Rig(float blend = 2f)
    {
        var go = new GameObject("GameCamera");
        SceneCamera cam = go.AddComponent<SceneCamera>();
        CameraBrain brain = go.AddComponent<CameraBrain>();
        brain.defaultBlendTime = blend;
        brain.defaultBlendEase = EEase.Linear;
        return (cam, brain);
    }

    /// <summary>
    /// The "vcam_" prefix becomes part of the object's name, and blend rules match on that full
    /// name, as "vcam_c" does below.
    /// </summary>
    static VirtualCamera _Shot(string name, Vector3 position, float fov = 50f, bool enabled = true)
    {
        var go = new GameObject("vcam_" + name);
        go.transform.position = position;
        VirtualCamera v = go.AddComponent<VirtualCamera>();
        v.fieldOfView = fov;
        v.enabled = enabled;
        return v;
    }

    static void _Tick(WorldScope w, float dt) => w.FrameWithMedia(dt);

    [Fact]
    public void A_new_shot_blends_over_the_authored_time_and_is_reported_from_the_moment_it_is_enabled()
    {
        using var w = new WorldScope();
        (SceneCamera cam, CameraBrain brain) = _Rig(2f);
        VirtualCamera a = _Shot("a", new Vector3(0, 0, 0), 40f);
        VirtualCamera b = _Shot("b", new Vector3(10, 0, 0), 60f, enabled: false);
        _Tick(w, 0.1f);
        Assert.Same(a, brain.ActiveVirtualCamera);
        Assert.False(brain.IsBlending, "the first shot is cut to");
        Assert.Equal(Vector3.Zero, cam.transform.position);

        a.enabled = false;
        b.enabled = true;
        // No tick has run since the switch, so the brain must work this out from the shots'
        // current state when asked.
        Assert.True(brain.IsBlending, "blending is reported before the brain has run a frame");

        _Tick(w, 0.016f); // blend starts at the camera's pose
        // The starting frame adds no progress, so this is 1 of 2 seconds: x is halfway from 0 to
        // 10 and the field of view halfway from 40 to 60. Counting the extra 0.016 would give
        // 5.08, which rounds to 5.1 and fails.
        _Tick(w, 1f);
        Assert.True(brain.IsBlending);
        Assert.Equal(5f, cam.transform.position.X, 1);
        Assert.Equal(50f, cam.fieldOfView, 1);
        // 1.9 of 2 seconds, still short of the end; the next tick reaches 2.1 and settles on the
        // shot exactly.
        _Tick(w, 0.9f);
        Assert.True(brain.IsBlending);
        _Tick(w, 0.2f);
        Assert.False(brain.IsBlending);
        Assert.Equal(10f, cam.transform.position.X, 3);
        Assert.Equal(60f, cam.fieldOfView, 3);
    }

    [Fact]
    public void Switching_with_the_brain_off_cuts_and_a_zero_time_rule_cuts()
    {
        using var w = new WorldScope();
        (SceneCamera cam, CameraBrain brain) = _Rig(2f);
        VirtualCamera a = _Shot("a", new Vector3(0, 0, 0));
        VirtualCamera b = _Shot("b", new Vector3(10, 0, 0), enabled: false);
        VirtualCamera c = _Shot("c", new Vector3(0, 10, 0), enabled: false);
        _Tick(w, 0.1f);

        // The shots change while the brain is off. Turning it on again moves the camera to the new
        // shot at once, with no tick in between and despite the two second default.
        brain.enabled = false;
        a.enabled = false;
        b.enabled = true;
        brain.enabled = true;
        Assert.False(brain.IsBlending);
        Assert.Equal(10f, cam.transform.position.X, 3);

        // "*" matches whichever shot is being left, and the rule's zero time wins over the default
        // of 2 seconds.
        brain.customBlends.Add(new CameraBlendRule { from = "*", to = "vcam_c", time = 0f });
        b.enabled = false;
        c.enabled = true;
        Assert.False(brain.IsBlending);
        _Tick(w, 0.016f);
        Assert.Equal(10f, cam.transform.position.Y, 3);
    }

    [Fact]
    public void The_live_shot_is_the_highest_priority_then_the_latest_enabled_and_follows_its_targets()
    {
        using var w = new WorldScope();
        (SceneCamera cam, CameraBrain brain) = _Rig(0f);
        VirtualCamera low = _Shot("low", Vector3.Zero);
        VirtualCamera high = _Shot("high", new Vector3(1, 0, 0));
        high.priority = 20;
        VirtualCamera late = _Shot("late", new Vector3(2, 0, 0));
        // Priority is compared first: "late" was enabled after "high" but still loses to 20.
        Assert.Same(high, brain.LiveShot);
        high.enabled = false;
        Assert.Same(late, brain.LiveShot);
        // Turning a shot off and on makes it the latest enabled, which breaks the tie with "late"
        // at equal priority.
        low.enabled = false;
        low.enabled = true;
        Assert.Same(low, brain.LiveShot);

        var target = new GameObject("Token");
        target.transform.position = new Vector3(3, 0, 5);
        low.Track(target.transform);
        low.followOffset = new Vector3(0, 4, -4);
        _Tick(w, 0.016f);
        // Target (3, 0, 5) plus offset (0, 4, -4). The checks after it show that Track also aims
        // the shot at the target.
        Assert.Equal(new Vector3(3, 4, 1), cam.transform.position);
        Vector3 toTarget = Vector3.Normalize(target.transform.position - cam.transform.position);
        Assert.True(Vector3.Distance(cam.transform.forward, toTarget) < 1e-4f);

        var path = new GameObject("Dolly").AddComponent<DollyPath>();
        path.waypoints = [new Vector3(0, 1, 0), new Vector3(4, 1, 0), new Vector3(4, 1, 4)];
        // Following is cleared before the dolly is set, so only the path decides the position.
        low.follow = null;
        low.dolly = path;
        // The position counts waypoints, not a fraction of the whole path: 1 is the second
        // waypoint (4, 1, 0), where a fraction would give the last one.
        low.pathPosition = 1f;
        _Tick(w, 0.016f);
        Assert.True(Vector3.Distance(new Vector3(4, 1, 0), cam.transform.position) < 1e-4f);
    }
}
