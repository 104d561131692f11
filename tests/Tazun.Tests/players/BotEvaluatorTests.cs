/*
 * Checks the evaluators behind three condition enums, for states, choices and think time, by
 * arranging a fresh BotSituation per case and comparing one Evaluate answer with the expected
 * bool. The state and choice cases sit in static dictionaries keyed by a readable name; xunit
 * receives only the name, and the theory looks its delegates up again. Two more theories construct
 * choice evaluators directly, to pin the key-target rule and the argument errors. A closing fact
 * compares enum sizes with the number of evaluators found. The question is asked for p0
 * throughout, so seat 0 carries the bot's own hand, level and magic.
 */
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Logic.Player;
using Tazun.Tests.Encounters;
using Xunit;
using static Tazun.Tests.Players.BotSituation;

namespace Tazun.Tests.Players;

/// <summary>Each condition of the bots' weight rows, asked for the bot p0 in a small named situation.</summary>
public class BotEvaluatorTests
{
    /// <summary>
    /// Many cases come in pairs on either side of a limit: token magic 1 is full and 0.9 is not,
    /// while AlmostTrapped holds at level 2 but not at 1 or at the configured maximum. A new rule
    /// needs both sides, since one true case would also pass for an evaluator that answers true to
    /// everything. Names must be unique: this indexer form of initializer overwrites on a repeated
    /// key instead of throwing, so a duplicate silently drops the earlier case.
    /// </summary>
    static readonly Dictionary<string, (Action<BotSituation> Arrange, AIStateWeights.EStateCondition Condition, bool Expected)> s_StateCases = new()
    {
        ["always true, empty encounter"] = (_ => { }, AIStateWeights.EStateCondition.AlwaysTrue, true),
        ["no matching target: net against a flower"] = (s => { s.Hold(0, NET); s.Spawn(FLOWER, 3); }, AIStateWeights.EStateCondition.NoMatchingTarget, true),
        ["no matching target: net against a bat"] = (s => { s.Hold(0, NET); s.Spawn(BAT, 2); }, AIStateWeights.EStateCondition.NoMatchingTarget, false),
        ["matching danger: net against a bat"] = (s => { s.Hold(0, NET); s.Spawn(BAT, 2); }, AIStateWeights.EStateCondition.MatchingDangerTargets, true),
        ["matching danger: the bat is defeated"] = (s => { s.Hold(0, NET); s.Spawn(BAT, 0); }, AIStateWeights.EStateCondition.MatchingDangerTargets, false),
        ["matching danger: a token hits any active danger"] = (s => { s.Hold(0, TOKEN); s.Spawn(FLOWER, 3); }, AIStateWeights.EStateCondition.MatchingDangerTargets, true),
        ["matching danger: a token waits for a spawning danger"] = (s => { s.Hold(0, TOKEN); s.Spawn(FLOWER, 3, EncounterDanger.EDangerState.Spawning); }, AIStateWeights.EStateCondition.MatchingDangerTargets, false),
        ["token magic full"] = (s => s.Magic(0, 1f), AIStateWeights.EStateCondition.TokenMagicIsFull, true),
        ["token magic almost full"] = (s => s.Magic(0, 0.9f), AIStateWeights.EStateCondition.TokenMagicIsFull, false),
        ["token not useful: nothing active, levels 0 and 1"] = (s => s.Curse(2, 1), AIStateWeights.EStateCondition.TokenIsNotUseful, true),
        ["token not useful: a player at level 2"] = (s => s.Curse(2, 2), AIStateWeights.EStateCondition.TokenIsNotUseful, false),
        ["token not useful: a danger of health 2"] = (s => s.Spawn(BAT, 2), AIStateWeights.EStateCondition.TokenIsNotUseful, false),
        ["token not useful: dangers of health 1"] = (s => s.Spawn(MOSQUITO, 1), AIStateWeights.EStateCondition.TokenIsNotUseful, true),
        ["hunter active while aiming"] = (s => s.Hunter(EKorrowState.Aiming, 3), AIStateWeights.EStateCondition.KorrowIsActive, true),
        ["hunter inactive"] = (s => s.Hunter(EKorrowState.Inactive, 3), AIStateWeights.EStateCondition.KorrowIsActive, false),
        ["rescue target: net rescues a rope victim"] = (s => { s.Hold(0, NET); s.NeedsRescue(2, ROPE); }, AIStateWeights.EStateCondition.MatchingRescueTargets, true),
        ["rescue target: machete does not"] = (s => { s.Hold(0, MACHETE); s.NeedsRescue(2, ROPE); }, AIStateWeights.EStateCondition.MatchingRescueTargets, false),
        ["friend trapped"] = (s => s.Trap(3), AIStateWeights.EStateCondition.FriendIsTrapped, true),
        ["only the bot trapped is no friend trapped"] = (s => s.Trap(0), AIStateWeights.EStateCondition.FriendIsTrapped, false),
        ["player trapped"] = (s => s.Trap(0), AIStateWeights.EStateCondition.PlayerIsTrapped, true),
        ["magic flask held"] = (s => s.Hold(0, MAGIC), AIStateWeights.EStateCondition.MagicFlaskIsAvailable, true),
        ["shield is no magic flask"] = (s => s.Hold(0, SHIELD), AIStateWeights.EStateCondition.MagicFlaskIsAvailable, false),
        ["team-up full"] = (s => s.TeamUp(1f), AIStateWeights.EStateCondition.TeamUpIsAvailable, true),
        ["team-up nearly full"] = (s => s.TeamUp(0.95f), AIStateWeights.EStateCondition.TeamUpIsAvailable, false),
        ["almost trapped at 2"] = (s => s.Curse(0, 2), AIStateWeights.EStateCondition.AlmostTrapped, true),
        ["almost trapped is false at 1"] = (s => s.Curse(0, 1), AIStateWeights.EStateCondition.AlmostTrapped, false),
        ["almost trapped is false at the maximum"] = (s => s.Curse(0, Config.MaxTazunLevel), AIStateWeights.EStateCondition.AlmostTrapped, false),
        ["nobody for the flask: everyone full"] = (s => { s.Hold(0, MAGIC); for (int i = 0; i < 4; i++) { s.Magic(i, 1f); } }, AIStateWeights.EStateCondition.NobodyToReceiveMagicFlask, true),
        ["nobody for the flask: the bot itself can take it"] = (s => s.Hold(0, MAGIC), AIStateWeights.EStateCondition.NobodyToReceiveMagicFlask, false),
        ["nobody for the flask needs a flask"] = (s => { s.Hold(0, SHIELD); for (int i = 0; i < 4; i++) { s.Magic(i, 1f); } }, AIStateWeights.EStateCondition.NobodyToReceiveMagicFlask, false),
        ["alpha danger active"] = (s => EncounterFixtures.Attach(s.Context, s.Spawn(BAT, 2), EDangerModifierType.Alpha, 2, true), AIStateWeights.EStateCondition.AlphaDangerIsActive, true),
        ["alpha modifier not yet active"] = (s => EncounterFixtures.Attach(s.Context, s.Spawn(BAT, 2), EDangerModifierType.Alpha, 2, false), AIStateWeights.EStateCondition.AlphaDangerIsActive, false),
    };

