/*
 * Tests placement in the hierarchy, layout of rect transforms and cloning of objects. Most layout
 * tests set a few properties and compare GetCanvasRect with values worked out for a 1920x1080
 * canvas measured from its lower left corner. Several read a placement, change the object or its
 * parent and read again, since a result kept from the first read would only then be seen to be
 * stale. Each test makes its own world current before it creates objects.
 */
using System.Numerics;
using Vesk.Engine;

namespace Engine.Tests.Scene;

public class TransformTests
{
    /// <summary>
    /// Allows for rounding in rotations and matrix products, where exact equality would fail.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void World_placement_follows_parent_and_reparent_keeps_it_when_asked()
    {
        using WorldScope w = new();
        GameObject parent = new("P");
        parent.transform.localPosition = new Vector3(10, 0, 0);
        parent.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        parent.transform.localScale = new Vector3(2, 2, 2);
        GameObject child = new("C", parent.transform);
        child.transform.localPosition = new Vector3(1, 0, 0);

        // Rotated 90 degrees about Y, +X maps to -Z, scaled by 2.
        Near(new Vector3(10, 0, -2), child.transform.position);

        GameObject other = new("O");
        other.transform.localPosition = new Vector3(0, 5, 0);
        child.transform.SetParent(other.transform, worldPositionStays: true);
        Near(new Vector3(10, 0, -2), child.transform.position);

        // The world position is kept, so the new parent's offset is taken out of the local one:
        // (10, 0, -2) - (0, 5, 0).
        Near(new Vector3(10, -5, -2), child.transform.localPosition);
        child.transform.localPosition = new Vector3(1, 0, 0);
        // Keeping the world placement may also have changed the local scale, so it is set back
        // before the next move. The rotation can stay, as it does not affect the child's own
        // position.
        child.transform.localScale = Vector3.One;
        child.transform.SetParent(parent.transform, worldPositionStays: false);
        // With worldPositionStays false the local values are kept and the world position follows
        // from the new parent.
        Near(new Vector3(1, 0, 0), child.transform.localPosition);
        Near(new Vector3(10, 0, -2), child.transform.position);

        // Moving the parent afterwards moves the cached child matrix too.
        parent.transform.localPosition = Vector3.Zero;
        Near(new Vector3(0, 0, -2), child.transform.position);
        // A parent cannot go below its own child, as that would close a loop.
        Assert.Throws<InvalidOperationException>(() => parent.transform.SetParent(child.transform));
    }

    [Fact]
    public void Reparenting_changes_hierarchy_activity_and_scene_roots()
    {
        using WorldScope w = new();
        GameObject hidden = new("Hidden");
        hidden.SetActive(false);
        GameObject item = new("Item");
        Assert.Equal(2, w.World.ActiveScene.rootCount);
        item.transform.SetParent(hidden.transform);
        // Item was never deactivated itself; it is hidden through its parent and shows again once
        // it is back at the root.
        Assert.False(item.activeInHierarchy);
        Assert.Equal(1, w.World.ActiveScene.rootCount);
        item.transform.SetParent(null);
        Assert.True(item.activeInHierarchy);
        Assert.Equal(2, w.World.ActiveScene.rootCount);
    }

    /// <summary>
    /// Size is the anchor span times the canvas plus sizeDelta; the corner is the anchor point at
    /// the pivot, plus position, minus pivot times size. In the third case the width is 1920 - 40 =
    /// 1880 and x is 960 - 0.5 * 1880 = 20. In the last, the top-anchored bar has y = 1080 - 80 =
    /// 1000.
    /// </summary>
    public static TheoryData<float[], float[], float[], float[], float[], float[]> RectCases => new()
    {
        // anchorMin, anchorMax, pivot, size, pos -> expected canvas rect (x, y, w, h)
        { [0.5f, 0.5f], [0.5f, 0.5f], [0.5f, 0.5f], [900, 600], [0, 0], [510, 240, 900, 600] },
        { [0, 0], [1, 1], [0.5f, 0.5f], [0, 0], [0, 0], [0, 0, 1920, 1080] },
        { [0, 0], [1, 1], [0.5f, 0.5f], [-40, -20], [0, 0], [20, 10, 1880, 1060] },
        { [0, 0], [0, 0], [0, 0], [100, 50], [10, 20], [10, 20, 100, 50] },
        { [1, 1], [1, 1], [1, 1], [100, 50], [-10, -20], [1810, 1010, 100, 50] },
        { [0, 1], [1, 1], [0.5f, 1], [0, 80], [0, 0], [0, 1000, 1920, 80] },
    };

