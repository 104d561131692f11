using System.Numerics;

namespace Vesk.Engine.Tweening;

/// <summary>
/// Runs value tweens on its own clock: the host calls <see cref="Update"/> once per frame with the frame's
/// delta time. Tweens are named by ids that are never reused, so a stale id is simply no longer alive.
/// Tweens update in creation order; a tween created during an update starts at the next one.
/// Callbacks that throw are logged and their tween is cancelled, so one bad tween stops nothing else.
/// Main thread only. Tween records are pooled: a running engine allocates only for growth.
/// </summary>
public sealed class TweenEngine
{
    /// <summary>The id that never names a tween.</summary>
    public const int NO_ID = int.MaxValue;

    readonly List<TweenState> m_Active = [];
    readonly Dictionary<int, TweenState> m_Live = [];
    readonly Stack<TweenState> m_Pool = new();
    int m_LastId;
    bool m_Updating;

    /// <summary>
    /// The tween engine of the calling thread's current world (<see cref="World.Tweens"/>), for code
    /// that has no engine of its own to hand. The host ticks it every frame, so tweens made through it
    /// run and finish; there is no process-wide engine that nothing ticks.
    /// </summary>
    public static TweenEngine Default => World.Current.Tweens;

    /// <summary>The ease a new tween gets unless told otherwise.</summary>
    public EEase DefaultEase { get; set; } = EEase.OutQuad;

    /// <summary>The number of live tweens (running, delayed or paused).</summary>
    public int Count => m_Live.Count;

    /// <summary>The largest id issued so far (0 before the first tween).</summary>
    public int LastIssuedId => m_LastId;

    public Tween Value(float from, float to, float duration, Action<float>? onUpdate)
    {
        TweenState s = _New(EValueKind.Float, duration);
        s.From = new Vector4(from, 0f, 0f, 0f);
        s.To = new Vector4(to, 0f, 0f, 0f);
        s.OnFloat = onUpdate;
        return new Tween(this, s.Id);
    }

    public Tween Value(Vector2 from, Vector2 to, float duration, Action<Vector2>? onUpdate)
    {
        TweenState s = _New(EValueKind.Vector2, duration);
        s.From = new Vector4(from, 0f, 0f);
        s.To = new Vector4(to, 0f, 0f);
        s.OnVector2 = onUpdate;
        return new Tween(this, s.Id);
    }

    public Tween Value(Vector3 from, Vector3 to, float duration, Action<Vector3>? onUpdate)
    {
        TweenState s = _New(EValueKind.Vector3, duration);
        s.From = new Vector4(from, 0f);
        s.To = new Vector4(to, 0f);
        s.OnVector3 = onUpdate;
        return new Tween(this, s.Id);
    }

    /// <summary>A four-component tween; colours are RGBA in 0..1. Eases that overshoot are not clamped.</summary>
    public Tween Value(Vector4 from, Vector4 to, float duration, Action<Vector4>? onUpdate)
    {
        TweenState s = _New(EValueKind.Vector4, duration);
        s.From = from;
        s.To = to;
        s.OnVector4 = onUpdate;
        return new Tween(this, s.Id);
    }

    /// <summary>A rotation tween along the shorter arc (spherical interpolation).</summary>
    public Tween Value(Quaternion from, Quaternion to, float duration, Action<Quaternion>? onUpdate)
    {
        TweenState s = _New(EValueKind.Quaternion, duration);
        s.FromQ = from;
        s.ToQ = to;
        s.OnQuaternion = onUpdate;
        return new Tween(this, s.Id);
    }

    /// <summary>True for ids this engine has issued (alive or not).</summary>
    public bool IsInRange(int id) => id > 0 && id <= m_LastId;

    /// <summary>True while the tween is running, delayed or paused: not completed and not cancelled.</summary>
    public bool IsAlive(int id) => m_Live.ContainsKey(id);

    /// <summary>The live tween with that id, or an invalid handle.</summary>
    public Tween Find(int id) => m_Live.ContainsKey(id) ? new Tween(this, id) : default;

    /// <summary>Stops the tween at once: no value is applied and no callback runs.</summary>
    public void Cancel(int id)
    {
        if (m_Live.TryGetValue(id, out TweenState? s))
        {
            _Kill(s);
        }
    }

