using Tazun.Action;
using Tazun.Data;
using Tazun.Logic;
using Tazun.Logic.Player;
using Xunit.Abstractions;

namespace Tazun.Tests.Players;

[Collection(SeatCollection.NAME)]
public class SimulationTests
{
    readonly ITestOutputHelper m_Output;

    public SimulationTests(ITestOutputHelper output)
    {
        m_Output = output;
    }

    static int _Count(List<BaseAction> roots, EAction type) => roots.Count(a => a.Type == type);

    [Fact]
    public void Four_bots_play_a_simulated_game_from_the_lobby_through_board_upgrade_and_encounter_to_its_end()
    {
        // The first seed whose game meets a token upgrade (seed 11 does with the shipped content).
        int seed = Enumerable.Range(11, 30).First(static s =>
        {
            var probe = new SimulatedGame(s);
            probe.RunToEnd();
            return probe.Game.GameHistory.Actions.Any(static a => a.Type == EAction.EndJewel) && probe.Encounter.Entries > 0;
        });
        var sim = new SimulatedGame(seed);

        // Lobby: every bot readies itself, the countdown starts and the lobby closes.
        Assert.True(sim.RunUntil(static g => g.Game.CurrentPhase == Game.EPhase.Board, 200));
        List<BaseAction> lobby = sim.Game.LobbyData.LobbyHistory.Actions;
        Assert.Equal(4, lobby.OfType<ActionToggleLobbyReady>().Count(static a => a.Ready));
        Assert.Equal(4, lobby.OfType<ActionToggleLobbyReady>().Select(static a => a.PlayerId).Distinct().Count());
        Assert.Single(lobby.OfType<ActionStartLobbyCountdown>());
        Assert.IsType<ActionCloseLobby>(lobby[^1]);
        Assert.All(sim.Context.GameLogic!.PlayerLogic, static l => Assert.Equal(EPlayerLogicType.AI, l!.LogicType));
        Assert.Equal(EPlayerLogicType.Human, sim.Context.GameLogic.GetPlayerLogic(0)!.FeedbackType);

        Assert.True(sim.RunToEnd(), "the game did not end; phase " + sim.Game.CurrentPhase);
        List<BaseAction> roots = sim.Game.GameHistory.Actions;
        m_Output.WriteLine("frames " + sim.Frames + ", roots " + roots.Count);

        // Board: one game start, then turns of bot rolls.
        Assert.Equal(1, _Count(roots, EAction.StartGame));
        Assert.IsType<ActionStartGame>(roots[0]);
        Assert.True(_Count(roots, EAction.RollDice) >= 8);

        // A token upgrade where every seat picks one of its own two offered jewels, then the upgrade ends.
        int end = roots.FindIndex(static a => a.Type == EAction.EndJewel);
        Assert.True(end > 0, "no token upgrade in this game");
        List<ActionPickJewel> picks = roots.Take(end).Reverse().TakeWhile(static a => a.Type == EAction.PickJewel).Cast<ActionPickJewel>().ToList();
        Assert.Equal(4, picks.Select(static p => p.PlayerId).Distinct().Count());
        List<ActionDetermineJewelChoices> offers = [.. _Flatten(roots[end - picks.Count - 1]).OfType<ActionDetermineJewelChoices>()];
        Assert.Equal(4, offers.Count);
        foreach (ActionPickJewel pick in picks)
        {
            Assert.Contains(pick.JewelId, offers.Single(o => o.PlayerId == pick.PlayerId).JewelChoiceIds);
            Assert.NotEqual(default, sim.Game.GetGamePlayerFromId(pick.PlayerId)!.JewelEffects);
        }

        // Encounters: entered through the barrier, left through the exit barrier, closed on the board by the drawing seat.
        Assert.True(sim.Encounter.Entries >= 1);
        Assert.Equal(sim.Encounter.Entries, sim.Encounter.Exits);
        List<ActionEndEncounter> ends = roots.OfType<ActionEndEncounter>().ToList();
        Assert.Equal(sim.Encounter.Entries, ends.Count);
        List<ActionStartEncounter> starts = [.. roots.SelectMany(_Flatten).OfType<ActionStartEncounter>()];
        Assert.Equal(starts.Select(static s => s.PlayerId), ends.Select(static e => e.PlayerId));

        // The end of the game is the last root; afterwards no seat acts any more.
        Assert.True(sim.Game.HasGameFinished());
        int count = roots.Count;
        for (int i = 0; i < 100; i++)
        {
            sim.Step();
        }

        Assert.Equal(count, sim.Game.GameHistory.Actions.Count);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(42)]
    public void The_same_seed_gives_the_same_history_on_two_runs(int seed)
    {
        var first = new SimulatedGame(seed);
        var second = new SimulatedGame(seed);
        Assert.True(first.RunToEnd());
        Assert.True(second.RunToEnd());
        Assert.Equal(first.Frames, second.Frames);
        Assert.Equal(first.History(), second.History());

        var other = new SimulatedGame(seed + 1);
        Assert.True(other.RunToEnd());
        Assert.NotEqual(first.History(), other.History());
    }

