/*
 * Turns drags, wheel steps, scroll bar values and leftover speed into an anchored position for the
 * content. The pointer handlers move the content at once and leave flags and a speed behind;
 * LateUpdate then coasts it or springs it back, refreshes the bars and raises onValueChanged if
 * anything differs from what it last recorded. These paths share the cached view and content
 * rectangles, which _UpdateBounds has to refresh before _CalculateOffset can measure how far the
 * content lies past an edge. Scroll bars and the normalized setters go through _SetNormalized
 * instead, which places the content directly from a value between 0 and 1.
 */
using System.Numerics;
using Vesk.Engine.Platform;

namespace Vesk.Engine.UI;

/// <summary>
/// Elastic and Clamped get the same edge correction from _CalculateOffset and differ in how its
/// callers apply it; Unrestricted gets zero.
/// </summary>
public enum EMovementType
{
    /// <summary>The content moves freely past its edges.</summary>
    Unrestricted = 0,
    /// <summary>Past an edge the content stretches like rubber and springs back.</summary>
    Elastic,
    /// <summary>The content stops at its edges.</summary>
    Clamped,
}

/// <summary>
/// A scroll view: its content (usually sized by a layout and a content size fitter) moves inside the
/// viewport (which carries a rect mask) by dragging and by the wheel. Released content keeps its
/// speed and slows down (inertia); content pulled past an edge springs back (elastic) or stops
/// there (clamped). Scroll bars follow the position and drive it.
/// </summary>
public sealed class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// While this is null, drags, wheel steps, LateUpdate and the normalized setters move nothing.
    /// </summary>
    public RectTransform? content;

    /// <summary>The visible window; none: this object's own rectangle.</summary>
    public RectTransform? viewport;

    public bool horizontal;
    public bool vertical = true;
    public EMovementType movementType = EMovementType.Elastic;

    /// <summary>Seconds the elastic spring takes to pull back.</summary>
    public float elasticity = 0.1f;

    /// <summary>
    /// When off, released content stops where it is, but elastic content past an edge still springs
    /// back because LateUpdate tests for the spring first.
    /// </summary>
    public bool inertia = true;

    /// <summary>Share of the speed left after one second of coasting.</summary>
    public float decelerationRate = 0.135f;

    /// <summary>Canvas units moved per notch of the wheel.</summary>
    public float scrollSensitivity = 40f;

    public Scrollbar? horizontalScrollbar;
    public Scrollbar? verticalScrollbar;

    Vector2 m_Velocity;
    bool m_Dragging;
    /// <summary>
    /// Set by a wheel step and cleared at the end of LateUpdate; in between it makes the elastic
    /// spring three times slower.
    /// </summary>
    bool m_Scrolling;
    /// <summary>
    /// Pointer position in the view's local units when the drag began; with m_ContentStart it
    /// anchors the whole drag.
    /// </summary>
    Vector2 m_PointerStart;
    Vector2 m_ContentStart;
    /// <summary>
    /// Both rectangles are in the view's units and only as fresh as the last _UpdateBounds call, so
    /// refresh them after moving the content and before measuring again.
    /// </summary>
    Rect m_ViewBounds;
    Rect m_ContentBounds;
    Rect m_PrevViewBounds;
    Rect m_PrevContentBounds;
    Vector2 m_PrevPosition;
    /// <summary>
    /// False forces the next LateUpdate to refresh the bars and raise the event even if nothing
    /// moved.
    /// </summary>
    bool m_HasPrevious;
    /// <summary>
    /// The bars that carry the listeners now. They can differ from the public fields until
    /// _BindScrollbars runs, and unbinding needs the old ones.
    /// </summary>
    Scrollbar? m_BoundH;
    Scrollbar? m_BoundV;
    /// <summary>
    /// Kept in fields so that RemoveListener receives the very delegate that AddListener was given;
    /// a new lambda would not match it.
    /// </summary>
    readonly Action<float> m_OnHorizontalBar;
    readonly Action<float> m_OnVerticalBar;

    public ScrollRect()
    {
        m_OnHorizontalBar = v => _SetNormalized(v, 0);
        m_OnVerticalBar = v => _SetNormalized(v, 1);
    }

    /// <summary>Raised with the normalized position whenever the content or its bounds moved.</summary>
    public UiEvent<Vector2> onValueChanged { get; } = new();

    /// <summary>Canvas units per second the content is coasting at.</summary>
    public Vector2 velocity
    {
        get => m_Velocity;
        set => m_Velocity = value;
    }

    public bool isDragging => m_Dragging;

    /// <summary>0 left / bottom, 1 right / top.</summary>
    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            _SetNormalized(value.X, 0);
            _SetNormalized(value.Y, 1);
        }
    }

    public float horizontalNormalizedPosition
    {
        get => _Normalized(0);
        set => _SetNormalized(value, 0);
    }

    public float verticalNormalizedPosition
    {
        get => _Normalized(1);
        set => _SetNormalized(value, 1);
    }

    public void StopMovement() => m_Velocity = Vector2.Zero;

    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.button == EMouseButton.Left)
        {
            // Stops coasting content as soon as a drag may start, before OnBeginDrag runs.
            m_Velocity = Vector2.Zero;
        }
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != EMouseButton.Left || content is null || !isActiveAndEnabled)
        {
            return;
        }

        _UpdateBounds();
        // If the pointer can't be mapped into the view, m_Dragging stays unset and OnDrag ignores
        // the moves that follow.
        if (!gameObject.world.Ui.ScreenPointToLocal(_View(), eventData.position, out m_PointerStart))
        {
            return;
        }

        m_ContentStart = content.anchoredPosition;
        m_Dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!m_Dragging || eventData.button != EMouseButton.Left || content is null
            || !gameObject.world.Ui.ScreenPointToLocal(_View(), eventData.position, out Vector2 local))
        {
            return;
        }

        _UpdateBounds();
        // Worked out from the start of the drag rather than from the last move, so the rubber
        // effect below is applied once to the full pull and doesn't compound.
        Vector2 position = m_ContentStart + (local - m_PointerStart);
        Vector2 offset = _CalculateOffset(position - content.anchoredPosition);
        // This puts the content exactly at the edge; the elastic case then gives part of the pull
        // back. With a view 100 wide and content pulled 20 past its left edge, offset is -20,
        // _RubberDelta gives about -9.9, and the content ends about 9.9 past the edge.
        position += offset;
        if (movementType == EMovementType.Elastic)
        {
            if (offset.X != 0f)
            {
                position.X -= _RubberDelta(offset.X, m_ViewBounds.width);
            }

            if (offset.Y != 0f)
            {
                position.Y -= _RubberDelta(offset.Y, m_ViewBounds.height);
            }
        }

        _SetContentPosition(position);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.button == EMouseButton.Left)
        {
            // The speed gathered while dragging is kept, and LateUpdate coasts with it from here
            // on.
            m_Dragging = false;
        }
    }

    public void OnScroll(PointerEventData eventData)
    {
        if (!isActiveAndEnabled || content is null)
        {
            return;
        }

        _UpdateBounds();
        Vector2 delta = eventData.scrollDelta;

        // The wheel turned away from the user shows what is above: the content moves down.
        delta.Y *= -1f;
        // With one free axis the larger of the two deltas drives it, so a sideways wheel still
        // scrolls a vertical list: (3, -1) becomes (0, 3).
        if (vertical && !horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y))
            {
                delta.Y = delta.X;
            }

            delta.X = 0f;
        }

        if (horizontal && !vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X))
            {
                delta.X = delta.Y;
            }

            delta.Y = 0f;
        }

        if (eventData.IsScrolling())
        {
            m_Scrolling = true;
        }

        Vector2 position = content.anchoredPosition + (delta * scrollSensitivity);
        // Only clamped content is held at the edge here; elastic content may overshoot, and
        // LateUpdate pulls it back.
        if (movementType == EMovementType.Clamped)
        {
            position += _CalculateOffset(position - content.anchoredPosition);
        }

        _SetContentPosition(position);
        _UpdateBounds();
    }

    protected override void OnEnable()
    {
        m_HasPrevious = false;
        _BindScrollbars();
    }

    protected override void OnDisable()
    {
        _UnbindScrollbars();
        m_Dragging = false;
        m_Scrolling = false;
        m_Velocity = Vector2.Zero;
    }

    protected override void LateUpdate()
    {
        if (content is null)
        {
            return;
        }

        _BindScrollbars();
        _UpdateBounds();
        float dt = gameObject.world.Time.unscaledDeltaTime;
        // A zero delta measures where the content lies now. This value is taken before any
        // movement below and is also the one the bars are sized with.
        Vector2 offset = _CalculateOffset(Vector2.Zero);
        // The dt test also protects the divisions by dt in _SmoothDamp. Content at rest within its
        // edges is not written to.
        if (dt > 0f && !m_Dragging && (offset != Vector2.Zero || m_Velocity != Vector2.Zero))
        {
            Vector2 position = content.anchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float v = LayoutMath.Get(m_Velocity, axis);
                float p = LayoutMath.Get(position, axis);
                float o = LayoutMath.Get(offset, axis);
                if (movementType == EMovementType.Elastic && o != 0f)
                {
                    float smooth = m_Scrolling ? elasticity * 3f : elasticity;
                    p = _SmoothDamp(p, p + o, ref v, smooth, dt);
                    if (MathF.Abs(v) < 1f)
                    {
                        v = 0f;
                    }
                }
                else if (inertia)
                {
                    // The power makes the decay independent of frame rate: at 0.135, a speed of
                    // 1000 falls to about 367 after half a second, however many frames that takes.
                    // Since it never reaches zero by itself, speeds under 1 are cut off.
                    v *= MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(v) < 1f)
                    {
                        v = 0f;
                    }

                    p += v * dt;
                }
                else
                {
                    v = 0f;
                }

                m_Velocity = LayoutMath.With(m_Velocity, axis, v);
                position = LayoutMath.With(position, axis, p);
            }

            if (movementType == EMovementType.Clamped)
            {
                // m_ContentBounds still describes the content before this move, so the move is
                // passed as the delta. This also brings content back at once when it lies past an
                // edge with no speed, for example after it shrank.
                position += _CalculateOffset(position - content.anchoredPosition);
            }

            _SetContentPosition(position);
        }

        if (m_Dragging && inertia && dt > 0f)
        {
            Vector2 fresh = (content.anchoredPosition - m_PrevPosition) / dt;
            // Blends towards the speed of this frame, by 0.2 at a dt of 0.02 and fully from 0.1
            // up. Holding the pointer still lets the speed fade before release. It must run before
            // m_PrevPosition is overwritten below.
            m_Velocity = Vector2.Lerp(m_Velocity, fresh, MathF.Min(1f, dt * 10f));
        }

        // The content may have moved since the last refresh, and the comparison needs its present
        // rectangle.
        _UpdateBounds();
        if (!m_HasPrevious || m_ViewBounds != m_PrevViewBounds || m_ContentBounds != m_PrevContentBounds || content.anchoredPosition != m_PrevPosition)
        {
            _UpdateScrollbars(offset);
            onValueChanged.Invoke(normalizedPosition);
            // Stored after the listeners run, so a move they make through the normalized setters
            // becomes part of the record and raises no second event.
            m_PrevViewBounds = m_ViewBounds;
            m_PrevContentBounds = m_ContentBounds;
            m_PrevPosition = content.anchoredPosition;
            m_HasPrevious = true;
        }

        m_Scrolling = false;
    }

    /// <summary>
    /// Without a viewport this object must have a RectTransform itself.
    /// </summary>
    RectTransform _View() => viewport ?? gameObject.rectTransform!;

    /// <summary>
    /// Keeps the current coordinate on an axis that is switched off, so callers can pass a full
    /// two-axis position.
    /// </summary>
    void _SetContentPosition(Vector2 position)
    {
        if (content is null)
        {
            return;
        }

        Vector2 current = content.anchoredPosition;
        if (!horizontal)
        {
            position.X = current.X;
        }

        if (!vertical)
        {
            position.Y = current.Y;
        }

        content.anchoredPosition = position;
    }

    float _Normalized(int axis)
    {
        _UpdateBounds();
        float viewMin = LayoutMath.Get(m_ViewBounds.min, axis);
        float contentMin = LayoutMath.Get(m_ContentBounds.min, axis);
        float free = LayoutMath.Get(m_ContentBounds.size, axis) - LayoutMath.Get(m_ViewBounds.size, axis);
        // Not clamped, so content pulled past an edge reads below 0 or above 1. With a view from 0
        // to 100 and content from -50 to 250, free is 200 and the result is 50 / 200 = 0.25.
        return free <= 0f ? (viewMin > contentMin ? 1f : 0f) : (viewMin - contentMin) / free;
    }

    /// <summary>
    /// The inverse of _Normalized: with 200 units free, 0.25 wants the content's lower edge 50
    /// below the view's. It writes the position directly, so the horizontal and vertical switches
    /// don't apply.
    /// </summary>
    void _SetNormalized(float value, int axis)
    {
        if (content is null)
        {
            return;
        }

        _UpdateBounds();
        value = Math.Clamp(value, 0f, 1f);
        float contentSize = axis == 0 ? m_ContentBounds.width : m_ContentBounds.height;
        float viewSize = axis == 0 ? m_ViewBounds.width : m_ViewBounds.height;
        float viewMin = axis == 0 ? m_ViewBounds.xMin : m_ViewBounds.yMin;
        float contentMin = axis == 0 ? m_ContentBounds.xMin : m_ContentBounds.yMin;
        float wantedMin = viewMin - (value * (contentSize - viewSize));
        float shift = wantedMin - contentMin;
        // Ignores tiny differences, so setting the present value again neither moves the content
        // nor kills its speed.
        if (MathF.Abs(shift) > 0.01f)
        {
            content.anchoredPosition = LayoutMath.With(content.anchoredPosition, axis, LayoutMath.Get(content.anchoredPosition, axis) + shift);
            m_Velocity = LayoutMath.With(m_Velocity, axis, 0f);
            _UpdateBounds();
        }
    }

    // The view's rectangle and the content's, both in the view's own units.
    void _UpdateBounds()
    {
        RectTransform view = _View();
        m_ViewBounds = view.rect;
        if (content is null)
        {
            m_ContentBounds = default;
            return;
        }

        Matrix4x4 toView = content.localToWorldMatrix * view.worldToLocalMatrix;
        Rect r = content.rect;
        Vector3 a = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0f), toView);
        Vector3 b = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0f), toView);
        // Sorting the corners keeps min below max when a negative scale mirrors the content.
        Rect bounds = Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));

        // Content smaller than the view behaves as if it filled it, placed by its pivot.
        Vector2 pivot = content.pivot;
        float x0 = bounds.xMin, x1 = bounds.xMax, y0 = bounds.yMin, y1 = bounds.yMax;
        float dx = m_ViewBounds.width - bounds.width;
        // Widens the rectangle to the view's size, so the free length isn't negative beyond
        // rounding. On the vertical axis, a height of 60 in a view of 100 with pivot 1 gains all
        // 40 at the bottom, which keeps the content at the top.
        if (dx > 0f)
        {
            x0 -= dx * pivot.X;
            x1 += dx * (1f - pivot.X);
        }

        float dy = m_ViewBounds.height - bounds.height;
        if (dy > 0f)
        {
            y0 -= dy * pivot.Y;
            y1 += dy * (1f - pivot.Y);
        }

        m_ContentBounds = Rect.MinMax(x0, y0, x1, y1);
    }

    /// <summary>
    /// Returns the shift that brings the content back to the edge after a move by delta, or zero on
    /// an axis that is off or within bounds. With view and content both starting at 0, a delta of
    /// 20 gives -20.
    /// </summary>
    Vector2 _CalculateOffset(Vector2 delta)
    {
        Vector2 offset = Vector2.Zero;
        if (movementType == EMovementType.Unrestricted)
        {
            return offset;
        }

        Vector2 min = m_ContentBounds.min + delta;
        Vector2 max = m_ContentBounds.max + delta;
        if (horizontal)
        {
            if (min.X > m_ViewBounds.xMin)
            {
                offset.X = m_ViewBounds.xMin - min.X;
            }
            else if (max.X < m_ViewBounds.xMax)
            {
                offset.X = m_ViewBounds.xMax - max.X;
            }
        }

        if (vertical)
        {
            if (max.Y < m_ViewBounds.yMax)
            {
                offset.Y = m_ViewBounds.yMax - max.Y;
            }
            else if (min.Y > m_ViewBounds.yMin)
            {
                offset.Y = m_ViewBounds.yMin - min.Y;
            }
        }

        return offset;
    }

    /// <summary>
    /// Grows ever more slowly with the pull and stays below viewSize: in a view of 100, a pull of
    /// 20 gives about 9.9 and a pull of 100 about 35.5. The sign follows the pull.
    /// </summary>
    static float _RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0f ? 0f : (1f - (1f / ((MathF.Abs(overStretching) * 0.55f / viewSize) + 1f))) * viewSize * MathF.Sign(overStretching);

    // A critically damped spring towards the target (the usual game-engine smooth damp).
    static float _SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        // The floor avoids dividing by zero when elasticity is 0.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + (0.48f * x * x) + (0.235f * x * x * x));
        float change = current - target;
        float temp = (velocity + (omega * change)) * dt;
        velocity = (velocity - (omega * temp)) * exp;
        float output = target + ((change + temp) * exp);
        // True when the step passed the target, or when it started there; the result then lands on
        // the target with zero speed.
        if ((target - current > 0f) == (output > target))
        {
            output = target;
            velocity = (output - target) / dt;
        }

        return output;
    }

    void _UpdateScrollbars(Vector2 offset)
    {
        if (horizontalScrollbar is not null)
        {
            // Overstretching shortens the handle: view 100, content 300 and an offset of 20 give
            // 80 / 300, about 0.27 instead of 0.33.
            horizontalScrollbar.size = m_ContentBounds.width > 0f
                ? Math.Clamp((m_ViewBounds.width - MathF.Abs(offset.X)) / m_ContentBounds.width, 0f, 1f) : 1f;
            horizontalScrollbar.SetValue(horizontalNormalizedPosition, false);
        }

        if (verticalScrollbar is not null)
        {
            verticalScrollbar.size = m_ContentBounds.height > 0f
                ? Math.Clamp((m_ViewBounds.height - MathF.Abs(offset.Y)) / m_ContentBounds.height, 0f, 1f) : 1f;
            verticalScrollbar.SetValue(verticalNormalizedPosition, false);
        }
    }

    /// <summary>
    /// Called on enable and in every LateUpdate with content, so a bar assigned at run time is
    /// picked up. A change to either bar rebinds both.
    /// </summary>
    void _BindScrollbars()
    {
        if (!ReferenceEquals(m_BoundH, horizontalScrollbar) || !ReferenceEquals(m_BoundV, verticalScrollbar))
        {
            _UnbindScrollbars();
            m_BoundH = horizontalScrollbar;
            m_BoundV = verticalScrollbar;
            m_BoundH?.onValueChanged.AddListener(m_OnHorizontalBar);
            m_BoundV?.onValueChanged.AddListener(m_OnVerticalBar);
        }
    }

    void _UnbindScrollbars()
    {
        m_BoundH?.onValueChanged.RemoveListener(m_OnHorizontalBar);
        m_BoundV?.onValueChanged.RemoveListener(m_OnVerticalBar);
        m_BoundH = null;
        m_BoundV = null;
    }
}
