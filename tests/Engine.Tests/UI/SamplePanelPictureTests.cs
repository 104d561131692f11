using System.Numerics;
using Vesk.Engine;
using Vesk.Engine.Rendering;
using Vesk.Testing;
using Xunit.Abstractions;

namespace Engine.Tests.UI;

/// <summary>
/// The sample panel (every component) in a real window at two sizes: the pictures go to the test
/// pictures folder to be looked at, and the checks here make sure both show the same layout, sharp.
/// </summary>
[Collection(UiWindow.Collection)]
public sealed class SamplePanelPictureTests(ITestOutputHelper output)
{
    [DisplayFact]
    public void The_sample_panel_is_laid_out_the_same_and_sharp_at_1080p_and_720p()
    {
        using UiWindow window = UiWindow.Open(1920, 1080);
        window.Ui.Build(WidgetTests.SamplePanelJson);
        ImageData big = window.Capture("ui-sample-panel-1920x1080", frames: 4);
        List<Vector2> bigCentres = _Centres(window.Ui);
        window.Resize(1280, 720);
        ImageData small = window.Capture("ui-sample-panel-1280x720", frames: 4);
        List<Vector2> smallCentres = _Centres(window.Ui);
        output.WriteLine("pictures in " + TestPictures.Folder);

        Assert.Equal((1920, 1080), (big.Width, big.Height));
        Assert.Equal((1280, 720), (small.Width, small.Height));

        // The same layout: every checked element sits at the same place relative to the window, and shows its colour there.
        for (int i = 0; i < bigCentres.Count; i++)
        {
            Assert.Equal(bigCentres[i].X / 1920f, smallCentres[i].X / 1280f, 3);
            Assert.Equal(bigCentres[i].Y / 1080f, smallCentres[i].Y / 720f, 3);
        }

        Rgba gold = new(242, 193, 78);
        _Near(gold, _At(big, bigCentres[0] + new Vector2(-100, 0)), "play button at 1080p");
        _Near(gold, _At(small, smallCentres[0] + new Vector2(-66, 0)), "play button at 720p");
        _Near(new Rgba(63, 184, 175), _At(big, bigCentres[1] + new Vector2(71, 0)), "loading ring at 1080p");

        // Sharp: the title's glyph edges go from background to gold within a pixel or two.
        Assert.True(_SharpEdges(big, bigCentres[2], 300, 40) > 40, "title edges at 1080p");
        Assert.True(_SharpEdges(small, smallCentres[2], 200, 26) > 25, "title edges at 720p");
    }

    static List<Vector2> _Centres(UiHarness ui) =>
    [
        ui.ScreenCentreOf(ui.Find("SamplePanel/Card/Controls/Play")),
        ui.ScreenCentreOf(ui.Find("SamplePanel/Card/Controls/LoadRing")),
        ui.ScreenCentreOf(ui.Find("SamplePanel/Card/Title")),
        ui.ScreenCentreOf(ui.Find("SamplePanel/Card/List/Viewport/Content/Row0")),
        ui.ScreenCentreOf(ui.Find("SamplePanel/Card/Controls/Slider")),
    ];

    // Image rows run from the top.
    static Rgba _At(ImageData img, Vector2 canvas) => img.GetPixel((int)canvas.X, img.Height - 1 - (int)canvas.Y);

    // Counts horizontal neighbours, in a band across the middle of the title, that jump from dark to bright gold.
    static int _SharpEdges(ImageData img, Vector2 centre, int halfWidth, int halfHeight)
    {
        int edges = 0;
        for (int y = (int)centre.Y - halfHeight; y <= (int)centre.Y + halfHeight; y += 3)
        {
            for (int x = (int)centre.X - halfWidth; x < (int)centre.X + halfWidth; x++)
            {
                Rgba a = _At(img, new Vector2(x, y));
                Rgba b = _At(img, new Vector2(x + 2, y));
                if (Math.Abs(a.G - b.G) > 110)
                {
                    edges++;
                }
            }
        }

        return edges;
    }

    static void _Near(Rgba expected, Rgba actual, string what)
    {
        int d = Math.Abs(expected.R - actual.R) + Math.Abs(expected.G - actual.G) + Math.Abs(expected.B - actual.B);
        Assert.True(d < 40, $"{what}: expected {expected}, got {actual}");
    }
}