    [Fact]
    public void Steady_frames_of_the_seat_machines_allocate_nothing()
    {
        // A steady frame registers no action, switches no phase and moves no seat: bots think, barriers
        // wait. Transitions may allocate (a new phase logic, a state reading the history on entry).
        var measured = new MeasuredGameLogic();
        var sim = new SimulatedGame(9, logic: measured);
        sim.RunUntil(static g => g.Game.CurrentPhase == Game.EPhase.Board, 200);
        var states = new Tazun.Logic.Player.PlayerState?[4];
        int steady = 0;
        long allocated = 0;
        while (!sim.Game.HasGameFinished() && sim.Frames < 100_000)
        {
            int before = _Roots(sim);
            GamePhaseLogic? phase = sim.Logic.PhaseLogic;
            for (int i = 0; i < states.Length; i++)
            {
                states[i] = ((PlayerLogic)sim.Logic.PlayerLogic[i]!).GetState();
            }

            measured.ResetCount();
            sim.Step();
            long used = measured.LastAllocated;
            bool moved = false;
            for (int i = 0; i < states.Length; i++)
            {
                moved |= !ReferenceEquals(states[i], ((PlayerLogic)sim.Logic.PlayerLogic[i]!).GetState());
            }

            if (_Roots(sim) == before && ReferenceEquals(phase, sim.Logic.PhaseLogic) && !moved)
            {
                steady++;
                allocated += used;
            }
        }

        Assert.True(steady > 200, "only " + steady + " steady frames");
        Assert.Equal(0, allocated);
    }

    static int _Roots(SimulatedGame sim) => sim.Game.GameHistory.Actions.Count + (sim.Game.EncounterGame?.EncounterHistory.Actions.Count ?? 0);

    /// <summary>Not a timed test: reports the rate so a slow-down shows in the log.</summary>
    [Fact]
    public void Simulation_rate_is_reported()
    {
        new SimulatedGame(1).RunToEnd();
        var sw = System.Diagnostics.Stopwatch.StartNew();
        int frames = 0;
        const int games = 40;
        for (int i = 0; i < games; i++)
        {
            var sim = new SimulatedGame(100 + i);
            Assert.True(sim.RunToEnd());
            frames += sim.Frames;
        }

        double seconds = sw.Elapsed.TotalSeconds;
        m_Output.WriteLine(games + " games in " + (seconds * 1000).ToString("F0") + " ms (" + (games / seconds).ToString("F0") + " games/s), " + frames + " frames");
    }

    static IEnumerable<BaseAction> _Flatten(BaseAction a) => new[] { a }.Concat(a.Consequences.SelectMany(_Flatten));
}
