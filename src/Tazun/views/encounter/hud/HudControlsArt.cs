using System.Numerics;
using Vesk.Engine.Art;
using Vesk.Engine.Rendering;

namespace Tazun.View;

/// <summary>
/// The generated sprites of the local human's controls and the encounter's top display: the team-up
/// face (two joined hands as two linked rings over a gold disc), the team-up flare, a timer vine, a
/// corner vine of the running-out warning and the team-up gauge's segment. Made once per render assets.
/// </summary>
internal static class HudControlsArt
{
    public const string FLARE = "ui/encounter/flare";
    public const string TIMER_VINE = "ui/encounter/timer_vine";
    public const string TIMER_VINE_WARNING = "ui/encounter/timer_vine_warning";
    public const string CORNER_VINE = "ui/encounter/corner_vine";
    public const string GAUGE_SEGMENT = "ui/encounter/gauge_segment";
    public const string SLOT_CURSE = "ui/encounter/slot_curse";

    public static void Install(RenderAssets assets, Palette palette)
    {
        Rgba ink = palette.Get("night", new Rgba(14, 26, 23));
        Rgba ivory = palette.Get("ivory", new Rgba(244, 235, 216));
        Rgba gold = palette.Get("gold", new Rgba(242, 193, 78));
        Rgba leaf = palette.Get("leaf", new Rgba(92, 170, 88));
        Rgba curse = palette.Get("curse", new Rgba(176, 72, 200));
        Rgba ember = palette.Get("ember", new Rgba(232, 110, 52));

        assets.RegisterSpriteOnDemand(FLARE, () => ImageData.RadialBlob(128, ember, 0.2f));
        assets.RegisterSpriteOnDemand(TIMER_VINE, () => _Vine(256, 40, leaf, ivory));
        assets.RegisterSpriteOnDemand(TIMER_VINE_WARNING, () => _Vine(256, 40, ember, gold));
        assets.RegisterSpriteOnDemand(CORNER_VINE, () => _CornerVine(256, curse));
        assets.RegisterSpriteOnDemand(GAUGE_SEGMENT, () => _Segment(48, 28, gold));
        assets.RegisterSpriteOnDemand(SLOT_CURSE, () => _Slot(80, ink.WithAlpha(230), curse));
    }

    // A horizontal vine: a wavy stem with leaves, drawn across the whole width so a horizontal fill reveals it.
    static ImageData _Vine(int w, int h, Rgba stem, Rgba highlight)
    {
        var img = new ImageData(w, h);
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                float fx = x + 0.5f;
                float fy = y + 0.5f;
                float mid = (h * 0.5f) + (MathF.Sin(fx * 0.09f) * h * 0.12f);
                float stemCover = _Cover((h * 0.09f) - MathF.Abs(fy - mid));
                // A leaf every 32 pixels, alternating sides.
                float cell = fx % 32f;
                int index = (int)(fx / 32f);
                float side = (index % 2 == 0) ? 1f : -1f;
                var leafCentre = new Vector2(16f, mid + (side * h * 0.22f));
                Vector2 q = new Vector2(cell, fy) - leafCentre;
                float leafShape = 1f - (((q.X * q.X) / 110f) + ((q.Y * q.Y) / 28f));
                Rgba px = _Over(Rgba.Transparent, stem, MathF.Max(stemCover, _Cover(leafShape * 4f)));
                px = _Over(px, highlight.WithAlpha(110), _Cover(leafShape * 4f - 2.5f));
                img.SetPixel(x, y, px);
            }
        }

        img.MarkChanged();
        return img;
    }

    // A corner vine of the warning: thorny tendrils curling out of the bottom-left corner (mirrored by scale for the others).
    static ImageData _CornerVine(int size, Rgba colour)
    {
        var img = new ImageData(size, size);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float cover = 0f;
                for (int k = 0; k < 3; k++)
                {
                    float radius = size * (0.45f + (0.2f * k));
                    float width = size * (0.05f - (0.012f * k));
                    float d = MathF.Abs(p.Length() - radius);
                    float angle = MathF.Atan2(p.Y, p.X);
                    float thorn = MathF.Max(0f, MathF.Sin((angle * (9f + (3f * k))) + k)) * size * 0.03f;
                    cover = MathF.Max(cover, _Cover(width + thorn - d));
                }

                float fade = Math.Clamp(1.15f - (p.Length() / size), 0f, 1f);
                img.SetPixel(x, y, _Over(Rgba.Transparent, colour, cover * fade));
            }
        }

        img.MarkChanged();
        return img;
    }

    // The held item's slot while it holds the curse: a dark disc with a glowing violet rim.
    static ImageData _Slot(int size, Rgba fill, Rgba rim)
    {
        var img = new ImageData(size, size);
        float c = size * 0.5f;
        float r = c - (size * 0.12f);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float d = new Vector2(x + 0.5f - c, y + 0.5f - c).Length();
                Rgba p = _Over(Rgba.Transparent, fill, _Cover(r - d));
                p = _Over(p, rim, _Cover(r - d) * _Cover(d - (r - 6f)));
                if (d > r)
                {
                    float halo = MathF.Max(0f, 1f - ((d - r) / (size * 0.12f)));
                    p = _Over(p, rim, halo * halo * 0.45f);
                }

                img.SetPixel(x, y, p);
            }
        }

        img.MarkChanged();
        return img;
    }

    static ImageData _Segment(int w, int h, Rgba colour)
    {
        var img = new ImageData(w, h);
        float r = h * 0.5f;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                float cx = Math.Clamp(x + 0.5f, r, w - r);
                float d = new Vector2(x + 0.5f - cx, y + 0.5f - r).Length();
                img.SetPixel(x, y, _Over(Rgba.Transparent, colour, _Cover(r - 1f - d)));
            }
        }

        img.MarkChanged();
        return img;
    }

    static float _Cover(float signedDistance) => EncounterHudArt._Cover(signedDistance);

    static Rgba _Over(Rgba under, Rgba over, float coverage) => EncounterHudArt._Over(under, over, coverage);
}
