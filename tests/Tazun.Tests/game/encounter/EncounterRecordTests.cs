/*
 * Checks the rules of the encounter records one at a time, mostly by calling their ACTION_ methods
 * directly without running any game logic. Clock, dangers, players, key dangers and the hunter's
 * data each have their own class. Tests that need content or random draws build a game and a
 * context through EncounterFixtures; the others create the bare record. The last tests send
 * records through JSON to pin down which values survive a save.
 */
using Newtonsoft.Json;
using Tazun.Action;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Logic;
using Tazun.Tests.Harness;
using Vesk.Storage.Serializers;

namespace Tazun.Tests.Encounters;

public class EncounterClockTests
{
    /// <summary>
    /// Marks alternate between pause and resume, so an odd number means paused. With marks 10 and
    /// 15 at time 20, the pause of 5 is cut out and 15 remains. With 0, 3 and 8, only the stretch
    /// from 3 to 8 counts, which gives 5 however late it is. Without marks it is simply now minus
    /// start, 9 - 5 = 4.
    /// </summary>
    [Theory]
    [InlineData(new double[] { 10, 15 }, 0, 20, 15, false)]
    [InlineData(new double[] { 10 }, 0, 30, 10, true)]
    [InlineData(new double[] { }, 5, 9, 4, false)]
    [InlineData(new double[] { 0, 3, 8 }, 0, 20, 5, true)]
    [InlineData(new double[] { 10, 14 }, 0, 20, 16, false)]
    [InlineData(new double[] { 0 }, 0, 50, 0, true)]
    public void Elapsed_time_cuts_out_the_pauses(double[] marks, double start, double now, double expected, bool paused)
    {
        var encounter = new EncounterGame([new EncounterPlayerData("a")], start);
        foreach (double m in marks)
        {
            encounter.ACTION_MarkTime(m);
        }

        encounter.ACTION_SetTimeLimit(60);
        Assert.Equal(paused, encounter.IsGameTimePaused());
        Assert.Equal(expected, encounter.GetElapsedGameTime(new ManualTimeProvider { Now = now }), 9);
        // The remaining time is the limit minus the elapsed time, so it stands still during a
        // pause as well.
        Assert.Equal(60 - expected, encounter.GetGameTimeRemaining(new ManualTimeProvider { Now = now }), 9);
    }

    /// <summary>
    /// A bonus moves the limit from 30 to 40 and adds no mark, because a mark would switch the
    /// clock between running and paused.
    /// </summary>
    [Fact]
    public void Time_bonus_raises_the_limit_and_leaves_the_marks()
    {
        var encounter = new EncounterGame([], 0);
        encounter.ACTION_SetTimeLimit(30);
        encounter.ACTION_IncreaseTimeLimit(10);
        Assert.Equal(40, encounter.TimeLimit);
        Assert.Empty(encounter.TimeMarks);
    }
}

public class EncounterDangerTests
{
    /// <summary>
    /// Spawns one danger with the given health in a one-player encounter. The context is returned
    /// as well, since attaching modifiers and working out damage both need it.
    /// </summary>
    static (GameContext Context, EncounterDanger Danger) _Danger(int health)
    {
        Game game = EncounterFixtures.EncounterGame("encounter_bats", Encounter.EGameMode.DefeatDangers, "a");
        GameContext context = EncounterFixtures.Context(game);
        EncounterDanger danger = game.EncounterGame!.ACTION_SpawnDanger("danger_bat", health, "locator_bats_01", ["item_5_net"]);
        return (context, danger);
    }

    /// <summary>
    /// An attack of 7 on 10 health with an active modifier of 5 takes 5 from the modifier and 2
    /// from the danger, leaving 8. An inactive modifier neither absorbs damage nor counts towards
    /// the total, so the same attack leaves 3. An attack of 20 against a total of 15 records 15 as
    /// taken; the excess is dropped.
    /// </summary>
    [Theory]
    // health, modifier health, modifier active, attack -> modifier health, own health, damage taken, total before
    [InlineData(10, 5, true, 7, 0, 8, 7, 15)]
    [InlineData(10, 5, false, 7, 5, 3, 7, 10)]
    [InlineData(10, 5, true, 20, 0, 0, 15, 15)]
    [InlineData(3, 2, true, 4, 0, 1, 4, 5)]
    [InlineData(3, 2, true, 0, 2, 3, 0, 5)]
    public void An_attack_spends_itself_on_active_modifiers_first(int health, int modHealth, bool active, int attack, int expectedModifier, int expectedOwn, int expectedTaken, int totalBefore)
    {
        (GameContext context, EncounterDanger danger) = _Danger(health);
        EncounterDangerModifier modifier = EncounterFixtures.Attach(context, danger, EDangerModifierType.Golden, modHealth, active);
        Assert.Equal(totalBefore, danger.GetTotalHealth());

        danger.ACTION_Attack(attack);

        Assert.Equal(expectedModifier, modifier.Health);
        Assert.Equal(expectedOwn, danger.DangerHealth);
        Assert.Equal(expectedTaken, danger.DamageTaken);
    }

