using System.Numerics;
using Vesk.Engine.Drawing;
using Vesk.Engine.Rendering;

namespace Vesk.Engine.UI;

public enum EImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple = 0,
    /// <summary>Nine-slice: corners keep their size, edges stretch along, the centre both ways.</summary>
    Sliced,
    /// <summary>Only part of the sprite shows, by <see cref="Image.fillAmount"/> and <see cref="Image.fillMethod"/>.</summary>
    Filled,
}

public enum EFillMethod
{
    Horizontal = 0,
    Vertical,
    /// <summary>A sweep round the centre.</summary>
    Radial360,
}

/// <summary>
/// A sprite (or, without one, a plain rectangle) over the object's rectangle, tinted by its colour:
/// stretched, nine-sliced, or filled horizontally, vertically or radially. Its native size is the
/// sprite's size in canvas units, which is also its preferred size in a layout.
/// </summary>
public sealed class Image : UiDrawable, ILayoutElement
{
    public Sprite? sprite;
    public EImageType type = EImageType.Simple;

    /// <summary>Simple and filled images keep the sprite's aspect, fitted inside the rectangle.</summary>
    public bool preserveAspect;

    /// <summary>Sliced images draw their centre (off: only the frame).</summary>
    public bool fillCenter = true;

    public EFillMethod fillMethod = EFillMethod.Radial360;

    /// <summary>0..1: how much of a filled image shows.</summary>
    public float fillAmount = 1f;

    /// <summary>Radial fills sweep clockwise.</summary>
    public bool fillClockwise = true;

    /// <summary>
    /// Where a fill starts. Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom,
    /// 1 right, 2 top, 3 left.
    /// </summary>
    public int fillOrigin;

    /// <summary>Scales a sliced image's border: above 1 the corners get smaller.</summary>
    public float pixelsPerUnitMultiplier = 1f;

    readonly Vector2[] m_Points = new Vector2[8];
    readonly Vector2[] m_Uvs = new Vector2[8];

    float ILayoutElement.minWidth => 0f;

    float ILayoutElement.preferredWidth => sprite?.Size.X ?? 0f;

    float ILayoutElement.flexibleWidth => -1f;

    float ILayoutElement.minHeight => 0f;

    float ILayoutElement.preferredHeight => sprite?.Size.Y ?? 0f;

    float ILayoutElement.flexibleHeight => -1f;

    int ILayoutElement.layoutPriority => 0;

    void ILayoutElement.CalculateLayoutInputHorizontal()
    {
    }

    void ILayoutElement.CalculateLayoutInputVertical()
    {
    }

    /// <summary>Sizes the rectangle to the sprite's native size (nothing without a sprite).</summary>
    public void SetNativeSize()
    {
        if (sprite is null || gameObject.rectTransform is not { } rt)
        {
            return;
        }

        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = sprite.Size;
    }

    public override void Draw(DrawContext context)
    {
        if (!_TryGetBox(context, out PixelBox box))
        {
            return;
        }

        Rgba tint = _Tint(context, color);
        if (tint.A == 0)
        {
            return;
        }

        DrawList list = context.List;
        if (sprite is null)
        {
            if (type == EImageType.Filled)
            {
                _Filled(list, box, 0, new Vector4(0f, 0f, 1f, 1f), tint);
            }
            else
            {
                list.Rect(box.X, box.Y, box.Width, box.Height, tint, box.Rotation, box.Pivot);
            }

            return;
        }

        Vector4 uv = sprite.Uv;
        if (box.FlipY)
        {
            uv = new Vector4(uv.X, uv.W, uv.Z, uv.Y);
        }

        switch (type)
        {
            case EImageType.Sliced when sprite.HasBorder:
                _Sliced(list, box, uv, tint);
                break;
            case EImageType.Filled:
                _Filled(list, _Aspect(box), sprite.Image, uv, tint);
                break;
            default:
                PixelBox b = _Aspect(box);
                list.Sprite(sprite.Image, b.X, b.Y, b.Width, b.Height, tint, b.Rotation, b.Pivot, uv);
                break;
        }
    }

