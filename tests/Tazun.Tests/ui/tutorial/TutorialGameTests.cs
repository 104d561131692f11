/*
 * Plays the scripted tutorial without a window and checks which human moves it accepts, which
 * lessons it shows and how it hands over to an ordinary game. The longer tests build a TutorialRun
 * over an FTUEKit, whose lesson controller is shared by the run, the assertions and
 * FTUETutorialGame.Create, so what a run teaches decides whether the tutorial is offered again.
 * Three tests start from _ToFirstEncounterMove, which steps the run until the recording waits for
 * seat 0. The last two tests skip the run and call TryMove on an FTUEEncounterState built over a
 * small two-player encounter.
 */
using Tazun.Action;
using Tazun.Data;
using Tazun.FTUE;
using Tazun.Logic;
using Tazun.Logic.Player;
using Tazun.Tests.Encounters;
using Tazun.Tests.Harness;
using Tazun.Tests.Views.EncounterHud;
using Tazun.View;
using Xunit.Abstractions;

namespace Tazun.Tests.UI.Tutorial;

[Collection(MenusCollection.NAME)]
public class TutorialGameTests(ITestOutputHelper output)
{
    [Fact]
    public void The_tutorial_plays_from_its_lobby_to_its_end_with_its_lessons_in_order_and_is_not_offered_again()
    {
        using var kit = new FTUEKit();
        var run = new TutorialRun(kit);
        bool ended = run.PlayToEnd();
        output.WriteLine("frames " + run.Frames + ", human moves " + run.HumanMoves + ", lessons " + string.Join(", ", run.Shown));
        output.WriteLine("taught " + string.Join(", ", kit.Ftue.ShownLessons) + "; templates " + kit.Ftue.TemplatesLoaded);
        // PlayToEnd reports failure by returning false, so the message names the action still
        // waiting and its index in the script.
        Assert.True(ended, "the recording was not used up; waiting at " + run.Logic.NextScriptedAction + " (" + run.Logic.ScriptActionIndex + ")");

        // A plain logic plays on, the human's seat is the human's again.
        Assert.IsType<GameLogic>(run.Context.GameLogic);
        Assert.Equal(EPlayerLogicType.Human, run.Context.GameLogic!.GetPlayerLogic(run.SeatZero)!.LogicType);
        Assert.True(run.HumanMoves > 1);

        // Without the game's views only the lessons that need no view to point at show; the closing one comes last.
        Assert.Equal(ELesson.FaceItTogether, run.Shown[^1]);
        Assert.True(kit.Ftue.FTUEEncounterComplete());
        // The person hits while the first item's lesson is up: the hit teaches the attack lesson without showing it.
        Assert.Equal(run.Shown.Where(kit.Ftue.IsLessonCompleted), kit.Ftue.ShownLessons.Where(l => l != ELesson.AttackDanger));
        // The comparison above leaves AttackDanger out of the taught list, because it is taught
        // without being shown, so its completion needs a check of its own.
        Assert.True(kit.Ftue.IsLessonCompleted(ELesson.AttackDanger));

        // Once taught, a new single-player game is an ordinary one.
        Assert.Null(FTUETutorialGame.Create(kit.Ftue, Path.Combine(AppContext.BaseDirectory, "content")));
        // The factory now returns null, as asserted just above, so Init has to settle on a logic
        // that is not the tutorial's even though a tutorial factory is set.
        var controller = new GameController { CreateTutorialGame = () => FTUETutorialGame.Create(kit.Ftue, Path.Combine(AppContext.BaseDirectory, "content")) };
        GameContext next = controller.Init(EGameType.SinglePlayer, EncounterFixtures.Store, new Tazun.Network.TazunMultiplayer());
        Assert.False(next.IsFTUELogic());
    }

