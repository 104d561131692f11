using System.Numerics;
using Vesk.Engine.Drawing;
using Vesk.Engine.Platform;
using Vesk.Engine.Rendering;

namespace Vesk.Engine.UI;

public enum ESelectionState
{
    Normal = 0,
    Highlighted,
    Pressed,
    Selected,
    Disabled,
}

public enum ETransition
{
    None = 0,
    /// <summary>The target graphic is tinted by state (its authored colour is kept).</summary>
    ColorTint,
}

public enum ENavigationMode
{
    None = 0,
    Horizontal = 1,
    Vertical = 2,
    /// <summary>The nearest selectable in the pressed direction.</summary>
    Automatic = 3,
    /// <summary>The neighbours set in <see cref="Navigation"/>.</summary>
    Explicit = 4,
}

/// <summary>State tints of a selectable's target graphic.</summary>
[Serializable]
public sealed class ColorBlock
{
    public Rgba normalColor = Rgba.White;
    public Rgba highlightedColor = new(245, 245, 245);
    public Rgba pressedColor = new(200, 200, 200);
    public Rgba selectedColor = new(245, 245, 245);
    public Rgba disabledColor = new(200, 200, 200, 128);

    /// <summary>Seconds to fade from one state's tint to the next (0: at once).</summary>
    public float fadeDuration = 0.1f;
}

/// <summary>How navigation leaves a selectable.</summary>
[Serializable]
public sealed class Navigation
{
    public ENavigationMode mode = ENavigationMode.Automatic;
    public Selectable? selectOnUp;
    public Selectable? selectOnDown;
    public Selectable? selectOnLeft;
    public Selectable? selectOnRight;
}

/// <summary>
/// The base of interactive widgets: interactable or not (a canvas group above can switch it off),
/// hovered, pressed and selected states shown by tinting a target graphic, and navigation to a
/// neighbour in a direction. Selection is per event system, so each input player can have a
/// different widget selected; a widget shows as selected while any of them selects it, and
/// <see cref="SelectedByMask"/> tells which players do. Handlers are virtual so widgets built on it
/// (buttons, sliders, a game's own button handler) run this handling first, then their own.
/// </summary>
public class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    ISelectHandler, IDeselectHandler, IMoveHandler
{
    public bool interactable = true;
    public ETransition transition = ETransition.ColorTint;

    /// <summary>The graphic tinted by state; none: the first graphic on the object.</summary>
    public UiDrawable? targetGraphic;

    public ColorBlock colors = new();
    public Navigation navigation = new();

    bool m_PointerInside;
    bool m_PointerDown;
    Rgba m_FadeFrom = Rgba.White;
    Rgba m_FadeTo = Rgba.White;
    float m_FadeTime = 1f;

    /// <summary>The pointer is over the widget.</summary>
    public bool isPointerInside => m_PointerInside;

    /// <summary>The primary button went down on the widget and is not yet up.</summary>
    public bool isPointerDown => m_PointerDown;

    /// <summary>True while any event system selects this widget.</summary>
    public bool hasSelection => gameObject.world.Ui.IsSelectedByAny(gameObject);

    /// <summary>The state the widget shows now.</summary>
    public ESelectionState currentSelectionState
    {
        get
        {
            if (!IsInteractable())
            {
                return ESelectionState.Disabled;
            }

            if (m_PointerDown)
            {
                return ESelectionState.Pressed;
            }

            if (hasSelection)
            {
                return ESelectionState.Selected;
            }

            return m_PointerInside ? ESelectionState.Highlighted : ESelectionState.Normal;
        }
    }

    /// <summary>Bit <c>1 &lt;&lt; playerIndex</c> for every enabled event system that selects this widget.</summary>
    public int SelectedByMask()
    {
        int mask = 0;
        foreach (EventSystem es in gameObject.world.Ui.EventSystems)
        {
            if (es.isActiveAndEnabled && ReferenceEquals(es.currentSelectedGameObject, gameObject))
            {
                mask |= 1 << (es.playerIndex & 31);
            }
        }

        return mask;
    }

    /// <summary>Interactable, enabled in an active object, and no canvas group above switches interaction off.</summary>
    public virtual bool IsInteractable() => interactable && isActiveAndEnabled && CanvasGroup.AllowsInteraction(gameObject);

    /// <summary>Makes this the selection of the world's current event system.</summary>
    public void Select()
    {
        EventSystem? es = gameObject.world.Ui.currentEventSystem;
        if (es is not null && !es.alreadySelecting)
        {
            es.SetSelectedGameObject(gameObject);
        }
    }

    public virtual void OnPointerEnter(PointerEventData eventData) => m_PointerInside = true;

