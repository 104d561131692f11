using System.Diagnostics;
using System.Globalization;
using Tazun.FrontEnd;
using Tazun.Resources;
using Tazun.UI;
using Tazun.UI.MenuSystem;
using Tazun.UI.Screens;
using Tazun.Utils;
using Vesk.AssetBundles;
using Vesk.Debugging;
using Vesk.Engine;
using Vesk.Engine.RaylibBackend;
using Vesk.Engine.Templates;
using Vesk.Testing;

namespace Tazun.Bench;

/// <summary>
/// Frame times of the menus in a real 1920 x 1080 window (software GL under Xvfb) next to an empty window
/// in the same run: the title over the moving front end, and a popup over it. Rounds alternate the
/// scenes so a busy spell of the machine spreads over all of them; medians of round medians; allocated
/// bytes per frame of each scene's steady frames. Wall-clock figures of a shared machine: compare within one run.
/// </summary>
public static class MenuWindowBench
{
    public static int Run(int frames)
    {
        XDisplay.UseForThisProcess();
        EngineLog.ClearSinks();
        using RaylibBackend backend = new() { NoAudio = true };
        using UiHarness ui = new(backend, false, 1920, 1080);
        string content = Path.Combine(AppContext.BaseDirectory, "content");
        M.Init(null);
        AssetBundleManager.Instance = new AssetBundleManager(content);
        AssetBundleManager.Instance.Init(AssetBundleManager.DefaultPlatform);
        MenuLayer.RegisterComponents(ui.Registry);
        ResourceManager.Registry = ui.Registry;
        ResourceManager.RenderAssets = ui.Assets;
        ResourceManager.BuiltIn = AssetBundle.Open(content);
        Localization.Current = Localization.LoadFolder(Path.Combine(content, "text"));
        MenuManager menus = MenuLayer.CreateMenuRoot(ui.Assets)!;
        menus.Init();
        FrontEndController frontEnd = MenuLayer.CreateFrontEnd()!;
        frontEnd.BlackOverlays[0].color = frontEnd.BlackOverlays[0].color.WithAlpha(0);
        TitleScreen title = MenuFactory.Instance!.CreateInstance<TitleScreen>();
        menus.Show(title);
        GenericPopup popup = MenuFactory.Instance.CreateQueryPopup("Popups/Text/LeaveAPP", "Buttons/Button/No", null, "Buttons/Button/Yes", null, true, true, null);
        menus.Show(popup);
        ui.Step(120);

        void Show(bool frontEndOn, bool titleOn, bool popupOn)
        {
            frontEnd.gameObject.SetActive(frontEndOn);
            title.gameObject.SetActive(titleOn);
            popup.gameObject.SetActive(popupOn);
        }

        Scene[] scenes =
        [
            new("empty window (reference)", () => Show(false, false, false)),
            new("title over the moving front end", () => Show(true, true, false)),
            new("popup over the title and front end", () => Show(true, true, true)),
        ];

        Stopwatch clock = new();
        const int rounds = 5;
        for (int round = 0; round < rounds; round++)
        {
            foreach (Scene s in scenes)
            {
                s.Enter();
                ui.Step(20);
                List<double> times = [];
                long bytes = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < frames; i++)
                {
                    clock.Restart();
                    ui.Host.RunFrame();
                    times.Add(clock.Elapsed.TotalMilliseconds);
                }

                s.Bytes.Add((GC.GetAllocatedBytesForCurrentThread() - bytes) / (double)frames);
                times.Sort();
                s.Walls.Add(times[times.Count / 2]);
            }
        }

        double reference = _Median(scenes[0].Walls);
        Console.WriteLine("Window 1920x1080, " + backend.Renderer + ", " + rounds + " rounds of " + frames + " frames (median of round medians)");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {"scene",-40} {"wall ms",8} {"x empty",8} {"bytes/frame",12}"));
        foreach (Scene s in scenes)
        {
            double wall = _Median(s.Walls);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {s.Name,-40} {wall,8:0.00} {wall / reference,8:0.00} {_Median(s.Bytes),12:0}"));
        }

        return 0;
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
