using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Reflection;
using Newtonsoft.Json;
using Tazun.Logic.Player;
using Vesk.Engine;

namespace Vesk.Input.Mapping;

/// <summary>The thresholds and timings of action evaluation.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class MappingSettings
{
    /// <summary>An axis bound to a button action (or read as a button) counts as held from this magnitude on.</summary>
    [JsonProperty(Required = Required.Always)]
    public float ButtonThreshold = 0.5f;

    /// <summary>Stick values up to this magnitude read as 0; the rest is rescaled to 0..1.</summary>
    [JsonProperty(Required = Required.Always)]
    public float StickDeadZone = 0.2f;

    /// <summary>The same for the triggers.</summary>
    [JsonProperty(Required = Required.Always)]
    public float TriggerDeadZone = 0.1f;

    /// <summary>Two presses of an action within this many seconds make a double press.</summary>
    [JsonProperty(Required = Required.Always)]
    public float DoublePressSeconds = 0.3f;

    /// <summary>Seconds an action is held before it starts repeating.</summary>
    [JsonProperty(Required = Required.Always)]
    public float RepeatDelaySeconds = 0.4f;

    /// <summary>Repeats per second once repeating.</summary>
    [JsonProperty(Required = Required.Always)]
    public float RepeatRate = 10f;

    /// <summary>Units per second a smoothed axis driven by a button or key rises towards its target.</summary>
    [JsonProperty(Required = Required.Always)]
    public float DigitalAxisSensitivity = 4f;

    /// <summary>Units per second a smoothed axis falls back to 0 once its button or key is released.</summary>
    [JsonProperty(Required = Required.Always)]
    public float DigitalAxisGravity = 4f;

    /// <summary>A smoothed axis reversed by a button jumps to 0 first instead of sliding through it.</summary>
    [JsonProperty(Required = Required.Always)]
    public bool DigitalAxisSnap = true;

    internal void _Validate(List<string> errors)
    {
        _Range(errors, nameof(ButtonThreshold), ButtonThreshold, 0.01f, 1f);
        _Range(errors, nameof(StickDeadZone), StickDeadZone, 0f, 0.95f);
        _Range(errors, nameof(TriggerDeadZone), TriggerDeadZone, 0f, 0.95f);
        _Range(errors, nameof(DoublePressSeconds), DoublePressSeconds, 0.01f, 5f);
        _Range(errors, nameof(RepeatDelaySeconds), RepeatDelaySeconds, 0f, 10f);
        _Range(errors, nameof(RepeatRate), RepeatRate, 0.1f, 120f);
        _Range(errors, nameof(DigitalAxisSensitivity), DigitalAxisSensitivity, 0.01f, 1000f);
        _Range(errors, nameof(DigitalAxisGravity), DigitalAxisGravity, 0.01f, 1000f);
    }

    static void _Range(List<string> errors, string name, float value, float min, float max)
    {
        if (!float.IsFinite(value) || value < min || value > max)
        {
            errors.Add(string.Create(CultureInfo.InvariantCulture, $"Settings.{name} must lie in [{min}, {max}], not {value}"));
        }
    }
}

public enum EActionKind
{
    Button = 0,
    Axis = 1,
}

/// <summary>Which devices a map is for: the keyboard, the mouse, or every pad by the standard layout.</summary>
public enum EMapDevice
{
    Keyboard = 0,
    Mouse = 1,
    Gamepad = 2,
}

/// <summary>Which way a button pushes the action's value: positive, or negative (left on a horizontal axis).</summary>
public enum EBindingPole
{
    Positive = 0,
    Negative = 1,
}

/// <summary>Which part of an axis element a binding reads.</summary>
public enum EAxisRange
{
    Full = 0,
    Positive = 1,
    Negative = 2,
}

public sealed record ActionDef(int Id, string Name, EActionKind Kind, string Description);

public sealed record CategoryDef(int Id, string Name, string Tag);

public sealed record LayoutDef(int Id, string Name);

/// <summary>One binding of a map: an element of the device drives an action.</summary>
public sealed record BindingDef(int ElementId, string ElementName, EElementKind ElementKind, ActionDef Action, EBindingPole Pole, EAxisRange Range, bool Invert);

/// <summary>A map of the configuration: the bindings of one device kind for one category and layout.</summary>
public sealed record MapDef(int Id, EMapDevice Device, CategoryDef Category, LayoutDef Layout, IReadOnlyList<BindingDef> Bindings)
{
    public string Label => Device + "/" + Category.Name + "/" + Layout.Name;
}

