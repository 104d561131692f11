/*
 * Tests how a bot decides in an encounter and how its activities turn decisions into moves.
 * BotSituation arranges seats, items, dangers and a clock set by hand, and small weight tables
 * replace the shipped ones where a test needs known numbers. A call to DecideState works out the
 * possible activities, chooses one by persona weight and answers DoNothing until the drawn think
 * time has run, so tests read ChosenState and ThinkTime to see what is pending. Further tests
 * break the shipped tables and tuning on purpose, drive single activities frame by frame and
 * measure that deciding allocates no memory.
 */
using Newtonsoft.Json.Linq;
using Tazun.Action;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Logic.Player;
using Tazun.Tests.Encounters;
using Xunit;
using static Tazun.Tests.Players.BotSituation;
using S = Tazun.DataStore.EEncounterState;

namespace Tazun.Tests.Players;

/// <summary>What a bot may do, what it chooses for a persona, how long it thinks, and its tables' checks.</summary>
public class EncounterReasonerTests
{
    /// <summary>
    /// Keyed by name so that the theory passes a plain string to xUnit while the arranging delegate
    /// stays here. The expected arrays are compared in order, so a new activity has to be put at
    /// the place where the reasoner lists it. DoNothing comes first in each case.
    /// </summary>
    static readonly Dictionary<string, (Action<BotSituation> Arrange, S[] Expected)> s_PossibleCases = new()
    {
        ["no encounter danger and free"] = (_ => { }, [S.DoNothing]),
        ["trapped, whatever it holds"] = (s => { s.Hold(0, NET); s.Spawn(BAT, 2); s.Magic(0, 1f); s.TeamUp(1f); s.Trap(0); }, [S.DoNothing, S.ClearVines]),
        ["a net and a bat"] = (s => { s.Hold(0, NET); s.Spawn(BAT, 2); }, [S.DoNothing, S.DrawItem, S.AttackDanger]),
        ["a net, a flower it cannot hurt"] = (s => { s.Hold(0, NET); s.Spawn(FLOWER, 3); }, [S.DoNothing, S.DrawItem]),
        ["two items held: no draw, no token"] = (s => { s.Hold(0, NET, MACHETE); s.Spawn(BAT, 2); s.Magic(0, 1f); }, [S.DoNothing]),
        ["a token never draws; hunter aiming with health"] = (s => { s.Hold(0, TOKEN); s.Spawn(FLOWER, 3); s.Hunter(EKorrowState.Aiming, 3); }, [S.DoNothing, S.AttackDanger, S.AttackKorrow]),
        ["a token, the hunter inactive"] = (s => { s.Hold(0, TOKEN); s.Spawn(FLOWER, 3); s.Hunter(EKorrowState.Inactive, 3); }, [S.DoNothing, S.AttackDanger]),
        ["a token, the hunter without health"] = (s => { s.Hold(0, TOKEN); s.Spawn(FLOWER, 3); s.Hunter(EKorrowState.Shooting, 0); }, [S.DoNothing, S.AttackDanger]),
        ["a token rescues anyone with a rescue item"] = (s => { s.Hold(0, TOKEN); s.Spawn(FLOWER, 3); s.NeedsRescue(2, ROPE); }, [S.DoNothing, S.AttackDanger, S.RescuePlayer]),
        ["a net rescues a rope victim"] = (s => { s.Hold(0, NET); s.Spawn(BAT, 2); s.NeedsRescue(3, ROPE); }, [S.DoNothing, S.DrawItem, S.AttackDanger, S.RescuePlayer]),
        ["full token magic"] = (s => { s.Spawn(BAT, 2); s.Magic(0, 1f); }, [S.DoNothing, S.DrawItem, S.ActivateToken]),
        ["a magic flask"] = (s => { s.Hold(0, MAGIC); s.Spawn(BAT, 2); }, [S.DoNothing, S.DrawItem, S.GiftMagic]),
        ["a shield"] = (s => { s.Hold(0, SHIELD); s.Spawn(BAT, 2); }, [S.DoNothing, S.DrawItem, S.GiftShield]),
        ["team-up ready"] = (s => { s.Spawn(BAT, 2); s.TeamUp(1f); }, [S.DoNothing, S.DrawItem, S.ActivateTeamUp]),
        ["team-up ready, hunter reloading"] = (s => { s.Spawn(BAT, 2); s.TeamUp(1f); s.Hunter(EKorrowState.Reloading, 3); }, [S.DoNothing, S.DrawItem]),
        ["team-up ready, hunter aiming"] = (s => { s.Spawn(BAT, 2); s.TeamUp(1f); s.Hunter(EKorrowState.Aiming, 3); }, [S.DoNothing, S.DrawItem]),
        ["team-up already joined"] = (s => { s.Spawn(BAT, 2); s.TeamUp(1f); s.P(0).ACTION_ActivateTeamUp(true); }, [S.DoNothing, S.DrawItem]),
    };

