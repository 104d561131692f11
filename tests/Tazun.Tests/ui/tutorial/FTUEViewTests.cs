/*
 * Tests how tutorial lessons are put on screen and taken down, first through the lesson views
 * themselves and then through the moves that trigger them. A view is created by the FTUE
 * controller for one lesson, initialised with a completion callback and a blocking flag, and
 * wrapped in a feedback step. The test then pumps UI and feedback controller together until the
 * step has grown the view, waits or ends. The static helpers of the move tests build a two-seat
 * tutorial encounter and play steps on it, and the HUD lesson tests use them too.
 * FTUEBalloon.InputDevice is static state shared between tests, so whoever swaps it must put it
 * back.
 */
using System.Numerics;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Feedback;
using Tazun.FTUE;
using Tazun.FTUE.View;
using Tazun.Logic;
using Tazun.Logic.Player;
using Tazun.Tests.Encounters;
using Tazun.Tests.Harness;
using Tazun.UI;
using Tazun.View;
using Tazun.Utils;
using Tazun.View.Art;
using Vesk.Engine;
using Vesk.Engine.Art;
using Vesk.Engine.Rendering;
using Vesk.Testing;
using Xunit.Abstractions;

namespace Tazun.Tests.UI.Tutorial;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters here because
/// one of them replaces a static delegate on FTUEBalloon.
/// </summary>
[Collection(MenusCollection.NAME)]
public class FTUEViewTests(ITestOutputHelper output)
{
    /// <summary>
    /// Pointer and selection events land on the object of the button's input handler, so clicks are
    /// aimed at it and the selected object is compared with it.
    /// </summary>
    static GameObject _Hit(TazunButton button) => button.InputHandler!.gameObject;

