using System.Numerics;
using Vesk.Engine.Animation;
using Vesk.Engine.Cameras;
using Vesk.Engine.Drawing;
using Vesk.Engine.Tweening;

namespace Vesk.Engine.Cutscenes;

/// <summary>Held state keys of one seat, handed to whatever stands in for the seat during a cutscene.</summary>
public interface ICutsceneSeat
{
    /// <summary>The held animation state value and curse level at the play head (null where the track has no such key yet).</summary>
    void ApplyCutsceneKeys(int? animationState, int? curseLevel);
}

public enum EPlayState
{
    Stopped = 0,
    Playing = 1,
    Paused = 2,
}

public enum ESequenceWrap
{
    /// <summary>Stops at the end and reports it.</summary>
    None = 0,

    /// <summary>Starts again at the end.</summary>
    Loop = 1,
}

/// <summary>
/// Plays a <see cref="Timeline"/>: pose keys on bound cameras and seats, held states, sound cues
/// through the world's <see cref="ISoundCues"/>, named events. <see cref="stopped"/> is raised once
/// for every play that ends, stopped by hand or run to its end; a timeline that is missing or
/// faulty ends the play at once (during <see cref="Play"/>) and logs why, so no one waits for it.
/// Disabling the player stops it the same way.
/// </summary>
public sealed class SequencePlayer : Component, IMediaTick
{
    /// <summary>The timeline's asset name in the world's timeline library.</summary>
    public string timeline = string.Empty;

    /// <summary>Root speed: 1 plays in real time, 0 holds.</summary>
    public float speed = 1f;
    public bool playOnAwake;
    public ESequenceWrap wrapMode = ESequenceWrap.None;

    /// <summary>Runs on real time instead of the scaled game clock.</summary>
    public bool unscaledTime;

    Timeline? m_Timeline;
    string? m_LoadedName;
    double m_Time;
    readonly Dictionary<string, Transform> m_Bindings = new(StringComparer.Ordinal);
    readonly Dictionary<int, (Transform? Pose, ICutsceneSeat? States)> m_Seats = [];
    readonly List<(string Name, Action<string> Handler)> m_EventHandlers = [];

    /// <summary>Raised when a play ends (stopped, ran to its end, or could not start).</summary>
    public event Action<SequencePlayer>? stopped;

    /// <summary>Raised when a play starts.</summary>
    public event Action<SequencePlayer>? played;

    /// <summary>Every event key passed: its name and argument.</summary>
    public event Action<SequencePlayer, string, string>? EventRaised;

    public EPlayState state { get; private set; }

    public bool isPlaying => state == EPlayState.Playing;

    /// <summary>The play head in seconds.</summary>
    public double time
    {
        get => m_Time;
        set
        {
            m_Time = Math.Max(0d, value);
            if (_Timeline(false) is { } t)
            {
                _Evaluate(t, m_Time, m_Time, false);
            }
        }
    }

    /// <summary>The timeline's length in seconds (0 without one).</summary>
    public double duration => _Timeline(false)?.Duration ?? 0d;

    /// <summary>The timeline in use, or null.</summary>
    public Timeline? playableAsset => _Timeline(false);

    /// <summary>Uses a timeline built in code.</summary>
    public void SetTimeline(Timeline? value)
    {
        m_Timeline = value;
        m_LoadedName = value?.Name;
        timeline = value?.Name ?? string.Empty;
    }

    /// <summary>Binds a track binding name (such as "camera") to a node; it wins over a node path of that name.</summary>
    public void SetBinding(string name, Transform? target)
    {
        if (target is null)
        {
            m_Bindings.Remove(name);
        }
        else
        {
            m_Bindings[name] = target;
        }
    }

    /// <summary>Binds a seat: the node its pose keys move and what takes its held state keys.</summary>
    public void SetSeat(int seat, Transform? pose, ICutsceneSeat? states) => m_Seats[seat] = (pose, states);

    public void ClearSeats() => m_Seats.Clear();

    public void AddEventHandler(string name, Action<string> handler) => m_EventHandlers.Add((name, handler));

    public void RemoveEventHandler(string name, Action<string> handler) => m_EventHandlers.RemoveAll(e => e.Name == name && e.Handler == handler);

    /// <summary>Plays from the play head (from the start when stopped at the end).</summary>
    public void Play()
    {
        Timeline? t = _Timeline(true);
        if (t is null)
        {
            state = EPlayState.Stopped;
            _RaiseStopped();
            return;
        }

        if (m_Time >= t.Duration)
        {
            m_Time = 0d;
        }

        state = EPlayState.Playing;
        WorldMedia.Of(gameObject.world).Sequences.Add(this);
        try
        {
            played?.Invoke(this);
        }
        catch (Exception e)
        {
            EngineLog.LogError("Cutscene played handler on '" + gameObject.name + "' threw: " + e);
        }

        // Keys at the start act at once.
        _Evaluate(t, m_Time - 1e-6, m_Time, true);
        if (t.Duration <= 0f)
        {
            Stop();
        }
    }

