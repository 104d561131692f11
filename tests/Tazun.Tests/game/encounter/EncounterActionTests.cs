/*
 * Tests the encounter rules for damage, defeat, modifiers, player harm and team-ups by running
 * single actions against a small prepared game. EncounterBench builds the game, context and manual
 * clock; a test places dangers, registers an action, and then checks both the changed records and
 * the tree of consequences hanging from that action. Nothing advances by itself, so time passes
 * only when a test sets the clock, and scheduled modifier actions fire only when a test calls
 * MASTER_OnUpdate.
 */
using Tazun.Action;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Logic;
using Tazun.Tests.Harness;
using Vesk.Engine;

namespace Tazun.Tests.Encounters;

/// <summary>One device, no master timers: each test places dangers by hand and registers the rule actions itself.</summary>
public sealed class EncounterBench
{
    /// <summary>
    /// With no players named, seats "a" and "b" are used. The game must be built first, because
    /// Encounter is read through it and the context wraps it. The limit of 60 is the base for the
    /// time bonus checks.
    /// </summary>
    public EncounterBench(string encounterId = "encounter_bats", Tazun.DataStore.Encounter.EGameMode mode = Tazun.DataStore.Encounter.EGameMode.DefeatDangers, int totalDangers = 10, IRandomSource? random = null, params string[] players)
    {
        Game = EncounterFixtures.EncounterGame(encounterId, mode, players.Length == 0 ? ["a", "b"] : players);
        Encounter.ACTION_SetTotalDangers(totalDangers);
        Encounter.ACTION_SetTimeLimit(60);
        Time = new ManualTimeProvider { Now = 0 };
        Context = EncounterFixtures.Context(Game, random, Time);
        // Two marks at 0 leave the game clock running from 0. A pause then adds the third mark and
        // a resume the fourth, which the pause test counts on.
        Encounter.ACTION_MarkTime(0);
        Encounter.ACTION_MarkTime(0);
    }

    public Game Game { get; }

    public EncounterGame Encounter => Game.EncounterGame!;

    public GameContext Context { get; }

    public ManualTimeProvider Time { get; }

    /// <summary>
    /// Seats follow the order of the player ids, so seat 0 is "a" in the default bench.
    /// </summary>
    public EncounterPlayerData Player(int seat) => Encounter.EncounterPlayers[seat];

    /// <summary>An active danger at a locator of the encounter's preset, with the given modifiers active.</summary>
    public EncounterDanger Danger(string dangerId, int health, params (EDangerModifierType Type, int Health)[] modifiers)
    {
        // The number comes from the dangers placed so far: the first gets locator_bats_01, the
        // second locator_bats_02.
        EncounterDanger danger = Encounter.ACTION_SpawnDanger(dangerId, health, "locator_bats_0" + (Encounter.Dangers.Count + 1), ["item_5_net"]);
        foreach ((EDangerModifierType type, int h) in modifiers)
        {
            EncounterFixtures.Attach(Context, danger, type, h, true);
        }

        // Writes the state straight to the record, so no activation rules run. A test that needs
        // them puts the danger back to Spawning and registers ActionSetDangerState.
        danger.ACTION_SetState(EncounterDanger.EDangerState.Active, 0, 0);
        return danger;
    }

    /// <summary>
    /// Hands back the same instance after it has run, so a test can read its consequences and the
    /// results it stored, such as damage dealt or granted time.
    /// </summary>
    public T Register<T>(T action)
        where T : BaseAction
    {
        Context.GameLogic!.RegisterAction(Context, action, true);
        return action;
    }

    /// <summary>
    /// Walks depth first with the root in front: a hit that causes a defeat that causes a spawn
    /// gives hit, defeat, spawn. Needed where an effect may sit deeper than the direct
    /// consequences.
    /// </summary>
    public static List<BaseAction> Flatten(BaseAction root)
    {
        List<BaseAction> all = [root];
        foreach (BaseAction c in root.Consequences)
        {
            all.AddRange(Flatten(c));
        }

        return all;
    }
}

