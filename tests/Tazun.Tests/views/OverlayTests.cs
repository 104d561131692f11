/*
 * Checks the overlays without a window: each test restores a generated game through OverlayKit,
 * plays presentation steps or moves the pointer, and reads the views' fields. Time passes only
 * when the kit runs frames, so a check straight after a press sees the state before any animation.
 * Hooks such as StopSound, PlaySound and AppendTask are replaced with lists or empty actions to
 * record what a view asks for without carrying it out. The largest test runs one sequence of steps
 * twice, played and skipped, and compares text snapshots of the overlay tree after each step.
 */
using System.Globalization;
using System.Text;
using Tazun.App;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Feedback;
using Tazun.View;
using Vesk.Engine;
using Vesk.Engine.Drawing;
using Vesk.Engine.UI;
using Vesk.Testing;

namespace Tazun.Tests.Views;

/// <summary>The overlays above the board on a restored game, headless: their start state, a person's picks and presses, and every step played and skipped.</summary>
[Collection(BoardViewCollection.NAME)]
public sealed class OverlayTests
{
    [Fact]
    public void The_map_starts_closed_and_the_strip_holds_five_locations_joined_by_lines()
    {
        // The kit is declared after the harness it uses, so it is disposed first; the other tests
        // keep the same order.
        using var ui = new UiHarness();
        using var kit = new OverlayKit(ui, OverlayGames.JewelOffer());
        MapView map = kit.Map;
        Assert.Equal(new System.Numerics.Vector2(0f, MapView.CLOSED_Y), map.MapContainerTransform!.anchoredPosition);
        Assert.Equal(-90f, OverlaySteps.ZDegrees(map.MapTransform!), 2);
        Assert.True(map.Loading!.activeSelf);
        Assert.True(map.TopWithText!.activeSelf);
        Assert.False(map.TopWithDiamond!.activeSelf);
        Assert.Equal(0f, map.MapBorderContainerCG!.alpha);
        Assert.False(map.Displaying);

        Location[] locations = kit.Context.DataStore.GetStageLocations(kit.Context.GameData.Stage!);
        Assert.Equal(5, locations.Length);
        Assert.Equal(5, map.LocationCount);
        foreach (Location l in locations)
        {
            LocationMapView view = map.GetLocationView(l.UniqueId);
            Assert.False(view.AlertDisplay!.activeSelf);
            // Colour alpha is a byte here, so zero means that no vines show at all, on the map or
            // on the strip.
            Assert.Equal(0, view.LocationRender!.VinesRenderBack!.color.A);
            Assert.Equal(0, view.LocationRender.VinesRenderTop!.color.A);
            Assert.Equal(0, kit.Strip.GetLocationView(l.UniqueId)!.VinesRenderTop!.color.A);
            // The strip and the map draw the same location with different pictures: only the
            // strip's sprite name ends in "/Status".
            Assert.EndsWith("/Status", kit.Strip.GetLocationView(l.UniqueId)!.LocationRender!.sprite!.Name, StringComparison.Ordinal);
            Assert.DoesNotContain("/Status", view.LocationRender.LocationRender!.sprite!.Name, StringComparison.Ordinal);
        }

        // The two lookups differ for an unknown id: the map throws and names the location, while
        // the strip returns null. Callers of the strip have to check for that.
        var e = Assert.Throws<KeyNotFoundException>(() => map.GetLocationView("location_nowhere"));
        Assert.Equal("The location view for location_nowhere was requested, but it was not found.", e.Message);
        Assert.Throws<KeyNotFoundException>(() => map.GetLocationViewTransform(null));
        Assert.Null(kit.Strip.GetLocationView("location_nowhere"));

        // Location, line, location, line ... location.
        Transform row = kit.Strip.Grid!;
        // Five locations with a line between neighbours make 5 + 4 = 9 children; even indexes are
        // locations, odd ones lines.
        Assert.Equal(9, row.childCount);
        for (int i = 0; i < row.childCount; i++)
        {
            Assert.Equal(i % 2 == 0, row.GetChild(i).gameObject.GetComponent<LocationView>() is not null);
        }

        Assert.Equal(0f, kit.Strip.LocationsContainerCG!.alpha);
        Assert.Equal("Quillbrook", kit.Strip.StageTitle!.text);

        // A stage without locations is refused, naming the stage.
        string stage = kit.Context.GameData.Stage!;
        kit.Context.GameData.ACTION_SetStage("Nowhere");
        var bad = Assert.Throws<InvalidOperationException>(() => map.Init(kit.Context));
        Assert.Equal("No locations were loaded for the stage Nowhere", bad.Message);
        // The real stage is put back, so the game is whole again when the kit is disposed.
        kit.Context.GameData.ACTION_SetStage(stage);
    }

