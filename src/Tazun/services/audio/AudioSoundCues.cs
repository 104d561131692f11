using Vesk.Engine;

namespace Tazun.Audio;

/// <summary>The world media's sound cues (cutscene sounds) played through the application's audio system, once there is one.</summary>
public sealed class AudioSoundCues : ISoundCues
{
    readonly Func<AudioSystem?> m_Audio;

    public AudioSoundCues(Func<AudioSystem?> audio)
    {
        m_Audio = audio ?? throw new ArgumentNullException(nameof(audio));
    }

    public void Play(string soundId) => m_Audio()?.Play(soundId, false, false, null);

    public void Stop(string soundId) => m_Audio()?.Stop(soundId);
}
