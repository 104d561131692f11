/*
 * Builds the feedback trees that present executed encounter actions. A FeedbackList starts its
 * children together and a FeedbackQueue runs them one after another, so the nesting of the two is
 * the timing. HUD and world steps come from EncounterSteps and may be null, which is why they go
 * in through AddOptional. Values that execution has already replaced come from the action's
 * Previous fields, while GameData supplies the state afterwards. A damage action builds the defeat
 * found among its consequences, and a CreateFeedbackCalled flag on the defeat keeps it from being
 * presented twice, so building a tree can change its action.
 */
using Tazun.Action;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Logic;
using Tazun.View;
using Vesk.Debugging;

namespace Tazun.Feedback;

/// <summary>
/// What the encounter rule actions show: each action's <c>CreateFeedback</c> hands over to one builder here,
/// which reads the action's fields and the records as they stand after the whole tree executed.
/// </summary>
internal static class EncounterActionFeedbacks
{
    /// <summary>
    /// Log channel for a danger without a view while damage is built; the message is skipped when
    /// M.WouldLog refuses the channel.
    /// </summary>
    const string DAMAGE_CHANNEL = "ActionDealDamageToDangers";
    const string DEFEAT_CHANNEL = "ActionDealDamageToDanger";

    /// <summary>The danger's prefix of the resolver identifier: a despawn ends a spawn of the same danger still running.</summary>
    public static string DangerIdentifier(int dangerIndex) => "danger" + dangerIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);

    // ---------------------------------------------------------------- entry, time and spawns

    public static IFeedback EnterEncounterPhase(GameContext c, ActionEnterEncounterPhase action)
    {
        // The root is a list, so the map changes, the scene with its HUD sequence and the
        // instruction cards start side by side. The HUD sequence and the cards are tied to each
        // other by the gate created further down.
        IEncounterHudSteps hud = EncounterSteps.Hud(c);
        IEncounterWorldSteps world = EncounterSteps.World(c);
        var root = new FeedbackList();
        root.AddOptional(world.ChangeVisibilityMapView(c, false));
        root.AddOptional(world.ResetLocationMapView(c, action.LocationId));

        var scene = new FeedbackQueue();
        // The scene is a queue: cutscene, overview camera, then the HUD. Moving the HUD steps into
        // the root would start them alongside the cutscene.
        scene.AddOptional(world.Cutscene(c, "Encounter", true));
        scene.AddOptional(world.EnableVirtualCamera(c, FeedbackStartEncounter.OVERVIEW_CAMERA));
        var hudSequence = new FeedbackQueue();
        hudSequence.AddOptional(hud.PlayerHUDViewShow(c, true, false));
        EncounterGame? encounter = c.GameData.EncounterGame;
        foreach (GamePlayer? player in c.GameData.Players ?? [])
        {
            // HUD steps are addressed by player id, so an empty seat or a player without an id is
            // skipped. A null Players array gives an empty loop.
            if (player?.PlayerId is not { } id)
            {
                continue;
            }

            bool human = EncounterViewLookup.IsHuman(c, id);
            hudSequence.AddOptional(hud.ShieldVisibility(c, id, human));
            // No encounter, or no encounter record for this player, counts as zero shields and
            // adds no gain steps.
            int shields = encounter?.GetPlayerById(id)?.ShieldLevel ?? 0;
            if (shields > 0)
            {
                var gains = new FeedbackList();
                // Shield levels are numbered from 1, so a ShieldLevel of 2 adds gains for levels 1
                // and 2. They share a list and therefore start together, while the queue goes on
                // to the next player after them.
                for (int k = 1; k <= shields; k++)
                {
                    gains.AddOptional(hud.GainShieldLevel(c, id, k, human));
                }

                hudSequence.Add(gains);
            }

            if (human)
            {
                // The cursed state wins over magic: a cursed player's token is shown cursed, and
                // the fill is left out even when TokenMagic is above zero.
                if (player.Cursed)
                {
                    hudSequence.AddOptional(hud.PlayerHUDViewSetTokenCursedState(c, true, false, id));
                }
                else if ((encounter?.GetPlayerById(id)?.TokenMagic ?? 0f) > 0f)
                {
                    hudSequence.AddOptional(hud.MagicFillableViewFill(c, id));
                }
            }
        }

        // The first encounter's shuffle waits for the instructions card to go: the two would cover each other.
        var instructionsFirst = new InstructionsFirstGate(c);
        // Wait and Opener must come from this one gate object. The wait stands here in the HUD
        // queue and the opener stands in the instructions queue behind the hiding of the cards, so
        // the item shuffle and the panels queued below depend on the other branch getting that
        // far.
        hudSequence.Add(instructionsFirst.Wait());
        hudSequence.AddOptional(hud.InitItemShuffleView(c));
        var shows = new FeedbackList();
        shows.AddOptional(hud.EncounterInfoViewShow(c, true, false));
        shows.Add(new FeedbackEncounterInfoDangerCountViewShow(c, true, false));
        shows.AddOptional(hud.LocationProgressBarViewShow(c, true, false));
        shows.AddOptional(hud.TeamUpGaugeViewShow(c, true, false));
        shows.AddOptional(world.ToogleInGameSettingsButtons(c, true));
        hudSequence.Add(shows);
        // Last in the HUD queue, so the flag is set after the shuffle and the panels, not when the
        // phase is entered.
        hudSequence.Add(new FeedbackEncounterPhaseSetIntroPlayedFlag(c, true));
        var hudHolder = new FeedbackList();
        hudHolder.Add(hudSequence);
        scene.Add(hudHolder);
        root.Add(scene);

        var instructions = new FeedbackQueue();
        var showCards = new FeedbackList();
        showCards.AddOptional(hud.EnableEncounterNotificationBanner(c, action.EncounterId, true));
        showCards.AddOptional(hud.EnableEncounterInstructions(c, action.EncounterTimeLimit, true));
        instructions.Add(showCards);
        // Keeps the banner and instructions up for three seconds between the list that shows them
        // and the list that hides them.
        instructions.Add(new FeedbackWait(3f));
        var hideCards = new FeedbackList();
        hideCards.AddOptional(hud.EnableEncounterNotificationBanner(c, action.EncounterId, false));
        hideCards.AddOptional(hud.EnableEncounterInstructions(c, action.EncounterTimeLimit, false));
        instructions.Add(hideCards);
        instructions.Add(instructionsFirst.Opener());

        // The lesson of the mode actually played: the master's clock waits for that lesson, never another mode's.
        instructions.AddOptional(world.EncounterModeLesson(c, action.EncounterId, action.GameMode));
        root.Add(instructions);
        return root;
    }

    public static IFeedback ExitEncounterPhase(GameContext c)
    {
        // Counterpart of ResumeGameTime for the encounter timer: it passes false where that one
        // passes true. The location progress bar is not touched here.
        var list = new FeedbackList();
        list.AddOptional(EncounterSteps.Hud(c).EncounterInfoViewSetTimerUpdate(c, false));
        return list;
    }

    public static IFeedback ScriptedEncounterSetup(GameContext c, ActionScriptedEncounterSetup action)
    {
        IEncounterHudSteps hud = EncounterSteps.Hud(c);
        var list = new FeedbackList();
        // The gauge takes the action's starting points. The magic fill goes to the player at index
        // 0 alone, and a missing player passes a null id on to the step.
        list.AddOptional(hud.TeamUpGaugeSetPoints(c, action.StartTeamupPoints));
        list.AddOptional(hud.MagicFillableViewFill(c, c.GameData.GetGamePlayerFromIdx(0)?.PlayerId));
        return list;
    }

    public static IFeedback ResumeGameTime(GameContext c)
    {
        IEncounterHudSteps hud = EncounterSteps.Hud(c);
        var list = new FeedbackList();
        list.AddOptional(hud.EncounterInfoViewSetTimerUpdate(c, true));
        list.AddOptional(hud.LocationProgressBarViewSetTimerUpdate(c, true));
        return list;
    }

    public static IFeedback SpawnDanger(GameContext c, ActionSpawnDanger action)
    {
        var list = new FeedbackList();
        // Without a danger instance the result is an empty list rather than null, so the caller
        // can add it unchecked.
        if (action.DangerInstance is not { } danger)
        {
            return list;
        }

        var queue = new FeedbackQueue();
        // The two delays add up before the portal sound: a SpawnDelay of 1 and a VisualDelay of
        // 0.5 hold the queue for 1.5 seconds.
        queue.Add(new FeedbackWait(action.SpawnDelay + action.VisualDelay));
        queue.Add(new FeedbackAudio("SFX_DangerPortalIN"));
        // The identifier has to match the one DefeatDanger wraps its despawn in; with different
        // keys the two would not be resolved against each other.
        queue.Add(new FeedbackResolvableWrapper(c, DangerIdentifier(danger.Index), new FeedbackEncounterSpawnDanger(c, danger, action.DangerLocatorId)));
        // Queued behind the spawn so that the item slots and the item match are refreshed once the
        // new danger has been presented.
        queue.Add(new FeedbackUpdateEncounterMatchableItemSlots(c));
        queue.AddOptional(EncounterSteps.Hud(c).PlayerHUDViewUpdateItemMatch(c));
        list.Add(queue);
        return list;
    }

    // ---------------------------------------------------------------- attacks, modifiers and curse levels

    public static IFeedback DangerAttackPlayer(GameContext c, ActionDangerAttackPlayer action)
    {
        IEncounterHudSteps hud = EncounterSteps.Hud(c);
        var queue = new FeedbackQueue();
        // The item's travel comes first in the queue, so shield losses show after it. The view may
        // be null when the danger or the phase view is missing.
        queue.AddOptional(hud.DangerAttackItemTravel(c, _DangerView(c, action.DangerIndex), action.PlayerId));
        // The action itself says only that a shield was used; which levels were lost stands in its
        // ActionDamageShield consequence. The queue signals those levels one by one, in the order
        // of ShieldLevelsLost.
        if (action.UsedShield && _FirstConsequence<ActionDamageShield>(action) is { } shield)
        {
            foreach (int level in shield.ShieldLevelsLost)
            {
                queue.AddOptional(hud.SignalShieldLoss(c, action.PlayerId, level, false));
            }
        }

        return queue;
    }

    public static IFeedback DamageShield(GameContext c, ActionDamageShield action)
    {
        // The lost levels are signalled by the attack builders, DangerAttackPlayer and
        // KorrowAttackPlayer. What is left for this action is to switch off redraw, and that needs
        // a human player, an active item of type Tazun and at least one lost level; otherwise the
        // queue stays empty.
        var queue = new FeedbackQueue();
        EncounterPlayerData? player = c.GameData.EncounterGame?.GetPlayerById(action.PlayerId);
        if (EncounterViewLookup.IsHuman(c, action.PlayerId) && player?.ActiveItem is { Length: > 0 } active
            && c.DataStore.GetItem(active)?.Type == Item.EItemType.Tazun && action.ShieldLevelsLost.Length > 0)
        {
            queue.AddOptional(EncounterSteps.Hud(c).SetCanRedraw(c, false, action.PlayerId));
        }

        return queue;
    }

    /// <summary>
    /// Carries no CreateFeedbackCalled check, unlike the deactivation below, so a second call
    /// builds the look again.
    /// </summary>
    public static IFeedback ModifierActivate(GameContext c, DangerModifierAction action) => _ModifierLook(c, action, true);

    public static IFeedback ModifierDeactivate(GameContext c, ActionDangerModifierDeactivate action)
    {
        // A second request gets an empty queue. The flag is set before the SupportReceiver test,
        // so handing the presentation over to the defeat also counts as the one request.
        if (action.CreateFeedbackCalled)
        {
            return new FeedbackQueue();
        }

        action.CreateFeedbackCalled = true;
        if (action.DangerModifier?.DangerModifierType == EDangerModifierType.SupportReceiver && _FirstConsequence<ActionDefeatDanger>(action) is not null)
        {
            // The defeat it caused presents it.
            return new FeedbackQueue();
        }

        return _ModifierLook(c, action, false);
    }

    /// <summary>
    /// Only Angry has a look for being scheduled. Another type, or a null modifier, gives an empty
    /// queue that can still be added to a tree.
    /// </summary>
    public static IFeedback ModifierSchedule(GameContext c, DangerModifierAction action) =>
        action.DangerModifier?.DangerModifierType == EDangerModifierType.Angry ? new FeedbackDangerGettingAngry(c, action.DangerIndex) : new FeedbackQueue();

    public static IFeedback ModifierExecute(GameContext c, ActionDangerModifierActionExecute action)
    {
        if (action.DangerModifier?.DangerModifierType != EDangerModifierType.Angry)
        {
            return new FeedbackQueue();
        }

        // Sound and animation share a list so that they start together.
        var list = new FeedbackList();
        list.Add(new FeedbackAudio("SFX_AngryDangerExplosion"));
        list.Add(new FeedbackDangerAngerPastBoilingPoint(c, action.DangerIndex, action.ResetScheduledAnimationState));
        return list;
    }

    public static IFeedback RaiseTazunLevel(GameContext c, ActionRaiseTazunLevel action)
    {
        IEncounterHudSteps hud = EncounterSteps.Hud(c);
        string? playerId = action.PlayerId;
        bool human = EncounterViewLookup.IsHuman(c, playerId);
        EncounterGame? encounter = c.GameData.EncounterGame;
        EncounterPlayerData? player = encounter?.GetPlayerById(playerId);
        int max = c.DataStore.GetEncounterConfig().MaxTazunLevel;
        // Read after execution, so it tells whether the player is trapped once this raise has been
        // applied, not whether they were before it.
        bool trapped = player?.IsTrapped ?? false;
        // Limits the shown rise to the room left under the maximum. With a maximum of 5, a
        // previous level of 4 and an Amount of 2, one level is shown. The previous level must come
        // from the action because the player's record already holds the new one.
        int shown = Math.Min(action.Amount, max - action.PlayerPreviousTazunLevel);
        var queue = new FeedbackQueue();
        // The extra second applies to non-human players; a human's rise starts at once even when
        // DelayFeedback is set.
        if (action.DelayFeedback && !human)
        {
            queue.Add(new FeedbackWait(1f));
        }

        var rise = new FeedbackList();
        rise.AddOptional(hud.PlayerAttackedFX(c, playerId));
        rise.Add(new FeedbackRaiseTazunLevel(c, playerId, action.PlayerPreviousTazunLevel, shown, trapped));
        rise.AddOptional(hud.HideShieldLevel(c, playerId));
        rise.Add(new FeedbackSetCharacterVinesLevel(c, playerId, action.PlayerPreviousTazunLevel + action.Amount));
        // The reaction animation is left out for a player who is now trapped.
        if (!trapped)
        {
            rise.Add(new FeedbackPlayerViewSetCharacterAnimation(c, playerId, EncounterCharacterStates.EncounterReactVines));
        }

        if (encounter?.EncounterGameMode == Encounter.EGameMode.Survival)
        {
            rise.Add(new FeedbackResolvableWrapper(c, FeedbackResolver.GetIdentifier(FeedbackResolver.EIdentifier.SURVIVAL_PORTRAIT, playerId), new FeedbackSyncSurvivalPortraitProgress(c, playerId)));
        }

        // The whole rise is wrapped under the player's THREAT_LEVEL identifier, so it is resolved
        // as one unit. The survival portrait inside it has an identifier of its own and is
        // resolved separately.
        queue.Add(new FeedbackResolvableWrapper(c, FeedbackResolver.GetIdentifier(FeedbackResolver.EIdentifier.THREAT_LEVEL, playerId), rise));
        if (trapped)
        {
            var teamUp = new FeedbackList();
            if (action.TeamUpDeactivated)
            {
                teamUp.AddOptional(hud.TeamUpFXCanceled(c, playerId));
            }

            // The count is taken after execution, so a team-up that this action deactivated is no
            // longer expected in the active segments; without an encounter the gauge gets 0.
            teamUp.AddOptional(hud.TeamUpGaugeSetActiveSegments(c, encounter?.CountPlayersActivatedTeamUp() ?? 0));
            queue.Add(teamUp);
            // A human trapped while holding a Magic item leaves token slots open on the other
            // players. These are hidden and the player's own token highlight is switched off; the
            // player's own slot is skipped by the id test.
            if (human && player?.ActiveItem is { Length: > 0 } active && c.DataStore.GetItem(active)?.Type == Item.EItemType.Magic)
            {
                var flask = new FeedbackList();
                foreach (GamePlayer? other in c.GameData.Players ?? [])
                {
                    if (other?.PlayerId is { } otherId && otherId != playerId)
                    {
                        flask.AddOptional(hud.TokenSlotViewHide(c, otherId));
                    }
                }

                flask.AddOptional(hud.PlayerHUDViewSetTokenHighlightState(c, false, playerId));
                queue.Add(flask);
            }
        }

        // Stays at the end of the queue, behind the rise and the trapped steps, so slots and item
        // match are refreshed after those have played.
        var refresh = new FeedbackList();
        refresh.Add(new FeedbackUpdateEncounterMatchableItemSlots(c));
        refresh.AddOptional(hud.PlayerHUDViewUpdateItemMatch(c));
        refresh.AddOptional(hud.HideShieldLevel(c, playerId));
        queue.Add(refresh);
        // The lesson is looked up only for a trapped human. When there is one it starts beside the
        // finished queue instead of holding it up; when it is null the queue is returned alone.
        if (human && trapped && EncounterSteps.World(c).Lesson(c, "TazunClear", null) is { } hint)
        {
            var together = new FeedbackList();
            together.Add(hint);
            together.Add(queue);
            return together;
        }

        return queue;
    }

    // ---------------------------------------------------------------- team-up and the hunter

    public static IFeedback TeamUp(GameContext c, ActionTeamUp action)
    {
        IEncounterHudSteps hud = EncounterSteps.Hud(c);
        var queue = new FeedbackQueue();
        foreach (GamePlayer? player in c.GameData.Players ?? [])
        {
            // Counts a player who is their own owner and human. A character owned by another
            // player fails the id comparison, so somebody controlling two characters adds one to
            // the statistic, not two.
            if (player is not null && player.OwnerId == player.PlayerId && EncounterViewLookup.IsHuman(c, player.PlayerId))
            {
                queue.Add(new FeedbackIncrementAchievementStatProgress(EAchievementStat.STAT_TEAM_UP_ACTIVATED, 1));
            }
        }

        var gauge = new FeedbackList();
        // Points are read after execution, so the gauge shows what remains once the team-up is
        // spent. Active segments and the usable state are cleared in the same list.
        gauge.AddOptional(hud.TeamUpGaugeSetPoints(c, c.GameData.EncounterGame?.TeamUpPoints ?? 0f));
        gauge.AddOptional(hud.TeamUpGaugeSetActiveSegments(c, 0));
        gauge.AddOptional(hud.TeamUpGaugeSetUsableState(c, false, false));
        queue.Add(gauge);
        var used = new FeedbackList();
        foreach (GamePlayer? player in c.GameData.Players ?? [])
        {
            used.AddOptional(hud.TeamUpFXUsed(c, player?.PlayerId));
        }

        queue.Add(used);
        // The countdown sound stops before the activation sound starts. The power view then stays
        // up for 1.5 seconds between its show and hide steps.
        queue.Add(new FeedbackStopAudio("SFX_Countdown"));
        queue.Add(new FeedbackAudio("SFX_TeamUpActivated"));
        queue.AddOptional(hud.TeamUpPowerViewShow(c, true));
        queue.Add(new FeedbackWait(1.5f));
        queue.AddOptional(hud.TeamUpPowerViewShow(c, false));
        if (c.IsFTUELogic())
        {
            queue.AddOptional(EncounterSteps.World(c).Lesson(c, "BonusTime", null));
        }

        return queue;
    }

    public static IFeedback ActivateKorrow(GameContext c, ActionActivateKorrow action)
    {
        IEncounterHudSteps hud = EncounterSteps.Hud(c);
        EncounterGame? encounter = c.GameData.EncounterGame;
        var list = new FeedbackList();
        list.Add(new FeedbackSyncKorrowImageState(c));
        EKorrowState now = encounter?.KorrowData.KorrowState ?? EKorrowState.Disabled;
        // Holds for the step from Inactive to Aiming alone. The old state has to come from the
        // action, since KorrowData already contains the new one. The lesson, the view, the health
        // bar and the hiding of the team-up gauge belong to this entrance and are not repeated
        // when aiming starts from another state.
        if (action.PreviousState == EKorrowState.Inactive && now == EKorrowState.Aiming)
        {
            list.AddOptional(EncounterSteps.World(c).Lesson(c, "KorrowDamage", Hunter.View(c)));
            list.Add(new FeedbackKorrowViewShow(c, true));
            list.Add(new FeedbackEncounterHUDShowKorrowHUD(c, 0.15f));
            list.Add(new FeedbackKorrowHealthBar(c));
            list.AddOptional(hud.TeamUpGaugeViewShow(c, false, false));
            // An exact comparison: a gauge at 0.99 leaves the usable states as they are. At
            // exactly 1 the gauge and each local HUD lose their usable state.
            if (encounter?.TeamUpPoints == 1f)
            {
                list.AddOptional(hud.TeamUpGaugeSetUsableState(c, false, true));
                foreach (PlayerHUDView own in LocalHud.All(c))
                {
                    list.AddOptional(hud.PlayerHUDViewSetTeamUpUsableState(c, false, false, own.PlayerId));
                }
            }

            foreach (string? id in action.DeactivatedTeamUpPlayerIds)
            {
                list.AddOptional(hud.TeamUpFXCanceled(c, id));
            }
        }

        // Kept outside the entrance block because aiming has to begin whenever the new state is
        // Aiming, whatever state came before. On the entrance both blocks apply.
        if (now == EKorrowState.Aiming)
        {
            list.Add(new FeedbackBeginKorrowAiming(c));
        }

        return list;
    }

    public static IFeedback KorrowAttackPlayer(GameContext c, ActionKorrowAttackPlayer action)
    {
        IEncounterHudSteps hud = EncounterSteps.Hud(c);
        var queue = new FeedbackQueue();
        var list = new FeedbackList();
        // The losses form a queue of their own, so levels go one after another, but that queue
        // sits in the same list as the shot and runs beside it.
        if (action.UsedShield && _FirstConsequence<ActionDamageShield>(action) is { } shield)
        {
            var losses = new FeedbackQueue();
            foreach (int level in shield.ShieldLevelsLost)
            {
                losses.AddOptional(hud.SignalShieldLoss(c, action.PlayerId, level, true));
            }

            list.Add(losses);
        }

        var shot = new FeedbackQueue();
        // A shot at a non-human player starts 0.8 seconds later; a human's starts at once.
        if (!EncounterViewLookup.IsHuman(c, action.PlayerId))
        {
            shot.Add(new FeedbackWait(0.8f));
        }

        // The last argument is true when no shield was used, so the view can tell an unprotected
        // hit from a blocked one.
        shot.Add(new FeedbackKorrowViewShootPlayer(c, action.PlayerId, !action.UsedShield));
        list.Add(shot);
        queue.Add(list);
        return queue;
    }

    // ---------------------------------------------------------------- damage and defeat

    public static IFeedback DealDamageToDanger(GameContext c, ActionDealDamageToDanger action)
    {
        IEncounterHudSteps hud = EncounterSteps.Hud(c);
        var all = new FeedbackList();
        int[] indices = action.DangerIndices;
        // The action's arrays run parallel to DangerIndices, but each may be shorter. A missing
        // danger is looked up by index, missing health and damage count as 0, and a missing result
        // is null. Zero damage makes _Hits return an empty list, so the rest of the queue still
        // plays.
        for (int d = 0; d < indices.Length; d++)
        {
            EncounterDanger? danger = d < action.EncounterDangers.Length ? action.EncounterDangers[d] : _Danger(c, indices[d]);
            EncounterDangerView? view = EncounterViewLookup.PhaseView(c)?.GetEncounterDangerViewForEncounterDangerInstance(danger);
            IEncounterHUDView? dangerHud = view?.EncounterHUDView;
            if (view is null && M.WouldLog(DAMAGE_CHANNEL))
            {
                M.LogF(DAMAGE_CHANNEL, "EncounterDangerView is null @CreateFeedback: {0}", true);
            }

            int previous = d < action.PreviousDangerHealth.Length ? action.PreviousDangerHealth[d] : 0;
            int dealt = d < action.DamageDealt.Length ? action.DamageDealt[d] : 0;
            var queue = new FeedbackQueue();
            // A team-up blow waits four seconds and takes the whole damage off the bar in one
            // step. Other damage goes through _Hits, point by point.
            if (action.Reason == ActionDealDamageToDanger.EReason.TeamUp)
            {
                queue.Add(new FeedbackWait(4f));
                queue.Add(new FeedbackAudio("SFX_TeamUpAttack"));
                queue.AddOptional(hud.TeamUpPowerViewShowDangerHit(c, view));
                queue.Add(new FeedbackHitDanger(view));
                queue.Add(new FeedbackThreatBarRemovePoints(dangerHud, previous, dealt, 0.15f));
            }
            else
            {
                // Delays the first hit by 0.35 seconds when the attacking player's item is shown
                // travelling.
                if (Utils.U.ShouldShowItemTravel(c, action.AttackingPlayerId))
                {
                    queue.Add(new FeedbackWait(0.35f));
                }

                queue.Add(_Hits(c, view, dangerHud, previous, dealt, action.AttackingPlayerId));
            }

            var bonus = new FeedbackList();
            EncounterDangerModifier.DangerModifierResults? results = d < action.DangerModifierResults.Length ? action.DangerModifierResults[d] : null;
            if (results is { MagicBonus: not 0f })
            {
                bonus.AddOptional(hud.MagicBonus(c, results, view, action.AttackingPlayerId, action.BonusMagicRecipientsPreviousMagic));
            }

            // With Beat The Alpha the counter stands for the alpha itself: it shakes at 1 of 1 and
            // its fill follows the remaining health. Damage to other dangers leaves it alone.
            if (c.GameData.EncounterGame?.EncounterGameMode == Encounter.EGameMode.BeatTheAlpha && danger is not null
                && danger.HasModifierType(EDangerModifierType.Alpha) && EncounterLookups.DangerType(c, danger) is { } type)
            {
                bonus.Add(new FeedbackEncounterInfoRedShakeDangerCount(c, 1, 1, type));
                bonus.Add(new FeedbackEncounterInfoDiminishDangerFill(c, danger.Health, danger.GetMaxHealth(), type));
            }

            queue.Add(bonus);
            // Appends the defeat to this danger's own queue so that it plays after the hits.
            // Matching on DangerIndex keeps one danger's defeat out of another's queue when
            // several are hit. A null means the defeat was already built elsewhere, and nothing is
            // added.
            foreach (BaseAction consequence in action.Consequences)
            {
                if (consequence is ActionDefeatDanger defeat && defeat.DangerIndex == indices[d])
                {
                    if (DefeatDanger(c, defeat) is { } defeatFeedback)
                    {
                        queue.Add(defeatFeedback);
                    }

                    break;
                }
            }

            // One queue per danger in a shared list: the dangers are hit at the same time, and a
            // long defeat of one does not delay the next.
            all.Add(queue);
        }

        return all;
    }

    /// <summary>The defeat's presentation, built once: whichever asks first (normally the damage that caused it) gets it.</summary>
    public static IFeedback? DefeatDanger(GameContext c, ActionDefeatDanger action)
    {
        // Null, not an empty queue, tells the caller that the presentation has already been handed
        // out; callers must check before adding it.
        if (action.CreateFeedbackCalled)
        {
            return null;
        }

        action.CreateFeedbackCalled = true;
        IEncounterHudSteps hud = EncounterSteps.Hud(c);
        EncounterGame? encounter = c.GameData.EncounterGame;
        // The danger stored on the action comes first, because the lookup yields null when the
        // encounter does not have the index.
        EncounterDanger? danger = action.EncounterDanger ?? _Danger(c, action.DangerIndex);
        EncounterDangerView? view = EncounterViewLookup.PhaseView(c)?.GetEncounterDangerViewForEncounterDangerInstance(danger);
        IEncounterHUDView? dangerHud = view?.EncounterHUDView;
        bool survival = encounter?.EncounterGameMode == Encounter.EGameMode.Survival;
        bool alphaBeaten = action.Reason == ActionDefeatDanger.EReason.AlphaBeaten;
        var queue = new FeedbackQueue();
        // Health still left on the action is beaten down here, one hit per point: a value of 3
        // gives three hits that empty the bar. At 0 this adds no hits.
        if (action.PreviousDangerHealth > 0)
        {
            queue.Add(_Hits(c, view, dangerHud, action.PreviousDangerHealth, action.PreviousDangerHealth, action.AttackingPlayerId));
        }

        if (c.IsFTUELogic() && danger?.GetPrimaryActiveModifier() is { DangerModifierType: EDangerModifierType.Alpha })
        {
            queue.AddOptional(EncounterSteps.World(c).Lesson(c, "FaceItTogether", null));
        }

        // The remaining time is read while the tree is built, not when it plays. The sound is
        // stopped once the time is at or above ThreatCountdown; below that it runs on. Survival
        // skips the check.
        if (!survival && encounter is not null && encounter.GetGameTimeRemaining(c.TimeProvider) >= c.DataStore.GetEncounterConfig().ThreatCountdown)
        {
            queue.Add(new FeedbackStopAudio("SFX_Countdown"));
        }

        // The steps in this list start together, so the waits inside it count from the start of
        // the despawn: the item match refreshes after 0.5 seconds and the magic bonus shows after
        // 0.8.
        var leave = new FeedbackList();
        if (danger is not null)
        {
            // Uses the same key as SpawnDanger, which lets the despawn end a spawn of this danger
            // that is still playing.
            leave.Add(new FeedbackResolvableWrapper(c, DangerIdentifier(danger.Index), new FeedbackEncounterDespawnDanger(c, danger)));
        }

        leave.Add(new FeedbackAudio("SFX_DangerPortalOUT"));
        var match = new FeedbackQueue();
        match.Add(new FeedbackWait(0.5f));
        match.AddOptional(hud.PlayerHUDViewUpdateItemMatch(c));
        leave.Add(match);
        // The time bonus is left out in survival, and also for dangers removed because the alpha
        // was beaten. The latter get no magic bonus, clocks or counters either, just their
        // leaving.
        if (!alphaBeaten && !survival)
        {
            leave.AddOptional(hud.EncounterInfoTimeBonus(c, view, action.GrantedTime));
        }

        if (action.DangerModifierResults is { MagicBonus: not 0f } results && !alphaBeaten)
        {
            var magic = new FeedbackQueue();
            magic.Add(new FeedbackWait(0.8f));
            magic.AddOptional(hud.MagicBonus(c, results, view, action.AttackingPlayerId, action.BonusMagicRecipientsPreviousMagic));
            leave.Add(magic);
        }

        if (view is null && M.WouldLog("ActionDespawnDanger"))
        {
            M.LogF("ActionDespawnDanger", "EncounterDangerView is null @EncounterHealth==0: {0}", true);
        }

        queue.Add(leave);
        if (!alphaBeaten)
        {
            var clocks = new FeedbackList();
            if (!survival)
            {
                // The timer is halted, given the granted time and started again, in that order.
                // When the history already contains EncounterPhaseEnded the restart is left out,
                // so the clock of a finished encounter stays still.
                var timer = new FeedbackQueue();
                timer.AddOptional(hud.EncounterInfoViewSetTimerUpdate(c, false));
                timer.AddOptional(hud.EncounterInfoAddTime(c, action.GrantedTime));
                if (!_HistoryHas(encounter, EAction.EncounterPhaseEnded))
                {
                    timer.AddOptional(hud.EncounterInfoViewSetTimerUpdate(c, true));
                }

                clocks.Add(timer);
            }

            // The location bar follows the same halt, change and restart, but in survival too and
            // without the check for an ended phase. It runs beside the timer, and the counters
            // wait for both.
            var progress = new FeedbackQueue();
            progress.AddOptional(hud.LocationProgressBarViewSetTimerUpdate(c, false));
            progress.AddOptional(hud.LocationProgressBarViewLowerProgress(c, action.GrantedTime));
            progress.AddOptional(hud.LocationProgressBarViewSetTimerUpdate(c, true));
            clocks.Add(progress);
            queue.Add(clocks);
            queue.Add(_Counters(c, encounter, danger));
        }

        return queue;
    }

    // ---------------------------------------------------------------- private

    static FeedbackList _Counters(GameContext c, EncounterGame? encounter, EncounterDanger? danger)
    {
        var counters = new FeedbackList();
        // The counter is addressed by danger type; without an encounter, a danger or a known type
        // there is nothing to update and the list stays empty.
        if (encounter is null || danger is null || EncounterLookups.DangerType(c, danger) is not { } type)
        {
            return counters;
        }

        Encounter.EGameMode mode = encounter.EncounterGameMode;
        // In this mode only the alpha's defeat moves the counter; other dangers return the empty
        // list.
        if (mode == Encounter.EGameMode.BeatTheAlpha)
        {
            if (danger.HasModifierType(EDangerModifierType.Alpha))
            {
                counters.Add(new FeedbackEncounterInfoDiminishDangerFill(c, danger.Health, danger.GetMaxHealth(), type));
                counters.Add(new FeedbackEncounterInfoRedShakeDangerCount(c, 1, 1, type));
            }

            return counters;
        }

        int total;
        int defeated;
        if (mode == Encounter.EGameMode.DefeatKeyDangers)
        {
            Encounter? record = encounter.GetEncounterRecord(c);
            // KeyDangerCounts runs parallel to the record's DangerTypes, so the type's position in
            // one is the index into the other. An unknown type or a short array gives a total of
            // 0. Defeats are counted for this DangerId alone, where the other modes count all
            // dangers.
            int position = record is null ? -1 : Array.IndexOf(record.DangerTypes, type);
            total = position >= 0 && position < encounter.KeyDangerCounts.Length ? encounter.KeyDangerCounts[position] : 0;
            defeated = encounter.CountDefeatedDangers(danger.DangerId);
        }
        else
        {
            total = encounter.TotalDangers;
            defeated = encounter.CountDefeatedDangers();
        }

        // The counter shows what is left: 5 in total with 2 defeated gives 3 of 5. More defeats
        // than the total would give a negative number, and then nothing is shown.
        if (total - defeated >= 0)
        {
            var queue = new FeedbackQueue();
            queue.Add(new FeedbackEncounterInfoRedShakeDangerCount(c, total - defeated, total, type));
            // For key dangers the completed mark is queued behind the shake that brings the count
            // to zero.
            if (mode == Encounter.EGameMode.DefeatKeyDangers && defeated == total)
            {
                queue.Add(new FeedbackMarkCounterAsCompleted(c, type));
            }

            counters.Add(queue);
        }

        return counters;
    }

    /// <summary>One hit per point of damage, 0.1125 s apart, each taking one segment off the panel's bar.</summary>
    static FeedbackList _Hits(GameContext c, EncounterDangerView? view, IEncounterHUDView? dangerHud, int previousHealth, int points, string? attackerId)
    {
        var hits = new FeedbackList();
        bool human = EncounterViewLookup.IsHuman(c, attackerId);
        // The hits share a list and get their spacing from growing waits. With a previous health
        // of 5 and 3 points they start at 0, 0.1125 and 0.225 seconds, and the bar steps begin at
        // 5, 4 and 3. Zero points give an empty list.
        for (int i = 0; i < points; i++)
        {
            var hit = new FeedbackQueue();
            hit.Add(new FeedbackWait(i * 0.1125f));
            // The hit sound is tied to a human attacker; damage by other players is shown
            // silently.
            if (human)
            {
                hit.Add(new FeedbackAudio("SFX_Hit"));
            }

            hit.Add(new FeedbackHitDanger(view));
            hit.Add(new FeedbackThreatBarRemovePoints(dangerHud, previousHealth - i, 1, 0.1275f));
            hits.Add(hit);
        }

        return hits;
    }

    static IFeedback _ModifierLook(GameContext c, DangerModifierAction action, bool active)
    {
        var list = new FeedbackList();
        EncounterDangerView? view = _DangerView(c, action.DangerIndex);
        // Support is a look of its own, switched by the active argument. For other modifiers the
        // argument is not used: the type is read from the danger's primary active modifier, which
        // already reflects the change, and falls back to Regular when the danger is not found.
        if (action.DangerModifier?.DangerModifierType == EDangerModifierType.SupportReceiver)
        {
            list.Add(new FeedbackDangerModifierShowSupportReceived(c, action.DangerIndex, active));
        }
        else
        {
            list.Add(new FeedbackSetDangerType(view, _Danger(c, action.DangerIndex)?.GetPrimaryActiveModifierType() ?? EDangerModifierType.Regular));
        }

        list.Add(new FeedbackEncounterDangerRefreshHealthBar(c, view));
        list.Add(new FeedbackEncounterDangerUpdateHUDHighlight(c, view));
        return list;
    }

    /// <summary>
    /// HasDangerIndex is asked first, so an index the encounter does not hold gives null and never
    /// reaches GetDangerByIndex.
    /// </summary>
    static EncounterDanger? _Danger(GameContext c, int index) =>
        c.GameData.EncounterGame is { } encounter && encounter.HasDangerIndex(index) ? encounter.GetDangerByIndex(index) : null;

    /// <summary>
    /// A danger that was not found is passed on as null to the view lookup; callers must accept a
    /// null view.
    /// </summary>
    static EncounterDangerView? _DangerView(GameContext c, int index) =>
        EncounterViewLookup.PhaseView(c)?.GetEncounterDangerViewForEncounterDangerInstance(_Danger(c, index));

    static T? _FirstConsequence<T>(BaseAction action)
        where T : BaseAction
    {
        // Looks at the direct consequences in their order and stops at the first match;
        // consequences nested deeper are not searched.
        foreach (BaseAction consequence in action.Consequences)
        {
            if (consequence is T t)
            {
                return t;
            }
        }

        return null;
    }

    static bool _HistoryHas(EncounterGame? encounter, EAction type)
    {
        if (encounter is null)
        {
            return false;
        }

        // Hands each root action of the history to FindConsequence and stops at the first tree
        // with a match. Without an encounter the answer is false, which lets DefeatDanger restart
        // the timer.
        foreach (BaseAction root in encounter.EncounterHistory.Actions)
        {
            if (Utils.U.FindConsequence(root, a => a.Type == type) is not null)
            {
                return true;
            }
        }

        return false;
    }
}

/// <summary>At its end the hunter's health panel lights his health (a bar step over the hunter's panel).</summary>
internal sealed class FeedbackKorrowHealthBar(GameContext gameContext) : FeedbackAtEnd
{
    /// <summary>
    /// Health is read when the step ends, not when it is built, so the bar gets the value of that
    /// moment. A missing view, panel or bar makes the call do nothing, and without an encounter the
    /// level is 0.
    /// </summary>
    public override void OnEnd() =>
        Hunter.View(gameContext)?.EncounterHUDView?.GetThreatLevelBar()?.FEEDBACK_END_SetLevels(gameContext.GameData.EncounterGame?.KorrowData.Health ?? 0);
}