/// <summary>A map a package player loads for each controller of that device kind it is given.</summary>
public sealed record StartMapDef(EMapDevice Device, CategoryDef Category, LayoutDef Layout, bool Enabled);

/// <summary>What reading a mapping file gave: the configuration to use, every problem found (each names the file and the entry) and whether the built-in copy stood in for an unusable file.</summary>
public sealed record MappingLoadResult(MappingConfig Config, IReadOnlyList<string> Errors, bool UsedDefaults);

/// <summary>
/// The input mapping's configuration, read from content/input/mapping.json: settings, actions,
/// map categories, layouts, the maps of the keyboard, the mouse and the pads (by the standard
/// layout), and which maps the players load when they are given a controller.
/// A file that cannot be used at all (not JSON, unknown fields, another version, bad settings) is
/// replaced by the copy built into the game; a bad entry (an unknown action, element, category or
/// layout, a duplicate) is left out. Either way every problem is logged with the file and the entry
/// it concerns, and loading never throws.
/// Format versions: 1: first version.
/// </summary>
public sealed class MappingConfig
{
    public const int VERSION = 1;
    public const string FILE = "input/mapping.json";
    const string DEFAULTS_RESOURCE = "Vesk.Input.DefaultMapping.json";

    readonly Dictionary<string, ActionDef> m_Actions = new(StringComparer.Ordinal);
    readonly Dictionary<string, CategoryDef> m_Categories = new(StringComparer.Ordinal);
    readonly Dictionary<string, LayoutDef> m_Layouts = new(StringComparer.Ordinal);
    readonly Dictionary<(EMapDevice, int, int), MapDef> m_Maps = [];
    readonly List<ActionDef> m_ActionList = [];
    readonly List<CategoryDef> m_CategoryList = [];
    readonly List<LayoutDef> m_LayoutList = [];
    readonly List<MapDef> m_MapList = [];
    readonly List<StartMapDef> m_PlayerStartMaps = [];
    readonly List<StartMapDef> m_SystemStartMaps = [];
    int m_ActionSlots;

    MappingConfig(MappingSettings settings, int playerCount)
    {
        Settings = settings;
        PlayerCount = playerCount;
    }

    public MappingSettings Settings { get; }

    /// <summary>Regular package players (ids 0..count-1); the system player comes on top.</summary>
    public int PlayerCount { get; }

    public IReadOnlyList<ActionDef> Actions => m_ActionList;

    public IReadOnlyList<CategoryDef> Categories => m_CategoryList;

    public IReadOnlyList<LayoutDef> Layouts => m_LayoutList;

    public IReadOnlyList<MapDef> Maps => m_MapList;

    public IReadOnlyList<StartMapDef> PlayerStartMaps => m_PlayerStartMaps;

    public IReadOnlyList<StartMapDef> SystemStartMaps => m_SystemStartMaps;

    /// <summary>One more than the largest action id: the size of per-action state arrays.</summary>
    public int ActionSlots => m_ActionSlots;

    /// <summary>A configuration with no actions and no maps, four players: what is left when not even the built-in copy can be read.</summary>
    public static MappingConfig Empty() => new(new MappingSettings(), 4);

    public ActionDef? FindAction(string? name) => name is not null && m_Actions.TryGetValue(name, out ActionDef? a) ? a : null;

    public CategoryDef? FindCategory(string? name) => name is not null && m_Categories.TryGetValue(name, out CategoryDef? c) ? c : null;

    public LayoutDef? FindLayout(string? name) => name is not null && m_Layouts.TryGetValue(name, out LayoutDef? l) ? l : null;

    public MapDef? FindMap(EMapDevice device, int categoryId, int layoutId) =>
        m_Maps.TryGetValue((device, categoryId, layoutId), out MapDef? m) ? m : null;

    /// <summary>The device kind whose maps a controller uses; null for a controller no map is written for.</summary>
    public static EMapDevice? DeviceOf(Controller controller) => controller.type switch
    {
        EControllerKind.Keyboard => EMapDevice.Keyboard,
        EControllerKind.Mouse => EMapDevice.Mouse,
        EControllerKind.Joystick when controller.ImplementsGamepadTemplate => EMapDevice.Gamepad,
        _ => null,
    };

    /// <summary>Reads content/input/mapping.json below <paramref name="contentRoot"/>.</summary>
    public static MappingLoadResult Load(string contentRoot)
    {
        string path = Path.Combine(contentRoot, FILE);
        string json;
        try
        {
            json = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return _Defaults([_Log(FILE + ": cannot be read (" + e.Message + ")")]);
        }

        return Read(json, FILE);
    }

