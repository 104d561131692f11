/*
 * Builds the feedback sequences that carry the game from the board into an encounter and back out
 * again. The constructors of FeedbackStartEncounter and FeedbackEndEncounter read the game state
 * and assemble queues, whose steps run one after another, and lists, whose steps run side by side.
 * The smaller steps touch the scene only when they start or end, and look up the views at that
 * moment. Start and end are tied together by the overview camera's name, the encounter's own audio
 * file and the names of the three music loops: what one opens, the other closes.
 */
using System.Globalization;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Logic;
using Tazun.Utils;
using Tazun.View;
using Vesk.Engine;
using AudioRecord = Tazun.DataStore.Audio;

namespace Tazun.Feedback;

/// <summary>
/// The change from the board to the encounter scene: sounds, presence, the board hidden, the characters on
/// their encounter spots, the encounter's effects, the overview shot, the growth overlay at its starting
/// growth, every encounter HUD element reset and hidden, then the encounter music. Clears the intro flag,
/// which the encounter phase's entry presentation sets again.
/// </summary>
internal sealed class FeedbackStartEncounter : FeedbackQueue
{
    /// <summary>
    /// Names the camera that this sequence enables and both outcomes of FeedbackEndEncounter
    /// disable; sharing the constant keeps the two sides on the same camera.
    /// </summary>
    public const string OVERVIEW_CAMERA = "encounter_overview";

    /// <summary>
    /// The record, the name, the player list and the starting growth are read here, while the queue
    /// is being built, so a later change in the game state does not reach steps already added.
    /// </summary>
    public FeedbackStartEncounter(GameContext gameContext, string? encounterId, float encounterTimeLimit, int encounterTotalDangers)
    {
        IEncounterHudSteps hud = EncounterSteps.Hud(gameContext);
        IEncounterWorldSteps world = EncounterSteps.World(gameContext);
        // Null when the id is null or empty, or when the store has no such record. The sequence is
        // still built then, with an empty name and no audio file.
        Encounter? record = EncounterLookups.Record(gameContext, encounterId);
        string englishName = record is null ? string.Empty : U.GetLocalization(record.NameLocalisationKey, true, 0, true, false, null, U.PRESENCE_LANGUAGE);
        Add(new FeedbackDebug(string.Format(CultureInfo.InvariantCulture, "Starting encounter {0}, time limit {1}, total danger count {2}", encounterId, encounterTimeLimit, encounterTotalDangers)));
        Add(new FeedbackFadeInChannel(AudioRecord.EVolumeChannel.AnimationSounds, 0.5f));
        this.AddOptional(world.ClearEncounterHints(gameContext));
        Add(new FeedbackEncounterPhaseSetIntroPlayedFlag(gameContext, false));
        // The name goes in before the status, so the parameter is already set when the presence
        // switches to FacingEncounter.
        Add(new FeedbackSetRichPresenceParameter(gameContext.DataStore, EStatusParameter.ENCOUNTER, englishName));
        Add(new FeedbackSetRichPresenceStatus(gameContext.DataStore, EStatus.FacingEncounter));
        this.AddOptional(world.BoardViewShow(gameContext, false));
        // Characters are placed and shown before the next step gives them their idle animation.
        Add(new FeedbackPositionPlayersForEncounter(gameContext));
        Add(new FeedbackPlayCharacterAnimations(gameContext, EncounterCharacterStates.EncounterIdle));
        Add(new FeedbackEnableEncounterVFX(gameContext, encounterId, true));
        this.AddOptional(world.EnableVirtualCamera(gameContext, OVERVIEW_CAMERA));
        Add(new FeedbackAudio(record?.AudioFile, true));
        // Searches for the overlay ahead of the growth step, which searches for itself only if the
        // scene view still holds none.
        Add(new FeedbackFindTazunificationView(gameContext));
        // With a duration of 0 nothing is animated: the step finishes as it starts and writes the
        // value in its OnEnd.
        Add(new FeedbackTazunificationSetGrowth(gameContext, Tazunification.GetTazunificationStartingValueFromMapState(gameContext), 0f, false));
        // All HUD preparation is one parallel step of the queue, so the music step after it waits
        // for the whole group. Inside it, views are created or reset first, then set up, then
        // hidden.
        var reset = new FeedbackList();
        reset.Add(new FeedbackCreateShieldViews(gameContext));
        reset.Add(new FeedbackCreateTrappedHelpView(gameContext));
        reset.AddOptional(hud.PlayerHUDViewReset(gameContext));
        reset.AddOptional(hud.PlayerHUDViewShow(gameContext, false, true));
        reset.AddOptional(hud.EncounterInfoViewReset(gameContext));
        reset.AddOptional(hud.EncounterInfoViewSetup(gameContext, encounterId, encounterTimeLimit, encounterTotalDangers));
        reset.AddOptional(hud.EncounterInfoViewShow(gameContext, false, true));
        reset.AddOptional(hud.LocationProgressBarViewSetup(gameContext, encounterId, encounterTimeLimit));
        reset.AddOptional(hud.LocationProgressBarViewShow(gameContext, false, false));
        reset.AddOptional(hud.TeamUpGaugeViewReset(gameContext));
        reset.AddOptional(hud.TeamUpGaugeViewShow(gameContext, false, true));
        Add(reset);
        // Comes last, so the board music goes on until the scene and the HUD are ready.
        Add(new FeedbackStartEncounterMusic());
    }
}

