using System.Numerics;
using Tazun.UI.MenuSystem;
using Tazun.Utils;
using Vesk.Debugging;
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

    /// <summary>Written before the term's text (a button prompt); call <see cref="Refresh"/> after changing it.</summary>
    public string Prefix { get; set; } = string.Empty;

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
            label.text = Prefix + MenuText.Localise(m_Term);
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
/// one image, shows that image instead and hides them: a many-layered backdrop costs one draw of one
/// texture a frame, which a software renderer can afford. The image has the rectangle's size in pixels on
/// screen, so it is drawn texel for pixel. It is painted on a worker (the pictures stay shown until it is
/// ready, so the screen never waits for it) and painted again when its rectangle changes shape or size on
/// screen (a window of another size). Pictures that must move on their own stay outside it.
/// </summary>
public sealed class BakedBackdrop : Component
{
    /// <summary>The painted image's width in pixels when the rectangle is on no canvas; its height follows the rectangle's shape.</summary>
    [SerializeField]
    int m_Width = 1024;

    /// <summary>The name the painted image is drawn by.</summary>
    [SerializeField]
    string m_SpriteName = BACKDROP_SPRITE;

    /// <summary>The name the front end's backdrop is painted under (screens that copy it look it up by it).</summary>
    public const string BACKDROP_SPRITE = "ui/menu/backdrop";

    // The largest side painted: beyond it the image is drawn scaled.
    const int MAX_SIDE = 4096;

    Image? m_Image;
    Vector2 m_BakedSize;
    int m_BakedWidth;
    List<GameObject>? m_Painted;
    Task<ImageData>? m_Painting;
    Vector2 m_PaintingSize;
    int m_PaintingWidth;

    /// <summary>Whether the pictures below are painted into the image now.</summary>
    public bool IsBaked => m_BakedSize != Vector2.Zero;

    /// <summary>Whether an image is being painted on a worker (the pictures below are shown meanwhile).</summary>
    public bool IsPainting => m_Painting is not null;

    protected override void Start() => _Begin(onWorker: true);

    protected override void Update()
    {
        if (m_Painting is { IsCompleted: true } done)
        {
            m_Painting = null;
            if (done.IsCompletedSuccessfully)
            {
                _Show(done.GetAwaiter().GetResult(), m_PaintingSize, m_PaintingWidth);
            }
            else
            {
                M.LogError("Menus", "The backdrop '" + m_SpriteName + "' could not be painted: " + done.Exception?.GetBaseException().Message);
            }
        }

        if (m_Painting is null && IsBaked && gameObject.rectTransform is { } rt && (rt.rect.size != m_BakedSize || _PixelWidth(rt.rect) != m_BakedWidth))
        {
            _Begin(onWorker: true);
        }
    }

    /// <summary>Paints the pictures below into the image now and hides them; without render assets they stay as they are.</summary>
    public void Bake() => _Begin(onWorker: false);

    void _Begin(bool onWorker)
    {
        if (gameObject.rectTransform is not { } root || Tazun.Resources.ResourceManager.RenderAssets is null)
        {
            return;
        }

        Rect r = root.rect;
        if (r.width <= 0f || r.height <= 0f)
        {
            return;
        }

        int w = _PixelWidth(r);
        int h = Math.Clamp((int)MathF.Round(w * r.height / r.width), 16, MAX_SIDE);
        var image = new ImageData(w, h);
        var painter = new BackdropPainter(image, root, r);
        if (m_Painted is null)
        {
            // The pictures shown now are the ones painted, then and after a change of shape (when they are hidden).
            m_Painted = [];
            for (int i = 0; i < transform.childCount; i++)
            {
                GameObject child = transform.GetChild(i).gameObject;
                if (child.activeSelf)
                {
                    m_Painted.Add(child);
                }
            }
        }

        // The pictures are gathered here, where the objects live; only the pixels are painted on the worker.
        foreach (GameObject child in m_Painted)
        {
            if (child.IsAlive)
            {
                painter.PaintTree(child, paintHidden: true);
            }
        }

        if (onWorker)
        {
            m_PaintingSize = r.size;
            m_PaintingWidth = w;
            m_Painting = Task.Run(() =>
            {
                painter.Finish();
                return image;
            });
            return;
        }

        m_Painting = null;
        painter.Finish();
        _Show(image, r.size, w);
    }

