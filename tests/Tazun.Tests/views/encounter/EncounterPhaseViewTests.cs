/*
 * Drives the encounter scene's view through a headless kit and checks what it leaves on stage.
 * Each test attaches a game, usually built by _Game, with one logic type per seat, then calls the
 * feedback methods directly and advances frames where an animation or a destruction needs them.
 * Repeated calls are a recurring theme: clearing, creating or completing twice must have the
 * effect of doing it once. The class belongs to a named xUnit collection, so its tests don't run
 * in parallel with others of that collection.
 */
using System.Numerics;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Feedback;
using Tazun.Logic;
using Tazun.Tests.Harness;
using Tazun.View;
using Vesk.Engine;

namespace Tazun.Tests.Views.EncounterScene;

/// <summary>The encounter scene view: player places, the item-view pool, danger views and their clear-down, presets, portals and the crosshair.</summary>
[Collection(EncounterSceneCollection.NAME)]
public sealed class EncounterPhaseViewTests
{
    const EPlayerLogicType H = EPlayerLogicType.Human;
    const EPlayerLogicType B = EPlayerLogicType.AI;

    /// <summary>
    /// Builds a game whose seats follow ids. playOrder holds seat indices, so [1, 0, 2] over A, B,
    /// C means B plays first, then A, then C. The play order is set before the encounter is chosen.
    /// </summary>
    static Game _Game(string[] ids, int[] playOrder, string encounterId = "encounter_bats")
    {
        Game game = Contexts.EncounterGame(ids);
        game.ACTION_SetPlayOrder(playOrder);
        game.EncounterGame!.ACTION_SetEncounter(encounterId);
        return game;
    }

