/*
 * Paints the team-up and progress bar sprites pixel by pixel and registers the HUD components.
 * Install looks the colours up once and registers one painting delegate per sprite key, so the
 * delegates hold colours, not the palette. Most painters work out how far a pixel lies inside a
 * shape, positive inside and scaled to pixels, let _Cover turn that into coverage and layer
 * colours with _Over, base first. _Rays instead writes its strength straight into the alpha.
 */
using System.Numerics;
using Vesk.Engine.Art;
using Vesk.Engine.Rendering;
using Vesk.Engine.Templates;

namespace Tazun.View;

/// <summary>
/// The generated sprites of the team-up gauge and the full-screen team-up (icon discs, fire frames, rays, the hit
/// burst) and of the location progress bar's leaf; and the components of those views and the instructions card.
/// </summary>
internal static class TeamHudArt
{
    public const string ICON_ACTIVE = "ui/encounter/teamup_icon_active";
    public const string ICON_INACTIVE = "ui/encounter/teamup_icon_inactive";
    public const string FIRE_PREFIX = "ui/encounter/teamup_fire_";
    /// <summary>
    /// Sets both the number of registered frame names, with suffixes 0 to 5, and the phase step
    /// between frames in _Fire.
    /// </summary>
    public const int FIRE_FRAME_COUNT = 6;
    public const string Rays = "ui/encounter/teamup_rays";
    public const string BURST = "ui/encounter/teamup_burst";
    public const string Leaf = "ui/encounter/growth_leaf";

    public static void RegisterComponents(ComponentRegistry registry)
    {
        registry.Register<TeamUpGaugeView>();
        registry.Register<TeamUpPowerView>();
        registry.Register<LocationProgressBarView>();
        registry.Register<EncounterInstructionsView>();
    }

    public static void Install(RenderAssets assets, Palette palette)
    {
        Rgba ink = palette.Get("night", new Rgba(14, 26, 23));
        Rgba ivory = palette.Get("ivory", new Rgba(244, 235, 216));
        Rgba gold = palette.Get("gold", new Rgba(242, 193, 78));
        Rgba ember = palette.Get("ember", new Rgba(232, 110, 52));
        Rgba leaf = palette.Get("leaf", new Rgba(92, 170, 88));
        Rgba curse = palette.Get("curse", new Rgba(176, 72, 200));

        assets.RegisterSpriteOnDemand(ICON_ACTIVE, () => _Disc(128, gold, ivory));
        assets.RegisterSpriteOnDemand(ICON_INACTIVE, () => _Disc(128, Rgba.Lerp(ink, ivory, 0.18f), Rgba.Lerp(ink, ivory, 0.35f)));
        for (int i = 0; i < FIRE_FRAME_COUNT; i++)
        {
            // A for loop shares one variable between its lambdas; without this copy each delegate
            // run after the loop would see i as 6.
            int frame = i;
            assets.RegisterSpriteOnDemand(FIRE_PREFIX + frame, () => _Fire(128, frame, ember, gold));
        }

        assets.RegisterSpriteOnDemand(Rays, () => _Rays(256, gold));
        assets.RegisterSpriteOnDemand(BURST, () => _Burst(128, ivory, gold));
        assets.RegisterSpriteOnDemand(Leaf, () => _Leaf(64, leaf, curse));
    }

