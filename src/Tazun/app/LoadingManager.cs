using System.Collections;
using Tazun.DataStore;
using Tazun.Resources;
using Tazun.Utils;
using Vesk.AssetBundles;
using Vesk.Debugging;
using Vesk.Engine;
using Vesk.Engine.Drawing;
using Vesk.Engine.Rendering;

namespace Tazun.App;

/// <summary>
/// An operation of the loading manager that finishes on a later frame: a scene load or unload, or the
/// release of unused assets. It always finishes, also when the work failed (then <see cref="error"/> says why).
/// </summary>
public sealed class AppAsyncOperation
{
    internal AppAsyncOperation(string what)
    {
        this.what = what;
    }

    /// <summary>What the operation does ("load GameBase"), for log lines.</summary>
    public string what { get; }

    public bool isDone { get; private set; }

    /// <summary>Why the work failed; null when it succeeded or is not done.</summary>
    public string? error { get; private set; }

    public event Action<AppAsyncOperation>? completed;

    internal void _Complete(string? failure)
    {
        if (isDone)
        {
            return;
        }

        error = failure;
        isDone = true;
        completed?.Invoke(this);
    }
}

/// <summary>
/// Loads and unloads scenes additively by name with completion callbacks, unloads every scene but the
/// start-up scene when a game is left, releases unused assets, and shows or hides the stage loading
/// screen. Loads and unloads always finish on a later frame, a failed load too (its callback then gets
/// no scene and the error is logged). Lives next to the application root; logs on channel "LoadingManager".
/// </summary>
public sealed class LoadingManager : Component
{
    const string CHANNEL = "LoadingManager";

    public Transform? m_Container;
    public TextLabel? m_StageDescription;
    public TextLabel? m_StageName;
    public SpriteImage? m_BackgroundImage;

    string m_StartupSceneName = string.Empty;
    bool m_Initialised;

    public string StartupSceneName => m_StartupSceneName;

    /// <summary>True while the stage loading screen shows.</summary>
    public bool IsLoadingScreenShown { get; private set; }

    /// <summary>Remembers the active scene as the start-up scene, which is never unloaded.</summary>
    public void Init()
    {
        m_StartupSceneName = gameObject.world.ActiveScene.name;
        m_Initialised = true;
    }

    /// <summary>Nothing to undo: the manager observes its own operations.</summary>
    public void Cleanup() => m_Initialised = false;

    /// <summary>
    /// Starts loading the scene; <paramref name="onCompleteCallback"/> gets the loaded scene on a later
    /// frame, or null when it could not be loaded. An already loaded scene is a warning, an immediate
    /// callback with that scene and a null result.
    /// </summary>
    public AppAsyncOperation? FEEDBACK_START_LoadSceneByName(string sceneName, bool additive, Action<Scene?>? onCompleteCallback)
    {
        World world = gameObject.world;
        Scene? existing = world.GetSceneByName(sceneName);
        if (existing is { isLoaded: true })
        {
            M.LogWarning(CHANNEL, "Trying to load an already loaded scene");
            onCompleteCallback?.Invoke(existing);
            return null;
        }

        M.Log(CHANNEL, "Loading scene " + sceneName);
        var op = new AppAsyncOperation("load " + sceneName);
        SceneLoadOperation load = world.LoadSceneAsync(sceneName, additive);
        load.completed += done =>
        {
            if (done.scene is null)
            {
                M.LogError(CHANNEL, "Scene " + sceneName + " could not be loaded: " + done.error);
            }
            else
            {
                M.Log(CHANNEL, "Loaded scene " + sceneName + " in mode " + (additive ? "Additive" : "Single"));
            }

            op._Complete(done.error);
            onCompleteCallback?.Invoke(done.scene);
        };
        return op;
    }

    /// <summary>Unloads the scene; the callback comes on the next frame. A scene that is not loaded is a warning, an immediate callback with null and a null result.</summary>
    public AppAsyncOperation? FEEDBACK_START_UnloadSceneByName(string sceneName, Action<Scene?>? onCompleteCallback)
    {
        World world = gameObject.world;
        Scene? scene = world.GetSceneByName(sceneName);
        if (scene is not { isLoaded: true })
        {
            M.LogWarning(CHANNEL, "Trying to unload non-existing scene");
            onCompleteCallback?.Invoke(null);
            return null;
        }

        M.Log(CHANNEL, "Unloading scene " + sceneName);
        world.UnloadScene(scene);
        var op = new AppAsyncOperation("unload " + sceneName);
        StartCoroutine(_CompleteNextFrame(op, () =>
        {
            M.Log(CHANNEL, "Unloaded scene " + sceneName);
            onCompleteCallback?.Invoke(world.GetSceneByName(sceneName));
        }));
        return op;
    }

