/*
 * Exercises the recording side of DrawList: drawing calls append commands, polygon points and 3D
 * passes go into side lists, and Clear empties them all for the next frame. The tests cover reuse
 * across frames, how arguments land in command fields, input that records nothing, and the pairing
 * rules for passes and clips.
 */
using System.Numerics;
using Vesk.Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class DrawListTests
{
    [Fact]
    public void ClearingReusesStorageAndDropsLastFramesPointsAndPasses()
    {
        var list = new DrawList();
        Vector2[] tri = [new(0, 0), new(10, 0), new(5, 8)];
        for (int frame = 0; frame < 3; frame++)
        {
            list.Clear();
            list.Rect(1, 2, 3, 4, Rgba.White);
            list.Polygon(tri, Rgba.Black);
            list.Begin3D(CameraDesc.LookAt(new Vector3(0, 5, 5), Vector3.Zero, 40f), LightDesc.Default);
            list.Mesh(1, Matrix4x4.Identity, Rgba.White);
            list.End3D();
        }

        // Rect, Polygon, Begin3D, Mesh and End3D make one command each; without clearing, three
        // frames would leave 15.
        Assert.Equal(5, list.Count);
        Assert.Equal(3, list.Points.Count);
        Assert.Single(list.Passes);
        // The polygon's points start at 0 again; had the two earlier frames' triangles stayed,
        // they would start at 6.
        Assert.Equal(0, list[1].Start);
        Assert.Equal(0, list[2].Start);
        Assert.True(list.IsBalanced);
    }

    [Fact]
    public void CommandsKeepTheirOrderAndFields()
    {
        var list = new DrawList();
        list.RoundedRect(10, 20, 100, 40, radius: 80, Rgba.White, borderWidth: 2, border: Rgba.Black, softness: 6);
        list.Text("Hi", 3, 24, Rgba.White, 0, 0, 200, 50, EHAlign.Center, EVAlign.Middle);
        list.Ring(5, 5, 8, 10, Rgba.White, 30, 120);

        ReadOnlySpan<DrawCommand> c = list.Commands;
        Assert.Equal(EDrawKind.RoundedRect, c[0].Kind);
        Assert.Equal(20f, c[0].Radius); // clamped to half the shorter side
        Assert.Equal(6f, c[0].Param0);
        Assert.Equal(EDrawKind.Text, c[1].Kind);
        Assert.Equal("Hi", c[1].Text);
        Assert.Equal(EHAlign.Center, c[1].HAlign);
        // Param0 depends on the kind: softness for the rounded rectangle above, the first angle
        // for this ring.
        Assert.Equal((8f, 10f, 30f, 120f), (c[2].Radius, c[2].Thickness, c[2].Param0, c[2].Param1));
    }

    [Fact]
    public void DegenerateShapesAndEmptyTextRecordNothing()
    {
        var list = new DrawList();
        list.Polygon([new(0, 0), new(1, 1)], Rgba.White);
        list.Polyline([new(0, 0)], 2, Rgba.White);
        list.Text("", 1, 20, Rgba.White, 0, 0);
        list.Text("x", 1, 0, Rgba.White, 0, 0);
        Assert.Equal(0, list.Count);
        // Rejected shapes must not leave their points behind either.
        Assert.Empty(list.Points);
    }

    [Fact]
    public void UnbalancedPassesAndClipsFailLoudly()
    {
        var list = new DrawList();
        Assert.Throws<InvalidOperationException>(() => list.PopClip());
        Assert.Throws<InvalidOperationException>(() => list.End3D());
        Assert.Throws<InvalidOperationException>(() => list.Mesh(1, Matrix4x4.Identity, Rgba.White));

        list.Begin3D(default(Pass3D));
        // The refused nested pass must not count as opened, since the single End3D below has to
        // close everything.
        Assert.Throws<InvalidOperationException>(() => list.Begin3D(default(Pass3D)));
        Assert.Throws<InvalidOperationException>(() => list.Rect(0, 0, 1, 1, Rgba.White));
        Assert.False(list.IsBalanced);
        list.End3D();
        list.PushClip(0, 0, 10, 10);
        Assert.False(list.IsBalanced);
        list.PopClip();
        Assert.True(list.IsBalanced);
    }
}
