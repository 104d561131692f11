using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Vesk.Engine;

namespace Vesk.Input;

/// <summary>One picture of a sheet as content describes it: the shape drawn, its caption and the direction it points.</summary>
internal sealed class PromptSpriteDef
{
    public string Shape = "Key";

    public string Caption = "";

    public string Direction = "";
}

/// <summary>A sheet's pictures by name (the sprite is named "&lt;identifier&gt;_&lt;name&gt;").</summary>
internal sealed class PromptSheetDef
{
    public string Identifier = "";

    public Dictionary<string, PromptSpriteDef> Sprites = new(StringComparer.Ordinal);
}

/// <summary>A prompt map: the names it is found by, its sheet, its fallback definition and its aliases.</summary>
internal sealed class PromptMapDef : IInputIndicatorMap
{
    public List<string> Names = [];

    public string Identifier = "";

    public string Fallback = "";

    public Dictionary<string, string> Aliases = new(StringComparer.Ordinal);

    public string GetIdentifier() => Identifier;

    public string GetFallbackIdentifier() => Fallback;

    public string? Lookup(string name) => name is not null && Aliases.TryGetValue(name, out string? alias) ? alias : null;
}

/// <summary>
/// The shipped button prompts (content/input/prompts.json): the sheets to draw and the maps that pick a
/// sheet for a controller. A file that cannot be read leaves no prompts, with the reason logged.
/// </summary>
internal sealed class PromptContent : IInputIndicatorMapping
{
    public const string FILE = "input/prompts.json";
    public const int VERSION = 1;

    readonly Dictionary<string, PromptMapDef> m_ByName = new(StringComparer.Ordinal);

    PromptContent(List<PromptSheetDef> sheets, List<PromptMapDef> maps, string font)
    {
        Font = font;
        Sheets = sheets;
        Maps = maps;
        foreach (PromptMapDef map in maps)
        {
            foreach (string name in map.Names)
            {
                // The first map that names it wins, as the file lists them.
                m_ByName.TryAdd(name, map);
            }
        }
    }

    public IReadOnlyList<PromptSheetDef> Sheets { get; }

    public IReadOnlyList<PromptMapDef> Maps { get; }

    /// <summary>The captions' font, relative to the content folder.</summary>
    public string Font { get; }

    public static PromptContent Empty { get; } = new([], [], "");

    public IInputIndicatorMap? Lookup(string name) => name is not null && m_ByName.TryGetValue(name, out PromptMapDef? map) ? map : null;

    public PromptSheetDef? FindSheet(string identifier) => Sheets.FirstOrDefault(s => string.Equals(s.Identifier, identifier, StringComparison.Ordinal));

    public static PromptContent Load(string contentRoot)
    {
        string path = Path.Combine(contentRoot, FILE);
        try
        {
            return Read(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.LogError(FILE + ": cannot be read (" + e.Message + "); no button prompts");
            return Empty;
        }
    }

    /// <summary>Reads the prompts' text; a file of another version or shape gives no prompts, with the reason logged.</summary>
    public static PromptContent Read(string json)
    {
        try
        {
            JObject doc = JObject.Parse(json);
            int version = doc.Value<int?>("Version") ?? 0;
            if (version != VERSION)
            {
                EngineLog.LogError(FILE + ": version " + version + " is not " + VERSION + "; no button prompts");
                return Empty;
            }

            var sheets = doc["Sheets"]?.ToObject<List<PromptSheetDef>>() ?? [];
            var maps = doc["Maps"]?.ToObject<List<PromptMapDef>>() ?? [];
            sheets.RemoveAll(s => string.IsNullOrEmpty(s.Identifier));
            maps.RemoveAll(m => string.IsNullOrEmpty(m.Identifier));
            return new PromptContent(sheets, maps, doc.Value<string>("Font") ?? "");
        }
        catch (Exception e) when (ContentFault.IsDataFault(e))
        {
            // A value of the wrong shape or size (a version of 1e308, a list where text belongs) too.
            EngineLog.LogError(FILE + ": not readable (" + e.Message + "); no button prompts");
            return Empty;
        }
    }
}
