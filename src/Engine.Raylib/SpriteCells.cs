using Vesk.Engine.Rendering;

namespace Vesk.Engine.RaylibBackend;

/// <summary>
/// Which parts of an image hold anything: the image cut into a grid of cells, a cell empty when every
/// texel it reaches (its own and the one round it that bilinear sampling blends in) is fully
/// transparent. A software rasteriser pays for every pixel of a quad, drawn or not, so a large sprite
/// is drawn as the runs of its cells that are not empty; what is left out would have blended to
/// nothing. A fully opaque image is noted too: it is drawn without blending. No Raylib here: plain
/// arithmetic, tested headless.
/// </summary>
internal sealed class SpriteCells
{
    /// <summary>Cells across and down.</summary>
    public const int Grid = 16;

    // Bit i of row j: cell i (from the left) of row j (from the image's top) holds something.
    readonly ushort[] m_Rows = new ushort[Grid];

    SpriteCells(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Whether any cell is empty (otherwise the whole quad is drawn as it is).</summary>
    public bool AnyEmpty { get; private set; }

    /// <summary>Every texel is fully opaque: drawn untinted, the image hides what is behind it and needs no blending.</summary>
    public bool Opaque { get; private set; }

    /// <summary>The cells of an image, or null when it is too small to be worth cutting.</summary>
    public static SpriteCells? Of(ImageData image)
    {
        int w = image.Width, h = image.Height;
        if (w < 2 * Grid || h < 2 * Grid)
        {
            return null;
        }

        var cells = new SpriteCells(w, h);
        Span<int> columnOf = w <= 4096 ? stackalloc int[w] : new int[w];
        for (int x = 0; x < w; x++)
        {
            columnOf[x] = _Reach(x, w);
        }

        byte[] px = image.Pixels;
        bool opaque = true;
        for (int y = 0; y < h; y++)
        {
            int bits = 0;
            int row = y * w * 4;
            for (int x = 0; x < w; x++)
            {
                byte a = px[row + (x * 4) + 3];
                if (a != 0)
                {
                    bits |= columnOf[x];
                }

                opaque &= a == 255;
            }

            if (bits == 0)
            {
                continue;
            }

            int rows = _Reach(y, h);
            for (int j = 0; j < Grid; j++)
            {
                if ((rows & (1 << j)) != 0)
                {
                    cells.m_Rows[j] |= (ushort)bits;
                }
            }
        }

        foreach (ushort r in cells.m_Rows)
        {
            cells.AnyEmpty |= r != ushort.MaxValue;
        }

        cells.Opaque = opaque;
        return cells;
    }

    /// <summary>The first texel of cell <paramref name="i"/> along a side of <paramref name="size"/> texels (cell Grid: the end).</summary>
    public static int Edge(int i, int size) => i * size / Grid;

    public bool Filled(int i, int j) => (m_Rows[j] & (1 << i)) != 0;

    /// <summary>
    /// The next run of filled cells in row <paramref name="j"/> at or after cell <paramref name="from"/>: its first
    /// cell and the cell after its last; false when the row has no more.
    /// </summary>
    public bool NextRun(int j, int from, out int start, out int end)
    {
        start = from;
        while (start < Grid && !Filled(start, j))
        {
            start++;
        }

        end = start;
        while (end < Grid && Filled(end, j))
        {
            end++;
        }

        return start < Grid;
    }

    // The cells (as bits) whose sampling reaches texel t: its own, and a neighbour it borders.
    static int _Reach(int t, int size)
    {
        int cell = Math.Min(Grid - 1, t * Grid / size);
        while (cell > 0 && Edge(cell, size) > t)
        {
            cell--;
        }

        while (cell < Grid - 1 && Edge(cell + 1, size) <= t)
        {
            cell++;
        }

        int bits = 1 << cell;
        if (cell > 0 && t == Edge(cell, size))
        {
            bits |= 1 << (cell - 1);
        }

        if (cell < Grid - 1 && t == Edge(cell + 1, size) - 1)
        {
            bits |= 1 << (cell + 1);
        }

        return bits;
    }
}
