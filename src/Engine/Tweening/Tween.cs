namespace Vesk.Engine.Tweening;

/// <summary>
/// A handle to one tween of a <see cref="TweenEngine"/>. Setters return the handle for chaining. Every
/// operation on a tween that completed or was cancelled does nothing, and its queries answer as for no tween,
/// because ids are never reused. The default handle names no tween.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    readonly TweenEngine? m_Engine;
    readonly int m_Id;

    internal Tween(TweenEngine engine, int id)
    {
        m_Engine = engine;
        m_Id = id;
    }

    /// <summary>The tween's id; <see cref="TweenEngine.NO_ID"/> for the default handle.</summary>
    public int Id => m_Engine == null ? TweenEngine.NO_ID : m_Id;

    public TweenEngine? Engine => m_Engine;

    /// <summary>True while the tween is running, delayed or paused.</summary>
    public bool IsAlive => m_Engine != null && m_Engine.IsAlive(m_Id);

    public float Duration => _State()?.Duration ?? 0f;

    public float Delay => _State()?.Delay ?? 0f;

    public EEase EaseType => _State()?.Ease ?? EEase.Linear;

    public bool IsPaused => _State()?.Paused ?? false;

    public bool HasOnComplete => _State()?.OnComplete != null;

    public object? Target => _State()?.Target;

    public bool HasTarget => _State() is { } s && (s.Target != null || s.TargetAlive != null);

    /// <summary>True when the tween has a target that still exists (a target without a liveness test counts as existing).</summary>
    public bool IsTargetAlive
    {
        get
        {
            TweenState? s = _State();
            if (s == null || (s.Target == null && s.TargetAlive == null))
            {
                return false;
            }

            try
            {
                return s.TargetAlive == null || s.TargetAlive();
            }
            catch (Exception)
            {
                return false;
            }
        }
    }

    public Tween SetEase(EEase ease)
    {
        if (_State() is { } s)
        {
            s.Ease = ease;
        }

        return this;
    }

    /// <summary>Waits this many seconds before the first play. Set it before the tween's first update.</summary>
    public Tween SetDelay(float seconds)
    {
        if (_State() is { } s)
        {
            s.Delay = seconds > 0f ? seconds : 0f;
            s.DelayLeft = s.Delay;
        }

        return this;
    }

    /// <summary>
    /// How many times the tween plays (1 is once, the default; a negative count means without end) and how each play
    /// follows the last. A ping-pong that plays an even number of times ends on its start value.
    /// </summary>
    public Tween SetLoops(int plays, ELoopType loopType = ELoopType.Restart)
    {
        if (_State() is { } s)
        {
            s.Plays = plays < 0 ? -1 : Math.Max(1, plays);
            s.LoopType = loopType;
        }

        return this;
    }

    /// <summary>Changes the length of one play; the time already played is kept.</summary>
    public Tween SetDuration(float seconds)
    {
        if (_State() is { } s)
        {
            s.Duration = seconds > 0f ? seconds : 0f;
        }

        return this;
    }

    /// <summary>Replaces the completion callback (null removes it). It runs once, after the final value was applied.</summary>
    public Tween OnComplete(Action? onComplete)
    {
        if (_State() is { } s)
        {
            s.OnComplete = onComplete;
        }

        return this;
    }

    /// <summary>
    /// The object the tween drives. With <paramref name="isAlive"/> the engine cancels the tween (without
    /// callbacks) at the first update that finds the target gone.
    /// </summary>
    public Tween SetTarget(object? target, Func<bool>? isAlive = null)
    {
        if (_State() is { } s)
        {
            s.Target = target;
            s.TargetAlive = isAlive;
        }

        return this;
    }

    public Tween Pause()
    {
        if (_State() is { } s)
        {
            s.Paused = true;
        }

        return this;
    }

    public Tween Resume()
    {
        if (_State() is { } s)
        {
            s.Paused = false;
        }

        return this;
    }

    /// <summary>Stops the tween without applying a value or running a callback.</summary>
    public void Cancel() => m_Engine?.Cancel(m_Id);

    /// <summary>Applies the final value, ends the tween and runs its completion callback.</summary>
    public void Complete() => m_Engine?.Complete(m_Id);

    /// <summary>Applies the final value through the update callback; the tween keeps running.</summary>
    public void ApplyFinalValue() => m_Engine?.ApplyFinalValue(m_Id);

    public bool Equals(Tween other) => ReferenceEquals(m_Engine, other.m_Engine) && m_Id == other.m_Id;

    public override bool Equals(object? obj) => obj is Tween other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(m_Engine, m_Id);

    public static bool operator ==(Tween left, Tween right) => left.Equals(right);

    public static bool operator !=(Tween left, Tween right) => !left.Equals(right);

    public override string ToString() =>
        "Tween " + Id.ToString(System.Globalization.CultureInfo.InvariantCulture) + (IsAlive ? "" : " (ended)");

    TweenState? _State() => m_Engine?.Get(m_Id);
}
