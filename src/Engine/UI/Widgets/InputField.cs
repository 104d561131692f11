using System.Numerics;
using Vesk.Engine.Drawing;
using Vesk.Engine.Platform;
using Vesk.Engine.Rendering;

namespace Vesk.Engine.UI;

/// <summary>
/// A single-line text field on <see cref="TextEditCore"/>: while focused it reads the typing of the
/// event system that selected it (caret keys with repeat, backspace and delete, with Ctrl by word,
/// Home and End, Shift to select, Ctrl+A/C/X/V with the system clipboard), Enter submits and ends
/// the edit, Escape puts the text back as it was and ends it. The pointer places the caret and
/// drags a selection; a double press selects all. Focus starts when the field is selected or
/// submitted and is taken at the next late update (<see cref="isActivationPending"/> tells a wrapper
/// it is coming). Its label shows the text as typed (tags are not read), its placeholder shows while
/// it is empty, and a caret child draws the caret and the selection.
/// </summary>
public class InputField : Selectable, IUpdateSelectedHandler, IPointerClickHandler, ISubmitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public TextLabel? textComponent;

    /// <summary>Shown while the text is empty.</summary>
    public UiDrawable? placeholder;

    [SerializeField]
    string m_Text = string.Empty;

    /// <summary>The most characters; 0 means no limit.</summary>
    public int characterLimit;

    public EContentType contentType = EContentType.Standard;
    public bool readOnly;
    public Rgba caretColor = new(242, 230, 201);
    public Rgba selectionColor = new(242, 193, 78, 96);

    /// <summary>Caret blinks per second (0: steady).</summary>
    public float caretBlinkRate = 0.85f;

    /// <summary>Caret width in canvas units.</summary>
    public float caretWidth = 3f;

    /// <summary>Selecting the field starts editing (off: only submit or a press does).</summary>
    public bool activateOnSelect = true;

    const float REPEAT_DELAY = 0.45f;
    const float REPEAT_INTERVAL = 0.05f;

    readonly TextEditCore m_Editor = new();
    string m_TextAtEditStart = string.Empty;
    bool m_Focused;
    bool m_ActivatePending;
    EKey m_RepeatKey;
    double m_RepeatAt;
    double m_BlinkStart;
    EventSystem? m_EditingSystem;
    InputCaret? m_Caret;
    bool m_DragSelecting;

    public UiEvent<string> onValueChanged { get; } = new();

    /// <summary>Raised with the text when editing ends (submit, Escape, losing the selection).</summary>
    public UiEvent<string> onEndEdit { get; } = new();

    /// <summary>Raised with the text when Enter ends the edit.</summary>
    public UiEvent<string> onSubmit { get; } = new();

    /// <summary>The validation hook: after the content type's check, each typed character passes through it.</summary>
    public TextValidator? onValidateInput
    {
        get => m_Editor.validator;
        set => m_Editor.validator = value;
    }

    public TextEditCore editor => m_Editor;

    public bool isFocused => m_Focused;

    /// <summary>Focus was asked for and is taken at the next late update.</summary>
    public bool isActivationPending => m_ActivatePending;

    /// <summary>The event system whose player is typing, while focused.</summary>
    public EventSystem? editingEventSystem => m_Focused ? m_EditingSystem : null;

    public string text
    {
        get => m_Text;
        set => SetText(value, true);
    }

    public int caretPosition => m_Editor.caret;

    public int selectionAnchor => m_Editor.anchor;

    /// <summary>Replaces the text (cut to the limit); raises the change event when <paramref name="notify"/> and it changed.</summary>
    public void SetText(string? value, bool notify)
    {
        _Configure();
        string before = m_Text;
        m_Editor.SetText(value);
        m_Text = m_Editor.text;
        _Show();
        if (notify && !string.Equals(before, m_Text, StringComparison.Ordinal))
        {
            onValueChanged.Invoke(m_Text);
        }
    }

    /// <summary>Asks for focus; it is taken at the next late update.</summary>
    public void ActivateInputField()
    {
        if (IsInteractable() && !m_Focused)
        {
            m_ActivatePending = true;
            m_EditingSystem = gameObject.world.Ui.currentEventSystem;
        }
    }

    /// <summary>Ends editing (raising the end-edit event when it was focused).</summary>
    public void DeactivateInputField()
    {
        m_ActivatePending = false;
        if (!m_Focused)
        {
            return;
        }

        m_Focused = false;
        m_Editor.SetCaret(m_Editor.caret);
        onEndEdit.Invoke(m_Text);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        m_EditingSystem = eventData.eventSystem;
        if (activateOnSelect)
        {
            ActivateInputField();
            m_EditingSystem = eventData.eventSystem;
        }
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        if (!m_Focused && IsInteractable())
        {
            m_EditingSystem = eventData.eventSystem;
            ActivateInputField();
            m_EditingSystem = eventData.eventSystem;
            eventData.Use();
        }
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.button != EMouseButton.Left || !IsInteractable())
        {
            return;
        }

        m_EditingSystem = eventData.eventSystem;
        if (!m_Focused)
        {
            ActivateInputField();
            return;
        }

        IUiInputSource? source = eventData.eventSystem.InputSource;
        bool shift = source is not null && (source.IsKeyDown(EKey.LeftShift) || source.IsKeyDown(EKey.RightShift));
        m_Editor.SetCaret(_IndexAt(eventData.position), shift);
        _RestartBlink();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button == EMouseButton.Left && eventData.clickCount >= 2 && m_Focused)
        {
            m_Editor.SelectAll();
        }
    }

    public void OnBeginDrag(PointerEventData eventData) => m_DragSelecting = m_Focused && eventData.button == EMouseButton.Left;

    public void OnDrag(PointerEventData eventData)
    {
        if (m_DragSelecting)
        {
            m_Editor.SetCaret(_IndexAt(eventData.position), true);
        }
    }

    public void OnEndDrag(PointerEventData eventData) => m_DragSelecting = false;

    /// <summary>Typing and editing keys of the player whose event system has the field selected.</summary>
    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (!m_Focused)
        {
            return;
        }

        IUiInputSource? source = eventData.eventSystem.InputSource;
        if (source is null)
        {
            return;
        }

        eventData.Use();
        if (_HandleKeys(source))
        {
            return;
        }

        bool ctrl = source.IsKeyDown(EKey.LeftControl) || source.IsKeyDown(EKey.RightControl);
        IReadOnlyList<char> typed = source.TypedText;
        if (!readOnly && !ctrl && typed.Count > 0)
        {
            bool changed = false;
            for (int i = 0; i < typed.Count; i++)
            {
                changed |= m_Editor.Insert(typed[i]);
            }

            _Changed(changed);
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        _Configure();
        m_Editor.SetText(m_Text);
        m_Text = m_Editor.text;
        _EnsureCaret();
        _Show();
    }

    protected override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    protected override void Update()
    {
        base.Update();

        // The limit and the content type are fields: a template or code may have changed them.
        _Configure();
        if (!ReferenceEquals(m_Editor.text, m_Text) && !m_Focused)
        {
            // The text was set as a field (a template, a clone): take it up.
            m_Editor.SetText(m_Text);
            m_Text = m_Editor.text;
        }

        _Show();
    }

    protected override void LateUpdate()
    {
        if (m_ActivatePending)
        {
            m_ActivatePending = false;
            if (IsInteractable())
            {
                m_Focused = true;
                m_TextAtEditStart = m_Text;
                m_Editor.SetText(m_Text);
                m_Editor.SelectAll();
                _RestartBlink();
            }
        }
    }

    /// <summary>Whether the caret shows at this moment of its blink.</summary>
    internal bool CaretVisible
    {
        get
        {
            if (!m_Focused)
            {
                return false;
            }

            if (caretBlinkRate <= 0f)
            {
                return true;
            }

            double t = gameObject.world.Time.unscaledTime - m_BlinkStart;
            return ((t * caretBlinkRate) % 1.0) < 0.5;
        }
    }

    void _RestartBlink() => m_BlinkStart = gameObject.world.Time.unscaledTime;

    bool _HandleKeys(IUiInputSource source)
    {
        bool ctrl = source.IsKeyDown(EKey.LeftControl) || source.IsKeyDown(EKey.RightControl);
        bool shift = source.IsKeyDown(EKey.LeftShift) || source.IsKeyDown(EKey.RightShift);
        if (source.WasKeyPressed(EKey.Enter) || source.WasKeyPressed(EKey.KeypadEnter))
        {
            string submitted = m_Text;
            DeactivateInputField();
            onSubmit.Invoke(submitted);
            return true;
        }

        if (source.WasKeyPressed(EKey.Escape))
        {
            bool changed = !string.Equals(m_Text, m_TextAtEditStart, StringComparison.Ordinal);
            m_Editor.SetText(m_TextAtEditStart);
            m_Text = m_Editor.text;
            if (changed)
            {
                onValueChanged.Invoke(m_Text);
            }

            DeactivateInputField();
            return true;
        }

        if (ctrl)
        {
            UiSystem ui = gameObject.world.Ui;
            if (source.WasKeyPressed(EKey.A))
            {
                m_Editor.SelectAll();
                return true;
            }

            if (source.WasKeyPressed(EKey.C))
            {
                if (m_Editor.hasSelection)
                {
                    ui.clipboard = m_Editor.Copy();
                }

                return true;
            }

            if (source.WasKeyPressed(EKey.X))
            {
                if (m_Editor.hasSelection)
                {
                    ui.clipboard = readOnly ? m_Editor.Copy() : m_Editor.Cut();
                    _Changed(!readOnly);
                }

                return true;
            }

            if (source.WasKeyPressed(EKey.V))
            {
                if (!readOnly)
                {
                    _Changed(m_Editor.Paste(ui.clipboard));
                }

                return true;
            }
        }

        if (source.WasKeyPressed(EKey.Home))
        {
            m_Editor.MoveHome(shift);
            _RestartBlink();
            return true;
        }

        if (source.WasKeyPressed(EKey.End))
        {
            m_Editor.MoveEnd(shift);
            _RestartBlink();
            return true;
        }

        EKey repeating = _Repeating(source, EKey.Backspace, EKey.Delete, EKey.Left, EKey.Right);
        switch (repeating)
        {
            case EKey.Backspace:
                _Changed(!readOnly && m_Editor.Backspace(ctrl));
                return true;
            case EKey.Delete:
                _Changed(!readOnly && m_Editor.Delete(ctrl));
                return true;
            case EKey.Left:
                m_Editor.MoveLeft(shift, ctrl);
                _RestartBlink();
                return true;
            case EKey.Right:
                m_Editor.MoveRight(shift, ctrl);
                _RestartBlink();
                return true;
        }

        return false;
    }

    // The key of the group that acts this update: pressed now, or held past the repeat delay.
    EKey _Repeating(IUiInputSource source, EKey a, EKey b, EKey c, EKey d)
    {
        double now = gameObject.world.Time.unscaledTime;
        foreach (EKey k in (ReadOnlySpan<EKey>)[a, b, c, d])
        {
            if (source.WasKeyPressed(k))
            {
                m_RepeatKey = k;
                m_RepeatAt = now + REPEAT_DELAY;
                return k;
            }
        }

        if (m_RepeatKey != EKey.None && source.IsKeyDown(m_RepeatKey))
        {
            if (now >= m_RepeatAt)
            {
                m_RepeatAt = Math.Max(m_RepeatAt + REPEAT_INTERVAL, now);
                return m_RepeatKey;
            }

            return EKey.None;
        }

        m_RepeatKey = EKey.None;
        return EKey.None;
    }

    void _Changed(bool changed)
    {
        _RestartBlink();
        if (!changed)
        {
            return;
        }

        m_Text = m_Editor.text;
        _Show();
        onValueChanged.Invoke(m_Text);
    }

    void _Configure()
    {
        m_Editor.characterLimit = Math.Max(0, characterLimit);
        m_Editor.contentType = contentType;
    }

    void _Show()
    {
        if (textComponent is not null)
        {
            // Typed text is shown exactly: no tag a player types is read.
            textComponent.richText = false;
            if (!ReferenceEquals(textComponent.text, m_Text))
            {
                textComponent.text = m_Text;
            }
        }

        if (placeholder is not null)
        {
            bool show = m_Text.Length == 0;
            if (placeholder.enabled != show)
            {
                placeholder.enabled = show;
            }
        }
    }

    int _IndexAt(Vector2 screenPoint)
    {
        if (textComponent?.gameObject.rectTransform is not { } rt || !gameObject.world.Ui.ScreenPointToLocal(rt, screenPoint, out Vector2 local))
        {
            return m_Editor.caret;
        }

        return Math.Clamp(textComponent.GetCharIndexAt(local), 0, m_Text.Length);
    }

    void _EnsureCaret()
    {
        if (m_Caret is { IsAlive: true } || textComponent?.gameObject.rectTransform is not { } parent)
        {
            return;
        }

        for (int i = 0; i < parent.childCount; i++)
        {
            if (parent.GetChild(i).gameObject.GetComponent<InputCaret>() is { } existing)
            {
                m_Caret = existing;
                m_Caret.field = this;
                return;
            }
        }

        GameObject caret = new("Caret", parent, rect: true);
        RectTransform crt = caret.rectTransform!;
        crt.anchorMin = Vector2.Zero;
        crt.anchorMax = Vector2.One;
        crt.pivot = parent.pivot;
        crt.sizeDelta = Vector2.Zero;
        crt.anchoredPosition = Vector2.Zero;
        caret.layer = parent.gameObject.layer;
        m_Caret = caret.AddComponent<InputCaret>();
        m_Caret.field = this;
        m_Caret.raycastTarget = false;
    }
}