/// <summary>Every player's encounter spot and visibility, in parallel.</summary>
internal sealed class FeedbackPositionPlayersForEncounter : FeedbackList
{
    /// <summary>
    /// Adds two steps for each player with an id. A missing player list leaves the step empty, and
    /// null entries or players without an id are skipped.
    /// </summary>
    public FeedbackPositionPlayersForEncounter(GameContext gameContext)
    {
        foreach (GamePlayer? player in gameContext.GameData.Players ?? [])
        {
            if (player?.PlayerId is not { } id)
            {
                continue;
            }

            Add(new FeedbackPositionPlayerOnEncounter(gameContext, id));
            Add(new FeedbackPlayerViewShow(gameContext, id, true));
        }
    }
}

/// <summary>Puts a player's view on its encounter locator at its end (the local human on the first one) and shows its vines.</summary>
internal sealed class FeedbackPositionPlayerOnEncounter(GameContext gameContext, string? playerId) : IFeedback
{
    /// <summary>
    /// Locator and view are found at the start and used at the end; either can be null, or
    /// destroyed in between.
    /// </summary>
    Transform? m_Locator;
    IEncounterPlayerView? m_PlayerView;

    public void OnStart(FeedbackController controller)
    {
        // Looked up when the step starts rather than when it is built, because the sequence is
        // assembled before the board is hidden and the scene prepared.
        m_Locator = EncounterViewLookup.PhaseView(gameContext)?.FEEDBACK_START_GetLocatorForPlayerView(playerId);
        m_PlayerView = EncounterViewLookup.GameView(gameContext)?.GetPlayerView(playerId);
    }

    public void OnUpdate(float dt)
    {
    }

    public void OnEnd()
    {
        // Null checks alone are not enough: an object found in OnStart may have left the scene by
        // now, so both are also tested for being live before anything is moved.
        if (m_Locator is null || m_PlayerView is null || !ViewUtil.Live(m_Locator) || !ViewUtil.Live(m_PlayerView.gameObject))
        {
            return;
        }

        // The parent is set first because local position and rotation are relative to it; clearing
        // them afterwards puts the view exactly on the locator, turned the same way. The scale is
        // left as it is.
        m_PlayerView.transform.SetParent(m_Locator, false);
        m_PlayerView.transform.localPosition = System.Numerics.Vector3.Zero;
        m_PlayerView.transform.localRotation = System.Numerics.Quaternion.Identity;
        ViewUtil.SetActive(m_PlayerView.CharacterVines?.gameObject, true);
    }

    /// <summary>
    /// The step takes no time of its own, so it reports itself finished from the outset and leaves
    /// the placing to OnEnd.
    /// </summary>
    public bool IsFinished() => true;
}