    /// <summary>
    /// Damage is normally the smaller of attempt and total health: 20 against 10 + 5 gives 15, and
    /// 7 stays 7. A team-up on an alpha ignores that cap and deals the configured amount, but an
    /// attempt of 0 still deals 0. The expected value -1 marks the row that takes its number from
    /// the config.
    /// </summary>
    [Theory]
    // own health, alpha modifier health (0 = none), attempt, reason -> damage
    [InlineData(10, 5, 20, ActionDealDamageToDanger.EReason.AttackDanger, false, 15)]
    [InlineData(10, 5, 7, ActionDealDamageToDanger.EReason.AttackDanger, false, 7)]
    [InlineData(2, 0, 100, ActionDealDamageToDanger.EReason.TeamUp, true, -1)]
    [InlineData(2, 0, 0, ActionDealDamageToDanger.EReason.TeamUp, true, 0)]
    [InlineData(2, 0, 100, ActionDealDamageToDanger.EReason.AttackDanger, true, 2)]
    public void Determine_damage_caps_at_total_health_except_a_team_up_on_an_alpha(int health, int golden, int attempt, ActionDealDamageToDanger.EReason reason, bool alpha, int expected)
    {
        (GameContext context, EncounterDanger danger) = _Danger(health);
        // The second column is the health of a Golden modifier; the alpha is attached separately
        // through its own flag.
        if (golden > 0)
        {
            EncounterFixtures.Attach(context, danger, EDangerModifierType.Golden, golden, true);
        }

        if (alpha)
        {
            // The alpha modifier has no health, so the total stays at the danger's own 2 and a
            // plain attack of 100 is cut to 2.
            EncounterFixtures.Attach(context, danger, EDangerModifierType.Alpha, 0, true);
        }

        int want = expected == -1 ? EncounterFixtures.Config.AlphaDangerTeamUpDamage : expected;
        Assert.Equal(want, danger.DetermineDamage(context, attempt, reason));
    }

    /// <summary>
    /// Own health decides whether a danger lives. The active modifier still has 3, but once the
    /// danger's own 4 are cleared the total is 0, the danger leaves the active list and it counts
    /// as defeated, both overall and under its id.
    /// </summary>
    [Fact]
    public void A_danger_without_own_health_is_defeated_even_with_an_active_modifier()
    {
        (GameContext context, EncounterDanger danger) = _Danger(4);
        EncounterFixtures.Attach(context, danger, EDangerModifierType.Golden, 3, true);
        danger.ACTION_ClearDangerHealth();

        Assert.Equal(0, danger.GetTotalHealth());
        Assert.Empty(context.GameData.EncounterGame!.GetActiveDangers());
        Assert.Equal(1, context.GameData.EncounterGame!.CountDefeatedDangers());
        Assert.Equal(1, context.GameData.EncounterGame!.CountDefeatedDangers("danger_bat"));
    }

    /// <summary>
    /// SupportReceiver is active and attached first but is passed over, and Angry is skipped
    /// because it is inactive, so Golden is the answer. HasModifierType ignores the state, while
    /// HasActiveModifierType requires it to be active.
    /// </summary>
    [Fact]
    public void Primary_modifier_is_the_first_active_special_one()
    {
        (GameContext context, EncounterDanger danger) = _Danger(4);
        EncounterFixtures.Attach(context, danger, EDangerModifierType.SupportReceiver, 2, true);
        EncounterFixtures.Attach(context, danger, EDangerModifierType.Angry, 0, false);
        EncounterFixtures.Attach(context, danger, EDangerModifierType.Golden, 1, true);
        Assert.Equal(EDangerModifierType.Golden, danger.GetPrimaryActiveModifierType());
        Assert.True(danger.HasModifierType(EDangerModifierType.Angry));
        Assert.False(danger.HasActiveModifierType(EDangerModifierType.Angry));
    }

