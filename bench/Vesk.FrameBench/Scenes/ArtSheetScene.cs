/*
 * Lays the generated sprites out on one sheet so that a single benchmark scene draws them
 * together. Build installs the art, turns the keys of its book into sprite names and joins each
 * row's names with semicolons. A second pass splits the rows again and gives each name one image
 * cell under a root stretched over its parent. Which sprites appear follows the book's contents,
 * apart from the fixed hunter, variation and number names.
 */
using System.Numerics;
using Tazun.View.Art;
using Vesk.Engine;
using Vesk.Engine.Art;
using Vesk.Engine.Drawing;
using Vesk.Engine.Rendering;

namespace Vesk.FrameBench.Scenes;

/// <summary>Every generated sprite of the content on one sheet: tokens, items, dangers, characters, jewels, locations, numbers, the hunter and the variations.</summary>
public static class ArtSheetScene
{
    public static readonly BenchScene Scene = new("art-sheet", "Every generated sprite: tokens, items, dangers, characters, jewels, locations, numbers, hunter, variations", Build);

    public static void Build(BenchContext context)
    {
        GeneratedArt art = ArtShowcase.Install(context.Host, context.Templates, context.ContentRoot);
        ArtBook book = art.Book;
        var root = new GameObject("ArtSheet", null, rect: true);
        RectTransform rt = root.rectTransform!;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        RectShape back = root.AddComponent<RectShape>();
        back.color = new Rgba(22, 44, 38);
        back.gradient = true;
        back.bottomColor = new Rgba(10, 20, 18);

        List<string> rows = [];
        // The slice drops the six characters of "token/", so "token/X" becomes "ui/token/X".
        // Prefix and slice length must change together, here and in the rows below.
        rows.Add(string.Join(";", book.Figures.Keys.Where(k => k.StartsWith("token/", StringComparison.Ordinal)).Select(k => "ui/token/" + k[6..])
            .Concat(SpriteArt.Variations.Select(v => "ui/danger/Lion/" + v))));
        // Items fill two rows: the first 13 here, the remainder in the next. Both queries walk the
        // same keys, so no item is lost or repeated.
        rows.Add(string.Join(";", book.Figures.Keys.Where(k => k.StartsWith("item/", StringComparison.Ordinal)).Take(13).Select(k => "ui/item/" + k[5..])));
        rows.Add(string.Join(";", book.Figures.Keys.Where(k => k.StartsWith("item/", StringComparison.Ordinal)).Skip(13).Select(k => "ui/item/" + k[5..])));
        rows.Add(string.Join(";", book.Creatures.Keys.Select(k => "ui/danger/" + k)));
        rows.Add(string.Join(";", book.Characters.Keys.Select(k => "ui/character/" + k).Concat(book.Jewels.Keys.Select(k => "ui/jewel/" + k))));
        rows.Add(string.Join(";", book.Figures.Keys.Where(k => k.StartsWith("location/", StringComparison.Ordinal)).Select(k => "ui/location/" + k[9..])
            .Concat(["ui/hunter/Idle", "ui/hunter/Aiming", "ui/hunter/Shooting", "ui/hunter/Damaged", "ui/hunter/Crosshair"])));
        rows.Add(string.Join(";", Enumerable.Range(0, 10).Select(i => "ui/number/" + i)));

        const float Cell = 118f;
        // With anchors and pivot at zero, y is a cell's bottom edge: 1080 - 40 - 118 = 922. Seven
        // rows, 140 apart, end at 82.
        float y = 1080f - 40f - Cell;
        foreach (string row in rows)
        {
            float x = 40f;
            foreach (string name in row.Split(';', StringSplitOptions.RemoveEmptyEntries))
            {
                var cell = new GameObject(name, root.transform, rect: true);
                RectTransform c = cell.rectTransform!;
                c.anchorMin = Vector2.Zero;
                c.anchorMax = Vector2.Zero;
                c.pivot = Vector2.Zero;
                c.sizeDelta = new Vector2(Cell * 0.94f, Cell * 0.94f);
                c.anchoredPosition = new Vector2(x, y);
                SpriteImage image = cell.AddComponent<SpriteImage>();
                image.image = name;
                image.preserveAspect = true;
                x += Cell + 10f;
            }

            // An empty row makes no cells but still takes its height.
            y -= Cell + 22f;
        }
    }
}
