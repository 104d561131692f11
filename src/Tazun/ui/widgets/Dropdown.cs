using System.Numerics;
using Vesk.Engine;
using Vesk.Engine.Drawing;
using Vesk.Engine.Platform;
using Vesk.Engine.Rendering;
using Vesk.Engine.UI;
using Vesk.Input;

namespace Tazun.UI;

/// <summary>One choice of a dropdown: the key reported and the value shown.</summary>
public readonly record struct SDropdownOption(string OptionKey, string OptionValue);

/// <summary>
/// The widget kit's drop-down list (resolution, quality, language, region). The screen gives it the
/// options and the selected key; a click (or a submit) opens a scrolling list of rows made from a row
/// template; choosing a row reports its key and closes the list. The list also closes as soon as the
/// selection of its event system moves to something that is neither the dropdown nor one of its rows.
/// It follows the event system that was current when it was created.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler
{
    /// <summary>Room kept between an open list and the window's edge, in the list's own units.</summary>
    const float WINDOW_MARGIN = 8f;

    /// <summary>The list panel, shown while rows exist.</summary>
    [SerializeField]
    RectTransform? m_OptionsContainer = null;

    /// <summary>The parent of the rows.</summary>
    [SerializeField]
    RectTransform? m_Content = null;

    [SerializeField]
    DropdownOption? m_OptionTemplate = null;

    [SerializeField]
    TextLabel? m_SelectedValueLabel = null;

    /// <summary>Flipped while the list is open.</summary>
    [SerializeField]
    RectTransform? m_Arrow = null;

    [SerializeField]
    RectTransform? m_Viewport = null;

    [SerializeField]
    ScrollRect? m_ScrollView = null;

    [SerializeField]
    Scrollbar? m_VerticalScrollbar = null;

    [SerializeField]
    bool m_ShowScrollbar = false;

    /// <summary>The most rows shown without scrolling.</summary>
    [SerializeField]
    int m_ScrollableChildThreshold = 8;

    /// <summary>How much narrower the viewport is than the list panel.</summary>
    [SerializeField]
    float m_ViewportInset = 224f;

    /// <summary>Shown while the pointer is on the dropdown or a player's selection is.</summary>
    [SerializeField]
    GameObject? m_Highlight = null;

    SDropdownOption[] m_OptionsData = [];
    readonly Dictionary<string, DropdownOption> m_Options = new(StringComparer.Ordinal);
    readonly List<DropdownOption> m_Rows = [];
    string m_SelectedKey = string.Empty;
    Canvas? m_Canvas;
    Canvas[] m_ChildCanvases = [];
    EventSystem? m_EventSystem;
    Vector2 m_OptionSize;
    float m_VerticalScrollbarWidth;
    bool m_HasListPose;
    Vector2 m_ListAnchorMin;
    Vector2 m_ListAnchorMax;
    Vector2 m_ListPivot;
    Vector2 m_ListPosition;
    bool m_ListAbove;
    readonly System.Action<string> m_OnOptionSelected;

    public Dropdown()
    {
        m_OnOptionSelected = _OnOptionSelected;
        transition = ETransition.None;
    }

    /// <summary>Raised with the key of the chosen option.</summary>
    public UiEvent<string> OnOptionSelectedEvent { get; } = new();

    /// <summary>Raised on every click on the dropdown.</summary>
    public UiEvent OnDropdownClicked { get; } = new();

    public bool IsOpen => m_Options.Count > 0;

    public string SelectedKey => m_SelectedKey;

    /// <summary>The rows in display order while the list is open.</summary>
    public IReadOnlyList<DropdownOption> Rows => m_Rows;

    public RectTransform? OptionsContainer => m_OptionsContainer;

    public RectTransform? Viewport => m_Viewport;

    public Scrollbar? VerticalScrollbar => m_VerticalScrollbar;

    public ScrollRect? ScrollView => m_ScrollView;

    /// <summary>The open list hangs above the dropdown: there was no room for it below.</summary>
    public bool ListAbove => m_ListAbove;

    /// <summary>Closes every open list under <paramref name="root"/>; true when there was one (Escape closes the list, not the screen).</summary>
    public static bool CloseOpenUnder(GameObject root)
    {
        bool closed = false;
        foreach (Dropdown dropdown in root.GetComponentsInChildren<Dropdown>())
        {
            if (dropdown.IsOpen)
            {
                dropdown._Close();
                closed = true;
            }
        }

        return closed;
    }

    /// <summary>The event system whose selection the dropdown follows and sets.</summary>
    public EventSystem? EventSystem
    {
        get => m_EventSystem;
        set => m_EventSystem = value;
    }

    /// <summary>The options and the selected key; an open list is built again with them.</summary>
    public void Init(SDropdownOption[] options, string selectedKey)
    {
        m_OptionsData = options ?? [];
        m_SelectedKey = selectedKey ?? string.Empty;
        if (m_SelectedValueLabel is not null)
        {
            for (int i = m_OptionsData.Length - 1; i >= 0; i--)
            {
                if (m_OptionsData[i].OptionKey == m_SelectedKey)
                {
                    m_SelectedValueLabel.text = m_OptionsData[i].OptionValue;
                    break;
                }
            }
        }

        _UpdateContainer();
        if (IsOpen)
        {
            _Clear();
            _Open();
        }
    }

    /// <summary>Closes the list.</summary>
    public void Cleanup() => _Close();

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != EMouseButton.Left)
        {
            return;
        }

        base.OnPointerDown(eventData);
        (m_EventSystem ?? eventData.eventSystem)?.SetSelectedGameObject(gameObject, eventData);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button == EMouseButton.Left)
        {
            _Clicked();
        }
    }

    public void OnSubmit(BaseEventData eventData)
    {
        if (IsInteractable())
        {
            eventData.Use();
            _Clicked();

            // Opened from the keyboard or a pad: the player is on the chosen row at once.
            if (IsOpen && _EntryRow() is { } row)
            {
                eventData.eventSystem.SetSelectedGameObject(row.gameObject, eventData);
            }
        }
    }

    /// <summary>With the list open, up or down goes onto the chosen row (the list may hang either side); other moves leave as usual.</summary>
    public override void OnMove(AxisEventData eventData)
    {
        if (IsOpen && eventData.moveDir is EMoveDirection.Up or EMoveDirection.Down && _EntryRow() is { } row)
        {
            eventData.Use();
            eventData.eventSystem.SetSelectedGameObject(row.gameObject, eventData);
            return;
        }

        base.OnMove(eventData);
    }

    DropdownOption? _EntryRow()
    {
        foreach (DropdownOption row in m_Rows)
        {
            if (row.IsSelectedOption)
            {
                return row;
            }
        }

        return m_Rows.Count > 0 ? m_Rows[0] : null;
    }

    /// <summary>Brings a row into the visible part of the list (a player moving through it).</summary>
    public void ScrollIntoView(DropdownOption row)
    {
        if (m_ScrollView?.content is not { } content || m_Viewport is null || row.gameObject.rectTransform is not { } rt)
        {
            return;
        }

        Span<Vector3> view = stackalloc Vector3[4];
        Span<Vector3> item = stackalloc Vector3[4];
        m_Viewport.GetWorldCorners(view);
        rt.GetWorldCorners(item);
        float shift = 0f;
        if (item[1].Y > view[1].Y)
        {
            shift = view[1].Y - item[1].Y;
        }
        else if (item[0].Y < view[0].Y)
        {
            shift = view[0].Y - item[0].Y;
        }

        if (shift == 0f)
        {
            return;
        }

        float scale = content.lossyScale.Y;
        content.anchoredPosition += new Vector2(0f, scale != 0f ? shift / scale : shift);
        m_ScrollView.StopMovement();
    }

    protected override void Awake()
    {
        m_EventSystem ??= gameObject.world.Ui.currentEventSystem;
        m_Canvas = GetComponent<Canvas>();
        m_ChildCanvases = m_OptionsContainer is null ? [] : [.. m_OptionsContainer.gameObject.GetComponentsInChildren<Canvas>(true)];
        _UpdateContainer();
    }

    protected override void Start()
    {
        if (m_OptionTemplate is not null)
        {
            Vector2 size = m_OptionTemplate.GetSize();
            Rect own = gameObject.rectTransform?.rect ?? default;
            m_OptionSize = new Vector2(size.X < 0f ? own.width : size.X, size.Y < 0f ? own.height : size.Y);
            m_OptionTemplate.gameObject.SetActive(false);
        }

        if (m_VerticalScrollbar?.gameObject.rectTransform is { } bar)
        {
            m_VerticalScrollbarWidth = bar.rect.width;
        }
    }

    protected override void Update()
    {
        base.Update();
        if (m_Highlight is not null)
        {
            bool lit = IsInteractable() && (isPointerInside || hasSelection);
            if (m_Highlight.activeSelf != lit)
            {
                m_Highlight.SetActive(lit);
            }
        }

        if (m_EventSystem is null || !IsOpen)
        {
            return;
        }

        GameObject? selected = m_EventSystem.currentSelectedGameObject;
        if (!ReferenceEquals(selected, gameObject) && (selected is null || selected.GetComponent<DropdownOption>() is null))
        {
            _Close();
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        _Close();
    }

    void _Clicked()
    {
        OnDropdownClicked.Invoke();
        if (IsOpen)
        {
            _Close();
        }
        else
        {
            _Open();
        }
    }

    void _Open()
    {
        if (m_OptionTemplate is null || m_Content is null)
        {
            return;
        }

        foreach (SDropdownOption data in m_OptionsData)
        {
            DropdownOption row = Instantiate(m_OptionTemplate, m_Content);
            row.gameObject.name = "Option " + data.OptionKey;
            row.Init(m_EventSystem, data.OptionKey, data.OptionValue, m_OnOptionSelected);
            row.Dropdown = this;
            row.gameObject.SetActive(true);
            row.SetSelected(data.OptionKey == m_SelectedKey);
            if (m_Options.TryGetValue(data.OptionKey, out DropdownOption? earlier))
            {
                m_Rows.Remove(earlier);
            }

            m_Options[data.OptionKey] = row;
            m_Rows.Add(row);
        }

        _UpdateSizes(Math.Min(m_ScrollableChildThreshold, m_Rows.Count));
        _FitToWindow();
        _UpdateContainer();
        if (m_ScrollView?.content is { } content)
        {
            content.anchoredPosition = new Vector2(content.anchoredPosition.X, 0f);
        }

        _ReloadFocus();
        if (m_ScrollView?.content is not null && _EntryRow() is { IsSelectedOption: true } chosen)
        {
            gameObject.world.Ui.ForceUpdateCanvases();
            ScrollIntoView(chosen);
        }
    }

    void _Close()
    {
        if (!IsOpen)
        {
            return;
        }

        bool wasOnRow = m_EventSystem?.currentSelectedGameObject?.GetComponent<DropdownOption>() is not null;
        _Clear();
        _UpdateContainer();
        _ReloadFocus();
        if (wasOnRow && isActiveAndEnabled && m_EventSystem is { alreadySelecting: false } es)
        {
            // A player who chose with a pad stays on the dropdown.
            es.SetSelectedGameObject(gameObject);
        }
    }

    void _Clear()
    {
        foreach (DropdownOption row in m_Options.Values)
        {
            if (row.IsAlive)
            {
                row.gameObject.SetActive(false);
                Destroy(row.gameObject);
            }
        }

        m_Options.Clear();
        m_Rows.Clear();
    }

    void _OnOptionSelected(string key)
    {
        m_SelectedKey = key;
        OnOptionSelectedEvent.Invoke(key);
        if (m_SelectedValueLabel is not null && m_Options.TryGetValue(key, out DropdownOption? row))
        {
            m_SelectedValueLabel.text = row.Value;
        }

        _Close();
    }

    void _UpdateContainer()
    {
        bool open = IsOpen;
        m_OptionsContainer?.gameObject.SetActive(open);
        if (m_Canvas is not null)
        {
            for (int i = 0; i < m_ChildCanvases.Length; i++)
            {
                m_ChildCanvases[i].overrideSorting = true;
                m_ChildCanvases[i].sortingOrder = i + m_Canvas.sortingOrder - 1;
            }
        }

        if (m_Arrow is not null)
        {
            m_Arrow.localScale = open ? new Vector3(1f, -1f, 1f) : Vector3.One;
        }
    }

    void _UpdateSizes(int n)
    {
        if (m_OptionsContainer is not null && m_Viewport is not null)
        {
            float height = m_OptionsContainer.rect.height - m_Viewport.rect.height + (m_OptionSize.Y * n);
            m_OptionsContainer.SetSizeWithCurrentAnchors(1, height);
            m_Viewport.SetSizeWithCurrentAnchors(0, m_OptionsContainer.rect.width - m_ViewportInset);
        }

        bool showBar = m_ShowScrollbar && m_Rows.Count > n;
        if (showBar && m_Viewport is not null)
        {
            m_Viewport.sizeDelta -= new Vector2(m_VerticalScrollbarWidth, 0f);
        }

        if (m_ScrollView is not null)
        {
            m_ScrollView.verticalScrollbar = m_ShowScrollbar ? m_VerticalScrollbar : null;
        }

        m_VerticalScrollbar?.gameObject.SetActive(showBar);
    }

    /// <summary>
    /// Keeps the open list inside the window: below the dropdown when it fits there, else above when it fits
    /// there, else on the roomier side with fewer rows shown (the rest scroll).
    /// </summary>
    void _FitToWindow()
    {
        if (m_OptionsContainer is not { } list || m_Viewport is null || list.parent is not RectTransform)
        {
            return;
        }

        if (!m_HasListPose)
        {
            m_HasListPose = true;
            m_ListAnchorMin = list.anchorMin;
            m_ListAnchorMax = list.anchorMax;
            m_ListPivot = list.pivot;
            m_ListPosition = list.anchoredPosition;
        }

        _PlaceList(false);
        RectTransform? window = (m_Canvas ?? GetComponentInParent<Canvas>())?.rootCanvas.gameObject.rectTransform;
        RectTransform? own = gameObject.rectTransform;
        float scale = list.lossyScale.Y;
        if (window is null || own is null || scale <= 0f || m_OptionSize.Y <= 0f)
        {
            return;
        }

        Span<Vector3> screen = stackalloc Vector3[4];
        Span<Vector3> field = stackalloc Vector3[4];
        window.GetWorldCorners(screen);
        own.GetWorldCorners(field);
        float gap = MathF.Abs(m_ListPosition.Y) + WINDOW_MARGIN;
        float below = ((field[0].Y - screen[0].Y) / scale) - gap;
        float above = ((screen[1].Y - field[1].Y) / scale) - gap;
        float height = list.rect.height;
        if (height <= below)
        {
            return;
        }

        bool up = height <= above || above > below;
        _PlaceList(up);
        float room = up ? above : below;
        if (height <= room)
        {
            return;
        }

        int shown = Math.Min(m_ScrollableChildThreshold, m_Rows.Count);
        float padding = height - (m_OptionSize.Y * shown);
        int fit = Math.Max(1, (int)MathF.Floor((room - padding) / m_OptionSize.Y));
        if (fit < shown)
        {
            _UpdateSizes(fit);
        }
    }

    /// <summary>The list hanging under the dropdown as its template has it, or mirrored above it.</summary>
    void _PlaceList(bool above)
    {
        if (m_OptionsContainer is not { } list || !m_HasListPose)
        {
            return;
        }

        m_ListAbove = above;
        list.anchorMin = above ? new Vector2(m_ListAnchorMin.X, 1f - m_ListAnchorMin.Y) : m_ListAnchorMin;
        list.anchorMax = above ? new Vector2(m_ListAnchorMax.X, 1f - m_ListAnchorMax.Y) : m_ListAnchorMax;
        list.pivot = above ? new Vector2(m_ListPivot.X, 1f - m_ListPivot.Y) : m_ListPivot;
        list.anchoredPosition = above ? new Vector2(m_ListPosition.X, -m_ListPosition.Y) : m_ListPosition;
    }

    // Rows made or removed after the screen gained focus are claimed by its focus container.
    void _ReloadFocus() => GetComponentInParent<InputContainer>()?.ReloadSources();
}

