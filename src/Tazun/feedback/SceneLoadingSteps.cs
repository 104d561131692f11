using Tazun.App;
using Tazun.DataStore;
using Tazun.Logic;
using Vesk.AssetBundles;
using Vesk.Engine;
using Vesk.Engine.Drawing;

namespace Tazun.Feedback;

/// <summary>
/// What the scene steps share: they switch the playing controller's skip mode off while they run, so a
/// skipped queue still waits for its scene, and put it back at their end.
/// </summary>
internal abstract class FeedbackSceneStep : IFeedback
{
    protected bool m_Finished;
    bool m_PreviousSkipMode;
    FeedbackController? m_FeedbackController;

    protected LoadingManager? m_LoadingManager = AppController.Instance?.LoadingManager;

    public virtual void OnStart(FeedbackController controller)
    {
        m_FeedbackController = controller;
        m_PreviousSkipMode = controller.SkipMode;
        controller.SkipMode = false;
        _Begin();
    }

    public void OnUpdate(float dt)
    {
    }

    public void OnEnd()
    {
        if (m_FeedbackController is { } controller)
        {
            controller.SkipMode = m_PreviousSkipMode;
        }
    }

    public bool IsFinished() => m_Finished;

    protected abstract void _Begin();
}

/// <summary>
/// Loads a scene (its bundle first) through the loading manager; finished when the manager calls back, also
/// for a scene that could not be loaded. A loaded scene becomes the active one and its own cameras are switched
/// off, all but the game camera (the one a camera brain drives): the board and the stages are seen through it.
/// Without a loading manager it is finished at once.
/// </summary>
internal sealed class FeedbackLoadingManagerLoadScene(string sceneName, bool additive, string assetBundleName, string assetBundleContextTag) : FeedbackSceneStep
{
    public string SceneName => sceneName;

    protected override void _Begin()
    {
        if (m_LoadingManager is not { IsAlive: true } manager)
        {
            m_Finished = true;
            return;
        }

        if (!string.IsNullOrEmpty(assetBundleName) && AssetBundleManager.Instance.IsInitialized)
        {
            AssetBundleManager.Instance.LoadBundle(assetBundleName, assetBundleContextTag, false, string.Empty);
        }

        // An already loaded scene, or one that cannot be built, still calls back.
        manager.FEEDBACK_START_LoadSceneByName(sceneName, additive, _Loaded);
    }

    void _Loaded(Scene? scene)
    {
        if (scene is { isLoaded: true })
        {
            scene.world.SetActiveScene(scene);
            foreach (GameObject root in scene.GetRootGameObjects())
            {
                foreach (SceneCamera camera in root.GetComponentsInChildren<SceneCamera>(false))
                {
                    if (camera.GetComponent<Vesk.Engine.Cameras.CameraBrain>() is null)
                    {
                        camera.gameObject.SetActive(false);
                    }
                }
            }
        }

        m_Finished = true;
    }

    public override string ToString() => "[FeedbackLoadingManagerLoadScene " + sceneName + "]";
}

/// <summary>Unloads a scene through the loading manager, then its bundle with everything loaded from it; finished at the callback.</summary>
internal sealed class FeedbackLoadingManagerUnloadScene(string sceneName, string assetBundleName) : FeedbackSceneStep
{
    protected override void _Begin()
    {
        if (m_LoadingManager is not { IsAlive: true } manager)
        {
            m_Finished = true;
            return;
        }

        manager.FEEDBACK_START_UnloadSceneByName(sceneName, _ =>
        {
            m_Finished = true;
            if (!string.IsNullOrEmpty(assetBundleName) && AssetBundleManager.Instance.IsInitialized)
            {
                AssetBundleManager.Instance.UnloadBundle(assetBundleName, true);
            }
        });
    }
}

/// <summary>Shows or hides the stage loading screen at its end; the stage is the game's, looked up when built.</summary>
internal sealed class FeedbackLoadingManagerShowLoading : IFeedback
{
    readonly bool m_Show;
    readonly Stage? m_Stage;
    readonly LoadingManager? m_LoadingManager;

    public FeedbackLoadingManagerShowLoading(bool show, GameContext gameContext)
    {
        m_Show = show;
        m_LoadingManager = AppGameHost.RootOf(gameContext)?.LoadingManager;
        string? stage = gameContext?.GameData.Stage;
        m_Stage = stage is null ? null : gameContext!.DataStore.GetStageByName(stage);
    }

    public void OnStart(FeedbackController controller)
    {
    }

    public void OnUpdate(float dt)
    {
    }

    public void OnEnd()
    {
        if (m_LoadingManager is { IsAlive: true } manager)
        {
            manager.SetLoadingState(m_Show, m_Stage);
        }
    }

    public bool IsFinished() => true;
}

/// <summary>Lets go of unreferenced assets; finished when the operation reports done (at once without a loading manager).</summary>
internal sealed class FeedbackLoadingManagerUnloadUnusedAssets : IFeedback
{
    AppAsyncOperation? m_AsyncOperation;
    bool m_NoManager;

    public void OnStart(FeedbackController controller)
    {
        if (AppController.Instance?.LoadingManager is { IsAlive: true } manager)
        {
            m_AsyncOperation = manager.UnloadUnusedAssets();
        }
        else
        {
            m_NoManager = true;
        }
    }

    public void OnUpdate(float dt)
    {
    }

    public void OnEnd()
    {
    }

    public bool IsFinished() => m_NoManager || m_AsyncOperation is null || m_AsyncOperation.isDone;
}

/// <summary>Unloads the asset bundles loaded with a tag when it starts.</summary>
internal sealed class FeedbackLoadingManagerUnloadAssetBundlesWithTag(string tag) : IFeedback
{
    public void OnStart(FeedbackController controller)
    {
        if (AssetBundleManager.Instance.IsInitialized)
        {
            AssetBundleManager.Instance.UnloadBundlesWithTag(tag);
        }
    }

    public void OnUpdate(float dt)
    {
    }

    public void OnEnd()
    {
    }

    public bool IsFinished() => true;
}
