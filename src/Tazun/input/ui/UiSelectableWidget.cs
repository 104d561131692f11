using System.Runtime.CompilerServices;
using Vesk.Engine;
using Vesk.Engine.UI;

namespace Vesk.Input;

/// <summary>
/// One of the UI runtime's selectables as focus containers and navigation see it. There is one per
/// selectable (<see cref="Of"/>), so lists of widgets compare it by reference. Its interactable test
/// is the selectable's own, so a widget kind that refines <see cref="Selectable.IsInteractable"/>
/// decides for itself.
/// </summary>
internal sealed class UiSelectableWidget : ISelectableWidget
{
    static readonly ConditionalWeakTable<Selectable, UiSelectableWidget> s_Widgets = new();

    UiSelectableWidget(Selectable selectable) => Selectable = selectable;

    public Selectable Selectable { get; }

    public GameObject gameObject => Selectable.gameObject;

    public bool isActiveAndEnabled => Selectable.isActiveAndEnabled;

    public ENavigationMode navigationMode => Selectable.navigation.mode;

    /// <summary>The widget standing for <paramref name="selectable"/>.</summary>
    public static UiSelectableWidget Of(Selectable selectable) => s_Widgets.GetValue(selectable, static s => new UiSelectableWidget(s));

    public bool IsInteractable() => Selectable.IsAlive && Selectable.IsInteractable();

    public ISelectableWidget? FindExplicitNeighbour(EMoveDirection direction)
    {
        Navigation n = Selectable.navigation;
        if (n.mode != ENavigationMode.Explicit)
        {
            return null;
        }

        Selectable? next = direction switch
        {
            EMoveDirection.Left => n.selectOnLeft,
            EMoveDirection.Up => n.selectOnUp,
            EMoveDirection.Right => n.selectOnRight,
            EMoveDirection.Down => n.selectOnDown,
            _ => null,
        };
        return next is null ? null : Of(next);
    }

    public override string ToString() => "UiSelectableWidget(" + Selectable.name + ")";
}