/// <summary>One row of an open <see cref="Dropdown"/>: its value, idle and hover backgrounds, and the selected row's colour.</summary>
public sealed class DropdownOption : Selectable, IPointerClickHandler, ISubmitHandler
{
    [SerializeField]
    TextLabel? m_ValueLabel = null;

    [SerializeField]
    UiDrawable? m_BackgroundImage = null;

    [SerializeField]
    LayoutElement? m_LayoutElement = null;

    /// <summary>The background while idle.</summary>
    [SerializeField]
    Rgba m_DefaultColor = new(255, 255, 255, 0);

    /// <summary>The background while the pointer (or a player's selection) is on an unselected row.</summary>
    [SerializeField]
    Rgba m_HighlightedColor = new(255, 255, 255, 40);

    [SerializeField]
    Sprite? m_DefaultSprite = null;

    [SerializeField]
    Sprite? m_HighlightedSprite = null;

    /// <summary>The label colour of the selected row.</summary>
    [SerializeField]
    Rgba m_SelectedColor = Rgba.FromFloats(0.3882353f, 0.9058824f, 0.1333333f, 1f);

    /// <summary>The label colour of the other rows.</summary>
    [SerializeField]
    Rgba m_NormalColor = Rgba.White;

    System.Action<string>? m_Callback;
    EventSystem? m_EventSystem;
    bool m_Selected;

