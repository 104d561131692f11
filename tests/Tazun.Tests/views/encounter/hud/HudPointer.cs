using System.Numerics;
using Tazun.Logic;
using Tazun.View;
using Vesk.Engine;
using Vesk.Engine.Platform;
using Vesk.Testing;

namespace Tazun.Tests.Views.EncounterHud;

/// <summary>
/// A person's mouse on the encounter HUD, through the headless backend: clicks and drags of a few frames
/// each, with the caller's frame (the game, its presentation and the engine) run between the events, and the
/// window pixel where a drop of the held item finds a given target.
/// </summary>
public static class HudPointer
{
    public static void Click(UiHarness ui, System.Action frame, Vector2 p)
    {
        ui.Headless!.MoveMouse(p);
        frame();
        ui.Headless!.PressMouse(EMouseButton.Left);
        frame();
        ui.Headless!.ReleaseMouse(EMouseButton.Left);
        frame();
    }

    public static void Drag(UiHarness ui, System.Action frame, Vector2 from, Vector2 to, int steps = 8)
    {
        ui.Headless!.MoveMouse(from);
        frame();
        ui.Headless!.PressMouse(EMouseButton.Left);
        frame();
        for (int i = 1; i <= steps; i++)
        {
            ui.Headless!.MoveMouse(Vector2.Lerp(from, to, (float)i / steps));
            frame();
        }

        ui.Headless!.ReleaseMouse(EMouseButton.Left);
        frame();
    }

    /// <summary>A window pixel where the drop finds this target: the projection of the view, searched around on a small grid; null when none.</summary>
    public static Vector2? PointOn(GameContext c, PlayerHUDView hud, IItemViewTarget? target, Transform anchor)
    {
        if (target is null || EncounterViewLookup.Camera(c) is not { } camera || hud.m_ItemViewInputHandler is not { } input)
        {
            return null;
        }

        Vector3 s = camera.WorldToScreenPoint(anchor.position + new Vector3(0f, 0.7f, 0f));
        for (int ring = 0; ring < 8; ring++)
        {
            for (int dx = -ring; dx <= ring; dx++)
            {
                for (int dy = -ring; dy <= ring; dy++)
                {
                    var p = new Vector2(s.X + (dx * 18f), s.Y + (dy * 18f));
                    if (ReferenceEquals(input.FindTargetAt(p), target))
                    {
                        return p;
                    }
                }
            }
        }

        return null;
    }
}
