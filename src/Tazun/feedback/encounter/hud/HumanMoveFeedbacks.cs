/*
 * Turns each acknowledged move into a tree of presentation steps and hands it back to be played.
 * Each entry method asks whether the acting seat is a local human, which decides how much of the
 * HUD takes part, then joins steps from the HUD factory, the move effects and the lessons. Queues
 * hold steps whose order matters, lists group the rest, and AddOptional takes steps that may be
 * null. The trees must be built after the game state has changed: "previous" values come from the
 * action, present ones from GameData. The private helpers share the refill, token badge and
 * full-gauge sequences.
 */
using Tazun.Action;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.FTUE;
using Tazun.Logic;
using Tazun.View;

namespace Tazun.Feedback;

/// <summary>
/// What the acknowledged helping and attacking moves show: drawing an item, attacks on a danger or the
/// hunter, magic and shield gifts, rescues, vines taps, the token and team-up. The local human's HUD takes
/// the item away and loads the next, the match marks and token fills follow, and the team-up button pops in
/// when the gauge fills. Other seats' moves show only what they change on the shared displays.
/// </summary>
internal static class HumanMoveFeedbacks
{
    /// <summary>
    /// An empty or unknown item id leaves the item null: a human seat still gets its badges hidden
    /// and its matches updated, but no item and no sound. Another seat's draw goes wholly to
    /// OthersDraw, whose result may be null.
    /// </summary>
    public static IFeedback? DrawItem(GameContext c, ActionDrawItem action)
    {
        IEncounterHudSteps hud = EncounterSteps.Hud(c);
        string? id = action.PlayerId;
        Item? item = string.IsNullOrEmpty(action.ItemId) ? null : c.DataStore.GetItem(action.ItemId);
        if (!EncounterViewLookup.IsHuman(c, id))
        {
            return MoveEffectFeedbacks.OthersDraw(c, action);
        }

        var root = new FeedbackList();
        bool magic = item?.Type == Item.EItemType.Magic;
        // Badges of an earlier flask are hidden straight from the root, without waiting for the
        // draw. A flask's own badges are queued further down instead, so they show only after the
        // flask has been drawn.
        if (!magic)
        {
            root.Add(_TokenSlots(c, id, false));
        }

        root.AddOptional(FTUEMoveLessons.DrawItemHint(c, item));
        if (item is not null && _SoundFor(c, item) is { } sound)
        {
            // The delay has a queue of its own, so the sound comes 0.25 s in without holding back
            // the draw sequence. Put in the main queue, the wait would delay every step after it.
            var wait = new FeedbackQueue();
            wait.Add(new FeedbackWait(0.25f));
            wait.Add(new FeedbackAudio(sound));
            root.Add(wait);
        }

        var sequence = new FeedbackQueue();
        sequence.AddOptional(new FeedbackUpdateEncounterMatchableItemSlots(c));
        sequence.AddOptional(hud.PlayerHUDViewUpdateItemMatch(c));
        if (item is not null)
        {
            sequence.AddOptional(hud.PlayerHUDViewDrawItem(c, item, id));
        }

        if (magic)
        {
            sequence.Add(_TokenSlots(c, id, true));
        }

        // Shield effects and the lesson are appended after the draw step, so they follow the
        // item's arrival in the hand. Moving them up would let them run before the player sees the
        // item.
        MoveEffectFeedbacks.AddDrawShields(c, action, item, sequence);
        sequence.AddOptional(FTUEMoveLessons.DrawItem(c, item));
        root.Add(sequence);
        return root;
    }

