/*
 * Tests the timed rules of an encounter by moving a manual clock and calling the logic's Update by
 * hand. Time stands still between updates, so each step sets the clock, updates once and then
 * reads the state; limits are mostly probed just before and just after they fall due. The hunter
 * tests drive KorrowLogic alone, while the timer tests drive the master's logic, one of them
 * through a full context from the entry action on. The last class measures that a master frame
 * with nothing due allocates no memory.
 */
using Tazun.Action;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Logic;
using Tazun.Tests.Harness;

namespace Tazun.Tests.Encounters;

public class HunterLogicTests
{
    /// <summary>
    /// The hunter has to be enabled and given a spawn time before he can enter; the tests count
    /// from that time, 20.
    /// </summary>
    static EncounterBench _Bench(Encounter.EGameMode mode = Encounter.EGameMode.DefeatDangers)
    {
        var b = new EncounterBench("encounter_bats", mode, players: ["a", "b"]);
        b.Register(new TestEnableKorrow());
        b.Encounter.KorrowData.ACTION_SetTargetSpawnTime(20);
        return b;
    }

    /// <summary>
    /// Follows one full round: Inactive until 20, then Aiming until PickTime, Shooting until
    /// AttackTime, Reloading for ReloadTime, and Aiming again.
    /// </summary>
    [Fact]
    public void He_enters_at_his_spawn_time_aims_shoots_and_reloads()
    {
        EncounterBench b = _Bench();
        var logic = new KorrowLogic();
        KorrowConfig config = EncounterFixtures.Store.GetKorrowConfig();
        b.Time.Now = 19.9;
        logic.Update(b.Context);
        Assert.Equal(EKorrowState.Inactive, b.Encounter.KorrowData.KorrowState);

        b.Time.Now = 20.1;
        logic.Update(b.Context);
        KorrowData k = b.Encounter.KorrowData;
        Assert.Equal(EKorrowState.Aiming, k.KorrowState);
        Assert.Equal(config.Health, k.Health);
        // The delay is drawn from the configured range and counted from the update that let him in
        // (20.1), not from the spawn time of 20.
        Assert.InRange(k.PickTime, 20.1 + config.AttackDelay[0], 20.1 + config.AttackDelay[1]);

        // The drawn time is read back from the data, so the test holds whatever the random source
        // returned.
        b.Time.Now = k.PickTime + 0.01;
        logic.Update(b.Context);
        Assert.Equal(EKorrowState.Shooting, k.KorrowState);
        Assert.Equal(b.Time.Now + config.TimePerTarget, k.AttackTime, 6);
        // Kept before the shot, so the check below looks at the player who was aimed at even if
        // the data changes afterwards.
        string target = k.CurrentTarget;

        b.Time.Now = k.AttackTime + 0.01;
        logic.Update(b.Context);
        Assert.Equal(EKorrowState.Reloading, k.KorrowState);
        Assert.True(b.Encounter.GetPlayerById(target)!.IsTrapped);

        // Reloading ends after the reload time; his health is not restored.
        k.ACTION_SetKorrowHealth(2);
        // Reloading is counted from the moment the state was entered, so the two updates fall 0.01
        // before and after its end.
        double reloaded = k.StateEnteredTime + config.ReloadTime;
        b.Time.Now = reloaded - 0.01;
        logic.Update(b.Context);
        Assert.Equal(EKorrowState.Reloading, k.KorrowState);
        b.Time.Now = reloaded + 0.01;
        logic.Update(b.Context);
        Assert.Equal(EKorrowState.Aiming, k.KorrowState);
        // Entering from Inactive sets the configured health, but coming back from Reloading must
        // keep the 2 set above.
        Assert.Equal(2, k.Health);
    }

    /// <summary>
    /// The clock is far past his spawn time of 20, and the bench differs from the one he enters in
    /// only by its mode, so the mode is what keeps him out.
    /// </summary>
    [Fact]
    public void He_never_enters_a_survival_encounter()
    {
        EncounterBench b = _Bench(Encounter.EGameMode.Survival);
        b.Time.Now = 500;
        new KorrowLogic().Update(b.Context);
        Assert.Equal(EKorrowState.Inactive, b.Encounter.KorrowData.KorrowState);
    }