/// <summary>Writes the encounter scene view's intro flag when it starts.</summary>
internal sealed class FeedbackEncounterPhaseSetIntroPlayedFlag(GameContext gameContext, bool introPlayed) : IFeedback
{
    /// <summary>
    /// Gives back the value this step was built to write, not the flag the scene view holds now.
    /// </summary>
    public bool Played => introPlayed;

    public void OnStart(FeedbackController controller) => EncounterViewLookup.PhaseView(gameContext)?.SetEncounterIntroPlayed(introPlayed);

    public void OnUpdate(float dt)
    {
    }

    public void OnEnd()
    {
    }

    public bool IsFinished() => true;
}

/// <summary>At its end, exactly the effects of this encounter's type are active (all off when disabling).</summary>
internal sealed class FeedbackEnableEncounterVFX(GameContext gameContext, string? encounterId, bool enable) : FeedbackAtEnd
{
    /// <summary>
    /// Taken from the record when the step is built and compared as text with each effect's
    /// Encounter value in OnEnd, so the spelling must match exactly, upper and lower case included.
    /// </summary>
    readonly string m_EncounterName = EncounterLookups.Record(gameContext, encounterId)?.EncounterType ?? string.Empty;

    public override void OnEnd()
    {
        if (EncounterViewLookup.PhaseView(gameContext) is not { } phase)
        {
            return;
        }

        // Each effect found is written, not just the matching one, so an effect left on by another
        // encounter type goes off in the same pass. With enable false the comparison no longer
        // matters and all are switched off.
        foreach (EncounterVFX fx in phase.gameObject.world.FindObjectsOfType<EncounterVFX>(true))
        {
            fx.gameObject.SetActive(enable && fx.Encounter.ToString() == m_EncounterName);
        }
    }
}

/// <summary>Sets every player character's randomised start times at its end.</summary>
internal sealed class FeedbackEnableRandomAnimTimes(GameContext context, bool enable) : FeedbackAtEnd
{
    /// <summary>
    /// FeedbackEndEncounter uses this twice: it turns the random times off before its closing wait
    /// of 2 s and on again as its very last step.
    /// </summary>
    public override void OnEnd()
    {
        if (EncounterViewLookup.GameView(context) is not { } gameView)
        {
            return;
        }

        for (int i = 0; i < gameView.PlayerViewCount; i++)
        {
            if (gameView.GetPlayerViewAt(i) is { } view)
            {
                view.ShouldRandomizeTimes = enable;
            }
        }
    }
}

/// <summary>At its end: the board music stops and the three encounter loops start together (only the first audible).</summary>
internal sealed class FeedbackStartEncounterMusic : FeedbackAtEnd
{
    public override void OnEnd()
    {
        // Without an audio object there is nothing to stop or start, and the step ends quietly.
        if (FeedbackSound.Audio is not { } audio)
        {
            return;
        }

        audio.StopMusic();
        audio.Stop("Music_Quillbrook_InGame");
        // The volumes are set before the loops start, so B and C are silent from their first
        // moment. All three are started together, which lets a later change of volume bring
        // another loop in without starting it anew.
        audio.SetChannelVolume(AudioRecord.EVolumeChannel.EncounterA, 1f);
        audio.SetChannelVolume(AudioRecord.EVolumeChannel.EncounterB, 0f);
        audio.SetChannelVolume(AudioRecord.EVolumeChannel.EncounterC, 0f);
        audio.Play("Music_Encounter_Loop_A", true, false, null);
        audio.Play("Music_Encounter_Loop_B", true, false, null);
        audio.Play("Music_Encounter_Loop_C", true, false, null);
    }
}

/// <summary>Stops the three encounter loops at its end.</summary>
internal sealed class FeedbackStopEncounterMusic : FeedbackAtEnd
{
    public override void OnEnd()
    {
        if (FeedbackSound.Audio is not { } audio)
        {
            return;
        }

        // The names must match those played by FeedbackStartEncounterMusic. Only the loops are
        // stopped; the channel volumes stay where they are until the next encounter sets them.
        audio.Stop("Music_Encounter_Loop_A");
        audio.Stop("Music_Encounter_Loop_B");
        audio.Stop("Music_Encounter_Loop_C");
    }
}