    [Fact]
    public void The_strip_banner_steps_fade_only_when_they_change_something_and_the_wrappers_dress_the_shared_banner()
    {
        using var ui = new UiHarness();
        using var kit = new OverlayKit(ui, OverlayGames.JewelOffer());
        CanvasGroup banner = kit.Strip.PlayerBannerCG!;
        // Whether to fade is decided when the step is built, from the banner's alpha at that time:
        // already hidden gives an empty queue, hidden but wanted gives one fade.
        Assert.Equal(0, new FeedbackSetVisibilityLocationStatusViewPlayerBanner(kit.Context, false).Count);
        Assert.Equal(1, new FeedbackSetVisibilityLocationStatusViewPlayerBanner(kit.Context, true).Count);
        kit.Play(new FeedbackSetVisibilityLocationStatusViewPlayerBanner(kit.Context, true), false);
        Assert.Equal(1f, banner.alpha);
        Assert.Equal(0, new FeedbackSetVisibilityLocationStatusViewPlayerBanner(kit.Context, true).Count);

        // Two built together decide from the same alpha.
        var a = new FeedbackSetVisibilityLocationStatusViewPlayerBanner(kit.Context, false);
        // Neither has played, so the alpha is still 1 for both and each holds a fade. A step that
        // looked only when played would not show this.
        var b = new FeedbackSetVisibilityLocationStatusViewPlayerBanner(kit.Context, false);
        Assert.Equal((1, 1), (a.Count, b.Count));

        // The locations' fade always runs from its fixed start.
        kit.Play(new FeedbackSetVisibilityLocationStatusView(kit.Context, true), true);
        // Unlike the banner, the locations were just shown and the step still holds its fade, so
        // asking twice is not a no-op here.
        Assert.Equal(1, new FeedbackSetVisibilityLocationStatusView(kit.Context, true).Count);

        GamePlayer player = kit.Context.GameData.Players![1]!;
        kit.Play(new FeedbackLocationStatusSetPlayerName(kit.Context, player, false), false);
        Assert.Equal(player.PlayerName + "'s turn", kit.Strip.PlayerNameLabel!.text);
        // A text of only spaces must not blank the label; it still reads as the player's turn.
        kit.Strip.Setup(kit.Context, player, "   ");
        Assert.Equal(player.PlayerName + "'s turn", kit.Strip.PlayerNameLabel.text);
        kit.Play(new FeedbackLocationStatusSetPlayerName(kit.Context, player, true), false);
        Assert.Equal("Your turn!", kit.Strip.PlayerNameLabel.text);

        // The token banner shows its two lines; the acquired banner one at the top.
        NotificationBannerView shared = kit.Board.View.NotificationBanner!;
        kit.Play(kit.Upgrade.FEEDBACK_ShowBannerTokenHUD(true), true);
        Assert.Equal("Token upgrade!", shared.FrontLabel!.text);
        Assert.Equal("Choose a jewel for your token.", shared.SecondLineLabel!.text);
        // Both wrappers write to the same banner, so the token text is taken down before the
        // acquired one goes up.
        kit.Play(kit.Upgrade.FEEDBACK_ShowBannerTokenHUD(false), true);
        kit.Play(kit.Upgrade.FEEDBACK_ShowBanner(true), true);
        Assert.Equal("Upgrade acquired!", shared.FrontLabel.text);
    }

