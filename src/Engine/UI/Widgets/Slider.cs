/*
 * Turns presses, drags and direction moves into a value, and shows that value by moving the
 * anchors of child rectangles. In Slider, input goes through the value property to SetValue, which
 * clamps, stores, redraws and then raises the event. Scrollbar follows the same path with a fixed
 * 0..1 range and a handle whose length also varies. Both work out a horizontal and a reversed flag
 * from the direction wherever they map between value and position, so drawing and pointer code
 * must agree on them. Both also redraw on enable and on every Update, which picks up fields
 * written directly.
 */
using System.Numerics;
using Vesk.Engine.Platform;

namespace Vesk.Engine.UI;

/// <summary>
/// The code tests these by name in pairs: the first two are horizontal, and RightToLeft and
/// TopToBottom are reversed. A member added here would count as vertical and not reversed until
/// those tests are extended.
/// </summary>
public enum ESliderDirection
{
    LeftToRight = 0,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A value between a minimum and a maximum, set by pressing or dragging along the slider (on the
/// handle's track) or by navigating left and right (or up and down). The fill rectangle's anchors
/// follow the value from the start edge; the handle is anchored at it.
/// </summary>
public class Slider : Selectable, IInitializePotentialDragHandler, IDragHandler
{
    /// <summary>Stretched from the start edge to the value.</summary>
    public RectTransform? fillRect;

    /// <summary>Placed at the value; its parent is the track the pointer moves along.</summary>
    public RectTransform? handleRect;

    public ESliderDirection direction = ESliderDirection.LeftToRight;
    public float minValue;
    public float maxValue = 1f;

    /// <summary>The value snaps to whole numbers.</summary>
    public bool wholeNumbers;

    [SerializeField]
    float m_Value;

    /// <summary>Raised with the new value whenever it changes (not when set without notify).</summary>
    public UiEvent<float> onValueChanged { get; } = new();

    public float value
    {
        // Clamping on read makes a change to minValue, maxValue or wholeNumbers take effect at
        // once, even while m_Value still holds an older number.
        get => _Clamp(m_Value);
        set => SetValue(value, true);
    }

    /// <summary>The value as 0..1 between the minimum and the maximum.</summary>
    public float normalizedValue
    {
        // Equal limits would divide by zero, so they give 0. Swapped limits still work: with
        // minValue 10, maxValue 0 and value 7.5, -2.5 / -10 gives 0.25.
        get => maxValue == minValue ? 0f : Math.Clamp((value - minValue) / (maxValue - minValue), 0f, 1f);
        set => this.value = float.Lerp(minValue, maxValue, Math.Clamp(value, 0f, 1f));
    }

    /// <summary>Sets the value (clamped, snapped); raises <see cref="onValueChanged"/> when it changed and <paramref name="notify"/>.</summary>
    public void SetValue(float newValue, bool notify = true)
    {
        float v = _Clamp(newValue);
        // The old value is clamped too, so the comparison is between what readers saw. If m_Value
        // is 5 and maxValue has dropped to 1, setting 1 stores 1 but raises nothing.
        float old = _Clamp(m_Value);
        m_Value = v;
        if (v == old)
        {
            return;
        }

        // The redraw comes before the event, so listeners find the anchors already matching the
        // new value.
        UpdateVisuals();
        if (notify)
        {
            onValueChanged.Invoke(v);
        }
    }

    public void SetValueWithoutNotify(float newValue) => SetValue(newValue, false);

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.button == EMouseButton.Left && IsInteractable())
        {
            _SetFromPointer(eventData);
        }
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.button == EMouseButton.Left && IsInteractable())
        {
            _SetFromPointer(eventData);
        }
    }

    public override void OnMove(AxisEventData eventData)
    {
        if (!IsInteractable())
        {
            base.OnMove(eventData);
            return;
        }

        bool horizontal = direction is ESliderDirection.LeftToRight or ESliderDirection.RightToLeft;
        bool reversed = direction is ESliderDirection.RightToLeft or ESliderDirection.TopToBottom;
        // A step is a tenth of the range, signed like it: limits 0 and 50 step by 5. Whole numbers
        // step by 1, since a smaller step could round back to the same value.
        float step = wholeNumbers ? 1f : (maxValue - minValue) * 0.1f;
        int sign = eventData.moveDir switch
        {
            EMoveDirection.Right when horizontal => 1,
            EMoveDirection.Left when horizontal => -1,
            EMoveDirection.Up when !horizontal => 1,
            EMoveDirection.Down when !horizontal => -1,
            _ => 0,
        };
        // Moves across the slider's axis are left to the base class; only moves along it change
        // the value.
        if (sign == 0)
        {
            base.OnMove(eventData);
            return;
        }

        // The move is consumed even at the end of the range, where the clamp leaves the value as
        // it was.
        eventData.Use();
        value += step * (reversed ? -sign : sign);
    }

    /// <summary>Places the fill and the handle for the current value.</summary>
    public void UpdateVisuals()
    {
        float t = normalizedValue;
        bool horizontal = direction is ESliderDirection.LeftToRight or ESliderDirection.RightToLeft;
        bool reversed = direction is ESliderDirection.RightToLeft or ESliderDirection.TopToBottom;
        int axis = horizontal ? 0 : 1;
        if (fillRect is not null)
        {
            // Starts from the full parent and pulls in one edge. At t = 0.25 the fill covers
            // 0..0.25 along the axis, or 0.75..1 when reversed.
            Vector2 min = Vector2.Zero;
            Vector2 max = Vector2.One;
            if (reversed)
            {
                min = LayoutMath.With(min, axis, 1f - t);
            }
            else
            {
                max = LayoutMath.With(max, axis, t);
            }

            fillRect.anchorMin = min;
            fillRect.anchorMax = max;
        }

        if (handleRect is not null)
        {
            float at = reversed ? 1f - t : t;
            // Both anchors get the same position along the axis and span 0..1 across it, so the
            // handle follows a point instead of stretching with the value.
            Vector2 min = LayoutMath.With(Vector2.Zero, axis, at);
            Vector2 max = LayoutMath.With(Vector2.One, axis, at);
            handleRect.anchorMin = min;
            handleRect.anchorMax = max;
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Writes the clamped value back without raising onValueChanged.
        m_Value = _Clamp(m_Value);
        UpdateVisuals();
    }

    protected override void Update()
    {
        base.Update();

        // Values set by a template or copied by a clone show without a setter call.
        UpdateVisuals();
    }

    float _Clamp(float v)
    {
        // Math.Clamp throws when its minimum exceeds its maximum, so swapped limits are sorted
        // first.
        float lo = MathF.Min(minValue, maxValue);
        float hi = MathF.Max(minValue, maxValue);
        // NaN and infinities become the lower limit, which keeps them out of the anchors.
        v = float.IsFinite(v) ? Math.Clamp(v, lo, hi) : lo;
        // MathF.Round sends halves to the even number: 2.5 becomes 2 and 3.5 becomes 4.
        return wholeNumbers ? MathF.Round(v) : v;
    }

    void _SetFromPointer(PointerEventData eventData)
    {
        // The track is the handle's parent, else the fill's parent, else the slider's own
        // rectangle.
        RectTransform? track = (handleRect?.parent ?? fillRect?.parent) as RectTransform ?? gameObject.rectTransform;
        if (track is null || !gameObject.world.Ui.ScreenPointToLocal(track, eventData.position, out Vector2 local))
        {
            return;
        }

        Rect r = track.rect;
        bool horizontal = direction is ESliderDirection.LeftToRight or ESliderDirection.RightToLeft;
        bool reversed = direction is ESliderDirection.RightToLeft or ESliderDirection.TopToBottom;
        float t = horizontal
            ? (r.width > 0f ? (local.X - r.xMin) / r.width : 0f)
            : (r.height > 0f ? (local.Y - r.yMin) / r.height : 0f);
        t = Math.Clamp(t, 0f, 1f);
        // Going through normalizedValue applies the limits, the snapping and the event just as a
        // direct set does.
        normalizedValue = reversed ? 1f - t : t;
    }
}

