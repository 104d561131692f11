using Vesk.Engine.Rendering;
using Vesk.Testing;

namespace Tazun.Tests.Views;

/// <summary>The board scene in a real window, for people to look at: at a turn, mid-throw and mid-travel, at two sizes.</summary>
[Collection(UiWindow.Collection)]
public sealed class BoardScenePictures
{
    [DisplayFact]
    public void A_board_turn_at_both_sizes()
    {
        using UiWindow window = UiWindow.Open(1920, 1080);
        using BoardViewKit kit = new BoardViewKit(window.Ui).Load(BoardGames.HumanToThrow());
        window.Ui.StepSeconds(2f);
        ImageData big = window.Capture("board-turn-1920x1080");
        window.Resize(1280, 720);
        ImageData small = window.Capture("board-turn-1280x720", frames: 5);
        Assert.Equal(1920, big.Width);
        Assert.Equal(1280, small.Width);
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

        kit.View.CameraDirector!.EnableCamera("token", kit.BoardView.TokenViews[0].gameObject, true);
        window.Capture("board-shot-token", frames: 4);
    }
}
