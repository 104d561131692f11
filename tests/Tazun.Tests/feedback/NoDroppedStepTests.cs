using Tazun.Data;
using Tazun.Feedback;
using Tazun.Logic;
using Tazun.Tests.Views;
using Vesk.Testing;
using Xunit.Abstractions;

namespace Tazun.Tests.Feedback;

/// <summary>
/// Every presentation sequence a game builds, played and skipped, on the game's real step sources, views and
/// content: none of their steps may be left out because a source, view or asset could not make it.
/// </summary>
[Collection(BoardViewCollection.NAME)]
public sealed class NoDroppedStepTests(ITestOutputHelper output)
{
    static string _Describe(IEnumerable<StepGaps.Gap> gaps) =>
        string.Join("; ", gaps.Select(g => g.Step + " of " + g.Source + " asked by " + g.AskedBy));

    static List<StepGaps.Gap> _GameGaps() => [.. StepGaps.Seen.Where(g => g.OfTheGame)];

    /// <summary>A source of world steps that makes none of them.</summary>
    sealed class EmptyWorldSteps : IEncounterWorldSteps
    {
    }

    [Fact]
    public void A_step_a_source_cannot_make_is_logged_once_as_an_error_naming_it_its_source_and_its_asker()
    {
        using var log = new Tazun.Tests.Harness.LogCapture();
        IEncounterWorldSteps source = new EmptyWorldSteps();
        var queue = new FeedbackQueue();
        for (int i = 0; i < 3; i++)
        {
            queue.AddOptional(source.ShowResultBanner(null!, "Saved", true));
        }

        var errors = log.Lines.Where(l => l.Level == Vesk.Engine.ELogLevel.Error && l.Line.Contains("ShowResultBanner", StringComparison.Ordinal)).ToList();
        Assert.Single(errors);
        Assert.Contains("EmptyWorldSteps", errors[0].Line, StringComparison.Ordinal);
        Assert.Contains("by " + nameof(NoDroppedStepTests), errors[0].Line, StringComparison.Ordinal);
        Assert.Contains(StepGaps.Seen, g => g is { Step: "ShowResultBanner", Source: "EmptyWorldSteps", OfTheGame: false });

        // The stand-in that means "no scene at all" reports nothing.
        Assert.Null(NoEncounterSteps.Instance is IEncounterWorldSteps none ? none.HideResultBanner(null!) : null);
        Assert.DoesNotContain(StepGaps.Seen, g => g.Source == nameof(NoEncounterSteps));
    }

    [Fact]
    public void A_whole_game_played_and_then_restored_skipped_drops_no_step()
    {
        byte[] save;
        using (var ui = new UiHarness(1920, 1080, 1f / 30f))
        using (BoardViewKit kit = new BoardViewKit(ui, BoardGameOnViewsTests.SeatLogic()).Load(BoardGames.HumanToThrow()))
        {
            GameContext gc = kit.Context;
            string seat0 = gc.GameData.Players![0]!.PlayerId!;
            for (int frame = 0; frame < 200_000 && !(gc.GameData.HasGameFinished() && !gc.FeedbackController!.HasPending()); frame++)
            {
                BoardGameOnViewsTests.PlayFrame(ui, kit, seat0);
            }

            Assert.True(gc.GameData.HasGameFinished(), "the game ended");
            int encounters = gc.GameData.GameHistory.FindAllActionsOfType(Tazun.Action.EAction.StartEncounter, -1).Count;
            output.WriteLine("played: " + gc.GameData.GameHistory.Actions.Count + " board actions, " + encounters + " encounters, " + gc.GameData.NumLocationsOvertaken() + " locations lost");
            Assert.True(encounters >= 1, "the game had encounters to present");
            Assert.True(_GameGaps().Count == 0, "played: " + _Describe(_GameGaps()));

            // Both ends of a game, whichever this one had, on the same views.
            foreach (bool won in new[] { true, false })
            {
                gc.FeedbackController!.Append(new FeedbackEndGame(gc, won));
                for (int i = 0; i < 3000 && gc.FeedbackController.HasPending(); i++)
                {
                    ui.Step();
                }

                Assert.False(gc.FeedbackController.HasPending(), "the end of a " + (won ? "won" : "lost") + " game ends");
            }

            Assert.True(_GameGaps().Count == 0, "the game's ends: " + _Describe(_GameGaps()));
            save = SaveGameUtils.GetSaveGameSerializer().Serialize(new LoadGameData(gc.GameData, null));
        }

        // A rejoin's restore builds the presentation of every action of the history, skipped.
        using (var ui = new UiHarness(1920, 1080, 1f / 30f))
        using (BoardViewKit kit = new BoardViewKit(ui, BoardGameOnViewsTests.SeatLogic()).Load(SaveGameUtils.GetSaveGameSerializer().Deserialize(save)!, quickLoad: false))
        {
            for (int i = 0; i < 3000 && kit.Context.FeedbackController!.HasPending(); i++)
            {
                ui.Step();
            }

            Assert.True(_GameGaps().Count == 0, "skipped: " + _Describe(_GameGaps()));
        }
    }
}