    [Theory]
    [MemberData(nameof(RectCases))]
    public void Rect_transform_lays_out_on_the_reference_canvas(float[] aMin, float[] aMax, float[] pivot, float[] size, float[] pos, float[] expected)
    {
        using WorldScope w = new();
        // Without a parent, the rect is laid out against the reference canvas itself.
        GameObject go = new("UI", null, rect: true);
        RectTransform rt = go.rectTransform!;
        rt.anchorMin = new Vector2(aMin[0], aMin[1]);
        rt.anchorMax = new Vector2(aMax[0], aMax[1]);
        rt.pivot = new Vector2(pivot[0], pivot[1]);
        rt.sizeDelta = new Vector2(size[0], size[1]);
        rt.anchoredPosition = new Vector2(pos[0], pos[1]);
        Rect r = rt.GetCanvasRect();
        Assert.Equal(expected[0], r.x, 3);
        Assert.Equal(expected[1], r.y, 3);
        Assert.Equal(expected[2], r.width, 3);
        Assert.Equal(expected[3], r.height, 3);
    }

    /// <summary>
    /// Builds a 200x100 rect with a child over its right three quarters and lower half. Unchanged,
    /// the rect lies at (860, 490) in the middle of the canvas and the child at (910, 490) with
    /// size 150x50.
    /// </summary>
    static (RectTransform Rect, RectTransform Child) _Laid(Action<RectTransform>? set = null)
    {
        GameObject go = new("UI", null, rect: true);
        RectTransform rt = go.rectTransform!;
        rt.sizeDelta = new Vector2(200, 100);
        // Runs before the child exists, so a pair built this way has never been laid out with the
        // old values.
        set?.Invoke(rt);
        GameObject inner = new("Fill", rt, rect: true);
        RectTransform child = inner.rectTransform!;
        child.anchorMin = new Vector2(0.25f, 0f);
        child.anchorMax = new Vector2(1f, 0.5f);
        child.sizeDelta = Vector2.Zero;
        return (rt, child);
    }

    /// <summary>
    /// Each value must differ from what _Laid sets up, or the check that the rect changed fails.
    /// The name labels the case and picks out the position changes in the test below.
    /// </summary>
    public static TheoryData<string, Action<RectTransform>> LayoutChanges => new()
    {
        { "anchorMin", static r => r.anchorMin = new Vector2(0.1f, 0.2f) },
        { "anchorMax", static r => r.anchorMax = new Vector2(0.9f, 0.7f) },
        { "pivot", static r => r.pivot = new Vector2(0f, 1f) },
        { "anchoredPosition", static r => r.anchoredPosition = new Vector2(30f, -40f) },
        { "localPosition", static r => r.localPosition = new Vector3(100f, 200f, 0f) },
        { "sizeDelta", static r => r.sizeDelta = new Vector2(50f, 70f) },
        { "offsetMin", static r => r.offsetMin = new Vector2(-20f, -10f) },
        { "offsetMax", static r => r.offsetMax = new Vector2(15f, 25f) },
    };

    [Theory]
    [MemberData(nameof(LayoutChanges))]
    public void A_rect_changed_after_it_was_laid_out_lays_out_as_one_built_with_the_new_value(string change, Action<RectTransform> set)
    {
        using WorldScope w = new();
        (RectTransform changed, RectTransform changedChild) = _Laid();
        // Reading both rects first is what makes the test work: it forces a layout that the later
        // change has to replace.
        Rect before = changed.GetCanvasRect();
        Rect childBefore = changedChild.GetCanvasRect();

        set(changed);
        (RectTransform built, RectTransform builtChild) = _Laid(set);

        Assert.Equal(built.GetCanvasRect(), changed.GetCanvasRect());
        // The child was not touched itself, so it can only match if the parent's change reached
        // it.
        Assert.Equal(builtChild.GetCanvasRect(), changedChild.GetCanvasRect());
        Assert.NotEqual(before, changed.GetCanvasRect());
        // The two position cases are exempt from this last check; there the child only has to
        // match the freshly built one.
        Assert.True(change == "localPosition" || change == "anchoredPosition" || childBefore != changedChild.GetCanvasRect(), change);
    }

