/*
 * Runs generated encounters in a real UI window and captures the result at 1920x1080 and 1280x720.
 * Each test opens the window, lays an `EncounterSceneKit` over its UI, loads an encounter, runs
 * frames until the wanted state is on screen, then takes pictures. The seat, where one is used, is
 * created only after the load, and the kit is declared after the window so that it is disposed
 * first. Pictures end up in `_Check`, mostly by way of `_Capture`, while the drag test calls it
 * directly with `ScriptedPointer` supplying the input.
 */
using System.Numerics;
using Tazun.Data;
using Tazun.Tests.Views.EncounterScene;
using Tazun.View;
using Vesk.Engine.Platform;
using Vesk.Engine.Rendering;
using Vesk.Engine.UI;
using Vesk.Testing;
using Xunit.Abstractions;

namespace Tazun.Tests.Views.EncounterHud;

/// <summary>
/// The local human's encounter panel in a real window, for people to look at: a loaded encounter with seat 0
/// played by a person, caught mid-drag, with the team-up button lit and while trapped, at both window sizes.
/// The checks only catch a panel that failed to draw.
/// </summary>
[Collection(EncounterSceneCollection.NAME)]
public sealed class HudPictures(ITestOutputHelper output)
{
    [DisplayFact]
    public void The_panel_during_a_drag_with_the_team_up_lit_and_while_trapped()
    {
        using UiWindow window = UiWindow.Open(1920, 1080);
        using EncounterSceneKit kit = EncounterSceneKit.Over(window.Ui);
        kit.Load(EncounterSceneKit.Generate("TeamUpAvailable"), logicFactory: EncounterSceneKit.Content.CreateLogicFactory());
        var person = new HumanSeat(kit);
        kit.Seconds(1.5f);
        output.WriteLine("team-up points " + kit.Encounter.TeamUpPoints + ", button " + person.Hud.TeamUpPowerHUDView?.State + ", korrow " + kit.Encounter.KorrowData.KorrowState);
        // Leaves the window at 1920x1080, so the first pass of the loop below needs no resize.
        _Capture(window, kit, "hud-teamup");

        // Mid-drag: the item follows the pointer towards the middle of the stage.
        var pointer = new ScriptedPointer();
        window.Ui.EventSystem.InputSource = pointer;
        PlayerHUDView hud = person.Hud;
        foreach ((int w, int h) in new[] { (1920, 1080), (1280, 720) })
        {
            if (window.Width != w)
            {
                window.Resize(w, h);
                kit.Frames(3);
            }

            // The handler is dereferenced just below, so an item must be present and finished
            // loading first. This matters again on the second pass, after the first drag has
            // ended.
            kit.RunUntil(() => hud.CurrentItemView is not null && !hud.IsLoadingItem, 600);
            Vector2 from = window.Ui.ScreenCentreOf(hud.m_ItemViewInputHandler!.gameObject);
            // Scales with the window: about (806, 648) at 1920x1080 and (538, 432) at 1280x720.
            Vector2 to = new(w * 0.42f, h * 0.6f);
            // Hovers for one frame with the button up, so the next step is a real press edge at
            // the item's centre.
            pointer.Step(kit, from, false);
            pointer.Step(kit, from, true);
            // Moves in sixths with the button held and no new press edge. The float divisor
            // matters: integer division would keep the pointer at the start until i = 6.
            for (int i = 1; i <= 6; i++)
            {
                pointer.Step(kit, Vector2.Lerp(from, to, i / 6f), true);
            }

            output.WriteLine("dragging " + hud.IsDragging + ", match arrows shown " + (hud.m_MatchIndicator?.IsVisible ?? false));
            // Captured while the button is still down. `_Capture` would resize the window mid-drag
            // and invalidate both positions, so the check is called directly.
            _Check(window.Capture("hud-drag-" + w + "x" + h, frames: 1), "hud-drag", w, h);
            // Lets go back at the starting point instead of over the stage, then gives the panel
            // 30 frames before the next pass.
            pointer.Step(kit, from, false);
            kit.Frames(30);
        }

        window.Ui.EventSystem.InputSource = null;
    }

    [DisplayFact]
    public void The_aiming_check_over_the_encounter_with_the_stick_on_the_first_danger()
    {
        using UiWindow window = UiWindow.Open(1920, 1080);
        using EncounterSceneKit kit = EncounterSceneKit.Over(window.Ui);
        kit.Load(EncounterSceneKit.Generate("Encounter_FirstDanger_DefeatDangers", attempts: 60), logicFactory: EncounterSceneKit.Content.CreateLogicFactory());
        var person = new HumanSeat(kit);
        kit.Seconds(1.5f);
        Vesk.Engine.GameObject holder = person.Hud.ControllerInputDebugView!;
        var debug = holder.GetComponent<Tazun.EncounterControllerDebugView>()!;
        holder.SetActive(true);
        var settings = new Tazun.Input.EncounterControllerInputSettings();
        Tazun.Input.EncounterInputTarget[] targets = Tazun.Input.EncounterControllerInputUtils.CreateInputTargets(kit.Context, person.PlayerId, settings);
        debug.SetInputSettings(settings);
        debug.SetTargets(targets);
        // `First` throws when no target is a danger, so the test stops here if the generated
        // encounter has none.
        Tazun.Input.EncounterInputTarget first = targets.First(t => t.InputTargetType == Tazun.Input.EncounterInputTarget.ETargetType.Danger);
        // Keeps only the direction and sets the length to 0.8, however far away the target is: (3,
        // 4) becomes (0.48, 0.64). The position must not be zero, as it could not be normalised.
        debug.SetInput(Vector2.Normalize(first.InputPosition) * 0.8f);
        kit.Frames(2);
        output.WriteLine("targets " + targets.Length + ", dangers " + debug.DangerCount + ", players " + debug.PlayerCount + ", line " + debug.Line!.enabled);
        _Capture(window, kit, "hud-aimcheck");
    }

