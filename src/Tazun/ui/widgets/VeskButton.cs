using Vesk.Engine;
using Vesk.Engine.Drawing;
using Vesk.Engine.Platform;
using Vesk.Engine.UI;

namespace Vesk.UI;

/// <summary>What kind of content a <see cref="VeskButton"/> carries; stored only.</summary>
public enum EVESKBUTTONTYPE
{
    SIMPLE = 0,
    TEXT = 1,
    ICONS = 2,
    NONE = 3,
}

/// <summary>The states a <see cref="VeskButton"/> shows, one state object each.</summary>
public enum EVESKBUTTONSTATE
{
    ACTIVE = 0,
    HIGHLIGHT = 1,
    PRESSED = 2,
    DISABLED = 3,
}

/// <summary>
/// A plain button built straight on the runtime's button: one child object per visual state, its parts
/// faded to half while it is not interactable, and the runtime's click event. Available to templates.
/// </summary>
public sealed class VeskButton : Button
{
    [SerializeField]
    bool m_HideBackgroundWhenPressed = false;

    [SerializeField]
    EVESKBUTTONTYPE m_Type = EVESKBUTTONTYPE.NONE;

    /// <summary>Hidden while the button is disabled.</summary>
    [SerializeField]
    GameObject? m_ClickArea = null;

    [SerializeField]
    UiDrawable? m_Background = null;

    [SerializeField]
    UiDrawable? m_Icon = null;

    [SerializeField]
    UiDrawable? m_LeftIcon = null;

    [SerializeField]
    UiDrawable? m_RightIcon = null;

    /// <summary>One per state, indexed by <see cref="EVESKBUTTONSTATE"/>.</summary>
    [SerializeField]
    GameObject[] m_StateObjects = [];

    [SerializeField]
    TextLabel? m_Label = null;

    readonly List<Action> m_Listeners = [];
    bool? m_ShownInteractable;

    public VeskButton()
    {
        transition = ETransition.None;
    }

    public EVESKBUTTONTYPE Type => m_Type;

    public EVESKBUTTONSTATE ButtonState { get; private set; }

    public TextLabel? Label => m_Label;

    public void AddListener(System.Action action)
    {
        m_Listeners.Add(action);
        onClick.AddListener(action);
    }

    /// <summary>Removes every listener added by code.</summary>
    public void RemoveAllListeners()
    {
        foreach (System.Action a in m_Listeners)
        {
            onClick.RemoveListener(a);
        }

        m_Listeners.Clear();
    }

    public void SetUniqueListener(System.Action action)
    {
        RemoveAllListeners();
        AddListener(action);
    }

    // Replaces the runtime's own pointer-down handling.
    public override void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button == EMouseButton.Left && IsInteractable())
        {
            SetButtonState(EVESKBUTTONSTATE.PRESSED);
        }
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        if (IsInteractable())
        {
            SetButtonState(EVESKBUTTONSTATE.ACTIVE);
        }
    }

    /// <summary>Shows the background, fades or restores the parts, and shows the state's own object.</summary>
    public void SetButtonState(EVESKBUTTONSTATE state)
    {
        ButtonState = state;
        m_Background?.gameObject.SetActive(true);
        switch (state)
        {
            case EVESKBUTTONSTATE.DISABLED:
                _Alpha(0.5f);
                m_ClickArea?.SetActive(false);
                break;
            case EVESKBUTTONSTATE.PRESSED:
                if (m_HideBackgroundWhenPressed)
                {
                    m_Background?.gameObject.SetActive(false);
                }

                break;
            case EVESKBUTTONSTATE.ACTIVE:
                _Alpha(1f);
                m_ClickArea?.SetActive(true);
                break;
        }

        if (m_StateObjects.Length > 0)
        {
            foreach (GameObject go in m_StateObjects)
            {
                go?.SetActive(false);
            }

            if ((int)state < m_StateObjects.Length)
            {
                m_StateObjects[(int)state]?.SetActive(true);
            }
        }
    }

    /// <summary>Shows or hides the label and the icons.</summary>
    public void ShowOrHideAll(bool show)
    {
        m_Label?.gameObject.SetActive(show);
        m_LeftIcon?.gameObject.SetActive(show);
        m_RightIcon?.gameObject.SetActive(show);
        m_Icon?.gameObject.SetActive(show);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        m_ShownInteractable = null;
        _FollowInteractable();
    }

    // The runtime has no state-change callback: the shown state follows the interactable test.
    protected override void Update()
    {
        base.Update();
        _FollowInteractable();
    }

    void _FollowInteractable()
    {
        bool live = IsInteractable();
        if (m_ShownInteractable == live)
        {
            return;
        }

        m_ShownInteractable = live;
        SetButtonState(live ? EVESKBUTTONSTATE.ACTIVE : EVESKBUTTONSTATE.DISABLED);
    }

    void _Alpha(float alpha)
    {
        byte a = (byte)Math.Clamp(MathF.Round(alpha * 255f), 0f, 255f);
        foreach (UiDrawable? d in new[] { m_Background, m_Label, m_Icon, m_LeftIcon, m_RightIcon })
        {
            if (d is not null)
            {
                d.color = d.color.WithAlpha(a);
            }
        }
    }
}
