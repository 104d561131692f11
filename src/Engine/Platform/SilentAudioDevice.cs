namespace Vesk.Engine.Platform;

/// <summary>
/// The audio device of the headless backend (and the fallback when no output opens): keeps handles
/// and counts plays so tests can check what would have sounded, outputs nothing.
/// </summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    readonly List<string> m_Names = new() { "" };
    int m_NextVoice = 1;

    public bool IsAvailable => false;

    public float MasterVolume { get; set; } = 1f;

    /// <summary>Names of the sounds played, in order (for tests).</summary>
    public List<string> Played { get; } = new();

    public int MusicSound { get; private set; }

    public int LoadSound(string name, float[] samples, int sampleRate, int channels)
    {
        m_Names.Add(name);
        return m_Names.Count - 1;
    }

    public int LoadSoundFile(string name, string path)
    {
        m_Names.Add(name);
        return m_Names.Count - 1;
    }

    public void UnloadSound(int sound)
    {
    }

    public int Play(int sound, float volume = 1f, float pitch = 1f, float pan = 0f, bool loop = false)
    {
        if (sound <= 0 || sound >= m_Names.Count)
        {
            return 0;
        }

        Played.Add(m_Names[sound]);
        return m_NextVoice++;
    }

    public void Stop(int voice)
    {
    }

    public bool IsPlaying(int voice) => false;

    public void SetVoiceVolume(int voice, float volume)
    {
    }

    public void StopAll()
    {
    }

    public void PlayMusic(int sound, float volume = 1f, bool loop = true) => MusicSound = sound;

    public void StopMusic() => MusicSound = 0;

    public void SetMusicVolume(float volume)
    {
    }

    public void Update(float deltaTime)
    {
    }
}