    public static IEnumerable<object[]> PossibleCases => s_PossibleCases.Keys.Select(k => new object[] { k });

    [Theory]
    [MemberData(nameof(PossibleCases))]
    public void The_possible_activities_follow_the_situation(string name)
    {
        var (arrange, expected) = s_PossibleCases[name];
        var s = new BotSituation();
        arrange(s);
        PersonaEncounterReasoner reasoner = s.Persona(EPersona.Grounded);
        // The returned state is ignored: the call is made because it fills PossibleStates.
        reasoner.DecideState(s.Context);
        Assert.Equal(expected, reasoner.PossibleStates);
    }

    // A small fixed table: each persona leans one way.
    static readonly Lazy<TazunDataStore> s_LeaningStore = new(() => StoreWithStateWeights(
        ("DoNothing", "AlwaysTrue", [1, 1, 1, 1]),
        ("DrawItem", "NoMatchingTarget", [6, 2, 4, 1]),
        ("DrawItem", "AlwaysTrue", [1, 1, 1, 4]),
        ("AttackDanger", "MatchingDangerTargets", [3, 8, 2, 1]),
        ("RescuePlayer", "MatchingRescueTargets", [2, 1, 9, 1]),
        ("ClearVines", "PlayerIsTrapped", [5, 5, 5, 5]),
        ("GiftMagic", "MagicFlaskIsAvailable", [2, 1, 6, 0]),
        ("ActivateTeamUp", "TeamUpIsAvailable", [4, 4, 4, 4])));

    /// <summary>
    /// Named set-ups for the weight test below, looked up by the string in its data rows. Each
    /// works on a fresh BotSituation, so they do not build on one another.
    /// </summary>
    static readonly Dictionary<string, Action<BotSituation>> s_Situations = new()
    {
        ["net, flower"] = s => { s.Hold(0, NET); s.Spawn(FLOWER, 3); },
        ["net, bat"] = s => { s.Hold(0, NET); s.Spawn(BAT, 2); },
        ["net, bat, rope victim"] = s => { s.Hold(0, NET); s.Spawn(BAT, 2); s.NeedsRescue(2, ROPE); },
        ["trapped"] = s => { s.Spawn(BAT, 2); s.Trap(0); },
        ["magic flask"] = s => { s.Hold(0, MAGIC); s.Spawn(BAT, 2); },
        ["no danger"] = _ => { },
    };