/// <summary>
/// These tests follow the chain from ActionDealDamageToDanger to ActionDefeatDanger, and from there
/// to new spawns, follow-up defeats or the end of the phase.
/// </summary>
public class DamageAndDefeatTests
{
    [Fact]
    public void A_kill_grants_time_per_damage_taken_and_starts_a_regular_death()
    {
        var b = new EncounterBench();
        EncounterDanger bat = b.Danger("danger_bat", 5);
        EncounterDanger other = b.Danger("danger_bat", 2);
        var hit = b.Register(new ActionDealDamageToDanger(bat.Index, 5, ActionDealDamageToDanger.EReason.AttackDanger, "a"));

        ActionDefeatDanger defeat = Assert.Single(hit.Consequences.OfType<ActionDefeatDanger>());
        Assert.Equal(ActionDefeatDanger.EReason.AttackDanger, defeat.Reason);
        Assert.Equal(5 * EncounterFixtures.Config.TimeBonus, defeat.GrantedTime);
        // The granted time also has to reach the encounter's limit, not just the action. Four
        // decimals leave room for float rounding.
        Assert.Equal(60 + (5 * EncounterFixtures.Config.TimeBonus), b.Encounter.TimeLimit, 4);
        Danger record = EncounterFixtures.Store.GetMetadata<Danger>(ETazunDataType.Danger, "danger_bat")!;
        Assert.Equal(EncounterDanger.EDangerState.Dying, bat.DangerState);
        Assert.Equal(record.RegularDeathDuration + ActionDefeatDanger.REGULAR_DEATH_EXTRA, bat.StateChangeDuration, 5);
        Assert.True(other.IsAlive);
        Assert.NotEmpty(defeat.Consequences.OfType<ActionSpawnDanger>());
    }

    [Fact]
    public void The_time_jewel_adds_its_value_per_damage_taken()
    {
        var b = new EncounterBench();
        // The jewel is given to "a", the same player who attacks below; the second bat keeps a
        // danger alive after the kill.
        b.Game.GetGamePlayerFromId("a")!.ACTION_ApplyJewelEffect(EJewelEffect.ExtraTimeBonus);
        EncounterDanger bat = b.Danger("danger_bat", 5);
        b.Danger("danger_bat", 2);
        var hit = b.Register(new ActionDealDamageToDanger(bat.Index, 5, ActionDealDamageToDanger.EReason.AttackDanger, "a"));
        float jewel = EncounterFixtures.Store.GetJewelByEffect(EJewelEffect.ExtraTimeBonus)!.Value;
        // The jewel value is added to the bonus per point before multiplying, so 5 damage earns it
        // five times.
        Assert.Equal(5 * (EncounterFixtures.Config.TimeBonus + jewel), hit.Consequences.OfType<ActionDefeatDanger>().Single().GrantedTime, 4);
    }

    [Fact]
    public void Damage_absorbed_by_a_golden_modifier_rewards_the_attacker_and_does_not_defeat()
    {
        var b = new EncounterBench();
        EncounterDanger danger = b.Danger("danger_bat", 3, (EDangerModifierType.Golden, 2));
        float reward = danger.Modifiers[0].RewardMagicPerHP;
        var hit = b.Register(new ActionDealDamageToDanger(danger.Index, 4, ActionDealDamageToDanger.EReason.AttackDanger, "a"));

        Assert.Equal([4], hit.DamageDealt);
        // The bat's 3 health and the modifier's 2 make 5, so 4 damage leaves 1 and the danger
        // lives.
        Assert.Equal(1, danger.GetTotalHealth());
        Assert.Empty(hit.Consequences.OfType<ActionDefeatDanger>());
        // The reward counts all 4 points dealt, not just the 2 the modifier holds, and is capped
        // at 1. The other seat gets nothing.
        Assert.Equal(Math.Clamp(reward * 4, 0f, 1f), b.Player(0).TokenMagic, 5);
        Assert.Equal(0f, b.Player(1).TokenMagic);
    }

