/*
 * Answers the indicator loader's requests for textures, sprites and fonts from one cached drawing
 * per sheet. All three public loads end in _Sheet, which checks the directory and suffix, finds
 * the definition in PromptContent and calls _Draw on a miss. _Draw measures each cell, paints the
 * cells through _Picture, then registers the image and its sprites with RenderAssets. Measuring
 * and painting must agree on caption sizes, so both go through _TextWidth and the same lazily
 * loaded font. Captions are filled from glyph outlines by _Fill, the other shapes by Raster calls
 * in which later ones cover earlier ones.
 */
using System.Numerics;
using Vesk.Engine;
using Vesk.Engine.Art;
using Vesk.Engine.Rendering;

namespace Vesk.Input;

/// <summary>
/// Draws the prompt sheets that content describes: one texture per sheet with every picture side by side,
/// cut into sprites named "&lt;identifier&gt;_&lt;name&gt;" (also registered by that name, so rich text can
/// show them inline). Key caps carry their caption; a pad's buttons are drawn by where they sit on the pad
/// (the lit dot of the four face buttons, the lit arm of the cross), so no maker's lettering is needed.
/// A sheet is drawn once, on its first load.
/// </summary>
internal sealed class PromptArt : InputManager.IIndicatorResourceLoader
{
    /// <summary>
    /// Height in pixels of every sheet and cell. Many offsets and radii below are plain numbers
    /// fitted to 96 rows, so changing this value alone would leave the shapes misplaced.
    /// </summary>
    public const int HEIGHT = 96;

    readonly RenderAssets m_Assets;
    readonly PromptContent m_Content;
    /// <summary>
    /// Loaded when a caption is first measured. A null result is kept as well, so a missing font is
    /// looked for and warned about once for this object.
    /// </summary>
    readonly Lazy<GlyphOutlines?> m_Font;
    /// <summary>
    /// Keyed by the identifier without its "Sheet" suffix, so texture, sprite and font requests for
    /// one sheet share a single image. Requests that find nothing are not stored.
    /// </summary>
    readonly Dictionary<string, (ImageData Image, Sprite[] Sprites)> m_Drawn = new(StringComparer.Ordinal);
    readonly Rgba m_Face;
    readonly Rgba m_Side;
    readonly Rgba m_Ink;
    readonly Rgba m_Lit;
    readonly Rgba m_Body;

    public PromptArt(RenderAssets assets, PromptContent content, string? fontPath, Palette? palette)
    {
        m_Assets = assets;
        m_Content = content;
        m_Font = new Lazy<GlyphOutlines?>(() => _LoadFont(fontPath));
        // The colour passed to Get is for a palette without that name; the one after ?? covers a
        // null palette. Keep the two equal when changing a default.
        m_Face = palette?.Get("ivory", new Rgba(244, 235, 216)) ?? new Rgba(244, 235, 216);
        m_Side = palette?.Get("stone.dark", new Rgba(143, 136, 120)) ?? new Rgba(143, 136, 120);
        m_Ink = palette?.Get("ink", new Rgba(43, 33, 24)) ?? new Rgba(43, 33, 24);
        m_Lit = palette?.Get("gold", new Rgba(242, 193, 78)) ?? new Rgba(242, 193, 78);
        m_Body = palette?.Get("jungle.deep", new Rgba(22, 48, 42)) ?? new Rgba(22, 48, 42);
    }

    public ImageData? LoadTexture(string fileName, string directory) => _Sheet(fileName, directory)?.Image;

    public Sprite[]? LoadSprites(string fileName, string directory) => _Sheet(fileName, directory)?.Sprites;

    public IndicatorSpriteFont? LoadFont(string fileName, string directory)
    {
        const string suffix = "Font";
        // A font has no drawing of its own: "PadFont" is turned into "PadSheet" and reuses that
        // sheet's sprites, drawing them now if no one has asked for them yet.
        if (!fileName.EndsWith(suffix, StringComparison.Ordinal) || _Sheet(fileName[..^suffix.Length] + "Sheet", directory) is not { } drawn)
        {
            return null;
        }

        return new IndicatorSpriteFont(directory + fileName, drawn.Sprites);
    }

