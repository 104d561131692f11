using Tazun.Action;
using Tazun.DataStore;
using Tazun.Data;
using Tazun.Feedback;
using Tazun.Logic;
using Tazun.Logic.Player;
using Tazun.Tests.Views;
using Tazun.View;
using Vesk.Engine.Platform;
using Vesk.Testing;
using Xunit.Abstractions;

namespace Tazun.Tests.Feedback;

/// <summary>Whole games on the real board views, with presentation on, a person's seat played by scripted input.</summary>
[Collection(BoardViewCollection.NAME)]
public sealed class BoardGameOnViewsTests(ITestOutputHelper output)
{
    /// <summary>The seats' logic the application uses: bots with the content's tuning, a person through the board's states.</summary>
    internal static ILogicFactory SeatLogic()
    {
        string root = RepoPaths.Content;
        var services = new SeatServices(new SeatActions(new EncounterSeatActions()), SeatTuning.Load(root),
            new PersonaEncounterBrain(BoardGames.Store, BotEncounterTuning.Load(root)));
        return new PlayerLogicFactory(services, new EncounterLogicFactory(new TazunLogicFactory()))
        {
            CreateHumanLogic = static (feedback, s) => new HumanBoardPlayerLogic(feedback, s),
        };
    }

    [Fact]
    public void A_whole_game_plays_to_its_end_with_seat_0_tapping_the_dice_and_every_board_step_presented()
    {
        using var ui = new UiHarness(1920, 1080, 1f / 30f);
        using BoardViewKit kit = new BoardViewKit(ui, SeatLogic()).Load(BoardGames.HumanToThrow());
        GameContext gc = kit.Context;
        Game game = gc.GameData;
        string seat0 = game.Players![0]!.PlayerId!;
        int taps = 0, turnsSeen = 0, handedOver = 0;
        string? lastTurn = null;

        // A whole game is some tens of turns and a few real-time encounters: bounded in frames, never in time.
        for (int frame = 0; frame < 200_000; frame++)
        {
            if (game.HasGameFinished() && gc.FeedbackController is { } done && !done.HasPending())
            {
                break;
            }

            IPlayerLogic? logic = gc.GameLogic!.GetPlayerLogic(seat0);
            bool encounter = game.CurrentPhase == Game.EPhase.Encounter;

            // The encounter's controls come with the encounter HUD: until then seat 0's bot plays its encounters.
            if (encounter != game.Players[0]!.AITakeover && !game.HasGameFinished())
            {
                gc.GameLogic.RegisterAction(gc, new ActionSetPlayerAITakeover(seat0, encounter), true);
                handedOver++;
            }

            if (logic?.CurrentStateName?.Contains("RollDice", StringComparison.Ordinal) == true
                && kit.Dice.Controller?.TapSurface is { } tap && tap.gameObject.activeInHierarchy)
            {
                ui.Click(ui.ScreenCentreOf(tap.gameObject));
                taps++;
            }
            else if (logic?.CurrentStateName?.Contains("PickJewel", StringComparison.Ordinal) == true)
            {
                ui.PressKey(EKey.D1);
            }

            if (game.GetCurrentPlayer()?.PlayerId is { } current && current != lastTurn)
            {
                lastTurn = current;
                turnsSeen++;
            }

            ui.Step();
        }

        output.WriteLine($"taps {taps}, turn changes {turnsSeen}, hand-overs {handedOver}, actions {game.GameHistory.Actions.Count}");
        Assert.True(game.HasGameFinished(), "the game ended (after " + game.GameHistory.Actions.Count + " board actions)");
        Assert.False(gc.FeedbackController!.HasPending(), "the presentation caught up with the game");
        Assert.True(taps >= 2, "seat 0 threw the dice by tapping them (" + taps + " taps)");
        Assert.True(turnsSeen >= 4, "the turns went round the table");
        Assert.Contains(game.GameHistory.Actions, a => a is ActionRollDice r && r.PlayerId == seat0);
    }
}

