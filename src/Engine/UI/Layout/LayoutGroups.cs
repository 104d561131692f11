/*
 * Lays out UI children as a row, a column or a grid, in two passes per axis: first measure, then
 * place. The horizontal calculation must run first, because it gathers the child list that the
 * other three steps reuse. Each calculation stores the group's minimum, preferred and flexible
 * totals for one axis, and rows and columns read them back when they share out the group's actual
 * size. The vertical steps come after the horizontal ones, since a flexible grid derives its row
 * count from the width already set. Children are finally written through shared helpers that turn
 * top-left offsets into anchored positions.
 */
using System.Numerics;

namespace Vesk.Engine.UI;

/// <summary>
/// Arranges the active children of its object (those not ignoring layout) inside its rectangle less
/// <see cref="padding"/>, aligned by <see cref="childAlignment"/>. Children placed by a group are
/// anchored at the group's top-left corner. A group's own wishes (its minimum and preferred size)
/// come from its children, so a content size fitter on the same object can wrap them.
/// </summary>
public abstract class LayoutGroup : Component, ILayoutElement, ILayoutGroup
{
    public RectOffset padding = new();
    public ETextAnchor childAlignment = ETextAnchor.UpperLeft;

    /// <summary>
    /// Refilled only by CalculateLayoutInputHorizontal. The placing steps index this list, so a
    /// child added or hidden after that call is not noticed until the next horizontal calculation.
    /// </summary>
    readonly List<RectTransform> m_RectChildren = new(8);
    /// <summary>
    /// X holds the width total and Y the height total, padding included for the minimum and
    /// preferred sizes. All are zero until the first calculation, and the public size properties
    /// just report the last stored result.
    /// </summary>
    Vector2 m_TotalMin;
    Vector2 m_TotalPreferred;
    Vector2 m_TotalFlexible;

    /// <summary>The children this group arranges, as of the last horizontal calculation.</summary>
    protected List<RectTransform> rectChildren => m_RectChildren;

    /// <summary>
    /// Needs a rect transform on the object: the operator only quiets the compiler. The gathering
    /// step checks for null itself and leaves the child list empty in that case.
    /// </summary>
    protected RectTransform rectTransform => gameObject.rectTransform!;

    public float minWidth => m_TotalMin.X;

    public float preferredWidth => m_TotalPreferred.X;

    public float flexibleWidth => m_TotalFlexible.X;

    public float minHeight => m_TotalMin.Y;

    public float preferredHeight => m_TotalPreferred.Y;

    public float flexibleHeight => m_TotalFlexible.Y;

    public virtual int layoutPriority => 0;

    /// <summary>Gathers the children to arrange; groups then work out their horizontal wishes.</summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        // Cleared before the null check, so an object without a rect transform ends up with no
        // children rather than the previous ones.
        m_RectChildren.Clear();
        if (gameObject.rectTransform is not { } rect)
        {
            return;
        }