/// <summary>
/// A scroll bar: a handle whose size shows the visible share of a scroll view and whose position
/// (<see cref="value"/>, 0..1) its scrolled position; dragging the handle scrolls.
/// </summary>
public class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    public RectTransform? handleRect;
    public ESliderDirection direction = ESliderDirection.BottomToTop;

    /// <summary>0..1: the handle's share of the track.</summary>
    public float size = 0.2f;

    [SerializeField]
    float m_Value;

    /// <summary>
    /// Distance from the handle's centre to the point where it was pressed; set when a drag begins
    /// and subtracted on each drag step.
    /// </summary>
    Vector2 m_GrabOffset;

    public UiEvent<float> onValueChanged { get; } = new();

    public float value
    {
        get => Math.Clamp(m_Value, 0f, 1f);
        set => SetValue(value, true);
    }

    public void SetValue(float newValue, bool notify)
    {
        // Unlike the slider, the range is fixed; a number that is not finite becomes 0.
        float v = float.IsFinite(newValue) ? Math.Clamp(newValue, 0f, 1f) : 0f;
        // A listener that writes the same value back ends here instead of raising the event again.
        if (v == m_Value)
        {
            return;
        }

        m_Value = v;
        UpdateVisuals();
        if (notify)
        {
            onValueChanged.Invoke(v);
        }
    }

    public void UpdateVisuals()
    {
        if (handleRect is null)
        {
            return;
        }

        float s = Math.Clamp(size, 0f, 1f);
        float v = value;
        bool horizontal = direction is ESliderDirection.LeftToRight or ESliderDirection.RightToLeft;
        bool reversed = direction is ESliderDirection.RightToLeft or ESliderDirection.TopToBottom;
        int axis = horizontal ? 0 : 1;
        // The handle's start can travel only over the part it does not cover. With size 0.2 and
        // value 0.5 it starts at 0.4 and ends at 0.6.
        float start = (1f - s) * (reversed ? 1f - v : v);
        handleRect.anchorMin = LayoutMath.With(Vector2.Zero, axis, start);
        handleRect.anchorMax = LayoutMath.With(Vector2.One, axis, start + s);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public void OnBeginDrag(PointerEventData eventData)
    {
        m_GrabOffset = Vector2.Zero;
        // Uses the press position, since the pointer may have moved by now. A press outside the
        // handle keeps a zero offset, so dragging centres the handle on the pointer.
        if (handleRect is not null && gameObject.world.Ui.ScreenPointToLocal(handleRect, eventData.pressPosition, out Vector2 local)
            && handleRect.rect.Contains(local))
        {
            m_GrabOffset = local - handleRect.rect.center;
        }
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.button != EMouseButton.Left || !IsInteractable() || handleRect?.parent is not RectTransform track
            || !gameObject.world.Ui.ScreenPointToLocal(track, eventData.position, out Vector2 local))
        {
            return;
        }

        Rect r = track.rect;
        bool horizontal = direction is ESliderDirection.LeftToRight or ESliderDirection.RightToLeft;
        bool reversed = direction is ESliderDirection.RightToLeft or ESliderDirection.TopToBottom;
        float s = Math.Clamp(size, 0f, 1f);
        float length = horizontal ? r.width : r.height;
        float free = length * (1f - s);
        // A handle that fills the track, or a track without length, has nowhere to go; returning
        // also avoids dividing by zero.
        if (free <= 0f)
        {
            return;
        }

        float along = horizontal ? local.X - m_GrabOffset.X - r.xMin : local.Y - m_GrabOffset.Y - r.yMin;
        // Inverts the placement in UpdateVisuals, measured from the handle's centre. On a track
        // 100 long with size 0.2, a centre at 50 gives (50 - 10) / 80 = 0.5.
        float t = Math.Clamp((along - (length * s * 0.5f)) / free, 0f, 1f);
        value = reversed ? 1f - t : t;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    protected override void Update()
    {
        base.Update();
        // The size field has no setter to trigger a redraw, so a new size shows through this call.
        UpdateVisuals();
    }
}
