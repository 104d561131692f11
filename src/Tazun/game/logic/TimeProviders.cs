using Tazun.Network;

namespace Tazun.Logic;

/// <summary>The engine clock: new single-player and pass-and-play games.</summary>
internal sealed class LocalTimeProvider : ITimeProvider
{
    readonly IEngineClock m_Clock;

    public LocalTimeProvider(IEngineClock clock)
    {
        m_Clock = clock ?? throw new ArgumentNullException(nameof(clock));
    }

    // Kept in double: absolute game times in single precision jitter once the clock grows large.
    public double GetTime() => m_Clock.Time;

    public float GetDeltaTime() => m_Clock.DeltaTime;
}

/// <summary>The room service's synchronised clock: the same on every device of an online room.</summary>
internal sealed class MultiplayerTimeProvider : ITimeProvider
{
    readonly TazunMultiplayer m_Multiplayer;
    readonly IEngineClock m_Clock;

    public MultiplayerTimeProvider(TazunMultiplayer multiplayer, IEngineClock clock)
    {
        m_Multiplayer = multiplayer ?? throw new ArgumentNullException(nameof(multiplayer));
        m_Clock = clock ?? throw new ArgumentNullException(nameof(clock));
    }

    public double GetTime() => m_Multiplayer.Controller.GetSyncedTime();

    public float GetDeltaTime() => m_Clock.DeltaTime;
}

/// <summary>
/// The engine clock shifted so that a loaded offline game continues from its last action's time.
/// <see cref="Reset"/> removes the time the replay itself took.
/// </summary>
internal sealed class LoadGameTimeProvider : ITimeProvider
{
    readonly IEngineClock m_Clock;
    readonly double m_LoadGameTime;
    double m_LoadGameTimeOffset;

    public LoadGameTimeProvider(double loadGameTime, IEngineClock clock)
    {
        m_Clock = clock ?? throw new ArgumentNullException(nameof(clock));
        m_LoadGameTime = loadGameTime;
        m_LoadGameTimeOffset = loadGameTime - clock.Time;
    }

    public double GetTime() => m_LoadGameTimeOffset + m_Clock.Time;

    public float GetDeltaTime() => m_Clock.DeltaTime;

    /// <summary>Game time restarts from the saved last-action time at this moment.</summary>
    public void Reset() => m_LoadGameTimeOffset = m_LoadGameTime - m_Clock.Time;
}

/// <summary>A fixed tick of 0.1 s for simulated games; the generator calls <see cref="Update"/> once per game update.</summary>
public sealed class SimulationTimeProvider : ITimeProvider
{
    public const float TICK = 0.1f;

    int m_FrameCount;

    public int FrameCount => m_FrameCount;

    // Frame count times 0.1 in double, so long simulations keep exact tenths.
    public double GetTime() => m_FrameCount * 0.1;

    public float GetDeltaTime() => TICK;

    public void Update() => m_FrameCount++;
}

/// <summary>A clock that only moves when told: tests and headless tools.</summary>
public sealed class ManualClock : IEngineClock
{
    public double Time { get; set; }

    public float DeltaTime { get; set; } = 1f / 60f;

    public double RealtimeSinceStartup { get; set; }

    /// <summary>Advances every clock by one frame of <paramref name="dt"/> seconds.</summary>
    public void Advance(float dt)
    {
        DeltaTime = dt;
        Time += dt;
        RealtimeSinceStartup += dt;
    }
}

/// <summary>The engine world's frame clock as the game's time providers read it.</summary>
internal sealed class EngineClock : IEngineClock
{
    readonly Vesk.Engine.EngineTime m_Time;

    public EngineClock(Vesk.Engine.EngineTime time)
    {
        m_Time = time ?? throw new ArgumentNullException(nameof(time));
    }

    public double Time => m_Time.time;

    public float DeltaTime => m_Time.deltaTime;

    public double RealtimeSinceStartup => m_Time.unscaledTime;
}