    public DropdownOption()
    {
        transition = ETransition.None;
    }

    public string Key { get; private set; } = string.Empty;

    public string Value { get; private set; } = string.Empty;

    public bool IsSelectedOption => m_Selected;

    /// <summary>The list the row belongs to.</summary>
    [NonSerialized]
    public Dropdown? Dropdown;

    public void Init(EventSystem? eventSystem, string key, string value, System.Action<string> selectedCallback)
    {
        m_EventSystem = eventSystem;
        Key = key;
        Value = value;
        m_Callback = selectedCallback;
        if (m_ValueLabel is not null)
        {
            m_ValueLabel.text = value;
        }

        _Background(false);
    }

    public void SetSelected(bool selected)
    {
        m_Selected = selected;
        if (m_BackgroundImage is not null && m_ValueLabel is not null)
        {
            m_ValueLabel.color = selected ? m_SelectedColor : m_NormalColor;
        }
    }

    /// <summary>The row's size: from its layout element (-1 where it sets none), else its rectangle.</summary>
    public Vector2 GetSize()
    {
        if (m_LayoutElement is not null)
        {
            float w = m_LayoutElement.flexibleWidth == 0f && m_LayoutElement.preferredWidth > 0f ? m_LayoutElement.preferredWidth : -1f;
            float h = m_LayoutElement.flexibleHeight == 0f && m_LayoutElement.preferredHeight > 0f ? m_LayoutElement.preferredHeight : -1f;
            return new Vector2(w, h);
        }

        Rect r = gameObject.rectTransform?.rect ?? default;
        return new Vector2(r.width, r.height);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button == EMouseButton.Left)
        {
            _Choose();
        }
    }

    public void OnSubmit(BaseEventData eventData)
    {
        eventData.Use();
        _Choose();
    }

    public override void OnPointerEnter(PointerEventData eventData)
    {
        base.OnPointerEnter(eventData);
        _Background(true);
    }

    public override void OnPointerExit(PointerEventData eventData)
    {
        base.OnPointerExit(eventData);
        _Background(hasSelection);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != EMouseButton.Left)
        {
            return;
        }

        base.OnPointerDown(eventData);
        (m_EventSystem ?? eventData.eventSystem)?.SetSelectedGameObject(gameObject, eventData);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        _Background(true);
        Dropdown?.ScrollIntoView(this);
    }

    public override void OnDeselect(BaseEventData eventData) => _Background(isPointerInside);

    /// <summary>
    /// Up and down walk the list's own rows, whatever lies behind the list; past the end towards the dropdown
    /// they go back to it, past the far end they leave the list as any move does.
    /// </summary>
    public override void OnMove(AxisEventData eventData)
    {
        if (Dropdown is { } list && eventData.moveDir is EMoveDirection.Up or EMoveDirection.Down)
        {
            int at = -1;
            for (int i = 0; i < list.Rows.Count; i++)
            {
                if (ReferenceEquals(list.Rows[i], this))
                {
                    at = i;
                    break;
                }
            }

            int next = at + (eventData.moveDir == EMoveDirection.Down ? 1 : -1);
            GameObject? target = next >= 0 && next < list.Rows.Count ? list.Rows[next].gameObject : null;
            if (target is null && (next < 0) != list.ListAbove)
            {
                target = list.gameObject;
            }

            if (at >= 0 && target is not null)
            {
                eventData.Use();
                eventData.eventSystem.SetSelectedGameObject(target, eventData);
                return;
            }
        }

        base.OnMove(eventData);
    }

    public void Cleanup()
    {
    }

    // Rows are made under the closed list, so their labels wake (and take their style) only when it opens.
    protected override void Start() => SetSelected(m_Selected);

    // The row already chosen reports nothing, but the list closes: picking what is shown is a choice too.
    void _Choose()
    {
        if (!m_Selected)
        {
            m_Callback?.Invoke(Key);
        }
        else
        {
            Dropdown?.Cleanup();
        }
    }

    void _Background(bool highlighted)
    {
        if (m_BackgroundImage is null)
        {
            return;
        }

        bool lit = highlighted && !m_Selected;
        m_BackgroundImage.color = lit ? m_HighlightedColor : m_DefaultColor;
        if (m_BackgroundImage is Image image && (lit ? m_HighlightedSprite : m_DefaultSprite) is { } sprite)
        {
            image.sprite = sprite;
        }
    }
}
