using System.Diagnostics;
using System.Globalization;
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

        Scene[] scenes =
        [
            new("empty window (reference)", () => Show(false)),
            new("encounter: stage, dangers, party, hunter", () => Show(true)),
        ];

        Stopwatch clock = new();
        const int rounds = 5;
        for (int round = 0; round < rounds; round++)
        {
            foreach (Scene s in scenes)
            {
                s.Enter();
                kit.PresentationFrames(20);
                // Sized up front: the measuring adds no allocation of its own to the figure.
                List<double> times = new(frames);
                long bytes = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < frames; i++)
                {
                    clock.Restart();
                    kit.PresentationFrames(1);
                    times.Add(clock.Elapsed.TotalMilliseconds);
                }

                s.Bytes.Add((GC.GetAllocatedBytesForCurrentThread() - bytes) / (double)frames);
                times.Sort();
                s.Walls.Add(times[times.Count / 2]);
            }
        }

        double reference = _Median(scenes[0].Walls);
        Console.WriteLine("Window 1920x1080, " + backend.Renderer + ", " + rounds + " rounds of " + frames + " frames (median of round medians); "
            + kit.PhaseView.DangerViews.Count + " dangers, hunter " + (kit.PhaseView.KorrowView?.IsShown == true ? "aiming" : "absent"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {"scene",-44} {"wall ms",8} {"x empty",8} {"bytes/frame",12}"));
        foreach (Scene s in scenes)
        {
            double wall = _Median(s.Walls);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {s.Name,-44} {wall,8:0.00} {wall / reference,8:0.00} {_Median(s.Bytes),12:0}"));
        }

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

    static double _Median(List<double> values)
    {
        List<double> sorted = [.. values];
        sorted.Sort();
        return sorted[sorted.Count / 2];
    }

    sealed class Scene(string name, System.Action enter)
    {
        public string Name { get; } = name;

        public System.Action Enter { get; } = enter;

        public List<double> Walls { get; } = [];

        public List<double> Bytes { get; } = [];
    }
}