    // The rectangle's width in pixels on its canvas (so the image is drawn texel for pixel), else the set width.
    int _PixelWidth(Rect r)
    {
        float scale = gameObject.GetComponentInParent<Canvas>()?.scaleFactor ?? 0f;
        return Math.Clamp(scale > 0f ? (int)MathF.Round(r.width * scale) : m_Width, 16, MAX_SIDE);
    }

    void _Show(ImageData image, Vector2 size, int width)
    {
        if (Tazun.Resources.ResourceManager.RenderAssets is not { } assets || m_Painted is null)
        {
            return;
        }

        image.MarkChanged();
        m_Image ??= GetComponent<Image>() ?? gameObject.AddComponent<Image>();
        m_Image.sprite = assets.RegisterSprite(m_SpriteName, image);
        m_Image.raycastTarget = false;
        foreach (GameObject child in m_Painted)
        {
            if (child.IsAlive)
            {
                child.SetActive(false);
            }
        }

        m_BakedSize = size;
        m_BakedWidth = width;
    }
}

/// <summary>
/// Paints rectangles and sprites of a tree into an image, in the space of a root rectangle: the pictures are
/// gathered in drawing order, then bands of rows are painted side by side (each pixel still takes the
/// pictures in order, so the image is the same however the bands fall).
/// </summary>
internal sealed class BackdropPainter(ImageData target, RectTransform root, Rect rootRect)
{
    const int BAND_ROWS = 16;

    readonly List<Quad> m_Quads = [];

    public void PaintTree(GameObject go, bool paintHidden = false)
    {
        if ((!paintHidden && !go.activeSelf) || go.rectTransform is not { } rt)
        {
            return;
        }

        for (int i = 0; i < go.componentCount; i++)
        {
            switch (go.GetComponentAt(i))
            {
                case RectShape shape when shape.enabled:
                    _Add(rt, null, shape.color, shape.gradient ? shape.bottomColor : shape.color);
                    break;
                case Image { enabled: true, sprite: { } sprite } img:
                    _Add(rt, sprite, img.color, img.color);
                    break;
            }
        }

        for (int i = 0; i < go.transform.childCount; i++)
        {
            PaintTree(go.transform.GetChild(i).gameObject);
        }
    }

    /// <summary>Paints the gathered pictures into the image.</summary>
    public void Finish()
    {
        int bands = (target.Height + BAND_ROWS - 1) / BAND_ROWS;
        System.Threading.Tasks.Parallel.For(0, bands, band =>
        {
            int from = band * BAND_ROWS;
            int to = Math.Min(target.Height - 1, from + BAND_ROWS - 1);
            foreach (Quad q in m_Quads)
            {
                _Paint(q, from, to);
            }
        });
        m_Quads.Clear();
    }

    // Where a point of the object (its local units) lands in the image, in pixels, y up.
    Vector2 _Pixel(RectTransform rt, Vector2 local)
    {
        Vector3 world = rt.TransformPoint(new Vector3(local, 0f));
        Vector3 p = root.InverseTransformPoint(world);
        return new Vector2((p.X - rootRect.x) / rootRect.width * target.Width, (p.Y - rootRect.y) / rootRect.height * target.Height);
    }

    // The object's rectangle in the image: a sprite tinted by `top`, or a colour from `bottom` (t = 0) to `top` (t = 1).
    void _Add(RectTransform rt, Sprite? sprite, Rgba top, Rgba bottom)
    {
        if (top.A == 0 && bottom.A == 0)
        {
            return;
        }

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
        if (x0 > x1 || y0 > y1)
        {
            return;
        }

        m_Quads.Add(new Quad(sprite, top, bottom, o, u, v, det, x0, x1, y0, y1));
    }