    /// <summary>
    /// The rows fit a target that steps up when the spawned count plus one reaches the interval of
    /// 3. With 2 spawned, the next is the third, so the target is 3; one danger is left after the
    /// kill, so two are added. With 1 spawned the target stays 2.
    /// </summary>
    [Theory]
    // spawned before (all alive), reason, total dangers -> spawns appended
    [InlineData(1, ActionDealDamageToDanger.EReason.AttackDanger, 10, 2)] // target 2, none left: two
    [InlineData(2, ActionDealDamageToDanger.EReason.AttackDanger, 10, 2)] // target 3, one left: two
    [InlineData(2, ActionDealDamageToDanger.EReason.TeamUp, 10, 1)] // a team-up never grows the target
    [InlineData(5, ActionDealDamageToDanger.EReason.AttackDanger, 10, 1)] // target 3 (capped), four left: one
    [InlineData(2, ActionDealDamageToDanger.EReason.AttackDanger, 3, 1)] // the next spawn is the last: no increment
    [InlineData(3, ActionDealDamageToDanger.EReason.AttackDanger, 3, 0)] // all spawned: none, and no win while two live
    public void The_on_screen_target_grows_with_the_dangers_spawned(int spawned, ActionDealDamageToDanger.EReason reason, int total, int expectedSpawns)
    {
        // Bats: DangersOnScreen [2, 3, 3], IncrementInterval 3.
        var b = new EncounterBench(totalDangers: total);
        var dangers = new List<EncounterDanger>();
        for (int i = 0; i < spawned; i++)
        {
            dangers.Add(b.Danger("danger_bat", 1));
        }

        // Health and damage are both 1, so the hit kills in every row and the spawn count depends
        // only on the row's values.
        var hit = b.Register(new ActionDealDamageToDanger(dangers[0].Index, 1, reason, reason == ActionDealDamageToDanger.EReason.TeamUp ? string.Empty : "a"));
        ActionDefeatDanger defeat = hit.Consequences.OfType<ActionDefeatDanger>().Single();
        Assert.Equal(expectedSpawns, defeat.Consequences.OfType<ActionSpawnDanger>().Count());
        // The total includes the danger just killed: 2 placed and 2 added count as 4, though 3 are
        // alive.
        Assert.Equal(spawned + expectedSpawns, b.Encounter.CountTotalDangersSpawned());
        Assert.False(b.Encounter.Ended);
    }

    [Fact]
    public void With_the_total_spawned_a_live_danger_holds_off_the_win()
    {
        // Both dangers of the total are placed by hand, so no kill can bring a new spawn and only
        // the survivor decides whether the encounter ends.
        var b = new EncounterBench(totalDangers: 2);
        EncounterDanger first = b.Danger("danger_bat", 1);
        EncounterDanger second = b.Danger("danger_bat", 1);
        var hit = b.Register(new ActionDealDamageToDanger(first.Index, 1, ActionDealDamageToDanger.EReason.AttackDanger, "a"));
        // Searches the whole tree, since a spawn or an end would hang below the defeat and not
        // directly on the hit.
        Assert.DoesNotContain(EncounterBench.Flatten(hit), a => a is ActionSpawnDanger or ActionEncounterPhaseEnded);
        Assert.False(b.Encounter.Ended);

        hit = b.Register(new ActionDealDamageToDanger(second.Index, 1, ActionDealDamageToDanger.EReason.AttackDanger, "a"));
        Assert.True(Assert.Single(EncounterBench.Flatten(hit).OfType<ActionEncounterPhaseEnded>()).Won);
        Assert.True(b.Encounter.Ended);
    }

