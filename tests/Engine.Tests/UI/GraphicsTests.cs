/*
 * Runs UI trees through a UiHarness and compares the recorded draw commands, and for masks and the
 * world canvas also the raycast hits, with numbers worked out by hand. A test builds its boxes,
 * sets their components, calls Step so the frame is laid out and recorded, then filters the draw
 * list with _Commands. Component changes are followed by another Step before the draw list or
 * raycasts are read again. The radial fill test differs: it calls Image.RadialFill directly and
 * needs no harness. Positions are screen pixels with y pointing up, on a 1920 x 1080 screen where
 * one canvas unit is one pixel.
 */
using System.Numerics;
using Vesk.Engine;
using Vesk.Engine.Cameras;
using Vesk.Engine.Drawing;
using Vesk.Engine.Rendering;
using Vesk.Engine.UI;
using Vesk.Testing;

namespace Engine.Tests.UI;

/// <summary>What images, masks and canvases record, and where masks hide things from the pointer.</summary>
public sealed class GraphicsTests
{
    /// <summary>
    /// Both anchors sit on the parent's lower-left corner, so centre is measured from there. The
    /// pivot keeps its default, which the expected numbers need to be the middle: centre (500, 400)
    /// with size 100 x 100 covers 450 to 550 by 350 to 450.
    /// </summary>
    static GameObject _Box(Transform parent, string name, Vector2 centre, Vector2 size)
    {
        GameObject go = new(name, parent, rect: true);
        RectTransform rt = go.rectTransform!;
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.anchoredPosition = centre;
        rt.sizeDelta = size;
        return go;
    }

    /// <summary>
    /// Reads the draw list as the last Step left it, so call it after one. Matches keep their
    /// recorded order, which lets the nine-slice test pick patches by index; no match gives an
    /// empty list, not null.
    /// </summary>
    static List<DrawCommand> _Commands(UiHarness ui, EDrawKind kind)
    {
        List<DrawCommand> found = [];
        foreach (DrawCommand c in ui.DrawList.Commands)
        {
            if (c.Kind == kind)
            {
                found.Add(c);
            }
        }

        return found;
    }