    /// <summary>
    /// Checks both states in which he would need a target: Aiming must not move on to Shooting, and
    /// Reloading must not move on to Aiming, while nobody is free.
    /// </summary>
    [Fact]
    public void With_everyone_trapped_he_waits_until_someone_is_free()
    {
        EncounterBench b = _Bench();
        var logic = new KorrowLogic();
        b.Player(0).ACTION_SetTrapped();
        b.Player(1).ACTION_SetTrapped();
        b.Encounter.KorrowData.ACTION_SetKorrowState(EKorrowState.Aiming, 0);
        // The state was set directly, without the activation that fills in his health. He needs
        // some here, because a beaten hunter does not act and the test would then prove nothing.
        b.Encounter.KorrowData.ACTION_SetKorrowHealth(3);
        b.Time.Now = 50;
        logic.Update(b.Context);
        Assert.Equal(EKorrowState.Aiming, b.Encounter.KorrowData.KorrowState);

        b.Encounter.KorrowData.ACTION_SetKorrowState(EKorrowState.Reloading, 0);
        logic.Update(b.Context);
        Assert.Equal(EKorrowState.Reloading, b.Encounter.KorrowData.KorrowState);

        // The clock stays at 50, so the reload was already over in the update before; freeing one
        // player is the only change that lets him go on.
        b.Player(1).ACTION_DamageVines(1);
        logic.Update(b.Context);
        Assert.Equal(EKorrowState.Aiming, b.Encounter.KorrowData.KorrowState);
    }

    /// <summary>
    /// With two players and "a" trapped, "b" is the only one left to aim at, so the replacement
    /// does not depend on the random source.
    /// </summary>
    [Fact]
    public void A_target_trapped_before_the_shot_is_replaced_and_a_beaten_hunter_does_nothing()
    {
        EncounterBench b = _Bench();
        var logic = new KorrowLogic();
        b.Register(new ActionKorrowAimAtTarget("a"));
        b.Encounter.KorrowData.ACTION_SetKorrowHealth(3);
        // Raising "a" to the maximum level traps that player after the aim was taken but before
        // the shot falls due.
        b.Register(new ActionRaiseTazunLevel("a", EncounterFixtures.Config.MaxTazunLevel, true));
        b.Time.Now = b.Encounter.KorrowData.AttackTime + 1;
        logic.Update(b.Context);
        Assert.Equal("b", b.Encounter.KorrowData.CurrentTarget);
        // Still Shooting and not Reloading: the overdue update changed the target instead of
        // firing at the trapped player.
        Assert.Equal(EKorrowState.Shooting, b.Encounter.KorrowData.KorrowState);

        // An attack of 10 against 3 health beats him. The clock then passes any pending shot, yet
        // his state stays as it was and "b" stays free.
        b.Encounter.KorrowData.ACTION_Attack(10);
        b.Time.Now += 100;
        logic.Update(b.Context);
        Assert.Equal(EKorrowState.Shooting, b.Encounter.KorrowData.KorrowState);
        Assert.False(b.Player(1).IsTrapped);
    }

    /// <summary>
    /// The master decides and stores the results in the action; a peer that receives it must reach
    /// the same state from those stored values.
    /// </summary>
    [Fact]
    public void Activation_cancels_joined_team_ups_and_a_received_one_applies_the_stored_pick_time()
    {
        EncounterBench b = _Bench();
        b.Player(1).ACTION_ActivateTeamUp(true);
        b.Time.Now = 40;
        var activate = b.Register(new ActionActivateKorrow());
        Assert.Equal("b", Assert.Single(activate.DeactivatedTeamUpPlayerIds));
        Assert.False(b.Player(1).TeamUpActivated);

        // A second bench with the same players stands in for the other device, so nothing the
        // master changed is already present there.
        var peer = new EncounterBench("encounter_bats", Encounter.EGameMode.DefeatDangers, players: ["a", "b"]);
        var received = Contexts.Received(activate);
        // Run without triggering consequences, so the checks below see only what the action itself
        // applies.
        received.Do(peer.Context, false);
        Assert.Equal(EKorrowState.Inactive, received.PreviousState);
        // The peer's pick time must equal the stored value exactly, which means the peer does not
        // draw a delay of its own.
        Assert.Equal(activate.AttackDelay, peer.Encounter.KorrowData.PickTime);
        Assert.Equal(EncounterFixtures.Store.GetKorrowConfig().Health, peer.Encounter.KorrowData.Health);
    }
}

