/*
 * Exercises bundle and resource loading over temporary content folders that each test writes for
 * itself. A test calls Bundle for each bundle, then Write for the manifest, then Manager, which
 * loads that manifest and publishes the manager as the shared AssetBundleManager.Instance.
 * ResourceManager's static methods find their bundles through that instance. Handles, tags and
 * captured log lines then show what was loaded, from where, and what was let go. As the instance
 * and ResourceManager are process-wide, the test class resets ResourceManager before each test and
 * both after it.
 */
using Tazun.DataStore;
using Tazun.Resources;
using Tazun.Tests.App;
using Tazun.Tests.Harness;
using Tazun.Tests.Services;
using Vesk.AssetBundles;
using Vesk.Debugging;
using Vesk.Engine;
using Vesk.Engine.Rendering;
using Vesk.Engine.Templates;

namespace Tazun.Tests.Services.Resources;

/// <summary>A content folder with a desktop manifest and bundles written by the test.</summary>
public sealed class BundleFolder : IDisposable
{
    readonly TempDir m_Dir = new();
    /// <summary>
    /// Manifest entries as JSON text, in the order of the Bundle calls. They reach the disk only
    /// through Write.
    /// </summary>
    readonly List<string> m_Entries = [];

    public string Root => m_Dir.Path;

    /// <summary>Adds a bundle folder with templates, sprites and data files (paths relative to the bundle).</summary>
    public BundleFolder Bundle(string name, string[]? dependencies = null, string? folder = null, params (string Path, string Text)[] files)
    {
        string dir = Path.Combine(Root, folder ?? name);
        Directory.CreateDirectory(dir);
        // Each bundle gets the same three scan rules. An asset is asked for by its path below the
        // scanned folder without the extension: templates/View/GameView.json becomes
        // View/GameView.
        File.WriteAllText(Path.Combine(dir, "manifest.json"),
            "{ \"version\": 1, \"name\": \"" + name + "\", \"scan\": [ " +
            "{ \"kind\": \"template\", \"folder\": \"templates\", \"extension\": \".json\" }, " +
            "{ \"kind\": \"sprite\", \"folder\": \"sprites\", \"extension\": \".png\" }, " +
            "{ \"kind\": \"data\", \"folder\": \"data\", \"extension\": \".txt\" } ] }");
        foreach ((string path, string text) in files)
        {
            string full = Path.Combine(dir, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            // The text given for a .png is ignored. A real 2 by 2 image is written so that it can
            // be decoded, and its width tells it apart from the 1 pixel wide image seen after
            // unloading.
            if (path.EndsWith(".png", StringComparison.Ordinal))
            {
                PngCodec.Save(ImageData.Solid(2, 2, Rgba.White), full);
            }
            else
            {
                File.WriteAllText(full, text);
            }
        }

        string deps = string.Join(", ", (dependencies ?? []).Select(d => "\"" + d + "\""));
        // Values are joined into the JSON unescaped, so names, folders and dependencies must not
        // contain quotes or backslashes.
        m_Entries.Add("{ \"name\": \"" + name + "\", \"folder\": \"" + (folder ?? name) + "\", \"dependencies\": [" + deps + "] }");
        return this;
    }

    /// <summary>Writes the manifest listing the bundles added so far, plus raw entries.</summary>
    public BundleFolder Write(params string[] rawEntries)
    {
        File.WriteAllText(Path.Combine(Root, "desktop.bundles.json"),
            "{ \"version\": 1, \"bundles\": [ " + string.Join(", ", m_Entries.Concat(rawEntries)) + " ] }");
        return this;
    }

    /// <summary>
    /// Replaces the shared instance, so a test that needs no manager of its own can ignore the
    /// result. The test class puts an empty manager back in its Dispose.
    /// </summary>
    public AssetBundleManager Manager()
    {
        var manager = new AssetBundleManager(Root);
        manager.Init("desktop");
        AssetBundleManager.Instance = manager;
        return manager;
    }

    public void Dispose() => m_Dir.Dispose();
}

[Collection(AppShellCollection.NAME)]
public sealed class BundleAndResourceTests : IDisposable
{
    /// <summary>
    /// A minimal template, a root panel without components, for tests that care only about which
    /// file is found.
    /// </summary>
    const string TEMPLATE = """{ "version": 1, "root": { "name": "Panel", "components": [] } }""";

