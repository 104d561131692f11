namespace Vesk.Engine;

public enum ELogLevel
{
    Info = 0,
    Warning = 1,
    Error = 2,
}

/// <summary>Receives the engine's log lines.</summary>
public interface ILogSink
{
    void Write(ELogLevel level, string line);

    /// <summary>The least level this sink looks at; lines below it need not even be made.</summary>
    ELogLevel MinimumLevel => ELogLevel.Info;
}

/// <summary>
/// The engine's log output. Lines reach every sink while <see cref="Enabled"/> is true; the
/// application root may switch output off at start-up, in which case lines are dropped here.
/// Safe to call from any thread.
/// </summary>
public static class EngineLog
{
    static readonly object s_Lock = new();
    static ILogSink[] s_Sinks = [new ConsoleLogSink()];
    static int s_Wanted = (int)ELogLevel.Info;

    public static bool Enabled { get; set; } = true;

    public static void AddSink(ILogSink sink)
    {
        lock (s_Lock)
        {
            s_Sinks = [.. s_Sinks, sink];
            _UpdateWanted();
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (s_Lock)
        {
            s_Sinks = Array.FindAll(s_Sinks, s => !ReferenceEquals(s, sink));
            _UpdateWanted();
        }
    }

    /// <summary>Drops every sink, the console one included (tests and headless tools choose their own).</summary>
    public static void ClearSinks()
    {
        lock (s_Lock)
        {
            s_Sinks = [];
            _UpdateWanted();
        }
    }

    /// <summary>
    /// Whether a line of <paramref name="level"/> would reach a sink that looks at it: callers on hot
    /// paths skip building lines nobody reads (a headless run counts only warnings and errors).
    /// </summary>
    public static bool IsWanted(ELogLevel level) => Enabled && (int)level >= Volatile.Read(ref s_Wanted);

    static void _UpdateWanted()
    {
        // No sink at all wants nothing: past the highest level.
        ELogLevel wanted = ELogLevel.Error + 1;
        foreach (ILogSink sink in s_Sinks)
        {
            if (sink.MinimumLevel < wanted)
            {
                wanted = sink.MinimumLevel;
            }
        }

        Volatile.Write(ref s_Wanted, (int)wanted);
    }

    public static void Log(string line) => Write(ELogLevel.Info, line);

    public static void LogWarning(string line) => Write(ELogLevel.Warning, line);

    public static void LogError(string line) => Write(ELogLevel.Error, line);

    public static void Write(ELogLevel level, string line)
    {
        if (!Enabled)
        {
            return;
        }

        ILogSink[] sinks = s_Sinks;
        foreach (ILogSink sink in sinks)
        {
            sink.Write(level, line);
        }
    }
}

internal sealed class ConsoleLogSink : ILogSink
{
    public void Write(ELogLevel level, string line)
    {
        switch (level)
        {
            case ELogLevel.Error:
                Console.Error.WriteLine("E " + line);
                break;
            case ELogLevel.Warning:
                Console.Error.WriteLine("W " + line);
                break;
            default:
                Console.Out.WriteLine(line);
                break;
        }
    }
}

/// <summary>Keeps every line in memory; for tests.</summary>
internal sealed class MemoryLogSink : ILogSink
{
    /// <summary>Marks the flows (a thread and the async work it starts) whose lines a flow-bound sink keeps.</summary>
    sealed class FlowMark(FlowMark? outer)
    {
        public FlowMark? Outer { get; } = outer;
    }

    static readonly AsyncLocal<FlowMark?> s_Flow = new();

    readonly object m_Lock = new();
    readonly List<(ELogLevel Level, string Line)> m_Lines = [];
    readonly FlowMark? m_Mark;

    public MemoryLogSink()
    {
    }

    MemoryLogSink(FlowMark mark)
    {
        m_Mark = mark;
    }

    /// <summary>
    /// A sink that keeps only the lines written by the calling flow from now on (the calling thread and the
    /// async work it starts), so tests running side by side never read each other's lines.
    /// </summary>
    public static MemoryLogSink ForThisFlow()
    {
        var mark = new FlowMark(s_Flow.Value);
        s_Flow.Value = mark;
        return new MemoryLogSink(mark);
    }

    bool _Keeps()
    {
        if (m_Mark is null)
        {
            return true;
        }

        for (FlowMark? mark = s_Flow.Value; mark is not null; mark = mark.Outer)
        {
            if (ReferenceEquals(mark, m_Mark))
            {
                return true;
            }
        }

        return false;
    }

    public IReadOnlyList<(ELogLevel Level, string Line)> Lines
    {
        get
        {
            lock (m_Lock)
            {
                return [.. m_Lines];
            }
        }
    }

    public void Write(ELogLevel level, string line)
    {
        if (!_Keeps())
        {
            return;
        }

        lock (m_Lock)
        {
            m_Lines.Add((level, line));
        }
    }

    public void Clear()
    {
        lock (m_Lock)
        {
            m_Lines.Clear();
        }
    }
}
