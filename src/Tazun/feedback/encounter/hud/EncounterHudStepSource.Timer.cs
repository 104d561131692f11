using Tazun.Logic;
using Tazun.View;

namespace Tazun.Feedback;

/// <summary>The timer's bonus pop-up and the seats' token badges.</summary>
internal sealed partial class EncounterHudStepSource
{
    public IFeedback? EncounterInfoTimeBonus(GameContext c, EncounterDangerView? dangerView, float grantedTime) => new FeedbackEncounterInfoTimeBonus(c, dangerView, grantedTime);

    // A person at this device with a panel of their own sees their token there: a flask held by another person
    // lights that panel's token button instead of a badge by the character.
    public IFeedback? TokenSlotViewShow(GameContext c, string? playerId, bool pulse) =>
        LocalHud.HasOwnPanel(c, playerId)
            ? (pulse ? new FeedbackPlayerHUDViewSetTokenFlag(c, TokenPowerHUDView.EVisualState.Highlighted, true, playerId) : null)
            : new FeedbackTokenSlotViewShow(c, playerId, pulse);

    public IFeedback? TokenSlotViewHide(GameContext c, string? playerId) =>
        LocalHud.HasOwnPanel(c, playerId)
            ? new FeedbackPlayerHUDViewSetTokenFlag(c, TokenPowerHUDView.EVisualState.Highlighted, false, playerId)
            : new FeedbackTokenSlotViewHide(c, playerId);
}
