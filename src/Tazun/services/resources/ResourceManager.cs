using Tazun.Audio;
using Tazun.DataStore;
using Vesk.AssetBundles;
using Vesk.Debugging;
using Vesk.Engine;
using Vesk.Engine.Rendering;
using Vesk.Engine.Templates;

namespace Tazun.Resources;

/// <summary>
/// Typed loading of one asset, or of every asset of a kind, from a named bundle through the bundle
/// manager or, with no bundle named, from the built-in resources (the content folder's own index).
/// The asset kind follows from the type asked for: <see cref="Template"/> (templates, then scenes),
/// <see cref="ImageData"/> (sprites), <see cref="MeshData"/> (meshes), <see cref="AudioClip"/> (sounds)
/// and <see cref="string"/> (data files). Sprites and meshes that no bundle holds are looked up by name
/// in the render assets, where generated art lives. Main thread only; logs on channel "ResourceManager".
/// </summary>
public static class ResourceManager
{
    public const string CHANNEL = "ResourceManager";

    static readonly Dictionary<(string Kind, string Name), object> s_BuiltInObjects = [];
    static readonly Dictionary<LoadedAssetBundle, List<string>> s_RegisteredImages = [];
    static readonly ImageData s_ReleasedImage = _ReleasedImage();
    static AssetBundle? s_BuiltIn;
    static AssetBundleManager? s_Watched;

    /// <summary>The component allow-list templates are read against; the engine's types by default.</summary>
    public static ComponentRegistry Registry { get; set; } = ComponentRegistry.Default;

    /// <summary>Where loaded sprites are registered for drawing and where generated art is found; none headless.</summary>
    public static RenderAssets? RenderAssets { get; set; }

    /// <summary>The built-in resources: the content folder's own index, opened on first use.</summary>
    public static AssetBundle? BuiltIn
    {
        get
        {
            if (s_BuiltIn is null)
            {
                try
                {
                    s_BuiltIn = AssetBundle.Open(AssetBundleManager.Instance.ContentRoot);
                }
                catch (AssetBundleException e)
                {
                    M.LogError(CHANNEL, "The built-in resources could not be opened: " + e.Message);
                }
            }

            return s_BuiltIn;
        }

        set
        {
            s_BuiltIn = value;
            s_BuiltInObjects.Clear();
        }
    }

    /// <summary>Generated stand-ins for models no bundle holds: an art name ("art/token/Elephant") to its template; none unless installed.</summary>
    public static Func<string, Template?>? GeneratedTemplates { get; set; }

    /// <summary>Forgets every cached built-in object and the installed registry, assets and built-in index (tests, a new run).</summary>
    public static void Reset()
    {
        s_BuiltIn = null;
        s_BuiltInObjects.Clear();
        s_RegisteredImages.Clear();
        lock (s_AbsentBundlesReported)
        {
            s_AbsentBundlesReported.Clear();
        }

        Registry = ComponentRegistry.Default;
        RenderAssets = null;
        GeneratedTemplates = null;
    }

    /// <summary>The asset at <paramref name="directory"/> + <paramref name="filename"/>, as a handle that is never null.</summary>
    public static ResourceHandle<T> Load<T>(string filename, string directory, string assetbundle, string tag, bool suppressNotFoundWarning)
        where T : class
    {
        string searchPath = (directory ?? string.Empty) + (filename ?? string.Empty);
        string[]? kinds = _KindsOf(typeof(T));
        if (kinds is null)
        {
            M.LogError(CHANNEL, "No asset kind is loaded as " + typeof(T).Name + " (asked for " + searchPath + ")");
            return ResourceHandle<T>.Invalid(searchPath, assetbundle ?? string.Empty, "unsupported type " + typeof(T).Name);
        }

        if (string.IsNullOrEmpty(tag))
        {
            M.LogWarningF(CHANNEL, "asset at {0} was loaded without a tag - please fix!", searchPath);
        }

        ResourceHandle<T> handle;
        if (string.IsNullOrEmpty(assetbundle))
        {
            handle = _FromBuiltIn<T>(kinds, searchPath);
        }
        else
        {
            handle = _FromBundle<T>(kinds, searchPath, assetbundle, tag ?? string.Empty, suppressNotFoundWarning);
        }

        if (!handle.IsValid && _Generated<T>(searchPath, filename ?? string.Empty) is { } generated)
        {
            return new ResourceHandle<T>(searchPath, string.Empty, generated, null, null);
        }

        if (!handle.IsValid && !suppressNotFoundWarning)
        {
            M.LogErrorF(CHANNEL, "Resource not found: {0}", searchPath);
        }

        return handle;
    }

