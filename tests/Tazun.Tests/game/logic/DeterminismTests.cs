/*
 * Checks that linked devices reach the same game state and that replaying a game's history reaches
 * it again. The first class takes a DeterminismHarness through board, encounter and board again,
 * with the harness comparing as actions are registered and replays checked at several points.
 * CheatingRoll then breaks the rule on purpose by drawing a random number in Do, and the self
 * tests use it to show that both comparisons really fail when they should.
 */
using Tazun.Data;
using Tazun.Logic;
using Tazun.Tests.Harness;

namespace Tazun.Tests.Logic;

public class DeterminismTests
{
    [Theory]
    [InlineData(2, 0)]
    [InlineData(3, 1)]
    [InlineData(4, 0)]
    public void Linked_devices_agree_after_every_root_and_replays_agree(int devices, int bots)
    {
        DeterminismHarness h = DeterminismHarness.CreateLobby(devices, seed: devices);
        h.StartBoard(bots);
        Assert.All(h.Devices, d => Assert.Equal(Game.EPhase.Board, d.Game.CurrentPhase));
        Assert.Equal(devices + bots, h.Master.Game.Players!.Length);

        // Three full rounds, one roll for each seat, bots included.
        for (int i = 0; i < 3 * (devices + bots); i++)
        {
            h.RollForCurrentPlayer();
        }

        h.AssertReplayMatches(h.Devices[^1]);

        h.Register(h.Master, new TestEnterEncounter());
        foreach (Device d in h.Devices)
        {
            // Gives moves of 1, 2, 3 and again 1 for device indexes 0 to 3, so neighbouring
            // devices move differently.
            h.Register(d, new TestMove(d.UserId, 1 + d.Index % 3));
        }

        h.Register(h.Devices[^1], new TestMove(h.Devices[^1].UserId, 7));
        // Once all moves have settled, no device may still hold one as pending.
        Assert.All(h.Devices, d => Assert.Empty(d.Game.EncounterGame!.ProvisionalActions));
        h.AssertReplayMatches(h.Devices[0]);
        h.AssertReplayMatches(h.Devices[^1]);

        h.Register(h.Master, new TestEndEncounter());
        h.Register(h.Master, new TestExitEncounter());
        h.Register(h.Master, new TestReturnToBoard());
        for (int i = 0; i < devices + bots; i++)
        {
            h.RollForCurrentPlayer();
        }

        Assert.All(h.Devices, d => Assert.Equal(GameStateDigest.Compute(h.Master.Game), GameStateDigest.Compute(d.Game)));
    }
}

/// <summary>Draws on every execution, so peers disagree: the harness must notice.</summary>
[Newtonsoft.Json.JsonObject(Newtonsoft.Json.MemberSerialization.OptIn)]
public sealed class CheatingRoll : Tazun.Action.PlayerAction
{
    [Newtonsoft.Json.JsonConstructor]
    CheatingRoll()
    {
    }

    public CheatingRoll(string playerId)
        : base(Tazun.Action.EAction.RollDice, playerId)
    {
    }

    /// <summary>
    /// Do runs on each device and again in a replay, and each run draws anew, so the reported
    /// damage differs. An action that keeps the rule would store its draw and apply the stored
    /// value.
    /// </summary>
    public override void Do(GameContext gameContext, bool triggerConsequences) =>
        _GetPlayer(gameContext)?.ACTION_ReportDangerDamageDealt(gameContext.Random.Range(0, 1000));
}

public class HarnessSelfTests
{
    [Fact]
    public void The_harness_catches_an_action_that_draws_on_every_device()
    {
        DeterminismHarness h = DeterminismHarness.CreateLobby(2);
        h.StartBoard();

        var e = Assert.ThrowsAny<Xunit.Sdk.XunitException>(() => h.Register(h.Devices[1], new CheatingRoll(h.Devices[1].UserId)));
        Assert.Contains("diverged", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_replay_check_catches_an_action_that_draws_on_replay()
    {
        DeterminismHarness h = DeterminismHarness.CreateLobby(1);
        h.StartBoard();
        // Registers on the device itself and not through the harness, so the only comparison that
        // can object is the replay check below.
        h.Devices[0].Register(new CheatingRoll(h.Devices[0].UserId));

        Assert.Throws<InvalidOperationException>(() => h.AssertReplayMatches());
    }
}
