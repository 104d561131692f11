/*
 * Checks where each time provider gets its time from. The simulated one counts its own updates,
 * the loaded-game one adds elapsed clock time to a saved start, and the rest pass on a room or
 * engine clock. Clocks are moved by hand, so no result depends on real time.
 */
using Tazun.Logic;

namespace Tazun.Tests.Logic;

public class TimeProviderTests
{
    [Fact]
    public void A_simulated_clock_ticks_a_tenth_of_a_second()
    {
        var time = new SimulationTimeProvider();
        for (int i = 0; i < 10; i++)
        {
            time.Update();
        }

        Assert.Equal(1.0, time.GetTime(), 6);
        Assert.Equal(0.1f, time.GetDeltaTime());
        // Makes 100,000 ticks in all. Summing 0.1f as a double would end near 10000.00015 and miss
        // at six decimals.
        for (int i = 0; i < 99_990; i++)
        {
            time.Update();
        }

        Assert.Equal(10_000.0, time.GetTime(), 6);
    }

    [Fact]
    public void A_loaded_offline_game_continues_from_its_last_action_whatever_the_replay_took()
    {
        var clock = new ManualClock { Time = 1234.5 };
        var time = new LoadGameTimeProvider(300, clock);
        Assert.Equal(300, time.GetTime(), 6);

        clock.Advance(2.5f); // the replay takes real time
        Assert.Equal(302.5, time.GetTime(), 4);

        // Anchors 300 to the clock's present reading of 1237, dropping the 2.5 s already passed.
        time.Reset();
        Assert.Equal(300, time.GetTime(), 6);
        clock.Advance(0.5f);
        Assert.Equal(300.5, time.GetTime(), 4);
    }

    [Fact]
    public void Online_games_read_the_room_clock_and_local_games_the_engine_clock()
    {
        var service = new Vesk.Network.LoopbackRoomService { Clock = () => 77.25 };
        var front = new Tazun.Network.TazunMultiplayer(service.CreateClient("u"), () => 0);
        var clock = new ManualClock { Time = 5, DeltaTime = 0.02f };

        // The differing values 77.25 and 5 show which clock was read; the frame delta still comes
        // from the engine clock.
        Assert.Equal(77.25, new MultiplayerTimeProvider(front, clock).GetTime());
        Assert.Equal(0.02f, new MultiplayerTimeProvider(front, clock).GetDeltaTime());
        Assert.Equal(5, new LocalTimeProvider(clock).GetTime());
    }
}

public class EngineClockTests
{
    [Fact]
    public void The_engine_clock_follows_the_world_time()
    {
        var time = new Vesk.Engine.EngineTime();
        var provider = new LocalTimeProvider(new EngineClock(time));

        time.Advance(0.25f);
        time.Advance(0.25f);

        Assert.Equal(0.5, provider.GetTime(), 6);
        Assert.Equal(0.25f, provider.GetDeltaTime());
    }
}