    [Fact]
    public void A_danger_is_weak_to_items_listing_one_of_its_weak_spots()
    {
        (_, EncounterDanger danger) = _Danger(4);
        Item rope = EncounterFixtures.Store.GetItem("toolitem_0_rope")!;
        Assert.True(danger.IsWeakTo(rope));
        // No item is a valid question and gives false rather than an exception.
        Assert.False(danger.IsWeakTo(null));
    }
}

public class EncounterPlayerDataTests
{
    [Fact]
    public void Items_fill_slot_0_then_slot_1_and_the_newer_is_active()
    {
        var p = new EncounterPlayerData("a");
        p.ACTION_DrawItem("x", false);
        Assert.Equal("x", p.ActiveItem);
        p.ACTION_DrawItem("y", false);
        Assert.Equal(2, p.NumActiveItems);
        Assert.Equal("y", p.ActiveItem);
        // Playing uses up the active item, the newer y, and the older x becomes active again.
        p.ACTION_PlayItem();
        Assert.Equal("x", p.ActiveItem);
        Assert.Equal(1, p.NumActiveItems);
        p.ACTION_DrawItem("y", false);
        // With the flag set, a draw into full slots replaces the active item, so z takes the place
        // of y and x stays.
        p.ACTION_DrawItem("z", true);
        Assert.Equal(["x", "z"], p.ItemIds);
    }

    /// <summary>
    /// Without the replace flag a third item is dropped: both slots keep their items and the only
    /// trace is the log line.
    /// </summary>
    [Fact]
    public void Both_slots_full_stores_nothing_and_logs()
    {
        // The capture has to exist before the draws, or the message would be missed.
        using var log = new LogCapture();
        var p = new EncounterPlayerData("a");
        p.ACTION_DrawItem("x", false);
        p.ACTION_DrawItem("y", false);
        p.ACTION_DrawItem("z", false);
        Assert.Equal(["x", "y"], p.ItemIds);
        Assert.True(log.Contains("A new item is being drawn, but there are already 2 active"));
    }

    /// <summary>
    /// Taking 2 from level 1 stops at 0 and logs a warning. Taking 2 from 2 also ends at 0 but is
    /// an exact fit, so no warning may appear.
    /// </summary>
    [Theory]
    [InlineData(2, 2, 0, false)]
    [InlineData(1, 2, 0, true)]
    [InlineData(5, 2, 3, false)]
    public void Curse_levels_never_fall_below_zero(int level, int decrease, int expected, bool warns)
    {
        using var log = new LogCapture();
        var p = new EncounterPlayerData("cursed" + level);
        p.ACTION_IncreaseTazunLevel(level);
        p.ACTION_DecreaseTazunLevel(decrease);
        Assert.Equal(expected, p.TazunLevel);
        Assert.Equal(warns, log.Contains("Too much damage on player (was " + level + ", amount " + decrease + ")"));
    }

    /// <summary>
    /// Shields follow the same rule as curse levels: 1 - 3 ends at 0 and the excess is logged.
    /// </summary>
    [Fact]
    public void Shields_never_fall_below_zero()
    {
        using var log = new LogCapture();
        var p = new EncounterPlayerData("s");
        p.ACTION_GrantShield(1);
        p.ACTION_DamageShield(3);
        Assert.Equal(0, p.ShieldLevel);
        Assert.True(log.Contains("Too much damage on shields (was 1, amount 3), is this correct?"));
    }

    /// <summary>
    /// Damage of 1 or more clears the vines of a freshly trapped player, which ends the trap and
    /// sets the curse level from 3 to 0 in one step. Damage of 0.4 changes neither.
    /// </summary>
    [Theory]
    [InlineData(1f, true, 0)]
    [InlineData(0.4f, false, 3)]
    [InlineData(2f, true, 0)]
    public void Vines_at_zero_free_the_player_and_lift_the_curse(float damage, bool freed, int curseAfter)
    {
        var p = new EncounterPlayerData("v");
        p.ACTION_IncreaseTazunLevel(3);
        p.ACTION_SetTrapped();
        p.ACTION_DamageVines(damage);
        Assert.Equal(!freed, p.IsTrapped);
        Assert.Equal(curseAfter, p.TazunLevel);
    }

