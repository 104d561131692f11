using System.Numerics;
using System.Text.RegularExpressions;
using Tazun.Logic;
using Vesk.Debugging;
using Vesk.Engine;
using Vesk.Engine.Drawing;
using Vesk.Engine.Physics;
using Vesk.Engine.Rendering;
using Vesk.Engine.UI;

namespace Tazun.View;

/// <summary>Where aiming lines and item travel end on a model: its first node named like a spine.</summary>
internal static class SpineLookup
{
    static readonly Regex s_Spine = new("spine", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant);

    /// <summary>The node itself before its children, children in order; null when none is named so.</summary>
    public static Transform? FindFirst(Transform node)
    {
        if (s_Spine.IsMatch(node.gameObject.name))
        {
            return node;
        }

        for (int i = 0; i < node.childCount; i++)
        {
            if (FindFirst(node.GetChild(i)) is { } found)
            {
                return found;
            }
        }

        return null;
    }
}

/// <summary>The drop target on a seat's character: aiming lines and item travel end at the character's spine when it has one.</summary>
public sealed class PlayerItemViewTarget : ItemViewTarget<Component>
{
    public bool m_LookupPerformed;
    public Transform? m_TargetLineAnchor;

    /// <summary>The node under which the character's bones are searched (the character model); the view's own node when unset.</summary>
    public Transform? m_CharacterRoot;

    public PlayerItemViewTarget() => m_TargetType = IItemViewTarget.ETargetType.Player;

    public override Transform? GetTargetLineAnchorTranform()
    {
        if (!m_LookupPerformed && m_View is { } view && ViewUtil.Live(view) && m_TargetLineAnchor is null)
        {
            m_LookupPerformed = true;
            Transform? root = m_CharacterRoot is { } r && ViewUtil.Live(r) ? r : null;
            m_TargetLineAnchor = root is null ? null : SpineLookup.FindFirst(root);
        }

        return m_TargetLineAnchor is { } anchor && ViewUtil.Live(anchor) ? anchor : base.GetTargetLineAnchorTranform();
    }
}

/// <summary>
/// The pointer input of the held item: hover, press and drag flags, the drop target under the pointer at
/// every drag step (screen-space HUD targets first, then scene targets along the game camera's ray), and
/// the release with the last target found. Logs the start of a drag, and a hit when the target under the
/// pointer changes, on channel "ItemViewInputHandler".
/// </summary>
public sealed class ItemViewInputHandler : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IDragHandler, IBeginDragHandler, IEndDragHandler, IPointerClickHandler
{
    public const string CHANNEL = "ItemViewInputHandler";

    [Flags]
    public enum EItemViewInputState
    {
        None = 0,
        Hovered = 1,
        Pressed = 2,
        Drag = 4,
    }

    /// <summary>The image that takes pointer events; it takes part in the raycast only while input is enabled.</summary>
    public Image? m_InputTarget;

    public EItemViewInputState m_VisualState;

    GameContext? m_GameContext;
    bool m_InputEnabled;
    int m_LayerMask;
    IItemViewTarget? m_CurrentItemViewTarget;
    IItemViewTarget? m_LastLoggedTarget;

    public event System.Action<EItemViewInputState>? OnItemViewStateChangedEvent;

    public event System.Action<PointerEventData?, IItemViewTarget?>? OnItemDraggedEvent;

    public event System.Action<PointerEventData?, IItemViewTarget?>? OnItemDroppedEvent;

    public event System.Action<PointerEventData>? OnItemClickedEvent;

    public bool InputEnabled => m_InputEnabled;

    public EItemViewInputState VisualState => m_VisualState;

    public IItemViewTarget? CurrentTarget => m_CurrentItemViewTarget;

    public static bool HasFlag(EItemViewInputState state, EItemViewInputState flag) => (state & flag) == flag;

    public void Init(GameContext gameContext)
    {
        m_GameContext = gameContext;
        EnableInputHandling(false);
    }

    public void Cleanup()
    {
        m_CurrentItemViewTarget = null;
        m_LastLoggedTarget = null;
    }

    public void EnableInputHandling(bool enable)
    {
        if (m_InputEnabled && !enable)
        {
            if (HasFlag(m_VisualState, EItemViewInputState.Drag))
            {
                // Input going off mid-drag releases the item on the target it is over, as lifting the pointer would.
                _EndDrag(null);
            }

            m_VisualState = EItemViewInputState.None;
            _SendState();
        }

        m_InputEnabled = enable;
        if (m_InputTarget is { } image && ViewUtil.Live(image))
        {
            image.raycastTarget = enable;
        }
    }

