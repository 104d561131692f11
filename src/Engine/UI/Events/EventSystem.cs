using System.Numerics;

namespace Vesk.Engine.UI;

/// <summary>
/// One input player's UI event routing: its own selection, its input module (a
/// <see cref="BaseInputModule"/> on the same object), the source it reads and the executor every
/// event goes through. Several can run at once, one per input player: each keeps its own selected
/// object, and a widget shows as selected while any of them selects it. By default it updates in
/// the component update of each frame; with <see cref="manualUpdate"/> its owner (an input manager
/// that runs the players in order) calls <see cref="Process"/> instead. While it processes it is
/// the world's current event system.
/// </summary>
public class EventSystem : Component
{
    /// <summary>Selected when the system starts.</summary>
    public GameObject? firstSelectedGameObject;

    /// <summary>Sends move, submit and cancel events (off: pointer events only).</summary>
    public bool sendNavigationEvents = true;

    /// <summary>Window pixels a pressed pointer must move before a drag begins.</summary>
    public int pixelDragThreshold = 10;

    /// <summary>The input player served: 0 has the keyboard and mouse on the desktop, pads are further players.</summary>
    public int playerIndex;

    /// <summary>Set: the engine's per-frame update does nothing, the owner calls <see cref="Process"/>.</summary>
    public bool manualUpdate;

    GameObject? m_Selected;
    bool m_Selecting;
    BaseEventData? m_DummyData;
    IUiInputSource? m_Source;
    IUiInputSource? m_DefaultSource;
    readonly List<BaseInputModule> m_Modules = new(2);

    /// <summary>Every event the modules send passes through this (an input layer's filter goes here).</summary>
    public IEventExecutor Executor { get; set; } = DefaultEventExecutor.Instance;

    /// <summary>What the module reads; null: the keyboard and mouse for player 0, nothing for other players.</summary>
    public IUiInputSource? InputSource
    {
        get
        {
            if (m_Source is not null)
            {
                return m_Source;
            }

            if (playerIndex != 0)
            {
                return null;
            }

            UiSystem ui = gameObject.world.Ui;
            if (m_DefaultSource is not KeyboardMouseInput k || !ReferenceEquals(k.Snapshot, ui.Input))
            {
                m_DefaultSource = new KeyboardMouseInput(ui.Input);
            }

            return m_DefaultSource;
        }
        set => m_Source = value;
    }

    /// <summary>The selected object; null when none (or when it was destroyed).</summary>
    public GameObject? currentSelectedGameObject => m_Selected is { IsAlive: true } ? m_Selected : null;

    /// <summary>True while a selection change is being announced (a select inside a select is refused).</summary>
    public bool alreadySelecting => m_Selecting;

    /// <summary>The module that processed last.</summary>
    public BaseInputModule? currentInputModule { get; private set; }

    /// <summary>The world's current event system (the one processing, else the first enabled).</summary>
    public static EventSystem? Current(World world) => world.Ui.currentEventSystem;

    /// <summary>Raised after the selection changed: the old and the new object.</summary>
    public event Action<GameObject?, GameObject?>? selectionChanged;

    /// <summary>
    /// Selects <paramref name="selected"/> (or nothing): deselect goes to the old object, select to the
    /// new, both through the executor. Ignored while a selection change is being announced.
    /// </summary>
    public void SetSelectedGameObject(GameObject? selected, BaseEventData? pointer = null)
    {
        if (m_Selecting)
        {
            EngineLog.LogWarning("Selection of '" + (selected?.name ?? "nothing") + "' refused: a selection change is already being announced");
            return;
        }

        if (ReferenceEquals(selected, currentSelectedGameObject))
        {
            return;
        }

        m_Selecting = true;
        try
        {
            BaseEventData data = pointer ?? _Dummy();
            GameObject? old = currentSelectedGameObject;
            Executor.Execute(old, data, ExecuteEvents.deselectHandler);
            m_Selected = selected;
            Executor.Execute(selected, data, ExecuteEvents.selectHandler);
            selectionChanged?.Invoke(old, selected);
        }
        finally
        {
            m_Selecting = false;
        }
    }

    /// <summary>Every graphic under the event's position, nearest first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        results.Clear();
        gameObject.world.Ui.RaycastAll(eventData.position, results);
    }

    /// <summary>True when the pointer with that id is over a UI object.</summary>
    public bool IsPointerOverGameObject(int pointerId = PointerEventData.MOUSE_LEFT_ID) =>
        currentInputModule is not null && currentInputModule.IsPointerOverGameObject(pointerId);

    /// <summary>One update: the module processes this frame's input. Does nothing while disabled.</summary>
    public virtual void Process()
    {
        if (!isActiveAndEnabled)
        {
            return;
        }

        UiSystem ui = gameObject.world.Ui;
        EventSystem? previous = ui.currentEventSystem;
        ui.currentEventSystem = this;
        try
        {
            BaseInputModule? module = _ActiveModule();
            if (!ReferenceEquals(module, currentInputModule))
            {
                currentInputModule?.DeactivateModule();
                currentInputModule = module;
                module?.ActivateModule();
            }

            module?.Process();
        }
        finally
        {
            ui.currentEventSystem = previous;
        }
    }

    protected override void OnEnable()
    {
        gameObject.world.Ui.Register(this);
    }

    protected override void OnDisable()
    {
        currentInputModule?.DeactivateModule();
        currentInputModule = null;
        gameObject.world.Ui.Unregister(this);
    }

    protected override void Start()
    {
        if (firstSelectedGameObject is not null && currentSelectedGameObject is null)
        {
            SetSelectedGameObject(firstSelectedGameObject);
        }
    }

    protected override void Update()
    {
        if (!manualUpdate)
        {
            Process();
        }
    }

    BaseInputModule? _ActiveModule()
    {
        m_Modules.Clear();
        gameObject.GetComponents(m_Modules);
        foreach (BaseInputModule m in m_Modules)
        {
            if (m.isActiveAndEnabled && m.ShouldActivateModule())
            {
                return m;
            }
        }

        return null;
    }

    BaseEventData _Dummy()
    {
        m_DummyData ??= new BaseEventData(this);
        m_DummyData.Reset();
        return m_DummyData;
    }
}