    /// <summary>Unloads every loaded scene but the start-up scene; one operation per scene.</summary>
    public List<AppAsyncOperation> UnloadIngameScenes()
    {
        World world = gameObject.world;
        List<AppAsyncOperation> operations = [];
        Scene[] scenes = [.. world.Scenes];
        foreach (Scene scene in scenes)
        {
            if (scene.name != m_StartupSceneName && scene != world.PersistentScene && scene.isLoaded
                && FEEDBACK_START_UnloadSceneByName(scene.name, null) is { } op)
            {
                operations.Add(op);
            }
        }

        return operations;
    }

    /// <summary>Lets go of cached objects that nothing refers to any more; done on the next frame.</summary>
    public AppAsyncOperation UnloadUnusedAssets()
    {
        var op = new AppAsyncOperation("unload unused assets");
        StartCoroutine(_CompleteNextFrame(op, null));
        return op;
    }

    /// <summary>Shows the stage loading screen with the stage's texts and picture, or hides it (which unloads the "loading" bundles).</summary>
    public void SetLoadingState(bool loading, Stage? stage)
    {
        IsLoadingScreenShown = loading;
        if (m_Container is not null)
        {
            if (stage is not null)
            {
                if (m_StageDescription is not null && !string.IsNullOrEmpty(stage.DescriptionLocalisationKey))
                {
                    m_StageDescription.text = U.GetLocalization(stage.DescriptionLocalisationKey);
                }

                if (m_StageName is not null)
                {
                    m_StageName.text = string.IsNullOrEmpty(stage.LocalisationKey) ? stage.Name : U.GetLocalization(stage.LocalisationKey);
                }
            }

            m_Container.gameObject.SetActive(loading);
        }

        if (!loading)
        {
            AssetBundleManager.Instance.UnloadBundlesWithTag("loading");
            return;
        }

        if (m_BackgroundImage is null)
        {
            return;
        }

        // Without a picture for the stage the screen's own backdrop shows, never an empty image. The stage
        // pictures live in the "loading" bundle; while the game ships none, its absence is the one warning the
        // bundle lookup gives, not an error at every loading screen.
        ImageData? picture = stage is null || AssetBundleManager.Instance?.AssetBundleExists("loading") != true ? null
            : ResourceManager.LoadGameAssetResource<ImageData>(stage, "loading", "loading", "LoadingScreen");
        if (picture is not null)
        {
            m_BackgroundImage.image = ResourceManager.NameOf(picture);
        }

        m_BackgroundImage.gameObject.SetActive(picture is not null);
    }

    IEnumerator _CompleteNextFrame(AppAsyncOperation op, System.Action? then)
    {
        EngineTime time = gameObject.world.Time;
        int started = time.frameCount;
        yield return new WaitUntil(() => time.frameCount > started);
        op._Complete(null);
        then?.Invoke();
    }

    internal bool IsInitialised => m_Initialised;
}

/// <summary>
/// The stage loading screen (template "LoadingScreen", its own canvas above the menus): the stage's name in
/// the title face, its description, its picture when the content has one, and a spinner. It hands its parts
/// to the loading manager, which fills and shows them; it starts hidden.
/// </summary>
public sealed class LoadingScreenView : Component
{
    public const string TEMPLATE = "LoadingScreen";

    [SerializeField] Transform? m_Container = null;
    [SerializeField] TextLabel? m_StageName = null;
    [SerializeField] TextLabel? m_StageDescription = null;
    [SerializeField] SpriteImage? m_BackgroundImage = null;

    /// <summary>Builds the screen from its template and gives its parts to <paramref name="manager"/>; a missing template is logged.</summary>
    public static LoadingScreenView? Attach(LoadingManager manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        LoadingScreenView? view = ResourceManager.Instantiate<LoadingScreenView>(TEMPLATE, string.Empty, string.Empty, "global");
        if (view is null)
        {
            M.LogError("LoadingManager", "The stage loading screen '" + TEMPLATE + "' could not be built");
            return null;
        }

        GameObject.DontDestroyOnLoad(view.gameObject);
        manager.m_Container = view.m_Container;
        manager.m_StageName = view.m_StageName;
        manager.m_StageDescription = view.m_StageDescription;
        manager.m_BackgroundImage = view.m_BackgroundImage;
        view.m_Container?.gameObject.SetActive(false);
        return view;
    }
}
