using Tazun.App;
using Tazun.Audio;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Logic;
using Tazun.Utils;
using Tazun.View;
using Vesk.AssetBundles;
using Vesk.Debugging;
using Vesk.Engine;
using Vesk.Engine.Drawing;
using AudioRecord = Tazun.DataStore.Audio;

namespace Tazun.Feedback;

/// <summary>
/// The random source of presentation steps that have no game at hand (a sound picked from a list): never the
/// rules' source, so what it draws is neither stored nor replicated.
/// </summary>
public static class FeedbackRandom
{
    static IRandomSource s_Shared = new RandomSource(Environment.TickCount);

    public static IRandomSource Shared
    {
        get => s_Shared;
        set => s_Shared = value ?? new RandomSource(Environment.TickCount);
    }
}

/// <summary>
/// What every sound step shares. A one-shot sound is not played while its controller is in skip mode: a
/// restore skips through the whole history in a few frames, and would otherwise fire every sound of it at
/// once. Looped sounds (music, ambience, the token's travel loop) still start, so a skipped start of a game
/// has its music.
/// </summary>
internal static class FeedbackSound
{
    public static AudioSystem? Audio => AppController.Instance?.Audio;

    public static void Play(FeedbackController controller, string? file, bool loop, bool interruptPrevious, System.Action? onStop)
    {
        if (string.IsNullOrEmpty(file) || (controller.SkipMode && !loop))
        {
            return;
        }

        Audio?.Play(file, loop, interruptPrevious, onStop);
    }
}

/// <summary>Plays a sound through the audio system when it starts; finished at once.</summary>
public sealed class FeedbackAudio(string? file, bool loop = false, bool interruptPrevious = false, System.Action? onStop = null) : IFeedback
{
    public string? File => file;

    public bool Loop => loop;

    public void OnStart(FeedbackController controller) => FeedbackSound.Play(controller, file, loop, interruptPrevious, onStop);

    public void OnUpdate(float dt)
    {
    }

    public void OnEnd()
    {
    }

    public bool IsFinished() => true;

    public override string ToString() => "[FeedbackAudio " + file + (loop ? " (loop)]" : "]");
}