/// <summary>
/// Covers the deadlines the master watches: danger states, modifier delays and lifetimes, and the
/// time limit of the encounter.
/// </summary>
public class MasterTimerTests
{
    /// <summary>
    /// Spawning starts at 0 and lasts 1.5. The danger is still spawning at 1.4 and active at
    /// exactly 1.5, so the end of the duration is inclusive.
    /// </summary>
    [Fact]
    public void Spawning_ends_after_its_duration_and_dying_after_the_death()
    {
        var b = new EncounterBench();
        var master = new MasterClientEncounterGameLogic();
        EncounterDanger danger = b.Danger("danger_bat", 2);
        EncounterDanger spawning = b.Danger("danger_bat", 2);
        spawning.ACTION_SetState(EncounterDanger.EDangerState.Spawning, 0, 1.5);
        // A limit far beyond the times used here, so the clock running out cannot end the
        // encounter in the middle of the test.
        b.Encounter.ACTION_SetTimeLimit(600);
        b.Time.Now = 1.4;
        master.Update(b.Context);
        Assert.Equal(EncounterDanger.EDangerState.Spawning, spawning.DangerState);
        b.Time.Now = 1.5;
        master.Update(b.Context);
        Assert.Equal(EncounterDanger.EDangerState.Active, spawning.DangerState);
        Assert.Equal(1.5, spawning.ActivationTime, 6);

        // Damage of 2 uses up the full health of 2. The death happens at 1.5, so the dying time is
        // counted from there.
        b.Register(new ActionDealDamageToDanger(danger.Index, 2, ActionDealDamageToDanger.EReason.AttackDanger, "a"));
        Assert.Equal(EncounterDanger.EDangerState.Dying, danger.DangerState);
        b.Time.Now = 1.5 + danger.StateChangeDuration - 0.01;
        master.Update(b.Context);
        Assert.Equal(EncounterDanger.EDangerState.Dying, danger.DangerState);
        b.Time.Now = 1.5 + danger.StateChangeDuration + 0.01;
        master.Update(b.Context);
        Assert.Equal(EncounterDanger.EDangerState.Dead, danger.DangerState);
    }

    /// <summary>
    /// The danger became active at 10, so a delay of 2 activates the modifier at 12 and a lifetime
    /// of 5 ends it at 17. Both bounds are inclusive: nothing happens at 11.9 or 16.9.
    /// </summary>
    [Fact]
    public void A_delayed_modifier_activates_then_expires_counted_from_its_danger_activation()
    {
        var b = new EncounterBench();
        var master = new MasterClientEncounterGameLogic();
        b.Encounter.ACTION_SetTimeLimit(600);
        EncounterDanger danger = b.Danger("danger_bat", 2);
        danger.ACTION_SetActivationTime(10);
        var modifier = new EncounterDangerModifier();
        modifier.InitModifier(b.Context, new EncounterDangerModifier.Properties { Type = EDangerModifierType.Golden, Health = 1, ActivationDelay = 2, TimeToLive = 5 });
        danger.ACTION_AttachModifier(modifier);
        // The last argument follows the order of attachment: 0 for this modifier and 1 for the
        // next.
        modifier.InitDanger(b.Context, danger, 0);
        var undelayed = new EncounterDangerModifier();
        undelayed.InitModifier(b.Context, new EncounterDangerModifier.Properties { Type = EDangerModifierType.Golden, Health = 1, ActivationDelay = 0 });
        danger.ACTION_AttachModifier(undelayed);
        undelayed.InitDanger(b.Context, danger, 1);

        b.Time.Now = 11.9;
        master.Update(b.Context);
        Assert.Equal(EncounterDangerModifier.EEncounterDangerModifierState.Inactive, modifier.State);
        b.Time.Now = 12;
        master.Update(b.Context);
        Assert.Equal(EncounterDangerModifier.EEncounterDangerModifierState.Active, modifier.State);
        // The danger's own 2 plus 1 from the active modifier. The second modifier also has 1
        // health, but it is inactive and does not count.
        Assert.Equal(3, danger.GetTotalHealth());
        b.Time.Now = 16.9;
        master.Update(b.Context);
        Assert.Equal(EncounterDangerModifier.EEncounterDangerModifierState.Active, modifier.State);
        b.Time.Now = 17;
        master.Update(b.Context);
        Assert.Equal(EncounterDangerModifier.EEncounterDangerModifierState.Disabled, modifier.State);
        // A modifier with a delay of 0 is not started by this timer, however long its danger has
        // been active.
        Assert.Equal(EncounterDangerModifier.EEncounterDangerModifierState.Inactive, undelayed.State);
    }

