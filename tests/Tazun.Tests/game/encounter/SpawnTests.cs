/*
 * Checks how encounter actions create and change dangers, using an EncounterBench as the running
 * encounter and the shared EncounterFixtures.Store for the content records. Most tests prepare the
 * bench's dangers and modifiers, register one action, then compare the result with the record in
 * the store, so the expected numbers follow the content. Two tests work on actions as another
 * device would get them: one applies a received copy on a second bench, the other calls
 * CheckReceived without executing anything. Each test builds its own bench, so the order of the
 * tests does not matter.
 */
using Tazun.Action;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Logic;
using Tazun.Tests.Harness;

namespace Tazun.Tests.Encounters;

public class SpawnTests
{
    /// <summary>
    /// The spawn decides the danger, its place and its weak spots while it is registered, so the
    /// expected record can only be looked up afterwards, by the DangerId it ended with.
    /// </summary>
    [Fact]
    public void A_spawn_takes_a_free_spot_and_weak_spots_from_its_danger()
    {
        var b = new EncounterBench();
        EncounterDanger standing = b.Danger("danger_bat", 2);
        var spawn = b.Register(new ActionSpawnDanger(-1, 2f));
        EncounterDanger born = spawn.DangerInstance!;
        Danger record = EncounterFixtures.Store.GetMetadata<Danger>(ETazunDataType.Danger, born.DangerId!)!;

        Assert.NotEqual(standing.LocatorId, born.LocatorId);
        // Together the next three asserts describe a draw without repeats: as many ids as the
        // record's Targets, none of them twice, and each one from the record's Items.
        Assert.Equal(record.Targets, born.ItemIds.Length);
        Assert.Equal(born.ItemIds.Length, born.ItemIds.Distinct().Count());
        Assert.All(born.ItemIds, id => Assert.Contains(id, record.Items));
        Assert.Equal(EncounterDanger.EDangerState.Spawning, born.DangerState);
        Assert.Equal(record.SpawnDuration, born.StateChangeDuration, 5);

        // A received spawn applies what the originator chose.
        var peer = new EncounterBench();
        // The peer gets the same standing danger first, so that the received spawn meets the same
        // situation as the one it was decided in.
        peer.Danger("danger_bat", 2);
        ActionSpawnDanger received = Contexts.Received(spawn);
        received.Do(peer.Context, false);
        Assert.Equal(born.LocatorId, received.DangerInstance!.LocatorId);
        Assert.Equal(born.ItemIds, received.DangerInstance.ItemIds);
        // The sender's action was built with 2f, yet the received copy reports a delay of 0.
        Assert.Equal(0f, received.VisualDelay);
    }

    [Theory]
    [InlineData(ActionDealDamageToDanger.EReason.AttackDanger)]
    [InlineData(ActionDealDamageToDanger.EReason.TeamUp)]
    public void A_replacement_waits_out_its_predecessor_death(ActionDealDamageToDanger.EReason reason)
    {
        // Three dangers in total with two standing leaves one more to come, which is what lets the
        // hit below produce a replacement.
        var b = new EncounterBench(totalDangers: 3);
        EncounterDanger first = b.Danger("danger_bat", 2);
        b.Danger("danger_bat", 2);
        // A hit of 2 defeats the first danger. TeamUp damage has no single attacker here and
        // passes an empty id, while AttackDanger credits seat "a".
        var hit = b.Register(new ActionDealDamageToDanger(first.Index, 2, reason, reason == ActionDealDamageToDanger.EReason.TeamUp ? string.Empty : "a"));
        // The replacement is a consequence somewhere below the hit, so the tree is flattened
        // before the search. First throws when no spawn followed.
        ActionSpawnDanger spawn = EncounterBench.Flatten(hit).OfType<ActionSpawnDanger>().First();
        Danger bat = EncounterFixtures.Store.GetMetadata<Danger>(ETazunDataType.Danger, "danger_bat")!;
        Danger born = EncounterFixtures.Store.GetMetadata<Danger>(ETazunDataType.Danger, spawn.DangerId!)!;
        // The newcomer's own spawn time is lengthened by the time its predecessor takes to die.
        // Only the AttackDanger case adds REGULAR_DEATH_EXTRA on top, so the two reasons give
        // different totals for the same pair of dangers.
        double expected = reason == ActionDealDamageToDanger.EReason.TeamUp
            ? born.SpawnDuration + bat.RegularDeathDuration
            : born.SpawnDuration + bat.RegularDeathDuration + ActionDefeatDanger.REGULAR_DEATH_EXTRA;
        Assert.Equal(expected, spawn.DangerInstance!.StateChangeDuration, 4);
    }