    /// <summary>
    /// Two shields still leave room for one more, three do not, and a single curse level rules a
    /// shield out even with none held.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(2, 0, true)]
    [InlineData(3, 0, false)]
    [InlineData(0, 1, false)]
    public void A_shield_goes_only_to_an_uncursed_player_with_at_most_two(int shields, int curse, bool expected)
    {
        var p = new EncounterPlayerData("p");
        p.ACTION_GrantShield(shields);
        p.ACTION_IncreaseTazunLevel(curse);
        Assert.Equal(expected, p.CanReceiveShield());
    }

    /// <summary>
    /// Adding 0.7 twice would give 1.4 and is held at 1; granting -2 is held at 0. With one player
    /// a single activation counts as full, and clearing the team-up resets both the points and the
    /// activations.
    /// </summary>
    [Fact]
    public void Gauges_clamp_between_zero_and_one()
    {
        var encounter = new EncounterGame([new EncounterPlayerData("a")], 0);
        encounter.ACTION_AddTeamUpPoints(0.7f);
        encounter.ACTION_AddTeamUpPoints(0.7f);
        Assert.Equal(1f, encounter.TeamUpPoints);
        EncounterPlayerData p = encounter.EncounterPlayers[0];
        p.ACTION_GrantTokenMagic(-2f);
        Assert.Equal(0f, p.TokenMagic);
        p.ACTION_ActivateTeamUp(true);
        Assert.True(encounter.TeamUpFullyActivated());
        encounter.ACTION_ClearTeamUp();
        Assert.Equal(0f, encounter.TeamUpPoints);
        Assert.Equal(0, encounter.CountPlayersActivatedTeamUp());
    }

    /// <summary>
    /// Only player a has a rescue item. The rope therefore matches for the group and for a, but not
    /// for b, who needs no rescue. The curse item matches nobody.
    /// </summary>
    [Fact]
    public void A_player_is_rescuable_by_items_compatible_with_the_rescue_item()
    {
        Game game = EncounterFixtures.EncounterGame("encounter_bats", Encounter.EGameMode.DefeatDangers, "a", "b");
        GameContext context = EncounterFixtures.Context(game);
        EncounterGame encounter = game.EncounterGame!;
        encounter.EncounterPlayers[0].ACTION_SetRescueItem("toolitem_0_rope");
        Item rope = EncounterFixtures.Store.GetItem("toolitem_0_rope")!;
        Item curse = EncounterFixtures.Store.GetItemByType(Item.EItemType.Tazun)!;
        Assert.True(encounter.HasPlayerMatchForItem(context, rope));
        Assert.True(encounter.HasSelfMatchForItem(context, rope, "a"));
        Assert.False(encounter.HasSelfMatchForItem(context, rope, "b"));
        Assert.False(encounter.HasPlayerMatchForItem(context, curse));
    }

    /// <summary>
    /// The draw is an index into the free players only. With a trapped, 0 picks b and 1 picks c;
    /// counted over all players, 0 would have picked a. When nobody is free the result is null, so
    /// callers must expect that.
    /// </summary>
    [Fact]
    public void The_hunter_picks_only_free_players_and_none_when_all_are_trapped()
    {
        Game game = EncounterFixtures.EncounterGame("encounter_bats", Encounter.EGameMode.DefeatDangers, "a", "b", "c");
        GameContext context = EncounterFixtures.Context(game, new ScriptedRandomSource(0, 1, 0));
        EncounterGame encounter = game.EncounterGame!;
        encounter.EncounterPlayers[0].ACTION_SetTrapped();
        Assert.Equal("b", encounter.PickPlayerToAttack(context));
        Assert.Equal("c", encounter.PickPlayerToAttack(context));
        encounter.EncounterPlayers[1].ACTION_SetTrapped();
        encounter.EncounterPlayers[2].ACTION_SetTrapped();
        Assert.Null(encounter.PickPlayerToAttack(context));
        Assert.True(encounter.IsAllPlayersTrapped());
    }
}

