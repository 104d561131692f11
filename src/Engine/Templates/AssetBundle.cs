using System.Text.RegularExpressions;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Vesk.Engine.Rendering;

namespace Vesk.Engine.Templates;

/// <summary>
/// A folder of assets with a <c>manifest.json</c> that names them. Manifest format:
/// <code>
/// { "version": 1, "name": "content",
///   "entries": [ { "name": "boot", "kind": "scene", "path": "scenes/boot.json" } ],
///   "scan": [ { "kind": "template", "folder": "templates", "extension": ".json" } ] }
/// </code>
/// A scanned folder indexes every file below it by its path relative to the folder, without the
/// extension ("templates/ui/panel.json" is the template "ui/panel"). Explicit entries win over
/// scanned ones. Paths never leave the bundle folder; the bundle name is lower-case letters,
/// digits and underscores, so it can be used as a folder name safely.
/// Version history: 1 = first format.
/// </summary>
public sealed partial class AssetBundle
{
    public const string MANIFEST_FILE_NAME = "manifest.json";
    public const int CURRENT_VERSION = 1;

    readonly Dictionary<(string Kind, string Name), string> m_Index = [];

    AssetBundle(string name, string root)
    {
        Name = name;
        Root = root;
    }

    public string Name { get; }

    /// <summary>Full path of the bundle folder.</summary>
    public string Root { get; }

    public int Count => m_Index.Count;

    [GeneratedRegex("^[a-z0-9_]+$", RegexOptions.CultureInvariant)]
    private static partial Regex BundleNamePattern();

    /// <summary>Opens a bundle folder. Throws <see cref="AssetBundleException"/> naming what is wrong with its manifest.</summary>
    public static AssetBundle Open(string folder)
    {
        try
        {
            return _Open(folder);
        }
        catch (Exception e) when (ContentFault.IsDataFault(e))
        {
            // A value of the wrong shape or size (a version of 1e308, a list where a name belongs).
            throw new AssetBundleException("Manifest " + Path.Combine(Path.GetFullPath(folder), MANIFEST_FILE_NAME) + " is damaged: " + e.Message);
        }
    }

    static AssetBundle _Open(string folder)
    {
        string root = Path.GetFullPath(folder);
        string manifestPath = Path.Combine(root, MANIFEST_FILE_NAME);
        if (!File.Exists(manifestPath))
        {
            throw new AssetBundleException("No " + MANIFEST_FILE_NAME + " in bundle folder " + root);
        }

        JObject manifest;
        try
        {
            manifest = JObject.Parse(File.ReadAllText(manifestPath));
        }
        catch (JsonException e)
        {
            throw new AssetBundleException("Manifest " + manifestPath + " is not valid JSON: " + e.Message);
        }

        int version = manifest.Value<int?>("version") ?? 0;
        if (version < 1 || version > CURRENT_VERSION)
        {
            throw new AssetBundleException("Manifest " + manifestPath + " has unsupported version " + version);
        }

        string name = manifest.Value<string>("name") ?? string.Empty;
        if (!BundleNamePattern().IsMatch(name))
        {
            throw new AssetBundleException("Bundle name '" + name + "' in " + manifestPath + " must match [a-z0-9_]+");
        }

        AssetBundle bundle = new(name, root);
        if (manifest["scan"] is JArray scans)
        {
            foreach (JToken scan in scans)
            {
                string kind = scan.Value<string>("kind") ?? throw new AssetBundleException("A scan entry has no kind in " + manifestPath);
                string folderRel = scan.Value<string>("folder") ?? throw new AssetBundleException("A scan entry has no folder in " + manifestPath);
                string extension = scan.Value<string>("extension") ?? ".json";
                string scanRoot = bundle._Inside(folderRel);
                if (!Directory.Exists(scanRoot))
                {
                    continue;
                }

                List<string> files = [.. Directory.EnumerateFiles(scanRoot, "*" + extension, SearchOption.AllDirectories)];
                files.Sort(StringComparer.Ordinal);
                foreach (string file in files)
                {
                    string rel = Path.GetRelativePath(scanRoot, file).Replace('\\', '/');
                    string entryName = rel[..^extension.Length];
                    bundle.m_Index[(kind, entryName)] = file;
                }
            }
        }

        if (manifest["entries"] is JArray entries)
        {
            foreach (JToken entry in entries)
            {
                string kind = entry.Value<string>("kind") ?? throw new AssetBundleException("An entry has no kind in " + manifestPath);
                string entryName = entry.Value<string>("name") ?? throw new AssetBundleException("An entry has no name in " + manifestPath);
                string rel = entry.Value<string>("path") ?? throw new AssetBundleException("Entry " + entryName + " has no path in " + manifestPath);
                bundle.m_Index[(kind, entryName)] = bundle._Inside(rel);
            }
        }

        return bundle;
    }

    public bool Contains(string kind, string name) => m_Index.ContainsKey((kind, name));

    /// <summary>The full path of an entry, or null when the bundle has none of that kind and name.</summary>
    public string? PathOf(string kind, string name) => m_Index.GetValueOrDefault((kind, name));

    /// <summary>The names of every entry of a kind, sorted.</summary>
    public List<string> NamesOf(string kind)
    {
        List<string> names = [];
        foreach ((string Kind, string Name) key in m_Index.Keys)
        {
            if (key.Kind == kind)
            {
                names.Add(key.Name);
            }
        }

        names.Sort(StringComparer.Ordinal);
        return names;
    }

    /// <summary>Registers every font of the bundle with the render assets under its entry name; a missing file is logged.</summary>
    public void RegisterFonts(RenderAssets assets)
    {
        foreach (string font in NamesOf("font"))
        {
            try
            {
                assets.RegisterFont(font, PathOf("font", font)!);
            }
            catch (IOException e)
            {
                EngineLog.LogError("Font '" + font + "' of bundle " + Name + " could not be registered: " + e.Message);
            }
        }
    }

    string _Inside(string relative)
    {
        string full = Path.GetFullPath(Path.Combine(Root, relative));
        string rootWithSep = Root.EndsWith(Path.DirectorySeparatorChar) ? Root : Root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSep, StringComparison.Ordinal) && full != Root)
        {
            throw new AssetBundleException("Path '" + relative + "' leaves the bundle folder " + Root);
        }

        return full;
    }
}

public sealed class AssetBundleException(string message) : Exception(message);