    public static IFeedback AttackDanger(GameContext c, ActionAttackDanger action)
    {
        IEncounterHudSteps hud = EncounterSteps.Hud(c);
        string? id = action.PlayerId;
        var root = new FeedbackList();
        if (EncounterViewLookup.IsHuman(c, id))
        {
            // The lesson joins the end of the refill queue, so it comes after the used item has
            // gone and any new one has loaded.
            FeedbackQueue used = _UseAndRefill(c, id, hud);
            used.AddOptional(FTUEMoveLessons.AttackDanger(c, action.DangerIndex));
            root.Add(used);
            // A token that was already full before the attack gets no new fill, button or sound.
            // From 0.9 with magic granted, the fill runs, and if the token now stands at exactly 1
            // the button and the sound follow; from 1 the whole block is passed over.
            if (action.PreviousPlayerTokenMagic < 1f && action.GrantedMagic > 0f)
            {
                root.AddOptional(hud.MagicFillableViewFill(c, id));
                if (c.GameData.EncounterGame?.GetPlayerById(id) is { TokenMagic: 1f })
                {
                    root.AddOptional(hud.PlayerHUDViewSetTokenUsableState(c, true, id));
                    root.Add(new FeedbackAudio("SFX_TeamUpFull"));
                }
            }
        }
        else
        {
            root.AddOptional(hud.MagicFillableViewFill(c, id));
        }

        root.AddOptional(MoveEffectFeedbacks.AttackDangerTravel(c, action));
        return root;
    }

    public static IFeedback AttackKorrow(GameContext c, ActionAttackKorrow action)
    {
        IEncounterHudSteps hud = EncounterSteps.Hud(c);
        var root = new FeedbackList();
        // The points taken off the bar are capped at the health left before the hit: damage 5 on
        // health 3 removes 3, so the bar is not asked to go below empty.
        root.Add(new FeedbackThreatBarRemovePoints(EncounterViewLookup.PhaseView(c)?.KorrowView?.EncounterHUDView, action.KorrowPreviousHealth,
            Math.Min(action.Damage, action.KorrowPreviousHealth), FeedbackThreatBarRemovePoints.DURATION));
        if (EncounterViewLookup.IsHuman(c, action.PlayerId))
        {
            root.Add(_UseAndRefill(c, action.PlayerId, hud));
        }

        root.Add(new FeedbackKorrowDamaged(c));
        EncounterGame? encounter = c.GameData.EncounterGame;
        // Health is read after the hit has been applied, so 0 means that this attack brought the
        // hunter down.
        if (encounter is not null && encounter.KorrowData.Health == 0)
        {
            // Called for its effect while the tree is being built, so it runs before the steps
            // returned from here are played.
            FTUEMoveLessons.KorrowDefeated(c);
            root.Add(new FeedbackAudio("SFX_KorrowDefeated_2"));
            root.AddOptional(_OwnStat(c, action.PlayerId, EAchievementStat.STAT_KORROW_DEFEATED));
            root.Add(new FeedbackKorrowViewShow(c, false));
            root.AddOptional(hud.TeamUpGaugeViewShow(c, true, false));
            // A gauge that filled while the hunter was reloading or aiming was not announced then,
            // because _HunterBusy held it back. With the hunter gone, the announcement is made
            // here.
            if (encounter.TeamUpPoints == 1f)
            {
                root.Add(_GaugeFull(c, hud));
            }
        }
        else
        {
            root.Add(new FeedbackAudio("SFX_KorrowDefeated_1"));
        }

        return MoveEffectFeedbacks.KorrowTravelFirst(c, action, root);
    }