    /// <summary>
    /// xUnit makes a new instance for each test, so each has its own folder and log. Field
    /// initialisers run before the constructor body, so the capture is already there when M.Init is
    /// called.
    /// </summary>
    readonly BundleFolder m_Folder = new();
    readonly LogCapture m_Log = new();

    public BundleAndResourceTests()
    {
        M.Init(null);
        ResourceManager.Reset();
    }

    public void Dispose()
    {
        // The folder is deleted last, after the manager that points into it has been replaced and
        // the resources reset.
        m_Log.Dispose();
        AssetBundleManager.Instance = new AssetBundleManager();
        ResourceManager.Reset();
        m_Folder.Dispose();
    }

    [Fact]
    public void Bundles_stay_loaded_until_their_tag_is_unloaded_and_a_second_load_takes_the_newer_tag()
    {
        m_Folder.Bundle("menus").Bundle("views").Bundle("items").Bundle("datastore").Write();
        AssetBundleManager bundles = m_Folder.Manager();
        LoadedAssetBundle? menus = bundles.LoadBundle("menus", "frontend");
        bundles.LoadBundle("views", "ingame");
        bundles.LoadBundle("items", "encounter");
        bundles.LoadBundle("datastore", "global");
        // A second load returns the same object and moves it to the new tag, here from frontend to
        // splash.
        Assert.Same(menus, bundles.LoadBundle("menus", "splash"));
        Assert.Equal("splash", menus!.Tag);

        // Nothing carries this tag any more, so all four bundles stay. Had the first tag been
        // kept, menus would go here.
        bundles.UnloadBundlesWithTag("frontend");
        Assert.Equal(["menus", "views", "items", "datastore"], bundles.GetLoadedAssetBundles());
        bundles.UnloadBundlesWithTag("encounter");
        bundles.UnloadBundlesWithTag("ingame");
        Assert.Equal(["menus", "datastore"], bundles.GetLoadedAssetBundles());
        Assert.Equal(["menus (splash)", "datastore (global)"], bundles.DescribeLoadedBundles());

        // A name that is not loaded is only logged; the call must not throw.
        bundles.UnloadBundle("nothing", true);
        Assert.True(m_Log.Contains("[AssetBundleManager] unloading nothing"));
        // This also ends the initialised state, so the load that follows returns null with a log
        // line although menus is in the manifest.
        bundles.UnloadAllBundles();
        Assert.Empty(bundles.GetLoadedAssetBundles());
        Assert.False(bundles.IsInitialized);
        Assert.Null(bundles.LoadBundle("menus", "frontend"));
        Assert.True(m_Log.Contains("Trying to load bundle 'menus' before Init was called. Returning null"));
    }

    [Fact]
    public void Dependencies_loaded_for_a_bundle_go_with_it_unless_another_loaded_bundle_still_needs_them()
    {
        m_Folder.Bundle("shared").Bundle("board", ["shared"]).Bundle("dangers", ["shared"]).Write();
        AssetBundleManager bundles = m_Folder.Manager();
        bundles.LoadBundle("board", "ingame", autoLoadDependencies: true);
        bundles.LoadBundle("dangers", "encounter", autoLoadDependencies: true);
        // The dependency is listed before the bundle that pulled it in, and the second load does
        // not add it again.
        Assert.Equal(["shared", "board", "dangers"], bundles.GetLoadedAssetBundles());

        // Dangers still needs shared, so it outlives board and goes only when dangers, its last
        // user, is unloaded.
        bundles.UnloadBundle("board", true);
        Assert.Contains("shared", bundles.GetLoadedAssetBundles());
        bundles.UnloadBundle("dangers", true);
        Assert.Empty(bundles.GetLoadedAssetBundles());
    }

