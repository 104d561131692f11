using System.Numerics;
using Vesk.Engine;
using Vesk.Engine.Drawing;
using Vesk.Engine.Platform;
using Vesk.Engine.Rendering;
using Vesk.Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A model shown in a rectangle of the UI: drawn there alone, in its own space, whatever its parents.</summary>
public class ModelViewportTests
{
    [Fact]
    public void The_model_is_drawn_only_in_its_windows_pass_in_its_own_space_and_nothing_without_a_live_target()
    {
        using EngineHost host = new(new HeadlessBackend());
        GameObject cam = new("Camera");
        cam.transform.localPosition = new Vector3(0, 2, -6);
        cam.AddComponent<SceneCamera>();
        new GameObject("Scenery").AddComponent<PrimitiveDrawer>();

        // A window off the middle, scaled as a raised seat is; the model stands under it, a part of it set aside.
        GameObject window = new("Window", null, rect: true);
        window.rectTransform!.sizeDelta = new Vector2(400, 300);
        window.rectTransform.anchoredPosition = new Vector2(300, -100);
        window.transform.localScale = new Vector3(0.85f, 0.85f, 1f);
        ModelViewport view = window.AddComponent<ModelViewport>();
        GameObject model = new("Model", window.transform);
        model.transform.localScale = new Vector3(40f, 40f, 40f);
        GameObject part = new("Part", model.transform);
        part.transform.localPosition = new Vector3(0.25f, 0f, 0f);
        part.AddComponent<PrimitiveDrawer>();
        view.SetTarget(model.transform);
        Assert.Equal(Layers.Top, model.layer);

        host.RunFrame();
        DrawCommand[] commands = host.DrawList.Commands.ToArray();
        Assert.Equal([EDrawKind.Begin3D, EDrawKind.Mesh, EDrawKind.End3D, EDrawKind.Begin3D, EDrawKind.Mesh, EDrawKind.End3D], commands.Select(static c => c.Kind));

        // The scene's camera draws the scenery only; the window's pass draws the part where it stands in the model.
        Pass3D pass = host.DrawList.Passes[1];
        Assert.True(pass.ClearDepth);
        Assert.Equal(400f * 0.85f, pass.Viewport.width, 1);
        Assert.Equal(300f * 0.85f, pass.Viewport.height, 1);
        Assert.Equal(960f + 300f - (200f * 0.85f), pass.Viewport.x, 1);
        Assert.Equal(new Vector3(0.25f, 0f, 0f), commands[4].World.Translation);
        Assert.Equal(1f, new Vector3(commands[4].World.M11, commands[4].World.M12, commands[4].World.M13).Length(), 3);

        // Turned to show its front: the camera stands on the +z side of the model, looking at the focus.
        view.turn = 180f;
        Assert.True(view.StudioCamera().Position.Z > 0f);

        model.SetActive(false);
        host.RunFrame();
        Assert.Single(host.DrawList.Passes);
        model.SetActive(true);
        view.SetTarget(null);
        host.RunFrame();
        Assert.Single(host.DrawList.Passes);
    }
}
