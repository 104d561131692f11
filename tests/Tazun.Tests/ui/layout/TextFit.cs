using System.Numerics;
using Vesk.Engine;
using Vesk.Engine.Drawing;
using Vesk.Engine.Rendering;
using Vesk.Engine.UI;

namespace Tazun.Tests.UI.Layout;

/// <summary>
/// Finds text a player cannot read on a laid-out screen: a shown label whose text is wider than its box (or
/// whose wrapped lines run out of it), and two shown labels whose drawn text lies on top of each other.
/// </summary>
public static class TextFit
{
    /// <summary>Units of slack before a line counts as out of its box, or two texts as touching.</summary>
    public const float SLACK = 2f;

    /// <summary>The problems on the screen under <paramref name="root"/>, each naming the label or labels.</summary>
    public static List<string> Problems(GameObject root, string where)
    {
        var problems = new List<string>();
        var shown = new List<(TextLabel Label, RectF Box)>();
        foreach (TextLabel label in root.GetComponentsInChildren<TextLabel>())
        {
            if (!_Shown(label, root) || label.gameObject.rectTransform is not { } rt)
            {
                continue;
            }

            Rect r = rt.rect;
            Vector2 size = label.renderedSize;
            float heightSlack = Math.Max(4f, label.renderedFontSize * 0.25f);
            if (size.X > r.width + SLACK || (label.wrap && size.Y > r.height + heightSlack) || (label.overflow == ETextOverflow.Truncate && size.Y > r.height + SLACK))
            {
                problems.Add(where + ": '" + _Short(label) + "' (" + _Path(label, root) + ") needs " + size.X.ToString("0") + " x " + size.Y.ToString("0") + " in a box of " + r.width.ToString("0") + " x " + r.height.ToString("0"));
            }

            shown.Add((label, _TextBox(label, rt, size)));
        }

        // A text under a button beside it: the button's own parts (its label among them) do not count.
        var buttons = new List<(Tazun.UI.TazunButton Button, RectF Box)>();
        foreach (Tazun.UI.TazunButton button in root.GetComponentsInChildren<Tazun.UI.TazunButton>())
        {
            if (button.InputHandler is { } hit && hit.gameObject.activeInHierarchy && hit.gameObject.rectTransform is { } hr && MathF.Abs(hr.lossyScale.X) > 0.05f && _GroupShown(button.transform, root)
                && _Unmasked(hr, root) is { } box)
            {
                buttons.Add((button, box));
            }
        }

        foreach ((TextLabel label, RectF box) in shown)
        {
            foreach ((Tazun.UI.TazunButton button, RectF area) in buttons)
            {
                if (!label.transform.IsChildOf(button.transform) && box.Overlaps(area, SLACK * 2f * _Scale(label)))
                {
                    problems.Add(where + ": '" + _Short(label) + "' (" + _Path(label, root) + ") runs under the button " + button.name);
                }
            }
        }

        for (int i = 0; i < shown.Count; i++)
        {
            for (int j = i + 1; j < shown.Count; j++)
            {
                if (shown[i].Box.Overlaps(shown[j].Box, SLACK * _Scale(shown[i].Label)) && !_ShadowPair(shown[i], shown[j]))
                {
                    problems.Add(where + ": '" + _Short(shown[i].Label) + "' (" + _Path(shown[i].Label, root) + ") lies on '" + _Short(shown[j].Label) + "' (" + _Path(shown[j].Label, root) + ")");
                }
            }
        }

        return problems;
    }

    /// <summary>
    /// Whether a shown label's drawn text lies on a picture beside it (a caption meant to sit under its picture):
    /// the screen-wide check above leaves pictures out, as most texts are drawn on one on purpose.
    /// </summary>
    public static bool LiesOn(TextLabel label, RectTransform picture, GameObject root)
    {
        if (!_Shown(label, root) || label.gameObject.rectTransform is not { } rt || !picture.gameObject.activeInHierarchy)
        {
            return false;
        }

        return _TextBox(label, rt, label.renderedSize).Overlaps(_WorldBox(picture), SLACK * _Scale(label));
    }

    // A drop shadow drawn as a second copy of the same text a little off the first is one text to the eye.
    static bool _ShadowPair((TextLabel Label, RectF Box) a, (TextLabel Label, RectF Box) b)
    {
        if (a.Label.displayedText != b.Label.displayedText)
        {
            return false;
        }

        float w = Math.Max(a.Box.X1 - a.Box.X0, 1f), h = Math.Max(a.Box.Y1 - a.Box.Y0, 1f);
        return MathF.Abs(a.Box.X0 - b.Box.X0) < w * 0.1f && MathF.Abs(a.Box.Y0 - b.Box.Y0) < h * 0.25f;
    }