    /// <summary>
    /// Strings can be serialized by xunit and delegates cannot, so handing over just the key lets a
    /// runner list and rerun each case by its name.
    /// </summary>
    public static IEnumerable<object[]> StateCases => s_StateCases.Keys.Select(k => new object[] { k });

    /// <summary>
    /// Used inside an Arrange delegate, so it is read when that case runs and not while the
    /// dictionary is being built.
    /// </summary>
    static EncounterConfig Config => Tazun.Tests.Encounters.EncounterFixtures.Config;

    /// <summary>
    /// Covers the state rows, which depend on the situation alone and take no candidate.
    /// </summary>
    [Theory]
    [MemberData(nameof(StateCases))]
    public void State_condition_holds_as_the_situation_says(string name)
    {
        var (arrange, condition, expected) = s_StateCases[name];
        // A new situation per case, because Arrange changes the encounter and leftovers would leak
        // into the next case.
        var s = new BotSituation();
        arrange(s);
        // Going through the lookup instead of constructing a class also tests that the condition
        // is tied to the right evaluator.
        var evaluators = Tazun.Evaluators.Evaluators.FindEvaluators<AIStateWeights.EStateCondition, IStateEvaluator>();
        // Persona and asker stay fixed, so a different answer can come only from the condition or
        // the arranged situation.
        Assert.Equal(expected, evaluators[condition].Evaluate(s.Context, s.Persona(EPersona.Grounded), "p0"));
    }

