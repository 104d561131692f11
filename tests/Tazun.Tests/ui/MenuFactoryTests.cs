/*
 * Checks how the menu factory finds a screen's template and what it does when there is none. The
 * search goes through a list of folders, the platform's own before the shared ones, inside the
 * menus bundle or a bundle named by the caller. Most tests use the shipped content through
 * MenuKit; one writes a small bundle to a temporary folder and swaps the process-wide bundle
 * manager for the length of the test.
 */
using Tazun.App;
using Tazun.Tests.Harness;
using Tazun.Tests.Services;
using Tazun.UI.MenuSystem;
using Tazun.UI.Screens;
using Vesk.AssetBundles;

namespace Tazun.Tests.UI;

/// <summary>A screen class with no template anywhere.</summary>
public sealed class NoTemplateMenu : Menu
{
}

/// <summary>A screen class whose templates the tests write into a bundle of their own.</summary>
public sealed class ProbeScreen : Menu
{
    /// <summary>
    /// Hides the tag inherited from Menu; the factory falls back to it when the caller passes an
    /// empty tag.
    /// </summary>
    public new const string s_AssetBundleContextTag = "probe_tag";

    /// <summary>
    /// Filled from the template's fields, so its value tells which of the competing templates was
    /// used.
    /// </summary>
    public string m_Where = string.Empty;
}

[Collection(MenusCollection.NAME)]
public sealed class MenuFactoryTests : IDisposable
{
    readonly MenuKit m_Kit = new();

    /// <summary>
    /// The type must be in the registry before a template naming it as a component can be built.
    /// </summary>
    public MenuFactoryTests() => m_Kit.Ui.Registry.Register<ProbeScreen>();

    public void Dispose() => m_Kit.Dispose();

    [Fact]
    public void The_mobile_variant_searches_its_own_folders_then_the_popups_tutorial_and_rating_folders_then_the_shared_ones()
    {
        Assert.Equal(MenuFactory.EMenuType.MOBILE, m_Kit.Factory.MenuType);
        Assert.Same(m_Kit.Factory, MenuFactory.Instance);
        Assert.Equal(
            ["Templates/UI/Menus/Mobile/", "Templates/UI/GDPR/Mobile/", "Templates/UI/Popups/", "Templates/UI/FTUE/", "Templates/UI/RateThisApp/", "Templates/UI/Menus/", "Templates/UI/GDPR/"],
            MenuFactory.SearchOrder(MenuFactory.EMenuType.MOBILE));
        Assert.Equal(["Templates/UI/Popups/", "Templates/UI/FTUE/", "Templates/UI/RateThisApp/", "Templates/UI/Menus/", "Templates/UI/GDPR/"],
            MenuFactory.SearchOrder(MenuFactory.EMenuType.DEFAULT));
        // FoldersFor gives only a variant's own folders, without the shared ones that SearchOrder
        // puts after them; NONE has no folders.
        Assert.Equal(["Templates/UI/Menus/Steam/", "Templates/UI/GDPR/Steam/"], MenuFactory.FoldersFor(MenuFactory.EMenuType.STEAM));
        Assert.Empty(MenuFactory.FoldersFor(MenuFactory.EMenuType.NONE));
    }

    [Fact]
    public void A_screen_comes_from_its_class_named_template_in_the_menus_bundle_under_the_factory_unshown_and_laid_over_the_canvas()
    {
        using LogCapture log = new();
        TitleScreen title = m_Kit.Factory.CreateInstance<TitleScreen>();
        Assert.True(log.Contains("[MenuFactory] Loading menu 'Templates/UI/Menus/TitleScreen'"));
        Assert.Same(m_Kit.Factory.transform, title.transform.parent);
        Assert.Equal(System.Numerics.Vector2.One, title.contentRectTransform!.anchorMax);
        // Creating a screen does not put it on the manager's stack, so there is still no current
        // menu.
        Assert.Null(m_Kit.Manager.GetCurrentMenu());
        Assert.Contains("menus", AssetBundleManager.Instance.GetLoadedAssetBundles());

        // By name, as the app tasks ask.
        IMenu popup = ((IMenuFactory)m_Kit.Factory).CreateInstance(MenuNames.LoadingPopup, "frontend", string.Empty);
        Assert.IsType<LoadingPopup>(popup);
        Assert.True(log.Contains("Loading menu 'Templates/UI/Popups/LoadingPopup'"));
    }