/// <summary>Finds the loaded location's growth overlay when it starts.</summary>
internal sealed class FeedbackFindTazunificationView(GameContext gameContext) : IFeedback
{
    /// <summary>
    /// The result is kept by the scene view, where FeedbackTazunificationSetGrowth reads it through
    /// phase.Tazunification.
    /// </summary>
    public void OnStart(FeedbackController controller) => EncounterViewLookup.PhaseView(gameContext)?.FindTazunificationObject();

    public void OnUpdate(float dt)
    {
    }

    public void OnEnd()
    {
    }

    public bool IsFinished() => true;
}

/// <summary>
/// Moves the location's growth overlay to a value, over a duration (0 sets it at the end), linearly or eased;
/// nothing without an overlay.
/// </summary>
internal sealed class FeedbackTazunificationSetGrowth(GameContext gameContext, float growth, float duration, bool eased) : FeedbackTimedStep(duration)
{
    /// <summary>
    /// The overlay is fetched once in OnStart, then used by every frame and by OnEnd; it stays null
    /// when there is no scene view or no overlay.
    /// </summary>
    Tazunification? m_Overlay;
    /// <summary>
    /// Growth at the moment the step starts, the value the movement begins from. It is left unset
    /// when the step finishes at once, since no frame is applied then.
    /// </summary>
    float m_From;

    public override void OnStart(FeedbackController controller)
    {
        EncounterPhaseView? phase = EncounterViewLookup.PhaseView(gameContext);
        // Searches only when the scene view has no overlay yet, so this step also works without a
        // FeedbackFindTazunificationView before it.
        if (phase is not null && phase.Tazunification is null)
        {
            phase.FindTazunificationObject();
        }

        m_Overlay = phase?.Tazunification;
        // Finishing here skips the frames entirely. With an overlay and a duration of 0, OnEnd
        // still writes the target value; without an overlay it does nothing.
        if (m_Overlay is null || m_Duration <= 0f)
        {
            m_Finished = true;
            return;
        }

        m_From = m_Overlay.GetGrowthPercent();
    }

    /// <summary>
    /// Writes the exact target, so the result does not depend on the last frame's rounding. For a
    /// duration of 0 this is the only write.
    /// </summary>
    public override void OnEnd()
    {
        if (m_Overlay is { } overlay && ViewUtil.Live(overlay))
        {
            overlay.SetGrowthPercent(growth);
        }
    }

    protected override void _Apply(float p)
    {
        // The eased curve starts and ends slowly. At p = 0.25 it gives 0.0625 * 2.5 = 0.15625, at
        // 0.5 it gives 0.5 and at 1 it gives 1, so both end points are the same as in the linear
        // case.
        float t = eased ? p * p * (3f - (2f * p)) : p;
        if (m_Overlay is { } overlay && ViewUtil.Live(overlay))
        {
            // Blends from the starting growth to the target. From 0.2 to 0.6 with t = 0.15625 the
            // overlay is set to 0.2625.
            overlay.SetGrowthPercent(m_From + ((growth - m_From) * t));
        }
    }
}

/// <summary>
/// The outcome of an encounter once the players are back on the board: a win makes the location safe,
/// celebrates and removes the encounter's scene content; a loss shows the loss banner and the location-lost
/// cutscene. Both take every encounter HUD element down, stop the encounter sounds, bring the board music back
/// and return the camera.
/// </summary>
internal sealed class FeedbackEndEncounter : FeedbackQueue
{
    public FeedbackEndEncounter()
    {
    }

