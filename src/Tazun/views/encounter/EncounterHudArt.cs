/*
 * Paints the encounter HUD's sprites pixel by pixel and registers them under fixed names. Install
 * reads the palette and hands the render assets one lambda per name; the lambdas capture the
 * colours, and a shape is painted when its lambda runs, not inside Install. The painters share a
 * pattern: loop over the pixels, turn a signed distance or a winding test into a coverage from 0
 * to 1, write the pixel, and call MarkChanged once after the loops. _Cover gives the soft edges
 * and _Over blends layers, so the order of the _Over calls is the paint order. Row 0 is the bottom
 * of an image: larger y is higher up.
 */
using System.Numerics;
using Vesk.Engine.Art;
using Vesk.Engine.Rendering;
using Vesk.Engine.UI;

namespace Tazun.View;

/// <summary>
/// The encounter HUD's own generated sprites ("ui/encounter/..."), in the palette's colours: item-slot
/// frames for each match state (regular and alpha), the slot highlight, bar frames, segments, the fuse and
/// its spark, the help badge, the shield row's arrow and the token badge's ring. Made once per render
/// assets; templates name them.
/// </summary>
internal static class EncounterHudArt
{
    /// <summary>
    /// These names are the keys Install registers, and each constant is paired with one
    /// registration there. A new name needs both, and a changed value must also be changed in the
    /// templates that spell it out.
    /// </summary>
    public const string SLOT = "ui/encounter/slot";
    public const string SLOT_MATCH = "ui/encounter/slot_match";
    public const string SLOT_TOKEN = "ui/encounter/slot_token";
    public const string SLOT_ALPHA = "ui/encounter/slot_alpha";
    public const string SLOT_ALPHA_MATCH = "ui/encounter/slot_alpha_match";
    public const string SLOT_ALPHA_TOKEN = "ui/encounter/slot_alpha_token";
    public const string SLOT_HIGHLIGHT = "ui/encounter/slot_highlight";
    public const string BAR_FRAME = "ui/encounter/bar";
    public const string BAR_FRAME_TRAPPED = "ui/encounter/bar_trapped";
    public const string Segment = "ui/encounter/segment";
    public const string FUSE = "ui/encounter/fuse";
    public const string SPARK = "ui/encounter/spark";
    public const string HELP_BADGE = "ui/encounter/help_badge";
    public const string EXCLAMATION = "ui/encounter/exclamation";
    public const string Arrow = "ui/encounter/arrow";
    public const string TOKEN_RING = "ui/encounter/token_ring";
    public const string TOKEN_RING_CURSED = "ui/encounter/token_ring_cursed";
    public const string VIGNETTE = "ui/encounter/vignette";

