using Tazun.DataStore;
using Vesk.Debugging;
using Vesk.Engine;
using Vesk.Engine.Platform;
using AudioRecord = Tazun.DataStore.Audio;
using EMuteChannel = Tazun.DataStore.Audio.EMuteChannel;
using EVolumeChannel = Tazun.DataStore.Audio.EVolumeChannel;

namespace Tazun.Audio;

/// <summary>A clip and the id of the sound record it belongs to.</summary>
public sealed class AudioFile
{
    public AudioFile(string uniqueId, AudioClip? clip)
    {
        UniqueId = uniqueId;
        Clip = clip;
    }

    public string UniqueId { get; }

    public AudioClip? Clip { get; }
}

/// <summary>
/// Plays every sound and piece of music by sound id (the name of an <see cref="AudioRecord"/> record). Two
/// fixed sources serve interrupting plays (one for music, one for effects) and a pool that only grows
/// serves the others. Eight volume channels multiply into each source's volume and five mute channels
/// silence the sounds that belong to them. Clips end by their length, so the same bookkeeping (clip-end
/// callbacks, mutes that last while a sound plays) runs on the silent device headless. Owned by the
/// application root; main thread only; logs on channel "AudioSystem".
/// </summary>
public sealed class AudioSystem : Component
{
    const string CHANNEL = "AudioSystem";

    static readonly EMuteChannel[] s_MuteChannels = [EMuteChannel.General, EMuteChannel.Ambient, EMuteChannel.Vehicle, EMuteChannel.Music, EMuteChannel.Cinematic];

    readonly List<AudioFile> m_AudioFiles = [];
    readonly Dictionary<string, AudioClip?> m_ClipsById = new(StringComparer.Ordinal);
    readonly List<AudioSource> m_DynamicAudioSources = [];
    readonly List<AudioSource> m_AllSources = [];
    readonly Dictionary<AudioSource, AudioRecord> m_ActiveAudio = [];
    readonly List<AudioSource> m_ActiveOrder = [];
    readonly List<PendingEnd> m_PendingEnds = [];
    readonly Fade?[] m_Fades = new Fade?[(int)EVolumeChannel.Count];
    readonly float[] m_ChannelVolumes = new float[(int)EVolumeChannel.Count];
    IAudioDevice m_Device = new SilentAudioDevice();
    AudioSource m_StaticMusicAudioSource = null!;
    AudioSource m_StaticSFXAudioSource = null!;
    TazunDataStore? m_DataStore;
    EMuteChannel m_MutedMuteChannels;
    Func<float>? m_MusicVolumeFunc;
    Func<float>? m_SfxVolumeFunc;
    EngineHost? m_Host;

    sealed record PendingEnd(AudioSource Source, AudioRecord Record, System.Action? OnFinished);

    sealed class Fade
    {
        public float From;
        public float To;
        public float Duration;
        public float Elapsed;
        public System.Action? Done;
    }

    /// <summary>Where the clip of a record comes from: a sound file of the "audio" bundle, else a synthesised placeholder. Set before <see cref="Init"/>.</summary>
    public Func<AudioRecord, AudioClip?> ClipProvider { get; set; } = SoundPlaceholders.ClipFor;

    /// <summary>The clips of the records, by record id.</summary>
    public IReadOnlyList<AudioFile> AudioFiles => m_AudioFiles;

    /// <summary>The output in use; the silent device until <see cref="SetDevice"/> or a host gives one.</summary>
    public IAudioDevice Device => m_Device;

    /// <summary>Pooled sources made so far, in creation order.</summary>
    public int PooledSourceCount => m_DynamicAudioSources.Count;

    public float SfxVolume => m_ChannelVolumes[(int)EVolumeChannel.SFX];

    public float MusicVolume => m_ChannelVolumes[(int)EVolumeChannel.Music];

    public bool SFXMuted => SfxVolume == 0f;

    public bool MusicMuted => MusicVolume == 0f;

    public EMuteChannel MutedChannels => m_MutedMuteChannels;

    public AudioSource MusicSource => m_StaticMusicAudioSource;

    public AudioSource SfxSource => m_StaticSFXAudioSource;

    protected override void Awake()
    {
        m_StaticMusicAudioSource = new AudioSource("MusicSource", m_Device);
        m_StaticSFXAudioSource = new AudioSource("SFXSource", m_Device);
        m_AllSources.Add(m_StaticMusicAudioSource);
        m_AllSources.Add(m_StaticSFXAudioSource);
    }

    protected override void OnDestroy()
    {
        m_Host?.RemoveHook(EFrameHook.Audio, _OnAudioHook);
        foreach (AudioSource source in m_AllSources)
        {
            source.Stop();
            source.exists = false;
        }
    }

