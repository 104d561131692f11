/*
 * Runs ActionMove on a RulesFixture in two ways: with false, a move read from JSON applies the
 * riddle stored in it, and with true the move draws one itself. Drawn riddles are judged through
 * two helpers. One counts how often a riddle comes up over a fixed run of seeds, the other reads
 * the deck's total weight from the upper bound of the move's integer draw. Both build a new
 * fixture for each landing, so no mark carries over.
 */
using System.Text;
using Newtonsoft.Json.Linq;
using Tazun.Action;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Logic;
using Vesk.Engine;
using Vesk.Storage.Serializers;

namespace Tazun.Tests.Actions;

/// <summary>
/// The values a landing's riddle gives, asserted as they are meant to be rather than as originator and
/// replay agree on them: what each riddle marks, which riddles a mark rules out, how the token upgrade
/// is weighted after earlier upgrades.
/// </summary>
public class RiddleValueTests
{
    /// <summary>Records the bound of every integer draw, answering from a seeded source.</summary>
    sealed class RecordingRandom(int seed) : IRandomSource
    {
        readonly RandomSource m_Inner = new(seed);

        /// <summary>
        /// Holds the exclusive upper bounds in call order. Float draws are passed on without being
        /// noted, so they do not disturb the count of integer draws.
        /// </summary>
        public List<int> IntBounds { get; } = [];

        public float Value => m_Inner.Value;

        public int Range(int min, int max)
        {
            IntBounds.Add(max);
            return m_Inner.Range(min, max);
        }

        public float Range(float min, float max) => m_Inner.Range(min, max);

        public System.Numerics.Vector2 InsideUnitCircle() => m_Inner.InsideUnitCircle();

        public void Seed(int seed) => m_Inner.Seed(seed);
    }

    /// <summary>
    /// GoBack and Count expect none of the three marks, so they show that a mark is not set by just
    /// any landing.
    /// </summary>
    [Theory]
    [InlineData(EBoardRiddle.Curse)]
    [InlineData(EBoardRiddle.Korrow)]
    [InlineData(EBoardRiddle.UpgradeToken)]
    [InlineData(EBoardRiddle.GoBack)]
    [InlineData(EBoardRiddle.Count)]
    public void A_stored_landing_puts_its_riddles_mark_on_every_execution(EBoardRiddle riddle)
    {
        var fixture = new RulesFixture();
        var move = new ActionMove("p0", 3);
        JObject tree = JObject.Parse(Encoding.UTF8.GetString(GameJson.Shared.Serialize(move)));
        tree["m_BoardRiddle"] = (int)riddle;
        // Four entries, spaces 0 to 3, make up the start and the three steps, so the token must
        // end at space 3. That holds for GoBack too, since the walk back is an action of its own.
        tree["m_TraveledBoardLocations"] = new JArray(Enumerable.Range(0, 4).Select(static s => new JObject { ["section"] = 0, ["space"] = s }));
        BaseAction received = GameJson.Shared.Deserialize<BaseAction>(Encoding.UTF8.GetBytes(tree.ToString(Newtonsoft.Json.Formatting.None)))!;

        received.Do(fixture.Context, false);

        GamePlayer player = fixture.Player(0);
        Assert.Equal(new BoardLocation(0, 3), player.BoardLocation);
        Assert.Equal(riddle == EBoardRiddle.Curse, player.Cursed);
        Assert.Equal(riddle == EBoardRiddle.Korrow, fixture.Game.KorrowEnabled);
        Assert.Equal(riddle == EBoardRiddle.UpgradeToken, fixture.Game.HasPlayerTriggeredUpgradeToken("p0"));
        Assert.Equal(riddle, fixture.Game.LastBoardRiddle);
        // The other seats are checked because a curse must stay with the player who landed.
        Assert.All(fixture.Game.Players!.Skip(1), static p => Assert.False(p!.Cursed));
    }

    /// <summary>
    /// Counts how many of 150 landings draw the given riddle under the given marks. Seeds run from
    /// 1 to 150, so the count is the same on each run.
    /// </summary>
    static int _Draws(EBoardRiddle riddle, bool korrowEnabled, bool cursed)
    {
        int drawn = 0;
        for (int seed = 1; seed <= 150; seed++)
        {
            var fixture = new RulesFixture();
            // Without this a riddle could be missing because of its cooldown, and a count of zero
            // would prove nothing about the marks.
            fixture.PassCooldowns();
            fixture.Game.ACTION_SetKorrowEnabled(korrowEnabled);
            fixture.Player(0).ACTION_SetCursed(cursed);
            fixture.Player(0).ACTION_SetBoardLocation(new BoardLocation(0, 20));
            // Only the random source differs from the fixture's context; the game is shared, so
            // the marks set above apply to this move.
            var ctx = new GameContext(fixture.Game, fixture.Context.GameLogic, null, fixture.Store, new SimulationTimeProvider(), new Tazun.Network.TazunMultiplayer(), new RandomSource(seed));
            var move = new ActionMove("p0", 3);
            move.Do(ctx, true);
            drawn += move.BoardRiddle == riddle ? 1 : 0;
        }

        return drawn;
    }