    /// <summary>
    /// Both outcomes share the opening: end lessons, the wait for a running team-up, and the stop
    /// of the build-up sound. After that playersWon picks the branch. With gameOver true neither
    /// branch clears the scene content, and a win also leaves out its cutscene.
    /// </summary>
    public FeedbackEndEncounter(GameContext gameContext, string? encounterId, string? locationId, Encounter.EGameMode encounterGameMode, bool playersWon, bool gameOver)
    {
        IEncounterWorldSteps world = EncounterSteps.World(gameContext);
        IEncounterHudSteps hud = EncounterSteps.Hud(gameContext);
        this.AddOptional(world.EncounterEndLessons(gameContext));
        this.AddOptional(hud.WaitForTeamUpFinished(gameContext));
        Add(new FeedbackStopAudio("SFX_AngryDangerBuildUp"));
        Encounter? record = EncounterLookups.Record(gameContext, encounterId);
        if (playersWon)
        {
            this.AddOptional(world.ChangeLocationToSafe(gameContext, locationId, 1f));
            foreach (GamePlayer? player in gameContext.GameData.Players ?? [])
            {
                // Counts one win for each human player who is their own owner. A human whose
                // OwnerId names another player adds nothing, and neither does a player without
                // player logic.
                if (player is not null && player.OwnerId == player.PlayerId
                    && gameContext.GameLogic?.GetPlayerLogic(player.PlayerId)?.LogicType == EPlayerLogicType.Human)
                {
                    Add(new FeedbackIncrementAchievementStatProgress(EAchievementStat.STAT_ENCOUNTERS_WON, 1));
                }
            }

            _AddWin(gameContext, encounterId, locationId, record, gameOver, world, hud);
        }
        else
        {
            _AddLoss(gameContext, locationId, encounterGameMode, record, gameOver, world, hud);
        }
    }

    /// <summary>
    /// Fills one big list, w, whose members start together, and hangs the timed part in it as the
    /// queue q: pause, camera and clearing (cList), result (r), then 2 s of rest. Only when all of
    /// w is through do the result banner and the fixed animation times go away.
    /// </summary>
    void _AddWin(GameContext c, string? encounterId, string? locationId, Encounter? record, bool gameOver, IEncounterWorldSteps world, IEncounterHudSteps hud)
    {
        var w = new FeedbackList();
        var r = new FeedbackList();
        var q = new FeedbackQueue();
        var cList = new FeedbackList();
        w.Add(new FeedbackStopAudio("SFX_Countdown"));
        w.Add(new FeedbackAudio("SFX_EncounterEnd"));
        foreach (GamePlayer? player in c.GameData.Players ?? [])
        {
            if (player?.PlayerId is not { } id)
            {
                continue;
            }

            // On a win the vines are cleared together with the rest of the player's encounter
            // state; a loss passes false here and clears them later.
            _AddPlayerTakeDown(c, id, w, hud, clearVines: true);
            r.Add(new FeedbackPlayCharacterAnimations(c, EncounterCharacterStates.EncounterCelebrate));
        }

        // Stops the sound that the start sequence began from the same record field.
        w.Add(new FeedbackStopAudio(record?.AudioFile));
        w.Add(new FeedbackStopEncounterMusic());
        w.Add(new FeedbackAudio("Music_Quillbrook_InGame", true));
        w.Add(new FeedbackAudio("SFX_LocationCleared"));
        _AddHudTakeDown(c, w, hud);
        w.Add(new FeedbackKorrowViewShow(c, false));
        w.Add(new FeedbackEncounterHUDHide(Hunter.View(c)?.EncounterHUDView, 0.1f));
        if (!gameOver)
        {
            w.AddOptional(hud.EncounterInfoViewHideTimeOutVines(c));
        }

        // Added here but filled further down; its contents must be complete before this
        // constructor returns.
        w.Add(q);
        w.Add(new FeedbackDisableEncounterLossView(c));
        w.AddOptional(hud.EncounterInfoViewHideTimeOutVines(c));
        w.AddOptional(hud.LocationProgressBarViewSetTimerUpdate(c, false));
        w.AddOptional(hud.LocationProgressBarViewShow(c, false, false));
        // Eases the overlay over 6 s alongside q. The target is worked out now, while the sequence
        // is being built, not when the movement begins.
        w.Add(new FeedbackTazunificationSetGrowth(c, Tazunification.GetTazunificationStartingValueFromMapState(c), 6f, true));

        r.Add(new FeedbackEncounterShowResult(c, locationId, true));
        r.Add(new FeedbackEnableRandomAnimTimes(c, false));
        // When the game is over, the cutscene is left out and the encounter's effects stay on.
        if (!gameOver)
        {
            r.AddOptional(world.Cutscene(c, "LocationCleared", false));
            r.Add(new FeedbackEnableEncounterVFX(c, encounterId, false));
        }

        cList.AddOptional(world.DisableVirtualCamera(c, FeedbackStartEncounter.OVERVIEW_CAMERA));
        if (!gameOver)
        {
            cList.Add(_ClearScene(c));
        }

        // The pause is 1.4 s for BeatTheAlpha and 0.25 s for every other mode. Without a running
        // encounter game the comparison with null is false, which also gives 0.25 s.
        q.Add(new FeedbackWait(c.GameData.EncounterGame?.EncounterGameMode == Encounter.EGameMode.BeatTheAlpha ? 1.4f : 0.25f));
        q.Add(new FeedbackSkipAsyncFeedback(c.FeedbackController));
        // The camera is released and the scene cleared before r shows the result and the
        // celebration.
        q.Add(cList);
        q.Add(r);
        q.Add(new FeedbackWait(2f));

        // The three steps here run in order: the banner is hidden only after w with its queue q
        // has finished, and the random start times come back last.
        Add(w);
        Add(new FeedbackEncounterHideResult(c));
        Add(new FeedbackEnableRandomAnimTimes(c, true));
    }

