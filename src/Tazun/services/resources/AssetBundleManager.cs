using Vesk.Debugging;
using Vesk.Engine.Storage;
using Vesk.Engine.Templates;

namespace Vesk.AssetBundles;

/// <summary>
/// A bundle while it is loaded: the folder's index, the context tag that decides when it goes, and the
/// objects read from it so far. Once unloaded, <see cref="IsLoaded"/> is false for good and every handle
/// made from it reads as invalid.
/// </summary>
public sealed class LoadedAssetBundle
{
    internal readonly Dictionary<(string Kind, string Name), object> m_Objects = [];

    internal LoadedAssetBundle(AssetBundle bundle, string tag)
    {
        Bundle = bundle;
        Tag = tag;
    }

    public string Name => Bundle.Name;

    public AssetBundle Bundle { get; }

    /// <summary>The tag of the latest load.</summary>
    public string Tag { get; internal set; }

    public bool IsLoaded { get; internal set; } = true;

    /// <summary>Objects read from the bundle and kept until it is unloaded (templates, images, sounds).</summary>
    public int LoadedObjectCount => m_Objects.Count;
}

/// <summary>
/// The process-wide bundle registry. Reads the platform's bundle manifest once, loads bundle folders by
/// name under a context tag, and unloads them one by one, by tag or all together; dependencies loaded
/// on a bundle's behalf go when no other loaded bundle needs them. Tags: "global" and "splash" stay
/// loaded, "frontend", "ingame", "encounter" and "loading" are unloaded by tag at phase changes; a
/// bundle loaded again takes the newer tag. Main thread only; logs on channel "AssetBundleManager".
/// </summary>
public sealed class AssetBundleManager
{
    const string CHANNEL = "AssetBundleManager";

    /// <summary>The platform of this build: its manifest is "desktop.bundles.json".</summary>
    public const string DEFAULT_PLATFORM = "desktop";

    static AssetBundleManager? s_Instance;

    readonly Dictionary<string, LoadedAssetBundle> m_LoadedBundles = new(StringComparer.Ordinal);
    readonly List<string> m_LoadOrder = [];
    readonly Dictionary<string, List<string>> m_LoadedBundleDependencies = new(StringComparer.Ordinal);
    readonly string? m_ContentRoot;
    bool m_Initialized;
    BundleManifest? m_Manifest;
    string m_BundlePlatform = string.Empty;
    bool m_ShowDebugUI;

    /// <summary>A manager over <paramref name="contentRoot"/>, or over the read-only data path in use when none is given.</summary>
    public AssetBundleManager(string? contentRoot = null)
    {
        m_ContentRoot = contentRoot;
    }

    /// <summary>The single manager, made on first use (tests may replace it).</summary>
    public static AssetBundleManager Instance
    {
        get => s_Instance ??= new AssetBundleManager();
        set => s_Instance = value;
    }

    /// <summary>Raised after a bundle was unloaded, so whoever handed out its objects can let go of them.</summary>
    public event Action<LoadedAssetBundle>? BundleUnloaded;

    public bool IsInitialized => m_Initialized;

    public string BundlePlatform => m_BundlePlatform;

    public bool DebugUIShown => m_ShowDebugUI;

    /// <summary>The folder bundles are read from.</summary>
    public string ContentRoot => m_ContentRoot ?? DataPaths.Current.ReadOnlyDataPath;

