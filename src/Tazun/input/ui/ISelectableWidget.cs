using Vesk.Engine;
using Vesk.Engine.UI;

namespace Vesk.Input;

/// <summary>
/// What focus containers and directional navigation need of a selectable widget. The widget's
/// rectangle and its parent chain come from its object (<see cref="GameObject.rectTransform"/> and
/// the transform's parents); a widget without a rect transform is a point at its transform.
/// The UI runtime's selectables implement it, or are adapted to it by <see cref="SelectableWidgets.Provider"/>.
/// </summary>
public interface ISelectableWidget
{
    /// <summary>The object the widget sits on; its name appears in hierarchy paths.</summary>
    GameObject gameObject { get; }

    /// <summary>The widget is enabled on an active object.</summary>
    bool isActiveAndEnabled { get; }

    /// <summary>The widget's own interactable test (a widget kind may refine it).</summary>
    bool IsInteractable();

    ENavigationMode navigationMode { get; }

    /// <summary>The neighbour set for a direction by explicit navigation, or null. The geometric search does not use it.</summary>
    ISelectableWidget? FindExplicitNeighbour(EMoveDirection direction);
}

/// <summary>Finds the selectable widgets of objects; the UI runtime installs one that sees its own selectables.</summary>
internal interface ISelectableProvider
{
    /// <summary>The widget on the object itself, or null.</summary>
    ISelectableWidget? GetSelectable(GameObject gameObject);

    /// <summary>Adds every widget on the object and below it, inactive ones included, in hierarchy order.</summary>
    void CollectSelectables(GameObject root, List<ISelectableWidget> into);
}

/// <summary>
/// The provider the input layer finds widgets through. By default a widget is a component that
/// implements <see cref="ISelectableWidget"/>, or any of the UI runtime's selectables (buttons,
/// toggles, sliders, text fields and widgets built on them), seen through <see cref="UiSelectableWidget"/>.
/// </summary>
internal static class SelectableWidgets
{
    sealed class ComponentProvider : ISelectableProvider
    {
        public ISelectableWidget? GetSelectable(GameObject gameObject)
        {
            // A component of the game's own kind first, else the runtime's selectable on the object.
            ISelectableWidget? own = null;
            Selectable? runtime = null;
            for (int i = 0; i < gameObject.componentCount; i++)
            {
                Component c = gameObject.GetComponentAt(i);
                if (c is ISelectableWidget w)
                {
                    own = w;
                    break;
                }

                runtime ??= c as Selectable;
            }

            return own ?? (runtime is null ? null : UiSelectableWidget.Of(runtime));
        }

        public void CollectSelectables(GameObject root, List<ISelectableWidget> into)
        {
            if (GetSelectable(root) is { } widget)
            {
                into.Add(widget);
            }

            Transform t = root.transform;
            for (int i = 0; i < t.childCount; i++)
            {
                CollectSelectables(t.GetChild(i).gameObject, into);
            }
        }
    }

    public static ISelectableProvider Default { get; } = new ComponentProvider();

    /// <summary>Set once at start-up, before screens load.</summary>
    public static ISelectableProvider Provider { get; set; } = Default;

    public static ISelectableWidget? Get(GameObject? gameObject) => gameObject is null || !gameObject.IsAlive ? null : Provider.GetSelectable(gameObject);
}