    (ImageData Image, Sprite[] Sprites)? _Sheet(string fileName, string directory)
    {
        const string suffix = "Sheet";
        if (!string.Equals(directory, InputIndicatorSheet.DIRECTORY, StringComparison.Ordinal) || !fileName.EndsWith(suffix, StringComparison.Ordinal))
        {
            return null;
        }

        // "PadSheet" gives "Pad". A bare "Sheet" gives an empty identifier, which finds nothing
        // because PromptContent.Read drops sheets without one.
        string identifier = fileName[..^suffix.Length];
        if (m_Drawn.TryGetValue(identifier, out var drawn))
        {
            return drawn;
        }

        // An unknown sheet or one without pictures ends here as null, so _Draw can count on at
        // least one cell.
        if (m_Content.FindSheet(identifier) is not { Sprites.Count: > 0 } def)
        {
            return null;
        }

        drawn = _Draw(def, directory + fileName);
        m_Drawn[identifier] = drawn;
        return drawn;
    }

    (ImageData, Sprite[]) _Draw(PromptSheetDef def, string textureName)
    {
        // Widths are measured once, before the image exists, because its size depends on their
        // sum. The painting loop and the sprite loop walk this same list with the same step, which
        // keeps each sprite's rect on its own picture.
        List<(string Name, PromptSpriteDef Def, int Width)> cells = [];
        int total = 0;
        foreach ((string name, PromptSpriteDef sprite) in def.Sprites)
        {
            int w = _Width(sprite);
            cells.Add((name, sprite, w));
            // Two blank columns follow each picture to keep neighbours apart. Two cells of 96 make
            // an image 196 wide, with the second picture starting at column 98.
            total += w + 2;
        }

        var image = new ImageData(Math.Max(1, total), HEIGHT);
        var raster = new Raster(image);
        int x = 0;
        foreach ((_, PromptSpriteDef sprite, int w) in cells)
        {
            _Picture(raster, sprite, x, w);
            x += w + 2;
        }

        image.MarkChanged();
        int imageId = m_Assets.RegisterImage(textureName, image);
        var sprites = new Sprite[cells.Count];
        x = 0;
        for (int i = 0; i < cells.Count; i++)
        {
            // The rect takes the cell's width without the two gap columns.
            var sprite = new Sprite(def.Identifier + "_" + cells[i].Name, imageId, image, new Rect(x, 0f, cells[i].Width, HEIGHT), default, HEIGHT / 48f);
            m_Assets.RegisterSprite(sprite);
            sprites[i] = sprite;
            x += cells[i].Width + 2;
        }

        return (image, sprites);
    }

    /// <summary>
    /// Captioned caps grow with their text but never get narrower than they are high. With no font,
    /// "Esc" is estimated at 34 * 0.6 * 3 = 61.2, plus 44 gives 105.2, rounded up to 106; a single
    /// letter needs 74 and so gets 96. An unknown shape still takes a square cell.
    /// </summary>
    int _Width(PromptSpriteDef sprite) => sprite.Shape switch
    {
        "Key" => Math.Max(HEIGHT, (int)MathF.Ceiling(_TextWidth(sprite.Caption, _Em(sprite.Caption)) + 44f)),
        "Pill" => Math.Max(HEIGHT, (int)MathF.Ceiling(_TextWidth(sprite.Caption, 30f) + 40f)),
        "Keyboard" or "Gamepad" => (int)(HEIGHT * 1.5f),
        _ => HEIGHT,
    };

    // Single characters large, words smaller so "Space" and "Enter" stay on one cap.
    static float _Em(string caption) => caption.Length <= 1 ? 50f : 34f;

