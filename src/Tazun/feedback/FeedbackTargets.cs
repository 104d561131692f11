using Vesk.Engine;

namespace Tazun.Feedback;

/// <summary>
/// A group whose alpha fades everything below it (a canvas group). The alpha steps reach groups through
/// this so they do not depend on how the UI runtime names its group component.
/// </summary>
internal interface IAlphaGroup
{
    GameObject gameObject { get; }

    float alpha { get; set; }
}

/// <summary>What the button steps set on the widget kit's button.</summary>
internal interface IFeedbackButton
{
    /// <summary>Switches the button's disabled state and refreshes its look when the value changes.</summary>
    bool Interactable { set; }

    float EnabledAlpha { set; }

    float DisabledAlpha { set; }

    /// <summary>Refreshes the button's alpha; a negative value means "from its current state".</summary>
    void UpdateButtonAlpha(float alpha);
}