    /// <summary>Cancels every live tween.</summary>
    public void CancelAll()
    {
        for (int i = 0; i < m_Active.Count; i++)
        {
            if (!m_Active[i].Dead)
            {
                _Kill(m_Active[i]);
            }
        }
    }

    /// <summary>Cancels every live tween whose target is <paramref name="target"/>.</summary>
    public void CancelAll(object target)
    {
        for (int i = 0; i < m_Active.Count; i++)
        {
            TweenState s = m_Active[i];
            if (!s.Dead && ReferenceEquals(s.Target, target))
            {
                _Kill(s);
            }
        }
    }

    /// <summary>Applies the final value, ends the tween and runs its completion callback.</summary>
    public void Complete(int id)
    {
        if (m_Live.TryGetValue(id, out TweenState? s))
        {
            _Finish(s);
        }
    }

    /// <summary>Applies the tween's final value through its update callback; the tween keeps running.</summary>
    public void ApplyFinalValue(int id)
    {
        if (m_Live.TryGetValue(id, out TweenState? s))
        {
            _ApplyFinal(s);
        }
    }

    /// <summary>Advances every live tween by <paramref name="dt"/> seconds (negative or NaN counts as 0).</summary>
    public void Update(float dt)
    {
        if (m_Updating)
        {
            return;
        }

        if (!(dt > 0f))
        {
            dt = 0f;
        }

        m_Updating = true;
        try
        {
            int count = m_Active.Count;
            for (int i = 0; i < count; i++)
            {
                TweenState s = m_Active[i];
                if (!s.Dead && !s.Paused)
                {
                    _Step(s, dt);
                }
            }
        }
        finally
        {
            m_Updating = false;
        }

        _Compact();
    }

    internal TweenState? Get(int id) => m_Live.TryGetValue(id, out TweenState? s) ? s : null;

    TweenState _New(EValueKind kind, float duration)
    {
        if (m_LastId >= NO_ID - 1)
        {
            throw new InvalidOperationException("Tween ids are used up; ids are never reused.");
        }

        TweenState s = m_Pool.Count > 0 ? m_Pool.Pop() : new TweenState();
        s.Id = ++m_LastId;
        s.Kind = kind;
        s.Duration = duration > 0f ? duration : 0f;
        s.Ease = DefaultEase;
        m_Active.Add(s);
        m_Live.Add(s.Id, s);
        return s;
    }

    void _Step(TweenState s, float dt)
    {
        if (s.TargetAlive != null && !_TargetAlive(s))
        {
            // A destroyed target is never driven again.
            _Kill(s);
            return;
        }

        if (s.DelayLeft > 0f)
        {
            s.DelayLeft -= dt;
            if (s.DelayLeft > 0f)
            {
                return;
            }

            dt = -s.DelayLeft;
            s.DelayLeft = 0f;
        }

        if (!(s.Duration > 0f))
        {
            _Finish(s);
            return;
        }

        s.Elapsed += dt;
        if (s.Elapsed >= s.Duration)
        {
            float cycles = MathF.Floor(s.Elapsed / s.Duration);
            if (s.Plays < 0)
            {
                // Endless: only the direction's parity matters.
                if (s.LoopType == ELoopType.PingPong && (cycles % 2f) != 0f)
                {
                    s.PlaysDone ^= 1;
                }

                s.Elapsed -= cycles * s.Duration;
            }
            else if (cycles >= s.Plays - s.PlaysDone)
            {
                s.PlaysDone = s.Plays - 1;
                _Finish(s);
                return;
            }
            else
            {
                s.PlaysDone += (int)cycles;
                s.Elapsed -= cycles * s.Duration;
            }

            if (s.Elapsed < 0f || s.Elapsed >= s.Duration)
            {
                s.Elapsed = 0f;
            }
        }

        _Apply(s, s.Elapsed / s.Duration, _Reversed(s, s.PlaysDone));
    }

    static bool _Reversed(TweenState s, int play) => s.LoopType == ELoopType.PingPong && (play & 1) == 1;

    void _ApplyFinal(TweenState s)
    {
        // An endless tween's final value is the end of a forward play.
        int lastPlay = s.Plays < 0 ? 0 : Math.Max(0, s.Plays - 1);
        _Apply(s, 1f, _Reversed(s, lastPlay));
    }

