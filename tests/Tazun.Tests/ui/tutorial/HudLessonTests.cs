using Tazun.Action;
using Tazun.Data;
using Tazun.Feedback;
using Tazun.FTUE;
using Tazun.FTUE.View;
using Tazun.Logic;
using Tazun.Logic.Player;
using Tazun.Tests.Harness;

namespace Tazun.Tests.UI.Tutorial;

/// <summary>
/// The lessons the HUD's moves show in the tutorial, through the moves' own presentations: what each move of
/// the human teaches next, and that the same moves by a bot or between others teach nothing.
/// </summary>
[Collection(MenusCollection.NAME)]
public class HudLessonTests
{
    [Fact]
    public void The_flask_s_gift_then_the_full_token_then_its_match_are_taught_by_the_human_s_moves_only()
    {
        (FTUEKit kit, GameContext c) = FTUEMoveLessonTests._TutorialEncounter();
        using (kit)
        {
            FTUEController ftue = kit.Ftue;
            ftue.AddActiveLesson(ELesson.GiftMagicFlask, []);

            // A friend's flask given to itself is not the human's gift.
            FTUEMoveLessonTests._Play(kit, c, HumanMoveFeedbacks.GiftMagic(c, new ActionGiftMagic("friend", "friend")));
            Assert.Equal([ELesson.GiftMagicFlask], ftue.ActiveLessons);

            // The human's flask to the friend: what it did, on the friend, to be read first.
            FTUEMoveLessonTests._Play(kit, c, HumanMoveFeedbacks.GiftMagic(c, new ActionGiftMagic("me", "friend")));
            Assert.Equal([ELesson.MagicFlaskUsed], ftue.ActiveLessons);
            Assert.True(FTUEEncounterState.ShowingBlockingFTUELesson(c));
            Assert.Equal(1, kit.ConfirmActiveLessons());
            FTUEMoveLessonTests._Play(kit, c, null);

            // A friend's gift that fills the human's token: the token button; pressing it: the token's item matches anything.
            c.GameData.EncounterGame!.GetPlayerById("me")!.ACTION_GrantTokenMagic(1f);
            FTUEMoveLessonTests._Play(kit, c, HumanMoveFeedbacks.GiftMagic(c, new ActionGiftMagic("friend", "me")));
            Assert.Equal([ELesson.ActivateToken], ftue.ActiveLessons);
            FTUEMoveLessonTests._Play(kit, c, HumanMoveFeedbacks.ActivateToken(c, new ActionActivateToken("me")));
            Assert.Equal([ELesson.TokenMatch], ftue.ActiveLessons);
            FTUEMoveLessonTests._Play(kit, c, HumanMoveFeedbacks.AttackDanger(c, new ActionAttackDanger("me", 0, "item_2_token")));
            Assert.Empty(ftue.ActiveLessons);
            Assert.Equal([ELesson.GiftMagicFlask, ELesson.MagicFlaskUsed, ELesson.ActivateToken, ELesson.TokenMatch], ftue.ShownLessons);
        }
    }

    [Fact]
    public void The_human_s_rescue_teaches_the_gauge_and_only_once_it_is_read_the_team_up_button_then_its_power()
    {
        (FTUEKit kit, GameContext c) = FTUEMoveLessonTests._TutorialEncounter();
        using (kit)
        {
            FTUEController ftue = kit.Ftue;
            ftue.AddActiveLesson(ELesson.RescueFriend, []);
            c.GameData.EncounterGame!.ACTION_AddTeamUpPoints(1f);

            FTUEMoveLessonTests._Play(kit, c, HumanMoveFeedbacks.RescuePlayer(c, new ActionRescuePlayer("friend", "me", "item_4_slingshot")));
            Assert.Equal([ELesson.RescueFriend], ftue.ActiveLessons);
            Assert.False(FTUEMoveLessons.HoldsTeamUpButton(c, "friend"));

            FTUEMoveLessonTests._Play(kit, c, HumanMoveFeedbacks.RescuePlayer(c, new ActionRescuePlayer("me", "friend", "item_4_slingshot")));
            Assert.Equal([ELesson.TeamUpPoints], ftue.ActiveLessons);
            Assert.True(FTUEMoveLessons.HoldsTeamUpButton(c, "me"), "the gauge's lesson holds the button back");
            Assert.Equal(1, kit.ConfirmActiveLessons());
            FTUEMoveLessonTests._Play(kit, c, null);
            FTUEMoveLessonTests._Play(kit, c, null);
            Assert.False(FTUEMoveLessons.HoldsTeamUpButton(c, "me"));
            Assert.Equal([ELesson.ActivateTeamUp], ftue.ActiveLessons);

            // A friend's press teaches nothing; the human's: the power, to be read first.
            FTUEMoveLessonTests._Play(kit, c, HumanMoveFeedbacks.ActivateTeamUp(c, new ActionActivateTeamUp("friend")));
            Assert.Equal([ELesson.ActivateTeamUp], ftue.ActiveLessons);
            FTUEMoveLessonTests._Play(kit, c, HumanMoveFeedbacks.ActivateTeamUp(c, new ActionActivateTeamUp("me")));
            Assert.Equal([ELesson.TeamUpPower], ftue.ActiveLessons);
            Assert.True(FTUEEncounterState.ShowingBlockingFTUELesson(c));
            Assert.Equal([ELesson.RescueFriend, ELesson.TeamUpPoints, ELesson.ActivateTeamUp], ftue.ShownLessons);
        }
    }