    [Fact]
    public void A_summoned_hunter_and_a_laid_curse_are_never_drawn_again_though_they_are_drawn_otherwise()
    {
        // Without the marks both come up in these 150 landings, so the filters are what keep them out.
        Assert.InRange(_Draws(EBoardRiddle.Korrow, false, false), 10, 150);
        Assert.InRange(_Draws(EBoardRiddle.Curse, false, false), 10, 150);

        // Zero is exact here, whereas the lower limit of 10 elsewhere only has to show that the
        // riddle does come up.
        Assert.Equal(0, _Draws(EBoardRiddle.Korrow, korrowEnabled: true, cursed: false));
        Assert.Equal(0, _Draws(EBoardRiddle.Curse, korrowEnabled: false, cursed: true));

        // Each mark rules out its own riddle only.
        Assert.InRange(_Draws(EBoardRiddle.Curse, korrowEnabled: true, cursed: false), 10, 150);
        Assert.InRange(_Draws(EBoardRiddle.Korrow, korrowEnabled: false, cursed: true), 10, 150);
    }

    /// <summary>The riddle deck's total weight, in hundredths, of p0's landing on the guarantee space.</summary>
    static int _DeckTotal(int earlierUpgrades, bool selfUpgraded, out EBoardRiddle drawn)
    {
        var fixture = new RulesFixture(new RandomSource(5));
        fixture.Start();
        // One advance for each of the four seats lets a full round pass before the landing.
        for (int i = 0; i < 4; i++)
        {
            fixture.Game.ACTION_AdvancePlayerTurn();
        }

        fixture.PassCooldowns();
        for (int i = 0; i < earlierUpgrades; i++)
        {
            // Earlier upgrades go to p1 onwards, which leaves p0 without one unless selfUpgraded
            // is set. With four seats the count can be at most 3.
            fixture.Game.ACTION_AddTokenUpgradeTriggeringPlayer("p" + (i + 1));
        }

        if (selfUpgraded)
        {
            fixture.Game.ACTION_AddTokenUpgradeTriggeringPlayer("p0");
        }

        int guarantee = fixture.Game.TokenUpgradeGuaranteeBoardSpaceIndex;
        // Starting two spaces short makes the move of 2 end exactly on the guarantee space.
        fixture.Player(0).ACTION_SetBoardLocation(new BoardLocation(0, guarantee - 2));
        var random = new RecordingRandom(7);
        var ctx = new GameContext(fixture.Game, fixture.Context.GameLogic, null, fixture.Store, new SimulationTimeProvider(), new Tazun.Network.TazunMultiplayer(), random);
        var move = new ActionMove("p0", 2);
        move.Do(ctx, true);
        drawn = move.BoardRiddle;
        // Also requires that the move made exactly one integer draw; a second one would leave it
        // unclear which bound is the deck's.
        return Assert.Single(random.IntBounds);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void After_k_token_upgrades_a_player_who_never_had_one_gets_it_with_its_weight_over_k(int k)
    {
        // The weight is read from the shipped content and summed over its records, so rebalancing
        // the riddle does not break the test.
        float weight = ShippedContent.Store.GetRecords<BoardRiddle>(ETazunDataType.BoardRiddle)
            .Where(static r => r.Type == EBoardRiddle.UpgradeToken).Sum(static r => r.Weight);

        int regular = _DeckTotal(k, selfUpgraded: true, out _);
        int withUpgrade = _DeckTotal(k, selfUpgraded: false, out _);

        // The two decks differ only in whether p0 already had an upgrade, so subtracting them
        // leaves the upgrade's share. A summed weight of 6 with k = 2, for instance, would give 6
        // * 0.5 * 100 = 300 hundredths. The cast drops any fraction.
        Assert.Equal((long)(weight * (1f / k) * 100f), withUpgrade - regular);
    }

    /// <summary>
    /// Zero earlier upgrades is a case of its own, as a weight over k has no meaning there. The
    /// helper still insists on one integer draw, and only the drawn riddle matters here.
    /// </summary>
    [Fact]
    public void While_nobody_had_a_token_upgrade_the_guarantee_gives_it_for_sure()
    {
        _DeckTotal(0, selfUpgraded: false, out EBoardRiddle drawn);
        Assert.Equal(EBoardRiddle.UpgradeToken, drawn);
    }
}
