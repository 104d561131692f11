using System.Numerics;
using Vesk.Engine.Art;
using Vesk.Engine.Rendering;

namespace Tazun.View;

/// <summary>
/// The frames of a breaking shield ("ui/encounter/shield_break_N"): the teal shield with its light rim takes
/// a blow, cracks spread from the point of impact, then it bursts into shards that tumble apart and fade.
/// Made once per render assets in the palette's colours; a shield slot plays them in order when it breaks.
/// </summary>
internal static class ShieldBreakArt
{
    public const string PREFIX = "ui/encounter/shield_break_";
    public const int FRAME_COUNT = 8;

    const int WIDTH = 128;
    const int HEIGHT = 140;

    // Where the blow lands (shield coordinates, x right, y down, -1..1) and the cut lines' angles from it.
    static readonly Vector2 s_Impact = new(0.12f, -0.2f);
    static readonly float[] s_Cuts = [0.35f, 1.2f, 1.95f, 2.7f, 3.55f, 4.3f, 5.05f, 5.8f];

    public static string FrameName(int frame) => PREFIX + frame.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static void Install(RenderAssets assets, Palette palette)
    {
        Rgba teal = palette.Get("teal", new Rgba(63, 184, 175));
        Rgba ivory = palette.Get("ivory", new Rgba(244, 235, 216));
        Rgba ink = palette.Get("night", new Rgba(14, 26, 23));
        for (int f = 0; f < FRAME_COUNT; f++)
        {
            int frame = f;
            assets.RegisterSpriteOnDemand(FrameName(frame), () => Frame(frame, teal, ivory, ink));
        }
    }

    /// <summary>The frames in order, as registered; none (and the caller reports it) when they are not.</summary>
    public static Sprite[] Frames(RenderAssets? assets)
    {
        if (assets is null)
        {
            return [];
        }

        var frames = new Sprite[FRAME_COUNT];
        for (int f = 0; f < FRAME_COUNT; f++)
        {
            if (assets.FindSprite(FrameName(f)) is not { } sprite)
            {
                return [];
            }

            frames[f] = sprite;
        }

        return frames;
    }

    /// <summary>One frame: 0 the first crack, the last a few faint shards far apart.</summary>
    public static ImageData Frame(int frame, Rgba teal, Rgba rim, Rgba ink)
    {
        float t = frame / (float)(FRAME_COUNT - 1);
        // The first third cracks in place; after that the shards fly.
        float crack = Math.Clamp(0.25f + (t * 2.4f), 0f, 1.6f);
        float burst = Math.Clamp((t - 0.28f) / 0.72f, 0f, 1f);
        float fade = 1f - _Smooth(0.55f, 1f, burst);
        var img = new ImageData(WIDTH, HEIGHT);
        float px = 2f / WIDTH;
        for (int y = 0; y < HEIGHT; y++)
        {
            for (int x = 0; x < WIDTH; x++)
            {
                var p = new Vector2(((x + 0.5f) / WIDTH * 2f) - 1f, ((y + 0.5f) / HEIGHT * 2f) - 1f);
                p *= 1.25f;
                Rgba best = Rgba.Transparent;
                for (int k = 0; k < s_Cuts.Length && best.A == 0; k++)
                {
                    Vector2 local = _ToShard(p, k, burst);
                    if (_ShardOf(local) != k)
                    {
                        continue;
                    }

                    float edge = _Inside(local, px * 1.25f);
                    if (edge <= 0f)
                    {
                        continue;
                    }

                    Rgba c = _Surface(local, teal, rim, ink, px);
                    float line = _CrackLine(local, crack, px);
                    c = Rgba.Lerp(c, ink, line * 0.85f);
                    best = c.Fade(edge * fade * c.A / 255f);
                }

                img.SetPixel(x, y, best);
            }
        }

        img.MarkChanged();
        return img;
    }