    public void Pause()
    {
        if (state == EPlayState.Playing)
        {
            state = EPlayState.Paused;
        }
    }

    public void Resume()
    {
        if (state == EPlayState.Paused)
        {
            state = EPlayState.Playing;
        }
    }

    /// <summary>Ends the play (the play head stays) and raises <see cref="stopped"/>; nothing when not playing.</summary>
    public void Stop()
    {
        if (state == EPlayState.Stopped)
        {
            return;
        }

        state = EPlayState.Stopped;
        WorldMedia.Of(gameObject.world).Sequences.Remove(this);
        _RaiseStopped();
    }

    /// <summary>Moves the play head to the start and shows the first frame's pose.</summary>
    public void Rewind() => time = 0d;

    /// <summary>Applies the pose at the play head without moving it.</summary>
    public void Evaluate()
    {
        if (_Timeline(false) is { } t)
        {
            _Evaluate(t, m_Time, m_Time, false);
        }
    }

    protected override void Start()
    {
        if (playOnAwake)
        {
            Play();
        }
    }

    protected override void OnDisable() => Stop();

    void IMediaTick.MediaTick(float deltaTime, float unscaledDeltaTime)
    {
        if (state != EPlayState.Playing)
        {
            return;
        }

        Timeline? t = _Timeline(false);
        if (t is null)
        {
            Stop();
            return;
        }

        double dt = (unscaledTime ? unscaledDeltaTime : deltaTime) * speed;
        double from = m_Time;
        double to = from + dt;
        if (to >= t.Duration && wrapMode == ESequenceWrap.Loop && t.Duration > 0f)
        {
            _Evaluate(t, from, t.Duration, false);
            to %= t.Duration;
            from = -1e-6;
        }

        if (to >= t.Duration && wrapMode == ESequenceWrap.None)
        {
            m_Time = t.Duration;
            _Evaluate(t, from, t.Duration, false);
            Stop();
            return;
        }

        m_Time = to;
        _Evaluate(t, from, to, false);
    }

    Timeline? _Timeline(bool report)
    {
        if (m_Timeline is not null && m_LoadedName == timeline)
        {
            return m_Timeline;
        }

        if (string.IsNullOrEmpty(timeline))
        {
            if (report)
            {
                EngineLog.LogWarning("Cutscene player on '" + gameObject.name + "' has no timeline: it ends at once");
            }

            return null;
        }

        Timeline? loaded = WorldMedia.Of(gameObject.world).Timelines.Get(timeline, out string? error);
        if (loaded is null)
        {
            if (report)
            {
                EngineLog.LogWarning("Cutscene player on '" + gameObject.name + "': timeline '" + timeline + "' cannot play (" + error + "): it ends at once");
            }

            return null;
        }

        m_Timeline = loaded;
        m_LoadedName = timeline;
        return loaded;
    }

    void _RaiseStopped()
    {
        try
        {
            stopped?.Invoke(this);
        }
        catch (Exception e)
        {
            EngineLog.LogError("Cutscene stopped handler on '" + gameObject.name + "' threw: " + e);
        }
    }

    Transform? _Bound(string binding)
    {
        if (binding.Length == 0)
        {
            return null;
        }

        return m_Bindings.TryGetValue(binding, out Transform? t) && t.IsAlive ? t : transform.Find(binding);
    }

    // Poses and held keys at the play head; moments passed in (from, to] fire.
    void _Evaluate(Timeline t, double from, double to, bool fresh)
    {
        float now = (float)to;
        foreach (TimelineTrack track in t.Tracks)
        {
            switch (track.Type)
            {
                case ETrackType.Camera:
                    _Camera(track, now);
                    break;
                case ETrackType.Seat:
                    _Seat(track, now);
                    break;
                case ETrackType.Active:
                    if (_Held(track, now) is { } a && _Bound(track.Binding) is { } node)
                    {
                        node.gameObject.SetActive(a.Flag);
                    }

                    break;
                case ETrackType.Sound:
                case ETrackType.Event:
                case ETrackType.Animator:
                    foreach (TimelineKey k in track.Keys)
                    {
                        if ((k.Time > from || (fresh && k.Time >= from)) && k.Time <= to)
                        {
                            _Moment(track, k);
                        }
                    }

                    break;
            }
        }
    }

