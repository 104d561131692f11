using Vesk.Engine.Rendering;
using Vesk.Testing;
using Xunit.Abstractions;

namespace Engine.Tests.Media;

/// <summary>
/// Renders the world stage and the sheet of generated sprites in a real window (the frame
/// benchmark's scenes, in its own process) and leaves the pictures in the test-picture folder for
/// people to look at. The checks only catch a stage that failed to draw: a missing board, lanes,
/// jewel or leaves. In the window collection: its windows share the display with the backend
/// test, whose pointer and key checks another window must not disturb.
/// </summary>
[Collection("Raylib")]
public sealed class WorldStageWindowTests(ITestOutputHelper output)
{
    [DisplayFact]
    public void The_world_stage_draws_its_board_lanes_jewel_and_leaves_at_both_window_sizes()
    {
        foreach ((int w, int h) in new[] { (1920, 1080), (1280, 720) })
        {
            string shot = TestPictures.PrivatePathFor($"world-stage-{w}x{h}");
            (int code, string log) = _Bench("run", "-s", "world-stage", "--warmup", "40", "--frames", "20", "--width", w.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "--height", h.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", shot);
            output.WriteLine(log);
            Assert.True(code == 0, "The bench exited with " + code + ":\n" + log);
            Assert.DoesNotContain("\nE ", "\n" + log, StringComparison.Ordinal);
            ImageData img = TestPictures.LoadAndKeep($"world-stage-{w}x{h}");
            Assert.Equal((w, h), (img.Width, img.Height));

            // Fractions of the picture, so both sizes use the same regions.
            int Count(float x0, float y0, float x1, float y1, Func<Rgba, bool> match)
            {
                int n = 0;
                for (int y = (int)(y0 * h); y < (int)(y1 * h); y += 2)
                {
                    for (int x = (int)(x0 * w); x < (int)(x1 * w); x += 2)
                    {
                        if (match(img.GetPixel(x, y)))
                        {
                            n++;
                        }
                    }
                }

                return n;
            }

            int samples = (int)(0.3f * w / 2 * 0.3f * h / 2);
            int wood = Count(0.35f, 0.55f, 0.65f, 0.85f, p => p.R > 150 && p.G > 90 && p.G < 190 && p.B < 130 && p.R > p.B + 60);
            int teal = Count(0.2f, 0.45f, 0.5f, 0.85f, p => p.G > 150 && p.B > 120 && p.R < p.G - 20);
            int gold = Count(0.45f, 0.4f, 0.55f, 0.55f, p => p.R > 220 && p.G > 190 && p.B < 150);
            int leaves = Count(0f, 0f, 1f, 0.25f, p => p.G > p.R + 30 && p.G > p.B + 20);
            output.WriteLine($"{w}x{h}: wood {wood}/{samples}, teal lane {teal}, gold {gold}, leaves {leaves}");
            Assert.True(wood > samples / 6, "the board's planks are missing");
            Assert.True(teal > 100, "the teal lane is missing");
            Assert.True(gold > 20, "the jewel and star spaces are missing");
            Assert.True(leaves > 1000, "the jungle leaves are missing");
        }
    }

    [DisplayFact]
    public void The_sheet_of_generated_sprites_draws_every_row()
    {
        string shot = TestPictures.PrivatePathFor("art-sheet-1920x1080");
        (int code, string log) = _Bench("run", "-s", "art-sheet", "--warmup", "5", "--frames", "5", "--screenshot", shot);
        Assert.True(code == 0, "The bench exited with " + code + ":\n" + log);
        ImageData img = TestPictures.LoadAndKeep("art-sheet-1920x1080");

        // Each of the seven rows of sprites has ink in it, not only the backdrop.
        for (int row = 0; row < 7; row++)
        {
            int y0 = 40 + (row * 140), ink = 0;
            for (int y = y0; y < y0 + 110; y += 2)
            {
                for (int x = 40; x < 1400; x += 2)
                {
                    Rgba p = img.GetPixel(x, y);
                    if (p.R + p.G + p.B > 260)
                    {
                        ink++;
                    }
                }
            }

            Assert.True(ink > 300, $"row {row} of the sheet is nearly empty ({ink})");
        }
    }

    static (int Code, string Log) _Bench(params string[] args)
    {
        string dll = Path.Combine(RepoPaths.Root, "bench", "Vesk.FrameBench", "bin", RepoPaths.Configuration, "net10.0", "Vesk.FrameBench.dll");
        Assert.True(File.Exists(dll), "The frame bench is not built: " + dll);
        return DotnetProcess.Run(dll, true, TimeSpan.FromSeconds(180), args);
    }
}