    /// <summary>
    /// The weight is the sum of the holding rows in the persona's column, the columns being
    /// Grounded, Aggressive, TeamPlayer, Moody. With a net and a flower no target matches, so
    /// DrawItem gets 6 + 1 = 7 for Grounded and 1 + 4 = 5 for Moody. With a bat the
    /// NoMatchingTarget row drops out, which leaves DrawItem 4 for Moody against 1 for
    /// AttackDanger.
    /// </summary>
    [Theory]
    [InlineData(EPersona.Grounded, "net, flower", S.DrawItem, 7f)]
    [InlineData(EPersona.Moody, "net, flower", S.DrawItem, 5f)]
    [InlineData(EPersona.Grounded, "net, bat", S.AttackDanger, 3f)]
    [InlineData(EPersona.Aggressive, "net, bat", S.AttackDanger, 8f)]
    [InlineData(EPersona.Moody, "net, bat", S.DrawItem, 4f)]
    [InlineData(EPersona.TeamPlayer, "net, bat, rope victim", S.RescuePlayer, 9f)]
    [InlineData(EPersona.Aggressive, "net, bat, rope victim", S.AttackDanger, 8f)]
    [InlineData(EPersona.Grounded, "trapped", S.ClearVines, 5f)]
    [InlineData(EPersona.TeamPlayer, "magic flask", S.GiftMagic, 6f)]
    [InlineData(EPersona.Moody, "magic flask", S.DrawItem, 5f)]
    [InlineData(EPersona.Aggressive, "no danger", S.DoNothing, 1f)]
    public void The_heaviest_activity_for_the_persona_wins(EPersona persona, string situation, S winner, float weight)
    {
        var s = new BotSituation(s_LeaningStore.Value);
        s_Situations[situation](s);
        PersonaEncounterReasoner reasoner = s.Persona(persona);
        reasoner.DecideState(s.Context);
        // Copied from the first decision, so the weights line up with this list by index while the
        // loop below goes on deciding with the same reasoner.
        S[] possible = [.. reasoner.PossibleStates];
        float[] weights = [.. possible.Select(p => reasoner.WeighActivity(s.Context, p))];
        Assert.Equal(winner, possible[Array.IndexOf(weights, weights.Max())]);
        Assert.Equal(weight, weights.Max());

        // Drawn over many decisions, the winner comes most often and an activity of no weight never.
        var counts = new Dictionary<S, int>();
        // A step of 100 s is far longer than a think time, so a choice is returned by the call
        // that makes it. With a short step most answers would be the DoNothing of a bot still
        // thinking, and the counts would say nothing about the weights.
        s.Time.Delta = 100f;
        for (int i = 0; i < 600; i++)
        {
            S decided = reasoner.DecideState(s.Context);
            counts[decided] = counts.GetValueOrDefault(decided) + 1;
        }

        Assert.Equal(winner, counts.MaxBy(c => c.Value).Key);
        for (int i = 0; i < possible.Length; i++)
        {
            // Moody with the magic flask reaches this branch: its GiftMagic weight is 0, although
            // the activity is possible.
            if (weights[i] <= 0f)
            {
                Assert.False(counts.ContainsKey(possible[i]), possible[i] + " weighs nothing but was chosen");
            }
        }
    }

    [Fact]
    public void Activities_of_equal_weight_are_drawn_alike_and_one_of_no_weight_never()
    {
        var s = new BotSituation(StoreWithStateWeights(
            ("DoNothing", "AlwaysTrue", [2, 2, 2, 2]),
            ("DrawItem", "AlwaysTrue", [2, 2, 2, 2]),
            ("AttackDanger", "MatchingDangerTargets", [0, -1, 0, 0])));
        // The net and the bat make AttackDanger possible, so that its weight alone keeps it from
        // being chosen. Aggressive reads the second column, where that weight is -1, which covers
        // a negative weight as well as a missing one.
        s.Hold(0, NET);
        s.Spawn(BAT, 2);
        PersonaEncounterReasoner reasoner = s.Persona(EPersona.Aggressive);
        s.Time.Delta = 100f;
        var counts = new Dictionary<S, int>();
        for (int i = 0; i < 1000; i++)
        {
            S decided = reasoner.DecideState(s.Context);
            counts[decided] = counts.GetValueOrDefault(decided) + 1;
        }

        Assert.False(counts.ContainsKey(S.AttackDanger));
        // DoNothing and DrawItem weigh 2 each, so about 500 of 1000 draws are expected for either.
        // The standard deviation is about 16, which puts the bounds more than four deviations
        // away.
        Assert.InRange(counts[S.DrawItem], 430, 570);
    }

    [Fact]
    public void Without_a_holding_row_the_bot_does_nothing_and_waits_its_think_time()
    {
        // The single row asks for a matching danger, and a net has no match in a flower. No row
        // holds, so no activity has weight and the choice falls back to DoNothing.
        var s = new BotSituation(StoreWithStateWeights(("DrawItem", "MatchingDangerTargets", [5, 5, 5, 5])));
        s.Hold(0, NET);
        s.Spawn(FLOWER, 3);
        PersonaEncounterReasoner reasoner = s.Persona(EPersona.Grounded);
        // Kept below the shortest think time of 0.5 s, so the choice is still pending when its
        // target time is read.
        s.Time.Delta = 0.1f;
        Assert.Equal(S.DoNothing, reasoner.DecideState(s.Context));
        // DecideState also answers DoNothing while another choice is being thought over.
        // ChosenState shows that DoNothing itself was picked here.
        Assert.Equal(S.DoNothing, reasoner.ChosenState);

        // DoNothing's own think time for Grounded is [0.5, 1.5] s in the shipped matrix.
        Assert.InRange(reasoner.TargetThinkTime, 0.5f, 1.5f);
    }

