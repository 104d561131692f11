/*
 * Opens the repository's real content bundle and tries every scene and template in it with the
 * default component registry. Whatever loads must also instantiate, and whatever fails must fail
 * because of a component type outside the Vesk.Engine namespace.
 */
using Vesk.Testing;
using Engine.Tests.Scene;
using Vesk.Engine;
using Vesk.Engine.Rendering;
using Vesk.Engine.Templates;

namespace Engine.Tests.Templates;

public class ShippedBundleTests
{
    [Fact]
    public void Shipped_scenes_and_templates_fail_only_on_components_the_engine_does_not_own()
    {
        using WorldScope w = new();
        AssetBundle bundle = AssetBundle.Open(RepoPaths.Content);
        TemplateLibrary library = new(ComponentRegistry.Default);
        library.AddBundle(bundle);
        RenderAssets assets = new();
        bundle.RegisterFonts(assets);
        Assert.True(assets.FontCount > 0);

        // Game and desktop components are registered by their own code, so their templates are
        // checked by those test projects; here every other fault counts.
        int checkedCount = 0;
        foreach (string kind in new[] { TemplateLibrary.SCENE_KIND, TemplateLibrary.TEMPLATE_KIND })
        {
            foreach (string name in bundle.NamesOf(kind))
            {
                checkedCount++;
                if (library.TryLoad(name, out Template? t, out string? error, kind))
                {
                    Assert.NotEmpty(t!.InstantiateAll());
                }
                else
                {
                    // The lookahead rejects type names starting with Vesk.Engine, so an
                    // unregistered engine component or another fault, such as a bad field, fails
                    // the test.
                    Assert.Matches("component type '(?!Vesk\\.Engine)[^']+' is not allowed", error);
                }
            }
        }

        // Without this, a bundle with no entries would pass.
        Assert.True(checkedCount > 0);
    }
}