    [Fact]
    public void A_manifest_entry_that_leaves_the_content_folder_or_misnames_a_bundle_is_left_out()
    {
        // The second raw entry points at a folder that exists, so only its name, with a capital
        // and a slash, can be the reason to drop it.
        m_Folder.Bundle("good").Write(
            """{ "name": "escape", "folder": "../../etc" }""",
            """{ "name": "Bad/Name", "folder": "good" }""");
        AssetBundleManager bundles = m_Folder.Manager();
        // Bad entries are dropped one by one with a log line; they do not cost the good ones in
        // the same manifest.
        Assert.True(bundles.AssetBundleExists("good"));
        Assert.False(bundles.AssetBundleExists("escape"));
        Assert.True(m_Log.Contains("bundle escape: folder '../../etc' leaves the content folder"));
        Assert.True(m_Log.Contains("must match [a-z0-9_]+"));
        Assert.Null(ResourceManager.LoadResource<string>("x", "", "escape", "ingame", true));
    }

    [Fact]
    public void A_missing_asset_gives_an_invalid_handle_with_a_clear_line_and_its_use_says_what_it_was()
    {
        m_Folder.Bundle("views", files: ("templates/View/GameView.json", TEMPLATE)).Write();
        m_Folder.Manager();

        // The bundle exists but holds only GameView. Load still returns a handle, so callers must
        // check IsValid or be ready for a null Value.
        ResourceHandle<Template> handle = ResourceManager.Load<Template>("BoardView", "View/", "views", "ingame", false);
        Assert.False(handle.IsValid);
        Assert.True(m_Log.Contains("[ResourceManager] Bundle views did not contain asset View/BoardView"));
        Assert.True(m_Log.Contains("[ResourceManager] Resource not found: View/BoardView"));
        // Value is read twice on purpose: the check that follows wants a single log line, so a
        // handle used every frame does not flood the log.
        Assert.Null(handle.Value);
        Assert.Null(handle.Value);
        Assert.Single(m_Log.Lines, l => l.Line.Contains("Invalid handle: the Template 'View/BoardView' of bundle 'views' was never loaded", StringComparison.Ordinal));

        Assert.True(ResourceManager.Load<Template>("GameView", "View/", "views", "ingame", false).IsValid);
        // With a bundle the manifest does not list, the failure line also gives the tag and the
        // full asset path, which helps to find the caller.
        Assert.Null(ResourceManager.LoadResource<Template>("GameView", "View/", "nobundle", "ingame", false));
        Assert.True(m_Log.Contains("Failed to load assetbundle: nobundle, tag: ingame, asset requested: View/GameView"));
    }

    [Fact]
    public void A_bundle_the_manifest_lacks_is_named_in_one_warning_however_often_it_is_asked_for()
    {
        m_Folder.Bundle("views", files: ("templates/View/GameView.json", TEMPLATE)).Write();
        m_Folder.Manager();
        const string said = "[ResourceManager] Asset bundle \"dangers_ui\" is not in the bundle manifest";

        // Three rounds through two entry points ask six times for the missing bundle, yet one
        // warning is expected. Both paths must therefore share the memory of what has been
        // reported.
        for (int i = 0; i < 3; i++)
        {
            Assert.Null(ResourceManager.LoadResource<Template>("Crocodile", "UI/Dangers/", "dangers_ui", "encounter", true));
            Assert.False(ResourceManager.Contains<Template>("Crocodile", "UI/Dangers/", "dangers_ui", "encounter"));
        }

        Assert.Single(m_Log.Lines, l => l.Line.Contains(said, StringComparison.Ordinal) && l.Level == ELogLevel.Warning);
        // Broader than the check before it: no other message may mention the quoted name either,
        // so the warning cannot return in different words.
        Assert.Single(m_Log.Lines, l => l.Line.Contains("\"dangers_ui\"", StringComparison.Ordinal));

        // A bundle the manifest lists says nothing of the kind; another missing name gets its own line.
        Assert.NotNull(ResourceManager.LoadResource<Template>("GameView", "View/", "views", "ingame", true));
        Assert.Null(ResourceManager.LoadResource<Template>("x", "", "word_filter", "global", true));
        Assert.DoesNotContain(m_Log.Lines, l => l.Line.Contains("\"views\" is not in", StringComparison.Ordinal));
        Assert.Single(m_Log.Lines, l => l.Line.Contains("\"word_filter\" is not in the bundle manifest", StringComparison.Ordinal));
    }

