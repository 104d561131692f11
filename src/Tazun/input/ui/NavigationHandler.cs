using Vesk.Engine;
using Vesk.Engine.UI;

namespace Vesk.Input;

/// <summary>
/// A selectable that code can take out of navigation: while <see cref="NavigationEnabled"/> is off it
/// is not interactable, so no search lands on it. With disable-on-deselect it drops out at its first
/// deselect, until code switches it back on.
/// </summary>
public class NavigationHandler : Selectable
{
    [SerializeField]
    bool m_NavigationEnabled = true;

    [SerializeField]
    bool m_DisableOnDeselect;

    public bool NavigationEnabled
    {
        get => m_NavigationEnabled;
        set => m_NavigationEnabled = value;
    }

    public bool DisableOnDeselect
    {
        get => m_DisableOnDeselect;
        set => m_DisableOnDeselect = value;
    }

    public override bool IsInteractable() => m_NavigationEnabled && base.IsInteractable();

    public override void OnDeselect(BaseEventData eventData)
    {
        base.OnDeselect(eventData);
        if (m_DisableOnDeselect)
        {
            m_NavigationEnabled = false;
        }
    }
}
