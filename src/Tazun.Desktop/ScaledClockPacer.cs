using System.Diagnostics;
using System.Globalization;
using Vesk.Debugging;

namespace Tazun.Desktop;

/// <summary>
/// Holds a headless run's game clock at a set multiple of the wall clock: after each frame it waits while
/// the game is ahead. A machine too busy to keep up runs the frames back to back and the game catches up
/// when it can, as a window's game does after a slow frame; that is said once, since the room service's
/// shared clock does not wait.
/// </summary>
internal sealed class ScaledClockPacer
{
    /// <summary>Game seconds behind the scaled wall clock at which the run says it cannot keep up.</summary>
    public const double BEHIND_WARNING = 2.0;

    readonly double m_Scale;
    readonly Func<double> m_Wall;
    readonly Action<TimeSpan> m_Sleep;
    double m_Game;
    bool m_Warned;

    public ScaledClockPacer(double scale, Func<double>? wallSeconds = null, Action<TimeSpan>? sleep = null)
    {
        if (!(scale > 0))
        {
            throw new ArgumentOutOfRangeException(nameof(scale), "The time scale must be positive");
        }

        m_Scale = scale;
        if (wallSeconds is null)
        {
            var clock = Stopwatch.StartNew();
            wallSeconds = () => clock.Elapsed.TotalSeconds;
        }

        m_Wall = wallSeconds;
        m_Sleep = sleep ?? Thread.Sleep;
    }

    /// <summary>Game seconds run so far.</summary>
    public double GameSeconds => m_Game;

    /// <summary>Counts a frame's game step and waits until the wall clock has caught up with it.</summary>
    public void AfterFrame(double gameStep)
    {
        m_Game += gameStep;
        double ahead = m_Game / m_Scale - m_Wall();
        if (ahead > 0.0005)
        {
            m_Sleep(TimeSpan.FromSeconds(ahead));
        }
        else if (!m_Warned && -ahead * m_Scale > BEHIND_WARNING)
        {
            m_Warned = true;
            M.Log("DesktopApp", string.Create(CultureInfo.InvariantCulture,
                $"The game clock is {-ahead * m_Scale:0.0} s behind {m_Scale:0.##} times the wall clock: the machine is too busy for this time scale"));
        }
    }
}
