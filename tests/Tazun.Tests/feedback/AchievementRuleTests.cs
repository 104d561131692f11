/*
 * Checks which achievements a statistic, a won game or picked jewels bring, over the achievement
 * records of the content itself. The registry behind Achievements is static, so the statistic and
 * win tests put a recording one in with _Registry, drive the game's calls and empty it again in a
 * finally block. The jewels' test needs no registry: it swaps the static persistent storage for
 * one in memory and looks at the result of each pick. The tables of cases hold the expected
 * targets and ids, so a changed rule or target in the content must be changed here too.
 */
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Feedback;
using Tazun.Logic;
using Tazun.Tests.Actions;
using Tazun.Tests.UI;
using Tazun.Tests.UI.Tutorial;
using Vesk.Achievements;
using Vesk.Engine.Storage;
using Vesk.Storage;

namespace Tazun.Tests.Feedback;

/// <summary>
/// Each achievement is gained exactly by its rule, over the content's own records: a statistic's one at its
/// target and not a count before, a won game's by who played and how many locations were lost, the jewels'
/// when the last jewel not yet picked is picked.
/// </summary>
[Collection(MenusCollection.NAME)]
public sealed class AchievementRuleTests
{
    /// <summary>
    /// Stands in the registry as the receiver of gains and keeps their ids in order, a repeated
    /// gain left out.
    /// </summary>
    sealed class Counting : Achievements
    {
        public List<string> Gained { get; } = [];

        protected override void _GainAchievement(string achievementId)
        {
            // Asked before the base call, while the achievement still has its earlier state. An
            // unknown id gives null, fails the pattern and is not recorded.
            if (GetAchievement(achievementId) is { Achieved: false })
            {
                Gained.Add(achievementId);
            }

            base._GainAchievement(achievementId);
        }

        protected override void _NotifyAchievementStatProgress(string achievement, int progress, int maxProgress)
        {
        }
    }

    /// <summary>
    /// Replaces the static registry, so the caller must empty it with Achievements.Init when it
    /// ends, also after a failed assertion.
    /// </summary>
    static Counting _Registry(TazunDataStore store)
    {
        var counting = new Counting();
        Achievements.Init(store.GetAchievements(), store.GetAchievementStats(), [counting]);
        return counting;
    }

    public static TheoryData<EAchievement, EAchievementStat, int> Statistics => new()
    {
        { EAchievement.ACH_MAGIC_ITEM, EAchievementStat.STAT_MAGIC_ITEMS_USED, 50 },
        { EAchievement.ACH_CLEAR_VINES, EAchievementStat.STAT_VINES_CLEARED, 25 },
        { EAchievement.ACH_ENCOUNTERS, EAchievementStat.STAT_ENCOUNTERS_WON, 30 },
        { EAchievement.ACH_KORROW, EAchievementStat.STAT_KORROW_DEFEATED, 5 },
        { EAchievement.ACH_TEAM_UP, EAchievementStat.STAT_TEAM_UP_ACTIVATED, 20 },
        { EAchievement.ACH_SPACES, EAchievementStat.STAT_SPACES_TRAVELED, 1000 },
    };

    [Theory]
    [MemberData(nameof(Statistics))]
    public void A_statistic_gains_its_own_achievement_at_its_target_and_nothing_before(EAchievement achievement, EAchievementStat stat, int target)
    {
        Counting counting = _Registry(ShippedContent.Store);
        try
        {
            // Counting from 1 makes target - 1 steps: for a target of 5, i runs from 1 to 4, and
            // the call after the loop is the fifth.
            for (int i = 1; i < target; i++)
            {
                Achievements.IncrementAchievementStatProgress(stat.ToString(), 1);
            }

            Assert.Empty(counting.Gained);
            Achievements.IncrementAchievementStatProgress(stat.ToString(), 1);
            // Comparing the whole list also shows that no other achievement listens to the same
            // statistic at this count.
            Assert.Equal([achievement.ToString()], counting.Gained);
        }
        finally
        {
            Achievements.Init([], [], []);
        }
    }

    /// <summary>
    /// The ids stand in the order in which they must be gained, as the test compares sequences. Two
    /// lost locations is the middle case that earns neither the perfect nor the close win.
    /// </summary>
    public static TheoryData<string, EPlayerLogicType, int, string[]> Wins => new()
    {
        { "a person wins with no location lost", EPlayerLogicType.Human, 0, [nameof(EAchievement.ACH_TAZUN), nameof(EAchievement.ACH_WIN_PERFECT)] },
        { "a person wins with two lost", EPlayerLogicType.Human, 2, [nameof(EAchievement.ACH_TAZUN)] },
        { "a person wins with four lost", EPlayerLogicType.Human, 4, [nameof(EAchievement.ACH_TAZUN), nameof(EAchievement.ACH_WIN_CLOSE)] },
        { "bots win for this device with no location lost", EPlayerLogicType.AI, 0, [] },
        { "bots win for this device with four lost", EPlayerLogicType.AI, 4, [] },
        { "a friend on another device wins with no location lost", EPlayerLogicType.Remote, 0, [] },
    };

    [Theory]
    [MemberData(nameof(Wins))]
    public void A_won_game_gains_its_achievements_only_for_a_person_at_this_device(string situation, EPlayerLogicType seat, int lost, string[] gained)
    {
        (FTUEKit kit, GameContext c) = FTUEMoveLessonTests._TutorialEncounter();
        using (kit)
        {
            ((FTUEGameLogic)c.GameLogic!).PlayerLogic[0] = new Tazun.Tests.Views.EncounterScene.SeatLogicStub("me", seat);
            for (int i = 0; i < lost; i++)
            {
                c.GameData.ACTION_MarkLocationOvertaken("location_" + i);
            }

            Counting counting = _Registry(c.DataStore);
            try
            {
                // WinAchievements only names the ids; the registry sees nothing until each one is
                // gained here.
                foreach (string id in FeedbackEndGame.WinAchievements(c))
                {
                    Achievements.GainAchievement(id);
                }

                Assert.True(gained.SequenceEqual(counting.Gained), situation + ": " + string.Join(", ", counting.Gained));
            }
            finally
            {
                Achievements.Init([], [], []);
            }
        }
    }

    [Fact]
    public void Every_jewel_picked_once_gains_the_jewels_achievement_at_the_last_new_one_and_repeats_count_for_nothing()
    {
        PersistentStorage? before = PersistentStorage.Handler;
        // An empty store in memory keeps jewels picked earlier from counting and keeps this test's
        // picks out of the previous storage.
        PersistentStorage.Init(new PrefsPersistentStorage(new MemoryPreferenceStore()));
        try
        {
            string[] jewels = [.. ShippedContent.Store.GetRecords<Jewel>(ETazunDataType.Jewel).Select(static j => j.UniqueId)];
            // With a single jewel the first pick would already be the last new one, and the
            // expected index below would be wrong.
            Assert.True(jewels.Length >= 2, "the content has fewer than two jewels");
            var gainedAt = new List<int>();
            // The first jewel is picked twice: jewels a, b, c give a, a, b, c, so the gain belongs
            // at index 3. Were the repeat counted, it would come at index 2.
            string[] picks = [jewels[0], jewels[0], .. jewels[1..]];
            for (int i = 0; i < picks.Length; i++)
            {
                if (BoardActionFeedbacks.RecordJewelPicked(picks[i], jewels.Length))
                {
                    gainedAt.Add(i);
                }
            }

            Assert.Equal(picks.Length - 1, gainedAt.First());
        }
        finally
        {
            if (before is not null)
            {
                PersistentStorage.Init(before);
            }
        }
    }
}
