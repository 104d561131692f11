using System.Buffers.Binary;
using StbImageSharp;
using System.IO.Compression;
using System.IO.Hashing;

namespace Vesk.Engine.Rendering;

/// <summary>
/// PNG reading and writing for <see cref="ImageData"/>: screenshots, generated textures saved for
/// inspection, and images in the content. Writes 8-bit RGBA; reads what image tools write (grey, RGB,
/// palette, with or without alpha, interlaced or not), always into RGBA.
/// </summary>
public static class PngCodec
{
    static readonly byte[] s_Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>
    /// Encodes 8-bit RGBA with the row filter "sub" and the platform's zlib at its fastest: about twice as
    /// fast as a general PNG writer that tries every filter, which window tests' pictures feel.
    /// </summary>
    public static byte[] Encode(ImageData image)
    {
        int stride = image.Width * 4;
        byte[] raw = new byte[(stride + 1) * image.Height];
        for (int y = 0; y < image.Height; y++)
        {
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
        _WriteChunk(png, "IHDR"u8, ihdr);
        _WriteChunk(png, "IDAT"u8, zipped.GetBuffer().AsSpan(0, (int)zipped.Length));
        _WriteChunk(png, "IEND"u8, []);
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

    /// <summary>Decodes a PNG. Throws FormatException for anything that is not a readable PNG or a damaged file.</summary>
    public static ImageData Decode(byte[] data)
    {
        // The size is checked from the header before anything is inflated, so a small file can never
        // make the reader allocate a huge image.
        if (data.Length < 24 || !data.AsSpan(0, 8).SequenceEqual(s_Signature) || !data.AsSpan(12, 4).SequenceEqual("IHDR"u8))
        {
            throw new FormatException("Not a PNG file");
        }

        long width = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(16));
        long height = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(20));
        if (width <= 0 || height <= 0 || width * height > 16_777_216)
        {
            throw new FormatException($"PNG too large or empty: {width}x{height}");
        }

        ImageResult result;
        try
        {
            result = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new FormatException("Damaged PNG: " + e.Message, e);
        }

        if (result.Width != width || result.Height != height || result.Data.Length != width * height * 4)
        {
            throw new FormatException("Damaged PNG: its image data does not match its header");
        }

        var image = new ImageData(result.Width, result.Height);
        result.Data.CopyTo(image.Pixels, 0);
        image.MarkChanged();
        return image;
    }

    static void _WriteChunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> body)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, body.Length);
        type.CopyTo(head[4..]);
        s.Write(head);
        s.Write(body);
        var crc = new Crc32();
        crc.Append(type);
        crc.Append(body);
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc.GetCurrentHashAsUInt32());
        s.Write(tail);
    }
}
