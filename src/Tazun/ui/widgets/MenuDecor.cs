using System.Numerics;
using Tazun.UI.MenuSystem;
using Tazun.Utils;
using Vesk.Engine;
using Vesk.Engine.Drawing;
using Vesk.Engine.Rendering;
using Vesk.Engine.UI;

namespace Tazun.UI;

/// <summary>Shows a localisation term on the label of its object (button labels, titles written in templates).</summary>
public sealed class LocalisedText : Component
{
    [SerializeField]
    string m_Term = string.Empty;

    public string Term => m_Term;

    /// <summary>Shows another term.</summary>
    public void SetTerm(string term)
    {
        m_Term = term ?? string.Empty;
        Refresh();
    }

    /// <summary>Shows the term in the current language (after a language change).</summary>
    public void Refresh()
    {
        if (m_Term.Length > 0 && GetComponent<TextLabel>() is { } label)
        {
            label.text = MenuText.Localise(m_Term);
        }
    }

    protected override void Awake() => Refresh();
}

/// <summary>
/// A slow, endless sway of a piece of the menu backdrop around where the template put it: a drift along
/// x and y and a gentle turn, each a sine of its own period. Steady: it moves transforms and allocates nothing.
/// </summary>
public sealed class DriftingLayer : Component
{
    /// <summary>How far it drifts each way, in canvas units.</summary>
    [SerializeField]
    Vector2 m_Amplitude = new(12f, 6f);

    /// <summary>Seconds for one sway along x and along y.</summary>
    [SerializeField]
    Vector2 m_Period = new(18f, 13f);

    /// <summary>How far it turns each way, in degrees.</summary>
    [SerializeField]
    float m_TurnDegrees = 0f;

    [SerializeField]
    float m_TurnPeriod = 11f;

    /// <summary>Where in its sway it starts (0..1), so neighbours do not move in step.</summary>
    [SerializeField]
    float m_Phase = 0f;

    Vector2 m_Home;
    float m_HomeTurn;
    bool m_HasHome;

    protected override void Start()
    {
        if (gameObject.rectTransform is { } rt)
        {
            m_Home = rt.anchoredPosition;
            m_HomeTurn = Transform.EulerFromQuaternion(rt.localRotation).Z;
            m_HasHome = true;
        }
    }

    protected override void Update()
    {
        if (!m_HasHome || gameObject.rectTransform is not { } rt)
        {
            return;
        }

        float t = (float)gameObject.world.Time.unscaledTime;
        float phase = m_Phase * MathF.Tau;
        float x = m_Period.X > 0f ? MathF.Sin((t * MathF.Tau / m_Period.X) + phase) : 0f;
        float y = m_Period.Y > 0f ? MathF.Sin((t * MathF.Tau / m_Period.Y) + (phase * 1.7f)) : 0f;
        rt.anchoredPosition = m_Home + new Vector2(x * m_Amplitude.X, y * m_Amplitude.Y);
        if (m_TurnDegrees != 0f && m_TurnPeriod > 0f)
        {
            float turn = m_HomeTurn + (m_TurnDegrees * MathF.Sin((t * MathF.Tau / m_TurnPeriod) + (phase * 0.6f)));
            rt.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turn * MathF.PI / 180f);
        }
    }
}

/// <summary>A soft pulse of a drawable's alpha (fireflies, a glow behind a title).</summary>
public sealed class PulsingGlow : Component
{
    [SerializeField]
    float m_MinAlpha = 0.2f;

    [SerializeField]
    float m_MaxAlpha = 0.8f;

    [SerializeField]
    float m_Period = 4f;

    [SerializeField]
    float m_Phase = 0f;

    UiDrawable? m_Drawable;

    protected override void Awake() => m_Drawable = GetComponent<UiDrawable>();

    protected override void Update()
    {
        if (m_Drawable is null || m_Period <= 0f)
        {
            return;
        }

        float t = (float)gameObject.world.Time.unscaledTime;
        float s = 0.5f + (0.5f * MathF.Sin((t * MathF.Tau / m_Period) + (m_Phase * MathF.Tau)));
        float a = m_MinAlpha + ((m_MaxAlpha - m_MinAlpha) * s);
        m_Drawable.color = m_Drawable.color.WithAlpha((byte)Math.Clamp(MathF.Round(a * 255f), 0f, 255f));
    }
}