    [Fact]
    public void The_last_key_danger_defeats_the_rest_once_and_wins()
    {
        var b = new EncounterBench("encounter_monsoon_defeatkeydangers", Encounter.EGameMode.DefeatKeyDangers);
        // One key danger is required in the first slot and none in the second, so the crocodile
        // alone completes the goal.
        b.Encounter.ACTION_SetKeyDangerCounts([1, 0]);
        EncounterDanger croc = b.Danger("danger_crocodile", 5);
        EncounterDanger p1 = b.Danger("danger_piranha", 2);
        EncounterDanger p2 = b.Danger("danger_piranha", 2);
        var hit = b.Register(new ActionDealDamageToDanger(croc.Index, 5, ActionDealDamageToDanger.EReason.AttackDanger, "a"));

        List<BaseAction> all = EncounterBench.Flatten(hit);
        // Two piranhas give exactly two follow-up defeats. A higher count would mean that those
        // defeats had set off the sweep again.
        Assert.Equal(2, all.OfType<ActionDefeatDanger>().Count(d => d.Reason == ActionDefeatDanger.EReason.KeyDangersBeaten));
        Assert.Single(all.OfType<ActionEncounterPhaseEnded>());
        Assert.Empty(all.OfType<ActionSpawnDanger>());
        Assert.False(p1.IsAlive || p2.IsAlive);
        // Defeats that follow from the key danger still grant time, unlike those that follow from
        // a beaten alpha.
        Assert.True(all.OfType<ActionDefeatDanger>().All(d => d.GrantedTime > 0));
    }

    [Fact]
    public void Beating_the_alpha_defeats_every_other_danger_without_time()
    {
        var b = new EncounterBench("encounter_monkeys_beatthealpha", Encounter.EGameMode.BeatTheAlpha);
        EncounterDanger alpha = b.Danger("danger_monkey", 3, (EDangerModifierType.Alpha, 3));
        EncounterDanger other = b.Danger("danger_monkey", 3);
        // Read before the hit, because the hit itself raises the limit.
        double limit = b.Encounter.TimeLimit;
        var hit = b.Register(new ActionDealDamageToDanger(alpha.Index, 6, ActionDealDamageToDanger.EReason.AttackDanger, "a"));

        List<BaseAction> all = EncounterBench.Flatten(hit);
        ActionDefeatDanger follow = all.OfType<ActionDefeatDanger>().Single(d => d.Reason == ActionDefeatDanger.EReason.AlphaBeaten);
        Assert.Equal(other.Index, follow.DangerIndex);
        Assert.Equal(0f, follow.GrantedTime);
        Assert.True(Assert.Single(all.OfType<ActionEncounterPhaseEnded>()).Won);
        // Only the alpha's 6 points, 3 of its own and 3 from the modifier, earn time; the other
        // monkey's 3 add nothing.
        Assert.Equal(limit + (6 * EncounterFixtures.Config.TimeBonus), b.Encounter.TimeLimit, 4);
    }
}

