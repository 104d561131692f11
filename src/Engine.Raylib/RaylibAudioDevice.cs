/*
 * Hands out integer handles for loaded sounds and for the voices playing them, with 0 meaning none
 * in both. Loading fills a slot in the sound list; playing makes an alias of that sound and
 * records it as a voice under a fresh id, which later calls look up. Voices end through one
 * release path, reached by stopping, by unloading their sound, or by the regular update once they
 * fall silent. The Raylib audio device must be open before loading and stay open until closing is
 * done.
 */
using Raylib_cs;
using Vesk.Engine.Platform;

namespace Vesk.Engine.RaylibBackend;

/// <summary>
/// Sounds through Raylib's mixer. Each play takes an alias of the loaded sound so one sound can
/// overlap itself; finished voices are released in <see cref="Update"/>. Looping voices (and the
/// music track) restart when they end.
/// </summary>
internal sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    sealed class Voice
    {
        public int Id;
        public int Sound;
        public Sound Alias;
        public bool Loop;
        public float Volume;
    }

    /// <summary>
    /// A sound's handle is its index here. Slot 0 stays null so that handle 0 can mean failure.
    /// </summary>
    readonly List<Sound?> m_Sounds = new() { null };
    readonly List<Voice> m_Voices = new();
    int m_NextVoice = 1;
    /// <summary>
    /// Id of the voice carrying the music, or 0 when there is none.
    /// </summary>
    int m_MusicVoice;
    float m_MusicVolume = 1f;
    float m_Master = 1f;

    public bool IsAvailable => true;

    /// <summary>Voices not yet released (tests).</summary>
    internal int ActiveVoices => m_Voices.Count;

    public float MasterVolume
    {
        get => m_Master;
        set
        {
            // Clamped before it is stored, so the getter reports what the mixer was given.
            m_Master = Math.Clamp(value, 0f, 1f);
            Raylib.SetMasterVolume(m_Master);
        }
    }

    public int LoadSound(string name, float[] samples, int sampleRate, int channels)
    {
        if (samples.Length == 0 || sampleRate <= 0 || channels is < 1 or > 2)
        {
            EngineLog.LogWarning($"Sound '{name}' not loaded: empty or bad format");
            return 0;
        }

        // The count is per channel: 1000 interleaved stereo floats give 500. Size 32 marks the
        // samples as floats.
        var wave = new Wave
        {
            SampleCount = (uint)(samples.Length / channels),
            SampleRate = (uint)sampleRate,
            SampleSize = 32,
            Channels = (uint)channels,
        };
        // The pointer holds only inside this block, so the sound has to be built before it ends.
        fixed (float* p = samples)
        {
            wave.Data = p;
            Sound sound = Raylib.LoadSoundFromWave(wave);
            return _Add(sound, name);
        }
    }

    public int LoadSoundFile(string name, string path)
    {
        if (!File.Exists(path))
        {
            EngineLog.LogWarning($"Sound '{name}' not found at {path}");
            return 0;
        }

        return _Add(Raylib.LoadSound(path), name);
    }

    public void UnloadSound(int sound)
    {
        if (sound > 0 && sound < m_Sounds.Count && m_Sounds[sound] is Sound s)
        {
            // Runs backwards because releasing a voice removes it from the list.
            for (int i = m_Voices.Count - 1; i >= 0; i--)
            {
                // Aliases play the sound's samples: release them before the samples go.
                if (m_Voices[i].Sound == sound)
                {
                    _Release(i);
                }
            }

            Raylib.UnloadSound(s);
            // The slot is emptied, not removed, so the handles of later sounds keep their index.
            m_Sounds[sound] = null;
        }
    }

    public int Play(int sound, float volume = 1f, float pitch = 1f, float pan = 0f, bool loop = false)
    {
        if (sound <= 0 || sound >= m_Sounds.Count || m_Sounds[sound] is not Sound s)
        {
            return 0;
        }

        Sound alias = Raylib.LoadSoundAlias(s);
        Raylib.SetSoundVolume(alias, Math.Clamp(volume, 0f, 1f));
        // The lower bound keeps the pitch above zero: a request for 0 plays at 0.05.
        Raylib.SetSoundPitch(alias, Math.Clamp(pitch, 0.05f, 8f));
        // Maps -1..1 onto Raylib's 0..1, where 0.5 is the centre: a pan of -0.5 becomes 0.25.
        Raylib.SetSoundPan(alias, 0.5f + (Math.Clamp(pan, -1f, 1f) * 0.5f));
        Raylib.PlaySound(alias);
        var voice = new Voice { Id = m_NextVoice++, Sound = sound, Alias = alias, Loop = loop, Volume = volume };
        m_Voices.Add(voice);
        return voice.Id;
    }

    public void Stop(int voice)
    {
        int i = _Find(voice);
        if (i >= 0)
        {
            _Release(i);
        }
    }

    public bool IsPlaying(int voice)
    {
        int i = _Find(voice);
        // A looping voice counts as playing even in the gap between its end and the restart in
        // Update.
        return i >= 0 && (m_Voices[i].Loop || Raylib.IsSoundPlaying(m_Voices[i].Alias));
    }

    public void SetVoiceVolume(int voice, float volume)
    {
        int i = _Find(voice);
        if (i >= 0)
        {
            m_Voices[i].Volume = volume;
            Raylib.SetSoundVolume(m_Voices[i].Alias, Math.Clamp(volume, 0f, 1f));
        }
    }

    public void StopAll()
    {
        for (int i = m_Voices.Count - 1; i >= 0; i--)
        {
            _Release(i);
        }

        m_MusicVoice = 0;
    }

    public void PlayMusic(int sound, float volume = 1f, bool loop = true)
    {
        // The old track must stop before its id is overwritten, or nothing here could stop it as
        // music. An invalid sound therefore leaves silence.
        StopMusic();
        m_MusicVolume = volume;
        m_MusicVoice = Play(sound, volume, 1f, 0f, loop);
    }

    public void StopMusic()
    {
        if (m_MusicVoice != 0)
        {
            Stop(m_MusicVoice);
            m_MusicVoice = 0;
        }
    }

    public void SetMusicVolume(float volume)
    {
        m_MusicVolume = volume;
        // Without music the id is 0, which finds no voice, so nothing is changed in the mixer.
        SetVoiceVolume(m_MusicVoice, volume);
    }

    public void Update(float deltaTime)
    {
        for (int i = m_Voices.Count - 1; i >= 0; i--)
        {
            Voice v = m_Voices[i];
            if (Raylib.IsSoundPlaying(v.Alias))
            {
                continue;
            }

            if (v.Loop)
            {
                // Looping depends on this call, so a track restarts only as promptly as Update
                // runs.
                Raylib.PlaySound(v.Alias);
            }
            else
            {
                _Release(i);
            }
        }
    }

    public void Close()
    {
        // Aliases share the samples of their sounds, so voices go first.
        StopAll();
        for (int i = 1; i < m_Sounds.Count; i++)
        {
            if (m_Sounds[i] is Sound s)
            {
                Raylib.UnloadSound(s);
            }
        }

        m_Sounds.Clear();
        // Restores the reserved slot, so the next sound loaded gets handle 1 again.
        m_Sounds.Add(null);
    }

    int _Add(Sound sound, string name)
    {
        // A failed load shows up as a sound without frames; it takes no slot.
        if (sound.FrameCount == 0)
        {
            EngineLog.LogWarning($"Sound '{name}' could not be loaded");
            return 0;
        }

        m_Sounds.Add(sound);
        return m_Sounds.Count - 1;
    }

    int _Find(int voice)
    {
        if (voice <= 0)
        {
            return -1;
        }

        for (int i = 0; i < m_Voices.Count; i++)
        {
            if (m_Voices[i].Id == voice)
            {
                return i;
            }
        }

        return -1;
    }

    void _Release(int index)
    {
        Voice v = m_Voices[index];
        Raylib.StopSound(v.Alias);
        Raylib.UnloadSoundAlias(v.Alias);
        m_Voices.RemoveAt(index);
        // Covers music that ends by itself or is stopped by its voice id, so the music id never
        // outlives its voice.
        if (v.Id == m_MusicVoice)
        {
            m_MusicVoice = 0;
        }
    }
}
