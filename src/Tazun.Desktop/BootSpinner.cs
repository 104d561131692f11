using Vesk.Engine;
using Vesk.Engine.Drawing;

namespace Tazun.Desktop;

/// <summary>Turns the boot screen's loading arc: an eased sweep that grows and shrinks as it turns.</summary>
public sealed class BootSpinner : Component
{
    /// <summary>The arc to turn.</summary>
    public CircleShape? m_Arc;

    /// <summary>Turning speed of the arc's middle.</summary>
    public float m_DegreesPerSecond = 240f;

    /// <summary>Longest sweep of the arc; it breathes between a third of this and all of it.</summary>
    public float m_ArcDegrees = 100f;

    protected override void Update()
    {
        if (m_Arc is null)
        {
            return;
        }

        float t = Time.unscaledTime;
        float middle = -(t * m_DegreesPerSecond) % 360f;
        float breathe = 0.5f - (0.5f * MathF.Cos(t * 2.4f));
        float half = m_ArcDegrees * (0.33f + (0.67f * breathe)) * 0.5f;
        // Clockwise, like a clock hand: the arc's angles go down as time goes on.
        m_Arc.startAngle = middle - half + 90f;
        m_Arc.endAngle = middle + half + 90f;
    }
}
