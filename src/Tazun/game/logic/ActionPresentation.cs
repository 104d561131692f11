using Tazun.Action;
using Tazun.Feedback;

namespace Tazun.Logic;

/// <summary>The hand-off from the pipeline to presentation: one proxy per registered action.</summary>
internal static class ActionPresentation
{
    /// <summary>A proxy that asks <paramref name="action"/> for its feedback only when its turn comes.</summary>
    public static FeedbackCreateProxy CreateProxy(GameContext gameContext, BaseAction action, bool skip) =>
        new(gameContext, action, skip);
}
