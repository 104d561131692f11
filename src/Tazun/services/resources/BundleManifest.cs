using System.Text.RegularExpressions;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Vesk.AssetBundles;

/// <summary>
/// The platform's bundle manifest: every loadable bundle, the folder it lives in (relative to the
/// read-only data path) and its direct dependencies. It is the file "{platform}.bundles.json" beside
/// the content's own manifest:
/// <code>
/// { "version": 1,
///   "bundles": [ { "name": "datastore", "folder": "datastore", "dependencies": [] } ] }
/// </code>
/// Each bundle folder holds the engine's bundle index ("manifest.json") whose name equals the listed
/// name. Bundle names are lower-case letters, digits and underscores, and folders never leave the
/// read-only data path, so a name taken from content can never reach another file.
/// Version history: 1 = first format.
/// </summary>
internal sealed partial class BundleManifest
{
    public const int CURRENT_VERSION = 1;
    public const string FILE_SUFFIX = ".bundles.json";

    readonly Dictionary<string, Entry> m_Entries = new(StringComparer.Ordinal);
    readonly List<string> m_Order = [];

    /// <summary>One listed bundle.</summary>
    public sealed record Entry(string Name, string Folder, IReadOnlyList<string> Dependencies);

    /// <summary>The listed bundle names in file order.</summary>
    public IReadOnlyList<string> Names => m_Order;

    [GeneratedRegex("^[a-z0-9_]+$", RegexOptions.CultureInvariant)]
    private static partial Regex NamePattern();

    /// <summary>Whether a text can name a bundle at all.</summary>
    public static bool IsValidName(string? name) => !string.IsNullOrEmpty(name) && NamePattern().IsMatch(name);

    public bool Contains(string name) => m_Entries.ContainsKey(name);

    public Entry? Get(string name) => m_Entries.GetValueOrDefault(name);

    /// <summary>The direct dependencies of a bundle, in listed order; empty for an unknown one.</summary>
    public IReadOnlyList<string> GetDirectDependencies(string name) => m_Entries.TryGetValue(name, out Entry? e) ? e.Dependencies : [];

    /// <summary>
    /// Reads a manifest. Entries with a bad name, a folder outside <paramref name="root"/> or a second
    /// use of a name are left out and reported in <paramref name="problems"/>; a file that is not a
    /// manifest at all throws <see cref="FormatException"/>.
    /// </summary>
    public static BundleManifest Parse(string json, string root, List<string> problems)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(root);
        JObject doc;
        try
        {
            using var reader = new JsonTextReader(new StringReader(json)) { MaxDepth = 16 };
            doc = JObject.Load(reader);
        }
        catch (JsonException e)
        {
            throw new FormatException("the bundle manifest is not valid JSON: " + e.Message, e);
        }

        int version = doc.Value<int?>("version") ?? 0;
        if (version < 1 || version > CURRENT_VERSION)
        {
            throw new FormatException("the bundle manifest has unsupported version " + version);
        }

        string fullRoot = Path.GetFullPath(root);
        string rootWithSep = fullRoot.EndsWith(Path.DirectorySeparatorChar) ? fullRoot : fullRoot + Path.DirectorySeparatorChar;
        var manifest = new BundleManifest();
        foreach (JToken token in doc["bundles"] as JArray ?? [])
        {
            string? name = token.Value<string>("name");
            string folder = token.Value<string>("folder") ?? name ?? string.Empty;
            if (!IsValidName(name))
            {
                problems.Add("bundle name '" + name + "' must match [a-z0-9_]+");
                continue;
            }

            string full = Path.GetFullPath(Path.Combine(fullRoot, folder));
            if (!full.StartsWith(rootWithSep, StringComparison.Ordinal))
            {
                problems.Add("bundle " + name + ": folder '" + folder + "' leaves the content folder");
                continue;
            }

            List<string> deps = [];
            foreach (JToken dep in token["dependencies"] as JArray ?? [])
            {
                string? d = dep.Type == JTokenType.String ? (string?)dep : null;
                if (IsValidName(d) && d != name)
                {
                    deps.Add(d!);
                }
                else
                {
                    problems.Add("bundle " + name + ": dependency '" + dep + "' is not a bundle name");
                }
            }

            if (!manifest.m_Entries.TryAdd(name!, new Entry(name!, full, deps)))
            {
                problems.Add("bundle " + name + " is listed twice");
                continue;
            }

            manifest.m_Order.Add(name!);
        }

        return manifest;
    }
}