    /// <summary>
    /// One frame is a UI step followed by a feedback update, so the feedback steps see the state
    /// the UI reached in that same frame.
    /// </summary>
    static void _Frames(FTUEKit kit, FeedbackController presentation, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            kit.Ui.Step();
            presentation.UpdateAll();
        }
    }

    [Fact]
    public void A_blocking_popup_holds_its_queue_until_the_player_clicks_confirm_and_a_second_click_does_nothing()
    {
        using var kit = new FTUEKit();
        GameContext context = kit.Context(Contexts.BoardGame("a"));
        var completed = new List<ELesson>();
        FTUEPopup popup = kit.Ftue.CreateViewInstanceForLesson<FTUEPopup>(ELesson.Encounter, kit.Layer)!;
        // The callback records the lesson before completing it, so the list keeps the order of
        // events. The last argument makes the popup blocking.
        popup.Init(l => { completed.Add(l); kit.Ftue.CompleteLesson(l); }, true);
        // Init leaves the popup inactive; it becomes active only when its show step runs.
        Assert.False(popup.gameObject.activeSelf);

        // ELesson.None serves as a marker: it enters the list only when the queue gets past the
        // lesson step.
        var after = new FeedbackCall(() => completed.Add(ELesson.None));
        FeedbackController presentation = context.FeedbackController!;
        presentation.Append(new FeedbackFTUEShowLesson(context, ELesson.Encounter, [popup], false, kit.Ftue));
        presentation.Append(after);
        presentation.Start();
        // Longer than the growth takes, as the full scale asserted below shows, so an empty list
        // means the queue is held and not merely still animating.
        _Frames(kit, presentation, 90);

        // Grown to full size, and still waiting: the step behind it has not run.
        Assert.True(popup.gameObject.activeSelf);
        Assert.Equal(Vector3.One, popup.m_PopupTransform!.localScale);
        Assert.Empty(completed);

        kit.Ui.Click(_Hit(popup.m_ConfirmButton!));
        _Frames(kit, presentation, 30);

        // The order matters as much as the content: the player's confirmation is recorded first,
        // and only then does the queue reach the marker.
        Assert.Equal([ELesson.Encounter, ELesson.None], completed);
        Assert.True(kit.Ftue.IsLessonCompleted(ELesson.Encounter));
        Assert.False(ViewUtil.Live(popup));

        // The view is gone; had it stayed, its callback was dropped at the first click.
        popup.Confirm();
        // Still the lesson and the marker; a second run of the callback would have made it three.
        Assert.Equal(2, completed.Count);
    }

    [Fact]
    public void A_blocking_lesson_takes_the_selection_so_the_keyboard_confirms_it()
    {
        using var kit = new FTUEKit();
        GameContext context = kit.Context(Contexts.BoardGame("a"));
        FTUEPopup popup = kit.Ftue.CreateViewInstanceForLesson<FTUEPopup>(ELesson.Korrow, kit.Layer)!;
        popup.Init(kit.Ftue.CompleteLesson, true);
        FeedbackController presentation = context.FeedbackController!;
        presentation.Append(new FeedbackFTUEShowLesson(context, ELesson.Korrow, [popup], false, kit.Ftue));
        presentation.Start();
        _Frames(kit, presentation, 40);

        // Enter carries no target of its own, so the confirm button must already be selected for
        // the key press below to reach it.
        Assert.Same(_Hit(popup.m_ConfirmButton!), kit.Ui.EventSystem.currentSelectedGameObject);
        kit.Ui.PressKey(Vesk.Engine.Platform.EKey.Enter);
        _Frames(kit, presentation, 30);

        Assert.True(kit.Ftue.IsLessonCompleted(ELesson.Korrow));
        // The lesson step has left the queue as well, so a keyboard confirmation releases the
        // presentation just as a click does.
        Assert.True(presentation.IsEmpty());
    }

    [Fact]
    public void A_non_blocking_popup_finishes_its_show_step_once_grown()
    {
        using var kit = new FTUEKit();
        GameContext context = kit.Context(Contexts.BoardGame("a"));
        FTUEPopup popup = kit.Ftue.CreateViewInstanceForLesson<FTUEPopup>(ELesson.Jewels, kit.Layer)!;
        popup.Init(kit.Ftue.CompleteLesson, false);
        // The step is driven by hand, without a queue or the UI's clock, so that its updates can
        // be counted at an exact time step.
        var step = new FeedbackFTUEShowPopupView(context, popup);
        step.OnStart(context.FeedbackController!);
        int updates = 0;
        // The cap of 100 turns a step that never finishes into a failed count below instead of an
        // endless loop.
        while (!step.IsFinished() && updates < 100)
        {
            step.OnUpdate(0.05f);
            updates++;
        }

        // 0.35 s at 0.05 s a step, then the update that applies the final scale.
        Assert.Equal(8, updates);
        step.OnEnd();
        Assert.Equal(Vector3.One, popup.m_PopupTransform!.localScale);
    }

    [Fact]
    public void A_balloon_stands_by_its_target_or_at_the_centre_shows_a_confirm_button_only_with_a_callback_and_grows_larger_than_its_template()
    {
        using var kit = new FTUEKit();
        GameContext context = kit.Context(Contexts.BoardGame("a"));
        FTUEBalloon free = kit.Ftue.CreateViewInstanceForLesson<FTUEBalloon>(ELesson.AttackDanger, kit.Layer)!;
        // Read before Init, because Init enlarges the label. An auto-sized label is governed by
        // its maximum size and a fixed one by its font size, so the comparison below picks the
        // same property.
        float templateSize = free.Label!.autoSize ? free.Label.fontSizeMax : free.Label.fontSize;
        // With neither target nor callback the balloon has nothing to point at and nothing to
        // confirm, hence the centre, no tail and no button.
        free.Init(null, null, false);
        Assert.False(free.HasConfirmButton);
        Assert.Equal(new Vector2(960f, 540f), free.PlacedCard!.Value.center);
        Assert.False(free.m_BalloonRectTransform!.Find("DotSmall")!.gameObject.activeSelf);
        Assert.Equal(templateSize * FTUEBalloon.LABEL_SCALE, free.Label.autoSize ? free.Label.fontSizeMax : free.Label.fontSize, 3);

        FTUEBalloon pointed = kit.Ftue.CreateViewInstanceForLesson<FTUEBalloon>(ELesson.DamageDanger, kit.Layer)!;
        pointed.Init(new FixedTarget(new Vector3(300f, 200f, 0f)), kit.Ftue.CompleteLesson, false);
        Assert.True(pointed.HasConfirmButton);
        // Above its target, kept on screen, its tail towards the target.
        Rect card = pointed.PlacedCard!.Value;
        // With y growing upwards, a bottom edge over 200 puts the card above the target. Its sides
        // must enclose x = 300, while the left edge may not fall below 0.
        Assert.True(card.yMin > 200f && card.xMin >= 0f && card.xMin < 300f && card.xMax > 300f, "card " + card);
        Assert.Equal(new Vector2(300f, 200f), pointed.AimedAt);
        Assert.True(pointed.m_BalloonRectTransform!.Find("DotSmall")!.gameObject.activeSelf);

        // A target whose view is gone answers zero: the centre, not the corner.
        FTUEBalloon lost = kit.Ftue.CreateViewInstanceForLesson<FTUEBalloon>(ELesson.GoldenDanger, kit.Layer)!;
        // Vector3.Zero stands for "no position", so a target really standing at the origin would
        // be centred too. The callback and the blocking flag have no part in the placement.
        lost.Init(new FixedTarget(Vector3.Zero), kit.Ftue.CompleteLesson, true);
        Assert.Equal(new Vector2(960f, 540f), lost.PlacedCard!.Value.center);
        Assert.Null(lost.AimedAt);

        // No update runs between start and end, so the final scale must not depend on the growth
        // animation having played. For a balloon that scale is PLATFORM_SCALE, where a popup ends
        // at one.
        var show = new FeedbackFTUEShowBalloonView(context, pointed);
        show.OnStart(context.FeedbackController!);
        show.OnEnd();
        Assert.Equal(new Vector3(FTUEBalloon.PLATFORM_SCALE), pointed.m_BalloonRectTransform.localScale);
    }

    [Theory]
    [InlineData("Mouse", "FTUE/Text/Mouse/FirstItemMatch")]
    [InlineData("Pad", "FTUE/Text/Pad/FirstItemMatch")]
    public void A_platform_dependent_balloon_speaks_of_the_device_the_player_uses(string device, string term)
    {
        using var kit = new FTUEKit();
        Func<string> was = FTUEBalloon.InputDevice;
        // The delegate must be replaced before Init, which picks the term for the device. The
        // finally block restores it even when an assertion throws, or later tests would read this
        // device.
        FTUEBalloon.InputDevice = () => device;
        try
        {
            FTUEBalloon balloon = kit.Ftue.CreateViewInstanceForLesson<FTUEBalloon>(ELesson.FirstItemMatch, kit.Layer)!;
            balloon.Init(null, null, false);
            // The search includes inactive children, since this balloon is never shown here.
            Assert.Equal(term, balloon.GetComponentInChildren<LocalisedText>(true)!.Term);
            Assert.Equal(U.GetLocalization(term), balloon.Label!.text);
        }
        finally
        {
            FTUEBalloon.InputDevice = was;
        }
    }

    /// <summary>
    /// Each count belongs to the danger kind at its index. From 2, 0, 1 come Rhino (index 0) and
    /// Zebra (index 2) with one plus sign between them. A kind appears once however high its count,
    /// and a kind with zero is left out, so 0, 3, 0 gives Elephant alone and no plus sign.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2, 0, 1 }, new[] { EDanger.Rhino, EDanger.Zebra }, 1)]
    [InlineData(new[] { 0, 3, 0 }, new[] { EDanger.Elephant }, 0)]
    public void The_clear_targets_popup_shows_each_key_danger_with_plus_signs_between(int[] counts, EDanger[] shown, int plusSigns)
    {
        using var kit = new FTUEKit();
        Game game = EncounterFixtures.EncounterGame("encounter_stampede_defeatkeydangers", Encounter.EGameMode.DefeatKeyDangers, "a");
        game.EncounterGame!.ACTION_SetKeyDangerCounts(counts);
        GameContext context = kit.Context(game);
        var popup = kit.Ftue.CreateViewInstanceForLesson<FTUEClearTargetsPopup>(ELesson.ClearTargetsEncounterMode, kit.Layer)!;
        popup.Init(context, "encounter_stampede_defeatkeydangers", kit.Ftue.CompleteLesson, true);
        Assert.Equal(shown, popup.ShownDangers);
        Assert.True(popup.IsBlocking);
        Transform container = popup.m_DangerContainer!;
        // Pictures and plus signs are children of the same container: 2 + 1 = 3 in the first case,
        // 1 + 0 = 1 in the second.
        Assert.Equal(shown.Length + plusSigns, container.childCount);
        Assert.Equal(plusSigns, Enumerable.Range(0, container.childCount).Count(i => container.GetChild(i).name.StartsWith("Plus", StringComparison.Ordinal)));
    }

    [DisplayFact]
    public void Pictures_of_a_popup_a_balloon_and_an_encounter_mode_lesson()
    {
        // Each size gets its own window, kit and game, so no lesson state carries over from one
        // size to the next.
        foreach ((int w, int h) in new[] { (1920, 1080), (1280, 720) })
        {
            using UiWindow window = UiWindow.Open(w, h);
            // Declared after the window, so it is disposed first, while the harness it was built
            // over still exists.
            using var kit = new FTUEKitOver(window.Ui);
            ArtBook book = ArtBook.LoadContent(RepoPaths.Content);
            new GeneratedArt(book).Install(window.Ui.Assets, window.Ui.Library);
            Game game = EncounterFixtures.EncounterGame("encounter_stampede_defeatkeydangers", Encounter.EGameMode.DefeatKeyDangers, "a");
            game.EncounterGame!.ACTION_SetKeyDangerCounts([2, 0, 1]);
            GameContext context = kit.Kit.Context(game);
            GameObject backdrop = window.Ui.Build("""
                { "version": 1, "root": { "name": "Backdrop", "layer": "UI",
                  "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": [0.5, 0.5], "pos": [0, 0], "size": [0, 0] },
                  "components": [ { "type": "RectShape" }, { "type": "Tazun.UI.Themed", "fields": { "m_Style": "backdrop.sky" } } ] } }
                """);
            // As first sibling the backdrop lies behind the views and does not cover them.
            backdrop.transform.SetAsFirstSibling();
            FTUEController ftue = kit.Kit.Ftue;
            string suffix = "-" + w + "x" + h;

            void Show(IFeedback? step)
            {
                // One controller presents all three lessons in turn, so it is started only the
                // first time; the 40 frames then let the view grow before the capture.
                context.FeedbackController!.AppendAsync(step);
                if (!context.FeedbackController.HasStarted())
                {
                    context.FeedbackController.Start();
                }

                for (int i = 0; i < 40; i++)
                {
                    window.Ui.Step();
                    context.FeedbackController.UpdateAll();
                }
            }

            void Clear()
            {
                // Dismissing alone is not enough: the frames after it let the views and their
                // steps finish, so the next picture does not show the previous lesson.
                ftue.DismissPendingLessons();
                for (int i = 0; i < 30; i++)
                {
                    window.Ui.Step();
                    context.FeedbackController!.UpdateAll();
                }
            }

            var rules = ftue.CreateViewInstanceForLesson<FTUEPopup>(ELesson.GameRules, kit.Kit.Layer)!;
            rules.Init(ftue.CompleteLesson, false);
            Show(new FeedbackFTUEShowLesson(context, ELesson.GameRules, [rules], false, ftue));
            Assert.Equal(h, window.Capture("ftue-popup" + suffix, frames: 2).Height);
            Clear();

            var balloon = ftue.CreateViewInstanceForLesson<FTUEBalloon>(ELesson.MagicFlaskFound, kit.Kit.Layer)!;
            // The target is a fraction of the window so the layout compares across sizes: (960,
            // 237.6) at 1920x1080 and (640, 158.4) at 1280x720.
            balloon.Init(new FixedTarget(new Vector3(w * 0.5f, h * 0.22f, 0f)), ftue.CompleteLesson, true);
            Show(new FeedbackFTUEShowLesson(context, ELesson.MagicFlaskFound, [balloon], false, ftue));
            Assert.Equal(h, window.Capture("ftue-balloon" + suffix, frames: 2).Height);
            Clear();

            var mode = ftue.CreateViewInstanceForLesson<FTUEClearTargetsPopup>(ELesson.ClearTargetsEncounterMode, kit.Kit.Layer)!;
            mode.Init(context, "encounter_stampede_defeatkeydangers", ftue.CompleteLesson, false);
            // Set after Init, so that this text is the one pictured: the lesson's format string
            // filled with the localised encounter name.
            mode.SetBodyText(string.Format(System.Globalization.CultureInfo.InvariantCulture, U.GetLocalization(FTUELessons.CLEAR_TARGETS_TEXT), U.GetLocalization("Encounters/Text/Stampede")));
            Show(new FeedbackFTUEShowLesson(context, ELesson.ClearTargetsEncounterMode, [mode], false, ftue));
            Assert.Equal(h, window.Capture("ftue-encounter-mode" + suffix, frames: 2).Height);
        }

        output.WriteLine("pictures in " + TestPictures.Folder);
    }
}

