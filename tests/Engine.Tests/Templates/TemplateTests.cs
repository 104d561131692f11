/*
 * Tests how JSON templates become game objects. BundleFixture writes a manifest and template files
 * to a temp folder, AssetBundle opens it, and a TemplateLibrary with a component registry builds
 * objects from it by name or serves them to the world as scenes. Shorter cases pass JSON straight
 * to Template.Parse. MapViewStub records what it could see in Awake, which shows that fields are
 * filled in before that call. Tests that build objects hold a WorldScope, since the objects are
 * created in the current world.
 */
using System.Numerics;
using Engine.Tests.Scene;
using Vesk.Engine;
using Vesk.Engine.Drawing;
using Vesk.Engine.Rendering;
using Vesk.Engine.Templates;

namespace Engine.Tests.Templates;

/// <summary>
/// Templates give these by member name; text that matches none, such as "Sleepy", is refused.
/// </summary>
public enum EMood
{
    Calm,
    Angry,
}

/// <summary>
/// Target for the loader's conversions. The two private fields rely on SerializeField, while the
/// public ones are filled without an attribute.
/// </summary>
public sealed class MapViewStub : Component
{
    [SerializeField]
    Transform? m_MapTransform = null;
    [SerializeField]
    float m_MarkerSpeed = 1f;
    public EMood mood;
    public Rgba tint;
    public Vector2 offset;
    public List<int> steps = [];
    public TextLabel? label;
    public GameObject? self;
    public List<Transform> markers = [];
    /// <summary>
    /// Starts at a value no template here sets, so a missed Awake shows up as -1 instead of a
    /// plausible speed.
    /// </summary>
    public float speedSeenInAwake = -1f;
    public bool mapSeenInAwake;

    public Transform? Map => m_MapTransform;

    public float Speed => m_MarkerSpeed;

    protected override void Awake()
    {
        // Copies taken here tell fields set before Awake from fields set after it, which the final
        // values alone could not.
        speedSeenInAwake = m_MarkerSpeed;
        mapSeenInAwake = m_MapTransform is not null;
    }
}

public sealed class BundleFixture : IDisposable
{
    public BundleFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "vesk-bundle-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "templates", "ui"));
        // The same file is reachable twice: the scan offers it as template "ui/map" (path below
        // the folder, no extension), the entry as scene "boot".
        File.WriteAllText(Path.Combine(Root, AssetBundle.MANIFEST_FILE_NAME),
            """{ "version": 1, "name": "test_content", "scan": [ { "kind": "template", "folder": "templates" } ], "entries": [ { "kind": "scene", "name": "boot", "path": "templates/ui/map.json" } ] }""");
    }

    public string Root { get; }

    public void Write(string relative, string text) => File.WriteAllText(Path.Combine(Root, relative), text);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }
}

public class TemplateTests
{
    /// <summary>
    /// In a reference field, a value starting with # is a node path from the template root: "#" is
    /// the root and "#Map/Title" a grandchild. The field's type decides what is taken from that
    /// node, so the same kind of path fills a Transform, a TextLabel or a GameObject. In a colour
    /// field, # introduces hex digits instead.
    /// </summary>
    const string MAP = """
    { "version": 1,
      "root": { "name": "MapView", "layer": "UI",
        "rect": { "anchorMin": [0.5, 0.5], "anchorMax": [0.5, 0.5], "pivot": [0.5, 0.5], "pos": [0, 0], "size": [900, 600] },
        "components": [
          { "type": "Engine.Tests.Templates.MapViewStub", "fields": {
              "m_MapTransform": "#Map", "m_MarkerSpeed": 2.5, "mood": "Angry", "tint": "#FF8000",
              "offset": [3, 4], "steps": [1, 2, 3], "label": "#Map/Title", "self": "#",
              "markers": ["#Map/Title", "#Map"] } },
          { "type": "RoundedPanel", "fields": { "radius": 24, "color": [0.5, 0.5, 0.5, 1] } } ],
        "children": [
          { "name": "Map", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "size": [-20, -20] },
            "children": [ { "name": "Title", "active": false, "rect": {},
              "components": [ { "type": "TextLabel", "fields": { "text": "Jungle", "fontSize": 48 } } ] } ] } ] } }
    """;

