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

    /// <summary>Whether seat 0's person is in the named state.</summary>
    internal static bool In(GameContext gc, string seat, string state) =>
        gc.GameLogic?.GetPlayerLogic(seat)?.CurrentStateName?.Contains(state, StringComparison.Ordinal) == true;

    /// <summary>
    /// One frame of the person at seat 0: a tap on the dice when it is to throw, the key of the first jewel when
    /// it picks one; its encounters go to its bot (the encounter's controls are not on the board) and come back after.
    /// Returns whether it tapped the dice.
    /// </summary>
    internal static bool PlayFrame(UiHarness ui, BoardViewKit kit, string seat0, bool tap = true)
    {
        GameContext gc = kit.Context;
        Game game = gc.GameData;
        bool encounter = game.CurrentPhase == Game.EPhase.Encounter;
        if (encounter != game.GetGamePlayerFromId(seat0)!.AITakeover && !game.HasGameFinished())
        {
            gc.GameLogic!.RegisterAction(gc, new ActionSetPlayerAITakeover(seat0, encounter), true);
        }

        bool tapped = false;
        if (tap && In(gc, seat0, "RollDice") && kit.Dice.Controller?.TapSurface is { } surface && surface.gameObject.activeInHierarchy)
        {
            ui.Click(ui.ScreenCentreOf(surface.gameObject));
            tapped = true;
        }
        else if (In(gc, seat0, "PickJewel"))
        {
            ui.PressKey(EKey.D1);
        }

        ui.Step();
        return tapped;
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
        int frame = 0;
        for (; frame < 200_000; frame++)
        {
            if (game.HasGameFinished() && gc.FeedbackController is { } done && !done.HasPending())
            {
                break;
            }

            if (game.CurrentPhase == Game.EPhase.Encounter != game.Players[0]!.AITakeover)
            {
                handedOver++;
            }

            if (game.GetCurrentPlayer()?.PlayerId is { } current && current != lastTurn)
            {
                lastTurn = current;
                turnsSeen++;
            }

            taps += PlayFrame(ui, kit, seat0) ? 1 : 0;
        }

        output.WriteLine($"frames {frame}, taps {taps}, turn changes {turnsSeen}, hand-overs {handedOver}, board actions {game.GameHistory.Actions.Count}");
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
            for (int frame = 0; frame < 40_000; frame++)
            {
                bool atThrow = _AtThrow(kit, seat0) && kit.Dice.Controller?.TapSurface is { } tap && tap.gameObject.activeInHierarchy;
                if (atThrow && ++throws == 3)
                {
                    break;
                }

                BoardGameOnViewsTests.PlayFrame(ui, kit, seat0, atThrow);
            }

            Game game = kit.Context.GameData;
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

/// <summary>A new game's start on the real views: the lobby closes, the start presentation builds the board and the first turn shows.</summary>
[Collection(BoardViewCollection.NAME)]
public sealed class BoardGameStartTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_new_single_player_game_starts_on_the_board_with_every_token_and_character_and_reaches_the_first_throw(int seed)
    {
        using var ui = new UiHarness(1920, 1080, 1f / 30f);
        using var kit = new BoardViewKit(ui, BoardGameOnViewsTests.SeatLogic(), seed);
        GameContext gc = kit.Controller.Init(EGameType.SinglePlayer, BoardGames.Store, new Tazun.Network.TazunMultiplayer());
        string seat0 = gc.GameData.LobbyData.LobbyPlayers.First(p => p is not null)!.PlayerId!;

        // The lobby screen's ready button stands in as its action (the screen raises it from the pointer).
        for (int i = 0; i < 200 && gc.GameData.CurrentPhase == Game.EPhase.Lobby; i++)
        {
            if (i == 5)
            {
                gc.GameLogic!.RegisterAction(gc, new ActionToggleLobbyReady(seat0), true);
            }

            ui.Step();
        }

        // The bots take their first turns until the person is to throw. From the moment the board's camera has
        // a shot, some shot is live on every frame: under the intro, after it and into the first turn.
        int shotless = 0, firstShotless = -1;
        bool filmed = false;
        for (int i = 0; i < 6000 && !(BoardGameOnViewsTests.In(gc, seat0, "RollDice") && gc.FeedbackController?.HasPending() == false); i++)
        {
            BoardGameOnViewsTests.PlayFrame(ui, kit, seat0, tap: false);
            bool live = (gc.GameView as GameView)?.CameraDirector?.Brain?.LiveShot is not null;
            filmed |= live;
            if (filmed && !live && shotless++ == 0)
            {
                firstShotless = i;
            }
        }

        Assert.True(filmed, "the board's camera never had a shot");
        Assert.True(shotless == 0, shotless + " frames without a live shot, the first at frame " + firstShotless);

        Assert.True(gc.GameData.CurrentPhase == Game.EPhase.Board, "phase " + gc.GameData.CurrentPhase + ", current " + gc.GameData.GetCurrentPlayer()?.PlayerId + ", seat 0 state '"
            + gc.GameLogic?.GetPlayerLogic(seat0)?.CurrentStateName + "' " + gc.GameLogic?.GetPlayerLogic(seat0)?.LogicType + ", pending " + gc.FeedbackController?.HasPending()
            + ", takeover " + gc.GameData.GetGamePlayerFromId(seat0)?.AITakeover + ", last " + gc.GameData.GameHistory.Actions[^1]);
        Assert.NotNull(kit.View.BoardPhaseView);
        Assert.Equal(4, kit.BoardView.TokenViews.Count);
        Assert.Equal(4, kit.View.PlayerViews!.Count(p => p is { CharacterView: not null } && p.gameObject.activeInHierarchy));
        Assert.Equal("vcam_board_top", kit.View.CameraDirector!.GetActiveCamera()!.gameObject.name);
        Assert.True(kit.Dice.Controller!.TapSurface!.gameObject.activeInHierarchy, "the dice wait for the person's tap: " + gc.GameData.GetCurrentPlayer()?.PlayerId + " " + seat0
            + " " + gc.GameLogic?.GetPlayerLogic(seat0)?.CurrentStateName + " dice " + string.Join(",", kit.Dice.Controller.Dice.Select(d => d.gameObject.activeInHierarchy)) + " tap self " + kit.Dice.Controller.TapSurface.gameObject.activeSelf);
    }
}
