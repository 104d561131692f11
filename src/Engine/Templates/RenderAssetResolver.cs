/*
 * Finds a render asset in two steps, name to handle and handle to object, except for sprites,
 * which are looked up directly by name.
 */
using Vesk.Engine.Rendering;

namespace Vesk.Engine.Templates;

/// <summary>Resolves template fields typed as a font, mesh, image or sprite by the asset's registered name.</summary>
public sealed class RenderAssetResolver(RenderAssets assets) : IAssetResolver
{
    /// <summary>
    /// Types are compared exactly, so a subclass is not handled. A type added here needs a branch
    /// in Resolve, which otherwise returns null.
    /// </summary>
    public bool Handles(Type type) => type == typeof(FontAsset) || type == typeof(MeshData) || type == typeof(ImageData) || type == typeof(Sprite);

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

        if (type == typeof(Sprite))
        {
            return assets.FindSprite(name);
        }

        return type == typeof(ImageData) ? assets.GetImage(assets.FindImage(name)) : null;
    }
}
