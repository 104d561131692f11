using Vesk.Engine.Platform;

namespace Tazun.Audio;

/// <summary>
/// One playing slot of the audio system: a clip, its loop flag, volume and mute, and whether it plays.
/// The play state is kept here from the clip's length and the frame time, so it reads the same on a
/// real device and on the silent one; the device voice only makes it heard.
/// </summary>
public sealed class AudioSource
{
    IAudioDevice m_Device;
    int m_Voice;
    bool m_Mute;
    float m_Volume = 1f;

    internal AudioSource(string name, IAudioDevice device)
    {
        this.name = name;
        m_Device = device;
    }

    /// <summary>The source's object name (log lines name it).</summary>
    public string name { get; }

    public AudioClip? clip { get; set; }

    public bool loop { get; set; }

    /// <summary>0..1, applied to the voice at once.</summary>
    public float volume
    {
        get => m_Volume;
        set
        {
            m_Volume = Math.Clamp(value, 0f, 1f);
            _ApplyVolume();
        }
    }

    public bool mute
    {
        get => m_Mute;
        set
        {
            m_Mute = value;
            _ApplyVolume();
        }
    }

    public bool isPlaying { get; private set; }

    /// <summary>Seconds into the clip.</summary>
    public float time { get; private set; }

    /// <summary>False once the audio system that owns it is gone.</summary>
    public bool exists { get; internal set; } = true;

    /// <summary>Starts the clip from its beginning. A source without a clip still plays when looping (silently), so a missing asset never stops a loop's bookkeeping.</summary>
    public void Play()
    {
        _StopVoice();
        time = 0f;
        isPlaying = true;
        if (clip is { } c && c.GetDeviceSound(m_Device) is int sound and not 0)
        {
            m_Voice = m_Device.Play(sound, _EffectiveVolume, 1f, 0f, loop);
        }
    }

    public void Stop()
    {
        _StopVoice();
        isPlaying = false;
        time = 0f;
    }

    /// <summary>Advances the play time; a one-shot ends when its clip has played through.</summary>
    internal void Advance(float dt)
    {
        if (!isPlaying)
        {
            return;
        }

        time += dt;
        float length = clip?.Length ?? 0f;
        if (loop)
        {
            if (length > 0f)
            {
                time %= length;
            }

            return;
        }

        if (time >= length)
        {
            Stop();
        }
    }

    internal void SetDevice(IAudioDevice device)
    {
        _StopVoice();
        m_Device = device;
    }

    float _EffectiveVolume => m_Mute ? 0f : m_Volume;

    void _ApplyVolume()
    {
        if (m_Voice != 0)
        {
            m_Device.SetVoiceVolume(m_Voice, _EffectiveVolume);
        }
    }

    void _StopVoice()
    {
        if (m_Voice != 0)
        {
            m_Device.Stop(m_Voice);
            m_Voice = 0;
        }
    }
}