/// <summary>Draws a text field's selection and caret over its label (it shares the label's local space).</summary>
internal sealed class InputCaret : UiDrawable
{
    [NonSerialized]
    public InputField? field;

    public override void Draw(DrawContext context)
    {
        if (field is not { isFocused: true } f || f.textComponent is not { } label || label.gameObject.rectTransform is not { } rt)
        {
            return;
        }

        Matrix3x2 m = context.LocalToPixel(rt);
        PixelBox box = PixelBox.From(m, rt.rect);
        float unit = box.UnitScale;
        TextEditCore e = f.editor;
        if (e.hasSelection)
        {
            Vector2 a = label.GetCaretPosition(e.selectionStart, out float height, out float descent);
            Vector2 b = label.GetCaretPosition(e.selectionEnd, out _, out _);
            _Bar(context, m, box, new Vector2(a.X, a.Y - descent), (b.X - a.X) * unit, height * unit, _Tint(context, f.selectionColor));
        }

        if (f.CaretVisible)
        {
            Vector2 p = label.GetCaretPosition(e.caret, out float height, out float descent);
            float w = MathF.Max(1f, f.caretWidth * unit);
            _Bar(context, m, box, new Vector2(p.X, p.Y - descent), w, height * unit, _Tint(context, f.caretColor));
        }
    }

    static void _Bar(DrawContext context, in Matrix3x2 m, in PixelBox box, Vector2 localBottomLeft, float widthPx, float heightPx, Rgba colour)
    {
        if (widthPx <= 0f || heightPx <= 0f)
        {
            return;
        }

        Vector2 p = Affine.Apply(m, localBottomLeft);
        context.List.Rect(p.X, p.Y, widthPx, heightPx, colour, box.Rotation, Vector2.Zero);
    }
}