    [Fact]
    public void A_danger_born_next_to_an_active_supporter_is_protected_at_once()
    {
        // The supporter has to be complete before the spawn is registered: modifier attached, tied
        // to its danger at position 0, and set to Active. The protection is looked for during the
        // spawn, and the test expects it without any later update.
        var b = new EncounterBench();
        EncounterDanger supporter = b.Danger("danger_bat", 2);
        var support = new EncounterDangerModifier();
        support.InitModifier(b.Context, EncounterDangerModifier.Properties.GenerateProperties(b.Context, EncounterFixtures.Store.GetDangerModifierByType(EDangerModifierType.Support)!));
        supporter.ACTION_AttachModifier(support);
        support.InitDanger(b.Context, supporter, 0);
        support.ACTION_SetState(EncounterDangerModifier.EEncounterDangerModifierState.Active);

        var spawn = b.Register(new ActionSpawnDanger(-1, 0f));
        EncounterDangerModifier receiver = spawn.DangerInstance!.Modifiers.Single(m => m.DangerModifierType == EDangerModifierType.SupportReceiver);
        // The link back to the supporter is a pair: the index of the danger, then the position of
        // the modifier on it, the same 0 that was given to InitDanger.
        Assert.Equal([supporter.Index, 0], receiver.LinkedSupportModifier);
        Assert.Equal(EncounterDangerModifier.EEncounterDangerModifierState.Active, receiver.State);
        Assert.Equal(support.SupportReceiverHealthModifier, receiver.Health);
    }

    [Fact]
    public void An_alpha_matches_only_the_token_item_once_active()
    {
        var b = new EncounterBench("encounter_monkeys_beatthealpha", Encounter.EGameMode.BeatTheAlpha);
        EncounterDanger danger = b.Danger("danger_monkey", 3);
        danger.ACTION_AttachModifier(new EncounterDangerModifier());
        danger.Modifiers[0].InitModifier(b.Context, EncounterDangerModifier.Properties.GenerateProperties(b.Context, EncounterFixtures.Store.GetDangerModifierByType(EDangerModifierType.Alpha)!));
        danger.Modifiers[0].InitDanger(b.Context, danger, 0);
        // The activation finds its modifier by danger index and modifier position, so the modifier
        // must already be attached at position 0.
        b.Register(new ActionDangerModifierActivate(danger.Index, 0));
        Item token = EncounterFixtures.Store.GetItemByType(Item.EItemType.Token)!;
        // Whatever items the danger matched before, only the token's id may be left.
        Assert.Equal(token.UniqueId, Assert.Single(danger.ItemIds));
    }

    [Fact]
    public void Received_encounter_actions_with_nonsense_are_refused()
    {
        var b = new EncounterBench();
        // CheckReceived answers null to accept and something else to refuse. Each refused action
        // has one value out of place, such as a negative index, negative damage or an unknown id.
        Assert.NotNull(new ActionDealDamageToDanger([-1], [2], ActionDealDamageToDanger.EReason.AttackDanger, "a").CheckReceived(b.Context));
        Assert.NotNull(new ActionDealDamageToDanger([0], [-5], ActionDealDamageToDanger.EReason.AttackDanger, "a").CheckReceived(b.Context));
        Assert.NotNull(new ActionDangerModifierActivate(0, 99999).CheckReceived(b.Context));
        Assert.NotNull(new ActionEnterEncounterPhase(EncounterScript.LOCATION, "encounter_nowhere", Encounter.EGameMode.DefeatDangers, 60, 5, null).CheckReceived(b.Context));
        // The encounter id is a real one here, so the refusal comes from the mode: ANY cannot be
        // entered.
        Assert.NotNull(new ActionEnterEncounterPhase(EncounterScript.LOCATION, "encounter_bats", Encounter.EGameMode.ANY, 60, 5, null).CheckReceived(b.Context));
        Assert.NotNull(new ActionKorrowAimAtTarget("nobody").CheckReceived(b.Context));
        // The same shape with plausible values is accepted, which shows that the refusals above
        // come from the values and not from the kind of action.
        Assert.Null(new ActionDealDamageToDanger([0], [2], ActionDealDamageToDanger.EReason.AttackDanger, "a").CheckReceived(b.Context));
        Assert.Equal(EActionAuthority.Master, new ActionRaiseTazunLevel("a", 1, false).Authority);
    }
}