        List<Transform> children = rect.m_Children;
        for (int i = 0; i < children.Count; i++)
        {
            // Skips plain transforms, children inactive in the hierarchy and children with an
            // enabled ignorer. Those kept stay in sibling order, which decides their place in the
            // row, column or grid.
            if (children[i] is not RectTransform child || !child.gameObject.activeInHierarchy || _Ignores(child.gameObject))
            {
                continue;
            }

            m_RectChildren.Add(child);
        }
    }

    public abstract void CalculateLayoutInputVertical();

    public abstract void SetLayoutHorizontal();

    public abstract void SetLayoutVertical();

    /// <summary>
    /// Registration follows the enabled state, and OnDisable undoes it. A subclass that overrides
    /// either method has to call the base, or the pair no longer matches.
    /// </summary>
    protected override void OnEnable() => gameObject.world.Ui.RegisterLayout(this);

    protected override void OnDisable() => gameObject.world.Ui.UnregisterLayout(this);

    protected float _GetTotalMinSize(int axis) => LayoutMath.Get(m_TotalMin, axis);

    protected float _GetTotalPreferredSize(int axis) => LayoutMath.Get(m_TotalPreferred, axis);

    protected float _GetTotalFlexibleSize(int axis) => LayoutMath.Get(m_TotalFlexible, axis);

    /// <summary>
    /// Replaces one axis and keeps the other, so the vertical calculation does not wipe the width
    /// totals.
    /// </summary>
    protected void _SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        m_TotalMin = LayoutMath.With(m_TotalMin, axis, totalMin);
        m_TotalPreferred = LayoutMath.With(m_TotalPreferred, axis, totalPreferred);
        m_TotalFlexible = LayoutMath.With(m_TotalFlexible, axis, totalFlexible);
    }

    /// <summary>0, 0.5 or 1: where spare room goes along the axis (x: left to right; y: top to bottom).</summary>
    protected float _GetAlignmentOnAxis(int axis) => axis == 0 ? ((int)childAlignment % 3) * 0.5f : ((int)childAlignment / 3) * 0.5f;

    /// <summary>Where content of <paramref name="requiredSpaceWithoutPadding"/> starts along the axis, from the top-left.</summary>
    protected float _GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        // With a width of 200, padding of 10 on each side and content of 100, required is 120 and
        // surplus 80; centred content starts at 10 + 40 = 50. The surplus may be negative: in a
        // width of 100 it is -20, and centred content starts at 0, overflowing evenly on both
        // sides.
        float required = requiredSpaceWithoutPadding + (axis == 0 ? padding.horizontal : padding.vertical);
        float available = LayoutMath.Get(rectTransform.rect.size, axis);
        float surplus = available - required;
        return (axis == 0 ? padding.left : padding.top) + (surplus * _GetAlignmentOnAxis(axis));
    }

    /// <summary>Places a child along an axis at <paramref name="pos"/> from the group's top-left, keeping its size.</summary>
    protected static void _SetChildAlongAxis(RectTransform rect, int axis, float pos)
    {
        _AnchorTopLeft(rect);
        float size = LayoutMath.Get(rect.sizeDelta, axis);
        _Position(rect, axis, pos, size);
    }

    /// <summary>Places and sizes a child along an axis.</summary>
    protected static void _SetChildAlongAxis(RectTransform rect, int axis, float pos, float size)
    {
        _AnchorTopLeft(rect);
        rect.sizeDelta = LayoutMath.With(rect.sizeDelta, axis, size);
        _Position(rect, axis, pos, size);
    }

    /// <summary>
    /// With both anchors on one point, sizeDelta is the child's size itself instead of a difference
    /// from a stretched span. The callers rely on that when they read or write it as a size.
    /// </summary>
    static void _AnchorTopLeft(RectTransform rect)
    {
        Vector2 topLeft = new(0f, 1f);
        rect.anchorMin = topLeft;
        rect.anchorMax = topLeft;
    }

    static void _Position(RectTransform rect, int axis, float pos, float size)
    {
        Vector2 pivot = rect.pivot;
        Vector2 p = rect.anchoredPosition;
        // Converts an edge offset into a pivot position and leaves the other axis alone. Offsets
        // count downwards but y points up, hence the minus signs: for pos 10, size 40 and a
        // centred pivot, x becomes 10 + 20 = 30 and y becomes -10 - 20 = -30.
        rect.anchoredPosition = axis == 0
            ? new Vector2(pos + (size * pivot.X), p.Y)
            : new Vector2(p.X, -pos - (size * (1f - pivot.Y)));
    }

    static bool _Ignores(GameObject go)
    {
        List<Component> components = go.m_Components;
        for (int i = 0; i < components.Count; i++)
        {
            // One enabled ignorer that asks for it is enough; a disabled one has no say, so the
            // child is arranged as usual.
            if (components[i] is ILayoutIgnorer { ignoreLayout: true } && components[i].isActiveAndEnabled)
            {
                return true;
            }
        }

        return false;
    }
}

