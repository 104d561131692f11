using Vesk.Engine.Drawing;
using Vesk.Engine.UI;

namespace Vesk.Engine.Templates;

/// <summary>
/// The allow-list of component types that templates and scenes may create. Code that owns a
/// component registers it (by full name, and optionally a short alias); a template naming any other
/// type is refused. Register at start-up, before templates load; lookups are thread-safe.
/// </summary>
public sealed class ComponentRegistry
{
    readonly Dictionary<string, Type> m_Types = new(StringComparer.Ordinal);
    readonly object m_Lock = new();

    /// <summary>The process-wide registry; holds the engine's own drawing components from the start.</summary>
    public static ComponentRegistry Default { get; } = CreateWithEngineTypes();

    /// <summary>A registry holding the engine's own components (drawing, camera, the retained UI).</summary>
    public static ComponentRegistry CreateWithEngineTypes()
    {
        ComponentRegistry r = new();
        _RegisterUiTypes(r);
        r.Register<RectShape>("RectShape");
        r.Register<RoundedPanel>("RoundedPanel");
        r.Register<CircleShape>("CircleShape");
        r.Register<LineShape>("LineShape");
        r.Register<SpriteImage>("SpriteImage");
        r.Register<TextLabel>("TextLabel");
        r.Register<MeshDrawer>("MeshDrawer");
        r.Register<PrimitiveDrawer>("PrimitiveDrawer");
        WorldMediaComponents.Register(r);
        r.Register<SceneCamera>("SceneCamera");
        return r;
    }

    /// <summary>The retained UI's components under their short names ("Canvas", "Image", "ScrollRect"...).</summary>
    static void _RegisterUiTypes(ComponentRegistry r)
    {
        r.Register<Canvas>("Canvas");
        r.Register<CanvasScaler>("CanvasScaler");
        r.Register<CanvasGroup>("CanvasGroup");
        r.Register<Image>("Image");
        r.Register<RectMask>("RectMask");
        r.Register<ModelViewport>("ModelViewport");
        r.Register<SoftRingMask>("SoftRingMask");
        r.Register<HorizontalLayoutGroup>("HorizontalLayoutGroup");
        r.Register<VerticalLayoutGroup>("VerticalLayoutGroup");
        r.Register<GridLayoutGroup>("GridLayoutGroup");
        r.Register<LayoutElement>("LayoutElement");
        r.Register<ContentSizeFitter>("ContentSizeFitter");
        r.Register<Selectable>("Selectable");
        r.Register<Button>("Button");
        r.Register<Slider>("Slider");
        r.Register<Scrollbar>("Scrollbar");
        r.Register<ScrollRect>("ScrollRect");
        r.Register<InputField>("InputField");
        r.Register<EventSystem>("EventSystem");
        r.Register<StandaloneInputModule>("StandaloneInputModule");
    }

    /// <summary>Admits T under its full name and, when given, a short alias.</summary>
    public void Register<T>(string? alias = null)
        where T : Component, new() => Register(typeof(T), alias);

    public void Register(Type type, string? alias = null)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || typeof(Transform).IsAssignableFrom(type)
            || type.GetConstructor(Type.EmptyTypes) is null)
        {
            throw new ArgumentException("Not a component type a template can create: " + type.FullName, nameof(type));
        }

        lock (m_Lock)
        {
            _Add(type.FullName ?? type.Name, type);
            if (!string.IsNullOrEmpty(alias))
            {
                _Add(alias, type);
            }
        }
    }

    public bool IsAllowed(string typeName)
    {
        lock (m_Lock)
        {
            return m_Types.ContainsKey(typeName);
        }
    }

    /// <summary>The admitted type of a name, or null when the name is not on the list.</summary>
    public Type? Resolve(string typeName)
    {
        lock (m_Lock)
        {
            return m_Types.GetValueOrDefault(typeName);
        }
    }

    /// <summary>Every admitted name, sorted (tools, diagnostics).</summary>
    public IReadOnlyList<string> Names
    {
        get
        {
            lock (m_Lock)
            {
                List<string> names = [.. m_Types.Keys];
                names.Sort(StringComparer.Ordinal);
                return names;
            }
        }
    }

    void _Add(string name, Type type)
    {
        if (m_Types.TryGetValue(name, out Type? existing) && existing != type)
        {
            throw new InvalidOperationException("Component name '" + name + "' is already registered for " + existing.FullName);
        }

        m_Types[name] = type;
    }
}