public class KeyDangerTests
{
    [Fact]
    public void Key_danger_counts_follow_the_encounter_kinds()
    {
        // Looks for any key danger encounter with at least two kinds, so the test does not hang on
        // one id. First throws if the content has none.
        Encounter record = EncounterFixtures.Store.GetRecords<Encounter>(ETazunDataType.Encounter).First(e => e.GameModes.Contains(Encounter.EGameMode.DefeatKeyDangers) && e.DangerTypes.Length >= 2);
        Game game = EncounterFixtures.EncounterGame(record.UniqueId, Encounter.EGameMode.DefeatKeyDangers, "a");
        GameContext context = EncounterFixtures.Context(game);
        EncounterGame encounter = game.EncounterGame!;
        // Counts run parallel to DangerTypes: one of the first kind is wanted and none of the
        // second.
        encounter.ACTION_SetKeyDangerCounts([1, 0]);
        Danger first = EncounterFixtures.Store.GetDanger(record.DangerTypes[0])!;
        Danger second = EncounterFixtures.Store.GetDanger(record.DangerTypes[1])!;
        Danger unlisted = EncounterFixtures.Store.GetRecords<Danger>(ETazunDataType.Danger).First(d => !record.DangerTypes.Select(t => t.ToString()).Contains(d.Name));

        Assert.True(encounter.IsKeyDanger(context, first));
        Assert.False(encounter.IsKeyDanger(context, second));
        // A danger whose name is not in the encounter's list counts as a key danger, unlike a
        // listed one with a count of 0. It does not hold up AllKeyDangersDefeated, as the end of
        // the test shows.
        Assert.True(encounter.IsKeyDanger(context, unlisted));
        Assert.False(encounter.AllKeyDangersDefeated(context));

        // One health and an attack of 1 defeat it at once. That meets the count of 1, so this kind
        // stops being a key danger and the goal is reached.
        encounter.ACTION_SpawnDanger(first.UniqueId, 1, "l", []).ACTION_Attack(1);

        Assert.False(encounter.IsKeyDanger(context, first));
        Assert.True(encounter.AllKeyDangersDefeated(context));
    }
}

public class KorrowDataTests
{
    /// <summary>
    /// Damage beyond the health left is dropped: 3 - 5 gives 0, while 8 - 5 gives 3.
    /// </summary>
    [Theory]
    [InlineData(3, 5, 0)]
    [InlineData(8, 5, 3)]
    public void Damage_never_takes_his_health_below_zero(int health, int damage, int expected)
    {
        var k = new KorrowData();
        k.ACTION_SetKorrowHealth(health);
        k.ACTION_Attack(damage);
        Assert.Equal(expected, k.Health);
    }

    [Fact]
    public void A_fresh_record_is_inactive_and_reads_back_its_state_as_a_number()
    {
        var k = new KorrowData();
        Assert.Equal(EKorrowState.Inactive, k.KorrowState);
        Assert.Equal(0, k.Health);
        Assert.Equal(string.Empty, k.CurrentTarget);
        k.ACTION_SetKorrowState(EKorrowState.Shooting, 12.5);
        string json = JsonConvert.SerializeObject(k);
        // The state is written as its number, so changing the numbers of EKorrowState would change
        // the meaning of records already saved.
        Assert.Contains("\"m_KorrowState\":4", json);
        KorrowData back = JsonConvert.DeserializeObject<KorrowData>(json)!;
        Assert.Equal(EKorrowState.Shooting, back.KorrowState);
        Assert.Equal(12.5, back.StateEnteredTime);
    }

    /// <summary>
    /// The limit and the mode come back, while the time mark and the team-up points do not. Each is
    /// given a value other than its default first, so that a lost value can be told from a kept
    /// one. The hunter's data must still exist after reading, in its fresh state.
    /// </summary>
    [Fact]
    public void An_encounter_record_writes_only_its_saved_fields()
    {
        var encounter = new EncounterGame([new EncounterPlayerData("a")], 3);
        encounter.ACTION_SetTimeLimit(45);
        encounter.ACTION_SetEncounterGameMode(Encounter.EGameMode.Survival);
        encounter.ACTION_MarkTime(3);
        encounter.ACTION_AddTeamUpPoints(0.5f);
        EncounterGame back = GameJson.Shared.Deserialize<EncounterGame>(GameJson.Shared.Serialize(encounter))!;
        Assert.Equal(45, back.TimeLimit);
        Assert.Equal(Encounter.EGameMode.Survival, back.EncounterGameMode);
        Assert.Empty(back.TimeMarks);
        Assert.Equal(0f, back.TeamUpPoints);
        Assert.Equal(EKorrowState.Inactive, back.KorrowData.KorrowState);
    }
}
