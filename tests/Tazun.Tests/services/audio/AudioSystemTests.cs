/*
 * Checks AudioSystem by ticking it by hand and reading what it told a recording device to play,
 * and how loudly. Each test gets a fresh World, AudioSystem and device from the constructor,
 * adjusts volumes, missing clips or the device if it needs to, and then calls _Init. After that
 * _Run moves time on, since the device never ends a sound by itself. Clips are made up by a
 * provider with fixed lengths, whereas the sound records come from the content folder and are
 * shared by the tests.
 */
using Tazun.Audio;
using Tazun.DataStore;
using Tazun.Tests.App;
using Vesk.Debugging;
using Vesk.Engine;
using Vesk.Engine.Platform;
using EMuteChannel = Tazun.DataStore.Audio.EMuteChannel;
using EVolumeChannel = Tazun.DataStore.Audio.EVolumeChannel;

namespace Tazun.Tests.Services.Audio;

/// <summary>An audio device that plays nothing and remembers every voice: what sounds and how loud.</summary>
public sealed class RecordingAudioDevice : IAudioDevice
{
    /// <summary>
    /// The empty first entry takes index 0, so handles of loaded sounds start at 1.
    /// </summary>
    readonly List<string> m_Sounds = [""];

    /// <summary>
    /// Entries are never removed, only marked as stopped, so Count + 1 is an unused voice number
    /// each time.
    /// </summary>
    public Dictionary<int, (string Sound, float Volume, bool Loop, bool Stopped)> Voices { get; } = [];

    public int Loads { get; private set; }

    public bool IsAvailable => true;

    public float MasterVolume { get; set; } = 1f;

    public int LoadSound(string name, float[] samples, int sampleRate, int channels)
    {
        Loads++;
        m_Sounds.Add(name);
        return m_Sounds.Count - 1;
    }

    /// <summary>
    /// Counts as a load as well, but keeps only the name.
    /// </summary>
    public int LoadSoundFile(string name, string path) => LoadSound(name, [], 0, 1);

    public void UnloadSound(int sound)
    {
    }

    public int Play(int sound, float volume = 1, float pitch = 1, float pan = 0, bool loop = false)
    {
        int voice = Voices.Count + 1;
        Voices[voice] = (m_Sounds[sound], volume, loop, false);
        return voice;
    }

    public void Stop(int voice)
    {
        if (Voices.TryGetValue(voice, out var v))
        {
            Voices[voice] = v with { Stopped = true };
        }
    }

    /// <summary>
    /// A one-shot stays "playing" here until Stop is called, so the end of a clip has to come from
    /// the time AudioSystem counts in Tick.
    /// </summary>
    public bool IsPlaying(int voice) => Voices.TryGetValue(voice, out var v) && !v.Stopped;

    public void SetVoiceVolume(int voice, float volume)
    {
        if (Voices.TryGetValue(voice, out var v))
        {
            Voices[voice] = v with { Volume = volume };
        }
    }

    public void StopAll()
    {
    }

    /// <summary>
    /// Records nothing: the tests find their music among Voices, which only Play fills.
    /// </summary>
    public void PlayMusic(int sound, float volume = 1, bool loop = true)
    {
    }

    public void StopMusic()
    {
    }

    public void SetMusicVolume(float volume)
    {
    }

    public void Update(float deltaTime)
    {
    }

    /// <summary>The volume of the newest voice still playing that sound, or null.</summary>
    public float? VolumeOf(string sound) =>
        Voices.Where(kv => kv.Value.Sound == sound && !kv.Value.Stopped).Select(kv => (float?)kv.Value.Volume).LastOrDefault();
}

[Collection(AppShellCollection.NAME)]
public sealed class AudioSystemTests : IDisposable
{
    /// <summary>
    /// Loaded on first use and then shared, because xUnit builds a new instance of this class for
    /// each test; tests must not change it.
    /// </summary>
    static readonly Lazy<TazunDataStore> s_Store = new(() => TazunDataStore.LoadFromFolder(Path.Combine(AppContext.BaseDirectory, "content")));