/// <summary>A balloon target standing at a fixed screen point.</summary>
public sealed class FixedTarget(Vector3 position) : IFTUETargetView
{
    /// <summary>
    /// The lesson is ignored: the same point is the answer for each one.
    /// </summary>
    public Vector3 GetFTUETargetPositionForLesson(ELesson lesson) => position;
}

/// <summary>The tutorial's kit over a window's harness.</summary>
public sealed class FTUEKitOver : IDisposable
{
    public FTUEKitOver(UiHarness ui) => Kit = new FTUEKit(new MenuKit(ui));

    public FTUEKit Kit { get; }

    /// <summary>
    /// Only the kit is released here; the window behind the harness belongs to the caller, who
    /// disposes it separately.
    /// </summary>
    public void Dispose() => Kit.Dispose();
}

[Collection(MenusCollection.NAME)]
public class FTUEMoveLessonTests
{
    /// <summary>
    /// Seat 0 is the human "me" and seat 1 the AI "friend", the ids the move tests pass as actor
    /// and target. The caller owns the returned kit and must dispose it.
    /// </summary>
    internal static (FTUEKit Kit, GameContext Context) _TutorialEncounter()
    {
        var kit = new FTUEKit();
        Game game = Contexts.EncounterGame("me", "friend");
        GameContext context = kit.Context(game);
        var logic = new FTUEGameLogic(new LoadGameData(new Game(), null));
        // The context must hold the tutorial logic before a move is tried, as this is what sets it
        // apart from the ordinary encounter in the hint test below.
        context.GameLogic = logic;
        logic.Enter(context);
        logic.SetNumPlayers(2);
        logic.PlayerLogic[0] = new Tazun.Tests.Views.EncounterScene.SeatLogicStub("me", EPlayerLogicType.Human);
        logic.PlayerLogic[1] = new Tazun.Tests.Views.EncounterScene.SeatLogicStub("friend", EPlayerLogicType.AI);
        return (kit, context);
    }