    /// <summary>Registers every sprite (again when called twice) with the palette's colours.</summary>
    public static void Install(RenderAssets assets, Palette palette)
    {
        // The colours are copied into locals that the lambdas capture, so a later palette change
        // does not reach these sprites until Install runs again.
        Rgba ink = palette.Get("night", new Rgba(14, 26, 23));
        Rgba ivory = palette.Get("ivory", new Rgba(244, 235, 216));
        Rgba gold = palette.Get("gold", new Rgba(242, 193, 78));
        Rgba teal = palette.Get("teal", new Rgba(63, 184, 175));
        Rgba curse = palette.Get("curse", new Rgba(176, 72, 200));
        Rgba curseGlow = palette.Get("curse.glow", new Rgba(224, 123, 240));

        // The three regular slot states share one 80 pixel image size, so swapping the sprite on a
        // slot changes the look and not the image dimensions. The alpha trio shares its own larger
        // size in the same way.
        assets.RegisterSpriteOnDemand(SLOT, () => _Disc(80, ink.WithAlpha(215), ivory.WithAlpha(120), 3f, 0f));
        assets.RegisterSpriteOnDemand(SLOT_MATCH, () => _Disc(80, ink.WithAlpha(230), gold, 6f, 0.35f));
        assets.RegisterSpriteOnDemand(SLOT_TOKEN, () => _Disc(80, ink.WithAlpha(230), teal, 6f, 0.35f));
        assets.RegisterSpriteOnDemand(SLOT_ALPHA, () => _Crowned(ink.WithAlpha(215), ivory.WithAlpha(120), 3f));
        assets.RegisterSpriteOnDemand(SLOT_ALPHA_MATCH, () => _Crowned(ink.WithAlpha(230), gold, 6f));
        assets.RegisterSpriteOnDemand(SLOT_ALPHA_TOKEN, () => _Crowned(ink.WithAlpha(230), teal, 6f));
        assets.RegisterSpriteOnDemand(SLOT_HIGHLIGHT, () => ImageData.RadialBlob(128, Rgba.White, 0.35f));
        // The 20 equals the pill's 2 pixel inset plus its 18 pixel corner radius, which is also
        // half its height of 40. Change the pill's height and this value together.
        assets.RegisterSpriteOnDemand(BAR_FRAME, () => _Pill(96, 40, ink.WithAlpha(220), ivory.WithAlpha(90), 2.5f, 0f, default), new Vector4(20f));
        assets.RegisterSpriteOnDemand(BAR_FRAME_TRAPPED, () => _Pill(96, 40, ink.WithAlpha(235), curseGlow, 3.5f, 1f, curse), new Vector4(20f));
        assets.RegisterSpriteOnDemand(Segment, () => _Segment(28, 40));
        // The 8 on the left and right matches the corner radius of 8, and with a height of 16 the
        // ends are full half circles. Top and bottom are 0.
        assets.RegisterSpriteOnDemand(FUSE, () => UiSprites.RoundedRect(64, 16, 8f, 0f), new Vector4(8f, 0f, 8f, 0f));
        assets.RegisterSpriteOnDemand(SPARK, () => _Star(64, 8, 0.42f));
        assets.RegisterSpriteOnDemand(HELP_BADGE, () => _Bubble(120, 96));
        assets.RegisterSpriteOnDemand(EXCLAMATION, () => _Exclamation(40, 72));
        assets.RegisterSpriteOnDemand(Arrow, () => _Arrow(32, 40));
        assets.RegisterSpriteOnDemand(TOKEN_RING, () => _Ring(128, 10f, Rgba.White));
        assets.RegisterSpriteOnDemand(TOKEN_RING_CURSED, () => _Thorns(128, curse));
        assets.RegisterSpriteOnDemand(VIGNETTE, () => _Vignette(256));
        // The other HUD art is installed from here too, with the same assets and palette, so one
        // call to this method covers all of it.
        HudControlsArt.Install(assets, palette);
        TeamHudArt.Install(assets, palette);
        ShieldBreakArt.Install(assets, palette);
    }

