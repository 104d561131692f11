/*
 * Brings up the jewel lesson over a live board in a real window and captures it at 1920 x 1080,
 * then at 1280 x 720. One window, board kit and lesson controller serve both passes, while a fresh
 * feedback controller per pass plays the step that shows the lesson. Each pass checks that it is
 * the only active lesson, captures it, confirms it and checks that it has gone.
 */
using Tazun.Action;
using Tazun.Data;
using Tazun.Feedback;
using Tazun.FTUE;
using Tazun.FTUE.View;
using Tazun.Logic;
using Tazun.Tests.Feedback;
using Tazun.Tests.Views;
using Tazun.UI.MenuSystem;
using Tazun.Utils;
using Vesk.Testing;

namespace Tazun.Tests.UI.Tutorial;

/// <summary>A board lesson over the live board in a real window, for people to look at, at two sizes.</summary>
[Collection(UiWindow.Collection)]
public sealed class BoardLessonPictures
{
    [DisplayFact]
    public void The_jewel_lesson_over_the_board_at_both_sizes()
    {
        using UiWindow window = UiWindow.Open(1920, 1080);
        FTUEController ftue = TutorialBoardTests.LessonViews(window.Ui);
        using BoardViewKit kit = new BoardViewKit(window.Ui, BoardGameOnViewsTests.SeatLogic(), services: TutorialBoardTests.Services(ftue))
            .Load(BoardGames.HumanToThrow());
        ftue.Init();
        GameContext gc = kit.Context;
        ftue.SetContext(gc);
        string human = gc.GameData.Players!.First(p => BoardActionFeedbacks.IsHuman(gc, p!.PlayerId))!.PlayerId!;
        foreach ((int w, int h) in new[] { (1920, 1080), (1280, 720) })
        {
            if (window.Width != w)
            {
                window.Resize(w, h);
            }

            // The previous pass ended by confirming the lesson, so progress is wiped to let the
            // same controller teach it again at the second size.
            ftue.ResetFTUE();
            var controller = new FeedbackController(() => window.Ui.World.Time.deltaTime);
            controller.Append(BoardActionFeedbacks.DetermineJewelChoices(gc, new ActionDetermineJewelChoices(human)));
            controller.Start();
            for (int i = 0; i < 60; i++)
            {
                // The window steps first because the feedback controller takes its deltaTime from
                // the window's world clock.
                window.Ui.Step();
                controller.UpdateAll();
            }

            Assert.Equal([ELesson.Jewels], ftue.ActiveLessons);
            window.Capture("board-lesson-jewels-" + w + "x" + h, frames: 1);
            Assert.Equal(1, FTUEKit.ConfirmActiveLessons(ftue));
            window.Ui.Step(20);
            Assert.Empty(ftue.ActiveLessons);
        }
    }
}
