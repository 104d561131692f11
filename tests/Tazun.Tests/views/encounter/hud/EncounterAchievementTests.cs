/*
 * Plays whole encounters headlessly with HumanSeat in the person's place, then recounts what
 * happened from the action histories and compares that with what the game reported. The first test
 * listens through an Achievements subclass, the second through a replaced LogEvent service. Both
 * put their listener in place before the frames they measure, run until the phase leaves
 * Encounter, and only then read the histories. Person-only counters are recounted from
 * AcknowledgedMoves, the others from the flattened histories.
 */
using Tazun.Action;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Logic;
using Tazun.Tests.Views.EncounterScene;
using Vesk.Achievements;
using Xunit.Abstractions;

namespace Tazun.Tests.Views.EncounterHud;

/// <summary>
/// The statistics a person's encounter counts, played through the real HUD with presentation on: each one
/// rises exactly as often as its event is in the game's history, and the achievements gained follow from the
/// content's records (a won encounter alone gains none of the game-end ones).
/// </summary>
[Collection(EncounterSceneCollection.NAME)]
public sealed class EncounterAchievementTests(ITestOutputHelper output)
{
    /// <summary>
    /// Records what reaches the two protected hooks and then passes each call on to the base, so
    /// the achievement logic still runs as it would without the recording.
    /// </summary>
    sealed class Counting : Achievements
    {
        public Dictionary<string, int> Stats { get; } = [];

        public List<string> Gained { get; } = [];

        protected override void _IncrementAchievementStatProgress(string achievementStatId, int increment)
        {
            // GetValueOrDefault starts an unseen statistic at 0, so two increments of 1 leave 2.
            // The increment is added as given, so a single call with 3 counts as three.
            Stats[achievementStatId] = Stats.GetValueOrDefault(achievementStatId) + increment;
            base._IncrementAchievementStatProgress(achievementStatId, increment);
        }