    /// <summary>
    /// Runs in four stages: the loss view appears; then l takes the HUD down and plays its inner
    /// queue lq with banner, cutscene and camera return; then v removes what had to stay visible
    /// until then; last, the random animation times are turned back on.
    /// </summary>
    void _AddLoss(GameContext c, string? locationId, Encounter.EGameMode mode, Encounter? record, bool gameOver, IEncounterWorldSteps world, IEncounterHudSteps hud)
    {
        // Decides the text and the loss view: in Survival the team was fully trapped, in every
        // other mode the time ran out.
        bool survival = mode == Encounter.EGameMode.Survival;
        string text = U.GetLocalization(survival ? "General InGame/Text/TeamFullyTrapped" : "General InGame/Text/TimeOut");
        Add(new FeedbackEnableEncounterLossView(c, survival, text));
        var l = new FeedbackList();
        l.Add(new FeedbackStopAudio("SFX_Countdown"));
        l.Add(new FeedbackAudio("SFX_EncounterEnd"));
        // Holds the clean-up that must wait for l: the loss view, the characters' vines and the
        // progress bar.
        var v = new FeedbackList();
        var clearVines = new FeedbackList();
        foreach (GamePlayer? player in c.GameData.Players ?? [])
        {
            if (player?.PlayerId is not { } id)
            {
                continue;
            }

            // On a loss the vines stay on the characters until the cutscene is over.
            _AddPlayerTakeDown(c, id, l, hud, clearVines: false);
            // Only collected in this loop; the list is added to v below, so it runs after the
            // whole of l.
            clearVines.Add(new FeedbackClearCharacterVines(c, id));
        }

        var lq = new FeedbackQueue();
        var takeDown = new FeedbackList();
        takeDown.AddOptional(world.ToogleInGameSettingsButtons(c, false));
        _AddHudTakeDown(c, takeDown, hud);
        takeDown.Add(new FeedbackStopAudio(record?.AudioFile));
        takeDown.Add(new FeedbackStopEncounterMusic());
        takeDown.Add(new FeedbackAudio("Music_Quillbrook_InGame", true));
        takeDown.Add(new FeedbackAudio("SFX_LocationLost"));
        // The take-down must finish before the hunter view's panel shrinks and the banner follows,
        // since lq runs its parts in order.
        lq.Add(takeDown);
        lq.Add(new FeedbackEncounterHUDHide(Hunter.View(c)?.EncounterHUDView, 0.1f));

        var banner = new FeedbackList();
        if (survival)
        {
            banner.AddOptional(hud.EncounterInfoViewShowFullTimeOutVines(c));
            banner.Add(new FeedbackShowSurvivalLossView(c));
        }
        else
        {
            banner.Add(new FeedbackShowTimeOutLossView(c));
        }

        // Runs inside the banner list, so its 1 s wait counts from the moment the loss view is
        // shown. Then the remaining HUD is hidden and the result appears, and after that the
        // cutscene starts.
        var after = new FeedbackQueue();
        after.Add(new FeedbackWait(1f));
        var hide = new FeedbackList();
        // The order of the tests matters: GameModes[0] is read only when there is a record with at
        // least one mode. A missing record or an empty list counts as not Survival, so the views
        // are hidden. The choice follows the record's first mode, not the mode parameter.
        if (record is null || record.GameModes.Length == 0 || record.GameModes[0] != Encounter.EGameMode.Survival)
        {
            hide.AddOptional(hud.EncounterInfoViewShow(c, false, false));
            hide.Add(new FeedbackEncounterInfoDangerCountViewShow(c, false, false));
        }

        hide.Add(new FeedbackEncounterShowResult(c, locationId, false));
        hide.AddOptional(hud.TeamUpGaugeViewShow(c, false, false));
        hide.Add(new FeedbackKorrowViewShow(c, false));
        after.Add(hide);
        var cutscene = new FeedbackList();
        cutscene.AddOptional(world.Cutscene(c, record?.LocationLostCutscene, false));
        // Runs beside the cutscene and takes the time-out vines off the HUD 4 s after it starts.
        var vinesOff = new FeedbackQueue();
        vinesOff.Add(new FeedbackWait(4f));
        vinesOff.AddOptional(hud.EncounterInfoViewHideTimeOutVines(c));
        cutscene.Add(vinesOff);
        after.Add(cutscene);
        banner.Add(after);
        lq.Add(banner);
        lq.Add(new FeedbackWait(0.25f));
        lq.Add(new FeedbackSkipAsyncFeedback(c.FeedbackController));
        // Comes after banner and cutscene, so the overview shot is held until both are through;
        // releasing the camera and clearing the scene then start together.
        var camera = new FeedbackList();
        camera.AddOptional(world.DisableVirtualCamera(c, FeedbackStartEncounter.OVERVIEW_CAMERA));
        camera.Add(new FeedbackEnableRandomAnimTimes(c, false));
        if (!gameOver)
        {
            // A lost encounter's dangers leave the stage too, once the camera is back on the board: else they
            // would still stand (and be aimed at) in the next encounter.
            camera.Add(_ClearScene(c));
        }

        lq.Add(camera);
        lq.Add(new FeedbackWait(2f));
        l.Add(lq);
        // Added ahead of v, so the loss view and the characters' vines remain until the banner,
        // the cutscene and the camera's return are done.
        Add(l);

        v.Add(new FeedbackDisableEncounterLossView(c));
        if (!survival)
        {
            v.AddOptional(hud.EncounterInfoViewHideTimeOutVines(c));
        }

        v.Add(clearVines);
        v.AddOptional(hud.LocationProgressBarViewSetTimerUpdate(c, false));
        v.AddOptional(hud.LocationProgressBarViewShow(c, false, false));
        Add(v);
        Add(new FeedbackEnableRandomAnimTimes(c, true));
    }