    void _Finish(TweenState s)
    {
        _ApplyFinal(s);
        if (s.Dead)
        {
            return;
        }

        Action? onComplete = s.OnComplete;
        _Kill(s);
        if (onComplete != null)
        {
            try
            {
                onComplete();
            }
            catch (Exception e)
            {
                EngineLog.LogError("[Tween] completion callback of tween " + s.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) + " threw: " + e);
            }
        }
    }

    void _Apply(TweenState s, float ratio, bool reversed)
    {
        float p = Ease.Evaluate(s.Ease, reversed ? 1f - ratio : ratio);
        try
        {
            switch (s.Kind)
            {
                case EValueKind.Float:
                    s.OnFloat?.Invoke(s.From.X + ((s.To.X - s.From.X) * p));
                    break;
                case EValueKind.Vector2:
                    {
                        Vector4 v = s.From + ((s.To - s.From) * p);
                        s.OnVector2?.Invoke(new Vector2(v.X, v.Y));
                        break;
                    }

                case EValueKind.Vector3:
                    {
                        Vector4 v = s.From + ((s.To - s.From) * p);
                        s.OnVector3?.Invoke(new Vector3(v.X, v.Y, v.Z));
                        break;
                    }

                case EValueKind.Vector4:
                    s.OnVector4?.Invoke(s.From + ((s.To - s.From) * p));
                    break;
                case EValueKind.Quaternion:
                    s.OnQuaternion?.Invoke(p == 1f ? s.ToQ : p == 0f ? s.FromQ : Quaternion.Slerp(s.FromQ, s.ToQ, p));
                    break;
            }
        }
        catch (Exception e)
        {
            EngineLog.LogError("[Tween] update callback of tween " + s.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) + " threw, cancelling it: " + e);
            _Kill(s);
        }
    }

    static bool _TargetAlive(TweenState s)
    {
        try
        {
            return s.TargetAlive!();
        }
        catch (Exception e)
        {
            EngineLog.LogError("[Tween] target test of tween " + s.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) + " threw: " + e);
            return false;
        }
    }

    void _Kill(TweenState s)
    {
        if (s.Dead)
        {
            return;
        }

        // The record leaves the active list at the next update's compaction, so cancelling inside
        // a loop over the list is safe.
        s.Dead = true;
        m_Live.Remove(s.Id);
    }

    void _Compact()
    {
        int write = 0;
        for (int read = 0; read < m_Active.Count; read++)
        {
            TweenState s = m_Active[read];
            if (s.Dead)
            {
                s.Clear();
                m_Pool.Push(s);
            }
            else
            {
                m_Active[write++] = s;
            }
        }

        m_Active.RemoveRange(write, m_Active.Count - write);
    }
}

internal enum EValueKind
{
    None = 0,
    Float,
    Vector2,
    Vector3,
    Vector4,
    Quaternion,
}

/// <summary>One tween's record; reached only through its id, so a pooled record is never seen under an old id.</summary>
internal sealed class TweenState
{
    public int Id;
    public EValueKind Kind;
    public Vector4 From;
    public Vector4 To;
    public Quaternion FromQ;
    public Quaternion ToQ;
    public Action<float>? OnFloat;
    public Action<Vector2>? OnVector2;
    public Action<Vector3>? OnVector3;
    public Action<Vector4>? OnVector4;
    public Action<Quaternion>? OnQuaternion;
    public Action? OnComplete;
    public float Duration;
    public float Delay;
    public float DelayLeft;
    public float Elapsed;
    public EEase Ease;
    public ELoopType LoopType;

    /// <summary>How many times the tween plays; negative means without end.</summary>
    public int Plays = 1;
    public int PlaysDone;
    public bool Paused;
    public bool Dead;
    public object? Target;
    public Func<bool>? TargetAlive;

    public void Clear()
    {
        Id = 0;
        Kind = EValueKind.None;
        From = To = default;
        FromQ = ToQ = Quaternion.Identity;
        OnFloat = null;
        OnVector2 = null;
        OnVector3 = null;
        OnVector4 = null;
        OnQuaternion = null;
        OnComplete = null;
        Duration = Delay = DelayLeft = Elapsed = 0f;
        Ease = EEase.Linear;
        LoopType = ELoopType.Restart;
        Plays = 1;
        PlaysDone = 0;
        Paused = false;
        Dead = false;
        Target = null;
        TargetAlive = null;
    }
}
