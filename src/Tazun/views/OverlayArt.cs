using System.Numerics;
using Vesk.Engine.Art;
using Vesk.Engine.Materials;
using Vesk.Engine.Rendering;
using Vesk.Engine.UI;

namespace Tazun.View;

/// <summary>
/// The generated pictures of the overlays above the board, made on first use: the stage map's parchment
/// ("ui/overlay/parchment", white-based so the template tints it), the map's player marker ("ui/overlay/marker")
/// and the creeping growth over a lost map ("ui/overlay/growth"). The menus' jungle silhouettes and icons are
/// installed with them (the hunter's banner and the end screen use them).
/// </summary>
internal sealed class OverlayArt : IRenderAssetProvider
{
    public const string PARCHMENT = "ui/overlay/parchment";
    public const string Marker = "ui/overlay/marker";
    public const string GROWTH = "ui/overlay/growth";
    public const string Pause = "ui/overlay/pause";
    public const string COG = "ui/overlay/cog";

    static readonly Rgba s_White = Rgba.White;

    /// <summary>Registers this provider (once per assets), with the menus' art and the engine's UI sprites.</summary>
    public static void Install(RenderAssets assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        Tazun.UI.MenuArt.Install(assets);
        foreach (IRenderAssetProvider p in assets.Providers)
        {
            if (p is OverlayArt)
            {
                return;
            }
        }

        // The engine's UI sprites came with the menus' art: they are made once.
        assets.AddProvider(new OverlayArt());
    }

    public MeshData? MakeMesh(string name) => null;

    public Material? MakeMaterial(string name) => null;

    public ImageData? MakeImage(string name) => name switch
    {
        PARCHMENT => MakeParchment(),
        Marker => MakeMarker(),
        GROWTH => MakeGrowth(),
        Pause => MakePause(),
        COG => MakeCog(),
        _ => null,
    };

    /// <summary>An old sheet with torn, darker edges, faint folds and a dotted trail winding across it.</summary>
    public static ImageData MakeParchment()
    {
        const int w = 768, h = 448;
        var img = new ImageData(w, h);
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                float u = (x + 0.5f) / w, v = (y + 0.5f) / h;
                float edge = MathF.Min(MathF.Min(u, 1f - u) * (w / (float)h), MathF.Min(v, 1f - v));
                float ragged = 0.018f * MathF.Sin((u * 61f) + (v * 17f)) + (0.012f * MathF.Sin((v * 83f) - (u * 29f)));
                float inside = Math.Clamp((edge + ragged - 0.012f) * 90f, 0f, 1f);
                float burn = Math.Clamp(1f - ((edge + ragged) * 7f), 0f, 1f);
                float fold = 0.04f * (MathF.Abs(MathF.Sin(u * MathF.PI * 3f)) < 0.02f ? 1f : 0f);
                float mottled = 0.05f * MathF.Sin((u * 23f) + MathF.Sin(v * 11f) * 2f);
                float shade = Math.Clamp(0.97f - (0.45f * burn * burn) - fold + mottled, 0f, 1f);
                byte c = (byte)(shade * 255f);
                img.SetPixel(x, y, new Rgba(c, c, c, (byte)(inside * 255f)));
            }
        }

        var r = new Raster(img);
        Span<Vector2> trail = stackalloc Vector2[2];
        for (int i = 0; i < 46; i++)
        {
            float t0 = i / 46f;
            Vector2 a = _Trail(t0, w, h);
            trail[0] = a;
            trail[1] = _Trail(t0 + 0.008f, w, h);
            r.Polyline(trail, 5f, new Rgba(120, 96, 70, 150));
        }

        img.MarkChanged();
        return img;
    }

    /// <summary>A map pin: a round head on a point, with a light centre.</summary>
    public static ImageData MakeMarker()
    {
        const int s = 128;
        var r = new Raster(s, s);
        r.Polygon([new Vector2(34, 58), new Vector2(94, 58), new Vector2(64, 124)], s_White);
        r.Disc(64, 50, 38, s_White);
        r.Disc(64, 50, 15, new Rgba(60, 40, 20, 200));
        r.Image.MarkChanged();
        return r.Image;
    }

    /// <summary>Tangled stems with leaves, dense at the edges and open in the middle, for the map's growth.</summary>
    public static ImageData MakeGrowth()
    {
        const int w = 768, h = 448;
        var r = new Raster(w, h);
        var rnd = new Vesk.Engine.RandomSource(7);
        Span<Vector2> stem = stackalloc Vector2[24];
        for (int k = 0; k < 34; k++)
        {
            // Stems start on the border and reach inwards.
            float side = k % 4;
            Vector2 start = side switch
            {
                0 => new Vector2(rnd.Range(0, w), 0),
                1 => new Vector2(rnd.Range(0, w), h),
                2 => new Vector2(0, rnd.Range(0, h)),
                _ => new Vector2(w, rnd.Range(0, h)),
            };
            Vector2 dir = Vector2.Normalize(new Vector2(w * 0.5f, h * 0.5f) - start);
            float length = 90f + rnd.Range(0, 170);
            float wave = 2f + (rnd.Range(0, 30) / 10f);
            for (int i = 0; i < stem.Length; i++)
            {
                float t = i / (float)(stem.Length - 1);
                Vector2 normal = new(-dir.Y, dir.X);
                stem[i] = start + (dir * length * t) + (normal * MathF.Sin(t * wave * MathF.PI) * 22f);
            }

            r.Polyline(stem, 7f, s_White);
            for (int i = 3; i < stem.Length; i += 4)
            {
                float ang = MathF.Atan2(dir.Y, dir.X) * 180f / MathF.PI;
                r.Ellipse(stem[i].X, stem[i].Y, 20f, 9f, s_White, ang + ((i / 4) % 2 == 0 ? 40f : -40f));
            }
        }

        r.Image.MarkChanged();
        return r.Image;
    }

    /// <summary>Two upright bars.</summary>
    public static ImageData MakePause()
    {
        var r = new Raster(128, 128);
        r.RoundRect(30, 24, 24, 80, 8, s_White);
        r.RoundRect(74, 24, 24, 80, 8, s_White);
        r.Image.MarkChanged();
        return r.Image;
    }

    /// <summary>A cog: a ring with eight teeth.</summary>
    public static ImageData MakeCog()
    {
        var r = new Raster(128, 128);
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            var c = new Vector2(64 + (MathF.Cos(a) * 44f), 64 + (MathF.Sin(a) * 44f));
            r.Line(new Vector2(64, 64) + ((c - new Vector2(64, 64)) * 0.7f), c, 18f, s_White);
        }

        r.Ring(64, 64, 30, 16, s_White);
        r.Image.MarkChanged();
        return r.Image;
    }

    static Vector2 _Trail(float t, int w, int h) =>
        new((0.08f + (0.84f * t)) * w, (0.5f + (0.28f * MathF.Sin(t * MathF.PI * 2.2f))) * h);
}
