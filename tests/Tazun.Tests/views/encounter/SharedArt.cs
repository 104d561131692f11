using System.Collections.Concurrent;
using Vesk.Engine.Art;
using Vesk.Engine.Materials;
using Vesk.Engine.Rendering;
using Vesk.Engine.Templates;
using Tazun.View.Art;
using Vesk.Testing;

namespace Tazun.Tests.Views.EncounterScene;

/// <summary>
/// The content's generated art, made once per test process and handed to every harness that installs it. Generated
/// art is the same for the same name and art book every time, but it is cached only by the render assets it was made
/// for, so a kit that builds a new harness per test made every sprite, mesh and template again (rasterising the
/// stickers and medallions took most of building an encounter scene). Materials are made anew per harness.
/// </summary>
public sealed class SharedArt : IRenderAssetProvider, ITemplateSource
{
    static readonly Lazy<SharedArt> s_Content = new(() => new SharedArt(ArtBook.LoadContent(RepoPaths.Content)));

    readonly GeneratedArt m_Art;
    readonly ConcurrentDictionary<string, Lazy<ImageData?>> m_Images = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, Lazy<MeshData?>> m_Meshes = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<(string, string), Lazy<string?>> m_Templates = new();

    SharedArt(ArtBook book) => m_Art = new GeneratedArt(book);

    /// <summary>The art of the repository's content.</summary>
    public static SharedArt Content => s_Content.Value;

    public ArtBook Book => m_Art.Book;

    /// <summary>Adds the shared art to the render assets and, when given, to a template library (as <see cref="GeneratedArt.Install"/>).</summary>
    public void Install(RenderAssets assets, TemplateLibrary? templates = null)
    {
        // The art's particle looks are registered by its own install; the throwaway assets keep nothing.
        m_Art.Install(new RenderAssets());
        assets.AddProvider(this);
        templates?.AddSource(this);
    }

    public ImageData? MakeImage(string name) => m_Images.GetOrAdd(name, n => new Lazy<ImageData?>(() => m_Art.MakeImage(n))).Value;

    public MeshData? MakeMesh(string name) => m_Meshes.GetOrAdd(name, n => new Lazy<MeshData?>(() => m_Art.MakeMesh(n))).Value;

    public Material? MakeMaterial(string name) => m_Art.MakeMaterial(name);

    public string? GetTemplateJson(string kind, string name) =>
        m_Templates.GetOrAdd((kind, name), k => new Lazy<string?>(() => m_Art.GetTemplateJson(k.Item1, k.Item2))).Value;
}