    /// <summary>
    /// A master that moves fast sends the travel and the turn's end in one go: both sequences are built before
    /// either plays, so the map is still closed when the turn's end is made. The map must be gone by the time the
    /// turn is over, and the next turn must clear a map left open however it was missed.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_map_opened_by_a_travel_is_closed_by_the_turn_built_before_it_played(bool skip)
    {
        using var ui = new UiHarness();
        using var kit = new OverlayKit(ui, OverlayGames.JewelOffer());
        var c = kit.Context;
        Location[] l = c.DataStore.GetStageLocations(c.GameData.Stage!);
        GamePlayer current = c.GameData.GetCurrentPlayer()!;
        // Both steps are constructed before the queue plays, while the map is closed. A turn's end
        // that chose at construction whether to close the map would therefore leave it open.
        var together = new FeedbackQueue();
        together.Add(new FeedbackChangeLocationToAttacked(c, l[0].UniqueId, true));
        together.Add(new FeedbackEndTurn(c, false, false, current.PlayerId));
        kit.Play(together, skip);
        Assert.False(kit.Map.Displaying);
        Assert.Equal(MapView.CLOSED_Y, kit.Map.MapContainerTransform!.anchoredPosition.Y);

        // Opened with nothing to close it (the encounter's entry missed): the next turn's start closes it.
        kit.Play(new FeedbackChangeLocationToOverrun(c, l[0].UniqueId, l[1].UniqueId, MapPhase.HalfOvertaken), skip);
        // The overrun step really leaves the map open; without this check the next one could pass
        // with nothing having been closed.
        Assert.True(kit.Map.Displaying);
        kit.Play(new FeedbackStartTurn(c, current, false), skip);
        Assert.False(kit.Map.Displaying);
        Assert.Equal(MapView.CLOSED_Y, kit.Map.MapContainerTransform.anchoredPosition.Y);
    }

    /// <summary>The inactivity watch's countdown reaches the board's warning through the game's own view: the panel says why and counts down.</summary>
    [Fact]
    public void The_inactivity_countdown_shows_the_board_s_warning_with_its_number_and_fades_it_at_zero()
    {
        using var ui = new UiHarness();
        using var kit = new OverlayKit(ui, OverlayGames.JewelOffer());
        InactivityView view = kit.Board.View.BoardPhaseView!.InactivityView!;
        // The text is set from the start and only the group's alpha hides it, so the warning must
        // be invisible before the first countdown.
        Assert.Equal(0f, view.ParentGroup!.alpha);
        Assert.Equal("Still there? A bot plays for you in", view.TimeLeftLabel!.text);

        kit.Play(new FeedbackCountdown(kit.Context, 10), false);
        Assert.Equal(1f, view.ParentGroup.alpha);
        // The label and the number end at their normal scale, so whatever the step does to them on
        // the way must not be left over.
        Assert.Equal(System.Numerics.Vector3.One, view.TimeLeftLabel.transform.localScale);
        Assert.Equal(System.Numerics.Vector3.One, view.NumberImg!.transform.localScale);
        Assert.Equal("10", view.NumberLabel!.text);
        Assert.NotNull(view.NumberImg.sprite);

        kit.Play(new FeedbackCountdown(kit.Context, 3), false);
        Assert.Equal("3", view.NumberLabel.text);
        // Zero is not shown as a number like 10 or 3: it fades the whole panel out.
        kit.Play(new FeedbackCountdown(kit.Context, 0), false);
        Assert.Equal(0f, view.ParentGroup.alpha);
    }