    /// <summary>
    /// Paints one cell whose left edge is x; rows are counted from the top of the image. Within a
    /// shape the translucent shadow goes first, then the body, then the caption. An unknown shape
    /// keeps its blank cell and its sprite.
    /// </summary>
    void _Picture(Raster r, PromptSpriteDef s, float x, float w)
    {
        float h = HEIGHT;
        float cx = x + (w * 0.5f);
        float cy = h * 0.5f;
        switch (s.Shape)
        {
            case "Key":
                _Cap(r, x, w);
                // The em must be the one _Width measured with, or the caption would no longer fit
                // the cap.
                _Text(r, s.Caption, cx, _Em(s.Caption), 7f, m_Ink);
                break;
            case "Arrow":
                _Cap(r, x, w);
                // Raised by 4 to row 44, close to the middle of the cap's light top, which spans
                // rows 8 to 78.
                _Arrow(r, cx, cy - 4f, s.Direction, 22f, m_Ink);
                break;
            case "FaceButton":
                _FaceButtons(r, cx, cy, s.Direction);
                break;
            case "Dpad":
                _Cross(r, cx, cy, s.Direction);
                break;
            case "Bumper":
                r.RoundRect(x + 4f, 22f, w - 8f, 62f, 24f, m_Ink.WithAlpha(120));
                r.RoundRect(x + 4f, 16f, w - 8f, 62f, 24f, m_Face);
                r.RoundRect(x + 4f, 16f, w - 8f, 14f, 7f, m_Side);
                _Text(r, s.Caption, cx, 42f, 2f, m_Ink);
                break;
            case "Trigger":
                r.RoundRect(x + 14f, 8f, w - 28f, h - 10f, 26f, m_Ink.WithAlpha(120));
                r.RoundRect(x + 14f, 4f, w - 28f, h - 12f, 26f, m_Face);
                r.RoundRect(x + 14f, 4f, w - 28f, 26f, 13f, m_Side);
                // The negative lift moves the caption down, clear of the darker band over rows 4
                // to 30.
                _Text(r, s.Caption, cx, 42f, -8f, m_Ink);
                break;
            case "Stick":
                r.Disc(cx, cy + 3f, 40f, m_Ink.WithAlpha(120));
                r.Disc(cx, cy, 40f, m_Side);
                r.Disc(cx, cy, 30f, m_Face);
                r.Ring(cx, cy, 22f, 3f, m_Side);
                _Text(r, s.Caption, cx, 30f, 2f, m_Ink);
                break;
            case "Pill":
                r.RoundRect(x + 4f, 26f, w - 8f, 48f, 24f, m_Ink.WithAlpha(120));
                r.RoundRect(x + 4f, 22f, w - 8f, 48f, 24f, m_Face);
                _Text(r, s.Caption, cx, 30f, 4f, m_Ink);
                break;
            case "Keyboard":
                _KeyboardDevice(r, x, w);
                break;
            case "Gamepad":
                _PadDevice(r, cx, cy);
                break;
            default:
                EngineLog.LogWarning("Button prompts: the picture shape '" + s.Shape + "' is not known; it is left blank");
                break;
        }
    }

    // A key cap: a darker side under a light top, with a soft shadow.
    void _Cap(Raster r, float x, float w)
    {
        float h = HEIGHT;
        r.RoundRect(x + 4f, 10f, w - 8f, h - 12f, 16f, m_Ink.WithAlpha(110));
        r.RoundRect(x + 4f, 6f, w - 8f, h - 12f, 16f, m_Side);
        // The side covers rows 6 to 90 and this top rows 8 to 78, so 2 rows of side show above it
        // and 12 below, which makes the cap look raised.
        r.RoundRect(x + 9f, 8f, w - 18f, h - 26f, 12f, m_Face);
    }

