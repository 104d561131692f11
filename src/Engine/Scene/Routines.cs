using System.Collections;

namespace Vesk.Engine;

/// <summary>Yielded by a routine: resume once this many scaled seconds have passed.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yielded by a routine: resume once this many unscaled seconds have passed.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yielded by a routine: resume on the first frame the condition is true.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Yielded by a routine: resume on the first frame the condition is false.</summary>
internal sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>
/// A running routine: an iterator resumed once per frame after the component updates. Yield null
/// to wait a frame, a wait object to wait longer, another iterator or routine to run it to its end
/// first. It stops when it ends, when stopped, or when its owner is disabled or destroyed.
/// </summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> m_Stack = new(2);
    internal Component? m_Owner;
    internal object? m_Wait;
    internal double m_WaitUntil;

    internal Routine(IEnumerator body, Component? owner)
    {
        m_Stack.Push(body);
        m_Owner = owner;
    }

    /// <summary>False once it ended or was stopped.</summary>
    public bool IsRunning { get; internal set; } = true;
}

/// <summary>The routines of a world; ticked by <see cref="World.UpdateComponents"/> after Update.</summary>
internal sealed class RoutineRunner
{
    readonly List<Routine> m_Routines = [];
    readonly List<Routine> m_Added = [];

    public Routine Start(IEnumerator body, Component? owner)
    {
        Routine r = new(body, owner);
        // Run to the first yield at once, as callers expect the routine's opening lines to run now.
        if (_Step(r, null))
        {
            m_Added.Add(r);
        }

        return r;
    }

    public void Stop(Routine? routine)
    {
        if (routine is not null)
        {
            routine.IsRunning = false;
        }
    }

    public void StopAll(Component owner)
    {
        foreach (Routine r in m_Routines)
        {
            if (r.m_Owner == owner)
            {
                r.IsRunning = false;
            }
        }

        foreach (Routine r in m_Added)
        {
            if (r.m_Owner == owner)
            {
                r.IsRunning = false;
            }
        }
    }

    public void Tick(EngineTime time)
    {
        if (m_Added.Count > 0)
        {
            m_Routines.AddRange(m_Added);
            m_Added.Clear();
        }

        for (int i = 0; i < m_Routines.Count; i++)
        {
            Routine r = m_Routines[i];
            if (r.IsRunning && r.m_Owner is { } owner && !owner.isActiveAndEnabled)
            {
                r.IsRunning = false;
            }

            if (r.IsRunning && _Ready(r, time))
            {
                _Step(r, time);
            }
        }

        m_Routines.RemoveAll(static r => !r.IsRunning);
    }

    static bool _Ready(Routine r, EngineTime time)
    {
        switch (r.m_Wait)
        {
            case null:
                return true;
            case WaitForSeconds:
                return time.time >= r.m_WaitUntil;
            case WaitForSecondsRealtime:
                return time.unscaledTime >= r.m_WaitUntil;
            case WaitUntil until:
                return until.Condition();
            case WaitWhile whileCond:
                return !whileCond.Condition();
            case Routine inner:
                return !inner.IsRunning;
            default:
                return true;
        }
    }

    /// <summary>Advances to the next yield; false when the routine ended.</summary>
    bool _Step(Routine r, EngineTime? time)
    {
        r.m_Wait = null;
        while (r.m_Stack.Count > 0)
        {
            IEnumerator top = r.m_Stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                EngineLog.LogError("A routine" + (r.m_Owner is null ? string.Empty : " of '" + r.m_Owner.gameObject.name + "'") + " threw: " + e);
                r.IsRunning = false;
                return false;
            }

            if (!more)
            {
                r.m_Stack.Pop();
                continue;
            }

            object? yielded = top.Current;
            switch (yielded)
            {
                case IEnumerator nested:
                    r.m_Stack.Push(nested);
                    continue;
                case WaitForSeconds w:
                    r.m_WaitUntil = (time?.time ?? World.Current.Time.time) + w.Seconds;
                    break;
                case WaitForSecondsRealtime w:
                    r.m_WaitUntil = (time?.unscaledTime ?? World.Current.Time.unscaledTime) + w.Seconds;
                    break;
            }

            r.m_Wait = yielded;
            return true;
        }

        r.IsRunning = false;
        return false;
    }
}
