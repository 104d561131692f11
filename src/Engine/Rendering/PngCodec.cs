using System.Buffers.Binary;
using System.IO.Compression;

namespace Vesk.Engine.Rendering;

/// <summary>
/// PNG reading and writing for <see cref="ImageData"/>: screenshots, generated textures saved for
/// inspection, and images in the content. Writes 8-bit RGBA; reads 8-bit grey, grey+alpha, RGB, RGBA
/// and palette images without interlacing (what image tools write by default).
/// </summary>
public static class PngCodec
{
    static readonly byte[] s_Signature = [137, 80, 78, 71, 13, 10, 26, 10];
    static uint[]? s_CrcTable;

    public static byte[] Encode(ImageData image)
    {
        int stride = image.Width * 4;
        byte[] raw = new byte[(stride + 1) * image.Height];
        for (int y = 0; y < image.Height; y++)
        {
            // Filter "sub" per row: cheap and usually much smaller than none for generated art.
            int o = y * (stride + 1);
            raw[o] = 1;
            int src = y * stride;
            for (int i = 0; i < stride; i++)
            {
                byte left = i >= 4 ? image.Pixels[src + i - 4] : (byte)0;
                raw[o + 1 + i] = (byte)(image.Pixels[src + i] - left);
            }
        }

        using var zipped = new MemoryStream();
        using (var z = new ZLibStream(zipped, CompressionLevel.Fastest, leaveOpen: true))
        {
            z.Write(raw);
        }

        using var png = new MemoryStream();
        png.Write(s_Signature);
        byte[] ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, image.Width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), image.Height);
        ihdr[8] = 8; // bit depth
        ihdr[9] = 6; // RGBA
        _WriteChunk(png, "IHDR", ihdr);
        _WriteChunk(png, "IDAT", zipped.ToArray());
        _WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>Writes a PNG through a temporary file renamed over the target, so a crash never leaves half a file.</summary>
    public static void Save(ImageData image, string path)
    {
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        string tmp = full + ".tmp";
        File.WriteAllBytes(tmp, Encode(image));
        File.Move(tmp, full, overwrite: true);
    }

    public static ImageData Load(string path) => Decode(File.ReadAllBytes(path));

    /// <summary>Decodes a PNG. Throws FormatException for anything this reader does not support or a damaged file.</summary>
    public static ImageData Decode(byte[] data)
    {
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(s_Signature))
        {
            throw new FormatException("Not a PNG file");
        }

        int width = 0, height = 0, depth = 0, colorType = -1, interlace = 0;
        byte[]? palette = null;
        byte[]? paletteAlpha = null;
        using var idat = new MemoryStream();
        int at = 8;
        while (at + 12 <= data.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(at));
            if (len < 0 || at + 12 + len > data.Length)
            {
                throw new FormatException("PNG chunk runs past the end of the file");
            }

            string type = System.Text.Encoding.ASCII.GetString(data, at + 4, 4);
            ReadOnlySpan<byte> body = data.AsSpan(at + 8, len);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    depth = body[8];
                    colorType = body[9];
                    interlace = body[12];
                    break;
                case "PLTE":
                    palette = body.ToArray();
                    break;
                case "tRNS":
                    paletteAlpha = body.ToArray();
                    break;
                case "IDAT":
                    idat.Write(body);
                    break;
            }

            at += 12 + len;
            if (type == "IEND")
            {
                break;
            }
        }

        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        if (width <= 0 || height <= 0 || depth != 8 || channels == 0 || interlace != 0 || (colorType == 3 && palette == null))
        {
            throw new FormatException($"Unsupported PNG (size {width}x{height}, depth {depth}, colour type {colorType}, interlace {interlace})");
        }

        if ((long)width * height > 16_777_216)
        {
            throw new FormatException($"PNG too large: {width}x{height}");
        }

        int stride = width * channels;
        byte[] raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int read = 0;
            while (read < raw.Length)
            {
                int n = z.Read(raw, read, raw.Length - read);
                if (n == 0)
                {
                    throw new FormatException("PNG image data is truncated");
                }

                read += n;
            }
        }

        byte[] pixels = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            int src = (y * (stride + 1)) + 1;
            int dst = y * stride;
            for (int i = 0; i < stride; i++)
            {
                int a = i >= channels ? pixels[dst + i - channels] : 0;
                int b = y > 0 ? pixels[dst - stride + i] : 0;
                int c = (i >= channels && y > 0) ? pixels[dst - stride + i - channels] : 0;
                int v = raw[src + i];
                v += filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => _Paeth(a, b, c),
                    _ => throw new FormatException($"Bad PNG row filter {filter}"),
                };
                pixels[dst + i] = (byte)v;
            }
        }

        var image = new ImageData(width, height);
        byte[] o = image.Pixels;
        for (int p = 0; p < width * height; p++)
        {
            int s = p * channels;
            int d = p * 4;
            switch (colorType)
            {
                case 0:
                    o[d] = o[d + 1] = o[d + 2] = pixels[s];
                    o[d + 3] = 255;
                    break;
                case 4:
                    o[d] = o[d + 1] = o[d + 2] = pixels[s];
                    o[d + 3] = pixels[s + 1];
                    break;
                case 2:
                    o[d] = pixels[s];
                    o[d + 1] = pixels[s + 1];
                    o[d + 2] = pixels[s + 2];
                    o[d + 3] = 255;
                    break;
                case 3:
                    int idx = pixels[s];
                    if ((idx * 3) + 2 >= palette!.Length)
                    {
                        throw new FormatException("PNG palette index out of range");
                    }

                    o[d] = palette[idx * 3];
                    o[d + 1] = palette[(idx * 3) + 1];
                    o[d + 2] = palette[(idx * 3) + 2];
                    o[d + 3] = paletteAlpha != null && idx < paletteAlpha.Length ? paletteAlpha[idx] : (byte)255;
                    break;
                default:
                    o[d] = pixels[s];
                    o[d + 1] = pixels[s + 1];
                    o[d + 2] = pixels[s + 2];
                    o[d + 3] = pixels[s + 3];
                    break;
            }
        }

        image.MarkChanged();
        return image;
    }

    static int _Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a);
        int pb = Math.Abs(p - b);
        int pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    static void _WriteChunk(Stream s, string type, byte[] body)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, body.Length);
        for (int i = 0; i < 4; i++)
        {
            head[4 + i] = (byte)type[i];
        }

        s.Write(head);
        s.Write(body);
        uint crc = _Crc(_Crc(0xFFFFFFFFu, head[4..]), body) ^ 0xFFFFFFFFu;
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }

    static uint _Crc(uint crc, ReadOnlySpan<byte> bytes)
    {
        uint[] table = s_CrcTable ??= _MakeCrcTable();
        foreach (byte b in bytes)
        {
            crc = table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return crc;
    }

    static uint[] _MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            t[n] = c;
        }

        return t;
    }
}