/// <summary>A row or a column: spacing between children, optional control of their size and expansion into spare room.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float spacing;

    /// <summary>Children share the spare room along the axis even without a flexible wish.</summary>
    public bool childForceExpandWidth = true;
    public bool childForceExpandHeight = true;

    /// <summary>The group sets its children's sizes from their wishes (off: it only places them).</summary>
    public bool childControlWidth = true;
    public bool childControlHeight = true;

    /// <summary>Places the children last to first.</summary>
    public bool reverseArrangement;

    /// <summary>Works out the group's wishes along an axis; <paramref name="isVertical"/> is the group's own direction.</summary>
    protected void _CalcAlongAxis(int axis, bool isVertical)
    {
        float combinedPadding = axis == 0 ? padding.horizontal : padding.vertical;
        bool controlSize = axis == 0 ? childControlWidth : childControlHeight;
        bool forceExpand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        // The totals start from the padding, so a group without children still asks for room for
        // its padding.
        float totalMin = combinedPadding;
        float totalPreferred = combinedPadding;
        float totalFlexible = 0f;
        // True when the axis measured is not the one the children follow: a row's height (false ^
        // true) or a column's width (true ^ false). A column's height gives true ^ true, so false.
        bool alongOtherAxis = isVertical ^ (axis == 1);
        List<RectTransform> children = rectChildren;
        for (int i = 0; i < children.Count; i++)
        {
            _ChildSizes(children[i], axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
            if (alongOtherAxis)
            {
                // Across the direction the largest child decides. With combined padding 20 and
                // minimums of 50 and 80, the total is 100.
                totalMin = MathF.Max(min + combinedPadding, totalMin);
                totalPreferred = MathF.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                // Along the direction the children add up, each with a gap after it. With padding
                // 20, spacing 5 and minimums of 50 and 80, this reaches 160, and the correction
                // below brings it to 155.
                totalMin += min + spacing;
                totalPreferred += preferred + spacing;
                totalFlexible += flexible;
            }
        }

        // The last child has no gap after it, so one spacing is taken back. The count check
        // matters because an empty group never added one and would fall below its padding.
        if (!alongOtherAxis && children.Count > 0)
        {
            totalMin -= spacing;
            totalPreferred -= spacing;
        }

        // Keeps preferred from dropping below minimum, so the interpolation in
        // _SetChildrenAlongAxis has a range that is positive or zero.
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        _SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    /// <summary>Places (and sizes, when controlled) the children along an axis.</summary>
    protected void _SetChildrenAlongAxis(int axis, bool isVertical)
    {
        // Reads the group's current size, so whatever sizes the group itself must have done so on
        // this axis before its children are placed.
        float size = LayoutMath.Get(rectTransform.rect.size, axis);
        bool controlSize = axis == 0 ? childControlWidth : childControlHeight;
        bool forceExpand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        float alignmentOnAxis = _GetAlignmentOnAxis(axis);
        bool alongOtherAxis = isVertical ^ (axis == 1);
        List<RectTransform> children = rectChildren;
        int count = children.Count;
        if (alongOtherAxis)
        {
            // Across the direction children do not compete for room: each one gets its own extent
            // and its own aligned start, independent of its siblings.
            float innerSize = size - (axis == 0 ? padding.horizontal : padding.vertical);
            for (int i = 0; i < count; i++)
            {
                RectTransform child = children[reverseArrangement ? count - 1 - i : i];
                _ChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
                float required = Math.Clamp(innerSize, min, flexible > 0f ? size : preferred);
                float start = _GetStartOffset(axis, required);
                if (controlSize)
                {
                    _SetChildAlongAxis(child, axis, start, required);
                }
                else
                {
                    // An uncontrolled child keeps its size and is aligned within its cell: a 40
                    // wide child in a 100 wide cell moves by 60 * 0.5 = 30 when centred. Without
                    // forced expansion the cell equals the child and the offset is 0.
                    float offsetInCell = (required - LayoutMath.Get(child.sizeDelta, axis)) * alignmentOnAxis;
                    _SetChildAlongAxis(child, axis, start + offsetInCell);
                }
            }

            return;
        }

        float pos = axis == 0 ? padding.left : padding.top;
        float flexibleMultiplier = 0f;
        // Room beyond the preferred total is used in one of two ways: if no child is flexible the
        // whole run is shifted by the alignment, otherwise the children absorb it. Relies on
        // totals computed with the same settings and child list.
        float surplus = size - _GetTotalPreferredSize(axis);
        if (surplus > 0f)
        {
            if (_GetTotalFlexibleSize(axis) == 0f)
            {
                // The stored total already contains the padding and _GetStartOffset adds it again,
                // so it is taken off here.
                pos = _GetStartOffset(axis, _GetTotalPreferredSize(axis) - (axis == 0 ? padding.horizontal : padding.vertical));
            }
            else
            {
                // Spare room per unit of flexibility. A surplus of 100 over flexible sizes 1 and 3
                // gives 25, so the children grow by 25 and 75.
                flexibleMultiplier = surplus / _GetTotalFlexibleSize(axis);
            }
        }

        float minMaxLerp = 0f;
        // Guards the division below against zero. When the two totals are equal the factor stays 0
        // and children start from their minimum.
        if (_GetTotalMinSize(axis) != _GetTotalPreferredSize(axis))
        {
            // All children sit at the same fraction between minimum and preferred. With totals of
            // 100 and 200 and a size of 150 the fraction is 0.5, so a child with sizes 40 and 100
            // gets 70. Below the minimum total it stays 0, and children overflow instead of
            // shrinking further.
            minMaxLerp = Math.Clamp((size - _GetTotalMinSize(axis)) / (_GetTotalPreferredSize(axis) - _GetTotalMinSize(axis)), 0f, 1f);
        }

        for (int i = 0; i < count; i++)
        {
            // Only the visiting order is reversed; pos still advances from the left or top, so the
            // last child lands first.
            RectTransform child = children[reverseArrangement ? count - 1 - i : i];
            _ChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
            float childSize = float.Lerp(min, preferred, minMaxLerp) + (flexible * flexibleMultiplier);
            if (controlSize)
            {
                _SetChildAlongAxis(child, axis, pos, childSize);
            }
            else
            {
                float offsetInCell = (childSize - LayoutMath.Get(child.sizeDelta, axis)) * alignmentOnAxis;
                _SetChildAlongAxis(child, axis, pos + offsetInCell);
            }

            // Advances by the cell, not by the child's own size, so an uncontrolled child smaller
            // than its cell still leaves the full cell free.
            pos += childSize + spacing;
        }
    }

    /// <summary>
    /// Used by both measuring and placing, so that the stored totals and the sizes handed out
    /// agree. An uncontrolled child reports its current size as both minimum and preferred, which
    /// makes interpolation leave it unchanged.
    /// </summary>
    static void _ChildSizes(RectTransform child, int axis, bool controlSize, bool forceExpand, out float min, out float preferred, out float flexible)
    {
        if (!controlSize)
        {
            min = LayoutMath.Get(child.sizeDelta, axis);
            preferred = min;
            flexible = 0f;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }

        if (forceExpand)
        {
            // Raises the flexible size to at least 1: wishes of 0 and 0.5 both become 1, while 3
            // stays 3. For an uncontrolled child this widens its cell, not the child.
            flexible = MathF.Max(flexible, 1f);
        }
    }
}

/// <summary>Children in a row, left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        // The base call gathers the children and has to come before the measuring that loops over
        // them.
        base.CalculateLayoutInputHorizontal();
        _CalcAlongAxis(0, false);
    }

    public override void CalculateLayoutInputVertical() => _CalcAlongAxis(1, false);

    public override void SetLayoutHorizontal() => _SetChildrenAlongAxis(0, false);

    public override void SetLayoutVertical() => _SetChildrenAlongAxis(1, false);
}