    void _Moment(TimelineTrack track, TimelineKey k)
    {
        switch (track.Type)
        {
            case ETrackType.Sound:
                ISoundCues sounds = WorldMedia.Of(gameObject.world).Sounds;
                if (k.Flag)
                {
                    sounds.Stop(k.Name);
                }
                else
                {
                    sounds.Play(k.Name);
                }

                break;
            case ETrackType.Event:
                EventRaised?.Invoke(this, k.Name, k.Argument);
                foreach ((string name, Action<string> handler) in m_EventHandlers)
                {
                    if (name == k.Name)
                    {
                        try
                        {
                            handler(k.Argument);
                        }
                        catch (Exception e)
                        {
                            EngineLog.LogError("Cutscene event '" + k.Name + "' on '" + gameObject.name + "' threw: " + e);
                        }
                    }
                }

                break;
            case ETrackType.Animator:
                if (_Bound(track.Binding)?.GetComponent<Animator>() is { } animator)
                {
                    if (k.Name.Length > 0)
                    {
                        animator.Play(k.Name, -1, 0f);
                    }
                    else if (k.Argument.Length > 0)
                    {
                        if (animator.runtimeAnimatorController?.Parameters.Find(p => p.Name == k.Argument) is { Type: EAnimatorParameterType.Bool })
                        {
                            animator.SetBool(k.Argument, k.Flag);
                        }
                        else
                        {
                            animator.SetTrigger(k.Argument);
                        }
                    }
                }

                break;
        }
    }

    static TimelineKey? _Held(TimelineTrack track, float now)
    {
        TimelineKey? held = null;
        foreach (TimelineKey k in track.Keys)
        {
            if (k.Time <= now)
            {
                held = k;
            }
        }

        return held;
    }

    void _Camera(TimelineTrack track, float now)
    {
        Transform? node = _Bound(track.Binding.Length > 0 ? track.Binding : "camera");
        if (node is null || track.Keys.Count == 0)
        {
            return;
        }

        (Vector3 position, Quaternion rotation, float? fov) = _Pose(track, now, node);
        node.SetPositionAndRotation(position, rotation);
        if (fov is { } f)
        {
            if (node.GetComponent<VirtualCamera>() is { } shot)
            {
                shot.fieldOfView = f;
            }
            else if (node.GetComponent<SceneCamera>() is { } cam)
            {
                cam.fieldOfView = f;
            }
        }
    }

    void _Seat(TimelineTrack track, float now)
    {
        if (!m_Seats.TryGetValue(track.Seat, out (Transform? Pose, ICutsceneSeat? States) seat))
        {
            return;
        }

        if (seat.Pose is { IsAlive: true } pose && track.Keys.Exists(k => k.Position.HasValue || k.Rotation.HasValue))
        {
            (Vector3 p, Quaternion r, _) = _Pose(track, now, pose);
            pose.SetPositionAndRotation(p, r);
        }

        if (seat.States is not null)
        {
            int? state = null;
            int? curse = null;
            foreach (TimelineKey k in track.Keys)
            {
                if (k.Time > now)
                {
                    break;
                }

                state = k.State ?? state;
                curse = k.Curse ?? curse;
            }

            seat.States.ApplyCutsceneKeys(state, curse);
        }
    }

    // The pose between the keys around the play head, eased into the later one. Keys without a
    // position or rotation keep the node's.
    static (Vector3, Quaternion, float?) _Pose(TimelineTrack track, float now, Transform node)
    {
        List<TimelineKey> keys = track.Keys;
        int next = -1;
        for (int i = 0; i < keys.Count; i++)
        {
            if (keys[i].Time > now)
            {
                next = i;
                break;
            }
        }

        TimelineKey a = next <= 0 ? keys[next == 0 ? 0 : keys.Count - 1] : keys[next - 1];
        TimelineKey b = next <= 0 ? a : keys[next];
        float span = b.Time - a.Time;
        float u = span > 1e-6f ? Ease.Evaluate(b.Ease, (now - a.Time) / span) : 1f;
        Vector3 pa = a.Position ?? node.position;
        Vector3 pb = b.Position ?? pa;
        Vector3 position = Vector3.Lerp(pa, pb, u);
        Quaternion rotation;
        if ((a.LookAt ?? b.LookAt) is { } la && (b.LookAt ?? a.LookAt) is { } lb && (Vector3.Lerp(la, lb, u) - position).LengthSquared() > 1e-10f)
        {
            // Look-at keys keep their point in the middle all along the move.
            rotation = Rotations.LookRotation(Vector3.Lerp(la, lb, u) - position, Vector3.UnitY);
        }
        else
        {
            Quaternion ra = _Rotation(a, pa, node.rotation);
            Quaternion rb = _Rotation(b, pb, ra);
            rotation = Quaternion.Slerp(ra, rb, u);
        }
        float? fov = a.FieldOfView is { } fa ? fa + (((b.FieldOfView ?? fa) - fa) * u) : b.FieldOfView;
        return (position, rotation, fov);
    }

    static Quaternion _Rotation(TimelineKey k, Vector3 position, Quaternion fallback)
    {
        if (k.LookAt is { } target && (target - position).LengthSquared() > 1e-10f)
        {
            return Rotations.LookRotation(target - position, Vector3.UnitY);
        }

        return k.Rotation is { } e ? Transform.QuaternionFromEuler(e) : fallback;
    }
}
