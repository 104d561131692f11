using System.Numerics;
using Vesk.Engine.Platform;

namespace Tazun.Desktop;

/// <summary>
/// Decides the window's frame cap: the cap from the settings while someone uses the game, and a low idle
/// rate once a front-end screen has had no input for a while (or the window is in the background with no
/// game running), so an idle screen does not keep the processor busy. Any input brings the full rate
/// back on the next frame; a running game always draws at the full rate.
/// </summary>
internal sealed class FramePacer
{
    /// <summary>Frames per second of an idle screen.</summary>
    public const int IDLE_FRAME_CAP = 15;

    /// <summary>Seconds without input after which a front-end screen counts as idle.</summary>
    public const float IDLE_AFTER_SECONDS = 8f;

    readonly int m_ActiveCap;
    float m_Quiet;

    public FramePacer(int activeCap)
    {
        m_ActiveCap = activeCap;
        Cap = activeCap;
    }

    /// <summary>The cap for the coming frames.</summary>
    public int Cap { get; private set; }

    public bool IsIdle => Cap != m_ActiveCap;

    /// <summary>Looks at this frame's input; true when the cap changed.</summary>
    public bool Step(InputSnapshot input, bool focused, bool gameRunning, float unscaledDelta)
    {
        m_Quiet = AnyInput(input) ? 0f : m_Quiet + unscaledDelta;
        bool idle = !gameRunning && (m_Quiet >= IDLE_AFTER_SECONDS || (!focused && m_Quiet > 0.5f));
        int cap = idle && (m_ActiveCap == 0 || m_ActiveCap > IDLE_FRAME_CAP) ? IDLE_FRAME_CAP : m_ActiveCap;
        if (cap == Cap)
        {
            return false;
        }

        Cap = cap;
        return true;
    }

    /// <summary>Whether anything was pressed, held, typed, moved or scrolled this frame.</summary>
    public static bool AnyInput(InputSnapshot input)
    {
        if (input.MouseDelta != Vector2.Zero || input.Wheel != Vector2.Zero || input.Text.Count > 0)
        {
            return true;
        }

        for (int k = 1; k < (int)EKey.Count; k++)
        {
            if (input.IsDown((EKey)k) || input.WasReleased((EKey)k))
            {
                return true;
            }
        }

        for (int b = 0; b < (int)EMouseButton.Count; b++)
        {
            if (input.IsDown((EMouseButton)b) || input.WasReleased((EMouseButton)b))
            {
                return true;
            }
        }

        foreach (GamepadState pad in input.Gamepads)
        {
            if (!pad.Connected)
            {
                continue;
            }

            for (int b = 0; b < (int)EGamepadButton.Count; b++)
            {
                if (pad.IsDown((EGamepadButton)b))
                {
                    return true;
                }
            }

            for (int a = 0; a < (int)EGamepadAxis.Count; a++)
            {
                if (MathF.Abs(pad.Axis((EGamepadAxis)a)) > 0.25f && a < (int)EGamepadAxis.LeftTrigger)
                {
                    return true;
                }
            }
        }

        return false;
    }
}
