using Vesk.Engine.Drawing;
using Vesk.Engine.Rendering;

namespace Vesk.Engine.Effects;

/// <summary>Something that shows the frames of a <see cref="FrameSequencePlayer"/> (an image's or a mesh's texture).</summary>
internal interface IFrameTarget
{
    void SetFrameImage(string imageName);
}

/// <summary>
/// Plays numbered images ("clip/0", "clip/1" ...) at a frame rate onto a sprite, a mesh's texture
/// or any <see cref="IFrameTarget"/> on its object: the stand-in for video. A clip whose first
/// frame cannot be found reports its end at once (and logs why), so nobody waits for it.
/// </summary>
public sealed class FrameSequencePlayer : Component, IMediaTick
{
    /// <summary>Image name prefix: frames are "clip/0" to "clip/(frameCount - 1)".</summary>
    public string clip = string.Empty;
    public int frameCount = 24;
    public float frameRate = 24f;
    public bool isLooping;
    public bool playOnAwake;

    /// <summary>Optional explicit targets; otherwise the first target on this object.</summary>
    public SpriteImage? targetSprite;
    public MeshDrawer? targetMesh;

    string[] m_Names = [];
    string m_NamesFor = "";
    int m_NamesCount;
    double m_Time;
    int m_Frame = -1;

    /// <summary>Raised when the clip reaches its end (every loop, when looping), or at once when it cannot play.</summary>
    public event Action<FrameSequencePlayer>? loopPointReached;

    public event Action<FrameSequencePlayer>? started;

    public bool isPlaying { get; private set; }

    public bool isPaused { get; private set; }

    public int frame => m_Frame;

    public double time => m_Time;

    /// <summary>Seconds of one play.</summary>
    public double length => frameRate > 0f ? frameCount / (double)frameRate : 0d;

    public void Play()
    {
        if (isPaused)
        {
            isPaused = false;
            isPlaying = true;
            return;
        }

        RenderAssets? assets = EngineHost.Current?.Assets;
        _Names();
        if (frameCount <= 0 || frameRate <= 0f || (assets is not null && assets.FindImage(m_Names[0]) == 0))
        {
            EngineLog.LogWarning("Frame sequence '" + clip + "' on '" + gameObject.name + "' cannot play (no frame '" + (m_Names.Length > 0 ? m_Names[0] : clip) + "'): reported finished");
            isPlaying = false;
            _Raise(loopPointReached);
            return;
        }

        m_Time = 0d;
        isPlaying = true;
        WorldMedia.Of(gameObject.world).Effects.Add(this);
        _Show(0);
        _Raise(started);
    }

    public void Pause()
    {
        if (isPlaying)
        {
            isPlaying = false;
            isPaused = true;
        }
    }

    public void Stop()
    {
        isPlaying = false;
        isPaused = false;
        m_Time = 0d;
        m_Frame = -1;
        WorldMedia.Of(gameObject.world).Effects.Remove(this);
    }

    protected override void Start()
    {
        if (playOnAwake)
        {
            Play();
        }
    }

    // Switched off mid-play, the clip is over for whoever waits for its end.
    protected override void OnDisable()
    {
        if (isPlaying)
        {
            Stop();
            _Raise(loopPointReached);
        }
    }

    void IMediaTick.MediaTick(float deltaTime, float unscaledDeltaTime)
    {
        if (!isPlaying)
        {
            return;
        }

        m_Time += deltaTime;
        int f = (int)(m_Time * frameRate);
        if (f >= frameCount)
        {
            if (isLooping)
            {
                m_Time %= length;
                f %= frameCount;
                _Show(f);
                _Raise(loopPointReached);
                return;
            }

            _Show(frameCount - 1);
            Stop();
            _Raise(loopPointReached);
            return;
        }

        _Show(f);
    }

    void _Names()
    {
        if (m_NamesFor == clip && m_NamesCount == frameCount)
        {
            return;
        }

        m_NamesFor = clip;
        m_NamesCount = frameCount;
        m_Names = new string[Math.Max(1, frameCount)];
        for (int i = 0; i < m_Names.Length; i++)
        {
            m_Names[i] = clip + "/" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    void _Show(int f)
    {
        if (f == m_Frame || f < 0 || f >= m_Names.Length)
        {
            return;
        }

        m_Frame = f;
        string name = m_Names[f];
        if (targetSprite is not null)
        {
            targetSprite.image = name;
        }
        else if (targetMesh is not null)
        {
            targetMesh.texture = name;
        }
        else
        {
            for (int i = 0; i < gameObject.componentCount; i++)
            {
                switch (gameObject.GetComponentAt(i))
                {
                    case IFrameTarget t:
                        t.SetFrameImage(name);
                        return;
                    case SpriteImage s:
                        s.image = name;
                        return;
                    case MeshDrawer m:
                        m.texture = name;
                        return;
                }
            }
        }
    }

    void _Raise(Action<FrameSequencePlayer>? e)
    {
        try
        {
            e?.Invoke(this);
        }
        catch (Exception ex)
        {
            EngineLog.LogError("Frame sequence handler on '" + gameObject.name + "' threw: " + ex);
        }
    }
}