    [Fact]
    public void A_newcomer_who_never_moves_in_the_tutorial_encounter_loses_it_on_time_and_is_back_on_the_board()
    {
        using var kit = new FTUEKit();
        // The person throws when asked and reads every lesson, but makes no move in the encounter.
        var run = new TutorialRun(kit, static (_, logic) =>
        {
            // Only a dice state whose scripted action is a roll gets an answer. For anything else
            // the delegate returns false, which leaves the encounter's moves unmade and lets its
            // clock run out.
            if (logic.FtueState is FTUERollDiceState { ScriptedAction: ActionRollDice } roll)
            {
                roll.Throw(3, 4);
                return true;
            }

            return false;
        });
        GameContext c = run.Context;
        bool readied = false, entered = false, paused = false;
        int lessonFrames = 0;
        ActionEncounterPhaseEnded? end = null;
        // Three things must hold together before the loop stops: the end action was seen, the
        // phase is Board again and the feedback queue is empty. The cap of 30,000 passes only
        // keeps a stuck run finite; the assertions after the loop then tell which of the three is
        // missing.
        for (int i = 0; i < 30_000 && !(end is not null && c.GameData.CurrentPhase == Game.EPhase.Board && c.FeedbackController!.IsEmpty()); i++)
        {
            run.Frame();
            // The action is a toggle, so the flag makes sure it is sent once; a second one would
            // take the readiness back.
            if (!readied && c.GameData.CurrentPhase == Game.EPhase.Lobby && i > 5)
            {
                readied = true;
                c.GameLogic!.RegisterAction(c, new ActionToggleLobbyReady(run.SeatZero), true);
            }

            // Confirming only on every 20th pass leaves lessons on screen for some frames, which
            // gives the clock check below something to observe.
            if (i % 20 == 0)
            {
                kit.ConfirmActiveLessons();
            }

            // The type test on GameLogic matters because the tutorial's logic is replaced by a
            // plain GameLogic when it ends, while this loop is still running.
            if (i % 10 == 0 && c.GameLogic is FTUEGameLogic logic && logic.FtueState is FTUERollDiceState { ScriptedAction: ActionRollDice } roll)
            {
                roll.Throw(3, 4);
            }

            entered |= c.GameData.CurrentPhase == Game.EPhase.Encounter;

            // Neither a lesson waiting to be read nor the game's pause menu costs the newcomer time.
            if (c.GameData is { CurrentPhase: Game.EPhase.Encounter, EncounterGame: { Ended: false, FirstResumeGameTimeRegistered: true } encounter })
            {
                // The remaining time is read before an extra frame is stepped and must be exactly
                // equal after it. These extra frames come on top of the loop's own, so i is not a
                // count of the frames played.
                double before = encounter.GetGameTimeRemaining(run.Time);
                if (kit.Ftue.HasActiveLessonOrHint())
                {
                    run.Frame();
                    lessonFrames++;
                    Assert.Equal(before, encounter.GetGameTimeRemaining(run.Time));
                }
                else if (!paused && before < 20)
                {
                    // The pause is tried once, with less than 20 left on the clock and no lesson
                    // or hint active, so that the pause alone can be what holds the time over the
                    // 300 frames.
                    paused = true;
                    c.GameLogic!.Pause(c, true);
                    for (int f = 0; f < 300; f++)
                    {
                        run.Frame();
                    }

                    Assert.Equal(before, encounter.GetGameTimeRemaining(run.Time));
                    // The pause has to be lifted again, or the clock would stay held and the
                    // encounter could not be lost on time.
                    c.GameLogic!.Pause(c, false);
                }
            }

            // The first end action found is kept by the null-coalescing assignment. It is looked
            // up on every pass because EncounterGame may be null before or after the encounter,
            // and the history would then be out of reach.
            end ??= c.GameData.EncounterGame?.EncounterHistory.Actions.OfType<ActionEncounterPhaseEnded>().FirstOrDefault();
        }

        output.WriteLine("frames " + run.Frames + ", game time " + run.Time.Now + ", lessons " + string.Join(", ", run.Shown));
        Assert.True(entered, "the tutorial never reached its encounter");
        Assert.True(paused, "the encounter was never paused");
        Assert.NotNull(end);
        Assert.False(end.Won);
        Assert.Equal(Game.EPhase.Board, c.GameData.CurrentPhase);
        Assert.True(c.FeedbackController!.IsEmpty(), "the end of the lost encounter never finished playing");

        // The game goes on for real; the tutorial is not taught, so the next single-player game teaches it again.
        Assert.IsType<GameLogic>(c.GameLogic);
        Assert.Equal(EPlayerLogicType.Human, c.GameLogic!.GetPlayerLogic(run.SeatZero)!.LogicType);
        // A lost encounter leaves the tutorial incomplete, so Create returns a game here, where it
        // returns null after a full playthrough.
        Assert.False(kit.Ftue.FTUEEncounterComplete());
        Assert.NotNull(FTUETutorialGame.Create(kit.Ftue, Path.Combine(AppContext.BaseDirectory, "content")));
    }