/// <summary>Turns its object steadily (a loading arc), clockwise for positive speeds.</summary>
public sealed class Spinner : Component
{
    [SerializeField]
    float m_DegreesPerSecond = 220f;

    protected override void Update()
    {
        float angle = -(float)(gameObject.world.Time.unscaledTime * m_DegreesPerSecond % 360.0);
        transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathF.PI / 180f);
    }
}

/// <summary>
/// Paints the pictures below it (gradient rectangles and tinted sprites, as the template places them) into
/// one image once, shows that image instead and hides them: a many-layered backdrop costs one draw of one
/// texture a frame, which a software renderer can afford. It paints again when its rectangle changes shape
/// (a window of another aspect). Pictures that must move on their own stay outside it.
/// </summary>
public sealed class BakedBackdrop : Component
{
    /// <summary>The painted image's width in pixels; its height follows the rectangle's shape.</summary>
    [SerializeField]
    int m_Width = 1024;

    /// <summary>The name the painted image is drawn by.</summary>
    [SerializeField]
    string m_SpriteName = "ui/menu/backdrop";

    Image? m_Image;
    Vector2 m_BakedSize;

    /// <summary>Whether the pictures below are painted into the image now.</summary>
    public bool IsBaked => m_BakedSize != Vector2.Zero;

    protected override void Start() => Bake();

    protected override void Update()
    {
        if (IsBaked && gameObject.rectTransform is { } rt && rt.rect.size != m_BakedSize)
        {
            Bake();
        }
    }

    /// <summary>Paints the pictures below into the image and hides them; without render assets they stay as they are.</summary>
    public void Bake()
    {
        if (gameObject.rectTransform is not { } root || Tazun.Resources.ResourceManager.RenderAssets is not { } assets)
        {
            return;
        }

        Rect r = root.rect;
        if (r.width <= 0f || r.height <= 0f)
        {
            return;
        }

        int w = Math.Max(16, m_Width);
        int h = Math.Max(16, (int)MathF.Round(w * r.height / r.width));
        var image = new ImageData(w, h);
        var painter = new BackdropPainter(image, root, r);
        for (int i = 0; i < transform.childCount; i++)
        {
            GameObject child = transform.GetChild(i).gameObject;
            if (child.activeSelf)
            {
                painter.PaintTree(child);
            }
        }

        image.MarkChanged();
        m_Image ??= GetComponent<Image>() ?? gameObject.AddComponent<Image>();
        m_Image.sprite = assets.RegisterSprite(m_SpriteName, image);
        m_Image.raycastTarget = false;
        for (int i = 0; i < transform.childCount; i++)
        {
            transform.GetChild(i).gameObject.SetActive(false);
        }

        m_BakedSize = r.size;
    }
}

/// <summary>Paints rectangles and sprites of a tree into an image, in the space of a root rectangle.</summary>
internal sealed class BackdropPainter(ImageData target, RectTransform root, Rect rootRect)
{
    public void PaintTree(GameObject go)
    {
        if (!go.activeSelf || go.rectTransform is not { } rt)
        {
            return;
        }

        for (int i = 0; i < go.componentCount; i++)
        {
            switch (go.GetComponentAt(i))
            {
                case RectShape shape when shape.enabled:
                    _Quad(rt, (s, t) => shape.gradient ? Rgba.Lerp(shape.bottomColor, shape.color, t) : shape.color);
                    break;
                case Image { enabled: true, sprite: { } sprite } img:
                    Rgba tint = img.color;
                    _Quad(rt, (s, t) => _Sample(sprite, s, t, tint));
                    break;
            }
        }

        for (int i = 0; i < go.transform.childCount; i++)
        {
            PaintTree(go.transform.GetChild(i).gameObject);
        }
    }

    // Where a point of the object (its local units) lands in the image, in pixels, y up.
    Vector2 _Pixel(RectTransform rt, Vector2 local)
    {
        Vector3 world = rt.TransformPoint(new Vector3(local, 0f));
        Vector3 p = root.InverseTransformPoint(world);
        return new Vector2((p.X - rootRect.x) / rootRect.width * target.Width, (p.Y - rootRect.y) / rootRect.height * target.Height);
    }

