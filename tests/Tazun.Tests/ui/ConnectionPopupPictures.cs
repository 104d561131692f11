/*
 * Opens each lost-connection popup over the front end in a real window and captures a picture of
 * it at two sizes. The pictures are meant for the eye; the code itself checks only the picture
 * height and the number of buttons on each popup.
 */
using Tazun.App;
using Tazun.FrontEnd;
using Tazun.UI.MenuSystem;
using Vesk.Engine;
using Vesk.Engine.Rendering;
using Vesk.Testing;
using Xunit.Abstractions;

namespace Tazun.Tests.UI;

/// <summary>The lost-connection popups over the front end in a real window, at 1920 x 1080 and 1280 x 720, for people to look at.</summary>
[Collection(MenusCollection.NAME)]
public sealed class ConnectionPopupPictures(ITestOutputHelper output)
{
    [DisplayFact]
    public void The_reconnect_the_connection_failed_and_the_confirm_quit_popups_read_at_both_sizes()
    {
        using UiWindow window = UiWindow.Open(1920, 1080);
        using var kit = new MenuKit(window.Ui);
        FrontEndController frontEnd = MenuLayer.CreateFrontEnd()!;
        // Makes the first black overlay fully transparent, so that it does not cover the front end
        // in the pictures.
        frontEnd.BlackOverlays[0].color = frontEnd.BlackOverlays[0].color.WithAlpha(0);
        try
        {
            foreach ((int width, int height) in new[] { (1920, 1080), (1280, 720) })
            {
                window.Resize(width, height);
                var reconnect = (GenericPopup)ConnectionLossFlow.CreateReconnectPopup(kit.Factory, null);
                kit.Manager.Show(reconnect);
                kit.Settle();
                _Capture(window, "connection-reconnect", width, height);

                kit.Manager.CloseMenu(reconnect, false);
                var failed = (GenericPopup)ConnectionLossFlow.CreateConnectionFailedPopup(kit.Factory, null, null);
                kit.Manager.Show(failed);
                kit.Settle();
                _Capture(window, "connection-failed", width, height);

                // The failed popup is still open here, so the confirmation is captured on top of
                // it. The two are closed in reverse order below, which leaves nothing open for the
                // next size.
                var confirm = (GenericPopup)ConnectionLossFlow.CreateConfirmQuitDialog(kit.Factory, null, null);
                kit.Manager.Show(confirm);
                kit.Settle();
                _Capture(window, "connection-confirm-quit", width, height);
                Assert.Equal(2, confirm.AvailableButtons.Count);
                Assert.Equal(2, failed.AvailableButtons.Count);
                Assert.Single(reconnect.AvailableButtons);

                kit.Manager.CloseMenu(confirm, false);
                kit.Manager.CloseMenu(failed, false);
                kit.Settle();
            }
        }
        finally
        {
            // Runs even when an assertion fails, and before the kit and then the window are
            // disposed.
            EngineObject.DestroyImmediate(frontEnd.gameObject);
        }

        output.WriteLine("pictures in " + TestPictures.Folder);
    }

    static void _Capture(UiWindow window, string name, int width, int height)
    {
        // Lets the interface advance 20 steps before the capture, so the picture is not taken in
        // the first moments after the popup appears.
        for (int i = 0; i < 20; i++)
        {
            window.Ui.Step();
        }

        // The size is part of the name, as in connection-failed-1280x720, so the second pass does
        // not reuse the first one's names.
        ImageData picture = window.Capture(name + "-" + width + "x" + height, frames: 2);
        Assert.Equal(height, picture.Height);
    }
}
