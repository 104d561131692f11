namespace Vesk.Engine.Templates;

/// <summary>
/// Loads templates and scenes by name from the bundles added to it (later bundles win), caches the
/// parsed form and builds them. As a scene provider it builds a world's scenes from entries of kind
/// "scene", falling back to kind "template". Main thread only.
/// </summary>
public sealed partial class TemplateLibrary : ISceneProvider
{
    public const string TEMPLATE_KIND = "template";
    public const string SCENE_KIND = "scene";

    readonly List<AssetBundle> m_Bundles = [];
    readonly Dictionary<(string Kind, string Name), Template> m_Cache = [];

    public TemplateLibrary(ComponentRegistry? registry = null, IAssetResolver? assets = null)
    {
        Registry = registry ?? ComponentRegistry.Default;
        Assets = assets;
    }

    public ComponentRegistry Registry { get; }

    public IAssetResolver? Assets { get; }

    public IReadOnlyList<AssetBundle> Bundles => m_Bundles;

    public void AddBundle(AssetBundle bundle)
    {
        m_Bundles.Add(bundle);
        m_Cache.Clear();
    }

    /// <summary>The parsed template. Throws <see cref="TemplateException"/> when it is missing or faulty.</summary>
    public Template Load(string name, string kind = TEMPLATE_KIND)
    {
        if (m_Cache.TryGetValue((kind, name), out Template? cached))
        {
            return cached;
        }

        string? path = _Find(kind, name);
        string json;
        if (path is null)
        {
            json = _FromSources(kind, name) ?? throw new TemplateException("No " + kind + " named '" + name + "' in the loaded bundles");
        }
        else
        {
            try
            {
                json = File.ReadAllText(path);
            }
            catch (IOException e)
            {
                throw new TemplateException("The " + kind + " '" + name + "' could not be read: " + e.Message);
            }
        }

        Template template;
        try
        {
            template = Template.Parse(json, name, Registry, Assets);
        }
        catch (TemplateException e) when (path is not null)
        {
            throw new TemplateException("The content file " + path + " is damaged: " + e.Message);
        }

        m_Cache[(kind, name)] = template;
        return template;
    }

    public bool TryLoad(string name, out Template? template, out string? error, string kind = TEMPLATE_KIND)
    {
        try
        {
            template = Load(name, kind);
            error = null;
            return true;
        }
        catch (TemplateException e)
        {
            template = null;
            error = e.Message;
            return false;
        }
    }

    /// <summary>Builds a template by name under a parent (or as a root of the active scene).</summary>
    public GameObject Instantiate(string name, Transform? parent = null) => Load(name).Instantiate(parent);

    /// <summary>Builds a template, or logs why it cannot and returns null.</summary>
    public GameObject? TryInstantiate(string name, Transform? parent = null)
    {
        try
        {
            return Instantiate(name, parent);
        }
        catch (TemplateException e)
        {
            EngineLog.LogError(e.Message);
            return null;
        }
    }

    public bool TryBuildScene(string sceneName, Scene scene, out string? error)
    {
        string kind = _Find(SCENE_KIND, sceneName) is not null ? SCENE_KIND : TEMPLATE_KIND;
        if (!TryLoad(sceneName, out Template? template, out error, kind))
        {
            return false;
        }

        // The world makes the new scene active while it builds, so the roots land in it.
        template!.InstantiateAll();
        return true;
    }

    string? _Find(string kind, string name)
    {
        for (int i = m_Bundles.Count - 1; i >= 0; i--)
        {
            string? path = m_Bundles[i].PathOf(kind, name);
            if (path is not null)
            {
                return path;
            }
        }

        return null;
    }
}
