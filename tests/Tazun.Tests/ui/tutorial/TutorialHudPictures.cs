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
/// HUD and the hit's balloon beside its danger, at three window sizes (each a tutorial played from its start,
/// since a balloon is placed once, when it shows). The checks catch a balloon that is not where it points, and
/// a card drawn over the party, the hand or the intro card.
/// </summary>
[Collection(EncounterSceneCollection.NAME)]
public sealed class TutorialHudPictures(ITestOutputHelper output)
{
    [DisplayFact]
    public void The_hud_s_lesson_balloons_point_at_their_targets_and_leave_the_party_clear()
    {
        foreach ((int w, int h) in new[] { (1920, 1080), (1280, 720), (960, 540) })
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
                RectTransform body = balloon.m_BalloonRectTransform!;

                // Measured once it has grown in (the growth overshoots its size for a moment).
                for (int i = 0; i < 600 && MathF.Abs(body.localScale.X - FTUEBalloon.PLATFORM_SCALE) > 0.001f; i++)
                {
                    run.Frame();
                }

                Assert.Equal(FTUEBalloon.PLATFORM_SCALE, body.localScale.X, 3);
                run.Frame();
                Vector2 target = Assert.NotNull(balloon.AimedAt);
                Vector3[] marks = lesson == ELesson.FirstItemMatch
                    ? [((PlayerHUDView)scene.PhaseView.m_PlayerHUDView!).GetFTUETargetPositionForLesson(lesson.ToString())!.Value]
                    : [.. scene.PhaseView.DangerViews.Select(d => d.GetFTUETargetPositionForLesson(lesson.ToString())).OfType<Vector3>()];
                Assert.Contains(marks, m => Vector2.Distance(_Flat(m), target) < 0.5f);
                Rect card = _Drawn(window, body.Find("Card")!.gameObject);
                Vector2 dot = window.Ui.ScreenCentreOf(body.Find("DotSmall")!.gameObject);
                List<Rect> mustClear = [];
                scene.PhaseView.AddAreasToKeepClear(mustClear, []);
                output.WriteLine($"{lesson} {w}x{h}: card {card}, tail {dot}, target {target}; kept clear: {string.Join(" ", mustClear)}");

                // The party (four characters) and the hand are what the card must leave clear.
                Assert.True(mustClear.Count >= 5, "kept clear: " + string.Join(" ", mustClear));
                foreach (Rect clear in mustClear)
                {
                    Assert.True(FTUEBalloonPlacement.Overlap(_Grow(card, -2f), clear) == 0f, $"the {lesson} card {card} covers {clear}");
                }

                // On screen, off its target, and its tail's last dot nearer the target than the card is.
                Assert.True(card.xMin >= 0f && card.yMin >= 0f && card.xMax <= w && card.yMax <= h, "card " + card + " leaves the window");
                Assert.False(card.Contains(target), "the card covers its own target " + target);
                float fromCard = Vector2.Distance(FTUEBalloonPlacement.Nearest(card, target), target);
                Assert.True(Vector2.Distance(dot, target) < fromCard, $"tail {dot} does not lead from the card {card} to {target}");
                window.Capture("tutorial-hud-" + lesson + "-" + w + "x" + h, frames: 1);
            }
        }
    }

    static Vector2 _Flat(Vector3 p) => new(p.X, p.Y);

    static Rect _Grow(Rect r, float by) => new(r.x - by, r.y - by, r.width + (2f * by), r.height + (2f * by));

    static Rect _Drawn(UiWindow window, GameObject go)
    {
        Vector2 a = window.Ui.ScreenPointOf(go, Vector2.Zero);
        Vector2 b = window.Ui.ScreenPointOf(go, Vector2.One);
        return Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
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
