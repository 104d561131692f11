using Tazun.Action;
using Tazun.Data;
using Tazun.Feedback;
using Tazun.FTUE;
using Tazun.FTUE.View;
using Tazun.Logic;
using Tazun.Logic.Player;
using Tazun.Network;
using Tazun.Tests.Feedback;
using Tazun.Tests.Views;
using Tazun.UI.MenuSystem;
using Tazun.Utils;
using Vesk.Testing;
using Xunit.Abstractions;

namespace Tazun.Tests.UI.Tutorial;

/// <summary>
/// The tutorial's board part on the real board views: seat 0 throws by tapping the board's dice and reads each
/// lesson on its own view, confirming the blocking ones by pointer, until the encounter the recording summons.
/// </summary>
[Collection(BoardViewCollection.NAME)]
public sealed class TutorialBoardTests(ITestOutputHelper output)
{
    /// <summary>The lesson views' components and texts for <paramref name="ui"/>, and a keeper that stores nothing.</summary>
    internal static FTUEController LessonViews(UiHarness ui)
    {
        MenuLayer.RegisterComponents(ui.Registry);
        FTUEViewComponents.Register(ui.Registry);
        Localization.Current = Localization.LoadFolder(Path.Combine(RepoPaths.Content, "text"));
        return new FTUEController(new MemoryFTUEStore());
    }

    internal static GameServices Services(FTUEController ftue) => new() { Tutorial = ftue, GameModePicker = Tazun.Evaluators.GameModeReasoner.Picker };

    [Fact]
    public void The_tutorial_s_board_part_teaches_its_lessons_in_order_while_seat_0_throws_on_the_board_s_dice()
    {
        using var ui = new UiHarness(1920, 1080, 1f / 30f);
        FTUEController ftue = TutorialBoardTests.LessonViews(ui);
        FTUEGameLogic? tutorial = null;
        using var kit = new BoardViewKit(ui, BoardGameOnViewsTests.SeatLogic(), tutorial: () =>
            {
                (GameLogic Logic, string PlayerId)? made = FTUETutorialGame.Create(ftue, RepoPaths.Content);
                tutorial = made?.Logic as FTUEGameLogic;
                return made;
            },
            services: TutorialBoardTests.Services(ftue));
        ftue.Init();
        Assert.True(ftue.TemplatesLoaded);
        GameContext gc = kit.Controller.Init(EGameType.SinglePlayer, BoardGames.Store, new TazunMultiplayer());
        ftue.SetContext(gc);
        Assert.NotNull(tutorial);
        string seat0 = gc.GameData.LobbyData.LobbyPlayers.First(p => p is not null)!.PlayerId!;

        var shown = new List<ELesson>();
        int taps = 0, clicks = 0, frame = 0;
        for (; frame < 20_000 && gc.GameData.CurrentPhase != Game.EPhase.Encounter; frame++)
        {
            // The lobby screen's ready button stands in as its action (the screen raises it from the pointer).
            if (frame == 5)
            {
                gc.GameLogic!.RegisterAction(gc, new ActionToggleLobbyReady(seat0), true);
            }

            foreach (ELesson lesson in ftue.ActiveLessons)
            {
                if (!shown.Contains(lesson))
                {
                    shown.Add(lesson);
                }
            }

            // The player reads a lesson for a moment before confirming it.
            if (frame % 20 == 0)
            {
                clicks += FTUEKit.ClickActiveLessons(ftue, ui);
            }

            if (frame % 10 == 0 && tutorial!.FtueState is FTUERollDiceState && kit.Dice.Controller?.TapSurface is { } surface && surface.gameObject.activeInHierarchy)
            {
                ui.Click(ui.ScreenCentreOf(surface.gameObject));
                taps++;
            }

            ui.Step();
        }

        output.WriteLine($"frames {frame}, taps {taps}, lesson clicks {clicks}, lessons {string.Join(", ", shown)}, pending lessons {string.Join(", ", ftue.ActiveLessons)}");
        Assert.Equal(Game.EPhase.Encounter, gc.GameData.CurrentPhase);

        // The rules come with the human's turn; the human's roll summons the encounter, whose lesson blocks.
        Assert.Equal([ELesson.GameRules, ELesson.Encounter], shown);
        Assert.True(ftue.IsLessonCompleted(ELesson.Encounter), "the summoned encounter's lesson was confirmed by pointer");
        Assert.InRange(taps, 1, 3);
        ActionRollDice roll = Assert.Single(gc.GameData.GameHistory.Actions.OfType<ActionRollDice>(), r => r.PlayerId == seat0);
        ActionRollDice recorded = tutorial!.ScriptedGameData.GameData!.GameHistory.Actions.OfType<ActionRollDice>().Single(r => r.PlayerId == seat0);
        Assert.Equal(recorded.NumbersRolled, roll.NumbersRolled);
    }
}

/// <summary>The jewel lesson of any game: shown to a human getting the choice, once; never for a bot's choice nor in a restore.</summary>
[Collection(BoardViewCollection.NAME)]
public sealed class BoardLessonTests
{
    [Fact]
    public void A_human_s_jewel_choice_shows_the_jewel_lesson_once_and_a_bot_s_or_a_restored_one_shows_none()
    {
        using var ui = new UiHarness(1920, 1080, 1f / 30f);
        FTUEController ftue = TutorialBoardTests.LessonViews(ui);
        using BoardViewKit kit = new BoardViewKit(ui, BoardGameOnViewsTests.SeatLogic(), services: TutorialBoardTests.Services(ftue))
            .Load(BoardGames.HumanToThrow());
        ftue.Init();
        GameContext gc = kit.Context;
        ftue.SetContext(gc);
        string human = gc.GameData.Players!.First(p => BoardActionFeedbacks.IsHuman(gc, p!.PlayerId))!.PlayerId!;
        string bot = gc.GameData.Players!.First(p => !BoardActionFeedbacks.IsHuman(gc, p!.PlayerId))!.PlayerId!;

        void Present(string chooser)
        {
            var controller = new FeedbackController(() => ui.World.Time.deltaTime);
            controller.Append(BoardActionFeedbacks.DetermineJewelChoices(gc, new ActionDetermineJewelChoices(chooser)));
            controller.Start();
            for (int i = 0; i < 600 && controller.HasPending(); i++)
            {
                ui.Step();
                controller.UpdateAll();
            }

            Assert.False(controller.HasPending(), "the choice's presentation ended (the lesson does not block)");
        }

        Present(bot);
        Assert.Empty(ftue.ActiveLessons);

        // A restore catching up skips its presentation: a lesson there would wait over the board unasked.
        gc.FeedbackController!.SkipMode = true;
        Present(human);
        Assert.Empty(ftue.ActiveLessons);
        gc.FeedbackController.SkipMode = false;

        Present(human);
        Assert.Equal([ELesson.Jewels], ftue.ActiveLessons);
        Assert.Equal(1, FTUEKit.ClickActiveLessons(ftue, ui));
        ui.Step(20);
        Assert.True(ftue.IsLessonCompleted(ELesson.Jewels));
        Present(human);
        Assert.Empty(ftue.ActiveLessons);
    }
}