    // The four face buttons as a diamond of dots; the one meant is large and lit.
    void _FaceButtons(Raster r, float cx, float cy, string which)
    {
        (string Name, Vector2 At)[] dots =
        [
            ("North", new Vector2(0f, -26f)),
            ("South", new Vector2(0f, 26f)),
            ("West", new Vector2(-26f, 0f)),
            ("East", new Vector2(26f, 0f)),
        ];
        r.Disc(cx, cy + 3f, 46f, m_Ink.WithAlpha(110));
        r.Disc(cx, cy, 46f, m_Body);
        r.Ring(cx, cy, 45f, 3f, m_Side);
        foreach ((string name, Vector2 at) in dots)
        {
            // An exact, case-sensitive match: an empty or unknown direction leaves all four dots
            // small. The lit dot reaches 26 + 17 = 43 from the centre, inside the plate's radius
            // of 46.
            if (name == which)
            {
                r.Disc(cx + at.X, cy + at.Y, 17f, m_Lit);
                r.Ring(cx + at.X, cy + at.Y, 17f, 3f, m_Face);
            }
            else
            {
                r.Disc(cx + at.X, cy + at.Y, 9f, m_Side);
            }
        }
    }

    // The cross of direction buttons with the arm meant lit and an arrow on it.
    void _Cross(Raster r, float cx, float cy, string which)
    {
        const float arm = 40f;
        const float half = 14f;
        // Both shadows come before both arms; otherwise the second shadow would darken the arm
        // already drawn.
        r.RoundRect(cx - arm, cy - half + 3f, arm * 2f, half * 2f, 6f, m_Ink.WithAlpha(110));
        r.RoundRect(cx - half, cy - arm + 3f, half * 2f, arm * 2f, 6f, m_Ink.WithAlpha(110));
        r.RoundRect(cx - arm, cy - half, arm * 2f, half * 2f, 6f, m_Side);
        r.RoundRect(cx - half, cy - arm, half * 2f, arm * 2f, 6f, m_Side);
        Vector2 dir = _Direction(which);
        // No known direction means no lit arm, which leaves a plain cross.
        if (dir != Vector2.Zero)
        {
            // The lit square is centred 40 - 14 = 26 along the arm. Being 28 wide, it covers 12 to
            // 40 from the centre and ends flush with the arm's tip.
            var c = new Vector2(cx, cy) + (dir * (arm - half));
            r.RoundRect(c.X - half, c.Y - half, half * 2f, half * 2f, 6f, m_Lit);
            _Arrow(r, c.X, c.Y, which, 9f, m_Ink);
        }
    }

    void _KeyboardDevice(Raster r, float x, float w)
    {
        float top = 18f;
        float height = HEIGHT - 34f;
        r.RoundRect(x + 6f, top + 4f, w - 12f, height, 12f, m_Ink.WithAlpha(110));
        r.RoundRect(x + 6f, top, w - 12f, height, 12f, m_Side);
        // Step from one key to the next, gap included. A cell of 144 gives 108 / 7, about 15.4,
        // and keys about 11.4 wide.
        float keyW = (w - 36f) / 7f;
        for (int row = 0; row < 3; row++)
        {
            for (int k = 0; k < 7; k++)
            {
                r.RoundRect(x + 14f + (k * keyW), top + 8f + (row * 14f), keyW - 4f, 10f, 3f, m_Face);
            }
        }

        // The long bottom key starts one and a half steps in and spans four steps less the gap, on
        // the row after the three rows of keys.
        r.RoundRect(x + 14f + (keyW * 1.5f), top + 8f + 42f, (keyW * 4f) - 4f, 8f, 3f, m_Face);
    }

