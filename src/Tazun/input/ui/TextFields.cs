using Vesk.Debugging;
using Vesk.Engine;
using Vesk.Engine.Platform;
using Vesk.Engine.UI;
using UiEventSystem = Vesk.Engine.UI.EventSystem;

namespace Vesk.Input
{
    /// <summary>How a text field is typed into.</summary>
    public enum ETextEntryLayout
    {
        /// <summary>Typed on a keyboard.</summary>
        Default = 0,
        /// <summary>
        /// Digits only (a room code): besides typing, up and down step the digit at the caret and left
        /// and right move the caret, so a pad with no keyboard can enter a number.
        /// </summary>
        NumberPad = 1,
    }

    /// <summary>
    /// A text field that a controller can move over without starting to type: with the rule on, a
    /// selection by navigation only highlights it (its hover object shows), submit starts the edit,
    /// and a pointer press starts it at once. The edit ends with Enter or the pad's submit (which
    /// confirm), Escape or the pad's cancel (which put the text back) or losing the selection; after
    /// that the field highlights again until the next submit. A player without a keyboard (a pad)
    /// confirms and cancels with its UI buttons; in the number-pad layout it also enters the digits.
    /// </summary>
    public abstract class HighlightBeforeEditField : InputField
    {
        /// <summary>Shown while the field is hovered or being edited.</summary>
        [SerializeField]
        protected GameObject? m_Hover;

        [SerializeField]
        ETextEntryLayout m_EntryLayout = ETextEntryLayout.Default;

        bool m_Hovering;
        bool m_Editing;
        bool m_FocusSeen;
        string m_TextAtEditStart = string.Empty;

        public GameObject? Hover
        {
            get => m_Hover;
            set
            {
                m_Hover = value;
                _UpdateHover();
            }
        }

        public ETextEntryLayout EntryLayout
        {
            get => m_EntryLayout;
            set
            {
                m_EntryLayout = value;
                _ApplyLayout();
            }
        }

        /// <summary>An edit started by this field's rules is under way (cleared when it ends or the field is deselected).</summary>
        public bool IsEditing => m_Editing;

        public bool IsHovering => m_Hovering;

        /// <summary>The hover object shows: hovered, or being edited.</summary>
        public bool ShowsHover => m_Hovering || isFocused;

        /// <summary>The highlight-before-edit rule is on.</summary>
        protected abstract bool SubmitBeforeEdit { get; }

        public override void OnPointerEnter(PointerEventData eventData)
        {
            base.OnPointerEnter(eventData);
            m_Hovering = true;
            _UpdateHover();
        }

        public override void OnPointerExit(PointerEventData eventData)
        {
            base.OnPointerExit(eventData);
            m_Hovering = false;
            _UpdateHover();
        }

        public override void OnSelect(BaseEventData eventData)
        {
            _SyncEdit();
            bool pointer = eventData is PointerEventData;
            _OnSelecting(pointer);
            bool edit = pointer || !SubmitBeforeEdit;
            activateOnSelect = edit;
            base.OnSelect(eventData);
            if (edit)
            {
                m_Editing = true;
            }

            m_Hovering = true;
            _UpdateHover();
        }

        public override void OnDeselect(BaseEventData eventData)
        {
            base.OnDeselect(eventData);
            _OnDeselected();
            m_Hovering = false;
            m_Editing = false;
            m_FocusSeen = false;
            _UpdateHover();
        }

        /// <summary>A submit on a highlighted field starts the edit (the runtime field takes its focus at the next late update).</summary>
        public override void OnSubmit(BaseEventData eventData)
        {
            base.OnSubmit(eventData);
            _SyncEdit();
            _UpdateHover();
        }

