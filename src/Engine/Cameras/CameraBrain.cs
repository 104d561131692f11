using Vesk.Engine.Drawing;
using Vesk.Engine.Tweening;

namespace Vesk.Engine.Cameras;

/// <summary>A blend authored for one pair of shots: "*" stands for any shot.</summary>
[Serializable]
public sealed class CameraBlendRule
{
    public string from = "*";
    public string to = "*";

    /// <summary>Seconds; 0 cuts.</summary>
    public float time = 1f;
    public EEase ease = EEase.InOutCubic;

    internal bool Matches(VirtualCamera? a, VirtualCamera b) =>
        (from == "*" || (a is not null && string.Equals(from, a.gameObject.name, StringComparison.OrdinalIgnoreCase)))
        && (to == "*" || string.Equals(to, b.gameObject.name, StringComparison.OrdinalIgnoreCase));
}

/// <summary>
/// Drives the scene camera on its object from the live shot: the enabled <see cref="VirtualCamera"/>
/// with the highest priority (the one enabled last among equals). When the live shot changes it
/// blends from where the camera is to the new shot over the authored time with an ease; while the
/// brain is disabled shots change without a blend, so turning it off for a switch makes a cut.
/// <see cref="IsBlending"/> is true from the moment a new shot is enabled, before the first blended frame.
/// </summary>
public sealed class CameraBrain : Component, IMediaTick
{
    /// <summary>Blend between shots without a rule of their own.</summary>
    public float defaultBlendTime = 1.2f;
    public EEase defaultBlendEase = EEase.InOutCubic;
    public List<CameraBlendRule> customBlends = [];

    /// <summary>Blends run on real time, not the scaled game clock.</summary>
    public bool ignoreTimeScale;

    SceneCamera? m_Output;
    VirtualCamera? m_Active;
    CameraState m_From;
    CameraState m_Current;
    bool m_HasCurrent;
    float m_BlendElapsed;
    float m_BlendDuration;
    EEase m_BlendEase;

    /// <summary>The shot the camera shows (or blends towards).</summary>
    public VirtualCamera? ActiveVirtualCamera => m_Active;

    /// <summary>The camera this brain moves: the scene camera on its own object.</summary>
    public SceneCamera? OutputCamera => m_Output ??= GetComponent<SceneCamera>();

    /// <summary>The shot that should be live now: what the next frame shows or blends to.</summary>
    public VirtualCamera? LiveShot
    {
        get
        {
            LiveList<VirtualCamera> shots = WorldMedia.Of(gameObject.world).Shots;
            VirtualCamera? best = null;
            for (int i = 0; i < shots.Span; i++)
            {
                VirtualCamera? v = shots[i];
                if (v is null || !v.isActiveAndEnabled)
                {
                    continue;
                }

                if (best is null || v.priority > best.priority || (v.priority == best.priority && v.m_Activation > best.m_Activation))
                {
                    best = v;
                }
            }

            return best;
        }
    }

    /// <summary>A blend is running, or a newly enabled shot will blend in on the next frame.</summary>
    public bool IsBlending
    {
        get
        {
            if (!isActiveAndEnabled)
            {
                return false;
            }

            VirtualCamera? live = LiveShot;
            if (live is not null && !ReferenceEquals(live, m_Active))
            {
                return m_Active is not null && m_HasCurrent && _BlendOf(m_Active, live).Time > 0f;
            }

            return m_BlendElapsed < m_BlendDuration;
        }
    }

    /// <summary>Progress of the running blend, 0..1 (1 when none runs).</summary>
    public float BlendProgress => m_BlendDuration <= 0f ? 1f : Math.Clamp(m_BlendElapsed / m_BlendDuration, 0f, 1f);

    /// <summary>Jumps to the live shot at once, ending any blend.</summary>
    public void Cut()
    {
        m_Active = LiveShot;
        m_BlendDuration = 0f;
        m_BlendElapsed = 0f;
        _Apply(0f);
    }

    protected override void OnEnable()
    {
        WorldMedia.Of(gameObject.world).Brains.Add(this);

        // Coming back on (after a forced cut) shows the live shot without a blend.
        Cut();
    }

    protected override void OnDisable() => WorldMedia.Of(gameObject.world).Brains.Remove(this);

    void IMediaTick.MediaTick(float deltaTime, float unscaledDeltaTime)
    {
        float dt = ignoreTimeScale ? unscaledDeltaTime : deltaTime;
        VirtualCamera? live = LiveShot;
        if (!ReferenceEquals(live, m_Active))
        {
            (float time, EEase ease) = live is null ? (0f, EEase.Linear) : _BlendOf(m_Active, live);
            if (live is not null && m_Active is not null && m_HasCurrent && time > 0f)
            {
                m_From = m_Current;
                m_BlendDuration = time;
                m_BlendElapsed = 0f;
                m_BlendEase = ease;
                m_Active = live;
                _Apply(0f);
                return;
            }

            m_Active = live;
            m_BlendDuration = 0f;
            m_BlendElapsed = 0f;
        }

        _Apply(dt);
    }

    void _Apply(float dt)
    {
        if (m_Active is null || !m_Active.IsAlive)
        {
            return;
        }

        SceneCamera? camera = OutputCamera;
        CameraState target = m_Active.State;
        if (m_BlendElapsed < m_BlendDuration)
        {
            m_BlendElapsed = MathF.Min(m_BlendDuration, m_BlendElapsed + dt);
            float t = Ease.Evaluate(m_BlendEase, m_BlendElapsed / m_BlendDuration);
            m_Current = CameraState.Lerp(m_From, target, t);
        }
        else
        {
            m_Current = target;
        }

        m_HasCurrent = true;
        if (camera is not null)
        {
            camera.transform.SetPositionAndRotation(m_Current.Position, m_Current.Rotation);
            camera.fieldOfView = m_Current.FieldOfView;
            camera.nearClip = m_Current.Near;
            camera.farClip = m_Current.Far;
        }
    }

    (float Time, EEase Ease) _BlendOf(VirtualCamera? from, VirtualCamera to)
    {
        for (int i = 0; i < customBlends.Count; i++)
        {
            CameraBlendRule rule = customBlends[i];
            if (rule.Matches(from, to))
            {
                return (MathF.Max(0f, rule.time), rule.ease);
            }
        }

        return (MathF.Max(0f, defaultBlendTime), defaultBlendEase);
    }
}
