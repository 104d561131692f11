namespace Vesk.Engine.Rendering;

/// <summary>A TTF font registered by name; the backend loads its glyphs from <see cref="Path"/>.</summary>
public sealed class FontAsset
{
    internal FontAsset(int id, string name, string path)
    {
        Id = id;
        Name = name;
        Path = path;
    }

    public int Id { get; }
    public string Name { get; }

    /// <summary>Full path of the TTF/OTF file.</summary>
    public string Path { get; }
}

/// <summary>
/// The meshes, images and fonts that draw commands refer to by id. Names are unique per kind;
/// registering a name again replaces the asset under the same id (the backend re-uploads it).
/// Id 0 always means "none".
/// </summary>
public sealed partial class RenderAssets
{
    readonly List<MeshData?> m_Meshes = new() { null };
    readonly List<string> m_MeshNames = new() { "" };
    readonly Dictionary<string, int> m_MeshIds = new(StringComparer.Ordinal);
    readonly List<ImageData?> m_Images = new() { null };
    readonly List<string> m_ImageNames = new() { "" };
    readonly Dictionary<string, int> m_ImageIds = new(StringComparer.Ordinal);
    readonly List<FontAsset?> m_Fonts = new() { null };
    readonly Dictionary<string, int> m_FontIds = new(StringComparer.Ordinal);

    public int MeshCount => m_Meshes.Count - 1;
    public int ImageCount => m_Images.Count - 1;
    public int FontCount => m_Fonts.Count - 1;

    public int RegisterMesh(string name, MeshData mesh)
    {
        if (m_MeshIds.TryGetValue(name, out int id))
        {
            m_Meshes[id] = mesh;
            mesh.MarkChanged();
            return id;
        }

        m_Meshes.Add(mesh);
        m_MeshNames.Add(name);
        id = m_Meshes.Count - 1;
        m_MeshIds.Add(name, id);
        return id;
    }

    public int RegisterImage(string name, ImageData image)
    {
        if (m_ImageIds.TryGetValue(name, out int id))
        {
            m_Images[id] = image;
            image.MarkChanged();
            return id;
        }

        m_Images.Add(image);
        m_ImageNames.Add(name);
        id = m_Images.Count - 1;
        m_ImageIds.Add(name, id);
        return id;
    }

    /// <summary>Registers a font file under a name. Throws FileNotFoundException when the file is missing.</summary>
    public int RegisterFont(string name, string path)
    {
        if (!File.Exists(path))
        {
            throw new FileNotFoundException($"Font '{name}' not found at {path}", path);
        }

        if (m_FontIds.TryGetValue(name, out int id))
        {
            m_Fonts[id] = new FontAsset(id, name, path);
            return id;
        }

        id = m_Fonts.Count;
        m_Fonts.Add(new FontAsset(id, name, path));
        m_FontIds.Add(name, id);
        return id;
    }

    /// <summary>The id of a mesh by name, or 0 when none is registered under it.</summary>
    public int FindMesh(string name) => m_MeshIds.TryGetValue(name, out int id) ? id : _MakeMesh(name);

    public int FindImage(string name) => m_ImageIds.TryGetValue(name, out int id) ? id : _PaintOnDemand(name) ? m_ImageIds[name] : _MakeImage(name);

    public int FindFont(string name) => m_FontIds.GetValueOrDefault(name);

    public MeshData? GetMesh(int id) => id > 0 && id < m_Meshes.Count ? m_Meshes[id] : null;

    public ImageData? GetImage(int id) => id > 0 && id < m_Images.Count ? m_Images[id] : null;

    public FontAsset? GetFont(int id) => id > 0 && id < m_Fonts.Count ? m_Fonts[id] : null;

    public string MeshName(int id) => id > 0 && id < m_MeshNames.Count ? m_MeshNames[id] : "";

    public string ImageName(int id) => id > 0 && id < m_ImageNames.Count ? m_ImageNames[id] : "";
}