    /// <summary>Plays through <paramref name="device"/> from now on (the host's device when the system is made in a window).</summary>
    public void SetDevice(IAudioDevice device)
    {
        m_Device = device ?? throw new ArgumentNullException(nameof(device));
        foreach (AudioSource source in m_AllSources)
        {
            source.SetDevice(device);
        }
    }

    /// <summary>
    /// Takes the content store and the two stored-volume getters, sets every channel to 1 and then the
    /// stored volumes, reads the clips, and reports records whose clip is missing. Ticks on the host's
    /// audio step when a host runs.
    /// </summary>
    public void Init(TazunDataStore dataStore, Func<float>? musicVolumeFunc, Func<float>? sfxVolumeFunc)
    {
        m_DataStore = dataStore ?? throw new ArgumentNullException(nameof(dataStore));
        m_MusicVolumeFunc = musicVolumeFunc;
        m_SfxVolumeFunc = sfxVolumeFunc;
        Array.Fill(m_ChannelVolumes, 1f);
        UpdateSettings();

        m_AudioFiles.Clear();
        m_ClipsById.Clear();
        List<string> missing = [];
        foreach (AudioRecord record in dataStore.GetRecords<AudioRecord>(ETazunDataType.Audio))
        {
            if (string.IsNullOrEmpty(record.File))
            {
                continue;
            }

            AudioClip? clip = ClipProvider(record);
            if (clip is null)
            {
                missing.Add(record.Name);
                continue;
            }

            m_AudioFiles.Add(new AudioFile(record.UniqueId, clip));
            m_ClipsById[record.UniqueId] = clip;
        }

        if (missing.Count > 0)
        {
            M.LogError(CHANNEL, "AudioSystem object is out of sync with Audio Metadata! Missing: " + string.Join(", ", missing));
        }

        if (m_Host is null && EngineHost.Current is { } host && host.World == gameObject.world)
        {
            m_Host = host;
            if (host.Audio.IsAvailable)
            {
                SetDevice(host.Audio);
            }

            host.AddHook(EFrameHook.Audio, _OnAudioHook);
        }
    }

    /// <summary>Channel SFX and Music from the stored volumes (each only when its getter exists).</summary>
    public void UpdateSettings()
    {
        if (m_SfxVolumeFunc is not null)
        {
            m_ChannelVolumes[(int)EVolumeChannel.SFX] = Math.Clamp(m_SfxVolumeFunc(), 0f, 1f);
        }

        if (m_MusicVolumeFunc is not null)
        {
            m_ChannelVolumes[(int)EVolumeChannel.Music] = Math.Clamp(m_MusicVolumeFunc(), 0f, 1f);
        }

        _UpdateVolumes();
    }

    /// <summary>
    /// Plays the sound with that id. Interrupting plays use the fixed music or effects source; the others
    /// take a free pooled source (a new one when all play). The same looping sound asked for again on a
    /// source that still plays it is not restarted. Null (logged) for an id without a record or a record
    /// without a file. <paramref name="onFinished"/> is called when a one-shot ends; a loop never ends.
    /// </summary>
    public AudioSource? Play(string audioName, bool loop, bool interruptPrevious, System.Action? onFinished)
    {
        AudioRecord? record = m_DataStore?.GetAudio(audioName);
        if (record is null)
        {
            M.LogError(CHANNEL, "Audio asset not found! " + audioName);
            return null;
        }

        if (record.File is null)
        {
            M.LogError(CHANNEL, "Audio asset " + audioName + " has no AudioClip!");
            return null;
        }

        AudioSource source = interruptPrevious
            ? (record.Type == AudioRecord.EType.Music ? m_StaticMusicAudioSource : m_StaticSFXAudioSource)
            : _FreePooledSource();
        if (!m_ActiveAudio.ContainsKey(source))
        {
            m_ActiveOrder.Add(source);
        }

        bool sameLoop = m_ActiveAudio.TryGetValue(source, out AudioRecord? current) && current == record && loop && source.isPlaying;
        if (!sameLoop)
        {
            // Whatever played here before has ended now: its mutes lift and its finish is told.
            _EndPending(source);
            m_ActiveAudio[source] = record;
            source.clip = m_ClipsById.GetValueOrDefault(record.UniqueId);
            source.volume = record.VolumeScale;
            source.loop = loop;
            // A reused source starts unmuted unless one of the sound's own mute channels is muted now.
            source.mute = (record.MuteChannels & m_MutedMuteChannels) != 0;
            source.Play();
            foreach (EMuteChannel channel in s_MuteChannels)
            {
                if ((record.Mutes & channel) != 0)
                {
                    MuteChannel(channel, true);
                }
            }

            if (!loop && (onFinished is not null || record.Mutes != 0))
            {
                m_PendingEnds.Add(new PendingEnd(source, record, onFinished));
            }
        }

        _UpdateVolumes();
        return source;
    }