/// <summary>
/// A modifier built by hand goes through fixed steps here: InitModifier gives it properties,
/// ACTION_AttachModifier adds it to the danger, InitDanger tells it its danger and slot, and
/// ACTION_SetState makes it active.
/// </summary>
public class ModifierTests
{
    [Fact]
    public void An_active_supporter_protects_every_other_danger_once()
    {
        var b = new EncounterBench();
        EncounterDanger supporter = b.Danger("danger_bat", 2, (EDangerModifierType.Support, 1));
        // The helper leaves the danger Active, so it goes back to Spawning; the action registered
        // later is then a real change of state that sets off the support.
        supporter.ACTION_SetState(EncounterDanger.EDangerState.Spawning, 0, 0);
        EncounterDanger x = b.Danger("danger_bat", 2);
        EncounterDanger y = b.Danger("danger_bat", 2);
        int receiverHealth = EncounterFixtures.Store.GetDangerModifierByType(EDangerModifierType.Support)!.SupportReceiverHealthModifier;
        var support = supporter.Modifiers[0];
        // The fixture's modifier carries no receiver health of its own; give it the record's.
        support.InitModifier(b.Context, EncounterDangerModifier.Properties.GenerateProperties(b.Context, EncounterFixtures.Store.GetDangerModifierByType(EDangerModifierType.Support)!));
        // The new properties are tied to the supporter again at slot 0. The receivers' link below
        // holds this same pair of danger index and slot.
        support.InitDanger(b.Context, supporter, 0);
        support.ACTION_SetState(EncounterDangerModifier.EEncounterDangerModifierState.Active);

        b.Register(new ActionSetDangerState(supporter.Index, EncounterDanger.EDangerState.Active));
        Assert.All(new[] { x, y }, d =>
        {
            EncounterDangerModifier r = Assert.Single(d.Modifiers);
            Assert.Equal(EDangerModifierType.SupportReceiver, r.DangerModifierType);
            Assert.Equal(EncounterDangerModifier.EEncounterDangerModifierState.Active, r.State);
            Assert.Equal([supporter.Index, 0], r.LinkedSupportModifier);
            Assert.Equal(2 + receiverHealth, d.GetTotalHealth());
        });

        // Activating again adds no second receiver.
        b.Register(new ActionDangerModifierActivate(supporter.Index, 0));
        Assert.Single(x.Modifiers);

        // The supporter falls: its receivers stop.
        var hit = b.Register(new ActionDealDamageToDanger(supporter.Index, supporter.GetTotalHealth(), ActionDealDamageToDanger.EReason.AttackDanger, "a"));
        // One deactivation for each of the two receivers, found anywhere below the killing hit.
        Assert.Equal(2, EncounterBench.Flatten(hit).OfType<ActionDangerModifierDeactivate>().Count());
        // A disabled receiver stays attached but its health no longer counts, so the total falls
        // back to the bat's own 2.
        Assert.Equal(2, x.GetTotalHealth());
        Assert.Equal(EncounterDangerModifier.EEncounterDangerModifierState.Disabled, y.Modifiers[0].State);
    }

    /// <summary>
    /// With 8 health at 1 magic each the full reward is 8. A team-up splits it among four players,
    /// giving 2 each, and a defeat that follows from a beaten supporter gives 0.
    /// </summary>
    [Theory]
    [InlineData(ActionDefeatDanger.EReason.TeamUp, 2f)]
    [InlineData(ActionDefeatDanger.EReason.AttackDanger, 8f)]
    [InlineData(ActionDefeatDanger.EReason.SupportBeaten, 0f)]
    public void A_beaten_modifier_rewards_magic_shared_out_in_a_team_up(ActionDefeatDanger.EReason reason, float expected)
    {
        var b = new EncounterBench(players: ["a", "b", "c", "d"]);
        EncounterDanger danger = b.Danger("danger_bat", 2);
        var modifier = new EncounterDangerModifier();
        modifier.InitModifier(b.Context, new EncounterDangerModifier.Properties { Type = EDangerModifierType.Golden, Health = 0, RewardMagicPerHP = 1 });
        danger.ACTION_AttachModifier(modifier);
        modifier.InitDanger(b.Context, danger, 0);
        // Not yet active, the modifier pays nothing whatever the reason for the defeat.
        Assert.Equal(0f, modifier.ACTION_OnDangerDefeated(b.Context, 8, reason).MagicBonus);

        modifier.ACTION_SetState(EncounterDangerModifier.EEncounterDangerModifierState.Active);
        // The bonus is returned uncapped, so it can be above the 1 that limits a player's token
        // magic.
        Assert.Equal(expected, modifier.ACTION_OnDangerDefeated(b.Context, 8, reason).MagicBonus);
    }