    [Fact]
    public void The_human_is_refused_a_move_the_recording_does_not_make_next_or_one_during_a_blocking_lesson()
    {
        using var kit = new FTUEKit();
        TutorialRun run = _ToFirstEncounterMove(kit);
        var state = Assert.IsType<FTUEEncounterState>(run.Logic.FtueState);
        var recorded = (PlayerAction)run.Logic.NextScriptedAction!;
        int index = run.Logic.ScriptActionIndex;

        // Another kind of move: refused, nothing moves on.
        BaseAction other = recorded.Type == EAction.RescuePlayer ? new ActionDamageVines(run.SeatZero, run.SeatZero, 1f) : new ActionRescuePlayer(run.SeatZero, "player_1", null);
        // The kind tried is chosen against the recorded one: clearing vines when a rescue is
        // recorded, a rescue otherwise. It therefore differs from the recording whichever move
        // happens to come first.
        Assert.False(state.TryMove(run.Context, other));

        // A blocking lesson on screen holds every move.
        kit.Ftue.AddActiveLesson(ELesson.SpecialDangers, []);
        // This is the very move that is accepted once the lesson is cleared, so the lesson is the
        // only difference between the two tries. The index check that follows covers both
        // refusals.
        Assert.False(state.TryMove(run.Context, recorded));
        Assert.Equal(index, run.Logic.ScriptActionIndex);
        kit.Ftue.ClearActiveLesson(ELesson.SpecialDangers);

        Assert.True(state.TryMove(run.Context, recorded));
        // An accepted move takes the script forward by exactly one action.
        Assert.Equal(index + 1, run.Logic.ScriptActionIndex);
    }

    // Up to the first encounter move of the human the recording waits for (of the kind asked for: the earlier
    // ones are made as recorded); the player's throws are the only other input.
    static TutorialRun _ToFirstEncounterMove(FTUEKit kit, EAction? kind = null)
    {
        // The run's own player callback does nothing, since the loop below steps the game and
        // supplies the input by itself.
        var run = new TutorialRun(kit, static (_, _) => false);
        for (int i = 0; i < 20_000; i++)
        {
            // The recording is waiting for the person only if the encounter state is active, the
            // next action is a player's, that player is at index 0 and the logic would not make
            // the move automatically.
            if (run.Logic.FtueState is FTUEEncounterState && run.Logic.NextScriptedAction is PlayerAction p
                && run.Context.GameData.GetGamePlayerIndexForId(p.PlayerId) == 0 && !run.Logic.IsAutomatic(run.Context, p))
            {
                if (kind is null || p.Type == kind)
                {
                    // Leaving before the frame is stepped hands the caller a run whose recorded
                    // move is still to be made.
                    break;
                }

                run.MakeRecordedMove();
            }

            // A frame is made by hand: the clock moves on by one Delta before Update reads it.
            // Lessons are then confirmed on every pass, and the throw of 2 and 5 does nothing
            // unless a dice state is active.
            run.Time.Now += run.Time.Delta;
            run.Context.Update();
            kit.ConfirmActiveLessons();
            (run.Logic.FtueState as FTUERollDiceState)?.Throw(2, 5);
            if (run.Context.GameData.CurrentPhase == Game.EPhase.Lobby && i == 3)
            {
                run.Logic.RegisterAction(run.Context, new ActionToggleLobbyReady(run.SeatZero), true);
            }
        }

        // Running out of passes also ends here, without an assertion. Each caller checks what it
        // was given: the state's type, the active lesson or the next action's type.
        return run;
    }

