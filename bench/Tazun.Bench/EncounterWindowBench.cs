using Tazun.Action;
using Tazun.Data;
using Tazun.Tests.Views.EncounterScene;
using Vesk.Debugging;
using Vesk.Engine;
using Vesk.Engine.RaylibBackend;
using Vesk.Testing;

namespace Tazun.Bench;

/// <summary>
/// Frame times of the encounter scene in a real 1920 x 1080 window (software GL under Xvfb) next to an empty
/// window in the same run: a generated encounter loaded as a quick load, its dangers on their stage with
/// their panels, the party in front, the hunter aiming. The rules stand still while measuring (the frames
/// are the scene's and its presentation's, not the bots' moves). Rounds alternate the two so a busy spell of
/// the machine spreads over both; medians of round medians; allocated bytes per steady frame.
/// </summary>
public static class EncounterWindowBench
{
    public static int Run(int frames)
    {
        XDisplay.UseForThisProcess();
        EngineLog.ClearSinks();
        using RaylibBackend backend = new() { NoAudio = true };
        using UiHarness ui = new(backend, false, 1920, 1080);
        M.Init(null);
        var harnessRoots = new HashSet<GameObject>(_Roots(ui.World));
        using EncounterSceneKit kit = EncounterSceneKit.Over(ui);
        kit.Load(EncounterSceneKit.Generate("Encounter_KorrowIsActive"));
        if (kit.Encounter.KorrowData.KorrowState == EKorrowState.Inactive)
        {
            kit.Context.GameLogic!.RegisterAction(kit.Context, new ActionActivateKorrow(), true);
        }

        // The dangers emerge and the hunter arrives, then the rules stop.
        kit.Seconds(6f);
        kit.PresentationFrames(120);
        List<GameObject> sceneRoots = _Roots(ui.World).Where(r => !harnessRoots.Contains(r) && r.activeSelf).ToList();

        void Show(bool on)
        {
            foreach (GameObject root in sceneRoots)
            {
                root.SetActive(on);
            }
        }

        WindowRounds.Scene[] scenes =
        [
            new("empty window (reference)", () => Show(false)),
            new("encounter: stage, dangers, party, hunter", () => Show(true)),
        ];

        WindowRounds.Measure(scenes, frames, () => kit.PresentationFrames(20), () => kit.PresentationFrames(1));
        WindowRounds.Print(scenes, "Window 1920x1080, " + backend.Renderer + ", " + WindowRounds.Rounds + " rounds of " + frames + " frames (median of round medians); "
            + kit.PhaseView.DangerViews.Count + " dangers, hunter " + (kit.PhaseView.KorrowView?.IsShown == true ? "aiming" : "absent"));
        return 0;
    }

    static List<GameObject> _Roots(World world)
    {
        List<GameObject> roots = [];
        foreach (Vesk.Engine.Scene scene in world.Scenes)
        {
            scene.GetRootGameObjects(roots);
        }

        return roots;
    }
}