    /// <summary>Reads mapping text; <paramref name="source"/> names it in every error line.</summary>
    public static MappingLoadResult Read(string json, string source = FILE)
    {
        if (!_TryBuild(json, source, out MappingConfig? config, out List<string> errors))
        {
            return _Defaults(errors);
        }

        return new MappingLoadResult(config!, errors, false);
    }

    /// <summary>The copy of the mapping built into the game.</summary>
    public static MappingConfig BuiltIn() => _TryBuiltIn([]) ?? Empty();

    static MappingLoadResult _Defaults(List<string> errors)
    {
        MappingConfig? builtIn = _TryBuiltIn(errors);
        if (builtIn is not null)
        {
            _Log(FILE + ": using the built-in input mapping instead");
            return new MappingLoadResult(builtIn, errors, true);
        }

        errors.Add(_Log("The built-in input mapping cannot be read either: no action is mapped"));
        return new MappingLoadResult(Empty(), errors, true);
    }

    static MappingConfig? _TryBuiltIn(List<string> errors)
    {
        using Stream? stream = typeof(MappingConfig).Assembly.GetManifestResourceStream(DEFAULTS_RESOURCE);
        if (stream is null)
        {
            return null;
        }

        using StreamReader reader = new(stream);
        if (!_TryBuild(reader.ReadToEnd(), "built-in input mapping", out MappingConfig? config, out List<string> builtInErrors))
        {
            errors.AddRange(builtInErrors);
            return null;
        }

        errors.AddRange(builtInErrors);
        return config;
    }

    static string _Log(string line)
    {
        EngineLog.LogError(line);
        return line;
    }

    static bool _TryBuild(string json, string source, out MappingConfig? config, out List<string> errors)
    {
        errors = [];
        config = null;
        FileData data;
        try
        {
            data = TuningJson.Read<FileData>(json, source, d => d.Validate());
        }
        catch (InvalidDataException e)
        {
            errors.Add(_Log(e.Message));
            return false;
        }

        config = new MappingConfig(data.Settings, data.Players);
        config._Resolve(data, source, errors);
        return true;
    }

    void _Resolve(FileData data, string source, List<string> errors)
    {
        void Error(string line) => errors.Add(_Log(source + ": " + line));

        _AddNamed(data.Actions, "action", a => (a.Name, a.Id), 4095, a => new ActionDef(a.Id, a.Name, a.Type, a.Description ?? ""), m_Actions, m_ActionList, Error);
        _AddNamed(data.Categories, "category", c => (c.Name, c.Id), int.MaxValue, c => new CategoryDef(c.Id, c.Name, c.Tag ?? ""), m_Categories, m_CategoryList, Error);
        _AddNamed(data.Layouts, "layout", l => (l.Name, l.Id), int.MaxValue, l => new LayoutDef(l.Id, l.Name), m_Layouts, m_LayoutList, Error);
        foreach (ActionDef a in m_ActionList)
        {
            m_ActionSlots = Math.Max(m_ActionSlots, a.Id + 1);
        }

        if (FindLayout(InputLayouts.Default) is null)
        {
            Error("there is no layout named '" + InputLayouts.Default + "'; a player whose own layout lacks a map finds none");
        }

        HashSet<int> mapIds = [];
        for (int i = 0; i < data.Maps.Count; i++)
        {
            MapData m = data.Maps[i];
            string label = "map " + _Text(i) + " (" + m.Controller + "/" + m.Category + "/" + m.Layout + ")";
            if (!_TryPlace(m.Category, m.Layout, out CategoryDef? category, out LayoutDef? layout, out string unknown))
            {
                Error(label + ": unknown " + unknown + "; the map is left out");
                continue;
            }

            if (m.Id < 0 || !mapIds.Add(m.Id))
            {
                Error(label + ": id " + _Text(m.Id) + " is negative or used twice; the map is left out");
                continue;
            }

            if (m_Maps.ContainsKey((m.Controller, category.Id, layout.Id)))
            {
                Error(label + ": a map for this device, category and layout is already defined; the map is left out");
                continue;
            }

            List<BindingDef> bindings = [];
            for (int b = 0; b < m.Bindings.Count; b++)
            {
                BindingData bd = m.Bindings[b];
                string where = label + " binding " + _Text(b) + " (" + bd.Element + " -> " + bd.Action + ")";
                ControllerElement? element = _FindElement(m.Controller, bd.Element);
                ActionDef? action = FindAction(bd.Action);
                if (element is null)
                {
                    Error(where + ": unknown " + m.Controller + " element '" + bd.Element + "'; the binding is left out");
                }
                else if (action is null)
                {
                    Error(where + ": unknown action '" + bd.Action + "'; the binding is left out");
                }
                else
                {
                    bindings.Add(new BindingDef(element.Id, element.IdentifierName, element.Kind, action, bd.Pole, bd.Range, bd.Invert));
                }
            }

            MapDef def = new(m.Id, m.Controller, category, layout, bindings);
            m_Maps[(m.Controller, category.Id, layout.Id)] = def;
            m_MapList.Add(def);
        }

        _ResolveStartMaps(data.StartMaps.Players, "StartMaps.Players", m_PlayerStartMaps, Error);
        _ResolveStartMaps(data.StartMaps.System, "StartMaps.System", m_SystemStartMaps, Error);
    }