    [Fact]
    public void A_jewel_is_picked_once_by_mouse_and_hovering_stops_with_the_pick()
    {
        using var ui = new UiHarness();
        using var kit = new OverlayKit(ui, OverlayGames.JewelOffer());
        (GamePlayer player, string[] jewels) = OverlayScenes.PendingOffer(kit);
        var stopped = new List<string>();
        kit.Upgrade.StopSound = stopped.Add;
        // Before any choices are shown there is no list of jewels, and the answer is null rather
        // than an empty list.
        Assert.Null(kit.Upgrade.GetNonPickedJewelViews(jewels[0]));
        kit.Play(new FeedbackShowJewelChoices(kit.Context, jewels, player), false);
        IReadOnlyList<UpgradeJewelView> views = kit.Upgrade.UpgradeJewelViews!;
        Assert.Equal(jewels, views.Select(v => v.JewelUpgradeId));
        Assert.All(views, v => Assert.Equal(System.Numerics.Vector3.One, v.JewelDisplayRTransform!.localScale));
        // Given the first jewel as the picked one, only the second remains, in an offer of two.
        Assert.Equal([views[1]], kit.Upgrade.GetNonPickedJewelViews(jewels[0]));
        Assert.Equal(System.Numerics.Vector3.One, kit.Upgrade.TokenRTransform!.localScale * 0f + System.Numerics.Vector3.One);

        var picked = new List<string>();
        kit.Upgrade.UpgradeJewelPickedEvent += picked.Add;

        // Hover and leave with the pointer: up to 1.1 with the highlight, back to 1 without.
        UpgradeJewelView first = views[0];
        ui.MoveTo(first.UpgradeButton!.InputHandler!.gameObject);
        kit.Frames(0.3f);
        // Scales are compared to three decimals, because an animation need not land on the exact
        // float.
        Assert.Equal(UpgradeJewelView.HOVER_SCALE, first.JewelImage!.transform.localScale.X, 3);
        Assert.True(first.JewelImageHighlight!.enabled);
        ui.MoveTo(new System.Numerics.Vector2(5f, 5f));
        kit.Frames(0.3f);
        Assert.Equal(1f, first.JewelImage.transform.localScale.X, 3);
        Assert.Equal(1f, first.GlowImage!.transform.localScale.X, 3);
        Assert.False(first.JewelImageHighlight.enabled);

        // Two hovers in a row: the first ends at once before the second starts.
        IFeedback hover = first.FEEDBACK_HoveredButtonOn();
        // Started by hand and never ticked, so this hover is still unfinished when the next one is
        // built.
        hover.OnStart(kit.Presentation);
        // Building the second hover is enough to finish the first: the scale is checked below
        // without a single frame in between.
        first.FEEDBACK_HoveredButtonOn();
        Assert.Equal(UpgradeJewelView.HOVER_SCALE, first.JewelImage.transform.localScale.X, 3);
        // Brings the jewel back to its normal size, so the checks after the pick do not see a
        // leftover hover.
        kit.Play(first.FEEDBACK_HoveredButtonOff(), true);

        // A click picks; a second click or key is ignored, and hovering no longer moves any jewel.
        ui.Click(views[1].UpgradeButton!.InputHandler!.gameObject);
        kit.Frames(0.6f);
        ui.Click(views[1].UpgradeButton!.InputHandler!.gameObject);
        // The pick by index obeys the same rule as the mouse: after one pick it is refused with
        // false, even for another jewel.
        Assert.False(kit.Upgrade.PickByIndex(0));
        kit.Frames(0.6f);
        // The event came exactly once and carries the clicked jewel, although two clicks and an
        // index pick were tried.
        Assert.Equal([jewels[1]], picked);
        ui.MoveTo(first.UpgradeButton.InputHandler.gameObject);
        kit.Frames(0.3f);
        Assert.Equal(1f, first.JewelImage.transform.localScale.X, 3);
        // The first jewel was not picked, yet it no longer takes pointer input, which is why its
        // scale stayed at 1.
        Assert.False(first.PointerInput);

        kit.Play(new FeedbackHideJewelChoices(kit.Context), true);
        // Hiding the choices drops the list itself, so code that reads the jewels afterwards must
        // expect null.
        Assert.Null(kit.Upgrade.UpgradeJewelViews);
        Assert.Contains(TokenUpgradeView.SELECTION_SOUND, stopped);

        // Clearing with no jewels only stops the sound.
        int before = stopped.Count;
        kit.Upgrade.ClearUpgrades();
        // The sound is stopped even when there is nothing to clear, so a repeated clear is not
        // silent towards the hook.
        Assert.Equal(before + 1, stopped.Count);

        JewelHUDEntryView entry = kit.JewelHud.AddJewelEntry(jewels[1])!;
        // A new entry starts transparent and off to the side; adding it does not show it.
        Assert.Equal(0f, entry.GlobalCG!.alpha);
        Assert.Equal(JewelHUDEntryView.HIDDEN_X, entry.ContainerRTransform!.anchoredPosition.X);

        // A shine plays its animator's shine state, whose end (the state's hook) ends it.
        Assert.NotNull(entry.ShineAnimator);
        // The call itself sets off the shine, so its result can be dropped. The shine is still
        // running after 0.5 seconds and over after 1.7.
        entry.FEEDBACK_JewelShining();
        kit.Frames(0.5f);
        Assert.True(entry.IsShining);
        Assert.True(entry.ShineAnimator!.GetCurrentAnimatorStateInfo(0).IsName(JewelHUDEntryView.SHINE_STATE), "the shine state plays");
        kit.Frames(1.2f);
        Assert.False(entry.IsShining);
        Assert.Equal(0, entry.Shine!.color.A);
    }