    [Fact]
    public void Unloading_a_bundle_invalidates_its_handles_and_releases_its_sprites_for_drawing()
    {
        // Set before anything is loaded, because loading a sprite registers it here under its path
        // in the bundle, where FindImage looks it up.
        var assets = new RenderAssets();
        ResourceManager.RenderAssets = assets;
        m_Folder.Bundle("ui", files: [("templates/UI/Panel.json", TEMPLATE), ("sprites/UI/Numbers/IconNumber3.png", "")]).Write();
        AssetBundleManager bundles = m_Folder.Manager();
        ResourceHandle<Template> template = ResourceManager.Load<Template>("Panel", "UI/", "ui", "frontend", false);
        ImageData? sprite = ResourceManager.LoadResource<ImageData>("IconNumber3", "UI/Numbers/", "ui", "frontend");
        Assert.True(template.IsValid);
        Assert.NotNull(sprite);
        int id = assets.FindImage("UI/Numbers/IconNumber3");
        Assert.Same(sprite, assets.GetImage(id));

        bundles.UnloadBundlesWithTag("frontend");
        Assert.False(template.IsValid);
        Assert.Null(template.Value);
        Assert.True(m_Log.Contains("Invalid handle: the Template 'UI/Panel' of bundle 'ui' was used after its bundle was unloaded"));
        // The id outlives the bundle. It now gives a different image 1 pixel wide instead of the 2
        // pixel wide sprite, so a draw that still holds the id gets a picture and not null.
        Assert.NotSame(sprite, assets.GetImage(id));
        Assert.Equal(1, assets.GetImage(id)!.Width);
    }

    /// <summary>
    /// View/Game is an exact name although View/GameView contains it. View/GameV has no exact match
    /// and falls back to the name that contains it. Game is part of both names and must give
    /// View/Game.
    /// </summary>
    [Theory]
    [InlineData("View/Game", "View/Game")]
    [InlineData("view\\game", "View/Game")]
    [InlineData("View/GameV", "View/GameView")]
    [InlineData("Game", "View/Game")]
    public void Lookups_ignore_case_and_backslashes_and_an_exact_name_wins_over_a_longer_one_that_contains_it(string asked, string found)
    {
        m_Folder.Bundle("views", files: [("templates/View/GameView.json", TEMPLATE), ("templates/View/Game.json", TEMPLATE)]).Write();
        m_Folder.Manager();
        Template? template = ResourceManager.LoadResource<Template>(asked, "", "views", "ingame");
        Assert.Equal(found, template?.Name);
    }

    [Fact]
    public void Loading_all_assets_of_a_folder_reads_only_that_folder_and_gives_null_for_none()
    {
        m_Folder.Bundle("views", files: [("templates/View/A.json", TEMPLATE), ("templates/View/B.json", TEMPLATE), ("templates/Other/C.json", TEMPLATE)]).Write();
        m_Folder.Manager();
        Template[]? all = ResourceManager.LoadAllResourcesAtPath<Template>("View/", "views", "ingame");
        // The names are compared in order, so the result must come as A, then B. A path with no
        // assets gives null, not an empty array, so callers need a null check.
        Assert.Equal(["View/A", "View/B"], all!.Select(t => t.Name));
        Assert.Null(ResourceManager.LoadAllResourcesAtPath<Template>("Missing/", "views", "ingame", true));
    }