    /// <summary>Which shield gifts and freed vines end the lesson up: only the human's own shield on the human, only the human's vines.</summary>
    public static TheoryData<string, string, string, bool> Completions => new()
    {
        { "shield", "me", "me", true },
        { "shield", "friend", "me", false },
        { "shield", "me", "friend", false },
        { "vines", "friend", "me", true },
        { "vines", "me", "friend", false },
    };

    [Theory]
    [MemberData(nameof(Completions))]
    public void A_shield_on_oneself_and_freed_vines_end_their_lessons_for_the_human_only(string move, string actor, string target, bool ends)
    {
        (FTUEKit kit, GameContext c) = FTUEMoveLessonTests._TutorialEncounter();
        using (kit)
        {
            ELesson lesson = move == "shield" ? ELesson.UseShield : ELesson.TazunClear;
            kit.Ftue.AddActiveLesson(lesson, []);
            FTUEMoveLessonTests._Play(kit, c, move == "shield"
                ? HumanMoveFeedbacks.GiftShield(c, new ActionGiftShield(actor, target))
                : HumanMoveFeedbacks.DamageVines(c, new ActionDamageVines(actor, target, 1f)));
            Assert.Equal(ends, kit.Ftue.IsLessonCompleted(lesson));
            Assert.Equal(!ends, kit.Ftue.IsLessonActive(lesson));
        }
    }
}

/// <summary>The hunter's lesson plays inside his arrival banner, after its label was read and before it fades.</summary>
[Collection(MenusCollection.NAME)]
public class HunterBannerLessonTests
{
    [Theory]
    [InlineData(EGameType.SinglePlayer, true)]
    [InlineData(EGameType.PassAndPlay, false)]
    public void The_hunter_s_lesson_shows_inside_his_banner_and_holds_it_only_in_single_player(EGameType type, bool holds)
    {
        using var kit = new FTUEKit();
        Game game = Contexts.BoardGame("me", "friend");
        game.ACTION_SetGameType(type);
        GameContext c = kit.Context(game);
        var banner = new FeedbackKorrowEnabled(c);
        FeedbackController presentation = c.FeedbackController!;
        presentation.Append(banner);
        presentation.Start();
        var popup = Assert.IsType<FTUEPopup>(Assert.Single(kit.Ftue.GetActiveLessonViewsForLesson(ELesson.Korrow)!));
        int frames = 0;
        for (; frames < 1200 && !popup.gameObject.activeSelf && presentation.HasPending(); frames++)
        {
            kit.Ui.Step();
            presentation.UpdateAll();
        }

        // The lesson comes once the label has had its time to be read, from within the banner's own steps.
        Assert.True(popup.gameObject.activeSelf, "the banner ended without showing its lesson");
        Assert.True(frames * c.TimeProvider.GetDeltaTime() >= FeedbackKorrowEnabled.LABEL_DELAY + FeedbackKorrowEnabled.TIME_TO_READ, "shown after " + frames + " frames");
        for (int i = 0; i < 600 && presentation.HasPending(); i++)
        {
            kit.Ui.Step();
            presentation.UpdateAll();
        }

        Assert.Equal(holds, presentation.HasPending());
        Assert.Equal(1, kit.ConfirmActiveLessons());
        for (int i = 0; i < 600 && (i < 30 || presentation.HasPending()); i++)
        {
            kit.Ui.Step();
            presentation.UpdateAll();
        }

        Assert.False(presentation.HasPending());
        Assert.True(kit.Ftue.IsLessonCompleted(ELesson.Korrow));
    }
}
