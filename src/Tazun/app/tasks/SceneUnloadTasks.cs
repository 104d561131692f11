using Tazun.Audio;
using Tazun.DataStore;
using Tazun.Logic;
using Vesk.AssetBundles;
using AudioRecord = Tazun.DataStore.Audio;

namespace Tazun.App;

/// <summary>Shows or hides the stage loading screen: the game's stage, else the first stage record.</summary>
internal sealed class LoadingManagerSetLoadingStateTask : AppTask
{
    readonly bool m_ShowLoading;
    readonly LoadingManager? m_LoadingManager;
    readonly Stage? m_Stage;

    public LoadingManagerSetLoadingStateTask(bool showLoading, GameContext? gameContext)
    {
        m_ShowLoading = showLoading;
        m_LoadingManager = AppController.Instance?.LoadingManager;
        TazunDataStore? store = AppController.Instance?.DataStore ?? gameContext?.DataStore;
        IReadOnlyList<Stage> stages = store?.GetRecords<Stage>(ETazunDataType.Stage) ?? [];
        m_Stage = stages.Count > 0 ? stages[0] : null;
        if (gameContext?.GameData.Stage is { } stageName && store?.GetStageByName(stageName) is { } gameStage)
        {
            m_Stage = gameStage;
        }
    }

    public Stage? Stage => m_Stage;

    public override void OnStart() => m_LoadingManager?.SetLoadingState(m_ShowLoading, m_Stage);
}

/// <summary>Unloads every scene but the start-up scene; once all are gone, the "ingame" bundles go.</summary>
internal sealed class UnloadIngameScenesTask : AppTask
{
    readonly LoadingManager? m_LoadingManager;
    List<AppAsyncOperation> m_Operations = [];
    bool m_Done;

    public UnloadIngameScenesTask()
    {
        m_LoadingManager = AppController.Instance?.LoadingManager;
    }

    public override void OnStart() => m_Operations = m_LoadingManager?.UnloadIngameScenes() ?? [];

    public override void OnUpdate(float dt) => m_Done = m_Operations.TrueForAll(static o => o.isDone);

    public override bool IsFinished() => m_Done;

    public override void OnEnd()
    {
        AssetBundleManager.Instance.UnloadBundlesWithTag("ingame");
        base.OnEnd();
    }
}

/// <summary>Releases unused assets and waits for it.</summary>
internal sealed class UnloadUnusedAssetsTask : AppTask, IAppTaskTimeout
{
    readonly LoadingManager? m_LoadingManager;
    AppAsyncOperation? m_Operation;

    public UnloadUnusedAssetsTask()
    {
        m_LoadingManager = AppController.Instance?.LoadingManager;
    }

    public float TimeoutSeconds => 10f;

    public override void OnStart() => m_Operation = m_LoadingManager?.UnloadUnusedAssets();

    // Without a loading manager there is nothing to release.
    public override bool IsFinished() => m_LoadingManager is null || (m_Operation?.isDone ?? false);

    public void OnTimedOut()
    {
    }
}

/// <summary>
/// Silences the game at once: the three encounter music layers, the location's ambience (its channel
/// faded out), the board music, the end jingles, the token and countdown sounds, and the current
/// encounter's own music.
/// </summary>
internal sealed class CleanUpSFXTask : AppTask
{
    readonly GameContext? m_GameContext;

    public CleanUpSFXTask(GameContext? gameContext)
    {
        m_GameContext = gameContext;
    }

    /// <summary>The sound ids stopped, in order (tests, logs).</summary>
    public List<string> Stopped { get; } = [];

    public override void OnStart()
    {
        AudioSystem? audio = AppController.Instance?.Audio;
        Stopped.AddRange([AudioFiles.MUSIC_ENCOUNTER_LOOP_A, AudioFiles.MUSIC_ENCOUNTER_LOOP_B, AudioFiles.MUSIC_ENCOUNTER_LOOP_C]);
        if (m_GameContext is { } gc && gc.GameData.CurrentLocationId is { } locationId
            && gc.DataStore.GetMetadata<Location>(ETazunDataType.Location, locationId) is { SFXName.Length: > 0 } location)
        {
            Stopped.Add(location.SFXName);
            audio?.FadeOutChannel(AudioRecord.EVolumeChannel.Location, 1f, null);
        }

        Stopped.AddRange([AudioFiles.MUSIC_QUILLBROOK_IN_GAME, AudioFiles.MUSIC_GAME_LOSE, AudioFiles.MUSIC_GAME_WIN, AudioFiles.SFX_TOKEN_MOVE, AudioFiles.SFX_COUNTDOWN]);
        if (m_GameContext?.GameData.EncounterGame?.EncounterId is { } encounterId
            && m_GameContext.DataStore.GetMetadata<Encounter>(ETazunDataType.Encounter, encounterId) is { AudioFile.Length: > 0 } encounter)
        {
            Stopped.Add(encounter.AudioFile);
        }

        foreach (string id in Stopped)
        {
            audio?.Stop(id);
        }
    }
}
