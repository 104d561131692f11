using System.Runtime.CompilerServices;
using Vesk.Engine;

namespace Vesk.Utils;

/// <summary>A countdown its owner ticks once per frame; elapsed once the time left is below 0.</summary>
internal sealed class Timer
{
    float m_TimerDuration;
    bool m_TimerStarted;

    /// <summary>Started and the time left is below 0.</summary>
    public bool IsTimerElapsed => m_TimerStarted && m_TimerDuration < 0f;

    public bool IsTimerStarted => m_TimerStarted;

    /// <summary>Seconds left (negative once elapsed).</summary>
    public float TimeLeft => m_TimerDuration;

    /// <summary>Starts the countdown; a started timer logs an error and keeps its time.</summary>
    public void StartTimer(float duration)
    {
        if (m_TimerStarted)
        {
            EngineLog.LogError("[" + _FileName() + "] - StartTimer -> Timer Already Started");
            return;
        }

        m_TimerDuration = duration;
        m_TimerStarted = true;
    }

    /// <summary>Subtracts the engine's frame delta while started and not yet below 0.</summary>
    public void Update() => Update(Time.deltaTime);

    /// <summary>As <see cref="Update()"/> with a given step (the game's time provider).</summary>
    public void Update(float deltaTime)
    {
        if (m_TimerStarted && m_TimerDuration >= 0f)
        {
            m_TimerDuration -= deltaTime;
        }
    }

    /// <summary>Sets the time left; the started flag stays.</summary>
    public void SetTime(float currentDuration) => m_TimerDuration = currentDuration;

    public void ResetTimer()
    {
        m_TimerDuration = 0f;
        m_TimerStarted = false;
    }

    static string _FileName([CallerFilePath] string path = "") => Path.GetFileName(path.Replace('\\', '/'));
}
