/*
 * Changes a real window through the settings screen and compares its measured size with what was
 * chosen. A RaylibDisplay on the window's backend becomes Display.Current before the kit starts,
 * so the toggles and the size list act on that window. Since a change may take some frames to
 * arrive, each one is followed by _Settle before the size is checked. The test runs as one chain:
 * the size and vertical sync chosen before the restart are the values expected after it.
 */
using Tazun.UI.MenuSystem;
using Vesk.Engine.Platform;
using Vesk.Engine.RaylibBackend;
using Vesk.Testing;

namespace Tazun.Tests.UI.Screens;

/// <summary>The settings screen changing a real window: full screen and back, another size, and the choices after a restart.</summary>
[Collection(MenusCollection.NAME)]
public sealed class SettingsWindowTests
{
    /// <summary>
    /// Runs at most 120 rounds of a 10 ms sleep and a frame, at least 1.2 seconds in all, and stops
    /// early once the condition holds. It does not fail on its own when time runs out; the
    /// assertions after each call do.
    /// </summary>
    static void _Settle(FrontEndKit kit, Func<bool> done)
    {
        for (int i = 0; i < 120 && !done(); i++)
        {
            Thread.Sleep(10);
            kit.Frame();
        }
    }

    [DisplayFact]
    public void The_window_goes_full_screen_and_back_takes_another_size_and_keeps_the_choices_after_a_restart()
    {
        using UiWindow window = UiWindow.Open(1280, 720);
        using var kit = new FrontEndKit(window.Ui);
        var display = new RaylibDisplay(window.Backend, 0);
        Display.Current = display;
        try
        {
            kit.Start();
            kit.Click(kit.Button(kit.ToMainMenu(), "Column/Settings"));
            SettingsMenu settings = kit.Screen<SettingsMenu>();
            kit.Frame(20);
            window.Capture("settings-graphics-1280x720");
            Assert.Contains("1280x720", settings.SupportedResolutions.Select(BaseSettingsMenu.ResolutionToString));

            // The monitor of the test display is 1920 x 1080: full screen covers it.
            kit.Click(settings.FullScreenToggle!);
            _Settle(kit, () => window.Width == 1920);
            Assert.True(display.FullScreen);
            Assert.Equal((1920, 1080), (window.Width, window.Height));
            kit.Frame(20);
            window.Capture("settings-graphics-fullscreen-1920x1080");

            // A button takes only one click in half a second, so frames have to pass before the
            // same toggle is clicked again.
            kit.Frame(40);
            kit.Click(settings.FullScreenToggle!);
            _Settle(kit, () => window.Width == 1280);
            Assert.False(display.FullScreen);
            Assert.Equal((1280, 720), (window.Width, window.Height));

            settings.ResolutionSelection!.OnOptionSelectedEvent.Invoke("1600x900");
            _Settle(kit, () => window.Width == 1600);
            Assert.Equal((1600, 900), (window.Width, window.Height));
            kit.Frame(40);
            kit.Click(settings.VSyncToggle!);
            kit.Click(kit.Button(settings, "Back"));
            kit.Screen<MainMenu>();

            // A restart: the window opens at another size, and the stored choices bring it back.
            kit.Restart();
            // The window is first put back to 1280 x 720, so a width of 1600 can only come from
            // applying the stored choice.
            window.Resize(1280, 720);
            BaseSettingsMenu.ApplyPreferredResolution();
            _Settle(kit, () => window.Width == 1600);
            Assert.Equal((1600, 900), (window.Width, window.Height));
            kit.Click(kit.Button(kit.ToMainMenu(consent: false), "Column/Settings"));
            settings = kit.Screen<SettingsMenu>();
            Assert.False(settings.FullScreenToggle!.ToggleState);
            Assert.True(settings.VSyncToggle!.ToggleState);
            Assert.Equal("1600x900", settings.ResolutionSelection!.SelectedKey);
            window.Resize(1920, 1080);
            kit.Frame(20);
            window.Capture("settings-graphics-1920x1080");
        }
        finally
        {
            // Also runs when an assertion fails midway, and before the kit and the window are
            // disposed, so the display does not stay in full screen.
            if (display.FullScreen)
            {
                display.SetResolution(1280, 720, false);
            }

            Display.Current = null;
        }
    }
}
