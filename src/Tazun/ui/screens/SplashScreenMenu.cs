using Tazun.App;
using Tazun.Audio;
using Tazun.Feedback;
using Tazun.UI.MenuSystem;
using Vesk.Debugging;
using Vesk.Engine;
using Vesk.Engine.Drawing;
using Vesk.Engine.Platform;
using Vesk.Engine.UI;
using EVolumeChannel = Tazun.DataStore.Audio.EVolumeChannel;

namespace Tazun.UI.Screens;

/// <summary>
/// The first screen: plays its clips one after another over black, then hands over to the title. A clip is
/// a generated sequence of its own (a child of the clips' holder, shown and faded by its clip time) with an
/// optional sound whose volume falls to nothing over the clip's last second. Only the last clip can be skipped
/// (Escape, a click or a tap); a clip that cannot be found is logged and its time still runs, so nothing waits.
/// </summary>
public sealed class SplashScreenMenu : Menu
{
    public new const string s_AssetBundleContextTag = "splash";
    public const float FADE_SECONDS = 1f;
    public const float CLIP_FADE_SECONDS = 0.35f;

    [SerializeField] UiDrawable? m_Black = null;
    [SerializeField] RectTransform? m_SplashScreenPlayer = null;
    [SerializeField] List<string> m_SplashScreenVideos = [];
    [SerializeField] List<float> m_ClipDurations = [];
    [SerializeField] List<string> m_ClipSounds = [];

    int m_CurrentSplash = -1;
    float m_InitialVolume = 1f;
    bool m_Fading;
    float m_WhenToStartFading;
    float m_Time;
    float m_FadeTime;
    bool m_Playing;
    bool m_Done;
    GameObject? m_Clip;
    AudioSource? m_AudioSource;

    /// <summary>The clip playing (-1 before the first).</summary>
    public int CurrentSplash => m_CurrentSplash;

    public bool Fading => m_Fading;

    /// <summary>Seconds into the clip playing.</summary>
    public float ClipTime => m_Time;

    /// <summary>The volume of the clip's sound now.</summary>
    public float OutputVolume { get; private set; }

    public int ClipCount => m_SplashScreenVideos.Count;

    /// <summary>Plays these clips instead of the template's (before the screen is shown): a clip's name, its seconds and its sound.</summary>
    public void SetClips(IEnumerable<(string Name, float Seconds, string Sound)> clips)
    {
        m_SplashScreenVideos = [];
        m_ClipDurations = [];
        m_ClipSounds = [];
        foreach ((string name, float seconds, string sound) in clips)
        {
            m_SplashScreenVideos.Add(name);
            m_ClipDurations.Add(seconds);
            m_ClipSounds.Add(sound);
        }
    }

    public override IFeedback? CreateShowMenuFeedback() =>
        m_Black is null ? null : FeedbackLerpAlpha.FeedbackLerpImageAlpha(m_Black, 0f, 1f, 0.25f);

    public override void OnLoad()
    {
        base.OnLoad();
        if (m_SplashScreenPlayer is not null)
        {
            for (int i = 0; i < m_SplashScreenPlayer.childCount; i++)
            {
                m_SplashScreenPlayer.GetChild(i).gameObject.SetActive(false);
            }
        }

        m_CurrentSplash = -1;
        m_InitialVolume = AppController.Instance?.Audio?.GetChannelVolume(EVolumeChannel.Music) ?? 1f;
        OutputVolume = m_InitialVolume;
        _PlayNextSplash();
    }

    public override void OnBackPressed()
    {
    }

    // Instead of the base's back handling: only the last clip may be skipped.
    protected override void Update()
    {
        if (m_Done || !m_Playing)
        {
            return;
        }

        InputSnapshot input = gameObject.world.Ui.Input;
        if ((input.WasReleased(EKey.Escape) || input.WasPressed(EMouseButton.Left)) && m_CurrentSplash == m_SplashScreenVideos.Count - 1)
        {
            _PlayNextSplash();
            return;
        }

        float dt = gameObject.world.Time.unscaledDeltaTime;
        m_Time += dt;
        float duration = _Duration(m_CurrentSplash);
        if (m_WhenToStartFading > 0f && m_Time >= m_WhenToStartFading && !m_Fading)
        {
            m_Fading = true;
            m_FadeTime = 0f;
        }

        if (m_Fading)
        {
            m_FadeTime += dt;
            _SetVolume(m_InitialVolume * Math.Max(0f, 1f - (m_FadeTime / FADE_SECONDS)));
        }

        _ShowClipAt(m_Time, duration);
        if (m_Time >= duration)
        {
            _PlayNextSplash();
        }
    }

    public override void OnUnload()
    {
        m_AudioSource?.Stop();
        base.OnUnload();
    }

    float _Duration(int index) => index >= 0 && index < m_ClipDurations.Count ? Math.Max(0f, m_ClipDurations[index]) : 0f;

    void _PlayNextSplash()
    {
        m_Fading = false;
        m_Clip?.SetActive(false);
        m_Clip = null;
        m_AudioSource?.Stop();
        m_AudioSource = null;
        m_CurrentSplash++;
        if (m_CurrentSplash >= m_SplashScreenVideos.Count)
        {
            m_Playing = false;
            _SetVolume(m_InitialVolume);
            if (!m_Done)
            {
                m_Done = true;
                MenuTasks.Run(new CloseMenuTask(this, false));
                MenuTasks.Run(new ShowTitleScreenTask());
            }

            return;
        }

        string name = m_SplashScreenVideos[m_CurrentSplash];
        m_Clip = m_SplashScreenPlayer?.Find(name)?.gameObject;
        if (m_Clip is null)
        {
            M.LogError("SplashScreenMenu", "No splash clip named " + name);
        }

        m_Clip?.SetActive(true);
        float duration = _Duration(m_CurrentSplash);
        m_WhenToStartFading = duration - FADE_SECONDS;
        m_Time = 0f;
        m_Playing = true;
        if (m_CurrentSplash < m_ClipSounds.Count && m_ClipSounds[m_CurrentSplash] is { Length: > 0 } sound && AppController.Instance?.Audio is { } audio)
        {
            m_AudioSource = audio.Play(sound, false, false, null);
        }

        _SetVolume(m_InitialVolume);
        _ShowClipAt(0f, duration);
    }

    void _SetVolume(float volume)
    {
        OutputVolume = volume;
        if (m_AudioSource is not null)
        {
            m_AudioSource.volume = volume;
        }
    }

    // A clip fades in, holds and fades out, its emblem settling from a little larger.
    void _ShowClipAt(float t, float duration)
    {
        if (m_Clip is null)
        {
            return;
        }

        float fade = Math.Min(CLIP_FADE_SECONDS, duration / 2f);
        float a = fade <= 0f ? 1f : Math.Clamp(Math.Min(t / fade, (duration - t) / fade), 0f, 1f);
        if (m_Clip.GetComponent<CanvasGroup>() is { } group)
        {
            group.alpha = a;
        }

        float settle = duration <= 0f ? 1f : Math.Clamp(t / duration, 0f, 1f);
        float s = 1.08f - (0.08f * (1f - ((1f - settle) * (1f - settle))));
        m_Clip.transform.localScale = new System.Numerics.Vector3(s, s, 1f);
    }
}