    // Names and ids are unique; the first of two entries that share either is kept.
    static void _AddNamed<TData, TDef>(List<TData> items, string kind, Func<TData, (string Name, int Id)> key, int maxId,
        Func<TData, TDef> make, Dictionary<string, TDef> byName, List<TDef> list, Action<string> error)
    {
        HashSet<int> ids = [];
        foreach (TData item in items)
        {
            (string name, int id) = key(item);
            if (string.IsNullOrWhiteSpace(name) || id < 0 || id > maxId)
            {
                error(kind + " '" + name + "' needs a name and an id in 0.." + _Text(maxId));
            }
            else if (byName.ContainsKey(name) || !ids.Add(id))
            {
                error(kind + " '" + name + "' (id " + _Text(id) + ") is defined twice; the first one is kept");
            }
            else
            {
                TDef def = make(item);
                byName[name] = def;
                list.Add(def);
            }
        }
    }

    void _ResolveStartMaps(List<StartMapData> list, string label, List<StartMapDef> into, Action<string> error)
    {
        for (int i = 0; i < list.Count; i++)
        {
            StartMapData s = list[i];
            if (!_TryPlace(s.Category, s.Layout, out CategoryDef? category, out LayoutDef? layout, out string unknown))
            {
                error(label + "[" + _Text(i) + "]: unknown " + unknown + "; the entry is left out");
                continue;
            }

            into.Add(new StartMapDef(s.Controller, category, layout, s.Enabled));
        }
    }

    // The category and layout an entry names; false with what of them is unknown (the category first).
    bool _TryPlace(string? categoryName, string? layoutName, [NotNullWhen(true)] out CategoryDef? category,
        [NotNullWhen(true)] out LayoutDef? layout, out string unknown)
    {
        category = FindCategory(categoryName);
        layout = FindLayout(layoutName);
        unknown = category is null ? "category '" + categoryName + "'" : layout is null ? "layout '" + layoutName + "'" : "";
        return category is not null && layout is not null;
    }

    static ControllerElement? _FindElement(EMapDevice device, string? name)
    {
        if (name is null)
        {
            return null;
        }

        IReadOnlyList<ControllerElement> elements = device switch
        {
            EMapDevice.Keyboard => Keyboard.s_Elements,
            EMapDevice.Mouse => Mouse.s_Elements,
            _ => Joystick.s_Elements,
        };
        foreach (ControllerElement e in elements)
        {
            if (string.Equals(e.IdentifierName, name, StringComparison.Ordinal))
            {
                return e;
            }
        }

        return null;
    }

    static string _Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    // The file's shape. Unknown fields fail the whole file (the strict reader), so a misspelt field
    // name never goes unnoticed.
    [JsonObject(MemberSerialization.OptIn)]
    sealed class FileData
    {
        [JsonProperty(Required = Required.Always)]
        public int Version = default;

        /// <summary>How many regular players the mapping has (the system player comes on top).</summary>
        [JsonProperty(Required = Required.Always)]
        public int Players = default;

        [JsonProperty(Required = Required.Always)]
        public MappingSettings Settings = new();

        [JsonProperty(Required = Required.Always)]
        public List<CategoryData> Categories = [];

        [JsonProperty(Required = Required.Always)]
        public List<LayoutData> Layouts = [];

        [JsonProperty(Required = Required.Always)]
        public List<ActionData> Actions = [];

        [JsonProperty(Required = Required.Always)]
        public List<MapData> Maps = [];

        [JsonProperty(Required = Required.Always)]
        public StartMapsData StartMaps = new();

