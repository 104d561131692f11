/*
 * Drives LoadingManager frame by frame in a kit world whose scenes come from the nested Rooms
 * provider. A load or unload that has work to do returns an operation that finishes on a later
 * frame, while a request with nothing to do returns null and calls back at once. The tests
 * therefore check the state before and after m_Kit.Frame(), and read the world's scenes and the
 * kit's log for the outcome.
 */
using Tazun.App;
using Vesk.Engine;

namespace Tazun.Tests.App;

[Collection(AppShellCollection.NAME)]
public sealed class LoadingManagerTests : IDisposable
{
    readonly AppShellKit m_Kit = new();
    readonly LoadingManager m_Loading;

    public LoadingManagerTests()
    {
        // The provider knows two scene names, which lets a test provoke a failed load simply by
        // asking for a third.
        m_Kit.World.SceneProvider = new Rooms("GameBase", "Quillbrook_Attic");
        var go = new GameObject("Loading");
        m_Loading = go.AddComponent<LoadingManager>();
        m_Loading.Init();
    }

    public void Dispose() => m_Kit.Dispose();

    [Fact]
    public void A_scene_load_completes_on_a_later_frame_and_a_failed_one_still_completes_without_a_scene()
    {
        Scene? loaded = null;
        bool called = false;
        AppAsyncOperation? op = m_Loading.FEEDBACK_START_LoadSceneByName("GameBase", true, s => (called, loaded) = (true, s));
        Assert.NotNull(op);
        Assert.False(called);
        Assert.False(op!.isDone);
        m_Kit.Frame();
        Assert.True(op.isDone);
        Assert.Equal("GameBase", loaded?.name);
        Assert.NotNull(m_Kit.World.Find("GameBase_Root"));

        // Seeded from the active scene rather than null, so that the null found afterwards is the
        // one the failed load passed to its callback.
        Scene? missing = m_Kit.World.ActiveScene;
        AppAsyncOperation? failed = m_Loading.FEEDBACK_START_LoadSceneByName("NoSuchScene", true, s => missing = s);
        m_Kit.Frame();
        Assert.True(failed!.isDone);
        Assert.NotNull(failed.error);
        Assert.Null(missing);
        Assert.True(m_Kit.Log.Contains("Scene NoSuchScene could not be loaded"));
    }

    [Fact]
    public void Loading_a_loaded_scene_calls_back_at_once_and_unloading_an_absent_one_too()
    {
        m_Loading.FEEDBACK_START_LoadSceneByName("GameBase", true, null);
        m_Kit.Frame();
        Scene? again = null;
        // The null result means there is no operation to wait for, so the callback has to have run
        // before the call returns; no frame is stepped here.
        Assert.Null(m_Loading.FEEDBACK_START_LoadSceneByName("GameBase", true, s => again = s));
        Assert.Equal("GameBase", again?.name);
        Assert.True(m_Kit.Log.Contains("Trying to load an already loaded scene"));

        bool called = false;
        Assert.Null(m_Loading.FEEDBACK_START_UnloadSceneByName("Elsewhere", _ => called = true));
        Assert.True(called);
        Assert.True(m_Kit.Log.Contains("Trying to unload non-existing scene"));
    }

    [Fact]
    public void Unloading_the_in_game_scenes_leaves_the_start_up_scene_and_finishes_on_the_next_frame()
    {
        // With no scene loaded on top of the start-up one there is nothing to unload, and the
        // result is an empty list rather than null.
        Assert.Empty(m_Loading.UnloadIngameScenes());
        m_Loading.FEEDBACK_START_LoadSceneByName("GameBase", true, null);
        m_Loading.FEEDBACK_START_LoadSceneByName("Quillbrook_Attic", true, null);
        m_Kit.Frame();

        List<AppAsyncOperation> ops = m_Loading.UnloadIngameScenes();
        Assert.Equal(2, ops.Count);
        Assert.All(ops, o => Assert.False(o.isDone));
        m_Kit.Frame();
        Assert.All(ops, o => Assert.True(o.isDone));
        // The two scenes that stay are compared in order, the start-up scene first.
        Assert.Equal([m_Loading.StartupSceneName, "DontDestroyOnLoad"], m_Kit.World.Scenes.Select(s => s.name));
    }

    [Fact]
    public void Hiding_the_loading_screen_unloads_the_loading_bundles_even_when_it_never_showed()
    {
        var manager = new Vesk.AssetBundles.AssetBundleManager(m_Kit.ContentRoot);
        manager.Init("desktop");
        // SetLoadingState is given no bundle manager, so this one is published through the static
        // Instance before the call.
        Vesk.AssetBundles.AssetBundleManager.Instance = manager;
        manager.LoadBundle("videos", "loading");
        m_Loading.SetLoadingState(false, null);
        Assert.Empty(manager.GetLoadedAssetBundles());
    }

    /// <summary>Builds one root object for each known scene name; any other name fails.</summary>
    sealed class Rooms(params string[] names) : ISceneProvider
    {
        public bool TryBuildScene(string sceneName, Scene scene, out string? error)
        {
            if (!names.Contains(sceneName))
            {
                error = "no such scene";
                return false;
            }

            // The root's name is derived from the scene's, so "GameBase" gives "GameBase_Root",
            // which the load test looks up to prove that the scene was really built.
            _ = new GameObject(sceneName + "_Root");
            error = null;
            return true;
        }
    }
}