    /// <summary>Whether the bundle (or the built-in resources) holds the asset, without loading it or logging; the bundle is loaded under the tag when it exists.</summary>
    public static bool Contains<T>(string filename, string directory, string assetbundle, string tag)
        where T : class
    {
        string[]? kinds = _KindsOf(typeof(T));
        AssetBundle? index = string.IsNullOrEmpty(assetbundle) ? BuiltIn : _LoadBundle(assetbundle, tag ?? string.Empty)?.Bundle;
        if (kinds is null || index is null)
        {
            return false;
        }

        string searchPath = (directory ?? string.Empty) + (filename ?? string.Empty);
        return kinds.Any(kind => _Match(index, kind, searchPath) is not null);
    }

    /// <summary>The asset, or null when it is missing (logged unless suppressed).</summary>
    public static T? LoadResource<T>(string filename, string directory, string assetbundle, string tag, bool suppressNotFoundWarning = false)
        where T : class =>
        Load<T>(filename, directory, assetbundle, tag, suppressNotFoundWarning).TryGet(out T value) ? value : null;

    /// <summary>
    /// Builds the template at <paramref name="directory"/> + <paramref name="filename"/> under
    /// <paramref name="parent"/> and returns its component <typeparamref name="T"/>; null (logged) when
    /// the template is missing or has no such component, in which case nothing stays built.
    /// </summary>
    public static T? Instantiate<T>(string filename, string directory, string assetbundle, string tag, Transform? parent = null, bool suppressNotFoundWarning = false)
        where T : class
    {
        Template? template = LoadResource<Template>(filename, directory, assetbundle, tag, suppressNotFoundWarning);
        if (template is null)
        {
            return null;
        }

        GameObject built;
        try
        {
            built = template.Instantiate(parent);
        }
        catch (TemplateException e)
        {
            M.LogError(CHANNEL, "Template " + directory + filename + " could not be built: " + e.Message);
            return null;
        }

        T? component = built.GetComponent<T>();
        if (component is null)
        {
            M.LogError(CHANNEL, "Template " + directory + filename + " has no " + typeof(T).Name + " on its root");
            GameObject.DestroyImmediate(built);
        }

        return component;
    }

    /// <summary>
    /// Every asset of the kind under <paramref name="directory"/> of the bundle (or of the built-in
    /// resources); null, not an empty array, when there is none.
    /// </summary>
    public static T[]? LoadAllResourcesAtPath<T>(string directory, string assetbundle, string tag, bool suppressNotFoundWarning = false)
        where T : class
    {
        string[]? kinds = _KindsOf(typeof(T));
        if (kinds is null)
        {
            M.LogError(CHANNEL, "No asset kind is loaded as " + typeof(T).Name + " (asked for " + directory + ")");
            return null;
        }

        if (string.IsNullOrEmpty(tag))
        {
            M.LogWarningF(CHANNEL, "assets at {0} were loaded without a tag - please fix!", directory);
        }

        AssetBundle? index;
        LoadedAssetBundle? loaded = null;
        if (string.IsNullOrEmpty(assetbundle))
        {
            index = BuiltIn;
        }
        else
        {
            loaded = _LoadBundle(assetbundle, tag ?? string.Empty);
            index = loaded?.Bundle;
            if (index is null && !suppressNotFoundWarning)
            {
                M.LogWarningF(CHANNEL, "Failed to load assetbundle: {0}, tag: {1}, directory: {2}", assetbundle, tag ?? string.Empty, directory);
            }
        }

        List<T> found = [];
        if (index is not null)
        {
            string prefix = _Normalise(directory ?? string.Empty);
            foreach (string kind in kinds)
            {
                foreach (string name in index.NamesOf(kind))
                {
                    // Only the asked folder: a bundle may hold several.
                    if (name.ToLowerInvariant().StartsWith(prefix, StringComparison.Ordinal) && _Read<T>(index, loaded, kind, name) is { } asset)
                    {
                        found.Add(asset);
                    }
                }
            }
        }

        if (found.Count == 0)
        {
            if (!suppressNotFoundWarning)
            {
                M.LogErrorF(CHANNEL, "Resources not found: {0}", directory);
            }

            return null;
        }

        return [.. found];
    }