    // Rows `from` to `to` (y up) of one picture. Its place in the rectangle (s, t) is affine in the pixel, so
    // it steps along a row without a division.
    void _Paint(in Quad q, int from, int to)
    {
        int y0 = Math.Max(q.Y0, from), y1 = Math.Min(q.Y1, to);
        float dsdx = q.V.Y / q.Det, dtdx = -q.U.Y / q.Det;
        byte[] px = target.Pixels;
        Vector4 tint = new(q.Top.R / 255f, q.Top.G / 255f, q.Top.B / 255f, q.Top.A / 255f);
        Vector4 bottom = new(q.Bottom.R, q.Bottom.G, q.Bottom.B, q.Bottom.A);
        Vector4 top = new(q.Top.R, q.Top.G, q.Top.B, q.Top.A);
        for (int y = y0; y <= y1; y++)
        {
            float qx = q.X0 + 0.5f - q.O.X, qy = y + 0.5f - q.O.Y;
            float s = ((qx * q.V.Y) - (qy * q.V.X)) / q.Det;
            float t = ((q.U.X * qy) - (q.U.Y * qx)) / q.Det;
            int row = (target.Height - 1 - y) * target.Width;
            for (int x = q.X0; x <= q.X1; x++, s += dsdx, t += dtdx)
            {
                if (s < 0f || s > 1f || t < 0f || t > 1f)
                {
                    continue;
                }

                Vector4 c = q.Sprite is not null ? _Sample(q.Sprite, s, t) * 255f * tint : Vector4.Lerp(bottom, top, t);
                if (c.W < 0.5f)
                {
                    continue;
                }

                int i = (row + x) * 4;
                float sa = c.W / 255f;
                float da = px[i + 3] / 255f;
                float keep = da * (1f - sa);
                float oa = sa + keep;
                px[i] = (byte)MathF.Round(((c.X * sa) + (px[i] * keep)) / oa);
                px[i + 1] = (byte)MathF.Round(((c.Y * sa) + (px[i + 1] * keep)) / oa);
                px[i + 2] = (byte)MathF.Round(((c.Z * sa) + (px[i + 2] * keep)) / oa);
                px[i + 3] = (byte)MathF.Round(oa * 255f);
            }
        }
    }

    // The sprite at (s, t) of its rectangle (t up), filtered between its four nearest pixels, as 0..1.
    static Vector4 _Sample(Sprite sprite, float s, float t)
    {
        ImageData data = sprite.Data;
        Rect sr = sprite.Rect;
        float fx = sr.x + (s * sr.width) - 0.5f;
        float fy = sr.y + (t * sr.height) - 0.5f;
        int ix = (int)MathF.Floor(fx), iy = (int)MathF.Floor(fy);
        float ax = fx - ix, ay = fy - iy;
        byte[] p = data.Pixels;
        int w = data.Width, h = data.Height;
        int xa = Math.Clamp(ix, 0, w - 1), xb = Math.Clamp(ix + 1, 0, w - 1);
        int ya = h - 1 - Math.Clamp(iy, 0, h - 1), yb = h - 1 - Math.Clamp(iy + 1, 0, h - 1);
        Vector4 c00 = _Texel(p, ((ya * w) + xa) * 4), c10 = _Texel(p, ((ya * w) + xb) * 4);
        Vector4 c01 = _Texel(p, ((yb * w) + xa) * 4), c11 = _Texel(p, ((yb * w) + xb) * 4);
        return Vector4.Lerp(Vector4.Lerp(c00, c10, ax), Vector4.Lerp(c01, c11, ax), ay) * (1f / 255f);
    }

    static Vector4 _Texel(byte[] p, int i) => new(p[i], p[i + 1], p[i + 2], p[i + 3]);

    readonly record struct Quad(Sprite? Sprite, Rgba Top, Rgba Bottom, Vector2 O, Vector2 U, Vector2 V, float Det, int X0, int X1, int Y0, int Y1);
}
