using Vesk.Engine.Materials;

namespace Vesk.Engine.Rendering;

/// <summary>
/// Makes assets by name when nobody registered them (generated art). Return null for names that
/// are not yours. Calls come from the main thread; a made asset is registered under its name and
/// never asked for again.
/// </summary>
public interface IRenderAssetProvider
{
    MeshData? MakeMesh(string name);

    ImageData? MakeImage(string name);

    Material? MakeMaterial(string name);
}

/// <summary>Providers of generated assets and the material library.</summary>
public sealed partial class RenderAssets
{
    readonly List<IRenderAssetProvider> m_Providers = [];
    readonly HashSet<string> m_MeshMisses = new(StringComparer.Ordinal);
    readonly HashSet<string> m_ImageMisses = new(StringComparer.Ordinal);
    MaterialLibrary? m_Materials;

    /// <summary>Materials by name (providers are asked on a miss).</summary>
    public MaterialLibrary Materials => m_Materials ??= new MaterialLibrary(_MakeMaterial);

    public IReadOnlyList<IRenderAssetProvider> Providers => m_Providers;

    /// <summary>
    /// Adds a provider consulted, in the order added, when <see cref="FindMesh"/>, <see cref="FindImage"/>
    /// or a material lookup misses a name. What it makes is registered (and so cached) under that name.
    /// </summary>
    public void AddProvider(IRenderAssetProvider provider)
    {
        m_Providers.Add(provider);
        m_MeshMisses.Clear();
        m_ImageMisses.Clear();
        m_Materials?.ForgetMisses();
    }

    /// <summary>True when a mesh of that name is registered (without asking the providers).</summary>
    public bool HasMesh(string name) => m_MeshIds.ContainsKey(name);

    public bool HasImage(string name) => m_ImageIds.ContainsKey(name) || m_OnDemand.ContainsKey(name);

    int _MakeMesh(string name) => _Make(name, m_MeshMisses, static (p, n) => p.MakeMesh(n), RegisterMesh);

    int _MakeImage(string name) => _Make(name, m_ImageMisses, static (p, n) => p.MakeImage(n), RegisterImage);

    // Asks the providers in order; the first answer is registered, a name nobody makes is remembered.
    int _Make<T>(string name, HashSet<string> misses, Func<IRenderAssetProvider, string, T?> make, Func<string, T, int> register)
        where T : class
    {
        if (m_Providers.Count == 0 || string.IsNullOrEmpty(name) || misses.Contains(name))
        {
            return 0;
        }

        foreach (IRenderAssetProvider p in m_Providers)
        {
            T? made = _Ask(p, name, make);
            if (made is not null)
            {
                return register(name, made);
            }
        }

        misses.Add(name);
        return 0;
    }

    Material? _MakeMaterial(string name)
    {
        foreach (IRenderAssetProvider p in m_Providers)
        {
            Material? m = _Ask(p, name, static (q, n) => q.MakeMaterial(n));
            if (m is not null)
            {
                return m;
            }
        }

        return null;
    }

    static T? _Ask<T>(IRenderAssetProvider provider, string name, Func<IRenderAssetProvider, string, T?> make)
        where T : class
    {
        try
        {
            return make(provider, name);
        }
        catch (Exception e)
        {
            EngineLog.LogError("Asset provider " + provider.GetType().Name + " failed to make '" + name + "': " + e);
            return null;
        }
    }
}