    [Fact]
    public void An_angry_danger_explodes_on_its_schedule_and_hurts_every_free_player()
    {
        // A seeded random source makes the drawn intervals repeat from run to run. The three seats
        // stand for the three outcomes: unprotected, shielded and already trapped.
        var b = new EncounterBench(random: new RandomSource(4), players: ["a", "b", "c"]);
        EncounterDanger angry = b.Danger("danger_bat", 2);
        angry.ACTION_SetState(EncounterDanger.EDangerState.Spawning, 0, 0);
        DangerModifier record = EncounterFixtures.Store.GetDangerModifierByType(EDangerModifierType.Angry)!;
        EncounterDangerModifier modifier = new();
        modifier.InitModifier(b.Context, EncounterDangerModifier.Properties.GenerateProperties(b.Context, record));
        angry.ACTION_AttachModifier(modifier);
        modifier.InitDanger(b.Context, angry, 0);
        modifier.ACTION_SetState(EncounterDangerModifier.EEncounterDangerModifierState.Active);
        b.Player(1).ACTION_GrantShield(1);
        b.Player(2).ACTION_SetTrapped();

        // Starting at 10 instead of 0 shows that the schedule counts from the moment of
        // activation.
        b.Time.Now = 10;
        b.Register(new ActionSetDangerState(angry.Index, EncounterDanger.EDangerState.Active));
        double first = modifier.NextActionTime;
        Assert.InRange(first, 10 + record.GetActionInitialDelay() + record.ActionInterval[0], 10 + record.GetActionInitialDelay() + record.ActionInterval[1]);

        // Just before the due time the update must leave the schedule alone; a changed time would
        // mean that it fired early.
        modifier.MASTER_OnUpdate(b.Context, first - 0.01);
        Assert.Equal(first, modifier.NextActionTime);
        b.Time.Now = first;
        modifier.MASTER_OnUpdate(b.Context, first);

        // The unprotected player rises by 1, the shielded one pays with the shield, and the
        // trapped one is passed over.
        Assert.Equal(1, b.Player(0).TazunLevel);
        Assert.Equal(0, b.Player(1).TazunLevel);
        Assert.Equal(0, b.Player(1).ShieldLevel);
        Assert.Equal(0, b.Player(2).TazunLevel);
        // The next explosion is drawn from the interval alone; the initial delay counts only for
        // the first.
        Assert.InRange(modifier.NextActionTime, first + record.ActionInterval[0], first + record.ActionInterval[1]);
    }

    [Fact]
    public void A_fired_action_without_intervals_clears_its_schedule_on_every_device()
    {
        var b = new EncounterBench();
        EncounterDanger danger = b.Danger("danger_bat", 2, (EDangerModifierType.Golden, 0));
        danger.Modifiers[0].ACTION_SetNextActionTime(12, 12);
        danger.Modifiers[0].MASTER_OnUpdate(b.Context, 11.9);
        Assert.Equal(12, danger.Modifiers[0].NextActionTime);
        danger.Modifiers[0].MASTER_OnUpdate(b.Context, 12);
        // With no interval to draw from, -1 stands for nothing scheduled.
        Assert.Equal(-1, danger.Modifiers[0].NextActionTime);
        var received = Contexts.Received(new ActionDangerModifierActionExecute(danger.Index, 0));
        // Sets a fresh time so that only the received action's own Do, run without consequences,
        // can account for the -1 that follows.
        danger.Modifiers[0].ACTION_SetNextActionTime(30, 30);
        received.Do(b.Context, false);
        Assert.Equal(-1, danger.Modifiers[0].NextActionTime);
    }
}

