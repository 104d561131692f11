using System.Numerics;
using Vesk.Engine.Platform;

namespace Vesk.Engine.UI;

/// <summary>
/// The usual module: per update, an update event to the selection; then, unless it was used, a
/// navigation move with key repeat, else submit or cancel; then the mouse, when this player has one.
/// Mouse buttons each keep a pointer: press (pointer down searched up from the object under the
/// pointer, or the click handler above it; a second press on the same object within
/// <see cref="doubleClickTime"/> counts 2), drag (past the event system's threshold the drag handler
/// found at the press gets begin drag and drag, and the pressed object gets pointer up and no click),
/// release (pointer up, then click when still on the click handler and no drag began, else drop
/// where it was released and end drag), enter and exit as the pointer moves, and scroll. Subclasses
/// change how a move is carried out (<see cref="_ExecuteMove"/>), or what a move or a submit reads
/// (<see cref="_SendMoveEventToSelectedObject"/>, <see cref="_SendSubmitEventToSelectedObject"/>).
/// </summary>
public class StandaloneInputModule : BaseInputModule
{
    /// <summary>Repeat rate of a held navigation direction.</summary>
    public float inputActionsPerSecond = 10f;

    /// <summary>Extra wait before the first repeat of a held direction.</summary>
    public float repeatDelay = 0.5f;

    /// <summary>Seconds within which a second press on the same object counts as a double press.</summary>
    public float doubleClickTime = 0.3f;

    /// <summary>A press on nothing clears the selection.</summary>
    public bool deselectIfBackgroundClicked = true;

    /// <summary>Reads the pointer (input player 0 only on the desktop).</summary>
    public bool allowMouseInput = true;

    readonly PointerEventData?[] m_Pointers = new PointerEventData?[3];
    readonly List<RaycastResult> m_Raycasts = new(16);
    Vector2 m_LastPosition;
    bool m_HasLastPosition;

    // Key repeat of the navigation move; a subclass that reads its own moves keeps its repeat here too.
    protected double m_PrevActionTime;
    protected Vector2 m_LastMoveVector;
    protected int m_ConsecutiveMoveCount;

    public override bool IsPointerOverGameObject(int pointerId)
    {
        int index = -1 - pointerId;
        return index >= 0 && index < m_Pointers.Length && m_Pointers[index]?.pointerEnter is not null;
    }

    /// <summary>The pointer of a mouse button as of the last update, or null before its first.</summary>
    public PointerEventData? GetPointer(EMouseButton button) => m_Pointers[(int)button];

    public override void DeactivateModule()
    {
        // Leaving: every pointer exits what it was over, and the selection is cleared.
        for (int i = 0; i < m_Pointers.Length; i++)
        {
            if (m_Pointers[i] is { } p)
            {
                _HandlePointerExitAndEnter(p, null);
            }
        }

        m_HasLastPosition = false;
    }

    public override void Process()
    {
        IUiInputSource? source = input;
        if (source is null)
        {
            return;
        }

        bool used = _SendUpdateSelected();
        if (eventSystem.sendNavigationEvents)
        {
            if (!used)
            {
                used = _SendMoveEventToSelectedObject(source);
            }

            if (!used)
            {
                _SendSubmitEventToSelectedObject(source);
            }
        }

        if (allowMouseInput && source.HasPointer)
        {
            _ProcessMouse(source);
        }
    }

    /// <summary>Carries out a navigation move on the selection (a navigation system overrides this).</summary>
    protected virtual void _ExecuteMove(AxisEventData eventData) =>
        executor.Execute(eventSystem.currentSelectedGameObject, eventData, ExecuteEvents.moveHandler);

    double _Now => gameObject.world.Time.unscaledTime;

    bool _SendUpdateSelected()
    {
        GameObject? selected = eventSystem.currentSelectedGameObject;
        if (selected is null)
        {
            return false;
        }

        BaseEventData data = _GetBaseEventData();
        executor.Execute(selected, data, ExecuteEvents.updateSelectedHandler);
        return data.used;
    }