    public static IFeedback GiftMagic(GameContext c, ActionGiftMagic action)
    {
        IEncounterHudSteps hud = EncounterSteps.Hud(c);
        string? giver = action.PlayerId;
        string? recipient = action.RecipientId;
        var root = new FeedbackList();
        // The item's flight is put in first, so the recipient's token fill and the team-up bonus
        // queued later wait until it has landed. Steps added to the root do not wait for it.
        var sequence = new FeedbackQueue();
        sequence.AddOptional(MoveEffectFeedbacks.BetweenPlayersTravel(c, giver, recipient, action.ItemId));
        if (_TeamUpJustFull(c, action.PreviousTeamUpPoints))
        {
            root.Add(_GaugeFull(c, hud));
        }

        bool humanGiver = EncounterViewLookup.IsHuman(c, giver);
        bool humanRecipient = EncounterViewLookup.IsHuman(c, recipient);
        if (humanGiver)
        {
            root.Add(new FeedbackPlayerHUDViewUseItem(c, giver));
            root.Add(new FeedbackUpdateEncounterMatchableItemSlots(c));
            root.AddOptional(hud.PlayerHUDViewUpdateItemMatch(c));
            root.Add(new FeedbackAudio("SFX_TokenMagicIncrease"));
            root.AddOptional(_OwnStat(c, giver, EAchievementStat.STAT_MAGIC_ITEMS_USED));
            root.Add(_TokenSlots(c, giver, false));
        }
        else if (humanRecipient)
        {
            root.Add(new FeedbackAudio("SFX_TokenMagicIncrease"));
        }

        root.AddOptional(FTUEMoveLessons.GiftMagic(c, giver, recipient));
        MoveEffectFeedbacks.AddMagicGiftHelp(c, action, root, sequence);
        sequence.AddOptional(hud.MagicFillableViewFill(c, recipient));
        // The gain is the present gauge less the one before the gift: 0.4 before and 0.6 now gives
        // 0.2. Without an encounter the result is zero or less and no bonus shows. A gift to
        // oneself, or to a gauge already full, is left out as well.
        float gained = (c.GameData.EncounterGame?.TeamUpPoints ?? 0f) - action.PreviousTeamUpPoints;
        if (giver != recipient && gained > 0f && action.PreviousTeamUpPoints < 1f)
        {
            sequence.AddOptional(MoveEffectFeedbacks.TeamUpBonus(c, giver, recipient, gained));
            sequence.AddOptional(hud.TeamUpAddPoints(c, gained));
        }

        if (humanRecipient && c.GameData.EncounterGame?.GetPlayerById(recipient) is { TokenMagic: 1f })
        {
            root.Add(new FeedbackAudio("SFX_TokenMagicFull"));
            sequence.AddOptional(hud.PlayerHUDViewSetTokenUsableState(c, true, recipient));
        }

        root.Add(sequence);
        root.Add(new FeedbackMagicReceivedFX(c, recipient));
        return root;
    }

    public static IFeedback GiftShield(GameContext c, ActionGiftShield action)
    {
        IEncounterHudSteps hud = EncounterSteps.Hud(c);
        string? giver = action.PlayerId;
        string? recipient = action.RecipientId;
        var root = new FeedbackList();
        float gained = (c.GameData.EncounterGame?.TeamUpPoints ?? 0f) - action.PreviousTeamUpPoints;
        // Same rule as in GiftMagic: only a gift to another seat that really raised a gauge not
        // yet full shows the bonus, and the points are added to the gauge after it.
        if (gained > 0f && recipient != giver && action.PreviousTeamUpPoints < 1f)
        {
            root.Add(MoveEffectFeedbacks.Then(MoveEffectFeedbacks.TeamUpBonus(c, giver, recipient, gained), hud.TeamUpAddPoints(c, gained)));
        }

        if (_TeamUpJustFull(c, action.PreviousTeamUpPoints))
        {
            root.Add(_GaugeFull(c, hud));
        }

        if (EncounterViewLookup.IsHuman(c, giver))
        {
            root.Add(new FeedbackPlayerHUDViewUseItem(c, giver));
            root.Add(new FeedbackUpdateEncounterMatchableItemSlots(c));
            root.AddOptional(hud.PlayerHUDViewUpdateItemMatch(c));
        }

        FTUEMoveLessons.ShieldReceived(c, giver, recipient);
        var sequence = new FeedbackQueue();
        // The helper is given both containers and chooses where its steps go: the root for those
        // that need not wait, the sequence for those that must follow one another.
        MoveEffectFeedbacks.AddShieldGift(c, action, root, sequence);

        root.Add(sequence);
        return root;
    }