    PixelBox _Aspect(in PixelBox box)
    {
        if (!preserveAspect || sprite is null || sprite.Rect.height <= 0f)
        {
            return box;
        }

        float aspect = sprite.Rect.width / sprite.Rect.height;
        float w = box.Width;
        float h = w / aspect;
        if (h > box.Height)
        {
            h = box.Height;
            w = h * aspect;
        }

        return _Sub(box, box.X + ((box.Width - w) * 0.5f), box.Y + ((box.Height - h) * 0.5f), w, h);
    }

    // A part of the box that turns with it about the same point.
    static PixelBox _Sub(in PixelBox box, float x, float y, float w, float h)
    {
        Vector2 p = box.PivotPoint;
        Vector2 pivot = new(w > 0f ? (p.X - x) / w : 0f, h > 0f ? (p.Y - y) / h : 0f);
        return new PixelBox(x, y, w, h, box.Rotation, pivot, box.FlipY, box.UnitScale);
    }

    void _Sliced(DrawList list, in PixelBox box, Vector4 uv, Rgba tint)
    {
        Sprite s = sprite!;
        RectTransform rt = gameObject.rectTransform!;
        Rect local = rt.rect;
        float sx = local.width > 0f ? box.Width / local.width : 0f;
        float sy = local.height > 0f ? box.Height / local.height : 0f;
        float unit = 1f / (s.PixelsPerUnit * MathF.Max(0.0001f, pixelsPerUnitMultiplier));
        Vector4 border = s.Border;
        if (box.FlipY)
        {
            border = new Vector4(border.X, border.W, border.Z, border.Y);
        }

        float left = border.X * unit * sx;
        float bottom = border.Y * unit * sy;
        float right = border.Z * unit * sx;
        float top = border.W * unit * sy;

        // Borders wider than the box shrink together, as a pill narrower than its ends would.
        if (left + right > box.Width && left + right > 0f)
        {
            float k = box.Width / (left + right);
            left *= k;
            right *= k;
        }

        if (bottom + top > box.Height && bottom + top > 0f)
        {
            float k = box.Height / (bottom + top);
            bottom *= k;
            top *= k;
        }

        Span<float> xs = [box.X, box.X + left, box.X + box.Width - right, box.X + box.Width];
        Span<float> ys = [box.Y, box.Y + bottom, box.Y + box.Height - top, box.Y + box.Height];
        float du = uv.Z - uv.X;
        float dv = uv.W - uv.Y;
        float iw = s.Rect.width;
        float ih = s.Rect.height;
        Span<float> us = [uv.X, uv.X + (du * border.X / iw), uv.Z - (du * border.Z / iw), uv.Z];
        Span<float> vs = [uv.Y, uv.Y + (dv * border.Y / ih), uv.W - (dv * border.W / ih), uv.W];
        for (int j = 0; j < 3; j++)
        {
            for (int i = 0; i < 3; i++)
            {
                if ((i == 1 && j == 1 && !fillCenter) || xs[i + 1] - xs[i] <= 0f || ys[j + 1] - ys[j] <= 0f)
                {
                    continue;
                }

                PixelBox patch = _Sub(box, xs[i], ys[j], xs[i + 1] - xs[i], ys[j + 1] - ys[j]);
                list.Sprite(s.Image, patch.X, patch.Y, patch.Width, patch.Height, tint, patch.Rotation, patch.Pivot,
                    new Vector4(us[i], vs[j], us[i + 1], vs[j + 1]));
            }
        }
    }