/// <summary>
/// Turns one input player's input into UI events for its event system (on the same object). A
/// module reads its system's <see cref="EventSystem.InputSource"/> and sends everything through the
/// system's <see cref="EventSystem.Executor"/>.
/// </summary>
public abstract class BaseInputModule : Component
{
    AxisEventData? m_AxisData;
    BaseEventData? m_BaseData;

    public EventSystem eventSystem => GetComponent<EventSystem>()
        ?? throw new InvalidOperationException("An input module needs an event system on its object ('" + gameObject.name + "')");

    protected IUiInputSource? input => eventSystem.InputSource;

    protected IEventExecutor executor => eventSystem.Executor;

    /// <summary>Reads this update's input and sends the events.</summary>
    public abstract void Process();

    public virtual bool ShouldActivateModule() => isActiveAndEnabled;

    public virtual void ActivateModule()
    {
    }

    public virtual void DeactivateModule()
    {
    }

    public virtual bool IsPointerOverGameObject(int pointerId) => false;

    protected BaseEventData _GetBaseEventData()
    {
        m_BaseData ??= new BaseEventData(eventSystem);
        m_BaseData.Reset();
        return m_BaseData;
    }

    protected AxisEventData _GetAxisEventData(float x, float y, float deadZone)
    {
        m_AxisData ??= new AxisEventData(eventSystem);
        m_AxisData.Reset();
        m_AxisData.moveVector = new Vector2(x, y);
        m_AxisData.moveDir = DetermineMoveDirection(x, y, deadZone);
        return m_AxisData;
    }

    /// <summary>The direction of a navigation vector (y up), none inside the dead zone.</summary>
    public static EMoveDirection DetermineMoveDirection(float x, float y, float deadZone = 0.6f)
    {
        if (new Vector2(x, y).LengthSquared() < deadZone * deadZone)
        {
            return EMoveDirection.None;
        }

        if (MathF.Abs(x) > MathF.Abs(y))
        {
            return x > 0f ? EMoveDirection.Right : EMoveDirection.Left;
        }

        return y > 0f ? EMoveDirection.Up : EMoveDirection.Down;
    }

    /// <summary>The nearest of a raycast's results (they come nearest first), or an invalid result.</summary>
    protected static RaycastResult _FindFirstRaycast(List<RaycastResult> results) => results.Count > 0 ? results[0] : default;

    /// <summary>
    /// Moves the pointer's hover to <paramref name="newEnter"/>: exit goes to the objects left (up to
    /// the parent shared with the new one), enter to the new one and its parents up to that parent.
    /// </summary>
    protected void _HandlePointerExitAndEnter(PointerEventData data, GameObject? newEnter)
    {
        if (newEnter is null || data.pointerEnter is null)
        {
            for (int i = 0; i < data.hovered.Count; i++)
            {
                executor.Execute(data.hovered[i], data, ExecuteEvents.pointerExitHandler);
            }

            data.hovered.Clear();
            if (newEnter is null)
            {
                data.pointerEnter = null;
                return;
            }
        }

        if (ReferenceEquals(data.pointerEnter, newEnter))
        {
            return;
        }

        GameObject? common = _CommonRoot(data.pointerEnter, newEnter);
        if (data.pointerEnter is not null)
        {
            for (Transform? t = data.pointerEnter.transform; t is not null; t = t.parent)
            {
                if (common is not null && ReferenceEquals(common.transform, t))
                {
                    break;
                }

                executor.Execute(t.gameObject, data, ExecuteEvents.pointerExitHandler);
                data.hovered.Remove(t.gameObject);
            }
        }

        data.pointerEnter = newEnter;
        for (Transform? t = newEnter.transform; t is not null && !ReferenceEquals(t.gameObject, common); t = t.parent)
        {
            executor.Execute(t.gameObject, data, ExecuteEvents.pointerEnterHandler);
            data.hovered.Add(t.gameObject);
        }
    }

    static GameObject? _CommonRoot(GameObject? a, GameObject? b)
    {
        if (a is null || b is null)
        {
            return null;
        }

        for (Transform? t = a.transform; t is not null; t = t.parent)
        {
            if (b.transform.IsChildOf(t))
            {
                return t.gameObject;
            }
        }

        return null;
    }
}