    /// <summary>(arrange, condition, candidate index into the options the case builds, expected).</summary>
    static readonly Dictionary<string, (Func<BotSituation, object[]> Options, AIChoiceWeights.EChoiceCondition Condition, int Choice, bool Expected)> s_ChoiceCases = new()
    {
        ["weak: health 1"] = (s => [s.Spawn(MOSQUITO, 1)], AIChoiceWeights.EChoiceCondition.DangerWeak, 0, true),
        ["weak: health 2"] = (s => [s.Spawn(BAT, 2)], AIChoiceWeights.EChoiceCondition.DangerWeak, 0, false),
        ["full health: untouched"] = (s => [s.Spawn(BAT, 2)], AIChoiceWeights.EChoiceCondition.DangerFullHealth, 0, true),
        ["full health: hit once"] = (s => { EncounterDanger d = s.Spawn(BAT, 2); d.ACTION_Attack(1); return [d]; }, AIChoiceWeights.EChoiceCondition.DangerFullHealth, 0, false),
        ["weak token: token against health 1"] = (s => { s.Hold(0, TOKEN); return [s.Spawn(MOSQUITO, 1)]; }, AIChoiceWeights.EChoiceCondition.DangerWeakToken, 0, true),
        ["weak token: net against health 1"] = (s => { s.Hold(0, NET); return [s.Spawn(MOSQUITO, 1)]; }, AIChoiceWeights.EChoiceCondition.DangerWeakToken, 0, false),
        ["weak token: a player is no danger"] = (s => { s.Hold(0, TOKEN); return [s.P(1)]; }, AIChoiceWeights.EChoiceCondition.DangerWeakToken, 0, false),
        ["weak token: nothing held"] = (s => [s.Spawn(MOSQUITO, 1)], AIChoiceWeights.EChoiceCondition.DangerWeakToken, 0, false),
        ["highest level: everyone at 0"] = (s => [s.P(2)], AIChoiceWeights.EChoiceCondition.HighestTazunLevel, 0, true),
        ["highest level: the most cursed"] = (s => { s.Curse(1, 3).Curse(2, 1); return [s.P(1), s.P(2)]; }, AIChoiceWeights.EChoiceCondition.HighestTazunLevel, 0, true),
        ["highest level: not the most cursed"] = (s => { s.Curse(1, 3).Curse(2, 1); return [s.P(1), s.P(2)]; }, AIChoiceWeights.EChoiceCondition.HighestTazunLevel, 1, false),
        ["lowest level: everyone at 0"] = (s => [s.P(3)], AIChoiceWeights.EChoiceCondition.LowestTazunLevel, 0, true),
        ["lowest level: cursed while another is not"] = (s => { s.Curse(1, 3); return [s.P(1)]; }, AIChoiceWeights.EChoiceCondition.LowestTazunLevel, 0, false),
        ["low level token: token for level 1"] = (s => { s.Hold(0, TOKEN); s.Curse(2, 1); return [s.P(2)]; }, AIChoiceWeights.EChoiceCondition.LowTazunLevelToken, 0, true),
        ["low level token: token for level 2"] = (s => { s.Hold(0, TOKEN); s.Curse(2, 2); return [s.P(2)]; }, AIChoiceWeights.EChoiceCondition.LowTazunLevelToken, 0, false),
        ["low level token: a danger is no player"] = (s => { s.Hold(0, TOKEN); return [s.Spawn(BAT, 2)]; }, AIChoiceWeights.EChoiceCondition.LowTazunLevelToken, 0, false),
        ["use self"] = (s => [s.P(0), s.P(1)], AIChoiceWeights.EChoiceCondition.UseSelf, 0, true),
        ["use self: another player"] = (s => [s.P(0), s.P(1)], AIChoiceWeights.EChoiceCondition.UseSelf, 1, false),
        ["most magic: nobody has any"] = (s => [s.P(3)], AIChoiceWeights.EChoiceCondition.MostMagic, 0, true),
        ["most magic: less than another"] = (s => { s.Magic(1, 0.5f).Magic(3, 0.2f); return [s.P(3)]; }, AIChoiceWeights.EChoiceCondition.MostMagic, 0, false),
        ["most shields"] = (s => { s.Shields(2, 2).Shields(1, 1); return [s.P(2)]; }, AIChoiceWeights.EChoiceCondition.MostShields, 0, true),
        ["powered item: machete (2) beats health 1"] = (s => { s.Hold(0, MACHETE); return [s.Spawn(MOSQUITO, 1)]; }, AIChoiceWeights.EChoiceCondition.DangerWeakPoweredItem, 0, true),
        ["powered item: machete (2) against health 2"] = (s => { s.Hold(0, MACHETE); return [s.Spawn(BAT, 2)]; }, AIChoiceWeights.EChoiceCondition.DangerWeakPoweredItem, 0, false),
        ["alpha"] = (s => { EncounterDanger d = s.Spawn(BAT, 2); EncounterFixtures.Attach(s.Context, d, EDangerModifierType.Alpha, 2, true); return [d]; }, AIChoiceWeights.EChoiceCondition.DangerIsAlpha, 0, true),
        ["support"] = (s => { EncounterDanger d = s.Spawn(BAT, 2); EncounterFixtures.Attach(s.Context, d, EDangerModifierType.Support, 1, true); return [d]; }, AIChoiceWeights.EChoiceCondition.DangerIsSupport, 0, true),
        ["angry is not support"] = (s => { EncounterDanger d = s.Spawn(BAT, 2); EncounterFixtures.Attach(s.Context, d, EDangerModifierType.Angry, 1, true); return [d]; }, AIChoiceWeights.EChoiceCondition.DangerIsSupport, 0, false),
        ["angry"] = (s => { EncounterDanger d = s.Spawn(BAT, 2); EncounterFixtures.Attach(s.Context, d, EDangerModifierType.Angry, 1, true); return [d]; }, AIChoiceWeights.EChoiceCondition.DangerIsAngry, 0, true),
    };

