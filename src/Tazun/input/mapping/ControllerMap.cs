namespace Vesk.Input.Mapping;

/// <summary>
/// A map loaded for one controller of one package player: the bindings of a category and layout,
/// switched on or off as a whole. <see cref="sourceMapId"/> is the configuration map it was made
/// from, -1 when the configuration has none for that device, category and layout (such a map has no
/// bindings and is not valid).
/// </summary>
public sealed class ControllerMap
{
    internal readonly int[] m_ElementIndex;
    internal readonly int[] m_ActionId;
    internal readonly BindingDef[] m_Bindings;

    internal ControllerMap(int id, MapDef? source, Controller controller, CategoryDef category, LayoutDef layout, bool enabled)
    {
        this.id = id;
        sourceMapId = source?.Id ?? -1;
        this.controller = controller;
        categoryId = category.Id;
        categoryName = category.Name;
        layoutId = layout.Id;
        layoutName = layout.Name;
        this.enabled = enabled;
        List<BindingDef> bindings = [];
        List<int> elements = [];
        List<int> actions = [];
        if (source is not null)
        {
            foreach (BindingDef b in source.Bindings)
            {
                int index = controller.IndexOfElement(b.ElementId);
                if (index >= 0)
                {
                    bindings.Add(b);
                    elements.Add(index);
                    actions.Add(b.Action.Id);
                }
            }
        }

        m_Bindings = [.. bindings];
        m_ElementIndex = [.. elements];
        m_ActionId = [.. actions];
    }

    /// <summary>Unique among the maps the package has loaded.</summary>
    public int id { get; }

    public int sourceMapId { get; }

    public Controller controller { get; }

    public EControllerKind controllerType => controller.type;

    public int controllerId => controller.id;

    public int categoryId { get; }

    public string categoryName { get; }

    public int layoutId { get; }

    public string layoutName { get; }

    public bool enabled { get; set; }

    public int bindingCount => m_Bindings.Length;

    public IReadOnlyList<BindingDef> Bindings => m_Bindings;

    /// <summary>Valid: made from a configuration map, or holding at least one binding.</summary>
    public bool IsValid => sourceMapId != -1 || m_Bindings.Length > 0;

    public override string ToString() => categoryName + "/" + layoutName + " for " + controller + (enabled ? " (on)" : " (off)");
}
