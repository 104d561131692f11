/*
 * Turns the encounter records in the game data into one ordered queue of feedback steps that
 * brings the screen in line with them. EncounterLoadPresentation hands out that queue and, through
 * a separate call, the step that resumes the timers. The queue's constructor makes the choices: it
 * reads the records once and decides which steps to add, so the records must be restored before it
 * is built. Some steps look up views or state again when they run. The scene is queued before the
 * dangers, players, hunter and gauge that appear in it.
 */
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Logic;
using Tazun.Utils;
using Tazun.View;

namespace Tazun.Feedback;

/// <summary>
/// Rebuilds a running encounter's presentation at once after a restore, from the records as they stand:
/// the start sequence, the intro flag, every active danger with its modifier look, the players' panels,
/// vines, shields and held items, the hunter and the team-up gauge. Every state it restores comes from the
/// records, never from earlier presentation.
/// </summary>
internal sealed class FeedbackApplyQuickLoadEncounter : FeedbackQueue
{
    public FeedbackApplyQuickLoadEncounter(GameContext gameContext, string? encounterId)
    {
        EncounterGame? encounter = gameContext.GameData.EncounterGame;
        // With no running encounter the queue stays empty; the caller still gets a valid feedback
        // object, just one with no steps from here.
        if (encounter is null)
        {
            return;
        }

        IEncounterHudSteps hud = EncounterSteps.Hud(gameContext);
        EKorrowState hunter = encounter.KorrowData.KorrowState;
        // Only these two states count as the hunter being on screen. Any other state skips the
        // whole hunter block below and shows the team-up gauge instead.
        bool hunterActive = hunter is EKorrowState.Reloading or EKorrowState.Aiming;
        // The gauge counts as full only at exactly 1, and never while the hunter is active: 1
        // point while he is Aiming gives false, and so does 0.9 without him.
        bool teamUpFull = encounter.TeamUpPoints == 1f && !hunterActive;
        TazunDataStore store = gameContext.DataStore;
        Encounter? record = EncounterLookups.Record(gameContext, encounterId);

        // 1. Presence.
        string englishName = record is null ? string.Empty : U.GetLocalization(record.NameLocalisationKey, true, 0, true, false, null, U.PRESENCE_LANGUAGE);
        Add(new FeedbackSetRichPresenceParameter(store, EStatusParameter.ENCOUNTER, englishName));
        // An unset stage is looked up as an empty string, and a stage the store does not find
        // gives an empty name, so presence never receives null.
        Add(new FeedbackSetRichPresenceParameter(store, EStatusParameter.STAGE, store.GetStageByName(gameContext.GameData.Stage ?? string.Empty)?.Name ?? string.Empty));
        Add(new FeedbackSetRichPresenceStatus(store, EStatus.FacingEncounter));

        // 2. and 3. The scene, with nothing held back by an intro.
        Add(new FeedbackStartEncounter(gameContext, encounterId, (float)encounter.TimeLimit, encounter.TotalDangers));
        Add(new FeedbackEncounterPhaseSetIntroPlayedFlag(gameContext, true));

        // 4. Every active danger, with its modifier's look.
        foreach (EncounterDanger danger in encounter.GetActiveDangers())
        {
            var spawn = new FeedbackEncounterSpawnDanger(gameContext, danger, danger.LocatorId);
            Add(spawn);
            // The view is read from the spawn step right after its construction, before the queue
            // runs. Without a view, or with a primary modifier in a state other than Active, the
            // danger keeps the look its spawn gave it.
            if (spawn.DangerView is { } view && danger.GetPrimaryActiveModifier() is { State: EncounterDangerModifier.EEncounterDangerModifierState.Active } modifier)
            {
                Add(new FeedbackSetDangerType(view, modifier.DangerModifierType));
            }
        }

        // 5. The HUD shows.
        this.AddOptional(hud.PlayerHUDViewShow(gameContext, true, false));
        this.AddOptional(hud.EncounterInfoViewShow(gameContext, true, false));
        this.AddOptional(hud.LocationProgressBarViewShow(gameContext, true, false));

        // 6. The players.
        GamePlayer?[] players = gameContext.GameData.Players ?? [];
        foreach (EncounterPlayerData player in encounter.EncounterPlayers)
        {
            string? id = player.PlayerId;
            // A trapped player passes even at level 0, since the panel is needed for the grip bar
            // as well as for the level.
            if (player.TazunLevel > 0 || player.IsTrapped)
            {
                Add(new FeedbackEncounterHUDShowType(gameContext, id, 0.15f, EEncounterHUDBar.ThreatLevel));
                // The rise starts from 0, not from a previous level, because the records hold only
                // the level reached.
                Add(new FeedbackRaiseTazunLevel(gameContext, id, 0, player.TazunLevel, player.IsTrapped));
                Add(new FeedbackSetCharacterVinesLevel(gameContext, id, player.TazunLevel));
                if (player.IsTrapped)
                {
                    // This step looks for the grip bar when it starts and finishes at once if
                    // there is none, so it must stay behind the steps that show the panel.
                    Add(new FeedbackSetVinesGripAmount(gameContext, id, player.VinesHealth));
                }
            }

            // Portraits are handled before the human check below, whose continue would otherwise
            // leave out the other seats.
            if (encounter.EncounterGameMode == Encounter.EGameMode.Survival)
            {
                // The survival portraits follow the records too, not only live rises.
                Add(new FeedbackSyncSurvivalPortraitProgress(gameContext, id));
                if (player.IsTrapped)
                {
                    Add(new FeedbackToggleSurvivalPortraitVines(gameContext, id, true));
                }
            }

            // From here on only a human seat holding an item known to the store goes further; the
            // continue also skips the cursed, magic, vines and team-up steps at the end of the
            // loop.
            if (!EncounterViewLookup.IsHuman(gameContext, id)
                || player.ActiveItem is not { Length: > 0 } active || store.GetItem(active) is not { } item)
            {
                continue;
            }

            GamePlayer? gamePlayer = gameContext.GameData.GetGamePlayerFromId(id);
            if (item.Type == Item.EItemType.Token)
            {
                // The held item only says that a token is drawn; which one comes from the player's
                // own TokenId. If that is empty or unknown, nothing is drawn but the steps after
                // it still run.
                if (!string.IsNullOrEmpty(gamePlayer?.TokenId) && store.GetTokenById(gamePlayer.TokenId) is { } token)
                {
                    this.AddOptional(hud.PlayerHUDViewDrawItem(gameContext, token, id));
                }
            }
            else
            {
                this.AddOptional(hud.PlayerHUDViewDrawItem(gameContext, item, id));
                if (item.Type == Item.EItemType.Magic)
                {
                    foreach (GamePlayer? other in players)
                    {
                        // Empty seats and the holder are passed over: if A holds the magic item
                        // among A, B and C, steps are added for B and C.
                        if (other?.PlayerId is { } otherId && otherId != id)
                        {
                            this.AddOptional(hud.TokenSlotViewShow(gameContext, otherId, false));
                        }
                    }
                }

                if (item.Type == Item.EItemType.Shield)
                {
                    foreach (GamePlayer? other in players)
                    {
                        if (other?.PlayerId is { } otherId && otherId != id)
                        {
                            this.AddOptional(hud.ShowShieldLevel(gameContext, otherId, false));
                        }
                    }
                }
            }

            bool cursed = gamePlayer?.Cursed ?? false;
            this.AddOptional(hud.PlayerHUDViewSetTokenCursedState(gameContext, cursed, true, id));
            // Usable needs magic at exactly 1 and no curse, so 0.5 magic or a cursed token gives
            // false.
            this.AddOptional(hud.PlayerHUDViewSetTokenUsableState(gameContext, !cursed && player.TokenMagic == 1f, id));
            this.AddOptional(hud.MagicFillableViewFill(gameContext, id));
            // The same health goes in as previous and current, since a restore has no drop to
            // show, unlike FeedbackDamageVines, which passes both values.
            this.AddOptional(hud.PlayerHUDViewSetTazunLevelFill(gameContext, player.VinesHealth, player.VinesHealth, id));
            this.AddOptional(hud.PlayerHUDViewSetTeamUpUsableState(gameContext, teamUpFull && !player.IsTrapped, true, id));
        }

        // Every seat's shield level comes back, whatever the local human holds.
        foreach (GamePlayer? seat in players)
        {
            // A seat without an encounter record is skipped.
            if (seat?.PlayerId is { } seatId && encounter.GetPlayerById(seatId) is { } data)
            {
                this.AddOptional(hud.SetShieldLevel(gameContext, seatId, data.ShieldLevel));
            }
        }

        // 7. Matches.
        Add(new FeedbackUpdateEncounterMatchableItemSlots(gameContext));
        this.AddOptional(hud.PlayerHUDViewUpdateItemMatch(gameContext));

        // 8. The hunter.
        if (hunterActive)
        {
            Add(new FeedbackKorrowViewShow(gameContext, true));
            Add(new FeedbackEncounterHUDShowKorrowHUD(gameContext, 0.15f));
            Add(new FeedbackKorrowHealthBar(gameContext));
            // The picture is taken from the hunter's state when this step ends, not from the value
            // read above.
            Add(new FeedbackSyncKorrowImageState(gameContext));
            if (hunter == EKorrowState.Aiming)
            {
                // The aiming goes to the hunter's own controller, because it lasts as long as he
                // aims and would hold up the gauge steps if queued here.
                Add(new FeedbackBeginKorrowAiming(gameContext));
            }
        }

        // 9. and 10. The team-up gauge.
        this.AddOptional(hud.TeamUpGaugeViewShow(gameContext, !hunterActive, false));
        this.AddOptional(hud.TeamUpGaugeSetPoints(gameContext, encounter.TeamUpPoints));
        this.AddOptional(hud.TeamUpGaugeSetUsableState(gameContext, teamUpFull, true));
        // Activated segments are sent only for a full gauge; the points above are sent in every
        // case.
        if (teamUpFull)
        {
            this.AddOptional(hud.TeamUpGaugeSetActiveSegments(gameContext, encounter.CountPlayersActivatedTeamUp()));
            Add(new FeedbackAudio("SFX_TeamUpFull"));
        }

        // 11. The progress bar runs again.
        this.AddOptional(hud.LocationProgressBarViewSetTimerUpdate(gameContext, true));
    }
}

/// <summary>What a restore shows of a running encounter: the rebuild above, and the timers running again.</summary>
internal sealed class EncounterLoadPresentation : ILoadGamePresentation
{
    /// <summary>
    /// One instance can be shared because the class keeps no state; each call works from the
    /// context it is given.
    /// </summary>
    public static readonly EncounterLoadPresentation Instance = new();

    public IFeedback? CreateEncounterQuickLoad(GameContext gameContext, string? encounterId) => new FeedbackApplyQuickLoadEncounter(gameContext, encounterId);

    public IFeedback? CreateResumeEncounterTimers(GameContext gameContext) => EncounterSteps.Hud(gameContext).ResumeEncounterTimers(gameContext);
}