        protected override void _GainAchievement(string achievementId)
        {
            // Read before the base call, while the achievement still has its earlier state. An id
            // without a record gives null, which does not match the pattern, so it is not listed.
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
    /// Flattens action trees depth first, each action before its consequences: A with children B
    /// and C, where B has child D, gives A, B, D, C. It is lazy, so each enumeration walks the
    /// history as it stands at that moment.
    /// </summary>
    static IEnumerable<BaseAction> _All(IEnumerable<BaseAction> roots)
    {
        foreach (BaseAction a in roots)
        {
            yield return a;
            foreach (BaseAction c in _All(a.Consequences))
            {
                yield return c;
            }
        }
    }

    [Theory]
    [InlineData("BeatTheAlpha")]
    [InlineData("Survival")]
    [InlineData("DefeatDangers")]
    public void A_played_encounter_counts_each_statistic_where_its_event_happened(string mode)
    {
        using EncounterSceneKit kit = EncounterSceneKit.Headless();
        kit.Load(EncounterSceneKit.Generate("Encounter_FirstDanger_" + mode, attempts: 60), logicFactory: EncounterSceneKit.Content.CreateLogicFactory());
        var counting = new Counting();
        TazunDataStore store = kit.Context.DataStore;
        // Init takes the records and the list of listeners, and must come before the first played
        // frame or early increments would be missed.
        Achievements.Init(store.GetAchievements(), store.GetAchievementStats(), [counting]);
        try
        {
            // Baseline for the second loop, which waits for one more ActionEndEncounter than the
            // loaded history already holds.
            int endsBefore = _All(kit.Game.GameHistory.Actions).OfType<ActionEndEncounter>().Count();
            var person = new HumanSeat(kit);
            EncounterGame encounter = kit.Encounter;
            // The bound is 9000 frames, 150 seconds at 60 frames a second. A stuck encounter
            // leaves the loop by the bound and then fails on the Ended assertion instead of
            // hanging.
            for (int frame = 0; frame < 60 * 150 && kit.Game.CurrentPhase == Game.EPhase.Encounter; frame++)
            {
                person.Frame();
            }

            // Back on the board the seat ends the encounter, and its presentation plays out.
            for (int frame = 0; frame < 1200 && (_All(kit.Game.GameHistory.Actions).OfType<ActionEndEncounter>().Count() == endsBefore
                || kit.Context.FeedbackController?.HasPending() == true); frame++)
            {
                person.Frame();
            }

            Assert.True(encounter.Ended, "the encounter did not end");
            List<ProvisionalActionBase> moves = AcknowledgedMoves.Of(kit.Game, person.PlayerId, encounter);
            // The encounter keeps its own history apart from the game's, so both are flattened and
            // joined. Single below then demands exactly one ActionEncounterPhaseEnded across the
            // two.
            List<BaseAction> history = _All(encounter.EncounterHistory.Actions).Concat(_All(kit.Game.GameHistory.Actions)).ToList();
            bool won = history.OfType<ActionEncounterPhaseEnded>().Single().Won;
            // Kills are recognised by health before the blow: Korrow at 3 hit for 3 counts, at 4
            // hit for 3 does not, and at 0 does not. Vines allow 1e-4 of float remainder and count
            // only when they are on the person's own seat.
            var expected = new Dictionary<string, int>
            {
                [nameof(EAchievementStat.STAT_MAGIC_ITEMS_USED)] = moves.OfType<ActionGiftMagic>().Count(),
                [nameof(EAchievementStat.STAT_VINES_CLEARED)] = moves.OfType<ActionDamageVines>()
                    .Count(v => v.TargetPlayerId == person.PlayerId && v.VinesPreviousHealth > 0f && v.VinesPreviousHealth - v.Damage <= 1e-4f),
                [nameof(EAchievementStat.STAT_KORROW_DEFEATED)] = moves.OfType<ActionAttackKorrow>().Count(k => k.KorrowPreviousHealth > 0 && k.KorrowPreviousHealth <= k.Damage),
                [nameof(EAchievementStat.STAT_TEAM_UP_ACTIVATED)] = history.OfType<ActionTeamUp>().Count(),
                [nameof(EAchievementStat.STAT_ENCOUNTERS_WON)] = won ? 1 : 0,
            };
            output.WriteLine(mode + " expected " + string.Join(", ", expected.Select(e => e.Key + "=" + e.Value)));
            output.WriteLine(mode + " counted  " + string.Join(", ", counting.Stats.Select(e => e.Key + "=" + e.Value)));
            foreach ((string stat, int count) in expected)
            {
                // A statistic that was never raised has no entry and reads as 0, which is right
                // when nothing of its kind happened.
                Assert.True(count == counting.Stats.GetValueOrDefault(stat), stat + ": expected " + count + ", counted " + counting.Stats.GetValueOrDefault(stat));
            }

            // One encounter is far below every statistic's target, and the game-end achievements wait for the game's end.
            Assert.Empty(counting.Gained);
        }
        finally
        {
            // Init is static and outlives the test, so the listener is removed even when an
            // assertion throws. Otherwise later tests would go on reporting to this counter.
            Achievements.Init([], [], []);
        }
    }

    [Theory]
    [InlineData("EncounterStart")]
    [InlineData("Encounter_Start_Monkeys")]
    public void A_played_encounter_sends_one_EncounterEnded_event_whose_counters_match_its_history(string trigger)
    {
        // From the encounter's start, so the master spawns its first dangers (and makes the event) while it is watched.
        using EncounterSceneKit kit = EncounterSceneKit.Headless();
        kit.Load(EncounterSceneKit.Generate(trigger, attempts: 60), logicFactory: EncounterSceneKit.Content.CreateLogicFactory());
        string mode = trigger;
        var sent = new List<(string Name, Dictionary<string, object> Parameters)>();
        GameServices services = kit.Context.Services;
        // The other three services are carried over and only LogEvent is swapped. The parameters
        // are copied into a new dictionary, so a later change to the sender's collection cannot
        // alter what was recorded.
        kit.Context.Services = new GameServices
        {
            GameModePicker = services.GameModePicker,
            DisplayName = services.DisplayName,
            RateThisApp = services.RateThisApp,
            LogEvent = (name, parameters) => sent.Add((name, parameters.ToDictionary(static p => p.Key, static p => p.Value))),
        };
        kit.RunUntil(() => kit.Game.CurrentPhase == Game.EPhase.Encounter && kit.Game.EncounterGame is not null, 4000);
        var person = new HumanSeat(kit);
        EncounterGame encounter = kit.Encounter;
        for (int frame = 0; frame < 60 * 150 && kit.Game.CurrentPhase == Game.EPhase.Encounter; frame++)
        {
            person.Frame();
        }

        Assert.True(encounter.Ended, "the encounter did not end");
        // Events with other names may be sent too. The predicate ignores them and fails on none or
        // on more than one EncounterEnded.
        var (name, parameters) = Assert.Single(sent, static e => e.Name == EncounterEndedEvent.NAME);
        List<ProvisionalActionBase> moves = AcknowledgedMoves.Of(kit.Game, person.PlayerId, encounter);
        List<BaseAction> history = _All(encounter.EncounterHistory.Actions).Concat(_All(kit.Game.GameHistory.Actions)).ToList();
        // A counter absent from the event reads as 0. A present one must be a boxed float, because
        // unboxing an int this way throws InvalidCastException.
        float Count(string counter) => parameters.TryGetValue(counter, out object? v) ? (float)v : 0f;
        output.WriteLine(mode + ": " + string.Join(", ", parameters.Select(static p => p.Key + "=" + p.Value)));

        Assert.Equal(history.OfType<ActionEncounterPhaseEnded>().Single().Won, parameters["Won"]);
        Assert.Equal(encounter.EncounterGameMode.ToString(), parameters["EncounterGameMode"]);
        Assert.Equal(moves.OfType<ActionAttackDanger>().Count(), Count("ItemAttackDanger"));
        Assert.Equal(moves.OfType<ActionGiftMagic>().Count(g => g.RecipientId != person.PlayerId), Count("FlasksGifted"));
        Assert.Equal(moves.OfType<ActionGiftMagic>().Count(g => g.RecipientId == person.PlayerId), Count("FlasksGiftedSelf"));
        Assert.Equal(moves.OfType<ActionActivateTeamUp>().Count(), Count("TeamUpActivated"));
        Assert.Equal(moves.OfType<ActionActivateToken>().Count(), Count("TokenActivated"));
        // The hunter counts at every activation, whoever plays the seats.
        Assert.Equal(history.OfType<ActionActivateKorrow>().Count(), Count("KorrowActivated"));
        Assert.Equal(history.OfType<ActionRaiseTazunLevel>().Count(r => r.SetTrapped && r.PlayerId == person.PlayerId), Count("TimesTrapped"));
        // The person's draws only: the bots draw too, and count nowhere.
        TazunDataStore store = kit.Context.DataStore;
        // Draws with an empty id or an id the store does not know are left out: the first by the
        // explicit test, the second because a null item's type equals no item type.
        int Drawn(Item.EItemType type) => moves.OfType<ActionDrawItem>().Count(d => !string.IsNullOrEmpty(d.ItemId) && store.GetItem(d.ItemId)?.Type == type);
        Assert.Equal(Drawn(Item.EItemType.Magic), Count("FlasksDrawn"));
        Assert.Equal(Drawn(Item.EItemType.Shield), Count("ShieldsDrawn"));
    }
}
