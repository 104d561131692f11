using Tazun.Logic;
using Tazun.View;

namespace Tazun.Feedback;

/// <summary>The timer's bonus pop-up and the seats' token badges.</summary>
public sealed partial class EncounterHudStepSource
{
    public IFeedback? EncounterInfoTimeBonus(GameContext c, EncounterDangerView? dangerView, float grantedTime) => new FeedbackEncounterInfoTimeBonus(c, dangerView, grantedTime);

    public IFeedback? TokenSlotViewShow(GameContext c, string? playerId, bool pulse) => new FeedbackTokenSlotViewShow(c, playerId, pulse);

    public IFeedback? TokenSlotViewHide(GameContext c, string? playerId) => new FeedbackTokenSlotViewHide(c, playerId);
}