        public override void OnUpdateSelected(BaseEventData eventData)
        {
            _SyncEdit();
            if (SubmitBeforeEdit && !m_Editing)
            {
                return;
            }

            if (isFocused && eventData.eventSystem.InputSource is InputPlayerUiSource source && _HandleWithoutKeyboard(source, eventData))
            {
                _SyncEdit();
                return;
            }

            if (isFocused && m_EntryLayout == ETextEntryLayout.NumberPad && eventData.eventSystem.InputSource is { } keys)
            {
                int step = keys.WasKeyPressed(EKey.Up) ? 1 : keys.WasKeyPressed(EKey.Down) ? -1 : 0;
                if (step != 0)
                {
                    eventData.Use();
                    _StepDigit(step);
                    return;
                }
            }

            base.OnUpdateSelected(eventData);
            _SyncEdit();
        }

        /// <summary>Before the runtime's select handling (diagnostics of a kind).</summary>
        protected virtual void _OnSelecting(bool pointer)
        {
        }

        /// <summary>After the deselect handling.</summary>
        protected virtual void _OnDeselected()
        {
        }

        protected override void Awake()
        {
            base.Awake();
            _ApplyLayout();
            _UpdateHover();
        }

        protected override void Update()
        {
            if (m_EntryLayout == ETextEntryLayout.NumberPad)
            {
                contentType = EContentType.Digits;
            }

            base.Update();
            _SyncEdit();
            _UpdateHover();
        }

        protected override void LateUpdate()
        {
            base.LateUpdate();
            _SyncEdit();
            _UpdateHover();
        }

        // The edit of this field's rules ends when the runtime field lost its focus after having it.
        void _SyncEdit()
        {
            if (isActivationPending)
            {
                m_Editing = true;
            }

            if (isFocused)
            {
                m_Editing = true;
                if (!m_FocusSeen)
                {
                    m_FocusSeen = true;
                    m_TextAtEditStart = text;
                }
            }
            else if (m_FocusSeen && !isActivationPending)
            {
                m_FocusSeen = false;
                m_Editing = false;
            }
        }

        // A pad's submit confirms, its cancel puts the text back; in the number pad its moves edit digits.
        bool _HandleWithoutKeyboard(InputPlayerUiSource source, BaseEventData eventData)
        {
            if (source.WasPressedWithoutKeyboard(InputPlayerUiSource.SUBMIT))
            {
                eventData.Use();
                string submitted = text;
                DeactivateInputField();
                onSubmit.Invoke(submitted);
                return true;
            }

            if (source.WasPressedWithoutKeyboard(InputPlayerUiSource.CANCEL))
            {
                eventData.Use();
                SetText(m_TextAtEditStart, true);
                DeactivateInputField();
                return true;
            }

            if (m_EntryLayout != ETextEntryLayout.NumberPad)
            {
                return false;
            }

            int step = source.WasPressedWithoutKeyboard(InputPlayerUiSource.VERTICAL) ? 1
                : source.WasPressedWithoutKeyboard(InputPlayerUiSource.VERTICAL, negative: true) ? -1 : 0;
            int move = source.WasPressedWithoutKeyboard(InputPlayerUiSource.HORIZONTAL) ? 1
                : source.WasPressedWithoutKeyboard(InputPlayerUiSource.HORIZONTAL, negative: true) ? -1 : 0;
            if (step == 0 && move == 0)
            {
                return false;
            }

            eventData.Use();
            if (step != 0)
            {
                _StepDigit(step);
            }
            else
            {
                int caret = editor.hasSelection ? editor.selectionStart : editor.caret;
                editor.SetCaret(Math.Clamp(caret + move, 0, text.Length));
            }

            return true;
        }

        // Steps the digit at the caret (a new digit at the end while the limit allows), wrapping 9 to 0.
        void _StepDigit(int step)
        {
            string current = text;
            int caret = editor.hasSelection ? editor.selectionStart : editor.caret;
            caret = Math.Clamp(caret, 0, current.Length);
            if (caret == current.Length)
            {
                if (characterLimit > 0 && current.Length >= characterLimit)
                {
                    caret = current.Length - 1;
                }
                else
                {
                    current += "0";
                }
            }

            if (caret < 0 || !char.IsAsciiDigit(current[caret]))
            {
                return;
            }

            char digit = (char)('0' + ((current[caret] - '0' + step + 10) % 10));
            SetText(string.Concat(current.AsSpan(0, caret), [digit], current.AsSpan(caret + 1)), true);
            editor.SetCaret(caret);
        }