public class PlayerHarmTests
{
    /// <summary>
    /// The rows put the top level at 5, and the rise is limited to the room left. With 1 shield,
    /// curse 4 and damage 3, the shield takes 1 and 2 remain, but only 1 fits, so the player is
    /// trapped. At curse 5 a rise of 0 is still appended and still traps.
    /// </summary>
    [Theory]
    // shields, curse, damage -> shield levels lost, curse rise appended (-1 none), trapped
    [InlineData(2, 0, 1, new[] { 2 }, -1, false)]
    [InlineData(1, 4, 3, new[] { 1 }, 1, true)]
    [InlineData(0, 0, 2, new int[0], 2, false)]
    [InlineData(0, 5, 1, new int[0], 0, true)]
    public void Shields_absorb_first_and_the_rest_curses(int shields, int curse, int damage, int[] lost, int rise, bool trapped)
    {
        var b = new EncounterBench();
        EncounterDanger danger = b.Danger("danger_bat", 2);
        b.Player(0).ACTION_GrantShield(shields);
        b.Player(0).ACTION_IncreaseTazunLevel(curse);
        var attack = b.Register(new ActionDangerAttackPlayer(danger.Index, "a", damage));

        Assert.Equal(lost.Length > 0, attack.UsedShield);
        ActionDamageShield? shield = attack.Consequences.OfType<ActionDamageShield>().SingleOrDefault();
        // An absent shield action reads as an empty list, matching the rows without shields;
        // likewise -1 below stands for an absent rise.
        Assert.Equal(lost, shield?.ShieldLevelsLost ?? []);
        ActionRaiseTazunLevel? raise = attack.Consequences.OfType<ActionRaiseTazunLevel>().SingleOrDefault();
        Assert.Equal(rise, raise?.Amount ?? -1);
        Assert.Equal(trapped, b.Player(0).IsTrapped);
    }

    [Fact]
    public void A_trap_cancels_the_team_up_and_keeps_the_first_rescue_item()
    {
        var b = new EncounterBench();
        b.Player(0).ACTION_ActivateTeamUp(true);
        var first = b.Register(new ActionRaiseTazunLevel("a", 3, false));
        string? rescue = b.Player(0).RescueItem;
        // The rescue item is already chosen on the first rise, before the player is trapped.
        Assert.Equal(first.RescueItem, rescue);
        Assert.False(first.SetTrapped);

        var second = b.Register(new ActionRaiseTazunLevel("a", 2, true));
        // The second rise takes the level from 3 to 5, which springs the trap; the item chosen
        // earlier must survive it.
        Assert.True(second.SetTrapped);
        Assert.True(second.TeamUpDeactivated);
        Assert.False(b.Player(0).TeamUpActivated);
        Assert.Equal(rescue, b.Player(0).RescueItem);
        Assert.Equal(3, second.PlayerPreviousTazunLevel);
        // Player "b" is still free, so one trapped player does not end the encounter.
        Assert.False(b.Encounter.Ended);
    }

    [Fact]
    public void The_hunter_shot_is_weakened_by_the_jewel_and_absorbed_by_shields()
    {
        var b = new EncounterBench();
        b.Game.GetGamePlayerFromId("a")!.ACTION_ApplyJewelEffect(EJewelEffect.KorrowDamage);
        b.Player(0).ACTION_GrantShield(1);
        var shot = b.Register(new ActionKorrowAttackPlayer("a"));
        int max = EncounterFixtures.Config.MaxTazunLevel;
        int weakened = max - (int)EncounterFixtures.Store.GetJewelByEffect(EJewelEffect.KorrowDamage)!.Value;
        Assert.True(shot.UsedShield);
        // The shot starts at the maximum level, loses the jewel's value and then 1 for the shield.
        // With a maximum of 5 and a jewel worth 2, the player would end at level 2.
        Assert.Equal(weakened - 1, b.Player(0).TazunLevel);
        Assert.Equal(0, b.Player(0).ShieldLevel);
        Assert.Equal(EKorrowState.Reloading, b.Encounter.KorrowData.KorrowState);

        // Player "b" has neither jewel nor shield, so the full shot reaches the maximum and traps
        // at once.
        b.Register(new ActionKorrowAttackPlayer("b"));
        Assert.True(b.Player(1).IsTrapped);
    }
}

