/*
 * Checks where rect transforms, canvas scaling and layout groups put things, mostly by comparing
 * screen rects with sums worked out by hand. _Rect sets a transform's five placement values,
 * _Column builds a padded column of rows, and _Screen turns an element back into a screen rect.
 * Tests build the tree first and then call Step, or LayoutRebuilder when the size is wanted before
 * a frame, because layout groups and fitters act during those calls. Y points up, so a column's
 * first row has the highest y. Unless a test passes a size, the window is 1920 x 1080 and canvas
 * units equal pixels.
 */
using System.Numerics;
using Vesk.Engine;
using Vesk.Engine.Drawing;
using Vesk.Engine.UI;
using Vesk.Testing;

namespace Engine.Tests.UI;

/// <summary>Canvases, rect transforms and layout as a screen would lay them out.</summary>
public sealed class LayoutTests
{
    /// <summary>
    /// The size argument is a sizeDelta, so it is added to the span between the anchors. With equal
    /// anchors it is the size itself; with anchors 0 to 1 on a 1920 wide canvas, -100 gives 1820.
    /// The position moves the pivot relative to the anchors.
    /// </summary>
    static GameObject _Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        GameObject go = new(name, parent, rect: true);
        RectTransform rt = go.rectTransform!;
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = pivot;
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        return go;
    }

    /// <summary>
    /// Takes the corners at normalised points (0, 0) and (1, 1), so the result already includes the
    /// canvas scale. It describes an upright element; for a turned one, two opposite corners do not
    /// give the bounds.
    /// </summary>
    static Rect _Screen(UiHarness ui, GameObject go)
    {
        Vector2 a = ui.ScreenPointOf(go, Vector2.Zero);
        Vector2 b = ui.ScreenPointOf(go, Vector2.One);
        return Rect.MinMax(a.X, a.Y, b.X, b.Y);
    }

    /// <summary>
    /// The windows share the 16:9 reference shape, so width and height ask for the same scale: 1280
    /// / 1920 and 720 / 1080 are both 2/3. Offsets shrink with it, and the badge ends 40 x 2/3 =
    /// 26.67 pixels from the right edge.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1f)]
    [InlineData(1280, 720, 2f / 3f)]
    [InlineData(3840, 2160, 2f)]
    public void Anchors_and_pivots_keep_their_place_on_every_window_of_the_reference_shape(int width, int height, float scale)
    {
        using UiHarness ui = new(width, height);
        Transform canvas = ui.Canvas.transform;
        // A badge 200 x 100 in the top-right corner, 40 in from both edges; a bar stretched along the bottom.
        GameObject badge = _Rect("Badge", canvas, Vector2.One, Vector2.One, Vector2.One, new Vector2(-40, -40), new Vector2(200, 100));
        GameObject bar = _Rect("Bar", canvas, Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(-100, 60));
        ui.Step();

        Assert.Equal(scale, ui.Canvas.scaleFactor, 4);
        Rect b = _Screen(ui, badge);
        Assert.Equal(width - (40 * scale), b.xMax, 2);
        Assert.Equal(height - (40 * scale), b.yMax, 2);
        Assert.Equal(200 * scale, b.width, 2);
        Rect r = _Screen(ui, bar);
        // The bar spans the canvas less 100 units, shared evenly by its centred pivot, which
        // leaves 50 at either side. Its bottom pivot puts the lower edge exactly 20 up.
        Assert.Equal(50 * scale, r.xMin, 2);
        Assert.Equal(width - (50 * scale), r.xMax, 2);
        Assert.Equal(20 * scale, r.yMin, 2);
        Assert.Equal(60 * scale, r.height, 2);
    }

    [Fact]
    public void A_wider_window_widens_the_canvas_and_the_match_decides_the_scale()
    {
        using UiHarness ui = new(2560, 1080);
        ui.Step();
        RectTransform root = ui.Canvas.gameObject.rectTransform!;
        // The default match is halfway and averages the logarithms of the two ratios. Width gives
        // log2(1.3333) = 0.415 and height gives 0, so the scale is 2 to the power 0.2075, about
        // 1.1547, and the canvas is about 2217 units wide.
        float logMix = MathF.Pow(2f, (MathF.Log2(2560f / 1920f) + 0f) * 0.5f);
        Assert.Equal(logMix, ui.Canvas.scaleFactor, 4);
        Assert.Equal(2560f / logMix, root.rect.width, 1);

        // At match 1 the height alone decides. 1080 / 1080 gives scale 1, so the canvas takes the
        // full 2560 units.
        ui.Scaler.matchWidthOrHeight = 1f;
        ui.Step();
        Assert.Equal(1f, ui.Canvas.scaleFactor, 4);
        Assert.Equal(2560f, root.rect.width, 1);
    }

    [Fact]
    public void Screen_resize_raises_the_event_once_and_the_canvas_follows()
    {
        using UiHarness ui = new(1920, 1080);
        List<(int, int)> seen = [];
        // Subscribed before the first Step, so the list would also show an event raised for the
        // starting size. Stepping twice after the resize would show a repeated one.
        ui.World.Ui.Screen.resized += (w, h) => seen.Add((w, h));
        GameObject full = _Rect("Full", ui.Canvas.transform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        ui.Step();
        ui.Headless!.Resize(1280, 720);
        ui.Step(2);
        Assert.Equal([(1280, 720)], seen);
        Assert.Equal(new Rect(0, 0, 1280, 720), _Screen(ui, full));
        Assert.Equal(new Rect(0, 0, 1280, 720), ui.World.Ui.Screen.safeArea);
    }

    [Fact]
    public void Reparenting_keeps_the_world_place_or_the_local_values()
    {
        using UiHarness ui = new();
        Transform canvas = ui.Canvas.transform;
        GameObject left = _Rect("Left", canvas, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(100, 0), new Vector2(400, 400));
        GameObject right = _Rect("Right", canvas, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-100, 0), new Vector2(400, 400));
        GameObject item = _Rect("Item", left.transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(10, 20), new Vector2(50, 50));
        ui.Step();
        Vector3 before = item.transform.position;

        // Left is centred at (300, 540) and Right at (1620, 540), so the item stands at (310,
        // 560). Keeping that place under Right means its local values have to change.
        item.transform.SetParent(right.transform, worldPositionStays: true);
        Assert.Equal(before.X, item.transform.position.X, 2);
        Assert.Equal(before.Y, item.transform.position.Y, 2);
        Assert.Equal(1, right.transform.childCount);

        item.transform.SetParent(left.transform, worldPositionStays: false);
        // The first move rewrote the local values and a move with worldPositionStays false carries
        // them along, so the offset is set back to (10, 20) before the second case is tried.
        item.rectTransform!.anchoredPosition = new Vector2(10, 20);
        item.transform.SetParent(right.transform, worldPositionStays: false);
        Assert.Equal(new Vector2(10, 20), item.rectTransform!.anchoredPosition);
        // The same offset under the new parent now means a new place: (1620 + 10, 540 + 20) =
        // (1630, 560).
        Assert.Equal(ui.ScreenCentreOf(right) + new Vector2(10, 20), ui.ScreenCentreOf(item));

        GameObject other = _Rect("Other", right.transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.One);
        // Other joins after the item, so becoming first pushes the item from index 0 to 1.
        other.transform.SetAsFirstSibling();
        Assert.Equal(0, other.transform.GetSiblingIndex());
        Assert.Equal(1, item.transform.GetSiblingIndex());
    }

    [Fact]
    public void World_corners_of_a_turned_rect_and_the_rect_size()
    {
        using UiHarness ui = new();
        GameObject go = _Rect("Turned", ui.Canvas.transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100));
        go.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f);
        ui.Step();
        Span<Vector3> corners = stackalloc Vector3[4];
        go.rectTransform!.GetWorldCorners(corners);
        // Half the diagonal of a 100 x 100 square. Turned by 45 degrees, the lower-left corner
        // (-50, -50) swings to straight below the centre, at (960, 540 - 70.71), while the rect's
        // own size stays unturned.
        float h = 50f * MathF.Sqrt(2f);
        Assert.Equal(960f, corners[0].X, 2);
        Assert.Equal(540f - h, corners[0].Y, 2);
        Assert.Equal(new Vector2(100, 100), go.rectTransform.rect.size);
    }

    /// <summary>
    /// Pins a 300 wide column to the canvas's top-left corner, with rows preferring 40, 50, 60 and
    /// so on. Forced height expansion is off so that rows keep those heights and do not share out
    /// spare room. The starting height of 100 lasts only without the fitter, which sets it from the
    /// content.
    /// </summary>
    static VerticalLayoutGroup _Column(UiHarness ui, out GameObject column, int rows, bool fit)
    {
        column = _Rect("Column", ui.Canvas.transform, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(300, 100));
        VerticalLayoutGroup group = column.AddComponent<VerticalLayoutGroup>();
        group.padding = new RectOffset(10, 10, 20, 20);
        group.spacing = 5;
        group.childForceExpandHeight = false;
        for (int i = 0; i < rows; i++)
        {
            GameObject row = new("Row" + i, column.transform, rect: true);
            row.AddComponent<LayoutElement>().preferredHeight = 40 + (10 * i);
        }

        if (fit)
        {
            column.AddComponent<ContentSizeFitter>().verticalFit = EFitMode.PreferredSize;
        }

        return group;
    }

    [Fact]
    public void A_column_places_rows_top_down_with_padding_and_spacing_and_the_fitter_wraps_them()
    {
        using UiHarness ui = new();
        _Column(ui, out GameObject column, 3, fit: true);
        ui.Step();
        RectTransform c = column.rectTransform!;
        // 20 + 40 + 5 + 50 + 5 + 60 + 20
        Assert.Equal(200f, c.rect.height, 2);
        Rect first = _Screen(ui, c.GetChild(0).gameObject);
        Rect third = _Screen(ui, c.GetChild(2).gameObject);
        // The row gets the column's width less the side padding, 300 - 10 - 10 = 280, and its
        // lower edge is 1080 - 20 - 40 = 1020.
        Assert.Equal(new Rect(10, 1080 - 20 - 40, 280, 40), first);
        Assert.Equal(1080 - 20 - 40 - 5 - 50 - 5 - 60, third.yMin, 2);

        // An inactive row leaves no gap; a row that ignores layout keeps its own place.
        c.GetChild(1).gameObject.SetActive(false);
        c.GetChild(0).gameObject.GetComponent<LayoutElement>()!.ignoreLayout = true;
        ui.Step();
        // Only the 60 high row still counts, so no spacing is added: the column is 100 high and
        // that row moves up to just below the top padding.
        Assert.Equal(20f + 60f + 20f, c.rect.height, 2);
        Assert.Equal(1080 - 20 - 60, _Screen(ui, c.GetChild(2).gameObject).yMin, 2);
    }

    [Fact]
    public void A_row_shares_spare_room_by_flexible_wishes_and_aligns_without_them()
    {
        using UiHarness ui = new();
        GameObject row = _Rect("Row", ui.Canvas.transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 100));
        HorizontalLayoutGroup group = row.AddComponent<HorizontalLayoutGroup>();
        group.spacing = 10;
        group.childForceExpandWidth = false;
        group.childForceExpandHeight = false;
        group.childAlignment = ETextAnchor.MiddleCenter;
        GameObject a = new("A", row.transform, rect: true);
        LayoutElement ea = a.AddComponent<LayoutElement>();
        ea.preferredWidth = 100;
        ea.preferredHeight = 50;
        GameObject b = new("B", row.transform, rect: true);
        LayoutElement eb = b.AddComponent<LayoutElement>();
        eb.preferredWidth = 100;
        eb.preferredHeight = 50;
        ui.Step();

        // No flexible wish: the pair (210 wide) sits in the middle.
        Rect ra = _Screen(ui, a);
        // The group covers x 660 to 1260. Two children of 100 and a gap of 10 make 210, so the
        // pair starts 105 left of 960.
        Assert.Equal(960 - 105, ra.xMin, 2);
        Assert.Equal(50f, ra.height, 2);
        Assert.Equal(540 - 25, ra.yMin, 2);

        // One flexible child takes what the others leave: 600 - 100 - 10 = 490, starting after A
        // and the gap at 770. No room is then left for the alignment to act on.
        eb.flexibleWidth = 1;
        ui.Step();
        Rect rb = _Screen(ui, b);
        Assert.Equal(660 + 100 + 10, rb.xMin, 2);
        Assert.Equal(600 - 100 - 10, rb.width, 2);

        // Reversing puts B first, so it starts at the row's left edge.
        group.reverseArrangement = true;
        ui.Step();
        Assert.Equal(660f, _Screen(ui, b).xMin, 2);
    }

    /// <summary>
    /// Six cells in a 470 wide grid. With a fixed column or row count of 3, the other number is 6 /
    /// 3 = 2. In the flexible case four columns need 4 x 100 + 3 x 10 = 430 and a fifth would need
    /// 540, so there are four columns and two rows.
    /// </summary>
    [Theory]
    [InlineData(EGridConstraint.FixedColumnCount, 3, 3, 2)]
    [InlineData(EGridConstraint.FixedRowCount, 3, 2, 3)]
    [InlineData(EGridConstraint.Flexible, 0, 4, 2)]
    public void A_grid_fills_rows_of_cells_by_its_constraint(EGridConstraint constraint, int count, int columns, int rows)
    {
        using UiHarness ui = new();
        GameObject grid = _Rect("Grid", ui.Canvas.transform, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(470, 400));
        GridLayoutGroup g = grid.AddComponent<GridLayoutGroup>();
        g.cellSize = new Vector2(100, 80);
        g.spacing = new Vector2(10, 20);
        g.constraint = constraint;
        g.constraintCount = count;
        for (int i = 0; i < 6; i++)
        {
            _ = new GameObject("Cell" + i, grid.transform, rect: true);
        }

        grid.AddComponent<ContentSizeFitter>().verticalFit = EFitMode.MinSize;
        ui.Step();
        Transform t = grid.transform;
        Rect last = _Screen(ui, t.GetChild(5).gameObject);
        // The last cell's column is the last one less the empty places in its row, at 110 per
        // column. Flexible: 8 places for 6 cells leave 2 empty, so 4 - 1 - 2 = 1 and x is 110.
        // With three fixed columns none are empty and x is 220.
        Assert.Equal((columns - 1 - (constraint == EGridConstraint.FixedRowCount ? 0 : (columns * rows) - 6)) * 110f, last.xMin, 2);
        Assert.Equal(new Vector2(100, 80), last.size);
        // Each row takes 80 plus a gap of 20, without a gap after the last: 180 for two rows and
        // 280 for three.
        Assert.Equal((rows * 100f) - 20f, grid.rectTransform!.rect.height, 2);
        Rect second = _Screen(ui, t.GetChild(1).gameObject);
        Assert.Equal(110f, second.xMin, 2);
        Assert.Equal(1080f - 80f, second.yMin, 2);
    }

    [Fact]
    public void A_fitted_label_takes_its_text_size_and_a_forced_rebuild_sizes_it_before_the_next_frame()
    {
        using UiHarness ui = new();
        GameObject go = _Rect("Label", ui.Canvas.transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10));
        TextLabel label = go.AddComponent<TextLabel>();
        label.font = "body";
        label.fontSize = 40;
        label.text = "Hello";
        ContentSizeFitter fitter = go.AddComponent<ContentSizeFitter>();
        fitter.horizontalFit = EFitMode.PreferredSize;
        fitter.verticalFit = EFitMode.PreferredSize;
        // Sizes the label at once, with no Step in this test. The ranges below are wide because
        // the exact size depends on the font's measurements.
        LayoutRebuilder.ForceRebuildLayoutImmediate(go.rectTransform!);
        Vector2 hello = go.rectTransform!.rect.size;
        Assert.InRange(hello.X, 80f, 130f);
        Assert.InRange(hello.Y, 45f, 65f);

        label.text = "Hello Hello";
        LayoutRebuilder.ForceRebuildLayoutImmediate(go.rectTransform!);
        Assert.True(go.rectTransform!.rect.width > (2 * hello.X) + 5f, "the longer text widens the label");

        // Wrapped at a fixed width, the height grows with the lines.
        fitter.horizontalFit = EFitMode.Unconstrained;
        // Ten units more than one "Hello" fits one word per line but not two, so wrapping must
        // give two lines. The height of 10 is replaced by the fitter, which still controls the
        // vertical axis.
        go.rectTransform.sizeDelta = new Vector2(hello.X + 10f, 10);
        label.wrap = true;
        LayoutRebuilder.ForceRebuildLayoutImmediate(go.rectTransform!);
        Assert.Equal(2, label.layout.LineCount);
        Assert.True(go.rectTransform.rect.height > hello.Y * 1.8f);
    }

    [Fact]
    public void Steady_layout_moves_nothing()
    {
        using UiHarness ui = new();
        _Column(ui, out GameObject column, 4, fit: true);
        ui.Step(2);
        Transform row = column.transform.GetChild(2);
        // Reading the matrix brings it up to date and clears m_Dirty. The flag is then checked
        // again after three idle frames, where it must still be clear.
        _ = row.localToWorldMatrix;
        Assert.False(row.m_Dirty);
        ui.Step(3);
        Assert.False(row.m_Dirty);
    }
}