    public void ResetState()
    {
        m_VisualState = EItemViewInputState.None;
        _SendState();
    }

    public void OnPointerEnter(PointerEventData eventData) => _Set(EItemViewInputState.Hovered, true);

    public void OnPointerExit(PointerEventData eventData) => _Set(EItemViewInputState.Hovered, false);

    public void OnPointerDown(PointerEventData eventData) => _Set(EItemViewInputState.Pressed, true);

    public void OnPointerUp(PointerEventData eventData) => _Set(EItemViewInputState.Pressed, false);

    public void OnBeginDrag(PointerEventData eventData)
    {
        M.Log(CHANNEL, "DRAG START" + (m_InputEnabled ? "" : " (input off)"));
        _Set(EItemViewInputState.Drag, true);
    }

    public void OnPointerClick(PointerEventData eventData) => OnItemClickedEvent?.Invoke(eventData);

    public void OnDrag(PointerEventData eventData)
    {
        if (!m_InputEnabled)
        {
            return;
        }

        m_CurrentItemViewTarget = FindTargetAt(eventData.position);
        OnItemDraggedEvent?.Invoke(eventData, m_CurrentItemViewTarget);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (m_InputEnabled)
        {
            _EndDrag(eventData);
        }
    }

    /// <summary>
    /// The drop target under a window pixel: a screen-space target's 2D collider first; otherwise the first
    /// scene collider on the target layer along the game camera's ray (a hit without a target ends the search).
    /// </summary>
    public IItemViewTarget? FindTargetAt(Vector2 screenPoint)
    {
        World world = gameObject.world;
        PhysicsScene physics = WorldMedia.Of(world).Physics;
        if (m_LayerMask == 0)
        {
            m_LayerMask = LayerMask.GetMask(EncounterViews.ITEM_VIEW_TARGET_LAYER_NAME);
        }

        if (physics.OverlapPoint(screenPoint, m_LayerMask) is { } ui && ui.GetComponent<IItemViewTarget>() is { } uiTarget)
        {
            _LogHit("UI TARGET HIT: ", uiTarget);
            return uiTarget;
        }

        if (EncounterViewLookup.Camera(m_GameContext) is { } camera
            && physics.Raycast(camera.ScreenPointToRay(screenPoint), out RaycastHit hit, 100f, m_LayerMask))
        {
            if (hit.collider.GetComponent<IItemViewTarget>() is { } worldTarget)
            {
                _LogHit("WORLD TARGET HIT: ", worldTarget);
                return worldTarget;
            }
        }

        m_LastLoggedTarget = null;
        return null;
    }

    void _EndDrag(PointerEventData? eventData)
    {
        _Set(EItemViewInputState.Drag, false);
        OnItemDroppedEvent?.Invoke(eventData, m_CurrentItemViewTarget);
        m_CurrentItemViewTarget = null;
        m_LastLoggedTarget = null;
    }

    void _Set(EItemViewInputState flag, bool on)
    {
        m_VisualState = on ? m_VisualState | flag : m_VisualState & ~flag;
        _SendState();
    }

    void _SendState()
    {
        if (m_InputEnabled)
        {
            OnItemViewStateChangedEvent?.Invoke(m_VisualState);
        }
    }

    // One line per change of target, not one per drag step.
    void _LogHit(string prefix, IItemViewTarget target)
    {
        if (!ReferenceEquals(target, m_LastLoggedTarget))
        {
            m_LastLoggedTarget = target;
            M.Log(CHANNEL, prefix + (target.GetTargetView()?.gameObject.name ?? "(no view)"));
        }
    }
}

/// <summary>A row of arrows that travel, scale and fade in a loop, hinting where a matching item can go.</summary>
public sealed class ItemUseIndicator : Component
{
    public static readonly Rgba WHITE_COLOR = Rgba.White;
    public static readonly Rgba CLEAR_COLOR = Rgba.White.WithAlpha(0);

    public enum EIndicatorType
    {
        None = 0,
        Match = 1,
        Discard = 2,
    }

    /// <summary>The look of one kind of indicator; a fade time of -1 means no fade on that side.</summary>
    [Serializable]
    public sealed class IndicatorTypeParams
    {
        public EIndicatorType Type;
        public Sprite? Sprite;

        /// <summary>The arrow picture by name (templates name sprites; a nested value cannot hold one).</summary>
        public string? SpriteName;
        public float Rotation;
        public Vector2 Direction;
        public float Distance;
        public float Speed;
        public float FadeInTime;
        public float FadeOutTime;
        public float StartScaleMultiplier;
        public float EndScaleMultiplier;
    }