/// <summary>Plays one sound drawn uniformly (presentation random) from a list; finished at once.</summary>
public sealed class FeedbackAudioRange(string[] files, bool loop = false, bool interruptPrevious = false, System.Action? onStop = null) : IFeedback
{
    public void OnStart(FeedbackController controller)
    {
        if (files is { Length: > 0 })
        {
            FeedbackSound.Play(controller, files[FeedbackRandom.Shared.Range(0, files.Length)], loop, interruptPrevious, onStop);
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

/// <summary>Stops every playing source of a sound when it starts; finished at once.</summary>
public sealed class FeedbackStopAudio(string? file) : IFeedback
{
    public string? File => file;

    public void OnStart(FeedbackController controller)
    {
        if (!string.IsNullOrEmpty(file))
        {
            FeedbackSound.Audio?.Stop(file);
        }
    }

    public void OnUpdate(float dt)
    {
    }

    public void OnEnd()
    {
    }

    public bool IsFinished() => true;

    public override string ToString() => "[FeedbackStopAudio " + file + "]";
}

/// <summary>Stops the music when it starts; finished at once.</summary>
public sealed class FeedbackStopMusic : IFeedback
{
    public void OnStart(FeedbackController controller) => FeedbackSound.Audio?.StopMusic();

    public void OnUpdate(float dt)
    {
    }

    public void OnEnd()
    {
    }

    public bool IsFinished() => true;
}

/// <summary>
/// Fades a volume channel in or out; finished when the audio system reports the fade done (at once without an
/// audio system). Ended early, the fade goes on and still calls back.
/// </summary>
public abstract class FeedbackFadeChannel : IFeedback
{
    readonly AudioRecord.EVolumeChannel m_Channel;
    readonly float m_Duration;
    readonly System.Action? m_OnStop;
    readonly bool m_FadeIn;
    bool m_Finished;

    const float MARGIN = 2f;

    float m_Waited;

    protected FeedbackFadeChannel(AudioRecord.EVolumeChannel channel, float duration, System.Action? onStop, bool fadeIn)
    {
        m_Channel = channel;
        m_Duration = duration;
        m_OnStop = onStop;
        m_FadeIn = fadeIn;
    }

    public void OnStart(FeedbackController controller)
    {
        if (FeedbackSound.Audio is not { } audio)
        {
            m_Finished = true;
            return;
        }

        if (m_FadeIn)
        {
            audio.FadeInChannel(m_Channel, m_Duration, _Done);
        }
        else
        {
            audio.FadeOutChannel(m_Channel, m_Duration, _Done);
        }
    }

    // The audio system always calls back; should it not, the step still ends a margin after the fade would have.
    public void OnUpdate(float dt)
    {
        m_Waited += dt;
        m_Finished |= m_Waited >= m_Duration + MARGIN;
    }

    public void OnEnd()
    {
    }

    public bool IsFinished() => m_Finished;

    void _Done()
    {
        m_Finished = true;
        m_OnStop?.Invoke();
    }
}

public sealed class FeedbackFadeInChannel(AudioRecord.EVolumeChannel channel, float duration, System.Action? onStop = null)
    : FeedbackFadeChannel(channel, duration, onStop, true);

public sealed class FeedbackFadeOutChannel(AudioRecord.EVolumeChannel channel, float duration, System.Action? onStop = null)
    : FeedbackFadeChannel(channel, duration, onStop, false);

/// <summary>How the camera and cutscene steps reach the game's camera director: null while there is none.</summary>
internal static class FeedbackViews
{
    public static GameView? GameView(GameContext? gameContext) =>
        gameContext?.GameView is GameView { IsAlive: true } view ? view : null;

    public static CameraDirector? CameraDirector(GameContext? gameContext) =>
        GameView(gameContext)?.CameraDirector is { IsAlive: true } director ? director : null;

    public static BoardPhaseView? BoardPhaseView(GameContext? gameContext) =>
        GameView(gameContext)?.BoardPhaseView is { IsAlive: true } board ? board : null;

    public static BoardView? BoardView(GameContext? gameContext) =>
        BoardPhaseView(gameContext)?.BoardView is { IsAlive: true } board ? board : null;

    public static PlayerView? PlayerView(GameContext? gameContext, string? playerId) =>
        GameView(gameContext)?.GetPlayerView(playerId) is { IsAlive: true } view ? view : null;

    public static bool IsHuman(GameContext gameContext, string? playerId) =>
        playerId is not null && gameContext.GameLogic?.GetPlayerLogic(playerId)?.FeedbackType == EPlayerLogicType.Human;
}

/// <summary>
/// Makes a virtual camera the live shot through the camera director, looking at a player's token when one is
/// named; finished once the camera brain no longer blends (at once without a director). A skipped step cuts
/// to the shot, so a restore lands on the camera's final pose instead of blending on after it.
/// </summary>
public sealed class FeedbackEnableVirtualCamera(GameContext gameContext, string name, string? playerIdForTokenTrack = null, bool forceCameraCut = false) : IFeedback
{
    CameraDirector? m_Director;

    public string Name => name;

    public void OnStart(FeedbackController controller)
    {
        m_Director = FeedbackViews.CameraDirector(gameContext);
        if (m_Director is null)
        {
            return;
        }

        GameObject? lookTarget = string.IsNullOrEmpty(playerIdForTokenTrack)
            ? null
            : FeedbackViews.BoardView(gameContext)?.GetTokenView(playerIdForTokenTrack)?.gameObject;
        m_Director.EnableCamera(name, lookTarget, forceCameraCut || controller.SkipMode);
        M.Log("FeedbackCamera", "Enabled camera " + name);
    }

    public void OnUpdate(float dt)
    {
    }

    public void OnEnd()
    {
    }

    public bool IsFinished() => m_Director is not { IsAlive: true } director || !director.IsBlending;

    public override string ToString() => "[FeedbackEnableVirtualCamera " + name + "]";
}

/// <summary>Disables the shot of that name; finished once no blend runs (at once without a director).</summary>
public sealed class FeedbackDisableVirtualCamera(GameContext gameContext, string name) : IFeedback
{
    CameraDirector? m_Director;

    public void OnStart(FeedbackController controller)
    {
        m_Director = FeedbackViews.CameraDirector(gameContext);
        if (m_Director?.FindCamera(name) is { } shot)
        {
            shot.enabled = false;
        }
    }

    public void OnUpdate(float dt)
    {
    }

    public void OnEnd()
    {
    }

    public bool IsFinished() => m_Director is not { IsAlive: true } director || !director.IsBlending;
}

/// <summary>Activates or deactivates a camera's object when it starts; finished at once.</summary>
public sealed class FeedbackEnableCamera(Component? camera, bool enable) : IFeedback
{
    public void OnStart(FeedbackController controller)
    {
        if (camera is { IsAlive: true })
        {
            camera.gameObject.SetActive(enable);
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

/// <summary>A cutscene played as a queue of its one clip step.</summary>
public sealed class FeedbackCutscene : FeedbackQueue
{
    public FeedbackCutscene(GameContext gameContext, string cutscene, bool clearSetOnFinish, SceneCamera? renderCamera)
    {
        Add(new FeedbackCutsceneClip(gameContext, cutscene, clearSetOnFinish, renderCamera));
    }
}

/// <summary>
/// Prepares a cutscene's set, plays its sequence and its sound, and is finished when the sequence stops. A
/// cutscene that cannot play (no camera director, a name the cutscene director does not know) is logged and
/// finished at once. Ended before the sequence stopped (skip mode), the sequence jumps to its last pose and
/// stops, so a skipped cutscene leaves what a played one leaves.
/// </summary>
public sealed class FeedbackCutsceneClip : IFeedback
{
    const string CHANNEL = "FeedbackCutscene";

    readonly GameContext m_GameContext;
    readonly string m_Name;
    readonly bool m_ClearSetOnFinish;
    readonly SceneCamera? m_RenderCamera;
    readonly Action<Vesk.Engine.Cutscenes.SequencePlayer> m_OnStopped;
    CutsceneDefinition? m_Cutscene;
    CameraDirector? m_Director;
    bool m_Stopped;

    public FeedbackCutsceneClip(GameContext gameContext, string cutscene, bool clearSetOnFinish, SceneCamera? renderCamera)
    {
        m_GameContext = gameContext;
        m_Name = cutscene ?? string.Empty;
        m_ClearSetOnFinish = clearSetOnFinish;
        m_RenderCamera = renderCamera;
        m_OnStopped = _ => m_Stopped = true;
    }

    public void OnStart(FeedbackController controller)
    {
        M.Log(CHANNEL, "Starting cutscene " + m_Name);
        M.Log(CHANNEL, "Preparing set");
        // A render camera with a director of its own plays the cutscene from its own set (the lobby's exit,
        // seen above the menus before the game's scene is loaded); otherwise the game's director plays it.
        m_Director = m_RenderCamera?.GetComponent<CameraDirector>() is { IsAlive: true } own ? own : FeedbackViews.CameraDirector(m_GameContext);
        CutsceneDirector? cutscenes = m_Director?.CutsceneDirector;
        if (cutscenes is null)
        {
            M.LogWarning(CHANNEL, "No cutscene director to play " + m_Name);
            m_Stopped = true;
            return;
        }

        cutscenes.FEEDBACK_END_PrepareSet(m_GameContext, m_Name);
        m_Cutscene = cutscenes.GetCutscene(m_Name);
        if (m_Cutscene?.PlayableDirector is not { } player)
        {
            M.LogWarning(CHANNEL, "Cutscene " + m_Name + " cannot play");
            m_Stopped = true;
            return;
        }

        if (m_RenderCamera is not null)
        {
            m_Cutscene.GetComponent<CutsceneRenderOnDifferentCameraAndLayer>()?.Setup(m_Director, m_RenderCamera);
        }

        player.speed = 1f;
        player.stopped += m_OnStopped;
        player.Play();
        if (!controller.SkipMode && !string.IsNullOrWhiteSpace(m_Cutscene.CutsceneAudio))
        {
            FeedbackSound.Audio?.PlaySoundEffect(m_Cutscene.CutsceneAudio, false);
        }
    }

    public void OnUpdate(float dt)
    {
    }

    public void OnEnd()
    {
        if (m_Cutscene is { IsAlive: true } cutscene)
        {
            if (!string.IsNullOrWhiteSpace(cutscene.CutsceneAudio))
            {
                FeedbackSound.Audio?.Stop(cutscene.CutsceneAudio);
            }

            if (cutscene.PlayableDirector is { IsAlive: true } player)
            {
                player.stopped -= m_OnStopped;
                if (!m_Stopped && player.isPlaying)
                {
                    player.time = player.duration;
                    player.Stop();
                }
            }
        }

        if (m_ClearSetOnFinish && m_Director is { IsAlive: true } director)
        {
            director.CutsceneDirector?.FEEDBACK_END_ClearSet(m_GameContext);
        }

        m_Stopped = true;
    }

    public bool IsFinished() => m_Stopped;

    /// <summary>Stops the sequence (which finishes the step).</summary>
    public void Skip() => m_Cutscene?.PlayableDirector?.Stop();

    public override string ToString() => "[FeedbackCutsceneClip " + m_Name + "]";
}

/// <summary>Prepares a cutscene's set at its end.</summary>
public sealed class FeedbackCutscenePrep(GameContext gameContext, string cutscene) : FeedbackAtEnd
{
    public override void OnEnd() => FeedbackViews.CameraDirector(gameContext)?.CutsceneDirector?.FEEDBACK_END_PrepareSet(gameContext, cutscene);
}

/// <summary>Puts tokens and characters back from the cutscene sets and rewinds every cutscene when it starts; finished at once.</summary>
public sealed class FeedbackCutsceneDirectorClearSet(GameContext gameContext) : IFeedback
{
    public void OnStart(FeedbackController controller)
    {
        FeedbackViews.CameraDirector(gameContext)?.CutsceneDirector?.FEEDBACK_END_ClearSet(gameContext);

        // The lobby exit's set, when the front end made one, is cleared with the game's.
        Tazun.App.AppController.Instance?.FrontEndController?.LobbyExitDirector?.CutsceneDirector?.FEEDBACK_END_ClearSet(gameContext);
    }

    public void OnUpdate(float dt)
    {
    }

    public void OnEnd()
    {
    }

    public bool IsFinished() => true;
}

/// <summary>
/// What the scene steps share: they switch the playing controller's skip mode off while they run, so a
/// skipped queue still waits for its scene, and put it back at their end.
/// </summary>
public abstract class FeedbackSceneStep : IFeedback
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
public sealed class FeedbackLoadingManagerLoadScene(string sceneName, bool additive, string assetBundleName, string assetBundleContextTag) : FeedbackSceneStep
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
public sealed class FeedbackLoadingManagerUnloadScene(string sceneName, string assetBundleName) : FeedbackSceneStep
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
public sealed class FeedbackLoadingManagerShowLoading : IFeedback
{
    readonly bool m_Show;
    readonly Stage? m_Stage;
    readonly LoadingManager? m_LoadingManager = AppController.Instance?.LoadingManager;

    public FeedbackLoadingManagerShowLoading(bool show, GameContext gameContext)
    {
        m_Show = show;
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
public sealed class FeedbackLoadingManagerUnloadUnusedAssets : IFeedback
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
public sealed class FeedbackLoadingManagerUnloadAssetBundlesWithTag(string tag) : IFeedback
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

/// <summary>A step finished at once that acts when it starts.</summary>
public abstract class FeedbackAtStart : IFeedback
{
    public abstract void OnStart(FeedbackController controller);

    public void OnUpdate(float dt)
    {
    }

    public void OnEnd()
    {
    }

    public bool IsFinished() => true;
}

/// <summary>Sets the presence status when it starts.</summary>
public sealed class FeedbackSetRichPresenceStatus(TazunDataStore dataStore, EStatus status) : FeedbackAtStart
{
    public EStatus Status => status;

    public override void OnStart(FeedbackController controller) => U.SetRichPresenceStatus(dataStore, status);
}

/// <summary>Sets a presence parameter when it starts; its key is the status-parameter record's, looked up when built.</summary>
public sealed class FeedbackSetRichPresenceParameter : FeedbackAtStart
{
    readonly string? m_Key;
    readonly string m_Value;

    public FeedbackSetRichPresenceParameter(TazunDataStore dataStore, EStatusParameter parameter, string? value)
    {
        m_Key = dataStore?.GetStatusParameterByType(parameter)?.Key;
        m_Value = value ?? string.Empty;
    }

    public override void OnStart(FeedbackController controller)
    {
        if (!string.IsNullOrEmpty(m_Key))
        {
            Vesk.RichPresence.RichPresence.SetData(m_Key, m_Value);
        }
    }
}

/// <summary>Sets the presence group and its size when it starts.</summary>
public sealed class FeedbackSetRichPresenceGroup(string? group, int groupSize) : FeedbackAtStart
{
    public string? Group => group;

    public int GroupSize => groupSize;

    public override void OnStart(FeedbackController controller) => Vesk.RichPresence.RichPresence.SetGroup(group ?? string.Empty, groupSize);
}

/// <summary>Sets the presence connect data when it starts.</summary>
public sealed class FeedbackSetRichPresenceConnectData(string? data) : FeedbackAtStart
{
    public override void OnStart(FeedbackController controller) => Vesk.RichPresence.RichPresence.SetConnectData(data ?? string.Empty);
}

/// <summary>Clears the presence when it starts.</summary>
public sealed class FeedbackClearRichPresence : FeedbackAtStart
{
    public override void OnStart(FeedbackController controller) => Vesk.RichPresence.RichPresence.Clear();
}

/// <summary>
/// The presence of a game in progress, built when made: cleared, the stage named, the status in game, and in a
/// friends' game the room as a group of the local seat and every remote player.
/// </summary>
public sealed class FeedbackSetGameRichPresence : FeedbackList
{
    public FeedbackSetGameRichPresence(GameContext gameContext)
    {
        ArgumentNullException.ThrowIfNull(gameContext);
        Game game = gameContext.GameData;
        TazunDataStore store = gameContext.DataStore;
        Add(new FeedbackClearRichPresence());
        string stageName = game.Stage is { } stage ? store.GetStageByName(stage)?.Name ?? stage : string.Empty;
        Add(new FeedbackSetRichPresenceParameter(store, EStatusParameter.STAGE, stageName));
        Add(new FeedbackSetRichPresenceStatus(store, EStatus.InGame));
        if (game.GameType == EGameType.PlayWithFriends)
        {
            int remote = 0;
            foreach (GamePlayer? player in game.Players ?? [])
            {
                if (player is not null && gameContext.GameLogic?.GetPlayerLogic(player.PlayerId)?.LogicType == EPlayerLogicType.Remote)
                {
                    remote++;
                }
            }

            Add(new FeedbackSetRichPresenceGroup(game.RoomName, 1 + remote));
        }
    }
}

/// <summary>
/// Gains an achievement when it starts, except in skip mode: a restore replays old presentation skipped and
/// must not award it again.
/// </summary>
public sealed class FeedbackGainAchievement(EAchievement achievement) : FeedbackAtStart
{
    public EAchievement Achievement => achievement;

    public override void OnStart(FeedbackController controller)
    {
        if (!controller.SkipMode)
        {
            Vesk.Achievements.Achievements.GainAchievement(achievement.ToString());
        }
    }
}

/// <summary>
/// Adds progress to an achievement statistic when it starts, except in skip mode: a restore replays old
/// presentation skipped, and must not count the same progress again.
/// </summary>
public sealed class FeedbackIncrementAchievementStatProgress(EAchievementStat stat, int increment) : FeedbackAtStart
{
    public EAchievementStat Stat => stat;

    public int Increment => increment;

    public override void OnStart(FeedbackController controller)
    {
        if (!controller.SkipMode)
        {
            Vesk.Achievements.Achievements.IncrementAchievementStatProgress(stat.ToString(), increment);
        }
    }
}

/// <summary>Plays a particle system, or stops it with its particles cleared, at its end.</summary>
public sealed class FeedbackChangePlayingStateParticleSystem(Vesk.Engine.Effects.ParticleSystem? toChange, bool newState) : FeedbackAtEnd
{
    public override void OnEnd()
    {
        if (toChange is not { IsAlive: true } particles)
        {
            return;
        }

        if (newState)
        {
            particles.Play();
        }
        else
        {
            particles.Stop(true);
        }
    }
}

/// <summary>Shows a text in the game view's notification prompt for a time and hides it at its end.</summary>
public sealed class FeedbackNotification(GameContext gameContext, string text, float duration) : IFeedback
{
    float m_Left = duration;

    public void OnStart(FeedbackController controller) => FeedbackViews.GameView(gameContext)?.NotificationView?.ShowNotification(text);

    public void OnUpdate(float dt) => m_Left -= float.IsFinite(dt) ? dt : 0f;

    public void OnEnd() => FeedbackViews.GameView(gameContext)?.NotificationView?.HideNotification();

    public bool IsFinished() => !(m_Left > 0f);
}

/// <summary>Shows a text in the game view's call-to-action prompt for a time and hides it at its end.</summary>
public sealed class FeedbackCallToAction(GameContext gameContext, string text, float duration) : IFeedback
{
    float m_Left = duration;

    public void OnStart(FeedbackController controller) => FeedbackViews.GameView(gameContext)?.CallToActionView?.ShowCallToAction(text);

    public void OnUpdate(float dt) => m_Left -= float.IsFinite(dt) ? dt : 0f;

    public void OnEnd() => FeedbackViews.GameView(gameContext)?.CallToActionView?.HideCallToAction();

    public bool IsFinished() => !(m_Left > 0f);
}

/// <summary>Activates or deactivates a player view (the board's or the encounter scene's) at its end; nothing for a player without a view.</summary>
public sealed class FeedbackPlayerViewShow(GameContext gameContext, string? playerId, bool enabled) : FeedbackAtEnd
{
    public string? PlayerId => playerId;

    public bool Enabled => enabled;

    public override void OnEnd()
    {
        if (FeedbackViews.PlayerView(gameContext, playerId) is { } board)
        {
            board.gameObject.SetActive(enabled);
            return;
        }

        ViewUtil.SetActive(EncounterViewLookup.PlayerView(gameContext, playerId)?.gameObject, enabled);
    }
}

/// <summary>Plays an animation state on one player's character (on the board or in the encounter scene) at its end.</summary>
public sealed class FeedbackPlayerViewSetCharacterAnimation(GameContext gameContext, string? playerId, int state) : FeedbackAtEnd
{
    public FeedbackPlayerViewSetCharacterAnimation(GameContext gameContext, string? playerId, CharacterView.ECharacterAnimationState characterAnimationState)
        : this(gameContext, playerId, (int)characterAnimationState)
    {
    }

    public string? PlayerId => playerId;

    public CharacterView.ECharacterAnimationState State => (CharacterView.ECharacterAnimationState)state;

    public override void OnEnd()
    {
        if (FeedbackViews.PlayerView(gameContext, playerId) is { } board)
        {
            board.FEEDBACK_END_PlayCharacterAnimation((CharacterView.ECharacterAnimationState)state);
            return;
        }

        EncounterViewLookup.PlayerView(gameContext, playerId)?.FEEDBACK_END_PlayCharacterAnimation(state);
    }
}

/// <summary>Plays animation states in order on one player's character at its end.</summary>
public sealed class FeedbackPlayerViewSetCharacterAnimations(GameContext gameContext, string? playerId, CharacterView.ECharacterAnimationState[] characterAnimationStates) : IFeedback
{
    PlayerView? m_PlayerView;
    bool m_Finished;

    public void OnStart(FeedbackController controller)
    {
        m_PlayerView = FeedbackViews.PlayerView(gameContext, playerId);
        m_Finished = true;
    }

    public void OnUpdate(float dt)
    {
    }

    public void OnEnd()
    {
        if (m_PlayerView is { IsAlive: true } view && characterAnimationStates is { Length: > 0 })
        {
            view.FEEDBACK_END_PlayCharacterAnimations(characterAnimationStates);
        }
    }

    public bool IsFinished() => m_Finished;
}

/// <summary>The same animation state on every player's character, one step per player in seat order, together.</summary>
public sealed class FeedbackPlayCharacterAnimations : FeedbackList
{
    public FeedbackPlayCharacterAnimations(GameContext gameContext, CharacterView.ECharacterAnimationState characterAnimationState)
    {
        ArgumentNullException.ThrowIfNull(gameContext);
        foreach (GamePlayer? player in gameContext.GameData.Players ?? [])
        {
            if (player?.PlayerId is { } id)
            {
                Add(new FeedbackPlayerViewSetCharacterAnimation(gameContext, id, characterAnimationState));
            }
        }
    }

    /// <summary>The state by its number.</summary>
    public FeedbackPlayCharacterAnimations(GameContext gameContext, int state)
        : this(gameContext, (CharacterView.ECharacterAnimationState)state)
    {
    }
}

/// <summary>Logs a line and shows nothing (kept for debug listings of a composition).</summary>
internal static class FeedbackLog
{
    public static FeedbackDebug Debug(string channel, string text)
    {
        M.Log(channel, text);
        return new FeedbackDebug(text);
    }
}
