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

    [Fact]
    public void Four_bots_play_a_simulated_game_from_the_lobby_to_its_end()
    {
        var sim = new SimulatedGame(11);
        bool ended = sim.RunToEnd();
        m_Output.WriteLine("frames " + sim.Frames + ", roots " + sim.Game.GameHistory.Actions.Count);
        foreach (BaseAction a in sim.Game.GameHistory.Actions.TakeLast(8))
        {
            m_Output.WriteLine(a.Timestamp.ToString("F1") + " " + a);
        }

        Assert.True(ended, "the game did not end; last phase " + sim.Game.CurrentPhase);
    }

    [Fact]
    public void Rate()
    {
        new SimulatedGame(1).RunToEnd();
        var sw = System.Diagnostics.Stopwatch.StartNew();
        int frames = 0;
        for (int i = 0; i < 40; i++)
        {
            var sim = new SimulatedGame(100 + i);
            sim.RunToEnd();
            frames += sim.Frames;
        }

        m_Output.WriteLine("40 games in " + sw.ElapsedMilliseconds + " ms, " + frames + " frames");
    }
}
