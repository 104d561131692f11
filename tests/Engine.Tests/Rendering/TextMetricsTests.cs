/*
 * Checks font metrics read from TrueType files and the text sizes computed from them.
 * TrueTypeMetrics gives values for a font size of 1, and TextMetrics.Measure scales them for a
 * font id registered in RenderAssets. The tests work out expected sizes from the raw metrics, so
 * they hold for the font at hand without fixed pixel numbers.
 */
using Vesk.Testing;
using Vesk.Engine;
using Vesk.Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class TextMetricsTests
{
    static string Font(string file) => Path.Combine(RepoPaths.Content, "fonts", file);

    [Theory]
    [InlineData("comfortaa/Comfortaa-Bold.ttf")]
    [InlineData("open-sans/OpenSans-Regular.ttf")]
    public void ShippedFontsCoverLatin1WithSensibleMetrics(string file)
    {
        TrueTypeMetrics? m = TrueTypeMetrics.TryLoad(Font(file));
        Assert.NotNull(m);
        Assert.InRange(m!.Ascent, 0.6f, 1.3f);
        // Descent is a positive distance below the baseline, so it is added to the ascent, not
        // subtracted.
        Assert.InRange(m.Descent, 0.1f, 0.5f);
        Assert.True(m.LineHeight >= m.Ascent + m.Descent);
        foreach (char c in "AZaz09.,!?éüßÑ€…–’")
        {
            Assert.True(m.Has(c), $"{file} lacks '{c}'");
        }

        Assert.True(m.Advance('W') > m.Advance('i'));
        Assert.Equal(0f, m.Advance('\n'));
    }

    [Theory]
    [InlineData("comfortaa/Comfortaa-Bold.ttf", 'T', 'a')]   // class pairs from the layout table
    [InlineData("open-sans/OpenSans-Regular.ttf", 'A', 'V')]
    [InlineData("open-sans/OpenSans-Bold.ttf", 'T', 'o')]
    public void KernedPairsTuckTogetherAndMeasureSo(string file, char left, char right)
    {
        TrueTypeMetrics m = TrueTypeMetrics.TryLoad(Font(file))!;
        Assert.True(m.Kerning(left, right) < 0f, $"{file}: '{left}{right}' should kern");
        Assert.Equal(0f, m.Kerning(' ', ' '));
        // A null character on the left, standing for no letter, kerns with nothing.
        Assert.Equal(0f, m.Kerning('\0', left));

        var assets = new RenderAssets();
        int font = assets.RegisterFont("f", Font(file));
        string pair = new([left, right]);
        // Size 100 enlarges the small kerning value well beyond the three decimals compared below.
        float plain = (m.Advance(left) + m.Advance(right)) * 100f;
        Assert.Equal(plain + (m.Kerning(left, right) * 100f), TextMetrics.Measure(assets, font, 100f, pair).X, 3);
    }

    [Fact]
    public void MeasureGivesWidestLineAndBlockHeight()
    {
        var assets = new RenderAssets();
        int font = assets.RegisterFont("body", Font("open-sans/OpenSans-Regular.ttf"));
        TrueTypeMetrics m = TextMetrics.For(assets, font)!;

        var one = TextMetrics.Measure(assets, font, 20f, "Hello");
        var two = TextMetrics.Measure(assets, font, 20f, "Hi\nHello");
        // "Hi" is the narrower line, so the width is that of "Hello" alone.
        Assert.Equal(one.X, two.X, 3);
        Assert.Equal((m.Ascent + m.Descent) * 20f, one.Y, 3);
        // The first line takes ascent plus descent and each further line adds LineHeight: n lines
        // are (ascent + descent + (n - 1) * LineHeight) * size high.
        Assert.Equal(one.Y + (m.LineHeight * 20f), two.Y, 3);
        Assert.Equal(2f * one.X, TextMetrics.Measure(assets, font, 40f, "Hello").X, 2);
        // Empty text has no height either, not that of one blank line.
        Assert.Equal(System.Numerics.Vector2.Zero, TextMetrics.Measure(assets, font, 20f, ""));
    }

    [Fact]
    public void AFileThatIsNoFontFallsBackToAverageAdvances()
    {
        string path = Path.Combine(Path.GetTempPath(), "vesk-notafont-" + Guid.NewGuid().ToString("N") + ".ttf");
        // The file exists, so registering it succeeds; only its content is not a font.
        File.WriteAllBytes(path, new byte[64]);
        var sink = MemoryLogSink.ForThisFlow();
        EngineLog.AddSink(sink);
        try
        {
            var assets = new RenderAssets();
            int font = assets.RegisterFont("bad", path);
            Assert.Null(TextMetrics.For(assets, font));
            Assert.True(TextMetrics.Measure(assets, font, 10f, "abcd").X > 0f);
        }
        finally
        {
            // Removed even when an assertion fails, so that the sink does not stay registered for
            // later tests.
            EngineLog.RemoveSink(sink);
            File.Delete(path);
        }
    }
}
