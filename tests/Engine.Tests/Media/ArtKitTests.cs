/*
 * Draws small shapes, text, meshes and colours with the engine's art kits and checks the results
 * by reading back pixels, vertices and parsed values. The raster tests share one pattern: paint
 * into a small Raster, then sample its Image at points whose cover can be worked out by hand. The
 * mesh test builds a box and passes it to MeshSnapshot, so geometry and picture are checked in
 * turn. Each test makes its own objects and depends on no other test.
 */
using System.Numerics;
using Vesk.Engine.Art;
using Vesk.Engine.Rendering;
using Vesk.Testing;

namespace Engine.Tests.Media;

/// <summary>The drawing kits any generated art is made with: the raster, the mesh kit and its snapshot, glyph outlines, the palette.</summary>
public class ArtKitTests
{
    [Fact]
    public void A_raster_fills_inside_a_shape_softens_its_rim_and_leaves_the_rest_clear()
    {
        var r = new Raster(32, 32);
        var red = new Rgba(200, 40, 40);
        r.Disc(16, 16, 10, red);
        Assert.Equal(red, r.Image.GetPixel(16, 16));
        Assert.Equal(0, r.Image.GetPixel(1, 1).A);
        Assert.Contains(Enumerable.Range(0, 32), x => r.Image.GetPixel(x, 16).A is > 0 and < 255);

        // Half a cover of white over the red keeps the pixel opaque and halfway between them.
        r.Blend(16, 16, Rgba.White, 0.5f);
        Rgba mixed = r.Image.GetPixel(16, 16);
        Assert.Equal(255, mixed.A);
        // Green goes from 40 halfway to 255, which is 147.5; the range leaves room for rounding.
        Assert.InRange(mixed.G, 140, 155);
    }

    [Theory]
    [InlineData("I", 1)]
    [InlineData("O", 2)]
    [InlineData("OI", 3)]
    public void Glyph_outlines_keep_their_holes_open_when_filled(string text, int runs)
    {
        GlyphOutlines font = GlyphOutlines.Load(Path.Combine(RepoPaths.Content, "fonts", "open-sans", "OpenSans-Bold.ttf"));
        var r = new Raster(96, 64);
        r.Polygons(font.TextRings(text, 4, 52, 56), Rgba.White);

        // Across the letters' middle height, each stroke is one run of filled pixels; the O's counter stays empty.
        int found = 0;
        bool inside = false;
        for (int x = 0; x < r.Width; x++)
        {
            // The threshold ignores faintly covered rim pixels, so a soft edge does not count as a
            // stroke.
            bool filled = r.Image.GetPixel(x, 32).A > 128;
            // Counts only the step from empty to filled. An "O" gives left stroke, gap, right
            // stroke, so 2; a filled-in hole would give 1.
            found += filled && !inside ? 1 : 0;
            inside = filled;
        }

        Assert.Equal(runs, found);
    }

    [Fact]
    public void A_mesh_sits_where_it_was_placed_and_its_snapshot_shows_it_in_the_middle()
    {
        MeshData box = new MeshKit().Box(new Vector3(1, 0, 0), new Vector3(2, 2, 2), new Rgba(10, 200, 10)).Build();
        // Centre x 1 and width 2 put the sides at 0 and 2.
        Assert.Equal(0f, box.Positions.Min(p => p.X), 3);
        Assert.Equal(2f, box.Positions.Max(p => p.X), 3);
        Assert.Equal(0, box.Indices.Count % 3);
        Assert.All(box.Indices, i => Assert.InRange(i, 0, box.VertexCount - 1));

        ImageData picture = MeshSnapshot.Render(box, 32, 30f, 20f);
        Assert.Equal(255, picture.GetPixel(16, 16).A);
        Assert.Equal(0, picture.GetPixel(0, 0).A);
    }

    [Fact]
    public void A_concave_outline_is_cut_into_triangles_that_cover_it_exactly()
    {
        // An L: counter-clockwise, area 3.
        Vector2[] l = [new(0, 0), new(2, 0), new(2, 1), new(1, 1), new(1, 2), new(0, 2)];
        List<(int A, int B, int C)> tris = Shapes.Triangulate(l);
        // A simple outline of n corners cuts into n - 2 triangles, here 6 - 2 = 4.
        Assert.Equal(l.Length - 2, tris.Count);
        // Half the absolute cross product of two edges is a triangle's area, whichever way it
        // winds. Triangles that overlapped or spilled into the notch would move the sum away from
        // 3.
        float area = tris.Sum(t => MathF.Abs(((l[t.B].X - l[t.A].X) * (l[t.C].Y - l[t.A].Y)) - ((l[t.C].X - l[t.A].X) * (l[t.B].Y - l[t.A].Y))) / 2f);
        Assert.Equal(3f, area, 4);
    }

    [Fact]
    public void A_palette_answers_names_and_hex_values_and_refuses_a_file_it_cannot_read()
    {
        Palette p = Palette.Parse("{ \"version\": 1, \"colours\": { \"gold\": \"#F2C14E\" } }", "test.json");
        Assert.Equal(new Rgba(0xF2, 0xC1, 0x4E), p["gold"]);
        Assert.Equal(new Rgba(1, 2, 3), p.Get("#010203", Rgba.Black));
        // An unknown name and a malformed hex value both give the caller's fallback instead of
        // throwing.
        Assert.Equal(Rgba.White, p.Get("nosuch", Rgba.White));
        Assert.Equal(Rgba.White, p.Get("#zz", Rgba.White));

        // A wrong version, text that is not JSON, and a colour that is a number rather than a
        // string.
        string[] bad = ["{ \"version\": 2 }", "not json", "{ \"version\": 1, \"colours\": { \"gold\": 7 } }"];
        foreach (string json in bad)
        {
            FormatException e = Assert.Throws<FormatException>(() => Palette.Parse(json, "test.json"));
            Assert.Contains("test.json", e.Message, StringComparison.Ordinal);
        }
    }
}
