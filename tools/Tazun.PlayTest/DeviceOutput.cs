using System.Diagnostics;

namespace Tazun.PlayTest;

/// <summary>
/// Everything a device printed, line by line with the time it arrived, shared between the thread that
/// reads the process and the plan that waits on it. Waits always end: at their deadline, when the
/// output stays silent too long, when the device exits, when the run is cancelled, or when a line
/// counts as an error.
/// </summary>
public sealed class DeviceOutput
{
    readonly object m_Lock = new();
    readonly List<string> m_Lines = [];
    readonly Stopwatch m_Clock = Stopwatch.StartNew();
    TimeSpan m_LastLine;
    bool m_Ended;
    int m_ErrorScan;

    /// <summary>Seconds since the output began that the last line arrived.</summary>
    public TimeSpan SinceLastLine
    {
        get
        {
            lock (m_Lock)
            {
                return m_Clock.Elapsed - m_LastLine;
            }
        }
    }

    public int Count
    {
        get
        {
            lock (m_Lock)
            {
                return m_Lines.Count;
            }
        }
    }

    /// <summary>True once the device's output closed (the process ended).</summary>
    public bool Ended
    {
        get
        {
            lock (m_Lock)
            {
                return m_Ended;
            }
        }
    }

    public string[] Lines
    {
        get
        {
            lock (m_Lock)
            {
                return [.. m_Lines];
            }
        }
    }

    public void Add(string line)
    {
        lock (m_Lock)
        {
            m_Lines.Add(line);
            m_LastLine = m_Clock.Elapsed;
            Monitor.PulseAll(m_Lock);
        }
    }

    public void End()
    {
        lock (m_Lock)
        {
            m_Ended = true;
            Monitor.PulseAll(m_Lock);
        }
    }

    /// <summary>The first line not yet looked at that holds one of the indicators, or null; lines looked at are not looked at again.</summary>
    public string? TakeError(IReadOnlyList<string> indicators)
    {
        lock (m_Lock)
        {
            for (; m_ErrorScan < m_Lines.Count; m_ErrorScan++)
            {
                string line = m_Lines[m_ErrorScan];
                foreach (string indicator in indicators)
                {
                    if (indicator.Length > 0 && line.Contains(indicator, StringComparison.Ordinal))
                    {
                        m_ErrorScan++;
                        return line;
                    }
                }
            }

            return null;
        }
    }

    /// <summary>
    /// Waits for a line at or after <paramref name="from"/> that <paramref name="match"/> accepts and
    /// returns its index; otherwise why the wait ended. <paramref name="check"/> runs at least every
    /// <paramref name="poll"/> and may end the wait with a reason of its own.
    /// </summary>
    public WaitResult WaitForLine(int from, Func<string, bool> match, TimeSpan maxDuration, TimeSpan maxSilence, Func<string?> check, CancellationToken cancel, TimeSpan? poll = null)
    {
        TimeSpan step = poll ?? TimeSpan.FromMilliseconds(100);
        var waited = Stopwatch.StartNew();
        TimeSpan started;
        lock (m_Lock)
        {
            started = m_Clock.Elapsed;
        }

        int next = from;
        while (true)
        {
            lock (m_Lock)
            {
                for (; next < m_Lines.Count; next++)
                {
                    if (match(m_Lines[next]))
                    {
                        return WaitResult.Found(next);
                    }
                }

                if (m_Ended)
                {
                    return WaitResult.Failed("the device exited");
                }

                // Silence counts from the last line or the start of this wait, whichever came later.
                if (m_Clock.Elapsed - (m_LastLine > started ? m_LastLine : started) > maxSilence)
                {
                    return WaitResult.Failed(string.Format(System.Globalization.CultureInfo.InvariantCulture, "the device printed nothing for {0:0} s", maxSilence.TotalSeconds));
                }

                if (waited.Elapsed > maxDuration)
                {
                    return WaitResult.Failed(string.Format(System.Globalization.CultureInfo.InvariantCulture, "not seen within {0:0.#} s", maxDuration.TotalSeconds));
                }
            }

            if (cancel.IsCancellationRequested)
            {
                return WaitResult.Failed("the run was stopped");
            }

            if (check() is { } problem)
            {
                return WaitResult.Failed(problem);
            }

            lock (m_Lock)
            {
                if (next >= m_Lines.Count && !m_Ended)
                {
                    Monitor.Wait(m_Lock, step);
                }
            }
        }
    }
}

/// <summary>How a wait ended: the index of the line it found, or why it failed.</summary>
public readonly record struct WaitResult(int Index, string? Problem)
{
    public bool Ok => Problem is null;

    public static WaitResult Found(int index) => new(index, null);

    public static WaitResult Failed(string problem) => new(-1, problem);
}
