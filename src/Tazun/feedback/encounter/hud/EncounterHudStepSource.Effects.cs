/*
 * Turns requests about shields, item flights and magic bonuses into feedback steps, handing the
 * context, ids and amounts on unchanged. HideShieldLevel and MagicBonus look at their data first
 * and answer null when there is nothing to act on, so a caller must accept null in place of a
 * step. Nothing is stored here between calls.
 */
using Tazun.Data;
using Tazun.Logic;
using Tazun.View;

namespace Tazun.Feedback;

/// <summary>The item flights, the shield rows' steps and the magic bonus amounts of the encounter compositions.</summary>
internal sealed partial class EncounterHudStepSource
{
    public IFeedback? DangerAttackItemTravel(GameContext c, EncounterDangerView? dangerView, string? playerId) => ItemTravelPoints.DangerAttack(c, dangerView, playerId);

    public IFeedback? ShieldVisibility(GameContext c, string? playerId, bool show) => FeedbackToogleShieldView.CreateShieldVisibilityLevel(c, playerId, show);

    public IFeedback? GainShieldLevel(GameContext c, string? playerId, int level, bool human) => new FeedbackGainShieldLevel(c, playerId, level, human);

    public IFeedback? SignalShieldLoss(GameContext c, string? playerId, int level, bool overrideValidations) => new FeedbackSignalShieldLoss(c, playerId, level, overrideValidations);

    // Its condition reads the seat's curse level: without encounter data there is nothing to hide.
    public IFeedback? HideShieldLevel(GameContext c, string? playerId) =>
        c.GameData.EncounterGame?.GetPlayerById(playerId) is null ? null : new FeedbackHideShieldLevel(c, playerId);

    /// <summary>
    /// No seat check happens here, unlike in HideShieldLevel: a step is built even for a playerId
    /// without encounter data.
    /// </summary>
    public IFeedback? SetShieldLevel(GameContext c, string? playerId, int level) => new FeedbackSetShieldLevel(c, playerId, level);

    public IFeedback? ShowShieldLevel(GameContext c, string? playerId, bool overrideValidations) => new FeedbackShowShieldLevel(c, playerId, overrideValidations);

    /// <summary>
    /// Null results mean no modifier outcome to present, so the bonus factory is not called.
    /// </summary>
    public IFeedback? MagicBonus(GameContext c, EncounterDangerModifier.DangerModifierResults? results, EncounterDangerView? dangerView, string? attackerId, float previousMagic) =>
        results is null ? null : FeedbackMagicBonusUtils.CreateMagicBonusFeedbackForModifierResults(c, results, dangerView, attackerId, previousMagic);
}
