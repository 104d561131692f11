/*
 * Puts twenty cylinder drawers and one drawer with its own property value under one board,
 * combines the board, then runs a headless frame and counts the mesh commands it recorded.
 */
using System.Numerics;
using Vesk.Engine;
using Vesk.Engine.Drawing;
using Vesk.Engine.Platform;
using Vesk.Engine.Rendering;

namespace Engine.Tests.Media;

public class StaticBatchTests
{
    [Fact]
    public void A_static_batch_draws_plain_drawers_as_one_mesh_and_keeps_the_others()
    {
        using var host = new EngineHost(new HeadlessBackend());
        host.Open(new WindowOptions { Width = 640, Height = 360 });
        new GameObject("Camera").AddComponent<SceneCamera>().transform.position = new Vector3(0, 5, -10);
        var board = new GameObject("Board");
        for (int i = 0; i < 20; i++)
        {
            var stone = new GameObject("Stone" + i, board.transform);
            stone.transform.localPosition = new Vector3(i, 0, 0);
            stone.AddComponent<PrimitiveDrawer>().shape = EPrimitive.Cylinder;
        }

        var glowing = new GameObject("Glowing", board.transform).AddComponent<PrimitiveDrawer>();
        glowing.properties.SetFloat("_GlowPower", 1f);
        Assert.NotNull(StaticBatch.Combine(board, host.Assets));
        host.RunFrame();
        // The twenty cylinders collapse into one mesh command; the drawer with its own _GlowPower
        // stays out of the batch and adds the second.
        Assert.Equal(2, host.DrawList.Commands.ToArray().Count(c => c.Kind == EDrawKind.Mesh));
        // A combined stone's own drawer is switched off, so it is not drawn twice.
        Assert.True(board.transform.Find("Stone3")!.GetComponent<PrimitiveDrawer>()!.enabled == false);
    }
}