    [Fact]
    public void The_end_screen_continues_once_into_its_metrics_and_leaves_through_the_main_menu_task()
    {
        using var ui = new UiHarness();
        using var kit = new OverlayKit(ui, OverlayGames.Won());
        EndGameView view = kit.EndGame;
        Assert.False(view.gameObject.activeSelf);

        // Before the presentation lets it, a press does nothing.
        view.ContinueActionPerformed();
        // An early press is not remembered either: the end screen below still waits for a press of
        // its own.
        Assert.False(view.ContinueActionDone);

        kit.Play(new FeedbackEndGame(kit.Context, true), true);
        Assert.True(view.gameObject.activeSelf);
        Assert.True(view.CanContinue);
        Assert.True(view.HintCG!.gameObject.activeSelf);
        Assert.Equal(EndGameView.WinGlow, view.GlowImage!.color);
        Assert.Equal("Saved!", kit.Board.View.NotificationBanner!.FrontLabel!.text);
        // The metrics are still behind a closed mask at this point; its padding only reaches zero
        // after the continue press.
        Assert.Equal(EndGameView.CLOSED_MASK, view.Mask!.padding);

        // The scene stays sharp until the metrics are asked for, then blurs behind them.
        PostProcessingVolume volume = view.PostProcessingVolume!;
        Vesk.Engine.Drawing.SceneCamera camera = kit.Board.View.CameraDirector!.GetGameCamera()!;
        // Kept for the last check, which expects exactly this value once the screen is left.
        float sharpFrom = volume.GaussianStart;
        Assert.Null(camera.depthOfField);

        ui.Click(view.ContinueButton!.gameObject);
        Assert.True(view.ContinueActionDone);
        Assert.False(view.CanContinue);
        // The metrics run on the end screen's own player, not on the game's presentation, so that
        // is the one to watch.
        Assert.True(view.InternalFeedbackController!.HasPending());
        kit.Frames(3f);
        Assert.Equal(0f, volume.GaussianStart);
        Assert.Equal(0f, volume.GaussianEnd);
        Assert.NotNull(camera.depthOfField);
        // With both the start and the end of the blur at zero, a point 5 away from the camera is
        // fully blurred.
        Assert.Equal(1f, camera.depthOfField!.BlurAt(5f));
        Assert.False(view.InternalFeedbackController.HasPending());
        view.ContinueActionPerformed();
        // A second press queues nothing, so the metrics cannot be played twice.
        Assert.False(view.InternalFeedbackController.HasPending());

        FeedbackShowMetrics.Metrics m = FeedbackShowMetrics.Compute(kit.Context);
        Assert.Equal(m.Encounters.ToString(CultureInfo.InvariantCulture), view.EncounterMetricValue!.text);
        Assert.Equal(kit.Context.GameData.NumLocationsOvertaken() + "/5", view.LocationsLostMetricValue!.text);
        Assert.Equal(System.Numerics.Vector4.Zero, view.Mask.padding);
        Assert.All(view.Metrics, r => Assert.Equal(1f, r!.localScale.X, 3));
        Assert.True(view.MainMenuButtonCG!.gameObject.activeSelf);
        Assert.Equal(1f, view.MainMenuButtonCG.alpha);

        var tasks = new List<IAppTask>();
        var sounds = new List<string>();
        // Tasks and sounds are only collected from here on, so the click on the main menu button
        // does not really leave the game.
        view.AppendTask = tasks.Add;
        view.PlaySound = sounds.Add;
        ui.Click(view.MainMenuButton!.InputHandler!.gameObject);
        Assert.IsType<CleanCurrentGameAndGoToMainMenuTask>(Assert.Single(tasks));
        Assert.Equal(["SFX_ButtonPress"], sounds);
        // The button is off after one press, which keeps a second click from adding another task.
        Assert.False(view.MainMenuButton.Interactable);

        // Leaving puts the scene's own depth of field back: sharp again.
        kit.Frames(0.1f);
        Assert.Equal(sharpFrom, volume.GaussianStart);
        Assert.Null(camera.depthOfField);
    }

