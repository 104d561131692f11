namespace Vesk.Engine;

/// <summary>The frame clock of a world. Advanced once per frame by the host.</summary>
public sealed class EngineTime
{
    /// <summary>The longest frame step the game sees; a stall beyond it slows the game instead of jumping it.</summary>
    public const float MAXIMUM_DELTA_TIME = 1f / 3f;

    /// <summary>The frame step in seconds, capped and scaled by <see cref="timeScale"/>.</summary>
    public float deltaTime { get; private set; }

    /// <summary>The frame step in seconds, capped, not scaled.</summary>
    public float unscaledDeltaTime { get; private set; }

    /// <summary>Scaled running time in seconds.</summary>
    public double time { get; private set; }

    /// <summary>Running time in seconds since start, not scaled.</summary>
    public double unscaledTime { get; private set; }

    /// <summary>Frames begun so far; 0 before the first.</summary>
    public int frameCount { get; private set; }

    public float timeScale { get; set; } = 1f;

    /// <summary>Begins a frame that lasted <paramref name="rawDelta"/> seconds.</summary>
    public void Advance(float rawDelta)
    {
        float dt = float.IsFinite(rawDelta) ? Math.Clamp(rawDelta, 0f, MAXIMUM_DELTA_TIME) : 0f;
        unscaledDeltaTime = dt;
        deltaTime = dt * timeScale;
        unscaledTime += dt;
        time += deltaTime;
        frameCount++;
    }
}

/// <summary>The current world's clock, for code that reads "the frame's delta time".</summary>
public static class Time
{
    public static float deltaTime => World.Current.Time.deltaTime;

    public static float unscaledDeltaTime => World.Current.Time.unscaledDeltaTime;

    public static float time => (float)World.Current.Time.time;

    public static float unscaledTime => (float)World.Current.Time.unscaledTime;

    public static double timeAsDouble => World.Current.Time.time;

    public static int frameCount => World.Current.Time.frameCount;

    public static float timeScale
    {
        get => World.Current.Time.timeScale;
        set => World.Current.Time.timeScale = value;
    }
}