    [Fact]
    public void A_class_without_a_template_throws_naming_its_full_class_name_and_builds_nothing()
    {
        // Counted beforehand so that the last check can show that neither failed call left a
        // half-built child under the factory.
        int before = m_Kit.Factory.transform.childCount;
        var e = Assert.Throws<MissingReferenceException>(() => m_Kit.Factory.CreateInstance<NoTemplateMenu>());
        Assert.Equal("No template was found for the type Tazun.Tests.UI.NoTemplateMenu", e.Message);
        var byName = Assert.Throws<MissingReferenceException>(() => ((IMenuFactory)m_Kit.Factory).CreateInstance("NoSuchScreen", "frontend", string.Empty));
        Assert.Contains("NoSuchScreen", byName.Message, StringComparison.Ordinal);
        Assert.Equal(before, m_Kit.Factory.transform.childCount);
    }

    [Fact]
    public void A_platform_template_wins_over_the_shared_one_a_bundle_override_is_searched_instead_and_a_root_without_the_class_throws()
    {
        using TempDir root = new();
        string bundle = Path.Combine(root.Path, "probe");
        File.WriteAllText(Path.Combine(root.Path, "desktop.bundles.json"),
            "{ \"version\": 1, \"bundles\": [ { \"name\": \"probe\", \"folder\": \"probe\", \"dependencies\": [] } ] }");
        // The kit's factory is the mobile variant, so this folder is searched before the shared
        // Menus folder, which gets a template of the same name.
        Directory.CreateDirectory(Path.Combine(bundle, "Templates/UI/Menus/Mobile"));
        Directory.CreateDirectory(Path.Combine(bundle, "Templates/UI/GDPR"));
        File.WriteAllText(Path.Combine(bundle, "manifest.json"), "{ \"version\": 1, \"name\": \"probe\", \"scan\": [ { \"kind\": \"template\", \"folder\": \".\" } ] }");
        File.WriteAllText(Path.Combine(bundle, "Templates/UI/Menus/Mobile/ProbeScreen.json"), _Screen("mobile"));
        File.WriteAllText(Path.Combine(bundle, "Templates/UI/Menus/ProbeScreen.json"), _Screen("shared"));
        // The file name matches the class, but the root carries no components, so the template is
        // found and still yields no NoTemplateMenu.
        File.WriteAllText(Path.Combine(bundle, "Templates/UI/GDPR/NoTemplateMenu.json"),
            "{ \"version\": 1, \"root\": { \"name\": \"Wrong\", \"rect\": {} } }");

        // The kit's manager is kept and put back in the finally block, so a failed assertion
        // cannot leave later code with a manager pointing at the temporary folder.
        AssetBundleManager menus = AssetBundleManager.Instance;
        AssetBundleManager.Instance = new AssetBundleManager(root.Path);
        AssetBundleManager.Instance.Init(AssetBundleManager.DEFAULT_PLATFORM);
        try
        {
            ProbeScreen screen = m_Kit.Factory.CreateInstance<ProbeScreen>(string.Empty, "probe");
            Assert.Equal("mobile", screen.m_Where);
            // The class's own tag was used for the empty one.
            Assert.Equal("probe_tag", AssetBundleManager.Instance.GetLoadedBundle("probe")!.Tag);
            // This fails for another reason than the missing template above: a file is found, but
            // its root lacks the class.
            Assert.Throws<MissingReferenceException>(() => m_Kit.Factory.CreateInstance<NoTemplateMenu>(string.Empty, "probe"));
            // Without the override the menus bundle is asked, and this content has none.
            Assert.Throws<MissingReferenceException>(() => m_Kit.Factory.CreateInstance<ProbeScreen>());
        }
        finally
        {
            AssetBundleManager.Instance = menus;
        }
    }

    /// <summary>
    /// The value is pasted into the JSON as it stands, so it must contain no quotes or backslashes.
    /// </summary>
    static string _Screen(string where) =>
        "{ \"version\": 1, \"root\": { \"name\": \"ProbeScreen\", \"rect\": {}, \"components\": [ { \"type\": \"Tazun.Tests.UI.ProbeScreen\", \"fields\": { \"m_Where\": \"" + where + "\" } } ] } }";
}