    public static IFeedback RescuePlayer(GameContext c, ActionRescuePlayer action)
    {
        IEncounterHudSteps hud = EncounterSteps.Hud(c);
        string? rescuer = action.PlayerId;
        string? victim = action.VictimPlayerId;
        var root = new FeedbackList();
        if (action.PreviousTeamUpPoints < 1f && action.TeamUpPointsRewarded > 0f)
        {
            root.Add(MoveEffectFeedbacks.Then(MoveEffectFeedbacks.RescueHelp(c, action), hud.TeamUpAddPoints(c, action.TeamUpPointsRewarded)));
        }

        // Whether the gauge is full is worked out from the action alone: 0.8 before plus 0.3
        // rewarded is clamped to 1 and counts as just filled, while 1 before does not. The last
        // argument lets the tutorial hold back the button and sound while the gauge itself is
        // still marked usable.
        if (Math.Clamp(action.PreviousTeamUpPoints + action.TeamUpPointsRewarded, 0f, 1f) == 1f && action.PreviousTeamUpPoints < 1f && !_HunterBusy(c))
        {
            root.Add(_GaugeFull(c, hud, !FTUEMoveLessons.HoldsTeamUpButton(c, rescuer)));
        }

        root.Add(new FeedbackPlayerVinesHitFX(c, victim));
        // When the rescue struck the vines, the threat level is left alone and this whole block is
        // skipped.
        if (!action.AttackingVines)
        {
            // The casts drop any fraction, so a level of 2.9 counts as 2. With level 3 and damage
            // 5, 3 levels are removed and the new level is clamped to 0, which also hides the
            // shield level; with damage 1 the level lands on 2 and the shield stays.
            int previous = (int)action.PreviousThreatLevel;
            int removed = (int)action.Damage;
            int max = c.DataStore.GetEncounterConfig().MaxTazunLevel;
            var lower = new FeedbackList();
            lower.Add(new FeedbackLowerTazunLevel(c, victim, previous, Math.Min(removed, previous)));
            lower.Add(new FeedbackSetCharacterVinesLevel(c, victim, Math.Clamp(previous - removed, 0, max)));
            root.Add(lower);
            if (Math.Clamp(previous - removed, 0, max) == 0)
            {
                root.AddOptional(hud.ShowShieldLevel(c, victim, false));
            }

            if (EncounterViewLookup.IsHuman(c, rescuer))
            {
                root.Add(new FeedbackAudio("SFX_ClearVines"));
            }
        }

        if (EncounterViewLookup.IsHuman(c, rescuer))
        {
            root.Add(_UseAndRefill(c, rescuer, hud));
            root.Add(new FeedbackAudio("SFX_Hit"));
        }
        else
        {
            // The rescuer's hand is not on this HUD, but the victim's state has changed, so the
            // local match marks are still brought up to date.
            root.Add(new FeedbackUpdateEncounterMatchableItemSlots(c));
            root.AddOptional(hud.PlayerHUDViewUpdateItemMatch(c));
        }

        root.AddOptional(FTUEMoveLessons.Rescue(c, rescuer));
        // Everything gathered in the root is placed behind the item's flight, so the hit, the
        // sounds and the lowered level show when the item arrives.
        return MoveEffectFeedbacks.Then(MoveEffectFeedbacks.BetweenPlayersTravel(c, rescuer, victim, action.ItemId), root);
    }

    public static IFeedback DamageVines(GameContext c, ActionDamageVines action)
    {
        IEncounterHudSteps hud = EncounterSteps.Hud(c);
        string? actor = action.PlayerId;
        string? target = action.TargetPlayerId;
        EncounterPlayerData? player = c.GameData.EncounterGame?.GetPlayerById(target);
        // A target that cannot be found counts as 0 health and so takes the cleared path below;
        // the team-up button still needs a real player record.
        float now = player?.VinesHealth ?? 0f;
        var root = new FeedbackList();
        root.AddOptional(MoveEffectFeedbacks.VinesHelp(c, action));
        root.Add(new FeedbackDamageVines(c, target, action.VinesPreviousHealth, now));
        if (now == 0f)
        {
            if (EncounterViewLookup.IsHuman(c, actor))
            {
                root.Add(new FeedbackAudio("SFX_ClearVines"));
                // The statistic counts only vines a player cleared from its own seat; freeing
                // another seat gives the sound alone.
                if (actor == target)
                {
                    root.AddOptional(_OwnStat(c, actor, EAchievementStat.STAT_VINES_CLEARED));
                }
            }

            FTUEMoveLessons.VinesCleared(c, target);
            root.Add(new FeedbackPlayerSetTrappedState(c, target, false));
            root.Add(new FeedbackSetCharacterVinesLevel(c, target, 0));
            // _GaugeFull offers the button only to the seats from LocalHud.FreeHumans, so a human
            // who has just been freed is offered it here, provided the gauge is full, the hunter
            // is not busy and this seat has not yet used its team-up.
            if (EncounterViewLookup.IsHuman(c, target) && c.GameData.EncounterGame is { } encounter && encounter.TeamUpPoints == 1f && !_HunterBusy(c)
                && player is { TeamUpActivated: false })
            {
                root.AddOptional(hud.PlayerHUDViewSetTeamUpUsableState(c, true, false, target));
            }
        }

        return root;
    }