    public virtual void OnPointerExit(PointerEventData eventData) => m_PointerInside = false;

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != EMouseButton.Left)
        {
            return;
        }

        if (IsInteractable() && navigation.mode != ENavigationMode.None)
        {
            eventData.eventSystem.SetSelectedGameObject(gameObject, eventData);
        }

        m_PointerDown = true;
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button == EMouseButton.Left)
        {
            m_PointerDown = false;
        }
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
    }

    /// <summary>Moves the sending system's selection to the neighbour in the move's direction, when there is one.</summary>
    public virtual void OnMove(AxisEventData eventData)
    {
        Selectable? next = eventData.moveDir switch
        {
            EMoveDirection.Left => FindSelectableOnLeft(),
            EMoveDirection.Right => FindSelectableOnRight(),
            EMoveDirection.Up => FindSelectableOnUp(),
            EMoveDirection.Down => FindSelectableOnDown(),
            _ => null,
        };
        if (next is not null && next.isActiveAndEnabled)
        {
            eventData.Use();
            eventData.eventSystem.SetSelectedGameObject(next.gameObject, eventData);
        }
    }

    public Selectable? FindSelectableOnLeft() => _Neighbour(ENavigationMode.Horizontal, navigation.selectOnLeft, new Vector2(-1f, 0f));

    public Selectable? FindSelectableOnRight() => _Neighbour(ENavigationMode.Horizontal, navigation.selectOnRight, new Vector2(1f, 0f));

    public Selectable? FindSelectableOnUp() => _Neighbour(ENavigationMode.Vertical, navigation.selectOnUp, new Vector2(0f, 1f));

    public Selectable? FindSelectableOnDown() => _Neighbour(ENavigationMode.Vertical, navigation.selectOnDown, new Vector2(0f, -1f));

    /// <summary>
    /// The interactable selectable that best lies in <paramref name="direction"/> (world units, y up)
    /// from this one's edge: the largest projection over squared distance.
    /// </summary>
    public Selectable? FindSelectable(Vector2 direction)
    {
        direction = Vector2.Normalize(direction);
        Vector2 from = _EdgePoint(direction);
        Selectable? best = null;
        float bestScore = float.NegativeInfinity;
        IReadOnlyList<Selectable> all = gameObject.world.Ui.Selectables;
        for (int i = 0; i < all.Count; i++)
        {
            Selectable s = all[i];
            if (ReferenceEquals(s, this) || !s.IsInteractable() || s.navigation.mode == ENavigationMode.None)
            {
                continue;
            }

            Vector2 to = s._Centre() - from;
            float dot = Vector2.Dot(direction, to);
            if (dot <= 0f)
            {
                continue;
            }

            float score = dot / to.LengthSquared();
            if (score > bestScore)
            {
                bestScore = score;
                best = s;
            }
        }

        return best;
    }

    protected override void OnEnable()
    {
        gameObject.world.Ui.Register(this);
        _SnapTint();
    }

    protected override void OnDisable()
    {
        gameObject.world.Ui.Unregister(this);
        m_PointerInside = false;
        m_PointerDown = false;
        if (_Target() is { } g)
        {
            g.stateTint = Rgba.White;
        }
    }

    protected override void Update() => _UpdateTint();

    /// <summary>The tint a state shows.</summary>
    protected Rgba _TintFor(ESelectionState state) => state switch
    {
        ESelectionState.Highlighted => colors.highlightedColor,
        ESelectionState.Pressed => colors.pressedColor,
        ESelectionState.Selected => colors.selectedColor,
        ESelectionState.Disabled => colors.disabledColor,
        _ => colors.normalColor,
    };

    UiDrawable? _Target() => targetGraphic ?? GetComponent<UiDrawable>();

    void _SnapTint()
    {
        if (transition == ETransition.ColorTint && _Target() is { } g)
        {
            m_FadeTo = m_FadeFrom = _TintFor(currentSelectionState);
            m_FadeTime = 1f;
            g.stateTint = m_FadeTo;
        }
    }

    void _UpdateTint()
    {
        if (transition != ETransition.ColorTint || _Target() is not { } g)
        {
            return;
        }

        Rgba target = _TintFor(currentSelectionState);
        if (target != m_FadeTo)
        {
            m_FadeFrom = g.stateTint;
            m_FadeTo = target;
            m_FadeTime = 0f;
        }

        if (m_FadeTime >= 1f)
        {
            g.stateTint = m_FadeTo;
            return;
        }

        float duration = colors.fadeDuration;
        m_FadeTime = duration <= 0f ? 1f : MathF.Min(1f, m_FadeTime + (gameObject.world.Time.unscaledDeltaTime / duration));
        g.stateTint = Rgba.Lerp(m_FadeFrom, m_FadeTo, m_FadeTime);
    }

    Selectable? _Neighbour(ENavigationMode axisMode, Selectable? explicitTarget, Vector2 direction)
    {
        ENavigationMode mode = navigation.mode;
        if (mode == ENavigationMode.Explicit)
        {
            return explicitTarget;
        }

        if (mode == ENavigationMode.Automatic || mode == axisMode)
        {
            return FindSelectable(direction);
        }

        return null;
    }

    Vector2 _Centre()
    {
        if (gameObject.rectTransform is not { } rt)
        {
            Vector3 p = transform.position;
            return new Vector2(p.X, p.Y);
        }

        Vector3 c = rt.TransformPoint(new Vector3(rt.rect.center, 0f));
        return new Vector2(c.X, c.Y);
    }

    Vector2 _EdgePoint(Vector2 direction)
    {
        if (gameObject.rectTransform is not { } rt)
        {
            return _Centre();
        }

        Rect r = rt.rect;
        Vector2 local = r.center + (direction * new Vector2(r.width * 0.5f, r.height * 0.5f));
        Vector3 w = rt.TransformPoint(new Vector3(local, 0f));
        return new Vector2(w.X, w.Y);
    }
}

/// <summary>A button: its <see cref="onClick"/> runs on a left click or a submit while it is interactable.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UiEvent onClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button == EMouseButton.Left && IsInteractable())
        {
            onClick.Invoke();
        }
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        if (IsInteractable())
        {
            eventData.Use();
            onClick.Invoke();
        }
    }
}
