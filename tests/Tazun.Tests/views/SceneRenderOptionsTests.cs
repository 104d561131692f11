/*
 * Checks that fog, sky colour and shadow settings made through the static SceneConfigTasks reach a
 * loaded board view, and that undoing them restores it. The one test loads a game, keeps the
 * camera's own background, makes the harness's world the current one, applies the three settings,
 * steps, and looks at the camera and the blob shadows. It then undoes them in the finally block
 * and looks again.
 */
using Tazun.App;
using Vesk.Engine;
using Vesk.Engine.Drawing;
using Vesk.Engine.Effects;
using Vesk.Engine.Rendering;
using Vesk.Testing;

namespace Tazun.Tests.Views;

/// <summary>What scene configurations switch reaches the game camera and the scene: fog, the sky's colour, the moving things' shadows.</summary>
[Collection(BoardViewCollection.NAME)]
public sealed class SceneRenderOptionsTests
{
    [Fact]
    public void Fog_the_sky_colour_and_the_dynamic_shadows_follow_the_scene_configuration_and_go_back()
    {
        using var ui = new UiHarness(1920, 1080, 1f / 30f);
        using BoardViewKit kit = new BoardViewKit(ui).Load(BoardGames.HumanToThrow());
        SceneCamera camera = kit.View.CameraDirector!.GetGameCamera()!;
        Rgba ownSky = camera.background;
        Assert.Null(camera.fog);
        World previous = World.Current;
        World.Current = ui.World;
        try
        {
            SceneConfigTasks.EnableFog(true);
            SceneConfigTasks.SetSceneSkybox(new SkyMaterial { Sky = "#203040" });
            SceneConfigTasks.EnableShadowsForDynamicObjects(false);
            ui.Step(2);
            Assert.NotNull(camera.fog);
            Assert.True(camera.fog!.AmountAt(5f) == 0f && camera.fog.AmountAt(500f) == 1f, "near things clear, far things in the fog");
            Assert.Equal(Rgba.FromHex("#203040"), camera.background);
            List<BlobShadow> shadows = ui.World.FindObjectsOfType<BlobShadow>(true);
            Assert.NotEmpty(shadows);
            Assert.All(shadows, s => Assert.False(s.enabled));
        }
        finally
        {
            // Undone while the harness's world is still current, as these calls take no world;
            // after that the previous one returns. Being in finally, this also runs when an
            // assertion above fails.
            SceneConfigTasks.EnableFog(false);
            SceneConfigTasks.SetSceneSkybox(null);
            SceneConfigTasks.EnableShadowsForDynamicObjects(true);
            World.Current = previous;
        }

        ui.Step(2);
        Assert.Null(camera.fog);
        Assert.Equal(ownSky, camera.background);
        Assert.All(ui.World.FindObjectsOfType<BlobShadow>(true), s => Assert.True(s.enabled));
    }
}
