using System.Collections.Concurrent;
using System.Text;
using Vesk.Engine;

namespace Tazun.Sim;

/// <summary>
/// Groups warning and error lines by their text with every run of digits masked, so a line that
/// differs only by ids, seeds or times counts as one. Info lines are not looked at, which keeps the
/// sink cheap on the hot path.
/// </summary>
public sealed class LogSummary : ILogSink
{
    readonly ConcurrentDictionary<(ELogLevel Level, string Text), int> m_Counts = new();

    public ELogLevel MinimumLevel => ELogLevel.Warning;

    public void Write(ELogLevel level, string line)
    {
        if (level == ELogLevel.Info)
        {
            return;
        }

        m_Counts.AddOrUpdate((level, Mask(line)), 1, static (_, n) => n + 1);
    }

    /// <summary>The distinct lines, errors first, then by count (most first), then by text.</summary>
    public IReadOnlyList<(ELogLevel Level, string Text, int Count)> Lines =>
        [.. m_Counts.Select(static kv => (kv.Key.Level, kv.Key.Text, kv.Value))
            .OrderByDescending(static l => l.Level)
            .ThenByDescending(static l => l.Value)
            .ThenBy(static l => l.Text, StringComparer.Ordinal)];

    public void Clear() => m_Counts.Clear();

    /// <summary>The line with every run of digits (with any decimal point inside it) replaced by "#".</summary>
    public static string Mask(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        StringBuilder? sb = null;
        int i = 0;
        while (i < line.Length)
        {
            char c = line[i];
            if (!char.IsAsciiDigit(c))
            {
                sb?.Append(c);
                i++;
                continue;
            }

            sb ??= new StringBuilder(line.Length).Append(line, 0, i);
            while (i < line.Length && (char.IsAsciiDigit(line[i]) || (line[i] == '.' && i + 1 < line.Length && char.IsAsciiDigit(line[i + 1]))))
            {
                i++;
            }

            sb.Append('#');
        }

        return sb?.ToString() ?? line;
    }
}