    readonly World m_World = new();
    readonly IDisposable m_Scope;
    readonly AudioSystem m_Audio;
    readonly RecordingAudioDevice m_Device = new();
    readonly HashSet<string> m_Missing = [];
    /// <summary>
    /// The settings are read through the delegates given to _Init, so a later change counts only
    /// once the system reads them again, as in UpdateSettings.
    /// </summary>
    float m_Sfx = 1f;
    float m_Music = 1f;

    public AudioSystemTests()
    {
        M.Init(null);
        // The world has to be current before the GameObject is created, so that the object belongs
        // to it.
        m_Scope = m_World.MakeCurrent();
        m_Audio = new GameObject("Audio").AddComponent<AudioSystem>();
        // One second per clip, loops twice that; a listed id has no clip at all.
        m_Audio.ClipProvider = record => m_Missing.Contains(record.Name) ? null
            : new AudioClip(record.Name, record.Type == Tazun.DataStore.Audio.EType.Music ? 2f : 1f, 22050, 1, static () => new float[4]);
        m_Audio.SetDevice(m_Device);
    }

    public void Dispose() => m_Scope.Dispose();

    /// <summary>
    /// Kept out of the constructor so that a test can set volumes, missing clips or another device
    /// beforehand.
    /// </summary>
    void _Init() => m_Audio.Init(s_Store.Value, () => m_Music, () => m_Sfx);

    /// <summary>
    /// Steps of 0.05 s add up with rounding and may give one tick more than expected, so the tests
    /// leave a margin, such as 1.2 s for a clip of 1 s.
    /// </summary>
    void _Run(float seconds)
    {
        for (float t = 0; t < seconds; t += 0.05f)
        {
            m_Audio.Tick(0.05f);
        }
    }

    [Fact]
    public void A_sound_is_as_loud_as_its_scale_times_every_channel_it_lists_once()
    {
        m_Sfx = 0.5f;
        _Init();
        m_Audio.SetChannelVolume(EVolumeChannel.Location, 0.8f);
        // The attic ambience lists SFX and Location with a scale of 0.6.
        m_Audio.Play(AudioFiles.SFX_HOUSE_ATTIC_QB1, true, false, null);
        // Scale 0.6 times SFX 0.5 times Location 0.8 gives 0.24; with SFX at 1 it is 0.48.
        Assert.Equal(0.24f, m_Device.VolumeOf(AudioFiles.SFX_HOUSE_ATTIC_QB1)!.Value, 3);

        m_Audio.SetSfxVolume(1f);
        Assert.Equal(0.48f, m_Device.VolumeOf(AudioFiles.SFX_HOUSE_ATTIC_QB1)!.Value, 3);
        // Without any channel the answer is positive infinity, not 0 or 1.
        Assert.Equal(float.PositiveInfinity, m_Audio.GetChannelVolume([]));
        Assert.Equal(0.8f, m_Audio.GetChannelVolume([EVolumeChannel.SFX, EVolumeChannel.Location]));
    }

    [Fact]
    public void Music_asked_for_again_keeps_playing_and_one_shots_share_the_pool_until_they_end()
    {
        _Init();
        m_Audio.PlayMusic(AudioFiles.MUSIC_FRONT_END);
        _Run(0.5f);
        float into = m_Audio.MusicSource.time;
        m_Audio.PlayMusic(AudioFiles.MUSIC_FRONT_END);
        Assert.Equal(into, m_Audio.MusicSource.time);

        AudioSource? a = m_Audio.Play(AudioFiles.SFX_BUTTON_PRESS, false, false, null);
        AudioSource? b = m_Audio.Play(AudioFiles.SFX_BUTTON_PRESS, false, false, null);
        Assert.NotSame(a, b);
        _Run(1.2f);
        Assert.False(a!.isPlaying);
        Assert.True(m_Audio.IsSFXPlaying(AudioFiles.SFX_BUTTON_PRESS));
        // The first source is free again once its clip has ended, so it is reused and the pool
        // stays at two.
        Assert.Same(a, m_Audio.Play(AudioFiles.SFX_TOGGLE, false, false, null));
        Assert.Equal(2, m_Audio.PooledSourceCount);
        Assert.True(m_Audio.MusicSource.isPlaying);
    }

