/*
 * Stands in for the system clock and its timers through TimeProvider: UTC time, timestamps and
 * timer due times derive from one stored instant. CreateTimer lists a timer and arms it through
 * Change; the callback runs only inside Advance, on the thread that calls it. The one lock guards
 * the instant, the list and each timer's due time and period.
 */
namespace RoomService.Tests.Support;

/// <summary>
/// A clock that moves only when the test says so: time-to-lives, heartbeats and rate limits then
/// expire exactly when the test advances past them, however slowly the machine runs.
/// </summary>
public sealed class ManualTime : TimeProvider
{
    private sealed class Timer : ITimer
    {
        private readonly ManualTime m_Owner;
        private readonly TimerCallback m_Callback;
        private readonly object? m_State;

        public Timer(ManualTime owner, TimerCallback callback, object? state)
        {
            m_Owner = owner;
            m_Callback = callback;
            m_State = state;
        }

        /// <summary>
        /// Null while the timer is not waiting: stopped, disposed, or a one-shot that has been
        /// taken to fire.
        /// </summary>
        public DateTimeOffset? Due;
        public TimeSpan Period;

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (m_Owner.m_Lock)
            {
                // A zero due time does not fire here; it makes the timer due at the present
                // instant, for the next Advance to fire, even one by zero.
                Due = dueTime == Timeout.InfiniteTimeSpan ? null : m_Owner.m_Now + dueTime;
                Period = period;
            }
            return true;
        }

        public void Fire() => m_Callback(m_State);

        public void Dispose()
        {
            lock (m_Owner.m_Lock)
            {
                Due = null;
                m_Owner.m_Timers.Remove(this);
            }
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }

    private readonly object m_Lock = new();
    private readonly List<Timer> m_Timers = new();
    private DateTimeOffset m_Now = new(2030, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow()
    {
        lock (m_Lock)
        {
            return m_Now;
        }
    }

    /// <summary>
    /// Must match the unit of GetTimestamp, UTC ticks, or elapsed times computed from two
    /// timestamps would be scaled wrongly.
    /// </summary>
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => GetUtcNow().UtcTicks;

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new Timer(this, callback, state);
        lock (m_Lock)
        {
            m_Timers.Add(timer);
        }
        timer.Change(dueTime, period);
        return timer;
    }

    /// <summary>How long until the next timer falls due; null while none waits.</summary>
    public TimeSpan? UntilNextTimer
    {
        get
        {
            lock (m_Lock)
            {
                DateTimeOffset? next = m_Timers.Where(t => t.Due != null).Min(t => t.Due);
                return next is DateTimeOffset due ? (due > m_Now ? due - m_Now : TimeSpan.Zero) : null;
            }
        }
    }

    /// <summary>Moves the clock on, firing every timer that falls due on the way, in time order.</summary>
    public void Advance(TimeSpan by)
    {
        DateTimeOffset end;
        lock (m_Lock)
        {
            end = m_Now + by;
        }
        while (true)
        {
            Timer? next;
            lock (m_Lock)
            {
                // Searched afresh on each pass, because a callback may have created, changed or
                // disposed timers.
                next = m_Timers.Where(t => t.Due is DateTimeOffset due && due <= end).MinBy(t => t.Due);
                if (next == null)
                {
                    m_Now = end;
                    return;
                }
                m_Now = next.Due!.Value > m_Now ? next.Due.Value : m_Now;
                // Rearmed before firing, so a Change or Dispose in the callback has the last word.
                // Due in 10 s with a 10 s period, Advance by 25 s fires at 10 and 20 and leaves 30
                // waiting.
                next.Due = next.Period > TimeSpan.Zero && next.Period != Timeout.InfiniteTimeSpan ? m_Now + next.Period : null;
            }
            // Outside the lock, so other threads can use the clock while the callback runs.
            next.Fire();
        }
    }
}