    /// <summary>
    /// As with the state cases, only the key travels through xunit; the options are built later,
    /// inside the running test.
    /// </summary>
    public static IEnumerable<object[]> ChoiceCases => s_ChoiceCases.Keys.Select(k => new object[] { k });

    /// <summary>
    /// Ties count in the candidate's favour: with everyone at level 0, a player is both highest and
    /// lowest, and with no magic anywhere a player still has the most.
    /// </summary>
    [Theory]
    [MemberData(nameof(ChoiceCases))]
    public void Choice_condition_holds_as_the_situation_says(string name)
    {
        // Choice is an index into the array that Options returns, so reordering a case's options
        // changes which candidate is judged.
        var (options, condition, choice, expected) = s_ChoiceCases[name];
        var s = new BotSituation();
        // Options both arranges the situation and returns the candidates, so it has to run before
        // anything is evaluated. It runs once, and the judged candidate is therefore the same
        // object as the one in the list.
        object[] candidates = options(s);
        var evaluators = Tazun.Evaluators.Evaluators.FindEvaluators<AIChoiceWeights.EChoiceCondition, IChoiceEvaluator>();
        // The level and magic comparisons reach beyond the candidate list. In "lowest level:
        // cursed while another is not", p1 at level 3 is the sole candidate and would be lowest
        // among the candidates, yet false is expected because other seats are at 0. Likewise p3
        // with 0.2 magic loses to p1 with 0.5, who is not offered.
        Assert.Equal(expected, evaluators[condition].Evaluate(s.Context, s.Persona(EPersona.Grounded), "p0", candidates[choice], candidates));
    }

