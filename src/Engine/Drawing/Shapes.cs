using System.Numerics;
using Vesk.Engine.Rendering;

namespace Vesk.Engine.Drawing;

/// <summary>A filled rectangle over the object's rect, optionally a vertical gradient (drawn unturned).</summary>
public sealed class RectShape : UiDrawable
{
    /// <summary>When set, the colour at the bottom (<see cref="UiDrawable.color"/> is the top).</summary>
    public bool gradient;
    public Rgba bottomColor = Rgba.White;

    public override void Draw(DrawContext context)
    {
        if (!_TryGetBox(context, out UI.PixelBox box))
        {
            return;
        }

        // A transparent shape (a faded-out overlay) is not drawn: a full-screen quad costs a software renderer a whole frame's fill.
        Rgba top = _Tint(context, color);
        if (gradient)
        {
            Rgba bottom = _Tint(context, bottomColor);
            if (top.A == 0 && bottom.A == 0)
            {
                return;
            }

            Rect r = UI.UiGeometry.Bounds(box);
            context.List.RectGradient(r.x, r.y, r.width, r.height, top, bottom);
        }
        else if (top.A != 0)
        {
            context.List.Rect(box.X, box.Y, box.Width, box.Height, top, box.Rotation, box.Pivot);
        }
    }
}

/// <summary>A rounded panel over the object's rect: fill, optional border, optional soft shadow below it.</summary>
public sealed class RoundedPanel : UiDrawable
{
    /// <summary>Corner radius in canvas units.</summary>
    public float radius = 16f;
    public float borderWidth;
    public Rgba borderColor = Rgba.Black;

    /// <summary>Shadow blur in canvas units; 0 draws no shadow.</summary>
    public float shadowSoftness;

    /// <summary>Shadow offset in canvas units (y up).</summary>
    public Vector2 shadowOffset = new(0f, -6f);
    public Rgba shadowColor = new(0, 0, 0, 110);

    public override void Draw(DrawContext context)
    {
        if (!_TryGetBox(context, out UI.PixelBox box))
        {
            return;
        }

        float s = box.UnitScale;
        Rgba shadow = _Tint(context, shadowColor);
        Rgba fill = _Tint(context, color);
        Rgba border = _Tint(context, borderColor);
        if (shadowSoftness > 0f && shadow.A != 0)
        {
            float sx = box.X + (shadowOffset.X * s), sy = box.Y + (shadowOffset.Y * s);
            if (box.Rotation == 0f && fill.A >= COVERING_ALPHA)
            {
                _ShadowAround(context.List, box, sx, sy, radius * s, shadow, shadowSoftness * s);
            }
            else
            {
                context.List.RoundedRect(sx, sy, box.Width, box.Height, radius * s, shadow, 0f, default, shadowSoftness * s, box.Rotation, box.Pivot);
            }
        }

        if (fill.A != 0 || (borderWidth > 0f && border.A != 0))
        {
            context.List.RoundedRect(box.X, box.Y, box.Width, box.Height, radius * s, fill, borderWidth * s, border, 0f, box.Rotation, box.Pivot);
        }
    }

    /// <summary>
    /// A fill at least this opaque hides the shadow under it: the shadow shows through it by at most 6% of its
    /// alpha, so it is drawn only where the panel does not cover it (a software renderer pays for every pixel).
    /// </summary>
    public const byte COVERING_ALPHA = 240;

    // The shadow clipped to the parts of its reach the panel leaves uncovered: the panel covers its rect but
    // its corner squares, so the reach is cut on a grid at the panel's edges and corners and each row's
    // uncovered runs of cells get the shadow.
    static void _ShadowAround(DrawList list, UI.PixelBox box, float sx, float sy, float radius, Rgba shadow, float softness)
    {
        float pad = 1f + softness;
        float r = MathF.Min(radius, MathF.Min(box.Width, box.Height) * 0.5f);
        float x0 = box.X, x1 = box.X + box.Width, y0 = box.Y, y1 = box.Y + box.Height;
        Span<float> xs = [sx - pad, x0, x0 + r, x1 - r, x1, sx + box.Width + pad];
        Span<float> ys = [sy - pad, y0, y0 + r, y1 - r, y1, sy + box.Height + pad];
        xs.Sort();
        ys.Sort();
        for (int j = 0; j + 1 < ys.Length; j++)
        {
            float top = ys[j], bottom = ys[j + 1];
            if (bottom <= top)
            {
                continue;
            }

            float my = (top + bottom) * 0.5f;
            int i = 0;
            while (i + 1 < xs.Length)
            {
                if (xs[i + 1] <= xs[i] || _Covered((xs[i] + xs[i + 1]) * 0.5f, my, x0, x1, y0, y1, r))
                {
                    i++;
                    continue;
                }

                int end = i + 1;
                while (end + 1 < xs.Length && (xs[end + 1] <= xs[end] || !_Covered((xs[end] + xs[end + 1]) * 0.5f, my, x0, x1, y0, y1, r)))
                {
                    end++;
                }

                list.PushClip(xs[i], top, xs[end] - xs[i], bottom - top);
                list.RoundedRect(sx, sy, box.Width, box.Height, radius, shadow, 0f, default, softness, 0f, box.Pivot);
                list.PopClip();
                i = end;
            }
        }
    }

    // Whether a point is inside the panel's rect outside its four corner squares (where the rounding cuts in).
    static bool _Covered(float x, float y, float x0, float x1, float y0, float y1, float r) =>
        x > x0 && x < x1 && y > y0 && y < y1 && ((x > x0 + r && x < x1 - r) || (y > y0 + r && y < y1 - r));
}