public class TeamUpTests
{
    [Fact]
    public void A_team_up_stops_the_clock_and_strikes_every_danger_on_screen()
    {
        var b = new EncounterBench("encounter_monkeys_beatthealpha", Encounter.EGameMode.BeatTheAlpha);
        // Three dangers for three damage cases: one with less health than the strike, one with
        // more, and an alpha, which has its own damage value.
        EncounterDanger small = b.Danger("danger_monkey", 3);
        EncounterDanger big = b.Danger("danger_monkey", 150);
        EncounterDanger alpha = b.Danger("danger_monkey", 30, (EDangerModifierType.Alpha, 3));
        // The gauge and the press are set so that the checks below can show the team-up using up
        // both.
        b.Encounter.ACTION_AddTeamUpPoints(1);
        b.Player(0).ACTION_ActivateTeamUp(true);
        b.Time.Now = 20;
        var teamUp = b.Register(new ActionTeamUp("a"));

        Assert.Equal(0f, b.Encounter.TeamUpPoints);
        Assert.Equal(0, b.Encounter.CountPlayersActivatedTeamUp());
        Assert.True(b.Encounter.IsGameTimePaused());
        Assert.True(teamUp.HitsDangers);
        ActionDealDamageToDanger strike = teamUp.Consequences.OfType<ActionDealDamageToDanger>().Single();
        Assert.Equal([small.Index, big.Index, alpha.Index], strike.DangerIndices);
        // The small monkey is dealt only its 3 health, the big one the full strike, and the alpha
        // the configured amount. Indices and damages run in parallel, so their order must match.
        Assert.Equal([3, ActionTeamUp.TEAM_UP_DAMAGE, EncounterFixtures.Config.AlphaDangerTeamUpDamage], strike.Damages);
        Assert.Equal(ActionDefeatDanger.EReason.TeamUp, small.DefeatReason);
        Danger monkey = EncounterFixtures.Store.GetMetadata<Danger>(ETazunDataType.Danger, "danger_monkey")!;
        Assert.Equal(monkey.TeamUpDeathDuration, small.StateChangeDuration, 5);
        Assert.All(b.Game.Players!, p => Assert.Equal((int)EPlayerState.ResumeGameTime, p!.LogicStateIndex));

        // The clock stands while the strike plays, then restarts.
        b.Time.Now = 30;
        // The pause began at 20, so ten seconds later the game clock still reads 20.
        Assert.Equal(20, b.Encounter.GetElapsedGameTime(b.Time), 6);
        b.Register(new ActionResumeGameTime(30));
        b.Time.Now = 35;
        // Of the 35 seconds on the clock, the 10 between pause and resume do not count, which
        // leaves 25.
        Assert.Equal(25, b.Encounter.GetElapsedGameTime(b.Time), 6);
        Assert.All(b.Game.Players!, p => Assert.Equal((int)EPlayerState.Encounter, p!.LogicStateIndex));
    }

    [Fact]
    public void A_team_up_with_nothing_on_screen_appends_no_strike()
    {
        var b = new EncounterBench();
        var teamUp = b.Register(new ActionTeamUp("a"));
        Assert.False(teamUp.HitsDangers);
        // The clock is paused even without a strike, so a resume is still needed afterwards.
        Assert.True(b.Encounter.IsGameTimePaused());
        var received = Contexts.Received(teamUp);
        // The player id is not carried over to the received copy, even though the action was made
        // with "a".
        Assert.Null(received.PlayerId);
    }

    [Fact]
    public void A_second_pause_logs_and_leaves_the_marks()
    {
        var b = new EncounterBench();
        using var log = new LogCapture();
        b.Register(new ActionPauseGameTime(5));
        b.Register(new ActionPauseGameTime(7));
        // Two marks from the bench and one from the first pause; the second pause adds none, as an
        // extra mark would turn the paused clock back on.
        Assert.Equal(3, b.Encounter.TimeMarks.Count);
        Assert.True(log.Contains("Game was already paused"));
        b.Register(new ActionResumeGameTime(9));
        b.Register(new ActionResumeGameTime(10));
        // The first resume adds the fourth mark, and the second finds the clock running and only
        // logs.
        Assert.Equal(4, b.Encounter.TimeMarks.Count);
        Assert.True(log.Contains("Game was not paused"));
    }
}