    static float _Scale(TextLabel label) => MathF.Abs(label.transform.lossyScale.Y);

    // Drawn, with something to read: active, enabled, not faded out or scaled away by its parents.
    static bool _Shown(TextLabel label, GameObject root)
    {
        if (!label.enabled || label.color.A < 30 || string.IsNullOrWhiteSpace(label.displayedText))
        {
            return false;
        }

        Vector3 scale = label.transform.lossyScale;
        if (MathF.Abs(scale.X) < 0.05f || MathF.Abs(scale.Y) < 0.05f)
        {
            return false;
        }

        for (Transform? t = label.transform; t is not null; t = t.parent)
        {
            if (t.gameObject.GetComponent<CanvasGroup>() is { } group && group.alpha < 0.15f)
            {
                return false;
            }

            if (ReferenceEquals(t.gameObject, root))
            {
                break;
            }
        }

        return true;
    }

    static bool _GroupShown(Transform from, GameObject root)
    {
        for (Transform? t = from; t is not null; t = t.parent)
        {
            if (t.gameObject.GetComponent<CanvasGroup>() is { } group && group.alpha < 0.15f)
            {
                return false;
            }

            if (ReferenceEquals(t.gameObject, root))
            {
                break;
            }
        }

        return true;
    }

    // The part of a button a pointer can reach: a rect mask above it clips what it draws and what it takes
    // (a tile scrolled out of its column lies under its neighbours' texts and takes no click there).
    static RectF? _Unmasked(RectTransform rt, GameObject root)
    {
        RectF box = _WorldBox(rt);
        for (Transform? t = rt.transform.parent; t is not null; t = t.parent)
        {
            if (t.gameObject.GetComponent<RectMask>() is { enabled: true } && t.gameObject.rectTransform is { } mask)
            {
                RectF m = _WorldBox(mask);
                box = new RectF(Math.Max(box.X0, m.X0), Math.Max(box.Y0, m.Y0), Math.Min(box.X1, m.X1), Math.Min(box.Y1, m.Y1));
                if (box.X1 <= box.X0 || box.Y1 <= box.Y0)
                {
                    return null;
                }
            }

            if (ReferenceEquals(t.gameObject, root))
            {
                break;
            }
        }

        return box;
    }

    static RectF _WorldBox(RectTransform rt)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        return new RectF(Math.Min(c[0].X, c[2].X), Math.Min(c[0].Y, c[2].Y), Math.Max(c[0].X, c[2].X), Math.Max(c[0].Y, c[2].Y));
    }

    // Where the text itself is drawn: its laid-out size placed in the box by the label's alignment, in world units.
    static RectF _TextBox(TextLabel label, RectTransform rt, Vector2 size)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        float x0 = Math.Min(c[0].X, c[2].X), x1 = Math.Max(c[0].X, c[2].X);
        float y0 = Math.Min(c[0].Y, c[2].Y), y1 = Math.Max(c[0].Y, c[2].Y);
        float w = Math.Min(size.X * MathF.Abs(rt.lossyScale.X), Math.Max(x1 - x0, size.X * MathF.Abs(rt.lossyScale.X)));
        float h = size.Y * MathF.Abs(rt.lossyScale.Y);
        float left = label.horizontalAlignment switch
        {
            EHAlign.Left => x0,
            EHAlign.Right => x1 - w,
            _ => ((x0 + x1) / 2f) - (w / 2f),
        };
        float bottom = label.verticalAlignment switch
        {
            EVAlign.Top => y1 - h,
            EVAlign.Bottom => y0,
            _ => ((y0 + y1) / 2f) - (h / 2f),
        };

        return new RectF(left, bottom, left + w, bottom + h);
    }

    static string _Short(TextLabel label)
    {
        string t = label.displayedText.Replace('\n', ' ');
        return t.Length > 40 ? t[..40] + "..." : t;
    }

    static string _Path(TextLabel label, GameObject root)
    {
        var parts = new List<string>();
        for (Transform? t = label.transform; t is not null && !ReferenceEquals(t.gameObject, root); t = t.parent)
        {
            parts.Add(t.gameObject.name);
        }

        parts.Reverse();
        return string.Join("/", parts);
    }

    readonly record struct RectF(float X0, float Y0, float X1, float Y1)
    {
        public bool Overlaps(RectF o, float slack) =>
            Math.Min(X1, o.X1) - Math.Max(X0, o.X0) > slack && Math.Min(Y1, o.Y1) - Math.Max(Y0, o.Y0) > slack;
    }
}
