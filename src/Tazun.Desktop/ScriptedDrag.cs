using System.Globalization;
using System.Numerics;
using Vesk.Engine;
using Vesk.Engine.Platform;

namespace Tazun.Desktop;

/// <summary>A pointer drag between two points given as fractions of the window, measured from its top-left corner.</summary>
public sealed record PointerDrag(Vector2 From, Vector2 To)
{
    /// <summary>"X,Y:X,Y" with each number from 0 to 1; null for anything else.</summary>
    public static PointerDrag? Parse(string? text)
    {
        string[] points = (text ?? "").Split(':');
        return points.Length == 2 && _Point(points[0]) is { } from && _Point(points[1]) is { } to ? new PointerDrag(from, to) : null;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{From.X:0.###},{From.Y:0.###}:{To.X:0.###},{To.Y:0.###}");

    static Vector2? _Point(string text)
    {
        string[] xy = text.Split(',');
        if (xy.Length == 2 && float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
            && float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float y)
            && x is >= 0f and <= 1f && y is >= 0f and <= 1f)
        {
            return new Vector2(x, y);
        }

        return null;
    }
}

/// <summary>
/// Plays a drag with the left button over the last frames of a run of a set length, and keeps the button
/// held to the end, so the screenshot after the last frame shows the drag in progress: the pointer rests
/// on the start, presses, moves to the end in even steps and stays. The scripted pointer replaces the
/// device's for the UI from the first scripted frame on (the input mapping still reads the real mouse).
/// </summary>
internal static class ScriptedDrag
{
    /// <summary>Frames from the first scripted frame to the end of the run.</summary>
    public const int FRAMES = 48;

    const int REST = 3;
    const int MOVE = 24;

    public static DesktopExtension Start(EngineHost host, PointerDrag drag, int runFrames)
    {
        int first = Math.Max(1, runFrames - FRAMES + 1);
        int frame = 0;
        Vector2 last = Vector2.Zero;
        host.AddHook(EFrameHook.Input, () =>
        {
            frame++;
            int t = frame - first;
            if (t < 0)
            {
                return;
            }

            float progress = Math.Clamp((t - REST) / (float)MOVE, 0f, 1f);
            Vector2 at = _Pixels(host, Vector2.Lerp(drag.From, drag.To, progress));
            InputSnapshot input = host.Input;
            input.MouseDelta = t == 0 ? Vector2.Zero : at - last;
            input.MousePosition = at;
            input.MouseInside = true;
            input.SetMouseButton(EMouseButton.Left, t >= REST, t == REST, false);
            last = at;
            if (t == 0)
            {
                EngineLog.Log("Scripted drag " + drag + " over the last " + (runFrames - first + 1) + " frames");
            }
        });
        return new DesktopExtension();
    }

    // Window pixels with the origin bottom-left, as the UI reads the pointer.
    static Vector2 _Pixels(EngineHost host, Vector2 fraction) =>
        new(fraction.X * host.Backend.Width, (1f - fraction.Y) * host.Backend.Height);
}