    void _Quad(RectTransform rt, Func<float, float, Rgba> colourAt)
    {
        Rect cr = rt.rect;
        Vector2 o = _Pixel(rt, new Vector2(cr.xMin, cr.yMin));
        Vector2 u = _Pixel(rt, new Vector2(cr.xMax, cr.yMin)) - o;
        Vector2 v = _Pixel(rt, new Vector2(cr.xMin, cr.yMax)) - o;
        float det = (u.X * v.Y) - (u.Y * v.X);
        if (MathF.Abs(det) < 1e-6f)
        {
            return;
        }

        Vector2 far = o + u + v;
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(MathF.Min(o.X, o.X + u.X), MathF.Min(o.X + v.X, far.X))));
        int x1 = Math.Min(target.Width - 1, (int)MathF.Ceiling(MathF.Max(MathF.Max(o.X, o.X + u.X), MathF.Max(o.X + v.X, far.X))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(MathF.Min(o.Y, o.Y + u.Y), MathF.Min(o.Y + v.Y, far.Y))));
        int y1 = Math.Min(target.Height - 1, (int)MathF.Ceiling(MathF.Max(MathF.Max(o.Y, o.Y + u.Y), MathF.Max(o.Y + v.Y, far.Y))));
        byte[] px = target.Pixels;
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                float qx = x + 0.5f - o.X, qy = y + 0.5f - o.Y;
                float s = ((qx * v.Y) - (qy * v.X)) / det;
                float t = ((u.X * qy) - (u.Y * qx)) / det;
                if (s < 0f || s > 1f || t < 0f || t > 1f)
                {
                    continue;
                }

                Rgba c = colourAt(s, t);
                if (c.A == 0)
                {
                    continue;
                }

                int i = (((target.Height - 1 - y) * target.Width) + x) * 4;
                float sa = c.A / 255f;
                float da = px[i + 3] / 255f;
                float oa = sa + (da * (1f - sa));
                px[i] = (byte)MathF.Round(((c.R * sa) + (px[i] * da * (1f - sa))) / oa);
                px[i + 1] = (byte)MathF.Round(((c.G * sa) + (px[i + 1] * da * (1f - sa))) / oa);
                px[i + 2] = (byte)MathF.Round(((c.B * sa) + (px[i + 2] * da * (1f - sa))) / oa);
                px[i + 3] = (byte)MathF.Round(oa * 255f);
            }
        }
    }

    // The sprite at (s, t) of its rectangle (t up), filtered between its four nearest pixels, tinted.
    static Rgba _Sample(Sprite sprite, float s, float t, Rgba tint)
    {
        ImageData data = sprite.Data;
        Rect sr = sprite.Rect;
        float fx = sr.x + (s * sr.width) - 0.5f;
        float fy = sr.y + (t * sr.height) - 0.5f;
        int ix = (int)MathF.Floor(fx), iy = (int)MathF.Floor(fy);
        float ax = fx - ix, ay = fy - iy;
        Vector4 c00 = _Texel(data, ix, iy), c10 = _Texel(data, ix + 1, iy), c01 = _Texel(data, ix, iy + 1), c11 = _Texel(data, ix + 1, iy + 1);
        Vector4 c = Vector4.Lerp(Vector4.Lerp(c00, c10, ax), Vector4.Lerp(c01, c11, ax), ay);
        return new Rgba((byte)(c.X * tint.R), (byte)(c.Y * tint.G), (byte)(c.Z * tint.B), (byte)(c.W * tint.A));
    }

    // A pixel of an image counted from the bottom row, clamped to the edges, as 0..1.
    static Vector4 _Texel(ImageData data, int x, int yUp)
    {
        x = Math.Clamp(x, 0, data.Width - 1);
        int y = data.Height - 1 - Math.Clamp(yUp, 0, data.Height - 1);
        Rgba p = data.GetPixel(x, y);
        return new Vector4(p.R / 255f, p.G / 255f, p.B / 255f, p.A / 255f);
    }
}