    // A disc with a lighter rim: the icon's background.
    static ImageData _Disc(int size, Rgba fill, Rgba rim)
    {
        var img = new ImageData(size, size);
        float c = size * 0.5f;
        float r = c - 2f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float d = new Vector2(x + 0.5f - c, y + 0.5f - c).Length();
                Rgba p = _Over(Rgba.Transparent, fill, _Cover(r - d));
                // The product keeps only the ring inside the outer circle and outside the inner
                // one. At size 128 the radii are 62 and 53.04, so the rim is about 9 pixels wide.
                p = _Over(p, rim, _Cover(r - d) * _Cover(d - (r - (size * 0.07f))));
                img.SetPixel(x, y, p);
            }
        }

        img.MarkChanged();
        return img;
    }

    // A flame of three licking tongues; each frame shifts their sway so the frames play as a flicker.
    static ImageData _Fire(int size, int frame, Rgba outer, Rgba inner)
    {
        var img = new ImageData(size, size);
        // Six frames step 60 degrees each, so a seventh would equal the first and the flicker
        // loops without a jump.
        float phase = frame * (MathF.PI * 2f / FIRE_FRAME_COUNT);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // v runs 0 at the flame's foot (bottom of the picture, y up above the backend) to 1 at its tip.
                float u = ((x + 0.5f) / size) - 0.5f;
                float v = 1f - ((y + 0.5f) / size);
                float cover = 0f;
                float core = 0f;
                for (int k = -1; k <= 1; k++)
                {
                    // The middle tongue keeps its height; the side ones vary between 0.56 and 0.68
                    // of the picture.
                    float height = k == 0 ? 0.92f : 0.62f + (0.06f * MathF.Sin(phase + k));
                    // The last factor v pins the foot in place and lets the sway grow towards the
                    // tip, to at most 0.05 of the width.
                    float sway = 0.05f * MathF.Sin((v * 7f) + phase + (k * 1.7f)) * v;
                    // Half the tongue's width: it shrinks to 0 at the tip, and the square root
                    // also narrows the lowest quarter. The middle tongue at v = 0.25 gets 0.2 * (1
                    // - 0.25 / 0.92), about 0.146.
                    float width = 0.2f * (1f - (v / height)) * MathF.Sqrt(Math.Clamp(v * 4f, 0f, 1f));
                    float dx = MathF.Abs(u - ((k * 0.16f) + sway));
                    float edge = (width - dx) * size;
                    cover = MathF.Max(cover, v < height ? _Cover(edge) : 0f);
                    // The inner colour is inset by 6% of the size, 7.68 pixels at 128, and stops
                    // at 70% of the tongue's height.
                    core = MathF.Max(core, v < height * 0.7f ? _Cover(edge - (size * 0.06f)) : 0f);
                }

                Rgba p = _Over(Rgba.Transparent, outer, cover);
                p = _Over(p, inner, core);
                img.SetPixel(x, y, p);
            }
        }

        img.MarkChanged();
        return img;
    }

    // Twelve soft rays around a centre, fading outwards.
    static ImageData _Rays(int size, Rgba colour)
    {
        var img = new ImageData(size, size);
        float c = size * 0.5f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                var q = new Vector2(x + 0.5f - c, y + 0.5f - c);
                float d = q.Length() / c;
                float angle = MathF.Atan2(q.Y, q.X);
                // The cosine peaks six times a turn, so the rays stand 60 degrees apart. Max
                // removes the negative lobes, and the power narrows each ray: 5 degrees off its
                // axis the strength is already down to about 0.42.
                float ray = MathF.Pow(MathF.Max(0f, MathF.Cos(angle * 6f)), 6f);
                // Dark at the very centre, strongest at a third of the radius and gone at the full
                // radius. The peak of 2/3 gives an alpha of 146.
                float fade = Math.Clamp(1f - d, 0f, 1f) * Math.Clamp(d * 3f, 0f, 1f);
                img.SetPixel(x, y, colour.WithAlpha((byte)Math.Clamp(ray * fade * 220f, 0f, 255f)));
            }
        }

        img.MarkChanged();
        return img;
    }

    // A four-pointed burst with a bright centre: one hit of the team-up.
    static ImageData _Burst(int size, Rgba centre, Rgba edge)
    {
        var img = new ImageData(size, size);
        float c = size * 0.5f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                var q = new Vector2(MathF.Abs(x + 0.5f - c), MathF.Abs(y + 0.5f - c)) / c;
                // An astroid: |x|^0.5 + |y|^0.5 < 1 gives four sharp points.
                float star = 1f - (MathF.Sqrt(q.X) + MathF.Sqrt(q.Y));
                // The outline runs through (1, 0), (0.25, 0.25) and (0, 1) in each quadrant. The
                // factor brings the value to pixel scale for _Cover.
                float cover = _Cover(star * size * 0.5f);
                float glow = Math.Clamp(1f - (q.Length() * 1.6f), 0f, 1f);
                Rgba p = _Over(Rgba.Transparent, edge, cover);
                p = _Over(p, centre, cover * glow);
                img.SetPixel(x, y, p);
            }
        }

        img.MarkChanged();
        return img;
    }

    // A leaf half living green, half overtaken by the curse: the progress bar's mark.
    static ImageData _Leaf(int size, Rgba living, Rgba cursed)
    {
        var img = new ImageData(size, size);
        float c = size * 0.5f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                var q = new Vector2(x + 0.5f - c, y + 0.5f - c) / c;
                // Rotated by 45 degrees, an almond (two overlapping circles).
                var r = new Vector2((q.X + q.Y) * 0.7071f, (q.Y - q.X) * 0.7071f);
                // Min keeps the overlap of two circles of radius 0.95 centred at r.Y = 0.55 and
                // -0.55. The overlap reaches 0.4 each way along r.Y and about 0.77 along r.X.
                float almond = MathF.Min(0.95f - new Vector2(r.X, r.Y - 0.55f).Length(), 0.95f - new Vector2(r.X, r.Y + 0.55f).Length());
                float cover = _Cover(almond * size * 0.5f);
                // Multiplying by cover clips the band around r.X = 0 to the leaf's outline.
                float vein = _Cover((0.05f - MathF.Abs(r.X)) * size * 0.5f) * cover;
                Rgba p = _Over(Rgba.Transparent, r.Y < 0f ? living : cursed, cover);
                p = _Over(p, new Rgba(14, 26, 23, 160), vein);
                img.SetPixel(x, y, p);
            }
        }

        img.MarkChanged();
        return img;
    }

    /// <summary>
    /// Callers pass a distance that is positive inside the shape; a reversed sign would paint the
    /// outside instead.
    /// </summary>
    static float _Cover(float signedDistance) => EncounterHudArt._Cover(signedDistance);

    static Rgba _Over(Rgba under, Rgba over, float coverage) => EncounterHudArt._Over(under, over, coverage);
}
