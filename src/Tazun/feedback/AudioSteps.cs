using Tazun.App;
using Tazun.Audio;
using AudioRecord = Tazun.DataStore.Audio;

namespace Tazun.Feedback;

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
internal sealed class FeedbackAudio(string? file, bool loop = false, bool interruptPrevious = false, System.Action? onStop = null) : IFeedback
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
internal sealed class FeedbackAudioRange(string[] files, bool loop = false, bool interruptPrevious = false, System.Action? onStop = null) : IFeedback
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
internal sealed class FeedbackStopAudio(string? file) : IFeedback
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
internal sealed class FeedbackStopMusic : IFeedback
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
internal abstract class FeedbackFadeChannel : IFeedback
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

internal sealed class FeedbackFadeInChannel(AudioRecord.EVolumeChannel channel, float duration, System.Action? onStop = null)
    : FeedbackFadeChannel(channel, duration, onStop, true);

internal sealed class FeedbackFadeOutChannel(AudioRecord.EVolumeChannel channel, float duration, System.Action? onStop = null)
    : FeedbackFadeChannel(channel, duration, onStop, false);
