/*
 * Runs the desktop executable through _RunDesktop and judges it from outside, by its exit code,
 * its log and, in the two window tests, the PNG it leaves behind. The window tests each own a
 * temporary directory, check the exit code before touching the image, then count pixels whose
 * channels pass fixed thresholds, so they tolerate antialiasing but depend on the scene's colours.
 * The remaining tests need no display and look at the exit code and log alone.
 */
using Vesk.Testing;
using Vesk.Engine.Rendering;
using Xunit.Abstractions;

namespace Engine.Tests.Platform;

/// <summary>
/// Runs the desktop executable in a real window (on Xvfb when there is no display) and reads its
/// screenshot of the boot scene, which shows on the first frame until the title covers it. The regions
/// follow content/scenes/boot.json at 1920x1080.
/// </summary>
public sealed class WindowScreenshotTests(ITestOutputHelper output)
{
    [DisplayFact]
    public void BootSceneScreenshotShowsTheTitleInTheShippedDisplayFont()
    {
        // The GUID gives each run its own directory, so an image left by another run can't be
        // mistaken for this one's.
        string dir = Path.Combine(Path.GetTempPath(), "vesk-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string shot = Path.Combine(dir, "boot.png");
        try
        {
            (int code, string log) = _RunDesktop(true, "--screenshot", shot, "--frames", "1", "--width", "1920", "--height", "1080");
            output.WriteLine(log);
            Assert.True(code == 0, "The desktop exited with " + code + ":\n" + log);
            Assert.True(File.Exists(shot), "No screenshot was written:\n" + log);
            // Gold letters in a fallback font could still pass the pixel count, so the log has to
            // rule that font out as well.
            Assert.DoesNotContain("built-in font", log, StringComparison.Ordinal);
            _NoEngineErrors(log);

            ImageData img = PngCodec.Load(shot);
            Assert.Equal(1920, img.Width);
            Assert.Equal(1080, img.Height);

            // The backdrop is a gradient lighter at the top: proves y-up canvas space lands the right way up.
            Rgba top = img.GetPixel(8, 8);
            // Row 1071 mirrors row 8 (1080 - 1 - 8), so both samples sit equally far from their
            // edges; an upside-down image would swap them and fail the comparison.
            Rgba bottom = img.GetPixel(8, 1071);
            Assert.True(top.G > bottom.G + 10, $"backdrop top {top} should be lighter than bottom {bottom}");

            // The title "Tazun" in gold: count its pixels and measure its ink against the font's metrics.
            int minX = int.MaxValue, maxX = -1, gold = 0;
            // The columns 480 to 1439 are centred on the 1920-pixel width. Letters reaching
            // outside this box would be cut from the measured ink.
            for (int y = 296; y < 466; y++)
            {
                for (int x = 480; x < 1440; x++)
                {
                    Rgba p = img.GetPixel(x, y);
                    // The upper limit on blue is what separates gold from white: (255, 255, 255)
                    // passes the red and green tests but fails this one.
                    if (p.R > 200 && p.G > 150 && p.B < 130)
                    {
                        gold++;
                        minX = Math.Min(minX, x);
                        maxX = Math.Max(maxX, x);
                    }
                }
            }

            // Has to come before the width is computed: with no gold pixel, minX and maxX keep
            // their starting values and the ink width would be a huge negative number.
            Assert.True(gold > 5000, $"only {gold} title-coloured pixels in the title area");
            // The expected width is measured here from the font file itself, independently of the
            // executable, so a title drawn in another font or size tends to miss the range.
            var assets = new RenderAssets();
            int font = assets.RegisterFont("display", Path.Combine(RepoPaths.Content, "fonts", "comfortaa", "Comfortaa-Bold.ttf"));
            float expected = TextMetrics.Measure(assets, font, 156f, "Tazun").X;
            // Both end columns are inked, hence the 1: ink from column 500 to 509 is 10 pixels
            // wide.
            float ink = maxX - minX + 1;
            output.WriteLine($"title ink {ink} px, advance width {expected:0} px, {gold} gold pixels");
            // Ink and advance width differ by the blank space at the sides of the outer letters,
            // so the match is a range: an advance of 400 accepts ink from 340 to 420.
            Assert.InRange(ink, expected * 0.85f, expected * 1.05f);

            // The subtitle in the body font: light pixels on the dark panel.
            int light = 0;
            for (int y = 535; y < 610; y++)
            {
                for (int x = 540; x < 1380; x++)
                {
                    Rgba p = img.GetPixel(x, y);
                    // Needs blue above 140, while the title's gold needs it below 130, so no pixel
                    // can count as both.
                    if (p.R > 170 && p.G > 160 && p.B > 140)
                    {
                        light++;
                    }
                }
            }

            Assert.True(light > 1500, $"only {light} light pixels in the subtitle area");
        }
        finally
        {
            // Runs after a failed assertion too, so the image is gone by then; the messages carry
            // the log and the counts instead.
            Directory.Delete(dir, recursive: true);
        }
    }

    [DisplayFact]
    public void BootSceneDrawsCleanlyAtTheSmallerWindowSize()
    {
        string dir = Path.Combine(Path.GetTempPath(), "vesk-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string shot = Path.Combine(dir, "boot720.png");
        try
        {
            (int code, string log) = _RunDesktop(true, "--screenshot", shot, "--frames", "1", "--width", "1280", "--height", "720");
            Assert.True(code == 0, "The desktop exited with " + code + ":\n" + log);
            _NoEngineErrors(log);
            ImageData img = PngCodec.Load(shot);
            Assert.Equal((1280, 720), (img.Width, img.Height));
            int gold = 0;
            // Steps of 2 both ways read a quarter of the pixels, 640 by 360 samples, so the limit
            // of 800 below stands for roughly 3200 gold pixels. The whole image is scanned, so the
            // title's position isn't checked at this size.
            for (int y = 0; y < img.Height; y += 2)
            {
                for (int x = 0; x < img.Width; x += 2)
                {
                    Rgba p = img.GetPixel(x, y);
                    if (p.R > 200 && p.G > 150 && p.B < 130)
                    {
                        gold++;
                    }
                }
            }

            Assert.True(gold > 800, $"only {gold} title-coloured pixels sampled");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Each row gives a piece of the expected message, then the command line that provokes it. The
    /// values 0.5 and 101 lie on either side of the allowed time scales.
    /// </summary>
    [Theory]
    [InlineData("--screenshot needs a window", "--headless", "--screenshot", "never.png", "--frames", "2")]
    [InlineData("Profile name", "--headless", "--frames", "2", "--profile", "../elsewhere")]
    [InlineData("--frames must be", "--headless", "--frames", "-1")]
    [InlineData("--width and --height", "--headless", "--frames", "1", "--width", "10")]
    [InlineData("--headless needs --frames", "--headless")]
    [InlineData("--time-scale needs --headless", "--frames", "1", "--time-scale", "4")]
    [InlineData("--time-scale must be from 1 to 100", "--headless", "--frames", "1", "--time-scale", "0.5")]
    [InlineData("--time-scale must be from 1 to 100", "--headless", "--frames", "1", "--time-scale", "101")]
    [InlineData("Unrecognized command or argument '--bogus'", "--headless", "--frames", "1", "--bogus")]
    [InlineData("Cannot parse argument 'many'", "--frames", "many")]
    [InlineData("Unrecognized command or argument 'stray'", "stray")]
    public void BadArgumentsAreRefusedWithTheReason(string reason, params string[] args)
    {
        (int code, string log) = _RunDesktop(false, args);
        // A refusal is exit code 2 exactly, so a crash with some other code doesn't pass as one.
        Assert.Equal(2, code);
        Assert.Contains(reason, log, StringComparison.Ordinal);
    }

    [Fact]
    public void HeadlessOnATimeScaleHoldsTheGameClockToThatManyTimesTheWallClock()
    {
        // 120 frames of 1/60 s are 2 s of game time: at twice the wall clock they cannot take less than 1 s.
        (int code, string log) = _RunDesktop(false, "--headless", "--frames", "120", "--time-scale", "2");
        Assert.True(code == 0, log);
        System.Text.RegularExpressions.Match ran = System.Text.RegularExpressions.Regex.Match(log, @"Ran 120 frames in ([0-9.]+) s");
        Assert.True(ran.Success, log);
        // Only a lower bound, so a slow machine can't fail it; 0.98 leaves 0.02 s below the
        // calculated 1 s. The invariant culture reads the point as a decimal separator whatever
        // the machine's locale.
        Assert.True(double.Parse(ran.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) >= 0.98, log);
    }

    [Fact]
    public void HeadlessRunsTheBootSceneForTheFramesAskedAndExitsCleanly()
    {
        (int code, string log) = _RunDesktop(false, "--headless", "--frames", "12");
        Assert.True(code == 0, log);
        Assert.Contains("Ran 12 frames", log, StringComparison.Ordinal);
    }

    // Engine errors are logged as lines starting "E " (a failed render among them).
    static void _NoEngineErrors(string log)
    {
        // Only the start of a line is compared, so an "E " inside a message doesn't count and a
        // trailing carriage return does no harm.
        foreach (string line in log.Split('\n'))
        {
            Assert.False(line.StartsWith("E ", StringComparison.Ordinal), "The run logged an error:\n" + log);
        }
    }

    static (int Code, string Log) _RunDesktop(bool needsDisplay, params string[] args) => DesktopProcess.Run(needsDisplay, null, args);
}
