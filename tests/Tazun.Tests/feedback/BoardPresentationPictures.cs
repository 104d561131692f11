/*
 * Plays the board's presentation steps in a real window and writes a picture of each at a chosen
 * moment. One window and one loaded game serve both sizes, so _Moments runs twice over the same
 * views. Each call to _Moment runs its step up to the moment, takes the picture and then skips the
 * step to its end, because the next moment starts from the state this one leaves. The pictures are
 * for people to judge; the code itself asserts only that the riddle has text and that each step
 * ends.
 */
using Tazun.Data;
using Tazun.Feedback;
using Tazun.Logic;
using Tazun.Tests.Views;
using Tazun.Utils;
using Tazun.View;
using Vesk.Testing;
using Direction = Tazun.Players.TouchPathDirection.Direction;
using Strength = Tazun.Players.TouchPathDirection.Strength;

namespace Tazun.Tests.Feedback;

/// <summary>The board's presentation in a real window, for people to look at: each moment caught mid-play, at two sizes.</summary>
[Collection(UiWindow.Collection)]
public sealed class BoardPresentationPictures
{
    [DisplayFact]
    public void The_game_start_a_turn_banner_a_double_a_curse_and_a_riddle_at_both_sizes()
    {
        Localization.Current = Localization.LoadFolder(Path.Combine(RepoPaths.Content, "text"));
        using UiWindow window = UiWindow.Open(1920, 1080);
        using BoardViewKit kit = new BoardViewKit(window.Ui).Load(BoardGames.HumanToThrow());
        foreach ((int w, int h) in new[] { (1920, 1080), (1280, 720) })
        {
            // The window opens at the first size, so only the 1280 pass resizes it.
            if (window.Width != w)
            {
                window.Resize(w, h);
            }

            _Moments(window, kit, w + "x" + h);
        }
    }

    static void _Moments(UiWindow window, BoardViewKit kit, string size)
    {
        GameContext gc = kit.Context;
        GamePlayer player = gc.GameData.GetCurrentPlayer()!;

        // The game start: the intro's sweep over the table with every character round the board.
        var start = new FeedbackQueue();
        start.Add(new FeedbackPlayCharacterAnimations(gc, CharacterView.ECharacterAnimationState.BoardWaitIdle));
        start.Add(new FeedbackCutscene(gc, "Intro", false, null));
        _Moment(window, start, "board-fx-game-start-" + size, 2.5f, null);

        TurnTransitionView turn = kit.Board.TurnTransitionView!;
        // Waits until the name is all but opaque, on a scale that ends at 255.
        _Moment(window, new FeedbackTurnTransition(gc, player), "board-fx-turn-banner-" + size, 4f, () => turn.PlayerNameLbl!.color.A > 250);

        kit.View.CameraDirector!.EnableCamera("board_top", null, true);
        var dbl = new FeedbackQueue();
        dbl.Add(new FeedbackDiceViewState(gc, true));
        dbl.Add(new FeedbackDiceRoll(gc, [5, 5], Strength.Strong, Direction.StraightRight));
        dbl.Add(new FeedbackDoubleRolledView(gc, player));
        PlayerHadDoubleView swirl = kit.Board.PlayerHadDoubleView!;
        double swirlFullAt = -1;
        _Moment(window, dbl, "board-fx-double-" + size, 12f, () =>
        {
            // Notes only the first frame at full size. Without the second condition the time would
            // move on with each frame and the wait below would never be over: full at 3.0 seconds,
            // the picture comes on the first frame past 3.45.
            if (swirl.Swirl!.localScale.X >= 0.99f && swirlFullAt < 0f)
            {
                swirlFullAt = window.Ui.World.Time.time;
            }

            return swirlFullAt >= 0f && window.Ui.World.Time.time - swirlFullAt > 0.45f;
        });

        TokenCurseChangeView curse = kit.Board.TokenCurseChangeView!;
        double grownAt = -1;
        _Moment(window, new FeedbackTokenCursed(gc, player), "board-fx-curse-" + size, 6f, () =>
        {
            if (curse.TokenRTransform!.localScale.X >= 0.99f && grownAt < 0f)
            {
                grownAt = window.Ui.World.Time.time;
            }

            return grownAt >= 0f && window.Ui.World.Time.time - grownAt > 0.3f;
        });

        kit.View.CameraDirector.EnableCamera("riddle", null, true);
        string text = FeedbackShowRiddle.LocalisedRiddle(gc, "Riddles/Text/riddle_goback_0");
        // A missing text would otherwise give a picture of an empty board without any failure.
        Assert.NotEqual(string.Empty, text);
        _Moment(window, new FeedbackShowRiddle(gc, text), "board-fx-riddle-" + size, 8f, null);
        // Takes no picture; it clears the riddle so that the next size does not start with it on
        // the board.
        _Moment(window, new FeedbackShowRiddle.ClearRiddleText(gc), null, 1f, null);
        kit.View.CameraDirector.EnableCamera("board_overview", null, true);
    }

    /// <summary>
    /// Plays the step until <paramref name="at"/> holds (or to its end without one), writes the picture, then
    /// skips the rest: a step cut short in skip mode still ends in its final state for the next moment.
    /// </summary>
    static void _Moment(UiWindow window, IFeedback step, string? picture, float maxSeconds, Func<bool>? at)
    {
        var controller = new FeedbackController(() => window.Ui.World.Time.deltaTime);
        controller.Append(step);
        controller.Start();
        double until = window.Ui.World.Time.time + maxSeconds;
        // The condition is asked before each frame. When the time runs out first, the picture is
        // taken all the same, so a moment that was missed shows only in the picture.
        while (controller.HasPending() && window.Ui.World.Time.time < until && !(at?.Invoke() ?? false))
        {
            window.Ui.Step();
            controller.UpdateAll();
        }

        if (picture is not null)
        {
            window.Capture(picture, frames: 1);
        }

        controller.SkipMode = true;
        // Bounded in frames, so a step that hangs fails the assertion below and does not block the
        // run.
        for (int i = 0; i < 600 && controller.HasPending(); i++)
        {
            window.Ui.Step();
            controller.UpdateAll();
        }

        Assert.False(controller.HasPending(), step + " ended");
        window.Ui.Step(3);
    }
}