    [Fact]
    public void A_sound_that_mutes_a_channel_silences_it_until_its_clip_ends_then_calls_back_once()
    {
        _Init();
        m_Audio.PlayMusic(AudioFiles.MUSIC_FRONT_END);
        int finished = 0;
        // The board box opening mutes the music while it plays.
        m_Audio.Play(AudioFiles.SFX_OPEN_BOARDGAME, false, false, () => finished++);
        Assert.True(m_Audio.MusicSource.mute);
        // A muted sound keeps its voice at volume 0; had it been stopped, VolumeOf would return
        // null.
        Assert.Equal(0f, m_Device.VolumeOf(AudioFiles.MUSIC_FRONT_END));
        _Run(0.5f);
        Assert.Equal(0, finished);
        // Together with the first 0.5 s this passes the 1 s clip length, which lifts the mute and
        // calls back; the 2 s that follow show that it happens only once.
        _Run(0.7f);
        Assert.Equal(1, finished);
        Assert.False(m_Audio.MusicSource.mute);
        Assert.Equal(0.8f, m_Device.VolumeOf(AudioFiles.MUSIC_FRONT_END)!.Value, 3);
        _Run(2f);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void A_paused_game_mutes_music_and_effects_and_a_reused_source_starts_unmuted()
    {
        _Init();
        m_Audio.PlayMusic(AudioFiles.MUSIC_QUILLBROOK_IN_GAME);
        AudioSource? tick = m_Audio.Play(AudioFiles.SFX_COUNTDOWN, false, false, null);
        m_Audio.MuteChannel(EMuteChannel.Music, true);
        m_Audio.MuteChannel(EMuteChannel.General, true);
        Assert.True(m_Audio.MusicSource.mute);
        Assert.True(tick!.mute);
        Assert.True(m_Audio.Play(AudioFiles.SFX_TOGGLE, false, false, null)!.mute);

        // The run lets both effects end so that their sources are free, and General is muted again
        // so that the reuse happens while the mute is on.
        m_Audio.MuteChannel(EMuteChannel.General, false);
        _Run(1.2f);
        m_Audio.MuteChannel(EMuteChannel.General, true);
        // An ambience belongs to the ambient channel only: a pooled source muted before must not stay so.
        AudioSource? ambience = m_Audio.Play(AudioFiles.SFX_RIVER_BANK_QB2, true, false, null);
        Assert.Same(tick, ambience);
        Assert.False(ambience!.mute);
        // General is still muted here, so the music source follows the Music flag alone.
        m_Audio.MuteChannel(EMuteChannel.Music, false);
        Assert.False(m_Audio.MusicSource.mute);
    }

    [Fact]
    public void A_fade_moves_its_channel_over_its_time_and_a_newer_fade_of_the_channel_ends_the_older_one()
    {
        _Init();
        var done = new List<string>();
        // The fade-in sets the channel to 0 at once, before the first tick. Halfway through a
        // range is checked, as the exact value depends on the tick count.
        m_Audio.FadeInChannel(EVolumeChannel.Location, 1f, () => done.Add("in"));
        Assert.Equal(0f, m_Audio.GetChannelVolume(EVolumeChannel.Location));
        _Run(0.5f);
        Assert.InRange(m_Audio.GetChannelVolume(EVolumeChannel.Location), 0.4f, 0.6f);
        // Starting the second fade calls the first one's callback immediately, with no tick in
        // between.
        m_Audio.FadeOutChannel(EVolumeChannel.Location, 1f, () => done.Add("out"));
        Assert.Equal(["in"], done);
        _Run(1.1f);
        Assert.Equal(["in", "out"], done);
        Assert.Equal(0f, m_Audio.GetChannelVolume(EVolumeChannel.Location));
    }

    [Fact]
    public void A_loop_whose_clip_is_missing_still_reports_playing_and_missing_clips_are_reported_at_start()
    {
        // Names have to be in the set before _Init, which is when missing clips are looked up and
        // reported; the log capture must be open by then too.
        m_Missing.Add(AudioFiles.MUSIC_ENCOUNTER_LOOP_B);
        m_Missing.Add(AudioFiles.SFX_HIT);
        using var log = new Tazun.Tests.Harness.LogCapture();
        _Init();
        Assert.True(log.Contains("AudioSystem object is out of sync with Audio Metadata! Missing: Music_Encounter_Loop_B, SFX_Hit"));

        m_Audio.Play(AudioFiles.MUSIC_ENCOUNTER_LOOP_A, true, false, null);
        AudioSource? layer = m_Audio.Play(AudioFiles.MUSIC_ENCOUNTER_LOOP_B, true, false, null);
        AudioSource? hit = m_Audio.Play(AudioFiles.SFX_HIT, false, false, null);
        // Five seconds outlast both clip lengths. A loop without a clip counts as playing until it
        // is stopped, while a one-shot without a clip does not.
        _Run(5f);
        Assert.True(layer!.isPlaying);
        Assert.True(m_Audio.IsPlaying(AudioFiles.MUSIC_ENCOUNTER_LOOP_B));
        Assert.False(hit!.isPlaying);

        m_Audio.Stop(AudioFiles.MUSIC_ENCOUNTER_LOOP_B);
        Assert.False(layer.isPlaying);
        // An unknown name returns null and logs an error, unlike a known sound whose clip is
        // missing, which still gets a source.
        Assert.Null(m_Audio.Play("SFX_NoSuchSound", false, false, null));
        Assert.True(log.Contains("Audio asset not found! SFX_NoSuchSound"));
    }

    [Fact]
    public void The_encounter_music_layers_play_together_and_follow_their_channels()
    {
        _Init();
        // At volume 0 the layer still starts and keeps its voice, so raising the channel makes it
        // audible without a restart: 0.8 times 0.5 gives 0.4, and layer A is unaffected.
        m_Audio.SetChannelVolume(EVolumeChannel.EncounterB, 0f);
        m_Audio.Play(AudioFiles.MUSIC_ENCOUNTER_LOOP_A, true, false, null);
        m_Audio.Play(AudioFiles.MUSIC_ENCOUNTER_LOOP_B, true, false, null);
        Assert.Equal(0f, m_Device.VolumeOf(AudioFiles.MUSIC_ENCOUNTER_LOOP_B));
        m_Audio.SetChannelVolume(EVolumeChannel.EncounterB, 0.5f);
        Assert.Equal(0.4f, m_Device.VolumeOf(AudioFiles.MUSIC_ENCOUNTER_LOOP_B)!.Value, 3);
        Assert.Equal(0.8f, m_Device.VolumeOf(AudioFiles.MUSIC_ENCOUNTER_LOOP_A)!.Value, 3);

        // The new setting takes effect through UpdateSettings and also silences the looping
        // encounter layers, not just the music source.
        m_Music = 0f;
        m_Audio.UpdateSettings();
        Assert.True(m_Audio.MusicMuted);
        Assert.Equal(0f, m_Device.VolumeOf(AudioFiles.MUSIC_ENCOUNTER_LOOP_A));
    }

    [Fact]
    public void Headless_the_same_bookkeeping_runs_without_making_any_sound()
    {
        var silent = new SilentAudioDevice();
        // Replaces the recording device before _Init, so the zero load count at the end shows that
        // no clip reached the old one.
        m_Audio.SetDevice(silent);
        _Init();
        int finished = 0;
        // Played before the music this time: music that starts while the mute is active must begin
        // muted.
        m_Audio.Play(AudioFiles.SFX_OPEN_BOARDGAME, false, false, () => finished++);
        m_Audio.PlayMusic(AudioFiles.MUSIC_FRONT_END);
        Assert.True(m_Audio.MusicSource.mute);
        _Run(1.2f);
        Assert.Equal(1, finished);
        Assert.False(m_Audio.MusicSource.mute);
        Assert.Empty(silent.Played);
        Assert.Equal(0, m_Device.Loads);
    }
}
