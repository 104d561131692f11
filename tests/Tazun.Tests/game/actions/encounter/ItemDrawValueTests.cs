/*
 * Checks the rules of an item draw by running the same draw under many random seeds and counting
 * the item types that come out. A helper builds a fresh encounter per seed, sets the last item
 * drawn and optionally the newest moves, then executes one draw for p0. Several tests that expect
 * zero of a type are paired with a set-up that must yield it at least once, so a zero cannot come
 * from an item that is never drawn at all. The last test looks at the consequences of a drawn
 * curse instead of its frequency.
 */
using Tazun.Action;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Logic;
using Tazun.Tests.Encounters;
using Tazun.Tests.Harness;
using Vesk.Engine;
using static Tazun.Tests.Action.ShippedStore;

namespace Tazun.Tests.Action;

/// <summary>What a draw may yield, asserted against what the same draw yields without the rule in question.</summary>
public class ItemDrawValueTests
{
    /// <summary>The item types one player's draw yields over many seeds, after the given set-up.</summary>
    static List<ActionDrawItem> _Draws(string? lastItem, EAction? newestMove, int seeds = 200)
    {
        var draws = new List<ActionDrawItem>(seeds);
        // Seeds run from 1 upwards and are fixed, so a failing count can be reproduced. Each seed
        // gets its own encounter, so no draw affects the next one.
        for (int seed = 1; seed <= seeds; seed++)
        {
            GameContext gc = EncounterFixtures.Context(EncounterFixtures.EncounterGame(ENCOUNTER, Encounter.EGameMode.DefeatDangers, "p0", "p1"), new RandomSource(seed));
            EncounterGame encounter = gc.GameData.EncounterGame!;
            encounter.GetPlayerById("p0")!.ACTION_SetLastItemDrawn(lastItem);
            // With a null move nothing is added to the history, and only the last item drawn
            // shapes the result.
            if (newestMove is { } move)
            {
                // The player's two newest roots: an earlier draw, then the move this draw follows.
                encounter.EncounterHistory.RegisterAction(new ProbeAction(EAction.DrawItem, "p0", 10));
                // The move is registered last and with the higher number, 11 after 10, which makes
                // it the newest root when the draw looks back.
                encounter.EncounterHistory.RegisterAction(new ProbeAction(move, "p0", 11));
            }

            var draw = new ActionDrawItem("p0");
            draw.Do(gc, true);
            draws.Add(draw);
        }

        return draws;
    }

    static int _Count(List<ActionDrawItem> draws, Item.EItemType type) => draws.Count(d => d.Item!.Type == type);

    [Fact]
    public void The_first_draw_of_an_encounter_yields_neither_the_curse_nor_the_token()
    {
        List<ActionDrawItem> first = _Draws(null, null);
        Assert.Equal(0, _Count(first, Item.EItemType.Tazun));
        Assert.Equal(0, _Count(first, Item.EItemType.Token));

        // A later draw does yield the curse now and then, so the first draw's rule is what keeps it out.
        Assert.InRange(_Count(_Draws(SLINGSHOT, null), Item.EItemType.Tazun), 1, 200);
    }

    [Fact]
    public void A_later_draw_never_repeats_the_last_item_and_never_yields_the_token()
    {
        List<ActionDrawItem> later = _Draws(MAGIC, EAction.DrawItem);
        Assert.DoesNotContain(later, static d => d.ItemId == MAGIC);
        Assert.Equal(0, _Count(later, Item.EItemType.Token));
        // Control group: with another last item, magic does turn up, so its absence above is due
        // to the repeat rule. The upper bound of 200 is just the number of seeds.
        Assert.InRange(_Count(_Draws(SLINGSHOT, EAction.DrawItem), Item.EItemType.Magic), 1, 200);
    }

    [Theory]
    [InlineData(EAction.AttackDanger)]
    [InlineData(EAction.RescuePlayer)]
    [InlineData(EAction.GiftMagic)]
    [InlineData(EAction.AttackKorrow)]
    [InlineData(EAction.GiftShield)]
    public void The_draw_after_helping_or_attacking_never_yields_the_curse(EAction move)
    {
        Assert.Equal(0, _Count(_Draws(SLINGSHOT, move), Item.EItemType.Tazun));
    }

    [Theory]
    [InlineData(EAction.DrawItem)]
    [InlineData(EAction.ClearVine)]
    [InlineData(EAction.ActivateToken)]
    public void The_draw_after_any_other_move_may_yield_the_curse(EAction move)
    {
        Assert.InRange(_Count(_Draws(SLINGSHOT, move), Item.EItemType.Tazun), 1, 200);
    }

    [Theory]
    [InlineData(0, 3, 3)] // room for the whole curse
    [InlineData(3, 3, 2)] // two levels left to the trap: the raise stops there
    [InlineData(4, 1, 1)]
    [InlineData(5, 1, 0)] // already trapped: no raise at all
    public void A_drawn_curse_raises_the_level_at_most_to_the_trap(int level, int curseValue, int expectedRaise)
    {
        // This item belongs to the shared store, so its value is saved here and put back in the
        // finally block, even when an assertion fails. Otherwise later tests would see the changed
        // curse.
        Item curse = EncounterFixtures.Store.GetItem(TAZUN)!;
        float value = curse.Value;
        curse.Value = curseValue;
        try
        {
            // The expected raises in the data rows rest on a trap level of 5. The raise is the
            // smaller of the curse value and 5 minus the level: at level 3 with value 3 it is 2.
            Assert.Equal(5, EncounterFixtures.Config.MaxTazunLevel);
            ActionDrawItem? drawn = null;
            // A curse cannot be requested, so seeds are tried until a draw yields one. If 300
            // seeds give none, drawn stays null and the assertion below reports it.
            for (int seed = 1; seed <= 300 && drawn is null; seed++)
            {
                GameContext gc = EncounterFixtures.Context(EncounterFixtures.EncounterGame(ENCOUNTER, Encounter.EGameMode.DefeatDangers, "p0", "p1"), new RandomSource(seed));
                EncounterPlayerData player = gc.GameData.EncounterGame!.GetPlayerById("p0")!;
                player.ACTION_SetLastItemDrawn(SLINGSHOT);
                player.ACTION_IncreaseTazunLevel(level);
                var draw = new ActionDrawItem("p0");
                draw.Do(gc, true);
                drawn = draw.ItemId == TAZUN ? draw : null;
            }

            Assert.NotNull(drawn);
            ActionRaiseTazunLevel? raise = drawn!.Consequences.OfType<ActionRaiseTazunLevel>().SingleOrDefault();
            Assert.Equal(expectedRaise, raise?.Amount ?? 0);
            // At the trap level the draw must have no consequence at all, not a raise with amount
            // 0.
            Assert.Equal(expectedRaise == 0, drawn.Consequences.Count == 0);
        }
        finally
        {
            curse.Value = value;
        }
    }
}