    [Fact]
    public void A_hit_made_before_the_first_item_s_lesson_is_read_teaches_it_and_the_hit_s_lesson_which_never_come_back()
    {
        using var kit = new FTUEKit();
        TutorialRun run = _ToFirstEncounterMove(kit, EAction.AttackDanger);
        Assert.True(kit.Ftue.IsLessonActive(ELesson.FirstItemMatch), "the first draw's lesson is not up: " + string.Join(", ", kit.Ftue.ActiveLessons));

        // The newcomer drags the glowing item at once, while the balloon asking for it is still coming in.
        Assert.True(run.MakeRecordedMove());
        var after = new List<ELesson>();
        for (int i = 0; i < 300; i++)
        {
            run.Frame();
            after.AddRange(kit.Ftue.ActiveLessons.Where(l => !after.Contains(l)));
            // Lessons are sampled on every frame but confirmed only on each 20th, so one that
            // comes up is noted before it is dismissed. The list holds each lesson once, in the
            // order first seen, which is why its first entry can be compared with DamageDanger.
            if (i % 20 == 19)
            {
                kit.ConfirmActiveLessons();
            }
        }

        output.WriteLine("after the hit: " + string.Join(", ", after));
        Assert.DoesNotContain(ELesson.FirstItemMatch, after);
        Assert.DoesNotContain(ELesson.AttackDanger, after);
        Assert.Equal(ELesson.DamageDanger, after.FirstOrDefault());
        Assert.True(kit.Ftue.IsLessonCompleted(ELesson.FirstItemMatch) && kit.Ftue.IsLessonCompleted(ELesson.AttackDanger));
    }

    [Fact]
    public void A_drop_on_the_human_s_controls_waits_for_a_blocking_lesson_then_makes_the_recorded_hit_once()
    {
        using var kit = new FTUEKit();
        TutorialRun run = _ToFirstEncounterMove(kit, EAction.AttackDanger);
        GameContext c = run.Context;
        var recorded = Assert.IsType<ActionAttackDanger>(run.Logic.NextScriptedAction);
        EncounterGame encounter = c.GameData.EncounterGame!;
        var controls = new HumanEncounterStateTests.Controls();
        var target = new HumanEncounterStateTests.Target(IItemViewTarget.ETargetType.Danger);
        controls.Meaning[target] = EncounterUseTarget.ForDanger(encounter.Dangers[recorded.DangerIndex]);
        // This state is separate from the run's own and gets the test's controls from the factory.
        // The run is not stepped any more, so Enter, Update and Exit are called by hand.
        var state = new FTUEEncounterState(run.SeatZero, recorded, (_, _) => controls);
        int completed = 0;
        state.OnCompleted += () => completed++;
        state.Enter(c);
        int before = encounter.EncounterHistory.Actions.Count;

        // While a lesson to be read is up the item goes back and nothing happens.
        kit.Ftue.AddActiveLesson(ELesson.DamageDanger, []);
        // Read after Enter, so a reset made while entering cannot satisfy the check below.
        int resets = controls.Resets;
        controls.Drop(target);
        state.Update(c);
        Assert.Equal(before, encounter.EncounterHistory.Actions.Count);
        Assert.Equal(0, completed);
        Assert.True(controls.Resets > resets, "the refused item was not put back");
        kit.Ftue.ClearActiveLesson(ELesson.DamageDanger);

        // Read, the same drop is the recorded hit: its damage and what followed it, once.
        controls.Drop(target);
        state.Update(c);
        Assert.Equal(1, completed);
        // Skipping the actions counted before the drops leaves only what this state added, and
        // Single fails if the refused drop had left a hit behind as well.
        BaseAction made = Assert.Single(encounter.EncounterHistory.Actions.Skip(before));
        Assert.Equal(EAction.AttackDanger, made.Type);
        Assert.Equal(recorded.Consequences.OfType<ActionDealDamageToDanger>(), made.Consequences.OfType<ActionDealDamageToDanger>());
        Assert.Equal(recorded.Consequences.Count, made.Consequences.Count);
        state.Exit(c);
    }

