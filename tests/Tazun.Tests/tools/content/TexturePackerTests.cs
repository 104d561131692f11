/*
 * Tests the texture packer at two levels: TexturePacker.Pack, which turns a list of textures into
 * an atlas and one rectangle per placed texture, and BinPackMaxRects, which finds the places.
 * _Texture writes each pixel's own source coordinates into its colour, and _Pixel reads them back
 * from the atlas, so a test can prove which source pixel landed where. The expected sizes and
 * positions depend on the placement rule passed in each call.
 */
using System.Numerics;
using Vesk.TexturePacker;
using Heuristic = Vesk.TexturePacker.BinPackMaxRects.EFreeRectChoiceHeuristic;

namespace Tazun.Tests.Tools.Content;

public sealed class TexturePackerTests
{
    /// <summary>A texture filled with one colour, transparent outside the given inner box (x from the left, y from the bottom).</summary>
    static PackTexture _Texture(int w, int h, byte shade, (int X, int Y, int W, int H)? visible = null)
    {
        var t = new PackTexture(w, h);
        (int X, int Y, int W, int H) box = visible ?? (0, 0, w, h);
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                // The box is half open: with X = 3 and W = 17, columns 3 to 19 are visible.
                bool inside = x >= box.X && x < box.X + box.W && y >= box.Y && y < box.Y + box.H;
                // Pixels are stored row by row with four bytes each. Red holds the shade, green
                // the source x and blue the source y; the casts wrap above 255, so coordinates are
                // only unique in textures up to 256 on a side.
                int i = ((y * w) + x) * 4;
                t.Pixels[i] = shade;
                t.Pixels[i + 1] = (byte)x;
                t.Pixels[i + 2] = (byte)y;
                t.Pixels[i + 3] = inside ? (byte)255 : (byte)0;
            }
        }

        return t;
    }

    static (byte R, byte G, byte B, byte A) _Pixel(PackTexture t, int x, int y)
    {
        int i = ((y * t.Width) + x) * 4;
        return (t.Pixels[i], t.Pixels[i + 1], t.Pixels[i + 2], t.Pixels[i + 3]);
    }

    [Fact]
    public void A_single_texture_goes_to_the_first_size_inset_by_its_padding_with_its_pixels()
    {
        TexturePacker.Pack([_Texture(100, 60, 7)], 2048, false, 4, false, out PackTexture? atlas, out List<TexturePacker.Rect> rects, Heuristic.RectBottomLeftRule, null);
        Assert.Equal((128, 128), (atlas!.Width, atlas.Height));
        TexturePacker.Rect r = Assert.Single(rects);
        // Padding moves the rectangle to (4, 4) but is not part of its size, which stays that of
        // the source.
        Assert.Equal("Rect[id:0 x:4 y:4 w:100 h:60", r.ToString());
        // Source pixel (10, 20) is found at (14, 24), and its green and blue still say 10 and 20.
        Assert.Equal((7, 10, 20, 255), _Pixel(atlas, 4 + 10, 4 + 20));
        // (2, 2) lies in the padding, which stays transparent.
        Assert.Equal(0, _Pixel(atlas, 2, 2).A);
    }

    [Fact]
    public void Trimming_cuts_the_transparent_margins_and_leaves_a_fully_transparent_texture_whole()
    {
        // 3 empty columns on the left, 2 empty rows at the top.
        PackTexture sprite = _Texture(20, 10, 1, (3, 0, 17, 8));
        // The border holds the left margin in X and the top margin in W. Rows count from the
        // bottom, so a box 8 high from y = 0 in a texture 10 high leaves its two empty rows at the
        // top.
        Assert.Equal(new Vector4(3, 0, 0, 2), TexturePacker._TrimImage(sprite));
        // With no visible pixel there is nothing to trim to, and a zero border keeps the texture's
        // full size.
        Assert.Equal(Vector4.Zero, TexturePacker._TrimImage(_Texture(8, 8, 1, (0, 0, 0, 0))));

        TexturePacker.Pack([sprite], 2048, false, 0, true, out PackTexture? atlas, out List<TexturePacker.Rect> rects, Heuristic.RectBottomLeftRule, null);
        TexturePacker.Rect r = Assert.Single(rects);
        // 20 - 3 = 17 columns and 10 - 2 = 8 rows remain. The border is kept on the rectangle, so
        // the cut margins can still be known after packing.
        Assert.Equal((17, 8, new Vector4(3, 0, 0, 2)), (r.width, r.height, r.border));
        // The first visible source column (x = 3) lands in the atlas's first column.
        Assert.Equal((1, 3, 0, 255), _Pixel(atlas!, r.x, r.y));
    }

    [Fact]
    public void The_atlas_grows_in_width_first_then_in_height()
    {
        TexturePacker.Pack([_Texture(100, 100, 1), _Texture(100, 100, 2)], 2048, false, 0, false, out PackTexture? two, out _, Heuristic.RectBottomLeftRule, null);
        // Two 100-wide textures need 200 across, so the width doubles to 256 while 128 is still
        // high enough.
        Assert.Equal((256, 128), (two!.Width, two.Height));
        TexturePacker.Pack([_Texture(100, 100, 1), _Texture(100, 100, 2), _Texture(100, 100, 3)], 2048, false, 0, false, out PackTexture? three, out _, Heuristic.RectBottomLeftRule, null);
        // A third one finds no room in 256 x 128, so now the height doubles.
        Assert.Equal((256, 256), (three!.Width, three.Height));
        // These helpers go further than plain rounding up: 7 becomes 16 although 8 would hold it,
        // and 128, already a power of two, becomes 256. Callers can't count on getting the
        // smallest size that holds the input.
        Assert.Equal(16, TexturePacker.SizeMultipleOf8(7));
        Assert.Equal(8, TexturePacker.SizeMultipleOf8(6));
        Assert.Equal(256, TexturePacker.SizePOT(128));
    }

    [Fact]
    public void What_does_not_fit_within_the_maximum_is_left_out_and_the_atlas_stays_within_the_maximum()
    {
        // At 128 the atlas has room for one 100 x 100 texture. The other two are dropped without
        // an exception, so a caller has to compare the number of rectangles with its input.
        TexturePacker.Pack([_Texture(100, 100, 1), _Texture(100, 100, 2), _Texture(100, 100, 3)], 128, false, 0, false, out PackTexture? atlas, out List<TexturePacker.Rect> rects, Heuristic.RectBottomLeftRule, null);
        Assert.Equal((128, 128), (atlas!.Width, atlas.Height));
        Assert.Single(rects);

        TexturePacker.Pack([_Texture(300, 10, 1)], 128, false, 0, false, out PackTexture? none, out List<TexturePacker.Rect> empty, Heuristic.RectBottomLeftRule, null);
        // When nothing fits, the atlas is null, not an empty texture.
        Assert.Null(none);
        Assert.Empty(empty);
    }

    [Fact]
    public void A_rotated_placement_turns_the_pixels_a_quarter_round_inside_its_rectangle()
    {
        // A 60 x 20 sprite fits a 64 x 64 bin beside a 40-wide one only when turned.
        PackTexture tall = _Texture(40, 60, 1);
        PackTexture wide = _Texture(60, 20, 2);
        // Beside the 40-wide texture 24 columns are left and above it 4 rows, so 60 x 20 goes in
        // only as 20 x 60. The size callback ignores its argument and holds the atlas at 64.
        TexturePacker.Pack([tall, wide], 64, true, 0, false, out PackTexture? atlas, out List<TexturePacker.Rect> rects, Heuristic.RectBestShortSideFit, static _ => 64);
        Assert.Equal(2, rects.Count);
        // Rectangles are looked up by id, the texture's index in the input, not by their place in
        // the result list.
        TexturePacker.Rect turned = rects.Single(r => r.id == 1);
        Assert.Equal((20, 60), (turned.width, turned.height));
        // The argument is the source's width; the placed width of 20 differs from it, which shows
        // the turn.
        Assert.True(turned.IsRotatedOf(60));
        // Source (c, r) lands at (x + r, y + height - 1 - c).
        Assert.Equal((2, 5, 3, 255), _Pixel(atlas!, turned.x + 3, turned.y + turned.height - 1 - 5));
    }

    [Fact]
    public void A_rectangle_larger_than_the_bin_is_not_placed_and_changes_nothing()
    {
        var bin = new BinPackMaxRects(64, 64, false);
        TexturePacker.Rect result = bin.Insert(new TexturePacker.Rect(0, 65, 10), Heuristic.RectBottomLeftRule);
        // A failed insert is signalled by a height of 0 in the returned rectangle. The free list
        // still holds its one starting rectangle.
        Assert.Equal(0, result.height);
        Assert.Single(bin.freeRectangles);
        Assert.Empty(bin.usedRectangles);
    }

    [Theory]
    [InlineData(Heuristic.RectBestShortSideFit)]
    [InlineData(Heuristic.RectBestLongSideFit)]
    [InlineData(Heuristic.RectBestAreaFit)]
    [InlineData(Heuristic.RectBottomLeftRule)]
    [InlineData(Heuristic.RectContactPointRule)]
    public void Every_rule_places_without_overlap_inside_the_bin(Heuristic rule)
    {
        var bin = new BinPackMaxRects(128, 128, true);
        List<TexturePacker.Rect> rects = [];
        int[] sizes = [30, 12, 50, 8, 22, 40, 16, 33, 9, 27, 14, 45];
        for (int i = 0; i < sizes.Length; i++)
        {
            // Pairing each size with the one five places on, wrapping at the end, gives twelve
            // shapes that are not square: the first is 30 x 40, the eighth 33 x 30. This makes
            // turning matter in a bin that allows it.
            rects.Add(new TexturePacker.Rect(i, sizes[i], sizes[(i + 5) % sizes.Length]));
        }

        List<TexturePacker.Rect> placed = [];
        bin.Insert(rects, placed, rule);
        // The twelve cover 8538 of the 16384 pixels, but a rule is only required to place some of
        // them, not all.
        Assert.NotEmpty(placed);
        Assert.Equal(placed.Count, bin.usedRectangles.Count);
        for (int i = 0; i < placed.Count; i++)
        {
            TexturePacker.Rect a = placed[i];
            Assert.True(a.x >= 0 && a.y >= 0 && a.x + a.width <= 128 && a.y + a.height <= 128);
            // Starting at i + 1 checks each pair once and never a rectangle against itself.
            for (int j = i + 1; j < placed.Count; j++)
            {
                TexturePacker.Rect b = placed[j];
                // The comparisons are strict, so rectangles that share an edge do not count as
                // overlapping.
                Assert.False(a.x < b.x + b.width && b.x < a.x + a.width && a.y < b.y + b.height && b.y < a.y + a.height, a + " overlaps " + b);
            }
        }

        // The cast to float comes before the division, which would otherwise be done in integers
        // and give 0.
        float area = placed.Sum(r => (float)r.width * r.height) / (128 * 128);
        Assert.Equal(area, bin.Occupancy(), 4);
    }
}