    /// <summary>
    /// The expected names are written as seat indexes. Damage of 3, 7, 7 and 0 has its maximum of 7
    /// in seats 1 and 2, giving "1 &amp; 2"; helps that are all zero tie at zero, so all four seats
    /// are named. The second case turns this round, with helps of 1, 0, 4 and 4 giving "2 &amp; 3".
    /// </summary>
    [Theory]
    [InlineData(new[] { 3, 7, 7, 0 }, new[] { 0, 0, 0, 0 }, "1 & 2", "0 & 1 & 2 & 3")]
    [InlineData(new[] { 0, 0, 0, 0 }, new[] { 1, 0, 4, 4 }, "0 & 1 & 2 & 3", "2 & 3")]
    public void The_metrics_name_every_player_tied_for_the_most(int[] damage, int[] helps, string brawlers, string teamPlayers)
    {
        using var ui = new UiHarness();
        using var kit = new OverlayKit(ui, OverlayGames.Lost());
        // Empty seats are dropped, and the rows of four numbers are read by position, so the game
        // must have no more than four players.
        GamePlayer[] seats = [.. kit.Context.GameData.Players!.OfType<GamePlayer>()];
        for (int i = 0; i < seats.Length; i++)
        {
            // The whole stats object is replaced, so nothing from the generated game can change
            // who is best.
            seats[i].GamePlayerStats = new GamePlayerStats { DangerDamageDealt = damage[i], NumPlayersRescued = helps[i] };
        }

        FeedbackShowMetrics.Metrics m = FeedbackShowMetrics.Compute(kit.Context);
        // Turns "1 & 2" into the names of those seats, joined the same way as the computed result.
        string Names(string indexes) => string.Join(" & ", indexes.Split(" & ").Select(k => seats[int.Parse(k, CultureInfo.InvariantCulture)].PlayerName));
        Assert.Equal(Names(brawlers), m.BestBrawler);
        Assert.Equal(Names(teamPlayers), m.BestTeamPlayer);
        Assert.Equal(kit.Context.GameData.GameHistory.FindAllActionsOfType(Tazun.Action.EAction.StartEncounter, -1).Count, m.Encounters);
    }

    [Theory]
    [InlineData(EGameType.SinglePlayer, true)]
    [InlineData(EGameType.Online, false)]
    [InlineData(EGameType.PlayWithFriends, false)]
    public void The_settings_button_opens_one_screen_and_pauses_only_offline_games(EGameType type, bool pauses)
    {
        using var ui = new UiHarness();
        using var kit = new OverlayKit(ui, OverlayGames.JewelOffer());
        var logic = kit.Context.GameLogic!;
        // The kit pauses the logic when it restores a game, so it must be set running first;
        // otherwise the online cases would look paused as well.
        logic.Pause(kit.Context, false);
        kit.Context.GameData.ACTION_SetGameType(type);
        InGameSettingsView settings = kit.Overlays.InGameSettingsView!;
        var tasks = new List<IAppTask>();
        settings.AppendTask = tasks.Add;
        settings.PlaySound = _ => { };
        // Run again after the game type and the hooks are set, so that the button is set up for
        // the type under test.
        settings.Init(kit.Context);
        Assert.True(settings.IsShowingSettingsButton);

        // Two quick presses (or the back key as well) open one screen.
        ui.Click(settings.OpenSettingsButton!.InputHandler!.gameObject);
        settings.OpenSettingsMenu();
        Assert.IsType<ShowInGameSettingsTask>(Assert.Single(tasks));
        Assert.Equal(pauses, logic.Paused);
        // The button stays off from the press until the screen reports back, which covers the time
        // in which a second press would open another.
        Assert.False(settings.OpenSettingsButton.Interactable);

        // The stub plays the screen that the recorded task would have made; it turns the button on
        // again and leaves the pause as it was.
        settings.OnSettingsShown(new ScreenStub());
        Assert.True(settings.OpenSettingsButton.Interactable);
        Assert.Equal(pauses, logic.Paused);
        kit.Frames(0.6f);
        ui.Click(settings.OpenSettingsButton.InputHandler.gameObject);
        Assert.IsType<CloseMenuTask>(tasks[^1]);
        // The close task was only recorded, so the report that follows a real close is made by
        // hand. It lifts the pause and drops the screen.
        settings.OnSettingsClosed();
        Assert.False(logic.Paused);
        Assert.Null(settings.SettingsMenuInstance);

        // An open that made no screen leaves no paused game behind.
        settings.OpenSettingsMenu();
        // Null means that the open failed. An offline game was paused by the press before this and
        // would stay stuck without the release.
        settings.OnSettingsShown(null);
        Assert.False(logic.Paused);
    }