    /// <summary>Reads the platform's manifest once; a missing or broken manifest is logged and no bundle can load.</summary>
    public void Init(string bundlePlatform)
    {
        if (m_Initialized)
        {
            return;
        }

        m_BundlePlatform = string.IsNullOrEmpty(bundlePlatform) ? DEFAULT_PLATFORM : bundlePlatform;
        m_Initialized = true;
        if (!BundleManifest.IsValidName(m_BundlePlatform))
        {
            M.LogError(CHANNEL, "Platform name '" + m_BundlePlatform + "' is not a bundle name: no bundles can load");
            m_Manifest = null;
            return;
        }

        string path = Path.Combine(ContentRoot, m_BundlePlatform + BundleManifest.FILE_SUFFIX);
        try
        {
            var problems = new List<string>();
            m_Manifest = BundleManifest.Parse(File.ReadAllText(path), ContentRoot, problems);
            foreach (string problem in problems)
            {
                M.LogError(CHANNEL, "Manifest " + path + ": " + problem);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            M.LogError(CHANNEL, "The bundle manifest " + path + " could not be read: " + e.Message);
            m_Manifest = null;
        }
        catch (Exception e) when (Vesk.Engine.ContentFault.IsDataFault(e))
        {
            // A value of the wrong kind: no bundle can load, so the start ends, naming the file.
            m_Manifest = null;
            throw new InvalidDataException("the content file " + m_BundlePlatform + BundleManifest.FILE_SUFFIX + " is damaged: " + e.Message, e);
        }

        M.Log(CHANNEL, "Init done");
    }

    /// <summary>
    /// Loads a bundle, or returns it when already loaded (its tag then becomes <paramref name="tag"/>).
    /// Null, logged, before <see cref="Init"/>, for a name the manifest does not list, or when the
    /// bundle's folder cannot be read.
    /// </summary>
    public LoadedAssetBundle? LoadBundle(string name, string tag, bool autoLoadDependencies = false, string dependencyOf = "")
    {
        if (!m_Initialized)
        {
            M.LogErrorF(CHANNEL, "Trying to load bundle '{0}' before Init was called. Returning null", name);
            return null;
        }

        if (m_LoadedBundles.TryGetValue(name, out LoadedAssetBundle? loaded))
        {
            loaded.Tag = tag ?? string.Empty;
            // A dependency already loaded for another bundle is needed by this one too: unloading either
            // parent must leave it while the other is loaded.
            if (!string.IsNullOrEmpty(dependencyOf))
            {
                _AddDependency(dependencyOf, name);
            }

            return loaded;
        }

        M.Log(CHANNEL, "loading bundle " + name);
        BundleManifest.Entry? entry = m_Manifest?.Get(name);
        if (entry is null)
        {
            M.LogError(CHANNEL, "Bundle '" + name + "' is not listed in the " + m_BundlePlatform + " bundle manifest");
            return null;
        }

        if (autoLoadDependencies && entry.Dependencies.Count > 0)
        {
            foreach (string dependency in entry.Dependencies)
            {
                LoadBundle(dependency, tag ?? string.Empty, true, name);
            }

            M.LogWarning(CHANNEL, name + " has deps: " + string.Concat(entry.Dependencies.Select(d => d + "\n")));
        }

        M.LogF(CHANNEL, "Loading bundle at path {0} with offset {1}", entry.Folder, 0);
        AssetBundle bundle;
        try
        {
            bundle = AssetBundle.Open(entry.Folder);
        }
        catch (Exception e) when (e is AssetBundleException or IOException or UnauthorizedAccessException)
        {
            M.LogError(CHANNEL, "Bundle '" + name + "' could not be loaded: " + e.Message);
            return null;
        }

        if (!string.Equals(bundle.Name, name, StringComparison.Ordinal))
        {
            M.LogError(CHANNEL, "The folder of bundle '" + name + "' holds the bundle '" + bundle.Name + "': not loaded");
            return null;
        }

        loaded = new LoadedAssetBundle(bundle, tag ?? string.Empty);
        m_LoadedBundles[name] = loaded;
        m_LoadOrder.Add(name);
        if (!string.IsNullOrEmpty(dependencyOf))
        {
            _AddDependency(dependencyOf, name);
        }
        else
        {
            foreach (List<string> deps in m_LoadedBundleDependencies.Values)
            {
                deps.Remove(name);
            }
        }

        return loaded;
    }

    /// <summary>The loaded bundle of that name, or null.</summary>
    public LoadedAssetBundle? GetLoadedBundle(string name) => m_LoadedBundles.GetValueOrDefault(name);

    /// <summary>Unloads a bundle and the dependencies that only it needed; a bundle that is not loaded only logs.</summary>
    public void UnloadBundle(string name, bool unloadAllLoadedObjects)
    {
        M.Log(CHANNEL, "unloading " + name);
        if (!m_LoadedBundles.TryGetValue(name, out LoadedAssetBundle? bundle))
        {
            return;
        }

        if (m_LoadedBundleDependencies.TryGetValue(name, out List<string>? deps))
        {
            foreach (string dependency in deps.ToArray())
            {
                if (_OnlyParentIs(dependency, name))
                {
                    UnloadBundle(dependency, true);
                }
            }
        }

        foreach (List<string> list in m_LoadedBundleDependencies.Values)
        {
            list.Remove(name);
        }

        m_LoadedBundles.Remove(name);
        m_LoadOrder.Remove(name);
        bundle.IsLoaded = false;
        if (unloadAllLoadedObjects)
        {
            bundle.m_Objects.Clear();
        }

        BundleUnloaded?.Invoke(bundle);
    }

    /// <summary>Unloads, with their objects, every bundle whose tag is exactly <paramref name="tag"/>.</summary>
    public void UnloadBundlesWithTag(string tag)
    {
        List<string> names = [];
        foreach (string name in m_LoadOrder)
        {
            if (string.Equals(m_LoadedBundles[name].Tag, tag, StringComparison.Ordinal))
            {
                names.Add(name);
            }
        }

        foreach (string name in names)
        {
            UnloadBundle(name, true);
        }
    }

    /// <summary>Unloads every bundle with its objects and forgets the manifest until the next <see cref="Init"/>.</summary>
    public void UnloadAllBundles()
    {
        foreach (string name in m_LoadOrder.ToArray())
        {
            UnloadBundle(name, true);
        }

        m_LoadedBundles.Clear();
        m_LoadOrder.Clear();
        m_Initialized = false;
        m_Manifest = null;
    }

    /// <summary>Whether the manifest lists the bundle; false before <see cref="Init"/>.</summary>
    public bool AssetBundleExists(string bundle) => m_Manifest?.Contains(bundle) ?? false;

    /// <summary>Names of the loaded bundles in load order.</summary>
    public string[] GetLoadedAssetBundles() => [.. m_LoadOrder];

    /// <summary>The loaded bundles, newest first (the order lookups across bundles use).</summary>
    public IEnumerable<LoadedAssetBundle> LoadedNewestFirst()
    {
        for (int i = m_LoadOrder.Count - 1; i >= 0; i--)
        {
            yield return m_LoadedBundles[m_LoadOrder[i]];
        }
    }

    public void PrintLoadedBundles()
    {
        M.Log(CHANNEL, "Loaded bundles:");
        foreach (string name in m_LoadOrder)
        {
            M.Log(CHANNEL, name);
        }
    }

    /// <summary>"{name} ({tag})" per loaded bundle, as the debug overlay lists them.</summary>
    public string[] DescribeLoadedBundles() => [.. m_LoadOrder.Select(n => n + " (" + m_LoadedBundles[n].Tag + ")")];

    public void ShowDebugUI(bool show) => m_ShowDebugUI = show;

    void _AddDependency(string parent, string dependency)
    {
        if (!m_LoadedBundleDependencies.TryGetValue(parent, out List<string>? deps))
        {
            deps = [];
            m_LoadedBundleDependencies[parent] = deps;
        }

        if (!deps.Contains(dependency))
        {
            deps.Add(dependency);
        }
    }

    bool _OnlyParentIs(string dependency, string parent)
    {
        foreach ((string owner, List<string> list) in m_LoadedBundleDependencies)
        {
            if (!string.Equals(owner, parent, StringComparison.Ordinal) && m_LoadedBundles.ContainsKey(owner) && list.Contains(dependency))
            {
                return false;
            }
        }

        return true;
    }
}
