using System.Numerics;
using Vesk.Engine;

namespace Tazun.FTUE.View;

/// <summary>
/// Where a lesson balloon's card goes, in window pixels (origin bottom-left, y up): as near its target as it
/// can stand while covering none of what the player must see (the encounter's intro card, the party, the
/// hand) and as little as it can of what it would rather leave clear (the dangers, the encounter's top bar).
/// The card never covers the point it speaks of; its tail then runs from the card towards that point.
/// </summary>
internal static class FTUEBalloonPlacement
{
    /// <summary>Space kept between the card and the window's edges, and between the card and its target.</summary>
    public const float MARGIN = 12f;

    /// <summary>Candidate positions across the window: this many steps each way.</summary>
    const int STEPS = 48;

    /// <summary>
    /// The card's rectangle. <paramref name="preferred"/> is the rectangle the card would take with nothing
    /// in its way (above its target, or centred on the screen's middle when it has none); <paramref name="target"/>
    /// the point it speaks of (none: it points nowhere and only keeps out of the way).
    /// </summary>
    public static Rect Place(Rect preferred, Vector2? target, Vector2 screen, IReadOnlyList<Rect> mustClear, IReadOnlyList<Rect> ratherClear)
    {
        float w = MathF.Min(preferred.width, screen.X - (2f * MARGIN));
        float h = MathF.Min(preferred.height, screen.Y - (2f * MARGIN));
        Rect start = _OnScreen(new Rect(preferred.center.X - (w * 0.5f), preferred.center.Y - (h * 0.5f), w, h), screen);
        // Room around the target, so the card does not sit on the button or the slot it speaks of.
        float around = MathF.Max(MARGIN, 0.045f * screen.Y);
        Rect? targetBox = target is { } t ? Rect.MinMax(t.X - around, t.Y - around, t.X + around, t.Y + around) : null;

        // A card much further than its own height from its target no longer reads as pointing at it.
        float reach = MathF.Max(h, 0.3f * screen.Y);
        Rect best = start;
        (float Must, int Far, float Rather, float Distance) bestScore = _Score(start, preferred, target, reach, targetBox, mustClear, ratherClear);
        if (bestScore is { Must: 0f, Rather: 0f })
        {
            return start;
        }

        float stepX = MathF.Max(1f, (screen.X - w - (2f * MARGIN)) / STEPS);
        float stepY = MathF.Max(1f, (screen.Y - h - (2f * MARGIN)) / STEPS);
        for (int i = 0; i <= STEPS; i++)
        {
            for (int j = 0; j <= STEPS; j++)
            {
                var candidate = new Rect(MARGIN + (i * stepX), MARGIN + (j * stepY), w, h);
                (float Must, int Far, float Rather, float Distance) score = _Score(candidate, preferred, target, reach, targetBox, mustClear, ratherClear);
                if (_Better(score, bestScore))
                {
                    best = candidate;
                    bestScore = score;
                }
            }
        }

        return best;
    }

    /// <summary>The area two rectangles share (0 when apart).</summary>
    public static float Overlap(Rect a, Rect b)
    {
        float x = MathF.Min(a.xMax, b.xMax) - MathF.Max(a.xMin, b.xMin);
        float y = MathF.Min(a.yMax, b.yMax) - MathF.Max(a.yMin, b.yMin);
        return x > 0f && y > 0f ? x * y : 0f;
    }

    /// <summary>The point of a rectangle nearest to a point (the point itself when inside).</summary>
    public static Vector2 Nearest(Rect r, Vector2 p) => new(Math.Clamp(p.X, r.xMin, r.xMax), Math.Clamp(p.Y, r.yMin, r.yMax));

    // What must stay clear first (the target among it), then staying within reach of the target, then what had
    // better stay clear, in whole percent of the card so that small differences leave the choice to the
    // distance, then the distance from where the card would stand with nothing in its way.
    static (float Must, int Far, float Rather, float Distance) _Score(Rect r, Rect preferred, Vector2? target, float reach, Rect? targetBox, IReadOnlyList<Rect> mustClear, IReadOnlyList<Rect> ratherClear)
    {
        Vector2 from = target ?? preferred.center;
        int far = Vector2.Distance(Nearest(r, from), from) > reach ? 1 : 0;
        float must = targetBox is { } t ? Overlap(r, t) : 0f;
        foreach (Rect m in mustClear)
        {
            must += Overlap(r, m);
        }

        float rather = 0f;
        foreach (Rect s in ratherClear)
        {
            rather += Overlap(r, s);
        }

        float area = MathF.Max(1f, r.width * r.height);
        return (MathF.Round(must), far, MathF.Round(100f * rather / area), Vector2.Distance(r.center, preferred.center));
    }

    static bool _Better((float Must, int Far, float Rather, float Distance) a, (float Must, int Far, float Rather, float Distance) b) =>
        a.Must != b.Must ? a.Must < b.Must
        : a.Far != b.Far ? a.Far < b.Far
        : a.Rather != b.Rather ? a.Rather < b.Rather
        : a.Distance < b.Distance - 0.01f;

    static Rect _OnScreen(Rect r, Vector2 screen) => new(
        Math.Clamp(r.x, MARGIN, MathF.Max(MARGIN, screen.X - r.width - MARGIN)),
        Math.Clamp(r.y, MARGIN, MathF.Max(MARGIN, screen.Y - r.height - MARGIN)),
        r.width,
        r.height);
}
