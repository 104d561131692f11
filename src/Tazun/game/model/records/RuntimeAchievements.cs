namespace Vesk.Achievements;

// The content store makes these from its achievement records; the achievement handlers of the application keep copies.

/// <summary>A runtime achievement: gained once its statistic reaches <see cref="MaxValue"/>, or directly.</summary>
public sealed class Achievement
{
    public Achievement(string id, string statId, int maxValue, int milestoneStep)
    {
        Id = id;
        StatId = statId;
        MaxValue = maxValue;
        MilestoneStep = milestoneStep;
    }

    public string Id { get; }

    public string DisplayName { get; set; } = string.Empty;

    public string Description { get; set; } = string.Empty;

    /// <summary>The statistic that drives it; may be empty.</summary>
    public string StatId { get; }

    public int MaxValue { get; }

    /// <summary>Progress step between milestone notifications; 0 never notifies.</summary>
    public int MilestoneStep { get; }

    public bool Achieved { get; set; }
}

/// <summary>A runtime statistic that achievements count on.</summary>
public sealed class AchievementStat
{
    public AchievementStat(string id)
    {
        Id = id;
    }

    public string Id { get; }

    public string DisplayName { get; set; } = string.Empty;

    public int Progress { get; set; }
}
