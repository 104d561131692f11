using System.Collections.Concurrent;
using Vesk.Engine;

namespace Tazun.Sim;

/// <summary>Takes the place of the console log: counts warnings and errors and keeps the first few error lines.</summary>
public sealed class LogCounter : ILogSink
{
    const int KEPT_LINES = 20;

    readonly ConcurrentQueue<string> m_Errors = new();
    int m_ErrorCount;
    int m_WarningCount;

    public int Errors => Volatile.Read(ref m_ErrorCount);

    public int Warnings => Volatile.Read(ref m_WarningCount);

    public IReadOnlyCollection<string> FirstErrors => m_Errors;

    public ELogLevel MinimumLevel => ELogLevel.Warning;

    public void Write(ELogLevel level, string line)
    {
        if (level == ELogLevel.Error)
        {
            if (Interlocked.Increment(ref m_ErrorCount) <= KEPT_LINES)
            {
                m_Errors.Enqueue(line);
            }
        }
        else if (level == ELogLevel.Warning)
        {
            Interlocked.Increment(ref m_WarningCount);
        }
    }

    /// <summary>Starts the counts again (after warm-up games that are not part of the figures).</summary>
    public void Reset()
    {
        Interlocked.Exchange(ref m_ErrorCount, 0);
        Interlocked.Exchange(ref m_WarningCount, 0);
        m_Errors.Clear();
    }

    /// <summary>Routes the engine log here alone, with the game's channel logger set up as the application does.</summary>
    public static LogCounter Install()
    {
        Vesk.Debugging.M.Init(BuildMetadata.BUILD_MACHINE);
        var counter = new LogCounter();
        EngineLog.ClearSinks();
        EngineLog.AddSink(counter);
        return counter;
    }
}