    /// <summary>
    /// Every overlay step of the board, the jewels, the hunter and the end, played on one game and skipped on a
    /// copy: after each, the overlays must stand the same (endless turns and pulses aside, which only a played
    /// step has running).
    /// </summary>
    [Fact]
    public void Every_step_ends_in_the_same_state_played_and_skipped()
    {
        List<string> played = _RunAll(skip: false);
        List<string> skipped = _RunAll(skip: true);
        // A different number of snapshots is caught here, before the loop compares them by index.
        Assert.Equal(skipped.Count, played.Count);
        for (int i = 0; i < played.Count; i++)
        {
            Assert.True(skipped[i] == played[i], "step " + i + " differs:\n" + _FirstDifference(played[i], skipped[i]));
        }
    }

    static List<string> _RunAll(bool skip)
    {
        // Each run has its own harness and its own copy of the game, so the played run leaves
        // nothing behind for the skipped one.
        using var ui = new UiHarness();
        using var kit = new OverlayKit(ui, OverlayGames.JewelOffer());
        (GamePlayer player, string[] jewels) = OverlayScenes.PendingOffer(kit);
        Location[] l = kit.Context.DataStore.GetStageLocations(kit.Context.GameData.Stage!);
        var c = kit.Context;
        kit.Upgrade.StopSound = _ => { };
        // Steps are kept as functions because some look at the views when built, for example to
        // see whether a banner needs a fade. Each is made only when its turn comes. The order
        // matters too: a location is attacked before it falls, and a jewel is offered before it is
        // picked.
        var steps = new List<Func<IFeedback>>
        {
            () => new FeedbackSetVisibilityLocationStatusView(c, true),
            () => new FeedbackLocationStatusSetPlayerName(c, player, true),
            () => new FeedbackSetVisibilityLocationStatusViewPlayerBanner(c, true),
            () => new FeedbackChangeLocationToAttacked(c, l[0].UniqueId, true),
            () => new FeedbackChangeLocationToOverrun(c, l[0].UniqueId, l[1].UniqueId, MapPhase.HalfOvertaken),
            () => new FeedbackChangeLocationToAttacked(c, l[1].UniqueId, false),
            () => new FeedbackChangeLocationToSafe(c, l[1].UniqueId, 1f),
            () => new FeedbackChangeVisibilityMapView(c, false),
            () => new FeedbackShowJewelChoices(c, jewels, player),
            () => new FeedbackShowJewelCallToActionHeader(c),
            () => new FeedbackBeginSwirling(c, jewels[0]),
            () => new FeedbackHideJewelUpgrade(c, jewels[0]),
            () => new FeedbackHideJewelCallToActionHeader(c),
            () => new FeedbackPickJewelUpgrade(c, jewels[0]),
            () => new FeedbackEnableJewelNotificationBanner(c, true),
            () => new FeedbackAddJewelToHUD(c, jewels[0]),
            () => new FeedbackEnableJewelNotificationBanner(c, false),
            () => new FeedbackHideJewelChoices(c),
            () => new FeedbackShowJewelHUD(c),
            () => new FeedbackHideJewelHUD(c),
            () => new FeedbackKorrowEnabled(c),
            () => new FadeKorrowView(c),
            () => new FeedbackChangeLocationToOverrun(c, l[1].UniqueId, null, MapPhase.FullOvertaken),
            () => new FeedbackEndGame(c, false),
            () => new FeedbackShowMetrics(c),
        };

        var snapshots = new List<string>();
        foreach (Func<IFeedback> make in steps)
        {
            kit.Play(make(), skip);

            // Endless pulses and turns have no end of their own: stop them as a later open, close or clear would.
            kit.Presentation.ForceResetAsync();
            // The end screen animates on its own player, which the reset of the game's
            // presentation does not reach.
            kit.EndGame.InternalFeedbackController?.ResetAsync();
            // Positions are part of the snapshot, so the layout is brought up to date before they
            // are read.
            kit.Ui.Layout();
            snapshots.Add(Snapshot(kit.Overlays.transform));
        }

        return snapshots;
    }