    /// <summary>The navigation move of this update, with key repeat; true when a handler used it.</summary>
    protected virtual bool _SendMoveEventToSelectedObject(IUiInputSource source)
    {
        double now = _Now;
        Vector2 movement = source.NavigationAxis;
        if (MathF.Abs(movement.X) < 0.01f && MathF.Abs(movement.Y) < 0.01f)
        {
            m_ConsecutiveMoveCount = 0;
            return false;
        }

        bool similar = Vector2.Dot(movement, m_LastMoveVector) > 0f;
        bool allow = source.WasNavigationPressed;
        if (!allow)
        {
            allow = similar && m_ConsecutiveMoveCount == 1
                ? now > m_PrevActionTime + repeatDelay
                : now > m_PrevActionTime + (1f / MathF.Max(0.01f, inputActionsPerSecond));
        }

        if (!allow)
        {
            return false;
        }

        return _CarryOutMove(_GetAxisEventData(movement.X, movement.Y, 0.6f), movement, similar, now);
    }

    /// <summary>
    /// Carries out an allowed move and counts it for key repeat (a move in a new direction starts the count
    /// again); a move in no direction ends the press. True when a handler used it.
    /// </summary>
    protected bool _CarryOutMove(AxisEventData data, Vector2 movement, bool similar, double now)
    {
        if (data.moveDir == EMoveDirection.None)
        {
            m_ConsecutiveMoveCount = 0;
            return false;
        }

        _ExecuteMove(data);
        if (!similar)
        {
            m_ConsecutiveMoveCount = 0;
        }

        m_ConsecutiveMoveCount++;
        m_PrevActionTime = now;
        m_LastMoveVector = movement;
        return data.used;
    }

    /// <summary>Submit, else cancel, to the selection when pressed this update; true when a handler used it.</summary>
    protected virtual bool _SendSubmitEventToSelectedObject(IUiInputSource source)
    {
        GameObject? selected = eventSystem.currentSelectedGameObject;
        if (selected is null)
        {
            return false;
        }

        BaseEventData data = _GetBaseEventData();
        if (source.WasSubmitPressed)
        {
            executor.Execute(selected, data, ExecuteEvents.submitHandler);
        }
        else if (source.WasCancelPressed)
        {
            executor.Execute(selected, data, ExecuteEvents.cancelHandler);
        }

        return data.used;
    }

    void _ProcessMouse(IUiInputSource source)
    {
        Vector2 position = source.PointerPosition;
        Vector2 delta = m_HasLastPosition ? position - m_LastPosition : Vector2.Zero;
        m_LastPosition = position;
        m_HasLastPosition = true;

        PointerEventData left = _Pointer(EMouseButton.Left);
        left.Reset();
        left.position = position;
        left.delta = delta;
        left.scrollDelta = source.ScrollDelta;
        m_Raycasts.Clear();
        if (source.PointerInside)
        {
            eventSystem.RaycastAll(left, m_Raycasts);
        }

        RaycastResult hit = _FindFirstRaycast(m_Raycasts);
        left.pointerCurrentRaycast = hit;

        for (int b = 0; b < m_Pointers.Length; b++)
        {
            EMouseButton button = (EMouseButton)b;
            PointerEventData data = _Pointer(button);
            if (b > 0)
            {
                data.Reset();
                data.position = position;
                data.delta = delta;
                data.scrollDelta = Vector2.Zero;
                data.pointerCurrentRaycast = hit;
            }

            _ProcessPress(data, source.WasPointerButtonPressed(button), source.WasPointerButtonReleased(button));
            if (b == 0)
            {
                _ProcessMove(data);
            }

            _ProcessDrag(data);
        }

        if (left.IsScrolling())
        {
            GameObject? scroll = ExecuteEvents.GetEventHandler<IScrollHandler>(hit.gameObject);
            executor.ExecuteHierarchy(scroll, left, ExecuteEvents.scrollHandler);
        }
    }

