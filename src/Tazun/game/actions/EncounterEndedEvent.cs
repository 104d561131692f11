using System.Globalization;
using Tazun.Logic;
using Vesk.Debugging;

namespace Tazun.Action;

/// <summary>
/// The "EncounterEnded" analytics event of one encounter on the master client: made when the first dangers
/// are spawned, its counters filled by the moves executed until the end ("+1" each, in the order they first
/// count), then "Won" and "EncounterGameMode" added by the encounter-ended action; the exit action sends it.
/// </summary>
internal sealed class EncounterEndedEvent : IAnalyticsCounters
{
    public const string NAME = "EncounterEnded";
    const string WON = "Won";
    const string MODE = "EncounterGameMode";

    readonly List<KeyValuePair<string, object>> m_Parameters = [];

    /// <summary>The parameters in the order they were added.</summary>
    public IReadOnlyList<KeyValuePair<string, object>> Parameters => m_Parameters;

    /// <summary>True once the exit action has sent it (a second exit sends nothing).</summary>
    public bool Sent { get; private set; }

    public void IncrementParameter(string name, float value)
    {
        int at = _IndexOf(name);
        if (at < 0)
        {
            m_Parameters.Add(new(name, value));
            return;
        }

        float now = m_Parameters[at].Value is float f ? f : 0f;
        m_Parameters[at] = new(name, now + value);
    }

    /// <summary>The counter's value, or 0 when nothing counted it.</summary>
    public float Get(string name) => _IndexOf(name) is var at and >= 0 && m_Parameters[at].Value is float f ? f : 0f;

    /// <summary>Adds the result; a second result is an error and changes nothing.</summary>
    public void SetResult(bool won, Tazun.DataStore.Encounter.EGameMode mode)
    {
        int at = _IndexOf(WON);
        if (at >= 0)
        {
            M.LogError("Analytics", string.Format(CultureInfo.InvariantCulture, "'Won' key already existed, value: {0} - trying to set value {1}", m_Parameters[at].Value, won));
            return;
        }

        m_Parameters.Add(new(WON, won));
        m_Parameters.Add(new(MODE, mode.ToString()));
    }

    /// <summary>Hands the event to the game's analytics (dropped there without consent).</summary>
    public void Send(GameContext gameContext)
    {
        if (Sent)
        {
            return;
        }

        Sent = true;
        gameContext.Services.LogEvent?.Invoke(NAME, [.. m_Parameters]);
    }

    int _IndexOf(string name)
    {
        for (int i = 0; i < m_Parameters.Count; i++)
        {
            if (string.Equals(m_Parameters[i].Key, name, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }
}