    [Fact]
    public void A_choice_that_stops_being_possible_is_dropped_with_its_time()
    {
        var s = new BotSituation(StoreWithStateWeights(("AttackDanger", "MatchingDangerTargets", [5, 5, 5, 5])));
        s.Hold(0, NET);
        EncounterDanger bat = s.Spawn(BAT, 2);
        PersonaEncounterReasoner reasoner = s.Persona(EPersona.Grounded);
        s.Time.Delta = 0.1f;
        Assert.Equal(S.DoNothing, reasoner.DecideState(s.Context));
        // The attack is already chosen although the call answered DoNothing. The frame's 0.1 s
        // counts towards the choice in the same call that makes it.
        Assert.Equal(S.AttackDanger, reasoner.ChosenState);
        Assert.Equal(0.1f, reasoner.ThinkTime, 4);

        // Without health the bat is no longer a target, so AttackDanger stops being possible while
        // the bot is still thinking about it.
        bat.ACTION_ClearDangerHealth();
        Assert.Equal(S.DoNothing, reasoner.DecideState(s.Context));
        Assert.Equal(S.DoNothing, reasoner.ChosenState);
        // Exactly 0 and not 0.2: the dropped choice takes its time with it, and this frame's step
        // is not carried over to DoNothing.
        Assert.Equal(0f, reasoner.ThinkTime);
    }

    [Fact]
    public void A_choice_is_returned_once_its_think_time_has_run()
    {
        var s = new BotSituation(StoreWithStateWeights(("AttackDanger", "MatchingDangerTargets", [5, 5, 5, 5])));
        s.Hold(0, NET);
        s.Spawn(BAT, 2);
        PersonaEncounterReasoner reasoner = s.Persona(EPersona.Grounded);
        s.Time.Delta = 0.05f;
        int calls = 0;
        S decided;
        do
        {
            decided = reasoner.DecideState(s.Context);
            // DoNothing means "still thinking" here, because the table gives weight to
            // AttackDanger alone. The limit of 1000 calls, or 50 s, ends the loop if the attack
            // never comes.
            calls++;
        }
        while (decided == S.DoNothing && calls < 1000);

        Assert.Equal(S.AttackDanger, decided);

        // Grounded thinks 0.8 to 1.8 s before an attack (the shipped matrix), in steps of 0.05 s.
        Assert.InRange(calls * 0.05f, 0.8f - 0.001f, 1.85f + 0.001f);
        // Handing out the choice also clears it, so the next call starts with a new choice and a
        // think time of zero.
        Assert.Equal(S.DoNothing, reasoner.ChosenState);
        Assert.Equal(0f, reasoner.ThinkTime);
    }

    [Fact]
    public void The_simulation_reasoner_returns_its_choice_on_the_call_that_makes_it()
    {
        var s = new BotSituation();
        s.Hold(0, NET);
        s.Spawn(BAT, 2);
        // No time passes between calls, so a reasoner that waited out a think time would keep
        // answering DoNothing and the set below would lack the other two.
        s.Time.Delta = 0f;
        var reasoner = new SimulationEncounterReasoner("p0", Tuning);
        var seen = new HashSet<S>();
        for (int i = 0; i < 200; i++)
        {
            seen.Add(reasoner.DecideState(s.Context));
        }

        // Sets are compared, so the order of the draws does not matter, but an activity outside
        // the possible ones would fail the test as much as a missing one.
        Assert.Equal(new HashSet<S> { S.DoNothing, S.DrawItem, S.AttackDanger }, seen);
    }

    [Fact]
    public void The_weak_danger_is_the_grounded_target_and_without_rows_the_draw_is_uniform()
    {
        var s = new BotSituation(StoreWithChoiceWeights(
            ("AttackDanger", "DangerWeak", [5, 0, 0, 0]),
            ("RescuePlayer", "UseSelf", [1, 1, 1, 1]),
            ("GiftMagic", "UseSelf", [1, 1, 1, 1]),
            ("GiftShield", "UseSelf", [1, 1, 1, 1])));
        s.Hold(0, NET);
        s.Spawn(BAT, 2);
        // The second bat is spawned with 1 instead of 2 and is the one the DangerWeak row matches.
        // Its index is what DecideDangerToAttack returns.
        int weak = s.Encounter.GetDangerIndex(s.Spawn(BAT, 1));
        PersonaEncounterReasoner grounded = s.Persona(EPersona.Grounded);
        PersonaEncounterReasoner aggressive = s.Persona(EPersona.Aggressive);
        // Counts picks by danger index, which works because the two bats are the only dangers and
        // take indices 0 and 1.
        int[] picks = new int[2];
        for (int i = 0; i < 400; i++)
        {
            // In Grounded's column the weak bat weighs 5 and the other nothing, so the answer is
            // the same on each call. Aggressive's column is 0, which leaves both bats without
            // weight, and a target is still drawn, unlike an activity without weight.
            Assert.Equal(weak, grounded.DecideDangerToAttack(s.Context));
            picks[aggressive.DecideDangerToAttack(s.Context)]++;
        }

        // An even draw gives about 200 of 400 with a standard deviation of 10, so the bounds lie
        // five deviations out. Index 1 needs no check of its own, as it takes the rest.
        Assert.InRange(picks[0], 150, 250);
    }

