using Tazun.App;
using Tazun.Audio;
using Tazun.DataStore;
using Tazun.Logic;
using Tazun.Utils;
using Tazun.View;
using Vesk.AssetBundles;
using Vesk.Debugging;
using AudioRecord = Tazun.DataStore.Audio;

namespace Tazun.Feedback;

/// <summary>Plays a sound through the audio system when it starts; finished at once.</summary>
public sealed class FeedbackAudio(string? file, bool loop = false, bool interruptPrevious = false, System.Action? onStop = null) : IFeedback
{
    public string? File => file;

    public bool Loop => loop;

    public void OnStart(FeedbackController controller)
    {
        if (!string.IsNullOrEmpty(file))
        {
            AppController.Instance?.Audio?.Play(file, loop, interruptPrevious, onStop);
        }
    }

    public void OnUpdate(float dt)
    {
    }

    public void OnEnd()
    {
    }

    public bool IsFinished() => true;

    public override string ToString() => "[FeedbackAudio " + file + (loop ? " (loop)]" : "]");
}

/// <summary>Plays one sound drawn at random (presentation random) from a list; finished at once.</summary>
public sealed class FeedbackAudioRange(string[] files, bool loop = false, bool interruptPrevious = false, System.Action? onStop = null) : IFeedback
{
    public void OnStart(FeedbackController controller)
    {
        if (files.Length > 0)
        {
            string file = files[EncounterPresentationRandom.Source.Range(0, files.Length)];
            AppController.Instance?.Audio?.Play(file, loop, interruptPrevious, onStop);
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
            AppController.Instance?.Audio?.Stop(file);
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

/// <summary>Fades a volume channel in; finished when the audio system reports the fade done (at once without one).</summary>
public sealed class FeedbackFadeInChannel(AudioRecord.EVolumeChannel channel, float duration, System.Action? onStop = null) : IFeedback
{
    bool m_Done;

    public void OnStart(FeedbackController controller)
    {
        if (AppController.Instance?.Audio is not { } audio)
        {
            m_Done = true;
            return;
        }

        audio.FadeInChannel(channel, duration, () =>
        {
            m_Done = true;
            onStop?.Invoke();
        });
    }

    public void OnUpdate(float dt)
    {
    }

    public void OnEnd() => m_Done = true;

    public bool IsFinished() => m_Done;
}

/// <summary>Sets a presence parameter (the encounter's or stage's name) when it starts.</summary>
public sealed class FeedbackSetRichPresenceParameter(TazunDataStore dataStore, EStatusParameter parameter, string? value) : IFeedback
{
    public void OnStart(FeedbackController controller)
    {
        if (dataStore.GetStatusParameterByType(parameter) is { } record)
        {
            Vesk.RichPresence.RichPresence.SetData(record.Key, value ?? string.Empty);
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

/// <summary>Sets the presence status when it starts.</summary>
public sealed class FeedbackSetRichPresenceStatus(TazunDataStore dataStore, EStatus status) : IFeedback
{
    public void OnStart(FeedbackController controller) => U.SetRichPresenceStatus(dataStore, status);

    public void OnUpdate(float dt)
    {
    }

    public void OnEnd()
    {
    }

    public bool IsFinished() => true;
}

/// <summary>
/// Adds progress to an achievement statistic when it starts, except in skip mode: a restore replays old
/// presentation skipped, and must not count the same progress again.
/// </summary>
public sealed class FeedbackIncrementAchievementStatProgress(EAchievementStat stat, int increment) : IFeedback
{
    public void OnStart(FeedbackController controller)
    {
        if (!controller.SkipMode)
        {
            Vesk.Achievements.Achievements.IncrementAchievementStatProgress(stat.ToString(), increment);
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

/// <summary>Activates or deactivates a player view at its end.</summary>
public sealed class FeedbackPlayerViewShow(GameContext gameContext, string? playerId, bool enabled) : FeedbackAtEnd
{
    public override void OnEnd() => ViewUtil.SetActive(EncounterViewLookup.GameView(gameContext)?.GetPlayerView(playerId)?.gameObject, enabled);
}

/// <summary>Plays a character animation state on one player's character at its end.</summary>
public sealed class FeedbackPlayerViewSetCharacterAnimation(GameContext gameContext, string? playerId, int state) : FeedbackAtEnd
{
    public override void OnEnd() => EncounterViewLookup.PlayerView(gameContext, playerId)?.FEEDBACK_END_PlayCharacterAnimation(state);
}

/// <summary>Plays a character animation state on every player's character at its end.</summary>
public sealed class FeedbackPlayCharacterAnimations(GameContext gameContext, int state) : FeedbackAtEnd
{
    public override void OnEnd()
    {
        if (EncounterViewLookup.GameView(gameContext) is not { } gameView)
        {
            return;
        }

        for (int i = 0; i < gameView.PlayerViewCount; i++)
        {
            if (gameView.GetPlayerViewAt(i) is { } view && ViewUtil.Live(view.gameObject))
            {
                view.FEEDBACK_END_PlayCharacterAnimation(state);
            }
        }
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