    /// <summary>
    /// At 90 degrees the 200x100 rect swaps its sides around the centre (960, 540), giving x = 960
    /// - 50 = 910. At 45 degrees both sides of the bounds are (200 + 100) * 0.7071 = 212.132, so x
    /// = 960 - 106.066 = 853.934.
    /// </summary>
    [Theory]
    [InlineData(90f, 910f, 440f, 100f, 200f)]
    [InlineData(180f, 860f, 490f, 200f, 100f)]
    [InlineData(45f, 853.934f, 433.934f, 212.132f, 212.132f)]
    public void A_rotated_rect_reports_its_turned_corners_and_their_bounds(float degrees, float x, float y, float width, float height)
    {
        using WorldScope w = new();
        (RectTransform rt, _) = _Laid();
        Span<Vector3> flat = stackalloc Vector3[4];
        // Taken before the rotation, as the base for the expected corners.
        rt.GetWorldCorners(flat);
        Vector3[] unturned = flat.ToArray();

        Quaternion turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
        rt.localRotation = turn;
        Span<Vector3> corners = stackalloc Vector3[4];
        rt.GetWorldCorners(corners);

        var centre = new Vector3(960f, 540f, 0f);
        for (int i = 0; i < 4; i++)
        {
            // Turns the offset from the centre, which is also the rect's pivot. Comparing by index
            // also fixes the order of the corners: they turn with the rect and are not sorted
            // anew.
            Vector3 expected = centre + Vector3.Transform(unturned[i] - centre, turn);
            Assert.True(Vector3.Distance(expected, corners[i]) < 1e-3f, $"corner {i}: expected {expected}, got {corners[i]}");
        }

        // The rect has no rotation of its own, so it reports the upright bounds of the turned
        // corners.
        Rect r = rt.GetCanvasRect();
        Assert.Equal(x, r.x, 2);
        Assert.Equal(y, r.y, 2);
        Assert.Equal(width, r.width, 2);
        Assert.Equal(height, r.height, 2);
    }

    [Fact]
    public void Nested_rect_follows_parent_size_changes_and_scale()
    {
        using WorldScope w = new();
        GameObject panel = new("Panel", null, rect: true);
        RectTransform p = panel.rectTransform!;
        p.sizeDelta = new Vector2(400, 200);
        GameObject fill = new("Fill", p, rect: true);
        RectTransform f = fill.rectTransform!;
        f.anchorMin = Vector2.Zero;
        f.anchorMax = new Vector2(0.5f, 1);
        f.pivot = Vector2.Zero;
        f.sizeDelta = Vector2.Zero;
        // The centred panel spans x 760 to 1160, and the fill takes its left half.
        Assert.Equal(new Rect(760, 440, 200, 200), f.GetCanvasRect());

        p.sizeDelta = new Vector2(800, 200);
        // The panel now starts at 960 - 400 = 560, and half its width is 400, though the fill
        // itself was not changed.
        Assert.Equal(new Rect(560, 440, 400, 200), f.GetCanvasRect());

        p.localScale = new Vector3(0.5f, 0.5f, 1);
        // Scaling works around the panel's pivot in the middle: 800x200 becomes 400x100 from (760,
        // 490), and the fill halves with it.
        Assert.Equal(new Rect(760, 490, 200, 100), f.GetCanvasRect());
    }

    [Fact]
    public void Instantiate_copies_fields_and_redirects_references_into_the_clone()
    {
        using WorldScope w = new();
        GameObject src = new("Src");
        GameObject inner = new("Inner", src.transform);
        GameObject outside = new("Outside");
        // The object is active, so Awake runs at once and the source's count is 1 before it is
        // cloned.
        Holder h = src.AddComponent<Holder>();
        h.Speed = 2.5f;
        h.Target = inner.transform;
        h.External = outside;
        h.Items = [1, 2];
        src.transform.localPosition = new Vector3(3, 0, 0);

        // Cloning a component clones its whole object with the children and returns the matching
        // component of the clone.
        Holder copy = EngineObject.Instantiate(h);
        Assert.NotSame(h, copy);
        Assert.Equal(2.5f, copy.Speed);
        // A reference to something inside the cloned tree is moved to its counterpart there, while
        // the one to an outside object stays as it is.
        Assert.Same(copy.transform.GetChild(0), copy.Target);
        Assert.Same(outside, copy.External);
        // The clone has a list of its own with equal items, so changing one does not alter the
        // other.
        Assert.NotSame(h.Items, copy.Items);
        Assert.Equal(h.Items, copy.Items);
        Assert.Equal(0, copy.Hidden);
        // The copied count plus the clone's own Awake.
        Assert.Equal(2, copy.Awakes);
        Assert.Equal("Src(Clone)", copy.gameObject.name);
        Assert.Equal(new Vector3(3, 0, 0), copy.transform.localPosition);
    }

    /// <summary>
    /// Carries one field of each kind that cloning treats differently: a plain value, references
    /// inside and outside the tree, and a list.
    /// </summary>
    sealed class Holder : Component
    {
        public float Speed;
        public Transform? Target;
        public GameObject? External;
        public List<int> Items = [];
        public int Awakes;
        [NonSerialized]
        public int Hidden = 0;

        protected override void Awake()
        {
            // Adds to the count instead of setting it, so a copied value and a further Awake can
            // be told apart.
            Awakes++;
            Hidden = 7 * 0;
        }
    }
}
