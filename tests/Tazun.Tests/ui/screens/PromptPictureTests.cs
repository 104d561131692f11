/*
 * Brings up the age gate, the rate popups, the title and the splash in a real window and captures
 * pictures named by screen and size. Each test opens a new window and a new front end for each
 * size, so no screen state carries over from 1920 x 1080 to 1280 x 720. Within a pass the order
 * matters: start the kit, reach the menu the screen belongs to, show it, wait until it is there,
 * then capture.
 */
using Tazun.GDPR;
using Tazun.UI.MenuSystem;
using Vesk.Testing;

namespace Tazun.Tests.UI.Screens;

/// <summary>The age gate's screens and the rate-the-app popups in a real window at 1920 x 1080 and 1280 x 720.</summary>
[Collection(MenusCollection.NAME)]
public sealed class PromptPictureTests
{
    [DisplayFact]
    public void The_age_screens_at_both_sizes()
    {
        foreach ((int w, int h) in new[] { (1920, 1080), (1280, 720) })
        {
            using UiWindow window = UiWindow.Open(w, h);
            // Declared after the window, so it is disposed before the window whose Ui it uses.
            using var kit = new FrontEndKit(window.Ui);
            string size = w + "x" + h;
            kit.Start();
            kit.BootToTitle();

            GDPRFlow.Start(true, GDPRFlow.EGDPRFlow.AGE_GATE_INSERT_AGE, null);
            GDPRAgeGate gate = kit.Screen<GDPRAgeGate>();
            kit.Frame(20);
            window.Capture("age-gate-" + size);
            // Month and year are chosen by raising the drop-downs' own events. Only the day list
            // is clicked open, so the second picture shows it over a gate with both choices made.
            gate.MonthDropDown!.OnOptionSelectedEvent.Invoke("5");
            gate.YearDropDown!.OnOptionSelectedEvent.Invoke("30");
            kit.ClickAt(gate.DayDropDown!.gameObject);
            kit.Frame(20);
            window.Capture("age-gate-open-" + size);
            // The opened day list is cleaned up before the flow moves on from the gate.
            gate.DayDropDown.Cleanup();

            GDPRFlow.Show(GDPRFlow.EGDPRFlow.AGE_GATE_QUESTION, gate);
            kit.Screen<GDPRAgeQuestion>();
            kit.Frame(20);
            window.Capture("age-question-" + size);

            GDPRFlow.Show(GDPRFlow.EGDPRFlow.UNDER_THIRTEEN, GDPRFlow.currentMenu);
            kit.Screen<GDPRUnderThirteenConfirmation>();
            kit.Frame(20);
            window.Capture("age-under-thirteen-" + size);
        }
    }

    [DisplayFact]
    public void The_rate_popups_at_both_sizes()
    {
        foreach ((int w, int h) in new[] { (1920, 1080), (1280, 720) })
        {
            using UiWindow window = UiWindow.Open(w, h);
            using var kit = new FrontEndKit(window.Ui);
            string size = w + "x" + h;
            kit.Start();
            kit.ToMainMenu();
            foreach ((Tazun.App.ERTA which, string name) in new[]
            {
                (Tazun.App.ERTA.ENJOY, "enjoy"), (Tazun.App.ERTA.RATE, "stars"), (Tazun.App.ERTA.REASONS, "reasons"), (Tazun.App.ERTA.CONTACT, "contact"),
            })
            {
                RateThisApp.ShowRTAPopup(which);
                GenericPopup popup = kit.Screen<GenericPopup>();
                kit.Frame(30);
                window.Capture("rate-" + name + "-" + size);
                // Closing the popup and waiting for the main menu keeps the next turn's wait from
                // finding the popup just captured, as all four are awaited as GenericPopup.
                kit.Manager.CloseMenu(popup, false);
                kit.Screen<MainMenu>();
            }
        }
    }

    [DisplayFact]
    public void The_title_mid_animation_at_both_sizes()
    {
        foreach ((int w, int h) in new[] { (1920, 1080), (1280, 720) })
        {
            using UiWindow window = UiWindow.Open(w, h);
            using var kit = new FrontEndKit(window.Ui);
            kit.Start();
            kit.BootToTitle();
            kit.Restart();
            // The wait ends as soon as the title is the current menu, so the captures start while
            // it still animates.
            kit.Until(() => kit.Manager.GetCurrentMenu() as TitleScreen);
            // Early in the show: the black lifting, the name growing, the logo and its glow fading in.
            for (int i = 0; i < 5; i++)
            {
                window.Capture("title-growing-" + i + "-" + w + "x" + h, frames: 8);
            }
        }
    }

    [DisplayFact]
    public void The_splash_clip_at_both_sizes()
    {
        foreach ((int w, int h) in new[] { (1920, 1080), (1280, 720) })
        {
            using UiWindow window = UiWindow.Open(w, h);
            using var kit = new FrontEndKit(window.Ui);
            kit.Start();
            // The test does not boot to the title, because the splash has to be caught while it is
            // the current menu.
            kit.Until(() => kit.Manager.GetCurrentMenu() as Tazun.UI.Screens.SplashScreenMenu);
            window.Capture("splash-" + w + "x" + h, frames: 12);
        }
    }
}