    PointerEventData _Pointer(EMouseButton button)
    {
        int i = (int)button;
        return m_Pointers[i] ??= new PointerEventData(eventSystem) { pointerId = -1 - i, button = button };
    }

    void _ProcessPress(PointerEventData data, bool pressed, bool released)
    {
        GameObject? over = data.pointerCurrentRaycast.gameObject;
        if (pressed)
        {
            data.eligibleForClick = true;
            data.delta = Vector2.Zero;
            data.dragging = false;
            data.useDragThreshold = true;
            data.pressPosition = data.position;
            data.pointerPressRaycast = data.pointerCurrentRaycast;
            _DeselectIfSelectionChanged(over, data);

            GameObject? pressedObject = executor.ExecuteHierarchy(over, data, ExecuteEvents.pointerDownHandler);
            GameObject? click = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            pressedObject ??= click;
            double now = _Now;
            if (pressedObject is not null && ReferenceEquals(pressedObject, data.lastPress) && now - data.clickTime < doubleClickTime)
            {
                data.clickCount++;
            }
            else
            {
                data.clickCount = 1;
            }

            data.clickTime = now;
            data.pointerPress = pressedObject;
            data.rawPointerPress = over;
            data.pointerClick = click;
            data.lastPress = pressedObject;
            data.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
            if (data.pointerDrag is not null)
            {
                executor.Execute(data.pointerDrag, data, ExecuteEvents.initializePotentialDragHandler);
            }
        }

        if (released)
        {
            _Release(data, over);
        }
    }

    void _Release(PointerEventData data, GameObject? over)
    {
        executor.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
        GameObject? click = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        if (data.pointerClick is not null && ReferenceEquals(data.pointerClick, click) && data.eligibleForClick)
        {
            executor.Execute(data.pointerClick, data, ExecuteEvents.pointerClickHandler);
        }
        else if (data.pointerDrag is not null && data.dragging)
        {
            executor.ExecuteHierarchy(over, data, ExecuteEvents.dropHandler);
        }

        data.eligibleForClick = false;
        data.pointerPress = null;
        data.rawPointerPress = null;
        data.pointerClick = null;
        if (data.pointerDrag is not null && data.dragging)
        {
            executor.Execute(data.pointerDrag, data, ExecuteEvents.endDragHandler);
        }

        data.dragging = false;
        data.pointerDrag = null;
        if (data.button == EMouseButton.Left && !ReferenceEquals(over, data.pointerEnter))
        {
            _HandlePointerExitAndEnter(data, null);
            _HandlePointerExitAndEnter(data, over);
        }
    }

    void _ProcessMove(PointerEventData data) => _HandlePointerExitAndEnter(data, data.pointerCurrentRaycast.gameObject);

    void _ProcessDrag(PointerEventData data)
    {
        if (!data.IsPointerMoving() || data.pointerDrag is null)
        {
            return;
        }

        if (!data.dragging && _ShouldStartDrag(data))
        {
            executor.Execute(data.pointerDrag, data, ExecuteEvents.beginDragHandler);
            data.dragging = true;
        }

        if (!data.dragging)
        {
            return;
        }

        if (!ReferenceEquals(data.pointerPress, data.pointerDrag))
        {
            executor.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
            data.eligibleForClick = false;
            data.pointerPress = null;
            data.rawPointerPress = null;
        }

        executor.Execute(data.pointerDrag, data, ExecuteEvents.dragHandler);
    }

    bool _ShouldStartDrag(PointerEventData data)
    {
        if (!data.useDragThreshold)
        {
            return true;
        }

        float threshold = eventSystem.pixelDragThreshold;
        return (data.pressPosition - data.position).LengthSquared() >= threshold * threshold;
    }

    void _DeselectIfSelectionChanged(GameObject? over, PointerEventData data)
    {
        GameObject? selectable = ExecuteEvents.GetEventHandler<ISelectHandler>(over);
        if (!ReferenceEquals(selectable, eventSystem.currentSelectedGameObject) && (selectable is not null || deselectIfBackgroundClicked))
        {
            eventSystem.SetSelectedGameObject(null, data);
        }
    }
}