    public struct Arrow
    {
        public float Time;
        public float Delay;
        public Image Image;
        public IndicatorTypeParams p;
    }

    public Transform? m_ArrowContainer;
    public int m_NumArrows = 3;
    public EIndicatorType m_Type = EIndicatorType.Match;
    public IndicatorTypeParams[] m_TypeParams = [];

    Arrow[] m_Arrows = [];
    IndicatorTypeParams m_CurrentParams = new();
    bool m_Built;

    public IReadOnlyList<Arrow> Arrows => m_Arrows;

    public bool IsVisible => m_ArrowContainer is { } c && ViewUtil.Live(c) && c.gameObject.activeSelf;

    public void Init()
    {
        m_CurrentParams = Array.Find(m_TypeParams, p => p.Type == m_Type) ?? new IndicatorTypeParams();
        if (!m_Built && m_ArrowContainer is { } container)
        {
            m_Built = true;
            m_Arrows = new Arrow[Math.Max(0, m_NumArrows)];
            for (int i = 0; i < m_Arrows.Length; i++)
            {
                var go = new GameObject("Arrow", container, rect: true);
                go.transform.localPosition = Vector3.Zero;
                go.transform.localScale = Vector3.One;
                go.transform.localEulerAngles = new Vector3(0f, 0f, m_CurrentParams.Rotation);
                Image image = go.AddComponent<Image>();
                image.raycastTarget = false;
                image.sprite = m_CurrentParams.Sprite ?? (m_CurrentParams.SpriteName is { } spriteName ? EncounterSprites.ByName(spriteName) : null);
                if (image.sprite is not null)
                {
                    image.SetNativeSize();
                }

                image.color = CLEAR_COLOR;
                m_Arrows[i] = new Arrow { Delay = (float)i / m_Arrows.Length, Image = image };
                _InitArrow(ref m_Arrows[i]);
            }
        }

        SetVisible(false);
    }

    public void SetVisible(bool show)
    {
        ViewUtil.SetActive(m_ArrowContainer, show);
        if (!show)
        {
            for (int i = 0; i < m_Arrows.Length; i++)
            {
                _InitArrow(ref m_Arrows[i]);
                _Advance(ref m_Arrows[i], 0f);
            }
        }
    }

    public void Cleanup()
    {
    }

    protected override void Awake() => Init();

    protected override void Update()
    {
        if (m_ArrowContainer is not { } container || !container.gameObject.activeInHierarchy)
        {
            return;
        }

        float dt = Time.deltaTime;
        for (int i = 0; i < m_Arrows.Length; i++)
        {
            _Advance(ref m_Arrows[i], dt * m_Arrows[i].p.Speed);
            if (m_Arrows[i].Time == 1f)
            {
                // Restarts at 0, not at its delay, so the stagger of the first round carries on.
                m_Arrows[i].Time = 0f;
            }
        }
    }

    void _InitArrow(ref Arrow arrow)
    {
        arrow.p = m_CurrentParams;
        arrow.Time = -arrow.Delay;
    }

    static void _Advance(ref Arrow arrow, float dt)
    {
        IndicatorTypeParams p = arrow.p;
        arrow.Time = MathF.Min(arrow.Time + dt, 1f);
        Rgba colour;
        if (p.FadeInTime != -1f && arrow.Time < p.FadeInTime)
        {
            colour = Rgba.Lerp(CLEAR_COLOR, WHITE_COLOR, Math.Clamp(p.FadeInTime > 0f ? arrow.Time / p.FadeInTime : 1f, 0f, 1f));
        }
        else if (p.FadeOutTime != -1f && arrow.Time > p.FadeOutTime)
        {
            float span = 1f - p.FadeOutTime;
            colour = Rgba.Lerp(WHITE_COLOR, CLEAR_COLOR, Math.Clamp(span > 0f ? (arrow.Time - p.FadeOutTime) / span : 1f, 0f, 1f));
        }
        else
        {
            colour = WHITE_COLOR;
        }

        float c = Math.Clamp(arrow.Time, 0f, 1f);
        if (arrow.Image is { } image && ViewUtil.Live(image))
        {
            image.color = colour;
            image.transform.localPosition = new Vector3(c * p.Direction.X * p.Distance, c * p.Direction.Y * p.Distance, 0f);
            image.transform.localScale = Vector3.One * (p.StartScaleMultiplier + ((p.EndScaleMultiplier - p.StartScaleMultiplier) * c));
        }
    }
}