    void _Filled(DrawList list, in PixelBox box, int image, Vector4 uv, Rgba tint)
    {
        float amount = Math.Clamp(fillAmount, 0f, 1f);
        if (amount <= 0f)
        {
            return;
        }

        if (fillMethod != EFillMethod.Radial360)
        {
            // Along the fill's axis: the box and the texture both keep the share from the origin's edge.
            int axis = fillMethod == EFillMethod.Horizontal ? 0 : 1;
            bool fromEnd = fillOrigin == 1;
            Vector2 min = new(box.X, box.Y);
            Vector2 size = new(box.Width, box.Height);
            float full = LayoutMath.Get(size, axis);
            float kept = full * amount;
            if (fromEnd)
            {
                min = LayoutMath.With(min, axis, LayoutMath.Get(min, axis) + full - kept);
            }

            size = LayoutMath.With(size, axis, kept);
            Vector2 uv0 = new(uv.X, uv.Y);
            Vector2 uv1 = new(uv.Z, uv.W);
            float cut = (LayoutMath.Get(uv1, axis) - LayoutMath.Get(uv0, axis)) * amount;
            if (fromEnd)
            {
                uv0 = LayoutMath.With(uv0, axis, LayoutMath.Get(uv1, axis) - cut);
            }
            else
            {
                uv1 = LayoutMath.With(uv1, axis, LayoutMath.Get(uv0, axis) + cut);
            }

            Vector4 part = new(uv0.X, uv0.Y, uv1.X, uv1.Y);
            float x = min.X, y = min.Y, w = size.X, h = size.Y;
            _Quad(list, image, _Sub(box, x, y, w, h), part, tint);
            return;
        }

        if (amount >= 1f)
        {
            _Quad(list, image, box, uv, tint);
            return;
        }

        int n = RadialFill(fillOrigin, fillClockwise, amount, m_Points, m_Uvs);
        for (int i = 0; i < n; i++)
        {
            Vector2 f = m_Points[i];
            m_Points[i] = box.PointAt(f);
            m_Uvs[i] = new Vector2(uv.X + ((uv.Z - uv.X) * f.X), uv.Y + ((uv.W - uv.Y) * f.Y));
        }

        list.TexturedPolygon(image, m_Points.AsSpan(0, n), m_Uvs.AsSpan(0, n), tint);
    }

    // A plain rect without an image, else the image's part.
    static void _Quad(DrawList list, int image, in PixelBox box, Vector4 uv, Rgba tint)
    {
        if (image == 0)
        {
            list.Rect(box.X, box.Y, box.Width, box.Height, tint, box.Rotation, box.Pivot);
        }
        else
        {
            list.Sprite(image, box.X, box.Y, box.Width, box.Height, tint, box.Rotation, box.Pivot, uv);
        }
    }

    /// <summary>
    /// The outline of a radial fill of the unit square as a fan from its centre (point 0): fractions
    /// of the square, at most 8 points. Returns the point count (0 for no fill).
    /// </summary>
    public static int RadialFill(int origin, bool clockwise, float amount, Span<Vector2> points, Span<Vector2> scratch)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        if (amount <= 0f)
        {
            return 0;
        }

        float start = (origin & 3) switch
        {
            1 => 0f,
            2 => 90f,
            3 => 180f,
            _ => 270f,
        };
        float sweep = amount * 360f * (clockwise ? -1f : 1f);
        int n = 0;
        points[n++] = new Vector2(0.5f, 0.5f);
        points[n++] = _OnSquare(start);

        // Square corners sit at 45, 135, 225 and 315 degrees; take those the sweep passes.
        float end = start + sweep;
        for (int k = -8; k <= 8 && n < points.Length - 1; k++)
        {
            float corner = 45f + (90f * k);
            bool inside = clockwise ? corner < start && corner > end : corner > start && corner < end;
            if (inside)
            {
                scratch[n] = new Vector2(corner, 0f);
                n++;
            }
        }

        // The corners were gathered in increasing angle; a clockwise sweep visits them in decreasing order.
        int first = 2;
        int count = n - first;
        for (int i = 0; i < count; i++)
        {
            int from = clockwise ? n - 1 - i : first + i;
            points[first + i] = _OnSquare(scratch[from].X);
        }

        points[n++] = _OnSquare(end);
        return n;
    }

    static Vector2 _OnSquare(float degrees)
    {
        float a = degrees * (MathF.PI / 180f);
        float c = MathF.Cos(a);
        float s = MathF.Sin(a);
        float t = 0.5f / MathF.Max(MathF.Abs(c), MathF.Abs(s));
        return new Vector2(0.5f + (c * t), 0.5f + (s * t));
    }
}