    /// <summary>
    /// The limit is 10. Time runs for 5 and is paused, so the jump to 100 adds nothing; after
    /// resuming at 100, another 5 reach the limit at 105.
    /// </summary>
    [Fact]
    public void The_clock_running_out_ends_once_but_not_while_it_stands()
    {
        var b = new EncounterBench();
        var master = new MasterClientEncounterGameLogic();
        b.Danger("danger_bat", 2);
        b.Encounter.ACTION_SetTimeLimit(10);
        b.Register(new ActionPauseGameTime(5));
        b.Time.Now = 100;
        master.Update(b.Context);
        Assert.False(b.Encounter.Ended);

        b.Register(new ActionResumeGameTime(100));
        b.Time.Now = 105;
        master.Update(b.Context);
        Assert.True(b.Encounter.Ended);
        // A second update past the limit must not register another end action.
        master.Update(b.Context);
        Assert.Single(b.Encounter.EncounterHistory.Actions.OfType<ActionEncounterPhaseEnded>());
    }

    /// <summary>
    /// Enters through the real entry action instead of a bench, so the hand-over from board to
    /// encounter is part of what is tested.
    /// </summary>
    [Fact]
    public void The_first_frame_spawns_the_first_dangers_at_distinct_spots_and_starts_the_clock()
    {
        Game game = Contexts.BoardGame("a", "b");
        var time = new ManualTimeProvider { Now = 50 };
        GameContext context = EncounterFixtures.Context(game, new Vesk.Engine.RandomSource(9), time, new EncounterLogicFactory());
        context.GameLogic!.RegisterAction(context, new ActionEnterEncounterPhase(EncounterScript.LOCATION, "encounter_stampede", Encounter.EGameMode.DefeatDangers, 60, 6, null), true);
        // Entry leaves the game clock paused: elapsed time is 0 although the time provider already
        // stands at 50.
        Assert.True(game.EncounterGame!.IsGameTimePaused());
        Assert.Equal(0, game.EncounterGame.GetElapsedGameTime(time));

        // The board's presentation of the entry plays first; then the encounter logic takes over.
        for (int frame = 0; frame < 50 && !game.EncounterGame.FirstResumeGameTimeRegistered; frame++)
        {
            time.Now += 0.1;
            context.Update();
        }

        EncounterGame encounter = game.EncounterGame;
        // Read from the encounter's data, so the expected count follows the record if its first
        // on-screen number changes.
        int first = EncounterFixtures.Store.GetMetadata<Encounter>(ETazunDataType.Encounter, "encounter_stampede")!.DangersOnScreen[0];
        Assert.Equal(first, encounter.CountTotalDangersSpawned());
        Assert.Equal(first, encounter.Dangers.Select(static d => d.LocatorId).Distinct().Count());
        Assert.True(encounter.FirstResumeGameTimeRegistered);
        Assert.False(encounter.IsGameTimePaused());
        Assert.All(encounter.Dangers, d => Assert.Equal(EncounterDanger.EDangerState.Spawning, d.DangerState));
    }
}

public class MasterFrameAllocationTests
{
    /// <summary>
    /// Everything that could act is set up but not due: modifier actions wait until 500, the time
    /// limit is 600, and the hunter cannot leave Reloading because all four players are trapped.
    /// </summary>
    [Fact]
    public void An_idle_master_frame_allocates_nothing()
    {
        var b = new EncounterBench(players: ["a", "b", "c", "d"]);
        b.Register(new TestEnableKorrow());
        b.Encounter.ACTION_SetTimeLimit(600);
        for (int i = 0; i < 3; i++)
        {
            EncounterDanger d = b.Danger("danger_bat", 2, (EDangerModifierType.Golden, 1));
            d.Modifiers[0].ACTION_SetNextActionTime(500, 500);
        }

        b.Encounter.KorrowData.ACTION_SetKorrowState(EKorrowState.Reloading, 0);
        b.Encounter.KorrowData.ACTION_SetKorrowHealth(3);
        b.Player(0).ACTION_SetTrapped();
        b.Player(1).ACTION_SetTrapped();
        b.Player(2).ACTION_SetTrapped();
        b.Player(3).ACTION_SetTrapped();
        var master = new MasterClientEncounterGameLogic();
        b.Time.Now = 1;
        // One update runs before measuring, so work done only on the first frame is not counted.
        master.Update(b.Context);
        int roots = b.Encounter.EncounterHistory.Actions.Count;

        // The hundred frames move the clock from 1 to about 11, well short of any deadline set
        // above.
        long before = Vesk.Testing.Allocations.Start();
        for (int i = 0; i < 100; i++)
        {
            b.Time.Now += 0.1;
            master.Update(b.Context);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // An unchanged root count shows that the measured frames registered no new root action.
        Assert.Equal(roots, b.Encounter.EncounterHistory.Actions.Count);
    }
}