    internal static Item _Item(GameContext c, string id) => c.DataStore.GetItem(id)!;

    internal static void _Play(FTUEKit kit, GameContext context, IFeedback? step)
    {
        // A null step is allowed and queues nothing: the call then only runs 40 frames, letting
        // work already under way, such as a lesson just confirmed, come to its end.
        if (step is not null)
        {
            context.FeedbackController!.AppendAsync(step);
        }

        if (!context.FeedbackController!.HasStarted())
        {
            context.FeedbackController.Start();
        }

        for (int i = 0; i < 40; i++)
        {
            kit.Ui.Step();
            context.FeedbackController.UpdateAll();
        }
    }

    [Fact]
    public void The_tutorials_draws_teach_matching_then_the_flask_and_its_gift_then_the_curse_item()
    {
        (FTUEKit kit, GameContext c) = _TutorialEncounter();
        using (kit)
        {
            FTUEController ftue = kit.Ftue;

            // The first draw: how items match; a draw that matches nothing leaves that lesson up.
            _Play(kit, c, FTUEMoveLessons.DrawItem(c, _Item(c, "item_4_slingshot")));
            Assert.Equal([ELesson.FirstItemMatch], ftue.ActiveLessons);
            // Null means there is nothing to present, and the lesson already on screen is
            // untouched.
            Assert.Null(FTUEMoveLessons.DrawItem(c, _Item(c, "item_5_net")));
            // Completed through the controller and not by a click, standing in for the match that
            // would end it.
            ftue.CompleteLesson(ELesson.FirstItemMatch);
            _Play(kit, c, null);

            // The flask holds the player until confirmed, then the gift lesson follows.
            _Play(kit, c, FTUEMoveLessons.DrawItem(c, _Item(c, "item_1_magic")));
            Assert.True(ftue.IsLessonActive(ELesson.MagicFlaskFound));
            Assert.True(FTUEEncounterState.ShowingBlockingFTUELesson(c));
            Assert.Equal(1, kit.ConfirmActiveLessons());
            _Play(kit, c, null);
            Assert.True(ftue.IsLessonCompleted(ELesson.MagicFlaskFound));
            Assert.True(ftue.IsLessonActive(ELesson.GiftMagicFlask));
            // The gift lesson is active without blocking, because the player has to make a move to
            // fulfil it.
            Assert.False(FTUEEncounterState.ShowingBlockingFTUELesson(c));

            // Giving the flask to a friend: done, and the friend's view shows what it did (blocking).
            _Play(kit, c, FTUEMoveLessons.GiftMagic(c, "me", "friend"));
            Assert.True(ftue.IsLessonCompleted(ELesson.GiftMagicFlask));
            Assert.True(ftue.IsLessonActive(ELesson.MagicFlaskUsed));
            kit.ConfirmActiveLessons();
            _Play(kit, c, null);

            // The curse item comes next, once.
            _Play(kit, c, FTUEMoveLessons.DrawItem(c, _Item(c, "item_0_tazun")));
            Assert.True(ftue.IsLessonActive(ELesson.TazunVine));
            kit.ConfirmActiveLessons();
            _Play(kit, c, null);
            // Completing the curse lesson ends it for good: the same item drawn again yields no
            // step.
            Assert.Null(FTUEMoveLessons.DrawItem(c, _Item(c, "item_0_tazun")));
            Assert.Equal(
                [ELesson.FirstItemMatch, ELesson.MagicFlaskFound, ELesson.GiftMagicFlask, ELesson.MagicFlaskUsed, ELesson.TazunVine],
                ftue.ShownLessons);
        }
    }