    /// <summary>The encounter's scene content cleared and its bundles unloaded.</summary>
    static FeedbackQueue _ClearScene(GameContext c)
    {
        // The order matters: the views are cleared first, 0.3 s pass, and only then are the
        // bundles tagged "encounter" unloaded, so the content is gone before its assets are.
        var clear = new FeedbackQueue();
        clear.Add(new FeedbackClearEncounter(c));
        clear.Add(new FeedbackWait(0.3f));
        clear.Add(new FeedbackLoadingManagerUnloadAssetBundlesWithTag("encounter"));
        return clear;
    }

    /// <summary>
    /// Adds one player's clean-up steps to the caller's list, where they run beside everything else
    /// in it. With clearVines false the caller has to clear the character's vines itself.
    /// </summary>
    static void _AddPlayerTakeDown(GameContext c, string playerId, FeedbackList into, IEncounterHudSteps hud, bool clearVines)
    {
        // A player without player logic compares as not human, so their token slot is hidden too.
        if (c.GameLogic?.GetPlayerLogic(playerId)?.LogicType != EPlayerLogicType.Human)
        {
            into.AddOptional(hud.TokenSlotViewHide(c, playerId));
        }

        // The panel is looked up while the sequence is being built; without one at that moment no
        // hide step is added.
        if (EncounterViewLookup.PlayerView(c, playerId)?.EncounterHUDView is { } playerHud)
        {
            into.Add(new FeedbackEncounterHUDHide(playerHud, 0.1f));
        }

        into.Add(new FeedbackPlayerSetTrappedState(c, playerId, false));
        if (clearVines)
        {
            into.Add(new FeedbackClearCharacterVines(c, playerId));
        }

        into.AddOptional(hud.TeamUpFXClear(c, playerId));
    }

