/*
 * Plays cutscenes and effects in a real window up to a chosen moment and writes a picture there.
 * The first class advances by the window's own frame time through PlayAndCapture and asserts that
 * a cutscene is still pending after its picture, so one that ended too early fails the test. The
 * second runs an encounter scene and swaps the static default frame time for a fixed sixtieth of a
 * second, putting it back at the end. Where one game serves several pictures, the caught step is
 * run out before the next begins.
 */
using Tazun.Feedback;
using Tazun.Logic;
using Tazun.Tests.Views.EncounterScene;
using Tazun.View;
using Vesk.Testing;

namespace Tazun.Tests.Views;

/// <summary>
/// The cutscenes and the end of a game in a real window, caught mid-play at both sizes for people to look at:
/// the won and the lost game's cutscenes, the end screen blurred behind its metrics, the encounter's entry
/// cutscene and a location lost.
/// </summary>
[Collection(UiWindow.Collection)]
public sealed class EndGamePictures
{
    static readonly (int W, int H)[] s_Sizes = [(1920, 1080), (1280, 720)];

    /// <summary>Plays the game's presentation for that long, then writes the picture.</summary>
    internal static void PlayAndCapture(UiWindow window, Func<float, bool> frame, float seconds, string picture)
    {
        float elapsed = 0f;
        // The frame cap ends the loop even if the clock stands still. At a sixtieth of a second
        // per frame, 4.5 seconds take about 270 frames, far below it.
        for (int i = 0; i < 20_000 && elapsed < seconds; i++)
        {
            window.Ui.Step();
            // The callback gets the time before this frame's share is added, and its result is
            // ignored: returning false does not stop the play.
            frame(elapsed);
            elapsed += window.Ui.World.Time.deltaTime;
        }

        // One frame is asked for, so that the scene moves on as little as possible past the moment
        // reached.
        window.Capture(picture, frames: 1);
    }

    [DisplayFact]
    public void The_end_of_a_won_and_of_a_lost_game_mid_cutscene_and_the_end_screen_behind_its_blur()
    {
        // Four runs: won at both sizes, then lost at both. Each has its own window and kit,
        // because the end of a game cannot be played again on a finished one.
        foreach ((bool won, int w, int h) in new[] { true, false }.SelectMany(static won => s_Sizes.Select(s => (won, s.W, s.H))))
        {
            using UiWindow window = UiWindow.Open(w, h);
            using var kit = new OverlayKit(window.Ui, won ? OverlayGames.Won() : OverlayGames.Lost());
            FeedbackController presentation = kit.Presentation;
            // Appended rather than given to the kit's Play, which would run the cutscene to its
            // end and leave nothing to catch midway.
            presentation.Append(new FeedbackEndGame(kit.Context, won));

            // Won: the table seen from the party's side as the camera rises; lost: the vines closing in after the map goes.
            PlayAndCapture(window, _ => { presentation.UpdateAll(); return true; }, won ? 4.5f : 3.5f, (won ? "end-won-cutscene-" : "end-lost-cutscene-") + w + "x" + h);
            Assert.True(presentation.HasPending(), "the cutscene was still playing");

            // The cutscene has to finish first, because the end screen ignores a continue press
            // until the presentation allows it.
            for (int i = 0; i < 3000 && presentation.HasPending(); i++)
            {
                window.Ui.Step();
                presentation.UpdateAll();
            }

            kit.EndGame.ContinueActionPerformed();
            PlayAndCapture(window, _ => { presentation.UpdateAll(); return true; }, 3.5f, (won ? "end-won-metrics-blurred-" : "end-lost-metrics-blurred-") + w + "x" + h);
            // The camera has no depth of field until the metrics are asked for, so its presence
            // shows that the blur is really in the picture.
            Assert.NotNull(kit.Board.View.CameraDirector!.GetGameCamera()!.depthOfField);
        }
    }

    [DisplayFact]
    public void The_encounter_s_entry_cutscene_and_a_location_lost_on_the_board_mid_flight()
    {
        foreach ((int w, int h) in s_Sizes)
        {
            using UiWindow window = UiWindow.Open(w, h);
            using var kit = new OverlayKit(window.Ui, BoardGames.HumanToThrow());
            GameContext c = kit.Context;
            foreach ((string cutscene, bool clear, float at, string picture) in new[]
            {
                ("Encounter", true, 1.5f, "encounter-entry-cutscene-"),
                ("LocationLost_Bats", false, 1.7f, "encounter-location-lost-"),
            })
            {
                // A player of its own, apart from the game's presentation, so it must be started
                // here and ticked by the callback below.
                var controller = new FeedbackController(() => window.Ui.World.Time.deltaTime);
                controller.Append(GameWorldSteps.Instance.Cutscene(c, cutscene, clear)!);
                controller.Start();
                PlayAndCapture(window, _ => { controller.UpdateAll(); return true; }, at, picture + w + "x" + h);
                Assert.True(controller.HasPending(), cutscene + " was still playing");
                // With the picture taken, the rest is skipped, in at most 600 frames, since the
                // same game goes on to the next cutscene.
                controller.SkipMode = true;
                for (int i = 0; i < 600 && controller.HasPending(); i++)
                {
                    window.Ui.Step();
                    controller.UpdateAll();
                }

                // Started by hand instead of appended, so it acts at once, before the loop builds
                // the next cutscene on this game.
                new FeedbackCutsceneDirectorClearSet(c).OnStart(controller);
            }
        }
    }
}

