/*
 * Plays an encounter from start to finish through a scripted harness. Each device registers one
 * draw, then the devices take turns hitting an active danger, with the script advancing the game
 * between hits. The master only arranges the hand, while the attack is registered on the acting
 * device. At the end each device's state must match the master's, with no provisional action left
 * over and a matching replay.
 */
using Tazun.Action;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Logic;
using Tazun.Tests.Encounters;
using static Tazun.Tests.Action.ShippedStore;

namespace Tazun.Tests.Action;

/// <summary>A whole encounter under the real rules and master logic, won by the players' own moves.</summary>
public class EncounterPlayedWithMovesTests
{
    [Theory]
    [InlineData(2, 0)]
    [InlineData(3, 1)]
    public void Players_win_an_encounter_with_draws_and_attacks_and_every_device_agrees(int devices, int bots)
    {
        EncounterScript script = EncounterScript.Start(ENCOUNTER, Encounter.EGameMode.DefeatDangers, 120f, 3, devices: devices, bots: bots);
        var h = script.Harness;
        foreach (var d in h.Devices)
        {
            h.Register(d, new ActionDrawItem(d.UserId));
        }

        int turn = 0;
        // The cap of 40 hits stops an encounter that never finishes from looping for ever; the
        // Ended assertion after the loop then fails the test.
        for (int hits = 0; hits < 40 && !script.Encounter.Ended; hits++)
        {
            script.RunUntil(static e => e.Ended || e.Dangers.Any(static x => x.IsAlive && x.DangerState == EncounterDanger.EDangerState.Active));
            // The wait also stops when the encounter ends, and First below throws if no active
            // danger is left.
            if (script.Encounter.Ended)
            {
                break;
            }

            // Each seat in turn hits the first active danger with a tool the master puts in its hand.
            var actor = h.Devices[turn++ % h.Devices.Count];
            EncounterDanger danger = script.Encounter.Dangers.First(static x => x.IsAlive && x.DangerState == EncounterDanger.EDangerState.Active);
            h.Register(h.Master, new TestArrange { Player = actor.UserId, Hand = [SLINGSHOT] });
            h.Register(actor, new ActionAttackDanger(actor.UserId, danger.Index, SLINGSHOT));
        }

        Assert.True(script.Encounter.Ended);
        Assert.True(script.Won());
        foreach (var d in h.Devices)
        {
            Assert.Equal(GameStateDigest.Describe(h.Master.Game), GameStateDigest.Describe(d.Game));
            Assert.Empty(d.Game.EncounterGame!.ProvisionalActions);
            h.AssertReplayMatches(d);
        }

        script.Exit();
    }
}