    /// <summary>
    /// Shared by both outcomes, so a new HUD element that has to vanish at the end of an encounter
    /// belongs here. The steps go into the caller's list and start together.
    /// </summary>
    static void _AddHudTakeDown(GameContext c, FeedbackList into, IEncounterHudSteps hud)
    {
        into.AddOptional(hud.PlayerHUDViewShow(c, false, false));
        into.Add(new FeedbackClearShieldViews(c));
        into.Add(new FeedbackClearTrappedHelpViews(c));
        into.Add(new FeedbackClearEncounterHUD(c));
        into.AddOptional(hud.EncounterInfoViewShow(c, false, false));
        into.AddOptional(hud.TeamUpGaugeViewShow(c, false, false));
    }
}

/// <summary>The result banner: "saved" at the bottom in green, or "lost" at the top in red, with the location's name.</summary>
internal sealed class FeedbackEncounterShowResult(GameContext gameContext, string? locationId, bool playersWon) : FeedbackQueue
{
    /// <summary>
    /// The text is put together when the step starts. The banner must be added before base.OnStart,
    /// which starts the queue with the steps it holds by then. A missing or unknown location gives
    /// an empty name in the formatted text.
    /// </summary>
    public override void OnStart(FeedbackController controller)
    {
        Location? location = string.IsNullOrEmpty(locationId) ? null : gameContext.DataStore.GetMetadata<Location>(ETazunDataType.Location, locationId);
        string name = location is null ? string.Empty : U.GetLocalization(location.LocalisationKey);
        string text = string.Format(CultureInfo.InvariantCulture, U.GetLocalization(playersWon ? "General InGame/Text/Saved" : "General InGame/Text/LocationLost"), name);
        this.AddOptional(EncounterSteps.World(gameContext).ShowResultBanner(gameContext, text, playersWon));
        base.OnStart(controller);
    }
}

/// <summary>At its end the encounter scene view clears the encounter: token badges, danger views with their panels, presets.</summary>
internal sealed class FeedbackClearEncounter(GameContext gameContext) : FeedbackAtEnd
{
    /// <summary>
    /// Called from the win and the loss sequence by way of _ClearScene, which unloads the bundles
    /// afterwards.
    /// </summary>
    public override void OnEnd() => EncounterViewLookup.PhaseView(gameContext)?.FEEDBACK_ClearEncounter();
}

/// <summary>At its end the encounter scene view clears its HUD, then the pointer gets its plain look back.</summary>
internal sealed class FeedbackClearEncounterHUD(GameContext gameContext) : FeedbackAtEnd
{
    public override void OnEnd()
    {
        EncounterViewLookup.PhaseView(gameContext)?.FEEDBACK_ClearEncounterHUD();
        EncounterViewLookup.GameView(gameContext)?.SetDefaultCursor();
    }
}

/// <summary>Content look-ups of the encounter steps.</summary>
internal static class EncounterLookups
{
    /// <summary>
    /// A null or empty id gives null without asking the store, so callers have to allow for a
    /// missing record.
    /// </summary>
    public static Encounter? Record(GameContext gameContext, string? encounterId) =>
        string.IsNullOrEmpty(encounterId) ? null : gameContext.DataStore.GetMetadata<Encounter>(ETazunDataType.Encounter, encounterId);

    /// <summary>The danger type of a danger: the value named by its record's name.</summary>
    public static EDanger? DangerType(GameContext gameContext, EncounterDanger? danger)
    {
        // A missing danger, a danger without an id and an id without a record all give null.
        if (danger?.DangerId is not { } id || gameContext.DataStore.GetMetadata<Danger>(ETazunDataType.Danger, id) is not { } record)
        {
            return null;
        }

        // The name must match a member of EDanger including upper and lower case; an unknown name
        // gives null instead of an exception.
        return Enum.TryParse(record.Name, false, out EDanger type) ? type : null;
    }
}
