using System.Numerics;
using Vesk.Engine;
using Vesk.Engine.Art;
using Vesk.Engine.Rendering;

namespace Tazun.View.Art;

/// <summary>Generated images: effect textures, sprites of the 3D art, icons, numbers and the sprite variations.</summary>
internal static class SpriteArt
{
    /// <summary>The variations every generated sprite has: "name/Small" and so on.</summary>
    public static readonly string[] Variations = ["Small", "Disabled", "Empty", "Alpha", "Status", "Highlight"];

    /// <summary>A white dot fading smoothly to nothing (particles, glows).</summary>
    public static ImageData Soft(int size = 64)
    {
        var img = new ImageData(size, size);
        float r = size * 0.5f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt(MathF.Pow((x + 0.5f - r) / r, 2) + MathF.Pow((y + 0.5f - r) / r, 2));
                float a = MathF.Max(0f, 1f - d);
                img.SetPixel(x, y, Rgba.White.Fade(a * a * (3f - (2f * a))));
            }
        }

        img.MarkChanged();
        return img;
    }

    /// <summary>A four-pointed glint with a soft core.</summary>
    public static ImageData Sparkle(int size = 64)
    {
        ImageData img = Soft(size);
        var r = new Raster(img);
        float c = size * 0.5f;
        r.Ellipse(c, c, size * 0.48f, size * 0.05f, Rgba.White);
        r.Ellipse(c, c, size * 0.05f, size * 0.48f, Rgba.White);
        r.Ellipse(c, c, size * 0.26f, size * 0.03f, Rgba.White.Fade(0.7f), 45f);
        r.Ellipse(c, c, size * 0.26f, size * 0.03f, Rgba.White.Fade(0.7f), -45f);
        img.MarkChanged();
        return img;
    }

    /// <summary>A soft shadow spot (white, to be tinted).</summary>
    public static ImageData Blob(int size = 128) => ImageData.RadialBlob(size, Rgba.White, 0.15f);

    /// <summary>A strip bright in the middle and soft at both edges (lines and trails).</summary>
    public static ImageData Strip()
    {
        var img = new ImageData(16, 32);
        for (int y = 0; y < 32; y++)
        {
            float v = MathF.Abs(((y + 0.5f) / 32f) - 0.5f) * 2f;
            float a = MathF.Pow(MathF.Max(0f, 1f - v), 1.5f);
            for (int x = 0; x < 16; x++)
            {
                img.SetPixel(x, y, Rgba.White.Fade(a));
            }
        }

        img.MarkChanged();
        return img;
    }

    /// <summary>A violet spiral fading at the rim: the portal's disc.</summary>
    public static ImageData Swirl(ArtBook book, int size = 256)
    {
        var img = new ImageData(size, size);
        Rgba deep = book.Palette["curse.deep"], mid = book.Palette["curse"], glow = book.Palette["curse.glow"];
        float r = size * 0.5f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f - r) / r, dy = (y + 0.5f - r) / r;
                float d = MathF.Sqrt((dx * dx) + (dy * dy));
                if (d > 1f)
                {
                    continue;
                }

                float a = MathF.Atan2(dy, dx);
                float arm = 0.5f + (0.5f * MathF.Sin((a * 3f) + (d * 9f)));
                Rgba c = Rgba.Lerp(Rgba.Lerp(deep, mid, arm), glow, MathF.Pow(1f - d, 3f));
                float alpha = Math.Clamp((1f - d) * 4f, 0f, 1f) * (0.75f + (0.25f * arm));
                img.SetPixel(x, y, c.Fade(alpha));
            }
        }

        img.MarkChanged();
        return img;
    }

    /// <summary>A mesh pictured as a sticker: the snapshot with a dark outline and a soft shadow.</summary>
    public static ImageData Sticker(MeshData mesh, int size, float yaw, float pitch, ArtBook book, float padding = 0.1f)
    {
        ImageData shot = MeshSnapshot.Render(mesh, size, yaw, pitch, padding);
        return ImageOps.Finish(shot, book.Palette["ink"], 0.018f, 0.45f);
    }

    /// <summary>A round medallion: a shaded disc in a colour with a gold ring, a picture on it.</summary>
    public static ImageData Medallion(ImageData picture, Rgba colour, ArtBook book, int size = 256, float pictureScale = 0.78f)
    {
        var img = new ImageData(size, size);
        var r = new Raster(img);
        float c = size * 0.5f;
        r.Disc(c, c + (size * 0.02f), size * 0.47f, Rgba.Black.Fade(0.35f));
        r.Disc(c, c, size * 0.47f, book.Palette["gold.deep"]);
        r.Disc(c, c, size * 0.44f, book.Palette["gold"]);
        r.ShadedDisc(c, c, size * 0.4f, Palette.Shade(colour, 0.25f), Palette.Shade(colour, -0.3f));
        int ps = (int)(size * pictureScale);
        ImageData scaled = picture.Width == ps ? picture : _Resize(picture, ps);
        r.Stamp(scaled, (size - ps) / 2, (size - ps) / 2, Rgba.White);
        img.MarkChanged();
        return img;
    }

    /// <summary>A digit or short text in a font: gold with a dark brown outline and a soft drop shadow.</summary>
    public static ImageData Number(string text, GlyphOutlines font, ArtBook book, int height = 160)
    {
        float em = height * 0.9f;
        float width = font.Width(text) * em;
        int w = Math.Max(8, (int)MathF.Ceiling(width + (height * 0.3f)));
        var glyphs = new ImageData(w, height);
        var r = new Raster(glyphs);
        r.Polygons(font.TextRings(text, height * 0.15f, height * 0.8f, em), Rgba.White);

        // Gold from light at the top to deep at the bottom.
        Rgba top = Palette.Shade(book.Palette["gold"], 0.35f), bottom = book.Palette["gold.deep"];
        for (int y = 0; y < height; y++)
        {
            Rgba c = Rgba.Lerp(top, bottom, y / (float)height);
            for (int x = 0; x < w; x++)
            {
                Rgba p = glyphs.GetPixel(x, y);
                if (p.A > 0)
                {
                    glyphs.SetPixel(x, y, c.WithAlpha(p.A));
                }
            }
        }

        return ImageOps.Finish(glyphs, new Rgba(70, 40, 16), 0.035f, 0.5f);
    }

    /// <summary>The hunter's crosshair: ember rings with four ticks.</summary>
    public static ImageData Crosshair(ArtBook book, int size = 192)
    {
        var img = new ImageData(size, size);
        var r = new Raster(img);
        float c = size * 0.5f;
        Rgba ember = book.Palette["ember"];
        Rgba ink = book.Palette["ink"];
        foreach ((Rgba col, float grow) in new[] { (ink.Fade(0.6f), 3f), (ember, 0f) })
        {
            r.Ring(c, c, size * 0.36f, (size * 0.045f) + grow, col);
            r.Ring(c, c, size * 0.12f, (size * 0.03f) + grow, col);
            for (int k = 0; k < 4; k++)
            {
                float a = (MathF.PI / 2f * k) + (MathF.PI / 4f);
                var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                r.Line(new Vector2(c, c) + (dir * size * 0.22f), new Vector2(c, c) + (dir * size * 0.47f), (size * 0.045f) + grow, col);
            }
        }

        r.Disc(c, c, size * 0.035f, ember);
        return img;
    }

    /// <summary>A plain fallback picture: a rounded tile with the name's initial, for assets without a recipe.</summary>
    public static ImageData Tile(string label, Rgba colour, ArtBook book, GlyphOutlines? font, int size = 256)
    {
        var img = new ImageData(size, size);
        var r = new Raster(img);
        r.RoundRect(size * 0.08f, size * 0.1f, size * 0.84f, size * 0.84f, size * 0.18f, Rgba.Black.Fade(0.3f));
        r.RoundRect(size * 0.08f, size * 0.06f, size * 0.84f, size * 0.84f, size * 0.18f, Palette.Shade(colour, -0.2f));
        r.RoundRect(size * 0.12f, size * 0.1f, size * 0.76f, size * 0.76f, size * 0.15f, colour);
        if (font is not null && label.Length > 0)
        {
            ImageData letter = Number(label[..1].ToUpperInvariant(), font, book, (int)(size * 0.6f));
            r.Stamp(letter, (size - letter.Width) / 2, (int)(size * 0.18f), Rgba.White);
        }

        return img;
    }

    /// <summary>The sprite variation of a base picture.</summary>
    public static ImageData Variation(ImageData image, string variation, ArtBook book) => variation switch
    {
        "Small" => ImageOps.Downscale(image, 2),
        "Disabled" => ImageOps.Disabled(image),
        "Empty" => ImageOps.Empty(image, book.Palette["night"].WithAlpha(150), book.Palette["parchment"].WithAlpha(200)),
        "Alpha" => ImageOps.Glow(image, book.Palette["danger"], 0.06f, 0.05f),
        "Highlight" => ImageOps.Glow(image, book.Palette["gold"], 0.05f, 0.25f),
        "Status" => _Status(image, book),
        _ => image,
    };

    // A round badge with a thick ring, the picture inside: the status form of a picture.
    static ImageData _Status(ImageData image, ArtBook book)
    {
        int size = image.Width;
        var img = new ImageData(size, size);
        var r = new Raster(img);
        float c = size * 0.5f;
        r.Disc(c, c, size * 0.48f, book.Palette["night"]);
        ImageData inner = _Resize(image, (int)(size * 0.8f));
        r.Stamp(inner, (size - inner.Width) / 2, (size - inner.Height) / 2, Rgba.White);
        r.Ring(c, c, size * 0.45f, size * 0.05f, book.Palette["parchment"]);
        return img;
    }

    static ImageData _Resize(ImageData src, int size)
    {
        var dst = new ImageData(size, size);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float fx = (x + 0.5f) * src.Width / size, fy = (y + 0.5f) * src.Height / size;
                dst.SetPixel(x, y, src.GetPixel(Math.Clamp((int)fx, 0, src.Width - 1), Math.Clamp((int)fy, 0, src.Height - 1)));
            }
        }

        dst.MarkChanged();
        return dst;
    }
}
