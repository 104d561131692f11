using System.Numerics;
using Vesk.Engine.Art;
using Vesk.Engine.Materials;
using Vesk.Engine.Rendering;
using Vesk.Engine.UI;

namespace Tazun.UI;

/// <summary>
/// The menus' generated sprites, white so a colour tints them, made by name the first time a template
/// asks: jungle silhouettes for the backdrop ("ui/menu/leaf", "ui/menu/frond", "ui/menu/fern",
/// "ui/menu/vine", "ui/menu/vignette") and the icons, all drawn with one stroke width ("ui/icon/back",
/// "ui/icon/close", "ui/icon/alert", "ui/icon/chevron-down", "ui/icon/chevron-left", "ui/icon/chevron-right",
/// "ui/icon/check"). <see cref="Install"/> also registers the engine's own UI sprites.
/// </summary>
internal sealed class MenuArt : IRenderAssetProvider
{
    /// <summary>The icons' stroke, in pixels of their 128-pixel image.</summary>
    public const float ICON_STROKE = 13f;

    static readonly Rgba s_White = Rgba.White;

    /// <summary>Registers the engine's UI sprites and this provider with the render assets (once per assets).</summary>
    public static void Install(RenderAssets assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        foreach (IRenderAssetProvider p in assets.Providers)
        {
            if (p is MenuArt)
            {
                return;
            }
        }

        UiSprites.RegisterDefaults(assets);
        assets.AddProvider(new MenuArt());
    }

    public MeshData? MakeMesh(string name) => null;

    public Material? MakeMaterial(string name) => null;

    public ImageData? MakeImage(string name) => name switch
    {
        "ui/menu/leaf" => Leaf(),
        "ui/menu/frond" => Frond(),
        "ui/menu/fern" => Fern(),
        "ui/menu/vine" => Vine(),
        "ui/menu/vignette" => Vignette(),
        "ui/icon/back" => _Icon(static r =>
        {
            r.Line(new Vector2(100, 64), new Vector2(30, 64), ICON_STROKE, s_White);
            r.Polyline([new Vector2(60, 32), new Vector2(28, 64), new Vector2(60, 96)], ICON_STROKE, s_White);
        }),
        "ui/icon/close" => _Icon(static r =>
        {
            r.Line(new Vector2(36, 36), new Vector2(92, 92), ICON_STROKE, s_White);
            r.Line(new Vector2(92, 36), new Vector2(36, 92), ICON_STROKE, s_White);
        }),
        "ui/icon/alert" => _Icon(static r =>
        {
            r.Line(new Vector2(64, 24), new Vector2(64, 78), ICON_STROKE * 1.4f, s_White);
            r.Disc(64, 102, ICON_STROKE * 0.85f, s_White);
        }),
        "ui/icon/chevron-down" => _Icon(static r => r.Polyline([new Vector2(34, 50), new Vector2(64, 80), new Vector2(94, 50)], ICON_STROKE, s_White)),
        "ui/icon/chevron-left" => _Icon(static r => r.Polyline([new Vector2(78, 32), new Vector2(46, 64), new Vector2(78, 96)], ICON_STROKE, s_White)),
        "ui/icon/chevron-right" => _Icon(static r => r.Polyline([new Vector2(50, 32), new Vector2(82, 64), new Vector2(50, 96)], ICON_STROKE, s_White)),
        "ui/icon/check" => _Icon(static r => r.Polyline([new Vector2(30, 66), new Vector2(54, 90), new Vector2(98, 40)], ICON_STROKE, s_White)),
        _ => null,
    };

    /// <summary>A pointed leaf (a lens of two arcs) with its midrib and veins left faint.</summary>
    public static ImageData Leaf()
    {
        const int w = 192, h = 384;
        var r = new Raster(w, h);
        float cx = w * 0.5f;
        // Two discs whose overlap is the leaf: tall, pointed at both ends.
        float half = h * 0.47f;
        float width = w * 0.44f;
        float radius = ((half * half) + (width * width)) / (2f * width);
        float offset = radius - width;
        r.Shape(0, 0, w, h, (x, y) =>
        {
            float dy = y - (h * 0.5f);
            float a = MathF.Sqrt(((x - (cx - offset)) * (x - (cx - offset))) + (dy * dy)) - radius;
            float b = MathF.Sqrt(((x - (cx + offset)) * (x - (cx + offset))) + (dy * dy)) - radius;
            return MathF.Max(a, b);
        }, (x, y) =>
        {
            float dx = MathF.Abs(x - cx);
            float rib = Math.Clamp(dx / 3f, 0f, 1f);
            float vein = 1f - (0.18f * MathF.Max(0f, MathF.Cos(((y * 0.09f) - (dx * 0.06f)) * MathF.PI)));
            float shade = 0.78f + (0.22f * (1f - (dx / (w * 0.5f))));
            return Rgba.White.Fade(Math.Clamp((0.35f + (0.65f * rib)) * vein * shade, 0f, 1f));
        });
        r.Image.MarkChanged();
        return r.Image;
    }

