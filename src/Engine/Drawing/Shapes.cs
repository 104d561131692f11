using System.Numerics;
using Vesk.Engine.Rendering;

namespace Vesk.Engine.Drawing;

/// <summary>A filled rectangle over the object's rect, optionally a vertical gradient.</summary>
public sealed class RectShape : UiDrawable
{
    /// <summary>When set, the colour at the bottom (<see cref="UiDrawable.color"/> is the top).</summary>
    public bool gradient;
    public Rgba bottomColor = Rgba.White;

    public override void Draw(DrawContext context)
    {
        Rect r = PixelRect(context);
        if (gradient)
        {
            context.List.RectGradient(r.x, r.y, r.width, r.height, color, bottomColor);
        }
        else
        {
            context.List.Rect(r.x, r.y, r.width, r.height, color);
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
        Rect r = PixelRect(context);
        float s = context.Scale;
        if (shadowSoftness > 0f)
        {
            context.List.RoundedRect(r.x + (shadowOffset.X * s), r.y + (shadowOffset.Y * s), r.width, r.height,
                radius * s, shadowColor, 0f, default, shadowSoftness * s);
        }

        context.List.RoundedRect(r.x, r.y, r.width, r.height, radius * s, color, borderWidth * s, borderColor);
    }
}

/// <summary>A disc (or ring, or arc) centred in the object's rect, as large as fits.</summary>
public sealed class CircleShape : UiDrawable
{
    /// <summary>0 draws a full disc; above 0 a ring whose hole has this fraction of the radius.</summary>
    public float innerFraction;

    /// <summary>Arc in degrees, counter-clockwise from +x (rings only).</summary>
    public float startAngle;
    public float endAngle = 360f;

    public override void Draw(DrawContext context)
    {
        Rect r = PixelRect(context);
        Vector2 c = r.center;
        float radius = MathF.Min(r.width, r.height) * 0.5f;
        if (innerFraction <= 0f && startAngle == 0f && endAngle >= 360f)
        {
            context.List.Circle(c.X, c.Y, radius, color);
        }
        else
        {
            context.List.Ring(c.X, c.Y, radius * Math.Clamp(innerFraction, 0f, 1f), radius, color, startAngle, endAngle);
        }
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

        Matrix4x4 m = transform.localToWorldMatrix;
        for (int i = 0; i < n; i++)
        {
            Vector3 w = Vector3.Transform(new Vector3(points[i], 0f), m);
            m_Scratch[i] = new Vector2(w.X, w.Y) * context.Scale;
        }

        ReadOnlySpan<Vector2> span = m_Scratch.AsSpan(0, n);
        if (n == 2)
        {
            context.List.Line(span[0], span[1], thickness * context.Scale, color);
        }
        else
        {
            context.List.Polyline(span, thickness * context.Scale, color);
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

        Rect r = PixelRect(context);
        if (preserveAspect && context.Assets.GetImage(id) is { } data && data.Width > 0 && data.Height > 0)
        {
            float aspect = data.Width * (uv.Z - uv.X) / (data.Height * (uv.W - uv.Y));
            float w = r.width;
            float h = r.width / aspect;
            if (h > r.height)
            {
                h = r.height;
                w = h * aspect;
            }

            r = new Rect(r.x + ((r.width - w) * 0.5f), r.y + ((r.height - h) * 0.5f), w, h);
        }

        float rotation = Transform.EulerFromQuaternion(transform.rotation).Z;
        context.List.Sprite(id, r.x, r.y, r.width, r.height, color, rotation, null, uv);
    }
}

/// <summary>A label in a font registered by name, aligned inside the object's rect; optionally word-wrapped to its width.</summary>
public sealed class TextLabel : UiDrawable
{
    public string text = string.Empty;

    /// <summary>The font's asset name.</summary>
    public string font = string.Empty;

    /// <summary>Size in canvas units.</summary>
    public float fontSize = 36f;
    public EHAlign horizontalAlignment = EHAlign.Left;
    public EVAlign verticalAlignment = EVAlign.Middle;
    public float lineSpacing = 1f;

    /// <summary>Breaks lines at spaces so that each fits the rect's width.</summary>
    public bool wrap;

    readonly AssetId m_Font = new();
    string? m_WrappedSource;
    float m_WrappedWidth;
    float m_WrappedSize;
    string m_Wrapped = string.Empty;

    public override void Draw(DrawContext context)
    {
        if (string.IsNullOrEmpty(text))
        {
            return;
        }

        int fontId = m_Font.Font(context.Assets, font);
        Rect r = PixelRect(context);
        float size = fontSize * context.Scale;
        string shown = wrap && r.width > 0f ? _Wrapped(context, fontId, size, r.width) : text;
        context.List.Text(shown, fontId, size, color, r.x, r.y, r.width, r.height, horizontalAlignment, verticalAlignment, lineSpacing);
    }

    string _Wrapped(DrawContext context, int fontId, float size, float width)
    {
        // Only a changed text, width or size wraps again, so a steady label allocates nothing.
        if (ReferenceEquals(m_WrappedSource, text) && m_WrappedWidth == width && m_WrappedSize == size)
        {
            return m_Wrapped;
        }

        m_WrappedSource = text;
        m_WrappedWidth = width;
        m_WrappedSize = size;
        m_Wrapped = WrapText(text, width, s => context.Backend.MeasureText(context.Assets, fontId, size, s).X);
        return m_Wrapped;
    }

    /// <summary>Greedy word wrap: breaks at spaces, keeps existing line breaks, never splits a word.</summary>
    public static string WrapText(string text, float width, Func<string, float> measure)
    {
        System.Text.StringBuilder result = new(text.Length + 8);
        string[] paragraphs = text.Split('\n');
        for (int p = 0; p < paragraphs.Length; p++)
        {
            if (p > 0)
            {
                result.Append('\n');
            }

            string line = string.Empty;
            foreach (string word in paragraphs[p].Split(' '))
            {
                string candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && measure(candidate) > width)
                {
                    result.Append(line).Append('\n');
                    line = word;
                }
                else
                {
                    line = candidate;
                }
            }

            result.Append(line);
        }

        return result.ToString();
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