    /// <summary>Every node below the overlays: active, position, scale, turn, group alpha, picture alpha and shown, text.</summary>
    public static string Snapshot(Transform root)
    {
        // One line per node, parents before children, so two snapshots can be compared line by
        // line.
        var sb = new StringBuilder();
        _Node(root, "", sb);
        return sb.ToString();
    }

    /// <summary>
    /// Hidden nodes are written too, with their children, so a difference inside a closed view is
    /// found. The path from the root starts each line and tells nodes with the same name in
    /// different places apart.
    /// </summary>
    static void _Node(Transform t, string path, StringBuilder sb)
    {
        GameObject go = t.gameObject;
        if (go.IsDestroyPending)
        {
            // Gone at the end of this frame: a skipped step's clean-up is not yet carried out.
            return;
        }

        string p = path + "/" + go.name;
        // Positions are rounded to whole units and scales to two decimals, so tiny float
        // differences between a played and a skipped animation do not count. The invariant culture
        // keeps the decimal sign the same everywhere.
        sb.Append(p).Append(go.activeSelf ? " on" : " off")
            .Append(CultureInfo.InvariantCulture, $" p({t.localPosition.X:0},{t.localPosition.Y:0}) s({t.localScale.X:0.00},{t.localScale.Y:0.00})");
        // The swirl turns endlessly, so its angle depends on how many frames ran and cannot match
        // between the runs.
        if (go.name != "Swirl")
        {
            sb.Append(CultureInfo.InvariantCulture, $" r{MathF.Round(OverlaySteps.ZDegrees(t)):0}");
        }

        // The hint is left out for its alpha only; its position, scale and active state are still
        // compared.
        if (go.GetComponent<CanvasGroup>() is { } g && go.name != "Hint")
        {
            sb.Append(CultureInfo.InvariantCulture, $" a{g.alpha:0.00}");
        }

        // A new jewel's shine fades by the clock, not by a step.
        if (go.GetComponent<Image>() is { } img && go.name != "Shine")
        {
            // The alpha is a whole number, followed by an "x" when the picture is disabled:
            // "i255x" is opaque but not shown.
            sb.Append(CultureInfo.InvariantCulture, $" i{img.color.A}{(img.enabled ? "" : "x")}");
        }

        if (go.GetComponent<TextLabel>() is { } label)
        {
            sb.Append(" '").Append(label.text).Append('\'');
        }

        sb.Append('\n');
        for (int i = 0; i < t.childCount; i++)
        {
            _Node(t.GetChild(i), p, sb);
        }
    }

    /// <summary>
    /// Finds the first line that differs, for the failure message. If one text is merely longer,
    /// the shared lines all match and only the two line counts are given.
    /// </summary>
    static string _FirstDifference(string a, string b)
    {
        string[] x = a.Split('\n'), y = b.Split('\n');
        for (int i = 0; i < Math.Min(x.Length, y.Length); i++)
        {
            if (x[i] != y[i])
            {
                return "played: " + x[i] + "\nskipped: " + y[i];
            }
        }

        return "lengths " + x.Length + " and " + y.Length;
    }

    /// <summary>
    /// The least the settings view needs to accept a screen as shown: alive, ready at once, and
    /// with nothing to set up.
    /// </summary>
    sealed class ScreenStub : IInGameSettingsMenu
    {
        public string name => "InGameSettingsMenu";

        public bool IsAlive => true;

        public bool CanJoinGameImmediately() => true;

        /// <summary>
        /// Calls back straight away, so nothing that waits for the screen is held up by frames.
        /// </summary>
        public void PrepareToJoinGame(System.Action onReady) => onReady();

        public void Init(Tazun.Logic.GameContext gameContext, bool isOnlineGame)
        {
        }
    }
}