    static ComponentRegistry _Registry()
    {
        ComponentRegistry r = ComponentRegistry.CreateWithEngineTypes();
        // Registered without an explicit name, the stub is addressed in the JSON by its full type
        // name.
        r.Register<MapViewStub>();
        return r;
    }

    [Fact]
    public void Template_builds_with_field_values_and_node_references_before_awake()
    {
        using WorldScope w = new();
        using BundleFixture bundle = new();
        // Written before the bundle is opened, because the manifest already points at this file.
        bundle.Write("templates/ui/map.json", MAP);
        TemplateLibrary library = new(_Registry());
        library.AddBundle(AssetBundle.Open(bundle.Root));

        GameObject root = library.Instantiate("ui/map");
        MapViewStub view = root.GetComponent<MapViewStub>()!;
        Transform map = root.transform.Find("Map")!;
        Transform title = map.Find("Title")!;

        Assert.Equal(Layers.UI, root.layer);
        Assert.Same(map, view.Map);
        Assert.Equal(2.5f, view.Speed);
        Assert.Equal(2.5f, view.speedSeenInAwake);
        Assert.True(view.mapSeenInAwake);
        Assert.Equal(EMood.Angry, view.mood);
        Assert.Equal(new Rgba(255, 128, 0), view.tint);
        Assert.Equal(new Vector2(3, 4), view.offset);
        Assert.Equal([1, 2, 3], view.steps);
        Assert.Same(title.gameObject.GetComponent<TextLabel>(), view.label);
        Assert.Same(root, view.self);
        // List order follows the JSON, here the child before its parent.
        Assert.Equal([title, map], view.markers);
        Assert.False(title.gameObject.activeSelf);
        Assert.Equal(24f, root.GetComponent<RoundedPanel>()!.radius);
        // The root is 900 by 600 about the canvas centre, here (960, 540), so its corner is (510,
        // 240). Map stretches over it with size -20, giving 880 by 580 with 10 left on each side:
        // corner (520, 250).
        Assert.Equal(new Rect(520, 250, 880, 580), map.gameObject.rectTransform!.GetCanvasRect());

        // A second build is independent of the first.
        GameObject again = library.Instantiate("ui/map");
        MapViewStub second = again.GetComponent<MapViewStub>()!;
        // A list shared between builds would let changes to one object leak into the next.
        Assert.NotSame(view.steps, second.steps);
        Assert.Same(again.transform.Find("Map"), second.Map);
    }