        void _ApplyLayout()
        {
            if (m_EntryLayout == ETextEntryLayout.NumberPad)
            {
                contentType = EContentType.Digits;
            }
        }

        void _UpdateHover()
        {
            if (m_Hover is not null && m_Hover.IsAlive && m_Hover.activeSelf != ShowsHover)
            {
                m_Hover.SetActive(ShowsHover);
            }
        }
    }

    /// <summary>
    /// A text field that needs a submit before editing when navigation reached it, shows a hover
    /// object, and takes its deferred focus on the event system of the player whose pointer entered
    /// it last.
    /// </summary>
    public class VeskInputField : HighlightBeforeEditField
    {
        [SerializeField]
        bool m_RequireSubmitBeforeEdit = true;

        UiEventSystem? m_EventSystemToActivateOn;

        public bool RequireSubmitBeforeEdit
        {
            get => m_RequireSubmitBeforeEdit;
            set => m_RequireSubmitBeforeEdit = value;
        }

        /// <summary>The event system of the last pointer enter.</summary>
        public UiEventSystem? EventSystemToActivateOn => m_EventSystemToActivateOn;

        protected override bool SubmitBeforeEdit => m_RequireSubmitBeforeEdit;

        public override void OnPointerEnter(PointerEventData eventData)
        {
            base.OnPointerEnter(eventData);
            m_EventSystemToActivateOn = eventData.eventSystem;
        }

        protected override void LateUpdate()
        {
            UiEventSystem? remembered = m_EventSystemToActivateOn;
            if (!isActivationPending || remembered is null || !remembered.IsAlive)
            {
                base.LateUpdate();
                return;
            }

            UiSystem ui = gameObject.world.Ui;
            UiEventSystem? previous = ui.currentEventSystem;
            ui.currentEventSystem = remembered;
            try
            {
                base.LateUpdate();
            }
            finally
            {
                ui.currentEventSystem = previous;
            }
        }
    }

    /// <summary>
    /// A text field that takes its focus inside the UI event that asked for it, so the focus belongs
    /// to the event system delivering that event rather than to whichever is current at the late update.
    /// </summary>
    public class VeskActivatingInputField : InputField
    {
        public override void OnMove(AxisEventData eventData)
        {
            base.OnMove(eventData);
            _Check();
        }

        public override void OnPointerDown(PointerEventData eventData)
        {
            base.OnPointerDown(eventData);
            _Check();
        }

        public override void OnPointerUp(PointerEventData eventData)
        {
            base.OnPointerUp(eventData);
            _Check();
        }

        public override void OnPointerEnter(PointerEventData eventData)
        {
            base.OnPointerEnter(eventData);
            _Check();
        }

        public override void OnPointerExit(PointerEventData eventData)
        {
            base.OnPointerExit(eventData);
            _Check();
        }

        public override void OnSelect(BaseEventData eventData)
        {
            base.OnSelect(eventData);
            _Check();
        }

        public override void OnDeselect(BaseEventData eventData)
        {
            base.OnDeselect(eventData);
            _Check();
        }

        public override void OnUpdateSelected(BaseEventData eventData)
        {
            base.OnUpdateSelected(eventData);
            _Check();
        }

        public override void OnPointerClick(PointerEventData eventData)
        {
            base.OnPointerClick(eventData);
            _Check();
        }

        public override void OnSubmit(BaseEventData eventData)
        {
            base.OnSubmit(eventData);
            _Check();
        }

        // The runtime field's late update takes a pending focus (and does nothing else).
        void _Check()
        {
            if (isActivationPending)
            {
                LateUpdate();
            }
        }
    }