    [Fact]
    public void A_bot_can_choose_itself_for_a_gift_and_a_rescue()
    {
        var s = new BotSituation(StoreWithChoiceWeights(
            ("AttackDanger", "DangerWeak", [1, 1, 1, 1]),
            ("RescuePlayer", "UseSelf", [9, 9, 9, 9]),
            ("GiftMagic", "UseSelf", [9, 9, 9, 9]),
            ("GiftShield", "UseSelf", [9, 9, 9, 9])));
        PersonaEncounterReasoner reasoner = s.Persona(EPersona.TeamPlayer);
        s.Hold(0, MAGIC);
        // UseSelf is the only row for each player choice in this table, so the other seats have no
        // weight and the bot's own id comes back without chance playing a part.
        Assert.Equal("p0", reasoner.DecidePlayerToGiftMagic(s.Context));
        s.Hold(0, SHIELD);
        Assert.Equal("p0", reasoner.DecidePlayerToGiftShield(s.Context));
        // Seat 1 needs the same rescue, so the bot has another candidate and still chooses itself.
        s.Hold(0, NET).NeedsRescue(0, ROPE).NeedsRescue(1, ROPE);
        Assert.Equal("p0", reasoner.DecidePlayerToRescue(s.Context));

        // Nobody who can take it: no recipient.
        s.Hold(0, MAGIC);
        for (int i = 0; i < 4; i++)
        {
            s.Magic(i, 1f);
        }

        // With the magic of the four seats full, the weight of 9 for UseSelf does not help:
        // whether a player can take the gift is settled before the weights count.
        Assert.Null(reasoner.DecidePlayerToGiftMagic(s.Context));
    }

    [Theory]
    [InlineData(0, 10.0, 1.0f)] // nothing holds: Grounded draws in [0.8, 1.8]
    [InlineData(0, 55.0, 0.6f)] // last seconds: x 0.6
    public void A_holding_modifier_row_scales_the_think_time(int level, double now, float factor)
    {
        var s = new BotSituation();
        s.Curse(0, level);
        s.Time.Now = now;
        PersonaEncounterReasoner reasoner = s.Persona(EPersona.Grounded);
        // The time is drawn at random, so the range is checked over 50 draws. With the factor 0.6
        // the range [0.8, 1.8] becomes [0.48, 1.08].
        for (int i = 0; i < 50; i++)
        {
            Assert.InRange(reasoner.DrawThinkTime(s.Context, S.AttackDanger), (0.8f * factor) - 0.0001f, (1.8f * factor) + 0.0001f);
        }
    }

    [Fact]
    public void Two_holding_modifier_rows_multiply()
    {
        var store = StoreWith("PersonaThinkTimeModifiers.json", new JObject
        {
            ["Version"] = 1,
            ["CollectionType"] = "PersonaThinkTimeModifiers",
            ["Collection"] = new JArray(
                new JObject { ["UniqueId"] = "a", ["State"] = "ClearVines", ["Condition"] = "ZeroTrapped", ["ThinkTimeMultiplier"] = new JArray(0.5, 1, 1, 1) },
                new JObject { ["UniqueId"] = "b", ["State"] = "ClearVines", ["Condition"] = "LastSeconds", ["ThinkTimeMultiplier"] = new JArray(0.5, 1, 1, 1) }),
        }.ToString());
        var s = new BotSituation(store);
        // At 55 s the LastSeconds row holds, and with nobody trapped the ZeroTrapped row holds
        // too. Grounded reads 0.5 from both, so the factor is 0.5 x 0.5 = 0.25.
        s.Time.Now = 55;
        float time = s.Persona(EPersona.Grounded).DrawThinkTime(s.Context, S.ClearVines);

        // Grounded clears vines in [0.3, 0.8] s; both rows hold: a quarter of that.
        Assert.InRange(time, 0.075f - 0.0001f, 0.2f + 0.0001f);
    }