/// <summary>Regrouped draws in a real window keep what lies on top of what.</summary>
[Collection(UiWindow.Collection)]
public sealed class DrawOrderPictureTests
{
    [DisplayFact]
    public void A_panel_drawn_after_a_label_covers_it_and_the_label_shows_where_it_does_not()
    {
        using UiWindow window = UiWindow.Open(640, 360);
        window.Ui.Scaler.uiScaleMode = Vesk.Engine.UI.EScaleMode.ConstantPixelSize;
        Transform canvas = window.Ui.Canvas.transform;
        _Image(canvas, "Under", new Vector2(200, 180), new Vector2(300, 120), new Rgba(63, 184, 175));
        GameObject label = new("Label", canvas, rect: true);
        label.rectTransform!.anchorMin = label.rectTransform.anchorMax = Vector2.Zero;
        label.rectTransform.anchoredPosition = new Vector2(200, 180);
        label.rectTransform.sizeDelta = new Vector2(300, 120);
        Vesk.Engine.Drawing.TextLabel text = label.AddComponent<Vesk.Engine.Drawing.TextLabel>();
        text.font = "display";
        text.fontSize = 80;
        text.text = "MMMMM";
        text.horizontalAlignment = EHAlign.Center;
        _Image(canvas, "Over", new Vector2(350, 180), new Vector2(150, 120), new Rgba(232, 116, 59));
        _Image(canvas, "Apart", new Vector2(560, 60), new Vector2(60, 60), new Rgba(242, 193, 78));
        ImageData shot = window.Capture("ui-draw-order", frames: 3);

        int whiteLeft = 0;
        int whiteRight = 0;
        for (int y = 130; y < 230; y++)
        {
            for (int x = 60; x < 420; x++)
            {
                Rgba p = shot.GetPixel(x, 359 - y);
                if (p.R > 230 && p.G > 230 && p.B > 230)
                {
                    if (x < 270)
                    {
                        whiteLeft++;
                    }
                    else if (x > 280)
                    {
                        whiteRight++;
                    }
                }
            }
        }

        Assert.True(whiteLeft > 300, "the label shows left of the covering panel: " + whiteLeft);
        Assert.Equal(0, whiteRight);
        Rgba over = shot.GetPixel(400, 359 - 180);
        Assert.True(over.R > 200 && over.B < 100, "the covering panel is on top: " + over);
    }

    static void _Image(Transform parent, string name, Vector2 centre, Vector2 size, Rgba colour)
    {
        GameObject go = new(name, parent, rect: true);
        go.rectTransform!.anchorMin = go.rectTransform.anchorMax = Vector2.Zero;
        go.rectTransform.anchoredPosition = centre;
        go.rectTransform.sizeDelta = size;
        go.AddComponent<Vesk.Engine.UI.Image>().color = colour;
    }
}

/// <summary>
/// A picture right after a resize: the window reports the new size at once, but its framebuffer takes it only
/// when the window system's event arrives, and a picture redraws the last frame recorded.
/// </summary>
[Collection(UiWindow.Collection)]
public sealed class ResizePictureTests
{
    [DisplayFact]
    public void A_picture_after_a_resize_shows_a_frame_laid_out_and_drawn_at_the_new_size()
    {
        using UiWindow window = UiWindow.Open(1920, 1080);
        window.Ui.Scaler.uiScaleMode = Vesk.Engine.UI.EScaleMode.ConstantPixelSize;
        Rgba gold = new(242, 193, 78);
        GameObject corner = new("Corner", window.Ui.Canvas.transform, rect: true);
        corner.rectTransform!.anchorMin = corner.rectTransform.anchorMax = Vector2.One;
        corner.rectTransform.anchoredPosition = new Vector2(-50, -50);
        corner.rectTransform.sizeDelta = new Vector2(100, 100);
        corner.AddComponent<Vesk.Engine.UI.Image>().color = gold;
        ImageData big = window.Capture("ui-resize-1920x1080", frames: 2);
        Assert.True(_Near(gold, big.GetPixel(1870, 50)), "corner at 1080p: " + big.GetPixel(1870, 50));

        window.Backend.SetWindowSize(1280, 720);
        // The last frame was laid out for 1920x1080: its picture is refused rather than drawn cut at 1280x720.
        Assert.False(window.Backend.TakeScreenshot(TestPictures.PathFor("ui-resize-refused")));

        // One frame at the new size, its picture taken at once: drawn with the old framebuffer's projection the
        // corner would land off the picture.
        window.Ui.Step();
        ImageData small = window.Redraw("ui-resize-1280x720");
        Assert.Equal((1280, 720), (small.Width, small.Height));
        Assert.True(_Near(gold, small.GetPixel(1230, 50)), "corner at 720p: " + small.GetPixel(1230, 50));
        Assert.False(_Near(gold, small.GetPixel(640, 360)), "nothing gold in the middle: " + small.GetPixel(640, 360));
    }

    static bool _Near(Rgba expected, Rgba actual) =>
        Math.Abs(expected.R - actual.R) + Math.Abs(expected.G - actual.G) + Math.Abs(expected.B - actual.B) < 40;
}
