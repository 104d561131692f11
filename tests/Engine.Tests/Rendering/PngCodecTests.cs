/*
 * Tests the PNG codec by round trip, against a stored picture, against hand-built files and with
 * damaged input. The hand-built files come from _Png, which filters rows, compresses them and
 * frames them with _Chunk, so decoding is tested without relying on the codec's own encoder. Files
 * made on disk live in a uniquely named temp folder that is removed afterwards.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Vesk.Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class PngCodecTests
{
    [Fact]
    public void EncodedImageDecodesToTheSamePixels()
    {
        // Unequal sides make swapped axes show up.
        var img = new ImageData(37, 19);
        for (int y = 0; y < img.Height; y++)
        {
            for (int x = 0; x < img.Width; x++)
            {
                // Each channel follows its own formula and none wraps at this size: x * 7 ends at
                // 252 and y * 13 at 234. Pixel (5, 3) is (35, 39, 6, 250).
                img.SetPixel(x, y, new Rgba((byte)(x * 7), (byte)(y * 13), (byte)(x ^ y), (byte)(255 - x)));
            }
        }

        ImageData back = PngCodec.Decode(PngCodec.Encode(img));
        Assert.Equal((img.Width, img.Height), (back.Width, back.Height));
        Assert.Equal(img.Pixels, back.Pixels);
    }

    [Fact]
    public void A_picture_written_before_the_codec_changed_still_reads_the_same()
    {
        // Written by the hand-made encoder this codec replaced (row filter "sub", zlib fastest).
        ImageData old = PngCodec.Load(Path.Combine(AppContext.BaseDirectory, "Rendering", "Fixtures", "written-by-the-old-encoder.png"));
        Assert.Equal((37, 19), (old.Width, old.Height));
        for (int y = 0; y < old.Height; y++)
        {
            for (int x = 0; x < old.Width; x++)
            {
                // The formula describes the pixels stored in the fixture, so it cannot change
                // without a new picture.
                Assert.Equal(new Rgba((byte)(x * 7), (byte)(y * 13), (byte)(x ^ y), (byte)(255 - x)), old.GetPixel(x, y));
            }
        }
    }

    /// <summary>
    /// The PNG row filters in order: none, sub, up, average and Paeth.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void EveryRowFilterOfOtherWritersDecodes(byte filter)
    {
        // A 3x2 RGB image written with one filter type for every row, as other tools may.
        byte[,,] rgb = { { { 10, 20, 30 }, { 200, 100, 50 }, { 0, 255, 128 } }, { { 1, 2, 3 }, { 90, 80, 70 }, { 255, 255, 255 } } };
        ImageData img = PngCodec.Decode(_Png(3, 2, rgb, filter));
        for (int y = 0; y < 2; y++)
        {
            for (int x = 0; x < 3; x++)
            {
                Assert.Equal(new Rgba(rgb[y, x, 0], rgb[y, x, 1], rgb[y, x, 2]), img.GetPixel(x, y));
            }
        }
    }

    [Fact]
    public void DamagedFilesAreRefusedWithFormatErrors()
    {
        byte[] good = PngCodec.Encode(ImageData.Solid(4, 4, Rgba.White));
        // Shorter than the eight-byte signature.
        Assert.Throws<FormatException>(() => PngCodec.Decode([1, 2, 3]));
        // Signature and IHDR chunk take 8 + 25 = 33 bytes, so byte 40 falls inside the header of
        // the next chunk.
        Assert.Throws<FormatException>(() => PngCodec.Decode(good[..40]));
        byte[] huge = (byte[])good.Clone();
        // Offset 16 is the signature (8), the chunk length (4) and the chunk type (4); the height
        // follows at 20.
        BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(16), 100_000); // IHDR width
        BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(20), 100_000);
        Assert.Throws<FormatException>(() => PngCodec.Decode(huge));
    }

    [Fact]
    public void SaveReplacesTheFileWhole()
    {
        string path = Path.Combine(Path.GetTempPath(), "vesk-png-" + Guid.NewGuid().ToString("N"), "a.png");
        try
        {
            // The folder does not exist yet, so Save has to create it.
            PngCodec.Save(ImageData.Solid(2, 2, Rgba.Black), path);
            // A different size shows that the second picture is the one read back.
            PngCodec.Save(ImageData.Solid(3, 1, Rgba.White), path);
            ImageData back = PngCodec.Load(path);
            Assert.Equal((3, 1), (back.Width, back.Height));
            Assert.False(File.Exists(path + ".tmp"));
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, true);
        }
    }

    static byte[] _Png(int w, int h, byte[,,] rgb, byte filter)
    {
        int stride = w * 3;
        // Each row is one filter byte and then its pixels: for 3x2 the stride is 9, the buffer 20
        // bytes, and the second row starts at 10.
        byte[] raw = new byte[(stride + 1) * h];
        // The row above the first counts as all zeros in PNG.
        byte[] prev = new byte[stride];
        for (int y = 0; y < h; y++)
        {
            // A new array for each row, because prev keeps the last one; reusing it would make the
            // row above equal the current row.
            byte[] row = new byte[stride];
            for (int x = 0; x < w; x++)
            {
                for (int c = 0; c < 3; c++)
                {
                    row[(x * 3) + c] = rgb[y, x, c];
                }
            }

            raw[y * (stride + 1)] = filter;
            for (int i = 0; i < stride; i++)
            {
                // Left, above and upper-left neighbours, three bytes back for one RGB pixel. They
                // are unfiltered values, the ones a decoder has restored by then.
                int a = i >= 3 ? row[i - 3] : 0;
                int b = prev[i];
                int cc = i >= 3 ? prev[i - 3] : 0;
                int pred = filter switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => _Paeth(a, b, cc),
                    _ => 0,
                };
                // The cast keeps the low eight bits. With filter 1, a 0 after a 200 is stored as
                // 56, and the decoder gets 56 + 200 = 256, which is 0 again.
                raw[(y * (stride + 1)) + 1 + i] = (byte)(row[i] - pred);
            }

            prev = row;
        }

        using var z = new MemoryStream();
        // The inner using ends before z is read, as disposing writes out the last compressed
        // bytes; true leaves z open.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, true))
        {
            zs.Write(raw);
        }

        using var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        byte[] ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        // Eight bits per channel, then colour type 2, which is RGB without alpha. The last three
        // bytes stay zero: standard compression and filtering, no interlacing.
        ihdr[8] = 8;
        ihdr[9] = 2;
        _Chunk(png, "IHDR", ihdr);
        _Chunk(png, "IDAT", z.ToArray());
        _Chunk(png, "IEND", []);
        return png.ToArray();
    }

    static int _Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c. For a = 10, b = 20, c = 5 the estimate is 25,
        // the distances are 15, 5 and 20, and b wins. Ties go to a, then b, and a decoder must use
        // the same order.
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    // The reader does not check CRCs, so zeros do.
    static void _Chunk(Stream s, string type, byte[] body)
    {
        byte[] len = new byte[4];
        // The length counts the body only, not the type or the CRC.
        BinaryPrimitives.WriteInt32BigEndian(len, body.Length);
        s.Write(len);
        s.Write(System.Text.Encoding.ASCII.GetBytes(type));
        s.Write(body);
        s.Write(new byte[4]);
    }
}