    // Statistics count only for a local human playing its own seat (not a seat it took over for a bot or a friend).
    static IFeedback? _OwnStat(GameContext c, string? playerId, EAchievementStat stat) =>
        EncounterViewLookup.IsHuman(c, playerId) && c.GameData.GetGamePlayerFromId(playerId) is { } p && p.OwnerId == p.PlayerId
            ? new FeedbackIncrementAchievementStatProgress(stat, 1)
            : null;

    public static IFeedback ActivateToken(GameContext c, ActionActivateToken action)
    {
        IEncounterHudSteps hud = EncounterSteps.Hud(c);
        string? id = action.PlayerId;
        if (!EncounterViewLookup.IsHuman(c, id))
        {
            // The result is never null: without a fill step an empty queue is returned.
            return hud.MagicFillableViewFill(c, id) ?? new FeedbackQueue();
        }

        var sequence = new FeedbackQueue();
        sequence.Add(new FeedbackAudio("SFX_TokenActivated"));
        sequence.AddOptional(hud.PlayerHUDViewSetTokenUsableState(c, false, id));
        sequence.AddOptional(hud.MagicFillableViewFill(c, id));
        string? tokenId = c.GameData.GetGamePlayerFromId(id)?.TokenId;
        // What loads into the hand is the seat's own token record, found through the game player's
        // TokenId and not through the encounter's ActiveItem. A missing record skips the draw, and
        // the matches are still updated.
        if (!string.IsNullOrEmpty(tokenId) && c.DataStore.GetTokenById(tokenId) is { } token)
        {
            sequence.AddOptional(hud.PlayerHUDViewDrawItem(c, token, id));
        }

        var match = new FeedbackList();
        match.Add(new FeedbackUpdateEncounterMatchableItemSlots(c));
        match.AddOptional(hud.PlayerHUDViewUpdateItemMatch(c));
        sequence.Add(match);
        sequence.AddOptional(FTUEMoveLessons.ActivateToken(c));
        return sequence;
    }

    public static IFeedback ActivateTeamUp(GameContext c, ActionActivateTeamUp action)
    {
        IEncounterHudSteps hud = EncounterSteps.Hud(c);
        var root = new FeedbackList();
        // Counted afresh from the game state, which already includes the seat that just acted:
        // with two of four seats activated, two segments light. Null seats add nothing, and no
        // encounter gives 0.
        int active = 0;
        foreach (EncounterPlayerData? player in c.GameData.EncounterGame?.EncounterPlayers ?? [])
        {
            active += player is { TeamUpActivated: true } ? 1 : 0;
        }

        root.AddOptional(hud.TeamUpGaugeSetActiveSegments(c, active));
        root.AddOptional(hud.TeamUpFXActivated(c, action.PlayerId));
        if (EncounterViewLookup.IsHuman(c, action.PlayerId))
        {
            root.AddOptional(hud.PlayerHUDViewSetTeamUpUsableState(c, false, false, action.PlayerId));
        }

        root.Add(new FeedbackAudio("SFX_TeamUpIncrease"));
        root.AddOptional(FTUEMoveLessons.ActivateTeamUp(c, action.PlayerId));
        return root;
    }

