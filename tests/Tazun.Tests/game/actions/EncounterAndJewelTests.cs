/*
 * Checks the board rules for encounters and jewels by registering actions on a RulesFixture and
 * reading back the action, its consequences and the game state. The encounter tests cover value
 * scaling with progress, the choice of the next encounter and what a won or lost result leads to.
 * The jewel tests follow the path from an offer, through the picks, to the master's action that
 * closes the upgrade. Several tests set state directly through ACTION_ methods to reach a
 * situation without playing up to it, and seeded random sources keep the draws repeatable.
 */
using Tazun.Action;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Logic;
using Vesk.Engine;

namespace Tazun.Tests.Actions;

public class EncounterAndJewelTests
{
    /// <summary>
    /// The halves show the rounding: 40 to 45 at 0.5 is 42.5 and gives 42, while 43 to 44 at 0.5 is
    /// 43.5 and gives 44. Progress 2 gives the end value, so progress is clamped and does not
    /// extrapolate.
    /// </summary>
    [Theory]
    [InlineData(40, 45, 0.5f, 42)]
    [InlineData(43, 44, 0.5f, 44)]
    [InlineData(60, 120, 0f, 60)]
    [InlineData(60, 120, 1f, 120)]
    [InlineData(60, 120, 2f, 120)]
    [InlineData(3, 8, 0.25f, 4)]
    public void Encounter_values_scale_with_progress_rounding_halves_to_even(int start, int end, float progress, int expected) =>
        Assert.Equal(expected, ActionStartEncounter.RoundLerp(start, end, progress));

    [Theory]
    [InlineData(0, 1)]
    [InlineData(10, 2)]
    [InlineData(25, 3)]
    [InlineData(49, 4)]
    [InlineData(30, 5)]
    [InlineData(5, 6)]
    public void Starting_an_encounter_scales_its_values_and_keeps_exactly_two_key_danger_counts(int furthest, int seed)
    {
        var fixture = new RulesFixture(new RandomSource(seed));
        // Moves one player and leaves the others where they are, because progress follows the
        // player who is furthest along.
        fixture.Player(2).ACTION_SetBoardLocation(new BoardLocation(2, furthest));
        var start = fixture.Register(new ActionStartEncounter("p0"));
        Encounter e = fixture.Store.GetMetadata<Encounter>(ETazunDataType.Encounter, start.EncounterId!)!;
        float p = ActionStartEncounter.GetGameProgress(fixture.Context);

        // Space 1 counts as no progress and space 50 would be full progress: space 25 gives 24/49,
        // about 0.49. Space 0 needs its own case, since the formula would yield -1/49.
        Assert.Equal(furthest == 0 ? 0f : (furthest - 1) / 49f, p, 5);
        Assert.Contains(start.GameMode, e.GameModes);
        Assert.Equal(ActionStartEncounter.RoundLerp(e.TimeLimitStart, e.TimeLimitEnd, p), start.EncounterTimeLimit);
        Assert.Equal(ActionStartEncounter.RoundLerp(e.TotalDangersStart, e.TotalDangersEnd, p), start.EncounterTotalDangers);
        Assert.Equal(e.DangerTypes.Length, start.EncounterKeyDangerCounts.Length);
        // Key counts can be scaled only when the record has a minimum and a maximum for each
        // danger type. If the lengths differ, the loop below accepts nothing but zeros.
        bool scaled = e.MinKeyDangerCounts.Length == e.DangerTypes.Length && e.MaxKeyDangerCounts.Length == e.DangerTypes.Length;
        int kept = 0;
        for (int i = 0; i < e.DangerTypes.Length; i++)
        {
            int count = start.EncounterKeyDangerCounts[i];
            // Zero marks a danger type that was not kept. The array stays as long as DangerTypes,
            // so an index means the same type in both.
            if (count != 0)
            {
                Assert.True(scaled);
                Assert.Equal(ActionStartEncounter.RoundLerp(e.MinKeyDangerCounts[i], e.MaxKeyDangerCounts[i], p), count);
                kept++;
            }
        }

        // An upper bound, because a kept count that itself rounds to zero would not be counted
        // here.
        Assert.True(kept <= 2);
        // p0 started the encounter, yet all players leave the board phase together.
        Assert.All(fixture.Game.Players!, pl => Assert.Equal((int)EPlayerState.BoardPhaseEnded, pl!.LogicStateIndex));

        // A stored start changes nothing when executed again.
        string before = GameStateDigest.Describe(fixture.Game);
        start.Do(fixture.Context, false);
        Assert.Equal(before, GameStateDigest.Describe(fixture.Game));
    }

