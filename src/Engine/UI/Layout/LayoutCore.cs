using System.Numerics;

namespace Vesk.Engine.UI;

/// <summary>Where content sits in a box: the nine points of a 3 x 3 grid, top row first.</summary>
public enum ETextAnchor
{
    UpperLeft = 0,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>Padding of a layout group, in canvas units.</summary>
[Serializable]
public sealed class RectOffset
{
    public int left;
    public int right;
    public int top;
    public int bottom;

    public RectOffset()
    {
    }

    public RectOffset(int left, int right, int top, int bottom)
    {
        this.left = left;
        this.right = right;
        this.top = top;
        this.bottom = bottom;
    }

    public int horizontal => left + right;

    public int vertical => top + bottom;
}

/// <summary>
/// An object's wishes for its size in a layout: minimum, preferred and flexible (share of the spare
/// room) per axis; a negative value means "no wish". When several components of one object answer,
/// the highest <see cref="layoutPriority"/> wins, and among equals the largest value.
/// </summary>
public interface ILayoutElement
{
    /// <summary>Works out the horizontal values; called children first, before <see cref="ILayoutController.SetLayoutHorizontal"/>.</summary>
    void CalculateLayoutInputHorizontal();

    /// <summary>Works out the vertical values, after the horizontal layout was applied (so wrapped text knows its width).</summary>
    void CalculateLayoutInputVertical();

    float minWidth { get; }

    float preferredWidth { get; }

    float flexibleWidth { get; }

    float minHeight { get; }

    float preferredHeight { get; }

    float flexibleHeight { get; }

    int layoutPriority { get; }
}

/// <summary>Sets sizes and positions: a group its children's, a fitter its own. Called parents first.</summary>
internal interface ILayoutController
{
    void SetLayoutHorizontal();

    void SetLayoutVertical();
}

/// <summary>A controller that arranges its children (layout groups).</summary>
internal interface ILayoutGroup : ILayoutController
{
}

/// <summary>A controller that sizes its own rectangle (the content size fitter); runs before the groups of its object.</summary>
internal interface ILayoutSelfController : ILayoutController
{
}

/// <summary>An element a parent group leaves out of its layout.</summary>
internal interface ILayoutIgnorer
{
    bool ignoreLayout { get; }
}

/// <summary>Reads the combined layout wishes of an object's components.</summary>
internal static class LayoutUtility
{
    enum EProperty
    {
        MinWidth,
        PreferredWidth,
        FlexibleWidth,
        MinHeight,
        PreferredHeight,
        FlexibleHeight,
    }

    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);

    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => _Get(rect, EProperty.MinWidth, 0f);

    public static float GetPreferredWidth(RectTransform rect) =>
        MathF.Max(_Get(rect, EProperty.MinWidth, 0f), _Get(rect, EProperty.PreferredWidth, 0f));

    public static float GetFlexibleWidth(RectTransform rect) => _Get(rect, EProperty.FlexibleWidth, 0f);

    public static float GetMinHeight(RectTransform rect) => _Get(rect, EProperty.MinHeight, 0f);

    public static float GetPreferredHeight(RectTransform rect) =>
        MathF.Max(_Get(rect, EProperty.MinHeight, 0f), _Get(rect, EProperty.PreferredHeight, 0f));

    public static float GetFlexibleHeight(RectTransform rect) => _Get(rect, EProperty.FlexibleHeight, 0f);

    static float _Get(RectTransform rect, EProperty property, float defaultValue)
    {
        float result = defaultValue;
        int best = int.MinValue;
        List<Component> components = rect.gameObject.m_Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not ILayoutElement e || !components[i].isActiveAndEnabled)
            {
                continue;
            }

            int priority = e.layoutPriority;
            if (priority < best)
            {
                continue;
            }

            float v = property switch
            {
                EProperty.MinWidth => e.minWidth,
                EProperty.PreferredWidth => e.preferredWidth,
                EProperty.FlexibleWidth => e.flexibleWidth,
                EProperty.MinHeight => e.minHeight,
                EProperty.PreferredHeight => e.preferredHeight,
                _ => e.flexibleHeight,
            };
            if (v < 0f)
            {
                continue;
            }

            if (priority > best)
            {
                result = v;
                best = priority;
            }
            else if (v > result)
            {
                result = v;
            }
        }

        return result;
    }
}

/// <summary>
/// Runs layouts. The UI system rebuilds every layout each frame before drawing, from the outermost
/// rectangle that a group controls, in this order: horizontal wishes (children first), horizontal
/// layout (parents first), vertical wishes, vertical layout. Rectangles only change when a value
/// really changes, so a steady layout costs a pass of arithmetic and moves nothing. Code that needs a
/// layout at once (to read sizes right after building or changing a view) forces it here.
/// </summary>
internal static class LayoutRebuilder
{
    enum EPass
    {
        Horizontal,
        Vertical,
    }

    /// <summary>Lays out <paramref name="rect"/> and everything its layout controls now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect) => Rebuild(rect);

