using Vesk.Engine;
using Vesk.Engine.Templates;

namespace Tazun.Resources;

/// <summary>
/// Builds a world's scenes by name from the loaded bundles, newest first, then from the built-in
/// resources: a location's scene comes from the bundle its loader opened under "ingame".
/// </summary>
public sealed class BundleSceneProvider : ISceneProvider
{
    public bool TryBuildScene(string sceneName, Scene scene, out string? error)
    {
        Template? template = ResourceManager.FindTemplate(sceneName, out error);
        if (template is null)
        {
            return false;
        }

        try
        {
            // The world makes the new scene active while it builds, so the roots land in it.
            template.InstantiateAll();
            return true;
        }
        catch (TemplateException e)
        {
            error = e.Message;
            return false;
        }
    }
}
