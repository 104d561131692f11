using System.Numerics;
using Vesk.Engine.RaylibBackend;

namespace Engine.Tests.Platform;

/// <summary>Regrouping 2D commands by material must never change what lies on top of what.</summary>
public sealed class BatchPlannerTests
{
    const long SHAPE = 1;
    const long GLYPHS = 2;
    const long Sprite = 3;

    static (int Batches, int[] Order) _Plan(params (long Key, float X, float Y, float W, float H)[] commands)
    {
        long[] keys = Array.ConvertAll(commands, c => c.Key);
        Vector4[] bounds = Array.ConvertAll(commands, c => new Vector4(c.X, c.Y, c.X + c.W, c.Y + c.H));
        int[] order = new int[commands.Length];
        int batches = new BatchPlanner().Plan(keys, bounds, 1920, 1080, order);
        return (batches, order);
    }

    [Fact]
    public void Panels_and_their_labels_in_tree_order_become_two_batches()
    {
        // Panel, its label, panel, its label...: the labels overlap their own panel only.
        var commands = new List<(long, float, float, float, float)>();
        for (int i = 0; i < 10; i++)
        {
            commands.Add((SHAPE, i * 150, 100, 140, 80));
            commands.Add((GLYPHS, (i * 150) + 20, 120, 100, 30));
        }

        (int batches, int[] order) = _Plan([.. commands]);
        Assert.Equal(2, batches);
        Assert.Equal([0, 2, 4, 6, 8, 10, 12, 14, 16, 18], order[..10]);
        Assert.Equal([1, 3, 5, 7, 9, 11, 13, 15, 17, 19], order[10..]);
    }

    [Fact]
    public void Anything_that_overlaps_keeps_its_place_after_what_it_covers()
    {
        // A label on a panel, then a second panel over that label, then a label on the second panel.
        (int batches, int[] order) = _Plan(
            (SHAPE, 0, 0, 200, 100),
            (GLYPHS, 20, 20, 100, 30),
            (SHAPE, 50, 10, 200, 100),
            (GLYPHS, 60, 40, 80, 30),
            (Sprite, 500, 500, 50, 50),
            (SHAPE, 700, 700, 10, 10));
        Assert.Equal([0, 5, 1, 2, 3, 4], order);
        Assert.Equal(5, batches);

        // Nothing in common: drawn as they came, one batch each key.
        (int apart, int[] same) = _Plan((Sprite, 0, 0, 10, 10), (Sprite, 100, 0, 10, 10), (SHAPE, 200, 0, 10, 10));
        Assert.Equal(2, apart);
        Assert.Equal([0, 1, 2], same);
    }

    [Fact]
    public void A_command_covering_the_screen_orders_everything_around_it()
    {
        (int batches, int[] order) = _Plan(
            (GLYPHS, 10, 10, 20, 20),
            (SHAPE, -1e6f, -1e6f, 2e6f, 2e6f),
            (GLYPHS, 900, 900, 20, 20));
        Assert.Equal(3, batches);
        Assert.Equal([0, 1, 2], order);
    }
}
