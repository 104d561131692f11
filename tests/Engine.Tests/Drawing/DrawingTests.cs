/*
 * Checks the text wrapping helper on its own, and the draw commands that sprites and shapes record
 * during one headless frame. Expected positions are in pixels of a 1920 by 1080 canvas, so an
 * unmoved rect is centred on (960, 540).
 */
using System.Numerics;
using Vesk.Engine;
using Vesk.Engine.Drawing;
using Vesk.Engine.Platform;
using Vesk.Engine.Rendering;

namespace Engine.Tests.Drawing;

public class DrawingTests
{
    /// <summary>
    /// The measure passed in counts characters, so widths are exact: "one two" is 7 and fits a
    /// width of 7, while "longword" exceeds 3 and still stays whole on its own line.
    /// </summary>
    [Theory]
    [InlineData("one two three", 7f, "one two\nthree")]
    [InlineData("one two three", 100f, "one two three")]
    [InlineData("longword x", 3f, "longword\nx")]
    [InlineData("a b\nc d", 3f, "a b\nc d")]
    [InlineData("a b c", 1f, "a\nb\nc")]
    public void Wrap_breaks_at_spaces_and_keeps_line_breaks(string text, float width, string expected) =>
        Assert.Equal(expected, TextLabel.WrapText(text, width, s => s.Length));

    [Fact]
    public void Sprite_keeps_aspect_and_shapes_record_in_pixels_of_their_rect()
    {
        HeadlessBackend backend = new();
        using EngineHost host = new(backend);
        host.Assets.RegisterImage("ui/wide", ImageData.Solid(200, 100, Rgba.White));

        GameObject sprite = new("Sprite", null, rect: true);
        sprite.rectTransform!.sizeDelta = new Vector2(400, 400);
        SpriteImage image = sprite.AddComponent<SpriteImage>();
        image.image = "ui/wide";
        image.preserveAspect = true;

        GameObject line = new("Line", null, rect: true);
        LineShape shape = line.AddComponent<LineShape>();
        shape.points = [new Vector2(0, 0), new Vector2(100, 0), new Vector2(100, 50)];

        GameObject dot = new("Dot", null, rect: true);
        dot.rectTransform!.sizeDelta = new Vector2(50, 80);
        dot.AddComponent<CircleShape>().innerFraction = 0.5f;

        GameObject missing = new("Missing", null, rect: true);
        missing.AddComponent<SpriteImage>().image = "ui/none";

        host.RunFrame();
        DrawCommand s = host.DrawList[0];
        Assert.Equal(EDrawKind.Sprite, s.Kind);
        // The 2:1 image fits the 400 by 400 rect as 400 by 200, centred: 960 - 200 = 760 and 540 -
        // 100 = 440.
        Assert.Equal(new Vector4(760, 440, 400, 200), new Vector4(s.X, s.Y, s.W, s.H));

        DrawCommand l = host.DrawList[1];
        Assert.Equal(EDrawKind.Polyline, l.Kind);
        Assert.Equal(new Vector2(960, 540), host.DrawList.Points[l.Start]);
        Assert.Equal(new Vector2(1060, 590), host.DrawList.Points[l.Start + 2]);

        DrawCommand r = host.DrawList[2];
        Assert.Equal(EDrawKind.Ring, r.Kind);
        // Half the shorter side of 50 by 80 is 25, and innerFraction 0.5 of that gives the 12.5
        // below.
        Assert.Equal(25f, r.Thickness);
        Assert.Equal(12.5f, r.Radius);
        // Four objects but three commands: a sprite whose image is not registered records nothing.
        Assert.Equal(3, host.DrawList.Count);
    }
}