    /// <summary>
    /// The rows separate the two requirements: counts of 1 make the bat a key target in
    /// DefeatKeyDangers, counts of 0 do not even there, and counts of 1 do not help in
    /// DefeatDangers.
    /// </summary>
    [Theory]
    [InlineData(Tazun.DataStore.Encounter.EGameMode.DefeatKeyDangers, new[] { 1, 1 }, true)]
    [InlineData(Tazun.DataStore.Encounter.EGameMode.DefeatKeyDangers, new[] { 0, 0 }, false)]
    [InlineData(Tazun.DataStore.Encounter.EGameMode.DefeatDangers, new[] { 1, 1 }, false)]
    public void A_key_target_counts_only_in_a_key_danger_encounter(Tazun.DataStore.Encounter.EGameMode mode, int[] keyCounts, bool expected)
    {
        // The mode goes in through the constructor, which sets it on the encounter; the other
        // settings keep their defaults.
        var s = new BotSituation(mode: mode);
        s.Encounter.ACTION_SetKeyDangerCounts(keyCounts);
        EncounterDanger bat = s.Spawn(BAT, 2);
        // Built directly, so this test says nothing about which condition the lookup files it
        // under.
        var evaluator = new DangerIsKeyTargetChoiceEvaluator();
        Assert.Equal(expected, evaluator.Evaluate(s.Context, s.Persona(EPersona.Grounded), "p0", bat, [bat]));
        // Just the DefeatDangers row gets here. It offers a player where the evaluator was given a
        // danger above, and expects a plain false and no exception.
        if (mode != Tazun.DataStore.Encounter.EGameMode.DefeatKeyDangers)
        {
            // Outside the mode the answer comes before the kind of the choice is looked at.
            Assert.False(evaluator.Evaluate(s.Context, s.Persona(EPersona.Grounded), "p0", s.P(1), [s.P(1)]));
        }
    }

