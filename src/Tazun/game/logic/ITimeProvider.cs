namespace Tazun.Logic;

/// <summary>
/// The game clock: action timestamps, the encounter clock and every rules timer read it. Presentation and
/// app tasks use the frame delta directly instead.
/// </summary>
public interface ITimeProvider
{
    /// <summary>Game time in seconds.</summary>
    double GetTime();

    /// <summary>The length of the current frame in seconds.</summary>
    float GetDeltaTime();
}

/// <summary>The engine's clocks as the game needs them. The host supplies one per run.</summary>
public interface IEngineClock
{
    /// <summary>Scaled time since start-up for this frame, in seconds.</summary>
    double Time { get; }

    /// <summary>This frame's delta, in seconds.</summary>
    float DeltaTime { get; }

    /// <summary>Real (unscaled) time since the application started, in seconds.</summary>
    double RealtimeSinceStartup { get; }
}