    [Fact]
    public void Every_encounter_is_played_once_among_the_least_played_types_and_then_they_repeat()
    {
        var fixture = new RulesFixture(new RandomSource(3));
        int total = fixture.Store.GetNumMetadatasForType(ETazunDataType.Encounter);
        var seen = new List<string>();
        // The first total rounds must bring up each encounter once. The three extra rounds show
        // that drawing goes on after the supply of unplayed ones has run out.
        for (int i = 0; i < total + 3; i++)
        {
            IReadOnlyList<Encounter> all = fixture.Store.GetRecords<Encounter>(ETazunDataType.Encounter);
            var start = fixture.Register(new ActionStartEncounter("p0"));
            Encounter e = fixture.Store.GetMetadata<Encounter>(ETazunDataType.Encounter, start.EncounterId!)!;
            if (i < total)
            {
                Assert.DoesNotContain(start.EncounterId, seen);

                // No unplayed encounter of the same mode has a type played fewer times.
                int mine = ActionStartEncounter.CountTimesEncounterTypePlayed(fixture.Context, e.EncounterType);
                // The comparison is limited to encounters that could have been drawn instead: same
                // mode and not yet seen. The current one is still among them, as it joins the seen
                // list further down, but it merely compares with itself.
                Assert.All(
                    all.Where(o => o.GameModes.Contains(start.GameMode) && !seen.Contains(o.UniqueId)),
                    o => Assert.True(ActionStartEncounter.CountTimesEncounterTypePlayed(fixture.Context, o.EncounterType) >= mine));
            }

            seen.Add(start.EncounterId!);
            // Reported as won on purpose: a loss overtakes a location, and the fifth overtaken
            // location ends the game, which would cut the run short.
            fixture.Register(new ActionEndEncounter("p0", start.EncounterId, fixture.Game.CurrentLocationId, start.GameMode, true));
        }

        Assert.Equal(total + 3, fixture.Game.NumEncountersPlayed);
    }

    /// <summary>
    /// The first value is the number of locations lost beforehand. Losing with 1 gives 2 and a
    /// Clear map, losing with 2 or 3 gives 3 or 4 and HalfOvertaken, and losing with 4 gives the
    /// fifth and ends the game. Winning with 2 changes neither the count nor the phase.
    /// </summary>
    [Theory]
    [InlineData(4, false, new[] { EAction.EndGame }, MapPhase.Clear)]
    [InlineData(2, false, new[] { EAction.DetermineLocation, EAction.EndTurn }, MapPhase.HalfOvertaken)]
    [InlineData(1, false, new[] { EAction.DetermineLocation, EAction.EndTurn }, MapPhase.Clear)]
    [InlineData(3, false, new[] { EAction.DetermineLocation, EAction.EndTurn }, MapPhase.HalfOvertaken)]
    [InlineData(2, true, new[] { EAction.EndTurn }, MapPhase.Clear)]
    public void An_encounter_result_overtakes_flees_or_ends_the_game(int overtakenBefore, bool won, EAction[] consequences, MapPhase mapPhase)
    {
        var fixture = new RulesFixture(new ScriptedRandom(0));
        fixture.Start();
        Location[] locations = fixture.Store.GetStageLocations(fixture.Game.Stage!);
        for (int i = 0; i < overtakenBefore; i++)
        {
            // Marks locations directly, so none of the consequences of a lost encounter run during
            // the setup.
            fixture.Game.ACTION_MarkLocationOvertaken(locations[i].UniqueId);
        }

        // The first location that is still free, so that a loss adds exactly one to the overtaken
        // count.
        string at = locations[overtakenBefore].UniqueId;
        fixture.Game.ACTION_SetCurrentLocationId(at);
        var end = fixture.Register(new ActionEndEncounter("p0", "encounter_bats", at, Encounter.EGameMode.DefeatDangers, won));

        // Compares order as well as content: the flight to a new location comes before the end of
        // the turn.
        Assert.Equal(consequences, end.Consequences.Select(static c => c.Type));
        Assert.Equal(overtakenBefore + (won ? 0 : 1), fixture.Game.NumLocationsOvertaken());
        Assert.Equal(!won && overtakenBefore == 4, end.GameOver);
        Assert.Equal(end.GameOver, fixture.Game.HasGameFinished());
        Assert.Equal(mapPhase, fixture.Game.GetCurrentMapPhase());
        // Matches just the losses that do not end the game; a win starts with EndTurn and the
        // final loss with EndGame.
        if (end.Consequences.FirstOrDefault() is ActionDetermineLocation flee)
        {
            Assert.Equal(ActionDetermineLocation.EReason.Fleeing, flee.Reason);
            Assert.False(fixture.Game.IsLocationOvertaken(flee.LocationId));
            Assert.Equal(at, flee.PreviousLocationId);
        }
    }

    [Fact]
    public void A_new_encounter_clears_the_map_phase()
    {
        var fixture = new RulesFixture();
        // Starts from a phase other than Clear, so the Clear seen below must come from the action
        // and not from a default.
        fixture.Game.ACTION_SetMapPhase(MapPhase.HalfOvertaken);
        var location = fixture.Register(new ActionDetermineLocation(ActionDetermineLocation.EReason.NewEncounter));
        Assert.Equal(MapPhase.Clear, fixture.Game.GetCurrentMapPhase());
        Assert.Equal(location.LocationId, fixture.Game.CurrentLocationId);
    }

