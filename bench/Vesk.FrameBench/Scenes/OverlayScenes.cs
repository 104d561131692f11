/*
 * Puts overlays on the restored board by playing feedback steps rather than building the screens
 * directly. Each scene hands _Dress a function that makes its steps once the game is loaded.
 * _Dress pauses the game logic, queues the steps in order and runs ten frames with skipping on,
 * then turns skipping off before the scene is measured.
 */
using Tazun.Data;
using Tazun.Feedback;
using Tazun.Logic;

namespace Vesk.FrameBench.Scenes;

/// <summary>The board of <see cref="BoardScene"/> under its overlays: the stage map open, and the end screen with its metrics.</summary>
public static class OverlayScenes
{
    public static readonly BenchScene MapScene = new("board-map",
        "The board scene with the stage map open over it: parchment, five locations, marker and growth",
        c => _Dress(c, static g => [new FeedbackChangeLocationToOverrun(g, _Location(g, 0), _Location(g, 1), MapPhase.HalfOvertaken)]));

    /// <summary>
    /// The order matters: the continue step acts on the end screen that the step before it brings
    /// up.
    /// </summary>
    public static readonly BenchScene EndScene = new("board-end",
        "The board scene under the end-of-game screen with its result banner, turning swirl and metrics",
        c => _Dress(c, static g => [new FeedbackEndGame(g, true), new FeedbackContinueAtEnd(g)]));

    static void _Dress(BenchContext context, Func<GameContext, IFeedback[]> steps)
    {
        GameContext game = BoardScene.Load(context);
        game.GameLogic?.Pause(game, true);
        FeedbackController presentation = game.FeedbackController!;
        presentation.SkipMode = true;
        foreach (IFeedback step in steps(game))
        {
            presentation.Append(step);
        }

        for (int i = 0; i < 10; i++)
        {
            presentation.UpdateAll();
            context.Host.RunFrame();
        }

        presentation.SkipMode = false;
    }

    /// <summary>
    /// The index must lie within the stage's locations; the map scene needs at least two.
    /// </summary>
    static string _Location(GameContext game, int index) => game.DataStore.GetStageLocations(game.GameData.Stage ?? string.Empty)[index].UniqueId;

    /// <summary>Presses continue on the end screen once it allows it.</summary>
    sealed class FeedbackContinueAtEnd(GameContext game) : FeedbackAtEnd
    {
        public override void OnEnd() => OverlaySteps.EndGame(game)?.ContinueActionPerformed();
    }
}