    [Fact]
    public void A_game_asset_comes_from_the_override_else_the_records_bundle_else_its_derived_one_else_generated_art()
    {
        var assets = new RenderAssets();
        ResourceManager.RenderAssets = assets;
        // Both bundles hold a sprite at the same path, so the picture does not tell which one
        // served it. The tests below look at the loaded bundles and their tags instead.
        m_Folder
            .Bundle("items", files: ("sprites/GameAssets/UI/Item/Icon/Item_Icon_net.png", ""))
            .Bundle("ui_item_icon_net", files: ("sprites/GameAssets/UI/Item/Icon/Item_Icon_net.png", ""))
            .Write();
        m_Folder.Manager();
        var record = new Item { AssetName = "net", AssetType = "Item" };

        // With neither an override nor a bundle on the record, the bundle name is built from type,
        // variation and asset name in lower case: ui_item_icon_net.
        ImageData? derived = ResourceManager.LoadGameAssetResource<ImageData>(record, null, "ingame", "Icon");
        Assert.NotNull(derived);
        Assert.Contains("ui_item_icon_net", AssetBundleManager.Instance.GetLoadedAssetBundles());

        // The record now names a bundle the manifest lacks, but the override is tried first. The
        // encounter tag on items shows that this call loaded it.
        record.AssetBundle = "nosuch";
        Assert.NotNull(ResourceManager.LoadGameAssetResource<ImageData>(record, "items", "encounter", "Icon"));
        Assert.Equal("encounter", AssetBundleManager.Instance.GetLoadedBundle("items")!.Tag);

        var generated = new Item { AssetName = "rope", AssetType = "Item" };
        Assert.Null(ResourceManager.LoadGameAssetResource<ImageData>(generated, null, "ingame", "Icon"));
        Assert.True(m_Log.Contains("Failed to load asset rope, assetbundleOverride: ui_item_icon_rope, variations: Icon"));
        var picture = ImageData.Solid(4, 4, Rgba.White);
        // Generated art is found by its bare name, Item_Icon_rope, without the folder path. The
        // same call that gave null a moment ago now returns this very image.
        assets.RegisterImage("Item_Icon_rope", picture);
        Assert.Same(picture, ResourceManager.LoadGameAssetResource<ImageData>(generated, null, "ingame", "Icon"));
    }

    [Fact]
    public void Built_in_resources_load_without_a_bundle_and_an_untagged_load_says_so()
    {
        // Built-in templates lie directly under the content root, which needs a scan manifest of
        // its own, as a bundle folder does.
        Directory.CreateDirectory(Path.Combine(m_Folder.Root, "templates", "3D"));
        File.WriteAllText(Path.Combine(m_Folder.Root, "templates", "3D", "TokenPlaceholder.json"), TEMPLATE);
        File.WriteAllText(Path.Combine(m_Folder.Root, "manifest.json"),
            """{ "version": 1, "name": "content", "scan": [ { "kind": "template", "folder": "templates", "extension": ".json" } ] }""");
        // No bundles were added, so this writes an empty list; the manager still gets a manifest
        // to initialise from.
        m_Folder.Write();
        m_Folder.Manager();
        // The empty bundle name selects the content root. The empty tag does not stop the load, it
        // only leaves a log line.
        Assert.NotNull(ResourceManager.LoadResource<Template>("TokenPlaceholder", "3D/", "", ""));
        Assert.True(m_Log.Contains("asset at 3D/TokenPlaceholder was loaded without a tag - please fix!"));
    }
}