/// <summary>
/// The encounter's looks in a real window at both sizes: a shield breaking and the timer's glowing label as
/// time runs out.
/// </summary>
[Collection(EncounterSceneCollection.NAME)]
public sealed class EncounterCutscenePictures
{
    [DisplayFact]
    public void A_shield_breaking_and_the_glowing_timer()
    {
        using UiWindow window = UiWindow.Open(1920, 1080);
        using EncounterSceneKit kit = EncounterSceneKit.Over(window.Ui);
        kit.Load(EncounterSceneKit.Generate("Encounter_DangersLeft"));
        GameContext c = kit.Context;
        kit.PresentationFrames(90);
        string bot = c.GameData.GetGamePlayerFromIdx(1)!.PlayerId!;
        Func<float> oldDelta = FeedbackController.DefaultDeltaTime;
        // The default is static and outlives this test, hence the saved value and the finally
        // block, which restores it even when a step throws.
        FeedbackController.DefaultDeltaTime = static () => 1f / 60f;
        try
        {
            foreach ((int w, int h) in new[] { (1920, 1080), (1280, 720) })
            {
                // Comparing widths is enough because the two sizes differ in width; the first pass
                // already matches the opened window and skips the resize.
                if (window.Width != w)
                {
                    window.Resize(w, h);
                    kit.PresentationFrames(3);
                }

                string size = w + "x" + h;

                // A bot's shield, broken three frames in.
                if (kit.Encounter.GetPlayerById(bot)!.ShieldLevel == 0)
                {
                    // Both sizes use the same encounter, so a shield is granted only at level
                    // zero; otherwise a second pass could raise the level above the one shown.
                    kit.Encounter.GetPlayerById(bot)!.ACTION_GrantShield(1);
                }

                // Only the step's end is called, which sets the level without playing anything;
                // the shield is then shown through the game's own player.
                new FeedbackSetShieldLevel(c, bot, 1).OnEnd();
                c.FeedbackController!.Append(new FeedbackShowShieldLevel(c, bot, true));
                kit.PresentationFrames(30);
                ShieldSlotView slot = ShieldRules.Row(c, bot)!.GetShieldSlotViewForLevel(1)!;
                _Moment(window, kit, new FeedbackPlayDestroyShieldAnimation(slot), 0.05f, "encounter-shield-breaking-" + size);

                // Time running out: the label in its glowing style over the creeping vines.
                var info = (EncounterInfoView)kit.PhaseView.EncounterInfoView!;
                info.FEEDBACK_SetActive(true);
                info.FEEDBACK_SetTimerBarOffsetPosition(System.Numerics.Vector3.Zero);
                info.FEEDBACK_END_SetTimerBarProgressState(EncounterInfoView.EProgressState.TimeRunningOut);
                info.FEEDBACK_SetVinesPosition(0.6f);
                info.FEEDBACK_SetVinesAlpha(1f);
                info.FEEDBACK_SetVignetteActive(true);
                kit.PresentationFrames(2);
                window.Capture("encounter-timer-glowing-" + size, frames: 1);
                // The next size starts with the shield picture again, so the timer must not still
                // be in its glowing state.
                info.FEEDBACK_END_SetTimerBarProgressState(EncounterInfoView.EProgressState.Default);
            }
        }
        finally
        {
            FeedbackController.DefaultDeltaTime = oldDelta;
        }
    }

    static void _Moment(UiWindow window, EncounterSceneKit kit, IFeedback step, float seconds, string picture)
    {
        var controller = new FeedbackController(static () => 1f / 60f);
        controller.Append(step);
        controller.Start();
        // Seconds become whole frames, rounded down: 0.05 seconds times 60 gives 3 frames. A step
        // that ends sooner stops the loop early.
        for (int i = 0; i < (int)(seconds * 60f) && controller.HasPending(); i++)
        {
            kit.PresentationFrames(1);
            controller.UpdateAll();
        }

        window.Capture(picture, frames: 1);
        controller.SkipMode = true;
        for (int i = 0; i < 600 && controller.HasPending(); i++)
        {
            kit.PresentationFrames(1);
            controller.UpdateAll();
        }
    }
}