    [Fact]
    public void Outside_the_tutorial_the_flask_is_a_hint_once_an_encounter_while_hints_are_on()
    {
        // This context keeps its ordinary game logic, so DrawItemHint is used here, and it answers
        // null until hints are enabled.
        using var kit = new FTUEKit();
        GameContext c = kit.Context(Contexts.EncounterGame("me"));
        c.GameLogic!.SetNumPlayers(1);
        c.GameLogic.PlayerLogic[0] = new Tazun.Tests.Views.EncounterScene.SeatLogicStub("me", EPlayerLogicType.Human);
        Assert.Null(FTUEMoveLessons.DrawItemHint(c, c.DataStore.GetItem("item_1_magic")));

        kit.Ftue.SetEncounterHintsEnabled(true);
        IFeedback? hint = FTUEMoveLessons.DrawItemHint(c, c.DataStore.GetItem("item_1_magic"));
        Assert.NotNull(hint);
        // The hint counts as shown as soon as its step is created; the step is not played in this
        // test. That is why the same draw right after gives null.
        Assert.True(kit.Ftue.HasShownHint(ELesson.MagicFlaskFound));
        Assert.Null(FTUEMoveLessons.DrawItemHint(c, c.DataStore.GetItem("item_1_magic")));

        // The next draw takes the hint still on screen away.
        Assert.Null(FTUEMoveLessons.DrawItemHint(c, c.DataStore.GetItem("item_4_slingshot")));
        // The draw returned null and still had an effect: it ended the active hint. A caller must
        // therefore make the call even when it expects no step back.
        Assert.False(kit.Ftue.IsLessonActive(ELesson.MagicFlaskFound));
    }
}