/// <summary>Children in a column, top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        // Must precede the measuring, which reads the list gathered here. A column's width is its
        // cross axis, so the widest child sets it.
        base.CalculateLayoutInputHorizontal();
        _CalcAlongAxis(0, true);
    }

    public override void CalculateLayoutInputVertical() => _CalcAlongAxis(1, true);

    public override void SetLayoutHorizontal() => _SetChildrenAlongAxis(0, true);

    public override void SetLayoutVertical() => _SetChildrenAlongAxis(1, true);
}

/// <summary>
/// The numeric order carries meaning: the grid takes value % 2 as the right side and value / 2 as
/// the bottom, so LowerLeft (2) gives 0 and 1. Reordering the members would mirror grids wrongly.
/// </summary>
public enum EGridCorner
{
    UpperLeft = 0,
    UpperRight,
    LowerLeft,
    LowerRight,
}

public enum EGridAxis
{
    /// <summary>Fills rows first.</summary>
    Horizontal = 0,
    /// <summary>Fills columns first.</summary>
    Vertical,
}

public enum EGridConstraint
{
    /// <summary>As many columns as fit the width.</summary>
    Flexible = 0,
    FixedColumnCount,
    FixedRowCount,
}

/// <summary>Children in cells of one size, filled row by row (or column by column) from a corner.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    /// <summary>
    /// Written to each arranged child as its size; the children's own layout wishes are not
    /// consulted.
    /// </summary>
    public Vector2 cellSize = new(100f, 100f);
    public Vector2 spacing;
    public EGridCorner startCorner = EGridCorner.UpperLeft;
    public EGridAxis startAxis = EGridAxis.Horizontal;
    public EGridConstraint constraint = EGridConstraint.Flexible;

    /// <summary>The column or row count of a fixed constraint (at least 1).</summary>
    public int constraintCount = 2;

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int count = rectChildren.Count;
        int minColumns;
        int preferredColumns;
        // Counts below 1 are treated as 1, which also keeps the divisions by it away from zero.
        int fixedCount = Math.Max(1, constraintCount);
        switch (constraint)
        {
            case EGridConstraint.FixedColumnCount:
                minColumns = preferredColumns = fixedCount;
                break;
            case EGridConstraint.FixedRowCount:
                // Rounds up to whole columns: 7 children in 3 rows give 2.333, so 3. The small
                // subtraction keeps a quotient a hair above a whole number from adding an empty
                // column; 6 in 3 rows stays 2.
                minColumns = preferredColumns = (int)MathF.Ceiling((count / (float)fixedCount) - 0.001f);
                break;
            default:
                minColumns = 1;
                // Prefers a roughly square grid: 10 children have a root of about 3.16, so 4
                // columns. The minimum is a single column, since the rows can wrap.
                preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(count));
                break;
        }

        _SetLayoutInputForAxis(
            padding.horizontal + ((cellSize.X + spacing.X) * minColumns) - spacing.X,
            padding.horizontal + ((cellSize.X + spacing.X) * preferredColumns) - spacing.X,
            -1f, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int count = rectChildren.Count;
        int fixedCount = Math.Max(1, constraintCount);
        int minRows;
        switch (constraint)
        {
            case EGridConstraint.FixedColumnCount:
                minRows = (int)MathF.Ceiling((count / (float)fixedCount) - 0.001f);
                break;
            case EGridConstraint.FixedRowCount:
                minRows = fixedCount;
                break;
            default:
                float width = rectTransform.rect.width;
                // Needs the final width, so the horizontal placement must be done. One spacing is
                // added because the last column has no gap after it: width 320 without padding,
                // cells of 100 and spacing 10 give 330 / 110 = 3 columns. The 0.001 stops rounding
                // error from losing a column that just fits.
                int cellCountX = Math.Max(1, (int)MathF.Floor((width - padding.horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
                minRows = (int)MathF.Ceiling(count / (float)cellCountX);
                break;
        }

        float minSpace = padding.vertical + ((cellSize.Y + spacing.Y) * minRows) - spacing.Y;
        _SetLayoutInputForAxis(minSpace, minSpace, -1f, 1);
    }

    public override void SetLayoutHorizontal() => _SetCellsAlongAxis(0);

    public override void SetLayoutVertical() => _SetCellsAlongAxis(1);

    void _SetCellsAlongAxis(int axis)
    {
        List<RectTransform> children = rectChildren;
        int count = children.Count;
        if (axis == 0)
        {
            // Sizes first: both axes are set in the vertical pass, once the grid's own size is known.
            for (int i = 0; i < count; i++)
            {
                RectTransform child = children[i];
                child.anchorMin = new Vector2(0f, 1f);
                child.anchorMax = new Vector2(0f, 1f);
                child.sizeDelta = cellSize;
            }

            return;
        }

        Rect rect = rectTransform.rect;
        int fixedCount = Math.Max(1, constraintCount);
        int cellCountX;
        int cellCountY;
        switch (constraint)
        {
            case EGridConstraint.FixedColumnCount:
                cellCountX = fixedCount;
                // Whole-number rounding up: 7 children in 3 columns give 2 full rows plus 1 for
                // the remainder. A count that fits in one row gives 1.
                cellCountY = count > cellCountX ? (count / cellCountX) + (count % cellCountX > 0 ? 1 : 0) : 1;
                break;
            case EGridConstraint.FixedRowCount:
                cellCountY = fixedCount;
                cellCountX = count > cellCountY ? (count / cellCountY) + (count % cellCountY > 0 ? 1 : 0) : 1;
                break;
            default:
                // Cells that take no room would fit without limit and cannot be divided by; the
                // maximum stands for that and is clamped to the child count below.
                cellCountX = cellSize.X + spacing.X <= 0f ? int.MaxValue
                    : Math.Max(1, (int)MathF.Floor((rect.width - padding.horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
                cellCountY = cellSize.Y + spacing.Y <= 0f ? int.MaxValue
                    : Math.Max(1, (int)MathF.Floor((rect.height - padding.vertical + spacing.Y + 0.001f) / (cellSize.Y + spacing.Y)));
                break;
        }

        int cornerX = (int)startCorner % 2;
        int cornerY = (int)startCorner / 2;
        int cellsPerMainAxis;
        int actualX;
        int actualY;
        if (startAxis == EGridAxis.Horizontal)
        {
            // The wrap length stays unclamped, while the actual counts describe the block to
            // align. If 5 cells fit but there are 3 children, the block is 3 by 1 and gets aligned
            // as such, without the empty cells. The inner maximum of 1 keeps the clamp bounds
            // valid for an empty grid.
            cellsPerMainAxis = cellCountX;
            actualX = Math.Clamp(cellCountX, 1, Math.Max(1, count));
            actualY = Math.Clamp(cellCountY, 1, Math.Max(1, (int)MathF.Ceiling(count / (float)cellsPerMainAxis)));
        }
        else
        {
            cellsPerMainAxis = cellCountY;
            actualY = Math.Clamp(cellCountY, 1, Math.Max(1, count));
            actualX = Math.Clamp(cellCountX, 1, Math.Max(1, (int)MathF.Ceiling(count / (float)cellsPerMainAxis)));
        }

        Vector2 required = new(
            (actualX * cellSize.X) + ((actualX - 1) * spacing.X),
            (actualY * cellSize.Y) + ((actualY - 1) * spacing.Y));
        // childAlignment moves the block as a whole; a short last row is not aligned separately.
        Vector2 start = new(_GetStartOffset(0, required.X), _GetStartOffset(1, required.Y));
        for (int i = 0; i < count; i++)
        {
            int px;
            int py;
            if (startAxis == EGridAxis.Horizontal)
            {
                // With 3 cells per line, child 5 lands at column 2, row 1. Filling columns first
                // swaps the two formulas, giving column 1, row 2.
                px = i % cellsPerMainAxis;
                py = i / cellsPerMainAxis;
            }
            else
            {
                px = i / cellsPerMainAxis;
                py = i % cellsPerMainAxis;
            }

            if (cornerX == 1)
            {
                // Mirrors within the used columns, not those that would fit: with 3 in use, column
                // 0 becomes 2. Rows are mirrored the same way for the lower corners.
                px = actualX - 1 - px;
            }

            if (cornerY == 1)
            {
                py = actualY - 1 - py;
            }

            _SetChildAlongAxis(children[i], 0, start.X + ((cellSize.X + spacing.X) * px), cellSize.X);
            // Row offsets grow downwards from the top edge; _Position turns them into negative y.
            // Both axes are written in this one pass, each call leaving the other axis's position
            // intact.
            _SetChildAlongAxis(children[i], 1, start.Y + ((cellSize.Y + spacing.Y) * py), cellSize.Y);
        }
    }
}