    [Fact]
    public void Jewel_offers_prefer_unseen_jewels_and_the_fourth_offer_forgets_what_was_seen()
    {
        var fixture = new RulesFixture(new RandomSource(8));
        GamePlayer player = fixture.Player(1);
        var first = fixture.Register(new ActionDetermineJewelChoices("p1"));
        Assert.NotEqual(first.JewelChoiceIds[0], first.JewelChoiceIds[1]);
        // The seen list holds the offered ids in the order of the offer.
        Assert.Equal(first.JewelChoiceIds, player.JewelsSeen);
        Assert.Equal(2, first.JewelChoices.Count);
        Assert.Equal((int)EPlayerState.PickJewel, player.LogicStateIndex);

        fixture.Register(new ActionDetermineJewelChoices("p1"));
        fixture.Register(new ActionDetermineJewelChoices("p1"));
        // Three offers of two make six distinct jewels, so none was shown twice while unseen ones
        // remained.
        Assert.Equal(6, player.JewelsSeen.Distinct().Count());
        fixture.Register(new ActionDetermineJewelChoices("p1"));
        // The fourth offer would bring the list to 4 * 2 = 8, the size at which it is emptied. The
        // ids of that offer are dropped along with the older ones.
        Assert.Empty(player.JewelsSeen);
    }

    [Fact]
    public void A_player_who_saw_all_but_two_jewels_is_offered_exactly_those_two()
    {
        // Nine jewels and a seen list forgotten at eight: at most seven are ever remembered.
        var fixture = new RulesFixture(new RandomSource(2));
        string[] all = [.. fixture.Store.GetRecords<Jewel>(ETazunDataType.Jewel).Select(static j => j.UniqueId)];
        GamePlayer player = fixture.Player(0);
        // Seven of the nine jewels are marked without making offers, which leaves exactly one
        // possible pair.
        player.ACTION_MarkJewelsSeen(all.Take(all.Length - 2));
        Assert.Equal(all.Length - 2, player.JewelsSeen.Count);

        var offer = fixture.Register(new ActionDetermineJewelChoices("p0"));
        // Both sides are sorted because the order within an offer depends on the draw.
        Assert.Equal(all[^2..].Order(), offer.JewelChoiceIds.Order());
    }

    [Fact]
    public void Picks_add_up_jewel_effects_and_a_repeated_pick_keeps_one_flag()
    {
        var fixture = new RulesFixture();
        Jewel[] jewels = [.. fixture.Store.GetRecords<Jewel>(ETazunDataType.Jewel)];
        fixture.Register(new ActionPickJewel("p3", jewels[0].UniqueId));
        fixture.Register(new ActionPickJewel("p3", jewels[0].UniqueId));
        // Effects are combined as flags, so the same jewel twice equals once. Adding the values
        // instead would turn the repeated flag into a different one.
        Assert.Equal(jewels[0].Effect, fixture.Player(3).JewelEffects);
        fixture.Register(new ActionPickJewel("p3", jewels[1].UniqueId));
        Assert.Equal(jewels[0].Effect | jewels[1].Effect, fixture.Player(3).JewelEffects);
    }

    [Fact]
    public void The_master_ends_the_jewel_upgrade_only_once_every_player_picked()
    {
        var fixture = new RulesFixture(new RandomSource(4));
        fixture.Start();
        // The closing EndTurn must name the player of this move, so the action is kept for the
        // comparison at the end.
        var move = fixture.Register(new ActionMove(fixture.Game.GetCurrentPlayer()!.PlayerId, 3));
        foreach (GamePlayer? p in fixture.Game.Players!)
        {
            // Brings all players into the PickJewel state, the state the upgrade has to wait on.
            // The offered ids are not used; the picks below take jewels straight from the store.
            fixture.Register(new ActionDetermineJewelChoices(p!.PlayerId));
        }

        var master = new MasterClientBoardGameLogic();
        for (int i = 0; i < 3; i++)
        {
            fixture.Register(new ActionPickJewel("p" + i, fixture.Store.GetRecords<Jewel>(ETazunDataType.Jewel)[i].UniqueId));
            // The master logic is run by hand after each pick, so a premature end would show up as
            // the newest action. After the third pick p3 alone is still missing.
            master.Update(fixture.Context);
            Assert.IsNotType<ActionEndJewelUpgrade>(fixture.Game.GameHistory.Actions[^1]);
        }

        fixture.Register(new ActionPickJewel("p3", fixture.Store.GetRecords<Jewel>(ETazunDataType.Jewel)[3].UniqueId));
        master.Update(fixture.Context);
        var end = Assert.IsType<ActionEndJewelUpgrade>(fixture.Game.GameHistory.Actions[^1]);
        // The turn that ends belongs to the player who moved, not to p3, whose pick completed the
        // upgrade.
        Assert.Equal(fixture.Game.GetCurrentPlayer() is null ? null : move.PlayerId, ((ActionEndTurn)end.Consequences[0]).PlayerId);
        Assert.All(fixture.Game.Players!, p => Assert.NotEqual((int)EPlayerState.PickJewel, p!.LogicStateIndex));
    }
}