    /// <summary>A palm frond: a curved stem with tapering leaflets on both sides.</summary>
    public static ImageData Frond()
    {
        const int w = 256, h = 512;
        var r = new Raster(w, h);
        Span<Vector2> stem = stackalloc Vector2[25];
        for (int i = 0; i < stem.Length; i++)
        {
            float t = i / (float)(stem.Length - 1);
            stem[i] = new Vector2((w * 0.5f) + (MathF.Sin(t * 2.2f) * w * 0.12f), h - 12f - (t * (h - 40f)));
        }

        r.Polyline(stem, 6f, s_White);
        for (int i = 2; i < stem.Length - 1; i++)
        {
            float t = i / (float)(stem.Length - 1);
            float length = w * 0.46f * MathF.Sin(MathF.PI * (0.15f + (0.85f * t))) * (1.05f - (0.5f * t));
            Vector2 at = stem[i];
            Vector2 along = Vector2.Normalize(stem[i + 1] - stem[i - 1]);
            foreach (float side in new[] { -1f, 1f })
            {
                var dir = Vector2.Normalize(new Vector2(side * 0.9f, 0f) + (along * 0.55f));
                Vector2 tip = at + (dir * length);
                Vector2 mid = at + (dir * length * 0.5f) + (along * 6f);
                r.Polyline([at, mid, tip], 9f * (1f - (0.5f * t)), s_White);
            }
        }

        r.Image.MarkChanged();
        return r.Image;
    }

    /// <summary>A fern: a straight stem with rows of small rounded leaflets.</summary>
    public static ImageData Fern()
    {
        const int w = 192, h = 448;
        var r = new Raster(w, h);
        float cx = w * 0.5f;
        r.Line(new Vector2(cx, h - 8), new Vector2(cx, 14), 5f, s_White);
        for (int i = 0; i < 16; i++)
        {
            float t = i / 15f;
            float y = h - 40f - (t * (h - 70f));
            float size = (w * 0.42f) * (1f - (0.75f * t));
            r.Ellipse(cx - (size * 0.55f), y, size * 0.55f, size * 0.17f, s_White, -20f);
            r.Ellipse(cx + (size * 0.55f), y, size * 0.55f, size * 0.17f, s_White, 20f);
        }

        r.Image.MarkChanged();
        return r.Image;
    }

    /// <summary>A hanging vine: a wavy strand with small leaves along it.</summary>
    public static ImageData Vine()
    {
        const int w = 128, h = 512;
        var r = new Raster(w, h);
        Span<Vector2> strand = stackalloc Vector2[33];
        for (int i = 0; i < strand.Length; i++)
        {
            float t = i / (float)(strand.Length - 1);
            strand[i] = new Vector2((w * 0.5f) + (MathF.Sin(t * 9f) * w * 0.16f), 4f + (t * (h - 16f)));
        }

        r.Polyline(strand, 5f, s_White);
        for (int i = 3; i < strand.Length - 1; i += 3)
        {
            float side = (i / 3) % 2 == 0 ? -1f : 1f;
            Vector2 at = strand[i];
            r.Ellipse(at.X + (side * 16f), at.Y + 6f, 17f, 8f, s_White, side * 35f);
        }

        r.Image.MarkChanged();
        return r.Image;
    }

    /// <summary>Clear in the middle, darkening to the edges.</summary>
    public static ImageData Vignette()
    {
        const int size = 128;
        var img = new ImageData(size, size);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = ((x + 0.5f) / size) - 0.5f, dy = ((y + 0.5f) / size) - 0.5f;
                float d = MathF.Sqrt((dx * dx) + (dy * dy)) * 2f;
                float a = Math.Clamp((d - 0.45f) / 0.75f, 0f, 1f);
                img.SetPixel(x, y, Rgba.White.Fade(a * a * (3f - (2f * a))));
            }
        }

        img.MarkChanged();
        return img;
    }

    static ImageData _Icon(Action<Raster> draw)
    {
        var r = new Raster(128, 128);
        draw(r);
        r.Image.MarkChanged();
        return r.Image;
    }
}
