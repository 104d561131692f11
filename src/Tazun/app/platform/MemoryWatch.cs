using System.Globalization;

namespace Vesk.Platforms;

/// <summary>How much memory the process may use and uses now, as the platform reports it; null when it says nothing.</summary>
public interface IMemoryReport
{
    /// <summary>The most bytes the process may use (a container's limit), or null when there is none.</summary>
    long? LimitBytes();

    /// <summary>The bytes charged against that limit now, or null when unknown.</summary>
    long? UsedBytes();
}

/// <summary>
/// Linux: the control group's memory limit and use ("memory.max" and "memory.current" of cgroup v2, else
/// "memory.limit_in_bytes" and "memory.usage_in_bytes" of v1). "max", a v1 "no limit" value or an unreadable
/// file reads as no limit.
/// </summary>
internal sealed class CgroupMemoryReport(string root = "/sys/fs/cgroup") : IMemoryReport
{
    // cgroup v1 writes its "no limit" as a huge page-aligned number.
    const long NO_LIMIT_ABOVE = long.MaxValue / 2;

    public long? LimitBytes() => _Read("memory.max") ?? _Read("memory/memory.limit_in_bytes");

    public long? UsedBytes() => _Read("memory.current") ?? _Read("memory/memory.usage_in_bytes");

    long? _Read(string file)
    {
        try
        {
            string path = Path.Combine(root, file);
            if (!File.Exists(path))
            {
                return null;
            }

            string text = File.ReadAllText(path).Trim();
            return long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long value) && value > 0 && value < NO_LIMIT_ABOVE ? value : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}

/// <summary>
/// Raises the low-memory notice when the process nears the platform's memory limit: once when use passes
/// <see cref="WARN_FRACTION"/> of the limit, and again only after it fell below <see cref="REARM_FRACTION"/>.
/// Looks at most every <see cref="CHECK_SECONDS"/> of play; without a limit it never raises.
/// </summary>
internal sealed class MemoryWatch(IMemoryReport report, Action onLowMemory)
{
    public const float WARN_FRACTION = 0.9f;
    public const float REARM_FRACTION = 0.8f;
    public const float CHECK_SECONDS = 2f;

    readonly IMemoryReport m_Report = report ?? throw new ArgumentNullException(nameof(report));
    readonly Action m_OnLowMemory = onLowMemory ?? throw new ArgumentNullException(nameof(onLowMemory));
    float m_SinceCheck = CHECK_SECONDS;
    bool m_Raised;

    public void Update(float deltaTime)
    {
        m_SinceCheck += deltaTime;
        if (m_SinceCheck < CHECK_SECONDS)
        {
            return;
        }

        m_SinceCheck = 0f;
        if (m_Report.LimitBytes() is not { } limit || m_Report.UsedBytes() is not { } used)
        {
            return;
        }

        if (!m_Raised && used >= limit * (double)WARN_FRACTION)
        {
            m_Raised = true;
            m_OnLowMemory();
        }
        else if (m_Raised && used < limit * (double)REARM_FRACTION)
        {
            m_Raised = false;
        }
    }
}
