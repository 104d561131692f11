using Vesk.Engine.Rendering;

namespace Vesk.Engine.Templates;

/// <summary>Resolves template fields typed as a font, mesh or image by the asset's registered name.</summary>
public sealed class RenderAssetResolver(RenderAssets assets) : IAssetResolver
{
    public bool Handles(Type type) => type == typeof(FontAsset) || type == typeof(MeshData) || type == typeof(ImageData);

    public object? Resolve(Type type, string name)
    {
        if (type == typeof(FontAsset))
        {
            return assets.GetFont(assets.FindFont(name));
        }

        if (type == typeof(MeshData))
        {
            return assets.GetMesh(assets.FindMesh(name));
        }

        return type == typeof(ImageData) ? assets.GetImage(assets.FindImage(name)) : null;
    }
}