    /// <summary>Marks a layout as changed. Layouts are rebuilt every frame anyway; kept for code that says so.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
    }

    internal static void Rebuild(RectTransform root)
    {
        if (!root.gameObject.activeInHierarchy)
        {
            return;
        }

        _Calculate(root, EPass.Horizontal);
        _Control(root, EPass.Horizontal);
        _Calculate(root, EPass.Vertical);
        _Control(root, EPass.Vertical);
    }

    /// <summary>The outermost rect whose layout a controller belongs to: up through parents that are layout groups.</summary>
    internal static RectTransform? FindLayoutRoot(Component controller)
    {
        if (!controller.isActiveAndEnabled || controller.gameObject.rectTransform is not { } rect)
        {
            return null;
        }

        RectTransform root = rect;
        for (Transform? p = rect.parent; p is RectTransform prt; p = p.parent)
        {
            if (!_HasEnabled<ILayoutGroup>(prt.gameObject))
            {
                break;
            }

            root = prt;
        }

        return root;
    }

    static void _Calculate(RectTransform rect, EPass pass)
    {
        List<Component> components = rect.gameObject.m_Components;
        bool any = _HasEnabled<ILayoutElement>(rect.gameObject) || _HasEnabled<ILayoutGroup>(rect.gameObject);
        if (!any)
        {
            return;
        }

        List<Transform> children = rect.m_Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] is RectTransform child)
            {
                _Calculate(child, pass);
            }
        }

        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is ILayoutElement e && components[i].isActiveAndEnabled)
            {
                if (pass == EPass.Horizontal)
                {
                    e.CalculateLayoutInputHorizontal();
                }
                else
                {
                    e.CalculateLayoutInputVertical();
                }
            }
        }
    }

    static void _Control(RectTransform rect, EPass pass)
    {
        if (!_HasEnabled<ILayoutController>(rect.gameObject))
        {
            return;
        }

        List<Component> components = rect.gameObject.m_Components;
        for (int round = 0; round < 2; round++)
        {
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is not ILayoutController c || !components[i].isActiveAndEnabled || (c is ILayoutSelfController) != (round == 0))
                {
                    continue;
                }

                if (pass == EPass.Horizontal)
                {
                    c.SetLayoutHorizontal();
                }
                else
                {
                    c.SetLayoutVertical();
                }
            }
        }

        List<Transform> children = rect.m_Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] is RectTransform child)
            {
                _Control(child, pass);
            }
        }
    }

    internal static bool _HasEnabled<T>(GameObject go)
        where T : class
    {
        List<Component> components = go.m_Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is T && components[i].isActiveAndEnabled)
            {
                return true;
            }
        }

        return false;
    }
}

/// <summary>Overrides an object's layout wishes (priority 1, above graphics and groups), or takes it out of its group's layout.</summary>
public sealed class LayoutElement : Component, ILayoutElement, ILayoutIgnorer
{
    /// <summary>Left out of the parent group's layout; placed by its own values.</summary>
    public bool ignoreLayout;

    public float minWidth = -1f;
    public float minHeight = -1f;
    public float preferredWidth = -1f;
    public float preferredHeight = -1f;
    public float flexibleWidth = -1f;
    public float flexibleHeight = -1f;
    public int layoutPriority = 1;

    bool ILayoutIgnorer.ignoreLayout => ignoreLayout;

    float ILayoutElement.minWidth => minWidth;

    float ILayoutElement.preferredWidth => preferredWidth;

    float ILayoutElement.flexibleWidth => flexibleWidth;

    float ILayoutElement.minHeight => minHeight;

    float ILayoutElement.preferredHeight => preferredHeight;

    float ILayoutElement.flexibleHeight => flexibleHeight;

    int ILayoutElement.layoutPriority => layoutPriority;

    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }
}

public enum EFitMode
{
    Unconstrained = 0,
    MinSize,
    PreferredSize,
}

/// <summary>Sizes its own rectangle to its content's minimum or preferred size (the text of a label, the children of a group).</summary>
public sealed class ContentSizeFitter : Component, ILayoutSelfController
{
    public EFitMode horizontalFit = EFitMode.Unconstrained;
    public EFitMode verticalFit = EFitMode.Unconstrained;

    public void SetLayoutHorizontal() => _Fit(0, horizontalFit);

    public void SetLayoutVertical() => _Fit(1, verticalFit);

    protected override void OnEnable() => gameObject.world.Ui.RegisterLayout(this);

    protected override void OnDisable() => gameObject.world.Ui.UnregisterLayout(this);

    void _Fit(int axis, EFitMode fit)
    {
        if (fit == EFitMode.Unconstrained || gameObject.rectTransform is not { } rect)
        {
            return;
        }

        float size = fit == EFitMode.MinSize ? LayoutUtility.GetMinSize(rect, axis) : LayoutUtility.GetPreferredSize(rect, axis);
        rect.SetSizeWithCurrentAnchors(axis, size);
    }
}

internal static class LayoutMath
{
    public static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    public static Vector2 With(Vector2 v, int axis, float value) => axis == 0 ? new Vector2(value, v.Y) : new Vector2(v.X, value);
}
