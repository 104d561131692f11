using Vesk.Engine.RaylibBackend;
using Vesk.Engine.Rendering;

namespace Engine.Tests.Platform;

/// <summary>Leaving out a sprite's empty cells must never leave out a texel that sampling would blend in.</summary>
public sealed class SpriteCellsTests
{
    static ImageData _Image(int w, int h, params (int X, int Y)[] inked)
    {
        var image = new ImageData(w, h);
        foreach ((int x, int y) in inked)
        {
            image.SetPixel(x, y, new Rgba(200, 100, 50, 1));
        }

        return image;
    }

    static List<(int I, int J)> _FilledCells(SpriteCells cells)
    {
        var filled = new List<(int, int)>();
        for (int j = 0; j < SpriteCells.Grid; j++)
        {
            for (int i = 0; i < SpriteCells.Grid; i++)
            {
                if (cells.Filled(i, j))
                {
                    filled.Add((i, j));
                }
            }
        }

        return filled;
    }

    [Theory]
    // 160 texels: cells of 10. A texel inside a cell fills that cell alone; one on a cell's first or
    // last texel fills the neighbour it borders too (bilinear sampling there reads across).
    [InlineData(160, 55, 55, new[] { 5 }, new[] { 5 })]
    [InlineData(160, 50, 55, new[] { 4, 5 }, new[] { 5 })]
    [InlineData(160, 59, 50, new[] { 5, 6 }, new[] { 4, 5 })]
    [InlineData(160, 0, 159, new[] { 0 }, new[] { 15 })]
    // Uneven sides (cells of 6 and 7 texels): the cell edges fall where Edge puts them.
    [InlineData(100, 43, 49, new[] { 6, 7 }, new[] { 7, 8 })]
    public void One_inked_texel_fills_the_cells_that_reach_it(int size, int x, int y, int[] columns, int[] rows)
    {
        SpriteCells cells = SpriteCells.Of(_Image(size, size, (x, y)))!;
        List<(int, int)> expected = [.. rows.SelectMany(j => columns.Select(i => (i, j)))];
        Assert.Equal(expected.Order(), _FilledCells(cells).Order());
        Assert.True(cells.AnyEmpty);
    }

    [Fact]
    public void Every_texel_a_filled_cell_samples_lies_within_the_cells_reach()
    {
        // Whatever cell a texel is in, the cells drawn around an inked texel cover every quad pixel whose
        // bilinear footprint (the texel on either side of its sampling point) touches it.
        foreach (int size in new[] { 37, 64, 100, 480, 1000 })
        {
            for (int t = 0; t < size; t++)
            {
                SpriteCells cells = SpriteCells.Of(_Image(size, 40, (t, 20)))!;
                for (int i = 0; i < SpriteCells.Grid; i++)
                {
                    int first = SpriteCells.Edge(i, size), end = SpriteCells.Edge(i + 1, size);
                    bool reaches = t >= first - 1 && t <= end;
                    Assert.True(!reaches || cells.Filled(i, 7) || cells.Filled(i, 8), $"size {size}, texel {t}, cell {i}");
                }
            }
        }
    }

    [Fact]
    public void Runs_join_neighbouring_filled_cells_and_a_full_or_small_image_is_drawn_whole_and_an_opaque_one_unblended()
    {
        // Row 0 inked in cells 1, 2 and 9 (texels in the middle of each, 20-texel cells).
        SpriteCells cells = SpriteCells.Of(_Image(320, 320, (30, 5), (50, 5), (190, 5)))!;
        var runs = new List<(int, int)>();
        for (int from = 0; cells.NextRun(0, from, out int start, out int end); from = end)
        {
            runs.Add((start, end));
        }

        Assert.Equal([(1, 3), (9, 10)], runs);
        Assert.False(cells.NextRun(5, 0, out _, out _));

        Assert.False(cells.Opaque);

        // Fully opaque: nothing to leave out, and blending can be left off; one texel short of opaque is not.
        var full = new ImageData(64, 64);
        full.Fill(new Rgba(1, 2, 3, 255));
        SpriteCells fullCells = SpriteCells.Of(full)!;
        Assert.False(fullCells.AnyEmpty);
        Assert.True(fullCells.Opaque);
        full.SetPixel(63, 63, new Rgba(1, 2, 3, 254));
        Assert.False(SpriteCells.Of(full)!.Opaque);
        Assert.Null(SpriteCells.Of(new ImageData(31, 200)));
    }
}
