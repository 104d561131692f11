using System.Numerics;
using Vesk.Engine.Platform;

namespace Vesk.Engine.UI;

/// <summary>What every UI event carries: the event system that sends it (so the input player) and a used flag.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem eventSystem)
    {
        this.eventSystem = eventSystem;
    }

    public EventSystem eventSystem { get; }

    /// <summary>The input player whose event system sends this event (0 = keyboard and mouse).</summary>
    public int playerIndex => eventSystem.playerIndex;

    /// <summary>Set by a handler that took the event, so the module does not also treat it another way.</summary>
    public bool used { get; private set; }

    public void Use() => used = true;

    public void Reset() => used = false;

    /// <summary>The sending system's selection; setting it selects through that system.</summary>
    public GameObject? selectedObject
    {
        get => eventSystem.currentSelectedGameObject;
        set => eventSystem.SetSelectedGameObject(value, this);
    }
}

public enum EMoveDirection
{
    Left = 0,
    Up,
    Right,
    Down,
    None,
}

/// <summary>A navigation move: the direction and the raw input vector (y up).</summary>
public sealed class AxisEventData : BaseEventData
{
    public AxisEventData(EventSystem eventSystem)
        : base(eventSystem)
    {
    }

    public Vector2 moveVector { get; set; }

    public EMoveDirection moveDir { get; set; } = EMoveDirection.None;
}

/// <summary>
/// One pointer (a mouse button of one input player) across frames: where it is and was pressed, what
/// it is over, pressing, dragging and clicking, the click count of a quick series and the scroll.
/// Positions are window pixels, origin bottom-left, y up.
/// </summary>
public sealed class PointerEventData : BaseEventData
{
    /// <summary>Pointer ids of the mouse buttons.</summary>
    public const int MOUSE_LEFT_ID = -1;
    public const int MOUSE_RIGHT_ID = -2;
    public const int MOUSE_MIDDLE_ID = -3;

    public PointerEventData(EventSystem eventSystem)
        : base(eventSystem)
    {
    }

    public int pointerId { get; set; }

    public EMouseButton button { get; set; }

    public Vector2 position { get; set; }

    /// <summary>Movement since the last update.</summary>
    public Vector2 delta { get; set; }

    public Vector2 pressPosition { get; set; }

    /// <summary>Wheel movement this update; y positive scrolls up (away from the user).</summary>
    public Vector2 scrollDelta { get; set; }

    /// <summary>1 for a single press, 2 for a second press on the same object within the double-press time, and so on.</summary>
    public int clickCount { get; set; }

    /// <summary>Unscaled time of the last press.</summary>
    public double clickTime { get; set; }

    /// <summary>A release now would be a click (no drag began since the press).</summary>
    public bool eligibleForClick { get; set; }

    public bool dragging { get; set; }

    /// <summary>Off: a drag starts on the first movement instead of after the drag threshold.</summary>
    public bool useDragThreshold { get; set; } = true;

    /// <summary>The object the pointer is over (the deepest entered one).</summary>
    public GameObject? pointerEnter { get; set; }

    /// <summary>The object that took the press (a pointer-down or click handler), while pressed.</summary>
    public GameObject? pointerPress { get; set; }

    /// <summary>The object under the pointer at the press, whether or not it handles it.</summary>
    public GameObject? rawPointerPress { get; set; }

    /// <summary>The object that took the previous press (for click counts).</summary>
    public GameObject? lastPress { get; set; }

    public GameObject? pointerClick { get; set; }

    /// <summary>The drag handler found at the press, while pressed.</summary>
    public GameObject? pointerDrag { get; set; }

    public RaycastResult pointerCurrentRaycast { get; set; }

    public RaycastResult pointerPressRaycast { get; set; }

    /// <summary>Every object the pointer has entered (the entered one and its parents).</summary>
    public List<GameObject> hovered { get; } = new(8);

    public bool IsPointerMoving() => delta.LengthSquared() > 0f;

    public bool IsScrolling() => scrollDelta.LengthSquared() > 0f;
}
