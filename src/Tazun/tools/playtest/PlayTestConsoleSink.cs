using Vesk.Engine;

namespace Tazun;

/// <summary>
/// The log of a play-test run as the runner reads it: every line on one stream (standard output, so
/// lines keep their order), tagged by level as the debug system tags them ("[Info] ", "[WARNING] ",
/// "[ERROR] "), so the script's error indicators find the errors.
/// </summary>
public sealed class PlayTestConsoleSink : ILogSink
{
    readonly TextWriter m_Output;
    readonly object m_Lock = new();

    public PlayTestConsoleSink(TextWriter output)
    {
        m_Output = output ?? throw new ArgumentNullException(nameof(output));
    }

    public static string Tag(ELogLevel level) => level switch
    {
        ELogLevel.Error => "[ERROR] ",
        ELogLevel.Warning => "[WARNING] ",
        _ => "[Info] ",
    };

    public void Write(ELogLevel level, string line)
    {
        lock (m_Lock)
        {
            m_Output.WriteLine(Tag(level) + line);
            m_Output.Flush();
        }
    }
}
