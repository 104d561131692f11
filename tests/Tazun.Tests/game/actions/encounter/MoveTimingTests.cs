/*
 * Tests two timing rules against a clock that moves only when a test sets it, so the exact limit
 * and a point just past it can be checked without waiting. Each test registers actions to reach
 * its situation, advances the clock, and then asks CanDo on a new action that is not registered
 * itself.
 */
using Tazun.Action;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Logic;
using Tazun.Tests.Encounters;
using static Tazun.Tests.Action.ShippedStore;

namespace Tazun.Tests.Action;

/// <summary>The checks that count time: the redraw wait and the team-up that blocks attacks.</summary>
public class MoveTimingTests
{
    /// <summary>
    /// The clock returned is the same object the context holds, so changing Now changes the time
    /// the rules see.
    /// </summary>
    static (GameContext Context, ManualTimeProvider Time) _Encounter()
    {
        var time = new ManualTimeProvider { Now = 50 };
        GameContext gc = EncounterFixtures.Context(EncounterFixtures.EncounterGame(ENCOUNTER, Encounter.EGameMode.DefeatDangers, "p0", "p1"), time: time);
        return (gc, time);
    }

    static void _Register(GameContext gc, BaseAction action) => gc.GameLogic!.RegisterAction(gc, action, true);

    [Theory]
    [InlineData(0.0, false)]
    [InlineData(-0.01, false)]
    [InlineData(0.01, true)]
    public void A_redraw_waits_more_than_the_redraw_time_since_the_newest_draw_of_any_kind(double afterWait, bool allowed)
    {
        (GameContext gc, ManualTimeProvider time) = _Encounter();
        _Register(gc, new ActionDrawItem("p0"));
        time.Now += 5;
        _Register(gc, new TestArrange { Player = "p0", Hand = [MAGIC] });
        _Register(gc, new ActionGiftMagic("p0", "p1")); // its refill is a draw too and restarts the wait
        // The gift used up the only card in hand, so the one item counted here is the refill,
        // drawn at 55.
        Assert.Equal(1, gc.GameData.EncounterGame!.GetPlayerById("p0")!.NumActiveItems);

        // Measured from the refill at 55, not the first draw at 50. Counted from 50, the -0.01 row
        // would already be about 4.99 past the wait and would wrongly be allowed.
        time.Now += Config.RedrawTime + afterWait;
        Assert.Equal(allowed, new ActionDrawItem("p0").CanDo(gc));
    }

    [Theory]
    [InlineData(ActionTeamUp.TEAM_UP_TOTAL_DURATION, false)]
    [InlineData(ActionTeamUp.TEAM_UP_TOTAL_DURATION + 0.1, true)]
    public void No_danger_can_be_hit_while_a_team_up_plays_out(double after, bool allowed)
    {
        (GameContext gc, ManualTimeProvider time) = _Encounter();
        // A full gauge and a press from p1 leave p0's activation as the last thing missing, so it
        // sets off the team-up.
        _Register(gc, new TestArrange { TeamUpPoints = 1f });
        _Register(gc, new TestArrange { Player = "p1", TeamUpPressed = true });
        _Register(gc, new ActionActivateTeamUp("p0"));
        // Guards the test: without a team-up in the history, the allowed row would pass for the
        // wrong reason.
        Assert.NotNull(gc.GameData.EncounterGame!.EncounterHistory.FindAction(EAction.TeamUp, EAction.Undefined));

        // The bat arrives after the strike, so it is unhurt. The clock has not moved since the
        // team-up, so the added time counts from its start, and the exact duration still blocks.
        _Register(gc, new TestArrange { Player = "p0", Hand = [SLINGSHOT], SpawnDanger = BAT, SpawnHealth = 9 });
        time.Now += after;
        Assert.Equal(allowed, new ActionAttackDanger("p0", 0, SLINGSHOT).CanDo(gc));
    }
}