    /// <summary>
    /// Lets a selectable widget stand for a hidden text field in navigation: submit on the widget
    /// shows the field and hands it the selection of the player who submitted; when the edit ends the
    /// field hides again, every player that had it selected goes back to the widget, and the callback
    /// gets the text.
    /// </summary>
    public sealed class VeskInputFieldWrapper : Component, ISubmitHandler, ICancelHandler
    {
        /// <summary>The widget navigation lands on.</summary>
        [SerializeField]
        Selectable? m_Forwarder;

        /// <summary>The text field, hidden while not edited.</summary>
        [SerializeField]
        InputField? m_InputField;

        Action<string>? m_OnEndEdit;
        readonly Action<string> m_EndEdit;

        public VeskInputFieldWrapper() => m_EndEdit = _OnEndEdit;

        public Selectable? Forwarder
        {
            get => m_Forwarder;
            set => m_Forwarder = value;
        }

        public InputField? InputField
        {
            get => m_InputField;
            set
            {
                m_InputField?.onEndEdit.RemoveListener(m_EndEdit);
                m_InputField = value;
                _Bind();
            }
        }

        public void SetOnEndEditCallback(Action<string>? callback) => m_OnEndEdit = callback;

        public void OnSubmit(BaseEventData eventData)
        {
            if (m_InputField is not { IsAlive: true } field)
            {
                return;
            }

            eventData.Use();
            field.gameObject.SetActive(true);
            eventData.eventSystem.SetSelectedGameObject(field.gameObject, eventData);
        }

        public void OnCancel(BaseEventData eventData)
        {
        }

        protected override void Awake() => _Bind();

        protected override void OnDestroy() => m_InputField?.onEndEdit.RemoveListener(m_EndEdit);

        void _Bind()
        {
            if (m_InputField is not { IsAlive: true } field)
            {
                return;
            }

            field.onEndEdit.RemoveListener(m_EndEdit);
            field.onEndEdit.AddListener(m_EndEdit);
            field.gameObject.SetActive(false);
        }

        void _OnEndEdit(string text)
        {
            if (m_InputField is { IsAlive: true } field)
            {
                field.gameObject.SetActive(false);
                GameObject? to = m_Forwarder is { IsAlive: true } f ? f.gameObject : null;
                if (InputManager.Instance is { } manager)
                {
                    manager.RequestSelectionChange(field.gameObject, to);
                }
                else
                {
                    foreach (UiEventSystem es in gameObject.world.Ui.EventSystems.ToArray())
                    {
                        if (ReferenceEquals(es.currentSelectedGameObject, field.gameObject))
                        {
                            es.SetSelectedGameObject(to);
                        }
                    }
                }
            }

            m_OnEndEdit?.Invoke(text);
        }
    }
}

namespace Tazun.Input
{
    using Vesk.Input;

    /// <summary>The game's text field: highlight before edit (on by default), a hover object, a character limit and an entry layout.</summary>
    public class TazunTextField : HighlightBeforeEditField
    {
        const string CHANNEL = "TazunTextField";

        [SerializeField]
        bool m_HighlightBeforeEdit = true;

        public bool HighlightBeforeEdit
        {
            get => m_HighlightBeforeEdit;
            set => m_HighlightBeforeEdit = value;
        }

        protected override bool SubmitBeforeEdit => m_HighlightBeforeEdit;

        protected override void _OnSelecting(bool pointer) =>
            M.Log(CHANNEL, string.Format(System.Globalization.CultureInfo.InvariantCulture, "OnSelect: pointer:{0} hovering:{1} editing:{2}", pointer, IsHovering, IsEditing));

        protected override void _OnDeselected() =>
            M.Log(CHANNEL, string.Format(System.Globalization.CultureInfo.InvariantCulture, "OnDeselect: hovering:{0} editing:{1}", IsHovering, IsEditing));
    }
}
