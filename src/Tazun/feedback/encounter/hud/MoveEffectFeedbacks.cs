using Tazun.Action;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Logic;
using Tazun.Utils;
using Tazun.View;

namespace Tazun.Feedback;

/// <summary>
/// The parts of the moves' presentations that fly and pop up: items flying from the seat that used them to
/// what they were used on, helping messages and magic amounts at the helped seat, team-up amounts flying to the
/// gauge, and the shield rows that a drawn or given shield reveals, fills or breaks.
/// </summary>
internal static class MoveEffectFeedbacks
{
    /// <summary>Another seat's draw shows only the shields its curse item broke (null when none).</summary>
    public static IFeedback? OthersDraw(GameContext c, ActionDrawItem action)
    {
        if (_ShieldLosses(c, action) is not { Count: > 0 } losses)
        {
            return null;
        }

        var sequence = new FeedbackQueue();
        foreach (IFeedback loss in losses)
        {
            sequence.Add(loss);
        }

        return sequence;
    }

    /// <summary>
    /// The local human's draw: the shields its curse item broke, then the shield rows for what is now held (a
    /// shield reveals the rows of the seats that can take one, with their token badges; anything else hides them).
    /// </summary>
    public static void AddDrawShields(GameContext c, ActionDrawItem action, Item? item, FeedbackQueue sequence)
    {
        foreach (IFeedback loss in _ShieldLosses(c, action) ?? [])
        {
            sequence.Add(loss);
        }

        bool shield = item?.Type == Item.EItemType.Shield;
        var rows = new FeedbackList();
        IEncounterHudSteps hud = EncounterSteps.Hud(c);
        foreach (GamePlayer? player in c.GameData.Players ?? [])
        {
            if (shield && player?.PlayerId is { } other && other != action.PlayerId && c.GameData.EncounterGame?.GetPlayerById(other) is { TazunLevel: 0 })
            {
                rows.AddOptional(hud.TokenSlotViewShow(c, other, false));
            }
        }

        foreach (GamePlayer? player in c.GameData.Players ?? [])
        {
            if (player?.PlayerId is not { } id)
            {
                continue;
            }

            rows.Add(EncounterViewLookup.IsHuman(c, id) ? new FeedbackCheckShieldMatchable(c, id) : FeedbackToogleShieldView.CreateShieldVisibilityLevel(c, id, shield));
        }

        sequence.Add(rows);
    }

    /// <summary>The item flying to the attacked danger, when the seat's travel is shown (a person's pointer shows its own).</summary>
    public static IFeedback? AttackDangerTravel(GameContext c, ActionAttackDanger action)
    {
        const string channel = "ActionAttackDanger";
        if (!U.ShouldShowItemTravel(c, action.PlayerId))
        {
            return null;
        }

        if (string.IsNullOrEmpty(action.ItemId) || c.DataStore.GetItem(action.ItemId) is null)
        {
            Vesk.Debugging.M.LogWarning(channel, "Item is null, item with id '" + action.ItemId + "' not loaded.");
        }

        return ItemTravelPoints.DangerTarget(c, action.DangerIndex, channel) is { } target
            ? new FeedbackEncounterItemTravel(c, action.PlayerId, action.ItemId, target, U.ItemTravelImportance(c, action.PlayerId))
            : null;
    }

    /// <summary>The item flying to the hunter first, then the rest of the attack's presentation.</summary>
    public static IFeedback KorrowTravelFirst(GameContext c, ActionAttackKorrow action, IFeedback rest)
    {
        var sequence = new FeedbackQueue();
        if (U.ShouldShowItemTravel(c, action.PlayerId))
        {
            sequence.Add(new FeedbackEncounterItemTravel(c, action.PlayerId, action.ItemId,
                Input.EncounterControllerInputUtils.KorrowWorldPosition(c, 4f), U.ItemTravelImportance(c, action.PlayerId)));
        }

        sequence.Add(rest);
        return sequence;
    }

    /// <summary>The item flying from one seat to another (a gift or a rescue), when the giver's travel is shown.</summary>
    public static IFeedback? BetweenPlayersTravel(GameContext c, string? giver, string? recipient, string? itemId) =>
        U.ShouldShowItemTravel(c, giver) && ItemTravelPoints.SeatTarget(c, recipient) is { } target
            ? new FeedbackEncounterItemTravel(c, giver, itemId, target, U.ItemTravelImportanceBetweenPlayers(c, giver, recipient))
            : null;

