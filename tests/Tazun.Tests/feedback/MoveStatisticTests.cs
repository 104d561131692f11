/*
 * Builds a tutorial encounter for each case, plays the feedback step of one human move and
 * compares the statistics that were counted with those expected. Achievements is static, so the
 * test registers a recording achievements object before the step is made and empties the setup
 * again afterwards. The cases pair the same move with different actors, so that the seat is what
 * decides.
 */
using Tazun.Action;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Feedback;
using Tazun.Logic;
using Tazun.Tests.UI.Tutorial;
using Tazun.Tests.UI;
using Vesk.Achievements;

namespace Tazun.Tests.Feedback;

/// <summary>
/// Which helping and attacking moves count towards a statistic on this device: only the local person's own
/// move (a magic gift, clearing its own vines, the blow that defeats the hunter), never a friend's or a bot's.
/// </summary>
[Collection(MenusCollection.NAME)]
public sealed class MoveStatisticTests
{
    /// <summary>
    /// Notes each increment as "name+amount" before passing it to the base class, so a statistic
    /// counted twice would show up as two entries.
    /// </summary>
    sealed class Counting : Achievements
    {
        public List<string> Stats { get; } = [];

        protected override void _IncrementAchievementStatProgress(string achievementStatId, int increment)
        {
            Stats.Add(achievementStatId + "+" + increment);
            base._IncrementAchievementStatProgress(achievementStatId, increment);
        }

        protected override void _NotifyAchievementStatProgress(string achievement, int progress, int maxProgress)
        {
        }
    }

    /// <summary>
    /// Each row holds the move, the seat that makes it and the expected statistic, with null for
    /// none. Clearing a friend's vines and hitting the hunter without defeating it are made by "me"
    /// and still count nothing.
    /// </summary>
    public static TheoryData<string, string, string?> Moves => new()
    {
        { "gift magic", "me", nameof(EAchievementStat.STAT_MAGIC_ITEMS_USED) },
        { "gift magic", "friend", null },
        { "clear own vines", "me", nameof(EAchievementStat.STAT_VINES_CLEARED) },
        { "clear own vines", "friend", null },
        { "clear a friend's vines", "me", null },
        { "defeat the hunter", "me", nameof(EAchievementStat.STAT_KORROW_DEFEATED) },
        { "defeat the hunter", "friend", null },
        { "hit the hunter", "me", null },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_move_counts_its_statistic_only_for_the_local_person_s_own_seat(string move, string actor, string? counted)
    {
        (FTUEKit kit, GameContext c) = FTUEMoveLessonTests._TutorialEncounter();
        using (kit)
        {
            var counting = new Counting();
            Achievements.Init(c.DataStore.GetAchievements(), c.DataStore.GetAchievementStats(), [counting]);
            try
            {
                string other = actor == "me" ? "friend" : "me";
                EncounterGame encounter = c.GameData.EncounterGame!;
                // Health is set before the step is built, and it is all that separates the two
                // attack cases: both use the last switch arm, with 0 for a defeat and 3 for a mere
                // hit.
                encounter.KorrowData.ACTION_SetKorrowHealth(move == "defeat the hunter" ? 0 : 3);
                IFeedback step = move switch
                {
                    "gift magic" => HumanMoveFeedbacks.GiftMagic(c, new ActionGiftMagic(actor, other)),
                    "clear own vines" => HumanMoveFeedbacks.DamageVines(c, new ActionDamageVines(actor, actor, 1f)),
                    "clear a friend's vines" => HumanMoveFeedbacks.DamageVines(c, new ActionDamageVines(actor, other, 1f)),
                    _ => HumanMoveFeedbacks.AttackKorrow(c, new ActionAttackKorrow(actor, null)),
                };
                FTUEMoveLessonTests._Play(kit, c, step);
                // Compares the whole list, so an extra statistic fails the test as much as a
                // missing one.
                Assert.Equal(counted is null ? [] : [counted + "+1"], counting.Stats);
            }
            finally
            {
                // Runs even when an assertion fails; otherwise the recorder would stay registered
                // and take part in later tests.
                Achievements.Init([], [], []);
            }
        }
    }
}
