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
/// in the same run: the title over the moving front end, with the corner vines in, and a popup over it; the
/// last two also with the renderer's fill savings off (<see cref="RaylibBackend.SparingFill"/>), as it drew
/// before them. Rounds alternate the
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
        // The same front end with its pictures drawn one by one each frame, as they were before they were painted into one image.
        FrontEndController unpainted = MenuLayer.CreateFrontEnd()!;
        foreach (BakedBackdrop baked in unpainted.GetComponentsInChildren<BakedBackdrop>(true))
        {
            baked.enabled = false;
        }

        unpainted.BlackOverlays[0].color = unpainted.BlackOverlays[0].color.WithAlpha(0);
        unpainted.gameObject.SetActive(false);
        FrontEndController frontEnd = MenuLayer.CreateFrontEnd()!;
        long bakeStart = Stopwatch.GetTimestamp();
        ui.Step(1);
        double firstFrame = Stopwatch.GetElapsedTime(bakeStart).TotalMilliseconds;
        long rebake = Stopwatch.GetTimestamp();
        foreach (BakedBackdrop baked in frontEnd.GetComponentsInChildren<BakedBackdrop>(true))
        {
            baked.Bake();
        }

        double bakeMs = Stopwatch.GetElapsedTime(rebake).TotalMilliseconds;
        frontEnd.BlackOverlays[0].color = frontEnd.BlackOverlays[0].color.WithAlpha(0);
        TitleScreen title = MenuFactory.Instance!.CreateInstance<TitleScreen>();
        menus.Show(title);
        GenericPopup popup = MenuFactory.Instance.CreateQueryPopup("Popups/Text/LeaveAPP", "Buttons/Button/No", null, "Buttons/Button/Yes", null, true, true, null);
        menus.Show(popup);
        ui.Step(120);

        Tazun.App.FrontEndVinesView vines = frontEnd.FrontEndVinesView!;
        RectTransform?[] corners = [vines.TopLeftTransform, vines.TopRightTransform, vines.BottomLeftTransform, vines.BottomRightTransform];
        System.Numerics.Vector2[] away = [.. corners.Select(c => c!.anchoredPosition)];

        void Show(bool frontEndOn, bool titleOn, bool popupOn, bool vinesIn = false, bool asBefore = false)
        {
            backend.SparingFill = !asBefore;
            for (int i = 0; i < corners.Length; i++)
            {
                corners[i]!.anchoredPosition = vinesIn ? System.Numerics.Vector2.Zero : away[i];
            }

            unpainted.gameObject.SetActive(false);
            frontEnd.gameObject.SetActive(frontEndOn);
            title.gameObject.SetActive(titleOn);
            popup.gameObject.SetActive(popupOn);
        }

        WindowRounds.Scene[] scenes =
        [
            new("empty window (reference)", () => Show(false, false, false)),
            new("moving front end alone", () => Show(true, false, false)),
            new("front end drawn picture by picture", () =>
            {
                Show(false, false, false);
                unpainted.gameObject.SetActive(true);
            }),
            new("title alone", () => Show(false, true, false)),
            new("title over the moving front end", () => Show(true, true, false)),
            new("title, front end, corner vines in", () => Show(true, true, false, vinesIn: true)),
            new("popup over the title and front end", () => Show(true, true, true)),
            new("vines in, without the fill savings (before)", () => Show(true, true, false, vinesIn: true, asBefore: true)),
            new("popup, without the fill savings (before)", () => Show(true, true, true, asBefore: true)),
        ];

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"First frame of the front end (its backdrop and vines painted): {firstFrame:0} ms; painting them again: {bakeMs:0} ms"));
        WindowRounds.Measure(scenes, frames, () => ui.Step(20), ui.Host.RunFrame);
        WindowRounds.Print(scenes, "Window 1920x1080, " + backend.Renderer + ", " + WindowRounds.Rounds + " rounds of " + frames + " frames (median of round medians)", 44);
        return 0;
    }
}