/// <summary>A restore presents the last turn skipped and lands on the board that live play showed at that moment.</summary>
[Collection(BoardViewCollection.NAME)]
public sealed class BoardQuickLoadTests(ITestOutputHelper output)
{
    /// <summary>What a person sees of the board: where each token stands, the shot, the overlays at rest, the riddle text, the dice.</summary>
    static string _Board(BoardViewKit kit)
    {
        var parts = new List<string>();
        foreach (GamePlayer? player in kit.Context.GameData.Players!)
        {
            System.Numerics.Vector3 p = kit.BoardView.GetTokenView(player!.PlayerId)!.transform.position;
            parts.Add(player.PlayerId + FormattableString.Invariant($"@{p.X:0.00},{p.Y:0.00},{p.Z:0.00}"));
        }

        parts.Add("shot " + kit.View.CameraDirector!.GetActiveCamera()?.gameObject.name);
        parts.Add("turn banner " + kit.Board.TurnTransitionView!.ViewGroup!.alpha);
        parts.Add("darkener " + kit.Board.TokenCurseChangeView!.ScreenDarkerImg!.color.A);
        parts.Add("riddle '" + kit.BoardView.RiddleText?.text + "'");
        parts.Add("dice " + string.Join(",", kit.Dice.Controller!.Dice.Select(d => d.gameObject.activeInHierarchy)));
        return string.Join("; ", parts);
    }

    static bool _AtThrow(BoardViewKit kit, string seat0) =>
        kit.Context.GameLogic?.GetPlayerLogic(seat0)?.CurrentStateName?.Contains("RollDice", StringComparison.Ordinal) == true
        && kit.Context.FeedbackController?.HasPending() == false;

    [Fact]
    public void A_quick_load_at_the_person_s_throw_shows_the_board_live_play_showed()
    {
        byte[] save;
        string live;
        using (var ui = new UiHarness(1920, 1080, 1f / 30f))
        using (BoardViewKit kit = new BoardViewKit(ui, BoardGameOnViewsTests.SeatLogic()).Load(BoardGames.HumanToThrow()))
        {
            string seat0 = kit.Context.GameData.Players![0]!.PlayerId!;

            // Seat 0 throws twice by tapping, the bots play round the table with every step presented.
            int throws = 0;
            Game game = kit.Context.GameData;
            for (int frame = 0; frame < 40_000 && throws < 3; frame++)
            {
                // Seat 0's bot plays its encounters (the encounter's controls are not on the board).
                bool encounter = game.CurrentPhase == Game.EPhase.Encounter;
                if (encounter != game.Players![0]!.AITakeover)
                {
                    kit.Context.GameLogic!.RegisterAction(kit.Context, new ActionSetPlayerAITakeover(seat0, encounter), true);
                }

                if (_AtThrow(kit, seat0) && kit.Dice.Controller?.TapSurface is { } tap && tap.gameObject.activeInHierarchy)
                {
                    if (++throws == 3)
                    {
                        break;
                    }

                    ui.Click(ui.ScreenCentreOf(tap.gameObject));
                }
                else if (kit.Context.GameLogic?.GetPlayerLogic(seat0)?.CurrentStateName?.Contains("PickJewel", StringComparison.Ordinal) == true)
                {
                    ui.PressKey(EKey.D1);
                }

                ui.Step();
            }

            Assert.True(throws == 3, "throws " + throws + ", finished " + game.HasGameFinished() + ", phase " + game.CurrentPhase + ", seat 0 " + kit.Context.GameLogic?.GetPlayerLogic(seat0)?.CurrentStateName
                + ", pending " + kit.Context.FeedbackController?.HasPending() + ", rolls " + game.GameHistory.Actions.Count(a => a is ActionRollDice r && r.PlayerId == seat0) + ", tap " + kit.Dice.Controller?.TapSurface?.gameObject.activeInHierarchy);
            ui.Step(5);
            live = _Board(kit);
            save = SaveGameUtils.GetSaveGameSerializer().Serialize(new LoadGameData(kit.Context.GameData, null));
        }

        using (var ui = new UiHarness(1920, 1080, 1f / 30f))
        using (BoardViewKit kit = new BoardViewKit(ui, BoardGameOnViewsTests.SeatLogic()).Load(SaveGameUtils.GetSaveGameSerializer().Deserialize(save)!))
        {
            for (int i = 0; i < 600 && kit.Context.FeedbackController!.HasPending(); i++)
            {
                ui.Step();
            }

            ui.Step(5);
            output.WriteLine(live);
            Assert.Equal(live, _Board(kit));
        }
    }
}