    /// <summary>
    /// Each row gives ids, play order, logic type per seat and expected locator per seat. In the
    /// second row the order is D, C, B, A and C is the human: C takes Locator0, and D, B, A fill
    /// Locator1 to Locator3, which read by seat is 3, 2, 0, 1. In the third row B and C are both
    /// human; B gets the front and C is placed among the others.
    /// </summary>
    public static TheoryData<string[], int[], EPlayerLogicType[], string[]> Places => new()
    {
        // The local human second in play order still stands in front; the others follow in play order.
        { ["A", "B", "C"], [1, 0, 2], [H, B, B], ["Locator0", "Locator1", "Locator2"] },
        { ["A", "B", "C", "D"], [3, 2, 1, 0], [B, B, H, B], ["Locator3", "Locator2", "Locator0", "Locator1"] },
        { ["A", "B", "C", "D"], [0, 1, 2, 3], [B, H, H, B], ["Locator1", "Locator0", "Locator2", "Locator3"] },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void The_entry_puts_the_local_human_on_the_front_locator_and_the_others_beside_it_in_play_order(string[] ids, int[] order, EPlayerLogicType[] types, string[] expected)
    {
        // The placement must come out the same whether the feedback plays normally or is skipped,
        // so each row runs both ways with a fresh kit.
        foreach (bool skipped in new[] { false, true })
        {
            using EncounterSceneKit kit = EncounterSceneKit.Headless();
            GameContext context = kit.Attach(_Game(ids, order), types);
            var step = new FeedbackPositionPlayersForEncounter(context);
            // The delegate supplies a constant sixtieth of a second as frame time, which keeps the
            // run independent of the real clock.
            var controller = new FeedbackController(() => 1f / 60f) { SkipMode = skipped };
            controller.Append(step);
            controller.Start();
            // The limit of 10 updates keeps a step that never finishes from hanging the test; the
            // assertions below then report the wrong places.
            for (int i = 0; i < 10 && controller.HasPending(); i++)
            {
                controller.UpdateAll();
            }

            for (int i = 0; i < ids.Length; i++)
            {
                // Views are indexed by seat, in the same order as ids and expected, not by play
                // order.
                StagePlayerView view = kit.GameView!.PlayerViews[i]!;
                Assert.Equal(expected[i], view.transform.parent?.gameObject.name);
                Assert.True(view.gameObject.activeSelf, ids[i] + " is shown on its spot");
                // A zero local position under the locator means the view stands exactly on it,
                // with no offset left from an earlier parent.
                Assert.Equal(Vector3.Zero, view.transform.localPosition);
            }
        }
    }

    [Fact]
    public void Without_a_local_human_the_players_stand_in_play_order_from_the_front_and_nothing_is_kept()
    {
        using EncounterSceneKit kit = EncounterSceneKit.Headless();
        // The play order is C, A, D, B, so with only bots they take Locator0 to Locator3 in that
        // order; read by seat A to D this gives 1, 3, 0, 2.
        GameContext context = kit.Attach(_Game(["A", "B", "C", "D"], [2, 0, 3, 1]), B, B, B, B);
        // A game of bots watched: every character on the stage, none left out.
        Assert.Equal(["Locator1", "Locator3", "Locator0", "Locator2"],
            new[] { "A", "B", "C", "D" }.Select(id => kit.PhaseView.FEEDBACK_START_GetLocatorForPlayerView(id)?.gameObject.name));
        // An id that isn't in the game yields null, not a fallback place.
        Assert.Null(kit.PhaseView.FEEDBACK_START_GetLocatorForPlayerView("stranger"));

        // Once a seat presents as the local human (a joining device's seats settled), places are given out.
        context.GameLogic!.PlayerLogic[2] = new SeatLogicStub("C", H);
        // C now takes the front as the local human, and A, the first of the others in play order,
        // comes next.
        Assert.Equal("Locator0", kit.PhaseView.FEEDBACK_START_GetLocatorForPlayerView("C")!.gameObject.name);
        Assert.Equal("Locator1", kit.PhaseView.FEEDBACK_START_GetLocatorForPlayerView("A")!.gameObject.name);
    }

    [Fact]
    public void The_item_view_pool_lends_new_views_when_empty_and_keeps_every_returned_one()
    {
        using EncounterSceneKit kit = EncounterSceneKit.Headless();
        kit.Attach(_Game(["A"], [0]), H);
        Assert.Equal(EncounterPhaseView.ITEM_POOL_SIZE, kit.PhaseView.ItemViewPoolCount);
        // Asking for more than the pool holds empties it and makes up the shortage with new views;
        // the Distinct count proves that none is lent twice.
        List<ItemView> lent = kit.PhaseView.GetAvailablePoolObjects(11);
        Assert.Equal(11, lent.Distinct().Count());
        Assert.Equal(0, kit.PhaseView.ItemViewPoolCount);
        Assert.All(lent, v => Assert.True(v.gameObject.activeSelf));
        foreach (ItemView view in lent)
        {
            kit.PhaseView.ReturnToItemViewPool(view);
        }

        // All 11 come back to the pool, including any made to cover the shortage.
        Assert.Equal(11, kit.PhaseView.ItemViewPoolCount);
        Assert.All(lent, v => Assert.False(v.gameObject.activeSelf));
        // Returned views are parented to the phase view again, so an idle one doesn't stay under,
        // or get destroyed with, whatever borrowed it.
        Assert.All(lent, v => Assert.Same(kit.PhaseView.transform, v.transform.parent));

        // The oldest idle view goes out first.
        Assert.Same(lent[0], kit.PhaseView.GetAvailablePoolObject());
    }

    [Fact]
    public void Danger_views_come_and_go_with_their_dangers_and_a_double_clear_down_is_harmless()
    {
        using EncounterSceneKit kit = EncounterSceneKit.Headless();
        GameContext context = kit.Attach(_Game(["A", "B"], [0, 1]), H, B);
        EncounterGame encounter = context.GameData.EncounterGame!;
        // Three dangers with the same id at different places. Spawning changes only the game data;
        // their views are made by the explicit calls below.
        EncounterDanger[] dangers =
        [
            encounter.ACTION_SpawnDanger("danger_bat", 2, "locator_bats_01", ["item_5_net"]),
            encounter.ACTION_SpawnDanger("danger_bat", 2, "locator_bats_02", ["item_5_net"]),
            encounter.ACTION_SpawnDanger("danger_bat", 3, "locator_bats_03", ["item_6_lantern", "item_2_token"]),
        ];
        // ToList matters here: Select is lazy, and without it each later pass over views would
        // create another set of danger views.
        var views = dangers.Select(d => kit.PhaseView.FEEDBACK_START_CreateDangerView(d, d.LocatorId)!).ToList();
        Assert.Equal(3, kit.PhaseView.DangerViews.Count);
        Assert.All(views, v => Assert.NotNull(v.EncounterHUDView));
        Assert.Same(views[1], kit.PhaseView.GetEncounterDangerViewForEncounterDangerInstance(dangers[1]));
        // The lookup goes by the danger instance and not its id: this one is also a danger_bat but
        // was never given a view, so the result is null.
        Assert.Null(kit.PhaseView.GetEncounterDangerViewForEncounterDangerInstance(new EncounterDanger("danger_bat", 9, 1, "locator_bats_01", [])));
        // All three places belong to the Bats preset, so three views still leave a single preset
        // loaded.
        Assert.Equal(1, kit.PhaseView.DangerPresetCount);

        // Two views of the same preset share one loaded preset.
        Assert.Same(kit.PhaseView.GetOrLoadDangerLocatorPreset("Bats"), kit.PhaseView.GetOrLoadDangerLocatorPreset("Bats"));

        kit.PhaseView.FEEDBACK_END_DestroyDangerView(views[0]);
        // Destroying the same view again must not remove another in its place: three views less
        // one leaves two.
        kit.PhaseView.FEEDBACK_END_DestroyDangerView(views[0]);
        Assert.Equal(2, kit.PhaseView.DangerViews.Count);

        // The HUD clear-down takes the panels and keeps the models.
        kit.PhaseView.FEEDBACK_ClearEncounterHUD();
        kit.PhaseView.FEEDBACK_ClearEncounterHUD();
        // A frame is run before the checks so that destruction put off to the frame has taken
        // effect.
        kit.PresentationFrames(1);
        Assert.Equal(2, kit.PhaseView.DangerViews.Count);
        Assert.All(kit.PhaseView.DangerViews, v => Assert.Null(v.EncounterHUDView));
        Assert.All(kit.PhaseView.DangerViews, v => Assert.NotNull(v.DangerModel));

        kit.PhaseView.FEEDBACK_ClearEncounter();
        kit.PhaseView.FEEDBACK_ClearEncounter();
        kit.PresentationFrames(1);
        Assert.Empty(kit.PhaseView.DangerViews);
        // The full clear-down drops the loaded presets too, which the HUD clear-down isn't asked
        // to do.
        Assert.Equal(0, kit.PhaseView.DangerPresetCount);
        // views still holds all three references, including the one destroyed earlier, so this
        // covers both ways of removal.
        Assert.All(views, v => Assert.False(v.IsAlive));
    }

    [Fact]
    public void Shield_rows_and_help_badges_are_made_once_per_seat()
    {
        using EncounterSceneKit kit = EncounterSceneKit.Headless();
        GameContext context = kit.Attach(_Game(["A", "B"], [0, 1]), H, B);
        StagePlayerView bot = kit.GameView!.PlayerViews[1]!;
        kit.PhaseView.FEEDBACK_END_CreatePlayerShieldView(bot);
        ShieldView first = bot.ShieldView!;
        kit.PhaseView.FEEDBACK_END_CreatePlayerShieldView(bot);
        kit.PhaseView.FEEDBACK_END_CreateTrappedHelpView(bot);
        TrappedHelpView badge = bot.TrappedHelpView!;
        kit.PhaseView.FEEDBACK_END_CreateTrappedHelpView(bot);
        // The second call for the same seat must leave the existing object in place; a replacement
        // would be a different instance and fail here.
        Assert.Same(first, bot.ShieldView);
        Assert.Same(badge, bot.TrappedHelpView);
        Assert.Equal(new Vector3(0.85f, 0.85f, 1f), first.transform.localScale);
        // The number of slots comes from the encounter config, so the expectation follows the data
        // and isn't written as a number.
        Assert.Equal(context.DataStore.GetEncounterConfig().MaxShieldLevel, first.SlotCount);
    }

    [Fact]
    public void A_preset_that_lacks_a_place_logs_it_and_the_danger_still_stands_on_stage()
    {
        using EncounterSceneKit kit = EncounterSceneKit.Headless();
        GameContext context = kit.Attach(_Game(["A"], [0]), H);
        // Loading the preset first puts it in the phase view's store, so the danger views created
        // below use this very instance with its place removed.
        DangerLocatorPresetView preset = kit.PhaseView.GetOrLoadDangerLocatorPreset("Bats")!;
        // Destroyed at once and not at the end of a frame, because Init on the next lines must
        // already find the place missing.
        EngineObject.DestroyImmediate(preset.transform.Find("Locator_02")!.gameObject);
        using var log = new LogCapture();
        preset.Init(context.DataStore, "Bats");
        // Exactly one line is expected, so a repeated report fails as well as a missing one.
        Assert.Equal(1, log.Lines.Count(l => l.Line.Contains("Unable to find locator with name 'Locator_02'", StringComparison.Ordinal)));
        Assert.NotNull(preset.GetDangerLocatorByName("Locator_01"));

        EncounterDanger danger = context.GameData.EncounterGame!.ACTION_SpawnDanger("danger_bat", 2, "locator_bats_02", ["item_5_net"]);
        EncounterDangerView view = kit.PhaseView.FEEDBACK_START_CreateDangerView(danger, danger.LocatorId)!;
        Assert.NotNull(view);
        Assert.True(log.Contains("has no place Locator_02"));
        // locator_bats_02 leads to the removed Locator_02, so the view falls back to the position
        // of Locator_Spare.
        Assert.Equal(preset.transform.Find("Locator_Spare")!.localPosition, view.transform.localPosition);

        // A danger at a place the preset has stands there.
        EncounterDanger other = context.GameData.EncounterGame!.ACTION_SpawnDanger("danger_bat", 2, "locator_bats_01", ["item_5_net"]);
        Assert.Equal(preset.GetDangerLocatorByName("Locator_01")!.transform.localPosition, kit.PhaseView.FEEDBACK_START_CreateDangerView(other, other.LocatorId)!.transform.localPosition);
    }

    [Fact]
    public void A_portal_calls_back_once_per_opening_with_or_without_its_animator()
    {
        using EncounterSceneKit kit = EncounterSceneKit.Headless();
        GameContext context = kit.Attach(_Game(["A"], [0]), H);
        PortalView portal = kit.PhaseView.CreateAndInitPortalView("locator_bats_01", kit.PhaseView.transform)!;
        // A new portal starts hidden, so it has to be activated before its animation can be
        // played.
        Assert.False(portal.gameObject.activeSelf);
        int calls = 0;
        portal.FEEDBACK_SetActive(true);
        portal.FEEDBACK_PlayAnimation(() => calls++);
        // Frames run until the animation's own completion event fires the callback; the 600 bounds
        // the wait.
        kit.RunUntil(() => calls > 0, 600);
        kit.PresentationFrames(120);
        // Calling the handler again by hand, after 120 further frames, must not repeat the
        // callback: one completion uses it up until the next play request.
        portal.OnCompleteAnimationEvent();
        Assert.Equal(1, calls);

        // Played again, it calls back again, once.
        portal.FEEDBACK_PlayAnimation(() => calls++);
        kit.RunUntil(() => calls > 1, 600);
        kit.PresentationFrames(60);
        Assert.Equal(2, calls);

        PortalView bare = kit.PhaseView.CreateAndInitPortalView("locator_bats_01", kit.PhaseView.transform)!;
        EngineObject.DestroyImmediate(bare.m_Animator);
        // The field is cleared as well as the component destroyed, so the portal sees a plain null
        // animator.
        bare.m_Animator = null;
        int bareCalls = 0;
        bare.FEEDBACK_PlayAnimation(() => bareCalls++);
        // No frame runs between the request and this check, so without an animator the callback
        // has to come within the call itself. Anything waiting for the portal therefore still gets
        // to continue.
        Assert.Equal(1, bareCalls);
        bare.OnCompleteAnimationEvent();
        Assert.Equal(1, bareCalls);
    }

    [Fact]
    public void A_crosshair_move_asked_while_one_runs_is_ignored()
    {
        using EncounterSceneKit kit = EncounterSceneKit.Headless();
        kit.Attach(_Game(["A"], [0]), H);
        KorrowView hunter = kit.PhaseView.KorrowView!;
        hunter.FEEDBACK_Show(true);
        hunter.FEEDBACK_END_ShowCrosshair(true);
        // Gives the glide a known starting point at (100, 100).
        hunter.FEEDBACK_END_SetCrosshairScreenPosition(new Vector2(100f, 100f));
        hunter.FEEDBACK_END_MoveCrosshairScreenPosition(new Vector3(600f, 400f, 0f));
        // Six frames leave the glide under way, which the next assertion confirms before the
        // competing request is made.
        kit.PresentationFrames(6);
        Assert.True(hunter.IsCrosshairMoving);
        hunter.FEEDBACK_END_MoveCrosshairScreenPosition(new Vector3(1500f, 900f, 0f));
        // Long enough for the first glide to end. The crosshair then rests at (600, 400), so the
        // second request was neither followed midway nor queued for afterwards.
        kit.PresentationFrames(40);
        Assert.False(hunter.IsCrosshairMoving);
        Assert.Equal(new Vector3(600f, 400f, 0f), hunter.CrossHair!.transform.position);

        // Once it has arrived, a new request glides again.
        hunter.FEEDBACK_END_MoveCrosshairScreenPosition(new Vector3(1500f, 900f, 0f));
        kit.PresentationFrames(40);
        Assert.Equal(new Vector3(1500f, 900f, 0f), hunter.CrossHair!.transform.position);
    }
}