    // Shard k's own place of a point: undo its flight (out from the impact, falling, turning).
    static Vector2 _ToShard(Vector2 p, int k, float burst)
    {
        if (burst <= 0f)
        {
            return p;
        }

        float mid = _MidAngle(k);
        var dir = new Vector2(MathF.Cos(mid), MathF.Sin(mid));
        float spread = MathF.Pow(burst, 0.8f) * 0.55f;
        Vector2 centre = s_Impact + (dir * 0.5f);
        Vector2 offset = (dir * spread) + new Vector2(0f, burst * burst * 0.35f);
        float turn = (k % 2 == 0 ? 1f : -1f) * burst * (0.5f + (0.12f * k));
        Vector2 q = p - offset - centre;
        float c = MathF.Cos(-turn), s = MathF.Sin(-turn);
        q = new Vector2((q.X * c) - (q.Y * s), (q.X * s) + (q.Y * c));
        float shrink = 1f - (burst * 0.25f);
        return (q / shrink) + centre;
    }

    static float _MidAngle(int k)
    {
        float a = s_Cuts[k];
        float b = k + 1 < s_Cuts.Length ? s_Cuts[k + 1] : s_Cuts[0] + (MathF.PI * 2f);
        return (a + b) * 0.5f;
    }

    // Which angular sector round the impact a point lies in.
    static int _ShardOf(Vector2 p)
    {
        Vector2 d = p - s_Impact;
        float a = MathF.Atan2(d.Y, d.X);
        if (a < s_Cuts[0])
        {
            a += MathF.PI * 2f;
        }

        for (int k = s_Cuts.Length - 1; k >= 0; k--)
        {
            if (a >= s_Cuts[k])
            {
                return k;
            }
        }

        return 0;
    }

    // 0..1 coverage of the shield's outline: a flat, round-cornered top, sides curving to a point below.
    static float _Inside(Vector2 p, float aa)
    {
        const float top = -0.86f, bottom = 0.95f, half = 0.8f, shoulder = 0.05f;
        float halfWidth = p.Y < shoulder
            ? half
            : half * MathF.Sqrt(Math.Max(0f, 1f - MathF.Pow((p.Y - shoulder) / (bottom - shoulder), 2f)));
        float side = MathF.Abs(p.X) - halfWidth;
        float up = top - p.Y;
        // Round the two top corners.
        float corner = 0.18f;
        float d;
        if (p.Y < top + corner && MathF.Abs(p.X) > half - corner)
        {
            d = Vector2.Distance(new Vector2(MathF.Abs(p.X), p.Y), new Vector2(half - corner, top + corner)) - corner;
        }
        else
        {
            d = MathF.Max(side, up);
        }

        return Math.Clamp(0.5f - (d / aa), 0f, 1f);
    }

    // The face: teal lighter above, a light rim, a raised boss line down the middle.
    static Rgba _Surface(Vector2 p, Rgba teal, Rgba rim, Rgba ink, float px)
    {
        float inner = _Inside(p * 1.14f, px * 1.5f);
        Rgba face = Rgba.Lerp(Rgba.Lerp(teal, rim, 0.28f), Rgba.Lerp(teal, ink, 0.35f), Math.Clamp((p.Y + 0.9f) / 1.9f, 0f, 1f));
        float boss = Math.Clamp(1f - (MathF.Abs(p.X) / 0.06f), 0f, 1f) * (p.Y < 0.75f ? 0.35f : 0f);
        face = Rgba.Lerp(face, rim, boss);
        return Rgba.Lerp(rim, face, inner);
    }

    // How much a point lies on a crack: the cut lines, grown from the impact out to the reach.
    static float _CrackLine(Vector2 p, float reach, float px)
    {
        Vector2 d = p - s_Impact;
        float r = d.Length();
        if (r > reach)
        {
            return r < 0.09f ? 1f : 0f;
        }

        float a = MathF.Atan2(d.Y, d.X);
        float near = float.MaxValue;
        foreach (float cut in s_Cuts)
        {
            float delta = MathF.Abs(MathF.IEEERemainder(a - cut, MathF.PI * 2f));
            near = MathF.Min(near, delta * r);
        }

        float width = px * 1.6f * (1f - (r / (reach + 0.001f) * 0.6f));
        float hole = r < 0.09f ? 1f : 0f;
        return MathF.Max(hole, Math.Clamp(1f - (near / width), 0f, 1f));
    }

    static float _Smooth(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - (2f * t));
    }
}
