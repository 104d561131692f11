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

        WindowRounds.Scene[] scenes =
        [
            new("empty window (reference)", () => Show(false, false, false)),
            new("title over the moving front end", () => Show(true, true, false)),
            new("popup over the title and front end", () => Show(true, true, true)),
        ];

        WindowRounds.Measure(scenes, frames, () => ui.Step(20), ui.Host.RunFrame);
        WindowRounds.Print(scenes, "Window 1920x1080, " + backend.Renderer + ", " + WindowRounds.Rounds + " rounds of " + frames + " frames (median of round medians)", 40);
        return 0;
    }
}
