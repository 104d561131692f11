namespace Vesk.Engine.Rendering;

/// <summary>
/// A generated RGBA image (8 bits per channel, straight alpha), row 0 at the top. Bump
/// <see cref="Version"/> after editing pixels so the backend re-uploads the texture.
/// </summary>
public sealed class ImageData
{
    public ImageData(int width, int height)
    {
        if (width <= 0 || height <= 0 || (long)width * height > 16_777_216)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"Image size {width}x{height} out of range");
        }

        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>RGBA bytes, row by row from the top.</summary>
    public byte[] Pixels { get; }

    public int Version { get; private set; }

    /// <summary>Smooth (bilinear) sampling; off for pixel-exact sprites.</summary>
    public bool Filtered { get; set; } = true;

    public void MarkChanged() => Version++;

    public Rgba GetPixel(int x, int y)
    {
        int i = ((y * Width) + x) * 4;
        return new Rgba(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Rgba c)
    {
        int i = ((y * Width) + x) * 4;
        Pixels[i] = c.R;
        Pixels[i + 1] = c.G;
        Pixels[i + 2] = c.B;
        Pixels[i + 3] = c.A;
    }

    public void Fill(Rgba c)
    {
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                SetPixel(x, y, c);
            }
        }

        MarkChanged();
    }

    public static ImageData Solid(int width, int height, Rgba c)
    {
        var img = new ImageData(width, height);
        img.Fill(c);
        return img;
    }

    /// <summary>
    /// A soft round blob: <paramref name="color"/> at the centre fading to transparent at the edge
    /// (blob shadows, glows). <paramref name="hardness"/> 0..1 keeps the core solid for that share of the radius.
    /// </summary>
    public static ImageData RadialBlob(int size, Rgba color, float hardness = 0f)
    {
        var img = new ImageData(size, size);
        float r = size * 0.5f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f - r) / r;
                float dy = (y + 0.5f - r) / r;
                float d = MathF.Sqrt((dx * dx) + (dy * dy));
                float t = d <= hardness ? 1f : 1f - Math.Clamp((d - hardness) / MathF.Max(1e-4f, 1f - hardness), 0f, 1f);
                t = t * t * (3f - (2f * t));
                img.SetPixel(x, y, color.Fade(t));
            }
        }

        img.MarkChanged();
        return img;
    }
}
