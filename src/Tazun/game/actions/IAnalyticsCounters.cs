namespace Tazun.Action;

/// <summary>
/// The counters of a pending analytics event that the encounter's moves fill on the master client (the
/// "EncounterEnded" event); the analytics event type implements it.
/// </summary>
public interface IAnalyticsCounters
{
    /// <summary>Adds <paramref name="value"/> to the named counter, creating it at that value.</summary>
    void IncrementParameter(string name, float value);
}
