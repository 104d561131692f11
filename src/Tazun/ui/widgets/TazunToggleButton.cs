using Vesk.Engine;

namespace Tazun.UI;

/// <summary>A toggle's new state.</summary>
public delegate void ToggleButtonState(bool value);

/// <summary>
/// A button that shows an "on" or an "off" content and reports its new state on every accepted click
/// (the settings' switches). Its state is its own, apart from the base button's toggled-on flag.
/// </summary>
public sealed class TazunToggleButton : TazunButton
{
    [SerializeField]
    RectTransform? m_ToggleOn = null;

    [SerializeField]
    RectTransform? m_ToggleOff = null;

    readonly System.Action m_OnClicked;

    public TazunToggleButton()
    {
        m_OnClicked = _OnClicked;
    }

    /// <summary>Raised on every state change, also from code.</summary>
    public ToggleButtonState? OnToggle { get; set; }

    public bool ToggleState { get; private set; }

    public override void Setup()
    {
        base.Setup();
        OnClick.RemoveListener(m_OnClicked);
        OnClick.AddListener(m_OnClicked);
        ToggleState = false;
        SetToggle(false);
    }

    /// <summary>Shows the on or off content and raises <see cref="OnToggle"/> (also when the value is unchanged).</summary>
    public void SetToggle(bool value)
    {
        ToggleState = value;
        m_ToggleOn?.gameObject.SetActive(value);
        m_ToggleOff?.gameObject.SetActive(!value);
        OnToggle?.Invoke(value);
    }

    /// <summary>Sets the state shown without telling anyone (a screen showing a stored value).</summary>
    public void SetToggleWithoutNotify(bool value)
    {
        ToggleState = value;
        m_ToggleOn?.gameObject.SetActive(value);
        m_ToggleOff?.gameObject.SetActive(!value);
    }

    void _OnClicked() => SetToggle(!ToggleState);
}
