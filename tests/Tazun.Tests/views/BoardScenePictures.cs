/*
 * Captures pictures of the board scene in a real window, with a few checks on the way.
 * BoardScenePictures reuses one window and one loaded board for three sizes, and for each size
 * _Turn goes through a resting turn, a throw, its banner and a token's travel. Because the scene
 * is shared, _Turn has to put the token and the dice flags back before the next size begins.
 * BoardShotPictures opens its own window and captures the camera director's shots one after
 * another.
 */
using Tazun.Data;
using Tazun.Feedback;
using Tazun.View;
using Vesk.Engine.Rendering;
using Vesk.Testing;
using Banner = Tazun.View.NotificationBannerView;
using Direction = Tazun.Players.TouchPathDirection.Direction;
using Strength = Tazun.Players.TouchPathDirection.Strength;

namespace Tazun.Tests.Views;

/// <summary>The board scene in a real window, for people to look at: at a turn, mid-throw and mid-travel, at three sizes.</summary>
[Collection(UiWindow.Collection)]
public sealed class BoardScenePictures
{
    [DisplayFact]
    public void A_turn_a_throw_a_double_and_a_token_s_travel_at_three_sizes()
    {
        using UiWindow window = UiWindow.Open(1920, 1080);
        using BoardViewKit kit = new BoardViewKit(window.Ui).Load(BoardGames.HumanToThrow());
        foreach ((int w, int h) in new[] { (1920, 1080), (1280, 720), (960, 540) })
        {
            // The window opens at the first size of the list, so only the second and third sizes
            // resize it.
            if (window.Width != w)
            {
                window.Resize(w, h);
            }

            string size = w + "x" + h;
            _Turn(window, kit, size);
        }
    }

    static void _Turn(UiWindow window, BoardViewKit kit, string size)
    {
        DiceView dice = kit.Board.DiceView!;
        CameraDirector director = kit.View.CameraDirector!;
        director.EnableCamera("turn", null, true);
        dice.SetDiceVisibility(true, true);
        window.Ui.StepSeconds(1.2f);
        ImageData turn = window.Capture("board-turn-" + size);
        Assert.Equal(window.Width, turn.Width);

        // A strong throw to the right onto a double, caught in flight, then landed with the banner.
        dice.FEEDBACK_RollDice(4, 4, Strength.Strong, Direction.StraightRight);
        // The short wait stops the throw before it has landed; the next wait runs until the dice
        // report the roll as shown, and only then are the faces read.
        window.Ui.StepSeconds(0.42f);
        window.Capture("board-throw-" + size, frames: 1);
        _StepUntil(window, () => dice.HasShownRoll);
        Assert.Equal([4, 4], kit.Dice.Controller!.Dice.Select(d => d.Face));
        // This queue belongs to the test, so nothing else advances it. That is why the conditions
        // passed to _StepUntil below call UpdateAll before they ask whether anything is pending.
        var banners = new FeedbackController(() => window.Ui.World.Time.deltaTime);
        banners.Append(kit.View.NotificationBanner!.CreateShowFeedback("Double!", Banner.PositionState.MiddleBot, Banner.FontColourState.BrownOut, Banner.GlowColorState.Green, Banner.BottomType.Clean));
        kit.View.NotificationBanner.FEEDBACK_END_EnableSecondLine("Plays again");
        _StepUntil(window, () => { banners.UpdateAll(); return !banners.HasPending(); });
        window.Capture("board-double-" + size, frames: 2);
        banners.Append(kit.View.NotificationBanner.CreateHideFeedback());
        _StepUntil(window, () => { banners.UpdateAll(); return !banners.HasPending(); });

        // The token of the player who threw travels eight spaces, the camera following it.
        Game game = kit.Context.GameData;
        GamePlayer player = game.GetCurrentPlayer()!;
        TokenView token = kit.BoardView.GetTokenView(player.PlayerId)!;
        dice.SetDiceVisibility(false, false);
        director.EnableCamera("token", token.gameObject, false);
        var travel = new TokenTravel(token, player.BoardLocation, 8);
        float travelled = 0f;
        // The distance is added up from speed times frame time, and the loop stops at 55 percent
        // of the path to catch the token between spaces. The window steps first, so deltaTime
        // belongs to the frame just made.
        while (travelled < travel.Length * 0.55f)
        {
            window.Ui.Step();
            travel.Step(window.Ui.World.Time.deltaTime);
            travelled += travel.Speed * window.Ui.World.Time.deltaTime;
        }

        window.Capture("board-travel-" + size, frames: 1);
        while (!travel.Done)
        {
            window.Ui.Step();
            travel.Step(window.Ui.World.Time.deltaTime);
        }

        // The travel moved only the view, while the player's BoardLocation was left as it was.
        // Setting the token back to it gives the next size the same starting place.
        token.SetBoardLocation(player.BoardLocation);
        // The dice were told to hide before the travel, and the flags are reset only once that has
        // finished, so the next size does not start on flags left from this one.
        _StepUntil(window, () => dice.HasHiddenRoll);
        dice.ResetFlags();
    }

    static void _StepUntil(UiWindow window, Func<bool> done)
    {
        // The condition is tested before the first step and once more after the loop, so one that
        // does work, such as updating banners, runs an extra time and must still hold then. After
        // 2000 steps without success the assertion fails.
        for (int i = 0; i < 2000 && !done(); i++)
        {
            window.Ui.Step();
        }

        Assert.True(done());
    }
}

/// <summary>Every board shot of the camera director, for people to look at.</summary>
[Collection(UiWindow.Collection)]
public sealed class BoardShotPictures
{
    [DisplayFact]
    public void Every_board_shot()
    {
        using UiWindow window = UiWindow.Open(1920, 1080);
        using BoardViewKit kit = new BoardViewKit(window.Ui).Load(BoardGames.HumanToThrow());
        foreach (string shot in new[] { "board_overview", "turn", "board_top", "riddle" })
        {
            kit.View.CameraDirector!.EnableCamera(shot, null, true);
            window.Capture("board-shot-" + shot, frames: 4);
        }

        // This shot is given an object to follow, unlike the ones in the loop, which pass null.
        kit.View.CameraDirector!.EnableCamera("token", kit.BoardView.TokenViews[0].gameObject, true);
        window.Capture("board-shot-token", frames: 4);
    }
}
