using Tazun.Action;
using Tazun.Data;
using Tazun.Logic;
using Tazun.Tests.Views.EncounterScene;
using Vesk.Engine;
using Xunit.Abstractions;

namespace Tazun.Tests.Views.EncounterHud;

/// <summary>
/// Encounters played with a pad: seat 0 aims the held item with the stick at dangers and friends and uses it
/// with the play button (<see cref="PadSeat"/>) while bots play the other seats; what the person did must reach
/// the master as acknowledged moves.
/// </summary>
[Collection(EncounterSceneCollection.NAME)]
public sealed class PadEncounterPlayTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData("DefeatDangers")]
    [InlineData("Survival")]
    public void A_person_with_a_pad_aims_items_with_the_stick_and_the_master_takes_the_moves(string mode)
    {
        using EncounterSceneKit kit = EncounterSceneKit.Headless();
        kit.Load(EncounterSceneKit.Generate("Encounter_FirstDanger_" + mode, attempts: 60), logicFactory: EncounterSceneKit.Content.CreateLogicFactory());
        using var person = new PadSeat(kit);
        EncounterGame encounter = kit.Encounter;

        // The HUD's aiming check, shown for the whole encounter, follows what the aim sees.
        GameObject debugHolder = person.Hud.ControllerInputDebugView!;
        var debug = debugHolder.GetComponent<Tazun.EncounterControllerDebugView>()!;
        debugHolder.SetActive(true);
        int mostTargets = 0;
        for (int frame = 0; frame < 60 * 150 && kit.Game.CurrentPhase == Game.EPhase.Encounter; frame++)
        {
            person.Frame();
            mostTargets = Math.Max(mostTargets, debug.TargetSlices.Count);
        }

        List<ProvisionalActionBase> moves = AcknowledgedMoves.Of(kit.Game, person.PlayerId, encounter);
        output.WriteLine("plays " + person.Plays + ", onto players " + person.PlaysOntoPlayers + ", line frames " + person.LineFrames + ", discards " + person.Discards
            + ", vine taps " + person.VineTaps + ", team-up " + person.TeamUpPresses + ", token " + person.TokenPresses);
        output.WriteLine(string.Join(", ", moves.GroupBy(m => m.GetType().Name).Select(g => g.Key + " x" + g.Count())));
        Assert.True(encounter.Ended, "the encounter did not end");
        Assert.True(person.Plays > 0, "the stick never selected a target");
        Assert.True(person.LineFrames > 0, "the aim line was never shown");
        Assert.True(mostTargets >= encounter.EncounterPlayers.Length, "the aiming check never drew the aim targets");
        List<ActionAttackDanger> attacks = moves.OfType<ActionAttackDanger>().ToList();
        Assert.NotEmpty(attacks);
        Assert.All(attacks, a => Assert.Contains(a.Consequences, x => x is ActionDealDamageToDanger));
        Assert.Contains(moves, m => m is ActionDrawItem);
        if (person.PlaysOntoPlayers > 0)
        {
            Assert.Contains(moves, m => m is ActionRescuePlayer or ActionGiftMagic or ActionGiftShield);
        }

        if (person.TeamUpPresses > 0)
        {
            Assert.Contains(moves, m => m is ActionActivateTeamUp);
        }
    }
}
