using System.Globalization;
using Vesk.Debugging;
using Vesk.Engine;
using Vesk.Storage;

namespace Vesk.Achievements;

/// <summary>
/// The achievement registry (static facade) and the base of every achievement handler. The facade hands
/// each request to every handler of the platform in order; a handler keeps its own copies of the records,
/// turns statistic progress into milestones and unlocks, and tells its service. With no handler every
/// call does nothing. Main thread only.
/// </summary>
public abstract class Achievements
{
    static Achievements[] s_AchievementHandlers = [];

    protected Achievement[] m_Achievements = [];
    protected AchievementStat[] m_AchievementStats = [];

    /// <summary>The handlers of the run.</summary>
    public static IReadOnlyList<Achievements> Handlers => s_AchievementHandlers;

    /// <summary>Keeps the handlers and gives each its own copies of the achievements and statistics.</summary>
    public static void Init(Achievement[] achievements, AchievementStat[] achievementStats, Achievements[] achievementHandlers)
    {
        ArgumentNullException.ThrowIfNull(achievements);
        ArgumentNullException.ThrowIfNull(achievementStats);
        s_AchievementHandlers = achievementHandlers ?? [];
        foreach (Achievements handler in s_AchievementHandlers)
        {
            handler._Init(_Copy(achievements), _Copy(achievementStats));
        }
    }

    public static void GainAchievement(string achievementId)
    {
        foreach (Achievements handler in s_AchievementHandlers)
        {
            handler._GainAchievement(achievementId);
        }
    }

    public static void IncrementAchievementStatProgress(string achievementStatId, int increment)
    {
        foreach (Achievements handler in s_AchievementHandlers)
        {
            handler._IncrementAchievementStatProgress(achievementStatId, increment);
        }
    }

    /// <summary>This handler's achievement of that id, or null.</summary>
    public Achievement? GetAchievement(string id) => Array.Find(m_Achievements, a => string.Equals(a.Id, id, StringComparison.Ordinal));

    /// <summary>This handler's statistic of that id, or null.</summary>
    public AchievementStat? GetStat(string id) => Array.Find(m_AchievementStats, s => string.Equals(s.Id, id, StringComparison.Ordinal));

    protected virtual void _Init(Achievement[] achievements, AchievementStat[] achievementStats)
    {
        m_Achievements = achievements;
        m_AchievementStats = achievementStats;
    }

    protected virtual void _GainAchievement(string achievementId)
    {
        Achievement? achievement = GetAchievement(achievementId);
        if (achievement is null)
        {
            EngineLog.LogError("Achievement " + achievementId + " unknown");
            return;
        }

        achievement.Achieved = true;
    }

    protected virtual void _IncrementAchievementStatProgress(string achievementStatId, int increment)
    {
        AchievementStat? stat = GetStat(achievementStatId);
        if (stat is null)
        {
            EngineLog.LogError("AchievementStat " + achievementStatId + " unknown");
            return;
        }

        stat.Progress += increment;
        foreach (Achievement achievement in m_Achievements)
        {
            if (!string.Equals(achievement.StatId, achievementStatId, StringComparison.Ordinal))
            {
                continue;
            }

            if (achievement.MilestoneStep != 0 && stat.Progress / achievement.MilestoneStep > (stat.Progress - increment) / achievement.MilestoneStep)
            {
                _NotifyAchievementStatProgress(achievement.Id, stat.Progress, achievement.MaxValue);
            }

            // An unlock is reported once: later increments leave a gained achievement alone.
            if (stat.Progress >= achievement.MaxValue && !achievement.Achieved)
            {
                _GainAchievement(achievement.Id);
            }
        }
    }

    /// <summary>Tells the service about progress towards an achievement.</summary>
    protected abstract void _NotifyAchievementStatProgress(string achievement, int progress, int maxProgress);

    static Achievement[] _Copy(Achievement[] source) =>
        [.. source.Select(a => new Achievement(a.Id, a.StatId, a.MaxValue, a.MilestoneStep) { DisplayName = a.DisplayName, Description = a.Description, Achieved = a.Achieved })];

    static AchievementStat[] _Copy(AchievementStat[] source) =>
        [.. source.Select(s => new AchievementStat(s.Id) { DisplayName = s.DisplayName, Progress = s.Progress })];
}

/// <summary>
/// The desktop's achievement handler: progress and unlocks are kept in the profile's settings
/// ("achievement_{id}" 1 once gained, "achievement_stat_{id}" the statistic's progress), so they last
/// between runs; gains and milestones are logged on channel "Achievements".
/// </summary>
internal sealed class ProfileAchievements : Achievements
{
    public const string ACHIEVEMENT_KEY_PREFIX = "achievement_";
    public const string STAT_KEY_PREFIX = "achievement_stat_";

    const string CHANNEL = "Achievements";

    protected override void _Init(Achievement[] achievements, AchievementStat[] achievementStats)
    {
        base._Init(achievements, achievementStats);
        if (PersistentStorage.Handler is null)
        {
            return;
        }

        foreach (Achievement a in m_Achievements)
        {
            a.Achieved = SettingsKeys.IsOn(PersistentStorage.GetInt(ACHIEVEMENT_KEY_PREFIX + a.Id, 0));
        }

        foreach (AchievementStat s in m_AchievementStats)
        {
            s.Progress = Math.Max(0, PersistentStorage.GetInt(STAT_KEY_PREFIX + s.Id, 0));
        }
    }

    protected override void _GainAchievement(string achievementId)
    {
        Achievement? achievement = GetAchievement(achievementId);
        bool wasAchieved = achievement?.Achieved ?? false;
        base._GainAchievement(achievementId);
        if (achievement is null || wasAchieved)
        {
            return;
        }

        M.Log(CHANNEL, "Achievement gained: " + achievementId);
        _Store(ACHIEVEMENT_KEY_PREFIX + achievementId, 1);
    }

    protected override void _IncrementAchievementStatProgress(string achievementStatId, int increment)
    {
        base._IncrementAchievementStatProgress(achievementStatId, increment);
        if (GetStat(achievementStatId) is { } stat)
        {
            _Store(STAT_KEY_PREFIX + achievementStatId, stat.Progress);
        }
    }

    protected override void _NotifyAchievementStatProgress(string achievement, int progress, int maxProgress) =>
        M.Log(CHANNEL, string.Format(CultureInfo.InvariantCulture, "Progress towards {0}: {1}/{2}", achievement, progress, maxProgress));

    static void _Store(string key, int value)
    {
        if (PersistentStorage.Handler is null)
        {
            return;
        }

        PersistentStorage.SetInt(key, value);
        PersistentStorage.Save();
    }
}