    [DisplayFact]
    public void The_warning_phase_with_its_vignette_corner_vines_and_countdown()
    {
        using UiWindow window = UiWindow.Open(1920, 1080);
        using EncounterSceneKit kit = EncounterSceneKit.Over(window.Ui);
        kit.Load(EncounterSceneKit.Generate("Encounter_DangersLeft"), logicFactory: EncounterSceneKit.Content.CreateLogicFactory());
        var info = (EncounterInfoView)kit.PhaseView.EncounterInfoView!;
        float threat = kit.Store.GetEncounterConfig().ThreatCountdown;
        // Waits until under 60% of the threat countdown remains, for example below 6 when it is
        // 10. Leaving the encounter phase also ends the wait, so the assertion below decides
        // whether the warning was reached.
        kit.RunUntil(() => info.EncounterTimeSeconds < threat * 0.6f || kit.Game.CurrentPhase != Game.EPhase.Encounter, 60 * 120);
        output.WriteLine("timer " + info.TimerText + ", vignette " + info.VignetteShown + ", countdown " + info.CountdownStarted + ", counters " + info.CounterCount);
        // Counting lit samples cannot tell whether the vignette is there, so it is asserted
        // separately.
        Assert.True(info.VignetteShown, "the warning phase did not show");
        _Capture(window, kit, "hud-warning");
    }

    /// <summary>A pointer the test moves and presses, for a window whose own mouse is the person's.</summary>
    sealed class ScriptedPointer : IUiInputSource
    {
        /// <summary>
        /// Held state carried from one step to the next; the two edge flags are worked out by
        /// comparing against it.
        /// </summary>
        bool m_Down;
        bool m_Pressed;
        bool m_Released;

        public bool HasPointer => true;

        public Vector2 PointerPosition { get; private set; }

        public bool PointerInside => true;

        public Vector2 ScrollDelta => Vector2.Zero;

        public Vector2 NavigationAxis => Vector2.Zero;

        public bool WasNavigationPressed => false;

        public bool WasSubmitPressed => false;

        public bool WasCancelPressed => false;

        public IReadOnlyList<char> TypedText => [];

        public bool IsPointerButtonDown(EMouseButton button) => button == EMouseButton.Left && m_Down;

        public bool WasPointerButtonPressed(EMouseButton button) => button == EMouseButton.Left && m_Pressed;

        public bool WasPointerButtonReleased(EMouseButton button) => button == EMouseButton.Left && m_Released;

        public bool IsKeyDown(EKey key) => false;

        public bool WasKeyPressed(EKey key) => false;

        /// <summary>One frame with the pointer there, pressed or not (the edges last that frame).</summary>
        public void Step(EncounterSceneKit kit, Vector2 position, bool down)
        {
            PointerPosition = position;
            // Both edges need the previous `m_Down`, so it is updated last. Up then down gives a
            // press, down then down gives neither, and down then up gives a release.
            m_Pressed = down && !m_Down;
            m_Released = !down && m_Down;
            m_Down = down;
            kit.Frame();
            // Cleared after the frame so that frames run outside `Step` do not see the same click
            // again; position and held state remain.
            m_Pressed = false;
            m_Released = false;
        }
    }

    void _Capture(UiWindow window, EncounterSceneKit kit, string name)
    {
        foreach ((int w, int h) in new[] { (1920, 1080), (1280, 720) })
        {
            // Comparing widths is enough because the two sizes differ in width. The extra frames
            // let the UI run at the new size before the picture.
            if (window.Width != w)
            {
                window.Resize(w, h);
                kit.Frames(3);
            }

            _Check(window.Capture(name + "-" + w + "x" + h), name, w, h);
        }

        // Restores the larger size for whatever the calling test does next.
        window.Resize(1920, 1080);
        kit.Frames(3);
    }

    void _Check(ImageData picture, string name, int w, int h)
    {
        int lit = ScenePictures.LitSamples(picture);
        // Logged before the assertion so the count is still in the output when the check fails.
        output.WriteLine($"{name} {w}x{h}: {lit} lit samples");
        Assert.True(ScenePictures.Drew(picture, lit), "the scene is mostly dark: it did not draw");
    }
}