    /// <summary>
    /// Two evaluators expect a danger and two a player; in each pair one row passes an object of
    /// the other kind and one passes null, so both ways of being wrong are held to the same
    /// message.
    /// </summary>
    [Theory]
    [InlineData(typeof(DangerWeakChoiceEvaluator), false, "DangerWeakChoiceEvaluator: object was not an EncounterDanger")]
    [InlineData(typeof(DangerIsAlphaChoiceEvaluator), true, "DangerIsAlphaChoiceEvaluator: object was not an EncounterDanger")]
    [InlineData(typeof(UseSelfChoiceEvaluator), false, "UseSelfChoiceEvaluator: object was not an EncounterPlayerData")]
    [InlineData(typeof(MostShieldsChoiceEvaluator), true, "MostShieldsChoiceEvaluator: object was not an EncounterPlayerData")]
    public void A_candidate_of_the_wrong_kind_is_an_argument_error(Type evaluatorType, bool nullChoice, string message)
    {
        var s = new BotSituation();
        // The expected kind is read off the end of the message, so rewording a row also changes
        // which object is passed. The UseSelf row ends in EncounterPlayerData, which makes this
        // false and sends a bat.
        bool wantsDanger = message.EndsWith("EncounterDanger", StringComparison.Ordinal);
        // Null takes precedence; otherwise the candidate is a real object from the encounter,
        // wrong only in its type.
        object? wrong = nullChoice ? null : wantsDanger ? s.P(1) : s.Spawn(BAT, 2);
        // Needs a public parameterless constructor on the evaluator; the cast fails the test if
        // the type is not a choice evaluator.
        var evaluator = (IChoiceEvaluator)Activator.CreateInstance(evaluatorType)!;
        // Assert.Throws accepts the exact type only, so an ArgumentNullException for the null rows
        // would fail although it derives from ArgumentException.
        ArgumentException e = Assert.Throws<ArgumentException>(() => evaluator.Evaluate(s.Context, s.Persona(EPersona.Grounded), "p0", wrong, []));
        // Only the start is compared, because ArgumentException appends the parameter name to
        // Message when it has one.
        Assert.StartsWith(message, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row sets both level and clock, though its condition turns on one of them. The
    /// LastSeconds pair brackets the limit: at 51 there are 9 of the 60 seconds left and the answer
    /// is true, at 49 there are 11 left and it is false.
    /// </summary>
    [Theory]
    [InlineData(PersonaThinkTimeModifiers.EModifierCondition.AlmostTrapped, 2, 10.0, true)]
    [InlineData(PersonaThinkTimeModifiers.EModifierCondition.AlmostTrapped, 5, 10.0, true)] // no upper bound, unlike the state condition
    [InlineData(PersonaThinkTimeModifiers.EModifierCondition.AlmostTrapped, 1, 10.0, false)]
    [InlineData(PersonaThinkTimeModifiers.EModifierCondition.ZeroTrapped, 0, 10.0, true)]
    [InlineData(PersonaThinkTimeModifiers.EModifierCondition.ZeroTrapped, 1, 10.0, false)]
    [InlineData(PersonaThinkTimeModifiers.EModifierCondition.LastSeconds, 0, 51.0, true)] // 9 s left of 60
    [InlineData(PersonaThinkTimeModifiers.EModifierCondition.LastSeconds, 0, 49.0, false)]
    public void Think_time_condition_holds_as_the_situation_says(PersonaThinkTimeModifiers.EModifierCondition condition, int level, double now, bool expected)
    {
        var s = new BotSituation();
        // Raises the bot's level from its starting 0, so the argument equals the resulting level,
        // and a row with 0 adds nothing.
        s.Curse(0, level);
        // The context was given this same clock object at construction, so moving it now is still
        // seen by the evaluator.
        s.Time.Now = now;
        var evaluators = Tazun.Evaluators.Evaluators.FindEvaluators<PersonaThinkTimeModifiers.EModifierCondition, IThinkTimeModifierEvaluator>();
        Assert.Equal(expected, evaluators[condition].Evaluate(s.Context, s.Persona(EPersona.Grounded), "p0"));
    }

    /// <summary>
    /// Guards against a new enum value without an evaluator: the count found would then be one
    /// short of the enum's. Two enum names sharing one value would also break the equality, since
    /// GetValues lists both.
    /// </summary>
    [Fact]
    public void Every_condition_has_exactly_one_evaluator()
    {
        // The first failing assertion ends the test, so a gap among the state conditions hides any
        // gap in the two enums checked after it.
        Assert.Equal(Enum.GetValues<AIStateWeights.EStateCondition>().Length,
            Tazun.Evaluators.Evaluators.FindEvaluators<AIStateWeights.EStateCondition, IStateEvaluator>().Count);
        Assert.Equal(Enum.GetValues<AIChoiceWeights.EChoiceCondition>().Length,
            Tazun.Evaluators.Evaluators.FindEvaluators<AIChoiceWeights.EChoiceCondition, IChoiceEvaluator>().Count);
        Assert.Equal(Enum.GetValues<PersonaThinkTimeModifiers.EModifierCondition>().Length,
            Tazun.Evaluators.Evaluators.FindEvaluators<PersonaThinkTimeModifiers.EModifierCondition, IThinkTimeModifierEvaluator>().Count);
    }
}
