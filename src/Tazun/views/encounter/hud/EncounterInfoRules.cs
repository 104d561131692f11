using System.Globalization;
using Tazun.Action;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Logic;

namespace Tazun.View;

/// <summary>One danger counter as the encounter's top display builds it: the danger type it tracks (none for the single counter), its picture and count.</summary>
internal sealed record DangerCounterSpec(EDanger? Type, TazunAsset Picture, int Count, string Name, string Bundle, string[] Variations, string[] EmptyVariations);

/// <summary>The view-free rules of the encounter's top display: the timer text, the counters a mode shows, the warning's measures.</summary>
internal static class EncounterInfoRules
{
    // The timer's texts by whole second, made once: the label changes every second of an encounter and
    // a steady frame must not allocate. Longer times than the table holds are formatted each time.
    static readonly string?[] s_TimerTexts = new string?[3600];

    /// <summary>The timer's text for <paramref name="seconds"/> left, the same as <see cref="TimerString"/>, from the table when it is there.</summary>
    public static string TimerText(float seconds)
    {
        int whole = float.IsNaN(seconds) || seconds < 0f ? 0 : (int)MathF.Floor(seconds);
        return whole < s_TimerTexts.Length ? s_TimerTexts[whole] ??= TimerString(whole) : TimerString(seconds);
    }

    /// <summary>Makes the texts of every whole second up to <paramref name="limit"/> ahead, so the running timer finds them made.</summary>
    public static void PrepareTimerTexts(float limit)
    {
        int last = float.IsNaN(limit) || limit < 0f ? 0 : (int)Math.Min(MathF.Ceiling(limit), s_TimerTexts.Length - 1);
        for (int whole = 0; whole <= last; whole++)
        {
            s_TimerTexts[whole] ??= TimerString(whole);
        }
    }

    /// <summary>mm:ss of whole seconds left, never negative (75.4 s is 01:15, 0.4 s is 00:00, 600 s is 10:00).</summary>
    public static string TimerString(float seconds)
    {
        float t = float.IsNaN(seconds) || seconds < 0f ? 0f : seconds;
        int minutes = (int)MathF.Floor(t / 60f);
        int secs = (int)MathF.Floor(t % 60f);
        return minutes.ToString("00", CultureInfo.InvariantCulture) + ":" + secs.ToString("00", CultureInfo.InvariantCulture);
    }

    /// <summary>Volumes of the second and third music layers for the share of the time used (0.5..0.6 and 0.8..0.9 fade them in).</summary>
    public static (float B, float C) MusicLayers(float remaining, float limit)
    {
        float p = limit > 0f ? 1f - (remaining / limit) : 1f;
        return (Math.Clamp((p - 0.5f) * 10f, 0f, 1f), Math.Clamp((p - 0.8f) * 10f, 0f, 1f));
    }

    /// <summary>The growth overlay: from the map's starting growth to fully grown as the time runs out.</summary>
    public static float Growth(float remaining, float limit, float start)
    {
        float f = limit > 0f ? Math.Clamp(remaining / limit, 0f, 1f) : 0f;
        return start + ((1f - f) * (1f - start));
    }

    /// <summary>How far the running-out warning has come: 0 at the threat countdown, 1 when the time is up; 0 above it.</summary>
    public static float RunningOut(float remaining, float threatCountdown) =>
        threatCountdown > 0f && remaining < threatCountdown ? Math.Clamp((threatCountdown - remaining) / threatCountdown, 0f, 1f) : 0f;

    // A missing text shows the record's own name, never the key.
    static string _Text(string key, string fallback)
    {
        string text = Utils.U.GetLocalization(key);
        return string.IsNullOrEmpty(text) || text == key ? fallback : text;
    }

    /// <summary>The counters of the encounter being played, by its mode (the first mode its record lists).</summary>
    public static List<DangerCounterSpec> Counters(GameContext gameContext, Encounter record)
    {
        var counters = new List<DangerCounterSpec>();
        TazunDataStore store = gameContext.DataStore;
        EncounterGame? running = gameContext.GameData.EncounterGame is { Ended: false } e ? e : null;
        string name = _Text(record.NameLocalisationKey, record.Name);
        Encounter.EGameMode mode = record.GameModes.Length > 0 ? record.GameModes[0] : Encounter.EGameMode.DefeatDangers;
        switch (mode)
        {
            case Encounter.EGameMode.DefeatKeyDangers:
                {
                    var start = gameContext.GameData.GameHistory.FindLastActionOf(EAction.Undefined, [EAction.StartEncounter]) as ActionStartEncounter;
                    int[] keyCounts = start?.EncounterKeyDangerCounts ?? [];
                    for (int i = 0; i < record.DangerTypes.Length; i++)
                    {
                        int count = i < keyCounts.Length ? keyCounts[i] : 0;
                        if (count <= 0 || store.GetDanger(record.DangerTypes[i]) is not { } danger)
                        {
                            continue;
                        }

                        count -= Math.Min(count, running?.CountDefeatedDangers(danger.UniqueId) ?? 0);
                        counters.Add(new DangerCounterSpec(record.DangerTypes[i], danger, count, _Text("Dangers/Text/" + danger.Name, danger.Name), "dangers_ui", [], ["Empty"]));
                    }

                    break;
                }

            case Encounter.EGameMode.BeatTheAlpha:
                {
                    foreach (DangerLocator locator in store.GetDangerLocatorsForPreset(record.DangerLocatorPreset))
                    {
                        if (Array.IndexOf(locator.AllowedModifiers, EDangerModifierType.Alpha) >= 0 && locator.DangerTypes.Length > 0
                            && store.GetDanger(locator.DangerTypes[0]) is { } alpha)
                        {
                            counters.Add(new DangerCounterSpec(null, alpha, 1, name, "dangers_ui", ["Alpha"], ["Empty", "Alpha"]));
                            break;
                        }
                    }

                    break;
                }

            default:
                {
                    int total = Utils.U.GetEncounterTotalDangersForGameProgress(gameContext, record);
                    total -= Math.Min(total, running?.CountDefeatedDangers() ?? 0);
                    // The encounter's own picture when the content has one; otherwise its first danger's, which every encounter has.
                    TazunAsset picture = EncounterSprites.ByName(EncounterSprites.GeneratedName(record)) is null && record.DangerTypes.Length > 0
                        && store.GetDanger(record.DangerTypes[0]) is { } first ? first : record;
                    counters.Add(new DangerCounterSpec(null, picture, total, name, picture is Danger ? "dangers_ui" : "encounters", [], ["Empty"]));
                    break;
                }
        }

        return counters;
    }
}

/// <summary>
/// Starts the looping countdown once per stretch of running-out time. The audio system's own report cannot see a
/// sound that was queued this frame and starts later (or a device without audio), so a start is remembered until
/// the time is no longer short or the view is reset.
/// </summary>
internal sealed class CountdownCue
{
    bool m_Started;

    public bool Started => m_Started;

    /// <summary>True when the countdown should be queued now.</summary>
    public bool ShouldStart(float remaining, float threatCountdown, bool audioReportsPlaying, bool encounterEnded)
    {
        if (remaining >= threatCountdown)
        {
            m_Started = false;
            return false;
        }

        if (m_Started || audioReportsPlaying || encounterEnded)
        {
            return false;
        }

        m_Started = true;
        return true;
    }

    public void Reset() => m_Started = false;
}
