using Tazun.DataStore;

namespace Tazun.Feedback;

/// <summary>
/// Gains an achievement when it starts, except in skip mode: a restore replays old presentation skipped and
/// must not award it again.
/// </summary>
internal sealed class FeedbackGainAchievement(EAchievement achievement) : FeedbackAtStart
{
    public EAchievement Achievement => achievement;

    public override void OnStart(FeedbackController controller)
    {
        if (!controller.SkipMode)
        {
            Vesk.Achievements.Achievements.GainAchievement(achievement.ToString());
        }
    }
}

/// <summary>
/// Adds progress to an achievement statistic when it starts, except in skip mode: a restore replays old
/// presentation skipped, and must not count the same progress again.
/// </summary>
internal sealed class FeedbackIncrementAchievementStatProgress(EAchievementStat stat, int increment) : FeedbackAtStart
{
    public EAchievementStat Stat => stat;

    public int Increment => increment;

    public override void OnStart(FeedbackController controller)
    {
        if (!controller.SkipMode)
        {
            Vesk.Achievements.Achievements.IncrementAchievementStatProgress(stat.ToString(), increment);
        }
    }
}