    /// <summary>
    /// Pairs one faulty component with a fragment of the message it must cause. The "#" case points
    /// at a node that exists but holds no TextLabel.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { """{"type": "System.IO.FileInfo"}""", "component type 'System.IO.FileInfo' is not allowed" },
        { """{"type": "Engine.Tests.Templates.MapViewStub", "fields": {"m_Nope": 1}}""", "no serialised field 'm_Nope'" },
        { """{"type": "Engine.Tests.Templates.MapViewStub", "fields": {"m_MapTransform": "#Missing"}}""", "no node at '#Missing'" },
        { """{"type": "Engine.Tests.Templates.MapViewStub", "fields": {"label": "#"}}""", "has no TextLabel" },
        { """{"type": "Engine.Tests.Templates.MapViewStub", "fields": {"mood": "Sleepy"}}""", "'Sleepy' is not a EMood" },
        { """{"type": "Engine.Tests.Templates.MapViewStub", "fields": {"m_MarkerSpeed": "fast"}}""", "is not a Single" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Faulty_template_is_refused_with_a_clear_error_and_builds_nothing(string component, string expected)
    {
        using WorldScope w = new();
        string json = """{ "version": 1, "root": { "name": "Bad", "components": [ COMPONENT ], "children": [ { "name": "Child" } ] } }""".Replace("COMPONENT", component, StringComparison.Ordinal);
        // Parse alone must find the fault; Instantiate is not reached, and the scene stays without
        // root objects.
        TemplateException e = Assert.Throws<TemplateException>(() => Template.Parse(json, "bad", _Registry()));
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
        Assert.Contains("'bad'", e.Message, StringComparison.Ordinal);
        Assert.Equal(0, w.World.ActiveScene.rootCount);
    }

    [Fact]
    public void Unknown_version_and_unknown_keys_are_refused()
    {
        Assert.Contains("version 2", Assert.Throws<TemplateException>(() => Template.Parse("""{"version": 2, "root": {}}""", "t", _Registry())).Message, StringComparison.Ordinal);
        Assert.Contains("unknown key \"colour\"", Assert.Throws<TemplateException>(() => Template.Parse("""{"version": 1, "root": {"colour": 1}}""", "t", _Registry())).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Scene_loads_on_a_later_frame_and_a_missing_scene_still_completes()
    {
        using WorldScope w = new();
        using BundleFixture bundle = new();
        bundle.Write("templates/ui/map.json", MAP);
        TemplateLibrary library = new(_Registry());
        library.AddBundle(AssetBundle.Open(bundle.Root));
        w.World.SceneProvider = library;

        SceneLoadOperation op = w.World.LoadSceneAsync("boot");
        SceneLoadOperation missing = w.World.LoadSceneAsync("nowhere");
        Assert.False(op.isDone);
        // Updating components alone must not finish the load; a whole Frame does.
        w.World.UpdateComponents();
        Assert.False(op.isDone);

        w.Frame();
        Assert.True(op.isDone);
        Assert.NotNull(op.scene);
        Assert.Equal("MapView", op.scene!.GetRootGameObjects()[0].name);
        Assert.NotNull(w.World.FindObjectOfType<MapViewStub>());
        // A failed load still reports done, so code waiting on isDone does not hang; the null
        // scene and the error tell it apart from success.
        Assert.True(missing.isDone);
        Assert.Null(missing.scene);
        Assert.NotNull(missing.error);
        Assert.Null(w.World.GetSceneByName("nowhere"));
    }

    [Fact]
    public void Bundle_paths_cannot_leave_the_bundle_folder()
    {
        using BundleFixture bundle = new();
        // Replaces the fixture's manifest. The first one climbs out through an entry path, the
        // second through the bundle name.
        File.WriteAllText(Path.Combine(bundle.Root, AssetBundle.MANIFEST_FILE_NAME),
            """{ "version": 1, "name": "evil", "entries": [ { "kind": "template", "name": "x", "path": "../../etc/passwd" } ] }""");
        Assert.Throws<AssetBundleException>(() => AssetBundle.Open(bundle.Root));
        File.WriteAllText(Path.Combine(bundle.Root, AssetBundle.MANIFEST_FILE_NAME), """{ "version": 1, "name": "../up" }""");
        Assert.Throws<AssetBundleException>(() => AssetBundle.Open(bundle.Root));
    }
}

public sealed class MeshHolder : Component
{
    public Vesk.Engine.Rendering.MeshData? mesh;
}

public class TemplateAssetTests
{
    [Fact]
    public void Asset_fields_resolve_by_name_and_a_missing_asset_is_logged()
    {
        using WorldScope w = new();
        RenderAssets assets = new();
        MeshData box = MeshData.Box(Vector3.One);
        assets.RegisterMesh("props/crate", box);
        // Holds just MeshHolder under a short name, which is what the JSON below uses as its type.
        ComponentRegistry registry = new();
        registry.Register<MeshHolder>("MeshHolder");
        RenderAssetResolver resolver = new(assets);

        Template ok = Template.Parse("""{"version":1,"root":{"components":[{"type":"MeshHolder","fields":{"mesh":"props/crate"}}]}}""", "ok", registry, resolver);
        Assert.Same(box, ok.Instantiate().GetComponent<MeshHolder>()!.mesh);

        MemoryLogSink sink = MemoryLogSink.ForThisFlow();
        EngineLog.AddSink(sink);
        try
        {
            // Unlike a missing node, a missing asset does not throw: the object is built with a
            // null mesh and the error log names the asset.
            Template missing = Template.Parse("""{"version":1,"root":{"components":[{"type":"MeshHolder","fields":{"mesh":"props/none"}}]}}""", "missing", registry, resolver);
            Assert.Null(missing.Instantiate().GetComponent<MeshHolder>()!.mesh);
            Assert.Contains(sink.Lines, l => l.Level == ELogLevel.Error && l.Line.Contains("props/none", StringComparison.Ordinal));
        }
        finally
        {
            EngineLog.RemoveSink(sink);
        }
    }
}