    /// <summary>
    /// The asset a content record names: folder "GameAssets/" + the record's derived folder, its derived
    /// file name, and the override bundle, else the record's own bundle, else its derived bundle name.
    /// </summary>
    public static T? LoadGameAssetResource<T>(IGameAsset asset, string? assetbundleOverride, string assetbundleContextTag, params string[] variations)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(asset);
        variations ??= [];
        EGameAssetKind kind = typeof(T) == typeof(ImageData) ? EGameAssetKind.Image : EGameAssetKind.SceneObject;
        string directory = "GameAssets/" + asset.GetAssetDirectory(kind, variations) + "/";
        string bundle = !string.IsNullOrEmpty(assetbundleOverride) ? assetbundleOverride
            : !string.IsNullOrEmpty(asset.AssetBundle) ? asset.AssetBundle
            : asset.GetAssetBundleName(kind, variations);
        T? result = LoadResource<T>(asset.GetAssetFileName(variations), directory, bundle, assetbundleContextTag, true);
        if (result is null && typeof(T) == typeof(Template) && GeneratedTemplates?.Invoke("art/" + asset.AssetType.ToLowerInvariant() + "/" + asset.AssetName) is T generated)
        {
            return generated;
        }

        if (result is null)
        {
            M.LogError(CHANNEL, "Failed to load asset " + asset.AssetName + ", assetbundleOverride: " + bundle + ", variations: " + string.Join(",", variations));
        }