    /// <summary>
    /// The magic amount and message a flask gift shows at the local human who got it: the amount alone on a gift
    /// to oneself (after the flight), the amount and the giver's message when someone else gave it.
    /// </summary>
    public static void AddMagicGiftHelp(GameContext c, ActionGiftMagic action, FeedbackList root, FeedbackQueue sequence)
    {
        if (!EncounterViewLookup.IsHuman(c, action.RecipientId))
        {
            return;
        }

        if (EncounterViewLookup.IsHuman(c, action.PlayerId))
        {
            sequence.Add(new FeedbackMagicReceivedShowHUDAmount(c, action.RecipientId, action.MagicAmount));
            return;
        }

        root.Add(new FeedbackMagicReceivedShowHUDAmount(c, action.RecipientId, action.MagicAmount));
        root.Add(new FeedbackMagicReceivedShowHUDMessage(c, action.PlayerId, action.RecipientId));
    }

    /// <summary>The team-up points the local human earned by helping, flying from the helped seat to the gauge; null for anyone else.</summary>
    public static IFeedback? TeamUpBonus(GameContext c, string? helper, string? helped, float points) =>
        EncounterViewLookup.IsHuman(c, helper) && helper != helped && points > 0f ? new FeedbackEncounterTeamUpBonus(c, helped, points) : null;

    /// <summary>
    /// A shield gift: the shield flying to the recipient, the rows of the seats no longer on offer hidden when the
    /// local human gave, and one signalled gain per level (with the giver's message when someone else gave the
    /// local human a shield).
    /// </summary>
    public static void AddShieldGift(GameContext c, ActionGiftShield action, FeedbackList root, FeedbackQueue sequence)
    {
        string? giver = action.PlayerId;
        string? recipient = action.RecipientId;
        root.AddOptional(BetweenPlayersTravel(c, giver, recipient, action.ItemId));
        bool humanRecipient = EncounterViewLookup.IsHuman(c, recipient);
        bool showMessage = humanRecipient && giver != recipient;
        if (EncounterViewLookup.IsHuman(c, giver))
        {
            foreach (GamePlayer? player in c.GameData.Players ?? [])
            {
                if (player?.PlayerId is { } id && id != giver && (humanRecipient || id != recipient) && !EncounterViewLookup.IsHuman(c, id))
                {
                    root.AddOptional(EncounterSteps.Hud(c).HideShieldLevel(c, id));
                }
            }
        }

        foreach (int level in action.ShieldLevelsGranted)
        {
            sequence.Add(new FeedbackSignalShieldGain(c, recipient, giver, level, humanRecipient, showMessage));
        }
    }

    /// <summary>A rescue's team-up part before its points: the rescuer's message at the freed local human, the rescuer's bonus amount.</summary>
    public static IFeedback? RescueHelp(GameContext c, ActionRescuePlayer action)
    {
        var sequence = new FeedbackQueue();
        string? rescuer = action.PlayerId;
        string? victim = action.VictimPlayerId;
        if (EncounterViewLookup.IsHuman(c, victim) && victim != rescuer)
        {
            sequence.Add(new FeedbackRescuePlayerShowHUDMessage(c, rescuer, victim));
        }

        sequence.AddOptional(TeamUpBonus(c, rescuer, victim, action.TeamUpPointsRewarded));
        return sequence.Count > 0 ? sequence : null;
    }

    /// <summary>A vines tap by someone else on the local human: the helper's message.</summary>
    public static IFeedback? VinesHelp(GameContext c, ActionDamageVines action) =>
        EncounterViewLookup.IsHuman(c, action.TargetPlayerId) && action.TargetPlayerId != action.PlayerId
            ? new FeedbackRescuePlayerShowHUDMessage(c, action.PlayerId, action.TargetPlayerId)
            : null;

    /// <summary>The first step (when there is one) and then the second.</summary>
    public static IFeedback Then(IFeedback? first, IFeedback? second)
    {
        var sequence = new FeedbackQueue();
        sequence.AddOptional(first);
        sequence.AddOptional(second);
        return sequence;
    }

    // The signalled losses of the shields a drawn curse item broke, in the order they went.
    static List<IFeedback>? _ShieldLosses(GameContext c, ActionDrawItem action)
    {
        Item? item = string.IsNullOrEmpty(action.ItemId) ? null : c.DataStore.GetItem(action.ItemId);
        if (item?.Type != Item.EItemType.Tazun || !action.UsedShield || U.FindConsequence(action, static a => a is ActionDamageShield) is not ActionDamageShield damage)
        {
            return null;
        }

        IEncounterHudSteps hud = EncounterSteps.Hud(c);
        var losses = new List<IFeedback>();
        foreach (int level in damage.ShieldLevelsLost)
        {
            if (hud.SignalShieldLoss(c, action.PlayerId, level, false) is { } loss)
            {
                losses.Add(loss);
            }
        }

        return losses;
    }
}
