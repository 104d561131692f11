/*
 * Registers painter callbacks with RenderAssets and counts how often they run. A lookup by sprite
 * or by image may come first, and both must end in one shared painted result; a direct
 * registration under the same name takes precedence over a waiting painter.
 */
using System.Numerics;
using Vesk.Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>Sprites painted on their first lookup: the same sprite as one registered at once, painted once, never when unused.</summary>
public sealed class OnDemandSpriteTests
{
    [Theory]
    [InlineData("sprite")]
    [InlineData("image")]
    public void A_sprite_is_painted_once_on_its_first_lookup_with_its_border(string lookup)
    {
        var assets = new RenderAssets();
        int painted = 0;
        assets.RegisterSpriteOnDemand("ui/bar", () =>
        {
            painted++;
            return ImageData.RadialBlob(16, Rgba.White, 0.3f);
        }, new Vector4(4f));
        // This painter throws, so the test fails if any step here runs it.
        assets.RegisterSpriteOnDemand("ui/unused", () => throw new InvalidOperationException("painted without being asked for"));

        Assert.Equal(0, painted);
        Assert.True(assets.HasImage("ui/bar"));
        // In the "image" case the picture is painted through its id first, and the sprite lookup
        // below must reuse it and still carry the border.
        if (lookup == "image")
        {
            Assert.NotNull(assets.GetImage(assets.FindImage("ui/bar")));
        }

        Sprite? sprite = assets.FindSprite("ui/bar");
        Assert.NotNull(sprite);
        Assert.Equal(new Vector4(4f), sprite.Border);
        Assert.Equal(16, sprite.Data.Width);
        Assert.Same(sprite, assets.FindSprite("ui/bar"));
        // Counted last, so it covers every lookup above.
        Assert.Equal(1, painted);
    }

    [Fact]
    public void A_sprite_registered_under_the_name_before_the_lookup_wins()
    {
        var assets = new RenderAssets();
        var mine = new ImageData(8, 8);
        assets.RegisterSpriteOnDemand("ui/slot", () => new ImageData(32, 32));
        assets.RegisterSprite("ui/slot", mine);
        Assert.Same(mine, assets.FindSprite("ui/slot")!.Data);
        Assert.Same(mine, assets.GetImage(assets.FindImage("ui/slot")));
    }
}
