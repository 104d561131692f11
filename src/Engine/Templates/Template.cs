/*
 * Turns template JSON into a tree of Node objects and builds game objects from that tree. Parse
 * checks keys, component types, fields and values while creating the nodes, then _CheckReferences
 * links "#Path" strings to nodes once the whole tree exists. InstantiateAll works in two passes:
 * _Build creates the objects and components and records them in a node-to-object map, then
 * _SetFields fills the fields, using that map for references. The nodes are shared by all builds
 * of a template, so building reads them and must not change them.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Vesk.Engine.Templates;

/// <summary>
/// A parsed template or scene: a tree of nodes checked against the component allow-list, ready to
/// be built any number of times. Format (version 1):
/// <code>
/// { "version": 1,
///   "root": { "name": "Panel", "layer": "UI", "active": true,
///     "rect": { "anchorMin": [0.5, 0.5], "anchorMax": [0.5, 0.5], "pivot": [0.5, 0.5], "pos": [0, 0], "size": [900, 600], "scale": [1, 1, 1], "rot": 0 },
///     "transform": { "pos": [0, 0, 0], "rot": [0, 90, 0], "scale": [1, 1, 1] },
///     "components": [ { "type": "TextLabel", "enabled": true, "fields": { "text": "Hi", "m_Target": "#Child/Grandchild" } } ],
///     "children": [ ... ] } }
/// </code>
/// A scene has "roots": [ ... ] instead of "root". A node has either "rect" (a UI object) or
/// "transform". A string "#Path" set on a field of an object or component type refers to the node
/// at that path below the root ("#" is the root itself; in a scene the path starts with a root's
/// name); for a component type, the node's first component of that type. A field of a type the
/// asset resolver handles takes an asset name. Unknown keys, fields and types are errors, found
/// when the template loads, so a template that loads builds.
/// Version history: 1 = first format.
/// </summary>
public sealed class Template
{
    public const int CURRENT_VERSION = 1;

    /// <summary>
    /// One node for a "root" file. A scene has as many as its "roots" array holds, which may be
    /// none.
    /// </summary>
    readonly List<Node> m_Roots;
    /// <summary>
    /// Kept after parsing because asset names are resolved during each build, not at load.
    /// </summary>
    readonly IAssetResolver? m_Assets;

    Template(string name, bool isScene, List<Node> roots, IAssetResolver? assets)
    {
        Name = name;
        IsScene = isScene;
        m_Roots = roots;
        m_Assets = assets;
    }

    public string Name { get; }

    /// <summary>True for a scene file (several roots).</summary>
    public bool IsScene { get; }

    public int RootCount => m_Roots.Count;

    /// <summary>Parses and checks template text. Throws <see cref="TemplateException"/> naming the template and the fault.</summary>
    public static Template Parse(string json, string name, ComponentRegistry registry, IAssetResolver? assets = null)
    {
        JObject doc;
        // The reader refuses nesting deeper than 64 levels, which is reported as a JSON error.
        // Date parsing is off so that date-like text stays a string token; a date token would fail
        // the string checks made on asset names and references.
        try
        {
            using JsonTextReader reader = new(new StringReader(json)) { MaxDepth = 64, DateParseHandling = DateParseHandling.None };
            doc = JObject.Load(reader);
        }
        catch (JsonException e)
        {
            throw new TemplateException("Template '" + name + "' is not valid JSON: " + e.Message);
        }

        try
        {
            // Faults found by the parser itself are TemplateExceptions and pass through with their
            // own message; the filter below wraps only other data faults, adding the template's
            // name.
            return _Parse(doc, name, registry, assets);
        }
        catch (Exception e) when (e is not TemplateException && Vesk.Engine.ContentFault.IsDataFault(e))
        {
            // A value of the wrong kind or size (a version of 1e308, a type given as a list).
            throw new TemplateException("Template '" + name + "': " + e.Message);
        }
    }

    static Template _Parse(JObject doc, string name, ComponentRegistry registry, IAssetResolver? assets)
    {
        // A missing version counts as 0 and is therefore refused.
        int version = doc.Value<int?>("version") ?? 0;
        if (version < 1 || version > CURRENT_VERSION)
        {
            throw new TemplateException("Template '" + name + "' has unsupported version " + version + " (this build reads 1.." + CURRENT_VERSION + ")");
        }

        _CheckKeys(doc, name, "version", "root", "roots");
        List<Node> roots = [];
        bool isScene;
        if (doc["root"] is JObject root)
        {
            isScene = false;
            // The "?" appears only in the path used by error messages; the node itself falls back
            // to the name "GameObject".
            roots.Add(_ParseNode(root, name, registry, assets, root.Value<string>("name") ?? "?"));
        }
        else if (doc["roots"] is JArray many)
        {
            isScene = true;
            foreach (JToken t in many)
            {
                JObject o = t as JObject ?? throw new TemplateException("Template '" + name + "': every root must be an object");
                roots.Add(_ParseNode(o, name, registry, assets, o.Value<string>("name") ?? "?"));
            }
        }
        else
        {
            throw new TemplateException("Template '" + name + "' has neither \"root\" nor \"roots\"");
        }

        Template template = new(name, isScene, roots, assets);
        // Runs after all roots are parsed, because a reference may point to a later sibling or, in
        // a scene, to another root. It also fills FieldValue.Paths, without which reference fields
        // could not be built.
        template._CheckReferences();
        return template;
    }

    /// <summary>
    /// The plain value a template sets on a field of its root's first component of type
    /// <typeparamref name="TComponent"/> (or a subclass), read without building anything; false when no
    /// such component or value is set.
    /// </summary>
    public bool TryGetRootFieldValue<TComponent>(string fieldName, out object? value)
    {
        value = null;
        if (m_Roots.Count == 0)
        {
            return false;
        }

        foreach (NodeComponent component in m_Roots[0].Components)
        {
            if (!typeof(TComponent).IsAssignableFrom(component.Type))
            {
                continue;
            }

            foreach (FieldValue field in component.Fields)
            {
                // Reference and asset fields are passed over, since they have no value until a
                // build.
                if (field.Kind == EFieldKind.Value && field.Field.Name == fieldName)
                {
                    // This is the template's own object, not a copy. A caller that alters a
                    // returned list alters what later builds start from.
                    value = field.Value;
                    return true;
                }
            }

            // The search ends at the first matching component even when it does not set the field;
            // a second one of that type is not consulted.
            return false;
        }

        return false;
    }

    /// <summary>Builds the (single-root) template under <paramref name="parent"/>, or as a root of the active scene. Components awake once the whole tree is built.</summary>
    public GameObject Instantiate(Transform? parent = null)
    {
        // The test is on the number of roots, not on IsScene, so a scene with exactly one root can
        // be built here too, while an empty scene throws.
        if (m_Roots.Count != 1)
        {
            throw new TemplateException("Template '" + Name + "' has " + m_Roots.Count + " roots; build it with InstantiateAll");
        }

        return InstantiateAll(parent)[0];
    }

    /// <summary>Builds every root in order (a scene) and returns them.</summary>
    public List<GameObject> InstantiateAll(Transform? parent = null)
    {
        // Keyed by node identity, so siblings with equal names keep separate entries.
        Dictionary<Node, GameObject> map = new(ReferenceEqualityComparer.Instance);
        List<GameObject> built = [];
        List<GameObject> roots = [];
        try
        {
            foreach (Node root in m_Roots)
            {
                roots.Add(_Build(root, parent, map, built));
            }

            // Starts only when all roots are built, so a reference finds its target in the map
            // wherever that sits in the tree.
            foreach (KeyValuePair<Node, GameObject> pair in map)
            {
                _SetFields(pair.Key, pair.Value, map, roots);
            }
        }
        catch (Exception e) when (e is not TemplateException)
        {
            foreach (GameObject go in roots)
            {
                EngineObject.DestroyImmediate(go);
            }

            throw new TemplateException("Template '" + Name + "' could not be built: " + e.Message);
        }
        catch (TemplateException)
        {
            foreach (GameObject go in roots)
            {
                EngineObject.DestroyImmediate(go);
            }

            // A bare throw keeps the exception's message and stack trace; the catch above wraps
            // the other kinds.
            throw;
        }

        // The building mark is cleared on all objects before the first root is refreshed, so a
        // refresh that reaches into another root finds no object still marked.
        foreach (GameObject go in built)
        {
            go.m_Building = false;
        }

        foreach (GameObject go in roots)
        {
            go._RefreshActive();
        }

        return roots;
    }

    /// <summary>
    /// Creates one node's object with its components, then its children, parents first. Fields are
    /// left alone here, because the targets of references may not exist yet.
    /// </summary>
    static GameObject _Build(Node node, Transform? parent, Dictionary<Node, GameObject> map, List<GameObject> built)
    {
        GameObject go = new(node.Name, parent, node.Rect is not null, true)
        {
            layer = node.Layer,
        };
        // Written straight to the field, as m_Enabled is below; the active state is put into
        // effect by the _RefreshActive calls that end InstantiateAll.
        go.m_ActiveSelf = node.Active;
        built.Add(go);
        map[node] = go;
        Transform t = go.transform;
        t.SetLocalPositionAndRotation(node.Position, node.Rotation);
        t.localScale = node.Scale;
        // The parser leaves Position at zero for a rect node, so its placement comes from these
        // values, while rotation and scale were set above.
        if (node.Rect is { } r && t is RectTransform rt)
        {
            rt.anchorMin = r.AnchorMin;
            rt.anchorMax = r.AnchorMax;
            rt.pivot = r.Pivot;
            rt.sizeDelta = r.Size;
            rt.anchoredPosition = r.Position;
        }

        foreach (NodeComponent c in node.Components)
        {
            // The order of adding matters: _SetFields finds each component by its position in this
            // list.
            Component component = go.AddComponent(c.Type);
            component.m_Enabled = c.Enabled;
        }

        foreach (Node child in node.Children)
        {
            _Build(child, go.transform, map, built);
        }

        return go;
    }

    /// <summary>
    /// Second pass for one node: turns each parsed field into a live value and writes it by
    /// reflection.
    /// </summary>
    void _SetFields(Node node, GameObject go, Dictionary<Node, GameObject> map, List<GameObject> roots)
    {
        int index = 0;
        foreach (NodeComponent c in node.Components)
        {
            // The components of this build sit on the object in template order, after the transform.
            Component target = go.GetComponentAt(1 + index);
            index++;
            foreach (FieldValue f in c.Fields)
            {
                // Plain values go through CopyValue so that a build does not write the parsed
                // object itself into a component. References are looked up in this build's map, so
                // two builds never point into each other.
                object? value = f.Kind switch
                {
                    EFieldKind.Value => SerializedFields.CopyValue(f.Value, s_NoMap, 0),
                    EFieldKind.Reference => _Reference(f.Paths![0], f.ElementType, map),
                    EFieldKind.ReferenceList => _ReferenceList(f, map),
                    _ => _Asset(f, go),
                };
                // A missing asset leaves the field as the component's constructor set it, instead
                // of overwriting it with null; _Asset has already logged the error.
                if (f.Kind == EFieldKind.Asset && value is null)
                {
                    continue;
                }

                f.Field.SetValue(target, value);
            }
        }
    }

    /// <summary>
    /// One empty map serves the plain-value copies of all templates, so an entry added to it would
    /// reach every one of them.
    /// </summary>
    static readonly Dictionary<EngineObject, EngineObject> s_NoMap = [];

    /// <summary>
    /// Resolving at build time lets an asset registered after parsing still be found. It also means
    /// that a wrong name is logged at each build and does not fail the load.
    /// </summary>
    object? _Asset(FieldValue f, GameObject go)
    {
        object? asset = m_Assets?.Resolve(f.Field.FieldType, f.AssetName!);
        if (asset is null)
        {
            EngineLog.LogError("Template '" + Name + "': asset '" + f.AssetName + "' for " + f.Field.Name + " on '" + go.name + "' was not found");
        }

        return asset;
    }

    static object _Reference(Node target, Type type, Dictionary<Node, GameObject> map)
    {
        // The lookup cannot miss: the target came from this template's tree, and the first pass
        // has mapped all of its nodes.
        GameObject go = map[target];
        if (type == typeof(GameObject))
        {
            return go;
        }

        // Covers RectTransform as well; _NodeHas has already refused such a reference to a node
        // without a rect.
        if (typeof(Transform).IsAssignableFrom(type))
        {
            return go.transform;
        }

        // A reference typed as a plain component means the node's first authored component, not its transform.
        for (int i = 0; i < go.componentCount; i++)
        {
            Component c = go.GetComponentAt(i);
            if (c is not Transform && type.IsInstanceOfType(c))
            {
                return c;
            }
        }

        return go.GetComponent(type)!;
    }

    /// <summary>
    /// Builds a new array or List in the order written, so ["#A", "#B"] gives A's object and then
    /// B's. A repeated path repeats the object, and an empty array gives an empty collection rather
    /// than null.
    /// </summary>
    static object _ReferenceList(FieldValue f, Dictionary<Node, GameObject> map)
    {
        Type fieldType = f.Field.FieldType;
        if (fieldType.IsArray)
        {
            Array array = Array.CreateInstance(f.ElementType, f.Paths!.Length);
            for (int i = 0; i < f.Paths.Length; i++)
            {
                array.SetValue(_Reference(f.Paths[i], f.ElementType, map), i);
            }

            return array;
        }

        IList list = (IList)Activator.CreateInstance(fieldType)!;
        foreach (Node n in f.Paths!)
        {
            list.Add(_Reference(n, f.ElementType, map));
        }

        return list;
    }

    void _CheckReferences()
    {
        foreach (Node root in m_Roots)
        {
            _CheckReferences(root);
        }
    }

    /// <summary>
    /// Links the references of one node and its descendants. Faults surface here, at load, with the
    /// node, component and field named, instead of in the middle of a build.
    /// </summary>
    void _CheckReferences(Node node)
    {
        foreach (NodeComponent c in node.Components)
        {
            foreach (FieldValue f in c.Fields)
            {
                if (f.Kind is not (EFieldKind.Reference or EFieldKind.ReferenceList))
                {
                    continue;
                }

                f.Paths = new Node[f.RawPaths!.Length];
                for (int i = 0; i < f.RawPaths.Length; i++)
                {
                    string where = "Template '" + Name + "', node '" + node.Name + "', " + c.Type.Name + "." + f.Field.Name;
                    Node target = _FindNode(f.RawPaths[i])
                        ?? throw new TemplateException(where + ": no node at '" + f.RawPaths[i] + "'");
                    // Checked against the parsed node, since no object exists yet. The rules in
                    // _NodeHas must therefore agree with what _Reference can return.
                    if (!_NodeHas(target, f.ElementType))
                    {
                        throw new TemplateException(where + ": node '" + f.RawPaths[i] + "' has no " + f.ElementType.Name);
                    }

                    f.Paths[i] = target;
                }
            }
        }

        foreach (Node child in node.Children)
        {
            _CheckReferences(child);
        }
    }

    static bool _NodeHas(Node node, Type type)
    {
        if (type == typeof(GameObject) || type == typeof(Transform))
        {
            return true;
        }

        if (type == typeof(RectTransform))
        {
            return node.Rect is not null;
        }

        // A subclass satisfies its base type. A field typed as plain Component needs at least one
        // authored component, because the node's transform does not count here.
        return node.Components.Exists(c => type.IsAssignableFrom(c.Type));
    }

    Node? _FindNode(string path)
    {
        // The leading '#' was guaranteed by _Path. Empty parts are dropped, so "#A//B/" means the
        // same as "#A/B", and "#" alone yields no parts.
        string[] parts = path[1..].Split('/', StringSplitOptions.RemoveEmptyEntries);
        Node? node;
        int first;
        if (IsScene)
        {
            // A scene's paths start at one of its roots.
            node = parts.Length == 0 ? null : m_Roots.Find(r => r.Name == parts[0]);
            first = 1;
        }
        else
        {
            // A single-root path omits the root's name. "#Hud/Bar" seeks a child Hud of the root
            // here, but in a scene it starts at the root named Hud and the loop goes on with Bar.
            node = m_Roots[0];
            first = 0;
        }

        for (int i = first; i < parts.Length && node is not null; i++)
        {
            string part = parts[i];
            // Names must match exactly, and among siblings of the same name the first one wins.
            node = node.Children.Find(n => n.Name == part);
        }

        return node;
    }

    /// <summary>
    /// Parses one node and, by recursion, its children. The path argument grows as "Panel/Child"
    /// and serves error messages only. Depth is bounded by the reader's limit, as each generation
    /// uses two JSON levels, the array and the object.
    /// </summary>
    static Node _ParseNode(JObject o, string template, ComponentRegistry registry, IAssetResolver? assets, string path)
    {
        string where = "Template '" + template + "', node '" + path + "'";
        _CheckKeys(o, where, "name", "layer", "active", "rect", "transform", "components", "children");
        // A key written with a JSON null still counts as present here; only an absent key gives a
        // C# null.
        if (o["rect"] is not null && o["transform"] is not null)
        {
            throw new TemplateException(where + ": a node has either \"rect\" or \"transform\", not both");
        }

        // The token type of "active" is tested first because Value<bool> would also convert a
        // number such as 1.
        Node node = new()
        {
            Name = o.Value<string>("name") ?? "GameObject",
            Active = o["active"] is null || (o["active"]!.Type == JTokenType.Boolean ? o.Value<bool>("active") : throw new TemplateException(where + ": \"active\" must be true or false")),
            Layer = _Layer(o["layer"], where),
        };

        if (o["transform"] is JObject tr)
        {
            _CheckKeys(tr, where + " transform", "pos", "rot", "scale");
            node.Position = tr["pos"] is { } p ? (Vector3)ValueConverter.Convert(p, typeof(Vector3), where + " transform.pos")! : Vector3.Zero;
            node.Rotation = tr["rot"] is { } r ? (Quaternion)ValueConverter.Convert(r, typeof(Quaternion), where + " transform.rot")! : Quaternion.Identity;
            node.Scale = tr["scale"] is { } s ? (Vector3)ValueConverter.Convert(s, typeof(Vector3), where + " transform.scale")! : Vector3.One;
        }
        else if (o["rect"] is JObject rect)
        {
            _CheckKeys(rect, where + " rect", "anchorMin", "anchorMax", "pivot", "pos", "size", "scale", "rot");
            Vector2 V2(string key, Vector2 fallback) =>
                rect[key] is { } t ? (Vector2)ValueConverter.Convert(t, typeof(Vector2), where + " rect." + key)! : fallback;
            // An empty "rect" gives a 100 by 100 box with its anchors and pivot at the centre.
            node.Rect = new RectData
            {
                AnchorMin = V2("anchorMin", new Vector2(0.5f, 0.5f)),
                AnchorMax = V2("anchorMax", new Vector2(0.5f, 0.5f)),
                Pivot = V2("pivot", new Vector2(0.5f, 0.5f)),
                Position = V2("pos", Vector2.Zero),
                Size = V2("size", new Vector2(100f, 100f)),
            };
            node.Scale = rect["scale"] is { } s ? (Vector3)ValueConverter.Convert(s, typeof(Vector3), where + " rect.scale")! : Vector3.One;
            // A two-number scale says nothing about depth, so Z is set to 1 whatever the converter
            // supplied: [2, 3] becomes (2, 3, 1).
            if (rect["scale"] is JArray { Count: 2 })
            {
                node.Scale = node.Scale with { Z = 1f };
            }

            float rot = rect["rot"] is { } r ? (float)ValueConverter.Convert(r, typeof(float), where + " rect.rot")! : 0f;
            // The file gives degrees, while CreateFromAxisAngle takes radians: 90 becomes about
            // 1.571, a turn about the Z axis.
            node.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rot * MathF.PI / 180f);
        }

        if (o["components"] is JArray comps)
        {
            foreach (JToken ct in comps)
            {
                JObject co = ct as JObject ?? throw new TemplateException(where + ": every component must be an object");
                _CheckKeys(co, where + " component", "type", "enabled", "fields");
                string typeName = co.Value<string>("type") ?? throw new TemplateException(where + ": a component has no \"type\"");
                // The name is only looked up in the registry and is never used to load a type, so
                // a file cannot create a component that no code has registered.
                Type type = registry.Resolve(typeName)
                    ?? throw new TemplateException(where + ": component type '" + typeName + "' is not allowed (not in the component registry)");
                NodeComponent nc = new()
                {
                    Type = type,
                    Enabled = co["enabled"] is null || co.Value<bool>("enabled"),
                };
                if (co["fields"] is JObject fields)
                {
                    foreach (JProperty prop in fields.Properties())
                    {
                        nc.Fields.Add(_ParseField(type, prop, where, assets));
                    }
                }
                else if (co["fields"] is not null)
                {
                    throw new TemplateException(where + ": \"fields\" of " + typeName + " must be an object");
                }

                node.Components.Add(nc);
            }
        }

        if (o["children"] is JArray children)
        {
            foreach (JToken child in children)
            {
                JObject co = child as JObject ?? throw new TemplateException(where + ": every child must be an object");
                node.Children.Add(_ParseNode(co, template, registry, assets, path + "/" + (co.Value<string>("name") ?? "?")));
            }
        }

        return node;
    }

    /// <summary>
    /// Decides from the field's declared type how its JSON is read: engine reference, list of
    /// references, asset, then plain value. The first match wins, so the order of these tests sets
    /// the precedence.
    /// </summary>
    static FieldValue _ParseField(Type componentType, JProperty prop, string where, IAssetResolver? assets)
    {
        FieldInfo field = SerializedFields.Find(componentType, prop.Name)
            ?? throw new TemplateException(where + ": " + componentType.Name + " has no serialised field '" + prop.Name + "'");
        string fieldWhere = where + ", " + componentType.Name + "." + prop.Name;
        Type type = field.FieldType;
        if (ValueConverter.IsEngineReference(type))
        {
            return new FieldValue { Field = field, Kind = EFieldKind.Reference, ElementType = type, RawPaths = [_Path(prop.Value, fieldWhere)] };
        }

        // Gives the item type of T[] or List<T>, otherwise null. List<Button> goes on as a list of
        // references; List<int> also has an item type, but falls through to the plain conversion.
        Type? element = type.IsArray ? type.GetElementType()
            : type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0] : null;
        if (element is not null && ValueConverter.IsEngineReference(element))
        {
            JArray array = prop.Value as JArray ?? throw new TemplateException(fieldWhere + ": expected an array of \"#Path\" references");
            string[] paths = new string[array.Count];
            for (int i = 0; i < array.Count; i++)
            {
                paths[i] = _Path(array[i], fieldWhere);
            }

            return new FieldValue { Field = field, Kind = EFieldKind.ReferenceList, ElementType = element, RawPaths = paths };
        }

        // Without a resolver, such a field goes to the plain converter below.
        if (assets is not null && assets.Handles(type))
        {
            if (prop.Value.Type != JTokenType.String)
            {
                throw new TemplateException(fieldWhere + ": an asset is named by a string");
            }

            return new FieldValue { Field = field, Kind = EFieldKind.Asset, ElementType = type, AssetName = prop.Value.Value<string>() };
        }

        // Converting at load makes a bad value fail there; the result is kept and copied for each
        // build.
        return new FieldValue { Field = field, Kind = EFieldKind.Value, ElementType = type, Value = ValueConverter.Convert(prop.Value, type, fieldWhere) };
    }

    /// <summary>
    /// Accepts only a string that starts with '#', which _FindNode relies on when it cuts off the
    /// first character. A JSON null is refused too.
    /// </summary>
    static string _Path(JToken token, string where)
    {
        string? s = token.Type == JTokenType.String ? token.Value<string>() : null;
        if (s is null || !s.StartsWith('#'))
        {
            throw new TemplateException(where + ": a reference is written \"#Path\", got " + token.ToString(Formatting.None));
        }

        return s;
    }

    static int _Layer(JToken? token, string where)
    {
        switch (token)
        {
            // Matches an absent key. An explicit JSON null is a token of another type and ends in
            // the default branch.
            case null:
                return Layers.Default;
            case { Type: JTokenType.Integer }:
                int n = token.Value<int>();
                // Both ends are allowed: 31 passes and 32 throws.
                return n is >= 0 and <= 31 ? n : throw new TemplateException(where + ": layer " + n + " is outside 0..31");
            case { Type: JTokenType.String }:
                int layer = Layers.NameToLayer(token.Value<string>()!);
                return layer >= 0 ? layer : throw new TemplateException(where + ": unknown layer '" + token.Value<string>() + "'");
            default:
                throw new TemplateException(where + ": layer must be a name or a number");
        }
    }

    /// <summary>
    /// The match is exact and case-sensitive, so "Name" is refused where "name" is meant. The
    /// parser looks up keys by name and would otherwise pass over a misspelt one in silence. A new
    /// key must be added to the caller's list as well.
    /// </summary>
    static void _CheckKeys(JObject o, string where, params string[] allowed)
    {
        foreach (JProperty p in o.Properties())
        {
            if (Array.IndexOf(allowed, p.Name) < 0)
            {
                throw new TemplateException(where + ": unknown key \"" + p.Name + "\"");
            }
        }
    }

    sealed class Node
    {
        public string Name = "GameObject";
        public bool Active = true;
        public int Layer;
        public Vector3 Position;
        public Quaternion Rotation = Quaternion.Identity;
        public Vector3 Scale = Vector3.One;
        /// <summary>
        /// Null means a node with a plain transform; _Build and _NodeHas both decide on this.
        /// </summary>
        public RectData? Rect;
        public readonly List<NodeComponent> Components = [];
        public readonly List<Node> Children = [];
    }

    sealed class RectData
    {
        public Vector2 AnchorMin;
        public Vector2 AnchorMax;
        public Vector2 Pivot;
        public Vector2 Position;
        public Vector2 Size;
    }

    sealed class NodeComponent
    {
        public Type Type = null!;
        public bool Enabled = true;
        /// <summary>
        /// Holds only the fields that the template sets; the others keep the component's own
        /// defaults.
        /// </summary>
        public readonly List<FieldValue> Fields = [];
    }

    enum EFieldKind
    {
        Value,
        Reference,
        ReferenceList,
        Asset,
    }

    /// <summary>
    /// One field setting, of which Kind tells the filled part: Value for plain values, RawPaths and
    /// Paths for references, AssetName for assets.
    /// </summary>
    sealed class FieldValue
    {
        public FieldInfo Field = null!;
        public EFieldKind Kind;
        /// <summary>
        /// The item type for a list of references, otherwise the field's own type.
        /// </summary>
        public Type ElementType = null!;
        public object? Value;
        public string[]? RawPaths;
        /// <summary>
        /// Filled by _CheckReferences, with the same length and order as RawPaths; a single
        /// reference uses index 0.
        /// </summary>
        public Node[]? Paths;
        public string? AssetName;
    }
}
