using System.Numerics;
using Tazun.Action;
using Tazun.Data;
using Tazun.FTUE;
using Tazun.FTUE.View;
using Tazun.Tests.Views.EncounterScene;
using Tazun.View;
using Vesk.Engine;
using Vesk.Testing;
using Xunit.Abstractions;

namespace Tazun.Tests.UI.Tutorial;

/// <summary>
/// The tutorial's encounter lessons in a real window, for people to look at: the first item's balloon at the
/// HUD and the hit's balloon beside its danger, at both window sizes (each a tutorial played from its start,
/// since a balloon is placed once, when it shows). The checks catch a balloon that is not where it points.
/// </summary>
[Collection(EncounterSceneCollection.NAME)]
public sealed class TutorialHudPictures(ITestOutputHelper output)
{
    [DisplayFact]
    public void The_hud_s_lesson_balloons_at_their_targets_at_both_sizes()
    {
        foreach ((int w, int h) in new[] { (1920, 1080), (1280, 720) })
        {
            using UiWindow window = UiWindow.Open(w, h);
            using EncounterSceneKit scene = EncounterSceneKit.Over(window.Ui);
            (TutorialRun run, _, FTUEController ftue) = TutorialSceneTests.Start(scene);
            foreach (ELesson lesson in new[] { ELesson.FirstItemMatch, ELesson.DamageDanger })
            {
                _PlayUntilShown(run, ftue, lesson);
                for (int i = 0; i < 30; i++)
                {
                    run.Frame();
                }

                FTUEBalloon balloon = Assert.IsType<FTUEBalloon>(Assert.Single(ftue.GetActiveLessonViewsForLesson(lesson)!));
                RectTransform card = balloon.m_BalloonRectTransform!;
                Vector3 at = card.position;
                output.WriteLine($"{lesson} {w}x{h}: balloon at {at}, card centre {window.Ui.ScreenCentreOf(card.gameObject)}");

                // At its target, not the centre a lost target gives: the item slot's mark, or beside the danger.
                Assert.NotEqual(new Vector2(w * 0.5f, h * 0.5f), new Vector2(at.X, at.Y));
                Assert.InRange(at.X, 0f, w);
                Assert.InRange(at.Y, 0f, h);
                if (lesson == ELesson.FirstItemMatch)
                {
                    Vector3 mark = ((PlayerHUDView)scene.PhaseView.m_PlayerHUDView!).GetFTUETargetPositionForLesson(lesson.ToString())!.Value;
                    Assert.True(Vector3.Distance(mark, at) < 0.5f, "the balloon stands at " + at + ", the item slot's mark at " + mark);
                }

                window.Capture("tutorial-hud-" + lesson + "-" + w + "x" + h, frames: 1);
            }
        }
    }

    // Frames until the lesson is up, the player confirming every other lesson and making the moves the recording waits for.
    static void _PlayUntilShown(TutorialRun run, FTUEController ftue, ELesson lesson)
    {
        bool readied = run.Context.GameData.CurrentPhase != Game.EPhase.Lobby;
        for (int i = 0; i < 6000 && !ftue.IsLessonActive(lesson); i++)
        {
            run.Frame();
            if (!readied && run.Frames > 5)
            {
                readied = true;
                run.Logic.RegisterAction(run.Context, new ActionToggleLobbyReady(run.SeatZero), true);
            }

            if (run.Frames % 20 == 0)
            {
                FTUEKit.ConfirmActiveLessons(ftue);
            }

            if (run.Frames % 10 == 0 && !ftue.IsLessonActive(lesson))
            {
                run.MakeRecordedMove();
            }
        }

        Assert.True(ftue.IsLessonActive(lesson), lesson + " never showed; lessons " + string.Join(", ", run.Shown));
    }
}