    [Fact]
    public void A_turned_element_is_drawn_at_its_own_size_turned_about_its_pivot()
    {
        using UiHarness ui = new();
        GameObject go = _Box(ui.Canvas.transform, "Card", new Vector2(500, 400), new Vector2(100, 100));
        go.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f);
        go.AddComponent<Image>().sprite = ui.Assets.FindSprite(UiSprites.Circle);
        ui.Step();
        DrawCommand s = Assert.Single(_Commands(ui, EDrawKind.Sprite));
        // The command holds the unturned rect, 500 - 50 and 400 - 50 for its corner. The turn
        // travels apart from it, in degrees in Param0, so PI / 4 radians must arrive as 45.
        Assert.Equal(new Vector4(450, 350, 100, 100), new Vector4(s.X, s.Y, s.W, s.H));
        Assert.Equal(45f, s.Param0, 3);
        Assert.Equal(new Vector2(0.5f, 0.5f), s.Pivot);
    }

    [Fact]
    public void Nine_slice_keeps_its_corners_and_stretches_the_rest()
    {
        using UiHarness ui = new();
        GameObject go = _Box(ui.Canvas.transform, "Button", new Vector2(500, 400), new Vector2(300, 80));
        Image image = go.AddComponent<Image>();
        image.sprite = ui.Assets.FindSprite(UiSprites.ROUNDED);
        image.type = EImageType.Sliced;
        ui.Step();
        List<DrawCommand> patches = _Commands(ui, EDrawKind.Sprite);
        // Three columns by three rows give nine patches, so index 4 is the centre whichever way
        // the grid is walked. With borders of 20 the centre is 300 - 40 = 260 wide and 80 - 40 =
        // 40 high, and its texture starts 20 pixels into a 64 pixel sprite.
        Assert.Equal(9, patches.Count);
        Assert.Equal(new Vector4(350, 360, 20, 20), new Vector4(patches[0].X, patches[0].Y, patches[0].W, patches[0].H));
        DrawCommand centre = patches[4];
        Assert.Equal(new Vector4(370, 380, 260, 40), new Vector4(centre.X, centre.Y, centre.W, centre.H));
        Assert.Equal(20f / 64f, centre.Uv.X, 4);

        // Too small for its borders: they shrink together, no patch turns inside out.
        go.rectTransform!.sizeDelta = new Vector2(30, 30);
        image.fillCenter = false;
        ui.Step();
        List<DrawCommand> small = _Commands(ui, EDrawKind.Sprite);
        // Two borders of 20 need 40 but the box has 30, so they shrink to 15 each. Nothing is left
        // between them, and just the four corners are recorded.
        Assert.Equal(4, small.Count);
        Assert.All(small, p => Assert.Equal(15f, p.W, 3));

        image.SetNativeSize();
        Assert.Equal(new Vector2(64, 64), go.rectTransform.rect.size);
    }

    /// <summary>
    /// The box covers x 350 to 450 and y 375 to 425. Origin 0 fills from the left, so a quarter
    /// starts at 350; origin 1 fills from the right, so it starts at 450 - 25 = 425. For a vertical
    /// fill, origin 1 is the top, so a half starts at y 400.
    /// </summary>
    [Theory]
    [InlineData(EFillMethod.Horizontal, 0, 0.25f, 350f, 375f)]
    [InlineData(EFillMethod.Horizontal, 1, 0.25f, 425f, 375f)]
    [InlineData(EFillMethod.Vertical, 1, 0.5f, 350f, 400f)]
    public void Linear_fills_cut_the_rect_and_its_texture_from_their_origin(EFillMethod method, int origin, float amount, float x, float y)
    {
        using UiHarness ui = new();
        GameObject go = _Box(ui.Canvas.transform, "Bar", new Vector2(400, 400), new Vector2(100, 50));
        Image image = go.AddComponent<Image>();
        image.sprite = ui.Assets.FindSprite(UiSprites.WHITE);
        image.type = EImageType.Filled;
        image.fillMethod = method;
        image.fillOrigin = origin;
        image.fillAmount = amount;
        ui.Step();
        DrawCommand s = Assert.Single(_Commands(ui, EDrawKind.Sprite));
        Assert.Equal((x, y), (s.X, s.Y));
        float area = s.W * s.H;
        Assert.Equal(100 * 50 * amount, area, 2);
        // The texture is cut along the fill's own axis by the same share as the rect, so the
        // picture is cropped and not squeezed.
        Assert.Equal(amount, method == EFillMethod.Horizontal ? s.Uv.Z - s.Uv.X : s.Uv.W - s.Uv.Y, 4);
    }

    /// <summary>
    /// The outline is the centre, the start point, the corners passed and the end point. Corners
    /// lie at 45, 135, 225 and 315 degrees of travel from the bottom middle: 90 degrees passes one
    /// (4 points), 180 passes two (5) and 324 passes four (7), so buffers of 8 suffice.
    /// </summary>
    [Theory]
    [InlineData(0.25f, true, 4)]
    [InlineData(0.5f, false, 5)]
    [InlineData(0.9f, true, 7)]
    public void A_radial_fill_is_a_fan_from_the_centre_covering_its_share(float amount, bool clockwise, int points)
    {
        Span<Vector2> outline = stackalloc Vector2[8];
        Span<Vector2> scratch = stackalloc Vector2[8];
        int n = Image.RadialFill(0, clockwise, amount, outline, scratch);
        Assert.Equal(points, n);
        Assert.Equal(new Vector2(0.5f, 0.5f), outline[0]);
        Assert.Equal(new Vector2(0.5f, 0f), outline[1]);

        // The sweep is by angle: it ends at the fill's share of a turn from the bottom.
        Vector2 end = outline[n - 1] - outline[0];
        // Bottom is 270 degrees with y up, and clockwise subtracts. Half a turn counter-clockwise
        // gives 450 where Atan2 reports 90; IEEERemainder drops the whole turn so the two compare
        // equal.
        float expected = 270f + (amount * 360f * (clockwise ? -1f : 1f));
        float angle = MathF.Atan2(end.Y, end.X) * (180f / MathF.PI);
        Assert.Equal(0f, MathF.IEEERemainder(angle - expected, 360f), 2);

        // A quarter or a half of a turn is that share of the square.
        float area = 0f;
        // Sums the fan's triangles, each half the cross product of two neighbouring spokes from
        // the centre.
        for (int i = 1; i + 1 < n; i++)
        {
            Vector2 a = outline[i] - outline[0];
            Vector2 b = outline[i + 1] - outline[0];
            area += MathF.Abs((a.X * b.Y) - (a.Y * b.X)) * 0.5f;
        }

        // Share of angle and share of area agree for these two amounts but not in general: 0.9 of
        // a turn covers about 0.909 of the square.
        if (amount is 0.25f or 0.5f)
        {
            Assert.Equal(amount, area, 3);
        }
    }

    [Fact]
    public void A_rect_mask_clips_drawing_and_the_pointer_and_its_insets_shrink_it()
    {
        using UiHarness ui = new();
        GameObject view = _Box(ui.Canvas.transform, "View", new Vector2(500, 500), new Vector2(200, 200));
        RectMask mask = view.AddComponent<RectMask>();
        GameObject inside = _Box(view.transform, "Inside", new Vector2(100, 100), new Vector2(300, 50));
        inside.AddComponent<Image>();
        GameObject far = _Box(view.transform, "Far", new Vector2(100, 900), new Vector2(50, 50));
        far.AddComponent<Image>();
        ui.Step();

        // The view clips to 400 to 600 on both axes. Inside spans x 350 to 650 and is kept, while
        // Far is centred at y 1300 and leaves no Rect. The view has no Image, so it is not among
        // the hits either.
        DrawCommand clip = Assert.Single(_Commands(ui, EDrawKind.PushClip));
        Assert.Equal(new Vector4(400, 400, 200, 200), new Vector4(clip.X, clip.Y, clip.W, clip.H));
        Assert.Single(_Commands(ui, EDrawKind.Rect));
        Assert.Equal(["Inside"], ui.RaycastAll(new Vector2(520, 500)).ConvertAll(r => r.gameObject.name));
        Assert.Empty(ui.RaycastAll(new Vector2(630, 500)));

        // The third component insets the right edge, moving it from 600 to 450. That puts x 520
        // outside and keeps 430 inside.
        mask.padding = new Vector4(0, 0, 150, 0);
        ui.Step();
        Assert.Empty(ui.RaycastAll(new Vector2(520, 500)));
        Assert.Equal(["Inside"], ui.RaycastAll(new Vector2(430, 500)).ConvertAll(r => r.gameObject.name));
    }

    [Fact]
    public void A_soft_ring_mask_shows_its_arc_only_and_turns_by_its_own_rotation()
    {
        using UiHarness ui = new();
        GameObject ring = _Box(ui.Canvas.transform, "Ring", new Vector2(500, 500), new Vector2(200, 200));
        ring.AddComponent<Image>();
        SoftRingMask mask = ring.AddComponent<SoftRingMask>();
        mask.innerRadius = 0.5f;
        mask.softness = 2f;
        mask.arc = 90f;
        ui.Step();

        DrawCommand push = Assert.Single(_Commands(ui, EDrawKind.PushMask));
        // Radius carries the inner radius, 0.5 of the outer 100, while Thickness carries the outer
        // radius itself and W the arc in degrees.
        Assert.Equal((500f, 500f, 50f, 100f, 90f), (push.X, push.Y, push.Radius, push.Thickness, push.W));
        RingMaskShape shape = mask.ShapeFor(PixelBox.From(ui.World.Ui.LocalToScreen(ring.rectTransform!), ring.rectTransform!.rect));
        // The two outer points are opposite each other, offsets (75, 20) and (-75, -20), both
        // about 77.6 from the centre and so between radii 50 and 100. The arc alone separates
        // them, which is why turning the mask by 180 degrees swaps the results below.
        Assert.Equal(1f, shape.Coverage(new Vector2(575, 520)), 3);
        Assert.Equal(0f, shape.Coverage(new Vector2(500, 500)));
        Assert.Equal(0f, shape.Coverage(new Vector2(425, 480)));

        // Hit-testing follows the mask: the arc is hit, the hole and the hidden part are not.
        Assert.Single(ui.RaycastAll(new Vector2(575, 520)));
        Assert.Empty(ui.RaycastAll(new Vector2(500, 500)));
        Assert.Empty(ui.RaycastAll(new Vector2(425, 480)));

        mask.maskRotation = 180f;
        ui.Step();
        Assert.Empty(ui.RaycastAll(new Vector2(575, 520)));
        Assert.Single(ui.RaycastAll(new Vector2(425, 480)));
    }

    [Fact]
    public void Canvas_group_alpha_multiplies_down_and_a_faded_out_branch_records_nothing()
    {
        using UiHarness ui = new();
        GameObject outer = _Box(ui.Canvas.transform, "Outer", new Vector2(500, 500), new Vector2(200, 200));
        outer.AddComponent<CanvasGroup>().alpha = 0.5f;
        GameObject inner = _Box(outer.transform, "Inner", new Vector2(100, 100), new Vector2(100, 100));
        inner.AddComponent<CanvasGroup>().alpha = 0.5f;
        inner.AddComponent<Image>().color = new Rgba(255, 255, 255, 200);
        ui.Step();
        DrawCommand r = Assert.Single(_Commands(ui, EDrawKind.Rect));
        // 200 x 0.5 x 0.5 = 50: both groups scale the image's own alpha.
        Assert.Equal(50, r.Color.A);

        outer.GetComponent<CanvasGroup>()!.alpha = 0f;
        ui.Step();
        Assert.Empty(_Commands(ui, EDrawKind.Rect));
    }

    [Fact]
    public void A_world_space_canvas_draws_where_the_camera_sees_its_origin()
    {
        using UiHarness ui = new();
        GameObject cam = new("Camera");
        cam.transform.localPosition = new Vector3(0, 0, -10);
        SceneCamera camera = cam.AddComponent<SceneCamera>();
        GameObject board = new("BoardLabel", null, rect: true);
        Canvas canvas = board.AddComponent<Canvas>();
        canvas.renderMode = ERenderMode.WorldSpace;
        canvas.worldCamera = camera;
        // A canvas starts as a screen canvas, which placed its rect: a world canvas is placed by hand.
        RectTransform rt = board.rectTransform!;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        board.transform.localPosition = new Vector3(2, 1, 0);
        board.transform.localScale = new Vector3(0.01f, 0.01f, 0.01f);
        rt.sizeDelta = new Vector2(200, 100);
        GameObject tag = new("Tag", board.transform, rect: true);
        tag.AddComponent<Image>();
        ui.Step();

        // Projects the board's position with the camera's own pass, independently of the canvas,
        // to get the expected pixel. The camera stands at z -10 and sees z 0, so (2, 1, 0) must
        // land right of and above the screen centre (960, 540).
        Assert.True(new CameraProjection(camera.BuildPass().Camera, new Rect(0, 0, 1920, 1080)).TryWorldToScreen(new Vector3(2, 1, 0), out Vector2 expected));
        Assert.True(expected.X > 960 && expected.Y > 540);
        DrawCommand r = Assert.Single(_Commands(ui, EDrawKind.Rect));
        // The centre of the rect is compared because Tag sits in the middle of the board, whose
        // pivot is the projected point.
        Assert.Equal(expected.X, r.X + (r.W * 0.5f), 1);
        Assert.Equal(expected.Y, r.Y + (r.H * 0.5f), 1);
        Assert.Equal(["Tag"], ui.RaycastAll(expected).ConvertAll(h => h.gameObject.name));

        // Behind the camera it is not drawn.
        board.transform.localPosition = new Vector3(0, 0, -20);
        ui.Step();
        Assert.Empty(_Commands(ui, EDrawKind.Rect));
    }
}