        return result;
    }

    /// <summary>The name a loaded or generated picture is drawn by (what a sprite image names); empty when the render assets do not hold it.</summary>
    public static string NameOf(ImageData image)
    {
        RenderAssets? assets = RenderAssets;
        if (assets is null || image is null)
        {
            return string.Empty;
        }

        for (int id = 1; id <= assets.ImageCount; id++)
        {
            if (assets.GetImage(id) == image)
            {
                return assets.ImageName(id);
            }
        }

        return string.Empty;
    }

    /// <summary>A template or scene by its entry name from the loaded bundles (newest first), then the built-in resources; null when none has it.</summary>
    public static Template? FindTemplate(string name, out string? error)
    {
        string? problem = null;
        foreach (LoadedAssetBundle bundle in AssetBundleManager.Instance.LoadedNewestFirst())
        {
            foreach (string kind in s_TemplateKinds)
            {
                if (bundle.Bundle.Contains(kind, name))
                {
                    Template? found = _Read<Template>(bundle.Bundle, bundle, kind, name, e => problem = e);
                    error = problem;
                    return found;
                }
            }
        }

        if (BuiltIn is { } builtIn)
        {
            foreach (string kind in s_TemplateKinds)
            {
                if (builtIn.Contains(kind, name))
                {
                    Template? found = _Read<Template>(builtIn, null, kind, name, e => problem = e);
                    error = problem;
                    return found;
                }
            }
        }

        error = "no scene or template named '" + name + "' in the loaded bundles or the built-in resources";
        return null;
    }

    static readonly string[] s_TemplateKinds = ["scene", "template"];

    static string[]? _KindsOf(Type type) =>
        type == typeof(Template) ? ["template", "scene"]
        : type == typeof(ImageData) ? ["sprite"]
        : type == typeof(MeshData) ? ["mesh"]
        : type == typeof(AudioClip) ? ["sound"]
        : type == typeof(string) ? ["data"]
        : null;

    static ResourceHandle<T> _FromBuiltIn<T>(string[] kinds, string searchPath)
        where T : class
    {
        AssetBundle? builtIn = BuiltIn;
        if (builtIn is null)
        {
            return ResourceHandle<T>.Invalid(searchPath, string.Empty, "no built-in resources");
        }

        foreach (string kind in kinds)
        {
            if (_Match(builtIn, kind, searchPath) is { } name)
            {
                T? value = _Read<T>(builtIn, null, kind, name);
                return value is null
                    ? ResourceHandle<T>.Invalid(searchPath, string.Empty, "unreadable")
                    : new ResourceHandle<T>(searchPath, string.Empty, value, null, null);
            }
        }

        return ResourceHandle<T>.Invalid(searchPath, string.Empty, "not in the built-in resources");
    }

    static ResourceHandle<T> _FromBundle<T>(string[] kinds, string searchPath, string assetbundle, string tag, bool suppress)
        where T : class
    {
        LoadedAssetBundle? bundle = _LoadBundle(assetbundle, tag);
        if (bundle is null)
        {
            if (!suppress)
            {
                M.LogWarningF(CHANNEL, "Failed to load assetbundle: {0}, tag: {1}, asset requested: {2}", assetbundle, tag, searchPath);
            }

            return ResourceHandle<T>.Invalid(searchPath, assetbundle, "bundle " + assetbundle + " not loaded");
        }

        foreach (string kind in kinds)
        {
            if (_Match(bundle.Bundle, kind, searchPath) is { } name)
            {
                T? value = _Read<T>(bundle.Bundle, bundle, kind, name);
                return value is null
                    ? ResourceHandle<T>.Invalid(searchPath, assetbundle, "unreadable")
                    : new ResourceHandle<T>(searchPath, assetbundle, value, bundle, null);
            }
        }

        // Generated art stands in for sprites and meshes no bundle holds, so only the other kinds warn here.
        if (typeof(T) != typeof(ImageData) && typeof(T) != typeof(MeshData))
        {
            M.LogWarning(CHANNEL, "Bundle " + assetbundle + " did not contain asset " + searchPath);
        }

        return ResourceHandle<T>.Invalid(searchPath, assetbundle, "not in bundle " + assetbundle);
    }

    static LoadedAssetBundle? _LoadBundle(string name, string tag)
    {
        AssetBundleManager manager = AssetBundleManager.Instance;
        _Watch(manager);
        if (manager.AssetBundleExists(name) || manager.GetLoadedBundle(name) is not null)
        {
            return manager.LoadBundle(name, tag);
        }

        // A name the manifest does not list (a derived game-asset bundle that no one made) is not an error:
        // generated art stands in for it. Said once a run per name, so a missing bundle is never silent.
        lock (s_AbsentBundlesReported)
        {
            if (s_AbsentBundlesReported.Add(name))
            {
                M.LogWarning(CHANNEL, "Asset bundle \"" + name + "\" is not in the bundle manifest: what it would hold is made in its place or left out");
            }
        }

        return null;
    }

    static readonly HashSet<string> s_AbsentBundlesReported = new(StringComparer.Ordinal);

    // Exact path first (with any extension stripped by the index), then the first entry that contains it,
    // so a short path never picks a longer asset while the exact one exists.
    static string? _Match(AssetBundle bundle, string kind, string searchPath)
    {
        string wanted = _Normalise(searchPath);
        if (wanted.Length == 0)
        {
            return null;
        }

        List<string> names = bundle.NamesOf(kind);
        foreach (string name in names)
        {
            if (string.Equals(name.ToLowerInvariant(), wanted, StringComparison.Ordinal))
            {
                return name;
            }
        }

        foreach (string name in names)
        {
            if (name.ToLowerInvariant().Contains(wanted, StringComparison.Ordinal))
            {
                return name;
            }
        }

        return null;
    }

    static string _Normalise(string path) => path.Replace('\\', '/').ToLowerInvariant();

    static T? _Read<T>(AssetBundle index, LoadedAssetBundle? loaded, string kind, string name, Action<string>? onError = null)
        where T : class
    {
        Dictionary<(string, string), object> cache = loaded?.m_Objects ?? s_BuiltInObjects;
        if (cache.TryGetValue((kind, name), out object? cached))
        {
            return cached as T;
        }

        string path = index.PathOf(kind, name)!;
        object? value;
        try
        {
            value = kind switch
            {
                "template" or "scene" => Template.Parse(File.ReadAllText(path), name, Registry, RenderAssets is { } assets ? new RenderAssetResolver(assets) : null),
                "sprite" => _ReadSprite(path, name, loaded),
                "sound" => new AudioClip(name, AudioClip.ReadWavLength(path) ?? 0f, path),
                "data" => File.ReadAllText(path),
                _ => null,
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or TemplateException || Vesk.Engine.ContentFault.IsDataFault(e))
        {
            string file = Path.GetRelativePath(AssetBundleManager.Instance.ContentRoot, path).Replace('\\', '/');
            string problem = "The " + kind + " '" + name + "' of " + (loaded is null ? "the built-in resources" : "bundle " + loaded.Name) + " could not be read (the content file " + file + " is damaged): " + e.Message;
            M.LogError(CHANNEL, problem);
            onError?.Invoke(problem);
            return null;
        }

        if (value is null)
        {
            M.LogError(CHANNEL, "Assets of kind '" + kind + "' cannot be read from files (" + name + ")");
            return null;
        }

        cache[(kind, name)] = value;
        return value as T;
    }

    static ImageData _ReadSprite(string path, string name, LoadedAssetBundle? loaded)
    {
        ImageData image = PngCodec.Load(path);
        if (RenderAssets is { } assets)
        {
            assets.RegisterImage(name, image);
            if (loaded is not null)
            {
                if (!s_RegisteredImages.TryGetValue(loaded, out List<string>? names))
                {
                    names = [];
                    s_RegisteredImages[loaded] = names;
                }

                names.Add(name);
            }
        }

        return image;
    }

    static T? _Generated<T>(string searchPath, string filename)
        where T : class
    {
        RenderAssets? assets = RenderAssets;
        if (assets is null)
        {
            return null;
        }

        if (typeof(T) == typeof(ImageData))
        {
            int id = assets.FindImage(searchPath);
            id = id != 0 ? id : assets.FindImage(filename);
            return assets.GetImage(id) as T;
        }

        if (typeof(T) == typeof(MeshData))
        {
            int id = assets.FindMesh(searchPath);
            id = id != 0 ? id : assets.FindMesh(filename);
            return assets.GetMesh(id) as T;
        }

        return null;
    }

    static void _Watch(AssetBundleManager manager)
    {
        if (s_Watched == manager)
        {
            return;
        }

        if (s_Watched is not null)
        {
            s_Watched.BundleUnloaded -= _OnBundleUnloaded;
        }

        s_Watched = manager;
        manager.BundleUnloaded += _OnBundleUnloaded;
    }

    // Drawing finds sprites by name: a released bundle's sprites are replaced by an empty picture, so a
    // view still naming one draws nothing instead of a picture whose bundle is gone.
    static void _OnBundleUnloaded(LoadedAssetBundle bundle)
    {
        if (!s_RegisteredImages.Remove(bundle, out List<string>? names) || RenderAssets is not { } assets)
        {
            return;
        }

        foreach (string name in names)
        {
            assets.RegisterImage(name, s_ReleasedImage);
        }

        M.Log(CHANNEL, "Released " + names.Count + " sprites of bundle " + bundle.Name);
    }

    static ImageData _ReleasedImage() => new(1, 1);
}
