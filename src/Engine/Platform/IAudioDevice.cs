namespace Vesk.Engine.Platform;

/// <summary>
/// Sound and music output. Sounds are loaded once (from synthesised samples or a file) and played by
/// handle; each play returns a voice id for stopping or adjusting it. Calls never throw on a bad
/// handle or voice: they do nothing (presentation must not stop on audio).
/// </summary>
public interface IAudioDevice
{
    /// <summary>False on the silent device: callers may skip synthesis work.</summary>
    bool IsAvailable { get; }

    /// <summary>Loads mono or stereo 32-bit float samples (-1..1, interleaved). Returns a sound handle (> 0).</summary>
    int LoadSound(string name, float[] samples, int sampleRate, int channels);

    /// <summary>Loads a sound file (WAV/OGG). Returns 0 and logs when it cannot be read.</summary>
    int LoadSoundFile(string name, string path);

    void UnloadSound(int sound);

    /// <summary>Plays a loaded sound; volume 0..1, pitch 1 = as recorded, pan -1 (left) .. 1 (right). Returns a voice id (> 0), or 0 when nothing plays.</summary>
    int Play(int sound, float volume = 1f, float pitch = 1f, float pan = 0f, bool loop = false);

    void Stop(int voice);

    bool IsPlaying(int voice);

    void SetVoiceVolume(int voice, float volume);

    void StopAll();

    /// <summary>Plays a sound as the one music track (replacing the current one), looping by default.</summary>
    void PlayMusic(int sound, float volume = 1f, bool loop = true);

    void StopMusic();

    void SetMusicVolume(float volume);

    /// <summary>Scales every voice and the music.</summary>
    float MasterVolume { get; set; }

    /// <summary>Called once per frame by the host (streams music, ends finished loops).</summary>
    void Update(float deltaTime);
}