/// <summary>A disc (or ring, or arc) centred in the object's rect, as large as fits.</summary>
public sealed class CircleShape : UiDrawable
{
    /// <summary>0 draws a full disc; above 0 a ring whose hole has this fraction of the radius.</summary>
    public float innerFraction;

    /// <summary>Arc in degrees, counter-clockwise from +x (rings only); turns with the object.</summary>
    public float startAngle;
    public float endAngle = 360f;

    public override void Draw(DrawContext context)
    {
        if (!_TryGetBox(context, out UI.PixelBox box))
        {
            return;
        }

        Vector2 c = box.PointAt(new Vector2(0.5f, 0.5f));
        float radius = MathF.Min(box.Width, box.Height) * 0.5f;
        Rgba tint = _Tint(context, color);
        if (tint.A == 0)
        {
            return;
        }

        if (innerFraction <= 0f && startAngle == 0f && endAngle >= 360f)
        {
            context.List.Circle(c.X, c.Y, radius, tint);
        }
        else
        {
            context.List.Ring(c.X, c.Y, radius * Math.Clamp(innerFraction, 0f, 1f), radius, tint, startAngle + box.Rotation, endAngle + box.Rotation);
        }
    }

    /// <summary>Only the disc or ring itself takes the pointer, not the corners of the rectangle.</summary>
    public override bool IsRaycastLocationValid(Vector2 screenPoint, Vector2 local)
    {
        if (gameObject.rectTransform is not { } rt)
        {
            return true;
        }

        Rect r = rt.rect;
        float radius = MathF.Min(r.width, r.height) * 0.5f;
        float d = Vector2.Distance(local, r.center);
        return d <= radius && d >= radius * Math.Clamp(innerFraction, 0f, 1f);
    }
}

/// <summary>A polyline through points given in the object's local canvas units (origin at the pivot).</summary>
public sealed class LineShape : UiDrawable
{
    public List<Vector2> points = [];

    /// <summary>Thickness in canvas units.</summary>
    public float thickness = 4f;

    Vector2[] m_Scratch = [];

    public override void Draw(DrawContext context)
    {
        int n = points.Count;
        if (n < 2)
        {
            return;
        }

        if (m_Scratch.Length < n)
        {
            m_Scratch = new Vector2[n];
        }

        Matrix3x2 m = context.LocalToPixel(transform);
        for (int i = 0; i < n; i++)
        {
            m_Scratch[i] = UI.Affine.Apply(m, points[i]);
        }

        float width = thickness * new Vector2(m.M11, m.M12).Length();
        ReadOnlySpan<Vector2> span = m_Scratch.AsSpan(0, n);
        if (n == 2)
        {
            context.List.Line(span[0], span[1], width, _Tint(context, color));
        }
        else
        {
            context.List.Polyline(span, width, _Tint(context, color));
        }
    }
}

/// <summary>A textured quad over the object's rect: an image registered by name, tinted.</summary>
public sealed class SpriteImage : UiDrawable
{
    /// <summary>The image's asset name.</summary>
    public string image = string.Empty;

    /// <summary>Source rect in UV (u0, v0, u1, v1), v up.</summary>
    public Vector4 uv = new(0f, 0f, 1f, 1f);

    /// <summary>Fits the image inside the rect keeping its aspect instead of stretching it.</summary>
    public bool preserveAspect;

    readonly AssetId m_Image = new();

    public override void Draw(DrawContext context)
    {
        int id = m_Image.Image(context.Assets, image);
        if (id == 0)
        {
            return;
        }

        if (!_TryGetBox(context, out UI.PixelBox box))
        {
            return;
        }

        float x = box.X, y = box.Y, w = box.Width, h = box.Height;
        if (preserveAspect && context.Assets.GetImage(id) is { } data && data.Width > 0 && data.Height > 0)
        {
            float aspect = data.Width * (uv.Z - uv.X) / (data.Height * (uv.W - uv.Y));
            float fw = w;
            float fh = w / aspect;
            if (fh > h)
            {
                fh = h;
                fw = fh * aspect;
            }

            x += (w - fw) * 0.5f;
            y += (h - fh) * 0.5f;
            w = fw;
            h = fh;
        }

        // Turned about the object's pivot, at its own size (not its bounds).
        Vector2 p = box.PivotPoint;
        Vector2 pivot = new(w > 0f ? (p.X - x) / w : 0.5f, h > 0f ? (p.Y - y) / h : 0.5f);
        Vector4 source = box.FlipY ? new Vector4(uv.X, uv.W, uv.Z, uv.Y) : uv;
        context.List.Sprite(id, x, y, w, h, _Tint(context, color), box.Rotation, pivot, source);
    }
}

/// <summary>Resolves an asset name to its id and keeps it until the name changes; retries while unregistered.</summary>
internal sealed class AssetId
{
    string? m_Name;
    int m_Id;

    public int Image(RenderAssets assets, string name) => _Resolve(assets, 0, name);

    public int Font(RenderAssets assets, string name) => _Resolve(assets, 1, name);

    public int Mesh(RenderAssets assets, string name) => _Resolve(assets, 2, name);

    int _Resolve(RenderAssets assets, int kind, string name)
    {
        if (m_Id != 0 && ReferenceEquals(m_Name, name))
        {
            return m_Id;
        }

        m_Name = name;
        m_Id = string.IsNullOrEmpty(name) ? 0 : kind switch
        {
            0 => assets.FindImage(name),
            1 => assets.FindFont(name),
            _ => assets.FindMesh(name),
        };
        return m_Id;
    }
}