    // The held item goes, the matches are brought up to date and, when the hand was refilled, the new item loads.
    static FeedbackQueue _UseAndRefill(GameContext c, string? playerId, IEncounterHudSteps hud)
    {
        var sequence = new FeedbackQueue();
        sequence.Add(new FeedbackPlayerHUDViewUseItem(c, playerId));
        sequence.Add(new FeedbackUpdateEncounterMatchableItemSlots(c));
        sequence.AddOptional(hud.PlayerHUDViewUpdateItemMatch(c));
        // ActiveItem is already the item that replaced the used one. If it is empty or unknown,
        // the queue ends after the match update and the hand stays empty.
        string? itemId = c.GameData.EncounterGame?.GetPlayerById(playerId)?.ActiveItem;
        if (!string.IsNullOrEmpty(itemId) && c.DataStore.GetItem(itemId) is { } item)
        {
            sequence.AddOptional(hud.PlayerHUDViewDrawItem(c, item, playerId));
        }

        return sequence;
    }

    // Every other seat's token badge shown (a flask's targets, pulsing) or hidden, and the drawer's token highlight.
    static FeedbackList _TokenSlots(GameContext c, string? playerId, bool show)
    {
        IEncounterHudSteps hud = EncounterSteps.Hud(c);
        var list = new FeedbackList();
        foreach (GamePlayer? player in c.GameData.Players ?? [])
        {
            if (player?.PlayerId is not { } other)
            {
                continue;
            }

            // With three seats and the first drawing a flask, the first gets its highlight and the
            // other two their badges. A null playerId equals no seat, so every seat is then
            // treated as another one.
            if (other == playerId)
            {
                list.AddOptional(hud.PlayerHUDViewSetTokenHighlightState(c, show, other));
            }
            else
            {
                list.AddOptional(show ? hud.TokenSlotViewShow(c, other, true) : hud.TokenSlotViewHide(c, other));
            }
        }

        return list;
    }

    // The tutorial's rescue can keep the button and its sound back until its gauge lesson is read.
    static FeedbackList _GaugeFull(GameContext c, IEncounterHudSteps hud, bool button = true)
    {
        var list = new FeedbackList();
        list.AddOptional(hud.TeamUpGaugeSetUsableState(c, true, false));
        if (!button)
        {
            return list;
        }

        list.Add(new FeedbackAudio("SFX_TeamUpFull"));
        // Several local humans can share this display, so each free one gets its own button, while
        // the sound plays once.
        foreach (string id in LocalHud.FreeHumans(c))
        {
            list.AddOptional(hud.PlayerHUDViewSetTeamUpUsableState(c, true, false, id));
        }

        return list;
    }

    /// <summary>
    /// True only for the move that brings the gauge to 1: 0.8 to 1 passes, 1 to 1 does not, and a
    /// missing encounter gives false. While the hunter is busy it stays false, and AttackKorrow
    /// makes the announcement after the defeat.
    /// </summary>
    static bool _TeamUpJustFull(GameContext c, float previous) =>
        c.GameData.EncounterGame?.TeamUpPoints == 1f && previous != 1f && !_HunterBusy(c);

    static bool _HunterBusy(GameContext c) =>
        c.GameData.EncounterGame?.KorrowData.KorrowState is EKorrowState.Reloading or EKorrowState.Aiming;

    /// <summary>
    /// A match with a danger or a player outranks the item's type, so even a Tazun item that
    /// matches has a sound. Null means silence, and DrawItem then adds no delay queue either.
    /// </summary>
    static string? _SoundFor(GameContext c, Item item)
    {
        EncounterGame? encounter = c.GameData.EncounterGame;
        if (encounter is not null && (encounter.HasDangerMatchForItem(item) || encounter.HasPlayerMatchForItem(c, item)))
        {
            return "SFX_MatchingItem";
        }

        return item.Type switch
        {
            Item.EItemType.Tazun => null,
            Item.EItemType.Magic => "SFX_MagicFlask",
            _ => "SFX_FindItem",
        };
    }
}