    // A filled disc with a rim; glow > 0 adds a soft outer halo of the rim's colour.
    static ImageData _Disc(int size, Rgba fill, Rgba rim, float rimWidth, float glow)
    {
        var img = new ImageData(size, size);
        float c = size * 0.5f;
        // A glow needs room inside the same image, so the disc shrinks. At size 80 the radius is
        // 38.5 without glow and 40 - 9.6 = 30.4 with it.
        float r = c - (glow > 0f ? size * 0.12f : 1.5f);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float d = new Vector2(x + 0.5f - c, y + 0.5f - c).Length();
                Rgba p = _Over(Rgba.Transparent, fill, _Cover(r - d));
                // The product of two coverages leaves a band: the first factor is 0 outside the
                // disc, the second is 0 further in than rimWidth. The rim goes over the fill, so a
                // translucent rim still shows the fill beneath it.
                p = _Over(p, rim, _Cover(r - d) * _Cover(d - (r - rimWidth)));
                if (glow > 0f && d > r)
                {
                    // The halo falls from 1 at the disc's edge to 0 at the image's edge, since the
                    // margin is the same size * 0.12 that was taken off the radius. Squaring
                    // softens the fall: halfway out, 0.5 * 0.5 * 0.35 gives a coverage of about
                    // 0.09.
                    float halo = MathF.Max(0f, 1f - ((d - r) / (size * 0.12f)));
                    p = _Over(p, rim, halo * halo * glow);
                }

                img.SetPixel(x, y, p);
            }
        }

        img.MarkChanged();
        return img;
    }

    // The alpha danger's slot: a disc with a three-point crown above it.
    static ImageData _Crowned(Rgba fill, Rgba rim, float rimWidth)
    {
        const int w = 112;
        const int h = 140;
        var img = new ImageData(w, h);
        var centre = new Vector2(w * 0.5f, 52f);
        float r = 46f;
        // The crown's base lies at y 92 while the disc reaches up to 52 + 46 = 98, so the two
        // shapes overlap and leave no gap. The points are in pixels of the fixed 112 by 140 image
        // and do not scale with it.
        Vector2[] crown = [new(18, 92), new(30, 134), new(44, 104), new(56, 138), new(68, 104), new(82, 134), new(94, 92)];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float d = (p - centre).Length();
                // One winding test per pixel centre gives the crown hard edges, unlike the disc's
                // soft ones.
                float inCrown = Raster.Winding(crown, p.X, p.Y) != 0 ? 1f : 0f;
                float shape = MathF.Max(_Cover(r - d), inCrown);
                Rgba px = _Over(Rgba.Transparent, fill, shape);
                // Inside the crown the rim colour is laid on at 0.55, starting rimWidth above the
                // base line. With a 6 pixel rim that is above y 98, the top of the disc. The
                // larger value wins where the crown and the disc's rim overlap, so the colour is
                // not applied twice.
                float edge = MathF.Max(_Cover(r - d) * _Cover(d - (r - rimWidth)), inCrown * (p.Y > 92f + rimWidth ? 0.55f : 0f));
                px = _Over(px, rim, edge);
                img.SetPixel(x, y, px);
            }
        }

        img.MarkChanged();
        return img;
    }

    /// <summary>
    /// The corner radius equals the inset half height, which makes the ends round. The distance is
    /// negative inside the shape, hence the sign flips before _Cover. The value of thorns acts as a
    /// switch: above 0 the thorn layer is painted over the rim, and thornColour is unused
    /// otherwise.
    /// </summary>
    static ImageData _Pill(int w, int h, Rgba fill, Rgba rim, float rimWidth, float thorns, Rgba thornColour)
    {
        var img = new ImageData(w, h);
        var half = new Vector2(w * 0.5f, h * 0.5f);
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                Vector2 p = new Vector2(x + 0.5f, y + 0.5f) - half;
                float d = UiSprites.RoundedBoxDistance(p, half - new Vector2(2f), (h * 0.5f) - 2f);
                Rgba px = _Over(Rgba.Transparent, fill, _Cover(-d));
                px = _Over(px, rim, _Cover(-d) * _Cover(d + rimWidth));
                if (thorns > 0f)
                {
                    // Little curse thorns along the rim.
                    float wave = MathF.Abs(MathF.Sin((x + 0.5f) * MathF.PI / 12f));
                    float thorn = _Cover(-d + 3f + (wave * 4f)) * _Cover(d + 1f);
                    px = _Over(px, thornColour, thorn * 0.85f);
                }

                img.SetPixel(x, y, px);
            }
        }

        img.MarkChanged();
        return img;
    }

    // A white rounded segment with a lighter top edge, tinted by the bar.
    static ImageData _Segment(int w, int h)
    {
        var img = new ImageData(w, h);
        var half = new Vector2(w * 0.5f, h * 0.5f);
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                Vector2 p = new Vector2(x + 0.5f, y + 0.5f) - half;
                float a = _Cover(-UiSprites.RoundedBoxDistance(p, half - new Vector2(1f), 6f));
                // The shade rises with y, from about 0.82 in the bottom row to almost 1 in the top
                // row, so at height 40 the grey runs from 209 to 254. It is written even where
                // alpha is 0, so the soft edge keeps the segment's own grey.
                float shade = 0.82f + (0.18f * ((y + 0.5f) / h));
                img.SetPixel(x, y, new Rgba((byte)(255 * shade), (byte)(255 * shade), (byte)(255 * shade), (byte)(255 * a)));
            }
        }

        img.MarkChanged();
        return img;
    }

    /// <summary>
    /// Builds an outline of points * 2 corners that alternate between tip and notch, then fills it.
    /// At size 64 with an inner factor of 0.42 the tips lie 30 pixels from the centre and the
    /// notches 12.6. The angle starts at 90 degrees, so the first tip points straight up.
    /// </summary>
    static ImageData _Star(int size, int points, float inner)
    {
        var outline = new Vector2[points * 2];
        float c = size * 0.5f;
        for (int i = 0; i < outline.Length; i++)
        {
            float a = (MathF.PI * i / points) + (MathF.PI / 2f);
            float r = (i % 2 == 0 ? 1f : inner) * (c - 2f);
            outline[i] = new Vector2(c + (MathF.Cos(a) * r), c + (MathF.Sin(a) * r));
        }

        var img = new ImageData(size, size);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float n = 0f;
                for (int s = 0; s < 4; s++)
                {
                    // Four samples per pixel smooth the edge, because a winding test is all or
                    // nothing. The bits of s pick the spot: s = 2 samples at x + 0.25, y + 0.75.
                    // Two hits out of four give n = 0.5.
                    n += Raster.Winding(outline, x + 0.25f + (0.5f * (s & 1)), y + 0.25f + (0.5f * (s >> 1))) != 0 ? 0.25f : 0f;
                }

                img.SetPixel(x, y, Rgba.White.Fade(n));
            }
        }

        img.MarkChanged();
        return img;
    }

    // A speech bubble with its tail at the lower left (mirrored for the other side).
    static ImageData _Bubble(int w, int h)
    {
        var img = new ImageData(w, h);
        var centre = new Vector2(w * 0.55f, h * 0.58f);
        var half = new Vector2(w * 0.4f, h * 0.36f);
        // The two upper corners of the tail lie inside the rounded body, so the union taken below
        // has no seam. Moving or shrinking the body can open a gap there.
        Vector2[] tail = [new(w * 0.22f, h * 0.36f), new(w * 0.06f, h * 0.04f), new(w * 0.42f, h * 0.26f)];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float body = _Cover(-UiSprites.RoundedBoxDistance(p - centre, half, half.Y * 0.9f));
                float t = Raster.Winding(tail, p.X, p.Y) != 0 ? 1f : 0f;
                img.SetPixel(x, y, Rgba.White.Fade(MathF.Max(body, t)));
            }
        }

        img.MarkChanged();
        return img;
    }

    /// <summary>
    /// A rounded bar over a round dot, sized as fractions of the image. At 40 by 72 the bar runs
    /// from y 21.6 to 67.7 and the dot ends at 16.6, which leaves a gap of about 5 pixels.
    /// </summary>
    static ImageData _Exclamation(int w, int h)
    {
        var img = new ImageData(w, h);
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float bar = _Cover(-UiSprites.RoundedBoxDistance(p - new Vector2(w * 0.5f, h * 0.62f), new Vector2(w * 0.2f, h * 0.32f), w * 0.18f));
                float dot = _Cover((w * 0.2f) - (p - new Vector2(w * 0.5f, h * 0.12f)).Length());
                img.SetPixel(x, y, Rgba.White.Fade(MathF.Max(bar, dot)));
            }
        }

        img.MarkChanged();
        return img;
    }

    /// <summary>
    /// A triangle pointing right, 2 pixels clear of the image's edges. It has one sample per pixel,
    /// so its slanted sides are not smoothed.
    /// </summary>
    static ImageData _Arrow(int w, int h)
    {
        Vector2[] tri = [new(2, 2), new(w - 2, h * 0.5f), new(2, h - 2)];
        var img = new ImageData(w, h);
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                img.SetPixel(x, y, Raster.Winding(tri, x + 0.5f, y + 0.5f) != 0 ? Rgba.White : Rgba.Transparent);
            }
        }

        img.MarkChanged();
        return img;
    }

    /// <summary>
    /// Keeps the band between outer - thickness and outer. At size 128 and thickness 10 that is 53
    /// to 63 pixels from the centre, with half a pixel of softening on both sides of each edge.
    /// </summary>
    static ImageData _Ring(int size, float thickness, Rgba colour)
    {
        var img = new ImageData(size, size);
        float outer = (size * 0.5f) - 1f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float d = new Vector2(x + 0.5f - (size * 0.5f), y + 0.5f - (size * 0.5f)).Length();
                img.SetPixel(x, y, colour.Fade(_Cover(outer - d) * _Cover(d - (outer - thickness))));
            }
        }

        img.MarkChanged();
        return img;
    }

    /// <summary>
    /// A ring whose outer edge moves with the angle. At size 128 the inner edge stays at 48 pixels
    /// while the outer edge swings between 53 and 63.
    /// </summary>
    static ImageData _Thorns(int size, Rgba colour)
    {
        var img = new ImageData(size, size);
        float c = size * 0.5f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2(x + 0.5f - c, y + 0.5f - c);
                float d = p.Length();
                float a = MathF.Atan2(p.Y, p.X);
                // The absolute sine of six times the angle peaks twelve times in a full turn,
                // which gives twelve spikes. The sixth power makes them narrow: a sine of 0.5
                // leaves just 0.16 of the 10 pixels.
                float spikes = MathF.Pow(MathF.Abs(MathF.Sin(a * 6f)), 6f) * 10f;
                float ring = _Cover(c - 1f - d + spikes - 10f) * _Cover(d - (c - 16f));
                img.SetPixel(x, y, colour.Fade(ring));
            }
        }

        img.MarkChanged();
        return img;
    }

    // Dark at the corners, clear in the middle: the curse closing in.
    static ImageData _Vignette(int size)
    {
        var img = new ImageData(size, size);
        float c = size * 0.5f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Distance is measured in half image widths: 1 at the middle of a side and about
                // 1.41 in a corner. Alpha starts at 0.55 and is full from 1.15 on, so the middle
                // of a side gets 0.75 squared, about 0.56. The pixels are white and differ in
                // alpha alone.
                float d = new Vector2((x + 0.5f - c) / c, (y + 0.5f - c) / c).Length();
                float a = Math.Clamp((d - 0.55f) / 0.6f, 0f, 1f);
                img.SetPixel(x, y, Rgba.White.Fade(a * a));
            }
        }

        img.MarkChanged();
        return img;
    }

    /// <summary>
    /// Turns a distance that is positive inside a shape into coverage across a one pixel wide edge:
    /// -0.5 gives 0, 0 gives 0.5, and 0.5 or more gives 1. Callers whose distance is negative
    /// inside must negate it first.
    /// </summary>
    internal static float _Cover(float signedDistance) => Math.Clamp(signedDistance + 0.5f, 0f, 1f);

    /// <summary>
    /// Blends over on top of under with plain, not premultiplied, alpha, scaling over's alpha by
    /// the coverage. Opaque 200 at coverage 0.5 over opaque 0 gives 100 with alpha 255. The early
    /// return keeps Mix from dividing by zero when both layers are fully transparent.
    /// </summary>
    internal static Rgba _Over(Rgba under, Rgba over, float coverage)
    {
        float a = over.A / 255f * Math.Clamp(coverage, 0f, 1f);
        float ua = under.A / 255f;
        float outA = a + (ua * (1f - a));
        if (outA <= 0f)
        {
            return Rgba.Transparent;
        }

        // Dividing by outA turns the weighted sum back into a plain colour, so a translucent fill
        // over nothing keeps its own colour and is not darkened.
        byte Mix(byte o, byte u) => (byte)Math.Clamp(((o * a) + (u * ua * (1f - a))) / outA, 0f, 255f);
        return new Rgba(Mix(over.R, under.R), Mix(over.G, under.G), Mix(over.B, under.B), (byte)(outA * 255f));
    }
}
