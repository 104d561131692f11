/*
 * Fills a canvas with many similar cards, to give layout and drawing a load of known size.
 * BuildCardGrid adds each card under one grid object whose layout group positions it, while _Place
 * fixes the parts inside a card. Colours, texts and bar lengths follow from the card's index
 * alone, so the same arguments build the same tree each time.
 */
using System.Globalization;
using System.Numerics;
using Vesk.Engine;
using Vesk.Engine.Drawing;
using Vesk.Engine.Rendering;
using Vesk.Engine.UI;

namespace Vesk.Testing;

/// <summary>Large UIs for allocation tests and benchmarks, built in code.</summary>
public static class SampleUi
{
    /// <summary>
    /// A grid of <paramref name="cards"/> cards filling the canvas, each a nine-slice panel, an icon,
    /// a label and a filled bar: four graphics per card (500 cards make 2,000 elements). Returns the grid.
    /// </summary>
    public static GameObject BuildCardGrid(Transform canvas, int cards, int columns = 20)
    {
        GameObject grid = new("Grid", canvas, rect: true);
        RectTransform g = grid.rectTransform!;
        // Anchors on opposite corners stretch the grid with its parent; sizeDelta is then added to
        // that size, leaving it 40 units smaller each way.
        g.anchorMin = Vector2.Zero;
        g.anchorMax = Vector2.One;
        g.sizeDelta = new Vector2(-40, -40);
        GridLayoutGroup layout = grid.AddComponent<GridLayoutGroup>();
        // The column count is fixed, so more cards add rows. The default 20 columns take 20 * 88 +
        // 19 * 6 = 1874 units of width.
        layout.constraint = EGridConstraint.FixedColumnCount;
        layout.constraintCount = columns;
        layout.cellSize = new Vector2(88, 38);
        layout.spacing = new Vector2(6, 4);
        layout.childAlignment = ETextAnchor.MiddleCenter;
        for (int i = 0; i < cards; i++)
        {
            GameObject card = new("Card" + i.ToString(CultureInfo.InvariantCulture), grid.transform, rect: true);
            Image panel = card.AddComponent<Image>();
            panel.sprite = null;
            panel.color = new Rgba(19, 32, 30, 230);
            GameObject icon = new("Icon", card.transform, rect: true);
            _Place(icon.rectTransform!, new Vector2(0, 0.5f), new Vector2(14, 4), new Vector2(20, 20));
            icon.AddComponent<Image>().color = i % 3 == 0 ? new Rgba(242, 193, 78) : i % 3 == 1 ? new Rgba(63, 184, 175) : new Rgba(176, 72, 200);
            GameObject label = new("Label", card.transform, rect: true);
            _Place(label.rectTransform!, new Vector2(0, 0.5f), new Vector2(58, 4), new Vector2(56, 24));
            TextLabel text = label.AddComponent<TextLabel>();
            text.font = "body-semibold";
            text.fontSize = 15;
            text.color = new Rgba(234, 223, 200);
            // Texts repeat every 100 cards: card 137 reads "37 pts".
            text.text = (i % 100).ToString(CultureInfo.InvariantCulture) + " pts";
            text.raycastTarget = false;
            GameObject bar = new("Bar", card.transform, rect: true);
            _Place(bar.rectTransform!, new Vector2(0.5f, 0), new Vector2(0, 4), new Vector2(80, 4));
            Image fill = bar.AddComponent<Image>();
            fill.type = EImageType.Filled;
            fill.fillMethod = EFillMethod.Horizontal;
            // Fills run from 0 to 0.9 in tenths: card 17 gets 0.7, card 20 an empty bar.
            fill.fillAmount = (i % 10) / 10f;
            fill.color = new Rgba(232, 116, 59);
        }

        return grid;
    }

    /// <summary>
    /// With both anchors on one point nothing stretches, so size is the exact size and pos the
    /// offset from that point. The icon's anchor (0, 0.5) is the middle of the card's left edge.
    /// </summary>
    static void _Place(RectTransform rt, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        rt.anchorMin = anchor;
        rt.anchorMax = anchor;
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
    }
}