    public void PlayMusic(string audioName) => Play(audioName, true, true, null);

    public void PlaySoundEffect(string audioName, bool interruptPrevious) => Play(audioName, false, interruptPrevious, null);

    /// <summary>Stops every source whose sound has that id.</summary>
    public void Stop(string audioName)
    {
        foreach (AudioSource source in m_ActiveOrder)
        {
            if (string.Equals(m_ActiveAudio[source].Name, audioName, StringComparison.Ordinal))
            {
                source.Stop();
            }
        }
    }

    public void StopMusic() => m_StaticMusicAudioSource.Stop();

    /// <summary>True while some source is assigned that sound, whether or not it still plays.</summary>
    public bool IsSFXPlaying(string sfxName)
    {
        foreach (AudioRecord record in m_ActiveAudio.Values)
        {
            if (string.Equals(record.Name, sfxName, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>True while a source assigned that sound is playing.</summary>
    public bool IsPlaying(string audioName)
    {
        foreach (AudioSource source in m_ActiveOrder)
        {
            if (source.isPlaying && string.Equals(m_ActiveAudio[source].Name, audioName, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Mutes or unmutes the flags; every source whose sound belongs to all of them follows.</summary>
    public void MuteChannel(EMuteChannel muteChannel, bool mute)
    {
        m_MutedMuteChannels = mute ? m_MutedMuteChannels | muteChannel : m_MutedMuteChannels & ~muteChannel;
        foreach (AudioSource source in m_ActiveOrder)
        {
            AudioRecord record = m_ActiveAudio[source];
            if ((record.MuteChannels & muteChannel) == muteChannel)
            {
                source.mute = mute;
            }
        }
    }

    public void SetChannelVolume(EVolumeChannel volumeChannel, float volume)
    {
        if (volumeChannel is < EVolumeChannel.None or >= EVolumeChannel.Count)
        {
            return;
        }

        m_ChannelVolumes[(int)volumeChannel] = Math.Clamp(volume, 0f, 1f);
        _UpdateVolumes();
    }

    public float GetChannelVolume(EVolumeChannel channel) =>
        channel is >= EVolumeChannel.None and < EVolumeChannel.Count ? m_ChannelVolumes[(int)channel] : 1f;

    /// <summary>The smallest volume among the channels; positive infinity for none.</summary>
    public float GetChannelVolume(EVolumeChannel[] channels)
    {
        float min = float.PositiveInfinity;
        foreach (EVolumeChannel c in channels ?? [])
        {
            min = Math.Min(min, GetChannelVolume(c));
        }

        return min;
    }

    public void SetSfxVolume(float volume) => SetChannelVolume(EVolumeChannel.SFX, volume);

    public void SetMusicVolume(float volume) => SetChannelVolume(EVolumeChannel.Music, volume);

    /// <summary>The channel goes from 0 to 1 over the time, then <paramref name="action"/>. A fade of the same channel still running is cut short, its callback still called.</summary>
    public void FadeInChannel(EVolumeChannel channel, float fadeDur, System.Action? action) => _StartFade(channel, 0f, 1f, fadeDur, action);

    /// <summary>The channel goes from 1 to 0 over the time, then <paramref name="action"/>.</summary>
    public void FadeOutChannel(EVolumeChannel channel, float fadeDur, System.Action? action) => _StartFade(channel, 1f, 0f, fadeDur, action);

    /// <summary>The clip of the record with that id, or null.</summary>
    public AudioClip? GetFile(string uniqueId)
    {
        foreach (AudioFile file in m_AudioFiles)
        {
            if (string.Equals(file.UniqueId, uniqueId, StringComparison.Ordinal) && file.Clip is not null)
            {
                return file.Clip;
            }
        }

        return null;
    }

    /// <summary>The clip of the record with that sound id, or null.</summary>
    public AudioClip? GetAudioClipByName(string audioName) =>
        m_DataStore?.GetAudio(audioName) is { } record ? GetFile(record.UniqueId) : null;

    /// <summary>
    /// Adopts a source another component plays: its sound is the first record whose clip has the same
    /// name (a warning when none has).
    /// </summary>
    public void RegisterAudioSource(AudioSource source)
    {
        if (source is null || m_ActiveAudio.ContainsKey(source) || source.clip is null)
        {
            _UpdateVolumes();
            return;
        }

        AudioRecord? found = null;
        foreach (AudioRecord record in m_DataStore?.GetRecords<AudioRecord>(ETazunDataType.Audio) ?? [])
        {
            if (GetFile(record.UniqueId) is { } clip && string.Equals(clip.Name, source.clip.Name, StringComparison.Ordinal))
            {
                found = record;
                break;
            }
        }

        if (found is null)
        {
            M.LogWarning(CHANNEL, "Did not recognize clip " + source.clip.Name + " (playing on source: " + source.name + ")");
        }
        else
        {
            m_ActiveAudio[source] = found;
            m_ActiveOrder.Add(source);
            m_AllSources.Add(source);
        }

        _UpdateVolumes();
    }

    /// <summary>A source for a component that plays a clip on its own; adopt it with <see cref="RegisterAudioSource"/>.</summary>
    public AudioSource CreateSource(string name) => new(name, m_Device);

    /// <summary>Every frame: play times advance, ended one-shots lift their mutes and call back, fades step.</summary>
    public void Tick(float dt)
    {
        for (int i = 0; i < m_AllSources.Count; i++)
        {
            m_AllSources[i].Advance(dt);
        }

        for (int i = 0; i < m_PendingEnds.Count; i++)
        {
            PendingEnd pending = m_PendingEnds[i];
            if (!pending.Source.isPlaying)
            {
                m_PendingEnds.RemoveAt(i);
                i--;
                _Finish(pending);
            }
        }

        for (int c = 0; c < m_Fades.Length; c++)
        {
            if (m_Fades[c] is not { } fade)
            {
                continue;
            }

            fade.Elapsed += dt;
            float t = fade.Duration <= 0f ? 1f : Math.Clamp(fade.Elapsed / fade.Duration, 0f, 1f);
            m_ChannelVolumes[c] = fade.From + ((fade.To - fade.From) * t);
            if (t >= 1f)
            {
                m_Fades[c] = null;
                fade.Done?.Invoke();
            }
        }

        _UpdateVolumes();
    }

    void _OnAudioHook() => Tick(World.Current.Time.unscaledDeltaTime);

    AudioSource _FreePooledSource()
    {
        foreach (AudioSource source in m_DynamicAudioSources)
        {
            if (!source.isPlaying)
            {
                return source;
            }
        }

        var created = new AudioSource("AudioSource " + (m_DynamicAudioSources.Count + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), m_Device);
        m_DynamicAudioSources.Add(created);
        m_AllSources.Add(created);
        return created;
    }

    void _EndPending(AudioSource source)
    {
        for (int i = 0; i < m_PendingEnds.Count; i++)
        {
            if (m_PendingEnds[i].Source == source)
            {
                PendingEnd pending = m_PendingEnds[i];
                m_PendingEnds.RemoveAt(i);
                _Finish(pending);
                return;
            }
        }
    }

    void _Finish(PendingEnd pending)
    {
        foreach (EMuteChannel channel in s_MuteChannels)
        {
            if ((pending.Record.Mutes & channel) != 0)
            {
                MuteChannel(channel, false);
            }
        }

        try
        {
            pending.OnFinished?.Invoke();
        }
        catch (Exception e)
        {
            M.LogError(CHANNEL, "The finish callback of " + pending.Record.Name + " threw: " + e);
        }
    }

    void _StartFade(EVolumeChannel channel, float from, float to, float duration, System.Action? action)
    {
        if (channel is < EVolumeChannel.None or >= EVolumeChannel.Count)
        {
            action?.Invoke();
            return;
        }

        // Only one fade writes a channel: the older one stops where it is, and whoever waits on it still hears it end.
        Fade? previous = m_Fades[(int)channel];
        m_Fades[(int)channel] = new Fade { From = from, To = to, Duration = duration, Done = action };
        m_ChannelVolumes[(int)channel] = from;
        _UpdateVolumes();
        previous?.Done?.Invoke();
    }

    void _UpdateVolumes()
    {
        for (int i = m_ActiveOrder.Count - 1; i >= 0; i--)
        {
            if (!m_ActiveOrder[i].exists)
            {
                // A source that went with its owner is forgotten.
                m_ActiveAudio.Remove(m_ActiveOrder[i]);
                m_AllSources.Remove(m_ActiveOrder[i]);
                m_ActiveOrder.RemoveAt(i);
            }
        }

        for (int i = 0; i < m_ActiveOrder.Count; i++)
        {
            AudioSource source = m_ActiveOrder[i];
            AudioRecord record = m_ActiveAudio[source];
            float volume = record.VolumeScale;
            int seen = 0;
            foreach (EVolumeChannel c in record.VolumeChannels)
            {
                int bit = 1 << (int)c;
                if (c is >= EVolumeChannel.None and < EVolumeChannel.Count && (seen & bit) == 0)
                {
                    seen |= bit;
                    volume *= m_ChannelVolumes[(int)c];
                }
            }

            source.volume = volume;
        }
    }
}