    void _PadDevice(Raster r, float cx, float cy)
    {
        // The whole silhouette is drawn as a shadow 4 rows lower, then again in the face colour.
        // Finishing one piece at a time would lay later shadows over finished parts. The grips
        // reach 42 + 26 = 68 from the centre, inside the cell's half width of 72.
        foreach ((Rgba colour, float drop) in new[] { (m_Ink.WithAlpha(110), 4f), (m_Face, 0f) })
        {
            r.Disc(cx - 42f, cy + 6f + drop, 26f, colour);
            r.Disc(cx + 42f, cy + 6f + drop, 26f, colour);
            r.RoundRect(cx - 52f, cy - 24f + drop, 104f, 46f, 20f, colour);
        }

        r.Disc(cx - 38f, cy - 2f, 9f, m_Side);
        r.Disc(cx + 18f, cy + 16f, 8f, m_Side);
        foreach (Vector2 d in new[] { new Vector2(0f, -9f), new Vector2(0f, 9f), new Vector2(-9f, 0f), new Vector2(9f, 0f) })
        {
            r.Disc(cx + 40f + d.X, cy - 2f + d.Y, 4.5f, m_Lit);
        }

        r.RoundRect(cx - 26f, cy + 11f, 14f, 5f, 2f, m_Side);
        r.RoundRect(cx - 24f, cy + 3f, 5f, 21f, 2f, m_Side);
    }

    // Image rows run down: "Up" points to row 0.
    static Vector2 _Direction(string which) => which switch
    {
        "Up" => new Vector2(0f, -1f),
        "Down" => new Vector2(0f, 1f),
        "Left" => new Vector2(-1f, 0f),
        "Right" => new Vector2(1f, 0f),
        _ => Vector2.Zero,
    };

    static void _Arrow(Raster r, float cx, float cy, string which, float size, Rgba colour)
    {
        Vector2 d = _Direction(which);
        if (d == Vector2.Zero)
        {
            return;
        }

        // The direction turned by a quarter, used to spread the head's two base corners to either
        // side.
        var n = new Vector2(-d.Y, d.X);
        var c = new Vector2(cx, cy);
        // For "Up" with size 22 the tip is 22 above the centre, the head's base 2.2 below it with
        // corners 17.6 to each side, and the shaft ends 19.8 below.
        Vector2 tip = c + (d * size);
        Vector2 baseMid = c - (d * size * 0.1f);
        r.Polygon([tip, baseMid + (n * size * 0.8f), baseMid - (n * size * 0.8f)], colour);
        r.Line(baseMid, c - (d * size * 0.9f), size * 0.38f, colour);
    }

    // A caption centred on cx, its baseline placed so capitals sit in the middle of the cap (shifted up by lift).
    void _Text(Raster r, string text, float cx, float em, float lift, Rgba colour)
    {
        // Without a font the picture is still drawn, only its caption is left out.
        if (m_Font.Value is not { } font || string.IsNullOrEmpty(text))
        {
            return;
        }

        // 0.35 em is half the height of a capital about 0.7 em tall. A single key letter has em 50
        // and lift 7, so its baseline is 48 + 17.5 - 7 = 58.5.
        float baseline = (HEIGHT * 0.5f) + (em * 0.35f) - lift;
        List<Vector2[]> rings = font.TextRings(text, cx - (_TextWidth(text, em) * 0.5f), baseline, em);
        _Fill(r, rings, colour);
    }

    // Non-zero fill of outlines by scanlines, four sub-rows a pixel with exact horizontal coverage: a caption
    // costs its outline's edges per row, not its points per sample (the sheet is drawn on the first prompt).
    static void _Fill(Raster r, List<Vector2[]> rings, Rgba colour)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (Vector2[] ring in rings)
        {
            foreach (Vector2 p in ring)
            {
                minX = MathF.Min(minX, p.X);
                minY = MathF.Min(minY, p.Y);
                maxX = MathF.Max(maxX, p.X);
                maxY = MathF.Max(maxY, p.Y);
            }
        }

        // No points at all, as when the text has no outlines: the bounds still hold their starting
        // values.
        if (minX > maxX)
        {
            return;
        }

