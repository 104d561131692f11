using Tazun.Data;
using Vesk.Engine.Rendering;
using Vesk.Testing;
using Xunit.Abstractions;

namespace Tazun.Tests.Views.EncounterScene;

/// <summary>
/// The encounter scene in a real window, for people to look at: generated games loaded as quick loads at
/// the moments that matter, pictures at both window sizes in the test-picture folder. The checks only catch
/// a scene that failed to draw.
/// </summary>
[Collection(EncounterSceneCollection.NAME)]
public sealed class EncounterScenePictures(ITestOutputHelper output)
{
    [DisplayFact]
    public void Dangers_on_their_stage_with_the_party_in_front()
    {
        _Shoot("encounter-dangers", "Encounter_DangersLeft", seconds: 2f);
    }

    void _Shoot(string name, string trigger, float seconds, int seed = 1)
    {
        using UiWindow window = UiWindow.Open(1920, 1080);
        using EncounterSceneKit kit = EncounterSceneKit.Over(window.Ui);
        kit.Load(EncounterSceneKit.Generate(trigger, seed));
        kit.Seconds(seconds);
        foreach ((int w, int h) in new[] { (1920, 1080), (1280, 720) })
        {
            if (window.Width != w)
            {
                window.Resize(w, h);
                kit.Frames(3);
            }

            ImageData picture = window.Capture(name + "-" + w + "x" + h);
            int lit = ScenePictures.LitSamples(picture);
            output.WriteLine($"{name} {w}x{h}: {lit} lit samples");
            Assert.True(ScenePictures.Drew(picture, lit), "the scene is mostly dark: it did not draw");
        }
    }
}

/// <summary>The one check a scene picture gets: enough of it is lit that the scene drew.</summary>
public static class ScenePictures
{
    /// <summary>Samples every 8th pixel each way that is brighter than near black.</summary>
    public static int LitSamples(ImageData picture)
    {
        int lit = 0;
        for (int y = 0; y < picture.Height; y += 8)
        {
            for (int x = 0; x < picture.Width; x += 8)
            {
                Rgba p = picture.GetPixel(x, y);
                lit += p.R + p.G + p.B > 90 ? 1 : 0;
            }
        }

        return lit;
    }

    /// <summary>A quarter of the samples or more are lit.</summary>
    public static bool Drew(ImageData picture, int lit) => lit > picture.Width * picture.Height / 64 / 4;
}
