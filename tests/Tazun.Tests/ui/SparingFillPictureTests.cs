using Tazun.FrontEnd;
using Tazun.UI.MenuSystem;
using Tazun.UI.Screens;
using Vesk.Engine;
using Vesk.Engine.Rendering;
using Vesk.Testing;
using Xunit.Abstractions;

namespace Tazun.Tests.UI;

/// <summary>
/// The renderer's fill savings (empty cells of large sprites left out, plain rectangles on the colour-only
/// shader) must not change a pixel: the same frame is drawn with them and without, over the menus' busiest
/// scenes (the front end with its corner vines in, a popup over the title), at both window sizes.
/// </summary>
[Collection(MenusCollection.NAME)]
public sealed class SparingFillPictureTests(ITestOutputHelper output)
{
    [DisplayFact]
    public void The_front_end_with_its_vines_and_a_popup_look_the_same_with_and_without_the_fill_savings()
    {
        using UiWindow window = UiWindow.Open(1920, 1080);
        using var kit = new MenuKit(window.Ui);
        FrontEndController frontEnd = MenuLayer.CreateFrontEnd()!;
        frontEnd.BlackOverlays[0].color = frontEnd.BlackOverlays[0].color.WithAlpha(0);
        try
        {
            kit.Manager.Show(kit.Factory.CreateInstance<TitleScreen>());
            kit.Manager.AppendFeedback(new Tazun.Feedback.FeedbackFrontEndVinesAnimate(frontEnd.FrontEndVinesView, true));
            kit.Settle();
            window.Ui.Step(60);
            var scenes = new List<(string Name, System.Action Setup)>
            {
                ("fill-vines", () =>
                {
                    if (kit.Manager.GetActiveMenu() is GenericPopup open)
                    {
                        kit.Manager.CloseMenu(open, false);
                        kit.Settle();
                        window.Ui.Step(20);
                    }
                }),
                ("fill-popup", () =>
                {
                    kit.Manager.Show(kit.Factory.CreateQueryPopup("Popups/Text/LeaveAPP", "Buttons/Button/No", null, "Buttons/Button/Yes", null, true, true, null));
                    kit.Settle();
                    window.Ui.Step(30);
                }),
            };
            foreach ((int width, int height) in new[] { (1920, 1080), (1280, 720) })
            {
                if (width != window.Width)
                {
                    window.Resize(width, height);
                    window.Ui.Step(30);
                }

                foreach ((string name, System.Action setup) in scenes)
                {
                    setup();
                    // The backdrop painted again for this size lands between frames: both pictures are of the painted one.
                    for (int i = 0; i < 2000 && frontEnd.gameObject.GetComponentsInChildren<Tazun.UI.BakedBackdrop>(true).Exists(static b => b.IsPainting); i++)
                    {
                        Thread.Sleep(5);
                        window.Ui.Step();
                    }

                    window.Backend.SparingFill = true;
                    ImageData spared = window.Redraw(name + "-" + width + "x" + height);
                    window.Backend.SparingFill = false;
                    ImageData whole = window.Redraw(name + "-whole-" + width + "x" + height);
                    window.Backend.SparingFill = true;
                    int differing = 0;
                    for (int i = 0; i < spared.Pixels.Length; i++)
                    {
                        differing += spared.Pixels[i] != whole.Pixels[i] ? 1 : 0;
                    }

                    Assert.True(differing == 0, $"{name} at {width}x{height}: {differing} channel values differ");
                }
            }
        }
        finally
        {
            EngineObject.DestroyImmediate(frontEnd.gameObject);
        }

        output.WriteLine("pictures in " + TestPictures.Folder);
    }
}