        int x0 = Math.Max(0, (int)MathF.Floor(minX));
        int x1 = (int)MathF.Ceiling(maxX);
        // Coverage of one pixel row, where cover[i] belongs to column x0 + i. It is reused and
        // must be cleared for each row.
        var cover = new float[x1 - x0 + 1];
        List<(float X, int Dir)> crossings = [];
        for (int py = Math.Max(0, (int)MathF.Floor(minY)); py < (int)MathF.Ceiling(maxY); py++)
        {
            Array.Clear(cover);
            for (int s = 0; s < 4; s++)
            {
                // The sub-rows are sampled at their middles: 0.125, 0.375, 0.625 and 0.875 of the
                // pixel.
                float sy = py + ((s + 0.5f) / 4f);
                crossings.Clear();
                foreach (Vector2[] ring in rings)
                {
                    for (int i = 0; i < ring.Length; i++)
                    {
                        Vector2 a = ring[i];
                        // The modulo joins the last point back to the first, so rings need not
                        // repeat their starting point.
                        Vector2 b = ring[(i + 1) % ring.Length];
                        // An edge counts when just one of its ends lies at or above the line. A
                        // corner exactly on the line is therefore not counted twice where an
                        // outline passes through it, and a level edge is skipped, so the division
                        // below never has a zero divisor.
                        if ((a.Y <= sy) != (b.Y <= sy))
                        {
                            // An edge from (10, 0) to (14, 8) crosses row 2.125 at 10 + 2.125 * 4
                            // / 8 = 11.0625, with direction 1 because it runs down the image.
                            crossings.Add((a.X + ((sy - a.Y) * (b.X - a.X) / (b.Y - a.Y)), b.Y > a.Y ? 1 : -1));
                        }
                    }
                }

                // The winding count below only works from left to right. The order of crossings at
                // the same X does not matter, since a span between them has no width.
                crossings.Sort((p, q) => p.X.CompareTo(q.X));
                int winding = 0;
                float start = 0f;
                foreach ((float x, int dir) in crossings)
                {
                    int before = winding;
                    winding += dir;
                    // A span opens when the winding leaves zero and closes when it returns.
                    // Overlapping outlines of one direction go 1, 2, 1 and stay filled, while an
                    // inner ring running the other way brings the count to 0 and leaves a hole.
                    if (before == 0 && winding != 0)
                    {
                        start = x;
                    }
                    else if (before != 0 && winding == 0)
                    {
                        _Span(cover, x0, start, x);
                    }
                }
            }

            for (int i = 0; i < cover.Length; i++)
            {
                if (cover[i] > 0f)
                {
                    // Each pixel is blended once with the sum of its four sub-rows, so overlapping
                    // glyphs do not darken one another. The cap at 1 absorbs rounding.
                    r.Blend(x0 + i, py, colour, MathF.Min(1f, cover[i]));
                }
            }
        }
    }

    /// <summary>
    /// Adds one sub-row's span, each pixel by the part of its width covered, at a quarter weight.
    /// From 2.25 to 4.5, pixel 2 gains 0.1875, pixel 3 gains 0.25 and pixel 4 gains 0.125. Columns
    /// outside the array are cut off.
    /// </summary>
    static void _Span(float[] cover, int x0, float from, float to)
    {
        for (int px = Math.Max(x0, (int)MathF.Floor(from)); px < Math.Min(x0 + cover.Length, (int)MathF.Ceiling(to)); px++)
        {
            float overlap = MathF.Min(to, px + 1f) - MathF.Max(from, px);
            if (overlap > 0f)
            {
                cover[px - x0] += overlap / 4f;
            }
        }
    }

    float _TextWidth(string text, float em)
    {
        if (m_Font.Value is not { } font)
        {
            // A rough 0.6 em per character, so cells still get a usable width when there is no
            // font.
            return em * 0.6f * text.Length;
        }

        return font.Width(text) * em;
    }

    static GlyphOutlines? _LoadFont(string? path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
        {
            EngineLog.LogWarning("Button prompts: no font at " + path + "; key caps are drawn without captions");
            return null;
        }

        // Only these kinds of failure turn into missing captions. Any other exception leaves
        // through m_Font.Value, and the Lazy keeps it and throws it again on each later use.
        try
        {
            return GlyphOutlines.Load(path);
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            EngineLog.LogWarning("Button prompts: the font " + path + " cannot be used (" + e.Message + "); key caps are drawn without captions");
            return null;
        }
    }
}
