/*
 * Builds action trees by hand and asks the validator whether a device in the encounter phase may
 * accept them. _Executed numbers an action and hangs its consequences below it, _Spawn adds a
 * chosen danger to a spawn by editing its written form, and _Check passes the result to the
 * validator with the bench's context. A null answer means the tree is accepted; any other answer
 * is the reason for refusal.
 */
using Tazun.Action;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Logic;

namespace Tazun.Tests.Encounters;

/// <summary>
/// Received encounter trees may only name players and dangers that exist when each of their actions
/// runs: those of the encounter, and those an earlier action of the same tree spawned.
/// </summary>
public class EncounterTreeChecksTests
{
    /// <summary>
    /// Shared by the trees of all tests here and raised before use, so the first action gets 1001
    /// and no two actions built by _Executed share an id.
    /// </summary>
    static int s_NextId = 1000;

    /// <summary>
    /// Arguments are evaluated before the call, so nested consequences are numbered before the
    /// action that holds them.
    /// </summary>
    static BaseAction _Executed(BaseAction action, params BaseAction[] consequences)
    {
        action.ActionId = ++s_NextId;
        return consequences.Length == 0 ? action : Harness.HandMadeTrees.With(action, consequences);
    }

    static string? _Check(EncounterBench b, BaseAction tree) =>
        GameDataValidator.CheckReceivedTree(b.Context, tree, Game.EPhase.Encounter);

    /// <summary>
    /// The two trees differ only in the player the consequence names, so the refusal must come from
    /// "ghost" and not from the shape of the tree.
    /// </summary>
    [Fact]
    public void A_curse_rise_for_a_player_not_in_the_encounter_is_refused_before_the_shot_runs()
    {
        var b = new EncounterBench();
        BaseAction shot = _Executed(new ActionKorrowAttackPlayer("a"), _Executed(new ActionRaiseTazunLevel("ghost", 1, true)));
        Assert.Contains("no player ghost in the encounter", _Check(b, shot), StringComparison.Ordinal);

        BaseAction fair = _Executed(new ActionKorrowAttackPlayer("a"), _Executed(new ActionRaiseTazunLevel("a", 1, true)));
        Assert.Null(_Check(b, fair));
    }

    /// <summary>
    /// The theory creates dangers 0 and 1 first. Index 2 is therefore one past the last, and also
    /// the index a new spawn (previous -1) takes within its own tree.
    /// </summary>
    public static TheoryData<string, Func<EncounterBench, BaseAction>, string?> Trees => new()
    {
        { "a defeat of a danger that exists", static b => _Executed(new ActionDefeatDanger(1, ActionDefeatDanger.EReason.AttackDanger, "a")), null },
        { "a defeat of the danger past the last", static b => _Executed(new ActionDefeatDanger(2, ActionDefeatDanger.EReason.AttackDanger, "a")), "no danger 2" },
        { "damage to a danger past the last", static b => _Executed(new ActionDealDamageToDanger([0, 2], [1, 1], ActionDealDamageToDanger.EReason.TeamUp, string.Empty)), "no danger 2" },
        { "a replacement of a danger that exists", static b => _Spawn(1, 0), null },
        { "a replacement of a danger past the last", static b => _Spawn(2, 0), "no danger 2 before it" },
        { "a modifier of the danger the tree spawned", static b => _Spawn(-1, 1, _Executed(new ActionDangerModifierActivate(2, 0))), null },
        { "a modifier past those the tree's spawn has", static b => _Spawn(-1, 1, _Executed(new ActionDangerModifierActivate(2, 1))), "danger 2 has no modifier 1" },
        { "a modifier of a danger that has none", static b => _Executed(new ActionDangerModifierActivate(0, 0)), "danger 0 has no modifier 0" },
        { "a modifier the tree attached first", static b => _Executed(new ActionDangerModifierAttach(0, new EncounterDangerModifier.Properties { Type = EDangerModifierType.SupportReceiver }), _Executed(new ActionDangerModifierActivate(0, 0))), null },
        { "a danger's state set before it spawned", static b => _Executed(new ActionSetDangerState(2, EncounterDanger.EDangerState.Active)), "no danger 2" },
    };

    /// <summary>A spawn as the master stores it: its danger chosen, with that many modifiers.</summary>
    static BaseAction _Spawn(int previous, int modifiers, params BaseAction[] consequences)
    {
        var spawn = new ActionSpawnDanger(previous, 0f);
        for (int i = 0; i < modifiers; i++)
        {
            // One modifier gives the spawned danger index 0 only, which is why activating (2, 0)
            // passes and (2, 1) is refused.
            spawn.DangerModifiers.Add(new EncounterDangerModifier.Properties { Type = EDangerModifierType.Golden, Health = 1 });
        }

        // The consequences are attached before writing, so they go through the same round trip as
        // the spawn.
        Newtonsoft.Json.Linq.JObject tree = Harness.HandMadeTrees.Written(_Executed(spawn, consequences));
        tree["m_DangerId"] = "danger_bat";
        return Harness.HandMadeTrees.Read(tree);
    }

    [Theory]
    [MemberData(nameof(Trees))]
    public void Dangers_and_modifiers_a_tree_names_exist_when_it_names_them(string name, Func<EncounterBench, BaseAction> tree, string? refusal)
    {
        var b = new EncounterBench();
        // Neither danger gets a modifier, which the row activating modifier 0 of danger 0 relies
        // on.
        b.Danger("danger_bat", 3);
        b.Danger("danger_bat", 2);

        string? reason = _Check(b, tree(b));

        if (refusal is null)
        {
            Assert.True(reason is null, name + ": " + reason);
        }
        else
        {
            // A null reason counts as false, so a tree accepted by mistake fails here with the
            // row's name.
            Assert.True(reason?.Contains(refusal, StringComparison.Ordinal) ?? false, name + ": " + reason);
        }
    }
}