    [Theory]
    // A plain hit moves to the aimed danger; a recorded defeat, or damage that would leave the aimed danger at
    // no health, keeps the recorded attack whole, so no danger is left at 0 health undefeated.
    [InlineData(2, false, true)]
    [InlineData(2, true, false)]
    [InlineData(5, false, false)]
    public void A_hit_aimed_at_another_plain_danger_moves_there_only_when_the_recording_can_go_on_from_it(int damage, bool defeats, bool moves)
    {
        Game game = Contexts.EncounterGame("me", "friend");
        GameContext context = EncounterFixtures.Context(game);
        EncounterGame encounter = game.EncounterGame!;
        // Both dangers start with 5 health. A damage of 2 leaves the aimed one at 3, so the hit
        // can move; a damage of 5 would leave it at 0, so the recorded attack is kept.
        encounter.ACTION_SpawnDanger("danger_bat", 5, "locator_0", []);
        encounter.ACTION_SpawnDanger("danger_bat", 5, "locator_1", []);
        encounter.GetPlayerById("me")!.ACTION_DrawItem("item_4_slingshot", true);

        var recorded = new ActionAttackDanger("me", 0, "item_4_slingshot");
        var hit = new ActionDealDamageToDanger(0, damage, ActionDealDamageToDanger.EReason.AttackDanger, "me");
        if (defeats)
        {
            hit.AppendConsequence(new ActionSetDangerState(0, EncounterDanger.EDangerState.Dead));
        }

        recorded.AppendConsequence(hit);
        var state = new FTUEEncounterState("me", recorded);
        BaseAction? made = null;
        // The logic only captures the registered action, so the test can tell by identity whether
        // the aimed or the recorded attack was chosen.
        context.GameLogic = new RecordingLogic(a => made = a);

        var aimed = new ActionAttackDanger("me", 1, "item_4_slingshot");
        // The move is accepted in all three cases; what differs is which of the two action objects
        // gets registered.
        Assert.True(state.TryMove(context, aimed));
        if (moves)
        {
            Assert.Same(aimed, made);
            ActionDealDamageToDanger moved = Assert.IsType<ActionDealDamageToDanger>(Assert.Single(aimed.Consequences));
            // The moved hit names danger 1 instead of the recorded 0, with the damage unchanged.
            Assert.Equal([1], moved.DangerIndices);
            Assert.Equal(damage, moved.Damages[0]);
            Assert.Empty(moved.Consequences);
        }
        else
        {
            Assert.Same(recorded, made);
            Assert.Empty(aimed.Consequences);
        }
    }

    /// <summary>
    /// Passes the registered action to the callback and does not call the base method, so nothing
    /// is applied to the encounter.
    /// </summary>
    sealed class RecordingLogic(Action<BaseAction> registered) : GameLogic
    {
        public override void RegisterAction(GameContext gameContext, BaseAction action, bool replicate) => registered(action);
    }

    /// <summary>
    /// In both cases the kind of gift matches the recorded one and only the recipient differs, so
    /// the refusal has to come from who would receive it.
    /// </summary>
    [Fact]
    public void Gifts_of_magic_to_oneself_and_of_shields_to_others_are_refused_to_the_human()
    {
        Game game = Contexts.EncounterGame("me", "friend");
        GameContext context = EncounterFixtures.Context(game);
        var recordedGift = new ActionGiftMagic("me", "friend");
        var state = new FTUEEncounterState("me", recordedGift);
        Assert.False(state.TryMove(context, new ActionGiftMagic("me", "me")));

        var shieldState = new FTUEEncounterState("me", new ActionGiftShield("me", "me"));
        Assert.False(shieldState.TryMove(context, new ActionGiftShield("me", "friend")));
    }
}
