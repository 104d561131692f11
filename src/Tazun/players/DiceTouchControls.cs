using Tazun.Players;
using Vesk.Engine;
using Vesk.Engine.UI;
using Strength = Tazun.Players.TouchPathDirection.Strength;
using Direction = Tazun.Players.TouchPathDirection.Direction;

namespace Tazun;

/// <summary>
/// The swipe throw: a drag across the dice area throws when it is released, or by itself once it has
/// lasted <see cref="m_MaxDragDurationBeforeThrow"/>. Only the newest points count for its direction and
/// distance; a drag too slow or too short throws nothing, and a new drag must begin for another try.
/// </summary>
public sealed class DiceRollTouchControl : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    [SerializeField] int m_ForwardThrowConeAngle = 150;

    /// <summary>Only points younger than this many seconds count.</summary>
    [SerializeField] float m_MinDragTimeToThrow = 0.15f;

    /// <summary>A throw needs more points than this.</summary>
    [SerializeField] int m_MinValidPathPointCount = 2;

    /// <summary>Pixels per second below which nothing is thrown.</summary>
    [SerializeField] int m_WeakThrowSpeedThreshold = 200;

    /// <summary>Pixels per second from which the throw is strong.</summary>
    [SerializeField] int m_StrongThrowSpeedThreshold = 1200;

    [SerializeField] bool m_IsThrowAfterDragTime = true;

    [SerializeField] float m_MaxDragDurationBeforeThrow = 0.5f;

    TouchPathDirection? m_TouchPath;

    /// <summary>Called with the throw's classes when a swipe throws.</summary>
    public System.Action<Strength, Direction>? m_RollAction;

    public bool IsDragging { get; private set; }

    public TouchPathDirection TouchPath => m_TouchPath ??= _MakePath();

    protected override void Awake() => m_TouchPath ??= _MakePath();

    public void OnBeginDrag(PointerEventData eventData)
    {
        TouchPath.Begin();
        IsDragging = true;
        _Add(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!IsDragging)
        {
            return;
        }

        _Add(eventData);
        if (m_IsThrowAfterDragTime && TouchPath.DragDuration >= m_MaxDragDurationBeforeThrow)
        {
            OnEndDrag(eventData);
        }
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (!IsDragging)
        {
            return;
        }

        _Add(eventData);
        _TryRollDice();
        _StopDragging();
    }

    protected override void Update()
    {
        if (!IsDragging)
        {
            return;
        }

        TouchPath.UpdatePath(m_MinDragTimeToThrow);
        if (m_IsThrowAfterDragTime && TouchPath.DragDuration >= m_MaxDragDurationBeforeThrow)
        {
            _TryRollDice();
            _StopDragging();
        }
    }

    protected override void OnDisable() => _StopDragging();

    void _Add(PointerEventData eventData) =>
        TouchPath.AddNewPathPosition(new TouchPathDirection.DragInfo(eventData.position, eventData.delta, _Now()));

    void _TryRollDice()
    {
        if (TouchPath.TryRollDice(m_MinValidPathPointCount, m_WeakThrowSpeedThreshold, m_StrongThrowSpeedThreshold, out Direction direction, out Strength strength))
        {
            m_RollAction?.Invoke(strength, direction);
        }
    }

    void _StopDragging()
    {
        TouchPath.Stop();
        IsDragging = false;
    }

    TouchPathDirection _MakePath()
    {
        var path = new TouchPathDirection(_Now);
        path.Init(m_ForwardThrowConeAngle);
        return path;
    }

    float _Now() => (float)gameObject.world.Time.time;
}

/// <summary>
/// The tap surface over the dice: passes a click, a press, a release and the start and end of a drag on to
/// its events (the dice controller connects the click to the tap throw and the press and release to the
/// grab). Hidden until dice input is switched on.
/// </summary>
public sealed class DiceTapToRoll : Component, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    readonly UiEvent m_ClickEvent = new();
    readonly UiEvent m_PointerUpEvent = new();
    readonly UiEvent m_PointerDownEvent = new();
    readonly UiEvent m_PointerBeginDragEvent = new();
    readonly UiEvent m_PointerEndDragEvent = new();

    public UiEvent ClickEvent => m_ClickEvent;

    public UiEvent PointerUpEvent => m_PointerUpEvent;

    public UiEvent PointerDownEvent => m_PointerDownEvent;

    public UiEvent PointerBeginDragEvent => m_PointerBeginDragEvent;

    public UiEvent PointerEndDragEvent => m_PointerEndDragEvent;

    protected override void Awake() => SetActive(false);

    /// <summary>Shows the surface only when asked and when a click leads somewhere.</summary>
    public void SetActive(bool isShow) => gameObject.SetActive(isShow && m_ClickEvent.listenerCount > 0);

    public void OnPointerClick(PointerEventData eventData) => m_ClickEvent.Invoke();

    public void OnPointerDown(PointerEventData eventData) => m_PointerDownEvent.Invoke();

    public void OnPointerUp(PointerEventData eventData) => m_PointerUpEvent.Invoke();

    public void OnBeginDrag(PointerEventData eventData) => m_PointerBeginDragEvent.Invoke();

    // A drag move does nothing; the handler is here so the drag is this surface's, start to end.
    public void OnDrag(PointerEventData eventData)
    {
    }

    public void OnEndDrag(PointerEventData eventData) => m_PointerEndDragEvent.Invoke();
}