    /// <summary>
    /// Each case damages one spot in a shipped table and names part of the error it must cause. The
    /// numeric indices rely on the row order of the shipped files: in AIChoiceWeights row 0 has to
    /// be an attack row and row 8 a rescue row. Reordering those files means updating the indices
    /// here.
    /// </summary>
    static readonly Dictionary<string, (string File, Action<JObject> Break, string Expected)> s_BrokenTables = new()
    {
        ["empty state table"] = ("AIStateWeights.json", j => ((JArray)j["Collection"]!).Clear(), "AIStateWeights: the table is empty"),
        ["empty choice table"] = ("AIChoiceWeights.json", j => ((JArray)j["Collection"]!).Clear(), "AIChoiceWeights: the table is empty"),
        ["short weight array"] = ("AIStateWeights.json", j => j["Collection"]![0]!["AddedWeight"] = new JArray(1, 2, 3), "AIStateWeights row statew_00: AddedWeight needs one value per persona (4)"),
        ["danger condition on a rescue"] = ("AIChoiceWeights.json", j => j["Collection"]![8]!["Condition"] = "DangerWeak", "condition DangerWeak weighs a Danger but RescuePlayer chooses a Player"),
        ["player condition on an attack"] = ("AIChoiceWeights.json", j => j["Collection"]![0]!["Condition"] = "MostMagic", "condition MostMagic weighs a Player but AttackDanger chooses a Danger"),
        ["choice row without a target"] = ("AIChoiceWeights.json", j => j["Collection"]![0]!["State"] = "DrawItem", "DrawItem has no target to weigh"),
        ["negative multiplier"] = ("PersonaThinkTimeModifiers.json", j => j["Collection"]![0]!["ThinkTimeMultiplier"] = new JArray(1, -1, 1, 1), "a negative ThinkTimeMultiplier"),
        ["think time the wrong way round"] = ("PersonaThinkTimes.json", j => j["m_MatrixData"]![0]!["Values"]![9] = new JArray(2, 1), "PersonaThinkTimes.json: the cell for Grounded and DoNothing is not [min, max]"),
    };

    public static IEnumerable<object[]> BrokenTables => s_BrokenTables.Keys.Select(k => new object[] { k });