        public List<string> Validate()
        {
            List<string> errors = [];
            if (Version != VERSION)
            {
                errors.Add("Version " + _Text(Version) + " is not supported (expected " + _Text(VERSION) + ")");
            }

            if (Players is < 1 or > 8)
            {
                errors.Add("Players must lie in 1..8, not " + _Text(Players));
            }

            if (Settings is null || Categories is null || Layouts is null || Actions is null || Maps is null || StartMaps is null
                || StartMaps.Players is null || StartMaps.System is null || Maps.Exists(m => m is null || m.Bindings is null || m.Bindings.Contains(null!))
                || Actions.Contains(null!) || Categories.Contains(null!) || Layouts.Contains(null!)
                || StartMaps.Players.Contains(null!) || StartMaps.System.Contains(null!))
            {
                errors.Add("a list or an entry is null");
                return errors;
            }

            Settings._Validate(errors);
            return errors;
        }
    }

    [JsonObject(MemberSerialization.OptIn)]
    sealed class ActionData
    {
        /// <summary>Unique, 0..4095; sizes the per-action state, so keep ids small and dense.</summary>
        [JsonProperty(Required = Required.Always)]
        public int Id = default;

        [JsonProperty(Required = Required.Always)]
        public string Name = "";

        /// <summary>Button or Axis; both can be read either way, the kind documents the intent.</summary>
        [JsonProperty(Required = Required.Always)]
        public EActionKind Type = default;

        [JsonProperty]
        public string? Description = null;
    }

    [JsonObject(MemberSerialization.OptIn)]
    sealed class CategoryData
    {
        [JsonProperty(Required = Required.Always)]
        public int Id = default;

        [JsonProperty(Required = Required.Always)]
        public string Name = "";

        [JsonProperty]
        public string? Tag = null;
    }

    [JsonObject(MemberSerialization.OptIn)]
    sealed class LayoutData
    {
        [JsonProperty(Required = Required.Always)]
        public int Id = default;

        [JsonProperty(Required = Required.Always)]
        public string Name = "";
    }

    [JsonObject(MemberSerialization.OptIn)]
    sealed class MapData
    {
        [JsonProperty(Required = Required.Always)]
        public int Id = default;

        /// <summary>Keyboard, Mouse or Gamepad (every pad, by the standard layout).</summary>
        [JsonProperty(Required = Required.Always)]
        public EMapDevice Controller = default;

        /// <summary>The category the map belongs to; containers switch categories on and off.</summary>
        [JsonProperty(Required = Required.Always)]
        public string Category = "";

        [JsonProperty(Required = Required.Always)]
        public string Layout = "";

        [JsonProperty(Required = Required.Always)]
        public List<BindingData> Bindings = [];
    }

    [JsonObject(MemberSerialization.OptIn)]
    sealed class BindingData
    {
        /// <summary>The element's identifier: a key name (Enter, Left, A), a mouse element (Left, Right, Middle, X, Y, Wheel) or a pad element (South, DpadLeft, LeftX, RightTrigger...).</summary>
        [JsonProperty(Required = Required.Always)]
        public string Element = "";

        /// <summary>The action's name.</summary>
        [JsonProperty(Required = Required.Always)]
        public string Action = "";

        /// <summary>For a button: Positive (default) pushes the action to +1, Negative to -1.</summary>
        [JsonProperty]
        public EBindingPole Pole = default;

        /// <summary>For an axis: Full (default), or only its Positive or Negative half.</summary>
        [JsonProperty]
        public EAxisRange Range = default;

        /// <summary>Flips the element's contribution.</summary>
        [JsonProperty]
        public bool Invert = default;
    }

    [JsonObject(MemberSerialization.OptIn)]
    sealed class StartMapsData
    {
        /// <summary>Maps a regular player loads for each controller it is given.</summary>
        [JsonProperty(Required = Required.Always)]
        public List<StartMapData> Players = [];

        /// <summary>Maps the system player loads for the controllers that wait to join (the join gesture reads its ControllerJoin maps).</summary>
        [JsonProperty(Required = Required.Always)]
        public List<StartMapData> System = [];
    }

    [JsonObject(MemberSerialization.OptIn)]
    sealed class StartMapData
    {
        [JsonProperty(Required = Required.Always)]
        public EMapDevice Controller = default;

        [JsonProperty(Required = Required.Always)]
        public string Category = "";

        [JsonProperty(Required = Required.Always)]
        public string Layout = "";

        [JsonProperty]
        public bool Enabled = true;
    }
}

/// <summary>Names of controller-map layouts the layer relies on.</summary>
internal static class InputLayouts
{
    public const string Default = "Default";
}
