using Tazun.Action;
using Tazun.Data;
using Tazun.Logic;
using Tazun.Tests.Views.EncounterScene;
using Tazun.View;
using Xunit.Abstractions;

namespace Tazun.Tests.Views.EncounterHud;

/// <summary>
/// Whole encounters played through the real HUD: seat 0 is a person at the mouse and keyboard
/// (<see cref="HumanSeat"/>) while bots play the other seats, and what the person did must have reached the
/// master as acknowledged moves that changed the game.
/// </summary>
[Collection(EncounterSceneCollection.NAME)]
public sealed class HumanEncounterPlayTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData("DefeatDangers")]
    [InlineData("DefeatKeyDangers")]
    [InlineData("BeatTheAlpha")]
    [InlineData("Survival")]
    public void A_person_plays_an_encounter_through_the_hud_and_the_master_takes_the_moves(string mode)
    {
        using EncounterSceneKit kit = EncounterSceneKit.Headless();
        kit.Load(EncounterSceneKit.Generate("Encounter_FirstDanger_" + mode, attempts: 60), logicFactory: EncounterSceneKit.Content.CreateLogicFactory());
        var person = new HumanSeat(kit);
        EncounterGame encounter = kit.Encounter;
        for (int frame = 0; frame < 60 * 150 && kit.Game.CurrentPhase == Game.EPhase.Encounter; frame++)
        {
            person.Frame();
        }

        List<ProvisionalActionBase> moves = AcknowledgedMoves.Of(kit.Game, person.PlayerId, encounter);
        output.WriteLine("drags " + person.Drags + ", onto players " + person.DragsOntoPlayers + ", discards " + person.Discards + ", vine taps " + person.VineTaps
            + ", team-up " + person.TeamUpPresses + ", token " + person.TokenPresses);
        output.WriteLine(string.Join(", ", moves.GroupBy(m => m.GetType().Name).Select(g => g.Key + " x" + g.Count())));
        Assert.True(encounter.Ended, "the encounter did not end");
        Assert.True(person.Drags > 0, "the person never had an item to drag");
        // Every attack the person made hurt its danger, and the hand was refilled through the draws.
        List<ActionAttackDanger> attacks = moves.OfType<ActionAttackDanger>().ToList();
        Assert.NotEmpty(attacks);
        Assert.All(attacks, a => Assert.Contains(a.Consequences, x => x is ActionDealDamageToDanger));
        Assert.Contains(moves, m => m is ActionDrawItem);
        if (person.DragsOntoPlayers > 0)
        {
            Assert.Contains(moves, m => m is ActionRescuePlayer or ActionGiftMagic or ActionGiftShield);
        }

        if (person.TeamUpPresses > 0)
        {
            Assert.Contains(moves, m => m is ActionActivateTeamUp);
        }
    }
}