    [Theory]
    [MemberData(nameof(BrokenTables))]
    public void A_broken_bot_table_is_refused_before_a_bot_uses_it(string name)
    {
        var (file, breakIt, expected) = s_BrokenTables[name];
        // Parsed anew for each case, so an edit made by one case cannot reach another.
        JObject json = JObject.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", TazunDataStore.BUNDLE_FOLDER, file)));
        breakIt(json);
        TazunDataStore store = StoreWith(file, json.ToString());
        // The check runs in the brain's constructor, so a bad table stops the set-up before a
        // reasoner exists.
        ContentException e = Assert.Throws<ContentException>(() => new PersonaEncounterBrain(store, Tuning));
        // One matching entry is enough, since a single edit may lead to more than one error.
        Assert.Contains(e.Errors, m => m.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void The_shipped_bot_tables_pass_their_check()
    {
        PersonaEncounterReasoner.Init();
        Assert.Empty(PersonaEncounterReasoner.ValidateTables(Tazun.Tests.Encounters.EncounterFixtures.Store));
    }

    [Fact]
    public void Clearing_vines_sends_one_move_once_the_taps_time_has_passed()
    {
        var s = new BotSituation();
        s.Spawn(BAT, 2);
        s.Trap(0);
        var vines = new ClearVinesSubState("p0");
        PersonaEncounterReasoner reasoner = s.Persona(EPersona.Grounded);
        EncounterConfig config = Tazun.Tests.Encounters.EncounterFixtures.Config;
        var seen = new HashSet<int>();
        for (int round = 0; round < 60; round++)
        {
            // Emptied each round, so that Assert.Single below counts the moves of this round
            // alone.
            s.Logic.Registered.Clear();
            double start = s.Time.Now;
            vines.Enter(s.Context);
            int taps = vines.NumTapsRequired;
            seen.Add(taps);
            // Update returns false while the taps are still being made, and no move may go out
            // until then. The clock moves just by the 0.01 s added in the loop.
            while (!vines.Update(s.Context, reasoner))
            {
                Assert.Empty(s.Logic.Registered);
                s.Time.Now += 0.01;
            }

            double elapsed = s.Time.Now - start;
            // The waiting time is taps x AITapSpeed. The end is noticed on the first step at or
            // after that moment, so the upper bound allows one extra step of 0.01 s, and 1e-6
            // covers rounding from the repeated additions.
            Assert.InRange(elapsed, (taps * config.AITapSpeed) - 1e-6, (taps * config.AITapSpeed) + 0.01 + 1e-6);
            ActionDamageVines move = Assert.IsType<ActionDamageVines>(Assert.Single(s.Logic.Registered));
            Assert.Equal("p0", move.TargetPlayerId);
            Assert.Equal(config.TapVinesDamage, move.Damage);
        }

        // Both limits are included, hence the + 1: limits of 3 and 5, for example, would give 3, 4
        // and 5. Set equality asks that each count turned up within the 60 rounds and that none
        // lay outside.
        Assert.Equal(Enumerable.Range(config.NumTapsToDamageVines[0], config.NumTapsToDamageVines[1] - config.NumTapsToDamageVines[0] + 1).ToHashSet(), seen);
    }

    [Fact]
    public void The_vines_jewel_caps_the_taps_below_its_value()
    {
        var s = new BotSituation();
        s.Seat(0).ACTION_ApplyJewelEffect(EJewelEffect.VinesBoost);
        int cap = (int)s.Store.GetJewelByEffect(EJewelEffect.VinesBoost)!.Value;
        int min = Tazun.Tests.Encounters.EncounterFixtures.Config.NumTapsToDamageVines[0];
        for (int i = 0; i < 100; i++)
        {
            // The jewel's value itself is excluded, hence cap - 1. Math.Max keeps the range valid
            // if the value is no higher than the minimum: with a minimum of 3 and a value of 3 the
            // upper bound stays 3 and does not become 2.
            Assert.InRange(ClearVinesSubState.DrawTapsRequired(s.Context, "p0"), min, Math.Max(min, cap - 1));
        }
    }

    [Fact]
    public void An_attack_without_a_target_ends_without_a_move()
    {
        var s = new BotSituation();
        s.Hold(0, NET);
        s.Spawn(FLOWER, 3);
        var attack = new AttackDangerSubState("p0");
        attack.Enter(s.Context);
        // A net cannot hurt a flower, so there is no danger to choose. The activity reports itself
        // done on its first update, as staying would hold the bot in an attack it cannot make.
        Assert.True(attack.Update(s.Context, s.Persona(EPersona.Aggressive)));
        Assert.Empty(s.Logic.Registered);
    }
}

/// <summary>The bots' encounter tuning file is read strictly.</summary>
public class BotEncounterTuningTests
{
    static string _Shipped() => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", BotEncounterTuning.FILE));

    [Theory]
    [InlineData("\"DoNothing\": [ 0.5, 0.5 ]", "", "DefaultThinkTimes has no entry for")]
    [InlineData("\"DrawItem\": [ 0.2, 0.5 ]", "\"DrawItem\": [ 0.5, 0.2 ]", "DefaultThinkTimes of DrawItem must be [min, max]")]
    [InlineData("\"LastSeconds\": 10", "\"LastSeconds\": -1", "LastSeconds must be")]
    [InlineData("\"Version\": 1", "\"Version\": 2", "Version 2 is not supported")]
    [InlineData("\"Version\": 1", "\"Version\": 1, \"Extra\": 3", "Extra")]
    public void A_bad_tuning_file_is_refused_with_its_reason(string find, string replace, string expected)
    {
        string json = _Shipped();
        // Makes sure the text to replace is really there. If the shipped file were reworded,
        // Replace would change nothing and the test would then fail for a misleading reason.
        Assert.Contains(find, json, StringComparison.Ordinal);
        json = json.Replace(find, replace, StringComparison.Ordinal).Replace(",\n  }", "\n  }", StringComparison.Ordinal);
        InvalidDataException e = Assert.Throws<InvalidDataException>(() => BotEncounterTuning.Read(json));
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_shipped_tuning_reads()
    {
        BotEncounterTuning tuning = BotEncounterTuning.Read(_Shipped());
        // Casts 0 to 9 to the state enum and expects a pair of minimum and maximum for each value,
        // so an added or removed state means changing the 10.
        Assert.All(Enumerable.Range(0, 10), s => Assert.Equal(2, tuning.GetDefaultThinkTime((S)s).Length));
    }
}

/// <summary>Drawing waits out the redraw delay and gives up once the bot is trapped.</summary>
public class DrawItemSubStateTests
{
    [Fact]
    public void The_draw_waits_while_refused_and_leaves_once_trapped_or_sent()
    {
        var s = new BotSituation();
        s.Spawn(BAT, 2);
        var earlier = new ActionDrawItem("p0");
        earlier.SetTimestamp(s.Time.Now);
        // A draw stamped with the current time goes into the encounter's history, which is where
        // the redraw delay is measured from. This makes the next draw too early.
        s.Encounter.EncounterHistory.RegisterAction(earlier);
        var draw = new DrawItemSubState("p0");
        PersonaEncounterReasoner reasoner = s.Persona(EPersona.Grounded);

        // Within the redraw time the move is refused: the activity stays and tries again next frame.
        draw.Enter(s.Context);
        Assert.False(draw.Update(s.Context, reasoner));
        Assert.Empty(s.Logic.Registered);

        // Trapped meanwhile: the activity ends without a move.
        s.Trap(0);
        Assert.True(draw.Update(s.Context, reasoner));
        Assert.Empty(s.Logic.Registered);

        // Free again after the redraw time: the draw is sent.
        s.P(0).ACTION_DamageVines(1f);
        // Goes 0.1 s past the delay, so the test does not depend on how the exact boundary is
        // treated.
        s.Time.Now += Tazun.Tests.Encounters.EncounterFixtures.Config.RedrawTime + 0.1;
        // Entered again because the previous update ended the activity by returning true.
        draw.Enter(s.Context);
        Assert.True(draw.Update(s.Context, reasoner));
        Assert.IsType<ActionDrawItem>(Assert.Single(s.Logic.Registered));
    }
}

/// <summary>Bots think every frame in many games at once: a decision must not allocate.</summary>
public class BotThinkAllocationTests
{
    [Theory]
    [InlineData(Tazun.DataStore.Encounter.EGameMode.DefeatDangers)]
    [InlineData(Tazun.DataStore.Encounter.EGameMode.DefeatKeyDangers)]
    public void Thinking_allocates_nothing(Tazun.DataStore.Encounter.EGameMode mode)
    {
        var s = new BotSituation(mode: mode);
        s.Encounter.ACTION_SetKeyDangerCounts([1, 1]);
        s.Hold(0, TOKEN);
        s.Spawn(BAT, 2);
        s.Spawn(MOSQUITO, 1);
        EncounterFixtures.Attach(s.Context, s.Spawn(FLOWER, 3), EDangerModifierType.Alpha, 2, true);
        // Fills the situation with rescues, full magic, a ready team-up and a shooting hunter, so
        // that deciding has many activities and targets to weigh and the measurement covers more
        // than the quick path.
        s.NeedsRescue(1, ROPE).NeedsRescue(2, ROPE).Curse(2, 2).Magic(0, 1f).TeamUp(1f).Hunter(EKorrowState.Shooting, 3);
        PersonaEncounterReasoner[] reasoners = [.. Enum.GetValues<EPersona>().Select(p => s.Persona(p))];
        // With steps of 0.05 s a choice spans many frames, so the window covers frames spent
        // waiting as well as frames that choose anew.
        s.Time.Delta = 0.05f;

        // The measured frames make the same calls as the frames before them, over as long a time: every
        // choice and think time each persona reaches there, and every target check, has run on this thread
        // before the window opens, so whatever a first run fills (a method's first compilation, a type's
        // first use) lies outside it, whichever tests ran first. The work is all done on this thread.
        _Think(s, reasoners, 2000);
        long before = GC.GetAllocatedBytesForCurrentThread();
        _Think(s, reasoners, 2000);
        // The counter belongs to the current thread, so allocations by tests running on other
        // threads do not show up in the difference.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Asks for an attack and a rescue target in each frame, whatever DecideState answered, so both
    /// target choices are measured even while the bot is thinking. The loops run over an array and
    /// an index and allocate nothing themselves, which would otherwise be counted against the
    /// reasoners.
    /// </summary>
    static void _Think(BotSituation s, PersonaEncounterReasoner[] reasoners, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            foreach (PersonaEncounterReasoner r in reasoners)
            {
                r.DecideState(s.Context);
                r.DecideDangerToAttack(s.Context);
                r.DecidePlayerToRescue(s.Context);
            }
        }
    }
}
